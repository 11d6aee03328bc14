using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// A billiards panel that finds and binds its parts once: when it first wakes, or when it is first used while its
/// object is still inactive (a panel placed from an inactive template wakes only when shown).
/// </summary>
public abstract class BLD_PanelBase : Component
{
    private bool m_bCreated;

    public override void Awake() => Create();

    protected void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        OnCreate();
    }

    /// <summary>Finds the parts and binds the buttons; runs once.</summary>
    protected abstract void OnCreate();

    /// <summary>For a copy of a created part: it finds and binds its own parts again (its listeners were the original's).</summary>
    protected void ForgetCreated() => m_bCreated = false;

    /// <summary>Hides the panel; a panel with more to put away when hidden extends this.</summary>
    public virtual void Hide()
    {
        Create();
        GameObject.SetActive(false);
    }
}
