using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

// The tutorial's pages. Each finds its parts below its own node; the three control pages answer the gestures the
// power bar, the cue stick and the fine-aim wheel offer them.

/// <summary>A page with one button that moves on: the introduction, and (as a copy) the end page.</summary>
public class EB_Guide_Begin : EB_GuideLayer.EB_Guide_SubStep
{
    public Text m_textTip;

    public override void Awake()
    {
        m_textTip = TextAt("BG/Text");
        BindButton("Btn_ClickNext", OnClick_Next);
    }

    public override void OnEnable() => SetText(m_textTip, NowStepIndex == 1 ? EB_GuideLayer.TEXT_INTRODUCE : EB_GuideLayer.TEXT_END);

    public void OnClick_Next()
    {
        SendCommBehavior(EB_GuideLayer.CODE_DONE);
        m_guideLayer?.ShowNextStep();
        BLD_SoundManage.PlayBtnSound();
    }
}

/// <summary>The page that asks for a tap on the ball.</summary>
public class EB_Guide_ClickBallAim : EB_GuideLayer.EB_Guide_SubStep
{
    public Text m_textTip;

    public override void Awake()
    {
        m_textTip = TextAt("bg/Text");
        SetText(m_textTip, EB_GuideLayer.TEXT_TOUCH_BALL);
        BindButton("Btn_ClickBall", OnClick_Ball);
    }

    public void OnClick_Ball()
    {
        SendCommBehavior(EB_GuideLayer.CODE_DONE);
        m_guideLayer?.ShowNextStep();
        BLD_SoundManage.PlayBtnSound();
    }
}

/// <summary>What the three control pages share: a mask, a tip with its text, and a pointing hand with a ring.</summary>
public abstract class EB_Guide_HandPage : EB_GuideLayer.EB_Guide_SubStep
{
    /// <summary>The hand's press and lift, in seconds.</summary>
    public const float PRESS_SECONDS = 0.25f;

    public SceneObject m_goMaskRoot;
    public SceneObject m_goTipRoot;
    public SceneObject m_goHandRoot;
    public Text m_textTip;

    private Sequence m_handAni;

    public override void Awake()
    {
        m_goMaskRoot = Node("mask");
        m_goTipRoot = Node("bg");
        m_goHandRoot = Node("finger");
        m_textTip = TextAt("bg/Text");
    }

    public override void OnEnable()
    {
        // built once, the first time the page shows, and looping until the page goes
        if (m_handAni == null && m_goHandRoot != null)
        {
            m_handAni = BuildHandAni(m_goHandRoot.Transform);
            m_handAni?.SetTarget(this);
        }
    }

    public override void OnDestroy() => Tweens.Kill(this);

    protected abstract Sequence BuildHandAni(Transform hand);

    /// <summary>The hand (from its start pose, when given) waits, presses and makes its gesture.</summary>
    protected Sequence PressedGesture(Action toStart, Tween gesture)
    {
        Sequence s = Tweens.Sequence();
        if (toStart != null)
        {
            s.AppendCallback(toStart);
        }
        return s.AppendInterval(0.3f)
            .AppendCallback(Press)
            .AppendInterval(0.5f)
            .Append(gesture);
    }

    /// <summary>The hand's gesture over and over: press, gesture, lift, a pause, and back to the start pose.</summary>
    protected Sequence LoopedGesture(Action toStart, Tween gesture) => PressedGesture(toStart, gesture)
        .AppendCallback(Lift)
        .AppendInterval(0.8f)
        .AppendCallback(toStart)
        .SetLoops(-1);

    /// <summary>A press on the power bar hides the tip (and the mask and hand when asked); its release is <see cref="PowerReleased"/>.</summary>
    protected bool PowerGesture(string strEvent, float fValue, float fMinPower, bool bHideMaskAndHand)
    {
        switch (strEvent)
        {
            case "pointer_down":
                HideHints(bHideMaskAndHand, true, bHideMaskAndHand);
                return true;
            case "pointer_up":
                return PowerReleased(fValue, fMinPower);
            default:
                return false;
        }
    }

    /// <summary>The finger presses down and its ring lights up.</summary>
    protected void Press() => Ring(1.25f, 1f);

    protected void Lift() => Ring(0.8f, 0.35f);

    private void Ring(float fScale, float fAlpha)
    {
        Transform ring = m_goHandRoot?.Transform.Find("ring_01");
        Transform finger = m_goHandRoot?.Transform.Find("finger");
        ring?.TweenScale(fScale, PRESS_SECONDS);
        if (ring?.GameObject.GetComponent<Image>() is { } img)
        {
            img.TweenFade(fAlpha, PRESS_SECONDS);
        }
        finger?.TweenScale(fScale > 1f ? 0.9f : 1f, PRESS_SECONDS);
    }

    /// <summary>
    /// A release of the power bar: above the least power the shot is taken (reported with the failed attempts; the step
    /// moves on when its balls stop), else the weak-shot tip shows and the attempt counts as failed.
    /// </summary>
    protected bool PowerReleased(float fValue, float fMinPower)
    {
        if (fValue > fMinPower)
        {
            SendCommBehaviorWithMistakes(EB_GuideLayer.CODE_DONE);
            return true;
        }
        m_iMistakeCount += 1;
        ShowTip(EB_GuideLayer.TEXT_WEAK_SHOT);
        return false;
    }

    protected void ShowTip(int iLine)
    {
        SetText(m_textTip, iLine);
        SetShown(m_goTipRoot, true);
    }

    /// <summary>A press on the control: the mask, tip and hand give way.</summary>
    protected void HideHints(bool bMask, bool bTip, bool bHand)
    {
        if (bMask)
        {
            SetShown(m_goMaskRoot, false);
        }
        if (bTip)
        {
            SetShown(m_goTipRoot, false);
        }
        if (bHand)
        {
            SetShown(m_goHandRoot, false);
        }
    }
}

/// <summary>Step 3: pull the power bar and let go above a fifth of the power.</summary>
public class EB_Guide_Power : EB_Guide_HandPage
{
    public const float MIN_POWER = 0.2f;

    public Vector3 m_posHandOrg;

    public override void Awake()
    {
        base.Awake();
        SetText(m_textTip, EB_GuideLayer.TEXT_POWER);
        NodeScreenAdapter.SetAdapterInfo(Node("mask/ImgMask"), NodeScreenAdapter.DIR.LEFT, 0.33f);
        NodeScreenAdapter.SetAdapterInfo(m_goTipRoot, NodeScreenAdapter.DIR.LEFT, 0.16f);
        NodeScreenAdapter.AddOffset(m_goHandRoot, NodeScreenAdapter.DIR.LEFT, 0.33f);
        m_posHandOrg = m_goHandRoot?.Transform.LocalPosition ?? Vector3.Zero;
    }

    protected override Sequence BuildHandAni(Transform hand) =>
        LoopedGesture(() => hand.LocalPosition = m_posHandOrg, hand.TweenLocalMoveY(m_posHandOrg.Y - 250f, 1.3f));

    public override bool CallBack_Event(string strTarget, string strEvent, float fValue) =>
        strTarget == "power" && PowerGesture(strEvent, fValue, MIN_POWER, true);
}

/// <summary>Step 4: drag the cue stick and let go while the aim meets a ball.</summary>
public class EB_Guide_StickMove : EB_Guide_HandPage
{
    public override void Awake()
    {
        base.Awake();
        SetText(m_textTip, EB_GuideLayer.TEXT_STICK);
        NodeScreenAdapter.SetAdapterInfo(m_goTipRoot, NodeScreenAdapter.DIR.LEFT, 0.16f);
        NodeScreenAdapter.SetAdapterInfo(m_goHandRoot, NodeScreenAdapter.DIR.LEFT, 0.33f);
    }

    protected override Sequence BuildHandAni(Transform hand) =>
        LoopedGesture(() => hand.LocalEulerAngles = new Vector3(0f, 0f, 15f), hand.TweenLocalRotate(new Vector3(0f, 0f, -10f), 1.3f));

    public override bool CallBack_Event(string strTarget, string strEvent, float fValue)
    {
        if (strTarget != "stick")
        {
            return false;
        }
        switch (strEvent)
        {
            case "pointer_down":
                HideHints(false, true, true);
                return true;
            case "pointer_up":
                if (EB_GuideLayer.AimHit().iAimHitType == 1)
                {
                    SendCommBehaviorWithMistakes(EB_GuideLayer.CODE_DONE);
                    m_guideLayer?.ShowNextStep();
                }
                else
                {
                    ShowTip(EB_GuideLayer.TEXT_STICK_MISS);
                    m_iMistakeCount += 1;
                }
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// Step 5: turn the fine-aim wheel until the object ball leaves within the accepted band, then shoot with more
/// than three tenths of the power. Once the angle is accepted the wheel is locked.
/// </summary>
public class EB_Guide_Wheel : EB_Guide_HandPage
{
    public const float MIN_POWER = 0.3f;

    /// <summary>The accepted band of the object ball's direction, z over x, bounds included.</summary>
    public const float MIN_RATIO = 0.3259f;
    public const float MAX_RATIO = 0.4373f;

    public const string ASSET_GUIDE_LINE = "BallAim_GuideLine";
    public const string GUIDE_LINE_NAME = "AimGuideLine";

    /// <summary>The direction the guide line shows from ball 1.</summary>
    public static readonly Vector3 GUIDE_DIR = new(1f, 0f, 0.3816f);

    public bool m_bWheelOK;
    public SceneObject m_goAimLine;

    public override void Awake()
    {
        base.Awake();
        SetText(m_textTip, EB_GuideLayer.TEXT_ANGLE);
        NodeScreenAdapter.SetAdapterInfo(Node("mask/ImgMask"), NodeScreenAdapter.DIR.RIGHT, 0.33f);
        NodeScreenAdapter.AddOffset(m_goTipRoot, NodeScreenAdapter.DIR.RIGHT, 0.16f);
        NodeScreenAdapter.AddOffset(m_goHandRoot, NodeScreenAdapter.DIR.RIGHT, 0.33f);
    }

    protected override Sequence BuildHandAni(Transform hand)
    {
        ShowAimLine();
        float y0 = hand.LocalPosition.Y;
        Sequence swing = Tweens.Sequence()
            .Append(hand.TweenLocalMoveY(y0 - 130f + 260f, 1.6f))
            .Append(hand.TweenLocalMoveY(y0 - 130f, 1.6f))
            .SetLoops(-1)
            .SetTarget(this);
        swing.Pause();
        return PressedGesture(null, hand.TweenLocalMoveY(y0 - 130f, 0.8f)).AppendCallback(swing.Play);
    }

    // the guide line hangs below the cue ball, which stays for the match: it goes with the tutorial, skipped or not
    public override void OnDestroy()
    {
        base.OnDestroy();
        if (m_goAimLine != null)
        {
            Destroy(m_goAimLine);
            m_goAimLine = null;
        }
    }

    /// <summary>Whether an object ball leaving along this direction is within the band the page asks for.</summary>
    public static bool IsAngleAccepted(int iAimHitType, Vector3 v3HitBallDir) =>
        iAimHitType == 1 && v3HitBallDir.X > 0f && v3HitBallDir.Z > 0f
        && v3HitBallDir.Z / v3HitBallDir.X >= MIN_RATIO && v3HitBallDir.Z / v3HitBallDir.X <= MAX_RATIO;

    public override bool CallBack_Event(string strTarget, string strEvent, float fValue)
    {
        if (strTarget == "wheel")
        {
            return WheelEvent(strEvent);
        }
        if (strTarget == "power" && m_bWheelOK)
        {
            return PowerGesture(strEvent, fValue, MIN_POWER, false);
        }
        return false;
    }

    private bool WheelEvent(string strEvent)
    {
        if (m_bWheelOK)
        {
            return false;
        }
        switch (strEvent)
        {
            case "pointer_down":
                HideHints(true, true, true);
                return true;
            case "pointer_up":
                var aim = EB_GuideLayer.AimHit();
                if (IsAngleAccepted(aim.iAimHitType, aim.v3HitBallDir))
                {
                    m_bWheelOK = true;
                    if (m_goTipRoot != null)
                    {
                        Vector3 p = m_goTipRoot.Transform.LocalPosition;
                        m_goTipRoot.Transform.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
                    }
                    SetText(m_textTip, EB_GuideLayer.TEXT_ANGLE_OK);
                    SendCommBehaviorWithMistakes(EB_GuideLayer.CODE_ANGLE_OK);
                    m_iMistakeCount = 0;
                    SetShown(m_goAimLine, false);
                }
                else
                {
                    m_iMistakeCount += 1;
                    SetText(m_textTip, EB_GuideLayer.TEXT_ANGLE_MISS);
                }
                SetShown(m_goTipRoot, true);
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// The guide line on the cloth from ball 1 along the wanted direction, growing again and again; without its asset
    /// the page works without it.
    /// </summary>
    public void ShowAimLine()
    {
        if (m_goAimLine != null || AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, ASSET_GUIDE_LINE) is not SceneObject template)
        {
            return;
        }
        EB_3D_Table table = EB_3D_Scene.Instance?.GetTable();
        Transform cue = table?.GetBall(0)?.Transform;
        Transform one = table?.GetBall(1)?.Transform;
        if (cue == null || one == null)
        {
            return;
        }
        m_goAimLine = Instantiate(template, cue);
        m_goAimLine.Name = GUIDE_LINE_NAME;
        m_goAimLine.SetActive(true);
        float fRadius = physics.PhysicsManager.Instance?.BallRadius ?? 0f;
        float fClothY = physics.PhysicsManager.Instance?.TableHorizontalPosY ?? 0f;
        if (m_goAimLine.Transform.Find("white_ball_reflect_line") is { } line)
        {
            Vector3 p = one.Position + GUIDE_DIR * fRadius;
            line.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SignedYaw(-Vector3.UnitZ, GUIDE_DIR));
            line.Position = new Vector3(p.X, fClothY + 0.0005f, p.Z);
            line.LocalScale = new Vector3(1f, 1f, 0f);
            Tweens.Sequence()
                .AppendInterval(0.3f)
                .Append(line.TweenScaleZ(0.395f, 2f))
                .AppendInterval(0.5f)
                .AppendCallback(() => line.LocalScale = new Vector3(1f, 1f, 0f))
                .SetLoops(-1)
                .SetTarget(this);
        }
        SetShown(m_goAimLine.Transform.Find("hit_ball_dir_line")?.GameObject, false);
    }

    // the signed angle (radians) from one direction to another about the up axis
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), Vector3.UnitY), Vector3.Dot(from, to));
        return angle;
    }
}
