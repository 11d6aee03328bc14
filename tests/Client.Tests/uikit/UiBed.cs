/*
 * Gives UI tests a small running UI without a window. The constructor creates the engine on
 * headless graphics and input, installs the UI on its loop and only then builds the canvas. Tests
 * add widgets with Add, then call Step or a pointer method and read the result from the exposed
 * objects.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

/// <summary>A headless loop of a given screen size with the UI installed, one canvas at 1280 x 720 and a scripted pointer.</summary>
internal sealed class UiBed : IDisposable
{
    public UiBed(int width = 1280, int height = 720)
    {
        Graphics = new HeadlessGraphics(width, height);
        Input = new HeadlessInput();
        Engine = StepEngine.Create(Graphics, Input);
        Events = UISystem.Install(Engine.Loop);
        var root = new SceneObject("Canvas", ui: true);
        Canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;
    }

    public HeadlessGraphics Graphics { get; }
    public HeadlessInput Input { get; }
    public StepEngine Engine { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }

    /// <summary>
    /// Without a parent the object goes under the canvas. Position and size are set before the
    /// component is added, so it starts out with its final rectangle.
    /// </summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform parent = null) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        o.RectTransform.AnchoredPosition = position;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>Window pixel of a canvas point (units from the canvas centre, y up).</summary>
    public Vector2 Pixel(Vector2 canvasPoint)
    {
        // Pixel y runs downwards, hence the minus. At 1280 x 720 and scale 1, canvas point (100,
        // 50) becomes pixel (740, 310).
        float s = Canvas.ScaleFactor;
        return new Vector2(Graphics.Width / 2f + canvasPoint.X * s, Graphics.Height / 2f - canvasPoint.Y * s);
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames);

    public void Move(Vector2 pixel)
    {
        Input.MovePointer(pixel);
        Step();
    }

    /// <summary>
    /// Press and release take a frame each, so a click is Down followed by Up.
    /// </summary>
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

    public void Dispose()
    {
        UISystem.Reset();
        Engine.Dispose();
    }
}
