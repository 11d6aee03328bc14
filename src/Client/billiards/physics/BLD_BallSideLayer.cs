using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The spin picker: where the cue tip meets the cue ball, kept as a distance from the centre (a fraction of the
/// ball's radius) and an angle (degrees, 0 right, 90 up). It also replays the opponent's choice before his shot.
/// Points and movements are in the picker's units with the ball's centre at the origin and y up; the scene turns
/// screen points into them (<see cref="ScreenToLocal"/>).
/// </summary>
public class BLD_BallSideLayer : Component, IBLD_BallSideLayer
{
    public const string MARKER_NAME = "StickRoot";
    public const string BALL_TOUCH_NAME = "BallTouchAera";

    public const float MAX_RADIUS = 210f;
    public const float MAX_RADIUS_PERCENT = 0.6f;
    public const float SHOW_RADIUS_SCALE = 1.17f;
    public const float DEAD_ZONE = 0.05f;

    public const float m_fTimeBeforeSync = 0.2f;
    public const float m_fTimeSync = 0.3f;
    public const float m_fTimeAfterSync = 0.4f;

    public float m_fSideRadiusPercent;
    public float m_fSideAngle;
    public bool m_bPointerDown;
    public bool m_bPointerDrag;
    public bool m_bIsShowByNet;
    public float m_fNowSyncTime;
    public SceneObject m_goStickRootNode;

    private Vector2 m_markerPos;

    /// <summary>The ball picture's own press: a tap there picks a point, a drag moves the choice.</summary>
    public readonly BLD_SideTouch m_sideTouch;

    public BLD_BallSideLayer()
    {
        m_sideTouch = new BLD_SideTouch(this);
    }

    /// <summary>Screen point to the picker's local frame; the identity until the scene sets its camera's.</summary>
    public Func<Vector2, Vector2> ScreenToLocal { get; set; } = p => p;

    /// <summary>Ran at the end of a replay; the match flow then releases the messages it held.</summary>
    public Action OnShowSyncOK { get; set; } = () => { };

    /// <summary>The button sound of a tap that closes the picker.</summary>
    public Action OnPlayBtnSound { get; set; } = () => { };

    private bool m_bShowing;

    public bool IsShowing
    {
        get => m_bShowing;
        private set
        {
            m_bShowing = value;
            GameObject?.SetActive(value);
        }
    }

    /// <summary>Where the tip marker is drawn, in the picker's units from the ball's centre.</summary>
    public Vector2 MarkerPos
    {
        get => m_markerPos;
        private set
        {
            m_markerPos = value;
            if (m_goStickRootNode != null)
            {
                m_goStickRootNode.Transform.LocalPosition = new Vector3(value, 0f);
            }
        }
    }

    /// <summary>
    /// Finds the marker and the ball picture and binds the pointer events of the pop-up and of the picture; the
    /// picture's own relay takes its presses, so they never reach the pop-up's.
    /// </summary>
    public override void Awake()
    {
        m_goStickRootNode = Transform.Find(MARKER_NAME)?.GameObject;
        if (m_goStickRootNode?.Transform.Parent is RectTransform parent)
        {
            ScreenToLocal = p => BLD_PointerRelay.ToLocal(parent, p);
        }
        OnPlayBtnSound = BLD_SoundManage.PlayBtnSound;
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerDown, _ => EventTrigger_OnDown());
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Drag, e => EventTrigger_OnDrag(e.Delta));
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerUp, _ => EventTrigger_OnPointerUp());
        SceneObject ball = Transform.Find(BALL_TOUCH_NAME)?.GameObject;
        BLD_PointerRelay.Add(ball, EventTriggerType.PointerDown, _ => m_sideTouch.EventTrigger_OnPointerDown());
        BLD_PointerRelay.Add(ball, EventTriggerType.Drag, e => m_sideTouch.EventTrigger_OnDrag(e.Delta));
        BLD_PointerRelay.Add(ball, EventTriggerType.PointerUp, e => m_sideTouch.EventTrigger_OnPointerUp(e.Position));
        Refresh();
    }

    public override void Update() => Update(Time.DeltaTime);

    /// <summary>The choice after the dead zone at the centre, which reads as no spin.</summary>
    public float SideRadiusPercent
    {
        get => m_fSideRadiusPercent <= DEAD_ZONE ? 0f : m_fSideRadiusPercent;
        set => m_fSideRadiusPercent = value;
    }

    public float SideAngle
    {
        get => m_fSideAngle;
        set => m_fSideAngle = value;
    }

    public void SetSideInfo(float fRadiusPercent, float fAngle)
    {
        m_fSideRadiusPercent = fRadiusPercent;
        m_fSideAngle = fAngle;
    }

    public void Show()
    {
        m_bIsShowByNet = false;
        IsShowing = true;
        m_bPointerDown = false;
        m_bPointerDrag = false;
        m_sideTouch.OnEnable();
        Refresh();
    }

    public void Hide() => IsShowing = false;

    public void ResetSideInfo()
    {
        m_fSideRadiusPercent = 0f;
        m_fSideAngle = 0f;
        Refresh();
    }

    public void Refresh() => MarkerPos = MarkerAt(1f);

    private Vector2 MarkerAt(float fShare)
    {
        float rad = m_fSideAngle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (MAX_RADIUS * SideRadiusPercent * fShare * SHOW_RADIUS_SCALE);
    }

    private static float AngleOf(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>Moves the choice by a pointer movement; dragged into the dead zone from outside it, it snaps to the centre.</summary>
    public void CallBack_TouchMove(Vector2 deltaPos)
    {
        if (m_bIsShowByNet)
        {
            return;
        }
        float r0 = m_fSideRadiusPercent;
        float rad = m_fSideAngle * MathF.PI / 180f;
        Vector2 v = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (MAX_RADIUS * m_fSideRadiusPercent) + deltaPos;
        const float fMax = MAX_RADIUS * MAX_RADIUS_PERCENT;
        if (v.Length() > fMax)
        {
            v = Vector2.Normalize(v) * fMax;
        }
        m_fSideRadiusPercent = v.Length() / MAX_RADIUS;
        if (v != Vector2.Zero)
        {
            m_fSideAngle = AngleOf(v);
        }
        if (r0 >= DEAD_ZONE && m_fSideRadiusPercent < DEAD_ZONE)
        {
            m_fSideRadiusPercent = 0f;
        }
        Refresh();
    }

    /// <summary>A tap on the ball picture puts the drawn marker under the finger, up to the largest choice; off the ball it is ignored.</summary>
    public void CallBack_Click(Vector2 pos)
    {
        if (m_bIsShowByNet)
        {
            return;
        }
        Vector2 local = ScreenToLocal(pos);
        float a = local.Length() / MAX_RADIUS;
        if (a > 1f)
        {
            return;
        }
        m_fSideRadiusPercent = Math.Clamp(a / SHOW_RADIUS_SCALE, DEAD_ZONE, MAX_RADIUS_PERCENT);
        m_fSideAngle = local == Vector2.Zero ? 0f : AngleOf(local);
        Refresh();
    }

    public bool ShowSyncByNet()
    {
        if (!(SideRadiusPercent > 0f))
        {
            return false;
        }
        m_fNowSyncTime = 0f;
        m_bIsShowByNet = true;
        IsShowing = true;
        MarkerPos = Vector2.Zero;
        return true;
    }

    public void Update(float fDeltaTime)
    {
        if (!m_bIsShowByNet)
        {
            return;
        }
        m_fNowSyncTime += fDeltaTime;
        MarkerPos = MarkerAt(Math.Clamp((m_fNowSyncTime - m_fTimeBeforeSync) / m_fTimeSync, 0f, 1f));
        if (m_fNowSyncTime >= m_fTimeBeforeSync + m_fTimeSync + m_fTimeAfterSync)
        {
            m_bIsShowByNet = false;
            IsShowing = false;
            OnShowSyncOK();
        }
    }

    // ---- the whole pop-up: a tap closes it, a drag moves the choice ----

    public void EventTrigger_OnDown()
    {
        if (!m_bIsShowByNet)
        {
            m_bPointerDown = true;
        }
    }

    public void EventTrigger_OnDrag(Vector2 delta)
    {
        m_bPointerDrag = true;
        CallBack_TouchMove(delta);
    }

    public void EventTrigger_OnPointerUp()
    {
        if (m_bIsShowByNet)
        {
            return;
        }
        if (m_bPointerDown && !m_bPointerDrag)
        {
            Hide();
            OnPlayBtnSound();
        }
        m_bPointerDown = false;
        m_bPointerDrag = false;
    }
}

/// <summary>The ball picture of the spin picker; its presses never reach the pop-up behind it.</summary>
public class BLD_SideTouch
{
    public readonly BLD_BallSideLayer m_ballSideLayer;
    public bool m_bTouchSideArea;
    public bool m_bDrag;

    public BLD_SideTouch(BLD_BallSideLayer owner)
    {
        m_ballSideLayer = owner;
    }

    public void OnEnable()
    {
        m_bTouchSideArea = false;
        m_bDrag = false;
    }

    public void EventTrigger_OnPointerDown()
    {
        m_bTouchSideArea = true;
        m_bDrag = false;
    }

    public void EventTrigger_OnDrag(Vector2 delta)
    {
        if (!m_bTouchSideArea)
        {
            return;
        }
        m_bDrag = true;
        m_ballSideLayer.CallBack_TouchMove(delta);
    }

    public void EventTrigger_OnPointerUp(Vector2 pos)
    {
        if (m_bTouchSideArea && !m_bDrag)
        {
            m_ballSideLayer.CallBack_Click(pos);
        }
        OnEnable();
    }
}

/// <summary>The red dot on the HUD's spin button: where the picker has the cue tip meet the ball.</summary>
public class BLD_MainUI_Side : Component
{
    public const float MAX_RADIUS = 35f;

    public Transform m_tsRedPoint;

    /// <summary>The picker whose choice the dot shows; the match flow's unless set.</summary>
    public Func<IBLD_BallSideLayer> SideLayer { get; set; } = () => null;

    public override void Awake() => m_tsRedPoint = Transform.Find("ImgRedPoint");

    public override void Update()
    {
        if (m_tsRedPoint == null || SideLayer() is not { } side)
        {
            return;
        }
        float rad = side.SideAngle * MathF.PI / 180f;
        m_tsRedPoint.LocalPosition = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * (MAX_RADIUS * side.SideRadiusPercent);
    }
}
