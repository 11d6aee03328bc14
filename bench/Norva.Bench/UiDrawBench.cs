/*
 * Measures what the UI layer costs per frame by drawing one fixed scene in several ways, with raw
 * texture calls as the baseline. Setup opens the window, builds the scene and steps the engine
 * once; only then does CaptureQuads replay the render pass into a recorder and turn the recorded
 * calls into _quads. The benchmarks that draw to the window share _graphics, while the CPU-only
 * one keeps a recorder of its own. None of them rebuilds the scene, so they all rely on the state
 * Setup left, and Cleanup closes the window last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using TextureFilter = Raylib_cs.TextureFilter;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Norva.Engine.Graphics.Texture2D;

namespace Norva.Bench;

/// <summary>
/// One frame of 500 sprite images and 200 texts (Latin and Chinese) in a hidden 1920 x 1080 window, drawn through the
/// UI layer (a whole loop frame with the event system, and the render pass alone) beside raw Raylib calls drawing the
/// same quads from the same pixels. Needs an X display: run under xvfb-run.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class UiDrawBench
{
    private const int Images = 500;
    private const int Texts = 200;

    private RaylibWindow _window;
    private RaylibGraphics _graphics;
    private StepEngine _engine;
    private UIRenderPass _pass;
    /// <summary>
    /// Filled once by CaptureQuads in the order the pass drew, so that RawRaylib spends its timed
    /// part on draw calls alone.
    /// </summary>
    private readonly List<(RlTexture texture, Rectangle source, Rectangle dest, RlColor color)> _quads = new();
    /// <summary>
    /// One texture per distinct image, loaded straight through Raylib rather than by the engine,
    /// which is why Cleanup unloads them itself.
    /// </summary>
    private readonly List<RlTexture> _rawTextures = new();
    private readonly HeadlessGraphics _recorder = new(1920, 1080);

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.HasDisplay())
        {
            throw new InvalidOperationException("no X display: run the benchmark under xvfb-run -a");
        }
        _window = new RaylibWindow();
        _window.Open(1920, 1080, "ui bench", hidden: true);
        _graphics = new RaylibGraphics(_window);
        _engine = StepEngine.Create(_graphics, new HeadlessInput());
        UISystem.Install(_engine.Loop);
        // Single throws unless the loop holds exactly one UI pass, so this has to follow
        // UISystem.Install.
        _pass = _engine.Loop.RenderPasses.OfType<UIRenderPass>().Single();
        BuildScene();
        // the first frame lays out the texts and fills the glyph atlases
        _engine.Step();
        // Has to follow the step: the uploads copy the atlas pixels as they are at this moment.
        CaptureQuads();
    }

    private void BuildScene()
    {
        var root = new SceneObject("canvas", ui: true);
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        // 1920 / 1280 and 1080 / 720 are both 1.5, so the width and height ratios agree.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;

        var rgba = new byte[64 * 64 * 4];
        // The fixed seed gives the same pixels in each run.
        new Random(1).NextBytes(rgba);
        var sheet = new Texture2D(new ImageData(64, 64, rgba), "sheet");
        // Cuts the sheet into its four quarters: i = 3 gives x = 3 % 2 * 32 = 32 and y = 3 / 2 *
        // 32 = 32.
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(sheet, new RectF2(i % 2 * 32, i / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f))).ToArray();

        for (int p = 0; p < 10; p++)
        {
            // Five panels to a row: p = 7 is column 2, row 1, so it sits at (-560 + 460, 200 -
            // 150) = (-100, 50).
            RectTransform panel = Panel(root.Transform, new Vector2(-560 + p % 5 * 230, 200 - p / 5 * 150), new Vector2(220, 140));
            for (int i = 0; i < Images / 10; i++)
            {
                var o = new SceneObject("img", ui: true);
                o.Transform.SetParent(panel, false);
                // Ten columns and five rows: i = 37 lands at (-100 + 7 * 22, 60 - 3 * 26) = (54,
                // -18). The 22 by 26 steps exceed the 20 by 20 size, so neighbours do not overlap.
                o.RectTransform.AnchoredPosition = new Vector2(-100 + i % 10 * 22, 60 - i / 10 * 26);
                o.RectTransform.SizeDelta = new Vector2(20, 20);
                o.AddComponent<Image>().Sprite = sprites[i % 4];
            }
        }
        for (int p = 0; p < 4; p++)
        {
            RectTransform panel = Panel(root.Transform, new Vector2(-480 + p * 320, -200), new Vector2(310, 300));
            for (int i = 0; i < Texts / 4; i++)
            {
                var o = new SceneObject("text", ui: true);
                o.Transform.SetParent(panel, false);
                // Two columns of 25 rows: i = 7 lands at (75, 140 - 3 * 11) = (75, 107).
                o.RectTransform.AnchoredPosition = new Vector2(i % 2 * 150 - 75, 140 - i / 2 * 11);
                o.RectTransform.SizeDelta = new Vector2(150, 12);
                Text t = o.AddComponent<Text>();
                t.FontSize = 10;
                // Every third text mixes Chinese with digits: i = 6 ends in 222, while i = 7 reads
                // "Win 8638".
                t.Value = i % 3 == 0 ? "奖金 " + (i * 37) : "Win " + (i * 1234);
            }
        }
    }

    private static RectTransform Panel(Transform parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject("panel", ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        return o.RectTransform;
    }

    // the same quads the UI drew, as raw Raylib calls from textures of the same pixels
    private void CaptureQuads()
    {
        // Rendering without another step records the scene exactly as the first frame laid it out.
        var recorder = new HeadlessGraphics(1920, 1080);
        var rawOf = new Dictionary<ImageData, RlTexture>();
        recorder.BeginFrame(Norva.Engine.Color.Black);
        _pass.Render(_engine.Loop, recorder);
        recorder.EndFrame();
        var pixels = new Dictionary<ITextureHandle, ImageData>();
        foreach (Texture2D t in AllTextures())
        {
            // The handle is asked of the same recorder that took the calls, since c.Texture is
            // looked up by that handle below.
            pixels[t.GetHandle(recorder)] = t.Image;
        }
        foreach (DrawCall c in recorder.LastFrameCalls)
        {
            // Calls of another kind, or with a texture that no graphic reports as its main one,
            // have no known pixels and are left out.
            if (c.Kind != DrawKind.Texture || !pixels.TryGetValue(c.Texture, out ImageData image))
            {
                continue;
            }
            // Quads that share an image share one upload, so the baseline switches textures no
            // more often than the recorded order asks.
            if (!rawOf.TryGetValue(image, out RlTexture raw))
            {
                raw = Upload(image);
                rawOf[image] = raw;
                _rawTextures.Add(raw);
            }
            _quads.Add((raw, new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height), new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), new RlColor(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8)));
        }
        // Keeps the baseline from being timed on a scene that is largely missing: the least
        // accepted is 500 + 200 * 4 = 1300 quads.
        if (_quads.Count < Images + Texts * 4)
        {
            throw new InvalidOperationException("the scene drew only " + _quads.Count + " quads");
        }
    }

    /// <summary>
    /// OfType drops graphics with a null texture or one of another type, and Distinct reduces the
    /// many images on one sheet to a single entry.
    /// </summary>
    private static IEnumerable<Texture2D> AllTextures() =>
        SceneObject.FindObjectsOfType<Graphic>().Select(g => g.MainTexture).OfType<Texture2D>().Distinct();

    private static unsafe RlTexture Upload(ImageData image)
    {
        // Pinned because Raylib reads the managed array through a raw pointer; the load copies the
        // pixels to the GPU, so the pin can end with this block.
        fixed (byte* p = image.Rgba)
        {
            var raw = new Raylib_cs.Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture t = Raylib.LoadTextureFromImage(raw);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        // The same begin and end calls as in UiRenderPass, so the two differ only in how the quads
        // are issued.
        _graphics.BeginFrame(Norva.Engine.Color.Black);
        foreach (var (texture, source, dest, color) in _quads)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
        }
        _graphics.EndFrame();
    }

    [Benchmark]
    public void UiRenderPass()
    {
        _graphics.BeginFrame(Norva.Engine.Color.Black);
        // No step comes before this, so the pass draws the state left by the last one.
        _pass.Render(_engine.Loop, _graphics);
        _graphics.EndFrame();
    }

    [Benchmark]
    public void UiLoopFrame() => _engine.Loop.Step(1f / 60f);

    /// <summary>The UI layer's own work: the same pass into a backend that only records the calls.</summary>
    [Benchmark]
    public void UiRenderPassCpuOnly()
    {
        _recorder.BeginFrame(Norva.Engine.Color.Black);
        _pass.Render(_engine.Loop, _recorder);
        _recorder.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading needs the window's graphics context, so it comes before the window closes.
        foreach (RlTexture t in _rawTextures)
        {
            Raylib.UnloadTexture(t);
        }
        UISystem.Reset();
        _engine.Dispose();
        _graphics.Dispose();
        _window.Close();
    }
}
