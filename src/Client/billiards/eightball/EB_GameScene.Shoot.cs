using System.Numerics;
using Norva.Client.assets;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

// The player's shot: the touch panel over the table, the ball-in-hand pad, the shot-control group (power slider,
// fine-aim wheel, spin button), the spin picker, and the 3D view with its cue for the mediator.
public partial class EB_GameScene
{
    public const string SHOOT_SHEET = "8ball_Shoot_ui_res";
    public const string STICK_TOUCH_PANEL = "StickTouchPanel";
    public const string SHOOT_CONTROL = "ShootControl";
    public const string BALL_MOVE_LAYER = "BallMoveTouchLayer";
    public const string BALL_MOVE_PANEL = "BallMoveTouchPanel";
    public const string BALL_SIDE_LAYER = "SetBallSide_Layer";

    partial void PlaceShootControls(EB_LogicMediator mediator)
    {
        UISpriteAtlas.AddSpriteAtlas(SHOOT_SHEET, ASSET_TYPE);
        EB_StickModel.RegisterAssets(ASSET_TYPE);
        EB_CameraController cameras = GetComponent<EB_CameraController>();
        mediator.m_3DScene = EB_3D_Scene.Instance;

        // drawn first on its layer, so the pad and the controls lie over it
        EB_StickTouchLayer touch = AddStickTouchPanel();

        EB_BallMoveTouchLayer move = PlaceBallMove(mediator, cameras);
        mediator.m_ballMoveTouchLayer = move;

        SceneObject group = Placed(PlacePanel<RectTransform>("0", "8ball_ShootControl", SHOOT_CONTROL, true));
        EB_PowerController power = Add<EB_PowerController>(group.Transform.Find("Power"));
        EB_StickSmallController wheel = Add<EB_StickSmallController>(group.Transform.Find("MiaoZhunQi_mask"));
        Add<EB_MainUI_Side>(group.Transform.Find("Btn_SetBallSide"));
        // the HUD shows the group on the player's own turn
        group.SetActive(false);

        touch.Init(() => EB_3D_Scene.Instance?.GetStick(), power, wheel);
        mediator.m_stickTouchLayer = touch;

        EB_BallSideLayer side = Placed(PlacePanel<RectTransform>("50", "8ball_SetBallSide_Layer", BALL_SIDE_LAYER, true)).AddComponent<EB_BallSideLayer>();
        side.Hide();
        mediator.m_ballSideLayer = side;
    }

    // the packs keep templates inactive: active while their components are added, so these wake and bind their
    // pointer events at once; each is then closed as its owner wants it
    private static SceneObject Placed(RectTransform root)
    {
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    private static T Add<T>(Transform at) where T : Component, new()
    {
        if (at == null)
        {
            throw new InvalidOperationException("EB_GameScene: the shot controls lack a " + typeof(T).Name + " node");
        }
        return at.GameObject.GetComponent<T>() ?? at.GameObject.AddComponent<T>();
    }

    // the whole table takes the aiming gestures: an invisible picture over the interface layer
    private static EB_StickTouchLayer AddStickTouchPanel()
    {
        var panel = new SceneObject(STICK_TOUCH_PANEL, ui: true);
        panel.Transform.SetParent(Layer("0"), false);
        panel.Transform.SetAsLastSibling();
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        return panel.AddComponent<EB_StickTouchLayer>();
    }

    private static EB_BallMoveTouchLayer PlaceBallMove(EB_LogicMediator mediator, EB_CameraController cameras)
    {
        SceneObject root = Placed(PlacePanel<RectTransform>("0", "8ball_BallMove", BALL_MOVE_LAYER, true));
        EB_BallMoveTouchLayer move = Add<EB_BallMoveTouchLayer>(root.Transform.Find(BALL_MOVE_PANEL));
        move.Init(mediator, () => mediator.m_physics?.WhiteBallPosition ?? Vector3.Zero,
            (pos, fTime, iState) => EB_SendMsg.GetInstance().SendMoveWhiteBallInfo(pos, fTime, iState));
        move.IsUse3DCamera = () => cameras != null && cameras.IsUse3DCamera();
        move.IsCanStickMove = () => cameras != null && cameras.IsCanStickMove();
        move.WorldToPad = p =>
        {
            Vector3 s = cameras?.GetCurrentCamera()?.WorldToScreenPoint(p, Screen.Width, Screen.Height) ?? p;
            return root.Transform.Parent is RectTransform parent ? EB_PointerRelay.ToLocal(parent, new Vector2(s.X, s.Y)) : new Vector2(s.X, s.Y);
        };
        move.SetTargetWhiteBall(false);
        return move;
    }
}
