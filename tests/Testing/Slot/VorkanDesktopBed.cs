using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.slot;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// The desktop running the default profile's Vorkan game on free loopback ports (other runs on this machine may
/// hold the default ones), its clock stepped by the test, with the peer's spins watched after every frame.
/// </summary>
public sealed class VorkanDesktopBed : IDisposable
{
    public readonly TempBaseFolder Base = new();

    // the offline event peer runs on the machine's clock: the client's clock starts at the same time
    public readonly FakeClock Clock = new(DateTime.UtcNow);
    public readonly StringWriter Output = new();
    public readonly DesktopApp App;
    private readonly List<string> _log = new();

    // each request as the peer met it: its game type and whether it asked for the next round of a cascade
    private readonly List<(int Type, bool NextRound)> _requests = new();
    private VorkanRound _lastFirst;

    /// <summary>Every spin as the peer decided it: rounds, spin win and spin multiplier.</summary>
    public readonly List<(int Rounds, long Win, int Multiple)> Spins = new();

    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="PlayScript"/>).</param>
    public VorkanDesktopBed(int seed, IGraphics graphics = null, InputScript input = null)
    {
        App = DesktopApp.Create(new DesktopOptions { Headless = graphics == null, Graphics = graphics, Clock = Clock, VorkanSeed = seed, Profile = Profile(), Input = input },
            Output, TextWriter.Null);
        App.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        Log.MessageReceived += OnLog;
        Peer.MessageReceived += (_, _, type, msg) =>
        {
            if (type != Vorkan_FactoryMessage.GAME_START_REQ_MSG)
            {
                return;
            }
            int offset = 0;
            RecordReader.TryRead(msg, msg.Length, ref offset, out GameStartReq req);
            lock (_requests)
            {
                _requests.Add((req.iGameType, Peer.Seat(Me).Unfinished));
            }
        };
    }

    public VorkanPeer Peer => (VorkanPeer)App.Offline.Slot;

    public static Vorkan_GameLogicMediator Mediator => Vorkan_GameLogicMediator.GetInstance();

    public static Vorkan_GameScene Scene => Vorkan_GameController.GetInstance().gameScene;

    public static Vorkan_PlayerNode Player => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Slot_Base_BottomPanel Bottom => Mediator.m_bottomPanel as Slot_Base_BottomPanel;

    public int Me => Player?.iUserID ?? 0;

    private string Profile()
    {
        return new FreePortProfile(Base).Path;
    }

    /// <summary>Spins started at the peer of that game type (0 paid, 1 free), next-round requests not counted.</summary>
    public int Started(int type)
    {
        lock (_requests)
        {
            return _requests.Count(r => r.Type == type && !r.NextRound);
        }
    }

    public bool AnyNextRound()
    {
        lock (_requests)
        {
            return _requests.Any(r => r.NextRound);
        }
    }

    /// <summary>The peer decides each spin whole when it starts: a new first round is a new spin.</summary>
    private void Watch() => Peer.Locked(() =>
    {
        VorkanSeat seat = Peer.Seat(Me);
        VorkanRound first = seat.Rounds.FirstOrDefault();
        if (first != null && !ReferenceEquals(first, _lastFirst))
        {
            _lastFirst = first;
            Spins.Add((seat.Rounds.Count, seat.Rounds[^1].SpinWin, seat.Rounds[^1].SpinMultiple));
        }
        return true;
    });

    /// <summary>Rounds of the current spin the peer has sent.</summary>
    public int RoundsSent() => Peer.Locked(() => Peer.Seat(Me).Sent);

    public bool PeerIdle() => Peer.Locked(() => !Peer.Seat(Me).Unfinished && Peer.Seat(Me).FreeTimes == 0);

    public static bool ClientIdle() => Player.pGameStatus == S_GameStatus.Idle && Player.iFreeTimes == 0;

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
    /// </summary>
    public bool PlayScript(double realSeconds, Action watch = null)
    {
        const float dt = 1f / 60;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realSeconds);
        while (!App.Loop.QuitRequested && DateTime.UtcNow < deadline)
        {
            Clock.Advance(dt);
            App.Frame(dt);
            if (App.Offline?.Slot != null && Player != null)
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
        if (App.Offline?.Slot != null && Player != null)
        {
            Watch();
        }
    }

    /// <summary>Steps until the packs are in and the game's screen is up.</summary>
    public void Entered()
    {
        Assert.True(StepUntil(() => Mediator.m_mainPanel != null && Mediator.m_mainPanel.GameObject.ActiveInHierarchy
            && Bottom != null && Bottom.GameObject.ActiveInHierarchy && Player?.m_szResult != null, 60, dt: 0),
            "the game did not come up\n" + Output + Logs());
    }

    /// <summary>A press on the object's centre, let go a frame later, as a player's tap.</summary>
    public void Tap(RectTransform target)
    {
        Vector3[] corners = target.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        // root canvases lay out in screen pixels with y up from the bottom left; the pointer counts y down
        var at = new Vector2(centre.X, App.Loop.Window.Height - centre.Y);
        var input = (HeadlessInput)App.Loop.Input;
        input.SetPointer(at, true);
        Frames(1);
        input.SetPointer(at, false);
        Frames(2);
    }

    /// <summary>Waits until the last spin's effects are over and taps SPIN until the peer starts a paid spin.</summary>
    public void Spin()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        int paid = Started(0);
        while (Started(0) == paid)
        {
            Assert.True(DateTime.UtcNow < deadline, "no spin after " + Spins.Count + ": " + string.Join(" ", Spins) + " client " + Player.pGameStatus
                + " free " + Player.iFreeTimes + " peer idle " + PeerIdle() + "\n" + Logs());
            StepUntil(() => PeerIdle() && ClientIdle(), 60);
            // the end of a spin's effects: nothing new for a while
            Frames(30);
            if (!PeerIdle() || !ClientIdle())
            {
                continue;
            }
            Tap(Bottom.m_btnSpin.RectTransform);
            StepUntil(() => Started(0) > paid, 10);
        }
    }

    public string Logs()
    {
        lock (_log)
        {
            return string.Join("\n", _log.TakeLast(40));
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
