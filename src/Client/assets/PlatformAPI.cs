using System.Globalization;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>The one place client code asks the host app and the platform for device facts and host services.</summary>
public static class PlatformAPI
{
    public enum PlatformType
    {
        Type_Pc = 0,
        Type_Android = 1,
        Type_Ios = 2,
    }

    public const int type_Result_Succ = 0;
    public const int type_Result_Fail = 1;

    public const string NorvaMessageType_orientation = "orientation";
    public const string NorvaMessageType_webparam = "webparam";
    public const string NorvaMessageType_webclose = "webclose";
    public const string NorvaMessageType_onDestroy = "onDestroy";
    public const string NorvaMessageType_onPause = "onPause";
    public const string NorvaMessageType_onResume = "onResume";
    public const string NorvaMessageType_cmdline = "cmdline";
    public const string NorvaMessageType_purchase = "purchase";

    /// <summary>Cache of <see cref="GetOsVersion_Int"/>; 0 until a non-zero value was computed.</summary>
    public static int m_iOsVersion_Int = 0;

    // the receiver of host messages registered last, so that a panel that borrows it can give it back
    private static string m_strCallBackGO;
    private static string m_strCallBackFunc;

    static PlatformAPI()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            m_iOsVersion_Int = 0;
            m_strCallBackGO = null;
            m_strCallBackFunc = null;
        });
    }

    private static readonly int[] OsVersionWeights = { 100, 10, 1 };

    /// <summary>Servers know the client by its host platform, which is always the Android one.</summary>
    public static int GetPlatForm() => (int)PlatformType.Type_Android;

    public static void SetCallBack(string strGO, string strFunc)
    {
        m_strCallBackGO = strGO;
        m_strCallBackFunc = strFunc;
        PlatformAPI_Android._SetCallBack(strGO, strFunc);
    }

    /// <summary>Object and method of the last <see cref="SetCallBack"/>; nulls when none was made in this process.</summary>
    public static (string ObjectName, string MethodName) GetCallBack() => (m_strCallBackGO, m_strCallBackFunc);

    public static string GetMacAddress() => NullIfEmpty(PlatformAPI_Android._GetMacAddress());

    public static string GetIMEI() => NullIfEmpty(PlatformAPI_Android._GetIMEI());

    /// <summary>"0" turns to landscape and allows only the two landscape sides, "1" the same for portrait; any other text changes nothing.</summary>
    public static void SetScreenOrientation(string strOrientation)
    {
        if (strOrientation == "0")
        {
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            Screen.AutorotateToLandscapeLeft = true;
            Screen.AutorotateToLandscapeRight = true;
            Screen.AutorotateToPortrait = false;
            Screen.AutorotateToPortraitUpsideDown = false;
            Screen.Orientation = ScreenOrientation.AutoRotation;
        }
        else if (strOrientation == "1")
        {
            Screen.Orientation = ScreenOrientation.Portrait;
            Screen.AutorotateToPortrait = true;
            Screen.AutorotateToPortraitUpsideDown = true;
            Screen.AutorotateToLandscapeLeft = false;
            Screen.AutorotateToLandscapeRight = false;
            Screen.Orientation = ScreenOrientation.AutoRotation;
        }
    }

    /// <summary>1 when the screen is at least as high as wide (portrait, square included), else 0.</summary>
    public static int GetScreenOrientation() => Screen.IsPortraitShape(Screen.Width, Screen.Height) ? 1 : 0;

    /// <summary>The title shown is the title followed directly by the extra text; the flag is "1" for portrait.</summary>
    public static void OpenWebView(string strURL, string strTitleName, bool bPortraitb, string extraInfo)
    {
        PlatformAPI_Android._OpenWebView(strURL, strTitleName + extraInfo, bPortraitb ? "1" : "0");
    }

    public static void OpenBrowser(string szUrl) => PlatformAPI_Android._OpenBrowser(szUrl);

    public static string GetOsVersion() => PlatformAPI_Android._GetOsVersion();

    /// <summary>
    /// The OS version as a number: up to three "."-separated parts weighted 100, 10 and 1; a part outside 1 to 999
    /// (or not a number) adds nothing. A result of 0 is computed again on the next call.
    /// </summary>
    public static int GetOsVersion_Int()
    {
        if (m_iOsVersion_Int >= 1)
        {
            return m_iOsVersion_Int;
        }
        m_iOsVersion_Int = 0;
        // a host that gives no text has no version to weigh
        string[] parts = (GetOsVersion() ?? string.Empty).Split('.');
        for (int i = 0; i < parts.Length && i < OsVersionWeights.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 1 && value <= 999)
            {
                m_iOsVersion_Int += value * OsVersionWeights[i];
            }
        }
        return m_iOsVersion_Int;
    }

    public static string GetOsTypeName() => PlatformAPI_Android._GetOsTypeName();

    /// <summary>"GPRS" through the carrier's data network, "WIFI" through a local network, "NONE" otherwise.</summary>
    public static string GetNetStatusName()
    {
        switch (Device.InternetReachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                return "GPRS";
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                return "WIFI";
            default:
                return "NONE";
        }
    }

    public static int GetNetStatusID()
    {
        string name = GetNetStatusName();
        if (name == "WIFI")
        {
            return 2;
        }
        return name == "GPRS" ? 1 : 0;
    }

    public static string GetSelfAppVersion() => PlatformAPI_Android._GetSelfAppVersion();

    public static int GetPrivacyState(int iPrivacyType) => PlatformAPI_Android._GetPrivacyState(iPrivacyType);

    public static string GetSysLanguageName() => PlatformAPI_Android._GetSysLanguageName();

    public static string GetCountryName() => PlatformAPI_Android._GetCountryName();

    public static string GetDeviceManufacturer() => PlatformAPI_Android._GetDeviceManufacturer();

    public static string GetDeviceUserName() => PlatformAPI_Android._GetDeviceUserName();

    public static string GetPackageInfo() => PlatformAPI_Android._GetPackageInfo();

    /// <summary>The address-family hook of the transports: the tag "vip4" makes every connection IPv4.</summary>
    public static string GetV6IP(string strIP) => strIP + "&vip4";

    public static void OpenActivity(string strActivityName, string szUserLoginData) => PlatformAPI_Android._OpenActivity(strActivityName, szUserLoginData);

    public static void SetupBilling(string strOrderId, string strProductId) => PlatformAPI_Android._SetupBilling(strOrderId, strProductId);

    public static void StopBilling(string strResult) => PlatformAPI_Android._StopBilling(strResult);

    private static string NullIfEmpty(string s) => string.IsNullOrEmpty(s) ? "null" : s;
}
