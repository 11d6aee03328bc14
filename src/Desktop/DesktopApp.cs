using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Desktop;

/// <summary>Builds the loop with a window (or headless backends) and runs it in real time.</summary>
public sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly TextWriter _out;
    private readonly IWindow _window;
    private int _shotIndex;
    private OfflinePeers _offline;
    private bool _returned;

    private DesktopApp(DesktopOptions options, TextWriter output, EngineLoop loop, IWindow window)
    {
        _options = options;
        _out = output;
        Loop = loop;
        _window = window;
    }

    public EngineLoop Loop { get; }

    /// <summary>The desktop's stand-in for the host app.</summary>
    public DesktopHost Host { get; private set; }

    /// <summary>The protocol peers of an offline run (none started when the profile's servers are elsewhere or running).</summary>
    public OfflinePeers Offline => _offline;

    /// <summary>The exit status the run ends with (set by whoever asks the loop to quit).</summary>
    public int ExitCode { get; set; }

    /// <summary>
    /// The loop, the host and the start profile (--profile, else the default one beside the binaries); null when no
    /// window can be opened. A profile that cannot be used throws <see cref="StartProfileException"/>.
    /// </summary>
    public static DesktopApp Create(DesktopOptions options, TextWriter output, TextWriter error)
    {
        StartProfile profile = StartProfile.Load(options.Profile ?? StartProfile.DefaultPath);
        profile.OverrideGame(options.Sample ? OfflinePeers.TEMPLATE_APP.ToString(System.Globalization.CultureInfo.InvariantCulture) : options.Game);
        // before any window opens: a profile whose folders cannot be made ends the run at once
        profile.CreateHostFolders();
        // the client's splash is its first picture: its files are decoded on workers while the window opens
        SpriteFilesAhead splash = options.StartEntry && !options.Sample ? UISpriteFrame.DecodeAhead(SplashPanel.Pictures.Select(VOV_CommMethod.VovAssets_FilePathCombine)) : null;
        IGraphics graphics;
        IWindow window;
        IInput input;
        IAudio audio = null;
        if (options.Graphics != null)
        {
            window = options.Window;
            if (window == null)
            {
                window = new HeadlessWindow();
                window.Open(options.Width, options.Height, "Norva");
            }
            graphics = options.Graphics;
            input = new HeadlessInput();
        }
        else if (options.Headless)
        {
            window = new HeadlessWindow();
            window.Open(options.Width, options.Height, "Norva");
            // headless frames are drawn on the CPU, so screenshots work without a display
            graphics = new HeadlessGraphics(options.Width, options.Height, rasterize: options.Screenshot != null);
            input = new HeadlessInput();
        }
        else
        {
            if (!DisplayProbe.HasDisplay())
            {
                error.WriteLine("no X display: run with --headless, or under xvfb-run (scripts/run.sh does this)");
                return null;
            }
            var rw = new RaylibWindow();
            try
            {
                rw.Open(options.Width, options.Height, "Norva");
            }
            catch (InvalidOperationException ex)
            {
                // the display can go between the look above and the window (a virtual one that stopped)
                error.WriteLine("the window could not be opened: " + ex.Message);
                return null;
            }
            StartTrace.Mark("window");
            window = rw;
            graphics = new RaylibGraphics(rw);
            // a script is the run's only input: the window's own device would interleave with it
            input = options.Input != null ? new HeadlessInput() : new RaylibInput();
            // without a sound card this stays null and the loop plays silently
            audio = RaylibAudio.TryOpen();
            StartTrace.Mark("sound device");
        }
        var loop = EngineLoop.Create(new EngineOptions { Graphics = graphics, Window = window, Input = input, Audio = audio, Clock = options.Clock ?? new SystemClock() });
        if (StartTrace.On)
        {
            loop.Scenes.SceneLoaded += scene => StartTrace.Mark("scene " + scene.Name);
        }
        UISpriteFrame.UseDecodedAhead(splash);
        ComponentTypes.RegisterSystemAssemblies();
        // canvases, pointer events and the immediate-mode GUI
        UISystem.Install(loop);
        StartTrace.Mark("engine");
        var app = new DesktopApp(options, output, loop, window);
        app.Host = new DesktopHost().Install();
        try
        {
            app.Start(profile);
            StartTrace.Mark("host started");
        }
        catch
        {
            app.Dispose();
            throw;
        }
#if NORVA_TEST_TOOLS
        if (options.TestScene != null)
        {
            // a test scene stands alone: no game, no peers, no start message
            Norva.Client.devscenes.DevScenes.Start(loop, options.TestScene);
            return app;
        }
#endif
        if (options.StartEntry && options.Sample)
        {
            // the template application is an app of its own: it starts at its login, with no host start record; the
            // host's writable folder is its own, where the server profile the desktop moved lies
            Norva.Client.common.Tools.SetCacheResPath(profile.ResolvedWritableFolder().Replace('\\', '/') + "/");
            Norva.Client.sample.SampleScenes.Start(loop);
        }
        else if (options.StartEntry)
        {
            // the client's own entry takes the start message and enters the game through its game table; the splash
            // is the backdrop a game draws over (and all that shows of a game this build does not have)
            loop.Scenes.Register(AppDelegate.START_SCENE, _ =>
            {
                AppDelegate.BuildStartScene();
                new SceneObject(DesktopSplash.SceneName).AddComponent<DesktopSplash>();
            });
            // the engine scenes the client's games switch to
            Norva.Client.billiards.table.BLD_GameScene.RegisterScene(loop);
            Norva.Client.billiards.eightball.EB_GameScene.RegisterScene(loop);
            Norva.Client.billiards.snooker.SNK_GameScene.RegisterScene(loop);
            loop.Scenes.LoadSceneNow(AppDelegate.START_SCENE);
        }
        else
        {
            DesktopSplash.Register(loop);
            loop.Scenes.LoadSceneNow(DesktopSplash.SceneName);
        }
        return app;
    }

    /// <summary>
    /// Plays the host's start: the resource addresses go into the host's server conf, the start record waits for
    /// the client's receiver, and the client's return to the lobby ends the run with the back record's status.
    /// </summary>
    private void Start(StartProfile profile)
    {
        NorvaUserLoginDataDef record = profile.ToRecord();
        string conf = profile.WriteServerConf();
        if (conf != null)
        {
            _out.WriteLine("resource addresses written to " + conf);
        }
        if (_options.StartPeers && !IsTestScene)
        {
            _offline = OfflinePeers.Start(record, profile.ServerConfTheClientReads(), _out, _options.SlotSeed, profile.SlotServerConfTheClientReads(), _options.TableSeed);
            if (_offline.Serving)
            {
                // the servers listen on the loopback, which is all the network an offline run needs: a machine with
                // no other interface up (a sandbox, a network namespace) must not refuse every request as offline
                Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        _out.WriteLine("start profile: game " + record.iGameID + ", player " + record.iUserID);
        Host.ActivityOpened += OnActivityOpened;
        if (_options.SendStart && !_options.Sample && !IsTestScene)
        {
            Host.SetStartMessage(StartProfile.CmdlineMessage(record));
        }
    }

#if NORVA_TEST_TOOLS
    private bool IsTestScene => _options.TestScene != null;
#else
    private bool IsTestScene => false;
#endif

    private void OnActivityOpened(string activity, string data)
    {
        if (activity != AppBackCocosManager.LOBBY_ACTIVITY)
        {
            return;
        }
        _returned = true;
        ExitCode = BackRecordReport.Print(data, _out);
        Loop.Quit();
    }

    /// <summary>
    /// The window's close button is the player leaving: the client returns to the host as a game's own exit does,
    /// with the player's values where the scene has them, so the run ends with a back record like any other.
    /// </summary>
    private void ReturnAsQuit()
    {
        if (!_options.StartEntry || _returned || IsTestScene)
        {
            return;
        }
        NorvaBackCocosDataDef back = AppBackCocosManager.CreateCommData();
        if (GDUtil.allPlay.TryGetValue(Loop.Scenes.ActiveScene?.Name ?? "", out FactoryPlayerNode player))
        {
            AppBackCocosManager.SyncBaseUserBackData(back, player);
        }
        AppBackCocosManager.QuitGameWithData(back, null);
    }

    public int Run()
    {
        var clock = Loop.Clock;
        double last = clock.RealSeconds;
        while (!Loop.QuitRequested)
        {
            if (_window.CloseRequested)
            {
                ReturnAsQuit();
                break;
            }
            double now = clock.RealSeconds;
            float dt = (float)Math.Min(now - last, 0.25);
            last = now;
            if (!Frame(dt))
            {
                break;
            }
            if (StartTrace.On && _frames < 3000)
            {
                if (_frames == 1)
                {
                    StartTrace.Mark("first frame");
                }
                StartTrace.NewObjects(Loop.Scenes);
            }
            Pace(now);
        }
        return ExitCode;
    }

    private int _frames;

    // the script's boards go to the offline slot peer, which deals them first
    private void DealBoards(int[] boards) => _offline?.Slot?.QueueBoards(boards);

    // the input script's shot choice, seeded as the table peer's player is
    private ScriptAim _aim;

    /// <summary>The input script's shot choice (none before the script's first frame, or without a script).</summary>
    public ScriptAim Aim => _aim;

    /// <summary>
    /// One frame of the run: the input script's actions for it, its screenshot when one is due, and a step of the
    /// loop by <paramref name="dt"/> seconds. False once the run's last frame (<c>--frames</c>) is done.
    /// </summary>
    public bool Frame(float dt)
    {
        bool lastFrame = _options.Frames > 0 && _frames + 1 >= _options.Frames;
        // a folder gets a shot every few seconds of frames as well as the last one
        bool periodic = IsFolder && (_frames + 1) % ShotEvery == 0;
        if (_options.Input != null)
        {
            _aim ??= new ScriptAim(_options.TableSeed);
        }
        bool scripted = _options.Input != null && Loop.Input is HeadlessInput input && _options.Input.Apply(_frames, input, ScriptConditions.Holds, _aim, ScriptConditions.Where, DealBoards, _out.WriteLine);
        if ((lastFrame || periodic || scripted) && _options.Screenshot != null)
        {
            Loop.RequestScreenshot(ShotPath());
        }
        Loop.Step(dt);
        _frames++;
        return !lastFrame;
    }

    private const int ShotEvery = 120;

    private bool IsFolder => _options.Screenshot != null && (_options.Screenshot.EndsWith('/') || Directory.Exists(_options.Screenshot));

    private string ShotPath()
    {
        string p = _options.Screenshot;
        if (IsFolder)
        {
            Directory.CreateDirectory(p);
            p = Path.Combine(p, $"frame-{++_shotIndex:D3}.png");
        }
        else
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(p));
            Directory.CreateDirectory(dir);
        }
        _out.WriteLine("screenshot: " + Path.GetFullPath(p));
        return Path.GetFullPath(p);
    }

    /// <summary>Frames per second the loop waits for: the lower of the loop's target and the quality level's cap (0 or less: none).</summary>
    internal static int FrameCap(int targetFrameRate, int qualityCap)
    {
        if (targetFrameRate <= 0)
        {
            return qualityCap > 0 ? qualityCap : 0;
        }
        return qualityCap > 0 ? Math.Min(targetFrameRate, qualityCap) : targetFrameRate;
    }

    private void Pace(double frameStart)
    {
        int fps = FrameCap(Loop.TargetFrameRate, QualitySettings.FrameRateCap);
        if (fps <= 0)
        {
            return;
        }
        double wait = 1.0 / fps - (Loop.Clock.RealSeconds - frameStart);
        if (wait > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Dispose()
    {
        _offline?.Dispose();
        Loop.Audio.Dispose();
        // a window the caller gave stays the caller's
        if (!ReferenceEquals(_window, _options.Window))
        {
            _window?.Close();
        }
    }
}
