namespace Norva.Client.slot.slotbase;

/// <summary>What the slot mediator asks of the game speed-up.</summary>
public interface ISlotSpeedUp
{
    /// <summary>Reports that the server sent the player out for playing against the rules.</summary>
    void BuryPointKickOut();
}
