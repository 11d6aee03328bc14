namespace Norva.Client.billiards.table;

/// <summary>A player of a billiards game: the table node with his time-outs, and what the game leaves for the lobby.</summary>
public class BLD_GamePlayerNode : AG_PlayerNode, I_BLD_BackLobby
{
    /// <summary>This player's time-outs in the current game.</summary>
    public int TimeOutCount { get; set; }

    public BLD_BackLobbyData m_dataBackLobby = new();

    /// <summary>The seat record's first buffer carries the time-out count.</summary>
    public override void SetPlayerInfo(byte[] pMsg)
    {
        base.SetPlayerInfo(pMsg);
        TimeOutCount = unchecked((int)m_liBuff_1);
    }

    public BLD_BackLobbyData GetBackLobbyData() => m_dataBackLobby;
}
