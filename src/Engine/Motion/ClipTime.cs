namespace Norva.Engine;

/// <summary>Moves a clip's play time by wrap mode and fires the clip's events passed on the way.</summary>
internal static class ClipTime
{
    private const int MaxLoopsPerStep = 1000;

    public static bool Loops(WrapMode wrap) => wrap is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>
    /// The new time after moving by <paramref name="delta"/>. Events at exactly the starting time fire only on a fresh
    /// forward start; looping clips fire events at time 0 at every further loop. <paramref name="ended"/> reports that a
    /// clip playing once reached its end (or its start, playing backwards).
    /// </summary>
    public static float Advance(AnimationClip clip, SceneObject receiver, float time, float delta, WrapMode wrap, bool fresh, bool forward, out bool ended)
    {
        ended = false;
        float len = clip.Length;
        float next = time + delta;
        if (Loops(wrap) && len > 0f)
        {
            long k0 = (long)MathF.Floor(time / len);
            long k1 = (long)MathF.Floor(next / len);
            if (forward)
            {
                if (k1 - k0 > MaxLoopsPerStep)
                {
                    k0 = k1 - MaxLoopsPerStep;
                }
                for (long k = k0; k <= k1; k++)
                {
                    float a = Math.Max(time, k * len) - k * len;
                    float b = Math.Min(next, (k + 1) * len) - k * len;
                    if (b < a)
                    {
                        continue;
                    }
                    bool include = k > k0 || fresh;
                    if (wrap == WrapMode.PingPong && (k & 1) == 1)
                    {
                        clip.FireEvents(receiver, len - a, len - b, include);
                    }
                    else
                    {
                        clip.FireEvents(receiver, a, b, include);
                    }
                }
            }
            else
            {
                k0 = (long)MathF.Ceiling(time / len) - 1;
                k1 = (long)MathF.Ceiling(next / len) - 1;
                if (k0 - k1 > MaxLoopsPerStep)
                {
                    k1 = k0 - MaxLoopsPerStep;
                }
                for (long k = k0; k >= k1; k--)
                {
                    float a = Math.Min(time, (k + 1) * len) - k * len;
                    float b = Math.Max(next, k * len) - k * len;
                    if (a < b)
                    {
                        continue;
                    }
                    bool include = k < k0;
                    if (wrap == WrapMode.PingPong && (k & 1) == 1)
                    {
                        clip.FireEvents(receiver, len - a, len - b, include);
                    }
                    else
                    {
                        clip.FireEvents(receiver, a, b, include);
                    }
                }
            }
            return next;
        }
        float from = Math.Clamp(time, 0f, len);
        float to = Math.Clamp(next, 0f, len);
        if (forward ? to > from || fresh : to < from)
        {
            clip.FireEvents(receiver, from, to, fresh && forward);
        }
        if (wrap != WrapMode.ClampForever)
        {
            ended = forward ? next >= len : next <= 0f;
        }
        return to;
    }

    /// <summary>The time inside the clip that a play time shows.</summary>
    public static float Local(float time, float len, WrapMode wrap)
    {
        if (len <= 0f)
        {
            return 0f;
        }
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                float t = time % len;
                return t < 0f ? t + len : t;
            }
            case WrapMode.PingPong:
            {
                float t = time % (2f * len);
                if (t < 0f)
                {
                    t += 2f * len;
                }
                return t <= len ? t : 2f * len - t;
            }
            default:
                return Math.Clamp(time, 0f, len);
        }
    }
}
