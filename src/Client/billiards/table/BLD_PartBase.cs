using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// A billiards part that finds and binds its parts once: when it first wakes, or when it is first used while its
/// object is still inactive (a part placed from an inactive template wakes only when shown).
/// </summary>
public abstract class BLD_PartBase : Component
{
    private bool m_bCreated;

    public override void Awake() => Create();

    public void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        OnCreate();
    }

    /// <summary>Whether the parts were found (a part never woken nor used has none).</summary>
    protected bool IsCreated => m_bCreated;

    /// <summary>Finds the parts and binds the buttons; runs once.</summary>
    protected abstract void OnCreate();

    /// <summary>For a copy of a created part: it finds and binds its own parts again (its listeners were the original's).</summary>
    protected void ForgetCreated() => m_bCreated = false;
}
