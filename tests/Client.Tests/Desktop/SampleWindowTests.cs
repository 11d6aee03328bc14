using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Peers.sample;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's template application (--sample) in a real window, played by its shipped input script against the
/// offline platform API and game peer: the login screen, the guest button, a game's room list, a room, the portrait
/// game with its server on both ports, its exit and the lobby again. The login panel, the room list and the game
/// scene are kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SampleWindowTests
{
    private const float Dt = 1f / 60f;

    private readonly DrawingFixture _fixture;

    public SampleWindowTests(DrawingFixture fixture) => _fixture = fixture;

    private static string ScriptPath() => Path.Combine(ContentCheck.RepositoryContent, "desktop-sample.input");

    private static int FreePair()
    {
        using SamplePeer probe = SamplePeer.Start();
        return probe.Port;
    }

    [DrawingFact]
    public void The_sample_script_goes_from_the_login_to_a_room_the_portrait_game_and_back_to_the_lobby()
    {
        string[] names = { "sample-login.png", "sample-rooms.png", "sample-game.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var output = new StringWriter();
        var (why, frames, logins) = _fixture.Run(g =>
        {
            RaylibWindow window = _fixture.Window;
            using var folder = new TempBaseFolder();
            var clock = new FakeClock(DateTime.UtcNow);
            var options = new DesktopOptions
            {
                Graphics = g, Window = window, Sample = true, Clock = clock, Profile = new FreePortProfile(folder, FreePair()).Path,
                Input = InputScript.Load(ScriptPath()),
            };
            using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
            var taken = new List<ImageData>();
            try
            {
                app.Loop.TargetFrameRate = 0;
                AppBackCocosManager.ReleaseSound = null;
                // the desktop's own store is left alone
                Credentials.Current = new MemoryCredentialStore();
                // the condition each screenshot waits for, in the script's order, and whether the lobby came back after the game
                (string Condition, string Name)[] shots = { ("login", names[0]), ("rooms", names[1]), ("game", names[2]) };
                int next = 0;
                bool played = false;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
                for (int frame = 0; ; frame++)
                {
                    if (DateTime.UtcNow > deadline || app.Loop.QuitRequested)
                    {
                        return ("the run stopped at frame " + frame + " before " + (next < shots.Length ? shots[next].Condition : "the lobby") + "\n" + output, taken, 0);
                    }
                    clock.Advance(Dt);
                    app.Frame(Dt);
                    Thread.Sleep(1);
                    if (next < shots.Length && ScriptConditions.Holds(shots[next].Condition))
                    {
                        // a few frames for the screen to settle, then the shot
                        for (int i = 0; i < 20; i++)
                        {
                            clock.Advance(Dt);
                            app.Frame(Dt);
                        }
                        app.Loop.RequestScreenshot(_fixture.ScreenshotPath(shots[next].Name));
                        clock.Advance(Dt);
                        app.Frame(Dt);
                        taken.Add(g.ReadFrame());
                        next++;
                    }
                    played |= next == shots.Length && app.Loop.Scenes.ActiveScene?.Name == nameof(GameDefine.GameScene.SampleGame);
                    if (played && ScriptConditions.Holds("lobby"))
                    {
                        break;
                    }
                }
                int both = app.Offline.Sample.Locked(() => Math.Min(app.Offline.Sample.Logins(false), app.Offline.Sample.Logins(true)));
                return (null, taken, both);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
                // the window is shared by the drawing tests
                window.SetSize(DrawingFixture.Width, DrawingFixture.Height);
            }
        });

        Assert.True(why == null, why);
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Equal((1280, 720), (frames[0].Width, frames[0].Height));
        Assert.Equal((720, 1280), (frames[2].Width, frames[2].Height));
        Assert.True(FrameDiff.Changed(frames[0], frames[1]) > 0.05, "the login and the room list look the same");
        Assert.Equal(1, logins);
        Assert.Contains("offline: template game peer on ports", output.ToString());
    }
}
