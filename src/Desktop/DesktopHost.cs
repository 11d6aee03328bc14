using Norva.Engine;

namespace Norva.Desktop;

/// <summary>What the desktop host answers to the client's device questions.</summary>
public sealed class DesktopHostSettings
{
    public string MacAddress { get; set; } = "02:00:00:00:00:01";
    public string Imei { get; set; } = string.Empty;
    public string OsVersion { get; set; } = "10";
    public string OsTypeName { get; set; } = "Desktop";
    public string AppVersion { get; set; } = "1.01";
    /// <summary>Answer of every privacy-consent question (above 0: consent given).</summary>
    public int PrivacyState { get; set; } = 1;
    public string SysLanguageName { get; set; } = "English";
    public string CountryName { get; set; } = "US";
    public string DeviceManufacturer { get; set; } = "Norva";
    public string DeviceUserName { get; set; } = "Desktop";
    public string PackageInfo { get; set; } = "com.norva.desktop";

    /// <summary>
    /// The result of every store purchase: "0" bought (with a receipt made here), "1" failed, empty no answer (the
    /// purchase stays open). A desktop has no store, so purchases fail unless a run asks otherwise.
    /// </summary>
    public string PurchaseResult { get; set; } = "1";

    /// <summary>The signature sent with a bought purchase's receipt.</summary>
    public string PurchaseSignature { get; set; } = "";
}

/// <summary>One call the client made into the desktop host.</summary>
public sealed record DesktopHostCall(string ClassName, string MethodName, string[] Args);

/// <summary>
/// The host on a desktop: answers the device questions from <see cref="Settings"/>, records web views, browser
/// openings, activity switches and purchases as the host app would receive them, and sends host messages to the
/// object the client registered.
/// </summary>
public sealed class DesktopHost : IHost
{
    public const string AndroidApiClass = "com.base.AndroidApi";
    public const string CommonApiClass = "com.norva3d.player.CommonApi";
    public const string PurchasesApiClass = "com.purchases.InAppPurchasesApi";

    private readonly object _gate = new();
    private readonly List<DesktopHostCall> _calls = new();
    private string _callbackObject;
    private string _callbackMethod;
    private string _startMessage;
    private bool _startSent;

    public DesktopHost(DesktopHostSettings settings = null)
    {
        Settings = settings ?? new DesktopHostSettings();
    }

    public DesktopHostSettings Settings { get; }

    /// <summary>Raised after every call was recorded (on the caller's thread, the main thread).</summary>
    public event Action<DesktopHostCall> CallMade;

    /// <summary>The client asked to switch to a host activity: its name and data text (the back record when returning).</summary>
    public event Action<string, string> ActivityOpened;

    /// <summary>The client started a purchase: order id and product id.</summary>
    public event Action<string, string> BillingStarted;

    /// <summary>
    /// The "purchase" host message that answers a billing request (order id, product id); null sends none. When
    /// unset, the answer follows <see cref="DesktopHostSettings.PurchaseResult"/>.
    /// </summary>
    public Func<string, string, string> PurchaseAnswer { get; set; }

    public IReadOnlyList<DesktopHostCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Object and method that receive host messages; null until the client registered one.</summary>
    public (string ObjectName, string MethodName)? Callback
    {
        get
        {
            lock (_gate)
            {
                return _callbackObject == null ? null : (_callbackObject, _callbackMethod);
            }
        }
    }

    /// <summary>Makes this the process's host.</summary>
    public DesktopHost Install()
    {
        HostBridge.Host = this;
        return this;
    }

    /// <summary>Sends a host message ("type|result|payload") to the registered receiver; false when none is registered yet.</summary>
    public bool SendToClient(string message)
    {
        var cb = Callback;
        if (cb == null)
        {
            return false;
        }
        HostBridge.SendMessage(cb.Value.ObjectName, cb.Value.MethodName, message);
        return true;
    }

    /// <summary>
    /// The start message ("cmdline|0|" and the start record's hex) to send once the client registered its receiver:
    /// at once when it already did. It is sent only once; later registrations (a purchase listener's) get nothing.
    /// </summary>
    public void SetStartMessage(string message)
    {
        lock (_gate)
        {
            _startMessage = message;
            _startSent = false;
        }
        TrySendStart();
    }

    /// <summary>Whether the start message went to the client.</summary>
    public bool StartSent
    {
        get
        {
            lock (_gate)
            {
                return _startSent;
            }
        }
    }

    private void TrySendStart()
    {
        string message;
        lock (_gate)
        {
            if (_startSent || _startMessage == null || _callbackObject == null)
            {
                return;
            }
            _startSent = true;
            message = _startMessage;
        }
        // the payload carries the session token: only the fact is logged
        Log.Info("host start message sent to " + _callbackObject);
        SendToClient(message);
    }

    public string Call(string className, string methodName, params string[] args)
    {
        args ??= Array.Empty<string>();
        var call = new DesktopHostCall(className, methodName, (string[])args.Clone());
        lock (_gate)
        {
            _calls.Add(call);
        }
        string answer = Answer(className, methodName, args);
        CallMade?.Invoke(call);
        return answer;
    }

    private string Answer(string className, string methodName, string[] args)
    {
        var s = Settings;
        switch (className)
        {
            case AndroidApiClass:
                switch (methodName)
                {
                    case "SetCallBack":
                        lock (_gate)
                        {
                            _callbackObject = Arg(args, 0);
                            _callbackMethod = Arg(args, 1);
                        }
                        TrySendStart();
                        return null;
                    case "GetMacAddress":
                        return s.MacAddress;
                    case "GetIMEI":
                        return s.Imei;
                    case "OpenWebView":
                        Log.Info("host web view: " + AddressForLog(Arg(args, 0)) + " title " + Arg(args, 1) + (Arg(args, 2) == "1" ? " (portrait)" : " (landscape)"));
                        return null;
                    case "OpenBrowser":
                        Log.Info("host browser: " + AddressForLog(Arg(args, 0)));
                        return null;
                    case "GetOsVersion":
                        return s.OsVersion;
                    case "GetOsTypeName":
                        return s.OsTypeName;
                    case "GetSelfAppVersion":
                        return s.AppVersion;
                    case "GetPrivacyState":
                        return s.PrivacyState.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    case "GetSysLanguageName":
                        return s.SysLanguageName;
                    case "GetCountryName":
                        return s.CountryName;
                    case "GetDeviceManufacturer":
                        return s.DeviceManufacturer;
                    case "GetDeviceUserName":
                        return s.DeviceUserName;
                    case "GetPackageInfo":
                        return s.PackageInfo;
                }
                break;
            case CommonApiClass when methodName == "OpenActivity":
                // the data is the back record, which carries the session: never logged
                Log.Info("host activity: " + Arg(args, 0));
                ActivityOpened?.Invoke(Arg(args, 0), Arg(args, 1));
                return null;
            case PurchasesApiClass when methodName == "SetupBilling":
                Log.Info("host billing started for product " + Arg(args, 1));
                BillingStarted?.Invoke(Arg(args, 0), Arg(args, 1));
                AnswerPurchase(Arg(args, 0), Arg(args, 1));
                return null;
            case PurchasesApiClass when methodName == "StopBilling":
                Log.Info("host billing stopped: " + Arg(args, 0));
                return null;
        }
        throw new HostException("no method " + methodName + " on " + className);
    }

    /// <summary>A "purchase" host message: on result "0" the hex of the JSON receipt, else no payload.</summary>
    public static string PurchaseMessage(string result, string orderId, string originalJson, string signature)
    {
        if (result != "0")
        {
            return "purchase|" + result + "|";
        }
        string json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["orderId"] = orderId ?? "",
            ["originalJson"] = originalJson ?? "",
            ["signature"] = signature ?? "",
        });
        return "purchase|0|" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(json));
    }

    private void AnswerPurchase(string orderId, string productId)
    {
        string message;
        if (PurchaseAnswer != null)
        {
            message = PurchaseAnswer(orderId, productId);
        }
        else if (string.IsNullOrEmpty(Settings.PurchaseResult))
        {
            message = null;
        }
        else
        {
            string receipt = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["orderId"] = orderId ?? "", ["productId"] = productId ?? "" });
            message = PurchaseMessage(Settings.PurchaseResult, orderId, receipt, Settings.PurchaseSignature);
        }
        if (message == null)
        {
            return;
        }
        // the payload is the receipt and its signature: kind and result only
        string[] parts = message.Split('|');
        string kind = parts[0] + (parts.Length > 1 ? "|" + parts[1] : "");
        Log.Info(SendToClient(message) ? "host purchase message: " + kind : "host purchase message " + kind + " not sent: no receiver");
    }

    private static string Arg(string[] args, int i) => i < args.Length ? args[i] : null;

    private static string AddressForLog(string url)
    {
        if (url == null)
        {
            return "null";
        }
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
