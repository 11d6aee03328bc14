/*
 * Computes the sizes and positions of UI rectangles. Layout elements offer sizes, LayoutUtility
 * settles which offer counts, and controllers write the result into rect transforms: a group
 * places its children, a fitter resizes its own object. Groups offer sizes as well, so asking an
 * outer group for its preferred size can descend through nested ones. Controllers read their own
 * current size, so parents must run before children, and a fitter before a group on the same
 * object. Changed settings go through LayoutMarks, which tells UISystem that a new layout is due.
 */
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Sizes something offers to layouts, in canvas units; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Something that sets rectangles during the layout step before each frame is drawn (parents first).</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Padding in canvas units.</summary>
public struct RectOffset
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes its object offers to layouts, or takes it out of layouts altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignoreLayout;
    /// <summary>
    /// Starts at -1, "no opinion", so that a new element leaves the sizes offered by the other
    /// components in force until one is set.
    /// </summary>
    private float _minWidth = -1f;
    private float _preferredWidth = -1f;
    private float _flexibleWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => LayoutMarks.Set(this, ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => LayoutMarks.Set(this, ref _minWidth, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => LayoutMarks.Set(this, ref _preferredWidth, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => LayoutMarks.Set(this, ref _flexibleWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => LayoutMarks.Set(this, ref _minHeight, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => LayoutMarks.Set(this, ref _preferredHeight, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => LayoutMarks.Set(this, ref _flexibleHeight, value);
    }
}

/// <summary>Reads the sizes an object offers: a layout element's own values win over what its widgets offer.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// An axis is 0 for width and 1 for height, here and in the layout code below; with no offer
    /// the size is 0.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? Size.MinWidth : Size.MinHeight, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? Size.PreferredWidth : Size.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? Size.FlexibleWidth : Size.FlexibleHeight, 0f);

    // which size is read: a plain switch, since a delegate per read would be garbage in every layout step
    private enum Size { MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight }

    private static float Read(ILayoutElement e, Size size) => size switch
    {
        Size.MinWidth => e.MinWidth,
        Size.MinHeight => e.MinHeight,
        Size.PreferredWidth => e.PreferredWidth,
        Size.PreferredHeight => e.PreferredHeight,
        Size.FlexibleWidth => e.FlexibleWidth,
        _ => e.FlexibleHeight,
    };

    /// <summary>
    /// A disabled LayoutElement does not take its object out of the layout, whatever its flag says.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        foreach (Component c in rt.GameObject.ComponentList)
        {
            if (c is LayoutElement e && e.Enabled && e.IgnoreLayout)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Picks one offer among the object's enabled components: the highest priority wins, and the
    /// largest value among equals. With widgets offering 120 and 90 the result is 120; a
    /// LayoutElement set to 80 makes it 80, though smaller; one left at -1 is skipped and 120
    /// stands.
    /// </summary>
    private static float Get(RectTransform rt, Size size, float fallback)
    {
        if (rt == null)
        {
            return fallback;
        }
        float best = -1f;
        int bestPriority = int.MinValue;
        foreach (Component c in rt.GameObject.ComponentList)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            float v = Read(e, size);
            // Zero is a real offer and only negatives are skipped, so a LayoutElement can force a
            // size of 0.
            if (v < 0)
            {
                continue;
            }
            int priority = c is LayoutElement ? 1 : 0;
            if (priority > bestPriority || priority == bestPriority && v > best)
            {
                best = v;
                bestPriority = priority;
            }
        }
        // Still -1 when no component had an opinion.
        return best < 0 ? fallback : best;
    }
}

/// <summary>Base of the layout groups: padding and the alignment of the children's block.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => _padding;
        set => LayoutMarks.Set(this, ref _padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => LayoutMarks.Set(this, ref _childAlignment, value);
    }

    public override void Awake() => GameObject.EnsureRectTransform();

    public override void OnEnable() => UISystem.Register(this);

    public override void OnDisable() => UISystem.Unregister(this);

    public override void OnDestroy() => UISystem.Unregister(this);

    public abstract void SetLayout();

    /// <summary>
    /// Reused to spare an allocation per layout step. A second Children call on the same group
    /// refills the list a caller may still be walking; nested groups have their own.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    /// <summary>The active children that take part in layout, in order; one list per group, filled anew by each call.</summary>
    protected List<RectTransform> Children()
    {
        List<RectTransform> list = _children;
        list.Clear();
        List<Transform> all = Transform.ChildList;
        for (int i = 0; i < all.Count; i++)
        {
            Transform t = all[i];
            if (t is RectTransform rt && t.GameObject.ActiveInHierarchy && !t.IsDestroyed && !LayoutUtility.Ignored(rt))
            {
                list.Add(rt);
            }
        }
        return list;
    }

    /// <summary>0, 0.5 or 1 along an axis from the alignment (for y: 0 top, 1 bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child with its top left at <paramref name="pos"/> from the parent's top left, sized along one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // With both anchors on the parent's top left corner, SizeDelta is the size itself and
        // AnchoredPosition counts from that corner. Only the given axis is changed below, so a
        // full placement takes one call per axis.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        Vector2 sd = child.SizeDelta;
        Vector2 ap = child.AnchoredPosition;
        if (axis == 0)
        {
            sd.X = size;
            // AnchoredPosition locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
            // give 60.
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            sd.Y = size;
            // Positions run downwards while y points up, hence the minus signs, and the pivot is
            // measured from the bottom: pos 10, size 40 and pivot 0.5 give -30.
            ap.Y = -pos - size * (1f - child.Pivot.Y);
        }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    protected static float CurrentSize(RectTransform rt, int axis) => axis == 0 ? rt.Size.X : rt.Size.Y;

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
    /// <summary>
    /// The minimum a group offers is its padding alone; the children do not add to it.
    /// </summary>
    public virtual float MinWidth => Padding.Horizontal;
    public virtual float MinHeight => Padding.Vertical;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
}

/// <summary>Lines its children up along one axis with spacing; optionally sizes them and spreads them over the space.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// By default children keep their own sizes and the surplus space is shared out around them,
    /// since expanding is on and controlling is off.
    /// </summary>
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth;
    private bool _childControlHeight;

    public float Spacing
    {
        get => _spacing;
        set => LayoutMarks.Set(this, ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => LayoutMarks.Set(this, ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => LayoutMarks.Set(this, ref _childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => LayoutMarks.Set(this, ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => LayoutMarks.Set(this, ref _childControlHeight, value);
    }

    /// <summary>
    /// Holds the main axis sizes measured in the first pass of SetLayout, so the second pass places
    /// with the same numbers without asking again.
    /// </summary>
    private readonly List<float> _sizes = new();

    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// A controlled child gets the size it prefers, which may descend into a nested group;
    /// otherwise its present rectangle counts.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) => Control(axis) ? LayoutUtility.GetPreferredSize(c, axis) : CurrentSize(c, axis);

    /// <summary>
    /// Along the main axis sizes and gaps add up, across it the largest child decides. A vertical
    /// group with heights 20, 30 and 40, spacing 5 and padding 6 at top and bottom prefers 12 + 90
    /// + 10 = 112.
    /// </summary>
    private float Total(int axis)
    {
        List<RectTransform> children = Children();
        float total = PaddingOn(axis);
        if (axis == MainAxis)
        {
            foreach (RectTransform c in children)
            {
                total += ChildSize(c, axis);
            }
            // The lower bound keeps an empty group from subtracting one spacing; it then prefers
            // just its padding.
            total += Spacing * Math.Max(0, children.Count - 1);
        }
        else
        {
            float max = 0;
            foreach (RectTransform c in children)
            {
                max = MathF.Max(max, ChildSize(c, axis));
            }
            total += max;
        }
        return total;
    }

    public override float PreferredWidth => Total(0);
    public override float PreferredHeight => Total(1);

    /// <summary>
    /// Measures the children along the main axis, spreads or aligns what is left over, then places
    /// them; across that axis each child is placed by itself.
    /// </summary>
    public override void SetLayout()
    {
        List<RectTransform> children = Children();
        if (children.Count == 0)
        {
            return;
        }
        RectTransform self = RectTransform;
        Vector2 own = self.Size;
        // Width is done before height because a preferred height may depend on the width just set,
        // as that of a nested GridLayoutGroup does.
        for (int axis = 0; axis < 2; axis++)
        {
            float start = axis == 0 ? Padding.Left : Padding.Top;
            float available = (axis == 0 ? own.X : own.Y) - PaddingOn(axis);
            float align = AlignmentOnAxis(axis);
            if (axis == MainAxis)
            {
                List<float> sizes = _sizes;
                sizes.Clear();
                float used = Spacing * (children.Count - 1);
                for (int i = 0; i < children.Count; i++)
                {
                    float size = ChildSize(children[i], axis);
                    sizes.Add(size);
                    used += size;
                }
                // With 320 available, children of 100 and 60 and spacing 10, used is 170 and
                // surplus 150. Expanding adds 75 to each slot, giving 175 and 135, so the second
                // starts at 185 and ends at 320. Without expanding, centred children start 75
                // further in.
                float surplus = available - used;
                float extraEach = 0;
                float pos = start;
                // Without a surplus neither branch applies: children are not shrunk, they start at
                // the padding and run past the far edge.
                if (surplus > 0 && Expand(axis))
                {
                    extraEach = surplus / children.Count;
                }
                else if (surplus > 0)
                {
                    pos += surplus * align;
                }
                for (int i = 0; i < children.Count; i++)
                {
                    float size = sizes[i];
                    float slot = size + extraEach;
                    if (Control(axis))
                    {
                        // A controlled child is stretched over its whole slot, so alignment has
                        // nothing left to move.
                        SetChildAlongAxis(children[i], axis, pos, slot);
                    }
                    else
                    {
                        // a child whose size is its own sits in its share of the space by the alignment
                        SetChildAlongAxis(children[i], axis, pos + (slot - size) * align, size);
                    }
                    pos += slot + Spacing;
                }
            }
            else
            {
                foreach (RectTransform c in children)
                {
                    // Controlled and expanded children fill the space; controlled ones alone take
                    // their preferred size, cut to the space (260 in 200 becomes 200); others keep
                    // their size. The bound of 0 stops padding larger than the group from giving a
                    // negative size.
                    float size = Control(axis) ? (Expand(axis) ? MathF.Max(available, 0) : MathF.Min(LayoutUtility.GetPreferredSize(c, axis), MathF.Max(available, 0))) : CurrentSize(c, axis);
                    // A child larger than the space makes the difference negative: 260 in 200,
                    // centred, starts 30 before the padding edge.
                    SetChildAlongAxis(c, axis, start + (available - size) * align, size);
                }
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Lays children out in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraintMode;
    /// <summary>
    /// Read only in the two fixed modes, where Grid treats values below 1 as 1.
    /// </summary>
    private int _constraintCount = 2;

    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 CellSize
    {
        get => _cellSize;
        set => LayoutMarks.Set(this, ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => LayoutMarks.Set(this, ref _spacing, value);
    }

    public Corner StartCorner
    {
        get => _startCorner;
        set => LayoutMarks.Set(this, ref _startCorner, value);
    }

    public Axis StartAxis
    {
        get => _startAxis;
        set => LayoutMarks.Set(this, ref _startAxis, value);
    }

    public Constraint ConstraintMode
    {
        get => _constraintMode;
        set => LayoutMarks.Set(this, ref _constraintMode, value);
    }

    public int ConstraintCount
    {
        get => _constraintCount;
        set => LayoutMarks.Set(this, ref _constraintCount, value);
    }

    /// <summary>
    /// Chooses the number of columns and rows for n children. An infinite width or height means
    /// that this size is the one being asked for and cannot limit the cells.
    /// </summary>
    private (int columns, int rows) Grid(int n, float width, float height)
    {
        if (n == 0)
        {
            return (0, 0);
        }
        int count = Math.Max(1, ConstraintCount);
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                // The division rounds up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows. Fewer
                // children than columns narrow the grid to n.
                return (Math.Min(count, n), (n + count - 1) / count);
            case Constraint.FixedRowCount:
            {
                int columns = (n + count - 1) / count;
                return (columns, Math.Min(count, n));
            }
        }
        if (StartAxis == Axis.Horizontal)
        {
            // One spacing is added because k cells have only k - 1 gaps: width 320 without
            // padding, cell 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps a
            // rounding error from losing an exactly fitting column. Without a finite width the
            // grid is made about square, 7 children giving 3 columns.
            int columns = float.IsFinite(width) ? Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))) : (int)MathF.Ceiling(MathF.Sqrt(n));
            // Columns beyond the number of children would widen the block and shift its alignment.
            columns = Math.Min(columns, n);
            return (columns, (n + columns - 1) / columns);
        }
        // The same reckoning turned round for filling column by column: the height fixes the rows
        // and the columns follow.
        int rows = float.IsFinite(height) ? Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y))) : (int)MathF.Ceiling(MathF.Sqrt(n));
        rows = Math.Min(rows, n);
        return ((n + rows - 1) / rows, rows);
    }

    public override float PreferredWidth
    {
        get
        {
            // The width is unknown here, so the present height is passed instead; it matters only
            // when flexible cells fill column by column.
            var (c, _) = Grid(Children().Count, float.PositiveInfinity, RectTransform.Size.Y);
            return Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            // Depends on the present width, so the width has to be settled first. With 7 children
            // in 3 columns, cell height 100 and spacing 10, the result is 320 plus padding.
            var (_, r) = Grid(Children().Count, RectTransform.Size.X, float.PositiveInfinity);
            return Padding.Vertical + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y;
        }
    }

    public override void SetLayout()
    {
        List<RectTransform> children = Children();
        Vector2 own = RectTransform.Size;
        var (columns, rows) = Grid(children.Count, own.X, own.Y);
        // Grid returns zero columns only for zero children; leaving here also avoids dividing by
        // zero below.
        if (columns == 0)
        {
            return;
        }
        float blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The block of cells is aligned as a whole, not each row, so an incomplete last row stays
        // in line with the columns above. A block wider than the space gives a negative remainder
        // and sticks out according to the alignment.
        float x0 = Padding.Left + (own.X - Padding.Horizontal - blockW) * AlignmentOnAxis(0);
        float y0 = Padding.Top + (own.Y - Padding.Vertical - blockH) * AlignmentOnAxis(1);
        bool fromRight = StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < children.Count; i++)
        {
            int col, row;
            // Child 5 lands in column 2, row 1 when rows of 3 are filled, and in row 2, column 1
            // when columns of 3 are filled.
            if (StartAxis == Axis.Horizontal)
            {
                col = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            // The start corner only mirrors the indices: with 3 columns, column 0 becomes 2.
            // Positions are still counted from the top left.
            if (fromRight)
            {
                col = columns - 1 - col;
            }
            if (fromBottom)
            {
                row = rows - 1 - row;
            }
            // Children are forced to the cell size; what they offer themselves is not read.
            SetChildAlongAxis(children[i], 0, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(children[i], 1, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content offers (minimum or preferred), per axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => LayoutMarks.Set(this, ref _horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => LayoutMarks.Set(this, ref _verticalFit, value);
    }

    public override void Awake() => GameObject.EnsureRectTransform();

    public override void OnEnable() => UISystem.Register(this);

    public override void OnDisable() => UISystem.Unregister(this);

    public override void OnDestroy() => UISystem.Unregister(this);

    public void SetLayout()
    {
        RectTransform rt = RectTransform;
        // Width goes first because the vertical fit may read it, as the preferred height of a
        // GridLayoutGroup on this object does.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        // The size comes from the components on this same object, such as a group that adds up its
        // children, and a LayoutElement there overrides them.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

// a setting a layout reads: a change lays the object out again with the next layout step
internal static class LayoutMarks
{
    /// <summary>
    /// Assigning an equal value does nothing, so setting the same padding in each frame causes no
    /// layout work. The field is written before UISystem is told, so a layout started from there
    /// would read the new value.
    /// </summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            UISystem.LayoutChanged(owner.Transform);
        }
    }
}

/// <summary>Runs layouts now instead of before the next frame.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null)
        {
            return;
        }
        // the same order as the frame's layout step: parents first, a fitter before a group on the same object
        var controllers = new List<ILayoutController>();
        // The whole list is gathered before any layout runs, so a SetLayout call cannot disturb
        // the walk over the tree.
        Collect(root, controllers);
        foreach (ILayoutController c in controllers)
        {
            c.SetLayout();
        }
    }

    /// <summary>
    /// Walks the tree depth first and adds an object's controllers before those of its children,
    /// which gives the parents-first order. Only fitters and groups are looked for, so another kind
    /// of ILayoutController needs its own step here.
    /// </summary>
    private static void Collect(Transform t, List<ILayoutController> into)
    {
        // An inactive object ends the walk for its whole subtree, as nothing below it can be
        // active in the hierarchy.
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }
        // Fitters are added before groups because a group spreads its children over the size that
        // the fitter sets.
        foreach (ContentSizeFitter f in t.GameObject.GetComponents<ContentSizeFitter>())
        {
            if (f.Enabled)
            {
                into.Add(f);
            }
        }
        foreach (LayoutGroup g in t.GameObject.GetComponents<LayoutGroup>())
        {
            if (g.Enabled)
            {
                into.Add(g);
            }
        }
        foreach (Transform child in t.Children)
        {
            Collect(child, into);
        }
    }
}
