using Norva.Client.common;
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// One reel: five symbol views spaced 164 apart on one vertical line, stepped by the main panel. Spinning, the
/// views scroll down and wrap to the top with filler symbols; stopping, the next four wraps bring the result rows
/// 3 to 0 (the closed bag in the bag cell while the bag is unopened), the fifth a hidden spare; then the reel
/// overshoots to 44, rebounds to rest with the bottom row at 126 and says "RollStop".
/// </summary>
public class OQ_Roller : Component
{
    public const int VIEW_NUM = 5;
    public const int ROW_NUM = 4;

    /// <summary>The rebound lifts the views this far each step until the bottom row is within it of its rest.</summary>
    public const float REBOUND_STEP = 12f;

    public OQ_Icon[] m_szColIcon = Array.Empty<OQ_Icon>();
    public OQ_Icon[] m_szResIcon = new OQ_Icon[ROW_NUM];
    public OQ_Icon m_bottomIcon;
    public int m_iColOrder;
    public int m_iResultNum;
    public S_RollerState m_rollerState = S_RollerState.NORMAL;
    public Vector3 m_vTempRollPos;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    private static OQ_TableItem Table => OQ_SceneData.Table;

    /// <summary>
    /// The reel's views take the board: the spare a filler symbol, views 1 to 4 rows 0 to 3 as their cells' result
    /// views; the spare hidden, and row 0 too except on the bag reel.
    /// </summary>
    public void InitRoller(int iReel)
    {
        m_iColOrder = iReel;
        m_szColIcon = ChildIcons();
        OQ_PlayerNode me = Me;
        for (int i = 0; i < m_szColIcon.Length; i++)
        {
            OQ_Icon view = m_szColIcon[i];
            if (i == 0)
            {
                view.SetIcon(Table?.GetRandomId(iReel) ?? 0);
            }
            else
            {
                int cell = iReel * ROW_NUM + i - 1;
                view.SetIcon(me.m_szResult[cell]);
                me.m_szResultIcon[cell] = view;
                if (i - 1 < ROW_NUM)
                {
                    m_szResIcon[i - 1] = view;
                }
            }
            if (iReel * VIEW_NUM + i < me.m_szAllIcon.Length)
            {
                me.m_szAllIcon[iReel * VIEW_NUM + i] = view;
            }
            view.GameObject.SetActive(i > 1 || (i == 1 && iReel == 2));
        }
        m_bottomIcon = m_szColIcon.Length > 0 ? m_szColIcon[^1] : null;
    }

    // the reel's views in the order of its children
    private OQ_Icon[] ChildIcons()
    {
        var icons = new List<OQ_Icon>();
        foreach (Transform child in Transform.Children)
        {
            if (child.GameObject.GetComponent<OQ_Icon>() is { } icon)
            {
                icons.Add(icon);
            }
        }
        return icons.ToArray();
    }

    public void StartRoll()
    {
        m_iResultNum = ROW_NUM;
        m_rollerState = S_RollerState.ROLLING;
    }

    public void StopRoll()
    {
        if (m_rollerState == S_RollerState.ROLLING)
        {
            m_rollerState = S_RollerState.STOPPING;
        }
    }

    public bool GetStateIsRolling() => m_rollerState == S_RollerState.ROLLING;

    /// <summary>One motion step of the reel's state.</summary>
    public void Roll()
    {
        switch (m_rollerState)
        {
            case S_RollerState.ROLLING:
                MoveAll(-OQ_TableItem.ms_fIconSpeed, false);
                break;
            case S_RollerState.STOPPING:
                MoveAll(-OQ_TableItem.ms_fIconSpeed, true);
                break;
            case S_RollerState.OUTBOUND:
                MoveAll(-OQ_TableItem.ms_fIconSpeed, false);
                if (BottomY() <= OQ_TableItem.ms_fOutBoundY)
                {
                    m_rollerState = S_RollerState.REBOUND;
                }
                break;
            case S_RollerState.REBOUND:
                if (BottomY() <= OQ_TableItem.ms_fReboundY - REBOUND_STEP)
                {
                    Shift(REBOUND_STEP);
                }
                else
                {
                    Shift(OQ_TableItem.ms_fReboundY - BottomY());
                    m_rollerState = S_RollerState.STOPPED;
                    SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(S_SoundClip.slot_base_reelstop));
                }
                break;
            case S_RollerState.STOPPED:
                m_rollerState = S_RollerState.NORMAL;
                foreach (OQ_Icon row in m_szResIcon)
                {
                    row?.Transform.SetAsLastSibling();
                }
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.RollStop, m_iColOrder);
                break;
        }
    }

    private float BottomY() => m_bottomIcon == null ? OQ_TableItem.ms_fReboundY : m_bottomIcon.Transform.LocalPosition.Y;

    private void Shift(float dy)
    {
        foreach (OQ_Icon view in m_szColIcon)
        {
            m_vTempRollPos = view.Transform.LocalPosition;
            m_vTempRollPos.Y += dy;
            view.Transform.LocalPosition = m_vTempRollPos;
        }
    }

    /// <summary>All views move; each that drops to the wrap height goes above the next view of the reel's order.</summary>
    private void MoveAll(float dy, bool stopping)
    {
        Shift(dy);
        int n = m_szColIcon.Length;
        for (int i = 0; i < n; i++)
        {
            OQ_Icon view = m_szColIcon[i];
            if (view.Transform.LocalPosition.Y > OQ_TableItem.ms_fIconMinY)
            {
                continue;
            }
            m_vTempRollPos = view.Transform.LocalPosition;
            m_vTempRollPos.Y = m_szColIcon[(i + 1) % n].Transform.LocalPosition.Y + OQ_TableItem.ms_fIconSpace;
            view.Transform.LocalPosition = m_vTempRollPos;
            if (stopping && m_rollerState == S_RollerState.STOPPING)
            {
                Wrapped(view);
            }
            else
            {
                view.SetIcon(Table?.GetRandomId(m_iColOrder) ?? 0);
            }
        }
    }

    // a wrap while stopping places the next result row, from the bottom one up; the fifth is the hidden spare
    private void Wrapped(OQ_Icon view)
    {
        m_iResultNum--;
        if (m_iResultNum < 0)
        {
            view.SetIcon(Table?.GetRandomId(m_iColOrder) ?? 0);
            view.GameObject.SetActive(false);
            m_rollerState = S_RollerState.OUTBOUND;
            return;
        }
        int row = m_iResultNum;
        int cell = m_iColOrder * ROW_NUM + row;
        SetResultIcon(view, row, cell);
        SetActiveFlag(cell);
        if (row == ROW_NUM - 1)
        {
            m_bottomIcon = view;
        }
        view.GameObject.SetActive(row != 0 || (m_iColOrder == 2 && Me.m_iOpendSilkdId == -1));
    }

    /// <summary>The cell's result on the view, the closed bag in the bag cell while the result's bag is unopened.</summary>
    public void SetResultIcon(OQ_Icon view, int iRow, int iCell)
    {
        OQ_PlayerNode me = Me;
        int id = me.m_szResult[iCell];
        if (iCell == OQ_PlayerNode.SILK_CELL && me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1)
        {
            id = (int)IconId.Silk;
        }
        view.SetIcon(id);
        m_szResIcon[iRow] = view;
        me.m_szResultIcon[iCell] = view;
    }

    /// <summary>A cell marked with an event coin loses the mark and announces the coin.</summary>
    public void SetActiveFlag(int iCell)
    {
        OQ_PlayerNode me = Me;
        if (me.m_szActCoinPos[iCell] != 1)
        {
            return;
        }
        me.m_szActCoinPos[iCell] = 0;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.AttachActCoin, iCell);
    }
}
