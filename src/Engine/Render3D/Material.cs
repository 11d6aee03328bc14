using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>Which of the engine's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>The light and the ambient, tone values (brightness, contrast, saturation) and a rim light.</summary>
    Lit,

    /// <summary>The colour and texture alone (lines, markers, particles).</summary>
    Unlit,

    /// <summary>Shallow to deep water colours across the surface with a foam edge.</summary>
    Water,

    /// <summary>The sky dome a camera clearing to skybox draws first: texture times tint and exposure, turned about y.</summary>
    Skybox,
}

/// <summary>
/// How a mesh's surface looks: a shader and named properties (colours, floats, textures with offsets and scales).
/// "_BaseColor" is <see cref="Color"/> and "_BaseMap" <see cref="MainTexture"/>; the lit shader reads "_Brightness",
/// "_Contrast", "_Saturation", "_RimColor" and "_RimStrength", the water shader "_DepthGradientShallow",
/// "_DepthGradientDeep" and "_FoamColor", the sky "_Tint", "_Exposure" and "_Rotation"; other names are kept and read
/// back. A material is shared by every renderer holding it, so one write reaches them all.
/// </summary>
public sealed class Material : EngineObject
{
    public const string BaseColorName = "_BaseColor";
    public const string BaseMapName = "_BaseMap";

    /// <summary>The queue of opaque surfaces; transparent ones (2500 and above) are drawn later without writing depth.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private Dictionary<string, string> _unresolved;
    private Color _color = Color.White;
    private Texture _mainTexture;
    private float _shininess;
    private ShaderKind _kind;
    private int _renderQueue = -1;

    public Material()
    {
    }

    public Material(string name) => Name = name;

    /// <summary>A copy with the same properties (textures are shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Counts every change, so that holders of derived data (drawn pictures) can tell.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>The main texture ("_BaseMap"); null draws the colour alone.</summary>
    public Texture MainTexture
    {
        get => _mainTexture ?? (Texture)ResolvePending(BaseMapName);
        set
        {
            _mainTexture = value;
            _unresolved?.Remove(BaseMapName);
            Version++;
        }
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(BaseMapName);
        set => SetTextureOffset(BaseMapName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(BaseMapName);
        set => SetTextureScale(BaseMapName, value);
    }

    /// <summary>Sharpness of the light's highlight; 0 gives a matte surface.</summary>
    public float Shininess
    {
        get => _shininess;
        set
        {
            _shininess = value;
            Version++;
        }
    }

    public ShaderKind ShaderKind
    {
        get => _kind;
        set
        {
            _kind = value;
            Version++;
        }
    }

    /// <summary>Drawn in its colour alone, without the light (lines, rings, markers): the unlit shader.</summary>
    public bool Unlit
    {
        get => _kind == ShaderKind.Unlit;
        set => ShaderKind = value ? ShaderKind.Unlit : _kind == ShaderKind.Unlit ? ShaderKind.Lit : _kind;
    }

    /// <summary>The shader the material names; opaque to the engine, which draws with its own shader of <see cref="ShaderKind"/>.</summary>
    public object Shader { get; set; }

    /// <summary>Lower queues draw first; unset (-1) reads as the shader's (the sky 1000, the others <see cref="GeometryQueue"/>).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _kind == ShaderKind.Skybox ? 1000 : GeometryQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            Version++;
        }
    }

    /// <summary>Drawn after the opaque surfaces, blended, without writing depth.</summary>
    public bool IsTransparent => RenderQueue >= 2500;

    public bool HasProperty(string name) => name is BaseColorName or BaseMapName
        || name != null && (_colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name) || _unresolved?.ContainsKey(name) == true);

    public void SetColor(string name, Color value)
    {
        if (name == BaseColorName)
        {
            Color = value;
            return;
        }
        _colors[name ?? throw new ArgumentNullException(nameof(name))] = value;
        Version++;
    }

    /// <summary>The colour of that name; black when it has none.</summary>
    public Color GetColor(string name) => TryGetColor(name, out Color c) ? c : Color.Black;

    public bool TryGetColor(string name, out Color value)
    {
        if (name == BaseColorName)
        {
            value = _color;
            return true;
        }
        return _colors.TryGetValue(name ?? string.Empty, out value);
    }

    public void SetFloat(string name, float value)
    {
        _floats[name ?? throw new ArgumentNullException(nameof(name))] = value;
        Version++;
    }

    /// <summary>The number of that name; 0 when it has none.</summary>
    public float GetFloat(string name) => TryGetFloat(name, out float v) ? v : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name ?? string.Empty, out value);

    /// <summary>The number of that name, or <paramref name="fallback"/> when it has none (what a shader takes when unset).</summary>
    public float GetFloat(string name, float fallback) => TryGetFloat(name, out float v) ? v : fallback;

    public void SetTexture(string name, Texture value)
    {
        if (name == BaseMapName)
        {
            MainTexture = value;
            return;
        }
        _textures[name ?? throw new ArgumentNullException(nameof(name))] = value;
        _unresolved?.Remove(name);
        Version++;
    }

    public Texture GetTexture(string name)
    {
        if (name == BaseMapName)
        {
            return MainTexture;
        }
        return name != null && _textures.TryGetValue(name, out Texture t) ? t : ResolvePending(name) as Texture;
    }

    public void SetTextureOffset(string name, Vector2 value)
    {
        _offsets[name ?? throw new ArgumentNullException(nameof(name))] = value;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => name != null && _offsets.TryGetValue(name, out Vector2 v) ? v : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 value)
    {
        _scales[name ?? throw new ArgumentNullException(nameof(name))] = value;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => name != null && _scales.TryGetValue(name, out Vector2 v) ? v : Vector2.One;

    /// <summary>Names of the colours, numbers and textures it holds (besides the base colour and map).</summary>
    public IEnumerable<string> PropertyNames => _colors.Keys.Concat(_floats.Keys).Concat(_textures.Keys).Concat(_unresolved?.Keys ?? Enumerable.Empty<string>()).Distinct();

    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _color = source._color;
        _mainTexture = source._mainTexture;
        _shininess = source._shininess;
        _kind = source._kind;
        _renderQueue = source._renderQueue;
        Shader = source.Shader;
        Copy(source._colors, _colors);
        Copy(source._floats, _floats);
        Copy(source._textures, _textures);
        Copy(source._offsets, _offsets);
        Copy(source._scales, _scales);
        _unresolved = source._unresolved == null ? null : new Dictionary<string, string>(source._unresolved, StringComparer.Ordinal);
        Version++;
    }

    /// <summary>A texture property named by an asset that was not loaded yet: it is looked up when first read.</summary>
    internal void SetTextureName(string property, string assetName)
    {
        (_unresolved ??= new Dictionary<string, string>(StringComparer.Ordinal))[property] = assetName;
        Version++;
    }

    private object ResolvePending(string property)
    {
        if (_unresolved == null || !_unresolved.TryGetValue(property, out string asset))
        {
            return null;
        }
        if (ViewTemplate.AssetResolver?.Invoke(asset, typeof(Texture)) is not Texture found)
        {
            return null;
        }
        _unresolved.Remove(property);
        if (property == BaseMapName)
        {
            _mainTexture = found;
        }
        else
        {
            _textures[property] = found;
        }
        return found;
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from)
        {
            to[k] = v;
        }
    }
}

/// <summary>The anti-aliasing post-process a camera applies to its image.</summary>
public enum PostAntiAliasing
{
    None,
    Fxaa,
    SmaaLow,
    SmaaMedium,
    SmaaHigh,
}

/// <summary>The one directional light of the 3D view, shining along its object's +z, plus the ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, lit or in shade.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.35f, 1f);

    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
}

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; the same instance may be shared by several filters.</summary>
    public Mesh SharedMesh { get; set; }

    /// <summary>The filter's own mesh: the shared one is copied the first time, so that changing it touches no other filter.</summary>
    public Mesh Mesh
    {
        get
        {
            if (SharedMesh != null && !_ownMesh)
            {
                SharedMesh = MeshPrimitives.Combine(new[] { (SharedMesh, Matrix4x4.Identity) }, SharedMesh.Name);
                _ownMesh = true;
            }
            return SharedMesh;
        }
        set
        {
            SharedMesh = value;
            _ownMesh = value != null;
        }
    }

    private bool _ownMesh;
}
