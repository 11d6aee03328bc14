/*
 * Runs the effects on the panel that SlotEffectBed builds from the shipped layouts, stepping the
 * engine's clock by hand and reading the state of the scene objects at chosen moments. The
 * placement and path helpers are static and are checked with plain numbers. The bed builds its
 * panel on first access, so the screen size and any motion data have to be in place before a test
 * touches the panel. Each test starts with a new bed, and a test that needs another screen size
 * swaps it through Screen.
 */
using System.Numerics;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// The big-win, activity-coin and level-up effects on their own: text placement, the flight path, the icon row and
// the unlock routine.
public sealed class SlotEffectsTests : IDisposable
{
    private SlotEffectBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private void Screen(int width, int height)
    {
        // The old bed goes first because its Dispose clears shared state, such as the registered
        // dispatchers and the reachability override. Disposing it after the new bed was made would
        // wipe what the new one had just set up.
        _bed.Dispose();
        _bed = new SlotEffectBed(width, height);
    }

    // ---- big win ----

    [Theory]
    [InlineData(1, 1_234_567_890L, 0.5f, -8, -113)]
    [InlineData(1, 12_345_678_901L, 0.43f, -8, -118)]
    [InlineData(1, 1_234_567_890_123L, 0.32f, -8, -122)]
    [InlineData(0, 1_234_567_890L, 0.48f, 0, -28)]
    [InlineData(0, 123_456_789_012L, 0.4f, 0, -32)]
    [InlineData(0, 1_234_567_890_123L, 0.32f, 0, -36)]
    // the minus sign counts: 14 units
    [InlineData(1, -1_234_567_890L, 0.43f, -8, -118)]
    public void The_amount_text_shrinks_with_its_length(int screenType, long amount, float scale, float x, float y)
    {
        (float s, Vector3 at) = Slot_Base_Eff_BigWin.TextPlacement(screenType, Norva.Client.common.Tools.GetMonyString(amount, 1, false).Length);
        // The length counts separators and sign as well as digits. 1,234,567,890 has 13 characters
        // and gets 0.5 on the wide layout; with a minus it has 14 and gets 0.43, the same as
        // 12,345,678,901.
        Assert.Equal((scale, new Vector3(x, y, 0)), (s, at));
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(900, 900, 1)]
    [InlineData(720, 1280, 0)]
    public void The_layout_for_the_screen_is_chosen_once(int width, int height, int screenType)
    {
        // Must come before the first use of Panel, which picks the layout as it is set up. The 900
        // by 900 row shows that a square screen takes the wide layout, type 1.
        Screen(width, height);
        Slot_Base_Eff_BigWin effect = _bed.Panel.m_bigWin;

        Assert.Equal(screenType, effect.m_iScreenType);
        Assert.Same(screenType == 1 ? effect.m_textBigWinText_H : effect.m_textBigWinText_V, effect.m_textBigWinText);
        // ActiveSelf reads an object's own flag, so the chosen title can be on while the effect
        // that holds it is still hidden.
        Assert.True(effect.m_spiBigWin.GameObject.ActiveSelf);
        Assert.False((screenType == 1 ? effect.m_spiBigWin_V : effect.m_spiBigWin_H).GameObject.ActiveSelf);
        Assert.False(effect.GameObject.ActiveSelf);

        // This amount has 14 characters, which gives 0.43 on the wide layout and 0.4 on the tall
        // one.
        effect.SetTextScaleAndPos(12_345_678_901L);
        Assert.Equal(new Vector3(screenType == 1 ? 0.43f : 0.4f), effect.m_textBigWinText.Transform.LocalScale);
        Assert.Equal(screenType == 1 ? new Vector3(-8, -118, 0) : new Vector3(0, -32, 0), effect.m_textBigWinText.Transform.LocalPosition);
    }

    [Fact]
    public void The_tier_loop_follows_3_3_seconds_after_the_start()
    {
        Slot_Base_Eff_BigWin effect = _bed.Panel.m_bigWin;
        effect.GameObject.SetActive(true);
        effect.PlayMegaWin();
        // The two steps stop at 3.25 and 3.35 seconds, one on each side of the change, so a loop
        // that starts too early fails as surely as one that starts too late.
        _bed.Engine.StepFor(3.25);
        Assert.Equal("megawin", effect.m_spiWaterLight.AnimationName);
        _bed.Engine.StepFor(0.1);
        Assert.Equal("megawin_loop", effect.m_spiWaterLight.AnimationName);
        Assert.True(effect.m_spiWaterLight.AnimationState.GetCurrent(0).Loop);
    }

    // ---- activity-coin path ----

    public static TheoryData<Vector3, Vector3, Vector3> ControlPoints => new()
    {
        // to the right: bent below the middle by a quarter of the distance
        { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(50, -25, 0) },
        // straight up: bent to the right
        { new Vector3(0, 0, 0), new Vector3(0, 100, 0), new Vector3(25, 50, 0) },
        { new Vector3(10, 20, 5), new Vector3(-30, 50, 5), new Vector3(-2.5f, 45, 5) },
        // at depth 10 there is no side to bend to, nor for a flight of no length
        { new Vector3(0, 0, 10), new Vector3(100, 0, 10), new Vector3(50, 0, 10) },
        { new Vector3(7, 7, 0), new Vector3(7, 7, 0), new Vector3(7, 7, 0) },
        // behind depth 10 the bend turns round
        { new Vector3(0, 0, 20), new Vector3(100, 0, 20), new Vector3(50, 25, 20) },
    };

    [Theory]
    [MemberData(nameof(ControlPoints))]
    public void The_control_point_sits_aside_the_middle_of_the_flight(Vector3 start, Vector3 end, Vector3 control)
    {
        // With dx and dy as the flight's extent, the bend below depth 10 is (dy, -dx) / 4 from the
        // middle. From (10, 20) to (-30, 50) the middle is (-10, 35) and the bend (7.5, 10),
        // giving (-2.5, 45). A flight of no length must return its start and not NaN, which would
        // fail the distance check.
        Vector3 got = Slot_Base_Eff_ActCoin.GetBsrPoint(start, end);
        Assert.True(Vector3.Distance(control, got) < 1e-4f, got.ToString());
    }

    [Fact]
    public void The_path_has_ten_points_on_the_curve_and_ends_on_the_target()
    {
        Vector3 start = new(0, 0, 0);
        Vector3 end = new(100, 0, 0);
        Vector3[] path = Slot_Base_Eff_ActCoin.GetFlyPath(start, end);

        // Indexes 0, 5 and 8 hold the curve at 0, 0.5 and 0.8, so the index is in tenths of the
        // curve. At 0.5 the start, control and end points weigh 1/4, 1/2 and 1/4, hence x = 25 +
        // 25 and y = -12.5.
        Assert.Equal(10, path.Length);
        Assert.Equal(start, path[0]);
        // f = 0.5 of the curve through (50, -25): half way along, 12.5 below
        Assert.True(Vector3.Distance(new Vector3(50, -12.5f, 0), path[5]) < 1e-4f);
        // the last segment runs from the curve at 0.8 straight to the end
        Assert.True(Vector3.Distance(Slot_Base_Eff_ActCoin.GetBezierPos(start, new Vector3(50, -25, 0), end, 0.8f), path[8]) < 1e-4f);
        // The last entry is the target itself and not the curve at 0.9, so the coin lands exactly
        // on it.
        Assert.Equal(end, path[9]);
    }

    [Fact]
    public void A_resting_coin_shows_its_picture_at_its_scale()
    {
        var template = _bed.Panel;
        // The bed's panel setup leaves the activity coin out, so it is set up here before
        // m_actCoin serves as the pool's template.
        template.InitActCoin(null);
        Slot_Base_Eff_ActCoin coin = GameObjectPoolContain.GetInstance().CreatePoolObject<Slot_Base_Eff_ActCoin>(template.m_actCoin.GameObject, Vector3.Zero, null, false);
        // The coin is put out of its resting state first, with the animation showing and moved
        // aside, so that the reset has something to undo.
        coin.m_spiActCoin.GameObject.SetActive(true);
        coin.m_spiActCoin.Transform.LocalPosition = new Vector3(3, 3, 0);

        coin.ResetState(0.8f);

        Assert.True(coin.m_imgActCoinPre.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), coin.m_imgActCoinPre.Transform.LocalScale);
        Assert.False(coin.m_spiActCoin.GameObject.ActiveSelf);
        // Only the still picture takes the 0.8 scale; the animation goes back to scale one at the
        // origin.
        Assert.Equal((Vector3.One, Vector3.Zero), (coin.m_spiActCoin.Transform.LocalScale, coin.m_spiActCoin.Transform.LocalPosition));
        Assert.Equal(0.8f, coin.m_fScale);
    }

    // ---- level up ----

    [Theory]
    [InlineData(1, new float[] { 0 })]
    [InlineData(2, new float[] { -100, 100 })]
    [InlineData(3, new float[] { -195, 0, 195 })]
    [InlineData(4, new float[] { -124.5f, -41.5f, 41.5f, 124.5f })]
    [InlineData(5, new float[] { -390, -195, 0, 195, 390 })]
    [InlineData(6, new float[] { -207.5f, -124.5f, -41.5f, 41.5f, 124.5f, 207.5f })]
    public void The_unlocked_icons_sit_in_a_row_around_the_middle(int count, float[] xs)
    {
        // The position is (i - (count - 1) / 2) times the gap, and the gap depends on the count:
        // 200 for two icons, 195 for three or five, 83 for four or six. The first of four is
        // therefore at -1.5 * 83 = -124.5.
        Assert.Equal(xs, Enumerable.Range(0, count).Select(i => Slot_Base_Eff_LevelUp.IconX(i, count)));
    }

    /// <summary>
    /// The first read builds the whole panel and registers the layouts, so anything the setup
    /// depends on has to come before it.
    /// </summary>
    private Slot_Base_Eff_LevelUp LevelUp => _bed.Panel.m_levelUp;

    private void GamesAt(params (int Id, int Level)[] games)
    {
        // Sets the level at which each game unlocks, in the shared profiles. PlayLeverUp looks for
        // games by that level, so the tests call this first.
        foreach ((int id, int level) in games)
        {
            Slot_Base_CocosProfiles.GetInstance().GetSubGameData(id).m_iLvlimit = level;
        }
    }

    /// <summary>
    /// The pool gives null for a template it holds no list for, which counts as no icons here.
    /// Icons that were put back stay in the list inactive, so only the active ones are on show.
    /// </summary>
    private List<Transform> ShownIcons() =>
        ((List<Transform>)GameObjectPoolContain.GetInstance().GetList(LevelUp.m_objGameIcon) ?? new List<Transform>()).Where(t => t.GameObject.ActiveSelf).ToList();

    [Fact]
    public void The_effect_reveals_the_level_the_button_and_an_icon_for_each_game_that_unlocks()
    {
        GamesAt((93, 12), (80, 5), (85, 12));
        Slot_Base_Eff_LevelUp effect = LevelUp;
        Assert.Equal(0f, effect.m_textLevel.Color.A);
        Assert.False(effect.m_btnBtn.GameObject.ActiveSelf);

        effect.GameObject.SetActive(true);
        effect.PlayLeverUp(12);
        // Only games whose limit equals the new level are picked: 93 and 85 at 12, but not 80,
        // which was already open from level 5.
        Assert.Equal(new List<int> { 93, 85 }, effect.GetLevelUpGameId());
        Assert.Equal(("cx_up", "cx_down"), (effect.m_spiCxUp.AnimationName, effect.m_spiCxDown.AnimationName));

        _bed.Engine.StepFor(2.5);
        Assert.Equal(1f, effect.m_textLevel.Color.A);
        Assert.Equal("12", effect.m_textLevel.Value);
        Assert.True(effect.m_btnBtn.GameObject.ActiveSelf && effect.m_imgWordBack.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, effect.m_btnBtn.Transform.LocalScale);
        Assert.Equal("loop", effect.m_spiCxDown.AnimationName);
        List<Transform> icons = ShownIcons();
        // Two icons have a gap of 200, so they sit at -100 and 100.
        Assert.Equal(new[] { -100f, 100f }, icons.Select(t => t.LocalPosition.X));
        Assert.All(icons, t =>
        {
            Assert.Equal(Vector3.One, t.LocalScale);
            Assert.Equal(1f, t.Find("Icon").GameObject.GetComponent<Image>().Color.A);
            Assert.Equal(0f, t.Find("Mask").GameObject.GetComponent<Image>().Color.A);
            Assert.Equal("jiesuo_eff", t.Find("Spi_Suo").GameObject.GetComponent<SkeletonGraphic>().AnimationName);
            Assert.Equal("jiesuo_sg", t.Find("Spi_JieSuoSg").GameObject.GetComponent<SkeletonGraphic>().AnimationName);
        });
        Assert.False(effect.m_imgWordMax.GameObject.ActiveSelf);
        // the row sits between the level's number and the back button, the pictures side by side
        RectF2[] pictures = icons.Select(t => UIRects.World((RectTransform)t.Find("Icon"))).ToArray();
        Assert.All(pictures, p => Assert.False(UIRects.Overlap(p, UIRects.World(effect.m_textLevel.RectTransform)), "a picture covers the level"));
        Assert.All(pictures, p => Assert.False(UIRects.Overlap(p, UIRects.World(effect.m_btnBtn.RectTransform)), "a picture covers the back button"));
        Assert.False(UIRects.Overlap(pictures[0], pictures[1]));
        _bed.NoErrors();
    }

    [Fact]
    public void Events_the_art_carries_drive_the_level_up_at_their_own_times()
    {
        // a new bed is a new loop, which forgets registered motion data: make it first
        Screen(1280, 720);
        MotionData.RegisterSkeleton("slot_base_levelup_down", new SkeletonData
        {
            Name = "slot_base_levelup_down",
            Animations =
            {
                new SkeletonAnimationData
                {
                    Name = "cx_down",
                    Duration = 2f,
                    Events = { new SkeletonEventData { Name = "shuzi", Time = 0.1f }, new SkeletonEventData { Name = "jiesuo", Time = 0.2f }, new SkeletonEventData { Name = "btn", Time = 1.8f } },
                },
            },
        });
        try
        {
            GamesAt((80, 4));
            Slot_Base_Eff_LevelUp effect = LevelUp;
            effect.GameObject.SetActive(true);
            effect.PlayLeverUp(4);

            // At 0.25 seconds the first two events have passed, so the icon is out and the level
            // has begun to fade in.
            _bed.Engine.StepFor(0.25);
            Assert.Single(ShownIcons());
            Assert.True(effect.m_textLevel.Color.A > 0f);
            // without the art's event the button would come at 0.8 of the animation (1.6 s)
            _bed.Engine.StepFor(1.5);
            // The time is now 1.75 seconds, after the fallback at 1.6 and before the event at 1.8.
            // A button still hidden here shows that the event replaces the fallback; the next step
            // reaches 1.85.
            Assert.False(effect.m_btnBtn.GameObject.ActiveSelf);
            _bed.Engine.StepFor(0.1);
            Assert.True(effect.m_btnBtn.GameObject.ActiveSelf);
        }
        finally
        {
            // Registered motion data is shared, so it is cleared even when an assertion fails;
            // otherwise later tests could play this animation.
            MotionData.Reset();
        }
    }

    [Fact]
    public void A_level_that_unlocks_no_game_shows_the_level_word()
    {
        // Game 80 opened at 5, below the level reached, so it must not be announced again at 7.
        GamesAt((80, 5));
        LevelUp.GameObject.SetActive(true);
        LevelUp.PlayLeverUp(7);
        _bed.Engine.StepFor(2);
        Assert.True(LevelUp.m_imgWordMax.GameObject.ActiveSelf);
        Assert.Empty(ShownIcons());
    }

    [Fact]
    public void A_second_level_up_starts_again_from_masked_icons_and_a_hidden_level()
    {
        GamesAt((80, 3));
        Slot_Base_Eff_LevelUp effect = LevelUp;
        effect.GameObject.SetActive(true);
        effect.PlayLeverUp(3);
        _bed.Engine.StepFor(2);
        // Kept so that the last showing can be checked against the very same pooled object.
        Transform icon = Assert.Single(ShownIcons());

        effect.ClickBack();
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Empty(ShownIcons());
        // Closing restores the mask to its starting opacity of 0.86, ready for the icon's next
        // use.
        Assert.Equal(0.86f, icon.Find("Mask").GameObject.GetComponent<Image>().Color.A, 3);
        Assert.Equal(0f, effect.m_textLevel.Color.A);
        Assert.True(effect.m_spiCxDown.Skeleton.IsSetupPose);

        // hidden early, half way through the text's fade: nothing of the first showing carries over
        effect.GameObject.SetActive(true);
        effect.PlayLeverUp(3);
        _bed.Engine.StepFor(0.35);
        effect.ClickBack();
        // The extra second gives a fade or a delayed unlock that survived the close time to show
        // itself; the level must stay clear and the row empty.
        _bed.Engine.StepFor(1);
        Assert.Equal(0f, effect.m_textLevel.Color.A);
        Assert.Empty(ShownIcons());

        effect.GameObject.SetActive(true);
        effect.PlayLeverUp(3);
        _bed.Engine.StepFor(0.55);
        Transform again = Assert.Single(ShownIcons());
        // The pool hands back the first icon, so the mask check below tests a reused icon and not
        // a fresh one. Left as the first showing ended, its mask would be at 0; early in a new
        // unlock it is still above 0.5.
        Assert.Same(icon, again);
        Assert.True(again.Find("Mask").GameObject.GetComponent<Image>().Color.A > 0.5f);
    }
}
