namespace Norva.Engine.Graphics;

/// <summary>A named set of sprites; like the engine's other copies, the sprites it hands out are named name + "(Clone)".</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name ?? string.Empty;
        if (sprites != null)
        {
            _sprites.AddRange(sprites.Where(s => s != null));
        }
    }

    public int SpriteCount => _sprites.Count;

    // the sprites themselves, not copies: for the engine's own reading of what a sheet cuts
    internal IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>A copy of the first sprite of that name, or null.</summary>
    public Sprite GetSprite(string name)
    {
        foreach (Sprite s in _sprites)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s.Copy(s.Name + "(Clone)");
            }
        }
        return null;
    }

    /// <summary>Copies of all sprites, in the atlas's order.</summary>
    public Sprite[] GetSprites() => _sprites.Select(s => s.Copy(s.Name + "(Clone)")).ToArray();

    /// <summary>Fills the array with copies of the sprites (as many as fit) and returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        int n = Math.Min(sprites.Length, _sprites.Count);
        for (int i = 0; i < n; i++)
        {
            sprites[i] = _sprites[i].Copy(_sprites[i].Name + "(Clone)");
        }
        return n;
    }
}
