using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// One physics ball of the table: its rigid body and two spheres (solid, and a slightly larger trigger that finds
/// the pocket walls), whether it is on the table or in a pocket, what it touched in the current step, its
/// keyframes, and the rendered ball it drives.
/// </summary>
public class BallListener : Component, ICollisionEnterHandler, ITriggerEnterHandler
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
        throw new NotImplementedException();
    }

    public void SetTargetBall(SceneObject goTarget)
    {
        throw new NotImplementedException();
    }

    public void OneGameRestart()
    {
        throw new NotImplementedException();
    }

    public void ResetWhiteBall(Vector3 pos, bool bForce)
    {
        throw new NotImplementedException();
    }

    public void ShowWaitPlayerShoot()
    {
    }

    public void SetCanCollided(bool bValue)
    {
        throw new NotImplementedException();
    }

    public void SimulateOnBegin()
    {
        throw new NotImplementedException();
    }

    public void SimulateFixedUpdate(float fNowFrameTime)
    {
        throw new NotImplementedException();
    }

    public void SimulateOnEnd(float fTotalTime)
    {
        throw new NotImplementedException();
    }

    public void CheckSaveMoveInfo(float fNowFrameTime)
    {
        throw new NotImplementedException();
    }

    public int GetMoveInfoCount() => m_arrMoveInfos.Count;

    public List<BallMoveInfo> GetMoveInfoArr() => m_arrMoveInfos_send;

    public void OnHitBall(BallListener otherBall, float fRelativeVelocity, float fAjustSoundVelocity)
    {
        throw new NotImplementedException();
    }

    public void OnHitBoard(float fRelativeVelocity, float fAjustSoundVelocity)
    {
        throw new NotImplementedException();
    }

    public void OnEnterPocket(PocketListener pocket)
    {
        throw new NotImplementedException();
    }

    public void OnCollisionEnter(Collision collision)
    {
        throw new NotImplementedException();
    }

    public void OnTriggerEnter(Collider other)
    {
        throw new NotImplementedException();
    }

    public void SyncToTargetImmediately()
    {
        throw new NotImplementedException();
    }

    public void SyncToTargetByTime(float fPassTime)
    {
        throw new NotImplementedException();
    }

    public void DrawTraceLine()
    {
        throw new NotImplementedException();
    }
}
