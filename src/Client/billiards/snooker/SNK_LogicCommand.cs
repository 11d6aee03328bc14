using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker socket command: the billiards game command (frame start and reconnect start the game, the result
/// ends it, and one that moves the player to another table keeps the table game from asking for a seat itself).
/// </summary>
public class SNK_LogicCommand : BLD_GameLogicCommand
{
}
