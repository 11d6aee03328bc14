/*
 * Feeds SNK_LogicMediator server records and inside messages through a SnookerMatchBed and reads
 * the result in the physics, the table record, the call log of the faked views, and the fake net
 * with its sent messages and its Locked flag. Many tests open a turn for a seat first, which fixes
 * the cue-ball state and the ball-on index, and then send what they examine. The call log grows
 * during a test, so it is cleared where one step has to be seen alone. Rules that need no match
 * state, such as TurnStateOf, RollsOn and CueImpulse, are called directly as static methods.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.eightball;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker controller's own decisions on the real snooker table with faked panels: the turn start, the holds of
// what plays, the shot and its expiry, the colours put back on their spots, and the surrender.
public sealed class SNK_LogicMediatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a fresh bed;
    /// the table is reached through a static member, which is why tests set the table fields they
    /// depend on.
    /// </summary>
    private readonly SnookerMatchBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private SNK_LogicMediator M => _bed.Mediator;

    private FakeSnookerViews V => _bed.Views;

    private static SNK_TableItem Table => SnookerMatchBed.Table;

    // ---- turn start ----

    [Theory]
    // ball-on index, the colours then off the table
    [InlineData(0, new int[0])]
    [InlineData(2, new int[0])]
    [InlineData(3, new[] { 11 })]
    [InlineData(7, new[] { 11, 12, 13, 14, 15 })]
    public void A_turn_start_in_the_clearance_takes_off_the_colours_before_the_ball_on(int index, int[] off)
    {
        // From index 2 on, the ball on has the id index + 9. Index 3 is ball 12, so 11 goes off;
        // index 7 is ball 16, so 11 to 15 go off. Index 2 is ball 11 with no colour before it, and
        // index 0 is the reds, so neither takes a colour away.
        _bed.OpenTurn(SnookerMatchBed.OtherSeat, 0, index);
        for (int id = 11; id <= 16; id++)
        {
            // The physics, the 3D view and the table record have to agree on each colour; a change
            // that updates one of them without the others fails here.
            Assert.Equal(!off.Contains(id), _bed.OnCloth(id));
            Assert.Equal(off.Contains(id), V.Called("3D.InPocket(" + id + ")"));
            Assert.Equal(!off.Contains(id), Table.IsBallOnTable(id));
        }
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(-3, 30)]
    [InlineData(5, 5)]
    [InlineData(45, 30)]
    public void The_turn_clock_starts_at_the_shown_seconds_when_the_server_gives_some(int cShowSendTime, int start)
    {
        // The shown seconds count only between 1 and the limit: 0 and -3 give the full 30, 45 is
        // cut to 30, and 5 is taken as it is. The third argument of the timer call, the limit,
        // stays 30 throughout.
        _bed.Server(SNK_FactoryMessage.SNK_HIT_SERVER_MSG, SnookerMatchBed.Turn(SnookerMatchBed.MySeat, cShowSendTime: cShowSendTime));
        Assert.Contains($"HUD.RunTimer(1,{start},30,True)", V.Calls);
    }

    [Theory]
    // own turn? cue-ball state (unsigned), foul, visit count: may place, in the D (null: unchanged), tip line, break, cue ball reset, black respot
    [InlineData(true, 0, 0, 0, false, true, 4, false, false, false)]
    [InlineData(true, 0, 0, 2, false, true, 3, false, false, false)]
    [InlineData(true, 0, 1, 0, false, true, 5, false, false, false)]
    [InlineData(true, 200, 0, 0, false, true, 4, false, false, false)]
    [InlineData(true, 1, 0, 0, true, null, 0, true, false, false)]
    [InlineData(true, 2, 0, 0, true, true, 8, false, true, false)]
    [InlineData(true, 77, 0, 0, true, true, 8, false, true, false)]
    [InlineData(true, 3, 0, 0, true, false, 5, false, false, false)]
    [InlineData(true, 4, 0, 0, true, true, 15, false, true, true)]
    [InlineData(false, 1, 0, 0, true, null, 0, true, false, false)]
    [InlineData(false, 2, 0, 0, true, null, 9, false, true, false)]
    [InlineData(false, 3, 0, 0, true, null, 0, false, false, false)]
    [InlineData(false, 0, 0, 0, false, null, 6, false, false, false)]
    [InlineData(false, 0, 0, 2, false, null, 0, false, false, false)]
    [InlineData(false, 4, 0, 0, false, null, 6, false, false, false)]
    [InlineData(false, 200, 0, 0, false, null, 6, false, false, false)]
    public void The_cue_ball_state_of_a_turn_start_gives_its_tip_and_place(bool self, int state, int hit, int combo, bool place, bool? inD, int line, bool ani, bool reset, bool black)
    {
        // States outside the listed ones split by size on the own turn: 77 gives the same result
        // as 2, with tip 8 and the cue ball reset, while 200 gives the same as 0, with tip 4 and
        // no placing. For the opponent, 4 and 200 both read like 0. With state 0 on the own turn,
        // a foul changes tip 4 to 5 and a running visit changes it to 3.
        Assert.Equal(new SNK_LogicMediator.TurnState(place, inD, line, ani, reset, black), SNK_LogicMediator.TurnStateOf(self, state, hit, combo));
    }

    /// <summary>
    /// Sends 200 through the whole server record, not just through TurnStateOf, because the reading
    /// of the byte matters: taken as signed it would be 200 - 256 = -56.
    /// </summary>
    [Fact]
    public void A_state_above_127_is_an_own_turn_without_ball_in_hand_and_an_opponents_tip()
    {
        // Set to false by hand, so the True checked below can come only from the turn start. It is
        // the second value of the TurnState that ends up in this flag.
        Table.m_bInHandOrFreedom = false;
        _bed.OpenTurn(SnookerMatchBed.MySeat, 200);
        Assert.Contains("InHand.Target(False)", V.Calls);
        Assert.True(Table.m_bInHandOrFreedom);
        Assert.Contains("Ani.Tip(line 4,2,)", V.Calls);
        // Without clearing, the search below would also look through the calls of the first turn.
        V.Calls.Clear();
        _bed.OpenTurn(SnookerMatchBed.OtherSeat, 200);
        Assert.Contains("Ani.Tip(line 6,2,)", V.Calls);
    }

    [Fact]
    public void The_own_turn_lights_the_balls_on_that_stand_and_sends_the_clock_start_last()
    {
        // Red 3 leaves the cloth before the turn, so nine of the ten reds light up, in the order
        // of their ids.
        _bed.Pot(3);
        _bed.OpenTurn(SnookerMatchBed.MySeat, 0, 0);
        Assert.Equal(Enumerable.Range(1, 10).Where(id => id != 3).Select(id => "3D.Highlight(" + id + ")"), V.Starting("3D.Highlight"));
        Assert.Equal(SNK_FactoryMessage.EB_HIT_TIME_BEGIN_MSG, _bed.Net.Sent[^1].Type);
        V.Calls.Clear();
        // Index 4 is the single ball 4 + 9 = 13, so one highlight is expected instead of the row
        // of reds.
        _bed.OpenTurn(SnookerMatchBed.MySeat, 0, 4);
        Assert.Equal(new[] { "3D.Highlight(13)" }, V.Starting("3D.Highlight"));
    }

    // ---- holds ----

    [Fact]
    public void Each_thing_that_plays_holds_delivery_until_its_end()
    {
        var start = new SNK_GameStartServerDef();
        start.liPlayerMoney[0] = 5;
        // A hold starts when the record arrives and ends with the matching end signal. The pairs
        // below run one after another on the same net, so a hold that is not given back fails at
        // its own pair and does not leak into the next one.
        _bed.Server(SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG, start);
        Assert.True(_bed.Net.Locked);
        M.CallBack_GameStart();
        Assert.False(_bed.Net.Locked);

        _bed.OpenTurn(SnookerMatchBed.OtherSeat);
        // Tells the fake stick to report that it is turning, so there is a movement for
        // CallBack_StickSyncNetOK to end.
        V.StickAnimates = true;
        _bed.Server(SNK_FactoryMessage.SNK_MOVE_STICK_INFO_MSG, new SNK_MoveStickInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, f2StickDir = new[] { 1f, 0f } });
        Assert.True(_bed.Net.Locked);
        M.CallBack_StickSyncNetOK(false);
        Assert.False(_bed.Net.Locked);

        // Cue-ball state 3 gives the opponent ball in hand, which is the situation in which a
        // cue-ball move comes from that seat.
        _bed.OpenTurn(SnookerMatchBed.OtherSeat, 3);
        _bed.Server(SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG, new SNK_MoveWhiteBallInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, cMoveState = 2, f2WhiteBallPos = new[] { 0.5f, -0.3f } });
        Assert.True(_bed.Net.Locked);
        M.CallBack_WhiteBallSyncNetOK(new Vector3(0.5f, 0.0575f, -0.3f), 2);
        Assert.False(_bed.Net.Locked);

        var result = new SNK_GameResultServerDef { cWinPos = 0 };
        _bed.Server(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, result);
        Assert.True(_bed.Net.Locked);
        // The result's hold is released by the message that the result panels send once the panel
        // is really up, not by a callback on the controller.
        _bed.Msg(BLD_MatchMediator.MSG_GAME_RESULT_REAL_SHOW);
        Assert.False(_bed.Net.Locked);
    }

    [Theory]
    // the stick turns, the spin shows: held
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_shot_request_holds_only_while_the_stick_turns_or_the_spin_shows(bool stick, bool side, bool held)
    {
        // Both animations are set explicitly after the turn is opened, so the row alone decides
        // whether there is something to wait for; with neither, the request passes without a hold.
        _bed.OpenTurn(SnookerMatchBed.OtherSeat);
        V.StickAnimates = stick;
        V.SideAnimates = side;
        _bed.Server(SNK_FactoryMessage.SNK_HIT_REQ_MSG, new SNK_HitReqDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, fPowerPercent = 0.4f, f2StickDir = new[] { 0f, 1f }, f2BallSideInfo = new[] { 0.2f, 30f } });
        Assert.Equal(held, _bed.Net.Locked);
        // Expected in the rows without a hold too: the request itself stops the clock from
        // reporting a time-out, whatever the animations do.
        Assert.Contains("HUD.AutoTimeOut(False)", V.Calls);
    }

    [Fact]
    public void A_colour_placed_by_the_opponent_moves_only_when_it_is_an_object_ball_on_the_cloth()
    {
        _bed.OpenTurn(SnookerMatchBed.OtherSeat);
        Vector3 before = _bed.Physics.BallPosition(15);
        // Four records must leave ball 15 where it is: id 0 is the cue ball, 17 lies past the last
        // colour, x = 9 is off the cloth, and the last one names the own seat. The record after
        // them differs in just these points and does move the ball, which shows that the refusals
        // were not due to something else.
        foreach (int id in new[] { 0, 17 })
        {
            _bed.Server(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, cMoveState = 2, iBallID = id, f2ColorBallPos = new[] { 0.2f, -0.2f } });
        }
        _bed.Server(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, cMoveState = 2, iBallID = 15, f2ColorBallPos = new[] { 9f, -0.2f } });
        _bed.Server(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.MySeat, cMoveState = 2, iBallID = 15, f2ColorBallPos = new[] { 0.2f, -0.2f } });
        Assert.Equal(before, _bed.Physics.BallPosition(15));
        _bed.Server(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, cMoveState = 2, iBallID = 15, f2ColorBallPos = new[] { 0.2f, -0.2f } });
        Assert.Equal(0.2f, _bed.Physics.BallPosition(15).X, 3);
    }

    // ---- the shot ----

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.41421f)]
    [InlineData(0f, 0f)]
    public void The_strike_grows_as_two_to_the_power_less_one(float power, float strength)
    {
        // The factor is 2^power - 1: full power gives 2 - 1 = 1, half gives 1.41421 - 1 = 0.41421,
        // and none gives 1 - 1 = 0. Multiplied by the greatest speed and the mass, it becomes an
        // impulse.
        Impulse i = BLD_MatchMediator.CueImpulse(V, Vector3.UnitX, 0f, 0f, power);
        Assert.Equal(strength * V.BallMaxVelocity * V.BallMass, i.impulse.Length(), 4);
        // With both offsets at 0 the cue meets the ball one radius behind its centre, on the side
        // facing away from the shot's direction.
        Assert.Equal(V.WhiteBall - Vector3.UnitX * V.BallRadius, i.point);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.02f, false)]
    public void The_clock_running_out_shoots_with_the_power_drawn_or_sends_the_time_out(float power, bool shoots)
    {
        _bed.OpenTurn(SnookerMatchBed.MySeat);
        // The two powers lie on either side of the least that counts as a shot. The pair of
        // asserts shows that the two answers exclude each other: a hit request or a time-out, not
        // both.
        V.TouchPower = power;
        _bed.Msg(BLD_MatchMediator.MSG_PLAYER_TIME_END);
        Assert.Equal(shoots, _bed.Net.Sent.Any(s => s.Type == SNK_FactoryMessage.SNK_HIT_REQ_MSG));
        Assert.Equal(!shoots, _bed.Net.Sent.Any(s => s.Type == SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG));
    }

    [Fact]
    public void The_own_time_outs_are_counted_in_a_tip_until_the_last_one_allowed()
    {
        Table.m_iMaxTimeOutCount = 3;
        var tips = new List<string>();
        for (int n = 1; n <= 3; n++)
        {
            // Each time-out gets a turn of its own. The log is cleared after the turn opens,
            // because the turn start shows a tip too and would be gathered with the others.
            _bed.OpenTurn(SnookerMatchBed.MySeat);
            V.Calls.Clear();
            _bed.Msg(BLD_MatchMediator.MSG_PLAYER_TIME_END);
            tips.AddRange(V.Starting("Ani.Tip"));
        }
        // With 3 allowed, the third time-out shows no count any more, so the list ends at 2 of 3.
        Assert.Equal(new[] { "Ani.Tip(time-out 1 of 3,2,timeOut)", "Ani.Tip(time-out 2 of 3,2,timeOut)" }, tips);
    }

    [Theory]
    // a shot request seen before the result: the replay plays at its power; none, at the least
    [InlineData(true, 0.8f)]
    [InlineData(false, 0.03f)]
    public void A_replay_plays_at_the_requests_power_and_at_the_least_without_one(bool request, float power)
    {
        // Puts the fake views in place of the bed's physics, so the replay built below is handed
        // to the fake.
        M.m_physics = V;
        _bed.OpenTurn(SnookerMatchBed.OtherSeat);
        // Neither row expects 0.5, so the power check fails if the replay leaves the stick as it
        // was.
        V.StickPower = 0.5f;
        if (request)
        {
            _bed.Server(SNK_FactoryMessage.SNK_HIT_REQ_MSG, new SNK_HitReqDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, fPowerPercent = 0.8f, f2StickDir = new[] { 1f, 0f }, f2BallSideInfo = new[] { 0f, 0f } });
        }
        // Only the head is filled. Its 32 bytes are copied to the front and the remaining 228 stay
        // zero, which makes up the 260 that uiTotalMsgLen announces; the array length and that
        // field have to be changed together.
        var head = new SNK_HitResultInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, ucInfoVersion = 1, ucInfoHeadLen = 32, cFirstHitIndex = 1, uiTotalMsgLen = 260 };
        var msg = new byte[260];
        Norva.Client.common.XConvert.ToByte(head).AsSpan(0, 32).CopyTo(msg);

        _bed.Server(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG, msg);

        Assert.Equal(power, V.StickPower, 4);
        Assert.Contains("Cam.ViewToLookOnly(True,True)", V.Calls);
        // A running replay holds delivery as well, so later server messages wait for its end.
        Assert.True(_bed.Net.Locked);
    }

    // ---- re-spotting ----

    // A shot played on the ball on: the balls reach the pockets' bottoms in order (0 the cue ball), the first
    // contact as the physics saw it, and the shown balls stop.
    private void Shot(int index, int firstHit, params int[] pots)
    {
        // The ball on has to stand before the pocket messages arrive, because it decides whether a
        // potted ball is marked down at once.
        Table.iPlayerNextBallIndex = index;
        foreach (int id in pots)
        {
            _bed.Pot(id);
        }
        // The first contact has to be in place before the stop message, where the shot is judged.
        _bed.Physics.SetFirstHitByNet(firstHit);
        foreach (int id in pots)
        {
            _bed.Msg(Norva.Client.billiards.physics.BallListener.MSG_BALL_TO_POCKET_BOTTOM, id);
        }
        // Potted balls gather in m_lstGoalBalls until this message; it settles which of them go
        // back and leaves the list empty.
        _bed.Msg(BLD_MatchMediator.MSG_ALL_BALLS_STOP);
    }

    [Theory]
    // ball on, first hit, pots in order: the balls back on their spots (and on the table in the record)
    [InlineData(0, 4, new[] { 4, 15 }, new[] { 15 })]
    [InlineData(2, 11, new[] { 11 }, new int[0])]
    [InlineData(2, 11, new[] { 11, 12 }, new[] { 11, 12 })]
    [InlineData(2, 12, new[] { 11 }, new[] { 11 })]
    [InlineData(2, 11, new[] { 11, 0 }, new[] { 11 })]
    [InlineData(1, 14, new[] { 14, 16 }, new[] { 14, 16 })]
    public void The_colours_a_shot_sends_back_stand_on_their_spots_and_count_as_on_the_table(int index, int firstHit, int[] pots, int[] back)
    {
        // At index 2 the ball on is 11. Hit first and potted alone, it stays down. If 12 falls
        // with it, both return; if 12 was hit first, or the cue ball fell too, 11 returns. At
        // index 0 the red 4 stays down and the colour 15 comes back, and at index 1 two colours
        // potted together both return.
        Shot(index, firstHit, pots);
        // The cue ball, id 0, is not a colour to be re-spotted; m_bIsWhiteBallInPocket, checked at
        // the end, covers it.
        foreach (int id in pots.Where(id => id > 0))
        {
            bool bBack = back.Contains(id);
            Assert.Equal(bBack, _bed.OnCloth(id));
            Assert.Equal(bBack, Table.IsBallOnTable(id));
            // the pink's own spot lies against the racked reds: it takes the next free one
            if (bBack && id != 15)
            {
                Assert.Equal(Norva.Client.billiards.physics.snooker.PhysicsManager.ColorSpots[id].X, _bed.Physics.BallPosition(id).X, 3);
            }
        }
        Assert.Empty(M.m_lstGoalBalls);
        Assert.False(M.m_bIsWhiteBallInPocket);
    }

    [Fact]
    public void On_a_red_a_potted_colour_is_never_marked_down()
    {
        // No stop message follows, so this sees the state between pocket and decision: 15 waits in
        // the goal list while the table record still counts it as standing.
        Table.iPlayerNextBallIndex = 0;
        _bed.Pot(15);
        _bed.Msg(Norva.Client.billiards.physics.BallListener.MSG_BALL_TO_POCKET_BOTTOM, 15);
        Assert.True(Table.IsBallOnTable(15));
        Assert.Equal(new[] { 15 }, M.m_lstGoalBalls);
    }

    [Theory]
    // a colour rolling out of its pocket rolls on down the channel only in the clearance, as the ball on
    [InlineData(15, true, 0, false)]
    [InlineData(5, true, 0, true)]
    [InlineData(13, false, 4, true)]
    [InlineData(12, false, 4, false)]
    [InlineData(12, false, 1, false)]
    public void A_ball_rolls_on_down_the_return_channel_only_when_it_stays_down(int id, bool redOnTable, int index, bool rolls)
    {
        // Red 5 rolls on in its own turn. Ball 13 does so at index 4 with no red left, since 4 + 9
        // = 13, while 12 does not match that index. With index 1 no single colour is the ball on,
        // so 12 waits to be put back.
        Assert.Equal(rolls, SNK_LogicMediator.RollsOn(id, true, redOnTable, index));
    }

    [Fact]
    public void A_draw_puts_the_black_back_and_the_cue_ball_in_the_D()
    {
        _bed.Pot(16);
        // Pot takes the black out of the physics and this takes it out of the table record; the
        // draw has to restore both.
        Table.SetBallIntoPocket(16);
        _bed.Pot(0);
        // The draw carries no body: the message type alone is enough for the controller.
        _bed.Server(SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG, Array.Empty<byte>());
        Assert.True(_bed.OnCloth(16));
        Assert.True(Table.IsBallOnTable(16));
        Assert.True(_bed.OnCloth(0));
        Assert.True(Norva.Client.billiards.physics.snooker.PhysicsManager.IsInD(_bed.Physics.WhiteBallPosition.X, _bed.Physics.WhiteBallPosition.Z, 0.001f));
        Assert.Contains("Ani.Tip(line 15,2,)", V.Calls);
    }

    [Fact]
    public void The_concede_button_sends_the_surrender_of_the_own_seat()
    {
        _bed.Msg(SNK_GameDefine.CLICK_SURRENDER, "");
        // Single fails on no surrender as well as on two, so one click must give exactly one
        // message.
        var sent = _bed.Net.SentOf<SNK_PlayerSurrenderDef>(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG).Single();
        Assert.Equal(SnookerMatchBed.MySeat, sent.cTableNumExtra);
    }

    [Fact]
    public void A_score_update_sets_the_seat_and_shows_the_visit()
    {
        _bed.Server(SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG, new SNK_ScoreInfoDef { cTableNumExtra = (sbyte)SnookerMatchBed.OtherSeat, cPlayerScore = 12, iTurnScore = 5 });
        Assert.Equal(12, Table.ServerPlayer<SNK_PlayerNode>(SnookerMatchBed.OtherSeat).m_iGameScore);
        Assert.Equal(5, Table.iTurnTotalScore);
        // The whole log is compared, so the update may make no view call besides these two, and
        // the scores are refreshed before the visit is shown.
        Assert.Equal(new[] { "HUD.Scores", "Ani.Score(5)" }, V.Calls);
    }
}
