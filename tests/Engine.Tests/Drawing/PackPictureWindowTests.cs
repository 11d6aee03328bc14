/*
 * Checks where a loaded picture's pixels are kept: in the backend, in managed memory, or only in
 * the pack. The window tests build a pack in memory from generated pictures and work with the
 * graphics object inside _fixture.Run, which hands back a tuple for the asserts after it. Order
 * matters inside: OpenLoaded steps the engine until loading is done, then flags and counters are
 * read before a later draw or read can change them. SlowWork and PreparedUploads are static, so
 * counts are compared as differences and the budget is put back. The headless test expects the
 * opposite, that the pixels stay.
 */
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.Drawing;

/// <summary>A pack's pictures on a window go to the GPU as they load: nothing waits for an upload at its first show.</summary>
[Collection(DrawingCollection.Name)]
public sealed class PackPictureWindowTests
{
    private readonly DrawingFixture _fixture;

    public PackPictureWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Red is the same in every pixel, so a drawn picture can be recognised from one pixel wherever
    /// it is sampled. Green is the pixel index cut to a byte, 0 to 127 over a 16 by 8 picture and
    /// starting again after 255 in a larger one, so a byte comparison also notices moved pixels.
    /// Blue stays 0 and alpha is full.
    /// </summary>
    private static ImageData Pixels(int w, int h, byte red)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = red;
            rgba[i * 4 + 1] = (byte)i;
            rgba[i * 4 + 3] = 255;
        }
        return new ImageData(w, h, rgba);
    }

    // a pack opened with every asset loaded, the engine stepped until it is
    private static AssetBundle OpenLoaded(StepEngine engine, byte[] pack)
    {
        AssetBundle bundle = AssetBundle.Open(pack);
        var all = bundle.LoadAllAssetsAsync();
        // Loading finishes only while the engine is stepped, so the wait drives it and fails the
        // test after 60 seconds instead of hanging.
        Assert.True(engine.StepUntilReal(() => all.IsDone, TimeSpan.FromSeconds(60)));
        return bundle;
    }

    [DrawingFact]
    public void PicturesAndSheetsLoadedOnAWindow_AreUploadedAtOnce_KeepOnlyTheFileBytes_AndStillShowAndReadTheirPixels()
    {
        ImageData picture = Pixels(16, 8, 200), sheet = Pixels(8, 8, 90);
        // The sprite sheet names its texture "sheet_tex" and comes before it in the pack, so the
        // second picture is loaded both as an asset of its own and as the source of a sheet.
        byte[] pack = new BundleWriter()
            .Add("pic", AssetKind.Texture, ImageEncoder.EncodePng(picture))
            .AddText("cut", "{\"texture\":\"sheet_tex\",\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,4,4],\"pivot\":[0,0]}]}", AssetKind.SpriteSheet)
            .Add("sheet_tex", AssetKind.Texture, ImageEncoder.EncodePng(sheet))
            .ToArray();
        var (held, uploadsAtDraw, shown, readBack) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            AssetBundle bundle = OpenLoaded(engine, pack);
            try
            {
                var pic = bundle.LoadAsset<Texture2D>("pic");
                var sheetTexture = bundle.LoadAsset<Texture2D>("sheet_tex");
                // Read before anything asks for Image, so the flags show what loading alone left
                // behind.
                bool[] holding = { pic.HoldsPixels, sheetTexture.HoldsPixels };
                // The count starts after loading and is taken again right after EndFrame, so the
                // difference holds only uploads caused by the first draw. An upload put off until
                // first show would make it 1 or more.
                long uploads = SlowWork.Count(SlowWorkKind.Upload);
                g.BeginFrame(Color.Black);
                g.DrawTexture(pic.GetHandle(g), new RectF(0, 0, 16, 8), new RectF(100, 100, 160, 80), Color.White);
                g.DrawTexture(sheetTexture.GetHandle(g), new RectF(0, 0, 8, 8), new RectF(300, 100, 80, 80), Color.White);
                g.EndFrame();
                long atDraw = SlowWork.Count(SlowWorkKind.Upload) - uploads;
                ImageData frame = g.ReadFrame();
                // Both points are the centres of the drawn rectangles: 100 + 160 / 2 = 180 and 300
                // + 80 / 2 = 340 across, 100 + 80 / 2 = 140 down. Image is read last, since
                // reading it may bring pixels back into memory.
                return (holding, atDraw, (frame.GetPixel(180, 140), frame.GetPixel(340, 140)), (pic.Image, sheetTexture.Image));
            }
            finally
            {
                bundle.Unload(true);
            }
        });

        Assert.Equal(new[] { false, false }, held);
        Assert.Equal(0, uploadsAtDraw);
        Assert.Equal(200, shown.Item1.R8);
        Assert.Equal(90, shown.Item2.R8);
        Assert.True(readBack.Item1.Rgba.AsSpan().SequenceEqual(picture.Rgba), "the picture read back is not the file's");
        Assert.True(readBack.Item2.Rgba.AsSpan().SequenceEqual(sheet.Rgba), "the sheet's picture read back is not the file's");
    }

    [DrawingFact]
    public void PicturesOnAWindow_KeepNotEvenTheFileBytes_AndReadThemFromThePack_EvenAfterItClosesWithoutThem()
    {
        ImageData picture = Pixels(16, 8, 170), sheet = Pixels(8, 8, 60);
        byte[] pack = new BundleWriter()
            .Add("pic", AssetKind.Texture, ImageEncoder.EncodePng(picture))
            .AddText("cut", "{\"texture\":\"sheet_tex\",\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,4,4],\"pivot\":[0,0]}]}", AssetKind.SpriteSheet)
            .Add("sheet_tex", AssetKind.Texture, ImageEncoder.EncodePng(sheet))
            .ToArray();
        var (bytesHeld, whileOpen, afterClose, shown) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            AssetBundle bundle = OpenLoaded(engine, pack);
            Texture2D pic = bundle.LoadAsset<Texture2D>("pic"), sheetTexture = bundle.LoadAsset<Texture2D>("sheet_tex");
            // Either kind of copy counts as held here, so false means that neither the decoded
            // pixels nor the file bytes stay with the texture.
            bool[] held = { pic.HoldsFileBytes || pic.HoldsPixels, sheetTexture.HoldsFileBytes || sheetTexture.HoldsPixels };
            // read from the pack, and let go again by the next upload
            ImageData open = pic.Image;
            pic.GetHandle(g);
            pic.Apply();
            pic.GetHandle(g);
            // the pack closes and leaves its assets alive: the sheet's picture keeps what it needs first
            bundle.Unload(false);
            // The sheet's picture was not read while the pack was open, so this first read must
            // work without the pack.
            ImageData closed = sheetTexture.Image;
            g.BeginFrame(Color.Black);
            g.DrawTexture(pic.GetHandle(g), new RectF(0, 0, 16, 8), new RectF(100, 100, 160, 80), Color.White);
            g.DrawTexture(sheetTexture.GetHandle(g), new RectF(0, 0, 8, 8), new RectF(300, 100, 80, 80), Color.White);
            g.EndFrame();
            ImageData frame = g.ReadFrame();
            // Unload(false) left the textures alive, so the test has to dispose them itself. The
            // other window tests leave that to Unload(true).
            pic.Dispose();
            sheetTexture.Dispose();
            return (held, open, closed, (frame.GetPixel(180, 140), frame.GetPixel(340, 140)));
        });

        Assert.Equal(new[] { false, false }, bytesHeld);
        Assert.True(whileOpen.Rgba.AsSpan().SequenceEqual(picture.Rgba), "the picture read from its pack is not the file's");
        Assert.True(afterClose.Rgba.AsSpan().SequenceEqual(sheet.Rgba), "the sheet's picture read after its pack closed is not the file's");
        Assert.Equal(170, shown.Item1.R8);
        Assert.Equal(60, shown.Item2.R8);
    }

    [DrawingFact]
    public void APictureLetGoOnAWindow_LeavesTheBackend_AndDrawnAgainShowsTheSamePixels()
    {
        ImageData picture = Pixels(16, 8, 130);
        byte[] pack = new BundleWriter().Add("pic", AssetKind.Texture, ImageEncoder.EncodePng(picture)).ToArray();
        var (before, letGo, held, after) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            AssetBundle bundle = OpenLoaded(engine, pack);
            try
            {
                var pic = bundle.LoadAsset<Texture2D>("pic");
                // The handle is asked for on each call, so the draw after LetGo has to bring the
                // texture back by itself.
                ImageData Drawn()
                {
                    g.BeginFrame(Color.Black);
                    g.DrawTexture(pic.GetHandle(g), new RectF(0, 0, 16, 8), new RectF(100, 100, 160, 80), Color.White);
                    g.EndFrame();
                    return g.ReadFrame();
                }
                ImageData first = Drawn();
                bool gone = pic.LetGo();
                // Taken between the two draws, because the second one puts the picture in the
                // backend again.
                bool stillHeld = pic.IsHeldByBackend || pic.HoldsPixels || pic.HoldsFileBytes;
                ImageData again = Drawn();
                return (first, gone, stillHeld, again);
            }
            finally
            {
                bundle.Unload(true);
            }
        });

        Assert.True(letGo);
        Assert.False(held);
        // Two black frames would also be equal, so one pixel is checked for the picture's red
        // before the frames are compared.
        Assert.Equal(130, after.GetPixel(180, 140).R8);
        Assert.True(after.Rgba.AsSpan().SequenceEqual(before.Rgba), "the picture drawn again differs from the first draw");
    }

    [DrawingFact]
    public void ABigPictureMadeReadyOnAWindow_IsDecodedOutsideTheManagedHeap_GoesUpInBands_AndDrawsTheSamePixels()
    {
        ImageData picture = Pixels(1024, 600, 170);
        byte[] pack = new BundleWriter().Add("big", AssetKind.Texture, ImageEncoder.EncodePng(picture)).ToArray();
        var (before, uploads, frames, keptPixels, allocated, after) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            AssetBundle bundle = OpenLoaded(engine, pack);
            try
            {
                var big = bundle.LoadAsset<Texture2D>("big");
                ImageData Drawn()
                {
                    g.BeginFrame(Color.Black);
                    g.DrawTexture(big.GetHandle(g), new RectF(0, 0, 1024, 600), new RectF(0, 0, 1024, 600), Color.White);
                    g.EndFrame();
                    return g.ReadFrame();
                }
                ImageData first = Drawn();
                // Set before the texture is let go, so that the Prepare below starts from nothing
                // and decodes ahead.
                big.DecodesAhead = true;
                Assert.True(big.LetGo());
                long start = SlowWork.Count(SlowWorkKind.Upload);
                // Allocation is counted for the whole process and does not drop when garbage is
                // collected, so a decode on another thread or a short-lived buffer shows up too.
                // Both counters start after the first draw to leave its work out.
                long managed = GC.GetTotalAllocatedBytes(true);
                // one step of uploads a frame: the texture made, then a band of rows each frame
                double budget = PreparedUploads.BudgetMs;
                PreparedUploads.BudgetMs = 0;
                int steps = 0;
                try
                {
                    Assert.True(big.Prepare());
                    Assert.True(engine.StepUntilReal(() =>
                    {
                        // The condition also counts: each check that finds the texture in the
                        // backend adds one, including the last, when preparing has ended. Were all
                        // rows sent at once, the count would stay far below the number of bands.
                        steps += big.IsHeldByBackend ? 1 : 0;
                        return big.IsHeldByBackend && !big.IsPreparing;
                    }, TimeSpan.FromSeconds(30)));
                }
                finally
                {
                    PreparedUploads.BudgetMs = budget;
                }
                // The counters and the pixel flag are read before the last Drawn call, so that
                // draw adds nothing to them.
                long count = SlowWork.Count(SlowWorkKind.Upload) - start;
                long made = GC.GetTotalAllocatedBytes(true) - managed;
                bool pixels = big.HoldsPixels;
                return (first, count, steps, pixels, made, Drawn());
            }
            finally
            {
                bundle.Unload(true);
            }
        });

        // the texture made empty, then every band of rows, from pixels decoded outside the managed heap
        Assert.True(uploads >= 1 + (600 + 63) / 64, "uploads: " + uploads);
        Assert.True(frames >= (600 + 63) / 64, "frames with the texture made before it was done: " + frames);
        Assert.False(keptPixels);
        // The decoded picture takes 1024 * 600 * 4 = 2,457,600 bytes and the limit is half of
        // that, so a single managed copy of all its pixels fails the test.
        Assert.True(allocated < 1024 * 600 * 4 / 2, "managed bytes allocated while made ready: " + allocated);
        Assert.True(after.Rgba.AsSpan().SequenceEqual(before.Rgba), "the picture made ready differs from the first draw");
    }

    /// <summary>
    /// No graphics object is passed to the engine, so there is no backend to give the pixels to and
    /// the texture has to keep them.
    /// </summary>
    [Fact]
    public void PicturesLoadedHeadless_KeepTheirPixels()
    {
        using StepEngine engine = StepEngine.Create();
        UISystem.Install(engine.Loop);
        AssetBundle bundle = OpenLoaded(engine, new BundleWriter().Add("pic", AssetKind.Texture, ImageEncoder.EncodePng(Pixels(4, 4, 10))).ToArray());

        Assert.True(bundle.LoadAsset<Texture2D>("pic").HoldsPixels);
        bundle.Unload(true);
    }
}
