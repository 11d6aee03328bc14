using System.Text.Json;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>
/// Words set in type by the content's word pictures (text filled from the sprite's "word" and nothing else) fit the
/// size their sprite gives them: the built sheets leave the outer columns of every such sprite clear, so no letter is cut.
/// </summary>
public sealed class WordArtTests
{
    public static IEnumerable<object[]> WordFolders() =>
        Directory.EnumerateFiles(Path.Combine(ContentCheck.RepositoryContent, "Packs"), "art.json", SearchOption.AllDirectories)
            .Where(f => WordSprites(f).Any())
            .Select(f => new object[] { Path.GetRelativePath(Path.Combine(ContentCheck.RepositoryContent, "Packs"), Path.GetDirectoryName(f)) });

    // pictures that draw nothing but their words: any ink at a sprite's edge is a letter cut
    private static bool OnlyWords(string svg) =>
        svg.Contains("{{word}}", StringComparison.Ordinal) && !new[] { "<rect", "<path", "<circle", "<ellipse", "<polygon", "<image", "<use", "filter" }.Any(e => svg.Contains(e, StringComparison.Ordinal));

    // the sprites of an art folder drawn from a picture that sets a word in type
    private static IEnumerable<string> WordSprites(string artJson)
    {
        string folder = Path.GetDirectoryName(artJson);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(artJson), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("sprites", out JsonElement sprites))
        {
            yield break;
        }
        foreach (JsonProperty sprite in sprites.EnumerateObject())
        {
            if (sprite.Value.TryGetProperty("source", out JsonElement source) && sprite.Value.TryGetProperty("vars", out JsonElement vars)
                && vars.TryGetProperty("word", out _) && OnlyWords(File.ReadAllText(Path.Combine(folder, source.GetString()))))
            {
                yield return sprite.Name;
            }
        }
    }

    [Theory]
    [MemberData(nameof(WordFolders))]
    public void Every_word_fits_its_sprite_in_the_built_sheet(string artFolder)
    {
        var words = WordSprites(Path.Combine(ContentCheck.RepositoryContent, "Packs", artFolder, "art.json")).ToHashSet(StringComparer.Ordinal);
        string built = Path.Combine(AppContext.BaseDirectory, "Packs", artFolder);
        var cut = new List<string>();
        int seen = 0;
        foreach (string sheetFile in Directory.EnumerateFiles(built, "*.sheet.json"))
        {
            using JsonDocument sheet = JsonDocument.Parse(File.ReadAllText(sheetFile));
            string texture = sheet.RootElement.GetProperty("texture").GetString();
            ImageData image = null;
            foreach (JsonElement sprite in sheet.RootElement.GetProperty("sprites").EnumerateArray())
            {
                string name = sprite.GetProperty("name").GetString();
                if (!words.Contains(name))
                {
                    continue;
                }
                image ??= ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(built, texture + ".png")));
                int[] r = sprite.GetProperty("rect").EnumerateArray().Select(e => (int)e.GetDouble()).ToArray();
                // sheet rectangles count y up from the bottom, the picture's rows down from the top
                int top = image.Height - (r[1] + r[3]);
                bool Inked(int x) => Enumerable.Range(top, r[3]).Any(y => image.GetPixel(x, y).A > 0.1f);
                seen++;
                if (Inked(r[0]) || Inked(r[0] + r[2] - 1))
                {
                    cut.Add(name + " (" + r[2] + " wide)");
                }
            }
        }
        Assert.Equal(words.Count, seen);
        Assert.True(cut.Count == 0, "words cut at their sprite's edge: " + string.Join(", ", cut));
    }
}
