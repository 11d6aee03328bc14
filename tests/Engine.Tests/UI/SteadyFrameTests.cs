/*
 * Guards the per-frame cost of an unchanging UI: a panel of 40 rich texts, with or without size
 * fitters, must run 20 frames without allocating a byte on the test's thread. Warm-up frames come
 * first, so that building meshes and layouts is not counted.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.UI;

/// <summary>A still screen costs no garbage: nothing changes, so nothing should be made anew each frame.</summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStillScreen_OfLaidOutTextsAndImages_AllocatesNothingPerFrame(bool fitters)
    {
        using var bed = new UiBed();
        Image panel = bed.Add<Image>("panel", Vector2.Zero, new Vector2(400, 700));
        VerticalLayoutGroup group = panel.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        for (int i = 0; i < 40; i++)
        {
            Text t = bed.Add<Text>("text" + i, Vector2.Zero, new Vector2(400, 16), panel.Transform);
            t.Value = "Line " + i + " of an <color=#ff0000>unchanging</color> list";
            if (fitters)
            {
                t.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            }
        }
        // Keeps a component's Update running in each frame without changing anything on the
        // screen.
        new SceneObject("spinner").AddComponent<Spinner>();
        // The pointer rests over the panel, so it has something under it while the frames are
        // measured.
        bed.Move(bed.Pixel(new Vector2(10, 10)));
        bed.Step(5);

        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private sealed class Spinner : Component
    {
        public float Angle;

        public override void Update() => Angle += Time.DeltaTime;
    }
}
