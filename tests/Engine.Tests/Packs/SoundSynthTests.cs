/*
 * Tests how sound recipes in JSON become audio. SoundSynth.Compile turns a folder with a data file
 * into WAV assets, SoundSynth.Render gives the raw samples of one recipe built in code, and
 * SoundBook.NoteFrequency reads note names. Folder writes the recipes below a temporary base
 * folder, and Pcm takes the samples back out of the WAV bytes. The last test sends the same
 * recipes through PackBuilder and ArtContent.Draw and compares the two ways.
 */
using System.Buffers.Binary;
using Norva.Engine;
using Norva.Testing;
using Norva.Art;

namespace Norva.Engine.Tests.Packs;

/// <summary>Sound folders (recipes in a data file) rendered into WAV files, alone and in the pack builder's runs.</summary>
public sealed class SoundSynthTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        // The pack test leaves a bundle open that was loaded from a file below the base folder, so
        // bundles are unloaded before the engine and the folder go.
        AssetBundle.UnloadAllAssetBundles(false);
        _engine.Dispose();
        _base.Dispose();
    }

    // a click at 1 kHz, a two-note chime and a one-bar loop whose last note rings past the end
    private const string Book = """
        {
          "rate": 22050,
          "sounds": {
            "click": { "peak": 0.5, "layers": [ { "freq": 1000, "attack": 0.001, "decay": 0.099 } ] },
            "chime": { "layers": [
              { "wave": "triangle", "notes": ["C5", "-", "G5"], "step": 0.1, "decay": 0.3 },
              { "wave": "noise", "lowpass": 3000, "decay": 0.02, "gain": 0.2 }
            ] },
            "bar": { "loop": true, "peak": 0.3, "layers": [ { "wave": "square", "notes": ["C4", "E4", "G4", "C5"], "step": 0.25, "decay": 0.6, "lowpass": 2000 } ] }
          }
        }
        """;

    /// <summary>
    /// Gives back the folder and not the file, since Compile takes a folder and looks for the data
    /// file in it.
    /// </summary>
    private string Folder(string data = Book, string at = "sfx")
    {
        _base.Write(at + "/" + SoundBook.DataFile, data);
        return Path.Combine(_base.Root, at);
    }

    /// <summary>
    /// Skips the 44 bytes of a plain WAV header and reads 16-bit little-endian samples. The click
    /// has 2205 samples, so its file is 44 + 4410 = 4454 bytes long. A header with extra chunks
    /// would shift the data and break this reader.
    /// </summary>
    private static short[] Pcm(byte[] wav)
    {
        var s = new short[(wav.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        }
        return s;
    }

    [Fact]
    public void Recipes_become_mono_16_bit_wav_files_of_their_length_and_level_the_same_on_every_run()
    {
        string folder = Folder();
        var assets = SoundSynth.Compile(folder);

        // The assets come sorted by name, while the data file lists click, chime and bar.
        Assert.Equal(new[] { "bar", "chime", "click" }, assets.Select(a => a.Name));
        Assert.All(assets, a => Assert.Equal(AssetKind.Audio, a.Kind));
        var clips = assets.ToDictionary(a => a.Name, a => AudioClip.FromBytes(a.Name, a.Bytes));
        Assert.All(clips.Values, c => Assert.Equal((AudioClipFormat.Wav, 1, 22050), (c.Format, c.Channels, c.Frequency)));
        // a one-shot lasts until its last voice has died away, a loop as long as its pattern
        Assert.Equal(2205, clips["click"].Samples);
        // G5 is the third step, so it starts at 0.2 s and decays for 0.3 s. The remaining 0.002 s
        // is the attack, which this layer does not set. The short noise layer ends long before.
        Assert.Equal((long)Math.Round(0.502 * 22050), clips["chime"].Samples);
        // Four steps of 0.25 s make one second. The last note starts at 0.75 s and decays for 0.6
        // s, but that does not lengthen the loop.
        Assert.Equal(22050, clips["bar"].Samples);
        var click = Pcm(assets.Single(a => a.Name == "click").Bytes);
        // The peak of 0.5 is a share of full scale: 0.5 x 32767 is about 16384, with one step
        // allowed for rounding. The cast to int is needed because Math.Abs throws for the lowest
        // short.
        Assert.Equal(Math.Round(0.5 * short.MaxValue), click.Max(v => Math.Abs((int)v)), 1.0);
        // the end fades to nothing against a click
        Assert.Equal(0, click[^1]);
        // A second run must give the same bytes, and that includes the noise layer of the chime,
        // so the noise has to be repeatable.
        Assert.Equal(SoundSynth.Compile(folder).Select(a => PackBuilder.Md5(a.Bytes)), assets.Select(a => PackBuilder.Md5(a.Bytes)));
    }

    [Fact]
    public void A_loop_takes_the_tail_of_its_last_note_round_to_its_start()
    {
        // Three rests put the only note at 0.75 s, and with a decay of 0.6 s it rings about 0.35 s
        // past the end of the one-second pattern.
        var bar = new SoundRecipe
        {
            Name = "bar",
            Loop = true,
            Layers = new[] { new SoundLayer { Notes = new[] { "-", "-", "-", "A4" }, Step = 0.25, Decay = 0.6 } },
        };
        // The same layers without the loop. The length is set to 1 so that the tail is cut there
        // and both renders are equally long.
        var once = new SoundRecipe { Name = "bar", Length = 1, Layers = bar.Layers };

        float[] looped = SoundSynth.Render(bar, 8000);
        float[] cut = SoundSynth.Render(once, 8000);

        Assert.Equal((8000, 8000), (looped.Length, cut.Length));
        // the first quarter holds only the note that rang past the end, so the loop joins without a gap
        Assert.True(looped.Take(2000).Max(Math.Abs) > 0.01f);
        // Without the wrap the first quarter holds only rests, so it must be exactly zero.
        Assert.Equal(0f, cut.Take(2000).Max(Math.Abs));
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("A#2", 116.541)]
    [InlineData("Bb2", 116.541)]
    [InlineData("Cb5", 493.883)]
    public void Notes_are_named_by_letter_sign_and_octave(string note, double hz)
    {
        // Tuned in equal temperament from A4 = 440 Hz. A#2 and Bb2 are the same pitch. The octave
        // goes with the written letter, so Cb5 is a half step below C5, which is B4 at 493.883 Hz.
        Assert.Equal(hz, SoundBook.NoteFrequency(note, "test"), 3);
    }

    /// <summary>
    /// Each row holds one fault and a piece of the message it must give. The key "lenght" is
    /// misspelled on purpose, to show that unknown keys are refused and not ignored. The last row
    /// has a value of the wrong JSON type and must at least name the data file.
    /// </summary>
    [Theory]
    [InlineData("""{ "rate": 96000 }""", "rate 96000")]
    [InlineData("""{ "sounds": { "a": { "layers": [] } } }""", "sound a: no layers")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "wave": "pulse" } ] } } }""", "unknown wave pulse")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "notes": ["H4"] } ] } } }""", "\"H4\" is no note")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "notes": ["C"] } ] } } }""", "\"C\" is no note")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "decay": 0 } ] } } }""", "decay 0 is not")]
    [InlineData("""{ "sounds": { "a": { "lenght": 1, "layers": [ {} ] } } }""", "unknown key \"lenght\"")]
    [InlineData("""{ "sounds": { "a": { "loop": true, "layers": [ {} ] } } }""", "a loop needs a length or a note pattern")]
    [InlineData("""{ "sounds": [ ] }""", "not an object")]
    [InlineData("""{ "sounds": { "a": { "peak": "loud", "layers": [ {} ] } } }""", "sounds.json")]
    public void A_bad_data_file_is_an_error_that_says_where(string data, string expected)
    {
        string folder = Folder(data);
        var ex = Assert.Throws<InvalidDataException>(() => SoundSynth.Compile(folder));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_pack_build_and_the_drawn_copy_carry_the_sounds_as_clips_of_their_bundle()
    {
        _base.Write("content/game/bundle.json", "{ \"name\": \"game\" }");
        // Puts the data file inside the bundle folder, so its sounds belong to the bundle game.
        Folder(at: "content/game/sound");
        string content = Path.Combine(_base.Root, "content");

        // Without an art compiler the scan refuses a folder with recipes. Skipping it would give a
        // pack that silently lacks its sounds.
        var bare = Assert.Throws<InvalidDataException>(() => PackBuilder.Scan(content));
        Assert.Contains("needs an art compiler", bare.Message);
        var built = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "out"), Art = new ArtCompiler() });
        Assert.Equal(new[] { "bar", "chime", "click" }, built.Get("game").Assets);
        AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("game").FilePath);
        Assert.Equal(0.1f, bundle.LoadAsset<AudioClip>("click").Length, 3);

        string drawn = Path.Combine(_base.Root, "drawn");
        // The folder holds three sounds, yet the answer is 1, so the number does not count the WAV
        // files written.
        Assert.Equal(1, ArtContent.Draw(content, drawn, new ArtCompiler()));
        Assert.Equal(new[] { "bar.wav", "chime.wav", "click.wav" }, Directory.GetFiles(Path.Combine(drawn, "game/sound")).Select(Path.GetFileName).Order());
        // Expects exactly one bundle and sorts its assets, so the comparison is by name, kind and
        // content and not by scan order.
        static IEnumerable<(string, AssetKind, string)> Assets(List<BundleSource> scanned)
            => Assert.Single(scanned).Assets.Select(a => (a.Name, a.Kind, PackBuilder.Md5(a.Bytes))).Order();
        // The drawn copy is scanned without a compiler. That works only if its recipes have been
        // replaced by plain WAV files, which must match the compiled ones byte for byte.
        Assert.Equal(Assets(PackBuilder.Scan(content, new ArtCompiler())), Assets(PackBuilder.Scan(drawn)));
    }
}
