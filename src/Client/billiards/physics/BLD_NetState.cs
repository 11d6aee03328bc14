using System.Globalization;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The network indicator: a signal icon by the measured delay, and a tip with the delay in milliseconds that closes
/// itself after 3 seconds; a slow connection opens the tip by itself.
/// </summary>
public abstract class BLD_NetState : BLD_PanelBase
{
    public const float FAIR_FROM_MS = 100f;
    public const float POOR_FROM_MS = 300f;
    public const float TIP_OPENS_FROM_MS = 500f;
    public const float TIP_SECONDS = 3f;
    public const int TIMER_CLOSE_TIP = 1;

    public Image m_imgNetIcon;
    public Button m_btnNet;
    public SceneObject m_goNetTip;
    public Text m_textTime;
    public Color m_textColor = Color.White;

    /// <summary>The game's signal icons: good, fair and poor.</summary>
    protected abstract (string Good, string Fair, string Poor) Icons { get; }

    protected override void OnCreate()
    {
        m_imgNetIcon = TransformUtil.getComponent<Image>(this, "ImgNet");
        m_btnNet = GetComponent<Button>();
        m_btnNet?.OnClick.AddListener(OnClick_ShowNetState);
        m_goNetTip = TransformUtil.getChildObj(this, "NetTip");
        m_textTime = TransformUtil.getComponent<Text>(this, "NetTip/TextNetTime");
        if (m_textTime != null)
        {
            m_textColor = m_textTime.Color;
        }
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
    }

    public override void OnEnable() => ShowNetTip(false);

    public void SetNetDelayTime(float iMilliSecond)
    {
        Create();
        Log.Info("SetNetDelayTime " + iMilliSecond.ToString(CultureInfo.InvariantCulture));
        (string good, string fair, string poor) = Icons;
        string icon = iMilliSecond >= POOR_FROM_MS ? poor : iMilliSecond >= FAIR_FROM_MS ? fair : good;
        CommonMethod.ChangeSpriteFromAssets(m_imgNetIcon, icon, false, false);
        if (m_textTime != null)
        {
            m_textTime.Value = string.Format(CultureInfo.InvariantCulture, "{0} ms", iMilliSecond);
            m_textTime.Color = iMilliSecond >= POOR_FROM_MS ? Color.Red : m_textColor;
        }
        if (iMilliSecond >= TIP_OPENS_FROM_MS)
        {
            ShowNetTip(true);
        }
    }

    /// <summary>Opens the tip for 3 seconds (again from the start when it is open), or closes it.</summary>
    public void ShowNetTip(bool bShow)
    {
        Create();
        m_goNetTip?.SetActive(bShow);
        if (bShow)
        {
            CommonExtensions.SetTimer(GameObject, TIMER_CLOSE_TIP, TIP_SECONDS, 1);
        }
    }

    public bool IsNetTipShowing => m_goNetTip != null && m_goNetTip.ActiveSelf;

    public void OnClick_ShowNetState() => ShowNetTip(!IsNetTipShowing);

    public void CallBack_OnTimer(int iTimerID, int iLeftLoopCount)
    {
        if (iTimerID == TIMER_CLOSE_TIP)
        {
            ShowNetTip(false);
        }
    }
}
