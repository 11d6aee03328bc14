using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// Puts the UI into a loop (its render pass, its event system and the immediate-mode GUI's pass over everything) and keeps
/// the process-wide lists the UI works from: enabled canvases and layout controllers. A new loop clears them.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<ILayoutController> s_layout = new();
    private static readonly List<Canvas> s_roots = new();
    private static readonly List<(int depth, int order, ILayoutController c)> s_layoutOrder = new();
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
        if (!s_layout.Contains(c))
        {
            s_layout.Add(c);
        }
    }

    internal static void Unregister(ILayoutController c) => s_layout.Remove(c);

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
        // camera canvases lie beneath the overlay ones; equal orders keep the order they were enabled in
        s_roots.Sort((a, b) =>
        {
            int ma = a.EffectiveRenderMode == RenderMode.ScreenSpaceCamera ? 0 : 1;
            int mb = b.EffectiveRenderMode == RenderMode.ScreenSpaceCamera ? 0 : 1;
            if (ma != mb)
            {
                return ma.CompareTo(mb);
            }
            int o = a.SortingOrder.CompareTo(b.SortingOrder);
            return o != 0 ? o : s_sequence[a].CompareTo(s_sequence[b]);
        });
        return s_roots;
    }

    /// <summary>Runs every active layout controller, parents before children.</summary>
    public static void RunLayout()
    {
        if (s_layout.Count == 0)
        {
            return;
        }
        s_layoutOrder.Clear();
        for (int i = 0; i < s_layout.Count; i++)
        {
            ILayoutController c = s_layout[i];
            if (c is Component comp && comp.IsActiveAndEnabled)
            {
                int depth = 0;
                for (Transform t = comp.Transform; t != null; t = t.Parent)
                {
                    depth++;
                }
                // a size fitter sizes its object before a group on it arranges the children
                s_layoutOrder.Add((depth * 2 + (c is ContentSizeFitter ? 0 : 1), i, c));
            }
        }
        s_layoutOrder.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
        foreach (var (_, _, c) in s_layoutOrder)
        {
            try
            {
                c.SetLayout();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
