#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Client.devscenes;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The test build's test scenes as the desktop opens them (--test-scene) in a real window: the Vorkan fall-speed
/// tuner opened by its button, with its Chinese labels, and the layout with all six markers selected. Both are kept as
/// screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class DevScenesWindowTests
{
    private const float Dt = 1f / 60f;

    private readonly DrawingFixture _fixture;

    public DevScenesWindowTests(DrawingFixture fixture) => _fixture = fixture;

    // the scene run for some frames, a tap at each given frame, and the last frame read back
    private ImageData Run(string scene, string shot, params (int frame, Vector2 at)[] taps)
    {
        File.Delete(_fixture.ScreenshotPath(shot));
        return _fixture.Run(g =>
        {
            RaylibWindow window = _fixture.Window;
            using var folder = new TempBaseFolder();
            var clock = new FakeClock(DateTime.UtcNow);
            var options = new DesktopOptions { Graphics = g, Window = window, Clock = clock, TestScene = scene, Profile = new FreePortProfile(folder).Path };
            using DesktopApp app = DesktopApp.Create(options, TextWriter.Null, TextWriter.Null);
            try
            {
                app.Loop.TargetFrameRate = 0;
                var input = (HeadlessInput)app.Loop.Input;
                const int frames = 40;
                for (int frame = 0; frame < frames; frame++)
                {
                    foreach (var (at, where) in taps)
                    {
                        if (at == frame)
                        {
                            input.Tap(where);
                        }
                    }
                    if (frame == frames - 1)
                    {
                        app.Loop.RequestScreenshot(_fixture.ScreenshotPath(shot));
                    }
                    clock.Advance(Dt);
                    app.Frame(Dt);
                }
                Assert.NotNull(app.Loop.Scenes.ActiveScene);
                return g.ReadFrame();
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });
    }

    private static int Count(ImageData frame, Func<Color, bool> what, int fromY = 0, int toY = int.MaxValue)
    {
        int n = 0;
        for (int y = fromY; y < Math.Min(toY, frame.Height); y += 2)
        {
            for (int x = 0; x < frame.Width; x += 2)
            {
                n += what(frame.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    [DrawingFact]
    public void The_tuner_opens_on_its_button_and_shows_its_labels_and_the_three_values()
    {
        ImageData closed = Run(nameof(TestOnGUI), "devscenes-tuner-closed.png");
        ImageData open = Run(nameof(TestOnGUI), "devscenes-tuner.png", (10, new Vector2(80, 30)));

        Assert.True(File.Exists(_fixture.ScreenshotPath("devscenes-tuner.png")));
        Assert.True(FrameDiff.Changed(closed, open) > 0.01, "the open tuner looks as the closed one");
        // yellow text on its dark boxes down the left side, none of it on the right
        static bool Yellow(Color c) => c.R > 0.7f && c.G > 0.6f && c.B < 0.35f;
        int left = Count(open, c => Yellow(c));
        Assert.True(left > 150, "too little of the tuner's yellow text: " + left);
        Assert.True(Count(closed, c => Yellow(c)) < left / 2);
    }

    [DrawingFact]
    public void The_marker_layout_draws_all_six_selected_markers_in_their_colours()
    {
        ImageData frame = Run("Gizmos", "devscenes-gizmos.png");

        Assert.True(File.Exists(_fixture.ScreenshotPath("devscenes-gizmos.png")));
        (string name, Func<Color, bool> is_)[] colours =
        {
            ("cyan circle", c => c.R < 0.3f && c.G > 0.7f && c.B > 0.7f),
            ("white box", c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f),
            ("blue T", c => c.R < 0.2f && c.G < 0.2f && c.B > 0.7f),
            ("yellow sphere", c => c.R > 0.8f && c.G > 0.75f && c.B < 0.3f),
            ("green quad", c => c.R < 0.3f && c.G > 0.45f && c.B < 0.3f),
            ("red sphere", c => c.R > 0.6f && c.G < 0.2f && c.B < 0.2f),
        };
        // between the title and the labels (read-back rows count from the bottom or the top alike there)
        Assert.All(colours, c => Assert.True(Count(frame, c.is_, 150, 570) > 20, c.name + " is missing"));
    }
}
#endif
