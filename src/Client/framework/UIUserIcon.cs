using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// A player's avatar by user id: the picture at the player's address (asked of the game's HTTP command when not
/// known, remembered two days), fetched through the image download queue, else a built-in picture by show id.
/// </summary>
public class UIUserIcon : Component, IUIRawImageDownLoadInterface
{
    public const string MSG_GET_USER_URL = "getUserUrl";

    // how long a player's address is trusted before it is asked for again
    private const int UrlValidSeconds = 172800;

    public Image imageHead;
    public int m_iUserID;
    public string m_strImgUrl;
    public int m_iShowID;
    public Vector2 m_vecSizeDelta = new(1, 1);

    // a cached picture that does not load is fetched again once per request for it
    private bool m_bRefetched;

    /// <summary>The avatar folder (below the cache folder).</summary>
    public static string HeadFilePath => Tools.GetCacheResPath() + "/head_file/";

    private static string Id(int iUserID) => iUserID.ToString(CultureInfo.InvariantCulture);

    private static string TimeFile(int iUserID) => HeadFilePath + Id(iUserID) + "_uico_url_get_time.dat";

    private static string UrlFile(int iUserID) => HeadFilePath + Id(iUserID) + "_3d_url.dat";

    private static string ImgFileName(int iUserID) => Id(iUserID) + "_3d_img.dat";

    public void SetUserIcon(int iUserID, string strImgUrl, int iShowID, Vector2 vecSizeDelta)
    {
        m_iUserID = iUserID;
        m_strImgUrl = strImgUrl;
        m_iShowID = iShowID;
        m_vecSizeDelta = vecSizeDelta;
        m_bRefetched = false;
        if (iUserID <= 0)
        {
            ShowFallback();
            return;
        }
        if (strImgUrl == null || strImgUrl.Length < 5)
        {
            if (UIRawImageDownLoad.GetTime(TimeFile(iUserID)) < Tools.GetTimeStamp())
            {
                ShowFallback();
                AskForUrl();
                return;
            }
            m_strImgUrl = UIRawImageDownLoad.GetUrl(UrlFile(iUserID));
            if (m_strImgUrl == null || m_strImgUrl.Length < 5)
            {
                ShowFallback();
                return;
            }
        }
        ShowFallback();
        LoadImage();
    }

    /// <summary>The game's answer to "getUserUrl" for this component.</summary>
    public void SetUserIcon(string strImgUrl)
    {
        m_strImgUrl = strImgUrl;
        m_bRefetched = false;
        if (strImgUrl != null && strImgUrl.Length > 4)
        {
            LoadImage();
        }
        else
        {
            ShowFallback();
        }
    }

    /// <summary>Remembers a player's address for two days.</summary>
    public static void SetUserIcon(int iUserID, string strImgUrl)
    {
        UIRawImageDownLoad.SetTime(TimeFile(iUserID), Tools.GetTimeStamp() + UrlValidSeconds);
        UIRawImageDownLoad.SetUrl(UrlFile(iUserID), strImgUrl);
    }

    public void CallBackRawImageDownLoad(int result, string path, string error)
    {
        if (!imageHead)
        {
            imageHead = GetComponent<Image>();
            if (!imageHead)
            {
                return;
            }
        }
        if (result == 0)
        {
            Sprite sprite = ImageTools.GetSprite(path);
            if (sprite != null)
            {
                imageHead.Sprite = sprite;
                SetSize();
                return;
            }
            // a damaged cached picture would be served for days: drop it and fetch it again
            if (!m_bRefetched && DeleteFile(path))
            {
                m_bRefetched = true;
                ShowFallback();
                LoadImage();
                return;
            }
        }
        ShowFallback();
    }

    private void LoadImage() => UIRawImageDownLoad.Load(ImgFileName(m_iUserID), m_strImgUrl, HeadFilePath, this);

    // The game's HTTP command answers on the scene's HTTP connection; without a scene registry nobody can.
    private void AskForUrl()
    {
        if (!GDUtil.allGlobalParams.TryGetValue(GDUtil.ActiveSceneName, out FactoryGlobalParams globals))
        {
            Log.Warning("UIUserIcon no global params for scene " + GDUtil.ActiveSceneName);
            return;
        }
        InsideMsgUtil.SendInsideMsg(MSG_GET_USER_URL, new object[] { this, m_iUserID }, globals.m_strHttpKey);
    }

    private static bool DeleteFile(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                return false;
            }
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception=" + ex.Message);
            return false;
        }
    }

    private void ShowFallback()
    {
        if (!imageHead)
        {
            imageHead = GetComponent<Image>();
            if (!imageHead)
            {
                return;
            }
        }
        AgentInfo agent = AgentProfiles.GetAgentInfo();
        string folder = agent != null && agent.m_iApkType == 1 ? "apk_base_res/apk_res1/" : "apk_base_res/apk_res0/";
        string id = m_iShowID.ToString(CultureInfo.InvariantCulture);
        string file = m_iShowID > 100 ? "hw_common_res/vov_tx_show_" + id + ".png" : folder + "vov_tx_show_" + id + ".png";
        imageHead.Sprite = UISpriteFrame.GetSpriteWithFile(VOV_CommMethod.VovAssets_FilePathCombine(file));
        if (imageHead.Sprite == null)
        {
            imageHead.Sprite = UISpriteFrame.GetSpriteWithFile(VOV_CommMethod.VovAssets_FilePathCombine("hw_common_res/vov_tx_show_101.png"));
        }
        SetSize();
    }

    private void SetSize()
    {
        if (imageHead.RectTransform != null)
        {
            imageHead.RectTransform.SizeDelta = m_vecSizeDelta;
        }
    }
}
