/*
 * Plays the game server and the scene's inside messages against the mediator, then checks what
 * reaches the player node, the grid, the bars and the recorded message box. A test first sets the
 * player's data or logs in with a base info notice, then sends one message and reads the state it
 * left. Requests travelling the other way are read back from the peer. xUnit builds a new instance
 * for each case, so each one has its own bed, but the player node and the mediator are reached
 * through statics that the bed sets up in its constructor.
 */
using Norva.Client.assets;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.Tests.slot.vorkan;

// The Vorkan mediator's round flow over the socket: refused spins, results, reconnects, game-type changes and the event.
public sealed class VorkanFlowTests : IDisposable
{
    private readonly VorkanFlowBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static Vorkan_PlayerNode Me => VorkanFlowBed.Me;

    /// <summary>
    /// Thirty symbols running 3 to 11 and starting over, so cell 9 holds 3 again; no cell holds 0,
    /// the scatter, which keeps free games out of these results.
    /// </summary>
    private static int[] Board() => Enumerable.Range(0, 30).Select(i => 3 + i % 9).ToArray();

    /// <summary>
    /// The spin win already contains the round win: 900 and 300 mean 600 from earlier rounds. The
    /// notice is returned unsent so that a test can still turn it into a free-game login.
    /// </summary>
    private static BaseInfoNoticeDef BaseInfo(long spinWin, long roundWin)
    {
        var notice = new BaseInfoNoticeDef { baseInfo = VorkanBed.Gears(), lSpinWin = spinWin, lRoundWin = roundWin, iRoundNum = 2, szResult = Board() };
        return notice;
    }

    // the base info of a login, then the loading panel's entrance enters the room on the next frame
    private void Login(BaseInfoNoticeDef notice)
    {
        _bed.FromServer(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        _bed.Engine.StepFrames(2);
    }

    /// <summary>
    /// A balance of 50 against a bet of 100 has the spin refused. The tip may only replace an empty
    /// win display, so a spin win or a free win on its own is enough to hold it back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(900, 0, false)]
    [InlineData(0, 500, false)]
    public void A_refused_paid_spin_shows_tip_2_only_without_a_win_on_show_and_frees_the_bar(long spinWin, long freeWin, bool tip2)
    {
        _bed.Grid.InitPanel();
        Me.iMoney = 50;
        Me.m_lTotalBet = 100;
        Me.m_lSpinWin = spinWin;
        Me.iFreeTotalWin = freeWin;
        // Cleared first, so an id still at 0 afterwards means that no tip was shown.
        _bed.Bottom.m_iTipsCurId = 0;
        var reduce = new SceneObject("reduce", true).AddComponent<Button>();
        _bed.Bottom.m_btnReduce = reduce;

        _bed.Inside(S_GameDefine.SPIN, 0);

        // The request type is back at -1 and the bet was not taken from the balance, so the
        // refusal leaves no half-started spin.
        Assert.Equal(-1, Me.m_iReqType);
        Assert.Equal(50, Me.iMoney);
        Assert.Equal(tip2 ? (int)S_GameText.Line8 : 0, _bed.Bottom.m_iTipsCurId);
        Assert.True(reduce.GameObject.ActiveSelf);
        Assert.Equal(Vorkan_RollState.Idle, _bed.Grid.m_eRollState);
    }

    /// <summary>
    /// Round 0 brings the board that falls in; later rounds belong to a cascade and must leave an
    /// idle grid alone.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void Only_the_first_result_of_a_spin_starts_the_fill_in(int roundNum, bool fills)
    {
        _bed.Grid.InitPanel();
        var notice = new GameInfoNoticeDef { iRoundNum = roundNum, szResult = Board(), lRoundWin = 10, lSpinWin = 10 };

        _bed.FromServer(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);

        Assert.Equal(fills, _bed.Grid.m_bRoll);
        Assert.Equal(fills ? Vorkan_RollState.FillDown : Vorkan_RollState.Idle, _bed.Grid.m_eRollState);
    }

    [Fact]
    public void Reconnecting_into_an_unfinished_spin_shows_the_spin_win_less_the_round_and_continues_the_cascade()
    {
        // The current round's 300 is held back from the 900, leaving 600 until the player
        // confirms.
        Login(BaseInfo(900, 300));

        Assert.Equal(600, _bed.BottomWin);
        (string text, MsgBoxType type, SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("Line3", MsgBoxType.MESSAGE_WORNING), (text, type));
        Assert.False(_bed.Loading.GameObject.ActiveSelf);
        Assert.True(_bed.Grid.m_objMainGameTypeUI.ActiveSelf);

        // The box is only recorded, so calling its handler stands for the player's press; it adds
        // the 300 and asks for the next round.
        confirm();

        Assert.Equal(900, _bed.BottomWin);
        Assert.Equal(0, _bed.NextStartReqType());
        Assert.Equal(Board(), Me.m_szLastRoundResult);
    }

    [Fact]
    public void Reconnecting_into_a_free_series_without_a_spin_win_shows_the_free_win_and_continues_with_a_free_spin()
    {
        // With no spin win to show, the bar falls back to the 500 won in the series so far.
        BaseInfoNoticeDef notice = BaseInfo(0, 0);
        notice.baseInfo.iGameType = 1;
        notice.baseInfo.iFreeTotalRound = 8;
        notice.baseInfo.iFreeTimes = 5;
        notice.baseInfo.iFreeTotalWin = 500;
        notice.iFreeGameMultiple = 6;
        Login(notice);

        Assert.Equal(500, _bed.BottomWin);
        (string text, _, SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal("Line2", text);
        Assert.Equal((false, true), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        // The columns hang under the shake animator of the current screen, so they must change
        // parent with the background.
        Assert.Same(_bed.Grid.m_aniFreeShock.Transform, _bed.Grid.m_objRoller.Transform.Parent);
        Assert.Equal(6, _bed.Grid.m_iFreeTotalMultiple);
        Assert.Equal("5/8", _bed.Bottom.m_textFreeTimes.Value);

        confirm();

        // Confirming uses up one free game at once, 5 to 4, while the request itself waits for the
        // grid to fall out.
        Assert.Equal((1, 4), (Me.m_iReqType, Me.iFreeTimes));
        Assert.Equal(1, _bed.NextStartReqTypeAfterFallOut());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_game_types_0_and_1_change_the_screen(int gameType, bool toFree)
    {
        _bed.Grid.InitPanel();
        // Puts the columns under the main animator first, so that the ignored types have a known
        // parent to keep.
        _bed.Grid.ChangeShock(0);
        Me.iFreeTotalWin = 700;
        Me.iAutoSpinTimes = -2;

        _bed.Inside(Vorkan_GameDefine.PlayChangeGameTypeUI, gameType);

        Assert.Equal((!toFree, toFree), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
        Assert.Same((toFree ? _bed.Grid.m_aniFreeShock : _bed.Grid.m_aniMainShock).Transform, _bed.Grid.m_objRoller.Transform.Parent);
        Assert.Equal(toFree ? 700 : 0, _bed.BottomWin);
        // Entering free games clears the automatic spins; an ignored type leaves the count as it
        // was.
        Assert.Equal(toFree ? 0 : -2, Me.iAutoSpinTimes);

        if (toFree)
        {
            _bed.Inside(Vorkan_GameDefine.PlayChangeGameTypeUI, 0);
            Assert.Equal((true, false), (_bed.Grid.m_objMainGameTypeUI.ActiveSelf, _bed.Grid.m_objFreeGameTypeUI.ActiveSelf));
            Assert.Same(_bed.Grid.m_aniMainShock.Transform, _bed.Grid.m_objRoller.Transform.Parent);
        }
    }

    [Theory]
    [InlineData(0, "jingxia_small")]
    [InlineData(1, "idle")]
    public void Lightning_startles_the_eagle_only_in_the_main_game(int gameType, string eagle)
    {
        _bed.Grid.m_spiEagle = _bed.Engine.NewComponent<SkeletonAnimation>("eagle");
        // Gives the eagle a known animation, which must still be playing after thunder in free
        // games.
        _bed.Grid.PlayEagleIdle();
        Me.iGameType = gameType;

        _bed.Inside(PlayThunder, 12);

        Assert.Equal(eagle, _bed.Grid.m_spiEagle.AnimationName);
    }

    /// <summary>
    /// A running spin keeps the grid and the bottom bar on screen; only an idle game lets the event
    /// hide them.
    /// </summary>
    [Theory]
    [InlineData(S_GameStatus.Running, true)]
    [InlineData(S_GameStatus.Idle, false)]
    public void The_dig_event_opens_only_between_spins(S_GameStatus status, bool gridShown)
    {
        Me.pGameStatus = status;

        _bed.Mediator.HandleIthdEnter();

        Assert.Equal(gridShown, _bed.Grid.GameObject.ActiveSelf);
        Assert.Equal(gridShown, _bed.Bottom.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_arriving_orb_rolls_the_win_to_the_spin_win_times_the_running_sum()
    {
        Me.m_lSpinWin = 50;

        _bed.Inside(Vorkan_GameDefine.MainGameOneMultipleFlyEnd, 3);
        Assert.Equal(150, _bed.BottomWin);
        // The argument is the sum so far, not the single orb's value: 50 × 8 gives 400, where
        // adding 8 to the earlier 3 would give 550.
        _bed.Inside(Vorkan_GameDefine.MainGameOneMultipleFlyEnd, 8);
        Assert.Equal(400, _bed.BottomWin);
    }
}
