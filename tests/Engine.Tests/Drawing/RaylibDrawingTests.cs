/*
 * Draws small scenes through the fixture's RaylibGraphics and checks the pixels read back, the
 * frame counters and the saved PNG files. Drawing happens inside _fixture.Run, and the assertions
 * follow on the test's own thread. The tests of partial drawing share one pattern: draw a scene,
 * read the kept frame, call KeepNextFrame, draw the same scene again and compare the two images
 * byte for byte. They switch AlwaysOffScreen off for this and must switch it back in a finally
 * block, because later tests use the same graphics object. Counters are compared as differences,
 * since earlier tests may have moved them.
 */
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.Drawing;

/// <summary>
/// xUnit runs the tests of one collection one after another. The tests depend on that, as counters
/// and AlwaysOffScreen would mix if two of them drew at once.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class RaylibDrawingTests
{
    private readonly DrawingFixture _fixture;

    public RaylibDrawingTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Checks one drawn TestScene three ways: at its sample points, in the area the text should
    /// fill, and against the PNG written from the same frame.
    /// </summary>
    [DrawingFact]
    public void Frame_ShowsRectanglesTextAndTexturesAtTheirPlaces_AndSavesTheSamePixelsAsPng()
    {
        // Hands the graphics object to the test thread, which uses it here just to create a
        // texture. The drawing itself goes through Run.
        RaylibGraphics graphics = _fixture.Run(g => g);
        // made off the render thread: uploaded at its first draw
        ITextureHandle lateUpload = graphics.CreateTexture(TestScene.Checker());
        string path = _fixture.ScreenshotPath("raylib-test-scene.png");
        // A PNG left by an earlier run must not pass for the one saved now. File.Delete does
        // nothing when the file is absent.
        File.Delete(path);

        (ImageData frame, bool saved, System.Numerics.Vector2 textSize) = _fixture.Run(g =>
        {
            // Drawing, reading, saving and measuring share one Run call, so the image, the PNG and
            // the text size belong to the same frame.
            TestScene.Draw(g, lateUpload);
            return (g.ReadFrame(), g.SaveFrame(path), g.MeasureText(TestScene.Text, TestScene.TextSize));
        });

        Assert.Equal((DrawingFixture.Width, DrawingFixture.Height), (frame.Width, frame.Height));
        TestScene.AssertPoints(frame);

        // Bounded on both sides, 100 to 400 wide and 30 to 60 high: neither a near-zero size nor
        // one too big for the text box passes.
        Assert.InRange(textSize.X, 100, TestScene.TextBox.Width);
        Assert.InRange(textSize.Y, 30, TestScene.TextBox.Height);
        var drawnText = new RectF(TestScene.TextBox.X, TestScene.TextBox.Y, textSize.X, textSize.Y);
        Assert.True(TestScene.BrightPixels(frame, drawnText) > 200, "the text left too few white pixels");
        // The strip starts 2 pixels right of the measured end and is 60 wide. A bright pixel in it
        // would mean that the text is drawn wider than MeasureText says.
        Assert.Equal(0, TestScene.BrightPixels(frame, new RectF(drawnText.Right + 2, drawnText.Y, 60, drawnText.Height)));

        Assert.True(saved);
        ImageData fromFile = ImageDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal((frame.Width, frame.Height), (fromFile.Width, fromFile.Height));
        // PNG keeps pixels without loss, so every byte has to match, alpha included.
        Assert.True(frame.Rgba.AsSpan().SequenceEqual(fromFile.Rgba), "the PNG holds other pixels than the frame");

        // This texture has no using block, because it was made outside Run. It is released through
        // Run, where it was drawn.
        _fixture.Run(g => lateUpload.Dispose());
    }

    /// <summary>
    /// Saves one blue frame to two paths: one whose last folder is missing and one that can't exist
    /// because a file stands where its folder should be.
    /// </summary>
    [DrawingFact]
    public void SaveFrame_MakesMissingFolders_AndReportsAPathItCannotWrite()
    {
        string folder = Path.Combine(_fixture.ScreenshotFolder, "nested-" + Guid.NewGuid().ToString("N"), "deeper");
        string path = Path.Combine(folder, "frame.png");
        string notAFolder = Path.Combine(Path.GetDirectoryName(folder), "not-a-folder.txt");
        string blocked = Path.Combine(notAFolder, "frame.png");
        // Creates just the outer "nested-" folder. "deeper" stays missing, so the first save
        // succeeds only if SaveFrame creates it.
        Directory.CreateDirectory(Path.GetDirectoryName(folder));
        File.WriteAllText(notAFolder, "a file where a folder should be");
        try
        {
            (bool ok, bool failed) = _fixture.Run(g =>
            {
                g.BeginFrame(Color.Blue);
                g.EndFrame();
                // Both saves take the same finished frame, so the path alone decides between
                // success and failure. The second must return false; an exception would fail the
                // test.
                return (g.SaveFrame(path), g.SaveFrame(blocked));
            });

            Assert.True(ok);
            Assert.Equal(Color.Blue, ImageDecoder.Decode(File.ReadAllBytes(path)).GetPixel(10, 10));
            Assert.False(failed);
        }
        finally
        {
            // Removes the outer folder with all that was written under it, also when an assertion
            // above has failed.
            Directory.Delete(Path.GetDirectoryName(folder), recursive: true);
        }
    }

    /// <summary>
    /// The graphics object is taken out of Run and called on the test thread, which must raise an
    /// exception for drawing as well as for reading.
    /// </summary>
    [DrawingFact]
    public void Graphics_RefuseCallsFromAnotherThread_InsteadOfDrawingBlack()
    {
        RaylibGraphics graphics = _fixture.Run(g => g);

        // Assert.Throws accepts this exact exception type and no derived one. The message has to
        // name the thread, so that another InvalidOperationException doesn't pass.
        var ex = Assert.Throws<InvalidOperationException>(() => graphics.BeginFrame(Color.Black));
        Assert.Contains("thread", ex.Message);
        Assert.Throws<InvalidOperationException>(() => graphics.ReadFrame());
    }

    /// <summary>
    /// Mixes an untextured rectangle, textured triangles and a textured rectangle in one frame, and
    /// samples each of them, to show that none is drawn with the texture state of its neighbour.
    /// </summary>
    [DrawingFact]
    public void TexturedTriangles_ShowTheirTexture_AlsoRightAfterRectangles_AndAPartOfTheSameTextureRightAfterThemShowsIt()
    {
        // a rotated image or a skeleton's frame: textured triangles, here drawn just after a rectangle as the UI does
        var red = new byte[4 * 4 * 4];
        // Steps one pixel of four bytes at a time. Green and blue stay 0, so each pixel becomes
        // (220, 0, 0, 255).
        for (int i = 0; i < red.Length; i += 4)
        {
            red[i] = 220;
            red[i + 3] = 255;
        }
        ImageData frame = _fixture.Run(g =>
        {
            using ITextureHandle texture = g.CreateTexture(new ImageData(4, 4, red));
            g.BeginFrame(Color.Black);
            g.FillRect(new RectF(0, 0, 20, 20), Color.Blue);
            // Two triangles share the edge from (100,50) to (150,200). The second vector of each
            // vertex runs from 0 to 1 over the whole texture, while DrawTexture below takes its
            // source rectangle in pixels.
            var quad = new[]
            {
                new Vertex2D(new System.Numerics.Vector2(100, 50), new System.Numerics.Vector2(0, 0), Color.White),
                new Vertex2D(new System.Numerics.Vector2(200, 100), new System.Numerics.Vector2(1, 0), Color.White),
                new Vertex2D(new System.Numerics.Vector2(150, 200), new System.Numerics.Vector2(1, 1), Color.White),
                new Vertex2D(new System.Numerics.Vector2(100, 50), new System.Numerics.Vector2(0, 0), Color.White),
                new Vertex2D(new System.Numerics.Vector2(150, 200), new System.Numerics.Vector2(1, 1), Color.White),
                new Vertex2D(new System.Numerics.Vector2(50, 150), new System.Numerics.Vector2(0, 1), Color.White),
            };
            g.DrawTriangles(texture, quad);
            // an unrotated image of the same sheet right after a rotated one, as the next panel of a page draws
            g.DrawTexture(texture, new RectF(0, 0, 2, 2), new RectF(300, 50, 40, 40), Color.White);
            g.EndFrame();
            return g.ReadFrame();
        });

        // At y 125 the shared edge is at x 125, so this sample sits on the seam of the two
        // triangles. The white vertices leave the texture's colour as it is; without the texture
        // the pixel would be white instead of red 220.
        Assert.Equal(Color.FromBytes(220, 0, 0), frame.GetPixel(125, 125));
        Assert.Equal(Color.Blue, frame.GetPixel(10, 10));
        Assert.Equal(Color.FromBytes(220, 0, 0), frame.GetPixel(320, 70));
    }

    /// <summary>
    /// Draws one scene six times, changing it once, and counts which frames were presented and
    /// which were skipped.
    /// </summary>
    [DrawingFact]
    public void AFrameDrawnStraightToTheWindow_IsNotDrawnAgainWhileItStaysTheSame_AndAKeptFrameStillShowsIt()
    {
        var quad = new[]
        {
            new Vertex2D(new System.Numerics.Vector2(100, 300), default, Color.White),
            new Vertex2D(new System.Numerics.Vector2(200, 300), default, Color.White),
            new Vertex2D(new System.Numerics.Vector2(150, 400), default, Color.White),
        };
        void Scene(RaylibGraphics g, ITextureHandle checker, Color triangle)
        {
            g.BeginFrame(TestScene.Background);
            g.SetScissor(new RectF(0, 0, 1280, 720));
            g.FillRect(new RectF(100, 100, 200, 100), Color.Red);
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(800, 300, 200, 200), Color.White);
            // Changes the vertex in place, so each frame passes the same array object. The change
            // to green can be noticed only by comparing the contents with a copy, not by comparing
            // references.
            quad[2] = quad[2] with { Color = triangle };
            g.DrawTriangles(null, quad);
            g.SetScissor(null);
            g.EndFrame();
        }

        (long presented, long skipped, ImageData kept) = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            // Off-screen drawing is the setting the other tests expect, so it is switched off for
            // this block only.
            g.AlwaysOffScreen = false;
            try
            {
                long p0 = g.FramesPresented;
                long s0 = g.FramesSkipped;
                Scene(g, checker, Color.White);
                Scene(g, checker, Color.White);
                Scene(g, checker, Color.White);
                // one vertex colour changed: drawn again; then the same again: held
                Scene(g, checker, Color.Green);
                Scene(g, checker, Color.Green);
                // Both counts are taken before the kept frame below, which would otherwise add to
                // them.
                long presentedNow = g.FramesPresented - p0;
                long skippedNow = g.FramesSkipped - s0;
                // a frame asked to be kept is drawn whole even though nothing changed
                g.KeepNextFrame();
                Scene(g, checker, Color.Green);
                return (presentedNow, skippedNow, g.ReadFrame());
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        // Of the five counted frames, the first white one and the first green one are presented
        // (2); the second and third white and the second green are skipped (3).
        Assert.Equal((2L, 3L), (presented, skipped));
        // (200,150) is the middle of the red rectangle, and (850,350) the middle of the checker's
        // red block, which is drawn at 800 to 900 by 300 to 400.
        Assert.Equal(Color.Red, kept.GetPixel(200, 150));
        Assert.Equal(Color.Red, kept.GetPixel(850, 350));
        Assert.Equal(TestScene.Background, kept.GetPixel(50, 50));
    }

    /// <summary>
    /// Moves one sprite in four steps, then compares the frame built up from partial draws with the
    /// same scene drawn whole.
    /// </summary>
    [DrawingFact]
    public void AFrameChangedInASmallPart_IsDrawnAgainOnlyThere_ClippedAsTheWholeFrameIs()
    {
        void Scene(RaylibGraphics g, ITextureHandle checker, float x)
        {
            g.BeginFrame(TestScene.Background);
            g.FillRect(new RectF(0, 0, 1280, 90), Color.Blue);
            // a sprite that moves under a scissor, half of it cut off, and one that stays
            g.SetScissor(new RectF(100, 100, 300, 300));
            // The scissor ends at x 400. At x 340 the sprite would reach 460, so its right half is
            // cut; at 120 and 160 it is wholly visible.
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(x, 250, 120, 120), Color.White);
            g.SetScissor(null);
            // At half alpha, blending this sprite twice over the same pixels would change their
            // colour, so a needless redraw without clearing shows up in the comparison.
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(600, 300, 200, 200), new Color(1f, 1f, 1f, 0.5f));
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            g.EndFrame();
        }

        (ImageData partial, ImageData whole, long parts) = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                // The first two frames only prepare the kept frame. Counting starts after them, so
                // the moves to 330 and to 340 give the expected 2.
                Scene(g, checker, 120);
                Scene(g, checker, 160);
                long p0 = g.FramesDrawnInPart;
                Scene(g, checker, 330);
                Scene(g, checker, 340);
                // Read before the whole redraw below, so that it holds what the partial draws
                // produced.
                ImageData kept = g.ReadKeptFrame();
                long partsNow = g.FramesDrawnInPart - p0;
                g.KeepNextFrame();
                Scene(g, checker, 340);
                return (kept, g.ReadFrame(), partsNow);
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        Assert.Equal(2, parts);
        Assert.True(partial.Rgba.AsSpan().SequenceEqual(whole.Rgba), "the frame drawn in part differs from the whole frame");
        // the moved sprite is cut at the scissor's right edge, and nothing of its first places is left
        Assert.Equal(TestScene.Background, partial.GetPixel(420, 260));
        // Only the first place, x 120 to 240, covered this point, so a leftover from that frame
        // would be seen here.
        Assert.Equal(TestScene.Background, partial.GetPixel(150, 260));
    }

    /// <summary>
    /// Each name selects branches in Scene by equality, by the start "goes" or by the end "while
    /// the last moves", and the expected counts depend on it too. Renaming an entry can silently
    /// change its scene.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        // two sprites far apart move (one of them under a scissor): a part for each
        "apart",
        // a sprite shows up between the others, so the frames hold other numbers of draws
        "appears",
        // a sprite goes, so the triangles drawn after it lie elsewhere in the frame's list
        "goes",
        // a sprite goes while the last sprite moves: neither end of the two frames' lists is the same up to the change
        "goes while the last moves",
        // a sprite under a scissor of its own goes, scissor and all, while the last sprite moves
        "a clipped sprite goes while the last moves",
        // the scissor a sprite is drawn under moves while the last sprite moves: as many draws, one of another place
        "the scissor moves while the last moves",
    };

    /// <summary>
    /// Draws steps 0 and 1 to prepare the kept frame, counts parts over steps 2 to 4, then draws
    /// step 4 whole for comparison. The sudden changes all happen at step 3, in the middle of the
    /// counted frames.
    /// </summary>
    [DrawingTheory]
    [MemberData(nameof(Changes))]
    public void AFrameChangedInSeveralSmallParts_IsDrawnAgainOnlyThere_AndLooksLikeTheWholeFrameDrawn(string change)
    {
        void Scene(RaylibGraphics g, ITextureHandle checker, int step)
        {
            g.BeginFrame(TestScene.Background);
            g.FillRect(new RectF(0, 0, 1280, 90), Color.Blue);
            // For the clipped sprite that goes, the scissor calls are left out together with the
            // draw from step 3 on.
            if (change != "a clipped sprite goes while the last moves" || step < 3)
            {
                // The sprite at x 100 to 220 lies inside the scissor both before (60 to 360) and
                // after (80 to 380) its move. No pixel changes, yet the draw counts as changed.
                g.SetScissor(new RectF(change == "the scissor moves while the last moves" && step >= 3 ? 80 : 60, 100, 300, 300));
                g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(change == "apart" ? 40 + 10 * step : 100, 200, 120, 120), Color.White);
                g.SetScissor(null);
            }
            // "appears" has the extra sprite from step 3 on; names starting with "goes" have it up
            // to step 2; all others, "a clipped sprite goes" among them, have it in every step.
            bool extra = change == "appears" ? step >= 3 : !change.StartsWith("goes", StringComparison.Ordinal) || step < 3;
            if (extra)
            {
                g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(560, 330, 90, 90), new Color(1f, 0.5f, 0.5f, 0.8f));
            }
            var c = new Color(0.2f, 0.9f, 0.4f, 0.7f);
            // These triangles never change, but they come after the extra sprite, so their place
            // in the list shifts when it appears or goes.
            g.DrawTriangles(checker, new Vertex2D[]
            {
                new(new(800, 150), new(0, 0), c), new(new(900, 150), new(1, 0), c), new(new(850, 250), new(0.5f, 1), c),
            });
            // Except in "apart", this sprite moves once, from 1100 at step 0 to 1090 at step 1.
            // That gives every case a change before counting starts.
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(change == "apart" ? 1100 - 8 * step : step == 0 ? 1100 : 1090, 560, 100, 100), new Color(1f, 1f, 1f, 0.5f));
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            if (change.EndsWith("while the last moves", StringComparison.Ordinal))
            {
                g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(900 + 12 * step, 420, 60, 60), Color.White);
            }
            g.EndFrame();
        }

        (ImageData partial, ImageData whole, ImageData window, long frames, long parts) = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                Scene(g, checker, 0);
                Scene(g, checker, 1);
                // Two counters: FramesDrawnInPart counts frames, FrameParts the separate areas
                // redrawn in them.
                long f0 = g.FramesDrawnInPart;
                long p0 = g.FrameParts;
                for (int step = 2; step < 5; step++)
                {
                    Scene(g, checker, step);
                }
                ImageData kept = g.ReadKeptFrame();
                ImageData shown = g.ReadWindow();
                long framesNow = g.FramesDrawnInPart - f0;
                long partsNow = g.FrameParts - p0;
                g.KeepNextFrame();
                // Has to repeat the last step of the loop above, or the two images would show
                // different scenes.
                Scene(g, checker, 4);
                return (kept, g.ReadFrame(), shown, framesNow, partsNow);
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        Assert.NotNull(partial);
        Assert.True(partial.Rgba.AsSpan().SequenceEqual(whole.Rgba), $"{change}: the frame drawn in part differs from the whole frame");
        // where the window is shown in parts without a swap, its back buffer got the same pixels
        Assert.True(window == null || window.Rgba.AsSpan().SequenceEqual(partial.Rgba), $"{change}: the window holds other pixels than the frame");
        if (change == "apart")
        {
            // Both sprites move in each of the three counted steps, so 3 frames with 2 parts each
            // give 6.
            Assert.Equal((3L, 6L), (frames, parts));
        }
        else if (change.EndsWith("while the last moves", StringComparison.Ordinal))
        {
            // each frame in part: the moving sprite's part, and at step 3 the one of the sprite that went or whose
            // scissor moved
            Assert.Equal((3L, 4L), (frames, parts));
        }
        else
        {
            // the first change fills the kept frame; the frame the sprite shows up in or goes from is drawn in part
            Assert.Equal((1L, 1L), (frames, parts));
        }
    }

    /// <summary>
    /// Covers the case where nearly the whole picture changes each frame, but only in the draws
    /// that come last. The draws beneath are kept and the changing ones are put over them.
    /// </summary>
    [DrawingFact]
    public void AChangingOverlayOverAnUnchangedScreen_IsDrawnOverTheKeptScreen_AndLooksLikeTheWholeFrameDrawn()
    {
        // a still screen, then under a scissor left open a dimming layer whose alpha moves and a big turning sprite
        // over all of it; at step 3 a sprite of the screen beneath moves as well
        void Scene(RaylibGraphics g, ITextureHandle checker, int step)
        {
            g.BeginFrame(TestScene.Background);
            g.FillRect(new RectF(0, 0, 1280, 90), Color.Blue);
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(step >= 3 ? 140 : 100, 200, 300, 300), new Color(1f, 1f, 1f, 0.6f));
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            g.SetScissor(new RectF(40, 40, 1160, 620));
            // The layer's alpha rises from 0.2 at step 0 to 0.6 at step 4, clipped to x 40 to 1200
            // and y 40 to 660. The triangle below is drawn after the scissor is cleared.
            g.FillRect(new RectF(0, 0, 1280, 720), new Color(0f, 0f, 0f, 0.2f + 0.1f * step));
            g.SetScissor(null);
            float a = 0.3f * step;
            var c = new Color(1f, 0.8f, 0.3f, 0.7f);
            // Gives a point at distance r from (640,360). The three turns lie about a third of a
            // circle apart, and a adds 0.3 radians per step, so the whole triangle rotates.
            System.Numerics.Vector2 At(float turn, float r) => new(640 + r * MathF.Cos(a + turn), 360 + r * MathF.Sin(a + turn));
            g.DrawTriangles(checker, new Vertex2D[]
            {
                new(At(0, 700), new(0, 0), c), new(At(2.1f, 700), new(1, 0), c), new(At(4.2f, 700), new(0.5f, 1), c),
            });
            g.EndFrame();
        }

        var frames = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                var seen = new List<(ImageData Kept, ImageData Window, ImageData Whole, long Over)>();
                for (int step = 0; step < 5; step++)
                {
                    long over = g.FramesDrawnOverKept;
                    Scene(g, checker, step);
                    ImageData kept = g.ReadKeptFrame();
                    ImageData window = g.ReadWindow();
                    g.KeepNextFrame();
                    Scene(g, checker, step);
                    // The difference is taken after the whole redraw too, so an expected 1 also
                    // says that this redraw was not itself drawn over the kept screen.
                    seen.Add((kept, window, g.ReadFrame(), g.FramesDrawnOverKept - over));
                }
                return seen;
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        // the first frame has nothing to share; each later one keeps the screen beneath (made again at step 3)
        Assert.Equal(new long[] { 0, 1, 1, 1, 1 }, frames.Select(f => f.Over).ToArray());
        // Starts at step 1, because a kept frame is required only from the second scene on.
        for (int step = 1; step < frames.Count; step++)
        {
            var (kept, window, whole, _) = frames[step];
            Assert.NotNull(kept);
            Assert.True(kept.Rgba.AsSpan().SequenceEqual(whole.Rgba), $"step {step}: the frame drawn over the kept screen differs from the whole frame");
            Assert.True(window == null || window.Rgba.AsSpan().SequenceEqual(kept.Rgba), $"step {step}: the window holds other pixels than the frame");
        }
    }

    /// <summary>
    /// Here the changed area is large but leaves a margin at both sides, so the test can tell a
    /// redraw of everything over the kept screen from a redraw of the changed area alone.
    /// </summary>
    [DrawingFact]
    public void ABigChangeOverAnUnchangedScreen_IsDrawnOverTheKeptScreenOnlyWhereItChanged_AndLooksLikeTheWholeFrameDrawn()
    {
        // a still screen; over it a big sprite whose picture turns each frame (over half of the screen but not all of
        // it), then sprites that stay (one beside the big one, one on it) and a counter that changes on it
        void Scene(RaylibGraphics g, ITextureHandle checker, int step)
        {
            g.BeginFrame(TestScene.Background);
            g.FillRect(new RectF(0, 0, 1280, 90), Color.Blue);
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(60, 200, 300, 300), new Color(1f, 1f, 1f, 0.6f));
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            // The place stays the same and only the source block moves: (0,0), (1,1), (0,2), (1,0)
            // for steps 0 to 3, so no two frames in a row look alike. It covers x 190 to 1090,
            // about 70 percent of a 1280 by 720 screen.
            g.DrawTexture(checker, new RectF(step % 2, step % 3, 2, 2), new RectF(190, -130, 900, 900), new Color(1f, 0.8f, 0.3f, 0.5f));
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(1120, 560, 100, 100), new Color(0.5f, 1f, 0.5f, 0.8f));
            g.SetScissor(new RectF(400, 300, 500, 200));
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(380, 280, 200, 100), new Color(1f, 1f, 1f, 0.7f));
            g.SetScissor(null);
            // The text goes from "0" to "1000", "2000" and "3000". It starts within the big
            // sprite's area, so both changes fall into a single part.
            g.DrawText((1000 * step).ToString(), 560, 400, 40, Color.White);
            g.EndFrame();
        }

        var frames = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                // a frame on another background first: the scene's first frame shares nothing with the one shown
                g.BeginFrame(Color.Black);
                g.EndFrame();
                var seen = new List<(ImageData Kept, ImageData Window, ImageData Whole, long Over, long Parts)>();
                for (int step = 0; step < 4; step++)
                {
                    long over = g.FramesDrawnOverKept, parts = g.FrameParts;
                    Scene(g, checker, step);
                    ImageData kept = g.ReadKeptFrame();
                    ImageData window = g.ReadWindow();
                    g.KeepNextFrame();
                    Scene(g, checker, step);
                    seen.Add((kept, window, g.ReadFrame(), g.FramesDrawnOverKept - over, g.FrameParts - parts));
                }
                return seen;
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        // the frame after the first is drawn over the kept screen in full (the kept frame is made then); from then on
        // only where the big sprite and the counter changed
        Assert.Equal(new long[] { 0, 1, 1, 1 }, frames.Select(f => f.Over).ToArray());
        // Step 1 is drawn over the kept screen without parts; steps 2 and 3 count one part each.
        Assert.Equal(new long[] { 0, 0, 1, 1 }, frames.Select(f => f.Parts).ToArray());
        for (int step = 1; step < frames.Count; step++)
        {
            var (kept, window, whole, _, _) = frames[step];
            Assert.NotNull(kept);
            Assert.True(kept.Rgba.AsSpan().SequenceEqual(whole.Rgba), $"step {step}: the frame drawn over the kept screen differs from the whole frame");
            Assert.True(window == null || window.Rgba.AsSpan().SequenceEqual(kept.Rgba), $"step {step}: the window holds other pixels than the frame");
        }
    }

    /// <summary>
    /// Runs 50 frames with small changes and compares only some of them, so that runs of partial
    /// draws follow each other without a whole redraw in between.
    /// </summary>
    [DrawingFact]
    public void SmallChangesOverAScreenThatStaysTheSame_LookLikeTheWholeFrameDrawn_AlsoOnceTheScreenIsKeptAndWhenItChanges()
    {
        // a screen of several layers that stays the same but for one sprite moving at step 40; over it a sprite and a
        // counter that change every frame
        void Scene(RaylibGraphics g, ITextureHandle checker, int step)
        {
            g.BeginFrame(TestScene.Background);
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(0, 0, 1280, 720), new Color(0.4f, 0.4f, 0.6f, 1f));
            g.FillRect(new RectF(0, 0, 1280, 90), new Color(0f, 0f, 1f, 0.7f));
            // The one change in the lower layers: from step 40 on the sprite stands 30 pixels
            // further right, beneath draws that change as well.
            g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(step >= 40 ? 130 : 100, 200, 300, 300), new Color(1f, 1f, 1f, 0.6f));
            g.DrawText(TestScene.Text, TestScene.TextBox.X, TestScene.TextBox.Y, TestScene.TextSize, Color.White);
            g.DrawTexture(checker, new RectF(1, 1, 2, 2), new RectF(300 + 5 * step, 400, 80, 80), new Color(1f, 0.7f, 0.3f, 0.8f));
            g.DrawText(step.ToString(), 900, 600, 30, Color.White);
            g.EndFrame();
        }

        var (bad, inPart) = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                var differ = new List<string>();
                long part0 = g.FramesDrawnInPart;
                for (int step = 0; step < 50; step++)
                {
                    Scene(g, checker, step);
                    // Compares every third step and also 40 and 41, to look at the change beneath
                    // just as it happens and one frame later. All other steps are drawn once and
                    // move on.
                    if (step % 3 != 0 && step is not (39 or 40 or 41))
                    {
                        continue;
                    }
                    ImageData kept = g.ReadKeptFrame();
                    ImageData window = g.ReadWindow();
                    g.KeepNextFrame();
                    Scene(g, checker, step);
                    ImageData whole = g.ReadFrame();
                    // Step 0 may lack a kept frame; later compared steps may not. The window test
                    // is reached only when kept is not null, as the conditions before it end the
                    // evaluation otherwise.
                    if (step > 1 && (kept == null || !kept.Rgba.AsSpan().SequenceEqual(whole.Rgba) || window != null && !window.Rgba.AsSpan().SequenceEqual(kept.Rgba)))
                    {
                        differ.Add($"step {step}");
                    }
                }
                return (differ, g.FramesDrawnInPart - part0);
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        Assert.Empty(bad);
        // Out of 50 steps up to 5 may be drawn some other way, such as the first ones or those
        // around step 40.
        Assert.True(inPart >= 45, $"{inPart} frames drawn in part");
    }

    /// <summary>
    /// Compares partial and whole drawing over 24 random scenes per seed. The seed fixes the order
    /// of changes, so a failing step can be repeated.
    /// </summary>
    [DrawingTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FramesWhoseDrawsComeGoAndMove_LookLikeTheWholeFrameDrawn_HoweverTheyAreDrawn(int seed)
    {
        // sprites, some under scissors of their own; each frame a few of them move, go, come, change colour or
        // get another scissor, now and then a big one comes over most of the screen
        var rng = new Random(seed);
        var tints = new[] { Color.White, new Color(1f, 0.5f, 0.5f, 0.8f), new Color(0.3f, 1f, 0.6f, 0.5f), new Color(1f, 1f, 1f, 0.3f) };
        var scissors = new List<RectF> { new(60, 100, 400, 300), new(500, 200, 500, 400) };
        // Tint and Scissor are indexes into the lists above; a Scissor of -1 means that the sprite
        // is not clipped.
        var sprites = new List<(RectF At, int Tint, int Scissor)>();
        (RectF, int, int) Any(bool big) => (big
            ? new RectF(rng.Next(0, 300), rng.Next(-100, 100), 900, 700)
            : new RectF(rng.Next(0, 1200), rng.Next(0, 650), rng.Next(20, 160), rng.Next(20, 160)), rng.Next(tints.Length), rng.Next(-1, 2));
        for (int i = 0; i < 14; i++)
        {
            sprites.Add(Any(false));
        }

        void Scene(RaylibGraphics g, ITextureHandle checker, int step)
        {
            g.BeginFrame(TestScene.Background);
            g.FillRect(new RectF(0, 0, 1280, 90), Color.Blue);
            // Remembers the scissor now set, so SetScissor is called only when the next sprite
            // needs another one. Neighbours with the same scissor share one call.
            int open = -1;
            foreach (var (at, tint, scissor) in sprites)
            {
                if (scissor != open)
                {
                    g.SetScissor(scissor < 0 ? null : scissors[scissor]);
                    open = scissor;
                }
                g.DrawTexture(checker, new RectF(0, 0, 4, 4), at, tints[tint]);
            }
            g.SetScissor(null);
            // The step number differs in each scene, so there is something to redraw even when the
            // random changes have no visible effect.
            g.DrawText(step.ToString(), 40, 660, 30, Color.White);
            g.EndFrame();
        }

        // Applies one to three random changes to the lists that Scene reads.
        void Change()
        {
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int i = rng.Next(sprites.Count);
                var (at, tint, scissor) = sprites[i];
                switch (rng.Next(6))
                {
                    case 0:
                        sprites[i] = (at with { X = at.X + rng.Next(-30, 31), Y = at.Y + rng.Next(-30, 31) }, tint, scissor);
                        break;
                    case 1:
                        sprites.RemoveAt(i);
                        break;
                    case 2:
                        // Inserts before sprite i, which pushes the later draws back by one place.
                        // One new sprite in five is a big one.
                        sprites.Insert(i, Any(rng.Next(5) == 0));
                        break;
                    case 3:
                        sprites[i] = (at, (tint + 1) % tints.Length, scissor);
                        break;
                    case 4:
                        // Goes round the three values: -1 becomes 0, 0 becomes 1, and 1 becomes
                        // -1.
                        sprites[i] = (at, tint, (scissor + 2) % 3 - 1);
                        break;
                    default:
                        int s = rng.Next(scissors.Count);
                        // Moves a scissor shared by several sprites, so one change can affect many
                        // draws at once.
                        scissors[s] = scissors[s] with { X = scissors[s].X + rng.Next(-20, 21) };
                        break;
                }
            }
        }

        var (bad, inPart, overKept) = _fixture.Run(g =>
        {
            using ITextureHandle checker = g.CreateTexture(TestScene.Checker());
            g.AlwaysOffScreen = false;
            try
            {
                var differ = new List<string>();
                long part0 = g.FramesDrawnInPart, over0 = g.FramesDrawnOverKept;
                for (int step = 0; step < 24; step++)
                {
                    Scene(g, checker, step);
                    ImageData kept = g.ReadKeptFrame();
                    ImageData window = g.ReadWindow();
                    g.KeepNextFrame();
                    Scene(g, checker, step);
                    ImageData whole = g.ReadFrame();
                    // Not every random frame needs a kept image, so null counts as no difference
                    // here. Where there is one, it must equal the whole frame, and the window must
                    // equal it.
                    if (kept != null && !kept.Rgba.AsSpan().SequenceEqual(whole.Rgba) || window != null && kept != null && !window.Rgba.AsSpan().SequenceEqual(kept.Rgba))
                    {
                        differ.Add($"step {step}");
                    }
                    // Changes come after both draws of a step, so the two compared images show the
                    // same lists.
                    Change();
                }
                return (differ, g.FramesDrawnInPart - part0, g.FramesDrawnOverKept - over0);
            }
            finally
            {
                g.AlwaysOffScreen = true;
            }
        });

        Assert.Empty(bad);
        // Without any partial draw, the comparisons above would pass while testing nothing of
        // interest.
        Assert.True(inPart > 0, "no frame was drawn in part");
    }

    /// <summary>
    /// Throws between BeginFrame and EndFrame, then draws a normal frame to show that Run has left
    /// the graphics usable.
    /// </summary>
    [DrawingFact]
    public void AFailedTest_LeavesNoFrameOpenForTheNext()
    {
        // Assert.Throws wants exactly FormatException, so Run has to pass the exception on to the
        // caller unwrapped.
        Assert.Throws<FormatException>(() => _fixture.Run(g =>
        {
            g.BeginFrame(Color.Black);
            throw new FormatException("drawing went wrong");
        }));

        Color after = _fixture.Run(g =>
        {
            g.BeginFrame(Color.Green);
            g.EndFrame();
            return g.ReadFrame().GetPixel(0, 0);
        });
        Assert.Equal(Color.Green, after);
    }
}
