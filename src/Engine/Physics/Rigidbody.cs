using System.Numerics;

namespace Norva.Engine;

/// <summary>Axes of a body's position and rotation that the world never changes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force given to a body is applied at the next step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the step.</summary>
    Force = 0,

    /// <summary>An impulse (mass times velocity), at once.</summary>
    Impulse = 1,

    /// <summary>A change of velocity, at once, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration, over the step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>
/// A body the physics world moves: mass, linear and angular drag, gravity, frozen axes, sleep and a kinematic switch.
/// Its sphere colliders (on the same object) give it its shape and its rotational inertia (a solid sphere).
/// The world owns the pose while the body is registered and writes it to the transform after every step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private RigidbodyConstraints _constraints;

    internal PhysicsWorld World;
    internal int Seq;
    internal PoseWatch Watch = new();
    internal List<SphereCollider> Spheres = new();
    internal Vector3 Pos;
    internal Quaternion Rot = Quaternion.Identity;
    internal Vector3 Vel;
    internal Vector3 AngVel;
    internal bool Asleep;
    internal bool MovedThisStep;
    internal bool Pushed;
    internal bool Placed;
    internal bool CheckOverlap = true;
    internal long DepenetratedAt = -1;
    internal int LayerStamp = int.MinValue;
    internal float InvInertia = 1f / (0.4f * 0.25f);
    internal float Reach;
    internal SurfaceMotion Motion;
    internal Vector3 SweptMin;
    internal Vector3 SweptMax;
    internal List<Collider> Near = new();
    internal Vector3 NearMin;
    internal Vector3 NearMax;
    internal int NearVersion = -1;
    internal Collider Support;
    internal SphereCollider SupportSphere;

    // what was asked for since the last step, applied at its start
    internal Pending Linear;
    internal Pending Angular;
    internal bool HasPending;

    /// <summary>Forces of one kind (linear or angular) asked for since the last step, by how they apply.</summary>
    internal struct Pending
    {
        public Vector3 Force;
        public Vector3 Acceleration;
        public Vector3 Impulse;
        public Vector3 Change;

        public void Add(Vector3 v, ForceMode mode)
        {
            switch (mode)
            {
                case ForceMode.Impulse:
                    Impulse += v;
                    break;
                case ForceMode.VelocityChange:
                    Change += v;
                    break;
                case ForceMode.Acceleration:
                    Acceleration += v;
                    break;
                default:
                    Force += v;
                    break;
            }
        }

        /// <summary>The change of velocity over a step of dt for a body of this inverse mass (or inertia).</summary>
        public readonly Vector3 Delta(float inverse, float dt) => (Force * inverse + Acceleration) * dt + Impulse * inverse + Change;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a body's mass must be positive and finite");
            }
            _mass = value;
            World?.InertiaChanged(this);
        }
    }

    /// <summary>Linear damping: each step the velocity is scaled by max(0, 1 - drag × dt).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag { get; set; }

    /// <summary>The angular speed is clamped to this at every step (radians per second).</summary>
    public float MaxAngularVelocity { get; set; } = float.PositiveInfinity;

    /// <summary>The fastest the world pushes the body out of an overlap (metres per second).</summary>
    public float MaxDepenetrationVelocity { get; set; } = float.PositiveInfinity;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is not moved by the world: it keeps still and others bounce off it as off a static collider.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }
            _kinematic = value;
            CheckOverlap = true;
            Vel = Vector3.Zero;
            AngVel = Vector3.Zero;
            ClearPending();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Vel *= LinearMask;
            AngVel *= AngularMask;
        }
    }

    internal Vector3 LinearMask => new(
        (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    internal Vector3 AngularMask => new(
        (_constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    internal bool IsDynamic => !_kinematic;

    /// <summary>World position of the body; setting it moves the object's transform too.</summary>
    public Vector3 Position
    {
        get => World != null ? Pos : Transform.Position;
        set
        {
            if (World == null)
            {
                Transform.Position = value;
                return;
            }
            Pos = value;
            World.BodyPlaced(this);
        }
    }

    public Quaternion Rotation
    {
        get => World != null ? Rot : Transform.Rotation;
        set
        {
            if (World == null)
            {
                Transform.Rotation = value;
                return;
            }
            Rot = Quaternion.Normalize(value);
            World.BodyPlaced(this);
        }
    }

    /// <summary>Linear velocity (metres per second); zero while asleep or kinematic. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Vel;
        set
        {
            if (_kinematic)
            {
                return;
            }
            Vel = value * LinearMask;
            Asleep = false;
        }
    }

    /// <summary>Angular velocity (radians per second, world axes). Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => AngVel;
        set
        {
            if (_kinematic)
            {
                return;
            }
            AngVel = value * AngularMask;
            Asleep = false;
        }
    }

    public bool IsSleeping => Asleep;

    /// <summary>Stops the body and keeps it out of the steps until something touches, pushes or wakes it.</summary>
    public void Sleep()
    {
        Asleep = true;
        Vel = Vector3.Zero;
        AngVel = Vector3.Zero;
        ClearPending();
    }

    public void WakeUp() => Asleep = false;

    /// <summary>
    /// Forgets what the world remembers of the body's contacts and trigger overlaps, as for a body just added: a
    /// touch or overlap that goes on is reported again when the body next moves, and the steps go as from new.
    /// </summary>
    public void ForgetContacts() => World?.ForgetContacts(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Ask(ref Linear, force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Ask(ref Angular, torque, mode);

    private void Ask(ref Pending pending, Vector3 v, ForceMode mode)
    {
        if (_kinematic)
        {
            return;
        }
        pending.Add(v, mode);
        HasPending = true;
        Asleep = false;
    }

    /// <summary>A force at a world point: the force itself and its torque about the body's centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    public override void OnEnable() => Loop.Physics.Register(this);

    public override void OnDisable() => World?.Unregister(this);

    public override void OnCloned(Component original)
    {
        World = null;
        Seq = 0;
        Watch = new PoseWatch();
        Spheres = new List<SphereCollider>();
        Near = new List<Collider>();
        NearVersion = -1;
        CheckOverlap = true;
        LayerStamp = int.MinValue;
        Support = null;
        SupportSphere = null;
        ClearPending();
    }

    internal void ClearPending()
    {
        Linear = default;
        Angular = default;
        HasPending = false;
    }

    /// <summary>Turns what was asked for since the last step into velocity.</summary>
    internal void ApplyPending(float dt)
    {
        if (!HasPending)
        {
            return;
        }
        Vel += Linear.Delta(1f / _mass, dt);
        AngVel += Angular.Delta(InvInertia, dt);
        Vel *= LinearMask;
        AngVel *= AngularMask;
        ClearPending();
    }
}
