namespace Norva.Engine;

/// <summary>What an asset of a bundle holds; the kind picks the loader that turns its bytes into an object.</summary>
public enum AssetKind : byte
{
    /// <summary>UTF-8 text (tables, descriptions, configuration).</summary>
    Text = 0,

    /// <summary>Bytes with no meaning to the engine.</summary>
    Binary = 1,

    /// <summary>PNG or JPEG bytes.</summary>
    Texture = 2,

    /// <summary>A sprite sheet description (JSON): a texture of the same bundle cut into named sprites.</summary>
    SpriteSheet = 3,

    /// <summary>Encoded audio (WAV, OGG, MP3).</summary>
    Audio = 4,

    /// <summary>TrueType or OpenType font bytes.</summary>
    Font = 5,

    /// <summary>Animation clip data (JSON).</summary>
    AnimationClip = 6,

    /// <summary>A view template (JSON): a tree of objects with their rects and components.</summary>
    ViewTemplate = 7,

    /// <summary>The manifest of a pack (JSON): bundle list, hash text per bundle, dependencies.</summary>
    Manifest = 8,

    /// <summary>A font whose glyphs are sprites of a sheet of the same bundle (JSON, see <see cref="SpriteFontData"/>).</summary>
    SpriteFont = 9,

    /// <summary>A material (JSON): shader kind, named colours, numbers and textures; shared by every renderer naming it.</summary>
    Material = 10,

    /// <summary>A mesh (JSON): a primitive or vertex arrays.</summary>
    Mesh = 11,

    /// <summary>A video clip (JSON): length, frame rate, pictures and sound.</summary>
    VideoClip = 12,
}
