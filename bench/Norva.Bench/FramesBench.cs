using System.Diagnostics;
using System.Globalization;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("frames [client folder] [settle s] [window s] [runs]", under xvfb-run): the idle cost of whole
/// screens of the built client beside the bare Raylib loop of the same run. Each screen is a process of its own (the
/// published client, its own base folder and free ports): the Vorkan screen, and the eight-ball table of a fresh
/// device (seated at once): the tutorial's first page, its third (a hand moving over the power bar) and the player's
/// own turn after the tutorial is skipped (its clock running; timed from the turn, past the opponent's break). After the settle time the process's CPU (share of one core) and resident
/// memory are read from /proc over the window. The client folder defaults to the Desktop's Release build.
/// </summary>
public static class FramesBench
{
    public static void Run(string[] args)
    {
        string client = args.Length > 0 ? Path.GetFullPath(args[0]) : DefaultClient();
        double settle = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 25;
        double window = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        int runs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
        string self = Environment.ProcessPath;
        string selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(FramesBench).Assembly.Location + " " : string.Empty;
        for (int run = 1; run <= runs; run++)
        {
            Console.WriteLine($"run {run}");
            Report("bare loop (60 fps)", Measure(self, selfArgs + "bareloop " + (settle + window + 5).ToString(CultureInfo.InvariantCulture), null, settle: 3, window));
            Report("Vorkan screen, idle", MeasureClient(client, "80", settle, window));
            Report("eight-ball table, tutorial", MeasureClient(client, "33", settle, window));
            // the tutorial's third page, its hand moving over the power bar
            Report("eight-ball table, tutorial hand", MeasureClient(client, "33", settle, window, "0 wait guide\n60 click 640 537\n200 click 640 537\n"));
            // the tutorial skipped: the player's own turn, its clock running
            // (timed from the turn: before it the opponent breaks, its balls rolling, drawn every frame)
            Report("eight-ball table, own turn", MeasureClient(client, "33", settle, window, "0 wait guide\n60 click 1170 52\n120 wait turn\n", "input: turn"));
        }
    }

    internal static string DefaultClient()
    {
        string root = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(root); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", "Release", "net10.0");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no Release build of the desktop client; name its folder");
    }

    private static void Report(string name, (double Cpu, double RssMiB) m) => Console.WriteLine(double.IsNaN(m.Cpu)
        ? $"  {name,-32} ended before it was measured"
        : $"  {name,-32} cpu {m.Cpu,6:F0}% of one core   resident {m.RssMiB,6:F0} MiB");

    // with a mark: the settle time counts from the line the client's input script writes when its state is up
    private static (double, double) MeasureClient(string client, string game, double settle, double window, string script = null, string mark = null)
    {
        using var folder = new TempBaseFolder();
        var ports = new FreePortProfile(folder);
        string exe = Path.Combine(client, "Norva.Desktop");
        string input = script == null ? string.Empty : " --input " + folder.Write("bench.input", script);
        return Measure(exe, $"--profile {ports.Path} --game {game}{input}", folder.Root, mark == null ? settle : MarkSettle, window, mark);
    }

    // after the client's mark the state is up: a short settle is left for the frame it is shown in
    private const double MarkSettle = 2;

    // a busy virtual display now and then refuses a new client: such a start is tried again
    private static (double, double) Measure(string exe, string arguments, string home, double settle, double window, string mark = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(2));
            (double cpu, double rss) = MeasureOnce(exe, arguments, home, settle, window, mark);
            if (!double.IsNaN(cpu) || attempt == 3)
            {
                return (cpu, rss);
            }
        }
    }

    private static (double, double) MeasureOnce(string exe, string arguments, string home, double settle, double window, string mark)
    {
        var info = new ProcessStartInfo(exe, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (home != null)
        {
            info.Environment["NORVA_HOME"] = home;
        }
        using Process p = Process.Start(info);
        var tail = new Queue<string>();
        void Keep(string line)
        {
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }
        }
        using var marked = new ManualResetEventSlim(mark == null);
        p.OutputDataReceived += (_, e) =>
        {
            Keep(e.Data);
            if (mark != null && e.Data != null && e.Data.StartsWith(mark, StringComparison.Ordinal))
            {
                marked.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!marked.Wait(TimeSpan.FromSeconds(120)))
            {
                lock (tail)
                {
                    Console.WriteLine($"  (no \"{mark}\" within 120 s; its last lines: {string.Join(" | ", tail)})");
                }
                return (double.NaN, double.NaN);
            }
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            long a = Ticks(p.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(window));
            long b = Ticks(p.Id);
            double seconds = watch.Elapsed.TotalSeconds;
            double rss = Rss(p.Id);
            if (Environment.GetEnvironmentVariable("NORVA_BENCH_SMAPS") == "1")
            {
                VorkanMemoryBench.Mappings($"/proc/{p.Id}/smaps");
            }
            // clock ticks are hundredths of a second on Linux
            return ((b - a) / seconds, rss);
        }
        catch (IOException) when (p.HasExited)
        {
            lock (tail)
            {
                Console.WriteLine($"  (exit code {p.ExitCode}; its last lines: {string.Join(" | ", tail)})");
            }
            return (double.NaN, double.NaN);
        }
        finally
        {
            try
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    private static long Ticks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime: fields 14 and 15, here 11 and 12 after the name
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    private static double Rss(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return 0;
    }
}
