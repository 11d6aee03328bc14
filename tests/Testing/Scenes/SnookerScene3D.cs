using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Testing.Scenes;

/// <summary>
/// The snooker table as its game scene shows it: the shared pack pictures in asset group 2, the generated models,
/// the snooker physics table with its 17 rendered balls, and the two table cameras. For the benchmark; create a
/// StepEngine first.
/// </summary>
public sealed class SnookerScene3D
{
    public Snooker Physics { get; private set; }
    public SNK_3D_Table Table { get; private set; }
    public SNK_CameraController Cameras { get; private set; }

    public static SnookerScene3D Build(StepEngine engine)
    {
        EightBallScene3D.LoadPictures(engine, BLD_3D_Table.ASSET_GROUP);
        var s = new SnookerScene3D { Physics = EightBallTable.Build<Snooker>() };
        s.Physics.OneGameRestart(null);
        SNK_TableModels.RegisterAssets(BLD_3D_Table.ASSET_GROUP, s.Physics);
        var root = new SceneObject(SNK_3D_Scene.ROOT_NAME).AddComponent<SNK_3D_Scene>();
        root.InitMediator();
        root.OneGameStart();
        s.Table = root.GetTable();
        s.Cameras = new SceneObject(SNK_GameScene.OBJECT_NAME).AddComponent<SNK_CameraController>();
        s.Cameras.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_3D);
        return s;
    }

    /// <summary>Simulates a full-speed break from the racked table at the back red of the pack (undrawn by the cameras).</summary>
    public void SimulateBreak(StepEngine engine)
    {
        Physics.OneGameRestart(null);
        Vector3 white = Physics.GetBallByID(0).Body.Position;
        Vector3 red = Enumerable.Range(1, 10).Select(id => Physics.GetBallByID(id).Body.Position).MaxBy(p => p.Z);
        EightBallScene3D.SimulateUndrawn(engine, Cameras, Physics, () => EightBallTable.Shoot(Physics, red - white, PoolTableValues.BallMaxVelocity));
    }

    public int ShowShot(Action frame) => EightBallScene3D.ShowShot(Physics, frame);
}
