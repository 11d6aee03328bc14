/*
 * Exercises SNK_TableItem as plain data, with no scene, socket or physics behind it. Table sets
 * the index of the ball on and pots the given ids, and the tests query the record it returns; ball
 * values and respots come from static methods that need no record. Ball 0 is the cue ball, 1 to 10
 * are reds and 11 to 16 the colours from yellow to black. Index 0 puts a red on, 1 any colour, and
 * 2 to 7 one colour, whose id is the index plus 9.
 */
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker table record's rules: pocket bookkeeping, the first contact, the aim target, the points left, the
// concession, and which colours a shot's pots send back to their spots.
public sealed class SNK_TableItemTests
{
    /// <summary>
    /// The order of potted matters, as each pot takes the next number. A refused pot, such as a
    /// repeated id, fails here before the test's own checks run.
    /// </summary>
    private static SNK_TableItem Table(int index, params int[] potted)
    {
        var t = new SNK_TableItem { iPlayerNextBallIndex = index };
        foreach (int id in potted)
        {
            Assert.True(t.SetBallIntoPocket(id));
        }
        return t;
    }

    private static readonly int[] AllReds = Enumerable.Range(1, 10).ToArray();

    [Fact]
    public void Balls_are_marked_once_in_order_the_cue_ball_and_ids_past_the_black_never_and_a_respotted_colour_gets_a_new_number()
    {
        var t = Table(0, 3, 14);
        Assert.Equal((1, 2, 2), (t.m_iIsBallInPocket[3], t.m_iIsBallInPocket[14], t.InPocketBallNum()));
        Assert.False(t.SetBallIntoPocket(3));
        Assert.Equal(1, t.m_iIsBallInPocket[3]);
        // Ids that cannot be marked, even a negative one, get false rather than an exception, and
        // the count stays at 2.
        foreach (int id in new[] { 0, 17, -1 })
        {
            Assert.False(t.IsBallOnTable(id));
            Assert.False(t.SetBallIntoPocket(id));
        }
        Assert.Equal(2, t.InPocketBallNum());

        // Ball 14 held number 2; put back and potted again it gets 3. The count therefore tells
        // pots made, not balls down: it reads 3 with two balls in pockets.
        t.BakcBallOnTable(14);
        Assert.True(t.IsBallOnTable(14));
        Assert.True(t.SetBallIntoPocket(14));
        Assert.Equal((3, 3), (t.m_iIsBallInPocket[14], t.InPocketBallNum()));

        t.OneGameReset();
        Assert.Equal((-1, 0, 0), (t.m_iNowShootPlayer, t.InPocketBallNum(), t.m_iIsBallInPocket.Sum()));
    }

    /// <summary>
    /// Index 3 accepts ball 12 (3 + 9) and refuses its neighbours 11 and 13. Index 8 lies past the
    /// black, so neither 17 nor 16 is legal.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 10, true)]
    [InlineData(0, 11, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 11, true)]
    [InlineData(1, 16, true)]
    [InlineData(1, 5, false)]
    [InlineData(3, 12, true)]
    [InlineData(3, 11, false)]
    [InlineData(3, 13, false)]
    [InlineData(7, 16, true)]
    [InlineData(8, 17, false)]
    [InlineData(8, 16, false)]
    public void The_first_contact_follows_the_ball_on(int index, int ball, bool legal)
    {
        var t = Table(index);
        Assert.Equal(legal, t.IsNowPlayerCanFirstHitBall(ball));
        t.SetOneShootFirstHiting(ball);
        Assert.Equal((ball, legal), (t.m_iOneShootFirstHitIndex, t.IsOneShootFirstHitingLegal()));
    }

    [Fact]
    public void The_aim_target_is_the_lowest_ball_on_or_the_clearance_colour_whether_or_not_it_stands()
    {
        Assert.Equal(1, Table(0).GetNowPlayerFirstAimBall());
        Assert.Equal(3, Table(0, 1, 2).GetNowPlayerFirstAimBall());
        Assert.Equal(0, Table(0, AllReds).GetNowPlayerFirstAimBall());
        Assert.Equal(12, Table(1, 11).GetNowPlayerFirstAimBall());
        Assert.Equal(0, Table(1, 11, 12, 13, 14, 15, 16).GetNowPlayerFirstAimBall());
        Assert.Equal(13, Table(4).GetNowPlayerFirstAimBall());
        // From index 2 up the colour follows from the index alone, so the black is named though it
        // is down; index 9 also ends at the black.
        Assert.Equal(16, Table(7, AllReds.Concat(new[] { 16 }).ToArray()).GetNowPlayerFirstAimBall());
        Assert.Equal(16, Table(9).GetNowPlayerFirstAimBall());
    }

    /// <summary>
    /// A full table gives 10 x 8 + 27 = 107. With one red down and a colour on it is 9 x 8 + 7 + 27
    /// = 106; with the blue down too and a red on, 72 + 22 = 94.
    /// </summary>
    public static TheoryData<int, int[], int> Remaining => new()
    {
        { 0, Array.Empty<int>(), 107 },
        { 1, new[] { 4 }, 106 },
        { 0, new[] { 4, 14 }, 94 },
        { 2, AllReds, 27 },
        { 5, AllReds.Concat(new[] { 11, 12, 13 }).ToArray(), 18 },
        { 7, AllReds.Concat(new[] { 11, 12, 13, 14, 15 }).ToArray(), 7 },
        { 7, AllReds.Concat(new[] { 11, 12, 13, 14, 15, 16 }).ToArray(), 0 },
    };

    [Theory]
    [MemberData(nameof(Remaining))]
    public void The_points_left_count_8_a_red_7_after_a_potted_red_and_every_colour_standing(int index, int[] potted, int points)
    {
        Assert.Equal(points, Table(index, potted).TableRemainMaxScore());
    }

    [Fact]
    public void A_player_may_concede_when_he_trails_by_the_points_left_and_not_by_one_less()
    {
        // 20 behind: 20 left (yellow, blue, pink, black) allows it, 21 (green, blue, pink, black) does not
        var twenty = Table(2, AllReds.Concat(new[] { 12, 13 }).ToArray());
        Assert.Equal(20, twenty.TableRemainMaxScore());
        Assert.True(twenty.IsTrailingBeyondTable(30, 50));
        Assert.False(twenty.IsTrailingBeyondTable(31, 50));
        var more = Table(3, AllReds.Concat(new[] { 11, 13 }).ToArray());
        Assert.Equal(21, more.TableRemainMaxScore());
        Assert.False(more.IsTrailingBeyondTable(30, 50));
    }

    [Theory]
    // on a red: a colour potted with it goes back, the red stays down
    [InlineData(0, new[] { 5, 15 }, 5, false, new[] { 15 })]
    [InlineData(0, new[] { 11, 16 }, 3, true, new[] { 11, 16 })]
    // on any colour: every colour goes back
    [InlineData(1, new[] { 14 }, 14, false, new[] { 14 })]
    [InlineData(1, new[] { 14, 2, 12 }, 14, false, new[] { 14, 12 })]
    // the yellow on: alone after hitting it first it stays down
    [InlineData(2, new[] { 11 }, 11, false, new int[0])]
    [InlineData(2, new[] { 11, 12 }, 11, false, new[] { 11, 12 })]
    [InlineData(2, new[] { 11 }, 12, false, new[] { 11 })]
    [InlineData(2, new[] { 11 }, 11, true, new[] { 11 })]
    [InlineData(2, new[] { 13 }, 11, false, new[] { 13 })]
    // the black on: alone it stays down
    [InlineData(7, new[] { 16 }, 16, false, new int[0])]
    [InlineData(-1, new[] { 16 }, 16, true, new int[0])]
    public void A_shots_pots_send_back_the_colours_the_ball_on_allows(int index, int[] potted, int first, bool whitePotted, int[] back)
    {
        // The result keeps the order of the potted ids and drops reds, so 14, 2, 12 gives 14, 12.
        // In the clearance the colour on stays down only as the sole pot, hit first, without the
        // cue ball; index -1 sends nothing back.
        Assert.Equal(back, SNK_TableItem.BallsToRespot(index, potted, first, whitePotted));
    }

    [Fact]
    public void Ball_values_and_the_player_node()
    {
        // Minus one marks an id without a value; a colour's value is its id minus 9.
        Assert.Equal(new[] { -1, 1, 1, 2, 3, 4, 5, 6, 7, -1 }, new[] { 0, 1, 10, 11, 12, 13, 14, 15, 16, 17 }.Select(SNK_TableItem.GetBallScore));
        var t = new SNK_TableItem();
        Assert.Equal(2, t.GetMaxPlayerNum());
        Assert.IsType<SNK_PlayerNode>(t.CreatePlayerNode());
        Assert.True(t.m_bInHandOrFreedom);
        // GetGameInfoOK takes the time-out limit from this slot, so it is filled first; the
        // message bytes may be empty.
        t.m_iGameInfo[0] = 3;
        t.GetGameInfoOK(Array.Empty<byte>());
        Assert.Equal(3, t.m_iMaxTimeOutCount);
        Assert.IsAssignableFrom<I_BLD_BackLobby>(t.CreatePlayerNode());
    }
}
