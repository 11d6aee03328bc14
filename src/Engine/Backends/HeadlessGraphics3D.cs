using System.Numerics;

namespace Norva.Engine;

/// <summary>One mesh the headless backend was asked to draw, with the view it was drawn through.</summary>
public readonly record struct MeshCall(Mesh Mesh, Matrix4x4 LocalToWorld, Material Material, View3D View, Light3D Light);

/// <summary>One fill of a render target with a texture, as the headless backend recorded it.</summary>
public readonly record struct BlitCall(ITextureHandle Source, ITextureHandle Target);

// the 3D side records what would be drawn; nothing is rasterized
public sealed partial class HeadlessGraphics : IGraphics3D
{
    private List<MeshCall> _meshes = new();
    private List<MeshCall> _lastMeshes = new();
    private List<BlitCall> _blits = new();
    private List<BlitCall> _lastBlits = new();
    private List<View3D> _views = new();
    private List<View3D> _lastViews = new();
    private View3D _view;
    private Light3D _light;
    private bool _in3D;

    /// <summary>The meshes of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<MeshCall> LastFrameMeshes => _lastMeshes;

    /// <summary>The views begun in the last finished frame, in order (a camera that drew nothing is there too).</summary>
    public IReadOnlyList<View3D> LastFrameViews => _lastViews;

    /// <summary>The blits of the last finished frame, in order.</summary>
    public IReadOnlyList<BlitCall> LastFrameBlits => _lastBlits;

    /// <summary>Render targets made and not yet released.</summary>
    public int LiveRenderTargets { get; private set; }

    public ITextureHandle CreateRenderTarget(int width, int height, int depthBits)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a positive size");
        }
        LiveRenderTargets++;
        return new HeadlessTexture(this, width, height, depthBits);
    }

    public void Blit(ITextureHandle source, ITextureHandle target)
    {
        RequireFrame();
        if (_in3D)
        {
            throw new InvalidOperationException("Blit inside Begin3D and End3D");
        }
        if (source is not HeadlessTexture from || target is not HeadlessTexture { IsRenderTarget: true } to)
        {
            throw new ArgumentException("blit needs a texture and a render target of this backend");
        }
        _blits.Add(new BlitCall(source, target));
        if (Rasterize && !from.IsDisposed && !to.IsDisposed && from.Image != null)
        {
            to.CopyScaled(from.Image);
        }
    }

    internal void TargetReleased() => LiveRenderTargets--;

    public void Begin3D(in View3D view, in Light3D light)
    {
        RequireFrame();
        if (_in3D)
        {
            throw new InvalidOperationException("Begin3D called twice without End3D");
        }
        if (view.Target != null && view.Target is not HeadlessTexture { IsRenderTarget: true, IsDisposed: false })
        {
            throw new ArgumentException("a view's target must be a live render target of this backend");
        }
        _in3D = true;
        _view = view;
        _light = light;
        _views.Add(view);
        if (Rasterize && view.Clear && view.Target is HeadlessTexture target)
        {
            // meshes are not rasterized, but a target shows its camera's background
            target.Fill(view.ClearColor, view.Viewport);
        }
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material)
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("DrawMesh outside Begin3D and End3D");
        }
        ArgumentNullException.ThrowIfNull(mesh);
        _meshes.Add(new MeshCall(mesh, localToWorld, material, _view, _light));
    }

    public void End3D()
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("End3D without Begin3D");
        }
        _in3D = false;
    }

    private void Begin3DFrame()
    {
        _meshes.Clear();
        _blits.Clear();
        _views.Clear();
        _in3D = false;
    }

    private void End3DFrame()
    {
        (_meshes, _lastMeshes) = (_lastMeshes, _meshes);
        (_blits, _lastBlits) = (_lastBlits, _blits);
        (_views, _lastViews) = (_lastViews, _views);
    }
}
