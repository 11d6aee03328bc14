using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.active;

// The slot bars' and panels' words every slot game answers alike: the spin and stop buttons, the shop, the top-up,
// the rules, the broadcast banner, the event coins and leaving.
public partial class Slot_Active_LogicMediator
{
    public const string LINE_EXIT = "Line13";
    public const string EXIT_DEFAULT = "Exit Game?";
    public const string LACK_OF_GOLD_LOBBY_DEFAULT = "Please topup at the lobby!";
    public const string PAY_SUCCESS_DEFAULT = "Successful top-up";

    /// <summary>Seconds the win displays take to count a win up.</summary>
    public const float GOLD_ROLL_TIME = 1f;

    protected Slot_Base_BottomPanel Bottom => m_bottomPanel as Slot_Base_BottomPanel;

    protected Slot_Base_TopPanel Top => m_topPanel as Slot_Base_TopPanel;

    /// <summary>One of the panels' words, answered; false for any other name.</summary>
    protected bool HandleSlotPanelMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case S_GameDefine.SHOWSHOPPANEL:
                ShowShopPanel();
                return true;
            case S_GameDefine.SHOWSHOPCHANNELPANEL:
                m_shopChannelPanel?.ShowUI((ProductInfo)msgContent);
                return true;
            case GameDefine.BUY_SUCC:
                Top?.SetGoldRollAdd(((long[])msgContent)[1], GOLD_ROLL_TIME);
                CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.paySuccess), PAY_SUCCESS_DEFAULT), MsgBoxType.MESSAGE_WORNING);
                return true;
            case S_GameDefine.SHOWRULEPANEL:
                m_rulePanel?.ShowUI(true);
                return true;
            case S_GameDefine.SHOWBULLPANEL:
                // the banner waits for the loading screen to go
                if (!IsShown(Slot_Base_LoadingPanel.GetInstance()))
                {
                    (m_bullPanel as Slot_Base_BullPanel)?.ShowUI();
                }
                return true;
            case S_GameDefine.ACTCOINFLYEND:
                Top?.RefrashActCoin();
                return true;
            case EXIT_MSG:
                CMsgBox.ShareMsgBox().Show(GameText(LINE_EXIT, EXIT_DEFAULT), MsgBoxType.MESSAGE_ASK, QuitGame);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The bar's spin words, answered; false for any other name. A spin greys the bar first; the player's stop greys the stop button.</summary>
    protected bool HandleSpinMsg(string strMsgType)
    {
        switch (strMsgType)
        {
            case S_GameDefine.SPIN:
                Bottom?.ShowGray();
                RespondSpin();
                return true;
            case S_GameDefine.AUTOSPIN:
                RespondSpin();
                return true;
            case S_GameDefine.STOPSPIN:
                Bottom?.ShowStopBtn(0);
                HandStop();
                return true;
            default:
                return false;
        }
    }

    /// <summary>What the command booked for the spin: the game starts it, or frees the bar after a refusal.</summary>
    public virtual void RespondSpin()
    {
    }

    /// <summary>The player's stop reaches the game's reels.</summary>
    protected virtual void HandStop()
    {
    }

    public override void QuitGame() => QuitGameWithBackScene(0, 0);

    public override void QuitGameToLogin() => QuitGameWithBackScene(1, 0);

    /// <summary>Back to the host's lobby for lack of money.</summary>
    public void OnLobbyRecharge() => QuitGameWithBackScene(0, 1);

    /// <summary>Agents that pay through a third party send the player to the lobby to top up; others open the shop.</summary>
    public void ShowShopPanel()
    {
        if (AgentProfiles.GetThirdVacType() != 0)
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.lackOfGoldLobby), LACK_OF_GOLD_LOBBY_DEFAULT), MsgBoxType.MESSAGE_ASK, OnLobbyRecharge);
            return;
        }
        m_shopPanel?.ShowUI();
    }

    /// <summary>A slot game text: the game's own table first, then the slot texts merged into the base table.</summary>
    protected static string GameText(string strKey, string strDefault) => GlobeText.GetGameText(strKey, GlobeText.GetBaseGameText(strKey, strDefault));
}
