using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.slot;
using Norva.Testing;
using Norva.Testing.Net;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// A bare slot scene against the slot peer on real loopback sockets and HTTP: the host's start record names the
/// peer's game port, the server profile its platform API; agent and server profiles in a temporary streaming-asset
/// folder, a network, fallback DNS pointed at a refusing loopback port, boxes recorded.
/// </summary>
internal sealed class SlotSceneBed : IDisposable
{
    public const string SceneName = "SlotScene";
    public const int UserID = 4321;
    public const string Token = "t0ken-slot";
    public const string AvatarUrl = "http://127.0.0.1:9/me.png";

    public readonly TempBaseFolder Base = new(ownStreamingAssets: true);
    public readonly StepEngine Engine = StepEngine.Create();
    public readonly FakeHost Host = new();
    public readonly SlotPeer Peer;
    public readonly RecordingMsgBox Box;

    // what reached the peer: (broadcast port, number), in arrival order
    private readonly List<(bool Second, int MsgType)> Arrived = new();

    public SlotSceneBed()
    {
        Peer = SlotPeer.Start(Engine.Clock);
        Peer.GameID = (int)GameDefine.GAMEID.VORKAN;
        Peer.AddAccount(new PeerAccount { UserID = UserID, Token = Token, NickName = "kelp rover", Money = 5000, ShowUrl = AvatarUrl });
        Peer.StartHttp();
        Peer.MessageReceived += (_, second, type, _) =>
        {
            lock (Arrived)
            {
                Arrived.Add((second, type));
            }
        };

        string pkg = PlatformAPI_Android.g_strPackageName;
        Host.Answer(pkg, "GetSelfAppVersion", "1.01").Answer(pkg, "GetOsVersion", "12.1").Answer(pkg, "GetMacAddress", "AA:BB");
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        string nowhere = "127.0.0.1:" + LoopbackPorts.Refusing();
        HttpDispatcher.DohServiceAddress = nowhere;
        HttpDispatcher.HttpDnsServiceAddress = nowhere;
        Base.Write("StreamingAssets/agent.txt", "[agent_info]\nuse_section = release\nagent_id = 10000\n");
        Base.Write("StreamingAssets/norva_server.conf", "[release]\nhttp_url = " + Peer.Http.Url + "\n");

        Engine.Loop.Scenes.Register(SceneName, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(SceneName);
        StartRecord();
        Box = Engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
    }

    /// <summary>The host's start record, as the entry stores it.</summary>
    private void StartRecord()
    {
        var data = new NorvaUserLoginDataDef
        {
            iUserID = UserID,
            szUserToken = Token,
            szNickName = "kelp rover",
            szHeadUrl = AvatarUrl,
            liMoney = 5000,
            iGameID = (int)GameDefine.GAMEID.VORKAN,
            iServerIP = 0x0100007F,
            iServerPort = Peer.Port,
            iServerIP2 = 0x0100007F,
            iServerPort2 = Peer.Port,
            iLaguageType = 1,
        };
        GlobeData g = GlobeData.GetInstance();
        g.SetNorvaUserLoginData(data);
        g.SetEnterServerInfo(data);
        g.SetServerConfig(data);
    }

    /// <summary>A bare slot scene, set up by <paramref name="configure"/> before its first step.</summary>
    public BareSlotScene Scene(Action<BareSlotScene> configure = null)
    {
        BareSlotScene.Configure = configure;
        try
        {
            return new SceneObject("BareSlotScene").AddComponent<BareSlotScene>();
        }
        finally
        {
            BareSlotScene.Configure = null;
        }
    }

    /// <summary>Steps until the scene's game login and, when asked, its broadcast login reached the peer.</summary>
    public SlotPlayer LoggedIn(bool second = true)
    {
        SlotPlayer player = null;
        Assert.True(Engine.StepUntilReal(() =>
        {
            player = Peer.Locked(() => Peer.Player(UserID));
            return player != null && player.Connection != null && (!second || player.SecondConnection != null);
        }, TimeSpan.FromSeconds(20)), "not logged in");
        return player;
    }

    /// <summary>What reached the peer so far.</summary>
    public (bool Second, int MsgType)[] ArrivedSoFar()
    {
        lock (Arrived)
        {
            return Arrived.ToArray();
        }
    }

    /// <summary>
    /// Steps until the scene's HTTP connection has no request left: the fake clock can then run ahead without a
    /// request on the wire timing out (and going out again) before its real answer is in.
    /// </summary>
    public void HttpIdle()
    {
        Assert.True(Engine.StepUntilReal(() =>
            DispatcherUtil.GetDispatcher(Peer.Http.Url) is not HttpDispatcher http || (http.WireRequest == null && http.WaitingCount == 0)), "HTTP requests pending");
    }

    /// <summary>The behaviour values the platform API received, in order.</summary>
    public int[] Behaviors() => Peer.Locked(() => Peer.BehaviorRecords.Select(r => r.iState).ToArray());

    /// <summary>Waits in real time, without stepping the game, for what a peer thread does.</summary>
    public static bool WaitReal(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        Peer.Dispose();
        SocketDispatcher.GetIpAddrInfo = null;
        Host.Dispose();
        Engine.Dispose();
        Base.Dispose();
    }
}

/// <summary>
/// The slot scene base with no game of its own: scripted packs (each with a game-side load mode), the game socket
/// to the scene's server with a slot command that opens the second socket after its login, a slot mediator that
/// records inside messages, and the splash over all packs.
/// </summary>
internal sealed class BareSlotScene : Slot_Base_GameScene
{
    internal static Action<BareSlotScene> Configure;

    public bool AllSock = true;
    public readonly List<ScriptedPackLoad> Packs = new();
    public readonly List<VOV_AssetLoadXmlMode> Modes = new();
    public BareSlotCommand Command;
    public readonly BareSlotMediator Mediator = new();

    /// <summary>Packs of the scene: one quick pack unless the test adds its own.</summary>
    public ScriptedPackLoad AddPack()
    {
        var pack = new SceneObject("pack" + Packs.Count).AddComponent<ScriptedPackLoad>();
        pack.Steps = 2;
        Packs.Add(pack);
        var mode = new VOV_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip("bare" + Modes.Count);
        Modes.Add(mode);
        return pack;
    }

    public override void InitInfo()
    {
        base.InitInfo();
        m_iCurScreenOrientation = 0;
        Command = AddComponent<BareSlotCommand>();
        Configure?.Invoke(this);
        if (Packs.Count == 0)
        {
            AddPack();
        }
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(HG_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
        GDUtil.globalParams.m_iLanguageType = 1;
        base.InitBefore();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo { m_bLoadAsset = true, m_bAllSockConnect = AllSock };
        var house = new SceneObject("wearseHouse");
        for (int i = 0; i < Packs.Count; i++)
        {
            info.m_lisResourceDataInfos.Add(new ResourceData { assetLoad = Packs[i], assetLoadMode = Modes[i], wearhouses = house, iType = ASSET_TYPE });
        }
        FactoryGlobalParams globals = GDUtil.globalParams;
        info.dispatcherInfo = new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = globals.m_strMainKey,
            m_strIp = globals.m_strIP,
            m_iPort = globals.m_iMainPort,
            m_strIntranetIp = globals.m_strIntranetIP,
            m_iIntranetPort = globals.m_iIntranetMainPort,
        };
        info.m_lisGameLogicCommand.Add(Command);
        info.m_lisGameLogicMediator.Add(Mediator);
        return info;
    }

    public override void CallBackLoadingBefor()
    {
        if (m_iCurAssetLoadNum == 0)
        {
            AddSplash(Packs.Count, 1280, 720);
        }
    }

    public override void CallBackLoadingProcess(int iType, float process) => RefreshSplashProgress(iType, process);

    public override void CallBackLoadingFinal() => RemoveSplash();
}

/// <summary>The slot command of a game: after the game login the scene opens its second socket.</summary>
internal sealed class BareSlotCommand : S_GameLogicCommand
{
    public override void CallBackAuthenResOK() => GetComponent<BareSlotScene>().InitAllMsgForwardCenter();
}

/// <summary>The slot mediator of a game, recording the inside messages it gets.</summary>
internal sealed class BareSlotMediator : S_GameLogicMediator
{
    public readonly List<string> Inside = new();

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        Inside.Add(strMsgType);
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public override void QuitGame() => QuitGameWithBackScene(0, 0);
}
