using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The distinct transforms above the static colliders, parents first, with their local placements as last seen.
/// One pass per step finds which of them moved (or whose ancestors moved), so colliders that share a parent
/// cost one comparison for it instead of one each.
/// </summary>
internal sealed class TransformTree
{
    private struct Node
    {
        public Transform T;
        public Transform Parent;
        public int ParentIndex;
        public Vector3 Pos;
        public Quaternion Rot;
        public Vector3 Scale;
        public bool Fresh;
        public bool Changed;
    }

    private Node[] _nodes = Array.Empty<Node>();
    private Dictionary<Transform, int> _index = new(ReferenceEqualityComparer.Instance);

    /// <summary>Rebuilds the tree for these transforms, keeping what was seen of transforms it already had.</summary>
    public void Rebuild(IEnumerable<Transform> leaves)
    {
        var old = _nodes;
        var oldIndex = _index;
        var nodes = new List<Node>();
        var index = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        var chain = new List<Transform>();
        foreach (var leaf in leaves)
        {
            chain.Clear();
            for (var t = leaf; t != null && !index.ContainsKey(t); t = t.Parent)
            {
                chain.Add(t);
            }
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var t = chain[i];
                var node = new Node { T = t, Parent = t.Parent, ParentIndex = t.Parent == null ? -1 : index[t.Parent], Fresh = true };
                if (oldIndex.TryGetValue(t, out int o))
                {
                    var was = old[o];
                    node.Pos = was.Pos;
                    node.Rot = was.Rot;
                    node.Scale = was.Scale;
                    node.Fresh = was.Fresh || !ReferenceEquals(was.Parent, t.Parent);
                }
                index[t] = nodes.Count;
                nodes.Add(node);
            }
        }
        _nodes = nodes.ToArray();
        _index = index;
    }

    public int IndexOf(Transform t) => _index.TryGetValue(t, out int i) ? i : -1;

    /// <summary>Whether the last pass found any node moved.</summary>
    public bool AnyChanged { get; private set; }

    /// <summary>Marks every node that moved since the last pass, or whose ancestor did; false when a parent link changed (rebuild needed).</summary>
    public bool Refresh()
    {
        bool linksHold = true;
        bool any = false;
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref var n = ref _nodes[i];
            var t = n.T;
            if (!ReferenceEquals(t.Parent, n.Parent))
            {
                linksHold = false;
            }
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            bool moved = n.Fresh || p != n.Pos || r != n.Rot || s != n.Scale || !ReferenceEquals(t.Parent, n.Parent);
            n.Changed = moved || (n.ParentIndex >= 0 && _nodes[n.ParentIndex].Changed);
            if (moved)
            {
                any = true;
                n.Pos = p;
                n.Rot = r;
                n.Scale = s;
                n.Fresh = false;
            }
        }
        AnyChanged = any;
        return linksHold;
    }

    public bool Changed(int index) => index < 0 || _nodes[index].Changed;
}
