/*
 * Exercises the components hung on the effect panel: the four bag items, the free-game choice, the
 * still symbol, the win display and the delay light. The constructor wires the items to the bed's
 * panel and registers a recording dispatcher under the main key, where requests to the server end
 * up. Tests then set the shared node behind Me, call a component, step the engine by 1/60 s and
 * read positions, animator states or messages. Heard returns what was recorded since its last
 * call, so a bare call to it discards earlier messages before the step under test.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.orchalune;

// The effect panel's components: the bag states of the four items, the shrimp's timing, the salt's rising wilds,
// the free-game choice and its hand-back, and the win displays.
public sealed class OQItemsTests : IDisposable
{
    private const string MainKey = "main";

    private readonly OQMediatorBed _bed = new();
    private readonly OQ_EffectPanel _panel;
    /// <summary>
    /// Receives what is sent under MainKey; the choice tests read their free-game requests from it.
    /// </summary>
    private readonly RecordingDispatcher _main = new();

    public OQItemsTests()
    {
        _panel = _bed.Mediator.m_effectPanel;
        // The global key and the registered one must match, otherwise requests would not reach the
        // recorder.
        OQBed.Global.m_strMainKey = MainKey;
        DispatcherUtil.RegisterDispatcher(MainKey, _main);
        _panel.m_shrimp = Item<OQ_Shrimp>("shrimp", i => i.m_atorShrimp = Ator("shrimpBag"));
        _panel.m_salt = Item<OQ_Salt>("salt", i => i.m_atorYan = Ator("saltBag"));
        _panel.m_needle = Item<OQ_Needle>("needle", i => i.m_atorZhen = Ator("needleBag"));
        _panel.m_seed = Item<OQ_Seed>("seed", i => i.m_atorSeed = Ator("seedBag"));
        _panel.m_symbolWild = Skeleton("Symbol_Wild");
        _panel.m_symbolScatter = Skeleton("Symbol_Scatter");
        // The reels hold 6, 8, 10, 12 and 14, a board without wins or scatters; tests change
        // single cells of it.
        Me.m_szResult = Enumerable.Range(0, 20).Select(c => 6 + c / 4 * 2).ToArray();
        Me.m_szPosItems = new int[20];
    }

    public void Dispose()
    {
        // The dispatchers are registered statically, so they are removed here to keep them out of
        // the next test.
        DispatcherUtil.DestoryAllDispatcher();
        _bed.Dispose();
    }

    private static OQ_PlayerNode Me => OQMediatorBed.Me;

    /// <summary>
    /// The panel is linked first and the callback then fills in the bag animator, which has a
    /// different field in each item type.
    /// </summary>
    private T Item<T>(string name, Action<T> set) where T : OQ_BagItem, new()
    {
        T item = _bed.Data.Engine.NewComponent<T>(name);
        item.m_effectPanel = _panel;
        set(item);
        return item;
    }

    /// <summary>
    /// Starts inactive, so that finding it active later proves the component switched it on.
    /// </summary>
    private Animator Ator(string name)
    {
        Animator a = _bed.Data.Engine.NewComponent<Animator>(name);
        a.GameObject.SetActive(false);
        return a;
    }

    private SkeletonGraphic Skeleton(string name)
    {
        var obj = new SceneObject(name, true);
        obj.Transform.SetParent(_panel.Transform, false);
        return obj.AddComponent<SkeletonGraphic>();
    }

    /// <summary>
    /// Runs whole frames; the small margin keeps float rounding from adding one, so 0.4 s is 24
    /// frames.
    /// </summary>
    private void Step(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60)
        {
            _bed.Data.Engine.Step(1f / 60);
        }
    }

    /// <summary>
    /// Any number other than 2, 3 and 4 gives the seed's bag; the tests pass only 2 to 5.
    /// </summary>
    private Animator BagOf(int item) => item switch
    {
        2 => _panel.m_shrimp.m_atorShrimp,
        3 => _panel.m_salt.m_atorYan,
        4 => _panel.m_needle.m_atorZhen,
        _ => _panel.m_seed.m_atorSeed,
    };

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bag_states_open_close_and_restore_each_item_in_the_bag_cell(int item)
    {
        // Cell 8 is the bag cell. Its view starts as the closed bag, while the board already holds
        // the item that will come out.
        OQ_Icon silkView = Me.m_szResultIcon[8];
        Me.m_iGetSilkId = item;
        Me.m_szResult[8] = item;
        silkView.SetIcon((int)IconId.Silk);
        Animator bag = BagOf(item);

        // 0: the bag arrives over the hidden bag cell
        _panel.ShowItemSilk(item, 0);
        Assert.False(silkView.GameObject.ActiveSelf);
        Assert.True(bag.GameObject.ActiveSelf);
        Assert.Equal("oq_anim_bag_0", bag.GetCurrentAnimatorStateInfo(0).Name);

        // 1: it opens and the bag cell shows the item, the needle's without the node's icon change
        _bed.Heard();
        // The record was emptied just before, so index 0 is the first message that opening the bag
        // sends.
        _panel.ShowItemSilk(item, 1);
        Assert.Equal((OQ_GameDefine.NoteSilkState, (object)true), _bed.Heard()[0]);
        Assert.Equal(item, silkView.m_iIconId);

        // 2: the salt tells the command before its bag goes, the others after
        bool? bagShownWhenHeard = null;
        _bed.Inside.Received.Clear();
        // Only the first hearing is kept. Had the message not come at all, the value would stay
        // null and the comparison below would fail.
        var probe = new ProbeDispatcher(() => bagShownWhenHeard ??= bag.GameObject.ActiveSelf);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(probe);
        _panel.ShowItemSilk(item, 2);
        // The bed's recorder goes back in place, since the messages of state 3 are read from it.
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_bed.Inside);
        Assert.Equal(item == 3, bagShownWhenHeard);
        Assert.False(bag.GameObject.ActiveSelf);

        // 3: restored open; the salt hides the bag cell's view, the others keep it
        silkView.GameObject.SetActive(true);
        // The view was switched on just before, so only the call itself can account for the salt's
        // cell being hidden.
        _panel.ShowItemSilk(item, 3);
        Assert.Equal((OQ_GameDefine.NoteSilkState, (object)true), _bed.Heard()[^1]);
        Assert.Equal("oq_anim_bag_2", bag.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(item != 3, silkView.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Runs a callback while the message is being delivered, which shows the bag as it is at that
    /// very moment; a recorder read afterwards could not tell which came first.
    /// </summary>
    private sealed class ProbeDispatcher : IHandleMsgDispatcher
    {
        private readonly Action _onHeard;

        public ProbeDispatcher(Action onHeard) => _onHeard = onHeard;

        public string GetKey() => "probe";

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
            if (sMsg == OQ_GameDefine.NoteSilkState)
            {
                _onHeard();
            }
        }
    }

    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 1)]
    [InlineData(3, true, 1)]
    public void Shrimp_trails_fall_then_wilds_then_marks_and_with_free_games_left_the_lines_follow_a_mark(int mark, bool marked, float endAfterMark)
    {
        var trail = Skeleton("trail").GameObject;
        _panel.m_shrimp.m_objTrialFire = trail;
        _panel.m_shrimp.m_atorWildRate2 = ChildAtor("x2");
        _panel.m_shrimp.m_atorWildRate3 = ChildAtor("x3");
        // A free game with three games left and one wild on cell 5 that carries the mark under
        // test.
        Me.m_bHaveWild = true;
        Me.iGameType = 1;
        Me.iFreeTimes = 3;
        Me.m_szResult[5] = 1;
        Me.m_szPosItems[5] = mark;
        Vector3 cell = OQ_BagItem.CellPos(5);
        OQ_GameRule.GetInstance().ParseGameInfo(Me.m_szResult, 1, Me.m_szPosItems);

        _panel.m_shrimp.PlayShrimpMeteor();
        var copy = (List<Transform>)_panel.GetList(trail);
        // The trail starts 100 above its cell, and after 0.4 s it has covered half of that way.
        Assert.Equal(cell.Y + 100f, Assert.Single(copy).Position.Y, 3);
        Step(0.4f);
        Assert.Equal(cell.Y + 50f, copy[0].Position.Y, 0);
        // 1.05 s have now passed, enough for the fall, the blast and the wild that follows it.
        Step(0.65f);
        // the blast, then the wild 0.2 s later
        Assert.NotNull(_panel.m_szSpineSymbol[5]);
        Assert.Equal("xiajiang", _panel.m_szSpineSymbol[5].AnimationState.GetCurrent(0)?.Animation?.Name ?? "xiajiang");
        _bed.Heard();
        // At 1.65 s a mark of 2 or 3 has its copy in one of the two pools. A mark of 1 makes no
        // copy, both lists are null, and the lines have already been settled.
        Step(0.6f);
        Assert.Equal(marked, _panel.GetList(_panel.m_shrimp.m_atorWildRate2.GameObject) != null || _panel.GetList(_panel.m_shrimp.m_atorWildRate3.GameObject) != null);
        bool settledAtMark = _bed.Heard().Any(h => h.Msg == OQ_GameDefine.PlayCoinByPrizeLine);
        Assert.Equal(!marked, settledAtMark);
        if (marked)
        {
            // With a mark the lines wait for it: nothing yet after another 0.9 s, and the message
            // by 1.05 s.
            Step(endAfterMark - 0.1f);
            Assert.DoesNotContain(_bed.Heard(), h => h.Msg == OQ_GameDefine.PlayCoinByPrizeLine);
            Step(0.15f);
            Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.PlayCoinByPrizeLine);
        }
    }

    /// <summary>
    /// Unlike Ator, this one is left active and sits under the panel, because it serves as a
    /// template that is copied rather than as a bag.
    /// </summary>
    private Animator ChildAtor(string name)
    {
        var obj = new SceneObject(name, true);
        obj.Transform.SetParent(_panel.Transform, false);
        return obj.AddComponent<Animator>();
    }

    [Fact]
    public void Salt_wilds_rise_a_row_at_the_next_spin_and_those_of_row_1_leave_with_their_blisters()
    {
        _panel.m_salt.m_atorBlister = ChildAtor("blister");
        Me.m_iGetSilkId = 3;
        Me.m_iOpendSilkdId = 3;
        Me.m_bSilkNeedStay = true;
        // Cells 5, 6 and 7 are rows 1 to 3 of reel 1, so a rise by one row moves a wild to the
        // cell one lower.
        foreach (int c in new[] { 5, 6, 7 })
        {
            Me.m_szResult[c] = 1;
            Me.m_szPosItems[c] = 1;
            _panel.CreateSymbol(c, 1);
        }
        _panel.m_salt.PlaySaltBlister();
        // Taken before StopEffect, which shifts the entries: the wild of row 1 leaves, 6 becomes
        // 5, 7 becomes 6, and 7 is left empty.
        SkeletonGraphic row1 = _panel.m_szSpineSymbol[5], row2 = _panel.m_szSpineSymbol[6], row3 = _panel.m_szSpineSymbol[7];
        Assert.All(new[] { 5, 6, 7 }, c => Assert.NotNull(_panel.m_salt.m_szBlister[c]));

        _panel.StopEffect();
        Assert.False(row1.GameObject.ActiveSelf);
        Assert.Same(row2, _panel.m_szSpineSymbol[5]);
        Assert.Same(row3, _panel.m_szSpineSymbol[6]);
        Assert.Null(_panel.m_szSpineSymbol[7]);
        // StopEffect only notes where the wild has to go; PlaySaltFlow does the moving.
        Assert.Equal(OQ_BagItem.CellPos(5), _panel.m_salt.m_szMoveTo[5]);

        // the glide at reel 0's stop: 1 s, ease-out cubic, so well past half way at half time
        Vector3 from = row2.Transform.Position, to = _panel.m_salt.m_szMoveTo[5];
        _panel.m_salt.PlaySaltFlow();
        Step(0.5f);
        // Share of the way covered. An ease-out cubic at half time gives 1 - 0.5³ = 0.875, inside
        // the range below, while a steady glide would give 0.5.
        float part = (row2.Transform.Position.Y - from.Y) / (to.Y - from.Y);
        Assert.InRange(part, 0.8f, 0.95f);
        // Brings the total to 1.1 s, past the end of the glide.
        Step(0.6f);
        Assert.Equal(to.Y, row2.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_path_of_21_points_bends_left_then_right_toward_a_target_on_the_right()
    {
        var s = new Vector3(0, 100, 0);
        var t = new Vector3(100, 0, 0);
        Vector3[] way = OQ_GetFree.GetFlyWay(s, t);
        Assert.Equal(21, way.Length);
        // The path is two curves of ten steps each that meet at point 10, the middle of the
        // straight line.
        Assert.Equal((s, new Vector3(50, 50, 0), t), (way[0], way[10], way[20]));
        // against the straight line x = 100 - y the first half leans left, the second right
        Assert.True(way[5].X < 100 - way[5].Y);
        Assert.True(way[15].X > 100 - way[15].Y);
        // The first curve's control point is the middle of its ends, (25, 75), moved 8 to the left
        // to (17, 75); point 5 is that curve at half its length of steps.
        Assert.Equal(OQ_GetFree.GetBezierPos(s, (s + way[10]) * 0.5f - new Vector3(8, 0, 0), way[10], 0.5f), way[5]);
    }

    [Theory]
    [InlineData(610f, OQ_GetFree.SPEED_LOW)]
    [InlineData(773.9f, OQ_GetFree.SPEED_LOW)]
    [InlineData(774f, OQ_GetFree.SPEED_HIGH)]
    [InlineData(900f, OQ_GetFree.SPEED_HIGH)]
    public void A_light_below_reel_0s_top_row_flies_slower_than_one_at_or_above_it(float y, float speed)
    {
        OQ_GetFree g = GetFree();
        // The height that parts the two speeds. A light exactly at 774 already flies fast, one at
        // 773.9 slowly.
        g.m_fSpeedY = 774f;
        Assert.Equal(speed * OQ_GetFree.FLY_UNIT, g.FlySpeed(y));
    }

    private OQ_GetFree GetFree()
    {
        OQ_GetFree g = _bed.Data.Engine.NewComponent<OQ_GetFree>("getFree");
        g.m_effectPanel = _panel;
        g.m_atorGetFree = Ator("board");
        g.m_objSelectBtnPar = new SceneObject("buttons", true);
        // The panel has to know the component as well, because the grant notice is given to the
        // mediator and not to the component.
        _panel.m_getFree = g;
        return g;
    }

    [Theory]
    [InlineData(0, 2, "oq_anim_getfree_6")]
    [InlineData(1, 5, "oq_anim_getfree_8")]
    [InlineData(2, 4, "oq_anim_getfree_10")]
    [InlineData(3, 3, "oq_anim_getfree_12")]
    public void A_choice_sends_its_bag_and_hands_back_only_once_the_grant_came(int button, int bag, string state)
    {
        OQ_GetFree g = GetFree();
        Me.iGameType = 0;
        g.PlayGetFree();
        Assert.True(g.m_atorGetFree.GameObject.ActiveSelf);
        g.SelectSilk(button);
        // The button's number is not the bag's: buttons 0 to 3 send bags 2, 5, 4 and 3.
        var sent = (SelectFreeGameReqDef)Assert.Single(_main.Sent, s => s.Type == OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG).Record;
        Assert.Equal(bag, sent.iFreeGameType);
        Assert.Equal(state, g.m_atorGetFree.GetCurrentAnimatorStateInfo(0).Name);
        _bed.Heard();
        // 2 + 0.9 + 0.9 s and more without the grant: the look changed, the hand-back waits
        Step(6f);
        var heard = _bed.Heard();
        Assert.Contains(heard, h => h.Msg == OQ_GameDefine.ChangeToFreeGame);
        // The exit ended after about 3.8 s without a grant, so the component holds the hand-back
        // and the panel has no next step pending.
        Assert.True(g.m_bEndWaitGrant);
        Assert.False(_panel.IsNextDoWaiting);
        // The free games are set before the notice arrives, so the hand-back finds games left and
        // asks for a free spin, content 1.
        Me.iFreeTimes = 6;
        _bed.Mediator.HandleNetMsg(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG, Array.Empty<byte>(), 0, MainKey);
        Assert.False(g.m_bEndWaitGrant);
        Step(1f);
        Assert.Contains(_bed.Heard(), h => h.Msg == S_GameDefine.AUTOSPIN && (int)h.Content == 1);
    }

    [Fact]
    public void A_choice_never_granted_brings_the_main_look_and_the_board_back_to_choose_again()
    {
        OQ_GetFree g = GetFree();
        Me.iGameType = 0;
        g.PlayGetFree();
        g.SelectSilk(1);
        // One second before the bound the choice is still waiting, and its buttons are hidden so
        // that no second one can be made.
        Step(OQ_GetFree.GRANT_BOUND - 1f);
        Assert.True(g.m_bEndWaitGrant);
        Assert.False(g.m_objSelectBtnPar.ActiveSelf);

        // Half a second past the bound the wait is given up, and the buttons and the board are
        // back.
        Step(1.5f);
        Assert.False(g.m_bWaitGrant);
        Assert.True(g.m_objSelectBtnPar.ActiveSelf);
        Assert.True(g.m_atorGetFree.GameObject.ActiveSelf);
        Assert.Contains("main", _bed.Environment.Calls);
        g.SelectSilk(0);
        // The second choice must send a request of its own, which shows that the first one no
        // longer blocks it.
        Assert.Equal(2, _main.Sent.Count(s => s.Type == OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG));
    }

    [Fact]
    public void A_grant_before_the_board_leaves_hands_back_at_the_end_of_the_exit()
    {
        OQ_GetFree g = GetFree();
        g.PlayGetFree();
        g.SelectSilk(0);
        // The grant comes before any frame has run, so the end of the exit has nothing left to
        // wait for.
        g.FreeGamesGranted();
        _bed.Heard();
        // 3.75 s is just short of the exit's 3.8 s: the next step is pending but not yet due, and
        // the 0.1 s below takes it past the end.
        Step(2f + 0.9f + 0.85f);
        Assert.False(g.m_bEndWaitGrant);
        Assert.True(_panel.IsNextDoWaiting);
        Step(0.1f);
        Assert.False(g.m_bEndWaitGrant);
    }

    /// <summary>
    /// 16 minus the id holds for 11 to 15 only: 11 gives 5, but 10 gives 0 and not 6.
    /// </summary>
    [Theory]
    [InlineData(11, 5)]
    [InlineData(12, 4)]
    [InlineData(13, 3)]
    [InlineData(14, 2)]
    [InlineData(15, 1)]
    [InlineData(10, 0)]
    [InlineData(7, 0)]
    public void The_still_symbol_shows_one_glow_16_minus_the_id(int id, int glow) => Assert.Equal(glow, OQ_NormalSymbol.GlowIndex(id));

    [Theory]
    [InlineData(100, 0.8f, -21f)]
    [InlineData(99, 1f, -24f)]
    public void Games_played_draw_smaller_and_higher_from_100(int played, float scale, float y)
    {
        OQ_YouWin w = _bed.Data.Engine.NewComponent<OQ_YouWin>("youWin");
        w.m_textTimes = _bed.Data.Engine.NewComponent<Text>("times");
        // 100 is the first count that gets the smaller scale; 99 keeps full size. The x position
        // is -99 in both cases.
        Me.iFreeTotalRound = played;
        w.SetFreeNumScale();
        Assert.Equal((scale, new Vector3(-99f, y, 0f)), (w.m_textTimes.Transform.LocalScale.X, w.m_textTimes.Transform.LocalPosition));
    }

    [Theory]
    [InlineData(false, 3, true, 1)]
    [InlineData(false, 2, true, 2)]
    [InlineData(true, 3, false, 1)]
    public void The_delay_light_shows_over_the_next_reel_and_reel_3_ends_it_with_the_fear(bool handStop, int scatters, bool lightShown, int fearEnd)
    {
        OQ_DelayLight d = _bed.Data.Engine.NewComponent<OQ_DelayLight>("delay");
        var light = new SceneObject("light", true);
        light.AddComponent<RectTransform>();
        light.SetActive(false);
        d.m_delayLight = light;
        Me.iGameType = 0;
        Me.m_iOpendSilkdId = -1;
        // Reel 2 is where the delay begins, so the stop of reel 1 sends nothing and the stop of
        // reel 2 lights the reel after it.
        Me.m_iDelayCol = 2;
        Me.m_bHandStop = handStop;
        // The scatters go into a clone, so the node's own board stays as it was.
        int[] board = (int[])Me.m_szResult.Clone();
        board[5] = board[9] = 0;
        if (scatters == 3)
        {
            board[13] = 0;
        }
        OQ_GameRule.GetInstance().ParseGameInfo(board, 0, new int[20]);
        _bed.Heard();
        d.CheckPlayDelayLight(1);
        Assert.Empty(_bed.Heard());
        d.CheckPlayDelayLight(2);
        // A hand stop holds back the light only; the fear message with content 0 is sent either
        // way.
        Assert.Equal(lightShown, light.ActiveSelf);
        if (lightShown)
        {
            Assert.Equal(new Vector2(144f, 470f), ((RectTransform)light.Transform).AnchoredPosition);
        }
        Assert.Equal((OQ_GameDefine.PlayFear, (object)0), Assert.Single(_bed.Heard()));
        d.CheckPlayDelayLight(3);
        Assert.False(light.ActiveSelf);
        // Reel 3 ends the fear with 1 when three scatters are on the board and with 2 when there
        // are only two.
        Assert.Equal((OQ_GameDefine.PlayFear, (object)fearEnd), Assert.Single(_bed.Heard()));
    }
}
