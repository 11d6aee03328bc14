/*
 * Turns presses on two buttons into the messages AUTOSPIN and SPIN. iSpinDownTime links the steps:
 * the press stores the current second, Update watches it for a long press, and OnPointerUpSpin
 * sets it back to 0 after sending. The button's motion runs beside this as tweens, so a release
 * can come before or after the button has reached its lowest point, and either OnPointerUpSpin or
 * the end of the tween raises it again.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The machine's spin control: a tap asks for one spin, a press held until the UTC second has moved on by two
/// switches to endless automatic spins (the stop button then shows), and the stop button ends them. It only sends
/// "autoSpin" and "spin"; whether a spin starts is the command's decision.
/// </summary>
public class TQ_SlotSpin : Component
{
    private const float MOVE_TIME = 0.1f;
    private const float PRESSED_Y = -50f;

    public Button btnSpin;
    public Button btnStop;
    public SceneObject[] objEffectSpins = Array.Empty<SceneObject>();
    public SceneObject objEffectAutoSpin;
    /// <summary>
    /// The whole second in which the press began, or 0 when no press is waiting to be handled.
    /// </summary>
    public long iSpinDownTime;

    private static SoundFactory Sound => SoundFactory.GetInstance();

    /// <summary>
    /// Whole seconds only, so the real length of a long press varies: one begun at 10.9 switches at
    /// 12.0 after 1.1 s, one begun at 10.0 needs the full 2 s.
    /// </summary>
    private static long NowSeconds() => Time.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    public override void Start()
    {
        Transform root = Transform.Parent?.Parent;
        if (root != null)
        {
            root.LocalPosition = new Vector3(0f, -332f, -976f);
            root.LocalScale = new Vector3(0.5f);
        }
        btnSpin?.GameObject.SetActive(true);
        btnStop?.GameObject.SetActive(false);
        HideEffectSpin();
        SetEffectAutoSpinActive(false);
        if (btnSpin != null)
        {
            UIEventTriggerListener spin = UIEventTriggerListener.Get(btnSpin.GameObject);
            spin.onPointerDown = OnPointerDownSpin;
            spin.onPointerUp = OnPointerUpSpin;
        }
        if (btnStop != null)
        {
            UIEventTriggerListener.Get(btnStop.GameObject).onPointerUp = OnPointerUpStop;
        }
    }

    public override void Update()
    {
        // a press held past the next whole second turns into automatic spinning while the finger is still down
        if (btnSpin != null && btnSpin.Enabled && iSpinDownTime > 0 && NowSeconds() - iSpinDownTime > 1)
        {
            OnPointerUpSpin(null, null);
        }
    }

    public void OnPointerDownSpin(SceneObject go, PointerEventData eventData)
    {
        iSpinDownTime = NowSeconds();
        ShowEffectSpin();
        Transform t = btnSpin.Transform;
        t.TweenKill();
        // The press motion takes 0.1 s, and its end checks whether the finger has already gone.
        t.TweenLocalMove(new Vector3(0f, PRESSED_Y, 0f), MOVE_TIME).SetEase(Ease.Linear).OnComplete(() => OnPointerDownSpinComplete(btnSpin.GameObject));
        Sound.PlayEffectSound("ui_button_spin_down");
    }

    public void OnPointerDownSpinComplete(SceneObject go)
    {
        // A quick tap is released before the button is fully down, and OnPointerUpSpin then leaves
        // it alone; the 0 it stored tells this method to raise the button now.
        if (iSpinDownTime == 0)
        {
            RaiseSpinButton();
        }
    }

    private void RaiseSpinButton()
    {
        Transform t = btnSpin.Transform;
        t.TweenKill();
        t.TweenLocalMove(Vector3.Zero, MOVE_TIME).SetEase(Ease.Linear);
        Sound.PlayEffectSound("ui_button_spin_up");
    }

    /// <summary>A release of the spin button (pointer and event set), or the long-press switch (both null).</summary>
    public void OnPointerUpSpin(SceneObject go, PointerEventData eventData)
    {
        bool held = NowSeconds() - iSpinDownTime > 1;
        // -1 asks for endless spins and 0 for a single one.
        int autoSpin = held ? -1 : 0;
        if (go != null && eventData != null)
        {
            if (!held)
            {
                // Raises the button only if it has reached its lowest point; otherwise the end of
                // the press tween does it.
                if (btnSpin.Transform.LocalPosition.Y <= PRESSED_Y)
                {
                    RaiseSpinButton();
                }
            }
            else if (btnSpin.GameObject.ActiveSelf)
            {
                // The time for a long press is up but Update has not switched yet. Nothing is sent
                // and iSpinDownTime stays set, so that Update can still make the switch.
                return;
            }
        }
        else
        {
            btnSpin.GameObject.SetActive(false);
            btnSpin.Transform.LocalPosition = Vector3.Zero;
            btnStop.GameObject.SetActive(true);
            // The stop button appears in the pressed position, where the held spin button was, and
            // rises from there when spinning is ended.
            btnStop.Transform.LocalPosition = new Vector3(0f, PRESSED_Y, 0f);
            SetEffectAutoSpinActive(true);
        }
        // The mode is sent before the spin is asked for, so that the spin is started with the new
        // mode already announced.
        InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, autoSpin);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
        // Marks the press as handled; without it Update would go on treating it as held.
        iSpinDownTime = 0;
    }

    public void OnPointerUpStop(SceneObject go, PointerEventData eventData)
    {
        SetCancleAutoSpin();
        Sound.PlayEffectSound("ui_button_spin_up");
    }

    /// <summary>Ends automatic spinning: the stop button rises, then the spin button is back.</summary>
    public void SetCancleAutoSpin()
    {
        // Does nothing unless the stop button is showing, so it can be called when no automatic
        // spinning is on.
        if (btnStop == null || !btnStop.GameObject.ActiveSelf)
        {
            return;
        }
        Transform t = btnStop.Transform;
        t.TweenKill();
        t.TweenLocalMove(Vector3.Zero, MOVE_TIME).SetEase(Ease.Linear).OnComplete(() => OnPointerUpStopComplete(btnStop.GameObject));
    }

    public void OnPointerUpStopComplete(SceneObject go)
    {
        // Sent only when the stop button has finished rising, about 0.1 s after the release.
        InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, 0);
        btnSpin.GameObject.SetActive(true);
        btnStop.GameObject.SetActive(false);
        SetEffectAutoSpinActive(false);
    }

    public void ShowEffectSpin()
    {
        foreach (SceneObject effect in objEffectSpins)
        {
            effect?.SetActive(true);
        }
        // Cancels the timer of an earlier press, which would otherwise hide the effects before
        // this press has had its full second.
        CancelInvoke(nameof(HideEffectSpin));
        Invoke(nameof(HideEffectSpin), HideEffectSpin, 1f);
    }

    public void HideEffectSpin()
    {
        foreach (SceneObject effect in objEffectSpins)
        {
            effect?.SetActive(false);
        }
    }

    public void SetEffectAutoSpinActive(bool bActive) => objEffectAutoSpin?.SetActive(bActive);

    public void SetSpinActive(bool bActive) => GameObject.SetActive(bActive);

    /// <summary>
    /// Looks at the whole hierarchy, so it is also false when a parent is hidden, even after
    /// SetSpinActive(true).
    /// </summary>
    public bool GetSpinActive() => GameObject.ActiveInHierarchy;
}
