/*
 * Sends the slot's charge and refresh requests through a real SocketDispatcher and compares what
 * the loopback peer receives. The constructor has to register the dispatcher under Key and connect
 * it first, because the send methods are given only the key and find their connection by it.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.slotbase;

// The slot common requests over a real socket transport to the loopback game-server peer.
public sealed class SlotSendMsgTests : IDisposable
{
    private const string Key = "slot-main";
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly GameServerPeer _peer = new();
    private readonly SocketDispatcher _socket;

    public SlotSendMsgTests()
    {
        _socket = new SocketDispatcher(Key, new AesDecDefault(), new DataPackDefault(), new LogicDataPack());
        DispatcherUtil.RegisterDispatcher(Key, _socket);
        Assert.True(_socket.Connect(_peer.Host, (uint)_peer.Port, null, false));
    }

    public void Dispose()
    {
        _socket.Close();
        _peer.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Charge_and_refresh_requests_carry_their_type_behind_the_stamped_header()
    {
        S_GameSendMsg.SendClientPlayerChargeReq(0, Key);
        S_GameSendMsg.SendRefreshUserInfoReq(2, Key);

        GameMessage charge = _peer.NextMessage(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG);
        // Numbers are little-endian: 0x17, 0xE0 is type 0xE017. The last four bytes hold the
        // argument, 0 here and 2 in the refresh request.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x17, 0xE0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, charge.Bytes);
        GameMessage refresh = _peer.NextMessage(S_FactoryMessage.GAME_REFRESH_USERINFO);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x18, 0xE0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0 }, refresh.Bytes);

        S_GameSendMsg.SendClientPlayerChargeReq(-7, Key);
        Assert.Equal(-7, _peer.NextMessage(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG).Read<ClientPlayerChargeReqDef>().iBuff);
    }

    [Fact]
    public void A_key_without_a_connection_sends_nothing()
    {
        S_GameSendMsg.SendRefreshUserInfoReq(2, "no-such-key");
        S_GameSendMsg.SendClientPlayerChargeReq(0, Key);

        // The charge, sent last, works as a fence: once it is here, a refresh sent earlier on this
        // socket would have arrived too, so the zero count needs no waiting time.
        _peer.NextMessage(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG);
        Assert.Equal(0, _peer.Count(S_FactoryMessage.GAME_REFRESH_USERINFO));
    }
}
