using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Engine.Graphics;
using static Norva.Client.billiards.physics.BLD_TableModels;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball table's models, built from generated meshes and the pictures of the game's pack: the table
/// (cloth, cushions with their jaws, pockets with leather liners, wooden rails with sights, the body, legs and the
/// ball-return tray), the floor, the table light, the 16 balls, their shadow and their highlight. They are
/// registered as templates under the names the table copies them by, as the pack's own models would be.
/// </summary>
public static class EB_TableModels
{
    public const string TABLE = "8ball_2D_Table";
    public const string GROUND = "8ball_2D_Ground";
    public const string LIGHT = "ZVK_Light";
    public const string BALL_FORMAT = "8ball_3d_ball{0:D2}";
    public const string SHADOW = "8ball_yingzi";
    public const string GLOW = "eff_glow";

    /// <summary>The pack's pictures: one per ball, and the cloth, wood, shadow and highlight.</summary>
    public const string TEX_BALL_FORMAT = "8ball_ball_{0:D2}";
    public const string TEX_FELT = "8ball_felt";
    public const string TEX_WOOD = "8ball_wood";
    public const string TEX_SHADOW = "8ball_shadow";
    public const string TEX_GLOW = "8ball_glow";
    public const string TEX_TRAY = "8ball_tray_lining";

    /// <summary>Registers every model of the table in the asset group, with the group's pictures where it has them.</summary>
    public static void RegisterAssets(int group)
    {
        Set(group, TABLE, BLD_TableModels.BuildTable(group, TABLE, PhysicsManager.EightBallShape, TEX_FELT, TEX_WOOD, (table, wood) => AddTray(table, group, wood)));
        Set(group, GROUND, BuildGround(GROUND));
        Set(group, LIGHT, BuildLight(LIGHT));
        var sphere = BLD_TableModels.BallMesh();
        for (int id = 0; id < 16; id++)
        {
            Set(group, string.Format(System.Globalization.CultureInfo.InvariantCulture, BALL_FORMAT, id), BuildBall(group, id, sphere));
        }
        Set(group, SHADOW, Flat(SHADOW, MeshPrimitives.Plane(0.085f, 0.085f), Unlit(Texture(group, TEX_SHADOW), Color.White)));
        var glow = Flat(GLOW, UprightQuad(0.09f), Unlit(Texture(group, TEX_GLOW), Color.White));
        Set(group, GLOW, glow);
        EB_AimModels.RegisterAssets(group);
    }

    // ---- balls ----

    private static SceneObject BuildBall(int group, int id, Mesh sphere)
    {
        var o = new SceneObject("ball");
        var texture = Texture(group, string.Format(System.Globalization.CultureInfo.InvariantCulture, TEX_BALL_FORMAT, id));
        Renderer(o, sphere, Lit(texture, texture == null ? BallColor(id) : Color.White, 60f));
        return o;
    }

    /// <summary>A ball's main colour (the stripe's for 9 to 15), for a pack without pictures.</summary>
    public static Color BallColor(int id) => id switch
    {
        0 => Color.FromBytes(246, 242, 228),
        8 => Color.FromBytes(18, 18, 20),
        _ => ((id - 1) % 8) switch
        {
            0 => Color.FromBytes(244, 196, 24),
            1 => Color.FromBytes(28, 64, 196),
            2 => Color.FromBytes(214, 34, 30),
            3 => Color.FromBytes(104, 36, 150),
            4 => Color.FromBytes(246, 112, 20),
            5 => Color.FromBytes(20, 124, 64),
            _ => Color.FromBytes(128, 30, 34),
        },
    };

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

    // the ball-return tray outside the left end: a wooden trough along z, lined with ribbed rubber and edged with
    // chrome rails, with the short run from under the rail into it
    private static void AddTray(SceneObject table, int group, Material wood)
    {
        var tray = new SceneObject("tray");
        tray.Transform.SetParent(table.Transform, false);
        Texture2D liningPicture = Texture(group, TEX_TRAY);
        var lining = Lit(liningPicture, liningPicture == null ? Color.FromBytes(34, 30, 28) : Color.White);
        var chrome = Lit(null, Color.FromBytes(178, 180, 188), 64f);
        float r = 0.028f;
        Vector3 end = EB_3D_Table.m_ptBPEnd;
        Vector3 begin = EB_3D_Table.m_ptBPBegin;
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
}
