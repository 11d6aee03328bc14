/*
 * Runs a sphere-based simulation in which Step drives everything. Run first brings its arrays and
 * poses up to date (SyncStructure, SyncPoses), updates velocities and separates overlaps, then
 * PlanAll gives the awake dynamic bodies a motion for the time left. FindEvent picks the earliest
 * contact, AdvanceAll moves the bodies to that moment, Impact or BeginOverlap handles it, and the
 * plans are made anew until nothing is left; EndOfStep reports resting contacts, prunes pairs,
 * puts bodies to sleep and writes transforms. Registration sets dirty flags that the next sync
 * acts on. Casts use the same synced shapes.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The physics world of one engine loop, stepped by hand. Bodies are spheres; static colliders are spheres,
/// capsules, boxes and one-sided triangle meshes. Each step moves every awake body along its exact motion
/// (free flight, or sliding, rolling and spinning on the surface under it) and finds, in time order, every moment
/// in the step at which a sphere meets another collider: an impact is resolved at once with restitution and
/// Coulomb friction, a trigger overlap is reported, and the handlers of both objects run there and then.
/// No contact is missed however fast or thin, and casts use the same geometry as the steps.
/// Everything runs in a fixed order on the calling thread, so the same inputs give the same results bit for bit.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// A normal speed above minus this counts as not approaching. FindEvent and ApplyImpulse must
    /// share the value: a touching contact that one picks has to be one that the other resolves, or
    /// the event loop would pick it again without progress.
    /// </summary>
    private const float ApproachEps = 1e-5f;
    /// <summary>
    /// Overlaps no deeper than this are left alone by Depenetrate, so rounding does not keep a body
    /// being pushed.
    /// </summary>
    private const float OverlapSlop = 1e-5f;
    /// <summary>
    /// An overlap begins at the exact moment of touching, where rounding can leave a tiny gap; this
    /// slack keeps Prune from dropping the pair at once.
    /// </summary>
    private const float TriggerExitSlop = 1e-5f;
    /// <summary>
    /// Smallest cosine between a contact normal and up for a surface to carry a body: 0.7 is a
    /// slope of about 45.6 degrees.
    /// </summary>
    private const float SupportCos = 0.7f;

    /// <summary>
    /// One row of 32 bits per layer: bit b of row a is set while the two layers collide. Both
    /// halves are kept equal, so Collide needs to read just one row.
    /// </summary>
    private readonly uint[] _collides = new uint[32];
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly TransformTree _tree = new();
    // Transform.Changes when this world last wrote its bodies' poses with nothing else changed in the step, and
    // when it last looked at every transform it watches
    private long _posesWritten = -1;
    private long _posesSynced = -1;

    /// <summary>
    /// The set answers quickly whether a pair is known, and the list keeps the pairs in the order
    /// they began so that pruning runs in a fixed order. Change both together; the same holds for
    /// the overlap set and list below.
    /// </summary>
    private readonly HashSet<long> _touching = new();
    private readonly List<Pair> _touchList = new();
    private readonly HashSet<long> _overlapping = new();
    private readonly List<Pair> _overlapList = new();
    private Collider[] _statics = Array.Empty<Collider>();
    /// <summary>
    /// Snapshot of _bodies that SyncStructure replaces and does not edit, so a loop over it goes on
    /// undisturbed when a handler adds or removes bodies.
    /// </summary>
    private Rigidbody[] _bodyArr = Array.Empty<Rigidbody>();
    /// <summary>
    /// Last number handed out, shared by colliders and bodies. Numbering starts at 1, which leaves
    /// 0 to mean not yet registered.
    /// </summary>
    private int _seq;
    /// <summary>
    /// Grows when the static set or a static shape changes; a body's Near list stamped with another
    /// number is stale.
    /// </summary>
    private int _staticsVersion;
    private bool _structureDirty = true;
    /// <summary>
    /// Set when colliders, bodies or static shapes changed since the step began; StillTouching then
    /// measures pairs again instead of trusting that nothing moved.
    /// </summary>
    private bool _structureChangedThisStep;
    private bool _staticsDirty = true;
    private MeshCollider[] _staticMeshes = Array.Empty<MeshCollider>();
    private bool _inStep;
    private bool _warnedEventLimit;
    /// <summary>
    /// Time within the step, in seconds from its start, at which the current plans begin; _end is
    /// the step's length.
    /// </summary>
    private float _now;
    private float _end;

    public PhysicsWorld()
    {
        // Every bit set: at first all layers collide, each with itself too.
        Array.Fill(_collides, uint.MaxValue);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Impacts slower than this along the normal (metres per second) do not bounce.</summary>
    public float BounceThreshold { get; set; } = 0.01f;

    /// <summary>Colliders closer than this count as touching: a contact lasts while the gap stays within it, and a body rests on a surface within it.</summary>
    public float DefaultContactOffset { get; set; } = 0.0005f;

    /// <summary>Number of steps taken since the world was made.</summary>
    public long StepCount { get; private set; }

    private readonly struct Pair
    {
        public Pair(long key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
        }

        public readonly long Key;
        public readonly Collider A;
        public readonly Collider B;
    }

    /// <summary>
    /// One found contact. B is null when CB is a static collider, Time counts from the start of the
    /// step, and Normal points from CB towards CA.
    /// </summary>
    private struct Event
    {
        public float Time;
        public bool Trigger;
        public Rigidbody A;
        public SphereCollider CA;
        public Rigidbody B;
        public Collider CB;
        public Vector3 Normal;
    }

    // ---- layers ----

    /// <summary>Makes layers a and b pass through each other (or meet again); the matrix is symmetric.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of row 3 and the next line bit 3 of row 5. With
            // a equal to b both lines touch the same bit, which does no harm.
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        // The unsigned cast turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer >= 32u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        }
    }

    /// <summary>
    /// A layer outside 0 to 31 collides with nothing instead of throwing. The range test has to
    /// come first, because C# uses just the low five bits of a shift count: layer 33 would
    /// otherwise read bit 1.
    /// </summary>
    private bool Collide(int a, int b) => (uint)a < 32u && (uint)b < 32u && (_collides[a] & (1u << b)) != 0;

    // ---- registration (from the components' enable and disable) ----

    internal void Register(Collider c)
    {
        if (c.World == this)
        {
            return;
        }
        c.World = this;
        // The number survives Unregister, so a collider that is disabled and enabled again returns
        // to its old place in the order and its pair keys stay the same.
        if (c.Seq == 0)
        {
            c.Seq = ++_seq;
        }
        InsertBySeq(_colliders, c, c.Seq, x => x.Seq);
        c.GeometryDirty = true;
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }
        // The arrays keep the collider until the next SyncStructure, and its pairs stay listed
        // until Prune sees that World no longer matches.
        _colliders.Remove(c);
        c.World = null;
        c.Body = null;
        _structureDirty = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.World == this)
        {
            return;
        }
        b.World = this;
        if (b.Seq == 0)
        {
            b.Seq = ++_seq;
        }
        InsertBySeq(_bodies, b, b.Seq, x => x.Seq);
        // The body starts from its transform's pose. Capturing the watch at the same time keeps
        // the next SyncPoses from taking that pose for a move by hand.
        var t = b.Transform;
        b.Watch.Capture(t);
        b.Pos = t.Position;
        b.Rot = t.Rotation;
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.World != this)
        {
            return;
        }
        _bodies.Remove(b);
        b.World = null;
        // Emptied at once, though _bodyArr may hold the body until the next SyncStructure. That is
        // why PlanAll and EndOfStep test World before they use a body.
        b.Spheres.Clear();
        b.Support = null;
        _structureDirty = true;
    }

    /// <summary>
    /// Binary search for the first entry whose number is not below seq, which keeps the list
    /// sorted. Inserting 5 into 1, 4, 7 tries 4, then 7, and ends at index 2. A newly numbered item
    /// has the highest number and lands at the end.
    /// </summary>
    private static void InsertBySeq<T>(List<T> list, T item, int seq, Func<T, int> seqOf)
    {
        int lo = 0;
        int hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (seqOf(list[mid]) < seq)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, item);
    }

    /// <summary>
    /// Marks the shape and does no building here. _staticsDirty also switches off the shortcut in
    /// SyncPoses, so a change made while no transform moved is still picked up.
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        c.GeometryDirty = true;
        _staticsDirty = true;
    }

    internal void InertiaChanged(Rigidbody b) => UpdateBodyShape(b);

    /// <summary>A body was placed by hand: its transform follows at once.</summary>
    internal void BodyPlaced(Rigidbody b)
    {
        // Pos and Rot must already hold the new pose when this is called. CheckOverlap makes the
        // next step look for overlaps there, and Placed makes Prune measure the body's pairs even
        // if it is asleep.
        b.CheckOverlap = true;
        b.Placed = true;
        var t = b.Transform;
        // Changed parents are captured before the write, so that the pose is written against the
        // current hierarchy.
        if (b.Watch.ParentsChanged(t))
        {
            b.Watch.Capture(t);
        }
        b.Watch.Write(t, b.Pos, b.Rot);
    }

    /// <summary>Drops every touching and overlapping pair of the body's object: its next contacts are new, as a just-added body's.</summary>
    internal void ForgetContacts(Rigidbody b)
    {
        Forget(_touchList, _touching, b.GameObject);
        Forget(_overlapList, _overlapping, b.GameObject);
    }

    private static void Forget(List<Pair> list, HashSet<long> set, SceneObject o)
    {
        // Matches by object, so pairs of any collider on it go, whichever side it is on. The key
        // leaves the set in the same pass; a key left behind would silence the pair's next enter
        // event.
        list.RemoveAll(p =>
        {
            bool mine = ReferenceEquals(p.A.GameObject, o) || ReferenceEquals(p.B.GameObject, o);
            if (mine)
            {
                set.Remove(p.Key);
            }
            return mine;
        });
    }

    /// <summary>
    /// Rebuilds the arrays, the split into static and body colliders and the transform tree after a
    /// registration change. It runs at the start of a step, after each event, before pruning and
    /// before casts, and costs one test when nothing changed.
    /// </summary>
    private void SyncStructure()
    {
        if (!_structureDirty)
        {
            return;
        }
        _structureDirty = false;
        _bodyArr = _bodies.ToArray();
        foreach (var b in _bodyArr)
        {
            b.Spheres.Clear();
        }
        var statics = new List<Collider>();
        foreach (var c in _colliders)
        {
            var rb = c.GameObject.GetComponent<Rigidbody>();
            // A collider belongs to a body only if it is a sphere on the same object as a
            // Rigidbody registered here. Another shape on that object, or a sphere on a child
            // without its own Rigidbody, is handled as static.
            Rigidbody body = rb != null && rb.World == this && c is SphereCollider ? rb : null;
            // Static shapes and body spheres are built by different methods, so a change of owner
            // makes the old geometry useless.
            if (body != c.Body)
            {
                c.GeometryDirty = true;
            }
            c.Body = body;
            if (body != null)
            {
                body.Spheres.Add((SphereCollider)c);
            }
            else
            {
                statics.Add(c);
            }
        }
        _statics = statics.ToArray();
        // The node indices read below are valid for this build of the tree only, so they are
        // fetched again after each rebuild.
        _tree.Rebuild(statics.Select(c => c.Transform));
        foreach (var c in _statics)
        {
            c.Node = _tree.IndexOf(c.Transform);
        }
        _staticMeshes = statics.OfType<MeshCollider>().ToArray();
        _staticsDirty = true;
        _staticsVersion++;
        _structureChangedThisStep = true;
        foreach (var b in _bodyArr)
        {
            UpdateBodyShape(b);
            b.CheckOverlap = true;
        }
    }

    /// <summary>
    /// Takes over what was changed from outside since the last look: static shapes first, then body
    /// poses and sphere shapes. The structure must be in sync before, since this walks its arrays
    /// and uses the tree indices.
    /// </summary>
    private void SyncPoses()
    {
        // no transform changed since this world wrote its bodies' poses: nothing was moved by hand, and only the
        // bodies' layers and shapes need a look
        bool unmoved = Transform.Changes == _posesWritten && !_staticsDirty;
        foreach (var m in _staticMeshes)
        {
            unmoved &= !m.MeshChanged;
        }
        if (unmoved)
        {
            foreach (var b in _bodyArr)
            {
                CheckBodyShape(b, false);
            }
            _posesSynced = Transform.Changes;
            return;
        }
        if (!_tree.Refresh())
        {
            // a parent link changed: the tree follows the new hierarchy, and everything under it counts as moved
            _structureDirty = true;
            SyncStructure();
            _tree.Refresh();
        }
        bool check = _tree.AnyChanged || _staticsDirty;
        foreach (var m in _staticMeshes)
        {
            check |= m.MeshChanged;
        }
        if (check)
        {
            _staticsDirty = false;
            bool rebuilt = false;
            foreach (var c in _statics)
            {
                // The compound |= does not short-circuit, and must not: RefreshStatic has to run
                // for the remaining colliders even after one has reported a rebuild.
                rebuilt |= RefreshStatic(c, _tree.Changed(c.Node));
            }
            if (rebuilt)
            {
                _staticsVersion++;
                _structureChangedThisStep = true;
                // A rebuilt static may now cut into a body that did not move itself, so the bodies
                // look for overlaps again.
                foreach (var b in _bodyArr)
                {
                    b.CheckOverlap = true;
                }
            }
        }
        foreach (var b in _bodyArr)
        {
            var t = b.Transform;
            bool moved = b.Watch.Changed(t);
            if (moved)
            {
                // the transform was moved by hand: it wins over the body's own pose
                b.Watch.Capture(t);
                b.Pos = t.Position;
                b.Rot = t.Rotation;
                b.CheckOverlap = true;
                b.Placed = true;
            }
            // A moved transform may also have a new scale, so passing moved on has the spheres
            // rebuilt as well.
            CheckBodyShape(b, moved);
        }
        _posesSynced = Transform.Changes;
    }

    // a body whose spheres changed layer or trigger flag looks for overlaps again; one moved or reshaped is rebuilt
    private static void CheckBodyShape(Rigidbody b, bool moved)
    {
        int layers = 0;
        bool dirty = moved;
        foreach (var s in b.Spheres)
        {
            // Folds layers and trigger flags into one number that depends on order: solid spheres
            // on layers 1 and 2 give 1 * 31 + 2 = 33, while 2 and 1 give 63.
            layers = layers * 31 + s.GameObject.Layer + (s.IsTrigger ? 7 : 0);
            dirty |= s.GeometryDirty;
        }
        if (layers != b.LayerStamp)
        {
            b.LayerStamp = layers;
            b.CheckOverlap = true;
        }
        if (dirty)
        {
            UpdateBodyShape(b);
            b.CheckOverlap = true;
        }
    }

    /// <summary>
    /// Rebuilds the world shape if its transform, its own settings or its mesh changed, and returns
    /// whether it did, so that the caller can make the Near lists stale.
    /// </summary>
    private static bool RefreshStatic(Collider c, bool moved)
    {
        if (!moved && !c.GeometryDirty && !(c is MeshCollider m && m.MeshChanged))
        {
            return false;
        }
        c.BuildStatic(c.Transform);
        c.GeometryDirty = false;
        return true;
    }

    /// <summary>
    /// Keeps, per body, the static colliders near it: those whose bounds meet a box around the body with a margin,
    /// found again only when the body leaves that box or a static changed, so the steps look at a handful of them.
    /// </summary>
    private List<Collider> Near(Rigidbody b, Vector3 min, Vector3 max, float margin)
    {
        // The list can be reused while the asked box lies inside the stored one. With a margin of
        // 0.05 a box from 0 to 1 is stored as -0.05 to 1.05, so a later box from 0.03 to 1.03
        // needs no new search. The list may therefore hold colliders outside the asked box, and
        // callers test NearBox again. It is the body's own list, refilled by the next search, so
        // do not hold on to it.
        if (b.NearVersion != _staticsVersion || min.X < b.NearMin.X || min.Y < b.NearMin.Y || min.Z < b.NearMin.Z
            || max.X > b.NearMax.X || max.Y > b.NearMax.Y || max.Z > b.NearMax.Z)
        {
            var m = new Vector3(margin);
            b.NearMin = min - m;
            b.NearMax = max + m;
            b.NearVersion = _staticsVersion;
            b.Near.Clear();
            foreach (var st in _statics)
            {
                if (NearBox(st.Shape, b.NearMin, b.NearMax))
                {
                    b.Near.Add(st);
                }
            }
        }
        return b.Near;
    }

    /// <summary>
    /// Grows with speed so that a fast body does not search again each step: a planned move of 0.1
    /// gives a margin of 0.45, room for several such steps.
    /// </summary>
    private static float NearMargin(Rigidbody b) => 0.05f + 4f * b.Motion.Disp.Length();

    private static void Bounds(Rigidbody b, out Vector3 min, out Vector3 max)
    {
        // Without spheres the box stays inside out, with min above max, and so meets nothing.
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var s in b.Spheres)
        {
            var c = Centre(b, s);
            var e = new Vector3(s.WorldRadius);
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }
    }

    /// <summary>
    /// Rebuilds the spheres in the body's scale and derives from them the reach and the inverse
    /// inertia. It must run after a change of mass, scale or sphere geometry.
    /// </summary>
    private static void UpdateBodyShape(Rigidbody b)
    {
        float r = 0f;
        b.Reach = 0f;
        foreach (var s in b.Spheres)
        {
            s.BuildOnBody(b.Watch.LossyScale);
            s.GeometryDirty = false;
            // Farthest distance from the body's position to a sphere's surface, triggers included;
            // Depenetrate uses it to rule out distant bodies.
            b.Reach = MathF.Max(b.Reach, s.BodyOffset.Length() + s.WorldRadius);
            // The first solid sphere alone sets the inertia radius; without one, 0.5 is used. Mass
            // 2 and radius 0.5 give an inertia of 0.4 * 2 * 0.25 = 0.2 and an inverse of 5.
            if (r <= 0f && !s.IsTrigger)
            {
                r = s.WorldRadius;
            }
        }
        if (r <= 0f)
        {
            r = 0.5f;
        }
        // a solid sphere: I = 2/5 m r²
        b.InvInertia = 1f / (0.4f * b.Mass * r * r);
    }

    private static Vector3 Centre(Rigidbody b, SphereCollider s) =>
        s.BodyOffset == Vector3.Zero ? b.Pos : b.Pos + Vector3.Transform(s.BodyOffset, b.Rot);

    /// <summary>
    /// The lower number goes into the high half, so a pair has the same key in either order: 3 and
    /// 7 give 3 * 2^32 + 7. The uint cast keeps the low half from extending its sign into the high
    /// one.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.Seq, b.Seq);
        int y = Math.Max(a.Seq, b.Seq);
        return ((long)x << 32) | (uint)y;
    }

    // ---- stepping ----

    /// <summary>Advances the world by dt seconds; nothing happens for a dt that is not a positive finite number.</summary>
    public void Step(float dt)
    {
        // Reached when a handler calls Step during a step; a nested run would overwrite the plans
        // and times that the outer one is using.
        if (_inStep)
        {
            throw new InvalidOperationException("the physics world is already stepping");
        }
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // along with zero and negative values.
        if (!(dt > 0f) || float.IsInfinity(dt))
        {
            return;
        }
        _inStep = true;
        try
        {
            Run(dt);
            StepCount++;
        }
        finally
        {
            _inStep = false;
        }
    }

    private void Run(float dt)
    {
        // Cleared before the syncs, because they may set it again for this very step.
        _structureChangedThisStep = false;
        SyncStructure();
        SyncPoses();

        var g = Gravity;
        foreach (var b in _bodyArr)
        {
            b.MovedThisStep = false;
            b.Pushed = false;
            if (!b.IsDynamic)
            {
                continue;
            }
            // A pending push is applied before the sleep test, so it wakes a sleeping body in the
            // same step.
            if (b.HasPending)
            {
                b.ApplyPending(dt);
                b.Asleep = false;
            }
            if (b.Asleep)
            {
                continue;
            }
            var lin = b.LinearMask;
            var ang = b.AngularMask;
            if (b.UseGravity)
            {
                // The whole step's gravity goes into the velocity up front; SetFree is then given
                // no acceleration. At dt 0.02 the default gravity adds -0.1962 to the vertical
                // speed.
                b.Vel += g * dt;
            }
            if (b.Drag > 0f)
            {
                // Clamped at zero because strong drag would otherwise turn the motion round: drag
                // 60 at dt 0.02 gives a factor of -0.2.
                b.Vel *= MathF.Max(0f, 1f - b.Drag * dt);
            }
            if (b.AngularDrag > 0f)
            {
                b.AngVel *= MathF.Max(0f, 1f - b.AngularDrag * dt);
            }
            float w = b.AngVel.Length();
            if (w > b.MaxAngularVelocity)
            {
                b.AngVel *= b.MaxAngularVelocity / w;
            }
            // The masks come last, so whatever gravity or a pending push added along a locked axis
            // is removed again.
            b.Vel *= lin;
            b.AngVel *= ang;
            b.MovedThisStep = true;
        }
        // Positions are corrected before planning, so that the plans start from the separated
        // poses. _end must be set before PlanAll, which takes the remaining time from it.
        Depenetrate(dt);
        _end = dt;
        PlanAll(0f);
        int awake = 0;
        foreach (var b in _bodyArr)
        {
            awake += b.MovedThisStep ? 1 : 0;
        }
        // Bounds the loop when contacts follow each other without end: three awake bodies allow 64
        // * 4 = 256 events. Past the limit the bodies finish their current plans without contacts,
        // and CheckOverlap has the next step push out what ended up overlapping.
        int limit = 64 * (awake + 1);
        int events = 0;
        while (FindEvent(out var ev))
        {
            if (++events > limit)
            {
                if (!_warnedEventLimit)
                {
                    _warnedEventLimit = true;
                    Log.Warning("physics: more than " + limit + " contacts in one step; the rest of the step ignores contacts");
                }
                foreach (var b in _bodyArr)
                {
                    b.CheckOverlap = true;
                }
                break;
            }
            // All planned bodies move to the event's time, not just the two involved, so handlers
            // and casts made from them see one consistent moment.
            AdvanceAll(ev.Time);
            if (ev.Trigger)
            {
                BeginOverlap(ev);
            }
            else
            {
                Impact(ev);
            }
            // Handlers may have added or removed objects, so the arrays are renewed before the new
            // plans are made from them.
            SyncStructure();
            PlanAll(ev.Time);
        }
        AdvanceAll(dt);
        EndOfStep();
    }

    private void PlanAll(float t)
    {
        _now = t;
        float dur = _end - t;
        var g = Gravity;
        foreach (var b in _bodyArr)
        {
            // A negative duration marks the body as unplanned. Such a body still gets bounds
            // around its present place, so that moving bodies can hit it.
            b.Motion.Duration = -1f;
            if (!b.IsDynamic || b.Asleep || b.World != this)
            {
                Bounds(b, out b.SweptMin, out b.SweptMax);
                continue;
            }
            b.MovedThisStep = true;
            var lin = b.LinearMask;
            var ang = b.AngularMask;
            if (FindSupport(b, g, out var n, out var sphere, out var surface))
            {
                var mat = new ContactMaterial(sphere.Material, surface.Material);
                // The part of gravity that presses into the surface: 9.81 on level ground, about
                // 8.5 on a 30 degree slope.
                float gN = -Vector3.Dot(g, n);
                // The mass cancels out: for the solid sphere of UpdateBodyShape this is 1 / (0.4
                // r²), which is 10 for r = 0.5.
                float massOverInertia = b.InvInertia * b.Mass;
                b.Motion.SetSupported(t, dur, b.Pos, b.Rot, b.Vel, b.AngVel, lin, ang, n, sphere.WorldRadius, gN, massOverInertia, mat.Dynamic, mat.Rolling, mat.Spinning);
                b.Support = surface;
                b.SupportSphere = sphere;
            }
            else
            {
                b.Motion.SetFree(t, dur, b.Pos, b.Rot, b.Vel, b.AngVel, lin, ang);
                b.Support = null;
                b.SupportSphere = null;
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in b.Spheres)
            {
                // The box covers the straight path from the start to the end of the plan, the same
                // path that FindEvent sweeps, so rejecting by box loses no contact.
                var c0 = Centre(b, s);
                var c1 = c0 + b.Motion.Disp;
                var e = new Vector3(s.WorldRadius);
                min = Vector3.Min(min, Vector3.Min(c0, c1) - e);
                max = Vector3.Max(max, Vector3.Max(c0, c1) + e);
            }
            b.SweptMin = min;
            b.SweptMax = max;
        }
    }

    private static bool Planned(Rigidbody b) => b.Motion.Duration >= 0f;

    /// <summary>
    /// A sphere on the face of a box, moving along or away from it, cannot strike that box: the box lies wholly
    /// behind the face's plane. Saves the sweep against the cloth every ball rolls on.
    /// </summary>
    private static bool RollsOnFace(Rigidbody a, Vector3 w)
    {
        var box = a.Support.Shape;
        if (box.Kind != ShapeKind.Box)
        {
            return false;
        }
        var n = a.Motion.N;
        // The normal must match one of the box's axes to within about a quarter of a degree. At an
        // edge or corner it points between the axes, and the sweep has to run.
        bool face = MathF.Abs(Vector3.Dot(n, box.U0)) >= 0.99999f || MathF.Abs(Vector3.Dot(n, box.U1)) >= 0.99999f || MathF.Abs(Vector3.Dot(n, box.U2)) >= 0.99999f;
        return face && Vector3.Dot(w, n) >= 0f && Vector3.Dot(a.Vel, n) >= -ApproachEps;
    }

    private static Vector3 StartCentre(Rigidbody b, SphereCollider s) =>
        s.BodyOffset == Vector3.Zero ? b.Motion.P0 : b.Motion.P0 + Vector3.Transform(s.BodyOffset, b.Motion.Q0);

    /// <summary>The surface a body rests on: a solid static collider within the contact offset below one of its solid spheres.</summary>
    private bool FindSupport(Rigidbody b, Vector3 g, out Vector3 normal, out SphereCollider sphere, out Collider surface)
    {
        normal = default;
        sphere = null;
        surface = null;
        if (!b.UseGravity)
        {
            return false;
        }
        // Without gravity there is no up to measure against, and the division below would be by
        // zero.
        float gl = g.Length();
        if (gl <= 0f)
        {
            return false;
        }
        var up = -g / gl;
        float offset = DefaultContactOffset;
        // Serves as the slope limit and as the best value so far. The strict comparison further
        // down keeps the first of two equally good surfaces, which holds the choice to the fixed
        // order.
        float best = SupportCos;
        foreach (var s in b.Spheres)
        {
            if (s.IsTrigger)
            {
                continue;
            }
            var c = Centre(b, s);
            float r = s.WorldRadius;
            int layer = s.GameObject.Layer;
            var reach = new Vector3(r + offset);
            // The body has no plan yet, so the margin is estimated from its speed and the time
            // left, not from a displacement.
            foreach (var st in Near(b, c - reach, c + reach, 0.05f + 4f * b.Vel.Length() * (_end - _now)))
            {
                if (st.IsTrigger || !Collide(layer, st.GameObject.Layer) || !NearBox(st.Shape, c - reach, c + reach))
                {
                    continue;
                }
                // The distance is negative when the sphere is inside the shape, so a slightly
                // sunken body still finds its support.
                float d = ShapeQueries.Distance(st.Shape, c, r, out var n);
                if (d > offset)
                {
                    continue;
                }
                float upness = Vector3.Dot(n, up);
                if (upness > best)
                {
                    best = upness;
                    normal = n;
                    sphere = s;
                    surface = st;
                    if (upness >= 0.99999f)
                    {
                        return true; // flat ground: nothing can be better
                    }
                }
            }
        }
        return surface != null;
    }

    /// <summary>
    /// Boxes that merely touch count as meeting.
    /// </summary>
    private static bool NearBox(WorldShape s, Vector3 min, Vector3 max) =>
        !(max.X < s.Min.X || min.X > s.Max.X || max.Y < s.Min.Y || min.Y > s.Max.Y || max.Z < s.Min.Z || min.Z > s.Max.Z);

    /// <summary>
    /// Evaluates each plan from its own start instead of adding to the last pose, so rounding
    /// errors do not pile up within a plan.
    /// </summary>
    private void AdvanceAll(float t)
    {
        foreach (var b in _bodyArr)
        {
            if (!Planned(b))
            {
                continue;
            }
            ref var m = ref b.Motion;
            float tau = t - m.T0;
            // The covered fraction of the planned move; a plan of zero length stays at its start.
            // From 1 on, the full displacement is used directly, so the end does not depend on
            // rounding in the product.
            float f = m.Duration > 0f ? tau / m.Duration : 0f;
            b.Pos = f >= 1f ? m.P0 + m.Disp : m.P0 + m.Disp * f;
            // The velocities come first because the orientation is worked out from the angular
            // velocity at that time.
            m.Velocities(tau, out var v, out var w);
            b.Vel = v;
            b.AngVel = w;
            b.Rot = m.Orientation(tau, w);
        }
    }

    /// <summary>The earliest contact of the rest of the step: an approaching impact or a beginning trigger overlap.</summary>
    private bool FindEvent(out Event best)
    {
        best = default;
        bool found = false;
        float dur = _end - _now;
        foreach (var a in _bodyArr)
        {
            if (!Planned(a))
            {
                continue;
            }
            var w = a.Motion.Disp;
            foreach (var ca in a.Spheres)
            {
                int la = ca.GameObject.Layer;
                float r = ca.WorldRadius;
                var c0 = StartCentre(a, ca);
                var c1 = c0 + w;
                var min = Vector3.Min(c0, c1) - new Vector3(r);
                var max = Vector3.Max(c0, c1) + new Vector3(r);
                foreach (var st in Near(a, a.SweptMin, a.SweptMax, NearMargin(a)))
                {
                    if (!NearBox(st.Shape, min, max) || !Collide(la, st.GameObject.Layer))
                    {
                        continue;
                    }
                    bool trigger = ca.IsTrigger || st.IsTrigger;
                    if (trigger)
                    {
                        // A pair already reported stays quiet until Prune drops it after the two
                        // have parted.
                        if (_overlapping.Contains(Key(ca, st)))
                        {
                            continue;
                        }
                    }
                    else if (ReferenceEquals(st, a.Support) && ReferenceEquals(ca, a.SupportSphere) && RollsOnFace(a, w))
                    {
                        continue;
                    }
                    if (!ShapeQueries.Sweep(st.Shape, c0, w, 1f, r, out float s, out bool inside, out var n))
                    {
                        continue;
                    }
                    // The sweep yields a fraction of the displacement: starting at 0.004 with
                    // 0.016 left, s = 0.25 means time 0.008. A sphere that begins inside meets the
                    // shape right now.
                    float time = inside ? _now : _now + s * dur;
                    // An equally early contact does not replace the one already found, so ties go
                    // to the first in array order and runs repeat exactly.
                    if (found && time >= best.Time)
                    {
                        continue;
                    }
                    // This lets the event loop move on: after an impact the two still touch, but
                    // the impulse has ended their approach, so the same contact is not picked
                    // again at the same time.
                    if (!trigger && (inside || s * dur <= 1e-9f) && Vector3.Dot(a.Vel, n) >= -ApproachEps)
                    {
                        continue; // touching but not pressing in
                    }
                    best = new Event { Time = MathF.Min(time, _end), Trigger = trigger, A = a, CA = ca, B = null, CB = st, Normal = n };
                    found = true;
                }
            }
            foreach (var b in _bodyArr)
            {
                if (ReferenceEquals(a, b) || b.Spheres.Count == 0)
                {
                    continue;
                }
                bool bPlanned = Planned(b);
                // Two planned bodies are tried once, from the one with the lower number. An
                // unplanned body makes no search itself, so it is tried from the planned side
                // whatever its number.
                if (bPlanned && b.Seq < a.Seq)
                {
                    continue; // that pair was tried from b's side
                }
                if (a.SweptMax.X < b.SweptMin.X || a.SweptMin.X > b.SweptMax.X || a.SweptMax.Z < b.SweptMin.Z || a.SweptMin.Z > b.SweptMax.Z
                    || a.SweptMax.Y < b.SweptMin.Y || a.SweptMin.Y > b.SweptMax.Y)
                {
                    continue;
                }
                var wb = bPlanned ? b.Motion.Disp : Vector3.Zero;
                // Taking off b's displacement lets a be swept against a b that stands still. That
                // works because plans made together share their start time and length.
                var rw = w - wb;
                foreach (var ca in a.Spheres)
                {
                    int la = ca.GameObject.Layer;
                    var c0 = StartCentre(a, ca);
                    foreach (var cb in b.Spheres)
                    {
                        if (!Collide(la, cb.GameObject.Layer))
                        {
                            continue;
                        }
                        bool trigger = ca.IsTrigger || cb.IsTrigger;
                        if (trigger && _overlapping.Contains(Key(ca, cb)))
                        {
                            continue;
                        }
                        var b0 = bPlanned ? StartCentre(b, cb) : Centre(b, cb);
                        if (!ShapeQueries.SweepSphere(c0 - b0, rw, 1f, Vector3.Zero, ca.WorldRadius + cb.WorldRadius, out float s, out bool inside))
                        {
                            continue;
                        }
                        float time = inside ? _now : _now + s * dur;
                        if (found && time >= best.Time)
                        {
                            continue;
                        }
                        var d = c0 - b0 + rw * s;
                        float len = d.Length();
                        // When the centres coincide there is no direction between them, and up is
                        // used to avoid dividing by zero.
                        var n = len > 1e-12f ? d / len : Vector3.UnitY;
                        if (!trigger && (inside || s * dur <= 1e-9f) && Vector3.Dot(a.Vel - b.Vel, n) >= -ApproachEps)
                        {
                            continue;
                        }
                        best = new Event { Time = MathF.Min(time, _end), Trigger = trigger, A = a, CA = ca, B = b, CB = cb, Normal = n };
                        found = true;
                    }
                }
            }
        }
        return found;
    }

    private void Impact(in Event ev)
    {
        var a = ev.A;
        var b = ev.B;
        var n = ev.Normal;
        float ra = ev.CA.WorldRadius;
        var ca = Centre(a, ev.CA);
        var point = ca - n * ra;
        var vb = b != null ? b.Vel : Vector3.Zero;
        // Taken before the impulse, so handlers learn the speed at which the two met, not the one
        // after the bounce.
        var relative = a.Vel - vb;
        var mat = new ContactMaterial(ev.CA.Material, ev.CB.Material);
        ApplyImpulse(a, b, ev.CB as SphereCollider, n, ra, mat);
        // Woken after the impulse; the PlanAll that follows the event then gives it a motion from
        // its new velocity.
        if (b != null && b.IsDynamic && b.Asleep)
        {
            b.Asleep = false;
        }
        if (b != null)
        {
            // Marks the struck body so that EndOfStep writes its pose and Prune measures its
            // pairs.
            b.MovedThisStep |= b.IsDynamic;
        }
        long key = Key(ev.CA, ev.CB);
        // The impulse acts on every impact, but handlers hear of a pair only when it starts
        // touching. Small repeated bounces within the contact offset therefore raise one event.
        if (!_touching.Add(key))
        {
            return;
        }
        _touchList.Add(new Pair(key, ev.CA, ev.CB));
        DispatchCollision(ev.CA.GameObject, new Collision(ev.CB, relative, new ContactPoint(point, n, ev.CA, ev.CB)));
        DispatchCollision(ev.CB.GameObject, new Collision(ev.CA, -relative, new ContactPoint(point, -n, ev.CB, ev.CA)));
    }

    /// <summary>One impact impulse: restitution along the normal, then friction that stops the contact's slip when static friction allows, else slides.</summary>
    private void ApplyImpulse(Rigidbody a, Rigidbody b, SphereCollider cb, Vector3 n, float ra, in ContactMaterial mat)
    {
        bool bMoves = b != null && b.IsDynamic;
        var rA = -n * ra;
        var rB = bMoves && cb != null ? n * cb.WorldRadius : Vector3.Zero;
        // Inverse mass per axis: a locked axis has 0 and behaves as if infinitely heavy. A partner
        // that cannot move gets zero throughout, which lets one formula cover both cases.
        var mA = a.LinearMask / a.Mass;
        var iA = a.AngularMask * a.InvInertia;
        var mB = bMoves ? b.LinearMask / b.Mass : Vector3.Zero;
        var iB = bMoves ? b.AngularMask * b.InvInertia : Vector3.Zero;
        // Velocity of a's surface at the contact, spin included. The spin adds nothing along n
        // because the lever arm is parallel to it, so the test below agrees with the one in
        // FindEvent.
        var u = a.Vel + Vector3.Cross(a.AngVel, rA);
        if (bMoves)
        {
            u -= b.Vel + Vector3.Cross(b.AngVel, rB);
        }
        float un = Vector3.Dot(u, n);
        if (un >= -ApproachEps)
        {
            return;
        }
        // How much the contact's relative velocity changes along x for a unit impulse along y. For
        // one sphere of mass 2 against a static it is 0.5 along the normal; along a tangent the
        // spin adds 2.5 / 2, making 1.75.
        float K(Vector3 x, Vector3 y) =>
            Vector3.Dot(x, mA * y) + Vector3.Dot(Vector3.Cross(rA, x), iA * Vector3.Cross(rA, y))
            + Vector3.Dot(x, mB * y) + Vector3.Dot(Vector3.Cross(rB, x), iB * Vector3.Cross(rB, y));
        float kn = K(n, n);
        // Happens when locked axes leave nothing that can move along the normal; dividing by it
        // would give a huge impulse.
        if (kn <= 1e-12f)
        {
            return;
        }
        float e = -un < BounceThreshold ? 0f : mat.Bounce;
        // With un = -2, a bounce of 0.5 and kn = 0.5 the impulse is 1.5 * 2 / 0.5 = 6; for mass 2
        // that changes the speed by 3, from -2 to +1.
        float jn = -(1f + e) * un / kn;
        var j = n * jn;
        var ut = u - n * un;
        float utl = ut.Length();
        // Without slip there is no direction to brake, and normalising it would divide by zero.
        if (utl > 1e-7f && (mat.Dynamic > 0f || mat.Static > 0f))
        {
            var t1 = ut / utl;
            var t2 = Vector3.Cross(n, t1);
            float k11 = K(t1, t1);
            float k12 = K(t1, t2);
            float k22 = K(t2, t2);
            // Solves for the impulse that stops the slip entirely. Two directions are needed
            // because locked axes can make an impulse along t1 cause motion along t2 (k12 not
            // zero). A determinant near zero falls back to t1 alone, and then to no friction.
            float det = k11 * k22 - k12 * k12;
            float j1;
            float j2;
            if (det > 1e-12f)
            {
                j1 = -utl * k22 / det;
                j2 = utl * k12 / det;
            }
            else if (k11 > 1e-12f)
            {
                j1 = -utl / k11;
                j2 = 0f;
            }
            else
            {
                j1 = 0f;
                j2 = 0f;
            }
            float stick = MathF.Sqrt(j1 * j1 + j2 * j2);
            // Sticks if the stopping impulse fits within static friction. At mass 2 and slip 1 it
            // is 1 / 1.75 = 0.571: with jn = 6 and a coefficient of 0.6 the limit is 3.6 and it
            // sticks, with jn = 0.5 the limit is 0.3 and it slides.
            if (stick <= mat.Static * jn)
            {
                j += t1 * j1 + t2 * j2;
            }
            else
            {
                // Capped at the stopping impulse, so that a dynamic coefficient above the static
                // one cannot drive the slip backwards.
                j -= t1 * MathF.Min(mat.Dynamic * jn, stick);
            }
        }
        a.Vel += mA * j;
        a.AngVel += iA * Vector3.Cross(rA, j);
        if (bMoves)
        {
            b.Vel -= mB * j;
            b.AngVel -= iB * Vector3.Cross(rB, j);
        }
    }

    /// <summary>
    /// Records the pair and tells both objects, CA's first. No impulse is applied: velocities stay
    /// as they are unless a handler changes them.
    /// </summary>
    private void BeginOverlap(in Event ev)
    {
        long key = Key(ev.CA, ev.CB);
        if (!_overlapping.Add(key))
        {
            return;
        }
        _overlapList.Add(new Pair(key, ev.CA, ev.CB));
        DispatchTrigger(ev.CA.GameObject, ev.CB);
        DispatchTrigger(ev.CB.GameObject, ev.CA);
    }

    private static void DispatchCollision(SceneObject o, Collision collision) =>
        Dispatch<ICollisionEnterHandler, Collision>(o, collision, static (h, c) => h.OnCollisionEnter(c));

    private static void DispatchTrigger(SceneObject o, Collider other) =>
        Dispatch<ITriggerEnterHandler, Collider>(o, other, static (h, c) => h.OnTriggerEnter(c));

    /// <summary>Tells every active handler on the object, in component order; a handler that throws is logged and the rest still hear.</summary>
    private static void Dispatch<THandler, TArg>(SceneObject o, TArg arg, Action<THandler, TArg> call) where THandler : class
    {
        // The first object's handlers may have destroyed the second one, which then hears nothing.
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        foreach (var h in o.GetComponents<THandler>())
        {
            // Tested just before each call, so a handler that disables a later one keeps it from
            // being told. Handlers that are not components have no such state and are called.
            if (h is Component c && !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(h, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Pushes awake bodies out of solid overlaps, no faster than each body's depenetration speed.</summary>
    private void Depenetrate(float dt)
    {
        foreach (var a in _bodyArr)
        {
            // Limited to bodies flagged as placed, reshaped, pushed or near a changed static, so
            // undisturbed bodies cost nothing here.
            if (!a.IsDynamic || a.Asleep || !a.CheckOverlap)
            {
                continue;
            }
            a.CheckOverlap = false;
            // StepCount grows only after Run, so within a step this value marks the bodies that
            // were already checked.
            a.DepenetratedAt = StepCount;
            float maxPush = a.MaxDepenetrationVelocity * dt;
            var lin = a.LinearMask;
            foreach (var ca in a.Spheres)
            {
                if (ca.IsTrigger)
                {
                    continue;
                }
                int la = ca.GameObject.Layer;
                float r = ca.WorldRadius;
                var here = Centre(a, ca);
                foreach (var st in Near(a, here - new Vector3(r), here + new Vector3(r), 0.05f + 4f * a.Vel.Length() * dt))
                {
                    // Worked out again for each static, because a push from the one before may
                    // have moved the body.
                    var c = Centre(a, ca);
                    if (st.IsTrigger || !Collide(la, st.GameObject.Layer) || !NearBox(st.Shape, c - new Vector3(r), c + new Vector3(r)))
                    {
                        continue;
                    }
                    float d = ShapeQueries.Distance(st.Shape, c, r, out var n);
                    if (d < -OverlapSlop)
                    {
                        // Moves the position and leaves the velocity alone, so getting out of an
                        // overlap does not fling the body away.
                        a.Pos += n * MathF.Min(-d, maxPush) * lin;
                        a.Pushed = true;
                    }
                }
                foreach (var b in _bodyArr)
                {
                    // a pair of two checked bodies is handled from the earlier one
                    if (ReferenceEquals(a, b) || (b.DepenetratedAt == StepCount && b.Seq < a.Seq)
                        || Vector3.DistanceSquared(a.Pos, b.Pos) > (a.Reach + b.Reach) * (a.Reach + b.Reach))
                    {
                        continue;
                    }
                    foreach (var cb in b.Spheres)
                    {
                        if (cb.IsTrigger || !Collide(la, cb.GameObject.Layer))
                        {
                            continue;
                        }
                        var dv = Centre(a, ca) - Centre(b, cb);
                        float len = dv.Length();
                        float depth = r + cb.WorldRadius - len;
                        if (depth <= OverlapSlop)
                        {
                            continue;
                        }
                        var n = len > 1e-12f ? dv / len : Vector3.UnitY;
                        a.Pushed = true;
                        if (!b.IsDynamic)
                        {
                            a.Pos += n * MathF.Min(depth, maxPush) * lin;
                            continue;
                        }
                        float wa = 1f / a.Mass;
                        float wb = 1f / b.Mass;
                        // Splits the push by inverse mass: with masses 1 and 3 the lighter body
                        // takes 0.75 of the depth and the heavier 0.25, each capped by its own
                        // speed limit.
                        float share = wa / (wa + wb);
                        a.Pos += n * MathF.Min(depth * share, maxPush) * lin;
                        b.Pos -= n * MathF.Min(depth * (1f - share), b.MaxDepenetrationVelocity * dt) * b.LinearMask;
                        // The other body was moved as well, so it is woken, has its pose written
                        // and looks for new overlaps that the push may have caused.
                        b.Asleep = false;
                        b.MovedThisStep = true;
                        b.Pushed = true;
                        b.CheckOverlap = true;
                    }
                }
            }
            if (a.Pushed)
            {
                a.CheckOverlap = true; // look again next step: it may not be out yet
            }
        }
    }

    private void EndOfStep()
    {
        // a body newly resting on a surface touches it
        foreach (var b in _bodyArr)
        {
            // Handlers called from this loop can remove bodies or colliders that come later in it,
            // so the registration is tested for each body.
            if (!Planned(b) || b.Support == null || b.Support.World != this || b.SupportSphere.World != this)
            {
                continue;
            }
            long key = Key(b.SupportSphere, b.Support);
            // A body that settles gently may begin to rest without an Impact having reported the
            // pair; this tells the handlers then, once, and applies no impulse.
            if (!_touching.Add(key))
            {
                continue;
            }
            var sphere = b.SupportSphere;
            var surface = b.Support;
            _touchList.Add(new Pair(key, sphere, surface));
            var n = b.Motion.N;
            var point = Centre(b, sphere) - n * sphere.WorldRadius;
            DispatchCollision(sphere.GameObject, new Collision(surface, b.Vel, new ContactPoint(point, n, sphere, surface)));
            DispatchCollision(surface.GameObject, new Collision(sphere, -b.Vel, new ContactPoint(point, -n, surface, sphere)));
        }
        // The handlers above may have changed the structure, and Prune relies on up-to-date Body
        // links.
        SyncStructure();
        Prune(_touchList, _touching, trigger: false, DefaultContactOffset);
        Prune(_overlapList, _overlapping, trigger: true, TriggerExitSlop);
        foreach (var b in _bodyArr)
        {
            // Cleared only now, because Prune has just read it through Shifted.
            b.Placed = false;
            // Sleep needs velocities of exactly zero. A pushed body stays awake since Depenetrate
            // skips sleepers and would leave it overlapping; one with a pending push still has to
            // move. Later a pending push, an impact or a push out of an overlap wakes it.
            if (b.IsDynamic && !b.Asleep && !b.Pushed && !b.HasPending && b.Vel == Vector3.Zero && b.AngVel == Vector3.Zero && b.World == this)
            {
                b.Asleep = true;
            }
        }
        // with no transform changed during the step, the parents are as the last look found them
        bool unmoved = Transform.Changes == _posesSynced;
        foreach (var b in _bodyArr)
        {
            if (!b.MovedThisStep || b.World != this)
            {
                continue;
            }
            var t = b.Transform;
            if (!unmoved && b.Watch.ParentsChanged(t))
            {
                b.Watch.Capture(t);
            }
            b.Watch.Write(t, b.Pos, b.Rot);
        }
        // Read after the writes above, so the next SyncPoses can tell that nothing else changed.
        // If other transforms changed during the step, -1 forces the full look.
        _posesWritten = unmoved ? Transform.Changes : -1;
    }

    /// <summary>Drops the pairs that no longer touch (or no longer count).</summary>
    private void Prune(List<Pair> list, HashSet<long> set, bool trigger, float gap)
    {
        // Compacts the list in place: kept pairs slide down over dropped ones in their old order,
        // and the tail is cut off at the end.
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (StillTouching(p.A, p.B, trigger, gap))
            {
                list[kept++] = p;
            }
            else
            {
                set.Remove(p.Key);
            }
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private bool StillTouching(Collider a, Collider b, bool trigger, float gap)
    {
        // A pair also ends when a collider is removed, its trigger flag turns it into the other
        // kind of pair, or its layers no longer collide.
        if (a.World != this || b.World != this || (a.IsTrigger || b.IsTrigger) != trigger || !Collide(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }
        // Swapped so that a is the side with a body, since the distance is measured from a body's
        // sphere. Two statics do not count as a pair.
        if (a.Body == null)
        {
            (a, b) = (b, a);
        }
        if (a.Body == null || a is not SphereCollider sa)
        {
            return false;
        }
        if (!Shifted(a.Body) && (b.Body == null || !Shifted(b.Body)) && !_structureChangedThisStep)
        {
            return true; // nothing of the pair moved
        }
        // The planned motion keeps the sphere on its support, so measuring is skipped and rounding
        // cannot end the contact.
        if (!trigger && ReferenceEquals(a.Body.Support, b) && ReferenceEquals(a.Body.SupportSphere, a) && Planned(a.Body) && !_structureChangedThisStep)
        {
            return true; // the surface it rests on
        }
        var c = Centre(a.Body, sa);
        float d;
        if (b.Body != null && b is SphereCollider sb)
        {
            d = Vector3.Distance(c, Centre(b.Body, sb)) - sa.WorldRadius - sb.WorldRadius;
        }
        else
        {
            d = ShapeQueries.Distance(b.Shape, c, sa.WorldRadius, out _);
        }
        return d <= gap;
    }

    private static bool Shifted(Rigidbody b) => b.MovedThisStep || b.Placed;

    // ---- queries ----

    /// <summary>
    /// Sweeps a sphere from origin along direction and returns the first solid collider it meets on the mask's layers.
    /// Triggers and colliders the sphere already overlaps at the start are passed through.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also turn away NaN. An infinite maxDistance is allowed, and so
        // is a radius of zero, which Raycast uses.
        if (!(len > 0f) || !(radius >= 0f) || !(maxDistance >= 0f) || float.IsInfinity(radius))
        {
            return false;
        }
        var d = direction / len;
        SyncStructure();
        // During a step the current poses are in the bodies and reach the transforms only in
        // EndOfStep, so a cast from a handler must not read the transforms back.
        if (!_inStep)
        {
            SyncPoses();
        }
        bool found = false;
        float best = maxDistance;
        Collider bestCollider = null;
        var bestNormal = Vector3.Zero;
        // An infinite distance is cut to 1e6 for this box alone, because infinity times a zero
        // direction component would be NaN.
        var end = origin + d * (float.IsInfinity(maxDistance) ? 1e6f : maxDistance);
        var min = Vector3.Min(origin, end) - new Vector3(radius);
        var max = Vector3.Max(origin, end) + new Vector3(radius);
        foreach (var st in _statics)
        {
            if (st.IsTrigger || !InMask(layerMask, st.GameObject.Layer) || !NearBox(st.Shape, min, max))
            {
                continue;
            }
            // Passing best as the limit shortens the sweep with each hit. The test of found lets a
            // first hit at exactly maxDistance count; later ones must be strictly nearer, so a
            // static wins a tie with a body.
            if (ShapeQueries.Sweep(st.Shape, origin, d, best, radius, out float s, out bool inside, out var n) && !inside && (!found || s < best))
            {
                found = true;
                best = s;
                bestCollider = st;
                bestNormal = n;
            }
        }
        foreach (var b in _bodyArr)
        {
            foreach (var sc in b.Spheres)
            {
                if (sc.IsTrigger || !InMask(layerMask, sc.GameObject.Layer))
                {
                    continue;
                }
                var c = Centre(b, sc);
                if (ShapeQueries.SweepSphere(origin, d, best, c, sc.WorldRadius + radius, out float s, out bool inside) && !inside && (!found || s < best))
                {
                    found = true;
                    best = s;
                    bestCollider = sc;
                    // Points from the struck sphere's centre to the cast sphere's centre at the
                    // moment of contact; the hit point below lies one cast radius back along it.
                    bestNormal = Vector3.Normalize(origin + d * s - c);
                }
            }
        }
        if (!found)
        {
            return false;
        }
        hit = new RaycastHit
        {
            Distance = best,
            Normal = bestNormal,
            Point = origin + d * best - bestNormal * radius,
            Collider = bestCollider,
        };
        return true;
    }

    /// <summary>The first solid collider on the mask's layers along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => SphereCast(origin, 0f, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The range test keeps the shift from wrapping round. Layer 31 lands on the sign bit, which is
    /// why the result is compared with not equal to zero and not with greater than zero.
    /// </summary>
    private static bool InMask(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}
