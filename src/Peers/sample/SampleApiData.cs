using System.Security.Cryptography;
using System.Text;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.sample;

/// <summary>
/// What the platform API tells the template application: the game configuration (3), the app start (1) and the
/// version check (2), a guest login (152) or an account login (88), each taken before any login, then the player's
/// profile (153), the rooms and game servers (8) and the proxies (23). A login hands out a new session token, which
/// the game peer learns through <see cref="SessionStarted"/>. Read and changed under the peer's gate.
/// </summary>
public sealed class SampleApiData
{
    /// <summary>The games of the template lobby's list (the built-in game profile lists the same ones).</summary>
    public static readonly int[] LobbyGames = { 10, 11, 12, 15 };

    /// <summary>Ids of the guests the API makes count up from here.</summary>
    public const int FIRST_GUEST_ID = 20001;

    public const string BAD_PASSWORD_TEXT = "The account ID or the password is wrong.";

    public const string BAD_REQUEST_TEXT = "Bad request.";

    private readonly Dictionary<int, Account> _accounts = new();
    private readonly IClock _clock;
    private int _nextGuest = FIRST_GUEST_ID;

    public SampleApiData(IClock clock = null)
    {
        _clock = clock ?? new SystemClock();
    }

    /// <summary>One account: its credentials and its session (null before its first login).</summary>
    private sealed class Account
    {
        public int UserID;
        public string NickName = "";
        public long Money;
        public string GuestCode = "";

        /// <summary>MD5 of the password as 32 lower-case hex digits; null: no password login.</summary>
        public string PasswordMd5;

        public PeerAccount Session;
    }

    /// <summary>The configuration request's answer.</summary>
    public GameConfResDef Config { get; set; } = new()
    {
        szVipInfullNumConf = "10000,50000,1000000,5000000",
        iTestNetWorkTime = 0,
        iMaxKickCount = 3,
    };

    /// <summary>The version check's answer: the current and the lowest usable version, the level, and the update texts.</summary>
    public string NowVersion { get; set; } = "1.01";

    public string LastVersion { get; set; } = "1.01";

    public int UpdateLevel { get; set; }

    public string UpdateMessage { get; set; } = "";

    public string UpdateUrl { get; set; } = "";

    /// <summary>Coins a new guest starts with.</summary>
    public long GuestMoney { get; set; } = 1_000_000;

    /// <summary>The room types and their servers, as a lobby's platform API tells them.</summary>
    public PlatformLobbyData Rooms { get; } = new();

    public List<HttpProxyInfoDef> Proxies { get; } = new();

    /// <summary>Raised under the gate with the session of every login: the game servers take it as the account to check.</summary>
    public event Action<PeerAccount> SessionStarted;

    /// <summary>Every request the API answered, by type, in arrival order (the caller's user id with each).</summary>
    public List<(int Type, int UserID)> Requests { get; } = new();

    /// <summary>An account that logs in by id and password.</summary>
    public void AddAccount(int userID, string nickName, long money, string password)
    {
        _accounts[userID] = new Account { UserID = userID, NickName = nickName ?? "", Money = money, PasswordMd5 = Md5(password ?? "") };
    }

    /// <summary>The session of a user id (null before a login): what requests after the login are checked against.</summary>
    public PeerAccount Session(int userID) => _accounts.TryGetValue(userID, out Account a) ? a.Session : null;

    /// <summary>
    /// The template lobby's rooms: for each game four stakes, each with one server at the port on this machine, open
    /// all day; ids count up from those held.
    /// </summary>
    public void AddRooms(int iGamePort, params int[] games)
    {
        foreach (int game in games)
        {
            AddRoom(game, "1000", "2000000", 100, 10, 30, iGamePort);
            AddRoom(game, "10000", "20000000", 1000, 15, 45, iGamePort);
            AddRoom(game, "100000", "200000000", 10000, 20, 60, iGamePort);
            AddRoom(game, "5000000", "2000000000", 100000, 30, 90, iGamePort);
        }
    }

    private void AddRoom(int iGameID, string szMin, string szMax, int iBasePoint, int iMinTime, int iMaxTime, int port)
    {
        HttpRoomTypeInfo roomType = Rooms.AddRoom(iGameID, szMin, szMax, iBasePoint, 0, port);
        roomType.iMinPoint = iBasePoint;
        roomType.iMaxPoint = iBasePoint * 10;
        roomType.iMinTime = iMinTime;
        roomType.iMaxTime = iMaxTime;
    }

    /// <summary>Answers the template application's requests on the peer; its account lookup must be <see cref="Session"/>.</summary>
    public void ServeOn(PlatformApiPeer peer)
    {
        peer.HandleBeforeLogin(HttpMsgType.HANDLE_GAME_CONFIG, c => Note(c, PlatformApi.Ok(Config)));
        peer.HandleBeforeLogin(HttpMsgType.HANDLE_APP_ACTIVATE, c => Note(c, PlatformApi.Ok()));
        peer.HandleBeforeLogin(HttpMsgType.HANDLE_VERSION_CHECK, c => Note(c, VersionReply()));
        peer.HandleBeforeLogin(HttpMsgType.HANDLE_GUEST_LOGIN, c => Note(c, GuestLogin(c)));
        peer.HandleBeforeLogin(HttpMsgType.HANDLE_USERID_PWD_LOGIN, c => Note(c, PasswordLogin(c)));
        peer.Handle(HttpMsgType.HANDLE_USER_LOGIN, c => Note(c, UserLogin(c)));
        peer.Handle(HttpMsgType.HANDLE_ALL_SERVER, c => Note(c, Rooms.RoomsReply()));
        peer.Handle(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO, c => Note(c, ProxyReply()));
    }

    private byte[] Note(PlatformApiCall call, byte[] reply)
    {
        Requests.Add((call.MsgType, call.Head.iUserID));
        return reply;
    }

    private byte[] VersionReply()
    {
        byte[] message = Encoding.UTF8.GetBytes(UpdateMessage ?? "");
        byte[] url = Encoding.UTF8.GetBytes(UpdateUrl ?? "");
        byte[] head = PlatformApi.Ok(new CheckVersionResDef
        {
            szNowVersionNum = NowVersion ?? "",
            szNowVersionNumLast = LastVersion ?? "",
            iUpdateLev = UpdateLevel,
            iUpdateMsgLen = message.Length,
            iUpdateUrlLen = url.Length,
        });
        return head.Concat(message).Concat(url).ToArray();
    }

    /// <summary>
    /// A remembered guest code logs its guest in; an empty one makes a new guest. A code this API does not know (a
    /// device that played against an earlier run) becomes a guest again, under the id the device remembers when no
    /// other account has it.
    /// </summary>
    private byte[] GuestLogin(PlatformApiCall call)
    {
        GuestLoginReqDef req = call.As<GuestLoginReqDef>();
        if (req == null)
        {
            return PlatformApi.Error(1, BAD_REQUEST_TEXT);
        }
        string code = req.szGuestCode ?? "";
        Account guest = code.Length == 0 ? null : _accounts.Values.FirstOrDefault(a => a.GuestCode.Length > 0 && GamePeer.TokenMatches(a.GuestCode, code));
        if (guest == null)
        {
            int id = call.Head.iUserID;
            if (code.Length == 0 || id <= 0 || _accounts.ContainsKey(id))
            {
                while (_accounts.ContainsKey(_nextGuest))
                {
                    _nextGuest++;
                }
                id = _nextGuest++;
            }
            guest = new Account
            {
                UserID = id,
                NickName = "Guest" + id,
                Money = GuestMoney,
                GuestCode = code.Length > 0 ? code : NewSecret(),
            };
            _accounts[id] = guest;
        }
        PeerAccount session = StartSession(guest);
        return PlatformApi.Ok(new GuestLoginResDef { iUserID = guest.UserID, szUserToken = session.Token, szGuestCode = guest.GuestCode });
    }

    /// <summary>The account of the header's user id, when the request carries the MD5 of its password.</summary>
    private byte[] PasswordLogin(PlatformApiCall call)
    {
        UserIDPwdLoginReqDef req = call.As<UserIDPwdLoginReqDef>();
        if (req == null)
        {
            return PlatformApi.Error(1, BAD_REQUEST_TEXT);
        }
        if (!_accounts.TryGetValue(call.Head.iUserID, out Account account) || account.PasswordMd5 == null
            || !GamePeer.TokenMatches(account.PasswordMd5, req.szSecondPwd ?? ""))
        {
            Log.Warning("SampleApiData refused the password login of user " + call.Head.iUserID);
            return PlatformApi.Error(2, BAD_PASSWORD_TEXT);
        }
        PeerAccount session = StartSession(account);
        return PlatformApi.Ok(new UserIDPwdLoginResDef { iUserID = account.UserID, szUserToken = session.Token });
    }

    private byte[] UserLogin(PlatformApiCall call)
    {
        PeerAccount a = call.Account;
        int stamp = (int)Math.Round((_clock.UtcNow.ToLocalTime() - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds);
        return PlatformApi.Ok(new UserLoginResDef
        {
            szNickName = a.NickName ?? "",
            iSex = a.Sex,
            szMoney = a.Money.ToString(System.Globalization.CultureInfo.InvariantCulture),
            szNowExp = a.Exp.ToString(System.Globalization.CultureInfo.InvariantCulture),
            iServerTimeStamp = stamp,
            iVipType = a.Vip,
            iShowID = a.ShowID,
            iLoginIP = 0x0100007F,
            szLotteryNum = a.YBNum.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private byte[] ProxyReply()
    {
        var records = new List<object> { new GetProxyInfoResDef { iSize = Proxies.Count } };
        records.AddRange(Proxies);
        return PlatformApi.Ok(records.ToArray());
    }

    private PeerAccount StartSession(Account account)
    {
        account.Session = new PeerAccount
        {
            UserID = account.UserID,
            Token = NewSecret(),
            NickName = account.NickName,
            Money = account.Money,
        };
        SessionStarted?.Invoke(account.Session);
        return account.Session;
    }

    // 24 hex digits: fits the 32-byte token and code fields
    private static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private static string Md5(string password) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(password)));
}
