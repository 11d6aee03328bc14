using System.Globalization;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>Static calls on the host app's classes, one per host method, passing and returning exactly what the host does.</summary>
public static class PlatformAPI_Android
{
    public const string g_strPackageName = "com.base.AndroidApi";

    public const string CommonApiClass = "com.norva3d.player.CommonApi";
    public const string PurchasesApiClass = "com.purchases.InAppPurchasesApi";

    public static void _SetCallBack(string strGO, string strFunc) => Call("SetCallBack", strGO, strFunc);

    public static string _GetMacAddress() => Call("GetMacAddress");

    public static string _GetIMEI() => Call("GetIMEI");

    public static void _OpenWebView(string strURL, string strTitleName, string strNeedLandscape) => Call("OpenWebView", strURL, strTitleName, strNeedLandscape);

    public static void _OpenBrowser(string strURL) => Call("OpenBrowser", strURL);

    public static string _GetOsVersion() => Call("GetOsVersion");

    public static string _GetOsTypeName() => Call("GetOsTypeName");

    public static string _GetSelfAppVersion() => Call("GetSelfAppVersion");

    /// <summary>The host takes and gives a 32-bit integer here; over the text contract both travel as decimal text.</summary>
    public static int _GetPrivacyState(int iPrivacyType)
    {
        string answer = Call("GetPrivacyState", iPrivacyType.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out int state))
        {
            throw new HostException("GetPrivacyState answered no integer");
        }
        return state;
    }

    public static string _GetSysLanguageName() => Call("GetSysLanguageName");

    public static string _GetCountryName() => Call("GetCountryName");

    public static string _GetDeviceManufacturer() => Call("GetDeviceManufacturer");

    public static string _GetDeviceUserName() => Call("GetDeviceUserName");

    public static string _GetPackageInfo() => Call("GetPackageInfo");

    public static void _OpenActivity(string strActivityName, string szUserLoginData) => HostBridge.Call(CommonApiClass, "OpenActivity", strActivityName, szUserLoginData);

    public static void _SetupBilling(string strOrderId, string strProductId) => HostBridge.Call(PurchasesApiClass, "SetupBilling", strOrderId, strProductId);

    public static void _StopBilling(string strResult) => HostBridge.Call(PurchasesApiClass, "StopBilling", strResult);

    private static string Call(string method, params string[] args) => HostBridge.Call(g_strPackageName, method, args);
}

/// <summary>Declared for the other host platforms; the client never uses them.</summary>
public static class PlatformAPI_IOS
{
}

/// <summary>Declared for the other host platforms; the client never uses them.</summary>
public static class PlatformAPI_WIN32
{
}
