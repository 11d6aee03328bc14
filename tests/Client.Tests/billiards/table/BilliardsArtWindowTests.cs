/*
 * Draws the billiards panels in a real window and keeps one screenshot per entry of Shots. The
 * test loads the pack once, then for each shot builds a fresh UI root, lets the shot lay its
 * panels, runs the engine for half a second, captures the frame and destroys the root. The order
 * matters because panels find their parent by the name "UI_Root". Frames and the names of images
 * with placeholder sprites are gathered during the run and checked after the window work is done.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using static Norva.Client.billiards.table.BLD_LoadingLayer;

namespace Norva.Client.Tests.billiards.table;

/// <summary>
/// The billiards pack in a real window: the loading layer of the lobby and of eight-ball, the switch cover, the
/// message box's dialogs and tip line, the eight-ball overlay and every sprite of the pack, kept as screenshots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class BilliardsArtWindowTests
{
    private readonly DrawingFixture _fixture;

    public BilliardsArtWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Lay is run once a UI root is in place and puts the panels of one picture under it; Name is
    /// the screenshot's file name.
    /// </summary>
    private sealed record Shot(string Name, Action<StepEngine> Lay);

    // the pack's bundles while the test runs
    private static AssetBundle[] s_bundles = Array.Empty<AssetBundle>();

    /// <summary>
    /// IsFirstTime is set before Show so that the layer opens with it; progress is a fraction,
    /// 0.456 being 45.6 percent. The layer sits on canvas 90, below the message box on 100.
    /// </summary>
    private static BLD_LoadingLayer Loading(ShowType type, bool firstTime, float progress)
    {
        var layer = BilliardsPackBed.Place(TIPS_ASSET_GROUP, TEMPLATE_NAME, "90").AddComponent<BLD_LoadingLayer>();
        layer.IsFirstTime = firstTime;
        layer.Show(type, 0);
        layer.SetProcess(progress);
        return layer;
    }

    private static BLD_MsgBox MsgBox()
    {
        SceneObject panel = BilliardsPackBed.Place(2, "8ball_MsgBox", "100");
        // Made inactive before the component is added, then registered as the shared box, so that
        // CMsgBox.Show in a shot reaches this copy. The copy goes away with its root, which is why
        // each dialog shot calls MsgBox again.
        panel.SetActive(false);
        var box = panel.AddComponent<BLD_MsgBox>();
        CMsgBox.ShareMsgBox().ImpMsgBox(box);
        return box;
    }

    /// <summary>
    /// Runs in this order. The dialog shots first lay a finished loading layer as a backdrop, so
    /// the box is seen over real art.
    /// </summary>
    private static readonly Shot[] Shots =
    {
        new("billiards-loading-lobby.png", e => Loading(ShowType.ST_LOBBY, true, 0.456f)),
        new("billiards-loading-8ball.png", e => Loading(ShowType.ST_8BALL, false, 0.8f)),
        new("billiards-switch-cover.png", e =>
        {
            // The target scene has to be known to the loop, because ShowWhenChangeScene starts a
            // switch to it.
            e.Loop.Scenes.Register(SCENE_LOBBY, _ => { });
            BLD_LoadingLayer layer = Loading(ShowType.ST_8BALL, false, 1f);
            layer.ShowWhenChangeScene(ShowType.ST_LOBBY);
            // the cover is kept on screen: the switch itself would end this scene before the picture
            layer.StopAllCoroutines();
        }),
        new("billiards-msgbox-ask.png", e =>
        {
            Loading(ShowType.ST_LOBBY, false, 1f);
            MsgBox();
            CMsgBox.ShareMsgBox().Show("Not enough coins for this room.!@Open the shop?", MsgBoxType.MESSAGE_ASK, () => { }, () => { });
        }),
        new("billiards-msgbox-exit.png", e =>
        {
            Loading(ShowType.ST_LOBBY, false, 1f);
            MsgBox();
            CMsgBox.ShareMsgBox().Show("Leave the billiards lobby?", MsgBoxType.MESSAGE_ASK, () => { }, () => { }, true);
            CMsgBox.ShareMsgBox().SetMsgBoxBtnName("8ball_btn_yellow_out", "", "");
        }),
        new("billiards-msgbox-tip.png", e =>
        {
            Loading(ShowType.ST_8BALL, false, 1f);
            MsgBox();
            CMsgBox.ShareMsgBox().Show("Checking the payment result", MsgBoxType.MESSAGE_TIP_TIMER, () => { }, null, false, 90);
        }),
        new("billiards-8ball-overlay.png", e =>
        {
            var overlay = BilliardsPackBed.Place(99, "8ball_loading_Layer", "90").AddComponent<EB_LoadingLayer>();
            overlay.IsFirstTime = true;
            overlay.Show();
            overlay.SetProcess(0.625f);
        }),
        new("billiards-sheet.png", e => Sheet()),
    };

    [DrawingFact]
    public void The_loading_layer_the_message_box_and_the_whole_pack_are_drawn_from_the_pack()
    {
        foreach (Shot s in Shots)
        {
            // Pictures of an earlier run are removed, otherwise the check for existing files at
            // the end would pass without a new one being written.
            File.Delete(_fixture.ScreenshotPath(s.Name));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            try
            {
                // Installed before the pack is loaded and the panels are built, and undone in the
                // finally block, so a failing shot leaves no UI system or open bundle behind for
                // other tests.
                UISystem.Install(engine.Loop);
                s_bundles = BilliardsPackBed.LoadAll(engine);
                var taken = new List<ImageData>();
                var missing = new List<string>();
                foreach (Shot shot in Shots)
                {
                    SceneObject root = BilliardsPackBed.UiRoot();
                    shot.Lay(engine);
                    // the dialog's pop-in ends
                    engine.StepFor(0.5);
                    // Inactive images are searched too, so missing art in a hidden part of a panel
                    // is also reported, by the name of its scene object.
                    missing.AddRange(root.GetComponentsInChildren<Image>(true).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => i.GameObject.Name));
                    // The request is served by the step that follows, and the same frame is then
                    // read back for the pixel check.
                    engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(shot.Name));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                    // Destroyed at once and not at the end of a frame, so the next shot's search
                    // for "UI_Root" can't find this one.
                    SceneObject.DestroyImmediate(root);
                }
                return (taken, missing);
            }
            finally
            {
                UISystem.Reset();
                s_bundles = Array.Empty<AssetBundle>();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s.Name)), s.Name + " was not kept"));
        Assert.Empty(placeholders);
        // The point 640, 360 is the middle of a 1280 x 720 frame; black there means that nothing
        // was drawn.
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }

    // every sprite of the pack's sheets, and its textures, in a grid with their names
    private static void Sheet()
    {
        Transform layer = SceneObject.Find("UI_Root").Transform.Find("UI Canvas/0");
        // Added before the sprites, so as the earlier sibling it is drawn behind them.
        var back = new SceneObject("Back", ui: true);
        back.Transform.SetParent(layer, false);
        back.AddComponent<Image>().Color = Color.FromBytes(28, 44, 36);
        back.RectTransform.SizeDelta = new Vector2(1280, 720);
        var sprites = new List<Sprite>();
        foreach (AssetBundle bundle in s_bundles)
        {
            foreach (BundleEntryInfo e in bundle.Entries.Where(e => e.Kind == AssetKind.SpriteSheet))
            {
                sprites.AddRange(((SpriteAtlas)bundle.LoadAsset(e.Name)).GetSprites());
            }
            // Textures not ending in "_tex" are wrapped as sprites so that they share the grid
            // with the sprites of the sheets.
            sprites.AddRange(bundle.Entries.Where(e => e.Kind == AssetKind.Texture && !e.Name.EndsWith("_tex", StringComparison.Ordinal))
                .Select(e => Sprite.FromTexture((Texture2D)bundle.LoadAsset(e.Name, typeof(Texture2D)))));
        }
        const int columns = 4;
        const float cellW = 1280f / columns, cellH = 180f;
        for (int i = 0; i < sprites.Count; i++)
        {
            Sprite s = sprites[i];
            // Positions are measured from the centre of the canvas. With cells of 320 x 180,
            // sprite 0 gets x = -480 and y = 280, sprite 3 x = 480, and sprite 4 starts the next
            // row at y = 100.
            float x = -640 + cellW * (i % columns + 0.5f);
            float y = 360 - cellH * (i / columns) - 80;
            // Shrinks a sprite to 300 x 130 at most, keeping its proportions, and never enlarges
            // it: 600 x 130 gets a factor of 0.5 and is drawn as 300 x 65.
            float fit = Math.Min(1f, Math.Min((cellW - 20) / s.Rect.Width, 130f / s.Rect.Height));
            var o = new SceneObject("Sprite", ui: true);
            o.Transform.SetParent(layer, false);
            o.AddComponent<Image>().Sprite = s;
            o.RectTransform.SizeDelta = new Vector2(s.Rect.Width * fit, s.Rect.Height * fit);
            o.RectTransform.AnchoredPosition = new Vector2(x, y + 10);
            var label = new SceneObject("Label", ui: true);
            label.Transform.SetParent(layer, false);
            var text = label.AddComponent<Text>();
            text.Value = s.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
            text.FontSize = 16;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.FromBytes(255, 246, 220);
            label.RectTransform.SizeDelta = new Vector2(cellW - 4, 24);
            // The picture reaches down to y - 55 at most and the label's top edge is at y - 60, so
            // name and picture don't touch.
            label.RectTransform.AnchoredPosition = new Vector2(x, y - 72);
        }
    }
}
