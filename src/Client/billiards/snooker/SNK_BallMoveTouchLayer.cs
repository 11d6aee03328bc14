using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>What the ball-in-hand pad asks of the snooker match for a ball the testers' colour panel picked.</summary>
public interface ISNK_ColorBallInHand
{
    void CallBack_MoveColorBall_OnBegin();

    bool CallBack_MoveColorBall_OnDrag(Vector2 v2Delta);

    bool CallBack_MoveColorBall_OnEnd(Vector3 posNew, Vector3 posOld);
}

public partial class SNK_LogicMediator : ISNK_ColorBallInHand
{
}

/// <summary>
/// The snooker ball-in-hand pad: the shared one over the cue ball, which also drags a ball the testers' colour
/// panel picked (while its id is set) down the colour path, and sends that ball's placement. A turn running out
/// mid-drag puts whichever ball it is back where it was picked up, each down its own path.
/// </summary>
public class SNK_BallMoveTouchLayer : BLD_BallMoveTouchLayer, ISNK_BallMoveTouchLayer
{
    public SceneObject m_goTarget;

    /// <summary>The ball the colour panel picked (0 the cue ball); the mediator's unless a test sets it.</summary>
    public Func<int> m_testMoveBallID = () => SNK_LogicMediator.iTestMoveBallID;

    public ISNK_ColorBallInHand m_colorMediator;

    /// <summary>Sends a colour's placement (ball, time, move state).</summary>
    public Action<int, float, int> m_sendColor = (id, fTime, iState) => SNK_SendMsg.GetInstance().SendMoveColorBallInfo(id, fTime, iState);

    private bool IsColorDrag => m_goTarget != null && m_testMoveBallID() != 0;

    protected override Vector3 TargetPos => m_goTarget != null ? m_goTarget.Transform.Position : base.TargetPos;

    /// <summary>Offers a picked ball for dragging; no ball hides the pad.</summary>
    public void SetTargetBall(SceneObject ball)
    {
        base.SetTargetWhiteBall(ball != null);
        m_goTarget = ball;
        RefreshPos();
    }

    public override void SetTargetWhiteBall(bool bTarget)
    {
        m_goTarget = null;
        base.SetTargetWhiteBall(bTarget);
    }

    protected override void MoveBegin()
    {
        if (IsColorDrag)
        {
            m_colorMediator?.CallBack_MoveColorBall_OnBegin();
            return;
        }
        base.MoveBegin();
    }

    protected override bool MoveDrag(Vector2 delta) => IsColorDrag ? m_colorMediator?.CallBack_MoveColorBall_OnDrag(delta) ?? false : base.MoveDrag(delta);

    protected override bool MoveEnd(Vector3 posNew, Vector3 posOld) => IsColorDrag ? m_colorMediator?.CallBack_MoveColorBall_OnEnd(posNew, posOld) ?? false : base.MoveEnd(posNew, posOld);

    protected override void SendPlacement(Vector3 pos)
    {
        if (IsColorDrag)
        {
            m_sendColor(m_testMoveBallID(), m_fPointerDownTime, MOVE_STATE_END);
            return;
        }
        base.SendPlacement(pos);
    }
}
