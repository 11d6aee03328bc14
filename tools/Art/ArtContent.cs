using Norva.Engine;

namespace Norva.Art;

/// <summary>
/// Draws the art of a content folder ahead of time: a copy of the content in which the data and drawings of every art
/// folder are replaced by the pictures and sheet files drawn from them (its other files are copied). A pack built from the copy by the engine's own pack builder (which has
/// no rasteriser) holds the same assets as one built from the content with the art compiler.
/// </summary>
public static class ArtContent
{
    /// <summary>
    /// Writes the copy into <paramref name="outFolder"/>. Files whose bytes did not change are left as they are, so
    /// their times stay, and files that are no longer part of the copy are removed. Returns the number of art folders.
    /// </summary>
    public static int Draw(string contentFolder, string outFolder, IArtCompiler art)
    {
        ArgumentNullException.ThrowIfNull(art);
        string root = Path.GetFullPath(contentFolder);
        string target = Path.GetFullPath(outFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("content folder not found: " + contentFolder);
        }
        string Rooted(string p) => Path.TrimEndingDirectorySeparator(p) + Path.DirectorySeparatorChar;
        if (Rooted(target).StartsWith(Rooted(root), StringComparison.Ordinal) || Rooted(root).StartsWith(Rooted(target), StringComparison.Ordinal))
        {
            throw new ArgumentException("the output folder and the content folder must not contain each other");
        }
        var written = new HashSet<string>(StringComparer.Ordinal);
        int folders = 0;
        void Walk(string dir)
        {
            string rel = Path.GetRelativePath(root, dir);
            string to = rel == "." ? target : Path.Combine(target, rel);
            bool isArt = PackArt.IsArtFolder(dir);
            if (isArt)
            {
                if (File.Exists(Path.Combine(dir, PackBuilder.BundleFile)))
                {
                    throw new InvalidDataException(dir + ": a bundle's art belongs in a sub-folder, not beside " + PackBuilder.BundleFile);
                }
                folders++;
                foreach (var a in art.Compile(dir))
                {
                    Write(Path.Combine(to, FileName(a, dir)), a.Bytes, written);
                }
            }
            // the files an art folder does not draw from ship as they are, as everywhere else
            foreach (string file in Directory.EnumerateFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.') && !(isArt && PackArt.IsArtSource(Path.GetFileName(f)))))
            {
                Write(Path.Combine(to, Path.GetFileName(file)), File.ReadAllBytes(file), written);
            }
            foreach (string sub in Directory.EnumerateDirectories(dir).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.Ordinal))
            {
                Walk(sub);
            }
        }
        Walk(root);
        Prune(target, written);
        return folders;
    }

    /// <summary>The file name an art asset of <paramref name="folder"/> has in the drawn copy.</summary>
    public static string FileName(ArtAsset a, string folder) => a.Name + a.Kind switch
    {
        AssetKind.Texture => RgbaPicture.IsJpeg(a.Bytes) ? ".jpg" : ".png",
        AssetKind.SpriteSheet => ".sheet.json",
        AssetKind.SpriteFont => ".font.json",
        AssetKind.Audio => ".wav",
        AssetKind.Text => "", // a sheet's property list: its name carries the extension
        _ => throw new InvalidDataException(folder + ": an art compiler made a " + a.Kind + " asset, which has no file form here"),
    };

    private static void Write(string path, byte[] bytes, HashSet<string> written)
    {
        if (!written.Add(path))
        {
            throw new InvalidDataException(path + " would be written twice (an art asset has the name of another file)");
        }
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }

    private static void Prune(string dir, HashSet<string> keep)
    {
        if (!Directory.Exists(dir))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(dir).Where(f => !keep.Contains(f)))
        {
            File.Delete(file);
        }
        foreach (string sub in Directory.GetDirectories(dir))
        {
            Prune(sub, keep);
            if (!Directory.EnumerateFileSystemEntries(sub).Any())
            {
                Directory.Delete(sub);
            }
        }
    }
}
