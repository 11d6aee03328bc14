using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>How a fetch goes on after a failed attempt.</summary>
internal enum PackRetry
{
    /// <summary>One attempt only: the failure is recorded and the fetch ends.</summary>
    Once,

    /// <summary>Another attempt at once.</summary>
    AtOnce,

    /// <summary>Another attempt after a short pause when it stays on the same address.</summary>
    AfterPause,
}

/// <summary>What came back for one attempt, and what the step made of it.</summary>
internal sealed class PackResponse
{
    public PackResponse(DownloadHandler handler, float progress)
    {
        Handler = handler;
        Progress = progress;
    }

    /// <summary>The body, when it was kept in memory (null when it went to a file).</summary>
    public byte[] Bytes => Handler?.Data;

    /// <summary>What received the body: a file handler has written, hashed and checked it already.</summary>
    public DownloadHandler Handler { get; }

    /// <summary>The request's download progress when it ended.</summary>
    public float Progress { get; }

    /// <summary>Set by the step: null when it took the response, else why not, which fails the attempt.</summary>
    public string Failure { get; set; }
}

/// <summary>
/// The pack loader's one request routine: send, wait while reporting progress, let the step act on the response,
/// and on a failure use up an attempt (moving on through the base addresses) until the step took a response or
/// every address has failed. The attempts, the address in use and the last failure live in the loader's fields.
/// </summary>
internal sealed class PackLoadFetch
{
    private readonly AssetBundleManifestLoad m_load;
    private readonly int m_iGeneration;
    private bool m_bFlag;

    // requests sent ahead of the fetches that will make them, by address, oldest first
    private readonly Dictionary<string, Queue<WebRequest>> m_ahead = new(StringComparer.Ordinal);
    private bool m_bAheadReleased;

    public PackLoadFetch(AssetBundleManifestLoad load, int gen)
    {
        m_load = load;
        m_iGeneration = gen;
    }

    /// <summary>The last <see cref="Run"/> ended with a response that its step took.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>A server step starts on the first base address with a full set of attempts; the flag is the download-path rule's.</summary>
    public void BeginAttempts(bool bFlag)
    {
        m_bFlag = bFlag;
        m_load.m_iAssetBundleDownloadURLIndex = 0;
        m_load.m_iRequestLeftCount = AssetBundleManifestLoad.REQUEST_COUNT;
        m_load.m_strAssetBundleDownloadPath = m_load.MakeDownloadPath(bFlag);
    }

    /// <summary>The address of a pack file on the base address in use, with the pack version.</summary>
    public string ServerUrl(string file) => Address(m_load.m_strAssetBundleDownloadPath, file);

    private string Address(string downloadPath, string file) => downloadPath + file + "?v=" + m_load.m_assetLoadMode.GetAssetBundleVer();

    /// <summary>
    /// Sends now, kept in memory, a request for a bundle file that a later step will fetch from the first base address
    /// (its manifest comparison or its download), so that the step need not wait a frame for its own: the step's
    /// first fetch of that address takes the oldest such request (waiting for it when it has not ended yet). One that
    /// failed is let go, and the step sends its own without using up an attempt. Each call is one request; requests
    /// for one address go one after the other, so the server answers them in the order the steps will take them.
    /// </summary>
    public void SendAhead(string file)
    {
        string url = Address(m_load.MakeDownloadPath(false, 0), file);
        if (m_load.m_debuger)
        {
            Log.Info(url);
        }
        if (!m_ahead.TryGetValue(url, out var queue))
        {
            m_ahead[url] = queue = new Queue<WebRequest>();
        }
        var request = new WebRequest(url, "GET", new DownloadHandlerBuffer()) { TimeoutSeconds = m_load.m_fRequestTimeOut };
        if (queue.Count == 0)
        {
            request.Send();
        }
        else
        {
            queue.Last().Completed += _ =>
            {
                if (!m_bAheadReleased)
                {
                    request.Send();
                }
            };
        }
        queue.Enqueue(request);
    }

    /// <summary>A request was sent ahead for this address and no fetch has taken it yet.</summary>
    public bool HasAhead(string url) => m_ahead.ContainsKey(url);

    /// <summary>The oldest request sent ahead for this address has ended (or there is none).</summary>
    public bool AheadEnded(string url) => !m_ahead.TryGetValue(url, out var queue) || queue.Peek().IsDone;

    /// <summary>The oldest request sent ahead for this address, which the caller now owns; null when there is none.</summary>
    public WebRequest TakeAhead(string url)
    {
        if (!m_ahead.TryGetValue(url, out var queue) || queue.Count == 0)
        {
            return null;
        }
        var request = queue.Dequeue();
        if (queue.Count == 0)
        {
            m_ahead.Remove(url);
        }
        return request;
    }

    /// <summary>Stops and lets go of every request sent ahead that no step took (a stopped, failed or finished load).</summary>
    public void ReleaseAhead()
    {
        m_bAheadReleased = true;
        foreach (var queue in m_ahead.Values)
        {
            foreach (var request in queue)
            {
                request.Dispose();
            }
        }
        m_ahead.Clear();
    }

    /// <summary>
    /// Fetches until <paramref name="act"/> takes a response (see <see cref="Succeeded"/>), every attempt has failed
    /// (the last failure is in the loader's error text), or the load was stopped. <paramref name="address"/> is asked
    /// again for each attempt; <paramref name="waiting"/>, when given, runs every frame of the wait with the request's
    /// progress and ends the fetch by returning false. <paramref name="handler"/>, when given, makes the receiver of
    /// each attempt's body (a file written as it comes, for example); without one the body is kept in memory.
    /// </summary>
    public IEnumerator Run(Func<string> address, PackRetry retry, Func<float, bool> waiting, Func<PackResponse, IEnumerator> act, Func<DownloadHandler> handler = null)
    {
        Succeeded = false;
        while (true)
        {
            string url = address();
            // a body kept in memory may have been asked for ahead; a file's receiver is made for each attempt
            var request = handler == null ? TakeAhead(url) : null;
            bool ahead = request != null;
            if (ahead)
            {
                m_load.ReleaseRequest();
                m_load.m_pWebRequest = request;
            }
            else
            {
                request = Send(url, handler?.Invoke());
            }
            while (!request.IsDone)
            {
                // the body of an error status is no progress of the file (a retry would look like movement to a watchdog)
                if (waiting != null && !waiting(request.ResponseCode >= 400 ? 0f : request.Progress))
                {
                    yield break;
                }
                yield return null;
            }
            if (ahead && request.Result != WebRequestResult.Success)
            {
                m_load.ReleaseRequest();
                continue;
            }
            string failure;
            if (request.Result == WebRequestResult.Success)
            {
                var response = new PackResponse(request.DownloadHandler, request.DownloadProgress);
                m_load.ReleaseRequest();
                yield return act(response);
                if (!m_load.Alive(m_iGeneration))
                {
                    yield break;
                }
                failure = response.Failure;
                if (failure == null)
                {
                    Succeeded = true;
                    yield break;
                }
            }
            else
            {
                failure = request.Error;
                m_load.ReleaseRequest();
            }
            int next = FailedAttempt(url + "," + failure, retry);
            if (next < 0)
            {
                yield break;
            }
            if (next == 0 && retry == PackRetry.AfterPause)
            {
                yield return new WaitForSecondsRealtime(AssetBundleManifestLoad.REQUEST_RETRY_WAIT);
            }
        }
    }

    /// <summary>Uses up one attempt: 0 retry on the same address, 1 moved on to the next address, -1 no attempt left.</summary>
    private int FailedAttempt(string text, PackRetry retry)
    {
        m_load.m_strWebRequestError = text;
        Log.Error(text);
        if (retry == PackRetry.Once)
        {
            return -1;
        }
        m_load.m_iRequestLeftCount--;
        if (m_load.m_iRequestLeftCount > 0)
        {
            return 0;
        }
        int count = Math.Max(1, m_load.m_lisAssetBundleDownloadURL?.Count ?? 0);
        if (m_load.m_iAssetBundleDownloadURLIndex + 1 < count)
        {
            m_load.m_iAssetBundleDownloadURLIndex++;
            m_load.m_iRequestLeftCount = AssetBundleManifestLoad.REQUEST_COUNT;
            m_load.m_strAssetBundleDownloadPath = m_load.MakeDownloadPath(m_bFlag);
            return 1;
        }
        return -1;
    }

    private WebRequest Send(string url, DownloadHandler handler)
    {
        m_load.ReleaseRequest();
        if (m_load.m_debuger)
        {
            Log.Info(url);
        }
        m_load.m_pWebRequest = new WebRequest(url, "GET", handler) { TimeoutSeconds = m_load.m_fRequestTimeOut };
        return m_load.m_pWebRequest.Send();
    }
}
