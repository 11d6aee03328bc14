using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// Process-wide registry of sprite atlases taken from the asset registry; every sprite of a registered atlas is found
/// by name. Emptied at the end of every scene. Main thread only.
/// </summary>
public static class UISpriteAtlas
{
    private static readonly Dictionary<string, SpriteAtlas> m_dicSpriteAtlas = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> m_dicSprite = new(StringComparer.Ordinal);

    /// <summary>Registers the atlas asset of that name from asset group <paramref name="type"/>.</summary>
    public static void AddSpriteAtlas(string spriteAtlasname, int type)
    {
        if (spriteAtlasname == null || m_dicSpriteAtlas.ContainsKey(spriteAtlasname))
        {
            return;
        }
        AddSpriteAtlas(AssetUtil.GetAsset(type, spriteAtlasname));
    }

    /// <summary>
    /// Registers the object when it is an atlas whose name is free: copies of its sprites by name with "(Clone)"
    /// removed. A sprite whose name is taken is skipped with a warning, so an atlas is always registered whole.
    /// </summary>
    public static void AddSpriteAtlas(object objSpriteAtlas)
    {
        if (objSpriteAtlas is not SpriteAtlas atlas || !EngineObject.IsAlive(atlas) || m_dicSpriteAtlas.ContainsKey(atlas.Name))
        {
            return;
        }
        var sprites = new List<Sprite>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (Sprite copy in atlas.GetSprites())
        {
            string name = copy.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
            if (m_dicSprite.ContainsKey(name) || !taken.Add(name))
            {
                Log.Warning("UISpriteAtlas duplicate sprite name " + name + " in " + atlas.Name + ", skipped");
                continue;
            }
            copy.Name = name;
            sprites.Add(copy);
        }
        foreach (Sprite s in sprites)
        {
            m_dicSprite.Add(s.Name, s);
        }
        m_dicSpriteAtlas.Add(atlas.Name, atlas);
    }

    /// <summary>A sprite of a registered atlas, or null.</summary>
    public static Sprite GetSprite(string spriteName) =>
        spriteName != null && m_dicSprite.TryGetValue(spriteName, out Sprite s) ? s : null;

    /// <summary>A fresh copy of the named sprite of a registered atlas (not registered itself); null when the atlas is not registered.</summary>
    public static Sprite GetSprite(string spriteAtlasname, string spriteName) =>
        spriteAtlasname != null && m_dicSpriteAtlas.TryGetValue(spriteAtlasname, out SpriteAtlas atlas) ? atlas.GetSprite(spriteName) : null;

    static UISpriteAtlas()
    {
        ProcessState.Register(ResetOrder.Client, Clear);
    }

    /// <summary>Empties both tables; nothing is destroyed.</summary>
    public static void Clear()
    {
        m_dicSpriteAtlas.Clear();
        m_dicSprite.Clear();
    }
}
