using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The billiards lobby's player node: it takes over what the game scene before it left for the lobby, and keeps the
/// player's statistics per billiards game for the whole process, counted up locally as games end.
/// </summary>
public class BLD_PlayerNode : AG_PlayerNode, I_BLD_BackLobby
{
    public const int GAME_ID_8BALL = 33;
    public const int GAME_ID_SNOOKER = 37;

    /// <summary>What the previous scene handed back; null when the lobby was not entered from a game.</summary>
    public BLD_BackLobbyData m_dataBackFromGame;

    public static Dictionary<int, OneUserGameInfoDef> m_mapGameInfo = new();

    /// <summary>The statistics reply has arrived at least once in this process.</summary>
    public static bool IsHaveGameInfo { get; set; }

    static BLD_PlayerNode()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>No statistics, as a fresh process (a new loop does this).</summary>
    internal static void Reset()
    {
        m_mapGameInfo = new Dictionary<int, OneUserGameInfoDef>();
        IsHaveGameInfo = false;
    }

    /// <summary>The table node's synchronisation, then the back record of the scene before when its node can hand one.</summary>
    public override void SyncData(string strSceneName)
    {
        m_dataBackFromGame = null;
        // the pre-loading scene's plain node holds no balance: the lobby then starts from the host's start record
        bool fromTableGame = strSceneName != null && GDUtil.allPlay.TryGetValue(strSceneName, out FactoryPlayerNode node) && node is AG_PlayerNode;
        base.SyncData(fromTableGame ? strSceneName : null);
        if (strSceneName != null && GDUtil.allPlay.TryGetValue(strSceneName, out FactoryPlayerNode before) && before is I_BLD_BackLobby game)
        {
            m_dataBackFromGame = game.GetBackLobbyData();
        }
    }

    public virtual BLD_BackLobbyData GetBackLobbyData() => m_dataBackFromGame;

    /// <summary>Stores a game's statistics under its id, replacing older ones.</summary>
    public static void AddGameInfo(OneUserGameInfoDef gameInfo)
    {
        if (gameInfo != null)
        {
            m_mapGameInfo[gameInfo.iGameID] = gameInfo;
        }
    }

    /// <summary>A game's statistics; before the reply has arrived none, after it an empty record for a game it did not list.</summary>
    public static OneUserGameInfoDef GetGameInfo(int iGameID)
    {
        if (m_mapGameInfo.TryGetValue(iGameID, out OneUserGameInfoDef info))
        {
            return info;
        }
        if (!IsHaveGameInfo)
        {
            return null;
        }
        info = new OneUserGameInfoDef { iGameID = iGameID, iAllGameNum = 0, iWinNum = 0, szMaxWinMoney = "0" };
        m_mapGameInfo[iGameID] = info;
        return info;
    }

    /// <summary>Eight-ball and snooker together: counts summed, the larger of the largest wins (game id 0).</summary>
    public static OneUserGameInfoDef GetBilliardsGameInfo()
    {
        var sum = new OneUserGameInfoDef { iGameID = 0, iAllGameNum = 0, iWinNum = 0, szMaxWinMoney = "0" };
        foreach (int id in new[] { GAME_ID_8BALL, GAME_ID_SNOOKER })
        {
            OneUserGameInfoDef info = GetGameInfo(id);
            if (info == null)
            {
                continue;
            }
            sum.iAllGameNum += info.iAllGameNum;
            sum.iWinNum += info.iWinNum;
            if (!string.IsNullOrEmpty(info.szMaxWinMoney))
            {
                long best = Math.Max(MaxWin(sum.szMaxWinMoney), MaxWin(info.szMaxWinMoney));
                sum.szMaxWinMoney = BLD_MoneyText.Write(best);
            }
        }
        return sum;
    }

    /// <summary>Counts a finished game; a win amount above 0 can raise the largest win. Nothing before the statistics arrived.</summary>
    public static void AddGameInfoByGaming(int iGameID, bool bIsWin, long liWinMoney)
    {
        OneUserGameInfoDef info = GetGameInfo(iGameID);
        if (info == null)
        {
            return;
        }
        info.iAllGameNum += 1;
        if (bIsWin)
        {
            info.iWinNum += 1;
        }
        if (liWinMoney > 0)
        {
            long best = string.IsNullOrEmpty(info.szMaxWinMoney) ? liWinMoney : Math.Max(MaxWin(info.szMaxWinMoney), liWinMoney);
            info.szMaxWinMoney = BLD_MoneyText.Write(best);
        }
    }

    /// <summary>
    /// Counts a game from its result under the game's own id (<see cref="GAME_ID_8BALL"/> or
    /// <see cref="GAME_ID_SNOOKER"/>, not the game the host entered): won when the winner's seat is the player's own,
    /// with the amount shown for the player's own seat as the win (another seat's amount, or the table's stake, is
    /// not what the player won).
    /// </summary>
    public static void AddGameInfoByResult(int iGameID, int cWinPos, int iMyServerTablePos, long[] liShowMoneyResult)
    {
        bool bIsWin = cWinPos >= 0 && cWinPos == iMyServerTablePos;
        bool seated = liShowMoneyResult != null && iMyServerTablePos >= 0 && iMyServerTablePos < liShowMoneyResult.Length;
        AddGameInfoByGaming(iGameID, bIsWin, seated ? liShowMoneyResult[iMyServerTablePos] : 0);
    }

    // a largest win the server sent as a broken text counts as none
    private static long MaxWin(string text) => BLD_MoneyText.ReadMoney(text, 0, "largest win");
}
