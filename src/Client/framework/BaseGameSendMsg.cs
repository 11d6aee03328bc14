using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Senders of the framework requests on a game-server socket, named by dispatcher key, and the game version
/// values sent with authentication. The games derive their own senders from it.
/// </summary>
public class BaseGameSendMsg
{
    public const string DEFAULT_GAME_VERSION = "V1.01";

    public static string m_strGameVersion = DEFAULT_GAME_VERSION;
    public static int m_iNewGameVer = 0;

    public static void ResetGameStrVersion(string strVer) => m_strGameVersion = strVer;

    public static void ResetGameSelfVersion(int iVer) => m_iNewGameVer = iVer;

    /// <summary>
    /// Authenticates with the scene's player and parameters. A held (block) server id goes out once: it is
    /// cleared as it is read.
    /// </summary>
    public static void SendAuthenReq(string sKey)
    {
        FactoryPlayerNode player = GDUtil.myPlay;
        FactoryGlobalParams globals = GDUtil.globalParams;
        var req = new AuthenReqDef
        {
            iUserID = player.iUserID,
            cVipType = (sbyte)player.iVipType,
            szUserToken = player.szUserToken ?? "",
            szVersionNum = m_strGameVersion ?? "",
            iServerID = GlobeData.GetInstance().GetBlockServerID(true),
            cLanguageType = (sbyte)globals.m_iLanguageType,
            cLoginType = (sbyte)PlatformAPI.GetPlatForm(),
            cNowVerType = (sbyte)globals.m_iNowVerType,
            cNewGameVer = (sbyte)m_iNewGameVer,
        };
        DispatcherUtil.SendMsg(FactoryMessage.AUTHEN_REQ_MSG, req, sKey);
    }

    public static void SendCommonKeepAliveMsg(string sKey)
    {
        DispatcherUtil.SendMsg(FactoryMessage.KEEP_ALIVE_MSG, new CommonKeepAliveMsgDef(), sKey);
    }

    /// <summary>A link-test request (type 0, delay 0) or the report of a measured delay (type 2).</summary>
    public static void SendTestNetReq(string sKey, int iType, int iDelayTime)
    {
        var req = new NetWorkTestDef
        {
            cType = (sbyte)iType,
            iDelayTime = iDelayTime,
        };
        DispatcherUtil.SendMsg(FactoryMessage.NETWORK_TEST_MSG, req, sKey);
    }

    static BaseGameSendMsg()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>The version values a new process starts with (a new loop does this).</summary>
    internal static void Reset()
    {
        m_strGameVersion = DEFAULT_GAME_VERSION;
        m_iNewGameVer = 0;
    }
}
