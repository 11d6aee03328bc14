/*
 * Turns the scene's string messages, notices and roller events into calls on the panels, sounds
 * and win notes. On entry HandleBaseInfoNotice shows and initialises the panels, and EnterRoom
 * then restores the stored state through CheckContinuGame. During play StartFallDown clears the
 * last round, AllRollStop hands over to the effect panel, and messages such as CheckRoundWin and
 * PlayChangeGameTypeUI come back to HandleInsideMsg to show wins or switch the mode. Amounts are
 * read from the shared player node, so the node must be filled before these steps run.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan scene's only mediator: runs a round from the spin request through fall-out, result, fill-in,
/// settlement and cascades to the next spin, continues an unfinished spin or free series after a reconnect, opens
/// the slot panels and hides the grid while the treasure-dig event is open. The command has stored every notice
/// before this sees it.
/// </summary>
public class Vorkan_GameLogicMediator : Slot_Active_CascadeLogicMediator<Vorkan_Roller, Vorkan_Icon>
{
    private static Vorkan_GameLogicMediator ms_instance;

    /// <summary>
    /// The scene assigns these after placing the templates. A template that could not be placed
    /// leaves its field null, which is why the calls below use the null-conditional operator.
    /// </summary>
    public Vorkan_MainPanel m_mainPanel;
    public Vorkan_EffectPanel m_effectPanel;
    public Vorkan_SettingPanel m_settingPanel;

    static Vorkan_GameLogicMediator()
    {
        // Dropping the instance also drops its panel references; the next GetInstance builds a
        // mediator whose panels the scene must assign again.
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static Vorkan_GameLogicMediator GetInstance() => ms_instance ??= new Vorkan_GameLogicMediator();

    /// <summary>
    /// Hides the base member with the Vorkan type, so that fields such as m_lScatterWin can be read
    /// without a cast; Node returns the same object to the base.
    /// </summary>
    protected static new Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    protected override Slot_Active_CascadeMainPanel<Vorkan_Roller, Vorkan_Icon> Grid => m_mainPanel;

    protected override Slot_Active_CascadePlayerNode<Vorkan_Icon> Node => m_playerNode;

    protected override Slot_Active_CascadeEffectPanel<Vorkan_Icon> Effects => m_effectPanel;

    protected override void SendStartGameReq(int iType) => Vorkan_GameSendMsg.SendStartGameReq(iType);

    private Vorkan_WinNoteNode WinNotes => m_mainPanel?.m_winNoteNode;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>
    /// A message matched here does not reach the base; the rest fall through to it. Cases that cast
    /// msgContent unbox it, so the sender must pass a boxed int: null or another number type
    /// throws.
    /// </summary>
    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        Vorkan_PlayerNode me = m_playerNode;
        switch (strMsgType)
        {
            case CheckRoundWin:
                RoundWin();
                break;
            case PlayThunder:
                m_effectPanel?.PlayThunder((int)msgContent);
                if (me.iGameType == 0)
                {
                    m_mainPanel?.PlayEagleSmallShock();
                }
                break;
            case PlayThunderEarly:
                m_effectPanel?.PlayVorkanHoldThunder();
                break;
            case PlayShock:
                m_mainPanel?.PlayShock();
                break;
            case PlayScatterAppear:
                m_effectPanel?.PlayScatterAppear((int)msgContent);
                break;
            case PlayBonusAppear:
                m_effectPanel?.PlayBonusAppear((int)msgContent);
                break;
            case PlayEagleLookDown:
                m_mainPanel?.PlayEagleLookDown();
                break;
            case PlayEagleBigShock:
                m_mainPanel?.PlayEagleBigShock();
                break;
            case PlayEagleEnter:
                m_mainPanel?.PlayEagleEnter();
                break;
            case PlayAnimFreeGameBgLighting:
                m_mainPanel?.PlayAnimFreeGameBgLighting();
                break;
            case PlayChangeGameTypeUI:
                ChangeGameType((int)msgContent);
                break;
            case MainGameOneMultipleFlyEnd:
                // The message carries the multiple reached so far: a spin win of 500 with a
                // multiple of 3 sets the target to 1500.
                Bottom?.SetGoldRollTo(me.m_lSpinWin * (int)msgContent, 0f);
                break;
            case FreeGameOneMultipleFlyEnd:
                m_mainPanel?.SetFreeTotalMultiple((int)msgContent);
                m_mainPanel?.PlayAnimTotalMultipleBurst();
                break;
            case PlayEffTotalMultipleFly:
                m_mainPanel?.PlayEffTotalMultipleFly();
                break;
            case PlayEffTotalMultipleFlyEnd:
                m_mainPanel?.CloseEffTotalMultipleFly();
                // The scatter win is kept out of this target: a free total of 5000 with a scatter
                // win of 800 gives 4200.
                Bottom?.SetGoldRollTo(me.iFreeTotalWin - me.m_lScatterWin, 0f);
                break;
            case MainGameSpinWin:
                // Uses the same formula as the command's SpinWinCredit, so the two must change
                // together. A win of 500 adds 1500 at multiple 3 and 500 at multiple 0; the
                // scatter win is not part of it.
                Top?.SetGoldRollAdd(me.m_lSpinWin * Multiple(me.m_iSpinMultiple), GOLD_ROLL_TIME);
                break;
            case RefrashFreeTimes:
                Bottom?.RefreshFreeTimes();
                break;
            case S_GameDefine.CHANGEQUALITY:
                m_mainPanel?.ChangeQuality((int)msgContent);
                break;
            case S_GameDefine.SHOWSETTINGPANEL:
                m_settingPanel?.ShowUI();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void EnterRoom()
    {
        base.EnterRoom();
        CheckContinuGame();
    }

    /// <summary>After the bases' handling the effect panel settles the round.</summary>
    public override void AllRollStop()
    {
        base.AllRollStop();
        m_effectPanel?.AllRollStop();
    }

    /// <summary>The event opens only between spins; the grid and its effects hide under it.</summary>
    public override void HandleIthdEnter()
    {
        Vorkan_PlayerNode me = m_playerNode;
        // Outside the idle state the request is dropped, not kept for later.
        if (me == null || me.pGameStatus != S_GameStatus.Idle)
        {
            return;
        }
        base.HandleIthdEnter();
        SetShown(m_mainPanel, false);
        SetShown(m_effectPanel, false);
    }

    public override void ExitWaBao()
    {
        base.ExitWaBao();
        SetShown(m_mainPanel, true);
        SetShown(m_effectPanel, true);
        Sound.PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_main_bgm));
    }

    /// <summary>
    /// Switches the note number back on and to zero. ChangeGameType turns it off for free games and
    /// does not restore it on the way back to the main game.
    /// </summary>
    protected override void OnPaidSpin()
    {
        WinNotes?.SetNoteNumState(true);
        WinNotes?.SetNoteNum(0);
    }

    protected override void StartFallDown()
    {
        // Effects of the previous round are cleared before the base starts the fall, the win notes
        // only after it.
        m_effectPanel?.ClearAllPlay();
        base.StartFallDown();
        WinNotes?.ClearWinNote();
    }

    /// <summary>A round's settlement begins: its win rolls onto the bar's win display and its notes show.</summary>
    public void RoundWin()
    {
        Vorkan_PlayerNode me = m_playerNode;
        if (me.m_lRoundWin > 0)
        {
            // Only the first drop of a main-game spin starts from zero, so cascade rounds add up:
            // wins of 100 and 200 show 100, then 300. Free games skip this because the bar carries
            // the series total.
            if (me.iGameType == 0 && me.m_iRoundNum == 0)
            {
                Bottom?.ShowGold(0);
            }
            Bottom?.SetGoldRollAdd(me.m_lRoundWin, GOLD_ROLL_TIME);
            Sound.PlayEffectSound(nameof(Vorkan_SoundClip.vorkan_main_smallwin));
            WinNotes?.PlayWinNote();
        }
        else if (me.iGameType == 0 && me.m_lSpinWin <= 0 && me.m_lScatterWin > 0)
        {
            // No round of this spin has won and only scatters pay, so the bar is cleared without a
            // roll, sound or notes.
            Bottom?.ShowGold(0);
        }
    }

    // 40976: the loading screen's entrance plays while the panels are set up; its end enters the room
    protected override void HandleBaseInfoNotice()
    {
        Slot_Base_SpeedUp.GetInstance().Init();
        (Slot_Base_LoadingPanel.GetInstance() as Vorkan_LoadingPanel)?.PlayLoadingTranslation();
        InitGame();
    }

    /// <summary>
    /// Works in two passes: the top, main, bottom and effect panels are shown first, then
    /// initialised. The rule, setting, shop channel and bull panels are only initialised here.
    /// </summary>
    public void InitGame()
    {
        (m_topPanel as BasePanel)?.ShowUI(true, 0, null);
        m_mainPanel?.ShowUI(true, 0, null);
        (m_bottomPanel as BasePanel)?.ShowUI(true, 0, null);
        m_effectPanel?.ShowUI(true, 0, null);
        Top?.InitPanel();
        m_mainPanel?.InitPanel();
        Bottom?.InitPanel();
        m_effectPanel?.InitPanel();
        m_rulePanel?.InitPanel();
        m_settingPanel?.InitPanel();
        m_shopChannelPanel?.InitPanel();
        (m_bullPanel as Slot_Base_BullPanel)?.InitPanel();
    }

    /// <summary>Game entry: the main game, an unfinished winning spin, or a free series continued after a reconnect.</summary>
    public void CheckContinuGame()
    {
        Vorkan_PlayerNode me = m_playerNode;
        if (me.iFreeTotalRound < 1)
        {
            Sound.PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_main_bgm));
            m_effectPanel?.PlayVorkanLookEagle();
            m_mainPanel?.PlayEagleEnter();
            m_mainPanel?.ChangeShock(0);
            // A positive spin win marks a spin to resume; without one the main game simply starts.
            if (me.m_lSpinWin > 0)
            {
                Bottom?.ShowGray();
                Bottom?.ShowStopBtn(0);
                // The current round's win is left out because RoundWin rolls it on later: a spin
                // win of 700 with a last round of 200 shows 500 first.
                Bottom?.ShowGold(me.m_lSpinWin - me.m_lRoundWin);
                m_effectPanel?.ReconnectPlay();
                WinNotes?.ReconnetWinNote();
                ShowContinueDialog(true);
            }
        }
        else
        {
            // Sets up the free-game look as ChangeGameType(1) does, but keeps the total multiple
            // and the win already gained instead of starting the series afresh.
            Bottom?.ShowGray();
            m_mainPanel?.ChangeShock(1);
            Bottom?.ShowStopBtn(0);
            m_mainPanel?.ChangeToFreeGameBg();
            Bottom?.ShowFreeTimes(true);
            Sound.PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_free_bgm));
            if (me.m_lSpinWin > 0)
            {
                m_effectPanel?.ReconnectPlay();
                WinNotes?.ReconnetWinNote();
                WinNotes?.ChangeNoteDi(1);
                // The spin in progress is added to the series total, less the round still to be
                // rolled: 5000 + 700 - 200 shows 5500.
                Bottom?.ShowGold(me.iFreeTotalWin + me.m_lSpinWin - me.m_lRoundWin);
            }
            else
            {
                Bottom?.ShowGold(me.iFreeTotalWin);
            }
            // In a free series the dialog appears in either case; the flag tells whether a winning
            // spin is waiting.
            ShowContinueDialog(me.m_lSpinWin > 0);
            // Below 1 there is no collected multiple to restore, so the display is reset.
            if (me.m_iFreeGameMultiple < 1)
            {
                m_mainPanel?.ResetFreeTotalMultiple();
            }
            else
            {
                m_mainPanel?.SetFreeTotalMultiple(me.m_iFreeGameMultiple);
                m_mainPanel?.CheckPlayAnimFreeTotalMultiple();
            }
        }
        // The loading panel goes last, when background, bar and notes already match the restored
        // state.
        Slot_Base_LoadingPanel.GetInstance()?.ShowUI(false);
        m_effectPanel?.SceneUp();
    }

    /// <summary>The effect panel switched between main game (0) and free games (1); other values change nothing.</summary>
    public void ChangeGameType(int iGameType)
    {
        switch (iGameType)
        {
            case 1:
                Sound.PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_free_bgm));
                // Later free rounds are added to this amount, since RoundWin does not clear the
                // bar outside the main game.
                Bottom?.ShowGold(m_playerNode.iFreeTotalWin);
                WinNotes?.SetNoteNumState(false);
                WinNotes?.ChangeNoteDi(1);
                m_mainPanel?.ResetFreeTotalMultiple();
                break;
            case 0:
                Sound.PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_main_bgm));
                WinNotes?.ChangeNoteDi(0);
                break;
            default:
                // Leaving here matters: the code after the switch would treat any value other than
                // 1 as the main game.
                return;
        }
        Bottom?.ShowFreeTimes(iGameType == 1);
        if (iGameType == 1)
        {
            m_mainPanel?.ChangeToFreeGameBg();
        }
        else
        {
            m_mainPanel?.ChangeToMainGameBg();
        }
        m_mainPanel?.ChangeShock(iGameType);
    }


    // a multiple of 0 or less leaves a win as it is
    private static long Multiple(int iMultiple) => iMultiple > 0 ? iMultiple : 1;
}
