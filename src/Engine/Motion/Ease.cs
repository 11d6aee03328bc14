/*
 * Turns a tween's linear progress into eased progress along a chosen curve and reads curve names
 * from text. Evaluate settles both ends itself, then picks a formula by enum value; the three
 * bounce curves share OutBounce. Parse turns a name into a value Evaluate accepts, or null.
 * Nothing is stored here; the one outside input is Tweens.DefaultEase, read on each evaluation of
 * Unset.
 */
namespace Norva.Engine;

/// <summary>Easing curves of tweens; <see cref="Unset"/> takes <see cref="Tweens.DefaultEase"/>.</summary>
public enum Ease
{
    /// <summary>
    /// Being zero, this is what an Ease field holds until assigned, so it has to stay first.
    /// </summary>
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    Spring,
}

/// <summary>How a looping tween starts each further loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
}

/// <summary>The standard easing equations, mapping 0..1 to eased progress (0 at 0 and 1 at 1).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: InBack dips to about -0.1 near t = 0.42, so results
    /// can leave 0..1.
    /// </summary>
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // The end checks make 0 and 1 exact where a formula only comes close (InExpo would give
        // 2^-10 at 0) and keep the square roots of the Circ curves off negative input.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Unset:
                // Replacing an Unset default with OutExpo keeps this recursion one level deep;
                // otherwise it would call itself without end.
                return Evaluate(Tweens.DefaultEase == Ease.Unset ? Ease.OutExpo : Tweens.DefaultEase, t);
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // The InOut power curves run the In curve at double speed and half height, then
                // its mirror image, meeting at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case Ease.InElastic:
                // The 10.75 offset puts the sine at -1 when t = 1, so the swing grows into exactly
                // 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float c5 = 2f * MathF.PI / 4.5f;
                // At t = 0.5 the sine is -1 in both branches, so each gives 0.5 and the halves
                // join without a jump.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            case Ease.InBack:
                return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (Back + 1f) * u * u * u + Back * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the larger factor keeps the overshoot near
                // 0.1.
                const float c2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // The cosine is 0 at t = 1; the first overshoot is the largest, about 1.26 near t =
            // 0.22.
            case Ease.Spring:
                // a damped swing that overshoots and settles exactly on 1
                return 1f - MathF.Cos(t * MathF.PI * 4.5f) * MathF.Exp(-6f * t);
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 where they meet. This relies on n1 being d1 squared: the second
    /// arch is 0.5 / d1 either side of its centre, adding 0.25 to its low point of 0.75.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>Reads an ease by name: "linear", "easeOutBack", "OutBack", "outback" all work; null when unknown.</summary>
    public static Ease? Parse(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        string n = name.Trim();
        // The length check leaves a bare "ease" whole, which then matches no name and gives null.
        if (n.StartsWith("ease", StringComparison.OrdinalIgnoreCase) && n.Length > 4)
        {
            n = n[4..];
        }
        // TryParse also accepts numbers, so IsDefined is needed to turn "99" into null; "1" still
        // reads as Linear.
        return Enum.TryParse<Ease>(n, ignoreCase: true, out var e) && Enum.IsDefined(e) ? e : null;
    }
}
