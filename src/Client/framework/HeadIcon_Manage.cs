/*
 * Downloads avatar pictures one after another and hands each result to the callers that asked for
 * it. DownLoadHeadIconByNet queues a caller under its address, returns a ticket and starts the
 * Download coroutine if none is running; RemoveDownLoad withdraws a ticket. Download works through
 * the queue until it is empty. A non-null m_nowDownloadingInfo marks the coroutine as running, and
 * that entry is no longer in m_allDownloadInfo.
 */
using System.Collections;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.framework;

/// <summary>The billiards avatars' serial download queue: one request at a time, waiting callers of one address share it.</summary>
public class HeadIcon_Manage : Component
{
    private const string HolderName = "HeadIconManage";

    /// <summary>Gets the decoded picture and its bytes, both null after a failure.</summary>
    public delegate void CallBack_DownLoadHeadIcon(Texture2D texture, byte[] byteData);

    public class DownloadItem
    {
        public int Index;
        public CallBack_DownLoadHeadIcon CallBack;
    }

    /// <summary>
    /// One address with the callers waiting for it; a single request serves them all.
    /// </summary>
    public class DownloadInfo
    {
        public string URL;
        public List<DownloadItem> Items = new();

        /// <summary>Removes the first item with this ticket; whether there was one.</summary>
        public bool CheckAddDelByIndex(int iIndex)
        {
            int at = Items.FindIndex(i => i.Index == iIndex);
            if (at < 0)
            {
                return false;
            }
            Items.RemoveAt(at);
            return true;
        }
    }

    /// <summary>Seconds an avatar request may stall before it counts as failed (tests shorten it).</summary>
    internal static double s_requestTimeoutSeconds = 30;

    public static HeadIcon_Manage g_instance;

    /// <summary>
    /// The last ticket handed out. It is raised before use, so the first ticket is 1 and 0 stays
    /// free.
    /// </summary>
    public int m_iDownLoadIndex;
    public List<DownloadInfo> m_allDownloadInfo = new();
    public DownloadInfo m_nowDownloadingInfo;

    private WebRequest m_request;

    public static HeadIcon_Manage GetInstance()
    {
        // A new component is also made when the old one belongs to a loop that is no longer
        // current, as its coroutines depend on that loop.
        if (!g_instance || !g_instance.GameObject.LoopIsCurrent())
        {
            SceneObject holder = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
            g_instance = holder.AddComponent<HeadIcon_Manage>();
        }
        return g_instance;
    }

    static HeadIcon_Manage()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the instance (a new loop does this).</summary>
    internal static void ResetInstance()
    {
        g_instance = null;
        s_requestTimeoutSeconds = 30;
    }

    public int DownLoadHeadIconByNet(string strDownLoadURL, CallBack_DownLoadHeadIcon callback)
    {
        m_iDownLoadIndex++;
        var item = new DownloadItem { Index = m_iDownLoadIndex, CallBack = callback };
        // Only waiting entries are searched, not the running one. If A is running with ticket 1,
        // two requests for B share one entry with tickets 2 and 3, while another request for A
        // gets an entry of its own with ticket 4: three downloads for four callers.
        DownloadInfo waiting = m_allDownloadInfo.Find(d => string.Equals(d.URL, strDownLoadURL, StringComparison.Ordinal));
        if (waiting != null)
        {
            waiting.Items.Add(item);
        }
        else
        {
            m_allDownloadInfo.Add(new DownloadInfo { URL = strDownLoadURL, Items = { item } });
        }
        if (m_nowDownloadingInfo == null)
        {
            m_nowDownloadingInfo = m_allDownloadInfo[0];
            m_allDownloadInfo.RemoveAt(0);
            StartCoroutine(Download());
        }
        return item.Index;
    }

    /// <summary>
    /// Withdrawing the last caller of a waiting entry drops its download. A running request is not
    /// aborted; it finishes and its result goes to whoever is left.
    /// </summary>
    public void RemoveDownLoad(int iDownLoadIndex)
    {
        for (int i = 0; i < m_allDownloadInfo.Count; i++)
        {
            DownloadInfo info = m_allDownloadInfo[i];
            if (info.CheckAddDelByIndex(iDownLoadIndex))
            {
                if (info.Items.Count == 0)
                {
                    m_allDownloadInfo.RemoveAt(i);
                }
                break;
            }
        }
        m_nowDownloadingInfo?.CheckAddDelByIndex(iDownLoadIndex);
    }

    public IEnumerator Download()
    {
        // Waits one step so that DownLoadHeadIconByNet returns the ticket before a callback can
        // run. An address that is not a web one reaches the callbacks without any further wait,
        // and HeadIcon would then store its ticket after the callback had cleared it.
        yield return null;
        while (m_nowDownloadingInfo != null)
        {
            DownloadInfo info = m_nowDownloadingInfo;
            Texture2D texture = null;
            byte[] bytes = null;
            // addresses come from the server: only web ones are fetched, never a local file
            if (UIRawImageDownLoad.IsWebAddress(info.URL))
            {
                UIRawImageDownLoad.EnsureImageDecoder();
                WebRequest request = new WebRequest(info.URL, "GET", new DownloadHandlerTexture()) { TimeoutSeconds = s_requestTimeoutSeconds };
                m_request = request;
                request.Send();
                yield return request;
                ImageData image = DownloadHandlerTexture.GetContent(request);
                // a body that is no image counts as a failure, so it is neither cached nor saved
                if (request.Result == WebRequestResult.Success && image != null)
                {
                    texture = new Texture2D(image, "headicon");
                    bytes = request.Bytes;
                }
                request.Dispose();
                m_request = null;
            }
            // Iterates over a copy, since a callback may withdraw tickets and so change the list.
            // m_nowDownloadingInfo is still set here, so a download requested by a callback is
            // queued for this loop and starts no second coroutine.
            foreach (DownloadItem item in info.Items.ToArray())
            {
                if (item.CallBack == null)
                {
                    continue;
                }
                // An exception from one caller must not keep the others from their result or end
                // the loop, which would leave m_nowDownloadingInfo set and the queue stuck.
                try
                {
                    item.CallBack(texture, bytes);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            if (m_allDownloadInfo.Count > 0)
            {
                m_nowDownloadingInfo = m_allDownloadInfo[0];
                m_allDownloadInfo.RemoveAt(0);
            }
            else
            {
                m_nowDownloadingInfo = null;
            }
        }
    }

    public override void OnDestroy()
    {
        // Releases a request that was cut off midway; Download clears m_request after disposing of
        // it, so a finished one is not disposed again.
        m_request?.Dispose();
        m_request = null;
    }
}
