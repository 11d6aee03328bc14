using System.Diagnostics;

namespace Norva.Engine;

/// <summary>
/// An open bundle file: a checked table of named assets whose bytes are read when an asset is loaded. Opening
/// checks the header, the table and the checksum of every asset, so a damaged file fails to open with a reason.
/// Loaded objects are kept per bundle; <see cref="Unload"/> closes the file and may release them.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object OpenGate = new();
    private static readonly List<AssetBundle> OpenBundles = new();

    // bundles opened ahead of the load that will want them (see OpenAhead), out of sight until FindOpen hands them over
    private static readonly List<AssetBundle> AheadBundles = new();

    private readonly object _gate = new();
    private readonly BundleEntryInfo[] _entries;
    private readonly Dictionary<string, BundleEntryInfo> _byName;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    // assets decoded before any load asked for them (see DecodeAhead), each handed to the first load of it
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<(BundleAssetSource Source, object Decoded)>> _decodedAhead = new(StringComparer.Ordinal);
    private readonly long _dataStart;
    private Stream _stream;

    // where a bundle from a file starts in it, and the file's length and write time when it was opened
    private long _offset;
    private (long length, DateTime written) _fileStamp;

    private AssetBundle(string name, string filePath, Stream stream, BundleEntryInfo[] entries, long dataStart)
    {
        Name = name ?? string.Empty;
        FilePath = filePath;
        _stream = stream;
        _entries = entries;
        _dataStart = dataStart;
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>Milliseconds per frame that asynchronous loads spend on the main-thread half of their loaders, all of them together.</summary>
    public static double CreateBudgetMilliseconds { get; set; } = 4;

    // what this frame's create halves have spent so far, so that many loads at once still keep to one budget
    private static (EngineLoop loop, long frame, double spentMs) s_createSpent;

    /// <summary>The budget left to create halves in this frame of <paramref name="loop"/>.</summary>
    internal static double CreateBudgetLeft(EngineLoop loop) => CreateBudgetMilliseconds - CreateSpent(loop);

    /// <summary>Counts milliseconds spent on create halves in this frame of <paramref name="loop"/>.</summary>
    internal static void SpendCreateBudget(EngineLoop loop, double ms) => s_createSpent = (loop, loop.FrameCount, CreateSpent(loop) + ms);

    private static double CreateSpent(EngineLoop loop)
    {
        var (l, frame, spent) = s_createSpent;
        return l == loop && frame == loop.FrameCount ? spent : 0;
    }

    /// <summary>The default of <see cref="MaxInflatedAssetBytes"/>: room for the largest fonts a pack carries.</summary>
    public const long DefaultMaxInflatedAssetBytes = 128L * 1024 * 1024;

    private static long s_maxInflatedAssetBytes = DefaultMaxInflatedAssetBytes;

    /// <summary>
    /// The most bytes one deflated asset may declare, and so inflate to; an asset that declares more fails to load
    /// before any memory is taken for it. A setting, from 0 to <see cref="BundleFormat.MaxAssetLength"/>.
    /// </summary>
    public static long MaxInflatedAssetBytes
    {
        get => Volatile.Read(ref s_maxInflatedAssetBytes);
        set => Volatile.Write(ref s_maxInflatedAssetBytes, Math.Clamp(value, 0, BundleFormat.MaxAssetLength));
    }

    static AssetBundle()
    {
        // the old loop's bundles are closed as a process end would close them
        ProcessState.Register(ResetOrder.Engine, () =>
        {
            UnloadAllAssetBundles(false);
            CreateBudgetMilliseconds = 4;
            s_createSpent = default;
            MaxInflatedAssetBytes = DefaultMaxInflatedAssetBytes;
        });
    }

    /// <summary>The file name of the bundle (or the name given to a bundle opened from memory).</summary>
    public string Name { get; }

    /// <summary>The file the bundle was opened from; null for one opened from memory.</summary>
    public string FilePath { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded
    {
        get
        {
            lock (_gate)
            {
                return _stream != null;
            }
        }
    }

    public IReadOnlyList<BundleEntryInfo> Entries => _entries;

    // ---- opening ----

    /// <summary>Opens a bundle that starts <paramref name="offset"/> bytes into a file; throws naming what is wrong.</summary>
    public static AssetBundle Open(string path, long offset = 0) => Finish(OpenFile(path, offset));

    private static AssetBundle OpenFile(string path, long offset)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new ArgumentException("bundle path is empty");
        }
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, FileOptions.RandomAccess);
        try
        {
            var stamp = FileStampOf(path);
            return new AssetBundle(System.IO.Path.GetFileName(path), path, fs, Check(fs, offset, out long dataStart), dataStart)
            {
                _offset = offset,
                _fileStamp = stamp,
            };
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a bundle as <see cref="Open(string, long)"/> does for a load that has not asked for it yet: until
    /// <see cref="FindOpen"/> hands it to that load it is not among <see cref="GetAllLoadedAssetBundles"/> (so no
    /// template finds its assets early) and <see cref="IsAhead"/> is true. Unloading it closes it as any other.
    /// </summary>
    public static AssetBundle OpenAhead(string path, long offset = 0)
    {
        var b = OpenFile(path, offset);
        lock (OpenGate)
        {
            AheadBundles.Add(b);
        }
        return b;
    }

    /// <summary>Opened with <see cref="OpenAhead"/> and not yet handed to a load.</summary>
    public bool IsAhead
    {
        get
        {
            lock (OpenGate)
            {
                return AheadBundles.Contains(this);
            }
        }
    }

    /// <summary>Whether a bundle of the file is open as <see cref="FindOpen"/> would find it, or opened ahead; nothing is handed over.</summary>
    public static bool IsOpen(string path, long offset = 0) => Find(path, offset, adopt: false) != null;

    /// <summary>Opens a bundle held in memory, starting <paramref name="offset"/> bytes in.</summary>
    public static AssetBundle Open(byte[] data, long offset = 0, string name = "")
    {
        if (data == null)
        {
            throw new ArgumentNullException(nameof(data));
        }
        var ms = new MemoryStream(data, false);
        return Finish(new AssetBundle(name, null, ms, Check(ms, offset, out long dataStart), dataStart));
    }

    /// <summary>
    /// The bundle still open from the file at <paramref name="path"/> (and <paramref name="offset"/>), when the file has
    /// kept the length and write time it had then; null otherwise. A load that finds one uses its loaded objects
    /// instead of reading and decoding them again. Without an open one, a bundle opened ahead of the file
    /// (<see cref="OpenAhead"/>) is handed over: it is an open bundle from then on.
    /// </summary>
    public static AssetBundle FindOpen(string path, long offset = 0) => Find(path, offset, adopt: true);

    // the open bundle of the file first, else one opened ahead, which a search that adopts makes an open one
    private static AssetBundle Find(string path, long offset, bool adopt)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        AssetBundle[] ahead;
        lock (OpenGate)
        {
            ahead = AheadBundles.ToArray();
        }
        foreach (var b in GetAllLoadedAssetBundles().Concat(ahead))
        {
            if (b.FilePath != null && b._offset == offset && b._fileStamp.length >= 0 && b.IsLoaded
                && string.Equals(System.IO.Path.GetFullPath(b.FilePath), full, StringComparison.Ordinal)
                && b._fileStamp == FileStampOf(full))
            {
                if (adopt)
                {
                    lock (OpenGate)
                    {
                        if (AheadBundles.Remove(b))
                        {
                            OpenBundles.Add(b);
                        }
                    }
                }
                return b;
            }
        }
        return null;
    }

    private static (long, DateTime) FileStampOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (-1, default);
        }
    }

    private static BundleEntryInfo[] Check(Stream s, long offset, out long dataStart)
    {
        if (offset < 0 || offset > s.Length)
        {
            throw BundleFormat.Damaged("the offset lies outside the file");
        }
        try
        {
            var entries = BundleFormat.ReadTable(s, offset, out dataStart);
            BundleFormat.VerifyData(s, dataStart, entries);
            return entries;
        }
        catch (EndOfStreamException)
        {
            throw BundleFormat.Damaged("the file is cut short");
        }
    }

    private static AssetBundle Finish(AssetBundle b)
    {
        lock (OpenGate)
        {
            OpenBundles.Add(b);
        }
        return b;
    }

    /// <summary>Opens a bundle from a file; null (and an error in the log) when it cannot be opened.</summary>
    public static AssetBundle LoadFromFile(string path, long offset = 0)
    {
        try
        {
            return Open(path, offset);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("AssetBundle " + path + " cannot be opened: " + ex.Message);
            return null;
        }
    }

    public static AssetBundle LoadFromMemory(byte[] data, long offset = 0)
    {
        try
        {
            return Open(data, offset);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error("AssetBundle from memory cannot be opened: " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle on a worker thread; yield the request from a routine and read its bundle (null on failure, with <see cref="AssetBundleCreateRequest.Error"/>).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0) => AssetBundleCreateRequest.Run(() => Open(path, offset), path);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, long offset = 0) => AssetBundleCreateRequest.Run(() => Open(data, offset), "memory");

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (OpenGate)
        {
            return OpenBundles.ToArray();
        }
    }

    /// <summary>Closes every open bundle; with true also releases the objects loaded from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        AssetBundle[] ahead;
        lock (OpenGate)
        {
            ahead = AheadBundles.ToArray();
        }
        foreach (var b in GetAllLoadedAssetBundles().Concat(ahead))
        {
            b.Unload(unloadAllObjects);
        }
    }

    // ---- listing ----

    /// <summary>Names of all assets, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => name != null && _byName.ContainsKey(name);

    /// <summary>The kind of an asset; null when the bundle has no asset of that name.</summary>
    public AssetKind? GetKind(string name) => name != null && _byName.TryGetValue(name, out var e) ? e.Kind : null;

    // ---- loading ----

    /// <summary>The raw bytes of an asset; null when there is none or it cannot be read.</summary>
    public byte[] LoadBytes(string name)
    {
        var e = Find(name);
        if (e == null)
        {
            return null;
        }
        try
        {
            return ReadBytes(e);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException)
        {
            Log.Error("AssetBundle " + Name + ": asset " + name + " cannot be read: " + ex.Message);
            return null;
        }
    }

    public string LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>The asset as its kind's loader makes it; null when missing or when it fails (logged).</summary>
    public object LoadAsset(string name) => LoadAsset(name, null);

    public T LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset as <paramref name="type"/>: byte[] and string give the raw bytes and text of any asset, <see cref="TextAsset"/>
    /// works for any asset too; other types get the kind's object when it is of that type, else null.
    /// </summary>
    public object LoadAsset(string name, Type type)
    {
        var e = Find(name);
        if (e == null)
        {
            return null;
        }
        if (type == typeof(byte[]))
        {
            return LoadBytes(name);
        }
        if (type == typeof(string))
        {
            return LoadText(name);
        }
        object obj = LoadObject(e);
        if (type == null || type == typeof(object) || (obj != null && type.IsInstanceOfType(obj)))
        {
            return obj;
        }
        if (type == typeof(TextAsset))
        {
            var bytes = LoadBytes(name);
            return bytes == null ? null : new TextAsset(name, bytes);
        }
        return null;
    }

    /// <summary>Loads one asset: bytes and the decode half on a worker, the create half on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type = null)
    {
        var e = Find(name);
        return AssetBundleRequest.Start(this, e == null ? Array.Empty<BundleEntryInfo>() : new[] { e }, type, single: true, name);
    }

    /// <summary>Loads every asset in the bundle's order (see <see cref="AssetBundleRequest.AllAssets"/>).</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => AssetBundleRequest.Start(this, _entries, null, single: false, null);

    /// <summary>
    /// Starts decoding every asset not loaded yet on workers, before any load asks for it: a load started later takes
    /// what was decoded (waiting for an asset still being decoded) instead of decoding it again. Nothing is made from
    /// the decoded data, so the main thread has no part in it; what no load took goes when the bundle is unloaded.
    /// A decoding that fails is left to the load to try again and report. Each asset waits while loads are decoding
    /// (theirs are waited for by frames; on a busy machine decoding beside them would slow them by as much as it
    /// wins). The task ends when all is decoded.
    /// </summary>
    public Task DecodeAhead()
    {
        var started = new List<Lazy<(BundleAssetSource, object)>>();
        foreach (var e in _entries)
        {
            if (TryGetLoaded(e.Name, out _))
            {
                continue;
            }
            var entry = e;
            var lazy = new Lazy<(BundleAssetSource, object)>(() =>
            {
                var src = ReadSource(entry);
                return (src, BundleAssetLoaders.Get(entry.Kind).Decode(src));
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            if (_decodedAhead.TryAdd(e.Name, lazy))
            {
                started.Add(lazy);
            }
        }
        if (started.Count == 0)
        {
            return Task.CompletedTask;
        }
        return Task.Run(() => Parallel.For(0, started.Count, new ParallelOptions { MaxDegreeOfParallelism = AssetBundleRequest.AheadDecodeThreads }, i =>
        {
            try
            {
                AssetBundleRequest.WaitWhileLoadsDecode(() => !IsLoaded);
                _ = started[i].Value;
            }
            catch (Exception)
            {
                // the load that asks for it decodes it again and reports why it fails
            }
        }));
    }

    /// <summary>What <see cref="DecodeAhead"/> decoded of an asset, handed over once; false when nothing was (or it failed).</summary>
    internal bool TakeDecodedAhead(string name, out BundleAssetSource source, out object decoded)
    {
        source = null;
        decoded = null;
        if (!_decodedAhead.TryRemove(name, out var lazy))
        {
            return false;
        }
        try
        {
            (source, decoded) = lazy.Value;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Closes the bundle; with true the objects loaded from it are released too (destroyed or disposed).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        object[] loaded;
        lock (_gate)
        {
            if (!unloadAllLoadedObjects)
            {
                // what lives on and reads its bytes from here reads them while it still can
                foreach (var o in _loaded.Values)
                {
                    (o as IKeepsBundleBytes)?.KeepBytes();
                }
            }
            _stream?.Dispose();
            _stream = null;
            loaded = _loaded.Values.ToArray();
            _loaded.Clear();
        }
        _decodedAhead.Clear();
        lock (OpenGate)
        {
            OpenBundles.Remove(this);
            AheadBundles.Remove(this);
        }
        if (!unloadAllLoadedObjects)
        {
            return;
        }
        foreach (var o in loaded)
        {
            try
            {
                if (o is EngineObject eo)
                {
                    if (EngineLoop.Current != null)
                    {
                        EngineObject.DestroyImmediate(eo);
                    }
                }
                else if (o is IDisposable d)
                {
                    d.Dispose();
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public override string ToString() => "AssetBundle " + Name;

    // ---- internals ----

    private BundleEntryInfo Find(string name)
    {
        if (!IsLoaded)
        {
            Log.Error("AssetBundle " + Name + " is unloaded; cannot load " + name);
            return null;
        }
        return name != null && _byName.TryGetValue(name, out var e) ? e : null;
    }

    internal byte[] ReadBytes(BundleEntryInfo e)
    {
        lock (_gate)
        {
            if (_stream == null)
            {
                throw new ObjectDisposedException("AssetBundle " + Name);
            }
            return BundleFormat.ReadEntry(_stream, _dataStart, e, MaxInflatedAssetBytes);
        }
    }

    internal BundleAssetSource ReadSource(BundleEntryInfo e) => new(this, e.Name, e.Kind, ReadBytes(e));

    internal bool TryGetLoaded(string name, out object obj)
    {
        lock (_gate)
        {
            return _loaded.TryGetValue(name, out obj);
        }
    }

    internal object Remember(string name, object obj)
    {
        if (obj == null)
        {
            return null;
        }
        lock (_gate)
        {
            if (_stream == null)
            {
                return obj;
            }
            if (_loaded.TryGetValue(name, out var first))
            {
                return first;
            }
            _loaded[name] = obj;
            return obj;
        }
    }

    private object LoadObject(BundleEntryInfo e)
    {
        if (TryGetLoaded(e.Name, out var cached))
        {
            return cached;
        }
        try
        {
            var loader = BundleAssetLoaders.Get(e.Kind);
            if (!TakeDecodedAhead(e.Name, out var src, out object decoded))
            {
                src = ReadSource(e);
                decoded = loader.Decode(src);
            }
            return Remember(e.Name, loader.Create(src, decoded));
        }
        catch (Exception ex)
        {
            Log.Error("AssetBundle " + Name + ": asset " + e.Name + " failed to load: " + ex.Message);
            return null;
        }
    }
}

/// <summary>The opening of a bundle on a worker thread.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private volatile bool _done;

    private AssetBundleCreateRequest(string source) => Source = source;

    /// <summary>The file (or "memory") being opened.</summary>
    public string Source { get; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : 0f;

    /// <summary>The bundle once done; null when it could not be opened.</summary>
    public AssetBundle AssetBundle { get; private set; }

    /// <summary>Why the bundle could not be opened; null on success.</summary>
    public string Error { get; private set; }

    /// <summary>A request already done with a bundle that is open (see <see cref="AssetBundle.FindOpen"/>).</summary>
    public static AssetBundleCreateRequest Opened(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return new AssetBundleCreateRequest(bundle.FilePath ?? "memory") { AssetBundle = bundle, _done = true };
    }

    internal static AssetBundleCreateRequest Run(Func<AssetBundle> open, string source)
    {
        var r = new AssetBundleCreateRequest(source);
        Background.Run(() =>
        {
            try
            {
                r.AssetBundle = open();
            }
            catch (Exception ex)
            {
                r.Error = ex.Message;
            }
            r._done = true;
        });
        return r;
    }
}

/// <summary>
/// An asynchronous load of one or all assets of a bundle: bytes are read and decoded on a worker, then each
/// loader's create half runs on the main thread within <see cref="AssetBundle.CreateBudgetMilliseconds"/> per frame.
/// </summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly BundleEntryInfo[] _entries;
    private readonly Type _type;
    private readonly bool _single;
    private readonly object[] _results;
    private readonly (BundleAssetSource src, IBundleAssetLoader loader, object decoded, bool ready)[] _decoded;
    private readonly List<string> _errors = new();
    private volatile bool _done;
    private int _decodedCount;
    private int _createdCount;
    private int _cursor;

    private AssetBundleRequest(AssetBundle bundle, BundleEntryInfo[] entries, Type type, bool single)
    {
        _bundle = bundle;
        _entries = entries;
        _type = type;
        _single = single;
        _results = new object[entries.Length];
        _decoded = new (BundleAssetSource, IBundleAssetLoader, object, bool)[entries.Length];
    }

    public bool IsDone => _done;

    /// <summary>Half for reading and decoding, half for the main-thread create; 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_done || _entries.Length == 0)
            {
                return _done ? 1f : 0f;
            }
            return (Volatile.Read(ref _decodedCount) + Volatile.Read(ref _createdCount)) / (2f * _entries.Length);
        }
    }

    /// <summary>The first asset (the one asked for by a single load); null when missing or failed.</summary>
    public object Asset => _results.Length > 0 ? _results[0] : null;

    /// <summary>Every asset in the bundle's order; an entry that failed is null.</summary>
    public object[] AllAssets => (object[])_results.Clone();

    /// <summary>Asset names matching <see cref="AllAssets"/>.</summary>
    public string[] Names => _entries.Select(e => e.Name).ToArray();

    /// <summary>The failures of this load, one line per asset; null when there were none.</summary>
    public string Error
    {
        get
        {
            lock (_errors)
            {
                return _errors.Count == 0 ? null : string.Join("\n", _errors);
            }
        }
    }

    internal static AssetBundleRequest Start(AssetBundle bundle, BundleEntryInfo[] entries, Type type, bool single, string missingName)
    {
        var r = new AssetBundleRequest(bundle, entries, type, single);
        if (entries.Length == 0)
        {
            if (single)
            {
                r.Fail(missingName + ": no such asset in " + bundle.Name);
            }
            r._done = true;
            return r;
        }
        var loop = EngineLoop.Current;
        void CreateStep()
        {
            // with no loop there are no frames to spread the create halves over: all run once decoding is done; with
            // one, every load's create halves share the frame's budget, and a load that finds it spent waits a frame
            if (!r.CreateSome(loop))
            {
                MainThread.Post(loop, CreateStep);
            }
        }
        Background.Run(loop, r.DecodeAll, CreateStep, blocking: false);
        return r;
    }

    private void Fail(string text)
    {
        lock (_errors)
        {
            _errors.Add(text);
        }
    }

    // loads decoding now: decoding ahead waits for them
    [KeptAcrossLoops("counts decoding in flight on workers, which ends by itself")]
    private static int s_decodingLoads;

    /// <summary>Returns once no load is decoding (or <paramref name="stop"/> says so), checking every couple of milliseconds.</summary>
    internal static void WaitWhileLoadsDecode(Func<bool> stop)
    {
        while (Volatile.Read(ref s_decodingLoads) > 0 && !stop())
        {
            Thread.Sleep(2);
        }
    }

    /// <summary>Entries of one bundle are decoded on several cores at once (images dominate a load's work); failures are listed in the bundle's order.</summary>
    private void DecodeAll()
    {
        Interlocked.Increment(ref s_decodingLoads);
        try
        {
            DecodeEntries();
        }
        finally
        {
            Interlocked.Decrement(ref s_decodingLoads);
        }
    }

    private void DecodeEntries()
    {
        var failures = new string[_entries.Length];
        void DecodeOne(int i)
        {
            var e = _entries[i];
            try
            {
                if (!_bundle.TryGetLoaded(e.Name, out _) || SpecialType)
                {
                    var loader = BundleAssetLoaders.Get(e.Kind);
                    if (!SpecialType && _bundle.TakeDecodedAhead(e.Name, out var early, out object decodedEarly))
                    {
                        _decoded[i] = (early, loader, decodedEarly, true);
                    }
                    else
                    {
                        var src = _bundle.ReadSource(e);
                        object decoded = SpecialType ? null : loader.Decode(src);
                        _decoded[i] = (src, loader, decoded, true);
                    }
                }
            }
            catch (Exception ex)
            {
                failures[i] = e.Name + ": " + ex.Message;
            }
            Interlocked.Increment(ref _decodedCount);
        }
        if (_entries.Length < 2 || SpecialType)
        {
            for (int i = 0; i < _entries.Length; i++)
            {
                DecodeOne(i);
            }
        }
        else
        {
            Parallel.For(0, _entries.Length, new ParallelOptions { MaxDegreeOfParallelism = DecodeThreads }, DecodeOne);
        }
        foreach (string f in failures)
        {
            if (f != null)
            {
                Fail(f);
            }
        }
    }

    // a load decodes on every core but the main thread's; loads at once share the pool's threads, which grow only
    // slowly past the core count, so together they stay near it
    internal static readonly int DecodeThreads = Math.Max(1, Environment.ProcessorCount - 1);

    // decoding ahead keeps half of them, so that a load starting beside it finds threads free
    internal static readonly int AheadDecodeThreads = Math.Max(1, (Environment.ProcessorCount - 1) / 2);

    private bool SpecialType => _type == typeof(byte[]) || _type == typeof(string);

    /// <summary>Runs create halves until the frame's budget is spent; true when every asset is done.</summary>
    private bool CreateSome(EngineLoop loop)
    {
        double budgetMs = loop == null ? double.PositiveInfinity : AssetBundle.CreateBudgetLeft(loop);
        if (budgetMs <= 0 && AssetBundle.CreateBudgetMilliseconds > 0)
        {
            // spent by other loads this frame (a budget of 0 still makes one asset per load and frame)
            return false;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            return CreateSome(start, budgetMs);
        }
        finally
        {
            if (loop != null)
            {
                AssetBundle.SpendCreateBudget(loop, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }

    private bool CreateSome(long start, double budgetMs)
    {
        while (_cursor < _entries.Length)
        {
            int i = _cursor++;
            var e = _entries[i];
            var d = _decoded[i];
            _decoded[i] = default;
            try
            {
                object obj;
                if (_type == typeof(byte[]))
                {
                    obj = d.ready ? d.src.Bytes : null;
                }
                else if (_type == typeof(string))
                {
                    obj = d.ready ? d.src.Text : null;
                }
                else if (_bundle.TryGetLoaded(e.Name, out var cached))
                {
                    obj = cached;
                }
                else if (d.ready)
                {
                    obj = _bundle.Remember(e.Name, d.loader.Create(d.src, d.decoded));
                }
                else
                {
                    obj = null;
                }
                if (_type != null && _type != typeof(object) && obj != null && !_type.IsInstanceOfType(obj))
                {
                    obj = _type == typeof(TextAsset) ? new TextAsset(e.Name, _bundle.ReadBytes(e)) : null;
                }
                _results[i] = obj;
            }
            catch (Exception ex)
            {
                Fail(e.Name + ": " + ex.Message);
            }
            Interlocked.Increment(ref _createdCount);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs)
            {
                break;
            }
        }
        if (_cursor < _entries.Length)
        {
            return false;
        }
        string err = Error;
        if (err != null)
        {
            Log.Error("AssetBundle " + _bundle.Name + ": " + (_single ? "asset " : "assets ") + "failed to load: " + err);
        }
        _done = true;
        return true;
    }
}

/// <summary>An asset that reads its file's bytes from its bundle again when it needs them.</summary>
internal interface IKeepsBundleBytes
{
    /// <summary>The bundle is closing while the asset lives on: it keeps what it will need from now on.</summary>
    void KeepBytes();
}
