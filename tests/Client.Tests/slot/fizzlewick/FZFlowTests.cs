/*
 * Runs the mediator against a game-server peer and checks how spins, results, round wins and
 * logins change the bottom bar, the grid, the effect panel and the shared player node. Input comes
 * in three ways: inside messages as the game's own parts send them, server notices through
 * FromServer, and a direct call of RoundWin. The tests set the fields of Me first, because the
 * mediator decides by them, and then read the outcome from the panels, the messages heard or the
 * next request at the peer. Request and game type are 0 for the main game and 1 for the free game.
 */
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.Tests.slot.fizzlewick;

// The Fizzlewick mediator over the socket: spins asked, refused and answered, the rounds' wins, resumption and the game-type switch.
public sealed class FZFlowTests : IDisposable
{
    private readonly FZFlowBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static FZ_PlayerNode Me => FZFlowBed.Me;

    /// <summary>
    /// The symbols run 3 to 11 and start again: cell 8 holds 11 and cell 9 holds 3. No scatter (0)
    /// or bomb (2) is on the board, so neither adds effects or waits of its own.
    /// </summary>
    private static int[] Plain() => Enumerable.Range(0, 30).Select(i => 3 + i % 9).ToArray();

    /// <summary>
    /// Builds the login notice of a spin that stands at round 2. A freeTotalRound above 0 makes it
    /// a free series, with game type 1 and 5 spins left; otherwise both are 0.
    /// </summary>
    private static BaseInfoNoticeDef BaseInfo(long spinWin, long roundWin, int freeTotalRound = 0, long freeTotalWin = 0)
    {
        var notice = new BaseInfoNoticeDef { baseInfo = FZBed.Gears(), lSpinWin = spinWin, lRoundWin = roundWin, iRoundNum = 2, szResult = Plain() };
        notice.baseInfo.iFreeTotalRound = freeTotalRound;
        notice.baseInfo.iFreeTimes = freeTotalRound > 0 ? 5 : 0;
        notice.baseInfo.iGameType = freeTotalRound > 0 ? 1 : 0;
        notice.baseInfo.iFreeTotalWin = freeTotalWin;
        return notice;
    }

    /// <summary>
    /// Line8 needs both wins to be 0: a spin win of 900 or a free total of 500 is enough to keep it
    /// away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(900, 0, false)]
    [InlineData(0, 500, false)]
    public void A_refused_spin_shows_line8_only_without_a_win_on_show_frees_the_bar_and_lets_nothing_fall(long spinWin, long freeWin, bool line8)
    {
        // The balance of 50 does not cover the bet of 100, which is what gets the spin refused.
        Me.iMoney = 50;
        Me.m_lTotalBet = 100;
        Me.m_lSpinWin = spinWin;
        Me.iFreeTotalWin = freeWin;
        // Tip 0 is set beforehand, so that an unchanged 0 at the end shows that no tip was put up.
        _bed.Bottom.m_iTipsCurId = 0;
        var reduce = new SceneObject("reduce", true).AddComponent<Button>();
        _bed.Bottom.m_btnReduce = reduce;

        _bed.Inside(S_GameDefine.SPIN, 0);

        // -1 stands for no request under way; together with the idle grid and the untouched 50 it
        // shows that the spin never began.
        Assert.Equal(-1, Me.m_iReqType);
        Assert.Equal(line8 ? (int)S_GameText.Line8 : 0, _bed.Bottom.m_iTipsCurId);
        Assert.True(reduce.GameObject.ActiveSelf);
        Assert.Equal(FZ_RollState.IDLE, _bed.Grid.m_eRollState);
        Assert.Equal(50, Me.iMoney);
    }

    [Fact]
    public void A_paid_spin_shows_a_spinning_tip_and_the_balance_after_the_bet_and_a_free_spin_its_counter_both_clear_the_last_overlays()
    {
        Me.iMoney = 10_000;
        Me.m_lTotalBet = 100;
        // Two scatter overlays are left over from the round before, so that their removal by the
        // new spin can be seen.
        _bed.Round(FZFlowBed.Board((0, 0), (5, 0)));
        _bed.Panel.PlayScatterAppear(0);
        _bed.Panel.PlayScatterAppear(5);

        _bed.Inside(S_GameDefine.SPIN, 0);

        Assert.Equal(0, Me.m_iReqType);
        // Any tip from Line9 to Line11 will do.
        Assert.InRange(_bed.Bottom.m_iTipsCurId, (int)S_GameText.Line9, (int)S_GameText.Line11);
        // The bet is taken off when the spin is asked, 10,000 - 100 = 9,900, before the server has
        // answered.
        Assert.Equal(9_900, Me.iMoney);
        Assert.True(_bed.StopGrey);
        Assert.Equal(FZ_RollState.FALLDOWN, _bed.Grid.m_eRollState);
        Assert.All(Me.m_szResultIcon, c => Assert.False(c.m_bImgScatter));
        Assert.All(_bed.Panel.m_objScatterNode.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // the old symbols are out: the network-wait indicator waits and the request goes
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(AllFALLDOWNSTOP) == 1, 5));
        // The peer is read only after the old symbols have dropped out, since the request is sent
        // at that point and not with the tap.
        Assert.Equal(0, _bed.NextStartReqType());

        Me.iGameType = 1;
        Me.iFreeTimes = 6;
        Me.iFreeTotalRound = 15;
        _bed.Inside(S_GameDefine.AUTOSPIN, 1);
        // A free spin uses up one of the spins left, 6 - 1 = 5, and the bar shows that against the
        // total of 15.
        Assert.Equal((1, 5), (Me.m_iReqType, Me.iFreeTimes));
        Assert.Equal("5/15", _bed.Bottom.m_textFreeTimes.Value);
    }

    /// <summary>
    /// Any round number above 0 is a cascade of the same spin. The handling meant for a spin's
    /// first result must not run again for it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_cascade_result_leaves_the_net_late_overlay_the_stop_button_and_the_round_win_flag_alone(int roundNum)
    {
        Me.iGameType = 1;
        // The flag, the overlay and the grey button are set to what a first result would change,
        // so that a wrong reset becomes visible.
        _bed.Grid.m_bRoundWin = true;
        _bed.Panel.OpenNetLate();
        _bed.Bottom.ShowStopBtn(0);

        _bed.FromServer(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef { iGameType = 1, iRoundNum = roundNum, szResult = Plain(), lRoundWin = 10, lSpinWin = 30 });

        Assert.True(_bed.Panel.m_objNetLate.ActiveSelf);
        Assert.True(_bed.StopGrey);
        Assert.True(_bed.Grid.m_bRoundWin);
        Assert.Equal(FZ_RollState.IDLE, _bed.Grid.m_eRollState);
    }

    [Fact]
    public void A_first_result_closes_the_net_late_overlay_fills_the_grid_lights_stop_and_in_free_games_drops_the_round_win_box()
    {
        Me.iGameType = 1;
        Me.iFreeTimes = 3;
        _bed.Grid.m_bRoundWin = true;
        _bed.Panel.OpenNetLate();

        // Round number 0 marks the first result of a spin; the same notice with 1 or 3 leaves all
        // of this as it was.
        _bed.FromServer(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef { iGameType = 1, iFreeTimes = 3, iRoundNum = 0, szResult = Plain() });

        Assert.False(_bed.Panel.m_objNetLate.ActiveSelf);
        Assert.True(_bed.StopLive);
        Assert.False(_bed.Grid.m_bRoundWin);
        Assert.Equal(FZ_RollState.FILLDOWN, _bed.Grid.m_eRollState);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AllRollStop_greys_stop_unless_the_player_stopped_by_hand_settles_and_resets_the_scatter_count(bool handStop, bool greyed)
    {
        // a winning round: its cells show for a while, so nothing of the spin's end acts yet
        _bed.Round(Plain(), flags: Enumerable.Repeat(1, 30).ToArray());
        Me.m_lRoundWin = 100;
        Me.m_bHandStop = handStop;
        _bed.Bottom.ShowStopBtn(1);
        _bed.Panel.iScatterNum = 3;

        _bed.Inside(S_GameDefine.ALLROLLSTOP);

        // Both states are checked because the bar can also show neither button. After a stop by
        // hand the button is left as it is, here live.
        Assert.Equal(greyed, _bed.StopGrey);
        Assert.Equal(!greyed, _bed.StopLive);
        Assert.Equal(0, _bed.Panel.iScatterNum);
        Assert.Contains(CHECKROUNDWIN, _bed.Messages);
    }

    /// <summary>
    /// Only 0 and 1 name a game type, so the values are taken from either side of them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void PlayChangeGameTypeUI_of_another_value_changes_nothing(int value)
    {
        // The free total of 700 differs from the 50 on the bar, so a switch to the free game by
        // mistake would show up in the win.
        Me.iFreeTotalWin = 700;
        _bed.Bottom.ShowGold(50);

        _bed.Inside(PLAYCHANGEGAMETYPEUI, value);

        Assert.Equal((true, false), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        Assert.Equal(50, _bed.BottomWin);
        Assert.False(FZFlowBed.Playing(FZ_SoundClip.fz_free_bgm));
    }

    [Fact]
    public void PlayChangeGameTypeUI_1_shows_the_free_game_with_its_total_counter_and_music_and_0_the_main_game()
    {
        Me.iFreeTotalWin = 700;
        Me.iFreeTimes = 15;
        Me.iFreeTotalRound = 15;

        _bed.Inside(PLAYCHANGEGAMETYPEUI, 1);

        Assert.Equal((false, true), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        Assert.Equal(700, _bed.BottomWin);
        Assert.Equal("15/15", _bed.Bottom.m_textFreeTimes.Value);
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_free_bgm));

        // The switch back is tested from the free game, because the bed starts with the main
        // background on and the check would otherwise hold without any switch.
        _bed.Inside(PLAYCHANGEGAMETYPEUI, 0);

        Assert.Equal((true, false), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_main_bgm));
    }

    [Fact]
    public void Show_shop_panel_with_a_pay_channel_asks_to_top_up_at_the_lobby()
    {
        AgentProfiles.GetAgentInfo().m_iThirdVacID = 12;

        _bed.Inside(S_GameDefine.SHOWSHOPPANEL);

        (string text, MsgBoxType type, _) = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("Please topup at the lobby!", MsgBoxType.MESSAGE_ASK), (text, type));
    }

    // ---- the round's win ----

    [Theory]
    // main game, first round: the bottom win starts from 0 and rolls up by the round win
    [InlineData(0, 0, 300, 300, 0, 40, 300, null)]
    // main game, a cascade: the bottom win rolls up from where it was
    [InlineData(0, 2, 200, 900, 0, 700, 900, null)]
    // main game without a win but with a scatter prize and no spin win: reset to 0 for the prize
    [InlineData(0, 0, 0, 0, 500, 40, 0, null)]
    // main game without a win, a spin win on show: left alone
    [InlineData(0, 1, 0, 600, 500, 600, 600, null)]
    // free game, first round: the round-win box counts from 0 to the round win
    [InlineData(1, 0, 300, 300, 0, 1000, 1300, "300")]
    // free game, a cascade: from the spin win before it to the spin win
    [InlineData(1, 2, 200, 900, 0, 1000, 1200, "900")]
    public void RoundWin_as_a_table(int gameType, int roundNum, long roundWin, long spinWin, long scatterWin, long shown, long after, string box)
    {
        // In the main game the bar starts from 0 in round 0 and from its present value in a
        // cascade, 700 + 200 = 900. In the free game it adds to the running total in both cases,
        // 1000 + 300 = 1300, and the box counts the spin.
        Me.iGameType = gameType;
        Me.m_iRoundNum = roundNum;
        Me.m_lRoundWin = roundWin;
        Me.m_lSpinWin = spinWin;
        Me.m_lScatterWin = scatterWin;
        _bed.Bottom.ShowGold(shown);
        // The dash is a marker: if it is still there at the end, the main game has left the free
        // game's box alone.
        _bed.Grid.m_textRoundWinNum.Value = "-";

        _bed.Mediator.RoundWin();
        if (box != null)
        {
            // The count starts at the spin win before this round: with 900 after a round of 200
            // that is 700.
            long from = roundNum == 0 ? 0 : spinWin - roundWin;
            Assert.Equal(Norva.Client.common.Tools.GetMonyString(from, 1, false), _bed.Grid.m_textRoundWinNum.Value);
            Assert.True(_bed.Grid.m_bRoundWin);
            _bed.Engine.StepFor(0.5);
            // Half a second in, the final number must not be there yet, which tells a count-up
            // from a plain jump.
            Assert.NotEqual(box, _bed.Grid.m_textRoundWinNum.Value);
        }
        _bed.Engine.StepFor(1.1);

        // BottomWin includes the part still to be counted up, so this holds whether or not the
        // roll-up on the bar has ended.
        Assert.Equal(after, _bed.BottomWin);
        Assert.Equal(box ?? "-", _bed.Grid.m_textRoundWinNum.Value);
    }

    // ---- entering and resuming ----

    private void Login(BaseInfoNoticeDef notice)
    {
        // Sends the login notice as the server would and steps two frames before the test looks at
        // the screen.
        _bed.FromServer(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        _bed.Engine.StepFrames(2);
    }

    [Fact]
    public void Entering_outside_a_series_without_a_spin_win_is_idle_with_the_main_music_and_no_box()
    {
        Login(BaseInfo(0, 0));

        Assert.Empty(_bed.Box.Shown);
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_main_bgm));
        Assert.True(_bed.Grid.m_objMainGameTypeUI.ActiveSelf);
        Assert.True(_bed.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Entering_an_unfinished_winning_spin_shows_its_win_before_the_round_and_line3_whose_confirm_rolls_the_round_and_asks_the_next()
    {
        Login(BaseInfo(900, 300));

        // The round's own win is held back: 900 - 300 = 600. The remaining 300 is added only after
        // the box has been confirmed.
        Assert.Equal(600, _bed.BottomWin);
        (string text, MsgBoxType type, SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("Line3", MsgBoxType.MESSAGE_WORNING), (text, type));
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_main_bgm));

        // Calling the handler stands for the player's press on the box.
        confirm();
        _bed.Engine.StepFor(1.1);

        Assert.Equal(900, _bed.BottomWin);
        Assert.Equal(0, _bed.NextStartReqType());
        // The confirmed round is stored as the last result, and the request for the next round has
        // already reached the peer.
        Assert.Equal(Plain(), Me.m_szLastRoundResult);
    }

    [Fact]
    public void Entering_a_series_mid_spin_shows_the_total_plus_the_spin_before_the_round_the_spin_win_in_the_box_and_line3()
    {
        Login(BaseInfo(900, 300, freeTotalRound: 15, freeTotalWin: 2000));

        // The bar holds the series total and the spin without its present round, 2000 + 900 - 300
        // = 2600, while the box shows the full 900 of the spin.
        Assert.Equal(2600, _bed.BottomWin);
        Assert.True(_bed.Grid.m_bRoundWin);
        Assert.Equal("900", _bed.Grid.m_textRoundWinNum.Value);
        Assert.Equal((false, true), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_free_bgm));
        Assert.Equal("Line3", Assert.Single(_bed.Box.Shown).Text);
    }

    [Fact]
    public void Entering_a_series_between_spins_shows_the_total_and_line2_whose_confirm_starts_the_next_free_spin()
    {
        // With no spin win there is no round to replay, so the bar shows the plain total and the
        // box asks with Line2 instead of Line3.
        Login(BaseInfo(0, 0, freeTotalRound: 15, freeTotalWin: 2000));

        Assert.Equal(2000, _bed.BottomWin);
        Assert.Equal("5/15", _bed.Bottom.m_textFreeTimes.Value);
        (string text, _, SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal("Line2", text);

        confirm();

        // The confirm goes through the same auto-spin message as a normal free spin, so one spin
        // is used: 5 becomes 4.
        Assert.Equal((1, 4), (Me.m_iReqType, Me.iFreeTimes));
        Assert.Contains(S_GameDefine.AUTOSPIN + " 1", _bed.Messages);
        Assert.Equal(FZ_RollState.FALLDOWN, _bed.Grid.m_eRollState);
    }
}
