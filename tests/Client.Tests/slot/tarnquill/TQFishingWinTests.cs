/*
 * Checks the win of the fishing game by placing the shipped effect prefabs on a canvas and driving
 * them frame by frame with a stepped engine. Each test gets a fresh bed from the constructor,
 * which also fills static state: the sound asset type, the fish table and the random source. A
 * test puts a catch on the player through Win, calls Play, steps the clock and looks at active
 * objects, labels and the end callback. Nothing moves between steps, so the asserted times are
 * counted in frames and not in real time.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The fishing win and the fish value made from the shipped effects on the stepped clock: where the caught fish fly,
// the pop-ups in the order of the catch, the labels by kind, the count and its flight, and the values in 64 bits.
public sealed class TQFishingWinTests : IDisposable
{
    /// <summary>
    /// The one object disposed here; the engine and the pack bed below are taken from it.
    /// </summary>
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly TQPackBed _bed;
    private readonly Transform _canvas;

    public TQFishingWinTests()
    {
        _engine = _shipped.Engine;
        _bed = _shipped.Packs;
        _bed.Game.LoadAsset<MotionPackData>("tq_fishing_motion");
        UISpriteAtlas.AddSpriteAtlas(_bed.Common.LoadAsset<SpriteAtlas>("tq_fish_ui"));
        // 220500 samples at 22050 a second make ten seconds of silence, longer than the stretches
        // stepped here, so a started coin sound would still be playing when a test counts it. It
        // is stored under type 2, the same type the sound factory is set to on the next line.
        AssetUtil.SetAsset(2, "fish_coin", AudioClip.FromSamples("fish_coin", new float[22050 * 10], 1, 22050));
        SoundFactory.GetInstance().SetAssetType(2);
        var conf = new ConfFileReader();
        conf.LoadStr(File.ReadAllText(Path.Combine(TQPackBed.ShippedPacks, "tarnquill", "tq_config", "tq_free_game_1.txt")));
        TQ_FishProfiles.m_vcFishInfo = TQ_FishProfiles.ReadTable(conf);
        // The fixed seed gives each test the same shuffle, which the comparison of the flying
        // order with the catch order relies on.
        TQ_FishingWin.ms_random = new Random(5);
        _canvas = _shipped.Canvas();
    }

    public void Dispose() => _shipped.Dispose();

    private static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    // the bed's bet: 100 a line times 5
    private static long Worth(int type) => TQ_FishProfiles.GetFishGoldValue(type) * 500L;

    /// <summary>
    /// Pads the catch with zeros to 20 places, where a zero stands for no fish; with no arguments
    /// the whole group is zero. More than 20 kinds would make CopyTo throw. The group is on the
    /// player before the component is added, so it is there whenever the win reads it.
    /// </summary>
    private TQ_FishingWin Win(params int[] catchList)
    {
        var group = new int[20];
        catchList.CopyTo(group, 0);
        Me.iFishGroup = group;
        return _bed.Place(_bed.Game, "eff_fash", _canvas).AddComponent<TQ_FishingWin>();
    }

    /// <summary>
    /// Searches the siblings of the given object, since the copies hang beside it under the same
    /// parent. Objects returned to the pool are inactive and drop out. The query is lazy and looks
    /// again at each enumeration.
    /// </summary>
    private static IEnumerable<SceneObject> Active(SceneObject parent, string name) =>
        parent.Transform.Parent.Children.Select(c => c.GameObject).Where(o => o.Name == name && o.ActiveSelf);

    [Theory]
    [InlineData(new[] { 3 }, new[] { 0f })]
    [InlineData(new[] { 3, 5 }, new[] { -100f, 100f })]
    [InlineData(new[] { 3, 5, 7 }, new[] { -180f, 0f, 180f })]
    public void The_caught_fish_fly_spread_across_the_screen(int[] caught, float[] xs)
    {
        TQ_FishingWin win = Win(caught);
        win.Play(Vector3.Zero);
        var flying = Active(win.objFish, "fish").Select(o => o.GetComponent<TweenPosition>()).ToList();
        // Sorted because the fish are shuffled over the places. Two fish stand 200 apart, three
        // stand 180 apart, in both cases centred on zero.
        Assert.Equal(xs, flying.Select(t => t.From.X).Order());
        Assert.All(flying, t => Assert.Equal((-728f, 540f), (t.From.Y, t.To.Y)));
        Assert.All(flying, t => Assert.False(t.GetComponent<Image>().Sprite.IsPlaceholder));
    }

    [Fact]
    public void The_pop_ups_come_in_the_order_of_the_catch_while_the_fish_fly_shuffled()
    {
        int[] caught = { 1, 2, 3, 4, 5, 6, 7, 8 };
        TQ_FishingWin win = Win(caught);
        win.Play(Vector3.Zero);
        List<string> flown = Active(win.objFish, "fish").OrderBy(o => o.GetComponent<TweenPosition>().From.X)
            .Select(o => o.GetComponent<Image>().Sprite.Name).ToList();
        Assert.Equal(caught.Select(TQ_FishingWin.FishSprite).Order(), flown.Order());
        Assert.NotEqual(caught.Select(TQ_FishingWin.FishSprite), flown);

        var popped = new List<string>();
        var seen = new HashSet<TQ_FishMoney>();
        // Stops one frame short of 1.2 s, so the loop sees the first pop-up appear; its 60 frames
        // reach to about 2.2 s.
        _engine.StepFor(1.2 - 1.0 / 60);
        for (int f = 0; f < 60; f++)
        {
            _engine.Step();
            foreach (TQ_FishMoney pop in Active(win.objFishMoney, "fish_money").Select(o => o.GetComponent<TQ_FishMoney>()))
            {
                // A pop-up stays active for many frames and is noted only at its first sight.
                // Identity is by component, so the final comparison needs a separate object for
                // each of the eight fish.
                if (seen.Add(pop))
                {
                    popped.Add(pop.fish.Sprite.Name);
                }
            }
        }
        Assert.Equal(caught.Select(TQ_FishingWin.FishSprite), popped);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(7, true, false)]
    [InlineData(8, false, true)]
    [InlineData(9, false, false)]
    public void A_value_shows_on_the_plain_label_the_gold_one_for_kind_eight_and_none_for_the_shark(int type, bool plain, bool gold)
    {
        var value = _bed.Place(_bed.Game, "eff_fish_value", _canvas).AddComponent<TQ_FishValue>();
        bool ended = false;
        value.SetCallBack(() => ended = true);
        value.Play(type);
        Assert.Equal((plain, gold), (value.num.GameObject.ActiveSelf, value.num_gold.GameObject.ActiveSelf));
        // The plain label gets its text for each of these kinds, even where it stays hidden.
        Assert.Equal("+" + CommonMethod.MoneyString(Worth(type), 1, false), value.num.Value);
        _engine.StepFor(0.45);
        Assert.False(ended);
        _engine.StepFor(0.1);
        Assert.True(ended);
    }

    [Fact]
    public void With_nothing_caught_a_zero_shows_at_one_point_two_seconds_and_flies_after_point_nine()
    {
        TQ_FishingWin win = Win();
        double endedAt = -1;
        double t = 0;
        win.SetCallBack(() => endedAt = t);
        var target = new Vector3(-166f, 597f, 0f);
        win.Play(target);
        Assert.False(win.textTotalWin.GameObject.ActiveInHierarchy);
        Transform number = win.textTotalWin.Transform.Parent;
        // 71 frames are 1.183 s, just before the number is due at 1.2 s.
        for (int f = 0; f < 71; f++, t += 1.0 / 60)
        {
            _engine.Step();
        }
        Assert.False(win.textTotalWin.GameObject.ActiveInHierarchy);
        _engine.StepFor(0.05);
        t += 0.05;
        Assert.True(win.textTotalWin.GameObject.ActiveInHierarchy);
        Assert.Equal("0", win.textTotalWin.Value);
        Assert.Equal(0, TQSeabedBed.Playing("fish_coin"));
        // Brings the clock to about 2.13 s, where the number has not yet left its start.
        _engine.StepFor(0.9);
        t += 0.9;
        Assert.Equal(Vector3.Zero, number.LocalPosition);
        while (endedAt < 0 && t < 5)
        {
            _engine.Step();
            t += 1.0 / 60;
        }
        // The expected end is 1.2 s of waiting, 0.9 s of standing and 0.8 s of flight. The
        // callback reads t before the frame is added, so the noted time is one frame early, which
        // the tolerance of three frames covers. Without a callback endedAt stays -1 and fails
        // here.
        Assert.InRange(endedAt, 2.9 - 0.05, 2.9 + 0.05);
        Assert.Equal(target, number.LocalPosition);
    }

    [Fact]
    public void Three_fish_end_after_their_pop_ups_and_the_total_shown_is_the_sum_of_their_values()
    {
        int[] caught = { 8, 2, 5 };
        TQ_FishingWin win = Win(caught);
        double t = 0, endedAt = -1;
        win.SetCallBack(() => endedAt = t);
        win.Play(new Vector3(0f, 600f, 0f));
        while (endedAt < 0 && t < 8)
        {
            _engine.Step();
            t += 1.0 / 60;
        }
        // The three pop-ups add 0.3 s to the 2.9 s of an empty catch, which makes 3.2 s.
        Assert.InRange(endedAt, 1.2 + 0.3 + 0.9 + 0.8 - 0.05, 1.2 + 0.3 + 0.9 + 0.8 + 0.05);
        long sum = caught.Sum(Worth);
        Assert.Equal(sum, win.iTotalWin);
        Assert.Equal("+" + CommonMethod.MoneyString(sum, 1, false), win.textTotalWin.Value);
        // the flying fish and the pop-ups are back in the pool
        _engine.StepFor(2);
        Assert.Empty(Active(win.objFish, "fish"));
        Assert.Empty(Active(win.objFishMoney, "fish_money"));
    }

    [Fact]
    public void A_big_fish_at_a_big_bet_is_worth_more_than_thirty_two_bits_hold()
    {
        // A bet of 100,000 times 50 is 5,000,000, and the expected worth is 10,000 times that,
        // while a 32-bit int ends at 2,147,483,647.
        Me.iUnitBet = 100_000;
        Me.iBetNum = 50;
        Assert.Equal(50_000_000_000L, TQ_FishWorth.Of(8, Me.GetBetMultiple()));
    }
}
