using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// The eight-ball physics table as the game scene sets it up: the ball template and the cloth and cushion
/// materials in asset group 2, the layer table, and a <see cref="PhysicsManager"/> with its three holder children,
/// built. Create a StepEngine first.
/// </summary>
public static class EightBallTable
{
    /// <summary>Registers the table's assets, creates the component (the given set-up runs before it wakes) and builds the table.</summary>
    public static PhysicsManager Build(Action<PhysicsManager> setUp = null) => Build<PhysicsManager>(setUp);

    /// <summary>The same for a table variant.</summary>
    public static T Build<T>(Action<T> setUp = null)
        where T : PhysicsManager, new()
    {
        RegisterAssets();
        BLD_LayerManage.InitCollisionMatrix();
        var root = new SceneObject("PhysicsManager");
        root.SetActive(false);
        foreach (var name in new[] { "BallsListener", "Boards", "Pockets" })
        {
            new SceneObject(name).Transform.SetParent(root.Transform, false);
        }
        var pm = root.AddComponent<T>();
        setUp?.Invoke(pm);
        root.SetActive(true);
        pm.InitMediator();
        return pm;
    }

    public static void RegisterAssets()
    {
        var template = new SceneObject("Pre_PhyBall");
        template.SetActive(false);
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>().Material = PoolTableValues.CreateBallMaterial();
        AssetUtil.SetAsset(2, "Pre_PhyBall", template);
        AssetUtil.SetAsset(2, "PM_TableBottom", PoolTableValues.CreateClothMaterial());
        AssetUtil.SetAsset(2, "PM_TableBoard", PoolTableValues.CreateCushionMaterial());
    }

    /// <summary>A ball at rest on the cloth at (x, z), back on the table.</summary>
    public static void Place(PhysicsManager pm, int id, float x, float z)
    {
        var ball = pm.m_allBallsListener[id];
        ball.Transform.Position = new Vector3(x, pm.m_fTableHorizontalPosY + pm.m_fBallRadius, z);
        ball.GameObject.Layer = id == 0 ? BLD_LayerManage.LI_WHITE_BALL : BLD_LayerManage.LI_COMM_BALL;
        ball.OneGameRestart();
        ball.Body.Sleep();
    }

    /// <summary>Takes a ball off the table: inactive and frozen, as one that lies in a pocket.</summary>
    public static void Remove(PhysicsManager pm, int id)
    {
        var ball = pm.m_allBallsListener[id];
        ball.Body.IsKinematic = true;
        ball.HitPocketId = 7;
        ball.GameObject.SetActive(false);
    }

    /// <summary>Only the given balls on the table, at the given spots; every other ball off it.</summary>
    public static void Layout(PhysicsManager pm, params (int id, float x, float z)[] balls)
    {
        for (int id = 0; id < pm.m_allBallsListener.Length; id++)
        {
            Remove(pm, id);
        }
        foreach (var (id, x, z) in balls)
        {
            Place(pm, id, x, z);
        }
        foreach (var p in pm.m_pocketListeners)
        {
            p.SetIsTrigger(false);
        }
    }

    /// <summary>The prediction of a shot from the cue ball along dir as the aim line makes it: a ball-sized sweep (unless told otherwise) against the cushions, pockets and object balls.</summary>
    public static PhysicsManager.AimHitInfo Sweep(PhysicsManager pm, Vector3 dir, float radius = 0f) => pm.SweepAim(dir, radius);

    /// <summary>
    /// Sweeps along dir, then strikes the cue ball centre-ball at speed and starts the shot, with the sweep as the
    /// prediction or, when <paramref name="predict"/> is false, with none (type 0). Returns the sweep.
    /// </summary>
    public static PhysicsManager.AimHitInfo Shoot(PhysicsManager pm, Vector3 dir, float speed, bool predict = true)
    {
        var d = Vector3.Normalize(dir with { Y = 0f });
        var sweep = Sweep(pm, d);
        var info = sweep;
        if (!predict)
        {
            info.Reset();
        }
        pm.m_aimHitInfo = info;
        var cue = pm.m_allBallsListener[0];
        pm.m_impulse = new Impulse(cue.Body.Position - d * pm.m_fBallRadius, d * (speed * pm.m_fBallMass));
        pm.StartShot(cue);
        return sweep;
    }

    /// <summary>The cue ball on the head spot and the fifteen in their triangle at the foot spot, at rest.</summary>
    public static void Rack(PhysicsManager pm)
    {
        var spots = PoolTable.RackSpots(pm.m_fBallRadius);
        Layout(pm, spots.Select((p, id) => (id, p.X, p.Y)).ToArray());
    }
}
