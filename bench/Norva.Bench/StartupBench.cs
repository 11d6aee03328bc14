using System.Diagnostics;
using System.Globalization;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("startup [client folder] [starts] [game] [rebuild]", under xvfb-run): the published client started
/// several times into one base folder (the first start installs the packs, the later ones are warm), each step of
/// its start as it traces it (NORVA_START_TRACE): the runtime reaching Main, the window, the first frame, each
/// scene and each object of the top levels the first time it is there, in seconds since launch. With "rebuild" the
/// offline resource site is built again at every start, as it was before it was kept.
/// </summary>
public static class StartupBench
{
    public static void Run(string[] args)
    {
        string client = args.Length > 0 ? Path.GetFullPath(args[0]) : FramesBench.DefaultClient();
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string game = args.Length > 2 ? args[2] : "80";
        bool rebuild = args.Length > 3 && args[3] == "rebuild";
        using var folder = new TempBaseFolder();
        var ports = new FreePortProfile(folder);
        for (int start = 1; start <= starts; start++)
        {
            Console.WriteLine(start == 1 ? "start 1 (packs installed)" : $"start {start} (warm)");
            if (rebuild)
            {
                foreach (string stamp in Directory.EnumerateFiles(folder.Root, "*.built", SearchOption.AllDirectories))
                {
                    File.Delete(stamp);
                }
            }
            foreach (string line in Trace(Path.Combine(client, "Norva.Desktop"), $"--profile {ports.Path} --game {game}", folder.Root, 15))
            {
                Console.WriteLine("  " + line);
            }
        }
    }

    private static List<string> Trace(string exe, string arguments, string home, double seconds)
    {
        var info = new ProcessStartInfo(exe, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["NORVA_HOME"] = home;
        info.Environment["NORVA_START_TRACE"] = "1";
        var lines = new List<string>();
        using Process p = Process.Start(info);
        void Keep(string line)
        {
            if (line != null && line.StartsWith("start-up ", StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(line["start-up ".Length..]);
                }
            }
        }
        p.OutputDataReceived += (_, e) => Keep(e.Data);
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit(TimeSpan.FromSeconds(seconds));
        try
        {
            p.Kill();
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        lock (lines)
        {
            return lines.ToList();
        }
    }
}
