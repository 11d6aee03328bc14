/*
 * Checks that cached world values of transforms and rects are renewed after a change higher up.
 * The two theories build a chain, read the leaf so that its values are held, make the one change
 * named by the data row, and compare the leaf with a position worked out by hand. Reading before
 * the change matters: without it the values would be computed fresh and a stale cache would go
 * unseen. The other tests do the same for rotation and scale, and for a rect placed by its world
 * position.
 */
using System.Numerics;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

/// <summary>World values are kept between reads: every change to a node or to anything above it must still show below it.</summary>
public sealed class TransformTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Each name must match a case in the switch of the test, which has no default. The leaf starts
    /// at (1, 1, 0): the middle adds 1 in x and the leaf 1 in y.
    /// </summary>
    public static TheoryData<string, Vector3> ChainChanges => new()
    {
        { "root moves", new Vector3(11, 1, 0) },
        { "middle scales", new Vector3(1, 3, 0) },
        { "root turns", new Vector3(-1, 1, 0) },
        { "leaf moves under another object", new Vector3(5, 6, 0) },
        { "middle moves under a moved object, keeping its place", new Vector3(1, 1, 0) },
        { "middle moves under a moved object, keeping its local values", new Vector3(6, 6, 0) },
        { "root is set to a world position", new Vector3(-2, 4, 0) },
    };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void A_change_above_a_node_that_was_read_before_moves_it(string change, Vector3 expected)
    {
        Transform root = _e.NewObject("root").Transform;
        Transform middle = _e.NewObject("middle").Transform;
        Transform leaf = _e.NewObject("leaf").Transform;
        Transform other = _e.NewObject("other").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        middle.LocalPosition = new Vector3(1, 0, 0);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        other.LocalPosition = new Vector3(5, 5, 0);
        // read everything once so that the world values are held
        Assert.Equal(new Vector3(1, 1, 0), leaf.Position);
        _ = leaf.WorldToLocal;
        _ = leaf.Rotation;
        _ = leaf.LossyScale;

        switch (change)
        {
            case "root moves":
                root.LocalPosition = new Vector3(10, 0, 0);
                break;
            case "middle scales":
                // The middle's scale acts on the leaf's offset (0, 1), making it (0, 3), but not
                // on the middle's own position, so the leaf ends at (1, 3).
                middle.LocalScale = new Vector3(2, 3, 1);
                break;
            case "root turns":
                // A quarter turn about z takes (x, y) to (-y, x), so (1, 1) becomes (-1, 1).
                root.LocalEulerAngles = new Vector3(0, 0, 90);
                break;
            case "leaf moves under another object":
                leaf.SetParent(other, false);
                break;
            case "middle moves under a moved object, keeping its place":
                // True keeps the world place, so the local values are recomputed and the leaf
                // stays at (1, 1).
                middle.SetParent(other, true);
                break;
            case "middle moves under a moved object, keeping its local values":
                // False keeps the local values, so the leaf lands at (5, 5) + (1, 0) + (0, 1) =
                // (6, 6).
                middle.SetParent(other, false);
                break;
            case "root is set to a world position":
                root.Position = new Vector3(-3, 3, 0);
                break;
        }

        AssertNear(expected, leaf.Position);
        AssertNear(expected, leaf.TransformPoint(Vector3.Zero));
        AssertNear(Vector3.Zero, leaf.InverseTransformPoint(expected));
        Matrix4x4 world = leaf.LocalToWorld;
        AssertNear(expected, world.Translation);
        // The inverse is worked out anew from the current matrix, so a WorldToLocal left over from
        // before the change would differ from it.
        Assert.True(Matrix4x4.Invert(world, out Matrix4x4 inverse));
        AssertNear(inverse.Translation, leaf.WorldToLocal.Translation);
    }

    [Fact]
    public void Rotation_and_lossy_scale_follow_the_parent_after_being_read()
    {
        Transform parent = _e.NewObject("parent").Transform;
        Transform child = _e.NewObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);
        Assert.Equal(Quaternion.Identity, child.Rotation);

        parent.LocalScale = new Vector3(3, 1, 1);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // The scales multiply axis by axis, 2 × 3, 2 × 1 and 2 × 1. The parent's quarter turn does
        // not swap the axes.
        Assert.Equal(new Vector3(6, 2, 2), child.LossyScale);
        Assert.Equal(parent.LocalRotation, child.Rotation);
    }

    /// <summary>
    /// Positions are measured from the root's pivot. "nothing" has no case in the switch, so it
    /// checks the untouched layout.
    /// </summary>
    public static TheoryData<string, Vector2> LayoutChanges => new()
    {
        // the leaf sits on the top right corner of a panel that fills the root
        { "nothing", new Vector2(100, 50) },
        { "root size", new Vector2(200, 50) },
        { "panel size", new Vector2(110, 70) },
        { "root pivot", new Vector2(200, 100) },
        { "panel width with its anchors", new Vector2(80, 50) },
        { "panel anchored position", new Vector2(130, 40) },
        { "panel anchors", new Vector2(0, 50) },
        { "root becomes a child of a rect", new Vector2(25, 50) },
    };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_layout_change_above_a_rect_that_was_read_before_moves_it(string change, Vector2 expected)
    {
        RectTransform root = Rect("root", null);
        root.RootSize = new Vector2(200, 100);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        RectTransform panel = Rect("panel", root);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        RectTransform leaf = Rect("leaf", panel);
        // Both anchors at (1, 1) tie the leaf to the panel's top right corner, so any change in
        // the panel's size or place moves it.
        leaf.AnchorMin = Vector2.One;
        leaf.AnchorMax = Vector2.One;
        leaf.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector3(100, 50, 0), leaf.Position);
        Assert.Equal(new RectF2(-100, -50, 200, 100), panel.Rect);

        switch (change)
        {
            case "root size":
                root.RootSize = new Vector2(400, 100);
                break;
            case "panel size":
                // With stretched anchors the size delta is added to the parent's size: 200 + 20 by
                // 100 + 40, and half of that is (110, 70).
                panel.SizeDelta = new Vector2(20, 40);
                break;
            case "root pivot":
                // The root's lower left corner now lies on the origin, so its top right corner is
                // at the full size, (200, 100).
                root.Pivot = Vector2.Zero;
                break;
            case "panel width with its anchors":
                // Axis 0 is the width. The panel stays centred and becomes 160 wide, so its right
                // edge is at 80.
                panel.SetSizeWithCurrentAnchors(0, 160);
                break;
            case "panel anchored position":
                panel.AnchoredPosition = new Vector2(30, -10);
                break;
            case "panel anchors":
                // The panel now covers the left half of the root, from -100 to 0, which puts its
                // right edge at 0.
                panel.AnchorMax = new Vector2(0.5f, 1f);
                break;
            case "root becomes a child of a rect":
                RectTransform holder = Rect("holder", null);
                holder.SizeDelta = new Vector2(50, 100);
                // As a child the root takes its size from the holder through its stretched
                // anchors, 50 by 100, and no longer from RootSize.
                root.SetParent(holder, false);
                break;
        }

        Vector3 at = leaf.Position;
        AssertNear(new Vector3(expected, 0), at);
        Vector3[] corners = leaf.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right, each 5 from the middle of the
        // 10 by 10 leaf.
        AssertNear(new Vector3(expected - new Vector2(5, 5), 0), corners[0]);
        AssertNear(new Vector3(expected + new Vector2(5, 5), 0), corners[2]);
    }

    [Fact]
    public void A_rect_placed_by_world_position_keeps_its_anchors_and_follows_them()
    {
        RectTransform root = Rect("root", null);
        root.SizeDelta = new Vector2(200, 100);
        RectTransform child = Rect("child", root);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0.5f);
        child.Position = new Vector3(90, 10, 0);
        // The anchor lies at the middle of the root's right edge, (100, 0), so the world position
        // (90, 10) is stored as (-10, 10) from it.
        Assert.Equal(new Vector2(-10, 10), child.AnchoredPosition);

        root.SizeDelta = new Vector2(300, 100);

        // At width 300 the anchor moves to (150, 0), and the kept offset gives (140, 10).
        AssertNear(new Vector3(140, 10, 0), child.Position);
    }

    private RectTransform Rect(string name, Transform parent)
    {
        var o = new SceneObject(name, ui: true);
        if (parent != null)
        {
            o.Transform.SetParent(parent, false);
        }
        return o.RectTransform;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Turns and matrix inverses leave small rounding errors, so points are compared by
        // distance. A NaN fails too, as it compares false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
