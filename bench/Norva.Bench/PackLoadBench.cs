using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("packload"): a pack set of about 50 MB served over loopback HTTP is fetched, unpacked and
/// loaded by the pack loader while the frame loop runs on real time; reports the worst frame and the totals for a
/// fresh start, a second start (zip skipped) and a start that fetches every bundle one by one.
/// </summary>
public static class PackLoadBench
{
    private const string Folder = "Norva_Res/Version_1";

    public sealed class Busy : Component
    {
        public float Angle;

        public override void Update() => Angle += Time.DeltaTime;
    }

    public static void Run(string[] args)
    {
        int textures = args.Length > 0 && int.TryParse(args[0], out int t) ? t : 44;
        using var temp = new TempBaseFolder(ownResources: true);
        using var site = new PackSite(Path.Combine(temp.Root, "site"));
        var watch = Stopwatch.StartNew();
        var bundles = Content(textures);
        var built = site.Build(bundles, new PackBuildOptions
        {
            BundleFolder = Folder,
            Md5ListPath = Folder + "/bench/bench.dat",
            ZipPath = Folder + "/bench/bench.zip",
            ZipCompression = CompressionLevel.Fastest,
        });
        long zipBytes = new FileInfo(built.ZipFile).Length;
        // the site answers from memory, as a server with its files cached would: the test server reads a file whole
        // before it sends the first byte, which is no cost of the client's
        foreach (string file in Directory.EnumerateFiles(site.Root, "*", SearchOption.AllDirectories))
        {
            site.Server.Map("/" + Path.GetRelativePath(site.Root, file).Replace(Path.DirectorySeparatorChar, '/'), LoopbackResponse.Bytes(File.ReadAllBytes(file)));
        }
        Console.WriteLine($"pack set: {built.Bundles.Count} bundles, {built.TotalBytes / 1e6:F1} MB of bundles, zip {zipBytes / 1e6:F1} MB, " +
                          $"{bundles.Sum(b => b.Assets.Count)} assets (built in {watch.Elapsed.TotalSeconds:F1} s)");
        File.WriteAllText(Path.Combine(temp.ResourcesPath, "bench_pack.xml"),
            "<AssetBundle name=\"AssetBundles\" path=\"" + Folder + "\" directory=\"Bench\"><Manifest name=\"AssetBundleManifest\">"
            + string.Concat(bundles.Select(b => "<Asset tag=\"all\" name=\"" + b.Name + "\"/>")) + "</Manifest></AssetBundle>");

        WarmSite(site);
        // the drawing layer's part: PNG decoding on the worker, a cheap hand-over on the main thread
        BundleAssetLoaders.Register(AssetKind.Texture, s => ImageDecoder.Decode(s.Bytes), (s, d) => d);
        double floor = ExtractAndRead(built.ZipFile, Path.Combine(temp.Root, "extracted"));
        Console.WriteLine($"extract and read the same zip: {floor:F2} s");
        try
        {
            double paced = Measure("fresh start paced at 60 fps (list, zip, unzip, main bundle, load)", site, zip: true, fps: 60);
            Console.WriteLine($"  {paced / floor:F1} times extract and read");
            Directory.Delete(Path.Combine(AppPaths.PersistentDataPath, "Bench"), true);
            double fresh = Measure("fresh start (list, zip, unzip, main bundle, load)", site, zip: true);
            Console.WriteLine($"  {fresh / floor:F1} times extract and read");
            Measure("second start (zip skipped, nothing changed)", site, zip: true);
            Directory.Delete(Path.Combine(AppPaths.PersistentDataPath, "Bench"), true);
            Measure("fresh start without zip (every bundle fetched)", site, zip: false);
            Directory.Delete(Path.Combine(AppPaths.PersistentDataPath, "Bench"), true);
            double again = Measure("fresh start paced at 60 fps, again (code already run once)", site, zip: true, fps: 60);
            Console.WriteLine($"  {again / floor:F1} times extract and read");
        }
        finally
        {
            BundleAssetLoaders.Reset();
            AssetUtil.m_dicAssets.Clear();
        }
    }

    /// <summary>
    /// One request to the site over a plain socket before anything is measured: the site runs in this process, and
    /// its first request compiles its own code, which a live server has long done and is no cost of the client's
    /// (about 35 ms of the first load's first request). The client's own HTTP code stays cold.
    /// </summary>
    private static void WarmSite(PackSite site)
    {
        using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", new Uri(site.BaseUrl).Port);
        using var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("GET /" + Folder + "/bench/bench.dat HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var buffer = new byte[16384];
        while (stream.Read(buffer) > 0)
        {
        }
    }

    private static List<BundleSource> Content(int textures)
    {
        var rng = new Random(42);
        var list = new List<BundleSource>();
        int perBundle = 4;
        for (int b = 0; b * perBundle < textures; b++)
        {
            var bundle = new BundleSource("textures/t" + b, "common");
            for (int i = 0; i < perBundle && b * perBundle + i < textures; i++)
            {
                var rgba = new byte[512 * 512 * 4];
                rng.NextBytes(rgba);
                bundle.Add("tex_" + b + "_" + i, AssetKind.Texture, ImageEncoder.EncodePng(new ImageData(512, 512, rgba)));
            }
            list.Add(bundle);
        }
        var audio = new BundleSource("sound", "common");
        for (int i = 0; i < 8; i++)
        {
            var clip = new byte[500_000];
            rng.NextBytes(clip);
            audio.Add("clip" + i, AssetKind.Audio, clip);
        }
        list.Add(audio);
        var ui = new BundleSource("ui", "common");
        for (int i = 0; i < 60; i++)
        {
            var sb = new StringBuilder("{\"name\":\"Panel" + i + "\",\"rect\":{},\"components\":[{\"type\":\"Busy\"}],\"children\":[");
            for (int c = 0; c < 30; c++)
            {
                sb.Append(c > 0 ? "," : "").Append("{\"name\":\"Item" + c + "\",\"rect\":{\"sizeDelta\":[100,40],\"anchoredPosition\":[0," + (-c * 40) + "]},\"components\":[{\"type\":\"Busy\",\"fields\":{\"Angle\":" + c + "}}]}");
            }
            ui.AddText("Panel" + i, sb.Append("]}").ToString(), AssetKind.ViewTemplate);
        }
        list.Add(ui);
        var common = new BundleSource("common");
        for (int i = 0; i < 200; i++)
        {
            common.AddText("text" + i, string.Concat(Enumerable.Repeat("line " + i + " of a text table\n", 200)));
        }
        list.Add(common);
        return list;
    }

    // the floor of a fresh start: the zip unpacked and every file in it read once, on one thread
    private static double ExtractAndRead(string zip, string into)
    {
        var watch = Stopwatch.StartNew();
        ZipFile.ExtractToDirectory(zip, into, overwriteFiles: true);
        long bytes = 0;
        foreach (string f in Directory.EnumerateFiles(into, "*", SearchOption.AllDirectories))
        {
            bytes += File.ReadAllBytes(f).Length;
        }
        watch.Stop();
        Directory.Delete(into, true);
        return bytes > 0 ? watch.Elapsed.TotalSeconds : double.NaN;
    }

    /// <summary>One load to its end; frames run back to back with a 1 ms pause, or paced to <paramref name="fps"/>. Returns the seconds it took.</summary>
    private static double Measure(string title, PackSite site, bool zip, int fps = 0)
    {
        var loop = EngineLoop.Create(new EngineOptions());
        for (int i = 0; i < 500; i++)
        {
            new SceneObject("busy" + i).AddComponent<Busy>();
        }
        var mode = new AssetLoadXmlMode();
        mode.Init("bench_pack", new[] { "all" });
        mode.SetAssetBundleMD5File(Folder + "/bench/bench.dat");
        if (zip)
        {
            mode.SetAssetBundleZipFile(Folder + "/bench/bench.zip");
        }
        mode.SetAssetBundleURL(site.BaseUrl);
        var listener = new RecordingLoadEvent();
        var loader = new SceneObject("Loader").AddComponent<AssetBundleManifestLoad>();
        // the loop has drawn a few frames before the load starts, as the client's loading screen has: the loop's own
        // first frame (its code compiling) is not the load's
        for (int i = 0; i < 5; i++)
        {
            loop.Step(1f / 60);
        }
        int requestsBefore = site.Server.Requests.Count;

        var frames = new List<double>();
        var slow = new List<string>();
        var byType = new SortedDictionary<int, int>();
        var worst = (ms: 0.0, type: -1);
        int lastType = -1;
        var total = Stopwatch.StartNew();
        // seconds from the load's start to the first report of each step type
        var firstReport = new SortedDictionary<int, double>();
        listener.OnProgress = p =>
        {
            lastType = p.Type;
            firstReport.TryAdd(p.Type, total.Elapsed.TotalSeconds);
        };
        var frameWatch = new Stopwatch();
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var pauseBefore = GC.GetTotalPauseDuration();
        double previous = total.Elapsed.TotalSeconds;
        loader.StartLoad(mode, listener, 2, new SceneObject("Warehouse", ui: true), false);
        while (!listener.Ended)
        {
            double now = total.Elapsed.TotalSeconds;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            double cpu = CpuClock.ThreadMs();
            frameWatch.Restart();
            loop.Step((float)Math.Max(now - previous, 1e-4));
            double ms = frameWatch.Elapsed.TotalMilliseconds;
            // a long frame's collections (gen 0/1/2) and their pause, so a collection is told from the loader's own work
            string gc = $"gc {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}, pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms, main thread on a core {CpuClock.ThreadMs() - cpu:F1} ms";
            previous = now;
            frames.Add(ms);
            byType[lastType] = byType.GetValueOrDefault(lastType) + 1;
            if (ms > 17)
            {
                slow.Add($"{ms:F1} ms in frame {frames.Count} (type {lastType}, {gc})");
            }
            if (ms > worst.ms)
            {
                worst = (ms, lastType);
            }
            double wait = fps > 0 ? 1.0 / fps - (total.Elapsed.TotalSeconds - now) : 0.001;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        total.Stop();
        string gcTotal = $"collections in the load (gen 0/1/2) {GC.CollectionCount(0) - gcBefore[0]}/{GC.CollectionCount(1) - gcBefore[1]}/{GC.CollectionCount(2) - gcBefore[2]}, " +
                         $"paused {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F1} ms";
        frames.Sort();
        double p99 = frames[(int)(frames.Count * 0.99)];
        Console.WriteLine(title + ":");
        Console.WriteLine($"  {(listener.Errors.Count == 0 ? "loaded" : "FAILED " + string.Join("; ", listener.Errors))} in {total.Elapsed.TotalSeconds:F2} s, " +
                          $"{frames.Count} frames, {site.Server.Requests.Count - requestsBefore} requests, {(AssetUtil.m_dicAssets.TryGetValue(2, out var g) ? g.Count : 0)} assets registered; {gcTotal}");
        Console.WriteLine($"  frame time: worst {worst.ms:F1} ms (during step type {worst.type}), p99 {p99:F1} ms, median {frames[frames.Count / 2]:F2} ms");
        int over = frames.Count(f => f > 17);
        Console.WriteLine($"  frames over 17 ms: {over}{(slow.Count > 0 ? " (" + string.Join(", ", slow) + ")" : "")}; frames by step type reported last: {string.Join(", ", byType.Select(kv => kv.Key + ": " + kv.Value))}");
        Console.WriteLine($"  first report of each step type at: {string.Join(", ", firstReport.Select(kv => kv.Key + ": " + kv.Value.ToString("F3") + " s"))}");
        AssetUtil.DestoryAsset();
        AssetUtil.m_dicAssets.Clear();
        // each run starts from an empty heap, as a fresh start would: bundles and assets of the run before are let go
        AssetBundle.UnloadAllAssetBundles(true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return total.Elapsed.TotalSeconds;
    }
}
