using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The slot rule pages under the game's own name.</summary>
public class FZ_RulePanel : Slot_Base_RulePanel
{
}
