/*
 * Turns the JSON values of a template's component fields into .NET values and sets them on the
 * components of a copy. Work is split in two: while a plan is made, TryConstant converts scalars
 * that need no scene, and for each copy Apply sets those and sends the rest through TryConvert.
 * TryConvert picks a converter by the wanted type and calls itself again, through TryList and
 * TryPlain, for items and members. Converters report failure as false with a reason, to which each
 * level adds its place on the way up, and Apply logs it and goes on with the next field.
 * References are looked up below the root of the copy, so the objects they name must exist before
 * Apply runs.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>Sets the member values of a template's components from JSON, resolving object paths and asset names.</summary>
internal sealed class TemplateValues
{
    /// <summary>
    /// The field's own value is depth 0 and each list or struct around a value adds one, so a value
    /// at depth 16 still converts and one at 17 is refused. TemplateAssetRefs.Values stops at the
    /// same depth with its own literal; change both together.
    /// </summary>
    private const int MaxValueDepth = 16;

    /// <summary>
    /// Shared by every instance and by plans built on other threads, hence the concurrent
    /// dictionary. A name that matches nothing is stored as null, so it is searched for once too.
    /// </summary>
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo> Members = new();

    private readonly ViewTemplate _template;
    /// <summary>
    /// Paths in {"ref":path} start at this object, not at the object whose component is being set.
    /// </summary>
    private readonly SceneObject _root;
    private readonly Func<string, Type, object> _resolver;

    public TemplateValues(ViewTemplate template, SceneObject root, Func<string, Type, object> resolver)
    {
        _template = template;
        _root = root;
        _resolver = resolver;
    }

    /// <summary>Sets the fields of one component of a copy; what cannot be set is logged and skipped.</summary>
    public void Apply(Component component, TemplatePlan.Part part, TemplatePlan.Node node)
    {
        foreach (var field in part.Fields)
        {
            // The plan keeps a field it found no member for, so that every copy reports it here
            // with its place in the template.
            if (field.Member == null)
            {
                Log.Error(Where(part, node, field) + ": no public field or settable property of that name");
                continue;
            }
            // A constant was converted when the plan was made and the same object serves every
            // copy. That works because constants are strings, boxed values or null, which copies
            // cannot change for one another. Otherwise TryConvert overwrites this.
            object converted = field.Value;
            if (!field.Constant && !TryConvert(field.Json, field.MemberType, 0, out converted, out string why))
            {
                Log.Error(Where(part, node, field) + ": " + why);
                continue;
            }
            // A property setter runs component code that may throw. Catching per field lets the
            // fields after it still be set.
            try
            {
                field.Setter.Set(component, converted);
            }
            catch (Exception ex)
            {
                Log.Error(Where(part, node, field) + ": " + field.Setter.Message(ex));
            }
        }
    }

    // made only for a message: most copies log none
    private string Where(TemplatePlan.Part part, TemplatePlan.Node node, TemplatePlan.Field field) =>
        "view template " + _template.Name + ": " + ViewTemplate.Describe(node.Path()) + " " + part.Data.Type + "." + field.Name;

    /// <summary>
    /// The cast holds because FindMember returns nothing but fields and properties.
    /// </summary>
    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>A public instance field or publicly settable property declared below <paramref name="stopAt"/>; exact name first, then ignoring case.</summary>
    internal static MemberInfo FindMember(Type type, string name, Type stopAt) => Members.GetOrAdd((type, name), key =>
    {
        var all = new List<MemberInfo>();
        // Goes from the type itself down to its bases, with stopAt itself left out. DeclaredOnly
        // keeps a member from being listed again by each derived type, and the order puts the most
        // derived declaration first, so the exact match below picks that one when a name is
        // declared twice.
        for (var x = key.Item1; x != null && x != stopAt && x != typeof(EngineObject) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // Readonly fields are left out because a copy must not write them.
            all.AddRange(x.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral));
            // A property counts by its setter, which must be public whatever the getter is.
            // Indexers are left out because they would need an index to be set.
            all.AddRange(x.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0));
        }
        // Without an exact match, a match ignoring case must be the only one. With members Size
        // and size, "size" finds the second, while "SIZE" fits both and gives null rather than a
        // guess.
        return all.FirstOrDefault(m => m.Name == key.Item2)
            ?? (all.Count(m => string.Equals(m.Name, key.Item2, StringComparison.OrdinalIgnoreCase)) == 1
                ? all.First(m => string.Equals(m.Name, key.Item2, StringComparison.OrdinalIgnoreCase))
                : null);
    });

    /// <summary>
    /// The order of the tests matters: ref and asset objects come before anything that looks at the
    /// type, so they are not read as structs, and scalars come before plain data, because vectors
    /// and colours are structs too. On success with a null result, the value to set is null.
    /// </summary>
    private bool TryConvert(JsonElement v, Type t, int depth, out object result, out string why)
    {
        result = null;
        why = null;
        if (depth > MaxValueDepth)
        {
            why = "values are nested too deeply";
            return false;
        }
        // A nullable member takes null here and is otherwise treated as its underlying type. The
        // boxed underlying value can be set on the nullable member as it is.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return true;
            }
            t = underlying;
        }
        // The object must have this one property. {"ref":"a","x":1} has two, so it goes on to be
        // read as plain data with members ref and x.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var refPath) && CountProps(v) == 1)
        {
            return TryReference(refPath, t, out result, out why);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetName) && CountProps(v) == 1)
        {
            return TryAsset(assetName, t, out result, out why);
        }
        // Nullable members have already returned, so a value type here has no null to take.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType)
            {
                why = "null is no value for " + t.Name;
                return false;
            }
            return true;
        }
        if (IsScalar(t))
        {
            return TryScalar(v, t, out result, out why);
        }
        // Arrays of more than one dimension do not pass here and end at the message below.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return TryList(v, t.GetElementType(), depth, true, t, out result, out why);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return TryList(v, t.GetGenericArguments()[0], depth, false, t, out result, out why);
        }
        if (v.ValueKind == JsonValueKind.Object && IsPlainData(t))
        {
            return TryPlain(v, t, depth, out result, out why);
        }
        why = "a " + Kind(v) + " cannot be used for " + t.Name + (IsReferenceType(t) ? " (use {\"ref\":path} or {\"asset\":name})" : string.Empty);
        return false;
    }

    /// <summary>Texts, true/false, enums, numbers, colours and vectors: values read from the JSON alone.</summary>
    private static bool IsScalar(Type t) =>
        t == typeof(string) || t == typeof(bool) || t.IsEnum || t.IsPrimitive || t == typeof(decimal) || t == typeof(Color)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(RectF2);

    /// <summary>
    /// Expects a type that IsScalar accepts and a value that is not null, which both callers check
    /// first.
    /// </summary>
    private static bool TryScalar(JsonElement v, Type t, out object result, out string why)
    {
        if (t == typeof(string))
        {
            // GetString throws on a value that is neither text nor null, and arguments are worked
            // out before Expect runs, so the kind is tested here as well.
            return Expect(v.ValueKind == JsonValueKind.String, v.ValueKind == JsonValueKind.String ? v.GetString() : null, "a text", out result, out why);
        }
        // Must come before the number test: bool is a primitive type too, and TryNumber has no
        // case for it.
        if (t == typeof(bool))
        {
            bool ok = v.ValueKind is JsonValueKind.True or JsonValueKind.False;
            return Expect(ok, ok && v.GetBoolean(), "true or false", out result, out why);
        }
        if (t.IsEnum)
        {
            return TryEnum(v, t, out result, out why);
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return TryNumber(v, t, out result, out why);
        }
        if (t == typeof(Color))
        {
            return TryColor(v, out result, out why);
        }
        // What is left of IsScalar's list is the vectors, the quaternion and RectF2. A type added
        // to IsScalar needs its own branch above or in TryVector, whose last branch takes whatever
        // remains as a RectF2.
        return TryVector(v, t, out result, out why);
    }

    /// <summary>
    /// The value of a member converted once for every copy: a scalar that names no object or asset, converted without
    /// fault. False when it must be converted for each copy (references, assets, lists and structs, which each copy
    /// gets anew, and faulty values, whose error each copy logs).
    /// </summary>
    internal static bool TryConstant(JsonElement v, Type t, out object value)
    {
        // Follows the opening steps of TryConvert and has to agree with them, or a constant would
        // differ from what converting per copy gives.
        value = null;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                // True with a null value: null is itself the constant.
                return true;
            }
            t = underlying;
        }
        // The kind is tested before CountProps and TryGetProperty, which throw on anything but an
        // object.
        if (!IsScalar(t) || v.ValueKind == JsonValueKind.Object && CountProps(v) == 1 && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _)))
        {
            return false;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is a constant for a string. For an int the answer is false, so that TryConvert
            // refuses it and the copy logs why.
            return !t.IsValueType;
        }
        // The reason is dropped because a faulty value is converted again for each copy, where its
        // place is known for the message.
        return TryScalar(v, t, out value, out _);
    }

    /// <summary>
    /// Needs a JSON object. A repeated name counts each time, so {"ref":"a","ref":"b"} gives 2 and
    /// is not taken as a reference.
    /// </summary>
    private static int CountProps(JsonElement v)
    {
        int n = 0;
        foreach (var _ in v.EnumerateObject())
        {
            n++;
        }
        return n;
    }

    private static bool Expect(bool ok, object value, string what, out object result, out string why)
    {
        result = ok ? value : null;
        why = ok ? null : "needs " + what;
        return ok;
    }

    /// <summary>
    /// The last case stands for true and false; TryConvert has dealt with null before it asks.
    /// </summary>
    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        _ => "true/false",
    };

    /// <summary>
    /// Decides whether the message hints at ref and asset, so it takes in any class or interface,
    /// not just engine objects.
    /// </summary>
    private static bool IsReferenceType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface || t.IsClass;

    /// <summary>Structs and simple classes of the system's own types whose public members can be set one by one.</summary>
    private static bool IsPlainData(Type t)
    {
        // Engine objects are reached by ref or asset and not built from JSON. Abstract types,
        // interfaces, delegates and pointers cannot be made empty and then filled.
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef)
        {
            return false;
        }
        // Arrays and List<> were handled before this is asked, so other collections are turned
        // down here instead of being filled member by member. Type is a MemberInfo and is refused
        // with it.
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t))
        {
            return false;
        }
        // A struct can always be created with its default value; a class needs a public
        // constructor without parameters for Activator.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    private bool TryPlain(JsonElement v, Type t, int depth, out object result, out string why)
    {
        // A struct is created boxed and must stay in this object while it is filled: the setters
        // change the box, and a cast to the struct would change a copy. Members the JSON does not
        // name keep what creation gave them, so {} yields the default.
        result = Activator.CreateInstance(t);
        foreach (var p in v.EnumerateObject())
        {
            var m = FindMember(t, p.Name, typeof(object));
            if (m == null)
            {
                why = t.Name + " has no public field or settable property " + p.Name;
                result = null;
                return false;
            }
            if (!TryConvert(p.Value, MemberType(m), depth + 1, out object inner, out why))
            {
                // Each level puts its name in front. A text for X in the third struct of a list
                // reads "item 2: X: needs a number fit for Single".
                why = p.Name + ": " + why;
                result = null;
                return false;
            }
            var setter = MemberSetter.Of(m);
            try
            {
                setter.Set(result, inner);
            }
            catch (Exception ex)
            {
                // The result is dropped here as on the other faults, so a half-filled object never
                // reaches the component.
                why = p.Name + ": " + setter.Message(ex);
                result = null;
                return false;
            }
        }
        why = null;
        return true;
    }

    private bool TryList(JsonElement v, Type element, int depth, bool array, Type listType, out object result, out string why)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Array)
        {
            why = "needs a list";
            return false;
        }
        // Items are gathered first because one fault refuses the whole list, and the array needs
        // its length when it is created. An empty JSON list gives an empty array or list, not
        // null.
        var items = new List<object>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryConvert(item, element, depth + 1, out object one, out why))
            {
                why = "item " + i + ": " + why;
                return false;
            }
            items.Add(one);
            i++;
        }
        if (array)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++)
            {
                arr.SetValue(items[k], k);
            }
            result = arr;
        }
        else
        {
            // List<> implements the untyped IList, whose Add unboxes each item to the element
            // type. A new list is made per call, so copies do not share one.
            var list = (IList)Activator.CreateInstance(listType);
            foreach (var o in items)
            {
                list.Add(o);
            }
            result = list;
        }
        why = null;
        return true;
    }

    private bool TryReference(JsonElement pathEl, Type t, out object result, out string why)
    {
        result = null;
        if (pathEl.ValueKind != JsonValueKind.String)
        {
            why = "a ref needs a path text";
            return false;
        }
        string path = pathEl.GetString();
        // Both "" and "." name the root itself; any other path is searched from the root.
        var target = path.Length == 0 || path == "." ? _root.Transform : _root.Transform.Find(path);
        if (target == null)
        {
            why = "no object at path " + path;
            return false;
        }
        // A member of type object says nothing about which component is wanted, so it gets the
        // scene object. For other types ChildBinder picks what fits.
        if (t == typeof(object))
        {
            result = target.GameObject;
            why = null;
            return true;
        }
        result = ChildBinder.Pick(target, t);
        why = result == null ? "the object at " + path + " has no " + t.Name : null;
        return result != null;
    }

    private bool TryAsset(JsonElement nameEl, Type t, out object result, out string why)
    {
        result = null;
        if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
        {
            why = "an asset needs a name";
            return false;
        }
        string name = nameEl.GetString();
        object found;
        // The resolver is handed in by the caller and may throw; its exception becomes this
        // field's message, so the other fields are still set.
        try
        {
            found = _template.ResolveAsset(name, t, _resolver);
        }
        catch (Exception ex)
        {
            why = "asset " + name + " cannot be resolved: " + ex.Message;
            return false;
        }
        // An asset of the right name but another type is refused here, before the setter would
        // fail on it with a less helpful message.
        if (found == null || !t.IsInstanceOfType(found))
        {
            why = "no asset " + name + " of type " + t.Name;
            return false;
        }
        result = found;
        why = null;
        return true;
    }

    private static bool TryEnum(JsonElement v, Type t, out object result, out string why)
    {
        result = null;
        why = null;
        // Names are matched without regard to case or outer spaces. Several names joined by commas
        // parse as a combination, which a flags enum accepts as it is, while another enum needs
        // the combined value to be defined.
        string text = v.ValueKind == JsonValueKind.String ? v.GetString().Trim() : null;
        // names only: a number written as text would slip past the defined-value check of a flags enum
        if (!string.IsNullOrEmpty(text) && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(t, text, true, out object e)
            && (Enum.IsDefined(t, e) || t.IsDefined(typeof(FlagsAttribute), false)))
        {
            result = e;
            return true;
        }
        // A JSON number is taken as the enum's value without a check that a name exists for it.
        // 1.5 is no whole number and falls through to the message.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            result = Enum.ToObject(t, n);
            return true;
        }
        why = "needs one of " + string.Join(", ", Enum.GetNames(t));
        return false;
    }

    private static bool TryNumber(JsonElement v, Type t, out object result, out string why)
    {
        result = null;
        // Set ahead as the reason for each early return below and cleared on success.
        why = "needs a number fit for " + t.Name;
        // A char is given as a text of one UTF-16 unit. A number for a char finds no case in the
        // switch and is refused.
        if (v.ValueKind == JsonValueKind.String && t == typeof(char) && v.GetString().Length == 1)
        {
            result = v.GetString()[0];
            why = null;
            return true;
        }
        if (v.ValueKind != JsonValueKind.Number)
        {
            return false;
        }
        // Each case boxes exactly the member's type, which unboxing and list items rely on. The
        // TryGet calls refuse what does not fit rather than cutting it: 300 for a byte or 1.5 for
        // an int gives null. A number too large for a float or double can read as infinity, hence
        // the IsFinite tests.
        object r = Type.GetTypeCode(t) switch
        {
            TypeCode.Byte => v.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => v.TryGetSByte(out var sb) ? sb : null,
            TypeCode.Int16 => v.TryGetInt16(out var s) ? s : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var us) ? us : null,
            TypeCode.Int32 => v.TryGetInt32(out var i) ? i : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.Int64 => v.TryGetInt64(out var l) ? l : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.Single => v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => v.TryGetDecimal(out var m) ? m : null,
            _ => null,
        };
        if (r == null)
        {
            return false;
        }
        result = r;
        why = null;
        return true;
    }

    private static bool TryColor(JsonElement v, out object result, out string why)
    {
        result = null;
        why = "needs a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r,g,b,a] from 0 to 1)";
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString();
            // The lengths count the #. AllowHexSpecifier lets no sign or spaces through, so every
            // character after the # must be a hex digit.
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x))
            {
                if (s.Length == 7)
                {
                    // Moves RRGGBB up and adds full alpha, so both forms unpack alike: #FF8000
                    // becomes FF8000FF, giving the bytes 255, 128, 0, 255.
                    x = (x << 8) | 0xFF;
                }
                result = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
                why = null;
                return true;
            }
            return false;
        }
        float[] f = Floats(v, 3, 4) ?? FloatsOf(v, "r", "g", "b", "a");
        if (f == null)
        {
            return false;
        }
        // A list of three has no alpha and gets 1. The object form always brings four values, as
        // FloatsOf fills in a missing a.
        result = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        why = null;
        return true;
    }

    private static bool TryVector(JsonElement v, Type t, out object result, out string why)
    {
        result = null;
        float[] f;
        if (t == typeof(Vector2))
        {
            f = Floats(v, 2, 2) ?? FloatsOf(v, "x", "y");
            result = f == null ? null : new Vector2(f[0], f[1]);
        }
        else if (t == typeof(Vector3))
        {
            // Two numbers are enough and leave z at 0, so [3,4] gives (3, 4, 0).
            f = Floats(v, 2, 3) ?? FloatsOf(v, "x", "y", "z");
            result = f == null ? null : new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
        }
        else if (t == typeof(Vector4))
        {
            f = Floats(v, 4, 4) ?? FloatsOf(v, "x", "y", "z", "w");
            result = f == null ? null : new Vector4(f[0], f[1], f[2], f[3]);
        }
        else if (t == typeof(Quaternion))
        {
            // three numbers are Euler angles in degrees, four are the quaternion itself
            f = Floats(v, 1, 4);
            // A single number turns about z, so [90] means the angles (0, 0, 90); two numbers set
            // x and y. There is no object form for a rotation.
            result = f == null ? null
                : f.Length == 4 ? new Quaternion(f[0], f[1], f[2], f[3])
                : MathUtil.FromEuler(f.Length == 1 ? new Vector3(0, 0, f[0]) : new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f));
        }
        else
        {
            // Reached for RectF2. Its width and height have no default in FloatsOf, so the object
            // form must name all four.
            f = Floats(v, 4, 4) ?? FloatsOf(v, "x", "y", "width", "height");
            result = f == null ? null : new RectF2(f[0], f[1], f[2], f[3]);
        }
        why = result == null ? "needs a " + t.Name + " as a list of numbers" : null;
        return result != null;
    }

    /// <summary>
    /// Gives null for a wrong kind, a wrong length or any item that is not a finite number, so
    /// callers can go on to the object form with ??. A result has at least min entries, which is
    /// why callers index that far unchecked.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            return null;
        }
        var f = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
            {
                return null;
            }
            i++;
        }
        return f;
    }

    /// <summary>
    /// The result follows the order of keys, not that of the JSON, and has one entry per key. Names
    /// must match in case; properties not asked for are ignored.
    /// </summary>
    private static float[] FloatsOf(JsonElement v, params string[] keys)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var f = new List<float>();
        foreach (string k in keys)
        {
            if (v.TryGetProperty(k, out var x))
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float one) || !float.IsFinite(one))
                {
                    // A key that is present with a bad value fails the whole, even where a missing
                    // one would get a default.
                    return null;
                }
                f.Add(one);
            }
            else if (k is "a" or "w" or "z")
            {
                // Missing alpha is opaque and missing z or w is 0: {"x":1,"y":2} read for a
                // Vector3 gives 1, 2, 0. Any other missing key makes the result null.
                f.Add(k == "a" ? 1f : 0f);
            }
            else
            {
                return null;
            }
        }
        return f.ToArray();
    }
}
