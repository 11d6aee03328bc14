using Norva.Client.framework;
using Norva.Client.slot.active;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The player's node in Fizzlewick: the slot and event state plus the falling grid's 30 result ids and bomb
/// multipliers, win flags, round and spin wins with their multipliers, the scatter win, the last round's copies
/// and the cell standing at each grid index.
/// </summary>
public class FZ_PlayerNode : Slot_Active_CascadePlayerNode<FZ_Icon>
{
}

/// <summary>The Fizzlewick table: the grid's size and the preset boards shown when the game opens with no win to replay.</summary>
public class FZ_TableItem : Slot_Active_TableItem
{
    public const int ms_iRowCount = 5;
    public const int ms_iColCount = 6;

    public const int RANDOM_BOARD_COUNT = 20;

    /// <summary>
    /// One of the twenty preset boards, drawn uniformly, built afresh from constant data: plain symbols only (ids 3
    /// to 11, no scatter, no bomb), mostly vertical pairs, in grid-index order (each column from the top row).
    /// </summary>
    public int[] GetRandomInitialResult()
    {
        int[][] boards =
        {
            new[] { 9, 9, 8, 8, 10, 4, 4, 8, 8, 3, 10, 10, 6, 6, 7, 11, 11, 10, 10, 4, 11, 11, 6, 6, 9, 9, 9, 8, 8, 11 },
            new[] { 7, 7, 5, 5, 8, 5, 5, 9, 9, 8, 7, 8, 8, 4, 4, 5, 5, 10, 10, 10, 5, 10, 10, 3, 3, 8, 8, 4, 4, 4 },
            new[] { 4, 4, 4, 9, 9, 5, 5, 3, 5, 5, 6, 6, 4, 4, 4, 3, 3, 8, 11, 11, 7, 11, 11, 5, 5, 10, 10, 9, 9, 9 },
            new[] { 11, 11, 7, 6, 6, 11, 11, 7, 7, 7, 6, 6, 8, 8, 8, 5, 5, 11, 7, 7, 8, 11, 11, 3, 3, 5, 5, 5, 7, 7 },
            new[] { 9, 9, 6, 6, 6, 10, 10, 3, 3, 3, 7, 10, 10, 3, 3, 3, 3, 10, 10, 10, 9, 9, 8, 3, 3, 4, 4, 9, 3, 3 },
            new[] { 4, 4, 11, 11, 11, 4, 4, 5, 5, 7, 3, 3, 9, 9, 9, 6, 5, 5, 3, 3, 3, 3, 7, 7, 8, 9, 9, 9, 7, 7 },
            new[] { 10, 10, 10, 5, 5, 3, 3, 3, 8, 8, 9, 9, 10, 10, 11, 6, 11, 11, 5, 5, 7, 5, 5, 11, 11, 6, 6, 6, 3, 3 },
            new[] { 9, 5, 5, 10, 10, 9, 11, 11, 10, 10, 4, 5, 5, 10, 10, 5, 5, 5, 11, 11, 9, 8, 8, 3, 3, 10, 6, 6, 3, 3 },
            new[] { 7, 7, 8, 8, 8, 9, 9, 6, 9, 9, 7, 7, 6, 6, 9, 9, 9, 8, 8, 10, 3, 3, 6, 6, 6, 5, 4, 4, 9, 9 },
            new[] { 6, 6, 6, 11, 11, 6, 6, 5, 5, 5, 6, 8, 8, 4, 4, 10, 10, 5, 5, 5, 7, 9, 9, 8, 8, 6, 6, 6, 5, 5 },
            new[] { 9, 9, 3, 11, 11, 10, 10, 11, 9, 9, 6, 11, 11, 8, 8, 11, 11, 10, 10, 5, 9, 9, 9, 7, 7, 5, 5, 5, 11, 11 },
            new[] { 8, 8, 10, 10, 10, 3, 3, 4, 4, 9, 3, 11, 11, 9, 9, 8, 9, 9, 8, 8, 6, 6, 8, 5, 5, 6, 6, 8, 9, 9 },
            new[] { 8, 8, 7, 7, 9, 8, 8, 3, 3, 10, 4, 4, 3, 8, 8, 3, 3, 5, 5, 8, 9, 9, 6, 5, 5, 5, 5, 10, 10, 4 },
            new[] { 10, 10, 5, 5, 5, 9, 9, 9, 6, 6, 7, 7, 6, 9, 9, 9, 9, 7, 7, 10, 5, 5, 6, 6, 4, 7, 7, 4, 4, 4 },
            new[] { 10, 7, 7, 5, 5, 6, 3, 3, 5, 5, 8, 5, 5, 7, 7, 6, 6, 8, 5, 5, 8, 8, 8, 10, 10, 4, 10, 10, 4, 4 },
            new[] { 4, 4, 4, 9, 9, 3, 3, 7, 7, 6, 3, 3, 4, 5, 5, 8, 8, 8, 4, 4, 3, 7, 7, 8, 8, 10, 10, 11, 11, 11 },
            new[] { 5, 5, 11, 6, 6, 5, 10, 10, 6, 6, 5, 5, 8, 9, 9, 6, 3, 3, 7, 7, 3, 3, 3, 11, 11, 9, 9, 8, 8, 8 },
            new[] { 7, 7, 3, 5, 5, 9, 9, 11, 11, 5, 5, 5, 8, 8, 10, 8, 8, 11, 11, 3, 10, 10, 8, 6, 6, 6, 6, 4, 11, 11 },
            new[] { 8, 8, 10, 10, 4, 7, 7, 10, 10, 4, 5, 5, 8, 8, 5, 5, 5, 3, 3, 10, 8, 8, 3, 3, 3, 4, 4, 10, 10, 3 },
            new[] { 7, 7, 8, 8, 8, 10, 10, 4, 3, 3, 9, 9, 10, 8, 8, 7, 7, 6, 4, 4, 10, 10, 11, 8, 8, 10, 10, 3, 9, 9 },
        };
        return boards[Random.Shared.Next(RANDOM_BOARD_COUNT)];
    }
}

/// <summary>Fizzlewick's global parameters: the country and language of the start record.</summary>
public class FZ_GlobalParams : Slot_Active_GlobalParams
{
    public override void SyncData(string strSceneName)
    {
        base.SyncData(strSceneName);
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        m_iCountryID = data.iCountryID;
        m_iLanguageType = data.iLaguageType;
    }
}

/// <summary>The active scene's registry records as the Fizzlewick classes; none when another game's are registered.</summary>
internal static class FZ_SceneData
{
    public static FZ_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as FZ_PlayerNode;

    public static FZ_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as FZ_TableItem;

    public static FZ_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as FZ_GlobalParams;
}
