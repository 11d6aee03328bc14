using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Client.slot.slotbase;
using Norva.Peers.slot;

namespace Norva.Desktop;

/// <summary>
/// The protocol peers of an offline run: when the start profile names a game server on this machine where nothing
/// listens, the game's peer takes its ports, with the player of the profile as its account, and serves the platform
/// API at the server profile's address when that is on this machine and free too. So far the slot games have a peer, with the treasure-dig event and its HTTP service.
/// </summary>
public sealed class OfflinePeers : IDisposable
{
    private static readonly int[] SlotGames =
    {
        (int)GameDefine.GAMEID.ORCHALUNE, (int)GameDefine.GAMEID.VORKAN, (int)GameDefine.GAMEID.FIZZLEWICK,
    };

    private OfflinePeers()
    {
    }

    /// <summary>The slot peer when one was started.</summary>
    public SlotPeer Slot { get; private set; }

    /// <summary>Starts what the profile's game needs; <paramref name="serverConf"/> is the server profile the client will read.</summary>
    public static OfflinePeers Start(NorvaUserLoginDataDef record, string serverConf, TextWriter output)
    {
        var peers = new OfflinePeers();
        string ip = Tools.GetStrIP(record.iServerIP);
        // the peers listen on 127.0.0.1 only
        if (Array.IndexOf(SlotGames, record.iGameID) < 0 || ip != "127.0.0.1")
        {
            return peers;
        }
        try
        {
            peers.Slot = new SlotPeer(port: record.iServerPort);
        }
        catch (SocketException)
        {
            output.WriteLine("game server " + ip + ":" + record.iServerPort + " is in use: the client plays against what listens there");
            return peers;
        }
        peers.Slot.GameID = record.iGameID;
        peers.Slot.AddAccount(new PeerAccount
        {
            UserID = record.iUserID,
            Token = record.szUserToken,
            NickName = record.szNickName,
            ShowUrl = record.szHeadUrl,
            Money = record.liMoney,
            YBNum = record.liYBNum,
            Exp = record.fNowExp,
            ShowID = record.iShowID,
            Sex = record.iSexType,
            Vip = record.iVipType,
        });
        output.WriteLine("offline: slot peer on ports " + peers.Slot.Port + " and " + peers.Slot.SecondPort);
        if (Uri.TryCreate(PlatformApiUrl(serverConf), UriKind.Absolute, out Uri api) && api.Scheme == Uri.UriSchemeHttp && api.Host == "127.0.0.1")
        {
            try
            {
                peers.Slot.StartHttp(api.Port);
                output.WriteLine("offline: platform API on " + peers.Slot.Http.Url);
            }
            catch (SocketException)
            {
                output.WriteLine("platform API " + api + " is in use: the client asks what listens there");
            }
        }
        peers.Slot.StartEvent();
        if (Uri.TryCreate(EventUrl(), UriKind.Absolute, out Uri act) && act.Scheme == Uri.UriSchemeHttp && act.Host == "127.0.0.1")
        {
            try
            {
                peers.Slot.Event.StartHttp(act.Port);
                output.WriteLine("offline: treasure-dig event service on " + peers.Slot.Event.Http.Url);
            }
            catch (SocketException)
            {
                output.WriteLine("event service " + act + " is in use: the client asks what listens there");
            }
        }
        return peers;
    }

    /// <summary>The event address the client will take: the built-in slot server profile's, in the agent's section.</summary>
    private static string EventUrl()
    {
        string path = VOV_CommMethod.VovAssets_FilePathCombine(Slot_Base_CocosProfiles.SLOT_SERVER_FILE);
        if (!File.Exists(path))
        {
            return null;
        }
        var conf = new ConfFileReader();
        conf.LoadStr(File.ReadAllText(path));
        string section = AgentProfiles.GetUseSection();
        return conf.GetString(string.IsNullOrEmpty(section) ? null : section, Slot_Base_CocosProfiles.ACTIVE_URL_KEY, "");
    }

    /// <summary>The address the client will take from the server profile: its "http_url" in the agent's section.</summary>
    private static string PlatformApiUrl(string serverConf)
    {
        if (serverConf == null)
        {
            return null;
        }
        AgentProfiles.LoadAssetConfig("");
        var conf = new ConfFileReader();
        conf.LoadStr(serverConf);
        string section = AgentProfiles.GetUseSection();
        return conf.GetString(string.IsNullOrEmpty(section) ? null : section, "http_url", "");
    }

    public void Dispose()
    {
        Slot?.Dispose();
        Slot = null;
    }
}
