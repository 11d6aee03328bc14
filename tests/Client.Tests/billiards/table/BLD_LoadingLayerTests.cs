/*
 * Drives the loading layer through a stepped engine and checks what it displays after each step. A
 * test places a copy of the template, calls Show with a scene type and a minimum time in seconds,
 * then feeds progress, reports the end of loading or asks for a scene switch. Tests advance time
 * with StepFor and StepUntil, so a timing check depends on the steps taken since Show. The layer
 * is also reachable through the static Instance, and a finished part of the bar carries over to
 * the next scene's layer, so some state outlives a single layer object.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.table.BLD_LoadingLayer;

namespace Norva.Client.Tests.billiards.table;

// The billiards loading layer on the pack's own template: progress, tips, the minimum show time and the scene switch.
public sealed class BLD_LoadingLayerTests : IDisposable
{
    private readonly UiBed _ui = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the pack and the canvas are
    /// set up again before each one and Dispose runs after it.
    /// </summary>
    public BLD_LoadingLayerTests()
    {
        BilliardsPackBed.LoadAll(_ui.Engine);
        BilliardsPackBed.UiRoot();
    }

    public void Dispose() => _ui.Dispose();

    private StepEngine Engine => _ui.Engine;

    /// <summary>The layer as a billiards scene adds it: a copy of the kept template under "UI Canvas/90" with the component.</summary>
    private static BLD_LoadingLayer AddLayer(bool firstTime = false)
    {
        SceneObject copy = BilliardsPackBed.Place(TIPS_ASSET_GROUP, TEMPLATE_NAME, "90");
        var layer = copy.AddComponent<BLD_LoadingLayer>();
        // Set before the caller's first Show, because the flag decides both the percentage format
        // and whether the first-time tip appears.
        layer.IsFirstTime = firstTime;
        return layer;
    }

    /// <summary>
    /// Puts an in-memory tips file in place of the pack's own. Call it before Show, which is when
    /// the layer reads the tips.
    /// </summary>
    private static void Tips(string conf) => AssetUtil.SetAsset(TIPS_ASSET_GROUP, TIPS_FILE, new TextAsset(TIPS_FILE, Encoding.UTF8.GetBytes(conf)));

    /// <summary>
    /// Without the first-time flag the percentage is cut to a whole number, so 0.999 gives 99% and
    /// not 100%; with it one decimal is kept. Progress outside 0 to 1 is clamped before it reaches
    /// the text, the bar and the ball.
    /// </summary>
    [Theory]
    [InlineData(0.456f, true, "45.6%", 0.456f)]
    [InlineData(0.456f, false, "45%", 0.456f)]
    [InlineData(0.999f, false, "99%", 0.999f)]
    [InlineData(1.2f, false, "100%", 1f)]
    [InlineData(1.2f, true, "100.0%", 1f)]
    [InlineData(-0.3f, false, "0%", 0f)]
    public void The_progress_fills_the_bar_writes_the_percentage_and_moves_the_ball(float progress, bool firstTime, string text, float fill)
    {
        BLD_LoadingLayer layer = AddLayer(firstTime);
        layer.Show(ShowType.ST_LOBBY, 0);

        layer.SetProcess(progress);

        Assert.Equal(text, layer.m_textProcessPercent.Value);
        Assert.Equal(fill, layer.m_imgProcess.FillAmount, 4);
        // The ball follows the clamped fill along 890 units starting at -452: an empty bar puts it
        // at -452, 0.456 at about -46.16 and a full bar at 438.
        Assert.Equal(fill * 890f - 452f, layer.m_imgBall.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void At_creation_the_layer_is_hidden_and_known_until_it_is_destroyed()
    {
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_LOBBY, 0);
        layer.Hide();
        Assert.False(layer.GameObject.ActiveSelf);
        Assert.Same(layer, Instance);

        SceneObject.Destroy(layer.GameObject);
        // Instance is checked after a further frame, once the destruction has been carried out.
        Engine.Step();
        Assert.Null(Instance);
    }

    [Fact]
    public void Tips_end_at_the_first_missing_key_and_turn_every_five_seconds_after_the_first_time_tip()
    {
        // Key 3 is left out on purpose: reading stops there, so text_lobby_4 is not picked up
        // although it exists. The 8ball key and the lang_1 section show that other scene types and
        // languages stay out of the lobby's list.
        Tips("[lang_2]\nfirst_show_tip = first\ntext_lobby_1 = one\ntext_lobby_2 = two\ntext_lobby_4 = four\ntext_8ball_1 = pot\n[lang_1]\ntext_lobby_1 = english\n");
        BLD_LoadingLayer layer = AddLayer(firstTime: true);

        layer.Show(ShowType.ST_LOBBY, 0);

        Assert.Equal(new[] { "one", "two" }, layer.m_dicTip[ShowType.ST_LOBBY]);
        // The tip visible straight after Show is recorded first, so the list holds five readings:
        // this one and one after each of the four turns.
        var seen = new List<string> { layer.m_textTip.Value };
        // the timer counts from the next frame
        Engine.StepFor(0.1);
        for (int i = 0; i < 4; i++)
        {
            Engine.StepFor(5);
            seen.Add(layer.m_textTip.Value);
        }
        // two tips are never mixed
        Assert.Equal(new[] { "first", "one", "two", "first", "one" }, seen);
        // The lobby type hides the logo, while eight-ball shows it.
        Assert.False(layer.m_imgLogo.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_scenes_language_picks_the_section_and_more_than_two_tips_are_mixed()
    {
        // the pack's own tips file, in the language of the scene's global parameters (English)
        GDUtil.init(null, null, null);
        // Has to be set before Show, which picks the tips section by this value; 1 selects the
        // English texts checked below.
        GDUtil.globalParams.m_iLanguageType = 1;
        BLD_LoadingLayer layer = AddLayer();

        layer.Show(ShowType.ST_8BALL, 0);

        List<string> tips = layer.m_dicTip[ShowType.ST_8BALL];
        Assert.Equal(4, tips.Count);
        Assert.StartsWith("Strike the cue ball", tips[0]);
        // The mixed order is not predictable, so both lists are sorted and only their contents are
        // compared.
        Assert.Equal(tips.Order(), layer.m_listNowUseToShow.Order());
        // The tip on display is expected to be the last entry of the mixed list.
        Assert.Equal(layer.m_listNowUseToShow[^1], layer.m_textTip.Value);
        // without a first load there is no first-time tip; eight-ball shows its logo
        Assert.Null(layer.m_strFirstLoadTips);
        Assert.True(layer.m_imgLogo.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_tips_file_shows_no_tip_and_is_looked_for_again_at_the_next_show()
    {
        // Only the tips entry is removed; the template lives in the same asset group and must stay
        // for AddLayer to find it.
        AssetUtil.m_dicAssets[TIPS_ASSET_GROUP].Remove(TIPS_FILE);
        BLD_LoadingLayer layer = AddLayer();

        layer.Show(ShowType.ST_SNOOKER, 0);
        Assert.Equal("", layer.m_textTip.Value);
        // Six seconds pass the five-second turn, so this also covers a tip change with an empty
        // list.
        Engine.StepFor(6);
        Assert.Equal("", layer.m_textTip.Value);

        Tips("[lang_2]\ntext_snooker_1 = red then colour\n");
        layer.Show(ShowType.ST_SNOOKER, 0);
        Assert.Equal("red then colour", layer.m_textTip.Value);
    }

    [Fact]
    public void Loading_done_before_the_minimum_time_refills_the_bar_over_the_rest_of_it_then_calls_back_once()
    {
        int called = 0;
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_LOBBY, 3);
        layer.SetProcess(0.8f);

        Engine.StepFor(1);
        // One of the three seconds has passed, so two remain. The bar drops from 0.8 to 0 and
        // fills again over those two seconds, which puts it near one half a second later.
        layer.AssetLoadOK(() => called++);
        Assert.Equal(0f, layer.m_imgProcess.FillAmount);
        Assert.Equal("0%", layer.m_textProcessPercent.Value);

        Engine.StepFor(1);
        Assert.InRange(layer.m_imgProcess.FillAmount, 0.45f, 0.55f);
        Assert.Equal(0, called);
        Assert.False(layer.IsShowLoadingOK);

        // Brings the total to about 3.05 seconds, just beyond the minimum; the callback runs once
        // here and the two further seconds below must not repeat it.
        Engine.StepFor(1.05);
        Assert.Equal(1, called);
        Assert.True(layer.IsShowLoadingOK);
        Assert.Equal(1f, layer.m_imgProcess.FillAmount);
        Engine.StepFor(2);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Loading_done_after_the_minimum_time_calls_back_at_once()
    {
        int called = 0;
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_LOBBY, 3);
        layer.SetProcess(1f);

        // Four seconds exceed the minimum of three, so the callback is expected inside AssetLoadOK
        // itself, with no step in between.
        Engine.StepFor(4);
        layer.AssetLoadOK(() => called++);

        Assert.Equal(1, called);
        Assert.Equal("100%", layer.m_textProcessPercent.Value);
    }

    [Fact]
    public void Loading_done_without_a_callback_keeps_the_bar_full_after_the_minimum_time()
    {
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_8BALL, 2);
        // A null callback is allowed: the layer still runs out its two seconds and then reports
        // the end through IsShowLoadingOK.
        layer.AssetLoadOK(null);

        Engine.StepFor(5);

        Assert.True(layer.m_bShowEmptyProcess);
        Assert.True(layer.IsShowLoadingOK);
        Assert.Equal("100%", layer.m_textProcessPercent.Value);
    }

    [Theory]
    [InlineData(ShowType.ST_NO_TYPE)]
    // the snooker scene is not in this build
    [InlineData(ShowType.ST_SNOOKER)]
    public void A_switch_to_no_scene_or_an_unknown_one_does_nothing(ShowType type)
    {
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_LOBBY, 0);
        layer.Hide();

        layer.ShowWhenChangeScene(type);
        Engine.StepFor(1);

        Assert.False(layer.m_bShowChangeScene);
        Assert.False(layer.GameObject.ActiveSelf);
        // The bed's starting scene is still active, so nothing was loaded behind the hidden layer
        // either.
        Assert.Equal("Untitled", Engine.Loop.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_switch_covers_the_screen_above_the_panels_and_loads_the_scene_while_other_switches_wait_for_nothing()
    {
        var built = new List<string>();
        // Both scenes get a builder that records its name. The lobby is registered too, so its
        // absence from the list comes from the running switch and not from an unknown scene.
        Engine.Loop.Scenes.Register(SCENE_8BALL, s => built.Add(s.Name));
        Engine.Loop.Scenes.Register(SCENE_LOBBY, s => built.Add(s.Name));
        BLD_LoadingLayer layer = AddLayer();
        layer.Show(ShowType.ST_LOBBY, 0);
        layer.Hide();

        layer.ShowWhenChangeScene(ShowType.ST_8BALL);

        Assert.True(layer.GameObject.ActiveSelf);
        // AddLayer placed the layer under node 90; the switch moves it to node 100.
        Assert.Equal("100", layer.Transform.Parent.GameObject.Name);
        Assert.False(layer.m_goProcessBar.ActiveSelf);
        Assert.False(layer.m_textTip.GameObject.ActiveSelf);
        Assert.False(layer.m_textProcessPercent.GameObject.ActiveSelf);
        Assert.False(layer.m_imgLogo.GameObject.ActiveSelf);
        Assert.Equal(SCENE_8BALL, layer.m_strSceneName);

        // during the switch neither another switch nor a show changes anything
        layer.ShowWhenChangeScene(ShowType.ST_LOBBY);
        layer.Show(ShowType.ST_LOBBY, 0);
        Assert.Equal(SCENE_8BALL, layer.m_strSceneName);
        Assert.False(layer.m_goProcessBar.ActiveSelf);
        // The load does not happen in the first frame after the request, so the list is still
        // empty here; the wait below allows it up to one second.
        Engine.Step();
        Assert.Empty(built);

        Assert.True(Engine.StepUntil(() => built.Count > 0, 1));
        Engine.Step();
        Assert.Equal(new[] { SCENE_8BALL }, built);
        Assert.Equal(SCENE_8BALL, Engine.Loop.Scenes.ActiveScene.Name);
        // the layer went with the old scene; the new scene makes its own
        Assert.False(EngineObject.IsAlive(layer));
        Assert.Null(Instance);
    }

    [Theory]
    // the lobby's part of the bar, whether its load finished, and where the next scene's bar starts
    [InlineData(0.4f, true, 0.4f)]
    [InlineData(0.4f, false, 0f)] // a switch away from an unfinished load (an error) carries nothing
    [InlineData(1f, true, 0f)] // a full bar is not carried: the next load is a load of its own
    public void A_scene_that_goes_on_into_another_fills_its_part_of_the_bar_and_the_next_load_the_rest(float share, bool finished, float nextFrom)
    {
        // The builder leaves the new scene empty, so the test itself adds the canvas and the
        // second layer after the switch.
        Engine.Loop.Scenes.Register(SCENE_8BALL, _ => { });
        // the template stays across scenes, as the pre-loading scene's packs do
        EngineObject.DontDestroyOnLoad((SceneObject)AssetUtil.GetAsset(TIPS_ASSET_GROUP, TEMPLATE_NAME));
        BLD_LoadingLayer lobby = AddLayer();
        lobby.Show(ShowType.ST_LOBBY, 0);
        lobby.ShowUpTo(share);
        var shown = new List<float>();
        foreach (float p in new[] { 0.25f, 0.5f, 1f })
        {
            lobby.SetProcess(p);
            shown.Add(lobby.m_imgProcess.FillAmount);
        }
        // Progress is scaled by the share: with 0.4, the steps 0.25, 0.5 and 1 fill 0.1, 0.2 and
        // 0.4 of the bar.
        Assert.Equal(new[] { share * 0.25f, share * 0.5f, share }, shown, new Near());
        if (finished)
        {
            lobby.AssetLoadOK(null);
        }
        else
        {
            // No AssetLoadOK in this branch, so the load counts as unfinished and the next bar
            // must start at 0 even though this one shows 0.2.
            lobby.SetProcess(0.5f);
        }

        lobby.ShowWhenChangeScene(ShowType.ST_8BALL);
        // the next scene, once it replaced the lobby, shows a layer of its own
        Assert.True(Engine.StepUntil(() => !EngineObject.IsAlive(lobby), 1));
        BilliardsPackBed.UiRoot();
        AddLayer().Show(ShowType.ST_8BALL, 0);
        BLD_LoadingLayer game = Instance;

        Assert.Equal(nextFrom, game.m_imgProcess.FillAmount, 4);
        game.SetProcess(0.5f);
        // The new load is spread over what is left: starting from 0.4, half progress gives 0.4 +
        // 0.6 * 0.5 = 0.7.
        Assert.Equal(nextFrom + (1f - nextFrom) * 0.5f, game.m_imgProcess.FillAmount, 4);
        game.SetProcess(1f);
        Assert.Equal("100%", game.m_textProcessPercent.Value);
    }

    /// <summary>
    /// Compares the recorded fills with a small tolerance, since share times progress need not be
    /// exact in floating point.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash code, which two floats
        /// within the tolerance would otherwise break.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
