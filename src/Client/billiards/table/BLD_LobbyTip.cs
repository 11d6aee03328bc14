using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>A speech bubble beside a lobby button: shows a text for a while, hidden at creation.</summary>
public class BLD_LobbyTip : Component
{
    private const int TIMER_HIDE = 1;

    public Text m_textTip;

    private bool m_bCreated;

    public override void Awake() => Create();

    private void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        m_textTip = GameObject.GetComponentInChildren<Text>(true);
        GameObject.SetActive(false);
    }

    public void ShowTip(string strText, float fShowTime)
    {
        Create();
        if (m_textTip != null)
        {
            m_textTip.Value = strText;
        }
        GameObject.SetActive(true);
        CommonExtensions.InitTimer_CallBack(GameObject, (id, _) =>
        {
            if (id == TIMER_HIDE)
            {
                Hide();
            }
        });
        CommonExtensions.SetTimer(GameObject, TIMER_HIDE, fShowTime, 1);
    }

    public void Hide()
    {
        Create();
        GameObject.SetActive(false);
    }
}
