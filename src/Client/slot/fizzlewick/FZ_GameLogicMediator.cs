using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick scene's only mediator, on the falling-symbol mediator: a spin from its request through the
/// fall-out, the result, the fill, each round's settlement and cascades, the bombs' multipliers in the round-win box,
/// the switches between main and free game, to the next spin; entry into the room and the resumption of a spin or
/// a free series the server still holds open. The command has stored every notice before this sees it.
/// </summary>
public class FZ_GameLogicMediator : Slot_Active_CascadeLogicMediator<FZ_Roller, FZ_Icon>
{
    /// <summary>The round-win box's shake when a multiplier lands: seconds, strength, vibrato, randomness.</summary>
    public const float SHAKE_TIME = 0.5f;
    public const float SHAKE_STRENGTH = 0.3f;
    public const int SHAKE_VIBRATO = 10;
    public const float SHAKE_RANDOMNESS = 90f;

    private static FZ_GameLogicMediator ms_instance;

    public FZ_MainPanel m_mainPanel;
    public FZ_EffectPanel m_effectPanel;

    static FZ_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static FZ_GameLogicMediator GetInstance() => ms_instance ??= new FZ_GameLogicMediator();

    protected static new FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    protected override Slot_Active_CascadeMainPanel<FZ_Roller, FZ_Icon> Grid => m_mainPanel;

    protected override Slot_Active_CascadePlayerNode<FZ_Icon> Node => m_playerNode;

    protected override Slot_Active_CascadeEffectPanel<FZ_Icon> Effects => m_effectPanel;

    protected override void SendStartGameReq(int iType) => FZ_GameSendMsg.SendStartGameReq(iType);

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    private static string Money(long lNum) => Tools.GetMonyString(lNum, 1, false);

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        FZ_PlayerNode me = m_playerNode;
        switch (strMsgType)
        {
            case S_GameDefine.ALLROLLSTOP:
                if (!me.m_bHandStop)
                {
                    Bottom?.ShowStopBtn(0);
                }
                m_effectPanel?.AllRollStop();
                if (m_effectPanel != null)
                {
                    m_effectPanel.iScatterNum = 0;
                }
                // the keys of the spin fly as in the other reel games, or the entry button's count stays behind
                CheckEventKeys();
                break;
            case PLAYSCATTERAPPEAR:
                m_effectPanel?.PlayScatterAppear((int)msgContent);
                break;
            case PLAYBONUSAPPEAR:
                m_effectPanel?.PlayBonusAppear((int)msgContent);
                break;
            case CHECKROUNDWIN:
                RoundWin();
                break;
            case ONEMULTIPLENUMFLYEND:
                SetRoundWinText(me.m_lSpinWin * (int)msgContent);
                ShakeRoundWin();
                m_effectPanel?.PlayMultipleGlow();
                break;
            case ALLMULTIPLENUMFLY:
                // the main game's bottom display already shows the spin win; a free series' shows its total
                if (me.iGameType == 1)
                {
                    Bottom?.SetGoldRollTo(me.iFreeTotalWin - me.m_lScatterWin, 0f);
                }
                SetRoundWinText(me.m_lSpinWin * me.m_iSpinMultiple);
                break;
            case MAINGAMESPINWIN:
                Top?.SetGoldRollAdd(me.m_lSpinWin, GOLD_ROLL_TIME);
                break;
            case PLAYCHANGEGAMETYPEUI:
                ChangeGameType((int)msgContent);
                break;
            case REFRESHFREETIMES:
                Bottom?.RefreshFreeTimes();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    private void SetRoundWinText(long lNum)
    {
        if (m_mainPanel?.m_textRoundWinNum != null)
        {
            m_mainPanel.m_textRoundWinNum.Value = Money(lNum);
        }
    }

    private void ShakeRoundWin()
    {
        Transform t = m_mainPanel?.m_textRoundWinNum?.Transform;
        if (t == null)
        {
            return;
        }
        Tweens.Kill(t, true);
        t.TweenShakeScale(SHAKE_TIME, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, true);
    }

    /// <summary>Every cell lets go of the last spin's overlays once the fall-out begins.</summary>
    protected override void StartFallDown()
    {
        base.StartFallDown();
        m_effectPanel?.ClearAllPlay();
    }

    protected override void OnFirstRound()
    {
        base.OnFirstRound();
        if (m_playerNode.iGameType == 1 && m_mainPanel != null)
        {
            m_mainPanel.m_bRoundWin = false;
        }
    }

    /// <summary>
    /// A round's settlement begins: the bottom display rolls up by its win (a main spin's first round starts it from
    /// 0); in free games the round-win box counts the spin's win up.
    /// </summary>
    public void RoundWin()
    {
        FZ_PlayerNode me = m_playerNode;
        if (me.m_lRoundWin <= 0)
        {
            // a scatter prize rolls in from 0 unless the spin's win is on show
            if (me.iGameType == 0 && me.m_lSpinWin <= 0 && me.m_lScatterWin > 0)
            {
                Bottom?.ShowGold(0);
            }
            return;
        }
        switch (me.iGameType)
        {
            case 0:
                if (me.m_iRoundNum == 0)
                {
                    Bottom?.ShowGold(0);
                }
                break;
            case 1:
                if (m_mainPanel != null)
                {
                    m_mainPanel.m_bRoundWin = true;
                }
                long from = me.m_iRoundNum == 0 ? 0 : me.m_lSpinWin - me.m_lRoundWin;
                long to = me.m_iRoundNum == 0 ? me.m_lRoundWin : me.m_lSpinWin;
                SetRoundWinText(from);
                Tweens.To(from, to, GOLD_ROLL_TIME, SetRoundWinText);
                break;
            default:
                return;
        }
        Bottom?.SetGoldRollAdd(me.m_lRoundWin, GOLD_ROLL_TIME);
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
        m_effectPanel?.ShowUI(true, 0, null);
        Top?.SetSound(true);
        Top?.InitPanel();
        m_mainPanel?.InitPanel();
        Bottom?.InitPanel();
        m_effectPanel?.InitPanel();
        m_rulePanel?.InitPanel();
        m_shopChannelPanel?.InitPanel();
        (m_bullPanel as Slot_Base_BullPanel)?.InitPanel();
        CheckContinueGame();
    }

    /// <summary>
    /// Entry: the main game idles, or an unfinished spin shows what it had won and asks to go on with its next
    /// round, or a free series shows its counters and asks to go on with its spin or its next free game.
    /// </summary>
    public void CheckContinueGame()
    {
        FZ_PlayerNode me = m_playerNode;
        if (me.iFreeTotalRound < 1)
        {
            Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_main_bgm));
            if (me.m_lSpinWin <= 0)
            {
                return;
            }
            Bottom?.ShowGray();
            Bottom?.ShowStopBtn(0);
            Bottom?.ShowGold(me.m_lSpinWin - me.m_lRoundWin);
            m_effectPanel?.ReconnectPlay();
            ShowContinueDialog(true);
            return;
        }
        Bottom?.ShowGray();
        Bottom?.ShowStopBtn(0);
        m_mainPanel?.ChangeToFreeGameBg();
        Bottom?.ShowFreeTimes(true);
        Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_free_bgm));
        if (me.m_lSpinWin > 0)
        {
            m_effectPanel?.ReconnectPlay();
            Bottom?.ShowGold(me.iFreeTotalWin + me.m_lSpinWin - me.m_lRoundWin);
            if (m_mainPanel != null)
            {
                m_mainPanel.m_bRoundWin = true;
            }
            SetRoundWinText(me.m_lSpinWin);
            ShowContinueDialog(true);
        }
        else
        {
            Bottom?.ShowGold(me.iFreeTotalWin);
            ShowContinueDialog(false);
        }
    }

    /// <summary>The curtain's middle: the free game's (1) or the main game's (0) background, counters and music; other values change nothing.</summary>
    public void ChangeGameType(int iGameType)
    {
        switch (iGameType)
        {
            case 1:
                Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_free_bgm));
                Bottom?.ShowGold(m_playerNode.iFreeTotalWin);
                Bottom?.ShowFreeTimes(true);
                m_mainPanel?.ChangeToFreeGameBg();
                break;
            case 0:
                Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_main_bgm));
                Bottom?.ShowFreeTimes(false);
                m_mainPanel?.ChangeToMainGameBg();
                break;
        }
    }
}
