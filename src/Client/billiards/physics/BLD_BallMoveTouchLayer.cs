using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>What the ball-in-hand pad asks of the match flow: it moves the simulated cue ball and says where it may lie.</summary>
public interface IBLD_BallInHand
{
    void CallBack_MoveWhiteBall_OnBegin();

    /// <summary>Drags the cue ball by a pointer movement in screen pixels; true when it overlaps no other ball there.</summary>
    bool CallBack_MoveWhiteBall_OnDrag(Vector2 v2Delta);

    /// <summary>Puts the cue ball at <paramref name="posNew"/>, or back at <paramref name="posOld"/> when that spot is taken; true when it went to the new spot.</summary>
    bool CallBack_MoveWhiteBall_OnEnd(Vector3 posNew, Vector3 posOld);
}

public abstract partial class BLD_MatchMediator : IBLD_BallInHand
{
}

/// <summary>
/// The touch pad over the cue ball in the top view while the player has ball in hand: a drag on it moves the ball,
/// a red marker shows while the ball stands on a taken spot, and only the final legal placement goes to the opponent.
/// </summary>
public class BLD_BallMoveTouchLayer : Component, IBLD_BallMoveTouchLayer
{
    public const int MOVE_STATE_END = 2;
    public const string ILLEGAL_NAME = "ImgPosIllegal";

    public bool m_bPointerDown;
    public float m_fPointerDownTime;
    public Vector3 m_posPointerDown;
    public RectTransform m_rcTsRootNode;
    public SceneObject m_goIconPosIllegal;

    protected IBLD_BallInHand m_mediator;
    private Func<Vector3> m_targetPos = () => Vector3.Zero;
    private Action<Vector3, float, int> m_send = (_, _, _) => { };
    private bool m_bHasTarget;
    private bool m_bShowingIllegal;
    private Vector2 m_padPos;

    public BLD_BallMoveTouchLayer()
    {
    }

    /// <param name="mediator">The match flow that moves the simulated ball.</param>
    /// <param name="targetPos">The world position of the shown cue ball.</param>
    /// <param name="send">Sends the placement to the opponent (ball, time, move state).</param>
    public BLD_BallMoveTouchLayer(IBLD_BallInHand mediator, Func<Vector3> targetPos, Action<Vector3, float, int> send)
    {
        Init(mediator, targetPos, send);
    }

    public void Init(IBLD_BallInHand mediator, Func<Vector3> targetPos, Action<Vector3, float, int> send)
    {
        m_mediator = mediator;
        m_targetPos = targetPos;
        m_send = send;
    }

    /// <summary>The pad is the layer's root, moved over the ball; the illegal marker lies on the panel.</summary>
    public override void Awake()
    {
        m_rcTsRootNode = Transform.Parent as RectTransform;
        m_goIconPosIllegal = Transform.Find(ILLEGAL_NAME)?.GameObject;
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerDown, _ => EventTrigger_OnPointerDown());
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Drag, e => EventTrigger_OnDrag(e.Delta));
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerUp, _ => EventTrigger_OnPointerUp());
        SetTargetWhiteBall(m_bHasTarget);
    }

    /// <summary>The camera in use is the 3D one; the pad takes no gesture then.</summary>
    public Func<bool> IsUse3DCamera { get; set; } = () => false;

    /// <summary>The cameras allow moving the cue (not while they turn).</summary>
    public Func<bool> IsCanStickMove { get; set; } = () => true;

    /// <summary>The pad's place in its parent for a world point, through the camera in use and the interface camera.</summary>
    public Func<Vector3, Vector2> WorldToPad { get; set; } = p => new Vector2(p.X, p.Z);

    public bool HasTarget
    {
        get => m_bHasTarget;
        protected set
        {
            m_bHasTarget = value;
            m_rcTsRootNode?.GameObject.SetActive(value);
        }
    }

    /// <summary>The pad is shown exactly while there is a ball to place.</summary>
    public bool IsShowing => HasTarget;

    public bool IsShowingIllegal
    {
        get => m_bShowingIllegal;
        private set
        {
            m_bShowingIllegal = value;
            m_goIconPosIllegal?.SetActive(value);
        }
    }

    public Vector2 PadPos
    {
        get => m_padPos;
        private set
        {
            m_padPos = value;
            if (m_rcTsRootNode != null)
            {
                m_rcTsRootNode.LocalPosition = new Vector3(value, 0f);
            }
        }
    }

    public virtual void SetTargetWhiteBall(bool bTarget)
    {
        HasTarget = bTarget;
        m_bPointerDown = false;
        RefreshPos();
    }

    public void RefreshPos()
    {
        if (HasTarget)
        {
            PadPos = WorldToPad(TargetPos);
        }
        IsShowingIllegal = false;
    }

    /// <summary>The pad keeps over the ball on screen when the view moves or turns, not only on a drag.</summary>
    public override void LateUpdate()
    {
        if (HasTarget)
        {
            PadPos = WorldToPad(TargetPos);
        }
    }

    private bool CanTouch => HasTarget && !IsUse3DCamera() && IsCanStickMove();

    /// <summary>The pad's ball: the cue ball's position unless a game drags another ball.</summary>
    protected virtual Vector3 TargetPos => m_targetPos();

    // the three steps of a drag, on the cue ball; a game dragging another ball sends them down its own path
    protected virtual void MoveBegin() => m_mediator.CallBack_MoveWhiteBall_OnBegin();

    protected virtual bool MoveDrag(Vector2 delta) => m_mediator.CallBack_MoveWhiteBall_OnDrag(delta);

    protected virtual bool MoveEnd(Vector3 posNew, Vector3 posOld) => m_mediator.CallBack_MoveWhiteBall_OnEnd(posNew, posOld);

    protected virtual void SendPlacement(Vector3 pos) => m_send(pos, m_fPointerDownTime, MOVE_STATE_END);

    public void EventTrigger_OnPointerDown()
    {
        if (!CanTouch)
        {
            return;
        }
        m_fPointerDownTime = 0f;
        m_bPointerDown = true;
        m_posPointerDown = TargetPos;
        MoveBegin();
    }

    public void EventTrigger_OnDrag(Vector2 delta)
    {
        if (!m_bPointerDown || !CanTouch)
        {
            return;
        }
        bool bLegal = MoveDrag(delta);
        RefreshPos();
        IsShowingIllegal = !bLegal;
    }

    public void EventTrigger_OnPointerUp()
    {
        if (m_bPointerDown && HasTarget)
        {
            if (MoveEnd(TargetPos, m_posPointerDown))
            {
                SendPlacement(TargetPos);
            }
            RefreshPos();
        }
        m_bPointerDown = false;
    }

    /// <summary>The turn ran out during a drag: the ball goes back where it was picked up, down its own path.</summary>
    public void CheckPosWhenTimeOut()
    {
        if (!m_bPointerDown)
        {
            return;
        }
        MoveEnd(m_posPointerDown, m_posPointerDown);
        RefreshPos();
        m_bPointerDown = false;
    }
}
