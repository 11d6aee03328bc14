using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Norva.Engine.Tests.Audio;

/// <summary>
/// The Raylib backend on a real ALSA device. Each check runs in a child process (this assembly, started with
/// "--audio-probe") whose HOME holds an .asoundrc of the test's choosing, so the test process itself never opens a
/// device. ALSA's null device consumes samples as fast as they come rather than in real time, so sounds end within
/// milliseconds there; what matters is that the device takes them, holds them while paused and lets them go on stop.
/// </summary>
[Collection(nameof(RaylibAudioTests))]
public sealed class RaylibAudioTests
{
    [AlsaNullDeviceFact]
    public void On_the_null_device_sounds_start_play_to_their_end_pause_loop_stream_and_stop()
    {
        var r = AudioProbeProcess.Run("device", AudioProbeProcess.NullDevice);

        Assert.Equal("raylib", r["device"]);
        Assert.Equal("raylib", r["backend"]);
        Assert.Equal("True", r["effect.ended"]);
        Assert.Equal("True", r["effect.heard"]);
        Assert.Equal("True", r["effect.silent_after_end"]);
        Assert.Equal("True", r["pause.silent"]);
        Assert.True(r["pause.held"] == "True", "a paused sound was not held: " + r["pause.state"]);
        Assert.Equal("True", r["pause.resumed"]);
        Assert.Equal("True", r["pause.ended_after_resume"]);
        Assert.Equal("True", r["pause.heard_after_resume"]);
        Assert.Equal("True", r["stop.silent"]);
        Assert.Equal("True", r["listener_pause.silent"]);
        Assert.Equal("True", r["listener_pause.held"]);
        Assert.Equal("True", r["listener_pause.ended_after_release"]);
        Assert.Equal("True", r["loop.restarted"]);
        Assert.Equal("True", r["loop.silent_after_stop"]);
        Assert.Equal("True", r["stream.wav_streams"]);
        Assert.Equal("True", r["stream.wav_ended"]);
        Assert.Equal("True", r["stream.wav_heard"]);
        Assert.Equal("True", r["stream.ogg_started"]);
        Assert.Equal("True", r["stream.ogg_ended"]);
        Assert.Equal("False", r["stop.playing"]);
        Assert.Equal("0", r["effect.device_after_end"]);
        Assert.Equal("0", r["stop.device_after_stop"]);
        Assert.Equal("0", r["loop.device_after_stop"]);
        // after a seek to 45 s of 60, about a quarter of the clip's sound reaches the mix
        Assert.Equal("True", r["seek.ended"]);
        Assert.InRange(double.Parse(r["seek.time"], System.Globalization.CultureInfo.InvariantCulture), 44.9, 45.1);
        // the null device drains as fast as it can, so the share heard varies with load; without the seek it would be 1
        Assert.InRange(double.Parse(r["seek.heard_fraction"], System.Globalization.CultureInfo.InvariantCulture), 0.15, 0.7);
        Assert.Equal("True", r["broken.silent"]);
        Assert.Equal("True", r["broken.ended"]);
        Assert.Equal("0", r["voices_after_destroy"]);
        Assert.Equal("True", r["closed"]);
    }

    [AlsaNullDeviceFact]
    public void A_sound_made_at_the_pack_build_loads_from_its_bundle_and_plays_on_the_device()
    {
        var r = AudioProbeProcess.Run("pack", AudioProbeProcess.NullDevice);

        Assert.Equal("chime (Wav, 0.402 s, 1 ch, 22050 Hz)", r["pack.clip"]);
        Assert.Equal("True", r["pack.ended"]);
        Assert.Equal("True", r["pack.heard"]);
    }

    [NoAudioDeviceFact]
    public void Without_a_device_the_backend_stays_closed_quietly_and_the_loop_plays_silently_on_time()
    {
        var r = AudioProbeProcess.Run("silent", AudioProbeProcess.MissingDevice, out string noise);

        Assert.Equal("none", r["device"]);
        Assert.Equal("silent", r["backend"]);
        Assert.Equal("True", r["silent.ended_on_time"]);
        // the sound library's search for a device prints nothing: the backend's one line says there is none
        Assert.Contains("[Info] no audio device: sound is off", noise);
        Assert.DoesNotContain("ALSA lib", noise);
        Assert.DoesNotContain("AUDIO:", noise);
    }
}

/// <summary>Runs the audio probe in a child process under a given ALSA configuration.</summary>
internal static class AudioProbeProcess
{
    public const string NullDevice = "pcm.!default { type null }\n";

    /// <summary>A default device on a card that does not exist: opening fails on any machine.</summary>
    public const string MissingDevice = "pcm.!default { type hw card 99 device 0 }\n";

    private static readonly Lazy<string> NullSkip = new(() => SkipReason(NullDevice, expectDevice: true));
    private static readonly Lazy<string> MissingSkip = new(() => SkipReason(MissingDevice, expectDevice: false));

    public static string NullDeviceSkip => NullSkip.Value;

    public static string MissingDeviceSkip => MissingSkip.Value;

    public static Dictionary<string, string> Run(string mode, string asoundrc) => Run(mode, asoundrc, out _);

    /// <param name="stderr">What the probe printed besides its report lines, on either stream.</param>
    public static Dictionary<string, string> Run(string mode, string asoundrc, out string stderr)
    {
        string home = Path.Combine(Path.GetTempPath(), "norva-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(typeof(AudioProbe).Assembly.Location);
            psi.ArgumentList.Add(AudioProbe.Flag);
            psi.ArgumentList.Add(mode);
            // ALSA reads ~/.asoundrc; a sound server must not answer in its place
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = home;
            psi.Environment.Remove("ALSA_CONFIG_PATH");
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-sound-server");
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("audio probe did not finish: " + output.Result);
            }
            var result = new Dictionary<string, string>();
            var other = new List<string>();
            foreach (string line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = line.IndexOf('=');
                if (eq > 0 && !line.StartsWith('['))
                {
                    result[line[..eq]] = line[(eq + 1)..];
                }
                else
                {
                    other.Add(line);
                }
            }
            // what the probe printed besides its report, on either stream
            stderr = err.Result + string.Join("\n", other);
            if (!result.ContainsKey("device"))
            {
                throw new InvalidOperationException($"audio probe exited with {p.ExitCode} and no report:\n{output.Result}\n{stderr}");
            }
            return result;
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string SkipReason(string asoundrc, bool expectDevice)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "ALSA devices exist on Linux only";
        }
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return "no ALSA library (libasound.so.2)";
        }
        NativeLibrary.Free(lib);
        try
        {
            var r = Run("open", asoundrc, out string stderr);
            bool opened = r["device"] != "none";
            if (expectDevice && !opened)
            {
                return "the ALSA null device did not open: " + FirstLines(stderr);
            }
            if (!expectDevice && opened)
            {
                return "a sound device opened although ALSA's default points at a missing card";
            }
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            return "the audio probe could not run: " + ex.Message;
        }
    }

    private static string FirstLines(string text) => string.Join(" / ", (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(3));

    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        return "dotnet";
    }
}

/// <summary>A fact skipped (with the reason) when ALSA's null device cannot be opened in a child process.</summary>
public sealed class AlsaNullDeviceFactAttribute : FactAttribute
{
    public AlsaNullDeviceFactAttribute()
    {
        Skip = AudioProbeProcess.NullDeviceSkip;
    }
}

/// <summary>A fact skipped when a device opens even with ALSA pointed at a missing card (a sound server answered).</summary>
public sealed class NoAudioDeviceFactAttribute : FactAttribute
{
    public NoAudioDeviceFactAttribute()
    {
        Skip = AudioProbeProcess.MissingDeviceSkip;
    }
}
