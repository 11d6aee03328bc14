/*
 * Drives the match mediator with server messages, inside messages and direct calls, then checks
 * what reached the table, the views, the network and the message box. Each test makes its own
 * MatchBed, which records view calls as text such as "HUD.RunTimer(1,30,30,True)", so the
 * assertions depend on the exact argument order and format. MatchBed.Table is reached statically:
 * a test writes its starting state there before sending the message under test. Recorded calls
 * pile up through a test, so a check that something has not happened must come before the step
 * that causes it, or after Calls is cleared.
 */
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.assets;

namespace Norva.Client.Tests.billiards.eightball;

// The mediator's own rules and the match up to a turn: joining, the game start with its hold, the turn start's
// timer, tips, sounds and ball in hand, the time-out, and the stop once a way out is pending.
public sealed class EB_MatchStartTests
{
    /// <summary>
    /// Builds a start message whose rack runs 15 down to 1 and whose two money amounts differ, so a
    /// test can recognise the rack in the physics call and notice swapped seats.
    /// </summary>
    private static EB_GameStartServerDef GameStart()
    {
        var msg = new EB_GameStartServerDef();
        for (int i = 0; i < 15; i++)
        {
            // Index 0 gets 15 and index 14 gets 1, so each number from 1 to 15 appears once, in
            // the order the Phys.Restart text expects.
            msg.cBallIndex[i] = (sbyte)(15 - i);
        }
        msg.liPlayerMoney[0] = 11_000;
        msg.liPlayerMoney[1] = 22_000;
        return msg;
    }

    /// <summary>
    /// Covers the two stages of a game start: the message resets counters and money and holds
    /// delivery, and the animation callback then releases it and racks the balls.
    /// </summary>
    [Fact]
    public void Game_start_holds_delivery_until_the_start_animation_ends_and_then_racks_the_table()
    {
        using var bed = new MatchBed();
        EB_TableItem table = MatchBed.Table;
        // Leftovers of an earlier game are planted here; on a fresh table the reset checks below
        // could pass without any reset taking place.
        table.m_iPlayerIndexOfSmallNumBalls = 1;
        table.SetBallIntoPocket(4);
        table.m_iTotalShootCount = 9;
        table.MyPlayer<EB_PlayerNode>().TimeOutCount = 2;

        bed.Server(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, GameStart());

        Assert.Equal(new[] { "hold" }, bed.Net.Holds);
        Assert.True(bed.Views.Called("Match.GameStart"));
        Assert.Equal(1, bed.Box.Closed);
        Assert.Equal(0, table.m_iTotalShootCount);
        Assert.Equal((11_000L, 22_000L), (table.ServerPlayer(0).iMoney, table.ServerPlayer(1).iMoney));
        Assert.Equal(0, table.MyPlayer<EB_PlayerNode>().TimeOutCount);
        // The own purse follows entry 0 of the message, the same amount server seat 0 received.
        Assert.Equal(11_000L, GDUtil.myPlay.iMoney);
        // The balls must not be racked while the animation runs; the same call is expected only
        // after the callback.
        Assert.False(bed.Views.Called("Phys.Restart(15 14 13 12 11 10 9 8 7 6 5 4 3 2 1)"));

        // Called by hand in place of the end of the start animation.
        bed.Mediator.CallBack_GameStart();

        Assert.Equal(new[] { "hold", "release" }, bed.Net.Holds);
        Assert.True(bed.Views.Called("Phys.Restart(15 14 13 12 11 10 9 8 7 6 5 4 3 2 1)"));
        // No owner of the small numbers, no shooter and nothing potted: the planted owner 1 and
        // the potted ball 4 are both gone.
        Assert.Equal((-1, -1, 0), (table.m_iPlayerIndexOfSmallNumBalls, table.m_iNowShootPlayer, table.InPocketBallNum()));
        Assert.All(new[] { "3D.Start", "Match.Hide", "HUD.Show", "Touch.Attach(False)", "InHand.Target(False)" }, c => Assert.True(bed.Views.Called(c), c));
    }

    /// <summary>
    /// A shown time of zero or less starts the full turn, 3 of 30 starts at 3, and 45 is cut to 30.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(-5, 30, 30)]
    [InlineData(3, 30, 3)]
    [InlineData(30, 30, 30)]
    [InlineData(45, 30, 30)]
    public void The_turn_timer_starts_at_the_shown_seconds_capped_at_the_turn_time(int cShowSendTime, int iTurnTime, int iStart)
    {
        using var bed = new MatchBed();
        // The turn time must be on the table before the turn message arrives, as the timer's cap
        // and its third argument come from it.
        MatchBed.Table.m_iSendCardTime = iTurnTime;

        bed.Server(EB_FactoryMessage.EB_HIT_SERVER_MSG, MatchBed.Turn(MatchBed.MySeat, cShowSendTime: cShowSendTime));
        bed.Server(EB_FactoryMessage.EB_HIT_SERVER_MSG, MatchBed.Turn(MatchBed.OtherSeat, cShowSendTime: cShowSendTime));

        // my own timer hides at zero, the opponent's does not; local seat 1 is always me
        Assert.Equal(new[] { $"HUD.RunTimer(1,{iStart},{iTurnTime},True)", $"HUD.RunTimer(0,{iStart},{iTurnTime},False)" }, bed.Views.Starting("HUD.RunTimer"));
    }

    // whose turn, cWhiteBallState, cHitState, cComboNum, the tip line (0 none), ball in hand, the opening banner
    [Theory]
    [InlineData(true, 2, 0, 0, 2, true, null)]
    [InlineData(true, 1, 0, 0, 0, true, "Ani.GameStart(True)")]
    [InlineData(true, 3, 0, 0, 3, true, null)]
    [InlineData(true, 3, 1, 0, 24, true, null)]
    [InlineData(true, 0, 0, 0, 5, false, null)]
    [InlineData(true, 0, 1, 0, 13, false, null)]
    [InlineData(true, 0, 1, 2, 4, false, null)]
    [InlineData(true, 5, 0, 3, 4, false, null)]
    [InlineData(false, 2, 0, 0, 6, false, null)]
    [InlineData(false, 1, 0, 0, 0, false, "Ani.GameStart(False)")]
    [InlineData(false, 3, 1, 0, 7, false, null)]
    [InlineData(false, 0, 0, 1, 6, false, null)]
    [InlineData(false, 0, 1, 2, 0, false, null)]
    public void The_turn_start_tip_follows_the_cue_ball_state_the_hit_state_and_the_combo(bool bSelf, int cWhite, int cHit, int cCombo, int iLine, bool bInHand, string banner)
    {
        using var bed = new MatchBed();

        bed.Server(EB_FactoryMessage.EB_HIT_SERVER_MSG, MatchBed.Turn(bSelf ? MatchBed.MySeat : MatchBed.OtherSeat, cWhite, cHit, cCombo));

        string[] tips = bed.Views.Starting("Ani.Tip").ToArray();
        Assert.Equal(iLine == 0 ? Array.Empty<string>() : new[] { "Ani.Tip(line " + iLine + ",2,)" }, tips);
        Assert.True(bed.Views.Called("InHand.Target(" + bInHand + ")"));
        // The line above proves the expected call was made; this one also rules out a stray True
        // when the ball is not in hand.
        Assert.Equal(bInHand, bed.Views.Called("InHand.Target(True)"));
        // SingleOrDefault yields null when no banner played, which matches the null rows, and
        // throws if there were two.
        Assert.Equal(banner, bed.Views.Starting("Ani.GameStart").SingleOrDefault());
        Assert.True(bed.Views.Called(bSelf ? "Stick.NeedSend(True)" : "Stick.NeedSend(False)"));
        Assert.Equal(bSelf, bed.Views.Called("HUD.ShootControls(True)"));
        Assert.Equal(bSelf, bed.Views.Called("Touch.Attach(True)"));
        // the physics readies the cue ball in the break area for states 1 and 2 only, and the server hears of the turn
        Assert.True(bed.Views.Called("Phys.Wait(" + (cWhite is 1 or 2) + ",False)"));
        Assert.Equal(cWhite is not (1 or 2), MatchBed.Table.m_bFirstRealShoot);
        // Expected once for the opponent's turns as well as for mine.
        Assert.Single(bed.Net.SentOf<EB_HitTimeBeginDef>(EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG));
        Assert.True(bed.Views.Called("Side.Reset"));
    }

    /// <summary>
    /// Cue ball state 1 is the silent case; state 2 beeps although the physics readies the ball in
    /// the break area for both. Vibration depends on the setting alone, so it also comes with state
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, true, false)]
    [InlineData(0, true, true, true)]
    public void The_own_turn_beeps_except_on_the_break_and_vibrates_when_shaking_is_on(int cWhite, bool bShake, bool bBeep, bool bVibrate)
    {
        using var bed = new MatchBed();
        bed.Views.ShakeOn = bShake;

        bed.OpenTurn(MatchBed.MySeat, cWhite);
        // The opponent's turn goes through the same bed, so a count of 1 below also proves that it
        // added neither sound nor vibration.
        bed.OpenTurn(MatchBed.OtherSeat, cWhite);

        Assert.Equal(bBeep ? 1 : 0, bed.Views.Count("Sound(sound_8ball_beep,1)"));
        Assert.Equal(bVibrate ? 1 : 0, bed.Views.Count("Vibrate"));
    }

    [Fact]
    public void The_time_out_banner_keeps_the_opponents_turn_tip_off()
    {
        using var bed = new MatchBed();
        // Marks the time-out banner as still showing when the turn opens.
        bed.Views.AniShowing.Add(EB_LogicMediator.ANI_TIME_OUT);

        bed.OpenTurn(MatchBed.OtherSeat);

        Assert.Empty(bed.Views.Starting("Ani.Tip"));
        // The counter-check: with the banner gone the same turn does show its tip, so the empty
        // result above came from the banner.
        bed.Views.AniShowing.Clear();
        bed.OpenTurn(MatchBed.OtherSeat);
        Assert.Single(bed.Views.Starting("Ani.Tip"));
    }

    /// <summary>
    /// Goes through three stages: part of the group left, the group cleared, and no owner named.
    /// </summary>
    [Fact]
    public void The_own_turn_highlights_the_own_group_on_the_table_and_the_8_once_it_is_cleared()
    {
        using var bed = new MatchBed();
        EB_TableItem table = MatchBed.Table;
        // With 9 and 12 potted, 10, 11, 13, 14 and 15 remain of the high group, and those five are
        // expected in ascending order.
        table.SetBallIntoPocket(9);
        table.SetBallIntoPocket(12);

        // the opponent owns the small numbers, so mine are 9-15
        bed.OpenTurn(MatchBed.MySeat, owner: MatchBed.OtherSeat);
        Assert.Equal(new[] { 10, 11, 13, 14, 15 }.Select(b => "3D.Highlight(" + b + ")"), bed.Views.Starting("3D.Highlight"));

        // Without clearing, the five highlights of the first turn would still be in the record and
        // spoil the exact comparison.
        bed.Views.Calls.Clear();
        foreach (int id in new[] { 10, 11, 13, 14, 15 })
        {
            table.SetBallIntoPocket(id);
        }
        bed.OpenTurn(MatchBed.MySeat, owner: MatchBed.OtherSeat);
        Assert.Equal(new[] { "3D.Highlight(8)" }, bed.Views.Starting("3D.Highlight"));

        bed.Views.Calls.Clear();
        // No owner is passed this time, and nothing is highlighted although the earlier turns had
        // one: the group follows the current turn's message.
        bed.OpenTurn(MatchBed.MySeat);
        Assert.Empty(bed.Views.Starting("3D.Highlight"));
    }

    /// <summary>
    /// With a maximum of 3 the tip appears for time-outs 1 and 2. The third still counts, is still
    /// sent and still has the cue ball position checked, but shows no tip.
    /// </summary>
    [Fact]
    public void Own_time_outs_count_and_show_the_tip_below_the_maximum_only()
    {
        using var bed = new MatchBed();
        MatchBed.Table.m_iMaxTimeOutCount = 3;

        for (int i = 0; i < 3; i++)
        {
            bed.OpenTurn(MatchBed.MySeat);
            bed.Msg(EB_LogicMediator.MSG_PLAYER_TIME_END);
        }

        Assert.Equal(3, MatchBed.Table.MyPlayer<EB_PlayerNode>().TimeOutCount);
        // The prefix "Ani.Tip(time" picks out the time-out tips, since opening a turn adds tips of
        // its own that begin with "Ani.Tip(line".
        Assert.Equal(new[] { "Ani.Tip(time-out 1 of 3,2,timeOut)", "Ani.Tip(time-out 2 of 3,2,timeOut)" }, bed.Views.Starting("Ani.Tip(time"));
        Assert.Equal(3, bed.Net.SentOf<EB_HitTimeOutDef>(EB_FactoryMessage.EB_HIT_TIME_OUT_MSG).Count());
        Assert.Equal(3, bed.Views.Count("InHand.CheckPosWhenTimeOut"));
    }

    [Fact]
    public void The_opponents_time_out_is_sent_but_counts_nothing()
    {
        using var bed = new MatchBed();
        // The same maximum as in the own time-out test, under which a first own time-out would
        // show its tip, so the missing tip here is due to the seat.
        MatchBed.Table.m_iMaxTimeOutCount = 3;
        bed.OpenTurn(MatchBed.OtherSeat);

        bed.Msg(EB_LogicMediator.MSG_PLAYER_TIME_END);

        Assert.Single(bed.Net.SentOf<EB_HitTimeOutDef>(EB_FactoryMessage.EB_HIT_TIME_OUT_MSG));
        Assert.Equal(0, MatchBed.Table.MyPlayer<EB_PlayerNode>().TimeOutCount);
        Assert.Empty(bed.Views.Starting("Ani.Tip(time"));
    }

    /// <summary>
    /// The end of the time becomes a shot: a hit request leaves in place of the time-out message,
    /// and the player's time-out count stays at zero.
    /// </summary>
    [Fact]
    public void A_time_out_with_enough_power_on_the_bar_plays_the_shot_instead()
    {
        using var bed = new MatchBed();
        bed.OpenTurn(MatchBed.MySeat);
        // Set after the turn has opened, as if the player were still pulling the bar when the time
        // ran out.
        bed.Views.TouchPower = 0.4f;

        bed.Msg(EB_LogicMediator.MSG_PLAYER_TIME_END);

        Assert.Single(bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));
        Assert.Empty(bed.Net.SentOf<EB_HitTimeOutDef>(EB_FactoryMessage.EB_HIT_TIME_OUT_MSG));
        Assert.Equal(0, MatchBed.Table.MyPlayer<EB_PlayerNode>().TimeOutCount);
    }

    /// <summary>
    /// Sends server messages and inside messages with a quit pending and expects no view call,
    /// send, hold or box from them.
    /// </summary>
    [Fact]
    public void A_pending_way_out_stops_every_message()
    {
        using var bed = new MatchBed();
        // Must be set before the first message, because the empty records below cover everything
        // since the bed was made.
        bed.Mediator.MustQuitType = EB_LogicMediator.QuitType.QT_QUIT_GAME;

        bed.Server(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, GameStart());
        bed.Server(EB_FactoryMessage.EB_HIT_SERVER_MSG, MatchBed.Turn(MatchBed.MySeat));
        bed.Server(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, new GameInfoResDef { cResType = 2 });
        bed.Msg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.5f);
        bed.Msg(EB_LogicMediator.MSG_ONCLICK_CHAT);
        bed.Msg("socketError");

        Assert.Empty(bed.Views.Calls);
        Assert.Empty(bed.Net.Sent);
        Assert.Empty(bed.Net.Holds);
        Assert.Empty(bed.Box.Boxes);
        // The inside message is still logged, which shows that it reached the handler and was
        // stopped there.
        Assert.True(bed.Engine.Logged("EB_LogicMediator.HandleInsideMsg strMsgType=socketError"));
    }

    [Fact]
    public void Joining_shows_the_match_panel_its_players_and_their_ready_marks()
    {
        using var bed = new MatchBed();

        // Result type 1 only raises a tip box and leaves the panel closed; type 2, sent further
        // down, opens it.
        bed.Server(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, new GameInfoResDef { cResType = 1 });
        Assert.Equal(MsgBoxType.MESSAGE_TIP, bed.Box.Last.Type);
        Assert.False(bed.Views.MatchShowing);

        // before the panel shows, seat records and ready marks show nothing
        bed.Server(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = MatchBed.OtherID, cServerTablePos = (sbyte)MatchBed.OtherSeat });
        Assert.Empty(bed.Views.Starting("Match.Add"));

        bed.Server(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, new GameInfoResDef { cResType = 2 });
        Assert.True(bed.Views.MatchShowing);
        Assert.All(new[] { "Scene.CloseLoading", "HUD.Hide", "Result.Hide(False)", "3D.End", "Phys.End" }, c => Assert.True(bed.Views.Called(c), c));

        // My own record, with table position -1, adds nobody: the check below allows one
        // Match.Add, the opponent's at local seat 0.
        bed.Server(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = MatchBed.MyID, cServerTablePos = -1 });
        bed.Server(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = MatchBed.OtherID, cServerTablePos = (sbyte)MatchBed.OtherSeat });
        bed.Server(AG_FactoryMessage.GAME_READY_NOTICE_MSG, new GamePlayerReadyNoticeDef { cTableNumExtra = (sbyte)MatchBed.OtherSeat });
        Assert.Equal(new[] { "Match.Add(0," + MatchBed.OtherID + ")" }, bed.Views.Starting("Match.Add"));
        Assert.True(bed.Views.Called("Match.Ready(0)"));

        // with the result panel up instead, a ready mark is a rematch wish
        bed.Views.MatchShowing = false;
        bed.Views.ResultShowing = true;
        bed.Server(AG_FactoryMessage.GAME_READY_NOTICE_MSG, new GamePlayerReadyNoticeDef { cTableNumExtra = (sbyte)MatchBed.OtherSeat });
        Assert.True(bed.Views.Called("Result.Regame(0," + MatchBed.OtherID + ")"));
    }

    /// <summary>
    /// Takes the leave states in turn: 0 removes the opponent from the panel, 2 for myself hides
    /// the HUD and the panel, and -1 is the opponent's return.
    /// </summary>
    [Fact]
    public void Leave_notices_hide_remove_or_resend_the_aim()
    {
        using var bed = new MatchBed();
        // Set by hand instead of going through the join messages.
        bed.Views.MatchShowing = true;

        bed.Server(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef { iLeaveState = 0, iUserID = MatchBed.OtherID, cTableNumExtra = (sbyte)MatchBed.OtherSeat });
        Assert.True(bed.Views.Called("Match.Remove(0)"));
        Assert.Equal(8, EB_LogicMediator.m_iExceptionTag_PlayerLeave);

        bed.Server(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef { iLeaveState = 2, iUserID = MatchBed.MyID, cTableNumExtra = (sbyte)MatchBed.MySeat });
        Assert.True(bed.Views.Called("HUD.Hide"));
        Assert.False(bed.Views.MatchShowing);

        // a returning opponent sees my aim at once, but only while I shoot
        bed.OpenTurn(MatchBed.OtherSeat);
        bed.Server(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef { iLeaveState = -1, iUserID = MatchBed.OtherID, cTableNumExtra = (sbyte)MatchBed.OtherSeat });
        // Has to stand before my own turn opens, because the ForceSend recorded there would stay
        // in the list.
        Assert.False(bed.Views.Called("Stick.ForceSend"));
        bed.OpenTurn(MatchBed.MySeat);
        bed.Server(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef { iLeaveState = -1, iUserID = MatchBed.OtherID, cTableNumExtra = (sbyte)MatchBed.OtherSeat });
        Assert.True(bed.Views.Called("Stick.ForceSend"));
    }
}
