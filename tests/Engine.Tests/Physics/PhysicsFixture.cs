/*
 * Builds small scenes for the physics tests and moves their time forward. The builders create a
 * SceneObject, place it and attach a collider, and Ball adds a Rigidbody as well. None of them is
 * handed a world: Run and RunToRest step the one that EngineLoop.Current holds, so an engine has
 * to be live before they are called. ContactLog, attached through Log, gathers events while those
 * steps run.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: pool-sized balls, boxes, a cloth and a recorder of contact events.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Two balls of this radius touch when their centres are 2 * R = 0.05715 apart, which is the
    /// distance the overlap tests compare against.
    /// </summary>
    public const float R = 0.028575f;
    public const float Mass = 0.17f;
    public const float Dt = 0.005f;
    public const float G = 9.81f;

    public static PhysicMaterial Material(float friction, float bounce, float rolling = 0f, float spinning = 0f,
        PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average, PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average)
        => new()
        {
            DynamicFriction = friction,
            StaticFriction = friction,
            Bounciness = bounce,
            RollingFriction = rolling,
            SpinningFriction = spinning,
            FrictionCombine = frictionCombine,
            BounceCombine = bounceCombine,
        };

    /// <summary>A ball whose height is frozen, as a ball on a table.</summary>
    public static Rigidbody Ball(Vector3 position, PhysicMaterial material = null, string name = "ball", int layer = 0, bool freezeY = true, float radius = R)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = Mass;
        // With its height frozen a ball needs no cloth under it, so most scenes can leave the
        // table out.
        if (freezeY)
        {
            body.Constraints = RigidbodyConstraints.FreezePositionY;
        }
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Material = material;
        return body;
    }

    public static BoxCollider Box(Vector3 centre, Vector3 size, float yawDegrees = 0f, PhysicMaterial material = null, string name = "box", int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = centre;
        o.Transform.LocalEulerAngles = new Vector3(0f, yawDegrees, 0f);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.Material = material;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A cloth box whose top face is the plane y = <paramref name="top"/>.</summary>
    public static BoxCollider Cloth(PhysicMaterial material, float top = 0f) =>
        Box(new Vector3(0f, top - 0.005f, 0f), new Vector3(40f, 0.01f, 40f), material: material, name: "cloth");

    public static SphereCollider StaticSphere(Vector3 centre, float radius, string name = "sphere", int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = centre;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static void Run(float seconds, float dt = Dt)
    {
        var world = EngineLoop.Current.Physics;
        // Rounding absorbs float error in the division: 0.2 / 0.005 gives 40 steps even if the
        // quotient lands just under 40, where a bare cast would give 39.
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>Steps until every given body sleeps; returns the simulated time.</summary>
    public static float RunToRest(float maxSeconds, params Rigidbody[] bodies)
    {
        var world = EngineLoop.Current.Physics;
        float t = 0f;
        // Bodies that all sleep already, or an empty list, end the loop before the first step and
        // give 0. A result of maxSeconds or more means the time ran out.
        while (t < maxSeconds && bodies.Any(b => !b.IsSleeping))
        {
            world.Step(Dt);
            t += Dt;
        }
        return t;
    }

    /// <summary>
    /// Reuses a log that is already on the object, so repeated calls share one record. Attach it
    /// before stepping, since earlier events are not caught up.
    /// </summary>
    public static ContactLog Log(Component c) => c.GameObject.GetComponent<ContactLog>() ?? c.GameObject.AddComponent<ContactLog>();
}

/// <summary>Records the contact and trigger events of its object, with the body's position when each arrived.</summary>
internal sealed class ContactLog : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    /// <summary>
    /// Runs parallel to Collisions: entry i is where the body was when collision i arrived, read
    /// inside the handler before the step moves it further.
    /// </summary>
    public readonly List<Vector3> PositionsAtContact = new();
    public Action<Collider> OnTrigger;

    public void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        var body = GetComponent<Rigidbody>();
        PositionsAtContact.Add(body != null ? body.Position : Transform.Position);
    }

    public void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other);
        // Called after the collider is stored, so the callback already finds it in Triggers.
        OnTrigger?.Invoke(other);
    }

    /// <summary>
    /// Compares scene objects, so any component of the other object will do as the argument.
    /// </summary>
    public int CollisionsWith(Component other) => Collisions.Count(c => c.GameObject == other.GameObject);
}
