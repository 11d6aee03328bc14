namespace Norva.Engine;

/// <summary>
/// Clips by name: those registered from bytes (pack assets) and the built-in ones in the resources folder
/// (a "/" path without extension, the file ending in .wav or .ogg), which are read on first use.
/// </summary>
public static class AudioClips
{
    /// <summary>File extensions of built-in clips, tried in this order.</summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { ".wav", ".ogg" };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> BuiltIn = new(StringComparer.Ordinal);

    static AudioClips()
    {
        ProcessState.Register(ResetOrder.Engine, Clear);
        // clips read from the old resources folder are not those of the new one
        AppPaths.Changed += () =>
        {
            lock (Gate)
            {
                BuiltIn.Clear();
            }
        };
    }

    /// <summary>Registers a clip under its name, replacing one of the same name.</summary>
    public static AudioClip Register(AudioClip clip) => Register(clip?.Name, clip);

    /// <summary>Registers a clip under a name, replacing one of the same name.</summary>
    public static AudioClip Register(string name, AudioClip clip)
    {
        if (string.IsNullOrEmpty(name) || clip == null)
        {
            throw new ArgumentException("a clip is registered with a name");
        }
        lock (Gate)
        {
            Registered[name] = clip;
        }
        return clip;
    }

    /// <summary>Reads WAV or OGG bytes into a clip of that name and registers it; null (and a warning) when they are not a clip.</summary>
    public static AudioClip Register(string name, byte[] bytes)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("a clip is registered with a name", nameof(name));
        }
        try
        {
            return Register(name, AudioClip.FromBytes(name, bytes));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning("audio clip " + name + " unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>The registered clip of that name, else the built-in one, else null.</summary>
    public static AudioClip Get(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var clip) || BuiltIn.TryGetValue(name, out clip))
            {
                return clip;
            }
        }
        return LoadBuiltIn(name);
    }

    public static bool Contains(string name) => Get(name) != null;

    /// <summary>Forgets a registered clip; what the backend decoded for it is freed.</summary>
    public static bool Unregister(string name)
    {
        AudioClip clip;
        lock (Gate)
        {
            if (name == null || !Registered.Remove(name, out clip))
            {
                return false;
            }
        }
        AudioSystem.Unload(clip);
        return true;
    }

    /// <summary>Forgets every clip (a new loop does this).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
            BuiltIn.Clear();
        }
    }

    /// <summary>
    /// Decode half of a pack's audio assets (worker thread, headers only): WAV and OGG become clips; other audio (MP3)
    /// keeps loading as its bytes, which no sound player takes for a clip.
    /// </summary>
    internal static object DecodeBundleAsset(BundleAssetSource source)
    {
        try
        {
            return AudioClip.FromBytes(source.Name, source.Bytes);
        }
        catch (InvalidDataException)
        {
            return new TextAsset(source.Name, source.Bytes);
        }
    }

    internal static object CreateBundleAsset(BundleAssetSource source, object decoded)
    {
        if (decoded is not AudioClip)
        {
            Log.Warning("audio asset " + source.Name + " is neither WAV nor OGG; it loads as bytes");
        }
        return decoded;
    }

    private static AudioClip LoadBuiltIn(string name)
    {
        string file = Resources.FindFile(name, Extensions);
        if (file == null)
        {
            return null;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("audio clip " + name + " unreadable: " + ex.Message);
            return null;
        }
        lock (Gate)
        {
            BuiltIn[name] = clip;
        }
        return clip;
    }
}
