/*
 * Builds the engine-wide state the eight-ball UI reads, so that panels can be placed and tested
 * without the rest of the scene. The constructor works in dependency order: engine, base folder
 * and UI system, then bundles and sprite sheets, then the canvas, the table with its two players,
 * and last the message recorder. PlaceHud and PlaceAniLayer hang a component under a canvas layer
 * and build it. UISystem, GDUtil and the table are reached statically, so beds must follow one
 * another, with Dispose between them.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball HUD and banner layer built from the real packs (the table pack and the common pop-ups in group 2
/// with the scene's sheets), placed as the scene places them, over a table with the local player at server seat 0
/// and an opponent at 1; inside messages go to a recorder.
/// </summary>
internal sealed class HudBed : IDisposable
{
    public const int MyID = 8101;
    public const int OtherID = 8102;

    private readonly List<AssetBundle> _bundles = new();
    /// <summary>
    /// True when the constructor created the engine itself; an engine passed in stays the caller's
    /// to dispose.
    /// </summary>
    private readonly bool _ownEngine;

    public HudBed(StepEngine engine = null)
    {
        _ownEngine = engine == null;
        Engine = engine ?? StepEngine.Create(new HeadlessGraphics(1280, 720), new HeadlessInput());
        Base = new TempBaseFolder();
        UISystem.Install(Engine.Loop);
        _bundles.Add(BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.GAME_COMM_BUNDLE, EB_GameScene.ASSET_TYPE));
        _bundles.Add(BilliardsPackBed.LoadInto(Engine, "billiards/billiards_game_8ball", EB_GameScene.ASSET_TYPE));
        _bundles.Add(BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.COMMON_BUNDLE, EB_GameScene.ASSET_TYPE));
        foreach (string sheet in EB_GameScene.SpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, EB_GameScene.ASSET_TYPE);
        }
        // Layer finds this object by its name, so the root must carry UI_ROOT and exist before a
        // panel is placed.
        var ui = new SceneObject(EB_GameScene.UI_ROOT, ui: true);
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", EB_GameScene.ANI_LAYER);
        // Seat casts what AddPlayerNode returns to EB_PlayerNode, so the eight-ball types go to
        // GDUtil before a player is added.
        GDUtil.init(typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));
        GDUtil.myPlay.iUserID = MyID;
        Table.iMyServerTablePos = 0;
        Table.m_iBaseScore = 300;
        Table.m_iSendCardTime = 30;
        Me = Seat(0, MyID, "Ada  Lovelace");
        Other = Seat(1, OtherID, "Grace Hopper");
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
    }

    public StepEngine Engine { get; }

    public TempBaseFolder Base { get; }

    public InsideMsgRecorder Inside { get; } = new("eb_hud");

    public EB_PlayerNode Me { get; }

    public EB_PlayerNode Other { get; }

    public static EB_TableItem Table => EB_TableItem.Instance;

    public IEnumerable<string> Sent => Inside.Received.Select(r => r.Msg);

    /// <summary>
    /// Looks the layer up by path below the UI root: "0" becomes UI_CANVAS + "/0", a child made by
    /// SceneCanvas.Root in the constructor.
    /// </summary>
    public static Transform Layer(string layer) => SceneObject.Find(EB_GameScene.UI_ROOT).Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    public EB_PlayerNode Seat(int iSeat, int iUserID, string strNickName)
    {
        var node = (EB_PlayerNode)Table.AddPlayerNode(iSeat);
        node.iUserID = iUserID;
        node.szNickName = strNickName;
        return node;
    }

    /// <summary>The HUD as the scene places it: the loaded template itself, named "MainUI", under layer 0.</summary>
    public EB_GameMainUI PlaceHud()
    {
        var o = (SceneObject)AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, EB_GameMainUI.TEMPLATE);
        o.Name = EB_GameMainUI.PANEL_NAME;
        o.Transform.SetParent(Layer("0"), false);
        EB_GameMainUI hud = o.AddComponent<EB_GameMainUI>();
        hud.Build();
        return hud;
    }

    public EB_GameAniLayer PlaceAniLayer()
    {
        var o = new SceneObject(EB_GameAniLayer.OBJECT_NAME, ui: true);
        o.Transform.SetParent(Layer(EB_GameScene.ANI_LAYER), false);
        EB_GameAniLayer layer = o.AddComponent<EB_GameAniLayer>();
        layer.Build();
        return layer;
    }

    public void Dispose()
    {
        // The UI system is reset first, while the bundles and the base folder still exist; an
        // engine the bed owns goes last, after everything loaded into it.
        UISystem.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        Base.Dispose();
        if (_ownEngine)
        {
            Engine.Dispose();
        }
    }
}
