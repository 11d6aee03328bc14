using System.Text.Json;

namespace Norva.Engine;

/// <summary>
/// Process-wide registry of motion data by name (clips, animator controllers, skeletons, particle emitters, videos),
/// fed by resource packs. Whatever no pack provides stands in with <see cref="DefaultLength"/>, so flows that wait
/// for the end of an animation never stall for lack of art.
/// </summary>
public static class MotionData
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AnimationClipData> ClipData = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AnimatorControllerData> ControllerData = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AnimatorController> Controllers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SkeletonData> Skeletons = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ParticleData> Particles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VideoData> Videos = new(StringComparer.Ordinal);
    private static float _defaultLength = 1f;

    // names already warned about as missing, so a screen drawn every frame logs each once
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    private static readonly string[] PackKeys = { "clips", "controllers", "skeletons", "particles", "videos" };

    static MotionData()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    /// <summary>Seconds that a clip, state, skeletal animation or video with no data plays for (1 s unless set).</summary>
    public static float DefaultLength
    {
        get => _defaultLength;
        set => _defaultLength = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Registers a clip's data; the shared clip of that name is rebuilt from it (events added at run time go with the old one).</summary>
    public static void RegisterClip(string name, AnimationClipData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            return;
        }
        lock (Gate)
        {
            ClipData[name] = data;
            Clips.Remove(name);
        }
    }

    public static bool HasClip(string name)
    {
        lock (Gate)
        {
            return name != null && ClipData.ContainsKey(name);
        }
    }

    /// <summary>The shared clip of that name: built from its data, or a default-length stand-in when no pack provides it.</summary>
    public static AnimationClip GetClip(string name)
    {
        name ??= string.Empty;
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var c))
            {
                return c;
            }
            if (ClipData.TryGetValue(name, out var d))
            {
                c = AnimationClip.FromData(d, name);
            }
            else
            {
                c = new AnimationClip(name, DefaultLength) { IsPlaceholder = true };
            }
            Clips[name] = c;
            return c;
        }
    }

    public static void RegisterController(string name, AnimatorControllerData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            return;
        }
        lock (Gate)
        {
            ControllerData[name] = data;
            Controllers.Remove(name);
        }
    }

    public static bool HasController(string name)
    {
        lock (Gate)
        {
            return name != null && ControllerData.ContainsKey(name);
        }
    }

    /// <summary>
    /// The shared controller of that name from its data; without data, a placeholder with the given states (each
    /// playing the clip of its name, or a default-length stand-in).
    /// </summary>
    public static AnimatorController GetController(string name, params string[] statesWhenMissing)
    {
        name ??= string.Empty;
        lock (Gate)
        {
            if (Controllers.TryGetValue(name, out var c))
            {
                return c;
            }
            if (ControllerData.TryGetValue(name, out var d))
            {
                c = AnimatorController.FromData(d, name);
            }
            else
            {
                c = AnimatorController.Placeholder(name, statesWhenMissing);
            }
            Controllers[name] = c;
            return c;
        }
    }

    public static void RegisterSkeleton(string name, SkeletonData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            return;
        }
        lock (Gate)
        {
            Skeletons[name] = data;
        }
    }

    /// <summary>The skeleton data of that name, or an empty one (every animation then plays for the default length).</summary>
    public static SkeletonData GetSkeleton(string name)
    {
        lock (Gate)
        {
            if (name != null && Skeletons.TryGetValue(name, out var d))
            {
                return d;
            }
        }
        return new SkeletonData { Name = name ?? string.Empty };
    }

    public static bool HasSkeleton(string name)
    {
        lock (Gate)
        {
            return name != null && Skeletons.ContainsKey(name);
        }
    }

    public static void RegisterParticle(string name, ParticleData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            return;
        }
        lock (Gate)
        {
            Particles[name] = data;
        }
    }

    public static ParticleData GetParticle(string name)
    {
        lock (Gate)
        {
            return name != null && Particles.TryGetValue(name, out var d) ? d : null;
        }
    }

    public static void RegisterVideo(string name, VideoData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            return;
        }
        lock (Gate)
        {
            Videos[name] = data;
        }
    }

    public static VideoData GetVideo(string name)
    {
        lock (Gate)
        {
            return name != null && Videos.TryGetValue(name, out var d) ? d : null;
        }
    }

    /// <summary>
    /// Reads animation data: a set of clips, controllers, skeletons, particles and videos, or a single clip (named
    /// after the asset when it carries no name). Throws <see cref="InvalidDataException"/> when it is neither.
    /// </summary>
    public static MotionPackData ParseAsset(string json, string assetName)
    {
        try
        {
            using var doc = JsonFormat.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("animation data " + assetName + " is not an object");
            }
            bool isPack = root.EnumerateObject().Any(p => PackKeys.Contains(p.Name, StringComparer.OrdinalIgnoreCase));
            if (isPack)
            {
                return JsonFormat.Deserialize<MotionPackData>(root) ?? throw new InvalidDataException("animation data " + assetName + " is empty");
            }
            var clip = JsonFormat.Deserialize<AnimationClipData>(root) ?? throw new InvalidDataException("animation data " + assetName + " is empty");
            if (string.IsNullOrEmpty(clip.Name))
            {
                clip.Name = assetName;
            }
            return new MotionPackData { Clips = { clip } };
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            throw new InvalidDataException("animation data " + assetName + " is not readable: " + ex.Message, ex);
        }
    }

    /// <summary>Registers everything a pack's motion data holds; false (and a logged error) when the text is not valid.</summary>
    public static bool LoadFromJson(string json)
    {
        MotionPackData pack;
        try
        {
            pack = JsonFormat.Deserialize<MotionPackData>(json);
        }
        catch (JsonException ex)
        {
            Log.Error("motion data not readable: " + ex.Message);
            return false;
        }
        catch (NotSupportedException ex)
        {
            Log.Error("motion data not readable: " + ex.Message);
            return false;
        }
        if (pack == null)
        {
            Log.Error("motion data is empty");
            return false;
        }
        Register(pack);
        return true;
    }

    public static void Register(MotionPackData pack)
    {
        if (pack == null)
        {
            return;
        }
        foreach (var c in pack.Clips ?? new())
        {
            RegisterClip(c?.Name, c);
        }
        foreach (var c in pack.Controllers ?? new())
        {
            RegisterController(c?.Name, c);
        }
        foreach (var s in pack.Skeletons ?? new())
        {
            RegisterSkeleton(s?.Name, s);
        }
        foreach (var p in pack.Particles ?? new())
        {
            RegisterParticle(p?.Name, p);
        }
        foreach (var v in pack.Videos ?? new())
        {
            RegisterVideo(v?.Name, v);
        }
    }

    public static string ToJson(MotionPackData pack) => JsonFormat.Serialize(pack);

    /// <summary>Forgets every registration and shared object, and restores the default length (a new loop does this).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            ClipData.Clear();
            Clips.Clear();
            ControllerData.Clear();
            Controllers.Clear();
            Skeletons.Clear();
            Particles.Clear();
            Videos.Clear();
            Warned.Clear();
            _defaultLength = 1f;
        }
    }

    /// <summary>Logs the warning the first time <paramref name="key"/> comes (until the next reset).</summary>
    internal static void WarnOnce(string key, string message)
    {
        lock (Gate)
        {
            if (!Warned.Add(key))
            {
                return;
            }
        }
        Log.Warning(message);
    }
}
