using Norva.Client.slot.orchalune;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Orchalune game in a real portrait window: the shipped scenery behind the reels in the main game's
/// look, then in the free games' look, then after a long scroll, kept as screenshots; the band above the reels is drawn (not one flat colour)
/// and changes with the look; at rest the drifting clouds and the mist are drawn again every frame, only where they are.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class OrchaluneSceneryWindowTests
{
    // the band between the top bar and the reels, where the scenery shows, in reference pixels from the top
    private const int BAND_TOP = 80;
    private const int BAND_BOTTOM = 430;

    private const int REST_FRAMES = 20;

    // frames of a 30th of a second that the layers scroll for the third picture
    private const int SCROLL_FRAMES = 600;

    private readonly DrawingFixture _fixture;

    public OrchaluneSceneryWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_scenery_is_drawn_behind_the_reels_in_the_main_look_and_changes_with_the_free_look()
    {
        string[] names = { "orchalune-scenery-main.png", "orchalune-scenery-free.png", "orchalune-scenery-scrolled.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        long inPart = 0, drawn = 0;
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g, _fixture.Window);
            try
            {
                var taken = new List<ImageData>();
                void Shoot(string name)
                {
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Frames(1, 1f / 60);
                    taken.Add(g.ReadFrame());
                }
                bed.Entered();
                // the tree has come in and the mist has gathered
                bed.Frames(90, 1f / 30);
                // at rest the clouds drift and the mist moves every frame: the scenery is drawn again only where they are
                long d0 = g.Views3DDrawn, p0 = g.Views3DDrawnInPart;
                bed.Frames(REST_FRAMES, 1f / 60);
                (drawn, inPart) = (g.Views3DDrawn - d0, g.Views3DDrawnInPart - p0);
                Shoot(names[0]);
                OrchaluneDesktopBed.Mediator.ChangeGameType(1);
                bed.Frames(30, 1f / 30);
                Shoot(names[1]);
                OrchaluneDesktopBed.Mediator.ChangeGameType(0);
                // a long run: the first island has gone for good, the others and the river, hills and peaks have come round
                OQ_Environment env = OrchaluneDesktopBed.Mediator.m_environment;
                env.SetIslandMove(true);
                bed.Frames(SCROLL_FRAMES, 1f / 30);
                env.SetIslandMove(false);
                Shoot(names[2]);
                return taken;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
                _fixture.Window.SetSize(DrawingFixture.Width, DrawingFixture.Height);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        ImageData main = frames[0];
        Assert.True(main.Height > main.Width, "the window did not turn to portrait");
        Assert.True(Spread(main) > 0.15f, "the band above the reels is one flat colour: the scenery is not drawn");
        Assert.True(BandChanged(main, frames[1]) > 0.3, "the free look left the scenery as it was");
        Assert.True(Spread(frames[2]) > 0.15f, "the scrolled scenery is one flat colour");
        Assert.True(BandChanged(main, frames[2]) > 0.1, "the scenery did not scroll");
        Assert.True(drawn >= REST_FRAMES, "the drifting clouds were not drawn every frame");
        Assert.True(inPart >= REST_FRAMES - 2, inPart + " of " + REST_FRAMES + " frames at rest drew the scenery in part");
    }

    // how far apart the darkest and the brightest pixels of the band are (0 to 1 in luma)
    private static float Spread(ImageData image)
    {
        float lo = 1f, hi = 0f;
        (int top, int bottom) = Band(image);
        for (int y = top; y < bottom; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                Color c = image.GetPixel(x, y);
                float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                lo = Math.Min(lo, l);
                hi = Math.Max(hi, l);
            }
        }
        return hi - lo;
    }

    // the share of the band's pixels that differ between the two frames
    private static double BandChanged(ImageData a, ImageData b)
    {
        (int top, int bottom) = Band(a);
        int changed = 0, all = 0;
        for (int y = top; y < bottom; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                all++;
                if (!PixelAssert.Near(a.GetPixel(x, y), b.GetPixel(x, y), 0.04f))
                {
                    changed++;
                }
            }
        }
        return all == 0 ? 0 : (double)changed / all;
    }

    private static (int Top, int Bottom) Band(ImageData image) =>
        (BAND_TOP * image.Height / OQ_GameScene.REFERENCE_HEIGHT, BAND_BOTTOM * image.Height / OQ_GameScene.REFERENCE_HEIGHT);
}
