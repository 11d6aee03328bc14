using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// A physics table of its own, of either game, in a physics world of its own, beside whatever the scene shows: a
/// player that is not a screen (a table peer's own player) lays out the balls, looks along aim lines, places the cue
/// ball and plays a shot to its stop at once, and gets the shot result as a shooter's client builds it. Main thread
/// only; the table lives until it is disposed, which should be within the same frame.
/// </summary>
public abstract class BLD_OffScreenTable : IDisposable
{
    private const int RESTORED_POCKET_ID = 7;

    private readonly EngineLoop m_loop;
    private readonly PhysicsWorld m_world = new();
    private readonly SceneObject m_root;

    /// <param name="create">Adds the game's table component to the (inactive) root, before it wakes.</param>
    protected BLD_OffScreenTable(EngineLoop loop, Func<SceneObject, PhysicsManager> create)
    {
        m_loop = loop ?? EngineLoop.Current ?? throw new InvalidOperationException(GetType().Name + " needs an engine loop");
        using (m_loop.UsePhysics(m_world))
        {
            PhysicsManager.RegisterAssets(PhysicsManager.ASSET_TYPE);
            BLD_LayerManage.InitCollisionMatrix();
            m_root = new SceneObject("OffScreenTable");
            m_root.SetActive(false);
            foreach (string name in new[] { "BallsListener", "Boards", "Pockets" })
            {
                new SceneObject(name).Transform.SetParent(m_root.Transform, false);
            }
            Pm = create(m_root);
            Pm.m_bOffScreen = true;
            Pm.m_sound = null;
            m_root.SetActive(true);
            Pm.InitMediator();
        }
    }

    public PhysicsManager Pm { get; }

    public float BallRadius => Pm.m_fBallRadius;

    /// <summary>A ball's centre resting on the cloth at (x, z).</summary>
    public Vector3 RestPosition(float x, float z) => new(x, Pm.m_fTableHorizontalPosY + Pm.m_fBallRadius, z);

    /// <summary>Racks for a game's break: the object balls in the server's rack order, the cue ball on its spot.</summary>
    public void Rack(int[] iBallPosIndex) => In(() => Pm.OneGameRestart(iBallPosIndex));

    /// <summary>Every ball where a shot result left it: on the cloth at its pose, or in a pocket when its pose is below it.</summary>
    public void Restore(BallObjectInfo[] poses)
    {
        var q = Pm.Quanta;
        Lay(poses.Length, id => poses[id].postion.y < 0 ? null
            : (KeyframeBlock.UnpackPosition(poses[id].postion, q), KeyframeBlock.UnpackRotation(poses[id].rotation, q)));
    }

    /// <summary>Every ball where another table shows it at rest: a player looking at a screen's table lays it out so.</summary>
    public void CopyFrom(PhysicsManager shown) => Lay(shown.m_allBallsListener.Length, id =>
    {
        BallListener ball = shown.m_allBallsListener[id];
        return ball.GameObject.ActiveSelf && !ball.Body.IsKinematic && ball.HitPocketId < 0 ? (ball.Body.Position, ball.Body.Rotation) : null;
    });

    // each ball at its place, or in a pocket for none
    private void Lay(int count, Func<int, (Vector3 Pos, Quaternion Rot)?> place) => In(() =>
    {
        Pm.OneGameRestart(null);
        for (int id = 0; id < Pm.m_allBallsListener.Length && id < count; id++)
        {
            BallListener ball = Pm.m_allBallsListener[id];
            if (place(id) is not { } at)
            {
                ball.Body.IsKinematic = true;
                ball.HitPocketId = RESTORED_POCKET_ID;
                ball.GameObject.SetActive(false);
                continue;
            }
            ball.Body.Position = at.Pos;
            ball.Transform.Position = at.Pos;
            ball.Body.Rotation = at.Rot;
            ball.Transform.Rotation = at.Rot;
            ball.Body.Sleep();
        }
    });

    /// <summary>
    /// The table made ready for the shooter as every client makes it at a turn's start: the cue ball on its spot for a
    /// first shot, or on the first free spot when it lies in a pocket, and the pockets solid for the aim line.
    /// </summary>
    public void ReadyForShot(bool bFirstShoot) => In(() => Pm.ShowWaitPlayerShoot(bFirstShoot, false));

    /// <summary>Whether the ball lies on the cloth.</summary>
    public bool IsOnTable(int iBallID)
    {
        BallListener ball = Pm.GetBallByID(iBallID);
        return ball != null && ball.GameObject.ActiveSelf && !ball.Body.IsKinematic && ball.HitPocketId < 0;
    }

    public Vector3 BallPosition(int iBallID) => Pm.GetBallByID(iBallID)?.Body.Position ?? Vector3.Zero;

    /// <summary>The centres of the six pocket mouths.</summary>
    public IEnumerable<Vector3> PocketCentres => Pm.m_pocketListeners.Select(p => p.Transform.Position);

    /// <summary>The aim line's prediction of a shot along the direction.</summary>
    public PhysicsManager.AimHitInfo Sweep(Vector3 v3Dir) => In(() => Pm.SweepAim(v3Dir));

    /// <summary>Whether the cue ball may be put down there by hand (in the game's restricted area when asked), clear of every ball.</summary>
    public bool IsWhiteBallPlaceLegal(Vector3 pos, bool bRestricted)
    {
        var p = pos;
        // the board check clamps into the area: a place it had to move is not one a player could have chosen
        return Pm.IsPosLegalOnBoard(ref p, bRestricted) && p == pos && Pm.IsPosNotOverlapWithBall(pos);
    }

    /// <summary>A free place for the cue ball, searched from its spot.</summary>
    public bool FindFreeWhiteBallSpot(out Vector3 pos)
    {
        Vector3 found = default;
        bool ok = In(() => Pm.FindFreeWhiteBallSpot(out found));
        pos = found;
        return ok;
    }

    /// <summary>The cue ball put down by hand, its contacts settled.</summary>
    public void PlaceWhiteBall(Vector3 pos) => In(() =>
    {
        BallListener white = Pm.GetBallByID(0);
        white.GameObject.SetActive(true);
        white.OneGameRestart();
        Pm.ForceMoveWhiteBall(pos, true);
        white.Body.Sleep();
    });

    /// <summary>
    /// Plays a shot along the direction with the tip's offset and angle and the power, as the shooter's client strikes
    /// it with the aim line's prediction, to the stop; the shot result with the physics' part filled (the sender
    /// fills the header) and the first ball the cue ball touched.
    /// </summary>
    public byte[] Shoot(Vector3 v3Dir, float fSideRadiusPercent, float fSideAngle, float fPowerPercent, out int iFirstHitIndex)
    {
        int first = 0;
        byte[] msg = In(() =>
        {
            Vector3 dir = Vector3.Normalize(v3Dir with { Y = 0f });
            Pm.SetAimHitInfo(Pm.SweepAim(dir));
            BallListener white = Pm.GetBallByID(0);
            Pm.SetImpulse(Impulse.Cue(white.Body.Position, dir, fSideRadiusPercent, fSideAngle, fPowerPercent,
                Pm.m_fBallRadius, Pm.m_fBallMaxVelocity, Pm.m_fBallMass));
            Pm.StartShot(white);
            // the frame budget ends an update early; the loop goes on until every ball has stopped
            while (Pm.InMove)
            {
                Pm.Update();
            }
            first = Pm.m_iFirstHitIndexOfOneShoot;
            return ShotResultCodec.Build(Pm, first);
        });
        iFirstHitIndex = first;
        return msg;
    }

    /// <summary>Seconds a received shot result takes to show on a player's screen (its latest last keyframe); 0 for one that does not check.</summary>
    public float ShowLength(byte[] msg) => In(() => ShotResultCodec.TryApply(Pm, msg, msg.Length, out _) ? Pm.m_fMoveTime : 0f);

    /// <summary>Seconds the last shot played here takes to show.</summary>
    public float LastShotLength => Pm.m_fMoveTime;

    public void Dispose()
    {
        using (m_loop.UsePhysics(m_world))
        {
            EngineObject.DestroyImmediate(m_root);
        }
    }

    /// <summary>Runs the work in the table's own physics world.</summary>
    protected void In(Action work)
    {
        using (m_loop.UsePhysics(m_world))
        {
            work();
        }
    }

    protected T In<T>(Func<T> work)
    {
        using (m_loop.UsePhysics(m_world))
        {
            return work();
        }
    }
}
