using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>
/// Draws the graphic's mesh once more behind it, moved by <see cref="EffectDistance"/> and in
/// <see cref="EffectColor"/> (its alpha times each vertex's own), so light text stays readable on a busy picture.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor;
    private Vector2 _effectDistance = new(1f, -1f);

    // the offsets as last asked for, and the distance they were for
    private Vector2[] _offsets;
    private Vector2 _offsetsFor;

    [ThreadStatic]
    private static List<UIVertex> s_own;

    [ThreadStatic]
    private static List<int> s_ownIndices;

    public Shadow()
        : this(new Color(0f, 0f, 0f, 0.5f))
    {
    }

    protected Shadow(Color effectColor) => _effectColor = effectColor;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>How far the copy is moved, in the graphic's local units (y upwards).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Where the copies go, in the order they are drawn; all of them come before the graphic itself.</summary>
    protected virtual IEnumerable<Vector2> Offsets()
    {
        yield return _effectDistance;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0)
        {
            return;
        }
        List<UIVertex> vertices = vh.Vertices;
        List<int> indices = vh.Indices;
        // meshes are built on the thread that draws: one scratch copy of the original serves every effect there
        List<UIVertex> own = s_own ??= new List<UIVertex>();
        List<int> ownIndices = s_ownIndices ??= new List<int>();
        own.Clear();
        own.AddRange(vertices);
        ownIndices.Clear();
        ownIndices.AddRange(indices);
        vertices.Clear();
        indices.Clear();
        if (_offsets == null || _offsetsFor != _effectDistance)
        {
            _offsets = Offsets().ToArray();
            _offsetsFor = _effectDistance;
        }
        // copies are whole meshes in the original's order, so that a quad of copy k is quad k * n + j of the result:
        // graphics that keep one texture per quad (text) find a copy's texture at the same place in their list
        int copies = 0;
        foreach (Vector2 offset in _offsets)
        {
            foreach (UIVertex v in own)
            {
                var moved = v;
                moved.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
                moved.Color = _effectColor.WithAlpha(_effectColor.A * v.Color.A);
                vertices.Add(moved);
            }
            copies++;
        }
        vertices.AddRange(own);
        for (int k = 0; k <= copies; k++)
        {
            int shift = k * own.Count;
            foreach (int i in ownIndices)
            {
                indices.Add(i + shift);
            }
        }
    }
}

/// <summary>
/// A rim round the graphic: its mesh drawn eight times behind it, moved by <see cref="Shadow.EffectDistance"/> to the
/// four sides and the four corners.
/// </summary>
public class Outline : Shadow
{
    public Outline()
        : base(new Color(0f, 0f, 0f, 1f))
    {
    }

    protected override IEnumerable<Vector2> Offsets()
    {
        float x = MathF.Abs(EffectDistance.X), y = MathF.Abs(EffectDistance.Y);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx != 0 || dy != 0)
                {
                    yield return new Vector2(dx * x, dy * y);
                }
            }
        }
    }
}
