using System.Text.Json;
using System.Text.RegularExpressions;

namespace Norva.Engine.Graphics;

/// <summary>
/// Which pictures of the open packs one view template alone can use, or a group of views together (whole templates, or
/// a node of one and what is under it, written "Template/Node/Child"), decided from what the packs' assets name rather
/// than from what was drawn: a picture is the views' alone when they reach it (a sprite, a texture or a skeleton's
/// frames they name), every sprite its sheets cut is reached from them too, and no other asset of the open packs names
/// the picture, its sheets or any of their sprites (other templates, the rest of a template whose node is in the group,
/// skeletons the views do not name, clips, sprite fonts, materials, videos, texts).
/// </summary>
public static class PackPictures
{
    // assets whose text may name a picture, a sheet or a sprite
    private static readonly AssetKind[] Naming =
    {
        AssetKind.ViewTemplate, AssetKind.AnimationClip, AssetKind.SpriteFont, AssetKind.Material, AssetKind.VideoClip, AssetKind.Text,
    };

    /// <summary>The pictures only <paramref name="templateName"/> can use; empty when no open pack has that template.</summary>
    public static IReadOnlyList<Texture2D> OnlyUsedBy(string templateName) => OnlyUsedBy(new[] { templateName });

    /// <summary>
    /// The pictures only the <paramref name="views"/> together can use; views no open pack has are left out. Reads only
    /// the packs' assets, so any thread may ask once the packs have loaded.
    /// </summary>
    public static IReadOnlyList<Texture2D> OnlyUsedBy(IReadOnlyCollection<string> views) => Reached(views)?.Unnamed() ?? Array.Empty<Texture2D>();

    /// <summary>Every picture the <paramref name="views"/> reach, whoever else uses it.</summary>
    public static IReadOnlyList<Texture2D> ReachedBy(IReadOnlyCollection<string> views) => Reached(views, whole: false)?.Candidates.Keys.ToArray() ?? Array.Empty<Texture2D>();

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
            catch (Exception ex) when (PackPictures.ReadFailed(ex))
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

    /// <summary>A failure to read a pack's assets or a picture's file: damaged, missing, or its pack closed under the read.</summary>
    internal static bool ReadFailed(Exception ex) => ex is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException;

    // the views' pictures whose sheets they reach whole, with their names, or null when there are none
    private static Search Reached(IReadOnlyCollection<string> views, bool whole = true)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Where(b => b.IsLoaded).ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        // what the group's templates name outside the nodes in the group, skeletons' frames included
        var outside = new HashSet<string>(StringComparer.Ordinal);
        var outsideSkeletons = new HashSet<string>(StringComparer.Ordinal);
        var homes = new HashSet<(AssetBundle, string)>();
        // the views by template: its nodes in the group (the root for a whole template)
        var byTemplate = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string view in views)
        {
            int slash = view.IndexOf('/');
            string templateName = slash < 0 ? view : view[..slash];
            if (!byTemplate.TryGetValue(templateName, out var paths))
            {
                byTemplate[templateName] = paths = new List<string>();
            }
            paths.Add(slash < 0 ? string.Empty : view[(slash + 1)..]);
        }
        foreach (var (templateName, paths) in byTemplate)
        {
            AssetBundle home = bundles.FirstOrDefault(b => b.GetKind(templateName) == AssetKind.ViewTemplate);
            if (home?.LoadAsset(templateName) is not ViewTemplate template)
            {
                continue;
            }
            var nodes = paths.Select(p => (Path: p, Node: Find(template.Root, p))).Where(n => n.Node != null).ToList();
            if (nodes.Count == 0)
            {
                continue;
            }
            homes.Add((home, templateName));
            foreach (TemplateAssetRef r in TemplateAssetRefs.Of(template))
            {
                (nodes.Any(n => Under(r.Path, n.Path)) ? names : outside).Add(r.Name);
            }
            foreach (var (_, node) in nodes)
            {
                SkeletonNames(node, skeletons);
            }
            if (nodes.All(n => n.Path.Length > 0))
            {
                var all = new HashSet<string>(StringComparer.Ordinal);
                SkeletonNames(template.Root, all, skip: nodes.Select(n => n.Node).ToHashSet());
                outsideSkeletons.UnionWith(all);
            }
        }
        if (homes.Count == 0)
        {
            return null;
        }
        names.UnionWith(Frames(skeletons));
        outside.UnionWith(Frames(outsideSkeletons));

        // the pictures reached, with the sprites of the views that are on them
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

        if (!whole)
        {
            return new Search(bundles, homes, outside, skeletons, reached.Keys.ToDictionary(t => t, _ => new HashSet<string>(StringComparer.Ordinal)));
        }

        // each picture's names: its own, its sheets' and every sprite they cut; a sheet with sprites the views do not
        // reach may serve another screen through code, so its picture stays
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
        return candidates.Count == 0 ? null : new Search(bundles, homes, outside, skeletons, candidates);
    }

    private sealed record Search(AssetBundle[] Bundles, HashSet<(AssetBundle, string)> Homes, HashSet<string> Outside, HashSet<string> Skeletons,
        Dictionary<Texture2D, HashSet<string>> Candidates)
    {
        // the candidates no other asset of the packs names; reads only the packs' texts, so any thread may ask
        public IReadOnlyList<Texture2D> Unnamed()
        {
            var mentioned = Candidates.Where(p => p.Value.Overlaps(Outside)).Select(p => p.Key).ToHashSet();
            foreach (AssetBundle b in Bundles)
            {
                foreach (BundleEntryInfo e in b.Entries)
                {
                    if (!Naming.Contains(e.Kind) || Homes.Contains((b, e.Name)))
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

    private static void SkeletonNames(ViewNode node, HashSet<string> found, HashSet<ViewNode> skip = null)
    {
        if (skip != null && skip.Contains(node))
        {
            return;
        }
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
            SkeletonNames(child, found, skip);
        }
    }

    // the frames of the named skeletons' animations
    private static IEnumerable<string> Frames(IEnumerable<string> skeletons)
    {
        foreach (string skeleton in skeletons)
        {
            if (PackAssetLoaders.Resolve(skeleton, typeof(SkeletonData)) is SkeletonData data)
            {
                foreach (SkeletonAnimationData a in data.Animations ?? new())
                {
                    foreach (string frame in a.Frames ?? new())
                    {
                        yield return frame;
                    }
                }
            }
        }
    }

    // a node by its path of child names below the root ("" the root itself); null when there is none
    private static ViewNode Find(ViewNode root, string path)
    {
        ViewNode node = root;
        foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.FirstOrDefault(c => c.Name == name);
            if (node == null)
            {
                return null;
            }
        }
        return node;
    }

    // a reference at the path lies under the node at the given path
    private static bool Under(string refPath, string nodePath) =>
        nodePath.Length == 0 || refPath == nodePath || refPath.StartsWith(nodePath + "/", StringComparison.Ordinal);
}
