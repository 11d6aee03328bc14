namespace Norva.Engine;

/// <summary>Something drawn by the world pass: every active, enabled component that implements it, in hierarchy order.</summary>
public interface IRenderable
{
    void Render(IGraphics graphics);
}

/// <summary>One step of drawing a frame; the loop runs its passes by <see cref="Order"/>, lowest first.</summary>
public interface IRenderPass
{
    /// <summary>Where the pass stands among the others (see <see cref="RenderPassOrder"/>); read when the pass is added.</summary>
    int Order { get; }

    void Render(EngineLoop loop, IGraphics graphics);
}

/// <summary>The orders of the built-in passes, spaced so that other passes fit between them.</summary>
public static class RenderPassOrder
{
    /// <summary>The 3D view, under everything flat.</summary>
    public const int World3D = 500;

    /// <summary>The scene's renderables, through the cameras.</summary>
    public const int World = 1000;

    /// <summary>The canvases.</summary>
    public const int UI = 2000;

    /// <summary>What lies over everything (the immediate-mode GUI).</summary>
    public const int Overlay = 3000;
}

/// <summary>A component whose object and everything below it a pass of its own draws (a canvas): the world pass leaves that tree out while it is enabled.</summary>
public interface IDrawnByOwnPass
{
}

/// <summary>
/// Draws the scene outside the trees that have a pass of their own: every enabled renderable in hierarchy order,
/// once through each enabled camera by depth, or once through the default view when there is no camera.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly List<IRenderable> _renderables = new();
    private readonly List<Camera> _cameras = new();

    public int Order => RenderPassOrder.World;

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        SceneWalk.Collect(loop.Scenes, _renderables, leaveOutOwnTrees: true);
        if (_renderables.Count == 0)
        {
            return;
        }
        ByDepth(loop.Cameras, _cameras);
        IScreenView outer = loop.CurrentView;
        try
        {
            if (_cameras.Count == 0)
            {
                Draw(loop, graphics, Camera.DefaultView);
            }
            for (int i = 0; i < _cameras.Count; i++)
            {
                Draw(loop, graphics, _cameras[i]);
            }
        }
        finally
        {
            loop.CurrentView = outer;
            _renderables.Clear();
            _cameras.Clear();
        }
    }

    private void Draw(EngineLoop loop, IGraphics graphics, IScreenView view)
    {
        loop.CurrentView = view;
        for (int i = 0; i < _renderables.Count; i++)
        {
            try
            {
                _renderables[i].Render(graphics);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // a stable insertion sort: few cameras, no allocation, equal depths in the order they were enabled
    private static void ByDepth(IReadOnlyList<Camera> cameras, List<Camera> into)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth)
            {
                at--;
            }
            into.Insert(at, c);
        }
    }
}
