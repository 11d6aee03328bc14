/*
 * Checks how canvases scale, sort, fade, clip and turn what they draw. Each test makes a UiBed,
 * adds objects and, apart from the scale factor test, steps a frame and looks at the draw calls
 * recorded in LastFrameCalls. Tests that need real pixels ask for a rasterizing bed and read the
 * frame as well. Both results belong to the last stepped frame, so a change to the scene needs
 * another Step before it can be checked.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class CanvasTests
{
    /// <summary>
    /// The rows fit a reference size of 1280 x 720. Match 1 uses height alone, so 1920 x 1080 and
    /// 2340 x 1080 both give 1080 / 720 = 1.5; match 0 uses width, 2560 / 1280 = 2. At 1024 x 768
    /// the ratios are 0.8 and 1.0667: Expand takes the smaller and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1920, 1080, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 2340, 1080, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 1080, 2f)]
    // halfway on the log scale between 2 (width) and 1 (height)
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 720, 1.41421354f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1024, 768, 0.8f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1024, 768, 1.0666667f)]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 1f)]
    public void Scaler_ScaleFactor(ScaleMode mode, ScreenMatchMode match, float matchValue, int w, int h, float expected)
    {
        using var bed = new UiBed(w, h);
        bed.Scaler.UiScaleMode = mode;
        bed.Scaler.ScreenMatchMode = match;
        bed.Scaler.MatchWidthOrHeight = matchValue;
        Assert.Equal(expected, bed.Scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void RootCanvas_CoversTheScreenInCanvasUnits_AndAnchorsFollowTheScaledEdges()
    {
        using var bed = new UiBed(1920, 1080);
        // a corner badge anchored to the top right, 10 units in from both edges
        Image badge = bed.Add<Image>("badge", new Vector2(-10, -10), new Vector2(100, 50));
        // Equal anchors fix the badge to one point, so its size is the 100 x 50 given. With the
        // pivot in the same corner, the position (-10, -10) is the distance between the two top
        // right corners.
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(1, 1);
        badge.RectTransform.Pivot = new Vector2(1, 1);
        bed.Step();

        Assert.Equal(1.5f, bed.Canvas.ScaleFactor);
        // Screen pixels divided by the scale: 1920 / 1.5 = 1280 and 1080 / 1.5 = 720.
        Assert.Equal(new Vector2(1280, 720), bed.Canvas.Size);
        DrawCall fill = Assert.Single(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect);
        // Draw calls are in screen pixels with y running down, so 10 units become 15 pixels and
        // the size becomes 150 x 75. The left edge is at 1920 - 15 - 150 = 1755.
        Assert.Equal(new RectF(1920 - 15 - 150, 15, 150, 75), fill.Rect);
    }

    [Fact]
    public void Canvases_DrawCameraBeforeOverlay_ThenBySortingOrder_ThenInTheOrderEnabled_AndHierarchyOrderInside()
    {
        using var bed = new UiBed();
        // Makes a root canvas with one image whose red value is its mark in the recorded calls, so
        // the order of the reds is the order of drawing.
        Canvas Make(string name, int order, RenderMode mode, Color color)
        {
            var o = new SceneObject(name, ui: true);
            var c = o.AddComponent<Canvas>();
            c.SortingOrder = order;
            c.RenderMode = mode;
            var child = new SceneObject(name + "-img", ui: true);
            child.Transform.SetParent(o.Transform, false);
            child.AddComponent<Image>().Color = color;
            return c;
        }
        bed.Add<Image>("base-1", Vector2.Zero, new Vector2(10, 10)).Color = new Color(0.1f, 0, 0);
        bed.Add<Image>("base-2", Vector2.Zero, new Vector2(10, 10)).Color = new Color(0.2f, 0, 0);
        Make("top", 5, RenderMode.ScreenSpaceOverlay, new Color(0.5f, 0, 0));
        Make("camera", 100, RenderMode.ScreenSpaceCamera, new Color(0.6f, 0, 0));
        Make("below", -1, RenderMode.ScreenSpaceOverlay, new Color(0.7f, 0, 0));
        Canvas nested = Make("nested", 50, RenderMode.ScreenSpaceOverlay, new Color(0.8f, 0, 0));
        // Joined to the bed's canvas after the two base images, which makes it the last sibling,
        // drawn after both of them.
        nested.Transform.SetParent(bed.Canvas.Transform, false);
        bed.Step();

        // a nested canvas keeps its parent's place until it overrides sorting
        float[] Reds() => bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.FillRect).Select(c => MathF.Round(c.Color.R, 1)).ToArray();
        // The camera canvas (0.6) comes first in spite of its order 100, as the render mode counts
        // before the order. Then come order -1 (0.7), the bed's own images with the nested one
        // (0.8) among them, and order 5 (0.5).
        Assert.Equal(new[] { 0.6f, 0.7f, 0.1f, 0.2f, 0.8f, 0.5f }, Reds());

        nested.OverrideSorting = true;
        bed.Step();
        // Now the nested canvas's own order of 50 counts, and it moves behind the canvas with
        // order 5.
        Assert.Equal(new[] { 0.6f, 0.7f, 0.1f, 0.2f, 0.5f, 0.8f }, Reds());
    }

    [Fact]
    public void CanvasGroup_MultipliesAlpha_AndIgnoreParentGroupsStartsAfresh()
    {
        using var bed = new UiBed();
        Image outer = bed.Add<Image>("outer", Vector2.Zero, new Vector2(200, 200));
        var group = outer.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Image inner = bed.Add<Image>("inner", Vector2.Zero, new Vector2(20, 20), outer.Transform);
        inner.Color = new Color(1, 1, 1, 0.5f);
        Image loose = bed.Add<Image>("loose", Vector2.Zero, new Vector2(20, 20), outer.Transform);
        var own = loose.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        own.Alpha = 0.8f;
        bed.Step();

        float[] alphas = bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color.A).ToArray();
        // The group's 0.5 applies to the image on its own object as well as to the children: outer
        // 1 x 0.5, inner 0.5 x 0.5 = 0.25. The loose image leaves out the outer 0.5 and keeps its
        // own 0.8.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.8f }, alphas);

        group.Alpha = 0f;
        bed.Step();
        // With alpha 0 the outer and inner images must make no fill call at all, not one with a
        // colour that can't be seen.
        Assert.Equal(new[] { 0.8f }, bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color.A));
    }

    [Fact]
    public void Masks_ClipChildrenByScissor_AndAHiddenMaskGraphicStillClips()
    {
        using var bed = new UiBed(1280, 720, rasterize: true);
        Image frame = bed.Add<Image>("frame", Vector2.Zero, new Vector2(100, 100));
        frame.Color = Color.Blue;
        Mask mask = frame.AddComponent<Mask>();
        bed.Add<Image>("wide", Vector2.Zero, new Vector2(400, 40), frame.Transform).Color = Color.Red;
        bed.Step();

        ImageData f = bed.Graphics.ReadFrame();
        // The frame covers x 590 to 690 and y 310 to 410; the wide image covers x 440 to 840 and y
        // 340 to 380. The first point lies in both, the second only in the frame, and the third
        // only in the wide image, 10 pixels past the mask's edge, so it must stay black.
        Assert.Equal(Color.Red, f.GetPixel(640, 360));
        Assert.Equal(Color.Blue, f.GetPixel(640, 320));
        Assert.Equal(Color.Black, f.GetPixel(700, 360));
        Assert.Contains(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.Scissor && c.Rect == new RectF(590, 310, 100, 100));

        mask.ShowMaskGraphic = false;
        bed.Step();
        f = bed.Graphics.ReadFrame();
        // Blue is gone where only the frame was drawn, while the next two points show that the
        // child is still drawn and still cut off.
        Assert.Equal(Color.Black, f.GetPixel(640, 320));
        Assert.Equal(Color.Red, f.GetPixel(640, 360));
        Assert.Equal(Color.Black, f.GetPixel(700, 360));
    }

    [Fact]
    public void RotatedImage_IsDrawnAsTriangles_TurnedOnScreen()
    {
        using var bed = new UiBed(1280, 720, rasterize: true);
        Image bar = bed.Add<Image>("bar", Vector2.Zero, new Vector2(200, 20));
        bar.Color = Color.Green;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        bed.Step();

        Assert.Contains(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.Triangles);
        ImageData f = bed.Graphics.ReadFrame();
        // Turned by 90 degrees the bar covers x 630 to 650 and y 260 to 460, so this point is
        // inside only after the turn. The next point would be inside only if the bar still lay
        // flat.
        Assert.Equal(Color.Green, f.GetPixel(640, 280));
        Assert.Equal(Color.Black, f.GetPixel(700, 360));
    }

    [Fact]
    public void WorldRenderables_DrawBeneathTheCanvases()
    {
        using var bed = new UiBed();
        new SceneObject("world").AddComponent<WorldBox>();
        bed.Add<Image>("ui", Vector2.Zero, new Vector2(10, 10));
        bed.Step();
        Assert.Equal(new[] { DrawKind.RectLines, DrawKind.FillRect }, bed.Graphics.LastFrameCalls.Select(c => c.Kind));
    }

    /// <summary>
    /// Draws an outline, so that its call has another kind than an image's fill and the two can be
    /// told apart by kind alone.
    /// </summary>
    private sealed class WorldBox : Component, IRenderable
    {
        public void Render(IGraphics graphics) => graphics.DrawRectLines(new RectF(0, 0, 10, 10), 1, Color.White);
    }
}
