using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

// The player's shot: the shared shot controls with eight-ball's components, and the 3D view with its cue for the mediator.
public partial class EB_GameScene
{
    partial void PlaceShootControls(EB_LogicMediator mediator)
    {
        BLD_StickModel.RegisterAssets(ASSET_TYPE);
        mediator.m_3DScene = EB_3D_Scene.Instance;
        PlaceShootControls<EB_StickTouchLayer, EB_BallMoveTouchLayer, EB_PowerController, EB_StickSmallController, EB_MainUI_Side, EB_BallSideLayer>(
            mediator, GetComponent<EB_CameraController>(), () => EB_3D_Scene.Instance?.GetStick(),
            (pos, fTime, iState) => EB_SendMsg.GetInstance().SendMoveWhiteBallInfo(pos, fTime, iState));
    }
}
