using System.Numerics;

namespace Norva.Client.billiards.eightball;

/// <summary>What the ball-in-hand pad asks of the match flow: it moves the simulated cue ball and says where it may lie.</summary>
public interface IEB_BallInHand
{
    void CallBack_MoveWhiteBall_OnBegin();

    /// <summary>Drags the cue ball by a pointer movement in screen pixels; true when it overlaps no other ball there.</summary>
    bool CallBack_MoveWhiteBall_OnDrag(Vector2 v2Delta);

    /// <summary>Puts the cue ball at <paramref name="posNew"/>, or back at <paramref name="posOld"/> when that spot is taken; true when it went to the new spot.</summary>
    bool CallBack_MoveWhiteBall_OnEnd(Vector3 posNew, Vector3 posOld);
}

public partial class EB_LogicMediator : IEB_BallInHand
{
}

/// <summary>
/// The touch pad over the cue ball in the top view while the player has ball in hand: a drag on it moves the ball,
/// a red marker shows while the ball stands on a taken spot, and only the final legal placement goes to the opponent.
/// </summary>
public class EB_BallMoveTouchLayer : IEB_BallMoveTouchLayer
{
    public const int MOVE_STATE_END = 2;

    public bool m_bPointerDown;
    public float m_fPointerDownTime;
    public Vector3 m_posPointerDown;

    private readonly IEB_BallInHand m_mediator;
    private readonly Func<Vector3> m_targetPos;
    private readonly Action<Vector3, float, int> m_send;

    /// <param name="mediator">The match flow that moves the simulated ball.</param>
    /// <param name="targetPos">The world position of the shown cue ball.</param>
    /// <param name="send">Sends the placement to the opponent (ball, time, move state).</param>
    public EB_BallMoveTouchLayer(IEB_BallInHand mediator, Func<Vector3> targetPos, Action<Vector3, float, int> send)
    {
        m_mediator = mediator;
        m_targetPos = targetPos;
        m_send = send;
    }

    /// <summary>The camera in use is the 3D one; the pad takes no gesture then.</summary>
    public Func<bool> IsUse3DCamera { get; set; } = () => false;

    /// <summary>The cameras allow moving the cue (not while they turn).</summary>
    public Func<bool> IsCanStickMove { get; set; } = () => true;

    /// <summary>The pad's place in its parent for a world point, through the camera in use and the interface camera.</summary>
    public Func<Vector3, Vector2> WorldToPad { get; set; } = p => new Vector2(p.X, p.Z);

    public bool HasTarget { get; private set; }

    /// <summary>The pad is shown exactly while there is a ball to place.</summary>
    public bool IsShowing => HasTarget;

    public bool IsShowingIllegal { get; private set; }

    public Vector2 PadPos { get; private set; }

    public void SetTargetWhiteBall(bool bTarget)
    {
        HasTarget = bTarget;
        m_bPointerDown = false;
        RefreshPos();
    }

    public void RefreshPos()
    {
        if (HasTarget)
        {
            PadPos = WorldToPad(m_targetPos());
        }
        IsShowingIllegal = false;
    }

    private bool CanTouch => HasTarget && !IsUse3DCamera() && IsCanStickMove();

    public void EventTrigger_OnPointerDown()
    {
        if (!CanTouch)
        {
            return;
        }
        m_fPointerDownTime = 0f;
        m_bPointerDown = true;
        m_posPointerDown = m_targetPos();
        m_mediator.CallBack_MoveWhiteBall_OnBegin();
    }

    public void EventTrigger_OnDrag(Vector2 delta)
    {
        if (!m_bPointerDown || !CanTouch)
        {
            return;
        }
        bool bLegal = m_mediator.CallBack_MoveWhiteBall_OnDrag(delta);
        RefreshPos();
        IsShowingIllegal = !bLegal;
    }

    public void EventTrigger_OnPointerUp()
    {
        if (m_bPointerDown && HasTarget)
        {
            if (m_mediator.CallBack_MoveWhiteBall_OnEnd(m_targetPos(), m_posPointerDown))
            {
                m_send(m_targetPos(), m_fPointerDownTime, MOVE_STATE_END);
            }
            RefreshPos();
        }
        m_bPointerDown = false;
    }

    public void CheckPosWhenTimeOut()
    {
        if (!m_bPointerDown)
        {
            return;
        }
        m_mediator.CallBack_MoveWhiteBall_OnEnd(m_posPointerDown, m_posPointerDown);
        RefreshPos();
        m_bPointerDown = false;
    }
}
