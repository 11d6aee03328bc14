using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// A snooker frame as this client knows it: what the server said of the turn (the shooter, the ball on, whether he
/// may concede, where the cue ball may go in hand), the balls potted in order, the shot's first contact and the
/// received records the panels decode again; and the rule questions the controller, the physics, the aim line and
/// the HUD ask. The server judges and sets the ball on; the snooker peer asks the same questions of its own copy.
/// </summary>
public class SNK_TableItem : BLD_TableItem
{
    public const int FIRST_RED_ID = 1;
    public const int LAST_RED_ID = 10;
    public const int FIRST_COLOR_ID = 11;
    public const int LAST_COLOR_ID = 16;

    /// <summary>The ball on: a red.</summary>
    public const int INDEX_RED = 0;

    /// <summary>The ball on: any colour, after a potted red.</summary>
    public const int INDEX_ANY_COLOR = 1;

    /// <summary>The ball on in the clearance: index k asks for the colour of id k + 9, 2 yellow to 7 black.</summary>
    public const int INDEX_FIRST_CLEARANCE = 2;
    public const int INDEX_BLACK = 7;

    /// <summary>Points a red and the black after it may still bring.</summary>
    private const int RED_AND_BLACK = 8;

    public enum BallScore
    {
        SCORE_BALL_RED = 1,
        SCORE_BALL_YELLOW = 2,
        SCORE_BALL_GREEN = 3,
        SCORE_BALL_BROWN = 4,
        SCORE_BALL_BLUE = 5,
        SCORE_BALL_PINK = 6,
        SCORE_BALL_BLACK = 7,
    }

    public SNK_GameStartServerDef m_msgGameStart;
    public SNK_GameAgainLoginExtraDef m_msgGameAgainExtra;

    /// <summary>The server lets the shooter concede (the turn start's <c>cCanSurrend</c>).</summary>
    public bool m_bCanSurrend;

    /// <summary>A cue ball in hand may only go in the D (true) or anywhere (false).</summary>
    public bool m_bInHandOrFreedom = true;

    /// <summary>The ball on: 0 a red, 1 any colour, 2 to 7 the colour of id index + 9.</summary>
    public int iPlayerNextBallIndex;

    /// <summary>Points of the current visit, from the last score update.</summary>
    public int iTurnTotalScore;

    /// <summary>Yellow to black: 1 = to be spotted again, from the reconnect record.</summary>
    public int[] iColorBallAgainLoginState = new int[SNK_GameAgainLoginExtraDef.COLOR_NUM];

    /// <summary>The scene's table record; null when the scene registered another kind.</summary>
    public static new SNK_TableItem Instance => GDUtil.TableItem<SNK_TableItem>();

    protected override int LastBallId => LAST_COLOR_ID;

    public override AG_PlayerNode CreatePlayerNode() => new SNK_PlayerNode();

    public static bool IsRedBall(int iBallID) => iBallID >= FIRST_RED_ID && iBallID <= LAST_RED_ID;

    public static bool IsColorBall(int iBallID) => iBallID >= FIRST_COLOR_ID && iBallID <= LAST_COLOR_ID;

    /// <summary>The object balls, 1 to 16.</summary>
    public static bool IsHitedBall(int iBallID) => iBallID >= FIRST_RED_ID && iBallID <= LAST_COLOR_ID;

    /// <summary>1 for a red, 2 (yellow) to 7 (black) for a colour, -1 for anything else.</summary>
    public static int GetBallScore(int iBallID) => IsRedBall(iBallID) ? (int)BallScore.SCORE_BALL_RED : IsColorBall(iBallID) ? iBallID - 9 : -1;

    /// <summary>A colour back on the table after it was spotted again; the potted count stays, so a second pot gets a new number.</summary>
    public void BakcBallOnTable(int iBallID)
    {
        if (iBallID >= 0 && iBallID < BALL_SLOTS)
        {
            m_iIsBallInPocket[iBallID] = 0;
        }
    }

    /// <summary>Index 0: a red; index 1: a colour; any other index: only the colour of id index + 9 (none from 8 up).</summary>
    public override bool IsNowPlayerCanFirstHitBall(int iBallID) => IsLegalFirstHit(iPlayerNextBallIndex, iBallID);

    /// <summary>The first-contact rule for the ball on <paramref name="iNextBallIndex"/>.</summary>
    public static bool IsLegalFirstHit(int iNextBallIndex, int iBallID) => iNextBallIndex switch
    {
        INDEX_RED => IsRedBall(iBallID),
        INDEX_ANY_COLOR => IsColorBall(iBallID),
        _ => iBallID == iNextBallIndex + 9 && IsColorBall(iBallID),
    };

    /// <summary>Index 0: the lowest red on the table; index 1: the lowest colour on it (0 when none is left); else index + 9, at most the black, on the table or not.</summary>
    public override int GetNowPlayerFirstAimBall() => iPlayerNextBallIndex switch
    {
        INDEX_RED => FirstOnTable(FIRST_RED_ID, LAST_RED_ID),
        INDEX_ANY_COLOR => FirstOnTable(FIRST_COLOR_ID, LAST_COLOR_ID),
        _ => Math.Min(iPlayerNextBallIndex + 9, LAST_COLOR_ID),
    };

    /// <summary>
    /// The most points the players can still score: 8 for each red on the table while a red is on, the same and 7
    /// for the colour after the red just potted while any colour is on, and the points of every colour on the table.
    /// </summary>
    public int TableRemainMaxScore()
    {
        int total = 0;
        if (iPlayerNextBallIndex is INDEX_RED or INDEX_ANY_COLOR)
        {
            int reds = RedsOnTable();
            total = RED_AND_BLACK * reds;
            if (iPlayerNextBallIndex == INDEX_ANY_COLOR)
            {
                total += (int)BallScore.SCORE_BALL_BLACK;
            }
            Log.Info((iPlayerNextBallIndex == INDEX_RED ? "111" : "222") + "TableRemainMaxScore:桌面剩余红球：" + reds + ",最大分数为：" + total);
        }
        for (int id = FIRST_COLOR_ID; id <= LAST_COLOR_ID; id++)
        {
            if (IsBallOnTable(id))
            {
                total += GetBallScore(id);
            }
        }
        Log.Info("TableRemainMaxScore：最大总分数" + total);
        return total;
    }

    public int RedsOnTable()
    {
        int n = 0;
        for (int id = FIRST_RED_ID; id <= LAST_RED_ID; id++)
        {
            n += IsBallOnTable(id) ? 1 : 0;
        }
        return n;
    }

    /// <summary>The concession rule: a player may concede when he trails by at least the points left on the table.</summary>
    public bool IsTrailingBeyondTable(int iOwnScore, int iOtherScore) => iOtherScore >= iOwnScore + TableRemainMaxScore();

    /// <summary>
    /// The colours a shot's pots send back to their spots, in the order given (the order they reached the pocket
    /// bottoms): on a red or any colour every potted colour goes back; in the clearance every colour but the ball on
    /// goes back, and the ball on too when the cue ball was potted, another ball was potted with it, or the cue ball
    /// touched something else first. Reds never come back.
    /// </summary>
    public static List<int> BallsToRespot(int iNextBallIndex, IEnumerable<int> potted, int iFirstHitIndex, bool bWhiteBallPotted)
    {
        var back = new List<int>();
        if (iNextBallIndex < INDEX_RED)
        {
            return back;
        }
        List<int> colours = potted.Where(IsColorBall).ToList();
        if (iNextBallIndex <= INDEX_ANY_COLOR)
        {
            back.AddRange(colours);
            return back;
        }
        int on = iNextBallIndex + 9;
        bool onStaysDown = !bWhiteBallPotted && iFirstHitIndex == on && potted.Where(id => id > 0).All(id => id == on);
        foreach (int id in colours)
        {
            if (id != on || !onStaysDown)
            {
                back.Add(id);
            }
        }
        return back;
    }
}
