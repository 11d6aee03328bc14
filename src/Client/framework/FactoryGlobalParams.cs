using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>A scene's global parameters: the game server address and keys, the HTTP API address, language and version.</summary>
public class FactoryGlobalParams : ISyncData
{
    public string m_strIP = "";
    public uint m_iMainPort;
    public uint m_iAllPort;
    public string m_strIntranetIP = "";
    public uint m_iIntranetMainPort;
    public uint m_iIntranetAllPort;

    /// <summary>Dispatcher key of the main socket: address, ":" and the main port.</summary>
    public string m_strMainKey = "";

    /// <summary>Dispatcher key of the second socket: address, ":" and the main port plus 1.</summary>
    public string m_strAllKey = "";
    public string m_strUrl = "";
    public string m_strBakUrl = "";
    public string m_strHttpKey = "";
    public int m_iCountryID = 1;
    public int m_iLanguageType = 2;
    public int m_iNowVerType = 0;

    /// <summary>The host app's version text; "1.01" until the host answered.</summary>
    public string szVersion = "1.01";

    /// <summary>The version text as a number times 100 ("1.01" is 101).</summary>
    public int iVersion = 101;
    public int m_iLanguageTypeCount = 4;

    public FactoryGlobalParams()
    {
        string text;
        try
        {
            text = PlatformAPI.GetSelfAppVersion();
        }
        catch (HostException ex)
        {
            Log.Warning("app version unknown, keeping " + szVersion + ": " + ex.Message);
            return;
        }
        if (text == null)
        {
            return;
        }
        szVersion = text;
        if (TryVersionNumber(text, out int number))
        {
            iVersion = number;
        }
        else
        {
            // a version the host writes in another form must not stop the scene from starting
            Log.Warning("app version " + text + " is not a decimal number; version number stays " + iVersion);
        }
    }

    /// <summary>A decimal version text times 100 in single precision, cut toward zero.</summary>
    internal static bool TryVersionNumber(string text, out int number)
    {
        number = 0;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v) || float.IsInfinity(v))
        {
            return false;
        }
        float scaled = (float)(v * 100f);
        if (scaled >= int.MaxValue || scaled <= int.MinValue)
        {
            return false;
        }
        number = (int)scaled;
        return true;
    }

    public void SetGameInfo(string strIp, uint iPort, string strIntranetIp, uint iIntranetPort)
    {
        SetOnlyGameInfo(strIp, iPort, strIntranetIp, iIntranetPort);
        m_strMainKey = strIp + ":" + iPort.ToString(CultureInfo.InvariantCulture);
        m_strAllKey = strIp + ":" + (iPort + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The address fields only; the dispatcher keys stay as they are.</summary>
    public void SetOnlyGameInfo(string strIp, uint iPort, string strIntranetIp, uint iIntranetPort)
    {
        m_strIP = strIp;
        m_iMainPort = iPort;
        m_iAllPort = iPort + 1;
        m_strIntranetIP = strIntranetIp;
        m_iIntranetMainPort = iIntranetPort;
        m_iIntranetAllPort = iIntranetPort + 1;
    }

    public void SetGameInfo(string strUrl, string strBakUrl)
    {
        m_strUrl = strUrl;
        m_strBakUrl = strBakUrl;
        m_strHttpKey = strUrl;
    }

    /// <summary>Carries the country and language over from the named scene's parameters.</summary>
    public virtual void SyncData(string strSceneName)
    {
        if (strSceneName != null && GDUtil.allGlobalParams.TryGetValue(strSceneName, out FactoryGlobalParams before))
        {
            m_iCountryID = before.m_iCountryID;
            m_iLanguageType = before.m_iLanguageType;
        }
    }
}
