/*
 * Shows a player's avatar on an Image and takes it from the nearest source that has it.
 * SetHeadIconInfo cancels pending work, then tries the memory cache, the player's file, the web
 * address through HeadIcon_Manage and last a built-in sprite. File and web pictures both end in
 * CallBack_DownLoadHeadIcon, which caches, saves when m_bSaveImg is set, and displays. The fields
 * describe one player at a time, so pending loads must stop before they are overwritten.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The billiards avatar: the picture at the player's address, kept in memory and as a file per player, downloaded
/// through <see cref="HeadIcon_Manage"/>; without one, a built-in sprite by show id.
/// </summary>
public class HeadIcon : Component
{
    private const string AtlasName = "common_ui";
    private const int AtlasGroup = 2;
    private const string FallbackSprite = "RW_grxx_tx_101";

    public Image m_imgHeadIcon;
    /// <summary>
    /// Goes into the sprite name for show ids up to 100; shared by all icons and set back to 0 by
    /// the registered reset.
    /// </summary>
    public static int ApkType;
    public string m_strLocalName;
    public string m_strWWWURL;
    /// <summary>
    /// True while the awaited picture comes from the web and so has to be written to disk; false
    /// when it is read from the local file.
    /// </summary>
    public bool m_bSaveImg;
    public string m_strLastDownURLFile;
    public int m_iShowID;
    public int m_iUserID;
    /// <summary>
    /// Ticket of the pending download, or -1 for none. HeadIcon_Manage numbers its tickets from 1.
    /// </summary>
    public int m_iDownloadIndex = -1;

    static HeadIcon()
    {
        ProcessState.Register(ResetOrder.Client, () => ApkType = 0);
    }

    // the address the player's record gave, kept to fetch again when the local file is damaged
    private string m_strDownloadURL;
    private Routine m_loadLocal;

    public override void Awake()
    {
        Transform child = TransformUtil.getChildTrans(this, "ImgHeadIcon");
        if (child != null)
        {
            m_imgHeadIcon = child.GameObject.GetComponent<Image>();
        }
    }

    public override void OnDestroy() => RemoveDownLocadCallBack();

    public void SetHeadIconImg(Image imgHeadIcon)
    {
        if (imgHeadIcon != null)
        {
            m_imgHeadIcon = imgHeadIcon;
        }
    }

    public void SetHeadIconInfo(int iUserID, int iShowID, string strDownloadURL)
    {
        // nothing of the previous player may arrive after this
        RemoveDownLocadCallBack();
        StopLoadLocal();
        UISpriteAtlas.AddSpriteAtlas(AtlasName, AtlasGroup);

        m_iUserID = iUserID;
        string key = iUserID.ToString(CultureInfo.InvariantCulture);
        // The key is the user id alone, so a hit is shown without comparing the address.
        Texture2D cached = CacheManage.GetInstance().GetCache<Texture2D>(key);
        if (cached != null)
        {
            SetHeadIconByTexture(cached);
            return;
        }
        m_iShowID = iShowID;
        m_strDownloadURL = strDownloadURL;
        string folder = Path.Combine(AppPaths.PersistentDataPath, "Norva_HeadIcon");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception=" + ex.Message);
        }
        m_strLocalName = folder + "/headicon_" + key + ".dat";
        m_strLastDownURLFile = folder + "/headicon_" + key + "_url.dat";

        if (File.Exists(m_strLocalName))
        {
            m_bSaveImg = false;
            m_strWWWURL = "file://" + m_strLocalName;
            // The file is used unless its record names another address. With a record of address
            // A, being given A loads the file and being given B downloads B. Without a record, or
            // with an address of 10 characters or fewer, the file is used as it is. An unreadable
            // record yields null, which differs from the address and so leads to a download.
            if (strDownloadURL != null && strDownloadURL.Length > 10 && File.Exists(m_strLastDownURLFile)
                && !string.Equals(ReadRecord(m_strLastDownURLFile), strDownloadURL, StringComparison.Ordinal))
            {
                m_strWWWURL = strDownloadURL;
                m_bSaveImg = true;
            }
        }
        else
        {
            m_strWWWURL = strDownloadURL;
            m_bSaveImg = true;
        }

        if (m_strWWWURL == null || m_strWWWURL.Length <= 10)
        {
            SetHeadIconByShowID();
        }
        else if (m_bSaveImg)
        {
            Fetch(m_strWWWURL);
        }
        else
        {
            m_loadLocal = StartCoroutine(LoadLocalImg());
        }
    }

    private void Fetch(string url)
    {
        m_strWWWURL = url;
        m_bSaveImg = true;
        // The ticket is kept so that a change of player or the destruction of this component can
        // withdraw the callback.
        m_iDownloadIndex = HeadIcon_Manage.GetInstance().DownLoadHeadIconByNet(url, CallBack_DownLoadHeadIcon);
    }

    private static string ReadRecord(string path)
    {
        try
        {
            return Encoding.ASCII.GetString(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception=" + ex.Message);
            return null;
        }
    }

    public IEnumerator LoadLocalImg()
    {
        Log.Info("LoadLocalImg = " + m_strWWWURL);
        UIRawImageDownLoad.EnsureImageDecoder();
        using (var request = WebRequest.GetTexture(m_strWWWURL))
        {
            request.Send();
            yield return request;
            ImageData image = DownloadHandlerTexture.GetContent(request);
            if (request.Result == WebRequestResult.Success && image != null)
            {
                // Cleared before the callback runs, so that a later StopLoadLocal does not try to
                // stop a routine that has ended.
                m_loadLocal = null;
                CallBack_DownLoadHeadIcon(new Texture2D(image, "headicon"), null);
                yield break;
            }
        }
        m_loadLocal = null;
        // a damaged local picture would stay forever: drop it and fetch it again when the player has an address
        DeleteQuietly(m_strLocalName);
        // The record goes with the picture, since it only describes that file.
        DeleteQuietly(m_strLastDownURLFile);
        if (m_strDownloadURL != null && m_strDownloadURL.Length > 10)
        {
            Fetch(m_strDownloadURL);
        }
    }

    /// <summary>
    /// Runs for local and downloaded pictures alike; a null texture means failure. It relies on
    /// m_iUserID, m_strLocalName and m_strWWWURL still belonging to the player the load was started
    /// for, which the cancelling in SetHeadIconInfo ensures. byteData is not used, because the file
    /// is encoded from the texture.
    /// </summary>
    public void CallBack_DownLoadHeadIcon(Texture2D texture, byte[] byteData)
    {
        m_iDownloadIndex = -1;
        if (texture == null)
        {
            // a failed download saves nothing (the queue already refused bodies that are no image)
            SetHeadIconByShowID();
            return;
        }
        CacheManage.GetInstance().AddCache(m_iUserID.ToString(CultureInfo.InvariantCulture), texture);
        if (m_bSaveImg)
        {
            try
            {
                File.WriteAllBytes(m_strLocalName, ImageEncoder.EncodePng(texture.Image));
                File.WriteAllBytes(m_strLastDownURLFile, Encoding.ASCII.GetBytes(m_strWWWURL ?? string.Empty));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // the picture is still shown; it is downloaded again next time
                Log.Error("Exception=" + ex.Message);
                // Also covers the case where the picture was written but its record was not: a new
                // picture beside an old or missing record would mislead the comparison in
                // SetHeadIconInfo.
                DeleteQuietly(m_strLocalName);
            }
        }
        SetHeadIconByTexture(texture);
    }

    public void SetHeadIconByTexture(Texture2D texture)
    {
        if (texture != null && m_imgHeadIcon != null)
        {
            m_imgHeadIcon.Sprite = Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
    }

    public void SetHeadIconByShowID()
    {
        // With ApkType 0, show id 7 gives "RW_grxx_tx_0_7" and show id 101 gives "RW_grxx_tx_101".
        // Ids above 100 do not depend on ApkType. A name the atlas lacks is replaced by the
        // fallback, which is the sprite of id 101.
        string name = m_iShowID > 100
            ? string.Format(CultureInfo.InvariantCulture, "RW_grxx_tx_{0}", m_iShowID)
            : string.Format(CultureInfo.InvariantCulture, "RW_grxx_tx_{0}_{1}", ApkType, m_iShowID);
        if (UISpriteAtlas.GetSprite(name) == null)
        {
            name = FallbackSprite;
        }
        CommonMethod.ChangeSpriteFromAssets(m_imgHeadIcon, name, false, false);
    }

    /// <summary>
    /// Stops both kinds of loading first, otherwise a late picture would replace the cleared or
    /// default one. A null or empty name leaves the image without a sprite.
    /// </summary>
    public void ClearHeadIcon(string strDefaultImg)
    {
        RemoveDownLocadCallBack();
        StopLoadLocal();
        if (string.IsNullOrEmpty(strDefaultImg))
        {
            if (m_imgHeadIcon != null)
            {
                m_imgHeadIcon.Sprite = null;
            }
        }
        else
        {
            CommonMethod.ChangeSpriteFromAssets(m_imgHeadIcon, strDefaultImg, false, false);
        }
    }

    public void RemoveDownLocadCallBack()
    {
        // Uses g_instance directly, because GetInstance would create a new queue object just to
        // cancel, even during teardown.
        if (m_iDownloadIndex > 0 && HeadIcon_Manage.g_instance)
        {
            HeadIcon_Manage.g_instance.RemoveDownLoad(m_iDownloadIndex);
        }
        m_iDownloadIndex = -1;
    }

    private void StopLoadLocal()
    {
        if (m_loadLocal != null)
        {
            StopCoroutine(m_loadLocal);
            m_loadLocal = null;
        }
    }

    /// <summary>
    /// Accepts a null or empty path and a missing file. I/O and access errors are logged and not
    /// thrown, so callers can go on with their fallback.
    /// </summary>
    private static void DeleteQuietly(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception=" + ex.Message);
        }
    }
}
