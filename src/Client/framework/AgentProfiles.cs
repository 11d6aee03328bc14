using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Holds the agent profile read from "agent.txt" or the built-in resource "Configs/agent".</summary>
public static class AgentProfiles
{
    public const string FILE_NAME = "agent.txt";
    public const string RESOURCE_NAME = "Configs/agent";
    private const string Section = "agent_info";

    private static AgentInfo s_info = new AgentInfo();

    /// <summary>Reads "agent.txt" in the folder (none: the built-in streaming-asset folder); an unreadable file changes nothing.</summary>
    public static void LoadAssetConfig(string strAssetRootPath)
    {
        ProfileFiles.ParseFile(ProfileFiles.Join(ProfileFiles.RootOrStreaming(strAssetRootPath), FILE_NAME), ParseConfFile);
    }

    public static void LoadResourceConfig() => ProfileFiles.ParseResource(RESOURCE_NAME, ParseConfFile);

    /// <summary>Sets every field from section "agent_info"; a missing key, or a number that does not parse, gives its default.</summary>
    public static void ParseConfFile(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);
        s_info.m_iGameID = conf.GetInt(Section, "game_id", 999);
        s_info.m_strUseSection = conf.GetString(Section, "use_section", "release");
        s_info.m_iAgentID = conf.GetInt(Section, "agent_id", 0);
        s_info.m_iThirdLoginType = conf.GetInt(Section, "third_login_type", 0);
        s_info.m_strThirdLoginName = conf.GetString(Section, "third_login_name", "");
        s_info.m_iThirdVacID = conf.GetInt(Section, "third_vac_id", 0);
        s_info.m_iIfShowGooglePay = conf.GetInt(Section, "if_show_gp_vac", 1);
        s_info.m_iApkType = conf.GetInt(Section, "apk_type", 0);
    }

    public static int GetAgentID() => s_info.m_iAgentID;

    public static string GetUseSection() => s_info.m_strUseSection;

    public static int GetLobbyGameID() => s_info.m_iGameID;

    public static int GetIfShowGooglePay() => s_info.m_iIfShowGooglePay;

    public static int GetThirdVacType() => s_info.m_iThirdVacID;

    /// <summary>The held profile itself, not a copy.</summary>
    public static AgentInfo GetAgentInfo() => s_info;

    public static bool IsTest() => string.Equals(s_info.m_strUseSection, "test", StringComparison.Ordinal);

    static AgentProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the unread profile (a new loop does this).</summary>
    internal static void Reset() => s_info = new AgentInfo();
}
