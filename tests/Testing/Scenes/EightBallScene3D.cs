using System.Numerics;
using Norva.Art;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Testing.Scenes;

/// <summary>
/// The eight-ball table as the game scene shows it: the table pack's pictures (drawn from the content folder once
/// per process) in asset group 2, the generated models, the physics table with its rendered balls, and the two
/// table cameras. For window tests and the benchmark; create a StepEngine first.
/// </summary>
public sealed class EightBallScene3D
{
    public const string BUNDLE = "billiards/billiards_game_8ball";

    /// <summary>The pictures eight-ball shares with snooker, which its own bundle depends on.</summary>
    public const string COMM_BUNDLE = "billiards/billiards_game_comm";

    private static readonly Lazy<PackBuildResult> Built = new(BuildPack);

    public PhysicsManager Physics { get; private set; }
    public EB_3D_Table Table { get; private set; }
    public EB_CameraController Cameras { get; private set; }

    private static PackBuildResult BuildPack()
    {
        string output = ProcessTempFolder.Create("norva-8ball-pack-");
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "billiards");
        return PackBuilder.Build(content, new PackBuildOptions { OutputFolder = output, Art = new ArtCompiler() });
    }

    /// <summary>Loads the table pack's pictures, and the shared ones it depends on, into a group; the bundles stay open while they are used.</summary>
    public static AssetBundle LoadPictures(StepEngine engine, int group)
    {
        // pictures load as textures, as in a scene with its UI installed
        Norva.Engine.Graphics.PackAssetLoaders.Install();
        Load(engine, group, COMM_BUNDLE);
        return Load(engine, group, BUNDLE);
    }

    private static AssetBundle Load(StepEngine engine, int group, string name)
    {
        var bundle = AssetBundle.LoadFromFile(Built.Value.Get(name).FilePath);
        var load = bundle.LoadAllAssetsAsync();
        if (!engine.StepUntilReal(() => load.IsDone))
        {
            throw new InvalidOperationException(name + " did not load");
        }
        for (int i = 0; i < load.Names.Length; i++)
        {
            AssetUtil.SetAsset(group, load.Names[i], load.AllAssets[i]);
        }
        return bundle;
    }

    /// <summary>The whole table, racked, seen through the 3D camera's overview.</summary>
    public static EightBallScene3D Build(StepEngine engine)
    {
        LoadPictures(engine, 2);
        var s = new EightBallScene3D { Physics = EightBallTable.Build() };
        EightBallTable.Rack(s.Physics);
        s.Table = BuildTable();
        s.Cameras = new SceneObject("EB_GameScene").AddComponent<EB_CameraController>();
        s.Cameras.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_3D);
        return s;
    }

    /// <summary>The 3D root with its table built and a game started: the rendered balls bound to the scene's physics table (built before).</summary>
    public static EB_3D_Table BuildTable()
    {
        EB_TableModels.RegisterAssets(2);
        var root = new SceneObject(EB_3D_Scene.ROOT_NAME);
        var scene = root.AddComponent<EB_3D_Scene>();
        scene.InitMediator();
        scene.OneGameStart();
        return scene.GetTable();
    }

    /// <summary>Simulates a full-speed break from the head spot straight at the apex ball, which pockets the 7 (the frames it takes are not drawn by the 3D cameras).</summary>
    public void SimulateBreak(StepEngine engine)
    {
        EightBallTable.Rack(Physics);
        SimulateUndrawn(engine, Cameras, Physics, () => EightBallTable.Shoot(Physics, Vector3.UnitX, PoolTableValues.BallMaxVelocity));
    }

    /// <summary>Simulates a shot to its end with both table cameras off, so that its frames are not drawn.</summary>
    public static void SimulateUndrawn(StepEngine engine, BLD_CameraController cameras, PhysicsManager physics, Action shoot)
    {
        bool on = cameras.m_goCamera3D.ActiveSelf;
        bool onTop = cameras.m_goCamera2D.ActiveSelf;
        cameras.m_goCamera3D.SetActive(false);
        cameras.m_goCamera2D.SetActive(false);
        shoot();
        while (physics.InMove)
        {
            engine.Step();
        }
        cameras.m_goCamera3D.SetActive(on);
        cameras.m_goCamera2D.SetActive(onTop);
    }

    /// <summary>Shows the simulated shot on the rendered balls from its start, one frame of dt each call of <paramref name="frame"/>, to its end.</summary>
    public int ShowShot(Action frame) => ShowShot(Physics, frame);

    /// <summary>Shows a table's simulated shot from its start, one frame each call of <paramref name="frame"/>, to its end; the frames shown.</summary>
    public static int ShowShot(PhysicsManager physics, Action frame)
    {
        physics.ShootOnWhiteBall(1f);
        int frames = 0;
        while (physics.m_bIsSyncToRender)
        {
            frame();
            frames++;
        }
        return frames;
    }

    /// <summary>The balls that ended in a pocket, into the tray in id order (as a reconnect restores them).</summary>
    public int[] TrayPocketed()
    {
        var pocketed = Enumerable.Range(1, 15).Where(id => Physics.GetBallByID(id).HitPocketId >= 0).ToArray();
        foreach (int id in pocketed)
        {
            Table.SetBallIntoPocket(id, false, -1);
        }
        return pocketed;
    }
}
