/*
 * Runs a whole snooker frame from the shipped input script, once headless and once in the window,
 * and checks what happened on the way. Both tests go through Play, which steps the app on a fake
 * clock, polls named script conditions and ball positions before each step, and fills a Run with
 * counts and due frames. Check then holds that record against the printed output. The script does
 * the playing; the loop only watches and decides which frames are drawn.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.table;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's snooker frame played by the shipped snooker input script from a fresh device: the lobby's snooker
/// button and a room, every own turn aimed and struck through the window's input, the house player's shots replayed,
/// and the result panel, the lobby and its exit back to the host, which prints the back record with the peer's balance.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SnookerScriptTests
{
    /// <summary>
    /// The same step goes to the fake clock and to the app, so that timers and animation stay
    /// together.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The respot and the foul that Check demands have to occur in the game this seed gives with
    /// the script.
    /// </summary>
    private const int Seed = 1;

    // engine frames per drawn frame away from the screenshots: drawing the table is what takes the time
    private const int DrawEvery = 10;

    private readonly DrawingFixture _fixture;

    public SnookerScriptTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>What a run of the script saw: the person's shots and the screenshots' frames.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Counts go up once per event, not once per frame. Due holds the frame number of each
        /// picture in the order of Names, with -1 for not scheduled.
        /// </summary>
        public int OwnShots;
        public int Respots;
        public int FoulTips;
        public int ExitCode = -1;
        public long Balance;
        public readonly int[] Due = { -1, -1, -1, -1 };
    }

    private static readonly string[] Names = { "snooker-break.png", "snooker-respot.png", "snooker-foul.png", "snooker-result.png" };

    /// <summary>
    /// Without graphics Play takes no pictures, so only the counts, the exit code and the balance
    /// are checked.
    /// </summary>
    [Fact]
    public void Headless_the_script_plays_a_whole_frame_and_returns_to_the_host()
    {
        using var folder = new TempBaseFolder();
        var output = new StringWriter();
        Run run = Play(new DesktopOptions { Headless = true }, folder, output, null);
        Check(run, output);
    }

    [DrawingFact]
    public void In_a_window_the_script_plays_a_whole_frame_with_screenshots_of_the_break_a_respot_a_foul_and_the_result()
    {
        foreach (string n in Names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var output = new StringWriter();
        Run run = null;
        string why = _fixture.Run(g =>
        {
            using var folder = new TempBaseFolder();
            try
            {
                // The result goes to the captured variable, so the checks run after the window's
                // cleanup.
                run = Play(new DesktopOptions { Graphics = g, Window = _fixture.Window }, folder, output, g);
                return "";
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });
        Assert.True(why.Length == 0, why);
        Check(run, output);
        Assert.All(Names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
    }

    private static void Check(Run run, StringWriter output)
    {
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + output);
        // Carriage returns are dropped first so the line matches on every platform. The closing
        // newline keeps a balance of 100 from matching a printed 1000.
        Assert.Contains("  balance: " + run.Balance + "\n", output.ToString().Replace("\r", "", StringComparison.Ordinal));
        Assert.True(run.OwnShots > 0, "the person struck no shot\n" + output);
        Assert.True(run.Respots > 0 && run.FoulTips > 0, "respots " + run.Respots + ", foul tips " + run.FoulTips);
    }

    // the script from the lobby to the host, watched frame by frame; screenshots taken with graphics only
    private Run Play(DesktopOptions options, TempBaseFolder folder, StringWriter output, RaylibGraphics g)
    {
        // Returns only when the app asks to quit; a run that hangs ends in an exception carrying
        // the output so far.
        var run = new Run();
        var clock = new FakeClock();
        options.Game = "37";
        options.Clock = clock;
        options.TableSeed = Seed;
        options.Profile = new FreePortProfile(folder).Path;
        options.Input = InputScript.Load(BilliardsWindowTests.ScriptPath("desktop-snooker.input"));
        using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        SnookerPeer peer = app.Offline.Snooker;
        int rolling = 0;
        Vector3[] last = null;
        bool wasOwnTurn = false;
        bool wasRespot = false;
        bool wasFoul = false;
        // Measured in real time, because the fake clock moves only by Dt per frame and says
        // nothing about a stalled download or peer.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(240);
        for (int frame = 0; !app.Loop.QuitRequested; frame++)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("the run did not return to the host (frame " + frame + ", own shots " + run.OwnShots + ")\n" + output);
            }
            bool ownTurn = ScriptConditions.Holds("turn");
            // A shot is counted when the own turn ends straight into the shooting phase; a turn
            // that ends in any other way adds nothing.
            if (wasOwnTurn && !ownTurn && SNK_LogicMediator.gameLogicMediator?.m_eTurnPhase == BLD_MatchMediator.TurnPhase.SHOOTING)
            {
                run.OwnShots++;
            }
            wasOwnTurn = ownTurn;
            bool result = ScriptConditions.Holds("result");
            // Once the result is up, respots and fouls are ignored, so that neither is counted nor
            // scheduled behind the result panel.
            bool respot = !result && ScriptConditions.Holds("respot");
            bool foul = !result && ScriptConditions.Holds("foul");
            // Counts the change from false to true: a condition that holds for 50 frames adds one.
            run.Respots += respot && !wasRespot ? 1 : 0;
            run.FoulTips += foul && !wasFoul ? 1 : 0;
            (wasRespot, wasFoul) = (respot, foul);
            Vector3[] now = BilliardsWindowTests.BallsShown();
            // Length of the current run of frames in which some ball moved more than 0.00001
            // units. A still frame, missing balls or a changed ball count sets it back to 0.
            rolling = last != null && now != null && now.Length == last.Length && now.Where((p, i) => Vector3.DistanceSquared(p, last[i]) > 1e-10f).Any() ? rolling + 1 : 0;
            last = now;
            // Three moving frames rule out a single jump of a ball being placed, and the peer's
            // shot count confirms that a stroke was made. Seen at frame 200, the picture is due at
            // 215.
            if (run.Due[0] < 0 && rolling >= 3 && peer.Locked(() => peer.Rooms.OfType<SnookerRoom>().Any(r => r.ShotCount > 0)))
            {
                // the break, a moment into its roll
                run.Due[0] = frame + 15;
            }
            // Waits until the balls lie still, so the picture is not taken in the middle of a
            // roll.
            if (run.Due[1] < 0 && respot && rolling == 0)
            {
                run.Due[1] = frame + 2;
            }
            if (run.Due[2] < 0 && foul)
            {
                run.Due[2] = frame + 10;
            }
            if (run.Due[3] < 0 && result)
            {
                run.Due[3] = frame + 30;
            }
            // Unscheduled entries are -1 and frame starts at 0, so they never match.
            int shot = g == null ? -1 : Array.IndexOf(run.Due, frame);
            if (g != null)
            {
                // Graphics and the screenshot request must be set before app.Frame below, which
                // draws this very frame.
                bool draw = shot >= 0 || frame % DrawEvery == 0;
                app.Loop.Graphics = draw ? g : null;
                if (shot >= 0)
                {
                    app.Loop.RequestScreenshot(_fixture.ScreenshotPath(Names[shot]));
                }
            }
            clock.Advance(Dt);
            app.Frame(Dt);
            if (g == null || frame % DrawEvery != 0)
            {
                // the packs download and the peers answer in real time
                Thread.Sleep(1);
            }
        }
        if (g != null)
        {
            app.Loop.Graphics = g;
        }
        run.ExitCode = app.ExitCode;
        // Read under the peer's lock and before the app is disposed at the end of the method.
        run.Balance = peer.Locked(() => peer.Account(GlobeData.GetInstance().GetNorvaUserLoginData().iUserID).Money);
        return run;
    }
}
