using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The Orchalune scene's mediator: it starts the game (at once or after the intro video), resumes a bag, free games
/// or a free-game choice left open at the last visit, answers spins, stops the reels, routes the bag, character,
/// scenery and intro-video words, and rolls the counters up by a spin's win.
/// </summary>
public partial class OQ_GameLogicMediator : Slot_Active_LogicMediator
{
    /// <summary>Seconds from a result to the first reel's stop.</summary>
    public const float FIRST_STOP_DELAY = 0.8f;

    /// <summary>A win of this many total bets or more is a middle win.</summary>
    public const int MIDDLE_WIN_RATIO = 6;

    public const string AUTO_PLAY_CG_KEY = "AutoPlayCG";
    public const string SKIP_CG_KEY = "SkipCG";
    public const string CHANGE_QUALITY = "ChangeQuality";

    /// <summary>The character's reactions: 2 the howl of a middle win, 3 the anger of a small one.</summary>
    public const int REACT_HOWL = 2;
    public const int REACT_ANGRY = 3;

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

    private static OQ_CGManager CG => OQ_GameController.GetInstance().gameScene?.GetComponent<OQ_CGManager>();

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
                    m_effectPanel?.FreeGamesGranted();
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (HandleSpinMsg(strMsgType) || HandleGameMsg(strMsgType, msgContent) || HandleStageMsg(strMsgType, msgContent))
        {
            return;
        }
        switch (strMsgType)
        {
            case S_GameDefine.SHOWSETTINGPANEL:
                m_settingPanel?.ShowUI();
                break;
            case S_GameDefine.SHOWBULLPANEL:
                // nothing over the intro video
                if (m_cgPanel == null || !m_cgPanel.GameObject.ActiveInHierarchy)
                {
                    (m_bullPanel as Slot_Base_BullPanel)?.ShowUI();
                }
                break;
            case S_GameDefine.COLLECTCOIN:
                Top?.SetGoldRollAdd((long)msgContent, GOLD_ROLL_TIME);
                break;
            case CHANGE_QUALITY:
                OQ_GlobalParams.SetQuality((int)msgContent);
                break;
            default:
                if (!HandleSlotPanelMsg(strMsgType, msgContent))
                {
                    base.HandleInsideMsg(strMsgType, msgContent);
                }
                break;
        }
    }

    // the reels, the bag and the free games
    private bool HandleGameMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case OQ_GameDefine.RollStop:
                if ((int)msgContent == OQ_TableItem.ms_iMaxColOrder && m_mainPanel != null)
                {
                    m_mainPanel.m_bCheckRoll = false;
                }
                m_effectPanel?.RollerStop((int)msgContent);
                return true;
            case OQ_GameDefine.PlayCoinByPrizeLine:
                CheckWinNum();
                return true;
            case OQ_GameDefine.CheckSilk:
                m_effectPanel?.CheckSilk();
                return true;
            case OQ_GameDefine.PlaySilkEnd:
                m_effectPanel?.CheckLine();
                return true;
            case OQ_GameDefine.PlayDiskShrimp:
                m_effectPanel?.PlayShrimpMeteor();
                return true;
            case OQ_GameDefine.PlayDiskSalt:
                m_effectPanel?.PlaySaltBlister();
                return true;
            case OQ_GameDefine.PlayDiskBamboo:
                m_effectPanel?.PlayWildExpand();
                return true;
            case OQ_GameDefine.PlayDiskSeed:
                m_effectPanel?.CreateSeedWild();
                return true;
            case OQ_GameDefine.AttachActCoin:
                m_effectPanel?.AttachActCoin((int)msgContent);
                return true;
            case OQ_GameDefine.ChangeToFreeGame:
                Bottom?.ShowGold(m_playerNode.iFreeTotalWin);
                Bottom?.ShowFreeTimes(true);
                ChangeGameType(1);
                return true;
            case OQ_GameDefine.ChangeToMainGame:
                ChangeGameType(0);
                Bottom?.ShowFreeTimes(false);
                return true;
            case OQ_GameDefine.RefreshFreeTimes:
                Bottom?.RefreshFreeTimes();
                return true;
            case OQ_GameDefine.PlayAnimUIToFree:
                if (m_animatorUIToFree != null)
                {
                    m_animatorUIToFree.Enabled = true;
                    m_animatorUIToFree.Play(nameof(FuseAnimState.oq_anim_scalescreen), 0, 0f);
                }
                return true;
            default:
                return false;
        }
    }

    // the character, the scenery and the intro video
    private bool HandleStageMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case OQ_GameDefine.PlayCharaAnim:
                if (m_modelContain?.animator?.RuntimeAnimatorController is { IsPlaceholder: false })
                {
                    m_modelContain.PlayAnim((string)msgContent);
                }
                else
                {
                    m_modelContain?.PlayAnim((string)msgContent);
                    m_effectPanel?.CharacterStandIn((string)msgContent);
                }
                return true;
            case OQ_GameDefine.PauseCharaAnim:
                PauseCharaAnim((bool)msgContent);
                return true;
            case OQ_GameDefine.PlayFear:
                m_modelContain?.PlayFear((int)msgContent);
                return true;
            case OQ_GameDefine.PlayVineLight:
                m_modelContain?.PlayVineLight((int)msgContent);
                return true;
            case OQ_GameDefine.PlayCutWaterQuit:
                m_modelContain?.PlayCutWaterQuit();
                return true;
            case OQ_GameDefine.PlayIslandRun:
                if (m_environment != null)
                {
                    m_environment.m_bIslandMove = (bool)msgContent;
                }
                return true;
            case OQ_GameDefine.PlayTreeIn:
                m_environment?.PlayTreeIn((bool)msgContent);
                return true;
            case OQ_GameDefine.StartCG:
                Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
                return true;
            case OQ_GameDefine.StopCG:
                StopCG((bool[])msgContent);
                return true;
            case OQ_GameDefine.ClickPlayCG:
                ClickPlayCG((bool)msgContent);
                return true;
            case OQ_GameDefine.AutoPlayCG:
                m_cgPanel?.PlayCG1();
                return true;
            default:
                return false;
        }
    }

    // the character pauses; islands that were moving stop with it and move again when it goes on
    private void PauseCharaAnim(bool bStop)
    {
        m_modelContain?.PauseAnim(bStop);
        m_environment?.PauseAnim(bStop);
    }

    // 40976: the game starts, or the intro video plays first when it is downloaded and set to play
    private void HandleBaseInfo()
    {
        Slot_Base_SpeedUp.GetInstance().Init();
        OQ_CGManager cg = CG;
        if (cg == null || !cg.GetDownLoadSuc() || Prefs.GetInt(AUTO_PLAY_CG_KEY, 0) != 1)
        {
            InitGame();
            m_cgPanel?.GameObject.SetActive(false);
            Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
            return;
        }
        cg.PlayCG(false);
        SendCGRecord(Prefs.HasKey(SKIP_CG_KEY) ? 4 : 1);
    }

    // the intro video ended: skipped or finished, then the game starts or, after a click, the screen comes back
    private void StopCG(bool[] state)
    {
        bool click = state.Length > 0 && state[0];
        bool skipped = state.Length > 1 && state[1];
        SendCGRecord(skipped ? 3 : 2);
        if (click)
        {
            ClickPlayCG(false);
        }
        else
        {
            // a showing that ended before its video was ready never sent "StartCG": the loading panel goes with it
            m_cgPanel?.GameObject.SetActive(false);
            Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
            InitGame();
        }
    }

    /// <summary>The intro video's record: 1 or 4 when it starts at entry (4 once it can be skipped), 2 finished, 3 skipped.</summary>
    public static void SendCGRecord(int iStep) =>
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, (int)OQ_BEHAVIOR.OQ_CG_PLAY, GlobeData.GetInstance().GetEnterServerInfo()?.iGameID ?? OQ_GameScene.GAME_ID,
            2, iStep, Tools.GetTimeStamp().ToString(CultureInfo.InvariantCulture), AppBehaviorDefine.GetTmpD());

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
}
