/*
 * Exercises the slot command object by driving it with messages and reading back what it changed
 * in the player node, the bet table and the global parameters. A test first prepares that shared
 * state, often with TenGears, where gear n costs 10 * (n + 1). It then sends a local message
 * through _bed.Inside or a server record through _bed.FromServer, or calls the command directly,
 * and asserts on the same state. Tests that use server records or read the peer call _bed.Linked
 * first. xUnit creates the class anew for each case, so a fresh bed is built per case and Dispose
 * releases it.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.slotbase;

// The slot command base on its dispatch: spins booked ahead of the server, bet gears, unlocks and the slot records.
public sealed class SlotCommandTests : IDisposable
{
    private readonly SlotLogicBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static S_PlayerNode Me => SlotLogicBed.Me;

    /// <summary>
    /// With gear 2 a paid spin costs 30. "spin" with 10 leaves 100 - 30 = 70 and 9 spins to go,
    /// because the first one is booked at once. "autoSpin" with 0 keeps the count at -1, so -1 does
    /// not run down. A free spin takes one from the free games, leaves the balance alone and sends
    /// request type 1. A refused start gives request type -1 and clears the automatic spins without
    /// touching balance or free games.
    /// </summary>
    [Theory]
    // message, argument, balance, free games, automatic spins -> balance, free games, automatic spins, request type
    [InlineData("spin", 1, 30L, 0, 0, 0L, 0, 0, 0)]
    [InlineData("spin", 10, 100L, 0, 0, 70L, 0, 9, 0)]
    [InlineData("spin", 5, 29L, 0, 0, 29L, 0, 0, -1)]
    [InlineData("autoSpin", 0, 100L, 0, -1, 70L, 0, -1, 0)]
    [InlineData("autoSpin", 1, 100L, 3, 4, 100L, 2, 4, 1)]
    [InlineData("autoSpin", 1, 100L, 0, 4, 100L, 0, 0, -1)]
    [InlineData("autoSpin", -1, 100L, 2, 4, 100L, 2, 0, -1)]
    public void Spins_are_booked_before_the_server_answers(string name, int arg, long money, int free, int auto, long moneyAfter, int freeAfter, int autoAfter, int reqType)
    {
        SlotLogicBed.TenGears(money, index: 2);
        Me.iFreeTimes = free;
        Me.iAutoSpinTimes = auto;
        // The status starts as Running so that the Idle expected after a refused spin can only
        // come from the command.
        Me.pGameStatus = S_GameStatus.Running;

        _bed.Inside(name, arg);

        Assert.Equal((moneyAfter, freeAfter, autoAfter, reqType), (Me.iMoney, Me.iFreeTimes, Me.iAutoSpinTimes, Me.m_iReqType));
        Assert.Equal(reqType == -1 ? S_GameStatus.Idle : S_GameStatus.Running, Me.pGameStatus);
    }

    /// <summary>
    /// Direction 1 goes up, 0 picks the highest usable gear and -1 goes down. Going up wraps to the
    /// lowest gear instead of staying: with 45 at gear 3 (cost 40), gear 4 costs 50, so the result
    /// is 0. Going down checks the balance only when it wraps from the lowest gear. For "highest",
    /// 35 pays for gear 2 (30) but not gear 3 (40), hence 2.
    /// </summary>
    [Theory]
    // min, max, unlock index, gear, balance, direction -> gear
    [InlineData(0, 9, 4, 4, 1000L, 1, 0)]      // up past the unlock index
    [InlineData(0, 9, -1, 9, 1000L, 1, 0)]     // up past the highest
    [InlineData(0, 9, -1, 3, 45L, 1, 0)]       // up to a gear the balance cannot pay, though gear 3 is affordable
    [InlineData(0, 9, -1, 3, 50L, 1, 4)]
    [InlineData(2, 7, -1, 7, 1000L, 1, 2)]
    [InlineData(0, 9, 9, 0, 1000L, 0, 9)]      // highest: the unlock index at the highest is no limit
    [InlineData(0, 9, 3, 0, 1000L, 0, 3)]      // highest: stops at the unlock index
    [InlineData(0, 9, -1, 8, 35L, 0, 2)]       // highest affordable
    [InlineData(0, 9, -1, 5, 5L, 0, 0)]        // none affordable: the lowest
    [InlineData(0, 9, -1, 5, 0L, -1, 4)]       // down within the range whatever the balance
    [InlineData(0, 9, 6, 0, 1000L, -1, 6)]     // down from the lowest: the highest affordable unlocked gear
    [InlineData(0, 9, -1, 0, 5L, -1, 0)]       // down from the lowest with nothing affordable
    [InlineData(0, 9, -1, 5, 0L, 7, 5)]        // another direction only refreshes the values
    public void Bet_changes_between_the_usable_affordable_gears(int min, int max, int unlock, int index, long money, int direction, int expected)
    {
        SlotLogicBed.TenGears(money, index);
        Me.iMinBetIndex = min;
        Me.iMaxBetIndex = max;
        Me.iBetUnLockIndex = unlock;
        // Cleared so that the unit bet asserted below must have been written by the command, even
        // in the row where the gear stays at 5.
        Me.iUnitBet = 0;

        _bed.Inside(S_GameDefine.CHANGEBET, direction);

        Assert.Equal(expected, Me.iBetIndex);
        Assert.Equal((10 * (expected + 1), 1, 10L * (expected + 1)), (Me.iUnitBet, Me.iBetNum, Me.m_lTotalBet));
        // the mediator sees the message after the command: the bottom bar shows the new gear
        Assert.Equal(new[] { "RefreshBetNum " + expected + " " + 10L * (expected + 1) }, _bed.Bottom.Calls);
    }

    /// <summary>
    /// Gear 1 costs 100,000 * 100 * 1000 = 10,000,000,000. Cut to 32 bits that would be
    /// 1,410,065,408, which the first balance could pay, so the first assertion would fail if any
    /// step of the price were computed in int.
    /// </summary>
    [Fact]
    public void A_bet_beyond_32_bits_is_priced_and_paid_in_64_bits()
    {
        SlotLogicBed.TenGears(9_999_999_999L, index: 0);
        S_TableItem table = SlotLogicBed.Table;
        table.iBetScopes[1] = 100_000;
        table.iBetPerReel[1] = 100;
        Me.iLineNum = 1000;

        // The balance is one short of the price, so going up wraps back to gear 0.
        _bed.Inside(S_GameDefine.CHANGEBET, 1);
        Assert.Equal(0, Me.iBetIndex);

        // A balance equal to the price is enough, and the spin then leaves exactly 0.
        Me.iMoney = 10_000_000_000L;
        _bed.Inside(S_GameDefine.CHANGEBET, 1);
        Assert.Equal((1, 10_000_000_000L), (Me.iBetIndex, Me.m_lTotalBet));
        _bed.Inside(S_GameDefine.SPIN, 0);
        Assert.Equal((0L, 0), (Me.iMoney, Me.m_iReqType));
    }

    /// <summary>
    /// A gear opens when either its level or its VIP threshold is reached, and the index stops
    /// before the first gear that stays closed, never below 0. A VIP threshold of 0 opens nothing:
    /// in the row with levels 1, 5, 3 gear 1 stays closed although the VIP level is 0 too. The
    /// result -1 means there is no limit.
    /// </summary>
    public static TheoryData<int[], int[], float, int, int> Unlocks => new()
    {
        // level thresholds, VIP thresholds of the first gears, level, VIP level -> unlock index
        { new[] { 1, 5, 10 }, new[] { 0, 0, 2 }, 6.3f, 2, 2 },
        { new[] { 1, 5, 10 }, new[] { 0, 0, 2 }, 6.3f, 0, 1 },
        { new[] { 1, 5, 10 }, new[] { 0, 0, 2 }, 0.5f, 0, 0 },
        { new int[0], new int[0], 1f, 0, -1 },                      // no thresholds: no gear is locked
        { new[] { 0, 0, 10, 20 }, new int[0], 1f, 0, 1 },           // none reached: still below the first locked gear
        { new[] { 1, 5, 3 }, new int[0], 4f, 0, 0 },                // gear 2 reached, gear 1 not: gear 1 stays locked
        { new[] { 0, 8 }, new[] { 0, 3 }, 8f, 1, 1 },               // the level reaches what the VIP does not
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Unlock_index_from_the_extra_info(int[] levels, int[] vips, float level, int vip, int expected)
    {
        _bed.Linked();
        GlobeData.GetInstance().m_pServerConfig.llVipInfullNum = new long[] { 100, 200, 300, 400 };
        // The VIP level is derived from the total paid in: 50 lies under the first step of 100 and
        // gives level 0, while 200 meets the second step exactly and gives level 2.
        Me.iTotalInfullNum = vip == 0 ? 50 : vip * 100;
        Me.fNowExp = level;
        var extra = new GameExtraInfoDef();
        // CopyTo fills only the first entries, so the later gears keep the thresholds of a new
        // record.
        levels.CopyTo(extra.iBetUnLockLevel, 0);
        vips.CopyTo(extra.iBetUnLockVip, 0);

        _bed.FromServer(S_FactoryMessage.GAME_EXTRAINFO_MSG, extra);

        Assert.Equal(expected, Me.iBetUnLockIndex);
        Assert.Equal(levels, SlotLogicBed.Table.iBetUnLockLevel.Take(levels.Length));
    }

    [Fact]
    public void With_no_threshold_reached_the_bet_stops_below_the_first_locked_gear()
    {
        SlotLogicBed.TenGears(1000L, index: 0);
        // Gear 3 is the only one given a level threshold here, and level 2 does not reach 20, so
        // the index becomes 3 - 1 = 2.
        SlotLogicBed.Table.iBetUnLockLevel[3] = 20;
        Me.fNowExp = 2f;
        Command().SetBetUnLockIndex();
        Assert.Equal(2, Me.iBetUnLockIndex);

        // The balance of 1000 pays for any of the ten gears, so the wrap from 2 to 0 is caused by
        // the unlock index alone.
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _bed.Inside(S_GameDefine.CHANGEBET, 1);
            seen.Add(Me.iBetIndex);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        _bed.Inside(S_GameDefine.CHANGEBET, 0);
        Assert.Equal(2, Me.iBetIndex);
    }

    private S_GameLogicCommand Command() => _bed.Command;

    [Fact]
    public void Base_info_fills_the_table_and_finds_the_current_gear_in_the_usable_range()
    {
        var info = new BaseInfoBase { iGameType = 1, iUnitBet = 20, iBetNum = 3, iLineNum = 25, iFreeTotalRound = 8, iFreeTotalWin = 5_000_000_000L, iFreeTimes = 5, iMinBetIndex = 1, iMaxBetIndex = 6 };
        // The scopes are all 20, so only the per-reel value tells the gears apart: unit bet 20
        // with bet number 3 matches index 3.
        for (int i = 0; i < 30; i++)
        {
            info.iBetScopes[i] = 20;
            info.iBetPerReel[i] = i;
        }
        info.iBigWinGrade[2] = 50;
        // Starts outside the range 1 to 6, so the 3 asserted below must come from the search.
        Me.iBetIndex = 9;

        Command().SetBaseInfoBase(info);

        Assert.Equal((1, 20, 3, 25, 8, 5_000_000_000L, 5), (Me.iGameType, Me.iUnitBet, Me.iBetNum, Me.iLineNum, Me.iFreeTotalRound, Me.iFreeTotalWin, Me.iFreeTimes));
        Assert.Equal((1, 6, 3), (Me.iMinBetIndex, Me.iMaxBetIndex, Me.iBetIndex));
        // The table takes over the record's own array instead of copying it, so a later write to
        // the record's scopes also changes the table.
        Assert.Same(info.iBetScopes, SlotLogicBed.Table.iBetScopes);
        Assert.Equal(50, SlotLogicBed.Table.iBigWinGrade[2]);

        // a bet outside the usable range matches no gear: the gear stays
        info.iBetNum = 7;
        Command().SetBaseInfoBase(info);
        Assert.Equal(3, Me.iBetIndex);
    }

    /// <summary>
    /// The bounds are checked one by one: with -1 and 5 the minimum keeps its old 2 while the
    /// maximum becomes 5. Valid indexes run from 0 to 29.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, "iMinBetIndex=-1")]
    [InlineData(0, 30, "iMaxBetIndex=30")]
    public void A_gear_range_outside_the_bet_table_is_logged_and_dropped(int min, int max, string logged)
    {
        Me.iMinBetIndex = 2;
        Me.iMaxBetIndex = 4;
        var info = new BaseInfoBase { iUnitBet = 1, iBetNum = 1, iMinBetIndex = min, iMaxBetIndex = max };

        Command().SetBaseInfoBase(info);

        Assert.Equal((min < 0 ? 2 : min, max > 29 ? 4 : max), (Me.iMinBetIndex, Me.iMaxBetIndex));
        Assert.True(_bed.Engine.Logged(logged, LogKind.Error));
        // A bet change indexes the table with these bounds, so it must still land inside after a
        // bad one was refused.
        _bed.Inside(S_GameDefine.CHANGEBET, 1);
        Assert.InRange(Me.iBetIndex, 0, 29);
    }

    [Fact]
    public void Server_records_set_the_balance_and_level_and_short_ones_are_dropped()
    {
        _bed.Linked();
        SlotLogicBed.TenGears(100L);

        _bed.FromServer(S_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iMoney = 12_345_678_901L, fExpTime = 7.25f, iUserID = 99 });
        // The record carries user 99, but the id stays 4321: only balance and level are taken from
        // it.
        Assert.Equal((12_345_678_901L, 7.25f, 4321), (Me.iMoney, Me.fNowExp, Me.iUserID));

        _bed.FromServer(S_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoResDef { iMoney = 1 });
        Assert.Equal(12_345_678_901L, Me.iMoney);

        // Sends a different record under the player info message. It must be dropped without
        // changing the balance or raising an exception.
        _bed.FromServer(S_FactoryMessage.GAME_PLAYER_INFO_MSG, new JPInfoNoticeDef());
        Assert.Equal(12_345_678_901L, Me.iMoney);
        Assert.Empty(_bed.Engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void Activity_money_task_and_tips_reach_the_global_parameters()
    {
        _bed.Linked();
        S_GlobalParams g = SlotLogicBed.Global;
        Me.iActiCoin = 3;

        _bed.FromServer(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new ActivityInfoToClientMsgDef { iType = 1, iActivityNum = 4 });
        // A negative amount leaves the pending 4 in place.
        _bed.FromServer(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new ActivityInfoToClientMsgDef { iType = 1, iActivityNum = -2 });
        Assert.Equal((4, 3, true), (g.iActivityNum, Me.iActiCoin, g.bActOpen));

        // The pending amount and the player's coins go from 4 and 3 to 3 and 4, so their sum of 7
        // is kept.
        _bed.Inside(S_GameDefine.ACTCOINFLYEND);
        Assert.Equal((3, 4), (g.iActivityNum, Me.iActiCoin));

        // With type 0 the amount goes straight to the player's coins and the pending amount drops
        // to 0.
        _bed.FromServer(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new ActivityInfoToClientMsgDef { iType = 0, iActivityNum = 11 });
        Assert.Equal((0, 11), (g.iActivityNum, Me.iActiCoin));

        _bed.FromServer(FactoryMessage.ACT_GAME_BASE_TASK_MSG, new ActGameBaseTaskInfoMsgDef { iState = 2, iShowType = 1, szClientIcoName = "ico", szGameClientShowUrl = "http://x", szGameClientTips = "tip", szGameClientTile = "title" });
        Assert.Equal((2, 1, "ico", "http://x", "tip", "title"), (g.iState, g.iShowType, g.szClientIcoName, g.szGameClientShowUrl, g.szGameClientTips, g.szGameClientTile));

        // The tips record overwrites only state and tips; the title from the earlier task record
        // must survive.
        _bed.FromServer(FactoryMessage.ACT_GAME_BASE_TIPS_MSG, new ActGameBaseTaskTipsMsgDef { iState = 5, szGameClientTips = "later" });
        Assert.Equal((5, "later", "title"), (g.iState, g.szGameClientTips, g.szGameClientTile));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void The_shop_asks_the_server_for_its_list_unless_an_outside_channel_pays(int thirdVacType, int expected)
    {
        _bed.Linked();
        AgentProfiles.ParseConfFile(System.Text.Encoding.UTF8.GetBytes("[agent_info]\nthird_vac_id=" + thirdVacType + "\n"));
        // Confirms that the profile was parsed, since a count of 0 below would otherwise prove
        // little.
        Assert.Equal(thirdVacType, AgentProfiles.GetThirdVacType());

        _bed.Inside(S_GameDefine.SHOWSHOPPANEL);
        _bed.Inside(GameDefine.BUY_SUCC, 2L);

        // The purchase message comes after the shop panel, so its refresh request is awaited
        // first; a charge request from the panel would have been sent before it.
        Assert.Equal(2, _bed.Peer.NextMessage(S_FactoryMessage.GAME_REFRESH_USERINFO).Read<RefreshUserInfoReqDef>().iType);
        Assert.Equal(expected, _bed.Peer.Count(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG));
    }

    [Fact]
    public void Stop_by_hand_and_kick_out_end_the_automatic_spins()
    {
        _bed.Linked();
        Me.iAutoSpinTimes = 20;
        _bed.Inside(S_GameDefine.STOPSPIN);
        Assert.Equal((true, 0), (Me.m_bHandStop, Me.iAutoSpinTimes));

        // The endless count of -1 must be ended as well, not just a positive one.
        Me.iAutoSpinTimes = -1;
        Me.pGameStatus = S_GameStatus.Running;
        _bed.FromServer(FactoryMessage.COMMON_KICKOUT_MSG, new CommonClientResDef { iResult = 0, strErrorMsg = "bye" });
        Assert.Equal((S_GameStatus.Idle, 0), (Me.pGameStatus, Me.iAutoSpinTimes));
        Assert.False(SlotLogicBed.Main.IsConnect());
    }
}
