/*
 * Takes the snooker controller out of a match and back into one, using a SnookerMatchBed whose
 * message box is answered by the test. A way out shows first in MustQuitType and then, once the
 * box is confirmed, in a return to the lobby or a quit request to the loop. For the way back,
 * AgainLogin builds a reconnect record as bytes, and the tests compare the physics with the table
 * record after it is sent. GlobeData and GDUtil are global, so a test writes what it needs there
 * before it sends anything.
 */
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

// Snooker's ways out and back in: the account held elsewhere, the lost table, the frame's end with its money
// limits, and the table restored from a reconnect record.
public sealed class SNK_MatchLeaveTests : IDisposable
{
    private readonly SnookerMatchBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static NorvaBackCocosDataDef Parked => GDUtil.MyPlay<SNK_PlayerNode>().m_dataBackLobby.data;

    [Theory]
    [InlineData(33, false)]
    [InlineData(37, false)]
    [InlineData(89, true)]
    public void An_account_held_by_another_game_leaves_for_the_host_unless_that_game_is_billiards(int iGameID, bool bToHost)
    {
        // Created before the message and disposed at the end of the test, so the fake host is
        // there when the box is confirmed.
        using var host = new FakeHost();
        _bed.Server(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = AuthenResDef.ERROR_IN_OTHER_GAME, iGameID = iGameID, iCenterServerID = 33001, iPlayServerID = 33010 });

        // The quit type is looked at before the confirm: the decision falls when the answer
        // arrives, while the leaving waits for the player.
        Assert.Equal(BLD_MatchMediator.QuitType.QT_QUIT_GAME, _bed.Mediator.MustQuitType);
        _bed.Box.Last.Confirm();
        Assert.Equal(bToHost, _bed.Engine.Loop.QuitRequested);
        Assert.Equal(!bToHost, _bed.Views.Called("Scene.BackToLobby"));
        if (!bToHost)
        {
            // On the way to the lobby the ids of the game and servers that hold the account are
            // kept on the player's own node, under event type 2.
            Assert.Equal((2, iGameID, 33001, 33010), (Parked.iBackEventType, Parked.iBlockGameID, Parked.iBlockCenterServerID, Parked.iBlockServerID));
        }
    }

    [Fact]
    public void An_account_held_on_a_snooker_server_moves_there_without_a_box()
    {
        // Game 37 also appears in the theory above, with centre server 33001, and ends in a box
        // there. Here the lists hold a room type for the game and the server 37001 that the answer
        // names, so the controller has a place to move to by itself.
        GlobeData data = GlobeData.GetInstance();
        data.AddRoomTypeInfo(new HttpRoomTypeInfo { iGameID = 37, iRoomID = 1 });
        data.AddServerInfo(new HttpServerInfo { iGameID = 37, iServerID = 37001 });

        _bed.Server(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = AuthenResDef.ERROR_IN_OTHER_GAME, iGameID = 37, iCenterServerID = 37001, iPlayServerID = 37010 });

        Assert.Equal(BLD_MatchMediator.QuitType.QT_NONE, _bed.Mediator.MustQuitType);
        Assert.True(_bed.Views.Called("Scene.ChangeServer"));
        Assert.Contains(BLD_GameDefine.TRY_CONNECT, _bed.InsideSent);
    }

    [Fact]
    public void Taken_off_the_table_the_box_only_confirms_the_way_out()
    {
        _bed.Msg(BaseGameLogicMediator.EXIT_MSG);
        Assert.Equal(BLD_MatchMediator.QuitType.QT_QUIT_GAME, _bed.Mediator.MustQuitType);
        // The box gets no cancel action, so the player cannot choose to stay.
        Assert.Null(_bed.Box.Last.Cancel);
        _bed.Box.Last.Confirm();
        Assert.True(_bed.Views.Called("Scene.BackToLobby"));
    }

    [Theory]
    // the room's money limits as the start record gives them: an unreadable one is no limit
    [InlineData("", "", false)]
    [InlineData("100", "5000", true)]
    [InlineData("100", "lots", false)]
    public void After_a_level_up_too_much_money_for_the_room_leaves_it(string min, string max, bool bTooMuch)
    {
        // The limits arrive as text. "5000" reads as a number and sends the player out; "lots" and
        // the empty text set no upper limit, so play goes on. The player's own money is not set
        // here and comes from the bed.
        GlobeData.GetInstance().m_pNorvaUserLoginData = new NorvaUserLoginDataDef { szRoomMinLimitedMoney = min, szRoomMaxLimitedMoney = max };
        // The last result lies on the table as raw bytes and is read again on continue. LEAVE_STAY
        // gives no reason of its own to go, which leaves the decision to the money.
        Table.m_msgResult_orgMsg = XConvert.ToByte(new SNK_GameResultServerDef { cIfLeaveTable = BLD_GameResult.LEAVE_STAY });
        Table.m_msgPlayerLevelUp = new PlayerUpdateLvdDef { iAwardMoney = 10 };

        _bed.Msg(BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, BLD_MatchMediator.CONTINUE_REGAME);

        Assert.Equal(bTooMuch, _bed.Mediator.MustQuitType == BLD_MatchMediator.QuitType.QT_QUIT_GAME);
        // The ready request is the other outcome: it goes out when the player stays and must be
        // missing when the player leaves.
        Assert.Equal(!bTooMuch, _bed.Net.Sent.Any(s => s.Type == AG_FactoryMessage.GAME_READY_REQ_MSG));
    }

    private static SNK_TableItem Table => SnookerMatchBed.Table;

    /// <summary>
    /// Lays the record out in order: the general reconnect answer, the snooker extra and, once a
    /// shot has been played, one pose for each id from 0 to BALL_NUM - 1. With a shot count of 0 no
    /// poses follow and pose is not called, so it may be null.
    /// </summary>
    private static byte[] AgainLogin(SNK_GameAgainLoginExtraDef extra, Func<int, SNK_ObjectInfo> pose)
    {
        var msg = new List<byte>(XConvert.ToByte(new GameAgainLoginResDef()));
        msg.AddRange(XConvert.ToByte(extra));
        if (extra.iTotalShootCount > 0)
        {
            for (int id = 0; id < SNK_HitResultInfoDef.BALL_NUM; id++)
            {
                msg.AddRange(XConvert.ToByte(pose(id)));
            }
        }
        return msg.ToArray();
    }

    [Fact]
    public void A_reconnect_puts_each_listed_colour_on_its_spot_and_back_on_the_table()
    {
        // the balls where the rack left them, the pink and the yellow in pockets, both listed for re-spotting
        var extra = new SNK_GameAgainLoginExtraDef { cNowShootPlayer = (sbyte)SnookerMatchBed.OtherSeat, iTotalShootCount = 4 };
        // Slots count from the first colour, id 11: ball 15 is slot 15 - 11 = 4 and ball 11 is
        // slot 0.
        extra.cColorBallResetState[15 - 11] = 1;
        extra.cColorBallResetState[11 - 11] = 1;
        extra.cPlayerScore[SnookerMatchBed.OtherSeat] = 9;
        Table.iPlayerNextBallIndex = 3;
        SNK_ObjectInfo Pose(int id)
        {
            var p = new SNK_ObjectInfo();
            // Positions are packed with the physics' own quanta, so a ball that is not in a pocket
            // is described where it already stands, up to rounding.
            var at = KeyframeBlock.PackPosition(_bed.Pm.GetBallByID(id).Body.Position, _bed.Pm.Quanta);
            p.postion.x = at.x;
            // The height alone marks a ball as pocketed; x and z keep the place where it stood.
            p.postion.y = id is 15 or 11 or 4 ? BLD_ObjectInfo.IN_POCKET_Y : at.y;
            p.postion.z = at.z;
            return p;
        }

        _bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, AgainLogin(extra, Pose));

        Assert.True(_bed.OnCloth(15));
        Assert.True(_bed.OnCloth(11));
        // Only ball 11 is held to its exact spot, as the spot of 15 lies against the racked reds
        // and may be taken.
        Assert.Equal(Snooker.ColorSpots[11].X, _bed.Physics.BallPosition(11).X, 3);
        Assert.True(Table.IsBallOnTable(15) && Table.IsBallOnTable(11));
        // Ball 4 was sent as pocketed like the other two but is a red without a slot in the reset
        // list, so it stays down in both the physics and the table record.
        Assert.False(_bed.OnCloth(4));
        Assert.False(Table.IsBallOnTable(4));
        Assert.Equal(9, Table.ServerPlayer<SNK_PlayerNode>(SnookerMatchBed.OtherSeat).m_iGameScore);
        // The table keeps the list as it was sent, with slots 0 and 4 set.
        Assert.Equal(new[] { 1, 0, 0, 0, 1, 0 }, Table.iColorBallAgainLoginState);
        Assert.Empty(_bed.Mediator.m_lstGoalBalls);
    }

    [Fact]
    public void A_reconnect_before_the_first_shot_racks_the_records_order()
    {
        var extra = new SNK_GameAgainLoginExtraDef { iTotalShootCount = 0 };
        // Fills the rack order with the ids 1, 2, 3 and so on, so that the places of the rack name
        // real balls.
        for (int i = 0; i < extra.cBallIndex.Length; i++)
        {
            extra.cBallIndex[i] = (sbyte)(i + 1);
        }
        _bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, AgainLogin(extra, null));
        Assert.All(Enumerable.Range(1, 16), id => Assert.True(_bed.OnCloth(id)));
        Assert.True(_bed.Views.Called("3D.Start"));
    }

    [Fact]
    public void A_reconnect_record_that_does_not_read_restores_through_a_reconnect()
    {
        // Ten bytes are too short for the record, so it cannot be read.
        _bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, new byte[10]);
        // Other inside messages are filtered out and the order is compared: the old connection is
        // closed before a new one is tried. The quit type stays QT_NONE, so the player is not sent
        // away meanwhile.
        Assert.Equal(new[] { BLD_GameDefine.CLOSE_CONNECT, BLD_GameDefine.TRY_CONNECT }, _bed.InsideSent.Where(m => m is BLD_GameDefine.CLOSE_CONNECT or BLD_GameDefine.TRY_CONNECT));
        Assert.Equal(BLD_MatchMediator.QuitType.QT_NONE, _bed.Mediator.MustQuitType);
    }
}
