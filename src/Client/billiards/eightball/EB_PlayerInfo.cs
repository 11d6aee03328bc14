using System.Globalization;
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>One player's panel of the eight-ball HUD: the row of the seven balls of the player's group.</summary>
public class EB_PlayerInfo : BLD_PlayerInfo
{
    public const int BALL_COUNT = 7;
    public const string BALL_SPRITE = "8ball_game_top_ball{0}";

    private static EB_TableItem Table => EB_TableItem.Instance;

    protected override int BallCount => BALL_COUNT;

    protected override string BallSprite(int iBallID) => string.Format(CultureInfo.InvariantCulture, BALL_SPRITE, iBallID);

    /// <summary>The player's group once the groups are assigned, each ball full or dimmed by whether it is still on the table.</summary>
    public override void RefreshBallInfo()
    {
        Create();
        EB_TableItem table = Table;
        if (m_playerNode == null || table == null)
        {
            return;
        }
        if (!table.IsDiffBall())
        {
            ClearAllBallInfo();
            return;
        }
        int first = FirstBallOfGroup(table);
        for (int i = 0; i < BALL_COUNT; i++)
        {
            ShowBall(i, first + i, table.IsBallOnTable(first + i));
        }
    }

    /// <summary>A ball of the player's group just went down: its image dims at once; other balls change nothing.</summary>
    public void SetBallIntoPocket(int iBallID)
    {
        Create();
        EB_TableItem table = Table;
        if (m_playerNode == null || table == null || !table.IsDiffBall())
        {
            return;
        }
        int first = FirstBallOfGroup(table);
        if (iBallID >= first && iBallID < first + BALL_COUNT)
        {
            ShowBall(iBallID - first, iBallID, false);
        }
    }

    private int FirstBallOfGroup(EB_TableItem table) => table.IsPlayerHitSmall(m_playerNode.m_iServerTablePos) ? 1 : 9;
}
