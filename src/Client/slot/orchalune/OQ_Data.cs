using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The player's node in Orchalune: the slot and event state plus the board in force with its wild multipliers and
/// flags, the bag of the last result and the one already opened, the free-game grant, the reels' symbol views, the
/// anticipation reel of a second scatter and the event-coin cells.
/// </summary>
public class OQ_PlayerNode : Slot_Active_PlayerNode
{
    public const int GRID_NUM = OQ_FactoryMessage.GRID_NUM;

    /// <summary>The bag cell: row 0 of the middle reel, the only top-row cell shown at rest.</summary>
    public const int SILK_CELL = 8;

    /// <summary>Views of the five reels of five: reel × 5 + slot, slot 0 the spare above row 0.</summary>
    public const int ALL_ICON_NUM = 25;

    public int[] m_szResult = new int[GRID_NUM];
    public int[] m_szPosItems = new int[GRID_NUM];
    public int[] m_szPosFlags = new int[GRID_NUM];
    public int m_iSpecialBagType;
    public int m_iFreeGameNum;
    public long m_lAllWin;
    public OQ_Icon[] m_szAllIcon = new OQ_Icon[ALL_ICON_NUM];
    public OQ_Icon[] m_szResultIcon = new OQ_Icon[GRID_NUM];
    public bool m_bHaveWild;
    public bool m_bSilkNeedStay;
    public int m_iDelayCol = -1;
    public int m_iGetSilkId = -1;
    public int m_iOpendSilkdId = -1;
    public int[] m_szActCoinPos = new int[GRID_NUM];
    public bool m_bPlayActCoin;

    /// <summary>The top-row cells of reels 0, 1, 3 and 4: never shown at rest, never counted.</summary>
    public static bool IsHiddenCell(int iCell) => iCell is 0 or 4 or 12 or 16;

    /// <summary>From the host's start record, not from the scene before.</summary>
    public override void SyncData(string strSceneName)
    {
        CopyStartRecord();
        m_iSlotSkinId = GlobeData.GetInstance().m_pNorvaUserLoginData.iSlotSkinId;
    }

    /// <summary>
    /// The bag a result (or the entry) brought: none outside types 2 to 5; a salt or seed stays in a free game with
    /// games left or in the main game while no bag is opened; a shrimp or needle stays only in a free game with games left.
    /// </summary>
    public void NoteSilkData(int iBagType)
    {
        if (iBagType < (int)IconId.Shrimp || iBagType > (int)IconId.Seed)
        {
            m_iGetSilkId = -1;
            m_bSilkNeedStay = false;
            return;
        }
        m_iGetSilkId = iBagType;
        bool freeLeft = iGameType == 1 && iFreeTimes > 0;
        m_bSilkNeedStay = iBagType is (int)IconId.Salt or (int)IconId.Seed
            ? freeLeft || (iGameType == 0 && m_iOpendSilkdId == -1)
            : freeLeft;
    }

    /// <summary>The bag of the last result is opened (true) or no bag is (false).</summary>
    public void NoteSilkOpen(bool bOpened) => m_iOpendSilkdId = bOpened ? m_iGetSilkId : -1;

    /// <summary>
    /// Whether a wild stands on a shown cell, and the reel of the second shown scatter when it lies on reels 0 to 2
    /// (else -1), for the drawn-out stops.
    /// </summary>
    public void NoteScatterAndWild()
    {
        m_iDelayCol = -1;
        m_bHaveWild = false;
        int scatters = 0;
        for (int i = 0; i < GRID_NUM; i++)
        {
            if (IsHiddenCell(i))
            {
                continue;
            }
            if (m_szResult[i] == (int)IconId.Wild)
            {
                m_bHaveWild = true;
            }
            else if (m_szResult[i] == (int)IconId.Scatter && ++scatters == 2 && i < 12)
            {
                m_iDelayCol = i / 4;
            }
            if (m_bHaveWild && m_iDelayCol != -1)
            {
                break;
            }
        }
    }

    public void NoteGoldNum(long lNum) => iMoney += lNum;

    public long GetGoldNum() => iMoney;

    public bool GetIsMaxBet() => iBetIndex == iMaxBetIndex;

    /// <summary>The highest gear whose total bet the money covers; the lowest gear when none does.</summary>
    public int GetMaxBetIndex()
    {
        if (GDUtil.tableItem is not S_TableItem table)
        {
            return iMinBetIndex;
        }
        for (int i = iMaxBetIndex; i >= iMinBetIndex; i--)
        {
            long bet = (long)table.GetBetScopes(i) * BetPerReel(table, i) * iLineNum;
            if (bet <= iMoney)
            {
                return i;
            }
        }
        return iMinBetIndex;
    }

    private static int BetPerReel(S_TableItem table, int i) => i >= 0 && i < table.iBetPerReel.Length ? table.iBetPerReel[i] : 0;

    /// <summary>The bag cell's view shows the bag's item instead of the closed bag.</summary>
    public void ChangeSilkIcon() => m_szResultIcon[SILK_CELL]?.SetIcon(m_szResult[SILK_CELL]);
}

/// <summary>
/// The Orchalune table: the reels' motion constants, the filler strips the spinning reels draw from and the 28 entry
/// boards shown when the game opens.
/// </summary>
public class OQ_TableItem : Slot_Active_TableItem
{
    public const int ms_iMaxColOrder = 4;
    public const float ms_fIconSpeed = 60f;
    public const float ms_fIconSpace = 164f;
    public const float ms_fIconMinY = -38f;
    public const float ms_fOutBoundY = 44f;
    public const float ms_fReboundY = 126f;

    public const int ENTRY_BOARD_COUNT = 28;

    private static readonly int[] OuterStrip = { 6, 7, 8, 9, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };
    private static readonly int[] InnerStrip = { 1, 6, 7, 8, 9, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0 };

    /// <summary>The filler strip of each reel: the outer reels carry no wild and no scatter.</summary>
    public readonly int[][] m_szRandomId = { OuterStrip, InnerStrip, InnerStrip, InnerStrip, OuterStrip };

    // board k carries the bag item 2 + k mod 4 in the bag cell
    private static readonly int[][] EntryBoards =
    {
        new[] { 9, 9, 9, 9, 12, 12, 9, 8, 2, 12, 1, 12, 14, 14, 14, 1, 15, 9, 13, 13 },
        new[] { 9, 7, 14, 14, 15, 15, 13, 10, 3, 7, 15, 12, 13, 11, 11, 11, 13, 13, 9, 9 },
        new[] { 13, 13, 13, 13, 15, 15, 15, 11, 4, 6, 13, 13, 13, 13, 13, 13, 6, 6, 6, 6 },
        new[] { 14, 14, 14, 13, 14, 14, 10, 10, 5, 10, 1, 1, 9, 7, 7, 9, 7, 8, 9, 9 },
        new[] { 6, 7, 12, 12, 7, 7, 14, 13, 2, 15, 15, 7, 9, 12, 7, 7, 7, 7, 7, 15 },
        new[] { 12, 12, 12, 14, 13, 13, 13, 12, 3, 10, 1, 1, 8, 8, 8, 8, 12, 13, 13, 13 },
        new[] { 12, 12, 7, 7, 11, 11, 11, 11, 4, 10, 10, 12, 7, 12, 12, 12, 7, 11, 11, 11 },
        new[] { 9, 9, 9, 9, 6, 6, 6, 9, 5, 13, 11, 11, 13, 14, 9, 9, 8, 8, 8, 8 },
        new[] { 7, 8, 10, 10, 13, 13, 13, 13, 2, 7, 10, 13, 12, 13, 13, 12, 7, 15, 15, 15 },
        new[] { 12, 14, 9, 9, 9, 9, 9, 14, 3, 8, 8, 10, 1, 1, 11, 11, 12, 12, 12, 12 },
        new[] { 13, 13, 13, 14, 8, 14, 14, 9, 4, 6, 6, 6, 9, 9, 10, 10, 7, 7, 7, 7 },
        new[] { 12, 12, 12, 12, 15, 15, 15, 15, 5, 1, 6, 6, 10, 7, 7, 7, 6, 6, 6, 6 },
        new[] { 14, 14, 10, 14, 11, 9, 9, 9, 2, 7, 7, 7, 8, 8, 11, 11, 13, 11, 6, 14 },
        new[] { 9, 9, 9, 7, 11, 11, 14, 14, 3, 12, 12, 12, 10, 10, 10, 10, 6, 6, 6, 6 },
        new[] { 13, 13, 13, 14, 8, 8, 6, 6, 4, 10, 10, 10, 8, 11, 10, 9, 11, 6, 6, 6 },
        new[] { 13, 6, 6, 12, 7, 14, 14, 14, 5, 13, 13, 13, 1, 13, 14, 9, 10, 14, 13, 13 },
        new[] { 11, 11, 11, 12, 7, 6, 6, 8, 2, 9, 9, 9, 14, 14, 14, 14, 13, 13, 13, 12 },
        new[] { 8, 8, 13, 13, 8, 13, 6, 6, 3, 6, 6, 6, 8, 8, 1, 15, 10, 10, 7, 7 },
        new[] { 6, 6, 6, 12, 6, 6, 6, 6, 4, 12, 12, 12, 10, 7, 14, 1, 14, 14, 14, 14 },
        new[] { 13, 13, 13, 12, 11, 13, 11, 6, 5, 15, 12, 12, 9, 9, 14, 14, 8, 12, 15, 15 },
        new[] { 14, 9, 9, 9, 9, 15, 1, 1, 2, 1, 1, 1, 14, 14, 14, 14, 15, 13, 6, 15 },
        new[] { 8, 8, 7, 7, 1, 7, 6, 6, 3, 8, 8, 8, 9, 9, 6, 1, 12, 13, 9, 13 },
        new[] { 7, 15, 15, 15, 15, 15, 15, 11, 4, 7, 6, 10, 9, 15, 15, 15, 15, 15, 15, 11 },
        new[] { 7, 7, 14, 8, 9, 9, 7, 7, 5, 15, 8, 6, 6, 13, 13, 15, 6, 9, 9, 11 },
        new[] { 11, 15, 15, 8, 12, 10, 7, 7, 2, 15, 10, 13, 10, 10, 6, 6, 12, 12, 12, 12 },
        new[] { 13, 13, 13, 15, 11, 12, 12, 12, 3, 14, 14, 14, 9, 13, 13, 13, 10, 10, 9, 9 },
        new[] { 15, 15, 15, 8, 1, 1, 9, 9, 4, 10, 10, 10, 9, 9, 13, 13, 13, 13, 13, 13 },
        new[] { 13, 13, 13, 12, 11, 11, 11, 11, 5, 13, 12, 1, 10, 10, 10, 6, 12, 11, 11, 6 },
    };

    /// <summary>A filler symbol of the reel, drawn uniformly from its strip.</summary>
    public int GetRandomId(int iReel)
    {
        int[] strip = m_szRandomId[Math.Clamp(iReel, 0, ms_iMaxColOrder)];
        return strip[Random.Shared.Next(strip.Length)];
    }

    /// <summary>One of the 28 entry boards, drawn uniformly, as a new array each call.</summary>
    public int[] GetRandomResult() => (int[])EntryBoards[Random.Shared.Next(ENTRY_BOARD_COUNT)].Clone();

    /// <summary>Entry board <paramref name="k"/> (a copy).</summary>
    public static int[] EntryBoard(int k) => (int[])EntryBoards[k].Clone();
}

/// <summary>Orchalune's global parameters: the country and language of the start record, and the game's static helpers.</summary>
public class OQ_GlobalParams : Slot_Active_GlobalParams
{
    /// <summary>The render-pipeline assets of quality levels 0 (low), 1 (medium) and 2 (high) in the scene's assets.</summary>
    public static readonly string[] QUALITY_ASSETS = { "oq_quality_low", "oq_quality_medium", "oq_quality_high" };

    public override void SyncData(string strSceneName)
    {
        base.SyncData(strSceneName);
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        m_iCountryID = data.iCountryID;
        m_iLanguageType = data.iLaguageType;
    }

    /// <summary>Money in groups of three digits split by ",".</summary>
    public static string GetMonyString(long lMoney) => Tools.GetMonyString(lMoney, 1, false);

    /// <summary>
    /// Quality level 2: the high-quality pipeline and four skin bones; 1 the medium one and 0 the low one, two bones
    /// each; any other level changes nothing.
    /// </summary>
    public static void SetQuality(int iLevel)
    {
        if (iLevel < 0 || iLevel >= QUALITY_ASSETS.Length)
        {
            return;
        }
        QualityFactory.SetRenderPipelineAsset(Norva.Client.assets.AssetUtil.GetAsset(Slot_Base_GameScene.ASSET_TYPE, QUALITY_ASSETS[iLevel]));
        QualitySettings.SkinWeights = iLevel == 2 ? SkinWeights.FourBones : SkinWeights.TwoBones;
    }

    public static void TestDebugError(string strText)
    {
    }

    public static void TestClearLog()
    {
    }
}

/// <summary>The active scene's registry records as the Orchalune classes; none when another game's are registered.</summary>
internal static class OQ_SceneData
{
    public static OQ_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as OQ_PlayerNode;

    public static OQ_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as OQ_TableItem;

    public static OQ_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as OQ_GlobalParams;
}
