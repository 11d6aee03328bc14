/*
 * Runs frames on a UiBed and reads back the draw calls of the last one to check who draws what,
 * and in which order. Small private passes and components leave recognisable marks, which Drawn
 * turns into words and Frames into rectangles. The tests cover the order of passes, the split
 * between world and canvas drawing, the placing of the world by cameras, and the scene walk with
 * its pruning and its handed-down state. Each test builds its scene first and then steps, because
 * the recorded calls are those of the last frame.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

/// <summary>The frame's drawing: passes in order, one walk over the scene, cameras for the world.</summary>
public sealed class RenderPassTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own bed, and
    /// Dispose ends it before the next one.
    /// </summary>
    private readonly UiBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private EngineLoop Loop => _bed.Engine.Loop;

    private sealed class Mark : IRenderPass
    {
        private readonly string _text;

        public Mark(string text, int order)
        {
            _text = text;
            Order = order;
        }

        public int Order { get; }

        public void Render(EngineLoop loop, IGraphics graphics) => graphics.DrawText(_text, 0, 0, 10, Color.White);
    }

    private sealed class Broken : IRenderPass
    {
        /// <summary>
        /// One above the UI pass, so the throw comes after "ui" is drawn, and "gui" in the result
        /// proves that the frame went on.
        /// </summary>
        public int Order => RenderPassOrder.UI + 1;

        public void Render(EngineLoop loop, IGraphics graphics) => throw new InvalidOperationException("broken pass");
    }

    private sealed class Label : Component, IRenderable
    {
        public string Text = "world";

        public void Render(IGraphics graphics) => graphics.DrawText(Text, 0, 0, 10, Color.White);
    }

    private sealed class GuiBox : Component, IOnGui
    {
        public void OnGUI() => Gui.Box(new RectF(0, 0, 20, 20), null, new GuiStyle { Background = Color.Green });
    }

    /// <summary>
    /// Names each call by what tells it apart: a text by its own words, a filled rectangle by
    /// colour. Green is kept for GuiBox, so any other filled rectangle counts as "ui".
    /// </summary>
    private List<string> Drawn() => _bed.Graphics.LastFrameCalls
        .Where(c => c.Kind is DrawKind.Text or DrawKind.FillRect)
        .Select(c => c.Kind == DrawKind.Text ? c.Text : c.Color == Color.Green ? "gui" : "ui")
        .ToList();

    [Fact]
    public void Passes_draw_by_order_so_a_new_pass_fits_between_the_built_in_ones_and_a_failing_one_stops_no_other()
    {
        new SceneObject("world").AddComponent<Label>();
        _bed.Add<Image>("image", Vector2.Zero, new Vector2(10, 10)).Color = Color.Red;
        new SceneObject("gui").AddComponent<GuiBox>();
        var between = new Mark("between", RenderPassOrder.UI - 1);
        Loop.AddRenderPass(between);
        Loop.AddRenderPass(new Broken());
        Loop.AddRenderPass(new Mark("first", RenderPassOrder.World - 500));
        Loop.AddRenderPass(new Mark("same order, added later", RenderPassOrder.World));
        // The same instance is added a second time, yet "between" is expected once, so a repeated
        // add must not draw twice.
        Loop.AddRenderPass(between);

        _bed.Step();

        Assert.Equal(new[] { "first", "world", "same order, added later", "between", "ui", "gui" }, Drawn());
        Assert.True(_bed.Engine.Logged("broken pass", LogKind.Exception));

        Assert.True(Loop.RemoveRenderPass(between));
        _bed.Step();
        Assert.DoesNotContain("between", Drawn());

        // setting the UI up again after a reset gives the loop no second UI or GUI pass
        UISystem.Reset();
        UISystem.Install(Loop);
        Assert.Single(Loop.RenderPasses.OfType<UIRenderPass>());
        Assert.Single(Loop.RenderPasses.OfType<GuiRenderPass>());
    }

    [Fact]
    public void A_renderable_under_a_canvas_is_drawn_once_by_the_UI_pass_and_a_disabled_canvas_gives_it_back_to_the_world()
    {
        // The label shares the image's object, so it lies under the bed's canvas. It is expected
        // after the image's "ui", and only once.
        Label inCanvas = _bed.Add<Image>("image", Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Label>();
        inCanvas.Text = "in canvas";

        _bed.Step();
        Assert.Equal(new[] { "ui", "in canvas" }, Drawn());

        // With the canvas off the image is not drawn at all, while the label still is, now with
        // the world.
        _bed.Canvas.Enabled = false;
        _bed.Step();
        Assert.Equal(new[] { "in canvas" }, Drawn());
    }

    [Fact]
    public void The_world_is_drawn_once_per_enabled_camera_by_depth_each_placing_it_by_its_position_and_zoom()
    {
        var fish = new SceneObject("fish");
        fish.Transform.LocalPosition = new Vector3(10, 20, 0);
        fish.AddComponent<SkeletonAnimation>().WithPicture();
        var near = new SceneObject("near camera");
        near.Transform.LocalPosition = new Vector3(10, 20, -10);
        Camera2D zoomed = near.AddComponent<Camera2D>();
        zoomed.Zoom = 2f;
        zoomed.Depth = 5f;
        Camera2D side = new SceneObject("side camera").AddComponent<Camera2D>();
        side.Transform.LocalPosition = new Vector3(110, 20, 0);
        side.Depth = -1f;

        // With the screen centre at (640, 360), the side camera sees the fish 100 units to its
        // left, centred on (540, 360), so its corner is (490, 310). The near camera stands on the
        // fish and doubles it to 200, which gives the corner (540, 260).
        _bed.Step();

        // the frame is 100 units square; the side camera draws first for its lower depth
        Assert.Equal(new[] { new RectF(490, 310, 100, 100), new RectF(540, 260, 200, 200) }, Frames());
        // The point is (5, 5) from the camera; zoom 2 makes that (10, 10), added to (640, 360).
        // The third value is the distance in z, 0 - (-10) = 10.
        Assert.Equal(new Vector3(650, 370, 10), zoomed.WorldToScreenPoint(new Vector3(15, 25, 0), 1280, 720));

        side.GameObject.SetActive(false);
        // The fish is now 50 units left of the camera, 100 pixels at zoom 2, so its centre is at x
        // 540 and its left edge at 440.
        near.Transform.LocalPosition = new Vector3(60, 20, 0);
        _bed.Step();
        Assert.Equal(new[] { new RectF(440, 260, 200, 200) }, Frames());

        zoomed.Enabled = false;
        _bed.Step();
        // With no enabled camera the world origin sits at the screen centre at zoom 1. World y
        // goes up and the rectangle's y goes down, hence 360 - 20.
        Assert.Equal(new[] { new RectF(640 + 10 - 50, 360 - 20 - 50, 100, 100) }, Frames());
    }

    private RectF[] Frames() => _bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Rect).ToArray();

    private readonly struct DepthRecorder : ISceneVisitor<int>
    {
        /// <summary>
        /// The visitor is a struct, so what it finds goes into a list that the test holds as well.
        /// </summary>
        private readonly List<string> _seen;

        public DepthRecorder(List<string> seen) => _seen = seen;

        public bool Enter(SceneObject o, in int parent, out int state)
        {
            // The state given out here reaches the children as their parent value. Starting from
            // 0, roots get 1 and their children 2.
            state = parent + 1;
            _seen.Add(o.Name + ":" + state);
            // False keeps the walk out of the children, but the object itself is already recorded.
            return o.Name != "pruned";
        }
    }

    [Fact]
    public void The_scene_walk_visits_active_objects_depth_first_active_scene_before_kept_and_hands_state_down()
    {
        SceneObject a = Under(null, "a");
        SceneObject b = Under(a, "b");
        Under(b, "c");
        SceneObject hidden = Under(a, "hidden");
        Under(hidden, "below hidden");
        hidden.SetActive(false);
        Under(Under(a, "pruned"), "below pruned");
        Under(a, "e");
        SceneObject kept = Under(null, "kept");
        // "kept" is made before "f" but must be visited after it, since the active scene's roots
        // come first.
        EngineObject.DontDestroyOnLoad(kept);
        Under(null, "f");

        var seen = new List<string>();
        var visitor = new DepthRecorder(seen);
        SceneWalk.Roots(Loop.Scenes, 0, ref visitor);

        string[] expected = ["a:1", "b:2", "c:3", "pruned:2", "e:2", "f:1", "kept:1"];
        // The bed's own canvas and event system are in the scene too, so they are filtered out by
        // name.
        Assert.Equal(expected, seen.Where(s => !s.StartsWith("Canvas") && !s.StartsWith("EventSystem")));

        var labels = new List<Label>();
        b.AddComponent<Label>();
        // A disabled component is left out by Collect, although its object is active and the walk
        // still goes below it to "b".
        a.AddComponent<Label>().Enabled = false;
        kept.AddComponent<Label>();
        SceneWalk.Collect(Loop.Scenes, labels);
        Assert.Equal(new[] { "b", "kept" }, labels.Select(l => l.Name));
    }

    private static SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }
        return o;
    }
}
