using Norva.Client.slot.slotbase;

namespace Norva.Client.sample;

/// <summary>The template game's table item: the slot one as it is.</summary>
public class HG_TableItem : S_TableItem
{
}
