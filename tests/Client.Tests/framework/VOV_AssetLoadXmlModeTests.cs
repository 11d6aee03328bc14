/*
 * Checks how a pack's mode turns one description into the name, folders, zip and addresses the
 * loader uses, and when a stored flag makes it leave out the zip. The tests fill in a description,
 * choose a mode and compare the getters' answers; one also starts the loader to see the paths it
 * derives from them. Profiles, game id, download directory and stored preferences are shared
 * global state, set before the step that reads them. No test here lets a load run to its end.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class VOV_AssetLoadXmlModeTests : IDisposable
{
    private const string DownloadDir = "Norva_Res/Version_121";
    private const string DescZip = "Desc_Res/V1/desc.zip";
    private const string DescUrl = "http://a.example";

    private readonly TempBaseFolder _base = new(ownResources: true, ownStreamingAssets: true);
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly string _hostFolder;

    public VOV_AssetLoadXmlModeTests()
    {
        // A field initializer cannot read another instance field, so this path is built here,
        // after _base exists. The folder itself is not created; only its name matters to the
        // tests.
        _hostFolder = Path.Combine(_base.Root, "host_res");
    }

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The game id is global and read by the mode: in the table below, download mode answers
    /// differently for 80 and 76.
    /// </summary>
    private static void StartGame(int gameId) => GlobeData.GetInstance().GetNorvaUserLoginData().iGameID = gameId;

    /// <summary>A description that names everything itself, so each answer shows whether it came from the description or the mode.</summary>
    private VOV_AssetLoadXmlMode Described(bool hostFolder)
    {
        // Neither a version nor a mode is set here, so the tests see the defaults for both:
        // version "1" and the default mode. Without a host folder the full path is an empty
        // string, which the getters treat as not given.
        var mode = new VOV_AssetLoadXmlMode();
        mode.SetAssetBundleName("desc_bundles");
        mode.SetAssetBundlePath("Desc_Res/V1");
        mode.SetAssetBundleDirectory("desc_dir");
        mode.SetAssetBundleZipFile(DescZip);
        mode.SetAssetBundleMD5File("Desc_Res/V1/desc.dat");
        mode.SetAssetBundleURL(DescUrl);
        mode.SetAssetBundleFullPath(hostFolder ? _hostFolder : "");
        return mode;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the table writes run-time folders as marks:
    /// "{P}{/}Darodi_Nrv_Res" becomes the persistent data path, the platform's separator and the
    /// folder name. Marks with a plain "/" stay that way, since the loader joins with "/" on every
    /// platform.
    /// </summary>
    private string Expand(string s) => s
        .Replace("{P}", AppPaths.PersistentDataPath)
        .Replace("{S}", AppPaths.StreamingAssetsPath)
        .Replace("{H}", _hostFolder)
        .Replace("{/}", Path.DirectorySeparatorChar.ToString());

    // name, path, directory, full path, zip: the mode's answers; urls: "desc" = the description's own list, "new" = a fresh empty one;
    // L and D: the local folder and download prefix the loader makes of them
    [Theory]
    [InlineData(0, 80, true, "desc_bundles", "Desc_Res/V1", "desc_dir", "{H}", DescZip, "desc", "{H}/", DescUrl + "/")]
    [InlineData(0, 80, false, "desc_bundles", "Desc_Res/V1", "desc_dir", "", DescZip, "desc", "{P}/desc_dir/", DescUrl + "/")]
    [InlineData(5, 80, true, "desc_bundles", "Desc_Res/V1", "desc_dir", "{H}", DescZip, "desc", "{H}/", DescUrl + "/")]
    [InlineData(-1, 80, false, "desc_bundles", "Desc_Res/V1", "desc_dir", "", DescZip, "desc", "{P}/desc_dir/", DescUrl + "/")]
    [InlineData(1, 80, true, "StreamingAssets", "streamingAssetsPath", "", "", "", "new", "{S}/", "")]
    [InlineData(2, 80, true, "AssetBundles", DownloadDir, "Darodi_Nrv_Res", "", DescZip, "desc", "{P}/Darodi_Nrv_Res/", DescUrl + "/")]
    [InlineData(2, 76, true, "AssetBundles", DownloadDir, "desc_dir", "{H}", DescZip, "desc", "{H}/", DescUrl + "/")]
    [InlineData(2, 76, false, "AssetBundles", DownloadDir, "desc_dir", "", DescZip, "desc", "{P}/desc_dir/", DescUrl + "/")]
    [InlineData(3, 80, true, "AssetBundles", "persistentDataPath", "", "{P}{/}Darodi_Nrv_Res", "", "desc", "{P}/Darodi_Nrv_Res/", "")]
    [InlineData(3, 76, true, "AssetBundles", "persistentDataPath", "", "{P}{/}Darodi_Nrv_Res", "", "desc", "{P}/Darodi_Nrv_Res/", "")]
    [InlineData(4, 80, true, "AssetBundles", "persistentDataPath", "{H}", "{H}", "", "desc", "{H}/", "")]
    [InlineData(4, 80, false, "AssetBundles", "persistentDataPath", "", "", "", "desc", "{P}/", "")]
    public void Each_mode_chooses_its_folder_bundle_server_folder_zip_and_addresses(
        int assetMode, int gameId, bool hostFolder, string name, string path, string directory, string fullPath, string zip, string urls, string local, string download)
    {
        // Only rows of mode 2 show this directory, as the bundle path. For game 80 that mode also
        // swaps desc_dir for Darodi_Nrv_Res and drops the host folder; for game 76 it keeps both
        // from the description. Modes 5 and -1 answer exactly like the default mode 0.
        VOV_AssetLoadXmlMode.StrDownloadDirectory = DownloadDir;
        StartGame(gameId);
        var mode = Described(hostFolder);
        // Taken before the mode is set, so that the checks below can compare by reference and not
        // just by content.
        var descList = mode.m_assetLoadXmlMode.GetAssetBundleURL();
        mode.SetAssetMode((VOV_AssetLoadXmlMode.AssetMode)assetMode);

        Assert.Equal(name, mode.GetAssetBundleName());
        Assert.Equal(path, mode.GetAssetBundlePath());
        Assert.Equal(Expand(directory), mode.GetAssetBundleDirectory());
        Assert.Equal(Expand(fullPath), mode.GetAssetBundleFullPath());
        Assert.Equal(zip, mode.GetAssetBundleZipFile());
        if (urls == "desc")
        {
            Assert.Same(descList, mode.GetAssetBundleURL());
        }
        else
        {
            var fresh = mode.GetAssetBundleURL();
            Assert.Empty(fresh);
            // Adding to the returned list and asking again shows that each call gives a new list:
            // the next answer is still empty and the description keeps its one address.
            fresh.Add("http://x.example");
            Assert.Empty(mode.GetAssetBundleURL());
            Assert.Equal(new[] { DescUrl }, descList);
        }
        // what every mode passes through unchanged
        Assert.Equal("Desc_Res/V1/desc.dat", mode.GetAssetBundleMD5File());
        // Described sets no version, so this is the default.
        Assert.Equal("1", mode.GetAssetBundleVer());

        var loader = new SceneObject("Loaders").AddComponent<AssetBundleManifestLoad>();
        // The two paths are ready as soon as StartLoad returns, without an engine step. A full
        // path wins for the local folder: "{H}" gives "{H}/". Otherwise it is the persistent data
        // path plus the directory, as in "{P}/desc_dir/", or just "{P}/" when the directory is
        // empty too. Modes that read local files get an empty download prefix.
        loader.StartLoad(mode, new RecordingLoadEvent(), 2, null, false);
        Assert.Equal(Expand(local), loader.m_strAssetBundlePath);
        Assert.Equal(download, loader.m_strAssetBundleDownloadPath);
        // The load was started only for its paths, so it is stopped before it can go on to fetch
        // anything.
        loader.StopLoad();
    }

    [Fact]
    public void The_mode_setters_and_predicates()
    {
        var mode = Described(hostFolder: false);
        Assert.Equal(VOV_AssetLoadXmlMode.AssetMode.AM_DEFAULE, mode.m_assetMode);
        Assert.True(mode.IsDefaultMode());

        mode.SetStreamAssetMode();
        // The tuple follows the order of Predicates: default, stream, download, local by download,
        // local free. Comparing all five at once also proves that the previous mode was left.
        Assert.Equal((false, true, false, false, false), Predicates(mode));

        // without addresses and version only the mode changes
        mode.SetDownloadMode(false, "");
        Assert.Equal((false, false, true, false, false), Predicates(mode));
        Assert.Equal(new[] { DescUrl }, mode.GetAssetBundleURL());
        Assert.Equal("1", mode.GetAssetBundleVer());
        Assert.Equal(DescZip, mode.GetAssetBundleZipFile());
        // A null zip name is treated like the empty one above: the description's zip stays.
        mode.SetDownloadMode(false, null);
        Assert.Equal(DescZip, mode.GetAssetBundleZipFile());

        mode.SetLocalByDownloadMode();
        Assert.Equal((false, false, false, true, false), Predicates(mode));

        mode.SetLocalFreeMode(_hostFolder);
        Assert.Equal((false, false, false, false, true), Predicates(mode));
        // The folder is written into the description object itself, not merely remembered by the
        // mode.
        Assert.Equal(_hostFolder, mode.m_assetLoadXmlMode.GetAssetBundleFullPath());

        // AM_MAX is not a mode of its own; setting it ends in the default mode.
        mode.SetAssetMode(VOV_AssetLoadXmlMode.AssetMode.AM_MAX);
        Assert.True(mode.IsDefaultMode());
    }

    private static (bool, bool, bool, bool, bool) Predicates(VOV_AssetLoadXmlMode m) =>
        (m.IsDefaultMode(), m.IsStreamAssetMode(), m.IsDownloadMode(), m.IsLocalByDownloadMode(), m.IsLocalFreeMode());

    [Fact]
    public void Download_mode_takes_the_server_profiles_addresses_and_the_client_resource_version()
    {
        // the second address is missing from the profile: it names no server and is left out
        AgentProfiles.ParseConfFile(B("[agent_info]\nuse_section = test\n"));
        // use_section = test above selects this section.
        ServerProfiles.ParseConfFile(B("[test]\nresource_url = http://r1.example\nresource_url_bak_2 = http://r3.example\n"));
        GlobeData.GetInstance().GetServerConfig().iClientResVersion = 121;
        var mode = new VOV_AssetLoadXmlMode();
        mode.SetAssetBundleURL("http://scene.example");

        mode.SetDownloadMode(true, "game/x/x.zip");

        // Profile addresses are appended behind the scene's own, in profile order, so the scene's
        // address stays first.
        Assert.Equal(new[] { "http://scene.example", "http://r1.example", "http://r3.example" }, mode.GetAssetBundleURL());
        Assert.Equal("121", mode.GetAssetBundleVer());
        // A zip name that is not empty replaces the description's, unlike the empty and null ones
        // in the previous test.
        Assert.Equal("game/x/x.zip", mode.GetAssetBundleZipFile());
    }

    [Fact]
    public void Download_folder_and_streaming_asset_paths()
    {
        // The directory is a static field, so its default has to be checked before the assignment
        // below changes it.
        Assert.Equal("Norva_Res/Version_102", VOV_AssetLoadXmlMode.StrDownloadDirectory);
        Assert.Equal("Norva_Res/Version_102/common.zip", VOV_AssetLoadXmlMode.DownloadZipPathCombine("common.zip"));
        VOV_AssetLoadXmlMode.StrDownloadDirectory = DownloadDir;
        // DownloadZipPathCombine reads the directory at the time of the call: the same method now
        // answers with Version_121.
        Assert.Equal("Norva_Res/Version_121/game/s_game_comm/s_game_comm.zip", VOV_AssetLoadXmlMode.DownloadZipPathCombine("game/s_game_comm/s_game_comm.zip"));

        Assert.False(VOV_CommMethod.IsUseStreamingAsset());
        Assert.Equal(_base.StreamingAssetsPath, VOV_CommMethod.VovAssets_RootPath());
        // Only the joint uses the platform's separator; slashes inside the given name are kept as
        // they are.
        Assert.Equal(_base.StreamingAssetsPath + Path.DirectorySeparatorChar + "lobby/RW_shop_res.plist", VOV_CommMethod.VovAssets_FilePathCombine("lobby/RW_shop_res.plist"));
        // a leading separator stays below the folder instead of naming the root
        Assert.StartsWith(_base.StreamingAssetsPath, VOV_CommMethod.VovAssets_FilePathCombine("/etc/passwd"));
    }

    // stored values before a new mode object with that tag is made → whether its pack skips the zip
    [Theory]
    [InlineData("vorkan", "vorkan_is_skip_zip=1", true)]
    [InlineData("vorkan", "is_skip_zip=1 tarn_quill_is_skip_zip=1", false)]
    [InlineData("tarn_quill", "tarn_quill_is_skip_zip=3", true)]
    [InlineData("", "is_skip_zip=2", true)]
    [InlineData(null, "is_skip_zip=1", true)]
    [InlineData("", "is_skip_zip=0 vorkan_is_skip_zip=1", false)]
    [InlineData("vorkan", "down_zip_exception=1", true)]
    [InlineData("", "down_zip_exception=1", true)]
    [InlineData("vorkan", "down_zip_exception=2", false)]
    [InlineData("vorkan", "", false)]
    public void A_stored_flag_makes_a_downloaded_pack_skip_its_zip(string tag, string stored, bool skips)
    {
        // Each word is a key and a whole number. An empty string yields no words, so that row runs
        // with nothing stored.
        foreach (string pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            Prefs.SetInt(kv[0], int.Parse(kv[1]));
        }
        var mode = new VOV_AssetLoadXmlMode();
        // Setting the tag evaluates the flag again under the tagged key. With is_skip_zip=1
        // stored, tag "vorkan" still gives false, because only vorkan_is_skip_zip counts then; an
        // empty or null tag keeps the plain key. Any skip value from 1 up counts (2 and 3 do),
        // whereas down_zip_exception works for every tag but only with exactly 1.
        mode.Set_GameTag_Of_SkipZip(tag);
        mode.SetAssetBundleZipFile("game/vorkan/vorkan.zip");

        Assert.Equal(skips, mode.m_bSkipDownloadZip);
        // The empty name passed here leaves the configured zip alone, so an empty answer below can
        // come only from the skip flag.
        mode.SetDownloadMode(false, "");
        Assert.Equal(skips ? "" : "game/vorkan/vorkan.zip", mode.GetAssetBundleZipFile());
        // the default mode keeps the configured zip whatever the flag says
        mode.SetAssetMode(VOV_AssetLoadXmlMode.AssetMode.AM_DEFAULE);
        Assert.Equal("game/vorkan/vorkan.zip", mode.GetAssetBundleZipFile());
    }

    [Fact]
    public void Skipping_with_save_is_stored_at_once_and_holds_on_later_starts()
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip("vorkan");
        Assert.Equal("vorkan_is_skip_zip", mode.m_strSkipZipTag);
        mode.SetSkipZip(true);
        Assert.True(mode.m_bSkipDownloadZip);
        // Reading the file directly proves that the value is already on disk, before any shutdown
        // or restart.
        Assert.Contains("vorkan_is_skip_zip", File.ReadAllText(AppPaths.PreferencesFile));

        _base.Restart();
        // SetSkipZip is not called on this object; setting the tag alone brings the stored flag
        // back.
        var later = new VOV_AssetLoadXmlMode();
        later.Set_GameTag_Of_SkipZip("vorkan");
        Assert.True(later.m_bSkipDownloadZip);
        Assert.Equal(1, Prefs.GetInt("vorkan_is_skip_zip", 0));
        // the untagged key is separate
        Assert.False(new VOV_AssetLoadXmlMode().m_bSkipDownloadZip);
    }

    [Fact]
    public void Skipping_without_save_or_under_the_exception_flag_stores_nothing()
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip("vorkan");
        // With false the flag changes in this object only, so a later object would not skip.
        mode.SetSkipZip(false);
        Assert.True(mode.m_bSkipDownloadZip);
        Assert.False(Prefs.HasKey("vorkan_is_skip_zip"));

        Prefs.SetInt("down_zip_exception", 1);
        var excepted = new VOV_AssetLoadXmlMode();
        // The exception flag already applies in the constructor, before any tag is set.
        Assert.True(excepted.m_bSkipDownloadZip);
        // Even a request to save writes nothing while the exception flag is 1, so the skip ends
        // when that flag does.
        excepted.SetSkipZip(true);
        Assert.False(Prefs.HasKey("is_skip_zip"));

        // a value below 1 under the key does not skip and is replaced by 1
        Prefs.SetInt("down_zip_exception", 0);
        // The exception flag must be back at 0 for this part: at 1 it would make the object skip
        // regardless of the -2, and would keep SetSkipZip(true) from storing anything.
        Prefs.SetInt("tarn_quill_is_skip_zip", -2);
        var tarn = new VOV_AssetLoadXmlMode();
        tarn.Set_GameTag_Of_SkipZip("tarn_quill");
        Assert.False(tarn.m_bSkipDownloadZip);
        tarn.SetSkipZip(true);
        Assert.Equal(1, Prefs.GetInt("tarn_quill_is_skip_zip", 0));
    }
}
