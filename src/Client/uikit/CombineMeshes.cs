using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// Merges the meshes of <see cref="objCombines"/> into one mesh on its own object, drawn with one material and one
/// texture atlas built from their textures; the sources are hidden. Runs once when it starts.
/// </summary>
public class CombineMeshes : Component
{
    private const int AtlasSize = 4096;
    private const int Padding = 10;

    public SceneObject[] objCombines = Array.Empty<SceneObject>();

    public override void Start() => Combine();

    public void Combine()
    {
        var filters = new List<MeshFilter>();
        var renderers = new List<MeshRenderer>();
        foreach (SceneObject o in objCombines ?? Array.Empty<SceneObject>())
        {
            // an object that lacks either part has nothing to merge; its index would pair wrong meshes and textures
            MeshFilter f = o?.GetComponent<MeshFilter>();
            MeshRenderer r = o?.GetComponent<MeshRenderer>();
            if (f?.SharedMesh != null && r != null)
            {
                filters.Add(f);
                renderers.Add(r);
            }
        }
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        MeshFilter filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (renderers.Count == 0)
        {
            return;
        }

        var textures = new Texture2D[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            // only pictures can go into the atlas (a camera's picture has no pixels here)
            Texture2D main = renderers[i].SharedMaterial?.MainTexture as Texture2D;
            // a copy of the pixels, so the atlas does not depend on the source textures
            textures[i] = main == null ? null : new Texture2D(new ImageData(main.Width, main.Height, (byte[])main.Image.Rgba.Clone()), main.Name);
        }

        Material first = renderers[0].SharedMaterial ?? new Material();
        var material = new Material(first);
        renderer.SharedMaterial = material;
        // the packer sizes the atlas to what it holds, up to the full size
        var atlas = new Texture2D(1, 1) { Name = "CombinedAtlas" };
        RectF2[] rects = atlas.PackTextures(textures, Padding, AtlasSize);
        material.MainTexture = atlas;

        var parts = new List<(Mesh, Matrix4x4)>(filters.Count);
        for (int i = 0; i < filters.Count; i++)
        {
            Mesh mesh = filters[i].Mesh;
            RectF2 rect = rects[i];
            Vector2[] uv = mesh.Uv;
            for (int k = 0; k < uv.Length; k++)
            {
                uv[k] = new Vector2(rect.X + uv[k].X * rect.Width, rect.Y + uv[k].Y * rect.Height);
            }
            mesh.Uv = uv;
            parts.Add((mesh, filters[i].Transform.LocalToWorld));
            filters[i].GameObject.SetActive(false);
        }
        filter.SharedMesh = MeshPrimitives.Combine(parts);
        Transform.LocalEulerAngles = new Vector3(0, -180, 0);
    }
}
