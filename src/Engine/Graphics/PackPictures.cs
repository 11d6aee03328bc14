using System.Text.Json;
using System.Text.RegularExpressions;

namespace Norva.Engine.Graphics;

/// <summary>
/// Which pictures of the open packs one view template alone can use, decided from what the packs' assets name rather
/// than from what was drawn: a picture is its template's alone when the template reaches it (a sprite, a texture or a
/// skeleton's frames it names), every sprite its sheets cut is reached from the template too, and no other asset of
/// the open packs names the picture, its sheets or any of their sprites (other templates, skeletons the template does
/// not name, clips, sprite fonts, materials, videos, texts).
/// </summary>
public static class PackPictures
{
    // assets whose text may name a picture, a sheet or a sprite
    private static readonly AssetKind[] Naming =
    {
        AssetKind.ViewTemplate, AssetKind.AnimationClip, AssetKind.SpriteFont, AssetKind.Material, AssetKind.VideoClip, AssetKind.Text,
    };

    /// <summary>The pictures only <paramref name="templateName"/> can use; empty when no open pack has that template.</summary>
    public static IReadOnlyList<Texture2D> OnlyUsedBy(string templateName) => Reached(templateName)?.Unnamed() ?? Array.Empty<Texture2D>();

    /// <summary>
    /// Lets go of the pictures only <paramref name="templateName"/> can use (see <see cref="Texture2D.LetGo"/>): drawn
    /// again, they are made again from their packs. Asked once the packs have loaded, the search only reads their
    /// assets, on a worker, so the frames go on meanwhile; the pictures are let go on the main thread afterwards, unless
    /// <paramref name="stillAway"/> says the template's view came back by then.
    /// </summary>
    public static Task LetGoOnlyUsedBy(string templateName, Func<bool> stillAway = null)
    {
        // the loop of the call, not whichever is current when the search ends
        EngineLoop loop = EngineLoop.Current;
        return Task.Run(() =>
        {
            IReadOnlyList<Texture2D> only;
            try
            {
                only = OnlyUsedBy(templateName);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException)
            {
                // a pack closed under the search: its pictures go with it anyway
                Log.Warning("the pictures of " + templateName + " are kept: " + ex.Message);
                return;
            }
            if (only.Count == 0)
            {
                return;
            }
            MainThread.Post(loop, () =>
            {
                if (stillAway == null || stillAway())
                {
                    foreach (Texture2D texture in only)
                    {
                        texture.LetGo();
                    }
                }
            });
        });
    }

    // the template's pictures whose sheets it reaches whole, with their names, or null when there are none
    private static Search Reached(string templateName)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Where(b => b.IsLoaded).ToArray();
        AssetBundle home = bundles.FirstOrDefault(b => b.GetKind(templateName) == AssetKind.ViewTemplate);
        if (home?.LoadAsset(templateName) is not ViewTemplate template)
        {
            return null;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        foreach (TemplateAssetRef r in TemplateAssetRefs.Of(template))
        {
            names.Add(r.Name);
        }
        SkeletonNames(template.Root, skeletons);
        foreach (string skeleton in skeletons)
        {
            if (PackAssetLoaders.Resolve(skeleton, typeof(SkeletonData)) is SkeletonData data)
            {
                foreach (SkeletonAnimationData a in data.Animations ?? new())
                {
                    names.UnionWith(a.Frames ?? new());
                }
            }
        }

        // the pictures reached, with the sprites of the template that are on them
        var reached = new Dictionary<Texture2D, HashSet<string>>();
        foreach (string name in names)
        {
            Texture2D texture = PackAssetLoaders.Resolve(name, typeof(Sprite)) is Sprite { Texture: { } t } ? t
                : PackAssetLoaders.Resolve(name, typeof(Texture2D)) as Texture2D;
            if (texture != null)
            {
                if (!reached.TryGetValue(texture, out var on))
                {
                    reached[texture] = on = new HashSet<string>(StringComparer.Ordinal);
                }
                on.Add(name);
            }
        }

        // each picture's names: its own, its sheets' and every sprite they cut; a sheet with sprites the template does
        // not reach may serve another screen through code, so its picture stays
        var own = reached.Keys.ToDictionary(t => t, t => new HashSet<string>(StringComparer.Ordinal) { t.Name });
        var shared = new HashSet<Texture2D>();
        foreach (AssetBundle b in bundles)
        {
            foreach (BundleEntryInfo e in b.Entries)
            {
                if (e.Kind != AssetKind.SpriteSheet || b.LoadAsset(e.Name) is not SpriteAtlas atlas)
                {
                    continue;
                }
                foreach (Sprite sprite in atlas.Sprites)
                {
                    if (sprite.Texture is not { } texture || !reached.TryGetValue(texture, out var on))
                    {
                        continue;
                    }
                    own[texture].Add(e.Name);
                    own[texture].Add(sprite.Name);
                    if (!on.Contains(sprite.Name))
                    {
                        shared.Add(texture);
                    }
                }
            }
        }
        var candidates = own.Where(p => !shared.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);
        return candidates.Count == 0 ? null : new Search(bundles, home, templateName, skeletons, candidates);
    }

    private sealed record Search(AssetBundle[] Bundles, AssetBundle Home, string TemplateName, HashSet<string> Skeletons, Dictionary<Texture2D, HashSet<string>> Candidates)
    {
        // the candidates no other asset of the packs names; reads only the packs' texts, so any thread may ask
        public IReadOnlyList<Texture2D> Unnamed()
        {
            var mentioned = new HashSet<Texture2D>();
            foreach (AssetBundle b in Bundles)
            {
                foreach (BundleEntryInfo e in b.Entries)
                {
                    if (!Naming.Contains(e.Kind) || ReferenceEquals(b, Home) && e.Name == TemplateName)
                    {
                        continue;
                    }
                    string text = OtherText(b, e, Skeletons);
                    if (text == null)
                    {
                        continue;
                    }
                    foreach (var (texture, own) in Candidates)
                    {
                        if (!mentioned.Contains(texture) && own.Any(n => Names(text, n)))
                        {
                            mentioned.Add(texture);
                        }
                    }
                }
            }
            return Candidates.Keys.Where(t => !mentioned.Contains(t)).ToArray();
        }
    }

    // an asset's text as far as it names anything but the template's own skeletons
    private static string OtherText(AssetBundle b, BundleEntryInfo e, HashSet<string> ownSkeletons)
    {
        string text = b.LoadText(e.Name);
        if (text == null || e.Kind != AssetKind.AnimationClip || ownSkeletons.Count == 0)
        {
            return text;
        }
        MotionPackData pack;
        try
        {
            pack = MotionData.ParseAsset(text, e.Name);
        }
        catch (InvalidDataException)
        {
            return text;
        }
        if (pack.Skeletons.RemoveAll(s => s?.Name != null && ownSkeletons.Contains(s.Name)) == 0)
        {
            return text;
        }
        return MotionData.ToJson(pack);
    }

    // the name as a whole word of the text (not part of a longer name)
    private static bool Names(string text, string name) =>
        !string.IsNullOrEmpty(name) && Regex.IsMatch(text, @"(?<![A-Za-z0-9_])" + Regex.Escape(name) + @"(?![A-Za-z0-9_])");

    private static void SkeletonNames(ViewNode node, HashSet<string> found)
    {
        foreach (ViewComponentData c in node.Components)
        {
            foreach (var (member, value) in c.Fields)
            {
                if (string.Equals(member, nameof(SkeletonAnimation.SkeletonDataName), StringComparison.OrdinalIgnoreCase)
                    && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } name)
                {
                    found.Add(name);
                }
            }
        }
        foreach (ViewNode child in node.Children)
        {
            SkeletonNames(child, found);
        }
    }
}
