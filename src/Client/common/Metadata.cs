using System.Numerics;

namespace Norva.Client.common;

/// <summary>The metadata of a sprite sheet.</summary>
public struct Metadata
{
    public int format;
    public string realTextureFileName;

    /// <summary>Texture width and height in pixels.</summary>
    public Vector2 size;
    public string smartupdate;
    public string textureFileName;
}
