using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's offline eight-ball run: the lobby, a room, a whole frame against the table peer's own player with
/// the person's shots pulled on the power slider with the pointer, the result panel's back button, the lobby again and the host's back record.
/// </summary>
public sealed class DesktopEightBallTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly FakeClock _clock = new();
    private readonly List<string> _log = new();
    public void Dispose() => _base.Dispose();

    [Fact]
    public void Game_33_plays_a_whole_frame_against_the_peers_player_and_returns_with_the_peers_balance()
    {
        var output = new StringWriter();
        using DesktopApp app = DesktopApp.Create(new DesktopOptions { Headless = true, Game = "33", Clock = _clock, TableSeed = 5, Profile = new FreePortProfile(_base).Path }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        Log.MessageReceived += OnLog;
        try
        {
            // a player who has played before and been through the tutorial: the lobby does not seat him by itself
            Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
            Prefs.SetInt(string.Format(CultureInfo.InvariantCulture, BLD_LobbyLayer.KEY_8BALL_FIRST_LOADED, 10001), 1);
            Assert.True(Driver(app).StepUntil(RoomsListed), Why(output));
            // the lobby's eight-ball button, once its opening has let go of the touch blocker, and the first room's card
            BLD_LobbyLayer lobby = BLD_LogicMediator.GetInstance().m_lobbyMainUI;
            Assert.True(Driver(app).StepUntil(() => !TransformUtil.getChildObj(lobby, "BtnDisTouch").ActiveInHierarchy, 10), "the lobby stays blocked\n" + Why(output));
            var b8 = (RectTransform)TransformUtil.getChildTrans(lobby, "Games/btn_8ball");
            Driver(app).Tap(b8);
            BLD_RoomListLayer list = BLD_LogicMediator.GetInstance().m_roomListLayer;
            Assert.True(Driver(app).StepUntil(() => list.GameObject.ActiveInHierarchy && list.m_roomItems.Any(r => r?.m_roomInfo != null), 10), "no room list\n" + Why(output));
            Assert.True(Driver(app).StepUntil(() => !list.m_goDisTouchLayer.ActiveInHierarchy, 10), "the room list stays blocked\n" + Why(output));
            // the first room whose limits fit the profile's million coins
            BLD_RoomItem room = list.m_roomItems.First(r => r?.m_roomInfo != null && BLD_RoomListLayer.Fits(r.m_roomInfo, GDUtil.myPlay.iMoney));
            Driver(app).Tap(TransformUtil.getChildTrans(room, "btn_room"));

            Assert.True(Driver(app).StepUntil(() => EB_LogicMediator.gameLogicMediator?.m_physics != null), "no table\n" + Why(output));
            int shots = 0;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (!Ended())
            {
                Assert.True(DateTime.UtcNow < deadline, "the frame did not end after " + shots + " own shots\n" + State(app) + Why(output));
                Driver(app).StepUntil(() => Ended() || MyAim(), 30);
                if (MyAim())
                {
                    Shoot(app);
                    shots++;
                    Assert.True(Driver(app).StepUntil(() => EB_LogicMediator.gameLogicMediator.m_eTurnPhase != EB_LogicMediator.TurnPhase.AIMING, 5),
                        "the power slider's release did not strike\n" + State(app) + Why(output));
                }
            }
            // the peer's player's aim, placements, requests and results were all taken by the person's client
            lock (_log)
            {
                Assert.DoesNotContain(_log, l => !l.StartsWith("Info", StringComparison.Ordinal) && (l.Contains(" ignored", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal)));
            }
            EightBallPeer peer = app.Offline.EightBall;
            Assert.Equal(5, peer.Seed);
            Assert.True(peer.Locked(() => peer.HousePlayers.Single().Shots) > 0, "the peer's player never shot");
            EB_TableItem table = Table();
            int me = table.iMyServerTablePos;
            var result = XConvert.ToObject<EB_GameResultServerDef>(table.m_msgResult_orgMsg);
            Assert.InRange(result.cWinPos, 0, 1);
            // seed 5 gives the person turns: every one of them was played through the slider
            Assert.True(shots > 0, "the person never shot");
            int userID = GlobeData.GetInstance().GetNorvaUserLoginData().iUserID;
            long balance = peer.Locked(() => peer.Account(userID).Money);
            Assert.Equal(balance, result.liNewMoney[me]);
            Assert.Equal(result.cWinPos == me ? 1000 : -1000, result.liMoneyResult[me]);

            // the result panel's way out: its back button to the lobby, where the peer's player has left the table with the person
            EB_GameResult panel = null;
            Assert.True(Driver(app).StepUntil(() => (panel = SceneObject.FindObjectOfType<EB_GameResult>()) != null && panel.IsShow() && panel.m_goBtnLayer.ActiveInHierarchy, 30),
                "no result panel\n" + State(app) + Why(output));
            Driver(app).Tap(TransformUtil.getChildTrans(panel, "root/Btn_back"));
            Assert.True(Driver(app).StepUntil(() => app.Loop.Scenes.ActiveScene?.Name == BLD_GameScene.SCENE_NAME && RoomsListed()), "not back in the lobby\n" + Why(output));
            Assert.True(Driver(app).StepUntil(() => peer.Locked(() => peer.Rooms.Count == 0 && peer.HousePlayers.All(h => h.Gone))), "the peer's player stayed at the table");

            // and from the lobby to the host, with the balance the peer holds
            BLD_LogicMediator.GetInstance().QuitGame();
            Assert.True(Driver(app).StepUntil(() => app.Loop.QuitRequested), "no return to the host\n" + Why(output));
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("  balance: " + balance + "\n", output.ToString().Replace("\r", "", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    /// <summary>
    /// The shipped billiards script on a device that has played before (the window test plays it from a fresh one):
    /// it picks the game and a room itself, finds no tutorial, and every own shot it strikes lies on the line chosen.
    /// </summary>
    [Fact]
    public void The_billiards_script_plays_from_a_used_device_aims_every_own_shot_on_its_chosen_line_and_returns_to_the_host()
    {
        var output = new StringWriter();
        var options = new DesktopOptions
        {
            Headless = true, Game = "33", Clock = _clock, TableSeed = 1, Profile = new FreePortProfile(_base).Path, Input = InputScript.Load(BilliardsWindowTests.ScriptPath()),
        };
        using DesktopApp app = DesktopApp.Create(options, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
        Prefs.SetInt(string.Format(CultureInfo.InvariantCulture, BLD_LobbyLayer.KEY_8BALL_FIRST_LOADED, 10001), 1);
        bool guided = false;
        // how far off the chosen line the cue lay in the last frame of each own turn's aiming, degrees
        var offLine = new List<float>();
        float off = float.NaN;
        bool aiming = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!app.Loop.QuitRequested && DateTime.UtcNow < deadline)
        {
            guided |= EB_GuideLayer.IsShowingGuide();
            bool now = ScriptConditions.Holds("turn");
            if (now)
            {
                off = app.Aim?.Dir is { } dir && EB_LogicMediator.gameLogicMediator.m_3DScene.Stick is { } stick
                    ? Degrees(stick.Position - PhysicsManager.Instance.GetBallByID(0).Body.Position, -dir) : float.NaN;
            }
            else if (aiming)
            {
                offLine.Add(off);
            }
            aiming = now;
            _clock.Advance(DesktopDriver.Dt);
            app.Frame(DesktopDriver.Dt);
            Thread.Sleep(1);
        }

        Assert.True(app.Loop.QuitRequested, "no return to the host after " + offLine.Count + " own shots\n" + Why(output));
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("  balance: ", output.ToString());
        Assert.False(guided, "the tutorial showed again");
        Assert.NotEmpty(offLine);
        Assert.All(offLine, d => Assert.InRange(d, 0f, 0.05f));
    }

    // the angle between two directions on the cloth
    private static float Degrees(Vector3 a, Vector3 b)
    {
        float cos = Vector3.Dot(Vector3.Normalize(a with { Y = 0f }), Vector3.Normalize(b with { Y = 0f }));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    private DesktopDriver Driver(DesktopApp app) => new(app, _clock);

    private string Why(StringWriter output)
    {
        lock (_log)
        {
            return output + "\n" + string.Join("\n", _log.Where(l => !l.StartsWith("Info: Socket", StringComparison.Ordinal) && !l.Contains("testNetDealyTime", StringComparison.Ordinal)).Where(l => !l.Contains("SetCurrentProcess", StringComparison.Ordinal)).TakeLast(300));
        }
    }

    private static string State(DesktopApp app)
    {
        EightBallPeer peer = app.Offline.EightBall;
        return peer.Locked(() =>
        {
            var room = peer.Rooms.OfType<EightBallRoom>().FirstOrDefault();
            var house = peer.HousePlayers.FirstOrDefault();
            return "room: shooter " + room?.Shooter + ", shots " + room?.ShotCount + ", playing " + room?.Playing + "; house: shots " + house?.Shots + " seat " + house?.Seat
                + "; mediator " + EB_LogicMediator.gameLogicMediator?.m_eTurnPhase + ", my seat " + Table()?.iMyServerTablePos
                + ", camera " + (EB_LogicMediator.gameLogicMediator?.m_cameraController != null) + ", 3d " + (EB_LogicMediator.gameLogicMediator?.m_3DScene != null)
                + ", stick " + (EB_LogicMediator.gameLogicMediator?.m_3DScene?.Stick != null) + ", showing " + PhysicsManager.Instance?.m_bIsSyncToRender + ", moving " + PhysicsManager.Instance?.InMove + "\n";
        });
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        lock (_log)
        {
            _log.Add(kind + ": " + message);
        }
    }

    private static bool Ended() => Table() is { } table && table.GameState == A_GAME_STATE.A_ONE_GAME_END && table.m_msgResult_orgMsg != null;

    // the person's open turn, with the shot controls up
    private static bool MyAim()
    {
        EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
        return m != null && Table() is { } table && table.IsSelfNowShootPlayer() && m.m_eTurnPhase == EB_LogicMediator.TurnPhase.AIMING
            && m.m_gameMainUI is EB_GameMainUI ui && ui.m_goShootControll != null && ui.m_goShootControll.ActiveInHierarchy;
    }

    /// <summary>
    /// Straight at the first ball the rules let the person aim at, then the power slider pulled down with the
    /// pointer and let go, as a player does.
    /// </summary>
    private void Shoot(DesktopApp app)
    {
        EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
        PhysicsManager pm = PhysicsManager.Instance;
        Vector3 white = pm.GetBallByID(0).Body.Position;
        Vector3 target = pm.GetOneAimBall();
        Vector3 dir = target == Vector3.Zero ? Vector3.UnitX : target - white;
        m.m_3DScene.Stick.SetAimDir(Vector3.Normalize(dir with { Y = 0f }), false, false);
        var power = (RectTransform)((EB_GameMainUI)m.m_gameMainUI).m_goShootControll.Transform.Find("Power");
        (Vector2 centre, Vector2 size) = Driver(app).OnScreen(power);
        var input = (HeadlessInput)app.Loop.Input;
        input.SetPointer(centre, true);
        Driver(app).Frames(2);
        input.SetPointer(centre + new Vector2(0f, size.Y * 0.2f), true);
        Driver(app).Frames(2);
        input.SetPointer(centre + new Vector2(0f, size.Y * 0.2f), false);
        Driver(app).Frames(2);
    }

    // the eight-ball table once its scene has one
    private static EB_TableItem Table() => GDUtil.allTableItem.Values.OfType<EB_TableItem>().FirstOrDefault();

    private static bool RoomsListed() => DesktopLobbyTests.RoomsListed();
}
