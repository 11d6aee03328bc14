/*
 * Shifts objects along the screen's longer axis by a fraction of half its extra length, measured
 * in units where the short side is 720. CheckAndInit computes the four side offsets once and keeps
 * them in static fields until the orientation flips or the registered reset runs; GetOffset picks
 * one and scales it. With the component, the shift is applied to the position stored in Awake, so
 * repeating it does not add up, while the static AddOffset moves from wherever the object is now.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Moves a node sideways by a share of the extra width of a screen longer than 16:9, so that buttons near a side
/// follow the screen edge. The side offsets are process-wide and computed again after the orientation changes.
/// </summary>
public class NodeScreenAdapter : Component
{
    public const float MIN_SCREEN_ADAPT_WIDTH = 1280.0f;
    public const float MAX_SCREEN_ADAPT_WIDTH = 1560.0f;
    public const float SCREEN_ADAPT_HEIGHT = 720.0f;

    public enum DIR
    {
        NONE = 0,
        LEFT = 1,
        RIGHT = 2,
        TOP = 3,
        BOTTOM = 4,
    }

    public static bool m_bInit;
    public static bool m_bIsLandspaceLastInit;
    public static Vector2 m_ptLeftOffset;
    public static Vector2 m_ptRightOffset;
    public static Vector2 m_ptTopOffset;
    public static Vector2 m_ptBottomOffset;

    static NodeScreenAdapter()
    {
        // Clearing m_bInit is what makes the next CheckAndInit measure the screen again.
        ProcessState.Register(ResetOrder.Client, () =>
        {
            m_bInit = false;
            m_bIsLandspaceLastInit = false;
            m_ptLeftOffset = m_ptRightOffset = m_ptTopOffset = m_ptBottomOffset = Vector2.Zero;
        });
    }

    /// <summary>
    /// True once Awake has stored m_posOrg; before that, SetOffset must not place the object.
    /// </summary>
    public bool m_bGetOrgPos;
    public Vector3 m_posOrg;
    public DIR m_dir = DIR.NONE;
    public float m_fPercent;

    public static void SetAdapterInfo(SceneObject go, DIR moveDir, float fPercent)
    {
        if (go == null)
        {
            return;
        }
        // An adapter already present is reused, so new settings replace the old ones and m_posOrg
        // stays.
        NodeScreenAdapter adapter = go.GetComponent<NodeScreenAdapter>() ?? go.AddComponent<NodeScreenAdapter>();
        adapter.SetOffset(moveDir, fPercent);
    }

    public static void SetAdapterInfo(Transform ts, DIR moveDir, float fPercent)
    {
        if (ts != null)
        {
            SetAdapterInfo(ts.GameObject, moveDir, fPercent);
        }
    }

    /// <summary>Moves the object once by the offset, without a component: each call moves it again.</summary>
    public static void AddOffset(SceneObject go, DIR moveDir, float fPercent)
    {
        if (go != null)
        {
            go.Transform.Position += GetOffset(moveDir, fPercent);
        }
    }

    public static Vector3 GetOffset(DIR moveDir, float fPercent)
    {
        CheckAndInit();
        Vector2 side = moveDir switch
        {
            DIR.LEFT => m_ptLeftOffset,
            DIR.RIGHT => m_ptRightOffset,
            DIR.TOP => m_ptTopOffset,
            DIR.BOTTOM => m_ptBottomOffset,
            _ => Vector2.Zero,
        };
        // The factor is a plain multiplier, not out of 100: 0.5 of an 80 unit offset gives 40.
        // NONE gives no shift.
        return new Vector3(side * fPercent, 0f);
    }

    public static void CheckAndInit()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        // a square screen counts as portrait
        bool landscape = w > h;
        // Only a flip between landscape and portrait drops the cached offsets; a new size in the
        // same orientation keeps them.
        if (m_bInit && landscape != m_bIsLandspaceLastInit)
        {
            m_bInit = false;
        }
        if (m_bInit)
        {
            return;
        }
        m_bInit = true;
        m_bIsLandspaceLastInit = landscape;
        float longSide = Math.Max(w, h);
        // At least 1, so that a screen side reported as 0 does not divide by zero.
        float shortSide = Math.Max(1, Math.Min(w, h));
        float ratio = longSide / shortSide;
        float c = 0f;
        if (ratio > 16f / 9f)
        {
            // Half the extra length, as it is split between two sides. A 2:1 screen gives 2 * 720
            // = 1440, so (1440 - 1280) / 2 = 80; the upper clamp limits the result to 140.
            c = (Math.Clamp(ratio * SCREEN_ADAPT_HEIGHT, MIN_SCREEN_ADAPT_WIDTH, MAX_SCREEN_ADAPT_WIDTH) - MIN_SCREEN_ADAPT_WIDTH) * 0.5f;
        }
        if (landscape)
        {
            m_ptRightOffset = new Vector2(c, 0);
            m_ptLeftOffset = new Vector2(-c, 0);
            m_ptTopOffset = Vector2.Zero;
            m_ptBottomOffset = Vector2.Zero;
        }
        else
        {
            // In portrait the extra length is vertical, so LEFT and RIGHT give zero, as TOP and
            // BOTTOM do in landscape.
            m_ptTopOffset = new Vector2(0, c);
            m_ptBottomOffset = new Vector2(0, -c);
            m_ptLeftOffset = Vector2.Zero;
            m_ptRightOffset = Vector2.Zero;
        }
    }

    public void SetOffset(DIR moveDir, float fPercent)
    {
        m_dir = moveDir;
        m_fPercent = fPercent;
        // Before Awake the values are only stored; OnEnable applies them later.
        if (m_bGetOrgPos)
        {
            Transform.Position = m_posOrg + GetOffset(m_dir, m_fPercent);
        }
    }

    public override void Awake()
    {
        m_bGetOrgPos = true;
        m_posOrg = Transform.Position;
    }

    /// <summary>
    /// Applies the stored settings again on each enable, picking up offsets recomputed after an
    /// orientation change.
    /// </summary>
    public override void OnEnable() => SetOffset(m_dir, m_fPercent);
}
