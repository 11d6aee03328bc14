using System.Numerics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>
/// Process-wide registry of sprite sheets (a property list and its texture) and single image files: every frame
/// becomes a sprite found by name. Emptied at the end of every scene. Main thread only.
/// </summary>
public static class UISpriteFrame
{
    // sheets in registration order; the rotation answers follow that order
    private static readonly OrderedDictionary<string, SpriteFrame> m_dicSpriteFrame = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> m_dicSprite = new(StringComparer.Ordinal);

    // sprite name -> its frame is stored turned; the first sheet (in registration order) that has the name decides
    private static readonly Dictionary<string, bool> m_dicRotated = new(StringComparer.Ordinal);

    /// <summary>Registers the sheet whose texture has the same path with ".png" for every ".plist".</summary>
    public static void AddPlist(string plistPath)
    {
        if (string.IsNullOrEmpty(plistPath))
        {
            return;
        }
        AddPlist(plistPath, plistPath.Replace(".plist", ".png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Registers a sheet once per name (the property-list file name without folder and last extension). Missing files,
    /// a format other than 1 or 2 and unreadable texture bytes register nothing; an unreadable property list throws
    /// the reader's error. A frame whose name another sprite already has is skipped with a warning, so a sheet is
    /// always registered whole and only once.
    /// </summary>
    public static void AddPlist(string plistPath, string texturePath)
    {
        if (string.IsNullOrEmpty(plistPath) || string.IsNullOrEmpty(texturePath))
        {
            return;
        }
        if (!plistPath.Contains(".plist", StringComparison.Ordinal))
        {
            plistPath += ".plist";
        }
        if (!texturePath.Contains(".png", StringComparison.Ordinal))
        {
            texturePath += ".png";
        }
        if (!FileTools.Exists(plistPath) || !FileTools.Exists(texturePath))
        {
            return;
        }
        string sheetName = Path.GetFileNameWithoutExtension(plistPath);
        if (m_dicSpriteFrame.ContainsKey(sheetName))
        {
            return;
        }
        var reader = new PlistFileReader();
        reader.Load(plistPath);
        SpriteFrame sheet = reader.spriteFrame;
        if (sheet.metadata.format != 1 && sheet.metadata.format != 2)
        {
            return;
        }
        byte[] bytes = ImageTools.GetImage(texturePath);
        if (bytes == null)
        {
            return;
        }
        var texture = new Texture2D(1, 1) { Name = sheetName };
        if (!texture.LoadImage(bytes))
        {
            return;
        }

        // every sprite is made and checked before any is registered
        float sheetHeight = sheet.metadata.size.Y;
        var sprites = new List<(string Name, Sprite Sprite, bool Rotated)>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (Frames f in sheet.frames ?? new List<Frames>())
        {
            string name = SpriteName(f.name);
            if (m_dicSprite.ContainsKey(name) || !taken.Add(name))
            {
                Log.Warning("UISpriteFrame duplicate sprite name " + name + " in " + sheetName + ", skipped");
                continue;
            }
            RectF2 rect = f.rotated
                ? new RectF2(f.frame.X, sheetHeight - f.frame.Y - f.frame.Width, f.frame.Height, f.frame.Width)
                : new RectF2(f.frame.X, sheetHeight - f.frame.Y - f.frame.Height, f.frame.Width, f.frame.Height);
            Sprite sprite;
            try
            {
                sprite = Sprite.Create(texture, rect, Vector2.Zero);
            }
            catch (ArgumentException ex)
            {
                Log.Warning("UISpriteFrame frame " + f.name + " of " + sheetName + " skipped: " + ex.Message);
                continue;
            }
            sprite.Name = name;
            sprites.Add((name, sprite, f.rotated));
        }
        foreach (var (name, sprite, rotated) in sprites)
        {
            m_dicSprite.Add(name, sprite);
            m_dicRotated.TryAdd(name, rotated);
        }
        m_dicSpriteFrame.Add(sheetName, sheet);
    }

    // frame names carry the file extension; a sprite's name does not
    private static string SpriteName(string frameName) =>
        (frameName ?? string.Empty).Replace(".png", string.Empty, StringComparison.Ordinal).Replace(".jpg", string.Empty, StringComparison.Ordinal);

    /// <summary>Registers an image file as one sprite named after the file (without folder and last extension).</summary>
    public static void AddSpriteWithFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }
        string name = Path.GetFileNameWithoutExtension(filePath);
        if (m_dicSprite.ContainsKey(name) || !FileTools.Exists(filePath))
        {
            return;
        }
        Texture2D texture = TakeDecodedAhead(filePath, name);
        if (texture == null)
        {
            byte[] bytes = ImageTools.GetImage(filePath);
            if (bytes == null)
            {
                return;
            }
            texture = new Texture2D(1, 1) { Name = name };
            if (!texture.LoadImage(bytes))
            {
                return;
            }
        }
        if (texture.Width == 0 || texture.Height == 0)
        {
            return;
        }
        Sprite sprite = Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero);
        sprite.Name = name;
        m_dicSprite.Add(name, sprite);
    }

    // image files read and decoded on a worker before they are asked for, by path
    private static readonly Dictionary<string, Task<(byte[] bytes, ImageData image)>> m_decodingAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and decoding image files on workers, before the registry may be used (the start-up splash's,
    /// while the window opens and before the loop exists); <see cref="UseDecodedAhead"/> hands them to the registry.
    /// </summary>
    public static SpriteFilesAhead DecodeAhead(IEnumerable<string> filePaths)
    {
        var ahead = new SpriteFilesAhead();
        foreach (string path in filePaths)
        {
            if (!string.IsNullOrEmpty(path) && !ahead.Files.ContainsKey(path))
            {
                ahead.Files.Add(path, Task.Run(() => Decode(path)));
            }
        }
        return ahead;
    }

    private static (byte[] bytes, ImageData image) Decode(string path)
    {
        try
        {
            byte[] bytes = KXEncImageLoader.GetImageData(File.ReadAllBytes(path));
            return (bytes, ImageDecoder.Decode(bytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // read again, and reported, when asked for
            return (null, null);
        }
    }

    /// <summary>
    /// From now on <see cref="AddSpriteWithFile"/> takes the pixels of these files from their decoding ahead instead
    /// of decoding them on the main thread. A file that is missing or could not be decoded ahead is read again when
    /// asked for, as without this; one not asked for before the registry is emptied is just decoded for nothing.
    /// </summary>
    public static void UseDecodedAhead(SpriteFilesAhead ahead)
    {
        foreach (var (path, decoding) in ahead?.Files ?? new())
        {
            m_decodingAhead.TryAdd(path, decoding);
        }
    }

    // the texture of a file decoded ahead, with the file's bytes kept as a decoded file's are; null when it was not or failed
    private static Texture2D TakeDecodedAhead(string filePath, string name)
    {
        if (!m_decodingAhead.Remove(filePath, out var decoding))
        {
            return null;
        }
        (byte[] bytes, ImageData image) = decoding.GetAwaiter().GetResult();
        return image == null ? null : new Texture2D(image, bytes, name);
    }

    public static Sprite GetSprite(string spriteName) =>
        spriteName != null && m_dicSprite.TryGetValue(spriteName, out Sprite s) ? s : null;

    /// <summary>The sprite named after the file, registering the file first when the name is free.</summary>
    public static Sprite GetSpriteWithFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(filePath);
        if (!m_dicSprite.ContainsKey(name))
        {
            AddSpriteWithFile(filePath);
        }
        return GetSprite(name);
    }

    /// <summary>Whether the sheet frame of exactly that sprite name is stored turned by 90 degrees (false when none is).</summary>
    public static bool GetSpriteRotate(string spriteName) =>
        spriteName != null && m_dicRotated.TryGetValue(spriteName, out bool rotated) && rotated;

    /// <summary>Puts a registered sprite on the image, turned 90 degrees when its frame is stored turned and upright otherwise.</summary>
    public static void SetSprite(string spriteName, Image image, bool bNativeSize)
    {
        Sprite sprite = GetSprite(spriteName);
        if (sprite == null || image == null)
        {
            return;
        }
        bool rotated = GetSpriteRotate(spriteName);
        image.Sprite = sprite;
        image.Transform.LocalRotation = rotated ? Turned : Quaternion.Identity;
        if (bNativeSize)
        {
            image.SetNativeSize();
        }
    }

    /// <summary>
    /// Gives a registered sprite nine-slice borders (left, bottom, right, top; turned with the frame) and puts it on the
    /// image; a turned frame swaps the image's width and height and turns it 90 degrees.
    /// </summary>
    public static void SetSpriteByBorder(string spriteName, Image image, Vector4 Border)
    {
        Sprite sprite = GetSprite(spriteName);
        if (sprite == null || image == null)
        {
            return;
        }
        bool rotated = GetSpriteRotate(spriteName);
        Sprite bordered = SetSpriteBorder(sprite, rotated ? RotateBorder(Border) : Border);
        m_dicSprite[spriteName] = bordered;
        image.Sprite = bordered;
        if (rotated)
        {
            TurnImage(image);
        }
    }

    /// <summary>Puts a registered sprite on the image; a turned frame swaps the image's width and height and turns it 90 degrees.</summary>
    public static void SetSpriteByBorder(string spriteName, Image image)
    {
        Sprite sprite = GetSprite(spriteName);
        if (sprite == null || image == null)
        {
            return;
        }
        image.Sprite = sprite;
        if (GetSpriteRotate(spriteName))
        {
            TurnImage(image);
        }
    }

    /// <summary>A new sprite over the same texture and rectangle (pivot at the lower left, 100 pixels per unit) with the borders.</summary>
    public static Sprite SetSpriteBorder(Sprite sprite, Vector4 Border)
    {
        if (sprite == null)
        {
            return null;
        }
        Sprite bordered = sprite.Texture == null
            ? sprite.WithBorder(Border)
            : Sprite.Create(sprite.Texture, sprite.Rect, Vector2.Zero, 100f, Border);
        bordered.Name = sprite.Name;
        return bordered;
    }

    /// <summary>The borders of a frame turned by 90 degrees: (y, z, w, x) for (x, y, z, w).</summary>
    public static Vector4 RotateBorder(Vector4 Border) => new(Border.Y, Border.Z, Border.W, Border.X);

    static UISpriteFrame()
    {
        ProcessState.Register(ResetOrder.Client, Clear);
    }

    /// <summary>Empties both tables; sprites still on screen stay valid.</summary>
    public static void Clear()
    {
        m_dicSpriteFrame.Clear();
        m_dicSprite.Clear();
        m_dicRotated.Clear();
        m_decodingAhead.Clear();
    }

    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    private static void TurnImage(Image image)
    {
        Vector2 size = image.RectTransform.SizeDelta;
        image.RectTransform.SizeDelta = new Vector2(size.Y, size.X);
        image.Transform.LocalRotation = Turned;
    }
}

/// <summary>Image files being read and decoded on workers (see <see cref="UISpriteFrame.DecodeAhead"/>).</summary>
public sealed class SpriteFilesAhead
{
    internal Dictionary<string, Task<(byte[] bytes, ImageData image)>> Files { get; } = new(StringComparer.Ordinal);
}
