namespace Norva.Client.billiards.table;

/// <summary>A player node that can hand a record back to the billiards lobby.</summary>
public interface I_BLD_BackLobby
{
    BLD_BackLobbyData GetBackLobbyData();
}
