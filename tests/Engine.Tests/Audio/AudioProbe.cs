using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Norva.Testing;

namespace Norva.Engine.Tests.Audio;

/// <summary>
/// The test assembly's entry point. Run as "--audio-probe MODE" in a child process whose ALSA set-up the test chose,
/// it plays sounds on the Raylib backend and prints what happened as key=value lines; otherwise it does nothing.
/// </summary>
public static class AudioProbeProgram
{
    public static int Main(string[] args) => args.Length == 2 && args[0] == AudioProbe.Flag ? AudioProbe.Run(args[1]) : 0;
}

internal static class AudioProbe
{
    public const string Flag = "--audio-probe";

    public static int Run(string mode)
    {
        Log.EchoToConsole = true;
        var audio = RaylibAudio.TryOpen();
        Report("device", audio?.Name ?? "none");
        if (mode == "open")
        {
            audio?.Dispose();
            return 0;
        }
        if (mode == "silent")
        {
            audio?.Dispose();
            return Silent();
        }
        if (audio == null)
        {
            return 3;
        }
        try
        {
            if (mode == "pack")
            {
                Pack(audio);
                return 0;
            }
            Device(audio);
        }
        finally
        {
            audio.Dispose();
            Report("closed", true);
        }
        return 0;
    }

    private static void Report(string key, object value) => Console.Out.WriteLine(key + "=" + value);

    private static string Num(double v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>No device: the loop plays silently and a clip ends when its length has passed on the clock.</summary>
    private static int Silent()
    {
        using var engine = StepEngine.Create();
        Report("backend", engine.Loop.Audio.Name);
        var s = engine.NewComponent<AudioSource>();
        s.Clip = AudioClip.FromSamples("half", new float[4000], 1, 8000);
        s.Play();
        engine.StepFrames(3, 0.125f);
        bool before = s.IsPlaying;
        engine.Step(0.125f);
        Report("silent.ended_on_time", before && !s.IsPlaying);
        return 0;
    }

    /// <summary>A sound made from a recipe at the pack build, loaded from its bundle, plays to its end on the device.</summary>
    private static void Pack(RaylibAudio audio)
    {
        string root = Path.Combine(Path.GetTempPath(), "norva-sound-probe-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content/sfx/sound"));
            File.WriteAllText(Path.Combine(root, "content/sfx/bundle.json"), "{ \"name\": \"sfx\" }");
            File.WriteAllText(Path.Combine(root, "content/sfx/sound/sounds.json"),
                "{ \"sounds\": { \"chime\": { \"layers\": [ { \"notes\": [\"C5\", \"G5\"], \"step\": 0.1, \"decay\": 0.3 } ] } } }");
            var built = PackBuilder.Build(Path.Combine(root, "content"), new PackBuildOptions { OutputFolder = Path.Combine(root, "out"), Art = new Norva.Art.ArtCompiler() });
            var loop = EngineLoop.Create(new EngineOptions { Audio = audio });
            MixMeter.Attach();
            AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("sfx").FilePath);
            var clip = bundle.LoadAsset<AudioClip>("chime");
            Report("pack.clip", clip);
            var s = new SceneObject("speaker").AddComponent<AudioSource>();
            s.Clip = clip;
            MixMeter.Take();
            s.Play();
            Report("pack.ended", StepUntil(loop, () => !s.IsPlaying, 10));
            Report("pack.heard", MixMeter.Take() > 0);
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Device(RaylibAudio audio)
    {
        var loop = EngineLoop.Create(new EngineOptions { Audio = audio });
        Report("backend", loop.Audio.Name);
        MixMeter.Attach();
        var s = new SceneObject("speaker").AddComponent<AudioSource>();

        // a decoded effect reaches the device's mix and ends when the device has played it
        s.Clip = Tone("effect", 2f);
        MixMeter.Take();
        s.Play();
        Report("effect.ended", StepUntil(loop, () => !s.IsPlaying, 10));
        Report("effect.heard", MixMeter.Take() > 0);
        StepFor(loop, 0.1);
        Report("effect.silent_after_end", MixMeter.Take() == 0);
        Report("effect.device_after_end", audio.DevicePlayingCount);

        // a paused sound is not consumed: it outlasts the time the device needs for all of it, then ends once resumed
        var longClip = Tone("long", 60f);
        longClip.Streaming = false;
        s.Clip = longClip;
        s.Play();
        s.Pause();
        MixMeter.Take();
        StepFor(loop, 0.3);
        Report("pause.silent", MixMeter.Take() == 0);
        Report("pause.held", s.Voice.IsPaused && !s.IsPlaying);
        Report("pause.state", s.Voice.GetType().Name + " paused=" + s.Voice.IsPaused + " playing=" + s.IsPlaying + " device=" + audio.DevicePlayingCount);
        s.UnPause();
        Report("pause.resumed", s.IsPlaying);
        var sw = Stopwatch.StartNew();
        Report("pause.ended_after_resume", StepUntil(loop, () => !s.IsPlaying, 10));
        Report("pause.seconds_to_play_60s", Num(sw.Elapsed.TotalSeconds));
        double whole = MixMeter.Take();
        Report("pause.heard_after_resume", whole > 0);

        // a seek in a decoded sound goes on from a stream at that place: a quarter of the clip is left to hear
        s.Play();
        s.Pause();
        s.Time = 45f;
        Report("seek.time", Num(s.Time));
        MixMeter.Take();
        s.UnPause();
        Report("seek.ended", StepUntil(loop, () => !s.IsPlaying, 10));
        Report("seek.heard_fraction", Num(MixMeter.Take() / whole));

        // Stop takes a sound off the device for good: a stopped sound does not come back when resumed
        s.Play();
        s.Pause();
        MixMeter.Take();
        s.Stop();
        s.UnPause();
        StepFor(loop, 0.2);
        Report("stop.silent", MixMeter.Take() == 0);
        Report("stop.device_after_stop", audio.DevicePlayingCount);
        Report("stop.playing", s.IsPlaying);

        // the listener's pause holds the device the same way
        s.Play();
        AudioListener.Pause = true;
        MixMeter.Take();
        StepFor(loop, 0.3);
        Report("listener_pause.silent", MixMeter.Take() == 0);
        Report("listener_pause.held", s.IsPlaying && audio.DevicePlayingCount == 0);
        AudioListener.Pause = false;
        Report("listener_pause.ended_after_release", StepUntil(loop, () => !s.IsPlaying, 10));

        // a decoded loop starts again at its end until stopped
        s.Clip = Tone("loop", 0.2f);
        s.Loop = true;
        s.Play();
        bool looped = StepUntil(loop, () => audio.LoopRestarts >= 3, 10);
        Report("loop.restarted", looped && s.IsPlaying);
        s.Stop();
        MixMeter.Take();
        StepFor(loop, 0.1);
        Report("loop.silent_after_stop", MixMeter.Take() == 0);
        Report("loop.device_after_stop", audio.DevicePlayingCount);
        s.Loop = false;

        // long clips stream, fed once a frame until their end: a WAV tone, and an OGG through the Vorbis decoder
        var streamed = Tone("streamed", 12f);
        Report("stream.wav_streams", streamed.Streaming);
        s.Clip = streamed;
        MixMeter.Take();
        s.Play();
        Report("stream.wav_ended", StepUntil(loop, () => !s.IsPlaying, 20));
        Report("stream.wav_heard", MixMeter.Take() > 0);
        var music = AudioClip.FromBytes("music", AudioFixtures.OggVorbis(22050, 2, 520));
        music.Streaming = true;
        s.Clip = music;
        s.Play();
        Report("stream.ogg_started", s.IsPlaying);
        Report("stream.ogg_ended", StepUntil(loop, () => !s.IsPlaying, 20));

        // a clip whose header reads but which the decoder refuses plays silently for its length
        var broken = AudioClip.FromBytes("broken", AudioFixtures.OggVorbis(8000, 1, 1 + 8000 / 128 / 4, brokenSetup: true));
        s.Clip = broken;
        s.Play();
        Report("broken.silent", s.IsPlaying && audio.DevicePlayingCount == 0);
        Report("broken.ended", StepUntil(loop, () => !s.IsPlaying, 5));

        EngineObject.Destroy(s.GameObject);
        loop.Step(1f / 60f);
        Report("voices_after_destroy", audio.VoiceCount);
        MixMeter.Detach();
    }

    /// <summary>Sums the device's final mix, as the device thread hands it out.</summary>
    private static unsafe class MixMeter
    {
        private static readonly object Gate = new();
        private static double s_energy;

        public static void Attach() => Raylib.AttachAudioMixedProcessor(&Process);

        public static void Detach() => Raylib.DetachAudioMixedProcessor(&Process);

        /// <summary>The sum of absolute sample values mixed since the last call.</summary>
        public static double Take()
        {
            lock (Gate)
            {
                double e = s_energy;
                s_energy = 0;
                return e;
            }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Process(void* buffer, uint frames)
        {
            // the device mixes 32-bit float stereo
            float* f = (float*)buffer;
            double sum = 0;
            for (long i = 0; i < frames * 2L; i++)
            {
                sum += Math.Abs(f[i]);
            }
            lock (Gate)
            {
                s_energy += sum;
            }
        }
    }

    private static AudioClip Tone(string name, float seconds)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(i * 440f * 2f * MathF.PI / rate);
        }
        return AudioClip.FromSamples(name, samples, 1, rate);
    }

    private static bool StepUntil(EngineLoop loop, Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            loop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    private static void StepFor(EngineLoop loop, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            loop.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }
}
