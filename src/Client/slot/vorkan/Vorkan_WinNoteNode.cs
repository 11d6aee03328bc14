using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>The scrolling list of the current spin's symbol wins beside the grid.</summary>
public class Vorkan_WinNoteNode : Component
{
    public void Init()
    {
    }
}
