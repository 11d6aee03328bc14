/*
 * Plays the opening of a snooker frame with a simulated pointer in the real window and checks both
 * the pictures and the positions behind them. One run enters the table, aims at a red, drags the
 * cue ball, pulls the power slider and lets go, and each stage starts from the state the last one
 * left. World positions are projected to pixels to know where to press. The callback returns
 * frames and measurements as a tuple, and the assertions follow once it has ended.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Drawing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The snooker table drawn in a real window against the snooker peer: the racked table, a click on a red that points
/// the cue and draws the aim, the cue ball in hand dragged in the D, the power slider pulled and let go, and the
/// break rolling; kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SnookerWindowTests
{
    // with this seed the person breaks
    private const int BreakSeed = 3;

    private readonly DrawingFixture _fixture;

    public SnookerWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_player_aims_at_a_red_places_the_cue_ball_in_the_D_and_breaks_with_the_mouse()
    {
        string[] names = { "snooker-table.png", "snooker-aim.png", "snooker-in-hand.png", "snooker-break.png", "snooker-overview.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var output = new StringWriter();
        var result = _fixture.Run(g =>
        {
            using var folder = new TempBaseFolder();
            var clock = new FakeClock();
            var options = new DesktopOptions { Graphics = g, Window = _fixture.Window, Game = "37", Clock = clock, TableSeed = BreakSeed, Profile = new FreePortProfile(folder).Path };
            using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
            app.Loop.TargetFrameRate = 0;
            AppBackCocosManager.ReleaseSound = null;
            var d = new DesktopDriver(app, clock);
            // The pointer is set by code even though the window is real; the cast fails at once if
            // the loop uses another kind of input.
            var input = (HeadlessInput)app.Loop.Input;
            // The static mediator and scene instances used below are read only after the table has
            // been entered.
            DesktopSnookerTests.EnterSnookerTable(app, d, output);
            SNK_LogicMediator m = SNK_LogicMediator.gameLogicMediator;
            Assert.True(d.StepUntil(() => m.m_eTurnPhase == BLD_MatchMediator.TurnPhase.AIMING, 60), "the break did not open\n" + output);
            // Everything below needs the own turn first, so a seed that gives the break to the
            // other player fails here with a clear message.
            Assert.True(SNK_TableItem.Instance.IsSelfNowShootPlayer(), "the peer's player breaks with this seed");
            d.Frames(40);
            var frames = new Dictionary<string, ImageData>();
            // Lets two frames pass so the last change is on screen, then reads and saves without
            // another step between, so the file and the compared frame show the same picture.
            void Take(string name)
            {
                d.Frames(2);
                frames[name] = g.ReadFrame();
                Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
            }
            var cameras = SNK_GameScene.Instance.GetComponent<SNK_CameraController>();
            // The camera's screen point counts y from the bottom and the pointer from the top, so
            // y is turned over: at a height of 720, 200 becomes 520.
            Vector2 PixelOf(Vector3 world)
            {
                Vector3 s = cameras.GetCurrentCamera().WorldToScreenPoint(world, Screen.Width, Screen.Height);
                return new Vector2(s.X, Screen.Height - s.Y);
            }
            // A frame runs after each change so the game sees it. Down and then up at one place is
            // a click; several downs at moving places are a drag.
            void Press(Vector2 at, bool down)
            {
                input.SetPointer(at, down);
                d.Frames(1);
            }
            SNK_3D_Table table = SNK_3D_Scene.Instance.GetTable();
            SNK_3D_Stick stick = SNK_3D_Scene.Instance.GetStick();
            Take(names[0]);

            // a click on a red points the cue at it and draws the aim: the first red whose line is clear of the colours
            BLD_3D_Aim aim = SNK_3D_Scene.Instance.GetWhiteBall().m_aimRender;
            // Clicks the reds in id order until the aim ring appears, and returns the last one
            // clicked. The first red is clicked whatever the ring shows, because a ring from an
            // earlier aim may still be visible.
            Vector3 AimAtARed()
            {
                Vector3 red = default;
                for (int id = SNK_TableItem.FIRST_RED_ID; id <= SNK_TableItem.LAST_RED_ID && (id == SNK_TableItem.FIRST_RED_ID || !aim.m_goAimBallCircle.ActiveInHierarchy); id++)
                {
                    red = table.GetBall(id).Transform.Position;
                    Vector2 redPixel = PixelOf(red);
                    Press(redPixel, true);
                    Press(redPixel, false);
                    d.Frames(3);
                }
                return red;
            }
            Vector3 red = AimAtARed();
            d.Frames(20);
            Take(names[1]);
            Vector3 white = stick.m_ptWhiteBallPos;
            // Both directions are flattened to the table plane and made unit length, so the
            // distance is 0 when they agree and 2 when they are opposite. The limit of 0.01 below
            // is about 0.6 degrees.
            float aimError = Vector3.Distance(Vector3.Normalize((red - white) with { Y = 0 }), Vector3.Normalize((white - stick.Position) with { Y = 0 }));
            bool aimShown = aim.m_goLineToAimBall.ActiveInHierarchy && aim.m_goAimBallCircle.ActiveInHierarchy;
            // Halfway between the cue ball and the ring, where the line must pass. It is worked
            // out before the drag, while the table still stands as in the aim picture.
            Vector2 lineMid = PixelOf((white + aim.m_goAimBallCircle.Transform.Position) / 2f);

            // the cue ball in hand dragged up the D
            Vector2 from = PixelOf(white);
            // 30 pixels to the left and 16 down on the screen.
            Vector2 to = from + new Vector2(-30f, 16f);
            Press(from, true);
            for (int i = 1; i <= 8; i++)
            {
                // Moves in eight small steps with the button held, as a hand would; the fourth is
                // at 15 left and 8 down.
                Press(Vector2.Lerp(from, to, i / 8f), true);
            }
            Press(to, false);
            d.Frames(10);
            Take(names[2]);
            // Taken from the physics, so the later checks test where the ball really lies and not
            // only where it is drawn.
            Vector3 placed = m.m_physics.WhiteBallPosition;

            // aimed at the pack again, the power slider pulled most of the way down and let go: the break
            AimAtARed();
            // Aiming is repeated because the cue ball has moved and the old line no longer leads
            // to the red.
            Transform grip = SNK_GameScene.Instance.ShootControlGroup.Transform.Find("Power/" + BLD_PowerController.MARKER_PATH + "/cue");
            Vector2 top = new(grip.Position.X, Screen.Height - grip.Position.Y + 2f);
            Press(top, true);
            for (int i = 1; i <= 8; i++)
            {
                // Each step pulls 37.5 pixels further, up to 300. The button stays down
                // throughout, since letting go is what strikes.
                Press(top + new Vector2(0f, 300f * i / 8f), true);
            }
            Press(top + new Vector2(0f, 300f), false);
            // The cue is hidden once the stroke is done, which marks the start of the roll.
            Assert.True(d.StepUntil(() => stick.m_eShootState == BLD_3D_Stick.ShootState.E_HIDE, 5), "the cue never struck");
            d.Frames(30);
            Take(names[3]);
            Vector3 rolled = m.m_physics.WhiteBallPosition;
            // the same break from the 3D overview at the far end, the return channel beyond the baulk cushion
            cameras.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_3D);
            d.Frames(60);
            Take(names[4]);
            // The roll is measured from the placed position, not from the ball's first spot, so
            // the drag does not count towards it.
            return (frames, aimError, aimShown, lineMid, white, placed, Rolled: Vector3.Distance(placed, rolled));
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        // the cloth fills the middle of the racked table's picture
        ImageData racked = result.frames[names[0]];
        // Samples every eighth pixel of the middle third both ways. A pixel counts as cloth when
        // green leads red by more than 0.08 and blue by more than 0.04: (0.1, 0.4, 0.2) counts,
        // white does not.
        int green = 0;
        int samples = 0;
        for (int y = racked.Height / 3; y < racked.Height * 2 / 3; y += 8)
        {
            for (int x = racked.Width / 3; x < racked.Width * 2 / 3; x += 8)
            {
                samples++;
                Color c = racked.GetPixel(x, y);
                if (c.G > c.R + 0.08f && c.G > c.B + 0.04f)
                {
                    green++;
                }
            }
        }
        // Half is enough, as balls and markings may cover part of the area.
        Assert.True(green > samples / 2, green + " of " + samples + " cloth samples are green");
        Assert.True(result.aimError < 0.01f, "the cue does not point at the clicked red: " + result.aimError);
        Assert.True(result.aimShown, "the aim line and its ring are not shown");
        // Looks at the five pixels from two above to two below the midpoint, since rounding can
        // miss a thin line. The three channels add up to 3 for pure white, so 2.2 asks for a
        // bright pixel.
        float brightest = Enumerable.Range(-2, 5).Select(k => result.frames[names[1]].GetPixel((int)result.lineMid.X, (int)result.lineMid.Y + k)).Max(c => c.R + c.G + c.B);
        Assert.True(brightest > 2.2f, "no aim line at " + result.lineMid);
        Assert.True(Vector3.Distance(result.white, result.placed) > 0.02f, "the cue ball was not moved in hand");
        // The small tolerance allows for rounding when the ball is held right at the edge of the
        // D.
        Assert.True(Snooker.IsInD(result.placed.X, result.placed.Z, 1e-4f), "the cue ball left the D: " + result.placed);
        Assert.True(result.Rolled > 0.05f, "the cue ball did not roll");
    }
}
