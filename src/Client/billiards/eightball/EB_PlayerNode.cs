using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>An eight-ball player: the billiards player node.</summary>
public class EB_PlayerNode : BLD_GamePlayerNode
{
}
