/*
 * Builds expression trees from a RecordPlan whose offsets are already computed, and compiles them
 * into the plan's FastWrite and FastRead delegates. RecordPlan.Build calls Compile once the layout
 * is done; nested plans pass through it before their owner, so the array loops can call the nested
 * delegates. EmitWrite and EmitRead walk the fields in layout order, expand nested records in
 * place and collect statements in a Gen, calling the small static helpers wherever a tree needs
 * spans, loops or exceptions. The two directions fail differently: the writer checks the record's
 * extent once and returns false, while the reader has no entry check and throws.
 */
using System.Buffers.Binary;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Norva.Client.common;

/// <summary>
/// Compiles a record layout into one writer and one reader delegate with every offset fixed, so that a
/// record costs one call instead of a call per field. Only layouts that can never fail statically are
/// compiled; the writer reports a failure found while writing (wrong array length, missing element) by
/// returning false, and the codec then redoes that record field by field to cut and log it exactly.
/// </summary>
internal static class RecordCompiler
{
    /// <summary>
    /// This handle and the next three are only a fallback: Scalar calls these helpers on big-endian
    /// machines and otherwise emits a direct unaligned write.
    /// </summary>
    private static readonly MethodInfo s_w16 = Method(nameof(W16));
    private static readonly MethodInfo s_w32 = Method(nameof(W32));
    private static readonly MethodInfo s_w64 = Method(nameof(W64));
    private static readonly MethodInfo s_wf = Method(nameof(WF));
    private static readonly MethodInfo s_wText = Method(nameof(WText));
    /// <summary>
    /// WArray is generic, so this is the open definition; EmitWrite closes it over the array's
    /// element type before calling it.
    /// </summary>
    private static readonly MethodInfo s_wArray = Method(nameof(WArray));
    private static readonly MethodInfo s_wRecords = Method(nameof(WRecords));
    private static readonly MethodInfo s_newForWrite = Method(nameof(NewForWrite));
    private static readonly MethodInfo s_fits = Method(nameof(Fits));
    private static readonly MethodInfo s_r8 = Method(nameof(R8));
    private static readonly MethodInfo s_r16 = Method(nameof(R16));
    private static readonly MethodInfo s_r32 = Method(nameof(R32));
    private static readonly MethodInfo s_r64 = Method(nameof(R64));
    private static readonly MethodInfo s_rf = Method(nameof(RF));
    private static readonly MethodInfo s_rText = Method(nameof(RText));
    private static readonly MethodInfo s_rArray = Method(nameof(RArray));
    private static readonly MethodInfo s_rRecords = Method(nameof(RRecords));
    private static readonly MethodInfo s_newForRead = Method(nameof(NewForRead));
    private static readonly MethodInfo s_lengthError = Method(nameof(LengthError));

    /// <summary>
    /// Needs Offset, ElemOffsets and Size from ComputeLayout, because they are baked into the code
    /// as constants. A delegate that is not set stays null, which tells the codec to go field by
    /// field.
    /// </summary>
    public static void Compile(RecordPlan plan)
    {
        if (plan.TypeError != null || !Writable(plan))
        {
            return;
        }
        plan.FastWrite = CompileWriter(plan);
        // Asked only after Writable has passed, so Readable need not look at field errors again. A
        // record can end up with a compiled writer and no reader.
        if (Readable(plan))
        {
            plan.FastRead = CompileReader(plan);
        }
    }

    /// <summary>
    /// Looks a helper up by name alone, so helpers must stay private and must not be overloaded:
    /// two of the same name make GetMethod throw. A name that is not found gives null, which
    /// surfaces only when Expression.Call receives it.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(RecordCompiler).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic);

    /// <summary>
    /// One uncodable field at any depth rules out the whole record, since nested fields are
    /// expanded into the owner's code. The recursion ends because BuildField gives a type that
    /// contains itself an error and no nested plan.
    /// </summary>
    private static bool Writable(RecordPlan p)
    {
        foreach (FieldPlan f in p.Fields)
        {
            if (f.Error != null || (f.Nested != null && !Writable(f.Nested)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Expression trees cannot assign a readonly field, so a single one, even deep in a nested
    /// record, leaves the owner without a compiled reader. The writer only reads fields and is not
    /// affected.
    /// </summary>
    private static bool Readable(RecordPlan p)
    {
        foreach (FieldPlan f in p.Fields)
        {
            if (f.Info.IsInitOnly || (f.Nested != null && !Readable(f.Nested)))
            {
                return false;
            }
        }
        return true;
    }

    // ---- writer ----

    private sealed class Gen
    {
        public readonly ParameterExpression Buf = Expression.Parameter(typeof(byte[]), "buf");
        public readonly ParameterExpression Pos = Expression.Parameter(typeof(int), "pos");
        /// <summary>
        /// Variables must be declared by the block that uses them, so this list goes to
        /// Expression.Block together with Body; a variable left out makes compilation fail.
        /// </summary>
        public readonly List<ParameterExpression> Vars = new();
        public readonly List<Expression> Body = new();
        /// <summary>
        /// Jumping here with false ends the delegate from any nesting depth. Only the writer uses
        /// it.
        /// </summary>
        public readonly LabelTarget Exit = Expression.Label(typeof(bool), "exit");

        public Gen()
        {
        }

        /// <summary>A nested block of the same method: the same parameters and exit, its own variables and body.</summary>
        public Gen(Gen outer)
        {
            // Trees match parameters and labels by object identity and not by name, so a nested
            // block has to reuse these very instances; a new parameter called "buf" would be an
            // undefined variable.
            Buf = outer.Buf;
            Pos = outer.Pos;
            Exit = outer.Exit;
        }

        /// <summary>
        /// Offset 0 yields the bare parameter, which saves an addition in the generated code.
        /// </summary>
        public Expression At(int offset) => offset == 0 ? Pos : Expression.Add(Pos, Expression.Constant(offset));

        public ParameterExpression Var(Type t)
        {
            ParameterExpression v = Expression.Variable(t);
            Vars.Add(v);
            return v;
        }
    }

    /// <summary>
    /// The delegate takes object so that all record types share one signature; the cast to the real
    /// type is done once, into a local.
    /// </summary>
    private static Func<object, byte[], int, bool> CompileWriter(RecordPlan plan)
    {
        var g = new Gen();
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        ParameterExpression rec = g.Var(plan.Type);
        g.Body.Add(Expression.Assign(rec, Expression.Convert(o, plan.Type)));
        // the one bounds check of the whole record: every write below stays inside it
        g.Body.Add(Expression.IfThen(Expression.Not(Expression.Call(s_fits, g.Buf, g.Pos, Expression.Constant(plan.Size))),
            Expression.Return(g.Exit, Expression.Constant(false))));
        EmitWrite(g, plan, rec, 0);
        // Falling through to the label gives true, the success result; a failing step jumps to it
        // carrying false instead.
        g.Body.Add(Expression.Label(g.Exit, Expression.Constant(true)));
        return Expression.Lambda<Func<object, byte[], int, bool>>(Expression.Block(g.Vars, g.Body), o, g.Buf, g.Pos).Compile();
    }

    /// <summary>
    /// baseOffset is where this record starts within the outermost one: a field at offset 4 of a
    /// record nested at 8 is written at pos + 12. Padding between and after fields is not written,
    /// so the buffer keeps whatever it held there.
    /// </summary>
    private static void EmitWrite(Gen g, RecordPlan plan, Expression rec, int baseOffset)
    {
        // Tree nodes are immutable, so this one jump can be placed in many statements.
        Expression fail = Expression.Return(g.Exit, Expression.Constant(false));
        foreach (FieldPlan f in plan.Fields)
        {
            int at = baseOffset + f.Offset;
            Expression value = Expression.Field(rec, f.Info);
            switch (f.Kind)
            {
                case FieldKind.U8:
                    // ArrayAccess is used because, unlike ArrayIndex, it can be assigned to. The
                    // conversion is unchecked and keeps the bits, so an sbyte of -1 is stored as
                    // 255.
                    g.Body.Add(Expression.Assign(Expression.ArrayAccess(g.Buf, g.At(at)), Expression.Convert(value, typeof(byte))));
                    break;
                case FieldKind.U16:
                    // The type converted to also fixes how many bytes Scalar writes, here two.
                    // Signed values keep their bits: a short of -2 becomes 65534.
                    g.Body.Add(Scalar(g, s_w16, at, Expression.Convert(value, typeof(ushort))));
                    break;
                case FieldKind.U32:
                    g.Body.Add(Scalar(g, s_w32, at, Expression.Convert(value, typeof(uint))));
                    break;
                case FieldKind.U64:
                    g.Body.Add(Scalar(g, s_w64, at, Expression.Convert(value, typeof(long))));
                    break;
                case FieldKind.F32:
                    g.Body.Add(Scalar(g, s_wf, at, value));
                    break;
                case FieldKind.Text:
                    g.Body.Add(Expression.Call(s_wText, value, g.Buf, g.At(at), Expression.Constant(f.Count)));
                    break;
                case FieldKind.NumArray:
                    g.Body.Add(Expression.IfThen(
                        Expression.Not(Expression.Call(s_wArray.MakeGenericMethod(f.FieldType.GetElementType()), value, g.Buf, g.At(at),
                            Expression.Constant(f.Count))),
                        fail));
                    break;
                case FieldKind.Record:
                {
                    // A null nested record is written as a freshly constructed one. That instance
                    // lives only in this local and is not stored in the owner, so writing leaves
                    // the caller's object unchanged.
                    ParameterExpression child = g.Var(f.FieldType);
                    g.Body.Add(Expression.Assign(child, value));
                    g.Body.Add(Expression.IfThen(
                        Expression.Equal(child, Expression.Constant(null, f.FieldType)),
                        Expression.Assign(child, Expression.Convert(Expression.Call(s_newForWrite, Expression.Constant(f.Nested)), f.FieldType))));
                    g.Body.Add(Expression.IfThen(Expression.Equal(child, Expression.Constant(null, f.FieldType)), fail));
                    // The child's fields are emitted into the same body with its position as the
                    // new base, so a nested record costs no call and no second bounds check.
                    EmitWrite(g, f.Nested, child, at);
                    break;
                }
                case FieldKind.RecordArray:
                {
                    // Passes baseOffset and not at, because ElemOffsets already count from the
                    // owning record's start. With the owner at 16 and element offsets 4 and 12,
                    // elements go to 20 and 28; passing at would add the 4 twice.
                    Expression viaElements = Expression.IfThen(
                        Expression.Not(Expression.Call(s_wRecords, Expression.Convert(value, typeof(object[])), Expression.Constant(f),
                            g.Buf, g.At(baseOffset))),
                        fail);
                    // Inlining repeats the element's whole code Count times, and arrays inside
                    // elements multiply it again, so the limit bounds the size of the generated
                    // method.
                    if (f.Count > InlineElements)
                    {
                        g.Body.Add(viaElements);
                        break;
                    }
                    // a short array of whole elements is written in line, element by element; a missing or wrong-sized
                    // array goes through the general element writer, which constructs or refuses
                    ParameterExpression arr = g.Var(f.FieldType);
                    // The field is read once into a local, so the length check and the element
                    // accesses see the same array.
                    g.Body.Add(Expression.Assign(arr, value));
                    // The element code needs a body of its own because it may run only in the
                    // branch where the length is right; in g.Body it would run unconditionally.
                    var inline = new Gen(g);
                    for (int k = 0; k < f.Count; k++)
                    {
                        ParameterExpression e = inline.Var(f.FieldType.GetElementType());
                        inline.Body.Add(Expression.Assign(e, Expression.ArrayIndex(arr, Expression.Constant(k))));
                        // A null element in a present array is a failure, unlike a null array,
                        // whose elements are constructed by WRecords.
                        inline.Body.Add(Expression.IfThen(Expression.Equal(e, Expression.Constant(null, e.Type)), fail));
                        EmitWrite(inline, f.Nested, e, baseOffset + f.ElemOffsets[k]);
                    }
                    // OrElse stops at the null test, so the length of a null array is not taken.
                    // In the other branch the constant indexes 0 to Count - 1 are all valid.
                    g.Body.Add(Expression.IfThenElse(
                        Expression.OrElse(
                            Expression.Equal(arr, Expression.Constant(null, f.FieldType)),
                            Expression.NotEqual(Expression.ArrayLength(arr), Expression.Constant(f.Count))),
                        viaElements,
                        Expression.Block(inline.Vars, inline.Body)));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A little-endian scalar written straight at its byte, so that the write is compiled in line (a call from the
    /// compiled method to a helper of this assembly is not); the record's extent was checked on entry.
    /// </summary>
    private static Expression Scalar(Gen g, MethodInfo helper, int at, Expression value)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return Expression.Call(helper, g.Buf, g.At(at), value);
        }
        // The overload is closed over the value's own type, so a ushort writes 2 bytes, a uint or
        // float 4 and a long 8. Callers must convert to the intended width first.
        MethodInfo write = s_writeUnaligned.MakeGenericMethod(value.Type);
        // The array element is passed by reference, so the runtime checks only the index of the
        // first byte. The bytes after it rely on the Fits check made on entry.
        return Expression.Call(write, Expression.ArrayAccess(g.Buf, g.At(at)), value);
    }

    /// <summary>
    /// WriteUnaligned has a pointer overload and a ref byte overload; the parameter type picks the
    /// second, which can take the address of an array element.
    /// </summary>
    private static readonly MethodInfo s_writeUnaligned = typeof(Unsafe).GetMethods()
        .Single(m => m.Name == nameof(Unsafe.WriteUnaligned) && m.GetParameters()[0].ParameterType == typeof(byte).MakeByRefType());

    // Longer arrays of records are written by a loop over the element writer.
    private const int InlineElements = 64;

    /// <summary>
    /// The unsigned compare also rejects a negative p, which turns into a huge number. Subtracting
    /// instead of computing p + size avoids overflow. With a length of 20 and a size of 8, p = 12
    /// fits exactly, while 13 leaves only 7 bytes and fails.
    /// </summary>
    private static bool Fits(byte[] b, int p, int size) => (uint)p <= (uint)b.Length && b.Length - p >= size;

    /// <summary>
    /// Does no bounds check at all, so p and the width written must lie inside an extent already
    /// checked by Fits.
    /// </summary>
    private static ref byte At(byte[] b, int p) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b), p);

    // The scalar writers run only inside a record whose extent was checked on entry.
    private static void W16(byte[] b, int p, ushort v) =>
        Unsafe.WriteUnaligned(ref At(b, p), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    /// <summary>
    /// The value must reach memory low byte first: 0x01020304 is stored as 04 03 02 01, so a
    /// big-endian machine swaps it before the write.
    /// </summary>
    private static void W32(byte[] b, int p, uint v) =>
        Unsafe.WriteUnaligned(ref At(b, p), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    private static void W64(byte[] b, int p, long v) =>
        Unsafe.WriteUnaligned(ref At(b, p), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    /// <summary>
    /// Goes through the bit pattern so that W32's byte order handling applies: 1.0f is 0x3F800000
    /// and is stored as 00 00 80 3F.
    /// </summary>
    private static void WF(byte[] b, int p, float v) => W32(b, p, BitConverter.SingleToUInt32Bits(v));

    /// <summary>
    /// Makes the span here, so that the compiled tree only has to pass a string, an array and two
    /// integers.
    /// </summary>
    private static void WText(string s, byte[] b, int p, int n) => XConvert.WriteText(s, b.AsSpan(p, n));

    /// <summary>
    /// A null array counts as success and leaves its bytes in the buffer untouched; a wrong length
    /// returns false before anything is written. The element types NumberSize accepts all meet the
    /// unmanaged constraint.
    /// </summary>
    private static bool WArray<T>(T[] arr, byte[] b, int p, int count) where T : unmanaged
    {
        if (arr == null)
        {
            return true;
        }
        if (arr.Length != count)
        {
            return false;
        }
        Span<byte> dest = b.AsSpan(p, count * Unsafe.SizeOf<T>());
        if (BitConverter.IsLittleEndian)
        {
            // On a little-endian machine the array's memory already has the record's byte order,
            // so it is copied in one block: three ints are 12 bytes.
            MemoryMarshal.AsBytes(arr.AsSpan()).CopyTo(dest);
        }
        else
        {
            XConvert.WriteNumbers(arr, Unsafe.SizeOf<T>(), dest);
        }
        return true;
    }

    /// <summary>
    /// Handles arrays above InlineElements as well as null or wrong-sized ones. recordPos is the
    /// start of the owning record, not of the array. Elements written before a failure stay in the
    /// buffer.
    /// </summary>
    private static bool WRecords(object[] arr, FieldPlan f, byte[] b, int recordPos)
    {
        if (arr != null && arr.Length != f.Count)
        {
            return false;
        }
        // Not null here: the owner is compiled only if its nested plans are writable, and those
        // were compiled first.
        Func<object, byte[], int, bool> write = f.Nested.FastWrite;
        int[] offsets = f.ElemOffsets;
        for (int k = 0; k < offsets.Length; k++)
        {
            // For a null array a new element is constructed per slot and dropped after writing.
            object e = arr == null ? NewForWrite(f.Nested) : arr[k];
            if (e == null || !write(e, b, recordPos + offsets[k]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Turns a throwing constructor into null, which both callers report as false.
    /// </summary>
    private static object NewForWrite(RecordPlan p)
    {
        try
        {
            return p.Factory();
        }
        catch (Exception)
        {
            // the field-by-field pass constructs it again and logs why it failed
            return null;
        }
    }

    // ---- reader ----

    private static Action<object, byte[], int> CompileReader(RecordPlan plan)
    {
        // Unlike the writer, no extent check is emitted. On a buffer that is too short the read
        // helpers throw, and fields read before that point keep their new values.
        var g = new Gen();
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        ParameterExpression rec = g.Var(plan.Type);
        g.Body.Add(Expression.Assign(rec, Expression.Convert(o, plan.Type)));
        EmitRead(g, plan, rec, 0);
        g.Body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, byte[], int>>(Expression.Block(g.Vars, g.Body), o, g.Buf, g.Pos).Compile();
    }

    /// <summary>
    /// Fills the given object in place, in layout order. Nested records and arrays that already
    /// exist are reused, and only null ones are created, so references held elsewhere stay valid.
    /// </summary>
    private static void EmitRead(Gen g, RecordPlan plan, Expression rec, int baseOffset)
    {
        foreach (FieldPlan f in plan.Fields)
        {
            int at = baseOffset + f.Offset;
            MemberExpression field = Expression.Field(rec, f.Info);
            switch (f.Kind)
            {
                case FieldKind.U8:
                    // The unchecked conversion restores the sign: byte 255 becomes -1 in an sbyte
                    // field. The wider integers below work the same way.
                    g.Body.Add(Expression.Assign(field, Expression.Convert(Expression.Call(s_r8, g.Buf, g.At(at)), f.FieldType)));
                    break;
                case FieldKind.U16:
                    g.Body.Add(Expression.Assign(field, Expression.Convert(Expression.Call(s_r16, g.Buf, g.At(at)), f.FieldType)));
                    break;
                case FieldKind.U32:
                    g.Body.Add(Expression.Assign(field, Expression.Convert(Expression.Call(s_r32, g.Buf, g.At(at)), f.FieldType)));
                    break;
                case FieldKind.U64:
                    g.Body.Add(Expression.Assign(field, Expression.Convert(Expression.Call(s_r64, g.Buf, g.At(at)), f.FieldType)));
                    break;
                case FieldKind.F32:
                    g.Body.Add(Expression.Assign(field, Expression.Call(s_rf, g.Buf, g.At(at))));
                    break;
                case FieldKind.Text:
                {
                    ParameterExpression text = g.Var(typeof(string));
                    g.Body.Add(Expression.Assign(text, Expression.Call(s_rText, g.Buf, g.At(at), Expression.Constant(f.Count))));
                    // When RText returns null the field keeps the value it had.
                    g.Body.Add(Expression.IfThen(Expression.NotEqual(text, Expression.Constant(null, typeof(string))), Expression.Assign(field, text)));
                    break;
                }
                case FieldKind.NumArray:
                {
                    ParameterExpression arr = g.Var(f.FieldType);
                    g.Body.Add(Expression.Assign(arr, field));
                    // A missing array is created and stored in the field first; an existing one
                    // must have exactly Count elements, since its length is never adjusted to the
                    // layout.
                    g.Body.Add(Expression.IfThenElse(
                        Expression.Equal(arr, Expression.Constant(null, f.FieldType)),
                        Expression.Block(
                            Expression.Assign(arr, Expression.NewArrayBounds(f.FieldType.GetElementType(), Expression.Constant(f.Count))),
                            Expression.Assign(field, arr)),
                        Expression.IfThen(
                            Expression.NotEqual(Expression.ArrayLength(arr), Expression.Constant(f.Count)),
                            Expression.Throw(Expression.Call(s_lengthError, Expression.Constant(plan.Name + "::" + f.Name))))));
                    // Both numbers are fixed at compile time: ten ushorts give 20 bytes of 2 each.
                    // The product stays in int range because ComputeLayout marks larger records as
                    // errors, and those are not compiled.
                    g.Body.Add(Expression.Call(s_rArray, g.Buf, g.At(at), Expression.Convert(arr, typeof(Array)),
                        Expression.Constant(f.Count * f.ElemSize), Expression.Constant(f.ElemSize)));
                    break;
                }
                case FieldKind.Record:
                {
                    // A null child is constructed and attached to its owner before its fields are
                    // read, so it stays attached even if a later read throws.
                    ParameterExpression child = g.Var(f.FieldType);
                    g.Body.Add(Expression.Assign(child, field));
                    g.Body.Add(Expression.IfThen(
                        Expression.Equal(child, Expression.Constant(null, f.FieldType)),
                        Expression.Block(
                            Expression.Assign(child, Expression.Convert(
                                Expression.Call(s_newForRead, Expression.Constant(f.Nested), Expression.Constant(plan.Name + "::" + f.Name)), f.FieldType)),
                            Expression.Assign(field, child))));
                    EmitRead(g, f.Nested, child, at);
                    break;
                }
                case FieldKind.RecordArray:
                    // RRecords returns either the array it was given or a new one, so the
                    // assignment back matters only for a null field. As in the writer, the
                    // position passed is the owner's start, because ElemOffsets count from there.
                    g.Body.Add(Expression.Assign(field, Expression.Convert(
                        Expression.Call(s_rRecords, Expression.Convert(field, typeof(object[])), Expression.Constant(f),
                            Expression.Constant(plan.Name + "::" + f.Name), g.Buf, g.At(baseOffset)),
                        f.FieldType)));
                    break;
            }
        }
    }

    private static byte R8(byte[] b, int p) => b[p];

    /// <summary>
    /// The span runs to the end of the buffer, and a read with fewer than two bytes left throws.
    /// The wider readers below behave alike.
    /// </summary>
    private static ushort R16(byte[] b, int p) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));

    private static uint R32(byte[] b, int p) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p));

    private static long R64(byte[] b, int p) => BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p));

    private static float RF(byte[] b, int p) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(p));

    private static string RText(byte[] b, int p, int n) => XConvert.ReadText(b.AsSpan(p, n));

    private static void RArray(byte[] b, int p, Array arr, int bytes, int elemSize)
    {
        // An empty array must not touch the buffer, because ComputeLayout leaves it out of
        // ReadExtent. A byte followed by an empty int array has extent 1 but places the array at
        // 4, where AsSpan would throw on a 1-byte buffer.
        if (bytes > 0)
        {
            XConvert.ReadNumbers(b.AsSpan(p, bytes), arr, elemSize);
        }
    }

    private static object[] RRecords(object[] arr, FieldPlan f, string where, byte[] b, int recordPos)
    {
        if (arr == null)
        {
            // NewArray creates an array of the real element type, so the compiled reader can cast
            // the result back to the field's type; a plain object[] would fail that cast.
            arr = (object[])f.NewArray();
            for (int k = 0; k < arr.Length; k++)
            {
                arr[k] = NewForRead(f.Nested, where);
            }
        }
        else if (arr.Length != f.Count)
        {
            throw LengthError(where);
        }
        Action<object, byte[], int> read = f.Nested.FastRead;
        int[] offsets = f.ElemOffsets;
        for (int k = 0; k < offsets.Length; k++)
        {
            // Only a new array gets its elements constructed. A null slot in an existing array is
            // an error, raised after the elements before it have been read.
            object e = arr[k] ?? throw new XConvertException(where + " element " + k + " is null !");
            read(e, b, recordPos + offsets[k]);
        }
        return arr;
    }

    /// <summary>
    /// Has no catch, so an exception from Construct leaves the reader, whereas NewForWrite turns it
    /// into null.
    /// </summary>
    private static object NewForRead(RecordPlan p, string where) => XConvert.Construct(p, where);

    /// <summary>
    /// Returns the exception instead of throwing it, so it can serve both the Throw node in the
    /// compiled tree and the plain throw in RRecords.
    /// </summary>
    private static XConvertException LengthError(string where) => new(where + " not match array length !");
}
