/*
 * Tests the pad for placing the cue ball by hand, using a fake table in place of the game. The pad
 * receives pointer down, drag and pointer up; it passes them to the table's callbacks, shows a
 * marker when the table calls a spot taken, and sends a message after a legal drop. The fake table
 * holds the ball's position, which the pad reads back through a function, and logs begin, end and
 * sent messages. Calling Create first is part of each test, as it also makes the pad active.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Xunit;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The ball-in-hand pad: which gestures it takes, the marker for a taken spot, and what it sends.</summary>
public sealed class EB_BallMoveTouchLayerTests
{
    // A table whose only other ball lies at x 5: the cue ball may not stand within 1 of it.
    private sealed class Table : IBLD_BallInHand
    {
        public Vector3 Ball = new(1f, 0f, 1f);
        public List<string> Calls = new();
        public List<(Vector3 Pos, float Time, int State)> Sent = new();

        /// <summary>
        /// A distance of exactly 1 still counts as free.
        /// </summary>
        private static bool Free(Vector3 p) => Vector3.Distance(p, new Vector3(5f, 0f, 1f)) >= 1f;

        public void CallBack_MoveWhiteBall_OnBegin() => Calls.Add("begin");

        /// <summary>
        /// The ball moves even onto a taken spot; the result merely reports that. Pad y becomes
        /// table z. Drags are not logged, so Calls holds begin and end alone.
        /// </summary>
        public bool CallBack_MoveWhiteBall_OnDrag(Vector2 v2Delta)
        {
            Ball += new Vector3(v2Delta.X, 0f, v2Delta.Y);
            return Free(Ball);
        }

        /// <summary>
        /// The table decides where the ball ends up: at the new spot if that is free, otherwise
        /// back at the old one.
        /// </summary>
        public bool CallBack_MoveWhiteBall_OnEnd(Vector3 posNew, Vector3 posOld)
        {
            Calls.Add("end");
            bool bFree = Free(posNew);
            Ball = bFree ? posNew : posOld;
            return bFree;
        }
    }

    private static EB_BallMoveTouchLayer Create(Table t)
    {
        // The position is passed as a function, so the pad sees the ball where the last drag left
        // it and not where it was at creation.
        var layer = new EB_BallMoveTouchLayer(t, () => t.Ball, (p, f, s) => t.Sent.Add((p, f, s)));
        layer.SetTargetWhiteBall(true);
        return layer;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void No_gesture_moves_the_ball_in_the_3D_view_or_while_the_cameras_turn(bool b3D, bool bCanMove)
    {
        // The two cases set one obstacle each: the 3D view with movement allowed, and the 2D view
        // with movement barred. Either must be enough to block the whole gesture.
        var t = new Table();
        var layer = Create(t);
        layer.IsUse3DCamera = () => b3D;
        layer.IsCanStickMove = () => bCanMove;
        layer.EventTrigger_OnPointerDown();
        layer.EventTrigger_OnDrag(new Vector2(1f, 0f));
        layer.EventTrigger_OnPointerUp();
        Assert.Empty(t.Calls);
        Assert.Empty(t.Sent);
        Assert.Equal(new Vector3(1f, 0f, 1f), t.Ball);
    }

    [Fact]
    public void A_legal_placement_sends_one_message_with_state_2_and_time_0_whatever_the_drag()
    {
        var t = new Table();
        var layer = Create(t);
        layer.EventTrigger_OnPointerDown();
        for (int i = 0; i < 10; i++)
        {
            // Ten drags of 0.5 take z from 1 to 6, which is about 6.4 away from the other ball and
            // so stays legal throughout.
            layer.EventTrigger_OnDrag(new Vector2(0f, 0.5f));
        }
        Assert.False(layer.IsShowingIllegal);
        layer.EventTrigger_OnPointerUp();
        // Single fails on a second message too, so nothing may be sent during the drags.
        var sent = Assert.Single(t.Sent);
        Assert.Equal((new Vector3(1f, 0f, 6f), 0f, 2), sent);
        // Without a projection of its own the pad takes the ball's x and z as its x and y.
        Assert.Equal(new Vector2(1f, 6f), layer.PadPos);
        Assert.Equal(new[] { "begin", "end" }, t.Calls);
    }

    [Fact]
    public void A_drop_on_another_ball_shows_the_marker_puts_the_ball_back_and_sends_nothing()
    {
        var t = new Table();
        var layer = Create(t);
        layer.EventTrigger_OnPointerDown();
        // Moves the ball from x = 1 to x = 5, exactly onto the other ball.
        layer.EventTrigger_OnDrag(new Vector2(4f, 0f));
        Assert.True(layer.IsShowingIllegal);
        layer.EventTrigger_OnPointerUp();
        Assert.Empty(t.Sent);
        Assert.Equal(new Vector3(1f, 0f, 1f), t.Ball);
        Assert.False(layer.IsShowingIllegal);
    }

    [Fact]
    public void A_time_out_mid_drag_returns_the_ball_and_sends_nothing()
    {
        var t = new Table();
        var layer = Create(t);
        layer.EventTrigger_OnPointerDown();
        layer.EventTrigger_OnDrag(new Vector2(0f, 2f));
        // The spot (1, 0, 3) is free, so the ball goes back because time ran out and not because
        // the place was taken.
        layer.CheckPosWhenTimeOut();
        Assert.Equal(new Vector3(1f, 0f, 1f), t.Ball);
        layer.EventTrigger_OnPointerUp();
        Assert.Empty(t.Sent);
        // One end for the whole gesture: the pointer release after the time-out must not finish it
        // a second time.
        Assert.Equal(new[] { "begin", "end" }, t.Calls);
    }

    [Fact]
    public void Taking_the_ball_away_mid_drag_hides_the_pad_and_cancels_silently()
    {
        var t = new Table();
        var layer = Create(t);
        layer.EventTrigger_OnPointerDown();
        layer.SetTargetWhiteBall(false);
        Assert.False(layer.IsShowing);
        layer.EventTrigger_OnDrag(new Vector2(0f, 2f));
        layer.EventTrigger_OnPointerUp();
        Assert.Empty(t.Sent);
        // No end is logged, so the table is not asked to judge a spot once the ball has been taken
        // away.
        Assert.Equal(new[] { "begin" }, t.Calls);
    }

    [Fact]
    public void The_pad_follows_the_ball_on_screen_when_the_view_changes_and_keeps_the_marker()
    {
        var t = new Table();
        var layer = Create(t);
        layer.EventTrigger_OnPointerDown();
        layer.EventTrigger_OnDrag(new Vector2(4f, 0f));
        // the camera moves: the same ball now lies elsewhere on screen
        layer.WorldToPad = p => new Vector2(p.X * 2f + 10f, -p.Z);
        // The ball is still at (5, 0, 1), so the new projection puts the pad at 5 * 2 + 10 = 20
        // and -1. The marker stays because the spot is still taken.
        layer.LateUpdate();
        Assert.Equal(new Vector2(20f, -1f), layer.PadPos);
        Assert.True(layer.IsShowingIllegal);

        layer.SetTargetWhiteBall(false);
        layer.WorldToPad = p => new Vector2(99f, 99f);
        // A hidden pad must not follow the view: it keeps (20, -1) and does not jump to (99, 99).
        layer.LateUpdate();
        Assert.Equal(new Vector2(20f, -1f), layer.PadPos);
    }
}
