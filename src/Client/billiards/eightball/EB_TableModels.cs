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
    public const string SHADOW = BLD_TableModels.SHADOW;
    public const string GLOW = BLD_TableModels.GLOW;

    /// <summary>The pack's pictures: one per ball, and the cloth, wood, shadow and highlight.</summary>
    public const string TEX_BALL_FORMAT = "8ball_ball_{0:D2}";
    public const string TEX_FELT = "8ball_felt";
    public const string TEX_WOOD = BLD_TableModels.TEX_WOOD;
    public const string TEX_TRAY = "8ball_tray_lining";

    /// <summary>Registers every model of the table in the asset group, with the group's pictures where it has them.</summary>
    public static void RegisterAssets(int group)
    {
        Set(group, TABLE, BLD_TableModels.BuildTable(group, TABLE, PhysicsManager.EightBallShape, TEX_FELT, TEX_WOOD, (table, wood) => AddBallChannel(table, group, wood, EB_3D_Table.m_ptBPBegin, EB_3D_Table.m_ptBPEnd, TEX_TRAY, 0.028f)));
        Set(group, GROUND, BuildGround(GROUND));
        Set(group, LIGHT, BuildLight(LIGHT));
        var sphere = BLD_TableModels.BallMesh();
        for (int id = 0; id < 16; id++)
        {
            Set(group, string.Format(System.Globalization.CultureInfo.InvariantCulture, BALL_FORMAT, id), BuildBall(group, id, sphere));
        }
        RegisterShadowAndGlow(group);
        BLD_AimModels.RegisterAssets(group);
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

}
