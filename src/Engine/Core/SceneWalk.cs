namespace Norva.Engine;

/// <summary>What the scene walk calls at each active object; the state flows from a parent to its children.</summary>
public interface ISceneVisitor<TState>
{
    /// <summary>Visits an object with its parent's state (the start state at the top); false leaves out everything below it.</summary>
    bool Enter(SceneObject o, in TState parent, out TState state);
}

/// <summary>
/// The one walk over the scene that the render passes share: active, live objects depth first in child order, the
/// roots of the active scene before the kept ones. Visitors are passed by reference, so a struct visitor walks
/// without allocating.
/// </summary>
public static class SceneWalk
{
    /// <summary>Walks every loaded root.</summary>
    public static void Roots<TState, TVisitor>(SceneManager scenes, in TState start, ref TVisitor visitor)
        where TVisitor : ISceneVisitor<TState>
    {
        RootsOf(scenes.ActiveScene.Roots, start, ref visitor);
        RootsOf(scenes.KeptScene.Roots, start, ref visitor);
    }

    /// <summary>Walks an object and what lies below it; nothing when the object is inactive or destroyed.</summary>
    public static void Tree<TState, TVisitor>(SceneObject o, in TState parent, ref TVisitor visitor)
        where TVisitor : ISceneVisitor<TState>
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || !visitor.Enter(o, parent, out TState state))
        {
            return;
        }
        List<Transform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Tree(children[i].GameObject, state, ref visitor);
        }
    }

    /// <summary>
    /// Adds the enabled components of type <typeparamref name="T"/> of every active object, in walk order;
    /// <paramref name="leaveOutOwnTrees"/> skips the trees that a pass of their own draws (<see cref="IDrawnByOwnPass"/>).
    /// </summary>
    public static void Collect<T>(SceneManager scenes, List<T> into, bool leaveOutOwnTrees = false)
        where T : class
    {
        var collector = new Collector<T>(into, leaveOutOwnTrees);
        Roots(scenes, false, ref collector);
    }

    private static void RootsOf<TState, TVisitor>(List<SceneObject> roots, in TState start, ref TVisitor visitor)
        where TVisitor : ISceneVisitor<TState>
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Tree(roots[i], start, ref visitor);
        }
    }

    private readonly struct Collector<T> : ISceneVisitor<bool>
        where T : class
    {
        private readonly List<T> _into;
        private readonly bool _leaveOutOwnTrees;

        public Collector(List<T> into, bool leaveOutOwnTrees)
        {
            _into = into;
            _leaveOutOwnTrees = leaveOutOwnTrees;
        }

        public bool Enter(SceneObject o, in bool parent, out bool state)
        {
            state = false;
            List<Component> components = o.ComponentList;
            int before = _into.Count;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.Enabled || c.IsDestroyed)
                {
                    continue;
                }
                if (_leaveOutOwnTrees && c is IDrawnByOwnPass)
                {
                    // nothing of this tree is ours, not even what this object carries
                    _into.RemoveRange(before, _into.Count - before);
                    return false;
                }
                if (c is T t)
                {
                    _into.Add(t);
                }
            }
            return true;
        }
    }
}
