/*
 * Provides the shared test doubles for platform API requests: a ready environment, a recorder of
 * inside messages and a connection that stores records without sending them. HttpApiFixture starts
 * the engine, scripts the host's answers, loads a scene and fills in the player and global
 * parameters, in that order. Failed sends report to the InsideMsgRecorder it registers as the
 * default receiver. RecordingDispatcher is registered by the tests themselves when they want to
 * see the records a sender builds and need no network.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>
/// A scene with a player and parameters, a host that answers the device questions, a network, the agent profile
/// and a default inside-message receiver: what every platform API request needs.
/// </summary>
internal sealed class HttpApiFixture : IDisposable
{
    public const string Scene = "api";
    public const int UserID = 77;
    public const string Token = "tok-secret";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly FakeHost Host = new();
    public readonly InsideMsgRecorder Inside = new("sceneKey");

    public HttpApiFixture()
    {
        string pkg = PlatformAPI_Android.g_strPackageName;
        // Tests expect values derived from these answers; version 1.23, for one, turns up in login
        // requests as the number 123.
        Host.Answer(pkg, "GetSelfAppVersion", "1.23")
            .Answer(pkg, "GetMacAddress", "AA:BB:CC")
            .Answer(pkg, "GetOsVersion", "12.1")
            .Answer(pkg, "GetSysLanguageName", "en")
            .Answer(pkg, "GetCountryName", "US")
            .Answer(pkg, "GetDeviceManufacturer", "Acme")
            .Answer(pkg, "GetDeviceUserName", "Pixel")
            .Answer(pkg, "GetPrivacyState", "1");
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Clock.SetLocal(new DateTime(2026, 3, 1, 12, 0, 0));
        AgentProfiles.ParseConfFile(System.Text.Encoding.UTF8.GetBytes("[agent_info]\nagent_id = 12\n"));
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        // Init has to run before the lines below, which write into the myPlay and globalParams
        // objects.
        GDUtil.init(null, null, null);
        GDUtil.myPlay.iUserID = UserID;
        GDUtil.myPlay.szUserToken = Token;
        GDUtil.globalParams.m_iCountryID = 3;
        GDUtil.globalParams.m_iLanguageType = 2;
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
    }

    /// <summary>
    /// Switches the reported reachability at any point in a test, for the checks made before a
    /// send.
    /// </summary>
    public void Network(bool up) => Device.ReachabilityOverride = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public void Dispose()
    {
        // This value is static and would outlive the fixture, so it is zeroed for the next test.
        PlatformAPI.m_iOsVersion_Int = 0;
        Host.Dispose();
        Engine.Dispose();
    }
}

/// <summary>Records the inside messages sent to its key.</summary>
internal sealed class InsideMsgRecorder : IHandleMsgDispatcher
{
    private readonly string _key;
    public readonly List<(string Msg, object Content)> Received = new();

    public InsideMsgRecorder(string key)
    {
        _key = key;
    }

    /// <summary>
    /// Byte messages are dropped; Received lists just the named inside messages, in order of
    /// arrival.
    /// </summary>
    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content) => Received.Add((sMsg, content));

    public string GetKey() => _key;
}

/// <summary>A connection that keeps what is sent to it.</summary>
internal class RecordingDispatcher : IDispatcher
{
    public readonly List<(object Record, int Type)> Sent = new();

    /// <summary>
    /// Stores the record object itself with its message type, so a test can cast it back and read
    /// its fields.
    /// </summary>
    public int SendMsg(object obj, int bType)
    {
        Sent.Add((obj, bType));
        return 1;
    }

    /// <summary>
    /// The cast picks the object overload. Without it the call would bind to this same method and
    /// recurse without end.
    /// </summary>
    public int SendMsg(List<object> objs, int bType) => SendMsg((object)objs, bType);

    public int SendMsg(byte[] data, int bType) => SendMsg((object)data, bType);

    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect) => true;

    public bool Connect(string strUrl, string strBakUrl) => true;

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
    }

    /// <summary>
    /// Does nothing here; it is virtual, as are the next two, so a subclass can observe the calls.
    /// </summary>
    public virtual void LockMsg()
    {
    }

    public virtual void UnlockMsg()
    {
    }

    public virtual void CleanAllMsg()
    {
    }

    public void Close()
    {
    }

    /// <summary>
    /// Reports a live link, so a caller that asks first will go on to send.
    /// </summary>
    public bool IsConnect() => true;

    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
    }

    /// <summary>
    /// No reply ever comes back; tests that need one use a real HttpDispatcher.
    /// </summary>
    public Decompression GetMsg() => null;

    public SocketStatusInfo GetSocketStatus() => null;

    public void AddNoLockMsgType(int iMsgType)
    {
    }
}
