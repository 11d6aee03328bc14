using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>Orientation of the screen; <see cref="AutoRotation"/> turns between the sides the autorotate flags allow.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// Screen facts: size in pixels, dots per inch, and the wanted orientation. A desktop has no rotation sensor, so a
/// change of orientation turns the screen itself, the way a phone turns: the size's long and short sides swap
/// (1280x720 and 720x1280 by default) and an open window is resized; headless, the size simply switches. What side
/// the screen is on follows its shape, and a square one counts as portrait, so turning it to landscape widens it to
/// 16:9.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static readonly object Gate = new();
    private static int _width = DefaultWidth;
    private static int _height = DefaultHeight;
    private static ScreenOrientation _requested = ScreenOrientation.LandscapeLeft;
    private static ScreenOrientation _side = ScreenOrientation.LandscapeLeft;
    private static bool _toPortrait = true;
    private static bool _toPortraitUpsideDown = true;
    private static bool _toLandscapeLeft = true;
    private static bool _toLandscapeRight = true;

    /// <summary>Raised with the new width and height whenever the screen turns (the desktop window may listen instead of being resized).</summary>
    public static event Action<int, int> Resized;

    static Screen()
    {
        ProcessState.Register(ResetOrder.Platform, Reset);
    }

    /// <summary>Width in pixels: the open window's, else what the loop draws into, else the headless screen's.</summary>
    public static int Width
    {
        get
        {
            var w = Window;
            if (w != null)
            {
                return w.Width;
            }
            var g = EngineLoop.Current?.Graphics;
            if (g != null)
            {
                return g.Width;
            }
            lock (Gate)
            {
                return _width;
            }
        }
    }

    public static int Height
    {
        get
        {
            var w = Window;
            if (w != null)
            {
                return w.Height;
            }
            var g = EngineLoop.Current?.Graphics;
            if (g != null)
            {
                return g.Height;
            }
            lock (Gate)
            {
                return _height;
            }
        }
    }

    public static float Dpi { get; set; } = DefaultDpi;

    /// <summary>The wanted orientation as last set (may be <see cref="ScreenOrientation.AutoRotation"/>).</summary>
    public static ScreenOrientation Orientation
    {
        get
        {
            lock (Gate)
            {
                return _requested;
            }
        }
        set
        {
            lock (Gate)
            {
                _requested = value;
            }
            Apply();
        }
    }

    /// <summary>The side the screen is turned to now (never <see cref="ScreenOrientation.AutoRotation"/>).</summary>
    public static ScreenOrientation CurrentOrientation
    {
        get
        {
            lock (Gate)
            {
                return _side;
            }
        }
    }

    public static bool AutorotateToPortrait
    {
        get => Flag(ref _toPortrait);
        set => SetFlag(ref _toPortrait, value);
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => Flag(ref _toPortraitUpsideDown);
        set => SetFlag(ref _toPortraitUpsideDown, value);
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => Flag(ref _toLandscapeLeft);
        set => SetFlag(ref _toLandscapeLeft, value);
    }

    public static bool AutorotateToLandscapeRight
    {
        get => Flag(ref _toLandscapeRight);
        set => SetFlag(ref _toLandscapeRight, value);
    }

    /// <summary>Sets the size (a resized window reports here); the side follows the new shape.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        }
        lock (Gate)
        {
            _width = width;
            _height = height;
            FollowShape(width, height);
        }
    }

    /// <summary>Back to a 1280x720 landscape screen with every rotation allowed (a new loop does this).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _width = DefaultWidth;
            _height = DefaultHeight;
            _requested = ScreenOrientation.LandscapeLeft;
            _side = ScreenOrientation.LandscapeLeft;
            _toPortrait = _toPortraitUpsideDown = _toLandscapeLeft = _toLandscapeRight = true;
        }
        Dpi = DefaultDpi;
        Resized = null;
    }

    private static IWindow Window
    {
        get
        {
            var w = EngineLoop.Current?.Window;
            return w != null && w.IsOpen ? w : null;
        }
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>Whether a screen of that size is on a portrait side; a square one is.</summary>
    public static bool IsPortraitShape(int width, int height) => height >= width;

    // the side keeps up with a size set from outside (a window opened or resized in any shape); under the gate
    private static void FollowShape(int width, int height)
    {
        bool portrait = IsPortraitShape(width, height);
        if (portrait != IsPortrait(_side))
        {
            _side = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        }
    }

    private static bool Flag(ref bool field)
    {
        lock (Gate)
        {
            return field;
        }
    }

    private static void SetFlag(ref bool field, bool value)
    {
        lock (Gate)
        {
            field = value;
        }
        Apply();
    }

    private static void Apply()
    {
        // turn what is really shown: the window's size when one is open
        int w = Width, h = Height;
        lock (Gate)
        {
            FollowShape(w, h);
            ScreenOrientation target = _requested;
            if (target == ScreenOrientation.AutoRotation)
            {
                // stay on the current side when it is allowed, else take the first allowed one
                target = Allowed(_side) ? _side
                    : _toLandscapeLeft ? ScreenOrientation.LandscapeLeft
                    : _toLandscapeRight ? ScreenOrientation.LandscapeRight
                    : _toPortrait ? ScreenOrientation.Portrait
                    : _toPortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown
                    : _side;
            }
            if (target == ScreenOrientation.Unknown || target == _side)
            {
                return;
            }
            bool turn = IsPortrait(target) != IsPortrait(_side);
            _side = target;
            if (!turn)
            {
                return;
            }
            int longSide = Math.Max(w, h);
            int shortSide = Math.Min(w, h);
            if (longSide == shortSide)
            {
                // only a square turns to landscape this way: it has no long side to swap, so it is widened
                longSide = (shortSide * 16 + 4) / 9;
            }
            (_width, _height) = IsPortrait(target) ? (shortSide, longSide) : (longSide, shortSide);
            w = _width;
            h = _height;
        }
        Window?.SetSize(w, h);
        (EngineLoop.Current?.Graphics as HeadlessGraphics)?.Resize(w, h);
        Resized?.Invoke(w, h);
    }

    private static bool Allowed(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => _toPortrait,
        ScreenOrientation.PortraitUpsideDown => _toPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => _toLandscapeLeft,
        ScreenOrientation.LandscapeRight => _toLandscapeRight,
        _ => false,
    };
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Device facts. A desktop has no carrier network: it is on the local network when any non-loopback interface is up.</summary>
public static class Device
{
    private static readonly object Gate = new();
    private static NetworkReachability _cached;
    private static double _cachedAt = double.NegativeInfinity;

    static Device()
    {
        ProcessState.Register(ResetOrder.Platform, Reset);
    }

    /// <summary>When set, reported instead of probing the interfaces (tests, and a desktop setting).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability InternetReachability
    {
        get
        {
            var forced = ReachabilityOverride;
            if (forced.HasValue)
            {
                return forced.Value;
            }
            // probing lists every interface; callers ask before each send, so keep the answer for a second (a
            // clock set back, as a new loop's may be, probes anew)
            double now = Time.Clock.RealSeconds;
            lock (Gate)
            {
                if (now >= _cachedAt && now - _cachedAt < 1.0)
                {
                    return _cached;
                }
            }
            var r = Probe();
            lock (Gate)
            {
                _cached = r;
                _cachedAt = now;
            }
            return r;
        }
    }

    public static string Model { get; set; } = DefaultModel;

    public static string Name { get; set; } = Environment.MachineName;

    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int SystemMemorySize { get; set; } = DefaultMemory();

    /// <summary>The graphics API and its version as the device names them ("OpenGL 3.3", "Vulkan 1.1", ...).</summary>
    public static string GraphicsDeviceVersion { get; set; } = DefaultGraphicsVersion;

    private const string DefaultGraphicsVersion = "OpenGL 3.3";

    private static string DefaultModel => "Desktop " + RuntimeInformation.OSArchitecture;

    /// <summary>Back to the machine's own facts (a new loop does this).</summary>
    public static void Reset()
    {
        ReachabilityOverride = null;
        Model = DefaultModel;
        Name = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        SystemMemorySize = DefaultMemory();
        GraphicsDeviceVersion = DefaultGraphicsVersion;
        lock (Gate)
        {
            _cached = default;
            _cachedAt = double.NegativeInfinity;
        }
    }

    internal static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("network interfaces not readable: " + ex.Message);
        }
        return NetworkReachability.NotReachable;
    }

    private static int DefaultMemory()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }
}
