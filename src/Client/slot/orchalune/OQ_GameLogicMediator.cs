using Norva.Client.common;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The Orchalune scene's mediator, as far as a spin needs it: the base info shows the panels and sets up the reels;
/// a spin the command accepted starts the reels and asks for the result; the result starts the stop countdown (and
/// offers the stop button when no bag came); the last reel's rest ends the stepping and the effect panel settles.
/// </summary>
public class OQ_GameLogicMediator : Slot_Active_LogicMediator
{
    /// <summary>Seconds from a result to the first reel's stop.</summary>
    public const float FIRST_STOP_DELAY = 0.8f;

    public const string AUTO_PLAY_CG_KEY = "AutoPlayCG";

    private static OQ_GameLogicMediator ms_instance;

    public OQ_MainPanel m_mainPanel;
    public OQ_EffectPanel m_effectPanel;
    public OQ_ModelPanel m_modelPanel;
    public Slot_Base_SettingPanel m_settingPanel;
    public OQ_CGPanel m_cgPanel;
    public OQ_ModelContain m_modelContain;
    public OQ_Environment m_environment;
    public Animator m_animatorUIToFree;

    static OQ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static OQ_GameLogicMediator GetInstance() => ms_instance ??= new OQ_GameLogicMediator();

    protected static new OQ_PlayerNode m_playerNode => OQ_SceneData.Player;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case OQ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfo();
                    return;
                case OQ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfo();
                    return;
                case OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG:
                    m_effectPanel?.FreeGamesChosen();
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (HandleSpinMsg(strMsgType))
        {
            return;
        }
        switch (strMsgType)
        {
            case OQ_GameDefine.RollStop:
                if ((int)msgContent == OQ_TableItem.ms_iMaxColOrder && m_mainPanel != null)
                {
                    m_mainPanel.m_bCheckRoll = false;
                }
                m_effectPanel?.RollerStop((int)msgContent);
                break;
            case OQ_GameDefine.CheckSilk:
                m_effectPanel?.CheckSilk();
                break;
            case OQ_GameDefine.PlayCoinByPrizeLine:
                CheckWinNum();
                break;
            case OQ_GameDefine.AttachActCoin:
                m_effectPanel?.AttachActCoin((int)msgContent);
                break;
            case OQ_GameDefine.ChangeToFreeGame:
                Bottom?.ShowGold(m_playerNode.iFreeTotalWin);
                Bottom?.ShowFreeTimes(true);
                ChangeGameType(1);
                break;
            case OQ_GameDefine.ChangeToMainGame:
                ChangeGameType(0);
                Bottom?.ShowFreeTimes(false);
                break;
            case OQ_GameDefine.RefreshFreeTimes:
                Bottom?.RefreshFreeTimes();
                break;
            case S_GameDefine.SHOWSETTINGPANEL:
                m_settingPanel?.ShowUI();
                break;
            default:
                if (!HandleSlotPanelMsg(strMsgType, msgContent))
                {
                    base.HandleInsideMsg(strMsgType, msgContent);
                }
                break;
        }
    }

    // 40976: the game starts (the intro video, when one is downloaded and set to play, comes first)
    private void HandleBaseInfo()
    {
        Slot_Base_SpeedUp.GetInstance().Init();
        OQ_CGManager cg = OQ_GameController.GetInstance().gameScene?.GetComponent<OQ_CGManager>();
        if (cg == null || !cg.GetDownLoadSuc() || Prefs.GetInt(AUTO_PLAY_CG_KEY, 0) != 1)
        {
            InitGame();
            m_cgPanel?.GameObject.SetActive(false);
            Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
        }
    }

    // 40978: the stop button when no bag came, and the countdown to the first reel's stop
    private void HandleGameInfo()
    {
        if (m_playerNode.m_iGetSilkId == -1)
        {
            Bottom?.ShowStopBtn(1);
        }
        if (m_mainPanel != null)
        {
            m_mainPanel.m_bCheckStop = true;
            m_mainPanel.m_fCheckStopCd = FIRST_STOP_DELAY;
        }
    }

    /// <summary>The game becomes visible: the panels show and set themselves up, and the music of the game plays.</summary>
    public void InitGame()
    {
        (m_topPanel as BasePanel)?.GameObject.SetActive(true);
        m_mainPanel?.GameObject.SetActive(true);
        (m_bottomPanel as BasePanel)?.GameObject.SetActive(true);
        m_effectPanel?.GameObject.SetActive(true);
        m_modelPanel?.GameObject.SetActive(true);
        m_modelContain?.GameObject.SetActive(true);
        m_environment?.GameObject.SetActive(true);
        Top?.SetSound(true);
        Top?.InitPanel();
        m_mainPanel?.InitPanel();
        Bottom?.InitPanel();
        m_effectPanel?.InitPanel();
        m_modelPanel?.InitPanel();
        m_modelContain?.InitContain();
        m_rulePanel?.InitPanel();
        CheckContinuGame();
        (m_bullPanel as Slot_Base_BullPanel)?.InitPanel();
        m_settingPanel?.InitPanel();
        m_shopChannelPanel?.InitPanel();
        EnterRoom();
    }

    /// <summary>The main game's look and music; a free-game choice the last visit left open is offered again.</summary>
    public void CheckContinuGame()
    {
        ChangeGameType(0);
        Sound.PlayBackGroundMusic(nameof(SoundClip.oq_main_bgm));
        if (m_playerNode.m_iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
        {
            Bottom?.ShowGray();
            m_effectPanel?.OfferFreeGames();
        }
    }

    /// <summary>What the command booked for the spin: a free or paid spin starts the reels and asks for the result; a refusal frees the bar.</summary>
    public override void RespondSpin()
    {
        OQ_PlayerNode me = m_playerNode;
        switch (me.m_iReqType)
        {
            case 1:
                Bottom?.ShowStopBtn(0);
                m_effectPanel?.StopEffect();
                m_mainPanel?.StartRoll();
                Bottom?.RefreshFreeTimes();
                OQ_GameSendMsg.SendStartGameReq(1);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case 0:
                Bottom?.ShowStopBtn(0);
                m_effectPanel?.StopEffect();
                m_mainPanel?.StartRoll();
                Top?.RefreshGold();
                Bottom?.ShowTips(1);
                OQ_GameSendMsg.SendStartGameReq(0);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case -1:
                if (me.m_lAllWin == 0 && me.iFreeTotalWin == 0)
                {
                    Bottom?.ShowTips(2);
                }
                if (me.m_bSilkNeedStay)
                {
                    Bottom?.ShowSpinBtn(true);
                }
                else
                {
                    Bottom?.AllColor();
                }
                break;
        }
    }

    /// <summary>The player's stop: every reel still spinning starts to stop.</summary>
    protected override void HandStop() => m_mainPanel?.SetHandStop();

    /// <summary>The spin's win rolls up on the counters: the top one in the main game, the bottom one always.</summary>
    public void CheckWinNum()
    {
        OQ_PlayerNode me = m_playerNode;
        long win = me.m_lAllWin;
        if (win > 0)
        {
            if (me.iGameType == 0)
            {
                Top?.SetGoldRollAdd(win, GOLD_ROLL_TIME);
                Bottom?.ShowGold(0);
            }
            Bottom?.SetGoldRollAdd(win, GOLD_ROLL_TIME);
        }
        else if (me.iGameType == 0)
        {
            Bottom?.ShowTips(2);
        }
    }

    /// <summary>1: the free games' disk colour; 0: the main game's.</summary>
    public void ChangeGameType(int iType) => m_mainPanel?.ChangeDiskBgColor(iType);

    /// <summary>The stop effects are done: the event's keys fly, then the bag's play.</summary>
    public override void AllRollStop()
    {
        base.AllRollStop();
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.CheckSilk, null);
    }
}
