/*
 * Draws one winning round with the real art and checks which effects reached the screen. It builds
 * the pack into a temporary folder, loads its bundles, registers their assets for the panel, lays
 * out a canvas with thirty cells, and then runs the landing effects and the settlement. The order
 * matters: assets, cells and anchors have to be in place before InitPanel and the calls after it.
 * The drawing callback returns plain data, and the assertions run on that after the engine and the
 * bundles are released.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>The Vorkan grid effects drawn from the built Vorkan pack in a real window: a winning round with orbs and a strike.</summary>
[Collection(DrawingCollection.Name)]
public sealed class VorkanEffectWindowTests : IDisposable
{
    private const string Shot = "vorkan-effects-round.png";
    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public VorkanEffectWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void A_winning_round_draws_frames_symbol_effects_orbs_and_the_amount_from_the_pack()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "vorkan");
        var built = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() });
        string[] files = { built.Get("vorkan_pic").FilePath, built.Get("vorkan_effects").FilePath };
        // Removes the picture of an earlier run, so that finding the file at the end proves this
        // run wrote it.
        File.Delete(_fixture.ScreenshotPath(Shot));

        var (frame, drawn, errors) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            // Declared outside the try so that the finally block can unload whatever was loaded,
            // even if a later bundle fails.
            var bundles = new List<AssetBundle>();
            try
            {
                UISystem.Install(engine.Loop);
                bundles.AddRange(files.Select(f => AssetBundle.LoadFromFile(f)));
                engine.Loop.Scenes.Register("Vorkan", _ => { });
                engine.Loop.Scenes.LoadSceneNow("Vorkan");
                // Names the game's types before MyPlay hands out the player node further down.
                GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
                // The panel's messages go nowhere here: no mediator answers them, and the test
                // looks at the picture's content alone.
                InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Silent());
                // Holds inactive copies of the templates, outside the canvas, so the search for
                // visible skeletons under the canvas does not meet them.
                var warehouse = new SceneObject("Warehouse", ui: true);
                foreach (AssetBundle bundle in bundles)
                {
                    foreach (string name in bundle.GetAllAssetNames())
                    {
                        object asset = bundle.LoadAsset(name);
                        // A view template is registered as a scene object the panel can copy;
                        // other assets go in as they are loaded.
                        if (asset is ViewTemplate template)
                        {
                            SceneObject copy = template.Instantiate(warehouse.Transform, active: false);
                            copy.Name = template.Name;
                            asset = copy;
                        }
                        AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, name, asset);
                    }
                }

                var root = new SceneObject("Canvas", ui: true);
                root.AddComponent<Canvas>();
                var scaler = root.AddComponent<CanvasScaler>();
                scaler.ReferenceResolution = new Vector2(1280, 720);
                scaler.MatchWidthOrHeight = 1f;
                SceneObject Child(SceneObject parent, string name)
                {
                    var o = new SceneObject(name, ui: true);
                    o.Transform.SetParent(parent.Transform, false);
                    return o;
                }
                var backdrop = Child(root, "Backdrop");
                backdrop.AddComponent<Image>().Sprite = PackAssetLoaders.Resolve("vorkan_bg_main", typeof(Sprite)) as Sprite;
                (backdrop.RectTransform.AnchorMin, backdrop.RectTransform.AnchorMax, backdrop.RectTransform.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
                Vorkan_PlayerNode me = GDUtil.MyPlay<Vorkan_PlayerNode>();
                // Fills the grid with symbols 3 to 11, so there is no scatter (0) and no orb (2)
                // until they are set below. Symbol 7 already falls on cells 4, 13 and 22.
                me.m_szResult = Enumerable.Range(0, 30).Select(i => 3 + i % 9).ToArray();
                me.m_szPosItems = new int[30];
                me.m_lTickSpinTime = -1000f;
                var grid = Child(root, "Grid");
                for (int i = 0; i < 30; i++)
                {
                    var cell = Child(grid, "Icon" + i);
                    cell.RectTransform.SizeDelta = new Vector2(100, 100);
                    // Cells run down a column of five, then on to the next column. Cell 17 is in
                    // column 17 / 5 = 3 and row 17 % 5 = 2, which gives x = -250 + 300 = 50 and y
                    // = 200 - 200 = 0.
                    cell.RectTransform.AnchoredPosition = new Vector2(-250f + 100f * (i / 5), 200f - 100f * (i % 5));
                    cell.AddComponent<Image>();
                    var text = Child(cell, "Text");
                    text.AddComponent<Text>();
                    var icon = cell.AddComponent<Vorkan_Icon>();
                    // Comes after the image and the child text are attached, and before the loop
                    // below uses m_imgIcon, which this test never assigns itself.
                    icon.Init();
                    me.m_szResultIcon[i] = icon;
                }
                // Together with the three cells from the fill, eight cells now hold symbol 7, and
                // all eight are flagged as winning later.
                foreach (int i in new[] { 0, 1, 5, 6, 10 })
                {
                    me.m_szResult[i] = 7;
                }
                me.m_szResult[17] = 2;
                // A value of 30 falls in the purple tier, hence the purple lightning in the
                // expected list.
                me.m_szPosItems[17] = 30;
                me.m_szResult[23] = 0;
                for (int i = 0; i < 30; i++)
                {
                    // the cell atlas is the scene's to register; here the cells take their pictures from the pack
                    Vorkan_Icon icon = me.m_szResultIcon[i];
                    icon.m_imgIcon.Sprite = PackAssetLoaders.Resolve(Vorkan_Icon.GetSpriteName(me.m_szResult[i], Vorkan_Icon.GetBonusType(me.m_szPosItems[i])), typeof(Sprite)) as Sprite;
                    icon.m_eBonusType = Vorkan_Icon.GetBonusType(me.m_szPosItems[i]);
                    icon.SetImgText(me.m_szPosItems[i]);
                }

                var panelObj = Child(root, "EffectPanel");
                var panel = panelObj.AddComponent<Vorkan_EffectPanel>();
                foreach (string anchor in new[] { "m_ObjCoinReference", "m_objBigWinPar", "m_objActCoinPar", "m_objLevelUpPar", "m_objLineNode", "m_objSymbolNode", "m_objScatterNode",
                    "m_objBonusNode", "m_objOffsetNode", "m_objThunderNode", "m_objLineWinNumNode", "m_objFlareNode", "m_objTransitionNode", "m_objGetFreeNode",
                    "m_objGetFreeAgainNode", "m_objYouWinNode", "m_objNetLateNode", "m_objMultipleMoveTo", "m_objMultipleMoveTo2" })
                {
                    // The anchors are set by field name. GetField finds public fields, and a name
                    // that matches none gives null, so renaming an anchor in the panel breaks this
                    // line at run time and not at compile time.
                    typeof(Vorkan_EffectPanel).GetField(anchor).SetValue(panel, Child(panelObj, anchor));
                }
                panel.m_canvasBonusRateNode = Child(panelObj, "BonusRate").AddComponent<Canvas>();
                panel.m_objLineWinNumNode.RectTransform.AnchoredPosition = new Vector2(0f, -100f);
                // Needs the anchors, the rate canvas and the registered assets from above.
                panel.InitPanel();
                panel.PlayScatterAppear(23);
                panel.PlayBonusAppear(17);
                panel.PlayThunder(17);
                for (int i = 0; i < 30; i++)
                {
                    me.m_szPosFlags[i] = me.m_szResult[i] == 7 ? 1 : 0;
                }
                me.m_lRoundWin = 12_500;
                // Settlement is called directly instead of AllRollStop, so the landing waits do
                // not hold it back. The picture is taken 0.3 + 0.5 = 0.8 s after the strike began,
                // before it closes itself after a second, and 0.5 s into the 1.5 s for which the
                // winning cells show.
                engine.StepFor(0.3);
                panel.Settlement();
                engine.StepFor(0.5);
                // Only a request: the frame stepped next is the one that gets captured.
                engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(Shot));
                engine.Step();
                ImageData shot = g.ReadFrame();
                string Drawn(SkeletonGraphic s) => s.SkeletonData.Name + ":" + (PackAssetLoaders.Resolve(s.CurrentFrame(), typeof(Sprite)) is Sprite { Texture: not null } ? "frame" : "placeholder");
                // Several cells share a skeleton, so names are reduced to one each and sorted,
                // which makes the list independent of the order in the scene.
                var skeletons = root.GetComponentsInChildren<SkeletonGraphic>().Where(s => s.GameObject.ActiveInHierarchy).Select(Drawn).Distinct().Order().ToList();
                // the free-game half's and the shared effects' templates are not in this pack's round
                return (shot, skeletons, engine.Messages(LogKind.Error).Where(e => !e.StartsWith("effect panel: no effect", StringComparison.Ordinal)).ToList());
            }
            finally
            {
                // Runs on failure too, because the fixture and the asset system outlive this
                // callback.
                UISystem.Reset();
                foreach (AssetBundle bundle in bundles)
                {
                    bundle.Unload(true);
                }
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(File.Exists(_fixture.ScreenshotPath(Shot)));
        // The line and symbol 7 come from the winning cells, symbol 0 from the scatter on cell 23,
        // and symbol 2 and the lightning from the orb on cell 17.
        Assert.Equal(new[] { "vorkan_line:frame", "vorkan_symbol_0:frame", "vorkan_symbol_2:frame", "vorkan_symbol_7:frame", "vorkan_thunder_purple:frame" }, drawn);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Accepts the panel's messages and drops them, so the settlement can send freely with nobody
    /// listening.
    /// </summary>
    private sealed class Silent : IHandleMsgDispatcher
    {
        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
        }

        public string GetKey() => "main";
    }
}
