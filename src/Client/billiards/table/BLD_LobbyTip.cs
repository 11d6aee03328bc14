using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>A speech bubble beside a lobby button that fits its text and hides itself after a while; hidden at creation.</summary>
public class BLD_LobbyTip : BLD_PanelBase
{
    public const float MIN_WIDTH = 245f;
    public const float MIN_HEIGHT = 52f;
    public const float PAD_WIDTH = 50f;
    public const float PAD_HEIGHT = 30f;

    private const int TIMER_HIDE = 1;

    public Image m_imgBG;
    public Text m_textTip;

    protected override void OnCreate()
    {
        m_imgBG = TransformUtil.getComponent<Image>(this, "bg");
        m_textTip = TransformUtil.getComponent<Text>(this, "bg/Text");
        CommonExtensions.InitTimer_CallBack(GameObject, (id, _) =>
        {
            if (id == TIMER_HIDE)
            {
                Hide();
            }
        });
        GameObject.SetActive(false);
    }

    public void ShowTip(string strText, float fShowTime)
    {
        Create();
        GameObject.SetActive(true);
        CommonExtensions.KillAllTimer(GameObject);
        if (m_textTip != null && m_textTip.Value != strText)
        {
            m_textTip.Value = strText ?? "";
            if (m_imgBG != null)
            {
                // the width first: the text wraps to it, and its height follows from the wrapped lines
                RectTransform bg = m_imgBG.RectTransform;
                bg.SizeDelta = new Vector2(MathF.Max(MIN_WIDTH, m_textTip.PreferredWidth + PAD_WIDTH), bg.SizeDelta.Y);
                bg.SizeDelta = new Vector2(bg.SizeDelta.X, MathF.Max(MIN_HEIGHT, m_textTip.PreferredHeight + PAD_HEIGHT));
            }
        }
        if (fShowTime > 0)
        {
            CommonExtensions.SetTimer(GameObject, TIMER_HIDE, fShowTime, 1);
        }
    }
}
