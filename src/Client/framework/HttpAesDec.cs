using System.Security.Cryptography;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The signer of the platform API connections. Despite the name nothing is enciphered: it completes the request
/// header and writes an MD5 signature over the record behind the signature field followed by a salt that the API
/// server shares. Replies pass unchanged.
/// </summary>
public class HttpAesDec : IAesDec
{
    public const int SIGN_LEN = 32;

    /// <summary>The salt a build uses when its settings name none.</summary>
    public const string KEY = "Nv7qLx2RbT9mKc4WpZ";

    /// <summary>The setting (an environment variable) that holds a deployment's salt; it must match the API server's.</summary>
    public const string KEY_SETTING = "NORVA_HTTP_SIGN_KEY";

    /// <summary>Room for the signed bytes: a request may be at most 2048 + 32 − salt length bytes long.</summary>
    public const int SIGN_BUFFER = 2048;

    /// <summary>The salt: from the setting, else <see cref="KEY"/>; a host may set it before the first signer is made.</summary>
    public static string m_strKey = ReadKeySetting();

    /// <summary>The salt as bytes, one per character; built by the first constructor call and shared by all signers.</summary>
    public static byte[] keyCode;

    public static readonly string[] g_strTable =
    {
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "a", "b", "c", "d", "e", "f",
    };

    public HttpAesDec()
    {
        keyCode ??= KeyBytes(m_strKey);
    }

    /// <summary>The setting's salt when it is plain ASCII, else the built-in one (a salt is one byte per character).</summary>
    public static string ReadKeySetting()
    {
        string v = Environment.GetEnvironmentVariable(KEY_SETTING);
        if (string.IsNullOrWhiteSpace(v))
        {
            return KEY;
        }
        v = v.Trim();
        foreach (char c in v)
        {
            if (c > 0x7E || c < 0x20)
            {
                Log.Warning("HttpAesDec " + KEY_SETTING + " is not printable ASCII; the built-in salt is used");
                return KEY;
            }
        }
        return v;
    }

    private static byte[] KeyBytes(string key)
    {
        key ??= KEY;
        var bytes = new byte[key.Length];
        for (int i = 0; i < key.Length; i++)
        {
            bytes[i] = (byte)key[i];
        }
        return bytes;
    }

    /// <summary>
    /// Completes the header and signs in place; the same array. A record the work buffer cannot hold, or one too
    /// short for the header, is refused with an exception, which the dispatcher reports and does not send.
    /// </summary>
    public byte[] Encrypt(byte[] data)
    {
        byte[] salt = keyCode ??= KeyBytes(m_strKey);
        if (data == null || data.Length < LBMsgHeadDef.HEAD_LEN)
        {
            throw new ArgumentException("HttpAesDec a request needs its " + LBMsgHeadDef.HEAD_LEN + "-byte header");
        }
        int signedLen = data.Length - SIGN_LEN + salt.Length;
        if (signedLen > SIGN_BUFFER)
        {
            throw new InvalidOperationException("HttpAesDec a request of " + data.Length + " bytes is too long to sign");
        }

        LBMsgHeadDef head = XConvert.ToObject<LBMsgHeadDef>(data);
        FillHead(head);
        byte[] image = XConvert.ToByte(head);
        Buffer.BlockCopy(image, 0, data, 0, image.Length);

        var signed = new byte[signedLen];
        Buffer.BlockCopy(data, SIGN_LEN, signed, 0, data.Length - SIGN_LEN);
        Buffer.BlockCopy(salt, 0, signed, data.Length - SIGN_LEN, salt.Length);
        byte[] digest = MD5.HashData(signed);
        for (int i = 0; i < digest.Length; i++)
        {
            data[2 * i] = (byte)g_strTable[digest[i] >> 4][0];
            data[2 * i + 1] = (byte)g_strTable[digest[i] & 0x0F][0];
        }
        return data;
    }

    public byte[] Decrypt(byte[] data) => data;

    public bool IsEnc() => true;

    public bool IsDec() => false;

    // The type stays as the header layer wrote it; the user is the scene's player, whatever the layer was given.
    private static void FillHead(LBMsgHeadDef head)
    {
        string scene = GDUtil.ActiveSceneName;
        if (!GDUtil.allGlobalParams.TryGetValue(scene, out FactoryGlobalParams globals) || !GDUtil.allPlay.TryGetValue(scene, out FactoryPlayerNode player))
        {
            throw new InvalidOperationException("HttpAesDec no player or parameters registered for scene " + scene);
        }
        head.iHeadLen = LBMsgHeadDef.HEAD_LEN;
        head.iTimestamp = Tools.GetTimeStamp();
        head.szMac = HostText(PlatformAPI.GetMacAddress, "null");
        head.iPlatform = PlatformAPI.GetPlatForm();
        head.iAgentID = AgentProfiles.GetAgentID();
        head.szVersionNum = HostText(PlatformAPI.GetSelfAppVersion, "");
        head.iOsVersion = HostNumber(PlatformAPI.GetOsVersion_Int, 0);
        head.iCountryID = globals.m_iCountryID;
        head.iUserID = player.iUserID;
        head.szUserToken = player.szUserToken ?? "";
        head.iLanguageType = globals.m_iLanguageType;
    }

    // A host that cannot answer must not stop the request: the value falls back and signing goes on.
    private static string HostText(Func<string> ask, string fallback)
    {
        try
        {
            return ask() ?? fallback;
        }
        catch (HostException ex)
        {
            Log.Warning("HttpAesDec host value missing, using \"" + fallback + "\": " + ex.Message);
            return fallback;
        }
    }

    private static int HostNumber(Func<int> ask, int fallback)
    {
        try
        {
            return ask();
        }
        catch (HostException ex)
        {
            Log.Warning("HttpAesDec host value missing, using " + fallback + ": " + ex.Message);
            return fallback;
        }
    }

    static HttpAesDec()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the state of a new process: the salt re-read from the setting, no key bytes yet (a new loop does this).</summary>
    internal static void Reset()
    {
        m_strKey = ReadKeySetting();
        keyCode = null;
    }
}
