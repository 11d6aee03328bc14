/*
 * Checks when a 3D view on a window is drawn again, when its kept picture is reused, and that both
 * ways give the same pixels. Each test hands the fixture a function that builds a step engine and
 * the table scene, turns AlwaysOffScreen off, steps frames, and returns counter differences or
 * frames read back; the asserts run afterwards on what it returned. The graphics object and
 * QualitySettings outlive a run, so each run puts back in a finally block what it set.
 * KeepNextFrame has to come before the step whose frame ReadFrame is to return.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using Norva.Testing.Scenes;

namespace Norva.Engine.Tests.Render3D;

/// <summary>A still 3D view on a window drawn as it is shown: its picture is kept until something in it changes.</summary>
[Collection(DrawingCollection.Name)]
public sealed class StillViewWindowTests
{
    private readonly DrawingFixture _fixture;

    public StillViewWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Holds either a snapshot of three running counters or the difference of two snapshots, which
    /// Since works out.
    /// </summary>
    private readonly record struct Counts(long Presented, long Drawn3D, long Reused3D);

    private static Counts Now(RaylibGraphics g) => new(g.FramesPresented, g.Views3DDrawn, g.Views3DReused);

    /// <summary>
    /// Subtracts field by field, so a test depends only on the steps it took itself: 7 views drawn
    /// before and 8 now gives 1, whatever ran earlier on the same graphics.
    /// </summary>
    private static Counts Since(RaylibGraphics g, Counts before)
    {
        Counts now = Now(g);
        return new Counts(now.Presented - before.Presented, now.Drawn3D - before.Drawn3D, now.Reused3D - before.Reused3D);
    }

    /// <summary>
    /// The names must match the cases of the switch in the test below; a name without a case would
    /// change nothing, and the test would expect a presented frame that has no cause. The label row
    /// is the counterpart of the others: a new frame must be presented while the 3D picture in it
    /// is reused.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // what changes, and whether the 3D view is drawn again for it
        { "ball", true },
        { "camera", true },
        { "quality", true },
        { "post-process", true },
        { "material", true },
        { "label", false },
    };

    /// <summary>
    /// Measures three stretches of one run: four frames with nothing changed, the single frame
    /// after the change, and the four frames that follow it. Each stretch has its own starting
    /// snapshot, so a drawing in one can't be counted in another.
    /// </summary>
    [DrawingTheory]
    [MemberData(nameof(Changes))]
    public void AStillView_IsNotDrawnAgain_UntilSomethingInItChanges(string change, bool redrawn)
    {
        (Counts still, Counts changed, Counts after) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            TableScene3D scene = TableScene3D.Build();
            g.AlwaysOffScreen = false;
            int samples = QualitySettings.AntiAliasing;
            try
            {
                // Three frames go by uncounted, so that the first drawings of the view and the
                // filling of its kept picture are over before the still stretch begins.
                engine.Step();
                engine.Step();
                engine.Step();
                Counts s0 = Now(g);
                for (int i = 0; i < 4; i++)
                {
                    engine.Step();
                }
                Counts stillNow = Since(g, s0);
                switch (change)
                {
                    case "ball":
                        scene.Balls[3].Transform.Position += new Vector3(0.05f, 0, 0);
                        break;
                    case "camera":
                        scene.Camera.Transform.Position += new Vector3(0, 0.02f, 0);
                        break;
                    case "quality":
                        // Picks a value that differs from the current one: 4 becomes 2, and 0 or 2
                        // becomes 4. Setting the same value again would be no change, and no
                        // redraw could be expected.
                        QualitySettings.AntiAliasing = samples == 4 ? 2 : 4;
                        break;
                    case "post-process":
                        scene.Camera.PostAntiAliasing = PostAntiAliasing.Fxaa;
                        break;
                    case "material":
                        // The colour is set on the material the ring refers to, while the ring
                        // object itself stays as it is, so the change has to be noticed through
                        // the material.
                        scene.Ring.SharedMaterial.Color = Color.Blue;
                        break;
                    case "label":
                        scene.Label.Value = "another label";
                        break;
                }
                // Taken after the change is made and just before one step, so the difference
                // describes exactly the frame that first shows the change.
                Counts c0 = Now(g);
                engine.Step();
                Counts changedNow = Since(g, c0);
                Counts a0 = Now(g);
                for (int i = 0; i < 4; i++)
                {
                    engine.Step();
                }
                return (stillNow, changedNow, Since(g, a0));
            }
            finally
            {
                // Runs even when a step throws; otherwise the next test on the same graphics would
                // start with this test's window mode and sample count.
                g.AlwaysOffScreen = true;
                QualitySettings.AntiAliasing = samples;
            }
        });

        // while nothing changes the picture is kept and (but for a rare refresh of the window) no frame is presented
        Assert.Equal(0, still.Drawn3D);
        // Four steps must give four reuses: the view is part of each frame worked out, and its
        // picture is taken from the kept one each time.
        Assert.Equal(4, still.Reused3D);
        Assert.True(still.Presented <= 1, $"{still.Presented} frames presented while nothing changed");
        // the change is shown in the next frame, with the 3D view drawn again only for a change in it
        Assert.Equal(1, changed.Presented);
        // A redraw must happen once and not more, and for the label not at all, which tells a
        // changed view from a changed overlay.
        Assert.Equal(redrawn ? 1 : 0, changed.Drawn3D);
        // then the view stands still again: drawn once more at most (into the picture it keeps), then kept
        Assert.True(after.Drawn3D <= 1, $"{after.Drawn3D} views drawn after the change");
        Assert.True(after.Presented <= 2, $"{after.Presented} frames presented after the change");
    }

    /// <summary>
    /// Compares two frames of the same scene, one in which the view had to be drawn and a later one
    /// in which it was reused, for each mix of smoothing and sample count.
    /// </summary>
    [DrawingFact]
    public void AKeptPicture_LooksLikeTheViewDrawnAgain()
    {
        // plain, smoothed, supersampled, both
        foreach ((PostAntiAliasing post, int samples) in new[] { (PostAntiAliasing.None, 0), (PostAntiAliasing.Fxaa, 0), (PostAntiAliasing.None, 4), (PostAntiAliasing.SmaaHigh, 4) })
        {
            (ImageData drawn, ImageData kept, long reused) = _fixture.Run(g =>
            {
                using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
                UISystem.Install(engine.Loop);
                TableScene3D scene = TableScene3D.Build();
                scene.Camera.PostAntiAliasing = post;
                int before = QualitySettings.AntiAliasing;
                QualitySettings.AntiAliasing = samples;
                g.AlwaysOffScreen = false;
                try
                {
                    engine.Step();
                    // the ball moves away and back: the view is drawn in each of these frames
                    scene.Balls[5].Transform.Position += new Vector3(0.1f, 0, 0);
                    // This frame shows the ball 0.1 away, which makes the move back a change too,
                    // so the frame read next is freshly drawn. Both compared frames come after the
                    // move back, so any rounding left by adding and subtracting is in both of
                    // them.
                    engine.Step();
                    scene.Balls[5].Transform.Position -= new Vector3(0.1f, 0, 0);
                    g.KeepNextFrame();
                    engine.Step();
                    ImageData first = g.ReadFrame();
                    // Two frames pass without a change, since the view may be drawn once more into
                    // the picture it keeps before it is only reused.
                    engine.Step();
                    engine.Step();
                    // Read right before the last step, so that a difference of 1 proves that the
                    // second picture came from reuse. Without that proof, two fresh drawings would
                    // compare equal and the test would show nothing.
                    long r0 = g.Views3DReused;
                    g.KeepNextFrame();
                    engine.Step();
                    return (first, g.ReadFrame(), g.Views3DReused - r0);
                }
                finally
                {
                    g.AlwaysOffScreen = true;
                    QualitySettings.AntiAliasing = before;
                }
            });

            Assert.True(reused == 1, $"{post}, {samples} samples: the picture was not kept");
            Assert.True(drawn.Rgba.AsSpan().SequenceEqual(kept.Rgba), $"{post}, {samples} samples: the kept picture differs");
        }
    }

    /// <summary>
    /// Rolls balls for three frames with drawing in part on, then draws the same positions with it
    /// off and compares the two pictures byte for byte. The counters are checked as well, because
    /// equal pictures alone would also come from a view drawn whole each time.
    /// </summary>
    [DrawingFact]
    public void RollingBalls_AreDrawnAgainOnlyWhereTheyWereAndAre_AndLookLikeTheWholeViewDrawn()
    {
        // plain, smoothed, supersampled, both; a ball near the top or one near the bottom of the picture, or balls far
        // apart (the cue ball and a back corner of the rack), each drawn again in an area of its own
        int[] one = { 0 }, other = { 5 }, apart = { 0, 11 };
        foreach ((PostAntiAliasing post, int samples, int[] balls) in new[]
        {
            (PostAntiAliasing.None, 0, one), (PostAntiAliasing.Fxaa, 0, other), (PostAntiAliasing.None, 4, one),
            (PostAntiAliasing.SmaaHigh, 4, other), (PostAntiAliasing.SmaaHigh, 3, one),
            (PostAntiAliasing.None, 0, apart), (PostAntiAliasing.Fxaa, 0, apart), (PostAntiAliasing.SmaaHigh, 4, apart),
            (PostAntiAliasing.SmaaMedium, 3, apart),
        })
        {
            (ImageData inPart, ImageData whole, long views, long parts) = _fixture.Run(g =>
            {
                using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
                UISystem.Install(engine.Loop);
                TableScene3D scene = TableScene3D.Build();
                scene.Camera.PostAntiAliasing = post;
                int before = QualitySettings.AntiAliasing;
                QualitySettings.AntiAliasing = samples;
                g.AlwaysOffScreen = false;
                // Y is 0, so the balls stay at their height; three steps carry each one 0.09 along
                // x and 0.06 along z.
                var step = new Vector3(0.03f, 0, 0.02f);
                // Moves all the chosen balls by the same offset before a step, so two balls change
                // in one frame and have to give two areas in it.
                void Move(Vector3 by)
                {
                    foreach (int b in balls)
                    {
                        scene.Balls[b].Transform.Position += by;
                    }
                }
                try
                {
                    // Drawing in part needs a finished picture to draw into, so two whole frames
                    // come before the counters are read.
                    engine.Step();
                    engine.Step();
                    long v0 = g.Views3DDrawnInPart;
                    long p0 = g.Parts3DDrawn;
                    // rolling: the balls move in each of these frames
                    for (int i = 0; i < 3; i++)
                    {
                        Move(step);
                        // Only the last rolled frame is compared, and the request must stand
                        // directly before its step.
                        if (i == 2)
                        {
                            g.KeepNextFrame();
                        }
                        engine.Step();
                    }
                    ImageData rolled = g.ReadFrame();
                    // Both differences are taken before the reference frames below are stepped, so
                    // they cover the three rolling frames alone.
                    long viewsNow = g.Views3DDrawnInPart - v0;
                    long partsNow = g.Parts3DDrawn - p0;
                    // the same table drawn whole: away and back with drawing in part off
                    g.PartialRedraws3D = false;
                    // One step on and one step back leaves the balls where the rolled frame showed
                    // them, yet makes the last frame a changed one. Without the detour nothing
                    // would have changed, and the kept picture could be shown in place of a whole
                    // drawing.
                    Move(step);
                    engine.Step();
                    Move(-step);
                    g.KeepNextFrame();
                    engine.Step();
                    return (rolled, g.ReadFrame(), viewsNow, partsNow);
                }
                finally
                {
                    // Has to be on again for later runs, since the tests that count drawings in
                    // part rely on it.
                    g.PartialRedraws3D = true;
                    g.AlwaysOffScreen = true;
                    QualitySettings.AntiAliasing = before;
                }
            });

            string name = $"{post}, {samples} samples, balls {string.Join(" ", balls)}";
            Assert.True(views == 3, $"{name}: {views} of 3 frames drawn in part");
            // Each ball has its own area in each frame: one ball gives 3 x 1 = 3 areas, and the
            // pair gives 3 x 2 = 6. A single area spanning both balls would give 3 and fail.
            Assert.True(parts == 3 * balls.Length, $"{name}: {parts} areas in 3 frames");
            Assert.True(inPart.Rgba.AsSpan().SequenceEqual(whole.Rgba), $"{name}: the view drawn in part differs from the whole view");
        }
    }

    /// <summary>
    /// Works like the test of the rolling balls, but the change lies in the vertices of a mesh
    /// while the object's transform stays still.
    /// </summary>
    [DrawingFact]
    public void AMeshChangedInPlace_IsDrawnAgainOnlyWhereItWasAndIs_AndLooksLikeTheWholeViewDrawn()
    {
        // the ring round a ball grows in its own mesh (the same mesh, a new version each frame), plain and smoothed
        foreach ((PostAntiAliasing post, int samples) in new[] { (PostAntiAliasing.None, 0), (PostAntiAliasing.SmaaHigh, 4) })
        {
            (ImageData inPart, ImageData whole, long parts) = _fixture.Run(g =>
            {
                using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
                UISystem.Install(engine.Loop);
                TableScene3D scene = TableScene3D.Build();
                scene.Camera.PostAntiAliasing = post;
                int before = QualitySettings.AntiAliasing;
                QualitySettings.AntiAliasing = samples;
                g.AlwaysOffScreen = false;
                Mesh ring = scene.Ring.GetComponent<MeshFilter>().Mesh;
                // Scales each vertex about the mesh's own origin and assigns a new array to the
                // same mesh. Three calls with 1.25 make the ring about 1.95 times its first size.
                void Grow(float by) => ring.Vertices = ring.Vertices.Select(v => v * by).ToArray();
                try
                {
                    engine.Step();
                    engine.Step();
                    // Counts views drawn in part, not areas, so the expected 3 is one for each
                    // frame, however many areas a frame has.
                    long p0 = g.Views3DDrawnInPart;
                    for (int i = 0; i < 3; i++)
                    {
                        Grow(1.25f);
                        if (i == 2)
                        {
                            g.KeepNextFrame();
                        }
                        engine.Step();
                    }
                    ImageData grown = g.ReadFrame();
                    long partsNow = g.Views3DDrawnInPart - p0;
                    // the same ring drawn whole: away and back with drawing in part off
                    g.PartialRedraws3D = false;
                    // The vertices are saved and put back instead of being scaled down again,
                    // because multiplying by 1.1 and then dividing could leave rounding that shows
                    // in a byte comparison. Grow builds a new array, so it doesn't write to the
                    // saved one.
                    Vector3[] kept = ring.Vertices;
                    Grow(1.1f);
                    engine.Step();
                    ring.Vertices = kept;
                    g.KeepNextFrame();
                    engine.Step();
                    return (grown, g.ReadFrame(), partsNow);
                }
                finally
                {
                    g.PartialRedraws3D = true;
                    g.AlwaysOffScreen = true;
                    QualitySettings.AntiAliasing = before;
                }
            });

            Assert.True(parts == 3, $"{post}, {samples} samples: {parts} of 3 frames drawn in part");
            Assert.True(inPart.Rgba.AsSpan().SequenceEqual(whole.Rgba), $"{post}, {samples} samples: the view drawn in part differs from the whole view");
        }
    }

    /// <summary>
    /// Checks drawing in part for the whole frame, not for the 3D view inside it: new label text
    /// must touch only the label's area and leave the 3D picture reused.
    /// </summary>
    [DrawingFact]
    public void AFrameChangedInASmallPart_IsDrawnAgainOnlyThere_AndLooksLikeTheWholeFrameDrawn()
    {
        (ImageData partial, ImageData whole, long parts, long drawn3D) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            TableScene3D scene = TableScene3D.Build();
            g.AlwaysOffScreen = false;
            try
            {
                engine.Step();
                engine.Step();
                // the label's letters change, not their number: the first change fills the kept frame, the second is drawn only where the label is
                scene.Label.Value = TableScene3D.LabelText.ToUpperInvariant();
                engine.Step();
                // Read after the first change, so that the frame which fills the kept picture
                // isn't counted; only the second change is measured.
                long p0 = g.FramesDrawnInPart;
                long d0 = g.Views3DDrawn;
                scene.Label.Value = TableScene3D.LabelText.Replace('a', 'o');
                engine.Step();
                // Reads the frame that the part was drawn into, before another step can replace
                // it. No KeepNextFrame precedes it, as that would ask for a different kind of
                // frame.
                ImageData kept = g.ReadKeptFrame();
                long partsNow = g.FramesDrawnInPart - p0;
                long drawnNow = g.Views3DDrawn - d0;
                // The scene is left as it is, so this further frame serves as the whole picture to
                // compare with.
                g.KeepNextFrame();
                engine.Step();
                return (kept, g.ReadFrame(), partsNow, drawnNow);
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        Assert.Equal(1, parts);
        Assert.Equal(0, drawn3D);
        // Checked before the pixels, so that a missing kept frame fails with a clear message and
        // not with a null reference.
        Assert.NotNull(partial);
        Assert.True(partial.Rgba.AsSpan().SequenceEqual(whole.Rgba), "the frame drawn in part differs from the whole frame");
    }
}
