using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball scene's rules panel: the lobby's panel with tabs chosen by kind. Snooker for game 37, eight-ball
/// for any other id; it starts on no tab and plays no sound when shown.
/// </summary>
public class EB_RuleLayer : BLD_RuleLayer
{
    public enum ContentKind
    {
        CNT_8BALL = 0,
        CNT_SNOOKER = 1,
        CNT_RANK = 2,
    }

    public ContentKind m_nowContenKind;

    protected override void OnCreated()
    {
    }

    protected override BLD_Toggle_Ex AddToggle(SceneObject tab) => tab.GetComponent<EB_Toggle_Ex>() ?? tab.AddComponent<EB_Toggle_Ex>();

    public override void Show(int iGameID)
    {
        Create();
        GameObject.SetActive(true);
        ShowItem(iGameID == GAME_ID_SNOOKER ? ContentKind.CNT_SNOOKER : ContentKind.CNT_8BALL);
    }

    /// <summary>The rank kind has no tab: it is remembered and no list is shown.</summary>
    public void ShowItem(ContentKind itemKind)
    {
        bool? snooker = itemKind switch
        {
            ContentKind.CNT_SNOOKER => true,
            ContentKind.CNT_8BALL => false,
            _ => null,
        };
        m_nowContenKind = itemKind;
        SelectTab(snooker);
    }

    protected override ScrollRect ShownScroll => m_nowContenKind switch
    {
        ContentKind.CNT_8BALL => m_scrollRect_8Ball,
        ContentKind.CNT_SNOOKER => m_scrollRect_Snooker,
        _ => null,
    };

    public override void OnClick_8Ball()
    {
        BLD_SoundManage.PlayBtnSound();
        ShowItem(ContentKind.CNT_8BALL);
    }

    public override void OnClick_Snooker()
    {
        BLD_SoundManage.PlayBtnSound();
        ShowItem(ContentKind.CNT_SNOOKER);
    }
}
