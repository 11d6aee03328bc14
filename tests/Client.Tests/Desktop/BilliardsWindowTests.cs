using System.Numerics;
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
/// the lobby seats the new player at his first table, the tutorial is skipped, every own turn is aimed and struck
/// through the window's input, the house player's shots are replayed on the person's screen, and the result panel,
/// the lobby and its exit lead back to the host. Screenshots of the break, a replay, the result and the lobby are kept.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class BilliardsWindowTests
{
    private const float Dt = 1f / 60f;

    // the seed the script's header names: a frame with the person's pots and the house player's replies
    private const int Seed = 1;

    // engine frames per drawn frame away from the screenshots: drawing the table is what takes the time
    private const int DrawEvery = 10;

    private readonly DrawingFixture _fixture;

    public BilliardsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_billiards_script_plays_a_whole_frame_and_returns_to_the_host()
    {
        string[] names = { "billiards-break.png", "billiards-replay.png", "billiards-result.png", "billiards-lobby.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var output = new StringWriter();
        int exitCode = -1;
        long balance = 0;
        string why = _fixture.Run(g =>
        {
            using var folder = new TempBaseFolder();
            var clock = new FakeClock();
            var options = new DesktopOptions
            {
                Graphics = g, Game = "33", Clock = clock, TableSeed = Seed, Profile = new FreePortProfile(folder).Path, Input = InputScript.Load(ScriptPath()),
            };
            using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
            try
            {
                app.Loop.TargetFrameRate = 0;
                AppBackCocosManager.ReleaseSound = null;
                EightBallPeer peer = app.Offline.EightBall;
                // the frame each screenshot is due at, found as the run goes: break, replay, result, lobby
                int[] due = { -1, -1, -1, -1 };
                bool guided = false;
                bool replayMoving = false;
                int ownTurns = 0;
                int keptTurns = 0;
                int houseShotsAtLastTurn = 0;
                bool wasOwnTurn = false;
                int rolling = 0;
                Vector3[] last = null;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
                for (int frame = 0; !app.Loop.QuitRequested; frame++)
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        return "the run did not return to the host (frame " + frame + ", screenshots due " + string.Join(", ", due) + ", own turns " + ownTurns + ")\n" + output;
                    }
                    guided |= EB_GuideLayer.IsShowingGuide();
                    bool ownTurn = ScriptConditions.Holds("turn");
                    if (ownTurn && !wasOwnTurn)
                    {
                        // an own turn straight after an own turn: the person's shot potted a ball
                        int houseShots = peer.Locked(() => peer.HousePlayers.FirstOrDefault()?.Shots ?? 0);
                        if (ownTurns > 0 && houseShots == houseShotsAtLastTurn)
                        {
                            keptTurns++;
                        }
                        ownTurns++;
                        houseShotsAtLastTurn = houseShots;
                    }
                    wasOwnTurn = ownTurn;
                    Vector3[] now = BallsShown();
                    // object balls rolling on the person's screen (the cue ball also moves when put down by hand)
                    bool moving = last != null && now != null && now.Length == last.Length && now.Where((p, i) => Vector3.DistanceSquared(p, last[i]) > 1e-10f).Any();
                    last = now;
                    // a shot rolls over frames; a table laid out or restored jumps in one
                    rolling = moving ? rolling + 1 : 0;
                    if (due[0] < 0 && rolling >= 3 && peer.Locked(() => peer.Rooms.OfType<EightBallRoom>().Any(r => r.ShotCount > 0)))
                    {
                        // the break, a moment into its roll
                        due[0] = frame + 15;
                    }
                    if (due[1] < 0 && due[0] >= 0 && rolling >= 3 && EB_TableItem.Instance is { } table && !table.IsSelfNowShootPlayer()
                        && peer.Locked(() => peer.HousePlayers.FirstOrDefault()?.Shots ?? 0) > 1)
                    {
                        // a shot of the house player after its break, replayed on the person's screen
                        due[1] = frame + 10;
                    }
                    if (frame == due[1])
                    {
                        replayMoving = rolling > 0;
                    }
                    if (due[2] < 0 && ScriptConditions.Holds("result"))
                    {
                        due[2] = frame + 30;
                    }
                    if (due[3] < 0 && due[2] >= 0 && frame > due[2] && ScriptConditions.Holds("lobby"))
                    {
                        // on the way back, the lobby up and its opening played, before the script opens its menu
                        due[3] = frame + 90;
                    }
                    int shot = Array.IndexOf(due, frame);
                    bool draw = shot >= 0 || frame % DrawEvery == 0;
                    app.Loop.Graphics = draw ? g : null;
                    if (shot >= 0)
                    {
                        app.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[shot]));
                    }
                    clock.Advance(Dt);
                    app.Frame(Dt);
                    if (!draw)
                    {
                        // the packs download and the peers answer in real time
                        Thread.Sleep(1);
                    }
                }
                exitCode = app.ExitCode;
                balance = peer.Locked(() => peer.Account(GlobeData.GetInstance().GetNorvaUserLoginData().iUserID).Money);
                if (!guided)
                {
                    return "the tutorial never showed\n" + output;
                }
                if (!replayMoving)
                {
                    return "no replay of the house player's shot was caught rolling (due " + due[1] + ")\n" + output;
                }
                return keptTurns > 0 ? "" : "the person's " + ownTurns + " shots potted nothing\n" + output;
            }
            finally
            {
                app.Loop.Graphics = g;
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(why.Length == 0, why);
        Assert.Equal(0, exitCode);
        Assert.Contains("  balance: " + balance + "\n", output.ToString().Replace("\r", "", StringComparison.Ordinal));
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
    }

    // where the person's screen shows the object balls on the cloth now (the pocketed ones roll along the tray)
    internal static Vector3[] BallsShown() => PhysicsManager.Instance?.m_allBallsListener?.Skip(1).Where(b => b.HitPocketId < 0)
        .Select(b => b.m_goTargetBall?.Transform.Position ?? b.Transform.Position).ToArray();

    internal static string ScriptPath() => ScriptPath("desktop-billiards.input");

    /// <summary>A shipped input script of content/, found above the test's folder.</summary>
    internal static string ScriptPath(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", file);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("content/" + file + " not found above " + AppContext.BaseDirectory);
    }
}
