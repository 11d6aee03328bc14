/*
 * Turns a property of an object into a tween: the motion methods give the Tweens factory a getter
 * and a setter that close over the object, then pass the result through SetTarget and return it
 * for chaining. Since the setters run on later frames, the object's property is written while the
 * tween advances, not only during the call. Delay, loop count, relative and speed-based settings
 * must be chained before the first step, because Tween locks them once it has started. Rotations
 * take a detour through Rotation and DeltaAngle, which may replace the end angles so that the turn
 * goes the short way.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The fluent call style: a tween started from the thing it moves, then chained
/// (<c>t.TweenLocalMove(p, 0.5f).SetEase(Ease.Linear).OnComplete(done)</c>). Each tween targets the object it was
/// started from, so <see cref="TweenKill"/> and the automatic kill of destroyed objects find it.
/// </summary>
public static class TweenExtensions
{
    // ---- transform ----

    public static ValueTweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter rereads the whole position at every step and replaces only X, so a TweenMoveY or
    /// other code moving Y and Z at the same time keeps its effect. TweenMove writes all three axes
    /// and would overwrite such changes.
    /// </summary>
    public static ValueTweener<float> TweenMoveX(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenMoveY(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration).SetTarget(t);

    /// <summary>
    /// Works in the parent's space, so the object still follows a parent that moves during the
    /// tween; TweenMove writes world positions instead.
    /// </summary>
    public static ValueTweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenLocalMoveX(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenLocalMoveY(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration).SetTarget(t);

    public static ValueTweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>Scales evenly on all three axes.</summary>
    public static ValueTweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// Only X is replaced on the scale read at that step, so separate tweens for X, Y and Z can run
    /// together with their own durations and eases.
    /// </summary>
    public static ValueTweener<float> TweenScaleX(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenScaleY(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenScaleZ(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, to, duration).SetTarget(t);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static ValueTweener<Vector3> TweenRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotation(Tweens.To(() => t.EulerAngles, v => t.EulerAngles = v, toEuler, duration), mode).SetTarget(t);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static ValueTweener<Vector3> TweenLocalRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Rotation(Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, toEuler, duration), mode).SetTarget(t);

    /// <summary>World position through the points (the start is where the object stands when the tween starts).</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
        => Tweens.ToPath(() => t.Position, v => t.Position = v, waypoints, duration, type).SetTarget(t);

    /// <summary>
    /// The waypoints are read as local positions, relative to the parent, and not as world points
    /// as in TweenPath.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
        => Tweens.ToPath(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, type).SetTarget(t);

    /// <summary>
    /// Shakes the local position, in X and Y only: the Z strength is 0, so depth is left out of the
    /// shake.
    /// </summary>
    public static ShakeTweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// The same strength goes to all three axes, in scale units: 1 is as large as the whole normal
    /// scale of an object at scale 1.
    /// </summary>
    public static ShakeTweener TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// The strength is in degrees and is given to Z alone, which suits a flat object turning in its
    /// own plane.
    /// </summary>
    public static ShakeTweener TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Tweens.Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut).SetTarget(t);

    // ---- rect transform ----

    public static ValueTweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenAnchorPosX(this RectTransform t, float to, float duration)
        => Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, to, duration).SetTarget(t);

    public static ValueTweener<float> TweenAnchorPosY(this RectTransform t, float to, float duration)
        => Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, to, duration).SetTarget(t);

    public static ValueTweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration)
        => Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);

    // ---- colour, alpha, fill ----

    public static ValueTweener<Color> TweenColor(this IColorable c, Color to, float duration)
        => Tweens.To(() => c.Color, v => c.Color = v, to, duration).SetTarget(c);

    /// <summary>The alpha of a tinted component.</summary>
    public static ValueTweener<float> TweenFade(this IColorable c, float to, float duration)
        => Tweens.To(() => c.Color.A, v => c.Color = c.Color.WithAlpha(v), to, duration).SetTarget(c);

    /// <summary>The alpha of a group (everything below it).</summary>
    public static ValueTweener<float> TweenFade(this IAlphaGroup g, float to, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    /// <summary>
    /// Clamped at each write because an ease may run past its ends: an eased 1.1 is stored as 1.
    /// The end value itself is not clamped, so a linear run from 0 to 1.5 reaches 1 after two
    /// thirds of the duration and stays there.
    /// </summary>
    public static ValueTweener<float> TweenFillAmount(this IFillable f, float to, float duration)
        => Tweens.To(() => f.FillAmount, v => f.FillAmount = Math.Clamp(v, 0f, 1f), to, duration).SetTarget(f);

    // ---- finding tweens again ----

    /// <summary>Kills the tweens started from this target; returns how many.</summary>
    public static int TweenKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Sends the tweens started from this target to their end state; returns how many.</summary>
    public static int TweenComplete(this EngineObject target) => Tweens.Complete(target);

    /// <summary>
    /// Changes the given tweener and returns the same instance, so that callers can go on to
    /// SetTarget.
    /// </summary>
    internal static ValueTweener<Vector3> Rotation(ValueTweener<Vector3> t, RotateMode mode)
    {
        if (mode == RotateMode.Fast)
        {
            // The end is rebuilt from the start plus the short way on each axis, since the values
            // between are plain numbers that know nothing of wrapping. From 350 to 10 the end
            // becomes 370, a turn of 20 degrees rather than 340 backwards. A target a full 360
            // away gives no motion; other modes keep the end as given.
            t.AdjustEnd = (s, e) => new Vector3(s.X + DeltaAngle(s.X, e.X), s.Y + DeltaAngle(s.Y, e.Y), s.Z + DeltaAngle(s.Z, e.Z));
        }
        return t;
    }

    /// <summary>The signed short way from one angle to another, in -180..180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        // The remainder keeps the sign of the difference and drops whole turns, leaving a value
        // between -360 and 360, so one correction below is enough.
        float d = (to - from) % 360f;
        // Exactly 180 or -180 passes unchanged, so a half turn keeps the direction of the
        // difference: 0 to 180 gives 180, and 180 to 0 gives -180.
        if (d > 180f)
        {
            // From 10 to 350 the difference 340 becomes -20.
            d -= 360f;
        }
        else if (d < -180f)
        {
            // From 350 to 10 the difference -340 becomes 20.
            d += 360f;
        }
        return d;
    }
}
