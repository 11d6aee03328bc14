/*
 * Builds the slot_base pack with compiled art, loads it on a stepped engine and lays the bottom
 * bar, top bar and broadcast banner over the pack's backdrop. Everything that touches the engine
 * happens inside one callback given to the drawing fixture, which returns plain values that are
 * asserted after the engine is gone. Player state, texts and the effect assets are put in place
 * before the panels are initialised, and the banner's message is queued before the banner is
 * shown. The frame is captured first; the score and max-bet effects are started only afterwards,
 * so they do not appear in the screenshot.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The slot bars and the broadcast banner drawn from the built slot base pack in a real window, kept as a screenshot.</summary>
[Collection(DrawingCollection.Name)]
public sealed class SlotBarsWindowTests : IDisposable
{
    private const string Shot = "slot-bars-screen.png";
    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public SlotBarsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void A_slot_scene_shows_both_bars_and_the_banner_from_the_pack()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "slot_base");
        string bundleFile = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() })
            .Get("slot_base").FilePath;
        // Removing the picture of an earlier run makes the final File.Exists check prove that this
        // run wrote one.
        File.Delete(_fixture.ScreenshotPath(Shot));

        var (frame, placeholders, errors, bannerX, spinWord, skeletons, avatar) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            // Declared outside the try so that the finally block can reach it; it is still null
            // there if installing the UI or loading the file throws.
            AssetBundle bundle = null;
            try
            {
                UISystem.Install(engine.Loop);
                bundle = AssetBundle.LoadFromFile(bundleFile);
                engine.Loop.Scenes.Register("Slot", _ => { });
                engine.Loop.Scenes.LoadSceneNow("Slot");
                GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
                // The bet index equals the highest bet index (4 and 4), so the bottom bar is drawn
                // in its top-bet state.
                S_PlayerNode me = GDUtil.MyPlay<S_PlayerNode>();
                (me.iUnitBet, me.iBetNum, me.iLineNum, me.iMoney, me.iBetIndex, me.iMaxBetIndex) = (100, 5, 10, 12_345_678, 4, 4);
                GDUtil.TableItem<S_TableItem>().iAutoSpinTimes = new[] { 10, 50, 100, 0, 0 };
                GlobeText.g_dicBaseText["Line6"] = "Hold SPIN for automatic spins";
                GlobeText.g_dicBaseText["Line14"] = "BIG WIN";
                // the pack's assets in the panels' group, as the pack loader registers them
                var warehouse = new SceneObject("Warehouse", ui: true);
                // Each asset is registered under its bundle name. A template is first turned into
                // an inactive scene object, which keeps the copies out of the picture, and the
                // copy gets the template's own name back; other assets are registered as loaded.
                foreach (string name in bundle.GetAllAssetNames())
                {
                    object asset = bundle.LoadAsset(name);
                    if (asset is ViewTemplate template)
                    {
                        SceneObject copy = template.Instantiate(warehouse.Transform, active: false);
                        copy.Name = template.Name;
                        asset = copy;
                    }
                    AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, name, asset);
                }

                var root = new SceneObject("Canvas", ui: true);
                root.AddComponent<Canvas>();
                var scaler = root.AddComponent<CanvasScaler>();
                scaler.ReferenceResolution = new Vector2(1280, 720);
                scaler.MatchWidthOrHeight = 1f;
                SceneObject Place(string template) => bundle.LoadAsset<ViewTemplate>(template).Instantiate(root.Transform, active: true);
                // the reels' place: the pack's backdrop
                var backdrop = new SceneObject("Backdrop", ui: true);
                // Parented before the panels, so it lies behind them. Anchors from zero to one
                // with a zero size delta stretch it over the whole canvas.
                backdrop.Transform.SetParent(root.Transform, false);
                backdrop.AddComponent<Image>().Sprite = PackAssetLoaders.Resolve("slot_base_loading_bg", typeof(Sprite)) as Sprite;
                (backdrop.RectTransform.AnchorMin, backdrop.RectTransform.AnchorMax, backdrop.RectTransform.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
                var bottom = Place("Slot_Base_BottomPanel").GetComponent<Slot_Base_BottomPanel>();
                var top = Place("Slot_Base_TopPanel").GetComponent<Slot_Base_TopPanel>();
                SceneObject bullObj = Place("Slot_Base_BullPanel");
                // The banner stays hidden through its InitPanel and only comes up with ShowUI,
                // once a message is waiting.
                bullObj.SetActive(false);
                var bull = bullObj.GetComponent<Slot_Base_BullPanel>();
                bottom.InitPanel();
                top.InitPanel();
                bull.InitPanel();
                bottom.ShowGold(0);
                // The count runs for one second and the picture is taken after 0.7, so the win
                // number is caught on its way, near 1,680,000 of 2,400,000.
                bottom.SetGoldRollAdd(2_400_000, 1f);
                me.m_listCommBullMsg.Add(new CommBullMsgDef { cOtherType = 3, iGameID = 77, szNickName = "<color=#FF0000>Lucky Otter</color>", szBullContent = "in Vorkan!@won^&* 2,400,000 ^&*coins" });
                bull.ShowUI();
                engine.StepFor(0.7);
                // The request only asks for a picture; the single step after it runs the frame
                // that serves it.
                engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(Shot));
                engine.Step();
                // An image with no sprite at all is not reported, because a null IsPlaceholder
                // does not equal true. The names, not just a count, are returned so that a failure
                // says which object lacks its art.
                var missing = root.GetComponentsInChildren<Image>().Where(i => i.Sprite?.IsPlaceholder == true).Select(i => i.GameObject.Name).ToList();
                ImageData shot = g.ReadFrame();
                // the score and max-bet effects draw pack frames mid-play too, not the labelled stand-in
                bottom.PlayEffMaxBet();
                bottom.PlayDeFenEff();
                engine.StepFor(0.15);
                // Gives for example "slot_base_maxbet:animation:frame". The last part is "frame"
                // only when the skeleton's current frame name resolves to a sprite that has a
                // texture, so a wrong animation and missing art both show up in the compared text.
                string Drawn(SkeletonGraphic s) => s.SkeletonData.Name + ":" + s.AnimationName + ":"
                    + (PackAssetLoaders.Resolve(s.CurrentFrame(), typeof(Sprite)) is Sprite { Texture: not null } ? "frame" : "placeholder");
                // Single throws when the scene holds no such skeleton or more than one, so the
                // test fails here instead of checking the wrong object.
                var speedUp = root.GetComponentsInChildren<SkeletonGraphic>().Single(s => s.SkeletonDataName == "slot_base_speedup");
                var drawn = new[] { speedUp, bottom.m_effMaxBet, bottom.m_effDeFen }.Select(Drawn).ToList();
                return (shot, missing, engine.Messages(LogKind.Error).ToList(), bull.m_rectTranBullNode.AnchoredPosition.X, bottom.m_imgSpinWord.Sprite?.Name,
                    drawn, bull.m_pUserIcon.imageHead.Sprite?.Name);
            }
            finally
            {
                // Runs after a failure too, and before the engine is disposed, since the using
                // declaration stands outside the try. The UI and bundles are global state that
                // would otherwise reach the next test.
                UISystem.Reset();
                bundle?.Unload(true);
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(File.Exists(_fixture.ScreenshotPath(Shot)));
        Assert.Empty(placeholders);
        Assert.Empty(errors);
        // Compared to one decimal place; this is where the banner's node stands 0.7 seconds after
        // ShowUI.
        Assert.Equal(470f, bannerX, 1);
        Assert.Equal("slot_spinword_0", spinWord);
        Assert.Equal(new[] { "slot_base_speedup:x1:frame", "slot_base_maxbet:animation:frame", "slot_base_defen:animation:frame" }, skeletons);
        // a player with no picture of their own gets the built-in default avatar, not a blank square
        Assert.Equal("vov_tx_show_101", avatar);
        // the bars are drawn, not the clear colour
        Assert.NotEqual(Color.Black, frame.GetPixel(640, 700));
        Assert.NotEqual(Color.Black, frame.GetPixel(640, 20));
    }
}
