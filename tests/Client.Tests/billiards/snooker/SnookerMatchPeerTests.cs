using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Peers.table;
using Norva.Testing;
using Xunit.Abstractions;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker controller on a real connection to the snooker peer, with the real snooker table and the scene's
// stand-in views, plays a frame against the peer's own player. Its own shots are chosen as that player chooses
// his. After every shot, own or replayed, the table as this client shows it when the balls stop equals the table
// the shot result and the shared re-spot rule give, which is what the peer's player keeps.
public sealed class SnookerMatchPeerTests : IDisposable
{
    private readonly TableTestClient _c;
    private readonly SNK_LogicMediator _m;
    private readonly SNK_StandInViews _views;
    private readonly SnookerInstantTable _table;
    private readonly Snooker _pm;
    private readonly ShotEnds _ends;
    private readonly ITestOutputHelper _out;

    public SnookerMatchPeerTests(ITestOutputHelper output)
    {
        _out = output;
        _c = SnookerBed.Client(3, peer =>
        {
            peer.HouseOpponent = true;
            peer.HouseThinkSeconds = 0f;
        });
        CMsgBox.ShareMsgBox().ImpMsgBox(new eightball.RecordingMsgBox());
        _m = SNK_LogicMediator.GetInstance();
        _views = new SceneObject("SNK_GameScene").AddComponent<SNK_StandInViews>();
        _views.Attach(_m);
        _table = _views.GameObject.AddComponent<SnookerInstantTable>();
        _table.Attach(_m);
        _pm = EightBallTable.Build<Snooker>(pm => pm.m_game = _m);
        foreach (BallListener ball in _pm.m_allBallsListener)
        {
            ball.SetTargetBall(new SceneObject("Shown_" + ball.ID));
        }
        _m.m_physics = new SNK_PhysicsTable(_pm);
        _ends = new ShotEnds(this);
        _c.Connect(_ =>
        {
            var dispatch = _c.LogicCommand.GameObject.GetComponent<SimpleMsgDispatch>();
            dispatch.AddMediator(_m);
            dispatch.AddMediator(_ends);
        });
    }

    public void Dispose() => _c.Dispose();

    private static SNK_TableItem Table => SnookerBed.Table;

    private int Received(int type) => _c.Mediator.Net.Count(m => m.Type == type);

    private KeyframeQuanta Q => _pm.Quanta;

    // the client's table as packed poses: a ball off the cloth is off
    private static BallV3?[] Poses(PhysicsManager pm) => pm.m_allBallsListener
        .Select(b => b.Body.IsKinematic || b.HitPocketId != -1 ? (BallV3?)null : KeyframeBlock.PackPosition(b.Body.Position, pm.Quanta)).ToArray();

    // The table a shot result leaves, the colours it sends back put on their spots as every player's table does.
    private BallV3?[] ResultTable(byte[] msg, int iIndex)
    {
        var poses = new BallObjectInfo[SNK_HitResultInfoDef.BALL_NUM];
        for (int id = 0; id < poses.Length; id++)
        {
            ReadOnlySpan<byte> at = msg.AsSpan(BLD_HitResultInfoDef.HEAD_LEN + BLD_ObjectInfo.BYTES * id);
            poses[id] = new BallObjectInfo { postion = KeyframeBlock.ReadV3(at), rotation = KeyframeBlock.ReadV3(at[6..]) };
        }
        var head = XConvert.ToObject<BLD_HitResultInfoDef>(msg);
        using var model = new SNK_OffScreenTable(_c.Engine.Loop);
        model.Restore(poses);
        List<int> back = SNK_TableItem.BallsToRespot(iIndex, Enumerable.Range(1, 16).Where(head.IsPotted), head.cFirstHitIndex, head.IsPotted(0));
        Respots += back.Count;
        model.Respot(back);
        return Poses(model.Pm);
    }

    public int Respots { get; private set; }

    private static void AssertSameTable(BallV3?[] expected, BallV3?[] shown, string what)
    {
        for (int id = 0; id < expected.Length; id++)
        {
            Assert.True(expected[id].HasValue == shown[id].HasValue, what + ": ball " + id + " on the table on one side only");
            if (expected[id] is { } e && shown[id] is { } s)
            {
                Assert.True(Math.Abs(e.x - s.x) <= 1 && Math.Abs(e.z - s.z) <= 1, what + ": ball " + id + " lies elsewhere");
            }
        }
    }

    // The shot's end as the shown balls stop, after the controller re-spotted: the table then, and the result it came from.
    private sealed class ShotEnds : IGameLogicMediator
    {
        private readonly SnookerMatchPeerTests _t;

        public ShotEnds(SnookerMatchPeerTests t) => _t = t;

        public int Count { get; private set; }

        public void HandleInsideMsg(string strMsgType, object msgContent)
        {
            if (strMsgType != BLD_MatchMediator.MSG_ALL_BALLS_STOP)
            {
                return;
            }
            Count++;
            bool own = Table.IsSelfNowShootPlayer();
            byte[] result = own ? _t._c.FromClient(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG).Last()
                : _t._c.Mediator.Net.Last(m => m.Type == SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG).Msg;
            AssertSameTable(_t.ResultTable(result, Table.iPlayerNextBallIndex), Poses(_t._pm), (own ? "own" : "replayed") + " shot " + Count);
        }

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
        {
        }

        public void UpdateFiftyMs()
        {
        }
    }

    private bool OwnTurnOpen() => Table.IsSelfNowShootPlayer() && _m.m_eTurnPhase == BLD_MatchMediator.TurnPhase.AIMING;

    // the own shot, chosen on the shown table as the peer's player chooses his
    private void ClientShoots(Random random)
    {
        using var off = new SNK_OffScreenTable(_c.Engine.Loop);
        off.CopyFrom(_pm);
        BilliardsShot shot = SnookerShotChoice.Choose(off, Table.iPlayerNextBallIndex, _m.m_iWhiteBallState, random);
        if (shot.Place is { } place)
        {
            Vector3 old = _pm.GetBallByID(0).Body.Position;
            if (_m.CallBack_MoveWhiteBall_OnEnd(place, old))
            {
                ((BLD_SendMsg)_c.Sender).SendMoveWhiteBallInfo(_pm.GetBallByID(0).Body.Position, 0f, BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT);
            }
        }
        _table.SetAimDir(shot.Dir, false, false);
        _table.SetSideInfo(shot.Side, shot.Angle);
        Assert.True(_m.PlayerShoot(shot.Power, false), "the own shot did not start");
        _out.WriteLine("own shot on index " + Table.iPlayerNextBallIndex + " at ball " + shot.Target);
    }

    [Fact]
    public void A_frame_against_the_peers_player_keeps_both_tables_equal_after_every_shot()
    {
        var random = new Random(11);
        int own = 0;
        int results() => Received(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG);
        while (results() == 0)
        {
            int ends = _ends.Count;
            Assert.True(_c.Engine.StepUntilReal(() => results() > 0 || OwnTurnOpen() || _ends.Count > ends, TimeSpan.FromSeconds(60), 1f / 15f),
                "the frame stalled after " + _ends.Count + " shots");
            if (results() == 0 && _ends.Count == ends && OwnTurnOpen())
            {
                ClientShoots(random);
                own++;
                Assert.True(_c.Engine.StepUntilReal(() => _ends.Count > ends || results() > 0, TimeSpan.FromSeconds(60), 1f / 15f), "the own shot did not end");
            }
            Assert.True(_ends.Count < 400, "the frame does not end");
        }
        var turns = _c.Mediator.Net.Where(m => m.Type == SNK_FactoryMessage.SNK_HIT_SERVER_MSG).Select(m => XConvert.ToObject<SNK_HitServerDef>(m.Msg)).ToList();
        _out.WriteLine($"{_ends.Count} shots, {own} own, {Respots} re-spotted, {turns.Count(t => t.cHitState == 1)} fouls");
        Assert.True(own > 0, "the client never shot");
        Assert.True(_ends.Count > own, "the peer's player never shot");
        Assert.True(Respots > 0, "no colour came back");
        Assert.Contains(turns, t => t.cHitState == SNK_HitServerDef.HIT_STATE_AFTER_FOUL);
        // the result reached the table view and let delivery go on
        Assert.True(_c.Engine.StepUntilReal(() => !Table.m_bCanSurrend && _m.m_eTurnPhase == BLD_MatchMediator.TurnPhase.NONE), "the result did not show");
    }
}
