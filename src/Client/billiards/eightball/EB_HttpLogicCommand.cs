using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball command on the platform HTTP connection: the billiards one.</summary>
public class EB_HttpLogicCommand : BLD_HttpLogicCommand
{
}
