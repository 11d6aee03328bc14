using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>One component of a template node: a registered type name, its enabled flag and member values (JSON).</summary>
public sealed class ViewComponentData
{
    internal ViewComponentData(string type, bool enabled, IReadOnlyList<KeyValuePair<string, JsonElement>> fields)
    {
        Type = type;
        Enabled = enabled;
        Fields = fields;
    }

    public string Type { get; }

    public bool Enabled { get; }

    /// <summary>Member name and value, in the template's order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; }
}

/// <summary>One object of a template: name, flags, placement, components and children.</summary>
public sealed class ViewNode
{
    public string Name { get; internal set; }
    public bool Active { get; internal set; } = true;
    public int Layer { get; internal set; }
    public string Tag { get; internal set; } = "Untagged";

    /// <summary>The object has a rect transform (the node has a "rect").</summary>
    public bool IsRect { get; internal set; }
    public Vector2 AnchorMin { get; internal set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; internal set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; internal set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; internal set; } = new(100f, 100f);
    public Vector3 AnchoredPosition { get; internal set; }

    /// <summary>Local position of an object without a rect.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; internal set; }
    public Vector3 Scale { get; internal set; } = Vector3.One;

    public IReadOnlyList<ViewComponentData> Components { get; internal set; } = Array.Empty<ViewComponentData>();
    public IReadOnlyList<ViewNode> Children { get; internal set; } = Array.Empty<ViewNode>();
}

/// <summary>
/// A view as data: a tree of named objects with active flags, rect transforms and components named by registered
/// type, with member values. <see cref="Instantiate"/> builds the tree; nothing in a template is run as code beyond
/// the registered components themselves, and a type name that is not registered is skipped with an error.
/// <para>JSON of a node: {"name":"Panel","active":true,"layer":5,"tag":"Untagged",
/// "rect":{"anchorMin":[0,0],"anchorMax":[1,1],"pivot":[0.5,0.5],"sizeDelta":[0,0],"anchoredPosition":[0,0]},
/// "position":[x,y,z],"rotation":[x,y,z],"scale":[1,1,1],
/// "components":[{"type":"Image","enabled":true,"fields":{"color":"#FF8000","sprite":{"asset":"btn_ok"},"target":{"ref":"Panel/Button"}}}],
/// "children":[…]}. A node with a "rect" gets a rect transform; "position" applies to nodes without one.
/// Values: numbers, texts, true/false, enums by name or number, colours ("#RRGGBB", "#RRGGBBAA", [r,g,b,a] in 0..1),
/// vectors as arrays, rotations as Euler arrays, lists as arrays, plain structs as objects, {"ref":"path"} for an
/// object of the template by its path from the root ("" is the root), {"asset":"name"} for an asset by name.</para>
/// </summary>
public sealed class ViewTemplate
{
    private const int MaxNodeDepth = 100;

    private static readonly FrozenSet<string> NodeKeys = new[]
    {
        "name", "active", "layer", "tag", "rect", "position", "rotation", "scale", "components", "children",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string> RectKeys = new[] { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition" }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string> ComponentKeys = new[] { "type", "enabled", "fields" }.ToFrozenSet(StringComparer.Ordinal);

    // what every copy needs the same of; shared by the template's bundle-bound twins, which share its nodes
    private TemplatePlan _plan;

    private ViewTemplate(string name, ViewNode root, AssetBundle bundle, TemplatePlan plan = null)
    {
        Name = name;
        Root = root;
        Bundle = bundle;
        _plan = plan;
    }

    /// <summary>
    /// Finds assets named by templates when neither the caller nor the template's bundle has them: (name, wanted type)
    /// to the asset or null. The drawing layer installs one that looks in its sprite and font registries.
    /// </summary>
    public static Func<string, Type, object> AssetResolver { get; set; }

    static ViewTemplate()
    {
        ProcessState.Register(ResetOrder.Engine, () => AssetResolver = null);
    }

    /// <summary>The template's name: its root object's name.</summary>
    public string Name { get; }

    public ViewNode Root { get; }

    /// <summary>The bundle the template was loaded from; its assets are looked up first.</summary>
    public AssetBundle Bundle { get; }

    internal ViewTemplate WithBundle(AssetBundle bundle) => new(Name, Root, bundle, Volatile.Read(ref _plan));

    // ---- parsing ----

    /// <summary>Reads a template; the root's name falls back to <paramref name="name"/>. Throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ViewTemplate Parse(string json, string name = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonFormat.Parse(json, 4 * MaxNodeDepth + 32);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("view template " + name + " is not valid JSON: " + ex.Message, ex);
        }
        using (doc)
        {
            string label = string.IsNullOrEmpty(name) ? "(unnamed)" : name;
            var root = ReadNode(doc.RootElement, label, 0, name);
            if (string.IsNullOrEmpty(root.Name))
            {
                throw new InvalidDataException("view template " + label + ": the root object has no name");
            }
            return new ViewTemplate(root.Name, root, null);
        }
    }

    private static ViewNode ReadNode(JsonElement e, string where, int depth, string fallbackName)
    {
        if (depth > MaxNodeDepth)
        {
            throw new InvalidDataException("view template: objects are nested deeper than " + MaxNodeDepth + " at " + where);
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("view template: " + where + " is not an object");
        }
        foreach (var p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
            {
                throw new InvalidDataException("view template: " + where + " has an unknown key \"" + p.Name + "\"");
            }
        }
        var n = new ViewNode();
        if (e.TryGetProperty("name", out var nameEl))
        {
            n.Name = nameEl.ValueKind == JsonValueKind.String ? nameEl.GetString() : throw Bad(where, "name", "a text");
        }
        else
        {
            n.Name = fallbackName;
        }
        if (string.IsNullOrEmpty(n.Name) && depth > 0)
        {
            throw new InvalidDataException("view template: an object below " + where + " has no name");
        }
        string here = depth == 0 ? (n.Name ?? where) : where + "/" + n.Name;
        if (e.TryGetProperty("active", out var a))
        {
            n.Active = a.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(here, "active", "true or false") };
        }
        if (e.TryGetProperty("layer", out var l))
        {
            n.Layer = l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int li) && li >= 0 && li < 32 ? li : throw Bad(here, "layer", "a whole number from 0 to 31");
        }
        if (e.TryGetProperty("tag", out var t))
        {
            n.Tag = t.ValueKind == JsonValueKind.String ? t.GetString() : throw Bad(here, "tag", "a text");
        }
        if (e.TryGetProperty("rect", out var r))
        {
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw Bad(here, "rect", "an object");
            }
            foreach (var p in r.EnumerateObject())
            {
                if (!RectKeys.Contains(p.Name))
                {
                    throw new InvalidDataException("view template: the rect of " + here + " has an unknown key \"" + p.Name + "\"");
                }
            }
            n.IsRect = true;
            n.AnchorMin = Vec2(r, "anchorMin", here, n.AnchorMin);
            n.AnchorMax = Vec2(r, "anchorMax", here, n.AnchorMax);
            n.Pivot = Vec2(r, "pivot", here, n.Pivot);
            n.SizeDelta = Vec2(r, "sizeDelta", here, n.SizeDelta);
            if (r.TryGetProperty("anchoredPosition", out var ap))
            {
                float[] v = Numbers(ap, here, "anchoredPosition", 2, 3);
                n.AnchoredPosition = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
            }
        }
        if (e.TryGetProperty("position", out var pos))
        {
            float[] v = Numbers(pos, here, "position", 2, 3);
            n.Position = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (e.TryGetProperty("rotation", out var rot))
        {
            float[] v = Numbers(rot, here, "rotation", 1, 3);
            n.Rotation = v.Length == 1 ? new Vector3(0, 0, v[0]) : new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (e.TryGetProperty("scale", out var sc))
        {
            float[] v = Numbers(sc, here, "scale", 2, 3);
            n.Scale = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 1f);
        }
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array)
            {
                throw Bad(here, "components", "a list");
            }
            var list = new List<ViewComponentData>();
            foreach (var c in cs.EnumerateArray())
            {
                list.Add(ReadComponent(c, here));
            }
            n.Components = list;
        }
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array)
            {
                throw Bad(here, "children", "a list");
            }
            var list = new List<ViewNode>();
            foreach (var c in ch.EnumerateArray())
            {
                list.Add(ReadNode(c, here, depth + 1, null));
            }
            n.Children = list;
        }
        return n;
    }

    private static ViewComponentData ReadComponent(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("view template: a component of " + where + " is not an object");
        }
        foreach (var p in c.EnumerateObject())
        {
            if (!ComponentKeys.Contains(p.Name))
            {
                throw new InvalidDataException("view template: a component of " + where + " has an unknown key \"" + p.Name + "\"");
            }
        }
        if (!c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(type.GetString()))
        {
            throw new InvalidDataException("view template: a component of " + where + " names no type");
        }
        bool enabled = true;
        if (c.TryGetProperty("enabled", out var en))
        {
            enabled = en.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(where, "enabled", "true or false") };
        }
        var fields = new List<KeyValuePair<string, JsonElement>>();
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object)
            {
                throw Bad(where, "fields of " + type.GetString(), "an object");
            }
            foreach (var p in fs.EnumerateObject())
            {
                fields.Add(new KeyValuePair<string, JsonElement>(p.Name, p.Value.Clone()));
            }
        }
        return new ViewComponentData(type.GetString(), enabled, fields);
    }

    private static Vector2 Vec2(JsonElement r, string key, string where, Vector2 fallback)
    {
        if (!r.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        float[] f = Numbers(v, where, key, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static float[] Numbers(JsonElement v, string where, string key, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw Bad(where, key, min == max ? min + " numbers" : min + " to " + max + " numbers");
        }
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Any(x => !float.IsFinite(x)))
        {
            throw Bad(where, key, "finite numbers");
        }
        return f;
    }

    private static InvalidDataException Bad(string where, string key, string what) => new("view template: " + key + " of " + where + " must be " + what);

    // ---- instantiating ----

    /// <summary>
    /// Builds the tree, named after the template with "(Clone)" appended, under <paramref name="parent"/> (a root when null).
    /// Components get their values and [BindChild] members before any of them wakes; the copy is then activated when
    /// <paramref name="active"/> (default: the root's own flag) says so. <paramref name="resolver"/> is asked first for assets.
    /// </summary>
    public SceneObject Instantiate(Transform parent = null, bool? active = null, Func<string, Type, object> resolver = null, bool worldPositionStays = false)
    {
        EngineLoop.Require();
        var plan = Plan();
        var made = new Made(plan.ComponentCount);
        var root = Build(plan.Root, null, made);
        root.Name = Name + "(Clone)";
        // the tree was put together without the layout marks each placement would make; one mark stands for them all
        UI.UISystem.LayoutChanged(root.Transform, moved: root.Transform.ChildCount > 0);
        var values = new TemplateValues(this, root, resolver);
        for (int i = 0; i < made.Count; i++)
        {
            values.Apply(made.Components[i], made.Parts[i], made.Nodes[i]);
        }
        for (int i = 0; i < made.Count; i++)
        {
            ChildBinder.Bind(made.Components[i], overwrite: false);
        }
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
        if (active ?? Root.Active)
        {
            root.SetActive(true);
        }
        return root;
    }

    /// <summary>The plan of the template, made now if no worker made it, and again if a type it lacked has been registered since.</summary>
    private TemplatePlan Plan()
    {
        var plan = Volatile.Read(ref _plan);
        if (plan == null || plan.Outdated())
        {
            plan = TemplatePlan.Of(Root);
            Volatile.Write(ref _plan, plan);
        }
        return plan;
    }

    /// <summary>
    /// The components a copy added, in the order they were added, with what made them. Plain arrays: a list of tuples
    /// is generic code that no ahead-of-time image holds, and compiling it cost a process's first copy a millisecond.
    /// </summary>
    private sealed class Made
    {
        public readonly Component[] Components;
        public readonly TemplatePlan.Part[] Parts;
        public readonly TemplatePlan.Node[] Nodes;
        public int Count;

        public Made(int capacity)
        {
            Components = new Component[capacity];
            Parts = new TemplatePlan.Part[capacity];
            Nodes = new TemplatePlan.Node[capacity];
        }

        public void Add(Component component, TemplatePlan.Part part, TemplatePlan.Node node)
        {
            Components[Count] = component;
            Parts[Count] = part;
            Nodes[Count] = node;
            Count++;
        }
    }

    private SceneObject Build(TemplatePlan.Node plan, SceneObject parent, Made made)
    {
        var node = plan.Source;
        SceneObject o;
        if (parent == null)
        {
            o = new SceneObject(node.Name, node.IsRect);
            // the root stays inactive until the whole tree has its components and values
            o.SetActiveSelfRaw(false);
            o.ActiveInHierarchy = false;
        }
        else
        {
            o = new SceneObject(node.Name, node.IsRect, parent, node.Active);
        }
        o.Layer = node.Layer;
        o.Tag = node.Tag;
        // a fresh object has no world values and no layout looks at it yet: its placement is written, not announced
        if (o.Transform is RectTransform rt)
        {
            rt.SetRectRaw(node.AnchorMin, node.AnchorMax, node.Pivot, node.SizeDelta, node.AnchoredPosition);
        }
        else
        {
            o.Transform.SetLocalPositionRaw(node.Position);
        }
        o.Transform.SetRotationScaleRaw(plan.Rotation, node.Scale);
        foreach (var part in plan.Components)
        {
            switch (part.Kind)
            {
                case TemplatePlan.PartKind.Unregistered:
                    Log.Error("view template " + Name + ": component type " + part.Data.Type + " on " + Describe(plan.Path()) + " is not registered; skipped");
                    continue;
                case TemplatePlan.PartKind.RectTransform:
                    o.EnsureRectTransform();
                    continue;
                case TemplatePlan.PartKind.Transform:
                    continue;
            }
            try
            {
                var component = o.AddComponent(part.Type);
                if (!part.Data.Enabled)
                {
                    component.Enabled = false;
                }
                made.Add(component, part, plan);
            }
            catch (Exception ex)
            {
                Log.Error("view template " + Name + ": component " + part.Data.Type + " on " + Describe(plan.Path()) + " cannot be added: " + (ex.InnerException ?? ex).Message);
            }
        }
        if (plan.Children.Length > 0)
        {
            o.Transform.ReserveChildren(plan.Children.Length);
            foreach (var child in plan.Children)
            {
                Build(child, o, made);
            }
        }
        return o;
    }

    /// <summary>Compiles the code that parses and copies templates (any thread; once per process).</summary>
    public static void PrepareCode()
    {
        ComponentTypes.RegisterSystemAssemblies();
        CodeWarmUp.Prepare(typeof(ViewTemplate), typeof(TemplateValues), typeof(TemplatePlan), typeof(MemberSetter), typeof(ChildBinder), typeof(SceneObject), typeof(Component),
            typeof(Transform), typeof(RectTransform), typeof(Lifecycle), typeof(ComponentTypes), typeof(AssetBundle), typeof(AssetBundleRequest));
        MemberSetter.WarmUp();
        // a copy marks layouts: the UI's lists are made (their generic code compiled) here rather than in a frame
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(UI.UISystem).TypeHandle);
    }

    /// <summary>
    /// Looks up now what <see cref="Instantiate"/> will ask reflection for (the component types, the members the
    /// fields name and their setters, the [BindChild] members) and converts the values every copy shares, so that a
    /// loader can pay for it on its worker thread instead of in the frame that makes the first copy. Safe on any
    /// thread; returns the template.
    /// </summary>
    public ViewTemplate LookUpTypes()
    {
        if (Volatile.Read(ref _plan) == null)
        {
            Interlocked.CompareExchange(ref _plan, TemplatePlan.Of(Root), null);
        }
        return this;
    }

    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    /// <summary>The registered type of a name; found types are kept, since a registry look-up scans the loaded assemblies.</summary>
    internal static Type FindType(string name)
    {
        if (Types.TryGetValue(name, out var t))
        {
            return t;
        }
        t = ComponentTypes.Find(name);
        if (t != null)
        {
            Types[name] = t;
        }
        return t;
    }

    internal static string Describe(string path) => path.Length == 0 ? "the root" : path;

    internal object ResolveAsset(string name, Type type, Func<string, Type, object> first)
    {
        object found = first?.Invoke(name, type);
        if (found == null && Bundle != null && Bundle.IsLoaded && Bundle.Contains(name))
        {
            found = Bundle.LoadAsset(name, type);
        }
        if (found == null)
        {
            found = AssetResolver?.Invoke(name, type);
        }
        return found;
    }
}
