using Norva.Client.assets;

namespace Norva.Client.framework;

/// <summary>Codes of the behaviour records sent with the telemetry request, and the agent's short tag they carry.</summary>
public static class AppBehaviorDefine
{
    public const int T_COMMON = 10;

    public const int V_COMM_PRE_SCENE_SHOW = 260;
    public const int V_COMM_PRE_SCENE_LOAD_OK = 261;
    public const int V_COMM_PRE_SCENE_TRY_CHANGE_SCENE = 262;
    public const int V_COMM_GAME_SHOW = 270;
    public const int V_COMM_GAME_LOAD_OK = 271;
    public const int V_COMM_GAME_LOAD_ERROR = 272;

    /// <summary>The short tag of the agent profile's agent id; empty for agents without one.</summary>
    public static string GetAgentShortTag()
    {
        switch (AgentProfiles.GetAgentID())
        {
            case 10000102:
                return "go";
            case 10010101:
                return "gl";
            case 10030102:
                return "gw";
            case 10150102:
                return "ap";
            case 10000:
                return "tt";
            default:
                return "";
        }
    }

    /// <summary>The extra text of behaviour records: the host's OS version, then ";" and the agent tag when there is one.</summary>
    public static string GetTmpD()
    {
        string tag = GetAgentShortTag();
        string os = PlatformAPI.GetOsVersion();
        return tag.Length == 0 ? os : os + ";" + tag;
    }
}
