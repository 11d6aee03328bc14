/*
 * Drives the command and the mediator together through forging, repairs, the map and the change of
 * island, on a stepped engine with the shipped panels. The constructor wires both to a relay that
 * keeps each inside message, so a test sends one message and then steps the engine until a later
 * one appears in the relay's list. Requests end in a recording dispatcher under the main key, and
 * a test plays the server by passing a record to both halves. The player's state is static, so the
 * constructor writes the starting status, island and hammers, and Dispose drops the dispatchers.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.billiards.eightball;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.tarnquill;

// Both halves of the building, map and island flow over the shipped island: every inside message goes to the command
// and then the mediator, as the scene's dispatch does; the forge request is answered by hand with the server's record.
public sealed class TQBuildFlowTests : IDisposable
{
    private const string MainKey = "127.0.0.1:9100";

    private readonly TQIslandBed _bed = new();
    private readonly TQ_GameLogicCommand _command;
    private readonly TQ_GameLogicMediator _mediator;
    private readonly RecordingDispatcher _main = new();
    private readonly Norva.Client.Tests.billiards.eightball.RecordingMsgBox _box = new();
    private readonly Relay _relay;

    /// <summary>The scene's delivery: the command first, then the mediator, every message kept.</summary>
    private sealed class Relay : IHandleMsgDispatcher
    {
        public readonly List<(string Msg, object Content)> Received = new();
        public TQ_GameLogicCommand Command;
        public TQ_GameLogicMediator Mediator;

        /// <summary>
        /// Empty because net records reach the two halves through Net and not through this
        /// dispatcher.
        /// </summary>
        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
            // Noted before delivery, so messages that either half sends while handling this one
            // come later in the list. The island test compares that order.
            Received.Add((sMsg, content));
            Command?.HandleInsideMsg(sMsg, content);
            Mediator?.HandleInsideMsg(sMsg, content);
        }

        public string GetKey() => "main";
    }

    public TQBuildFlowTests()
    {
        // The key in the global parameters and the key of the registration must be equal, or the
        // requests would not arrive in _main.
        GDUtil.GlobalParams<TQ_GlobalParams>().m_strMainKey = MainKey;
        DispatcherUtil.RegisterDispatcher(MainKey, _main);
        // Message boxes go to a recorder, so a test can read their text and type and press their
        // confirm button by hand.
        CMsgBox.ShareMsgBox().ImpMsgBox(_box);
        _command = _bed.Engine.NewComponent<TQ_GameLogicCommand>("command");
        _mediator = new TQ_GameLogicMediator();
        TQPackBed packs = _bed.Shipped.Packs;
        SceneObject top = packs.Place(packs.Game, "TQ_TopPanel", _bed.MapPanel.Transform.Parent);
        top.SetActive(true);
        _mediator.topPanel = top.GetComponent<TQ_TopPanel>();
        _mediator.gamePanel = _bed.GamePanel;
        _mediator.effectPanel = _bed.EffectPanel;
        _mediator.mapPanel = _bed.MapPanel;
        _mediator.guidePanel = _bed.GuidePanel;
        _relay = new Relay { Command = _command, Mediator = _mediator };
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_relay);
        // One step runs with the panels wired before the state below is written, so whatever that
        // step does to status, island or hammers is overwritten.
        _bed.Engine.Step();
        Me.pGameStatus = S_GameStatus.Idle;
        Me.iMapID = 1;
        // Enough for the forges these tests send; the refusal test lowers it to 1.
        Me.iHammer = 10_000;
    }

    public void Dispose()
    {
        // Registrations are static and would outlive the test, so the next one could send into
        // this test's recorder.
        DispatcherUtil.DestoryAllDispatcher();
        _bed.Dispose();
    }

    private static TQ_PlayerNode Me => TQIslandBed.Me;

    private void Send(string msg, object arg = null) => InsideMsgUtil.SendInsideMsg(msg, arg);

    /// <summary>
    /// Counts since construction and is never reset, so waiting for a second occurrence means
    /// waiting for more than 1.
    /// </summary>
    private int Count(string msg) => _relay.Received.Count(r => r.Msg == msg);

    private int Forges => _main.Sent.Count(s => s.Type == TQ_FactoryMessage.GAME_FORGING_REQ_MSG);

    private void Net(int type, object record)
    {
        // Both halves get the same bytes, the command first, so the mediator runs after the
        // command has taken the record in.
        byte[] msg = XConvert.ToByte(record);
        _command.HandleNetMsg(type, msg, msg.Length, MainKey);
        _mediator.HandleNetMsg(type, msg, msg.Length, MainKey);
    }

    /// <summary>
    /// Here b counts from zero while the messages count buildings from one: building 1 at level 1
    /// is sent as { 1, 1, Cost(0, 1) }. The price belongs to the island in Me.iMapID, so that must
    /// be set first.
    /// </summary>
    private static int Cost(int b, int level) => TQ_MapProfiles.GetMapInfo(Me.iMapID).pBuildInfo[b].iForgingUseHammer[level];

    /// <summary>Into the building view through the home cut, as from the top bar.</summary>
    private void Enter(int[] levels, int[] status)
    {
        // One entry per building, written before the message so that the view opens on these
        // levels. Status 2 marks a finished building and 1 a broken one.
        Me.iMapBuild = levels;
        Me.iMapBuildStatus = status;
        Send(TQ_GameDefine.OPEN_FORGING);
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        // The game is held from the message until the cut's end, so callers go on only after the
        // completion message.
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.HOMECUTCOMPLETE) > 0, 5));
    }

    /// <summary>
    /// The building counts from one and the level is the one after the forge, so a forge from level
    /// 1 is answered with 2. The hammers used are fixed at 10, whatever the request named.
    /// </summary>
    private void Answer(int build, int level, int status, long award)
    {
        Net(TQ_FactoryMessage.GAME_FORGING_RES_MSG, new GameForgingResDef
        {
            iType = 0, iMapID = Me.iMapID, iBuildID = build, iMapBuild = level, iMapBuildStatus = status, iUseHammer = 10, iAwardMoney = award,
        });
    }

    [Fact]
    public void Entering_the_island_swaps_the_views_behind_the_cut_and_frees_the_game_at_its_end()
    {
        Enter(new[] { 1, 0, 0, 0, 0 }, new int[5]);

        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
        Assert.True(_bed.View.GameObject.ActiveInHierarchy);
        Assert.False(_bed.GamePanel.GetSlotGame().GameObject.ActiveSelf);
        Assert.True(_bed.Stage.GameObject.ActiveSelf);
        Assert.Equal("Build_1", _bed.Stage.GetForgingBuild().GameObject.Name);
        Assert.True(_mediator.topPanel.btnHome.GameObject.ActiveSelf);
        Assert.True(_mediator.topPanel.bButtonEnabled);
        Assert.All(_bed.View.forging, f => Assert.NotNull(f.callBack));

        // and back home
        Send(TQ_GameDefine.OPEN_HOME);
        // More than 1, because Enter has already seen the first completion.
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.HOMECUTCOMPLETE) > 1, 5));
        Assert.True(_bed.GamePanel.GetSlotGame().GameObject.ActiveSelf);
        Assert.False(_bed.Stage.GameObject.ActiveSelf);
        Assert.True(_mediator.topPanel.btnForging.GameObject.ActiveSelf);
        // Exactly one for the whole trip in and out: a second would run the round's end twice.
        Assert.Equal(1, Count(S_GameDefine.CHECKNEXTDOTHING));
    }

    [Fact]
    public void A_refused_forge_says_why_and_a_repair_never_speaks_of_upgraded_buildings()
    {
        Enter(new[] { 5, 3, 2, 0, 0 }, new[] { 2, 1, 0, 0, 0 });
        // The player holds 10,000 hammers here, so only the top level 5 can refuse this forge.
        Send(TQ_GameDefine.FORGING, new[] { 1, 5, Cost(0, 4) });
        Assert.Equal(("All current buildings have been upgraded, please select other unfinished buildings.", MsgBoxType.MESSAGE_WORNING),
            (_box.Last.Text, _box.Last.Type));

        // With 1 hammer left, the repair at 15 and the forge of building 3 both fail on price and
        // must show the same text.
        Me.iHammer = 1;
        Send(TQ_GameDefine.REPAIR, new[] { 2, 3, 15 });
        Send(TQ_GameDefine.FORGING, new[] { 3, 2, Cost(2, 2) });
        // One box for the finished building plus one for each of the two refusals on price;
        // Skip(1) below leaves out the first.
        Assert.Equal(3, _box.Boxes.Count);
        Assert.All(_box.Boxes.Skip(1), b => Assert.Equal(("You don't have enough hammers, please use the slot machine to get more hammers.", MsgBoxType.MESSAGE_ASK), (b.Text, b.Type)));
        Assert.Equal(0, Forges);
        // its OK goes home
        _box.Last.Confirm();
        Assert.Equal(1, Count(TQ_GameDefine.OPEN_HOME));
        // Going home starts a cut as well, which holds the game again.
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
    }

    [Fact]
    public void A_forge_hides_the_buttons_until_its_construction_ends_and_frees_the_game()
    {
        Enter(new[] { 1, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetForgingInfo(true);
        Send(TQ_GameDefine.FORGING, new[] { 1, 1, Cost(0, 1) });
        // Checked without a step in between: the request, the busy status and the locked buttons
        // all follow from the one message.
        Assert.Equal((1, S_GameStatus.Starting, false), (Forges, Me.pGameStatus, _mediator.topPanel.bButtonEnabled));
        Assert.All(_bed.View.forging, f => Assert.False(f.GameObject.ActiveSelf));
        // a second click while it runs changes nothing
        Send(TQ_GameDefine.FORGING, new[] { 1, 1, Cost(0, 1) });
        // Still one request, because the first forge left the status at Starting and the command
        // refuses a forge while the game is busy.
        Assert.Equal(1, Forges);

        Answer(1, 2, 0, 0);
        // The new level is in the player's data as soon as the answer arrives, before the
        // construction has been played.
        Assert.Equal(2, Me.iMapBuild[0]);
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.FORGINGREPAIRCOMPLETE) > 0, 4));
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
        Assert.True(_mediator.topPanel.bButtonEnabled);
        // The completion message frees the game, but the model and the buttons are checked only
        // after one more second of engine time.
        _bed.Engine.StepFor(1);
        // Both indexes count from zero: [0, 1] is building 1 at level 2.
        Assert.True(_bed.Stage.GetForgingBuild().pBuilds[0, 1].GameObject.ActiveSelf);
        Assert.All(_bed.View.forging, f => Assert.True(f.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_building_completed_without_award_goes_straight_to_the_island_check()
    {
        Enter(new[] { 4, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetForgingInfo(true);
        Send(TQ_GameDefine.FORGING, new[] { 1, 4, Cost(0, 4) });
        // Level 4 becomes 5 with status 2, so the building is finished, and the award is 0.
        Answer(1, 5, 2, 0);
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.FORGINGCOMPLETEAWARD) > 0, 5));
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
        // With four buildings still open the award message is enough to free the game; no separate
        // island check has been sent by then.
        Assert.Equal(0, Count(TQ_GameDefine.FORGINGISLANDCHECK));
        // A finished building loses its button while the unfinished second one keeps its own.
        Assert.False(_bed.View.forging[0].GameObject.ActiveSelf);
        Assert.True(_bed.View.forging[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_fifth_building_runs_award_island_map_and_the_empty_next_island_without_a_click()
    {
        // Four buildings are finished and the fifth is one level short, so a single forge
        // completes the island.
        Enter(new[] { 5, 5, 5, 5, 4 }, new[] { 2, 2, 2, 2, 0 });
        long money = Me.iMoney;
        _bed.View.SetForgingInfo(true);
        Send(TQ_GameDefine.FORGING, new[] { 5, 4, Cost(4, 4) });
        Answer(5, 5, 2, 25_000);

        bool mapSeen = false, busyThroughout = true;
        // StepUntil calls this over and over, so it also watches the way there: whether the map
        // ever showed, and whether the game was ever Idle while the player was still on island 1.
        bool Done()
        {
            if (_bed.MapPanel.GameObject.ActiveSelf)
            {
                mapSeen = true;
            }
            if (Me.iMapID == 1 && Me.pGameStatus == S_GameStatus.Idle)
            {
                busyThroughout = false;
            }
            return Count(TQ_GameDefine.FORGINGISLANDFINISHED) > 0;
        }
        Assert.True(_bed.Engine.StepUntil(Done, 30), "the island did not change");
        Assert.True(mapSeen, "the map was not shown");
        Assert.True(busyThroughout, "the game was free before the next island");
        Assert.Equal(money + 25_000, Me.iMoney);
        // Only these four kinds of message are compared, since others run in between. Their order
        // is the flow itself: award, check, clouds to the map, clouds to the next island,
        // finished.
        Assert.Equal(new[] { TQ_GameDefine.FORGINGCOMPLETEAWARD, TQ_GameDefine.FORGINGISLANDCHECK, TQ_GameDefine.CLOUNDLOADING, TQ_GameDefine.CLOUNDLOADING, TQ_GameDefine.FORGINGISLANDFINISHED },
            _relay.Received.Select(r => r.Msg).Where(m => m is TQ_GameDefine.FORGINGCOMPLETEAWARD or TQ_GameDefine.FORGINGISLANDCHECK or TQ_GameDefine.CLOUNDLOADING or TQ_GameDefine.FORGINGISLANDFINISHED));
        // The clouds run twice, first with 2 for the way to the map and then with 3 for the way on
        // to the next island.
        Assert.Equal(new object[] { 2, 3 }, _relay.Received.Where(r => r.Msg == TQ_GameDefine.CLOUNDLOADING).Select(r => r.Content));

        Assert.Equal((2, S_GameStatus.Idle), (Me.iMapID, Me.pGameStatus));
        Assert.False(_bed.MapPanel.GameObject.ActiveSelf);
        Assert.True(_mediator.topPanel.GameObject.ActiveSelf);
        Assert.True(_bed.View.GameObject.ActiveInHierarchy);
        TQ_ForgingBuild model = _bed.Stage.GetForgingBuild();
        Assert.Equal("Build_2", model.GameObject.Name);
        Assert.All(Enumerable.Range(0, 5), a => Assert.False(model.goBuildEffect[a].ActiveSelf));
        Assert.All(_bed.View.forging, f => Assert.Equal((true, 0), (f.GameObject.ActiveSelf, f.iForgingIndex)));
        // Steps on to show that nothing left over from the sequence takes the game out of Idle or
        // logs an error.
        _bed.Engine.StepFor(3);
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
        Assert.Empty(_bed.Engine.Messages(LogKind.Error));
    }

    [Fact]
    public void Finishing_the_tenth_island_swaps_the_hammers_for_stars_and_asks_for_the_ranking()
    {
        // The state is set by hand and only the last message of the flow is sent, so no building
        // has to be forged first.
        Me.iMapID = 10;
        Me.iServerTimeStamp = 5000;
        Me.pGameStatus = S_GameStatus.Stopping;
        Send(TQ_GameDefine.FORGINGISLANDFINISHED);
        Assert.Equal(11, Me.iMapID);
        Assert.True(_mediator.topPanel.textStar.Transform.Parent.GameObject.ActiveSelf);
        Assert.False(_mediator.topPanel.textHammer.Transform.Parent.GameObject.ActiveSelf);
        Assert.True(_mediator.topPanel.btnRank.GameObject.ActiveSelf);
        // The ranking request is checked by the time stamp it leaves, not by a recorded message.
        Assert.True(GDUtil.GlobalParams<TQ_GlobalParams>().GetLastGetTarnquillRankTime() > 0);
    }

    [Fact]
    public void An_island_the_map_has_no_entry_for_goes_on_at_once()
    {
        // The tenth island leads to 11, for which the map holds no entry, so there is nothing to
        // show there.
        Me.iMapID = 11;
        Send(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, 2);
        // No engine step lies between sending and checking. The filter goes by the start of the
        // message name, so it takes in the 2 sent above and the 3 that must follow it.
        Assert.Equal(new object[] { 2, 3 }, _relay.Received.Where(r => r.Msg.StartsWith("tqCloundLoading")).Select(r => r.Content));
    }

    [Fact]
    public void The_map_opened_from_the_slot_view_closes_back_to_it_and_waits_while_a_spin_runs()
    {
        Me.pGameStatus = S_GameStatus.Running;
        Send(TQ_GameDefine.OPEN_MAP);
        // While a spin runs the request ends in a tip and the clouds never start.
        Assert.Equal(0, Count(TQ_GameDefine.CLOUNDLOADING));
        Assert.True(_mediator.topPanel.imageTips.GameObject.ActiveSelf);

        Me.pGameStatus = S_GameStatus.Idle;
        Send(TQ_GameDefine.OPEN_MAP);
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        Assert.True(_bed.Engine.StepUntil(() => _bed.MapPanel.GameObject.ActiveSelf, 2));
        Assert.False(_mediator.topPanel.GameObject.ActiveSelf);
        Assert.True(_bed.MapPanel.btnClose.GameObject.ActiveSelf);
        // The map is already visible before this: the game is freed later, when the clouds have
        // gone.
        Assert.True(_bed.Engine.StepUntil(() => Me.pGameStatus == S_GameStatus.Idle, 3));

        _bed.MapPanel.OnClick(_bed.MapPanel.btnClose.GameObject);
        Assert.False(_bed.MapPanel.GameObject.ActiveSelf);
        Assert.True(_mediator.topPanel.GameObject.ActiveSelf);
        Assert.True(_bed.GamePanel.GetSlotGame().GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void After_a_kick_out_the_map_opens_while_a_spin_runs_and_leaves_the_spin_its_status()
    {
        // the slot camera's entry flight ends first (its end frees the game)
        _bed.Engine.StepFor(2.5);
        // With iGameStatus at 1, the OPEN_MAP that a running spin otherwise blocks goes through.
        Me.iGameStatus = 1;
        Me.pGameStatus = S_GameStatus.Running;
        Send(TQ_GameDefine.OPEN_MAP);
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.CLOUNDLOADINGCOMPLETE) > 0, 4));
        Assert.True(_bed.MapPanel.GameObject.ActiveSelf);
        // An opening that did not find the game Idle has not held it and must not free it, or the
        // running spin would look finished.
        Assert.Equal(S_GameStatus.Running, Me.pGameStatus);
    }

    [Fact]
    public void The_tutorial_points_at_the_forging_button_then_at_building_one_and_its_copy_forges()
    {
        Me.iMapBuild = new[] { 4, 0, 0, 0, 0 };
        Me.iMapBuildStatus = new int[5];
        Me.iGuideStep = 0;
        // With the tutorial at step 0 and enough hammers, this call moves it to step 1 and opens
        // the guide.
        _mediator.topPanel.SetForgingFlag(Me.iHammer);
        Assert.Equal(1, Me.iGuideStep);
        Assert.True(_bed.GuidePanel.GameObject.ActiveSelf);
        Assert.NotNull(_bed.GuidePanel.btnForging);

        // automatic spins stop while the first step shows
        Me.iAutoSpinTimes = -1;
        Send(S_GameDefine.CHECKNEXTDOTHING);
        Assert.Equal(0, Me.iAutoSpinTimes);
        // The round's end must not start another spin behind the guide.
        Assert.Equal(0, Count(S_GameDefine.SPIN));

        _bed.GuidePanel.btnForging.OnClick.Invoke();
        Assert.False(_bed.GuidePanel.GameObject.ActiveSelf);
        Assert.True(_bed.Engine.StepUntil(() => Count(TQ_GameDefine.HOMECUTCOMPLETE) > 0, 5));
        Assert.Equal(2, Me.iGuideStep);
        Assert.True(_bed.GuidePanel.GameObject.ActiveSelf);
        // Read again after the cut, because step 2 has its own button: the copy of the one for
        // building 1.
        Button copy = _bed.GuidePanel.btnForging;
        Assert.NotNull(copy);

        copy.OnClick.Invoke();
        Assert.Equal(1, Forges);
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);
        Assert.False(_bed.GuidePanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_unanswered_forge_brings_the_buttons_back_and_says_so()
    {
        Enter(new[] { 1, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetForgingInfo(true);
        Send(TQ_GameDefine.FORGING, new[] { 1, 1, Cost(0, 1) });
        // Both the status and the message below are set by hand, in place of the command's own
        // timer, so only the reaction to the time-out is tested.
        Me.pGameStatus = S_GameStatus.Idle;
        // The content names the request that got no answer, which tells the mediator to restore
        // the forging buttons.
        Send(TQ_GameDefine.REQUESTTIMEOUT, TQ_GameDefine.REQUEST_FORGING);
        Assert.True(_mediator.topPanel.bButtonEnabled);
        Assert.All(_bed.View.forging, f => Assert.True(f.GameObject.ActiveSelf));
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, _box.Last.Type);
    }
}
