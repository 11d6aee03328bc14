using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Norva.Engine;

/// <summary>Receives the body of a <see cref="WebRequest"/> on its worker thread; read its results once the request is done.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body bytes (null for handlers that do not keep them in memory).</summary>
    public virtual byte[] Data => null;

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string Text => TextAsset.DecodeUtf8(Data);

    /// <summary>Headers arrived; <paramref name="contentLength"/> is -1 when the server named no length.</summary>
    internal virtual void Begin(long contentLength)
    {
    }

    internal abstract void Receive(byte[] buffer, int count);

    /// <summary>The transfer ended; returns an error text when the handler could not make its result of the bytes.</summary>
    internal virtual string Complete(bool success) => null;

    public virtual void Dispose()
    {
    }
}

/// <summary>Keeps the body in memory.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private readonly object _gate = new();
    private MemoryStream _stream = new();
    private byte[] _data;

    public override byte[] Data
    {
        get
        {
            lock (_gate)
            {
                return _data ?? _stream?.ToArray();
            }
        }
    }

    internal override void Begin(long contentLength)
    {
        lock (_gate)
        {
            if (contentLength > 0 && contentLength <= 64 * 1024 * 1024)
            {
                _stream.Capacity = (int)contentLength;
            }
        }
    }

    internal override void Receive(byte[] buffer, int count)
    {
        lock (_gate)
        {
            _stream.Write(buffer, 0, count);
        }
    }

    internal override string Complete(bool success)
    {
        lock (_gate)
        {
            _data = _stream.ToArray();
            _stream = null;
        }
        return null;
    }
}

/// <summary>
/// Keeps the body and decodes it as an image with <see cref="Decoder"/> (installed by the drawing layer). Without a
/// decoder only the bytes are given.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>Turns PNG or JPEG bytes into pixels; null or a throw means the bytes are no image.</summary>
    public static Func<byte[], ImageData> Decoder { get; set; }

    static DownloadHandlerTexture()
    {
        ProcessState.Register(ResetOrder.Engine, () => Decoder = null);
    }

    public const string DecodeError = "Failed to decode the downloaded image";

    /// <summary>The decoded image, or null (no decoder, a failed request, or bytes that are no image).</summary>
    public ImageData Image { get; private set; }

    /// <summary>The image of a finished request that used this handler, or null.</summary>
    public static ImageData GetContent(WebRequest request) => (request?.DownloadHandler as DownloadHandlerTexture)?.Image;

    internal override string Complete(bool success)
    {
        base.Complete(success);
        var decoder = Decoder;
        if (!success || decoder == null)
        {
            return null;
        }
        try
        {
            Image = decoder(Data);
        }
        catch (Exception)
        {
            Image = null;
        }
        return Image == null ? DecodeError : null;
    }
}

/// <summary>
/// Sees the body of a <see cref="DownloadHandlerFile"/> as it is written, so that work on it (unpacking, for one) can
/// run while the rest still arrives, and learns at the end whether the file was kept.
/// </summary>
public interface IDownloadObserver
{
    /// <summary>The next piece of the body, in order, right after it was written; on the writer's worker, so copy what is kept.</summary>
    void Piece(ReadOnlySpan<byte> piece);

    /// <summary>Once, at the request's end: true when the file replaced the target, false when it failed, was refused or stopped.</summary>
    void End(bool kept);
}

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside it, which replaces the target only when the
/// request succeeded (and <see cref="Accept"/>, when set, accepted the body); a failed or refused request leaves an
/// existing file untouched. The body can be hashed on the way, so that a caller checking it need not read it again.
/// Writing and hashing run on workers of their own beside the transfer, one after the other on each piece, so that
/// neither holds up the next read nor the other (hashing is the slower of the two).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    /// <summary>Pieces received but not yet written; the transfer waits when this many are queued.</summary>
    private const int QueuedPieces = 32;

    private BlockingCollection<(byte[] Piece, int Count)> _queue;
    private ManualResetEventSlim _drained;

    // pieces written and waiting to be hashed (null without hashing); the hasher returns them to the pool
    private BlockingCollection<(byte[] Piece, int Count)> _hashQueue;
    private ManualResetEventSlim _hashed;
    private FileStream _stream;
    private IncrementalHash _hash;
    private long _received;
    private volatile bool _stopped;
    private volatile string _writeError;

    public DownloadHandlerFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("file path is empty", nameof(path));
        }
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The temporary file the body is written to; <see cref="Accept"/> reads it there when it needs the bytes.</summary>
    public string PartPath => Path + ".part";

    /// <summary>The most body bytes the file may take; a longer body ends the request as failed.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>When set, the bytes from <see cref="HashFrom"/> on are hashed with this algorithm while they are written.</summary>
    public HashAlgorithmName? HashAlgorithm { get; init; }

    /// <summary>The offset of the first hashed byte (a header before it is left out).</summary>
    public long HashFrom { get; init; }

    /// <summary>Once the whole body is written: its hash from <see cref="HashFrom"/> on; null without an algorithm or when the body ends before that offset.</summary>
    public byte[] Hash { get; private set; }

    /// <summary>
    /// Asked on the request's worker once the whole body is written, before it replaces the target: null accepts it;
    /// any other text refuses it, and the request fails with that text.
    /// </summary>
    public Func<DownloadHandlerFile, string> Accept { get; init; }

    /// <summary>When set, sees every piece once it is written and the end of the request (see <see cref="IDownloadObserver"/>).</summary>
    public IDownloadObserver Observer { get; init; }

    internal override void Begin(long contentLength)
    {
        if (contentLength > MaxBytes)
        {
            throw new InvalidDataException(TooLong());
        }
        if (_queue != null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path));
            _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeError = ex.Message;
            return;
        }
        _hash = HashAlgorithm is { } algorithm ? IncrementalHash.CreateHash(algorithm) : null;
        _queue = new BlockingCollection<(byte[], int)>(QueuedPieces);
        _drained = new ManualResetEventSlim(false);
        if (_hash != null)
        {
            _hashQueue = new BlockingCollection<(byte[], int)>(QueuedPieces);
            _hashed = new ManualResetEventSlim(false);
            Background.Run(HashPieces, blocking: true);
        }
        Background.Run(Write, blocking: true);
    }

    internal override void Receive(byte[] buffer, int count)
    {
        if (_received + count > MaxBytes)
        {
            // ends the transfer: a body that runs on would fill the disk
            throw new InvalidDataException(TooLong());
        }
        if (_queue == null || _writeError != null || _stopped)
        {
            return;
        }
        byte[] piece = ArrayPool<byte>.Shared.Rent(count);
        Buffer.BlockCopy(buffer, 0, piece, 0, count);
        try
        {
            _queue.Add((piece, count));
        }
        catch (InvalidOperationException)
        {
            // the handler was disposed: the request is being stopped
            ArrayPool<byte>.Shared.Return(piece);
            return;
        }
        _received += count;
    }

    /// <summary>The writer: every queued piece to the file and the observer, then on to the hasher, in order; it owns the file until the queue ends.</summary>
    private void Write()
    {
        try
        {
            foreach (var (piece, count) in _queue.GetConsumingEnumerable())
            {
                bool handedOn = false;
                try
                {
                    if (_writeError == null && !_stopped)
                    {
                        _stream.Write(piece, 0, count);
                        Observer?.Piece(piece.AsSpan(0, count));
                        if (_hashQueue != null)
                        {
                            _hashQueue.Add((piece, count));
                            handedOn = true;
                        }
                    }
                }
                catch (Exception ex)
                {
                    // the queue is still drained, so that the transfer never waits on a writer that gave up
                    _writeError = ex.Message;
                }
                finally
                {
                    if (!handedOn)
                    {
                        ArrayPool<byte>.Shared.Return(piece);
                    }
                }
            }
        }
        finally
        {
            _hashQueue?.CompleteAdding();
            try
            {
                _stream.Dispose();
            }
            catch (IOException ex)
            {
                _writeError ??= ex.Message;
            }
            _drained.Set();
        }
    }

    /// <summary>The hasher: every written piece from <see cref="HashFrom"/> on, in order; a body that failed to write is not hashed further.</summary>
    private void HashPieces()
    {
        long hashed = 0;
        try
        {
            foreach (var (piece, count) in _hashQueue.GetConsumingEnumerable())
            {
                try
                {
                    if (_writeError == null && !_stopped && hashed + count > HashFrom)
                    {
                        int skip = (int)Math.Max(0, HashFrom - hashed);
                        _hash.AppendData(piece, skip, count - skip);
                    }
                    hashed += count;
                }
                catch (Exception ex)
                {
                    // drained on, as the writer's queue is; the body fails
                    _writeError ??= ex.Message;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(piece);
                }
            }
        }
        finally
        {
            _hashed.Set();
        }
    }

    internal override string Complete(bool success)
    {
        bool kept = false;
        try
        {
            string failure = Finish(success);
            kept = success && failure == null && _writeError == null;
            return failure;
        }
        finally
        {
            Observer?.End(kept);
        }
    }

    private string Finish(bool success)
    {
        if (success && _queue == null && _writeError == null)
        {
            // a body that never began (no headers): still an empty file
            Begin(0);
        }
        if (_queue != null)
        {
            _queue.CompleteAdding();
            _drained.Wait();
            _hashed?.Wait();
        }
        if (success && _hash != null)
        {
            Hash = _received >= HashFrom ? _hash.GetHashAndReset() : null;
        }
        _hash?.Dispose();
        _hash = null;
        string refused = null;
        try
        {
            if (success && _writeError == null)
            {
                refused = Refusal();
                if (refused == null)
                {
                    File.Move(PartPath, Path, overwrite: true);
                    return null;
                }
            }
            if (File.Exists(PartPath))
            {
                File.Delete(PartPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeError ??= ex.Message;
        }
        return refused ?? (success && _writeError != null ? "Cannot write file: " + _writeError : null);
    }

    /// <summary>Stops the writing; the request's own end (<see cref="Complete"/>) removes what was written.</summary>
    public override void Dispose()
    {
        _stopped = true;
        try
        {
            _queue?.CompleteAdding();
        }
        catch (ObjectDisposedException)
        {
            // already ended
        }
    }

    private string Refusal()
    {
        try
        {
            return Accept?.Invoke(this);
        }
        catch (Exception ex)
        {
            // a check that cannot decide refuses
            return ex.Message;
        }
    }

    private string TooLong() => "the body is longer than the limit of " + MaxBytes + " bytes";
}
