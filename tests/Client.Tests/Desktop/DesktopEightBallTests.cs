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
/// the person's shots played through the match's shot calls, the result, the lobby again and the host's back record.
/// </summary>
public sealed class DesktopEightBallTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly FakeClock _clock = new();
    private readonly List<string> _log = new();
    private readonly MatchStandIn _match = new();
    private readonly TableStandIn _table = new();

    // The 3D table as the match drives it, without drawing: the cue strikes at once and the cue ball is put down at once.
    private sealed class TableStandIn : IEB_3DScene, IEB_CueStick, IEB_CueBallView
    {
        public bool Strike;
        public (Vector3 Pos, int State)? Placed;

        public IEB_CueStick Stick => this;

        public IEB_CueBallView WhiteBall => this;

        public Vector3 Position { get; set; }

        public float PowerPercent { get; private set; }

        public bool NeedSendStickPos
        {
            set { }
        }

        public void BeginShoot() => Strike = true;

        public void SetPosByNet(Vector3 pos, float fSeconds, int iMoveState) => Placed = (pos, iMoveState);

        public bool SetAimDir(Vector3 v3Dir, bool bSyncByNet, bool bShowBallSide) => false;

        public void SetPowerPercent(float fPowerPercent) => PowerPercent = fPowerPercent;

        public void OneGameStart()
        {
        }

        public void OneGameEnd()
        {
        }

        public void ShowGamingModel(bool bShow)
        {
        }

        public void ClearBallHighlights()
        {
        }

        public void SetBallCanShooted(int iBallID)
        {
        }

        public void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount)
        {
        }

        public void Show(bool bShow)
        {
        }

        public void ShowWaitPlayerShoot(bool bAni)
        {
        }

        public void ForceSendMoveInfo()
        {
        }

        public void ShowAimLine(bool bShow)
        {
        }

        public void SetAimDir(Vector3 v3Dir)
        {
        }
    }

    private sealed class MatchStandIn : IEB_MatchLayer
    {
        public bool Started;

        public bool IsShowing { get; private set; }

        public void Show() => IsShowing = true;

        public void Hide() => IsShowing = false;

        public void AddPlayer(AG_PlayerNode pNode)
        {
        }

        public void RemovePlayer(int iLocalTablePos)
        {
        }

        public void SetReady(int iLocalTablePos)
        {
        }

        public void GameStart() => Started = true;
    }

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
            Assert.True(StepUntil(app, RoomsListed), Why(output));
            // a player who has been through the tutorial
            Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
            BLD_RoomListLayer list = BLD_LogicMediator.GetInstance().m_roomListLayer;
            BLD_LogicMediator.GetInstance().ShowRoomList(33);
            list.CallBack_ClickRoom(list.m_roomItems[0].m_roomInfo);

            Assert.True(StepUntil(app, () => EB_LogicMediator.gameLogicMediator?.m_physics != null), "no table\n" + Why(output));
            // the match panel is placed by its own group of the scene; without it, a stand-in ends its start animation
            EB_LogicMediator.gameLogicMediator.m_matchLayer ??= _match;
            EB_LogicMediator.gameLogicMediator.m_3DScene ??= _table;
            int shots = 0;
            int lastTurn = -1;
            bool Done()
            {
                EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
                EB_TableItem table = Table();
                if (table?.GameState == A_GAME_STATE.A_ONE_GAME_END && table.m_msgResult_orgMsg != null)
                {
                    return true;
                }
                if (_match.Started)
                {
                    // the start animation the match panel would play has ended
                    _match.Started = false;
                    m.CallBack_GameStart();
                }
                if (_table.Strike)
                {
                    _table.Strike = false;
                    m.CallBack_ShootOnWhiteBall(_table.PowerPercent);
                }
                if (_table.Placed is { } placed)
                {
                    _table.Placed = null;
                    m.CallBack_WhiteBallSyncNetOK(placed.Pos, placed.State);
                }
                // the person's turn: straight at the first ball the rules let him aim at
                if (m != null && table != null && table.IsSelfNowShootPlayer() && m.m_eTurnPhase == EB_LogicMediator.TurnPhase.AIMING
                    && table.m_iTotalShootCount != lastTurn && PhysicsManager.Instance is { } pm)
                {
                    Vector3 white = pm.GetBallByID(0).Body.Position;
                    Vector3 target = pm.GetOneAimBall();
                    Vector3 dir = target == Vector3.Zero ? Vector3.UnitX : target - white;
                    dir = Vector3.Normalize(dir with { Y = 0f });
                    if (m.m_3DScene == _table)
                    {
                        _table.Position = white - dir * 0.3f;
                    }
                    else
                    {
                        m.m_3DScene?.Stick?.SetAimDir(dir, false, false);
                    }
                    lastTurn = table.m_iTotalShootCount;
                    if (m.PlayerShoot(0.6f, false))
                    {
                        shots++;
                    }
                }
                return false;
            }
            Assert.True(StepUntil(app, Done, 90), "the frame did not end after " + shots + " own shots\n" + State(app) + Why(output));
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
            Assert.True(shots > 0 || result.cWinPos == 1 - me, "the person never shot, yet won");
            int userID = GlobeData.GetInstance().GetNorvaUserLoginData().iUserID;
            long balance = peer.Locked(() => peer.Account(userID).Money);
            Assert.Equal(balance, result.liNewMoney[me]);
            Assert.Equal(result.cWinPos == me ? 1000 : -1000, result.liMoneyResult[me]);

            // the result panel's way out: back to the lobby, where the peer's player has left the table with the person
            EB_LogicMediator.gameLogicMediator.CallBack_GameResultRealShow();
            EB_LogicMediator.gameLogicMediator.QuitGame();
            Assert.True(StepUntil(app, () => app.Loop.Scenes.ActiveScene?.Name == BLD_GameScene.SCENE_NAME && RoomsListed()), "not back in the lobby\n" + Why(output));
            Assert.True(StepUntil(app, () => peer.Locked(() => peer.Rooms.Count == 0 && peer.HousePlayers.All(h => h.Gone))), "the peer's player stayed at the table");

            // and from the lobby to the host, with the balance the peer holds
            BLD_LogicMediator.GetInstance().QuitGame();
            Assert.True(StepUntil(app, () => app.Loop.QuitRequested), "no return to the host\n" + Why(output));
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("  balance: " + balance + "\n", output.ToString().Replace("\r", "", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    // frames of a real 60 fps run: the scene's loading watchdog counts game time, so a test that races the clock
    // far ahead of the real downloads trips it
    private const float Dt = 1f / 60f;

    private bool StepUntil(DesktopApp app, Func<bool> done, double seconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done() && !app.Loop.QuitRequested && DateTime.UtcNow < deadline)
        {
            _clock.Advance(Dt);
            app.Loop.Step(Dt);
            Thread.Sleep(1);
        }
        return done();
    }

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

    // the eight-ball table once its scene has one
    private static EB_TableItem Table() => GDUtil.allTableItem.Values.OfType<EB_TableItem>().FirstOrDefault();

    private static bool RoomsListed() => DesktopLobbyTests.RoomsListed();
}
