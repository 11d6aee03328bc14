/*
 * Drives the ball-in-hand pad with pointer events and checks what reaches the match and what would
 * be sent. Presses, drags and releases go into the layer, which calls the nested Match; Match
 * passes positions on to the real physics table, and its answers decide whether a drop stands.
 * Accepted placements land in one list for the cue ball and another for colours. A colour test
 * must set the same id in _game, which the layer reads, and in Match, which moves the ball.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>
/// The snooker ball-in-hand pad on the snooker table: a drag in the D or anywhere, a drop that is taken or sent back,
/// what it sends, and a turn running out mid-drag, for the cue ball and for a colour the testers' panel picked.
/// </summary>
public sealed class SNK_BallMoveTouchLayerTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly Snooker _pm;
    private readonly Match _match;
    private readonly SNK_BallMoveTouchLayer _layer;
    private readonly List<(Vector3 Pos, float Time, int State)> _sentWhite = new();
    private readonly List<(int Id, float Time, int State)> _sentColour = new();
    private readonly Norva.Client.Tests.billiards.physics.SnookerGame _game = new();

    // the match's drag steps as the snooker mediator takes them: one pixel is a millimetre of table
    private sealed class Match : IBLD_BallInHand, ISNK_ColorBallInHand
    {
        private readonly Snooker _pm;

        public Match(Snooker pm) => _pm = pm;

        /// <summary>
        /// Handed to the physics table with each cue ball drag: true holds the ball to the D, false
        /// lets it go elsewhere on the table.
        /// </summary>
        public bool InD = true;
        public int ColourID;
        /// <summary>
        /// Records beginnings and ends but no drag steps, so the expected lists do not depend on
        /// how many moves a test makes.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// Screen y becomes table z, so a move of (400, 0) asks for 0.4 along x and (0, 60) for
        /// 0.06 along z.
        /// </summary>
        private static Vector3 Offset(Vector2 d) => new(d.X * 0.001f, 0f, d.Y * 0.001f);

        public void CallBack_MoveWhiteBall_OnBegin() => Calls.Add("white begin");

        /// <summary>
        /// The step is added to where the ball stands now, not to where it was pressed, so a ball
        /// held back at a limit goes on from that limit.
        /// </summary>
        public bool CallBack_MoveWhiteBall_OnDrag(Vector2 v2Delta) => _pm.TryToDragWhiteBallTo(_pm.GetBallByID(0).Body.Position + Offset(v2Delta), InD);

        /// <summary>
        /// The result is the verdict on the drop. On a refusal the ball must be back at posOld and
        /// the layer must send nothing.
        /// </summary>
        public bool CallBack_MoveWhiteBall_OnEnd(Vector3 posNew, Vector3 posOld)
        {
            Calls.Add("white end");
            return _pm.TryToPutWhiteBallTo(posNew, posOld);
        }

        public void CallBack_MoveColorBall_OnBegin() => Calls.Add("colour begin");

        public bool CallBack_MoveColorBall_OnDrag(Vector2 v2Delta) => _pm.TryToDragColorBallTo(ColourID, _pm.GetBallByID(ColourID).Body.Position + Offset(v2Delta), false);

        public bool CallBack_MoveColorBall_OnEnd(Vector3 posNew, Vector3 posOld)
        {
            Calls.Add("colour end");
            return _pm.TryToPutColorBallTo(ColourID, posNew, posOld);
        }
    }

    public SNK_BallMoveTouchLayerTests()
    {
        _pm = EightBallTable.Build<Snooker>();
        _pm.m_game = _game;
        _pm.OneGameRestart(null);
        _match = new Match(_pm);
        _layer = new SNK_BallMoveTouchLayer();
        _layer.Init(_match, () => _pm.GetBallByID(0).Body.Position, (p, t, s) => _sentWhite.Add((p, t, s)));
        _layer.m_colorMediator = _match;
        // Read through a function, so a test can pick a colour after the layer has been set up.
        _layer.m_testMoveBallID = () => _game.iTestMoveBallID;
        _layer.m_sendColor = (id, t, s) => _sentColour.Add((id, t, s));
        _layer.SetTargetWhiteBall(true);
    }

    public void Dispose() => _e.Dispose();

    private float R => _pm.m_fBallRadius;

    private Vector3 White => _pm.GetBallByID(0).Body.Position;

    /// <summary>
    /// Leaves the pad pressed. The caller ends the drag itself, by a release or by a time-out.
    /// </summary>
    private void Drag(params Vector2[] moves)
    {
        _layer.EventTrigger_OnPointerDown();
        foreach (Vector2 m in moves)
        {
            _layer.EventTrigger_OnDrag(m);
        }
    }

    [Fact]
    public void Under_the_3D_camera_the_pad_takes_no_press()
    {
        _layer.IsUse3DCamera = () => true;
        Vector3 before = White;
        Drag(new Vector2(50f, 0f));
        _layer.EventTrigger_OnPointerUp();
        // Even the begin call must be missing: the press is refused as a whole, not just the
        // movement.
        Assert.Empty(_match.Calls);
        Assert.Equal(before, White);
    }

    [Fact]
    public void A_drag_in_the_D_stays_in_the_half_disc_and_an_accepted_drop_sends_one_placement()
    {
        // the colours off the D's line, so that the drop is clear
        EightBallTable.Layout(_pm, (0, Snooker.D_CENTER_X, Snooker.CENTER_LINE_Z));
        // From the D's centre the two moves ask for 0.4 along x and then -0.4 along z, and the
        // physics table has to hold the ball back.
        Drag(new Vector2(400f, 0f), new Vector2(0f, -400f));
        Assert.True(Snooker.IsInD(White.X, White.Z, 1e-4f), "left the D: " + White);
        _layer.EventTrigger_OnPointerUp();
        Assert.Equal(new[] { "white begin", "white end" }, _match.Calls);
        // Exactly one entry, so the drag steps in between sent no placement of their own.
        var sent = Assert.Single(_sentWhite);
        Assert.Equal((0f, 2), (sent.Time, sent.State));
        Assert.Equal(White, sent.Pos);
    }

    [Fact]
    public void A_drop_onto_a_ball_goes_back_to_the_press_and_sends_nothing()
    {
        _match.InD = false;
        // Centres 0.04 apart are already closer than a diameter of 0.056, and the 5 pixel drag
        // asks for 0.035, so the drop overlaps red 5 and must be refused.
        EightBallTable.Layout(_pm, (0, 0f, 0.3f), (5, 0.04f, 0.3f));
        Vector3 press = White;
        Drag(new Vector2(5f, 0f));
        _layer.EventTrigger_OnPointerUp();
        Assert.Equal(press.X, White.X, 4);
        Assert.Equal(press.Z, White.Z, 4);
        Assert.Empty(_sentWhite);
    }

    [Fact]
    public void A_time_out_mid_drag_puts_the_cue_ball_back_where_it_was_picked_up()
    {
        Vector3 press = White;
        Drag(new Vector2(0f, 60f));
        // Shows that the drag did move the ball; otherwise the checks after the time-out would
        // pass on a ball that never left its place.
        Assert.NotEqual(press.Z, White.Z);
        _layer.CheckPosWhenTimeOut();
        Assert.Equal(press.X, White.X, 4);
        Assert.Equal(press.Z, White.Z, 4);
        Assert.False(_layer.m_bPointerDown);
        // The finger may still be down when the turn runs out. Its late release must find the pad
        // no longer pressed and send nothing.
        _layer.EventTrigger_OnPointerUp();
        Assert.Empty(_sentWhite);
    }

    [Fact]
    public void A_picked_colour_is_dragged_down_its_own_path_sent_as_a_colour_and_a_time_out_puts_it_back()
    {
        const int pink = 15;
        // The layer sends the first of these ids and Match moves the ball of the second, so they
        // are set together.
        _game.iTestMoveBallID = _match.ColourID = pink;
        _layer.SetTargetBall(_pm.GetBallByID(pink).GameObject);
        Vector3 whiteBefore = White;
        Vector3 press = _pm.GetBallByID(pink).Body.Position;

        Drag(new Vector2(0f, 120f));
        Assert.NotEqual(press.Z, _pm.GetBallByID(pink).Body.Position.Z);
        _layer.CheckPosWhenTimeOut();
        Assert.Equal(press.X, _pm.GetBallByID(pink).Body.Position.X, 4);
        Assert.Equal(press.Z, _pm.GetBallByID(pink).Body.Position.Z, 4);
        Assert.Equal(whiteBefore, White);
        // The time-out closes the drag through the colour's own end call. The cue ball's calls
        // must not appear, nor may the cue ball have moved.
        Assert.Equal(new[] { "colour begin", "colour end" }, _match.Calls);

        Drag(new Vector2(-120f, 0f));
        _layer.EventTrigger_OnPointerUp();
        // A single entry after two drags: the one that timed out sent nothing, the released one
        // sent its placement.
        Assert.Equal(new[] { (pink, 0f, 2) }, _sentColour);
        Assert.Empty(_sentWhite);

        // the cue ball offered again goes down the cue ball's path
        _layer.SetTargetWhiteBall(true);
        Drag(new Vector2(0f, 20f));
        _layer.EventTrigger_OnPointerUp();
        Assert.Equal("white end", _match.Calls[^1]);
    }
}
