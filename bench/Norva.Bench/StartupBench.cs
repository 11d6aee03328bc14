using System.Diagnostics;
using System.Globalization;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("startup [client folder] [starts] [game] [rebuild]", under xvfb-run): the published client started
/// several times into one base folder (the first start installs the packs, the later ones are warm), each step of
/// its start as it traces it (NORVA_START_TRACE): the runtime reaching Main, the window, the first frame, each
/// scene and each pack's load, the scene built (its first panel on the canvas) and the bottom panel on the canvas, in
/// seconds since launch; then, idle, the resident memory by mapping. With "rebuild" the offline resource site is built
/// again at every start, as it was before it was kept; with "objects" every object of the top levels is listed too.
/// </summary>
public static class StartupBench
{
    public static void Run(string[] args)
    {
        string client = args.Length > 0 ? Path.GetFullPath(args[0]) : FramesBench.DefaultClient();
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string game = args.Length > 2 ? args[2] : "80";
        bool rebuild = args.Skip(3).Contains("rebuild");
        bool objects = args.Skip(3).Contains("objects");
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
            // a first start builds the offline site and installs every pack, which on a busy machine takes a while
            bool built = false;
            foreach (string line in Trace(Path.Combine(client, "Norva.Desktop"), $"--profile {ports.Path} --game {game}", folder.Root, start == 1 ? 60 : 15))
            {
                string shown = objects ? line : Shown(line, ref built);
                if (shown != null)
                {
                    Console.WriteLine("  " + shown);
                }
            }
        }
    }

    // the steps, and of the objects only the scene's first panel on the canvas and the bottom panel
    private static string Shown(string line, ref bool built)
    {
        if (!line.StartsWith("object ", StringComparison.Ordinal))
        {
            return line;
        }
        string[] path = line["object ".Length..].Split('/');
        if (path.Length == 4 && path[0] == "UI_Root" && path[1] == "UI Canvas" && path[2] == "0" && !built)
        {
            built = true;
            return "scene built (" + path[3] + ")";
        }
        return path.Length == 4 && path[0] == "UI_Root" && path[3].StartsWith("Slot_Base_BottomPanel ", StringComparison.Ordinal) ? "bottom panel " + path[3]["Slot_Base_BottomPanel ".Length..] : null;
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
            // idle by now: what the screen holds
            string status = File.ReadAllText($"/proc/{p.Id}/status");
            string rss = status.Split('\n').First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            lock (lines)
            {
                lines.Add("idle, resident " + (long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024) + " MiB");
            }
            var mapped = VorkanMemoryBench.Mappings($"/proc/{p.Id}/smaps").ToList();
            lock (lines)
            {
                lines.AddRange(mapped);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // the client ended before it was read
        }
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
