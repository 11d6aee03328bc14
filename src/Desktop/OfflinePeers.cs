using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Client.slot.slotbase;
using Norva.Peers.net;
using Norva.Peers.sample;
using Norva.Peers.slot;
using Norva.Peers.table;

namespace Norva.Desktop;

/// <summary>
/// The protocol peers of an offline run: when the start profile names a game server on this machine where nothing
/// listens, the game's peer takes its ports, with the player of the profile as its account, and serves the platform
/// API at the server profile's address when that is on this machine and free too. The slot games have a peer with the treasure-dig event and
/// its HTTP service; a billiards game (33, 37) gets the platform API with the lobby's rooms and statistics, its packs served at the
/// profile's resource address, and every billiards game's peer on a port of its own, each seating a player of its own beside the person.
/// The template application (<see cref="TEMPLATE_APP"/>) gets the platform API of its login and lobby and its game peer.
/// </summary>
public sealed class OfflinePeers : IDisposable
{
    /// <summary>The offline Vorkan peer's seed: its second spin cascades into a big win and its fourth gives free games.</summary>
    public const int VORKAN_SEED = 183;

    /// <summary>The offline Fizzlewick peer's seed: its first three spins cascade, the fourth gives free games, whose spins bring bombs.</summary>
    public const int FIZZLEWICK_SEED = 146;

    /// <summary>The offline Orchalune peer's seed: its fifth spin brings a needle bag and its eighth three scatters.</summary>
    public const int ORCHALUNE_SEED = 44;

    /// <summary>
    /// A slot game played offline: its id, its game peer on the profile's port with a seed (a slot peer without a
    /// game where the game has none yet), the seed it plays by default, and its packs served (none: the game reads
    /// its own).
    /// </summary>
    private sealed record SlotGame(int GameID, Func<int, int, SlotPeer> Peer, int Seed, SlotGamePacks Packs);

    private static readonly SlotGame[] SlotGames =
    {
        new((int)GameDefine.GAMEID.ORCHALUNE, (seed, port) => new OrchalunePeer(seed: seed, port: port), ORCHALUNE_SEED, SlotResources.Orchalune),
        new((int)GameDefine.GAMEID.VORKAN, (seed, port) => new VorkanPeer(seed: seed, port: port), VORKAN_SEED, SlotResources.Vorkan),
        new((int)GameDefine.GAMEID.FIZZLEWICK, (seed, port) => new FizzlewickPeer(seed: seed, port: port), FIZZLEWICK_SEED, SlotResources.Fizzlewick),
        new((int)GameDefine.GAMEID.TARNQUILL, (_, port) => DesktopTarnquill(port), 0, SlotResources.Tarnquill),
    };

    private static TarnquillPeer DesktopTarnquill(int port)
    {
        var peer = new TarnquillPeer(port: port);
        peer.Rules.DrawBoards = TarnquillPeer.DesktopBoards;
        // the island is forged with the hammers the player starts with: raiders in the news take coins, not hammers
        peer.Rules.NewsStealsHammers = false;
        return peer;
    }

    // the billiards games' peers by game id, each on the profile's game port plus its offset, where the lobby's rooms of the game point
    private static readonly Dictionary<int, (int PortOffset, Func<int, int, BilliardsPeer> Create)> BilliardsGames = new()
    {
        [EightBallPeer.GAME_ID] = (0, (port, seed) => new EightBallPeer(port: port, seed: seed)),
        [SnookerPeer.GAME_ID] = (1, (port, seed) => new SnookerPeer(port: port, seed: seed)),
    };

    /// <summary>The template application's key: the package's own lobby game id, as the agent profile names it.</summary>
    public const int TEMPLATE_APP = 999;

    /// <summary>The setting that holds the password of the template application's offline account (the profile's player).</summary>
    public const string SAMPLE_PASSWORD_SETTING = "NORVA_SAMPLE_PASSWORD";

    public const string DEFAULT_SAMPLE_PASSWORD = "norva-desktop";

    /// <summary>What an offline run starts for what is not a slot game: a billiards game its lobby and tables, the template application its platform API and game peer.</summary>
    private static readonly Dictionary<int, Action<OfflinePeers, Run>> OwnStarts = new()
    {
        [EightBallPeer.GAME_ID] = (peers, run) => peers.StartBilliards(run),
        [SnookerPeer.GAME_ID] = (peers, run) => peers.StartBilliards(run),
        [TEMPLATE_APP] = (peers, run) => peers.StartSample(run),
    };

    /// <summary>What a start is given: the start record and the server profile the client reads, the table seed, the output.</summary>
    private sealed record Run(NorvaUserLoginDataDef Record, string ServerConf, TextWriter Output, int TableSeed);

    /// <summary>The eight-ball games after which the billiards lobby opens snooker.</summary>
    public const int SNOOKER_OPENS_AFTER = 2;

    /// <summary>The offline billiards peers' seed unless the command line names another.</summary>
    public const int TABLE_SEED = 1;

    private OfflinePeers()
    {
    }

    /// <summary>The slot peer when one was started.</summary>
    public SlotPeer Slot { get; private set; }

    /// <summary>The billiards lobby's platform API when one was started.</summary>
    public PlatformApiPeer LobbyApi { get; private set; }

    private readonly Dictionary<int, BilliardsPeer> _tables = new();

    /// <summary>The billiards table peers that were started, by game id.</summary>
    public IReadOnlyDictionary<int, BilliardsPeer> Tables => _tables;

    /// <summary>The eight-ball table peer when one was started.</summary>
    public EightBallPeer EightBall => _tables.GetValueOrDefault(EightBallPeer.GAME_ID) as EightBallPeer;

    /// <summary>The snooker table peer when one was started.</summary>
    public SnookerPeer Snooker => _tables.GetValueOrDefault(SnookerPeer.GAME_ID) as SnookerPeer;

    /// <summary>The template application's game peer when one was started.</summary>
    public SamplePeer Sample { get; private set; }

    /// <summary>What the template application's platform API answers, when it was started (read it under the API's gate).</summary>
    public SampleApiData SampleApi { get; private set; }

    /// <summary>The game's packs' resource server (billiards, a slot game) when one was started.</summary>
    public ResourcePeer Resources { get; private set; }

    /// <summary>Some peer was started: the client's servers are on this machine.</summary>
    public bool Serving => Slot != null || LobbyApi != null || _tables.Count > 0 || Sample != null || Resources != null;

    private readonly object _gate = new();

    /// <summary>Starts what the profile's game needs; <paramref name="serverConf"/> is the server profile the client will read.</summary>
    /// <param name="slotSeed">The slot peer's seed; null: the game's own.</param>
    public static OfflinePeers Start(NorvaUserLoginDataDef record, string serverConf, TextWriter output, int? slotSeed = null, string slotServerConf = null,
        int tableSeed = TABLE_SEED)
    {
        var peers = new OfflinePeers();
        string ip = Tools.GetStrIP(record.iServerIP);
        if (OwnStarts.TryGetValue(record.iGameID, out Action<OfflinePeers, Run> start))
        {
            start(peers, new Run(record, serverConf, output, tableSeed));
            return peers;
        }
        SlotGame game = Array.Find(SlotGames, g => g.GameID == record.iGameID);
        // the peers listen on 127.0.0.1 only
        if (game == null || ip != "127.0.0.1")
        {
            return peers;
        }
        try
        {
            peers.Slot = game.Peer(slotSeed ?? game.Seed, record.iServerPort);
        }
        catch (SocketException)
        {
            output.WriteLine("game server " + ip + ":" + record.iServerPort + " is in use: the client plays against what listens there");
            return peers;
        }
        peers.Slot.GameID = record.iGameID;
        peers.Slot.AddAccount(Account(record));
        output.WriteLine("offline: slot peer on ports " + peers.Slot.Port + " and " + peers.Slot.SecondPort);
        if (LoopbackPort(ServerConfValue(serverConf, "http_url"), out int apiPort))
        {
            try
            {
                peers.Slot.StartHttp(apiPort);
                output.WriteLine("offline: platform API on " + peers.Slot.Http.Url);
            }
            catch (SocketException)
            {
                output.WriteLine("platform API port " + apiPort + " is in use: the client asks what listens there");
            }
        }
        peers.Slot.StartEvent();
        if (Uri.TryCreate(EventUrl(slotServerConf), UriKind.Absolute, out Uri act) && act.Scheme == Uri.UriSchemeHttp && act.Host == "127.0.0.1")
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
        if (game.Packs != null)
        {
            peers.ServePacks(serverConf, game.Packs.Game, (packs, site) => SlotResources.Build(game.Packs, packs, site, AppDelegate.DOWNLOAD_DIRECTORY), output);
        }
        return peers;
    }

    /// <summary>The event address the client will take from the slot server profile it reads (null: the built-in one), in the agent's section.</summary>
    private static string EventUrl(string slotServerConf)
    {
        if (slotServerConf == null)
        {
            string path = VOV_CommMethod.VovAssets_FilePathCombine(Slot_Base_CocosProfiles.SLOT_SERVER_FILE);
            if (!File.Exists(path))
            {
                return null;
            }
            slotServerConf = File.ReadAllText(path);
        }
        var conf = new ConfFileReader();
        conf.LoadStr(slotServerConf);
        string section = AgentProfiles.GetUseSection();
        return conf.GetString(string.IsNullOrEmpty(section) ? null : section, Slot_Base_CocosProfiles.ACTIVE_URL_KEY, "");
    }

    /// <summary>
    /// The lobby's platform API with the player of the profile as its account, and the billiards packs, built from the
    /// content beside the client, at the resource address; each only where its address is on this machine and free.
    /// Whichever billiards game the profile names, the lobby offers them all, so each game's peer takes its port.
    /// </summary>
    private void StartBilliards(Run run)
    {
        (NorvaUserLoginDataDef record, string serverConf, TextWriter output, int tableSeed) = (run.Record, run.ServerConf, run.Output, run.TableSeed);
        var ports = BilliardsGames.Select(g => (g.Key, (int)record.iServerPort + g.Value.PortOffset)).ToArray();
        if (LoopbackPort(ServerConfValue(serverConf, "http_url"), out int apiPort))
        {
            var account = Account(record);
            try
            {
                LobbyApi = new PlatformApiPeer(_gate, id => id == account.UserID ? account : null, apiPort);
                PlatformLobbyData lobby = PlatformLobbyData.Offline(ports);
                if (record.iGameID == SnookerPeer.GAME_ID)
                {
                    // the lobby opens snooker to a player with two eight-ball games: a device started for snooker has them
                    lobby.Statistics[account.UserID] = new List<OneUserGameInfoDef>
                    {
                        new() { iGameID = EightBallPeer.GAME_ID, iAllGameNum = SNOOKER_OPENS_AFTER, iWinNum = 1, szMaxWinMoney = "0" },
                    };
                }
                lobby.ServeOn(LobbyApi);
                output.WriteLine("offline: platform API on " + LobbyApi.Url);
            }
            catch (SocketException)
            {
                output.WriteLine("platform API port " + apiPort + " is in use: the client asks what listens there");
            }
        }
        ServePacks(serverConf, "billiards", (packs, site) => BilliardsResources.Build(Path.Combine(packs, "billiards"), site, AppDelegate.DOWNLOAD_DIRECTORY), output);
        if (LobbyApi == null)
        {
            return;
        }
        // the lobby's rooms name the tables' ports on this machine: each game's peer takes its own, with a player of
        // its own for anyone who sits down alone, so a frame can be played with nobody else
        foreach (var (game, port) in ports)
        {
            try
            {
                BilliardsPeer peer = BilliardsGames[game].Create(port, tableSeed);
                peer.HouseOpponent = true;
                peer.AddAccount(Account(record));
                _tables[game] = peer;
                output.WriteLine("offline: " + peer.ServerName + " on port " + peer.Port + " with a player of its own (seed " + tableSeed + ")");
            }
            catch (SocketException)
            {
                output.WriteLine("table port " + port + " of game " + game + " is in use: the client plays against what listens there");
            }
        }
    }

    /// <summary>
    /// The template application's game peer on the profile's game server port and the one after it, and the platform
    /// API of its login and lobby, whose rooms name that server for every game of the lobby's list. Its account is the
    /// profile's player, with the password of <see cref="SAMPLE_PASSWORD_SETTING"/>; a guest login makes a new one.
    /// </summary>
    private void StartSample(Run run)
    {
        NorvaUserLoginDataDef record = run.Record;
        TextWriter output = run.Output;
        if (!ApiPort(run, out int apiPort))
        {
            return;
        }
        try
        {
            Sample = new SamplePeer(port: record.iServerPort);
            output.WriteLine("offline: template game peer on ports " + Sample.Port + " and " + Sample.SecondPort);
        }
        catch (SocketException)
        {
            output.WriteLine("game server port " + record.iServerPort + " or the next is in use: the client plays against what listens there");
        }
        string password = Environment.GetEnvironmentVariable(SAMPLE_PASSWORD_SETTING);
        var data = new SampleApiData { GuestMoney = record.liMoney };
        data.AddAccount(record.iUserID, record.szNickName, record.liMoney, string.IsNullOrEmpty(password) ? DEFAULT_SAMPLE_PASSWORD : password);
        data.AddRooms(record.iServerPort, SampleApiData.LobbyGames);
        if (Sample != null)
        {
            data.SessionStarted += Sample.AddAccount;
        }
        try
        {
            LobbyApi = new PlatformApiPeer(_gate, data.Session, apiPort);
            data.ServeOn(LobbyApi);
            SampleApi = data;
            output.WriteLine("offline: platform API on " + LobbyApi.Url);
        }
        catch (SocketException)
        {
            output.WriteLine("platform API port " + apiPort + " is in use: the client asks what listens there");
        }
    }

    /// <summary>The platform API's port when the server profile puts it on this machine.</summary>
    private static bool ApiPort(Run run, out int port) => LoopbackPort(ServerConfValue(run.ServerConf, "http_url"), out port);

    /// <summary>
    /// A game's packs, built from the shipped packs beside the client into a folder of the cache, served at the
    /// server profile's resource address when that is on this machine and free (the folder of the last start is kept
    /// while the shipped packs are the same).
    /// </summary>
    private void ServePacks(string serverConf, string game, Action<string, string> build, TextWriter output)
    {
        string packs = Path.Combine(AppPaths.InstallFolder, "Packs");
        if (!LoopbackPort(ServerConfValue(serverConf, "resource_url"), out int resPort) || !Directory.Exists(packs))
        {
            return;
        }
        string site = Path.Combine(AppPaths.TemporaryCachePath, "offline_" + game + "_site");
        try
        {
            BuiltSite.BuildUnlessCurrent(packs, site, build);
            Resources = new ResourcePeer(site, resPort);
            output.WriteLine("offline: " + game + " packs on " + Resources.BaseUrl);
        }
        catch (SocketException)
        {
            output.WriteLine("resource port " + resPort + " is in use: the client asks what listens there");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine(game + " packs could not be built: " + ex.Message);
        }
    }

    private static PeerAccount Account(NorvaUserLoginDataDef record) => new()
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
    };

    /// <summary>The port of an http address on 127.0.0.1; false for any other address.</summary>
    private static bool LoopbackPort(string url, out int port)
    {
        port = 0;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host != "127.0.0.1")
        {
            return false;
        }
        port = uri.Port;
        return true;
    }

    /// <summary>A value the client will take from the server profile: the key in the agent's section.</summary>
    private static string ServerConfValue(string serverConf, string key)
    {
        if (serverConf == null)
        {
            return null;
        }
        AgentProfiles.LoadAssetConfig("");
        var conf = new ConfFileReader();
        conf.LoadStr(serverConf);
        string section = AgentProfiles.GetUseSection();
        return conf.GetString(string.IsNullOrEmpty(section) ? null : section, key, "");
    }

    public void Dispose()
    {
        Slot?.Dispose();
        Slot = null;
        Sample?.Dispose();
        Sample = null;
        foreach (BilliardsPeer peer in _tables.Values)
        {
            peer.Dispose();
        }
        _tables.Clear();
        LobbyApi?.Dispose();
        LobbyApi = null;
        Resources?.Dispose();
        Resources = null;
    }
}
