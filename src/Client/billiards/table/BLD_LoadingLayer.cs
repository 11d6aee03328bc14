using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The full-screen loading panel of the billiards scenes, and their way from one to another. A scene shows it while
/// its packs load, with rotating tips; when loading ends early the bar refills until the minimum time is over, then
/// the scene is called back. A switch covers the screen and loads the next scene asynchronously; a scene that goes
/// on into the next at once fills only its part of the bar, and the next one's load the rest.
/// </summary>
public class BLD_LoadingLayer : BLD_PartBase
{
    public enum ShowType
    {
        ST_NO_TYPE = 0,
        ST_LOBBY = 1,
        ST_8BALL = 2,
        ST_SNOOKER = 3,
    }

    public const string SCENE_LOBBY = "BLD_Scene_Lobby";
    public const string SCENE_8BALL = "BLD_Scene_8Ball";
    public const string SCENE_SNOOKER = "BLD_Scene_Snooker";

    /// <summary>The template of the layer, in the packs the pre-loading scene keeps (asset group 99).</summary>
    public const string TEMPLATE_NAME = "bld_loading_Layer";
    public const string TIPS_FILE = "bld_loading_tips_conf";
    public const int TIPS_ASSET_GROUP = 99;

    /// <summary>Tips of one show type are keys 1 to this; the list ends at the first missing or empty key.</summary>
    public const int MAX_TIP_COUNT = 15;

    public const string KEY_FIRST_SHOW_TIP = "first_show_tip";

    /// <summary>Seconds each tip stays.</summary>
    public const float TIP_INTERVAL = 5f;

    // the marker runs from x = -452 at 0 % to x = 438 at 100 %
    public const float BALL_START_X = -452f;
    public const float BALL_RUN_LENGTH = 890f;

    private const int TIMER_TIP = 1;

    public delegate void CallBack_ShowLoadOK();

    /// <summary>The live layer; emptied when it is destroyed.</summary>
    public static BLD_LoadingLayer Instance { get; private set; }

    /// <summary>The player never finished this loading on this device: the first-time tip and a percentage with one decimal.</summary>
    public bool IsFirstTime { get; set; }

    /// <summary>The minimum time has passed since loading was done.</summary>
    public bool IsShowLoadingOK { get; private set; }

    public SceneObject m_goProcessBar;
    public Text m_textProcessPercent;
    public Image m_imgProcess;
    public Text m_textTip;
    public Image m_imgLogo;
    public Image m_imgBall;
    public float m_fMinShowTime;
    public float m_fTimeAssetOK;
    public bool m_bIsAssetLoadOK;
    public bool m_bShowEmptyProcess;
    public CallBack_ShowLoadOK m_callback_showloadOK;

    /// <summary>Progress 0 to 1; a scene that sets it directly calls <see cref="RefreshProcess"/>.</summary>
    public float m_fProcessLoadRes;

    /// <summary>
    /// The part of the bar this load fills: from where the load before it left the bar (0 for a fresh bar) to its own
    /// end (1 unless a scene that goes on into another at once stops short of full).
    /// </summary>
    public float m_fProcessFrom;
    public float m_fProcessTo = 1f;

    // where a finished load that stopped short of full left the bar as its scene switched away: the next scene's
    // load goes on from there, so that the two loads rise as one bar
    private static float s_fCarriedProcess;

    public string m_strFirstLoadTips;
    public Dictionary<ShowType, List<string>> m_dicTip;
    public ShowType m_nowShowType;
    public List<string> m_listNowUseToShow = new();
    public bool m_bShowChangeScene;
    public string m_strSceneName = "";

    static BLD_LoadingLayer()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Instance = null;
            s_fCarriedProcess = 0f;
        });
    }

    /// <summary>The engine scene of a show type; empty for the others.</summary>
    public static string SceneNameOf(ShowType showType) => showType switch
    {
        ShowType.ST_LOBBY => SCENE_LOBBY,
        ShowType.ST_8BALL => SCENE_8BALL,
        ShowType.ST_SNOOKER => SCENE_SNOOKER,
        _ => "",
    };

    // a scene adds the component to the inactive template copy: it is created on waking or on first use
    protected override void OnCreate()
    {
        Instance = this;
        m_dicTip = new Dictionary<ShowType, List<string>>
        {
            [ShowType.ST_LOBBY] = new List<string>(),
            [ShowType.ST_8BALL] = new List<string>(),
            [ShowType.ST_SNOOKER] = new List<string>(),
        };
        m_goProcessBar = TransformUtil.getChildObj(this, "ProgressBar");
        m_textProcessPercent = TransformUtil.getComponent<Text>(this, "TextPercent");
        m_imgProcess = TransformUtil.getComponent<Image>(this, "ProgressBar/ImgBar");
        m_textTip = TransformUtil.getComponent<Text>(this, "TextTip");
        m_imgLogo = TransformUtil.getComponent<Image>(this, "ImgLogo");
        m_imgBall = TransformUtil.getComponent<Image>(this, "ProgressBar/ball");
        GameObject.SetActive(false);
        CommonExtensions.InitTimer_CallBack(GameObject, OnTimer);
    }

    public override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shows the layer for a load of that kind, on screen for at least <paramref name="fMinShowTime"/> seconds.</summary>
    public void Show(ShowType showType, float fMinShowTime)
    {
        Create();
        if (m_bShowChangeScene)
        {
            return;
        }
        SetText(m_textTip, "");
        m_nowShowType = showType;
        CommonExtensions.KillAllTimer(GameObject);
        if (m_dicTip.TryGetValue(showType, out List<string> tips))
        {
            if (tips.Count == 0)
            {
                ReadTips(showType, tips);
            }
            m_listNowUseToShow = new List<string>(tips);
            Shuffle(m_listNowUseToShow);
            if (IsFirstTime && !string.IsNullOrEmpty(m_strFirstLoadTips))
            {
                m_listNowUseToShow.Add(m_strFirstLoadTips);
            }
            if (m_listNowUseToShow.Count > 0)
            {
                SetText(m_textTip, m_listNowUseToShow[^1]);
                if (m_listNowUseToShow.Count > 1)
                {
                    CommonExtensions.SetTimer(GameObject, TIMER_TIP, TIP_INTERVAL, 0);
                }
            }
        }
        m_fMinShowTime = Time.RealtimeSinceStartup + fMinShowTime;
        IsShowLoadingOK = false;
        m_bIsAssetLoadOK = false;
        m_bShowEmptyProcess = false;
        GameObject.SetActive(true);
        m_imgLogo?.GameObject.SetActive(showType == ShowType.ST_8BALL);
        m_fProcessFrom = s_fCarriedProcess;
        m_fProcessTo = 1f;
        s_fCarriedProcess = 0f;
        m_fProcessLoadRes = 0f;
        RefreshProcess();
    }

    /// <summary>
    /// This load fills the bar only up to <paramref name="fTo"/>: its scene goes on into another one at once, whose
    /// load fills the rest.
    /// </summary>
    public void ShowUpTo(float fTo)
    {
        Create();
        m_fProcessTo = Math.Clamp(fTo, m_fProcessFrom, 1f);
        RefreshProcess();
    }

    /// <summary>The share of the whole bar shown now.</summary>
    public float ShownProcess => m_fProcessFrom + (m_fProcessTo - m_fProcessFrom) * Math.Clamp(m_fProcessLoadRes, 0f, 1f);

    /// <summary>The tips of a show type from the tips file, in the scene's language; a missing file leaves the list empty.</summary>
    private void ReadTips(ShowType showType, List<string> tips)
    {
        if (AssetUtil.GetAsset(TIPS_ASSET_GROUP, TIPS_FILE) is not TextAsset text)
        {
            return;
        }
        var conf = new ConfFileReader();
        conf.LoadStr(text.Text);
        string section = "lang_" + LanguageType().ToString(CultureInfo.InvariantCulture);
        string prefix = showType switch
        {
            ShowType.ST_LOBBY => "text_lobby_",
            ShowType.ST_8BALL => "text_8ball_",
            _ => "text_snooker_",
        };
        for (int i = 1; i <= MAX_TIP_COUNT; i++)
        {
            string tip = conf.GetString(section, prefix + i.ToString(CultureInfo.InvariantCulture), "");
            if (string.IsNullOrEmpty(tip))
            {
                break;
            }
            tips.Add(tip);
        }
        if (IsFirstTime && m_strFirstLoadTips == null)
        {
            m_strFirstLoadTips = conf.GetString(section, KEY_FIRST_SHOW_TIP, "");
        }
    }

    // the scene's global parameters say the language; before a scene registered them, the framework's default
    private static int LanguageType() =>
        GDUtil.allGlobalParams.TryGetValue(GDUtil.ActiveSceneName, out FactoryGlobalParams globals) && globals != null
            ? globals.m_iLanguageType
            : new FactoryGlobalParams().m_iLanguageType;

    /// <summary>More than two tips are mixed: as many swaps of two random places as there are tips.</summary>
    private static void Shuffle(List<string> list)
    {
        if (list.Count <= 2)
        {
            return;
        }
        for (int n = 0; n < list.Count; n++)
        {
            int a = Random.Shared.Next(list.Count);
            int b = Random.Shared.Next(list.Count);
            if (a != b)
            {
                (list[a], list[b]) = (list[b], list[a]);
            }
        }
    }

    private void OnTimer(int iTimerID, int iLeftLoopCount)
    {
        if (iTimerID != TIMER_TIP || m_listNowUseToShow.Count == 0)
        {
            return;
        }
        string tip = m_listNowUseToShow[0];
        SetText(m_textTip, tip);
        if (m_listNowUseToShow.Count > 1)
        {
            m_listNowUseToShow.RemoveAt(0);
            m_listNowUseToShow.Add(tip);
        }
    }

    public void SetProcess(float fProcess)
    {
        m_fProcessLoadRes = fProcess;
        RefreshProcess();
    }

    /// <summary>Draws the progress: the bar's fill, the percentage and the marker along the bar.</summary>
    public void RefreshProcess()
    {
        Create();
        float p = ShownProcess;
        if (m_imgProcess != null)
        {
            m_imgProcess.FillAmount = p;
        }
        SetText(m_textProcessPercent, PercentText(p, IsFirstTime));
        if (m_imgBall != null)
        {
            Vector3 at = m_imgBall.Transform.LocalPosition;
            m_imgBall.Transform.LocalPosition = at with { X = p * BALL_RUN_LENGTH + BALL_START_X };
        }
    }

    /// <summary>A progress as a percentage: one decimal (first load), else the whole percent dropping the fraction.</summary>
    public static string PercentText(float fProcess, bool bOneDecimal)
    {
        float percent = Math.Clamp(Math.Clamp(fProcess, 0f, 1f) * 100f, 0f, 100f);
        return bOneDecimal
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0}%", percent)
            : string.Format(CultureInfo.InvariantCulture, "{0}%", (int)percent);
    }

    /// <summary>
    /// The scene's packs are in: the callback runs once the minimum show time is over, at once when it is; until then
    /// the bar refills from empty.
    /// </summary>
    public void AssetLoadOK(CallBack_ShowLoadOK callBackShowLoadOK)
    {
        Create();
        m_bIsAssetLoadOK = true;
        m_callback_showloadOK = callBackShowLoadOK;
        m_fTimeAssetOK = Time.RealtimeSinceStartup;
        IsShowLoadingOK = m_fTimeAssetOK >= m_fMinShowTime;
        if (IsShowLoadingOK)
        {
            m_callback_showloadOK?.Invoke();
            return;
        }
        m_fProcessLoadRes = 0f;
        RefreshProcess();
        m_bShowEmptyProcess = true;
    }

    public override void Update()
    {
        if (!m_bShowEmptyProcess)
        {
            return;
        }
        float now = Time.RealtimeSinceStartup;
        IsShowLoadingOK = now >= m_fMinShowTime;
        m_fProcessLoadRes = (now - m_fTimeAssetOK) / (m_fMinShowTime - m_fTimeAssetOK);
        RefreshProcess();
        if (IsShowLoadingOK && m_callback_showloadOK != null)
        {
            m_bShowEmptyProcess = false;
            m_callback_showloadOK();
        }
    }

    public void Hide()
    {
        Create();
        GameObject.SetActive(false);
    }

    public void Close() => Hide();

    /// <summary>
    /// Covers the screen and loads the scene of the show type asynchronously; the new scene replaces this one and
    /// this layer with it. A type without a scene, a scene the engine does not know or a switch under way does nothing.
    /// </summary>
    public void ShowWhenChangeScene(ShowType showType)
    {
        Create();
        if (m_bShowChangeScene)
        {
            return;
        }
        string name = SceneNameOf(showType);
        if (name.Length == 0 || EngineLoop.Current == null || !EngineLoop.Current.Scenes.IsRegistered(name))
        {
            return;
        }
        m_nowShowType = showType;
        m_strSceneName = name;
        m_bShowChangeScene = true;
        s_fCarriedProcess = m_bIsAssetLoadOK && m_fProcessTo < 1f ? m_fProcessTo : 0f;
        Transform top = SceneObject.Find("UI_Root")?.Transform.Find("UI Canvas/100");
        if (top != null)
        {
            TransformUtil.setChildParent(top, GameObject, false);
        }
        GameObject.SetActive(true);
        m_goProcessBar?.SetActive(false);
        m_textTip?.GameObject.SetActive(false);
        m_textProcessPercent?.GameObject.SetActive(false);
        m_imgLogo?.GameObject.SetActive(false);
        StartCoroutine(AsynChangeScene());
    }

    private IEnumerator AsynChangeScene()
    {
        yield return null;
        yield return new WaitForSeconds(0.1f);
        SceneLoadOperation op = EngineLoop.Current.Scenes.LoadSceneAsync(m_strSceneName);
        if (op != null)
        {
            op.AllowSceneActivation = true;
            while (!op.IsDone)
            {
                yield return null;
            }
        }
        m_bShowChangeScene = false;
    }

    private static void SetText(Text text, string value) => CommonExtensions.SetTextValue(text, value);
}
