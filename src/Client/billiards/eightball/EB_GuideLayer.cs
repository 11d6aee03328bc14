using System.Globalization;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The first-play tutorial: six scripted steps on a practice table, played on the device before the scene connects.
/// Completion is kept in two preferences so it shows once per device (resuming at a checkpoint); every step is
/// reported to the platform's telemetry. While the layer lives the shot controls offer it each gesture first.
/// </summary>
public class EB_GuideLayer : BLD_PartBase, IEB_GuideLayer, IBLD_GuideGate
{
    public const int GUIDE_MAX_STEP = 6;

    /// <summary>The step stored once the tutorial ended, completed or skipped.</summary>
    public const int GUIDE_END_STEP = 7;

    public const string ASSET_NAME = "8ball_Teach_Layer";
    public const string KEY_GUIDE_STEP = "guide_step";
    public const string KEY_GUIDE_OK = "guide_ok";
    public const string BTN_SKIP = "Button_skip";

    // telemetry of the tutorial: one type and value, the step and a result code
    public const int BEHAVIOR_TYPE = 10;
    public const int BEHAVIOR_VALUE = 1001;
    public const int BEHAVIOR_GAME_ID = 33;
    public const int CODE_SHOW = 1;
    public const int CODE_ANGLE_OK = 2;
    public const int CODE_DONE = 10;
    public const int CODE_SKIP = 99;

    // game text lines of the pages
    public const int TEXT_INTRODUCE = 14;
    public const int TEXT_TOUCH_BALL = 15;
    public const int TEXT_POWER = 16;
    public const int TEXT_ANGLE = 17;
    public const int TEXT_END = 18;
    public const int TEXT_WEAK_SHOT = 19;
    public const int TEXT_STICK = 20;
    public const int TEXT_STICK_MISS = 21;
    public const int TEXT_ANGLE_MISS = 22;
    public const int TEXT_ANGLE_OK = 23;

    /// <summary>The page node of each step, step 1 first; the last is made from the first.</summary>
    public static readonly string[] STEP_NODES = { "1_introduce", "2_touch_ball", "3_power", "4_stick_move", "5_angle", "6_end" };

    /// <summary>The controls' gate: asks whatever tutorial layer lives now, and lets everything through when none does.</summary>
    public static readonly IBLD_GuideGate Gate = new LiveGate();

    public static EB_GuideLayer Instance { get; private set; }

    /// <summary>-1 the preferences are not read yet, 0 the tutorial is wanted, 1 it was completed.</summary>
    public static int m_iNeedShowGuideType = -1;

    /// <summary>The current step, 1 to 6 (7 only on the way to the end).</summary>
    public static int m_iNowStep = 1;

    public EB_Guide_SubStep[] m_guideStepLayer = new EB_Guide_SubStep[GUIDE_MAX_STEP];

    static EB_GuideLayer()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Instance = null;
            m_iNeedShowGuideType = -1;
            m_iNowStep = 1;
        });
    }

    /// <summary>
    /// Whether the scene must create the tutorial. The preferences are read once (until the layer is destroyed at the
    /// end): anything but a completed tutorial is wanted, resuming at the checkpoint of the saved step.
    /// </summary>
    public static bool IsNeedShowGuide()
    {
        if (m_iNeedShowGuideType == -1)
        {
            m_iNeedShowGuideType = Prefs.GetInt(KEY_GUIDE_OK, 0);
            m_iNowStep = Prefs.GetInt(KEY_GUIDE_STEP, 1);
            if (m_iNeedShowGuideType != 1)
            {
                m_iNeedShowGuideType = 0;
            }
            if (m_iNeedShowGuideType == 0)
            {
                m_iNowStep = Checkpoint(Math.Clamp(m_iNowStep, 1, GUIDE_MAX_STEP));
            }
        }
        return m_iNeedShowGuideType == 0 && m_iNowStep < GUIDE_MAX_STEP;
    }

    /// <summary>The step a tutorial resumes at: the first for 1 to 3, the stick step for 4 and 5; others stay.</summary>
    public static int Checkpoint(int iStep) => iStep switch
    {
        1 or 2 or 3 => 1,
        4 or 5 => 4,
        _ => iStep,
    };

    /// <summary>True from the layer's creation until it is destroyed, whether shown or not.</summary>
    public static bool IsShowingGuide() => EngineObject.IsAlive(Instance);

    bool IBLD_GuideGate.IsShowingGuide() => IsShowingGuide();

    private static EB_LogicMediator Mediator => EB_LogicMediator.GetInstance();

    /// <summary>The pages on their nodes, the copy of the first as the end page, the skip button; then hidden.</summary>
    protected override void OnCreate()
    {
        Instance = this;
        // the end page is a copy of the first, taken before any page binds its button (a copy keeps the listeners)
        if (Transform.Find(STEP_NODES[0]) is { } first && Transform.Find(STEP_NODES[5]) == null)
        {
            SceneObject end = Instantiate(first.GameObject, Transform);
            end.Name = STEP_NODES[5];
        }
        AddPage<EB_Guide_Begin>(0);
        AddPage<EB_Guide_ClickBallAim>(1);
        AddPage<EB_Guide_Power>(2);
        AddPage<EB_Guide_StickMove>(3);
        AddPage<EB_Guide_Wheel>(4);
        AddPage<EB_Guide_Begin>(5);
        if (Transform.Find(BTN_SKIP)?.GameObject.GetComponent<Button>() is { } skip)
        {
            skip.OnClick.AddListener(OnClick_Skip);
        }
        Hide(false);
    }

    private void AddPage<T>(int i) where T : EB_Guide_SubStep, new()
    {
        if (Transform.Find(STEP_NODES[i]) is not { } node)
        {
            return;
        }
        T page = node.GameObject.GetComponent<T>() ?? node.GameObject.AddComponent<T>();
        page.m_guideLayer = this;
        m_guideStepLayer[i] = page;
    }

    public override void OnDestroy() => Forget();

    // the layer no longer counts as the tutorial, for the static query and for the match flow
    private void Forget()
    {
        if (Instance == this)
        {
            Instance = null;
        }
        if (EB_LogicMediator.gameLogicMediator is { } mediator && ReferenceEquals(mediator.m_guideLayer, this))
        {
            mediator.m_guideLayer = null;
        }
    }

    /// <summary>Shows the layer at the checkpoint of the current step.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        m_iNowStep = Checkpoint(m_iNowStep);
        ShowStep(m_iNowStep);
    }

    /// <summary>Hides the layer; destroyed, the tutorial is over for this process until the preferences are read again.</summary>
    public void Hide(bool bDestory)
    {
        GameObject.SetActive(false);
        if (!bDestory)
        {
            return;
        }
        m_iNeedShowGuideType = -1;
        Forget();
        Destroy(GameObject);
    }

    public void ShowStep(int iStep)
    {
        Mediator.ShowByGuideStep(iStep);
        for (int i = 0; i < m_guideStepLayer.Length; i++)
        {
            EB_Guide_SubStep page = m_guideStepLayer[i];
            if (page == null)
            {
                continue;
            }
            page.NowStepIndex = iStep;
            bool bShown = i == iStep - 1;
            if (bShown)
            {
                page.TimeBeginShow = Time.RealtimeSinceStartup;
            }
            page.GameObject.SetActive(bShown);
            if (bShown)
            {
                SendRecord(iStep, CODE_SHOW, "");
            }
        }
        if (iStep == 4 || iStep == GUIDE_MAX_STEP)
        {
            SavePrefs(0, iStep);
        }
    }

    public void ShowNextStep()
    {
        m_iNowStep += 1;
        if (m_iNowStep > GUIDE_MAX_STEP)
        {
            SetGuideEnd();
            return;
        }
        ShowStep(m_iNowStep);
    }

    /// <summary>The end, completed or skipped: stored, the practice table cleared, and the scene connects.</summary>
    public void SetGuideEnd()
    {
        SavePrefs(1, GUIDE_END_STEP);
        Mediator.ShowGuideEnd();
        if (EngineObject.IsAlive(EB_GameScene.Instance))
        {
            EB_GameScene.Instance.CallBack_GuideEnd();
        }
        else
        {
            Hide(true);
        }
    }

    private static void SavePrefs(int iOk, int iStep)
    {
        Prefs.SetInt(KEY_GUIDE_OK, iOk);
        Prefs.SetInt(KEY_GUIDE_STEP, iStep);
        Prefs.Save();
    }

    /// <summary>Offers a control's gesture to the current page: true lets the control act, false makes it ignore the gesture.</summary>
    public bool CallBack_Event(string strTarget, string strEvent, float fValue)
    {
        int i = m_iNowStep - 1;
        EB_Guide_SubStep page = i >= 0 && i < m_guideStepLayer.Length ? m_guideStepLayer[i] : null;
        return page != null && page.CallBack_Event(strTarget, strEvent, fValue);
    }

    public void OnClick_Skip()
    {
        SendRecord(m_iNowStep, CODE_SKIP, "");
        SetGuideEnd();
    }

    /// <summary>One telemetry record of the tutorial; the platform's sender drops what it cannot send, nothing waits.</summary>
    public static void SendRecord(int iStep, int iCode, string strDetails) =>
        BaseHttpSendMsg.SendRecordGameState(BEHAVIOR_TYPE, BEHAVIOR_VALUE, BEHAVIOR_GAME_ID, iStep, iCode, strDetails, AppInfo.VersionText);

    /// <summary>The aim prediction of the physics table, or none.</summary>
    public static PhysicsManager.AimHitInfo AimHit() => PhysicsManager.Instance is { } pm && IsAlive(pm) ? pm.m_aimHitInfo : default;

    private sealed class LiveGate : IBLD_GuideGate
    {
        public bool IsShowingGuide() => EB_GuideLayer.IsShowingGuide();

        public bool CallBack_Event(string strTarget, string strEvent, float fValue) =>
            EB_GuideLayer.IsShowingGuide() && Instance.CallBack_Event(strTarget, strEvent, fValue);
    }

    /// <summary>The base of every page: its layer, the step being shown, when it was shown, and its gesture verdicts.</summary>
    public class EB_Guide_SubStep : Component
    {
        public EB_GuideLayer m_guideLayer;

        public float TimeBeginShow;

        public int NowStepIndex { get; set; }

        /// <summary>Failed attempts on the pages that count them.</summary>
        public int m_iMistakeCount;

        public virtual bool CallBack_Event(string strTarget, string strEvent, float fValue) => false;

        public void SendCommBehavior(int iTempB) => SendRecord(NowStepIndex, iTempB, SecondsShown());

        /// <summary>The record of an action with the failed attempts so far.</summary>
        public void SendCommBehaviorWithMistakes(int iTempB) =>
            SendRecord(NowStepIndex, iTempB, SecondsShown() + "," + m_iMistakeCount.ToString(CultureInfo.InvariantCulture));

        private string SecondsShown() => (Time.RealtimeSinceStartup - TimeBeginShow).ToString("0.0", CultureInfo.InvariantCulture);

        protected SceneObject Node(string path) => Transform.Find(path)?.GameObject;

        protected Text TextAt(string path) => Node(path)?.GetComponent<Text>();

        protected static void SetText(Text text, int iLine)
        {
            if (text != null)
            {
                text.Value = AG_GameText.GetText(iLine);
            }
        }

        protected static void SetShown(SceneObject node, bool bShow) => node?.SetActive(bShow);

        protected void BindButton(string path, Action onClick)
        {
            if (Node(path)?.GetComponent<Button>() is { } button)
            {
                button.OnClick.AddListener(onClick);
            }
        }
    }
}
