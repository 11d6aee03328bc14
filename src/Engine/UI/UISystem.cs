using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// Puts the UI into a loop (its render pass, its event system and the immediate-mode GUI's pass over everything) and keeps
/// the process-wide lists the UI works from: enabled canvases and layout controllers. A new loop clears them.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<LayoutEntry> s_layout = new();
    private static readonly Dictionary<ILayoutController, LayoutEntry> s_entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Canvas> s_roots = new();
    private static readonly List<(int depth, int order, LayoutEntry e)> s_layoutOrder = new();
    // a controller was marked, a rectangle changed somewhere, or the set of controllers or their places changed
    private static bool s_marked;
    private static bool s_rectsChanged;
    private static bool s_orderChanged;
    private static readonly Dictionary<Canvas, long> s_sequence = new(ReferenceEqualityComparer.Instance);
    private static long s_next;
    private static EngineLoop s_installed;

    static UISystem()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    /// <summary>Installs the UI and GUI render passes, an event system (kept across scenes) and the pack asset loaders; once per loop.</summary>
    public static EventSystem Install(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!ReferenceEquals(s_installed, loop))
        {
            s_installed = loop;
            AddOnce<UIRenderPass>(loop);
            AddOnce<GuiRenderPass>(loop);
        }
        PackAssetLoaders.Install();
        if (EventSystem.Current == null)
        {
            var o = new SceneObject("EventSystem");
            EngineObject.DontDestroyOnLoad(o);
            o.AddComponent<EventSystem>();
        }
        return EventSystem.Current;
    }

    // a reset forgets which loop was set up, not the passes that loop already has
    private static void AddOnce<T>(EngineLoop loop) where T : IRenderPass, new()
    {
        foreach (IRenderPass p in loop.RenderPasses)
        {
            if (p is T)
            {
                return;
            }
        }
        loop.AddRenderPass(new T());
    }

    /// <summary>Forgets the canvases and layout controllers and takes back the pack loaders (a new loop does this itself).</summary>
    public static void Reset()
    {
        s_canvases.Clear();
        s_layout.Clear();
        s_entries.Clear();
        s_marked = s_rectsChanged = s_orderChanged = false;
        s_sequence.Clear();
        s_roots.Clear();
        s_layoutOrder.Clear();
        s_next = 0;
        s_installed = null;
        EventSystem.ResetCurrent();
        Gui.Reset();
        // a new loop starts from the default pack loaders until the UI is installed into it
        PackAssetLoaders.Uninstall();
    }

    /// <summary>The enabled canvases in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> Canvases => s_canvases;

    internal static void Register(Canvas c)
    {
        if (!s_sequence.ContainsKey(c))
        {
            s_canvases.Add(c);
            s_sequence[c] = s_next++;
        }
    }

    internal static void Unregister(Canvas c)
    {
        if (s_sequence.Remove(c))
        {
            s_canvases.Remove(c);
        }
    }

    internal static void Register(ILayoutController c)
    {
        if (!s_entries.ContainsKey(c))
        {
            var e = new LayoutEntry(c);
            s_entries[c] = e;
            s_layout.Add(e);
            s_marked = s_orderChanged = true;
        }
    }

    internal static void Unregister(ILayoutController c)
    {
        if (s_entries.Remove(c, out LayoutEntry e))
        {
            s_layout.Remove(e);
            s_orderChanged = true;
        }
    }

    /// <summary>
    /// Something on <paramref name="t"/> that layouts read changed (its rectangle, place among siblings, active state or
    /// the sizes it offers): its own controllers and its parent's run again, and so on upwards while a parent's group
    /// offers sizes that depend on its children. Controllers whose own or parent rectangle changed size run again too.
    /// </summary>
    internal static void LayoutChanged(Transform t, bool moved = false)
    {
        s_rectsChanged = true;
        s_orderChanged |= moved;
        if (s_entries.Count == 0 || t == null)
        {
            return;
        }
        MarkOn(t.GameObject);
        for (Transform p = t.Parent; p != null; p = p.Parent)
        {
            if (!MarkOn(p.GameObject))
            {
                break;
            }
        }
    }

    // marks the object's controllers; true when an enabled group there offers sizes taken from its children
    private static bool MarkOn(SceneObject o)
    {
        if (o == null)
        {
            return false;
        }
        bool group = false;
        List<Component> list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is ILayoutController lc && s_entries.TryGetValue(lc, out LayoutEntry e))
            {
                e.Dirty = true;
                s_marked = true;
            }
            group |= c is LayoutGroup && c.Enabled;
        }
        return group;
    }

    /// <summary>Fits the root canvases to the screen and lists the canvases that draw on their own, in drawing order.</summary>
    internal static List<Canvas> DrawRoots(int width, int height)
    {
        s_roots.Clear();
        foreach (Canvas c in s_canvases)
        {
            if (c.IsDestroyed || c.GameObject == null || !c.GameObject.ActiveInHierarchy || !c.Enabled)
            {
                continue;
            }
            if (c.IsRootCanvas)
            {
                c.FitToScreen(width, height);
                s_roots.Add(c);
            }
            else if (c.OverrideSorting)
            {
                s_roots.Add(c);
            }
        }
        // world canvases lie beneath the screen ones (by their cameras' depths), camera canvases beneath the overlay
        // ones; equal orders keep the order they were enabled in
        s_roots.Sort((a, b) =>
        {
            int ma = Rank(a.EffectiveRenderMode), mb = Rank(b.EffectiveRenderMode);
            if (ma != mb)
            {
                return ma.CompareTo(mb);
            }
            if (ma == 0)
            {
                int d = (a.EventCamera?.Depth ?? 0f).CompareTo(b.EventCamera?.Depth ?? 0f);
                if (d != 0)
                {
                    return d;
                }
            }
            int o = a.RenderOrder.CompareTo(b.RenderOrder);
            return o != 0 ? o : s_sequence[a].CompareTo(s_sequence[b]);
        });
        return s_roots;
    }

    private static int Rank(RenderMode mode) => mode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    /// <summary>
    /// Runs the layout controllers that are out of date, parents before children: those marked by a change, and those
    /// whose own or parent rectangle changed size since they last ran. Nothing runs while nothing changed.
    /// </summary>
    public static void RunLayout()
    {
        if (!s_marked && !s_rectsChanged || s_layout.Count == 0)
        {
            s_marked = s_rectsChanged = false;
            return;
        }
        FramePhase was = FramePhases.Current;
        FramePhases.Enter(FramePhase.Layout);
        try
        {
            RunMarkedLayout();
        }
        finally
        {
            FramePhases.Enter(was);
        }
    }

    private static void RunMarkedLayout()
    {
        if (s_orderChanged)
        {
            SortControllers();
        }
        s_marked = s_rectsChanged = false;
        foreach (var (_, _, e) in s_layoutOrder)
        {
            if (e.Controller is not Component comp || !comp.IsActiveAndEnabled)
            {
                continue;
            }
            RectTransform rt = comp.Transform as RectTransform;
            Vector2 own = rt?.Size ?? Vector2.Zero;
            Vector2 parent = rt?.Parent is RectTransform prt ? prt.Size : rt?.RootSize ?? Vector2.Zero;
            if (!e.Dirty && own == e.Own && parent == e.ParentSize)
            {
                continue;
            }
            try
            {
                e.Controller.SetLayout();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            // what this controller set on itself does not call it again; what later ones set does, on the next run
            e.Dirty = false;
            e.Own = rt?.Size ?? Vector2.Zero;
            e.ParentSize = rt?.Parent is RectTransform prt2 ? prt2.Size : rt?.RootSize ?? Vector2.Zero;
        }
    }

    private static void SortControllers()
    {
        s_orderChanged = false;
        s_layoutOrder.Clear();
        for (int i = 0; i < s_layout.Count; i++)
        {
            LayoutEntry e = s_layout[i];
            int depth = 0;
            if (e.Controller is Component comp)
            {
                for (Transform t = comp.Transform; t != null; t = t.Parent)
                {
                    depth++;
                }
            }
            // a size fitter sizes its object before a group on it arranges the children
            s_layoutOrder.Add((depth * 2 + (e.Controller is ContentSizeFitter ? 0 : 1), i, e));
        }
        s_layoutOrder.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
    }

    /// <summary>A registered controller and what its last run read: the size of its own rectangle and of its parent's.</summary>
    private sealed class LayoutEntry
    {
        public LayoutEntry(ILayoutController controller) => Controller = controller;

        public ILayoutController Controller { get; }
        public bool Dirty = true;
        public Vector2 Own = new(float.NaN);
        public Vector2 ParentSize = new(float.NaN);
    }
}
