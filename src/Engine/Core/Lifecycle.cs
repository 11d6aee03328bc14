/*
 * Drives component callbacks from flags on the components (Awoken, EnabledCalled, Started,
 * StartQueued) plus the update lists and a start queue held here. Adding a component, toggling it
 * or refreshing an object's active state leads to Wake, Enable or Disable; Enable queues the
 * component for RunStarts, and only started components are reached by the update passes.
 * Destruction marks a component and leaves it in the update lists until Compact removes it.
 * Exceptions thrown by callbacks are logged, so one failing component does not stop the others.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Norva.Engine;

/// <summary>Keeps the lifecycle calls of every component in order: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy.</summary>
internal sealed class Lifecycle
{
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    private readonly EngineLoop _loop;
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Reused by RunStarts as the batch being walked, so a Start can add to the queue without
    /// disturbing the loop.
    /// </summary>
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// Set by DestroyComponent, so Compact scans the lists only after something was destroyed.
    /// </summary>
    private bool _compact;

    internal Lifecycle(EngineLoop loop) => _loop = loop;

    internal int UpdaterCount => _updaters.Count;

    /// <summary>Live components that draw immediate-mode GUI; while there are none the overlay pass need not walk the scene.</summary>
    internal int GuiDrawerCount { get; private set; }

    /// <summary>
    /// A type counts as overriding when the parameterless method found on it is declared by
    /// something other than Component. Types that don't override stay out of the list, so the
    /// passes spend nothing on them.
    /// </summary>
    private static (bool update, bool late) OverridesOf(Type t) => Overrides.GetOrAdd(t, type =>
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool u = type.GetMethod("Update", f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        bool l = type.GetMethod("LateUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (u, l);
    });

    /// <summary>
    /// Registers for updates even when the object is inactive, since Run filters on the flags.
    /// Awake and OnEnable then wait until Refresh finds the object active.
    /// </summary>
    internal void ComponentAdded(Component c)
    {
        if (c is Transform)
        {
            return;
        }
        if (c is UI.IOnGui)
        {
            GuiDrawerCount++;
        }
        var (u, l) = OverridesOf(c.GetType());
        if (u)
        {
            _updaters.Add(c);
        }
        if (l)
        {
            _lateUpdaters.Add(c);
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            Wake(c);
            Enable(c);
        }
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }
        // Set before the call, so Awake runs at most once even if it throws or triggers another
        // refresh.
        c.Awoken = true;
        c.GameObject.Awoken = true;
        Safe(c.Awake);
    }

    private void Enable(Component c)
    {
        // EnabledCalled keeps OnEnable and OnDisable strictly paired: a second Enable without a
        // Disable between them does nothing.
        if (!c.Enabled || c.EnabledCalled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        c.EnabledCalled = true;
        Safe(c.OnEnable);
        if (c is UI.ILayoutElement)
        {
            UI.UISystem.LayoutChanged(c.Transform);
        }
        // If OnEnable switched the component off again it is still queued here; RunStarts drops
        // it, and a later Enable queues it anew.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        Safe(c.OnDisable);
        if (c is UI.ILayoutElement)
        {
            UI.UISystem.LayoutChanged(c.Transform);
        }
    }

    internal void EnabledChanged(Component c)
    {
        // Expects c.Enabled to hold the new value already. On an inactive object nothing is called
        // now; Refresh reads the flag when the object becomes active.
        if (c is Transform || !c.GameObject.ActiveInHierarchy || !c.Awoken)
        {
            return;
        }
        if (c.Enabled)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs the enable and disable calls that follow.</summary>
    internal void RefreshActive(SceneObject o)
    {
        bool parentActive = o.Transform.Parent == null || o.Transform.Parent.GameObject.ActiveInHierarchy;
        Refresh(o, parentActive);
    }

    private void Refresh(SceneObject o, bool parentActive)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        bool now = parentActive && o.ActiveSelf;
        bool was = o.ActiveInHierarchy;
        o.ActiveInHierarchy = now;
        if (now && !was)
        {
            // Works on a copy, since callbacks may add components. Two loops make every Awake on
            // this object run before the first OnEnable of this pass.
            var comps = o.ComponentList.ToArray();
            foreach (var c in comps)
            {
                if (c is not Transform)
                {
                    Wake(c);
                }
            }
            foreach (var c in comps)
            {
                // Checked again for each component, because an earlier callback may have
                // deactivated the object.
                if (c is not Transform && o.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
        else if (!now && was)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is not Transform)
                {
                    Disable(c);
                }
            }
            // Deactivation stops the object's routines, while its scheduled invokes keep running.
            _loop.Routines.StopAllOf(o);
        }
        foreach (var child in o.Transform.Children.ToArray())
        {
            // Passes the flag as it stands now rather than the local value, as callbacks above may
            // have changed it. Parents are thus handled before their children.
            Refresh(child.GameObject, o.ActiveInHierarchy);
        }
    }

    internal void RunStarts()
    {
        // components enabled by a Start wait for the next pass, as they would on the next frame
        int guard = 0;
        // Runs at most four batches. If A's Start enables B, B's enables C, and so on to E, then A
        // to D start in this call and E stays queued for the next.
        while (_startQueue.Count > 0 && guard++ < 4)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // Cleared before the checks, so a component skipped as inactive can be queued
                // again by its next Enable.
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
                // Set first, so a Start that throws is not repeated and the component still gets
                // its updates.
                c.Started = true;
                Safe(c.Start);
            }
        }
    }

    internal void RunUpdates() => Run(_updaters, late: false);

    internal void RunLateUpdates() => Run(_lateUpdaters, late: true);

    private static void Run(List<Component> list, bool late)
    {
        // components added during the pass wait for their Start on the next frame
        int n = list.Count;
        // Indexing up to the old count relies on the list not shrinking during the pass:
        // destruction only marks, so Compact must not be called from inside an update.
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // enabled-and-called stands for enabled and active in hierarchy: it is kept by every enable and disable, and
            // reading it leaves the object (another cache line per component) untouched
            if (!c.Started || !c.EnabledCalled || c.IsDestroyed)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>
    /// OnDisable and OnDestroy run before IsDestroyed is set, so they still see a live component.
    /// One that was never awake gets no OnDestroy.
    /// </summary>
    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        if (c.Awoken)
        {
            Safe(c.OnDestroy);
        }
        c.IsDestroyed = true;
        if (c is UI.IOnGui)
        {
            GuiDrawerCount--;
        }
        _compact = true;
        _loop.Routines.StopAll(c);
        _loop.Invokes.Cancel(c, null);
    }

    internal void Compact()
    {
        if (!_compact)
        {
            return;
        }
        _compact = false;
        _updaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
    }

    internal void BroadcastFocus(bool focus, bool pause)
    {
        foreach (var root in _loop.Scenes.AllRoots().ToArray())
        {
            foreach (var c in root.GetComponentsInChildren<Component>())
            {
                if (c is Transform || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    if (pause)
                    {
                        // The pause callback takes the opposite sense: losing focus (false)
                        // arrives as paused (true).
                        c.OnApplicationPause(!focus);
                    }
                    else
                    {
                        c.OnApplicationFocus(focus);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
