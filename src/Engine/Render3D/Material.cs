using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>How a mesh's surface looks: a colour, an optional texture, and lit with a highlight or drawn unlit.</summary>
public sealed class Material : EngineObject
{
    public Material()
    {
    }

    public Material(string name) => Name = name;

    /// <summary>A copy with the same properties (the texture is shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture; null draws the colour alone.</summary>
    public Texture2D MainTexture { get; set; }

    /// <summary>Sharpness of the light's highlight; 0 gives a matte surface.</summary>
    public float Shininess { get; set; }

    /// <summary>Drawn in its colour alone, without the light (lines, rings, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>The shader the material names; opaque to the engine, which draws with its one lit or unlit shader.</summary>
    public object Shader { get; set; }

    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Color = source.Color;
        MainTexture = source.MainTexture;
        Shininess = source.Shininess;
        Unlit = source.Unlit;
        Shader = source.Shader;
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
