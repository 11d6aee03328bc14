using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// One column of the grid: five cells kept sorted by height (position 0 lowest, showing row 4). It lets its cells
/// fall out of the grid, drops new ones in from above, refills the gaps of a cascade, and reports landings. Every
/// position has its own speed and all speeds grow each step; heights are single-precision, as the geometry gives them.
/// </summary>
public class Vorkan_Roller : Component
{
    private const int ROWS = 5;

    // the geometry; set again each time a column initialises
    public static float ms_fIconSpace;
    public static float ms_fIconMinY;
    public static float[] ms_szIconBurnY = new float[ROWS];
    public static float[] ms_szIconBoundY = new float[ROWS];
    public static float ms_fBoundSpeed;
    public static float ms_fThunderY;
    public static float ms_fThunderEarlyY;

    // speeds, public for the reel-speed tuning screen
    public static float m_strA;
    public static float m_strB;
    public static float m_strC;
    public static float m_strE;

    public int m_iColOrder;
    public int m_iIconMinIndex;
    public int m_iIconMaxIndex;
    public int m_iIconBoundedIndex;
    public Vorkan_Icon[] m_szColIcon = new Vorkan_Icon[ROWS];
    public Vector3 m_vTempIconPos;
    public int m_iCallIndex;
    public float m_fCallNextRollPos;
    public float[] m_szIconSpeed = new float[ROWS];
    public bool m_bPlayedReelStop;

    static Vorkan_Roller()
    {
        ResetStatics();
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    private static void ResetStatics()
    {
        ms_szIconBurnY = new float[ROWS];
        ms_szIconBoundY = new float[ROWS];
        InitSettings();
        m_strA = 48f;
        m_strB = 8f;
        m_strC = 2.4f;
        m_strE = 3f;
    }

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    public static Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    public static void InitSettings()
    {
        ms_fIconSpace = 101f;
        ms_fIconMinY = -303.5f;
        for (int k = 0; k < ROWS; k++)
        {
            ms_szIconBurnY[k] = ms_fIconMinY + ms_fIconSpace * (k + 1);
            ms_szIconBoundY[k] = ms_szIconBurnY[k] - 0.3f * ms_fIconSpace;
        }
        ms_fBoundSpeed = ms_fIconSpace * 0.3f / 10f;
        ms_fThunderY = ms_fIconSpace * 1.5f;
        ms_fThunderEarlyY = ms_fIconSpace * 4f;
    }

    public void InitRoller(int iColOrder)
    {
        InitSettings();
        m_iColOrder = iColOrder;
        Vorkan_PlayerNode me = m_playerNode;
        int j = 0;
        foreach (Transform child in Transform.Children.ToArray())
        {
            Vorkan_Icon cell = child.GetComponent<Vorkan_Icon>();
            if (cell == null || j >= ROWS)
            {
                continue;
            }
            int index = iColOrder * ROWS + j;
            cell.Init();
            me.m_szResultIcon[index] = cell;
            if (me.m_szResult != null)
            {
                cell.SetInfo(me.m_szResult[index], me.m_szPosItems?[index] ?? 0);
            }
            m_szColIcon[j++] = cell;
        }
        SortIconByThePosY();
    }

    /// <summary>Lowest first; equal heights keep their order.</summary>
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

    private void SetY(int k, float y)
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

    public void SetPlaySoundReelStop() => m_bPlayedReelStop = false;

    // ---- fall-out ----

    public void FallDownStart()
    {
        InitSpeed();
        m_iIconMinIndex = 0;
        m_iIconMaxIndex = ROWS;
        SetAllowNext(0, ms_fIconMinY);
    }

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
            Vorkan_GlobalParams.SetActive(m_szColIcon[m_iIconMinIndex].GameObject, false);
            m_iIconMinIndex++;
        }
    }

    public bool CheckFallDownStop() => Y(ROWS - 1) <= ms_fIconMinY;

    // ---- fill-in ----

    public void FillDownStart()
    {
        InitSpeed();
        SetPlaySoundReelStop();
        FillDownInitIconPosAndInfo();
        m_iIconMinIndex = 0;
        m_iIconMaxIndex = ROWS;
        m_iIconBoundedIndex = 0;
        SetAllowNext(0, Y(0) - m_strE * ms_fIconSpace);
    }

    /// <summary>A full column above the grid, each cell with the new result's symbol unless it already shows it.</summary>
    public void FillDownInitIconPosAndInfo()
    {
        Vorkan_PlayerNode me = m_playerNode;
        for (int k = 0; k < ROWS; k++)
        {
            Vorkan_Icon cell = m_szColIcon[k];
            SetY(k, ms_fIconMinY + ms_fIconSpace * (k + 6));
            Vorkan_GlobalParams.SetActive(cell.GameObject, true);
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
                CheckPlayThunder(k);
            }
        }
        while (m_iIconMinIndex < m_iIconMaxIndex && Y(m_iIconMinIndex) <= ms_szIconBoundY[m_iIconMinIndex])
        {
            CheckPlaySoundReelStop();
            CheckPlayScatterOrBonus(m_iIconMinIndex);
            m_iIconMinIndex++;
        }
        for (int k = 0; k < ROWS; k++)
        {
            m_szColIcon[k].SetPosByReference1();
            m_szColIcon[k].SetPosByReference2();
        }
    }

    public bool CheckFillDownStop() => m_iIconBoundedIndex >= ROWS;

    // ---- fill-offset ----

    /// <summary>Whether a winning cell of the last round, other than a scatter, stands in this column.</summary>
    public bool CheckTheColIsFillOffset()
    {
        Vorkan_PlayerNode me = m_playerNode;
        for (int k = 0; k < ROWS; k++)
        {
            int index = m_iColOrder * ROWS + k;
            if (me.m_szLastRoundPosFlags[index] != 0 && me.m_szLastRoundResult[index] != (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter)
            {
                return true;
            }
        }
        return false;
    }

    public void FillOffsetStart()
    {
        InitSpeed();
        SetPlaySoundReelStop();
        int p = FillOffsetIconPosAndInfo();
        m_iIconMinIndex = p;
        m_iIconMaxIndex = ROWS;
        m_iIconBoundedIndex = p;
        SetAllowNext(p, Y(p) - ms_fIconSpace);
    }

    /// <summary>Removed cells go above the grid and come back with the new result; returns the lowest gap.</summary>
    public int FillOffsetIconPosAndInfo()
    {
        Vorkan_PlayerNode me = m_playerNode;
        int n = 6;
        int lowest = -1;
        for (int k = ROWS - 1; k >= 0; k--)
        {
            int index = GetResultIndex(k);
            if (me.m_szLastRoundResult[index] == (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter || me.m_szLastRoundPosFlags[index] != 1)
            {
                continue;
            }
            Vorkan_Icon cell = m_szColIcon[k];
            SetY(k, ms_fIconMinY + ms_fIconSpace * n++);
            cell.ClearInfo();
            Vorkan_GlobalParams.SetActive(cell.GameObject, true);
            lowest = k;
        }
        SortIconByThePosY();
        for (int k = ROWS - 1; k >= 0; k--)
        {
            Vorkan_Icon cell = m_szColIcon[k];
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

    /// <summary>An orb of 2 or more announces its lightning early, then at its landing, and a big one shakes the grid.</summary>
    public void CheckPlayThunder(int k)
    {
        Vorkan_Icon cell = m_szColIcon[k];
        int num = cell.GetImgTextNum();
        if (num < 2)
        {
            return;
        }
        float d = Y(k) - ms_szIconBoundY[k];
        int index = GetResultIndex(k);
        if (!cell.GetHoldThunder() && d <= ms_fThunderEarlyY)
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayThunderEarly, null);
            cell.SetPlayedHoldThunder(true);
        }
        if (!cell.GetPlayedThunder() && d <= ms_fThunderY)
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayThunder, index);
            cell.SetPlayedThunder(true);
            if (num > 99)
            {
                InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayShock, index);
            }
        }
    }

    /// <summary>The first landing of a drop plays the column's stop sound; later ones are silent.</summary>
    public void CheckPlaySoundReelStop()
    {
        if (m_bPlayedReelStop)
        {
            return;
        }
        m_bPlayedReelStop = true;
        ReelStops++;
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_reel_stop));
    }

    /// <summary>Landing sounds this column played.</summary>
    public int ReelStops { get; private set; }

    public void CheckPlayScatterOrBonus(int k)
    {
        Vorkan_PlayerNode me = m_playerNode;
        Vorkan_Icon cell = m_szColIcon[k];
        int index = GetResultIndex(k);
        int symbol = me.m_szResult[index];
        if (symbol == (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter)
        {
            if (!cell.GetImgScatterEd())
            {
                InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayScatterAppear, index);
            }
        }
        else if (me.m_szPosItems[index] != 0 && !cell.GetImgBonusEd())
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayBonusAppear, index);
        }
    }
}
