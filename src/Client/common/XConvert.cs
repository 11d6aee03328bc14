using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Record codec: a record object to its fixed-layout little-endian byte image and back, laid out like a C
/// structure with natural alignment (public fields in declaration order, texts and arrays sized by MyAttribute).
/// Encoding never fails to its caller (the failure is logged and the image cut short); decoding fails with
/// <see cref="XConvertException"/>.
/// </summary>
public static class XConvert
{
    // per thread, so that a test checking one path does not switch the coder of tests running beside it
    [ThreadStatic]
    private static bool t_fieldByField;

    /// <summary>Off only in tests (for the thread that sets it), to check the field-by-field path against the compiled one.</summary>
    internal static bool UseCompiled
    {
        get => !t_fieldByField;
        set => t_fieldByField = !value;
    }

    private static class PlanOf<T>
    {
        public static readonly RecordPlan Plan = RecordPlan.Get(typeof(T));
    }

    // The plan last looked up by type: a sender mostly encodes the same record again and again.
    [KeptAcrossLoops("one entry of the cache of record layouts, which is kept across loops too")]
    private static RecordPlan s_lastPlan;

    private static RecordPlan PlanFor(Type t)
    {
        RecordPlan last = s_lastPlan;
        if (last != null && last.Type == t)
        {
            return last;
        }
        RecordPlan plan = RecordPlan.Get(t);
        s_lastPlan = plan;
        return plan;
    }

    /// <summary>The record's image; null when it has no bytes. Failures are logged, never thrown.</summary>
    public static byte[] ToByte(object o)
    {
        if (o == null)
        {
            Log.Error("XConvert ToByte: record is null");
            return null;
        }
        try
        {
            RecordPlan plan = PlanFor(o.GetType());
            if (plan.TypeError != null)
            {
                Log.Error(plan.TypeError);
                return null;
            }
            byte[] buf = plan.Size == 0 ? Array.Empty<byte>() : new byte[plan.Size];
            if (plan.FastWrite != null && UseCompiled)
            {
                if (plan.FastWrite(o, buf, 0))
                {
                    return plan.Size == 0 ? null : buf;
                }
                // something only found while writing: redo field by field, which logs and cuts exactly
                Array.Clear(buf);
            }
            int alignment = 1;
            int size = WriteRecord(plan, o, buf, 0, ref alignment, out _);
            if (size == 0)
            {
                return null;
            }
            return size == buf.Length ? buf : buf.AsSpan(0, size).ToArray();
        }
        catch (Exception ex)
        {
            Log.Error("XConvert ToByte " + o.GetType().Name + " " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Appends the padded image of <paramref name="o"/> (as record type <paramref name="t"/>) to the stream and
    /// returns its size; raises <paramref name="align"/> to the record's alignment and <paramref name="alignment"/>
    /// to the largest alignment met at any nesting level.
    /// </summary>
    public static int ToByte(Type t, object o, MemoryStream ms, ref int alignment, ref int align)
    {
        try
        {
            if (t == null || ms == null)
            {
                Log.Error("XConvert ToByte: no record type or no stream");
                return 0;
            }
            RecordPlan plan = RecordPlan.Get(t);
            if (plan.TypeError != null)
            {
                Log.Error(plan.TypeError);
                return 0;
            }
            if (o == null)
            {
                o = plan.Factory();
            }
            byte[] buf = plan.Size == 0 ? Array.Empty<byte>() : new byte[plan.Size];
            int size;
            int recAlign;
            if (plan.FastWrite != null && UseCompiled && plan.FastWrite(o, buf, 0))
            {
                size = plan.Size;
                recAlign = plan.Align;
                alignment = Math.Max(alignment, plan.Align);
            }
            else
            {
                Array.Clear(buf);
                size = WriteRecord(plan, o, buf, 0, ref alignment, out recAlign);
            }
            ms.Write(buf, 0, size);
            if (recAlign > align)
            {
                align = recAlign;
            }
            return size;
        }
        catch (Exception ex)
        {
            Log.Error("XConvert ToByte " + t?.Name + " " + ex.Message);
            return 0;
        }
    }

    /// <summary>The length of the image of a newly constructed record (its padded size).</summary>
    public static int GetObjectSize<T>() => PlanOf<T>.Plan.Size;

    /// <summary>The record alignment (1, 2, 4 or 8): the largest alignment among its fields, not capped by packing.</summary>
    public static int GetAlignSize(Type t) => RecordPlan.Get(t).Align;

    /// <summary>A new record read from the buffer's start.</summary>
    public static T ToObject<T>(byte[] buffer)
    {
        int offset = 0;
        return ToObject<T>(buffer, ref offset);
    }

    /// <summary>
    /// A new record read at <paramref name="unAlignOffset"/> (any value: alignment counts from the record's own
    /// start); the offset is then advanced by the record's padded size, so records laid end to end are read by
    /// repeated calls.
    /// </summary>
    public static T ToObject<T>(byte[] buffer, ref int unAlignOffset)
    {
        RecordPlan plan = PlanOf<T>.Plan;
        if (plan.TypeError != null)
        {
            throw new XConvertException(plan.TypeError);
        }
        CheckBuffer(plan, buffer, unAlignOffset);
        int next = NextOffset(plan, unAlignOffset);
        object o = Construct(plan, plan.Name);
        Read(plan, o, buffer, unAlignOffset);
        unAlignOffset = next;
        return (T)o;
    }

    /// <summary>
    /// Fills <paramref name="o"/> from the record that starts at <paramref name="unAlignOffset"/> +
    /// <paramref name="offset"/>; advances <paramref name="offset"/> by the padded size and raises
    /// <paramref name="alignment"/> to the record's alignment.
    /// </summary>
    public static void ToObject(Type t, object o, byte[] buffer, int unAlignOffset, ref int offset, ref int alignment)
    {
        if (t == null)
        {
            throw new XConvertException("XConvert ToObject: no record type");
        }
        RecordPlan plan = RecordPlan.Get(t);
        if (plan.TypeError != null)
        {
            throw new XConvertException(plan.TypeError);
        }
        if (o == null || !t.IsInstanceOfType(o))
        {
            throw new XConvertException(plan.Name + " record to fill is missing or of another type");
        }
        // summed wide and checked before the cast, so that no pair of offsets wraps round to a valid start
        long start = (long)unAlignOffset + offset;
        if (start < 0 || start > int.MaxValue)
        {
            throw new XConvertException(plan.Name + " offset out of range: " + unAlignOffset + " + " + offset);
        }
        CheckBuffer(plan, buffer, (int)start);
        int next = NextOffset(plan, offset);
        Read(plan, o, buffer, (int)start);
        offset = next;
        if (plan.Align > alignment)
        {
            alignment = plan.Align;
        }
    }

    private static void Read(RecordPlan plan, object o, byte[] buffer, int start)
    {
        if (plan.FastRead != null && UseCompiled)
        {
            plan.FastRead(o, buffer, start);
        }
        else
        {
            ReadRecord(plan, o, buffer, start);
        }
    }

    /// <summary>The offset after a record that starts at <paramref name="offset"/>; an error where it would pass int.MaxValue.</summary>
    private static int NextOffset(RecordPlan plan, int offset)
    {
        long next = (long)offset + plan.Size;
        if (next > int.MaxValue)
        {
            throw new XConvertException(plan.Name + " offset out of range: " + offset + " + " + plan.Size);
        }
        return (int)next;
    }

    private static void CheckBuffer(RecordPlan plan, byte[] buffer, int start)
    {
        if (buffer == null)
        {
            throw new XConvertException(plan.Name + " buffer is null");
        }
        if (start < 0 || (long)buffer.Length - start < plan.ReadExtent)
        {
            throw new XConvertException(plan.Name + " buffer too short: needs " + plan.ReadExtent
                + " bytes from offset " + start + ", has " + buffer.Length);
        }
    }

    // alignments are powers of two, so a mask replaces a division
    private static int AlignUp(int v, int a) => (v + a - 1) & -a;

    // ---- writing ----

    /// <summary>
    /// Writes one record at <paramref name="basePos"/> of a zeroed buffer and returns its padded size. A failing
    /// field is logged and ends the record there; the bytes already produced stay.
    /// </summary>
    private static int WriteRecord(RecordPlan p, object o, Span<byte> dest, int basePos, ref int maxAlign, out int recAlign)
    {
        int off = 0;
        int align = 1;
        bool cut = false;
        FieldPlan[] fields = p.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            FieldPlan f = fields[i];
            if (f.Error != null)
            {
                Log.Error(f.Error);
                cut = true;
                break;
            }
            int start = AlignUp(off, f.PlaceAlign);
            int pos = basePos + start;
            int fieldAlign = f.Align;
            switch (f.Kind)
            {
                case FieldKind.U8:
                    dest[pos] = (byte)f.GetInt(o);
                    off = start + 1;
                    break;
                case FieldKind.U16:
                    BinaryPrimitives.WriteUInt16LittleEndian(dest.Slice(pos), (ushort)f.GetInt(o));
                    off = start + 2;
                    break;
                case FieldKind.U32:
                    BinaryPrimitives.WriteUInt32LittleEndian(dest.Slice(pos), (uint)f.GetInt(o));
                    off = start + 4;
                    break;
                case FieldKind.U64:
                    BinaryPrimitives.WriteInt64LittleEndian(dest.Slice(pos), f.GetInt(o));
                    off = start + 8;
                    break;
                case FieldKind.F32:
                    BinaryPrimitives.WriteSingleLittleEndian(dest.Slice(pos), f.GetFloat(o));
                    off = start + 4;
                    break;
                case FieldKind.Text:
                    WriteText((string)f.GetRef(o), dest.Slice(pos, f.Count));
                    off = start + f.Count;
                    break;
                case FieldKind.NumArray:
                {
                    var arr = (Array)f.GetRef(o);
                    int n = f.Count * f.ElemSize;
                    if (arr != null)
                    {
                        if (arr.Length != f.Count)
                        {
                            Log.Error(p.Name + "::" + f.Name + " not match array length !");
                            cut = true;
                            break;
                        }
                        WriteNumbers(arr, f.ElemSize, dest.Slice(pos, n));
                    }
                    off = start + n;
                    break;
                }
                case FieldKind.Record:
                {
                    object child = f.GetRef(o);
                    if (child == null && !TryConstruct(f.Nested, p, f, out child))
                    {
                        cut = true;
                        break;
                    }
                    off = start + WriteRecord(f.Nested, child, dest, pos, ref maxAlign, out fieldAlign);
                    break;
                }
                case FieldKind.RecordArray:
                {
                    var arr = (object[])f.GetRef(o);
                    if (arr != null && arr.Length != f.Count)
                    {
                        Log.Error(p.Name + "::" + f.Name + " not match array length !");
                        cut = true;
                        break;
                    }
                    int end = start;
                    for (int k = 0; k < f.Count; k++)
                    {
                        object e;
                        if (arr == null)
                        {
                            if (!TryConstruct(f.Nested, p, f, out e))
                            {
                                cut = true;
                                break;
                            }
                        }
                        else if ((e = arr[k]) == null)
                        {
                            Log.Error(p.Name + "::" + f.Name + " element " + k + " is null !");
                            cut = true;
                            break;
                        }
                        int s = AlignUp(end, f.PlaceAlign);
                        end = s + WriteRecord(f.Nested, e, dest, basePos + s, ref maxAlign, out _);
                    }
                    if (!cut)
                    {
                        off = end;
                    }
                    break;
                }
            }
            if (cut)
            {
                break;
            }
            if (fieldAlign > align)
            {
                align = fieldAlign;
            }
        }
        if (cut)
        {
            // a field given up half-way may have left bytes past the cut; padding must stay zero
            int clearEnd = Math.Min(basePos + p.Size, dest.Length);
            if (clearEnd > basePos + off)
            {
                dest.Slice(basePos + off, clearEnd - basePos - off).Clear();
            }
        }
        recAlign = align;
        if (align > maxAlign)
        {
            maxAlign = align;
        }
        return AlignUp(off, Math.Min(align, p.Pack));
    }

    /// <summary>UTF-8 bytes of the text, cut at exactly the field length (also inside a character).</summary>
    internal static void WriteText(string s, Span<byte> dest)
    {
        if (string.IsNullOrEmpty(s) || dest.Length == 0)
        {
            return;
        }
        OperationStatus status = Utf8.FromUtf16(s, dest, out int read, out int written);
        if (status == OperationStatus.DestinationTooSmall && written < dest.Length)
        {
            WriteCutCharacter(s.AsSpan(read), dest.Slice(written));
        }
    }

    /// <summary>
    /// The encoder stops before a character that does not fit whole; its first bytes still belong in. Apart from
    /// the common path, which then needs no stack buffer.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteCutCharacter(ReadOnlySpan<char> rest, Span<byte> dest)
    {
        int chars = rest.Length > 1 && char.IsHighSurrogate(rest[0]) && char.IsLowSurrogate(rest[1]) ? 2 : 1;
        Span<byte> one = stackalloc byte[4];
        int len = Encoding.UTF8.GetBytes(rest.Slice(0, chars), one);
        one.Slice(0, Math.Min(len, dest.Length)).CopyTo(dest);
    }

    internal static void WriteNumbers(Array arr, int elemSize, Span<byte> dest)
    {
        ReadOnlySpan<byte> raw = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(arr), dest.Length);
        raw.CopyTo(dest);
        if (!BitConverter.IsLittleEndian)
        {
            SwapElements(dest, elemSize);
        }
    }

    private static void SwapElements(Span<byte> bytes, int elemSize)
    {
        switch (elemSize)
        {
            case 2:
                Span<ushort> s16 = MemoryMarshal.Cast<byte, ushort>(bytes);
                BinaryPrimitives.ReverseEndianness(s16, s16);
                break;
            case 4:
                Span<uint> s32 = MemoryMarshal.Cast<byte, uint>(bytes);
                BinaryPrimitives.ReverseEndianness(s32, s32);
                break;
            case 8:
                Span<ulong> s64 = MemoryMarshal.Cast<byte, ulong>(bytes);
                BinaryPrimitives.ReverseEndianness(s64, s64);
                break;
        }
    }

    private static bool TryConstruct(RecordPlan plan, RecordPlan owner, FieldPlan f, out object o)
    {
        try
        {
            o = plan.Factory();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(owner.Name + "::" + f.Name + " " + ex.Message);
            o = null;
            return false;
        }
    }

    // ---- reading ----

    internal static object Construct(RecordPlan plan, string where)
    {
        try
        {
            return plan.Factory();
        }
        catch (Exception ex)
        {
            throw new XConvertException(where + " " + ex.Message, ex);
        }
    }

    /// <summary>Reads one record whose first byte is at <paramref name="basePos"/>; the caller checked the extent.</summary>
    private static void ReadRecord(RecordPlan p, object o, ReadOnlySpan<byte> src, int basePos)
    {
        int off = 0;
        FieldPlan[] fields = p.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            FieldPlan f = fields[i];
            if (f.Error != null)
            {
                throw new XConvertException(f.Error);
            }
            int start = AlignUp(off, f.PlaceAlign);
            int pos = basePos + start;
            switch (f.Kind)
            {
                case FieldKind.U8:
                    f.SetInt(o, src[pos]);
                    off = start + 1;
                    break;
                case FieldKind.U16:
                    f.SetInt(o, BinaryPrimitives.ReadUInt16LittleEndian(src.Slice(pos)));
                    off = start + 2;
                    break;
                case FieldKind.U32:
                    f.SetInt(o, BinaryPrimitives.ReadUInt32LittleEndian(src.Slice(pos)));
                    off = start + 4;
                    break;
                case FieldKind.U64:
                    f.SetInt(o, BinaryPrimitives.ReadInt64LittleEndian(src.Slice(pos)));
                    off = start + 8;
                    break;
                case FieldKind.F32:
                    f.SetFloat(o, BinaryPrimitives.ReadSingleLittleEndian(src.Slice(pos)));
                    off = start + 4;
                    break;
                case FieldKind.Text:
                    if (f.Count > 0)
                    {
                        string text = ReadText(src.Slice(pos, f.Count));
                        if (text != null)
                        {
                            f.SetRef(o, text);
                        }
                    }
                    off = start + f.Count;
                    break;
                case FieldKind.NumArray:
                {
                    var arr = (Array)f.GetRef(o);
                    if (arr == null)
                    {
                        arr = f.NewArray();
                        f.SetRef(o, arr);
                    }
                    else if (arr.Length != f.Count)
                    {
                        throw new XConvertException(p.Name + "::" + f.Name + " not match array length !");
                    }
                    int n = f.Count * f.ElemSize;
                    if (n > 0)
                    {
                        ReadNumbers(src.Slice(pos, n), arr, f.ElemSize);
                    }
                    off = start + n;
                    break;
                }
                case FieldKind.Record:
                {
                    object child = f.GetRef(o);
                    if (child == null)
                    {
                        child = Construct(f.Nested, p.Name + "::" + f.Name);
                        f.SetRef(o, child);
                    }
                    ReadRecord(f.Nested, child, src, pos);
                    off = start + f.Nested.Size;
                    break;
                }
                case FieldKind.RecordArray:
                {
                    var arr = (object[])f.GetRef(o);
                    if (arr == null)
                    {
                        arr = (object[])f.NewArray();
                        for (int k = 0; k < arr.Length; k++)
                        {
                            arr[k] = Construct(f.Nested, p.Name + "::" + f.Name);
                        }
                        f.SetRef(o, arr);
                    }
                    else if (arr.Length != f.Count)
                    {
                        throw new XConvertException(p.Name + "::" + f.Name + " not match array length !");
                    }
                    int end = start;
                    for (int k = 0; k < arr.Length; k++)
                    {
                        object e = arr[k] ?? throw new XConvertException(p.Name + "::" + f.Name + " element " + k + " is null !");
                        int s = AlignUp(end, f.PlaceAlign);
                        ReadRecord(f.Nested, e, src, basePos + s);
                        end = s + f.Nested.Size;
                    }
                    off = end;
                    break;
                }
            }
        }
    }

    /// <summary>The text of a fixed text field up to its first zero byte; null for an empty one, which leaves the field as constructed.</summary>
    internal static string ReadText(ReadOnlySpan<byte> b)
    {
        int zero = b.IndexOf((byte)0);
        if (zero >= 0)
        {
            b = b.Slice(0, zero);
        }
        return b.Length == 0 ? null : Encoding.UTF8.GetString(b);
    }

    internal static void ReadNumbers(ReadOnlySpan<byte> src, Array arr, int elemSize)
    {
        Span<byte> raw = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(arr), src.Length);
        src.CopyTo(raw);
        if (!BitConverter.IsLittleEndian)
        {
            SwapElements(raw, elemSize);
        }
    }
}
