using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>Process-wide registry of font assets by name; emptied at the end of every scene. Main thread only.</summary>
public static class UIFont
{
    private static readonly Dictionary<string, Font> m_dicFont = new(StringComparer.Ordinal);

    /// <summary>Registers the font asset of that name from asset group <paramref name="type"/>.</summary>
    public static void AddFont(string fontName, int type)
    {
        if (fontName == null || m_dicFont.ContainsKey(fontName))
        {
            return;
        }
        AddFont(AssetUtil.GetAsset(type, fontName));
    }

    /// <summary>Registers the object under its own name when it is a font and the name is free.</summary>
    public static void AddFont(object objFont)
    {
        if (objFont is Font font && EngineObject.IsAlive(font))
        {
            m_dicFont.TryAdd(font.Name, font);
        }
    }

    public static Font GetFont(string fontName) =>
        fontName != null && m_dicFont.TryGetValue(fontName, out Font f) ? f : null;

    static UIFont()
    {
        ProcessState.Register(ResetOrder.Client, Clear);
    }

    /// <summary>Empties the table; nothing is destroyed.</summary>
    public static void Clear() => m_dicFont.Clear();
}
