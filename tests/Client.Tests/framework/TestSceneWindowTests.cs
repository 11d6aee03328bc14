/*
 * Runs the test scene from start to a drawn frame in a hidden window and checks what ends up on
 * screen. All drawing happens inside the fixture's Run callback, which hands back the pixels, the
 * result of the save and a copy of the scene's call log. The asserts come afterwards and work only
 * on those values, when the engine is already disposed.
 */
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.framework;

/// <summary>The test scene's whole start in a real (hidden) window, with a message box over it; the frame is kept as a PNG.</summary>
[Collection(DrawingCollection.Name)]
public sealed class TestSceneWindowTests
{
    private readonly DrawingFixture _fixture;

    public TestSceneWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_test_scene_starts_in_a_window_and_draws_its_ui_under_the_message_box()
    {
        string path = _fixture.ScreenshotPath("test-scene-msgbox.png");
        // A picture left by an earlier run would satisfy the File.Exists check below, so it is
        // removed first.
        File.Delete(path);

        (ImageData frame, bool saved, List<string> log) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            TestScene scene = TestScene.Create();
            // IndexOf stays negative until the entry is logged, so this steps through the whole
            // start before the box opens.
            Assert.True(engine.StepUntil(() => scene.Log.IndexOf("scene.InitFinal") >= 0));
            engine.StepFor(0.1);
            CMsgBox.ShareMsgBox().Show("Connected to the test server", MsgBoxType.MESSAGE_ASK, () => { }, () => { }, false, 10);
            engine.StepFrames(2);
            return (g.ReadFrame(), g.SaveFrame(path), scene.Log.Calls.ToList());
        });

        Assert.Contains("cmd.inside(socketLinkSuccess)", log);
        Assert.Contains("med.tick", log);
        Assert.True(saved);
        Assert.True(File.Exists(path));
        // the message panel (#2A3340) in the middle, the scene's board (#204060) dimmed beside it, black outside both
        AssertNear(frame.GetPixel(340, 360), 0x2A, 0x33, 0x40);
        Color board = frame.GetPixel(250, 360);
        // Blue must lie between 0.05 and about 0.276 (0x60 / 255 is 0.376, less 0.1): brighter
        // than the black surround, clearly darker than the undimmed board.
        Assert.True(board.B > 0.05f && board.B < 0x60 / 255f - 0.1f, "the board is not dimmed: " + board);
        AssertNear(frame.GetPixel(60, 60), 0, 0, 0);
    }

    private static void AssertNear(Color c, int r, int g, int b)
    {
        // Three colour steps per channel: 0x2A (42) accepts 39 to 45. Alpha is not compared.
        const float tolerance = 3 / 255f;
        Assert.True(Math.Abs(c.R - r / 255f) <= tolerance && Math.Abs(c.G - g / 255f) <= tolerance && Math.Abs(c.B - b / 255f) <= tolerance,
            $"pixel {c} is not near {r},{g},{b}");
    }
}
