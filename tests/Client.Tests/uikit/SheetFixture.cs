/*
 * Produces sprite sheet input for tests: Plist composes the property-list text, Png encodes a
 * plain picture, and WriteSheet stores both side by side under one base name. ClearRegistries
 * empties the static registries of fonts, atlases and frames, so that sheets loaded by one test
 * are not found by another.
 */
using System.Globalization;
using System.Text;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.Tests.uikit;

/// <summary>Property lists and PNG files of sprite sheets written for tests, and the reset of the three registries.</summary>
internal static class SheetFixture
{
    public readonly record struct Frame(string Name, int X, int Y, int W, int H, bool Rotated = false);

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Sets all four channels, alpha included, to 200. The picture is uniform, so tests can
        // check sizes and frames but not tell regions apart by colour.
        Array.Fill(rgba, (byte)200);
        return ImageEncoder.EncodePng(new ImageData(width, height, rgba));
    }

    /// <summary>A sheet property list: frames in the given order, the sheet size written in the metadata.</summary>
    public static string Plist(int sheetWidth, int sheetHeight, int format, params Frame[] frames)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\"><dict><key>frames</key><dict>");
        foreach (Frame f in frames)
        {
            // Doubled braces in an interpolated string give one literal brace. A frame at 1,2 of
            // size 3 by 4 is written as {{1,2},{3,4}}.
            sb.Append("<key>").Append(f.Name).Append("</key><dict><key>frame</key><string>")
                .Append(string.Create(CultureInfo.InvariantCulture, $"{{{{{f.X},{f.Y}}},{{{f.W},{f.H}}}}}"))
                .Append("</string><key>offset</key><string>{0,0}</string><key>rotated</key>")
                .Append(f.Rotated ? "<true/>" : "<false/>")
                .Append("<key>sourceColorRect</key><string>{{0,0},{1,1}}</string><key>sourceSize</key><string>{1,1}</string></dict>");
        }
        sb.Append("</dict><key>metadata</key><dict><key>format</key><integer>").Append(format)
            .Append("</integer><key>size</key><string>{").Append(sheetWidth).Append(',').Append(sheetHeight)
            .Append("}</string><key>textureFileName</key><string>t.png</string></dict></dict></plist>");
        return sb.ToString();
    }

    /// <summary>Writes name.plist and name.png into the folder; returns the property-list path.</summary>
    public static string WriteSheet(string folder, string name, int textureWidth, int textureHeight, int sheetHeight, params Frame[] frames)
    {
        Directory.CreateDirectory(folder);
        string plist = Path.Combine(folder, name + ".plist");
        // The height in the metadata is a separate argument from the PNG height, so a test can
        // make the two disagree; the width is shared.
        File.WriteAllText(plist, Plist(textureWidth, sheetHeight, 2, frames));
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(textureWidth, textureHeight));
        return plist;
    }

    public static void ClearRegistries()
    {
        UIFont.Clear();
        UISpriteAtlas.Clear();
        UISpriteFrame.Clear();
    }
}
