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

    /// <summary>Size of a root rect transform (a canvas sets it to its reference size).</summary>
    public Vector2 RootSize { get; set; } = new(1280f, 720f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
        }
    }

    /// <summary>The parent's rectangle in the parent's local space (origin at the parent's pivot).</summary>
    private RectF2 ParentRect => Parent is RectTransform p ? p.Rect : new RectF2(-RootSize.X / 2, -RootSize.Y / 2, RootSize.X, RootSize.Y);

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var amin = new Vector2(pr.X + pr.Width * _anchorMin.X, pr.Y + pr.Height * _anchorMin.Y);
            var amax = new Vector2(pr.X + pr.Width * _anchorMax.X, pr.Y + pr.Height * _anchorMax.Y);
            return amin + (amax - amin) * _pivot;
        }
    }

    /// <summary>Local position of the pivot in the parent's space, derived from anchors and anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (Parent is not Norva.Engine.RectTransform)
            {
                return new Vector3(_anchoredPosition, _z);
            }
            var r = AnchorReference + _anchoredPosition;
            return new Vector3(r, _z);
        }
        set
        {
            _z = value.Z;
            if (Parent is not Norva.Engine.RectTransform)
            {
                _anchoredPosition = new Vector2(value.X, value.Y);
                return;
            }
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
        }
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space, origin at the pivot, y upwards.</summary>
    public RectF2 Rect
    {
        get
        {
            var s = Size;
            return new RectF2(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors (0 horizontal, 1 vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRect;
        if (axis == 0)
        {
            _sizeDelta.X = size - pr.Width * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            _sizeDelta.Y = size - pr.Height * (_anchorMax.Y - _anchorMin.Y);
        }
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

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        _anchoredPosition = o._anchoredPosition;
        _z = o._z;
        RootSize = o.RootSize;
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
