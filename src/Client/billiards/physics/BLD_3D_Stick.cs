/*
 * Drives the aiming and striking of the cue. Once a host is attached and the cue is shown, an aim
 * point, a direction or a drag sets the yaw, and the pose is worked out again from that yaw and
 * the length to the stored cue-ball point. The frame update moves that length during a shot; in
 * other states it sends the player's direction at intervals or advances a received turn. The
 * shot's end goes back through the host, after the cue has hidden itself. The shoot state decides
 * which of these steps may run, and hiding resets it.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>What the cue stick asks of the cameras, the physics and the match flow.</summary>
public interface IBLD_StickHost
{
    /// <summary>
    /// Asked anew at each use: it gates drags, taps, periodic and forced sends, and the view change
    /// when the cue is readied.
    /// </summary>
    bool IsCanStickMove();

    bool IsUse3DCamera();

    /// <summary>A world point on the screen, through the camera in use.</summary>
    Vector2 WorldToScreen(Vector3 pos);

    /// <summary>Moves the aiming view behind the cue; <paramref name="fCameraDeltaY"/> zooms it.</summary>
    void Change3DView(Vector3 posWhiteBall, Vector3 posStick, float fCameraDeltaY);

    Vector3 WhiteBallPosition { get; }

    /// <summary>The ball the shooter should hit first, when there is one.</summary>
    Vector3? GetOneAimBall();

    /// <summary>The object ball under a tapped screen point, through the camera in use.</summary>
    Vector3? BallAtScreenPoint(Vector2 posScreen);

    /// <summary>The player's aim sensitivity as stored.</summary>
    float ReadSensitivity();

    /// <summary>
    /// Called from each pose refresh while the stick waits for a shot, but not during the pull-back
    /// and strike.
    /// </summary>
    void CallBack_StickMoving(Vector3 posStick);

    /// <summary>
    /// Ends a received turn that took time; the flag is the hit-request mark given to SetAimDir.
    /// </summary>
    void CallBack_StickSyncNetOK(bool bShowBallSide);

    /// <summary>
    /// Comes after the stick is hidden, with the power as a fraction from 0 to 1.
    /// </summary>
    void CallBack_ShootOnWhiteBall(float fPowerPercent);

    /// <summary>
    /// The vector runs from the tip to the cue ball's centre and is not normalised: its length is
    /// the current tip distance, 0.11 by default.
    /// </summary>
    void SendMoveStickInfo(Vector3 v3Dir);
}

/// <summary>
/// The cue: it lies behind the cue ball turned by an aim angle, follows the player's drags and taps while he aims,
/// sends its direction every half second, turns smoothly to a received direction, and pulls back and strikes.
/// Lengths are from the cue ball's centre to the tip, in table units.
/// </summary>
public class BLD_3D_Stick : Component, IBLD_CueStick, IBLD_StickTouchTarget
{
    public const string STICK_2D_NAME = "Stick_2D";
    public const string SPRITE_ASSET = "Spr_Stick";
    public const string SPRITE_NAME = "Spr_stick";
    public static readonly Vector3 STICK_2D_OFFSET = new(0f, 0.034f, 0f);

    /// <summary>
    /// A shot runs from waiting to step 1 (pulling back), step 2 (striking) and then hidden;
    /// BeginShoot leaves the waiting state only.
    /// </summary>
    public enum ShootState
    {
        E_HIDE = 0,
        E_WAIT_SHOOT = 1,
        E_SHOOTING_STEP_1 = 2,
        E_SHOOTING_STEP_2 = 3,
        E_WILL_HIDE = 4,
    }

    public const float SEND_INTERVAL = 0.5f;
    public const float SYNC_TIME = 0.5f;
    public const float MIN_SEND_CHANGE = 0.00001f;
    private const float RAD_TO_DEG = 180f / MathF.PI;

    public float m_fStickSensitivty = 50f;
    public float m_fSensitivityFactor = 1f;
    public float m_fAngle;
    /// <summary>
    /// Tip distance at which the strike counts as contact; Hide adds 0.06 to it to get the resting
    /// distance.
    /// </summary>
    public float m_fHeadLenToWhiteBall = 0.05f;
    public float m_fDefaultLenToWhiteBall = 0.11f;
    public float m_fCurLenToWhiteBall = 0.11f;
    /// <summary>
    /// Set by BeginShoot from the power, as is the speed below, so the starting values matter only
    /// until the first shot.
    /// </summary>
    public float m_fMaxLenToWhiteBall = 0.05f;
    public float m_fFullPowerLen = 0.3f;
    public float m_fPowerPercent;
    public float m_fShootSpeed = 1f;
    /// <summary>
    /// Copy of the ball's position taken by ShowWaitPlayerShoot. If the ball moves, that method
    /// must run again before the pose follows it.
    /// </summary>
    public Vector3 m_ptWhiteBallPos;
    public bool m_bPointerDown;
    public bool m_bPointerDownDrag;
    public ShootState m_eShootState = ShootState.E_HIDE;
    public float m_fTimeSendMsgCount;
    /// <summary>
    /// A vertical start value: real directions are horizontal, so the first periodic check finds a
    /// change and sends.
    /// </summary>
    public Vector3 m_v3LastSendDir = new(0f, -1f, 0f);
    public float m_fAngleBeginSyncByNet;
    public float m_fAngleEndSyncByNet;
    public float m_fTimeSyncByNet;
    public bool m_bIsSyncByNet;
    public bool m_bIsFromHitReq;
    public SceneObject m_goStick3D;
    public SceneObject m_goStick2D;

    private IBLD_StickHost m_host;
    private bool m_bActive;
    /// <summary>
    /// The camera mode last applied to the models; Update compares it with the host's to notice a
    /// switch.
    /// </summary>
    private bool m_bShownIn3D;

    public BLD_3D_Stick()
    {
    }

    /// <summary>
    /// Supplies the host without Init, so the logic can run through Update(float) with no models
    /// built.
    /// </summary>
    public BLD_3D_Stick(IBLD_StickHost host)
    {
        m_host = host;
    }

    /// <summary>
    /// Attaches the stick to the scene and builds the top-view cue under it: "Stick_2D", a quarter turn about the
    /// vertical and lifted to the balls' centres, with a copy of the pack's cue model.
    /// </summary>
    public void Init(IBLD_StickHost host, int iAssetGroup)
    {
        m_host = host;
        m_goStick2D = new SceneObject(STICK_2D_NAME);
        m_goStick2D.Transform.SetParent(Transform, false);
        m_goStick2D.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        m_goStick2D.Transform.LocalPosition = STICK_2D_OFFSET;
        if (AssetUtil.GetAsset(iAssetGroup, SPRITE_ASSET) is SceneObject template)
        {
            SceneObject sprite = SceneObject.Instantiate(template, m_goStick2D.Transform);
            sprite.Name = SPRITE_NAME;
            sprite.SetActive(true);
        }
        else
        {
            Log.Error(GetType().Name + ": no " + SPRITE_ASSET + " in the packs");
        }
        // Runs last so that the newly built model is switched off along with the state reset.
        Hide();
    }

    public override void Update()
    {
        if (m_host != null)
        {
            if (m_host.IsUse3DCamera() != m_bShownIn3D)
            {
                ChangeStickByCameraType();
            }
            Update(Time.DeltaTime);
        }
    }

    /// <summary>The 3D view shows the 3D cue when there is one, the top view the top-view cue.</summary>
    public void ChangeStickByCameraType()
    {
        m_bShownIn3D = m_host != null && m_host.IsUse3DCamera();
        m_goStick3D?.SetActive(m_bActive && m_bShownIn3D);
        m_goStick2D?.SetActive(m_bActive && !m_bShownIn3D);
    }

    public void OneGameRestart()
    {
        ChangeStickByCameraType();
        Hide();
    }

    /// <summary>The tutorial, in a game that has one.</summary>
    public IBLD_GuideGate Guide { get; set; }

    /// <summary>Whether readying a stick that is already shown only takes the cue ball's new point, leaving its pose; otherwise it aims again.</summary>
    protected virtual bool KeepPoseWhenShown => false;

    public bool NeedSendStickPos { get; set; }

    /// <summary>Shown: the cue of the view in use is drawn. The component itself keeps running while hidden.</summary>
    public bool IsActive
    {
        get => m_bActive;
        private set
        {
            m_bActive = value;
            ChangeStickByCameraType();
        }
    }

    public Vector3 Position { get; private set; }

    /// <summary>The cue's yaw in degrees.</summary>
    public float Yaw => m_fAngle;

    private bool GuideShowing => Guide != null && Guide.IsShowingGuide();

    private bool CanAim => m_eShootState == ShootState.E_WAIT_SHOOT && m_host.IsCanStickMove();

    /// <summary>The angle about +y that turns -z onto <paramref name="v"/>.</summary>
    public static float SignedAngleFromBack(Vector3 v) => MathF.Atan2(-v.X, -v.Z) * RAD_TO_DEG;

    public void Show(bool bShow)
    {
        if (bShow)
        {
            ShowWaitPlayerShoot(false);
        }
        else
        {
            Hide();
        }
    }

    /// <summary>
    /// Brings a hidden stick back to its resting length and aims it. A stick already shown keeps
    /// its state and length, and is either left in place or aimed again.
    /// </summary>
    public void ShowWaitPlayerShoot(bool bForceSendDir)
    {
        m_ptWhiteBallPos = m_host.WhiteBallPosition;
        if (m_eShootState != ShootState.E_HIDE && KeepPoseWhenShown)
        {
            return;
        }
        if (m_eShootState == ShootState.E_HIDE)
        {
            m_eShootState = ShootState.E_WAIT_SHOOT;
            IsActive = true;
            m_fAngle = 0f;
            m_fTimeSendMsgCount = 0f;
            m_fCurLenToWhiteBall = m_fDefaultLenToWhiteBall;
        }
        // With no ball to suggest, the cue aims at the world origin. For a ball at (0, 0, -0.5)
        // that gives angle 0, with the cue behind it on the -z side.
        SetAimPos(m_host.GetOneAimBall() ?? Vector3.Zero);
        if (m_host.IsCanStickMove())
        {
            m_host.Change3DView(m_ptWhiteBallPos, Position, 0f);
        }
    }

    /// <summary>
    /// Drops any shot or received turn without telling the host. It also clears NeedSendStickPos,
    /// which must be set again after the stick is next shown.
    /// </summary>
    public void Hide()
    {
        m_fAngle = 0f;
        NeedSendStickPos = false;
        m_bIsSyncByNet = false;
        m_eShootState = ShootState.E_HIDE;
        m_fDefaultLenToWhiteBall = m_fHeadLenToWhiteBall + 0.06f;
        m_fCurLenToWhiteBall = m_fDefaultLenToWhiteBall;
        IsActive = false;
    }

    /// <summary>
    /// Places the tip by turning (0, 0, -length) about +y by the yaw and adding the ball's
    /// position. Without a scene object only Position is updated.
    /// </summary>
    public void RefreshPos()
    {
        Position = m_ptWhiteBallPos + physics.Impulse.Rotate(new Vector3(0f, 0f, -m_fCurLenToWhiteBall), m_fAngle, Vector3.UnitY);
        if (GameObject != null)
        {
            Transform.Position = Position;
            Transform.EulerAngles = new Vector3(0f, m_fAngle, 0f);
        }
        if (m_eShootState == ShootState.E_WAIT_SHOOT)
        {
            m_host.CallBack_StickMoving(Position);
        }
    }

    /// <summary>
    /// Height is ignored. With the ball at the origin and the target at (1, 0, 0), v is (-1, 0, 0),
    /// the angle is 90 and the tip rests at (-0.11, 0, 0).
    /// </summary>
    public void SetAimPos(Vector3 touchPos)
    {
        Vector3 v = m_ptWhiteBallPos - touchPos;
        m_fAngle = SignedAngleFromBack(new Vector3(v.X, 0f, v.Z));
        RefreshPos();
    }

    /// <summary>
    /// Returns true only when a timed turn has started. On false no completion callback follows, so
    /// the caller must carry on by itself.
    /// </summary>
    public bool SetAimDir(Vector3 dir, bool bIsSyncByNet, bool bIsFromHitReq)
    {
        m_bIsSyncByNet = bIsSyncByNet;
        m_bIsFromHitReq = bIsFromHitReq;
        if (!bIsSyncByNet)
        {
            SetAimPos(m_ptWhiteBallPos + dir);
            return false;
        }
        m_fAngleBeginSyncByNet = m_fAngle;
        m_fAngleEndSyncByNet = SignedAngleFromBack(-dir);
        m_fTimeSyncByNet = 0f;
        if (m_fAngleEndSyncByNet == m_fAngle)
        {
            m_bIsSyncByNet = false;
            return false;
        }
        // Takes the short way round by shifting the start a full turn. From 170 to -170 the gap is
        // -340, so the start becomes -190 and the cue turns 20 degrees instead of 340.
        if (Math.Abs(m_fAngleEndSyncByNet - m_fAngleBeginSyncByNet) > 180f)
        {
            m_fAngleBeginSyncByNet += m_fAngleEndSyncByNet > 0f ? 360f : -360f;
        }
        return true;
    }

    public void MoveByAngle(float fDAngle, float fCameraDeltaY)
    {
        m_fAngle += fDAngle;
        RefreshPos();
        // Comes after RefreshPos because the view is placed from the updated Position.
        m_host.Change3DView(m_ptWhiteBallPos, Position, fCameraDeltaY);
    }

    public void SetPowerPercent(float fPercent) => m_fPowerPercent = Math.Clamp(fPercent, 0f, 1f);

    public float PowerPercent => m_fPowerPercent;

    public float GetPowerPercent() => m_fPowerPercent;

    /// <summary>
    /// Uses the power as it stands now, so SetPowerPercent must come first. Calls outside the
    /// waiting state are ignored, so a second call cannot restart a shot.
    /// </summary>
    public void BeginShoot()
    {
        if (m_eShootState != ShootState.E_WAIT_SHOOT)
        {
            return;
        }
        m_eShootState = ShootState.E_SHOOTING_STEP_1;
        m_fMaxLenToWhiteBall = m_fDefaultLenToWhiteBall + m_fFullPowerLen * m_fPowerPercent;
        // More power means a longer pull and a faster cue. At full power the pull ends at 0.41 and
        // the speed is 0.35 / 0.1 = 3.5 units a second; at half power it is 0.2 / 0.2 = 1.
        m_fShootSpeed = (m_fHeadLenToWhiteBall + (m_fMaxLenToWhiteBall - m_fDefaultLenToWhiteBall)) / (0.3f - 0.2f * m_fPowerPercent);
    }

    public void ShootOnWhiteBall()
    {
        if (m_eShootState != ShootState.E_SHOOTING_STEP_2)
        {
            return;
        }
        // Hiding comes before the callback, so a host that shows the stick again from inside it is
        // not undone. Hide leaves the power untouched for the call.
        Hide();
        m_host.CallBack_ShootOnWhiteBall(m_fPowerPercent);
    }

    public void SendMoveInfo(bool bForce)
    {
        // Restarting the count here makes a forced send also push back the next periodic one.
        m_fTimeSendMsgCount = 0f;
        Vector3 dir = m_ptWhiteBallPos - Position;
        if (bForce || (dir - m_v3LastSendDir).Length() >= MIN_SEND_CHANGE)
        {
            m_host.SendMoveStickInfo(dir);
        }
        m_v3LastSendDir = dir;
    }

    /// <summary>
    /// Sends even an unchanged direction, under the same conditions as the periodic send.
    /// </summary>
    public void ForceSendMoveInfo()
    {
        if (m_eShootState == ShootState.E_WAIT_SHOOT && NeedSendStickPos && m_host.IsCanStickMove())
        {
            SendMoveInfo(true);
        }
    }

    /// <summary>
    /// The pull-back and the strike never share a call: reaching the far point only changes the
    /// state, and the forward move starts on the next one.
    /// </summary>
    public void Update(float fDeltaTime)
    {
        if (m_eShootState == ShootState.E_SHOOTING_STEP_1)
        {
            m_fCurLenToWhiteBall += fDeltaTime * m_fShootSpeed;
            if (m_fCurLenToWhiteBall >= m_fMaxLenToWhiteBall)
            {
                m_eShootState = ShootState.E_SHOOTING_STEP_2;
            }
            RefreshPos();
        }
        else if (m_eShootState == ShootState.E_SHOOTING_STEP_2)
        {
            m_fCurLenToWhiteBall -= fDeltaTime * m_fShootSpeed;
            if (m_fCurLenToWhiteBall <= m_fHeadLenToWhiteBall)
            {
                ShootOnWhiteBall();
            }
            else
            {
                RefreshPos();
            }
        }

        // Sending takes precedence: while a waiting stick has NeedSendStickPos set, a received
        // turn does not advance.
        if (m_eShootState == ShootState.E_WAIT_SHOOT && NeedSendStickPos)
        {
            if (m_host.IsCanStickMove())
            {
                m_fTimeSendMsgCount += fDeltaTime;
                if (m_fTimeSendMsgCount >= SEND_INTERVAL)
                {
                    SendMoveInfo(false);
                }
            }
            else
            {
                // A full interval must pass again once moving is allowed.
                m_fTimeSendMsgCount = 0f;
            }
        }
        else if (m_bIsSyncByNet)
        {
            m_fTimeSyncByNet += fDeltaTime;
            // The clamp makes a late frame land exactly on the end angle.
            m_fAngle = m_fAngleBeginSyncByNet + (m_fAngleEndSyncByNet - m_fAngleBeginSyncByNet) * Math.Clamp(m_fTimeSyncByNet / SYNC_TIME, 0f, 1f);
            RefreshPos();
            if (m_fTimeSyncByNet >= SYNC_TIME)
            {
                // Cleared before the callback so that the host can start another turn from it.
                m_bIsSyncByNet = false;
                m_host.CallBack_StickSyncNetOK(m_bIsFromHitReq);
            }
        }
    }

    // ---- the player's gestures, handed over by the touch panel ----

    public void EventTrigger_OnPointerDown(PointerEventData data)
    {
        // Both flags are cleared first, so a press the guide refuses leaves the following drag and
        // click without effect.
        m_bPointerDown = false;
        m_bPointerDownDrag = false;
        if (GuideShowing && !Guide.CallBack_Event("stick", "pointer_down", 0f))
        {
            return;
        }
        m_fSensitivityFactor = BLD_StickSmallController.SensitivityFactor(m_host.ReadSensitivity());
        m_bPointerDown = CanAim;
    }

    public void EventTrigger_OnDrag(PointerEventData data)
    {
        if (!m_bPointerDown)
        {
            return;
        }
        // Set before the aim check, so a drag made while aiming is barred still does not count as
        // a tap.
        m_bPointerDownDrag = true;
        if (!CanAim)
        {
            return;
        }
        float s = m_fStickSensitivty * m_fSensitivityFactor;
        Vector2 d = data.Delta;
        if (m_host.IsUse3DCamera())
        {
            // With the default 50 and a factor of 1, each pixel across turns the cue by 0.5
            // degrees.
            MoveByAngle(s * d.X * 0.01f, s * d.Y * 0.01f);
            return;
        }
        Vector2 b = m_host.WorldToScreen(m_ptWhiteBallPos);
        Vector2 from = data.Position - b;
        Vector2 to = data.Position - d - b;
        // Signed angle about the ball on screen, from the pointer's new point back to its previous
        // one. The same drag sweeps less the farther it is from the ball, which gives finer aim;
        // by default the cue turns half the swept angle.
        float fSwept = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * RAD_TO_DEG;
        MoveByAngle(s * 0.01f * fSwept, s * d.Y * 0.01f);
    }

    /// <summary>
    /// Leaves the press flags alone, because the click handler reads them to tell a tap from a
    /// drag.
    /// </summary>
    public void EventTrigger_OnPointerUp(PointerEventData data)
    {
        if (GuideShowing)
        {
            Guide.CallBack_Event("stick", "pointer_up", 0f);
        }
    }

    public void EventTrigger_OnPointerClick(PointerEventData data)
    {
        if (!m_bPointerDown || m_bPointerDownDrag)
        {
            return;
        }
        // A tap that hits no ball leaves the aim as it is, but a showing guide is still told of
        // the click.
        if (CanAim && m_host.BallAtScreenPoint(data.Position) is { } target)
        {
            SetAimPos(target);
            m_host.Change3DView(m_ptWhiteBallPos, Position, 0f);
        }
        if (GuideShowing)
        {
            Guide.CallBack_Event("stick", "pointer_click", 0f);
        }
        m_bPointerDown = false;
        m_bPointerDownDrag = false;
    }
}
