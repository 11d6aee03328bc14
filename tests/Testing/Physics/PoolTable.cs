using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// The eight-ball table in the physics world, built from the table's own numbers: cloth, six cushions, six pockets
/// and sixteen racked balls with the measured pool values. The balls carry a small stand-in for the table's ball
/// component that drops them into a pocket and freezes them at its bottom.
/// </summary>
public sealed class PoolTable
{
    public const float TableY = 0f;
    public const float BoardMaxX = 1.038f;
    public const float BoardMaxZ = 0.519f;

    private static readonly (string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)[] BoardTable = PhysicsManager.CushionLayout;

    private static readonly (float x, float z, bool corner, float begin, float end)[] PocketTable = PhysicsManager.PocketLayout;

    private PoolTable(float radius)
    {
        R = radius;
        World = EngineLoop.Current.Physics;
    }

    public float R { get; }

    public PhysicsWorld World { get; }

    public SceneObject Root { get; private set; }

    public PoolBall[] Balls { get; private set; }

    public PocketListener[] Pockets { get; private set; }

    public SceneObject[] Boards { get; private set; }

    public PoolBall Cue => Balls[0];

    /// <summary>Builds the table in the current loop's world and racks it.</summary>
    public static PoolTable Build(float radius = PoolTableValues.BallRadius)
    {
        var t = new PoolTable(radius);
        t.Create();
        t.Rack();
        return t;
    }

    private void Create()
    {
        BLD_LayerManage.InitCollisionMatrix();
        Root = new SceneObject("PhysicsManager");
        var ballsParent = Child(Root, "BallsListener");
        var boardsParent = Child(Root, "Boards");
        var pocketsParent = Child(Root, "Pockets");

        var cloth = Child(Root, "Bottom_Cloth");
        cloth.Layer = BLD_LayerManage.LI_TABLE_BOTTOM;
        var clothBox = cloth.AddComponent<BoxCollider>();
        clothBox.Material = PoolTableValues.CreateClothMaterial();
        clothBox.Size = new Vector3(3f, 0.01f, 1.7f);
        clothBox.Center = new Vector3(0f, -0.005f, 0f);
        cloth.Transform.Position = new Vector3(0f, TableY, 0f);

        float y = TableY + R;
        BoardUnitShape.g_baordPhysicsMaterial = PoolTableValues.CreateCushionMaterial();
        Boards = new SceneObject[BoardTable.Length];
        for (int i = 0; i < BoardTable.Length; i++)
        {
            var b = BoardTable[i];
            var board = BoardUnitShape.CreateBoard(b.main, b.la, b.ll, b.ra, b.rl);
            board.Transform.SetParent(boardsParent.Transform);
            board.Transform.LocalEulerAngles = new Vector3(0f, b.yaw, 0f);
            board.Name = b.name;
            board.Transform.Position = new Vector3(b.x, y, b.z);
            Boards[i] = board;
        }

        Pockets = new PocketListener[PocketTable.Length];
        for (int i = 0; i < PocketTable.Length; i++)
        {
            var p = PocketTable[i];
            var o = Child(pocketsParent, "Pocket_" + i);
            o.Layer = BLD_LayerManage.LI_TABLE_POCKET;
            var pocket = o.AddComponent<PocketListener>();
            pocket.ID = i;
            pocket.SetPosAndRadius(new Vector3(p.x, y, p.z), (p.corner ? 0.065f : 0.0585f) - R, p.begin, p.end, R, TableY);
            Pockets[i] = pocket;
        }

        var ballMaterial = PoolTableValues.CreateBallMaterial();
        Balls = new PoolBall[16];
        for (int id = 0; id < 16; id++)
        {
            var o = Child(ballsParent, id == 0 ? "whiteBall" : "commBall_" + id);
            var body = o.AddComponent<Rigidbody>();
            var solid = o.AddComponent<SphereCollider>();
            solid.Radius = R;
            solid.Material = ballMaterial;
            var target = o.AddComponent<SphereCollider>();
            target.Radius = R + 0.0015f;
            target.IsTrigger = true;
            body.Drag = PoolTableValues.BallDrag;
            body.AngularDrag = PoolTableValues.BallAngularDrag;
            body.Mass = PoolTableValues.BallMass;
            body.MaxDepenetrationVelocity = PoolTableValues.BallMaxVelocity;
            body.MaxAngularVelocity = PoolTableValues.BallMaxAngularVelocity;
            var ball = o.AddComponent<PoolBall>();
            ball.Id = id;
            ball.Table = this;
            ball.Body = body;
            Balls[id] = ball;
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>The cue ball on the head spot and the fifteen in their triangle at the foot spot, all at rest.</summary>
    public void Rack()
    {
        float y = TableY + R;
        var spots = RackSpots(R);
        for (int id = 0; id < 16; id++)
        {
            Balls[id].Restart(new Vector3(spots[id].X, y, spots[id].Y));
        }
        foreach (var p in Pockets)
        {
            p.SetIsTrigger(false);
        }
    }

    /// <summary>Where the balls stand racked, as (x, z) by ball id: the cue ball on the head spot, 1 to 15 row by row from the apex on the foot spot.</summary>
    public static Vector2[] RackSpots(float radius)
    {
        float a = 2f * (radius + 0.0015f);
        var step = new Vector2(a * 0.8660254f, -a * 0.5f);
        var spots = new List<Vector2> { new(-0.519f, 0f) };
        var rowStart = new Vector2(0.519f, 0f);
        for (int row = 1; row <= 5; row++)
        {
            for (int j = 0; j < row; j++)
            {
                spots.Add(rowStart + new Vector2(0f, a * j));
            }
            rowStart += step;
        }
        return spots.ToArray();
    }

    /// <summary>Strikes the cue ball along a horizontal direction; the point is taken from the ball's back, moved by the spin offset in radii (x side, y height).</summary>
    public void Strike(Vector3 direction, float speed, float side = 0f, float height = 0f)
    {
        foreach (var p in Pockets)
        {
            p.SetIsTrigger(true);
        }
        var d = Vector3.Normalize(direction with { Y = 0f });
        var across = Vector3.Cross(Vector3.UnitY, d);
        var body = Cue.Body;
        var point = body.Position - d * R * MathF.Sqrt(MathF.Max(0f, 1f - side * side - height * height)) + across * (side * R) + Vector3.UnitY * (height * R);
        body.AddForceAtPosition(d * (speed * PoolTableValues.BallMass), point, ForceMode.Impulse);
    }

    public void Step(float dt)
    {
        World.Step(dt);
        foreach (var b in Balls)
        {
            b.AfterStep();
        }
    }

    public bool AtRest => Balls.All(b => b.Frozen || b.Body.IsSleeping);

    /// <summary>Steps until every ball rests or is frozen in a pocket; returns the simulated seconds and the step count.</summary>
    public (float seconds, int steps) RunToRest(float dt = 0.005f, float maxSeconds = 120f)
    {
        int steps = 0;
        float t = 0f;
        while (!AtRest && t < maxSeconds)
        {
            Step(dt);
            t += dt;
            steps++;
        }
        return (t, steps);
    }
}

/// <summary>Stand-in for the table's ball component: enters pockets by their triggers and freezes at the bottom.</summary>
public sealed class PoolBall : Component, ITriggerEnterHandler
{
    public int Id;
    public int PocketId = -1;
    public PoolTable Table;
    public Rigidbody Body;

    public bool Frozen => Body.IsKinematic;

    public void Restart(Vector3 position)
    {
        GameObject.SetActive(true);
        GameObject.Layer = Id == 0 ? BLD_LayerManage.LI_WHITE_BALL : BLD_LayerManage.LI_COMM_BALL;
        PocketId = -1;
        Body.IsKinematic = false;
        Body.Constraints = RigidbodyConstraints.FreezePositionY;
        Transform.Position = position;
        Transform.Rotation = Quaternion.Identity;
        Body.Position = position;
        Body.Rotation = Quaternion.Identity;
        Body.Sleep();
    }

    public void OnTriggerEnter(Collider other)
    {
        var pocket = other.GetComponent<PocketListener>();
        if (pocket != null)
        {
            if (!Body.IsKinematic && PocketId == -1)
            {
                Enter(pocket);
                if (Body.Velocity.Length() >= 1f)
                {
                    GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL_2;
                }
            }
            return;
        }
        var inner = other.Transform.Parent?.GetComponent<PocketListener>();
        if (inner != null && other.GameObject.Name == "triggerTo2")
        {
            Enter(inner);
            GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL_2;
        }
    }

    private void Enter(PocketListener pocket)
    {
        if (Body.IsKinematic || PocketId != -1)
        {
            return;
        }
        GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL;
        PocketId = pocket.ID;
        Body.Constraints &= ~RigidbodyConstraints.FreezePositionY;
    }

    public void AfterStep()
    {
        if (PocketId >= 0 && !Body.IsKinematic && Body.Position.Y <= PoolTable.TableY - 0.1f - Table.R)
        {
            Body.IsKinematic = true;
            GameObject.SetActive(false);
        }
    }
}
