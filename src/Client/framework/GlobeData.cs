using System.Globalization;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// What outlives a scene: the start record, the server to enter, the held (block) server, the server configuration,
/// and the lists of servers, room types and proxies, with the questions asked of them.
/// </summary>
public class GlobeData
{
    public const int VIP_NUM = 4;

    private static GlobeData s_instance;

    public CheckVersionUpdate m_pCheckVersionUpdate = new CheckVersionUpdate();
    public ServerConfig m_pServerConfig = new ServerConfig();
    public HttpServerInfo m_pEnterServerInfo = new HttpServerInfo();
    public int m_bBlockServerID;
    public NorvaUserLoginDataDef m_pNorvaUserLoginData = new NorvaUserLoginDataDef();
    public List<HttpServerInfo> m_vcServerInfo = new List<HttpServerInfo>();
    public List<HttpRoomTypeInfo> m_vcRoomTypeInfo = new List<HttpRoomTypeInfo>();
    public List<ProxyInfo> m_vcProxyInfo = new List<ProxyInfo>();

    private GlobeData()
    {
        m_pServerConfig.iSignInAward = new int[10];
        m_pServerConfig.llVipInfullNum = new long[VIP_NUM];
        m_pServerConfig.llVipAward = new long[VIP_NUM];
        m_pServerConfig.llVipSendMoney = new long[VIP_NUM];
        Clear();
    }

    public static GlobeData GetInstance() => s_instance ??= new GlobeData();

    static GlobeData()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the instance, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => s_instance = null;

    public void Clear()
    {
        ClearServerInfo();
        ClearRoomTypeInfo();
        ClearProxyInfo();
    }

    public void ClearServerInfo() => m_vcServerInfo.Clear();

    public void ClearRoomTypeInfo() => m_vcRoomTypeInfo.Clear();

    public void ClearProxyInfo() => m_vcProxyInfo.Clear();

    public CheckVersionUpdate GetCheckVersionUpdate() => m_pCheckVersionUpdate;

    public ServerConfig GetServerConfig() => m_pServerConfig;

    /// <summary>Takes the resource version and the VIP thresholds (the record's array itself) from the start record.</summary>
    public void SetServerConfig(NorvaUserLoginDataDef pData)
    {
        m_pServerConfig.iClientResVersion = pData.iClientResVersion;
        m_pServerConfig.llVipInfullNum = pData.llVipInfullNum;
    }

    public HttpServerInfo GetEnterServerInfo() => m_pEnterServerInfo;

    public void SetEnterServerInfo(HttpServerInfo pInfo)
    {
        m_pEnterServerInfo = pInfo;
        ClearBlockServerID();
    }

    public void SetEnterServerInfo(NorvaUserLoginDataDef pData)
    {
        m_pEnterServerInfo.iGameID = pData.iGameID;
        m_pEnterServerInfo.iServerIP = pData.iServerIP;
        m_pEnterServerInfo.iServerPort = pData.iServerPort;
        m_pEnterServerInfo.iServerIP2 = pData.iServerIP2;
        m_pEnterServerInfo.iServerPort2 = pData.iServerPort2;
        m_bBlockServerID = pData.iEnterBolckServerID;
    }

    public void SetBlockServerID(int iServerID) => m_bBlockServerID = iServerID;

    public int GetBlockServerID(bool bClear)
    {
        int id = m_bBlockServerID;
        if (bClear)
        {
            ClearBlockServerID();
        }
        return id;
    }

    public void ClearBlockServerID() => m_bBlockServerID = 0;

    public NorvaUserLoginDataDef GetNorvaUserLoginData() => m_pNorvaUserLoginData;

    public void SetNorvaUserLoginData(NorvaUserLoginDataDef pData) => m_pNorvaUserLoginData = pData;

    /// <summary>A new back record carrying the start record's player values.</summary>
    public NorvaBackCocosDataDef GetNorvaBackCocosData()
    {
        NorvaUserLoginDataDef login = m_pNorvaUserLoginData;
        return new NorvaBackCocosDataDef
        {
            iUserID = login.iUserID,
            fNowExp = login.fNowExp,
            liMoney = login.liMoney,
            liYBNum = login.liYBNum,
            iGemValue = login.iGemValue,
            iTotalInfullNum = login.iTotalInfullNum,
            iActiCoin = login.iActiCoin,
            iRemainReliefTimes = login.iRemainReliefTimes,
        };
    }

    public void AddServerInfo(HttpServerInfo pInfo) => m_vcServerInfo.Add(pInfo);

    public void AddRoomTypeInfo(HttpRoomTypeInfo pInfo) => m_vcRoomTypeInfo.Add(pInfo);

    /// <summary>Appends the held room types and servers of the game, in list order; nothing when either list is empty.</summary>
    public void GetOneGameRoomInfo(int iGameID, ref List<HttpRoomTypeInfo> vcRoomTypeInfo, ref List<HttpServerInfo> vcServerInfo)
    {
        if (m_vcRoomTypeInfo.Count == 0 || m_vcServerInfo.Count == 0)
        {
            return;
        }
        foreach (HttpRoomTypeInfo roomType in m_vcRoomTypeInfo)
        {
            if (roomType.iGameID == iGameID)
            {
                vcRoomTypeInfo.Add(roomType);
            }
        }
        foreach (HttpServerInfo server in m_vcServerInfo)
        {
            if (server.iGameID == iGameID)
            {
                vcServerInfo.Add(server);
            }
        }
    }

    /// <summary>
    /// A random open server of the game among those of every room type whose limits admit the balance; a new all-zero
    /// entry (game id 0) when none fits.
    /// </summary>
    public HttpServerInfo FindCanPlayServerInfo(int iGameID, long iMoney)
    {
        var roomTypes = new List<HttpRoomTypeInfo>();
        var servers = new List<HttpServerInfo>();
        GetOneGameRoomInfo(iGameID, ref roomTypes, ref servers);
        // stable, so room types of equal stake keep their list order
        List<HttpRoomTypeInfo> sorted = roomTypes.OrderBy(r => r.iBasePoint).ToList();
        var candidates = new List<HttpServerInfo>();
        foreach (HttpRoomTypeInfo roomType in sorted)
        {
            // a limit that is not a number rules out its room type only, not the whole choice
            if (!TryParseMoney(roomType.szMinMoneyLimit, out long min) || !TryParseMoney(roomType.szMaxMoneyLimit, out long max))
            {
                Log.Warning("room type " + roomType.iRoomID + " of game " + iGameID + " has a money limit that is not a number");
                continue;
            }
            if (iMoney < min || iMoney >= max)
            {
                continue;
            }
            foreach (HttpServerInfo server in servers)
            {
                if (server.iRoomID == roomType.iRoomID && CheckRoomTime(server))
                {
                    candidates.Add(server);
                }
            }
        }
        if (candidates.Count == 0)
        {
            return new HttpServerInfo();
        }
        return candidates[Random.Shared.Next(candidates.Count)];
    }

    /// <summary>
    /// Every server of the game that has a room type, with that room type; a shorter list is filled up to
    /// <paramref name="iSize"/> with its last entry, a longer one is not cut.
    /// </summary>
    public List<RoomItemInfo> FindAllRoomInfo(int iGameID, int iSize)
    {
        var roomTypes = new List<HttpRoomTypeInfo>();
        var servers = new List<HttpServerInfo>();
        GetOneGameRoomInfo(iGameID, ref roomTypes, ref servers);
        var result = new List<RoomItemInfo>();
        foreach (HttpServerInfo server in servers)
        {
            HttpRoomTypeInfo roomType = roomTypes.FirstOrDefault(r => r.iRoomID == server.iRoomID);
            if (roomType == null)
            {
                continue;
            }
            result.Add(new RoomItemInfo
            {
                iGameID = server.iGameID,
                iOrderValue = roomType.iBasePoint,
                pHttpRoomTypeInfo = roomType,
                pHttpServerInfo = server,
            });
        }
        if (result.Count == 0)
        {
            return result;
        }
        RoomItemInfo last = result[^1];
        while (result.Count < iSize)
        {
            result.Add(last);
        }
        return result;
    }

    /// <summary>Whether the server is open now, by the device's local hour.</summary>
    public bool CheckRoomTime(HttpServerInfo pInfo) => IsOpenAt(pInfo, Time.LocalNow.Hour);

    /// <summary>Whether the room's server is open at the hour of a server time (seconds since 1970 in local time).</summary>
    public bool IsRoomTimeAvailable(RoomItemInfo pRoomItem, int iServerTime)
    {
        DateTime epoch = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        return IsOpenAt(pRoomItem.pHttpServerInfo, epoch.AddSeconds(iServerTime).Hour);
    }

    private static bool IsOpenAt(HttpServerInfo pInfo, int h)
    {
        int b = pInfo.iBeginTime;
        int n = pInfo.iLongTime;
        if (n == 24)
        {
            return true;
        }
        if (b + n > 24)
        {
            return h >= b || h < b + n - 24;
        }
        return b <= h && h < b + n;
    }

    public void AddProxyInfo(HttpProxyInfoDef pInfo) => AddProxy(pInfo.iProxyIP, pInfo.iProxyPort);

    public void AddProxyInfo(NorvaUserLoginDataDef pData) => AddProxy(pData.iProxyServerIP, pData.iProxyServerPort);

    private void AddProxy(int iIP, int iPort)
    {
        m_vcProxyInfo.Add(new ProxyInfo
        {
            szProxyIp = Tools.GetStrIP(iIP),
            iProxyIp = iIP,
            iProxyPort = iPort,
            iState = 0,
        });
    }

    /// <summary>Sets the state of every proxy whose "address:port" text is <paramref name="szProxyInfo"/>.</summary>
    public void SetProxyState(string szProxyInfo, int iState)
    {
        foreach (ProxyInfo proxy in m_vcProxyInfo)
        {
            if (proxy.szProxyIp + ":" + proxy.iProxyPort.ToString(CultureInfo.InvariantCulture) == szProxyInfo)
            {
                proxy.iState = iState;
            }
        }
    }

    /// <summary>A new list of the proxies not marked as failed (state 2), in list order.</summary>
    public List<ProxyInfo> GetProxyInfo() => m_vcProxyInfo.Where(p => p.iState != 2).ToList();

    /// <summary>The addresses of the failed proxies, in list order; null when none failed.</summary>
    public int[] GetNotConnectProxyIP()
    {
        int[] failed = m_vcProxyInfo.Where(p => p.iState == 2).Select(p => p.iProxyIp).ToArray();
        return failed.Length == 0 ? null : failed;
    }

    /// <summary>True when no proxy is held or none is usable.</summary>
    public bool IfGetProxyInfo() => m_vcProxyInfo.All(p => p.iState == 2);

    /// <summary>The highest VIP level whose threshold is set and reached; 0 for none.</summary>
    public int GetVip(int iInfullNum)
    {
        long[] thresholds = m_pServerConfig.llVipInfullNum;
        for (int level = VIP_NUM; level >= 1; level--)
        {
            long t = thresholds[level - 1];
            if (t > 0 && iInfullNum >= t)
            {
                return level;
            }
        }
        return 0;
    }

    public int GetUserInfoFlagOneBit(int iLoginFlagOne, int iBitIndex) => FlagBit(iLoginFlagOne, iBitIndex);

    internal static int FlagBit(int iFlags, int iBitIndex)
    {
        if (iBitIndex < 0 || iBitIndex > 31)
        {
            return 0;
        }
        return ((uint)iFlags >> iBitIndex & 1u) == 1u ? 1 : 0;
    }

    private static bool TryParseMoney(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
