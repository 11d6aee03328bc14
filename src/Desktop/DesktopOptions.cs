using System.Globalization;

namespace Norva.Desktop;

/// <summary>Command-line options of the desktop client.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes or the client quits.</summary>
    public int Frames { get; set; }

    /// <summary>Where the last frame is saved as PNG; a path ending in "/" is a folder that gets numbered shots.</summary>
    public string Screenshot { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Game { get; set; }

    public string Profile { get; set; }

    /// <summary>The template application (login, lobby and portrait game) in place of the profile's game.</summary>
    public bool Sample { get; set; }

#if NORVA_TEST_TOOLS
    /// <summary>A test scene of the test build to open in place of any game (see <c>DevScenes.NAMES</c>); null: none.</summary>
    public string TestScene { get; set; }
#endif

    /// <summary>The offline table peer's seed: its racks, first shooters and its own player's shots (the same seed, the same frames).</summary>
    public int TableSeed { get; set; } = OfflinePeers.TABLE_SEED;

    /// <summary>Input replayed at given frames in place of the device's (see <see cref="InputScript"/>); null: the device.</summary>
    public InputScript Input { get; set; }

    /// <summary>False: the splash alone, without the client's entry (tests that play the client's side themselves).</summary>
    internal bool StartEntry { get; set; } = true;

    /// <summary>False: the host keeps the start message back, as a host that never sends one (tests).</summary>
    internal bool SendStart { get; set; } = true;

    /// <summary>False: no offline protocol peers, as when the profile's servers run elsewhere (tests that take no fixed ports).</summary>
    internal bool StartPeers { get; set; } = true;

    /// <summary>The seed of the offline slot peer's rounds; null: the game's own (tests pick the rounds they need).</summary>
    internal int? SlotSeed { get; set; }

    /// <summary>Graphics of a window the caller owns (window tests); the run reads no device then.</summary>
    internal Norva.Engine.IGraphics Graphics { get; set; }

    /// <summary>The open window <see cref="Graphics"/> draws into, so the screen's turns resize it (null: a stand-in of the window's size); the caller keeps it.</summary>
    internal Norva.Engine.IWindow Window { get; set; }

    /// <summary>The loop's clock; null: the machine's (tests step a fake one).</summary>
    internal Norva.Engine.IClock Clock { get; set; }

    public static DesktopOptions Parse(string[] args, TextWriter error)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException("option " + a + " needs a value");
                }
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = ParseInt(a, Next(), 0);
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    break;
                case "--size":
                {
                    string v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, got " + v);
                    }
                    o.Width = ParseInt(a, parts[0], 64);
                    o.Height = ParseInt(a, parts[1], 64);
                    break;
                }
                case "--game":
                    o.Game = Next();
                    break;
                case "--profile":
                    o.Profile = Next();
                    break;
                case "--sample":
                    o.Sample = true;
                    break;
                case "--seed":
                    o.TableSeed = ParseInt(a, Next(), 0);
                    break;
                case "--input":
                    o.Input = InputScript.Load(Next());
                    break;
#if NORVA_TEST_TOOLS
                case "--test-scene":
                    o.TestScene = Next();
                    if (!Norva.Client.devscenes.DevScenes.Has(o.TestScene))
                    {
                        throw new ArgumentException("--test-scene takes one of " + string.Join(", ", Norva.Client.devscenes.DevScenes.NAMES) + ", got " + o.TestScene);
                    }
                    break;
#endif
                case "-h":
                case "--help":
                    error.WriteLine(Usage);
                    return null;
                default:
                    throw new ArgumentException("unknown option " + a + "\n" + Usage);
            }
        }
        if (o.Sample && o.Game != null)
        {
            throw new ArgumentException("--game and --sample exclude each other\n" + Usage);
        }
#if NORVA_TEST_TOOLS
        if (o.TestScene != null && (o.Sample || o.Game != null))
        {
            throw new ArgumentException("--test-scene excludes --game and --sample\n" + Usage);
        }
#endif
        return o;
    }

    public const string Usage =
        "usage: Norva.Desktop [--headless] [--frames N] [--screenshot PATH] [--size WxH] [--game ID | --sample" + TestSceneUsage + "] [--profile FILE] [--seed N] [--input SCRIPT]";

#if NORVA_TEST_TOOLS
    private const string TestSceneUsage = " | --test-scene NAME";
#else
    private const string TestSceneUsage = "";
#endif

    private static int ParseInt(string option, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
        {
            throw new ArgumentException(option + " takes a whole number of at least " + min + ", got " + v);
        }
        return n;
    }
}
