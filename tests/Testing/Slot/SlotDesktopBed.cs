using System.Numerics;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.slot;

namespace Norva.Testing;

/// <summary>
/// The desktop running a slot game of the default profile on free loopback ports (other runs on this machine may
/// hold the default ones), with its offline peer on a seed, its clock stepped by the test; the logged warnings and
/// errors are kept for the failure texts.
/// </summary>
public abstract class SlotDesktopBed : IDisposable
{
    public readonly TempBaseFolder Base = new();

    // the offline event peer runs on the machine's clock: the client's clock starts at the same time
    public readonly FakeClock Clock = new(DateTime.UtcNow);
    public readonly StringWriter Output = new();
    public readonly DesktopApp App;
    private readonly List<string> _log = new();

    /// <param name="game">The game to enter; null: the profile's own.</param>
    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="PlayScript"/>).</param>
    /// <param name="window">The window the graphics draw into, for a game that turns the screen (null: it keeps its size).</param>
    protected SlotDesktopBed(int seed, IGraphics graphics, string game = null, InputScript input = null, IWindow window = null)
    {
        App = DesktopApp.Create(new DesktopOptions { Headless = graphics == null, Graphics = graphics, Window = window, Clock = Clock, SlotSeed = seed, Profile = Profile(), Game = game, Input = input },
            Output, TextWriter.Null);
        App.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        Log.MessageReceived += OnLog;
    }

    private string Profile() => new FreePortProfile(Base, FreePair()).Path;

    private static int FreePair()
    {
        using SlotPeer probe = SlotPeer.Start();
        return probe.Port;
    }

    /// <summary>The game's screen is up with its grid.</summary>
    protected abstract bool GameUp();

    /// <summary>After every frame, while the offline peer runs.</summary>
    protected virtual void Watch()
    {
    }

    /// <summary>Frames until the condition holds or the client returned (a real-time bound for the sockets).</summary>
    /// <param name="dt">Seconds a frame; 0: as much as really went by (downloads take real time and the stall watch counts it).</param>
    public bool StepUntil(Func<bool> condition, double realSeconds = 30, float dt = 1f / 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realSeconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (App.Loop.QuitRequested || DateTime.UtcNow >= deadline)
            {
                return false;
            }
            float step = dt > 0 ? dt : Math.Max(0.001f, (float)watch.Elapsed.TotalSeconds);
            watch.Restart();
            Frame(step);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The desktop's own frames at 60 a second, each with the input script's actions for it, until the client returns
    /// to the host (true) or the real-time bound passes; <paramref name="watch"/> looks at the client after each frame.
    /// Until the game's screen is up the frames keep to the real clock, as a desktop's do: the packs download in real
    /// time and the loading watch counts game time, so frames run ahead of the downloads would report a stall.
    /// </summary>
    public bool PlayScript(double realSeconds, Action watch = null)
    {
        const float dt = 1f / 60;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realSeconds);
        var loading = System.Diagnostics.Stopwatch.StartNew();
        int loadingFrames = 0;
        bool up = false;
        while (!App.Loop.QuitRequested && DateTime.UtcNow < deadline)
        {
            up = up || GameUp();
            if (!up)
            {
                loadingFrames++;
                while (loading.Elapsed.TotalSeconds < loadingFrames * dt)
                {
                    Thread.Sleep(1);
                }
            }
            Clock.Advance(dt);
            App.Frame(dt);
            if (App.Offline?.Slot != null)
            {
                Watch();
            }
            watch?.Invoke();
            Thread.Sleep(1);
        }
        return App.Loop.QuitRequested;
    }

    public void Frames(int n, float dt = 1f / 10)
    {
        for (int i = 0; i < n; i++)
        {
            Frame(dt);
        }
    }

    private void Frame(float dt)
    {
        Clock.Advance(dt);
        App.Loop.Step(dt);
        if (App.Offline?.Slot != null)
        {
            Watch();
        }
    }

    /// <summary>
    /// Steps until the packs are in, the game's screen is up and the start-up splash has gone: the splash stays over the
    /// screen for its shortest showing, taking taps meant for the game, even once the screen is up beneath it.
    /// </summary>
    public void Entered()
    {
        if (!StepUntil(() => GameUp() && SplashGone(), 60, dt: 0))
        {
            throw new TimeoutException("the game did not come up\n" + Output + Logs());
        }
    }

    /// <summary>No start-up splash over the screen.</summary>
    public static bool SplashGone() => !(EngineObject.IsAlive(SplashPanel.GetInstance()) && SplashPanel.GetInstance().GameObject.ActiveInHierarchy);

    /// <summary>A press on the object's centre, let go a frame later, as a player's tap.</summary>
    public void Tap(RectTransform target) => Hold(target, 1);

    /// <summary>A press on the object's centre held for <paramref name="frames"/> frames of 0.1 s, then let go.</summary>
    public void Hold(RectTransform target, int frames)
    {
        Vector3[] corners = target.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        // root canvases lay out in screen pixels with y up from the bottom left; the pointer counts y down
        var at = new Vector2(centre.X, App.Loop.Window.Height - centre.Y);
        var input = (HeadlessInput)App.Loop.Input;
        input.SetPointer(at, true);
        Frames(frames);
        input.SetPointer(at, false);
        Frames(2);
    }

    public string Logs()
    {
        lock (_log)
        {
            return string.Join("\n", _log.TakeLast(40));
        }
    }

    /// <summary>The warnings and errors logged so far.</summary>
    public IReadOnlyList<string> Logged()
    {
        lock (_log)
        {
            return _log.ToArray();
        }
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Info)
        {
            return;
        }
        lock (_log)
        {
            _log.Add(kind + ": " + message);
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        App.Dispose();
        Base.Dispose();
    }
}
