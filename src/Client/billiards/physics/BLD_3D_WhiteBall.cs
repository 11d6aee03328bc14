using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The rendered cue ball's aim prediction and ball-in-hand glide. While a player aims it sweeps a ball-sized sphere
/// along the aim, hands what the cue ball meets first to the physics (so the simulated first contact matches what
/// the player saw) and draws it with <see cref="BLD_3D_Aim"/>; for the opponent's ball in hand it glides the ball to
/// each received spot under a hand marker.
/// </summary>
public class BLD_3D_WhiteBall : Component, IBLD_CueBallView
{
    public const string MOVE_HAND = "MoveHand";

    /// <summary>How far ahead the aim looks, table units.</summary>
    public const float AIM_CAST_LENGTH = 3f;

    /// <summary>The sweep starts this far behind the ball's centre, so a ball just touching is still met.</summary>
    public const float CAST_BACK_OFFSET = 0.001f;

    public const float MIN_DIR_CHANGE = 0.00001f;

    /// <summary>Below this the aim runs through the object ball's centre: the cue ball's deflection is then sideways.</summary>
    public const float STRAIGHT_ON = 0.0001f;

    public static readonly int AIM_LAYER_MASK =
        (1 << BLD_LayerManage.LI_TABLE_BOARD) | (1 << BLD_LayerManage.LI_TABLE_POCKET) | (1 << BLD_LayerManage.LI_COMM_BALL);

    /// <summary>How far ahead this game's aim looks, table units.</summary>
    protected virtual float AimCastLength => AIM_CAST_LENGTH;

    public bool m_bNeedShowAimLine;
    public bool m_bAimLineDirty;
    public Vector3 m_v3AimDir;
    public Vector3 m_v3LastAimDir = new(0f, 1f, 0f);
    public SceneObject m_goAimShowBall;
    public BLD_3D_Aim m_aimRender;
    public bool m_bSyncPosByNet;
    public float m_fTotalSyncTime;
    public float m_fSyncTime;
    public Vector3 m_posSyncBegin;
    public Vector3 m_posSyncEnd;
    public int m_iMoveState;
    public SceneObject m_goMoveHand;

    /// <summary>The physics table that takes the prediction; the scene's table unless set.</summary>
    public PhysicsManager m_physics;

    /// <summary>Whether the shooter may hit this ball first; the table's rule unless a test sets it.</summary>
    public Func<int, bool> m_canFirstHit = _ => true;

    /// <summary>Told when a received ball-in-hand move has ended (position, move state); the mediator unless a test listens.</summary>
    public Action<Vector3, int> m_syncNetOK = (_, _) => { };

    private PhysicsManager Table => m_physics ?? PhysicsManager.Instance;

    private float BallRadius => Table?.m_fBallRadius ?? 0.028f;

    public override void Awake()
    {
        if (AssetUtil.GetAsset(BLD_3D_Table.ASSET_GROUP, MOVE_HAND) is SceneObject template)
        {
            m_goMoveHand = SceneObject.Instantiate(template, Transform);
        }
        else
        {
            Log.Error(GetType().Name + ": no model " + MOVE_HAND + " in the packs");
            m_goMoveHand = new SceneObject(MOVE_HAND);
            m_goMoveHand.Transform.SetParent(Transform, false);
        }
        m_goMoveHand.Name = MOVE_HAND;
    }

    public override void Start()
    {
        m_bSyncPosByNet = false;
        m_goMoveHand?.SetActive(false);
        m_goAimShowBall?.SetActive(false);
    }

    /// <summary>Links the aim display object and its component.</summary>
    public void SetAimBall(SceneObject goAimBall)
    {
        m_goAimShowBall = goAimBall;
        m_aimRender = goAimBall?.GetComponent<BLD_3D_Aim>();
        if (m_aimRender != null)
        {
            m_aimRender.m_physics = m_physics;
            m_aimRender.LinkParts();
        }
    }

    /// <summary>Shows the prediction (computed on the next frame) or hides it.</summary>
    public void SetShowAimLine(bool bShow)
    {
        m_bNeedShowAimLine = bShow;
        if (bShow)
        {
            m_bAimLineDirty = true;
        }
        else
        {
            m_goAimShowBall?.SetActive(false);
        }
    }

    public void ShowAimLine(bool bShow) => SetShowAimLine(bShow);

    /// <summary>A new aim direction (any length); the prediction is redone on the next frame when it changed.</summary>
    public void SetAimDir(Vector3 dir)
    {
        float len = dir.Length();
        if (!(len > 0f) || !float.IsFinite(len))
        {
            return;
        }
        // the latest direction is the one to show, also when it turns back to the one shown within a frame
        var u = dir / len;
        m_v3AimDir = u;
        m_bAimLineDirty |= (u - m_v3LastAimDir).Length() >= MIN_DIR_CHANGE;
    }

    /// <summary>Redoes the prediction now, when it is shown.</summary>
    public void RefreshAimLine()
    {
        if (m_bNeedShowAimLine)
        {
            ShowAimLine(m_v3AimDir);
        }
    }

    public override void Update()
    {
        if (m_bNeedShowAimLine && m_bAimLineDirty)
        {
            ShowAimLine(m_v3AimDir);
        }
        if (m_bSyncPosByNet)
        {
            m_fSyncTime += Time.DeltaTime;
            if (m_fTotalSyncTime <= 0f || m_fSyncTime >= m_fTotalSyncTime)
            {
                SyncByNetEnd();
            }
            else
            {
                Transform.Position = Vector3.Lerp(m_posSyncBegin, m_posSyncEnd, m_fSyncTime / m_fTotalSyncTime);
            }
        }
        if (m_goMoveHand != null)
        {
            m_goMoveHand.SetActive(m_bSyncPosByNet);
            if (m_bSyncPosByNet)
            {
                m_goMoveHand.Transform.Position = Transform.Position + new Vector3(0f, BallRadius + 0.001f, 0f);
                m_goMoveHand.Transform.Rotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>The prediction along <paramref name="dir"/>: what the cue ball meets first, handed to the physics and drawn.</summary>
    public void ShowAimLine(Vector3 dir)
    {
        m_v3LastAimDir = dir;
        m_bAimLineDirty = false;
        var info = new PhysicsManager.AimHitInfo();
        info.Reset();
        float len = dir.Length();
        var pm = Table;
        bool bMet = false;
        if (len > 0f && float.IsFinite(len) && pm != null)
        {
            var d = dir / len;
            bMet = Predict(pm, Transform.Position - d * CAST_BACK_OFFSET, d, ref info);
        }
        if (pm != null)
        {
            pm.m_aimHitInfo = info;
        }
        m_goAimShowBall?.SetActive(bMet);
    }

    private bool Predict(PhysicsManager pm, Vector3 origin, Vector3 d, ref PhysicsManager.AimHitInfo info)
    {
        if (!Engine.Physics.SphereCast(origin, pm.m_fBallRadius, d, out RaycastHit hit, AimCastLength, AIM_LAYER_MASK) || hit.GameObject == null)
        {
            return false;
        }
        var center = origin + d * hit.Distance;
        info.ptAimHitCenter = center;
        switch (hit.GameObject.Layer)
        {
            case BLD_LayerManage.LI_TABLE_BOARD:
            {
                var v = Transform.Position - center;
                var n = Horizontal(hit.Normal);
                var r = Vector3.Normalize(2f * Project(v, n) - v);
                info.iAimHitType = 2;
                info.v3AimWhiteBallRefectDir = r;
                info.strHitObjName = HitName(hit);
                m_aimRender?.SetAimToBoard(origin, center, r);
                break;
            }
            case BLD_LayerManage.LI_COMM_BALL:
            {
                var ball = hit.Transform.Position;
                var n = Horizontal(ball - center);
                var c = (n - d).Length() >= STRAIGHT_ON ? d - Project(d, n) : new Vector3(-n.Z, 0f, n.X);
                c = Vector3.Normalize(c);
                int id = hit.GameObject.GetComponent<BallListener>()?.ID ?? 0;
                info.iAimHitType = 1;
                info.iBallID = id;
                info.v3AimWhiteBallRefectDir = c;
                info.v3HitBallDir = n;
                info.strHitObjName = HitName(hit);
                m_aimRender?.SetAimToBall(origin, center, c, ball, n, m_canFirstHit(id));
                break;
            }
            default:
                // a pocket: nothing is predicted beyond where the ball drops
                m_aimRender?.SetAimToPocket(origin, center);
                break;
        }
        return true;
    }

    private static Vector3 Horizontal(Vector3 v)
    {
        var h = new Vector3(v.X, 0f, v.Z);
        float len = h.Length();
        return len > 0f ? h / len : Vector3.Zero;
    }

    private static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float sq = onto.LengthSquared();
        return sq > 0f ? onto * (Vector3.Dot(v, onto) / sq) : Vector3.Zero;
    }

    private static string HitName(RaycastHit hit) => (hit.Transform.Parent?.GameObject?.Name ?? "") + hit.GameObject.Name;

    /// <summary>Glides to a received ball-in-hand spot over <paramref name="fMoveTime"/> seconds, then reports it.</summary>
    public void SetPosByNet(Vector3 ptNew, float fMoveTime, int iState)
    {
        var begin = Transform.Position;
        m_fSyncTime = 0f;
        m_fTotalSyncTime = fMoveTime;
        m_posSyncBegin = begin;
        m_posSyncEnd = new Vector3(ptNew.X, begin.Y, ptNew.Z);
        m_iMoveState = iState;
        m_bSyncPosByNet = true;
        if (m_posSyncEnd == m_posSyncBegin)
        {
            SyncByNetEnd();
        }
    }

    public void SyncByNetEnd()
    {
        Transform.Position = m_posSyncEnd;
        m_bSyncPosByNet = false;
        m_goMoveHand?.SetActive(false);
        m_syncNetOK?.Invoke(m_posSyncEnd, m_iMoveState);
    }
}
