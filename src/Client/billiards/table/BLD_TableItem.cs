namespace Norva.Client.billiards.table;

/// <summary>
/// A billiards game as its client knows it, the part both games keep alike: who shoots, which balls are potted and
/// in what order, the shot's first contact, the shot count and the received records the panels decode again. Each
/// game says which balls it has and the rule questions (may this ball be touched first, which ball to aim at).
/// The server judges; the game peers ask the same questions of their own copies.
/// </summary>
public abstract class BLD_TableItem : AG_TableItem
{
    /// <summary>Entries of the pocket table by ball id: room for the cue ball and 16 object balls.</summary>
    public const int BALL_SLOTS = 17;

    public int m_iNowShootPlayer = -1;
    public int m_iNowPlayerState;

    /// <summary>By ball id: 0 on the table, else the 1-based order of potting. The cue ball's entry stays 0.</summary>
    public int[] m_iIsBallInPocket = new int[BALL_SLOTS];
    public int m_iInPocketBallCount;

    /// <summary>Past the break.</summary>
    public bool m_bFirstRealShoot;
    public int m_iBallPotComboNum;

    /// <summary>The raw game result, for the result panels.</summary>
    public byte[] m_msgResult_orgMsg;
    public BLD_HitResultInfoDef m_msgHitResultInfoBase;

    /// <summary>A level-up received while the result panel is open; null otherwise.</summary>
    public PlayerUpdateLvdDef m_msgPlayerLevelUp;

    /// <summary>First ball the cue ball touched in the current shot; 0 none.</summary>
    public int m_iOneShootFirstHitIndex;
    public bool m_bFirstHitLegal;
    public int m_iMaxTimeOutCount;
    public int m_iTotalShootCount;

    /// <summary>The highest object-ball id of the game; the object balls are 1 to it.</summary>
    protected abstract int LastBallId { get; }

    public override void GetGameInfoOK(byte[] pMsg)
    {
        m_iMaxTimeOutCount = m_iGameInfo[0];
    }

    /// <summary>A new game: nobody shoots, no combo, no ball potted, no result kept.</summary>
    public virtual void OneGameReset()
    {
        m_iNowShootPlayer = -1;
        m_iBallPotComboNum = 0;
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

    /// <summary>Only object balls are ever on the table in this sense.</summary>
    public bool IsBallOnTable(int iBallID) => iBallID >= 1 && iBallID <= LastBallId && m_iIsBallInPocket[iBallID] == 0;

    public int InPocketBallNum() => m_iInPocketBallCount;

    public bool IsSelfNowShootPlayer() => iMyServerTablePos == m_iNowShootPlayer;

    /// <summary>Whether the shooter may touch this ball first.</summary>
    public abstract bool IsNowPlayerCanFirstHitBall(int iBallID);

    public void SetOneShootFirstHiting(int iBallID)
    {
        m_iOneShootFirstHitIndex = iBallID;
        m_bFirstHitLegal = IsNowPlayerCanFirstHitBall(iBallID);
    }

    public bool IsOneShootFirstHitingLegal() => m_bFirstHitLegal;

    public bool IsBreak() => m_bFirstRealShoot;

    /// <summary>The ball the cue points at when the shooter's turn begins; 0 for none.</summary>
    public abstract int GetNowPlayerFirstAimBall();

    /// <summary>The lowest id from <paramref name="from"/> to <paramref name="to"/> still on the table; 0 for none.</summary>
    protected int FirstOnTable(int from, int to)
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
