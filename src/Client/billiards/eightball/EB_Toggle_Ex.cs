using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball scene's tab: the lobby's two-faced tab under its own name.</summary>
public class EB_Toggle_Ex : BLD_Toggle_Ex
{
}
