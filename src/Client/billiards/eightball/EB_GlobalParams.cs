using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball scene's global parameters: the table game's.</summary>
public class EB_GlobalParams : AG_GlobalParams
{
}
