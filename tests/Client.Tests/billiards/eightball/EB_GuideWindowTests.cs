using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The tutorial's pages over the practice table in a real window, from the eight-ball pack, kept as screenshots.</summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_GuideWindowTests
{
    private static readonly string[] Shots = { "8ball-guide-1-introduce.png", "8ball-guide-2-touch-ball.png", "8ball-guide-3-power.png", "8ball-guide-4-stick.png", "8ball-guide-5-angle.png", "8ball-test-overlay.png" };

    private readonly DrawingFixture _fixture;

    public EB_GuideWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_tutorial_pages_are_drawn_from_the_pack_over_the_practice_table()
    {
        foreach (string n in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            using var folder = new TempBaseFolder();
            try
            {
                UISystem.Install(engine.Loop);
                EightBallScene3D table = EightBallScene3D.Build(engine);
                table.Physics.ShowByGuideStep(1);
                Vector3 white = table.Table.GetBall(0).Transform.Position;
                table.Cameras.PreShowWaitPlayerShoot(white, white - Vector3.Normalize(new Vector3(0f, 0f, 1f)) * 0.2f);
                var ui = new SceneObject(EB_GameScene.UI_ROOT, ui: true);
                SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", "60", "70", "90", "100");
                UISpriteAtlas.AddSpriteAtlas(EB_GameScene.GUIDE_SHEET, EB_GameScene.ASSET_TYPE);
                AG_GameText.ReadTextFromFile("game_text_33_1");
                var template = (ViewTemplate)AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, EB_GuideLayer.ASSET_NAME);
                SceneObject layer = template.Instantiate(ui.Transform.Find(SceneCanvas.UI_CANVAS + "/" + EB_GameScene.GUIDE_LAYER), active: false);
                EB_GuideLayer guide = layer.AddComponent<EB_GuideLayer>();
                guide.Create();
                guide.Show();
                var taken = new List<ImageData>();
                var missing = new List<string>();
                foreach ((int step, string name) in new[] { 1, 2, 3, 4, 5 }.Zip(Shots.Take(5)))
                {
                    EB_GuideLayer.m_iNowStep = step;
                    guide.ShowStep(step);
                    engine.StepFor(1.2);
                    missing.AddRange(layer.GetComponentsInChildren<Image>(false).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                    Assert.True(g.SaveFrame(_fixture.ScreenshotPath(name)));
                }
#if NORVA_TEST_TOOLS
                // the testers' overlay over the last page, as a test profile sees it
                AgentProfiles.GetAgentInfo().m_strUseSection = "test";
                var overlayTemplate = (ViewTemplate)AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, EB_GameScene.TEST_OVERLAY);
                SceneObject overlay = overlayTemplate.Instantiate(ui.Transform.Find(SceneCanvas.UI_CANVAS + "/" + EB_GameScene.TEST_OVERLAY_LAYER), active: false);
                overlay.AddComponent<TestScript>();
                overlay.SetActive(true);
                TestScript.Instance.SetShowTestInfo(true);
                TestScript.Instance.ShootInfoText = "totle:12.50kb mintime:3ms maxtime9ms avgtime5ms\ntime:5ms byte:4.20kb  real:2ms";
                engine.StepFor(1.2);
                engine.Step();
                missing.AddRange(overlay.GetComponentsInChildren<Image>(false).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => "overlay:" + i.GameObject.Name));
#endif
                Assert.True(g.SaveFrame(_fixture.ScreenshotPath(Shots[5])));
                return (taken, missing);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        // the introduction dims the table; the power page leaves it bright around its tip
        Assert.NotEqual(frames[0].GetPixel(640, 600), frames[2].GetPixel(640, 600));
    }
}
