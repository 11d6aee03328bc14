using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>Marks the character model beside the grid.</summary>
public class Vorkan_Eff_VorkanModel : Component
{
}
