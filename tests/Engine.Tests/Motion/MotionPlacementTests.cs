/*
 * Checks where skeletons end up on screen, using a headless 1920x1080 surface and a canvas scaled
 * from a 1280x720 reference. The constructor builds the engine, event system and canvas, and each
 * test adds objects, then either steps a frame and reads the recorded draw calls or raycasts
 * directly. Expected pixels follow from the scale of 1.5, the screen centre (960, 540) and canvas
 * y pointing up while screen y points down.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Motion;

/// <summary>Skeletons under a canvas: placed, scaled, faded and hit where the canvas puts them.</summary>
public sealed class MotionPlacementTests : IDisposable
{
    private readonly HeadlessGraphics _g = new(1920, 1080);
    private readonly StepEngine _e;
    private readonly EventSystem _events;
    private readonly Canvas _canvas;

    /// <summary>
    /// The engine must exist before UISystem.Install can take its loop. The scaler gives 1920 /
    /// 1280 = 1080 / 720 = 1.5, so width and height agree on the factor.
    /// </summary>
    public MotionPlacementTests()
    {
        _e = StepEngine.Create(_g, new HeadlessInput());
        _events = UISystem.Install(_e.Loop);
        var root = new SceneObject("Canvas", ui: true);
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Parents the object before placing it, so position and size are read relative to that parent,
    /// in canvas units rather than pixels.
    /// </summary>
    private SkeletonGraphic Skeleton(Transform parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject("fish", ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<SkeletonGraphic>().WithPicture();
    }

    [Fact]
    public void A_skeleton_graphic_draws_at_its_canvas_place_in_screen_pixels_faded_by_the_groups_above()
    {
        var panel = new SceneObject("panel", ui: true);
        panel.Transform.SetParent(_canvas.Transform, false);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Skeleton(panel.Transform, new Vector2(100, 50), new Vector2(80, 40));

        _e.Step();

        // scale factor 1.5: the centre moves 150 px right and 75 px up from the screen centre
        DrawCall frame = _g.LastFrameCalls.Single(c => c.Kind == DrawKind.Texture);
        Assert.Equal(new RectF(1110 - 60, 465 - 30, 120, 60), frame.Rect);
        // The tint's alpha is the panel group's 0.5, although the group sits on the parent and not
        // on the skeleton itself.
        Assert.Equal(0.5f, frame.Color.A, 1e-4f);
    }

    [Fact]
    public void Pointer_raycasts_find_a_skeleton_graphic_that_is_a_raycast_target_and_miss_one_that_is_not()
    {
        SkeletonGraphic sk = Skeleton(_canvas.Transform, new Vector2(-200, 0), new Vector2(100, 100));
        var hits = new List<RaycastResult>();
        var centre = new Vector2(960 - 300, 540);

        // No frame has been stepped yet, so the hit test has to work from the current layout and
        // not from a drawn frame.
        _events.RaycastAll(centre, hits);
        Assert.Equal(sk.GameObject, Assert.Single(hits).GameObject);
        // 100 units are 150 px wide, 75 px to either side, so 80 px right of the centre misses by
        // 5. The list still held the first hit, so an empty result also shows that RaycastAll
        // clears it.
        _events.RaycastAll(centre + new Vector2(80, 0), hits);
        Assert.Empty(hits);

        sk.RaycastTarget = false;
        _events.RaycastAll(centre, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_skeleton_graphic_under_a_mask_draws_inside_the_mask_clip()
    {
        var frame = new SceneObject("frame", ui: true);
        frame.Transform.SetParent(_canvas.Transform, false);
        frame.RectTransform.SizeDelta = new Vector2(40, 40);
        frame.AddComponent<RectMask2D>();
        Skeleton(frame.Transform, Vector2.Zero, new Vector2(200, 200));

        _e.Step();

        List<DrawCall> calls = _g.LastFrameCalls.ToList();
        // The scissor that counts is the last one set before the texture call. If no texture was
        // drawn, FindIndex gives -1, Take yields nothing and Last throws, which fails the test.
        int drawn = calls.FindIndex(c => c.Kind == DrawKind.Texture);
        DrawCall clip = calls.Take(drawn).Last(c => c.Kind == DrawKind.Scissor);
        // The 40-unit mask becomes 60 px around (960, 540), although the skeleton inside it is 200
        // units wide.
        Assert.Equal(new RectF(930, 510, 60, 60), clip.Rect);
    }

    [Fact]
    public void Outside_canvases_the_default_placement_stays()
    {
        var o = new SceneObject("world");
        o.Transform.LocalPosition = new Vector3(10, 20, 0);
        o.AddComponent<SkeletonAnimation>().WithPicture();

        _e.Step();

        // the screen centre is the origin, one pixel a unit, y upwards
        DrawCall frame = _g.LastFrameCalls.Single(c => c.Kind == DrawKind.Texture);
        Assert.Equal(new RectF(970 - 50, 520 - 50, 100, 100), frame.Rect);
    }
}
