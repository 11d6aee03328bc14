using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>The player's node in Vorkan: the falling-symbol grid's result, flags and wins, the free series' orb total and the win notes.</summary>
public class Vorkan_PlayerNode : Slot_Active_CascadePlayerNode<Vorkan_Icon>
{
    public int m_iFreeGameMultiple;
    public List<PrizeNote> m_listPrizeNote = new List<PrizeNote>();
}

/// <summary>The Vorkan table: the grid's size and the preset boards shown while no spin result is on the grid.</summary>
public class Vorkan_TableItem : Slot_Active_TableItem
{
    public const int ms_iRowCount = 5;
    public const int ms_iColCount = 6;

    // twenty idle boards of plain symbols only, in grid-index order (each column from the top row)
    private static readonly int[][] ms_szRandomResult =
    {
        new[] { 9, 9, 8, 8, 10, 4, 4, 8, 8, 3, 10, 10, 6, 6, 7, 11, 11, 10, 10, 4, 11, 11, 6, 6, 9, 9, 9, 8, 8, 11 },
        new[] { 6, 6, 3, 3, 5, 10, 10, 8, 8, 7, 10, 10, 9, 9, 11, 6, 6, 7, 7, 5, 7, 7, 11, 11, 5, 8, 8, 10, 10, 5 },
        new[] { 9, 9, 3, 3, 4, 8, 8, 8, 8, 9, 3, 3, 11, 11, 6, 4, 4, 9, 9, 4, 6, 6, 8, 8, 6, 10, 10, 6, 6, 6 },
        new[] { 9, 9, 3, 3, 4, 7, 7, 4, 4, 10, 8, 8, 3, 3, 4, 3, 3, 7, 7, 10, 4, 4, 7, 7, 9, 9, 9, 5, 5, 11 },
        new[] { 3, 3, 9, 9, 10, 5, 5, 6, 6, 11, 4, 4, 6, 6, 3, 10, 10, 9, 9, 7, 8, 8, 4, 4, 7, 8, 8, 7, 7, 5 },
        new[] { 8, 8, 9, 9, 7, 8, 8, 6, 6, 9, 9, 9, 11, 11, 10, 4, 4, 10, 10, 9, 6, 6, 7, 7, 8, 6, 6, 10, 10, 7 },
        new[] { 4, 4, 8, 8, 9, 8, 8, 11, 11, 3, 3, 3, 11, 11, 3, 3, 3, 5, 5, 4, 5, 5, 10, 10, 6, 8, 8, 9, 9, 8 },
        new[] { 9, 5, 5, 10, 10, 9, 11, 11, 10, 10, 4, 5, 5, 10, 10, 5, 5, 5, 11, 11, 9, 8, 8, 3, 3, 10, 6, 6, 3, 3 },
        new[] { 7, 9, 9, 7, 7, 7, 5, 5, 7, 7, 5, 4, 4, 5, 5, 7, 3, 3, 11, 11, 11, 10, 10, 11, 11, 11, 6, 6, 8, 8 },
        new[] { 9, 6, 6, 10, 10, 8, 11, 11, 3, 3, 3, 11, 11, 9, 9, 8, 5, 5, 6, 6, 6, 9, 9, 8, 8, 9, 4, 4, 5, 5 },
        new[] { 9, 6, 6, 4, 4, 11, 7, 7, 9, 9, 8, 3, 3, 7, 7, 4, 7, 7, 8, 8, 11, 11, 11, 9, 9, 4, 6, 6, 8, 8 },
        new[] { 9, 8, 8, 11, 11, 11, 4, 4, 8, 8, 9, 10, 10, 5, 5, 8, 10, 10, 3, 3, 5, 4, 4, 6, 6, 11, 9, 9, 6, 6 },
        new[] { 4, 6, 6, 5, 5, 7, 7, 7, 8, 8, 9, 6, 6, 3, 3, 9, 8, 8, 4, 4, 10, 6, 6, 3, 3, 4, 7, 7, 11, 11 },
        new[] { 6, 10, 10, 7, 7, 11, 5, 5, 6, 6, 8, 8, 8, 11, 11, 11, 3, 3, 10, 10, 8, 10, 10, 9, 9, 3, 8, 8, 7, 7 },
        new[] { 6, 6, 3, 10, 10, 5, 5, 4, 3, 3, 7, 7, 3, 10, 10, 6, 6, 7, 5, 5, 6, 6, 7, 5, 5, 4, 4, 8, 7, 7 },
        new[] { 10, 10, 7, 3, 3, 3, 3, 8, 4, 4, 7, 7, 11, 8, 8, 5, 5, 4, 6, 6, 5, 5, 11, 4, 4, 3, 3, 11, 4, 4 },
        new[] { 4, 4, 8, 3, 3, 6, 6, 7, 9, 9, 11, 11, 7, 9, 9, 9, 9, 5, 3, 3, 6, 6, 9, 10, 10, 11, 11, 5, 8, 8 },
        new[] { 5, 5, 3, 11, 11, 5, 5, 6, 10, 10, 6, 6, 7, 7, 7, 7, 7, 7, 4, 4, 8, 8, 5, 4, 4, 5, 5, 4, 11, 11 },
        new[] { 4, 4, 6, 10, 10, 4, 4, 10, 10, 10, 11, 11, 8, 6, 6, 8, 8, 3, 4, 4, 11, 11, 5, 7, 7, 9, 9, 6, 10, 10 },
        new[] { 7, 7, 8, 8, 8, 10, 10, 4, 3, 3, 9, 9, 10, 8, 8, 7, 7, 6, 4, 4, 10, 10, 11, 8, 8, 10, 10, 3, 9, 9 },
    };

    public static int RandomBoardCount => ms_szRandomResult.Length;

    /// <summary>A new copy of one preset board, drawn uniformly.</summary>
    public int[] GetRandomResult() => (int[])ms_szRandomResult[Random.Shared.Next(ms_szRandomResult.Length)].Clone();
}

/// <summary>Vorkan's global parameters: the country and language of the start record, and the show and hide helper.</summary>
public class Vorkan_GlobalParams : Slot_Active_GlobalParams
{
    /// <summary>How far the activity-coin step got, for the scene's exception report.</summary>
    public static int ms_iExceptionTag_ActCoin = 0;

    static Vorkan_GlobalParams()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_iExceptionTag_ActCoin = 0);
    }

    public override void SyncData(string strSceneName)
    {
        base.SyncData(strSceneName);
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        m_iCountryID = data.iCountryID;
        m_iLanguageType = data.iLaguageType;
    }

    public static void DebugLogError(string strContent)
    {
    }
}

/// <summary>The active scene's registry records as the Vorkan classes; none when another game's are registered.</summary>
internal static class Vorkan_SceneData
{
    public static Vorkan_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as Vorkan_PlayerNode;

    public static Vorkan_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as Vorkan_TableItem;

    public static Vorkan_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as Vorkan_GlobalParams;
}
