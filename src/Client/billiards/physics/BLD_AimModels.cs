using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The aim display's models: the flat aim and path lines, the ghost ball, its two ring looks, the object ball's ring,
/// all on the pictures of the aim's sheet, and the hand marker over a cue ball the opponent moves. Registered as
/// templates under the names the table and the cue ball copy them by.
/// </summary>
public static class BLD_AimModels
{
    public const string AIM = "BallAim_urp";

    public const string TEX_LINE = "8ball_aim_line";
    public const string TEX_PATH = "8ball_aim_path";
    public const string TEX_GHOST = "8ball_aim_ghost";
    public const string TEX_RING = "8ball_aim_ring";
    public const string TEX_RING_ERROR = "8ball_aim_ring_error";
    public const string TEX_HIT_RING = "8ball_aim_hit_ring";
    public const string TEX_HAND = "8ball_aim_hand";

    private const float LINE_WIDTH = 0.009f;
    private const float RING_SIZE = 0.064f;

    // the object ball's ring stands out around the ball, not hidden under it
    private const float HIT_RING_SIZE = 0.08f;
    private const float HAND_SIZE = 0.11f;

    public static void RegisterAssets(int group) => RegisterAssets<BLD_3D_Aim>(group, AIM);

    /// <summary>Registers the aim display under a game's name, with the game's aim component, and the hand marker.</summary>
    public static void RegisterAssets<TAim>(int group, string aimAsset)
        where TAim : BLD_3D_Aim, new()
    {
        BLD_TableModels.Set(group, aimAsset, BuildAim<TAim>(group));
        var hand = new SceneObject("hand");
        // lies flat above the ball, the fingertips towards −z (up the screen in the top view)
        BLD_TableModels.Part(hand, "hand_quad", MeshPrimitives.Plane(HAND_SIZE, HAND_SIZE), Unlit(group, TEX_HAND, Color.White), new Vector3(0f, 0.002f, 0f));
        BLD_TableModels.Set(group, BLD_3D_WhiteBall.MOVE_HAND, hand);
    }

    private static SceneObject BuildAim<TAim>(int group)
        where TAim : BLD_3D_Aim, new()
    {
        var root = new SceneObject("aim");
        root.AddComponent<TAim>();
        var line = MeshPrimitives.Line(new[] { Vector3.Zero, -Vector3.UnitZ }, LINE_WIDTH, Vector3.UnitY);
        var ring = MeshPrimitives.Plane(RING_SIZE, RING_SIZE);
        BLD_TableModels.Part(root, BLD_3D_Aim.LINE_TO_AIM_BALL, line, Unlit(group, TEX_LINE, Color.White), Vector3.Zero);
        var circle = BLD_TableModels.Part(root, BLD_3D_Aim.AIM_BALL_CIRCLE, ring, Unlit(group, TEX_RING, Color.White), Vector3.Zero);
        // the ghost ball goes with the allowed ring: a faint disc where the cue ball will stand
        BLD_TableModels.Part(circle, BLD_3D_Aim.AIM_BALL, MeshPrimitives.Plane(RING_SIZE, RING_SIZE), Unlit(group, TEX_GHOST, Color.White), new Vector3(0f, -0.0005f, 0f));
        BLD_TableModels.Part(root, BLD_3D_Aim.AIM_BALL_CIRCLE_ERROR, ring, Unlit(group, TEX_RING_ERROR, Color.White), Vector3.Zero);
        BLD_TableModels.Part(root, BLD_3D_Aim.WHITE_BALL_REFLECT_LINE, line, Unlit(group, TEX_PATH, Color.White), Vector3.Zero);
        BLD_TableModels.Part(root, BLD_3D_Aim.HIT_BALL_CIRCLE, MeshPrimitives.Plane(HIT_RING_SIZE, HIT_RING_SIZE), Unlit(group, TEX_HIT_RING, Color.White), Vector3.Zero);
        BLD_TableModels.Part(root, BLD_3D_Aim.HIT_BALL_DIR_LINE, line, Unlit(group, TEX_PATH, Color.White), Vector3.Zero);
        return root;
    }

    private static Material Unlit(int group, string texture, Color color) => BLD_TableModels.Unlit(BLD_TableModels.Texture(group, texture), color);
}
