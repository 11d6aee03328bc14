using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.snooker;

// The player's shot: the shared shot controls, the snooker ball-in-hand pad with its colour path, and the 3D table
// with its cue for the mediator.
public partial class SNK_GameScene
{
    /// <summary>The shot-control group (power slider, fine-aim wheel, spin button), which the HUD shows on the own turn.</summary>
    public SceneObject ShootControlGroup { get; private set; }

    private void PlaceShootControls(SNK_LogicMediator mediator)
    {
        mediator.m_3DScene = SNK_3D_Scene.Instance;
        ShootControls c = PlaceShootControls<BLD_StickTouchLayer, SNK_BallMoveTouchLayer, BLD_PowerController, BLD_StickSmallController, BLD_MainUI_Side, BLD_BallSideLayer>(
            mediator, GetComponent<SNK_CameraController>(), () => SNK_3D_Scene.Instance?.GetStick(),
            (pos, fTime, iState) => SNK_SendMsg.GetInstance().SendMoveWhiteBallInfo(pos, fTime, iState));
        ((SNK_BallMoveTouchLayer)c.Move).m_colorMediator = mediator;
        c.Side.OnShowSyncOK = () => SNK_LogicMediator.GetInstance().CallBack_ShowBallSideOK();
        c.Group.GetComponentInChildren<BLD_MainUI_Side>(true).SideLayer = () => SNK_LogicMediator.GetInstance().m_ballSideLayer;
        // the spin button opens the picker, as the HUD's spin button does
        c.Group.Transform.Find("Btn_SetBallSide")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            BLD_SoundManage.PlayBtnSound();
            InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_ONCLICK_BALL_SIDE, null);
        });
        ShootControlGroup = c.Group;
    }
}
