using System.Globalization;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>The frame rate of the last whole second in the screen's top-left corner, for test builds of the games.</summary>
public class FPS : Component, IOnGui
{
    public int m_iFrames;
    public float m_fElapsed;
    public int m_iShown;

    public override void Update()
    {
        m_iFrames++;
        m_fElapsed += Time.UnscaledDeltaTime;
        if (m_fElapsed >= 1f)
        {
            m_iShown = (int)MathF.Round(m_iFrames / m_fElapsed);
            m_iFrames = 0;
            m_fElapsed = 0f;
        }
    }

    public void OnGUI() => Gui.Label(new RectF(8, 8, 120, 24), "FPS " + m_iShown.ToString(CultureInfo.InvariantCulture));
}
