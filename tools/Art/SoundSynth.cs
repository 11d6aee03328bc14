using Norva.Engine;

namespace Norva.Art;

/// <summary>
/// Renders sound recipes into mono 16-bit WAV files. Noise comes from a generator seeded by the sound's name and the
/// layer's place, so the same recipe always gives the same bytes.
/// </summary>
public static class SoundSynth
{
    /// <summary>Seconds of fade at the end of a sound that does not loop, against a click.</summary>
    private const double EndFade = 0.005;

    public static IReadOnlyList<ArtAsset> Compile(string folder)
    {
        var book = SoundBook.Read(folder);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assets = new List<ArtAsset>();
        foreach (var recipe in book.Sounds.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            if (!names.Add(recipe.Name))
            {
                throw new InvalidDataException(folder + ": sound " + recipe.Name + " is named twice");
            }
            float[] samples = Render(recipe, book.Rate);
            assets.Add(new ArtAsset(recipe.Name, AssetKind.Audio, AudioClip.FromSamples(recipe.Name, samples, 1, book.Rate).EncodedBytes.ToArray()));
        }
        return assets;
    }

    /// <summary>The samples of one recipe at a rate, peak-scaled to the recipe's level.</summary>
    public static float[] Render(SoundRecipe recipe, int rate)
    {
        double length = recipe.Length > 0 ? recipe.Length : recipe.Layers.Max(l => Span(l, recipe.Loop));
        int n = Math.Max(1, (int)Math.Round(length * rate));
        var mix = new double[n];
        for (int i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            var rng = new Noise(Seed(recipe.Name, i));
            if (layer.Notes == null)
            {
                Strike(mix, rate, layer, layer.Freq, layer.Start, recipe.Loop, rng);
                continue;
            }
            for (int k = 0; k < layer.Notes.Count; k++)
            {
                string note = layer.Notes[k];
                if (note == "-")
                {
                    continue;
                }
                double freq = note == "x" ? layer.Freq : SoundBook.NoteFrequency(note, recipe.Name);
                Strike(mix, rate, layer, freq, layer.Start + k * layer.Step, recipe.Loop, rng);
            }
        }
        if (!recipe.Loop)
        {
            int fade = Math.Min(n, (int)(EndFade * rate));
            for (int i = 0; i < fade; i++)
            {
                mix[n - 1 - i] *= (double)i / fade;
            }
        }
        double peak = 0;
        foreach (double v in mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        double scale = peak > 0 ? recipe.Peak / peak : 0;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            samples[i] = (float)(mix[i] * scale);
        }
        return samples;
    }

    /// <summary>Seconds a layer needs: a loop is as long as its pattern, a one-shot until its last voice has died away.</summary>
    private static double Span(SoundLayer l, bool loop)
    {
        double voice = l.Attack + l.Decay;
        if (l.Notes == null)
        {
            return l.Start + voice;
        }
        return loop ? l.Notes.Count * l.Step : l.Start + (l.Notes.Count - 1) * l.Step + voice;
    }

    /// <summary>Adds one voice to the mix; in a loop what runs past the end comes in again at the start.</summary>
    private static void Strike(double[] mix, int rate, SoundLayer l, double freq, double start, bool loop, Noise rng)
    {
        int n = mix.Length;
        int first = (int)Math.Round(start * rate);
        int count = (int)Math.Ceiling((l.Attack + l.Decay) * rate);
        // -60 dB at the end of the decay
        double fall = Math.Log(1000) / l.Decay;
        double phase = 0;
        double low = 0;
        double alpha = l.Lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * l.Lowpass / rate) : 1;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= n)
            {
                if (!loop)
                {
                    break;
                }
                at %= n;
            }
            double t = (double)i / rate;
            double env = t < l.Attack ? t / l.Attack : Math.Exp(-fall * (t - l.Attack));
            double f = freq * Math.Pow(l.Glide, Math.Min(1, t / (l.Attack + l.Decay)));
            phase += f / rate;
            phase -= Math.Floor(phase);
            double v = l.Wave switch
            {
                SoundWave.Sine => Math.Sin(2 * Math.PI * phase),
                SoundWave.Square => phase < 0.5 ? 1 : -1,
                SoundWave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                SoundWave.Saw => 2 * phase - 1,
                _ => rng.Next(),
            };
            low += alpha * (v - low);
            mix[at] += low * env * l.Gain;
        }
    }

    private static uint Seed(string name, int layer)
    {
        // FNV-1a: the same on every machine and run, unlike string.GetHashCode
        uint h = 2166136261;
        foreach (char c in name + "#" + layer)
        {
            h = (h ^ c) * 16777619;
        }
        return h == 0 ? 1 : h;
    }

    /// <summary>Xorshift white noise in -1..1.</summary>
    private sealed class Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
