using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Fizzlewick game in a real window on the offline peer's default seed: the preset board it opens on
/// and the grid filled with the first spin's result, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class FizzlewickWindowTests
{
    private readonly DrawingFixture _fixture;

    public FizzlewickWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_opening_board_and_the_grid_a_spin_filled_are_drawn_and_kept()
    {
        string[] names = { "fizzlewick-entry.png", "fizzlewick-filled.png" };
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
                void Shoot(string name)
                {
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Frames(1);
                    taken.Add(g.ReadFrame());
                }
                bed.Entered();
                bed.Frames(20, 1f / 30);
                Shoot(names[0]);
                bed.SpinAndFill();
                // the landing shakes settle
                bed.Frames(20, 1f / 30);
                Shoot(names[1]);
                return taken;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.True(FrameDiff.Changed(frames[0], frames[1]) > 0.05, "the filled grid looks like the opening board");
    }
}
