using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>The snooker command on the platform HTTP connection: the billiards one, which hands the relief answer on as "handle_get_relief".</summary>
public class SNK_HttpLogicCommand : BLD_HttpLogicCommand
{
}
