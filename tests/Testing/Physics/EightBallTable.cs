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
    public static PhysicsManager Build(Action<PhysicsManager> setUp = null)
    {
        RegisterAssets();
        EB_LayerManage.InitCollisionMatrix();
        var root = new SceneObject("PhysicsManager");
        root.SetActive(false);
        foreach (var name in new[] { "BallsListener", "Boards", "Pockets" })
        {
            new SceneObject(name).Transform.SetParent(root.Transform, false);
        }
        var pm = root.AddComponent<PhysicsManager>();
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
        ball.GameObject.Layer = id == 0 ? EB_LayerManage.LI_WHITE_BALL : EB_LayerManage.LI_COMM_BALL;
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
}
