using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>
/// What copying a template needs that is the same for every copy, worked out once: the component types, the members
/// the fields name with their setters, the values that depend on nothing but the template, the nodes' rotations.
/// Built on any thread and never changed afterwards; a template whose component types were not all registered when
/// it was planned is planned again once one of them is.
/// </summary>
internal sealed class TemplatePlan
{
    private readonly List<Part> _unresolved = new();

    private TemplatePlan(ViewNode root)
    {
        Root = Plan(root, null);
    }

    public Node Root { get; }

    /// <summary>The components a copy adds at the most, for sizing what collects them.</summary>
    public int ComponentCount { get; private set; }

    public static TemplatePlan Of(ViewNode root) => new(root);

    /// <summary>True when a component type that was missing when this plan was made has been registered since.</summary>
    public bool Outdated()
    {
        foreach (var part in _unresolved)
        {
            if (Usable(ViewTemplate.FindType(part.Data.Type)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Usable(Type type) => type != null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    private Node Plan(ViewNode source, Node parent)
    {
        var node = new Node(source, parent);
        var parts = new Part[source.Components.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = PlanPart(source.Components[i]);
        }
        node.Components = parts;
        var children = new Node[source.Children.Count];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = Plan(source.Children[i], node);
        }
        node.Children = children;
        return node;
    }

    private Part PlanPart(ViewComponentData data)
    {
        Type type = ViewTemplate.FindType(data.Type);
        if (!Usable(type))
        {
            var missing = new Part(data, null, PartKind.Unregistered, Array.Empty<Field>());
            _unresolved.Add(missing);
            return missing;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return new Part(data, type, typeof(RectTransform).IsAssignableFrom(type) ? PartKind.RectTransform : PartKind.Transform, Array.Empty<Field>());
        }
        var fields = new Field[data.Fields.Count];
        for (int i = 0; i < fields.Length; i++)
        {
            var (name, value) = data.Fields[i];
            var member = TemplateValues.FindMember(type, name, typeof(Component));
            if (member == null)
            {
                fields[i] = new Field(name, null, null, null, value, false, null);
                continue;
            }
            Type memberType = TemplateValues.MemberType(member);
            bool constant = TemplateValues.TryConstant(value, memberType, out object converted);
            fields[i] = new Field(name, member, memberType, MemberSetter.Of(member), value, constant, converted);
        }
        ChildBinder.LookUp(type);
        ComponentCount++;
        return new Part(data, type, PartKind.Component, fields);
    }

    /// <summary>One object of the template.</summary>
    public sealed class Node
    {
        public Node(ViewNode source, Node parent)
        {
            Source = source;
            Parent = parent;
            Rotation = MathUtil.FromEuler(source.Rotation);
        }

        public ViewNode Source { get; }

        public Node Parent { get; }

        public Quaternion Rotation { get; }

        public Part[] Components { get; internal set; }

        public Node[] Children { get; internal set; }

        /// <summary>The node's path from the root ("" for the root), made only for a message.</summary>
        public string Path()
        {
            if (Parent == null)
            {
                return string.Empty;
            }
            string up = Parent.Path();
            return up.Length == 0 ? Source.Name : up + "/" + Source.Name;
        }
    }

    public enum PartKind
    {
        Component,
        Transform,
        RectTransform,
        Unregistered,
    }

    /// <summary>One component entry: its type (null when not registered) and its fields.</summary>
    public sealed record Part(ViewComponentData Data, Type Type, PartKind Kind, Field[] Fields);

    /// <summary>
    /// One field value: the member it sets (null when the type has none of that name) and, when the value depends on
    /// nothing but the template, the value converted once (<see cref="Constant"/>).
    /// </summary>
    public sealed record Field(string Name, MemberInfo Member, Type MemberType, MemberSetter Setter, JsonElement Json, bool Constant, object Value);
}

/// <summary>Sets one public field or property; a property through a cached invoker, which is several times quicker than PropertyInfo.SetValue.</summary>
internal sealed class MemberSetter
{
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<MemberInfo, MemberSetter> Cache = new();

    private readonly FieldInfo _field;
    private readonly MethodInvoker _setter;

    private MemberSetter(MemberInfo member)
    {
        if (member is FieldInfo f)
        {
            _field = f;
        }
        else
        {
            _setter = MethodInvoker.Create(((PropertyInfo)member).SetMethod);
        }
    }

    public static MemberSetter Of(MemberInfo member) => Cache.GetOrAdd(member, m => new MemberSetter(m));

    public void Set(object target, object value)
    {
        if (_field != null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _setter.Invoke(target, value);
        }
    }

    /// <summary>
    /// Runs reflection's setting code once (a value and a reference, a field and a property) on the calling thread:
    /// its first use in a process costs a millisecond or more, which a loader pays on its worker, not in a frame.
    /// </summary>
    public static void WarmUp()
    {
        var sample = new Sample();
        foreach (string name in new[] { nameof(Sample.Number), nameof(Sample.Text), nameof(Sample.Flag), nameof(Sample.Thing) })
        {
            MemberInfo member = (MemberInfo)typeof(Sample).GetField(name) ?? typeof(Sample).GetProperty(name);
            new MemberSetter(member).Set(sample, name == nameof(Sample.Number) ? 1f : name == nameof(Sample.Flag) ? true : name);
        }
    }

    private sealed class Sample
    {
        public float Number = -1f;
        public string Text = string.Empty;

        public bool Flag { get; set; }

        public object Thing { get; set; }
    }

    /// <summary>What went wrong: the invoker throws the setter's own exception, reflection on a field may wrap it.</summary>
    public string Message(Exception ex) => _field != null ? (ex.InnerException ?? ex).Message : ex.Message;
}
