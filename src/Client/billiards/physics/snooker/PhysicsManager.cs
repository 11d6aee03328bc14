using System.Collections.Frozen;
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics.snooker;

/// <summary>What the snooker physics asks of the snooker game beyond the table's common questions.</summary>
public interface ISnookerTableGame : IPhysicsTableGame
{
    /// <summary>The ball on: 0 a red, 1 any colour, 2 to 7 the colour of id index + 9.</summary>
    int iPlayerNextBallIndex { get; }

    /// <summary>The colour the shooter is moving by hand (0 none); it is left out of the overlap tests.</summary>
    int iTestMoveBallID { get; }
}

/// <summary>
/// The snooker table: the physics table with 17 balls on a bigger cloth whose long centre line is z = -0.25, its
/// own cushions, pockets, rack and D, and the colours' spots, re-spotting and hand placement.
/// </summary>
public class PhysicsManager : physics.PhysicsManager
{
    /// <summary>Position quantum of the snooker keyframes, metres (1/15000): the bigger table still packs into 16 bits.</summary>
    public static new readonly float MIN_STEP_POS = 6.666667e-5f;

    public const float CENTER_LINE_Z = -0.25f;

    /// <summary>The D: its centre on the baulk line, its radius squared, and the cut towards the baulk cushion.</summary>
    public const float D_CENTER_X = -1.022f;
    public const float D_RADIUS_SQUARED = 0.08409999f;
    public const float D_MIN_X = -1.29f;

    /// <summary>Height of a re-spotted colour, a fixed world height.</summary>
    public const float SPOT_Y = 0.0575f;

    /// <summary>Step of the re-spot searches along the centre line.</summary>
    public const float RESPOT_STEP_X = 0.01f;

    /// <summary>Where a colour waits off the table while its spot is looked at.</summary>
    public static readonly Vector3 OffTable = new(-2f, SPOT_Y, 0f);

    /// <summary>The area a ball may be put in by hand outside the D, and so the bounds of the re-spot searches.</summary>
    public const float HAND_MIN_X = -1.76f;
    public const float HAND_MAX_X = 1.77f;
    public const float HAND_MIN_Z = -1.13f;
    public const float HAND_MAX_Z = 0.67f;

    /// <summary>Each colour's spot by id, 11 yellow to 16 black.</summary>
    public static readonly FrozenDictionary<int, Vector3> ColorSpots = new Dictionary<int, Vector3>
    {
        [11] = new(-1.022f, SPOT_Y, -0.545f),
        [12] = new(-1.022f, SPOT_Y, 0.05f),
        [13] = new(-1.022f, SPOT_Y, -0.25f),
        [14] = new(0f, SPOT_Y, -0.25f),
        [15] = new(0.569f, SPOT_Y, -0.25f),
        [16] = new(1.403f, SPOT_Y, -0.25f),
    }.ToFrozenDictionary();

    internal static readonly (string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)[] SnookerCushions =
    {
        ("Board_Left", 1.68f, 50f, 1.06f, 45f, 1.06f, 90f, -1.82f, 0f),
        ("Board_Right", 1.68f, 45f, 1.06f, 50f, 1.06f, -90f, 1.835f, 0f),
        ("Board_LeftBottom", 1.6f, 45f, 1.07f, 57f, 1.06f, 0f, -0.9f, -0.004f - BOARD_MAX_Z),
        ("Board_RightBottom", 1.6f, 57f, 1.06f, 45f, 1.07f, 0f, 0.91f, -0.004f - BOARD_MAX_Z),
        ("Board_LeftTop", 1.61f, 57f, 1.06f, 45f, 1.07f, 180f, -0.9f, 0.98f),
        ("Board_RightTop", 1.61f, 45f, 1.07f, 57f, 1.06f, 180f, 0.91f, 0.98f),
    };

    internal static readonly (float x, float z, bool corner, float begin, float end)[] SnookerPockets =
    {
        (-1.83f, 0.735f, true, 54f, 218f),
        (0.006f, 0.775f, false, -12.5f, 192.5f),
        (1.85f, 0.74f, true, -38f, 126f),
        (-1.833f, -1.2f, true, -218f, -54f),
        (0.006f, -1.237f, false, -192.5f, 12.5f),
        (1.85f, -1.2f, true, -126f, 38f),
    };

    private new const float BOARD_MAX_X = 1.78f;
    private new const float BOARD_MAX_Z = 0.936f;

    public PhysicsManager()
    {
        m_fBoardMaxX = BOARD_MAX_X;
        m_fBoardMaxZ = BOARD_MAX_Z;
    }

    /// <summary>The table of the scene, when it is a snooker table.</summary>
    public static new PhysicsManager Instance => physics.PhysicsManager.Instance as PhysicsManager;

    public override int BallCount => 17;

    /// <summary>The quanta of the snooker wire: time and angle as eight-ball's, the finer position step.</summary>
    public static readonly KeyframeQuanta QUANTA = new(MIN_STEP_TIME, MIN_STEP_POS, MIN_STEP_ANGLE);

    public override KeyframeQuanta Quanta => QUANTA;

    protected override Vector3 ClothSize => new(3.655f, 0.01f, 1.917f);

    protected override Vector3 ClothCenter => new(0f, -0.005f, -0.23f);

    protected override IReadOnlyList<(string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)> Cushions => SnookerCushions;

    protected override float CushionLocalShiftZ(string name) => name is "Board_Left" or "Board_Right" ? -0.229f : -0.25f;

    protected override IReadOnlyList<(float x, float z, bool corner, float begin, float end)> Pockets => SnookerPockets;

    protected override float PocketMouthRadius(bool corner) => corner ? 0.08f : 0.075f;

    protected override Vector3 WhiteBallSpot => new(D_MIN_X, BallRestY, CENTER_LINE_Z);

    private ISnookerTableGame Game => m_game as ISnookerTableGame;

    public override void Awake()
    {
        if (m_tfmPermittedSpace == null)
        {
            // the playing area and the pockets down to their bottoms, as on the eight-ball table
            var box = new SceneObject("PermittedSpace");
            box.Transform.SetParent(Transform, false);
            box.Transform.LocalPosition = new Vector3(0.0075f, -0.05f, -0.23f);
            box.Transform.LocalScale = new Vector3(3.95f, 0.3f, 2.2f);
            m_tfmPermittedSpace = box.Transform;
        }
        base.Awake();
    }

    /// <summary>
    /// Racks for a new frame: the cue ball in the D, the ten reds in their triangle behind the pink, the colours on
    /// their spots. <paramref name="iBallPosIndex"/> names the object balls of places 1 to 16, or is null for 1 to 16.
    /// </summary>
    public override void OneGameRestart(int[] iBallPosIndex)
    {
        ResetGameStatistics();
        int[] order = RackOrder(iBallPosIndex, BallCount - 1);
        var local = RackLocalPositions();
        for (int k = 0; k < BallCount; k++)
        {
            var ball = m_allBallsListener[k == 0 ? 0 : order[k - 1]];
            Log.Info("tempBall.transform.name : " + ball.GameObject.Name);
            if (k == 0)
            {
                ball.Transform.Position = new Vector3(D_CENTER_X, BallRestY, -0.4f);
                ball.GameObject.Layer = BLD_LayerManage.LI_WHITE_BALL;
            }
            else
            {
                ball.Transform.LocalPosition = local[k] + new Vector3(0f, 0f, CENTER_LINE_Z);
                ball.GameObject.Layer = BLD_LayerManage.LI_COMM_BALL;
            }
        }
        foreach (var ball in m_allBallsListener)
        {
            ball.OneGameRestart();
            ball.Body.Sleep();
        }
    }

    /// <summary>Places 1 to 16 of the rack in the balls' parent, before the shift onto the centre line: the reds row by row, then the colours.</summary>
    public Vector3[] RackLocalPositions()
    {
        float R = m_fBallRadius;
        float y0 = BallRestY;
        var p = new Vector3[BallCount];
        int k = 1;
        for (int r = 1; r <= 4; r++)
        {
            for (int j = 0; j < r; j++)
            {
                p[k++] = new Vector3(0.569f + 2f * R * r, y0, 2f * R * j - R * (r - 1));
            }
        }
        foreach (var (x, z) in new[] { (-1.022f, -0.295f), (-1.022f, 0.295f), (-1.022f, 0f), (0f, 0f), (0.569f, 0f), (1.403f, 0f) })
        {
            p[k++] = new Vector3(x, y0, z);
        }
        return p;
    }

    /// <summary>
    /// Clamps <paramref name="pos"/> into the D for a ball in hand (<paramref name="bInHandOrFreedom"/>), else to the
    /// whole table, and tells whether it is clear of the corner pockets.
    /// </summary>
    public override bool IsPosLegalOnBoard(ref Vector3 pos, bool bInHandOrFreedom)
    {
        float x;
        float z;
        if (bInHandOrFreedom)
        {
            x = Math.Clamp(pos.X, D_MIN_X, D_CENTER_X);
            float dx = x - D_CENTER_X;
            float h = MathF.Sqrt(MathF.Max(0f, D_RADIUS_SQUARED - dx * dx));
            z = Math.Clamp(pos.Z, CENTER_LINE_Z - h, h + CENTER_LINE_Z);
        }
        else
        {
            x = Math.Clamp(pos.X, HAND_MIN_X, HAND_MAX_X);
            z = Math.Clamp(pos.Z, HAND_MIN_Z, HAND_MAX_Z);
        }
        return ClampedClearOfCorners(ref pos, x, z);
    }

    /// <summary>Whether (x, z) lies in the D, within <paramref name="fTolerance"/> of its edge (a place clamped onto the edge rounds either way).</summary>
    public static bool IsInD(float x, float z, float fTolerance)
    {
        float dx = x - D_CENTER_X;
        float dz = z - CENTER_LINE_Z;
        float r = MathF.Sqrt(D_RADIUS_SQUARED) + fTolerance;
        return x >= D_MIN_X - fTolerance && x <= D_CENTER_X + fTolerance && dx * dx + dz * dz <= r * r;
    }

    /// <summary>Whether (x, z) lies in the area a ball may be put in by hand.</summary>
    public static bool IsInHandArea(float x, float z) => x >= HAND_MIN_X && x <= HAND_MAX_X && z >= HAND_MIN_Z && z <= HAND_MAX_Z;

    /// <summary>Clamps <paramref name="pos"/> to the table for a colour placed by hand and tells whether it is clear of the corner pockets; the flag has no effect.</summary>
    public bool IsPosLegalOnBoard_ColorBall(ref Vector3 pos, bool bInHandOrFreedom) =>
        ClampedClearOfCorners(ref pos, Math.Clamp(pos.X, HAND_MIN_X, HAND_MAX_X), Math.Clamp(pos.Z, HAND_MIN_Z, HAND_MAX_Z));

    private bool ClampedClearOfCorners(ref Vector3 pos, float x, float z)
    {
        if (x != pos.X || z != pos.Z)
        {
            pos = new Vector3(x, pos.Y, z);
        }
        return IsClearOfCornerPockets(pos);
    }

    /// <summary>No ball on the table, the cue ball included, lies (flat) within 2R + 0.003 of <paramref name="pos"/>.</summary>
    public bool IsPosNotOverlapWithAllBall(Vector3 pos) => IsClear(pos, 0, -1);

    /// <summary>No object ball on the table but <paramref name="iBallID"/> lies (flat) within 2R + 0.003 of <paramref name="pos"/>; the cue ball is not looked at.</summary>
    public bool IsPosNotOverlapWithBall_Color(int iBallID, Vector3 pos) => IsClear(pos, 1, iBallID);

    private bool IsClear(Vector3 pos, int firstId, int exceptId)
    {
        float clearance = 2f * m_fBallTargetRadius;
        for (int id = firstId; id < m_allBallsListener.Length; id++)
        {
            var ball = m_allBallsListener[id];
            if (id != exceptId && IsOnTable(ball) && FlatDistance(pos, ball.Body.Position) < clearance)
            {
                return false;
            }
        }
        return true;
    }

    private int MovedByHand => Game?.iTestMoveBallID ?? 0;

    /// <summary>One step of dragging a colour: it follows the finger one diameter above the cloth; the answer tells whether the spot is clear of the other object balls.</summary>
    public bool TryToDragColorBallTo(int iBallID, Vector3 posNew, bool bInHandOrFreedom)
    {
        var p = new Vector3(posNew.X, BallRestY, posNew.Z);
        if (IsPosLegalOnBoard_ColorBall(ref p, false))
        {
            p.Y += 2f * m_fBallRadius;
            ForceMoveColorBall(iBallID, p, false);
        }
        return IsPosNotOverlapWithBall_Color(MovedByHand, p);
    }

    /// <summary>Puts ball <paramref name="iBallID"/> at <paramref name="ptNew"/>; with <paramref name="bSimulate"/> two fine steps let its contacts settle.</summary>
    public void ForceMoveColorBall(int iBallID, Vector3 ptNew, bool bSimulate)
    {
        var ball = GetBallByID(iBallID);
        if (ball == null)
        {
            return;
        }
        MoveBall(ball, ptNew);
        if (bSimulate)
        {
            SettleWorld();
        }
    }

    /// <summary>The drop at the end of a colour's drag: at <paramref name="posNew"/> when it is clear, else back at <paramref name="posOld"/>.</summary>
    public bool TryToPutColorBallTo(int iBallID, Vector3 posNew, Vector3 posOld)
    {
        posNew.Y = BallRestY;
        posOld.Y = BallRestY;
        bool clear = IsPosNotOverlapWithBall_Color(MovedByHand, posNew);
        ForceMoveColorBall(iBallID, clear ? posNew : posOld, true);
        return clear;
    }

    /// <summary>
    /// Puts ball <paramref name="iBallId"/> on the spot of colour <paramref name="iAimBallId"/>. The ball first leaves
    /// the table, so that it cannot block the spot; it stays off it (false) when the id is no colour or the spot is taken.
    /// </summary>
    public bool ResetColorBall(int iBallId, int iAimBallId)
    {
        var ball = GetBallByID(iBallId);
        if (ball == null)
        {
            return false;
        }
        ball.Body.Position = OffTable;
        ball.Transform.Position = OffTable;
        if (iAimBallId <= 10 || !ColorSpots.TryGetValue(iAimBallId, out var spot) || !IsPosNotOverlapWithAllBall(spot))
        {
            return false;
        }
        MoveBall(ball, spot);
        SettleWorld();
        return true;
    }

    /// <summary>
    /// Puts colour <paramref name="iBallID"/> on its own spot or, when that is taken, on the nearest free point of
    /// the spot's line towards the baulk cushion, then the other way; false, with the ball left where it was, when
    /// the whole line is taken.
    /// </summary>
    public bool SetBallPosition_OnMidLine(int iBallID)
    {
        if (!ColorSpots.TryGetValue(iBallID, out var spot))
        {
            return false;
        }
        return PlaceOnFreePointOfLine(iBallID, spot, false);
    }

    /// <summary>
    /// Puts colour <paramref name="iBallID"/> on the centre line at its spot's x or the nearest free point of the line
    /// towards the baulk cushion, then the other way, and lets the world settle; false, with the ball left where it
    /// was, when the whole line is taken.
    /// </summary>
    public bool ResetColorBall_MidLine(int iBallID)
    {
        if (!ColorSpots.TryGetValue(iBallID, out var spot))
        {
            return false;
        }
        return PlaceOnFreePointOfLine(iBallID, new Vector3(spot.X, SPOT_Y, CENTER_LINE_Z), true);
    }

    // The search walks from the start in steps towards -x while the point is taken, within the table, then towards
    // +x; the ball being placed does not block its own way.
    private bool PlaceOnFreePointOfLine(int iBallID, Vector3 start, bool settle)
    {
        var ball = GetBallByID(iBallID);
        if (ball == null)
        {
            return false;
        }
        foreach (float dir in new[] { -1f, 1f })
        {
            for (int i = 0; ; i++)
            {
                var p = start + new Vector3(dir * RESPOT_STEP_X * i, 0f, 0f);
                if (p.X < HAND_MIN_X || p.X > HAND_MAX_X)
                {
                    break;
                }
                if (IsClear(p, 0, iBallID))
                {
                    MoveBall(ball, p);
                    if (settle)
                    {
                        SettleWorld();
                    }
                    return true;
                }
            }
        }
        Log.Warning("no free point on the line z = " + start.Z + " for ball " + iBallID + "; it stays where it is");
        return false;
    }

    /// <summary>
    /// Brings a potted colour back into play on a spot: its own when free, else the first free spot of a higher
    /// colour up to the black's, else its own spot's line searched towards the baulk cushion. Every table that
    /// re-spots after a shot does it so, and so puts the colour where the others do. Where the colour now lies.
    /// </summary>
    public Vector3 RespotColorBall(int iBallID)
    {
        var ball = GetBallByID(iBallID);
        if (ball == null || !ColorSpots.ContainsKey(iBallID))
        {
            return ball?.Body.Position ?? Vector3.Zero;
        }
        bool placed = false;
        for (int spot = iBallID; spot <= BallListener.LAST_COLOR_ID && !placed; spot++)
        {
            placed = ResetColorBall(iBallID, spot);
        }
        if (!placed)
        {
            SetBallPosition_OnMidLine(iBallID);
        }
        ball.ResetColorBall(ball.Body.Position, false);
        ball.SyncToTargetImmediately();
        return ball.Body.Position;
    }

    /// <summary>The black back on its spot, frozen there, for a re-spotted black after a draw.</summary>
    public void ResetBlackBallWhileDraw()
    {
        ResetColorBall(BallListener.LAST_COLOR_ID, BallListener.LAST_COLOR_ID);
        var black = GetBallByID(BallListener.LAST_COLOR_ID);
        black.ResetColorBall(ColorSpots[BallListener.LAST_COLOR_ID], false);
        black.GameObject.SetActive(true);
        black.Body.IsKinematic = true;
        black.SyncToTargetImmediately();
    }

    public void SetBallDrag(float fBallDrag) => m_fBallDrag = fBallDrag;

    public void SetBallAngularDrag(float fBallAngularDrag) => m_fBallAngularDrag = fBallAngularDrag;

    public void SetBallStopVelocity(float fBallStopVelocity) => m_fBallStopVelocity = fBallStopVelocity;

    /// <summary>Whether the first ball the cue ball touched in the last shot is the one the rules wanted.</summary>
    public bool IsFirstHitLegal()
    {
        int f = m_iFirstHitIndexOfOneShoot;
        Log.Error("IsFirstHitLegal first hit " + f);
        int i = Game?.iPlayerNextBallIndex ?? -1;
        return i switch
        {
            < 0 => false,
            0 => f is >= 1 and <= 10,
            1 => f is >= BallListener.FIRST_COLOR_ID and <= BallListener.LAST_COLOR_ID,
            _ => f == i + 9,
        };
    }

    /// <summary>The first hit of a received shot, so that <see cref="IsFirstHitLegal"/> also answers on the watching phone.</summary>
    public void SetFirstHitByNet(int iFirstHitIndex) => m_iFirstHitIndexOfOneShoot = iFirstHitIndex;

    // the ball's rigid body, transform and rendered ball at p
    private static void MoveBall(BallListener ball, Vector3 p)
    {
        ball.Body.Position = p;
        ball.Transform.Position = p;
        ball.SyncToTargetImmediately();
    }

    private static void SettleWorld()
    {
        Physics.Simulate(MIN_STEP_TIME);
        Physics.Simulate(MIN_STEP_TIME);
    }
}
