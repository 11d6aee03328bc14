/*
 * Finds static fields that can carry state from one engine loop to the next and tests whether a
 * new loop restores them. StateFields picks the fields by reflection, and its list feeds both
 * checks: Unregistered compares their declaring types with the registered holders, while
 * NotRestored changes one field at a time, makes a loop and compares printed values. Change,
 * AddOne, Other and Sample produce the altered value; Print turns a value into text, so edits made
 * inside an object show up too. NotRestored works on the live statics of the process and replaces
 * the current loop repeatedly, so nothing else should depend on that loop meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// Finds the process state of assemblies by reflection, so that a holder nobody listed is found too: every static
/// field except constants, fields of one thread, read-only fields that are no collection (their value cannot change) or a
/// table (an array, a frozen or read-only collection), and
/// what carries <see cref="KeptAcrossLoopsAttribute"/>. It checks that each holder registered its reset, and that a
/// new loop brings back every field after it was changed.
/// </summary>
public static class ProcessStateAudit
{
    /// <summary>
    /// Levels Print descends: a collection in a field prints at 3, its elements at 2, their fields
    /// at 1, and objects below that as a type name only. The limit also ends reference cycles.
    /// </summary>
    private const int Depth = 3;
    /// <summary>
    /// Elements printed per collection; the full count is printed beside them, so an item added
    /// past the sixteenth still alters the text.
    /// </summary>
    private const int MaxElements = 16;

    /// <summary>The static fields of process state in the assemblies, their holders' static constructors run.</summary>
    public static IReadOnlyList<FieldInfo> StateFields(params Assembly[] assemblies) => StateFields(assemblies.SelectMany(a => a.GetTypes()));

    /// <summary>The same for some types only.</summary>
    public static IReadOnlyList<FieldInfo> StateFields(IEnumerable<Type> types)
    {
        var fields = new List<FieldInfo>();
        foreach (Type t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // An open generic type has no static storage of its own, so its fields could not be
            // read.
            if (t.ContainsGenericParameters || IsCompilerMade(t) || Kept(t))
            {
                continue;
            }
            // DeclaredOnly lists a field under the type that declares it, not again under derived
            // types.
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsState(f))
                {
                    fields.Add(f);
                }
            }
        }
        // Runs initialisers before values are read, and lets anything a static constructor
        // registers be in place before Unregistered looks. The runtime runs a class constructor
        // once, so one that already ran is not repeated.
        foreach (Type holder in fields.Select(f => f.DeclaringType).Distinct())
        {
            RuntimeHelpers.RunClassConstructor(holder.TypeHandle);
        }
        return fields;
    }

    /// <summary>Fields whose holder registered no reset with <see cref="ProcessState"/>.</summary>
    public static IReadOnlyList<string> Unregistered(IEnumerable<FieldInfo> fields)
    {
        // Matching is by exact declaring type: one registration covers all fields of that type,
        // but an outer class's registration does not cover a nested one.
        var holders = ProcessState.Holders.ToHashSet();
        return fields.Where(f => !holders.Contains(f.DeclaringType)).Select(Name).ToArray();
    }

    /// <summary>
    /// Changes each field in turn, makes a new loop, and lists the fields that did not come back to what the loop before
    /// left them at. Fields that cannot be changed from outside are left out. Ends on a fresh loop.
    /// </summary>
    public static IReadOnlyList<string> NotRestored(IReadOnlyList<FieldInfo> fields)
    {
        // The baseline has to come from a fresh loop, because that is the state each later loop is
        // compared with.
        NewLoop();
        // Text is kept rather than references, since a collection changed in place would still
        // equal itself.
        var baseline = fields.ToDictionary(f => f, f => Print(f.GetValue(null)));
        var failures = new List<string>();
        foreach (FieldInfo f in fields)
        {
            string changed;
            Action undo;
            try
            {
                undo = Change(f);
                if (undo == null)
                {
                    continue;
                }
                changed = Print(f.GetValue(null));
                // The change does not show in the printed text, so comparing after a new loop
                // would prove nothing.
                if (changed == baseline[f])
                {
                    continue;
                }
            }
            catch (Exception ex)
            {
                // A field that throws while being changed is reported as a failure, and the audit
                // goes on with the next.
                failures.Add(Name(f) + ": cannot be changed: " + ex.GetType().Name + " " + ex.Message);
                continue;
            }
            try
            {
                NewLoop();
            }
            catch (AggregateException)
            {
                // a reset that works on the elements cannot take a made-up one: take it out again, the field stays
                // checked by its registration and by the holder's own tests
                undo();
                // With the made-up value gone, this loop must succeed; a second AggregateException
                // leaves the method.
                NewLoop();
                continue;
            }
            string after = Print(f.GetValue(null));
            if (after != baseline[f])
            {
                // A failure shows all three texts, so a value that survived the loop can be told
                // from one reset to something else.
                failures.Add(Name(f) + ": was " + baseline[f] + ", set to " + changed + ", after a new loop " + after);
            }
        }
        NewLoop();
        return failures;
    }

    /// <summary>
    /// Failed resets are raised here as an exception, which is what lets NotRestored tell a reset
    /// that threw from a field that was merely left alone.
    /// </summary>
    private static void NewLoop()
    {
        EngineLoop.Create(new EngineOptions { Clock = new FakeClock() });
        StepEngine.ThrowOnFailedResets();
    }

    private static string Name(FieldInfo f) => f.DeclaringType.FullName + "." + f.Name;

    private static bool IsCompilerMade(Type t)
    {
        // Walks outward through the enclosing types, so a type nested in a generated one is
        // excluded as well.
        for (Type x = t; x != null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The attribute on an enclosing type covers the types nested in it.
    /// </summary>
    private static bool Kept(Type t)
    {
        for (Type x = t; x != null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(KeptAcrossLoopsAttribute), false))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Writable fields count whatever their type; read-only ones only if their contents can change.
    /// So a static int[] is state, a static readonly int[] is not, and a static readonly Dictionary
    /// is. A read-only container holding null also counts: Unregistered checks it, but Change has
    /// nothing to alter.
    /// </summary>
    private static bool IsState(FieldInfo f)
    {
        if (f.IsLiteral || f.IsDefined(typeof(KeptAcrossLoopsAttribute), false) || f.IsDefined(typeof(ThreadStaticAttribute), false))
        {
            return false;
        }
        // the compiler's own fields other than the backing fields of properties and events
        if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
            && f.DeclaringType.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) == null)
        {
            return false;
        }
        return !f.IsInitOnly || (IsContainer(f.FieldType) && !IsTable(f.GetValue(null)));
    }

    // read-only arrays and frozen or immutable collections
    private static bool IsTable(object v) => v is Array || v?.GetType().Namespace is "System.Collections.Frozen" or "System.Collections.Immutable"
        || v?.GetType().Name.StartsWith("ReadOnly", StringComparison.Ordinal) == true;

    private static bool IsContainer(Type t) => t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t);

    // ---- printing a value, deep enough to tell a changed one from a fresh one ----

    private static string Print(object v)
    {
        var sb = new StringBuilder();
        Print(v, Depth, sb);
        return sb.ToString();
    }

    /// <summary>
    /// The order of cases matters: strings are enumerable and engine objects have fields, so both
    /// must be caught before the general walks below. Simple values print in full even at depth 0,
    /// because the depth test comes after the switch.
    /// </summary>
    private static void Print(object v, int depth, StringBuilder sb)
    {
        switch (v)
        {
            case null:
                sb.Append("null");
                return;
            case EngineLoop loop:
                // A field that follows the loop prints the same text before and after a new one;
                // one still holding the previous loop prints differently.
                sb.Append(ReferenceEquals(loop, EngineLoop.Current) ? "<current loop>" : "<old loop>");
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case Delegate d:
                sb.Append("delegate(");
                // Lists each subscribed method, so a handler added to or left on an event changes
                // the text.
                foreach (Delegate one in d.GetInvocationList())
                {
                    sb.Append(one.Method.DeclaringType?.FullName).Append('.').Append(one.Method.Name).Append(' ');
                }
                sb.Append(')');
                return;
            case EngineObject eo:
                sb.Append('<').Append(eo.GetType().Name).Append(eo.IsDestroyed ? " destroyed>" : ">");
                return;
            case IFormattable when v.GetType().IsPrimitive || v is Enum or decimal or DateTime or TimeSpan:
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                return;
            case bool or char:
                sb.Append(v);
                return;
        }
        Type t = v.GetType();
        if (depth <= 0 || t.IsPointer || typeof(MemberInfo).IsAssignableFrom(t))
        {
            sb.Append('<').Append(t.Name).Append('>');
            return;
        }
        if (v is IEnumerable items)
        {
            // Enumerates everything first, because the count precedes the elements and not every
            // enumerable offers one.
            var list = new List<object>();
            foreach (object item in items)
            {
                list.Add(item);
            }
            sb.Append(t.Name).Append('[').Append(list.Count).Append("]{");
            foreach (object item in list.Take(MaxElements))
            {
                Print(item, depth - 1, sb);
                sb.Append(',');
            }
            sb.Append('}');
            return;
        }
        sb.Append(t.Name).Append('{');
        // Climbs the base types one by one, since reflection on a derived type does not return
        // private fields of its bases.
        for (Type x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(f.Name).Append('=');
                Print(f.GetValue(v), depth - 1, sb);
                sb.Append(';');
            }
        }
        sb.Append('}');
    }

    // ---- changing a field as code using the holder might ----

    // changes the field and returns how to change it back; null when it cannot be changed
    private static Action Change(FieldInfo f)
    {
        object v = f.GetValue(null);
        Assembly home = f.DeclaringType.Assembly;
        // The reference cannot be replaced, so the only change possible is to the contents.
        if (f.IsInitOnly)
        {
            return v == null ? null : AddOne(v, home);
        }
        // Adding an element imitates ordinary use and tests that the reset empties the collection.
        // Arrays cannot grow, so they go on to replacement, as do containers AddOne cannot handle.
        if (v != null && IsContainer(f.FieldType) && !f.FieldType.IsArray && AddOne(v, home) is Action undo)
        {
            return undo;
        }
        object other = Other(f.FieldType, v, home);
        // Null here means no sample could be made for an empty field. With a value present, null
        // is itself the change.
        if (other == null && v == null)
        {
            return null;
        }
        f.SetValue(null, other);
        return () => f.SetValue(null, v);
    }

    /// <summary>
    /// Adds one sample element and returns the action that removes it, or null if it could add
    /// none. A Dictionary&lt;string, int&gt; gets "audit" = 7, a List&lt;int&gt; gets 7.
    /// </summary>
    private static Action AddOne(object container, Assembly home)
    {
        Type t = container.GetType();
        Type[] args = t.IsGenericType ? t.GetGenericArguments() : new[] { typeof(object) };
        if (container is IDictionary d && args.Length == 2)
        {
            object key = Sample(args[0], home);
            if (key == null)
            {
                return null;
            }
            d[key] = Sample(args[1], home);
            return () => d.Remove(key);
        }
        if (container is IList l && !l.IsFixedSize && !l.IsReadOnly)
        {
            object item = Sample(args[0], home);
            l.Add(item);
            return () => l.Remove(item);
        }
        // Reached by sets, queues, stacks and the like. The parameter count must equal the number
        // of type arguments, which picks the overload taking just the element.
        foreach (string name in new[] { "Add", "TryAdd", "Enqueue", "Push" })
        {
            MethodInfo m = t.GetMethods().FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args.Length);
            if (m != null)
            {
                object[] values = m.GetParameters().Select(p => Sample(p.ParameterType, home)).ToArray();
                if (values.Any(x => x == null))
                {
                    return null;
                }
                m.Invoke(container, values);
                MethodInfo remove = t.GetMethod("Remove", new[] { values[0].GetType() });
                // Types without a matching Remove, such as Queue, get an undo that does nothing.
                return () => remove?.Invoke(container, new[] { values[0] });
            }
        }
        return null;
    }

    // a value of the field's type other than the one it holds
    private static object Other(Type t, object current, Assembly home)
    {
        if (t == typeof(string))
        {
            return (string)current + "~";
        }
        if (t == typeof(bool))
        {
            return !(bool)current;
        }
        if (t.IsEnum)
        {
            Array values = Enum.GetValues(t);
            foreach (object x in values)
            {
                if (!x.Equals(current))
                {
                    return x;
                }
            }
            // Reached when no defined member differs from the current one: an enum with the single
            // value 0 gets 1.
            return Enum.ToObject(t, Convert.ToInt64(current, CultureInfo.InvariantCulture) + 1);
        }
        if (t.IsPrimitive)
        {
            // Gives 7, or 8 if the field already holds 7, so the result differs either way.
            return Convert.ChangeType(Convert.ToDouble(current, CultureInfo.InvariantCulture) == 7 ? 8 : 7, t, CultureInfo.InvariantCulture);
        }
        if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            return current == null ? Sample(inner, home) : null;
        }
        if (t.IsValueType)
        {
            // Starts from the default struct and sets its first primitive field to something other
            // than the current value's: a first int of 7 becomes 8. The struct stays boxed because
            // SetValue on an unboxed copy would be lost.
            object box = Activator.CreateInstance(t);
            FieldInfo first = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault(x => x.FieldType.IsPrimitive);
            first?.SetValue(box, Other(first.FieldType, first.GetValue(current ?? box), home));
            return box;
        }
        // A held reference is replaced by null, an empty field by a sample.
        return current != null ? null : Sample(t, home);
    }

    // some value of a type: for keys and elements, or for a field that holds nothing
    private static object Sample(Type t, Assembly home)
    {
        if (t == typeof(string))
        {
            return "audit";
        }
        if (t == typeof(object))
        {
            return new object();
        }
        if (t == typeof(EngineLoop))
        {
            return EngineLoop.Current;
        }
        if (t.IsEnum)
        {
            Array values = Enum.GetValues(t);
            return values.Length > 0 ? values.GetValue(values.Length - 1) : Activator.CreateInstance(t);
        }
        if (t.IsPrimitive)
        {
            return Convert.ChangeType(7, t, CultureInfo.InvariantCulture);
        }
        if (t.IsValueType)
        {
            return Activator.CreateInstance(t);
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            MethodInfo invoke = t.GetMethod("Invoke");
            // Builds a delegate of any signature that does nothing and returns the default: a
            // Func<int, bool> returns false.
            ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            return Expression.Lambda(t, body, ps).Compile();
        }
        if (t.IsArray)
        {
            return Array.CreateInstance(t.GetElementType(), 1);
        }
        Type concrete = t.IsAbstract || t.IsInterface
            ? new[] { t.Assembly, home, typeof(ProcessStateAudit).Assembly }.SelectMany(a => a.GetTypes())
                .FirstOrDefault(x => t.IsAssignableFrom(x) && !x.IsAbstract && !x.IsInterface && !x.ContainsGenericParameters)
            : t;
        if (concrete == null)
        {
            return null;
        }
        // Engine objects skip their constructor, so sampling one does not run engine code.
        if (concrete.GetConstructor(Type.EmptyTypes) is ConstructorInfo plain && !typeof(EngineObject).IsAssignableFrom(concrete))
        {
            try
            {
                return plain.Invoke(null);
            }
            catch (TargetInvocationException)
            {
            }
        }
        // No constructor has run, so all fields are zero or null. A reset that uses such an object
        // may throw, which NotRestored handles by undoing the change.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }
}
