using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The loaded eight-ball scene with its own HUD in a real window, on the player's own turn against the peer: the
/// aiming view with the chat button, the spin indicator, the players' bars and the cue each in its own place, the
/// game menu open, and the settings panel its SETTINGS opens; kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_SceneHudWindowTests
{
    private static readonly string[] Names = { "8ball-scene-aim.png", "8ball-scene-menu.png", "8ball-scene-settings.png" };

    private readonly DrawingFixture _fixture;

    public EB_SceneHudWindowTests(DrawingFixture fixture) => _fixture = fixture;

    // a UI object's rectangle in window pixels (y down)
    private static RectF PixelRect(Transform t)
    {
        Vector3[] c = ((RectTransform)t).GetWorldCorners();
        float x0 = c.Min(p => p.X);
        float x1 = c.Max(p => p.X);
        float y0 = DrawingFixture.Height - c.Max(p => p.Y);
        float y1 = DrawingFixture.Height - c.Min(p => p.Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [DrawingFact]
    public void On_the_own_turn_chat_spin_bars_and_cue_stand_apart_and_the_menus_settings_opens_the_settings_panel()
    {
        foreach (string n in Names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var r = _fixture.Run(g =>
        {
            using var bed = new EB_ShootBed(g, EB_ShootWiringTests.Seed);
            try
            {
                bed.EnterScene();
                bed.StartOwnBreak(bSceneHud: true);
                var hud = (EB_GameMainUI)EB_ShootBed.Mediator.m_gameMainUI;
                var frames = new List<ImageData>();
                var placeholders = new List<string>();
                void Take(string name)
                {
                    bed.Engine.Step();
                    bed.Engine.Step();
                    placeholders.AddRange(SceneObject.Find(EB_GameScene.UI_ROOT).GetComponentsInChildren<Image>(false)
                        .Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    frames.Add(g.ReadFrame());
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                }

                // a drag on the cloth sweeps the cue round the ball until it runs up and to the left, off the table
                // and across the band of the players' bars
                EB_3D_Stick stick = EB_ShootBed.Stick;
                Vector2 ball = bed.PixelOf(stick.m_ptWhiteBallPos);
                bed.Drag(ball + new Vector2(250, 0), ball + new Vector2(0, 250), 16);
                bed.Engine.StepFor(0.2);
                Vector2 butt = bed.PixelOf(stick.Position + Vector3.Normalize(stick.Position - stick.m_ptWhiteBallPos) * BLD_StickModel.LENGTH);
                // the same frame without the cue drawn
                stick.m_goStick2D.SetActive(false);
                bed.Engine.Step();
                bed.Engine.Step();
                ImageData noCue = g.ReadFrame();
                stick.m_goStick2D.SetActive(true);
                Take(Names[0]);
                RectF chat = PixelRect(hud.m_btnChat.Transform);
                RectF spin = PixelRect(EB_ShootBed.ShootControl.Transform.Find("Btn_SetBallSide"));
                float band = new[] { hud.m_playerInfo[0].Transform, hud.m_playerInfo[1].Transform }.Max(t => PixelRect(t).Y + PixelRect(t).Height);

                bed.Click(bed.PixelOf(hud.m_btnMenu.Transform));
                Take(Names[1]);
                bool menuOpen = hud.IsMainMenuShow();
                RectF menu = PixelRect(hud.m_goMenuLayer.Transform.Find("Bg"));

                bed.Click(bed.PixelOf(hud.m_goMenuLayer.Transform.Find("Bg/Btn_Set")));
                bed.Engine.StepFor(0.3);
                Take(Names[2]);
                BLD_SetLayer set = SceneObject.FindObjectsOfType<BLD_SetLayer>(true).SingleOrDefault();
                bool setShown = set != null && set.GameObject.ActiveInHierarchy;
                return (frames, noCue, placeholders, ball, butt, chat, spin, band, menu, menuOpen, setShown);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(r.placeholders);
        Assert.False(Overlap(r.chat, r.spin), "the chat button " + r.chat + " covers the spin indicator " + r.spin);
        Assert.True(r.menuOpen, "the menu did not open");
        Assert.False(Overlap(r.chat, r.menu), "the chat button " + r.chat + " covers the menu panel " + r.menu);
        Assert.True(r.setShown, "SETTINGS opened no settings panel");

        // the cue's line runs up into the band of the players' bars; there the frame is the same with the cue and without it
        ImageData aim = r.frames[0];
        int crossings = 0;
        float worst = 0f;
        for (float s = 0f; s <= 1f; s += 0.002f)
        {
            Vector2 p = Vector2.Lerp(r.ball, r.butt, s);
            if (p.X < 0 || p.X >= DrawingFixture.Width || p.Y < 0 || p.Y >= r.band)
            {
                continue;
            }
            crossings++;
            Color a = aim.GetPixel((int)p.X, (int)p.Y);
            Color b = r.noCue.GetPixel((int)p.X, (int)p.Y);
            worst = MathF.Max(worst, MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B));
        }
        Assert.True(crossings > 10, "the cue does not reach the bars' band above " + r.band + ": from " + r.ball + " to " + r.butt);
        Assert.True(worst < 0.05f, "the cue shows in the band of the players' bars (a colour change of " + worst + ")");
    }
}
