/*
 * Exercises the eight-ball match mediator from a cue release to the choices after a game, with the
 * physics, views, network and message box replaced by recorders in a MatchBed. A test builds the
 * bed, usually opens a turn for one seat, then feeds events through Msg, Server or a direct
 * CallBack_ call. It judges the outcome by the recorded view calls, which are plain strings with
 * their arguments, by the records sent, and by the hold and release entries in Net.Holds. Table
 * state is reached through the static MatchBed.Table, so the bed has to exist before the table is
 * read. The order of events matters, because the mediator's turn phase decides which of them it
 * accepts.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// Shooting and what follows it: the cue impulse, the own shot's hold and sends, the pot rule, the opponent's relayed
// actions with their holds and checks, the replay of his shot result, and the end of a game with its choices.
public sealed class EB_MatchShotTests
{
    /// <summary>
    /// The expected contact offsets below are worked out for this radius, so changing it means
    /// recalculating those rows.
    /// </summary>
    private const float R = 0.028f;

    /// <summary>
    /// Half power gives 2^0.5 - 1 = 0.4142136, so the curve is flatter than a straight line at the
    /// low end and still reaches 1 at full power.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0.0210121f)]
    [InlineData(0.5f, 0.4142136f)]
    [InlineData(1f, 1f)]
    public void The_strike_strength_is_two_to_the_power_less_one(float fPower, float fStrength)
    {
        Assert.Equal(fStrength, Impulse.ShotStrength(fPower), 5);
        var imp = Impulse.Cue(Vector3.Zero, Vector3.UnitX, 0f, 0f, fPower, R, 8f, 0.17f);
        // The strength scales the product of the last two arguments: at full power the impulse is
        // 1 * 8 * 0.17 = 1.36 along the shot.
        Assert.Equal(fStrength * 8f * 0.17f, imp.impulse.X, 5);
        Assert.Equal(0f, imp.impulse.Y + imp.impulse.Z, 6);
    }

    // the back of the ball turned about the downward axis by asin(side), then about the shot by the angle
    [Theory]
    [InlineData(0f, 0f, -R, 0f, 0f)]
    [InlineData(0.5f, 0f, -0.0242487f, 0f, -0.014f)]
    [InlineData(0.5f, 90f, -0.0242487f, 0.014f, 0f)]
    [InlineData(0.5f, 180f, -0.0242487f, 0f, 0.014f)]
    public void The_contact_point_is_turned_by_the_spin(float fSide, float fAngle, float x, float y, float z)
    {
        // A centre away from the origin shows that the contact point is given in table space and
        // moves with the ball.
        var p = new Vector3(0.2f, 0.0575f, -0.1f);
        var imp = Impulse.Cue(p, Vector3.UnitX, fSide, fAngle, 0.5f, R, 8f, 0.17f);
        // Taking the centre off leaves the offset the rows list. For side 0.5 the turn is
        // asin(0.5) = 30 degrees, giving -0.028 * cos 30 = -0.0242487 along the shot and 0.028 *
        // sin 30 = 0.014 sideways; the angle then carries that 0.014 from -z through +y to +z.
        Vector3 d = imp.point - p;
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
        Assert.Equal(z, d.Z, 5);
    }

    /// <summary>
    /// The refusal has to come before any side effect: a hold taken for a shot that does not start
    /// would have no stopping balls to release it.
    /// </summary>
    [Fact]
    public void A_release_below_the_least_power_strikes_nothing()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.MySeat);

        Assert.False(bed.Mediator.PlayerShoot(0.02f, false));
        // Each ordered comparison with NaN is false, so a plain "less than the least power" test
        // would let it through.
        Assert.False(bed.Mediator.PlayerShoot(float.NaN, false));

        Assert.False(bed.Views.Called("Phys.StartShot"));
        Assert.Empty(bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));
        Assert.Empty(bed.Net.Holds);
    }

    /// <summary>
    /// Walks the own shot through its two separate ends: the computed one, which sends the result,
    /// and the shown one, which lets delivery go on.
    /// </summary>
    [Fact]
    public void The_own_shot_is_requested_simulated_sent_and_released_when_the_shown_balls_stop()
    {
        using var bed = new MatchBed();
        // Spin is set on the views and not passed with the release, so the request below proves
        // that the mediator reads it from there.
        bed.Views.Side = 0.3f;
        bed.Views.SideAngleValue = 45f;
        bed.OpenTurn(MatchBed.MySeat);

        // The message carries just the power; direction and spin are gathered by the mediator when
        // it builds the request.
        bed.Msg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.6f);

        EB_HitReqDef req = Assert.Single(bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));
        Assert.Equal((1f, 0f, 0.3f, 45f, 0.6f, (byte)17), (req.f2StickDir[0], req.f2StickDir[1], req.f2BallSideInfo[0], req.f2BallSideInfo[1], req.fPowerPercent, req.ucLeftSendTime));
        Assert.Equal((sbyte)MatchBed.MySeat, req.cTableNumExtra);
        Assert.True(bed.Views.Called("Phys.StartShot"));
        Assert.True(bed.Views.Called("Cam.TurnViewToLookOnly(True)"));
        Assert.True(bed.Views.Called("HUD.StopTimer"));
        // Delivery is held from the moment of the strike, so later server records wait until the
        // shot has been shown.
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);

        // a second release, or the timer running out now, strikes nothing more
        bed.Msg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.9f);
        Assert.Single(bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));

        // With the groups still open, a first contact with ball 3 is legal.
        bed.Mediator.CallBack_PhysicOneShootFirstHit(3);
        Assert.Equal((3, true), (MatchBed.Table.m_iOneShootFirstHitIndex, MatchBed.Table.IsOneShootFirstHitingLegal()));
        // The simulation is finished here, but nothing has been shown yet, so the result goes out
        // while the hold stays. The two times reach the record at one unit per 300,000: 3,000,000
        // becomes 10 and 900,000 becomes 3.
        bed.Mediator.CallBack_PhysicAllBallStop(3, 3_000_000, 900_000);
        var sent = bed.Net.Sent.Single(s => s.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        // The result is sent as raw bytes, so the head has to be decoded from them before its
        // fields can be compared.
        var head = XConvert.ToObject<EB_HitResultInfoDef>((byte[])sent.Record);
        Assert.Equal(((sbyte)MatchBed.MySeat, (sbyte)3, (byte)10, (byte)3), (head.cTableNumExtra, head.cFirstHitIndex, head.ucCalculateTime, head.ucPureCalculateTime));
        Assert.Equal(1, MatchBed.Table.m_iTotalShootCount);
        Assert.True(bed.Views.Called("Phys.SendLen(300)"));

        // The shown cue reaches the ball with the released power, 0.6, and not the 0.9 of the
        // refused second release.
        bed.Mediator.CallBack_ShootOnWhiteBall(0.6f);
        Assert.True(bed.Views.Called("Phys.ShootOnWhiteBall(0.6)"));
        bed.Msg(EB_LogicMediator.MSG_ALL_BALLS_STOP);
        // One release answers one hold. An extra hold from the second drag would show up here as a
        // third entry.
        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
        Assert.Equal(EB_LogicMediator.TurnPhase.NONE, bed.Mediator.m_eTurnPhase);
    }

    /// <summary>
    /// Both kinds of stop are reported, the computed and the shown one, yet the tutorial may
    /// advance by a single step.
    /// </summary>
    [Fact]
    public void In_the_tutorial_a_shot_is_simulated_without_sends_or_holds_and_its_end_moves_the_tutorial_on()
    {
        using var bed = new MatchBed();
        var guide = new GuideRecorder();
        // Having a guide layer is what puts the mediator into the tutorial; no turn is opened, and
        // the shot is accepted all the same.
        bed.Mediator.m_guideLayer = guide;

        Assert.True(bed.Mediator.PlayerShoot(0.5f, false));
        bed.Mediator.CallBack_PhysicAllBallStop(0, 1, 1);
        bed.Mediator.CallBack_AllBallsStop();

        Assert.True(bed.Views.Called("Phys.StartShot"));
        Assert.Empty(bed.Net.Sent);
        Assert.Empty(bed.Net.Holds);
        Assert.Equal(1, guide.Steps);
    }

    /// <summary>
    /// Counts the steps so that a doubled advance is seen as 2 and not lost in a flag.
    /// </summary>
    private sealed class GuideRecorder : IEB_GuideLayer
    {
        public int Steps;

        public void ShowNextStep() => Steps++;
    }

    /// <summary>
    /// The owner columns name the holder of the small balls, so a shooter who wins the big group
    /// shows up as the other seat. Potting 12 after first touching 10 makes me big, so the owner
    /// after is 1. In the break row 2 small and 3 big fell earlier; potting 12 makes me big, and
    /// the combo is 3 + 1 = 4, although the stored combo was 0.
    /// </summary>
    public static IEnumerable<object[]> PotRule => new[]
    {
        // why, owner before, past the break, balls potted on the break (small, big; -1 not a break shot),
        // I shoot, first contact, ball potted, stored combo, owner after (me 0, other 1), combo after, animation
        new object[] { "open before the break: nothing", -1, false, -1, 0, true, 3, 3, 0, -1, 0 },
        new object[] { "open: small after small goes to the shooter", -1, true, -1, 0, true, 3, 3, 0, 0, 1 },
        new object[] { "open: big after big gives small to the other seat", -1, true, -1, 0, true, 10, 12, 0, 1, 1 },
        new object[] { "open: the opponent's small pot after small is his", -1, true, -1, 0, false, 2, 5, 0, 1, 1 },
        new object[] { "open: small after big assigns nothing", -1, true, -1, 0, true, 10, 3, 0, -1, 0 },
        new object[] { "open: the 8 never assigns", -1, true, -1, 0, true, 8, 8, 0, -1, 0 },
        new object[] { "open after the break shot: the combo starts from the break's pots", -1, true, 2, 3, true, 11, 12, 0, 1, 4 },
        new object[] { "assigned: own ball after a legal contact counts", 0, true, -1, 0, true, 3, 5, 0, 0, 1 },
        new object[] { "assigned: the second counted pot shows the combo", 0, true, -1, 0, true, 3, 5, 1, 0, 2 },
        new object[] { "assigned: exactly 8 shows the clean table", 0, true, -1, 0, true, 3, 5, 7, 0, 8 },
        new object[] { "assigned: past 8 a combo again", 0, true, -1, 0, true, 3, 5, 8, 0, 9 },
        new object[] { "assigned: the other group does not count", 0, true, -1, 0, true, 3, 12, 1, 0, 1 },
        new object[] { "assigned: an illegal first contact does not count", 0, true, -1, 0, true, 12, 5, 1, 0, 1 },
        new object[] { "assigned: the 8 without leave does not count", 0, true, -1, 0, true, 8, 8, 1, 0, 1 },
    };

    /// <summary>
    /// Each row writes the table state directly and then reports a single pot, so a failure points
    /// at the rule and not at the moves leading up to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PotRule))]
    public void The_pot_rule(string why, int owner, bool bPastBreak, int iBreakSmall, int iBreakBig, bool bMeShoots, int iFirst, int iPotted, int iCombo, int ownerAfter, int iComboAfter)
    {
        using var bed = new MatchBed();
        EB_TableItem t = MatchBed.Table;
        int me = MatchBed.MySeat;
        int other = MatchBed.OtherSeat;
        t.m_iNowShootPlayer = bMeShoots ? me : other;
        // The rows speak of me and the other player; this turns 0 and 1 into real seat numbers and
        // keeps -1 for open groups.
        t.m_iPlayerIndexOfSmallNumBalls = owner < 0 ? -1 : owner == 0 ? me : other;
        t.m_bFirstRealShoot = bPastBreak;
        // A small count of 0 or more marks the break shot; the -1 of the other rows means no break
        // and is stored as zero pots below.
        t.m_bLastShootBreak = iBreakSmall >= 0;
        t.m_iSmallBallPotNumAfterBreak = Math.Max(iBreakSmall, 0);
        t.m_iBigBallPotNumAfterBreak = iBreakBig;
        t.m_iBallPotComboNum = iCombo;
        // The first contact has to be known before the pot, because the rule compares the group of
        // the ball touched with that of the ball potted.
        t.SetOneShootFirstHiting(iFirst);
        // Runs after the owner and first contact are written, so that what it works out about the
        // 8 belongs to this row.
        t.CheckCan8IntoPocket();

        bed.Mediator.CallBack_BallToPocketBottom(iPotted);

        Assert.True((ownerAfter < 0 ? -1 : ownerAfter == 0 ? me : other) == t.m_iPlayerIndexOfSmallNumBalls, why + ": owner " + t.m_iPlayerIndexOfSmallNumBalls);
        Assert.True(iComboAfter == t.m_iBallPotComboNum, why + ": combo " + t.m_iBallPotComboNum);
        // An animation is due when the combo changed and reached at least 2, with exactly 8
        // replaced by the clean table. Going from 8 to 9 expects Ani.Combo(9), while 0 to 1, or a
        // combo that stays at 1, expects none.
        string ani = iComboAfter == 8 && iComboAfter != iCombo ? "Ani.CleanTable" : iComboAfter >= 2 && iComboAfter != iCombo ? "Ani.Combo(" + iComboAfter + ")" : null;
        // The prefix covers Ani.CleanTable and Ani.Combo, and Ani.ClearAll as well, so clearing
        // the banners during a pot would fail here. Two matches make SingleOrDefault throw.
        Assert.True(ani == bed.Views.Calls.SingleOrDefault(c => c.StartsWith("Ani.C", StringComparison.Ordinal)), why);
        bool bAssigned = owner < 0 && ownerAfter >= 0;
        // The group tip belongs to the pot that settles the groups; rows that start with an owner
        // must not show it again.
        Assert.True(bAssigned == bed.Views.Starting("Ani.Tip").Any(), why + ": group tip");
        // The ball goes to the rack and the HUD in each row, whether or not the pot counts towards
        // a combo.
        Assert.True(bed.Views.Called("3D.Rack(" + iPotted + ",True," + t.InPocketBallNum() + ")"));
        Assert.True(bed.Views.Called("HUD.Potted(" + iPotted + ")"));
    }

    /// <summary>
    /// Ball 9 after ball 9 makes the shooter big, so the small group needs a second player to go
    /// to.
    /// </summary>
    [Fact]
    public void The_group_goes_to_the_other_seat_whatever_his_ready_mark_and_to_nobody_at_an_empty_seat()
    {
        using var bed = new MatchBed();
        EB_TableItem t = MatchBed.Table;
        // Clearing the ready mark shows that the seat being occupied is enough to receive the
        // group.
        t.ServerPlayer<EB_PlayerNode>(MatchBed.OtherSeat).m_iIfReady = 0;
        t.m_iNowShootPlayer = MatchBed.MySeat;
        t.m_bFirstRealShoot = true;
        t.SetOneShootFirstHiting(9);

        bed.Mediator.CallBack_BallToPocketBottom(9);
        Assert.Equal(MatchBed.OtherSeat, t.m_iPlayerIndexOfSmallNumBalls);
        Assert.True(bed.Views.Called("Ani.Tip(line 10,2,)"));

        using var lone = new MatchBed(bOpponent: false);
        // Table is static and is read again once the second bed exists. The first bed is still
        // undisposed here, since both using declarations end with the method, the later one first.
        t = MatchBed.Table;
        t.m_iNowShootPlayer = MatchBed.MySeat;
        t.m_bFirstRealShoot = true;
        t.SetOneShootFirstHiting(9);
        lone.Mediator.CallBack_BallToPocketBottom(9);
        // With no player to take the small balls the groups stay open, although the same pot
        // settled them above.
        Assert.Equal(-1, t.m_iPlayerIndexOfSmallNumBalls);
    }

    /// <summary>
    /// The default direction has length 1 (0.36 + 0.64), so the view can be expected to receive the
    /// same two numbers. The seat is what the mediator compares with the shooter.
    /// </summary>
    private static EB_MoveStickInfoDef Stick(int iSeat, float x = 0.6f, float z = 0.8f)
    {
        var m = new EB_MoveStickInfoDef { cTableNumExtra = (sbyte)iSeat };
        m.f2StickDir[0] = x;
        m.f2StickDir[1] = z;
        return m;
    }

    /// <summary>
    /// The defaults make a placement that is accepted when the opponent has ball in hand; tests
    /// change one value at a time to have it refused.
    /// </summary>
    private static EB_MoveWhiteBallInfoDef Place(int iSeat, int iState = 2, float x = -0.6f, float z = 0.1f)
    {
        var m = new EB_MoveWhiteBallInfoDef { cTableNumExtra = (sbyte)iSeat, cMoveState = (sbyte)iState, fExTime = 0.4f };
        m.f2WhiteBallPos[0] = x;
        m.f2WhiteBallPos[1] = z;
        return m;
    }

    /// <summary>
    /// The first spin value is the amount and the second its angle in degrees; they are separate
    /// because the amount is clamped while the angle passes through.
    /// </summary>
    private static EB_HitReqDef HitReq(int iSeat, float fPower = 0.7f, float fSide = 0.2f, float fAngle = 30f, float x = 0f, float z = 1f)
    {
        var m = new EB_HitReqDef { cTableNumExtra = (sbyte)iSeat, fPowerPercent = fPower };
        m.f2StickDir[0] = x;
        m.f2StickDir[1] = z;
        m.f2BallSideInfo[0] = fSide;
        m.f2BallSideInfo[1] = fAngle;
        return m;
    }

    /// <summary>
    /// Follows one opponent's turn through a cue turn and a shot request, checking that each hold
    /// is released by the animation that caused it.
    /// </summary>
    [Fact]
    public void The_opponents_cue_turn_holds_while_it_animates_and_his_spin_keeps_the_hold_until_shown()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.OtherSeat);

        bed.Server(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, Stick(MatchBed.OtherSeat));
        Assert.True(bed.Views.Called("Stick.Aim(0.6,0.8,True,False)"));
        // The cue did not animate, so no callback would come to release a hold, and none may be
        // taken.
        Assert.Empty(bed.Net.Holds);

        bed.Views.StickAnimates = true;
        bed.Server(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, Stick(MatchBed.OtherSeat));
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        // The argument tells the two cases apart: false ends a plain cue turn and releases at
        // once, while true, used further down, ends the turn that belongs to a shot request.
        bed.Mediator.CallBack_StickSyncNetOK(false);
        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);

        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat));
        Assert.True(bed.Views.Called("Stick.Aim(0,1,True,True)"));
        Assert.True(bed.Views.Called("Side.Set(0.2,30)"));
        Assert.True(bed.Views.Called("HUD.AutoTimeOut(False)"));
        Assert.True(bed.Views.Called("Stick.Power(0.7)"));
        // Switched on after the request, so the spin picker is found animating at the moment the
        // cue arrives.
        bed.Views.SideAnimates = true;
        bed.Mediator.CallBack_StickSyncNetOK(true);
        // The third entry is the request's own hold. The cue's arrival neither releases it nor
        // adds another, because the spin is still being shown.
        Assert.Equal(new[] { "hold", "release", "hold" }, bed.Net.Holds);
        bed.Mediator.CallBack_ShowBallSideOK();
        Assert.Equal(new[] { "hold", "release", "hold", "release" }, bed.Net.Holds);
    }

    [Fact]
    public void A_shot_request_holds_for_the_spin_picker_when_the_cue_does_not_animate()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.OtherSeat);
        // The cue is left not animating, so the hold can come from the spin picker alone.
        bed.Views.SideAnimates = true;

        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat));

        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
    }

    /// <summary>
    /// Power is kept within 0.03 to 1 and the spin amount within 0 to 0.6: 5 becomes 1, 0.001
    /// becomes 0.03, 0.9 becomes 0.6 and -0.4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.9f, "Side.Set(0.6,30)", "Stick.Power(1)")]
    [InlineData(0.001f, -0.4f, "Side.Set(0,30)", "Stick.Power(0.03)")]
    public void A_shot_requests_power_and_spin_are_clamped(float fPower, float fSide, string side, string power)
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.OtherSeat);

        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat, fPower, fSide));

        Assert.True(bed.Views.Called(side));
        Assert.True(bed.Views.Called(power));
    }

    [Fact]
    public void The_opponents_placement_holds_until_the_shown_ball_arrives()
    {
        using var bed = new MatchBed();
        // State 3 gives the shooter ball in hand; with state 0 the same record is ignored, as the
        // table of ignored relays shows.
        bed.OpenTurn(MatchBed.OtherSeat, 3);

        bed.Server(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, Place(MatchBed.OtherSeat));

        Assert.True(bed.Views.Called("Aim.SetPosByNet(-0.6,0.1,0.5)"));
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        // The physics ball is moved when the shown ball arrives, not when the record does, and the
        // aim line comes back at the same moment.
        bed.Mediator.CallBack_WhiteBallSyncNetOK(new Vector3(-0.6f, 0.0575f, 0.1f), 2);
        Assert.True(bed.Views.Called("Phys.ForceMove(-0.6,0.1)"));
        Assert.True(bed.Views.Called("Aim.Line(True)"));
        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
    }

    /// <summary>
    /// The sender has already checked his spot, so a second strict check on rounded positions could
    /// refuse it and leave the two tables different.
    /// </summary>
    [Fact]
    public void The_opponents_spot_is_taken_as_he_put_it_though_the_rounded_balls_here_stand_a_hair_too_close()
    {
        using var bed = new MatchBed();
        PhysicsManager pm = EightBallTable.Build();
        // The real physics replaces the recorder and is joined in both directions: it reports to
        // the mediator, and the mediator reaches it through the wrapper.
        pm.m_game = bed.Mediator;
        bed.Mediator.m_physics = new BLD_PhysicsTable(pm);
        EightBallTable.Layout(pm, (0, -0.5f, 0f), (5, 0.2f, 0.1f));
        bed.OpenTurn(MatchBed.OtherSeat, 3);
        // his table, at the unrounded places, let him drop the ball at the clearance; here ball 5 stands 50 microns nearer
        float x = 0.2f - (2f * pm.m_fBallTargetRadius - 5e-5f);
        Vector3 spot = new(x, pm.m_fTableHorizontalPosY + pm.m_fBallRadius, 0.1f);
        // Proves the setup: the ordinary overlap check does refuse this spot, so the placement
        // below cannot pass by luck.
        Assert.False(pm.IsPosNotOverlapWithBall(spot));

        bed.Server(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, Place(MatchBed.OtherSeat, x: x, z: 0.1f));
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        bed.Mediator.CallBack_WhiteBallSyncNetOK(spot, EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT);

        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
        // The tolerance of 10 microns is smaller than the 50 micron shortfall, so a ball pushed
        // out to the full clearance would fail too.
        Assert.True(Vector3.Distance(spot, pm.GetBallByID(0).Body.Position) < 1e-5f, "the cue ball lies at " + pm.GetBallByID(0).Body.Position);
    }

    /// <summary>
    /// Seats are written as plain numbers, 0 for me and 1 for the opponent, and have to agree with
    /// the seat constants of MatchBed.
    /// </summary>
    public static TheoryData<string, int, object, int> IgnoredRelays => new()
    {
        // why, cue-ball state of the turn, the record, its type; the opponent shoots unless said
        { "placement with move state 1", 3, Place(1, iState: 1), EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG },
        { "placement without ball in hand", 0, Place(1), EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG },
        { "placement not finite", 3, Place(1, x: float.PositiveInfinity), EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG },
        { "cue direction not finite", 0, Stick(1, x: float.NaN), EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG },
        { "shot request not finite", 0, HitReq(1, fPower: float.NaN), EB_FactoryMessage.EB_HIT_REQ_MSG },
        { "my own cue direction", 0, Stick(0), EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG },
        { "my own shot request", 0, HitReq(0), EB_FactoryMessage.EB_HIT_REQ_MSG },
        { "cue direction while I shoot", 10, Stick(1), EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG },
        { "shot request while I shoot", 10, HitReq(1), EB_FactoryMessage.EB_HIT_REQ_MSG },
        { "placement while I shoot", 13, Place(1), EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG },
    };

    // cue-ball states of 10 and more mean: the turn is mine with state - 10
    [Theory]
    [MemberData(nameof(IgnoredRelays))]
    public void Relayed_records_from_the_wrong_seat_or_unusable_are_ignored(string why, int iState, object record, int iType)
    {
        using var bed = new MatchBed();
        // Both views claim to animate, so a record wrongly accepted would take a hold and be
        // noticed.
        bed.Views.StickAnimates = true;
        bed.Views.SideAnimates = true;
        // A state of 13 opens my own turn with ball in hand (13 - 10 = 3), while 3 opens the
        // opponent's.
        bed.OpenTurn(iState >= 10 ? MatchBed.MySeat : MatchBed.OtherSeat, iState >= 10 ? iState - 10 : iState);
        // Drops the calls recorded while the turn was opened, so that what remains comes from the
        // relayed record.
        bed.Views.Calls.Clear();

        bed.Server(iType, record);

        Assert.True(bed.Net.Holds.Count == 0, why);
        Assert.False(bed.Views.Starting("Stick.").Any() || bed.Views.Starting("Side.").Any() || bed.Views.Starting("Aim.").Any(), why + ": " + string.Join(" ", bed.Views.Calls));
    }

    [Fact]
    public void Relayed_records_after_the_shot_request_or_between_turns_are_ignored()
    {
        using var bed = new MatchBed();
        bed.Views.StickAnimates = true;
        bed.OpenTurn(MatchBed.OtherSeat);
        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat));
        // The first request was accepted and moved the cue; its calls are removed so the repeats
        // can be judged alone.
        bed.Views.Calls.Clear();

        bed.Server(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, Stick(MatchBed.OtherSeat));
        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat));
        Assert.Empty(bed.Views.Starting("Stick."));

        // Sets the phase between turns by hand. A shot result from the right seat must then leave
        // no view call at all.
        bed.Mediator.m_eTurnPhase = EB_LogicMediator.TurnPhase.NONE;
        bed.Server(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, ShotResult(MatchBed.OtherSeat));
        Assert.Empty(bed.Views.Calls);
    }

    /// <summary>
    /// Builds a 32-byte head followed by an empty body. The total length in the head has to equal
    /// the array length; the body is left at zero because the recorder's ShotResultChecks, not its
    /// contents, decides acceptance.
    /// </summary>
    private static byte[] ShotResult(int iSeat, int iFirst = 2)
    {
        var head = new EB_HitResultInfoDef { cTableNumExtra = (sbyte)iSeat, ucInfoVersion = 1, ucInfoHeadLen = 32, cFirstHitIndex = (sbyte)iFirst, uiTotalMsgLen = 260 };
        var msg = new byte[260];
        XConvert.ToByte(head).AsSpan(0, 32).CopyTo(msg);
        return msg;
    }

    [Fact]
    public void The_opponents_shot_result_is_replayed_with_delivery_held_until_the_balls_stop()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.OtherSeat);
        // Neither view animates, so the request takes no hold and the one found later belongs to
        // the replay.
        bed.Server(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MatchBed.OtherSeat, fPower: 0.8f));

        bed.Server(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, ShotResult(MatchBed.OtherSeat));

        Assert.True(bed.Views.Called("HUD.StopTimer"));
        Assert.True(bed.Views.Called("Phys.Apply(260)"));
        Assert.True(bed.Views.Called("Cam.ViewToLookOnly(True,True)"));
        Assert.True(bed.Views.Called("Stick.Power(0.8)"));
        // The opponent's result is applied as received. Simulating the shot again could end with
        // different ball positions.
        Assert.False(bed.Views.Called("Phys.StartShot"));
        Assert.Equal((2, 1), (MatchBed.Table.m_iOneShootFirstHitIndex, MatchBed.Table.m_iTotalShootCount));
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        Assert.Empty(bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));

        // The shown balls start once the camera has reached its place, and their stop is what
        // releases delivery.
        bed.Mediator.CallBack_CameraViewToLookOK(true);
        Assert.True(bed.Views.Called("3D.BeginShoot"));
        bed.Msg(EB_LogicMediator.MSG_ALL_BALLS_STOP);
        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
    }

    /// <summary>
    /// The own shot is counted when its own physics stops, so counting the echo as well would
    /// double it. No shot is taken here, hence the count of 0.
    /// </summary>
    [Fact]
    public void My_own_echoed_shot_result_only_stops_the_timer()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.MySeat);
        bed.Views.Calls.Clear();

        bed.Server(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, ShotResult(MatchBed.MySeat));

        Assert.Equal(new[] { "HUD.StopTimer" }, bed.Views.Calls);
        Assert.Equal(0, MatchBed.Table.m_iTotalShootCount);
    }

    /// <summary>
    /// Covers both ways to fail: 10 bytes cannot hold the 32-byte head, and the full-length message
    /// is turned down by the physics check.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_result_that_does_not_check_restores_the_table_through_a_reconnect(bool bShort)
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.OtherSeat);
        bed.Views.ShotResultChecks = false;

        bed.Server(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, bShort ? new byte[10] : ShotResult(MatchBed.OtherSeat));

        // Closing has to come before connecting again; the table is then restored from the server
        // without a quit or a return to the lobby.
        Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT, EB_GameDefine.TRY_CONNECT }, bed.InsideSent);
        Assert.Equal(1, bed.Net.Cleaned);
        Assert.Equal(MsgBoxType.MESSAGE_TIP_ANI, bed.Box.Last.Type);
        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, bed.Mediator.MustQuitType);
        Assert.False(bed.Views.Called("Scene.BackToLobby"));
        Assert.Equal(0, MatchBed.Table.m_iTotalShootCount);
        // No balls will move after a refused result, so a hold would have nothing to release it.
        Assert.DoesNotContain("hold", bed.Net.Holds);
    }

    [Fact]
    public void Ball_in_hand_on_the_own_turn_drags_through_the_camera_and_puts_through_the_physics()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.MySeat, 2);

        bed.Mediator.CallBack_MoveWhiteBall_OnBegin();
        Assert.All(new[] { "HUD.HideMenu", "HUD.ShootControls(False)", "Aim.Line(False)", "Stick.Show(False)" }, c => Assert.True(bed.Views.Called(c), c));
        // the fake camera maps 1000 screen units to 1 m along x and -1 m along z
        Assert.True(bed.Mediator.CallBack_MoveWhiteBall_OnDrag(new Vector2(100f, 200f)));
        // Starting from the cue ball at (-0.5, 0), 100 units add 0.1 to x and 200 units take 0.2
        // from z, giving (-0.4, -0.2).
        Assert.True(bed.Views.Called("Phys.Drag(-0.4,-0.2,True)"));
        bed.Views.PlaceLegal = false;
        // An illegal place makes the end of the drag return false, yet the cue is still marked for
        // sending.
        Assert.False(bed.Mediator.CallBack_MoveWhiteBall_OnEnd(new Vector3(-0.4f, 0f, -0.2f), new Vector3(-0.5f, 0f, 0f)));
        Assert.True(bed.Views.Called("Stick.NeedSend(True)"));

        // The cue-ball state is the same as before, so the refusal depends on whose turn it is.
        bed.OpenTurn(MatchBed.OtherSeat, 2);
        Assert.False(bed.Mediator.CallBack_MoveWhiteBall_OnDrag(new Vector2(100f, 200f)));
    }

    /// <summary>
    /// New money is the total after the game, indexed by seat, so it replaces a player's money and
    /// is not added to it.
    /// </summary>
    private static EB_GameResultServerDef Result(int cIfLeaveTable, int cWinPos)
    {
        var r = new EB_GameResultServerDef { cIfLeaveTable = (sbyte)cIfLeaveTable, cWinPos = (sbyte)cWinPos };
        r.liNewMoney[0] = 120_000;
        r.liNewMoney[1] = 80_000;
        r.liShowMoneyResult[0] = 20_000;
        return r;
    }

    [Fact]
    public void The_game_result_holds_until_the_result_panel_is_really_up_and_counts_the_game()
    {
        using var bed = new MatchBed();
        // Turns on the player's per-game counters, which are compared at the end along with those
        // at the table.
        BLD_PlayerNode.IsHaveGameInfo = true;
        bed.OpenTurn(MatchBed.OtherSeat);
        // Opening a turn may clear banners too, so the test compares against this count and
        // expects exactly one more.
        int iCleared = bed.Views.Count("Ani.ClearAll");

        bed.Server(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, Result(0, MatchBed.MySeat));

        // the banners go before the panel comes up
        Assert.Equal(iCleared + 1, bed.Views.Count("Ani.ClearAll"));
        Assert.True(bed.Views.Calls.LastIndexOf("Ani.ClearAll") < bed.Views.Calls.IndexOf("Result.Show"));
        EB_TableItem t = MatchBed.Table;
        // The panel already reports itself as showing, but delivery stays held until the message
        // that it is really up.
        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        Assert.True(bed.Views.ResultShowing);
        Assert.NotNull(t.m_msgResult_orgMsg);
        var me = t.MyPlayer<EB_PlayerNode>();
        var other = t.ServerPlayer<EB_PlayerNode>(MatchBed.OtherSeat);
        Assert.Equal((120_000L, 1, 1), (me.iMoney, me.m_iAllNum, me.m_iWinNum));
        Assert.Equal((80_000L, 1, 0), (other.iMoney, other.m_iAllNum, other.m_iWinNum));
        Assert.Equal(120_000L, GDUtil.myPlay.iMoney);
        Assert.Equal((1, 1), (BLD_PlayerNode.GetGameInfo(EB_LogicMediator.GAME_ID).iAllGameNum, BLD_PlayerNode.GetGameInfo(EB_LogicMediator.GAME_ID).iWinNum));
        Assert.All(new[] { "Detail.Hide", "Chat.Hide", "Rule.Hide", "3D.End", "Phys.End" }, c => Assert.True(bed.Views.Called(c), c));

        bed.Msg(EB_LogicMediator.MSG_GAME_RESULT_REAL_SHOW);
        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
        Assert.True(bed.Views.ResultShowing);
    }

    /// <summary>
    /// The server's value decides first and the button second: with 0, regame and change_table part
    /// ways, while 1, 2 and 3 each lead elsewhere. The tested values outside that range, 5 and -1,
    /// go back to the lobby.
    /// </summary>
    [Theory]
    [InlineData(0, "regame", "ready")]
    [InlineData(0, "change_table", "leave")]
    [InlineData(1, "regame", "sit")]
    [InlineData(2, "regame", "no money")]
    [InlineData(3, "regame", "too much")]
    [InlineData(5, "regame", "quit")]
    [InlineData(-1, "regame", "quit")]
    public void Continue_after_the_result_does_what_the_result_said(int cIfLeaveTable, string strType, string outcome)
    {
        using var bed = new MatchBed();
        bed.Server(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, Result(cIfLeaveTable, MatchBed.OtherSeat));
        // Removes whatever was sent before the click, so Assert.Single sees just the answer to it.
        bed.Net.Sent.Clear();

        bed.Msg(EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, strType);

        var sent = bed.Net.Sent.Select(s => s.Record).ToList();
        switch (outcome)
        {
            case "ready":
                Assert.IsType<GamePlayerReadyReqDef>(Assert.Single(sent));
                Assert.True(bed.Views.MatchShowing);
                Assert.Equal(2, bed.Views.Starting("Match.Add").Count());
                Assert.False(bed.Views.ResultShowing);
                break;
            case "leave":
                Assert.Equal(PlayerLeaveTableReqDef.LEAVE_CHANGE_TABLE, Assert.IsType<PlayerLeaveTableReqDef>(Assert.Single(sent)).iLeaveState);
                Assert.Equal(MsgBoxType.MESSAGE_TIP_ANI, bed.Box.Last.Type);
                break;
            case "sit":
                // Sitting down again names no seat (-1), and the own seat is forgotten until the
                // server assigns one.
                Assert.Equal(-1, Assert.IsType<GameSitDownReqDef>(Assert.Single(sent)).cTableNumExtra);
                Assert.Equal(-1, MatchBed.Table.iMyServerTablePos);
                break;
            case "no money":
            case "too much":
                // The connection is closed with no attempt to open it again, unlike after a
                // refused shot result.
                Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT }, bed.InsideSent);
                Assert.Equal(MsgBoxType.MESSAGE_WORING_TIMER, bed.Box.Last.Type);
                Assert.Equal(outcome == "no money" ? EB_LogicMediator.QuitType.QT_QUIT_GAME_NO_MONEY : EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
                // The reason is read after the box is confirmed: 1 tells the lobby that money ran
                // out, 0 that there is nothing special to handle.
                bed.Box.Last.Confirm();
                Assert.Equal(outcome == "no money" ? 1 : 0, GDUtil.MyPlay<EB_PlayerNode>().m_dataBackLobby.data.iBackEventType);
                break;
            case "quit":
                Assert.True(bed.Views.Called("Scene.BackToLobby"));
                Assert.Equal(0, GDUtil.MyPlay<EB_PlayerNode>().m_dataBackLobby.data.iBackEventType);
                break;
        }
    }

    [Fact]
    public void A_level_up_award_that_lifts_the_money_over_the_room_limit_leaves_the_table()
    {
        using var bed = new MatchBed();
        // The limit is held as text. The game leaves 120,000, which is under it, and the award
        // raises that to 160,000, which is over.
        GlobeData.GetInstance().m_pNorvaUserLoginData.szRoomMaxLimitedMoney = "150000";
        bed.Server(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, Result(0, MatchBed.MySeat));

        bed.Server(AG_FactoryMessage.GAME_UPDATE_LV_NOTICE, new PlayerUpdateLvdDef { iAwardMoney = 40_000, fNowExp = 12f });
        Assert.True(bed.Views.Called("Result.LevelUp(40000)"));
        Assert.Equal(160_000L, MatchBed.Table.MyPlayer().iMoney);

        // The result said 0, which normally leads to a new game, so the money has to be checked
        // again at the click.
        bed.Msg(EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, "regame");
        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        Assert.Empty(bed.Net.SentOf<GamePlayerReadyReqDef>());
    }
}
