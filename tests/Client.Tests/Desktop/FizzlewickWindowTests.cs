using Norva.Client.slot.fizzlewick;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Fizzlewick game in a real window on the offline peer's default seed: the preset board it opens on,
/// the grid filled with the first spin's result, a cascade, the free-game award, the bombs' multipliers flying and
/// the series' summary, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class FizzlewickWindowTests
{
    private readonly DrawingFixture _fixture;

    public FizzlewickWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The desktop on the default seed in the window, played by <paramref name="play"/>, which takes the named shots
    /// in turn; each is kept, and every two differ.
    /// </summary>
    private void Play(string[] names, Action<FizzlewickDesktopBed, Action<string>> play)
    {
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED, g);
            try
            {
                var taken = new List<ImageData>();
                play(bed, name =>
                {
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Frames(1);
                    taken.Add(g.ReadFrame());
                });
                return taken;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        FrameDiff.AllDiffer(frames, names);
    }

    [DrawingFact]
    public void The_opening_board_and_the_grid_a_spin_filled_are_drawn_and_kept()
    {
        string[] names = { "fizzlewick-entry.png", "fizzlewick-filled.png" };
        Play(names, (bed, shoot) =>
        {
            bed.Entered();
            bed.Frames(20, 1f / 30);
            shoot(names[0]);
            bed.SpinAndFill();
            // the landing shakes settle
            bed.Frames(20, 1f / 30);
            shoot(names[1]);
        });
    }

    [DrawingFact]
    public void A_cascade_the_award_the_multipliers_flying_and_the_summary_are_drawn_and_kept()
    {
        string[] names = { "fizzlewick-cascade.png", "fizzlewick-free-award.png", "fizzlewick-multipliers.png", "fizzlewick-summary.png" };
        Play(names, (bed, shoot) =>
        {
            void Await(Func<bool> state, string what) => Assert.True(bed.StepUntil(state, 120, dt: 1f / 30), what + " never came\n" + bed.Logs());
            bed.Entered();
            FZ_EffectPanel effects = FizzlewickDesktopBed.Effects;
            FZ_PlayerNode me = FizzlewickDesktopBed.Player;
            // the first spin cascades: a later round's winning cells shine before they go
            bed.Spin();
            Await(() => me.m_iRoundNum >= 1 && effects.m_listLineSymbol.Count > 0, "a cascade's winning cells");
            bed.Frames(8, 1f / 30);
            shoot(names[0]);
            // the fourth spin gives free games: the award waits for a tap
            bed.Spin();
            bed.Spin();
            bed.Spin();
            Await(() => effects.m_getFree.GameObject.ActiveInHierarchy && effects.m_getFree.m_imgBtn.RaycastTarget, "the award");
            bed.Frames(10, 1f / 30);
            shoot(names[1]);
            bed.Tap(effects.m_getFree.m_imgBtn.RectTransform);
            // a free spin's bombs explode and their numbers fly to the round-win box
            Await(() => effects.m_canvasFlyingBonusRateNode.Transform.Children.Any(c => c.GameObject.ActiveSelf), "a flying multiplier");
            bed.Frames(12, 1f / 30);
            shoot(names[2]);
            Await(() => effects.m_youWin.GameObject.ActiveInHierarchy && effects.m_youWin.m_imgBtn.RaycastTarget, "the summary");
            bed.Frames(5, 1f / 30);
            shoot(names[3]);
        });
    }
}
