using Norva.Engine;
using Xunit;

namespace Norva.Testing.Drawing;

/// <summary>The name of the one non-parallel collection that every drawing test joins.</summary>
public static class DrawingCollection
{
    public const string Name = "Drawing";
}

/// <summary>Where drawing tests stand: whether a display exists, and where the screenshots they keep go.</summary>
public static class DrawingEnvironment
{
    private static readonly Lazy<bool> Display = new(() => DisplayProbe.HasDisplay());

    /// <summary>True when an X connection opens; checked once per process.</summary>
    public static bool HasDisplay => Display.Value;

    /// <summary>$NORVA_SCREENSHOTS, else TestResults/screenshots beside the test assembly.</summary>
    public static string ScreenshotFolder
    {
        get
        {
            string configured = Environment.GetEnvironmentVariable("NORVA_SCREENSHOTS");
            return string.IsNullOrWhiteSpace(configured)
                ? Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots")
                : Path.GetFullPath(configured);
        }
    }

    /// <summary>A path in the screenshot folder; the folder is made, the name is kept to a plain file name.</summary>
    public static string ScreenshotPath(string name)
    {
        string folder = ScreenshotFolder;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, Path.GetFileName(name));
    }
}

/// <summary>
/// Collection fixture of the drawing tests: one render thread with a hidden window of <see cref="Width"/> x
/// <see cref="Height"/>. xunit builds it even when every test is skipped, so without a display it opens nothing.
/// </summary>
public sealed class DrawingFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly RenderThread _render;

    public DrawingFixture()
    {
        if (DrawingEnvironment.HasDisplay)
        {
            _render = new RenderThread(Width, Height);
        }
    }

    public bool HasDisplay => _render != null;

    public string ScreenshotFolder => DrawingEnvironment.ScreenshotFolder;

    public string ScreenshotPath(string name) => DrawingEnvironment.ScreenshotPath(name);

    /// <summary>The hidden window the graphics draw into (for a run whose screen turns); use it on the render thread only.</summary>
    public RaylibWindow Window => Render.Window;

    public T Run<T>(Func<RaylibGraphics, T> work) => Render.Run(work);

    public void Run(Action<RaylibGraphics> work) => Render.Run(work);

    /// <summary>Runs the work with the window at another size (a portrait game), then gives the window its own size back.</summary>
    public T Run<T>(int width, int height, Func<RaylibGraphics, T> work) => Render.Run(g =>
    {
        Render.Window.SetSize(width, height);
        try
        {
            return work(g);
        }
        finally
        {
            Render.Window.SetSize(Width, Height);
        }
    });

    public void Dispose() => _render?.Dispose();

    private RenderThread Render => _render ?? throw new InvalidOperationException("no display: drawing tests should have been skipped");
}

/// <summary>A fact that is skipped when no X display can be opened.</summary>
public sealed class DrawingFactAttribute : FactAttribute
{
    public DrawingFactAttribute()
    {
        if (!DrawingEnvironment.HasDisplay)
        {
            Skip = DrawingSkip.Reason;
        }
    }
}

/// <summary>A theory that is skipped when no X display can be opened.</summary>
public sealed class DrawingTheoryAttribute : TheoryAttribute
{
    public DrawingTheoryAttribute()
    {
        if (!DrawingEnvironment.HasDisplay)
        {
            Skip = DrawingSkip.Reason;
        }
    }
}

internal static class DrawingSkip
{
    public const string Reason = "no X display (drawing tests run under xvfb-run -a)";
}
