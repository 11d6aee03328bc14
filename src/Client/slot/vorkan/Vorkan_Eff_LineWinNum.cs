using Norva.Client.slot.active;

namespace Norva.Client.slot.vorkan;

/// <summary>The win amount over the grid: a round's win, or the spin's win times its multiplier.</summary>
public class Vorkan_Eff_LineWinNum : Slot_Active_EffLineWinNum
{
}
