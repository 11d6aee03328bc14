/*
 * Runs a tween and a skeleton graphic through a real drawing surface and checks the pixels that
 * come back. The engine work happens inside the fixture's callback, which reads three frames
 * (after one step, about half-way and past the end) and hands them out for the assertions. Canvas
 * units match pixels here, with (640, 360) as the centre.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.Motion;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, and they share the
/// collection's fixture.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class MotionWindowTests
{
    private readonly DrawingFixture _fixture;

    public MotionWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void A_tween_moves_and_fades_an_image_across_frames_and_a_skeleton_graphic_draws_at_its_canvas_place()
    {
        string firstPath = _fixture.ScreenshotPath("motion-tween-start.png");
        string laterPath = _fixture.ScreenshotPath("motion-tween-half.png");
        (ImageData first, ImageData later, ImageData end, bool saved) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            var root = new SceneObject("canvas", ui: true);
            root.AddComponent<Canvas>();
            Image box = Child<Image>(root.Transform, new Vector2(-300, 0), new Vector2(100, 100));
            box.Color = Color.Red;
            Child<SkeletonGraphic>(root.Transform, new Vector2(0, 200), new Vector2(200, 100)).WithPicture(Color.White);
            // Move and fade run side by side over the same second. With linear easing, half the
            // time means x = 0 and alpha 1 - 0.8 / 2 = 0.6.
            box.RectTransform.TweenAnchorPos(new Vector2(300, 0), 1f).SetEase(Ease.Linear);
            box.TweenFade(0.2f, 1f).SetEase(Ease.Linear);

            engine.Step();
            ImageData a = g.ReadFrame();
            bool ok = g.SaveFrame(firstPath);
            engine.StepFor(0.5);
            ImageData b = g.ReadFrame();
            // The non-short-circuit &= still saves the second picture when the first save failed,
            // and saved reports both.
            ok &= g.SaveFrame(laterPath);
            // One step plus 0.5 s plus 0.6 s exceeds the 1 s duration, so both tweens have
            // finished in the last image.
            engine.StepFor(0.6);
            return (a, b, g.ReadFrame(), ok);
        });

        Assert.True(saved);
        // start (one frame in): nearly full red on the left, nothing in the middle
        Assert.InRange(first.GetPixel(345, 360).R8, 245, 255);
        Assert.Equal(0, first.GetPixel(345, 360).G8);
        Assert.Equal(Color.Black, first.GetPixel(640, 360));
        // half-way: the box left its start, stands in the middle and shows about 60 % of its red
        Assert.Equal(Color.Black, later.GetPixel(340, 360));
        Color mid = later.GetPixel(645, 360);
        // 0.6 x 255 is 153, and the range leaves room for the extra first step and for rounding.
        Assert.InRange(mid.R8, 135, 170);
        Assert.Equal(0, mid.G8);
        // end: on the right at a fifth of its alpha
        Assert.Equal(Color.Black, end.GetPixel(640, 360));
        // 0.2 x 255 is 51 over the black background.
        Assert.InRange(end.GetPixel(940, 360).R8, 45, 58);
        // the skeleton's frame sits 200 units above the centre in every frame
        foreach (ImageData f in new[] { first, later, end })
        {
            // The skeleton covers x 540 to 740 and y 110 to 210, so (560, 160) lies inside and
            // (560, 100) lies 10 px above its top edge.
            Assert.NotEqual(Color.Black, f.GetPixel(560, 160));
            Assert.Equal(Color.Black, f.GetPixel(560, 100));
        }
    }

    private static T Child<T>(Transform parent, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }
}
