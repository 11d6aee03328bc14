using Norva.Client.slot.active;

namespace Norva.Client.slot.fizzlewick;

/// <summary>A round's win over the grid; the copy hides itself once its animation is done.</summary>
public class FZ_Eff_LineWinNum : Slot_Active_EffLineWinNum
{
}
