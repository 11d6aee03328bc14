using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The drawn aim prediction: the line from the cue ball to the ghost ball, the ring where the cue ball stands at
/// contact (one look for an allowed target, another for a forbidden ball or a pocket), the cue ball's deflection,
/// and the ring on the object ball with its path. Everything lies flat just above the cloth. A line part has its
/// origin at one end and unit length along its local −z, so it is placed by a turn, a z scale and a position.
/// </summary>
public class BLD_3D_Aim : Component
{
    public const string LINE_TO_AIM_BALL = "LineToAimBall";
    public const string AIM_BALL = "AimBallModel";
    public const string AIM_BALL_CIRCLE = "AimBallCircle";
    public const string AIM_BALL_CIRCLE_ERROR = "AimBallCircleError";
    public const string WHITE_BALL_REFLECT_LINE = "WhiteBallReflectLine";
    public const string HIT_BALL_CIRCLE = "HitBallCircle";
    public const string HIT_BALL_DIR_LINE = "HitBallDirLine";

    /// <summary>How much longer the two after-contact lines are when the test overlay asks for long lines.</summary>
    public const float LONG_LINE_FACTOR = 3f;

    public SceneObject m_goLineToAimBall;
    public SceneObject m_goAimBall;
    public SceneObject m_goAimBallCircle;
    public SceneObject m_goAimBallCircleError;
    public SceneObject m_goWhiteBallReflectLine;
    public SceneObject m_goHitBallCircle;
    public SceneObject m_goHitBallDirLine;
    public Material m_materialAimBall;

    /// <summary>The physics table whose ball radius and cloth height the display uses; the scene's table unless set.</summary>
    public PhysicsManager m_physics;

    /// <summary>Whether the test overlay is present with its long aim line switch on.</summary>
    public Func<bool> m_longAimLine = physics.TestScript.IsLongAimLine;

    private PhysicsManager Table => m_physics ?? PhysicsManager.Instance;

    public override void Awake() => LinkParts();

    /// <summary>Finds the parts not linked yet by their names below the display object.</summary>
    public void LinkParts()
    {
        m_goLineToAimBall ??= Child(LINE_TO_AIM_BALL);
        m_goAimBall ??= Child(AIM_BALL);
        m_goAimBallCircle ??= Child(AIM_BALL_CIRCLE);
        m_goAimBallCircleError ??= Child(AIM_BALL_CIRCLE_ERROR);
        m_goWhiteBallReflectLine ??= Child(WHITE_BALL_REFLECT_LINE);
        m_goHitBallCircle ??= Child(HIT_BALL_CIRCLE);
        m_goHitBallDirLine ??= Child(HIT_BALL_DIR_LINE);
        m_materialAimBall ??= m_goAimBall?.GetComponent<MeshRenderer>()?.SharedMaterial;
    }

    private SceneObject Child(string name) => FindBelow(Transform, name)?.GameObject;

    private static Transform FindBelow(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public float GetLinePosY() => (Table?.m_fTableHorizontalPosY ?? 0.0295f) + 0.001f;

    public float GetBallRadius() => Table?.m_fBallRadius ?? 0.028f;

    /// <summary>Aimed at an object ball: its path and the cue ball's deflection, each by its share of the speed, when it may be hit first.</summary>
    public void SetAimToBall(Vector3 ptWhiteBall, Vector3 ptHitCenter, Vector3 v3ReflectDir, Vector3 ptHitBall, Vector3 v3HitBallDir, bool bIsLegalBall)
    {
        SetAimDirLine(ptWhiteBall, ptHitCenter);
        SetAimBall(ptHitCenter, bIsLegalBall);
        if (!bIsLegalBall)
        {
            HideAfterContact();
            return;
        }
        var a = Unit(ptHitCenter - ptWhiteBall);
        var p = Vector3.Dot(v3HitBallDir, a) * a;
        SetHitBall(ptHitBall, v3HitBallDir, p.Length());
        SetWhiteBallReflect(ptHitCenter, v3ReflectDir, (a - p).Length());
    }

    /// <summary>Aimed at a cushion: the line and ring only; the bounce is recorded, not drawn.</summary>
    public void SetAimToBoard(Vector3 ptWhiteBall, Vector3 ptHitCenter, Vector3 v3ReflectDir)
    {
        SetAimDirLine(ptWhiteBall, ptHitCenter);
        SetAimBall(ptHitCenter, true);
        HideAfterContact();
    }

    /// <summary>Aimed into a pocket: the line and the not-allowed ring.</summary>
    public void SetAimToPocket(Vector3 ptWhiteBall, Vector3 ptHitCenter)
    {
        SetAimDirLine(ptWhiteBall, ptHitCenter);
        SetAimBall(ptHitCenter, false);
        HideAfterContact();
    }

    private void HideAfterContact()
    {
        m_goWhiteBallReflectLine?.SetActive(false);
        m_goHitBallCircle?.SetActive(false);
        m_goHitBallDirLine?.SetActive(false);
    }

    /// <summary>The aim line from the cue ball's surface to the ghost ball's.</summary>
    public void SetAimDirLine(Vector3 ptWhiteBall, Vector3 ptHitCenter)
    {
        var v = ptHitCenter - ptWhiteBall;
        var u = Unit(v);
        float r = GetBallRadius();
        // a ball already touching leaves no gap: no line rather than one drawn backwards
        PlaceLine(m_goLineToAimBall, ptWhiteBall + u * r, u, MathF.Max(0f, v.Length() - 2f * r));
        m_goLineToAimBall?.SetActive(true);
    }

    /// <summary>The ring where the cue ball stands at contact: the allowed look exactly when <paramref name="bIsLegalBall"/>.</summary>
    public void SetAimBall(Vector3 ptHitCenter, bool bIsLegalBall)
    {
        var flat = new Vector3(ptHitCenter.X, GetLinePosY(), ptHitCenter.Z);
        if (m_goAimBallCircle != null)
        {
            m_goAimBallCircle.SetActive(bIsLegalBall);
            m_goAimBallCircle.Transform.Position = flat;
        }
        if (m_goAimBallCircleError != null)
        {
            m_goAimBallCircleError.SetActive(!bIsLegalBall);
            m_goAimBallCircleError.Transform.Position = flat;
        }
    }

    /// <summary>The ring on the object ball and its path, longer the larger its share <paramref name="fPercent"/>.</summary>
    public void SetHitBall(Vector3 ptHitBall, Vector3 v3HitBallDir, float fPercent)
    {
        if (m_goHitBallCircle != null)
        {
            m_goHitBallCircle.SetActive(true);
            m_goHitBallCircle.Transform.Position = new Vector3(ptHitBall.X, GetLinePosY(), ptHitBall.Z);
        }
        PlaceLine(m_goHitBallDirLine, ptHitBall + v3HitBallDir * GetBallRadius(), v3HitBallDir, ShareLength(fPercent));
        m_goHitBallDirLine?.SetActive(true);
    }

    /// <summary>The cue ball's deflection from the ghost ball, longer the larger its share <paramref name="fPercent"/>.</summary>
    public void SetWhiteBallReflect(Vector3 ptHitCenter, Vector3 v3ReflectDir, float fPercent)
    {
        PlaceLine(m_goWhiteBallReflectLine, ptHitCenter + v3ReflectDir * GetBallRadius(), v3ReflectDir, ShareLength(fPercent));
        m_goWhiteBallReflectLine?.SetActive(true);
    }

    /// <summary>Half a radius for no share up to two radii for all of it (three times as long with the overlay's long lines).</summary>
    public virtual float ShareLength(float fPercent)
    {
        float len = GetBallRadius() * (0.5f + 1.5f * Math.Clamp(fPercent, 0f, 1f));
        return m_longAimLine() ? len * LONG_LINE_FACTOR : len;
    }

    private void PlaceLine(SceneObject line, Vector3 from, Vector3 dir, float len)
    {
        if (line == null)
        {
            return;
        }
        var t = line.Transform;
        t.Position = new Vector3(from.X, GetLinePosY(), from.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BLD_3D_Stick.SignedAngleFromBack(dir) * MathF.PI / 180f);
        t.LocalScale = new Vector3(1f, 1f, len);
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 0f ? v / len : Vector3.Zero;
    }
}
