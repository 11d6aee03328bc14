using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.billiards.physics;

/// <summary>The outline of a physics table as its model is built: the cushions' inner rectangle, the cushions and the pockets' mouths, in world metres.</summary>
public sealed record BLD_TableShape(
    float HalfX,
    float HalfZ,
    float CenterZ,
    IReadOnlyList<(string name, float main, float la, float ra, float yaw, float x, float z)> Cushions,
    IReadOnlyList<(float x, float z, float radius)> Pockets);

/// <summary>
/// What the billiards tables' models are made of: generated meshes with the pictures of a game's pack, registered
/// as templates under the names the 3D tables copy them by, and the table itself built from its physics' shape.
/// </summary>
public static class BLD_TableModels
{
    // heights: the cloth, the cushions' tops and the rails' tops (table y is up, the cloth at the physics table's height)
    public const float CLOTH_Y = 0.0295f;
    private const float CUSHION_TOP = 0.066f;
    public const float RAIL_TOP = 0.069f;
    private const float CUSHION_DEPTH = 0.045f;
    private const float SIDE_RAIL = 0.1f;
    private const float END_RAIL = 0.082f;
    public const float FLOOR_Y = -0.76f;

    private static readonly Color FeltColor = Color.FromBytes(38, 128, 78);
    private static readonly Color CushionColor = Color.FromBytes(32, 112, 68);
    private static readonly Color WoodColor = Color.FromBytes(132, 74, 38);
    private static readonly Color DarkWood = Color.FromBytes(74, 40, 22);

    // templates stay inactive: copies are made active where they are placed
    public static void Set(int group, string name, SceneObject template)
    {
        template.Name = name;
        template.SetActive(false);
        AssetUtil.SetAsset(group, name, template);
    }

    /// <summary>A copy of a registered model, active, under <paramref name="parent"/>; null (logged) when the group lacks it.</summary>
    public static SceneObject Copy(int group, string asset, string name, Transform parent)
    {
        if (AssetUtil.GetAsset(group, asset) is not SceneObject template)
        {
            Log.Error("billiards table: no model " + asset + " in the packs");
            return null;
        }
        var copy = SceneObject.Instantiate(template, parent);
        copy.Name = name;
        copy.SetActive(true);
        return copy;
    }

    public static Texture2D Texture(int group, string name) => AssetUtil.GetAsset(group, name) as Texture2D;

    public static Material Lit(Texture2D texture, Color color, float shininess = 0f) => new() { MainTexture = texture, Color = color, Shininess = shininess };

    public static Material Unlit(Texture2D texture, Color color) => new() { MainTexture = texture, Color = color, Unlit = true };

    public static SceneObject Flat(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        Renderer(o, mesh, material);
        return o;
    }

    public static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        Renderer(o, mesh, material);
        return o;
    }

    /// <summary>The ball model at the radius the physics scales from, turned so that an unrotated ball shows its picture's equator mark on top.</summary>
    public static Mesh BallMesh()
    {
        var sphere = MeshPrimitives.Sphere(BallListener.TARGET_BALL_MODEL_RADIUS, 40, 24);
        return MeshPrimitives.Combine(new[] { (sphere, Matrix4x4.CreateRotationX(MathF.PI / 2f)) }, "Ball");
    }

    // ---- light and floor ----

    public static SceneObject BuildLight(string name)
    {
        var o = new SceneObject(name);
        var light = o.AddComponent<DirectionalLight>();
        light.Color = new Color(0.62f, 0.6f, 0.56f, 1f);
        light.Ambient = new Color(0.46f, 0.46f, 0.48f, 1f);
        o.Transform.Rotation = Camera3D.LookRotation(new Vector3(0.25f, -1f, 0.18f), Vector3.UnitX);
        return o;
    }

    public static SceneObject BuildGround(string name)
    {
        var o = new SceneObject(name);
        Part(o, "floor", MeshPrimitives.Plane(14f, 10f), Lit(null, Color.FromBytes(58, 36, 30)), new Vector3(0, FLOOR_Y, 0));
        return o;
    }

    // ---- the table ----

    /// <summary>
    /// A table of the given shape, registered nowhere: the cloth under the cushions, the cushions where the physics
    /// places them, the wooden rails with their sights, the pockets, the body and legs; <paramref name="addExtras"/>
    /// adds a game's own parts (its ball return) before the parts are merged by material.
    /// </summary>
    public static SceneObject BuildTable(int group, string name, BLD_TableShape shape, string feltTexture, string woodTexture, Action<SceneObject, Material> addExtras = null)
    {
        var table = new SceneObject(name);
        var feltPicture = Texture(group, feltTexture);
        var felt = Lit(feltPicture, feltPicture == null ? FeltColor : Color.White);
        var wood = Texture(group, woodTexture);
        var rail = Lit(wood, wood == null ? WoodColor : Color.White);
        var darkRail = Lit(wood, wood == null ? DarkWood : Color.FromBytes(120, 100, 92));

        float bx = shape.HalfX;
        float bz = shape.HalfZ;
        float cz = shape.CenterZ;
        float innerX = bx + CUSHION_DEPTH;
        float innerZ = bz + CUSHION_DEPTH;
        float outerX = innerX + END_RAIL;
        float outerZ = innerZ + SIDE_RAIL;

        // the cloth reaches under the cushions to the rails
        Part(table, "cloth", MeshPrimitives.Plane(innerX * 2f, innerZ * 2f), felt, new Vector3(0, CLOTH_Y, cz));

        var cushions = new SceneObject("cushions");
        cushions.Transform.SetParent(table.Transform, false);
        var cushionMaterial = Lit(null, CushionColor);
        foreach (var c in shape.Cushions)
        {
            var o = Part(cushions, c.name, CushionMesh(c.main, c.la, c.ra), cushionMaterial, new Vector3(c.x, CLOTH_Y, c.z));
            o.Transform.LocalEulerAngles = new Vector3(0f, c.yaw, 0f);
        }

        // the rails: two long ones over the ends' width, two short ones between them
        float railH = RAIL_TOP - CLOTH_Y + 0.03f;
        float railY = RAIL_TOP - railH / 2f;
        var rails = new SceneObject("rails");
        rails.Transform.SetParent(table.Transform, false);
        var side = MeshPrimitives.Box(new Vector3(outerX * 2f, railH, SIDE_RAIL));
        // the ends are long rails turned a quarter, so that their grain runs along them too
        var end = MeshPrimitives.Box(new Vector3(innerZ * 2f, railH, END_RAIL));
        Part(rails, "rail_top", side, rail, new Vector3(0, railY, cz + innerZ + SIDE_RAIL / 2f));
        Part(rails, "rail_bottom", side, rail, new Vector3(0, railY, cz - innerZ - SIDE_RAIL / 2f));
        Part(rails, "rail_left", end, rail, new Vector3(-innerX - END_RAIL / 2f, railY, cz)).Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Part(rails, "rail_right", end, rail, new Vector3(innerX + END_RAIL / 2f, railY, cz)).Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        // a darker lip round the rails' outer edge
        var lipSide = MeshPrimitives.Box(new Vector3(outerX * 2f + 0.02f, 0.05f, 0.012f));
        var lipEnd = MeshPrimitives.Box(new Vector3(0.012f, 0.05f, outerZ * 2f));
        Part(rails, "lip_top", lipSide, darkRail, new Vector3(0, RAIL_TOP - 0.022f, cz + outerZ + 0.004f));
        Part(rails, "lip_bottom", lipSide, darkRail, new Vector3(0, RAIL_TOP - 0.022f, cz - outerZ - 0.004f));
        Part(rails, "lip_left", lipEnd, darkRail, new Vector3(-outerX - 0.004f, RAIL_TOP - 0.022f, cz));
        Part(rails, "lip_right", lipEnd, darkRail, new Vector3(outerX + 0.004f, RAIL_TOP - 0.022f, cz));

        AddSights(rails, bx, innerX, innerZ, cz);
        AddPockets(table, shape);

        // the body under the rails, set in so that the tray at the left end stays in view, and the legs
        var body = new SceneObject("body");
        body.Transform.SetParent(table.Transform, false);
        Part(body, "apron", MeshPrimitives.Box(new Vector3(outerX * 2f - 0.05f, 0.2f, outerZ * 2f - 0.05f)), darkRail, new Vector3(0, CLOTH_Y - 0.13f, cz));
        var leg = MeshPrimitives.Box(new Vector3(0.14f, 0.56f, 0.14f));
        var foot = MeshPrimitives.Box(new Vector3(0.2f, 0.05f, 0.2f));
        float legTop = CLOTH_Y - 0.23f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (outerX - 0.16f);
            float z = cz + (i < 2 ? -1f : 1f) * (outerZ - 0.14f);
            Part(body, "leg_" + i, leg, darkRail, new Vector3(x, legTop - 0.28f, z));
            Part(body, "foot_" + i, foot, darkRail, new Vector3(x, FLOOR_Y + 0.025f, z));
        }
        addExtras?.Invoke(table, darkRail);
        return CombineByMaterial(table);
    }

    // one mesh per material: the table draws in a handful of calls
    private static SceneObject CombineByMaterial(SceneObject root)
    {
        var groups = new List<(Material Material, List<(Mesh, Matrix4x4)> Parts)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.GetComponent<MeshFilter>().SharedMesh;
            int at = groups.FindIndex(g => ReferenceEquals(g.Material, r.SharedMaterial));
            if (at < 0)
            {
                groups.Add((r.SharedMaterial, new List<(Mesh, Matrix4x4)>()));
                at = groups.Count - 1;
            }
            groups[at].Parts.Add((mesh, r.Transform.LocalToWorld));
        }
        var table = new SceneObject(root.Name);
        for (int i = 0; i < groups.Count; i++)
        {
            Part(table, "part_" + i, MeshPrimitives.Combine(groups[i].Parts, root.Name + "_" + i), groups[i].Material, Vector3.Zero);
        }
        SceneObject.DestroyImmediate(root);
        return table;
    }

    // mother-of-pearl diamonds on the rails: three between pockets on each long rail, three on each end
    private static void AddSights(SceneObject rails, float bx, float innerX, float innerZ, float cz)
    {
        var mesh = Diamond(0.011f);
        var pearl = Lit(null, Color.FromBytes(236, 232, 216), 40f);
        float step = bx / 4f;
        float sz = innerZ + SIDE_RAIL * 0.45f;
        float sx = innerX + END_RAIL * 0.45f;
        int n = 0;
        foreach (int k in new[] { -3, -2, -1, 1, 2, 3 })
        {
            Part(rails, "sight_" + n++, mesh, pearl, new Vector3(k * step, RAIL_TOP + 0.0006f, cz + sz));
            Part(rails, "sight_" + n++, mesh, pearl, new Vector3(k * step, RAIL_TOP + 0.0006f, cz - sz));
        }
        foreach (int k in new[] { -1, 0, 1 })
        {
            Part(rails, "sight_" + n++, mesh, pearl, new Vector3(sx, RAIL_TOP + 0.0006f, cz + k * step));
            Part(rails, "sight_" + n++, mesh, pearl, new Vector3(-sx, RAIL_TOP + 0.0006f, cz + k * step));
        }
    }

    // each pocket: the hole, dark to its bottom, under a leather liner that covers the rail round it
    private static void AddPockets(SceneObject table, BLD_TableShape shape)
    {
        var pockets = new SceneObject("pockets");
        pockets.Transform.SetParent(table.Transform, false);
        var hole = Unlit(null, Color.FromBytes(6, 6, 6));
        var leather = Lit(null, Color.FromBytes(40, 27, 22));
        for (int i = 0; i < shape.Pockets.Count; i++)
        {
            var p = shape.Pockets[i];
            float r = p.radius;
            var at = new Vector3(p.x, 0, p.z);
            Part(pockets, "hole_" + i, MeshPrimitives.Cylinder(r, 0.004f, 40), hole, at + new Vector3(0, RAIL_TOP + 0.0012f, 0));
            Part(pockets, "liner_" + i, MeshPrimitives.Ring(r + 0.009f, 0.018f, 40), leather, at + new Vector3(0, RAIL_TOP + 0.0016f, 0));
        }
    }


    // a flat diamond in the x-z plane facing +y
    private static Mesh Diamond(float size)
    {
        float h = size / 2f;
        var up = Vector3.UnitY;
        return MeshPrimitives.FromArrays(
            new[] { new Vector3(h, 0, 0), new Vector3(0, 0, h * 0.6f), new Vector3(-h, 0, 0), new Vector3(0, 0, -h * 0.6f) },
            new[] { up, up, up, up },
            new[] { new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(0.5f, 0) },
            Wound(new[] { new Vector3(h, 0, 0), new Vector3(0, 0, h * 0.6f), new Vector3(-h, 0, 0), new Vector3(0, 0, -h * 0.6f) }, new[] { 0, 1, 2, 0, 2, 3 }, up),
            "Diamond");
    }

    /// <summary>
    /// A cushion in its own frame as the physics places it: the nose along x at z = 0 facing +z (the table's side),
    /// its back CUSHION_DEPTH behind, the jaws cut back at their angles at both ends; y from the cloth up.
    /// </summary>
    public static Mesh CushionMesh(float main, float leftAngle, float rightAngle)
    {
        float top = CUSHION_TOP - CLOTH_Y;
        float nose = PoolTableValues.BallRadius * 1.25f;
        // the profile, front to back: foot under the nose, the nose, the sloped face to the top, the top to the back
        var profile = new[]
        {
            new Vector2(-0.012f, 0f),
            new Vector2(0f, nose),
            new Vector2(-0.008f, top),
            new Vector2(-CUSHION_DEPTH, top),
            new Vector2(-CUSHION_DEPTH, 0f),
        };
        float tanL = MathF.Tan(leftAngle * MathF.PI / 180f);
        float tanR = MathF.Tan(rightAngle * MathF.PI / 180f);
        Vector3 At(Vector2 p, bool right) => right ? new Vector3(main / 2f - p.X / tanR, p.Y, p.X) : new Vector3(-main / 2f + p.X / tanL, p.Y, p.X);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int i = 0; i < profile.Length; i++)
        {
            Vector2 a = profile[i];
            Vector2 b = profile[(i + 1) % profile.Length];
            // outward normal of the profile edge in the (z, y) plane
            var normal = Vector3.Normalize(new Vector3(0f, -(b.X - a.X), b.Y - a.Y));
            if (Vector3.Dot(normal, new Vector3(0, (a.Y + b.Y) / 2f - top / 2f, (a.X + b.X) / 2f + CUSHION_DEPTH / 2f)) < 0)
            {
                normal = -normal;
            }
            int first = v.Count;
            v.AddRange(new[] { At(a, false), At(a, true), At(b, true), At(b, false) });
            n.AddRange(new[] { normal, normal, normal, normal });
            uv.AddRange(new[] { new Vector2(0, a.Y * 10f), new Vector2(main * 2f, a.Y * 10f), new Vector2(main * 2f, b.Y * 10f), new Vector2(0, b.Y * 10f) });
            t.AddRange(Wound(v, new[] { first, first + 1, first + 2, first, first + 2, first + 3 }, normal));
        }
        // the jaw faces: the profile as a fan at each end
        foreach (bool right in new[] { false, true })
        {
            var normal = right ? Vector3.Normalize(new Vector3(1f, 0f, 1f / tanR)) : Vector3.Normalize(new Vector3(-1f, 0f, 1f / tanL));
            int first = v.Count;
            foreach (var p in profile)
            {
                v.Add(At(p, right));
                n.Add(normal);
                uv.Add(new Vector2(p.X * 10f, p.Y * 10f));
            }
            var fan = new List<int>();
            for (int i = 1; i + 1 < profile.Length; i++)
            {
                fan.AddRange(new[] { first, first + i, first + i + 1 });
            }
            t.AddRange(Wound(v, fan.ToArray(), normal));
        }
        return MeshPrimitives.FromArrays(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), "Cushion");
    }

    // triangles turned so that each one's face points along the normal, as the engine's meshes are wound
    private static int[] Wound(IReadOnlyList<Vector3> v, int[] triangles, Vector3 normal)
    {
        var t = (int[])triangles.Clone();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(face, normal) < 0)
            {
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }
        return t;
    }

    /// <summary>
    /// The ball-return channel outside the table's left end, from where pocketed balls come out (<paramref name="begin"/>)
    /// to its closed end (<paramref name="end"/>): a wooden trough along z, lined with ribbed rubber and edged with
    /// chrome rails, with the short run from under the rail into it; sized for balls of radius <paramref name="r"/>.
    /// </summary>
    public static void AddBallChannel(SceneObject table, int group, Material wood, Vector3 begin, Vector3 end, string liningTexture, float r)
    {
        var tray = new SceneObject("tray");
        tray.Transform.SetParent(table.Transform, false);
        // a table without a lining picture asks for none (and logs no missing asset)
        Texture2D liningPicture = liningTexture == null ? null : Texture(group, liningTexture);
        var lining = Lit(liningPicture, liningPicture == null ? Color.FromBytes(34, 30, 28) : Color.White);
        var chrome = Lit(null, Color.FromBytes(178, 180, 188), 64f);
        float floorY = end.Y - r - 0.004f;
        float z0 = end.Z - r - 0.03f;
        float z1 = begin.Z + r + 0.01f;
        float len = z1 - z0;
        float cz = (z0 + z1) / 2f;
        float width = 2f * r + 0.012f;
        const float wall = 0.01f;
        const float wallH = 0.04f;
        float wallY = floorY + wallH / 2f - 0.004f;
        float railY = wallY + wallH / 2f + 0.004f;
        Part(tray, "tray_floor", MeshPrimitives.Box(new Vector3(width, 0.008f, len)), lining, new Vector3(end.X, floorY, cz));
        foreach ((string name, float side) in new[] { ("out", -1f), ("in", 1f) })
        {
            float x = end.X + side * (width / 2f + wall / 2f);
            Part(tray, "tray_wall_" + name, MeshPrimitives.Box(new Vector3(wall, wallH, len)), wood, new Vector3(x, wallY, cz));
            // a round rail along the wall's top, where a ball rolling in touches
            Part(tray, "tray_rail_" + name, MeshPrimitives.Cylinder(0.006f, len + 0.02f, 16), chrome, new Vector3(x, railY, cz))
                .Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        }
        foreach ((string name, float z, float side) in new[] { ("0", z0, -1f), ("1", z1, 1f) })
        {
            Part(tray, "tray_cap_" + name, MeshPrimitives.Box(new Vector3(width + 2f * wall, wallH, wall)), wood, new Vector3(end.X, wallY, z + side * wall / 2f));
            Part(tray, "tray_end_rail_" + name, MeshPrimitives.Cylinder(0.006f, width + 2f * wall + 0.012f, 16), chrome, new Vector3(end.X, railY, z + side * wall / 2f))
                .Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
        // the plate that holds the trough against the table's body
        Part(tray, "tray_mount", MeshPrimitives.Box(new Vector3(0.05f, wallH, len)), wood, new Vector3(end.X + width / 2f + wall + 0.025f, wallY, cz));
        float runLen = end.X - begin.X;
        Part(tray, "tray_run", MeshPrimitives.Box(new Vector3(MathF.Abs(runLen) + 0.05f, 0.008f, width)), lining, new Vector3((begin.X + end.X) / 2f + 0.02f, floorY, begin.Z));
    }

    /// <summary>The flat shadow under a ball and the ring that lights a ball the shooter may hit, as both tables show them.</summary>
    public const string SHADOW = "8ball_yingzi";
    public const string GLOW = "eff_glow";
    public const string TEX_SHADOW = "8ball_shadow";

    /// <summary>The rail wood both tables wear.</summary>
    public const string TEX_WOOD = "8ball_wood";
    public const string TEX_GLOW = "8ball_glow";

    /// <summary>Registers the ball shadow and the highlight, with the group's pictures where it has them.</summary>
    public static void RegisterShadowAndGlow(int group)
    {
        Set(group, SHADOW, Flat(SHADOW, MeshPrimitives.Plane(0.085f, 0.085f), Unlit(Texture(group, TEX_SHADOW), Color.White)));
        Set(group, GLOW, Flat(GLOW, UprightQuad(0.09f), Unlit(Texture(group, TEX_GLOW), Color.White)));
    }

    // a square in the x-y plane facing -z, which the highlight's fixed turn lays flat
    private static Mesh UprightQuad(float size)
    {
        float h = size / 2f;
        return MeshPrimitives.FromArrays(
            new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 },
            "Quad");
    }
}
