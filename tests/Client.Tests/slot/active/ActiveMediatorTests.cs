/*
 * Checks how the active-slot mediator turns server notices and inside messages into calls on the
 * eight event panels. The bed registers a FakeIthdPanel as the asset for each panel template; the
 * fakes write every call with its argument into Calls, and the tests compare those strings. A test
 * builds its bed, sets the peer's state, calls Started so that the panels are placed, and enters
 * the board where it needs one. The last two tests look at the event connection beside the game
 * socket: its success, its failure and its effect on the update rate.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Peers.slot;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.active;

// The active-slot mediator building and driving the event panels (fakes), and the event connection beside the game socket.
public sealed class ActiveMediatorTests : IDisposable
{
    /// <summary>
    /// Built by each test, since some need their own event settings or service address; it is null
    /// until then, so Dispose checks for that.
    /// </summary>
    private ActiveSceneBed _bed;

    public void Dispose() => _bed?.Dispose();

    /// <summary>
    /// Also stores the bed in the field, which is how Dispose finds it. Without an address, the
    /// peer's own event service is used.
    /// </summary>
    private ActiveSceneBed Bed(string eventUrl = null) => _bed = new ActiveSceneBed(eventUrl: eventUrl);

    /// <summary>
    /// Guide state -1 lets the ticker start once; with state 0 the same winners reply must not
    /// start it.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    public void The_winners_ticker_starts_with_the_winners_reply_only_once_the_guide_is_over(int guide, int starts)
    {
        _bed = new ActiveSceneBed(now =>
        {
            // Takes only the start and end times of a running event, so that the guide state can
            // be chosen by the test.
            SlotActConfig running = SlotActConfig.Running(now);
            return new SlotActConfig { StartTimes = running.StartTimes, EndTimes = running.EndTimes, GuideState = guide };
        });
        _bed.Started();
        InsideMsgUtil.SendInsideMsg(Norva.Client.slot.slotbase.S_GameDefine.ENTERROOM, null);
        Assert.Equal(1, Enter.Count("PlayInletTip"));
        _bed.EnterBoard();
        // Counts from 0 because the request goes out with the board's entry, and its reply may
        // already have been handled when EnterBoard returns.
        _bed.WaitHandled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, 0);
        Assert.Equal(starts, P("Ithd_BullPanel").Count("StartPlay"));
    }

    /// <summary>
    /// Looks a fake up by its template name; an unknown name throws.
    /// </summary>
    private FakeIthdPanel P(string name) => _bed.Panels[name];

    private FakeIthdPanel Main => P("Ithd_MainPanel");

    private FakeIthdPanel Enter => P("Ithd_EnterPanel");

    [Fact]
    public void The_base_info_places_the_eight_panels_hidden_on_layer_40_and_a_repeated_one_binds_no_button_twice()
    {
        Bed().Started();
        Transform layer = Slot_Active_LogicMediator.PanelLayer(40);
        Assert.NotNull(layer);
        foreach (FakeIthdPanel panel in _bed.Panels.Values)
        {
            Assert.Same(layer, panel.Transform.Parent);
            Assert.False(panel.GameObject.ActiveSelf);
            Assert.Equal(1, panel.Count("RegisterButtonClick"));
        }
        Assert.Same(Enter.Transform, layer.GetChild(0));
        Assert.Same(Main, _bed.Mediator.m_ithdMainPanel);
        Assert.Same(P("Ithd_MsgPanel"), _bed.Mediator.m_ithdMsgPanel);
        // The six panels that are set up through InitPanel. The winners panel gets
        // CalcStartPosAndEndPos instead.
        string[] initialised = { "Ithd_EnterPanel", "Ithd_MainPanel", "Ithd_RankPanel", "Ithd_RulePanel", "Ithd_GuidePanel", "Ithd_SettlementPanel" };
        Assert.All(initialised, n => Assert.Equal(1, P(n).Count("InitPanel")));
        Assert.Equal(1, P("Ithd_BullPanel").Count("CalcStartPosAndEndPos"));

        int before = _bed.Command.Handled(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE);
        Assert.True(_bed.Event.TellBaseInfo(SlotSceneBed.UserID));
        _bed.WaitHandled(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE, before);
        // A second base info sets the panels up again, but the buttons keep one registration; with
        // two, a single click would act twice.
        Assert.All(initialised, n => Assert.Equal(2, P(n).Count("InitPanel")));
        Assert.All(_bed.Panels.Values, p => Assert.Equal(1, p.Count("RegisterButtonClick")));
    }

    [Fact]
    public void The_board_opens_over_the_entry_button_and_closing_it_shows_the_keys_held()
    {
        Bed();
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 4);
        _bed.Started();
        // The panels start hidden, so the entry button is shown by hand; otherwise its hiding
        // could not be seen.
        Enter.GameObject.SetActive(true);
        _bed.EnterBoard();
        Assert.Contains("PlayEnter", Main.Calls);
        // The fake's PlayEnter activates its object, so this holds only if the mediator made that
        // call.
        Assert.True(Main.GameObject.ActiveSelf);
        Assert.False(Enter.GameObject.ActiveSelf);

        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.ExitWaBao, null);
        Assert.True(Enter.GameObject.ActiveSelf);
        Assert.False(Main.GameObject.ActiveSelf);
        // Both key displays get the 4 keys held, in this order, and no other refresh has reached
        // the entry panel.
        Assert.Equal(new[] { "RefreshKeyNum 4", "RefreshFlyKeyNum 4" }, Enter.Calls.Where(c => c.StartsWith("Refresh", StringComparison.Ordinal)));
        Assert.Contains("StopPlayBull", P("Ithd_BullPanel").Calls);
        Assert.Contains("PauseAnim", P("Ithd_MsgPanel").Calls);
    }

    [Fact]
    public void Open_results_play_the_waiting_shells_or_the_settlement_by_the_rounds_state()
    {
        Bed();
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 20);
        _bed.Started();
        _bed.EnterBoard();
        FakeIthdPanel settlement = P("Ithd_SettlementPanel");

        // The round is still open after one shell, so the board plays the result and the
        // settlement stays away.
        _bed.Open(2);
        Assert.Equal(1, Main.Count("OpenBkNotice"));
        Assert.Equal(0, settlement.Count("ShowUI"));
        _bed.Open(-1);
        Assert.Equal(1, settlement.Count("ShowUI"));
        // Ends the round, which also unlocks the gear for the change below.
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlaySettlementEnd, null);
        Assert.False(settlement.GameObject.ActiveSelf);
        Assert.Contains("PlayTransition 2", Main.Calls);

        // several rounds with no shell waiting: the board starts the settlement itself
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdChangeBet, 1);
        // The board gets its second notice while the settlement's count stays at 1, so the
        // mediator has not opened it.
        _bed.Open(-1);
        Assert.Equal(2, Main.Count("OpenBkNotice"));
        Assert.Equal(1, settlement.Count("ShowUI"));
    }

    [Fact]
    public void A_ranking_reply_refreshes_the_boards_rank_and_the_ranking_panel_only_for_its_shown_stage()
    {
        Bed().Started();
        _bed.EnterBoard();
        FakeIthdPanel rank = P("Ithd_RankPanel");
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdOpenRankPanel, null);
        // The panel shows stage 2 while the replies below are for stage 1.
        rank.ShowStage = 2;

        // Asks for the ranking of stage 1 and returns once the reply has been handled, so the
        // calls can be compared at once.
        void Ranking()
        {
            int before = _bed.Command.Handled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK);
            Slot_Active_HttpSendMsg.SendRankDataReq(1);
            _bed.WaitHandled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK, before);
        }
        Ranking();
        Assert.Equal(1, Main.Count("RefreshRankNum"));
        Assert.DoesNotContain(rank.Calls, c => c.StartsWith("ShowInfo", StringComparison.Ordinal));
        rank.ShowStage = 1;
        // The same reply now matches the shown stage, and the panel is refreshed exactly once.
        Ranking();
        Assert.Equal(new[] { "ShowInfo 1" }, rank.Calls.Where(c => c.StartsWith("ShowInfo", StringComparison.Ordinal)));
    }

    [Fact]
    public void Keys_of_a_spin_fly_when_the_reels_stop_and_inside_messages_reach_their_panels()
    {
        Bed().Started();
        int before = _bed.Command.Handled(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE);
        _bed.Event.EarnKeys(SlotSceneBed.UserID, 1);
        _bed.WaitHandled(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE, before);
        // The key notice has been handled, yet the flight has to wait for the reels to stop.
        Assert.DoesNotContain("CheckPlayFlyKey", Enter.Calls);
        InsideMsgUtil.SendInsideMsg(Norva.Client.slot.slotbase.S_GameDefine.ALLROLLSTOP, null);
        Assert.Equal(1, Enter.Count("CheckPlayFlyKey"));

        // Each message carries a different argument, so the recorded strings show that none
        // reached the wrong panel.
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayBkHuangEnd, 4);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayBkImgFlyEnd, 5);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdOpenRulePanel, 2);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayMsgTip, "hi");
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayGuide, 3);
        Assert.Equal(new[] { "PlayBkImgAppear 4", "PlayBkImgFlyEnd 5" }, Main.Calls.Where(c => c.StartsWith("PlayBkImg", StringComparison.Ordinal)));
        Assert.Contains("ShowUI 2", P("Ithd_RulePanel").Calls);
        Assert.Contains("PlayTip hi", P("Ithd_MsgPanel").Calls);
        Assert.Contains("ShowUI 3", P("Ithd_GuidePanel").Calls);
    }

    [Fact]
    public void The_event_links_success_sends_no_second_login_and_its_failure_leaves_the_game_socket_open()
    {
        // The event address points to a port that refuses connections. Success is logged all the
        // same, and the failure shows only after the board has been entered.
        Bed("http://127.0.0.1:" + LoopbackPorts.Refusing() + "/act").Started();
        _bed.Engine.StepFrames(30);
        Assert.True(_bed.Engine.Logged("Slot_Active connection socketLinkSuccess", LogKind.Info));
        Assert.Single(_bed.Slot.ArrivedSoFar(), a => a.MsgType == FactoryMessage.AUTHEN_REQ_MSG);

        _bed.EnterBoard();
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Engine.Logged("Slot_Active connection socketNotLink", LogKind.Info), TimeSpan.FromSeconds(20)),
            "the event link did not fail");
        // Gives a mistaken reaction, such as a message box, a quit or a second login, time to
        // appear before the checks.
        _bed.Engine.StepFrames(30);
        Assert.True(DispatcherUtil.GetDispatcher(GDUtil.globalParams.m_strMainKey).IsConnect());
        Assert.Equal(0, _bed.Mediator.Quits);
        Assert.Empty(_bed.Slot.Box.Shown);
        Assert.Single(_bed.Slot.ArrivedSoFar(), a => a.MsgType == FactoryMessage.AUTHEN_REQ_MSG);
        // the game connection still serves the event
        _bed.EnterBoard();
    }

    [Fact]
    public void Commands_and_mediators_get_one_50_ms_update_a_tick_with_the_event_connection_open()
    {
        Bed().Started();
        // The updates made while the scene was starting are taken off.
        int before = _bed.Command.Updates;
        _bed.Engine.StepFor(1.0);
        // One second holds 20 updates of 50 ms, with 2 either way for timing; an update per
        // connection would come to about 40.
        Assert.InRange(_bed.Command.Updates - before, 18, 22);
    }
}
