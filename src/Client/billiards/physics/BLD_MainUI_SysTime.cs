using System.Collections;
using System.Globalization;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>The device clock on the HUD, hours and minutes, rewritten every second.</summary>
public class BLD_MainUI_SysTime : Component
{
    public Text m_textTime;

    /// <summary>Whether the time shrinks to fit its box (from the laid-out size down to 1) when shown.</summary>
    public bool m_bBestFit;

    private Routine m_refresh;

    public override void Awake() => m_textTime ??= GetComponent<Text>();

    /// <summary>Writes the time now and restarts the once-a-second refresh (one refresh, however often called).</summary>
    public void ShowTime()
    {
        m_textTime ??= GetComponent<Text>();
        if (m_bBestFit && m_textTime != null)
        {
            m_textTime.ResizeTextMaxSize = m_textTime.FontSize;
            m_textTime.ResizeTextMinSize = 1;
            m_textTime.ResizeTextForBestFit = true;
        }
        RefreshTime();
        if (m_refresh != null)
        {
            StopCoroutine(m_refresh);
            m_refresh = null;
        }
        if (GameObject.ActiveInHierarchy)
        {
            m_refresh = StartCoroutine(Refresh());
        }
    }

    // the routine stops with the object; showing the HUD again starts it anew
    public override void OnDisable() => m_refresh = null;

    public void RefreshTime()
    {
        if (m_textTime != null)
        {
            DateTime now = Time.LocalNow;
            m_textTime.Value = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", now.Hour, now.Minute);
        }
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            RefreshTime();
        }
    }
}
