using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.table;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's eight-ball game in a real window, played by the shipped billiards input script from a fresh device:
/// the lobby seats the new player at his first table, the tutorial is skipped, and the break is struck with the
/// power slider, kept as screenshots of the lobby and the break.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class BilliardsWindowTests
{
    private const float Dt = 1f / 60f;

    private readonly DrawingFixture _fixture;

    public BilliardsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_billiards_script_seats_a_new_player_skips_the_tutorial_and_breaks()
    {
        string[] names = { "billiards-lobby.png", "billiards-break.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        string why = _fixture.Run(g =>
        {
            using var folder = new TempBaseFolder();
            var clock = new FakeClock();
            var output = new StringWriter();
            var options = new DesktopOptions
            {
                Graphics = g, Game = "33", Clock = clock, TableSeed = 5, Profile = new FreePortProfile(folder).Path, Input = InputScript.Load(ScriptPath()),
            };
            using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
            try
            {
                app.Loop.TargetFrameRate = 0;
                AppBackCocosManager.ReleaseSound = null;
                int lobbyAt = -1;
                int breakAt = -1;
                bool guided = false;
                EightBallPeer peer = app.Offline.EightBall;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                for (int frame = 0; !app.Loop.QuitRequested && DateTime.UtcNow < deadline; frame++)
                {
                    if (lobbyAt < 0 && ScriptConditions.Holds("lobby"))
                    {
                        lobbyAt = frame;
                    }
                    guided |= EB_GuideLayer.IsShowingGuide();
                    // the break struck by the script, a moment into its roll
                    if (breakAt < 0 && peer.Locked(() => peer.Rooms.OfType<EightBallRoom>().Any(r => r.ShotCount > 0)))
                    {
                        breakAt = frame;
                    }
                    if (frame == lobbyAt + 1)
                    {
                        app.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[0]));
                    }
                    if (breakAt >= 0 && frame == breakAt + 45)
                    {
                        app.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[1]));
                    }
                    clock.Advance(Dt);
                    app.Frame(Dt);
                    if (breakAt >= 0 && frame > breakAt + 45)
                    {
                        return guided ? "" : "the tutorial never showed\n" + output;
                    }
                }
                return "no break (lobby at " + lobbyAt + ", tutorial " + guided + ", moving " + PhysicsManager.Instance?.InMove + ")\n" + output;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(why.Length == 0, why);
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
    }

    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "desktop-billiards.input");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("content/desktop-billiards.input not found above " + AppContext.BaseDirectory);
    }
}
