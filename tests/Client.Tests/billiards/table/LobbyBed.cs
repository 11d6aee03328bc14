using System.Text;
using Norva.Art;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.net;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>
/// The billiards lobby as the pre-loading scene leaves it: the loading layer kept in group 99, the start record of
/// a player, the billiards packs on a loopback resource server and the platform API peer with the lobby's data.
/// </summary>
internal sealed class LobbyBed : IDisposable
{
    public const string Dir = "Norva_Res/Version_121";
    public const int UserID = 7;
    public const string Token = "tok-7";

    private static readonly Lazy<string> Site = new(BuildSite);

    public readonly TempBaseFolder Base = new();
    public readonly StepEngine Engine;
    public readonly FakeHost Host;
    public readonly ResourcePeer Resources;
    public readonly PlatformApiPeer Api;
    public readonly PeerAccount Account = new() { UserID = UserID, Token = Token, NickName = "Lobby Player", Money = 50000 };
    public readonly PlatformLobbyData Data = PlatformLobbyData.Offline((33, 9100), (37, 9100));
    private readonly object _gate = new();

    /// <param name="graphics">A window's graphics, for a bed that draws (run on the window's thread).</param>
    /// <param name="games">Placeholders for the game scenes the lobby enters; false leaves them to the test.</param>
    public LobbyBed(long money = 50000, IGraphics graphics = null, bool games = true)
    {
        Engine = graphics == null ? StepEngine.Create() : StepEngine.Create(graphics, new HeadlessInput());
        if (graphics != null)
        {
            Norva.Engine.UI.UISystem.Install(Engine.Loop);
        }
        // after the loop: a new loop clears the host
        Host = new FakeHost();
        AppBackCocosManager.ReleaseSound = null;
        Account.Money = money;
        Resources = new ResourcePeer(Site.Value);
        Api = new PlatformApiPeer(_gate, id => id == UserID ? Account : null);
        Data.ServeOn(Api);
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = release\n"));
        ServerProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[release]\nresource_url = " + Resources.BaseUrl + "\nhttp_url = " + Api.Url + "\nhttp_url_bak = " + Api.Url + "\n"));
        VOV_AssetLoadXmlMode.StrDownloadDirectory = Dir;
        // the fallback DNS services ask the API peer (which knows no such request), never a service outside
        HttpDispatcher.DohServiceAddress = "127.0.0.1:" + Api.Port;
        HttpDispatcher.HttpDnsServiceAddress = "127.0.0.1:" + Api.Port;
        GlobeData.GetInstance().SetNorvaUserLoginData(new NorvaUserLoginDataDef
        {
            iGameID = 33, iUserID = UserID, szUserToken = Token, szNickName = "Lobby Player", iLaguageType = 1, liMoney = money,
            szRoomMinLimitedMoney = "", szRoomMaxLimitedMoney = "",
        });
        BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.LOADING_BUNDLE, 99);
        // the pre-loading scene keeps its packs across the switch
        foreach (string kept in new[] { BLD_LoadingLayer.TEMPLATE_NAME, "8ball_loading_Layer" })
        {
            EngineObject.DontDestroyOnLoad((SceneObject)AssetUtil.GetAsset(99, kept));
        }
        BLD_GameScene.RegisterScene(Engine.Loop);
        foreach (string game in games ? new[] { BLD_LoadingLayer.SCENE_8BALL, BLD_LoadingLayer.SCENE_SNOOKER } : Array.Empty<string>())
        {
            Engine.Loop.Scenes.Register(game, _ => EnteredGames.Add(game));
        }
    }

    public List<string> EnteredGames { get; } = new();

    private static string BuildSite()
    {
        string output = ProcessTempFolder.Create("norva-lobby-site-");
        BilliardsResources.Build(Path.Combine(ContentCheck.RepositoryContent, "Packs", "billiards"), output, Dir, new ArtCompiler());
        return output;
    }

    public BLD_LogicMediator Mediator => BLD_LogicMediator.s_bldLogicInstance;

    public BLD_GameScene Scene => SceneObject.Find(nameof(BLD_GameScene))?.GetComponent<BLD_GameScene>();

    /// <summary>Enters the lobby scene and steps until its main panel is up and nothing is left waiting.</summary>
    public void Enter()
    {
        Engine.Loop.Scenes.LoadSceneNow(BLD_GameScene.SCENE_NAME);
        Assert.True(Engine.StepUntilReal(() => Mediator?.m_lobbyMainUI != null || Returned, TimeSpan.FromSeconds(60)), "the lobby did not come up: " + string.Join("\n", Engine.Logs.Where(l => l.Kind != LogKind.Info).Select(l => l.Message).Where(m => !m.Contains("view template", StringComparison.Ordinal)).TakeLast(20)));
        Assert.True(!Returned, "the lobby returned: " + (Returned ? Back().Exception : "") + "\n" + string.Join("\n", Engine.Logs.Select(l => l.Kind + ": " + l.Message).Where(m => !m.Contains("view template", StringComparison.Ordinal)).TakeLast(40)));
    }

    public bool Returned => Host.CallsTo("OpenActivity").Any();

    public (NorvaBackCocosDataDef Record, string Exception) Back()
    {
        string payload = Assert.Single(Host.CallsTo("OpenActivity")).Arg(1);
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload.Substring(0, 400)));
        return (record, payload.Length > 400 ? HexUtil.ConvertHexToString(payload.Substring(400)) : "");
    }

    public List<int> Behaviour(int iType)
    {
        lock (_gate)
        {
            return Data.BehaviorRecords.Where(r => r.iType == iType).Select(r => r.iState).ToList();
        }
    }

    public void Dispose()
    {
        Api.Dispose();
        Resources.Dispose();
        Host.Dispose();
        Engine.Dispose();
        Base.Dispose();
    }
}
