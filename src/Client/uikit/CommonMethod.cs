using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>
/// Where <see cref="CommonMethod.ChangeSpriteFromAssets"/> finds pictures: the sprite-atlas registry, the texture
/// cache and the asset registry (<see cref="RegistryViewAssets"/> unless a test plugs in its own).
/// </summary>
public interface IViewAssetSources
{
    /// <summary>A sprite of the sprite-atlas registry, or null.</summary>
    Sprite GetAtlasSprite(string name);

    /// <summary>A texture of the texture cache, or null.</summary>
    Texture2D GetCachedTexture(string name);

    void CacheTexture(string name, Texture2D texture);

    /// <summary>An asset of an asset group, or null.</summary>
    object GetAsset(int group, string name);

    /// <summary>A fresh copy of an asset, or null.</summary>
    object CopyAsset(object asset);
}

/// <summary>View helpers shared by the billiards screens and the head icons.</summary>
public static class CommonMethod
{
    /// <summary>The default of <see cref="MaxDecompressedBytes"/>.</summary>
    public const int DefaultMaxDecompressedBytes = 64 * 1024 * 1024;

    private static int s_maxDecompressedBytes = DefaultMaxDecompressedBytes;

    /// <summary>
    /// Largest result of <see cref="DecompressBytes"/> (the input may come from another player), and so the largest
    /// input <see cref="CompressBytes"/> takes: what the client packs it can always unpack. A setting, at least 0.
    /// </summary>
    public static int MaxDecompressedBytes
    {
        get => Volatile.Read(ref s_maxDecompressedBytes);
        set => Volatile.Write(ref s_maxDecompressedBytes, Math.Max(0, value));
    }

    public static string[] g_strUnit;

    /// <summary>The sources of <see cref="ChangeSpriteFromAssets"/> (see <see cref="IViewAssetSources"/>).</summary>
    public static IViewAssetSources AssetSources { get; set; }

    static CommonMethod()
    {
        ResetStatics();
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    private static void ResetStatics()
    {
        g_strUnit = new[] { "", "K", "M", "B", "T", "MB", "MT" };
        AssetSources = new RegistryViewAssets();
        MaxDecompressedBytes = DefaultMaxDecompressedBytes;
    }

    public static string MoneyString(long liMoney, int iType, bool bShowPlusFlag)
    {
        string text = liMoney.ToString(CultureInfo.InvariantCulture);
        string sign = liMoney < 0 ? "-" : string.Empty;
        string digits = liMoney < 0 ? text[1..] : text;
        switch (iType)
        {
            case 0:
            case 2:
            case 33:
            {
                if (digits.Length <= 3)
                {
                    return text;
                }
                int groups = (digits.Length + 2) / 3;
                int first = digits.Length - (groups - 1) * 3;
                string lead = sign + digits[..first];
                string g2 = digits.Substring(first, 3);
                string unit = g_strUnit[Math.Min(groups - 1, g_strUnit.Length - 1)];
                if (iType == 2)
                {
                    return lead + unit;
                }
                if (iType == 33)
                {
                    return (lead.Length <= 2 ? lead + "." + g2[..(3 - lead.Length)] : lead) + unit;
                }
                char d1 = g2[0], d2 = g2[1];
                if (d2 != '0')
                {
                    return lead + "." + d1 + d2 + unit;
                }
                return (d1 != '0' ? lead + "." + d1 : lead) + unit;
            }
            case 1:
                return sign + Group(digits, ',');
            case 4:
                return sign + Group(digits, '.');
            default:
                return text;
        }
    }

    private static string Group(string digits, char separator)
    {
        var sb = new StringBuilder();
        int first = digits.Length % 3 == 0 ? 3 : digits.Length % 3;
        sb.Append(digits, 0, first);
        for (int i = first; i < digits.Length; i += 3)
        {
            sb.Append(separator).Append(digits, i, 3);
        }
        return sb.ToString();
    }

    /// <summary>Lifts the subtree above the canvas on the object's parent, when the parent has one.</summary>
    public static void AjustOrder(SceneObject go)
    {
        Canvas canvas = go?.Transform.Parent?.GameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            AjustOrder(go, canvas.SortingOrder);
        }
    }

    /// <summary>Adds the base to the sorting orders on the object (canvas, sorting groups, renderers, masks) and on all below it.</summary>
    public static void AjustOrder(SceneObject go, int iBaseOrder)
    {
        if (go == null)
        {
            return;
        }
        Canvas canvas = go.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.SortingOrder += iBaseOrder;
        }
        foreach (ISortingOrder s in go.GetComponents<ISortingOrder>())
        {
            s.SortingOrder += iBaseOrder;
        }
        foreach (Transform child in go.Transform.Children.ToArray())
        {
            AjustOrder(child.GameObject, iBaseOrder);
        }
    }

    public static void ChangeSpriteFromAssets(Image image, string strSpriteName, bool bAutoAjustSize, bool bNewOne)
    {
        if (image == null)
        {
            return;
        }
        IViewAssetSources sources = AssetSources ?? new RegistryViewAssets();
        Sprite atlasSprite = sources.GetAtlasSprite(strSpriteName);
        if (atlasSprite != null)
        {
            image.Sprite = atlasSprite;
            if (bAutoAjustSize)
            {
                image.RectTransform.SizeDelta = new Vector2(atlasSprite.Rect.Width, atlasSprite.Rect.Height);
            }
            return;
        }
        Texture2D cached = sources.GetCachedTexture(strSpriteName);
        if (cached != null)
        {
            image.Sprite = WholeTexture(cached);
        }
        else
        {
            object asset = sources.GetAsset(2, strSpriteName);
            if (asset == null)
            {
                return;
            }
            if (bNewOne)
            {
                asset = sources.CopyAsset(asset);
                if (asset == null)
                {
                    return;
                }
            }
            switch (asset)
            {
                case Sprite sprite:
                    image.Sprite = sprite;
                    sources.CacheTexture(strSpriteName, sprite.Texture);
                    break;
                case Texture2D texture:
                    image.Sprite = WholeTexture(texture);
                    sources.CacheTexture(strSpriteName, texture);
                    break;
                default:
                    return;
            }
        }
        Texture2D shown = image.Sprite?.Texture;
        if (bAutoAjustSize && shown != null)
        {
            image.RectTransform.SizeDelta = new Vector2(shown.Width, shown.Height);
        }
    }

    private static Sprite WholeTexture(Texture2D texture) =>
        Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero);

    public static string GetHideNickName(string strNickName)
    {
        string trimmed = (strNickName ?? string.Empty).Trim();
        foreach (string part in trimmed.Split(' '))
        {
            string p = part.Trim();
            if (p.Length > 0)
            {
                return p;
            }
        }
        return "*******";
    }

    public static string GetHideIDString(int iID)
    {
        string id = iID.ToString(CultureInfo.InvariantCulture);
        if (id.Length >= 4)
        {
            return "****" + id[^4..];
        }
        return "****" + new string('*', 4 - id.Length) + id;
    }

    // the gzip stream of no bytes: header, one empty final block, zero checksum and size (the library writes nothing at all)
    private static readonly byte[] EmptyGzip = { 0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>The gzip stream of all the bytes; more than <see cref="MaxDecompressedBytes"/> is refused with an <see cref="ArgumentException"/>.</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxDecompressedBytes)
        {
            throw new ArgumentException("gzip input of " + bytes.Length + " bytes is more than the " + MaxDecompressedBytes + " that DecompressBytes reads back", nameof(bytes));
        }
        if (bytes.Length == 0)
        {
            return (byte[])EmptyGzip.Clone();
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The bytes of one gzip stream. The size its trailer declares is checked against <see cref="MaxDecompressedBytes"/>
    /// before it is allocated, and the result must match the trailer's size and checksum. Input that is too short, not
    /// gzip, cut short, damaged or too large fails with an <see cref="InvalidDataException"/> saying which.
    /// </summary>
    public static byte[] DecompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GzipData.Unpack(bytes, MaxDecompressedBytes);
    }
}
