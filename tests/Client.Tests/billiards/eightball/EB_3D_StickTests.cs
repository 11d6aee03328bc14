/*
 * Runs EB_3D_Stick against a fake IBLD_StickHost, whose public fields set what the cue sees and
 * whose lists record what it reports back. Aiming builds a cue that is already waiting for the
 * shot, and time is passed in by calling Update directly; the last test instead attaches the cue
 * to a scene object and steps the engine, because it checks the 2D model. The fake puts the cue
 * ball at (0.5, 0, 0.5) and the ball to aim at one unit further along Z, so the aim starts along
 * +Z and the cue rests on the -Z side.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine.UI;
using Xunit;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The cue: strike timings, received turns the short way, sending the direction, and the player's drags and taps.</summary>
public sealed class EB_3D_StickTests
{
    private sealed class Host : IBLD_StickHost
    {
        public bool CanMove = true;
        public bool Use3D;
        public Vector3? Ball;
        public List<Vector3> Sent = new();
        public List<float> Shots = new();
        public List<bool> SyncOK = new();

        public bool IsCanStickMove() => CanMove;

        public bool IsUse3DCamera() => Use3D;

        /// <summary>
        /// 100 pixels per unit, seen from above, which puts the cue ball at the screen point (50,
        /// 50).
        /// </summary>
        public Vector2 WorldToScreen(Vector3 pos) => new(pos.X * 100f, pos.Z * 100f);

        public void Change3DView(Vector3 posWhiteBall, Vector3 posStick, float fCameraDeltaY)
        {
        }

        public Vector3 WhiteBallPosition => new(0.5f, 0f, 0.5f);

        public Vector3? GetOneAimBall() => new Vector3(0.5f, 0f, 1.5f);

        public Vector3? BallAtScreenPoint(Vector2 posScreen) => Ball;

        public float ReadSensitivity() => 1f;

        public void CallBack_StickMoving(Vector3 posStick)
        {
        }

        public void CallBack_StickSyncNetOK(bool bShowBallSide) => SyncOK.Add(bShowBallSide);

        public void CallBack_ShootOnWhiteBall(float fPowerPercent) => Shots.Add(fPowerPercent);

        public void SendMoveStickInfo(Vector3 v3Dir) => Sent.Add(v3Dir);
    }

    private static EB_3D_Stick Aiming(Host host)
    {
        var stick = new EB_3D_Stick(host);
        stick.ShowWaitPlayerShoot(false);
        return stick;
    }

    [Fact]
    public void The_aiming_pose_lies_behind_the_cue_ball_away_from_the_ball_to_hit()
    {
        var stick = Aiming(new Host());
        Assert.Equal(EB_3D_Stick.ShootState.E_WAIT_SHOOT, stick.m_eShootState);
        Assert.Equal(0.5f, stick.Position.X, 4);
        Assert.Equal(0.5f - 0.11f, stick.Position.Z, 4);
    }

    /// <summary>
    /// At power 0 the greatest distance is the resting 0.11, so there is no pull back; at full
    /// power it is 0.41, 0.30 more, and yet the hit comes sooner, after 0.19 s and not 0.36 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.36f, 0.11f)]
    [InlineData(1f, 0.19f, 0.41f)]
    public void The_strike_pulls_back_with_the_power_and_hits_in_time(float fPower, float fSeconds, float fMaxLen)
    {
        var host = new Host();
        var stick = Aiming(host);
        stick.SetPowerPercent(fPower);
        stick.BeginShoot();
        Assert.Equal(fMaxLen, stick.m_fMaxLenToWhiteBall, 4);
        float t = 0f;
        const float step = 0.001f;
        while (host.Shots.Count == 0 && t < 2f)
        {
            stick.Update(step);
            t += step;
        }
        Assert.Equal(fSeconds, t, 2);
        Assert.Equal(new[] { fPower }, host.Shots);
        Assert.Equal(EB_3D_Stick.ShootState.E_HIDE, stick.m_eShootState);
        Assert.False(stick.IsActive);
    }

    [Fact]
    public void A_received_turn_from_170_to_minus_170_goes_through_180()
    {
        var host = new Host();
        var stick = Aiming(host);
        stick.m_fAngle = 170f;
        // The cue's offset from the ball is along -Z at angle 0. It is turned by the angle, and
        // the outer minus makes the aim direction from it, which points the opposite way.
        Vector3 dir = -Impulse.Rotate(-Vector3.UnitZ, -170f, Vector3.UnitY);
        Assert.True(stick.SetAimDir(dir, true, true));
        stick.Update(0.25f);
        // The short way is 20 degrees and takes 0.5 s, so half of it is done here: 170 + 10 = 180,
        // kept as -180. The long way would be 340 degrees and would stand at 0 now.
        Assert.Equal(-180f, stick.m_fAngle, 2);
        stick.Update(0.25f);
        Assert.Equal(-170f, stick.m_fAngle, 2);
        Assert.Equal(new[] { true }, host.SyncOK);
    }

    [Fact]
    public void A_received_direction_equal_to_the_aim_starts_no_turn()
    {
        var host = new Host();
        var stick = Aiming(host);
        // (0, 0, 1) is the direction from the cue ball to the ball aimed at, hence already the
        // aim; false tells that no turn was started.
        Assert.False(stick.SetAimDir(new Vector3(0f, 0f, 1f), true, false));
        stick.Update(1f);
        Assert.Empty(host.SyncOK);
    }

    [Fact]
    public void The_direction_goes_every_half_second_only_when_changed_and_never_outside_the_aiming_view()
    {
        var host = new Host();
        var stick = Aiming(host);
        stick.NeedSendStickPos = true;
        stick.Update(0.3f);
        Assert.Empty(host.Sent);
        stick.Update(0.2f);
        Assert.Single(host.Sent);
        stick.Update(0.5f);
        Assert.Single(host.Sent);

        // A turn this small stays below what counts as a change.
        stick.MoveByAngle(0.0001f, 0f);
        stick.Update(0.5f);
        Assert.Single(host.Sent);
        stick.MoveByAngle(1f, 0f);
        host.CanMove = false;
        stick.Update(0.4f);
        host.CanMove = true;
        stick.Update(0.4f);
        // 0.8 s have passed since the last interval ended, but the 0.4 s outside the aiming view
        // do not count. The next 0.1 s completes the half second, and the turn of 1 degree is
        // sent.
        Assert.Single(host.Sent);
        stick.Update(0.1f);
        Assert.Equal(2, host.Sent.Count);
    }

    [Fact]
    public void A_drag_in_the_3D_view_turns_half_a_degree_per_pixel_and_a_tap_off_any_ball_does_not_turn()
    {
        var host = new Host { Use3D = true };
        var stick = Aiming(host);
        var data = new PointerEventData(null) { Delta = new Vector2(10f, 0f) };
        stick.EventTrigger_OnPointerDown(data);
        stick.EventTrigger_OnDrag(data);
        Assert.Equal(5f, stick.m_fAngle, 3);

        stick.EventTrigger_OnPointerDown(data);
        stick.EventTrigger_OnPointerClick(data);
        Assert.Equal(5f, stick.m_fAngle, 3);

        // The ball now lies along +X from the cue ball, so a tap on it moves the cue to the -X
        // side, at X = 0.39.
        host.Ball = new Vector3(1.5f, 0f, 0.5f);
        stick.EventTrigger_OnPointerDown(data);
        stick.EventTrigger_OnPointerClick(data);
        Assert.Equal(0.5f - 0.11f, stick.Position.X, 3);
    }

    [Fact]
    public void A_drag_in_the_top_view_turns_half_the_angle_swept_about_the_cue_ball()
    {
        var stick = Aiming(new Host());
        float a0 = stick.m_fAngle;
        var data = new PointerEventData(null) { Position = new Vector2(150f, 50f), Delta = new Vector2(0f, 10f) };
        stick.EventTrigger_OnPointerDown(data);
        stick.EventTrigger_OnDrag(data);
        // The pointer ends 100 pixels to the right of the cue ball and came from 10 pixels less in
        // Y, so it swept atan2(10, 100), about 5.71 degrees; half of that with the opposite sign
        // gives about -2.86.
        Assert.Equal(-0.5f * MathF.Atan2(10f, 100f) * 180f / MathF.PI, stick.m_fAngle - a0, 3);
    }

    [Fact]
    public void A_press_the_tutorial_refuses_leaves_the_cue_unmoved_by_the_drag_and_the_tap()
    {
        var host = new Host { Use3D = true, Ball = new Vector3(1.5f, 0f, 0.5f) };
        var stick = Aiming(host);
        stick.Guide = new Refusing();
        float a0 = stick.m_fAngle;
        // Without the refusal, this drag would turn the cue by 5 degrees and the tap would aim it
        // at the ball along +X.
        var data = new PointerEventData(null) { Delta = new Vector2(10f, 0f) };
        stick.EventTrigger_OnPointerDown(data);
        stick.EventTrigger_OnDrag(data);
        stick.EventTrigger_OnPointerClick(data);
        Assert.Equal(a0, stick.m_fAngle);
    }

    private sealed class Refusing : IBLD_GuideGate
    {
        public bool IsShowingGuide() => true;

        public bool CallBack_Event(string strTarget, string strEvent, float fValue) => false;
    }

    [Fact]
    public void The_top_view_cue_shows_in_the_2D_view_only_while_aiming_and_lies_behind_the_ball_along_the_aim()
    {
        using var engine = Norva.Testing.StepEngine.Create();
        BLD_StickModel.RegisterAssets(EB_3D_Table.ASSET_GROUP);
        var host = new Host();
        var stick = new Norva.Engine.SceneObject("StickNode").AddComponent<EB_3D_Stick>();
        stick.Init(host, EB_3D_Table.ASSET_GROUP);
        Norva.Engine.SceneObject cue2D = stick.m_goStick2D;
        Assert.Equal(EB_3D_Stick.SPRITE_NAME, Assert.Single(cue2D.Transform.Children).Name);
        Assert.False(cue2D.ActiveSelf);

        stick.ShowWaitPlayerShoot(false);
        // The aim is turned off the axes, so that a swapped axis or a wrong sign in the model's
        // pose would show below.
        stick.MoveByAngle(30f, 0f);
        engine.Step();
        Assert.True(cue2D.ActiveSelf);
        // the butt lies on the aim line beyond the tip, lifted over the balls
        Vector3 white = stick.m_ptWhiteBallPos;
        Vector3 back = Vector3.Normalize(stick.Position - white);
        Vector3 butt = cue2D.Transform.Children[0].TransformPoint(new Vector3(BLD_StickModel.LENGTH, 0f, 0f));
        Vector3 want = white + back * (stick.m_fCurLenToWhiteBall + BLD_StickModel.LENGTH) + EB_3D_Stick.STICK_2D_OFFSET;
        Assert.True(Vector3.Distance(want, butt) < 0.001f, "the butt is at " + butt + ", not " + want);

        // the 3D view has no cue model
        host.Use3D = true;
        // The change of view takes effect when a frame is stepped, unlike OneGameRestart below,
        // after which the model is hidden at once.
        engine.Step();
        Assert.False(cue2D.ActiveSelf);
        host.Use3D = false;
        engine.Step();
        Assert.True(cue2D.ActiveSelf);

        stick.OneGameRestart();
        Assert.False(cue2D.ActiveSelf);
        Assert.Equal(EB_3D_Stick.ShootState.E_HIDE, stick.m_eShootState);
    }
}
