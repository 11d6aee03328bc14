using System.Globalization;
using System.Text.Json;
using Norva.Engine;

namespace Norva.Art;

/// <summary>The wave of one layer.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// One voice of a sound: a wave gliding from one pitch to another under an attack-decay envelope, through an optional
/// one-pole low-pass. With a note pattern the layer is struck once per note at the pattern's steps.
/// </summary>
public sealed class SoundLayer
{
    public SoundWave Wave { get; init; } = SoundWave.Sine;

    /// <summary>Pitch in Hz at the strike (ignored for noise); a note of the pattern replaces it.</summary>
    public double Freq { get; init; } = 440;

    /// <summary>The pitch it glides to over the decay, as a factor of the start pitch.</summary>
    public double Glide { get; init; } = 1;

    /// <summary>Seconds from the sound's start (or the note's) to the strike.</summary>
    public double Start { get; init; }

    public double Attack { get; init; } = 0.002;

    /// <summary>Seconds after the attack until the voice has fallen to about -60 dB.</summary>
    public double Decay { get; init; } = 0.2;

    /// <summary>Low-pass corner in Hz; 0: none.</summary>
    public double Lowpass { get; init; }

    public double Gain { get; init; } = 1;

    /// <summary>Notes ("C4", "F#3", "x" for a strike at the layer's own pitch, "-" a rest), one per step; null: one strike.</summary>
    public IReadOnlyList<string> Notes { get; init; }

    /// <summary>Seconds per note of the pattern.</summary>
    public double Step { get; init; } = 0.25;
}

/// <summary>One named sound: its length, its peak level and its layers; a loop's tails wrap round to its start.</summary>
public sealed class SoundRecipe
{
    public string Name { get; init; }

    /// <summary>Seconds; 0: as long as the longest layer needs (a pattern's steps for a loop).</summary>
    public double Length { get; init; }

    /// <summary>Peak level of the mix, 0 to 1.</summary>
    public double Peak { get; init; } = 0.7;

    public bool Loop { get; init; }

    public IReadOnlyList<SoundLayer> Layers { get; init; } = Array.Empty<SoundLayer>();
}

/// <summary>
/// The data file of a sound folder ("sounds.json"): the rate and the recipes of the WAV files the folder becomes.
/// <para>{"rate":22050,"sounds":{"click":{"length":0.05,"peak":0.5,"loop":false,"layers":[{"wave":"sine","freq":2000,
/// "glide":0.5,"start":0,"attack":0.001,"decay":0.04,"lowpass":0,"gain":1,"notes":["C4","-"],"step":0.25}]}}}</para>
/// </summary>
public sealed class SoundBook
{
    public const string DataFile = PackArt.SoundDataFile;

    private static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal) { "rate", "sounds" };
    private static readonly HashSet<string> SoundKeys = new(StringComparer.Ordinal) { "length", "peak", "loop", "layers" };
    private static readonly HashSet<string> LayerKeys = new(StringComparer.Ordinal)
    {
        "wave", "freq", "glide", "start", "attack", "decay", "lowpass", "gain", "notes", "step",
    };

    public int Rate { get; init; } = 22050;

    public IReadOnlyList<SoundRecipe> Sounds { get; init; } = Array.Empty<SoundRecipe>();

    public static bool IsSoundFolder(string dir) => File.Exists(Path.Combine(dir, DataFile));

    public static SoundBook Read(string folder) => Parse(File.ReadAllText(Path.Combine(folder, DataFile)), Path.Combine(folder, DataFile));

    /// <summary>Reads the data file's text; throws <see cref="InvalidDataException"/> naming the place of a mistake.</summary>
    public static SoundBook Parse(string json, string where)
    {
        try
        {
            using var doc = JsonFormat.Parse(json);
            var r = Object(doc.RootElement, TopKeys, where);
            int rate = r.TryGetProperty("rate", out var rt) ? rt.GetInt32() : 22050;
            if (rate < 8000 || rate > 48000)
            {
                throw new InvalidDataException(where + ": rate " + rate + " is not 8000 to 48000 Hz");
            }
            var sounds = new List<SoundRecipe>();
            if (r.TryGetProperty("sounds", out var ss))
            {
                foreach (var s in Object(ss, null, where).EnumerateObject())
                {
                    sounds.Add(ReadSound(s.Name, s.Value, where + ", sound " + s.Name));
                }
            }
            return new SoundBook { Rate = rate, Sounds = sounds };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(where + ": " + ex.Message, ex);
        }
    }

    private static SoundRecipe ReadSound(string name, JsonElement e, string where)
    {
        Object(e, SoundKeys, where);
        var layers = new List<SoundLayer>();
        if (e.TryGetProperty("layers", out var ls))
        {
            int i = 0;
            foreach (var l in ls.EnumerateArray())
            {
                layers.Add(ReadLayer(l, where + ", layer " + i++));
            }
        }
        if (layers.Count == 0)
        {
            throw new InvalidDataException(where + ": no layers");
        }
        var recipe = new SoundRecipe
        {
            Name = name,
            Length = Number(e, "length", 0, 0, 60, where),
            Peak = Number(e, "peak", 0.7, 0, 1, where),
            Loop = e.TryGetProperty("loop", out var lp) && lp.GetBoolean(),
            Layers = layers,
        };
        if (recipe.Loop && recipe.Length <= 0 && !layers.Any(l => l.Notes != null))
        {
            throw new InvalidDataException(where + ": a loop needs a length or a note pattern");
        }
        return recipe;
    }

    private static SoundLayer ReadLayer(JsonElement e, string where)
    {
        Object(e, LayerKeys, where);
        SoundWave wave = SoundWave.Sine;
        if (e.TryGetProperty("wave", out var w) && !Enum.TryParse(w.GetString(), ignoreCase: true, out wave))
        {
            throw new InvalidDataException(where + ": unknown wave " + w.GetString());
        }
        List<string> notes = null;
        if (e.TryGetProperty("notes", out var ns))
        {
            notes = ns.EnumerateArray().Select(n => n.GetString()).ToList();
            foreach (string n in notes.Where(n => n != "-" && n != "x"))
            {
                NoteFrequency(n, where);
            }
        }
        return new SoundLayer
        {
            Wave = wave,
            Freq = Number(e, "freq", 440, 1, 20000, where),
            Glide = Number(e, "glide", 1, 0.01, 100, where),
            Start = Number(e, "start", 0, 0, 60, where),
            Attack = Number(e, "attack", 0.002, 0, 10, where),
            Decay = Number(e, "decay", 0.2, 0.001, 30, where),
            Lowpass = Number(e, "lowpass", 0, 0, 20000, where),
            Gain = Number(e, "gain", 1, 0, 10, where),
            Notes = notes,
            Step = Number(e, "step", 0.25, 0.01, 10, where),
        };
    }

    /// <summary>Hz of a note name such as "A4" (440), "C#5" or "Bb2".</summary>
    public static double NoteFrequency(string note, string where)
    {
        const string Letters = "C D EF G A B";
        int letter = note.Length >= 2 && char.IsAsciiLetter(note[0]) ? Letters.IndexOf(char.ToUpperInvariant(note[0]), StringComparison.Ordinal) : -1;
        int semitone = letter;
        int at = 1;
        if (letter >= 0 && (note[at] == '#' || note[at] == 'b'))
        {
            semitone += note[at] == '#' ? 1 : -1;
            at++;
        }
        if (letter < 0 || !int.TryParse(note.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
        {
            throw new InvalidDataException(where + ": \"" + note + "\" is no note (C4, F#3, Bb2, x or -)");
        }
        int midi = (octave + 1) * 12 + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    private static JsonElement Object(JsonElement e, HashSet<string> keys, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException(where + ": not an object");
        }
        if (keys != null)
        {
            foreach (var p in e.EnumerateObject().Where(p => !keys.Contains(p.Name)))
            {
                throw new InvalidDataException(where + ": unknown key \"" + p.Name + "\"");
            }
        }
        return e;
    }

    private static double Number(JsonElement e, string key, double fallback, double min, double max, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        double d = v.GetDouble();
        if (!(d >= min && d <= max))
        {
            throw new InvalidDataException(where + ": " + key + " " + d.ToString(CultureInfo.InvariantCulture) + " is not " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        }
        return d;
    }
}
