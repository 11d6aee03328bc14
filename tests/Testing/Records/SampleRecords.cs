using Norva.Client.common;

#pragma warning disable CS0649 // records: fields are set through the codec
namespace Norva.Testing;

// Record shapes shared by the codec tests and the codec benchmark. Field order is the layout.

public class HeadRec
{
    public byte cVersion;
    public sbyte cMsgFromType;
    public byte cFlag;
    public sbyte cFlag2;
    public ushort iMsgType;
    public short iSocketIndex;
    public int iUserID;
}

/// <summary>About 800 bytes of every kind, the shape of a real server record.</summary>
public class BigRec
{
    public HeadRec msgHeadInfo = new();
    public int iUserID;
    public long llMoney;
    public short iLevel;
    public byte cSex;
    [MyAttribute(32)]
    public string szNickName;
    [MyAttribute(128)]
    public string szHeadUrl;
    public float fExp;
    [MyAttribute(20)]
    public int[] iCards = new int[20];
    [MyAttribute(10)]
    public long[] llWins = new long[10];
    [MyAttribute(16)]
    public byte[] cFlags = new byte[16];
    [MyAttribute(10)]
    public BigItem[] items = Enumerable.Range(0, 10).Select(_ => new BigItem()).ToArray();
    public ushort iTail;
    [MyAttribute(7)]
    public string szTag;
}

public class BigItem
{
    public int iId;
    public long llValue;
    [MyAttribute(20)]
    public string szName;
    public short iCount;
}
