#if NORVA_TEST_TOOLS
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>Base of the snooker ball panels: a button that shows and hides the ball panel, and one button a colour, yellow first.</summary>
public abstract class TestColorBallPanel : Component
{
    public Button m_btnColorLayer;
    public SceneObject m_goColorLayer;
    public Button[] m_btnColorBalls;

    protected TestColorBallPanel(int iButtons) => m_btnColorBalls = new Button[iButtons];

    public void OnClick_OpenColorLayer() => m_goColorLayer?.SetActive(!m_goColorLayer.ActiveSelf);

    /// <summary>The panel button to <see cref="OnClick_OpenColorLayer"/>, and buttons 0 to 5 to <paramref name="onColor"/> with ids 11 to 16.</summary>
    protected void WireColorButtons(Action<int> onColor)
    {
        m_btnColorLayer?.OnClick.AddListener(OnClick_OpenColorLayer);
        for (int i = 0; i < 6 && i < m_btnColorBalls.Length; i++)
        {
            int id = SNK_TableItem.FIRST_COLOR_ID + i;
            m_btnColorBalls[i]?.OnClick.AddListener(() => onColor(id));
        }
    }
}
#endif
