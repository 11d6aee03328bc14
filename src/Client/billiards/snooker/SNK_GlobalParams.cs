using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>The snooker scene's global parameters: the table game's.</summary>
public class SNK_GlobalParams : AG_GlobalParams
{
}
