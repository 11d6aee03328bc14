namespace Norva.Client.billiards.table;

/// <summary>A billiards panel: a part that finds its parts once (<see cref="BLD_PartBase"/>) and can be hidden.</summary>
public abstract class BLD_PanelBase : BLD_PartBase
{
    /// <summary>Hides the panel; a panel with more to put away when hidden extends this.</summary>
    public virtual void Hide()
    {
        Create();
        GameObject.SetActive(false);
    }
}
