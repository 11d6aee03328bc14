using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The mediator on a real connection to the eight-ball peer, with the real physics table and faked panels, against a
// second player on his own socket: the hold of the game start, a simulated break sent and relayed, the opponent's
// shot with a pot and a foul replayed, the ball in hand placed and relayed, and the frame to its result.
public sealed class EB_MatchPeerTests : IDisposable
{
    private readonly TableTestClient _c;
    private readonly TableBot _bot;
    private readonly EB_LogicMediator _m;
    private readonly FakeMatchViews _views = new();
    private readonly RecordingMsgBox _box = new();
    private readonly PhysicsManager _pm;
    private readonly int _mySeat;
    private readonly ShowEndTable _shown;

    // turn starts the test has taken: the first one, after the game start, is taken by the test itself
    private int _turnsTaken = 1;

    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public EB_MatchPeerTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        // seed 3: the client breaks
        _c = EightBallBed.Client(3);
        _pm = EightBallTable.Build();
        // the shown balls, plain objects the replay moves: a pot shown to its pocket's bottom reaches the pot rule
        foreach (BallListener ball in _pm.m_allBallsListener)
        {
            ball.SetTargetBall(new SceneObject("Shown_" + ball.ID));
        }
        CMsgBox.ShareMsgBox().ImpMsgBox(_box);
        _m = EB_LogicMediator.GetInstance();
        _views.Attach(_m);
        _m.m_physics = new BLD_PhysicsTable(_pm);
        _pm.m_game = _m;
        _shown = new ShowEndTable(TablePoses);
        _c.Connect(_ =>
        {
            var dispatch = _c.LogicCommand.GameObject.GetComponent<SimpleMsgDispatch>();
            dispatch.AddMediator(_shown);
            dispatch.AddMediator(_m);
        });
        Assert.True(_c.Engine.StepUntilReal(() => AG_TableItem.Instance.MyPlayer() != null), "the client was not seated");
        _bot = EightBallBed.SeatedBot(_c, TableTestClient.BotID);
        _mySeat = Table.iMyServerTablePos;
    }

    public void Dispose() => _c.Dispose();

    private static EB_TableItem Table => EightBallBed.Table;

    private int BotSeat => 1 - _mySeat;

    private int TurnsSeen => _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_SERVER_MSG);

    private KeyframeQuanta Q => _pm.Quanta;

    // the client's table as a shot result's final poses would give it
    private BallV3[] TablePoses() => _pm.m_allBallsListener.Select(b => b.Body.IsKinematic ? new BallV3(0, BallObjectInfo.IN_POCKET_Y, 0) : KeyframeBlock.PackPosition(b.Body.Position, Q)).ToArray();

    private static BallV3[] MessagePoses(byte[] msg) =>
        Enumerable.Range(0, 16).Select(id => KeyframeBlock.ReadV3(msg.AsSpan(EB_HitResultInfoDef.HEAD_LEN + 12 * id))).ToArray();

    private static void AssertSameTable(BallV3[] shooter, BallV3[] watcher)
    {
        for (int id = 0; id < 16; id++)
        {
            bool off = shooter[id].y < 0;
            Assert.True(off == watcher[id].y < 0, "ball " + id + " on the table on one side only");
            if (!off)
            {
                Assert.True(Math.Abs(shooter[id].x - watcher[id].x) <= 1 && Math.Abs(shooter[id].z - watcher[id].z) <= 1, "ball " + id + " lies elsewhere");
            }
        }
    }

    private int ResultsSeen => _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG);

    // The next turn start, after the client's mediator handled it; or null and the game result when the frame ended.
    private EB_HitServerDef NextTurn(out byte[] result)
    {
        Assert.True(_c.Engine.StepUntilReal(() => TurnsSeen > _turnsTaken || ResultsSeen > 0, TimeSpan.FromSeconds(20)), "the client got no turn start");
        result = ResultsSeen > 0 ? _bot.NextMessage(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG) : null;
        if (result != null)
        {
            return null;
        }
        _turnsTaken++;
        EB_HitServerDef t = _bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        Assert.Equal(EB_LogicMediator.TurnPhase.AIMING, _m.m_eTurnPhase);
        Assert.Equal(t.cTableNumExtra, Table.m_iNowShootPlayer);
        return t;
    }

    // The shown balls stopped, so the mediator released delivery: the shot is over, and the next turn may already be open.
    private bool ShowEnded() => !_pm.InMove && !_pm.m_bIsSyncToRender && _m.m_eTurnPhase is EB_LogicMediator.TurnPhase.NONE or EB_LogicMediator.TurnPhase.AIMING;

    // Frames longer than the 50 ms dispatch tick, as on a slow machine: every frame delivers what came in.
    private const float SLOW_FRAME = 1f / 15f;

    // The client's table as the shown shot left it. The turn start held during the show is delivered by the dispatch
    // tick, which can fall in the very frame the show ends; it readies the next turn (a pocketed cue ball back on
    // the table, the cue ball of a break-area ball in hand on its spot), so the table read after that frame is not
    // the shot's. The show is stepped in slow frames, so that a turn start already in is always delivered in that
    // frame, and the table is taken when the show ends, whatever the timing of the peer's answer.
    private BallV3[] ShownTable()
    {
        Assert.True(_c.Engine.StepUntilReal(ShowEnded, TimeSpan.FromSeconds(30), SLOW_FRAME), "the shown shot did not end");
        Assert.NotNull(_shown.Table);
        return _shown.Table;
    }

    // Takes the table when the physics reports the shown balls stopped, before any held message can reach the mediator.
    private sealed class ShowEndTable : IGameLogicMediator
    {
        private readonly Func<BallV3[]> _read;

        public ShowEndTable(Func<BallV3[]> read) => _read = read;

        public BallV3[] Table { get; private set; }

        /// <summary>The seat owning balls 1-7 on this screen when the shown balls stopped (-1 open).</summary>
        public int Owner { get; private set; }

        public void Forget() => Table = null;

        public void HandleInsideMsg(string strMsgType, object msgContent)
        {
            if (strMsgType == EB_LogicMediator.MSG_ALL_BALLS_STOP)
            {
                Table = _read();
                Owner = EightBallBed.Table.m_iPlayerIndexOfSmallNumBalls;
            }
        }

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
        {
        }

        public void UpdateFiftyMs()
        {
        }
    }

    // The client's own shot, simulated by the physics and shown to its end: what the opponent got is this table.
    private void ClientShoots(Vector3 target, float fPower)
    {
        Vector3 white = _pm.GetBallByID(0).Body.Position;
        _out.WriteLine("client shoots at " + target);
        Vector3 dir = Vector3.Normalize(new Vector3(target.X - white.X, 0f, target.Z - white.Z));
        _views.StickPos = white - dir * 0.3f;
        int sent = _c.FromClient(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG).Count;
        _m.HandleInsideMsg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, fPower);
        byte[] mine = _c.WaitFromClient(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, sent + 1);
        byte[] relayed = _bot.NextMessage(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        Assert.NotNull(relayed);
        Assert.Equal(mine, relayed);
        var req = _bot.Next<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG);
        Assert.Equal(((sbyte)_mySeat, fPower), (req.cTableNumExtra, req.fPowerPercent));
        // the cue's strike reaches the ball: the shot is shown, and delivery resumes when the shown balls stop
        _shown.Forget();
        _m.CallBack_ShootOnWhiteBall(fPower);
        AssertSameTable(MessagePoses(relayed), ShownTable());
    }

    // The opponent's shot as his client would send it, from the table both share: balls potted, nothing else moved.
    // A potted ball's keyframes take it into the nearest pocket, so that the replay reaches the pocket's bottom.
    private void BotShoots(int first, params int[] potted)
    {
        BallV3[] poses = TablePoses();
        _out.WriteLine("bot shoots, first " + first + ", pots " + string.Join(",", potted));
        uint bits = 0;
        var keys = new Dictionary<int, BallListener.BallMoveInfo[]>();
        foreach (int id in potted)
        {
            Vector3 from = _pm.GetBallByID(id).Body.Position;
            Vector3 pocket = _pm.m_pocketListeners.Select(p => p.Transform.Position).MinBy(p => Vector3.Distance(p, from));
            keys[id] = new[]
            {
                new BallListener.BallMoveInfo { fTime = 0f, ptPos = from },
                new BallListener.BallMoveInfo { fTime = 0.3f, iState = 71, ucSoundVolume = 80, ptPos = pocket with { Y = from.Y - 0.1f } },
            };
            poses[id] = new BallV3(0, BallObjectInfo.IN_POCKET_Y, 0);
            bits |= 1u << id;
        }
        var block = new List<byte>();
        for (int id = 0; id < 16; id++)
        {
            BallListener.BallMoveInfo[] k = keys.GetValueOrDefault(id, Array.Empty<BallListener.BallMoveInfo>());
            var bytes = new byte[KeyframeBlock.BALL_HEAD_BYTES + k.Sum(KeyframeBlock.PackedSize)];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, id);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), k.Length);
            int at = KeyframeBlock.BALL_HEAD_BYTES;
            foreach (var f in k)
            {
                KeyframeBlock.WriteKeyframe(bytes, ref at, f, Q);
            }
            block.AddRange(bytes);
        }
        byte[] gz = KeyframeBlock.Compress(block.ToArray());
        byte[] shot = new byte[EB_HitResultInfoDef.POSES_END + gz.Length];
        EightBallBed.Shot(bits, EightBallBed.Bits(0), id => poses[id].y < 0).AsSpan(0, EB_HitResultInfoDef.POSES_END).CopyTo(shot);
        gz.CopyTo(shot, EB_HitResultInfoDef.POSES_END);
        for (int id = 0; id < 16; id++)
        {
            KeyframeBlock.WriteV3(shot.AsSpan(EB_HitResultInfoDef.HEAD_LEN + 12 * id), poses[id]);
        }
        int seen = _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        _bot.Send(EB_FactoryMessage.EB_HIT_REQ_MSG, new EB_HitReqDef { fPowerPercent = 0.4f });
        EightBallBed.BotSendsShot(_bot, BotSeat, first, shot);
        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG) > seen), "no relayed shot");
        Assert.Equal(EB_LogicMediator.TurnPhase.SHOOTING, _m.m_eTurnPhase);
        _shown.Forget();
        _m.CallBack_ShootOnWhiteBall(0.4f);
        AssertSameTable(poses, ShownTable());
    }

    private Vector3 AimBall()
    {
        Vector3 aim = _pm.GetOneAimBall();
        return aim != Vector3.Zero ? aim : _pm.m_allBallsListener.Skip(1).First(b => !b.Body.IsKinematic).Body.Position;
    }

    [Fact]
    public void Two_clients_play_a_frame_through_the_peer_with_the_watchers_table_the_shooters_after_each_shot()
    {
        // the game start holds delivery: the first turn waits for the match panel's start animation
        _bot.Next<EB_GameStartServerDef>(EB_FactoryMessage.EB_GAME_START_SERVER_MSG);
        Assert.True(_c.Engine.StepUntilReal(() => _views.Called("Match.GameStart")), "no game start");
        _bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        _c.Engine.StepFor(0.5);
        Assert.Equal(0, TurnsSeen);
        _m.CallBack_GameStart();
        Assert.True(_c.Engine.StepUntilReal(() => TurnsSeen == 1), "the first turn was not delivered");
        Assert.Equal(_mySeat, Table.m_iNowShootPlayer);

        // the break, simulated here and relayed as it was sent
        ClientShoots(new Vector3(PhysicsManager.FOOT_SPOT_X, 0f, 0f), 1f);

        // the client keeps shooting while the peer leaves him the table; the 8 may end the frame early
        EB_HitServerDef t = null;
        for (int shots = 0; shots < 8; shots++)
        {
            t = NextTurn(out byte[] result);
            if (result != null)
            {
                AssertResultShown(result);
                return;
            }
            if (t.cTableNumExtra != _mySeat)
            {
                break;
            }
            PlaceIfInHand(t);
            ClientShoots(AimBall(), 0.5f);
            t = null;
        }
        Assert.NotNull(t);
        Assert.Equal(BotSeat, t.cTableNumExtra);

        // his shot pots a ball and the cue ball: a foul, replayed here as he sent it
        int pot = Enumerable.Range(1, 15).First(id => id != 8 && !_pm.GetBallByID(id).Body.IsKinematic);
        BotShoots(pot, pot, 0);
        t = NextTurn(out _);
        Assert.NotNull(t);
        Assert.Equal((_mySeat, EB_HitServerDef.WHITE_BALL_IN_HAND), (t.cTableNumExtra, t.cWhiteBallState));
        Assert.True(_views.Called("InHand.Target(True)"));
        PlaceIfInHand(t);

        // the client's shot, then the opponent's turns until he pots the 8 with balls of both groups left: he loses
        ClientShoots(AimBall(), 0.5f);
        for (int turns = 0; turns < 8; turns++)
        {
            t = NextTurn(out byte[] early);
            if (early != null)
            {
                AssertResultShown(early);
                return;
            }
            PlaceIfInHand(t);
            if (t.cTableNumExtra == BotSeat)
            {
                BotShoots(8, 8);
                break;
            }
            ClientShoots(AimBall(), 0.5f);
        }
        Assert.Null(NextTurn(out byte[] end));
        Assert.NotNull(end);
        Assert.Equal((sbyte)_mySeat, XConvert.ToObject<EB_GameResultServerDef>(end).cWinPos);
        AssertResultShown(end);
    }

    public static TheoryData<string, bool, string, int> GroupCases => new()
    {
        // why, whether the cue ball touched a small-number ball first (else a big one), what is potted (s small,
        // b big, w the cue ball), who then owns balls 1-7 (1 the shooter, 0 the other seat, -1 nobody)
        { "a small pot after a small contact", true, "s", 1 },
        { "a big pot after a big contact gives the other seat the small ones", false, "b", 0 },
        { "pots of both groups after a big contact", false, "sb", 0 },
        { "a big pot after a small contact", true, "b", -1 },
        { "a small pot and the cue ball after a small contact: a foul, the group all the same", true, "sw", 1 },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void On_an_open_table_the_watchers_screen_and_the_next_turn_give_the_same_groups(string why, bool bSmallFirst, string potted, int owner)
    {
        _bot.Next<EB_GameStartServerDef>(EB_FactoryMessage.EB_GAME_START_SERVER_MSG);
        Assert.True(_c.Engine.StepUntilReal(() => _views.Called("Match.GameStart")), "no game start");
        _bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        _m.CallBack_GameStart();
        Assert.True(_c.Engine.StepUntilReal(() => TurnsSeen == 1), "the first turn was not delivered");
        ClientShoots(new Vector3(PhysicsManager.FOOT_SPOT_X, 0f, 0f), 1f);

        // the client lets his turns run out, and the opponent plays safe from the break area, until the opponent
        // shoots past the break with the table open
        EB_HitServerDef t;
        while (true)
        {
            t = NextTurn(out byte[] result);
            Assert.True(result == null && t.cPlayerOfSmallNumBall < 0, why + ": the table closed before the shot");
            if (t.cTableNumExtra == _mySeat)
            {
                _m.HandleInsideMsg(EB_LogicMediator.MSG_PLAYER_TIME_END, null);
            }
            else if (t.cWhiteBallState == EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA)
            {
                BotShoots(SmallOnTable());
            }
            else
            {
                break;
            }
        }
        var pots = potted.Select(c => c == 's' ? SmallOnTable() : c == 'b' ? BigOnTable() : 0).ToArray();
        BotShoots(bSmallFirst ? SmallOnTable() : BigOnTable(), pots);
        int expected = owner < 0 ? -1 : owner == 1 ? BotSeat : _mySeat;
        Assert.True(expected == _shown.Owner, why + ": the watcher's screen gives balls 1-7 to " + _shown.Owner);
        t = NextTurn(out _);
        Assert.True(expected == t.cPlayerOfSmallNumBall, why + ": the next turn gives balls 1-7 to " + t.cPlayerOfSmallNumBall);
    }

    private int SmallOnTable() => Enumerable.Range(1, 7).First(id => !_pm.GetBallByID(id).Body.IsKinematic);

    private int BigOnTable() => Enumerable.Range(9, 7).First(id => !_pm.GetBallByID(id).Body.IsKinematic);

    // A turn with the cue ball in hand for the client: it is put down at a free spot and the opponent sees it there.
    private void PlaceIfInHand(EB_HitServerDef t)
    {
        if (t.cTableNumExtra != _mySeat || t.cWhiteBallState is not (EB_HitServerDef.WHITE_BALL_IN_HAND or EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA))
        {
            return;
        }
        Vector3 old = _pm.GetBallByID(0).Body.Position;
        _out.WriteLine("in hand, state " + t.cWhiteBallState);
        Assert.True(_pm.FindFreeWhiteBallSpot(out Vector3 spot));
        spot += new Vector3(0.05f, 0f, 0.07f);
        if (t.cWhiteBallState == EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA || !_pm.IsPosNotOverlapWithBall(spot))
        {
            spot = old;
        }
        Assert.True(_m.CallBack_MoveWhiteBall_OnEnd(spot, old));
        EB_SendMsg.GetInstance().SendMoveWhiteBallInfo(spot, 0.3f, EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT);
        var placed = _bot.Next<EB_MoveWhiteBallInfoDef>(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG);
        Assert.Equal(((sbyte)_mySeat, spot.X, spot.Z), (placed.cTableNumExtra, placed.f2WhiteBallPos[0], placed.f2WhiteBallPos[1]));
        Assert.Equal(spot.X, _pm.GetBallByID(0).Body.Position.X, 5);
    }

    // The result panel opens with delivery held, and it resumes once the panel is really up.
    private void AssertResultShown(byte[] result)
    {
        var res = XConvert.ToObject<EB_GameResultServerDef>(result);
        _out.WriteLine("result: winner " + res.cWinPos + ", loss " + res.cLossType);
        Assert.True(_c.Engine.StepUntilReal(() => _views.ResultShowing), "no result panel");
        Assert.Equal(res.liNewMoney[_mySeat], Table.MyPlayer().iMoney);
        Assert.Equal(1, Table.MyPlayer<EB_PlayerNode>().m_iAllNum);
        _m.HandleInsideMsg(EB_LogicMediator.MSG_GAME_RESULT_REAL_SHOW, null);
        _c.Settle();
        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, _m.MustQuitType);
    }
}
