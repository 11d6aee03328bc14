#if NORVA_TEST_TOOLS
using Norva.Client.devscenes;
using Norva.Client.uikit;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.devscenes;

/// <summary>The test scenes as the test build opens them by name: the command line, and each shipped layout with the aid it holds.</summary>
public sealed class DevScenesTests
{
    [Fact]
    public void The_command_line_names_a_test_scene_and_refuses_an_unknown_one_or_a_game_beside_it()
    {
        Assert.Equal("Gizmos", DesktopOptions.Parse(new[] { "--test-scene", "Gizmos" }, TextWriter.Null).TestScene);
        foreach (string line in new[] { "--test-scene Nothing", "--test-scene", "--test-scene TestOnGUI --game 80", "--sample --test-scene TestFish" })
        {
            var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(line.Split(' '), TextWriter.Null));
            Assert.Contains("--test-scene", ex.Message);
        }
        Assert.Contains("--test-scene NAME", DesktopOptions.Usage);
    }

    public static TheoryData<string> Names => new(DevScenes.NAMES);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_shipped_layout_opens_with_its_aid(string name)
    {
        using var folder = new TempBaseFolder();
        using var e = StepEngine.Create();
        // as the desktop has it: canvases, pointer events, the immediate-mode GUI and the packs' asset loaders
        UISystem.Install(e.Loop);
        Assert.True(DevScenes.Start(e.Loop, name));
        e.StepFrames(3);

        SceneObject view = SceneWalkRoots(e).Single(o => o.Name == name);
        Assert.DoesNotContain(e.Logs, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("TestBallPosition", StringComparison.Ordinal));
        if (name == "Gizmos")
        {
            GizmosBase[] markers = view.GetComponentsInChildren<GizmosBase>();
            Assert.Equal(6, markers.Select(m => m.GetType()).Distinct().Count());
            Assert.All(markers, m => Assert.True(GizmoSelection.IsSelected(m.GameObject)));
            return;
        }
        Component aid = view.GetComponentsInChildren<Component>().Single(c => c.GetType().Name == name);
        switch (aid)
        {
            case TestImage image:
                // the sheet of the test scenes' own streaming assets is registered, and a button's frame goes on the image
                image.SetImage(TestImage.CARD_FRAMES[4]);
                Assert.Equal(TestImage.CARD_FRAMES[4], image.image.Sprite.Name);
                Assert.All(TestImage.CARD_FRAMES, f => Assert.NotNull(UISpriteFrame.GetSprite(f)));
                image.SetImagePath(AppPaths.StreamingAssetsPath + "/" + TestImage.IMAGE_FILE + ".png");
                Assert.Equal(TestImage.IMAGE_FILE, image.image.Sprite.Name);
                // an unknown frame leaves the image as it is
                image.SetImage("no_such_frame");
                Assert.Equal(TestImage.IMAGE_FILE, image.image.Sprite.Name);
                break;
            case TestFish fish:
                Assert.NotNull(fish.Transform.Find(TestFish.FISH_PATH));
                Assert.NotEmpty(view.GetComponentsInChildren<SkeletonAnimation>());
                fish.PlayAllFish("struggle");
                Assert.All(view.GetComponentsInChildren<SkeletonAnimation>(), s => Assert.Equal("struggle", s.AnimationState.GetCurrent(0).AnimationName));
                break;
            case TestFishHook hook:
                // three frames in, on its way left
                Assert.True(hook.Transform.Position.X < 0f);
                break;
            case TestBuild build:
                build.GeneralPos();
                Assert.Equal(3, build.lis.Count);
                break;
        }
    }

    private static IEnumerable<SceneObject> SceneWalkRoots(StepEngine e) => e.Loop.Scenes.ActiveScene.GetRootGameObjects();
}
#endif
