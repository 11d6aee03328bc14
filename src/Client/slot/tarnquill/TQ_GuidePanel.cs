using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The first-forging tutorial: a working copy of the real button with a hand pointing at it, first the top bar's
/// forging button, then building 1's forge button; clicking the copy sends what the real button sends.
/// </summary>
public class TQ_GuidePanel : BasePanel
{
    public enum GUIDE
    {
        OPENFORGING = 0,
        FORGING = 1,
    }

    public const string HAND = "eff_spine_vemrixs_hand";
    /// <summary>
    /// Added to the clone's local position: a clone at (100, 50, 0) puts the hand at (170, 30, 0).
    /// </summary>
    public static readonly Vector3 HandOffset = new(70f, -20f, 0f);

    public Button btnForging;
    public SceneObject eff_spine_vemrixs_hand;
    /// <summary>
    /// These three stay -1 until the forging step has placed its button; OnClickForging sends them.
    /// </summary>
    public int iBuildID = -1;
    public int iForgingIndex = -1;
    public int iForgingHammer = -1;

    public override void Awake()
    {
        // A hand that is already assigned is kept; if none is found either, the steps run without
        // one.
        eff_spine_vemrixs_hand ??= Transform.Find(HAND)?.GameObject;
        eff_spine_vemrixs_hand?.SetActive(false);
    }

    public override void Start() => ShowUI(false, 0, null);

    /// <summary>
    /// Expects objEx as {GUIDE, Button} for the first step, or {GUIDE, Button, Vector3, int, int,
    /// int} for the second, the ints being building, forging index and hammer. The casts need
    /// exactly those boxed types. An array too short for its step places nothing, yet the panel is
    /// still shown.
    /// </summary>
    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (value && objEx is object[] { Length: > 0 } args && args[0] is GUIDE step)
        {
            switch (step)
            {
                case GUIDE.OPENFORGING when args.Length > 1:
                    SetGuideOpenForging(args[1] as Button);
                    break;
                case GUIDE.FORGING when args.Length > 5:
                    SetGuideForging(args[1] as Button, (Vector3)args[2], (int)args[3], (int)args[4], (int)args[5]);
                    break;
            }
        }
        else if (!value)
        {
            RemoveGuideForging();
        }
        base.ShowUI(value, depth, objEx);
    }

    private Button Copy(Button source)
    {
        SceneObject copy = Instantiate(source.GameObject, Transform);
        copy.Name = source.GameObject.Name;
        copy.SetActive(true);
        Button button = copy.GetComponent<Button>();
        // Leaves the clone without listeners, so a click runs only the handler its setter adds
        // next.
        button.OnClick.RemoveAllListeners();
        return button;
    }

    private void PointAt(Button copy)
    {
        if (eff_spine_vemrixs_hand == null)
        {
            return;
        }
        eff_spine_vemrixs_hand.Transform.LocalPosition = copy.Transform.LocalPosition + HandOffset;
        eff_spine_vemrixs_hand.SetActive(true);
        eff_spine_vemrixs_hand.Transform.SetAsLastSibling();
    }

    /// <summary>The first step: the top bar's forging button, where it stands on the bar.</summary>
    public void SetGuideOpenForging(Button source)
    {
        if (btnForging != null || source == null)
        {
            return;
        }
        Button copy = Copy(source);
        Transform from = source.Transform;
        // Adds the parent's offset to the button's own: a button at (200, -10) in a bar at (0,
        // 300) lands at (200, 290).
        copy.Transform.LocalPosition = from.LocalPosition + (from.Parent?.LocalPosition ?? Vector3.Zero);
        copy.Transform.Rotation = from.Rotation;
        copy.Transform.LocalScale = from.LocalScale;
        copy.OnClick.AddListener(OnClickOpenForging);
        btnForging = copy;
        PointAt(copy);
    }

    /// <summary>The second step: building 1's forge button, over its point on the island as the interface camera sees it.</summary>
    public void SetGuideForging(Button source, Vector3 position, int iBuildID, int iForgingIndex, int iForgingHammer)
    {
        if (btnForging != null || source == null)
        {
            return;
        }
        // Every check from here on comes before Copy, so a failed one leaves no clone behind and
        // btnForging null, and a later call can try again.
        TQ_GameController controller = TQ_GameController.GetInstance();
        Camera build = controller.GetBuildCamera();
        if (build == null || Transform.Parent is not RectTransform parent)
        {
            return;
        }
        // a point behind the build camera shows nowhere
        if (build.WorldToScreenPoint(position, Screen.Width, Screen.Height).Z <= 0f)
        {
            return;
        }
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(build, position);
        // an overlay canvas maps screen points without a camera
        Camera ui = parent.GetComponentInParent<Canvas>()?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : controller.GetUICamera();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, ui, out Vector2 local))
        {
            return;
        }
        Button copy = Copy(source);
        SetLayer(copy.Transform, 5);
        copy.Transform.LocalPosition = new Vector3(local, 0f);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        copy.OnClick.AddListener(OnClickForging);
        btnForging = copy;
        this.iBuildID = iBuildID;
        this.iForgingIndex = iForgingIndex;
        this.iForgingHammer = iForgingHammer;
        PointAt(copy);
    }

    /// <summary>
    /// Walks the whole subtree, since setting an object's layer does not change its children.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (Transform child in t.Children)
        {
            SetLayer(child, layer);
        }
    }

    public void RemoveGuideForging()
    {
        if (btnForging != null)
        {
            Destroy(btnForging.GameObject);
            // Clearing the reference is what lets the next setter run.
            btnForging = null;
        }
    }

    public void OnClickOpenForging()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_switch");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_FORGING, null);
    }

    public void OnClickForging()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        // The receiver gets the values by position: building, forging index, hammer.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGING, new[] { iBuildID, iForgingIndex, iForgingHammer });
    }
}
