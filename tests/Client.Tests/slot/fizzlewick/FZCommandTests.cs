/*
 * Feeds the Fizzlewick command with server notices through Net and with inside messages through
 * Inside, then reads the player node. A base info notice restores the state on entry, a game info
 * notice brings one round of a cascade, and inside messages move wins into the balance or carry a
 * round over to the next. The boards are chosen by whether they win: HoneyBoard has eight equal
 * symbols that get flagged, Plain has no winning group.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;

namespace Norva.Client.Tests.slot.fizzlewick;

// The Fizzlewick command: notices into the player node, win flags from the rule engine, the balance during a spin.
public sealed class FZCommandTests : IDisposable
{
    private readonly FZBed _bed = new();

    public FZCommandTests()
    {
        // Broadcasts are switched on with a threshold of 1, so a win missing from the list was
        // held back by the command and not for being too small.
        BullProfiles.ms_iBullSwitch = 1;
        BullProfiles.ms_lSelfShowMoney = 1;
        Me.szShowUrl = "http://pics/me.png";
    }

    public void Dispose() => _bed.Dispose();

    private static FZ_PlayerNode Me => FZBed.Me;

    // eight honey pots down the first columns, a scatter, the rest a mix that pays nothing
    private static int[] HoneyBoard() => new[] { 3, 3, 3, 3, 3, 3, 3, 3, 4, 5, 6, 7, 8, 9, 10, 11, 4, 5, 6, 7, 8, 9, 10, 11, 4, 5, 6, 7, 8, 0 };

    private static int[] Plain()
    {
        int[] board = new int[30];
        for (int i = 0; i < 30; i++)
        {
            // Symbols 3 to 11 in turn: over 30 cells 3, 4 and 5 come four times and the others
            // three times, well short of HoneyBoard's eight.
            board[i] = 3 + i % 9;
        }
        return board;
    }

    [Fact]
    public void A_base_info_without_a_spin_win_shows_a_preset_board_without_multipliers_or_flags()
    {
        // Set beforehand to show that this path leaves the flag alone; the multiplier put on cell
        // 3 below must not come through either.
        Me.m_szPosFlags[4] = 1;
        var notice = new BaseInfoNoticeDef { baseInfo = FZBed.Gears(2), szResult = HoneyBoard() };
        notice.szPosItems[3] = 5;
        notice.baseInfo.iFreeTimes = 3;
        _bed.Net(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);

        // HoneyBoard ends in a 0, so this range would fail if the sent board had been stored.
        Assert.All(Me.m_szResult, s => Assert.InRange(s, 3, 11));
        Assert.All(Me.m_szPosItems, m => Assert.Equal(0, m));
        Assert.Equal(1, Me.m_szPosFlags[4]);
        Assert.Equal((3, 30L * 20), (Me.iFreeTimes, Me.m_lTotalBet));
    }

    [Fact]
    public void A_base_info_with_a_spin_win_and_3_free_games_leaves_2_and_flags_the_stored_result()
    {
        // The spin win is what makes this a spin to resume: the sent board and multipliers are
        // kept, and one of the 3 free games counts as already used.
        var notice = new BaseInfoNoticeDef { baseInfo = FZBed.Gears(2), lSpinWin = 400, lRoundWin = 100, iRoundNum = 1, iSpinMultiple = 7, szResult = HoneyBoard() };
        notice.szPosItems[20] = 7;
        notice.baseInfo.iFreeTimes = 3;
        _bed.Net(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);

        Assert.Equal(HoneyBoard(), Me.m_szResult);
        Assert.Equal(7, Me.m_szPosItems[20]);
        Assert.Equal(2, Me.iFreeTimes);
        Assert.Equal(Enumerable.Repeat(1, 8), Me.m_szPosFlags[..8]);
        // Together with the line above, a sum of 8 proves that no cell outside the first eight is
        // flagged.
        Assert.Equal(8, Me.m_szPosFlags.Sum());
        Assert.Equal((1, 100L, 400L, 7), (Me.m_iRoundNum, Me.m_lRoundWin, Me.m_lSpinWin, Me.m_iSpinMultiple));
    }

    [Fact]
    public void In_a_free_series_the_balance_leaves_out_the_free_total_until_it_is_collected()
    {
        Me.iMoney = 2000;
        var notice = new BaseInfoNoticeDef { baseInfo = FZBed.Gears() };
        notice.baseInfo.iGameType = 1;
        notice.baseInfo.iFreeTotalWin = 500;
        _bed.Net(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        // 2000 less the 500 still to be collected; collecting adds the same 500 back.
        Assert.Equal(1500, Me.iMoney);

        _bed.Inside(S_GameDefine.COLLECTCOIN);
        Assert.Equal(2000, Me.iMoney);
    }

    [Fact]
    public void A_short_round_result_fails_in_the_codec_with_only_the_tick_time_taken()
    {
        // These odd starting values make any write visible: the tick time must change, while type
        // and round win must not.
        Me.m_lTickSpinTime = -1;
        Me.iGameType = 5;
        Me.m_lRoundWin = 9;
        byte[] full = XConvert.ToByte(new GameInfoNoticeDef { iGameType = 1, lRoundWin = 100, szResult = Plain() });

        // One byte short, so decoding throws before any field of the notice reaches the player
        // node.
        Assert.Throws<XConvertException>(() => _bed.Command.HandleNetMsg(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, full, full.Length - 1, "main"));
        Assert.NotEqual(-1, Me.m_lTickSpinTime);
        Assert.Equal((5, 9L), (Me.iGameType, Me.m_lRoundWin));
        // A complete record of the wrong type is refused as well.
        Assert.Throws<XConvertException>(() => _bed.Command.HandleNetMsg(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, full, full.Length, "main"));
    }

    [Fact]
    public void A_round_result_is_stored_and_flagged_the_stop_cleared_and_the_spin_running()
    {
        // 2.5 plus the 0.75 sent gives 3.25, which passes 3 and so counts one level.
        Me.fNowExp = 2.5f;
        Me.m_bHandStop = true;
        var notice = new GameInfoNoticeDef
        {
            iGameType = 1, iFreeTotalRound = 15, iFreeTimes = 9, lFreeTotalWin = 800, fAddExp = 0.75f, szResult = HoneyBoard(),
            iRoundNum = 0, lRoundWin = 200, lSpinWin = 200, iRoundMultiple = 1, iSpinMultiple = 12, lScatterWin = 30,
        };
        notice.szPosItems[29] = 12;
        _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);

        Assert.Equal((1, 15, 9, 800L), (Me.iGameType, Me.iFreeTotalRound, Me.iFreeTimes, Me.iFreeTotalWin));
        Assert.Equal((1, 3.25f, 200L, 200L, 12, 30L, 12), (Me.iLevelUpNum, Me.fNowExp, Me.m_lRoundWin, Me.m_lSpinWin, Me.m_iSpinMultiple, Me.m_lScatterWin, Me.m_szPosItems[29]));
        Assert.Equal(8, Me.m_szPosFlags.Sum());
        Assert.Equal((S_GameStatus.Running, false), (Me.pGameStatus, Me.m_bHandStop));

        _bed.Inside(FZ_GameDefine.REQNEXTROUND);
        Assert.Equal(HoneyBoard(), Me.m_szLastRoundResult);
        Assert.Equal(8, Me.m_szLastRoundPosFlags.Sum());

        // A board without a win clears the current flags, while last round's still add up to 8;
        // the two arrays must therefore be separate copies.
        notice.szResult = Plain();
        _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.All(Me.m_szPosFlags, f => Assert.Equal(0, f));
        Assert.Equal(8, Me.m_szLastRoundPosFlags.Sum());
    }

    /// <summary>
    /// An offered value of -1 stands for no broadcast. A round win holds it back even with no free
    /// games left, since another round follows. Otherwise the main game offers 1000 + 50 and the
    /// last free spin the series total of 4000.
    /// </summary>
    [Theory]
    // a round that won: the cascade goes on, nothing is offered
    [InlineData(0, 100, 9, -1L)]
    [InlineData(1, 100, 0, -1L)]
    // the end of a main-game spin: its win and its scatter win
    [InlineData(0, 0, 0, 1000L + 50)]
    // a free spin with games left offers nothing; the last one the series total
    [InlineData(1, 0, 1, -1L)]
    [InlineData(1, 0, 0, 4000L)]
    public void A_cascade_that_ended_offers_the_spin_or_the_series_to_the_broadcast_check(int gameType, long roundWin, int freeTimes, long offered)
    {
        var notice = new GameInfoNoticeDef { iGameType = gameType, lRoundWin = roundWin, lSpinWin = 1000, iSpinMultiple = 3, lScatterWin = 50, lFreeTotalWin = 4000, iFreeTimes = freeTimes, szResult = Plain() };
        _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);

        if (offered < 0)
        {
            Assert.Empty(Me.m_listInsertBullMsg);
            return;
        }
        CommBullMsgDef msg = Assert.Single(Me.m_listInsertBullMsg);
        Assert.Contains(Tools.GetMonyString(offered, 1, false), msg.szBullContent);
    }

    [Fact]
    public void A_level_crossed_in_round_0_stays_through_the_cascade_and_the_next_spin_counts_again()
    {
        // 2.9 + 0.2 passes 3 and counts one level. Rounds 1 and 2 add nothing and must not reset
        // the count; only the next round 0 starts again, and 3.1 + 0.1 passes no whole number.
        Me.fNowExp = 2.9f;
        var notice = new GameInfoNoticeDef { iRoundNum = 0, fAddExp = 0.2f, lRoundWin = 10, szResult = Plain() };
        _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.Equal(1, Me.iLevelUpNum);
        foreach (int round in new[] { 1, 2 })
        {
            notice.iRoundNum = round;
            notice.fAddExp = 0f;
            _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
            Assert.Equal(1, Me.iLevelUpNum);
        }
        notice.iRoundNum = 0;
        notice.fAddExp = 0.1f;
        _bed.Net(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.Equal(0, Me.iLevelUpNum);
    }

    [Fact]
    public void Wins_reach_the_balance_as_sent_and_the_scatter_win_in_the_main_game_only()
    {
        Me.iMoney = 0;
        Me.m_lSpinWin = 200;
        // The win of 200 already includes the multiplier; applying 12 again would give 2400.
        Me.m_iSpinMultiple = 12;
        _bed.Inside(FZ_GameDefine.MAINGAMESPINWIN);
        Assert.Equal(200, Me.iMoney);

        Me.m_lScatterWin = 60;
        _bed.Inside(FZ_GameDefine.ADDSCATTERWIN);
        Me.iGameType = 1;
        _bed.Inside(FZ_GameDefine.ADDSCATTERWIN);
        // 200 + 60: the second scatter message comes in the free game and adds nothing.
        Assert.Equal(260, Me.iMoney);
    }

    /// <summary>
    /// Only content 1 together with -2 resets the auto spins to 0; a counted number such as 5 is
    /// kept, and other content values change nothing.
    /// </summary>
    [Theory]
    [InlineData(1, -2, 0)]
    [InlineData(0, -2, -2)]
    [InlineData(1, 5, 5)]
    [InlineData(2, -2, -2)]
    public void Entering_the_free_game_ends_spinning_until_the_bonus(int content, int autoBefore, int autoAfter)
    {
        Me.iAutoSpinTimes = autoBefore;
        _bed.Inside(FZ_GameDefine.PLAYCHANGEGAMETYPEUI, content);
        Assert.Equal(autoAfter, Me.iAutoSpinTimes);
    }

    [Fact]
    public void The_request_carries_the_type_and_the_players_bet_on_the_main_connection()
    {
        var main = new RecordingDispatcher();
        FZBed.Global.m_strMainKey = "127.0.0.1:9000";
        // Registered under the same key as m_strMainKey, which is how the send finds its
        // connection.
        DispatcherUtil.RegisterDispatcher("127.0.0.1:9000", main);
        Me.iUnitBet = 50;
        Me.iBetNum = 2;
        Me.iLineNum = 20;
        try
        {
            Assert.Equal(1, FZ_GameSendMsg.SendStartGameReq(1));
            (object record, int type) = Assert.Single(main.Sent);
            var req = Assert.IsType<GameStartReq>(record);
            // Unit bet, bet number and line number all differ, so two swapped fields would be
            // noticed.
            Assert.Equal((FZ_FactoryMessage.GAME_START_REQ_MSG, 1, 50, 2, 20), (type, req.iGameType, req.iUnitBet, req.iBetNum, req.iLineNum));
        }
        finally
        {
            // The dispatchers are held statically, so they are removed even when an assertion
            // fails; otherwise this one would remain for later tests.
            DispatcherUtil.DestoryAllDispatcher();
        }
    }
}
