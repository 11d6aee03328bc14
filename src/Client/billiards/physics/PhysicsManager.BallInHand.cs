using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>Placing the balls between shots: the rack, the cue ball for the next shot, ball in hand, tutorial layouts.</summary>
public partial class PhysicsManager
{
    /// <summary>The head string; the cue ball's spot is on it at z = 0.</summary>
    public const float HEAD_STRING_X = -0.519f;

    /// <summary>The foot spot, where the rack's apex lies.</summary>
    public const float FOOT_SPOT_X = 0.519f;

    /// <summary>No ball in hand nearer than this (flat) to a corner pocket's centre.</summary>
    public const float CORNER_POCKET_CLEARANCE = 0.08499999f;

    /// <summary>Step of the free-spot search across the table; along it the step is 2R + 0.001.</summary>
    public const float FREE_SPOT_STEP_Z = 0.002f;

    private static readonly int[] CornerPocketIds = { 0, 2, 3, 5 };

    // where the cue ball last rested on the table by rule: the fallback when a crowded table leaves no free spot
    private Vector3? m_ptLastLegalWhiteBall;

    protected float BallRestY => m_fTableHorizontalPosY + m_fBallRadius;

    /// <summary>Where the cue ball rests for a first shot; the free-spot search starts there.</summary>
    protected virtual Vector3 WhiteBallSpot => new(HEAD_STRING_X, BallRestY, 0f);

    /// <summary>Racks for a new game; <paramref name="iBallPosIndex"/> holds the fifteen object-ball ids in rack order, or null for 1 to 15.</summary>
    public virtual void OneGameRestart(int[] iBallPosIndex)
    {
        ResetGameStatistics();

        int[] order = RackOrder(iBallPosIndex, 15);

        var white = WhiteBall;
        white.Transform.Position = WhiteBallSpot;
        white.GameObject.Layer = BLD_LayerManage.LI_WHITE_BALL;
        var rack = RackPositions();
        for (int k = 0; k < rack.Length; k++)
        {
            var ball = m_allBallsListener[order[k]];
            ball.Transform.Position = rack[k];
            ball.GameObject.Layer = BLD_LayerManage.LI_COMM_BALL;
        }

        white.OneGameRestart();
        white.Body.Sleep();
        foreach (int id in order)
        {
            m_allBallsListener[id].OneGameRestart();
            m_allBallsListener[id].Body.Sleep();
        }
        NoteWhiteBallLegal(WhiteBallSpot);
    }

    /// <summary>A new game: the shot statistics, texts and the showing start afresh.</summary>
    protected void ResetGameStatistics()
    {
        m_lTotalDataByte = 0;
        m_lMaxTimeOneSimulate = 0;
        m_lMinTimeOneSimulate = 0;
        m_lTotleSimulateTime = 0;
        m_iSimulateCount = 0;
        m_strTestTextTop = "";
        m_strTestText = "";
        if (m_testOverlay != null)
        {
            m_testOverlay.ShootInfoText = "";
        }
        m_bIsSyncToRender = false;
        m_fSyncTime = 0f;
    }

    /// <summary>
    /// The fifteen places of the rack, apex first, then row by row, each row in increasing z: a triangle at the foot
    /// spot pointing at the head string, the balls 2R + 0.003 apart so that their trigger spheres just touch.
    /// </summary>
    public Vector3[] RackPositions()
    {
        float a = 2f * m_fBallTargetRadius;
        var rowStep = new Vector3(a * 0.8660254f, 0f, -a * 0.5f);
        var apex = new Vector3(FOOT_SPOT_X, BallRestY, 0f);
        var positions = new Vector3[15];
        int k = 0;
        for (int row = 1; row <= 5; row++)
        {
            var rowStart = apex + rowStep * (row - 1);
            for (int j = 0; j < row; j++)
            {
                positions[k++] = rowStart + new Vector3(0f, 0f, a * j);
            }
        }
        return positions;
    }

    // the server's rack order when it names each object ball once; otherwise 1 to 15, so a bad record cannot leave a ball unracked
    protected static int[] RackOrder(int[] iBallPosIndex, int count)
    {
        var order = new int[count];
        for (int k = 0; k < order.Length; k++)
        {
            order[k] = k + 1;
        }
        if (iBallPosIndex == null)
        {
            return order;
        }
        var seen = new bool[count + 1];
        bool valid = iBallPosIndex.Length == count;
        for (int k = 0; valid && k < count; k++)
        {
            int id = iBallPosIndex[k];
            valid = id >= 1 && id <= count && !seen[id];
            if (valid)
            {
                seen[id] = true;
            }
        }
        if (!valid)
        {
            Log.Warning("OneGameRestart: rack order [" + string.Join(",", iBallPosIndex) + "] does not name each of the balls 1 to " + count + " once; racking 1 to " + count);
            return order;
        }
        return (int[])iBallPosIndex.Clone();
    }

    /// <summary>Stops showing and simulating at once.</summary>
    public void OneGameEnd()
    {
        m_bIsSyncToRender = false;
        InMove = false;
        foreach (var ball in m_allBallsListener)
        {
            ball.Body.Sleep();
        }
    }

    /// <summary>
    /// Readies the table for the next shot: a first shot starts from the head-string spot, a cue ball lost in a
    /// pocket comes back at the first free spot, and the pockets turn solid again.
    /// </summary>
    public void ShowWaitPlayerShoot(bool bFirstShoot, bool bIsAfterAgainLogin)
    {
        m_aimHitInfo.iAimHitType = 0;
        var white = WhiteBall;
        if (bFirstShoot)
        {
            if (!(bIsAfterAgainLogin && !white.Body.IsKinematic))
            {
                white.ResetWhiteBall(WhiteBallSpot, true);
            }
        }
        else if (white.Body.IsKinematic || white.HitPocketId != -1)
        {
            if (!FindFreeWhiteBallSpot(out var pos))
            {
                pos = m_ptLastLegalWhiteBall ?? WhiteBallSpot;
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "ShowWaitPlayerShoot: no free spot for the cue ball; back at its last legal place ({0:0.0000}, {1:0.0000})", pos.X, pos.Z));
            }
            white.ResetWhiteBall(pos, false);
        }
        foreach (var ball in m_allBallsListener)
        {
            ball.ShowWaitPlayerShoot();
        }
        foreach (var pocket in m_pocketListeners)
        {
            pocket.SetIsTrigger(false);
        }
        Physics.Simulate(MIN_STEP_TIME);
        Physics.Simulate(MIN_STEP_TIME);
        if (IsOnTable(white))
        {
            NoteWhiteBallLegal(white.Body.Position);
        }
    }

    /// <summary>
    /// The first spot for the cue ball clear of every object ball and of the corner pockets: along the head string
    /// from z = 0 outwards (0, +0.002, -0.002, ...), then column by column towards the head cushion, then from the
    /// head string towards the foot cushion. False when the whole playing area is taken.
    /// </summary>
    public bool FindFreeWhiteBallSpot(out Vector3 pos)
    {
        float R = m_fBallRadius;
        float maxX = m_fBoardMaxX - R;
        float maxZ = m_fBoardMaxZ - R;
        float stepX = 2f * R + 0.001f;
        pos = default;
        var start = WhiteBallSpot;
        if (!(stepX > 0f && maxX >= 0f && maxZ >= 0f))
        {
            return false;
        }
        // whole steps from the head string: the head side first, then the foot side
        var columns = new List<float>();
        for (int c = 0; start.X - c * stepX >= -maxX; c++)
        {
            columns.Add(start.X - c * stepX);
        }
        for (int c = 1; start.X + c * stepX <= maxX; c++)
        {
            columns.Add(start.X + c * stepX);
        }
        columns.RemoveAll(x => MathF.Abs(x) > maxX);
        int zSteps = (int)(maxZ / FREE_SPOT_STEP_Z);
        foreach (float x in columns)
        {
            for (int i = 0; i <= 2 * zSteps; i++)
            {
                float z = i == 0 ? 0f : (i + 1) / 2 * FREE_SPOT_STEP_Z * (i % 2 == 1 ? 1f : -1f);
                var candidate = new Vector3(x, BallRestY, start.Z + z);
                if (IsPosNotOverlapWithBall(candidate) && IsClearOfCornerPockets(candidate))
                {
                    pos = candidate;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>One step of a ball-in-hand drag: the cue ball follows the finger one diameter above the cloth, touching nothing; the answer tells whether the spot is clear of the object balls.</summary>
    public bool TryToDragWhiteBallTo(Vector3 posNew, bool bFirstShoot)
    {
        var p = new Vector3(posNew.X, BallRestY, posNew.Z);
        if (IsPosLegalOnBoard(ref p, bFirstShoot))
        {
            p.Y += 2f * m_fBallRadius;
            ForceMoveWhiteBall(p, false);
        }
        return IsPosNotOverlapWithBall(p);
    }

    /// <summary>Clamps <paramref name="pos"/> to the playing area (behind the head string for a first shot) and tells whether it is clear of the corner pockets.</summary>
    public virtual bool IsPosLegalOnBoard(ref Vector3 pos, bool bFirstShoot)
    {
        float R = m_fBallRadius;
        float maxX = bFirstShoot ? HEAD_STRING_X : m_fBoardMaxX - R;
        float x = Math.Clamp(pos.X, R - m_fBoardMaxX, maxX);
        float z = Math.Clamp(pos.Z, R - m_fBoardMaxZ, m_fBoardMaxZ - R);
        if (x != pos.X || z != pos.Z)
        {
            pos = new Vector3(x, pos.Y, z);
        }
        return IsClearOfCornerPockets(pos);
    }

    protected bool IsClearOfCornerPockets(Vector3 pos)
    {
        if (m_pocketListeners == null)
        {
            return true;
        }
        foreach (int id in CornerPocketIds)
        {
            var pocket = m_pocketListeners[id];
            if (pocket != null && FlatDistance(pos, pocket.Transform.Position) < CORNER_POCKET_CLEARANCE)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts the cue ball at <paramref name="ptNew"/>; with <paramref name="bSimulate"/> two fine steps let its contacts settle.</summary>
    public void ForceMoveWhiteBall(Vector3 ptNew, bool bSimulate)
    {
        var white = WhiteBall;
        white.Body.Position = ptNew;
        white.Transform.Position = ptNew;
        white.SyncToTargetImmediately();
        if (bSimulate)
        {
            Physics.Simulate(MIN_STEP_TIME);
            Physics.Simulate(MIN_STEP_TIME);
            NoteWhiteBallLegal(ptNew);
        }
    }

    /// <summary>No object ball on the table lies (flat) within 2R + 0.003 of <paramref name="pos"/>; the cue ball is not looked at.</summary>
    public bool IsPosNotOverlapWithBall(Vector3 pos)
    {
        float clearance = 2f * m_fBallTargetRadius;
        for (int id = 1; id < m_allBallsListener.Length; id++)
        {
            var ball = m_allBallsListener[id];
            if (IsOnTable(ball) && FlatDistance(pos, ball.Body.Position) < clearance)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The drop at the end of a drag: the cue ball rests at <paramref name="posNew"/> when it is clear, else goes back to <paramref name="posOld"/>.</summary>
    public bool TryToPutWhiteBallTo(Vector3 posNew, Vector3 posOld)
    {
        posNew.Y = BallRestY;
        posOld.Y = BallRestY;
        if (IsPosNotOverlapWithBall(posNew))
        {
            ForceMoveWhiteBall(posNew, true);
            return true;
        }
        ForceMoveWhiteBall(posOld, true);
        return false;
    }

    /// <summary>The object ball under a tap in the top view: the nearest within 2R, the lower id on a tie.</summary>
    public bool IsClickSameballIn2DView(Vector3 pos, ref Vector3 posBall)
    {
        posBall = Vector3.Zero;
        BallListener best = null;
        float bestDistance = 0f;
        for (int id = 1; id < m_allBallsListener.Length; id++)
        {
            var ball = m_allBallsListener[id];
            if (!IsOnTable(ball))
            {
                continue;
            }
            float d = FlatDistance(pos, ball.Body.Position);
            if (d <= 2f * m_fBallRadius && (best == null || d < bestDistance))
            {
                best = ball;
                bestDistance = d;
            }
        }
        if (best == null)
        {
            return false;
        }
        posBall = best.Body.Position;
        return true;
    }

    /// <summary>Lays out the tutorial's table for steps 1 and 4 (the cue ball and ball 1 alone); every step then settles with one fine step.</summary>
    public void ShowByGuideStep(int iStep)
    {
        if (iStep == 1 || iStep == 4)
        {
            float y0 = BallRestY;
            var white = WhiteBall;
            var one = m_allBallsListener[1];
            white.Transform.Position = new Vector3(0f, y0, 0f);
            white.GameObject.Layer = BLD_LayerManage.LI_WHITE_BALL;
            one.Transform.Position = new Vector3(iStep == 4 ? 0.6f : 0f, y0, 0.3257f);
            one.GameObject.Layer = BLD_LayerManage.LI_COMM_BALL;
            foreach (var ball in new[] { white, one })
            {
                ball.OneGameRestart();
                ball.Body.Sleep();
            }
            for (int id = 2; id < m_allBallsListener.Length; id++)
            {
                m_allBallsListener[id].GameObject.SetActive(false);
                m_allBallsListener[id].Body.IsKinematic = true;
            }
            foreach (var ball in m_allBallsListener)
            {
                ball.SyncToTargetImmediately();
            }
        }
        Physics.Simulate(MIN_STEP_TIME);
    }

    public void ShowGuideEnd() => OneGameEnd();

    /// <summary>Shows the shot one fine step later; for a test panel.</summary>
    public void OnClick_NextFrame() => ShowAtSyncTime(m_fSyncTime + MIN_STEP_TIME);

    /// <summary>Shows the shot one fine step earlier, never before its start; for a test panel.</summary>
    public void OnClick_PreFrame() => ShowAtSyncTime(MathF.Max(0f, m_fSyncTime - MIN_STEP_TIME));

    private void ShowAtSyncTime(float fTime)
    {
        m_fSyncTime = fTime;
        foreach (var ball in m_allBallsListener)
        {
            ball.SyncToTargetByTime(m_fSyncTime);
        }
    }

    protected static bool IsOnTable(BallListener ball) => ball.HitPocketId == -1 && !ball.Body.IsKinematic;

    protected static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void NoteWhiteBallLegal(Vector3 pos)
    {
        m_ptLastLegalWhiteBall = new Vector3(pos.X, BallRestY, pos.Z);
    }
}
