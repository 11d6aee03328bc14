/*
 * Draws the aim display in a real window, keeps four screenshots and judges them by the colour of
 * single pixels. Inside the fixture's Run the scene is built, put into four states in turn, and
 * sampled by the local function Take, which projects points on the table to pixels. The four
 * states build on each other: the allowed aim from above, the same aim in the 3D view, the
 * forbidden ball, and the glide with the aim hidden. The samples are returned as a list and
 * checked after Run, once the engine has been disposed.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The aim prediction in a real window: the aim line, the ghost ball's ring, the object ball's ring with its path and
/// the cue ball's deflection from above and in the aiming view, the error ring for a forbidden ball, and the hand
/// over a cue ball the opponent moves, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_AimWindowTests
{
    /// <summary>
    /// Handed in by xunit for the drawing collection; test classes in one collection do not run in
    /// parallel with each other.
    /// </summary>
    private readonly DrawingFixture _fixture;

    public EB_AimWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_aim_line_rings_paths_and_the_moving_hand_are_drawn_on_the_cloth()
    {
        string[] names = { "8ball-aim-top.png", "8ball-aim-aiming.png", "8ball-aim-error.png", "8ball-aim-hand.png" };
        // Earlier pictures are removed first, so that the existence check at the end proves they
        // were saved by this run.
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var checks = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            try
            {
                var scene = EightBallScene3D.Build(engine);
                var pm = scene.Physics;
                float R = pm.m_fBallRadius;
                EightBallTable.Layout(pm, (0, -0.55f, 0.06f), (3, 0f, 0f), (9, 0.45f, -0.25f));
                // Syncs all sixteen ids, not just the three laid out, so the rendered balls agree
                // with the physics before anything is drawn.
                for (int id = 0; id < 16; id++)
                {
                    pm.GetBallByID(id).SyncToTargetImmediately();
                }
                var white = scene.Table.GetWhiteBall();
                bool legal = true;
                // The callback captures the variable and not its value, so setting legal to false
                // later changes the rule without assigning a new callback.
                white.m_canFirstHit = _ => legal;
                white.m_syncNetOK = (_, _) => { };
                var cams = scene.Cameras;
                var result = new List<(string Name, string What, Color Colour)>();

                var posWhite = white.Transform.Position;
                // a slight cut on the 3
                var d = Vector3.Normalize(new Vector3(0.55f, 0f, 0.012f - 0.06f));
                // The aim runs from (-0.55, 0.06) to a point 0.012 beside the centre of ball 3, so
                // it passes that centre by about 12 mm. This gives both a path and a slight
                // deflection.
                white.SetAimDir(d);
                white.SetShowAimLine(true);
                // The prediction is made during this frame; the hit record read further down is
                // not filled before it.
                engine.Step();

                // Two frames are run before reading, so that a change of camera or display has
                // reached the picture. The points are functions and are evaluated after those
                // frames, which matters for the hand, as it is still moving.
                void Take(string name, params (string What, Func<Vector3> At)[] points)
                {
                    engine.Step();
                    engine.Step();
                    var cam = cams.GetCurrentCamera();
                    var frame = g.ReadFrame();
                    foreach (var (what, at) in points)
                    {
                        Vector3 s = cam.WorldToScreenPoint(at(), g.Width, g.Height);
                        // The screen point counts y from the bottom and the frame counts rows from
                        // the top, so y is turned over: in a picture 720 high, y = 700 becomes row
                        // 20.
                        result.Add((name, what, frame.GetPixel((int)s.X, (int)(g.Height - s.Y))));
                    }
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                }

                var info = pm.m_aimHitInfo;
                Assert.Equal(1, info.iAimHitType);
                float y = pm.m_fTableHorizontalPosY + 0.001f;
                var c = info.ptAimHitCenter with { Y = y };
                var o = posWhite with { Y = y };
                var ball = new Vector3(0f, y, 0f);
                // points on each part, clear of the balls: the ring on the side away from the aim line
                var side = Vector3.Normalize(new Vector3(-d.Z, 0f, d.X));
                // The side vector is the aim turned by a right angle, here about (0.09, 0, 1). One
                // radius along it from the ghost ball's centre lies on the ring, well away from
                // where the aim line meets it.
                var ringPoint = c + side * R;
                // The line runs between the surfaces of the two balls, and the midpoint of their
                // centres falls on it.
                var linePoint = Vector3.Lerp(o, c, 0.5f);
                // The path starts one radius from the ball's centre and is almost two radii long
                // for a slight cut, so 1.6 radii lies on it and clear of the ball.
                var pathPoint = ball + info.v3HitBallDir * (R * 1.6f);
                var cloth = new Vector3(-0.3f, y, -0.3f);

                cams.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_2D);
                Take(names[0], ("ring", () => ringPoint), ("line", () => linePoint), ("path", () => pathPoint), ("cloth", () => cloth));
                cams.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_3D);
                cams.PreShowWaitPlayerShoot(posWhite, posWhite - d * 0.2f);
                // Gives the camera time to reach its place behind the cue ball, on the side away
                // from the aim, before the picture is taken.
                engine.StepFor(0.6);
                Take(names[1], ("line", () => linePoint), ("cloth", () => cloth));

                legal = false;
                // The rule has changed but the aim has not, and an unchanged aim is not predicted
                // again by itself, so the refresh is needed to bring up the error ring.
                white.RefreshAimLine();
                cams.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_2D);
                // Samples the same two points as in the first picture, now expecting the error
                // ring in place of the white one and bare cloth in place of the path.
                Take(names[2], ("error ring", () => ringPoint), ("no path", () => pathPoint));

                white.SetShowAimLine(false);
                white.SetPosByNet(new Vector3(-0.2f, 0f, 0.3f), 0.5f, 1);
                // Stops halfway through the 0.5 second glide, so the hand is still shown after the
                // two further frames that Take runs.
                engine.StepFor(0.25);
                // the palm, below the picture's middle (towards +z in the top view), where the ball is when the frame is drawn
                Take(names[3], ("hand", () => white.m_goMoveHand.Transform.Position + new Vector3(0f, 0f, 0.012f)), ("no line", () => linePoint));
                return result;
            }
            finally
            {
                // Runs even when an assertion above throws, and before the engine is disposed at
                // the end of the lambda.
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        // Single throws if a label is missing or occurs twice, so each label must be unique within
        // its picture and match the one given to Take.
        Color Of(string name, string what) => checks.Single(x => x.Name == name && x.What == what).Colour;
        // Channels run from 0 to 1. Blue may be a little lower than the others, so (0.8, 0.8,
        // 0.72) still counts as white.
        static bool Whitish(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.7f;
        static bool Green(Color c) => c.G > c.R + 0.15f && c.G > c.B + 0.1f;

        Assert.True(Green(Of(names[0], "cloth")), "cloth " + Of(names[0], "cloth"));
        Assert.True(Whitish(Of(names[0], "ring")), "ring " + Of(names[0], "ring"));
        Assert.True(Whitish(Of(names[0], "line")), "line " + Of(names[0], "line"));
        var path = Of(names[0], "path");
        // a warm white, unlike the cloth and the aim line
        Assert.True(path.R > 0.7f && path.G > 0.65f && path.B < path.R - 0.1f, "path " + path);
        Assert.True(Whitish(Of(names[1], "line")), "aiming view line " + Of(names[1], "line"));
        var error = Of(names[2], "error ring");
        // Red must lead both other channels by 0.3, which neither the white ring nor the green
        // cloth can meet.
        Assert.True(error.R > error.G + 0.3f && error.R > error.B + 0.3f, "error ring " + error);
        Assert.True(Green(Of(names[2], "no path")), "the path of a forbidden ball is not drawn: " + Of(names[2], "no path"));
        var skin = Of(names[3], "hand");
        // A skin tone has its channels falling from red through green to blue, as in (0.8, 0.6,
        // 0.5); a white or grey pixel fails on the gap between red and blue.
        Assert.True(skin.R > 0.6f && skin.R > skin.G && skin.G > skin.B && skin.R - skin.B > 0.2f, "hand " + skin);
        Assert.True(Green(Of(names[3], "no line")), "no aim line while the ball is moved: " + Of(names[3], "no line"));
    }
}
