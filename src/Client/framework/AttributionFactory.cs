using System.Text;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The client's one wrapper of the install-attribution SDK: starts it once per process with the developer key and
/// the device MAC address as customer id, and sends the named analytics events with their values.
/// </summary>
public class AttributionFactory : Component
{
    public const string MAC = "mac";
    public const string USER_ID = "user_id";
    public const string RECHARGE_ID = "recharge_id";
    public const string AMOUNT = "amount";
    public const string CURRENCY = "currency";
    public const string CLICK_GAME = "click_game";
    public const string REGISTER_ACCOUNT = "register_account";
    public const string LOGIN_GAME = "login_game";
    public const string PLAY_GAME = "play_game";
    public const string EFFECTIVE_ACCOUNT = "effective_account";
    public const string GAME_RECHARGE = "game_recharge";
    public const string COMM_EVENT = "comm_event";

    /// <summary>Name of the holder object (and of the object that receives the SDK's callbacks).</summary>
    public const string HOLDER_NAME = "AttributionFactory";

    /// <summary>The developer key a build uses when its settings name none.</summary>
    public const string DEFAULT_ATTR_DEV_KEY = "Tq8NwLr2ZkBv5JxYm3HdPs";

    /// <summary>The setting (an environment variable) that holds a deployment's developer key.</summary>
    public const string ATTR_DEV_KEY_SETTING = "NORVA_ATTR_DEV_KEY";

    /// <summary>The SDK developer key: from the setting, else the default; a host may set it from its own settings before Init.</summary>
    public static string ATTR_DEV_KEY = ReadDevKeySetting();

    public static bool bInit;

    public static AttributionFactory attributionFactory;

    /// <summary>The SDK behind the wrapper (a recording one unless a real one is plugged in).</summary>
    public static IAttributionSdk Sdk { get; set; } = new RecordingAttributionSdk();

    /// <summary>The device MAC address: the host bridge's by default ("null" when the host has none); tests may set their own.</summary>
    public static Func<string> GetMacAddress { get; set; } = HostMacAddress;

    /// <summary>The host's MAC address; a failing host call gives "null" so that the SDK still starts.</summary>
    public static string HostMacAddress()
    {
        try
        {
            return PlatformAPI.GetMacAddress();
        }
        catch (HostException ex)
        {
            Log.Warning("AttributionFactory: no MAC address from the host: " + ex.Message);
            return "null";
        }
    }

    public static string ReadDevKeySetting()
    {
        string v = Environment.GetEnvironmentVariable(ATTR_DEV_KEY_SETTING);
        return string.IsNullOrWhiteSpace(v) ? DEFAULT_ATTR_DEV_KEY : v.Trim();
    }

    public static AttributionFactory GetInstance()
    {
        if (attributionFactory != null)
        {
            return attributionFactory;
        }
        var holder = SceneObject.Find(HOLDER_NAME);
        if (holder == null)
        {
            holder = new SceneObject(HOLDER_NAME);
            DontDestroyOnLoad(holder);
            holder.AddComponent<AttributionCallbacks>();
        }
        attributionFactory = holder.GetComponent<AttributionFactory>() ?? holder.AddComponent<AttributionFactory>();
        return attributionFactory;
    }

    /// <summary>Starts the SDK once per process; later calls change nothing.</summary>
    public void Init(bool isDebug)
    {
        if (bInit)
        {
            return;
        }
        bInit = true;
        Sdk.SetDeveloperKey(ATTR_DEV_KEY);
        Sdk.SetCustomerUserId(GetMacAddress?.Invoke() ?? "null");
        Sdk.SetDebug(isDebug);
        Sdk.Start(ATTR_DEV_KEY, GameObject != null ? GameObject.Name : HOLDER_NAME);
    }

    public void trackEvent(string P1, string P2, string P3, string P4, string P5)
    {
        switch (P1)
        {
            case CLICK_GAME:
                trackClickGame(P2);
                break;
            case REGISTER_ACCOUNT:
                trackRegisterAccount(P2, P3);
                break;
            case LOGIN_GAME:
                trackLoginGame(P2, P3);
                break;
            case PLAY_GAME:
                trackPlayGame(P2, P3);
                break;
            case EFFECTIVE_ACCOUNT:
                trackEffectiveAccount(P2, P3);
                break;
            case GAME_RECHARGE:
                trackGameRecharge(P2, P3, P4, P5);
                break;
            case COMM_EVENT:
                trackCommEvent(P2, P3, P4);
                break;
            default:
                Log.Error("Unknown event: " + P1);
                break;
        }
    }

    public void trackClickGame(string mac)
    {
        Log.Info("trackClickGame mac: " + mac);
        Send(CLICK_GAME, (MAC, mac));
    }

    public void trackRegisterAccount(string userId, string mac)
    {
        Log.Info("trackRegisterAccount userId: " + userId);
        Send(REGISTER_ACCOUNT, (USER_ID, userId), (MAC, mac));
    }

    public void trackLoginGame(string userId, string mac)
    {
        Log.Info("trackLoginGame userId: " + userId);
        Send(LOGIN_GAME, (USER_ID, userId), (MAC, mac));
    }

    public void trackPlayGame(string userId, string mac)
    {
        Log.Info("trackPlayGame userId: " + userId);
        Send(PLAY_GAME, (USER_ID, userId), (MAC, mac));
    }

    public void trackEffectiveAccount(string userId, string mac)
    {
        Log.Info("trackEffectiveAccount userId: " + userId);
        Send(EFFECTIVE_ACCOUNT, (USER_ID, userId), (MAC, mac));
    }

    public void trackGameRecharge(string userId, string rechargeId, string strPrice, string mac)
    {
        Log.Info("trackGameRecharge userId: " + userId + " rechargeId: " + rechargeId + " Price: " + strPrice);
        // the amount travels as the upper-case hex of the price text's UTF-8 bytes
        string amount = Convert.ToHexString(Encoding.UTF8.GetBytes(strPrice ?? string.Empty));
        Send(GAME_RECHARGE, (USER_ID, userId), (RECHARGE_ID, rechargeId), (AMOUNT, amount), (Sdk.RevenueKey, strPrice), (CURRENCY, "USD"), (MAC, mac));
    }

    public void trackCommEvent(string eventName, string userId, string mac)
    {
        Log.Info("trackCommEvent eventName: " + eventName + " userId: " + userId);
        Send(eventName, (USER_ID, userId), (MAC, mac));
    }

    private static void Send(string eventName, params (string key, string value)[] values)
        => Sdk.TrackEvent(eventName, values.Select(v => new KeyValuePair<string, string>(v.key, v.value)).ToArray());

    static AttributionFactory()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the state of a fresh process (a new loop does this).</summary>
    internal static void Reset()
    {
        bInit = false;
        attributionFactory = null;
        Sdk = new RecordingAttributionSdk();
        GetMacAddress = HostMacAddress;
        ATTR_DEV_KEY = ReadDevKeySetting();
    }
}
