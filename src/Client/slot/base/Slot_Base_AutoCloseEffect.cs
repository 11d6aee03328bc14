using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>An effect object that hides itself a set time after it is shown; the count runs on scaled time.</summary>
public class Slot_Base_AutoCloseEffect : Component
{
    /// <summary>Seconds to stay shown; 0 never closes. Taken each time the object is shown.</summary>
    public float m_fCloseByTime;

    /// <summary>Seconds left of this showing.</summary>
    public float m_fAfterTimeClose;

    public void SetTimer(float fTimer) => m_fCloseByTime = fTimer;

    public override void OnEnable()
    {
        if (m_fCloseByTime != 0f)
        {
            m_fAfterTimeClose = m_fCloseByTime;
        }
    }

    public override void Update()
    {
        if (m_fAfterTimeClose > 0f)
        {
            m_fAfterTimeClose -= Time.DeltaTime;
            if (m_fAfterTimeClose <= 0f)
            {
                GameObject.SetActive(false);
            }
        }
    }
}
