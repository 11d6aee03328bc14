using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The view half of Tarnquill's logic: it hears every message after the command, reads what the command decided and
/// drives the panels, the 3D stages and the effects; it decides nothing about money, hammers or the server.
/// </summary>
public class TQ_GameLogicMediator : BaseGameLogicMediator
{
    private static TQ_GameLogicMediator gameLogicMediator;

    public TQ_TopPanel topPanel;
    public TQ_GamePanel gamePanel;
    public TQ_GameContain gameContain;

    // the server refused the login: only then does the back record name a game the player is held in
    private bool m_bAuthenRefused;

    static TQ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => gameLogicMediator = null);
    }

    public TQ_GameLogicMediator()
    {
        SceneObject root = SceneObject.Find(Slot_Base_GameScene.ROOT_3D);
        if (root == null)
        {
            Log.Error("Find 3D_Root is null");
            return;
        }
        gameContain = root.GetComponent<TQ_GameContain>() ?? root.AddComponent<TQ_GameContain>();
        gameLogicMediator = this;
    }

    public static TQ_GameLogicMediator GetInstance()
    {
        if (gameLogicMediator == null)
        {
            Log.Error("TQ_GameLogicMediator not is new");
        }
        return gameLogicMediator;
    }

    public static TQ_PlayerNode myPlay => TQ_SceneData.Player;

    public static TQ_TableItem tableItem => TQ_SceneData.Table;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case TQ_GameDefine.OPEN_PANEL:
                DoOpenPanel((string)msgContent);
                break;
            case TQ_GameDefine.CLOSE_MENU:
                topPanel?.CloseMenu();
                break;
            case GameDefine.BUY_SUCC:
                topPanel?.SetMoney(myPlay.iMoney);
                CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.paySuccess), "Successful top-up"), MsgBoxType.MESSAGE_WORNING);
                break;
            case TQ_GameDefine.CLICKWASHGOLD:
                gameContain?.GetSlotContain()?.GetWashGold()?.ShowTime();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case TQ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                GameStart();
                return;
            case TQ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                gamePanel?.GetSlotGame()?.SetResult(myPlay.iResult);
                return;
            case TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG:
                NewsArrived(pMsg, iLen);
                return;
        }
        if (S_GameLogicMediator.IsAuthenRefusal(iMsgType, pMsg))
        {
            m_bAuthenRefused = true;
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    /// <summary>A panel asked for; while a spin runs (and the player is not leaving) only the busy tip shows.</summary>
    public void DoOpenPanel(string strPanel)
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus != S_GameStatus.Idle && me.iGameStatus == 0)
        {
            topPanel?.SetTipsActive(true);
            return;
        }
        if (strPanel == "MorePanel")
        {
            topPanel?.ShowMenu();
        }
        if (strPanel == "NewsPanel")
        {
            topPanel?.SetNewsFlagActive(false);
        }
    }

    /// <summary>40976, stored by the command: the bars, the slot view and the stages built, music on, loading over.</summary>
    public void GameStart()
    {
        Slot_Base_SpeedUp.GetInstance().Init();
        topPanel?.InitGameInfo();
        gamePanel?.GetSlotGame()?.InitGameInfo();
        gameContain?.InitGameInfo();
        SoundFactory sound = SoundFactory.GetInstance();
        sound.PlayBackGroundMusic("bgm_1");
        sound.PlayEffectSound("bgn_beach", true);
        sound.StopEffectSound("bgn_underwater");
        TQ_GameController.GetInstance().LoadingFinal();
    }

    /// <summary>News booked by the command: the flag, the counters it changed.</summary>
    public void NewsArrived(byte[] pMsg, int iLen)
    {
        int len = pMsg == null ? 0 : iLen >= 0 && iLen < pMsg.Length ? iLen : pMsg.Length;
        if (!TQ_MsgReader.TryReadNews(pMsg, len, out GameStealAttackDataDef[] news) || news.Length < 1)
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        topPanel?.SetNewsFlagActive(true);
        if (me.iLossMoney > 0)
        {
            gamePanel?.GetSlotGame()?.GetJackPot()?.SetJackPotValue(me.GetBonusGrandValue(), false);
        }
        if (me.iLossHammer > 0)
        {
            topPanel?.SetHammer(me.iHammer, false);
        }
    }

    /// <summary>The low-money box: the shop where the build sells coins, else the host's lobby.</summary>
    public void ShowLackOfGold()
    {
        bool store = AgentProfiles.GetIfShowGooglePay() >= 1;
        string text = store
            ? GlobeText.GetBaseText(nameof(Tips.lackOfGold), "Lack of gold coins,please recharge or switch to other rooms.")
            : GlobeText.GetBaseText(nameof(Tips.lackOfGoldLobby), "Please topup at the lobby!");
        CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_ASK, store ? OnRecharge : OnLobbyRecharge, null, true);
    }

    public void OnRecharge() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_PANEL, "ShopPanel");

    public void OnLobbyRecharge() => QuitGameWithBackScene(0, 1);

    public void OnOpenHome() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_HOME, null);

    public void OnQualitySetting() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_PANEL, "SettingPanel");

    public override void QuitGame() => QuitGameWithBackScene(0, 0);

    public override void QuitGameToLogin() => QuitGameWithBackScene(1, 0);

    /// <summary>A kick-out with result 2: the game stays open, and the busy checks no longer hold the player.</summary>
    public override void ExitGame()
    {
        base.ExitGame();
        myPlay.iGameStatus = 1;
    }

    public void QuitGameWithBackScene(int iBackScene, int iBackEventType) =>
        S_GameLogicMediator.QuitWithBackScene(myPlay, m_bAuthenRefused, iBackScene, iBackEventType);
}
