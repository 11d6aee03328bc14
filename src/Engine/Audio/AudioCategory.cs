namespace Norva.Engine;

/// <summary>
/// A named group of sounds with its own volume (music, effects). A source in a category sounds at its own volume times
/// the category's, times the category's parents', times the listener's.
/// </summary>
public sealed class AudioCategory
{
    private float _volume;

    public AudioCategory(string name, float volume = 1f, AudioCategory parent = null)
    {
        Name = name ?? string.Empty;
        Volume = volume;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A group this one belongs to (a sound toolkit's categories sit under its global volume).</summary>
    public AudioCategory Parent { get; }

    /// <summary>This volume times every parent's.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = _volume;
            for (var p = Parent; p != null; p = p.Parent)
            {
                v *= p._volume;
            }
            return v;
        }
    }

    /// <summary>The shared category of that name, or null; shared categories belong to the running loop.</summary>
    public static AudioCategory Find(string name) =>
        name != null && AudioSystem.State.Categories.TryGetValue(name, out var c) ? c : null;

    /// <summary>The shared category of that name, made at volume 1 when missing.</summary>
    public static AudioCategory GetOrCreate(string name)
    {
        if (name == null)
        {
            throw new ArgumentNullException(nameof(name));
        }
        var all = AudioSystem.State.Categories;
        if (!all.TryGetValue(name, out var c))
        {
            c = new AudioCategory(name);
            all[name] = c;
        }
        return c;
    }

    public override string ToString() => Name + " (" + _volume.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
