using Norva.Client.common;

#pragma warning disable CS0649 // test records: fields are set through the codec
namespace Norva.Client.Tests.common;

// A 12-byte socket header and a small request behind it, shaped like the game records.
public class TestMsgHead
{
    public byte cVersion;
    public sbyte cMsgFromType;
    public byte cFlag;
    public sbyte cFlag2;
    public ushort iMsgType;
    public short iSocketIndex;
    public int iUserID;
}

public class TestReq
{
    public TestMsgHead msgHead = new();
    public int iValue;
    [MyAttribute(8)]
    public string szName = "";
}
