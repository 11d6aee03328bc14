/*
 * Plays whole snooker frames against the peer over the message protocol, without simulating any
 * physics: a test claims which ball was hit first and which balls fell, and checks what the room
 * makes of it. Start has to run first, as it creates the client, fills the bots by seat and learns
 * who breaks. Shoot then sends one claimed shot and After collects the answer; Row joins the two
 * and compares turn, ball on and scores. Tests that expect a refusal send a request and check that
 * no message follows. Room state is read under the peer's lock, since the peer handles messages
 * apart from the test.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.Tests.billiards.table;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker peer's judgement, driven by two bots at one table with made-up shot results: what each shot gives
// (scores, the ball on, the cue ball, whose turn), the frame's end, and what the room refuses.
public sealed class SnookerPeerTests : IDisposable
{
    /// <summary>
    /// Real time to wait before a message counts as not sent. It is used where no later message
    /// marks the end of the wait; where one does, the tests look with TimeSpan.Zero instead.
    /// </summary>
    private static readonly TimeSpan Briefly = TimeSpan.FromMilliseconds(300);

    private TableTestClient _c;
    /// <summary>
    /// Indexed by seat, not by the order of joining, so _bots[1 - seat] is the opponent.
    /// </summary>
    private readonly TableBot[] _bots = new TableBot[2];
    private int _s;
    /// <summary>
    /// The latest turn start that Start or Row has read. A test calling Shoot and After directly
    /// gets the turn from After, and this field stays as it was.
    /// </summary>
    private SNK_HitServerDef _turn;

    public void Dispose() => _c?.Dispose();

    /// <summary>
    /// Single throws unless exactly one room exists. Some callers use this inside another Locked
    /// call, so the peer's lock must let the same thread enter twice. The room is handed out after
    /// the lock is released, and its state needs a lock of its own to read.
    /// </summary>
    private SnookerRoom Room => (SnookerRoom)_c.Peer.Locked(() => _c.Peer.Rooms.Single());

    // Two bots sit down and get ready; the breaker's seat is S.
    private void Start(int seed = 1, Action<SnookerPeer> setUp = null)
    {
        _c = SnookerBed.Client(seed, setUp);
        foreach (int id in new[] { TableTestClient.BotID, TableTestClient.OtherBotID })
        {
            TableBot bot = _c.Bot(id);
            // The sit result names the seat, and the bot is stored under it.
            _bots[bot.Sit().cTableNumExtra] = bot;
        }
        // A loop of its own, so that both seats are taken before either player declares himself
        // ready.
        foreach (TableBot bot in _bots)
        {
            bot.Ready();
        }
        var start = _bots[0].Next<SNK_GameStartServerDef>(SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG);
        // The ten reds may come in any order, hence the sort before comparing; the six colours
        // after them must stand in order 11 to 16.
        Assert.Equal(Enumerable.Range(1, 10), start.cBallIndex.Take(10).Select(b => (int)b).Order());
        Assert.Equal(Enumerable.Range(11, 6), start.cBallIndex.Skip(10).Select(b => (int)b));
        Assert.Equal(new[] { 70_000L, 80_000L }, start.liPlayerMoney);
        _turn = NextTurn();
        _s = _turn.cTableNumExtra;
        // The break starts with the ball on at 0, a red, and the combo number at 1. In the rows
        // below, 1 means any colour and 2 to 7 one given colour, which is the ball's number less
        // 9: ball 11 is 2, ball 16 is 7. That number is also what the colour scores.
        Assert.Equal((SNK_HitServerDef.WHITE_BALL_BREAK, (sbyte)0, (sbyte)1, (sbyte)0), (_turn.cWhiteBallState, _turn.cPlayerNextBallIndex, _turn.cComboNum, _turn.cCanSurrend));
    }

    /// <summary>
    /// Read from seat 0 whoever is to shoot, because the turn start goes to both players.
    /// </summary>
    private SNK_HitServerDef NextTurn() => _bots[0].Next<SNK_HitServerDef>(SNK_FactoryMessage.SNK_HIT_SERVER_MSG);

    // The seat's shot: the request, then the result with the given first contact and pots; every ball the room holds
    // down lies below the cloth.
    private void Shoot(int seat, int first, params int[] potted)
    {
        SnookerRoom room = Room;
        // Starts with the balls this shot pots and is filled up with those lost earlier, so that
        // the claimed end positions agree with the claimed pots.
        var down = new HashSet<int>(potted);
        _c.Peer.Locked(() =>
        {
            // Starts at 1: the cue ball counts as down only when the shot itself pots it, that is
            // when 0 is among the potted.
            for (int id = 1; id < 17; id++)
            {
                if (!room.IsBallOnTable(id))
                {
                    down.Add(id);
                }
            }
            return 0;
        });
        // The request has to come before the result, as it opens the shot. Its aim and strength
        // are the same for all shots here; the outcome comes from the crafted result alone.
        _bots[seat].Send(SNK_FactoryMessage.SNK_HIT_REQ_MSG, BLD_SendMsg.HitReq(seat, Vector2.UnitX, Vector2.Zero, 0.5f, 10));
        CraftedShots.BotSends(_bots[seat], seat, first, SnookerBed.Shot(CraftedShots.Bits(potted), down.Contains));
    }

    // what the shot gave: the next turn start and the score update that came before it, if any
    private (SNK_HitServerDef Turn, SNK_ScoreInfoDef Score) After()
    {
        // Wait for the turn start first. The score update is sent ahead of it, so once the turn is
        // here a look without waiting is enough, and null means that the shot changed no score
        // message.
        SNK_HitServerDef turn = NextTurn();
        byte[] score = _bots[0].NextMessage(SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG, TimeSpan.Zero);
        return (turn, score == null ? null : XConvert.ToObject<SNK_ScoreInfoDef>(score));
    }

    /// <summary>
    /// Rows speak of S and O so that they hold whichever seat the seed lets break.
    /// </summary>
    private int Seat(char who) => who == 'S' ? _s : 1 - _s;

    // One shot of a frame and what it gives: the shooter (S the breaker, O the other), the first contact and the pots;
    // then whose turn, the ball on, the cue ball, the hit state, both scores and whether the next shooter may concede.
    private void Row(char who, int first, int[] potted, char next, int index, int white, int hit, int scoreS, int scoreO, int canSurrend = 0)
    {
        Shoot(Seat(who), first, potted);
        (SNK_HitServerDef t, SNK_ScoreInfoDef score) = After();
        // Names the row in a failure, for example "S 2 [0,2]" for an in-off that also sinks a red.
        string row = who + " " + first + " [" + string.Join(",", potted) + "]";
        Assert.True((Seat(next), index, white, hit, canSurrend) == (t.cTableNumExtra, t.cPlayerNextBallIndex, t.cWhiteBallState, t.cHitState, t.cCanSurrend),
            row + ": turn " + (t.cTableNumExtra, t.cPlayerNextBallIndex, t.cWhiteBallState, t.cHitState, t.cCanSurrend));
        // Both scores are taken from the room, because a score message tells of one seat and may
        // be absent.
        Assert.True((scoreS, scoreO) == _c.Peer.Locked(() => (Room.Score(_s), Room.Score(1 - _s))), row + ": scores " + _c.Peer.Locked(() => (Room.Score(_s), Room.Score(1 - _s))));
        if (score != null)
        {
            // When a message did come, it must carry the new total of the seat it names, not the
            // points of the shot.
            Assert.Equal(score.cTableNumExtra == _s ? scoreS : scoreO, score.cPlayerScore);
        }
        _turn = t;
    }

    private static readonly int[] None = Array.Empty<int>();

    // The reds and the first colours of a frame: a red, a colour after it (back on its spot), an in-off, a wrong
    // ball first, the last reds at once (any colour then), a miss of every ball, and the other player's clearance to
    // the pink, after which the breaker trails by what is left.
    private void PlayToTheBlack()
    {
        // A red gives 1 point and puts any colour on.
        Row('S', 1, new[] { 1 }, 'S', 1, 0, 0, 1, 0);
        // The combo number has gone from 1 at the break to 2, and one pot is counted.
        Assert.Equal(((sbyte)2, (sbyte)1), (_turn.cComboNum, _turn.cBallPotComboCount));
        // The black adds 7, 1 + 7 = 8, and the ball on is a red again. Being potted while reds
        // remain, the black must be listed as respotted and stand on the table.
        Row('S', 16, new[] { 16 }, 'S', 0, 0, 0, 8, 0);
        Assert.Equal(new[] { 16 }, _c.Peer.Locked(() => Room.Respotted.ToArray()));
        Assert.True(_c.Peer.Locked(() => Room.IsBallOnTable(16)));
        // The in-off gives the opponent 4 and the cue ball in the D. Red 2 scores nothing but
        // stays down, which is why the eight reds 3 to 10 are the last ones two rows later.
        Row('S', 2, new[] { 0, 2 }, 'O', 0, SNK_HitServerDef.WHITE_BALL_IN_D, 1, 8, 4);
        // Ball 14 is hit first with a red on, a foul worth that ball's value: 14 - 9 = 5, so 8
        // becomes 13 for the breaker.
        Row('O', 14, None, 'S', 0, 0, 1, 13, 4);
        // Eight reds in one shot give 8 points, 13 + 8 = 21, and leave any colour on.
        Row('S', 3, new[] { 3, 4, 5, 6, 7, 8, 9, 10 }, 'S', 1, 0, 0, 21, 4);
        // The first break, 1 + 7, and this one are 8 each. The 5 points from the opponent's foul
        // are no part of a break.
        Assert.Equal(8, _c.Peer.Locked(() => Room.HighestBreak(_s)));
        // First contact 0 means that no ball was touched: 4 points to the opponent. The free
        // choice of colour after the last red is lost with the turn, and the yellow, 2, is on.
        Row('S', 0, None, 'O', 2, 0, 1, 21, 8);
        // From here the colours stay down and the ball on climbs by one with each pot: 2 + 3 + 4 +
        // 5 + 6 = 20, from 8 to 28.
        Row('O', 11, new[] { 11 }, 'O', 3, 0, 0, 21, 10);
        Row('O', 12, new[] { 12 }, 'O', 4, 0, 0, 21, 13);
        Row('O', 13, new[] { 13 }, 'O', 5, 0, 0, 21, 17);
        Row('O', 14, new[] { 14 }, 'O', 6, 0, 0, 21, 22);
        Row('O', 15, new[] { 15 }, 'O', 7, 0, 0, 21, 28);
        // The black is hit but not potted, so the turn passes without a foul. The breaker trails
        // 21 to 28, by 7, just what the black is worth, and that is enough to let him concede.
        Row('O', 16, None, 'S', 7, 0, 0, 21, 28, canSurrend: 1);
    }

    [Fact]
    public void A_frame_of_pots_fouls_and_re_spots_levels_on_the_black_and_ends_on_a_foul_at_the_deciding_black()
    {
        Start();
        PlayToTheBlack();

        // the breaker pots the black to level the frame: it comes back, and one player shoots at it from the D
        Shoot(_s, 16, 16);
        // The black brought 21 + 7 = 28 against 28. The draw notice comes before the next turn
        // start.
        Assert.NotNull(_bots[0].NextMessage(SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG));
        (SNK_HitServerDef t, _) = After();
        // With the scores level, conceding is closed again.
        Assert.Equal((SNK_HitServerDef.WHITE_BALL_BLACK_RESPOT, (sbyte)7, (sbyte)0), (t.cWhiteBallState, t.cPlayerNextBallIndex, t.cCanSurrend));
        Assert.Equal((28, 28), _c.Peer.Locked(() => (Room.Score(0), Room.Score(1))));
        Assert.True(_c.Peer.Locked(() => Room.IsBallOnTable(16)));

        // a foul with only the black left ends it: the other player wins on it
        int x = t.cTableNumExtra;
        // Either player may be the one sent to the black, so the shooter is taken from the turn
        // start. He touches nothing, which is the foul.
        Shoot(x, 0);
        var res = _bots[0].Next<SNK_GameResultServerDef>(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)(1 - x), (sbyte)1, SNK_GameResultServerDef.LOSS_FOUL_ON_BLACK), (res.cWinPos, res.cEndWithFoul, res.cLossType));
        // The foul is worth the black's 7 points, not the 4 of the miss earlier: 28 + 7 = 35.
        Assert.Equal(35, res.iGameScore[1 - x]);
        Assert.Equal(28, res.iGameScore[x]);
        // The breaker's best stays at 8, since his last black made a break of only 7; the other
        // player's is the run of 20 from yellow to pink.
        Assert.Equal((8, 20), (res.cHighestComboScore[_s], res.cHighestComboScore[1 - _s]));
        Assert.Equal(1000, res.liShowMoneyResult[1 - x]);
        Assert.Equal(0, res.cIfLeaveTable);
        // The peer keeps the best break under the user's ID as well, apart from the room's record.
        Assert.Equal((8, 20), _c.Peer.Locked(() => (((SnookerPeer)_c.Peer).BestBreak(_bots[_s].UserID), ((SnookerPeer)_c.Peer).BestBreak(_bots[1 - _s].UserID))));
    }

    [Fact]
    public void Only_a_shooter_who_trails_by_the_points_left_may_concede()
    {
        Start();
        // not allowed at the break: the request changes nothing and the shot is judged
        _bots[_s].Send(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG, new SNK_PlayerSurrenderDef { cTableNumExtra = (sbyte)_s });
        Row('S', 1, new[] { 1 }, 'S', 1, 0, 0, 1, 0);
        // No wait is needed: the concession went out before the shot on the same connection, so a
        // result would have come ahead of the turn start Row has just read.
        Assert.Null(_bots[0].NextMessage(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, TimeSpan.Zero));
        Row('S', 16, new[] { 16 }, 'S', 0, 0, 0, 8, 0);
        Row('S', 2, new[] { 0, 2 }, 'O', 0, SNK_HitServerDef.WHITE_BALL_IN_D, 1, 8, 4);
        Row('O', 14, None, 'S', 0, 0, 1, 13, 4);
        Row('S', 3, new[] { 3, 4, 5, 6, 7, 8, 9, 10 }, 'S', 1, 0, 0, 21, 4);
        Row('S', 0, None, 'O', 2, 0, 1, 21, 8);
        // The same clearance as in PlayToTheBlack. After is called for its wait: the next shot may
        // go out only when its turn has opened.
        foreach (int id in new[] { 11, 12, 13, 14, 15 })
        {
            Shoot(Seat('O'), id, id);
            After();
        }
        Shoot(Seat('O'), 16);
        Assert.Equal(1, After().Turn.cCanSurrend);

        // the watcher may not concede for him; he may
        _bots[1 - _s].Send(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG, new SNK_PlayerSurrenderDef());
        // Nothing follows a refused concession, so only a real wait can show that no result comes.
        Assert.Null(_bots[0].NextMessage(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, Briefly));
        // The very same message as the watcher's, with the seat left at 0. Only the connection it
        // comes from differs, so the room must go by the sender.
        _bots[_s].Send(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG, new SNK_PlayerSurrenderDef());
        var res = _bots[0].Next<SNK_GameResultServerDef>(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)(1 - _s), (sbyte)0, SNK_GameResultServerDef.LOSS_SURRENDER), (res.cWinPos, res.cEndWithFoul, res.cLossType));
    }

    /// <summary>
    /// A turn lasts 30 seconds. The second case adds one second to the grace, to be clearly past it
    /// and not on the limit.
    /// </summary>
    [Theory]
    // the watcher's clock reports the end too: believed only once the turn's deadline (and its grace) has passed
    [InlineData(10.0, false)]
    [InlineData(30.0 + BilliardsRoom.TIME_OUT_GRACE_SECONDS + 1, true)]
    public void A_watchers_time_out_counts_only_past_the_deadline(double fAfter, bool bBelieved)
    {
        Start();
        _c.Engine.Clock.Advance(fAfter);
        // Sent by the watcher but naming the shooter as the one who ran out of time.
        _bots[1 - _s].Send(SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG, new SNK_HitTimeOutDef { cNowPlayerTableNumExtra = (sbyte)_s });
        byte[] next = _bots[0].NextMessage(SNK_FactoryMessage.SNK_HIT_SERVER_MSG, Briefly);
        Assert.Equal(bBelieved, next != null);
        if (bBelieved)
        {
            // A believed report gives the turn to the watcher.
            Assert.Equal((sbyte)(1 - _s), XConvert.ToObject<SNK_HitServerDef>(next).cTableNumExtra);
        }
    }

    [Fact]
    public void The_last_allowed_time_out_loses_the_frame()
    {
        // The limit counts for each player apart. The three reports below are the breaker's first,
        // the opponent's first and the breaker's second; with a shared count the frame would end
        // at the opponent's report already.
        Start(setUp: p => p.MaxTimeOuts = 2);
        // The shooter reports his own time-out and is believed at once: the clock has not been
        // moved, unlike for a watcher's report.
        _bots[_s].Send(SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG, new SNK_HitTimeOutDef { cNowPlayerTableNumExtra = (sbyte)_s });
        SNK_HitServerDef t = After().Turn;
        // a time-out passes the turn without points, the cue ball where it lies
        Assert.Equal(((sbyte)(1 - _s), (sbyte)0, (sbyte)0, (sbyte)0), (t.cTableNumExtra, t.cWhiteBallState, t.cHitState, t.cPlayerNextBallIndex));
        Assert.Equal((0, 0), _c.Peer.Locked(() => (Room.Score(0), Room.Score(1))));
        _bots[1 - _s].Send(SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG, new SNK_HitTimeOutDef { cNowPlayerTableNumExtra = (sbyte)(1 - _s) });
        // Waits until the turn is back with the breaker, so that his second report comes in his
        // own turn.
        After();
        _bots[_s].Send(SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG, new SNK_HitTimeOutDef { cNowPlayerTableNumExtra = (sbyte)_s });
        var res = _bots[0].Next<SNK_GameResultServerDef>(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)(1 - _s), SNK_GameResultServerDef.LOSS_TIME_OUT), (res.cWinPos, res.cLossType));
    }

    [Fact]
    public void A_cue_ball_in_hand_goes_down_only_in_the_D_and_a_colour_only_with_the_testers_option_from_the_shooter()
    {
        // No shot is played in this test: the cue ball is in hand because the frame stands at the
        // break.
        Start(setUp: p => p.AllowColorBallMoves = true);
        int s = _s;
        TableBot watcher = _bots[1 - s];
        // Sends a final placement for the shooter. The height is fixed at 0, and the forwarded
        // message carries just x and z.
        void Place(float x, float z) => _bots[s].Send(SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG,
            BLD_SendMsg.MoveWhiteBallInfo(s, new Vector3(x, 0f, z), 0f, BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT));
        // The first two places lie outside the D and are dropped; the third is inside. As messages
        // keep their order, the watcher receiving the third one first shows that the others were
        // not passed on.
        Place(0f, -0.25f);
        Place(-1.29f, -0.6f);
        Place(-1.1f, -0.3f);
        var placed = watcher.Next<SNK_MoveWhiteBallInfoDef>(SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG);
        Assert.Equal((s, -1.1f, -0.3f), (placed.cTableNumExtra, placed.f2WhiteBallPos[0], placed.f2WhiteBallPos[1]));
        Assert.Null(watcher.NextMessage(SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG, Briefly));

        // Each attempt below uses its own x, so the one that gets through can be told from the
        // rest. The seat is left unset and must be filled in with the shooter's on the way.
        void Colour(TableBot from, int id, float x) => from.Send(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef
        {
            cMoveState = 2,
            iBallID = id,
            f2ColorBallPos = new[] { x, 0.2f },
        });
        // Refused in turn: the watcher as sender, a number past the last ball 16, and the cue ball
        // 0, which is no colour. The last attempt, the black from the shooter, is the valid one.
        Colour(watcher, 16, 1.1f);
        Colour(_bots[s], 17, 1.2f);
        Colour(_bots[s], 0, 1.3f);
        Colour(_bots[s], 16, 1.4f);
        var moved = watcher.Next<SNK_MoveColorBallInfoDef>(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG);
        Assert.Equal((s, 16, 1.4f), (moved.cTableNumExtra, moved.iBallID, moved.f2ColorBallPos[0]));
        Assert.Null(watcher.NextMessage(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, Briefly));
        // The shooter gets neither an echo of his own placement nor the watcher's refused one.
        Assert.Null(_bots[s].NextMessage(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, TimeSpan.Zero));
    }

    [Fact]
    public void Without_the_testers_option_a_colour_placement_is_dropped()
    {
        Start();
        // The same kind of request that passes with the option on: from the shooter, for the
        // black. The option alone makes the difference.
        _bots[_s].Send(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, new SNK_MoveColorBallInfoDef { cMoveState = 2, iBallID = 16, f2ColorBallPos = new[] { 1f, 0f } });
        Assert.Null(_bots[1 - _s].NextMessage(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, Briefly));
    }

    [Fact]
    public void A_shot_result_that_reports_the_black_potted_while_it_stands_loses_the_frame()
    {
        Start();
        _bots[_s].Send(SNK_FactoryMessage.SNK_HIT_REQ_MSG, BLD_SendMsg.HitReq(_s, Vector2.UnitX, Vector2.Zero, 0.5f, 10));
        // Sent by hand and not through Shoot, which would put the potted black below the cloth.
        // Here the pots name ball 16 while no ball lies below, so the result contradicts itself,
        // although its first contact, a red, is legal.
        CraftedShots.BotSends(_bots[_s], _s, 1, SnookerBed.Shot(CraftedShots.Bits(16), _ => false));
        var res = _bots[0].Next<SNK_GameResultServerDef>(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG);
        Assert.Equal(((sbyte)(1 - _s), (sbyte)1), (res.cWinPos, res.cEndWithFoul));
        // The contradictory result is not passed on to the watcher either.
        Assert.Null(_bots[1 - _s].NextMessage(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG, TimeSpan.Zero));
    }

    [Fact]
    public void A_player_back_in_his_seat_hears_the_scores_the_poses_and_the_colours_that_go_back()
    {
        Start();
        Row('S', 1, new[] { 1 }, 'S', 1, 0, 0, 1, 0);
        // The pink, 15 - 9 = 6 points, brings the score to 7 and goes back on its spot, since reds
        // are left.
        Row('S', 15, new[] { 15 }, 'S', 0, 0, 0, 7, 0);
        int s = _s;
        int userID = _bots[s].UserID;
        _bots[s].Dispose();
        // The drop must be noticed first, so that the login below is a return and not a second
        // connection of a player still present.
        Assert.True(_c.Engine.StepUntilReal(() => _c.Peer.Locked(() => _c.Peer.Player(userID).Disconnected)), "the peer did not see the drop");
        // The same user ID and token as before, which is how the peer knows the player again.
        var back = new TableBot(_c.Peer.Port, userID, "tok-" + userID);
        _bots[s] = back;
        try
        {
            Assert.True(back.Login().cError <= 0);
            byte[] msg = back.NextMessage(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG);
            // 24 + 64 + 17 × 12 = 292 bytes; the last part holds one pose of 12 bytes for each of
            // the balls 0 to 16.
            Assert.Equal(24 + 64 + 17 * 12, msg.Length);
            Assert.True(SNK_GameAgainLoginExtraDef.TryRead(msg, msg.Length, out _, out SNK_GameAgainLoginExtraDef extra, out SNK_ObjectInfo[] poses));
            // He is still the shooter, with 7 points to 0 after two shots.
            Assert.Equal((s, 7, 0, 2), (extra.cNowShootPlayer, extra.cPlayerScore[s], extra.cPlayerScore[1 - s], extra.iTotalShootCount));
            // One entry for each colour from ball 11 on, so the pink is at index 15 - 11 = 4.
            Assert.Equal(new sbyte[] { 0, 0, 0, 0, 1, 0 }, extra.cColorBallResetState);
            // The pose still shows the pink where the shot left it, off the table; the reset state
            // above is what tells the client to put it back.
            Assert.True(poses[15].IsOffTable());
            Assert.True(poses[1].IsOffTable());
            Assert.False(poses[2].IsOffTable());
            var turn = back.Next<SNK_HitServerDef>(SNK_FactoryMessage.SNK_HIT_SERVER_MSG);
            // The turn start is sent again with the mark of a return, and a red is on after the
            // colour.
            Assert.Equal((s, (sbyte)1, (sbyte)0), (turn.cTableNumExtra, turn.cIfAfterAgainLogin, turn.cPlayerNextBallIndex));
        }
        finally
        {
            // This bot was not made by _c.Bot, so the test closes it itself, also when a check
            // fails.
            back.Dispose();
        }
    }
}
