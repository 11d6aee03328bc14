/*
 * Checks the snooker table's own rules on a 17-ball layout: ball 0 is the cue ball, 1 to 10 are
 * reds and 11 to 16 the colours. The constructor builds the table, attaches the scripted
 * SnookerGame and racks the balls, so a test starts from the rack or calls OnlyOnTable to lay its
 * own position. Most tests then call a placement or rule method directly and read the ball's body.
 * The last one simulates a whole shot, packs it with ShotResultCodec and applies it to a second
 * table. Positions depend on the shifted centre line at z = -0.25, on which the brown, blue, pink
 * and black spots lie.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>The snooker table: its build and rack, the D, the colours' spots and re-spotting, hand placement, the first-hit rule and its keyframes.</summary>
public sealed class SnookerTableTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is there when the table is
    /// built.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();
    private readonly SnookerGame _game = new();
    private readonly Snooker _pm;

    public SnookerTableTests()
    {
        _pm = EightBallTable.Build<Snooker>();
        // The game is attached before the restart, so the manager has it while it sets up the
        // rack.
        _pm.m_game = _game;
        _pm.OneGameRestart(null);
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Height of a ball's centre when it rests on the cloth.
    /// </summary>
    private float Y0 => _pm.m_fTableHorizontalPosY + _pm.m_fBallRadius;

    private BallListener Ball(int id) => _pm.m_allBallsListener[id];

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private void OnlyOnTable(params (int id, float x, float z)[] balls)
    {
        EightBallTable.Layout(_pm, balls);
    }

    [Fact]
    public void The_table_has_17_balls_its_cushions_on_the_shifted_long_sides_and_its_six_pockets()
    {
        Assert.Equal(17, _pm.m_allBallsListener.Length);
        // Ball(id) indexes the array directly, which works only while each ball's ID equals its
        // place in it.
        Assert.Equal(Enumerable.Range(0, 17), _pm.m_allBallsListener.Select(b => b.ID));
        Assert.Equal((1.78f, 0.936f), (_pm.m_fBoardMaxX, _pm.m_fBoardMaxZ));
        var boards = TransformUtilBoards();
        Assert.Equal(-1.19f, boards["Board_LeftBottom"].Z, 4);
        Assert.Equal(0.73f, boards["Board_RightTop"].Z, 4);
        Assert.Equal(-0.229f, boards["Board_Left"].Z, 4);
        Assert.Equal(1.835f, boards["Board_Right"].X, 4);
        Near(new Vector3(0.006f, Y0, -1.237f), _pm.m_pocketListeners[4].Transform.Position);
        Near(new Vector3(-1.83f, Y0, 0.735f), _pm.m_pocketListeners[0].Transform.Position);
        // The position step is 1/15000 m, a fifteenth of a millimetre.
        Assert.Equal(6.666667e-5f, _pm.Quanta.Position);
    }

    /// <summary>
    /// Single and ToDictionary also act as checks: a second "Boards" child or two cushions of the
    /// same name would throw.
    /// </summary>
    private Dictionary<string, Vector3> TransformUtilBoards() =>
        _pm.Transform.Children.Single(c => c.GameObject.Name == "Boards").Children.ToDictionary(c => c.GameObject.Name, c => c.Position);

    [Fact]
    public void The_rack_puts_the_cue_ball_by_the_D_the_reds_behind_the_pink_and_the_colours_on_the_centre_line()
    {
        float R = _pm.m_fBallRadius;
        Near(new Vector3(-1.022f, Y0, -0.4f), Ball(0).Body.Position);
        // The first red's centre is one ball diameter behind the pink's spot at x = 0.569, so the
        // two just touch.
        Near(new Vector3(0.569f + 2f * R, Y0, -0.25f), Ball(1).Body.Position);
        // Ball 10 ends the fourth row: 8R behind the pink's spot, and 6R - 3R = 3R to the side of
        // the centre line, since four balls 2R apart span 6R.
        Near(new Vector3(0.569f + 8f * R, Y0, 6f * R - 3f * R - 0.25f), Ball(10).Body.Position);
        // the rack's green is 5 mm off its re-spot
        Near(new Vector3(-1.022f, Y0, 0.045f), Ball(12).Body.Position);
        Near(new Vector3(1.403f, Y0, -0.25f), Ball(16).Body.Position);
        Assert.Equal(BLD_LayerManage.LI_WHITE_BALL, Ball(0).GameObject.Layer);
        Assert.All(_pm.m_allBallsListener.Skip(1), b => Assert.Equal(BLD_LayerManage.LI_COMM_BALL, b.GameObject.Layer));

        // Waiting for the player's shot moves the cue ball from its rack place to one inside the
        // D, on the centre line.
        _pm.ShowWaitPlayerShoot(true, false);
        Near(new Vector3(-1.29f, Y0, -0.25f), Ball(0).Body.Position);
    }

    /// <summary>
    /// The D is a half disc of radius 0.29 around (-1.022, -0.25), cut off at x = -1.29. X is
    /// clamped first, then z to the width left at that x. For (-1.40, 0.3), x becomes -1.29, which
    /// is 0.268 from the centre; sqrt(0.29² - 0.268²) is about 0.1108, so z becomes -0.25 + 0.1108
    /// = -0.1392.
    /// </summary>
    [Theory]
    // in the D: its widest point, its cut at the baulk side, a point behind the baulk line, and a point inside
    [InlineData(true, -1.0f, 0.3f, -1.022f, 0.04f)]
    [InlineData(true, -1.40f, 0.3f, -1.29f, -0.1392f)]
    [InlineData(true, -1.40f, -0.6f, -1.29f, -0.3608f)]
    [InlineData(true, -1.1f, -0.3f, -1.1f, -0.3f)]
    // the whole table
    [InlineData(false, 2.5f, 1.5f, 1.77f, 0.67f)]
    [InlineData(false, -2.5f, -1.5f, -1.76f, -1.13f)]
    public void A_ball_in_hand_is_clamped_into_the_D_or_onto_the_table(bool inHand, float x, float z, float ex, float ez)
    {
        var p = new Vector3(x, Y0, z);
        _pm.IsPosLegalOnBoard(ref p, inHand);
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ez, p.Z, 3);
        // Only x and z are clamped; the height is passed through.
        Assert.Equal(Y0, p.Y);
    }

    [Fact]
    public void A_colour_goes_back_on_a_free_spot_and_waits_off_the_table_when_it_is_taken()
    {
        OnlyOnTable((0, -0.5f, -0.25f), (13, 0.3f, 0.3f));
        Assert.True(_pm.ResetColorBall(13, 13));
        Near(new Vector3(-1.022f, 0.0575f, -0.25f), Ball(13).Body.Position);

        OnlyOnTable((0, -0.5f, -0.25f), (1, -1.022f, -0.26f), (13, 0.3f, 0.3f));
        // Ball 1 lies 1 cm from the spot, closer than two balls can lie, so the spot counts as
        // taken and ball 13 is parked at x = -2, beyond the cushions.
        Assert.False(_pm.ResetColorBall(13, 13));
        Near(new Vector3(-2f, 0.0575f, 0f), Ball(13).Body.Position);
        // a red's id names no spot
        Assert.False(_pm.ResetColorBall(13, 10));
        // The second argument names the colour whose spot is used: ball 13 goes on the blue's spot
        // here.
        Assert.True(_pm.ResetColorBall(13, 14));
        Near(new Vector3(0f, 0.0575f, -0.25f), Ball(13).Body.Position);
    }

    [Fact]
    public void A_re_spot_on_the_line_takes_the_nearest_free_point_towards_baulk_then_the_other_way_and_reports_a_full_line()
    {
        // the pink's spot taken: the first free point 0.01 steps towards baulk
        OnlyOnTable((0, -0.5f, 0.3f), (1, 0.569f, -0.25f));
        Assert.True(_pm.ResetColorBall_MidLine(15));
        // Free means at least two target radii from every other ball. The search moves in steps of
        // 0.01, so the first free point lies less than one step past that distance.
        float clearance = 2f * _pm.m_fBallTargetRadius;
        float x = Ball(15).Body.Position.X;
        Assert.True(0.569f - x >= clearance && 0.569f - x < clearance + 0.01f, "x " + x);

        // the line from the brown's spot to the baulk cushion taken: the search turns round
        var reds = Enumerable.Range(1, 12).Append(14).Select((id, i) => (id, -1.022f - i * 0.059f, -0.25f)).ToArray();
        // Thirteen balls 0.059 apart reach from x = -1.022 to -1.73, leaving no gap wide enough
        // for another ball. Ball 14 takes the thirteenth place because 13 is the one being placed.
        OnlyOnTable(reds.Append((0, 0.5f, 0.3f)).ToArray());
        Assert.True(_pm.SetBallPosition_OnMidLine(13));
        Assert.InRange(Ball(13).Body.Position.X, -1.022f + clearance, -1.022f + clearance + 0.01f);

        // nowhere free: the ball stays where it was and the caller is told
        OnlyOnTable((0, -1.0f, 0.3f), (1, -1.5f, -0.25f), (2, 0f, -0.25f), (3, 1.5f, -0.25f), (16, 0.2f, 0.4f));
        // Enlarged only after the layout. The clearance becomes 1.2, so the balls at -1.5, 0 and
        // 1.5 together block the line from -2.7 to 2.7, more than the whole table.
        _pm.m_fBallTargetRadius = 0.6f;
        var before = Ball(16).Body.Position;
        Assert.False(_pm.ResetColorBall_MidLine(16));
        Assert.False(_pm.SetBallPosition_OnMidLine(16));
        Assert.Equal(before, Ball(16).Body.Position);
        Assert.False(_pm.SetBallPosition_OnMidLine(5));
    }

    [Fact]
    public void A_potted_colour_comes_back_on_its_spot_else_the_first_free_higher_spot_else_its_line_and_plays_again()
    {
        // the blue potted, its spot free
        OnlyOnTable((0, -0.5f, 0.3f));
        EightBallTable.Remove(_pm, 14);
        Near(ColorSpot(14), _pm.RespotColorBall(14));
        // A potted ball is inactive, kinematic and carries a pocket id; the re-spot must undo all
        // three or it could not be played again.
        Assert.True(Ball(14).GameObject.ActiveSelf && !Ball(14).Body.IsKinematic && Ball(14).HitPocketId == -1);

        // its spot and the pink's taken: the black's
        OnlyOnTable((0, -0.5f, 0.3f), (1, 0f, -0.25f), (2, 0.569f, -0.25f));
        EightBallTable.Remove(_pm, 14);
        Near(ColorSpot(16), _pm.RespotColorBall(14));

        // every spot from its own up taken: its own line towards baulk
        OnlyOnTable((0, -0.5f, 0.3f), (1, 0f, -0.25f), (2, 0.569f, -0.25f), (3, 1.403f, -0.25f));
        EightBallTable.Remove(_pm, 14);
        Vector3 p = _pm.RespotColorBall(14);
        // The brown's spot is free here but is not used, since only the ball's own spot and those
        // of higher colours are tried. The blue then goes back from x = 0 by one clearance, plus
        // at most one 0.01 step.
        Assert.InRange(p.X, -2f * _pm.m_fBallTargetRadius - 0.01f, -2f * _pm.m_fBallTargetRadius);
        Assert.Equal(-0.25f, p.Z, 4);
    }

    private static Vector3 ColorSpot(int id) => Snooker.ColorSpots[id];

    [Fact]
    public void A_dragged_colour_stays_on_the_table_and_a_drop_onto_a_ball_goes_back()
    {
        // The game has to name the colour being moved by hand before the drag and drop calls are
        // made.
        _game.iTestMoveBallID = 12;
        OnlyOnTable((0, -0.5f, 0.3f), (1, 0.3f, -0.25f), (12, -0.2f, -0.25f));
        // towards a corner pocket: held on the table's edge, which keeps clear of the pocket
        Assert.True(_pm.TryToDragColorBallTo(12, _pm.m_pocketListeners[2].Transform.Position, false));
        // The drag succeeds although the target is out of reach: the ball stops at the table's
        // limits. While dragged it is held 2R above its resting height, and the target's own y is
        // ignored.
        Near(new Vector3(1.77f, Y0 + 2f * _pm.m_fBallRadius, 0.67f), Ball(12).Body.Position);
        Assert.True(_pm.TryToDragColorBallTo(12, new Vector3(0.5f, 0f, 0.2f), false));
        Near(new Vector3(0.5f, Y0 + 2f * _pm.m_fBallRadius, 0.2f), Ball(12).Body.Position);

        // The target is 1 cm from ball 1, so the drop is refused and the ball goes to the third
        // argument, the position to return to, at resting height.
        Assert.False(_pm.TryToPutColorBallTo(12, new Vector3(0.31f, 0f, -0.25f), new Vector3(-0.2f, 0f, -0.25f)));
        Near(new Vector3(-0.2f, Y0, -0.25f), Ball(12).Body.Position);
        Assert.True(_pm.TryToPutColorBallTo(12, new Vector3(0.6f, 0f, 0.1f), new Vector3(-0.2f, 0f, -0.25f)));
        Near(new Vector3(0.6f, Y0, 0.1f), Ball(12).Body.Position);
    }

    [Fact]
    public void Only_a_colour_is_brought_back_into_play_and_unforced_only_from_a_pocket()
    {
        OnlyOnTable((0, -0.5f, 0.3f), (5, 0.3f, 0.3f), (14, 0.3f, -0.5f));
        var spot = new Vector3(0.8f, Y0, -0.25f);
        Ball(5).HitPocketId = 2;
        // Even when forced, the call leaves a red alone, so its pocket id stays 2.
        Ball(5).ResetColorBall(spot, true);
        Assert.Equal(2, Ball(5).HitPocketId);
        // Ball 14 is a colour but not potted, so the unforced call does not move it.
        Ball(14).ResetColorBall(spot, false);
        Assert.Equal(0.3f, Ball(14).Body.Position.X, 5);

        EightBallTable.Remove(_pm, 14);
        Ball(14).GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL_2;
        Ball(14).ResetColorBall(spot, false);
        // Coming back also restores the common ball layer, so the ball no longer counts as one
        // lying in a pocket.
        Assert.Equal((-1, false, true, BLD_LayerManage.LI_COMM_BALL), (Ball(14).HitPocketId, Ball(14).Body.IsKinematic, Ball(14).GameObject.ActiveSelf, Ball(14).GameObject.Layer));
        Near(spot, Ball(14).Body.Position);

        // the black of a draw: back on its spot and frozen there
        EightBallTable.Remove(_pm, 16);
        _pm.ResetBlackBallWhileDraw();
        Near(new Vector3(1.403f, 0.0575f, -0.25f), Ball(16).Body.Position);
        // Unlike a normal re-spot, this one leaves the body kinematic, so the black is shown but
        // cannot be moved by a collision.
        Assert.True(Ball(16).Body.IsKinematic);
        Assert.True(Ball(16).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Index 0 asks for a red, ids 1 to 10. At 1 a red is refused and 11 accepted. From 2 on a
    /// single colour is on, with id index + 9: 2 gives 11 and 7 gives 16. A first hit of 0 means no
    /// ball was touched and is a foul, and index -1 makes no hit legal.
    /// </summary>
    [Theory]
    [InlineData(0, 9, true)]
    [InlineData(0, 11, false)]
    [InlineData(1, 5, false)]
    [InlineData(1, 11, true)]
    [InlineData(2, 11, true)]
    [InlineData(2, 12, false)]
    [InlineData(7, 16, true)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 1, false)]
    public void The_first_hit_is_legal_when_it_is_the_ball_on(int nextBallIndex, int firstHit, bool legal)
    {
        _game.iPlayerNextBallIndex = nextBallIndex;
        _pm.SetFirstHitByNet(firstHit);
        Assert.Equal(legal, _pm.IsFirstHitLegal());
    }

    [Fact]
    public void No_aim_target_for_the_cue_ball_itself()
    {
        _game.AimBall = 0;
        // Vector3.Zero is the answer for "no target", so callers must not take it for a point on
        // the table.
        Assert.Equal(Vector3.Zero, _pm.GetOneAimBall());
        _game.AimBall = 16;
        Near(Ball(16).Body.Position, _pm.GetOneAimBall());
    }

    [Fact]
    public void A_snooker_shot_packs_its_positions_in_fifteenths_of_a_millimetre_and_replays_on_another_table()
    {
        OnlyOnTable((0, -1.5f, -0.25f), (16, 1.2f, -0.25f));
        EightBallTable.Shoot(_pm, Vector3.UnitX, 3f);
        Assert.True(_e.StepUntil(() => !_pm.InMove, 60));
        var msg = ShotResultCodec.Build(_pm, _pm.m_iFirstHitIndexOfOneShoot);
        Assert.Equal(16, msg[15]);

        // The result is applied on a table in an engine of its own, so the keyframes read below
        // can only have come from the message.
        using var e2 = StepEngine.Create();
        var watcher = EightBallTable.Build<Snooker>();
        watcher.OneGameRestart(null);
        Assert.True(ShotResultCodec.TryApply(watcher, msg, msg.Length, out _));
        float q = 6.666667e-5f;
        var far = watcher.m_allBallsListener.SelectMany(b => b.m_arrMoveInfos).ToList();
        Assert.NotEmpty(far);
        Assert.All(far, k =>
        {
            foreach (float c in new[] { k.ptPos.X, k.ptPos.Y, k.ptPos.Z })
            {
                // Each unpacked coordinate must be a whole number of steps, within a hundredth of
                // a step for float rounding.
                Assert.True(MathF.Abs(c / q - MathF.Round(c / q)) < 1e-2f, c.ToString());
            }
        });
        // the black driven to the top cushion, past what 5e-5 m steps pack into 16 bits
        var black = watcher.m_allBallsListener[16].m_arrMoveInfos;
        // 32767 steps of 5e-5 m reach only 1.638 m, short of the far cushion; steps of 1/15000 m
        // reach about 2.18 m.
        Assert.True(black.Max(k => k.ptPos.X) > 32767 * 5e-5f);
        // 1.75003 m is 26250.45 steps, which rounds to 26250.
        Assert.Equal(26250, KeyframeBlock.PackPosition(1.75f + 3e-5f, watcher.Quanta));
    }
}

/// <summary>The snooker game as the table sees it: the ball on, the colour moved by hand, the first aim ball.</summary>
internal sealed class SnookerGame : Norva.Client.billiards.physics.snooker.ISnookerTableGame
{
    public int iPlayerNextBallIndex { get; set; }

    public int iTestMoveBallID { get; set; }

    public int AimBall { get; set; }

    /// <summary>
    /// Nothing is recorded here; the tests read the first hit from the table itself.
    /// </summary>
    public void CallBack_PhysicOneShootFirstHit(int iFirstHitIndex)
    {
    }

    public void CallBack_PhysicAllBallStop(int iFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks)
    {
    }

    public bool IsShowingGuide() => false;

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
    }

    public int GetNowPlayerFirstAimBall() => AimBall;
}
