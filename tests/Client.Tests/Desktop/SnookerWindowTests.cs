using Norva.Client.billiards.snooker;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>The snooker table drawn in a real window: from the lobby to the racked table, kept as a screenshot.</summary>
[Collection(DrawingCollection.Name)]
public sealed class SnookerWindowTests
{
    private const float Dt = 1f / 60f;

    private readonly DrawingFixture _fixture;

    public SnookerWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_snooker_table_is_drawn_racked_with_its_cloth_and_balls()
    {
        const string shot = "snooker-table.png";
        File.Delete(_fixture.ScreenshotPath(shot));
        var output = new StringWriter();
        _fixture.Run(g =>
        {
            using var folder = new TempBaseFolder();
            var clock = new FakeClock();
            var options = new DesktopOptions { Graphics = g, Window = _fixture.Window, Game = "37", Clock = clock, TableSeed = 1, Profile = new FreePortProfile(folder).Path };
            using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
            app.Loop.TargetFrameRate = 0;
            AppBackCocosManager.ReleaseSound = null;
            var d = new DesktopDriver(app, clock);
            DesktopSnookerTests.EnterSnookerTable(app, d, output);
            Assert.True(d.StepUntil(() => SNK_TableItem.Instance is { m_iNowShootPlayer: >= 0 }, 30), "the frame did not start\n" + output);
            for (int frame = 0; frame < 3; frame++)
            {
                if (frame == 2)
                {
                    app.Loop.RequestScreenshot(_fixture.ScreenshotPath(shot));
                }
                clock.Advance(Dt);
                app.Frame(Dt);
            }
            ImageData image = g.ReadFrame();
            // the cloth fills the middle of the picture
            int green = 0;
            int samples = 0;
            for (int y = image.Height / 3; y < image.Height * 2 / 3; y += 8)
            {
                for (int x = image.Width / 3; x < image.Width * 2 / 3; x += 8)
                {
                    int i = (y * image.Width + x) * 4;
                    samples++;
                    if (image.Rgba[i + 1] > image.Rgba[i] + 20 && image.Rgba[i + 1] > image.Rgba[i + 2] + 10)
                    {
                        green++;
                    }
                }
            }
            Assert.True(green > samples / 2, green + " of " + samples + " cloth samples are green");
        });
        Assert.True(File.Exists(_fixture.ScreenshotPath(shot)), shot + " was not kept");
    }
}
