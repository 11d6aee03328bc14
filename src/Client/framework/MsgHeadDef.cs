namespace Norva.Client.framework;

/// <summary>
/// The 12-byte header that opens every socket record. Outgoing records carry version 3, the message number and
/// zeros elsewhere; of an incoming header only the message number is read. Field order is the wire layout.
/// </summary>
public class MsgHeadDef
{
    public byte cVersion;
    public sbyte cMsgFromType;
    public byte cFlag;
    public sbyte cFlag2;
    public ushort iMsgType;
    public short iSocketIndex;

    /// <summary>Always 0 from the client: the user is known from the authentication request.</summary>
    public int iUserID;
}
