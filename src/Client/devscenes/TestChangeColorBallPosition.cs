#if NORVA_TEST_TOOLS
using Norva.Client.billiards.snooker;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.devscenes;

/// <summary>
/// Test agents' ball panel on the snooker table: picks a colour, the highest red on the table or the cue ball for a
/// move by hand through the match controller's ball-move test mode. Any other agent never sees it.
/// </summary>
public sealed class TestChangeColorBallPosition : TestColorBallPanel
{
    public Button m_btnResetWhiteBall;

    public TestChangeColorBallPosition()
        : base(7)
    {
    }

    public override void Start()
    {
        if (!AgentProfiles.IsTest())
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        WireColorButtons(OnClick_ChangeColorBallPosition);
        if (m_btnColorBalls.Length > 6)
        {
            m_btnColorBalls[6]?.OnClick.AddListener(OnClick_Reds);
        }
        m_btnResetWhiteBall?.OnClick.AddListener(OnClick_WhiteBall);
    }

    /// <summary>Picks ball <paramref name="iBallID"/>: the controller makes it the ball-move layer's target, and the panel closes.</summary>
    public void OnClick_ChangeColorBallPosition(int iBallID)
    {
        SnookerTestMove.iTestMoveBallID = iBallID;
        InsideMsgUtil.SendInsideMsg(SnookerTestMove.MSG_TEST_MOVE_COLOR_BALL, Snooker.Instance?.GetBallByID(iBallID)?.GameObject);
        m_goColorLayer?.SetActive(false);
    }

    /// <summary>Every red on the table in turn, so the highest-numbered one stays picked; none on the table picks nothing.</summary>
    public void OnClick_Reds()
    {
        SNK_TableItem table = SNK_TableItem.Instance;
        for (int id = SNK_TableItem.FIRST_RED_ID; id <= SNK_TableItem.LAST_RED_ID; id++)
        {
            if (table != null && table.IsBallOnTable(id))
            {
                OnClick_ChangeColorBallPosition(id);
            }
        }
    }

    /// <summary>The cue ball may go anywhere on the table, and it is picked.</summary>
    public void OnClick_WhiteBall()
    {
        SNK_TableItem table = SNK_TableItem.Instance;
        if (table != null)
        {
            table.m_bInHandOrFreedom = false;
        }
        OnClick_ChangeColorBallPosition(0);
    }
}
#endif
