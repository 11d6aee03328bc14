using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// A plain loading overlay: a bar, a percentage and a first-time tip, whose progress never goes back. It acts
/// wherever a layout carries it; the eight-ball scene itself shows the billiards loading layer.
/// </summary>
public class EB_LoadingLayer : BLD_PartBase
{
    public const string PATH_TEXT = "Text";
    public const string PATH_BAR = "progressbar/bar";
    public const string PATH_TIP = "TextTip";

    /// <summary>The live overlay, or none.</summary>
    public static EB_LoadingLayer Instance { get; private set; }

    /// <summary>First load on this device: the tip shows and the percentage has one decimal.</summary>
    public bool IsFirstTime { get; set; }

    public Text m_textProcessPercent;
    public Image m_imgProcess;

    /// <summary>The progress, nominally 0 to 1; kept as given, clamped only when drawn.</summary>
    public float m_fProcessLoadRes;

    public Transform m_tsTextFirstTimeTip;

    static EB_LoadingLayer()
    {
        ProcessState.Register(ResetOrder.Client, () => Instance = null);
    }

    // found on waking, or on first use when the component was added to an inactive layout
    protected override void OnCreate()
    {
        Instance = this;
        m_textProcessPercent = TransformUtil.getComponent<Text>(this, PATH_TEXT);
        m_imgProcess = TransformUtil.getComponent<Image>(this, PATH_BAR);
        // the tip is optional: its absence is no fault worth a log line
        m_tsTextFirstTimeTip = Transform.Find(PATH_TIP);
        GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Show()
    {
        Create();
        GameObject.SetActive(true);
        m_tsTextFirstTimeTip?.GameObject.SetActive(IsFirstTime);
        SetProcess(0f);
    }

    public void Hide()
    {
        Create();
        GameObject.SetActive(false);
    }

    /// <summary>A progress at or above the stored one replaces it; a lower one is refused with a log line. The display is redrawn either way.</summary>
    public void SetProcess(float fProcess)
    {
        Create();
        if (fProcess >= m_fProcessLoadRes)
        {
            m_fProcessLoadRes = fProcess;
        }
        else
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "loading process err {0} > {1}", m_fProcessLoadRes, fProcess));
        }
        RefreshProcess();
    }

    public void RefreshProcess()
    {
        Create();
        if (m_imgProcess != null)
        {
            m_imgProcess.FillAmount = Math.Clamp(m_fProcessLoadRes, 0f, 1f);
        }
        if (m_textProcessPercent != null)
        {
            m_textProcessPercent.Value = BLD_LoadingLayer.PercentText(m_fProcessLoadRes, IsFirstTime);
        }
    }

    // a progress stored while hidden shows as soon as the overlay is active again
    public override void Update() => RefreshProcess();
}
