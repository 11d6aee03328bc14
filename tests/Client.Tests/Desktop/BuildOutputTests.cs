using Norva.Art;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The built client holds every file of the repository's content folder: the files at its top beside the binaries,
/// Resources as they are, Packs and StreamingAssets with their art folders drawn. The expected listing is read off
/// the content tree itself, so a file added there is checked without anyone naming it.
/// </summary>
public sealed class BuildOutputTests
{
    // the content folders the build ships drawn, and the one it ships as it is
    private static readonly string[] DrawnTrees = { "Packs", "StreamingAssets" };
    private const string PlainTree = "Resources";

    [Fact]
    public void Every_file_of_the_content_tree_is_in_the_build_output_with_its_art_drawn()
    {
        string content = ContentCheck.RepositoryContent;
        string output = AppContext.BaseDirectory;
        var expected = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Files(content, topOnly: true))
        {
            expected[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        foreach (string file in Files(Path.Combine(content, PlainTree), topOnly: false))
        {
            expected[Relative(content, file)] = File.ReadAllBytes(file);
        }
        var art = new ArtCompiler();
        int artFolders = 0;
        foreach (string tree in DrawnTrees)
        {
            foreach (string dir in Folders(Path.Combine(content, tree)))
            {
                bool isArt = PackArt.IsArtFolder(dir);
                if (isArt)
                {
                    artFolders++;
                    foreach (ArtAsset a in art.Compile(dir))
                    {
                        expected[Relative(content, Path.Combine(dir, ArtContent.FileName(a, dir)))] = a.Bytes;
                    }
                }
                foreach (string file in Files(dir, topOnly: true).Where(f => !(isArt && PackArt.IsArtSource(Path.GetFileName(f)))))
                {
                    expected[Relative(content, file)] = File.ReadAllBytes(file);
                }
            }
        }

        var missing = expected.Keys.Where(k => !File.Exists(Path.Combine(output, k))).Order(StringComparer.Ordinal).ToList();
        var differing = expected.Where(e => !missing.Contains(e.Key) && !File.ReadAllBytes(Path.Combine(output, e.Key)).AsSpan().SequenceEqual(e.Value))
            .Select(e => e.Key).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "the build output lacks " + missing.Count + " content files:\n" + string.Join("\n", missing));
        Assert.True(differing.Count == 0, "the build output holds other bytes than the content for:\n" + string.Join("\n", differing));
        // the walk really covered the trees: the splash's and the slot games' art, and the event's service address
        Assert.True(artFolders > 10, artFolders + " art folders");
        Assert.Contains("StreamingAssets/slot_common_res/slot_server.conf", expected.Keys);
        Assert.Contains("StreamingAssets/norva_splash/by_loading_bg.png", expected.Keys);
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    // the build skips dot-files (placeholders such as .keep), as the drawn copy does
    private static bool Hidden(string root, string path) =>
        path != root && Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'));

    private static IEnumerable<string> Files(string dir, bool topOnly) =>
        Directory.EnumerateFiles(dir, "*", topOnly ? SearchOption.TopDirectoryOnly : SearchOption.AllDirectories).Where(f => !Hidden(dir, f));

    private static IEnumerable<string> Folders(string root) =>
        new[] { root }.Concat(Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)).Where(d => !Hidden(root, d));
}
