using Norva.Client.billiards.table;
using Norva.Client.framework;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball game as this client knows it: who shoots, who owns which group, which balls are potted, the
/// current shot's first contact, and the rule questions the mediator, the physics and the cue ask. The server
/// judges the game; these answers drive what the client shows. The eight-ball peer asks the same questions of its
/// own copy.
/// </summary>
public class EB_TableItem : AG_TableItem
{
    public const int BALL_SLOTS = 17;
    public const int WIN_BALL = 8;

    public int m_iNowShootPlayer = -1;
    public int m_iNowPlayerState;

    /// <summary>Seat owning balls 1-7 (the other owns 9-15); -1 while the table is open.</summary>
    public int m_iPlayerIndexOfSmallNumBalls = -1;

    /// <summary>By ball id: 0 on the table, else the 1-based order of potting. Entries 0 and 16 stay 0.</summary>
    public int[] m_iIsBallInPocket = new int[BALL_SLOTS];
    public int m_iInPocketBallCount;

    /// <summary>Past the break.</summary>
    public bool m_bFirstRealShoot;
    public int m_iBallPotComboNum;
    public bool m_bLastShootBreak;
    public int m_iSmallBallPotNumAfterBreak;
    public int m_iBigBallPotNumAfterBreak;
    public EB_GameStartServerDef m_msgGameStart;

    /// <summary>The raw game result, for the result panels.</summary>
    public byte[] m_msgResult_orgMsg;
    public EB_HitResultInfoDef m_msgHitResultInfoBase;

    /// <summary>A level-up received while the result panel is open; null otherwise.</summary>
    public PlayerUpdateLvdDef m_msgPlayerLevelUp;
    public EB_GameAgainLoginExtraDef m_msgGameAgainExtra;

    /// <summary>First ball the cue ball touched in the current shot; 0 none.</summary>
    public int m_iOneShootFirstHitIndex;
    public bool m_bFirstHitLegal;
    public int m_iMaxTimeOutCount;
    public int m_iTotalShootCount;
    public bool m_bCan8IntoPocket;

    /// <summary>The scene's table record; null when the scene registered another kind.</summary>
    public static new EB_TableItem Instance => GDUtil.TableItem<EB_TableItem>();

    public override int GetMaxPlayerNum() => TABLE_SIZE;

    public override AG_PlayerNode CreatePlayerNode() => new EB_PlayerNode();

    public override void GetGameInfoOK(byte[] pMsg)
    {
        m_iMaxTimeOutCount = m_iGameInfo[0];
    }

    public void OneGameReset()
    {
        m_iPlayerIndexOfSmallNumBalls = -1;
        m_iNowShootPlayer = -1;
        m_iBallPotComboNum = 0;
        m_bFirstRealShoot = false;
        ClearAllPocketBalls();
        m_msgResult_orgMsg = null;
    }

    public void ClearAllPocketBalls()
    {
        Array.Clear(m_iIsBallInPocket);
        m_iInPocketBallCount = 0;
    }

    /// <summary>Marks a ball on the table potted, counting it once however often it is reported; false for any other id.</summary>
    public bool SetBallIntoPocket(int iBallID)
    {
        if (!IsBallOnTable(iBallID))
        {
            return false;
        }
        m_iInPocketBallCount++;
        m_iIsBallInPocket[iBallID] = m_iInPocketBallCount;
        return true;
    }

    /// <summary>Only object balls (1-15) are ever on the table in this sense.</summary>
    public bool IsBallOnTable(int iBallID) => IsHitedBall(iBallID) && m_iIsBallInPocket[iBallID] == 0;

    public int InPocketBallNum() => m_iInPocketBallCount;

    public bool IsHaveSmallNumBalls() => AnyOnTable(1, 7);

    public bool IsHaveBigNumBalls() => AnyOnTable(9, 15);

    public static bool IsSamllNumBall(int iBallID) => iBallID >= 1 && iBallID <= 7;

    public static bool IsBigNumBall(int iBallID) => iBallID >= 9 && iBallID <= 15;

    public static bool IsWinBall(int iBallID) => iBallID == WIN_BALL;

    public static bool IsHitedBall(int iBallID) => iBallID >= 1 && iBallID <= 15;

    /// <summary>The groups are assigned.</summary>
    public bool IsDiffBall() => m_iPlayerIndexOfSmallNumBalls >= 0;

    public bool IsPlayerHitSmall(int iPlayerIndex) => m_iPlayerIndexOfSmallNumBalls == iPlayerIndex;

    public bool IsSelfNowShootPlayer() => iMyServerTablePos == m_iNowShootPlayer;

    /// <summary>
    /// Whether the shooter may touch this ball first. Open table: anything but the 8 (0, nothing touched, too), and
    /// the 8 once a group is cleared. Groups assigned: a ball of his group while one is left, else only the 8.
    /// </summary>
    public bool IsNowPlayerCanFirstHitBall(int iBallID)
    {
        if (!IsDiffBall())
        {
            return !IsWinBall(iBallID) || !BothGroupsOnTable();
        }
        if (ShooterGroupOnTable())
        {
            return IsShooterGroupBall(iBallID);
        }
        return IsWinBall(iBallID);
    }

    public void SetOneShootFirstHiting(int iBallID)
    {
        m_iOneShootFirstHitIndex = iBallID;
        m_bFirstHitLegal = IsNowPlayerCanFirstHitBall(iBallID);
    }

    public bool IsOneShootFirstHitingLegal() => m_bFirstHitLegal;

    public bool IsOneShootFirstHitingSmallBall() => IsSamllNumBall(m_iOneShootFirstHitIndex);

    public bool IsOneShootFirstHitingBigBall() => IsBigNumBall(m_iOneShootFirstHitIndex);

    public bool IsOneShootFirstHitingWinBall() => IsWinBall(m_iOneShootFirstHitIndex);

    public bool IsBreak() => m_bFirstRealShoot;

    /// <summary>
    /// The group rule of one pot, the same for the shooter's screen, the watcher's and the server: on an open table
    /// past the break, a ball of the group the cue ball touched first gives the groups, the small-number group to
    /// the shooter after a small-number contact and to <paramref name="iOtherSeat"/> (-1: nobody) after a big-number
    /// one. Fouls do not matter. True when the pot assigned the groups.
    /// </summary>
    public bool AssignGroupsByPot(int iBallID, int iShooter, int iOtherSeat)
    {
        if (IsDiffBall() || !IsBreak())
        {
            return false;
        }
        if (IsBigNumBall(iBallID) && IsOneShootFirstHitingBigBall())
        {
            m_iPlayerIndexOfSmallNumBalls = iOtherSeat;
        }
        else if (IsSamllNumBall(iBallID) && IsOneShootFirstHitingSmallBall())
        {
            m_iPlayerIndexOfSmallNumBalls = iShooter;
        }
        return IsDiffBall();
    }

    /// <summary>May the shot being taken pot the 8: open table with a group cleared, or the shooter's group cleared.</summary>
    public void CheckCan8IntoPocket()
    {
        m_bCan8IntoPocket = IsDiffBall() ? !ShooterGroupOnTable() : !BothGroupsOnTable();
    }

    public bool Is8CanIntoPocket() => m_bCan8IntoPocket;

    /// <summary>The ball the cue points at when the shooter's turn begins; 0 for none.</summary>
    public int GetNowPlayerFirstAimBall()
    {
        if (!IsDiffBall())
        {
            if (!m_bFirstRealShoot)
            {
                return WIN_BALL;
            }
            if (BothGroupsOnTable())
            {
                return FirstOnTable(1, 7);
            }
        }
        else
        {
            int first = IsPlayerHitSmall(m_iNowShootPlayer) ? FirstOnTable(1, 7) : FirstOnTable(9, 15);
            if (first != 0)
            {
                return first;
            }
        }
        return IsBallOnTable(WIN_BALL) ? WIN_BALL : 0;
    }

    private bool BothGroupsOnTable() => IsHaveSmallNumBalls() && IsHaveBigNumBalls();

    private bool ShooterGroupOnTable() => IsPlayerHitSmall(m_iNowShootPlayer) ? IsHaveSmallNumBalls() : IsHaveBigNumBalls();

    private bool IsShooterGroupBall(int iBallID) => IsPlayerHitSmall(m_iNowShootPlayer) ? IsSamllNumBall(iBallID) : IsBigNumBall(iBallID);

    private bool AnyOnTable(int from, int to) => FirstOnTable(from, to) != 0;

    private int FirstOnTable(int from, int to)
    {
        for (int id = from; id <= to; id++)
        {
            if (IsBallOnTable(id))
            {
                return id;
            }
        }
        return 0;
    }
}
