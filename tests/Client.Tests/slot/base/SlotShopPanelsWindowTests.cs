/*
 * Builds the slot_base pack from the repository content, opens its rule, setting, shop and channel
 * panels under one canvas and takes five screenshots of them. The pack is compiled into a
 * temporary folder and loaded by a stepped engine inside the drawing fixture, where Fill puts
 * products into static profile lists before the panels are made. The callback hands back the
 * frames it read and a list of placeholder sprites and error messages, and the assertions run on
 * these once the engine has been disposed.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The rule, setting and shop panels and the payment-channel chooser in a real window, made from the slot base pack
/// built from the content and filled as a game fills them, kept as screenshots for a reviewer.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SlotShopPanelsWindowTests : IDisposable
{
    /// <summary>
    /// Shot picks these names by index, so their order must follow the order of the Shot calls in
    /// the test.
    /// </summary>
    private static readonly string[] Shots =
    {
        "slot-panel-rules.png", "slot-panel-settings.png", "slot-panel-shop-coins.png", "slot-panel-shop-diamonds.png", "slot-panel-shop-channels.png",
    };

    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public SlotShopPanelsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void Each_panel_is_drawn_from_the_pack_without_stand_ins()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "slot_base");
        string bundleFile = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() })
            .Get("slot_base").FilePath;
        // Screenshots of an earlier run are deleted first; otherwise the File.Exists check at the
        // end could pass on an old picture.
        foreach (string s in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(s));
        }

        var (frames, placeholders) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            using var host = new FakeHost();
            // Declared outside the try so that the finally block can unload it; it is still null
            // there if installing the UI or loading the bundle threw.
            AssetBundle bundle = null;
            try
            {
                UISystem.Install(engine.Loop);
                bundle = AssetBundle.LoadFromFile(bundleFile);
                engine.Loop.Scenes.Register("Slot", _ => { });
                engine.Loop.Scenes.LoadSceneNow("Slot");
                GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
                AgentProfiles.GetAgentInfo().m_iIfShowGooglePay = 0;
                Fill();

                var canvas = new SceneObject("UI Canvas", ui: true);
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
                var placeholders = new List<string>();
                T Make<T>(string name) where T : Component
                {
                    SceneObject view = bundle.LoadAsset<ViewTemplate>(name).Instantiate(canvas.Transform, active: false);
                    // An entry reads "panel:object", for example "Slot_Base_ShopPanel:" and the
                    // object's name, so a failing Assert.Empty tells which image has no real
                    // sprite. Images without a sprite are not counted.
                    placeholders.AddRange(view.GetComponentsInChildren<Image>(true).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    return view.GetComponent<T>();
                }
                var rules = Make<Slot_Base_RulePanel>("Slot_Base_RulePanel");
                var settings = Make<Slot_Base_SettingPanel>("Slot_Base_SettingPanel");
                var shop = Make<Slot_Base_ShopPanel>("Slot_Base_ShopPanel");
                var channels = Make<Slot_Base_ShopChannelPanel>("Slot_Base_ShopChannelPanel");
                // a reference the template cannot resolve is logged as an error
                placeholders.AddRange(engine.Messages(LogKind.Error));
                rules.InitPanel();
                settings.InitPanel();
                channels.InitPanel();

                var taken = new List<ImageData>();
                void Shot(string file, Action show, Action hide)
                {
                    // The order matters: the panel is shown, three frames run, and the step after
                    // the request is the one whose frame is read back. Only then may hide run, or
                    // the picture would miss the panel.
                    show();
                    engine.StepFrames(3);
                    engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(file));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                    hide();
                }
                Shot(Shots[0], () => { rules.ShowUI(true); rules.ClickRight(); }, () => rules.ShowUI(false));
                Shot(Shots[1], () => { settings.ShowUI(); settings.m_sliVolumeBgm.Value = 0.8f; settings.m_sliVolumeEff.Value = 0.45f; settings.ClickHighQuality(); }, () => settings.GameObject.SetActive(false));
                // The hide action is empty so that the shop stays open, and the next shot only has
                // to change its tab.
                Shot(Shots[2], shop.ShowUI, () => { });
                Shot(Shots[3], shop.ClickTabDiam, shop.ClickBack);
                // The channel chooser is opened for the first coin product, "gold0", whose SMS and
                // e-wallet lists are filled and whose third list is empty.
                Shot(Shots[4], () => { shop.ShowUI(); channels.ShowUI(ShopProfiles.m_vcChargeInfo[0]); }, () => { });
                return (taken, placeholders);
            }
            finally
            {
                // Runs after a failure too, while the engine still exists, because the using
                // declaration disposes it only when the callback ends.
                UISystem.Reset();
                bundle?.Unload(true);
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        Assert.Empty(placeholders);
        // Point 640, 360 is the middle of the 1280 x 720 reference resolution; a black pixel there
        // means that nothing was drawn in the centre.
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }

    // a coin list of six with one too new for this client, a diamond list of three, channels in two groups
    private static void Fill()
    {
        // The seventh product asks for version 999, above this 101, while the other six ask for 0.
        GDUtil.globalParams.iVersion = 101;
        string[] prices = { "Rp 5.000", "Rp 10.000", "Rp 25.000", "Rp 50.000", "Rp 100.000", "Rp 250.000", "Rp 500.000" };
        string[] coins = { "150000", "320000", "850000", "1800000", "4000000", "11000000", "25000000" };
        ShopProfiles.m_vcChargeInfo = Enumerable.Range(0, 7).Select(i => new ProductInfo
        {
            iID = i + 1, szChargeID = "gold" + i, szShowPrice = prices[i], szGetMoney = coins[i], iShowMinVersion = i == 6 ? 999 : 0,
            vcSMSCZID = new List<int> { 2, 6 }, vcEWalletCZID = new List<int> { 3, 4, 1 }, vcOtherCZID = new List<int>(),
        }).ToList();
        // Gives ids 1, 3 and 5 and amounts 50, 200 and 450 (50 times the square of the place),
        // priced with the first three coin prices.
        ShopProfiles.m_vcGemChargeInfo = Enumerable.Range(0, 3).Select(i => new ProductInfo
        {
            iID = i * 2 + 1, iType = 1, szChargeID = "gem" + i, szShowPrice = prices[i], szGetMoney = (50 * (i + 1) * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).ToList();
        Tools.SetCacheResPath(Path.GetTempPath());
    }
}
