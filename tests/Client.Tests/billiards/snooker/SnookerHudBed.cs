/*
 * Gives snooker panel tests a headless 1280 by 720 engine with loaded assets, canvas layers and a
 * seated table. The constructor works in order of need: engine and UI system, then bundles, sheets
 * and fonts, then the canvas, the table data and the message recorder. A test then puts a panel on
 * a layer with Place, PlaceHud or Holder and reads what it sent from Sent. The UI system, the
 * bundles and the table are reached through statics, so a bed must be disposed before the next one
 * is made.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>
/// The snooker panels built from the real packs (the snooker pack, the shared billiards pack and the common pop-ups in
/// group 2 with the scene's sheets and fonts), over a table with the own player at server seat 0 and an opponent at
/// 1; inside messages go to a recorder.
/// </summary>
internal sealed class SnookerHudBed : IDisposable
{
    public const int MyID = 9101;
    public const int OtherID = 9102;

    public SnookerHudBed()
    {
        Engine = StepEngine.Create(new HeadlessGraphics(1280, 720), new HeadlessInput());
        Base = new TempBaseFolder();
        UISystem.Install(Engine.Loop);
        // The three bundles, the sheets and the fonts share one asset type, which is also the key
        // Place looks templates up by.
        BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.GAME_COMM_BUNDLE, BLD_MatchScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(Engine, "billiards/billiards_game_snooker", BLD_MatchScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.COMMON_BUNDLE, BLD_MatchScene.ASSET_TYPE);
        foreach (string sheet in SNK_GameScene.SpriteSheets.Append(SNK_GameScene.POPUPS_SHEET))
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, BLD_MatchScene.ASSET_TYPE);
        }
        foreach (string font in SNK_GameScene.Fonts)
        {
            UIFont.AddFont(font, BLD_MatchScene.ASSET_TYPE);
        }
        // Layer finds this root by its name, and the layer names given here are the ones Place and
        // Holder can use.
        var ui = new SceneObject(BLD_MatchScene.UI_ROOT, ui: true);
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", SNK_GameScene.ANI_LAYER);
        // The node and table types are registered before Table is first used; Seat's cast relies
        // on the node type given here.
        GDUtil.init(typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams));
        GDUtil.myPlay.iUserID = MyID;
        Table.iMyServerTablePos = 0;
        Table.m_iSendCardTime = 30;
        Me = Seat(0, MyID, "Ada  Lovelace");
        Other = Seat(1, OtherID, "Grace Hopper");
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
    }

    public StepEngine Engine { get; }

    public TempBaseFolder Base { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the recorder exists when it is
    /// registered there.
    /// </summary>
    public InsideMsgRecorder Inside { get; } = new("snk_hud");

    public SNK_PlayerNode Me { get; }

    public SNK_PlayerNode Other { get; }

    public static SNK_TableItem Table => SNK_TableItem.Instance;

    /// <summary>
    /// Evaluated anew at each enumeration, so a kept reference also shows messages that arrive
    /// later.
    /// </summary>
    public IEnumerable<string> Sent => Inside.Received.Select(r => r.Msg);

    public static Transform Layer(string layer) => SceneObject.Find(BLD_MatchScene.UI_ROOT).Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    public SNK_PlayerNode Seat(int iSeat, int iUserID, string strNickName)
    {
        var node = (SNK_PlayerNode)Table.AddPlayerNode(iSeat);
        node.iUserID = iUserID;
        node.szNickName = strNickName;
        return node;
    }

    /// <summary>A template of the pack as the scene places it: the loaded object itself, renamed, under its layer, with its component.</summary>
    public T Place<T>(string layer, string template, string name) where T : Component, new()
    {
        // No copy is made, so placing the same template twice would rename and move the one
        // object.
        var o = (SceneObject)AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, template);
        Assert.NotNull(o);
        o.Name = name;
        o.Transform.SetParent(Layer(layer), false);
        // A component the template already carries is reused, so the panel never gets a second
        // one.
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    public SNK_GameMainUI PlaceHud()
    {
        SNK_GameMainUI hud = Place<SNK_GameMainUI>("0", SNK_GameMainUI.TEMPLATE, SNK_GameMainUI.PANEL_NAME);
        hud.Build();
        return hud;
    }

    /// <summary>
    /// For a component that needs no template: each call makes a new, empty UI object.
    /// </summary>
    public T Holder<T>(string layer, string name) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(Layer(layer), false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The engine goes last, after the UI system and the bundles that were set up on it.
    /// </summary>
    public void Dispose()
    {
        UISystem.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        Base.Dispose();
        Engine.Dispose();
    }
}
