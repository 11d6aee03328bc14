namespace Norva.Client.slot.slotbase;

/// <summary>The player's spin status.</summary>
public enum S_GameStatus
{
    Idle = 0,
    Starting = 1,
    Running = 2,
    Stopping = 3,
    FastStopping = 4,
}
