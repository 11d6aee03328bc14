using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>A snooker player: the billiards player node with his frame score and best breaks.</summary>
public class SNK_PlayerNode : BLD_GamePlayerNode
{
    /// <summary>The frame score.</summary>
    public int m_iGameScore;

    /// <summary>The highest break of the last frame.</summary>
    public int m_iHighestComboScore;

    /// <summary>The highest-break record, from the frame start or a reconnect.</summary>
    public int m_iHighestComboRecord;
}
