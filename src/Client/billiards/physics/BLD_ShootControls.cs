using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>The first-play tutorial as the shoot controls ask it whether its current step takes a gesture.</summary>
public interface IBLD_GuideGate
{
    bool IsShowingGuide();

    bool CallBack_Event(string strTarget, string strEvent, float fValue);
}

/// <summary>The cue stick as the touch controls drive it.</summary>
public interface IBLD_StickTouchTarget
{
    void EventTrigger_OnPointerDown(PointerEventData data);

    void EventTrigger_OnDrag(PointerEventData data);

    void EventTrigger_OnPointerUp(PointerEventData data);

    void EventTrigger_OnPointerClick(PointerEventData data);

    /// <summary>Turns the stick about the cue ball by <paramref name="fDAngle"/> degrees.</summary>
    void MoveByAngle(float fDAngle, float fCameraDeltaY);
}

/// <summary>Binds an object's pointer events to handlers, adding its event relay when it has none.</summary>
public static class BLD_PointerRelay
{
    public static void Add(SceneObject target, EventTriggerType type, Action<PointerEventData> handler)
    {
        if (target == null)
        {
            return;
        }
        EventTrigger trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventId = type };
        entry.Callback.AddListener(e =>
        {
            if (e is PointerEventData data)
            {
                handler(data);
            }
        });
        trigger.Triggers.Add(entry);
    }

    /// <summary>A screen point in the local frame of a rectangle (its pivot at the origin).</summary>
    public static Vector2 ToLocal(RectTransform rect, Vector2 posScreen) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, posScreen, out Vector2 local) ? local : Vector2.Zero;

    /// <summary>A screen movement as a movement in a transform's local frame.</summary>
    public static Vector2 DeltaToLocal(Transform transform, Vector2 delta) =>
        Matrix4x4.Invert(transform.LocalToWorld, out Matrix4x4 inv) ? ToVector2(Vector3.TransformNormal(new Vector3(delta, 0f), inv)) : delta;

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// The power slider: the player pulls the marker down from its rest height 6 towards full power at 0; letting go
/// fires with the power reached, or cancels when it is hardly pulled.
/// </summary>
public class BLD_PowerController : Component
{
    public const string MARKER_PATH = "club/eff_jindu_mask/jindu_position";
    public const float m_fMaxPowerPosY = 0f;
    public const float m_fMinPowerPosY = 6f;
    public const float POS_OFFSET_Y = 0.77f;
    public const double MIN_SHOOT_POWER = 0.03;

    public bool m_bPointerDown;
    public float m_fPowerPercent;
    public SceneObject m_goPowerMoveNode;

    private float m_fMarkerPosY = m_fMinPowerPosY;

    /// <summary>Screen point to the local frame of the marker's parent, through the interface camera.</summary>
    public Func<Vector2, Vector2> ScreenToLocal { get; set; } = p => p;

    public IBLD_GuideGate Guide { get; set; }

    /// <summary>The inside-message bus.</summary>
    public Action<string, object> SendInsideMsg { get; set; } = InsideMsgUtil.SendInsideMsg;

    /// <summary>The match flow's own handler, which the tutorial's shot reaches without the bus.</summary>
    public Action<string, object> HandleByMediator { get; set; } = (_, _) => { };

    public float PowerPercent => m_fPowerPercent;

    /// <summary>The marker's local height.</summary>
    public float MarkerPosY
    {
        get => m_fMarkerPosY;
        private set
        {
            m_fMarkerPosY = value;
            if (m_goPowerMoveNode != null)
            {
                m_goPowerMoveNode.Transform.LocalPosition = new Vector3(0f, value, 0f);
            }
        }
    }

    private bool GuideShowing => Guide != null && Guide.IsShowingGuide();

    public override void Awake()
    {
        m_goPowerMoveNode = Transform.Find(MARKER_PATH)?.GameObject;
        if (m_goPowerMoveNode?.Transform.Parent is RectTransform parent)
        {
            ScreenToLocal = p => BLD_PointerRelay.ToLocal(parent, p);
        }
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerDown, e => EventTrigger_OnPointerDown(e.Position));
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Drag, e => EventTrigger_OnDrag(e.Position));
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerUp, _ => EventTrigger_OnPointerUp());
        ResetPowerPos();
    }

    public override void OnEnable() => ResetPowerPos();

    public void ResetPowerPos()
    {
        m_fPowerPercent = 0f;
        m_bPointerDown = false;
        MarkerPosY = m_fMinPowerPosY;
    }

    public void EventTrigger_OnPointerDown(Vector2 posScreen)
    {
        if (GuideShowing && !Guide.CallBack_Event("power", "pointer_down", 0f))
        {
            return;
        }
        m_bPointerDown = true;
        MoveTo(posScreen);
    }

    public void EventTrigger_OnDrag(Vector2 posScreen)
    {
        if (m_bPointerDown)
        {
            MoveTo(posScreen);
        }
    }

    private void MoveTo(Vector2 posScreen)
    {
        float h = ScreenToLocal(posScreen).Y;
        float y = Math.Clamp(h + (m_fMinPowerPosY - m_fMaxPowerPosY) * 0.5f + POS_OFFSET_Y, m_fMaxPowerPosY, m_fMinPowerPosY);
        MarkerPosY = y;
        m_fPowerPercent = (y - m_fMinPowerPosY) / (m_fMaxPowerPosY - m_fMinPowerPosY);
    }

    public void EventTrigger_OnPointerUp()
    {
        if (m_bPointerDown)
        {
            float fPower = m_fPowerPercent;
            if (GuideShowing)
            {
                if (Guide.CallBack_Event("power", "pointer_up", fPower))
                {
                    HandleByMediator(BLD_MatchMediator.MSG_DRAG_TO_SHOOT, fPower);
                }
            }
            else if ((double)fPower > MIN_SHOOT_POWER)
            {
                SendInsideMsg(BLD_MatchMediator.MSG_DRAG_TO_SHOOT, fPower);
            }
        }
        ResetPowerPos();
    }
}

/// <summary>
/// The fine-aim wheel: an endless ruler; dragging it over the whole screen height turns the cue by 2 degrees
/// (times the player's sensitivity) and it clicks as it goes.
/// </summary>
public class BLD_StickSmallController : Component
{
    public const float MAX_POS_Y = 332f;
    /// <summary>One notch of the mouse wheel turns the ruler by this share of the screen height: one click.</summary>
    public const float WHEEL_NOTCH_SHARE = 0.03f;
    public const string KEY_SENSITIVITY = "bld_set_sensitivitas";
    public const string SOUND_ADJUST = "sound_8ball_adjust";
    public const float CLICK_SHARE = 0.03f;

    /// <summary>The aiming sensitivity the settings saved (1 when none).</summary>
    public static float SavedSensitivity() => Prefs.GetFloat(KEY_SENSITIVITY, 1f);

    /// <summary>The factor a sensitivity setting gives the cue's turn, kept between half and twice.</summary>
    public static float SensitivityFactor(float fSensitivity) => Math.Clamp(fSensitivity, 0.5f, 2f);

    public float m_fSensitivityFactor = 1f;
    public bool m_bPointerDown;
    public float m_fNowBasePosY;
    public float m_fLastPosY;
    public float m_fLastPlaySoundPosY;
    public float m_fLastMoveDirY;
    public IBLD_StickTouchTarget m_3dStick;
    public Transform m_tsScale0;
    public Transform m_tsScale1;

    public IBLD_GuideGate Guide { get; set; }

    public Func<float> ReadSensitivity { get; set; } = SavedSensitivity;

    public Func<float> ScreenHeight { get; set; } = () => Screen.Height;

    /// <summary>A pointer movement in screen pixels to a height in the wheel's local frame.</summary>
    public Func<Vector2, float> DeltaToLocalY { get; set; } = d => d.Y;

    public Action<string, float> PlayEffectSound { get; set; } = (s, v) => BLD_SoundManage.PlayEffectSound(s, false, v);

    /// <summary>The local heights of the two ruler strips.</summary>
    public Vector2 StripPosY { get; private set; } = new(0f, -MAX_POS_Y);

    private bool GuideShowing => Guide != null && Guide.IsShowingGuide();

    public override void Awake()
    {
        m_tsScale0 = Transform.Find("WheelMask/scale_0");
        m_tsScale1 = Transform.Find("WheelMask/scale_1");
        DeltaToLocalY = d => BLD_PointerRelay.DeltaToLocal(Transform, d).Y;
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerDown, _ => EventTrigger_OnPointerDown());
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Drag, e => EventTrigger_OnDrag(e.Delta));
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerUp, _ => EventTrigger_OnPointerUp());
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Scroll, e => EventTrigger_OnScroll(e.ScrollDelta));
        Refresh();
    }

    /// <summary>
    /// The mouse wheel stands in for a short drag of the ruler: each notch up turns the ruler up by one click's
    /// height, as a press, one drag step and a release would.
    /// </summary>
    public void EventTrigger_OnScroll(Vector2 scroll)
    {
        if (scroll.Y == 0f)
        {
            return;
        }
        bool bHeld = m_bPointerDown;
        if (!bHeld)
        {
            EventTrigger_OnPointerDown();
            if (!m_bPointerDown)
            {
                return;
            }
        }
        EventTrigger_OnDrag(new Vector2(0f, scroll.Y * WHEEL_NOTCH_SHARE * ScreenHeight()), true);
        if (!bHeld)
        {
            EventTrigger_OnPointerUp();
        }
    }

    public void Set3DStick(IBLD_StickTouchTarget stick) => m_3dStick = stick;

    public void EventTrigger_OnPointerDown()
    {
        if (GuideShowing && !Guide.CallBack_Event("wheel", "pointer_down", 0f))
        {
            return;
        }
        m_fSensitivityFactor = SensitivityFactor(ReadSensitivity());
        m_bPointerDown = true;
        m_fLastMoveDirY = 0f;
        m_fLastPosY = m_fNowBasePosY;
        m_fLastPlaySoundPosY = m_fNowBasePosY - 1000f;
    }

    public void EventTrigger_OnDrag(Vector2 delta) => EventTrigger_OnDrag(delta, false);

    // a wheel notch is already a height of the ruler, not a screen movement
    private void EventTrigger_OnDrag(Vector2 delta, bool bLocal)
    {
        if (!m_bPointerDown)
        {
            return;
        }
        if (GuideShowing)
        {
            Guide.CallBack_Event("wheel", "pointer_drag", 0f);
        }
        float d = bLocal ? delta.Y : DeltaToLocalY(delta);
        float fScreenHeight = ScreenHeight();
        m_fLastPosY += d;
        if (Math.Abs(m_fLastPosY - m_fLastPlaySoundPosY) / fScreenHeight >= CLICK_SHARE || d * m_fLastMoveDirY < 0f)
        {
            PlayEffectSound(SOUND_ADJUST, 1f);
            m_fLastPlaySoundPosY = m_fLastPosY;
        }
        m_fLastMoveDirY = d;
        if (m_3dStick == null)
        {
            return;
        }
        m_3dStick.MoveByAngle(-(d * 2f * m_fSensitivityFactor) / fScreenHeight, 0f);
        m_fNowBasePosY += d;
        Refresh();
    }

    public void EventTrigger_OnPointerUp()
    {
        if (GuideShowing)
        {
            Guide.CallBack_Event("wheel", "pointer_up", 0f);
        }
        m_bPointerDown = false;
    }

    public void Refresh()
    {
        m_fNowBasePosY = Wrap(m_fNowBasePosY);
        StripPosY = new Vector2(m_fNowBasePosY, m_fNowBasePosY - MAX_POS_Y);
        if (m_tsScale0 != null)
        {
            m_tsScale0.LocalPosition = new Vector3(0f, StripPosY.X, 0f);
        }
        if (m_tsScale1 != null)
        {
            m_tsScale1.LocalPosition = new Vector3(0f, StripPosY.Y, 0f);
        }
    }

    /// <summary>The ruler's offset kept in 0 to 332 (332 itself stays).</summary>
    public static float Wrap(float fOffset)
    {
        if (fOffset > MAX_POS_Y)
        {
            return fOffset % MAX_POS_Y;
        }
        if (fOffset < 0f)
        {
            return ((fOffset % MAX_POS_Y) + MAX_POS_Y) % MAX_POS_Y;
        }
        return fOffset;
    }
}

/// <summary>The touch panel over the table: it hands every gesture to the cue stick while one is attached for the player's aiming.</summary>
public class BLD_StickTouchLayer : Component, IBLD_StickTouchLayer
{
    public IBLD_StickTouchTarget m_3dStick;

    private Func<IBLD_StickTouchTarget> m_sceneStick = () => null;
    private BLD_PowerController m_power;
    private BLD_StickSmallController m_wheel;

    public BLD_StickTouchLayer()
    {
    }

    /// <param name="sceneStick">The scene's cue stick, attached while the player aims.</param>
    /// <param name="power">The power slider, whose power the match reads at a time-out.</param>
    public BLD_StickTouchLayer(Func<IBLD_StickTouchTarget> sceneStick, BLD_PowerController power)
    {
        Init(sceneStick, power, null);
    }

    /// <param name="wheel">The fine-aim wheel, which the mouse wheel over the table turns while the player aims.</param>
    public void Init(Func<IBLD_StickTouchTarget> sceneStick, BLD_PowerController power, BLD_StickSmallController wheel)
    {
        m_sceneStick = sceneStick ?? (() => null);
        m_power = power;
        m_wheel = wheel;
    }

    public override void Awake()
    {
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerDown, EventTrigger_OnPointerDown);
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Drag, EventTrigger_OnDrag);
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerUp, EventTrigger_OnPointerUp);
        BLD_PointerRelay.Add(GameObject, EventTriggerType.PointerClick, EventTrigger_OnPointerClick);
        BLD_PointerRelay.Add(GameObject, EventTriggerType.Scroll, EventTrigger_OnScroll);
    }

    public float PowerPercent => m_power?.PowerPercent ?? 0f;

    public void AttachStick(bool bAttach) => Set3DStick(bAttach ? m_sceneStick() : null);

    public void Set3DStick(IBLD_StickTouchTarget p3DStick) => m_3dStick = p3DStick;

    public void EventTrigger_OnPointerDown(PointerEventData data) => m_3dStick?.EventTrigger_OnPointerDown(data);

    public void EventTrigger_OnDrag(PointerEventData data) => m_3dStick?.EventTrigger_OnDrag(data);

    public void EventTrigger_OnPointerUp(PointerEventData data) => m_3dStick?.EventTrigger_OnPointerUp(data);

    public void EventTrigger_OnPointerClick(PointerEventData data) => m_3dStick?.EventTrigger_OnPointerClick(data);

    public void EventTrigger_OnScroll(PointerEventData data)
    {
        if (m_3dStick != null && m_wheel != null)
        {
            // the wheel turns the stick the player aims with, whether or not the HUD has attached it yet
            m_wheel.Set3DStick(m_3dStick);
            m_wheel.EventTrigger_OnScroll(data.ScrollDelta);
        }
    }
}
