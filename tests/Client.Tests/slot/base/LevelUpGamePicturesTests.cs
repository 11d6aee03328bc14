using Norva.Art;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The level-up screen shows a picture for every game that opens at the new level: the games and their levels come
/// from the built-in slot game list, the pictures from the host's sheet of the streaming assets, which the art tool
/// draws as a property list the sprite-frame registry reads.
/// </summary>
public sealed class LevelUpGamePicturesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _base = new(ownStreamingAssets: true);

    public void Dispose()
    {
        UISpriteFrame.Clear();
        _base.Dispose();
        _engine.Dispose();
    }

    // the colour of the sheet's picture at a point of a sprite, y counted down from the sprite's top
    private static Color PixelOf(ImageData sheet, Sprite sprite, int x, int yDown) =>
        sheet.GetPixel((int)sprite.Rect.X + x, sheet.Height - (int)(sprite.Rect.Y + sprite.Rect.Height) + yDown);

    [Fact]
    public void Sprites_of_a_property_list_sheet_cut_the_pictures_they_were_drawn_from()
    {
        string art = Directory.CreateDirectory(Path.Combine(_base.Root, "content", "host_res")).FullName;
        // sizes differ so that a frame counted from the wrong edge lands on another picture or off the sheet
        File.WriteAllText(Path.Combine(art, "flat.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" fill="{{c}}"/></svg>""");
        File.WriteAllText(Path.Combine(art, "art.json"), """
            { "sheet": "host_sheet", "plist": true, "sprites": {
                "red": { "source": "flat.svg", "size": [40, 90], "vars": { "c": "#FF0000" } },
                "blue": { "source": "flat.svg", "size": [60, 20], "vars": { "c": "#0000FF" } },
                "green": { "source": "flat.svg", "size": [30, 30], "vars": { "c": "#00FF00" } } } }
            """);
        string drawn = Path.Combine(_base.Root, "drawn");

        ArtContent.Draw(Path.Combine(_base.Root, "content"), drawn, new ArtCompiler());
        string plist = Path.Combine(drawn, "host_res", "host_sheet.plist");
        Assert.Equal(new[] { "host_sheet.plist", "host_sheet.png" }, Directory.GetFiles(Path.GetDirectoryName(plist)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        UISpriteFrame.AddPlist(plist);

        ImageData sheet = ImageDecoder.Decode(File.ReadAllBytes(Path.ChangeExtension(plist, ".png")));
        foreach (var (name, w, h, colour) in new[] { ("red", 40, 90, new Color(1, 0, 0, 1)), ("blue", 60, 20, new Color(0, 0, 1, 1)), ("green", 30, 30, new Color(0, 1, 0, 1)) })
        {
            Sprite sprite = UISpriteFrame.GetSprite(name);
            Assert.NotNull(sprite);
            Assert.Equal((w, h), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
            foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (w / 2, h / 2) })
            {
                Assert.Equal(colour, PixelOf(sheet, sprite, x, y));
            }
        }
    }

    [Fact]
    public void Every_game_of_the_built_in_list_has_its_picture_in_the_host_sheet_the_slot_scenes_register()
    {
        ArtContent.Draw(Path.Combine(ContentCheck.RepositoryContent, "StreamingAssets"), _base.StreamingAssetsPath, new ArtCompiler());
        var profiles = Slot_Base_CocosProfiles.GetInstance();
        profiles.AnalySlotGameInfoNew2(Path.Combine(_base.StreamingAssetsPath, Slot_Base_CocosProfiles.SLOT_GAME_INFO_FILE), false);
        UISpriteFrame.AddPlist(VOV_CommMethod.VovAssets_FilePathCombine("slot_common_res/slot_base_more_game.plist"));

        List<Slot_Base_CocosProfiles.SubGameData> games = profiles.m_dicSubGameData.Values.ToList();
        Assert.Contains(games, g => g.m_iGameId == (int)GameDefine.GAMEID.VORKAN);
        // some level opens a game, or the level-up screen never shows a picture
        Assert.Contains(games, g => g.m_iLvlimit > 0);
        ImageData sheet = ImageDecoder.Decode(File.ReadAllBytes(VOV_CommMethod.VovAssets_FilePathCombine("slot_common_res/slot_base_more_game.png")));
        foreach (Slot_Base_CocosProfiles.SubGameData game in games)
        {
            Sprite picture = UISpriteFrame.GetSprite(Slot_Base_Eff_LevelUp.GAME_ICON_PREFIX + game.m_iGameId);
            Assert.True(picture != null, "no picture of game " + game.m_iGameId);
            var colours = new HashSet<Color>();
            for (int i = 0; i < 16; i++)
            {
                colours.Add(PixelOf(sheet, picture, (int)(picture.Rect.Width * (i + 0.5f) / 16), (int)(picture.Rect.Height * (i + 0.5f) / 16)));
            }
            Assert.True(colours.Count > 4, "the picture of game " + game.m_iGameId + " is (nearly) one colour");
        }
    }
}
