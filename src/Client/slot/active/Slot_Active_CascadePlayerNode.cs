using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.active;

/// <summary>
/// Player node of the falling-symbol slots (six columns of five, indexed column × 5 + row, row 0 on top): the
/// round's result ids and multipliers, its win flags, the round and spin wins, the last round's copies that a
/// cascade refills from, and the cell that stands at each grid index. The start record alone fills the player.
/// </summary>
public class Slot_Active_CascadePlayerNode<TIcon> : Slot_Active_PlayerNode where TIcon : Slot_Active_CascadeIcon
{
    public const int GRID_NUM = 30;

    /// <summary>The cell object that shows each grid index now; the columns rebind it as cells move.</summary>
    public TIcon[] m_szResultIcon = new TIcon[GRID_NUM];
    public int[] m_szResult = new int[GRID_NUM];

    /// <summary>The multiplier of each cell; the first decoded message provides the array.</summary>
    public int[] m_szPosItems;

    /// <summary>1 where the cell belongs to a win of the current result.</summary>
    public int[] m_szPosFlags = new int[GRID_NUM];
    public int m_iRoundNum;
    public long m_lRoundWin;
    public int m_iRoundMultiple;
    public long m_lSpinWin;
    public int m_iSpinMultiple;
    public long m_lScatterWin;

    /// <summary>The round whose winning cells are being removed.</summary>
    public int[] m_szLastRoundResult = new int[GRID_NUM];
    public int[] m_szLastRoundPosFlags = new int[GRID_NUM];

    public void NoteLastRound()
    {
        Array.Copy(m_szResult, m_szLastRoundResult, GRID_NUM);
        Array.Copy(m_szPosFlags, m_szLastRoundPosFlags, GRID_NUM);
    }

    public void NoteMoney(long lMoney) => iMoney += lMoney;

    /// <summary>The rule engine's flags of every winning cell (the last prize list is the union of them); all 0 without a win.</summary>
    public void CalcPosFlag()
    {
        Slot_Base_GameRule rule = Slot_Base_GameRule.GetInstance();
        rule.ParseGameInfo(m_szResult, iGameType, m_szPosItems);
        List<int[]> lines = rule.GetPrizeLines();
        if (lines.Count == 0)
        {
            Array.Clear(m_szPosFlags);
            return;
        }
        Array.Copy(lines[^1], m_szPosFlags, GRID_NUM);
    }

    /// <summary>From the host's start record, not from the scene before.</summary>
    public override void SyncData(string strSceneName)
    {
        CopyStartRecord();
        m_iSlotSkinId = GlobeData.GetInstance().m_pNorvaUserLoginData.iSlotSkinId;
    }

    /// <summary>A level-up already pending stays for the rest of the cascade; otherwise as every slot game counts it.</summary>
    public override void CheckLevelUpNum(float fAddExp)
    {
        if (m_iRoundNum != 0 && iLevelUpNum > 0)
        {
            return;
        }
        base.CheckLevelUpNum(fAddExp);
    }
}
