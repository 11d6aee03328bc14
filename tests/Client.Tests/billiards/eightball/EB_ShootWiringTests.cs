using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The shot controls in the loaded eight-ball scene, the pointer scripted through the engine's input and the
// opponent a bot at the peer: what the mediator is handed, and each gesture from the pointer to the sender.
public sealed class EB_ShootWiringTests : IDisposable
{
    public const int Seed = 3;

    private readonly EB_ShootBed _bed = new(new HeadlessGraphics(1280, 720), Seed);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void After_the_load_the_mediator_holds_the_3D_view_with_its_cue_and_the_controls_on_their_paths()
    {
        _bed.EnterScene();
        EB_LogicMediator mediator = EB_ShootBed.Mediator;
        Assert.Same(EB_3D_Scene.Instance, mediator.m_3DScene);
        Transform layer0 = EB_ShootBed.UiLayer("0");
        Assert.Same(layer0.Find(EB_GameScene.STICK_TOUCH_PANEL).GameObject.GetComponent<EB_StickTouchLayer>(), mediator.m_stickTouchLayer);
        Assert.Same(layer0.Find("BallMoveTouchLayer/BallMoveTouchPanel").GameObject.GetComponent<EB_BallMoveTouchLayer>(), mediator.m_ballMoveTouchLayer);
        Assert.Same(EB_ShootBed.UiLayer("50").Find(EB_GameScene.BALL_SIDE_LAYER).GameObject.GetComponent<EB_BallSideLayer>(), mediator.m_ballSideLayer);
        SceneObject group = EB_ShootBed.ShootControl;
        Assert.NotNull(group.Transform.Find("Power").GameObject.GetComponent<EB_PowerController>());
        Assert.NotNull(group.Transform.Find("Power/" + EB_PowerController.MARKER_PATH));
        Assert.NotNull(group.Transform.Find("MiaoZhunQi_mask").GameObject.GetComponent<EB_StickSmallController>());
        Assert.NotNull(group.Transform.Find("Btn_SetBallSide").GameObject.GetComponent<EB_MainUI_Side>());
        // closed until a turn of the player's own
        Assert.False(group.ActiveSelf);
        Assert.False(((EB_BallSideLayer)mediator.m_ballSideLayer).GameObject.ActiveSelf);
        Assert.False(layer0.Find("BallMoveTouchLayer").GameObject.ActiveSelf);
    }

    [Fact]
    public void The_player_aims_with_a_click_the_wheel_and_a_drag_sets_spin_and_drags_the_power_down_to_shoot()
    {
        _bed.EnterScene();
        _bed.StartOwnBreak();
        EB_3D_Stick stick = EB_ShootBed.Stick;
        var touch = (EB_StickTouchLayer)EB_ShootBed.Mediator.m_stickTouchLayer;
        Assert.Same(stick, touch.m_3dStick);
        Assert.Equal(EB_3D_Stick.ShootState.E_WAIT_SHOOT, stick.m_eShootState);
        Assert.True(EB_ShootBed.ShootControl.ActiveSelf);

        // a click on a ball aims the cue at it
        Vector3 white = stick.m_ptWhiteBallPos;
        Vector3 target = EB_3D_Scene.Instance.GetTable().GetBall(5).Transform.Position;
        _bed.Click(_bed.PixelOf(target));
        Vector3 aim = Vector3.Normalize((white - stick.Position) with { Y = 0 });
        Vector3 want = Vector3.Normalize((target - white) with { Y = 0 });
        Assert.True(Vector3.Distance(aim, want) < 0.01f, "aimed along " + aim + ", not at the ball along " + want);

        // each notch of the wheel over the table turns the cue by a fine 0.06 degrees
        float before = stick.m_fAngle;
        _bed.Wheel(new Vector2(640, 300), 2f);
        Assert.Equal(before - 0.12f, stick.m_fAngle, 3);

        // a drag of the ruler at the right turns the cue by 2 degrees a screen height
        Transform ruler = EB_ShootBed.ShootControl.Transform.Find("MiaoZhunQi_mask");
        before = stick.m_fAngle;
        _bed.Drag(_bed.PixelOf(ruler) + new Vector2(0, 40), _bed.PixelOf(ruler) + new Vector2(0, -32));
        Assert.Equal(before - 72f * 2f / 720f, stick.m_fAngle, 2);

        // a drag on the cloth sweeps the cue about the ball by half the angle swept (at sensitivity 1)
        Vector2 ball = _bed.PixelOf(white);
        Vector2 from = ball + new Vector2(200, 0);
        Vector2 to = ball + new Vector2(200, -60);
        before = stick.m_fAngle;
        _bed.Drag(from, to);
        // window pixels run down, so this sweep is counter-clockwise on the screen; the turn is measured from the
        // pointer's new place back to its old one
        float ccw = MathF.Atan2(60, 200) * 180f / MathF.PI;
        Assert.InRange(stick.m_fAngle - before, -ccw / 2f - 0.3f, -ccw / 2f + 0.3f);

        // the spin picker: a tap on its ball sets the tip, a tap beside it closes it
        EB_ShootBed.Mediator.ShowBallSideLayer();
        var side = (EB_BallSideLayer)EB_ShootBed.Mediator.m_ballSideLayer;
        _bed.Engine.Step();
        Vector2 centre = _bed.PixelOf(side.Transform.Find(EB_BallSideLayer.BALL_TOUCH_NAME));
        _bed.Click(centre + new Vector2(0, -100));
        Assert.Equal((100f / 210f / 1.17f, 90f), (side.SideRadiusPercent, side.SideAngle), new NearPair());
        _bed.Click(centre + new Vector2(400, 0));
        Assert.False(side.GameObject.ActiveSelf);

        // the power slider pulled half way down and let go shoots with that power and spin along the cue
        Vector3 dir = Vector3.Normalize((white - stick.Position) with { Y = 0 });
        Transform marker = EB_ShootBed.ShootControl.Transform.Find("Power/" + EB_PowerController.MARKER_PATH + "/cue");
        Vector2 grip = _bed.PixelOf(marker) + new Vector2(0, 2);
        _bed.Drag(grip, grip + new Vector2(0, 180));
        var hit = _bed.Bot.Next<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG);
        Assert.InRange(hit.fPowerPercent, 0.45f, 0.55f);
        Assert.Equal((dir.X, dir.Z), (hit.f2StickDir[0], hit.f2StickDir[1]), new NearPair());
        Assert.Equal((side.SideRadiusPercent, 90f), (hit.f2BallSideInfo[0], hit.f2BallSideInfo[1]), new NearPair());
        Assert.False(EB_ShootBed.ShootControl.ActiveSelf);
        Assert.Null(touch.m_3dStick);

        // the cue pulls back, strikes and is hidden as its tip reaches the ball, which then rolls
        Assert.True(_bed.Engine.StepUntil(() => stick.m_eShootState == EB_3D_Stick.ShootState.E_HIDE, 3), "the cue never struck");
        _bed.Engine.StepFor(0.3);
        Assert.True(Vector3.Distance(white, EB_ShootBed.Mediator.m_physics.WhiteBallPosition) > 0.05f, "the cue ball did not move");
    }

    [Fact]
    public void On_the_break_the_pad_lies_over_the_cue_ball_and_a_drag_of_it_places_the_ball_and_sends_one_placement()
    {
        _bed.EnterScene();
        _bed.StartOwnBreak();
        var pad = (EB_BallMoveTouchLayer)EB_ShootBed.Mediator.m_ballMoveTouchLayer;
        Assert.True(pad.m_rcTsRootNode.GameObject.ActiveSelf);
        Vector3 white = EB_ShootBed.Mediator.m_physics.WhiteBallPosition;
        Vector2 ball = _bed.PixelOf(white);
        Assert.True(Vector2.Distance(ball, _bed.PixelOf(pad.m_rcTsRootNode)) < 1f, "the pad is not over the ball");

        _bed.Drag(ball, ball + new Vector2(0, -40));
        Vector3 placed = EB_ShootBed.Mediator.m_physics.WhiteBallPosition;
        Assert.True(Vector3.Distance(white, placed) > 0.02f, "the ball was not moved");
        Assert.True(Vector2.Distance(_bed.PixelOf(placed), _bed.PixelOf(pad.m_rcTsRootNode)) < 1f, "the pad did not follow the ball");
        var move = _bed.Bot.Next<EB_MoveWhiteBallInfoDef>(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG);
        Assert.Equal((EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT, 0f), (move.cMoveState, move.fExTime));
        Assert.Equal((placed.X, placed.Z), (move.f2WhiteBallPos[0], move.f2WhiteBallPos[1]), new NearPair());
        Assert.Null(_bed.Bot.NextMessage(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, TimeSpan.FromMilliseconds(300)));
        // the cue and the controls are back once the ball is down
        Assert.Equal(EB_3D_Stick.ShootState.E_WAIT_SHOOT, EB_ShootBed.Stick.m_eShootState);
        Assert.True(EB_ShootBed.ShootControl.ActiveSelf);
    }

    [Fact]
    public void A_shot_released_while_the_3D_camera_still_swings_to_the_aiming_view_strikes_and_the_turn_passes()
    {
        _bed.EnterScene();
        var cameras = EB_GameScene.Instance.GetComponent<EB_CameraController>();
        cameras.SetCameraTypeImmediately(EB_CameraController.CameraType.CT_3D);
        _bed.StartOwnBreak(settleSeconds: 0);
        EB_LogicMediator mediator = EB_ShootBed.Mediator;
        Assert.Equal(EB_CameraController.StateOf3D.LOOK_TO_STICK, cameras.m_stateOf3D);
        EightBallRoom room = _bed.Peer.Locked(() => _bed.Peer.Rooms.OfType<EightBallRoom>().Single());

        // the power slider let go during the swing
        InsideMsgUtil.SendInsideMsg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.7f);
        Assert.Equal(EB_LogicMediator.TurnPhase.SHOOTING, mediator.m_eTurnPhase);

        Assert.True(_bed.Engine.StepUntil(() => EB_ShootBed.Stick.m_eShootState != EB_3D_Stick.ShootState.E_WAIT_SHOOT, 1), "the cue never began its strike");
        Assert.Equal(EB_CameraController.StateOf3D.LOOK_ONLY, cameras.m_stateOf3D);
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Peer.Locked(() => room.ShotCount) == 1 && mediator.m_eTurnPhase == EB_LogicMediator.TurnPhase.AIMING
            && EB_ShootBed.Table.m_iNowShootPlayer == _bed.Peer.Locked(() => room.Shooter), TimeSpan.FromSeconds(40)),
            "the next turn never opened on the shooter's screen: " + mediator.m_eTurnPhase);
    }

    private sealed class NearPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.5f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
