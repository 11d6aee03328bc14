/*
 * Runs the pack loader AssetBundleManifestLoad against a loopback web site or a local folder and
 * checks what it requested, saved, registered and reported. Publish builds the packs into the
 * site, Mode writes the pack description and returns a load mode, and Start or Load creates a
 * loader with a recording listener and steps the engine. A test usually publishes, loads, and then
 * compares request paths, files on disk and the listener's record. The asset registry and the set
 * of open bundles are static, so a test that loads twice clears them in between unless it is about
 * sharing them.
 */
using System.IO.Compression;
using System.Text;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>A component that pack templates in these tests carry.</summary>
public sealed class PackProbe : Component
{
    /// <summary>
    /// Filled from the "fields" object of the UI_Root template in Bundles; the fresh-start test
    /// expects "root" here.
    /// </summary>
    public string Label;

    /// <summary>
    /// Bound by child name when the template is copied. The fresh-start test expects the very
    /// object that a lookup of "Title" under the copy gives, so the binding has to point into the
    /// copy.
    /// </summary>
    [BindChild("Title")]
    public SceneObject Title;
}

/// <summary>
/// xunit makes a new instance for each test case, so each case has its own base folder, engine,
/// site and log record, and Dispose takes them down again.
/// </summary>
public sealed class AssetBundleManifestLoadTests : IDisposable
{
    /// <summary>
    /// Serves both as the folder published on the site and as the path in the pack description, so
    /// request paths can be compared with it directly. On the device only the last part of the list
    /// and zip paths is kept, such as demo.dat.
    /// </summary>
    private const string Folder = "Norva_Res/Version_1";
    private const string Md5Path = Folder + "/game/demo/demo.dat";
    private const string ZipPath = Folder + "/game/demo/demo.zip";

    /// <summary>
    /// Field initializers run in the order written and before the constructor body, so the base
    /// folder is in place when the engine is created and when the constructor puts the site under
    /// its root.
    /// </summary>
    private readonly TempBaseFolder _base = new(ownResources: true, ownStreamingAssets: true);
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly PackSite _site;
    /// <summary>
    /// Log lines stamped with the engine clock, in the order they came. Pauses and Failures read
    /// the loader's attempts back from them, so these tests depend on the wording of the loader's
    /// log lines.
    /// </summary>
    private readonly List<(double at, LogKind kind, string text)> _logs = new();

    public AssetBundleManifestLoadTests()
    {
        _site = new PackSite(Path.Combine(_base.Root, "site"));
        // The event is static and would keep this instance alive and listening through later
        // tests, so Dispose has to take the handler off again.
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The handler goes first, because it reads the engine's clock and must not run while the
        // engine is being taken down. The base folder goes last, because the site's files lie
        // inside it.
        Log.MessageReceived -= OnLog;
        _site.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        lock (_logs)
        {
            // Stamped with the engine's clock and not the machine's, so the difference between two
            // entries is the time the loader saw pass.
            _logs.Add((_engine.Clock.RealSeconds, kind, message));
        }
    }

    /// <summary>
    /// For each failed attempt on a file, the fake time from the failure to the next attempt's request (logged as
    /// its address before it is sent): the loader's own pause, whatever the requests themselves took.
    /// </summary>
    private List<(string failed, double pause)> Pauses(string file)
    {
        // Walks the log once. An error line for the file opens a pair and the next info line for
        // it closes the pair, so a last failure with no request after it yields nothing: 20 failed
        // attempts give 19 pauses. Matching "/" + file + "?v=" keeps "sound" from also matching
        // "sound.manifest".
        var result = new List<(string, double)>();
        (double at, string text)? failure = null;
        lock (_logs)
        {
            foreach (var (at, kind, text) in _logs)
            {
                if (kind == LogKind.Error && text.Contains("/" + file + "?v="))
                {
                    failure = (at, text);
                }
                else if (kind == LogKind.Info && failure != null && text.Contains("/" + file + "?v="))
                {
                    result.Add((failure.Value.text, at - failure.Value.at));
                    failure = null;
                }
            }
        }
        return result;
    }

    private int Failures(string file, string ending)
    {
        lock (_logs)
        {
            // Error lines have the form address?v=7,reason, so the ending picks the reason and the
            // middle picks the file. Each failed attempt logs one such line, which makes the count
            // a count of attempts.
            return _logs.Count(l => l.kind == LogKind.Error && l.text.Contains("/" + file + "?v=") && l.text.EndsWith(ending));
        }
    }

    /// <summary>
    /// The folder name has to equal the directory attribute that Mode writes into the description,
    /// since that is where the loader puts a downloaded pack.
    /// </summary>
    private string LocalFolder => Path.Combine(AppPaths.PersistentDataPath, "Darodi_Nrv_Res");

    /// <summary>
    /// Builds a new list on each call, so a test may add to a bundle without touching another's.
    /// The sound version changes the bytes of "sound" alone, which lets a test publish a pack that
    /// differs in exactly one bundle. "extra" carries another tag in Mode and so stays out of a
    /// "game" load.
    /// </summary>
    private static List<BundleSource> Bundles(string soundVersion = "1")
    {
        return new List<BundleSource>
        {
            new BundleSource("common").AddText("hello", "hello from common"),
            new BundleSource("ui/main", "common").AddText("UI_Root", """
                { "name": "UI_Root", "rect": {}, "components": [ { "type": "PackProbe", "fields": { "Label": "root" } } ],
                  "children": [ { "name": "Title", "rect": {} } ] }
                """, AssetKind.ViewTemplate).AddText("Popup", """{ "name": "Popup" }""", AssetKind.ViewTemplate),
            new BundleSource("sound").Add("click", AssetKind.Audio, Encoding.UTF8.GetBytes("click v" + soundVersion)),
            new BundleSource("extra").AddText("unused", "never loaded"),
        };
    }

    private PackBuildResult Publish(Action<PackBuildOptions> tweak = null, List<BundleSource> bundles = null)
    {
        // The zip carries only two of the bundles, so "sound" has to come down by itself even when
        // the zip is used. The tweak runs after these defaults and can switch the list or the zip
        // off by setting its path to null.
        var o = new PackBuildOptions { BundleFolder = Folder, Md5ListPath = Md5Path, ZipPath = ZipPath, ZipBundles = new[] { "common", "ui/main" } };
        tweak?.Invoke(o);
        return _site.Build(bundles ?? Bundles(), o);
    }

    /// <summary>A downloaded pack as a game scene describes one: XML description, then setters.</summary>
    private AssetLoadXmlMode Mode(IEnumerable<string> urls = null, bool md5 = true, bool zip = true, string path = Folder, Action<AssetLoadXmlMode> tweak = null)
    {
        // Rewritten on each call, and before Init, which is given the same name without its
        // extension. Version 7 in the description is what appears as ?v=7 on the requests.
        File.WriteAllText(Path.Combine(_base.ResourcesPath, "demo_pack.xml"), $"""
            <AssetBundle name="AssetBundles" path="{path}" directory="Darodi_Nrv_Res">
              <Manifest name="AssetBundleManifest" assetBundleVer="7">
                <Asset tag="game" name="common"/>
                <Asset tag="game" name="ui/main"/>
                <Asset tag="game" name="sound"/>
                <Asset tag="other" name="extra"/>
              </Manifest>
            </AssetBundle>
            """);
        var mode = new AssetLoadXmlMode();
        // The tag "game" selects common, ui/main and sound. The bundle tagged "other" is left out,
        // though it is in the same description.
        mode.Init("demo_pack", new[] { "game" });
        if (md5)
        {
            mode.SetAssetBundleMD5File(Md5Path);
        }
        if (zip)
        {
            mode.SetAssetBundleZipFile(ZipPath);
        }
        // The order matters: the loader uses up its attempts on the first address before it turns
        // to the next one.
        foreach (string u in urls ?? new[] { _site.BaseUrl })
        {
            mode.SetAssetBundleURL(u);
        }
        // Runs last so that it can override what the parameters above have set, as the built-in
        // zip test does with the zip file, directory and full path.
        tweak?.Invoke(mode);
        return mode;
    }

    /// <summary>
    /// Returns as soon as the load has been started; the load then advances only as the caller
    /// steps the engine. Tests that look at or disturb a load half way use this, the others use
    /// Load.
    /// </summary>
    private (AssetBundleManifestLoad loader, RecordingLoadEvent listener, SceneObject warehouse) Start(IAssetLoadMode mode, Action<AssetBundleManifestLoad> setup = null)
    {
        var warehouse = new SceneObject("Warehouse", ui: true);
        var loader = new SceneObject("Loaders").AddComponent<AssetBundleManifestLoad>();
        // Has to run before StartLoad, so that a setting such as the request time-out already
        // holds for the first request.
        setup?.Invoke(loader);
        var listener = new RecordingLoadEvent();
        // The 2 is the number under which the tests later ask AssetUtil for this load's assets.
        loader.StartLoad(mode, listener, 2, warehouse, true);
        return (loader, listener, warehouse);
    }

    private (AssetBundleManifestLoad loader, RecordingLoadEvent listener, SceneObject warehouse) Load(IAssetLoadMode mode, Action<AssetBundleManifestLoad> setup = null)
    {
        var run = Start(mode, setup);
        // An error ends the wait just as success does, so the caller must check Errors and Finals
        // itself. The one step afterwards gives the loader a frame to finish up after its last
        // call to the listener, such as its own destruction, which the fresh-start test expects.
        Assert.True(_engine.StepUntilReal(() => run.listener.Ended, TimeSpan.FromSeconds(60)), "the load never ended");
        _engine.Step();
        return run;
    }

    /// <summary>
    /// Follows a first start on an empty device from the requests through the saved files to the
    /// registered assets, so the other tests only need to check where they differ from it.
    /// </summary>
    [Fact]
    public void A_fresh_start_fetches_list_zip_main_bundle_and_changed_bundles_and_registers_the_assets()
    {
        Publish();
        // A known rate to compare with at the end: whatever the load does to the frame rate
        // meanwhile, it has to be 60 again afterwards.
        _engine.Loop.TargetFrameRate = 60;

        var (loader, listener, warehouse) = Load(Mode());

        Assert.Empty(listener.Errors);
        Assert.Equal(1, listener.Finals);
        // The main bundle is asked for twice, once for the comparison and once for the download
        // step. common and ui/main are missing from the list because the zip brought them; only
        // sound is left to fetch, followed by its manifest file.
        Assert.Equal(new[]
        {
            Folder + "/AssetBundles", Folder + "/AssetBundles", Folder + "/AssetBundles.manifest", Md5Path, ZipPath, Folder + "/sound", Folder + "/sound.manifest",
        }, _site.StepPaths(Folder + "/AssetBundles"));
        Assert.All(_site.Server.Requests, r => Assert.Equal("v=7", r.Query));
        Assert.Equal(new[] { 0, 2, 3, 4, 5 }, listener.Types);
        // Current counts from zero: the last of the three tagged bundles is reported as 2 of 3,
        // with a value of 1.
        Assert.Equal(new RecordingLoadEvent.Progress(5, 2, 3, 1f), listener.Reports[^1]);
        Assert.Contains(listener.Reports, p => p.Type == 4 && p.Current == 3 && p.Total == 4);

        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        Assert.Equal("click v1", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);
        var root = Assert.IsType<SceneObject>(AssetUtil.GetAsset(2, "UI_Root"));
        Assert.Equal("UI_Root", root.Name);
        // A template is registered as an inactive copy that hangs under the warehouse object
        // handed to StartLoad, with its components and child bindings already filled in.
        Assert.False(root.ActiveSelf);
        Assert.Same(warehouse.Transform, root.Transform.Parent);
        Assert.Equal("root", root.GetComponent<PackProbe>().Label);
        Assert.Same(root.Transform.Find("Title").GameObject, root.GetComponent<PackProbe>().Title);
        Assert.NotNull(AssetUtil.GetAsset(2, "Popup"));
        Assert.Null(AssetUtil.GetAsset(2, "unused"));

        Assert.True(File.Exists(Path.Combine(LocalFolder, "demo.dat")));
        // The .bak file is the marker that the zip was unpacked. It holds the zip's name, takes
        // the place of the zip itself, and is what later starts look for before they fetch the zip
        // again.
        Assert.Equal("demo.zip", File.ReadAllText(Path.Combine(LocalFolder, "demo.zip.bak")));
        Assert.False(File.Exists(Path.Combine(LocalFolder, "demo.zip")));
        var hashes = new AssetFileHash();
        hashes.OpenAssetBundleData(LocalFolder + "/", "AssetFileHash");
        // The order is part of the check: the zip's two bundles are recorded first, then the main
        // bundle, then the one that was downloaded by itself.
        Assert.Equal(new[] { "common", "ui/main", "AssetBundles", "sound" }, hashes.m_lisLocalAssetBundleData.Select(d => d.assetBundleName));
        Assert.Equal(PackBuilder.FileMd5(Path.Combine(LocalFolder, "sound")), hashes.GetAssetBundleData("sound").assetBundleHash);

        // The loader removes itself after a success. After a failure it stays, so that the scene
        // can call ReLoad on it.
        Assert.True(loader.IsDestroyed);
        Assert.Equal(60, _engine.Loop.TargetFrameRate);
        Assert.True(_engine.Logged(_site.BaseUrl + "/" + Md5Path + "?v=7", LogKind.Info));
        // the ui bundle held only templates: it was closed; the others stay open until the scene ends
        Assert.Equal(new[] { "common", "sound" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).OrderBy(n => n));
    }

    /// <summary>
    /// Loads the same pack four times on one device: first fresh, then unchanged, then with one
    /// bundle changed on the server, and last with the zip's marker deleted.
    /// </summary>
    [Fact]
    public void Later_starts_skip_the_zip_fetch_the_main_bundle_and_only_what_changed()
    {
        Publish();
        Load(Mode());
        // Empties the registry, so the assets found after the next load can only have been
        // registered by that load.
        AssetUtil.DestoryAsset();
        // The site's request list keeps growing over the whole test; the count taken here lets
        // StepPaths look only at what the next load asks for.
        int seen = _site.Server.Requests.Count;

        var (_, second, _) = Load(Mode());

        Assert.Equal(1, second.Finals);
        // Even an unchanged pack costs these four requests, because they are how the loader learns
        // that nothing changed. Neither the zip nor any bundle file follows.
        Assert.Equal(new[] { Folder + "/AssetBundles", Folder + "/AssetBundles", Folder + "/AssetBundles.manifest", Md5Path }, _site.StepPaths(Folder + "/AssetBundles", seen));
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));

        // the server changes one bundle: only that one comes down
        AssetUtil.DestoryAsset();
        Publish(bundles: Bundles(soundVersion: "2"));
        seen = _site.Server.Requests.Count;
        Load(Mode());
        Assert.Equal(new[] { Folder + "/AssetBundles", Folder + "/AssetBundles", Folder + "/AssetBundles.manifest", Md5Path, Folder + "/sound", Folder + "/sound.manifest" },
            _site.StepPaths(Folder + "/AssetBundles", seen));
        Assert.Equal("click v2", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);

        // without the marker the zip is fetched again
        AssetUtil.DestoryAsset();
        File.Delete(Path.Combine(LocalFolder, "demo.zip.bak"));
        seen = _site.Server.Requests.Count;
        Load(Mode());
        // The four checking requests take places 0 to 3, so the zip is the fifth request, at index
        // 4.
        Assert.Equal(ZipPath, _site.StepPaths(Folder + "/AssetBundles", seen).ElementAt(4));
    }

    /// <summary>
    /// Two addresses on which nothing listens. The loader has to use up ten attempts on each and
    /// then report a single error, which names the last address tried.
    /// </summary>
    [Fact]
    public void Refused_addresses_get_ten_attempts_each_with_pauses_only_on_the_same_address()
    {
        string a = LoopbackHttpServer.RefusedUrl("").TrimEnd('/');
        string b = LoopbackHttpServer.RefusedUrl("").TrimEnd('/');

        var (loader, listener, _) = Load(Mode(new[] { a, b }));

        string expected = b + "/" + Md5Path + "?v=7," + WebRequest.ErrorConnect;
        Assert.Equal(new[] { expected }, listener.Errors);
        Assert.Equal(0, listener.Finals);
        var failures = _logs.Where(l => l.kind == LogKind.Error && l.text.Contains(Md5Path)).ToList();
        Assert.Equal(10, failures.Count(e => e.text.StartsWith(a + "/")));
        Assert.Equal(10, failures.Count(e => e.text.StartsWith(b + "/")));
        var pauses = Pauses(Md5Path);
        // Twenty failures leave 19 gaps. Index 9 lies between the tenth failure on the first
        // address and the first attempt on the second, and only there does the loader go on at
        // once. The other gaps last at least 0.2 s, with 1e-6 allowed for rounding.
        Assert.Equal(19, pauses.Count);
        for (int i = 0; i < pauses.Count; i++)
        {
            if (i == 9)
            {
                Assert.Equal(0, pauses[i].pause, 9);
            }
            else
            {
                Assert.True(pauses[i].pause >= 0.2 - 1e-6, "attempt " + (i + 1) + " paused " + pauses[i].pause);
            }
        }
        // A failed loader stays alive, ready for a ReLoad.
        Assert.False(loader.IsDestroyed);
        Assert.Equal(0, listener.Reports.Count(p => p.Type != 0));
    }

    /// <summary>
    /// An HTTP status counts as an answer, so unlike a refused connection it brings no pause
    /// between attempts. Both servers have the pack's files but answer 404 for this one bundle.
    /// </summary>
    [Fact]
    public void A_bundle_that_no_address_serves_gets_ten_immediate_attempts_on_each()
    {
        Publish(o => o.ZipPath = null);
        using var second = new LoopbackHttpServer { FileRoot = _site.Root };
        _site.Server.Map("/" + Folder + "/sound", LoopbackResponse.StatusOnly(404));
        second.Map("/" + Folder + "/sound", LoopbackResponse.StatusOnly(404));

        var (_, listener, _) = Load(Mode(new[] { _site.BaseUrl, second.BaseUrl }, zip: false));

        // Twenty attempts end in one error for the listener, with the address of the last server
        // tried.
        Assert.Equal(new[] { second.BaseUrl + "/" + Folder + "/sound?v=7,HTTP/1.1 404 Not Found" }, listener.Errors);
        Assert.Equal(10, _site.Count(Folder + "/sound"));
        Assert.Equal(10, second.CountRequests("/" + Folder + "/sound"));
        Assert.Equal(20, Failures(Folder + "/sound", "404 Not Found"));
        var pauses = Pauses(Folder + "/sound");
        Assert.Equal(19, pauses.Count);
        Assert.All(pauses, p => Assert.Equal(0, p.pause, 9));
        // nothing of the failed bundle was saved or recorded
        Assert.False(File.Exists(Path.Combine(LocalFolder, "sound")));
    }

    [Fact]
    public void A_reload_after_a_failure_starts_again_from_the_first_address()
    {
        Publish(o => o.ZipPath = null);
        using var second = new LoopbackHttpServer { FileRoot = _site.Root };
        // Read by the handler below at each request, so flipping it changes the first server's
        // answer while the test runs.
        bool healthy = false;
        LoopbackResponse Md5(LoopbackRequest r) => healthy ? LoopbackResponse.Bytes(File.ReadAllBytes(Path.Combine(_site.Root, Md5Path))) : LoopbackResponse.StatusOnly(503);
        _site.Server.Map("/" + Md5Path, Md5);
        second.Map("/" + Md5Path, LoopbackResponse.StatusOnly(503));
        var mode = Mode(new[] { _site.BaseUrl, second.BaseUrl }, zip: false);
        var run = Start(mode);
        // the scene reloads the pack from inside its error handler, as the games do
        run.listener.OnError = _ =>
        {
            healthy = true;
            // Called from within the loader's own error callback, so the loader must be ready to
            // start anew before it reports the error.
            run.loader.ReLoad(mode, run.listener, 2, run.warehouse, false);
        };

        // Waits for a final and not merely for the end, because the first load's error already
        // counts as an end.
        Assert.True(_engine.StepUntilReal(() => run.listener.Finals > 0, TimeSpan.FromSeconds(60)));

        Assert.Single(run.listener.Errors);
        // Ten failures from the first load and one success from the reload make 11 on the first
        // server. The second server stays at ten, which shows that the reload did not carry on
        // where the failed load had stopped.
        Assert.Equal(11, _site.Count(Md5Path));
        Assert.Equal(10, second.CountRequests("/" + Md5Path));
        // Trying the addresses must leave the mode's own list as it was, or a reload would have
        // fewer to try.
        Assert.Equal(2, mode.GetAssetBundleURL().Count);
        Assert.NotNull(AssetUtil.GetAsset(2, "click"));
    }

    /// <summary>
    /// With no MD5 list and no zip, the hash known from the main bundle is the only thing that can
    /// reject the changed download.
    /// </summary>
    [Fact]
    public void A_download_that_does_not_match_its_hash_is_neither_saved_nor_recorded_and_is_fetched_again()
    {
        var built = Publish(o =>
        {
            o.ZipPath = null;
            o.Md5ListPath = null;
        });
        byte[] good = File.ReadAllBytes(built.Get("sound").FilePath);
        byte[] bad = (byte[])good.Clone();
        // One flipped bit in the last byte but one: the length stays right, so a check of the size
        // alone would let it through.
        bad[^2] ^= 1;
        bool fixedUp = false;
        _site.Server.Map("/" + Folder + "/sound", _ => LoopbackResponse.Bytes(fixedUp ? good : bad));
        var mode = Mode(md5: false, zip: false);

        var (loader, listener, warehouse) = Load(mode);

        Assert.Equal(new[] { _site.BaseUrl + "/" + Folder + "/sound?v=7," + AssetBundleManifestLoad.ERROR_HASH_MISMATCH }, listener.Errors);
        Assert.Equal(10, _site.Count(Folder + "/sound"));
        Assert.False(File.Exists(Path.Combine(LocalFolder, "sound")));
        Assert.False(File.Exists(Path.Combine(LocalFolder, "sound.part")));
        // Not even the list file exists after the failure, so the next start cannot take the
        // bundle for one it already holds.
        Assert.False(File.Exists(Path.Combine(LocalFolder, "AssetFileHash")));

        fixedUp = true;
        // Clears the recorded error and end; otherwise the wait below would be over before the
        // reload had done anything.
        listener.Clear();
        loader.ReLoad(mode, listener, 2, warehouse, false);
        Assert.True(_engine.StepUntilReal(() => listener.Ended, TimeSpan.FromSeconds(60)));
        Assert.Equal(1, listener.Finals);
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(LocalFolder, "sound")));
        Assert.Equal(built.Get("sound").Hash, new AssetFileHashReader(LocalFolder).Hash("sound"));
    }

    /// <summary>
    /// Opens the hash list from disk anew, so a test sees what the loader saved and not what it
    /// holds in memory.
    /// </summary>
    private sealed class AssetFileHashReader
    {
        private readonly AssetFileHash _list = new();

        public AssetFileHashReader(string folder) => _list.OpenAssetBundleData(folder + "/", "AssetFileHash");

        public string Hash(string name) => _list.GetAssetBundleData(name).assetBundleHash;
    }

    /// <summary>Changes the published zip and gives it a matching line in the MD5 list, so that the loader takes it.</summary>
    private void AlterZip(Action<ZipArchive> change)
    {
        string zipFile = Path.Combine(_site.Root, ZipPath);
        // The archive writes its changes when it is disposed, so the block has to end before the
        // MD5 of the file is taken.
        using (var zip = ZipFile.Open(zipFile, ZipArchiveMode.Update))
        {
            change(zip);
        }
        ListZipAsItIs();
    }

    /// <summary>Gives the published zip, as it now is, a matching line in the MD5 list.</summary>
    private void ListZipAsItIs()
    {
        string zipFile = Path.Combine(_site.Root, ZipPath);
        string list = File.ReadAllText(Path.Combine(_site.Root, Md5Path));
        // The list ends in a newline, so splitting it leaves an empty last piece and [^2] is the
        // last real line: "a x\ndemo.zip y\n" gives "demo.zip y". This relies on the zip's line
        // being the last one in the list.
        File.WriteAllText(Path.Combine(_site.Root, Md5Path), list.Replace(list.Split('\n')[^2], "demo.zip " + PackBuilder.FileMd5(zipFile)));
    }

    [Fact]
    public void A_zip_with_an_entry_outside_the_folder_is_refused_and_the_pack_comes_bundle_by_bundle()
    {
        Publish();
        // the list's line for the zip matches the altered zip, so only the containment check stops it
        AlterZip(zip =>
        {
            // Two steps up from the pack folder lead out of the persistent data folder, so an
            // unpacker that merely joined the paths would write the file there.
            using var s = zip.CreateEntry("../../escaped.txt").Open();
            s.Write("x"u8);
        });

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        Assert.True(_engine.Logged("would land outside the folder; refused", LogKind.Error));
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(AppPaths.BaseFolder, "escaped.txt")));
        // Without the marker the zip does not count as unpacked, so the load goes on to fetch the
        // zip's bundles one at a time and still succeeds.
        Assert.False(File.Exists(Path.Combine(LocalFolder, "demo.zip.bak")));
        Assert.Contains(Folder + "/ui/main", _site.Paths);
        Assert.Contains(Folder + "/sound", _site.Paths);
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
    }

    [Fact]
    public void A_zip_whose_main_bundle_is_damaged_records_nothing_and_the_pack_comes_bundle_by_bundle()
    {
        Publish();
        AlterZip(zip =>
        {
            // The entry is deleted and created again, so the zip stays well formed and its list
            // line matches. Only opening the main bundle can then show that something is wrong.
            ZipArchiveEntry main = zip.GetEntry("AssetBundles") ?? throw new InvalidOperationException("the zip carries no main bundle");
            main.Delete();
            using var s = zip.CreateEntry("AssetBundles").Open();
            // Twelve bytes, too few for a bundle header, which is what the logged error below
            // says.
            s.Write("not a bundle"u8);
        });

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        Assert.True(_engine.Logged("shorter than a bundle header", LogKind.Error));
        Assert.False(File.Exists(Path.Combine(LocalFolder, "demo.zip.bak")));
        // nothing the zip brought was recorded, so the bundles it carried come again from the server
        Assert.Contains(Folder + "/ui/main", _site.Paths);
        Assert.Contains(Folder + "/common", _site.Paths);
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
    }

    /// <summary>
    /// Here the zip is good and its line in the list is not. The sum put there has the right form,
    /// 32 digits, so the zip is refused for its content and not for an unreadable line.
    /// </summary>
    [Fact]
    public void A_zip_that_does_not_match_its_list_line_is_never_kept_and_the_pack_comes_bundle_by_bundle()
    {
        Publish();
        string list = File.ReadAllText(Path.Combine(_site.Root, Md5Path));
        File.WriteAllText(Path.Combine(_site.Root, Md5Path), list.Replace(list.Split('\n')[^2], "demo.zip " + new string('0', 32)));

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        // A wrong sum uses up an attempt like a failed request, so the single address is asked ten
        // times before the load goes on without the zip.
        Assert.Equal(10, _site.Count(ZipPath));
        Assert.Equal(10, Failures(ZipPath, AssetBundleManifestLoad.ERROR_HASH_MISMATCH));
        // The pattern covers the zip, a partly written copy and the .bak marker at once.
        Assert.Empty(Directory.EnumerateFiles(LocalFolder, "demo.zip*"));
        Assert.Empty(StagingFolders());
        Assert.Contains(Folder + "/ui/main", _site.Paths);
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
    }

    [Fact]
    public void The_body_of_an_error_status_is_not_reported_as_progress_of_the_file()
    {
        Publish();
        using var resume = new ManualResetEventSlim(false);
        // Sends 500 of the 1000 bytes and then waits, which holds the loader in the middle of an
        // error's body. The event stays set once it is set, so the nine attempts after the first
        // do not wait.
        _site.Server.Map("/" + ZipPath, _ => new LoopbackResponse { Status = 404, Body = new byte[1000], PauseAfterBodyBytes = 500, Resume = resume });
        var (loader, listener, _) = Start(Mode());

        Assert.True(_engine.StepUntilReal(() => loader.m_pWebRequest is { DownloadedBytes: >= 500 } r && r.Url.Contains(ZipPath)));
        // Gives the loader a few frames in which it would report progress. Counting the error body
        // would show up as a value of about 0.5.
        _engine.StepFrames(3);
        resume.Set();
        Assert.True(_engine.StepUntilReal(() => listener.Ended, TimeSpan.FromSeconds(60)));

        Assert.Equal(1, listener.Finals);
        Assert.Equal(10, _site.Count(ZipPath));
        Assert.All(listener.Reports.Where(p => p.Type == 0), p => Assert.Equal(0f, p.Value));
    }

    /// <summary>
    /// The zip is published under another path, so the site has nothing where the description
    /// points. A missing zip only costs its ten attempts: the listener hears of no error and every
    /// tagged bundle is fetched by itself.
    /// </summary>
    [Fact]
    public void A_pack_whose_zip_no_address_serves_continues_with_the_comparison()
    {
        Publish(o => o.ZipPath = "elsewhere/demo.zip");

        var (_, listener, _) = Load(Mode());

        Assert.Empty(listener.Errors);
        Assert.Equal(1, listener.Finals);
        Assert.Equal(10, _site.Count(ZipPath));
        Assert.Contains(Folder + "/ui/main", _site.Paths);
        Assert.Contains(Folder + "/sound", _site.Paths);
        Assert.Contains(Folder + "/common", _site.Paths);
        Assert.NotNull(AssetUtil.GetAsset(2, "hello"));
    }

    [Fact]
    public void A_bundle_that_fails_to_open_ends_the_load_with_an_error()
    {
        // Built straight into the device's folder and loaded with the persistent-data path, so the
        // bundle is opened as it stands, with no request that could replace it.
        var built = PackBuilder.Build(Bundles(), new PackBuildOptions { OutputFolder = LocalFolder });
        byte[] bytes = File.ReadAllBytes(built.Get("sound").FilePath);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(built.Get("sound").FilePath, bytes);
        var mode = Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_PERSISTENT_DATA);

        var (_, listener, _) = Load(mode);

        // No address is involved in opening a file, so the error carries the bundle's name in its
        // place.
        Assert.Equal(new[] { "sound,Open Error" }, listener.Errors);
        Assert.Equal(0, listener.Finals);
        Assert.Empty(_site.Server.Requests);
        Assert.True(_engine.Logged("damaged", LogKind.Error));
    }

    [Fact]
    public void A_local_pack_without_zip_or_list_loads_straight_from_its_folder_without_a_request()
    {
        // The Prefix option of the build and SetAssetDecrypt(true) on the mode go together here;
        // the other local packs in these tests use neither.
        PackBuilder.Build(Bundles(), new PackBuildOptions { OutputFolder = LocalFolder, Prefix = true });
        var mode = Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_PERSISTENT_DATA, tweak: m => m.SetAssetDecrypt(true));

        var (_, listener, _) = Load(mode);

        Assert.Equal(1, listener.Finals);
        Assert.Empty(_site.Server.Requests);
        // Type 5 is the step that opens the bundles. It is the only one reported, since nothing
        // has to be listed, downloaded or unpacked.
        Assert.Equal(new[] { 5 }, listener.Types);
        Assert.NotNull(AssetUtil.GetAsset(2, "hello"));
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
    }

    [Fact]
    public void A_later_load_uses_the_bundles_an_earlier_one_left_open_without_decoding_their_pictures_again()
    {
        int decodes = 0;
        // Replaces the decoding of pictures with a counter that needs no real image data. The
        // count is interlocked because bundles can be decoded on a thread other than the test's.
        BundleAssetLoaders.Register(AssetKind.Texture, s =>
        {
            Interlocked.Increment(ref decodes);
            return new TextAsset(s.Name, s.Bytes);
        });
        var bundles = Bundles();
        bundles[0].Add("picture", AssetKind.Texture, new byte[] { 1, 2, 3 });
        PackBuilder.Build(bundles, new PackBuildOptions { OutputFolder = LocalFolder });
        var mode = Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_PERSISTENT_DATA);

        var (_, first, _) = Load(mode);
        object picture = AssetUtil.GetAsset(2, "picture");
        // The registry and the open bundles are deliberately left alone between the two loads,
        // since sharing them is what is tested. The second load has its own warehouse, so its
        // template copies can be told from the first load's.
        var (_, second, warehouse) = Load(Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_PERSISTENT_DATA));

        Assert.Equal(1, first.Finals);
        Assert.Equal(1, second.Finals);
        // Two loads, one decode: the second load took the picture from the bundle that was already
        // open.
        Assert.Equal(1, decodes);
        Assert.NotNull(picture);
        Assert.Same(picture, AssetUtil.GetAsset(2, "picture"));
        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        // templates are still copied anew for the later load, and the shared bundle stays open for both
        Assert.Equal(new[] { "UI_Root", "Popup" }, warehouse.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => Path.GetFileNameWithoutExtension(b.Name) == "common");
    }

    /// <summary>
    /// Has to be called before the load whose decodes are to be counted. Returns a function and not
    /// a number, so a test can read the count again after each step.
    /// </summary>
    private Func<int> CountPictureDecodes()
    {
        int decodes = 0;
        BundleAssetLoaders.Register(AssetKind.Texture, s =>
        {
            Interlocked.Increment(ref decodes);
            return new TextAsset(s.Name, s.Bytes);
        });
        return () => Volatile.Read(ref decodes);
    }

    private static List<BundleSource> BundlesWithPicture(string soundVersion = "1")
    {
        var bundles = Bundles(soundVersion);
        // The picture goes into "common", which stays the same when the sound version changes, so
        // an unchanged bundle's decode can be counted while another bundle changes.
        bundles[0].Add("picture", AssetKind.Texture, new byte[] { 1, 2, 3 });
        return bundles;
    }

    /// <summary>
    /// Decodes the bundles the device already holds and returns when that is done, while they are
    /// still kept apart from the open ones. A test then runs its load, which takes those that
    /// match, and calls Release afterwards.
    /// </summary>
    private PackDecodeAhead DecodeAhead()
    {
        var ahead = new PackDecodeAhead();
        ahead.Start(new[] { Mode() });
        Assert.True(_engine.StepUntilReal(() => ahead.Work.IsCompleted, TimeSpan.FromSeconds(30)));
        return ahead;
    }

    [Fact]
    public void Bundles_the_device_holds_decoded_ahead_are_taken_by_their_pack_s_load_and_nothing_is_asked_for_ahead()
    {
        var decodes = CountPictureDecodes();
        Publish(bundles: BundlesWithPicture());
        // a first start: the device holds nothing to decode
        Assert.Empty(DecodeAhead().Opened);
        Load(Mode());
        AssetUtil.DestoryAsset();
        int seen = _site.Server.Requests.Count;
        // The count goes from 1 after the first load to 2 after decoding ahead and has to stay at
        // 2 through the second load. A third decode would mean that the load did not use the early
        // bundle.
        Assert.Equal(1, decodes());

        var ahead = DecodeAhead();
        var early = ahead.Opened;
        // the bundles of templates alone are left to the load; no request was made and none of it is in sight
        Assert.Equal(new[] { "common", "sound" }, early.Select(b => b.Name).Order());
        Assert.Equal(seen, _site.Server.Requests.Count);
        // Bundles decoded ahead stay out of the list of loaded ones until a load takes them, so
        // other code cannot come upon them too soon.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(2, decodes());
        var (_, second, _) = Load(Mode());
        ahead.Release();

        Assert.Equal(1, second.Finals);
        Assert.Equal(2, decodes());
        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        Assert.Equal("click v1", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);
        // Compares the objects themselves: the bundles now open are the early ones and not second
        // copies of the same files.
        Assert.All(early, b => Assert.Contains(b, AssetBundle.GetAllLoadedAssetBundles()));
    }

    [Fact]
    public void A_bundle_changed_on_the_server_after_it_was_decoded_ahead_is_still_fetched_and_the_early_one_closed()
    {
        Publish(bundles: BundlesWithPicture());
        Load(Mode());
        AssetUtil.DestoryAsset();
        var ahead = DecodeAhead();
        var early = ahead.Opened;

        // Published only after the decoding has ended, so the early "sound" is certain to hold the
        // old content when the load compares it with the server.
        Publish(bundles: BundlesWithPicture(soundVersion: "2"));
        int seen = _site.Server.Requests.Count;
        var (_, second, _) = Load(Mode());
        ahead.Release();

        Assert.Equal(1, second.Finals);
        Assert.Equal(new[] { Folder + "/AssetBundles", Folder + "/AssetBundles", Folder + "/AssetBundles.manifest", Md5Path, Folder + "/sound", Folder + "/sound.manifest" },
            _site.StepPaths(Folder + "/AssetBundles", seen));
        Assert.Equal("click v2", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);
        // the unchanged bundle was taken as decoded; the early copy of the old sound is closed, and the new one is open
        Assert.Contains(early.Single(b => b.Name == "common"), AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(early.Single(b => b.Name == "sound").IsLoaded);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "sound");
    }

    /// <summary>
    /// Decoding ahead and the load run side by side here, so either can reach the sound file first.
    /// The checks at the end hold for both orders.
    /// </summary>
    [Fact]
    public void A_pack_decoded_ahead_while_its_own_checks_run_still_fetches_what_changed_and_takes_only_what_matches()
    {
        Publish(bundles: BundlesWithPicture());
        Load(Mode());
        AssetUtil.DestoryAsset();
        AssetBundle.UnloadAllAssetBundles(false);
        Publish(bundles: BundlesWithPicture(soundVersion: "2"));
        int seen = _site.Server.Requests.Count;

        // the pack's first load of a scene: its bundles decode ahead from the moment its own load starts
        var ahead = new PackDecodeAhead();
        ahead.Start(new[] { Mode() });
        var (_, second, _) = Load(Mode());
        // The load may end before the decoding does, so its work is awaited before Opened is read
        // and the bundles are released.
        Assert.True(_engine.StepUntilReal(() => ahead.Work.IsCompleted, TimeSpan.FromSeconds(30)));
        var early = ahead.Opened;
        ahead.Release();

        Assert.Empty(second.Errors);
        Assert.Equal(1, second.Finals);
        Assert.Equal(new[] { Folder + "/AssetBundles", Folder + "/AssetBundles", Folder + "/AssetBundles.manifest", Md5Path, Folder + "/sound", Folder + "/sound.manifest" },
            _site.StepPaths(Folder + "/AssetBundles", seen));
        Assert.Equal("click v2", ((TextAsset)AssetUtil.GetAsset(2, "click")).Text);
        Assert.Equal("hello from common", ((TextAsset)AssetUtil.GetAsset(2, "hello")).Text);
        // one sound is open, the one the load fetched (opened ahead too when the decoding came after the download);
        // an early one of the old file is closed
        var sound = Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "sound");
        Assert.All(early.Where(b => b.Name == "sound" && b != sound), b => Assert.False(b.IsLoaded));
    }

    /// <summary>
    /// Holds back the first bundle's decode to show that the next bundle's templates are copied
    /// meanwhile, yet registered only in list order. The stopped case shows that copies made early
    /// are taken away again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Templates_are_copied_while_an_earlier_bundle_decodes_and_registered_only_at_their_turn(bool stopped)
    {
        using var decodeMay = new ManualResetEventSlim(false);
        // the first bundle on the load list holds a picture whose decoding waits for the test
        BundleAssetLoaders.Register(AssetKind.Texture, s =>
        {
            // Blocks the decoding thread until the test lets it go. The limit of 30 s keeps a
            // failing test from leaving that thread stuck. The asset is simply its name, which is
            // why the check further down compares with "picture".
            decodeMay.Wait(TimeSpan.FromSeconds(30));
            return s.Name;
        });
        var bundles = Bundles();
        bundles[0].Add("picture", AssetKind.Texture, new byte[] { 1, 2, 3 });
        PackBuilder.Build(bundles, new PackBuildOptions { OutputFolder = LocalFolder });
        var mode = Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_PERSISTENT_DATA);

        var (loader, listener, warehouse) = Start(mode);
        // Two children are the two templates of ui/main. They can appear while "common" is still
        // blocked only if copying does not wait for the bundle before it.
        Assert.True(_engine.StepUntilReal(() => warehouse.Transform.ChildCount == 2, TimeSpan.FromSeconds(30)), "the templates were not copied ahead");

        Assert.Equal(new[] { "UI_Root", "Popup" }, warehouse.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Null(AssetUtil.GetAsset(2, "UI_Root"));
        Assert.Null(AssetUtil.GetAsset(2, "hello"));
        if (stopped)
        {
            // Stopped before the decode is released, so the decode finishes into a load that no
            // longer wants it, and the bundle it belongs to has to be closed all the same.
            loader.StopLoad();
        }
        decodeMay.Set();
        if (stopped)
        {
            _engine.StepFrames(3);
            // a stopped load lets go of what it made ahead: the copies and the bundles it opened
            Assert.Equal(0, warehouse.Transform.ChildCount);
            Assert.Null(AssetUtil.GetAsset(2, "UI_Root"));
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            return;
        }
        Assert.True(_engine.StepUntilReal(() => listener.Ended, TimeSpan.FromSeconds(60)), "the load never ended");
        Assert.Equal(1, listener.Finals);
        Assert.Equal("picture", AssetUtil.GetAsset(2, "picture"));
        // The registered objects are the copies made early. A second round of copying would also
        // show as more than two children.
        Assert.Same(warehouse.Transform.GetChild(0).GameObject, AssetUtil.GetAsset(2, "UI_Root"));
        Assert.Same(warehouse.Transform.GetChild(1).GameObject, AssetUtil.GetAsset(2, "Popup"));
        Assert.Equal(2, warehouse.Transform.ChildCount);
    }

    [Fact]
    public void A_built_in_pack_zip_is_copied_from_the_streaming_assets_and_unpacked_once()
    {
        // Built outside the streaming assets, with only the zip copied in, so the bundles can
        // reach the device solely by being unpacked.
        var built = PackBuilder.Build(Bundles(), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "build"), ZipPath = "builtin.zip" });
        File.Copy(built.ZipFile, Path.Combine(_base.StreamingAssetsPath, "builtin.zip"));
        var mode = Mode(md5: false, zip: false, path: AssetBundleManifestLoad.PATH_STREAMING_ASSETS, tweak: m =>
        {
            // Set in the tweak, because Mode's own zip setting would give the download path. With
            // an empty directory and a full path, the pack is unpacked into a folder of the test's
            // choosing.
            m.SetAssetBundleZipFile("builtin.zip");
            m.SetAssetBundleDirectory("");
            m.SetAssetBundleFullPath(Path.Combine(_base.Root, "unpacked"));
        });

        var (_, listener, _) = Load(mode);

        Assert.Equal(1, listener.Finals);
        Assert.Equal(new[] { 1, 2, 5 }, listener.Types);
        Assert.Empty(_site.Server.Requests);
        Assert.True(File.Exists(Path.Combine(_base.Root, "unpacked", "builtin.zip.bak")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "unpacked", "builtin.zip")));

        AssetUtil.DestoryAsset();
        var (_, again, _) = Load(mode);
        // The second load reports only type 5: the marker from the first load shows that the zip
        // was unpacked, so it is neither copied nor opened again.
        Assert.Equal(new[] { 5 }, again.Types);
    }

    [Fact]
    public void A_request_that_never_answers_times_out_and_is_tried_again()
    {
        Publish(o => o.ZipPath = null);
        // Answers in order: the first request for the list hangs and the second gets the real
        // file. The time-out of 0.5 s, set before the load starts, ends the first one.
        _site.Server.MapSequence("/" + Md5Path, LoopbackResponse.Hanging(), LoopbackResponse.Bytes(File.ReadAllBytes(Path.Combine(_site.Root, Md5Path))));

        var (_, listener, _) = Load(Mode(zip: false), l => l.m_fRequestTimeOut = 0.5);

        Assert.Equal(1, listener.Finals);
        Assert.Equal(2, _site.Count(Md5Path));
        Assert.True(_engine.Logged(Md5Path + "?v=7," + WebRequest.ErrorTimeout, LogKind.Error));
    }

    [Fact]
    public void A_bundle_whose_manifest_file_failed_fetches_only_the_manifest_file_again()
    {
        var built = Publish(o => o.ZipPath = null);
        // The bundle itself arrives before its manifest file fails. The counts show that the retry
        // keeps the bundle: one request for sound, two for sound.manifest.
        _site.Server.MapSequence("/" + Folder + "/sound.manifest", LoopbackResponse.StatusOnly(500), LoopbackResponse.Bytes(File.ReadAllBytes(built.Get("sound").ManifestFilePath)));

        var (_, listener, _) = Load(Mode(zip: false));

        Assert.Equal(1, listener.Finals);
        Assert.Equal(1, _site.Count(Folder + "/sound"));
        Assert.Equal(2, _site.Count(Folder + "/sound.manifest"));
        Assert.Equal(1, _site.Count(Folder + "/ui/main"));
    }

    [Fact]
    public void A_pack_that_judges_files_by_their_md5_fetches_a_bundle_damaged_on_the_device_again()
    {
        var built = Publish();
        Load(Mode());
        AssetUtil.DestoryAsset();
        AssetBundle.UnloadAllAssetBundles(false);
        string local = Path.Combine(LocalFolder, "sound");
        byte[] bytes = File.ReadAllBytes(local);
        // The file keeps its length and its entry in the hash list, so only reading its content
        // shows the damage. SetUseAssetFileMD5(true) makes the load do that; without it the
        // recorded hash is believed, as the next test shows.
        bytes[^1] ^= 1;
        File.WriteAllBytes(local, bytes);
        int seen = _site.Server.Requests.Count;

        var (_, listener, _) = Load(Mode(tweak: m => m.SetUseAssetFileMD5(true)));

        Assert.Equal(1, listener.Finals);
        // The skipped four are the checking requests: the main bundle twice, its manifest and the
        // MD5 list. What remains has to be the damaged bundle alone.
        Assert.Equal(new[] { Folder + "/sound", Folder + "/sound.manifest" }, _site.Paths.Skip(seen + 4));
        Assert.Equal(built.Get("sound").FileMd5, PackBuilder.FileMd5(local));
    }

    /// <summary>
    /// Takes three loads: one that records the bundle, one that trusts the record and fails to open
    /// the file, and one that fetches it again because the failure struck the bundle from the
    /// record.
    /// </summary>
    [Fact]
    public void A_bundle_that_went_bad_on_the_device_after_it_was_recorded_is_fetched_again_by_the_next_load()
    {
        Publish(o => o.ZipPath = null);
        Load(Mode(zip: false));
        AssetUtil.DestoryAsset();
        AssetBundle.UnloadAllAssetBundles(false);
        string local = Path.Combine(LocalFolder, "sound");
        File.WriteAllBytes(local, Encoding.UTF8.GetBytes("no bundle any more"));
        int fetched = _site.Count(Folder + "/sound");

        // the hash list still says the file is good, so this load opens it and fails
        var (_, failed, _) = Load(Mode(zip: false));
        Assert.Equal(new[] { "sound,Open Error" }, failed.Errors);
        Assert.Equal(fetched, _site.Count(Folder + "/sound"));
        var hashes = new AssetFileHash();
        hashes.OpenAssetBundleData(LocalFolder + "/", "AssetFileHash");
        // Only the bad bundle loses its entry. The others keep theirs, so the next load does not
        // fetch the whole pack again.
        Assert.DoesNotContain(hashes.m_lisLocalAssetBundleData, d => d.assetBundleName == "sound");
        Assert.Contains(hashes.m_lisLocalAssetBundleData, d => d.assetBundleName == "common");

        AssetUtil.DestoryAsset();
        AssetBundle.UnloadAllAssetBundles(false);
        var (_, again, _) = Load(Mode(zip: false));
        Assert.Empty(again.Errors);
        Assert.Equal(1, again.Finals);
        Assert.Equal(fetched + 1, _site.Count(Folder + "/sound"));
        // The first load fetched sound and common once each, so sound's earlier count also holds
        // for common, which has not been fetched since.
        Assert.Equal(fetched, _site.Count(Folder + "/common"));
        Assert.NotNull(AssetUtil.GetAsset(2, "click"));
    }

    [Fact]
    public void A_main_bundle_that_arrives_damaged_counts_as_a_failed_attempt()
    {
        var built = Publish(o => o.ZipPath = null);
        byte[] good = File.ReadAllBytes(built.MainBundle.FilePath);
        // Three bytes are missing from the first answer. The last answer of a sequence is repeated
        // for further requests, so the usual two requests and the one retry make three.
        _site.Server.MapSequence("/" + Folder + "/AssetBundles", LoopbackResponse.Bytes(good[..^3]), LoopbackResponse.Bytes(good));

        var (_, listener, _) = Load(Mode(zip: false));

        Assert.Equal(1, listener.Finals);
        Assert.True(_engine.Logged(Folder + "/AssetBundles?v=7," + AssetBundleManifestLoad.ERROR_NO_BUNDLE, LogKind.Error));
        Assert.Equal(3, _site.Count(Folder + "/AssetBundles"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_bundle_asked_for_ahead_is_asked_for_again_when_it_failed_or_does_not_match(bool comparisonCopyFails)
    {
        // the main bundle is asked for twice ahead, the second request once the first has ended: the comparison's
        // copy fails (asked for again, using up no attempt), or the download step's copy is not the one the
        // comparison read (refused, and fetched again)
        var built = Publish(o => o.ZipPath = null);
        byte[] good = File.ReadAllBytes(built.MainBundle.FilePath);
        byte[] other = good.ToArray();
        other[^1] ^= 1;
        // Both cases come to three requests. In the first, a 503 is followed by two good copies;
        // in the second, a good copy is followed by one with a flipped bit and then by a good one.
        _site.Server.MapSequence("/" + Folder + "/AssetBundles", comparisonCopyFails
            ? new[] { LoopbackResponse.Text("busy", 503), LoopbackResponse.Bytes(good) }
            : new[] { LoopbackResponse.Bytes(good), LoopbackResponse.Bytes(other), LoopbackResponse.Bytes(good) });

        var (_, listener, _) = Load(Mode(zip: false));

        Assert.Equal(1, listener.Finals);
        Assert.Equal(3, _site.Count(Folder + "/AssetBundles"));
        // A request made ahead that fails or does not match logs no failed attempt; only attempts
        // of the download step proper are logged in this form.
        Assert.False(_engine.Logged(Folder + "/AssetBundles?v=7,", LogKind.Error));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(LocalFolder, "AssetBundles")));
        Assert.Empty(Directory.EnumerateFiles(LocalFolder, "*.part"));
    }

    [Fact]
    public void A_main_bundle_asked_for_ahead_that_cannot_be_saved_fails_the_load()
    {
        Publish(o => o.ZipPath = null);
        // its temporary file cannot be written where a folder of that name stands
        Directory.CreateDirectory(Path.Combine(LocalFolder, "AssetBundles.part"));

        var (loader, listener, _) = Load(Mode(zip: false));

        Assert.Equal(0, listener.Finals);
        string error = Assert.Single(listener.Errors);
        // Only the start is compared, because the rest of the text comes from the system's own
        // error. The failure to save ends the load, and the loader stays for a reload.
        Assert.StartsWith(_site.BaseUrl + "/" + Folder + "/AssetBundles?v=7,Cannot write file: ", error);
        Assert.False(loader.IsDestroyed);
    }

    [Fact]
    public void Two_packs_loading_at_once_keep_their_own_hash_lists()
    {
        Publish(o =>
        {
            o.ZipPath = null;
            o.Md5ListPath = null;
        });
        // Both loads are started before the engine is stepped, so their work overlaps. Each writes
        // to its own full path, and a hash list shared between them would show the other's
        // bundles.
        var first = Start(Mode(md5: false, zip: false, tweak: m => m.SetAssetBundleFullPath(Path.Combine(_base.Root, "one"))));
        var second = Start(Mode(md5: false, zip: false, tweak: m =>
        {
            m.SetAssetBundleFullPath(Path.Combine(_base.Root, "two"));
            // Replaces the tag given to Init, so this load takes only "extra", a bundle the first
            // load does not want.
            m.m_strTagNames = new[] { "other" };
        }));

        Assert.True(_engine.StepUntilReal(() => first.listener.Ended && second.listener.Ended, TimeSpan.FromSeconds(60)));

        Assert.Equal((1, 1), (first.listener.Finals, second.listener.Finals));
        Assert.Equal(new[] { "AssetBundles", "common", "sound", "ui/main" }, Names(Path.Combine(_base.Root, "one")));
        Assert.Equal(new[] { "AssetBundles", "extra" }, Names(Path.Combine(_base.Root, "two")));
    }

    private static IEnumerable<string> Names(string folder)
    {
        var list = new AssetFileHash();
        list.OpenAssetBundleData(folder + "/", "AssetFileHash");
        // Keeps the order of the saved list, so the two checks above also fix the order in which
        // bundles were recorded: the main bundle first.
        return list.m_lisLocalAssetBundleData.Select(d => d.assetBundleName).ToArray();
    }

    /// <summary>The folders beside the pack folder where a zip's entries wait while it is unpacked.</summary>
    private IEnumerable<string> StagingFolders() => Directory.EnumerateDirectories(AppPaths.PersistentDataPath, ".Darodi_Nrv_Res.unzip-*");

    /// <summary>Where a zip's directory starts (its end record's offset field).</summary>
    private static int DirectoryOffset(byte[] zip) => BitConverter.ToInt32(zip, zip.Length - 22 + 16);

    /// <summary>The offset of the local header of the zip's entry <paramref name="name"/> (from its directory record).</summary>
    private static int LocalHeaderOffset(byte[] zip, string name)
    {
        byte[] wanted = Encoding.UTF8.GetBytes(name);
        // Starts where the end record says the directory begins. That record is read as the last
        // 22 bytes, so the zip must have no comment. The walk ends at the first position without a
        // directory record's signature.
        for (int p = DirectoryOffset(zip); BitConverter.ToUInt32(zip, p) == 0x02014b50;)
        {
            int nameLength = BitConverter.ToUInt16(zip, p + 28);
            if (zip.AsSpan(p + 46, nameLength).SequenceEqual(wanted))
            {
                return BitConverter.ToInt32(zip, p + 42);
            }
            // A record is 46 fixed bytes followed by the name, the extra field and the comment. An
            // entry "common" with neither extra field nor comment moves the position on by 46 + 6
            // = 52.
            p += 46 + nameLength + BitConverter.ToUInt16(zip, p + 30) + BitConverter.ToUInt16(zip, p + 32);
        }
        throw new InvalidOperationException("the zip has no entry " + name);
    }

    [Fact]
    public void A_zip_is_unpacked_while_it_downloads_and_moved_in_only_once_it_is_whole_and_checked()
    {
        var built = Publish();
        byte[] zip = File.ReadAllBytes(Path.Combine(_site.Root, ZipPath));
        using var resume = new ManualResetEventSlim(false);
        // every entry has come, the directory not yet
        _site.Server.Map("/" + ZipPath, new LoopbackResponse { Body = zip, PauseAfterBodyBytes = DirectoryOffset(zip), Resume = resume });
        // Staged compares with the full length, because a file that is still being written already
        // exists under its name.
        long commonLength = new FileInfo(built.Get("common").FilePath).Length;
        bool Staged(string name) => StagingFolders().Any(f => File.Exists(Path.Combine(f, name)) && new FileInfo(Path.Combine(f, name)).Length == commonLength);

        var (_, listener, _) = Start(Mode());
        Assert.True(_engine.StepUntilReal(() => Staged("common"), TimeSpan.FromSeconds(30)), "the zip's entries were not unpacked while it came");

        // While the download is held, the entry is whole in the staging folder but must not be in
        // the pack folder, since neither the zip's sum nor its directory has been checked yet.
        Assert.False(File.Exists(Path.Combine(LocalFolder, "common")));
        Assert.False(File.Exists(Path.Combine(LocalFolder, "demo.zip")));
        Assert.False(listener.Ended);
        resume.Set();
        Assert.True(_engine.StepUntilReal(() => listener.Ended, TimeSpan.FromSeconds(60)), "the load never ended");
        _engine.Step();

        Assert.Equal(1, listener.Finals);
        Assert.Equal(File.ReadAllBytes(built.Get("common").FilePath), File.ReadAllBytes(Path.Combine(LocalFolder, "common")));
        Assert.Equal(built.Get("ui/main").Hash, new AssetFileHashReader(LocalFolder).Hash("ui/main"));
        Assert.DoesNotContain(Folder + "/common", _site.Paths);
        Assert.True(File.Exists(Path.Combine(LocalFolder, "demo.zip.bak")));
        Assert.Empty(StagingFolders());
        // This line is logged when the loader falls back to unpacking the saved zip. Its absence
        // shows that the entries staged during the download were the ones used.
        Assert.False(_engine.Logged("zip unpacked from the file"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zip_download_cut_short_leaves_nothing_staged_and_a_whole_one_after_it_is_unpacked(bool wholeAfterwards)
    {
        Publish();
        byte[] zip = File.ReadAllBytes(Path.Combine(_site.Root, ZipPath));
        // cut inside the second entry: the first one was staged whole
        var cut = new LoopbackResponse { Body = zip, CloseAfterBodyBytes = LocalHeaderOffset(zip, "ui/main") + 40 };
        _site.Server.MapSequence("/" + ZipPath, wholeAfterwards ? new[] { cut, LoopbackResponse.Bytes(zip) } : new[] { cut });

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        Assert.Empty(StagingFolders());
        // With only the cut answer in the sequence it is repeated, so all ten attempts fail. With
        // a whole zip behind it, the second attempt succeeds after one failure.
        Assert.Equal(wholeAfterwards ? 1 : 10, Failures(ZipPath, WebRequest.ErrorIncomplete));
        Assert.Equal(wholeAfterwards, File.Exists(Path.Combine(LocalFolder, "demo.zip.bak")));
        // what a cut download brought is never used: the zip's bundles come one by one instead
        Assert.Equal(!wholeAfterwards, _site.Paths.Contains(Folder + "/common"));
        Assert.NotNull(AssetUtil.GetAsset(2, "UI_Root"));
    }

    /// <summary>
    /// Unpacking during the download has only the local headers to go by, while the directory comes
    /// last. When the two disagree, the result has to follow the directory, so the loader must drop
    /// what it staged and unpack the saved file.
    /// </summary>
    [Theory]
    [InlineData("name")]
    [InlineData("checksum")]
    public void A_zip_whose_local_headers_disagree_with_its_directory_is_unpacked_from_the_file_by_its_directory(string altered)
    {
        var built = Publish();
        string zipFile = Path.Combine(_site.Root, ZipPath);
        byte[] zip = File.ReadAllBytes(zipFile);
        int header = LocalHeaderOffset(zip, "common");
        if (altered == "name")
        {
            // the local header names another file than the directory does
            zip[header + 30 + "common".Length - 1] = (byte)'X';
        }
        else
        {
            // Offset 14 of a local header is where its CRC-32 starts, so the header's checksum no
            // longer agrees with the directory's while the data stays good.
            zip[header + 14] ^= 0xFF;
        }
        File.WriteAllBytes(zipFile, zip);
        // Gives the altered zip a matching sum, so it passes the MD5 check and only the comparison
        // of headers and directory can notice the change.
        ListZipAsItIs();

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        Assert.True(_engine.Logged("zip unpacked from the file"));
        Assert.Equal(File.ReadAllBytes(built.Get("common").FilePath), File.ReadAllBytes(Path.Combine(LocalFolder, "common")));
        // "commoX" is the name in the altered local header; a file of that name would mean that
        // the loader had moved in what it staged by that header.
        Assert.False(File.Exists(Path.Combine(LocalFolder, "commoX")));
        Assert.DoesNotContain(Folder + "/common", _site.Paths);
        Assert.True(File.Exists(Path.Combine(LocalFolder, "demo.zip.bak")));
        Assert.Empty(StagingFolders());
    }

    [Fact]
    public void A_zip_that_cannot_be_read_as_it_comes_is_unpacked_from_the_file()
    {
        var built = Publish();
        string zipFile = Path.Combine(_site.Root, ZipPath);
        // written to a stream that cannot seek back, so each entry's sizes follow its data instead of its header
        var rewritten = new MemoryStream();
        // Copies the entries into a new archive over a stream that cannot go back. Both archives
        // are closed at the end of the block, and the target writes its directory only then, so
        // the bytes must not be taken earlier.
        using (var source = ZipFile.OpenRead(zipFile))
        using (var target = new ZipArchive(new ForwardOnlyStream(rewritten), ZipArchiveMode.Create))
        {
            foreach (ZipArchiveEntry e in source.Entries)
            {
                using Stream from = e.Open();
                using Stream to = target.CreateEntry(e.FullName, CompressionLevel.Fastest).Open();
                from.CopyTo(to);
            }
        }
        File.WriteAllBytes(zipFile, rewritten.ToArray());
        ListZipAsItIs();

        var (_, listener, _) = Load(Mode());

        Assert.Equal(1, listener.Finals);
        // Logged as information and not as an error: the zip is valid and is merely unpacked after
        // the download instead of during it.
        Assert.True(_engine.Logged("has a data descriptor", LogKind.Info));
        Assert.Equal(File.ReadAllBytes(built.Get("common").FilePath), File.ReadAllBytes(Path.Combine(LocalFolder, "common")));
        Assert.DoesNotContain(Folder + "/common", _site.Paths);
        Assert.Empty(StagingFolders());
    }

    /// <summary>A stream that only goes forward: a zip written to it carries data descriptors.</summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        /// <summary>
        /// Counts the bytes written so far, so the position can be asked for although it cannot be
        /// set.
        /// </summary>
        private long _position;

        public override bool CanRead => false;

        /// <summary>
        /// This answer makes ZipArchive put an entry's sizes and checksum after its data, since it
        /// cannot return to the header to fill them in.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Passes the bytes straight on and counts them only once the inner stream has taken
            // them. Dispose is not overridden, so the inner stream stays open and belongs to the
            // caller.
            inner.Write(buffer, offset, count);
            _position += count;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
