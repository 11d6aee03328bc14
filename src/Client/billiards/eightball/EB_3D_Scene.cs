using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>The root of the eight-ball 3D view, with the eight-ball table.</summary>
public class EB_3D_Scene : BLD_3D_Scene<EB_3D_Scene>
{
    protected override BLD_3D_Table AddTable(SceneObject root) => root.AddComponent<EB_3D_Table>();

    public EB_3D_Table GetTable() => (EB_3D_Table)m_3dTable;

    public EB_3D_Stick GetStick() => (EB_3D_Stick)m_3dTable?.GetStick();

    public EB_3D_WhiteBall GetWhiteBall() => (EB_3D_WhiteBall)m_3dTable?.GetWhiteBall();
}
