/*
 * Drives the eight-ball mediator on a MatchBed whose views, network and message box record what
 * they are asked to do. Tests feed it inside messages through Msg, server messages through Server,
 * or direct callbacks, then read the records. Ending a match mostly takes two steps: the mediator
 * sets MustQuitType and opens a box, and the scene is left when the test confirms that box. The
 * data handed to the lobby is read back from the shared player object. Reconnect, Extra and Relief
 * build the byte records for messages made of several structures in a row.
 */
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// Every way a match breaks or ends: connection loss and the player's reconnect, background and foreground, the
// reconnect record, the server's verdicts, relief, chat and faces, and leaving to the lobby, the host or the login.
public sealed class EB_MatchLeaveTests
{
    /// <summary>
    /// What the mediator left for the lobby to read. It is fetched from the global player at each
    /// use, so it shows the latest exit.
    /// </summary>
    private static NorvaBackCocosDataDef Parked => GDUtil.MyPlay<EB_PlayerNode>().m_dataBackLobby.data;

    /// <summary>
    /// Checks both halves of an exit to the lobby: the scene change and the event type parked with
    /// it. In these tests 0 is a plain exit, 1 is lack of money and 2 is an account busy in another
    /// game.
    /// </summary>
    private static void AssertInLobby(MatchBed bed, int iEventType)
    {
        Assert.True(bed.Views.Called("Scene.BackToLobby"));
        Assert.Equal(iEventType, Parked.iBackEventType);
    }

    [Fact]
    public void Quit_on_the_HUD_asks_first_and_quit_from_a_panel_leaves_at_once()
    {
        using var bed = new MatchBed();

        // The message content tells where the quit came from: the HUD's value gets a question
        // first, and nothing is left until it is confirmed.
        bed.Msg(EB_LogicMediator.MSG_ONCLICK_QUIT, EB_LogicMediator.QUIT_FROM_MAIN_UI);
        Assert.Equal((MsgBoxType.MESSAGE_ASK, "8ball_btn_yellow_out"), (bed.Box.Last.Type, bed.Box.ButtonNames.Single()));
        Assert.False(bed.Views.Called("Scene.BackToLobby"));
        bed.Box.Last.Confirm();
        AssertInLobby(bed, 0);

        // A second bed starts with empty records, so neither the box nor the scene change of the
        // first half is counted below.
        using var panel = new MatchBed();
        // Another origin and no origin at all both skip the question, so two messages give two
        // scene changes and no box.
        panel.Msg(EB_LogicMediator.MSG_ONCLICK_QUIT, "result");
        panel.Msg(EB_LogicMediator.MSG_ONCLICK_QUIT);
        Assert.Empty(panel.Box.Boxes);
        Assert.Equal(2, panel.Views.Count("Scene.BackToLobby"));
    }

    [Fact]
    public void Removed_from_the_table_the_exit_box_only_confirms_the_way_to_the_lobby()
    {
        using var bed = new MatchBed();

        bed.Msg(BaseGameLogicMediator.EXIT_MSG);

        // The way out is fixed as soon as the message arrives; the box has no cancel, so
        // confirming can only carry it out.
        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, bed.Box.Last.Type);
        Assert.Null(bed.Box.Last.Cancel);
        bed.Box.Last.Confirm();
        AssertInLobby(bed, 0);
    }

    [Fact]
    public void A_loss_before_the_first_link_ends_the_game()
    {
        using var bed = new MatchBed();
        // The bed starts as already linked, which would earn a retry; clearing the flag makes this
        // loss final.
        bed.Mediator.m_bSocketFirstSuccess = false;

        bed.Msg("socketNotLink");

        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, bed.Box.Last.Type);
        bed.Box.Last.Confirm();
        AssertInLobby(bed, 0);
    }

    [Fact]
    public void A_loss_while_linked_offers_the_three_second_retry_and_a_loss_during_it_ends_the_game()
    {
        using var bed = new MatchBed();

        bed.Msg("testNetDealyTooLong");
        // Kept in a variable because confirming opens another box, after which Last no longer
        // gives this one.
        RecordingMsgBox.Shown box = bed.Box.Last;
        Assert.Equal((MsgBoxType.MESSAGE_TIP_TIMER, 3), (box.Type, box.CDTime));
        Assert.True(bed.Views.Called("HUD.Hide"));
        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, bed.Mediator.MustQuitType);

        // the box confirms itself when its count-down ends
        box.Confirm();
        // Confirming starts the retry: the network is cleaned, held delivery is released, one
        // connect request goes out and an animated box takes the place of the count-down.
        Assert.True(bed.Mediator.m_bRetryConnect);
        Assert.Equal(1, bed.Net.Cleaned);
        Assert.Equal(new[] { "release" }, bed.Net.Holds);
        Assert.Equal(new[] { EB_GameDefine.TRY_CONNECT }, bed.InsideSent);
        Assert.Equal(MsgBoxType.MESSAGE_TIP_ANI, bed.Box.Last.Type);

        // The same kind of loss is judged by m_bRetryConnect: with a retry already running there
        // is no second offer.
        bed.Msg("socketError");
        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, bed.Box.Last.Type);
    }

    [Fact]
    public void A_link_after_the_retry_ends_the_retry()
    {
        using var bed = new MatchBed();
        // Enters the retry directly, without the loss and the count-down box that normally lead to
        // it.
        bed.Mediator.RetryConnect();

        bed.Msg("socketLinkSuccess");
        // With the flag cleared by the link, this loss counts as a first one again and gets the
        // timed retry box instead of the final warning.
        bed.Msg("socketError");

        Assert.False(bed.Mediator.m_bRetryConnect);
        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, bed.Mediator.MustQuitType);
        Assert.Equal(MsgBoxType.MESSAGE_TIP_TIMER, bed.Box.Last.Type);
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_refusing_centre_server_ends_the_game(int iNum)
    {
        using var bed = new MatchBed();

        // Zero is a refusal just as the negative numbers are.
        bed.Server(FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG, new CenterServerResDef { iNum = iNum });

        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        bed.Box.Last.Confirm();
        AssertInLobby(bed, 0);
    }

    [Theory]
    [InlineData(1, EB_LogicMediator.QuitType.QT_QUIT_TO_LOGIN)]
    [InlineData(2, EB_LogicMediator.QuitType.QT_NONE)]
    [InlineData(7, EB_LogicMediator.QuitType.QT_QUIT_GAME)]
    public void A_kick_out_sets_the_way_out_by_its_result(short iResult, EB_LogicMediator.QuitType quit)
    {
        using var bed = new MatchBed();
        using var host = new FakeHost();

        bed.Server(FactoryMessage.COMMON_KICKOUT_MSG, new CommonClientResDef { iResult = iResult, strErrorMsg = "out" });

        Assert.Equal(quit, bed.Mediator.MustQuitType);
        // Each result shows exactly one box with the server's own text; they differ in what
        // confirming does.
        RecordingMsgBox.Shown box = Assert.Single(bed.Box.Boxes);
        Assert.Equal("out", box.Text);
        // The null check allows for a box without a confirm action. Afterwards result 7 has gone
        // to the lobby, result 1 has asked the loop to quit for the login, and result 2 has done
        // neither.
        box.Confirm?.Invoke();
        Assert.Equal(iResult == 7, bed.Views.Called("Scene.BackToLobby"));
        Assert.Equal(iResult == 1, bed.Engine.Loop.QuitRequested);
    }

    [Fact]
    public void Logged_in_on_another_device_goes_to_the_hosts_login()
    {
        using var bed = new MatchBed();
        using var host = new FakeHost();

        bed.Server(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = AuthenResDef.ERROR_OTHER_DEVICE });

        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_TO_LOGIN, bed.Mediator.MustQuitType);
        bed.Box.Last.Confirm();
        // The way to the login stops the engine loop, unlike an exit to the lobby, which changes
        // the scene.
        Assert.True(bed.Engine.Loop.QuitRequested);
        Assert.True(bed.Engine.Logged("Quit scene:1 eventType:0"));
    }

    [Theory]
    [InlineData(33, false)]
    [InlineData(29, true)]
    public void A_busy_account_not_among_the_servers_leaves_with_the_blocked_game(int iGameID, bool bToHost)
    {
        using var bed = new MatchBed();
        using var host = new FakeHost();

        // No server is registered in this test, so the account cannot be moved to the table it is
        // busy at. Game 33 goes back to the lobby and game 29 out to the host.
        bed.Server(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = AuthenResDef.ERROR_IN_OTHER_GAME, iGameID = iGameID, iCenterServerID = 33001, iPlayServerID = 33010 });

        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME, bed.Mediator.MustQuitType);
        bed.Box.Last.Confirm();
        Assert.Equal(bToHost, bed.Engine.Loop.QuitRequested);
        Assert.Equal(!bToHost, bed.Views.Called("Scene.BackToLobby"));
        if (!bToHost)
        {
            // The lobby gets event type 2 with the game and both server numbers, exactly as the
            // refusal gave them.
            Assert.Equal((2, 33, 33001, 33010), (Parked.iBackEventType, Parked.iBlockGameID, Parked.iBlockCenterServerID, Parked.iBlockServerID));
        }
    }

    [Fact]
    public void A_busy_account_on_an_eight_ball_server_moves_there_and_reconnects_without_a_box()
    {
        using var bed = new MatchBed();
        GlobeData data = GlobeData.GetInstance();
        // Registering the room type and a server numbered like iCenterServerID is what sets this
        // test apart from the game 33 case above: the same refusal now finds its server.
        data.AddRoomTypeInfo(new HttpRoomTypeInfo { iGameID = 33, iRoomID = 1 });
        data.AddServerInfo(new HttpServerInfo { iGameID = 33, iServerID = 33001 });

        bed.Server(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = AuthenResDef.ERROR_IN_OTHER_GAME, iGameID = 33, iCenterServerID = 33001, iPlayServerID = 33010 });

        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, bed.Mediator.MustQuitType);
        // The centre server becomes the one to enter, while the play server, 33010, is kept as the
        // blocking one; the reconnect then starts without asking the player.
        Assert.Equal(33001, data.GetEnterServerInfo().iServerID);
        Assert.Equal(33010, data.m_bBlockServerID);
        Assert.True(bed.Views.Called("Scene.ChangeServer"));
        Assert.True(bed.Mediator.m_bRetryConnect);
        Assert.Equal(new[] { EB_GameDefine.TRY_CONNECT }, bed.InsideSent);
        Assert.DoesNotContain(bed.Box.Boxes, b => b.Type == MsgBoxType.MESSAGE_WORNING);
    }

    [Fact]
    public void Going_to_the_background_closes_the_connection_unless_the_result_shows()
    {
        using var bed = new MatchBed();

        // No result is showing, so the connection is closed right away and the flag records that
        // the client did it itself.
        bed.Mediator.CallBack_OnBackGround();
        Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT }, bed.InsideSent);
        Assert.True(bed.Mediator.m_bEnterBackGroundDisConnect);
        // a loss reported while away is the closing itself
        bed.Msg("socketError");
        Assert.Equal(EB_LogicMediator.QuitType.QT_NONE, bed.Mediator.MustQuitType);

        // One second away is enough to reconnect, because the connection was already closed. With
        // the result open, the time away decides instead.
        bed.Mediator.CallBack_OnForeGround(1f);
        Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT, EB_GameDefine.TRY_CONNECT }, bed.InsideSent);
        Assert.Equal(1, bed.Net.Cleaned);
        Assert.False(bed.Mediator.m_bEnterBackGround);
    }

    /// <summary>
    /// With the result open the connection survives a short absence: 3 s changes nothing, 6 s
    /// forces a reconnect, and 12 s also drops the remembered busy-account record.
    /// </summary>
    [Theory]
    [InlineData(3f, false, false)]
    [InlineData(6f, true, false)]
    [InlineData(12f, true, true)]
    public void Back_from_the_background_with_the_result_open(float fAway, bool bReconnect, bool bForgetBlock)
    {
        using var bed = new MatchBed();
        bed.Views.ResultShowing = true;
        // A remembered record of game 29 would steer a later exit; once it is dropped, QuitGame
        // ends in the lobby with the plain event type 0.
        bed.Mediator.m_msgAuthenWhenBlock = new AuthenResDef { iGameID = 29 };

        bed.Mediator.CallBack_OnBackGround();
        Assert.Empty(bed.InsideSent);
        bed.Mediator.CallBack_OnForeGround(fAway);

        // The connection was left open on the way out, so it has to be closed before the new
        // attempt; the order is part of the check.
        Assert.Equal(bReconnect ? new[] { EB_GameDefine.CLOSE_CONNECT, EB_GameDefine.TRY_CONNECT } : Array.Empty<string>(), bed.InsideSent);
        Assert.Equal(bReconnect, bed.Views.Called("HUD.Hide"));
        Assert.Equal(bForgetBlock, bed.Mediator.m_msgAuthenWhenBlock == null);
        if (bForgetBlock)
        {
            bed.Mediator.QuitGame();
            AssertInLobby(bed, 0);
        }
    }

    [Fact]
    public void A_way_out_set_while_away_is_taken_on_the_return()
    {
        using var bed = new MatchBed();
        bed.Mediator.CallBack_OnBackGround();
        bed.Mediator.MustQuitType = EB_LogicMediator.QuitType.QT_QUIT_GAME_NO_MONEY;

        // The return carries out the pending exit without a box, parks event type 1 for lack of
        // money, and must not connect again for a match that is over.
        bed.Mediator.CallBack_OnForeGround(2f);

        AssertInLobby(bed, 1);
        Assert.DoesNotContain(EB_GameDefine.TRY_CONNECT, bed.InsideSent);
    }

    [Fact]
    public void A_shot_ending_while_away_closes_the_connection()
    {
        using var bed = new MatchBed();
        // The open result keeps the connection alive on the way to the background, so the single
        // close expected below can come only from the balls stopping.
        bed.Views.ResultShowing = true;
        bed.Mediator.CallBack_OnBackGround();

        bed.Mediator.CallBack_AllBallsStop();

        Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT }, bed.InsideSent);
    }

    /// <summary>
    /// Builds the record as the mediator reads it: the login part, the eight-ball part, then the
    /// poses of all 16 balls, the last only when a shot has been taken. The poses callback may
    /// alter them before they are turned into bytes.
    /// </summary>
    private static byte[] Reconnect(EB_GameAgainLoginExtraDef extra, Action<EB_ObjectInfo[]> poses = null)
    {
        var list = new List<byte>();
        list.AddRange(XConvert.ToByte(new GameAgainLoginResDef { iTableID = 3 }));
        list.AddRange(XConvert.ToByte(extra));
        if (extra.iTotalShootCount >= 1)
        {
            var infos = new EB_ObjectInfo[16];
            for (int i = 0; i < 16; i++)
            {
                infos[i] = new EB_ObjectInfo();
                // Gives each ball its own x so that a mix-up shows. Positions are 20000 to the
                // unit: ball 3 at 3000 is restored at 0.15, and y 1150 is the height 0.0575. The
                // largest, 15000, still fits a short.
                infos[i].postion.x = (short)(i * 1000);
                infos[i].postion.y = 1150;
            }
            poses?.Invoke(infos);
            foreach (var info in infos)
            {
                list.AddRange(XConvert.ToByte(info));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Fills the eight-ball part with values that can be recognised in the recorded view calls; the
    /// parameters are what decides between keeping the rack, restoring the balls and hiding the cue
    /// ball.
    /// </summary>
    private static EB_GameAgainLoginExtraDef Extra(int shots, bool bFreeMove, bool bPastBreak)
    {
        var e = new EB_GameAgainLoginExtraDef
        {
            cNowShootPlayer = 1,
            cPlayerState = 4,
            cPlayerOfSmallNumBall = -1,
            cIfWhiteBallFreeMove = (sbyte)(bFreeMove ? 1 : 0),
            cIfFristRealShoot = (sbyte)(bPastBreak ? 1 : 0),
            iTotalShootCount = shots,
            fPowerPercent = 0.4f,
        };
        // Slot 0 holds ball 1 and so on up to 15, the order the restart call must repeat.
        for (int i = 0; i < 15; i++)
        {
            e.cBallIndex[i] = (sbyte)(i + 1);
        }
        // The two numbers are x and z on the table; the height is added by the client, giving
        // (-0.7, 0.0575, 0.2).
        e.f2WhiteBallPos[0] = -0.7f;
        e.f2WhiteBallPos[1] = 0.2f;
        e.f2StickDir[0] = 1f;
        e.f2BallSideInfo[0] = 0.3f;
        e.f2BallSideInfo[1] = 60f;
        return e;
    }

    [Fact]
    public void A_reconnect_before_any_shot_keeps_the_rack_of_the_record()
    {
        using var bed = new MatchBed();

        bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, Reconnect(Extra(0, false, false)));

        // With no shot taken there are no poses to restore, so the rack order from the record is
        // the whole table.
        Assert.True(bed.Views.Called("Phys.Restart(1 2 3 4 5 6 7 8 9 10 11 12 13 14 15)"));
        Assert.Empty(bed.Views.Starting("Phys.Restore"));
        Assert.Empty(bed.Views.Starting("Phys.PlaceWhite"));
        EB_TableItem t = MatchBed.Table;
        Assert.Equal((1, 4, -1, 0, false), (t.m_iNowShootPlayer, t.m_iNowPlayerState, t.m_iPlayerIndexOfSmallNumBalls, t.m_iTotalShootCount, t.m_bFirstRealShoot));
        // Checks that each panel got its state, in no particular order; the call's text is also
        // the failure message, so a missing one is named.
        Assert.All(new[] { "Scene.CloseLoading", "3D.Start", "Match.Hide", "HUD.Show", "Stick.Aim(1,0,False,False)", "Stick.Power(0.4)", "Side.Set(0.3,60)", "HUD.RefreshBallRows" },
            c => Assert.True(bed.Views.Called(c), c));
        Assert.Equal(1, bed.Box.Closed);
    }

    [Fact]
    public void A_reconnect_with_the_ball_in_hand_restores_every_ball_but_keeps_the_cue_ball_where_the_record_puts_it()
    {
        using var bed = new MatchBed();
        // The physics view is a fake, so it is told that ball 5 is off the table, matching the low
        // pose given to that ball below.
        bed.Views.OffTable.Add(5);

        bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, Reconnect(Extra(4, true, true), p => p[5].postion.y = -30000));

        // After a shot the rack order no longer matters: the restart gets null and the poses place
        // the balls.
        Assert.True(bed.Views.Called("Phys.Restart(null)"));
        Assert.True(bed.Views.Called("Phys.PlaceWhite(-0.7,0.0575,0.2)"));
        // The cue ball is restored as "kept", so its pose, x 0 in this record, does not overwrite
        // the spot it was just given.
        Assert.True(bed.Views.Called("Phys.Restore(0,kept)"));
        Assert.True(bed.Views.Called("Phys.Restore(3,0.15)"));
        // Counts the cue ball and the pocketed ball 5 too: every ball gets a restore call,
        // whatever its state.
        Assert.Equal(16, bed.Views.Starting("Phys.Restore").Count());
        Assert.False(MatchBed.Table.IsBallOnTable(5));
        Assert.True(bed.Views.Called("3D.Rack(5,False,-1)"));
        Assert.Equal(4, MatchBed.Table.m_iTotalShootCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_reconnect_after_shots_restores_the_balls_and_hides_a_cue_ball_not_yet_placed(bool bPastBreak, bool bHidden)
    {
        using var bed = new MatchBed();

        bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, Reconnect(Extra(2, false, bPastBreak)));

        // Without ball in hand, the past-break flag decides. If it is off, the cue ball is put far
        // below the table and kept there; if it is on, it takes its pose from the record like the
        // others.
        Assert.Equal(bHidden, bed.Views.Called("Phys.PlaceWhite(0,-10000,0)"));
        Assert.Equal(bHidden, bed.Views.Called("Phys.Restore(0,kept)"));
        Assert.Equal(!bHidden, bed.Views.Called("Phys.Restore(0,0)"));
        Assert.Equal(16, bed.Views.Starting("Phys.Restore").Count());
    }

    [Fact]
    public void A_short_reconnect_record_changes_nothing()
    {
        using var bed = new MatchBed();
        byte[] msg = Reconnect(Extra(3, false, true));

        // Cutting five bytes leaves the last ball's pose incomplete. The empty call list shows
        // that the record is refused before a single view is touched, not half applied.
        bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, msg.AsSpan(0, msg.Length - 5).ToArray());

        Assert.Empty(bed.Views.Calls);
    }

    /// <summary>
    /// A relief answer is the general result followed by the money and the times left.
    /// </summary>
    private static byte[] Relief(int iResult, int iMoney, int iLeft)
    {
        var list = new List<byte>(XConvert.ToByte(new CommonRes { iResult = iResult }));
        list.AddRange(XConvert.ToByte(new GetReliefRes { iRelieMoney = iMoney, iLeftRelieNum = iLeft }));
        return list.ToArray();
    }

    [Fact]
    public void Relief_money_is_added_and_then_a_table_is_sought()
    {
        using var bed = new MatchBed();
        // Starts at a number other than the answer's 2, so the check below proves that it was
        // taken over.
        GDUtil.myPlay.iRemainReliefTimes = 3;

        bed.Msg(EB_GameDefine.HANDLE_GET_RELIEF, Relief(0, 5_000, 2));

        Assert.True(bed.Views.Called("Ani.Relief(5000)"));
        // The bed's player has 100,000 to begin with, and the 5,000 of relief comes on top.
        Assert.Equal(105_000L, MatchBed.Table.MyPlayer().iMoney);
        Assert.Equal(2, GDUtil.myPlay.iRemainReliefTimes);
        Assert.Equal(1, Assert.Single(bed.Net.SentOf<RefreshUserInfoReqDef>()).iType);

        // Called by hand, as the faked animation does not report back; the search for a table is
        // checked after it.
        bed.Mediator.CallBack_ShowGetReliefOK();
        Assert.Single(bed.Net.SentOf<GameSitDownReqDef>());
    }

    /// <summary>
    /// Either half of the answer can deny the relief: success with no money, or a failed result
    /// even though it names 5000.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5000)]
    public void No_relief_money_ends_the_game_for_lack_of_money(int iResult, int iMoney)
    {
        using var bed = new MatchBed();

        bed.Msg(EB_GameDefine.HANDLE_GET_RELIEF, Relief(iResult, iMoney, 0));

        Assert.Equal(EB_LogicMediator.QuitType.QT_QUIT_GAME_NO_MONEY, bed.Mediator.MustQuitType);
        // The connection is closed at once, while the exit to the lobby still waits for the box to
        // be confirmed.
        Assert.Equal(new[] { EB_GameDefine.CLOSE_CONNECT }, bed.InsideSent);
        bed.Box.Last.Confirm();
        AssertInLobby(bed, 1);
    }

    [Fact]
    public void Chat_and_thrown_faces_show_at_the_senders_seat()
    {
        using var bed = new MatchBed();

        // Chat type 2 is shown as an emoji and type 1 as a word, each at the sender's seat, 0 for
        // the opponent and 1 for the player. Type 3 shows nothing, so three messages give two
        // bubbles.
        bed.Server(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = (sbyte)MatchBed.OtherSeat, cChatType = 2, cIndex = 4 });
        bed.Server(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = (sbyte)MatchBed.MySeat, cChatType = 1, cIndex = 6 });
        bed.Server(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = (sbyte)MatchBed.MySeat, cChatType = 3, cIndex = 6 });
        // Of the three thrown faces only this one shows: the next has the same seat as sender and
        // receiver, and the last carries a result other than zero.
        bed.Server(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cSendPos = (sbyte)MatchBed.OtherSeat, cAceptPos = (sbyte)MatchBed.MySeat, cType = 3 });
        bed.Server(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cSendPos = (sbyte)MatchBed.MySeat, cAceptPos = (sbyte)MatchBed.MySeat, cType = 3 });
        bed.Server(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cRes = 1, cSendPos = (sbyte)MatchBed.OtherSeat, cAceptPos = (sbyte)MatchBed.MySeat, cType = 3 });

        Assert.Equal(new[] { "Bubble.Emoji(0,4)", "Bubble.Word(1,6)" }, bed.Views.Starting("Bubble."));
        Assert.Equal(new[] { "Face.Show(3,0,100)" }, bed.Views.Starting("Face."));

        // The other direction: the quick word and the chat face both go out as chat messages and
        // close the chat panel, while the thrown face has its own message and leaves the panel
        // alone.
        bed.Mediator.CallBack_ChatQuickWord(2);
        bed.Mediator.CallBack_ChatFaceAni(5);
        bed.Mediator.CallBack_SendFaceAni(1, 0);
        Assert.Equal(2, bed.Net.SentOf<GameChatInfoDef>().Count());
        Assert.Single(bed.Net.SentOf<FaceChatMsgDef>());
        Assert.Equal(2, bed.Views.Count("Chat.Hide"));
    }
}
