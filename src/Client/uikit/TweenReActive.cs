using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Plays the alpha tweens of its object again from the start each time the object is shown.</summary>
public class TweenAlphaReActive : Component
{
    public TweenAlpha[] tweenAlphas = Array.Empty<TweenAlpha>();

    public override void Awake() => tweenAlphas = GameObject.GetComponents<TweenAlpha>();

    public override void OnEnable() => TweenReActive.Restart(tweenAlphas);

    public override void OnDisable() => TweenReActive.Stop(tweenAlphas);
}

/// <summary>Plays the position tweens of its object again from the start each time the object is shown.</summary>
public class TweenPositionReActive : Component
{
    public TweenPosition[] tweenPositions = Array.Empty<TweenPosition>();

    public override void Awake() => tweenPositions = GameObject.GetComponents<TweenPosition>();

    public override void OnEnable() => TweenReActive.Restart(tweenPositions);

    public override void OnDisable() => TweenReActive.Stop(tweenPositions);
}

/// <summary>Plays the scale tweens of its object again from the start each time the object is shown.</summary>
public class TweenScaleReActive : Component
{
    public TweenScale[] tweenScales = Array.Empty<TweenScale>();

    public override void Awake() => tweenScales = GameObject.GetComponents<TweenScale>();

    public override void OnEnable() => TweenReActive.Restart(tweenScales);

    public override void OnDisable() => TweenReActive.Stop(tweenScales);
}

internal static class TweenReActive
{
    internal static void Restart(TweenComponent[] tweens)
    {
        foreach (TweenComponent t in tweens)
        {
            if (t == null || t.IsDestroyed)
            {
                continue;
            }
            t.ResetToBeginning();
            t.Enabled = true;
        }
    }

    internal static void Stop(TweenComponent[] tweens)
    {
        foreach (TweenComponent t in tweens)
        {
            if (t != null && !t.IsDestroyed)
            {
                t.Enabled = false;
            }
        }
    }
}
