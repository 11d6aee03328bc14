using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>A banner of the table that stays for a time it is given and then hides itself.</summary>
public abstract class BLD_AniBanner : BLD_PanelBase
{
    public const float SHOW_SECONDS = 1.5f;

    /// <summary>Seconds the banner still stays; 0 when idle.</summary>
    public float m_fAniTime;

    public bool IsShowing => GameObject.ActiveSelf;

    public void Show()
    {
        Create();
        GameObject.SetActive(true);
    }

    public override void Hide()
    {
        Create();
        m_fAniTime = 0f;
        GameObject.SetActive(false);
    }

    public override void Update()
    {
        if (m_fAniTime <= 0f)
        {
            return;
        }
        m_fAniTime -= Time.DeltaTime;
        if (m_fAniTime <= 0f)
        {
            Hide();
        }
    }
}
