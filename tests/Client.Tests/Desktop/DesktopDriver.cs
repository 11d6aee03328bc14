using System.Numerics;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>A desktop run stepped as a real 60 fps run on a fake clock, with the pointer tapping what a player taps.</summary>
internal sealed class DesktopDriver
{
    // frames of a real 60 fps run: a scene's loading watchdog counts game time, so a test that races the clock far
    // ahead of the real downloads trips it
    public const float Dt = 1f / 60f;

    private readonly DesktopApp _app;
    private readonly FakeClock _clock;

    public DesktopDriver(DesktopApp app, FakeClock clock)
    {
        _app = app;
        _clock = clock;
    }

    public bool StepUntil(Func<bool> done, double seconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done() && !_app.Loop.QuitRequested && DateTime.UtcNow < deadline)
        {
            _clock.Advance(Dt);
            _app.Loop.Step(Dt);
            Thread.Sleep(1);
        }
        return done();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(Dt);
            _app.Loop.Step(Dt);
        }
    }

    public void Tap(Transform target)
    {
        var input = (HeadlessInput)_app.Loop.Input;
        Vector2 at = OnScreen((RectTransform)target).Centre;
        input.SetPointer(at, true);
        Frames(1);
        input.SetPointer(at, false);
        Frames(2);
    }

    // root canvases lay out in screen pixels with y up from the bottom left; the pointer counts y down
    public (Vector2 Centre, Vector2 Size) OnScreen(RectTransform rect)
    {
        Vector3[] corners = rect.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        return (new Vector2(centre.X, _app.Loop.Window.Height - centre.Y), new Vector2(corners[2].X - corners[0].X, corners[2].Y - corners[0].Y));
    }
}
