/*
 * Tests bundles from writing to unloading: what opening checks, how loading inflates, decodes and
 * creates assets, and which bundles count as open. Sample builds a seven-entry bundle that many
 * tests write to a file, damage or open straight from memory, while BundleFormat.WriteTable forges
 * tables whose checksums hold but whose sizes or data lie. Tests replace the loader of a kind
 * through BundleAssetLoaders to count, slow or break decoding. Open bundles, registered loaders,
 * the create budget and the inflate cap are static state, and asynchronous asset loads need the
 * test's engine stepped until they are done.
 */
using System.Collections;
using System.Text;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Packs;

/// <summary>
/// xUnit makes a new instance for each test case, so each one gets its own folder and its own
/// engine, and Dispose runs after each.
/// </summary>
public sealed class BundleTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes, all zero. Tests compare the encoded
    /// bytes or the decoded width of 2, so the colours do not matter.
    /// </summary>
    private static readonly byte[] Png = ImageEncoder.EncodePng(new ImageData(2, 2, new byte[16]));

    /// <summary>
    /// The order of the Add calls is the order of the entries, which the listing test asserts name
    /// by name. There is one texture, so a decode count of 1 elsewhere means that the whole bundle
    /// was decoded once.
    /// </summary>
    private static BundleWriter Sample()
    {
        var manifest = new AssetBundleManifest("AssetBundleManifest");
        manifest.Add("ui", "0123456789abcdef0123456789abcdef", new[] { "common" });
        // The 500 equal letters make this entry worth deflating, and the é takes two bytes in
        // UTF-8, so a wrong length or encoding shows at the end of the text.
        return new BundleWriter()
            .AddText("greeting", new string('x', 500) + "héllo")
            .Add("icon", AssetKind.Texture, Png)
            .AddText("atlas", "{\"texture\":\"icon\",\"sprites\":[{\"name\":\"dot\",\"rect\":[0,0,1,1],\"border\":[1,0,0,0]}]}", AssetKind.SpriteSheet)
            .Add("click", AssetKind.Audio, new byte[] { 1, 2, 3 })
            .AddText("walk", "{\"length\":1.5}", AssetKind.AnimationClip)
            .AddText("Panel", "{\"name\":\"Panel\",\"children\":[{\"name\":\"Title\"}]}", AssetKind.ViewTemplate)
            .AddText("AssetBundleManifest", manifest.ToJson(), AssetKind.Manifest);
    }

    /// <summary>
    /// The bundle starts after the 7 bytes of "ui_main", and Open gets that length as its offset.
    /// Loading by type then shows which views an entry allows: the raw bytes, the text, or the
    /// object its kind is parsed into.
    /// </summary>
    [Fact]
    public void A_bundle_behind_a_prefix_lists_and_loads_every_kind()
    {
        byte[] prefix = Encoding.UTF8.GetBytes("ui_main");
        string path = Path.Combine(_base.Root, "ui_main");
        Sample().WriteFile(path, prefix);

        var bundle = AssetBundle.Open(path, prefix.Length);

        Assert.Equal(new[] { "greeting", "icon", "atlas", "click", "walk", "Panel", "AssetBundleManifest" }, bundle.GetAllAssetNames());
        // The writer decides by entry: the repetitive text is stored deflated, the PNG, which is
        // already compressed, as it is.
        Assert.True(bundle.Entries.Single(e => e.Name == "greeting").Deflated);
        Assert.False(bundle.Entries.Single(e => e.Name == "icon").Deflated);
        Assert.EndsWith("héllo", bundle.LoadAsset<TextAsset>("greeting").Text);
        Assert.Equal(Png, bundle.LoadAsset<byte[]>("icon"));
        Assert.Equal("{\"length\":1.5}", bundle.LoadAsset<string>("walk"));
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("click").Bytes);
        var sheet = bundle.LoadAsset<SpriteSheetData>("atlas");
        Assert.Equal("icon", sheet.Texture);
        Assert.Equal(1f, Assert.Single(sheet.Sprites).Border.X);
        Assert.Equal("Panel", bundle.LoadAsset<ViewTemplate>("Panel").Name);
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        Assert.Equal(new[] { "common" }, manifest.GetDirectDependencies("ui"));
        // loaded objects are kept; a wrong type or a missing name gives null
        Assert.Same(manifest, bundle.LoadAsset("AssetBundleManifest"));
        Assert.Null(bundle.LoadAsset<ViewTemplate>("greeting"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Equal(AssetKind.Audio, bundle.GetKind("click"));
    }

    /// <summary>
    /// Runs an open and then a whole load as a coroutine, and keeps both requests so that the test
    /// can inspect them after Done is set.
    /// </summary>
    private sealed class Loader : Component
    {
        public AssetBundleCreateRequest Open;
        public AssetBundleRequest Load;
        public bool Done;

        public IEnumerator Run(string path)
        {
            Open = AssetBundle.LoadFromFileAsync(path);
            yield return Open;
            // A failed open leaves the bundle null. Skipping the load still reaches Done, so the
            // test goes on to assert on Open.Error instead of waiting in vain.
            if (Open.AssetBundle != null)
            {
                Load = Open.AssetBundle.LoadAllAssetsAsync();
                yield return Load;
            }
            Done = true;
        }
    }

    /// <summary>
    /// The registered loader has two halves: the first decodes and must run off the main thread,
    /// the second makes the object and must run on it. Both record where or when they ran, and the
    /// asserts read those records.
    /// </summary>
    [Fact]
    public void Asynchronous_loads_decode_on_a_worker_and_create_on_the_main_thread_within_a_budget()
    {
        string path = Path.Combine(_base.Root, "b");
        var w = new BundleWriter();
        for (int i = 0; i < 20; i++)
        {
            w.Add("tex" + i, AssetKind.Texture, Png);
        }
        w.WriteFile(path);
        int mainThread = Environment.CurrentManagedThreadId;
        var decodeThreads = new HashSet<int>();
        var createFrames = new List<int>();
        BundleAssetLoaders.Register(AssetKind.Texture,
            s =>
            {
                // Several decodes may run at once, and HashSet does not allow concurrent writes.
                // The list of frames below needs no lock, because creates stay on the main thread.
                lock (decodeThreads)
                {
                    decodeThreads.Add(Environment.CurrentManagedThreadId);
                }
                return ImageDecoder.Decode(s.Bytes);
            },
            (s, decoded) =>
            {
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                createFrames.Add(Time.FrameCount);
                // The sleep gives each create a known least cost. With a budget of 3 ms, a frame
                // starts one at 0 ms and another at about 2 ms, then stops at 4 ms, so 20 creates
                // need about 10 frames. A longer sleep only adds frames, so the bound of 5 below
                // leaves room.
                Thread.Sleep(2);
                return (ImageData)decoded;
            });
        AssetBundle.CreateBudgetMilliseconds = 3;
        var loader = _engine.NewComponent<Loader>();
        loader.StartCoroutine(loader.Run(path));
        Assert.True(_engine.StepUntilReal(() => loader.Done));

        Assert.Null(loader.Open.Error);
        Assert.DoesNotContain(mainThread, decodeThreads);
        Assert.All(loader.Load.AllAssets, a => Assert.Equal(2, ((ImageData)a).Width));
        Assert.Equal(20, createFrames.Count);
        // 2 ms per create against a 3 ms budget: the creates are spread over several frames
        Assert.True(createFrames.Distinct().Count() >= 5, "creates ran in " + createFrames.Distinct().Count() + " frames");
        Assert.Equal(1f, loader.Load.Progress);

        // two loads at once share the frame's budget: never more than two 2 ms creates in a frame (each load on a
        // budget of its own made up to four)
        createFrames.Clear();
        // Each loader reads its own copy of the file, so two separate bundles of 20 textures load
        // side by side and make 40 creates in all.
        var loaders = new[] { _engine.NewComponent<Loader>(), _engine.NewComponent<Loader>() };
        for (int k = 0; k < loaders.Length; k++)
        {
            string copy = Path.Combine(_base.Root, "copy" + k);
            File.Copy(path, copy);
            loaders[k].StartCoroutine(loaders[k].Run(copy));
        }
        Assert.True(_engine.StepUntilReal(() => loaders.All(l => l.Done)));
        Assert.Equal(40, createFrames.Count);
        // Grouping the recorded frame numbers gives the creates per frame. The largest group may
        // hold 2, the number one budget of 3 ms allows, whichever of the two loads they came from.
        Assert.InRange(createFrames.GroupBy(f => f).Max(g => g.Count()), 1, 2);
    }

    /// <summary>
    /// The first string picks an arm of the switch in the theory below and must match it to the
    /// letter, or that test throws ArgumentException.
    /// </summary>
    public static IEnumerable<object[]> Damage()
    {
        // (what is done to a valid bundle, a word the error must carry)
        yield return new object[] { "cut to 10 bytes", "shorter" };
        yield return new object[] { "cut in the data", "length" };
        yield return new object[] { "one byte added", "length" };
        yield return new object[] { "wrong signature", "signature" };
        yield return new object[] { "version 2", "version" };
        yield return new object[] { "byte of the table flipped", "table of contents" };
        yield return new object[] { "byte of the data flipped", "damaged" };
        yield return new object[] { "entry count huge", "impossible" };
    }

    /// <summary>
    /// Takes the same damaged file through three ways of opening: Open throws, LoadFromFile returns
    /// null and logs an error, and LoadFromFileAsync ends with a null bundle and the reason in
    /// Error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_fails_to_open_with_its_reason(string damage, string word)
    {
        byte[] good = Sample().ToArray();
        // Offsets count from the start of the bundle. Byte 8 carries the version and byte 15
        // belongs to the entry count, where 0x7F makes it huge. The table begins at HeaderSize,
        // and three bytes from the end lies in the data.
        byte[] bad = damage switch
        {
            "cut to 10 bytes" => good[..10],
            "cut in the data" => good[..^5],
            "one byte added" => good.Append((byte)0).ToArray(),
            "wrong signature" => Flip(good, 0),
            "version 2" => Set(good, 8, 2),
            "byte of the table flipped" => Flip(good, BundleFormat.HeaderSize + 3),
            "byte of the data flipped" => Flip(good, good.Length - 3),
            "entry count huge" => Set(good, 15, 0x7F),
            _ => throw new ArgumentException(damage),
        };
        string path = _base.Write("bad", bad);

        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(path));
        Assert.Contains(word, ex.Message);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(_engine.Logged("cannot be opened", LogKind.Error));
        var request = AssetBundle.LoadFromFileAsync(path);
        // The engine is not stepped here, so the request has to finish by itself, within 5
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.Null(request.AssetBundle);
        Assert.Contains(word, request.Error);
        // None of the three attempts may leave a half-opened bundle in the list.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay whole. The XOR turns one bit over, which changes the
    /// byte whatever it was, while Set below writes an exact value.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    private static byte[] Set(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    /// <summary>
    /// Any exception other than InvalidDataException escapes the loop and fails the test. The fixed
    /// seed gives the same 400 inputs on each run, so a failure can be repeated.
    /// </summary>
    [Fact]
    public void Random_and_mutated_bytes_fail_with_the_bundle_error_only()
    {
        var rng = new Random(7);
        byte[] good = Sample().ToArray();
        for (int i = 0; i < 400; i++)
        {
            byte[] input;
            if (i % 2 == 0)
            {
                input = new byte[rng.Next(0, 300)];
                rng.NextBytes(input);
                // Half of the random inputs get the right signature, when long enough to hold it,
                // so that they reach the checks behind it.
                if (i % 4 == 0 && input.Length >= 8)
                {
                    BundleFormat.Magic.CopyTo(input);
                }
            }
            else
            {
                input = (byte[])good.Clone();
                // The bound is drawn anew on each pass, so 1 to 4 bytes are overwritten, with
                // small counts likelier: a second write follows in 3 of 4 cases, a fourth in about
                // 3 of 32.
                for (int k = 0; k < 1 + rng.Next(4); k++)
                {
                    input[rng.Next(input.Length)] = (byte)rng.Next(256);
                }
                if (rng.Next(3) == 0)
                {
                    input = input[..rng.Next(input.Length)];
                }
            }
            try
            {
                // A mutation may write the value that was already there, so an input can still be
                // valid. It is unloaded at once to keep it out of the list of open bundles.
                AssetBundle.Open(input).Unload(true);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// Random bytes are stored as deflated data under a made-up length. Opening has to accept them,
    /// since nothing here catches its exception, and loading must then give null or exactly the
    /// claimed length.
    /// </summary>
    [Fact]
    public void Forged_deflated_entries_with_valid_checksums_fail_to_load_without_taking_memory()
    {
        var rng = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            var stored = new byte[rng.Next(1, 200)];
            rng.NextBytes(stored);
            // Deflate expands at most about 1032 times. Every third case claims that limit plus
            // 1024, so 10 stored bytes claim 11344; the others claim something below it.
            long claimed = i % 3 == 0 ? stored.Length * 1032L + 1024 : rng.Next(0, stored.Length * 1032 + 1024);
            var ms = new MemoryStream();
            BundleFormat.WriteTable(ms, new[] { ("x", AssetKind.Text, true, stored, claimed) });
            var bundle = AssetBundle.Open(ms.ToArray());
            byte[] bytes = bundle.LoadBytes("x");
            Assert.True(bytes == null || bytes.Length == claimed);
            bundle.Unload(true);
        }
        // Ten bytes cannot inflate to a gibibyte, so this one is refused on opening, before any
        // load.
        var huge = new MemoryStream();
        BundleFormat.WriteTable(huge, new[] { ("x", AssetKind.Text, true, new byte[10], 1L << 30) });
        Assert.Contains("impossible size", Assert.Throws<InvalidDataException>(() => AssetBundle.Open(huge.ToArray())).Message);
    }

    /// <summary>
    /// At 1032 to 1, the 1048576 stored bytes could give 1082130432, a little more than the
    /// 1073741824 declared. The size is therefore possible, and the cap on inflated assets has to
    /// stop it at load time.
    /// </summary>
    [Fact]
    public void A_deflated_asset_that_declares_more_than_the_cap_fails_before_memory_is_taken()
    {
        // the bomb of the report: about a megabyte stored, a gibibyte declared (the open's ratio check lets it pass)
        var stored = new byte[1 << 20];
        new Random(13).NextBytes(stored);
        var ms = new MemoryStream();
        BundleFormat.WriteTable(ms, new[] { ("bomb", AssetKind.Binary, true, stored, 1L << 30) });
        var bundle = AssetBundle.Open(ms.ToArray());

        // The counter covers the current thread alone, which serves here because LoadBytes returns
        // its result directly on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadBytes("bomb"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512 * 1024); // the log's line and stack, not the asset
        Assert.True(_engine.Logged("more than the limit of " + AssetBundle.DefaultMaxInflatedAssetBytes));

        // an honest asset past a lowered cap fails the same way; within it, it takes its own size once
        byte[] zeros = new byte[4 << 20];
        var honest = AssetBundle.Open(new BundleWriter().Add("zeros", AssetKind.Binary, zeros, deflate: true).ToArray());
        // One byte under the asset's size fails and the exact size passes, so the cap is
        // inclusive.
        AssetBundle.MaxInflatedAssetBytes = zeros.Length - 1;
        Assert.Null(honest.LoadBytes("zeros"));
        AssetBundle.MaxInflatedAssetBytes = zeros.Length;
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(zeros, honest.LoadBytes("zeros"));
        // The lower bound is the 4 MiB result itself. A second buffer of that size, such as one
        // grown or copied while inflating, would go far past the margin of 256 KiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, zeros.Length, zeros.Length + 256 * 1024);
    }

    /// <summary>
    /// Unlike the random data above, these inputs begin as a real deflate stream, so many get deep
    /// into the inflating before the damage shows, or load with wrong content of the right length.
    /// </summary>
    [Fact]
    public void Damaged_deflate_data_under_a_valid_checksum_loads_its_declared_length_or_fails_the_asset()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => "baris " + i + "\n")));
        var deflated = new MemoryStream();
        // Closing the deflate stream writes its last block, so the bytes are taken after the using
        // block. leaveOpen keeps the memory stream from being closed with it.
        using (var d = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            d.Write(text);
        }
        int loaded = 0;
        foreach (byte[] stored in Mutations.Of(59, 800, new[] { deflated.ToArray() }))
        {
            var ms = new MemoryStream();
            // the table's checksums are made for the damaged bytes, so only the inflating can find the damage (and
            // deflate carries no checksum of its own: what inflates to the declared length loads)
            BundleFormat.WriteTable(ms, new[] { ("x", AssetKind.Text, true, stored, (long)text.Length) });
            AssetBundle bundle;
            try
            {
                bundle = AssetBundle.Open(ms.ToArray());
            }
            catch (InvalidDataException)
            {
                // A mutant may already be refused on opening. It counts as not loaded.
                continue;
            }
            byte[] bytes = bundle.LoadBytes("x");
            Assert.True(bytes == null || bytes.Length == text.Length);
            loaded += bytes == null ? 0 : 1;
            bundle.Unload(true);
        }
        // At least one mutant must load and at least one must fail, otherwise the loop would have
        // tried a single outcome.
        Assert.InRange(loaded, 1, 799);
    }

    /// <summary>
    /// An asset whose release can be seen: the flag tells whether Unload disposed it.
    /// </summary>
    private sealed class Releasable : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Two bundles with the same content are opened, and a is unloaded with false, b with true.
    /// Both leave the list, but only b's object is disposed; the one from a now belongs to the
    /// caller.
    /// </summary>
    [Fact]
    public void Unloading_closes_the_bundle_and_releases_loaded_objects_only_when_asked()
    {
        BundleAssetLoaders.Register(AssetKind.Audio, _ => new Releasable());
        var a = AssetBundle.Open(Sample().ToArray());
        var b = AssetBundle.Open(Sample().ToArray());
        var kept = a.LoadAsset<Releasable>("click");
        var released = b.LoadAsset<Releasable>("click");
        Assert.Equal(new[] { a, b }, AssetBundle.GetAllLoadedAssetBundles());

        a.Unload(false);
        b.Unload(true);

        Assert.False(kept.Disposed);
        Assert.True(released.Disposed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(a.IsLoaded);
        // The asset had been loaded before, yet a closed bundle does not hand out its kept object:
        // it gives null and logs an error.
        Assert.Null(a.LoadAsset("click"));
        Assert.True(_engine.Logged("is unloaded", LogKind.Error));
    }

    /// <summary>
    /// The loader returns the entry's name as the asset and counts its calls. Sample holds one
    /// texture, so the count stays at 1 if the second whole load reuses what the first one made.
    /// </summary>
    [Fact]
    public void A_bundle_file_left_open_is_found_again_and_its_loaded_assets_are_not_decoded_twice()
    {
        int decodes = 0;
        BundleAssetLoaders.Register(AssetKind.Texture, s => { Interlocked.Increment(ref decodes); return s.Name; });
        string path = Path.Combine(_base.Root, "art.pack");
        File.WriteAllBytes(path, Sample().ToArray());
        var first = AssetBundle.Open(path);
        var load = first.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => load.IsDone));

        // The extra "." shows that paths are compared after being resolved. The offset is part of
        // the match too, so the same file at offset 4 is not found.
        var found = AssetBundle.FindOpen(Path.Combine(_base.Root, ".", "art.pack"));
        Assert.Same(first, found);
        Assert.Null(AssetBundle.FindOpen(path, offset: 4));
        // Wraps a bundle that is already open in a request that is done from the start, so callers
        // can wait on it as on a real open.
        var again = AssetBundleCreateRequest.Opened(found);
        Assert.True(again.IsDone);
        Assert.Same(first, again.AssetBundle);
        var second = found.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => second.IsDone));
        Assert.Equal(1, decodes);
        Assert.Equal(load.AllAssets, second.AllAssets);

        // a file written anew after the bundle opened is opened anew; a closed bundle is not found
        File.WriteAllBytes(path, Sample().AddText("extra", "x").ToArray());
        Assert.Null(AssetBundle.FindOpen(path));
        var fresh = AssetBundle.Open(path);
        Assert.Same(fresh, AssetBundle.FindOpen(path));
        fresh.Unload(true);
        // The first bundle was not unloaded, but it was read from the earlier content of the file,
        // so it is not offered once the fresh one is closed.
        Assert.Null(AssetBundle.FindOpen(path));
        Assert.Null(AssetBundle.FindOpen(null));
    }

    /// <summary>
    /// A bundle opened ahead is loaded but hidden: it is missing from the list until FindOpen
    /// returns it and clears IsAhead. DecodeAhead does the decoding half early, and the later load
    /// uses that result.
    /// </summary>
    [Fact]
    public void A_bundle_opened_ahead_stays_out_of_sight_until_a_load_finds_it_and_its_decoding_is_not_repeated()
    {
        int decodes = 0;
        BundleAssetLoaders.Register(AssetKind.Texture, s => { Interlocked.Increment(ref decodes); return s.Name; });
        string path = Path.Combine(_base.Root, "art.pack");
        File.WriteAllBytes(path, Sample().ToArray());

        var ahead = AssetBundle.OpenAhead(path);
        var decoding = ahead.DecodeAhead();
        Assert.True(_engine.StepUntilReal(() => decoding.IsCompleted));
        Assert.Equal(1, decodes);
        Assert.True(ahead.IsAhead);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // IsOpen only asks. Unlike FindOpen it does not hand the bundle over, so IsAhead still
        // holds afterwards.
        Assert.True(AssetBundle.IsOpen(path));
        Assert.True(ahead.IsAhead);

        // the load's search hands it over; its decoded picture is made, not decoded again
        Assert.Same(ahead, AssetBundle.FindOpen(path));
        Assert.False(ahead.IsAhead);
        Assert.Equal(new[] { ahead }, AssetBundle.GetAllLoadedAssetBundles());
        var load = ahead.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => load.IsDone));
        Assert.Equal(1, decodes);
        Assert.Equal("icon", ahead.LoadAsset("icon"));
        ahead.Unload(true);

        // one opened ahead of a file written anew since is not handed over, and a closing of all closes it too
        var stale = AssetBundle.OpenAhead(path);
        File.WriteAllBytes(path, Sample().AddText("extra", "x").ToArray());
        Assert.False(AssetBundle.IsOpen(path));
        Assert.Null(AssetBundle.FindOpen(path));
        // The search that refused the bundle did not close it or bring it into sight, so closing
        // all bundles has to reach hidden ones as well.
        Assert.True(stale.IsAhead);
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.False(stale.IsLoaded);
        Assert.False(stale.IsAhead);
    }

    /// <summary>
    /// The count of 2 is one call from DecodeAhead and one from the load: a failure ahead of time
    /// is not kept as the asset's result. The load's request then carries the error, and the other
    /// entries still load.
    /// </summary>
    [Fact]
    public void A_decoding_ahead_that_fails_leaves_the_load_to_try_again_and_report()
    {
        int calls = 0;
        BundleAssetLoaders.Register(AssetKind.Texture, _ =>
        {
            Interlocked.Increment(ref calls);
            throw new InvalidDataException("not a picture");
        });
        var bundle = AssetBundle.Open(Sample().ToArray());
        var decoding = bundle.DecodeAhead();
        Assert.True(_engine.StepUntilReal(() => decoding.IsCompleted));

        var load = bundle.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => load.IsDone));

        Assert.Equal(2, calls);
        Assert.Contains("not a picture", load.Error);
        Assert.EndsWith("héllo", bundle.LoadAsset<TextAsset>("greeting").Text);
    }

    /// <summary>
    /// Only the way through the registered loader fails. The raw bytes, and the same entry asked
    /// for as a TextAsset, do not need the decoder and still come back.
    /// </summary>
    [Fact]
    public void A_failing_loader_fails_its_asset_only()
    {
        BundleAssetLoaders.Register(AssetKind.Texture, _ => throw new InvalidDataException("not a picture"));
        var bundle = AssetBundle.Open(Sample().ToArray());

        Assert.Null(bundle.LoadAsset("icon"));
        Assert.True(_engine.Logged("icon failed to load: not a picture", LogKind.Error));
        Assert.Equal(Png, bundle.LoadBytes("icon"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("icon"));
        Assert.NotNull(bundle.LoadAsset("greeting"));
    }

    /// <summary>
    /// The loader fails for t1, t4, t7 and t10, whose number leaves 1 when divided by 3. Each
    /// failure keeps its place as a null, so AllAssets lines up with Names, and Error has one line
    /// for each in bundle order.
    /// </summary>
    [Fact]
    public void A_bundle_loaded_whole_keeps_its_order_and_lists_its_failures_in_it()
    {
        // entries decode on several cores; what comes back still follows the bundle
        BundleAssetLoaders.Register(AssetKind.Texture, s => int.Parse(s.Name[1..]) % 3 == 1 ? throw new InvalidDataException("bad " + s.Name) : s.Name);
        var writer = new BundleWriter();
        for (int i = 0; i < 12; i++)
        {
            writer.Add("t" + i, AssetKind.Texture, Png);
        }
        var bundle = AssetBundle.Open(writer.ToArray());

        var request = bundle.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => request.IsDone));

        string[] names = Enumerable.Range(0, 12).Select(i => "t" + i).ToArray();
        Assert.Equal(names, request.Names);
        Assert.Equal(names.Select((n, i) => i % 3 == 1 ? null : n), request.AllAssets);
        Assert.Equal(string.Join("\n", new[] { 1, 4, 7, 10 }.Select(i => "t" + i + ": bad t" + i)), request.Error);
    }

    /// <summary>
    /// From game the walk takes ui, then common, whose dependency on game leads back to the start
    /// and is dropped, then font, then sound, whose common is already listed. The result has
    /// neither duplicates nor game itself.
    /// </summary>
    [Fact]
    public void Manifest_walks_dependencies_depth_first_and_cuts_cycles()
    {
        var m = new AssetBundleManifest();
        m.Add("game", "h1", new[] { "ui", "sound" });
        m.Add("ui", "h2", new[] { "common", "font" });
        m.Add("common", "h3", new[] { "game" });
        m.Add("sound", "h4", new[] { "common" });

        var back = AssetBundleManifest.Parse(m.ToJson());

        // The name font occurs only as a dependency and was not added, so it is missing here
        // although the walk below returns it.
        Assert.Equal(new[] { "game", "ui", "common", "sound" }, back.GetAllAssetBundles());
        Assert.Equal("h2", back.GetAssetBundleHash("ui"));
        Assert.Equal(string.Empty, back.GetAssetBundleHash("nothing"));
        Assert.Equal(new[] { "ui", "common", "font", "sound" }, back.GetAllDependencies("game"));
        // An entry without a name and JSON that breaks off both surface as InvalidDataException,
        // the same type a damaged bundle gives.
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse("{\"bundles\":[{\"hash\":\"x\"}]}"));
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse("[1"));
    }
}
