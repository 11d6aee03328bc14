using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>Something drawn by the world pass: every active, enabled component that implements it, in hierarchy order.</summary>
public interface IRenderable
{
    void Render(IGraphics graphics);
}

/// <summary>One step of drawing a frame; the loop runs its passes by <see cref="Order"/>, lowest first.</summary>
public interface IRenderPass
{
    /// <summary>Where the pass stands among the others (see <see cref="RenderPassOrder"/>); read when the pass is added.</summary>
    int Order { get; }

    void Render(EngineLoop loop, IGraphics graphics);
}

/// <summary>The orders of the built-in passes, spaced so that other passes fit between them.</summary>
public static class RenderPassOrder
{
    /// <summary>The 3D view, under everything flat.</summary>
    public const int World3D = 500;

    /// <summary>The scene's renderables, through the cameras.</summary>
    public const int World = 1000;

    /// <summary>The canvases.</summary>
    public const int UI = 2000;

    /// <summary>What lies over everything (the immediate-mode GUI).</summary>
    public const int Overlay = 3000;
}

/// <summary>A component whose object and everything below it a pass of its own draws (a canvas): the world pass leaves that tree out while it is enabled.</summary>
public interface IDrawnByOwnPass
{
}

/// <summary>
/// A tree drawn by a pass of its own that may stand in the world (a world-space canvas). While it does, the world pass
/// draws it as one item at its sorting order, through the one camera it names, among the flat renderers; the
/// renderers below it that are no part of its own drawing are drawn by the world pass in their own places.
/// </summary>
public interface IWorldTree : IDrawnByOwnPass
{
    /// <summary>True while the tree stands in the world.</summary>
    bool StandsInWorld { get; }

    /// <summary>True when the world pass draws this tree as an item of its own (else it draws with the tree above it).</summary>
    bool DrawsOnItsOwn { get; }

    int SortingOrder { get; }

    /// <summary>The camera it is drawn and hit through, or null when none serves.</summary>
    Camera DrawCamera { get; }

    /// <summary>Draws the tree through the camera.</summary>
    void RenderThrough(Camera camera, IGraphics graphics);
}

/// <summary>
/// Draws the flat renderers of the scene (sprites, skeletons, emitters, and the trees that stand in the world) through
/// every enabled camera by depth, or once through the default view when there is none. Each camera draws the objects
/// whose layer its culling mask holds, sorted by sorting order: a sorting group draws its subtree at its own order,
/// sorted inside by their orders; equal orders keep hierarchy order. Sprite masks limit the renderers they cover.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly List<Item> _items = new();
    private readonly List<Group> _groups = new();
    private readonly List<(SpriteMask mask, Group group)> _masks = new();
    private readonly List<Camera> _cameras = new();
    private readonly Comparison<Item> _compare = Compare;
    private int _groupsUsed;

    public int Order => RenderPassOrder.World;

    /// <summary>What the last frame drew, camera by camera (for tests and statistics).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>One subtree drawn at one order: the group, its place in the walk and the group around it.</summary>
    private sealed class Group
    {
        public Group Parent;
        public int Order;
        public int Index;
        public int Depth;
    }

    /// <summary>A renderer or a world tree, with its order, its place in the walk and its innermost group.</summary>
    private readonly struct Item
    {
        public readonly IRenderable Renderable;
        public readonly IWorldTree Tree;
        public readonly Component Component;
        public readonly Group Group;
        public readonly int Order;
        public readonly int Index;

        public Item(IRenderable renderable, IWorldTree tree, Component component, Group group, int order, int index)
        {
            Renderable = renderable;
            Tree = tree;
            Component = component;
            Group = group;
            Order = order;
            Index = index;
        }
    }

    private readonly struct State
    {
        public readonly Group Group;
        public readonly bool InWorldTree;

        public State(Group group, bool inWorldTree)
        {
            Group = group;
            InWorldTree = inWorldTree;
        }
    }

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        LastDrawCount = 0;
        _groupsUsed = 0;
        var walker = new Walker(this);
        SceneWalk.Roots(loop.Scenes, new State(null, false), ref walker);
        if (_items.Count == 0)
        {
            _masks.Clear();
            return;
        }
        _items.Sort(_compare);
        ByDepth(loop.Cameras, _cameras);
        IScreenView outer = loop.CurrentView;
        try
        {
            if (_cameras.Count == 0)
            {
                Draw(loop, graphics, null);
            }
            for (int i = 0; i < _cameras.Count; i++)
            {
                Draw(loop, graphics, _cameras[i]);
            }
        }
        finally
        {
            loop.CurrentView = outer;
            _items.Clear();
            _masks.Clear();
            _cameras.Clear();
        }
    }

    private void Draw(EngineLoop loop, IGraphics graphics, Camera camera)
    {
        IScreenView view = camera ?? Camera.DefaultView;
        loop.CurrentView = view;
        RectF? clip = null;
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            try
            {
                if (item.Tree != null)
                {
                    if (camera != null && ReferenceEquals(item.Tree.DrawCamera, camera))
                    {
                        SetClip(graphics, ref clip, null);
                        item.Tree.RenderThrough(camera, graphics);
                        loop.CurrentView = view;
                        LastDrawCount++;
                    }
                    continue;
                }
                if (camera != null && !camera.DrawsLayer(item.Component.GameObject.Layer))
                {
                    continue;
                }
                SetClip(graphics, ref clip, MaskClip(item, graphics, view));
                item.Renderable.Render(graphics);
                LastDrawCount++;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        SetClip(graphics, ref clip, null);
    }

    private static void SetClip(IGraphics graphics, ref RectF? current, RectF? wanted)
    {
        if (current != wanted)
        {
            graphics.SetScissor(wanted);
            current = wanted;
        }
    }

    // the masks of the renderer's own group that cover its order; one mask gives its rectangle, several their bounds
    private RectF? MaskClip(in Item item, IGraphics graphics, IScreenView view)
    {
        if (_masks.Count == 0 || item.Component is not IMaskable { MaskInteraction: SpriteMaskInteraction.VisibleInsideMask })
        {
            return null;
        }
        RectF? clip = null;
        bool any = false;
        foreach (var (mask, group) in _masks)
        {
            if (!ReferenceEquals(group, item.Group) || !mask.Covers(item.Order))
            {
                continue;
            }
            any = true;
            if (mask.ScreenBounds(graphics, view) is RectF r)
            {
                clip = clip is RectF c ? Union(c, r) : r;
            }
        }
        // covered by masks that show nowhere: nothing of it shows
        return any ? clip ?? new RectF(0, 0, 0, 0) : null;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>Orders two items: through their groups from the outermost, each level by order, then walk place.</summary>
    private static int Compare(Item a, Item b)
    {
        int da = a.Group?.Depth ?? 0, db = b.Group?.Depth ?? 0;
        for (int level = 0; ; level++)
        {
            Group ga = level < da ? At(a.Group, da, level) : null;
            Group gb = level < db ? At(b.Group, db, level) : null;
            if (ga != null && ReferenceEquals(ga, gb))
            {
                continue;
            }
            int oa = ga?.Order ?? a.Order, ob = gb?.Order ?? b.Order;
            if (oa != ob)
            {
                return oa.CompareTo(ob);
            }
            int ia = ga?.Index ?? a.Index, ib = gb?.Index ?? b.Index;
            return ia.CompareTo(ib);
        }
    }

    // the group at a level (0 the outermost) of a chain whose innermost group is at depth - 1
    private static Group At(Group inner, int depth, int level)
    {
        Group g = inner;
        for (int k = depth - 1; k > level; k--)
        {
            g = g.Parent;
        }
        return g;
    }

    private Group NewGroup(Group parent, int order, int index)
    {
        if (_groupsUsed == _groups.Count)
        {
            _groups.Add(new Group());
        }
        Group g = _groups[_groupsUsed++];
        g.Parent = parent;
        g.Order = order;
        g.Index = index;
        g.Depth = (parent?.Depth ?? 0) + 1;
        return g;
    }

    private struct Walker : ISceneVisitor<State>
    {
        private readonly WorldRenderPass _pass;
        private int _index;

        public Walker(WorldRenderPass pass)
        {
            _pass = pass;
            _index = 0;
        }

        public bool Enter(SceneObject o, in State parent, out State state)
        {
            state = parent;
            List<Component> components = o.ComponentList;
            Group group = parent.Group;
            bool inWorldTree = parent.InWorldTree;
            // trees of their own first: a screen canvas leaves out everything here, a world one is an item
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.Enabled || c.IsDestroyed || c is not IDrawnByOwnPass own)
                {
                    continue;
                }
                if (own is not IWorldTree { StandsInWorld: true } tree)
                {
                    return false;
                }
                if (tree.DrawsOnItsOwn)
                {
                    _pass._items.Add(new Item(null, tree, c, group, tree.SortingOrder, _index++));
                }
                inWorldTree = true;
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is SortingGroup sg && sg.Enabled && !sg.IsDestroyed)
                {
                    group = _pass.NewGroup(group, sg.SortingOrder, _index++);
                    break;
                }
            }
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.Enabled || c.IsDestroyed)
                {
                    continue;
                }
                if (c is SpriteMask mask)
                {
                    _pass._masks.Add((mask, group));
                }
                // a world tree draws its own UI skeletons; everything else below it is the world's
                if (c is IRenderable r && !(inWorldTree && c is SkeletonGraphic))
                {
                    int order = c is ISortingOrder so ? so.SortingOrder : 0;
                    _pass._items.Add(new Item(r, null, c, group, order, _index++));
                }
            }
            state = new State(group, inWorldTree);
            return true;
        }
    }

    // a stable insertion sort: few cameras, no allocation, equal depths in the order they were enabled
    private static void ByDepth(IReadOnlyList<Camera> cameras, List<Camera> into)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth)
            {
                at--;
            }
            into.Insert(at, c);
        }
    }
}
