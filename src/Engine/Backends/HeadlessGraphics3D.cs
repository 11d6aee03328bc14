using System.Numerics;

namespace Norva.Engine;

/// <summary>One mesh the headless backend was asked to draw, with the view it was drawn through.</summary>
public readonly record struct MeshCall(Mesh Mesh, Matrix4x4 LocalToWorld, Material Material, View3D View, Light3D Light);

// the 3D side records what would be drawn; nothing is rasterized
public sealed partial class HeadlessGraphics : IGraphics3D
{
    private List<MeshCall> _meshes = new();
    private List<MeshCall> _lastMeshes = new();
    private View3D _view;
    private Light3D _light;
    private bool _in3D;

    /// <summary>The meshes of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<MeshCall> LastFrameMeshes => _lastMeshes;

    public void Begin3D(in View3D view, in Light3D light)
    {
        RequireFrame();
        if (_in3D)
        {
            throw new InvalidOperationException("Begin3D called twice without End3D");
        }
        _in3D = true;
        _view = view;
        _light = light;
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
        _in3D = false;
    }

    private void End3DFrame() => (_meshes, _lastMeshes) = (_lastMeshes, _meshes);
}
