/*
 * Answers the cue stick's queries from the camera controller and the physics, and passes its
 * callbacks to the match mediator and its aim to the network sender. It keeps no state beyond the
 * three references given at construction. Each of them may be null: queries then fall back to
 * false, zero, null or an unprojected point, and callbacks do nothing.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>The cue stick's view of a billiards scene: the scene's cameras, its physics, the match flow and its sender.</summary>
public sealed class BLD_StickHost : IBLD_StickHost
{
    public const float TAP_RAY_LENGTH = 20f;

    private readonly BLD_CameraController m_cameraController;
    private readonly PhysicsManager m_physics;
    private readonly BLD_MatchMediator m_mediator;

    public BLD_StickHost(BLD_CameraController cameraController, PhysicsManager physics, BLD_MatchMediator mediator)
    {
        m_cameraController = cameraController;
        m_physics = physics;
        m_mediator = mediator;
    }

    public bool IsCanStickMove() => m_cameraController != null && m_cameraController.IsCanStickMove();

    public bool IsUse3DCamera() => m_cameraController != null && m_cameraController.IsUse3DCamera();

    public Vector2 WorldToScreen(Vector3 pos)
    {
        // Without a controller or current camera the world x and y come back unprojected, so they
        // are not pixels.
        Vector3 p = m_cameraController?.GetCurrentCamera()?.WorldToScreenPoint(pos, Screen.Width, Screen.Height) ?? pos;
        return new Vector2(p.X, p.Y);
    }

    public void Change3DView(Vector3 posWhiteBall, Vector3 posStick, float fCameraDeltaY) =>
        m_cameraController?.Change3DView(posWhiteBall, posStick, fCameraDeltaY);

    /// <summary>
    /// Ball id 0 is the cue ball; a missing one reads as the origin, which callers cannot tell from
    /// a ball lying there.
    /// </summary>
    public Vector3 WhiteBallPosition => m_physics?.GetBallByID(0)?.Body.Position ?? Vector3.Zero;

    public Vector3? GetOneAimBall() => m_physics?.GetOneAimBall();

    public Vector3? BallAtScreenPoint(Vector2 posScreen)
    {
        if (m_cameraController?.GetCurrentCamera() is not { } camera || m_physics == null)
        {
            return null;
        }
        if (IsUse3DCamera())
        {
            // only the object balls' layer, so the cloth and the cue ball never stop the ray
            Ray ray = camera.ScreenPointToRay(posScreen, Screen.Width, Screen.Height);
            // Gives the centre of the ball hit, not the contact point; a ball beyond the ray
            // length counts as a miss.
            return Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, TAP_RAY_LENGTH, 1 << BLD_LayerManage.LI_COMM_BALL)
                && hit.Transform != null ? hit.Transform.Position : null;
        }
        Vector3 posWorld = camera.ScreenToWorldPoint(new Vector3(posScreen.X, posScreen.Y, 0f), Screen.Width, Screen.Height);
        Vector3 posBall = Vector3.Zero;
        return m_physics.IsClickSameballIn2DView(posWorld, ref posBall) ? posBall : null;
    }

    public float ReadSensitivity() => BLD_StickSmallController.SavedSensitivity();

    public void CallBack_StickMoving(Vector3 posStick) => m_mediator?.CallBack_StickMoving(posStick);

    public void CallBack_StickSyncNetOK(bool bShowBallSide) => m_mediator?.CallBack_StickSyncNetOK(bShowBallSide);

    public void CallBack_ShootOnWhiteBall(float fPowerPercent) => m_mediator?.CallBack_ShootOnWhiteBall(fPowerPercent);

    /// <summary>
    /// The sender is looked up on each call; if it is not a billiards sender, the cast gives null
    /// and nothing is sent.
    /// </summary>
    public void SendMoveStickInfo(Vector3 v3Dir) => (table.AG_SendMsg.GetInstance() as BLD_SendMsg)?.SendMoveStickInfo(v3Dir);
}
