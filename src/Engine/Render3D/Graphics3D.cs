using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>
/// One camera's view for the 3D backend: matrices, the viewport in pixels from the bottom left, what to clear, and
/// where it draws: <see cref="Target"/> (a render target of the backend) or, when null, the frame.
/// </summary>
public readonly record struct View3D(
    Matrix4x4 WorldToCamera,
    Matrix4x4 Projection,
    RectF Viewport,
    Vector3 CameraPosition,
    bool Clear,
    Color ClearColor,
    PostAntiAliasing PostAntiAliasing,
    int AntiAliasingSamples,
    ITextureHandle Target = null,
    bool ClearDepth = true);

/// <summary>
/// The light for a view: direction it shines along, its colour times intensity, and the ambient colour; with
/// <see cref="Trilight"/>, <see cref="Ambient"/> is the sky colour and the equator and ground colours come beside it.
/// </summary>
public readonly record struct Light3D(Vector3 Direction, Color Color, Color Ambient)
{
    /// <summary>Without a light every surface shows its own colour.</summary>
    public static Light3D None => new(Vector3.UnitZ, Color.Black, Color.White);

    public bool Trilight { get; init; }

    public Color AmbientEquator { get; init; }

    public Color AmbientGround { get; init; }

    /// <summary>The ambient from above, the side and below (the flat ambient three times).</summary>
    public (Color Sky, Color Equator, Color Ground) AmbientColors => Trilight ? (Ambient, AmbientEquator, AmbientGround) : (Ambient, Ambient, Ambient);
}

/// <summary>A graphics backend that also draws meshes; the 3D pass draws only when the frame's backend is one.</summary>
public interface IGraphics3D
{
    /// <summary>Starts drawing through a camera, with depth testing, inside the current frame.</summary>
    void Begin3D(in View3D view, in Light3D light);

    void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material);

    /// <summary>Ends the camera's drawing (applying its post-process); later 2D drawing lies over it.</summary>
    void End3D();

    /// <summary>A texture that views can draw into (<see cref="View3D.Target"/>) and that draws like any other; with a depth buffer of the given bits.</summary>
    ITextureHandle CreateRenderTarget(int width, int height, int depthBits);

    /// <summary>Fills a render target with a texture scaled to its size; inside a frame, outside <see cref="Begin3D"/>.</summary>
    void Blit(ITextureHandle source, ITextureHandle target);
}

/// <summary>A 3D renderer whose geometry depends on the camera (quads that face it); asked once per camera.</summary>
public interface ICameraFacingRenderer3D
{
    void CollectFor(Camera3D camera, List<MeshDraw> into);
}

/// <summary>
/// Draws the 3D renderers through every enabled base <see cref="Camera3D"/>: those with a target texture first, then
/// those of the screen, each lowest depth first, each followed by the overlays of its stack (into the same target,
/// depth cleared, colour kept); an overlay in no stack draws nothing. A camera clearing to skybox draws the sky of
/// <see cref="RenderSettings.Skybox"/> behind everything (after the opaque surfaces, before the transparent ones).
/// Within a camera, draws go by their material's render queue. Ordered
/// before the world and UI passes, so both draw over the 3D view; blits asked for with
/// <see cref="RenderTexture.Blit"/> happen first of all.
/// </summary>
public sealed class Render3DPass : IRenderPass
{
    /// <summary>The sky's distance as a share of the far plane: inside it, so never clipped.</summary>
    private const float SkyDistance = 0.9f;

    private static readonly Lazy<Mesh> SkyDome = new(MakeSkyDome);

    private readonly List<IRenderer3D> _renderers = new();
    private readonly List<ICameraFacingRenderer3D> _facing = new();
    private readonly List<MeshDraw> _draws = new();
    private readonly List<MeshDraw> _cameraDraws = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Camera3D> _cameras = new();

    public int Order => RenderPassOrder.World3D;

    /// <summary>What the last frame drew, camera by camera (for tests and statistics; the sky not counted).</summary>
    public int LastDrawCount { get; private set; }

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        LastDrawCount = 0;
        if (graphics is not IGraphics3D g3)
        {
            return;
        }
        RenderTexture.RunBlits(graphics);
        _cameras.Clear();
        IReadOnlyList<Camera> cameras = loop.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] is Camera3D { RenderType: CameraRenderType.Base } c)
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
                if (_renderers[i] is ICameraFacingRenderer3D f)
                {
                    _facing.Add(f);
                }
            }
            Light3D light = LightOf(_lights);
            // pictures of target cameras may be shown by what the screen cameras draw
            foreach (Camera3D camera in _cameras)
            {
                if (camera.TargetTexture != null)
                {
                    DrawStack(g3, graphics, camera, light);
                }
            }
            foreach (Camera3D camera in _cameras)
            {
                if (camera.TargetTexture == null)
                {
                    DrawStack(g3, graphics, camera, light);
                }
            }
        }
        finally
        {
            _renderers.Clear();
            _facing.Clear();
            _draws.Clear();
            _cameraDraws.Clear();
            _lights.Clear();
            _cameras.Clear();
        }
    }

    private void DrawStack(IGraphics3D g3, IGraphics graphics, Camera3D camera, in Light3D light)
    {
        ITextureHandle target = null;
        int width = graphics.Width;
        int height = graphics.Height;
        if (camera.TargetTexture != null)
        {
            target = camera.TargetTexture.GetHandle(graphics);
            if (target == null)
            {
                return;
            }
            width = target.Width;
            height = target.Height;
        }
        RectF vp = camera.PixelViewport(width, height);
        if (vp.Width <= 0 || vp.Height <= 0)
        {
            return;
        }
        Draw(g3, camera, vp, target, camera.ClearFlags, light);
        foreach (Camera3D overlay in camera.CameraStack)
        {
            if (overlay != null && !ReferenceEquals(overlay, camera) && overlay.RenderType == CameraRenderType.Overlay
                && overlay.Enabled && overlay.GameObject.ActiveInHierarchy)
            {
                Draw(g3, overlay, vp, target, CameraClearFlags.Depth, light);
            }
        }
    }

    private void Draw(IGraphics3D g3, Camera3D camera, RectF vp, ITextureHandle target, CameraClearFlags clear, in Light3D light)
    {
        Material sky = clear == CameraClearFlags.Skybox ? RenderSettings.Skybox : null;
        var view = new View3D(
            camera.WorldToCameraMatrix,
            camera.ProjectionMatrix(vp.Width / vp.Height),
            vp,
            camera.Transform.Position,
            clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox,
            camera.BackgroundColor,
            camera.PostAntiAliasing,
            QualitySettings.AntiAliasing,
            target,
            clear != CameraClearFlags.Nothing);
        CollectFor(camera);
        // a camera that neither clears nor has anything of its layers to draw leaves the picture as it is (an
        // interface camera stacked over a stage): its pass, a whole-screen copy on most backends, is skipped
        if (!view.Clear && sky == null && !DrawsAny(camera))
        {
            return;
        }
        g3.Begin3D(view, light);
        try
        {
            for (int i = 0; i < _cameraDraws.Count; i++)
            {
                MeshDraw d = _cameraDraws[i];
                if (sky != null && d.Material.IsTransparent)
                {
                    DrawSky(g3, camera, ref sky);
                }
                if (camera.Draws(d.Layer))
                {
                    g3.DrawMesh(d.Mesh, d.LocalToWorld, d.Material);
                    LastDrawCount++;
                }
            }
            if (sky != null)
            {
                DrawSky(g3, camera, ref sky);
            }
        }
        finally
        {
            g3.End3D();
        }
    }

    private bool DrawsAny(Camera3D camera)
    {
        for (int i = 0; i < _cameraDraws.Count; i++)
        {
            if (camera.Draws(_cameraDraws[i].Layer))
            {
                return true;
            }
        }
        return false;
    }

    // the sky lies behind everything: drawn after the opaque surfaces it shows only where none is, which saves
    // shading what they cover, and before what shows through
    private static void DrawSky(IGraphics3D g3, Camera3D camera, ref Material sky)
    {
        g3.DrawMesh(SkyDome.Value, SkyMatrix(camera, sky), sky);
        sky = null;
    }

    // the frame's draws with the camera's own, by render queue (stable: equal queues keep the hierarchy's order)
    private void CollectFor(Camera3D camera)
    {
        _cameraDraws.Clear();
        _cameraDraws.AddRange(_draws);
        foreach (ICameraFacingRenderer3D f in _facing)
        {
            try
            {
                f.CollectFor(camera, _cameraDraws);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        for (int i = 1; i < _cameraDraws.Count; i++)
        {
            MeshDraw d = _cameraDraws[i];
            int q = d.Material.RenderQueue;
            int j = i - 1;
            if (_cameraDraws[j].Material.RenderQueue <= q)
            {
                continue;
            }
            while (j >= 0 && _cameraDraws[j].Material.RenderQueue > q)
            {
                _cameraDraws[j + 1] = _cameraDraws[j];
                j--;
            }
            _cameraDraws[j + 1] = d;
        }
    }

    /// <summary>The sky dome round the camera, turned "_Rotation" degrees about y.</summary>
    internal static Matrix4x4 SkyMatrix(Camera3D camera, Material sky)
    {
        float r = camera.FarClipPlane * SkyDistance;
        float turn = sky.GetFloat("_Rotation") * MathF.PI / 180f;
        return Matrix4x4.CreateScale(r) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(camera.Transform.Position);
    }

    /// <summary>The mesh the sky is drawn on: a unit sphere seen from inside, u round the horizon, v from the nadir up.</summary>
    internal static Mesh SkyMesh => SkyDome.Value;

    private static Mesh MakeSkyDome()
    {
        Mesh sphere = MeshPrimitives.Sphere(1f, 48, 24);
        int[] t = sphere.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        Vector3[] n = sphere.Normals;
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = -n[i];
        }
        Vector2[] uv = sphere.Uv;
        for (int i = 0; i < uv.Length; i++)
        {
            // seen from inside the picture would run mirrored
            uv[i] = new Vector2(1f - uv[i].X, uv[i].Y);
        }
        return MeshPrimitives.FromArrays(sphere.Vertices, n, uv, t, "Sky");
    }

    private static Light3D LightOf(List<DirectionalLight> lights)
    {
        DirectionalLight sun = RenderSettings.Sun;
        if (sun == null || !sun.Enabled || sun.GameObject == null || !sun.GameObject.ActiveInHierarchy)
        {
            sun = lights.Count == 0 ? null : lights[0];
        }
        Light3D light = sun == null ? Light3D.None : LightOf(sun);
        if (RenderSettings.AmbientMode == AmbientMode.Trilight)
        {
            light = light with
            {
                Ambient = RenderSettings.AmbientSkyColor,
                Trilight = true,
                AmbientEquator = RenderSettings.AmbientEquatorColor,
                AmbientGround = RenderSettings.AmbientGroundColor,
            };
        }
        return light;
    }

    private static Light3D LightOf(DirectionalLight l)
    {
        Color c = l.Color;
        return new Light3D(l.Direction, new Color(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1), l.Ambient);
    }
}
