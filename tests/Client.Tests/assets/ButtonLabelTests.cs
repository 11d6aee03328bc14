/*
 * Measures rendered buttons to see that their captions fit. LabelledButtons walks the art.json
 * files of the content packs and yields one case for each sprite with a non-blank label. The test
 * draws that sprite's SVG twice, with the caption and with an empty one, and compares the two
 * pictures. Span reduces each comparison to a first and last column, and the distances between
 * those columns are checked against a fixed margin.
 */
using System.Text.Json;
using Norva.Art;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>
/// Buttons whose caption is set in type from the sprite's "label" keep the caption clear of the button's rounded ends:
/// the label's ink (what the picture draws with the caption beyond what it draws without) stays inside the button's
/// own ink by a margin on both sides, so no letter touches or crosses the button's edge.
/// </summary>
public sealed class ButtonLabelTests
{
    private static string PacksFolder => Path.Combine(ContentCheck.RepositoryContent, "Packs");

    public static IEnumerable<object[]> LabelledButtons()
    {
        // Ordinal sorting keeps the order of the test cases the same across file systems and
        // cultures.
        foreach (string artJson in Directory.EnumerateFiles(PacksFolder, "art.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(artJson), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // An art.json without a "sprites" object is valid and simply gives no cases.
            if (!doc.RootElement.TryGetProperty("sprites", out JsonElement sprites))
            {
                continue;
            }
            foreach (JsonProperty sprite in sprites.EnumerateObject())
            {
                if (sprite.Value.TryGetProperty("vars", out JsonElement vars) && vars.TryGetProperty("label", out JsonElement label)
                    && !string.IsNullOrWhiteSpace(label.GetString()))
                {
                    // The case carries the folder and the sprite name, not JSON elements, because
                    // the document is disposed once the loop moves on. The test parses the file
                    // again.
                    yield return new object[] { Path.GetRelativePath(PacksFolder, Path.GetDirectoryName(artJson)), sprite.Name };
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(LabelledButtons))]
    public void The_label_keeps_clear_of_the_button_ends(string artFolder, string spriteName)
    {
        string folder = Path.Combine(PacksFolder, artFolder);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "art.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement sprite = doc.RootElement.GetProperty("sprites").GetProperty(spriteName);
        string source = File.ReadAllText(Path.Combine(folder, sprite.GetProperty("source").GetString()));
        // Each variable has to be a JSON string; GetString throws on a number.
        var vars = sprite.GetProperty("vars").EnumerateObject().ToDictionary(v => v.Name, v => v.Value.GetString());

        RgbaPicture with = Draw(source, vars, spriteName);
        // The label is emptied, not removed: without the key, Draw would leave the literal
        // {{label}} placeholder in the SVG and it would be drawn as text.
        vars["label"] = "";
        // Both pictures need the same size, because the comparison below reads this one at the
        // other's byte index. A pixel belongs to the label when its four channel differences add
        // up to more than 60: 15 in each channel is not enough, 16 is.
        RgbaPicture without = Draw(source, vars, spriteName);

        (int bodyLeft, int bodyRight) = Span(without, (p, i) => p.Pixels[i + 3] > 128);
        (int labelLeft, int labelRight) = Span(with, (p, i) => Math.Abs(p.Pixels[i] - without.Pixels[i]) + Math.Abs(p.Pixels[i + 1] - without.Pixels[i + 1])
            + Math.Abs(p.Pixels[i + 2] - without.Pixels[i + 2]) + Math.Abs(p.Pixels[i + 3] - without.Pixels[i + 3]) > 60);
        // With a body of 4..95, a label of 14..85 just passes with 10 on each side; one starting
        // at 13 fails.
        const int margin = 10;
        Assert.True(labelLeft - bodyLeft >= margin && bodyRight - labelRight >= margin,
            $"{spriteName}: label ink {labelLeft}..{labelRight} inside the button's {bodyLeft}..{bodyRight}, wanted {margin} px clear on each side");
    }

    private static RgbaPicture Draw(string source, IReadOnlyDictionary<string, string> vars, string where)
    {
        // Placeholders are filled one variable after another in the SVG text, so the size read
        // below is that of the finished picture.
        string svg = vars.Aggregate(source, (s, v) => s.Replace("{{" + v.Key + "}}", v.Value, StringComparison.Ordinal));
        (int width, int height) = SvgRaster.SizeOf(svg, where);
        return SvgRaster.Draw(svg, width, height, where);
    }

    // the first and last columns holding a pixel that passes the test
    private static (int Left, int Right) Span(RgbaPicture picture, Func<RgbaPicture, int, bool> inked)
    {
        // These start values lose to any real column, so the first hit sets both ends.
        int left = int.MaxValue, right = -1;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                // Pixels are stored row by row with four bytes each: in a picture 10 wide, x 2 and
                // y 1 starts at byte (10 + 2) * 4 = 48.
                if (inked(picture, (y * picture.Width + x) * 4))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        // A picture without a hit would hand back the start values. A label that draws nothing
        // visible therefore fails here and not with a misleading margin.
        Assert.True(right >= 0, "nothing drawn");
        return (left, right);
    }
}
