using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Tarnquill game in a real window against its offline peer: the slot camera's entry flight over the
/// beach, then the slot screen it lands on and the reels rolling, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class TarnquillWindowTests
{
    private readonly DrawingFixture _fixture;

    public TarnquillWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_entry_flight_lands_on_the_slot_screen_under_the_top_bar_and_the_reels_roll()
    {
        string[] names = { "tarnquill-flight.png", "tarnquill-slot-screen.png", "tarnquill-rolling.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        // the window comes back to its own size afterwards, for the drawing tests after this one
        (List<ImageData> frames, int width, int height, string[] stand) = _fixture.Run(720, 1280, g =>
        {
            using var bed = new TarnquillDesktopBed(g, _fixture.Window);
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
                Animation flight = TQ_GameController.GetInstance().GetSlotCamera().GameObject.GetComponent<Animation>();
                // the flight is under way as the loading panel goes
                Assert.True(flight.Enabled);
                bed.Frames(20, 1f / 60);
                Shoot(names[0]);
                Assert.True(bed.StepUntil(() => !flight.Enabled, 30, dt: 1f / 30), "the entry flight did not end");
                bed.Frames(10, 1f / 30);
                Shoot(names[1]);
                TarnquillDesktopBed.SlotGame.StartRoll();
                bed.Frames(15, 1f / 30);
                Shoot(names[2]);
                // every picture of the screen came from the packs
                string[] placeholders = TarnquillDesktopBed.Mediator.gamePanel.GameObject.GetComponentsInChildren<Image>(true)
                    .Concat(TarnquillDesktopBed.Mediator.topPanel.GameObject.GetComponentsInChildren<Image>(true))
                    .Where(i => i.Sprite?.IsPlaceholder == true).Select(i => i.GameObject.Name).ToArray();
                return (taken, g.Width, g.Height, placeholders);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(stand);
        // the window turned to portrait
        Assert.True(height > width, width + "x" + height);
        Assert.True(FrameDiff.Changed(frames[0], frames[1]) > 0.05, "the flight's frame looks like the landed screen");
        Assert.True(FrameDiff.Changed(frames[1], frames[2]) > 0.01, "the rolling reels look like the resting ones");
    }
}
