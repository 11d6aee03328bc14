using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Art;

namespace Norva.Testing;

/// <summary>
/// Walks the view templates of a content folder and reports every sprite, texture or font a template names that its
/// pack does not provide, so no screen a player sees falls back to labelled boxes.
/// <para>Pack templates (content/Packs/&lt;pack&gt;, built with the art compiler) may use what their bundle and the
/// bundles it depends on provide: textures, sprites of sheets, fonts. Built-in layouts (content/Resources/Views and
/// Prefabs) may use the pictures beside them.</para>
/// </summary>
public static class ContentCheck
{
    private static readonly string[] BuiltInLayoutFolders = { "Views", "Prefabs" };

    /// <summary>The repository's content folder, found above the running tests.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Norva.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }
            throw new DirectoryNotFoundException("no repository content folder above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>One line per missing asset ("where: what"), and the number of templates walked.</summary>
    public static IReadOnlyList<string> Missing(string contentFolder, out int templates)
    {
        var missing = new List<string>();
        templates = 0;
        ArtCompiler art = null;
        foreach (string pack in PackFolders(contentFolder))
        {
            templates += CheckPack(pack, PackBuilder.Scan(pack, art ??= new ArtCompiler()), missing);
        }
        foreach (string folder in BuiltInLayoutFolders.Select(f => Path.Combine(contentFolder, "Resources", f)).Where(Directory.Exists))
        {
            var pictures = Directory.EnumerateFiles(folder).Where(f => PackBuilder.KindOf(Path.GetFileName(f), out _) == AssetKind.Texture)
                .Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
            var provides = new Provided(pictures, new HashSet<string>(), new HashSet<string>());
            foreach (string file in Directory.EnumerateFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var template = ViewTemplate.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));
                Report(Path.GetRelativePath(contentFolder, file), template, provides, missing);
                templates++;
            }
        }
        return missing;
    }

    /// <summary>Checks the templates of scanned bundles (a pack); returns how many it walked.</summary>
    public static int CheckPack(string where, IReadOnlyList<BundleSource> bundles, List<string> missing)
    {
        int count = 0;
        foreach (var a in AssetsOf(where, bundles, AssetKind.ViewTemplate))
        {
            Report(a.Where, ViewTemplate.Parse(a.Text, a.Name), a.Provides, missing);
            count++;
        }
        return count;
    }

    // one asset of a bundle, named for the report, with what its bundle and the bundles it depends on provide
    private readonly record struct PackAsset(string Where, string Name, string Text, Provided Provides);

    private static IEnumerable<string> PackFolders(string contentFolder)
    {
        string packs = Path.Combine(contentFolder, "Packs");
        return Directory.Exists(packs) ? Directory.GetDirectories(packs).OrderBy(d => d, StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    private static IEnumerable<PackAsset> AssetsOf(string where, IReadOnlyList<BundleSource> bundles, AssetKind kind)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            var provides = ProvidedBy(bundle, byName);
            foreach (var (name, _, bytes) in bundle.Assets.Where(a => a.Kind == kind))
            {
                yield return new PackAsset(where + " " + bundle.Name + "/" + name, name, TextAsset.DecodeUtf8(bytes), provides);
            }
        }
    }

    // only the names matter to these checks, so the art is not drawn
    private static IEnumerable<PackAsset> NamedAssets(string contentFolder, AssetKind kind)
    {
        var art = new ArtNames();
        return PackFolders(contentFolder).SelectMany(pack => AssetsOf(pack, PackBuilder.Scan(pack, art), kind));
    }

    /// <summary>
    /// One line per skeleton frame ("where: skeleton / animation -> frame") of a pack's motion data that names no
    /// sprite or texture its bundle and the bundles it depends on provide, and the number of frames checked: a frame
    /// that is not found draws as a labelled box.
    /// </summary>
    public static IReadOnlyList<string> MissingFrames(string contentFolder, out int frames)
    {
        var missing = new List<string>();
        frames = 0;
        foreach (var a in NamedAssets(contentFolder, AssetKind.AnimationClip))
        {
            foreach (var skeleton in MotionData.ParseAsset(a.Text, a.Name).Skeletons ?? new())
            {
                foreach (var anim in skeleton.Animations ?? new())
                {
                    foreach (string frame in anim.Frames ?? new())
                    {
                        frames++;
                        if (!a.Provides.Has(frame, typeof(Sprite)))
                        {
                            missing.Add(a.Where + ": " + skeleton.Name + " / " + anim.Name + " -> " + frame);
                        }
                    }
                }
            }
        }
        return missing;
    }

    /// <summary>The names of the audio assets of each bundle of a pack's content folder (sounds from recipes by name only).</summary>
    public static Dictionary<string, HashSet<string>> AudioNames(string packFolder) =>
        PackBuilder.Scan(packFolder, new ArtNames()).ToDictionary(
            b => b.Name, b => b.Assets.Where(a => a.Kind == AssetKind.Audio).Select(a => a.Name).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);

    /// <summary>Stands in for the art compiler where only names count: each sheet lists its sprites, each picture of its own is empty.</summary>
    private sealed class ArtNames : IArtCompiler
    {
        public IReadOnlyList<ArtAsset> Compile(string folder)
        {
            if (SoundBook.IsSoundFolder(folder))
            {
                return SoundBook.Read(folder).Sounds.Select(x => new ArtAsset(x.Name, AssetKind.Audio, Array.Empty<byte>())).ToList();
            }
            var spec = ArtSpec.Read(folder);
            var assets = new List<ArtAsset>();
            foreach (var sheet in spec.Sprites.Where(x => !x.OwnTexture).GroupBy(spec.SheetOf))
            {
                string sprites = string.Join(",", sheet.Select(x => "{\"name\":" + System.Text.Json.JsonSerializer.Serialize(x.Name) + ",\"rect\":[0,0,1,1]}"));
                assets.Add(new ArtAsset(sheet.Key.Sheet, AssetKind.SpriteSheet, System.Text.Encoding.UTF8.GetBytes("{\"texture\":" + System.Text.Json.JsonSerializer.Serialize(sheet.Key.Texture) + ",\"sprites\":[" + sprites + "]}")));
            }
            assets.AddRange(spec.Sprites.Where(x => x.OwnTexture).Select(x => new ArtAsset(x.Name, AssetKind.Texture, Array.Empty<byte>())));
            return assets;
        }
    }

    /// <summary>
    /// One line per skeleton a pack template names ("where: path Component.SkeletonDataName -> name") that neither its
    /// bundle nor the bundles it depends on define in their motion data, and the number of names checked: a skeleton
    /// no pack defines draws nothing on screen.
    /// </summary>
    public static IReadOnlyList<string> MissingSkeletons(string contentFolder, out int named)
    {
        var missing = new List<string>();
        named = 0;
        foreach (var a in NamedAssets(contentFolder, AssetKind.ViewTemplate))
        {
            foreach (var (path, component, skeleton) in SkeletonNames(ViewTemplate.Parse(a.Text, a.Name).Root, string.Empty))
            {
                named++;
                if (!a.Provides.Skeletons.Contains(skeleton))
                {
                    missing.Add(a.Where + ": " + (path.Length == 0 ? "the root" : path) + " " + component + ".SkeletonDataName -> " + skeleton);
                }
            }
        }
        return missing;
    }

    // every component field that names skeleton data, with the node's path
    private static IEnumerable<(string Path, string Component, string Name)> SkeletonNames(ViewNode node, string path)
    {
        foreach (var c in node.Components)
        {
            foreach (var (member, value) in c.Fields)
            {
                if (string.Equals(member, nameof(SkeletonAnimation.SkeletonDataName), StringComparison.OrdinalIgnoreCase)
                    && value.ValueKind == System.Text.Json.JsonValueKind.String && !string.IsNullOrEmpty(value.GetString()))
                {
                    yield return (path, c.Type, value.GetString());
                }
            }
        }
        foreach (var child in node.Children)
        {
            foreach (var found in SkeletonNames(child, path.Length == 0 ? child.Name : path + "/" + child.Name))
            {
                yield return found;
            }
        }
    }

    private sealed record Provided(HashSet<string> Textures, HashSet<string> Sprites, HashSet<string> Fonts)
    {
        /// <summary>Names of the skeletons the motion data defines.</summary>
        public HashSet<string> Skeletons { get; } = new(StringComparer.Ordinal);

        /// <summary>Names of the materials and meshes the bundles carry.</summary>
        public HashSet<string> Materials { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Meshes { get; } = new(StringComparer.Ordinal);

        public bool Has(string name, Type wanted)
        {
            if (wanted == null)
            {
                return Textures.Contains(name) || Sprites.Contains(name) || Fonts.Contains(name);
            }
            if (wanted == typeof(Sprite))
            {
                return Textures.Contains(name) || Sprites.Contains(name);
            }
            if (wanted == typeof(Texture2D) || wanted == typeof(Texture))
            {
                return Textures.Contains(name);
            }
            if (wanted == typeof(Material))
            {
                return Materials.Contains(name);
            }
            if (wanted == typeof(Mesh))
            {
                return Meshes.Contains(name);
            }
            if (wanted == typeof(Font))
            {
                return Fonts.Contains(name);
            }
            // other assets (sounds, clips) are not pictures or fonts
            return true;
        }
    }

    private static Provided ProvidedBy(BundleSource bundle, Dictionary<string, BundleSource> byName)
    {
        var p = new Provided(new HashSet<string>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(BundleSource b)
        {
            if (!seen.Add(b.Name))
            {
                return;
            }
            foreach (var (name, kind, bytes) in b.Assets)
            {
                switch (kind)
                {
                    case AssetKind.Texture:
                        p.Textures.Add(name);
                        break;
                    case AssetKind.Font:
                        p.Fonts.Add(name);
                        break;
                    case AssetKind.SpriteSheet:
                        p.Sprites.UnionWith(SpriteSheetData.Parse(TextAsset.DecodeUtf8(bytes), name).Sprites.Select(s => s.Name));
                        break;
                    case AssetKind.Material:
                        p.Materials.Add(name);
                        break;
                    case AssetKind.Mesh:
                        p.Meshes.Add(name);
                        break;
                    case AssetKind.AnimationClip:
                        p.Skeletons.UnionWith((MotionData.ParseAsset(TextAsset.DecodeUtf8(bytes), name).Skeletons ?? new()).Select(s => s.Name));
                        break;
                }
            }
            foreach (string d in b.Dependencies.Where(byName.ContainsKey))
            {
                Add(byName[d]);
            }
        }
        Add(bundle);
        return p;
    }

    private static void Report(string where, ViewTemplate template, Provided provides, List<string> missing)
    {
        foreach (var r in TemplateAssetRefs.Of(template))
        {
            if (!provides.Has(r.Name, r.Wanted))
            {
                missing.Add(where + ": " + r);
            }
        }
    }
}
