/*
 * Pins how TransformUtil finds nodes and components by slash-separated path, reparents a node and
 * adds a component by type name. xunit builds a new instance of the class for each test, so the
 * engine, its objects and its logged messages start fresh, and Dispose ends them. Most tests read
 * the engine's error messages along with the returned value, because a null result comes with a
 * log line in some cases and without one in others.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

public sealed class TransformUtilTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Builds the chain Root/A/B/C and hands back only its two ends, so the nodes between them have
    /// to be reached by path.
    /// </summary>
    private (SceneObject root, SceneObject c) Tree()
    {
        var root = _e.NewObject("Root");
        var a = _e.NewObject("A");
        var b = _e.NewObject("B");
        var c = _e.NewObject("C");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);
        return (root, c);
    }

    /// <summary>
    /// An empty or null path stands for the starting node itself, which may be given as a component
    /// or as an object.
    /// </summary>
    [Fact]
    public void Paths_and_empty_paths()
    {
        var (root, c) = Tree();
        var m = root.AddComponent<Marker>();
        Assert.Same(root, TransformUtil.getChildObj(m, ""));
        Assert.Same(root.Transform, TransformUtil.getChildTrans(root, null));
        Assert.Same(m, TransformUtil.getComponent<Marker>(root, ""));
        Assert.Same(c, TransformUtil.getChildObj(m, "A/B/C"));
        Assert.Empty(_e.Messages(LogKind.Error));
    }

    [Fact]
    public void Missing_child_is_logged_with_the_parent_and_the_whole_path()
    {
        var (root, _) = Tree();
        Assert.Null(TransformUtil.getChildTrans(root, "A/X/C"));
        Assert.Equal(new[] { "Root has no child named A/X/C" }, _e.Messages(LogKind.Error));
    }

    [Fact]
    public void Missing_component_on_an_existing_node_gives_none_without_a_log()
    {
        var (root, _) = Tree();
        Assert.Null(TransformUtil.getComponent<Marker>(root, "A/B"));
        Assert.Empty(_e.Messages(LogKind.Error));
    }

    /// <summary>
    /// The null call at the top must simply return. After it, the node starts inactive, moved,
    /// scaled and rotated, so each value checked below shows a change or the lack of one.
    /// </summary>
    [Fact]
    public void Reparenting_activates_and_resets_position_and_scale_but_not_rotation()
    {
        TransformUtil.setChildParent(null, null, false);
        var oldParent = _e.NewObject("old");
        oldParent.Transform.LocalScale = new Vector3(3);
        var go = _e.NewObject("go");
        go.Transform.SetParent(oldParent.Transform, false);
        go.Transform.LocalPosition = new Vector3(5, 0, 2);
        go.Transform.LocalScale = new Vector3(2);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        go.SetActive(false);
        var parent = _e.NewObject("new");

        TransformUtil.setChildParent(parent.Transform, go, true);
        Assert.True(go.ActiveSelf);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // A unit quaternion for angle t has W = cos(t/2), so 2 * acos(W) gives back the 1 radian
        // set above.
        Assert.Equal(1f, 2 * MathF.Acos(go.Transform.LocalRotation.W), 4);
    }

    [Fact]
    public void Adding_a_component_by_name()
    {
        var (root, c) = Tree();
        var m = root.AddComponent<Marker>();
        var added = TransformUtil.addComponent(m, "A/B/C", typeof(Marker).FullName);
        Assert.IsType<Marker>(added);
        Assert.Same(c, added.GameObject);

        Assert.Null(TransformUtil.addComponent(m, "A", "No.Such.Type"));
        Assert.Equal(new[] { "class No.Such.Type not found." }, _e.Messages(LogKind.Error));
        // The failed add must leave node A without a component.
        Assert.Null(TransformUtil.getComponent<Marker>(root, "A"));
    }
}
