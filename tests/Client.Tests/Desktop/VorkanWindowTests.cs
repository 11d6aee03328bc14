using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Vorkan game in a real window, played from the default seed: a cascade refilling the grid, the big
/// win it ends in and the free-game award two spins later, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class VorkanWindowTests
{
    private readonly DrawingFixture _fixture;

    public VorkanWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void A_cascade_the_big_win_and_the_free_game_award_are_drawn_and_kept()
    {
        string[] names = { "vorkan-cascade.png", "vorkan-bigwin.png", "vorkan-free-award.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, g);
            try
            {
                var taken = new List<ImageData>();
                void Shoot(string name)
                {
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Frames(1);
                    taken.Add(g.ReadFrame());
                }
                bed.Entered();
                Vorkan_EffectPanel effects = VorkanDesktopBed.Mediator.m_effectPanel;
                bed.Spin();
                // the second spin cascades: its second round refills the gaps of the first
                bed.Spin();
                Assert.True(bed.StepUntil(() => bed.RoundsSent() >= 2, 30, dt: 1f / 30), bed.Logs());
                bed.Frames(12, 1f / 30);
                Shoot(names[0]);
                Assert.True(bed.StepUntil(() => effects.m_bigWin != null && effects.m_bigWin.GameObject.ActiveInHierarchy, 60, dt: 1f / 30), bed.Logs());
                bed.Frames(45, 1f / 30);
                Shoot(names[1]);
                bed.Spin();
                bed.Spin();
                Assert.True(bed.StepUntil(() => effects.m_getFree != null && effects.m_getFree.GameObject.ActiveInHierarchy, 60, dt: 1f / 30), bed.Logs());
                bed.Frames(45, 1f / 30);
                Shoot(names[2]);
                return taken;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        // three different screens: a reviewer tells them apart, and so does a count of changed pixels
        FrameDiff.AllDiffer(frames, names);
    }

    [DrawingFact]
    public void From_the_loading_screen_to_the_first_game_frame_no_frame_is_one_flat_colour()
    {
        var (flattest, frames, entered) = _fixture.Run(g =>
        {
            using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, g);
            try
            {
                static bool Loading() => Slot_Base_LoadingPanel.GetInstance() is { } l && l.GameObject.ActiveInHierarchy;
                Assert.True(bed.StepUntil(Loading, 60, dt: 0), bed.Logs());
                // every frame at 60 a second, through the entrance's transition until the game's screen shows
                double worst = 0;
                int n = 0;
                for (; n < 1800 && (Loading() || n == 0); n++)
                {
                    bed.Frames(1, 1f / 60);
                    worst = Math.Max(worst, CommonestShare(g.ReadFrame()));
                    Thread.Sleep(1);
                }
                bed.Frames(1, 1f / 60);
                worst = Math.Max(worst, CommonestShare(g.ReadFrame()));
                return (worst, n, !Loading() && VorkanDesktopBed.Mediator.m_mainPanel.GameObject.ActiveInHierarchy);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(entered, "the game did not come up in " + frames + " frames");
        Assert.True(flattest < 0.9, "a frame was " + flattest.ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + " one colour");
    }

    /// <summary>The share of sampled pixels that have the frame's commonest colour.</summary>
    private static double CommonestShare(ImageData x)
    {
        var counts = new Dictionary<Color, int>();
        int total = 0;
        for (int py = 0; py < x.Height; py += 8)
        {
            for (int px = 0; px < x.Width; px += 8)
            {
                total++;
                Color c = x.GetPixel(px, py);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        return counts.Values.Max() / (double)total;
    }
}
