/*
 * Builds the whole island scene in its constructor, so a test starts with every panel placed and
 * one engine step already run. Assets are registered first (templates, map texts, atlas, motion
 * data), then the world canvas with the game panel, then the screen canvas with the other panels,
 * and last the 3D root. The placed parts stay in read-only fields, while Stage and View fetch
 * their objects anew on each read. OpenIsland brings player data, stage and view to the same
 * island, and Count and Contents read back the messages heard meanwhile.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// The island as the scene has it, from the shipped packs on a stepped engine: the stages on the 3D root (the build
/// stage's camera registered), the game panel on the world-space canvas seen through the build camera, the map,
/// guide and effect panels on a screen canvas, the island texts loaded and the templates of the island models,
/// effects and the cat in asset group 2.
/// </summary>
internal sealed class TQIslandBed : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    public readonly TQShippedBed Shipped = new();
    public readonly TQ_GameContain Root;
    public readonly TQ_GamePanel GamePanel;
    public readonly TQ_MapPanel MapPanel;
    public readonly TQ_GuidePanel GuidePanel;
    public readonly TQ_EffectPanel EffectPanel;
    public readonly Canvas WorldCanvas;

    private static readonly string[] Effects =
    {
        "eff_build", "eff_build_levelup", "eff_attack_boom", "eff_attack_smoke_01", "eff_upgrade_repair_start", "eff_clound_loading",
        "eff_island_finished", "eff_upgrade_reward", "eff_home_cut", "Cha_Cat",
    };

    public TQIslandBed()
    {
        // Field initializers run before this body, so Shipped and its packs already exist here.
        TQPackBed packs = Shipped.Packs;
        // One template is registered per stage name, for Build_1 to Build_10, and for each name in
        // Effects; a name with no template in the game pack would fail here and not later in a
        // test.
        foreach (string name in TQ_GameScene.Stages.Concat(Enumerable.Range(1, 10).Select(i => "Build_" + i)).Concat(Effects))
        {
            Template(packs, name);
        }
        // The map texts are read straight from the shipped folder and registered under their bare
        // file names, so tq_map_x.txt becomes tq_map_x. This has to come before LoadAssetConfig
        // below, which parses what was registered.
        foreach (string file in Directory.GetFiles(Path.Combine(TQPackBed.ShippedPacks, "tarnquill", "tq_config"), "tq_map_*.txt"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            AssetUtil.SetAsset(2, name, new TextAsset(name, File.ReadAllBytes(file)));
        }
        TQ_MapProfiles.LoadAssetConfig();
        Norva.Client.uikit.UISpriteAtlas.AddSpriteAtlas(packs.Game.LoadAsset<SpriteAtlas>("tq_build_ui"));
        packs.Game.LoadAsset<MotionPackData>("tq_build_motion");

        var ui = new SceneObject("UI_Root", ui: true);
        var uiCamera = new SceneObject("UI Camera");
        uiCamera.Transform.SetParent(ui.Transform, false);
        uiCamera.AddComponent<Camera3D>().RenderType = CameraRenderType.Overlay;
        var world = new SceneObject("0", ui: true);
        WorldCanvas = world.AddComponent<Canvas>();
        WorldCanvas.RenderMode = RenderMode.WorldSpace;
        world.RectTransform.SizeDelta = new Vector2(Width, Height);
        TQ_GameController.GetInstance().RegisterWorldSpaceCanvas(WorldCanvas);
        GamePanel = packs.Place(packs.Game, "TQ_GamePanel", world.Transform).GetComponent<TQ_GamePanel>();

        Transform screen = Shipped.Canvas();
        screen.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(Width, Height);
        MapPanel = Panel<TQ_MapPanel>(packs, "TQ_MapPanel", screen);
        GuidePanel = Panel<TQ_GuidePanel>(packs, "TQ_GuidePanel", screen);
        var effect = new SceneObject("TQ_EffectPanel", ui: true);
        effect.Transform.SetParent(screen, false);
        EffectPanel = effect.AddComponent<TQ_EffectPanel>();

        Root = new SceneObject(Slot_Base_GameScene.ROOT_3D).AddComponent<TQ_GameContain>();
        Root.InitGameInfo();
        Shipped.Engine.Step();
    }

    private static void Template(TQPackBed packs, string name)
    {
        // The instance is created inactive so that the template itself takes no part in the scene,
        // and it is renamed to the key it is registered under.
        SceneObject template = packs.Game.LoadAsset<ViewTemplate>(name).Instantiate(active: false);
        template.Name = name;
        AssetUtil.SetAsset(TQ_GameContain.ASSET_TYPE, name, template);
    }

    private static T Panel<T>(TQPackBed packs, string name, Transform parent) where T : Component
    {
        SceneObject panel = packs.Place(packs.Game, name, parent);
        // Activated explicitly, so the panel is on whatever state its template was stored in.
        panel.SetActive(true);
        return panel.GetComponent<T>();
    }

    public StepEngine Engine => Shipped.Engine;

    public static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    public TQ_ForgingContain Stage => Root.GetForgingContain();

    public TQ_ForgingGame View => GamePanel.GetForgingGame();

    public int Count(string msg) => Shipped.Count(msg);

    /// <summary>
    /// Contents come in the order the messages were heard, one entry per message, and the array is
    /// empty when none came.
    /// </summary>
    public object[] Contents(string msg) => Shipped.Heard.Received.Where(r => r.Msg == msg).Select(r => r.Content).ToArray();

    /// <summary>The island view on screen: the build stage and the building view shown, the own island on the model.</summary>
    public void OpenIsland(int map, int[] levels, int[] status, int hammers = 10_000)
    {
        // The order matters: the player's data is set before either half is shown, and the stage
        // must build the island before the view can be given its building and forging positions.
        // The same two arrays go to the player and to the stage, so a test that changes one
        // afterwards changes what the player holds.
        TQ_PlayerNode me = Me;
        me.iMapID = map;
        me.iMapBuild = levels;
        me.iMapBuildStatus = status;
        me.iHammer = hammers;
        Root.ShowForging();
        GamePanel.ShowForging();
        Stage.SetForgingBuild(map, levels, status);
        View.SetBuildPosition(Stage.GetForgingBuild().GetBuildPosition());
        View.SetForgingInfo(Stage.GetForgingBuild().GetForgingPosition(), -1, -1);
        Engine.Step();
    }

    public void Dispose() => Shipped.Dispose();
}
