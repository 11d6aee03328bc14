/*
 * Follows messages through the slot mediator to their visible ends: calls on the fake panels,
 * recorded boxes, and the record given to the host when the player leaves. Local messages go in
 * through Inside, while server messages need Linked first, because it sets the client that
 * FromServer sends with. The tests set up the shared player state in Me before acting and compare
 * it, or the back record made from it, afterwards. A box's confirm handler runs when the test
 * calls CallClickConfirm, so what happens before and after confirming can be told apart.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.slotbase;

// The slot mediator base after the command on the same dispatch: panels, boxes, kick-out report and the way back to the host.
public sealed class SlotMediatorTests : IDisposable
{
    private readonly SlotLogicBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static S_PlayerNode Me => SlotLogicBed.Me;

    [Theory]
    [InlineData(false, S_GameDefine.ALLROLLSTOP, "ShowStopBtn 0", "")]
    [InlineData(true, S_GameDefine.ALLROLLSTOP, "", "")]
    [InlineData(false, S_GameDefine.ShowTipMask, "", "ShowTipMask")]
    [InlineData(false, S_GameDefine.PLAYWININFO, "PlayWinInfo", "")]
    [InlineData(false, S_GameDefine.ENTERROOM, "", "")]
    public void Slot_messages_reach_the_panels(bool stoppedByHand, string name, string bottom, string top)
    {
        // After a stop by hand the end of the rolls must leave the stop button alone. The empty
        // expectation also shows that STOPSPIN itself calls no panel.
        if (stoppedByHand)
        {
            _bed.Inside(S_GameDefine.STOPSPIN);
        }

        _bed.Inside(name);

        // Joining the calls makes an empty string mean no call at all, and a repeated call would
        // fail the comparison as well.
        Assert.Equal(bottom, string.Join(";", _bed.Bottom.Calls));
        Assert.Equal(top, string.Join(";", _bed.Top.Calls));
        Assert.Empty(_bed.Box.Shown);
    }

    [Fact]
    public void A_game_without_the_panels_ignores_their_messages()
    {
        _bed.Mediator.m_bottomPanel = null;
        _bed.Mediator.m_topPanel = null;
        foreach (string name in new[] { S_GameDefine.CHANGEBET, S_GameDefine.ALLROLLSTOP, S_GameDefine.ShowTipMask, S_GameDefine.PLAYWININFO })
        {
            _bed.Inside(name, 5);
        }
        // A missing panel would show up as a logged exception, so the log is what gets checked.
        Assert.Empty(_bed.Engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void A_network_error_shows_its_text_and_confirming_leaves_the_game()
    {
        _bed.Inside(GameDefine.NET_STATUS_ERROR, "no route");

        (string text, MsgBoxType type, SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("no route", MsgBoxType.MESSAGE_WORNING), (text, type));
        Assert.Empty(_bed.Host.CallsTo("OpenActivity"));
        _bed.Box.CallClickConfirm();
        // BackRecord demands exactly one OpenActivity call, so a confirm that left the game twice
        // would fail here.
        Assert.Equal((0, 0), (_bed.BackRecord().iBackScene, _bed.BackRecord().iBackEventType));
        Assert.True(_bed.Engine.Loop.QuitRequested);
    }

    public static TheoryData<string, int, int> Quits => new()
    {
        { "quit", 0, 0 },
        { "lack of money", 0, 1 },
        { "login", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Quits))]
    public void The_back_record_carries_the_asked_exit_and_the_player(string how, int scene, int eventType)
    {
        _bed.Linked();
        // the host's start record names a game and its servers for every player
        (Me.iGameID, Me.iServerID, Me.iCenterServerID) = (80, 11, 3);
        (Me.iMoney, Me.fNowExp, Me.iGemValue, Me.iActiCoin) = (12_000_000_000L, 4.5f, 7, 9);
        Me.m_transToCocosData.m_iPropId = 501;
        Me.m_transToCocosData.m_iPropNum = 2;
        // Starting in portrait gives the exit something to change: afterwards portrait
        // autorotation must be off and landscape left on.
        Screen.Orientation = ScreenOrientation.Portrait;

        Action quit = how switch
        {
            "quit" => _bed.Mediator.QuitGame,
            "lack of money" => _bed.Mediator.OnLobbyRecharge,
            _ => _bed.Mediator.QuitGameToLogin,
        };
        quit();

        NorvaBackCocosDataDef back = _bed.BackRecord();
        Assert.Equal((scene, eventType), (back.iBackScene, back.iBackEventType));
        // The player's own game and servers (80, 11, 3) must not leak into the block fields, which
        // stay zero on an ordinary exit.
        Assert.Equal((0, 0, 0), (back.iBlockGameID, back.iBlockCenterServerID, back.iBlockServerID));
        Assert.Equal((501, 2), (back.iGetPropID, back.iGetPropNum));
        // The balance of 12,000,000,000 is beyond the range of a 32-bit int, so a narrowing
        // anywhere on the way would be seen.
        Assert.Equal((4321, 12_000_000_000L, 4.5f, 7, 9), (back.iUserID, back.liMoney, back.fNowExp, back.iGemValue, back.iActiCoin));
        Assert.False(Screen.AutorotateToPortrait);
        Assert.True(Screen.AutorotateToLandscapeLeft);
        Assert.True(_bed.Engine.Loop.QuitRequested);
    }

    [Fact]
    public void A_refused_login_sends_the_player_back_to_the_game_holding_him()
    {
        // the peer answers when the request arrives, after the first tick
        _bed.Peer.AuthenReply = req => GameServerPeer.AuthenRes(AuthenResDef.ERROR_IN_OTHER_GAME, req.iUserID, 81, 12, 4, "other", 0);
        (Me.iGameID, Me.iServerID, Me.iCenterServerID) = (80, 11, 3);
        // Linked waits until the login reply was handled, whatever it says, so a refused login
        // gets through it too.
        _bed.Linked();

        (string text, _, _) = Assert.Single(_bed.Box.Shown);
        Assert.Equal("Your account is in other games.", text);
        _bed.Box.CallClickConfirm();

        NorvaBackCocosDataDef back = _bed.BackRecord();
        Assert.Equal((0, 2), (back.iBackScene, back.iBackEventType));
        // The record names the game from the reply, 81, and not the player's own 80. The reply
        // gives server 12 before centre server 4, while this tuple lists the centre server first.
        Assert.Equal((81, 4, 12), (back.iBlockGameID, back.iBlockCenterServerID, back.iBlockServerID));
    }

    /// <summary>
    /// The near misses differ by a lower-case first letter and by a missing exclamation mark;
    /// neither may count as the rule violation.
    /// </summary>
    [Theory]
    [InlineData(S_GameLogicMediator.RULE_VIOLATION_TEXT, 1)]
    [InlineData("operasi tidak sesuai dengan aturan permainan, silakan login ulang!", 0)]
    [InlineData("Operasi tidak sesuai dengan aturan permainan, silakan login ulang", 0)]
    [InlineData("Server maintenance", 0)]
    public void Only_the_exact_rule_violation_text_is_reported_to_the_speed_up(string text, int reports)
    {
        _bed.Linked();
        _bed.FromServer(FactoryMessage.COMMON_KICKOUT_MSG, new CommonClientResDef { iResult = 0, strErrorMsg = text });

        // The player is shown the text in each case; the report to the speed-up comes on top of
        // the box.
        Assert.Equal(text, Assert.Single(_bed.Box.Shown).Text);
        Assert.Equal(reports, _bed.SpeedUp.KickOuts);
    }

    /// <summary>
    /// Sends a spin request with the current unit bet; a result above zero means it went out, zero
    /// or less that it did not.
    /// </summary>
    private int SendStartReq() => S_GameSendMsg.SendSpinReq(SlotLogicBed.StartReqMsg, new TestStartReq { iGameType = 0, iUnitBet = Me.iUnitBet }, SlotLogicBed.Global.m_strMainKey);

    [Theory]
    [InlineData("spin", 1, 100L, 0)]
    [InlineData("autoSpin", 1, 100L, 3)]
    public void A_spin_request_that_cannot_go_out_gives_the_booking_back_and_leaves_on_confirm(string name, int arg, long money, int free)
    {
        _bed.Linked();
        SlotLogicBed.TenGears(money, index: 2);
        Me.iFreeTimes = free;
        _bed.Inside(name, arg);
        // Proves that a booking was made, in money or in free spins, before its return is tested.
        // In the first row a bet of 30 is taken from 100, and the failed send must bring it back.
        Assert.True(Me.iMoney < money || Me.iFreeTimes < free);
        // The link is cut after the booking and before the send, so the failure happens while
        // there is something to give back.
        SlotLogicBed.Main.Close();

        Assert.True(SendStartReq() <= 0);

        Assert.Equal((money, free, -1, 0, S_GameStatus.Idle), (Me.iMoney, Me.iFreeTimes, Me.m_iReqType, Me.iAutoSpinTimes, Me.pGameStatus));
        (string text, MsgBoxType type, _) = Assert.Single(_bed.Box.Shown);
        Assert.Equal(("Network anomaly,please try again later!", MsgBoxType.MESSAGE_WORNING), (text, type));
        _bed.Box.CallClickConfirm();
        Assert.Equal(money, _bed.BackRecord().liMoney);
        Assert.True(_bed.Engine.Loop.QuitRequested);
    }

    [Fact]
    public void A_booking_stands_once_its_request_went_out_or_the_server_set_the_balance()
    {
        _bed.Linked();
        SlotLogicBed.TenGears(100L, index: 2);
        _bed.Inside(S_GameDefine.SPIN, 0);

        Assert.True(SendStartReq() > 0);
        Assert.Equal(30, _bed.Peer.NextMessage(SlotLogicBed.StartReqMsg).Read<TestStartReq>().iUnitBet);

        _bed.Inside(S_GameDefine.SPIN, 0);
        // Two spins of 30 were booked from 100: the first stands because its request went out, the
        // second is still open.
        Assert.Equal(40L, Me.iMoney);
        _bed.FromServer(S_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iMoney = 500 });

        // a later request of the same spin fails: nothing is given back twice, and the player is still told
        SlotLogicBed.Main.Close();
        Assert.True(SendStartReq() <= 0);
        // Returning the open booking now would give 530, because the server's 500 already replaced
        // the balance it was taken from.
        Assert.Equal(500L, Me.iMoney);
        Assert.Single(_bed.Box.Shown);
        Assert.True(_bed.Engine.Logged("spin request not sent", LogKind.Warning));
    }
}
