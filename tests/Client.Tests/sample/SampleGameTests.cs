/*
 * Drives the portrait game and its second connection. One test runs the application in a SampleBed
 * against SampleServers: guest login, lobby, a room, the game, and back to the lobby through the
 * exit box. The other loads no scenes; it calls a GameOtherLogicCommand directly over an echo
 * server and moves the engine's clock by hand, so that its ticks come at chosen times. Both lean
 * on GDUtil's static state, whose globalParams hold the keys that name the two connections.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.sample;

/// <summary>The template application's portrait game on the game peer's two ports, from the lobby and back.</summary>
public sealed class SampleGameTests
{
    [Fact]
    public void A_room_enters_the_portrait_game_on_both_ports_and_the_exit_asks_then_turns_the_screen_back_before_the_lobby()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        RoomItemInfo room = GlobeData.GetInstance().FindAllRoomInfo(11, 4)[1];
        InsideMsgUtil.SendInsideMsg(GameDefine.PLAY_GAME, room);
        bed.InGame();

        Assert.Equal(1, PlatformAPI.GetScreenOrientation());
        Assert.Equal("SERVER_ID:" + room.pHttpServerInfo.iServerID, SampleBed.Game.gamePanel.textGame.Value);
        Assert.Equal(SampleBed.Game.gamePanel.textGame.Transform.LocalPosition + new System.Numerics.Vector3(0, -100, 0), SampleBed.Game.gamePanel.btnExit.Transform.LocalPosition);
        FactoryGlobalParams globals = GDUtil.globalParams;
        Assert.Equal(("127.0.0.1:" + servers.Game.Port, "127.0.0.1:" + servers.Game.SecondPort), (globals.m_strMainKey, globals.m_strAllKey));
        // logged in on both, and the second port kept alive from its first tick
        Assert.True(bed.Until(() => servers.Game.Locked(() => servers.Game.Logins(false) == 1 && servers.Game.Logins(true) == 1 && servers.Game.KeepAlives(true) >= 1)), bed.Why());
        // This entry is logged at error level and the test needs it, as the sign that the login
        // reply on the second port reached the command. The last assertion therefore looks for
        // exceptions only; a demand for no errors would fail here.
        Assert.True(bed.Until(() => bed.Engine.Logged("GameOtherLogicCommand HandleNetMsg,msgType=" + FactoryMessage.AUTHEN_RES_MSG, LogKind.Error)), bed.Why());
        // the player node came with the lobby's
        Assert.Equal(GDUtil.GetPlay<FactoryPlayerNode>(nameof(GameDefine.GameScene.SampleLobby)).iUserID, GDUtil.myPlay.iUserID);

        // a lost main link is told, and the player stays
        InsideMsgUtil.SendInsideMsg(SocketStatusInfo.SOCKET_NOT_LINK, null);
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING));
        Assert.Equal("Network anomaly,please try again later!", SampleBed.Box.m_strMsg);
        SampleBed.Box.confirmBtn.OnClick.Invoke();
        bed.Engine.StepFor(0.5);
        Assert.Equal(nameof(GameDefine.GameScene.SampleGame), bed.Scene);

        SampleBed.Game.gamePanel.btnExit.OnClick.Invoke();
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_ASK));
        Assert.Equal("Hi, my dear friend! Really don't want to play another game?", SampleBed.Box.m_strMsg);
        SampleBed.Box.cancelBtn.OnClick.Invoke();
        bed.Engine.StepFor(0.5);
        Assert.Equal(nameof(GameDefine.GameScene.SampleGame), bed.Scene);

        // -1 is neither orientation the test expects, so a lobby load that never reaches the
        // handler fails the final check for 0. Reading inside SceneLoaded takes the value at the
        // moment of the load; a reading after InLobby would also accept a turn that came too late.
        int orientationAtLobby = -1;
        bed.Engine.Loop.Scenes.SceneLoaded += s =>
        {
            if (s.Name == nameof(GameDefine.GameScene.SampleLobby))
            {
                orientationAtLobby = PlatformAPI.GetScreenOrientation();
            }
        };
        SampleBed.Game.gamePanel.btnExit.OnClick.Invoke();
        SampleBed.Box.confirmBtn.OnClick.Invoke();
        bed.InLobby();
        Assert.Equal(0, orientationAtLobby);
        Assert.Empty(bed.Engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void The_second_socket_keeps_alive_on_its_first_tick_and_again_after_21_whole_seconds_not_20()
    {
        using var engine = StepEngine.Create();
        GDUtil.init(typeof(GM_PlayerNode), typeof(GM_TableItem), typeof(GM_GlobalParams));
        GDUtil.globalParams.SetGameInfo("127.0.0.1", 8080, "127.0.0.1", 8080);
        Assert.Equal("127.0.0.1:8081", GDUtil.globalParams.m_strAllKey);
        var server = new EchoVirtualServer();
        var dispatcher = new SingleDispatcher(server);
        // Registered under the second key before the link message, so that what the command sends
        // lands in server.Requests. SetGameInfo turned port 8080 into the key's 8081, so the key
        // is taken from globalParams rather than built from the port given.
        DispatcherUtil.RegisterDispatcher(GDUtil.globalParams.m_strAllKey, dispatcher);
        var command = new GameOtherLogicCommand();
        int KeepAlives() => server.Requests.Count(r => r.Type == FactoryMessage.KEEP_ALIVE_MSG);

        engine.Clock.SetUtc(new DateTime(2024, 5, 6, 12, 0, 0, DateTimeKind.Utc));
        command.UpdateFiftyMs();
        Assert.Equal(0, KeepAlives());
        command.HandleInsideMsg(SocketStatusInfo.SOCKET_LINK_SUCCESS, null);
        Assert.Contains(server.Requests, r => r.Type == FactoryMessage.AUTHEN_REQ_MSG);
        command.UpdateFiftyMs();
        Assert.Equal(1, KeepAlives());
        // The first message went out at 12:00:00. At 20.5 s only 20 whole seconds have passed and
        // nothing is sent; another 0.5 s makes 21 and the second message follows.
        engine.Clock.Advance(20.5);
        command.UpdateFiftyMs();
        Assert.Equal(1, KeepAlives());
        engine.Clock.Advance(0.5);
        command.UpdateFiftyMs();
        Assert.Equal(2, KeepAlives());

        command.HandleInsideMsg(SocketStatusInfo.SOCKET_CLOSE, null);
        // A minute is far past the 21 seconds, so an unchanged count shows that the close stopped
        // the sending, not that the tick came too early.
        engine.Clock.Advance(60);
        command.UpdateFiftyMs();
        Assert.Equal(2, KeepAlives());
    }
}
