using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The billiards table's physics layers and which of them meet. The table physics puts its cloth, cushions,
/// pockets and balls on these layers, so the table lives here, below the billiards games that set it.
/// </summary>
public static class BLD_LayerManage
{
    public const int LI_TABLE_BOTTOM = 8;
    public const int LI_TABLE_BOARD = 9;
    public const int LI_TABLE_POCKET = 10;
    public const int LI_COMM_BALL = 11;
    public const int LI_WHITE_BALL = 12;
    public const int LI_NO_VISIBLE = 13;
    public const int LI_CEILING = 14;
    public const int LI_IN_POCKET_BALL = 15;
    public const int LI_POCKET_HAS_BALL_IN = 16;
    public const int LI_IN_POCKET_BALL_2 = 17;
    public const int LI_POCKET_HAS_BALL_IN_2 = 18;

    // each pair once; every pair not listed is ignored
    private static readonly (int a, int b)[] Meeting =
    {
        (LI_TABLE_BOTTOM, LI_COMM_BALL), (LI_TABLE_BOTTOM, LI_WHITE_BALL),
        (LI_TABLE_BOARD, LI_COMM_BALL), (LI_TABLE_BOARD, LI_WHITE_BALL), (LI_TABLE_BOARD, LI_IN_POCKET_BALL),
        (LI_TABLE_POCKET, LI_COMM_BALL), (LI_TABLE_POCKET, LI_WHITE_BALL),
        (LI_COMM_BALL, LI_COMM_BALL), (LI_COMM_BALL, LI_WHITE_BALL), (LI_COMM_BALL, LI_CEILING),
        (LI_WHITE_BALL, LI_CEILING),
        (LI_IN_POCKET_BALL, LI_POCKET_HAS_BALL_IN),
        (LI_POCKET_HAS_BALL_IN, LI_IN_POCKET_BALL_2),
        (LI_IN_POCKET_BALL_2, LI_POCKET_HAS_BALL_IN_2),
    };

    /// <summary>Sets the current physics world's layer matrix to the table's pairs.</summary>
    public static void InitCollisionMatrix()
    {
        for (int a = 0; a < 32; a++)
        {
            for (int b = 0; b <= a; b++)
            {
                Physics.IgnoreLayerCollision(a, b, true);
            }
        }
        foreach (var (a, b) in Meeting)
        {
            Physics.IgnoreLayerCollision(a, b, false);
        }
    }
}
