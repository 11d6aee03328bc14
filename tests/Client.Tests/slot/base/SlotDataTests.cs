/*
 * Checks the slot's plain data records: bet arithmetic, affordability, level-up counts, the win
 * broadcast queue, request waits and the text forms of amounts and names. Most tests fill a fresh
 * record, call one method and compare its result with a worked value. xUnit builds a new instance
 * for each test, so the engine held in the field is created before a test and disposed after it.
 * The tests that move the clock or read the log open an engine of their own and work through that
 * one.
 */
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using Xunit;

namespace Norva.Client.Tests.slot.slotbase;

public sealed class SlotDataTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    [Fact]
    public void New_records_hold_their_start_values()
    {
        var p = new S_PlayerNode();
        Assert.Equal(-1, p.iBetUnLockIndex);
        Assert.Equal(S_GameStatus.Idle, p.pGameStatus);
        Assert.Empty(p.m_listInsertBullMsg);
        Assert.Equal(0, p.m_transToCocosData.m_iPropId);
        var t = new S_TableItem();
        // The six array lengths are compared as one sequence, so a failure shows the whole set and
        // not just the first wrong size.
        Assert.Equal(new[] { 3, 5, 30, 30, 30, 30 }, new[] { t.iBigWinGrade.Length, t.iAutoSpinTimes.Length, t.iBetPerReel.Length, t.iBetScopes.Length, t.iBetUnLockLevel.Length, t.iBetUnLockVip.Length });
        var g = new S_GlobalParams();
        Assert.False(g.bActOpen);
        Assert.Equal("", g.szGameClientTile);
    }

    [Theory]
    [InlineData(100_000, 100, 1000, 10_000_000_000L)]
    [InlineData(100, 5, 20, 10_000L)]
    [InlineData(0, 5, 20, 0L)]
    [InlineData(-100, 5, 20, -10_000L)]
    public void Total_bet_is_a_64_bit_product(int unit, int num, int lines, long expected)
    {
        // The first row gives 100,000 * 100 * 1000 = 10,000,000,000, past the int limit of
        // 2,147,483,647, so the product has to be widened before the line count is multiplied in.
        var p = new S_PlayerNode { iUnitBet = unit, iBetNum = num, iLineNum = lines };
        Assert.Equal(expected, p.GetTotalBet());
        // The overload takes unit and number from its arguments; only the line count comes from
        // the record.
        Assert.Equal(expected, new S_PlayerNode { iLineNum = lines }.GetTotalBet(unit, num));
        Assert.Equal((long)unit * num, p.GetBetMultiple());
    }

    [Fact]
    public void A_total_beyond_64_bits_throws_and_is_never_affordable()
    {
        // int.MaxValue squared is about 4.6e18 and still fits a long, but three lines bring it to
        // about 1.4e19, which does not. GetTotalBet throws there, while CanPay answers false even
        // with the largest possible balance.
        var p = new S_PlayerNode { iUnitBet = int.MaxValue, iBetNum = int.MaxValue, iLineNum = 3, iMoney = long.MaxValue };
        Assert.Throws<OverflowException>(() => p.GetTotalBet());
        Assert.False(p.CanPay(int.MaxValue, int.MaxValue));
        Assert.True(p.CanPay(int.MaxValue, 1));
        Assert.Equal((long)int.MaxValue * int.MaxValue, p.GetBetMultiple());

        // The bet is 100,000 * 100 * 1000 = 10,000,000,000, one more than the balance. Adding that
        // one makes them equal, and an equal balance is enough.
        var poor = new S_PlayerNode { iLineNum = 1000, iMoney = 9_999_999_999L };
        Assert.False(poor.CanPay(100_000, 100));
        poor.iMoney++;
        Assert.True(poor.CanPay(100_000, 100));
    }

    [Theory]
    [InlineData(9.5f, 0.6f, 1)]
    [InlineData(9.3f, 0.6f, 0)]
    [InlineData(1.0f, 2.5f, 2)]
    public void Level_ups_count_whole_levels_crossed(float exp, float add, int expected)
    {
        // 9.5 + 0.6 passes 10 and counts one, 9.3 + 0.6 stops at 9.9 and counts none, 1.0 + 2.5
        // passes 2 and 3 and counts two. The check stores only the count and leaves fNowExp as it
        // was.
        var p = new S_PlayerNode { fNowExp = exp };
        p.CheckLevelUpNum(add);
        Assert.Equal(expected, p.GetLevelUpNum());
        Assert.Equal(exp, p.fNowExp);
    }

    [Fact]
    public void Own_win_broadcast_starts_at_the_threshold()
    {
        BullProfiles.ms_lSelfShowMoney = 1_000_000;
        BullProfiles.ms_iBullSwitch = 1;
        GlobeData.GetInstance().GetEnterServerInfo().iGameID = 80;
        var p = new S_PlayerNode { iUserID = 7, iShowID = 3, szShowUrl = "http://a/b.png", szNickName = "kelp rover" };
        Assert.True(p.AllowInsertSelfBull());
        // One below the threshold queues nothing; the threshold itself does.
        p.CheckInsertSelfBull(999_999);
        Assert.Empty(p.m_listInsertBullMsg);
        p.CheckInsertSelfBull(1_000_000);
        CommBullMsgDef m = Assert.Single(p.m_listInsertBullMsg);
        Assert.Equal(3, m.cOtherType);
        Assert.Equal(80, m.iGameID);
        Assert.Equal(7, m.iUserID);
        Assert.Equal("null !@ null ^&* 1,000,000 ^&* null", m.szBullContent);
        Assert.Equal("kelp", m.szNickName);

        // CheckInsertSelfBull queues its message even where AllowInsertSelfBull is false, and that
        // message carries an empty nickname although the record has one.
        var noAvatar = new S_PlayerNode { szShowUrl = "abcd", szNickName = "x" };
        Assert.False(noAvatar.AllowInsertSelfBull());
        Assert.Equal(1, noAvatar.GetUserType());
        noAvatar.CheckInsertSelfBull(2_000_000);
        Assert.Equal("", Assert.Single(noAvatar.m_listInsertBullMsg).szNickName);
    }

    [Theory]
    [InlineData(2.0, 1.0, 1.5)]
    [InlineData(2.0, 2.0, 3.0)]
    [InlineData(2.0, 0.5, 1.5)]
    public void Wait_before_the_next_request_is_stretched_above_scale_one(double interval, double scale, double expected)
    {
        using StepEngine e = StepEngine.Create();
        // Moving the clock before the stamp is taken makes a wait measured from zero instead of
        // from the stamp come out wrong.
        e.Clock.Advance(10);
        S_PlayerNode.GetInterval = () => (float)interval;
        var p = new S_PlayerNode { m_lTickSpinTime = Time.RealtimeSinceStartup };
        e.Clock.Advance(0.5);
        Time.TimeScale = (float)scale;
        // Half a second of the 2 has passed, leaving 1.5. Scale 2 doubles that to 3, while scale
        // 0.5 leaves it at 1.5.
        Assert.Equal(expected, p.GetReqResultWaitTime(), 3);
        e.Clock.Advance(2.5);
        Assert.Equal(0f, p.GetReqResultWaitTime());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(29, 9)]
    [InlineData(30, 0)]
    [InlineData(-1, 0)]
    public void Bet_scope_outside_the_gears_is_zero(int index, int expected)
    {
        // The array has 30 entries, so 29 is the last valid index; 30 and -1 give 0 and do not
        // throw.
        var t = new S_TableItem();
        t.iBetScopes[0] = 5;
        t.iBetScopes[29] = 9;
        Assert.Equal(expected, t.GetBetScopes(index));
    }

    [Theory]
    [InlineData(999L, false, "999")]
    [InlineData(1_000L, false, "1K")]
    [InlineData(1_050L, false, "1.05K")]
    [InlineData(12_345L, false, "12.34K")]
    [InlineData(1_234_567L, false, "1.23M")]
    [InlineData(1_200_000L, false, "1.2M")]
    [InlineData(1_000_000L, false, "1M")]
    [InlineData(1_000_000L, true, "1.00M")]
    [InlineData(5_670_000_000L, false, "5.67B")]
    [InlineData(2_000_000_000_000L, false, "2T")]
    [InlineData(-1_500L, false, "-1.5K")]
    [InlineData(-1_000_000L, false, "-1M")]
    [InlineData(-1_234_567L, true, "-1.23M")]
    [InlineData(-3_450_000_000L, false, "-3.45B")]
    [InlineData(-999L, false, "-999")]
    [InlineData(1_234_567_890_123_456L, false, "1234.56T")]
    [InlineData(long.MinValue, false, "-9223372.03T")]
    public void Abbreviated_amounts_cut_digits(long amount, bool keepZero, string expected)
    {
        // Digits past the second decimal are cut towards zero, so 12,345 gives 12.34K. Trailing
        // zeros go unless keepZero is set. T is the largest unit, so bigger amounts grow in front
        // of it. long.MinValue is covered because it has no positive counterpart in 64 bits.
        Assert.Equal(expected, new S_GlobalParams().GetAbbrNum(amount, keepZero));
    }

    [Theory]
    [InlineData(1_500L, "1.5K")]
    [InlineData(2_500_000L, "2.5M")]
    [InlineData(3_000_000_000L, "3B")]
    [InlineData(4_000_000_000_000L, "4T")]
    [InlineData(-1_500L, "-1.5K")]
    [InlineData(-2_500_000L, "-2.5M")]
    [InlineData(-1_000_000_000L, "-1B")]
    public void Amount_in_its_unit(long amount, string expected)
    {
        // The unit follows the size without the sign, so -1,500 is shown in K just as 1,500 is.
        Assert.Equal(expected, new S_GlobalParams().GetNumUnit(amount));
    }

    [Fact]
    public void Masked_names()
    {
        using StepEngine e = StepEngine.Create();
        var g = new S_GlobalParams();
        Assert.Equal("ke****", g.GetFixName("kelp rover"));
        Assert.Equal("q****", g.GetFixName("q"));
        Assert.Equal("", g.GetFixName(""));
        Assert.True(e.Logged("GetFixName str=", LogKind.Error));
        // The name is cut at its first space before masking. Here that space is at index 0, so
        // nothing is left in front of the stars and an error is logged.
        Assert.Equal("****", g.GetFixName(" lead"));
        Assert.True(e.Logged("GetNameSubSapce SpaceIndex=0", LogKind.Error));
        Assert.Equal("", g.GetNameSubSapce(null));
        Assert.Equal("abc", g.GetNameSubSapce("abc"));
    }
}
