using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball socket command: the billiards game command.</summary>
public class EB_LogicCommand : BLD_GameLogicCommand
{
}
