using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The slot loading display under the game's own name.</summary>
public class FZ_LoadingPanel : Slot_Base_LoadingPanel
{
}
