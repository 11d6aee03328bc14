using System.Collections;
using System.IO.Compression;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Unpacks a zip on one worker thread and reports entries done, entries total and status (1 extracting, 2 done,
/// 3 failed) on the main thread once per frame until the end. Entries that would land outside the target folder
/// (absolute paths, "..", links) are refused before anything is written: the extraction fails with status 3.
/// </summary>
public class ZipFileHelper : Component
{
    public const int STATUS_OPENED = 0;
    public const int STATUS_EXTRACTING = 1;
    public const int STATUS_DONE = 2;
    public const int STATUS_FAILED = 3;

    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    public Action<long, long, int> onExtractProgress;

    private ZipArchive m_pZipFile;
    // the worker owns the archive from the start of the extraction
    private bool m_bExtractStarted;
    private long m_iTotalEntries;
    private long m_iCurrentEntries;
    private int m_iStatus;
    private string m_sErrorReason;
    private object m_lock;
    private volatile bool m_bCancel;
    private bool m_bDisposed;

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

    /// <summary>Opens the archive on a new helper object; a file that is no zip fails here.</summary>
    public static ZipFileHelper create(string path)
    {
        var go = new SceneObject("ZipFileHelper");
        var helper = go.AddComponent<ZipFileHelper>();
        try
        {
            helper.init(path);
        }
        catch
        {
            EngineObject.DestroyImmediate(go);
            throw;
        }
        return helper;
    }

    public void init(string path)
    {
        m_lock = new object();
        m_pZipFile = ZipFile.OpenRead(path);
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
        Background.Run(() => Work(archive, target), blocking: true);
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

    private void Work(ZipArchive archive, string target)
    {
        try
        {
            var entries = archive.Entries.ToList();
            // every entry is checked before anything is written
            var plan = new List<(ZipArchiveEntry entry, string path, bool folder)>(entries.Count);
            foreach (var e in entries)
            {
                plan.Add((e, Resolve(target, e), e.FullName.EndsWith('/') || e.FullName.EndsWith('\\')));
            }
            lock (m_lock)
            {
                m_iTotalEntries = entries.Count;
                m_iCurrentEntries = 0;
            }
            Directory.CreateDirectory(target);
            var buffer = new byte[81920];
            foreach (var (entry, path, folder) in plan)
            {
                if (m_bCancel)
                {
                    return;
                }
                if (folder)
                {
                    Directory.CreateDirectory(path);
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path));
                    using var src = entry.Open();
                    using var dst = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                    int n;
                    while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        if (m_bCancel)
                        {
                            return;
                        }
                        dst.Write(buffer, 0, n);
                    }
                }
                lock (m_lock)
                {
                    m_iCurrentEntries++;
                }
            }
            lock (m_lock)
            {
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
        }
    }

    /// <summary>The target file of an entry; throws for an entry that is a link or would land outside the folder.</summary>
    private static string Resolve(string target, ZipArchiveEntry e)
    {
        int unixMode = (e.ExternalAttributes >> 16) & UnixFileTypeMask;
        if (unixMode == UnixSymbolicLink)
        {
            throw new IOException("zip entry " + e.FullName + " is a link; refused");
        }
        string name = e.FullName.Replace('\\', '/');
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\0') || name.Contains(':') || name.Split('/').Any(p => p == ".."))
        {
            throw new IOException("zip entry " + e.FullName + " would land outside the folder; refused");
        }
        string root = Path.TrimEndingDirectorySeparator(target);
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new IOException("zip entry " + e.FullName + " would land outside the folder; refused");
        }
        return full;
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
            }
        }
    }
}
