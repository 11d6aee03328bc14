#if NORVA_TEST_TOOLS
using Norva.Client.billiards.snooker;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.devscenes;

/// <summary>Puts a colour back on the snooker table: on its own spot, else the first free spot of a higher colour, else the centre line.</summary>
public sealed class TestColorBallReset : TestColorBallPanel
{
    public TestColorBallReset()
        : base(6)
    {
    }

    public override void Start() => WireColorButtons(OnClick_ResetColorBall);

    /// <summary>The colour on the first free spot from its own up to the black's, else on the centre line from its spot toward the baulk end; the panel stays open.</summary>
    public void OnClick_ResetColorBall(int iColorBallID)
    {
        Snooker table = Snooker.Instance;
        if (table == null || !SNK_TableItem.IsColorBall(iColorBallID))
        {
            return;
        }
        for (int spot = iColorBallID; spot <= SNK_TableItem.LAST_COLOR_ID; spot++)
        {
            if (table.ResetColorBall(iColorBallID, spot))
            {
                return;
            }
        }
        table.ResetColorBall_MidLine(iColorBallID);
    }
}
#endif
