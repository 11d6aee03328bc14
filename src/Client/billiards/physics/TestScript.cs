using System.Globalization;
using System.Text;
using Norva.Engine;
using Norva.Engine.UI;
#if NORVA_TEST_TOOLS
using Norva.Client.framework;
#endif

namespace Norva.Client.billiards.physics;

/// <summary>
/// What the test overlay asks of the billiards scene it sits in: the quality levels, the cameras' post-processing,
/// the cue ball's aim line and the test sends. The scene hands it over, so the overlay knows no game.
/// </summary>
public interface IBilliardsTestTargets
{
    /// <summary>Steps the quality level and gives its name; null when the scene has no quality manager.</summary>
    string ChangeQuality(int iAddLevel);

    /// <summary>Whether the scene's camera controller is there to take a post-processing mode.</summary>
    bool HasCameraController { get; }

    void SetPostProcessingType(int iType);

    void RefreshAimLine();

    void TestSendHitBall();

    void TestSendGameEnd();

    void TestSendLeave();
}

/// <summary>
/// The testers' overlay of the billiards tables: trace modes, long aim lines, quality and post-processing steps, two
/// frame-rate figures, the physics' shot timings and test sends. It exists only in test builds and only for the test
/// agent profile: a live-server build could otherwise be switched to send test records by a local profile copy.
/// Everywhere else it removes itself at creation and every reader sees no overlay.
/// </summary>
public class TestScript : Component, IBilliardsTestOverlay
#if NORVA_TEST_TOOLS
    , IOnGui
#endif
{
    public const long TICKS_PER_SECOND = 10_000_000;
    public const long WINDOW_TICKS = TICKS_PER_SECOND;
    public const long WINDOW_TICKS_1_10 = TICKS_PER_SECOND / 10;
    public const string KEY_MODE = "mode";

    public const string TEXT_INFO_SHOWN = "测试信息\n隐藏";
    public const string TEXT_INFO_HIDDEN = "测试信息\n显示";
    public const string TEXT_AIM_LONG = "瞄准线\n长";
    public const string TEXT_AIM_SHORT = "瞄准线\n短";
    public const string TEXT_QUALITY = "画质等级\n{0}";

    private static TestScript m_pInstance;

    public float _FPS;
    public int _FrameCount;
    public long _LastTimeTicks;
    public float _FPS_1_10;
    public int _FrameCount_1_10;
    public long _LastTimeTicks_1_10;

    public bool m_bIsShowTestInfo;
    public SceneObject m_goTestInfoRoot;
    public Text m_textOfTestBtn;
    public Text m_textShootInfo;
    public Text m_textOfTestType;
    public Text m_textOfQuality;
    public Text m_textOfAimLine;
    public Text m_textOfPost;
    public SceneObject m_goBtnAimLen;
    public SceneObject m_goBtnBackGround;
    public SceneObject m_goBtnForceGround;
    public int m_iPostProcessingType;

    /// <summary>The scene's quality, cameras, aim line and sender.</summary>
    public IBilliardsTestTargets m_targets;

    static TestScript()
    {
        ProcessState.Register(ResetOrder.Client, () => m_pInstance = null);
    }

    /// <summary>The live overlay, or none; setting it has no effect.</summary>
    public static TestScript Instance
    {
        get => IsHaveInstance() ? m_pInstance : null;
        set { }
    }

    /// <summary>Whether a live overlay exists; every reader asks this first.</summary>
    public static bool IsHaveInstance() => IsAlive(m_pInstance);

    /// <summary>Whether the aim lines are to be drawn long: only while a live overlay says so.</summary>
    public static bool IsLongAimLine() => IsHaveInstance() && m_pInstance.LongAimLine;

    /// <summary>Trace mode: 0 none, 1 simplified, 2 detailed.</summary>
    public int TestType { get; set; }

    public bool LongAimLine { get; set; }

    public bool PocketSoundPlay1 { get; set; } = true;

    public string ShootInfoText
    {
        set
        {
            if (m_textShootInfo != null)
            {
                m_textShootInfo.Value = value ?? "";
            }
        }
    }

    /// <summary>Frames per second over a window: frames x one second in ticks / the window's ticks, in whole numbers.</summary>
    public static long FramesPerSecond(int iFrames, long liElapsedTicks) => liElapsedTicks <= 0 ? 0 : iFrames * TICKS_PER_SECOND / liElapsedTicks;

    /// <summary>One frame counted in a window of at least <paramref name="liWindow"/> ticks; true when it closed and restarted.</summary>
    public static bool CountFrame(ref int iFrames, ref long liStart, ref float fFps, long liNow, long liWindow)
    {
        iFrames += 1;
        long elapsed = liNow - liStart;
        if (elapsed < liWindow)
        {
            return false;
        }
        fFps = FramesPerSecond(iFrames, elapsed);
        liStart = liNow;
        iFrames = 0;
        return true;
    }

    public static string TestTypeText(int iType) => iType switch
    {
        1 => "球滚动轨迹\n简化",
        2 => "球滚动轨迹\n详细",
        _ => "球滚动轨迹\n默认",
    };

    public static string PostProcessingText(int iType) => iType switch
    {
        1 => "后处理\nFXAA",
        2 => "后处理\nSMAA-LOW",
        3 => "后处理\nSMAA-MID",
        4 => "后处理\nSMAA-HIGH",
        _ => "后处理\n无",
    };

    public static long NowTicks() => (long)(Time.RealtimeSinceStartupDouble * TICKS_PER_SECOND);

#if NORVA_TEST_TOOLS
    public override void Awake()
    {
        if (!AgentProfiles.IsTest() || IsHaveInstance())
        {
            Destroy(GameObject);
            return;
        }
        m_pInstance = this;
        FindLayout();
        SetShowTestInfo(m_bIsShowTestInfo);
        SetTestType(TestType);
        RefreshAimLine();
        m_goBtnBackGround?.SetActive(false);
        m_goBtnForceGround?.SetActive(false);
    }

    public override void Start()
    {
        if (!IsLive)
        {
            return;
        }
        ChangeQuality(0);
        RefreshPostProcessing();
        _LastTimeTicks = _LastTimeTicks_1_10 = NowTicks();
        Prefs.SetInt(KEY_MODE, Prefs.GetInt(KEY_MODE, 0) % 2);
        LogSystemInfo();
    }

    public override void Update()
    {
        if (!IsLive)
        {
            return;
        }
        long now = NowTicks();
        CountFrame(ref _FrameCount, ref _LastTimeTicks, ref _FPS, now, WINDOW_TICKS);
        CountFrame(ref _FrameCount_1_10, ref _LastTimeTicks_1_10, ref _FPS_1_10, now, WINDOW_TICKS_1_10);
    }

    public void OnGUI()
    {
        if (!IsLive)
        {
            return;
        }
        Gui.Label(new RectF(50, 90, 100, 100), "FPS:" + _FPS.ToString(CultureInfo.InvariantCulture));
        Gui.Label(new RectF(50, 120, 100, 100), "FPS:" + _FPS_1_10.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnDestroy()
    {
        if (m_pInstance != this)
        {
            return;
        }
        m_pInstance = null;
        if (PhysicsManager.Instance is { } pm && ReferenceEquals(pm.m_testOverlay, this))
        {
            pm.m_testOverlay = null;
        }
    }

    private bool IsLive => m_pInstance == this;

    // the overlay's parts by their names in its layout
    private void FindLayout()
    {
        m_goTestInfoRoot = Node("TestInfo");
        m_textOfTestBtn = TextOf("Btn_ShowTestInfo/Text");
        m_textShootInfo = TextOf("TestInfo/ShootInfo");
        m_textOfTestType = TextOf("TestInfo/Btn_TestType/Text");
        m_textOfQuality = TextOf("TestInfo/Btn_Quality/Text");
        m_textOfAimLine = TextOf("TestInfo/Btn_AimLen/Text");
        m_textOfPost = TextOf("TestInfo/Btn_Post/Text");
        m_goBtnAimLen = Node("TestInfo/Btn_AimLen");
        m_goBtnBackGround = Node("TestInfo/Btn_BackGround");
        m_goBtnForceGround = Node("TestInfo/Btn_ForceGround");
        Bind("Btn_ShowTestInfo", OnClick_ChangeShowTestInfo);
        Bind("TestInfo/Btn_TestType", OnClick_ChangeTestType);
        Bind("TestInfo/Btn_Quality", OnClick_ChangeQuality);
        Bind("TestInfo/Btn_ZVKMode", OnClick_ChangeZVKMode);
        Bind("TestInfo/Btn_AimLen", OnClick_ChangeAimLine);
        Bind("TestInfo/Btn_Post", OnClick_PostProcessing);
        Bind("TestInfo/Btn_HIT", OnClick_HIT);
        Bind("TestInfo/Btn_GameEnd", OnClick_GameEnd);
        Bind("TestInfo/Btn_Leave", OnClick_Leave);
        Bind("TestInfo/Btn_BackGround", OnClick_BackGround);
        Bind("TestInfo/Btn_ForceGround", OnClick_ForceGround);
    }

    private SceneObject Node(string path) => Transform.Find(path)?.GameObject;

    private Text TextOf(string path) => Node(path)?.GetComponent<Text>();

    private void Bind(string path, Action onClick)
    {
        if (Node(path)?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(onClick);
        }
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    public void SetShowTestInfo(bool bShow)
    {
        m_bIsShowTestInfo = bShow;
        m_goTestInfoRoot?.SetActive(bShow);
        SetText(m_textOfTestBtn, bShow ? TEXT_INFO_SHOWN : TEXT_INFO_HIDDEN);
    }

    public void OnClick_ChangeShowTestInfo() => SetShowTestInfo(!m_bIsShowTestInfo);

    /// <summary>The trace mode, and every ball's trace drawn again by it.</summary>
    public void SetTestType(int iType)
    {
        TestType = iType;
        SetText(m_textOfTestType, TestTypeText(iType));
        if (PhysicsManager.Instance is not { } pm || !IsAlive(pm))
        {
            return;
        }
        for (int id = 0; id < pm.BallCount; id++)
        {
            pm.GetBallByID(id)?.DrawTraceLine();
        }
    }

    public void OnClick_ChangeTestType() => SetTestType((TestType + 1) % 3);

    public void RefreshAimLine() => SetText(m_textOfAimLine, LongAimLine ? TEXT_AIM_LONG : TEXT_AIM_SHORT);

    public void OnClick_ChangeAimLine()
    {
        LongAimLine = !LongAimLine;
        RefreshAimLine();
        m_targets?.RefreshAimLine();
    }

    public void ChangeQuality(int iAddLevel)
    {
        if (m_targets?.ChangeQuality(iAddLevel) is { } name)
        {
            SetText(m_textOfQuality, string.Format(CultureInfo.InvariantCulture, TEXT_QUALITY, name));
        }
    }

    public void OnClick_ChangeQuality() => ChangeQuality(1);

    public void OnClick_ChangeZVKMode() => Prefs.SetInt(KEY_MODE, (Prefs.GetInt(KEY_MODE, 0) + 1) % 2);

    public void OnClick_PostProcessing()
    {
        m_iPostProcessingType = (m_iPostProcessingType + 1) % 5;
        RefreshPostProcessing();
    }

    /// <summary>The mode to the cameras and its label; without a camera controller neither changes.</summary>
    public void RefreshPostProcessing()
    {
        if (m_targets == null || !m_targets.HasCameraController)
        {
            return;
        }
        SetText(m_textOfPost, PostProcessingText(m_iPostProcessingType));
        m_targets.SetPostProcessingType(m_iPostProcessingType);
    }

    public void OnClick_HIT() => m_targets?.TestSendHitBall();

    public void OnClick_GameEnd() => m_targets?.TestSendGameEnd();

    public void OnClick_Leave() => m_targets?.TestSendLeave();

    public void OnClick_BackGround()
    {
    }

    public void OnClick_ForceGround()
    {
    }

    // The device's graphics facts for the testers' logs; the device's unique identifier is not among them.
    private static void LogSystemInfo()
    {
        var sb = new StringBuilder("SystemInfo : \n");
        Fact(sb, "deviceModel", Device.Model);
        Fact(sb, "deviceName", Device.Name);
        Fact(sb, "operatingSystem", Device.OperatingSystem);
        Fact(sb, "graphicsDeviceVersion", Device.GraphicsDeviceVersion);
        Fact(sb, "systemMemorySize", Device.SystemMemorySize.ToString(CultureInfo.InvariantCulture));
        Fact(sb, "processorCount", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        Log.Info(sb.ToString());
        Log.Info(Fact(new StringBuilder("SystemInfo : \n"), "unsupportedIdentifier", "n/a").ToString());
    }

    private static StringBuilder Fact(StringBuilder sb, string name, string value) => sb.Append(name.PadRight(28)).Append("= ").Append(value).Append('\n');
#else
    // not a test build: no overlay
    public override void Awake() => Destroy(GameObject);
#endif
}
