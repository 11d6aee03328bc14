namespace Norva.Client.billiards.table;

/// <summary>The billiards lobby's mediator; here, what the games ask of it before they leave.</summary>
public partial class BLD_LogicMediator
{
    /// <summary>True for the two billiards games, eight-ball and snooker, whose blocked games the lobby can enter.</summary>
    public static bool IsBilliardsGame(int iGameID) => iGameID == BLD_PlayerNode.GAME_ID_8BALL || iGameID == BLD_PlayerNode.GAME_ID_SNOOKER;
}
