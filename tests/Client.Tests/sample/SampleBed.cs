using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.net;
using Norva.Peers.sample;
using Norva.Testing;

namespace Norva.Client.Tests.sample;

/// <summary>
/// The template application's servers on loopback: the platform API with its login and lobby data, and the game
/// peer its rooms name. One set may serve several starts of the client (a later start finds the accounts).
/// </summary>
internal sealed class SampleServers : IDisposable
{
    public const int AccountID = 4321;
    public const string Password = "s3cret-pass";

    public readonly object Gate = new();
    public readonly SampleApiData Data = new();
    public readonly PlatformApiPeer Api;
    public readonly SamplePeer Game = SamplePeer.Start();

    public SampleServers()
    {
        Data.AddAccount(AccountID, "Account Player", 2_000_000, Password);
        Data.AddRooms(Game.Port, SampleApiData.LobbyGames);
        Data.SessionStarted += Game.AddAccount;
        Api = new PlatformApiPeer(Gate, Data.Session);
        Data.ServeOn(Api);
    }

    /// <summary>The request types the API answered, in order.</summary>
    public int[] Requests()
    {
        lock (Gate)
        {
            return Data.Requests.Select(r => r.Type).ToArray();
        }
    }

    public void Dispose()
    {
        Api.Dispose();
        Game.Dispose();
    }
}

/// <summary>
/// One start of the template application against <see cref="SampleServers"/>: a fresh loop on a fake clock (its
/// folders, and so its preferences, may outlive it for the next start), the host answering as the desktop does, the
/// server profile pointing at the servers, and a credential store given by the test.
/// </summary>
internal sealed class SampleBed : IDisposable
{
    public readonly StepEngine Engine;
    public readonly FakeHost Host;
    public readonly RecordingAttributionSdk Attribution = new();
    private readonly TempBaseFolder _ownBase;

    public SampleBed(SampleServers servers, ICredentialStore store = null, TempBaseFolder folder = null, IGraphics graphics = null, IInput input = null)
    {
        Servers = servers;
        _ownBase = folder == null ? new TempBaseFolder() : null;
        Base = folder ?? _ownBase;
        Engine = StepEngine.Create(graphics, input);
        UISystem.Install(Engine.Loop);
        // after the loop: a new loop clears the host and the store
        Host = new FakeHost();
        string pkg = PlatformAPI_Android.g_strPackageName;
        Host.Answer(pkg, "GetSelfAppVersion", "1.01")
            .Answer(pkg, "GetMacAddress", "02:00:00:00:00:01")
            .Answer(pkg, "GetOsVersion", "10")
            .Answer(pkg, "GetSysLanguageName", "English")
            .Answer(pkg, "GetCountryName", "US")
            .Answer(pkg, "GetDeviceManufacturer", "Norva")
            .Answer(pkg, "GetDeviceUserName", "Desktop")
            .Answer(pkg, "GetPrivacyState", "1");
        Credentials.Current = store ?? new MemoryCredentialStore();
        AttributionFactory.Sdk = Attribution;
        AppBackCocosManager.ReleaseSound = null;
        // the server profile the login reads: the writable folder's copy
        Base.Write("PersistentData/" + ServerProfiles.FILE_NAME, "[release]\nhttp_url = " + servers.Api.Url + "\nhttp_url_bak = " + servers.Api.Url + "\n");
        // the fallback DNS services ask the API peer (which knows no such request), never a service outside
        HttpDispatcher.DohServiceAddress = "127.0.0.1:" + servers.Api.Port;
        HttpDispatcher.HttpDnsServiceAddress = "127.0.0.1:" + servers.Api.Port;
        SampleScenes.Register(Engine.Loop);
    }

    public SampleServers Servers { get; }

    public TempBaseFolder Base { get; }

    public static LoginLogicMediator Login => LoginLogicMediator.GetInstance();

    public static LobbyLogicMediator Lobby => LobbyLogicMediator.GetInstance();

    public static GameLogicMediator Game => GameLogicMediator.GetInstance();

    public string Scene => Engine.Loop.Scenes.ActiveScene?.Name;

    /// <summary>The scene's message box.</summary>
    public static MsgBoxPanel Box => SceneObject.FindObjectsOfType<MsgBoxPanel>(true).FirstOrDefault(b => !b.IsDestroyed);

    public static bool BoxShows(MsgBoxType type) => Box is { } b && b.IsVisible() && b.m_iMsgBoxType == type;

    public void Start() => Engine.Loop.Scenes.LoadSceneNow(nameof(GameDefine.GameScene.SampleLogin));

    /// <summary>Frames until the condition holds, with real time for the sockets; false after the bound.</summary>
    public bool Until(Func<bool> condition, double seconds = 20) => Engine.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>The login has asked 3, 1 and 2 and the version reply has been taken (the login screen is the player's, or an automatic login runs).</summary>
    public void LoginReady()
    {
        Start();
        Assert.True(Until(() => Servers.Requests().Contains(HttpMsgType.HANDLE_VERSION_CHECK) && !Login.m_bFirstLogin || Servers.Requests().Length > 3), Why());
        Engine.StepFrames(10);
    }

    /// <summary>From a fresh start by the guest button to the lobby with its games listed.</summary>
    public void GuestToLobby()
    {
        LoginReady();
        Login.loginPanel.btnGuestLogin.OnClick.Invoke();
        InLobby();
    }

    public void InLobby() => Assert.True(Until(() => Scene == nameof(GameDefine.GameScene.SampleLobby) && Lobby.lobbyPanel != null
        && EngineObject.IsAlive(Lobby.lobbyPanel) && !string.IsNullOrEmpty(Lobby.lobbyPanel.textNickName.Value)), Why());

    public void InGame() => Assert.True(Until(() => Scene == nameof(GameDefine.GameScene.SampleGame) && Game.gamePanel != null
        && EngineObject.IsAlive(Game.gamePanel) && Game.gamePanel.textGame.Value.StartsWith(GameLogicMediator.SERVER_TEXT, StringComparison.Ordinal)), Why());

    /// <summary>The request records the API accepted of a type.</summary>
    public byte[][] Accepted(int type) => Servers.Api.Accepted.Where(c => c.MsgType == type).Select(c => c.Record).ToArray();

    public string Why() => "scene " + Scene + ", requests " + string.Join(",", Servers.Requests()) + ", box " + (Box?.IsVisible() == true ? Box.m_strMsg : "-")
        + "\n" + string.Join("\n", Engine.Logs.Where(l => l.Kind != LogKind.Info).Select(l => l.Kind + ": " + l.Message + (l.Kind == LogKind.Exception ? "\n" + l.Stack : "")).TakeLast(20));

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        _ownBase?.Dispose();
    }
}
