/*
 * Draws the eight-ball HUD during a turn, then a combo and a foul banner over it, and keeps one
 * screenshot of each state. The scene lives inside the fixture's run callback, where the shared
 * table item is filled before the HUD reads it and the local function Keep records each shot.
 * Frames, names of images lacking artwork and the avatar position are handed back, and the final
 * assertions work on those after the scene is gone.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The HUD over the 3D table during the local player's turn, and the banners over it, kept as screenshots.</summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_HudWindowTests
{
    private static readonly string[] Names = { "8ball-hud-turn.png", "8ball-hud-banners.png" };

    private readonly DrawingFixture _fixture;

    public EB_HudWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_hud_of_a_turn_and_the_banners_are_drawn_from_the_table_pack_over_the_table()
    {
        // Old screenshots go first, so that the File.Exists check at the end can only pass on
        // files written by this run.
        foreach (string n in Names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders, ring) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            try
            {
                EightBallScene3D.Build(engine);
                using var bed = new HudBed(engine);
                EB_GameMainUI hud = bed.PlaceHud();
                EB_GameAniLayer ani = bed.PlaceAniLayer();
                EB_TableItem table = HudBed.Table;
                table.m_iBaseScore = 25_000;
                table.m_iPlayerIndexOfSmallNumBalls = 0;
                // Two balls below 8 and three above it are potted before RefreshPlayerBallInfo, so
                // both groups have gaps to show.
                foreach (int id in new[] { 2, 5, 11, 14, 15 })
                {
                    table.SetBallIntoPocket(id);
                }
                hud.Show();
                hud.RefreshPlayerBallInfo();
                // The pixel check at the end depends on these numbers: 18 / 30 is 0.6 of the ring,
                // or 216 degrees from the top, and 9 o'clock lies only 90 degrees along it.
                hud.SetPlayerTimer(1, 18, 30, true);
                hud.SetNetTimeDelay(320);
                hud.m_netState.ShowNetTip(true);
                engine.StepFor(0.5);
                var taken = new List<ImageData>();
                var missing = new List<string>();
                void Keep(string name)
                {
                    // An image with no sprite counts as missing just like a placeholder, unless
                    // its alpha is 0.02 or less and it cannot be seen.
                    missing.AddRange(SceneObject.Find(EB_GameScene.UI_ROOT).GetComponentsInChildren<Image>(false)
                        .Where(i => i.Sprite == null || i.Sprite.IsPlaceholder).Where(i => i.Color.A > 0.02f).Select(i => name + ":" + i.GameObject.Name));
                    engine.Step();
                    // No step comes between saving and reading, so the file and the pixels in the
                    // list show the same frame.
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                    taken.Add(g.ReadFrame());
                }
                Keep(Names[0]);
                Vector3 head = hud.GetPlayerHeadPos(1);
                ani.ShowAniCombo(5);
                ani.ShowAniTip("Foul: the cue ball was potted!@Ball in hand for your opponent", 2f, "");
                engine.StepFor(0.3);
                Keep(Names[1]);
                return (taken, missing, head);
            }
            finally
            {
                // Runs after a failed assertion too, and after the bed is disposed at the end of
                // the try block, so installed UI and loaded bundles do not reach the next test.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        // the timer's ring is drawn round the local player's avatar (UI world units are window pixels, y up): with 18 of 30 seconds
        // left, running down from the top against the clock, it is green at the 9 o'clock point
        Color top = frames[0].GetPixel((int)ring.X - 44, (int)(DrawingFixture.Height - ring.Y));
        // The 0.2 margin over both red and blue rejects white and grey, whose channels are equal.
        Assert.True(top.G > top.R + 0.2f && top.G > top.B + 0.2f, "the ring is not drawn: " + top);
    }
}
