/*
 * Checks the life of objects and components as the loop drives it: the order of callbacks, what
 * waits for the next frame, and what happens on scene switches, copies and destruction. Most tests
 * build objects through the StepEngine, change something, and compare the state before and after a
 * Step, because much of the engine's work is put off until then. Small private components serve as
 * probes. Further tests cover child paths, reparenting, the main-thread queue and the lookup of
 * component types.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Writes each callback into one static list, so the order across several components can be
    /// seen. The list outlives a test, so each test that uses it clears it first; Tag tells the
    /// components apart.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Tag = "r";

        public override void Awake() => Calls.Add(Tag + ":Awake");
        public override void OnEnable() => Calls.Add(Tag + ":OnEnable");
        public override void Start() => Calls.Add(Tag + ":Start");
        public override void Update() => Calls.Add(Tag + ":Update");
        public override void LateUpdate() => Calls.Add(Tag + ":LateUpdate");
        public override void OnDisable() => Calls.Add(Tag + ":OnDisable");
        public override void OnDestroy() => Calls.Add(Tag + ":OnDestroy");
    }

    private sealed class Thrower : Component
    {
        public int Updates;

        public override void Update()
        {
            // Counted before the throw, so the number shows how often the loop called Update and
            // not how often it succeeded.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        var go = _e.NewObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before it returns; Start waits for the first
        // frame.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);

        _e.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        go.SetActive(false);
        _e.Step();
        go.SetActive(true);
        // The frame stepped while the object was inactive adds nothing, and coming back calls
        // OnEnable without a second Awake.
        Assert.Equal(new[] { "r:OnDisable", "r:OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go);                       // still there until the frame ends
        _e.Step();
        // The object still gets a whole last frame, and OnDisable and OnDestroy follow after
        // LateUpdate. Start is missing, since it runs once in a component's life.
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Calls);
        Assert.False(go);
        // The variable still holds a reference; the engine's own comparison makes a destroyed
        // object equal to null.
        Assert.True(go == null);
        Assert.True(r == null);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_wakes_when_the_object_is_shown()
    {
        Recorder.Calls.Clear();
        var parent = _e.NewObject("p");
        parent.SetActive(false);
        var child = _e.NewObject("c");
        child.Transform.SetParent(parent.Transform, false);
        // The child is active itself but its parent is not, so even Awake is held back.
        child.AddComponent<Recorder>();
        _e.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        // Showing the parent wakes the child, which then goes through the full sequence from Awake
        // on.
        parent.SetActive(true);
        _e.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_gets_no_update()
    {
        Recorder.Calls.Clear();
        var r = _e.NewComponent<Recorder>();
        _e.Step();
        r.Enabled = false;
        // Drops what the disabling itself recorded, so that only the calls of the next frame
        // count.
        Recorder.Calls.Clear();
        _e.Step();
        Assert.Empty(Recorder.Calls);
        r.Enabled = true;
        _e.Step();
        // Enabling again brings OnEnable and the updates, but no second Start.
        Assert.Equal(new[] { "r:OnEnable", "r:Update", "r:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var t = _e.NewComponent<Thrower>();
        _e.StepFrames(3);
        // Three updates in three frames show that a component that throws is neither switched off
        // nor skipped.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, _e.Logs.Count(l => l.Kind == LogKind.Exception && l.Message.Contains("boom")));
    }

    [Fact]
    public void Kept_objects_survive_a_scene_switch_while_the_others_are_destroyed()
    {
        Recorder.Calls.Clear();
        // The function given here builds the scene's own objects when the switch takes place.
        _e.Loop.Scenes.Register("next", s => new SceneObject("built-in-next"));
        var kept = _e.NewObject("kept");
        kept.AddComponent<Recorder>().Tag = "kept";
        // The mark must be set before the switch, because whatever lacks it is destroyed then.
        EngineObject.DontDestroyOnLoad(kept);
        var gone = _e.NewObject("gone");
        gone.AddComponent<Recorder>().Tag = "gone";
        _e.Step();
        Recorder.Calls.Clear();

        _e.Loop.Scenes.LoadScene("next");
        // LoadScene only asks for the switch; the old objects live until the step carries it out.
        Assert.True(gone);
        _e.Step();
        Assert.False(gone);
        Assert.True(kept);
        Assert.Contains("gone:OnDestroy", Recorder.Calls);
        Assert.DoesNotContain("kept:OnDestroy", Recorder.Calls);
        Assert.Equal("next", _e.Loop.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("built-in-next"));
    }

    [Fact]
    public void Asynchronous_switch_waits_for_activation_and_reports_progress()
    {
        _e.Loop.Scenes.Register("b", s => new SceneObject("in-b"));
        var op = _e.Loop.Scenes.LoadSceneAsync("b");
        // Holds the switch back however many frames pass.
        op.AllowSceneActivation = false;
        _e.StepFrames(3);
        Assert.False(op.IsDone);
        // Progress stops at 0.9 while activation is held, so code that waits for 1 before allowing
        // it would wait for ever.
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        _e.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("b", _e.Loop.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Holds a reference both directly and inside a list, as copying has to redirect the two kinds.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject Child;
        public List<Transform> Items = new();
    }

    [Fact]
    public void Copies_are_named_clone_and_their_references_point_inside_the_copy()
    {
        var t = _e.NewObject("Panel");
        var child = _e.NewObject("Child");
        child.Transform.SetParent(t.Transform, false);
        var h = t.AddComponent<Holder>();
        h.Child = child;
        h.Items.Add(child.Transform);

        var copy = EngineObject.Instantiate(t);
        Assert.Equal("Panel(Clone)", copy.Name);
        var ch = copy.GetComponent<Holder>();
        Assert.NotSame(h, ch);
        // The reference to the child of the source now leads to the matching child of the copy.
        Assert.Same(copy.Transform.Find("Child").GameObject, ch.Child);
        // The copy has a list of its own; a shared one would carry changes in the copy over to the
        // source.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(ch.Child.Transform, ch.Items[0]);
    }

    /// <summary>
    /// Has a public method that nothing here calls directly; SendMessage reaches it by its name and
    /// passes the text on.
    /// </summary>
    private sealed class Receiver : Component
    {
        public string Got;

        public void OnHostMessage(string text) => Got = text;
    }

    [Fact]
    public void Named_method_delivery_reaches_the_component_method()
    {
        var r = _e.NewComponent<Receiver>("host");
        SceneObject.Find("host").SendMessage("OnHostMessage", "cmdline|0|AB");
        Assert.Equal("cmdline|0|AB", r.Got);
    }

    // a: b (c), d (x), d (e); a step of a path takes the first child of that name, never a deeper one
    [Theory]
    [InlineData("", "a")]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("d", "d1")]
    [InlineData("d/x", "x")]
    [InlineData("d/e", null)]
    [InlineData("c", null)]
    [InlineData("x/c", null)]
    [InlineData("b/c/", null)]
    [InlineData("/b", null)]
    public void Find_follows_a_path_of_direct_children_taking_the_first_of_a_name(string path, string expected)
    {
        // Keys are unique while names are not: d1 and d2 both stand for objects named "d".
        var made = new Dictionary<string, SceneObject>();
        // Attaches children in the order of the calls, and that order decides which "d" is the
        // first. The parent must have been made before.
        SceneObject Make(string key, string name, string parent)
        {
            var o = _e.NewObject(name);
            if (parent != null)
            {
                o.Transform.SetParent(made[parent].Transform, false);
            }
            return made[key] = o;
        }
        Make("a", "a", null);
        Make("b", "b", "a");
        Make("c", "c", "b");
        Make("d1", "d", "a");
        Make("x", "x", "d1");
        Make("d2", "d", "a");
        Make("e", "e", "d2");

        // For "d/e" the first step takes d1, which has only x, so the result is null although d2
        // has an e. An empty path gives the object itself, and an empty step, as in "/b" or
        // "b/c/", finds nothing.
        Assert.Same(expected == null ? null : made[expected].Transform, made["a"].Transform.Find(path));
    }

    [Fact]
    public void Find_takes_the_next_child_of_the_name_once_the_first_is_destroyed()
    {
        var a = _e.NewObject("a");
        var first = _e.NewObject("d");
        var second = _e.NewObject("d");
        var e = _e.NewObject("e");
        first.Transform.SetParent(a.Transform, false);
        second.Transform.SetParent(a.Transform, false);
        e.Transform.SetParent(second.Transform, false);
        EngineObject.Destroy(first);
        Assert.Null(a.Transform.Find("d/e"));   // the first stays until the end of the frame
        _e.Step();
        // With the first "d" gone the same path now leads through the second.
        Assert.Same(e.Transform, a.Transform.Find("d/e"));
    }

    [Fact]
    public void Paths_find_children_and_reparenting_keeps_world_placement_when_asked()
    {
        var a = _e.NewObject("a");
        var b = _e.NewObject("b");
        var c = _e.NewObject("c");
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        Assert.Null(a.Transform.Find("b/x"));

        a.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var d = _e.NewObject("d");
        d.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        // With true the world position is kept and the local one is worked out anew: 1 under a
        // parent at 10 gives -9. With false the local values would stay.
        d.Transform.SetParent(a.Transform, true);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), d.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), d.Transform.LocalPosition);
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_on_the_next_frame()
    {
        int ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // The thread has ended, so the action is surely posted, but it must wait for a frame.
        Assert.Equal(0, ran);
        _e.Step();
        // Comparing thread ids shows both that the action ran and that it ran on the stepping
        // thread, not on the one that posted it.
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void Component_types_are_found_by_name_and_only_registered_ones()
    {
        Assert.Equal(typeof(Transform), ComponentTypes.Find("Norva.Engine.Transform"));
        // A type that exists in the runtime still gives null, so a name can only lead to a
        // component type that was registered.
        Assert.Null(ComponentTypes.Find("System.IO.File"));
    }
}
