/*
 * Plays rounds on a DigBoardBed and checks the board by what it sends, what it shows and what it
 * leaves in the player's data. A test usually sets Me, calls Enter, clicks shells, delivers a
 * Reply and steps the engine to just before and just after a moment of interest. Requests are read
 * through Opens, where a shell click gives its index and -1 stands for an all-at-once or
 * end-of-round request. Time is simulated, so the order of steps and replies decides the outcome,
 * and xUnit gives every test a new bed.
 */
using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.Tests.slot.active;

// The event board and its shells on a stepped engine: clicks, the round's requests, the symbols and letters, the
// rank, the hand hint, the timers, and the settlement of an all-at-once round.
public sealed class DigBoardTests : IDisposable
{
    private readonly DigBoardBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private Ithd_MainPanel Board => _bed.Board;

    private IthdPlayerData Me => _bed.Me;

    [Fact]
    public void At_a_key_cost_of_five_a_single_click_only_shows_the_hand_for_three_and_a_half_seconds()
    {
        Me.m_iBetKeyNum = 5;
        _bed.Enter();

        Board.ClickBk(3);

        Assert.Empty(_bed.Opens());
        Assert.Equal(0, Me.m_szClicked[3]);
        Assert.True(Board.m_spiHand.GameObject.ActiveSelf);
        // 3.4 s and then 3.6 s in total lie on either side of the 3.5 s limit, so a hand hidden
        // too early fails as surely as one hidden too late.
        _bed.Engine.StepFor(3.4);
        Assert.True(Board.m_spiHand.GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.2);
        Assert.False(Board.m_spiHand.GameObject.ActiveSelf);
        Assert.True(Board.m_szBk[3].m_spiBk.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_lack_of_keys_tip_shows_only_before_the_open_request_is_out()
    {
        Me.m_lKeyNum = 0;
        _bed.Enter();

        Board.ClickBk(0);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlayMsgTip));
        Assert.Empty(_bed.Opens());

        // the request of this round is out: later clicks open whatever the key count
        Me.m_iOpenReqEd = 1;
        // The tip count is cumulative: still 1 after this click means that no second tip came. The
        // click is recorded in m_szClicked, yet sends nothing, because a round has one open
        // request.
        Board.ClickBk(1);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlayMsgTip));
        Assert.Equal(1, Me.m_szClicked[1]);
        Assert.Empty(_bed.Opens());
    }

    [Theory]
    [InlineData(2, "IthdEnd")]
    [InlineData(1, "IthdStayTuned")]
    public void Opening_while_the_event_or_the_stage_is_over_is_refused_with_a_tip(int over, string text)
    {
        _bed.Enter();
        if (over == 2)
        {
            // every stage, the last one too, is over
            _bed.SetStages(-400_000, -300_000);
        }
        else
        {
            // Stage 1 ended 10 s ago but stage 2 is still 96,400 s ahead, so the event goes on and
            // the tip is the other one.
            _bed.SetStages(-3600, -10);
        }

        Board.ClickBk(0);
        Board.ClickOpenAll();

        Assert.Empty(_bed.Opens());
        Assert.All(_bed.Heard.Where(h => h.Msg == Slot_Active_GameDefine.IthdPlayMsgTip), h => Assert.StartsWith(text, (string)h.Content, StringComparison.Ordinal));
        // One tip for the shell click and one for the open-all click. This count carries the check
        // above, as Assert.All passes on an empty list.
        Assert.Equal(2, _bed.Count(Slot_Active_GameDefine.IthdPlayMsgTip));
    }

    [Fact]
    public void The_twelfth_completed_shell_sends_exactly_one_end_of_round_request_and_letters_count_after_their_flight()
    {
        _bed.Enter();
        int[] result = DigBoardBed.Symbols(2);
        // Symbols 6 and 20 are letters, and the letter's place is the symbol less 6: 6 lights
        // m_szJpWord[0] and 20 lights m_szJpWord[14], as asserted below.
        result[4] = 6;
        result[9] = 20;
        Board.ClickBk(0);
        _bed.Reply(1, result);
        // With the reply already in, the other eleven clicks open their shells without a request
        // of their own, so Opens still holds just shell 0.
        for (int i = 1; i < IthdPlayerData.SHELL_COUNT; i++)
        {
            Board.ClickBk(i);
        }
        Assert.Equal(new[] { 0 }, _bed.Opens());

        // shake 0.4 s, symbol 0.3 s: ordinary symbols are complete, the two letters still fly
        _bed.Engine.StepFor(0.9);
        // 0.4 + 0.3 = 0.7 s have passed for every shell, so 12 - 2 = 10 are complete; a letter
        // counts when its flight ends.
        Assert.Equal(10, Me.m_iOpendNum);
        Assert.False(Board.m_szJpWord[0].GameObject.ActiveSelf);
        Assert.Equal(new[] { 0 }, _bed.Opens());

        _bed.Engine.StepFor(1.5);
        Assert.Equal(12, Me.m_iOpendNum);
        Assert.True(Board.m_szJpWord[0].GameObject.ActiveSelf);
        Assert.True(Board.m_szJpWord[14].GameObject.ActiveSelf);
        Assert.Equal(new[] { 0, -1 }, _bed.Opens());
        // The close button is locked once the end-of-round request is out.
        Assert.False(Board.m_btnCloseIthd.Interactable);

        // More time must not bring a second -1, which a completion check run again after the
        // twelfth shell would send.
        _bed.Engine.StepFor(3);
        Assert.Equal(new[] { 0, -1 }, _bed.Opens());
    }

    [Fact]
    public void Shells_whose_shake_ends_before_the_reply_wait_and_open_on_it_the_pearl_with_its_own_animation()
    {
        _bed.Enter();
        Board.ClickBk(2);
        // Outlasts the 0.4 s shake, so with no reply yet the shell enters m_listOpen and goes on
        // with the looped shake.
        _bed.Engine.StepFor(0.5);
        Assert.Equal(new[] { 2 }, Me.m_listOpen);
        Assert.Equal(Ithd_Bk.ANIM_SHAKE_LOOP, Board.m_szBk[2].m_spiBk.AnimationName);

        int[] result = DigBoardBed.Symbols(1);
        result[2] = Ithd_Bk.PEARL_SYMBOL;
        _bed.Reply(1, result);

        // Checked without a step in between: the reply itself opens the waiting shell and sends
        // its message.
        Assert.Equal(Ithd_Bk.ANIM_OPEN_PEARL, Board.m_szBk[2].m_spiBk.AnimationName);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlayBkHuangEnd));
        // Longer than the opening of 0.3 s, after which the shell's skeleton is hidden.
        _bed.Engine.StepFor(0.5);
        Assert.False(Board.m_szBk[2].m_spiBk.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_merged_result_opens_the_shells_without_symbols()
    {
        Me.m_iBetKeyNum = 3;
        _bed.Enter();
        Board.ClickOpenAll();
        // Past both the shake at 0.4 s and the check at 0.5 s, so the shells are waiting and the
        // settlement is counted by Reply.
        _bed.Engine.StepFor(0.6);
        _bed.Reply(3, DigBoardBed.Symbols(7));

        Assert.Equal(0, _bed.Count(Slot_Active_GameDefine.IthdPlayBkHuangEnd));
        Assert.Equal(Ithd_Bk.ANIM_OPEN, Board.m_szBk[0].m_spiBk.AnimationName);
        Assert.Equal(1, _bed.Settlements);
    }

    /// <summary>
    /// The three rows place the reply on each side of two events, the end of the shakes and the
    /// half-second check, since any of the three may be the last to happen and must then start the
    /// settlement.
    /// </summary>
    [Theory]
    // reply before the half-second check: the check starts the settlement
    [InlineData(0.2, 1f)]
    // reply after the check while the shells still shake: the last shake starts it
    [InlineData(0.6, 0.1f)]
    // reply after the shakes: the shells wait and the reply starts it
    [InlineData(0.7, 1f)]
    public void An_all_at_once_round_starts_its_settlement_exactly_once_whenever_its_reply_comes(double replyAfter, float shakeSpeed)
    {
        Me.m_iBetKeyNum = 3;
        _bed.Enter();
        foreach (Ithd_Bk bk in Board.m_szBk)
        {
            bk.m_spiBk.TimeScale = shakeSpeed;
        }
        Board.ClickOpenAll();
        Assert.Equal(new[] { -1 }, _bed.Opens());
        Assert.False(Board.m_btnOpenAllBk.Interactable);

        // the shake lasts 0.4 s (4 s when slowed); the check runs at 0.5 s
        _bed.Engine.StepFor(replyAfter);
        _bed.Reply(3, DigBoardBed.Symbols(1));
        if (shakeSpeed < 1f)
        {
            // no shell waits for this reply, and the check has passed without it
            Assert.Equal(0, _bed.Settlements);
        }
        // In the slowed row 4 - 0.6 = 3.4 s of shaking remain. Six seconds cover that and leave
        // time for a wrong second start to show up in the count.
        _bed.Engine.StepFor(6);

        Assert.Equal(1, _bed.Settlements);
    }

    /// <summary>
    /// The rows 1000 and 1001 pin the limit: the first is still written in digits, the next turns
    /// into "1000+". Rank 0 means no rank, so the lock replaces the text and its value is not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1000+")]
    [InlineData(7, "7")]
    public void The_rank_shows_digits_up_to_1000_and_the_lock_for_none(int rank, string shown)
    {
        Me.Stage(1).m_iMyRankNum = rank;
        Board.RefreshRankNum();

        Assert.Equal(shown != null, Board.m_textRank.GameObject.ActiveSelf);
        Assert.Equal(shown == null, Board.m_imgRankLock.GameObject.ActiveSelf);
        if (shown != null)
        {
            Assert.Equal(shown, Board.m_textRank.Value);
        }
    }

    [Fact]
    public void Entering_asks_the_rank_once_and_then_only_after_300_seconds_checking_every_120()
    {
        _bed.Enter();
        Assert.Single(_bed.Http.Sent);
        // At 251 s the checks at 120 s and 240 s have run and found less than 300 s since the
        // first request.
        _bed.Engine.StepFor(250);
        Assert.Single(_bed.Http.Sent);
        // At 371 s the check at 360 s has run. It is the first one past 300 s, so the second
        // request goes out there and not at 300 s sharp.
        _bed.Engine.StepFor(120);
        Assert.Equal(2, _bed.Http.Sent.Count);
    }

    [Fact]
    public void Closing_cancels_the_boards_timers_and_returns_the_symbols()
    {
        Me.m_iBetKeyNum = 3;
        _bed.Enter();
        Board.ClickOpenAll();
        Board.ClickCloseIthd();

        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.ExitWaBao));
        // Timers are looked up by method name, hence nameof; the name is also the assertion's
        // message, so a failure tells which timer survived.
        foreach (string timer in new[] { nameof(Ithd_MainPanel.Invoke_CheckRankReq), nameof(Ithd_MainPanel.Invoke_OpenAllMoreEnd), nameof(Ithd_MainPanel.Invoke_FirstRoundTip), nameof(Ithd_MainPanel.StopShowHand) })
        {
            Assert.False(Board.IsInvoking(timer), timer);
        }
        // A late reply with state 1 adds nothing to Settlements by itself, so a count above 0
        // could come only from the board. The 600 s that follow exceed the 300 s after which an
        // open board asks for the rank again.
        _bed.Reply(1, DigBoardBed.Symbols(1));
        _bed.Engine.StepFor(600);
        Assert.Equal(0, _bed.Settlements);
        Assert.Single(_bed.Http.Sent);
    }

    [Fact]
    public void The_first_round_tip_shows_after_two_seconds_and_a_click_hides_it()
    {
        _bed.Enter();
        SceneObject bubble = Board.m_textUseKeyTip.Transform.Parent.GameObject;
        Assert.False(bubble.ActiveSelf);
        _bed.Engine.StepFor(2);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("IthdOpenAll", Board.m_textUseKeyTip.Value);

        Board.ClickBk(0);
        Assert.False(bubble.ActiveSelf);
        Assert.Equal(0, Board.m_iShowUseKeyTip);
    }

    [Fact]
    public void Entering_with_an_interrupted_round_reopens_its_shells_after_the_entry_animation()
    {
        // The saved round must be in place before Enter, because the board picks it up on entry:
        // shells 3 and 8 are marked open, and request and reply are both marked as done.
        Me.m_szOpendPos[3] = 1;
        Me.m_szOpendPos[8] = 1;
        Me.m_iOpenReqEd = 1;
        Me.m_iOpenNoticeEd = 1;
        Me.m_iGameState = 1;
        Me.m_szGameResult = DigBoardBed.Symbols(2);
        _bed.Enter();
        _bed.Engine.StepFor(2);

        Assert.Equal(2, _bed.Count(Slot_Active_GameDefine.IthdPlayBkHuangEnd));
        // The restored shells run through the usual opening chain and are counted at its end, so
        // the count of 2 shows that the chain finished.
        Assert.Equal(2, Me.m_iOpendNum);
        Assert.False(Board.m_szBk[3].m_spiBk.GameObject.ActiveSelf);
        Assert.True(Board.m_szBk[4].m_spiBk.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_twelfth_click_of_a_round_does_not_write_the_open_state()
    {
        _bed.Enter();
        // Stands for a round under way with eleven shells complete, without playing them: the
        // click on shell 5 is then a later click and the twelfth.
        Me.m_iOpenReqEd = 1;
        Me.m_iOpendNum = 11;
        Board.ClickBk(5);

        Assert.Equal(1, Me.m_szClicked[5]);
        Assert.Equal(0, Me.m_szOpendPos[5]);
    }

    [Fact]
    public void A_transition_after_a_settlement_gives_the_controls_back_and_the_next_round_tip()
    {
        _bed.Enter();
        Board.SetBtnClickState(1, false);
        Board.PlayTransition(2);
        Assert.True(Board.m_spiTransition.GameObject.ActiveSelf);
        // The skeleton's event at 0.5 s has passed, yet the controls are still locked; they come
        // back between 0.7 s and 0.9 s.
        _bed.Engine.StepFor(0.7);
        Assert.False(Board.m_btnCloseIthd.Interactable);
        _bed.Engine.StepFor(0.2);
        Assert.True(Board.m_btnCloseIthd.Interactable);
        _bed.Engine.StepFor(2);
        Assert.False(Board.m_spiTransition.GameObject.ActiveSelf);
        // The tip after a transition differs from the first round's "IthdOpenAll".
        Assert.Equal("IthdOpenAgain", Board.m_textUseKeyTip.Value);
    }
}
