/*
 * Runs the image download queue UIRawImageDownLoad against a local HTTP server and a temporary
 * cache folder. A typical test maps answers on the server, calls Download with a recording
 * Listener, steps the engine until the queue's list is empty, and then compares the reported
 * results, the cached file and the number of requests. The cases cover merged and serialised
 * requests, cache lifetime, fallback to an outdated file, refused addresses, timeouts and a holder
 * switched off midway. The last tests cover the shared instance behind Load and the static helpers
 * for one-line files.
 */
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class UIRawImageDownLoadTests : IDisposable
{
    private readonly TempBaseFolder _folder = new();
    /// <summary>
    /// Its clock, not the system's, is the reference when tests set file ages.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new();
    private readonly string _cache;

    public UIRawImageDownLoadTests()
    {
        // Written with forward slashes and a closing slash because the queue reports paths in that
        // form, and the tests compare them as plain strings with _cache + name. The folder is not
        // created here; tests that place files in it first create it themselves.
        _cache = Path.Combine(_folder.Root, "cache").Replace('\\', '/') + "/";
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
        // Last, after the engine whose queue writes into this folder.
        _folder.Dispose();
    }

    /// <summary>
    /// Encodes an opaque image of one colour. Each pixel takes four bytes, red at offset 0 and
    /// alpha at offset 3, so 2 by 2 pixels need 16 bytes. Different red values give files that
    /// tests can tell apart by their bytes.
    /// </summary>
    internal static byte[] Png(int w = 2, int h = 2, byte red = 255)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = red;
            rgba[i + 3] = 255;
        }
        return ImageEncoder.EncodePng(new ImageData(w, h, rgba));
    }

    private sealed class Listener : IUIRawImageDownLoadInterface
    {
        /// <summary>
        /// Success is recorded as (0, path, null) and failure as (1, null, error). Keeping a list
        /// rather than the last call also exposes a listener that is told twice.
        /// </summary>
        public readonly List<(int Result, string Path, string Error)> Calls = new();

        public void CallBackRawImageDownLoad(int result, string path, string error) => Calls.Add((result, path, error));
    }

    /// <summary>
    /// The default lifetime of 7200 minutes is five days.
    /// </summary>
    private UIRawImageDownLoad NewQueue(int minutes = 7200) => UIRawImageDownLoad.Create(_cache, minutes);

    /// <summary>
    /// An entry stays in the list until it has been served, so an empty list means that the
    /// listeners have been answered. The wait runs in real time because the server answers over a
    /// real connection.
    /// </summary>
    private bool Settled(UIRawImageDownLoad q) => _engine.StepUntilReal(() => q.m_lisDownLoadInfo.Count == 0);

    [Fact]
    public void OneFile_OneRequestToTheFirstAddress_EveryListenerToldOnce()
    {
        byte[] png = Png();
        _server.Map("/first.png", LoopbackResponse.Bytes(png, "image/png"));
        _server.Map("/second.png", LoopbackResponse.Bytes(Png(red: 1), "image/png"));
        UIRawImageDownLoad q = NewQueue();
        var a = new Listener();
        var b = new Listener();

        // The file name is the key. The second call joins the waiting entry and its different
        // address is dropped; the third repeats a listener already on it, which must not be told
        // twice.
        q.Download("7_3d_img.dat", _server.Url("/first.png"), a);
        q.Download("7_3d_img.dat", _server.Url("/second.png"), b);
        q.Download("7_3d_img.dat", _server.Url("/first.png"), a);
        Assert.Single(q.m_lisDownLoadInfo);
        Assert.True(Settled(q));

        string file = _cache + "7_3d_img.dat";
        Assert.Equal(new[] { (0, file, (string)null) }, a.Calls);
        Assert.Equal(a.Calls, b.Calls);
        Assert.Equal(1, _server.CountRequests("/first.png"));
        Assert.Equal(0, _server.CountRequests("/second.png"));
        // The cache holds the server's bytes exactly as sent, not a re-encoded image.
        Assert.Equal(png, File.ReadAllBytes(file));
        Assert.True(_engine.Logged("DownLoad=" + _server.Url("/first.png"), LogKind.Info));
        Assert.NotNull(UIRawImageDownLoad.GetSprite(file));
    }

    [Fact]
    public void Requests_AreServedOneAfterAnother()
    {
        using var gate = new ManualResetEventSlim(false);
        byte[] png = Png();
        // The server sends one byte and then waits for the gate, which keeps the first download in
        // service for as long as the test needs.
        _server.Map("/a.png", new LoopbackResponse { Body = png, PauseAfterBodyBytes = 1, Resume = gate });
        _server.Map("/b.png", LoopbackResponse.Bytes(png));
        UIRawImageDownLoad q = NewQueue();
        var l = new Listener();
        q.Download("a.dat", _server.Url("/a.png"), l);
        q.Download("b.dat", _server.Url("/b.png"), l);

        Assert.True(_engine.StepUntilReal(() => _server.CountRequests("/a.png") == 1));
        // Gives the queue 20 frames in which it could start the second request; the count of zero
        // then means that it waits for the first.
        _engine.StepFrames(20);
        Assert.Equal(0, _server.CountRequests("/b.png"));
        // The entry in service stays at the head of the list while it runs, and curDownLoadInfo
        // goes back to null once the queue is idle.
        Assert.Same(q.m_lisDownLoadInfo[0], q.curDownLoadInfo);
        gate.Set();
        Assert.True(Settled(q));
        Assert.Equal(new[] { _cache + "a.dat", _cache + "b.dat" }, l.Calls.Select(c => c.Path));
        Assert.Null(q.curDownLoadInfo);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a file aged 7199 minutes is still served,
    /// while one aged exactly 7200 is already outdated and fetched again.
    /// </summary>
    [Theory]
    [InlineData(7199, true)]
    [InlineData(7200, false)]
    public void CacheLifetime_DecidesWhetherToFetchAgain(int minutesOld, bool served)
    {
        string file = _cache + "5_3d_img.dat";
        Directory.CreateDirectory(_cache);
        File.WriteAllBytes(file, Png(red: 9));
        File.SetLastWriteTimeUtc(file, _engine.Clock.UtcNow.AddMinutes(-minutesOld));
        byte[] fresh = Png(red: 200);
        _server.Map("/p.png", LoopbackResponse.Bytes(fresh));
        UIRawImageDownLoad q = NewQueue();
        var l = new Listener();

        q.Download("5_3d_img.dat", _server.Url("/p.png"), l);
        // a fresh file is answered before Download returns
        Assert.Equal(served ? 1 : 0, l.Calls.Count);
        Assert.True(Settled(q));
        Assert.Equal(new[] { (0, file, (string)null) }, l.Calls);
        Assert.Equal(served ? 0 : 1, _server.CountRequests("/p.png"));
        // A served file must still hold the old bytes (red 9), and a refetched one must equal the
        // new answer (red 200). Comparing served with "differs from fresh" covers both rows.
        Assert.Equal(served, !File.ReadAllBytes(file).SequenceEqual(fresh));
    }

    /// <summary>
    /// Two kinds of failure: an error status, and an answer that arrives but does not decode as an
    /// image. The third value is the error text the listener must receive.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, string> Failures => new()
    {
        { "missing", LoopbackResponse.StatusOnly(404), "HTTP/1.1 404 Not Found" },
        { "not an image", LoopbackResponse.Text("<html>busy</html>"), DownloadHandlerTexture.DecodeError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedDownload_ServesAnOutdatedFile_ElseReportsTheError_AndCachesNothing(string what, LoopbackResponse answer, string error)
    {
        _server.Map("/x.png", answer);
        UIRawImageDownLoad q = NewQueue();
        var none = new Listener();
        q.Download("none.dat", _server.Url("/x.png"), none);
        Assert.True(Settled(q), what);
        // With no cached file to fall back on, the listener gets result 1 and the error, and the
        // bad answer must not be left behind as a cache file.
        Assert.Equal(new[] { (1, (string)null, error) }, none.Calls);
        Assert.False(File.Exists(_cache + "none.dat"));

        string old = _cache + "old.dat";
        byte[] oldBytes = Png(red: 3);
        Directory.CreateDirectory(_cache);
        File.WriteAllBytes(old, oldBytes);
        // 30 days are 43,200 minutes, far beyond the lifetime of 7200, so the file is not served
        // as fresh and the failing request is tried first.
        File.SetLastWriteTimeUtc(old, _engine.Clock.UtcNow.AddDays(-30));
        var stale = new Listener();
        q.Download("old.dat", _server.Url("/x.png"), stale);
        Assert.True(Settled(q));
        // The outdated file counts as success: result 0, its path and no error text. Its bytes
        // must survive the failed attempt.
        Assert.Equal(new[] { (0, old, (string)null) }, stale.Calls);
        Assert.Equal(oldBytes, File.ReadAllBytes(old));
    }

    [Fact]
    public void OnlyWebAddressesAreFetched_AndAStalledRequestTimesOut()
    {
        // A valid image that exists on disk, so the refusal can only come from the kind of
        // address. It is tried both as a file address and as a bare path.
        string secret = _folder.Write("private/secret.png", Png());
        UIRawImageDownLoad q = NewQueue();
        var local = new Listener();
        q.Download("f.dat", "file://" + secret, local);
        q.Download("g.dat", secret, local);
        Assert.True(Settled(q));
        Assert.Equal(new[] { (1, (string)null, WebRequest.ErrorUnsupported), (1, (string)null, WebRequest.ErrorUnsupported) }, local.Calls);
        Assert.False(File.Exists(_cache + "f.dat"));

        // Shortened so that the hanging answer runs into the timeout within a fraction of a second
        // of real time.
        UIRawImageDownLoad.s_requestTimeoutSeconds = 0.3;
        _server.Map("/hang.png", LoopbackResponse.Hanging());
        var slow = new Listener();
        q.Download("h.dat", _server.Url("/hang.png"), slow);
        Assert.True(Settled(q));
        Assert.Equal(new[] { (1, (string)null, WebRequest.ErrorTimeout) }, slow.Calls);
    }

    [Fact]
    public void AHolderSwitchedOffAndOn_TriesTheEntryInServiceAgain()
    {
        // The first request never gets an answer and the second gets the image, so success is
        // possible only through a second request.
        _server.MapSequence("/p.png", LoopbackResponse.Hanging(), LoopbackResponse.Bytes(Png()));
        UIRawImageDownLoad q = NewQueue();
        var l = new Listener();
        q.Download("p.dat", _server.Url("/p.png"), l);
        // Waits until the request has reached the server, so that switching off hits an entry in
        // service and not one still waiting.
        Assert.True(_engine.StepUntilReal(() => _server.CountRequests("/p.png") == 1));
        q.GameObject.SetActive(false);
        // Switching off drops the current entry at once but leaves it queued, which is why
        // switching on again requests it a second time. The listener still hears only the final
        // result.
        Assert.Null(q.curDownLoadInfo);
        _engine.StepFrames(3);
        q.GameObject.SetActive(true);
        Assert.True(Settled(q));
        Assert.Equal(new[] { (0, _cache + "p.dat", (string)null) }, l.Calls);
        Assert.Equal(2, _server.CountRequests("/p.png"));
    }

    [Fact]
    public void EmptyArguments_DoNothing_AndCreateNormalisesThePath()
    {
        UIRawImageDownLoad q = UIRawImageDownLoad.Create("a\\b", 60);
        // Backslashes become slashes and a closing slash is added; a path that already ends in one
        // does not get a second.
        Assert.Equal("a/b/", q.strCachePath);
        Assert.Equal(60, q.iCacheMinutes);
        Assert.Equal("a/b/", UIRawImageDownLoad.Create("a/b/", 1).strCachePath);
        var l = new Listener();
        // An empty name, a null address and a null listener are each enough for the call to be
        // ignored, without a callback.
        q.Download("", _server.Url("/x"), l);
        q.Download("x", null, l);
        q.Download("x", _server.Url("/x"), null);
        // Some frames pass so that a wrongly queued entry would have the chance to reach the
        // server.
        _engine.StepFrames(3);
        Assert.Empty(q.m_lisDownLoadInfo);
        Assert.Empty(l.Calls);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void SharedInstance_KeepsItsFolderUntilTheSceneEnds()
    {
        _server.Map("/p.png", LoopbackResponse.Bytes(Png()));
        var l = new Listener();
        UIRawImageDownLoad.Load("1.dat", _server.Url("/p.png"), _cache, l);
        UIRawImageDownLoad first = UIRawImageDownLoad.g_pUIRawImageDownLoad;
        // The shared instance exists by now and keeps the folder of the first call, so 2.dat lands
        // in _cache and not in "other".
        UIRawImageDownLoad.Load("2.dat", _server.Url("/p.png"), _cache + "other/", l);
        Assert.Same(first, UIRawImageDownLoad.g_pUIRawImageDownLoad);
        Assert.True(Settled(first));
        Assert.Equal(new[] { _cache + "1.dat", _cache + "2.dat" }, l.Calls.Select(c => c.Path));

        _engine.Loop.Scenes.Register("next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("next");
        _engine.Step();
        // The new scene has no shared instance yet, so this call makes one with its own folder,
        // completed with a closing slash.
        UIRawImageDownLoad.Load("3.dat", _server.Url("/p.png"), _cache + "other", l);
        Assert.Equal(_cache + "other/", UIRawImageDownLoad.g_pUIRawImageDownLoad.strCachePath);
    }

    [Fact]
    public void OneLineFiles_RoundTrip_AndUnreadableOnesGiveDefaults()
    {
        string time = Path.Combine(_folder.Root, "head_file", "7_uico_url_get_time.dat");
        string url = Path.Combine(_folder.Root, "head_file", "7_3d_url.dat");
        // Missing files give the defaults, 0 and an empty string, rather than an exception.
        Assert.Equal(0, UIRawImageDownLoad.GetTime(time));
        Assert.Equal("", UIRawImageDownLoad.GetUrl(url));
        UIRawImageDownLoad.SetTime(time, 1234567);
        UIRawImageDownLoad.SetUrl(url, "http://h/a.png");
        Assert.Equal(1234567, UIRawImageDownLoad.GetTime(time));
        Assert.Equal("http://h/a.png", UIRawImageDownLoad.GetUrl(url));
        UIRawImageDownLoad.SetTime(time, -5);
        Assert.Equal(-5, UIRawImageDownLoad.GetTime(time));

        // Text that is not a number also reads as 0, but unlike -5 above, which is a valid value,
        // it leaves an error in the log.
        File.WriteAllText(time, "soon\n");
        Assert.Equal(0, UIRawImageDownLoad.GetTime(time));
        Assert.True(_engine.Logged("Exception=", LogKind.Error));
        // a folder where the file should be: writing fails quietly into the log
        Directory.CreateDirectory(url + ".d");
        UIRawImageDownLoad.SetUrl(url + ".d", "x");
        Assert.Equal("", UIRawImageDownLoad.GetUrl(url + ".d"));
    }
}
