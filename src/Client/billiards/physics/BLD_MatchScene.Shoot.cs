using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

// The player's shot, as both games place it: the touch panel over the table, the ball-in-hand pad, the shot-control
// group (power slider, fine-aim wheel, spin button) and the spin picker, from the shared packs' layouts.
public abstract partial class BLD_MatchScene
{
    public const string SHOOT_SHEET = "8ball_Shoot_ui_res";
    public const string STICK_TOUCH_PANEL = "StickTouchPanel";
    public const string SHOOT_CONTROL = "ShootControl";
    public const string SHOOT_CONTROL_ASSET = "8ball_ShootControl";
    public const string BALL_MOVE_LAYER = "BallMoveTouchLayer";
    public const string BALL_MOVE_ASSET = "8ball_BallMove";
    public const string BALL_MOVE_PANEL = "BallMoveTouchPanel";
    public const string BALL_SIDE_LAYER = "SetBallSide_Layer";
    public const string BALL_SIDE_ASSET = "8ball_SetBallSide_Layer";

    /// <summary>The shot controls a scene placed, for its mediator and HUD.</summary>
    public sealed class ShootControls
    {
        public BLD_StickTouchLayer Touch;
        public BLD_BallMoveTouchLayer Move;
        public SceneObject Group;
        public BLD_PowerController Power;
        public BLD_StickSmallController Wheel;
        public BLD_BallSideLayer Side;
    }

    /// <summary>
    /// Places the shot controls with the game's components: the touch panel first on its layer (so the pad and the
    /// controls lie over it), the pad over the cue ball, the control group (hidden; the HUD shows it on the own
    /// turn) and the spin picker (hidden); the cue the touch panel drives is the 3D table's.
    /// </summary>
    protected static ShootControls PlaceShootControls<TTouch, TMove, TPower, TWheel, TSideButton, TSide>(BLD_MatchMediator mediator,
        BLD_CameraController cameras, Func<IBLD_StickTouchTarget> sceneStick, Action<Vector3, float, int> sendPlacement)
        where TTouch : BLD_StickTouchLayer, new()
        where TMove : BLD_BallMoveTouchLayer, new()
        where TPower : BLD_PowerController, new()
        where TWheel : BLD_StickSmallController, new()
        where TSideButton : BLD_MainUI_Side, new()
        where TSide : BLD_BallSideLayer, new()
    {
        UISpriteAtlas.AddSpriteAtlas(SHOOT_SHEET, ASSET_TYPE);
        var c = new ShootControls { Touch = AddStickTouchPanel<TTouch>() };
        c.Move = PlaceBallMove<TMove>(mediator, cameras, sendPlacement);
        c.Group = Placed(PlacePanel<RectTransform>("0", SHOOT_CONTROL_ASSET, SHOOT_CONTROL, true));
        c.Power = AddAt<TPower>(c.Group.Transform.Find("Power"));
        c.Wheel = AddAt<TWheel>(c.Group.Transform.Find("MiaoZhunQi_mask"));
        AddAt<TSideButton>(c.Group.Transform.Find("Btn_SetBallSide"));
        c.Group.SetActive(false);
        c.Touch.Init(sceneStick, c.Power, c.Wheel);
        c.Side = Placed(PlacePanel<RectTransform>("50", BALL_SIDE_ASSET, BALL_SIDE_LAYER, true)).AddComponent<TSide>();
        c.Side.Hide();
        mediator.m_ballMoveTouchLayer = c.Move;
        mediator.m_stickTouchLayer = c.Touch;
        mediator.m_ballSideLayer = c.Side;
        return c;
    }

    // the packs keep templates inactive: active while their components are added, so these wake and bind their
    // pointer events at once; each is then closed as its owner wants it
    protected static SceneObject Placed(RectTransform root)
    {
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    protected static T AddAt<T>(Transform at) where T : Component, new()
    {
        if (at == null)
        {
            throw new InvalidOperationException("the shot controls lack a " + typeof(T).Name + " node");
        }
        return at.GameObject.GetComponent<T>() ?? at.GameObject.AddComponent<T>();
    }

    // the whole table takes the aiming gestures: an invisible picture over the interface layer
    private static T AddStickTouchPanel<T>() where T : BLD_StickTouchLayer, new()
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
        return panel.AddComponent<T>();
    }

    private static T PlaceBallMove<T>(BLD_MatchMediator mediator, BLD_CameraController cameras, Action<Vector3, float, int> sendPlacement)
        where T : BLD_BallMoveTouchLayer, new()
    {
        SceneObject root = Placed(PlacePanel<RectTransform>("0", BALL_MOVE_ASSET, BALL_MOVE_LAYER, true));
        T move = AddAt<T>(root.Transform.Find(BALL_MOVE_PANEL));
        move.Init(mediator, () => mediator.m_physics?.WhiteBallPosition ?? Vector3.Zero, sendPlacement);
        move.IsUse3DCamera = () => cameras != null && cameras.IsUse3DCamera();
        move.IsCanStickMove = () => cameras != null && cameras.IsCanStickMove();
        move.WorldToPad = p =>
        {
            Vector3 s = cameras?.GetCurrentCamera()?.WorldToScreenPoint(p, Screen.Width, Screen.Height) ?? p;
            return root.Transform.Parent is RectTransform parent ? BLD_PointerRelay.ToLocal(parent, new Vector2(s.X, s.Y)) : new Vector2(s.X, s.Y);
        };
        move.SetTargetWhiteBall(false);
        return move;
    }
}
