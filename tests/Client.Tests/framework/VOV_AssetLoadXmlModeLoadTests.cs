/*
 * Loads a small game pack end to end, first from a loopback server and then again from the files
 * that load left on disk. Publish builds the server's content and the description, Pack configures
 * a mode from it, and Load runs the loader until its listener reports the end. The version,
 * profiles and game id are global settings that must be in place before Pack chooses download
 * mode. The second load depends on the first having filled the pack folder.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>A game pack described the way game scenes do it, loaded by the real loader from a loopback resource server.</summary>
public sealed class VOV_AssetLoadXmlModeLoadTests : IDisposable
{
    private const string DownloadDir = "Norva_Res/Version_121";
    private const string Md5Path = DownloadDir + "/game/vorkan/vorkan.dat";
    private const string ZipPath = DownloadDir + "/game/vorkan/vorkan.zip";

    private readonly TempBaseFolder _base = new(ownResources: true, ownStreamingAssets: true);
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly PackSite _site;

    public VOV_AssetLoadXmlModeLoadTests()
    {
        // The site lives under the temporary root, so _base has to exist before it and is disposed
        // after it.
        _site = new PackSite(Path.Combine(_base.Root, "site"));
    }

    public void Dispose()
    {
        _site.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    private string HostFolder => Path.Combine(_base.Root, "host_res");

    /// <summary>
    /// Where the downloaded pack is expected for this game, although Pack also names a host folder.
    /// </summary>
    private string PackFolder => Path.Combine(AppPaths.PersistentDataPath, "Darodi_Nrv_Res");

    private void Publish()
    {
        var bundles = new List<BundleSource>
        {
            new BundleSource("common").AddText("hello", "hello from common"),
            new BundleSource("ui/main", "common").AddText("UI_Root", """{ "name": "UI_Root", "children": [ { "name": "Title" } ] }""", AssetKind.ViewTemplate),
            new BundleSource("sound").Add("click", AssetKind.Audio, Encoding.UTF8.GetBytes("click")),
        };
        // Only common and ui/main go into the zip. The sound bundle is left out, so the loader has
        // to fetch it on its own and both ways of delivery are covered by one load.
        _site.Build(bundles, new PackBuildOptions { BundleFolder = DownloadDir, Md5ListPath = Md5Path, ZipPath = ZipPath, ZipBundles = new[] { "common", "ui/main" } });
        // The description lists ui/main and sound but not common, which is reached only as a
        // dependency of ui/main. Finding the "hello" asset later therefore proves that
        // dependencies are loaded too.
        File.WriteAllText(Path.Combine(_base.ResourcesPath, "vorkan_pack.xml"), """
            <AssetBundle name="AssetBundles" path="persistentDataPath">
              <Manifest name="AssetBundleManifest">
                <Asset tag="vorkan" name="ui/main"/>
                <Asset tag="vorkan" name="sound"/>
              </Manifest>
            </AssetBundle>
            """);
    }

    /// <summary>The steps of a game scene, in its order; the asset mode is chosen last.</summary>
    private VOV_AssetLoadXmlMode Pack(Action<VOV_AssetLoadXmlMode> chooseMode)
    {
        // The calls only fill in the description; chooseMode then decides which of the values
        // apply. HostFolder is passed on purpose even though download mode for this game must not
        // use it, and the test checks that the folder is never created.
        var mode = new VOV_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip("vorkan");
        mode.Init(new[] { "vorkan_pack" }, new[] { "vorkan" });
        mode.SetAssetBundleZipFile(VOV_AssetLoadXmlMode.DownloadZipPathCombine("game/vorkan/vorkan.zip"));
        mode.SetAssetBundleMD5File(VOV_AssetLoadXmlMode.DownloadZipPathCombine("game/vorkan/vorkan.dat"));
        mode.SetAssetFileHashName("Vorkan_AssetFileHash");
        mode.SetUseAssetFileMD5(true);
        mode.SetAssetBundleFullPath(HostFolder);
        mode.SetAssetDecrypt(false);
        chooseMode(mode);
        return mode;
    }

    private RecordingLoadEvent Load(IAssetLoadMode mode)
    {
        // The 2 passed to StartLoad is the same number the test hands to AssetUtil.GetAsset, so
        // the two must change together.
        var loader = new SceneObject("Loaders").AddComponent<AssetBundleManifestLoad>();
        var listener = new RecordingLoadEvent();
        loader.StartLoad(mode, listener, 2, new SceneObject("wearseHouse", ui: true), false);
        // The load goes through a real server, so the wait is bounded by real time, 60 seconds,
        // and fails with a message instead of hanging.
        Assert.True(_engine.StepUntilReal(() => listener.Ended, TimeSpan.FromSeconds(60)), "the load never ended");
        _engine.Step();
        return listener;
    }

    [Fact]
    public void Download_mode_fetches_from_the_resource_address_into_the_games_folder_and_local_mode_reads_it_back()
    {
        Publish();
        // the entry component's settings: server folder, profile addresses (only the first configured), resource version, game
        VOV_AssetLoadXmlMode.StrDownloadDirectory = DownloadDir;
        // The agent file's use_section names the section of the server file that supplies
        // resource_url, so both must be parsed before SetDownloadMode(true, "") collects the
        // addresses.
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = release\n"));
        ServerProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[release]\nresource_url = " + _site.BaseUrl + "\n"));
        GlobeData.GetInstance().GetServerConfig().iClientResVersion = 7;
        GlobeData.GetInstance().GetNorvaUserLoginData().iGameID = (int)GameDefine.GAMEID.VORKAN;

        var first = Load(Pack(m => m.SetDownloadMode(true, "")));

        Assert.Empty(first.Errors);
        Assert.Equal(1, first.Finals);
        // After the zip only sound is requested: common and ui/main came out of the zip and are
        // not fetched singly. A change in what the zip holds changes this list.
        Assert.Equal(new[]
        {
            DownloadDir + "/AssetBundles", DownloadDir + "/AssetBundles", DownloadDir + "/AssetBundles.manifest", Md5Path, ZipPath, DownloadDir + "/sound", DownloadDir + "/sound.manifest",
        }, _site.StepPaths(DownloadDir + "/AssetBundles"));
        // The query carries iClientResVersion, set to 7 above.
        Assert.All(_site.Server.Requests, r => Assert.Equal("v=7", r.Query));
        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
        Assert.Equal("click", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);

        // everything landed in the games' folder, nothing in the host's folder or elsewhere
        Assert.True(File.Exists(Path.Combine(PackFolder, "vorkan.dat")));
        // Once unpacked, the zip is gone and a small .bak file holding just its name is left in
        // its place.
        Assert.Equal("vorkan.zip", File.ReadAllText(Path.Combine(PackFolder, "vorkan.zip.bak")));
        Assert.False(File.Exists(Path.Combine(PackFolder, "vorkan.zip")));
        Assert.True(File.Exists(Path.Combine(PackFolder, "Vorkan_AssetFileHash")));
        Assert.True(File.Exists(Path.Combine(PackFolder, "ui", "main.manifest")));
        Assert.All(Directory.GetFiles(AppPaths.PersistentDataPath, "*", SearchOption.AllDirectories),
            f => Assert.StartsWith(PackFolder + Path.DirectorySeparatorChar, f));
        Assert.False(Directory.Exists(HostFolder));

        // a later scene reads the same pack back without asking the server
        AssetUtil.DestoryAsset();
        // The count is taken after the first load, so any request made by the second one would
        // raise it. Dropping the loaded assets first means the asserts below can succeed only with
        // assets read again from disk.
        int seen = _site.Server.Requests.Count;
        var second = Load(Pack(m => m.SetLocalByDownloadMode()));

        Assert.Empty(second.Errors);
        Assert.Equal(1, second.Finals);
        Assert.Equal(seen, _site.Server.Requests.Count);
        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
        Assert.Equal("click", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);
    }
}
