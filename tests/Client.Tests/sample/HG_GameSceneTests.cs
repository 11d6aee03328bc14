/*
 * Starts the template game by adding HG_GameScene to an empty scene object, then steps the engine
 * until the game panel shows its text or the game quits. Every test first calls StartRecord,
 * because the scene takes the user and server from GlobeData. Leaving the game is observed through
 * FakeHost: an OpenActivity call carries a hex record whose fields tell a normal exit from a load
 * error. The tests cover a full run, a network warning followed by an exit, and packs that are
 * damaged or incomplete.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Xunit;

namespace Norva.Client.Tests.sample;

/// <summary>The template game from its scene component to the return to the host, headless, with its real pack and in-process server.</summary>
public sealed class HG_GameSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom and the order matters: the temporary folder exists
    /// before the engine starts, and the fake host comes after the engine because a new loop clears
    /// the host.
    /// </summary>
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    // as in the desktop run, so the pack's pictures load as textures and sprites
    public HG_GameSceneTests() => UISystem.Install(_engine.Loop);

    /// <summary>
    /// Undone in reverse, so the folder is removed only after the engine has stopped using it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>The host's start record as it arrives (hex of the record image), stored as the entry stores it.</summary>
    private static void StartRecord()
    {
        // The address is packed with its first octet in the lowest byte: 0x0100007F reads 7F, 00,
        // 00, 01 from the low end, which is 127.0.0.1. With port 9000 it becomes the dispatcher
        // key checked in the full run.
        var sent = new NorvaUserLoginDataDef
        {
            iUserID = 4242,
            szNickName = "kelp rover",
            szUserToken = "t0ken",
            liMoney = 123456,
            iGameID = (int)GameDefine.GAMEID.HGAME,
            iEnterBolckServerID = 7,
            iServerIP = 0x0100007F,
            iServerPort = 9000,
        };
        // The trip through bytes and hex makes the tests depend on the record's binary layout, as
        // a real start does, and not only on the object set up above.
        string hex = HexUtil.Bytes2HexString(XConvert.ToByte(sent));
        NorvaUserLoginDataDef data = XConvert.ToObject<NorvaUserLoginDataDef>(HexUtil.HexString2Bytes(hex));
        GlobeData g = GlobeData.GetInstance();
        // One record feeds three places in GlobeData: the user, the server to enter and the server
        // configuration.
        g.SetNorvaUserLoginData(data);
        g.SetEnterServerInfo(data);
        g.SetServerConfig(data);
    }

    [Fact]
    public void Runs_from_the_scene_through_loading_to_the_game_panel_and_exits_to_the_host()
    {
        StartRecord();
        var progress = new List<string>();
        var scene = new SceneObject("HG_Scene").AddComponent<HG_GameScene>();

        // The panel is not there as soon as the component is added, so frames are stepped until it
        // is; StepUntilReal returns false when its time runs out.
        Assert.True(_engine.StepUntilReal(() => EngineObject.IsAlive(HG_LoadingPanel.GetInstance())), "no loading panel");
        HG_LoadingPanel loading = HG_LoadingPanel.GetInstance();
        Assert.Equal("1%", loading.textProcess.Value);
        Assert.Equal(0.01f, loading.imageProcess.FillAmount, 4);

        HG_GameLogicMediator mediator = HG_GameLogicMediator.GetInstance();
        bool shown = _engine.StepUntilReal(() =>
        {
            // The panel is hidden when loading ends and may be gone by then, so its text is read
            // only while it is alive and active. Values repeat from frame to frame, which does no
            // harm since only "100%" is looked for.
            if (EngineObject.IsAlive(loading) && loading.GameObject.ActiveSelf)
            {
                progress.Add(loading.textProcess.Value);
            }
            return mediator.gamePanel != null && mediator.gamePanel.textGame.Value == HG_GameLogicMediator.GAME_TEXT;
        }, TimeSpan.FromSeconds(30));
        Assert.True(shown, "the game panel never showed its text");
        Assert.Contains("100%", progress);
        Assert.False(loading.GameObject.ActiveSelf);

        HG_GamePanel panel = mediator.gamePanel;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("0", panel.Transform.Parent.GameObject.Name);
        // The exit button is placed relative to the text, 100 units below it, wherever the text
        // stands.
        Assert.Equal(panel.textGame.Transform.LocalPosition + new Vector3(0, -100, 0), panel.btnExit.Transform.LocalPosition);
        Assert.Equal("4242", GDUtil.MyPlay<HG_PlayerNode>().iUserID.ToString());
        Assert.Equal(("kelp rover", 123456L, 7), (GDUtil.myPlay.szUserName, GDUtil.myPlay.iMoney, GDUtil.myPlay.iServerID));
        // The main key is address and port, and the second key uses the next port: 9000 gives
        // 9001.
        Assert.Equal(("127.0.0.1:9000", "127.0.0.1:9001"), (GDUtil.globalParams.m_strMainKey, GDUtil.globalParams.m_strAllKey));
        // The dispatcher under the main key is the in-process one, so nothing has to listen on
        // port 9000.
        Assert.IsType<SingleDispatcher>(DispatcherUtil.GetDispatcher("127.0.0.1:9000"));

        // authenticated against the in-process server
        _engine.StepFor(0.2);
        var command = scene.GetComponent<HG_GameLogicCommand>();
        Assert.True(command.m_bLinkSuccess);
        Assert.True(GDUtil.myPlay.iServerTimeStamp > 0, "the authentication reply was taken");
        Assert.NotNull(AssetUtil.GetAsset(HG_GameScene.ASSET_TYPE, "click_1"));
        // Passing true includes inactive objects, which is needed because the box exists from the
        // start but stays hidden. Single also fails if a second one was created.
        var box = SceneObject.FindObjectsOfType<HG_MsgBoxPanel>(true).Single();
        Assert.Equal("HG_MsgBoxPanel", box.GameObject.Name);
        Assert.False(box.GameObject.ActiveSelf);

        // the keep-alive reaches the server, which does not answer it
        _engine.StepFor(21, 0.1f);
        Assert.True(_engine.Logged("VG_GameLogic HandleNetMsg,msgType=65281", LogKind.Error));

        panel.btnExit.OnClick.Invoke();
        HostCall back = Assert.Single(_host.CallsTo("OpenActivity"));
        // The first 400 hex digits are 200 bytes, and the record is read from those; the rest of
        // the argument is left out.
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(back.Arg(1).Substring(0, 400)));
        Assert.Equal((0, 0), (record.iBackScene, record.iBackEventType));
        Assert.True(_engine.Loop.QuitRequested);
        Assert.Empty(_engine.Messages(LogKind.Exception));
        // The unanswered keep-alive is the only error a full run may log. Distinct folds its
        // repeats, so the check does not depend on how many were sent.
        Assert.Equal(new[] { "VG_GameLogic HandleNetMsg,msgType=65281" }, _engine.Messages(LogKind.Error).Distinct());
    }

    [Fact]
    public void A_network_problem_shows_a_warning_box_with_its_text_and_exit_asks_nothing()
    {
        StartRecord();
        new SceneObject("HG_Scene").AddComponent<HG_GameScene>();
        HG_GameLogicMediator mediator = HG_GameLogicMediator.GetInstance();
        // While gamePanel is null the comparison is simply false, so the wait also covers the time
        // before the panel exists.
        Assert.True(_engine.StepUntilReal(() => mediator.gamePanel?.textGame.Value == HG_GameLogicMediator.GAME_TEXT, TimeSpan.FromSeconds(30)));
        HG_MsgBoxPanel box = SceneObject.FindObjectsOfType<HG_MsgBoxPanel>(true).Single();

        // No step follows before the checks, so the message must be handled inside the call.
        InsideMsgUtil.SendInsideMsg(GameDefine.NET_STATUS_ERROR, "no network");
        Assert.True(box.IsVisible());
        Assert.Equal((MsgBoxType.MESSAGE_WORNING, "no network"), (box.m_iMsgBoxType, box.msgLabel.Value));
        box.confirmBtn.OnClick.Invoke();
        Assert.False(box.IsVisible());
        // Confirming the warning only closes it and the game goes on; EXIT below goes back to the
        // host at once, with no box to confirm.
        Assert.Empty(_host.CallsTo("OpenActivity"));

        InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
        Assert.False(box.IsVisible());
        Assert.Single(_host.CallsTo("OpenActivity"));
    }

    public enum BadPack
    {
        // a bundle of the built pack damaged in the cache: built again from the content, and the game starts
        DamagedInTheCache,

        // the same with no content to build it from: the load error, back to the host
        DamagedWithoutContent,

        // a pack without the game panel: the load error, and no screen is built
        WithoutTheGamePanel,
    }

    /// <summary>
    /// Each case prepares the bad pack before the scene starts, then waits for either the game's
    /// text or a quit. Only the first case can recover; the other two must end with one call to the
    /// host and no game panel.
    /// </summary>
    [Theory]
    [InlineData(BadPack.DamagedInTheCache)]
    [InlineData(BadPack.DamagedWithoutContent)]
    [InlineData(BadPack.WithoutTheGamePanel)]
    public void A_pack_that_cannot_start_the_game_is_built_again_once_else_the_load_error_returns_to_the_host(BadPack bad)
    {
        StartRecord();
        string bundle = Path.Combine(HG_PackInstall.GetPackFolder(), "hg_game");
        if (bad == BadPack.WithoutTheGamePanel)
        {
            // The predicate picks the files left out of the copy. Nothing is built here, so the
            // scene's own start builds the pack from this reduced content.
            HG_PackInstall.ContentRoot = _base.Copy(HG_PackInstall.GetContentFolder(), "content", f => f.EndsWith("HG_GamePanel.view.json", StringComparison.Ordinal));
        }
        else
        {
            // The pack must be built first, or there would be no bundle file to damage.
            Assert.True(HG_PackInstall.Ensure());
            byte[] bytes = File.ReadAllBytes(bundle);
            // XOR with 0xFF flips all eight bits, so the middle byte is certain to change while
            // the file keeps its length.
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
            if (bad == BadPack.DamagedWithoutContent)
            {
                // Set after the build, so the damaged pack stays in the cache but there is nothing
                // to build it from again.
                HG_PackInstall.ContentRoot = Path.Combine(_base.Root, "nothing");
            }
        }

        new SceneObject("HG_Scene").AddComponent<HG_GameScene>();
        HG_GameLogicMediator mediator = HG_GameLogicMediator.GetInstance();
        Assert.True(_engine.StepUntilReal(() => mediator.gamePanel?.textGame.Value == HG_GameLogicMediator.GAME_TEXT || _engine.Loop.QuitRequested,
            TimeSpan.FromSeconds(30)), "neither the game nor the return");

        if (bad == BadPack.DamagedInTheCache)
        {
            Assert.False(_engine.Loop.QuitRequested);
            // The error shows that the damaged bundle was really opened and refused before the
            // rebuilt one was used.
            Assert.True(_engine.Logged("hg_game,Open Error", LogKind.Error));
            Assert.Empty(_host.CallsTo("OpenActivity"));
            return;
        }
        HostCall back = Assert.Single(_host.CallsTo("OpenActivity"));
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(back.Arg(1).Substring(0, 400)));
        // An event type of -1 with the error text marks the failed start, where a normal exit
        // sends 0.
        Assert.Equal((-1, HG_GameScene.LOAD_ERROR_TEXT), (record.iBackEventType, record.szBackEventValue));
        Assert.Null(mediator.gamePanel);
        Assert.Empty(SceneObject.FindObjectsOfType<HG_MsgBoxPanel>(true));
        if (bad == BadPack.WithoutTheGamePanel)
        {
            Assert.True(_engine.Logged("HG_GameScene: the packs have no HG_GamePanel", LogKind.Error));
        }
    }
}
