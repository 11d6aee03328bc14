using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The top-view cue "Spr_Stick", built from generated meshes as the table's models are: a tip of blue chalk, an
/// ivory ferrule, a maple shaft thickening towards an ebony butt with its wrap and bumper. It lies along +x from its
/// tip at the origin, 1.45 table units long.
/// </summary>
public static class BLD_StickModel
{
    public const float LENGTH = 1.45f;

    private static readonly (string Name, float From, float To, float Radius, Color Color, float Shininess)[] Parts =
    {
        ("tip", 0f, 0.012f, 0.0062f, Color.FromBytes(46, 108, 200), 0f),
        ("ferrule", 0.012f, 0.035f, 0.0065f, Color.FromBytes(246, 242, 226), 40f),
        ("shaft", 0.035f, 0.45f, 0.0068f, Color.FromBytes(236, 206, 150), 20f),
        ("taper", 0.45f, 0.78f, 0.0082f, Color.FromBytes(224, 190, 128), 20f),
        ("butt", 0.78f, 1.02f, 0.0102f, Color.FromBytes(70, 36, 22), 50f),
        ("wrap", 1.02f, 1.3f, 0.0112f, Color.FromBytes(28, 26, 30), 5f),
        ("sleeve", 1.3f, 1.43f, 0.0118f, Color.FromBytes(70, 36, 22), 50f),
        ("bumper", 1.43f, LENGTH, 0.0112f, Color.FromBytes(14, 14, 14), 0f),
    };

    public static void RegisterAssets(int group)
    {
        // asked first without a warning: a pack without its own cue gets this one
        if (AssetUtil.HasAsset(group, BLD_3D_Stick.SPRITE_ASSET) && AssetUtil.GetAsset(group, BLD_3D_Stick.SPRITE_ASSET) is SceneObject)
        {
            return;
        }
        var cue = new SceneObject(BLD_3D_Stick.SPRITE_ASSET);
        // the cylinder runs along y: a quarter turn about z lays it along +x
        Matrix4x4 lay = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        foreach (var p in Parts)
        {
            var part = new SceneObject(p.Name);
            part.Transform.SetParent(cue.Transform, false);
            Mesh mesh = MeshPrimitives.Combine(new[] { (MeshPrimitives.Cylinder(p.Radius, p.To - p.From, 16), lay * Matrix4x4.CreateTranslation((p.From + p.To) / 2f, 0f, 0f)) }, p.Name);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(p.Name) { Color = p.Color, Shininess = p.Shininess };
        }
        cue.SetActive(false);
        AssetUtil.SetAsset(group, BLD_3D_Stick.SPRITE_ASSET, cue);
    }
}
