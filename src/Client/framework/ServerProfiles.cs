using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Holds the server profile read from "norva_server.conf" (the cache folder's copy wins over the built-in one) or the
/// built-in resource "Configs/server". Read after the agent profile: its use section names the section read here.
/// </summary>
public static class ServerProfiles
{
    public const string FILE_NAME = "norva_server.conf";
    public const string RESOURCE_NAME = "Configs/server";
    private const string DnsSection = "bak_dns_info";

    private static ServerInfo s_info = new ServerInfo();
    private static DNSInfo s_dns = new DNSInfo();

    /// <summary>Reads "norva_server.conf" from the cache folder when it is there, else from the folder (none: built-in streaming assets).</summary>
    public static void LoadAssetConfig(string strAssetRootPath)
    {
        string builtIn = ProfileFiles.Join(ProfileFiles.RootOrStreaming(strAssetRootPath), FILE_NAME);
        ProfileFiles.ParseFile(ProfileFiles.PreferCacheCopy(FILE_NAME, builtIn), ParseConfFile);
    }

    public static void LoadResourceConfig() => ProfileFiles.ParseResource(RESOURCE_NAME, ParseConfFile);

    /// <summary>Sets every address from the agent profile's use section and the DNS pair; a missing key gives the empty text.</summary>
    public static void ParseConfFile(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);
        string section = AgentProfiles.GetUseSection();
        if (string.IsNullOrEmpty(section))
        {
            // an unread agent profile names no section (keys above the first section header belong to none)
            section = null;
        }
        s_info.m_strResourceURL = conf.GetString(section, "resource_url", "");
        s_info.m_strResourceURL2 = conf.GetString(section, "resource_url_bak_1", "");
        s_info.m_strResourceURL3 = conf.GetString(section, "resource_url_bak_2", "");
        s_info.m_strHttpURL = conf.GetString(section, "http_url", "");
        s_info.m_strHttpURLBak = conf.GetString(section, "http_url_bak", "");
        s_info.m_strHttpVacURL = conf.GetString(section, "http_vac_url", "");
        s_info.m_strInfullNoticeURL = conf.GetString(section, "infull_notice_url", "");
        s_info.m_strAwardLogURL = conf.GetString(section, "award_log_url", "");
        s_info.m_strSpreaderUserURL = conf.GetString(section, "spreader_user_url", "");
        s_info.m_strCHErrLogURL = conf.GetString(section, "ch_err_log_url", "");
        s_info.m_strHaoPingURL = conf.GetString(section, "hao_ping_url", "");
        s_info.m_strSAGameMainURL = conf.GetString(section, "sa_main_url", "");
        s_info.m_strSAGameLogURL = conf.GetString(section, "sa_log_url", "");
        s_info.m_strCommErrLogURL = conf.GetString(section, "comm_err_log_url", "");
        s_dns.m_strDNSMainInterface = conf.GetString(DnsSection, "dns_main_interface", "");
        s_dns.m_strDNSMainInterfaceBak = conf.GetString(DnsSection, "dns_main_interface_bak", "");
    }

    public static string GetResourceURL() => s_info.m_strResourceURL;

    public static string GetResourceURL2() => s_info.m_strResourceURL2;

    public static string GetResourceURL3() => s_info.m_strResourceURL3;

    public static string GetHttpURL() => s_info.m_strHttpURL;

    public static string GetHttpURLBak() => s_info.m_strHttpURLBak;

    public static string GetHttpVacURL() => s_info.m_strHttpVacURL;

    public static string GetInfullNoticeURL() => s_info.m_strInfullNoticeURL;

    public static string GetAwardLogURL() => s_info.m_strAwardLogURL;

    public static string GetSpreaderUserURL() => s_info.m_strSpreaderUserURL;

    public static string GetCHErrLogURL() => s_info.m_strCHErrLogURL;

    public static string GetHaoPingURL() => s_info.m_strHaoPingURL;

    public static string GetSAGameMainURL() => s_info.m_strSAGameMainURL;

    public static string GetSAGameLogURL() => s_info.m_strSAGameLogURL;

    public static string GetCommErrLogURL() => s_info.m_strCommErrLogURL;

    /// <summary>Host name to fallback address; null unless both texts are set.</summary>
    public static Dictionary<string, string> GetDNSInfo()
    {
        if (string.IsNullOrEmpty(s_dns.m_strDNSMainInterface) || string.IsNullOrEmpty(s_dns.m_strDNSMainInterfaceBak))
        {
            return null;
        }
        return new Dictionary<string, string> { [s_dns.m_strDNSMainInterface] = s_dns.m_strDNSMainInterfaceBak };
    }

    static ServerProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the unread profile (a new loop does this).</summary>
    internal static void Reset()
    {
        s_info = new ServerInfo();
        s_dns = new DNSInfo();
    }
}
