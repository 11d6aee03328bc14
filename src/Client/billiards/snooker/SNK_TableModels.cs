using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker table's models, built as eight-ball's are from the shared table builder: the table to the snooker
/// physics' cloth, cushions and pockets with the ball-return channel beside it, the floor, the table light, the
/// balls (the cue ball, one red model for every red, the six colours, each wearing its picture of the shared ball
/// drawing), the shared shadow and highlight, the cue, the aim display and the hand marker, registered under the
/// names the snooker table copies them by.
/// </summary>
public static class SNK_TableModels
{
    public const string TABLE = "snooker_2D_Table";
    public const string GROUND = "snooker_2D_Ground";
    public const string LIGHT = "URP_Light";
    public const string BALL_FORMAT = "snooker_ball_{0:D2}";
    public const string AIM = "BallAim_urp_SNK";

    /// <summary>A ball model's picture: the shared ball drawing in the model's colour, without a number.</summary>
    public const string TEX_BALL_FORMAT = "snooker_ball_tex_{0:D2}";

    /// <summary>The pictures: the pack's own cloth, the shared rail wood.</summary>
    public const string TEX_FELT = "snooker_felt";
    public const string TEX_WOOD = BLD_TableModels.TEX_WOOD;

    /// <summary>Ball models: 0 the cue ball, 1 every red, 2 to 7 yellow to black.</summary>
    public const int BALL_MODELS = 8;

    /// <summary>Registers the table, floor, light and ball models in the asset group.</summary>
    public static void RegisterAssets(int group, Snooker table)
    {
        BLD_TableModels.Set(group, TABLE, BLD_TableModels.BuildTable(group, TABLE, table.TableShape, TEX_FELT, TEX_WOOD,
            (model, wood) => BLD_TableModels.AddBallChannel(model, group, wood, SNK_3D_Table.m_ptBPBegin, SNK_3D_Table.m_ptBPEnd, null, table.m_fBallRadius)));
        BLD_TableModels.Set(group, GROUND, BLD_TableModels.BuildGround(GROUND));
        BLD_TableModels.Set(group, LIGHT, BLD_TableModels.BuildLight(LIGHT));
        var sphere = BLD_TableModels.BallMesh();
        for (int model = 0; model < BALL_MODELS; model++)
        {
            var o = new SceneObject("ball");
            var texture = BLD_TableModels.Texture(group, string.Format(CultureInfo.InvariantCulture, TEX_BALL_FORMAT, model));
            BLD_TableModels.Renderer(o, sphere, BLD_TableModels.Lit(texture, texture == null ? BallColor(model) : Color.White, 60f));
            BLD_TableModels.Set(group, BallAsset(model), o);
        }
        BLD_TableModels.RegisterShadowAndGlow(group);
        BLD_AimModels.RegisterAssets<SNK_3D_Aim>(group, AIM);
        BLD_StickModel.RegisterAssets(group);
    }

    /// <summary>The asset name of a ball model.</summary>
    public static string BallAsset(int model) => string.Format(CultureInfo.InvariantCulture, BALL_FORMAT, model);

    /// <summary>The model a ball id shows: the cue ball its own, every red the red one, each colour its own.</summary>
    public static int BallModel(int iBallID) => iBallID switch
    {
        <= 0 => 0,
        <= SNK_TableItem.LAST_RED_ID => 1,
        _ => iBallID - SNK_TableItem.FIRST_COLOR_ID + 2,
    };

    public static Color BallColor(int model) => model switch
    {
        0 => Color.FromBytes(246, 242, 228),
        1 => Color.FromBytes(196, 22, 26),
        2 => Color.FromBytes(244, 204, 30),
        3 => Color.FromBytes(22, 122, 58),
        4 => Color.FromBytes(112, 62, 30),
        5 => Color.FromBytes(30, 76, 196),
        6 => Color.FromBytes(240, 128, 170),
        _ => Color.FromBytes(18, 18, 20),
    };
}
