using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>
/// The table parts a frame over loopback needs without a drawn table: the cameras, cue, cue ball, spin picker, touch
/// layers and 3D table, each answering on the next frame as the real one ends its move; the cue strikes as soon as
/// the view has turned, the relayed cue ball and spin arrive at once.
/// </summary>
internal sealed class SnookerInstantTable : Component, IBLD_BallSideLayer, IBLD_StickTouchLayer, ISNK_BallMoveTouchLayer,
    IBLD_CameraController, IBLD_CueStick, IBLD_CueBallView, ISNK_3DScene
{
    /// <summary>How far behind the cue ball the cue waits.</summary>
    public const float STICK_DISTANCE = 0.3f;

    private readonly Queue<Action> m_nextFrame = new();
    private SNK_LogicMediator m_mediator;
    private Vector3 m_v3AimDir = Vector3.UnitX;
    private float m_fPower;
    private float m_fSide;
    private float m_fSideAngle;

    public void Attach(SNK_LogicMediator mediator)
    {
        m_mediator = mediator;
        mediator.m_ballSideLayer = this;
        mediator.m_stickTouchLayer = this;
        mediator.m_ballMoveTouchLayer = this;
        mediator.m_cameraController = this;
        mediator.m_3DScene = this;
    }

    public override void Update()
    {
        for (int n = m_nextFrame.Count; n > 0; n--)
        {
            m_nextFrame.Dequeue()();
        }
    }

    private void Later(Action action) => m_nextFrame.Enqueue(action);

    // spin picker
    void IBLD_BallSideLayer.Show()
    {
    }

    void IBLD_BallSideLayer.Hide()
    {
    }

    public void ResetSideInfo() => (m_fSide, m_fSideAngle) = (0f, 0f);

    public float SideRadiusPercent => m_fSide;

    public float SideAngle => m_fSideAngle;

    public void SetSideInfo(float fRadiusPercent, float fAngle) => (m_fSide, m_fSideAngle) = (fRadiusPercent, fAngle);

    public bool ShowSyncByNet() => false;

    // touch layers
    public void AttachStick(bool bAttach)
    {
    }

    float IBLD_StickTouchLayer.PowerPercent => 0f;

    public void SetTargetWhiteBall(bool bTarget)
    {
    }

    public void CheckPosWhenTimeOut()
    {
    }

    public void SetTargetBall(SceneObject ball)
    {
    }

    // cameras: the view is there on the next frame, and a shot's stroke starts then
    public void ViewToLookOnly(bool bAni, bool bShoot) => ViewReached(bShoot);

    public void TurnViewToLookOnly(bool bShoot) => ViewReached(bShoot);

    private void ViewReached(bool bShoot)
    {
        if (bShoot)
        {
            Later(() => m_mediator?.CallBack_CameraViewToLookOK(true));
        }
    }

    public void PreShowWaitPlayerShoot(Vector3 posWhiteBall, Vector3 posStick)
    {
    }

    public Vector3 ScreenToWorldPoint(Vector3 posScreen) => posScreen;

    // cue stick: it waits behind the cue ball along its aim and strikes at once
    public bool NeedSendStickPos { private get; set; }

    void IBLD_CueStick.Show(bool bShow)
    {
    }

    public void ShowWaitPlayerShoot(bool bAni)
    {
    }

    public bool SetAimDir(Vector3 v3Dir, bool bSyncByNet, bool bShowBallSide)
    {
        if (v3Dir.LengthSquared() > 0f)
        {
            m_v3AimDir = Vector3.Normalize(v3Dir);
        }
        return false;
    }

    public void SetPowerPercent(float fPowerPercent) => m_fPower = fPowerPercent;

    float IBLD_CueStick.PowerPercent => m_fPower;

    public void ForceSendMoveInfo()
    {
    }

    public Vector3 Position => (m_mediator?.m_physics?.WhiteBallPosition ?? Vector3.Zero) - m_v3AimDir * STICK_DISTANCE;

    // cue ball view
    public void ShowAimLine(bool bShow)
    {
    }

    void IBLD_CueBallView.SetAimDir(Vector3 v3Dir)
    {
    }

    public void SetPosByNet(Vector3 pos, float fSeconds, int iMoveState) => Later(() => m_mediator?.CallBack_WhiteBallSyncNetOK(pos, iMoveState));

    // 3D table
    public IBLD_CueStick Stick => this;

    public IBLD_CueBallView WhiteBall => this;

    public void OneGameStart()
    {
    }

    void IBLD_3DScene.OneGameEnd()
    {
    }

    public void ShowGamingModel(bool bShow)
    {
    }

    public void ClearBallHighlights()
    {
    }

    public void SetBallCanShooted(int iBallID)
    {
    }

    public void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount)
    {
    }

    public void BeginShoot() => Later(() => m_mediator?.CallBack_ShootOnWhiteBall(m_fPower));

    public void ShowBallInPocket(int iBallID)
    {
    }

    public void ShowBallOnTable(int iBallID)
    {
    }

    public void ShowWhiteBallReset()
    {
    }

    public void SetAllBallsActive()
    {
    }
}
