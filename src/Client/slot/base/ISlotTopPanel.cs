namespace Norva.Client.slot.slotbase;

/// <summary>What the slot mediator asks of the top bar.</summary>
public interface ISlotTopPanel
{
    /// <summary>Tells the player to wait while the reels turn.</summary>
    void ShowTipMask();
}
