using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// One physics ball of the table: its rigid body and two spheres (solid, and a slightly larger trigger that finds
/// the pocket walls), whether it is on the table or in a pocket, what it touched in the current step, its
/// keyframes, and the rendered ball it drives.
/// </summary>
public partial class BallListener : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    /// <summary>Radius of the rendered ball models at scale 1.</summary>
    public const float TARGET_BALL_MODEL_RADIUS = 0.0335f;

    public List<BallMoveInfo> m_arrMoveInfos = new();
    public List<BallMoveInfo> m_arrMoveInfos_send = new();
    public bool m_bNeedSaveMoveInfo;
    public PocketListener Pocket { get; set; }
    public float Radius { get; set; }
    public int HitPocketId { get; set; } = -1;
    public int LastHitPocketId { get; set; } = -1;
    public bool m_bSyncTargetByTime;
    public float m_fLastSyncTime;
    public OneSimulate_HitInfo m_oneSimulate_HitInfo = new();
    public int ID { get; set; }
    public Rigidbody Body { get; set; }
    public PhysicsManager PhyManager { get; set; }
    public bool IsHitBoardAfterWhiteBallFirstHit { get; set; }
    public bool IsWhiteBallHitOther { get; set; }
    public SphereCollider m_sphColliderBody;
    public SceneObject m_goTargetBall;
    public DrawTestTrace m_DrawTrace;
    public DrawTestTrace m_DrawTraceWhiteBall;
    public bool FirstHitBallFirstHit { get; set; }

    /// <summary>What the ball touched in the current step.</summary>
    public class OneSimulate_HitInfo
    {
        public int iHitState;
        public float fVelocity;

        public void Reset()
        {
            iHitState = 0;
            fVelocity = 0f;
        }
    }

    /// <summary>One keyframe: the shot clock, the step's hit state and volume, and the pose after the step.</summary>
    public class BallMoveInfo
    {
        public float fTime;
        public int iState;
        public byte ucSoundVolume;
        public Vector3 ptPos;
        public Quaternion rotation = Quaternion.Identity;

        public bool IsHaveSoundState() => IsSoundState(iState);

        public static bool IsSoundState(int iTempState) => iTempState is >= 1 and <= 16 or 30 or 70 or 71;

        public bool IsHaveSound() => ucSoundVolume != 0 && IsHaveSoundState();
    }

    public Vector3 NormalizedVelocity => Body.Velocity / PhyManager.m_fBallMaxVelocity;

    public void Init(float fRadius, float fTargetRadius)
    {
        Body = GetComponent<Rigidbody>();
        m_sphColliderBody = GetComponent<SphereCollider>();
        m_sphColliderBody.Radius = fRadius;
        Radius = m_sphColliderBody.Radius;
        var target = AddComponent<SphereCollider>();
        target.IsTrigger = true;
        target.Radius = fTargetRadius;
        HitPocketId = -1;
        m_DrawTrace = NewTrace("_dt");
        if (ID == 0)
        {
            m_DrawTrace.SetColor(Color.White);
            m_DrawTraceWhiteBall = NewTrace("_dt_2");
        }
    }

    private DrawTestTrace NewTrace(string suffix)
    {
        var o = new SceneObject(GameObject.Name + suffix);
        o.Transform.SetParent(Transform.Parent, false);
        return o.AddComponent<DrawTestTrace>();
    }

    public void SetTargetBall(SceneObject goTarget)
    {
        m_goTargetBall = goTarget;
        float s = Radius / TARGET_BALL_MODEL_RADIUS;
        m_goTargetBall.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Back on the table at the transform's place (the caller put it there and set the layer): at rest, unrotated, shown.</summary>
    public void OneGameRestart()
    {
        m_DrawTrace?.Clear();
        GameObject.SetActive(true);
        HitPocketId = -1;
        Body.Constraints = RigidbodyConstraints.FreezePositionY;
        Body.IsKinematic = false;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        PlaceUnrotatedAtTransform();
    }

    // The rigid body and the rendered ball at the transform's position, unrotated, and solid again: a ball that
    // lay in a pocket had its sphere turned off at the end of that shot, and the aim line sweeps only solid balls.
    // The world forgets where it touched before, so a racked table plays as a new one.
    private void PlaceUnrotatedAtTransform()
    {
        var pos = Transform.Position;
        // placing the body writes its whole pose to the transform, so both parts are given to the body
        Body.Rotation = Quaternion.Identity;
        Body.Position = pos;
        Body.ForgetContacts();
        SetCanCollided(true);
        SyncToTargetImmediately();
    }

    /// <summary>Puts the cue ball back into play at pos: always when forced, else only when it is pocketed.</summary>
    public void ResetWhiteBall(Vector3 pos, bool bForce)
    {
        if (ID != 0)
        {
            return;
        }
        if (!bForce && !(Body.IsKinematic || HitPocketId >= 0))
        {
            return;
        }
        BackIntoPlay(pos, BLD_LayerManage.LI_WHITE_BALL);
    }

    public void ShowWaitPlayerShoot()
    {
    }

    /// <summary>A ball that cannot collide neither touches anything nor falls.</summary>
    public void SetCanCollided(bool bValue)
    {
        m_sphColliderBody.Enabled = bValue;
        Body.UseGravity = bValue;
    }

    public void SimulateOnBegin()
    {
        LastHitPocketId = HitPocketId;
        m_oneSimulate_HitInfo.Reset();
        m_DrawTrace?.Clear();
        m_DrawTraceWhiteBall?.Clear();
        m_arrMoveInfos.Clear();
        bool moving = !Body.IsKinematic;
        m_bNeedSaveMoveInfo = moving;
        m_bSyncTargetByTime = moving;
        m_fLastSyncTime = 0f;
        FirstHitBallFirstHit = false;
        IsHitBoardAfterWhiteBallFirstHit = false;
        IsWhiteBallHitOther = false;
        if (!moving)
        {
            return;
        }
        m_arrMoveInfos.Add(new BallMoveInfo { fTime = 0f, iState = 0, ucSoundVolume = 0, ptPos = Body.Position, rotation = Body.Rotation });
        Body.Drag = PhyManager.m_fBallDrag;
        Body.AngularDrag = PhyManager.m_fBallAngularDrag;
    }

    /// <summary>After every world step, with the shot clock after it: the pocket bottom, the stop, the drag ramps, the keyframe.</summary>
    public void SimulateFixedUpdate(float fNowFrameTime)
    {
        var pm = PhyManager;
        if (HitPocketId >= 0)
        {
            if (!Body.IsKinematic && Body.Position.Y <= pm.m_fTableHorizontalPosY - 0.1f - pm.m_fBallRadius)
            {
                m_oneSimulate_HitInfo.iHitState = 71;
                m_oneSimulate_HitInfo.fVelocity = Body.Velocity.Length();
                Body.IsKinematic = true;
            }
        }
        else
        {
            float t = MathF.Max(pm.m_fBallStopVelocity, 1e-4f);
            float v = Body.Velocity.Length();
            float w = Radius * Body.AngularVelocity.Length();
            if (v < t && w < t)
            {
                // a resting ball is left asleep
                if (v > 0f || w > 0f)
                {
                    Body.Velocity = Vector3.Zero;
                    Body.AngularVelocity = Vector3.Zero;
                }
            }
            else
            {
                Body.AngularDrag = RampedDrag(w, pm.m_fBallAngularDrag, pm.m_fBallAngualerMaxDrag);
                Body.Drag = RampedDrag(v, pm.m_fBallDrag, pm.m_fBallMaxDrag);
            }
            FirstHitBallFirstHit = false;
        }
        CheckSaveMoveInfo(fNowFrameTime);
        if (Body.IsKinematic)
        {
            m_bNeedSaveMoveInfo = false;
            GameObject.SetActive(false);
        }
        m_oneSimulate_HitInfo.Reset();
    }

    // Both ramps start below the change speed: a slow ball (or spin) gets more drag the slower it is, up to the maximum at rest.
    private float RampedDrag(float x, float drag, float maxDrag)
    {
        float change = PhyManager.m_fVelocityChangeDrag;
        return x < change ? drag + DragRampFactor(x) * (maxDrag - drag) : drag;
    }

    /// <summary>The ramp's factor at speed x: 0 at the change speed, growing to 1 at rest by the table's ramp shape.</summary>
    public float DragRampFactor(float x)
    {
        float change = PhyManager.m_fVelocityChangeDrag;
        float f0 = (change - x) / change;
        return PhyManager.m_dragChangeType switch
        {
            PhysicsManager.DragChangeTypeDef.LINEAR => f0,
            PhysicsManager.DragChangeTypeDef.SQUARE => f0 * f0,
            PhysicsManager.DragChangeTypeDef.EXPONENTIAL_OF_2 => MathF.Pow(2f, f0) - 1f,
            _ => 0f,
        };
    }

    /// <summary>The ball's part of ending a simulated shot: drags back, a falling ball frozen, the solid sphere only on a live ball.</summary>
    public void SimulateOnEnd(float fTotalTime)
    {
        Body.Drag = PhyManager.m_fBallDrag;
        Body.AngularDrag = PhyManager.m_fBallAngularDrag;
        if (HitPocketId >= 0 && !Body.IsKinematic)
        {
            Body.IsKinematic = true;
            CheckSaveMoveInfo(fTotalTime);
            GameObject.SetActive(false);
        }
        // a shot whose forced contact never came leaves the balls it kept apart without a collider and gravity
        SetCanCollided(!Body.IsKinematic);
        ThinMoveInfos(m_arrMoveInfos, m_arrMoveInfos_send);
    }

    /// <summary>Records the step's keyframe; a run of identical keyframes keeps its first and its latest member.</summary>
    public void CheckSaveMoveInfo(float fNowFrameTime)
    {
        if (!m_bNeedSaveMoveInfo)
        {
            return;
        }
        float volume = Math.Clamp(m_oneSimulate_HitInfo.fVelocity / PhyManager.m_fBallMaxVelocity, 0f, 1f);
        var k = new BallMoveInfo
        {
            fTime = fNowFrameTime,
            iState = m_oneSimulate_HitInfo.iHitState,
            ucSoundVolume = (byte)(volume * 255f),
            ptPos = Body.Position,
            rotation = Body.Rotation,
        };
        int n = m_arrMoveInfos.Count;
        if (n == 1 && Same(k, m_arrMoveInfos[0]))
        {
            m_arrMoveInfos.Clear();
        }
        else if (n >= 2 && Same(k, m_arrMoveInfos[n - 1]) && Same(k, m_arrMoveInfos[n - 2]))
        {
            m_arrMoveInfos.RemoveAt(n - 1);
        }
        m_arrMoveInfos.Add(k);
    }

    private static bool Same(BallMoveInfo a, BallMoveInfo b) =>
        a.iState == b.iState && Vector3.DistanceSquared(a.ptPos, b.ptPos) < 1e-10f && Quaternion.Dot(a.rotation, b.rotation) > 0.999999f;

    public int GetMoveInfoCount() => m_arrMoveInfos.Count;

    public List<BallMoveInfo> GetMoveInfoArr() => m_arrMoveInfos_send;

    public void OnHitBall(BallListener otherBall, float fRelativeVelocity, float fAjustSoundVelocity)
    {
        if (HitPocketId >= 0)
        {
            return;
        }
        bool after = PhyManager.IsAfterFirstHit();
        if (after)
        {
            if (ID < otherBall.ID)
            {
                PhyManager.CallBack_HitBall(this, otherBall);
                Log.Info("sound test ball " + ID + "+" + otherBall.ID + " : " + fRelativeVelocity + " <--> " + fAjustSoundVelocity);
            }
            m_oneSimulate_HitInfo.iHitState = otherBall.ID + 1;
            m_oneSimulate_HitInfo.fVelocity = MathF.Min(fRelativeVelocity, fAjustSoundVelocity);
        }
        if (ID == 0 && !IsWhiteBallHitOther && after)
        {
            IsWhiteBallHitOther = true;
        }
    }

    public void OnHitBoard(float fRelativeVelocity, float fAjustSoundVelocity)
    {
        if (HitPocketId >= 0)
        {
            Log.Info(ID + " Pocket Test Info Board After in pocket ");
            return;
        }
        if (!PhyManager.IsAfterFirstHit())
        {
            return;
        }
        var cue = PhyManager.GetBallByID(0);
        if (fRelativeVelocity > 1e-4f && cue != null && cue.IsWhiteBallHitOther)
        {
            IsHitBoardAfterWhiteBallFirstHit = true;
        }
        Log.Info("sound test board " + ID + " : " + fRelativeVelocity + " --> " + fAjustSoundVelocity);
        PhyManager.CallBack_HitBoard(this);
        m_oneSimulate_HitInfo.iHitState = 30;
        m_oneSimulate_HitInfo.fVelocity = MathF.Min(fRelativeVelocity, fAjustSoundVelocity);
    }

    public void OnEnterPocket(PocketListener pocket)
    {
        if (Body.IsKinematic || HitPocketId != -1)
        {
            return;
        }
        GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL;
        HitPocketId = pocket.ID;
        Body.Constraints &= ~RigidbodyConstraints.FreezePositionY;
        Log.Info(ID + " OnEnterPocket Pocket Test Info");
        m_oneSimulate_HitInfo.iHitState = 50 + pocket.ID;
        m_oneSimulate_HitInfo.fVelocity = 1f;
    }

    /// <summary>A new collision of the solid sphere: another ball or a cushion is measured; the cloth and the pockets are not.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        var otherBall = other.GetComponent<BallListener>();
        if (otherBall != null)
        {
            if (ID < otherBall.ID)
            {
                var (vr, vn, vt) = Measure(collision);
                OnHitBall(otherBall, vr, vn + 0.2f * vt);
            }
            else
            {
                OnHitBall(otherBall, 0f, 0f);
            }
        }
        else if (other.Layer == BLD_LayerManage.LI_TABLE_BOARD)
        {
            var (vr, vn, vt) = Measure(collision);
            OnHitBoard(vr, vn + 0.3f * vt);
        }
    }

    // the relative speed and its parts along and across the contact normal
    private static (float vr, float vn, float vt) Measure(Collision collision)
    {
        var n = collision.GetContact(0).Normal;
        var vr = collision.RelativeVelocity;
        var vN = Vector3.Dot(vr, n) * n;
        return (vr.Length(), vN.Length(), (vr - vN).Length());
    }

    public void OnTriggerEnter(Collider other)
    {
        string otherName = other.GameObject.Name;
        var pocket = other.GetComponent<PocketListener>();
        if (pocket != null)
        {
            Log.Info(ID + " Pocket Test Info AAA " + otherName);
            if (!Body.IsKinematic && HitPocketId == -1)
            {
                OnEnterPocket(pocket);
                if (Body.Velocity.Length() >= 1f)
                {
                    Log.Info(ID + " Pocket Test Info AAA -> BBB " + otherName);
                    GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL_2;
                }
            }
        }
        var inner = other.Transform.Parent?.GetComponent<PocketListener>();
        if (inner == null)
        {
            return;
        }
        switch (otherName)
        {
            case "triggerTo2":
                Log.Info(ID + " Pocket Test Info BBB " + otherName);
                OnEnterPocket(inner);
                GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL_2;
                break;
            case "BallInPocket_Sound":
                Log.Info(ID + " Pocket Test Info CCC " + otherName);
                SetHitState(70, Body.Velocity.Length());
                break;
            case "BallInPocket_Sound_2":
                Log.Info(ID + " Pocket Test Info CCC " + otherName);
                if (GameObject.Layer == BLD_LayerManage.LI_IN_POCKET_BALL_2)
                {
                    SetHitState(70, Body.Velocity.Length());
                }
                break;
            default:
                Log.Info(ID + " Pocket Test Info DDD " + otherName);
                break;
        }
    }

    private void SetHitState(int state, float velocity)
    {
        m_oneSimulate_HitInfo.iHitState = state;
        m_oneSimulate_HitInfo.fVelocity = velocity;
    }

    /// <summary>The rendered ball shown or hidden like this one and put at its rigid body's pose.</summary>
    public void SyncToTargetImmediately()
    {
        if (m_goTargetBall == null)
        {
            return;
        }
        m_goTargetBall.SetActive(GameObject.ActiveSelf);
        m_goTargetBall.Transform.Position = Body.Position;
        m_goTargetBall.Transform.Rotation = Body.Rotation;
    }

    /// <summary>The path of the last shot as dots, only while the test overlay asks for it.</summary>
    public void DrawTraceLine()
    {
        m_DrawTrace.Clear();
        var overlay = PhyManager?.m_testOverlay;
        if (overlay == null)
        {
            return;
        }
        List<BallMoveInfo> list = overlay.TestType switch
        {
            1 => m_arrMoveInfos_send.Count > 0 ? m_arrMoveInfos_send : m_arrMoveInfos,
            2 => m_arrMoveInfos,
            _ => null,
        };
        if (list == null)
        {
            return;
        }
        foreach (var k in list)
        {
            m_DrawTrace.AddDot(k.ptPos);
        }
    }
}
