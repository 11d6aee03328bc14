using System.Diagnostics;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// A message bus of the test's own with the system's secret-storage service on it (dbus-daemon and
/// gnome-keyring-daemon, installed by scripts/setup.sh), its keyring in a temporary folder and unlocked with a
/// password of the test. <see cref="Address"/> is null, with <see cref="Why"/>, where the programs are missing or the
/// service did not come up; both processes end with the fixture.
/// </summary>
public sealed class PrivateSecretService : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "norva-secrets-" + Guid.NewGuid().ToString("N"));
    private Process _bus;
    private Process _keyring;

    /// <summary>Whether both programs are on the path.</summary>
    public static bool Installed => Which("dbus-daemon") != null && Which("gnome-keyring-daemon") != null;

    public PrivateSecretService()
    {
        string dbus = Which("dbus-daemon");
        string keyring = Which("gnome-keyring-daemon");
        if (dbus == null || keyring == null)
        {
            Why = "dbus-daemon or gnome-keyring-daemon is not installed (scripts/setup.sh installs them)";
            return;
        }
        try
        {
            Start(dbus, keyring);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
        {
            Why = "the private secret service did not start: " + ex.Message;
            Address = null;
        }
    }

    /// <summary>The private bus's address, or null.</summary>
    public string Address { get; private set; }

    public string Why { get; private set; }

    private void Start(string dbus, string keyring)
    {
        string run = Path.Combine(_folder, "run");
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(run);
        Directory.CreateDirectory(data);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var busInfo = new ProcessStartInfo(dbus, "--session --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _bus = Process.Start(busInfo) ?? throw new InvalidOperationException("dbus-daemon did not start");
        Task<string> line = _bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            throw new TimeoutException("dbus-daemon gave no address");
        }
        string address = line.Result.Trim();
        var keyInfo = new ProcessStartInfo(keyring, "--foreground --unlock --components=secrets")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        keyInfo.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        keyInfo.Environment["XDG_RUNTIME_DIR"] = run;
        keyInfo.Environment["XDG_DATA_HOME"] = data;
        keyInfo.Environment["HOME"] = _folder;
        keyInfo.Environment.Remove("DISPLAY");
        _keyring = Process.Start(keyInfo) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        _keyring.StandardInput.Write("norva-test-keyring");
        _keyring.StandardInput.Close();
        _keyring.OutputDataReceived += (_, _) => { };
        _keyring.ErrorDataReceived += (_, _) => { };
        _keyring.BeginOutputReadLine();
        _keyring.BeginErrorReadLine();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        string why = null;
        while (DateTime.UtcNow < until)
        {
            // the service answers before its unlocked keyring is there: ready once an entry can be kept
            using (SecretServiceStore probe = SecretServiceStore.TryOpen(address, out why, application: "norva-test-probe"))
            {
                if (probe != null && probe.Write("probe", "x") && probe.Delete("probe"))
                {
                    Address = address;
                    return;
                }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException(why ?? "the secret service did not answer");
    }

    private static string Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        foreach (Process p in new[] { _keyring, _bus })
        {
            if (p == null)
            {
                continue;
            }
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // gone already
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // the daemon's socket may still be closing; the folder is in the temporary area
        }
    }
}

/// <summary>A test that needs <see cref="PrivateSecretService"/>: skipped only where its programs are not installed.</summary>
public sealed class SecretServiceFactAttribute : Xunit.FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (!PrivateSecretService.Installed)
        {
            Skip = "dbus-daemon or gnome-keyring-daemon is not installed (scripts/setup.sh installs them)";
        }
    }
}
