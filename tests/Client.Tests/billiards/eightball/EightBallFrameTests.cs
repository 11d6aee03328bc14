/*
 * Plays eight-ball frames over real sockets, with the client on one side, a scripted bot on the
 * other and the peer between them judging the shots. Start seats both and checks the opening
 * message, Turn takes the next turn start on both sides, and Shoot or TimeOut makes the move that
 * leads to the next one. These helpers share running counts of turns, shots and balls off the
 * table, so a test has to take each turn start with Turn before it acts on it. Room state is read
 * inside Peer.Locked, because the peer works alongside the test.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// Whole frames at the eight-ball peer: the eight-ball client (command and sender on its socket) against a second
// player on his own socket, the peer judging every shot from the checked shot result.
public sealed class EightBallFrameTests : IDisposable
{
    /// <summary>
    /// Null until Start has run, which is why Dispose checks for it.
    /// </summary>
    private TableTestClient _c;
    /// <summary>
    /// Object balls potted so far in the frame; the cue ball is in it only while Shoot lays out a
    /// shot that pots it.
    /// </summary>
    private readonly HashSet<int> _off = new();
    private TableBot _bot;
    private int _mySeat;
    /// <summary>
    /// Shots by both seats. Time-outs are not added, as they are sent along with this count to tell
    /// which shot they belong to.
    /// </summary>
    private int _shots;
    /// <summary>
    /// Turn starts taken so far. Turn waits until the client has received exactly this many, so a
    /// turn start read from the bot in any other way would put the two out of step.
    /// </summary>
    private int _turns;

    public void Dispose() => _c?.Dispose();

    private static EB_TableItem Table => EightBallBed.Table;

    /// <summary>
    /// Throws unless the peer has exactly one room. Tests also use it inside their own Locked call,
    /// so that lock has to allow a second entry from the same thread.
    /// </summary>
    private EightBallRoom Room => (EightBallRoom)_c.Peer.Locked(() => _c.Peer.Rooms.Single());

    // The seed picks the rack and the breaker.
    private void Start(int seed = 1)
    {
        _c = EightBallBed.Client(seed);
        _c.Join();
        _bot = EightBallBed.SeatedBot(_c, TableTestClient.BotID);
        _mySeat = Table.iMyServerTablePos;
        EB_GameStartServerDef start = _bot.Next<EB_GameStartServerDef>(EB_FactoryMessage.EB_GAME_START_SERVER_MSG);
        Assert.True(_c.Engine.StepUntilReal(() => Table.GameState == A_GAME_STATE.A_GAME_START), "the client's game did not start");
        // The seed may shuffle the rack, but the 8 stays at index 4 and the fifteen entries are
        // the balls 1 to 15, each once.
        Assert.Equal(8, start.cBallIndex[4]);
        Assert.Equal(Enumerable.Range(1, 15), start.cBallIndex.Select(b => (int)b).Order());
        // The balances by seat before the frame; the later results are these plus or minus the
        // stake of 1,000.
        Assert.Equal(new[] { 50_000L, 70_000L }, start.liPlayerMoney);
    }

    // The next turn start as both players got it; the client's table takes it as its mediator would.
    private EB_HitServerDef Turn()
    {
        EB_HitServerDef bots = _bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        _turns++;
        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_SERVER_MSG) == _turns), "the client got no turn start");
        var mine = XConvert.ToObject<EB_HitServerDef>(_c.Mediator.Net.Last(m => m.Type == EB_FactoryMessage.EB_HIT_SERVER_MSG).Msg);
        // The first 12 bytes are left out of the comparison; from there on both players must have
        // been told the same.
        Assert.Equal(XConvert.ToByte(bots)[12..], XConvert.ToByte(mine)[12..]);
        // The client's sender works from the table record, for example for the shot count of a
        // time-out, so the record has to be current before Shoot or TimeOut is called.
        Table.m_iNowShootPlayer = mine.cTableNumExtra;
        Table.m_iPlayerIndexOfSmallNumBalls = mine.cPlayerOfSmallNumBall;
        Table.m_iTotalShootCount = _shots;
        return mine;
    }

    // One shot by the seat: aim, shot request and result, each relayed to the other player with the shooter's seat.
    private void Shoot(int seat, int first, int[] potted, params int[] cushions)
    {
        // Balls potted in earlier shots stay in the set, because the final poses of this shot must
        // show them off the table too.
        foreach (int id in potted)
        {
            _off.Add(id);
        }
        // Copied before the cue ball is taken out again. With 0 and 3 potted, this shot shows both
        // off the table, while the next one starts with only 3 missing.
        var shotOff = new HashSet<int>(_off);
        _off.Remove(0);
        byte[] shot = EightBallBed.Shot(EightBallBed.Bits(potted), EightBallBed.Bits(cushions), shotOff.Contains);
        if (seat == _mySeat)
        {
            var sender = EB_SendMsg.GetInstance();
            // The direction goes over as two numbers, x and z, so the y of 9 must not turn up in
            // what the bot reads.
            sender.SendMoveStickInfo(new Vector3(0.3f, 9f, -0.4f));
            sender.SendHitReq(new Vector2(0.6f, -0.8f), new Vector2(0.5f, 90f), 0.7f, 12);
            // The two times arrive as 4 and 2, one for each 300,000. The last argument is 128 more
            // than the shot's length, yet the relayed message must have just the shot's bytes.
            sender.SendHitResultMsg(shot, first, 1_200_000, 600_000, shot.Length + 128);
            var stick = _bot.Next<EB_MoveStickInfoDef>(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG);
            Assert.Equal((seat, 0.3f, -0.4f), (stick.cTableNumExtra, stick.f2StickDir[0], stick.f2StickDir[1]));
            var hit = _bot.Next<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG);
            Assert.Equal((seat, (byte)12, 0.7f), (hit.cTableNumExtra, hit.ucLeftSendTime, hit.fPowerPercent));
            byte[] relayed = _bot.NextMessage(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
            Assert.Equal(shot.Length, relayed.Length);
            var head = XConvert.ToObject<EB_HitResultInfoDef>(relayed);
            Assert.Equal((seat, first, EightBallBed.Bits(potted), (byte)4, (byte)2), (head.cTableNumExtra, head.cFirstHitIndex, head.uiIntoPocketInfo, head.ucCalculateTime, head.ucPureCalculateTime));
            // Only the part behind the head is compared byte for byte, since the seat, first
            // contact and times in the head are filled in on sending.
            Assert.Equal(relayed[EB_HitResultInfoDef.HEAD_LEN..], shot[EB_HitResultInfoDef.HEAD_LEN..]);
        }
        else
        {
            // Seat 5 does not exist at this table; the check below expects the peer to have put in
            // the shooter's real seat.
            _bot.Send(EB_FactoryMessage.EB_HIT_REQ_MSG, new EB_HitReqDef { cTableNumExtra = 5, fPowerPercent = 0.4f });
            EightBallBed.BotSendsShot(_bot, seat, first, shot);
            int before = _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
            Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG) > before), "no relayed shot");
            var hit = XConvert.ToObject<EB_HitReqDef>(_c.Mediator.Net.Last(m => m.Type == EB_FactoryMessage.EB_HIT_REQ_MSG).Msg);
            Assert.Equal((seat, 0.4f), (hit.cTableNumExtra, hit.fPowerPercent));
            var head = XConvert.ToObject<EB_HitResultInfoDef>(_c.Mediator.Net.Last(m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG).Msg);
            Assert.Equal((seat, EightBallBed.Bits(potted)), (head.cTableNumExtra, head.uiIntoPocketInfo));
        }
        _shots++;
    }

    /// <summary>
    /// Leaves _shots alone, since no shot was made. For the client the count comes from the table
    /// record, so Turn must have run first.
    /// </summary>
    private void TimeOut(int seat)
    {
        if (seat == _mySeat)
        {
            EB_SendMsg.GetInstance().SendPlayerTimeOut();
        }
        else
        {
            _bot.Send(EB_FactoryMessage.EB_HIT_TIME_OUT_MSG, new EB_HitTimeOutDef { cNowPlayerTableNumExtra = (sbyte)seat, ucNowTotalShootCount = (byte)_shots });
        }
    }

    private static readonly int[] None = Array.Empty<int>();

    // seed 1: the other player breaks; seed 3: the client does
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Two_players_play_a_whole_frame_of_break_time_out_ball_in_hand_groups_foul_and_the_8(int seed)
    {
        Start(seed);
        EB_HitServerDef t = Turn();
        // Seats are named by who breaks, not by who is the client, so the same script runs with
        // either side breaking; 1 - a is the other of seats 0 and 1.
        int a = t.cTableNumExtra;
        int b = 1 - a;
        Assert.Equal((EB_HitServerDef.WHITE_BALL_BREAK, (sbyte)-1, (sbyte)1), (t.cWhiteBallState, t.cPlayerOfSmallNumBall, t.cComboNum));

        // the break: nothing potted, a cushion touched: the table stays open, the other player shoots
        Shoot(a, 3, None, 3);
        t = Turn();
        Assert.Equal((b, EB_HitServerDef.WHITE_BALL_NORMAL, (sbyte)EB_HitServerDef.LAST_SHOOT_BREAK_BIT), (t.cTableNumExtra, t.cWhiteBallState, t.cLastShootBreakInfo));

        // his own time-out: the breaker has the ball in hand
        TimeOut(b);
        t = Turn();
        Assert.Equal((a, EB_HitServerDef.WHITE_BALL_IN_HAND), (t.cTableNumExtra, t.cWhiteBallState));
        Assert.Equal(1, _c.Peer.Locked(() => Room.TimeOuts(b)));

        // a clean pot of a big ball on the open table gives him the big ones and another shot
        Shoot(a, 9, new[] { 9 });
        t = Turn();
        // The 9 gives a the big balls, so the owner of the small ones is b. It is his second turn
        // in a row, hence 2, but his first with a pot behind it, hence 1.
        Assert.Equal((a, (sbyte)b, (sbyte)2, (sbyte)1), (t.cTableNumExtra, t.cPlayerOfSmallNumBall, t.cComboNum, t.cBallPotComboCount));

        // a miss that reaches a cushion passes the turn without a foul
        Shoot(a, 10, None, 0, 10);
        t = Turn();
        // The miss sets the pot count back to 0, so the 9 does not count towards the run that
        // follows.
        Assert.Equal((b, EB_HitServerDef.WHITE_BALL_NORMAL, (sbyte)0), (t.cTableNumExtra, t.cWhiteBallState, t.cBallPotComboCount));

        // touching the other's group first is a foul, though his own ball dropped
        Shoot(b, 12, new[] { 1 });
        t = Turn();
        Assert.Equal((a, EB_HitServerDef.WHITE_BALL_IN_HAND), (t.cTableNumExtra, t.cWhiteBallState));
        // A ball potted with a foul stays down: 1 is not put back on the table.
        Assert.False(_c.Peer.Locked(() => Room.IsBallOnTable(1)));

        // the rest of his group, then the 8
        Shoot(a, 10, new[] { 10, 11, 12, 13, 14, 15 });
        t = Turn();
        // The count goes by balls, not shots: six dropped in one shot give 6. The 8 then makes it
        // 7, the longest run in the result.
        Assert.Equal((a, (sbyte)6), (t.cTableNumExtra, t.cBallPotComboCount));
        Shoot(a, 8, new[] { 8 });

        var result = _bot.Next<EB_GameResultServerDef>(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)a, (sbyte)0, (sbyte)0, (sbyte)7), (result.cWinPos, result.cEndWithFoul, result.cLossType, result.cMaxBallPotComboNum[a]));
        Assert.True(_c.Engine.StepUntilReal(() => Table.GameState == A_GAME_STATE.A_ONE_GAME_END), "the client's game did not end");
        // Indexed by seat, as the money in the result is. The winner gains 1,000 and the other
        // loses it, whichever of them is the client.
        long[] before = { 50_000, 70_000 };
        int me = _mySeat;
        Assert.Equal(before[me] + (a == me ? 1000 : -1000), result.liNewMoney[me]);
        Assert.Equal(before[1 - me] + (a == me ? -1000 : 1000), result.liNewMoney[1 - me]);
        Assert.Equal(1000, result.liShowMoneyResult[a]);
        Assert.False(_c.Peer.Locked(() => Room.Playing));
        // Four shots by the breaker before the 8, one by the other player including his foul, and
        // the 8 itself would be a miscount: it is the break, the 9, the miss, the foul, the six
        // balls and the 8. The time-out adds none.
        Assert.Equal(6, _shots);
    }

    [Fact]
    public void The_8_potted_while_the_own_group_is_on_the_table_loses_the_frame()
    {
        Start();
        int a = Turn().cTableNumExtra;
        // Both balls drop in the opening shot, with the rest of either group still on the table,
        // so the 8 costs the shooter the frame though 3 was touched first.
        Shoot(a, 3, new[] { 3, 8 });
        var result = _bot.Next<EB_GameResultServerDef>(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)(1 - a), (sbyte)1, EB_GameResultServerDef.LOSS_8_FOUL), (result.cWinPos, result.cEndWithFoul, result.cLossType));
    }

    /// <summary>
    /// An off-table ball of -1 means that no pose is below the cloth. The balls are 0 to 15, so bit
    /// 16 is the first one beyond them.
    /// </summary>
    public static TheoryData<string, uint, int, int> Lies => new()
    {
        // potted bits, the ball whose final pose is below the cloth, bytes cut off the end
        { "a potted ball still on the table", EightBallBed.Bits(3), -1, 0 },
        { "a ball off the table not reported", 0, 5, 0 },
        { "a potted bit beyond the balls", EightBallBed.Bits(16), 16, 0 },
        { "a message shorter than its length field", 0, -1, 3 },
        { "nothing but the header and poses", 0, -1, 30 },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_shot_result_that_disagrees_with_itself_is_not_relayed_and_loses_the_frame(string why, uint potted, int offBall, int cut)
    {
        Start();
        int a = Turn().cTableNumExtra;
        if (a == _mySeat)
        {
            // the client's sender tells the truth: the bot lies in the next turn
            Shoot(a, 3, None, 3);
            a = Turn().cTableNumExtra;
        }
        _bot.Send(EB_FactoryMessage.EB_HIT_REQ_MSG, new EB_HitReqDef { fPowerPercent = 0.5f });
        // Built here and not through Shoot, which always makes the potted bits and the poses
        // agree. Bit 3 of the cushions is set in each case, so the result still reports a cushion
        // touched.
        byte[] shot = EightBallBed.Shot(potted, EightBallBed.Bits(3), id => id == offBall);
        EB_SendMsg.FillHitResultHead(shot, a, 3, 0, 0);
        // Cut after the head is filled but before packing, so the head still describes the full
        // shot.
        shot = shot[..^cut];
        new LogicDataPack().Pack(shot, EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        _bot.SendRaw(new DataPackDefault().Pack(shot, false));

        var result = _bot.Next<EB_GameResultServerDef>(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG);
        Assert.True((sbyte)_mySeat == result.cWinPos, why);
        Assert.Equal(1, result.cEndWithFoul);
        // Gives a relayed message time to arrive, as its absence would otherwise prove nothing.
        // The check then looks at the bot's seat only, since the client may have made an honest
        // shot before.
        _c.Settle();
        Assert.DoesNotContain(_c.Mediator.Net, m => m.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG && XConvert.ToObject<EB_HitResultInfoDef>(m.Msg).cTableNumExtra == a);
    }

    [Fact]
    public void Only_the_shooter_aims_and_places_the_ball_in_hand_and_a_stale_time_out_is_dropped()
    {
        Start();
        EB_HitServerDef t = Turn();
        // misses until the bot shoots a turn without the ball in hand
        while (t.cTableNumExtra == _mySeat || t.cWhiteBallState != EB_HitServerDef.WHITE_BALL_NORMAL)
        {
            // A miss that touches a cushion is no foul and passes the turn. If the bot breaks, it
            // takes two shots: the bot's break, then the client's miss, after which the bot has a
            // normal turn.
            Shoot(t.cTableNumExtra, 3, None, 3);
            t = Turn();
        }
        int a = t.cTableNumExtra;
        // the client is not the shooter: its aim counts for nothing, nor a time-out of another shot count
        EB_SendMsg sender = EB_SendMsg.GetInstance();
        sender.SendMoveStickInfo(new Vector3(1f, 0f, 1f));
        // Five ahead of the real count, so the time-out names a shot the peer is not at and must
        // change neither the shooter nor the number of time-outs.
        Table.m_iTotalShootCount = _shots + 5;
        sender.SendPlayerTimeOut();
        _c.Settle();
        Assert.Equal((a, 0), _c.Peer.Locked(() => (Room.Shooter, Room.TimeOuts(1 - a))));
        // The bot gets nothing within 200 milliseconds: an aim from the seat that is not shooting
        // is not passed on.
        Assert.Null(_bot.NextMessage(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, TimeSpan.FromMilliseconds(200)));

        // the shooter without the ball in hand places nothing; his aim goes over with his real seat
        _bot.Send(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, new EB_MoveWhiteBallInfoDef { cMoveState = 2 });
        // Sent after the placement on the same socket, so once this aim has come through, the
        // placement has been dealt with and its absence can be checked without a further wait. The
        // false seat 9 must arrive as the real one.
        _bot.Send(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, new EB_MoveStickInfoDef { cTableNumExtra = 9, f2StickDir = new[] { 0.25f, 0.5f } });
        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Net.Any(m => m.Type == EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG)), "no aim relayed");
        var stick = XConvert.ToObject<EB_MoveStickInfoDef>(_c.Mediator.Net.Single(m => m.Type == EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG).Msg);
        Assert.Equal((a, 0.25f, 0.5f), (stick.cTableNumExtra, stick.f2StickDir[0], stick.f2StickDir[1]));
        Assert.DoesNotContain(_c.Mediator.Net, m => m.Type == EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG);
    }

    [Fact]
    public void Random_and_cut_game_messages_break_nothing_and_the_game_goes_on()
    {
        var failures = new List<string>();
        Action<string, string, Norva.Engine.LogKind> watch = (text, _, _) =>
        {
            if (text.Contains("handler failed", StringComparison.Ordinal))
            {
                // The log may be written to from the peer's threads as well as the test's, so the
                // list is locked here and where it is read.
                lock (failures)
                {
                    failures.Add(text);
                }
            }
        };
        // Hooked up before Start, so failures while joining are caught too. The log is shared by
        // the whole process, hence the removal in the finally block.
        Norva.Engine.Log.MessageReceived += watch;
        try
        {
            Start();
            EB_HitServerDef t = Turn();
            // A fixed seed gives the same bytes in each run, so a failure can be repeated.
            var random = new Random(44);
            int[] types = { 40978, 40979, 40980, 40982, 40983, 40984 };
            foreach (int type in types.Concat(types))
            {
                // 12 to 79 bytes, as the upper bound is left out. The random content is put in
                // before packing, so the message still carries its type and reaches the handler
                // for it.
                var msg = new byte[random.Next(12, 80)];
                random.NextBytes(msg);
                new LogicDataPack().Pack(msg, type);
                _bot.SendRaw(new DataPackDefault().Pack(msg, false));
                msg = XConvert.ToByte(new EB_HitReqDef { fPowerPercent = float.NaN });
                new LogicDataPack().Pack(msg, type);
                // The second probe loses 1 to 19 bytes after the logic pack is written, so it is
                // shorter than it was when packed; its power is not a number either.
                _bot.SendRaw(new DataPackDefault().Pack(msg[..^random.Next(1, 20)], false));
            }
            _c.Settle();
            // the bot's probes may have been a turn's actions; the game still takes a real shot
            int shooter = _c.Peer.Locked(() => Room.Shooter);
            // None of the probes may have ended the turn. The clean pot that follows shows the
            // room still judges shots, as the shooter keeps the table.
            Assert.Equal(t.cTableNumExtra, shooter);
            Shoot(shooter, 3, new[] { 3 }, 3);
            Assert.Equal(shooter, Turn().cTableNumExtra);
            lock (failures)
            {
                Assert.Empty(failures);
            }
        }
        finally
        {
            Norva.Engine.Log.MessageReceived -= watch;
        }
    }

    [Fact]
    public void A_player_who_leaves_a_running_game_loses_it_and_pays()
    {
        Start();
        Turn();
        _bot.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = PlayerLeaveTableReqDef.LEAVE_TABLE });
        // The game must end through the leaving alone: no shot or time-out is played after the
        // first turn start.
        Assert.True(_c.Engine.StepUntilReal(() => Table.GameState == A_GAME_STATE.A_ONE_GAME_END), "no result");
        var result = XConvert.ToObject<EB_GameResultServerDef>(_c.Mediator.Net.Single(m => m.Type == EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG).Msg);
        // The client had 50,000 and wins the stake of 1,000; the bot pays it out of its 70,000,
        // read from its account at the peer.
        Assert.Equal(((sbyte)_mySeat, 51_000L, 1000L), (result.cWinPos, result.liNewMoney[_mySeat], result.liShowMoneyResult[_mySeat]));
        Assert.Equal(69_000, _c.Peer.Locked(() => _c.Peer.Account(TableTestClient.BotID).Money));
    }

    [Fact]
    public void The_opponents_time_out_counts_only_after_the_turn_time_and_the_last_allowed_time_out_loses_the_frame()
    {
        Start();
        EB_HitServerDef t = Turn();
        // The count is kept for the bot, so if the client has the first turn it passes it on with
        // a plain miss.
        if (t.cTableNumExtra == _mySeat)
        {
            Shoot(_mySeat, 3, None, 3);
            t = Turn();
        }
        int bot = t.cTableNumExtra;
        // Each round starts in the bot's turn with n - 1 time-outs against it. The first two hand
        // the turn to the client, whose miss gives it back; the third ends the frame.
        for (int n = 1; n <= 3; n++)
        {
            // the bot's turn: the client claims a time-out too early, then after the turn time and the grace
            EB_SendMsg.GetInstance().SendPlayerTimeOut();
            _c.Settle();
            Assert.Equal((bot, n - 1), _c.Peer.Locked(() => (Room.Shooter, Room.TimeOuts(bot))));
            // Half a second beyond the 30 of the turn and the grace. The peer runs on the clock
            // the test steps, so the time passes without real waiting.
            _c.Engine.StepFor(30 + EightBallRoom.TIME_OUT_GRACE_SECONDS + 0.5, 0.25f);
            EB_SendMsg.GetInstance().SendPlayerTimeOut();
            // The third time-out brings a result and no turn start, so Turn would wait in vain.
            if (n == 3)
            {
                break;
            }
            t = Turn();
            // in hand anywhere, or in the break area while the bot's break timed out
            Assert.Equal(_mySeat, t.cTableNumExtra);
            Assert.InRange(t.cWhiteBallState, EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA, EB_HitServerDef.WHITE_BALL_IN_HAND);
            Shoot(_mySeat, 3, None, 3);
            Turn();
        }
        var result = _bot.Next<EB_GameResultServerDef>(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)_mySeat, (sbyte)1, EB_GameResultServerDef.LOSS_TIME_OUT), (result.cWinPos, result.cEndWithFoul, result.cLossType));
    }

    [Fact]
    public void A_player_back_after_a_lost_link_gets_the_game_as_it_stands_and_the_turn()
    {
        Start();
        int a = Turn().cTableNumExtra;
        Shoot(a, 3, new[] { 3 }, 3);
        EB_HitServerDef t = Turn();
        Assert.Equal(a, t.cTableNumExtra);
        _bot.Dispose();
        // The same user logs in again below, so the peer must first have noticed the drop for this
        // to count as a return.
        Assert.True(_c.Engine.StepUntilReal(() => _c.Peer.Locked(() => _c.Peer.Player(TableTestClient.BotID).Disconnected)), "the peer did not see the drop");

        // A new connection with the same id. Turn and Shoot still use the closed _bot, so the rest
        // of the test reads from this one directly.
        TableBot back = _c.Bot(TableTestClient.BotID);
        byte[] msg = back.NextMessage(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG);
        Assert.True(EB_GameAgainLoginExtraDef.TryRead(msg, msg.Length, out GameAgainLoginResDef head, out EB_GameAgainLoginExtraDef extra, out EB_ObjectInfo[] poses));
        // 24 bytes of head, 52 of extra data and a 12-byte pose for each of the balls 0 to 15,
        // together 268.
        Assert.Equal(24 + 52 + 16 * 12, msg.Length);
        Assert.Equal(head.iTableID, _c.Peer.Locked(() => Room.TableID));
        Assert.Equal((t.cTableNumExtra, 1, 1), (extra.cNowShootPlayer, extra.iTotalShootCount, (int)extra.cIfFristRealShoot));
        // One byte short must be refused as a whole, not read in part.
        Assert.False(EB_GameAgainLoginExtraDef.TryRead(msg, msg.Length - 1, out _, out _, out _));
        // The potted 3 comes back as off the table and the untouched 4 as on it, so the poses
        // describe the game as it stands and not the rack.
        Assert.True(poses[3].IsOffTable());
        Assert.False(poses[4].IsOffTable());
        var turn = back.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        Assert.Equal((t.cTableNumExtra, (sbyte)1), (turn.cTableNumExtra, turn.cIfAfterAgainLogin));
        // The returning player gets what is left of the turn, at least 1 second and at most the
        // full 30.
        Assert.InRange(turn.cShowSendTime, 1, 30);
    }
}
