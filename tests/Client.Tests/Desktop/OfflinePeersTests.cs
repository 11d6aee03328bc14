/*
 * Starts the desktop application headless on a profile written for the test and checks which
 * offline peers it brings up for a game number, on which ports and with which account. Each test
 * picks ports first, writes them into the profile, creates the application from it, then reads its
 * Offline object or logs in over the socket as the profile's player. The peers live as long as the
 * application, so checks against them stand inside its using scope. The text the application
 * writes to the output is checked too.
 */
using System.Net;
using System.Net.Sockets;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Desktop;
using Norva.Peers.sample;
using Norva.Peers.slot;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.Desktop;

/// <summary>The desktop's offline peers: a slot game whose servers are on this machine plays against the slot peer.</summary>
public sealed class OfflinePeersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case writes its profile
    /// into a folder object of its own, and Dispose ends it after the case.
    /// </summary>
    private readonly TempBaseFolder _base = new();

    public void Dispose()
    {
        _base.Dispose();
    }

    /// <summary>A profile of the game on the port, whose writable folder holds a server profile naming the API port.</summary>
    private string Profile(int game, int port, int apiPort)
    {
        string writable = Path.Combine(_base.Root, "cache");
        _base.Write("cache/norva_server.conf", "[release]\nhttp_url = http://127.0.0.1:" + apiPort + "/api\n");
        return _base.Write("profile.json", "{ \"game\": " + game + ", \"player\": { \"id\": 9, \"token\": \"tok9\", \"balance\": 777 },"
            + " \"server\": { \"ip\": \"127.0.0.1\", \"port\": " + port + " }, \"resourceUrls\": [], \"hostFolders\": { \"writable\": \"" + writable + "\" } }");
    }

    /// <summary>
    /// The first writer takes the "offline:" and "start profile:" lines the tests search; what goes
    /// to the second is dropped.
    /// </summary>
    private static DesktopApp Create(string profile, StringWriter output) =>
        DesktopApp.Create(new DesktopOptions { Headless = true, Profile = profile, StartEntry = false, SendStart = false }, output, TextWriter.Null);

    /// <summary>
    /// The port is read before the using disposes the probe, so the caller gets a number whose peer
    /// has already stopped and the application can listen there itself.
    /// </summary>
    private static int FreePair()
    {
        using SlotPeer probe = SlotPeer.Start();
        return probe.Port;
    }

    [Fact]
    public void A_slot_game_on_this_machine_gets_the_slot_peer_and_the_platform_api_for_the_run()
    {
        int port = FreePair();
        int api = LoopbackPorts.Refusing();
        var output = new StringWriter();
        // The braces end the application before the last check, which needs its ports closed.
        using (DesktopApp app = Create(Profile(80, port, api), output))
        {
            SlotPeer peer = app.Offline.Slot;
            // The second port follows the first: a profile with port 5000 gives a peer on 5000 and
            // 5001.
            Assert.Equal((port, port + 1, "http://127.0.0.1:" + api + "/api"), (peer.Port, peer.SecondPort, peer.Http.Url));
            using var bot = new TableBot(port, 9, "tok9");
            Assert.Equal(0, bot.Login().cError);
            // 777 is the balance written by Profile, so the peer plays with the profile's account
            // and not with one of its own.
            Assert.Equal(777, bot.Next<Norva.Client.slot.slotbase.ClientPlayerInfoDef>(Norva.Client.slot.slotbase.S_FactoryMessage.GAME_PLAYER_INFO_MSG).iMoney);
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, api);
            Assert.Contains("offline: slot peer on ports " + port + " and " + (port + 1), output.ToString());
        }

        // the run's end frees the ports
        using var after = new TcpClient();
        // A refused connection is the proof here; a listener left over from the run would accept
        // it and no exception would come.
        Assert.Throws<SocketException>(() => after.Connect(IPAddress.Loopback, port));
    }

    [Theory]
    [InlineData(77, typeof(OrchalunePeer))]
    [InlineData(80, typeof(VorkanPeer))]
    [InlineData(89, typeof(FizzlewickPeer))]
    public void Each_slot_game_plays_against_its_own_game_peer(int game, Type peer)
    {
        var output = new StringWriter();
        using DesktopApp app = Create(Profile(game, FreePair(), LoopbackPorts.Refusing()), output);
        // The exact type is compared, so a base or derived peer class does not pass.
        Assert.Equal(peer, app.Offline.Slot.GetType());
        Assert.Equal(game, app.Offline.Slot.GameID);
    }

    [Theory]
    [InlineData(33)]
    [InlineData(37)]
    public void A_billiards_start_gets_each_billiards_games_peer_on_a_table_port_of_its_own(int game)
    {
        int port = FreePortProfile.FreePair();
        var output = new StringWriter();
        using DesktopApp app = Create(Profile(game, port, LoopbackPorts.Refusing()), output);
        Assert.NotNull(app.Offline.LobbyApi);
        Assert.Equal((port, port + 1), (app.Offline.EightBall.Port, app.Offline.Snooker.Port));
        // Both ports are tried whichever game the profile names: with 33 or 37 alike, the login on
        // the first port answers 33 and the one on the next answers 37.
        foreach (var (peerPort, id) in new[] { (port, 33), (port + 1, 37) })
        {
            using var bot = new TableBot(peerPort, 9, "tok9");
            AuthenResDef login = bot.Login();
            Assert.Equal((0, id), (login.cError, login.iGameID));
        }
        Assert.True(app.Offline.Snooker.HouseOpponent);
        Assert.Contains("offline: snooker peer on port " + (port + 1), output.ToString());
    }

    [Fact]
    public void A_running_server_or_another_game_gets_no_peer()
    {
        // Port 0 lets the system pick a free port, so the number can be read only after Start. The
        // listener stays open to the end of the test and plays the running server.
        using var running = new TcpListener(IPAddress.Loopback, 0);
        running.Start();
        int port = ((IPEndPoint)running.LocalEndpoint).Port;
        var output = new StringWriter();
        using (DesktopApp app = Create(Profile(80, port, LoopbackPorts.Refusing()), output))
        {
            Assert.Null(app.Offline.Slot);
            Assert.Contains("is in use", output.ToString());
        }
        // Here the port is free, so it is the game number 75 that leaves the slot peer out.
        using (DesktopApp app = Create(Profile(75, FreePair(), LoopbackPorts.Refusing()), output))
        {
            Assert.Null(app.Offline.Slot);
        }
    }

    [Fact]
    public void The_template_application_gets_its_platform_api_and_its_game_peer_whose_rooms_name_the_profiles_server()
    {
        int port = FreePair();
        int api = LoopbackPorts.Refusing();
        var output = new StringWriter();
        using DesktopApp app = DesktopApp.Create(new DesktopOptions { Headless = true, Profile = Profile(80, port, api), Sample = true, StartEntry = false, SendStart = false },
            output, TextWriter.Null);
        SamplePeer peer = app.Offline.Sample;
        Assert.Equal((port, port + 1, "http://127.0.0.1:" + api + "/api"), (peer.Port, peer.SecondPort, app.Offline.LobbyApi.Url));
        Assert.Contains("start profile: game " + OfflinePeers.TEMPLATE_APP, output.ToString());
        // Distinct keeps the order of first appearance, so the rooms must come in the order of
        // LobbyGames as well as cover it.
        Assert.Equal(SampleApiData.LobbyGames, app.Offline.SampleApi.Rooms.Servers.Select(s => s.iGameID).Distinct());
        Assert.All(app.Offline.SampleApi.Rooms.Servers, s => Assert.Equal((0x0100007F, port), (s.iServerIP, s.iServerPort)));
        // the profile's token opens nothing: a game login needs a session the platform API handed out
        using var bot = new TableBot(port, 9, "tok9");
        Assert.Equal(Norva.Peers.net.GamePeer.ERROR_BAD_LOGIN, bot.Login().cError);
    }
}
