using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball cue ball: its aim follows the eight-ball table's first-hit rule and reports to the eight-ball match.</summary>
public class EB_3D_WhiteBall : BLD_3D_WhiteBall
{
    public EB_3D_WhiteBall()
    {
        m_canFirstHit = iBallID => EB_TableItem.Instance?.IsNowPlayerCanFirstHitBall(iBallID) ?? true;
        m_syncNetOK = (pos, iMoveState) => EB_LogicMediator.GetInstance().CallBack_WhiteBallSyncNetOK(pos, iMoveState);
    }
}
