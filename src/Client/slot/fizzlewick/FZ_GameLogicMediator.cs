using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick scene's only mediator, on the falling-symbol mediator: it sets the panels up when the game is
/// entered, lets the old symbols fall out and their cells let go of the last result when a spin is accepted, asks
/// for the result once they are out, drops the first round in, refills the grid on a cascade's word and passes the
/// player's stop to the grid.
/// </summary>
public class FZ_GameLogicMediator : Slot_Active_CascadeLogicMediator<FZ_Roller, FZ_Icon>
{
    private static FZ_GameLogicMediator ms_instance;

    public FZ_MainPanel m_mainPanel;

    static FZ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static FZ_GameLogicMediator GetInstance() => ms_instance ??= new FZ_GameLogicMediator();

    protected static new FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    protected override Slot_Active_CascadeMainPanel<FZ_Roller, FZ_Icon> Grid => m_mainPanel;

    protected override Slot_Active_CascadePlayerNode<FZ_Icon> Node => m_playerNode;

    protected override void SendStartGameReq(int iType) => FZ_GameSendMsg.SendStartGameReq(iType);

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>Every cell lets go of its overlays and takes the next result when it falls in again.</summary>
    protected override void StartFallDown()
    {
        base.StartFallDown();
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

    protected override void OnFirstRound()
    {
        Bottom?.ShowStopBtn(1);
        if (m_playerNode.iGameType == 1 && m_mainPanel != null)
        {
            m_mainPanel.m_bRoundWin = false;
        }
    }

    // 40976: the speed-up comes back and the room is entered
    protected override void HandleBaseInfoNotice()
    {
        Slot_Base_SpeedUp.GetInstance().Init();
        InitGame();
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
