/*
 * Tests how JSON view templates become scene objects. ViewTemplate.Parse checks the structure and
 * throws on a malformed template, while Instantiate builds the tree and logs an error for each
 * type or value it cannot use. TemplateProbe offers members of many types to be filled and notes
 * what was already set when it woke. StepEngine collects the log messages that the tests read. The
 * last test leaves templates out and runs ChildBinder on a panel built in code.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Packs;

/// <summary>
/// The order of the values matters: the panel template sets one mood by the number 1 and another by
/// the name "angry", and both must give Angry.
/// </summary>
public enum TemplateMood
{
    Calm,
    Angry,
}

/// <summary>
/// As a struct it is copied when read, so values filled into a copy must be stored back into the
/// owning component or they are lost. It mixes fields with a property to cover both.
/// </summary>
public struct TemplateInsets
{
    public float Left;
    public float Right;
    public TemplateMood Mood { get; set; }
}

/// <summary>
/// Referred to both by its own type, through Peer, and by its interface, through Peers.
/// </summary>
public sealed class TemplateLeaf : Component, IColorable
{
    public Color Color { get; set; }
}

/// <summary>A component with one member of every kind a template can set.</summary>
public sealed class TemplateProbe : Component
{
    public int Count;
    /// <summary>
    /// The template gives 9000000000, which is above the int limit of 2147483647, so the number
    /// must not pass through an int.
    /// </summary>
    public long Big;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public string Label;
    public TemplateMood Mood;
    public Color Tint = Color.White;
    public Color Shade;
    public Vector2 Offset;
    public Vector3 Axis;
    public Quaternion Turn = Quaternion.Identity;
    public int[] Steps;
    public List<string> Names;
    public TemplateInsets Insets;
    public SceneObject Target;
    public RectTransform TargetRect;
    public TemplateLeaf Peer;
    /// <summary>
    /// The element type is an interface, so a reference has to find a component on the target that
    /// implements it.
    /// </summary>
    public List<IColorable> Peers;
    public TextAsset Text;
    /// <summary>
    /// The template gives this an explicit null, which must be accepted without an error.
    /// </summary>
    public int? Maybe;

    public float Scaled { get; set; }

    /// <summary>
    /// Has no setter, so a template that names it must get a logged error.
    /// </summary>
    public string ReadOnlyThing => "fixed";

    public int Fragile
    {
        get => 0;
        // Carries an inner exception with another text, so the test can tell which of the messages
        // reaches the log.
        set => throw new InvalidOperationException("fragile refuses " + value, new FormatException("not this one"));
    }

    public int AwakeCount;
    /// <summary>
    /// Starts at -1, which neither the default Count of 0 nor a template value in these tests can
    /// produce, so it shows whether Awake has run.
    /// </summary>
    public int SeenCountAtAwake = -1;
    public bool SeenBindingAtAwake;

    [BindChild("Body/Title")]
    public SceneObject Title;

    /// <summary>
    /// A private field, to show that child bindings are not limited to public ones.
    /// </summary>
    [BindChild("Body")]
    private RectTransform _body = null;

    /// <summary>
    /// No panel here has such a child. Being optional, it must stay null without an error in the
    /// log.
    /// </summary>
    [BindChild("Missing", Optional = true)]
    public SceneObject Optional;

    public RectTransform Body => _body;

    /// <summary>
    /// Only takes notes. The tests use them to prove that values and bindings were in place before
    /// this call.
    /// </summary>
    public override void Awake()
    {
        AwakeCount++;
        SeenCountAtAwake = Count;
        SeenBindingAtAwake = Title != null;
    }
}

public sealed class ViewTemplateTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The references are paths from the object that holds the component, and they point to
    /// children written further down. They can therefore be filled only once the whole tree exists.
    /// Title has no rect, and the key "scaled" differs in case from its property.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "layer": 5, "tag": "Ui",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [-20, -40], "anchoredPosition": [5, -6] },
          "scale": [2, 2, 1], "rotation": [0, 0, 90],
          "components": [
            { "type": "TemplateProbe", "fields": {
                "Count": 7, "Big": 9000000000, "Speed": 1.5, "Ratio": 0.25, "Flag": true, "Label": "hi",
                "Mood": "angry", "Tint": "#FF800080", "Shade": [0.5, 0.25, 1], "Offset": [3, 4], "Axis": { "x": 1, "y": 2, "z": 3 },
                "Turn": [0, 0, 90], "Steps": [1, 2, 3], "Names": ["a", "b"], "Insets": { "Left": 1, "Right": 2, "Mood": 1 },
                "Target": { "ref": "Body/Title" }, "TargetRect": { "ref": "Body" }, "Peer": { "ref": "Body/Title/Deep" },
                "Peers": [{ "ref": "Body/Title/Deep" }, { "ref": "Body/Title/Deep" }], "Text": { "asset": "words" }, "Maybe": null, "scaled": 3 } }
          ],
          "children": [
            { "name": "Body", "rect": {}, "children": [
                { "name": "Title", "active": false, "position": [1, 2, 3], "children": [
                    { "name": "Deep", "components": [ { "type": "TemplateLeaf", "enabled": false, "fields": { "color": "#00FF00" } } ] } ] } ] },
            { "name": "Side", "rect": { "sizeDelta": [10, 20] } }
          ]
        }
        """;

    [Fact]
    public void Instantiating_builds_the_tree_with_its_placement_flags_and_values()
    {
        var parent = new SceneObject("Warehouse", ui: true);
        var words = new TextAsset("words", new byte[] { 65 });
        var template = ViewTemplate.Parse(Panel, "fallback");

        // The resolver knows only "words", so a request for another asset would come back as null.
        var root = template.Instantiate(parent.Transform, resolver: (name, type) => name == "words" ? words : null);

        Assert.Equal("Panel(Clone)", root.Name);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(5, root.Layer);
        Assert.Equal("Ui", root.Tag);
        var rt = root.RectTransform;
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rt.AnchorMax);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(-20, -40), rt.SizeDelta);
        Assert.Equal(new Vector2(5, -6), rt.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        // Compared to three decimals, since the angle is worked out from the stored rotation and
        // need not be exact.
        Assert.Equal(90f, rt.LocalEulerAngles.Z, 3);
        var title = root.Transform.Find("Body/Title");
        // Find has to reach inactive objects too, as Title is switched off and Deep lies below it.
        Assert.False(title.GameObject.ActiveSelf);
        // Without a rect in the template an object gets a plain transform, even below a parent
        // that has a RectTransform.
        Assert.IsNotType<RectTransform>(title);
        Assert.Equal(new Vector3(1, 2, 3), title.LocalPosition);
        Assert.Equal(new Vector2(10, 20), root.Transform.Find("Side").GameObject.RectTransform.SizeDelta);

        var p = root.GetComponent<TemplateProbe>();
        Assert.Equal(7, p.Count);
        Assert.Equal(9000000000L, p.Big);
        Assert.Equal(1.5f, p.Speed);
        Assert.Equal(0.25, p.Ratio);
        Assert.True(p.Flag);
        Assert.Equal("hi", p.Label);
        Assert.Equal(TemplateMood.Angry, p.Mood);
        // The hex pairs stand for red, green, blue and alpha: FF is 255, 80 is 128, 00 is 0 and 80
        // is 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), p.Tint);
        // Three numbers give an opaque colour, with alpha filled in as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.Shade);
        Assert.Equal(new Vector2(3, 4), p.Offset);
        Assert.Equal(new Vector3(1, 2, 3), p.Axis);
        Assert.Equal(90f, MathUtil.ToEuler(p.Turn).Z, 3);
        Assert.Equal(new[] { 1, 2, 3 }, p.Steps);
        Assert.Equal(new List<string> { "a", "b" }, p.Names);
        Assert.Equal(2f, p.Insets.Right);
        Assert.Equal(TemplateMood.Angry, p.Insets.Mood);
        Assert.Same(title.GameObject, p.Target);
        Assert.Same(root.Transform.Find("Body"), p.TargetRect);
        var deep = title.Find("Deep").GameObject.GetComponent<TemplateLeaf>();
        Assert.Same(deep, p.Peer);
        // Both entries name the same component. The list keeps the duplicate and does not merge
        // it.
        Assert.Equal(new IColorable[] { deep, deep }, p.Peers);
        Assert.False(deep.Enabled);
        Assert.Equal(Color.Green, deep.Color);
        Assert.Same(words, p.Text);
        Assert.Null(p.Maybe);
        Assert.Equal(3f, p.Scaled);
        // Also shows that the optional binding without a child was passed over quietly.
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void Components_get_values_and_child_bindings_before_they_wake_and_wake_only_when_active()
    {
        var template = ViewTemplate.Parse(Panel);

        var asleep = template.Instantiate(active: false);
        var probe = asleep.GetComponent<TemplateProbe>();
        Assert.False(asleep.ActiveSelf);
        Assert.Equal(0, probe.AwakeCount);
        // The bindings are already set while AwakeCount is still 0, so they do not depend on
        // Awake.
        Assert.Same(asleep.Transform.Find("Body/Title").GameObject, probe.Title);
        Assert.Same(asleep.Transform.Find("Body"), probe.Body);

        asleep.SetActive(true);
        Assert.Equal(1, probe.AwakeCount);
        // Seven is the template's value. A zero would mean that Awake ran before the fields were
        // filled.
        Assert.Equal(7, probe.SeenCountAtAwake);
        Assert.True(probe.SeenBindingAtAwake);

        // a copy of the copy points at its own children
        var copy = EngineObject.Instantiate(asleep);
        var copied = copy.GetComponent<TemplateProbe>();
        Assert.Equal("Panel(Clone)(Clone)", copy.Name);
        // Title was set by a binding and Target by a reference in the template. Both must point
        // into the new tree and not back to the object that was copied.
        Assert.Same(copy.Transform.Find("Body/Title").GameObject, copied.Title);
        Assert.Same(copy.Transform.Find("Body/Title").GameObject, copied.Target);
    }

    [Fact]
    public void Unregistered_types_and_unusable_values_are_skipped_with_an_error_and_the_rest_is_built()
    {
        // System.IO.FileInfo is a real .NET type but no registered component, so it must be
        // skipped just like a made-up name. The probe's fields each fail for another reason, apart
        // from Speed, which shows that a good value among bad ones still arrives.
        const string json = """
            { "name": "Box", "components": [
                { "type": "System.IO.FileInfo" },
                { "type": "NoSuchComponent" },
                { "type": "TemplateProbe", "fields": { "Count": "seven", "Speed": 2, "Nope": 1, "Mood": "Sleepy",
                                                       "Target": { "ref": "Gone" }, "Text": { "asset": "none" }, "ReadOnlyThing": "x",
                                                       "Steps": [1, "two"], "Tint": "#12", "Fragile": 3 } }
              ],
              "children": [ { "name": "Kid" } ] }
            """;

        var box = ViewTemplate.Parse(json).Instantiate();

        var p = box.GetComponent<TemplateProbe>();
        Assert.NotNull(p);
        Assert.Equal(2f, p.Speed);
        // A refused value leaves the member as it was, here at the default of 0.
        Assert.Equal(0, p.Count);
        Assert.NotNull(box.Transform.Find("Kid"));
        var errors = _engine.Messages(LogKind.Error).ToList();
        Assert.Contains(errors, e => e.Contains("component type System.IO.FileInfo on the root is not registered; skipped"));
        Assert.Contains(errors, e => e.Contains("component type NoSuchComponent on the root is not registered; skipped"));
        // Each of these members must be named in an error of its own. For Steps one bad element,
        // "two", is enough to have the member reported.
        foreach (string member in new[] { "Count", "Nope", "Mood", "Target", "Text", "ReadOnlyThing", "Steps", "Tint" })
        {
            Assert.Contains(errors, e => e.Contains("TemplateProbe." + member + ":"));
        }
        // a setter that throws is reported with its own message
        Assert.Contains(errors, e => e.EndsWith("TemplateProbe.Fragile: fragile refuses 3", StringComparison.Ordinal));
        // the probe's bindings found no Body: reported, not thrown
        Assert.Contains(errors, e => e.Contains("has no child named Body/Title"));
        Assert.DoesNotContain(errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void Assets_are_found_in_the_caller_then_the_templates_bundle_then_the_installed_resolver()
    {
        var bundle = AssetBundle.Open(new BundleWriter()
            .AddText("View", """{ "name": "View", "components": [ { "type": "TemplateProbe", "fields": { "Text": { "asset": "inside" } } } ] }""", AssetKind.ViewTemplate)
            .AddText("inside", "from the bundle")
            .ToArray());
        var fallback = new TextAsset("outside", new byte[] { 1 });
        // Answers every request, so a lookup that reaches it by mistake shows up as the wrong
        // asset and not as a null.
        ViewTemplate.AssetResolver = (name, type) => fallback;
        var template = bundle.LoadAsset<ViewTemplate>("View");

        // The installed resolver would have answered as well, so getting the bundle's text proves
        // that the bundle is asked first.
        Assert.Equal("from the bundle", template.Instantiate().GetComponent<TemplateProbe>().Text.Text);
        var mine = new TextAsset("mine", new byte[] { 2 });
        // The caller's resolver wins although the bundle has an asset of the requested name.
        Assert.Same(mine, template.Instantiate(resolver: (n, t) => mine).GetComponent<TemplateProbe>().Text);
        // The template stays usable after this, but its bundle no longer supplies assets, so the
        // lookup goes on to the installed resolver.
        bundle.Unload(false);
        Assert.Same(fallback, template.Instantiate().GetComponent<TemplateProbe>().Text);
    }

    /// <summary>
    /// These faults concern the structure and stop the parse, unlike unusable field values, which
    /// are only logged when a copy is made. The key "childs" is wrong on purpose.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "is not an object")]
    [InlineData("{ \"name\": \"A\", \"childs\": [] }", "unknown key \"childs\"")]
    [InlineData("{ \"children\": [] }", "root object has no name")]
    [InlineData("{ \"name\": \"A\", \"children\": [ {} ] }", "has no name")]
    [InlineData("{ \"name\": \"A\", \"rect\": { \"size\": [1, 2] } }", "unknown key \"size\"")]
    [InlineData("{ \"name\": \"A\", \"rect\": { \"pivot\": [1] } }", "pivot of A must be 2 numbers")]
    [InlineData("{ \"name\": \"A\", \"active\": 1 }", "active of A must be true or false")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"fields\": {} } ] }", "names no type")]
    [InlineData("{ \"name\": \"A\", \"layer\": 40 }", "layer of A")]
    [InlineData("{ \"name\": ", "not valid JSON")]
    public void A_malformed_template_fails_to_parse_naming_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ViewTemplate.Parse(json));
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Templates_nested_too_deeply_are_refused()
    {
        // Opens 150 objects around a leaf and closes them again, which makes 151 objects in one
        // another. The JSON is otherwise valid, so the depth is the only thing to refuse.
        string json = string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 150)) + "{\"name\":\"leaf\"}" + string.Concat(Enumerable.Repeat("]}", 150));
        Assert.Contains("nested deeper", Assert.Throws<InvalidDataException>(() => ViewTemplate.Parse(json)).Message);
    }

    [Fact]
    public void Copies_of_templates_sharing_a_component_type_keep_their_own_values_and_never_share_a_list()
    {
        // The two templates set different members of the same component type, so a value carried
        // over from one to the other would be seen.
        const string first = """
            { "name": "A", "components": [ { "type": "TemplateProbe", "fields": { "Count": 1, "Label": "one", "Steps": [1], "Names": ["a"], "Target": { "ref": "Kid" } } } ],
              "children": [ { "name": "Kid" } ] }
            """;
        const string second = """
            { "name": "B", "components": [ { "type": "TemplateProbe", "fields": { "count": 2, "Speed": 4, "Steps": [2, 3] } } ] }
            """;
        var a = ViewTemplate.Parse(first).LookUpTypes();
        var b = ViewTemplate.Parse(second).LookUpTypes();
        var parent = new SceneObject("Warehouse");

        // Copies of A and B are made in turn, so anything left behind by one template would turn
        // up in the next copy.
        var a1 = a.Instantiate(parent.Transform).GetComponent<TemplateProbe>();
        var b1 = b.Instantiate().GetComponent<TemplateProbe>();
        var a2 = a.Instantiate().GetComponent<TemplateProbe>();

        Assert.Equal((1, "one", 0f), (a1.Count, a1.Label, a1.Speed));
        // Label is not set by B and must be null, not the "one" of the copy made just before.
        Assert.Equal((2, (string)null, 4f), (b1.Count, b1.Label, b1.Speed));
        Assert.Equal(new[] { 2, 3 }, b1.Steps);
        Assert.Equal(new[] { 1 }, a2.Steps);
        // each copy gets lists and references of its own
        Assert.NotSame(a1.Steps, a2.Steps);
        Assert.NotSame(a1.Names, a2.Names);
        Assert.Same(a1.Transform.Find("Kid").GameObject, a1.Target);
        Assert.Same(a2.Transform.Find("Kid").GameObject, a2.Target);
        // Children, too, must end up in the scene of the parent the copy was placed under.
        Assert.Same(parent.Scene, a1.Transform.Find("Kid").GameObject.Scene);
        // Only messages of the template loader are ruled out. The probe's required bindings to
        // Body and Body/Title find no child here, and those errors are expected.
        Assert.DoesNotContain(_engine.Messages(LogKind.Error), e => e.StartsWith("view template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_type_registered_after_the_first_copy_is_in_the_next_copy_and_faults_are_logged_for_every_copy()
    {
        // The type exists but is not registered yet, so looking up the types just below cannot
        // find it. That miss must not be remembered for good.
        var late = LateComponentType("LateTemplateProbe");
        var template = ViewTemplate.Parse("""
            { "name": "Late", "components": [ { "type": "LateTemplateProbe", "fields": { "Count": 5 } },
                                               { "type": "TemplateProbe", "fields": { "Count": "five" } } ] }
            """).LookUpTypes();

        Assert.Null(template.Instantiate().GetComponent(late));
        Assert.Null(template.Instantiate().GetComponent(late));
        var errors = _engine.Messages(LogKind.Error).ToList();
        // Two copies have been made, so each fault must be logged twice and not only the first
        // time.
        Assert.Equal(2, errors.Count(e => e.Contains("component type LateTemplateProbe on the root is not registered")));
        Assert.Equal(2, errors.Count(e => e.Contains("the root TemplateProbe.Count: needs a number")));

        ComponentTypes.Register(late);
        var copy = template.Instantiate();

        var added = copy.GetComponent(late);
        Assert.NotNull(added);
        // Read through reflection, because a type made at run time cannot be named in the code.
        Assert.Equal(5, late.GetField("Count").GetValue(added));
        // Still two: the third copy found the type and added no further message.
        Assert.Equal(2, _engine.Messages(LogKind.Error).Count(e => e.Contains("not registered")));
    }

    // a component type from an assembly the registry does not scan, so it is known only once registered by hand
    private static Type LateComponentType(string name)
    {
        // The random part gives each call an assembly name of its own.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LateComponents" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("LateComponents");
        var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        // The constructor is needed to create the component, and the public Count field is what
        // the template fills. Both must be defined before CreateType, which closes the type and
        // makes it usable.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.DefineField("Count", typeof(int), FieldAttributes.Public);
        return type.CreateType();
    }

    public sealed class CodePanel : Component
    {
        /// <summary>
        /// The field is a component type, so the binding looks for the child and then takes that
        /// component from it.
        /// </summary>
        [BindChild("Buttons/Ok")]
        public TemplateProbe Ok;

        /// <summary>
        /// Without a path the field's own name is the name of the child.
        /// </summary>
        [BindChild]
        public Transform Header;

        /// <summary>
        /// Not marked optional, so the missing child has to be logged.
        /// </summary>
        [BindChild("Nowhere")]
        public SceneObject Lost;
    }

    [Fact]
    public void A_panel_built_in_code_binds_its_children_by_name()
    {
        var root = new SceneObject("Dialog");
        var buttons = new SceneObject("Buttons");
        buttons.Transform.SetParent(root.Transform, false);
        var ok = new SceneObject("Ok");
        ok.Transform.SetParent(buttons.Transform, false);
        var probe = ok.AddComponent<TemplateProbe>();
        new SceneObject("Header").Transform.SetParent(root.Transform, false);
        var panel = root.AddComponent<CodePanel>();

        // The result counts the fields that were bound: Ok and Header, but not Lost. A missing
        // child does not stop the others from being bound.
        Assert.Equal(2, ChildBinder.Bind(panel));

        Assert.Same(probe, panel.Ok);
        Assert.Same(root.Transform.Find("Header"), panel.Header);
        Assert.Null(panel.Lost);
        Assert.True(_engine.Logged("Dialog has no child named Nowhere for CodePanel.Lost", LogKind.Error));
    }
}
