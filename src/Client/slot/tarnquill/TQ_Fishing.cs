using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The reel the player taps while the jackpot shark struggles: every tap spins it faster, it slows by itself, and a reel
/// sound loops while it turns. The taps decide nothing; the catch is the server's.
/// </summary>
public class TQ_Fishing : Component
{
    public Image bottom;
    public Button btn;
    public float fRotateSpeed;
    public float fRotateAddSpeed = 2f;
    public float fRotateReduceSpeed = 0.1f;
    public float fRotateMaxSpeed = 10f;
    public bool bPlaySharkReel;

    private static SoundFactory Sound => SoundFactory.GetInstance();

    public override void Awake()
    {
        bottom ??= Transform.Find("bottom")?.GameObject.GetComponent<Image>();
        btn ??= Transform.Find("bottom/btn")?.GameObject.GetComponent<Button>();
        if (btn != null)
        {
            UIEventTriggerListener listener = UIEventTriggerListener.Get(btn.GameObject);
            listener.onPointerDown = OnPointerDown;
            listener.onPointerUp = OnPointerUp;
        }
    }

    public void OnPointerDown(SceneObject go, PointerEventData eventData)
    {
        Sound.PlayEffectSound("ui_button_click");
        fRotateSpeed = Math.Min(fRotateMaxSpeed, fRotateSpeed + fRotateAddSpeed);
        if (bottom != null)
        {
            Transform t = bottom.Transform;
            t.TweenKill();
            t.TweenScale(0.8f, 0.1f).SetEase(Ease.Linear);
        }
        Sound.PlayEffectSound("fish_bite");
    }

    public void OnPointerUp(SceneObject go, PointerEventData eventData)
    {
        if (bottom != null)
        {
            Transform t = bottom.Transform;
            t.TweenKill();
            t.TweenScale(1f, 0.1f).SetEase(Ease.OutBack);
        }
    }

    // the spin and its decay are counted in frames, not in time
    public override void Update()
    {
        if (fRotateSpeed > 0f)
        {
            if (bottom != null)
            {
                Transform t = bottom.Transform;
                t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fRotateSpeed * MathF.PI / 180f);
            }
            fRotateSpeed = Math.Max(fRotateSpeed - fRotateReduceSpeed, 0f);
            if (!bPlaySharkReel)
            {
                bPlaySharkReel = true;
                Sound.PlayEffectSound("shark_reel", true);
            }
        }
        else if (bPlaySharkReel)
        {
            bPlaySharkReel = false;
            Sound.StopEffectSound("shark_reel");
        }
    }

    /// <summary>Back in the pool: still, upright, at its size and silent, ready for its next use.</summary>
    public override void OnDisable()
    {
        fRotateSpeed = 0f;
        if (bottom != null)
        {
            Transform t = bottom.Transform;
            t.TweenKill();
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        bPlaySharkReel = false;
        Sound.StopEffectSound("shark_reel");
    }
}
