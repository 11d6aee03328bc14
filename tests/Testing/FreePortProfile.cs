using System.Net;
using System.Net.Sockets;
using Norva.Desktop;

namespace Norva.Testing;

/// <summary>
/// The desktop's default start profile moved onto free loopback ports: another desktop on this machine may hold the
/// default ones (8800 packs, 8801 platform API, 8802 game server and 8803 the next game port, 8804 the slot event's
/// service), and the desktop then talks to it instead. The moved server profiles are the shipped ones with only their
/// ports changed.
/// </summary>
public sealed class FreePortProfile
{
    /// <summary>The profile file to hand the desktop.</summary>
    public readonly string Path;

    /// <summary>The cache folder the profile names, which holds the moved server profile.</summary>
    public readonly string Writable;

    public readonly int ResourcePort;
    public readonly int ApiPort;
    public readonly int GamePort;
    public readonly int EventPort;

    /// <param name="gamePort">The game server's port (0: a free one with a free one after it, as a slot game's second port and snooker's table take).</param>
    public FreePortProfile(TempBaseFolder folder, int gamePort = 0)
    {
        GamePort = gamePort > 0 ? gamePort : FreePair();
        ResourcePort = FreePort();
        ApiPort = FreePort();
        Writable = System.IO.Path.Combine(folder.Root, "cache");
        string server = File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "norva_server.conf"))
            .Replace("127.0.0.1:8800", "127.0.0.1:" + ResourcePort).Replace("127.0.0.1:8801", "127.0.0.1:" + ApiPort);
        folder.Write("cache/norva_server.conf", server);
        EventPort = FreePort();
        const string slotServer = "slot_common_res/slot_server.conf";
        folder.Write("cache/" + slotServer, File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets", slotServer))
            .Replace("127.0.0.1:8804", "127.0.0.1:" + EventPort));
        // the server profile in the cache replaces the built-in one; the profile's own resource list would overwrite it
        string profile = File.ReadAllText(StartProfile.DefaultPath)
            .Replace("\"port\": 8802", "\"port\": " + GamePort).Replace("\"port2\": 8802", "\"port2\": " + GamePort)
            .Replace("\"resourceUrls\": [\"http://127.0.0.1:8800/\"]", "\"resourceUrls\": []")
            .Replace("\"hostFolders\": { \"resources\": \"\", \"writable\": \"\" }", "\"hostFolders\": { \"resources\": \"\", \"writable\": \"" + Writable + "\" }");
        Path = folder.Write("profile.json", profile);
    }

    /// <summary>A port nothing listens on right now, and nothing on the next one either.</summary>
    public static int FreePair()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var next = new TcpListener(IPAddress.Loopback, port + 1);
            try
            {
                next.Start();
                return port;
            }
            catch (SocketException) when (attempt < 50)
            {
            }
            finally
            {
                next.Stop();
            }
        }
    }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
