namespace Norva.Engine;

/// <summary>What a loop is built from; anything left null is headless or the machine clock. The clock becomes the process's (<see cref="Time.Clock"/>).</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; set; }
    public IGraphics Graphics { get; set; }
    public IWindow Window { get; set; }
    public IInput Input { get; set; }

    /// <summary>Sound output; null plays silently, keeping time as heard sound would.</summary>
    public IAudio Audio { get; set; }
}

/// <summary>The frame loop: one main thread, one frame per <see cref="Step"/>.</summary>
public sealed class EngineLoop
{
    private readonly List<(EngineObject obj, double due)> _timedDestroys = new();
    private readonly List<EngineObject> _destroys = new();
    private readonly List<IRenderPass> _passes = new();
    private readonly List<Camera> _cameras = new();
    private readonly double _startReal;
    private string _screenshotPath;
    private PhysicsWorld _physics;
    private PhysicsWorld _physicsInUse;

    private EngineLoop(EngineOptions options)
    {
        Clock = options.Clock ?? new SystemClock();
        Time.Clock = Clock;
        Graphics = options.Graphics;
        Window = options.Window;
        Input = options.Input;
        Audio = options.Audio ?? new SilentAudio(() => UnscaledTime);
        _startReal = Clock.RealSeconds;
        MainQueue = new MainThreadQueue();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        AddRenderPass(new Render3DPass());
        AddRenderPass(new WorldRenderPass());
    }

    /// <summary>The loop of this process; created by <see cref="Create"/>.</summary>
    [field: KeptAcrossLoops("the loop itself: Create replaces it")]
    public static EngineLoop Current { get; private set; }

    /// <summary>
    /// Starts a fresh loop and makes it current (the old one's objects are forgotten, not destroyed); every holder of
    /// process state is reset (<see cref="ProcessState"/>).
    /// </summary>
    public static EngineLoop Create(EngineOptions options = null)
    {
        var loop = new EngineLoop(options ?? new EngineOptions());
        Current = loop;
        ProcessState.Reset(loop);
        return loop;
    }

    /// <summary>
    /// Runs a handler whenever a new loop becomes current: the same as registering it with <see cref="ProcessState"/>
    /// at <see cref="ResetOrder.Client"/>, which is the form to use.
    /// </summary>
    public static event Action<EngineLoop> Created
    {
        add => ProcessState.Register(ResetOrder.Client, value);
        remove => ProcessState.Unregister(value);
    }

    internal static EngineLoop Require() => Current ?? throw new InvalidOperationException("no engine loop: call EngineLoop.Create first");

    public IClock Clock { get; }
    public IGraphics Graphics { get; set; }
    public IWindow Window { get; set; }
    public IInput Input { get; set; }
    public IAudio Audio { get; }
    public MainThreadQueue MainQueue { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>The physics world of this loop; it only moves when stepped by hand.</summary>
    public PhysicsWorld Physics => _physicsInUse ?? (_physics ??= new PhysicsWorld());

    /// <summary>
    /// Makes another world this loop's physics world until the returned scope is disposed (main thread, no nesting):
    /// bodies and colliders enabled meanwhile join it, and steps, casts and settings go to it. A table that must not
    /// touch the scene's world (a shot worked out off screen) is built and stepped inside such a scope.
    /// </summary>
    public IDisposable UsePhysics(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_physicsInUse != null)
        {
            throw new InvalidOperationException("a physics world of its own is already in use");
        }
        _physicsInUse = world;
        return new PhysicsScope(this);
    }

    private sealed class PhysicsScope(EngineLoop loop) : IDisposable
    {
        public void Dispose() => loop._physicsInUse = null;
    }

    /// <summary>What draws a frame, in drawing order; the loop starts with the world pass.</summary>
    public IReadOnlyList<IRenderPass> RenderPasses => _passes;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The view that the pass drawing now places things through (a camera, or a canvas in the UI pass); null outside drawing.</summary>
    public IScreenView CurrentView { get; set; }

    public Color ClearColor { get; set; } = Color.Black;

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => Clock.RealSeconds - _startReal;

    /// <summary>Real seconds since the running frame began (0 outside a frame's start): how much of a frame's time is gone.</summary>
    public double RealtimeSinceFrameStart => InFrame ? Clock.RealSeconds - _frameStartReal : 0;

    private double _frameStartReal;
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    public bool InFrame { get; private set; }
    internal bool InEndOfFrame { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public event Action QuitCalled;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        try
        {
            QuitCalled?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Adds a pass after those of lower or equal order; a pass already there stays where it is.</summary>
    public void AddRenderPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass))
        {
            return;
        }
        int order = pass.Order;
        int at = _passes.Count;
        while (at > 0 && _passes[at - 1].Order > order)
        {
            at--;
        }
        _passes.Insert(at, pass);
    }

    public bool RemoveRenderPass(IRenderPass pass) => _passes.Remove(pass);

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Saves the next drawn frame as PNG at this path.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Runs one frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void Step(float dt)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame");
        }
        InFrame = true;
        _frameStartReal = Clock.RealSeconds;
        MainQueue.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            FrameCount++;
            UnscaledDeltaTime = Math.Max(0f, dt);
            DeltaTime = UnscaledDeltaTime * TimeScale;
            ScaledTime += DeltaTime;
            UnscaledTime += UnscaledDeltaTime;

            MainQueue.Drain();
            try
            {
                Input?.Poll();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Invokes.Run();
            Routines.Resume(endOfFrame: false);
            Lifecycle.RunLateUpdates();
            AudioSystem.Frame(this);
            ProcessDestroys();
            Draw();
            InEndOfFrame = true;
            Routines.Resume(endOfFrame: true);
            InEndOfFrame = false;
            ProcessDestroys();
            Scenes.ProcessPending();
            Lifecycle.Compact();
        }
        finally
        {
            InFrame = false;
            InEndOfFrame = false;
        }
    }

    /// <summary>Tells every active component that the app gained or lost focus (once per change).</summary>
    public void SetFocus(bool focus)
    {
        if (HasFocus == focus)
        {
            return;
        }
        HasFocus = focus;
        Lifecycle.BroadcastFocus(focus, pause: false);
    }

    public void SetPause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        Lifecycle.BroadcastFocus(!paused, pause: true);
    }

    private void Draw()
    {
        var g = Graphics;
        if (g == null)
        {
            return;
        }
        try
        {
            if (_screenshotPath != null && g is IKeepsFrames keeps)
            {
                keeps.KeepNextFrame();
            }
            g.BeginFrame(ClearColor);
            try
            {
                // one failing pass must not take the others' drawing with it
                for (int i = 0; i < _passes.Count; i++)
                {
                    try
                    {
                        _passes[i].Render(this, g);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
            finally
            {
                CurrentView = null;
                g.EndFrame();
            }
            if (_screenshotPath != null)
            {
                string p = _screenshotPath;
                _screenshotPath = null;
                if (!g.SaveFrame(p))
                {
                    Log.Warning("screenshot not written: " + p);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void Destroy(EngineObject o, float delay)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            _timedDestroys.Add((o, ScaledTime + delay));
            return;
        }
        if (o is Transform)
        {
            Log.Error("Destroying the transform component is not permitted; destroy the object instead.");
            return;
        }
        o.IsDestroyPending = true;
        _destroys.Add(o);
    }

    internal void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case null:
                return;
            case SceneObject so:
                DestroyObject(so, detach: true);
                return;
            case Transform:
                Log.Error("Destroying the transform component is not permitted; destroy the object instead.");
                return;
            case Component c:
                if (c.IsDestroyed)
                {
                    return;
                }
                Lifecycle.DestroyComponent(c);
                c.GameObject?.RemoveComponentInternal(c);
                return;
            case Norva.Engine.Graphics.Texture and IDisposable texture:
                // a destroyed texture frees what the backend holds for it
                texture.Dispose();
                return;
        }
    }

    private void DestroyObject(SceneObject o, bool detach)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        o.IsDestroyPending = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c is not Transform)
            {
                Lifecycle.DestroyComponent(c);
            }
        }
        foreach (var child in o.Transform.Children.ToArray())
        {
            DestroyObject(child.GameObject, detach: false);
        }
        if (detach)
        {
            o.Transform.DetachFromParentForDestroy();
        }
        o.Transform.IsDestroyed = true;
        o.ActiveInHierarchy = false;
        o.IsDestroyed = true;
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].due <= ScaledTime)
                {
                    var o = _timedDestroys[i].obj;
                    _timedDestroys.RemoveAt(i);
                    o.IsDestroyPending = true;
                    _destroys.Add(o);
                }
            }
        }
        int guard = 0;
        while (_destroys.Count > 0 && guard++ < 8)
        {
            var batch = _destroys.ToArray();
            _destroys.Clear();
            foreach (var o in batch)
            {
                try
                {
                    DestroyNow(o);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}
