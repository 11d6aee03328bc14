using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The player's break in a real window against the eight-ball peer: the cue and the aim over the top view, a click
/// that aims at a ball, the power slider pulled down and let go, and the struck cue ball; kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_ShootWindowTests
{
    private readonly DrawingFixture _fixture;

    public EB_ShootWindowTests(DrawingFixture fixture) => _fixture = fixture;

    private sealed record Shot(string Name, ImageData Frame);

    [DrawingFact]
    public void The_player_aims_with_the_mouse_sees_the_cue_and_the_aim_pulls_the_power_down_and_shoots()
    {
        string[] names = { "8ball-shoot-break.png", "8ball-shoot-aim.png", "8ball-shoot-power.png", "8ball-shoot-struck.png", "8ball-shoot-spin.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var result = _fixture.Run(g =>
        {
            using var bed = new EB_ShootBed(g, EB_ShootWiringTests.Seed);
            try
            {
                bed.EnterScene();
                bed.StartOwnBreak();
                var shots = new List<Shot>();
                void Take(string name)
                {
                    bed.Engine.Step();
                    bed.Engine.Step();
                    shots.Add(new Shot(name, g.ReadFrame()));
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                }

                EB_3D_Stick stick = EB_ShootBed.Stick;
                Vector3 white = stick.m_ptWhiteBallPos;
                Take(names[0]);

                Vector3 target = EB_3D_Scene.Instance.GetTable().GetBall(5).Transform.Position;
                bed.Click(bed.PixelOf(target));
                bed.Engine.StepFor(0.3);
                Take(names[1]);
                Vector3 back = white + Vector3.Normalize((stick.Position - white) with { Y = 0 }) * 0.4f;
                var cue = (Mid: bed.PixelOf(back), Beside: bed.PixelOf(back + new Vector3(0.02f, 0f, 0.02f) - Vector3.Dot(new Vector3(0.02f, 0f, 0.02f), Vector3.Normalize((stick.Position - white) with { Y = 0 })) * Vector3.Normalize((stick.Position - white) with { Y = 0 })));
                BLD_3D_Aim aimView = EB_3D_Scene.Instance.GetWhiteBall().m_aimRender;
                bool aimShown = aimView.m_goLineToAimBall.ActiveInHierarchy && aimView.m_goAimBallCircle.ActiveInHierarchy;
                Vector2 lineMid = bed.PixelOf((white + aimView.m_goAimBall.Transform.Position) / 2f);

                // the spin picker as the HUD's spin button opens it: a tap low on its ball puts the tip there
                EB_ShootBed.Mediator.ShowBallSideLayer();
                bed.Engine.Step();
                var side = (EB_BallSideLayer)EB_ShootBed.Mediator.m_ballSideLayer;
                Vector2 centre = bed.PixelOf(side.Transform.Find(EB_BallSideLayer.BALL_TOUCH_NAME));
                bed.Click(centre + new Vector2(60, 90));
                Take(names[4]);
                var tip = (Want: centre + new Vector2(60, 90), Drawn: bed.PixelOf(side.Transform.Find(EB_BallSideLayer.MARKER_NAME)));
                bed.Click(centre + new Vector2(420, 0));
                Assert.False(side.GameObject.ActiveSelf);

                Transform grip = EB_ShootBed.ShootControl.Transform.Find("Power/" + EB_PowerController.MARKER_PATH + "/cue");
                Vector2 from = bed.PixelOf(grip) + new Vector2(0, 2);
                Vector2 to = from + new Vector2(0, 180);
                bed.Hold(from, to);
                Take(names[2]);
                var slider = (Top: from, Pulled: (from + to) / 2f);
                bed.Input.SetPointer(to, false);
                bed.Engine.Step();
                var hit = bed.Bot.Next<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG);
                Assert.True(bed.Engine.StepUntil(() => stick.m_eShootState == EB_3D_Stick.ShootState.E_HIDE, 3), "the cue never struck");
                bed.Engine.StepFor(0.4);
                Take(names[3]);
                Vector3 rolled = EB_ShootBed.Mediator.m_physics.WhiteBallPosition;
                return (shots, cue, aimShown, lineMid, tip, slider, hit.fPowerPercent, Moved: Vector3.Distance(white, rolled));
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Shot Named(string n) => result.shots.Single(s => s.Name == n);
        Shot aim = Named(names[1]);
        // the cue lies over the cloth behind the ball: its shaft is not the green cloth beside it
        Color shaft = aim.Frame.GetPixel((int)result.cue.Mid.X, (int)result.cue.Mid.Y);
        Color cloth = aim.Frame.GetPixel((int)result.cue.Beside.X, (int)result.cue.Beside.Y);
        Assert.True(cloth.G > cloth.R + 0.15f, "no cloth beside the cue: " + cloth);
        Assert.True(MathF.Abs(shaft.R - cloth.R) + MathF.Abs(shaft.G - cloth.G) + MathF.Abs(shaft.B - cloth.B) > 0.5f, "no cue at " + result.cue.Mid + ": " + shaft);
        Assert.True(result.aimShown, "the aim line and its ring are not shown");
        // the aim line runs from the cue ball over the cloth: white across a few pixels of its middle
        float brightest = Enumerable.Range(-2, 5).Select(d => aim.Frame.GetPixel((int)result.lineMid.X, (int)result.lineMid.Y + d)).Max(c => c.R + c.G + c.B);
        Assert.True(brightest > 2.4f, "no aim line at " + result.lineMid);
        // the tip marker is drawn under the pointer that tapped the picture
        Assert.True(Vector2.Distance(result.tip.Want, result.tip.Drawn) < 1.5f, "the tip is drawn at " + result.tip.Drawn + ", not under the tap at " + result.tip.Want);
        // pulled down, the slider shows its heat fill above the grip, where the cue had covered it
        Color before = aim.Frame.GetPixel((int)result.slider.Pulled.X + 14, (int)result.slider.Pulled.Y);
        Color pulled = Named(names[2]).Frame.GetPixel((int)result.slider.Pulled.X + 14, (int)result.slider.Pulled.Y);
        Assert.True(pulled.R + pulled.G > before.R + before.G + 0.8f, "no heat fill shown: " + before + " then " + pulled);
        Assert.InRange(result.fPowerPercent, 0.45f, 0.55f);
        Assert.True(result.Moved > 0.05f, "the cue ball did not roll");
    }
}
