using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>How a canvas is placed: over everything, in the camera's pass beneath the overlay canvases, or in the world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    /// <summary>
    /// The canvas is an object of the world: its rectangle keeps the size and place it is given, and it is drawn and
    /// hit through <see cref="Canvas.WorldCamera"/> among the flat renderers of that camera, by its sorting order.
    /// </summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. A root screen canvas covers the screen: its rectangle is the screen size divided by the
/// scale factor (canvas units), and its transform maps canvas units to screen pixels (y upwards). A world-space canvas
/// stands in the world where its transform puts it and is seen through its camera. Screen canvases draw by render
/// mode (camera first), then sorting order; a nested canvas keeps its parent's place unless it overrides sorting.
/// </summary>
public sealed class Canvas : Component, IWorldTree
{
    private int _sortingOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set is sorted by its own order instead of drawing in its parent's place.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>
    /// The camera a world-space canvas is drawn and hit through. Null: the deepest enabled camera that shows the
    /// canvas's layer (the one drawn last).
    /// </summary>
    public Camera WorldCamera { get; set; }

    /// <summary>The camera a world-space canvas is drawn and hit through now, or null (screen canvases, or no camera serves).</summary>
    public Camera EventCamera
    {
        get
        {
            if (EffectiveRenderMode != RenderMode.WorldSpace)
            {
                return null;
            }
            Camera set = RootCanvas.WorldCamera;
            if (set != null)
            {
                return !set.IsDestroyed && set.IsActiveAndEnabled ? set : null;
            }
            Camera best = null;
            IReadOnlyList<Camera> cameras = GameObject?.Loop?.Cameras;
            for (int i = 0; cameras != null && i < cameras.Count; i++)
            {
                if (cameras[i].DrawsLayer(GameObject.Layer) && (best == null || cameras[i].Depth >= best.Depth))
                {
                    best = cameras[i];
                }
            }
            return best;
        }
    }

    bool IWorldTree.StandsInWorld => EffectiveRenderMode == RenderMode.WorldSpace;

    bool IWorldTree.DrawsOnItsOwn => IsRootCanvas || OverrideSorting;

    int IWorldTree.SortingOrder => RenderOrder;

    Camera IWorldTree.DrawCamera => EventCamera;

    void IWorldTree.RenderThrough(Camera camera, IGraphics graphics) => UIRenderPass.DrawWorldCanvas(this, camera, graphics);

    /// <summary>Canvas units per screen pixel's inverse; set by a canvas scaler, 1 without one.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per unit that sprite sizes are measured against.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas p = c.ParentCanvas; p != null; p = p.ParentCanvas)
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>The sorting order it draws with (its root's unless it overrides sorting).</summary>
    public int RenderOrder => IsRootCanvas || OverrideSorting ? _sortingOrder : DrawRoot.RenderOrder;

    internal Canvas DrawRoot
    {
        get
        {
            Canvas c = this;
            while (!c.IsRootCanvas && !c.OverrideSorting)
            {
                c = c.ParentCanvas;
            }
            return c;
        }
    }

    internal RenderMode EffectiveRenderMode => RootCanvas.RenderMode;

    internal Canvas ParentCanvas
    {
        get
        {
            for (Transform t = Transform?.Parent; t != null; t = t.Parent)
            {
                Canvas c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The root rectangle's size in canvas units.</summary>
    public Vector2 Size => RectTransform?.SizeDelta ?? Vector2.Zero;

    public override void Awake() => GameObject.EnsureRectTransform();

    public override void OnEnable() => UISystem.Register(this);

    public override void OnDisable() => UISystem.Unregister(this);

    public override void OnDestroy() => UISystem.Unregister(this);

    /// <summary>
    /// Fits a root canvas to a screen: the scaler (when present) sets the scale factor, then the rectangle becomes the
    /// screen in canvas units, centred on the screen, so that one canvas unit is <see cref="ScaleFactor"/> pixels.
    /// </summary>
    public void FitToScreen(int screenWidth, int screenHeight)
    {
        // a world-space canvas keeps the rectangle it was given
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace)
        {
            return;
        }
        CanvasScaler scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
        }
        float s = ScaleFactor > 0 ? ScaleFactor : 1f;
        RectTransform rt = GameObject.EnsureRectTransform();
        var size = new Vector2(screenWidth / s, screenHeight / s);
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.RootSize = size;
        rt.SizeDelta = size;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, 1f);
        rt.Position = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
    }
}

/// <summary>How a canvas scaler chooses the scale factor.</summary>
public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>How a screen of another shape than the reference is fitted.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between fitting the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference stays visible: the canvas grows along one axis.</summary>
    Expand = 1,
    /// <summary>The canvas never exceeds the reference: it is cropped along one axis.</summary>
    Shrink = 2,
}

/// <summary>Sets the scale factor of the canvas on its object from the screen size and a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public override void Awake() => GameObject.EnsureRectTransform();

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
        Vector2 reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }
        float sx = screenWidth / reference.X;
        float sy = screenHeight / reference.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink:
                return MathF.Max(sx, sy);
            default:
                float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(sx) * (1f - match) + MathF.Log2(sy) * match;
                return MathF.Pow(2f, log);
        }
    }
}

/// <summary>Alpha, interactable and raycast-blocking flags for everything beneath it.</summary>
public sealed class CanvasGroup : Component, IAlphaGroup
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one are not taken into account beneath it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha, interactable and blocks-raycasts flags of the groups over an object, itself included.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Resolve(SceneObject o)
    {
        float alpha = 1f;
        bool interactable = true;
        bool blocks = true;
        for (Transform t = o?.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            IReadOnlyList<Component> components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed)
                {
                    continue;
                }
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop)
            {
                break;
            }
        }
        return (alpha, interactable, blocks);
    }
}
