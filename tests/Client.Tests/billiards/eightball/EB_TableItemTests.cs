/*
 * Sets up eight-ball table records by hand and reads back their rule answers, with no socket,
 * engine or peer involved. The Table helper fills in the owner, the shooter and the break flag and
 * pots the listed balls, then a theory asks about first contact, the 8 or the aim ball. Each row's
 * leading string says which rule it covers and goes into the failure text. The two remaining tests
 * cover potting with the reset, and the time-out limit taken from the game parameters.
 */
using Norva.Client.billiards.eightball;

namespace Norva.Client.Tests.billiards.eightball;

// The rule answers of the eight-ball table record: first contacts, the 8, the first aim ball and pots.
public sealed class EB_TableItemTests
{
    // owner: seat of balls 1-7 or -1; shooter seat; potted: the balls off the table.
    private static EB_TableItem Table(int owner, int shooter, bool pastBreak, params int[] potted)
    {
        var t = new EB_TableItem { m_iPlayerIndexOfSmallNumBalls = owner, m_iNowShootPlayer = shooter, m_bFirstRealShoot = pastBreak };
        foreach (int id in potted)
        {
            // Potting is asserted because SetBallIntoPocket refuses a repeated id or one outside 1
            // to 15, so a mistyped row fails here and not as a wrong rule answer later.
            Assert.True(t.SetBallIntoPocket(id));
        }
        return t;
    }

    private static readonly int[] AllSmall = { 1, 2, 3, 4, 5, 6, 7 };
    private static readonly int[] AllBig = { 9, 10, 11, 12, 13, 14, 15 };

    /// <summary>
    /// Columns: reason, owner of 1-7, shooter, potted balls, ball touched first (0 for none),
    /// legal. In the last row seat 0 owns the small balls, so shooter 1 has 9-15.
    /// </summary>
    public static TheoryData<string, int, int, int[], int, bool> FirstContacts => new()
    {
        // open table: anything but the 8, the 8 once a group is cleared
        { "open, nothing touched", -1, 0, Array.Empty<int>(), 0, true },
        { "open, small", -1, 0, Array.Empty<int>(), 3, true },
        { "open, big", -1, 1, Array.Empty<int>(), 12, true },
        { "open, the 8 with both groups", -1, 0, Array.Empty<int>(), 8, false },
        { "open, the 8 with only big left", -1, 0, AllSmall, 8, true },
        // groups assigned: seat 0 owns the small numbers
        { "own small", 0, 0, Array.Empty<int>(), 5, true },
        { "other's big", 0, 0, Array.Empty<int>(), 9, false },
        { "own big", 0, 1, Array.Empty<int>(), 9, true },
        { "the 8 with own left", 0, 0, Array.Empty<int>(), 8, false },
        { "nothing touched once assigned", 0, 0, Array.Empty<int>(), 0, false },
        { "own group empty: only the 8", 0, 0, AllSmall, 8, true },
        { "own group empty: not the other group", 0, 0, AllSmall, 9, false },
        { "own group empty, 8 gone: still only the 8", 0, 1, AllBig.Append(8).ToArray(), 8, true },
    };

    [Theory]
    [MemberData(nameof(FirstContacts))]
    public void First_contact_legality(string why, int owner, int shooter, int[] potted, int ball, bool legal)
    {
        // The break flag is true for all rows here, so the first contact of a break is not covered
        // by them.
        EB_TableItem t = Table(owner, shooter, true, potted);
        Assert.True(legal == t.IsNowPlayerCanFirstHitBall(ball), why);
        // The same answer is asked for twice: directly by ball id above, then from the contact
        // recorded here. Ball 0 must leave the small, big and 8 answers all false.
        t.SetOneShootFirstHiting(ball);
        Assert.Equal(legal, t.IsOneShootFirstHitingLegal());
        Assert.Equal((ball is >= 1 and <= 7, ball is >= 9 and <= 15, ball == 8),
            (t.IsOneShootFirstHitingSmallBall(), t.IsOneShootFirstHitingBigBall(), t.IsOneShootFirstHitingWinBall()));
    }

    /// <summary>
    /// Columns: reason, owner of 1-7, shooter, past the break, potted balls, whether the 8 may
    /// drop, aim ball. With 1 and 4 gone from the small group, 2 is the lowest left; 0 means there
    /// is nothing to aim at.
    /// </summary>
    public static TheoryData<string, int, int, bool, int[], bool, int> EightAndAim => new()
    {
        { "break: both groups, aim at the 8", -1, 0, false, Array.Empty<int>(), false, 8 },
        { "open past the break: lowest small", -1, 0, true, new[] { 1, 2, 9 }, false, 3 },
        { "open, only big left: the 8", -1, 0, true, AllSmall, true, 8 },
        { "open, only small left: the 8", -1, 1, true, AllBig, true, 8 },
        { "assigned small: lowest own", 0, 0, true, new[] { 1, 4 }, false, 2 },
        { "assigned big for the other seat", 0, 1, true, new[] { 9, 10 }, false, 11 },
        { "own group empty: the 8", 1, 1, true, AllSmall, true, 8 },
        { "own group empty, 8 potted: none", 1, 0, true, AllBig.Append(8).ToArray(), true, 0 },
    };

    [Theory]
    [MemberData(nameof(EightAndAim))]
    public void The_8_may_be_potted_and_the_first_aim_ball(string why, int owner, int shooter, bool pastBreak, int[] potted, bool can8, int aim)
    {
        EB_TableItem t = Table(owner, shooter, pastBreak, potted);
        // Run after the balls are down and before the answer is read, because the answer depends
        // on what is left on the table.
        t.CheckCan8IntoPocket();
        Assert.True(can8 == t.Is8CanIntoPocket(), why);
        Assert.True(aim == t.GetNowPlayerFirstAimBall(), why + ": aim " + t.GetNowPlayerFirstAimBall());
    }

    [Fact]
    public void Only_object_balls_are_potted_each_once_in_order_and_a_reset_clears_them()
    {
        var t = new EB_TableItem();
        Assert.False(t.SetBallIntoPocket(0));
        Assert.False(t.SetBallIntoPocket(16));
        Assert.False(t.SetBallIntoPocket(-1));
        Assert.True(t.SetBallIntoPocket(5));
        Assert.False(t.SetBallIntoPocket(5));
        Assert.True(t.SetBallIntoPocket(8));
        Assert.Equal(2, t.InPocketBallNum());
        // An entry holds the place in the potting order, not a flag: 5 went first and has 1, the 8
        // second and has 2. The refused 0 and 16 keep 0.
        Assert.Equal((2, 1, 0, 0), (t.m_iIsBallInPocket[8], t.m_iIsBallInPocket[5], t.m_iIsBallInPocket[0], t.m_iIsBallInPocket[16]));
        Assert.False(t.IsBallOnTable(0));
        Assert.False(t.IsBallOnTable(5));
        Assert.True(t.IsBallOnTable(6));

        // Each field gets a value other than its reset value, so a field the reset skipped would
        // show.
        t.m_iPlayerIndexOfSmallNumBalls = 1;
        t.m_iNowShootPlayer = 0;
        t.m_bFirstRealShoot = true;
        t.m_iBallPotComboNum = 4;
        t.m_msgResult_orgMsg = new byte[3];
        t.OneGameReset();
        Assert.Equal((-1, -1, false, 0, 0, null), (t.m_iPlayerIndexOfSmallNumBalls, t.m_iNowShootPlayer, t.m_bFirstRealShoot, t.m_iBallPotComboNum, t.InPocketBallNum(), t.m_msgResult_orgMsg));
        Assert.All(t.m_iIsBallInPocket, e => Assert.Equal(0, e));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_time_out_limit_comes_from_the_first_game_parameter(int max)
    {
        var t = new EB_TableItem();
        // Set before GetGameInfoOK, which is given an empty message, so the limit can only come
        // from this entry. A 0 is taken as it is.
        t.m_iGameInfo[0] = max;
        t.GetGameInfoOK(Array.Empty<byte>());
        Assert.Equal(max, t.m_iMaxTimeOutCount);
        Assert.Equal(2, t.GetMaxPlayerNum());
        Assert.IsType<EB_PlayerNode>(t.CreatePlayerNode());
    }
}
