#if NORVA_TEST_TOOLS
namespace Norva.Client.devscenes;

/// <summary>
/// The snooker match controller's ball-move test mode as the test panels reach it: the ball picked for a test move
/// (0 none, or the cue ball) and the message that makes it the target of the ball-move touch layer. The controller
/// reads the pick through <see cref="Read"/> and clears it at every frame start through <see cref="Clear"/>; until a
/// controller takes the pick over (<see cref="Bind"/>), it is held here.
/// </summary>
public static class SnookerTestMove
{
    public const string MSG_TEST_MOVE_COLOR_BALL = "test_move_color_ball";

    private static int s_iHeld;
    private static Action<int> s_write;
    private static Func<int> s_read;

    static SnookerTestMove()
    {
        Norva.Engine.ProcessState.Register(Norva.Engine.ResetOrder.Client, () =>
        {
            s_iHeld = 0;
            s_write = null;
            s_read = null;
        });
    }

    /// <summary>The picked ball's id.</summary>
    public static int iTestMoveBallID
    {
        get => s_read?.Invoke() ?? s_iHeld;
        set
        {
            if (s_write != null)
            {
                s_write(value);
            }
            else
            {
                s_iHeld = value;
            }
        }
    }

    /// <summary>Hands the pick to the controller's own field (null, null: held here again).</summary>
    public static void Bind(Func<int> read, Action<int> write)
    {
        s_read = read;
        s_write = write;
    }

    public static int Read() => iTestMoveBallID;

    public static void Clear() => iTestMoveBallID = 0;
}
#endif
