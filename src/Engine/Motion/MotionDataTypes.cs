namespace Norva.Engine;

// Plain data that resource packs carry for the motion layer (System.Text.Json, property names case-blind,
// enums as their names). Runtime objects are built from these by MotionData.

/// <summary>How a clip continues past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own mode (a clip's default plays once).</summary>
    Default,
    Once,
    Loop,
    PingPong,

    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever,
}

/// <summary>Everything a pack can carry for the motion layer.</summary>
public sealed class MotionPackData
{
    public List<AnimationClipData> Clips { get; set; } = new();
    public List<AnimatorControllerData> Controllers { get; set; } = new();
    public List<SkeletonData> Skeletons { get; set; } = new();
    public List<ParticleData> Particles { get; set; } = new();
    public List<VideoData> Videos { get; set; } = new();
}

/// <summary>An animation clip: length, wrap mode, property curves on paths below the animated object, named events.</summary>
public sealed class AnimationClipData
{
    public string Name { get; set; }
    public float Length { get; set; }
    public WrapMode WrapMode { get; set; }
    public List<CurveData> Curves { get; set; } = new();
    public List<AnimationEventData> Events { get; set; } = new();
}

/// <summary>
/// One animated property of the object at <see cref="Path"/> ("" for the animated object, "a/b" below it).
/// Properties: "position", "scale", "rotation" (Euler degrees), "anchoredPosition", "sizeDelta", "color", "alpha",
/// "active", and "material._Name" for a named property of the object's renderer's material (one value a number, three or
/// four a colour); a suffix ".x", ".y", ".z" (or ".r", ".g", ".b", ".a") animates one component.
/// </summary>
public sealed class CurveData
{
    public string Path { get; set; } = string.Empty;
    public string Property { get; set; }
    public List<KeyData> Keys { get; set; } = new();
}

/// <summary>A key of a curve: a time in seconds and the value's components.</summary>
public sealed class KeyData
{
    public float Time { get; set; }
    public float[] Value { get; set; } = Array.Empty<float>();
}

/// <summary>A named event of a clip: the method name called at the time, with its text, whole-number and number arguments.</summary>
public sealed class AnimationEventData
{
    public float Time { get; set; }
    public string Function { get; set; }
    public string String { get; set; }
    public int Int { get; set; }
    public float Float { get; set; }
}

/// <summary>An animator's state machine: parameters and layers of named states with transitions.</summary>
public sealed class AnimatorControllerData
{
    public string Name { get; set; }
    public List<AnimatorParameterData> Parameters { get; set; } = new();
    public List<AnimatorLayerData> Layers { get; set; } = new();
}

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public sealed class AnimatorParameterData
{
    public string Name { get; set; }
    public AnimatorParameterType Type { get; set; }

    /// <summary>Starting value (bools and triggers: non-zero is set).</summary>
    public float Default { get; set; }
}

public sealed class AnimatorLayerData
{
    public string Name { get; set; }

    /// <summary>The state entered when the animator starts; the first state when empty.</summary>
    public string DefaultState { get; set; }

    public List<AnimatorStateData> States { get; set; } = new();
    public List<AnimatorTransitionData> Transitions { get; set; } = new();
}

public sealed class AnimatorStateData
{
    public string Name { get; set; }

    /// <summary>The clip the state plays; the clip named after the state when empty.</summary>
    public string Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Overrides the clip's wrap mode when set.</summary>
    public bool? Loop { get; set; }
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorConditionData
{
    public string Parameter { get; set; }
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>A transition: from a state ("*" for any) to another, when every condition holds and, with an exit time, once the normalized time reaches it.</summary>
public sealed class AnimatorTransitionData
{
    public string From { get; set; }
    public string To { get; set; }
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public List<AnimatorConditionData> Conditions { get; set; } = new();
}

/// <summary>A skeleton asset: its animations with durations and event times, skins, frames to draw and a placeholder size.</summary>
public sealed class SkeletonData
{
    public string Name { get; set; }
    public float Width { get; set; } = 100f;
    public float Height { get; set; } = 100f;
    public string DefaultSkin { get; set; } = "default";
    public List<string> Skins { get; set; } = new();
    public List<SkeletonAnimationData> Animations { get; set; } = new();

    public SkeletonAnimationData FindAnimation(string name)
    {
        if (Animations == null)
        {
            return null;
        }
        foreach (SkeletonAnimationData a in Animations)
        {
            if (a?.Name == name)
            {
                return a;
            }
        }
        return null;
    }
}

public sealed class SkeletonAnimationData
{
    public string Name { get; set; }
    public float Duration { get; set; }

    /// <summary>Sprite names drawn in turn while the animation plays (none: nothing draws).</summary>
    public List<string> Frames { get; set; } = new();

    public float FrameRate { get; set; } = 30f;
    public List<SkeletonEventData> Events { get; set; } = new();
}

public sealed class SkeletonEventData
{
    public string Name { get; set; }
    public float Time { get; set; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; }
}

/// <summary>A particle emitter's settings.</summary>
public sealed class ParticleData
{
    public string Name { get; set; }
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public float Lifetime { get; set; } = 5f;
    public float Rate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    public float Speed { get; set; } = 5f;
    public float Size { get; set; } = 1f;
    public float[] Color { get; set; } = { 1f, 1f, 1f, 1f };
    public List<ParticleBurstData> Bursts { get; set; } = new();

    /// <summary>The sprite (or texture) each particle shows; none: a plain square.</summary>
    public string Sprite { get; set; }

    /// <summary>Width, height and depth of the box particles are born in, round the emitter (none: at its position).</summary>
    public float[] Shape { get; set; }

    /// <summary>Size factor over the particle's life: keys at times 0 (birth) to 1 (death), one value each.</summary>
    public List<KeyData> SizeOverLifetime { get; set; } = new();

    /// <summary>Colour factor over the particle's life: keys at times 0 to 1, an RGBA value each (none: the alpha fades out).</summary>
    public List<KeyData> ColorOverLifetime { get; set; } = new();
}

public sealed class ParticleBurstData
{
    public float Time { get; set; }
    public int Count { get; set; }
}

/// <summary>A video clip: its length and frame rate (the player stand-in runs for them), its pictures and its sound.</summary>
public sealed class VideoData
{
    public string Name { get; set; }
    public double Length { get; set; }
    public float FrameRate { get; set; } = 30f;

    /// <summary>Pictures (texture or sprite names) shown in turn, evenly over the length; none: a card with the frame number.</summary>
    public List<string> Frames { get; set; } = new();

    /// <summary>The sound clip of audio track 0; none: the clip is silent.</summary>
    public string Audio { get; set; }
}
