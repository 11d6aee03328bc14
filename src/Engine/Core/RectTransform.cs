using System.Numerics;

namespace Norva.Engine;

/// <summary>A rectangle in its parent's rectangle, in canvas units with y upwards: anchors, pivot, size and anchored position.</summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;
    private Vector2 _rootSize = new(1280f, 720f);

    // the layout as of the last refresh of the world values
    private RectF2 _rect;
    private Vector3 _pivotPosition;

    /// <summary>Size of a root rect transform (a canvas sets it to its reference size).</summary>
    public Vector2 RootSize
    {
        get => _rootSize;
        set => Set(ref _rootSize, value);
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            SetZ(value.Z);
            Set(ref _anchoredPosition, new Vector2(value.X, value.Y));
        }
    }

    /// <summary>The parent's rectangle in the parent's local space (origin at the parent's pivot).</summary>
    private RectF2 ParentRect => Parent is RectTransform p ? p.Rect : RootRect;

    private RectF2 RootRect => new(-_rootSize.X / 2, -_rootSize.Y / 2, _rootSize.X, _rootSize.Y);

    private Vector2 AnchorReference(RectF2 pr)
    {
        var amin = new Vector2(pr.X + pr.Width * _anchorMin.X, pr.Y + pr.Height * _anchorMin.Y);
        var amax = new Vector2(pr.X + pr.Width * _anchorMax.X, pr.Y + pr.Height * _anchorMax.Y);
        return amin + (amax - amin) * _pivot;
    }

    /// <summary>Local position of the pivot in the parent's space, derived from anchors and anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            Refresh();
            return _pivotPosition;
        }
        set
        {
            SetZ(value.Z);
            if (Parent is not Norva.Engine.RectTransform)
            {
                Set(ref _anchoredPosition, new Vector2(value.X, value.Y));
                return;
            }
            Set(ref _anchoredPosition, new Vector2(value.X, value.Y) - AnchorReference(ParentRect));
        }
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return new Vector2(_rect.Width, _rect.Height);
        }
    }

    /// <summary>The rectangle in local space, origin at the pivot, y upwards.</summary>
    public RectF2 Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    private protected override Vector3 RefreshLocal()
    {
        bool inRect = Parent is RectTransform;
        RectF2 pr = inRect ? ((RectTransform)Parent)._rect : RootRect;
        var s = new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        _rect = new RectF2(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        _pivotPosition = inRect ? new Vector3(AnchorReference(pr) + _anchoredPosition, _z) : new Vector3(_anchoredPosition, _z);
        return _pivotPosition;
    }

    /// <summary>Sets the size along one axis keeping the anchors (0 horizontal, 1 vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRect;
        Vector2 sd = _sizeDelta;
        if (axis == 0)
        {
            sd.X = size - pr.Width * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            sd.Y = size - pr.Height * (_anchorMax.Y - _anchorMin.Y);
        }
        Set(ref _sizeDelta, sd);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m),
        };
    }

    /// <summary>Writes the layout of a fresh rectangle without marking layouts, which the caller does once for the whole tree.</summary>
    internal void SetRectRaw(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector3 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        _z = anchoredPosition.Z;
        Invalidate();
    }

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        _anchoredPosition = o._anchoredPosition;
        _z = o._z;
        _rootSize = o._rootSize;
        Invalidate();
        UI.UISystem.LayoutChanged(this);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        bool changed = field != value;
        field = value;
        if (changed)
        {
            Invalidate();
            UI.UISystem.LayoutChanged(this);
        }
    }

    private void SetZ(float z)
    {
        bool changed = _z != z;
        _z = z;
        if (changed)
        {
            Invalidate();
        }
    }
}

/// <summary>A rectangle with y upwards (x, y is the lower left corner).</summary>
public readonly record struct RectF2(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
