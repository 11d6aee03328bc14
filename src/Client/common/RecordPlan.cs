using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Norva.Engine;

namespace Norva.Client.common;

internal enum FieldKind : byte
{
    U8,
    U16,
    U32,
    U64,
    F32,
    Text,
    NumArray,
    Record,
    RecordArray,
}

/// <summary>One field of a record layout, with typed accessors so that the codec never boxes a number.</summary>
internal sealed class FieldPlan
{
    public string Name;
    public Type FieldType;
    public FieldKind Kind;

    /// <summary>Natural alignment of the field (for records: the record alignment), not capped by packing.</summary>
    public int Align;

    /// <summary>Alignment used for placing the field: min(Align, packing of the owning record).</summary>
    public int PlaceAlign;

    /// <summary>Bytes of one scalar or one array element.</summary>
    public int ElemSize;

    /// <summary>Byte length of a text, element count of an array.</summary>
    public int Count;

    /// <summary>Set when the field cannot be coded; the layout of its record ends here.</summary>
    public string Error;

    public Func<object, long> GetInt;
    public Action<object, long> SetInt;
    public Func<object, float> GetFloat;
    public Action<object, float> SetFloat;
    public Func<object, object> GetRef;
    public Action<object, object> SetRef;
    public Func<Array> NewArray;

    public FieldInfo Info;

    /// <summary>Offset from the record's start in the layout of a record whose writing does not fail.</summary>
    public int Offset;

    /// <summary>For an array of records: each element's offset from the owning record's start.</summary>
    public int[] ElemOffsets;

    /// <summary>The nested record, or the element record of an array of records.</summary>
    public RecordPlan Nested;
}

/// <summary>
/// The layout of one record type, built once from its declaration and cached for the life of the process.
/// </summary>
internal sealed class RecordPlan
{
    // Records larger than this are declaration mistakes; refusing them keeps size arithmetic in range.
    private const long MaxRecordSize = 1 << 28;

    [KeptAcrossLoops("a cache of what reflection finds in the record types")]
    private static readonly ConcurrentDictionary<Type, RecordPlan> s_plans = new();
    private static readonly object s_buildGate = new();

    public Type Type;
    public string Name;

    /// <summary>Fields in layout order; when a field cannot be coded it is the last entry and carries the error.</summary>
    public FieldPlan[] Fields;

    public int Pack;

    /// <summary>Record alignment: the largest field alignment (1 when there is none).</summary>
    public int Align;

    /// <summary>Padded size: the length of the image of a record whose writing does not fail.</summary>
    public int Size;

    /// <summary>Bytes a buffer must hold from the record's start for every field to be readable (no trailing padding).</summary>
    public int ReadExtent;

    /// <summary>Set when the type itself cannot be a record (interface, abstract, value type, no public parameterless constructor).</summary>
    public string TypeError;

    public Func<object> Factory;

    /// <summary>Compiled writer of the whole record; null when some field can never be written. False on a failure found while writing.</summary>
    public Func<object, byte[], int, bool> FastWrite;

    /// <summary>Compiled reader of the whole record; null when reading must go field by field to fail in order.</summary>
    public Action<object, byte[], int> FastRead;

    public static RecordPlan Get(Type t)
    {
        if (s_plans.TryGetValue(t, out RecordPlan plan))
        {
            return plan;
        }
        lock (s_buildGate)
        {
            try
            {
                return Build(t, new HashSet<Type>());
            }
            catch (Exception)
            {
                // a declaration the layout builder cannot handle: the type is simply not a record
                var broken = new RecordPlan { Type = t, Name = t.Name, Pack = 8, Align = 1, Fields = Array.Empty<FieldPlan>() };
                broken.TypeError = "not support typeof " + t.Name;
                s_plans[t] = broken;
                return broken;
            }
        }
    }

    /// <summary>Public instance fields in declaration order, base class first.</summary>
    public static List<FieldInfo> OrderedFields(Type t)
    {
        var chain = new List<Type>();
        for (Type c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            chain.Add(c);
        }
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (Type c in chain)
        {
            // Reflection does not promise declaration order; metadata tokens follow it.
            FieldInfo[] own = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(own, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(own);
        }
        return result;
    }

    private static RecordPlan Build(Type t, HashSet<Type> building)
    {
        if (s_plans.TryGetValue(t, out RecordPlan done))
        {
            return done;
        }
        building.Add(t);
        var plan = new RecordPlan { Type = t, Name = t.Name, Pack = PackOf(t), Align = 1 };
        plan.TypeError = CheckType(t);
        if (plan.TypeError == null)
        {
            plan.Factory = MakeFactory(t);
            plan.Fields = BuildFields(plan, building);
        }
        else
        {
            plan.Fields = Array.Empty<FieldPlan>();
        }
        ComputeLayout(plan);
        RecordCompiler.Compile(plan);
        building.Remove(t);
        s_plans[t] = plan;
        return plan;
    }

    private static string CheckType(Type t)
    {
        bool usable = t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && !t.IsArray && t != typeof(string)
            && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t);
        return usable ? null : "not support typeof " + t.Name;
    }

    private static int PackOf(Type t)
    {
        int pack = t.StructLayoutAttribute?.Pack ?? 0;
        return pack is 1 or 2 or 4 ? pack : 8;
    }

    private static FieldPlan[] BuildFields(RecordPlan plan, HashSet<Type> building)
    {
        var list = new List<FieldPlan>();
        foreach (FieldInfo fi in OrderedFields(plan.Type))
        {
            FieldPlan f = BuildField(plan, fi, building);
            list.Add(f);
            if (f.Error != null)
            {
                break;
            }
        }
        return list.ToArray();
    }

    private static FieldPlan BuildField(RecordPlan owner, FieldInfo fi, HashSet<Type> building)
    {
        Type ft = fi.FieldType;
        var f = new FieldPlan { Name = fi.Name, FieldType = ft, Info = fi };
        string prefix = owner.Name + "::" + fi.Name;
        string unsupported = prefix + " not support typeof " + ft.Name;

        if (ft.IsInterface)
        {
            f.Error = "not support typeof " + owner.Name;
            return f;
        }
        if (ft == typeof(string) || ft.IsArray)
        {
            MyAttribute mark = fi.GetCustomAttribute<MyAttribute>();
            if (mark == null || mark.SizeConst < 0)
            {
                f.Error = prefix + " GetCustomAttributes Error !";
                return f;
            }
            f.Count = mark.SizeConst;
        }

        if (ft == typeof(string))
        {
            f.Kind = FieldKind.Text;
            f.Align = 1;
            f.ElemSize = 1;
            f.GetRef = MakeRefGetter(fi);
            f.SetRef = MakeRefSetter(fi);
        }
        else if (ft.IsArray)
        {
            Type et = ft.GetElementType();
            if (!ft.IsSZArray)
            {
                f.Error = unsupported;
                return f;
            }
            int es = NumberSize(et);
            if (es > 0)
            {
                f.Kind = FieldKind.NumArray;
                f.ElemSize = es;
                f.Align = es;
            }
            else if (et.IsClass && et != typeof(string) && !et.IsArray)
            {
                if (building.Contains(et))
                {
                    f.Error = unsupported;
                    return f;
                }
                RecordPlan nested = Build(et, building);
                if (nested.TypeError != null)
                {
                    f.Error = unsupported;
                    return f;
                }
                f.Kind = FieldKind.RecordArray;
                f.Nested = nested;
                f.Align = nested.Align;
            }
            else
            {
                f.Error = unsupported;
                return f;
            }
            f.GetRef = MakeRefGetter(fi);
            f.SetRef = MakeRefSetter(fi);
            f.NewArray = Expression.Lambda<Func<Array>>(
                Expression.NewArrayBounds(et, Expression.Constant(f.Count))).Compile();
        }
        else if (ft.IsPrimitive && NumberSize(ft) > 0)
        {
            f.ElemSize = NumberSize(ft);
            f.Align = f.ElemSize;
            if (ft == typeof(float))
            {
                f.Kind = FieldKind.F32;
                f.GetFloat = MakeGetter<float>(fi);
                f.SetFloat = MakeSetter<float>(fi);
            }
            else
            {
                f.Kind = f.ElemSize switch
                {
                    1 => FieldKind.U8,
                    2 => FieldKind.U16,
                    4 => FieldKind.U32,
                    _ => FieldKind.U64,
                };
                f.GetInt = MakeGetter<long>(fi);
                f.SetInt = MakeSetter<long>(fi);
            }
        }
        else if (ft.IsClass)
        {
            if (building.Contains(ft))
            {
                f.Error = unsupported;
                return f;
            }
            RecordPlan nested = Build(ft, building);
            if (nested.TypeError != null)
            {
                f.Error = unsupported;
                return f;
            }
            f.Kind = FieldKind.Record;
            f.Nested = nested;
            f.Align = nested.Align;
            f.GetRef = MakeRefGetter(fi);
            f.SetRef = MakeRefSetter(fi);
        }
        else
        {
            f.Error = unsupported;
            return f;
        }
        f.PlaceAlign = Math.Min(f.Align, owner.Pack);
        return f;
    }

    /// <summary>Size of a number kind the codec accepts; 0 for every other type (enums, bool, char, double...).</summary>
    private static int NumberSize(Type t)
    {
        if (t.IsEnum)
        {
            return 0;
        }
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Byte or TypeCode.SByte => 1,
            TypeCode.Int16 or TypeCode.UInt16 => 2,
            TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
            TypeCode.Int64 or TypeCode.UInt64 => 8,
            _ => 0,
        };
    }

    /// <summary>The static layout, computed by the same rules the writer follows.</summary>
    private static void ComputeLayout(RecordPlan plan)
    {
        long off = 0;
        long extent = 0;
        bool readable = true;
        int align = 1;
        foreach (FieldPlan f in plan.Fields)
        {
            if (f.Error != null)
            {
                break;
            }
            long start = AlignUp(off, f.PlaceAlign);
            f.Offset = (int)Math.Min(start, MaxRecordSize);
            long end;
            long fieldExtent;
            switch (f.Kind)
            {
                case FieldKind.Record:
                    end = start + f.Nested.Size;
                    fieldExtent = start + f.Nested.ReadExtent;
                    break;
                case FieldKind.RecordArray:
                    end = start;
                    fieldExtent = start;
                    if ((long)f.Count * Math.Max(f.Nested.Size, 1) > MaxRecordSize)
                    {
                        end = MaxRecordSize + 1;
                        break;
                    }
                    f.ElemOffsets = new int[f.Count];
                    for (int i = 0; i < f.Count; i++)
                    {
                        long s = AlignUp(end, f.PlaceAlign);
                        f.ElemOffsets[i] = (int)s;
                        fieldExtent = s + f.Nested.ReadExtent;
                        end = s + f.Nested.Size;
                    }
                    break;
                case FieldKind.Text:
                case FieldKind.NumArray:
                    end = start + (long)f.Count * f.ElemSize;
                    fieldExtent = end;
                    break;
                default:
                    end = start + f.ElemSize;
                    fieldExtent = end;
                    break;
            }
            if (end > MaxRecordSize)
            {
                f.Error = plan.Name + "::" + f.Name + " record too large";
                break;
            }
            if (readable && end > start)
            {
                extent = Math.Max(extent, fieldExtent);
            }
            if (f.Nested != null && HasReadError(f.Nested))
            {
                // reading stops inside this field, so later fields never need bytes
                readable = false;
            }
            align = Math.Max(align, f.Align);
            off = end;
        }
        plan.Align = align;
        plan.Size = (int)AlignUp(off, Math.Min(align, plan.Pack));
        plan.ReadExtent = (int)extent;
    }

    private static bool HasReadError(RecordPlan p)
    {
        foreach (FieldPlan f in p.Fields)
        {
            if (f.Error != null || (f.Nested != null && HasReadError(f.Nested)))
            {
                return true;
            }
        }
        return false;
    }

    private static long AlignUp(long v, int a) => (v + a - 1) / a * a;

    private static Func<object> MakeFactory(Type t)
    {
        return Expression.Lambda<Func<object>>(Expression.New(t)).Compile();
    }

    private static Func<object, T> MakeGetter<T>(FieldInfo fi)
    {
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        Expression body = Expression.Convert(Expression.Field(Expression.Convert(o, fi.DeclaringType), fi), typeof(T));
        return Expression.Lambda<Func<object, T>>(body, o).Compile();
    }

    private static Action<object, T> MakeSetter<T>(FieldInfo fi)
    {
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        ParameterExpression v = Expression.Parameter(typeof(T), "v");
        if (fi.IsInitOnly)
        {
            // expression trees cannot assign a readonly field; convert here (unchecked) and let reflection store it
            Func<T, object> box = Expression.Lambda<Func<T, object>>(
                Expression.Convert(Expression.Convert(v, fi.FieldType), typeof(object)), v).Compile();
            return (r, value) => fi.SetValue(r, box(value));
        }
        Expression body = Expression.Assign(
            Expression.Field(Expression.Convert(o, fi.DeclaringType), fi),
            Expression.Convert(v, fi.FieldType));
        return Expression.Lambda<Action<object, T>>(body, o, v).Compile();
    }

    private static Func<object, object> MakeRefGetter(FieldInfo fi) => MakeGetter<object>(fi);

    private static Action<object, object> MakeRefSetter(FieldInfo fi) => MakeSetter<object>(fi);
}
