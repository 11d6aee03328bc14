using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick scene's only mediator: it sets the panels up when the game is entered, lets the old symbols fall
/// out when a spin is accepted, asks for the result once they are out, drops the first round in, refills the grid
/// on a cascade's word and passes the player's stop to the grid. The command has stored every notice before this
/// sees it.
/// </summary>
public class FZ_GameLogicMediator : Slot_Active_LogicMediator
{
    private static FZ_GameLogicMediator ms_instance;

    public FZ_MainPanel m_mainPanel;

    static FZ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static FZ_GameLogicMediator GetInstance() => ms_instance ??= new FZ_GameLogicMediator();

    protected static new FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    private Slot_Base_BottomPanel Bottom => m_bottomPanel as Slot_Base_BottomPanel;

    private Slot_Base_TopPanel Top => m_topPanel as Slot_Base_TopPanel;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case FZ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfoNotice();
                    return;
                case FZ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                    Slot_Base_SpeedUp.GetInstance().Init();
                    InitGame();
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        FZ_PlayerNode me = m_playerNode;
        switch (strMsgType)
        {
            case S_GameDefine.SPIN:
                Bottom?.ShowGray();
                RespondSpin();
                break;
            case S_GameDefine.AUTOSPIN:
                RespondSpin();
                break;
            case AllFALLDOWNSTOP:
                FZ_GameSendMsg.SendStartGameReq(me.m_iReqType);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case S_GameDefine.ALLROLLSTOP:
                AllRollStop();
                break;
            case REQNEXTROUND:
                FZ_GameSendMsg.SendStartGameReq(me.iGameType);
                break;
            case FILLOFFSETSTART:
                m_mainPanel?.FillOffsetStart();
                break;
            case S_GameDefine.STOPSPIN:
                Bottom?.ShowStopBtn(0);
                m_mainPanel?.SetHandStop();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void QuitGame() => QuitGameWithBackScene(0, 0);

    public override void QuitGameToLogin() => QuitGameWithBackScene(1, 0);

    /// <summary>What the command booked for the spin: a free or paid spin lets the old symbols fall; a refusal frees the bar.</summary>
    public void RespondSpin()
    {
        FZ_PlayerNode me = m_playerNode;
        switch (me.m_iReqType)
        {
            case 1:
                Bottom?.ShowStopBtn(0);
                Bottom?.RefreshFreeTimes();
                StartFallDown();
                break;
            case 0:
                Top?.RefreshGold();
                Bottom?.ShowStopBtn(0);
                Bottom?.ShowTips(1);
                StartFallDown();
                break;
            case -1:
                // a win still on show keeps its display
                if (me.m_lSpinWin == 0 && me.iFreeTotalWin == 0)
                {
                    Bottom?.ShowTips(2);
                }
                Bottom?.AllColor();
                break;
        }
    }

    /// <summary>The old symbols fall out; every cell lets go of its overlays and takes the next result when it falls in again.</summary>
    private void StartFallDown()
    {
        m_mainPanel?.FallDownStart();
        foreach (FZ_Icon cell in m_playerNode.m_szResultIcon)
        {
            if (cell == null)
            {
                continue;
            }
            cell.ClearImgBonus();
            cell.ClearImgScatter();
            cell.ClearInfo();
        }
    }

    // 40978: a spin's first result drops in column by column; a cascade round refills from the round-win settlement
    private void HandleGameInfoNotice()
    {
        FZ_PlayerNode me = m_playerNode;
        if (me.m_iRoundNum != 0)
        {
            return;
        }
        m_mainPanel?.FillDownStart();
        Bottom?.ShowStopBtn(1);
        if (me.iGameType == 1 && m_mainPanel != null)
        {
            m_mainPanel.m_bRoundWin = false;
        }
    }

    /// <summary>The room is entered: the loading bar goes, the panels show and set themselves up from the base info.</summary>
    public void InitGame()
    {
        Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
        (m_topPanel as BasePanel)?.ShowUI(true, 0, null);
        m_mainPanel?.ShowUI(true, 0, null);
        (m_bottomPanel as BasePanel)?.ShowUI(true, 0, null);
        Top?.SetSound(true);
        Top?.InitPanel();
        m_mainPanel?.InitPanel();
        Bottom?.InitPanel();
        m_rulePanel?.InitPanel();
        m_shopChannelPanel?.InitPanel();
        (m_bullPanel as Slot_Base_BullPanel)?.InitPanel();
        CheckContinueGame();
    }

    /// <summary>Outside a free-game series the main game's music plays.</summary>
    public void CheckContinueGame()
    {
        if (m_playerNode.iFreeTotalRound < 1)
        {
            Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_main_bgm));
        }
    }
}
