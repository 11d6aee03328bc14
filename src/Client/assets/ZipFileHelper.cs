using System.Collections;
using System.IO.Compression;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Unpacks a zip off the main thread (a large one on several threads, each with its own copy of the archive) and
/// reports entries done, entries total and status (1 extracting, 2 done, 3 failed) on the main thread once per frame
/// until the end. The extraction is all or nothing (see
/// <see cref="ZipExtraction"/>): a bad entry, found before anything is written or while it is checked against its
/// size and checksum, fails it with status 3 and leaves the target folder as it was.
/// </summary>
public class ZipFileHelper : Component
{
    public const int STATUS_OPENED = 0;
    public const int STATUS_EXTRACTING = 1;
    public const int STATUS_DONE = 2;
    public const int STATUS_FAILED = 3;

    /// <summary>The default of <see cref="MaxTotalBytes"/>.</summary>
    public const long DefaultMaxTotalBytes = 512L * 1024 * 1024;

    private static long s_maxTotalBytes = DefaultMaxTotalBytes;

    /// <summary>The most bytes the files of one archive may declare, and so be written; a larger archive is refused before anything is written. A setting.</summary>
    public static long MaxTotalBytes
    {
        get => Volatile.Read(ref s_maxTotalBytes);
        set => Volatile.Write(ref s_maxTotalBytes, Math.Max(0, value));
    }

    static ZipFileHelper()
    {
        ProcessState.Register(ResetOrder.Client, () => MaxTotalBytes = DefaultMaxTotalBytes);
    }

    public Action<long, long, int> onExtractProgress;

    /// <summary>
    /// Set before <see cref="extract"/> to hash the files while they are written: for a file's path relative to the
    /// target (with "/" between folders), the offset from which its MD5 is taken, or -1 for none.
    /// </summary>
    public Func<string, long> hashFrom;

    /// <summary>
    /// Set before <see cref="extract"/> when the archive was unpacked into a staging folder while it downloaded: its
    /// entries are moved in from there when they are exactly what the archive lists (see <see cref="ZipStreamStaging"/>).
    /// The helper owns it from then on and removes its folder at the end.
    /// </summary>
    internal ZipStreamStaging staged;

    /// <summary>
    /// Set before <see cref="extract"/> for work on the unpacked files that should not wait for a frame: it runs on the
    /// extraction's worker, given <see cref="EntryHashes"/>, before the status turns 2; what it throws is <see cref="AfterError"/>.
    /// </summary>
    internal Action<IReadOnlyDictionary<string, string>> afterExtract;

    private Exception m_afterError;

    /// <summary>Once the status is 2: what <see cref="afterExtract"/> threw, or null.</summary>
    internal Exception AfterError
    {
        get
        {
            lock (m_lock)
            {
                return m_afterError;
            }
        }
    }

    private string m_sPath;
    private IReadOnlyDictionary<string, string> m_dicHashes = new Dictionary<string, string>();

    private string m_sPassword;
    private ZipExtraction.Source m_pZipFile;
    // the worker owns the archive from the start of the extraction
    private bool m_bExtractStarted;
    private long m_iTotalEntries;
    private long m_iCurrentEntries;
    private int m_iStatus;
    private string m_sErrorReason;
    private object m_lock;
    private volatile bool m_bCancel;
    private bool m_bDisposed;

    /// <summary>0 opened, 1 extracting, 2 done, 3 failed (the status the progress reports give, without waiting for the next one).</summary>
    public int Status
    {
        get
        {
            lock (m_lock)
            {
                return m_iStatus;
            }
        }
    }

    /// <summary>The failure's message once the status is 3.</summary>
    public string ErrorReason
    {
        get
        {
            lock (m_lock)
            {
                return m_sErrorReason;
            }
        }
    }

    /// <summary>Once the status is 2: the MD5 of every file <see cref="hashFrom"/> asked for, by its relative path.</summary>
    public IReadOnlyDictionary<string, string> EntryHashes
    {
        get
        {
            lock (m_lock)
            {
                return m_dicHashes;
            }
        }
    }

    /// <summary>Opens the archive on a new helper object; a file that is no zip fails here.</summary>
    public static ZipFileHelper create(string path) => create(path, null);

    /// <summary>
    /// Opens an archive protected by <paramref name="password"/> (null: a plain one) on a new helper object. A wrong
    /// password fails the extraction with status 3 and leaves the target as it was.
    /// </summary>
    public static ZipFileHelper create(string path, string password)
    {
        var go = new SceneObject("ZipFileHelper");
        var helper = go.AddComponent<ZipFileHelper>();
        try
        {
            helper.init(path, password);
        }
        catch
        {
            EngineObject.DestroyImmediate(go);
            throw;
        }
        return helper;
    }

    public void init(string path) => init(path, null);

    public void init(string path, string password)
    {
        m_lock = new object();
        m_pZipFile = password == null
            ? ZipExtraction.Source.Of(ZipFile.OpenRead(path), own: true)
            : ZipExtraction.Source.Of(ProtectedZip.Open(path, password), own: true);
        m_sPath = path;
        m_sPassword = password;
        m_iTotalEntries = m_pZipFile.Entries.Count;
        m_iStatus = STATUS_OPENED;
    }

    public void extract(string destPath)
    {
        lock (m_lock)
        {
            m_iStatus = STATUS_EXTRACTING;
        }
        var archive = m_pZipFile;
        string target = Path.GetFullPath(destPath);
        m_bExtractStarted = true;
        if (archive.Entries.Count == 0)
        {
            // nothing to unpack but the folder: done before the first report, with no worker to wait for
            Work(archive, target);
        }
        else
        {
            Background.Run(() => Work(archive, target), blocking: true);
        }
        StartCoroutine(Poll());
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            long total;
            long done;
            int status;
            lock (m_lock)
            {
                total = m_iTotalEntries;
                done = m_iCurrentEntries;
                status = m_iStatus;
            }
            if (m_bDisposed)
            {
                yield break;
            }
            onExtractProgress?.Invoke(done, total < 1 ? 1 : total, status);
            if (status != STATUS_EXTRACTING)
            {
                yield break;
            }
            yield return null;
        }
    }

    private void Work(ZipExtraction.Source archive, string target)
    {
        try
        {
            lock (m_lock)
            {
                m_iTotalEntries = archive.Entries.Count;
                m_iCurrentEntries = 0;
            }
            long cap = MaxTotalBytes;
            string path = m_sPath;
            // a plain archive's files are unpacked on several threads, each from its own copy of the archive
            Func<ZipExtraction.Source> another = m_sPassword == null ? () => ZipExtraction.Source.Of(ZipFile.OpenRead(path), own: true) : null;
            var hashes = ZipExtraction.Run(archive, target, cap, () => m_bCancel, () =>
            {
                lock (m_lock)
                {
                    m_iCurrentEntries++;
                }
            }, another, hashFrom, staged: staged);
            if (m_bCancel)
            {
                return;
            }
            Exception afterError = null;
            try
            {
                afterExtract?.Invoke(hashes);
            }
            catch (Exception ex)
            {
                afterError = ex;
            }
            lock (m_lock)
            {
                m_dicHashes = hashes;
                m_afterError = afterError;
                m_iStatus = STATUS_DONE;
            }
        }
        catch (Exception ex)
        {
            lock (m_lock)
            {
                m_iStatus = STATUS_FAILED;
                m_sErrorReason = ex.Message;
            }
        }
        finally
        {
            // the worker owns the archive from the start of the extraction
            archive.Dispose();
            staged?.Dispose();
        }
    }

    /// <summary>Stops the worker (between entries), releases the archive and removes the helper's object.</summary>
    public void Dispose()
    {
        m_bDisposed = true;
        try
        {
            m_bCancel = true;
            if (!m_bExtractStarted)
            {
                m_pZipFile?.Dispose();
                staged?.Dispose();
            }
            m_pZipFile = null;
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
        try
        {
            StopAllCoroutines();
            if (GameObject != null && EngineObject.IsAlive(GameObject))
            {
                EngineObject.Destroy(GameObject);
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    public override void OnDestroy()
    {
        if (!m_bDisposed)
        {
            m_bDisposed = true;
            m_bCancel = true;
            if (!m_bExtractStarted)
            {
                m_pZipFile?.Dispose();
                staged?.Dispose();
            }
        }
    }
}
