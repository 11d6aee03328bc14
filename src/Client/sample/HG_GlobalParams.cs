using Norva.Client.slot.slotbase;

namespace Norva.Client.sample;

/// <summary>The template game's global parameters: the slot ones as they are.</summary>
public class HG_GlobalParams : S_GlobalParams
{
}
