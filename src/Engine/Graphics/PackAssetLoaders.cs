using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Norva.Engine.Graphics;

/// <summary>
/// Turns pack assets into the drawing layer's objects: textures (PNG/JPEG) into <see cref="Texture2D"/>, sprite sheets
/// into a <see cref="SpriteAtlas"/> over their texture, fonts into <see cref="Font"/>, and animation data into
/// registrations in <see cref="MotionData"/>. Pixels, glyph tables and JSON are decoded on the loading worker; the
/// main-thread half only wraps what was decoded. It also resolves names that view templates use (see <see cref="Resolve"/>).
/// </summary>
public static class PackAssetLoaders
{
    private static readonly AssetKind[] Kinds = { AssetKind.Texture, AssetKind.SpriteSheet, AssetKind.Font, AssetKind.SpriteFont, AssetKind.AnimationClip, AssetKind.Material, AssetKind.Mesh, AssetKind.VideoClip };

    private static readonly IBundleAssetLoader TextureLoader = new DelegateAssetLoader(DecodeTexture, CreateTexture);
    private static readonly IBundleAssetLoader SheetLoader = new DelegateAssetLoader(DecodeSheet, CreateSheet);
    private static readonly IBundleAssetLoader FontLoader = new DelegateAssetLoader(DecodeFont);
    private static readonly IBundleAssetLoader SpriteFontLoader = new DelegateAssetLoader(s => SpriteFontData.Parse(s.Text, s.Name), CreateSpriteFont);
    private static readonly IBundleAssetLoader MotionLoader = new DelegateAssetLoader(DecodeMotion, CreateMotion);
    private static readonly IBundleAssetLoader MaterialLoader = new DelegateAssetLoader(s => Render3DAssets.ParseMaterial(s.Text, s.Name), CreateMaterial);
    private static readonly IBundleAssetLoader MeshLoader = new DelegateAssetLoader(s => Render3DAssets.ParseMesh(s.Text, s.Name));
    private static readonly IBundleAssetLoader VideoLoader = new DelegateAssetLoader(s => Render3DAssets.ParseVideo(s.Text, s.Name), CreateVideo);

    private static readonly Func<string, Type, object> Resolver = Resolve;

    // sprites of a sheet by name, kept beside the atlas (which hands out copies only)
    [KeptAcrossLoops("kept with each atlas, texture or bundle and gone with it")]
    private static readonly ConditionalWeakTable<SpriteAtlas, Dictionary<string, Sprite>> AtlasSprites = new();

    // the whole-image sprite of a texture, so every image naming the texture shares one
    [KeptAcrossLoops("kept with each atlas, texture or bundle and gone with it")]
    private static readonly ConditionalWeakTable<Texture2D, Sprite> TextureSprites = new();

    /// <summary>
    /// Registers the loaders of the kinds no one else has registered, and the template resolver when none is set.
    /// Safe to call again (every <c>UISystem.Install</c> does).
    /// </summary>
    public static void Install()
    {
        foreach (var kind in Kinds)
        {
            if (!BundleAssetLoaders.IsRegistered(kind))
            {
                BundleAssetLoaders.Register(kind, LoaderOf(kind));
            }
        }
        ViewTemplate.AssetResolver ??= Resolver;
    }

    /// <summary>Takes back what <see cref="Install"/> set, leaving loaders and a resolver others set alone (tests).</summary>
    public static void Uninstall()
    {
        foreach (var kind in Kinds)
        {
            if (ReferenceEquals(BundleAssetLoaders.Get(kind), LoaderOf(kind)))
            {
                BundleAssetLoaders.Unregister(kind);
            }
        }
        if (ReferenceEquals(ViewTemplate.AssetResolver, Resolver))
        {
            ViewTemplate.AssetResolver = null;
        }
    }

    /// <summary>True while the resolver in force is this one.</summary>
    public static bool ResolverInstalled => ReferenceEquals(ViewTemplate.AssetResolver, Resolver);

    private static IBundleAssetLoader LoaderOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => TextureLoader,
        AssetKind.SpriteSheet => SheetLoader,
        AssetKind.Font => FontLoader,
        AssetKind.SpriteFont => SpriteFontLoader,
        AssetKind.Material => MaterialLoader,
        AssetKind.Mesh => MeshLoader,
        AssetKind.VideoClip => VideoLoader,
        _ => MotionLoader,
    };

    // ---- materials and videos ----

    // a material's textures come from its own bundle first, then from any open one (or when first read)
    private static object CreateMaterial(BundleAssetSource s, object decoded) => Render3DAssets.CreateMaterial((MaterialData)decoded, s.Name,
        name => s.Bundle.LoadAsset(name, typeof(Texture)) as Texture ?? Resolve(name, typeof(Texture)) as Texture);

    private static object CreateVideo(BundleAssetSource s, object decoded)
    {
        var data = (VideoData)decoded;
        // an address naming the clip's file finds it too
        MotionData.RegisterVideo(s.Name, data);
        return new VideoClip(data);
    }

    // ---- textures ----

    // Pixels decoded but not yet made into a texture, per bundle and texture name: a sheet and its texture asset
    // loading together decode the picture once, whichever of them comes first.
    [KeptAcrossLoops("kept with each atlas, texture or bundle and gone with it")]
    private static readonly ConditionalWeakTable<AssetBundle, ConcurrentDictionary<string, Lazy<DecodedPicture>>> Pending = new();

    /// <summary>A picture's pixels and the file's bytes they came from (kept by the texture in their place once uploaded).</summary>
    private sealed record DecodedPicture(ImageData Pixels, byte[] Encoded);

    private static DecodedPicture DecodePixels(AssetBundle bundle, string name, Func<byte[]> bytes)
    {
        var pending = Pending.GetValue(bundle, _ => new ConcurrentDictionary<string, Lazy<DecodedPicture>>(StringComparer.Ordinal));
        var lazy = pending.GetOrAdd(name, _ => new Lazy<DecodedPicture>(() =>
        {
            byte[] encoded = bytes();
            return new DecodedPicture(ImageDecoder.Decode(encoded), encoded);
        }, LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // a failed decode is not kept, so a later load tries again
            pending.TryRemove(new KeyValuePair<string, Lazy<DecodedPicture>>(name, lazy));
            throw;
        }
    }

    private static void Made(AssetBundle bundle, string name)
    {
        if (Pending.TryGetValue(bundle, out var pending))
        {
            pending.TryRemove(name, out _);
        }
    }

    private static object DecodeTexture(BundleAssetSource s) => DecodePixels(s.Bundle, s.Name, () => s.Bytes);

    private static object CreateTexture(BundleAssetSource s, object decoded)
    {
        Made(s.Bundle, s.Name);
        var d = (DecodedPicture)decoded;
        AssetBundle bundle = s.Bundle;
        string name = s.Name;
        var texture = new Texture2D(d.Pixels, d.Encoded, () => bundle.LoadBytes(name), name);
        texture.UploadToWindow();
        return texture;
    }

    /// <summary>The sprite over the whole texture, pivot in the centre; one per texture.</summary>
    public static Sprite SpriteOf(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return TextureSprites.GetValue(texture,
            t => Sprite.Create(t, new RectF2(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f)));
    }

    // ---- sprite sheets ----

    private sealed record DecodedSheet(SpriteSheetData Sheet, DecodedPicture Pixels);

    private static object DecodeSheet(BundleAssetSource s)
    {
        var sheet = SpriteSheetData.Parse(s.Text, s.Name);
        DecodedPicture pixels = null;
        // the sheet's texture is decoded here unless the bundle already made it, so the main thread only wraps pixels
        if (!(s.Bundle.TryGetLoaded(sheet.Texture, out var made) && made is Texture2D))
        {
            if (s.Bundle.GetKind(sheet.Texture) != AssetKind.Texture)
            {
                throw new InvalidDataException("sprite sheet " + s.Name + ": its texture " + sheet.Texture + " is not in the bundle");
            }
            pixels = DecodePixels(s.Bundle, sheet.Texture, () => s.Bundle.LoadBytes(sheet.Texture)
                ?? throw new InvalidDataException("sprite sheet " + s.Name + ": its texture " + sheet.Texture + " cannot be read"));
        }
        return new DecodedSheet(sheet, pixels);
    }

    private static DecodedPicture DecodeNow(byte[] encoded) => new(ImageDecoder.Decode(encoded), encoded);

    private static object CreateSheet(BundleAssetSource s, object decoded)
    {
        var d = (DecodedSheet)decoded;
        Texture2D texture = null;
        if (s.Bundle.TryGetLoaded(d.Sheet.Texture, out var made))
        {
            texture = made as Texture2D;
        }
        if (texture == null)
        {
            DecodedPicture pixels = d.Pixels ?? DecodeNow(s.Bundle.LoadBytes(d.Sheet.Texture));
            AssetBundle bundle = s.Bundle;
            string name = d.Sheet.Texture;
            var fresh = new Texture2D(pixels.Pixels, pixels.Encoded, () => bundle.LoadBytes(name), name);
            // shared with the texture asset itself when that loads as a Texture2D too
            texture = s.Bundle.Remember(d.Sheet.Texture, fresh) as Texture2D ?? fresh;
            texture.UploadToWindow();
        }
        Made(s.Bundle, d.Sheet.Texture);
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var sprites = new List<Sprite>(d.Sheet.Sprites.Count);
        foreach (var f in d.Sheet.Sprites)
        {
            Sprite sprite;
            try
            {
                sprite = Sprite.Create(texture, f.Rect, f.Pivot, f.PixelsPerUnit, f.Border);
            }
            catch (ArgumentException ex)
            {
                Log.Warning("sprite sheet " + s.Name + ": sprite " + f.Name + " skipped: " + ex.Message);
                continue;
            }
            sprite.Name = f.Name;
            byName[f.Name] = sprite;
            sprites.Add(sprite);
        }
        var atlas = new SpriteAtlas(s.Name, sprites);
        AtlasSprites.AddOrUpdate(atlas, byName);
        return atlas;
    }

    /// <summary>The sheet's own sprite of that name (not a copy); null when it has none.</summary>
    public static Sprite SpriteOf(SpriteAtlas atlas, string name)
    {
        if (atlas == null || name == null || !AtlasSprites.TryGetValue(atlas, out var byName))
        {
            return null;
        }
        return byName.TryGetValue(name, out var s) ? s : null;
    }

    // ---- fonts ----

    // the glyph tables are checked on the worker; faces are rendered later, when texts ask for sizes
    private static object DecodeFont(BundleAssetSource s) => Font.FromBytes(s.Name, s.Bytes);

    // the glyphs are sprites of a sheet of the same bundle, which loads with the font
    private static object CreateSpriteFont(BundleAssetSource s, object decoded)
    {
        var data = (SpriteFontData)decoded;
        if (s.Bundle.LoadAsset(data.Sheet) is not SpriteAtlas atlas)
        {
            throw new InvalidDataException("sprite font " + s.Name + ": its sheet " + data.Sheet + " is not in the bundle");
        }
        var glyphs = data.Glyphs.Select(g => (g.Codepoint,
            SpriteOf(atlas, g.Sprite) ?? throw new InvalidDataException("sprite font " + s.Name + ": the sheet " + data.Sheet + " has no sprite " + g.Sprite),
            g.Advance));
        return Font.FromSprites(s.Name, data.Size, glyphs.ToList(), data.Kerning.Select(k => (k.First, k.Second, k.Amount)));
    }

    // ---- animation data ----

    /// <summary>Reads animation data as <see cref="MotionData.ParseAsset"/> does.</summary>
    public static MotionPackData ParseMotion(string json, string assetName) => MotionData.ParseAsset(json, assetName);

    private static object DecodeMotion(BundleAssetSource s) => ParseMotion(s.Text, s.Name);

    private static object CreateMotion(BundleAssetSource s, object decoded)
    {
        var pack = (MotionPackData)decoded;
        MotionData.Register(pack);
        return pack;
    }

    // ---- names in templates ----

    /// <summary>
    /// Finds an asset by name for a view template, through the open bundles in the order they were opened: an asset of
    /// that name (a texture wanted as a sprite gives the sprite of its name that a sheet of its bundle cuts, else the
    /// whole image with the pivot in the centre), then a sprite of that name in the bundles'
    /// sprite sheets, then animation clips, controllers and skeletons registered in <see cref="MotionData"/> (the
    /// bundles' animation data is loaded for it). Null when nothing fits.
    /// </summary>
    public static object Resolve(string name, Type type)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        type ??= typeof(object);
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Where(b => b.IsLoaded).ToArray();
        foreach (var b in bundles)
        {
            if (!b.Contains(name))
            {
                continue;
            }
            object found = b.LoadAsset(name, type) ?? b.LoadAsset(name);
            // a sheet of the bundle may cut a sprite of the texture's name (with its own pivot); else the whole image
            found = found is Texture2D && !type.IsInstanceOfType(found) && type.IsAssignableFrom(typeof(Sprite))
                ? SheetSprite(b, name) ?? SpriteOf((Texture2D)found)
                : Fit(found, type, name);
            if (found != null)
            {
                return found;
            }
        }
        if (type.IsAssignableFrom(typeof(Sprite)))
        {
            foreach (var b in bundles)
            {
                if (SheetSprite(b, name) is { } sprite)
                {
                    return sprite;
                }
            }
        }
        if (WantsMotion(type))
        {
            object found = FromMotion(name, type);
            if (found != null)
            {
                return found;
            }
            foreach (var b in bundles)
            {
                foreach (var e in b.Entries)
                {
                    if (e.Kind == AssetKind.AnimationClip && !b.TryGetLoaded(e.Name, out _))
                    {
                        b.LoadAsset(e.Name);
                    }
                }
            }
            return FromMotion(name, type);
        }
        return null;
    }

    /// <summary>The first sprite of that name in the bundle's sheets, loading them as needed.</summary>
    private static Sprite SheetSprite(AssetBundle b, string name)
    {
        foreach (var e in b.Entries)
        {
            if (e.Kind == AssetKind.SpriteSheet && SpriteOf(b.LoadAsset(e.Name) as SpriteAtlas, name) is { } sprite)
            {
                return sprite;
            }
        }
        return null;
    }

    private static object Fit(object obj, Type type, string name)
    {
        if (obj == null)
        {
            return null;
        }
        if (type.IsInstanceOfType(obj))
        {
            return obj;
        }
        return obj switch
        {
            SpriteAtlas a when type.IsAssignableFrom(typeof(Sprite)) => SpriteOf(a, name),
            MotionPackData p when WantsMotion(type) => FromPack(p, name, type),
            _ => null,
        };
    }

    private static bool WantsMotion(Type type)
        => type != typeof(object) && (type.IsAssignableFrom(typeof(AnimationClip)) || type.IsAssignableFrom(typeof(AnimatorController)) || type.IsAssignableFrom(typeof(SkeletonData))
            || type.IsAssignableFrom(typeof(VideoClip)));

    private static object FromMotion(string name, Type type)
    {
        if (type.IsAssignableFrom(typeof(AnimationClip)) && MotionData.HasClip(name))
        {
            return MotionData.GetClip(name);
        }
        if (type.IsAssignableFrom(typeof(SkeletonData)) && MotionData.HasSkeleton(name))
        {
            return MotionData.GetSkeleton(name);
        }
        if (type.IsAssignableFrom(typeof(AnimatorController)) && MotionData.HasController(name))
        {
            return MotionData.GetController(name);
        }
        if (type.IsAssignableFrom(typeof(VideoClip)) && MotionData.GetVideo(name) is { } video)
        {
            return new VideoClip(video);
        }
        return null;
    }

    // an asset holding one clip (or controller, skeleton) stands for it under the asset's name too
    private static object FromPack(MotionPackData p, string name, Type type)
    {
        object found = FromMotion(name, type);
        if (found != null)
        {
            return found;
        }
        if (type.IsAssignableFrom(typeof(AnimationClip)) && p.Clips?.Count == 1 && MotionData.HasClip(p.Clips[0].Name))
        {
            return MotionData.GetClip(p.Clips[0].Name);
        }
        if (type.IsAssignableFrom(typeof(SkeletonData)) && p.Skeletons?.Count == 1 && MotionData.HasSkeleton(p.Skeletons[0].Name))
        {
            return MotionData.GetSkeleton(p.Skeletons[0].Name);
        }
        if (type.IsAssignableFrom(typeof(AnimatorController)) && p.Controllers?.Count == 1 && MotionData.HasController(p.Controllers[0].Name))
        {
            return MotionData.GetController(p.Controllers[0].Name);
        }
        return null;
    }
}
