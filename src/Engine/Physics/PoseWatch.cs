using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Remembers the local placements of a transform and its ancestors, so that the world notices a moved object
/// (or a moved parent) by cheap comparisons instead of recomputing world matrices every step.
/// </summary>
internal sealed class PoseWatch
{
    private Transform[] _chain = Array.Empty<Transform>();
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Quaternion[] _rot = Array.Empty<Quaternion>();
    private Vector3[] _scale = Array.Empty<Vector3>();

    /// <summary>The parent's world-to-local matrix and world rotation at capture, for writing a world pose back.</summary>
    public Matrix4x4 ParentWorldToLocal = Matrix4x4.Identity;

    public Quaternion ParentRotationInverse = Quaternion.Identity;

    public Vector3 LossyScale = Vector3.One;

    public bool Changed(Transform t) => ChangedFrom(t, 0);

    /// <summary>Whether anything above the transform moved or the parent itself changed.</summary>
    public bool ParentsChanged(Transform t) => _chain.Length == 0 || !ReferenceEquals(_chain[0], t) || ChangedFrom(t.Parent, 1);

    private bool ChangedFrom(Transform start, int i)
    {
        for (var x = start; x != null; x = x.Parent, i++)
        {
            if (i >= _chain.Length || !ReferenceEquals(_chain[i], x) || x.LocalPosition != _pos[i] || x.LocalRotation != _rot[i] || x.LocalScale != _scale[i])
            {
                return true;
            }
        }
        return i != _chain.Length;
    }

    public void Capture(Transform t)
    {
        int n = 0;
        for (var x = t; x != null; x = x.Parent)
        {
            n++;
        }
        if (_chain.Length != n)
        {
            _chain = new Transform[n];
            _pos = new Vector3[n];
            _rot = new Quaternion[n];
            _scale = new Vector3[n];
        }
        int i = 0;
        for (var x = t; x != null; x = x.Parent, i++)
        {
            _chain[i] = x;
            _pos[i] = x.LocalPosition;
            _rot[i] = x.LocalRotation;
            _scale[i] = x.LocalScale;
        }
        var parent = t.Parent;
        ParentWorldToLocal = parent == null ? Matrix4x4.Identity : parent.WorldToLocal;
        ParentRotationInverse = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.Rotation);
        LossyScale = t.LossyScale;
    }

    /// <summary>Puts a world pose on the watched transform through the captured parent placement.</summary>
    public void Write(Transform t, Vector3 position, Quaternion rotation)
    {
        t.LocalPosition = t.Parent == null ? position : Vector3.Transform(position, ParentWorldToLocal);
        t.LocalRotation = t.Parent == null ? rotation : rotation * ParentRotationInverse;
        if (_chain.Length > 0 && ReferenceEquals(_chain[0], t))
        {
            _pos[0] = t.LocalPosition;
            _rot[0] = t.LocalRotation;
        }
    }
}
