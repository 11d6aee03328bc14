/*
 * Draws the loading screen and the setting panel from the built pack in a real window, keeps three
 * screenshots and looks for missing art. The work runs inside the fixture's callback: bundles are
 * loaded, a canvas is made, and each panel is instantiated, driven to a known state and captured.
 * Faults are gathered as text in one list and returned with the frames, so the assertions run
 * after the engine and bundles have been cleaned up.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>Vorkan's loading screen (bar and entrance) and setting panel in a real window, from the pack built from the content.</summary>
[Collection(DrawingCollection.Name)]
public sealed class VorkanPanelsWindowTests
{
    /// <summary>
    /// Used by position: 0 is the bar, 1 the entrance, 2 the settings.
    /// </summary>
    private static readonly string[] Shots = { "vorkan-loading-bar.png", "vorkan-loading-entrance.png", "vorkan-settings.png" };

    private readonly DrawingFixture _fixture;

    public VorkanPanelsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_loading_screen_and_the_settings_are_drawn_from_the_pack_without_stand_ins()
    {
        PackBuildResult built = VorkanPackBed.Pack;
        // Old pictures are removed first, so the later File.Exists check can only be met by this
        // run.
        foreach (string s in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(s));
        }

        var (frames, problems) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            var bundles = new List<AssetBundle>();
            try
            {
                UISystem.Install(engine.Loop);
                // The order matters: bundles are picked by index below, 0 for the pictures, 1 for
                // the loading panel and 2 for the setting panel.
                foreach (string name in new[] { "vorkan_pic", "vorkan_base", "vorkan" })
                {
                    bundles.Add(AssetBundle.LoadFromFile(built.Get(name).FilePath));
                }
                engine.Loop.Scenes.Register("Vorkan", _ => { });
                engine.Loop.Scenes.LoadSceneNow("Vorkan");
                GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
                InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new InsideMsgRecorder("window"));
                // The result is not kept; the skeleton data is loaded before the panels, whose
                // SkeletonAnimation parts are checked for a skeleton.
                bundles[0].LoadAsset<MotionPackData>("vorkan_pic_skeletons");

                var canvas = new SceneObject("UI Canvas", ui: true);
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
                var problems = new List<string>();
                SceneObject Panel(int bundle, string name)
                {
                    SceneObject view = bundles[bundle].LoadAsset<ViewTemplate>(name).Instantiate(canvas.Transform, active: true);
                    // Inactive children are searched too, while an Image on the panel's root
                    // object is left out of the check.
                    problems.AddRange(view.GetComponentsInChildren<Image>(true).Where(i => i.GameObject != view && (i.Sprite == null || i.Sprite.IsPlaceholder)).Select(i => name + ":" + i.GameObject.Name));
                    problems.AddRange(view.GetComponentsInChildren<SkeletonAnimation>(true).Where(a => a.Skeleton == null).Select(a => name + ":" + a.GameObject.Name));
                    return view;
                }

                var taken = new List<ImageData>();
                void Shot(string file)
                {
                    // Three frames let the view settle. The request is then served by the next
                    // step, and the same picture is read back for the pixel check.
                    engine.StepFrames(3);
                    engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(file));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                }

                var loading = Panel(1, "Vorkan_LoadingPanel").GetComponent<Vorkan_LoadingPanel>();
                loading.SetProcess(0.4f);
                engine.StepFor(0.5);
                Shot(Shots[0]);

                loading.SetProcess(1f);
                loading.PlayLoadingTranslation();
                // The first clip lasts 1.5 s, so 2.2 s is 0.7 s into the second, before the room
                // is entered at 3 s.
                engine.StepFor(2.2);
                Shot(Shots[1]);
                // The loading screen is hidden so that it does not cover the settings in the last
                // shot.
                loading.ShowUI(false);

                var setting = Panel(2, "Vorkan_SettingPanel").GetComponent<Vorkan_SettingPanel>();
                setting.InitPanel();
                // The sliders are placed without their change events, so the shot shows 0.7 and
                // 0.4 while no volume handler runs.
                setting.m_sliVolumeBgm.SetValueWithoutNotify(0.7f);
                setting.m_sliVolumeEff.SetValueWithoutNotify(0.4f);
                setting.ClickHighQuality();
                engine.StepFor(0.3);
                Shot(Shots[2]);
                // Read after the last shot, so errors logged while either panel was shown are
                // included.
                problems.AddRange(engine.Messages(LogKind.Error));
                // ClickHighQuality must have moved the tick under the high button, at the panel's
                // fixed offset.
                if (setting.m_imgSelect.Transform.Parent != setting.m_btnHigh.Transform || setting.m_imgSelect.Transform.LocalPosition != Vorkan_SettingPanel.VorkanTickOffset)
                {
                    problems.Add("the tick is not on the high button at (9, 0, 0)");
                }
                return (taken, problems);
            }
            finally
            {
                // Runs even when a step above throws, so the UI system and loaded bundles do not
                // leak into the next drawing test.
                UISystem.Reset();
                foreach (AssetBundle b in bundles)
                {
                    b.Unload(true);
                }
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        Assert.Empty(problems);
        // A black pixel at (640, 360), the centre of the 1280 x 720 canvas, would mean that
        // nothing was drawn there.
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }
}
