/*
 * Lays the slot_base pack's sprites out by name on a 1280 by 720 canvas, without the game's own
 * panels, and keeps three pictures: a slot screen, a board of panels and a contact sheet of the
 * sprites. The test builds the pack, then for each picture clears the board, runs one layout
 * method, steps the engine and captures the frame. ArtBoard does the placing and remembers across
 * all three layouts which names were used and which had no art. Those two records, the screenshot
 * files and one pixel of each frame are what the assertions check.
 */
using System.Numerics;
using Norva.Art;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.@base;

/// <summary>
/// The slot base pack's art in a real window: a slot screen and its panels laid out from the sheets' sprites, and
/// every sprite of the pack on one sheet with its name, kept as screenshots for a reviewer.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SlotBaseArtWindowTests : IDisposable
{
    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public SlotBaseArtWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    /// <summary>
    /// Writes the pack below this test's temporary folder, so the repository's content is only
    /// read, and returns the path of the built bundle file.
    /// </summary>
    private string BuildPack()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "slot_base");
        var built = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() });
        return built.Get("slot_base").FilePath;
    }

    [DrawingFact]
    public void The_slot_screen_its_panels_and_the_whole_sheet_are_drawn_from_the_pack()
    {
        string bundleFile = BuildPack();
        string[] shots = { "slot-base-art-screen.png", "slot-base-art-panels.png", "slot-base-art-sheet.png" };
        // Old pictures are deleted first, so that a file found at the end must come from this run.
        foreach (string s in shots)
        {
            File.Delete(_fixture.ScreenshotPath(s));
        }
        var (frames, placeholders, names) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            AssetBundle bundle = null;
            try
            {
                UISystem.Install(engine.Loop);
                bundle = AssetBundle.LoadFromFile(bundleFile);
                var art = new ArtBoard();
                var taken = new List<ImageData>();
                // The layouts share the signature Action<ArtBoard>; Sheet also needs the bundle to
                // list its sprites, hence the lambda around it.
                foreach (var (shot, lay) in new (string, Action<ArtBoard>)[] { (shots[0], SlotScreen), (shots[1], Panels), (shots[2], b => Sheet(b, bundle)) })
                {
                    // Has to come before the layout, because the board has no root object until
                    // its first Clear.
                    art.Clear();
                    lay(art);
                    // One frame passes with the new board in place before the picture is
                    // requested, and the next step then runs the frame that is both saved and read
                    // back.
                    engine.Step();
                    engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(shot));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                }
                // Both collections cover all three layouts, since Clear replaces only the scene
                // objects.
                return (taken, art.Placeholders, art.Used);
            }
            finally
            {
                // The UI is reset and the bundles are unloaded while the engine still exists, and
                // also when a layout throws, so nothing global is left for the next test.
                UISystem.Reset();
                bundle?.Unload(true);
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        Assert.Empty(placeholders);
        // Used is a set, so a sprite placed several times counts once: at least 81 different names
        // are needed to pass.
        Assert.True(names.Count > 80, "only " + names.Count + " sprites laid out");
        // the screen is the art's, not the clear colour
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }

    /// <summary>A canvas of the design size and helpers that place the pack's sprites on it by name.</summary>
    private sealed class ArtBoard
    {
        /// <summary>
        /// Null until the first Clear; Root must not be read before that.
        /// </summary>
        private SceneObject _root;

        /// <summary>
        /// A list, so a missing sprite that is placed twice is named twice.
        /// </summary>
        public List<string> Placeholders { get; } = new();

        /// <summary>
        /// Compared ordinally, so names that differ only in case, such as a leading "Slot_" and
        /// "slot_", stay separate.
        /// </summary>
        public HashSet<string> Used { get; } = new(StringComparer.Ordinal);

        public Transform Root => _root.Transform;

        /// <summary>
        /// Destroys the previous board with all its children and starts an empty canvas. The
        /// Placeholders and Used records are kept on purpose for the check after the last layout.
        /// </summary>
        public void Clear()
        {
            if (_root != null)
            {
                SceneObject.Destroy(_root);
            }
            _root = new SceneObject("ArtBoard", ui: true);
            _root.AddComponent<Canvas>();
            var scaler = _root.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1280, 720);
            scaler.MatchWidthOrHeight = 0f;
        }

        /// <summary>
        /// Goes through the pack loaders' global lookup and not a particular bundle, so the pack
        /// must be loaded first. The result is null when the name resolves to something that is not
        /// a sprite.
        /// </summary>
        public Sprite Find(string name) => PackAssetLoaders.Resolve(name, typeof(Sprite)) as Sprite;

        /// <summary>The sprite at its native size (or <paramref name="size"/>, sliced when it has a border), centred at (x, y).</summary>
        public RectTransform Image(string sprite, float x, float y, Vector2? size = null, Color? tint = null, bool slice = true)
        {
            var o = new SceneObject(sprite, ui: true);
            o.Transform.SetParent(Root, false);
            var image = o.AddComponent<Image>();
            Sprite s = Find(sprite);
            if (s == null || s.IsPlaceholder)
            {
                Placeholders.Add(sprite);
                s = Sprite.CreatePlaceholder(sprite, 64, 64);
            }
            // Counted whether or not the art was found; missing names are caught by Placeholders
            // instead.
            Used.Add(sprite);
            image.Sprite = s;
            image.Color = tint ?? Color.White;
            // Slicing keeps a border undistorted when a sprite is stretched, so it applies only
            // when a size is given and the sprite has a border. At native size there is nothing to
            // stretch, and a caller can turn it off to have the whole sprite scaled.
            image.Type = slice && size != null && s.HasBorder ? ImageType.Sliced : ImageType.Simple;
            o.RectTransform.SizeDelta = size ?? new Vector2(s.Rect.Width, s.Rect.Height);
            // Positions count from the canvas centre with y going up, so x runs from -640 to 640
            // and y from -360 to 360.
            o.RectTransform.AnchoredPosition = new Vector2(x, y);
            return o.RectTransform;
        }

        public Text Label(string value, float x, float y, int size, Color color, float width = 300, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var o = new SceneObject("Label", ui: true);
            o.Transform.SetParent(Root, false);
            var text = o.AddComponent<Text>();
            text.Value = value;
            text.FontSize = size;
            text.Color = color;
            text.Alignment = align;
            // The box height follows the font size: size 28 gives 44.8 units, enough for one line.
            o.RectTransform.SizeDelta = new Vector2(width, size * 1.6f);
            o.RectTransform.AnchoredPosition = new Vector2(x, y);
            return text;
        }

        /// <summary>A number drawn with the digit sprites, centred at (x, y).</summary>
        public void Digits(string number, float x, float y, float scale)
        {
            // A digit is appended to the sprite prefix, so '2' becomes "slot_base_num_2"; the
            // comma has a name of its own. Any other character would give a name that has to exist
            // in the pack.
            var glyphs = number.Select(c => c == ',' ? "slot_base_num_comma" : "slot_base_num_" + c).ToList();
            // Neighbouring glyphs overlap: each one moves the position on by only 86 % of its
            // width. The total is the sum of these advances, and a glyph that is not found adds
            // nothing.
            float width = glyphs.Sum(n => Find(n)?.Rect.Width ?? 0) * scale * 0.86f;
            // From here on this is the left edge of the next glyph's advance, starting half the
            // total width left of x.
            float at = x - width / 2;
            foreach (string n in glyphs)
            {
                float w = (Find(n)?.Rect.Width ?? 0) * scale;
                // Image places by centre, so the glyph goes to the middle of its advance, and 0.43
                // is half of 0.86. A glyph 100 wide at scale 0.8 is drawn 80 wide, centred 34.4 to
                // the right, and the next starts at 68.8. All glyphs get the same height, 73.6 at
                // that scale.
                Image(n, at + w * 0.43f, y, new Vector2(w, 92 * scale));
                at += w * 0.86f;
            }
        }
    }

    private static readonly Color Gold = Color.FromBytes(255, 226, 120);
    private static readonly Color Cream = Color.FromBytes(255, 246, 220);

    // a slot screen: top bar, menu, banner, big win over the reels' place, auto-spin menu and the bottom bar
    private static void SlotScreen(ArtBoard b)
    {
        // Later calls draw over earlier ones, so the order of the lines is the layering: backdrop
        // first, then each background before the things that stand on it.
        b.Image("slot_base_loading_bg", 0, 0, new Vector2(1280, 720));
        // At 72 high and centred on 324, the bar ends exactly at the canvas's top edge, 324 + 36 =
        // 360.
        b.Image("slot_base_top_bar", 0, 324, new Vector2(1280, 72));
        b.Image("slot_base_btn_menu", -600, 326);
        b.Image("slot_base_gold_bg", -300, 326, new Vector2(300, 48));
        b.Image("slot_base_coin", -430, 326, new Vector2(52, 52));
        b.Label("12,345,678", -290, 326, 28, Cream);
        b.Image("slot_base_btn_addgold", -170, 326);
        b.Image("slot_base_gold_bg", 120, 326, new Vector2(150, 48));
        b.Image("slot_hdb_coin", 62, 326, new Vector2(46, 46));
        b.Label("25", 135, 326, 26, Cream, width: 90);
        b.Image("slot_base_btn_speed", 440, 326);
        b.Label("x2", 440, 290, 22, Gold, width: 60);
        b.Image("slot_base_sound_on", 520, 326);
        b.Image("slot_base_btn_rules", 600, 326);

        // The menu is 250 high around 170 and so covers y 45 to 295; its three buttons stand 75
        // apart inside it.
        b.Image("slot_base_menu_bg", -600, 170, new Vector2(96, 250));
        b.Image("slot_base_btn_setting", -600, 245);
        b.Image("slot_base_btn_rules", -600, 170);
        b.Image("slot_base_btn_exit", -600, 95);

        // the broadcast banner, new theme
        b.Image("Slot_grand_frame", -170, 228, new Vector2(560, 98));
        b.Image("Slot_grand_head", -400, 228, new Vector2(86, 86));
        b.Label("Lucky Otter", -250, 248, 24, Cream, width: 200, align: TextAnchor.MiddleLeft);
        b.Label("won 2,400,000", -250, 212, 22, Gold, width: 200, align: TextAnchor.MiddleLeft);
        b.Image("Slot_grand_z_bg", 0, 210, new Vector2(110, 40));
        b.Image("Slot_grand_z3", -30, 210);
        b.Label("128", 18, 210, 22, Cream, width: 60);
        b.Image("Slot_grand_btn_1", 0, 252, new Vector2(110, 40));
        b.Image("Slot_grand_btn_1word", 0, 253);
        b.Image("Slot_grand_tip_bg", 160, 250, new Vector2(170, 64));
        b.Label("Thanks!", 160, 255, 22, Color.FromBytes(70, 30, 130), width: 150);

        // big win in the reels' place
        b.Image("slot_base_win_light", 0, 20, new Vector2(620, 620));
        b.Image("slot_base_bigwin_title", 0, 60);
        // At scale 0.8 the digits are 73.6 high; the light that follows is drawn over their right
        // end.
        b.Digits("2,400,000", 0, -110, 0.8f);
        b.Image("slot_base_num_light", 190, -96, new Vector2(140, 140));

        // auto-spin menu over the spin button
        b.Image("slot_base_auto_menu_bg", 520, -12, new Vector2(230, 330));
        // The first two entries are sprite names and the other three are plain text; the test on i
        // below depends on this order.
        string[] entries = { "slot_base_auto_word_bonus", "slot_base_auto_word_unless", "100", "50", "10" };
        for (int i = 0; i < entries.Length; i++)
        {
            // Entries run downwards 60 apart, at 118, 58, -2, -62 and -122, which keeps them
            // inside the menu background's range of -177 to 153.
            float y = 118 - i * 60;
            b.Image("slot_base_auto_item", 520, y, new Vector2(196, 52));
            if (i < 2)
            {
                b.Image(entries[i], 520, y + 1);
            }
            else
            {
                b.Label(entries[i], 520, y + 2, 28, Cream, width: 120);
            }
        }
        // Lies at the y of the third entry, "100", and is 10 larger each way, so it shows that
        // entry as pressed. It comes after the loop in order to cover the entry.
        b.Image("slot_base_auto_press", 520, -2, new Vector2(206, 62));

        // the bottom bar
        b.Image("slot_base_bottom_bar", 0, -300, new Vector2(1280, 120));
        b.Image("slot_base_btn_rule", -590, -300);
        b.Image("slot_base_word_bet", -360, -262);
        b.Image("slot_base_btn_reduce", -490, -312);
        b.Image("slot_base_num_box", -360, -312, new Vector2(170, 52));
        b.Label("50,000", -360, -311, 28, Cream, width: 160);
        b.Image("slot_base_btn_add", -230, -312);
        b.Image("slot_base_btn_max", -60, -312, new Vector2(180, 65));
        b.Image("slot_base_green_point", 30, -290);
        b.Image("slot_base_word_win", 190, -262);
        b.Image("slot_base_num_box", 190, -312, new Vector2(220, 52));
        b.Label("2,400,000", 190, -311, 28, Gold, width: 210);
        // The spin button is three sprites on one centre: the 180 wide base, the 150 wide face and
        // the word at native size on top.
        b.Image("slot_btndi_0", 520, -280, new Vector2(180, 180));
        b.Image("slot_spin_0", 520, -280, new Vector2(150, 150));
        b.Image("slot_spinword_0", 520, -280);
        b.Image("slot_base_coin_stack", -330, -170);
        b.Image("slot_hdb_coin2", 330, -170, new Vector2(80, 80));
    }

    // the slot panels: message box, tips, loading, level-up, stop states, grey buttons, the old banner and the guide
    private static void Panels(ArtBoard b)
    {
        // The tint darkens the backdrop so that the panels stand out from it.
        b.Image("slot_base_loading_bg", 0, 0, new Vector2(1280, 720), tint: Color.FromBytes(150, 150, 170));

        b.Image("comm_msg_frame", -360, 150, new Vector2(500, 300));
        b.Label("Not enough coins to spin.", -360, 200, 28, Cream, width: 440);
        b.Label("Open the shop?", -360, 160, 24, Gold, width: 440);
        b.Image("comm_msg_btn_confirm", -470, 60, new Vector2(180, 65));
        b.Image("comm_msg_btn_cancel", -250, 60, new Vector2(180, 65));
        b.Image("comm_msg_btn_close", -128, 282);

        b.Image("comm_msg_bk_0", 100, 290, new Vector2(420, 90));
        b.Label("Connecting...", 100, 290, 28, Cream, width: 400);
        b.Image("slot_base_tip_mask", 100, 205, new Vector2(360, 56));
        b.Label("Wait for the reels to stop", 100, 205, 22, Cream, width: 340);
        b.Image("kwvo_tips_2", 100, 110, new Vector2(300, 100));
        b.Label("Tap to play faster!", 90, 96, 22, Gold, width: 260);

        // loading bar with its handle at 62 %
        b.Image("slot_base_load_track", -360, -40, new Vector2(520, 40));
        // Shares the track's centre but is 20 narrower and 16 lower in height, which leaves a rim
        // of the track visible around it.
        RectTransform fill = b.Image("slot_base_load_fill", -360, -40, new Vector2(500, 24));
        var fillImage = fill.GameObject.GetComponent<Image>();
        // Image has already chosen a simple or sliced type, so the filled type must be set
        // afterwards. The rectangle stays 500 wide and only the drawn part is cut to 62 %.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.62f;
        // The fill's left edge is -360 - 250 = -610, and 62 % of 500 is 310, so the handle sits at
        // -300, where the filled part ends.
        b.Image("slot_base_load_handle", -360 - 250 + 500 * 0.62f, -40);
        b.Label("62%", -360, -84, 26, Cream, width: 120);

        // level-up
        b.Image("slot_level_up_light", 470, 190, new Vector2(240, 240));
        b.Image("slot_level_up_title", 470, 250, new Vector2(340, 103));
        b.Image("slot_level_up_star", 410, 150, new Vector2(100, 100));
        b.Label("25", 410, 153, 30, Cream, width: 80);
        b.Image("slot_level_up_lock", 520, 150);
        b.Image("Slot_level_word", 470, 75, new Vector2(220, 41));
        b.Image("Slot_btn_L_GN", 470, 10, new Vector2(180, 63));
        b.Image("Slot_btn_L_GN_backup", 470, 12, new Vector2(112, 35));

        // the other win tiers
        b.Image("slot_base_megawin_title", 470, -120, new Vector2(250, 108));
        b.Image("slot_base_superwin_title", 470, -250, new Vector2(250, 108));

        // spin button states and the stop buttons' second images
        b.Image("slot_btndi_0", -560, -220, new Vector2(130, 130));
        // The stop face and its word go over the same base sprite as the spin button; the group
        // 140 further right repeats the stack with the grey face and word.
        b.Image("slot_stop_0", -560, -220, new Vector2(108, 108));
        b.Image("slot_stopword_0", -560, -220, new Vector2(112, 42));
        b.Image("slot_btndi_0", -420, -220, new Vector2(130, 130));
        b.Image("slot_stopgray_0", -420, -220, new Vector2(108, 108));
        b.Image("slot_stopgrayword_0", -420, -220, new Vector2(112, 42));
        b.Image("slot_base_stop_unless", -560, -310);
        b.Image("slot_base_stop_bonus", -420, -310);

        // grey buttons, sound off, the free-game counter and the max bet caption
        b.Image("slot_base_btn_reduce_gray", -270, -200);
        b.Image("slot_base_btn_add_gray", -180, -200);
        b.Image("slot_base_btn_max_gray", -225, -285, new Vector2(160, 58));
        b.Image("slot_base_btn_rule_gray", -100, -200);
        b.Image("slot_base_sound_off", -100, -285);
        b.Image("slot_base_free_num_bg", 30, -200);
        b.Label("3/10", 30, -199, 28, Gold, width: 140);
        b.Image("slot_base_word_bet_max", 190, -200);

        // the old banner and the praise button after a praise
        b.Image("slot_bj_bg", 100, -10, new Vector2(360, 84));
        // The background covers x -80 to 280, so a 70 wide head centred at -45 starts flush with
        // its left edge.
        b.Image("slot_bj_txk", -45, -10, new Vector2(70, 70));
        b.Label("Big winner!", 120, 0, 24, Gold, width: 220);
        b.Label("Star Fox won 880,000", 120, -26, 18, Cream, width: 260);
        b.Image("Slot_grand_btn_2", 60, -290, new Vector2(110, 40));
        b.Image("Slot_grand_btn_2word", 60, -289);
        b.Image("Slot_grand_z1", 160, -290);
        b.Image("Slot_grand_z2", 215, -290);
    }

    // every sprite of the pack's sheets, in a grid with its name
    private static void Sheet(ArtBoard b, AssetBundle bundle)
    {
        b.Image("slot_base_loading_bg", 0, 0, new Vector2(1280, 720), tint: Color.FromBytes(60, 50, 80));
        // Only sprite sheet entries are taken, which is what makes the cast to SpriteAtlas valid.
        // The "(Clone)" suffix is cut off because Find needs the plain name. Ordinal order puts
        // names with a capital S before those with a small one.
        var names = bundle.Entries.Where(e => e.Kind == AssetKind.SpriteSheet)
            .SelectMany(e => ((SpriteAtlas)bundle.LoadAsset(e.Name)).GetSprites().Select(s => s.Name.Replace("(Clone)", string.Empty)))
            .Order(StringComparer.Ordinal).ToList();
        const int columns = 12;
        // A cell is about 106.7 by 80. Nine rows fill the 720 high canvas, which gives room for
        // 108 names.
        const float cellW = 1280f / columns, cellH = 80f;
        for (int i = 0; i < names.Count; i++)
        {
            // Half a cell is added to reach the column's centre: the first column lies at about
            // -586.7 and the last at 586.7.
            float x = -640 + cellW * (i % columns + 0.5f);
            // The integer division gives the row. Names 0 to 11 have y 326, and name 12 starts the
            // next row at 246.
            float y = 360 - cellH * (i / columns) - 34;
            Sprite s = b.Find(names[i]);
            // Shrinks a sprite to fit about 96.7 by 52 without changing its proportions, and never
            // enlarges it. A 200 by 100 sprite has ratios 0.483 and 0.52; the smaller wins and it
            // is drawn about 96.7 by 48.3.
            float fit = s == null ? 1f : Math.Min(1f, Math.Min((cellW - 10) / s.Rect.Width, 52f / s.Rect.Height));
            // A sprite that is not found is passed on without a size, so that Image records it as
            // missing. Slicing is off because a thumbnail should show the whole sprite scaled
            // down, borders included.
            b.Image(names[i], x, y + 4, s == null ? null : new Vector2(s.Rect.Width * fit, s.Rect.Height * fit), slice: false);
            b.Label(names[i], x, y - 30, 10, Cream, width: cellW - 2);
        }
    }
}
