using System.Diagnostics;
using System.Net.Sockets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.Tests.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.net;
using Norva.Peers.slot;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.Peers;

// A client that sends and never reads against the real peers: the others are still answered at once, and the peer
// drops it once its send queue is full or one write waits too long.
public sealed class SlowClientTests
{
    private const int BadID = 7001;
    private const int GoodID = 7002;

    /// <summary>A client with a small receive buffer that never reads: what the peer sends piles up.</summary>
    private sealed class NonReader : IDisposable
    {
        private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096, NoDelay = true };

        public NonReader(GamePeer peer) => _socket.Connect(peer.Host, peer.Port);

        /// <summary>False once the peer has dropped the connection.</summary>
        public bool Send(int msgType, params object[] records)
        {
            try
            {
                _socket.Send(new DataPackDefault().Pack(PeerConnection.Message(msgType, records), false));
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>A client that reads: each answer to its link tests releases <paramref name="answered"/>.</summary>
    private static PeerClient GoodClient(GamePeer peer, SemaphoreSlim answered) => new(peer.Host, peer.Port, (type, _) =>
    {
        if (type == FactoryMessage.NETWORK_TEST_MSG)
        {
            answered.Release();
        }
    });

    private static AuthenReqDef Login(int id) => new() { iUserID = id, szUserToken = "tok-" + id };

    private static NetWorkTestDef LinkTest => new() { cType = NetWorkTestDef.TYPE_TEST };

    /// <summary>Link tests until the peer drops the client (at most 20 s); the good client's worst answer meanwhile and for a second after.</summary>
    private static TimeSpan Flood(NonReader bad, PeerClient good, SemaphoreSlim answered, out bool dropped)
    {
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        Task<bool> flood = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!bad.Send(FactoryMessage.NETWORK_TEST_MSG, LinkTest))
                {
                    return true;
                }
            }
            return false;
        });
        TimeSpan worst = TimeSpan.Zero;
        var after = Stopwatch.StartNew();
        while (!flood.IsCompleted || after.Elapsed < TimeSpan.FromSeconds(1))
        {
            if (!flood.IsCompleted)
            {
                after.Restart();
            }
            var watch = Stopwatch.StartNew();
            Assert.True(good.Send(FactoryMessage.NETWORK_TEST_MSG, LinkTest));
            Assert.True(answered.Wait(TimeSpan.FromSeconds(1)), "the good client waited more than a second");
            worst = watch.Elapsed > worst ? watch.Elapsed : worst;
            Thread.Sleep(20);
        }
        dropped = flood.Result;
        return worst;
    }

    public static TheoryData<string, string> Limits => new()
    {
        { "slot", "queue" },
        { "slot", "wait" },
        { "table", "queue" },
        { "table", "wait" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_client_that_never_reads_is_dropped_while_the_others_are_answered_within_a_second(string kind, string limit)
    {
        using var log = new LogCapture();
        using GamePeer peer = kind == "slot" ? SlotPeer.Start() : new TablePeer();
        // each case leaves only one of the two limits within reach
        peer.SendQueueBytes = limit == "queue" ? 256 * 1024 : 512 * 1024 * 1024;
        peer.SendTimeOut = TimeSpan.FromSeconds(limit == "queue" ? 60 : 2);
        foreach (int id in new[] { BadID, GoodID })
        {
            peer.AddAccount(new PeerAccount { UserID = id, Token = "tok-" + id, NickName = "p" + id });
        }
        using var answered = new SemaphoreSlim(0);
        using PeerClient good = GoodClient(peer, answered);
        using var bad = new NonReader(peer);
        // the table peer answers link tests before a login; the slot peer after one
        if (kind == "slot")
        {
            Assert.True(good.Send(FactoryMessage.AUTHEN_REQ_MSG, Login(GoodID)));
            Assert.True(bad.Send(FactoryMessage.AUTHEN_REQ_MSG, Login(BadID)));
        }

        TimeSpan worst = Flood(bad, good, answered, out bool dropped);

        Assert.True(dropped, "the client that does not read was never dropped");
        Assert.True(worst < TimeSpan.FromSeconds(1), worst.ToString());
        Assert.Contains(log.Messages, l => l.Contains("dropped client", StringComparison.Ordinal)
            && l.Contains(limit == "queue" ? "wait to be sent" : "a send waited more than 2 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_dropped_in_a_game_leaves_it_and_the_table_and_the_peers_own_player_are_freed()
    {
        using var e = StepEngine.Create();
        using var peer = new EightBallPeer(e.Clock) { HouseOpponent = true, SendQueueBytes = 64 * 1024 };
        peer.AddAccount(new PeerAccount { UserID = BadID, Token = "tok-" + BadID, NickName = "slow", Money = 50_000 });
        using var answered = new SemaphoreSlim(0);
        using PeerClient good = GoodClient(peer, answered);
        using var bad = new NonReader(peer);
        bad.Send(FactoryMessage.AUTHEN_REQ_MSG, Login(BadID));
        bad.Send(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef { cTableNumExtra = -1 });
        bad.Send(AG_FactoryMessage.GAME_READY_REQ_MSG, new GamePlayerReadyReqDef());
        Assert.True(e.StepUntilReal(() => peer.Locked(() => peer.Rooms.Any(r => r.Playing))), "the game did not start");
        BilliardsHousePlayer house = peer.Locked(() => peer.HousePlayers.Single());

        Flood(bad, good, answered, out bool dropped);

        Assert.True(dropped);
        Assert.True(e.StepUntilReal(() => house.Gone && peer.Locked(() => peer.Rooms.Count == 0 && peer.Player(BadID) == null)),
            "rooms " + peer.Locked(() => peer.Rooms.Count) + ", the peer's player gone " + house.Gone);
    }
}
