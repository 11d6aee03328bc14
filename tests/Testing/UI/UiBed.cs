using System.Numerics;
using Norva.Engine.UI;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>A headless loop with the UI installed, one scaled canvas and a scripted pointer.</summary>
public sealed class UiBed : IDisposable
{
    public UiBed(int width = 1280, int height = 720, bool rasterize = false, Vector2? reference = null)
    {
        Graphics = new HeadlessGraphics(width, height, rasterize);
        Input = new HeadlessInput();
        Engine = StepEngine.Create(Graphics, Input);
        Events = UISystem.Install(Engine.Loop);
        var root = new SceneObject("Canvas", ui: true);
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = reference ?? new Vector2(1280, 720);
        Scaler.MatchWidthOrHeight = 1f;
    }

    public HeadlessGraphics Graphics { get; }
    public HeadlessInput Input { get; }
    public StepEngine Engine { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }

    /// <summary>A UI child at an anchored position (canvas units from the parent's centre) with a size.</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform parent = null) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        o.RectTransform.AnchoredPosition = position;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>A screen point (window pixels, y down) of a canvas point (units from the canvas centre, y up).</summary>
    public Vector2 Pixel(Vector2 canvasPoint)
    {
        float s = Canvas.ScaleFactor;
        return new Vector2(Graphics.Width / 2f + canvasPoint.X * s, Graphics.Height / 2f - canvasPoint.Y * s);
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames);

    public void Move(Vector2 pixel)
    {
        Input.MovePointer(pixel);
        Step();
    }

    public void Down(Vector2 pixel)
    {
        Input.SetPointer(pixel, true);
        Step();
    }

    public void Up(Vector2 pixel)
    {
        Input.SetPointer(pixel, false);
        Step();
    }

    public void Click(Vector2 pixel)
    {
        Down(pixel);
        Up(pixel);
    }

    public void Dispose() => Engine.Dispose();
}
