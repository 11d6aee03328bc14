using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Vorkan from the desktop's default profile: the client's entry starts the game's scene, which loads its six packs
/// from the desktop's own resource peer and plays against the offline Vorkan peer over TCP.
/// </summary>
public sealed class DesktopVorkanTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    // the offline event peer runs on the machine's clock: the client's clock starts at the same time
    private readonly FakeClock _clock = new(DateTime.UtcNow);
    private readonly List<string> _log = new();

    public void Dispose() => _base.Dispose();

    /// <summary>
    /// The default profile's game and player on free loopback ports (other runs on this machine may hold the default
    /// ones): the game server, and in the writable folder the server profile and the slot server profile.
    /// </summary>
    private string Profile()
    {
        int game = FreePair();
        int[] http = { FreePort(), FreePort(), FreePort() };
        string writable = Path.Combine(_base.Root, "cache");
        string server = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "norva_server.conf"))
            .Replace("127.0.0.1:8800", "127.0.0.1:" + http[0]).Replace("127.0.0.1:8801", "127.0.0.1:" + http[1]);
        _base.Write("cache/norva_server.conf", server);
        _base.Write("cache/slot_common_res/slot_server.conf", "[release]\nslot_act_http_url = http://127.0.0.1:" + http[2] + "/api\n");
        string profile = File.ReadAllText(StartProfile.DefaultPath)
            .Replace("\"port\": 8802", "\"port\": " + game).Replace("\"port2\": 8802", "\"port2\": " + game)
            .Replace("\"resourceUrls\": [\"http://127.0.0.1:8800/\"]", "\"resourceUrls\": []")
            .Replace("\"hostFolders\": { \"resources\": \"\", \"writable\": \"\" }", "\"hostFolders\": { \"resources\": \"\", \"writable\": \"" + writable + "\" }");
        return _base.Write("profile.json", profile);
    }

    private static int FreePair()
    {
        using SlotPeer probe = SlotPeer.Start();
        return probe.Port;
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private DesktopApp Create(StringWriter output, int seed = OfflinePeers.VORKAN_SEED)
    {
        var app = DesktopApp.Create(new DesktopOptions { Headless = true, Clock = _clock, VorkanSeed = seed, Profile = Profile() }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        return app;
    }

    /// <summary>Frames on the fake clock until the condition holds or the client returned (a real-time bound for the sockets).</summary>
    /// <param name="dt">Seconds a frame; 0: as much as really went by (downloads take real time and the stall watch counts it).</param>
    private bool StepUntil(DesktopApp app, Func<bool> condition, double realSeconds = 30, float dt = 1f / 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realSeconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (app.Loop.QuitRequested || DateTime.UtcNow >= deadline)
            {
                return false;
            }
            float step = dt > 0 ? dt : Math.Max(0.001f, (float)watch.Elapsed.TotalSeconds);
            watch.Restart();
            _clock.Advance(step);
            app.Loop.Step(step);
            _everyFrame?.Invoke();
            Thread.Sleep(1);
        }
        return true;
    }

    private static Vorkan_GameScene Scene => Vorkan_GameController.GetInstance().gameScene;

    private string Logs()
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

    /// <summary>A component of game code whose update fails once it is told to.</summary>
    private sealed class Thrower : Component
    {
        public bool Armed;

        public override void Update()
        {
            if (Armed)
            {
                Armed = false;
                CheckAttachActCoin();
            }
        }

        private static void CheckAttachActCoin() => throw new InvalidOperationException("coin step failed");
    }

    [Fact]
    public void An_exception_in_game_code_returns_with_A4_and_the_games_report_while_warnings_and_errors_do_not()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output);
        Assert.True(StepUntil(app, () => Scene != null && Scene.m_sceneInitInfo != null, dt: 0), output.ToString());
        Thrower thrower = Scene.GameObject.AddComponent<Thrower>();

        Log.Warning("a warning");
        Log.Error("an error");
        Assert.False(StepUntil(app, () => false, realSeconds: 1, dt: 0));
        Assert.False(app.Loop.QuitRequested, output.ToString());

        Vorkan_GlobalParams.ms_iExceptionTag_ActCoin = 3;
        thrower.Armed = true;
        Assert.False(StepUntil(app, () => false, realSeconds: 5, dt: 0));

        Assert.True(app.Loop.QuitRequested);
        Assert.Equal(BackRecordReport.ExitErrorReturn, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\nharap coba ulang beberapa saat lagi.\\n[Err A4]", text);
        Assert.True(text.Contains("characters): [80][3]InvalidOperationException: coin step failed", StringComparison.Ordinal), text);
    }

    private static Vorkan_GameLogicMediator Mediator => Vorkan_GameLogicMediator.GetInstance();

    /// <summary>A press on the object's centre, let go a frame later, as a player's tap.</summary>
    private void Tap(DesktopApp app, RectTransform target)
    {
        Vector3[] corners = target.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        // root canvases lay out in screen pixels with y up from the bottom left; the pointer counts y down
        var at = new Vector2(centre.X, 720 - centre.Y);
        var input = (HeadlessInput)app.Loop.Input;
        input.SetPointer(at, true);
        Frames(app, 1);
        input.SetPointer(at, false);
        Frames(app, 2);
    }

    private void Frames(DesktopApp app, int n, float dt = 1f / 10)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(dt);
            app.Loop.Step(dt);
            _everyFrame?.Invoke();
        }
    }

    // what a test watches after every frame
    private Action _everyFrame;

    private static string Under(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(at, hits);
        return string.Join(",", hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Ten_paid_spins_with_a_cascade_and_a_free_series_then_the_event_board_and_the_exit_with_the_peers_balance()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output);
        Log.MessageReceived += OnLog;
        try
        {
            var peer = (VorkanPeer)app.Offline.Slot;
            Slot_Base_BottomPanel Bottom() => Mediator.m_bottomPanel as Slot_Base_BottomPanel;
            Assert.True(StepUntil(app, () => Mediator.m_mainPanel != null && Mediator.m_mainPanel.GameObject.ActiveInHierarchy
                && Bottom() != null && Bottom().GameObject.ActiveInHierarchy && GDUtil.MyPlay<Vorkan_PlayerNode>()?.m_szResult != null, 60, dt: 0),
                "the game did not come up\n" + output + Logs());
            Assert.Equal(6, Scene.m_iCurAssetLoadNum);
            int me = GDUtil.MyPlay<Vorkan_PlayerNode>().iUserID;

            // the peer decides each spin whole when it starts: a new first round is a new spin
            var spins = new List<(int Rounds, long Win, int Multiple)>();
            VorkanRound last = null;
            bool NewSpin() => peer.Locked(() =>
            {
                // one read under the peer's lock: the spin and its type together
                VorkanSeat seat = peer.Seat(me);
                VorkanRound first = seat.Rounds.FirstOrDefault();
                if (first == null || ReferenceEquals(first, last))
                {
                    return false;
                }
                last = first;
                spins.Add((seat.Rounds.Count, seat.Rounds[^1].SpinWin, seat.Rounds[^1].SpinMultiple));
                return true;
            });
            _everyFrame = () => NewSpin();
            bool PeerIdle() => peer.Locked(() => !peer.Seat(me).Unfinished && peer.Seat(me).FreeTimes == 0);
            bool ClientIdle() => GDUtil.MyPlay<Vorkan_PlayerNode>().pGameStatus == S_GameStatus.Idle && GDUtil.MyPlay<Vorkan_PlayerNode>().iFreeTimes == 0;

            // each request as the peer met it: its game type and whether it asked for the next round of a cascade
            var received = new List<(int Type, bool NextRound)>();
            peer.MessageReceived += (_, _, type, msg) =>
            {
                if (type != Vorkan_FactoryMessage.GAME_START_REQ_MSG)
                {
                    return;
                }
                int offset = 0;
                RecordReader.TryRead(msg, msg.Length, ref offset, out GameStartReq req);
                lock (received)
                {
                    received.Add((req.iGameType, peer.Seat(me).Unfinished));
                }
            };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            int Started(int type)
            {
                lock (received)
                {
                    return received.Count(r => r.Type == type && !r.NextRound);
                }
            }
            while (Started(0) < 10)
            {
                Assert.True(DateTime.UtcNow < deadline, "spins stalled after " + spins.Count + ": " + string.Join(" ", spins) + " client " + GDUtil.MyPlay<Vorkan_PlayerNode>().pGameStatus
                    + " free " + GDUtil.MyPlay<Vorkan_PlayerNode>().iFreeTimes + " peer idle " + PeerIdle() + " box " + SceneObject.Find("Vorkan_MsgBoxPanel")?.GetComponent<Slot_Base_MsgBoxPanel>()?.m_textMsg?.Value + " under " + Under(new Vector2(1175, 79)) + " money " + GDUtil.MyPlay<Vorkan_PlayerNode>().iMoney + "\n" + Logs());
                // free spins start on their own; a paid one waits for the player
                StepUntil(app, () => NewSpin() || (PeerIdle() && ClientIdle()), 60);
                if (!PeerIdle() || !ClientIdle())
                {
                    continue;
                }
                // the end of a spin's effects: nothing new for a while
                Frames(app, 30);
                if (NewSpin() || !PeerIdle() || !ClientIdle())
                {
                    continue;
                }
                Tap(app, Bottom().m_btnSpin.RectTransform);
                StepUntil(app, NewSpin, 10);
            }
            Assert.True(StepUntil(app, () => PeerIdle() && ClientIdle(), 60));
            Frames(app, 100);

            // ten paid spins, a cascade among them, and a whole free series in between
            Assert.Equal(10, Started(0));
            Assert.Contains(spins, s => s.Rounds > 1);
            Assert.Contains(received, r => r.NextRound);
            Assert.True(Started(1) >= VorkanPeer.FREE_GAMES, string.Join(" ", spins));
            long balance = peer.Locked(() => peer.Player(me).Account.Money);
            Assert.Equal(balance, GDUtil.MyPlay<Vorkan_PlayerNode>().iMoney);

            // the treasure-dig board opens from its entry and closes again
            var enter = (Ithd_EnterPanel)Mediator.m_ithdEnterPanel;
            Tap(app, enter.m_btnIthd.RectTransform);
            var board = (Ithd_MainPanel)Mediator.m_ithdMainPanel;
            Assert.True(StepUntil(app, () => board != null && board.GameObject.ActiveInHierarchy || (board = (Ithd_MainPanel)Mediator.m_ithdMainPanel) != null && board.GameObject.ActiveInHierarchy, 20), Logs());
            Frames(app, 60);
            Tap(app, board.m_btnCloseIthd.RectTransform);
            Assert.True(StepUntil(app, () => !board.GameObject.ActiveInHierarchy, 20));

            // leaving asks first; the back record carries the balance the peer booked
            InsideMsgUtil.SendInsideMsg("exit", null);
            Frames(app, 5);
            var box = (Slot_Base_MsgBoxPanel)SceneObject.Find("Vorkan_MsgBoxPanel").GetComponent<Slot_Base_MsgBoxPanel>();
            Tap(app, box.m_btnConfirm.RectTransform);
            Assert.False(StepUntil(app, () => false, 10));

            Assert.True(app.Loop.QuitRequested, Logs());
            Assert.Equal(BackRecordReport.ExitNormal, app.ExitCode);
            string text = output.ToString();
            Assert.Contains("  scene: 0 (lobby)", text);
            Assert.Contains("  balance: " + balance, text);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }
}
