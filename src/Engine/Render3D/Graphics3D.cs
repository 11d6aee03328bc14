using System.Numerics;

namespace Norva.Engine;

/// <summary>One camera's view for the 3D backend: matrices, the viewport in pixels from the bottom left, and what to do with its image.</summary>
public readonly record struct View3D(
    Matrix4x4 WorldToCamera,
    Matrix4x4 Projection,
    RectF Viewport,
    Vector3 CameraPosition,
    bool Clear,
    Color ClearColor,
    PostAntiAliasing PostAntiAliasing,
    int AntiAliasingSamples);

/// <summary>The light for a view: direction it shines along, its colour times intensity, and the ambient colour.</summary>
public readonly record struct Light3D(Vector3 Direction, Color Color, Color Ambient)
{
    /// <summary>Without a light every surface shows its own colour.</summary>
    public static Light3D None => new(Vector3.UnitZ, Color.Black, Color.White);
}

/// <summary>A graphics backend that also draws meshes; the 3D pass draws only when the frame's backend is one.</summary>
public interface IGraphics3D
{
    /// <summary>Starts drawing through a camera, with depth testing, inside the current frame.</summary>
    void Begin3D(in View3D view, in Light3D light);

    void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material);

    /// <summary>Ends the camera's drawing (applying its post-process); later 2D drawing lies over it.</summary>
    void End3D();
}

/// <summary>
/// Draws the 3D renderers through every enabled <see cref="Camera3D"/>, lowest depth first, each camera showing the
/// layers in its culling mask. Ordered before the world and UI passes, so both draw over the 3D view.
/// </summary>
public sealed class Render3DPass : IRenderPass
{
    private readonly List<IRenderer3D> _renderers = new();
    private readonly List<MeshDraw> _draws = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Camera3D> _cameras = new();

    public int Order => RenderPassOrder.World3D;

    /// <summary>What the last frame drew, camera by camera (for tests and statistics).</summary>
    public int LastDrawCount { get; private set; }

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        LastDrawCount = 0;
        if (graphics is not IGraphics3D g3)
        {
            return;
        }
        _cameras.Clear();
        IReadOnlyList<Camera> cameras = loop.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] is Camera3D c)
            {
                int at = _cameras.Count;
                while (at > 0 && _cameras[at - 1].Depth > c.Depth)
                {
                    at--;
                }
                _cameras.Insert(at, c);
            }
        }
        if (_cameras.Count == 0)
        {
            return;
        }
        try
        {
            SceneWalk.Collect(loop.Scenes, _renderers, leaveOutOwnTrees: true);
            SceneWalk.Collect(loop.Scenes, _lights, leaveOutOwnTrees: true);
            for (int i = 0; i < _renderers.Count; i++)
            {
                try
                {
                    _renderers[i].Collect(_draws);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            Light3D light = _lights.Count == 0 ? Light3D.None : LightOf(_lights[0]);
            foreach (Camera3D camera in _cameras)
            {
                Draw(g3, graphics, camera, light);
            }
        }
        finally
        {
            _renderers.Clear();
            _draws.Clear();
            _lights.Clear();
            _cameras.Clear();
        }
    }

    private void Draw(IGraphics3D g3, IGraphics graphics, Camera3D camera, in Light3D light)
    {
        RectF vp = camera.PixelViewport(graphics.Width, graphics.Height);
        if (vp.Width <= 0 || vp.Height <= 0)
        {
            return;
        }
        var view = new View3D(
            camera.WorldToCameraMatrix,
            camera.ProjectionMatrix(vp.Width / vp.Height),
            vp,
            camera.Transform.Position,
            camera.ClearToColor,
            camera.BackgroundColor,
            camera.PostAntiAliasing,
            QualitySettings.AntiAliasing);
        g3.Begin3D(view, light);
        try
        {
            for (int i = 0; i < _draws.Count; i++)
            {
                MeshDraw d = _draws[i];
                if (camera.Draws(d.Layer))
                {
                    g3.DrawMesh(d.Mesh, d.LocalToWorld, d.Material);
                    LastDrawCount++;
                }
            }
        }
        finally
        {
            g3.End3D();
        }
    }

    private static Light3D LightOf(DirectionalLight l)
    {
        Color c = l.Color;
        return new Light3D(l.Direction, new Color(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1), l.Ambient);
    }
}
