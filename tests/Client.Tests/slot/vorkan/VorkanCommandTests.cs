/*
 * Drives Vorkan's command with hand-made notices and inside messages and checks what it leaves in
 * the player node. A base info notice restores the table on entry, a game info notice stores one
 * round of a spin, and inside messages then credit wins or move on to the next round. The order
 * matters: win flags are worked out when a grid is stored, and ReqNextRound keeps that grid and
 * its flags before the next notice replaces them. The last test goes the other way and checks the
 * request sent to the server.
 */
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;

namespace Norva.Client.Tests.slot.vorkan;

// The Vorkan command: notices into the player node, win flags from the rule engine, the balance during a spin.
public sealed class VorkanCommandTests : IDisposable
{
    private readonly VorkanBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static Vorkan_PlayerNode Me => VorkanBed.Me;

    // eight crowns down the first columns, the rest a mix that pays nothing
    private static int[] CrownBoard()
    {
        // Cells run down each column in fives, so the eight 3s fill column 0 and the top three
        // cells of column 1. Symbols 4 to 11 appear two or three times each, too few to pay, so
        // exactly eight cells get flagged.
        int[] board = { 3, 3, 3, 3, 3, 3, 3, 3, 4, 5, 6, 7, 8, 9, 10, 11, 4, 5, 6, 7, 8, 9, 10, 11, 4, 5, 6, 7, 8, 0 };
        return board;
    }

    [Fact]
    public void A_base_info_without_a_spin_shows_a_preset_board_and_one_with_a_spin_the_grid_and_a_free_game_fewer()
    {
        var notice = new BaseInfoNoticeDef { baseInfo = VorkanBed.Gears(2), lSpinWin = 0 };
        // With lSpinWin 0 the notice's grid is not shown: this 0 never reaches the board, whose
        // cells all lie in 3 to 11. The position items are still taken over.
        notice.szResult[0] = 0;
        notice.szPosItems[3] = 5;
        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        int[] first = Me.m_szResult;
        Assert.All(first, s => Assert.InRange(s, 3, 11));
        Assert.Equal(5, Me.m_szPosItems[3]);
        // Gear 2 has a unit bet of 30, times 20 lines: 600.
        Assert.Equal(30L * 20, Me.m_lTotalBet);

        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        // Each notice without a spin puts a new board array in place.
        Assert.NotSame(first, Me.m_szResult);

        notice = new BaseInfoNoticeDef { baseInfo = VorkanBed.Gears(2), lSpinWin = 1, szResult = CrownBoard() };
        notice.baseInfo.iFreeTimes = 4;
        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        Assert.Equal(CrownBoard(), Me.m_szResult);
        // The spin being restored counts as one free game, so 4 becomes 3.
        Assert.Equal(3, Me.iFreeTimes);
        Assert.Equal(8, Me.m_szPosFlags.Sum());
    }

    [Fact]
    public void Notes_follow_the_record_and_are_priced_from_the_rule_table_times_the_unit_bet()
    {
        // iPrizeNoteCount has to match the number of notes sent after the notice.
        var notice = new BaseInfoNoticeDef { baseInfo = VorkanBed.Gears(4), lSpinWin = 10, iPrizeNoteCount = 3, szResult = CrownBoard() };
        var notes = new[]
        {
            new PrizeNote { iItemId = 3, iCount = 8, lPrizeNum = 1 },
            new PrizeNote { iItemId = 11, iCount = 12, lPrizeNum = 1 },
            new PrizeNote { iItemId = 4, iCount = 10 },
        };
        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice, notes[0], notes[1], notes[2]);
        Assert.Equal(new[] { (3, 8, 200L * 50), (11, 12, 40L * 50), (4, 10, 200L * 50) },
            Me.m_listPrizeNote.Select(n => (n.iItemId, n.iCount, n.lPrizeNum)));

        // a later notice without notes keeps them
        notice.iPrizeNoteCount = 0;
        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        Assert.Equal(3, Me.m_listPrizeNote.Count);
    }

    [Fact]
    public void In_a_free_series_the_balance_leaves_out_the_free_win_until_it_is_collected()
    {
        Me.iMoney = 2000;
        var notice = new BaseInfoNoticeDef { baseInfo = VorkanBed.Gears() };
        notice.baseInfo.iGameType = 1;
        notice.baseInfo.iFreeTotalWin = 500;
        _bed.Net(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        // The 500 won so far in the series is held back: 2000 - 500 = 1500.
        Assert.Equal(1500, Me.iMoney);

        // Collecting pays the series total as it stands by then: 1500 + 700 = 2200.
        Me.iFreeTotalWin = 700;
        _bed.Inside(S_GameDefine.COLLECTCOIN);
        Assert.Equal(2200, Me.iMoney);
    }

    /// <summary>
    /// A multiple of 0 pays the win once, 200, rather than nothing. Otherwise it multiplies, 200 x
    /// 12 = 2400, and it does so in a free game too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200)]
    [InlineData(0, 12, 2400)]
    [InlineData(1, 3, 600)]
    public void The_spin_win_is_credited_times_its_multiple(int gameType, int multiple, long added)
    {
        Me.iMoney = 0;
        Me.iGameType = gameType;
        Me.m_lSpinWin = 200;
        Me.m_iSpinMultiple = multiple;
        _bed.Inside(Vorkan_GameDefine.MainGameSpinWin);
        Assert.Equal(added, Me.iMoney);
    }

    [Fact]
    public void The_scatter_win_is_credited_in_the_main_game_only_and_the_menu_choice_ends_at_free_games()
    {
        Me.iMoney = 0;
        Me.m_lScatterWin = 60;
        _bed.Inside(Vorkan_GameDefine.AddScatterWin);
        // The second message arrives in game type 1 and adds nothing, so the balance stays at 60.
        Me.iGameType = 1;
        _bed.Inside(Vorkan_GameDefine.AddScatterWin);
        Assert.Equal(60, Me.iMoney);

        Me.iAutoSpinTimes = -2;
        // Argument 0 leaves the automatic spins alone; 1, the change to free games, sets them to
        // 0.
        _bed.Inside(Vorkan_GameDefine.PlayChangeGameTypeUI, 0);
        Assert.Equal(-2, Me.iAutoSpinTimes);
        _bed.Inside(Vorkan_GameDefine.PlayChangeGameTypeUI, 1);
        Assert.Equal(0, Me.iAutoSpinTimes);
        // The argument is cast to int, not parsed, so a string holding a digit throws.
        Assert.Throws<InvalidCastException>(() => _bed.Inside(Vorkan_GameDefine.PlayChangeGameTypeUI, "1"));
    }

    [Fact]
    public void A_game_info_is_stored_and_flagged_and_a_result_with_no_win_clears_every_flag()
    {
        // Adding 0.75 gives 3.25, which passes the whole number 3 and so counts one level-up. The
        // hand stop starts as true to show that the notice resets it.
        Me.fNowExp = 2.5f;
        Me.m_bHandStop = true;
        var notice = new GameInfoNoticeDef { iGameType = 0, fAddExp = 0.75f, szResult = CrownBoard(), lRoundWin = 200, lSpinWin = 200, iSpinMultiple = 2, lScatterWin = 0, iFreeTimes = 0 };
        notice.szPosItems[29] = 3;
        _bed.Net(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.Equal((1, 3.25f, 200L, 2, 3), (Me.iLevelUpNum, Me.fNowExp, Me.m_lRoundWin, Me.m_iSpinMultiple, Me.m_szPosItems[29]));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, Me.m_szPosFlags[..8]);
        Assert.Equal(8, Me.m_szPosFlags.Sum());
        Assert.Equal((S_GameStatus.Running, false), (Me.pGameStatus, Me.m_bHandStop));

        // Copies the current grid and flags into the last-round fields.
        _bed.Inside(Vorkan_GameDefine.ReqNextRound);
        Assert.Equal(CrownBoard(), Me.m_szLastRoundResult);
        Assert.Equal(8, Me.m_szLastRoundPosFlags.Sum());

        notice.szResult = new int[30];
        for (int i = 0; i < 30; i++)
        {
            // Symbols 3 to 11 in turn over 30 cells come to at most four of each, so nothing pays.
            notice.szResult[i] = 3 + i % 9;
        }
        _bed.Net(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.All(Me.m_szPosFlags, f => Assert.Equal(0, f));
        // Still eight after the current flags were cleared, so the last round's flags do not share
        // their array.
        Assert.Equal(8, Me.m_szLastRoundPosFlags.Sum());
    }

    [Fact]
    public void A_cascade_that_ended_offers_the_whole_spin_to_the_broadcast_check()
    {
        Norva.Client.framework.BullProfiles.ms_iBullSwitch = 1;
        // The limit equals the spin's full worth, 1000 x 3 + 50 = 3050, so reaching it exactly is
        // enough.
        Norva.Client.framework.BullProfiles.ms_lSelfShowMoney = 3050;
        Me.szShowUrl = "http://pics/me.png";
        var notice = new GameInfoNoticeDef { lRoundWin = 100, lSpinWin = 1000, iSpinMultiple = 3, lScatterWin = 50, szResult = CrownBoard() };
        _bed.Net(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.Empty(Me.m_listInsertBullMsg);

        // A round win of 0 marks the end of the cascade; until then nothing is offered, so a spin
        // is announced once with its total.
        notice.lRoundWin = 0;
        _bed.Net(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        Assert.Single(Me.m_listInsertBullMsg);
        Assert.Contains("3,050", Me.m_listInsertBullMsg[0].szBullContent);
    }

    [Fact]
    public void The_request_carries_the_type_and_the_players_bet_on_the_main_connection_and_the_booking_stands()
    {
        var main = new Norva.Client.Tests.framework.RecordingDispatcher();
        // The request finds its connection by this key, so the dispatcher must be registered under
        // the same text.
        VorkanBed.Global.m_strMainKey = "127.0.0.1:9000";
        Norva.Client.common.DispatcherUtil.RegisterDispatcher("127.0.0.1:9000", main);
        Me.iUnitBet = 50;
        Me.iBetNum = 2;
        Me.iLineNum = 20;
        // Equals the bet set above, 50 x 2 x 20 = 2000, and reads 0 once the request has gone out.
        Me.m_lBookedBet = 2000;

        Assert.Equal(1, Vorkan_GameSendMsg.SendStartGameReq(1));
        (object record, int type) = Assert.Single(main.Sent);
        var req = Assert.IsType<GameStartReq>(record);
        Assert.Equal((Vorkan_FactoryMessage.GAME_START_REQ_MSG, 1, 50, 2, 20), (type, req.iGameType, req.iUnitBet, req.iBetNum, req.iLineNum));
        Assert.Equal(0, Me.m_lBookedBet);
        // Dispatchers are kept statically, so this one is removed before another test runs.
        Norva.Client.common.DispatcherUtil.DestoryAllDispatcher();
    }
}
