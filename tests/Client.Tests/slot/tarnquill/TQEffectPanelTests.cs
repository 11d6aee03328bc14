/*
 * Plays effects through a TQ_EffectPanel set up in a TQShippedBed and checks what they send and
 * when. The constructor first registers an inactive template under each effect name in asset group
 * 2, then builds the panel on the bed's canvas. A test shows a payload, which is a bare EFFECT or
 * a list of a kind and its argument, steps the engine to just before and just after an expected
 * moment, and compares the messages the bed has recorded. The second class sets up its own bed
 * with one template and shows the same counter effect three times over.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using static Norva.Client.slot.tarnquill.TQ_EffectPanel;

namespace Norva.Client.Tests.slot.tarnquill;

// The effect layer on the stepped clock: which payloads it plays, the messages its timers and widgets send and when,
// the pool its effects come from and go back to, and the shows whose asset is missing.
public sealed class TQEffectPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so bed, engine and panel are not carried
    /// from one case to the next, and Dispose releases the bed after each.
    /// </summary>
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly TQ_EffectPanel _panel;

    // the shipped effects, and bare stand-ins for those the later turns bring
    private static readonly string[] Shipped = { "eff_coin_01", "eff_coin_02", "eff_coin_03", "eff_sea_fishing_icon", "eff_threeline_fishing", "eff_threeline_hammer", "eff_threeline_shark", "eff_threeline_star" };
    /// <summary>
    /// These have no clips or child widgets, so a test that needs a clip's end, a button or a
    /// number text has to supply it by hand.
    /// </summary>
    private static readonly string[] Bare = { "eff_big_win", "eff_boom_cut", "eff_clound_loading", "eff_crown", "eff_fash", "eff_fish_value", "eff_home_cut", "eff_island_finished", "eff_jp_coming", "eff_upgrade_reward", "eff_water_loading" };

    /// <summary>
    /// Templates go in before the panel exists, and the closing step gives the new panel one frame
    /// before the first show.
    /// </summary>
    public TQEffectPanelTests()
    {
        _engine = _shipped.Engine;
        TQPackBed bed = _shipped.Packs;
        foreach (string name in Shipped)
        {
            SceneObject template = bed.Game.LoadAsset<ViewTemplate>(name).Instantiate(active: false);
            // Shown looks effects up by this exact name, so the template has to carry the asset
            // name and not the one it was loaded with.
            template.Name = name;
            AssetUtil.SetAsset(2, name, template);
        }
        foreach (string name in Bare)
        {
            var template = new SceneObject(name, ui: true);
            template.SetActive(false);
            AssetUtil.SetAsset(2, name, template);
        }
        var panel = new SceneObject("TQ_EffectPanel", ui: true);
        panel.Transform.SetParent(_shipped.Canvas(), false);
        _panel = panel.AddComponent<TQ_EffectPanel>();
        _engine.Step();
    }

    public void Dispose() => _shipped.Dispose();

    private int Heard(string msg) => _shipped.Count(msg);

    /// <summary>
    /// Keeps one entry per message in the order received, so comparing with a one-element array
    /// also proves that the message came exactly once.
    /// </summary>
    private object[] Contents(string msg) => _shipped.Heard.Received.Where(r => r.Msg == msg).Select(r => r.Content).ToArray();

    /// <summary>
    /// Null means that no active child has this name, whether the effect was never made or has
    /// since been switched off.
    /// </summary>
    private SceneObject Shown(string name) => _panel.Transform.Children.Select(c => c.GameObject).FirstOrDefault(o => o.Name == name && o.ActiveSelf);

    private void Show(object payload) => _panel.ShowUI(true, 30, payload);

    /// <summary>
    /// Items are boxed with the type they are written in, and unboxing needs that same type: 2 goes
    /// in as an int, 5_000L as a long.
    /// </summary>
    private static List<object> List(params object[] items) => items.ToList();

    public static TheoryData<EFFECT, string> Singles => new()
    {
        { EFFECT.EFFBIGWIN, "eff_big_win" },
        { EFFECT.EFFCROWN, "eff_crown" },
        { EFFECT.EFFISLANDFINISHED, "eff_island_finished" },
        { EFFECT.EFFJPCOMING, "eff_jp_coming" },
        { EFFECT.EFFFISHING, "eff_sea_fishing_icon" },
        { EFFECT.EFFTHREELINEFISHING, "eff_threeline_fishing" },
        { EFFECT.EFFTHREELINESHARK, "eff_threeline_shark" },
        { EFFECT.EFFWATERLOADING, "eff_water_loading" },
    };

    [Theory]
    [MemberData(nameof(Singles))]
    public void A_kind_without_argument_plays_from_its_single_value(EFFECT kind, string asset)
    {
        Show(kind);
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.NotNull(Shown(asset));
    }

    /// <summary>
    /// There are two ways to fail. A payload of the wrong shape is passed over silently, while a
    /// list kind with an argument of the wrong type throws. Neither may leave a half-made child on
    /// the panel.
    /// </summary>
    [Fact]
    public void A_list_kind_as_a_single_value_a_list_with_a_missing_argument_and_a_list_headed_by_kind_0_show_nothing()
    {
        Show(EFFECT.EFFCOIN0);
        Show(List(EFFECT.EFFBIGWIN));
        Assert.Empty(_panel.Transform.Children);
        // Casting null straight to a struct such as Vector3 would raise NullReferenceException in
        // C#, so this line holds the panel to InvalidCastException for a null argument as well.
        Assert.Throws<InvalidCastException>(() => Show(List(EFFECT.EFFFASH, null)));
        Assert.Throws<InvalidCastException>(() => Show(List(EFFECT.EFFFISHVALUE, 3)));
        Assert.Empty(_panel.Transform.Children);
        // No step has run, so this covers just what a show sends at once.
        Assert.Equal(0, Heard(TQ_GameDefine.FISHINGRESULT));
    }

    [Fact]
    public void A_coin_win_of_grade_2_takes_its_own_effect_asks_for_the_next_action_at_1_s_and_goes_back_at_2_s()
    {
        Show(List(EFFECT.EFFCOIN0, 2));
        SceneObject coin = Shown("eff_coin_02");
        Assert.NotNull(coin);
        // The clock stands at 0.95 s here, at 1.05 s after the next step and at 2.05 s after the
        // last, which puts the marks at 1 s and 2 s between checks.
        _engine.StepFor(0.95);
        Assert.Equal(0, Heard(S_GameDefine.CHECKNEXTDOTHING));
        _engine.StepFor(0.1);
        Assert.Equal(1, Heard(S_GameDefine.CHECKNEXTDOTHING));
        Assert.True(coin.ActiveSelf);
        _engine.StepFor(1.0);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(1, Heard(S_GameDefine.CHECKNEXTDOTHING));
        // the next show of the grade takes the same object from the pool
        Show(List(EFFECT.EFFCOIN0, 2));
        Assert.Same(coin, Shown("eff_coin_02"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_home_cut_reports_its_switch_at_1_s_and_completes_at_2_s_then_asks_for_the_next_action_unless_it_opens_the_building_view(int view, bool next)
    {
        Show(List(EFFECT.EFFHOMECUT, view));
        _engine.StepFor(1.05);
        // The view number from the payload must come back unchanged as the content of both
        // reports.
        Assert.Equal(new object[] { view }, Contents(TQ_GameDefine.HOMECUTEVENT));
        Assert.Equal(0, Heard(TQ_GameDefine.HOMECUTCOMPLETE));
        _engine.StepFor(1.0);
        Assert.Equal(new object[] { view }, Contents(TQ_GameDefine.HOMECUTCOMPLETE));
        // View 2 is the case that gets no request for the next action; views 1, 3 and 4 get
        // exactly one.
        Assert.Equal(next ? 1 : 0, Heard(S_GameDefine.CHECKNEXTDOTHING));
        Assert.Null(Shown("eff_home_cut"));
    }

    /// <summary>
    /// The time is in seconds from the show, and the last column is the content sent with the
    /// message, null where it carries none.
    /// </summary>
    public static TheoryData<EFFECT, string, double, string, object> Timed => new()
    {
        { EFFECT.EFFCROWN, "eff_crown", 2.833, TQ_GameDefine.STOLERESULT, null },
        { EFFECT.EFFISLANDFINISHED, "eff_island_finished", 2.933, TQ_GameDefine.CLOUNDLOADING, 2 },
        { EFFECT.EFFWATERLOADING, "eff_water_loading", 1.0, TQ_GameDefine.FISHHOOKMOVEDOWN, null },
    };

    [Theory]
    [MemberData(nameof(Timed))]
    public void A_timed_effect_sends_its_message_after_its_time(EFFECT kind, string asset, double at, string msg, object content)
    {
        Show(kind);
        // Checks lie 0.05 s either side of the mark: the crown's 2.833 s is tested at 2.783 s and
        // at 2.883 s.
        _engine.StepFor(at - 0.05);
        Assert.Equal(0, Heard(msg));
        _engine.StepFor(0.1);
        // With null content this is still an array of one null, so a message that never came would
        // fail.
        Assert.Equal(new[] { content }, Contents(msg));
        // The water loading is left out, so nothing is asserted here about whether it is still on
        // screen once its message has gone.
        if (kind != EFFECT.EFFWATERLOADING)
        {
            Assert.Null(Shown(asset));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_cloud_reports_its_event_at_0_816_s_and_completes_at_2_216_s_by_itself(int iEvent)
    {
        Show(List(EFFECT.EFFCLOUNDLOADING, iEvent));
        Assert.Same(_panel.pCloundLoading, Shown("eff_clound_loading").GetComponent<TQ_CloundLoading>());
        // The four steps stop at 0.79, 0.84, 2.19 and 2.24 s, close around the report at 0.816 s
        // and the completion 1.4 s after it.
        _engine.StepFor(0.79);
        Assert.Equal(0, Heard(TQ_GameDefine.CLOUNDLOADINGEVENT));
        _engine.StepFor(0.05);
        Assert.Equal(new object[] { iEvent }, Contents(TQ_GameDefine.CLOUNDLOADINGEVENT));
        _engine.StepFor(1.35);
        Assert.Equal(0, Heard(TQ_GameDefine.CLOUNDLOADINGCOMPLETE));
        _engine.StepFor(0.05);
        Assert.Equal(new object[] { iEvent }, Contents(TQ_GameDefine.CLOUNDLOADINGCOMPLETE));
        // Completion has to clear the panel's reference as well as hide the object, or later code
        // would find a cloud that is no longer shown.
        Assert.Null(_panel.pCloundLoading);
        Assert.Null(Shown("eff_clound_loading"));
    }

    [Fact]
    public void A_held_cloud_repeats_its_report_every_half_second_until_released_and_never_completes()
    {
        Show(List(EFFECT.EFFCLOUNDLOADING, 4));
        // The reference is kept because the panel sets its own field to null when the cloud ends,
        // and the object is checked after that.
        TQ_CloundLoading cloud = _panel.pCloundLoading;
        // the stand-in has no clip: its waiting clip's end is told by hand
        cloud.AnimationEvent("eff_clound_loadingA");
        _engine.StepFor(1.6);
        // Half-second marks within 1.6 s fall at 0.5, 1.0 and 1.5 s, so a count of 4 needs one
        // report besides those three.
        Assert.Equal(4, Heard(TQ_GameDefine.CLOUNDLOADINGEVENT));
        // The release stops the repeats, but the cloud stays until its closing clip is told to
        // have ended. Unlike events 1 to 3, event 4 sends no completion message.
        _panel.PlayEffectCloundLoadingComplete();
        _engine.StepFor(2.0);
        Assert.Equal(4, Heard(TQ_GameDefine.CLOUNDLOADINGEVENT));
        cloud.AnimationEvent("eff_clound_loadingB");
        Assert.Null(_panel.pCloundLoading);
        Assert.False(cloud.GameObject.ActiveSelf);
        Assert.Equal(0, Heard(TQ_GameDefine.CLOUNDLOADINGCOMPLETE));
    }

    [Fact]
    public void A_report_set_with_its_delay_survives_a_play_without_cancel()
    {
        Show(List(EFFECT.EFFCLOUNDLOADING, 1));
        // The show has already set the report for 0.816 s. Playing again with false must neither
        // drop it nor add a second, so exactly one is heard by 0.85 s.
        _panel.pCloundLoading.Play("eff_clound_loading", false);
        _engine.StepFor(0.85);
        Assert.Equal(1, Heard(TQ_GameDefine.CLOUNDLOADINGEVENT));
    }

    [Fact]
    public void A_fishing_win_tells_the_result_when_its_total_has_flown_and_a_second_later_the_end()
    {
        // nothing caught: the "0" shows at 1.2 s, flies 0.9 s later and lands 0.8 s after that
        Show(List(EFFECT.EFFFASH, new Vector3(0f, 40f, 0f)));
        // The three times add up to 1.2 + 0.9 + 0.8 = 2.9 s, so the result is checked at 2.85 and
        // 2.95 s, and the end, due at 3.9 s, at 3.85 and 3.95 s.
        _engine.StepFor(2.85);
        Assert.Equal(0, Heard(TQ_GameDefine.FISHINGRESULT));
        _engine.StepFor(0.1);
        Assert.Equal(1, Heard(TQ_GameDefine.FISHINGRESULT));
        _engine.StepFor(0.9);
        Assert.Equal(0, Heard(TQ_GameDefine.FISHINGCOMPLETE));
        _engine.StepFor(0.1);
        Assert.Equal(1, Heard(TQ_GameDefine.FISHINGCOMPLETE));
    }

    [Fact]
    public void Of_two_jackpot_banners_only_the_last_is_removed()
    {
        Show(EFFECT.EFFJPCOMING);
        // pJPComing holds one banner, so the second show overwrites it. The first has to be
        // remembered here to be checked later.
        TQ_JPComing first = _panel.pJPComing;
        Show(EFFECT.EFFJPCOMING);
        TQ_JPComing last = _panel.pJPComing;
        Assert.NotSame(first, last);
        // Removal works on the banner the field points to. The earlier one stays active because
        // the panel no longer refers to it.
        _panel.RemoveEffectJPComing();
        Assert.False(last.GameObject.ActiveSelf);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Null(_panel.pJPComing);
        // each banner ends after its 3 s and sends the taking-back
        _engine.StepFor(3.1);
        // The count of 2 includes the removed banner: hiding it does not stop its timer from
        // sending the message.
        Assert.Equal(2, Heard(TQ_GameDefine.TAKINGBACK));
    }

    /// <summary>
    /// Both rows fit a screen scaled to a width of 720, at half its height less 160. For 1080 x
    /// 2400 the height becomes 1600, and 800 - 160 gives 640; for 720 x 1280 it is 640 - 160 = 480.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, -480f)]
    [InlineData(1080, 2400, -640f)]
    public void The_reel_tap_stands_low_on_the_screen(int width, int height, float y)
    {
        // The resolution is set before the show because the position is read straight afterwards,
        // with no step in between.
        Screen.SetResolution(width, height);
        Show(EFFECT.EFFFISHING);
        Assert.Equal(y, _panel.pFishing.Transform.LocalPosition.Y, 2);
        _panel.RemoveEffectFishing();
        Assert.Null(_panel.pFishing);
    }

    [Fact]
    public void A_missing_effect_ends_its_show_at_once_with_its_end_messages_in_order()
    {
        // Without a template there is nothing to play, but the game still waits for the end
        // messages, so they must go out without a step of the clock.
        AssetUtil.m_dicAssets[2].Remove("eff_home_cut");
        AssetUtil.m_dicAssets[2].Remove("eff_coin_03");
        Show(List(EFFECT.EFFHOMECUT, 3));
        Show(List(EFFECT.EFFCOIN0, 3));
        // The first three messages come from the home cut, whose view 3 also asks for the next
        // action, and the last from the coin win. The filter drops whatever else the bed has
        // recorded.
        Assert.Equal(new[] { TQ_GameDefine.HOMECUTEVENT, TQ_GameDefine.HOMECUTCOMPLETE, S_GameDefine.CHECKNEXTDOTHING, S_GameDefine.CHECKNEXTDOTHING },
            _shipped.Heard.Received.Select(r => r.Msg).Where(m => m != null && (m.StartsWith("tq", StringComparison.Ordinal) || m == S_GameDefine.CHECKNEXTDOTHING)).ToArray());
    }

    [Fact]
    public void The_shark_jackpot_counts_up_in_a_hundred_steps_and_ends_on_the_exact_value_about_8_s_after_play()
    {
        GDUtil.MyPlay<TQ_PlayerNode>().iObtainBonusValue = 250;
        // A null payload names no effect, so the panel is opened and the big win can be taken and
        // fitted by hand.
        _panel.ShowUI(true, 30, null);
        var root = new SceneObject("root", ui: true);
        SceneObject big = _panel.TakeEffect("eff_big_win");
        root.Transform.SetParent(big.Transform, false);
        var word = new SceneObject("BIG WIN", ui: true);
        word.Transform.SetParent(root.Transform, false);
        var num = new SceneObject("num", ui: true);
        num.Transform.SetParent(word.Transform, false);
        Text text = num.AddComponent<Text>();
        // Added after root, BIG WIN and num are in place, so that its num can resolve to the text
        // made above, as the next line checks.
        TQ_BigWin win = big.AddComponent<TQ_BigWin>();
        Assert.Same(text, win.num);
        int ends = 0;
        win.SetCallBack(() => ends++);
        win.Play();
        // The expected list begins with 2, so Play itself must already have written the first
        // value before any step.
        var seen = new List<string> { text.Value };
        Assert.True(_engine.StepUntil(() =>
        {
            // Records changes only. The step of 0.01 is fine enough to catch each value; a coarse
            // one could jump over some and break the comparison.
            if (seen[^1] != text.Value)
            {
                seen.Add(text.Value);
            }
            return text.Value == "250";
        }, 10, 0.01f));
        // 2, 4, ... 198 from the first step on, then the exact value in the last step
        Assert.Equal(Enumerable.Range(1, 99).Select(i => (2 * i).ToString()).Append("250"), seen);
        // The callback is due between 2.8 and 3.3 s after the exact value appears, and must run
        // once.
        _engine.StepFor(2.8, 0.05f);
        Assert.Equal(0, ends);
        _engine.StepFor(0.5, 0.05f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_reward_ignores_taps_for_a_second_and_a_later_tap_ends_it_once()
    {
        Show(List(EFFECT.EFFUPGRADEREWARD, 5_000L));
        TQ_UpgradeWin reward = Shown("eff_upgrade_reward").GetComponent<TQ_UpgradeWin>();
        var btnObject = new SceneObject("btn", ui: true);
        // The bare template has no button, so one is attached and the reward is played again. The
        // times below count from that second Play.
        reward.btn = btnObject.AddComponent<Button>();
        reward.Play(5_000L);
        _engine.StepFor(0.5);
        reward.OnClickClose();
        Assert.Equal(0, Heard(TQ_GameDefine.FORGINGISLANDCHECK));
        // The first tap came at 0.5 s and was ignored; this one comes at 1.1 s, past the
        // one-second guard.
        _engine.StepFor(0.6);
        reward.OnClickClose();
        Assert.Equal(1, Heard(TQ_GameDefine.FORGINGISLANDCHECK));
        // Three more seconds give a leftover timer the chance to send the message a second time,
        // which must not happen.
        _engine.StepFor(3.0);
        Assert.Equal(1, Heard(TQ_GameDefine.FORGINGISLANDCHECK));
    }
}

/// <summary>
/// Guards the reuse of pooled counter lines: whatever state one round leaves on the object must not
/// keep the next from ending.
/// </summary>
public sealed class TQEffectPanelReuseTests : IDisposable
{
    private readonly TQShippedBed _shipped = new();

    public void Dispose() => _shipped.Dispose();

    [Theory]
    [InlineData("eff_threeline_star", TQ_GameDefine.UPDATESTAR)]
    [InlineData("eff_threeline_hammer", TQ_GameDefine.UPDATEHAMMER)]
    public void A_counter_line_shown_again_from_the_pool_ends_its_round_again(string asset, string update)
    {
        TQPackBed bed = _shipped.Packs;
        SceneObject template = bed.Game.LoadAsset<ViewTemplate>(asset).Instantiate(active: false);
        template.Name = asset;
        AssetUtil.SetAsset(2, asset, template);
        var panelObject = new SceneObject("TQ_EffectPanel", ui: true);
        panelObject.Transform.SetParent(_shipped.Canvas(), false);
        TQ_EffectPanel panel = panelObject.AddComponent<TQ_EffectPanel>();
        _shipped.Engine.Step();
        // The rows carry the asset name, so the kind to show is worked out from it.
        var kind = asset == "eff_threeline_star" ? TQ_EffectPanel.EFFECT.EFFTHREELINESTAR : TQ_EffectPanel.EFFECT.EFFTHREELINEHAMMER;
        for (int round = 1; round <= 3; round++)
        {
            panel.ShowUI(true, 30, new List<object> { kind, Vector3.Zero });
            // Counts run on across rounds, so round 2 waits for a total of 2. The wait is for an
            // exact match, and the update message must have kept pace with it.
            Assert.True(_shipped.Engine.StepUntil(() => _shipped.Count(S_GameDefine.CHECKNEXTDOTHING) == round, 5), "round " + round + " did not end");
            Assert.Equal(round, _shipped.Count(update));
        }
    }
}
