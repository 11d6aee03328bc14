using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>The root of the snooker 3D view: the shared one with the snooker table, its return channel and re-spotted colours.</summary>
public class SNK_3D_Scene : BLD_3D_Scene<SNK_3D_Scene>, ISNK_3DScene
{
    protected override BLD_3D_Table AddTable(SceneObject root) => root.AddComponent<SNK_3D_Table>();

    public SNK_3D_Table GetTable() => (SNK_3D_Table)m_3dTable;

    public SNK_3D_Stick GetStick() => (SNK_3D_Stick)m_3dTable?.GetStick();

    public SNK_3D_WhiteBall GetWhiteBall() => (SNK_3D_WhiteBall)m_3dTable?.GetWhiteBall();

    public void ShowBallInPocket(int iBallID) => GetTable().SetBallIntoPocket(iBallID, false, true, -1);

    public void ShowBallOnTable(int iBallID) => GetTable().ShowBallOnTable(iBallID);

    public void ShowWhiteBallReset() => GetTable().ShowBallOnTable(0);

    public void SetAllBallsActive() => GetTable().SetAllBallsActive();
}
