/*
 * Checks on a real graphics device that a RectMask2D clips its children, both upright boxes and
 * turned ones, and that no clip is left over once the mask is off. The whole scene runs inside the
 * fixture's Run callback, which hands back two captured frames, and the pixels are compared
 * afterwards.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.UI;

[Collection(DrawingCollection.Name)]
public sealed class UiWindowTests
{
    private readonly DrawingFixture _fixture;

    public UiWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void Masks_ClipOnTheGpu_AndTheClipEndsWithTheFrame()
    {
        (ImageData clipped, ImageData next) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            // The UI has to be hooked into the engine's loop for Step to lay out and draw the
            // canvas.
            UISystem.Install(engine.Loop);
            var root = new SceneObject("c", ui: true);
            root.AddComponent<Canvas>();
            Image frame = Child<Image>(root.Transform, Vector2.Zero, new Vector2(100, 100));
            frame.Color = Color.Blue;
            frame.AddComponent<RectMask2D>();
            Child<Image>(frame.Transform, Vector2.Zero, new Vector2(400, 40)).Color = Color.Red;
            // turned a quarter: drawn as triangles, clipped the same way
            Image bar = Child<Image>(frame.Transform, Vector2.Zero, new Vector2(300, 10));
            bar.Color = Color.Green;
            bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            engine.Step();
            ImageData first = g.ReadFrame();
            // without the mask the same frame is drawn unclipped
            frame.GetComponent<RectMask2D>().Enabled = false;
            engine.Step();
            return (first, g.ReadFrame());
        });

        // The mask spans 590..690 by 310..410. The red band covers 440..840 by 340..380 and the
        // turned green bar 635..645 by 210..510. The first two points lie inside the mask; 760,
        // 360 and 640, 250 lie on the band and the bar but outside it, so they are black until the
        // mask is off.
        Assert.Equal(Color.Red, clipped.GetPixel(620, 360));
        Assert.Equal(Color.Green, clipped.GetPixel(640, 330));
        Assert.Equal(Color.Black, clipped.GetPixel(760, 360));
        Assert.Equal(Color.Black, clipped.GetPixel(640, 250));
        Assert.Equal(Color.Red, next.GetPixel(760, 360));
        Assert.Equal(Color.Green, next.GetPixel(640, 250));
    }

    private static T Child<T>(Transform parent, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, ui: true);
        // With false, the object keeps its local values instead of its place in the world.
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }
}
