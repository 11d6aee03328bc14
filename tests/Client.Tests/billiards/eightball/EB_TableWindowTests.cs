using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball table in a real window after a simulated break: the 3D overview, the aiming view behind the cue
/// ball and the top view, kept as screenshots, with the balls drawn where the physics left them.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_TableWindowTests
{
    private readonly DrawingFixture _fixture;

    public EB_TableWindowTests(DrawingFixture fixture) => _fixture = fixture;

    private sealed record Shot(string Name, ImageData Frame, Vector2[] Balls, Vector2 Cloth, Vector2[] Tray);

    [DrawingFact]
    public void After_a_break_the_overview_the_aiming_view_and_the_top_view_show_the_table_and_its_balls()
    {
        string[] names = { "8ball-table-overview.png", "8ball-table-aiming.png", "8ball-table-top.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (shots, pocketed, potted) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            try
            {
                var scene = EightBallScene3D.Build(engine);
                scene.SimulateBreak(engine);
                // the shown shot at a quarter second a frame
                scene.ShowShot(() => engine.Step(0.25f));
                int[] inTray = scene.TrayPocketed();
                int[] potted = Enumerable.Range(1, 15).Where(id => scene.Physics.GetBallByID(id).HitPocketId >= 0).ToArray();
                var result = new List<Shot>();
                var cams = scene.Cameras;

                Shot Take(string name)
                {
                    engine.Step();
                    engine.Step();
                    var cam = cams.GetCurrentCamera();
                    Vector2 Screen(Vector3 p)
                    {
                        Vector3 s = cam.WorldToScreenPoint(p, g.Width, g.Height);
                        return new Vector2(s.X, g.Height - s.Y);
                    }
                    // the tops of the balls on the table, and a patch of cloth clear of them
                    var balls = Enumerable.Range(0, 16).Where(id => scene.Table.GetBall(id).GameObject.ActiveSelf)
                        .Select(id => Screen(scene.Table.GetBall(id).Transform.Position + new Vector3(0, 0.02f, 0))).ToArray();
                    var cloth = ClearCloth(scene, Screen, g.Width, g.Height);
                    // a line across the ball-return trough halfway along it, from its outer rail to its middle
                    Vector3 end = EB_3D_Table.m_ptBPEnd, begin = EB_3D_Table.m_ptBPBegin;
                    var tray = Enumerable.Range(0, 12).Select(i => Screen(new Vector3(end.X - 0.045f + i * 0.004f, end.Y - 0.03f, (begin.Z + end.Z) / 2f))).ToArray();
                    var shot = new Shot(name, g.ReadFrame(), balls, cloth, tray);
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                    return shot;
                }

                result.Add(Take(names[0]));
                // the player aims the cue ball at the ball nearest to it
                var white = scene.Table.GetBall(0).Transform.Position;
                var target = Enumerable.Range(1, 15).Where(id => scene.Physics.GetBallByID(id).HitPocketId < 0)
                    .Select(id => scene.Table.GetBall(id).Transform.Position).OrderBy(p => Vector3.Distance(p, white)).First();
                var d = Vector3.Normalize((target - white) with { Y = 0 });
                cams.PreShowWaitPlayerShoot(white, white - d * 0.2f);
                engine.StepFor(0.6);
                Assert.Equal(EB_CameraController.StateOf3D.STICK_CONTROL, cams.m_stateOf3D);
                result.Add(Take(names[1]));
                cams.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_2D);
                result.Add(Take(names[2]));
                return (result, inTray, potted);
            }
            finally
            {
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        foreach (Shot s in shots)
        {
            Color felt = s.Frame.GetPixel((int)s.Cloth.X, (int)s.Cloth.Y);
            Assert.True(felt.G > felt.R + 0.15f && felt.G > felt.B + 0.1f, s.Name + ": the cloth is green, not " + felt);
        }
        // from above every ball on the table and in the tray shows, in colours the cloth does not have
        Shot top = shots[2];
        Color cloth = top.Frame.GetPixel((int)top.Cloth.X, (int)top.Cloth.Y);
        // a few pixels round each ball's middle: a dark green ball's body is close to the cloth, its number or shine is not
        float Unlike(Vector2 b) => Enumerable.Range(-3, 7).SelectMany(dx => Enumerable.Range(-3, 7).Select(dy => (dx, dy)))
            .Max(d => Distance(cloth, top.Frame.GetPixel((int)b.X + d.dx, (int)b.Y + d.dy)));
        Assert.All(top.Balls, b => Assert.True(Unlike(b) > 0.12f, "a ball at " + b + " is not drawn"));
        // the trough is a lined channel with a bright rail, not one flat colour
        Color[] across = top.Tray.Select(p => top.Frame.GetPixel((int)p.X, (int)p.Y)).ToArray();
        Assert.True(across.Distinct().Count() >= 4, "the trough is flat: " + string.Join(", ", across.Distinct()));
        Assert.True(across.Max(c => c.R + c.G + c.B) > 3 * 0.6f, "the trough has no bright rail");
        Assert.True(across.Min(c => c.R + c.G + c.B) < 3 * 0.15f, "the trough has no dark lining");
        // the break pots a ball, and the trough shows the balls it potted
        Assert.NotEmpty(potted);
        Assert.Equal(potted, pocketed.OrderBy(id => id));
        Assert.Equal(16, top.Balls.Length);
    }

    // a point of the cloth in view, at least three ball widths from every ball on the table
    private static Vector2 ClearCloth(EightBallScene3D scene, Func<Vector3, Vector2> screen, int width, int height)
    {
        var balls = Enumerable.Range(0, 16).Where(id => scene.Physics.GetBallByID(id).HitPocketId < 0).Select(id => scene.Table.GetBall(id).Transform.Position).ToArray();
        for (float x = -0.8f; x <= 0.8f; x += 0.05f)
        {
            for (float z = -0.4f; z <= 0.4f; z += 0.05f)
            {
                var p = new Vector3(x, 0.03f, z);
                var at = screen(p);
                if (at.X >= 0 && at.Y >= 0 && at.X < width && at.Y < height && balls.All(b => Vector2.Distance(new Vector2(b.X, b.Z), new Vector2(x, z)) > 0.17f))
                {
                    return at;
                }
            }
        }
        throw new InvalidOperationException("no clear cloth");
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
