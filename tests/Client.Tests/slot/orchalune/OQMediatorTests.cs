/*
 * Puts the mediator in front of a prepared player node and checks what it decides. Each test sets
 * the node's fields first, because the decision is read from them during the call, then calls the
 * mediator or sends it a message through Say. Results are read from recorded boxes, messages,
 * character calls and panel fields. The resume tests have a second half, where the box's Confirm
 * is invoked by hand and the messages or boxes that follow are checked.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.Tests.slot.orchalune;

// The Orchalune mediator: resuming what the last visit left open, answering spins, the win's counters and the
// character's reaction, the paused islands, the banner over the intro video and the event board.
public sealed class OQMediatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every InlineData row gets its own bed.
    /// </summary>
    private readonly OQMediatorBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static OQ_PlayerNode Me => OQMediatorBed.Me;

    private void Text(string key, string text) => GlobeText.g_dicGameText[key] = text;

    /// <summary>
    /// Runs after the bed is built, since field initializers come first. The four texts differ, so
    /// a test can tell from the text alone which box was shown.
    /// </summary>
    public OQMediatorTests()
    {
        Text("Line2", "free games wait");
        Text("Line3", "spin not finished");
        Text("Line4", "top up?");
        Text("Line27", "top up at the lobby");
    }

    [Fact]
    public void A_pending_choice_resumes_the_choice_after_line3_not_the_bag()
    {
        // Three leftovers are set together: the 999, a bag of type 4 and 3 free games. The 999 has
        // to win, so the box is Line3's, the look is the main one and the character gets no
        // continueSilk.
        Me.m_iFreeGameNum = 999;
        Me.m_iSpecialBagType = 4;
        Me.iFreeTimes = 3;

        _bed.Mediator.CheckContinuGame();

        var box = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("spin not finished", MsgBoxType.MESSAGE_WORNING), (box.Text, box.Type));
        Assert.DoesNotContain("continueSilk", _bed.Character.Calls);
        Assert.Equal(new[] { "main" }, _bed.Environment.Calls);
        // The board is attached only after the box is up, so the confirm action has to look up
        // m_getFree when it runs. It starts inactive, so being active at the end is the confirm's
        // doing.
        var getFree = _bed.Data.Engine.NewComponent<OQ_GetFree>("getFree");
        getFree.m_atorGetFree = _bed.Data.Engine.NewComponent<Animator>("board");
        getFree.m_atorGetFree.GameObject.SetActive(false);
        _bed.Mediator.m_effectPanel.m_getFree = getFree;
        box.Confirm();
        // the choice board opens again, with no other box
        Assert.Single(_bed.Box.Shown);
        Assert.True(getFree.m_atorGetFree.GameObject.ActiveSelf);
    }

    [Fact]
    public void No_bag_pending_shows_the_character_in_the_main_look_with_no_box()
    {
        Me.m_iSpecialBagType = 0;
        _bed.Mediator.CheckContinuGame();
        Assert.Empty(_bed.Box.Shown);
        Assert.Equal(new[] { "main" }, _bed.Environment.Calls);
        // Without a disc image the fallback is white, so only an image left in another colour
        // fails here.
        Assert.Equal(Color.White, _bed.Mediator.m_mainPanel.m_imgDiskBg?.Color ?? Color.White);
    }

    [Fact]
    public void A_bag_with_free_games_left_resumes_them_in_the_free_look_after_line2()
    {
        // Unlike the test above, 4 free games are left and no 999 is set, so the bag itself
        // resumes: the free look, the win of 900 already on the bar, and Line2's box.
        Me.m_iSpecialBagType = 2;
        Me.m_iGetSilkId = 2;
        Me.iFreeTimes = 4;
        Me.iFreeTotalWin = 900;

        _bed.Mediator.CheckContinuGame();

        Assert.Equal(new[] { "continueSilk" }, _bed.Character.Calls);
        Assert.Equal(new[] { "free" }, _bed.Environment.Calls);
        Assert.Equal(900, _bed.Bottom.m_lWinNum);
        var box = Assert.Single(_bed.Box.Shown);
        Assert.Equal("free games wait", box.Text);
        // Drops what was heard while resuming, so the AUTOSPIN found below must come from the
        // confirm.
        _bed.Heard();
        box.Confirm();
        Assert.Contains((S_GameDefine.AUTOSPIN, (object)1), _bed.Heard());
    }

    [Theory]
    // money enough: one paid spin
    [InlineData(500, 0, null)]
    // short of money: the lobby's top-up text, or the shop's with its action
    [InlineData(100, 1, "top up at the lobby")]
    [InlineData(100, 0, "top up?")]
    public void A_bag_without_free_games_resumes_its_paid_spin_after_line3(long money, int gotoHall, string noMoney)
    {
        // This flag picks the box for a player short of money: 1 gives Line27's text with no
        // action, 0 gives Line4's text with an action that asks for the shop. Against the bed's
        // bet of 200, 500 is enough and 100 is not.
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge = gotoHall;
        Me.iMoney = money;
        Me.m_iSpecialBagType = 3;
        Me.m_iGetSilkId = 3;
        Me.iFreeTimes = 0;

        _bed.Mediator.CheckContinuGame();
        var box = Assert.Single(_bed.Box.Shown);
        Assert.Equal("spin not finished", box.Text);
        _bed.Heard();
        box.Confirm();

        List<(string Msg, object Content)> heard = _bed.Heard();
        // A null text marks the row with enough money, which ends with the paid SPIN.
        if (noMoney == null)
        {
            Assert.Contains((S_GameDefine.SPIN, (object)1), heard);
            return;
        }
        Assert.Same(_bed.Bottom.m_btnSpin.GameObject, _bed.Bottom.m_objNowShow);
        // The first box stays in the list, so the newest one is taken from the end.
        var lack = _bed.Box.Shown[^1];
        Assert.Equal(noMoney, lack.Text);
        Assert.Equal(gotoHall == 1, lack.Confirm == null);
        lack.Confirm?.Invoke();
        if (gotoHall == 0)
        {
            Assert.Contains(S_GameDefine.SHOWSHOPPANEL, _bed.Heard().Select(h => h.Msg));
        }
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(0, "run")]
    [InlineData(-1, "switch")]
    public void A_spin_by_its_request_type_starts_the_reels_or_frees_the_bar(int reqType, string character)
    {
        // Type 1 rolls the reels and leaves the character alone, 0 rolls them and makes it run,
        // and -1 rolls nothing and sends it back to its idle cycle through PlaySwitch.
        Me.m_iReqType = reqType;
        _bed.Mediator.RespondSpin();
        Assert.Equal(reqType >= 0, _bed.Mediator.m_mainPanel.m_bCheckRoll);
        Assert.Equal(character == "" ? Array.Empty<string>() : new[] { character }, _bed.Character.Calls);
    }

    [Theory]
    // a refusal shows the no-win tip only when both wins are 0, and keeps the spin button while a bag stays
    [InlineData(0, 0, false, true, false)]
    [InlineData(50, 0, false, false, false)]
    [InlineData(0, 70, false, false, false)]
    [InlineData(0, 0, true, true, true)]
    public void A_refused_spin_shows_the_no_win_tip_and_keeps_the_spin_button_while_a_bag_stays(long allWin, long freeWin, bool stays, bool tip, bool spinButton)
    {
        Me.m_iReqType = -1;
        Me.m_lAllWin = allWin;
        Me.iFreeTotalWin = freeWin;
        Me.m_bSilkNeedStay = stays;
        // The tip id is cleared and the bar greyed first, so that the tip and the coloured buttons
        // checked below are the work of RespondSpin.
        _bed.Bottom.m_iTipsCurId = 0;
        _bed.Bottom.ShowGray();

        _bed.Mediator.RespondSpin();

        Assert.Equal(tip, _bed.Bottom.m_iTipsCurId == (int)S_GameText.Line8);
        // the spin button shows either way; only without a staying bag is the whole bar coloured again
        Assert.Same(_bed.Bottom.m_btnSpin.GameObject, _bed.Bottom.m_objNowShow);
        // The rule button tells the two cases apart: it comes back only when no bag stays, while
        // the spin button shows in both.
        Assert.Equal(!spinButton, _bed.Bottom.m_btnRule.GameObject.ActiveSelf);
    }

    [Theory]
    // six total bets: a middle win and the howl; five: a small one and the anger
    [InlineData(1200, 200, 0, -1, "react 2")]
    [InlineData(1000, 200, 0, -1, "react 3")]
    // a total bet of 0 counts every win as small
    [InlineData(5000, 0, 0, -1, "react 3")]
    // no reaction in free games or with a bag opened
    [InlineData(1200, 200, 1, -1, null)]
    [InlineData(1200, 200, 0, 3, null)]
    public void A_win_plays_its_reaction_in_the_main_game_with_no_bag_opened(long win, long totalBet, int gameType, int opened, string reaction)
    {
        Me.m_lAllWin = win;
        Me.m_lTotalBet = totalBet;
        Me.iGameType = gameType;
        // -1 stands for no bag opened; the row with 3 has the same win of six bets and stays
        // quiet.
        Me.m_iOpendSilkdId = opened;
        // Twenty cells of 11 hold no scatter, so the scatter rule can't silence the reaction here.
        OQ_GameRule.GetInstance().ParseGameInfo(Enumerable.Repeat(11, 20).ToArray(), 0, new int[20]);

        _bed.Say(OQ_GameDefine.PlayCoinByPrizeLine);

        Assert.Equal(reaction == null ? Array.Empty<string>() : new[] { reaction }, _bed.Character.Calls);
        // The bar may still be counting up, so what it shows and what it has yet to add are
        // summed: together they are the whole win at any moment.
        Assert.Equal(win, _bed.Bottom.m_lWinNum + _bed.Bottom.m_lWinNumNeedAdd);
        // the top counter rolls only in the main game
        Assert.Equal(gameType == 0 ? win : 0, _bed.Top.m_lGoldNeedAdd);
    }

    [Fact]
    public void Three_scatters_keep_the_character_still()
    {
        // With the bed's bet of 200 this is the six-bet win that gives "react 2" on a plain board,
        // so the silence comes from the three zeros placed below.
        Me.m_lAllWin = 1200;
        int[] board = Enumerable.Repeat(11, 20).ToArray();
        board[5] = board[9] = board[13] = 0;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);

        _bed.Say(OQ_GameDefine.PlayCoinByPrizeLine);

        Assert.Empty(_bed.Character.Calls);
    }

    [Fact]
    public void Paused_twice_then_resumed_once_the_islands_move_again_once_and_a_resume_alone_changes_nothing()
    {
        // The islands must remember that they were moving. The second pause finds them already
        // still and must not overwrite that memory, or the single resume would leave them
        // standing.
        _bed.Environment.m_bIslandMove = true;
        _bed.Say(OQ_GameDefine.PauseCharaAnim, true);
        _bed.Say(OQ_GameDefine.PauseCharaAnim, true);
        Assert.False(_bed.Environment.m_bIslandMove);
        _bed.Say(OQ_GameDefine.PauseCharaAnim, false);
        Assert.True(_bed.Environment.m_bIslandMove);
        Assert.False(_bed.Environment.m_bReAgainMove);

        // The earlier resume used up the memory, so a resume without a pause before it has nothing
        // to restart.
        _bed.Environment.m_bIslandMove = false;
        _bed.Say(OQ_GameDefine.PauseCharaAnim, false);
        Assert.False(_bed.Environment.m_bIslandMove);
        Assert.Equal(new[] { "pause True", "pause True", "pause False", "pause False" }, _bed.Character.Calls);
    }

    [Fact]
    public void The_banner_shows_nothing_over_the_intro_video()
    {
        var bull = _bed.Data.Engine.NewComponent<Slot_Base_BullPanel>("bull");
        _bed.Mediator.m_bullPanel = bull;
        bull.GameObject.SetActive(false);
        // With the video panel active the mediator has to ignore the request, and the banner stays
        // as hidden as it was set above.
        _bed.Mediator.m_cgPanel.GameObject.SetActive(true);
        _bed.Say(S_GameDefine.SHOWBULLPANEL);
        Assert.False(bull.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_event_board_opens_only_while_the_game_is_idle()
    {
        // The busy case has to come first, since the idle call hides the reels and the first check
        // needs them visible.
        Me.pGameStatus = S_GameStatus.Running;
        _bed.Mediator.HandleIthdEnter();
        Assert.True(_bed.Mediator.m_mainPanel.GameObject.ActiveSelf);

        Me.pGameStatus = S_GameStatus.Idle;
        _bed.Mediator.HandleIthdEnter();
        Assert.False(_bed.Mediator.m_mainPanel.GameObject.ActiveSelf);
        Assert.False(_bed.Character.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_intro_videos_end_starts_the_game_and_after_a_click_brings_the_screen_back()
    {
        // The message carries two flags. { false, true } ends the opening video and initialises
        // the character; { true, false }, sent further down after a click, only brings the screen
        // back.
        _bed.Say(OQ_GameDefine.StopCG, new[] { false, true });
        Assert.True(_bed.Mediator.m_mainPanel.GameObject.ActiveSelf);
        Assert.Contains("init", _bed.Character.Calls);

        _bed.Say(OQ_GameDefine.ClickPlayCG, true);
        Assert.False(_bed.Mediator.m_mainPanel.GameObject.ActiveSelf);
        Assert.True(_bed.Mediator.m_cgPanel.m_bClickPlayCG);
        // Cleared so that the "init" of the first start can't be mistaken for a second one.
        _bed.Character.Calls.Clear();
        _bed.Say(OQ_GameDefine.StopCG, new[] { true, false });
        Assert.True(_bed.Mediator.m_mainPanel.GameObject.ActiveSelf);
        Assert.False(_bed.Mediator.m_cgPanel.GameObject.ActiveSelf);
        // the screen comes back without a second start
        Assert.DoesNotContain("init", _bed.Character.Calls);
    }
}
