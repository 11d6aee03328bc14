/*
 * Plain data classes that give the codec tests one layout rule or one refused field kind each. The
 * number in MyAttribute is the byte length of a text or the element count of an array. Initial
 * values matter as well: tests use them to tell a field that was left alone from one that was
 * read, so changing one changes expected images or results.
 */
using System.Runtime.InteropServices;
using Norva.Client.common;

#pragma warning disable CS0649 // test records: fields are set through the codec
namespace Norva.Client.Tests.common;

// Record shapes used by the codec tests. Field order is the layout, so keep declarations as they are.

public class WorkedRec
{
    /// <summary>
    /// a takes bytes 0 to 3 and s 4 to 8; b is aligned to 16, and c at 24 ends the data at 25,
    /// padded to 32.
    /// </summary>
    public int a;
    [MyAttribute(5)]
    public string s;
    public long b;
    public byte c;
}

public class ByteBetweenInts
{
    public int a;
    public byte b;
    public int c;
}

public class TwoBytesInARow
{
    public int a;
    public byte b;
    public byte c;
    public int d;
}

public class LongThenInt
{
    public long a;
    public int b;
}

public class IntThenLongArray
{
    public int a;
    [MyAttribute(4)]
    public long[] b;
}

public class ShortArrayRec
{
    public byte a;
    [MyAttribute(3)]
    public short[] b;
}

public class FloatRec
{
    public byte a;
    public float f;
    [MyAttribute(2)]
    public float[] g;
}

public class Inner4
{
    public short x;
    public int y;
}

public class NestedRec
{
    public byte a;
    public Inner4 n;
    public byte b;
}

public class Inner16
{
    public long a;
    public byte b;
}

public class NestedLongRec
{
    public byte x;
    public Inner16 i;
    public byte y;
}

public class RecordArrayRec
{
    public byte a;
    [MyAttribute(2)]
    public Inner4[] items;
    public byte z;
}

public class TextOnlyRec
{
    [MyAttribute(3)]
    public string s;
}

public class EmptyRec
{
}

public class UnsignedRec
{
    public uint u;
    public ulong ul;
    public ushort us;
    [MyAttribute(2)]
    public uint[] ua;
    [MyAttribute(2)]
    public sbyte[] sb;
}

/// <summary>
/// Packing limits the padding but not the alignment the codec reports: this record takes 5 bytes,
/// yet its alignment is still 4.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public class Packed1Rec
{
    public byte a;
    public int b;
}

[StructLayout(LayoutKind.Sequential, Pack = 2)]
public class Packed2Rec
{
    public byte a;
    public long b;
}

public class TextRec
{
    [MyAttribute(5)]
    public string s = "init";
}

public class DefaultsInner
{
    public int v = 7;
}

public class NullablesRec
{
    /// <summary>
    /// The references start out null, so encoding has to supply 24 bytes for parts that do not
    /// exist.
    /// </summary>
    public DefaultsInner inner;
    [MyAttribute(2)]
    public int[] nums;
    [MyAttribute(2)]
    public DefaultsInner[] list;
    [MyAttribute(3)]
    public string s;
}

/// <summary>Declared out of alphabetical order, with a base class, to pin declaration order.</summary>
public class OrderBase
{
    public byte zeta;
    public short alpha;
}

public class OrderDerived : OrderBase
{
    public int mid;
    public byte aaa;
    [MyAttribute(2)]
    public string zz;
    public long b;
}

public class BoolRec
{
    public int a;
    public bool b;
    public int c;
}

public class DoubleRec
{
    public short a;
    public double d;
}

public enum SomeKind
{
    A,
}

public class EnumRec
{
    public SomeKind k;
}

public class NoMarkTextRec
{
    /// <summary>
    /// Without the attribute the text has no known length, so the codec refuses the field.
    /// </summary>
    public int a;
    public string s;
}

public class NoMarkArrayRec
{
    public int[] arr;
}

public interface ISomething
{
}

public class InterfaceRec
{
    public int a;
    public ISomething thing;
}

public class BoolArrayRec
{
    public int a;
    [MyAttribute(2)]
    public bool[] flags;
}

/// <summary>
/// The constructed array has 3 elements where the attribute demands 4, so the record fails both
/// ways unless arr is replaced.
/// </summary>
public class ArrayLenRec
{
    public int a;
    [MyAttribute(4)]
    public int[] arr = new int[3];
    public int c;
}

public class CutInner
{
    /// <summary>
    /// Valid as constructed; the test swaps in a shorter arr to cut the record between x and y.
    /// </summary>
    public int x;
    [MyAttribute(2)]
    public int[] arr = new int[2];
    public int y;
}

public class CutOuter
{
    public CutInner i = new();
    public int after;
}

/// <summary>
/// Refers to its own type, which the codec refuses even when next is null.
/// </summary>
public class NodeRec
{
    public int v;
    public NodeRec next;
}

public class RecordArrayHolder
{
    public int a;
    [MyAttribute(2)]
    public Inner4[] items = { new Inner4(), new Inner4() };
    public int z;
}

public class ReadonlyRec
{
    public readonly int a = 5;
    public short b;
}
