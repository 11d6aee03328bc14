using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Norva.Client.common;
using Norva.Engine;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Desktop;

/// <summary>A start profile that cannot be read or holds a value the start record cannot carry.</summary>
public sealed class StartProfileException : Exception
{
    public StartProfileException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// What the host app would know at start: the player, the session, the servers, the resource addresses, the language
/// and the game to enter. Read from a JSON file (comments and trailing commas allowed; the default file
/// desktop-profile.json documents every key); every key is optional and unknown keys are refused, so a typo is not
/// silently dropped. The desktop host turns it into the start record.
/// </summary>
public sealed class StartProfile
{
    public const string DefaultFileName = "desktop-profile.json";

    /// <summary>The host's server conf in its writable folder, which the client prefers to its built-in one.</summary>
    public const string ServerConfFileName = "norva_server.conf";

    public int Game { get; set; }
    public int Language { get; set; }
    public int Country { get; set; }
    public int ResVersion { get; set; }

    public int UserId { get; set; }
    public int ShowId { get; set; }
    public string Nickname { get; set; } = "";
    public string Token { get; set; } = "";
    public int Sex { get; set; }
    public int Vip { get; set; }
    public float Exp { get; set; }
    public string HeadUrl { get; set; } = "";
    public long Balance { get; set; }
    public long SecondBalance { get; set; }
    public int Gems { get; set; }
    public int TotalRecharged { get; set; }
    public int ActivityCoins { get; set; }
    public int ReliefShown { get; set; }
    public int ReliefsLeft { get; set; }
    public long[] VipThresholds { get; set; } = new long[4];

    public string ServerIp { get; set; } = "0.0.0.0";
    public int ServerPort { get; set; }
    public string ServerIp2 { get; set; } = "0.0.0.0";
    public int ServerPort2 { get; set; }
    public string ProxyIp { get; set; } = "0.0.0.0";
    public int ProxyPort { get; set; }

    public bool EnterBlock { get; set; }
    public int BlockCenterServerId { get; set; }
    public int BlockServerId { get; set; }

    public string RoomMinMoney { get; set; } = "";
    public string RoomMaxMoney { get; set; } = "";

    /// <summary>Base addresses of the resource server (first, then the two backups); empty keeps the client's own conf.</summary>
    public string[] ResourceUrls { get; set; } = Array.Empty<string>();

    /// <summary>The host's resource folder; empty: "HostRes" under the app's base folder.</summary>
    public string ResourcesFolder { get; set; } = "";

    /// <summary>The host's writable cache folder; empty: "HostCache" under the app's base folder.</summary>
    public string WritableFolder { get; set; } = "";

    public int SpeedUpFlag { get; set; }
    public int SlotSkinId { get; set; }
    public int GotoHallCharge { get; set; }

    /// <summary>The default profile shipped beside the binaries.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.InstallFolder, DefaultFileName);

    public static StartProfile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartProfileException("profile " + path + ": cannot be read: " + ex.Message);
        }
        return Parse(text, path);
    }

    public static StartProfile Parse(string json, string source = "profile")
    {
        JsonDocument doc;
        try
        {
            doc = JsonFormat.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new StartProfileException(source + ": not valid JSON: " + ex.Message);
        }
        catch (ArgumentException ex)
        {
            // a text given here (not read from a file) may hold half a surrogate pair, which is no JSON at all
            throw new StartProfileException(source + ": not valid JSON: " + ex.Message);
        }
        using (doc)
        {
            var p = new StartProfile();
            var r = new Reader(source);
            r.Object(doc.RootElement, "", (key, v, at) =>
            {
                switch (key)
                {
                    case "game": p.Game = r.Int(v, at); break;
                    case "language": p.Language = r.Int(v, at); break;
                    case "country": p.Country = r.Int(v, at); break;
                    case "resVersion": p.ResVersion = r.Int(v, at); break;
                    case "player": r.Object(v, at, (k, pv, pat) => ReadPlayer(p, r, k, pv, pat)); break;
                    case "server":
                        r.Object(v, at, (k, sv, sat) =>
                        {
                            switch (k)
                            {
                                case "ip": p.ServerIp = r.Ipv4(sv, sat); break;
                                case "port": p.ServerPort = r.Port(sv, sat); break;
                                case "ip2": p.ServerIp2 = r.Ipv4(sv, sat); break;
                                case "port2": p.ServerPort2 = r.Port(sv, sat); break;
                                default: return false;
                            }
                            return true;
                        });
                        break;
                    case "proxy":
                        r.Object(v, at, (k, sv, sat) =>
                        {
                            switch (k)
                            {
                                case "ip": p.ProxyIp = r.Ipv4(sv, sat); break;
                                case "port": p.ProxyPort = r.Port(sv, sat); break;
                                default: return false;
                            }
                            return true;
                        });
                        break;
                    case "block":
                        r.Object(v, at, (k, sv, sat) =>
                        {
                            switch (k)
                            {
                                case "enter": p.EnterBlock = r.Bool(sv, sat); break;
                                case "centerServerId": p.BlockCenterServerId = r.Int(sv, sat); break;
                                case "serverId": p.BlockServerId = r.Int(sv, sat); break;
                                default: return false;
                            }
                            return true;
                        });
                        break;
                    case "roomMoney":
                        r.Object(v, at, (k, sv, sat) =>
                        {
                            switch (k)
                            {
                                case "min": p.RoomMinMoney = r.Text(sv, sat, 20); break;
                                case "max": p.RoomMaxMoney = r.Text(sv, sat, 20); break;
                                default: return false;
                            }
                            return true;
                        });
                        break;
                    case "resourceUrls": p.ResourceUrls = r.Urls(v, at, 3); break;
                    case "hostFolders":
                        r.Object(v, at, (k, sv, sat) =>
                        {
                            switch (k)
                            {
                                case "resources": p.ResourcesFolder = r.Text(sv, sat, RecordTextMax); break;
                                case "writable": p.WritableFolder = r.Text(sv, sat, RecordTextMax); break;
                                default: return false;
                            }
                            return true;
                        });
                        break;
                    case "speedUpFlag": p.SpeedUpFlag = r.Int(v, at); break;
                    case "slotSkinId": p.SlotSkinId = r.Int(v, at); break;
                    case "gotoHallCharge": p.GotoHallCharge = r.Int(v, at); break;
                    default: return false;
                }
                return true;
            });
            return p;
        }
    }

    private const int RecordTextMax = 128;

    private static bool ReadPlayer(StartProfile p, Reader r, string key, JsonElement v, string at)
    {
        switch (key)
        {
            case "id": p.UserId = r.Int(v, at); break;
            case "showId": p.ShowId = r.Int(v, at); break;
            case "nickname": p.Nickname = r.Text(v, at, 32); break;
            case "token": p.Token = r.Text(v, at, 32); break;
            case "sex": p.Sex = r.Int(v, at); break;
            case "vip": p.Vip = r.Int(v, at); break;
            case "exp": p.Exp = r.Float(v, at); break;
            case "headUrl": p.HeadUrl = r.Text(v, at, 256); break;
            case "balance": p.Balance = r.Long(v, at); break;
            case "secondBalance": p.SecondBalance = r.Long(v, at); break;
            case "gems": p.Gems = r.Int(v, at); break;
            case "totalRecharged": p.TotalRecharged = r.Int(v, at); break;
            case "activityCoins": p.ActivityCoins = r.Int(v, at); break;
            case "reliefShown": p.ReliefShown = r.Int(v, at); break;
            case "reliefsLeft": p.ReliefsLeft = r.Int(v, at); break;
            case "vipThresholds": p.VipThresholds = r.Longs(v, at, 4); break;
            default: return false;
        }
        return true;
    }

    /// <summary>"--game ID" in place of the profile's game.</summary>
    public void OverrideGame(string id)
    {
        if (id == null)
        {
            return;
        }
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int game))
        {
            throw new StartProfileException("--game takes a whole-number game id, got " + id);
        }
        Game = game;
    }

    /// <summary>The host's resource folder, the default one when the profile names none.</summary>
    public string ResolvedResourcesFolder() => Folder(ResourcesFolder, "HostRes", "hostFolders.resources");

    /// <summary>The host's writable folder, the default one when the profile names none.</summary>
    public string ResolvedWritableFolder() => Folder(WritableFolder, "HostCache", "hostFolders.writable");

    private static string Folder(string given, string defaultName, string key)
    {
        string folder = string.IsNullOrEmpty(given) ? Path.Combine(AppPaths.BaseFolder, defaultName) : given;
        folder = folder.Replace('\\', '/');
        // the client joins file names straight onto these folders
        if (!folder.EndsWith('/'))
        {
            folder += "/";
        }
        if (Encoding.UTF8.GetByteCount(folder) > RecordTextMax)
        {
            throw new StartProfileException(key + ": the folder " + folder + " is longer than " + RecordTextMax + " bytes; name a shorter one in the profile");
        }
        return folder;
    }

    /// <summary>The start record the host writes, with the folders resolved.</summary>
    public NorvaUserLoginDataDef ToRecord()
    {
        var d = new NorvaUserLoginDataDef
        {
            iUserID = UserId,
            szNickName = Nickname,
            szUserToken = Token,
            iVipType = Vip,
            iShowID = ShowId,
            fNowExp = Exp,
            szHeadUrl = HeadUrl,
            iSexType = Sex,
            liMoney = Balance,
            liYBNum = SecondBalance,
            iGemValue = Gems,
            iTotalInfullNum = TotalRecharged,
            iActiCoin = ActivityCoins,
            iGameID = Game,
            iLaguageType = Language,
            iCountryID = Country,
            iClientResVersion = ResVersion,
            iShowAlmsMoney = ReliefShown,
            iRemainReliefTimes = ReliefsLeft,
            bIsEnterBlock = EnterBlock ? (byte)1 : (byte)0,
            iEnterBolckCenterServerID = BlockCenterServerId,
            iEnterBolckServerID = BlockServerId,
            // a billiards start record names a game server only for an unfinished game: the lobby enters that server at once
            iServerIP = (Game == 33 || Game == 37) && !EnterBlock ? 0 : RecordAddress(ServerIp),
            iServerPort = ServerPort,
            iServerIP2 = RecordAddress(ServerIp2),
            iServerPort2 = ServerPort2,
            iProxyServerIP = RecordAddress(ProxyIp),
            iProxyServerPort = ProxyPort,
            szRoomMinLimitedMoney = RoomMinMoney,
            szRoomMaxLimitedMoney = RoomMaxMoney,
            szCocosSDCardPath = ResolvedResourcesFolder(),
            szCocosWritablePath = ResolvedWritableFolder(),
            iSpeedUpFlag = SpeedUpFlag,
            iSlotSkinId = SlotSkinId,
            iGotoHallCharge = GotoHallCharge,
        };
        for (int i = 0; i < d.llVipInfullNum.Length && i < VipThresholds.Length; i++)
        {
            d.llVipInfullNum[i] = VipThresholds[i];
        }
        return d;
    }

    /// <summary>An IPv4 address as the record holds it: the first octet in the lowest byte.</summary>
    public static int RecordAddress(string dotted)
    {
        if (!IPAddress.TryParse(dotted ?? "", out IPAddress ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new StartProfileException("not an IPv4 address: " + dotted);
        }
        return BinaryPrimitives.ReadInt32LittleEndian(ip.GetAddressBytes());
    }

    /// <summary>The host message that starts the client: "cmdline|0|" and the record's hex.</summary>
    public static string CmdlineMessage(NorvaUserLoginDataDef record) =>
        Norva.Client.assets.PlatformAPI.NorvaMessageType_cmdline + "|0|" + HexUtil.Bytes2HexString(XConvert.ToByte(record));

    /// <summary>
    /// The host's server conf with the profile's resource addresses: the client's built-in conf text with the three
    /// resource keys replaced in every section (a backup not given repeats the first address). Null when the
    /// profile gives no resource address or there is no built-in conf to start from.
    /// </summary>
    public string ServerConfText(string builtInConf)
    {
        if (ResourceUrls.Length == 0 || builtInConf == null)
        {
            return null;
        }
        string[] urls = { ResourceUrls[0], ResourceUrls.Length > 1 ? ResourceUrls[1] : ResourceUrls[0], ResourceUrls.Length > 2 ? ResourceUrls[2] : ResourceUrls[0] };
        string[] keys = { "resource_url", "resource_url_bak_1", "resource_url_bak_2" };
        var sb = new StringBuilder();
        foreach (string line in builtInConf.Replace("\r\n", "\n").Split('\n'))
        {
            string l = line;
            int eq = line.IndexOf('=');
            if (eq > 0 && !line.TrimStart().StartsWith('#'))
            {
                int k = Array.IndexOf(keys, line[..eq].Trim());
                if (k >= 0)
                {
                    l = keys[k] + " = " + urls[k];
                }
            }
            sb.Append(l).Append('\n');
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>Creates the host's two folders; one that cannot be made is a bad profile.</summary>
    public void CreateHostFolders()
    {
        CreateFolder(ResolvedResourcesFolder(), "hostFolders.resources");
        CreateFolder(ResolvedWritableFolder(), "hostFolders.writable");
    }

    private static void CreateFolder(string folder, string key)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            throw new StartProfileException(key + ": the folder " + folder + " cannot be created: " + ex.Message);
        }
    }

    private static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>Writes the server conf with the resource addresses into the writable folder; returns its path or null.</summary>
    public string WriteServerConf()
    {
        TextAsset builtIn = Resources.LoadText(ServerProfiles.RESOURCE_NAME);
        string text = ServerConfText(builtIn?.Text);
        if (text == null)
        {
            return null;
        }
        string folder = ResolvedWritableFolder();
        CreateFolder(folder, "hostFolders.writable");
        string path = Path.Combine(folder, ServerConfFileName);
        try
        {
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            throw new StartProfileException("hostFolders.writable: the server conf " + path + " cannot be written: " + ex.Message);
        }
        return path;
    }

    /// <summary>The server profile the client will read: the writable folder's copy, else the built-in one; null when neither is there.</summary>
    public string ServerConfTheClientReads()
    {
        string copy = Path.Combine(ResolvedWritableFolder(), ServerConfFileName);
        return File.Exists(copy) ? File.ReadAllText(copy) : Resources.LoadText(ServerProfiles.RESOURCE_NAME)?.Text;
    }

    /// <summary>
    /// The slot server profile the client will read (the event service's address): the writable folder's copy, else
    /// the built-in one; null when neither is there.
    /// </summary>
    public string SlotServerConfTheClientReads()
    {
        string copy = Path.Combine(ResolvedWritableFolder(), Slot_Base_CocosProfiles.SLOT_SERVER_FILE);
        string builtIn = VOV_CommMethod.VovAssets_FilePathCombine(Slot_Base_CocosProfiles.SLOT_SERVER_FILE);
        string path = File.Exists(copy) ? copy : builtIn;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>Reads values with the key path in every error.</summary>
    private sealed class Reader
    {
        private readonly string _source;

        public Reader(string source) => _source = source;

        private StartProfileException Fail(string at, string what) => new(_source + ": " + (at.Length == 0 ? "top level" : at) + ": " + what);

        public void Object(JsonElement v, string at, Func<string, JsonElement, string, bool> member)
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw Fail(at, "expected an object");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty prop in v.EnumerateObject())
            {
                string name = Unescaped(() => prop.Name, at, "a key");
                string path = at.Length == 0 ? name : at + "." + name;
                if (!seen.Add(name))
                {
                    throw Fail(path, "given twice");
                }
                if (!member(name, prop.Value, path))
                {
                    throw Fail(path, "unknown key");
                }
            }
        }

        // an escape may name half a surrogate pair, which no text of the record (UTF-8) can hold
        private string Unescaped(Func<string> get, string at, string what)
        {
            try
            {
                return get();
            }
            catch (InvalidOperationException)
            {
                throw Fail(at, what + " holds half a surrogate pair (a \\u escape of D800 to DFFF without its partner)");
            }
        }

        public int Int(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw Fail(at, "expected a whole number from " + int.MinValue + " to " + int.MaxValue);

        public long Long(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw Fail(at, "expected a whole number (64-bit)");

        public float Float(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw Fail(at, "expected a number");

        public bool Bool(JsonElement v, string at) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at, "expected true or false"),
        };

        public int Port(JsonElement v, string at)
        {
            int n = Int(v, at);
            return n is >= 0 and <= 65535 ? n : throw Fail(at, "expected a port from 0 to 65535");
        }

        public string Text(JsonElement v, string at, int maxBytes)
        {
            if (v.ValueKind != JsonValueKind.String)
            {
                throw Fail(at, "expected a text");
            }
            string s = Unescaped(v.GetString, at, "the text");
            if (s.Contains('\0'))
            {
                throw Fail(at, "a text may not hold a zero character");
            }
            // the record's field is cut at its size, which would corrupt the value
            if (Encoding.UTF8.GetByteCount(s) > maxBytes)
            {
                throw Fail(at, "longer than the record's " + maxBytes + " bytes");
            }
            return s;
        }

        public string Ipv4(JsonElement v, string at)
        {
            string s = Text(v, at, 15);
            if (!IPAddress.TryParse(s, out IPAddress ip) || ip.AddressFamily != AddressFamily.InterNetwork || s.Split('.').Length != 4)
            {
                throw Fail(at, "expected an IPv4 address such as 127.0.0.1");
            }
            return s;
        }

        public long[] Longs(JsonElement v, string at, int max)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > max)
            {
                throw Fail(at, "expected a list of at most " + max + " whole numbers");
            }
            var result = new long[max];
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                result[i] = Long(e, at + "[" + i + "]");
                i++;
            }
            return result;
        }

        public string[] Urls(JsonElement v, string at, int max)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > max)
            {
                throw Fail(at, "expected a list of at most " + max + " addresses");
            }
            var result = new List<string>();
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                string path = at + "[" + i++ + "]";
                string s = Text(e, path, 1024);
                // the address goes into a conf file line: nothing that could end the line or start a new key
                if (!Uri.TryCreate(s, UriKind.Absolute, out Uri uri) || uri.Scheme is not ("http" or "https") || s.Any(char.IsControl) || s.Any(char.IsWhiteSpace))
                {
                    throw Fail(path, "expected an http or https address");
                }
                result.Add(s);
            }
            return result.ToArray();
        }
    }
}
