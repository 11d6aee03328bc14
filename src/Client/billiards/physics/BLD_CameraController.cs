using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>What the camera tells the match flow: the aiming view is reached, or the overview (with the strike to start).</summary>
public interface IBLD_CameraListener
{
    void CallBack_CameraViewToSitckOK();

    void CallBack_CameraViewToLookOK(bool bShoot);
}

/// <summary>
/// The two table cameras of a billiards scene: a top-down one (the 2D view) and a perspective one (the 3D view),
/// one active at a time. The 3D camera swings between the overview of the table and the aiming view behind the cue
/// ball; its state machine runs in the 2D view too, unseen, so both views reach the same states.
/// </summary>
public abstract class BLD_CameraController : Component, IBLD_CameraController
{
    public const string NAME_CAMERA_2D = "Camera2D";
    public const string NAME_CAMERA_3D = "Camera3D";

    public enum CameraType
    {
        CT_3D = 0,
        CT_2D = 1,
    }

    public enum StateOf3D
    {
        NONE = 0,
        LOOK_ONLY = 1,
        LOOK_TO_STICK = 2,
        STICK_CONTROL = 3,
        STICK_TO_LOOK = 4,
    }

    /// <summary>One end of a camera move.</summary>
    public struct Camera3DMoveInfo
    {
        public Vector3 ptPos;
        public Vector3 ptLookAt;

        /// <summary>Heading in degrees: the signed angle about +y from +x to the horizontal viewing direction.</summary>
        public float fAngle;

        public float fLenOfXZPlane;
    }

    public SceneObject m_goCamera2D;
    public SceneObject m_goCamera3D;
    public CameraType m_cameraType = CameraType.CT_2D;
    public Vector3 m_pt3D;
    public Vector3 m_pt3DLookAt;
    public Camera3DMoveInfo m_3dMovingBeginInfo;
    public Camera3DMoveInfo m_3dMovingEndInfo;
    public Vector3 m_pt3DStickControll;
    public Vector3 m_pt3DStickControllLookAt;
    public float m_f3DViewChangeTime;
    public float m_f3DTotalViewChangeTime;
    public float m_f3DViewLenPercent = 1f / 3f;
    public bool m_bShootAfterViewToLook;
    public StateOf3D m_stateOf3D = StateOf3D.LOOK_ONLY;

    /// <summary>The match flow, told when a view is reached; none tells nobody.</summary>
    public IBLD_CameraListener m_listener;

    protected BLD_CameraController()
    {
        m_pt3D = OverviewPosition;
        m_pt3DLookAt = OverviewLookAt;
    }

    /// <summary>Where the 3D camera's overview stands, at the game's own end of its table.</summary>
    protected abstract Vector3 OverviewPosition { get; }

    /// <summary>The point the overview looks at.</summary>
    protected abstract Vector3 OverviewLookAt { get; }

    /// <summary>Where the top camera stands above the game's cloth.</summary>
    protected abstract Vector3 TopCameraPosition { get; }

    /// <summary>Half the height of what the top camera shows, in world units.</summary>
    protected abstract float TopCameraSize { get; }

    public override void Awake()
    {
        m_goCamera2D ??= DefaultTopCamera();
        m_goCamera3D ??= DefaultPerspectiveCamera();
        m_goCamera2D.SetActive(false);
        m_goCamera3D.SetActive(false);
    }

    // the cameras as the scene sets them up: the whole table seen from straight above, screen right along +x, set
    // below the players' bars at the top of the screen so that they do not hide the top rail's pockets
    private SceneObject DefaultTopCamera()
    {
        var o = new SceneObject(NAME_CAMERA_2D);
        o.Transform.SetParent(Transform, false);
        var c = o.AddComponent<Camera3D>();
        c.Orthographic = true;
        c.OrthographicSize = TopCameraSize;
        c.NearClipPlane = 0.1f;
        c.FarClipPlane = 10f;
        c.ClearToColor = true;
        c.BackgroundColor = Color.Black;
        o.Transform.Position = TopCameraPosition;
        o.Transform.Rotation = Camera3D.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return o;
    }

    private SceneObject DefaultPerspectiveCamera()
    {
        var o = new SceneObject(NAME_CAMERA_3D);
        o.Transform.SetParent(Transform, false);
        var c = o.AddComponent<Camera3D>();
        c.FieldOfView = 38f;
        c.NearClipPlane = 0.02f;
        c.FarClipPlane = 20f;
        c.ClearToColor = true;
        c.BackgroundColor = new Color(0.05f, 0.04f, 0.035f, 1f);
        return o;
    }

    private Camera3D Camera3DOf(SceneObject o) => o?.GetComponent<Camera3D>();

    public Camera3D GetCurrentCamera() => Camera3DOf(m_cameraType == CameraType.CT_2D ? m_goCamera2D : m_goCamera3D);

    public bool IsUse3DCamera() => m_cameraType == CameraType.CT_3D;

    /// <summary>The shown camera's world point of a screen point (x, y in pixels from the bottom left, z the distance in front).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 posScreen) =>
        GetCurrentCamera() is { } camera ? camera.ScreenToWorldPoint(posScreen, Screen.Width, Screen.Height) : posScreen;

    public bool IsCanStickMove() => m_cameraType == CameraType.CT_2D || m_stateOf3D == StateOf3D.STICK_CONTROL;

    public void SetCameraType(CameraType type)
    {
        if (type != m_cameraType)
        {
            SetCameraTypeImmediately(type);
        }
    }

    public void AutoChangeCameraType() => SetCameraType(m_cameraType == CameraType.CT_2D ? CameraType.CT_3D : CameraType.CT_2D);

    public void ApplyZVKCamera() => SetCameraTypeImmediately(m_cameraType);

    public void SetCameraTypeImmediately(CameraType type)
    {
        m_cameraType = type;
        if (type == CameraType.CT_2D)
        {
            m_goCamera2D.SetActive(true);
            m_goCamera3D.SetActive(false);
            // a move under way ends where it was going
            if (m_stateOf3D == StateOf3D.LOOK_TO_STICK)
            {
                ViewToWaitPlayerShoot();
            }
            else if (m_stateOf3D == StateOf3D.STICK_TO_LOOK)
            {
                ViewToLookOnly(false, m_bShootAfterViewToLook);
            }
        }
        else
        {
            m_goCamera2D.SetActive(false);
            m_goCamera3D.SetActive(true);
            Place(m_pt3D, m_pt3DLookAt);
        }
    }

    /// <summary>Recomputes the aiming view after the cue moved; a vertical drag dY zooms.</summary>
    public void Change3DView(Vector3 ptWhiteBall, Vector3 ptStick, float fDeltaY)
    {
        if (m_stateOf3D != StateOf3D.LOOK_TO_STICK && m_stateOf3D != StateOf3D.STICK_CONTROL)
        {
            return;
        }
        m_f3DViewLenPercent = Math.Clamp(m_f3DViewLenPercent - fDeltaY * 0.005f, 0f, 1f);
        (m_pt3DStickControll, m_pt3DStickControllLookAt) = AimingView(ptWhiteBall, ptStick, m_f3DViewLenPercent);
        if (m_stateOf3D == StateOf3D.STICK_CONTROL)
        {
            Place(m_pt3DStickControll, m_pt3DStickControllLookAt);
        }
    }

    /// <summary>
    /// The aiming view for zoom p: behind the cue ball along the aim at 0.5 to 3.0, raised 20 to 50 degrees, looking
    /// at a point 0.4 ahead of the ball.
    /// </summary>
    public static (Vector3 Position, Vector3 LookAt) AimingView(Vector3 ptWhiteBall, Vector3 ptStick, float p)
    {
        Vector3 d = ptWhiteBall - ptStick;
        d = d.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(d);
        Vector3 axis = new(d.Z, 0f, -d.X);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.UnitZ;
        }
        Vector3 pos = ptWhiteBall + Rotate(-d * (0.5f + 2.5f * p), 20f + 30f * p, Vector3.Normalize(axis));
        return (pos, ptWhiteBall + d * 0.4f);
    }

    /// <summary>Starts going to the aiming view for a turn; only from the overview.</summary>
    public void PreShowWaitPlayerShoot(Vector3 ptWhiteBall, Vector3 ptStickPos)
    {
        if (m_stateOf3D != StateOf3D.LOOK_ONLY)
        {
            return;
        }
        m_f3DViewLenPercent = 1f / 3f;
        if (m_cameraType == CameraType.CT_2D)
        {
            ViewToWaitPlayerShoot();
            Change3DView(ptWhiteBall, ptStickPos, 0f);
            return;
        }
        m_f3DViewChangeTime = 0f;
        m_stateOf3D = StateOf3D.LOOK_TO_STICK;
        Change3DView(ptWhiteBall, ptStickPos, 0f);
        m_3dMovingBeginInfo = MoveInfo(m_pt3D, m_pt3DLookAt, 0f);
        m_3dMovingEndInfo = MoveInfo(m_pt3DStickControll, m_pt3DStickControllLookAt, SignedAngleY(Vector3.UnitX, ptWhiteBall - m_pt3DStickControll));
        StartMove();
    }

    /// <summary>
    /// Starts going back to the overview; with bShoot the strike starts when it is reached. From the aiming view, and
    /// for a shot also from the swing into it: the shoot controls are up before that swing ends, and a shot released
    /// then swings back from where the camera stands.
    /// </summary>
    public void TurnViewToLookOnly(bool bShoot)
    {
        m_bShootAfterViewToLook = bShoot;
        if (bShoot && m_stateOf3D == StateOf3D.LOOK_TO_STICK && m_cameraType == CameraType.CT_3D)
        {
            float k = MoveShare();
            var (pos, lookAt) = MovePose(m_3dMovingBeginInfo, m_3dMovingEndInfo, k);
            m_3dMovingBeginInfo = new Camera3DMoveInfo
            {
                ptPos = pos,
                ptLookAt = lookAt,
                fAngle = Lerp(m_3dMovingBeginInfo.fAngle, m_3dMovingEndInfo.fAngle, k),
                fLenOfXZPlane = Lerp(m_3dMovingBeginInfo.fLenOfXZPlane, m_3dMovingEndInfo.fLenOfXZPlane, k),
            };
            m_3dMovingEndInfo = MoveInfo(m_pt3D, m_pt3DLookAt, 0f);
            StartMove();
            m_stateOf3D = StateOf3D.STICK_TO_LOOK;
            m_f3DViewChangeTime = 0f;
            return;
        }
        if (m_stateOf3D != StateOf3D.STICK_CONTROL)
        {
            return;
        }
        if (m_cameraType == CameraType.CT_2D)
        {
            ViewToLookOnly(false, bShoot);
            return;
        }
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, m_goCamera3D.Transform.Rotation);
        m_3dMovingBeginInfo = MoveInfo(m_pt3DStickControll, m_pt3DStickControllLookAt, SignedAngleY(Vector3.UnitX, forward));
        m_3dMovingEndInfo = MoveInfo(m_pt3D, m_pt3DLookAt, 0f);
        StartMove();
        m_stateOf3D = StateOf3D.STICK_TO_LOOK;
        m_f3DViewChangeTime = 0f;
    }

    private void StartMove()
    {
        m_f3DTotalViewChangeTime = MoveTime(m_3dMovingBeginInfo.fAngle, m_3dMovingEndInfo.fAngle);
        Log.Info("change view time : " + m_f3DTotalViewChangeTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A move lasts 0.2 s for equal headings and 0.3 s more for a half turn.</summary>
    public static float MoveTime(float fBeginAngle, float fEndAngle) => 0.2f + MathF.Abs(fBeginAngle - fEndAngle) / 180f * 0.3f;

    private static Camera3DMoveInfo MoveInfo(Vector3 pos, Vector3 lookAt, float angle)
    {
        Vector3 flat = pos - lookAt;
        flat.Y = 0f;
        return new Camera3DMoveInfo { ptPos = pos, ptLookAt = lookAt, fAngle = angle, fLenOfXZPlane = flat.Length() };
    }

    public override void Update()
    {
        if (m_stateOf3D != StateOf3D.LOOK_TO_STICK && m_stateOf3D != StateOf3D.STICK_TO_LOOK)
        {
            return;
        }
        m_f3DViewChangeTime += Time.DeltaTime;
        var (pos, lookAt) = MovePose(m_3dMovingBeginInfo, m_3dMovingEndInfo, MoveShare());
        Place(pos, lookAt);
        if (m_f3DViewChangeTime >= m_f3DTotalViewChangeTime)
        {
            if (m_stateOf3D == StateOf3D.LOOK_TO_STICK)
            {
                ViewToWaitPlayerShoot();
            }
            else
            {
                ViewToLookOnly(false, m_bShootAfterViewToLook);
            }
        }
    }

    // how far the current move has come, 0 to 1
    private float MoveShare() => m_f3DTotalViewChangeTime <= 0f ? 1f : Math.Clamp(m_f3DViewChangeTime / m_f3DTotalViewChangeTime, 0f, 1f);

    /// <summary>The camera at share k of a move: heading, look-at point, horizontal distance and height each run straight from begin to end.</summary>
    public static (Vector3 Position, Vector3 LookAt) MovePose(Camera3DMoveInfo begin, Camera3DMoveInfo end, float k)
    {
        float heading = Lerp(begin.fAngle, end.fAngle, k);
        Vector3 lookAt = Vector3.Lerp(begin.ptLookAt, end.ptLookAt, k);
        float r = Lerp(begin.fLenOfXZPlane, end.fLenOfXZPlane, k);
        float h = Lerp(begin.ptPos.Y, end.ptPos.Y, k);
        Vector3 o = Rotate(-Vector3.UnitX, heading, Vector3.UnitY) * r;
        return (new Vector3(lookAt.X + o.X, lookAt.Y + h, lookAt.Z + o.Z), lookAt);
    }

    public void ViewToWaitPlayerShoot()
    {
        if (m_stateOf3D != StateOf3D.LOOK_ONLY && m_stateOf3D != StateOf3D.LOOK_TO_STICK)
        {
            return;
        }
        m_stateOf3D = StateOf3D.STICK_CONTROL;
        Place(m_pt3DStickControll, m_pt3DStickControllLookAt);
        m_listener?.CallBack_CameraViewToSitckOK();
    }

    public void ViewToLookOnly(bool bForce, bool bShoot)
    {
        if (!bForce && m_stateOf3D != StateOf3D.STICK_CONTROL && m_stateOf3D != StateOf3D.STICK_TO_LOOK)
        {
            return;
        }
        m_stateOf3D = StateOf3D.LOOK_ONLY;
        Place(m_pt3D, m_pt3DLookAt);
        m_listener?.CallBack_CameraViewToLookOK(bShoot);
    }

    /// <summary>Letterboxes both cameras on a screen narrower than 16:9; the top camera clears to black.</summary>
    public void AdaptScreen(ScreenAdaptType screenAdaptType, float fScreenUseagePercent)
    {
        var top = Camera3DOf(m_goCamera2D);
        if (top != null)
        {
            top.ClearToColor = true;
            top.BackgroundColor = Color.Black;
        }
        if (screenAdaptType != ScreenAdaptType.SAT_WIDTH_TOO_SMALL)
        {
            return;
        }
        var rect = new RectF(0f, (1f - fScreenUseagePercent) / 2f, 1f, fScreenUseagePercent);
        foreach (var c in new[] { top, Camera3DOf(m_goCamera3D) })
        {
            if (c != null)
            {
                c.Viewport = rect;
            }
        }
    }

    public void SetPostProcessingType(int iType)
    {
        SetCameraPostProcessingType(Camera3DOf(m_goCamera2D), iType);
        SetCameraPostProcessingType(Camera3DOf(m_goCamera3D), iType);
    }

    public static void SetCameraPostProcessingType(Camera3D camera, int iType)
    {
        if (camera == null)
        {
            return;
        }
        camera.PostAntiAliasing = iType switch
        {
            1 => PostAntiAliasing.Fxaa,
            2 => PostAntiAliasing.SmaaLow,
            3 => PostAntiAliasing.SmaaMedium,
            4 => PostAntiAliasing.SmaaHigh,
            _ => PostAntiAliasing.None,
        };
    }

    // the 3D camera's object at pos, looking at lookAt
    private void Place(Vector3 pos, Vector3 lookAt)
    {
        if (m_goCamera3D == null)
        {
            return;
        }
        m_goCamera3D.Transform.Position = pos;
        m_goCamera3D.Transform.Rotation = Camera3D.LookRotation(lookAt - pos, Vector3.UnitY, m_goCamera3D.Transform.Rotation);
    }

    /// <summary>v turned by a degrees about a unit axis (right-handed: about +y, +x goes to (cos a, 0, −sin a)).</summary>
    public static Vector3 Rotate(Vector3 v, float a, Vector3 axis)
    {
        float r = a * MathF.PI / 180f;
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        return v * c + Vector3.Cross(axis, v) * s + axis * (Vector3.Dot(axis, v) * (1f - c));
    }

    /// <summary>The signed angle about +y from the horizontal part of u to that of v, degrees in (−180, 180].</summary>
    public static float SignedAngleY(Vector3 u, Vector3 v)
    {
        var a = new Vector2(u.X, u.Z);
        var b = new Vector2(v.X, v.Z);
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f)
        {
            return 0f;
        }
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
        // (u × v).y = u.z v.x − u.x v.z
        return u.Z * v.X - u.X * v.Z < 0f ? -angle : angle;
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;
}
