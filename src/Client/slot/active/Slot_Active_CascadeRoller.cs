using System.Numerics;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>
/// One column of a falling-symbol grid: five cells kept sorted by height (position 0 lowest, showing row 4). It lets
/// its cells fall out of the grid, drops new ones in from above, refills the gaps of a cascade and reports the
/// landings of scatters and multiplier symbols. Every position has its own speed, all speeds grow each step, and
/// heights are single-precision, as the geometry gives them. A game sets the geometry and adds what a falling or
/// landing cell does besides.
/// </summary>
public abstract class Slot_Active_CascadeRoller<TIcon> : Component where TIcon : Slot_Active_CascadeIcon
{
    protected const int ROWS = 5;

    /// <summary>Where the refill lifts the first removed cell to, in rows above the floor.</summary>
    private const int LIFT_ROWS = 6;

    public const string PLAY_SCATTER_APPEAR = "PlayScatterAppear";
    public const string PLAY_BONUS_APPEAR = "PlayBonusAppear";

    /// <summary>The scatter's symbol id; a winning scatter stays on the grid.</summary>
    public const int SCATTER_ID = 0;

    // the geometry, the same for every column of a game; set again each time a column initialises
    public static float ms_fIconSpace;
    public static float ms_fIconMinY;
    public static float ms_fBoundSpeed;
    public static float[] ms_szIconBurnY = new float[ROWS];
    public static float[] ms_szIconBoundY = new float[ROWS];

    // the speeds: position k starts at A - B × k and gains C a step; a filling column lets the next start E rows down
    public static float m_strA;
    public static float m_strB;
    public static float m_strC;
    public static float m_strE;

    public int m_iColOrder;
    public int m_iIconMinIndex;
    public int m_iIconMaxIndex;
    public int m_iIconBoundedIndex;
    public TIcon[] m_szColIcon = new TIcon[ROWS];
    public Vector3 m_vTempIconPos;
    public float[] m_szIconSpeed = new float[ROWS];
    public int m_iCallIndex;
    public float m_fCallNextRollPos;

    static Slot_Active_CascadeRoller()
    {
        ResetStatics();
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    private static void ResetStatics()
    {
        ms_szIconBurnY = new float[ROWS];
        ms_szIconBoundY = new float[ROWS];
        m_strA = 48f;
        m_strB = 8f;
        m_strC = 2.4f;
        m_strE = 3f;
    }

    /// <summary>The player node whose result the column shows.</summary>
    protected abstract Slot_Active_CascadePlayerNode<TIcon> GridNode { get; }

    /// <summary>Rows <paramref name="fIconSpace"/> apart over the floor <paramref name="fIconMinY"/>; a landing cell dips 0.3 of a row and rises back in 10 steps.</summary>
    public static void SetGeometry(float fIconSpace, float fIconMinY)
    {
        ms_fIconSpace = fIconSpace;
        ms_fIconMinY = fIconMinY;
        for (int k = 0; k < ROWS; k++)
        {
            ms_szIconBurnY[k] = ms_fIconMinY + ms_fIconSpace * (k + 1);
            ms_szIconBoundY[k] = ms_szIconBurnY[k] - 0.3f * ms_fIconSpace;
        }
        ms_fBoundSpeed = ms_fIconSpace * 0.3f / 10f;
    }

    /// <summary>Sets the game's geometry (<see cref="SetGeometry"/>) before a column lays out its cells.</summary>
    protected abstract void InitGeometry();

    /// <summary>The column's cells in layout order take the node's result; then they are sorted by height.</summary>
    public void InitRoller(int iColOrder)
    {
        InitGeometry();
        m_iColOrder = iColOrder;
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        int j = 0;
        foreach (TIcon cell in GetComponentsInChildren<TIcon>(true))
        {
            if (j >= ROWS)
            {
                break;
            }
            int index = iColOrder * ROWS + j;
            cell.Init();
            me.m_szResultIcon[index] = cell;
            cell.SetInfo(me.m_szResult[index], me.m_szPosItems?[index] ?? 0);
            m_szColIcon[j++] = cell;
        }
        SortIconByThePosY();
    }

    /// <summary>Lowest first, by an exchange sort; equal heights keep their order.</summary>
    public void SortIconByThePosY()
    {
        for (int i = 0; i < ROWS - 1; i++)
        {
            for (int j = i + 1; j < ROWS; j++)
            {
                if (Y(i) > Y(j))
                {
                    (m_szColIcon[i], m_szColIcon[j]) = (m_szColIcon[j], m_szColIcon[i]);
                }
            }
        }
    }

    public int GetResultIndex(int iIconIndex) => m_iColOrder * ROWS - iIconIndex + 4;

    public float Y(int k) => m_szColIcon[k].Transform.LocalPosition.Y;

    protected void SetY(int k, float y)
    {
        Transform t = m_szColIcon[k].Transform;
        m_vTempIconPos = t.LocalPosition;
        m_vTempIconPos.Y = y;
        t.LocalPosition = m_vTempIconPos;
    }

    public void InitSpeed()
    {
        for (int k = 0; k < ROWS; k++)
        {
            m_szIconSpeed[k] = m_strA - m_strB * k;
        }
    }

    public void AddSpeed()
    {
        for (int k = 0; k < ROWS; k++)
        {
            m_szIconSpeed[k] += m_strC;
        }
    }

    public void SetAllowNext(int iCallIndex, float fCallPosY)
    {
        m_iCallIndex = iCallIndex;
        m_fCallNextRollPos = fCallPosY;
    }

    /// <summary>The watched cell has reached (or passed) its height: the next column may start.</summary>
    public bool CheckAllowNext() => Y(m_iCallIndex) <= m_fCallNextRollPos;

    // ---- fall-out ----

    public void FallDownStart()
    {
        InitSpeed();
        m_iIconMinIndex = 0;
        m_iIconMaxIndex = ROWS;
        SetAllowNext(0, ms_fIconMinY);
    }

    /// <summary>Cells fall to the floor and are hidden there.</summary>
    public void FallDown()
    {
        for (int k = m_iIconMinIndex; k < m_iIconMaxIndex; k++)
        {
            if (m_szIconSpeed[k] > 0f)
            {
                SetY(k, MathF.Max(Y(k) - m_szIconSpeed[k], ms_fIconMinY));
            }
        }
        while (m_iIconMinIndex < m_iIconMaxIndex && Y(m_iIconMinIndex) <= ms_fIconMinY)
        {
            Slot_Active_GlobalParams.SetActive(m_szColIcon[m_iIconMinIndex].GameObject, false);
            m_iIconMinIndex++;
        }
    }

    public bool CheckFallDownStop() => Y(ROWS - 1) <= ms_fIconMinY;

    // ---- fill-in ----

    public virtual void FillDownStart()
    {
        InitSpeed();
        FillDownInitIconPosAndInfo();
        m_iIconMinIndex = 0;
        m_iIconMaxIndex = ROWS;
        m_iIconBoundedIndex = 0;
        SetAllowNext(0, Y(0) - m_strE * ms_fIconSpace);
    }

    /// <summary>A full column above the grid, each cell with the new result's symbol unless it already shows it.</summary>
    public void FillDownInitIconPosAndInfo()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        for (int k = 0; k < ROWS; k++)
        {
            TIcon cell = m_szColIcon[k];
            SetY(k, ms_fIconMinY + ms_fIconSpace * (k + LIFT_ROWS));
            Slot_Active_GlobalParams.SetActive(cell.GameObject, true);
            int index = GetResultIndex(k);
            if (!cell.GetSetInfoState())
            {
                cell.SetInfo(me.m_szResult[index], me.m_szPosItems[index]);
            }
            me.m_szResultIcon[index] = cell;
        }
    }

    /// <summary>Landed cells bounce back to rest, falling cells fall to their bounce points, overlays follow.</summary>
    public void FillDown()
    {
        for (int k = m_iIconBoundedIndex; k < m_iIconMinIndex; k++)
        {
            if (Y(k) < ms_szIconBurnY[k])
            {
                SetY(k, MathF.Min(Y(k) + ms_fBoundSpeed, ms_szIconBurnY[k]));
            }
        }
        while (m_iIconBoundedIndex < m_iIconMinIndex && Y(m_iIconBoundedIndex) >= ms_szIconBurnY[m_iIconBoundedIndex])
        {
            m_iIconBoundedIndex++;
        }
        for (int k = m_iIconMinIndex; k < m_iIconMaxIndex; k++)
        {
            if (m_szIconSpeed[k] > 0f && Y(k) > ms_szIconBoundY[k])
            {
                SetY(k, MathF.Max(Y(k) - m_szIconSpeed[k], ms_szIconBoundY[k]));
                OnCellFalling(k);
            }
        }
        while (m_iIconMinIndex < m_iIconMaxIndex && Y(m_iIconMinIndex) <= ms_szIconBoundY[m_iIconMinIndex])
        {
            OnCellLanded(m_iIconMinIndex++);
        }
        for (int k = 0; k < ROWS; k++)
        {
            CheckReferencePos(m_szColIcon[k]);
        }
    }

    /// <summary>A cell moved down and has not reached its bounce point yet.</summary>
    protected virtual void OnCellFalling(int k)
    {
    }

    /// <summary>A cell reached its bounce point: scatters and multiplier symbols announce themselves.</summary>
    protected virtual void OnCellLanded(int k) => CheckPlayScatterOrBonus(k);

    public void CheckReferencePos(TIcon icon)
    {
        icon.SetPosByReference1();
        icon.SetPosByReference2();
    }

    public bool CheckFillDownStop() => m_iIconBoundedIndex >= ROWS;

    // ---- fill-offset ----

    /// <summary>A removed cell: it won the last round and is not a scatter.</summary>
    private bool IsRemoved(int index)
    {
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        return me.m_szLastRoundPosFlags[index] == 1 && me.m_szLastRoundResult[index] != SCATTER_ID;
    }

    /// <summary>Whether a winning cell of the last round, other than a scatter, stands in this column.</summary>
    public bool CheckTheColIsFillOffset()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        for (int k = 0; k < ROWS; k++)
        {
            int index = m_iColOrder * ROWS + k;
            if (me.m_szLastRoundPosFlags[index] != 0 && me.m_szLastRoundResult[index] != SCATTER_ID)
            {
                return true;
            }
        }
        return false;
    }

    public virtual void FillOffsetStart()
    {
        InitSpeed();
        int p = FillOffsetIconPosAndInfo();
        m_iIconMinIndex = p;
        m_iIconMaxIndex = ROWS;
        m_iIconBoundedIndex = p;
        SetAllowNext(p, Y(p) - ms_fIconSpace);
    }

    /// <summary>Removed cells go above the grid and come back with the new result; returns the lowest gap (0 for none).</summary>
    public int FillOffsetIconPosAndInfo()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        int n = LIFT_ROWS;
        int lowest = -1;
        for (int k = ROWS - 1; k >= 0; k--)
        {
            if (!IsRemoved(GetResultIndex(k)))
            {
                continue;
            }
            TIcon cell = m_szColIcon[k];
            SetY(k, ms_fIconMinY + ms_fIconSpace * n++);
            cell.ClearInfo();
            Slot_Active_GlobalParams.SetActive(cell.GameObject, true);
            lowest = k;
        }
        SortIconByThePosY();
        for (int k = ROWS - 1; k >= 0; k--)
        {
            TIcon cell = m_szColIcon[k];
            int index = GetResultIndex(k);
            if (!cell.GetSetInfoState())
            {
                cell.SetInfo(me.m_szResult[index], me.m_szPosItems[index]);
            }
            // lower cells draw over higher ones
            cell.Transform.SetAsLastSibling();
            me.m_szResultIcon[index] = cell;
        }
        return lowest < 0 ? 0 : lowest;
    }

    public void FillOffset() => FillDown();

    public bool CheckFillOffsetStop() => CheckFillDownStop();

    // ---- landing checks ----

    /// <summary>A scatter without its overlay, or a symbol with a multiplier without its bomb overlay, announces its landing.</summary>
    public void CheckPlayScatterOrBonus(int iCheckIndex)
    {
        Slot_Active_CascadePlayerNode<TIcon> me = GridNode;
        TIcon cell = m_szColIcon[iCheckIndex];
        int index = GetResultIndex(iCheckIndex);
        if (me.m_szResult[index] == SCATTER_ID)
        {
            if (!cell.GetImgScatterEd())
            {
                InsideMsgUtil.SendInsideMsg(PLAY_SCATTER_APPEAR, index);
            }
        }
        else if (me.m_szPosItems[index] != 0 && !cell.GetImgBonusEd())
        {
            InsideMsgUtil.SendInsideMsg(PLAY_BONUS_APPEAR, index);
        }
    }
}
