using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>
/// The 148-byte header that opens every platform API request. The header layer writes the type and user, the
/// signer the rest and the signature over everything behind the first 32 bytes. Field order is the wire layout.
/// </summary>
public class LBMsgHeadDef
{
    public const int HEAD_LEN = 148;

    /// <summary>32 lower-case hex digits of the MD5 over the bytes behind this field and the salt.</summary>
    [MyAttribute(32)]
    public string szSignature;
    public int iHeadLen;
    public int iMsgType;
    public int iTimestamp;
    [MyAttribute(40)]
    public string szMac;
    public int iPlatform;
    public int iAgentID;
    [MyAttribute(8)]
    public string szVersionNum;
    public int iOsVersion;
    public int iCountryID;
    public int iUserID;

    /// <summary>The session token: a secret, never logged.</summary>
    [MyAttribute(32)]
    public string szUserToken;
    public int iLanguageType;
}
