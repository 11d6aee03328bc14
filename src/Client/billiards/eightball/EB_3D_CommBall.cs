using System.Numerics;
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>An eight-ball rendered ball, rolling round the corner of the tray at the table's end.</summary>
public class EB_3D_CommBall : BLD_3D_CommBall
{
    public static readonly Vector3 m_ptBPCornerBegin = new(-1.1551f, -0.141f, 0.495f);
    public static readonly Vector3 m_ptBPCornerEnd = new(-1.2046f, -0.141f, 0.4455f);

    protected override Vector3 CornerBegin => m_ptBPCornerBegin;

    protected override Vector3 CornerEnd => m_ptBPCornerEnd;
}
