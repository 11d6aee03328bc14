using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// The aim prediction: where a shot along a direction first meets a ball, a cushion or a pocket.
public partial class PhysicsManager
{
    /// <summary>Farthest the aim sweep looks, metres: longer than the table's diagonal.</summary>
    public const float AIM_SWEEP_LENGTH = 3f;

    /// <summary>
    /// The prediction of a shot from the cue ball along <paramref name="v3Dir"/> as the aim line makes it: a ball-sized
    /// sweep (unless another radius is given) against the cushions, pockets and object balls; type 0 when it meets nothing.
    /// </summary>
    public AimHitInfo SweepAim(Vector3 v3Dir, float fRadius = 0f)
    {
        var info = new AimHitInfo();
        info.Reset();
        var o = WhiteBall.Body.Position;
        var d = Vector3.Normalize(v3Dir);
        int mask = (1 << BLD_LayerManage.LI_TABLE_BOARD) | (1 << BLD_LayerManage.LI_TABLE_POCKET) | (1 << BLD_LayerManage.LI_COMM_BALL);
        if (!Physics.SphereCast(o, fRadius > 0f ? fRadius : m_fBallRadius, d, out var hit, AIM_SWEEP_LENGTH, mask))
        {
            return info;
        }
        var c = o + d * hit.Distance;
        info.ptAimHitCenter = c;
        info.strHitObjName = hit.GameObject.Name;
        int layer = hit.GameObject.Layer;
        if (layer == BLD_LayerManage.LI_TABLE_BOARD)
        {
            info.iAimHitType = 2;
        }
        else if (layer == BLD_LayerManage.LI_COMM_BALL)
        {
            var b = hit.GameObject.GetComponent<BallListener>();
            var n = b.Body.Position - c;
            n.Y = 0f;
            info.iAimHitType = 1;
            info.iBallID = b.ID;
            info.v3HitBallDir = Vector3.Normalize(n);
        }
        return info;
    }
}
