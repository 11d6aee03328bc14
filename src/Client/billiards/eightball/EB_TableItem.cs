using Norva.Client.billiards.table;
using Norva.Client.framework;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball game as this client knows it: who shoots, who owns which group, which balls are potted, the
/// current shot's first contact, and the rule questions the mediator, the physics and the cue ask. The server
/// judges the game; these answers drive what the client shows. The eight-ball peer asks the same questions of its
/// own copy.
/// </summary>
public class EB_TableItem : BLD_TableItem
{
    public const int WIN_BALL = 8;

    /// <summary>Seat owning balls 1-7 (the other owns 9-15); -1 while the table is open.</summary>
    public int m_iPlayerIndexOfSmallNumBalls = -1;

    public bool m_bLastShootBreak;
    public int m_iSmallBallPotNumAfterBreak;
    public int m_iBigBallPotNumAfterBreak;
    public EB_GameStartServerDef m_msgGameStart;
    public EB_GameAgainLoginExtraDef m_msgGameAgainExtra;
    public bool m_bCan8IntoPocket;

    /// <summary>The scene's table record; null when the scene registered another kind.</summary>
    public static new EB_TableItem Instance => GDUtil.TableItem<EB_TableItem>();

    protected override int LastBallId => 15;

    public override AG_PlayerNode CreatePlayerNode() => new EB_PlayerNode();

    public override void OneGameReset()
    {
        base.OneGameReset();
        m_iPlayerIndexOfSmallNumBalls = -1;
        m_bFirstRealShoot = false;
    }

    public bool IsHaveSmallNumBalls() => AnyOnTable(1, 7);

    public bool IsHaveBigNumBalls() => AnyOnTable(9, 15);

    public static bool IsSamllNumBall(int iBallID) => iBallID >= 1 && iBallID <= 7;

    public static bool IsBigNumBall(int iBallID) => iBallID >= 9 && iBallID <= 15;

    public static bool IsWinBall(int iBallID) => iBallID == WIN_BALL;

    public static bool IsHitedBall(int iBallID) => iBallID >= 1 && iBallID <= 15;

    /// <summary>The groups are assigned.</summary>
    public bool IsDiffBall() => m_iPlayerIndexOfSmallNumBalls >= 0;

    public bool IsPlayerHitSmall(int iPlayerIndex) => m_iPlayerIndexOfSmallNumBalls == iPlayerIndex;

    /// <summary>
    /// Whether the shooter may touch this ball first. Open table: anything but the 8 (0, nothing touched, too), and
    /// the 8 once a group is cleared. Groups assigned: a ball of his group while one is left, else only the 8.
    /// </summary>
    public override bool IsNowPlayerCanFirstHitBall(int iBallID)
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

    public bool IsOneShootFirstHitingSmallBall() => IsSamllNumBall(m_iOneShootFirstHitIndex);

    public bool IsOneShootFirstHitingBigBall() => IsBigNumBall(m_iOneShootFirstHitIndex);

    public bool IsOneShootFirstHitingWinBall() => IsWinBall(m_iOneShootFirstHitIndex);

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

    public override int GetNowPlayerFirstAimBall()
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
}
