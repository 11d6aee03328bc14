/*
 * Turns messages the command has already handled into what the player sees. A round runs from Spin
 * through RollReBound as reels stop to AllRollStop, which picks CoinWin or LineEffect;
 * CheckNextDothing then gives the buttons back and may send the next SPIN. Balance, result and
 * status are read from the player and table in TQ_SceneData, so they must be up to date before a
 * message gets here. The scene assigns the panels after construction, so calls to them are
 * null-checked.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using System.Numerics;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The view half of Tarnquill's logic: it hears every message after the command, reads what the command decided and
/// drives the panels, the 3D stages and the effects; it decides nothing about money, hammers or the server.
/// </summary>
public partial class TQ_GameLogicMediator : BaseGameLogicMediator
{
    /// <summary>
    /// Set only by a constructor run that found the 3D root, and cleared by the client reset.
    /// </summary>
    private static TQ_GameLogicMediator gameLogicMediator;

    /// <summary>
    /// TQ_GameScene.InitMediator fills the panels by component class; until then they are null,
    /// hence the ?. on their calls.
    /// </summary>
    public TQ_TopPanel topPanel;
    public TQ_GamePanel gamePanel;
    public TQ_EffectPanel effectPanel;
    public TQ_GameContain gameContain;

    // the server refused the login: only then does the back record name a game the player is held in
    private bool m_bAuthenRefused;

    /// <summary>
    /// A static constructor runs once, before first use, so the reset is registered a single time
    /// however many mediators are made.
    /// </summary>
    static TQ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => gameLogicMediator = null);
    }

    public TQ_GameLogicMediator()
    {
        SceneObject root = SceneObject.Find(Slot_Base_GameScene.ROOT_3D);
        // Returning here leaves the static instance unset, so after a reset GetInstance gives null
        // and the scene's InitMediator stops before handing over panels.
        if (root == null)
        {
            Log.Error("Find 3D_Root is null");
            return;
        }
        // A component already on the root is reused, so a second mediator does not put a second
        // stage holder there.
        gameContain = root.GetComponent<TQ_GameContain>() ?? root.AddComponent<TQ_GameContain>();
        gameLogicMediator = this;
    }

    /// <summary>
    /// Nothing is created on demand: without an instance this logs and returns null, which callers
    /// must check.
    /// </summary>
    public static TQ_GameLogicMediator GetInstance()
    {
        if (gameLogicMediator == null)
        {
            Log.Error("TQ_GameLogicMediator not is new");
        }
        return gameLogicMediator;
    }

    /// <summary>
    /// Read from TQ_SceneData at each access, so a player object replaced there is picked up
    /// without telling the mediator.
    /// </summary>
    public static TQ_PlayerNode myPlay => TQ_SceneData.Player;

    public static TQ_TableItem tableItem => TQ_SceneData.Table;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        // Raid and fishing get the first say, and a true from either ends the handling. The build
        // handler is asked only when no case below matches, and the base class comes last.
        if (HandleRaidMsg(strMsgType, msgContent) || HandleFishingMsg(strMsgType, msgContent))
        {
            return;
        }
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
                shopPanel?.SetMoney(myPlay.iMoney);
                CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.paySuccess), "Successful top-up"), MsgBoxType.MESSAGE_WORNING);
                break;
            case TQ_GameDefine.CLICKWASHGOLD:
                gameContain?.GetSlotContain()?.GetWashGold()?.ShowTime();
                break;
            case S_GameDefine.AUTOSPIN:
                // Automatic spins were asked for (non-zero content), yet the player's count is
                // still 0, so the spin button's automatic state is taken back. The content must be
                // a boxed int or the cast throws.
                if ((int)msgContent != 0 && myPlay.iAutoSpinTimes == 0)
                {
                    SlotGame?.GetSlotSpin()?.SetCancleAutoSpin();
                }
                break;
            case S_GameDefine.SPIN:
                Spin();
                break;
            case S_GameDefine.CHANGEBET:
                // Away from Idle the shown bet stays as it is, so it cannot change under a running
                // round.
                if (myPlay.pGameStatus == S_GameStatus.Idle)
                {
                    ShowBet(true);
                }
                break;
            case S_GameDefine.ROLLREBOUND:
                RollReBound((int)msgContent);
                break;
            case S_GameDefine.ALLROLLSTOP:
                AllRollStop();
                break;
            case S_GameDefine.CHECKNEXTDOTHING:
                CheckNextDothing();
                break;
            case TQ_GameDefine.UPDATEJACKPOT:
                SlotGame?.GetJackPot()?.SetJackPotValue(myPlay.GetBonusGrandValue(), true);
                SlotGame?.GetJackPot()?.SetJackPotProess(myPlay.iBonusAccumNum, BonusMax, true);
                break;
            case TQ_GameDefine.UPDATEHAMMER:
                topPanel?.SetHammer(myPlay.iHammer, true);
                topPanel?.SetForgingFlag(myPlay.iHammer);
                break;
            case TQ_GameDefine.UPDATESTAR:
                topPanel?.SetStar(myPlay.iStar, true);
                break;
            case TQ_GameDefine.REQUESTTIMEOUT:
                RequestTimeOut((int)msgContent);
                break;
            case GameDefine.QUALITY_ANALYZE:
                QualityAnalyzeStart();
                break;
            default:
                if (!HandleBuildMsg(strMsgType, msgContent))
                {
                    base.HandleInsideMsg(strMsgType, msgContent);
                }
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
                FishingNotice();
                return;
            case TQ_FactoryMessage.GAME_FORGING_RES_MSG:
                ForgingRes(pMsg, iLen);
                return;
            case TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG:
                NewsArrived(pMsg, iLen);
                return;
        }
        // The flag is raised before the base class sees the message, so a quit started from there
        // already carries it into QuitWithBackScene.
        if (S_GameLogicMediator.IsAuthenRefusal(iMsgType, pMsg))
        {
            m_bAuthenRefused = true;
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    private TQ_SlotGame SlotGame => gamePanel?.GetSlotGame();

    /// <summary>
    /// The bar's full mark is the third entry of the table's grades: { 10, 20, 50 } gives 50. A
    /// null array or one with fewer than three entries gives 0.
    /// </summary>
    private static int BonusMax => tableItem.iBonusStatusGrade is { Length: > 2 } grade ? grade[2] : 0;

    private static SoundFactory Sound => SoundFactory.GetInstance();

    /// <summary>
    /// The payload is either a bare EFFECT value or a list with the effect first and its argument
    /// second.
    /// </summary>
    private void ShowEffect(object payload)
    {
        if (effectPanel == null)
        {
            // without the effect layer the round must still end
            Log.Error("TQ_GameLogicMediator: no effect panel");
            // Spin switched the buttons off and CheckNextDothing switches them on again; without
            // this message they would stay off.
            InsideMsgUtil.SendInsideMsg(S_GameDefine.CHECKNEXTDOTHING, null);
            return;
        }
        effectPanel.ShowUI(true, 30, payload);
    }

    /// <summary>After the command: refused, the low-money box; accepted, the reels roll with every button off.</summary>
    public void Spin()
    {
        TQ_PlayerNode me = myPlay;
        // The status carries the command's answer: still Idle means the spin was refused, Starting
        // means it was accepted.
        if (me.pGameStatus == S_GameStatus.Idle)
        {
            ShowLackOfGold();
            return;
        }
        // A further SPIN while the status is Running stops here, so the reels are not started
        // twice.
        if (me.pGameStatus != S_GameStatus.Starting)
        {
            return;
        }
        me.pGameStatus = S_GameStatus.Running;
        topPanel?.SetMoney(me.iMoney);
        topPanel?.SetButtonEnabled(false);
        SlotGame?.SetButtonEnabled(false);
        SlotGame?.SetTips("");
        SlotGame?.StartRoll();
        Sound.PlayEffectSound("spin_start");
    }

    /// <summary>A reel's stop sound; when the first two pay-line symbols match, the third keeps the player waiting.</summary>
    public void RollReBound(int iIndex)
    {
        // Reels count from 0 but the sounds from 1: reel 0 plays spin_stop_1.
        Sound.PlayEffectSound("spin_stop_" + (iIndex + 1));
        // Only the second reel's stop settles the third one's time, since two pay-line symbols are
        // known by then.
        if (iIndex != 1)
        {
            return;
        }
        int[] result = myPlay.iResult;
        // Entries 1 and 4 are the pay-line symbols of the first two reels, so iResult must be
        // filled before this reel stops. Two 5s give reel 2 a value of 48, two 4s only 18, and a 5
        // with a 6 gives 4.
        if (result[1] == result[4])
        {
            SlotGame?.AddRollTime(2, result[1] == 4 ? 18 : 48, true);
        }
        else
        {
            SlotGame?.AddRollTime(2, 4, false);
        }
    }

    /// <summary>The reels stand: the coins of a plain win, or the pay line's own effect.</summary>
    public void AllRollStop()
    {
        Sound.StopEffectSound("spin_start");
        TQ_PlayerNode me = myPlay;
        // Won money alone does not lead to the coins: with iFreeTimes at 1, 2 or 3 the round goes
        // to LineEffect even when lAllWin is above 0. A round without a win goes there too.
        if (me.iFreeTimes is not (1 or 2 or 3) && me.lAllWin > 0)
        {
            CoinWin();
        }
        else
        {
            LineEffect();
        }
    }

    /// <summary>The grade of a coin win by its ratio to the total bet, against the table's thresholds.</summary>
    public static int CoinGrade(long lAllWin, long lTotalBet, int[] iBigWinGrade)
    {
        // Whole-number division drops the remainder. With thresholds 10 at [1] and 20 at [2] and a
        // bet of 100, a win of 950 gives 9 and grade 1, 1000 gives grade 2 and 2000 grade 3. A bet
        // of 0 or less counts as ratio 0 instead of dividing by zero.
        long r = lTotalBet > 0 ? lAllWin / lTotalBet : 0;
        // The highest threshold is tested first, because a ratio that reaches it would normally
        // pass the lower one as well. Entry [0] is not read, and a null array leaves grade 1.
        if (iBigWinGrade is { Length: > 2 } && r >= iBigWinGrade[2])
        {
            return 3;
        }
        return iBigWinGrade is { Length: > 1 } && r >= iBigWinGrade[1] ? 2 : 1;
    }

    private void CoinWin()
    {
        TQ_PlayerNode me = myPlay;
        topPanel?.AddMoney(me.lAllWin);
        SlotGame?.SetTips(CommonMethod.MoneyString(me.lAllWin, 1, false));
        // One grade picks both the effect's size argument and the sound, so the two stay in step:
        // grade 2 plays coin_boom_2.
        int grade = CoinGrade(me.lAllWin, me.GetTotalBet(), tableItem.iBigWinGrade);
        gameContain?.GetSlotContain()?.GetWashGold()?.Play(nameof(TQ_WashGold.WashGoldAni.Look), 0, 0f);
        ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFCOIN0, grade });
        Sound.PlayEffectSound("coin_boom_" + grade);
    }

    /// <summary>
    /// The pay line is entries 1, 4 and 7, one per reel and three apart, so the result needs at
    /// least eight entries. Three equal symbols can fit only one value, so the order of the tests
    /// in LineEffect does not change the outcome.
    /// </summary>
    private static bool PayLine(int[] result, int symbol) => result[1] == symbol && result[4] == symbol && result[7] == symbol;

    /// <summary>
    /// Falls back to zero so that the star and hammer effects still receive a Vector3 when there is
    /// no top panel.
    /// </summary>
    private Vector3 TopOffset => topPanel != null ? topPanel.Transform.LocalPosition : Vector3.Zero;

    private void LineTips(string key) => SlotGame?.SetTips(GlobeText.GetGameText(key, ""));

    private void LineEffect()
    {
        int[] result = myPlay.iResult;
        if (PayLine(result, 5))
        {
            LineTips("fishing");
            ShowEffect(TQ_EffectPanel.EFFECT.EFFTHREELINEFISHING);
            Sound.PlayEffectSound("fishing_win");
        }
        else if (PayLine(result, 6))
        {
            // The top panel stays hidden during the steal; CheckNextDothing shows it again.
            topPanel?.ShowUI(false, 10, null);
            LineTips("steal");
            if (gameContain?.GetSlotContain() is TQ_SlotContain slot)
            {
                slot.StoleCatShowUp();
            }
            else
            {
                // With no slot stage to bring the cat up, the message is sent directly so that the
                // steal still moves on.
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 4);
            }
            Sound.PlayEffectSound("steal_cat_1");
        }
        else if (PayLine(result, 7))
        {
            LineTips("attack");
            ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFBOOMCUT, null });
            Sound.PlayEffectSound("attack_trans");
        }
        else if (PayLine(result, 8))
        {
            LineTips("star");
            ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFTHREELINESTAR, TopOffset });
            Sound.PlayEffectSound("shark_win");
        }
        else if (PayLine(result, 9))
        {
            LineTips("build");
            ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFTHREELINEHAMMER, TopOffset });
            Sound.PlayEffectSound("hammer_win");
        }
        else if (PayLine(result, 2))
        {
            LineTips("shark");
            ShowEffect(TQ_EffectPanel.EFFECT.EFFTHREELINESHARK);
            Sound.PlayEffectSound("shark_win");
        }
        else
        {
            CheckNextDothing();
        }
    }

    /// <summary>Every round's end, after the command: buttons back, the questions due, then the next automatic spin.</summary>
    public void CheckNextDothing()
    {
        TQ_PlayerNode me = myPlay;
        // Undoes the hiding done by the steal line; after other rounds the panel is already
        // visible.
        topPanel?.ShowUI(true, 10, null);
        topPanel?.SetButtonEnabled(true);
        SlotGame?.SetButtonEnabled(true);
        // In guide step 1 automatic spinning is stopped and the quality question is held back.
        if (me.iGuideStep == 1)
        {
            SlotGame?.GetSlotSpin()?.SetCancleAutoSpin();
        }
        else
        {
            QualityCheck();
        }
        // Tested before the next spin is sent: 900 coins against a bet of 1000 stop here, while
        // exactly 1000 go on. The return also skips ShowBet.
        if (me.iMoney < me.GetTotalBet())
        {
            SlotGame?.GetSlotSpin()?.SetCancleAutoSpin();
            ShowLackOfGold();
            return;
        }
        ShowBet(false);
        // Any non-zero count continues, negative ones included. SPIN goes out as a message because
        // the command must set the status to Starting first; a direct call to Spin would not roll.
        if (me.iAutoSpinTimes != 0)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
        }
    }

    /// <summary>The jackpot and bar at once, and the total bet (with its tip after a change of gear).</summary>
    private void ShowBet(bool bTips)
    {
        TQ_PlayerNode me = myPlay;
        SlotGame?.GetJackPot()?.SetJackPotValue(me.GetBonusGrandValue(), false);
        SlotGame?.GetJackPot()?.SetJackPotProess(me.iBonusAccumNum, BonusMax, false);
        SlotGame?.SetBetValue(me.GetTotalBet(), bTips);
    }

    /// <summary>A spin the server never answered: the reels rest where they are, the game is free again and says so.</summary>
    public void RequestTimeOut(int iKind)
    {
        if (iKind == TQ_GameDefine.REQUEST_FORGING)
        {
            ForgingTimeOut();
            return;
        }
        // Kinds other than forging and spin are ignored, so they cannot unlock the buttons during
        // a round.
        if (iKind != TQ_GameDefine.REQUEST_SPIN)
        {
            return;
        }
        Sound.StopEffectSound("spin_start");
        SlotGame?.SettleRoll();
        SlotGame?.GetSlotSpin()?.SetCancleAutoSpin();
        // The shown balance is taken from the player again, so the display matches the stored
        // amount before the buttons return.
        topPanel?.SetMoney(myPlay.iMoney);
        topPanel?.SetButtonEnabled(true);
        SlotGame?.SetButtonEnabled(true);
        CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("spinTimeOut", "The round was not answered. Your balance will be refreshed."), MsgBoxType.MESSAGE_WORNING);
    }

    // ---- quality -----------------------------------------------------------------------------------------------

    public const string QUALITY_KEY = "tqQualityAnalyzeLevel";

    /// <summary>A quality level applied on the first island: measure anew, or judge it by the stored verdict.</summary>
    public void QualityAnalyzeStart()
    {
        if (myPlay.iMapID != 1)
        {
            return;
        }
        SceneObject root = gameContain?.GameObject;
        // A measurement still running is ended first, so two never run on the same root.
        if (root?.GetComponent<QualityAnalyze>() is QualityAnalyze running)
        {
            QualityAnalyze.bQualityAnalyze = false;
            SceneObject.Destroy(running);
        }
        QualityLevel level = QualityFactory.GetQualityLevel();
        // Low leaves nothing to reduce, so it is neither measured nor judged.
        if (level == QualityLevel.Low)
        {
            return;
        }
        // "None" means no verdict is stored yet: the flag then marks a measurement under way. With
        // a verdict, it tells whether the chosen level lies above that verdict's limit, and
        // QualityCheck asks the player at a round's end.
        switch (Prefs.GetString(QUALITY_KEY, "None"))
        {
            case "None":
                QualityAnalyze.bQualityAnalyze = true;
                root?.AddComponent<QualityAnalyze>().CollectBefore(QUALITY_KEY);
                break;
            case QualityAnalyze.VERDICT_HIGH:
                QualityAnalyze.bQualityAnalyze = level > QualityLevel.Medium;
                break;
            case QualityAnalyze.VERDICT_MEDIUM:
                QualityAnalyze.bQualityAnalyze = level > QualityLevel.Low;
                break;
            case QualityAnalyze.VERDICT_LOW:
                QualityAnalyze.bQualityAnalyze = level > 0;
                break;
        }
    }

    private void QualityCheck()
    {
        // A raised flag with "None" still stored means the measurement has not finished, so the
        // question waits for a later round.
        if (myPlay.iMapID != 1 || QualityFactory.GetQualityLevel() == QualityLevel.Low || !QualityAnalyze.bQualityAnalyze
            || Prefs.GetString(QUALITY_KEY, "None") == "None")
        {
            return;
        }
        // Cleared before the box opens, so one raised flag leads to one question.
        QualityAnalyze.bQualityAnalyze = false;
        SlotGame?.GetSlotSpin()?.SetCancleAutoSpin();
        CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.reduceQuality), "Reduce quality, improve performance."), MsgBoxType.MESSAGE_ASK, OnQualitySetting, null, true);
    }

    /// <summary>A panel asked for; while a spin runs (and the player is not leaving) only the busy tip shows.</summary>
    public void DoOpenPanel(string strPanel)
    {
        TQ_PlayerNode me = myPlay;
        // A non-zero iGameStatus, as ExitGame sets it, lets panels open even in the middle of a
        // spin.
        if (me.pGameStatus != S_GameStatus.Idle && me.iGameStatus == 0)
        {
            topPanel?.SetTipsActive(true);
            return;
        }
        if (strPanel == "MorePanel")
        {
            topPanel?.ShowMenu();
        }
        OpenDialog(strPanel);
        // Opening the news clears the mark that NewsArrived put up.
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
        // Comes last, so the loading panel is not taken away before the bars, slot and stages are
        // built.
        TQ_GameController.GetInstance().LoadingFinal();
    }

    /// <summary>News booked by the command: the flag, the counters it changed.</summary>
    public void NewsArrived(byte[] pMsg, int iLen)
    {
        // Settles how many bytes may be read. In a 100-byte buffer an iLen of 40 gives 40, while
        // 200 or -1 gives 100; a null buffer gives 0.
        int len = pMsg == null ? 0 : iLen >= 0 && iLen < pMsg.Length ? iLen : pMsg.Length;
        // Unreadable or empty news leaves the flag, counters and banner untouched.
        if (!TQ_MsgReader.TryReadNews(pMsg, len, out GameStealAttackDataDef[] news) || news.Length < 1)
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        topPanel?.SetNewsFlagActive(true);
        // Only a counter with a recorded loss is redrawn; news without losses raises just the flag
        // and banner.
        if (me.iLossMoney > 0)
        {
            gamePanel?.GetSlotGame()?.GetJackPot()?.SetJackPotValue(me.GetBonusGrandValue(), false);
        }
        if (me.iLossHammer > 0)
        {
            topPanel?.SetHammer(me.iHammer, false);
        }
        ShowNewsBanner();
    }

    /// <summary>The low-money box: the shop where the build sells coins, else the host's lobby.</summary>
    public void ShowLackOfGold()
    {
        // The same flag chooses the text and the button's action, so the box cannot advise the
        // shop and then lead to the lobby.
        bool store = AgentProfiles.GetIfShowGooglePay() >= 1;
        string text = store
            ? GlobeText.GetBaseText(nameof(Tips.lackOfGold), "Lack of gold coins,please recharge or switch to other rooms.")
            : GlobeText.GetBaseText(nameof(Tips.lackOfGoldLobby), "Please topup at the lobby!");
        CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_ASK, store ? OnRecharge : OnLobbyRecharge, null, true);
    }

    /// <summary>
    /// Goes through DoOpenPanel like other panel requests, so its busy check applies here too.
    /// </summary>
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
        // Set after the base class has done its part; from here DoOpenPanel no longer answers with
        // the busy tip.
        myPlay.iGameStatus = 1;
    }

    /// <summary>
    /// The exits differ only in their two numbers: QuitGame passes 0 and 0, QuitGameToLogin 1 and
    /// 0, OnLobbyRecharge 0 and 1. The refusal noted in HandleNetMsg goes along with each.
    /// </summary>
    public void QuitGameWithBackScene(int iBackScene, int iBackEventType) =>
        S_GameLogicMediator.QuitWithBackScene(myPlay, m_bAuthenRefused, iBackScene, iBackEventType);
}
