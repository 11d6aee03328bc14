#if NORVA_TEST_TOOLS
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Engine.UI;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.devscenes;

/// <summary>Puts a colour back on the snooker table: on its own spot, else the first free spot of a higher colour, else the centre line.</summary>
public sealed class TestColorBallReset : Component
{
    public Button m_btnColorLayer;
    public SceneObject m_goColorLayer;
    public Button[] m_btnColorBalls = new Button[6];

    public override void Start()
    {
        m_btnColorLayer?.OnClick.AddListener(OnClick_OpenColorLayer);
        for (int i = 0; i < 6 && i < m_btnColorBalls.Length; i++)
        {
            int id = SNK_TableItem.FIRST_COLOR_ID + i;
            m_btnColorBalls[i]?.OnClick.AddListener(() => OnClick_ResetColorBall(id));
        }
    }

    public void OnClick_OpenColorLayer() => m_goColorLayer?.SetActive(!m_goColorLayer.ActiveSelf);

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
