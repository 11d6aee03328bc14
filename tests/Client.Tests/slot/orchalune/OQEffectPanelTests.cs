/*
 * Checks an effect panel by building boards, calling the panel directly and advancing the engine
 * in frames of 1/60 s, then reading the messages the bed recorded and the pooled copies the panel
 * keeps per cell. A board is 20 cells, four to a reel, so cell 9 is row 1 of reel 2. The node
 * behind Me and the OQ_GameRule singleton are shared state: a board has to be parsed by
 * ParseGameInfo before the panel is asked about wins or scatters. SymbolTemplates must run before
 * a test looks at symbol effects, and before NinesAndGirls, which moves the cell views that it
 * fills in.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.orchalune;

// The effect panel: its pool, the reel stops' scatters and the timing after the last reel, the line display, the
// steps to the next spin and the request it sends.
public sealed class OQEffectPanelTests : IDisposable
{
    private readonly OQMediatorBed _bed = new();
    private readonly OQ_EffectPanel _panel;

    /// <summary>
    /// The two texts are what the money box is later compared with: Line4 when the shop is offered,
    /// Line27 when the lobby tops up.
    /// </summary>
    public OQEffectPanelTests()
    {
        _panel = _bed.Mediator.m_effectPanel;
        GlobeText.g_dicBaseText["Line4"] = "top up?";
        GlobeText.g_dicBaseText["Line27"] = "top up at the lobby";
    }

    public void Dispose()
    {
        _bed.Dispose();
        // Only tests that called SymbolTemplates have registered a skeleton, and MotionData is
        // static, so without the reset that skeleton would outlive the test.
        if (_symbols)
        {
            MotionData.Reset();
        }
    }

    /// <summary>
    /// Set by SymbolTemplates once its skeleton is registered; Dispose reads it to decide on the
    /// reset.
    /// </summary>
    private bool _symbols;

    private static OQ_PlayerNode Me => OQMediatorBed.Me;

    // a board that pays nothing: each reel one symbol of its own, no two neighbours alike
    private static int[] NoWin() => Enumerable.Range(0, 20).Select(c => 6 + c / 4 * 2).ToArray();

    /// <summary>
    /// The margin of 1e-4 absorbs the rounding of the summed float: 0.3 s gives 18 frames, where a
    /// sum slightly below 0.3 would otherwise add a nineteenth.
    /// </summary>
    private void Step(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60)
        {
            _bed.Data.Engine.Step(1f / 60);
        }
    }

    /// <summary>
    /// Steps frame by frame and returns the time since the call at which the message is first on
    /// record, so frame 30 gives 0.5; null means it did not come within the limit. Messages
    /// recorded earlier count too and would give 1/60, so the record has to be free of this message
    /// beforehand.
    /// </summary>
    private double? FirstHeard(string msg, float limit)
    {
        for (int frame = 1; frame <= limit * 60; frame++)
        {
            _bed.Data.Engine.Step(1f / 60);
            if (_bed.Inside.Received.Any(r => r.Msg == msg))
            {
                return frame / 60.0;
            }
        }
        return null;
    }

    [Fact]
    public void The_pool_moves_and_raises_an_inactive_copy_reuses_one_at_the_same_place_and_names_new_ones_by_count()
    {
        // The copies are expected beside the template, so the template needs a parent of its own
        // before the first copy is made.
        var parent = _bed.Data.Engine.NewObject("layer");
        var template = new SceneObject("Sym_Wild");
        template.Transform.SetParent(parent.Transform, false);
        // A scale other than 1 makes it visible that a copy takes over the template's scale.
        template.Transform.LocalScale = new Vector3(2f);
        Transform templateT = template.AddComponent<Norva.Engine.UI.Image>().Transform;
        var effect = template.GetComponent<Norva.Engine.UI.Image>();

        var a = _panel.CreateEffect(effect, new Vector3(1, 2, 0));
        var b = _panel.CreateEffect(effect, new Vector3(5, 5, 0));
        // The number at the end is how many copies the pool held before: 0 for the first, 1 for
        // the second.
        Assert.Equal(("Sym_Wild(Clone)0", "Sym_Wild(Clone)1"), (a.GameObject.Name, b.GameObject.Name));
        Assert.Equal(new Vector3(2f), a.Transform.LocalScale);
        // active at the same place: the same copy, its drawing order left
        Assert.Same(a, _panel.CreateEffect(effect, new Vector3(1, 2, 0)));
        // Asking again at (1, 2, 0) added nothing, so the list still holds the two copies made
        // above.
        Assert.Equal(2, _panel.GetList(template).Count);
        // an inactive copy is moved there, activated and drawn on top
        a.GameObject.SetActive(false);
        // No copy stands at (9, 9, 0), so the inactive one is taken before a third would be made.
        var c = _panel.CreateEffect(effect, new Vector3(9, 9, 0));
        Assert.Same(a, c);
        Assert.True(c.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(9, 9, 0), c.Transform.Position);
        // The other copy was created later and so lay above this one; being the last child now
        // shows that reuse also raises it.
        Assert.Same(c.Transform, parent.Transform.Children[^1]);
        Assert.Same(templateT.Parent, c.Transform.Parent);
    }

    /// <summary>
    /// Gives the board to both the node and the rule, since a stop may look at either, and empties
    /// the record so that only messages of these stops remain. The five reels stop in order with no
    /// frame between them, so whatever is recorded on return was sent within the calls themselves.
    /// </summary>
    private void StopReels(int[] board, bool handStop = false)
    {
        Me.m_szResult = board;
        Me.m_bHandStop = handStop;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        _bed.Inside.Received.Clear();
        for (int r = 0; r < 5; r++)
        {
            _panel.RollerStop(r);
        }
    }

    [Fact]
    public void Scatters_on_reels_1_2_and_3_play_their_counts_sound_and_flourish_each_delaying_allrollstop_by_the_rest()
    {
        // Filler 11 everywhere and scatters on cells 5, 9 and 13, which is row 1 of reels 1, 2 and
        // 3.
        int[] board = Enumerable.Repeat(11, 20).ToArray();
        board[5] = board[9] = board[13] = 0;
        Me.m_szResult = board;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        _bed.Inside.Received.Clear();
        for (int r = 0; r < 4; r++)
        {
            _panel.RollerStop(r);
            // No frame passes between these stops, so the wait is still whole after each of reels
            // 1 to 3; reel 0 has no scatter and leaves it at 0.
            Assert.Equal(r == 0 ? 0f : OQ_EffectPanel.SMART_TIME, _panel.m_fWaitSmartDone);
        }
        // Part of the wait runs off before the last reel stops. The message is then due about 0.54
        // s after that stop, which is about 0.84 s after the stop of reel 3.
        Step(0.3f);
        _panel.RollerStop(4);
        // The last stop must not send anything by itself while the flourish is still running.
        Assert.Empty(_bed.Inside.Received);
        double? at = FirstHeard(S_GameDefine.ALLROLLSTOP, 2);
        Assert.NotNull(at);
        // The tolerance of 0.025 s is one and a half frames, as time is only seen in steps of 1/60
        // s.
        Assert.InRange(at.Value, 0.54 - 0.025, 0.54 + 0.025);
    }

    [Fact]
    public void A_first_scatter_on_reel_2_rests_and_a_hand_stop_flourishes_only_with_three_scatters()
    {
        int[] board = Enumerable.Repeat(11, 20).ToArray();
        // The only scatter is on reel 2, with none on reel 1 before it, so no wait starts and the
        // message comes during the stops, without a frame.
        board[9] = 0;
        StopReels(board);
        Assert.Equal(0f, _panel.m_fWaitSmartDone);
        Assert.Contains(_bed.Inside.Received, r => r.Msg == S_GameDefine.ALLROLLSTOP);

        // A second scatter, on reel 3, is still too few when the player stopped the reels by hand;
        // the third one, on reel 1, starts the wait.
        board[13] = 0;
        StopReels(board, handStop: true);
        Assert.Equal(0f, _panel.m_fWaitSmartDone);
        board[5] = 0;
        StopReels(board, handStop: true);
        Assert.True(_panel.m_fWaitSmartDone > 0);
    }

    // the six animated symbol templates under one layer, named as the scene names them (only the wild's holds "Wild")
    private void SymbolTemplates()
    {
        // One skeleton serves the six animated templates. It carries the animation names the tests
        // read back, both plain and vine-wrapped (chanrao), each lasting 1 s.
        var skeleton = new SkeletonData { Name = "oq_test_symbol" };
        foreach (string a in new[] { "idle", "smart", "pay", "chanrao_idle", "chanrao_pay" })
        {
            skeleton.Animations.Add(new SkeletonAnimationData { Name = a, Duration = 1f });
        }
        MotionData.RegisterSkeleton(skeleton.Name, skeleton);
        _symbols = true;
        SceneObject layer = _bed.Data.Engine.NewObject("symbols", true);
        // Puts the template under the common layer. Copies go to their template's parent, so
        // copies of different symbols become siblings and their drawing order can be compared.
        SkeletonGraphic Template(string name)
        {
            var obj = new SceneObject(name, true);
            obj.Transform.SetParent(layer.Transform, false);
            var g = obj.AddComponent<SkeletonGraphic>();
            g.SkeletonDataName = skeleton.Name;
            return g;
        }
        _panel.m_symbolScatter = Template("Symbol_Scatter");
        _panel.m_symbolWild = Template("Symbol_Wild");
        _panel.m_symbolGirl = Template("Symbol_Girl");
        _panel.m_symbolJinGua = Template("Symbol_Melon");
        _panel.m_symbolJi = Template("Symbol_Chicken");
        _panel.m_symbolMuTou = Template("Symbol_Wood");
        var still = new SceneObject("Symbol_Normal", true);
        still.Transform.SetParent(layer.Transform, false);
        OQ_NormalSymbol normal = still.AddComponent<OQ_NormalSymbol>();
        normal.m_sprIcon = still.AddComponent<Image>();
        // The glows start switched off, so one found lit later was lit by the panel.
        for (int i = 0; i < OQ_NormalSymbol.GLOW_COUNT; i++)
        {
            normal.m_szIconLight[i] = new SceneObject("Glow" + i, true);
            normal.m_szIconLight[i].Transform.SetParent(still.Transform, false);
            normal.m_szIconLight[i].SetActive(false);
        }
        _panel.m_symbolNormal = normal;
        still.SetActive(false);
        // Called only after the seven templates are assigned, so that none of them is missing when
        // the panel sets up its symbols.
        _panel.InitSymbol();
        for (int cell = 0; cell < 20; cell++)
        {
            // Views that are already there are kept and only the empty cells are filled, so that
            // the panel has a view to hide or show on any of the 20 cells.
            Me.m_szResultIcon[cell] ??= _bed.Data.Engine.NewComponent<OQ_Icon>("view" + cell);
        }
    }

    [Fact]
    public void Stopped_scatters_and_wilds_get_pooled_symbol_effects_over_hidden_views_and_bag_cells_get_none()
    {
        SymbolTemplates();
        // Without the changes below, the reels hold 6, 8, 10, 12 and 14, so no symbol runs on from
        // one reel to the next.
        int[] board = NoWin();
        board[5] = board[9] = board[13] = 0;
        board[6] = 1;
        // Cell 8 is the bag cell, the top of reel 2. Its item keeps its ordinary view and gets no
        // effect over it.
        board[8] = (int)IconId.Shrimp;
        StopReels(board);

        SkeletonGraphic scatter = _panel.m_szSpineSymbol[5];
        Assert.Equal("Symbol_Scatter(Clone)0", scatter.GameObject.Name);
        // The flourish is the current track and the idle is queued behind it, so the scatter comes
        // to rest without another call.
        TrackEntry track = scatter.AnimationState.GetCurrent(0);
        Assert.Equal(("smart", "idle"), (track.AnimationName, track.Next?.AnimationName));
        Assert.Equal("Symbol_Wild(Clone)0", _panel.m_szSpineSymbol[6].GameObject.Name);
        Assert.Equal("idle", _panel.m_szSpineSymbol[6].AnimationState.GetCurrent(0).AnimationName);
        Assert.Null(_panel.m_szSpineSymbol[8]);
        Assert.False(Me.m_szResultIcon[5].GameObject.ActiveSelf);
        Assert.True(Me.m_szResultIcon[8].GameObject.ActiveSelf);
        Assert.False(_panel.m_symbolScatter.GameObject.ActiveSelf);

        _panel.StopEffect();
        // StopEffect empties the cells but only deactivates the copies, which is what lets the
        // next stops find them again.
        Assert.All(_panel.m_szSpineSymbol, Assert.Null);
        Assert.False(scatter.GameObject.ActiveSelf);
        // the next spin takes the same copies back from the pool
        StopReels(board);
        Assert.Same(scatter, _panel.m_szSpineSymbol[5]);
    }

    [Fact]
    public void A_wild_stays_vine_wrapped_while_the_seed_bag_is_open()
    {
        SymbolTemplates();
        int[] board = NoWin();
        board[6] = 1;
        StopReels(board);
        // Both values are needed for the wild to stay: the seed as the opened bag, and the flag
        // that the bag stays.
        Me.m_iOpendSilkdId = (int)IconId.Seed;
        Me.m_bSilkNeedStay = true;
        _panel.ClearSymbol();
        Assert.Equal("chanrao_idle", _panel.m_szSpineSymbol[6].AnimationState.GetCurrent(0).AnimationName);
        // With the bag closed, the same ClearSymbol call lets the wild go and leaves the cell
        // empty.
        Me.m_iOpendSilkdId = -1;
        Me.m_bSilkNeedStay = false;
        _panel.ClearSymbol();
        Assert.Null(_panel.m_szSpineSymbol[6]);
    }

    [Fact]
    public void After_check_line_the_summary_shows_once_and_the_endless_display_cycles_the_single_wins_every_2_s()
    {
        // nines and tens on the first three reels: two single wins and the summary
        int[] board = NoWin();
        foreach (int cell in new[] { 1, 2, 5, 6, 9, 10 })
        {
            board[cell] = 11;
        }
        foreach (int cell in new[] { 3, 7, 11 })
        {
            board[cell] = 12;
        }
        Me.m_szResult = board;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        int entries = OQ_GameRule.GetInstance().GetSlotPrizeLine().Count;
        // The two single wins are entries 0 and 1, and the summary is the last, entry 2.
        Assert.Equal(3, entries);

        _panel.CheckLine();
        Step(5f);
        // Five seconds are more than two display intervals, so a single entry in the list shows
        // that the summary does not repeat.
        Assert.Equal(new[] { entries - 1 }, _panel.m_listShownLines);

        _panel.m_listShownLines.Clear();
        _panel.PlayLineLoop();
        // Entries appear at 0, 2, 4 and 6 s, giving 0, 1, 0, 1. Stopping at 7.9 s stays just short
        // of the fifth at 8 s.
        Step(7.9f);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i % (entries - 1)), _panel.m_listShownLines);

        _panel.StopEffect();
        _panel.m_listShownLines.Clear();
        // Longer than one interval of 2 s, so a display that was still running would have added an
        // entry.
        Step(3f);
        Assert.Empty(_panel.m_listShownLines);
    }

    [Fact]
    public void A_single_win_shows_entry_0_every_2_s_in_the_endless_display_and_never_the_summary()
    {
        int[] board = NoWin();
        foreach (int cell in new[] { 1, 5, 9 })
        {
            board[cell] = 11;
        }
        Me.m_szResult = board;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        // Even one win has a summary behind it: entry 0 is the win and entry 1 the summary, which
        // the loop has to leave out.
        Assert.Equal(2, OQ_GameRule.GetInstance().GetSlotPrizeLine().Count);

        _panel.PlayLineLoop();
        // Shows fall at 0, 2 and 4 s; the next would come at 6 s.
        Step(5.9f);
        Assert.Equal(new[] { 0, 0, 0 }, _panel.m_listShownLines);
    }

    [Theory]
    // free games left: a free spin
    [InlineData(1, 0, 0L, 200L, false, false, 1)]
    // automatic spins with money: a paid one
    [InlineData(0, 5, 200L, 200L, false, false, 0)]
    // automatic spins short of money after the bet change: a box and a stop
    [InlineData(0, 5, 100L, 200L, false, true, -1)]
    // no automatic spins: stop; with a staying bag short of money the bet is lowered first
    [InlineData(0, 0, 100L, 200L, true, false, -1)]
    [InlineData(0, 0, 1000L, 200L, true, false, -1)]
    public void The_next_spin_is_free_automatic_or_none(int freeTimes, int auto, long money, long totalBet, bool bagStays, bool box, int request)
    {
        Me.iFreeTimes = freeTimes;
        Me.iAutoSpinTimes = auto;
        Me.iMoney = money;
        Me.m_lTotalBet = totalBet;
        Me.m_bSilkNeedStay = bagStays;
        _bed.Inside.Received.Clear();

        _panel.ReqNextSpin();

        List<(string Msg, object Content)> heard = _bed.Heard();
        // The content is a boxed number: 1 asks for a free spin, 0 for a paid one and -1 for none.
        Assert.Equal((object)request, heard.Last(h => h.Msg == S_GameDefine.AUTOSPIN).Content);
        // The bet is lowered only when money is below the total bet, and then either for automatic
        // spins or for a staying bag. With 100 against 200 both cases lower it, but only the
        // automatic one also shows a box; with 1000 against 200 the bet stays.
        bool lowered = (auto != 0 && money < totalBet) || (auto == 0 && bagStays && money < totalBet);
        Assert.Equal(lowered, heard.Any(h => h.Msg == S_GameDefine.CHANGEBET));
        Assert.Equal(box, _bed.Box.Shown.Count == 1);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(0, S_GameDefine.SHOWSHOPPANEL)]
    public void Short_of_money_for_an_automatic_spin_the_box_offers_the_shop_unless_the_lobby_tops_up(int gotoHall, string action)
    {
        // 1 means that money is topped up in the lobby, so the box carries only its text; with 0
        // it also gets a confirm handler.
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge = gotoHall;
        Me.iAutoSpinTimes = 3;
        Me.iMoney = 10;
        _panel.ReqNextSpin();
        var box = Assert.Single(_bed.Box.Shown);
        Assert.Equal(gotoHall == 1 ? "top up at the lobby" : "top up?", box.Text);
        // A null action stands for a box without a confirm handler.
        Assert.Equal(action == null, box.Confirm == null);
    }

    [Theory]
    // no wins but event coins: the next spin at once; otherwise after 0.5 s
    [InlineData(true, 0.0)]
    [InlineData(false, 0.5)]
    public void After_the_you_win_step_the_next_spin_follows_at_once_with_coins_and_no_wins_else_after_half_a_second(bool coins, double wait)
    {
        Me.m_bPlayActCoin = coins;
        // A free game left makes the request that follows a spin rather than a stop.
        Me.iFreeTimes = 1;
        // The interval is set to 0 so that it adds nothing to the half second measured here.
        S_PlayerNode.GetInterval = () => 0f;
        OQ_GameRule.GetInstance().ParseGameInfo(NoWin(), 0, new int[20]);
        _bed.Inside.Received.Clear();

        _panel.CheckYouWinEnd();

        if (wait == 0)
        {
            // No frame has been stepped, so the request must have been sent inside CheckYouWinEnd.
            Assert.Contains(_bed.Inside.Received, r => r.Msg == S_GameDefine.AUTOSPIN);
            return;
        }
        Assert.Empty(_bed.Inside.Received);
        double? at = FirstHeard(S_GameDefine.AUTOSPIN, 2);
        Assert.NotNull(at);
        Assert.InRange(at.Value, wait - 0.025, wait + 0.025);
    }

    // nines on cells 1, 5, 9 and girls on 2, 6, 10: two single wins and the summary
    private int[] NinesAndGirls()
    {
        int[] board = NoWin();
        foreach (int cell in new[] { 1, 5, 9 })
        {
            board[cell] = (int)IconId.Nine;
        }
        foreach (int cell in new[] { 2, 6, 10 })
        {
            board[cell] = (int)IconId.Girl;
        }
        // The node and the rule get the same board; a test that changes a cell afterwards has to
        // parse it again for the wins to follow.
        Me.m_szResult = board;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        // each view where its cell is, so that the pool gives each cell a copy of its own
        for (int cell = 0; cell < 20; cell++)
        {
            // Reels lie 144 apart and rows go down by 144, so cell 6 is at (144, -288). If two
            // cells shared a place, the pool would hand the second one the active copy of the
            // first.
            Me.m_szResultIcon[cell].Transform.Position = new Vector3(cell / 4 * 144, cell % 4 * -144, 0);
        }
        return board;
    }

    [Fact]
    public void The_line_display_plays_the_winning_cells_and_shows_the_other_views_again_letters_and_numbers_as_still_symbols_with_their_glow()
    {
        SymbolTemplates();
        NinesAndGirls();
        Assert.Equal(3, OQ_GameRule.GetInstance().GetSlotPrizeLine().Count);

        _panel.CheckLine();
        _bed.Data.Engine.Step(1f / 60);
        // Cell 3 wins with the girls though it was not set: NoWin fills reel 0 with 6, the girl's
        // id, and cell 3 keeps it. Cell 0 holds it too, but is a hidden cell and takes no part.
        int[] girls = { 2, 3, 6, 10 }, nines = { 1, 5, 9 };
        Assert.All(girls, c => Assert.Equal("pay", _panel.m_szSpineSymbol[c].AnimationState.GetCurrent(0).AnimationName));
        Assert.All(nines, c =>
        {
            OQ_NormalSymbol still = _panel.m_szNormalSymbol[c];
            Assert.Null(_panel.m_szSpineSymbol[c]);
            Assert.True(still.GameObject.ActiveSelf);
            // the Nine's glow alone
            Assert.Equal(new[] { 5 }, Enumerable.Range(0, OQ_NormalSymbol.GLOW_COUNT).Where(i => still.m_szIconLight[i].ActiveSelf));
        });
        Assert.All(girls.Concat(nines), c => Assert.False(Me.m_szResultIcon[c].GameObject.ActiveSelf));
        // Cell 7 is in neither win, so its ordinary view has to stay on screen.
        Assert.True(Me.m_szResultIcon[7].GameObject.ActiveSelf);

        // the endless display: each single win alone, the other's cells show their views
        _panel.PlayLineLoop();
        _bed.Data.Engine.Step(1f / 60);
        // The order of the two wins is not fixed here. Cell 1 holds a nine, so its flag tells
        // whether entry 0 is the win of the nines or of the girls.
        int[] first = OQ_GameRule.GetInstance().GetSlotPrizeLine()[0].szPosFlags;
        int[] shown = first[1] == 1 ? nines : girls, hidden = first[1] == 1 ? girls : nines;
        Assert.All(shown, c => Assert.False(Me.m_szResultIcon[c].GameObject.ActiveSelf));
        Assert.All(hidden, c => Assert.True(Me.m_szResultIcon[c].GameObject.ActiveSelf));
        // A cell has either an animated or a still effect; whichever it has must be inactive while
        // the other win is shown.
        Assert.All(hidden, c => Assert.False((_panel.m_szSpineSymbol[c]?.GameObject ?? _panel.m_szNormalSymbol[c].GameObject).ActiveSelf));

        _panel.StopEffect();
        Assert.All(_panel.m_szNormalSymbol, Assert.Null);
        Assert.All(nines, c => Assert.True(Me.m_szResultIcon[c].GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(-1, false, "pay", "idle")]
    [InlineData((int)IconId.Seed, true, "chanrao_pay", "chanrao_idle")]
    [InlineData((int)IconId.Seed, false, "pay", "idle")]
    public void An_item_wild_in_a_win_plays_its_win_then_rests_after_2_s(int bag, bool stays, string pay, string rest)
    {
        SymbolTemplates();
        int[] board = NinesAndGirls();
        // The wild takes a girl's place on reel 1, where it completes the girls' win and also adds
        // to the nines'.
        board[6] = (int)IconId.Wild;
        Me.m_szPosItems[6] = 1;
        Me.m_iGetSilkId = bag;
        Me.m_bSilkNeedStay = stays;
        int[] multiple = new int[20];
        multiple[6] = 1;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, multiple);
        // Gives the cell its effect beforehand, as a reel stop would, so that the line display has
        // one to keep.
        _panel.CreateSymbol(6, (int)IconId.Wild);

        _panel.CheckLine();
        _bed.Data.Engine.Step(1f / 60);
        TrackEntry track = _panel.m_szSpineSymbol[6].AnimationState.GetCurrent(0);
        // The rest is queued with a delay of 2 s. The vine-wrapped pair is expected only with the
        // seed and the staying flag together; the seed alone plays the plain pair.
        Assert.Equal((pay, rest, 2f), (track.AnimationName, track.Next?.AnimationName, track.Next?.Delay));
        // the cell kept the effect it had: no second copy for it
        Assert.Single(_panel.GetList(_panel.m_symbolWild.GameObject).Cast<SkeletonGraphic>(), g => g.GameObject.ActiveSelf);
    }

    [Fact]
    public void Later_cells_draw_over_earlier_ones_and_with_one_or_two_scatters_the_scatters_draw_behind()
    {
        SymbolTemplates();
        int[] board = NinesAndGirls();
        // Two scatters, on reels 3 and 4, are too few to win and so belong behind the winning
        // symbols.
        board[13] = board[17] = (int)IconId.Scatter;
        Me.m_szResult = board;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        foreach (int c in new[] { 13, 17 })
        {
            _panel.CreateSymbol(c, (int)IconId.Scatter);
        }
        _panel.CheckLine();

        Transform parent = _panel.m_szSpineSymbol[2].Transform.Parent;
        // A higher sibling index draws later and so on top; the index is taken from the animated
        // effect or, if there is none, from the still one.
        int At(int cell) => (_panel.m_szSpineSymbol[cell]?.Transform ?? _panel.m_szNormalSymbol[cell].Transform).GetSiblingIndex();
        int[] winners = { 1, 2, 3, 5, 6, 9, 10 };
        // Sorting the winners by drawing order must give back ascending cells, so that a lower
        // cell overlaps the one above it.
        Assert.Equal(winners, winners.OrderBy(At));
        Assert.All(new[] { 13, 17 }, c => Assert.True(At(c) < winners.Min(At), "scatter " + c + " draws over a win"));
        // Sibling indexes can only be compared under one parent, which this confirms for the
        // scatters.
        Assert.Same(parent, _panel.m_szSpineSymbol[13].Transform.Parent);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_win_through_an_items_wild_roars_once(int item, int roars)
    {
        SymbolTemplates();
        var controller = new SceneObject("oq_test_audio");
        controller.SetActive(false);
        controller.AddComponent<AudioController>().AddItem("SFX", new AudioItem(OQ_EffectPanel.WILD_ROAR, AudioClip.FromBytes(OQ_EffectPanel.WILD_ROAR, SoundFixtures.Wav(1f))));
        // The controller has to be stored under its name before CreateAudioController is called
        // with that name.
        AssetUtil.SetAsset(2, controller.Name, controller);
        SoundFactory_AudioToolkit player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController(controller.Name);
        int[] board = NinesAndGirls();
        // the wild of an item stands in both wins
        board[6] = (int)IconId.Wild;
        Me.m_szPosItems[6] = item;
        int[] multiple = new int[20];
        // Stays 1 in both rows, so the item mark on the node is the only thing that differs
        // between a roar and silence.
        multiple[6] = 1;
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, multiple);

        _panel.CheckLine();
        // the display's next entries (each 2 s) do not roar again; the roar itself lasts a second
        Step(0.5f);
        // Half a second is inside the roar's one second, so its audio object still exists to be
        // counted. The wild is part of two wins, yet a single roar is expected.
        Assert.Equal(roars, player.GetComponentsInChildren<AudioObject>().Count(a => a.Item?.Name == OQ_EffectPanel.WILD_ROAR));
    }
}
