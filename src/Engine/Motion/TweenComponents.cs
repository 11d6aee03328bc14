using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// A tween set up on an object rather than in code: it plays while the component is enabled, pauses when it is
/// disabled, and disables itself when it finishes. <see cref="ResetToBeginning"/> puts the value back to the start so
/// that the next enable plays it again from there. Runs on the one tween engine.
/// </summary>
public abstract class TweenComponent : Component
{
    private ValueTweener<float> _tween;
    private bool _pending;

    public float Duration { get; set; } = 1f;

    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Number of plays (-1 for endless); 1 plays once.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; } = LoopType.Restart;

    /// <summary>True: runs on real time, ignoring the time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once each time the tween reaches its end.</summary>
    public event Action Finished;

    /// <summary>The running tween, or null while none plays (it is made at the first update after enabling).</summary>
    public Tween Tween => _tween;

    public override void OnEnable()
    {
        if (_tween != null && _tween.IsActive)
        {
            _tween.Play();
            return;
        }
        // built at the next update, so that settings made right after adding the component count
        _pending = true;
    }

    public override void Update()
    {
        if (_pending)
        {
            _pending = false;
            Begin();
        }
    }

    private void Begin()
    {
        _tween = Tweens.To(0f, 1f, Duration, Sample)
            .SetEase(Ease)
            .SetDelay(Delay)
            .SetLoops(Loops == 0 ? 1 : Loops, LoopType)
            .SetUpdate(IgnoreTimeScale)
            .SetTarget(this);
        var mine = _tween;
        _tween.OnComplete(() => OnFinished(mine));
    }

    public override void OnDisable()
    {
        _pending = false;
        if (_tween != null && _tween.IsActive)
        {
            _tween.Pause();
        }
    }

    public override void OnDestroy() => Stop();

    /// <summary>Drops the running tween and shows the start value; an enabled component plays again from there.</summary>
    public void ResetToBeginning()
    {
        Stop();
        Sample(0f);
        _pending = IsActiveAndEnabled;
    }

    /// <summary>Shows the value at eased progress 0..1 (eases such as back may go a little past).</summary>
    public abstract void Sample(float progress);

    private void Stop()
    {
        _pending = false;
        var t = _tween;
        _tween = null;
        if (t != null && t.IsActive)
        {
            t.Kill();
        }
    }

    private void OnFinished(ValueTweener<float> which)
    {
        if (!ReferenceEquals(which, _tween))
        {
            return;
        }
        _tween = null;
        // the end value exactly, whatever rounding the last step left (an even yoyo ends where it began)
        Sample(LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f);
        Enabled = false;
        Finished?.Invoke();
    }
}

/// <summary>Moves its object's local position from <see cref="From"/> to <see cref="To"/>.</summary>
public class TweenPosition : TweenComponent
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public override void Sample(float progress) => Transform.LocalPosition = Vector3.Lerp(From, To, progress);
}

/// <summary>Scales its object from <see cref="From"/> to <see cref="To"/>.</summary>
public class TweenScale : TweenComponent
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    public override void Sample(float progress) => Transform.LocalScale = Vector3.Lerp(From, To, progress);
}

/// <summary>
/// Turns its object's local Euler angles (degrees) from <see cref="From"/> to <see cref="To"/>, angle by angle, so a
/// span beyond 360 degrees spins whole turns instead of taking the short way.
/// </summary>
public class TweenRotation : TweenComponent
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public override void Sample(float progress) => Transform.LocalEulerAngles = Vector3.Lerp(From, To, progress);
}

/// <summary>
/// Fades its object from <see cref="From"/> to <see cref="To"/>: the alpha of a group on the object when there is
/// one (everything beneath fades), else the colour alpha of its tinted components.
/// </summary>
public class TweenAlpha : TweenComponent
{
    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    public override void Sample(float progress)
    {
        float a = From + (To - From) * progress;
        IReadOnlyList<Component> list = GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IAlphaGroup g)
            {
                g.Alpha = a;
                return;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IColorable c)
            {
                c.Color = c.Color.WithAlpha(a);
            }
        }
    }
}
