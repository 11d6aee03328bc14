using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>The dialogs the mediator opens (shop, ranking, news, rules, settings) and the news banner.</summary>
public partial class TQ_GameLogicMediator
{
    /// <summary>The depth the dialogs open at.</summary>
    public const int DIALOG_DEPTH = 20;

    public TQ_NewsPanel newsPanel;
    public TQ_RankPanel rankPanel;
    public TQ_RulePanel rulePanel;
    public TQ_ShopPanel shopPanel;
    public TQ_SettingPanel settingPanel;
    public TQ_BullPanel bullPanel;

    /// <summary>Takes a placed panel of this file's kinds into its field; false for any other.</summary>
    public bool TakePanel(SceneObject panel)
    {
        switch (panel.GetComponent<BasePanel>())
        {
            case TQ_NewsPanel news: newsPanel = news; return true;
            case TQ_RankPanel rank: rankPanel = rank; return true;
            case TQ_RulePanel rule: rulePanel = rule; return true;
            case TQ_ShopPanel shop: shopPanel = shop; return true;
            case TQ_SettingPanel setting: settingPanel = setting; return true;
            case TQ_BullPanel bull: bullPanel = bull; return true;
            case TQ_AttackPanel attack: attackPanel = attack; return true;
            case TQ_StolePanel stole: stolePanel = stole; return true;
            case TQ_TargetPanel target: targetPanel = target; return true;
        }
        return false;
    }

    /// <summary>The dialog of a "tqOpenPanel" name; none for the more-menu or an unknown name.</summary>
    public BasePanel Dialog(string strPanel) => strPanel switch
    {
        "ShopPanel" => shopPanel,
        "RankPanel" => rankPanel,
        "NewsPanel" => newsPanel,
        "RulePanel" => rulePanel,
        "SettingPanel" => settingPanel,
        _ => null,
    };

    private void OpenDialog(string strPanel) => Dialog(strPanel)?.ShowUI(true, DIALOG_DEPTH, null);

    /// <summary>The banner of the newest news, only while the spin button is on screen (no fishing, no island).</summary>
    private void ShowNewsBanner()
    {
        if (gamePanel?.GetSlotGame()?.GetSlotSpin() is TQ_SlotSpin spin && spin.GameObject.ActiveInHierarchy)
        {
            bullPanel?.ShowUI(true, 0, null);
        }
    }
}
