/*
 * Runs WebRequest and its download handlers against a real HTTP server on the loopback address,
 * and checks results, errors, timing and the files left on disk. A request makes progress off the
 * test's thread, but its completion is seen only while the engine is stepped, so tests either go
 * through Await, which sends and steps until a coroutine resumes, or send themselves and step
 * until a condition holds. Failures come back as Result and Error on the finished request and are
 * not thrown. A second class repeats the setup over TLS to check the certificate hook.
 */
using System.Collections;
using System.Text;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        // The server can be serving files from the base folder, so it goes first and the folder
        // last.
        _server.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Gives Await a coroutine that waits on a request the way a game component would, and notes
    /// when it was resumed.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public WebRequest Request;
        public bool Resumed;
        public int ResumedFrame;

        public IEnumerator Fetch(WebRequest request)
        {
            Request = request.Send();
            // Yielding the request suspends the routine until the request has finished, whether it
            // succeeded or failed.
            yield return Request;
            Resumed = true;
            ResumedFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Sends the request through a fresh Fetcher and steps the engine in real time until the
    /// routine resumes. Pass a request that has not been sent, as Fetch sends it. The 20 seconds
    /// are only a guard against a hang; a request that times out or fails still resumes the routine
    /// and is returned for its Error to be checked.
    /// </summary>
    private WebRequest Await(WebRequest request)
    {
        var fetcher = _engine.NewComponent<Fetcher>("fetcher");
        fetcher.StartCoroutine(fetcher.Fetch(request));
        Assert.True(_engine.StepUntilReal(() => fetcher.Resumed, TimeSpan.FromSeconds(20)), "request never finished");
        return fetcher.Request;
    }

    [Fact]
    public void A_routine_awaits_a_file_served_over_loopback()
    {
        var content = new byte[100_000];
        // The fixed seed gives the same bytes on each run.
        new Random(1).NextBytes(content);
        _base.Write("site/packs/a.bin", content);
        _server.FileRoot = Path.Combine(_base.Root, "site");

        var r = Await(WebRequest.Get(_server.Url("/packs/a.bin?v=7")));

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(content, r.Bytes);
        Assert.Equal(1f, r.Progress);
        // The header is found by its lower-case name, and the recorded query further down comes
        // without the question mark.
        Assert.Equal("100000", r.GetResponseHeader("content-length"));
        Assert.Equal("v=7", Assert.Single(_server.Requests).Query);
    }

    [Fact]
    public void A_404_gives_the_status_line_as_error_and_keeps_the_body()
    {
        _server.Map("/missing", LoopbackResponse.StatusOnly(404, "no such pack"));

        var r = Await(WebRequest.Get(_server.Url("/missing?token=secret")));

        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        // The error is compared whole, so the address and its token can't be part of it. The body
        // stays readable although the request counts as failed.
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.True(r.IsHttpError);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("no such pack", r.Text);
    }

    [Fact]
    public void A_status_without_reason_phrase_gets_the_standard_one()
    {
        _server.Map("/err", new LoopbackResponse { Status = 503, Reason = "" });

        // The server sends 503 with an empty reason, so the phrase in the error has to come from
        // the status code.
        Assert.Equal("HTTP/1.1 503 Service Unavailable", Await(WebRequest.Get(_server.Url("/err"))).Error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var r = Await(WebRequest.Get(LoopbackHttpServer.RefusedUrl("/x?token=secret")));

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(WebRequest.ErrorConnect, r.Error);
        Assert.True(r.IsNetworkError);
        // No response arrived, so there is no status and the code stays 0.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void A_server_that_never_answers_runs_into_the_time_out()
    {
        _server.Map("/slow", LoopbackResponse.Hanging());
        // The request sets no time-out of its own, so this static default applies to it.
        WebRequest.DefaultTimeoutSeconds = 0.3;

        var r = Await(WebRequest.Get(_server.Url("/slow")));

        Assert.Equal(WebRequest.ErrorTimeout, r.Error);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }

    [Fact]
    public void A_slow_body_times_out_on_the_request_own_time_out()
    {
        var gate = new ManualResetEventSlim();
        // The server sends 10 of 1000 bytes and then holds the rest behind the gate, so the
        // headers and the first bytes arrive in time and the time-out strikes in the middle of the
        // body.
        _server.Map("/half", new LoopbackResponse { Body = new byte[1000], PauseAfterBodyBytes = 10, Resume = gate });
        var request = WebRequest.Get(_server.Url("/half"));
        request.TimeoutSeconds = 0.3;

        var r = Await(request);
        // Releases the server's paused response, which would otherwise go on waiting.
        gate.Set();

        Assert.Equal(WebRequest.ErrorTimeout, r.Error);
    }

    [Fact]
    public void A_body_that_keeps_arriving_is_not_cut_off_by_the_time_out()
    {
        // Five pieces of 10 bytes have at least four gaps of 120 ms, 480 ms in all, which is more
        // than the 0.4 second limit. Each single gap is well below it, so the request succeeds
        // only if arriving data restarts the time-out.
        _server.Map("/drip", new LoopbackResponse { Body = new byte[50], DripSize = 10, DripInterval = TimeSpan.FromMilliseconds(120) });
        var request = WebRequest.Get(_server.Url("/drip"));
        request.TimeoutSeconds = 0.4;

        var r = Await(request);

        Assert.Null(r.Error);
        Assert.Equal(50, r.Bytes.Length);
    }

    [Theory]
    [InlineData("close", WebRequest.ErrorNoData)]
    [InlineData("truncated", WebRequest.ErrorIncomplete)]
    [InlineData("garbage", WebRequest.ErrorInvalidResponse)]
    public void A_server_that_closes_early_gives_a_network_error(string mode, string error)
    {
        // Three ways to break off: no response at all, 20 bytes of a promised 500, and bytes that
        // don't form an HTTP status line. Each has its own error text, but all count as connection
        // errors.
        _server.Map("/x", mode switch
        {
            "close" => LoopbackResponse.ClosedEarly(),
            "truncated" => new LoopbackResponse { Body = new byte[500], CloseAfterBodyBytes = 20 },
            _ => LoopbackResponse.RawBytes("NOT HTTP AT ALL\r\n\r\n"),
        });

        var r = Await(WebRequest.Get(_server.Url("/x")));

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void Progress_follows_the_body_while_it_arrives()
    {
        var gate = new ManualResetEventSlim();
        _server.Map("/big", new LoopbackResponse { Body = new byte[4000], PauseAfterBodyBytes = 1000, Resume = gate });
        // Sent directly and not through Await, because the request has to be looked at while it is
        // still running.
        var r = WebRequest.Get(_server.Url("/big")).Send();

        Assert.True(_engine.StepUntilReal(() => r.DownloadedBytes >= 1000));
        Assert.False(r.IsDone);
        // With the gate closed the server stops at 1000 of 4000 bytes, which makes 0.25. A GET has
        // nothing to upload, so its upload progress is already 1.
        Assert.Equal(0.25f, r.Progress, 3);
        Assert.Equal(1f, r.UploadProgress);
        Assert.Null(r.Error);

        gate.Set();
        Assert.True(_engine.StepUntilReal(() => r.IsDone));
        Assert.Equal(1f, r.Progress);
        Assert.Equal(4000, r.Bytes.Length);
    }

    [Fact]
    public void A_chunked_body_without_length_is_read_whole()
    {
        // The body contains a line break, the same bytes that separate chunks, so it comes back
        // whole only if the chunk lengths are followed. The gate is already set, so the pause
        // after 4 bytes doesn't block.
        _server.Map("/chunked", new LoopbackResponse { Body = Encoding.ASCII.GetBytes("ABCD\r\nEF"), Chunked = true, PauseAfterBodyBytes = 4, Resume = new ManualResetEventSlim(true) });

        var r = Await(WebRequest.Get(_server.Url("/chunked")));

        Assert.Equal("ABCD\r\nEF", r.Text);
    }

    [Fact]
    public void A_post_sends_its_form_and_headers()
    {
        _server.Map("/log", LoopbackResponse.Text("ok"));
        var request = WebRequest.Post(_server.Url("/log"), "type=1&mac=null&errMsg=41");
        request.SetRequestHeader("X-Sign", "abc");

        var r = Await(request);

        Assert.Equal("ok", r.Text);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("type=1&mac=null&errMsg=41", seen.BodyText);
        // The test never sets this header; Post adds it for a form body.
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("abc", seen.Header("X-Sign"));
    }

    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: 1")]
    [InlineData("X-Bad\r\nInjected", "1")]
    [InlineData("", "1")]
    public void Request_headers_cannot_carry_line_breaks(string name, string value)
    {
        // The exception comes from setting the header, before anything is sent, so no server is
        // needed. Line breaks are refused in the name as well as in the value, and an empty name
        // is refused too.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://127.0.0.1/").SetRequestHeader(name, value));
    }

    [Fact]
    public void A_redirect_is_followed()
    {
        // The redirect target is relative, and the final request reports the second response's
        // 200, not the redirect status.
        _server.Map("/old", LoopbackResponse.Redirect("/new"));
        _server.Map("/new", LoopbackResponse.Text("moved here"));

        var r = Await(WebRequest.Get(_server.Url("/old")));

        Assert.Equal("moved here", r.Text);
        Assert.Equal(200, r.ResponseCode);
    }

    [Fact]
    public void File_addresses_and_plain_paths_are_read_from_disk()
    {
        // The space in the name matters: a file address must work with it written plainly and as
        // %20, and a bare path must work too.
        string path = _base.Write("Streaming/pack one.zip", "zipbytes");

        Assert.Equal("zipbytes", Await(WebRequest.Get("file://" + path)).Text);
        Assert.Equal("zipbytes", Await(WebRequest.Get("file://" + path.Replace(" ", "%20"))).Text);
        Assert.Equal("zipbytes", Await(WebRequest.Get(path)).Text);

        var missing = Await(WebRequest.Get("file://" + path + ".nope"));
        Assert.Equal(WebRequest.ErrorFileNotFound, missing.Error);
        // A missing file is reported as a connection error, like a server that can't be reached,
        // and has no exception of its own.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }

    [Fact]
    public void The_file_handler_replaces_the_target_only_on_success()
    {
        // The test doesn't create the "Res" folder, so the download has to succeed without it
        // being there beforehand.
        string target = Path.Combine(AppPaths.PersistentDataPath, "Res", "a.bundle");
        _server.Map("/a.bundle", LoopbackResponse.Bytes(Encoding.ASCII.GetBytes("new bundle")));
        _server.Map("/gone", LoopbackResponse.StatusOnly(404, "error page"));
        _server.Map("/cut", new LoopbackResponse { Body = new byte[100], CloseAfterBodyBytes = 5 });

        var ok = Await(WebRequest.GetFile(_server.Url("/a.bundle"), target));
        Assert.Null(ok.Error);
        Assert.Equal("new bundle", File.ReadAllText(target));

        // Both failures follow a good download to the same target: an error status that carries a
        // body, and a body cut after 5 of 100 bytes. Neither may overwrite the good file or leave
        // a part file.
        foreach (string path in new[] { "/gone", "/cut" })
        {
            var failed = Await(WebRequest.GetFile(_server.Url(path), target));
            Assert.NotNull(failed.Error);
            Assert.Equal("new bundle", File.ReadAllText(target));
            Assert.False(File.Exists(target + ".part"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_handler_hashes_the_body_on_the_way_and_replaces_the_target_only_when_it_is_accepted(bool chunked)
    {
        string target = Path.Combine(AppPaths.PersistentDataPath, "Res", "b.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target));
        File.WriteAllText(target, "old");
        var body = new byte[300_000];
        new Random(9).NextBytes(body);
        // 300,000 bytes in steps of 7,000 make 43 pieces, so the hash has to be built up across
        // pieces. The chunked run has no length announced in advance.
        _server.Map("/b.bundle", new LoopbackResponse { Body = body, Chunked = chunked, DripSize = 7_000 });
        string seen = null;
        // Builds a new handler for each request. HashFrom = 11 leaves the first 11 bytes out of
        // the hash, though they are still written to the file. Accept decides at the end: null
        // keeps the download, and a text refuses it and becomes the request's error.
        DownloadHandlerFile Handler(Func<DownloadHandlerFile, string> accept, long max = long.MaxValue) => new(target)
        {
            HashAlgorithm = System.Security.Cryptography.HashAlgorithmName.MD5,
            HashFrom = 11,
            MaxBytes = max,
            Accept = accept,
        };

        var refused = Await(new WebRequest(_server.Url("/b.bundle"), "GET", Handler(h =>
        {
            seen = Convert.ToHexStringLower(h.Hash);
            // When Accept runs, the hash is final and the part file holds the complete body, while
            // the target is still the old file. A check made here can therefore still stop the
            // replacement.
            Assert.Equal(body, File.ReadAllBytes(h.PartPath));
            return "not the bytes we wanted";
        })));
        Assert.Equal((WebRequestResult.DataProcessingError, "not the bytes we wanted"), (refused.Result, refused.Error));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body.AsSpan(11))), seen);
        Assert.Equal("old", File.ReadAllText(target));

        // A limit of 299,999 is one byte too small and fails the download even though Accept would
        // have kept it. The next request sets the limit to exactly the body's length and passes,
        // so the limit is inclusive.
        var tooLong = Await(new WebRequest(_server.Url("/b.bundle"), "GET", Handler(_ => null, max: body.Length - 1)));
        Assert.Contains("longer than the limit", tooLong.Error);
        Assert.Equal("old", File.ReadAllText(target));

        var accepted = Await(new WebRequest(_server.Url("/b.bundle"), "GET", Handler(_ => null, max: body.Length)));
        Assert.Null(accepted.Error);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".part"));
    }

    /// <summary>Records what a file download's observer is shown.</summary>
    private sealed class RecordingObserver : IDownloadObserver
    {
        public readonly MemoryStream Seen = new();
        public readonly List<bool> Ends = new();

        public void Piece(ReadOnlySpan<byte> piece)
        {
            // The observer may be called on a thread other than the test's, hence the lock. The
            // bytes are copied because a span is valid only during the call and can't be stored.
            lock (Seen)
            {
                Seen.Write(piece);
            }
        }

        public void End(bool kept)
        {
            // Adds to a list and doesn't just set a flag, so a second call would show up as a
            // second entry.
            lock (Ends)
            {
                Ends.Add(kept);
            }
        }
    }

    [Theory]
    [InlineData("accepted", true)]
    [InlineData("refused", false)]
    [InlineData("cut short", false)]
    [InlineData("not found", false)]
    public void A_file_download_shows_its_observer_the_body_in_order_and_then_whether_the_file_was_kept(string outcome, bool kept)
    {
        string target = Path.Combine(AppPaths.PersistentDataPath, "Res", "d.bundle");
        var body = new byte[400_000];
        new Random(4).NextBytes(body);
        var response = outcome switch
        {
            "cut short" => new LoopbackResponse { Body = body, CloseAfterBodyBytes = 150_000 },
            "not found" => LoopbackResponse.StatusOnly(404, "gone"),
            _ => new LoopbackResponse { Body = body, DripSize = 9_000 },
        };
        _server.Map("/d.bundle", response);
        var observer = new RecordingObserver();

        var request = Await(new WebRequest(_server.Url("/d.bundle"), "GET", new DownloadHandlerFile(target)
        {
            Accept = _ => outcome == "refused" ? "no" : null,
            Observer = observer,
        }));

        // One entry means End was called exactly once, on failure as well as on success, and its
        // value has to agree with both the request's error and the file on disk.
        Assert.Equal(new[] { kept }, observer.Ends);
        Assert.Equal(kept, request.Error == null);
        Assert.Equal(kept, File.Exists(target));
        byte[] seen = observer.Seen.ToArray();
        // With a 404 the prepared body is never sent, so there is nothing to compare it with.
        // After a cut the number of bytes shown can vary, so those are compared with the same
        // length from the start of the body.
        if (outcome != "not found")
        {
            // the body as it came, in order: all of it, or what came before the cut
            Assert.InRange(seen.Length, 1, outcome == "cut short" ? 150_000 : body.Length);
            Assert.Equal(body[..(outcome == "cut short" ? seen.Length : body.Length)], seen);
        }
    }

    [Fact]
    public void A_file_download_stopped_half_way_leaves_neither_the_target_changed_nor_its_part_file()
    {
        string target = Path.Combine(AppPaths.PersistentDataPath, "Res", "c.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target));
        File.WriteAllText(target, "old");
        using var resume = new ManualResetEventSlim(false);
        _server.Map("/c.bundle", new LoopbackResponse { Body = new byte[500_000], PauseAfterBodyBytes = 200_000, Resume = resume });
        var request = new WebRequest(_server.Url("/c.bundle"), "GET", new DownloadHandlerFile(target) { HashAlgorithm = System.Security.Cryptography.HashAlgorithmName.MD5 }).Send();
        // The server stops at 200,000 of 500,000 bytes until the event is set, so once this many
        // have arrived the request is certain to be in the middle of its body.
        Assert.True(_engine.StepUntilReal(() => request.DownloadedBytes >= 200_000));

        // Disposing a running request aborts it. It still has to be stepped until IsDone before
        // the files are checked, and only then is the server's pause of no more interest.
        request.Dispose();
        resume.Set();

        Assert.True(_engine.StepUntilReal(() => request.IsDone));
        Assert.Equal(WebRequest.ErrorAborted, request.Error);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void The_texture_handler_gives_bytes_and_the_decoded_image()
    {
        // The decoder is static, so the previous one is kept and put back in the finally block
        // even if an assertion fails.
        var old = DownloadHandlerTexture.Decoder;
        try
        {
            // Stands for a real image decoder: content starting with 'P' gives a 1x1 image, and
            // null means it can't be decoded. "<html>" starts with '<', so the second download
            // arrives completely but fails in processing, with its text still readable.
            DownloadHandlerTexture.Decoder = bytes => bytes[0] == (byte)'P' ? new ImageData(1, 1, new byte[] { 1, 2, 3, 4 }) : null;
            _server.Map("/head.png", LoopbackResponse.Bytes(Encoding.ASCII.GetBytes("PNG...")));
            _server.Map("/head.html", LoopbackResponse.Text("<html>"));

            var ok = Await(WebRequest.GetTexture(_server.Url("/head.png")));
            Assert.Null(ok.Error);
            Assert.Equal(1, DownloadHandlerTexture.GetContent(ok).Width);
            Assert.Equal("PNG...", Encoding.ASCII.GetString(ok.Bytes));

            var bad = Await(WebRequest.GetTexture(_server.Url("/head.html")));
            Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
            Assert.Equal(DownloadHandlerTexture.DecodeError, bad.Error);
            Assert.Null(DownloadHandlerTexture.GetContent(bad));
            Assert.Equal("<html>", bad.Text);
        }
        finally
        {
            DownloadHandlerTexture.Decoder = old;
        }
    }

    [Fact]
    public void Abort_ends_a_running_request_and_completion_is_raised_on_the_main_thread()
    {
        _server.Map("/slow", LoopbackResponse.Hanging());
        var r = WebRequest.Get(_server.Url("/slow"));
        // Managed thread ids are positive, so -1 safely means "not raised yet".
        int raisedOn = -1;
        r.Completed += _ => raisedOn = Environment.CurrentManagedThreadId;
        r.Send();

        // Waits until the server has seen the request, so Abort hits one that is really under way
        // and not one still about to start.
        Assert.True(_engine.StepUntilReal(() => _server.CountRequests("/slow") == 1));
        r.Abort();

        Assert.True(_engine.StepUntilReal(() => raisedOn != -1));
        Assert.Equal(WebRequest.ErrorAborted, r.Error);
        Assert.Equal(Environment.CurrentManagedThreadId, raisedOn);
        // A request is good for one run: even after an abort it can't be sent again.
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    [Fact]
    public void Unsupported_addresses_fail_without_a_connection()
    {
        Assert.Equal(WebRequest.ErrorUnsupported, Await(WebRequest.Get("ftp://127.0.0.1/x")).Error);
        // An address that can't be parsed ends like one with an unsupported scheme: as an error on
        // the finished request, not as an exception from Get or Send.
        Assert.Equal(WebRequest.ErrorUnsupported, Await(WebRequest.Get("not an address")).Error);
    }
}

/// <summary>
/// Kept apart from the plain HTTP tests because its server needs a certificate. The certificate is
/// self-signed, so the system's own check rejects it and the outcome depends on the hook.
/// </summary>
public sealed class WebRequestTlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test; the static Lazy makes them share one
    /// certificate, which is created on first use.
    /// </summary>
    private static readonly Lazy<System.Security.Cryptography.X509Certificates.X509Certificate2> Certificate = new(() => TestCertificates.CreateSelfSigned());

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new(Certificate.Value);

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Answers with a fixed verdict and keeps what it was shown, so a test can tell a refusal by
    /// the hook from a connection that failed before reaching it.
    /// </summary>
    private sealed class Recording : CertificateHandler
    {
        public bool Accept;
        public byte[] Seen;
        public CertificateContext Context;

        public override bool ValidateCertificate(byte[] certificateData, CertificateContext context)
        {
            Seen = certificateData;
            Context = context;
            return Accept;
        }
    }

    /// <summary>
    /// Overrides only the overload without a context, to show that such a handler is consulted as
    /// well.
    /// </summary>
    private sealed class BytesOnly : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => certificateData.Length > 0;
    }

    private WebRequest Run(CertificateHandler handler)
    {
        _server.Map("/resolve", LoopbackResponse.Text("{\"Answer\":[]}"));
        var r = WebRequest.Get(_server.Url("/resolve?name=example&type=A"));
        // The handler has to be in place before Send, since the certificate is judged while the
        // connection is being set up. Null leaves the default check in force.
        r.CertificateHandler = handler;
        r.Send();
        Assert.True(_engine.StepUntilReal(() => r.IsDone, TimeSpan.FromSeconds(20)));
        return r;
    }

    [Fact]
    public void An_untrusted_certificate_is_refused_by_default()
    {
        var r = Run(null);

        Assert.Equal(WebRequest.ErrorTls, r.Error);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }

    [Fact]
    public void The_certificate_hook_decides_and_sees_the_host_and_system_verdict()
    {
        var accept = new Recording { Accept = true };
        var r = Run(accept);
        Assert.Null(r.Error);
        Assert.Equal("{\"Answer\":[]}", r.Text);
        // The hook receives the raw encoded certificate, byte for byte what the server presents.
        Assert.Equal(Certificate.Value.RawData, accept.Seen);
        Assert.Equal("127.0.0.1", accept.Context.Host);
        // The system's verdict is passed on, not enforced: the chain error is reported to the
        // hook, and its acceptance still lets the request through.
        Assert.True(accept.Context.PolicyErrors.HasFlag(System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));

        var refuse = new Recording { Accept = false };
        Assert.Equal(WebRequest.ErrorTls, Run(refuse).Error);
        // Shows that the hook was really asked, so the TLS error above comes from its refusal.
        Assert.NotNull(refuse.Seen);

        Assert.Null(Run(new BytesOnly()).Error);
    }
}
