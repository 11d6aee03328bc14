namespace Norva.Engine;

/// <summary>One asset handed to a loader: its name, kind, bytes and the bundle it came from.</summary>
public sealed class BundleAssetSource
{
    private string _text;

    internal BundleAssetSource(AssetBundle bundle, string name, AssetKind kind, byte[] bytes)
    {
        Bundle = bundle;
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    /// <summary>The bundle of the asset (a sprite sheet finds its texture there).</summary>
    public AssetBundle Bundle { get; }

    public string Name { get; }

    public AssetKind Kind { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= TextAsset.DecodeUtf8(Bytes);
}

/// <summary>
/// Turns the bytes of one asset kind into an object, in two halves so that loading never holds up a frame:
/// <see cref="Decode"/> runs on a worker thread (parse, decompress, decode pixels; no scene objects, no GPU), and
/// <see cref="Create"/> runs on the main thread with what it returned (make the texture, the clip, the font).
/// A throw from either half fails that asset only.
/// </summary>
public interface IBundleAssetLoader
{
    object Decode(BundleAssetSource source);

    object Create(BundleAssetSource source, object decoded);
}

/// <summary>A loader made of two delegates; a missing create half returns what the decode half made.</summary>
public sealed class DelegateAssetLoader : IBundleAssetLoader
{
    private readonly Func<BundleAssetSource, object> _decode;
    private readonly Func<BundleAssetSource, object, object> _create;

    public DelegateAssetLoader(Func<BundleAssetSource, object> decode, Func<BundleAssetSource, object, object> create = null)
    {
        _decode = decode ?? throw new ArgumentNullException(nameof(decode));
        _create = create;
    }

    public object Decode(BundleAssetSource source) => _decode(source);

    public object Create(BundleAssetSource source, object decoded) => _create == null ? decoded : _create(source, decoded);
}

/// <summary>
/// The loader of each asset kind. The drawing and audio layers register theirs (textures, sprite sheets, fonts,
/// audio, clips); until they do, a kind loads as the engine's default: view templates as <see cref="ViewTemplate"/>,
/// manifests as <see cref="AssetBundleManifest"/>, sprite sheets as <see cref="SpriteSheetData"/>, WAV and OGG audio
/// as <see cref="AudioClip"/>, anything else as a <see cref="TextAsset"/> holding the bytes. Raw bytes and text can always be had from a bundle, whatever is registered.
/// </summary>
public static class BundleAssetLoaders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<AssetKind, IBundleAssetLoader> Registered = new();

    private static readonly IBundleAssetLoader TextLoader = new DelegateAssetLoader(s => new TextAsset(s.Name, s.Bytes));

    private static readonly IBundleAssetLoader TemplateLoader = new DelegateAssetLoader(
        s => ViewTemplate.Parse(s.Text, s.Name).LookUpTypes(),
        (s, d) => ((ViewTemplate)d).WithBundle(s.Bundle));

    private static readonly IBundleAssetLoader ManifestLoader = new DelegateAssetLoader(s => AssetBundleManifest.Parse(s.Text, s.Name));

    private static readonly IBundleAssetLoader SheetLoader = new DelegateAssetLoader(s => SpriteSheetData.Parse(s.Text, s.Name));

    private static readonly IBundleAssetLoader AudioLoader = new DelegateAssetLoader(AudioClips.DecodeBundleAsset, AudioClips.CreateBundleAsset);

    static BundleAssetLoaders()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    /// <summary>Installs the loader of a kind, replacing the one before (or the default).</summary>
    public static void Register(AssetKind kind, IBundleAssetLoader loader)
    {
        lock (Gate)
        {
            if (loader == null)
            {
                Registered.Remove(kind);
            }
            else
            {
                Registered[kind] = loader;
            }
        }
    }

    public static void Register(AssetKind kind, Func<BundleAssetSource, object> decode, Func<BundleAssetSource, object, object> create = null)
        => Register(kind, new DelegateAssetLoader(decode, create));

    /// <summary>Back to the default loader of a kind.</summary>
    public static void Unregister(AssetKind kind) => Register(kind, null);

    /// <summary>Back to the defaults for every kind (a new loop does this).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Registered.Clear();
        }
    }

    public static bool IsRegistered(AssetKind kind)
    {
        lock (Gate)
        {
            return Registered.ContainsKey(kind);
        }
    }

    /// <summary>The loader in force for a kind.</summary>
    public static IBundleAssetLoader Get(AssetKind kind)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(kind, out var l))
            {
                return l;
            }
        }
        return DefaultFor(kind);
    }

    public static IBundleAssetLoader DefaultFor(AssetKind kind) => kind switch
    {
        AssetKind.ViewTemplate => TemplateLoader,
        AssetKind.Manifest => ManifestLoader,
        AssetKind.SpriteSheet => SheetLoader,
        AssetKind.Audio => AudioLoader,
        _ => TextLoader,
    };
}
