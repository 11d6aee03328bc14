/*
 * Covers the static registries that hand out sprites and fonts by name: UISpriteFrame for sheets
 * and single image files, UISpriteAtlas for atlases and UIFont for fonts. Tests write sheets and
 * pictures into a temporary folder or place assets with AssetUtil, register them, and look them up
 * again. The rules checked throughout are that the first holder of a name keeps it, that unusable
 * input registers nothing, and that frames stored turned on a sheet are turned back on the Image
 * showing them. Later tests cover decoding on workers, emptying the registries and the view
 * helpers that read from them.
 */
using System.Numerics;
using System.Xml;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using static Norva.Client.Tests.uikit.SheetFixture;

namespace Norva.Client.Tests.uikit;

public sealed class UISpriteRegistryTests : IDisposable
{
    /// <summary>
    /// Also collects the log, which the tests on duplicate names and badly cut frames read.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    /// <summary>
    /// A folder per test, so sheets with the same name in different tests do not meet on disk.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sheets").FullName;

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The size is set before any sprite, so a test can see whether showing one kept, swapped or
    /// replaced it.
    /// </summary>
    private static Image NewImage(Vector2 size)
    {
        var o = new SceneObject("img", ui: true);
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Degrees about the Z axis, where a frame stored turned on its sheet is corrected.
    /// </summary>
    private static float ZAngle(Image img) => img.Transform.LocalEulerAngles.Z;

    [Fact]
    public void A_sheet_becomes_sprites_cut_by_the_written_sheet_height_and_named_without_extensions()
    {
        // the texture is taller than the sheet height written in the list: the list's height counts
        string plist = WriteSheet(_dir, "ui", 128, 300, 256,
            new Frame("a.png", 10, 20, 30, 40),
            new Frame("b.jpg", 10, 20, 30, 40, Rotated: true),
            new Frame("x.png.png", 0, 0, 8, 8));

        UISpriteFrame.AddPlist(plist);

        Sprite a = UISpriteFrame.GetSprite("a");
        // Lists count y from the top and sprite rectangles from the bottom, so y is 256 - 20 - 40
        // = 196. Using the texture's own height of 300 would give 240.
        Assert.Equal(new RectF2(10, 196, 30, 40), a.Rect);
        Assert.Equal(Vector2.Zero, a.NormalizedPivot);
        Assert.Equal("a", a.Name);
        // A turned frame takes up its size with the sides swapped, 40 wide and 30 high on the
        // sheet, so y is 256 - 20 - 30 = 206.
        Assert.Equal(new RectF2(10, 206, 40, 30), UISpriteFrame.GetSprite("b").Rect);
        // Both extensions of "x.png.png" are removed, and names are found only in that shortened
        // form.
        Assert.NotNull(UISpriteFrame.GetSprite("x"));
        Assert.Null(UISpriteFrame.GetSprite("a.png"));
        // one decoded texture shared by the whole sheet
        Assert.Same(a.Texture, UISpriteFrame.GetSprite("b").Texture);
        Assert.Equal((128, 300), (a.Texture.Width, a.Texture.Height));
    }

    [Fact]
    public void Extensions_are_added_when_missing_and_the_texture_follows_the_list_path()
    {
        string plist = WriteSheet(_dir, "coins", 64, 64, 64, new Frame("coin.png", 0, 0, 16, 16));
        // Passes the path without ".plist"; the reader has to add it and then find the texture
        // beside the list.
        UISpriteFrame.AddPlist(plist[..^".plist".Length]);
        Assert.NotNull(UISpriteFrame.GetSprite("coin"));
    }

    [Fact]
    public void A_sheet_is_read_once_and_a_second_folder_with_the_same_file_name_is_ignored()
    {
        string first = WriteSheet(Path.Combine(_dir, "one"), "ui", 64, 64, 64, new Frame("ok.png", 0, 0, 16, 16));
        string second = WriteSheet(Path.Combine(_dir, "two"), "ui", 64, 64, 64, new Frame("other.png", 0, 0, 16, 16));
        UISpriteFrame.AddPlist(first);
        Sprite ok = UISpriteFrame.GetSprite("ok");

        // a second read would fail on this
        File.WriteAllText(first, "not a property list");
        UISpriteFrame.AddPlist(first);
        // Sheets are remembered by file name without the folder. This one is also called "ui", so
        // it is skipped although its content is new.
        UISpriteFrame.AddPlist(second);

        Assert.Same(ok, UISpriteFrame.GetSprite("ok"));
        Assert.Null(UISpriteFrame.GetSprite("other"));
    }

    /// <summary>
    /// Each action spoils a sheet that was valid, given the path of its list and of its texture.
    /// Every row must end in a quiet refusal, not an exception.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Refusals => new()
    {
        { "format 3", (plist, png) => File.WriteAllText(plist, Plist(64, 64, 3, new Frame("f.png", 0, 0, 8, 8))) },
        { "no texture file", (plist, png) => File.Delete(png) },
        { "no list file", (plist, png) => File.Delete(plist) },
        { "texture bytes not an image", (plist, png) => File.WriteAllText(png, "garbage") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_sheet_that_cannot_be_used_registers_nothing_and_raises_nothing(string why, Action<string, string> spoil)
    {
        string plist = WriteSheet(_dir, "s", 64, 64, 64, new Frame("f.png", 0, 0, 8, 8));
        // The texture is expected beside the list under the same name, so only the extension
        // changes.
        spoil(plist, Path.ChangeExtension(plist, ".png"));

        UISpriteFrame.AddPlist(plist);
        Assert.True(UISpriteFrame.GetSprite("f") == null, why);

        // nothing was recorded: the repaired sheet registers
        WriteSheet(_dir, "s", 64, 64, 64, new Frame("f.png", 0, 0, 8, 8));
        UISpriteFrame.AddPlist(plist);
        Assert.NotNull(UISpriteFrame.GetSprite("f"));
    }

    [Fact]
    public void An_unreadable_list_ends_with_the_readers_error()
    {
        string plist = WriteSheet(_dir, "bad", 64, 64, 64);
        // The elements are never closed. Unlike the refusals above, broken XML is not swallowed:
        // the XmlException reaches the caller.
        File.WriteAllText(plist, "<plist><dict>");
        Assert.Throws<XmlException>(() => UISpriteFrame.AddPlist(plist));
    }

    [Fact]
    public void Rotation_is_looked_up_by_the_exact_sprite_name()
    {
        // The names overlap on purpose: "star" is the start of "star_big". A lookup by prefix
        // could return the wrong frame's turn, and a wrong turn would show the image on its side.
        WriteSheet(_dir, "stars", 128, 128, 128,
            new Frame("star_big.png", 0, 0, 20, 20),
            new Frame("star.png", 40, 0, 20, 30, Rotated: true));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "stars.plist"));

        Assert.True(UISpriteFrame.GetSpriteRotate("star"));
        Assert.False(UISpriteFrame.GetSpriteRotate("star_big"));
        Assert.False(UISpriteFrame.GetSpriteRotate("sta"));
        Assert.False(UISpriteFrame.GetSpriteRotate("missing"));
    }

    [Fact]
    public void A_taken_sprite_name_is_skipped_with_a_warning_and_the_rest_of_the_sheet_registers_once()
    {
        WriteSheet(_dir, "first", 64, 64, 64, new Frame("coin.png", 0, 0, 10, 10));
        WriteSheet(_dir, "second", 64, 64, 64,
            new Frame("coin.png", 20, 20, 30, 30, Rotated: true),
            new Frame("gem.png", 0, 0, 12, 12),
            new Frame("gem.jpg", 0, 0, 14, 14));
        // The order matters: the first sheet takes "coin" before the second one offers its own.
        UISpriteFrame.AddPlist(Path.Combine(_dir, "first.plist"));
        Sprite coin = UISpriteFrame.GetSprite("coin");

        UISpriteFrame.AddPlist(Path.Combine(_dir, "second.plist"));

        Assert.Same(coin, UISpriteFrame.GetSprite("coin"));
        // The second "coin" is turned. Its flag must be dropped along with its sprite, or the
        // upright sprite kept from the first sheet would be shown turned.
        Assert.False(UISpriteFrame.GetSpriteRotate("coin"));
        // gem.png and gem.jpg both shorten to "gem". The first in the list, 12 wide, wins over the
        // one of 14.
        Assert.Equal(12, UISpriteFrame.GetSprite("gem").Rect.Width);
        // One warning for "coin", taken by the other sheet, and one for "gem", repeated inside
        // this sheet.
        Assert.Equal(2, _engine.Messages(LogKind.Warning).Count(m => m.Contains("duplicate sprite name", StringComparison.Ordinal)));

        // the sheet was recorded whole: a second attempt neither warns nor registers again
        _engine.ClearLogs();
        UISpriteFrame.AddPlist(Path.Combine(_dir, "second.plist"));
        Assert.Empty(_engine.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_frame_outside_the_texture_is_skipped_with_a_warning()
    {
        // A 64 by 64 frame cannot be cut from a 32 by 32 texture. It is left out alone, and the
        // frame after it still registers.
        WriteSheet(_dir, "cut", 32, 32, 32, new Frame("big.png", 0, 0, 64, 64), new Frame("fits.png", 0, 0, 8, 8));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "cut.plist"));
        Assert.Null(UISpriteFrame.GetSprite("big"));
        Assert.NotNull(UISpriteFrame.GetSprite("fits"));
        // The warning names the frame as the list writes it, with its extension.
        Assert.True(_engine.Logged("big.png", LogKind.Warning));
    }

    /// <summary>
    /// The border passed in is (1, 2, 3, 4). For a turned frame each component moves up one place
    /// and the first goes to the end, giving (2, 3, 4, 1), because the sprite's sides are turned
    /// against the image's. The image size of 80 by 50 becomes 50 by 80 and the angle 90. An
    /// upright frame changes none of these.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 3, 4, 1, 50, 80, 90)]
    [InlineData(false, 1, 2, 3, 4, 80, 50, 0)]
    public void Borders_follow_the_frames_turn_and_a_turned_frame_swaps_and_turns_the_image(
        bool rotated, float bx, float by, float bz, float bw, float width, float height, float angle)
    {
        WriteSheet(_dir, "box", 128, 128, 128, new Frame("panel.png", 0, 0, 40, 20, rotated));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "box.plist"));
        Sprite before = UISpriteFrame.GetSprite("panel");
        Image img = NewImage(new Vector2(80, 50));

        UISpriteFrame.SetSpriteByBorder("panel", img, new Vector4(1, 2, 3, 4));

        Sprite now = UISpriteFrame.GetSprite("panel");
        // The border is applied through a new sprite over the same rectangle and texture, and that
        // sprite replaces the old one in the registry. Later lookups of "panel" therefore get the
        // bordered one.
        Assert.NotSame(before, now);
        Assert.Same(now, img.Sprite);
        Assert.Equal(new Vector4(bx, by, bz, bw), now.Border);
        Assert.Equal(before.Rect, now.Rect);
        Assert.Same(before.Texture, now.Texture);
        Assert.Equal(new Vector2(width, height), img.RectTransform.SizeDelta);
        Assert.Equal(angle, ZAngle(img), 3);
    }

    [Fact]
    public void SetSpriteByBorder_without_a_border_turns_only_turned_frames()
    {
        WriteSheet(_dir, "two", 128, 128, 128, new Frame("up.png", 0, 0, 10, 10), new Frame("side.png", 20, 0, 10, 30, Rotated: true));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "two.plist"));
        Image img = NewImage(new Vector2(30, 10));

        // An upright frame leaves size and angle as they were, so the same image can be used for
        // the turned one next.
        UISpriteFrame.SetSpriteByBorder("up", img);
        Assert.Same(UISpriteFrame.GetSprite("up"), img.Sprite);
        Assert.Equal((new Vector2(30, 10), 0f), (img.RectTransform.SizeDelta, ZAngle(img)));

        UISpriteFrame.SetSpriteByBorder("side", img);
        // The sides are swapped so that after the 90 degree turn the image still covers 30 by 10
        // on screen.
        Assert.Equal(new Vector2(10, 30), img.RectTransform.SizeDelta);
        Assert.Equal(90f, ZAngle(img), 3);
    }

    [Fact]
    public void SetSprite_turns_a_turned_frame_and_sets_an_upright_one_back_to_zero()
    {
        WriteSheet(_dir, "two", 128, 128, 128, new Frame("up.png", 0, 0, 12, 24), new Frame("side.png", 20, 0, 10, 30, Rotated: true));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "two.plist"));
        Image img = NewImage(new Vector2(5, 5));

        // With false the size stays as it is. SetSprite only turns the image and does not swap its
        // sides, unlike SetSpriteByBorder.
        UISpriteFrame.SetSprite("side", img, false);
        Assert.Equal(90f, ZAngle(img), 3);
        Assert.Equal(new Vector2(5, 5), img.RectTransform.SizeDelta);

        // The image still stands at 90 degrees from the sprite before, so an upright frame must
        // set the angle back to 0. With true the size follows the sprite, 12 by 24.
        UISpriteFrame.SetSprite("up", img, true);
        Assert.Equal(0f, ZAngle(img), 3);
        Assert.Same(UISpriteFrame.GetSprite("up"), img.Sprite);
        Assert.Equal(new Vector2(12, 24), img.RectTransform.SizeDelta);

        // an unknown name leaves the image alone
        UISpriteFrame.SetSprite("nothing", img, true);
        UISpriteFrame.SetSpriteByBorder("nothing", img, Vector4.One);
        Assert.Same(UISpriteFrame.GetSprite("up"), img.Sprite);
    }

    [Fact]
    public void A_single_image_is_one_sprite_over_the_whole_texture_named_after_the_file()
    {
        string path = Path.Combine(_dir, "shop_bg.jpg.png");
        File.WriteAllBytes(path, Png(40, 30));

        Sprite s = UISpriteFrame.GetSpriteWithFile(path);

        // Only the last extension is cut here, so "shop_bg.jpg.png" registers as "shop_bg.jpg".
        // Sheet frames lose both.
        Assert.Same(s, UISpriteFrame.GetSprite("shop_bg.jpg"));
        Assert.Equal(new RectF2(0, 0, 40, 30), s.Rect);
        Assert.Equal(Vector2.Zero, s.NormalizedPivot);
        // a registered name short-cuts the file
        File.Delete(path);
        Assert.Same(s, UISpriteFrame.GetSpriteWithFile(path));
        // A missing file and one that is not an image both give null instead of an exception.
        Assert.Null(UISpriteFrame.GetSpriteWithFile(Path.Combine(_dir, "none.png")));
        File.WriteAllText(Path.Combine(_dir, "text.png"), "not a picture");
        Assert.Null(UISpriteFrame.GetSpriteWithFile(Path.Combine(_dir, "text.png")));
    }

    [Fact]
    public void The_splash_pictures_decoded_ahead_on_workers_are_the_ones_decoded_when_asked_for()
    {
        string[] paths = SplashPanel.Pictures.Select(VOV_CommMethod.VovAssets_FilePathCombine).ToArray();
        var asked = paths.Select(p => UISpriteFrame.GetSpriteWithFile(p)).ToArray();
        // Without this the second round would find the names already registered and return the
        // first round's sprites, proving nothing about the pictures decoded ahead.
        UISpriteFrame.Clear();

        UISpriteFrame.UseDecodedAhead(UISpriteFrame.DecodeAhead(paths));
        var ahead = paths.Select(p => UISpriteFrame.GetSpriteWithFile(p)).ToArray();

        for (int i = 0; i < paths.Length; i++)
        {
            Assert.NotNull(asked[i]);
            // Different objects show that the sprites were built anew; names, rectangles and
            // pixels must still match.
            Assert.NotSame(asked[i], ahead[i]);
            Assert.Equal(asked[i].Name, ahead[i].Name);
            Assert.Equal(asked[i].Rect, ahead[i].Rect);
            Assert.Equal(asked[i].Texture.Name, ahead[i].Texture.Name);
            Assert.Equal(((Texture2D)asked[i].Texture).Image.Rgba, ((Texture2D)ahead[i].Texture).Image.Rgba);
        }
    }

    [Fact]
    public void A_file_decoded_ahead_is_still_looked_for_when_asked_for_and_one_that_failed_ahead_is_read_again()
    {
        // Three files that change between decoding and use: one is there and then deleted, one
        // appears only later, and one is unreadable at first and then replaced by a picture.
        string gone = Path.Combine(_dir, "gone.png");
        string late = Path.Combine(_dir, "late.png");
        string mended = Path.Combine(_dir, "mended.png");
        File.WriteAllBytes(gone, Png(8, 8));
        File.WriteAllText(mended, "not a picture");
        SpriteFilesAhead ahead = UISpriteFrame.DecodeAhead(new[] { gone, late, mended });
        UISpriteFrame.UseDecodedAhead(ahead);
        // wait for the workers, so what changes below changes after they read
        Assert.True(SpinWait.SpinUntil(() => ahead.Files.Values.All(d => d.IsCompleted), TimeSpan.FromSeconds(10)));

        File.Delete(gone);
        File.WriteAllBytes(late, Png(12, 10));
        File.WriteAllBytes(mended, Png(20, 6));

        // The decoded pixels are at hand, but the file is gone by now, and a missing file gives
        // null as it does without decoding ahead.
        Assert.Null(UISpriteFrame.GetSpriteWithFile(gone));
        // A failed attempt on the worker is not final. The sizes 12 by 10 and 20 by 6 belong to
        // the files written afterwards, so they were read again on request.
        Assert.Equal(new RectF2(0, 0, 12, 10), UISpriteFrame.GetSpriteWithFile(late).Rect);
        Assert.Equal(new RectF2(0, 0, 20, 6), UISpriteFrame.GetSpriteWithFile(mended).Rect);
    }

    /// <summary>
    /// Builds an atlas in memory. Sprite i is a 4 by 4 cut starting at x = i of one shared blank
    /// texture; the cuts overlap, which does no harm as the tests look only at names, sizes and
    /// identity. Copy gives each sprite its name.
    /// </summary>
    private static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        var tex = new Texture2D(64, 64);
        return new SpriteAtlas(name, sprites.Select((s, i) => Sprite.Create(tex, new RectF2(i, 0, 4, 4), Vector2.Zero).Copy(s)));
    }

    [Fact]
    public void An_atlas_registers_its_sprites_without_the_clone_mark_and_hands_out_fresh_copies()
    {
        AssetUtil.SetAsset(2, "items", Atlas("items", "coin", "gem"));
        AssetUtil.SetAsset(2, "sound", new TextAsset("sound", new byte[] { 1 }));

        UISpriteAtlas.AddSpriteAtlas("items", 2);
        // An asset of another type, an absent one and a null name are all passed over without an
        // exception.
        UISpriteAtlas.AddSpriteAtlas("sound", 2);
        UISpriteAtlas.AddSpriteAtlas("absent", 2);
        UISpriteAtlas.AddSpriteAtlas(null);

        Assert.Equal("coin", UISpriteAtlas.GetSprite("coin").Name);
        Assert.NotNull(UISpriteAtlas.GetSprite("gem"));
        // Sprites taken out of an atlas carry a "(Clone)" ending; it is removed before they are
        // registered.
        Assert.Null(UISpriteAtlas.GetSprite("coin(Clone)"));
        // The form with an atlas name makes a new copy at each call, while the form with only a
        // sprite name returns the one registered sprite.
        Sprite fresh = UISpriteAtlas.GetSprite("items", "gem");
        Assert.NotNull(fresh);
        Assert.NotSame(fresh, UISpriteAtlas.GetSprite("items", "gem"));
        Assert.NotSame(UISpriteAtlas.GetSprite("gem"), fresh);
        Assert.Null(UISpriteAtlas.GetSprite("sound", "gem"));
        // the two sprite tables are separate
        Assert.Null(UISpriteFrame.GetSprite("coin"));
    }

    [Fact]
    public void An_atlas_with_a_taken_sprite_name_registers_the_rest_once()
    {
        UISpriteAtlas.AddSpriteAtlas(Atlas("a", "coin"));
        Sprite coin = UISpriteAtlas.GetSprite("coin");
        UISpriteAtlas.AddSpriteAtlas(Atlas("b", "coin", "star"));

        Assert.Same(coin, UISpriteAtlas.GetSprite("coin"));
        Assert.NotNull(UISpriteAtlas.GetSprite("star"));
        // The taken name is skipped only in the shared table. Atlas "b" itself is registered, so
        // its own "coin" can still be reached through the atlas name.
        Assert.NotNull(UISpriteAtlas.GetSprite("b", "coin"));
        Assert.True(_engine.Logged("duplicate sprite name coin", LogKind.Warning));
    }

    [Fact]
    public void Fonts_register_by_their_own_name_and_only_when_they_are_fonts()
    {
        Font font = Font.BuiltIn();
        AssetUtil.SetAsset(3, "builtin", font);
        AssetUtil.SetAsset(3, "notfont", new TextAsset("notfont", new byte[] { 1 }));

        UIFont.AddFont("builtin", 3);
        UIFont.AddFont("notfont", 3);
        // The name is taken by now, and the lookup below must still give the font registered
        // first.
        UIFont.AddFont(Font.BuiltIn());

        Assert.Same(font, UIFont.GetFont("builtin"));
        Assert.Null(UIFont.GetFont("notfont"));
        Assert.Null(UIFont.GetFont(null));
    }

    [Fact]
    public void After_the_registries_are_emptied_nothing_is_found_and_shown_sprites_stay_valid()
    {
        WriteSheet(_dir, "ui", 64, 64, 64, new Frame("ok.png", 0, 0, 8, 8, Rotated: true));
        UISpriteFrame.AddPlist(Path.Combine(_dir, "ui.plist"));
        File.WriteAllBytes(Path.Combine(_dir, "bg.png"), Png(4, 4));
        UISpriteFrame.AddSpriteWithFile(Path.Combine(_dir, "bg.png"));
        UISpriteAtlas.AddSpriteAtlas(Atlas("items", "coin"));
        UIFont.AddFont(Font.BuiltIn());
        Image img = NewImage(Vector2.One);
        // Puts a sprite on screen before the registries are emptied, to follow what becomes of it.
        UISpriteFrame.SetSprite("ok", img, false);

        ClearRegistries();

        Assert.Null(UISpriteFrame.GetSprite("ok"));
        Assert.Null(UISpriteFrame.GetSprite("bg"));
        Assert.False(UISpriteFrame.GetSpriteRotate("ok"));
        Assert.Null(UISpriteAtlas.GetSprite("coin"));
        Assert.Null(UISpriteAtlas.GetSprite("items", "coin"));
        Assert.Null(UIFont.GetFont("builtin"));
        // Emptying removes only the entries. Sprite and texture are not destroyed, or images still
        // showing them would break.
        Assert.True(EngineObject.IsAlive(img.Sprite));
        Assert.False(img.Sprite.Texture.IsDestroyed);

        // the sheet can be registered again in the next scene
        UISpriteFrame.AddPlist(Path.Combine(_dir, "ui.plist"));
        Assert.NotNull(UISpriteFrame.GetSprite("ok"));
    }

    [Fact]
    public void Common_view_methods_and_language_images_find_sprites_of_the_atlas_registry()
    {
        UISpriteAtlas.AddSpriteAtlas(Atlas("items", "coin"));
        Image img = NewImage(Vector2.One);

        CommonMethod.ChangeSpriteFromAssets(img, "coin", true, false);

        Assert.Same(UISpriteAtlas.GetSprite("coin"), img.Sprite);
        // The size went from 1 by 1 to that of the sprite, 4 by 4, because the third argument asks
        // for it.
        Assert.Equal(new Vector2(4, 4), img.RectTransform.SizeDelta);
        Assert.Same(UISpriteAtlas.GetSprite("coin"), LanguageViews.GetAtlasSprite("coin"));
    }

    [Fact]
    public void Common_view_methods_copy_a_sprite_asset_of_group_two_when_asked_for_a_new_one()
    {
        var tex = new Texture2D(32, 16);
        Sprite gem = Sprite.Create(tex, new RectF2(0, 0, 8, 8), Vector2.Zero).Copy("gem");
        // Stored as a plain sprite asset in group 2, not registered through an atlas.
        AssetUtil.SetAsset(2, "gem", gem);
        Image img = NewImage(Vector2.One);

        CommonMethod.ChangeSpriteFromAssets(img, "gem", true, true);

        Assert.NotSame(gem, img.Sprite);
        Assert.Same(tex, img.Sprite.Texture);
        // The new sprite covers the whole 32 by 16 texture and not the 8 by 8 cut of the asset, so
        // the image takes the texture's size.
        Assert.Equal(new Vector2(32, 16), img.RectTransform.SizeDelta);
    }
}
