using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>The motion a falling-symbol grid runs; each game names the same values in its own enumeration.</summary>
public enum Slot_Active_CascadeMotion
{
    Idle = 0,
    FallDown = 1,
    FillDown = 2,
    FillOffset = 3,
}

/// <summary>
/// The six columns of a falling-symbol grid and their motion: the old symbols fall out at a spin's start, the
/// result drops in from above, and after each winning round replacements drop into the gaps. Columns start one
/// after another from the left; the panel steps at 60 a second with the panel stepping's carried remainder, so a
/// slow frame catches up. The end of each motion is an inside message.
/// </summary>
public abstract class Slot_Active_CascadeMainPanel<TRoller, TIcon> : BasePanel
    where TRoller : Slot_Active_CascadeRoller<TIcon>
    where TIcon : Slot_Active_CascadeIcon
{
    protected const int COLS = 6;

    public const string ALL_FALL_DOWN_STOP = "AllFallDownStop";

    public SceneObject m_objRoller;
    public TRoller[] m_szRoller = new TRoller[COLS];
    public bool m_bRoll;

    /// <summary>Fall and fill: the first column still moving; refill: the column last started.</summary>
    public int m_iRollerMinIndex;

    /// <summary>One past the last column started.</summary>
    public int m_iRollerMaxIndex;

    /// <summary>The columns whose refill runs, in start order.</summary>
    public List<int> m_listFillOffsetRoller = new List<int>();
    public SceneObject m_objMainGameTypeUI;
    public SceneObject m_objFreeGameTypeUI;

    /// <summary>The motion running or last run; it stays after the motion ended.</summary>
    protected Slot_Active_CascadeMotion m_eMotion = Slot_Active_CascadeMotion.Idle;

    /// <summary>The step clock at 60 a second and the six columns below the column root, each set up with the result.</summary>
    protected void InitColumns()
    {
        InitSelfFrame();
        int c = 0;
        foreach (TRoller roller in m_objRoller.GetComponentsInChildren<TRoller>(true))
        {
            if (c >= COLS)
            {
                break;
            }
            m_szRoller[c] = roller;
            roller.InitRoller(c++);
        }
    }

    /// <summary>As many steps as the step clock grants this frame; a motion that ends stops the rest.</summary>
    public void Roll()
    {
        if (!m_bRoll)
        {
            return;
        }
        int steps = GetSelfFrameCount();
        for (int i = 0; i < steps && m_bRoll; i++)
        {
            switch (m_eMotion)
            {
                case Slot_Active_CascadeMotion.FallDown:
                    FallDownStep();
                    break;
                case Slot_Active_CascadeMotion.FillDown:
                    FillDownStep();
                    break;
                case Slot_Active_CascadeMotion.FillOffset:
                    FillOffsetStep();
                    break;
            }
        }
    }

    private void Begin(Slot_Active_CascadeMotion eMotion)
    {
        m_bRoll = true;
        ResetSelfFrame();
        m_iRollerMinIndex = 0;
        m_iRollerMaxIndex = 1;
        m_eMotion = eMotion;
    }

    private void End(string strMsg)
    {
        m_bRoll = false;
        InsideMsgUtil.SendInsideMsg(strMsg, null);
    }

    // ---- fall-out ----

    public void FallDownStart()
    {
        Begin(Slot_Active_CascadeMotion.FallDown);
        m_szRoller[0].FallDownStart();
    }

    private void FallDownStep()
    {
        for (int c = m_iRollerMinIndex; c < m_iRollerMaxIndex; c++)
        {
            m_szRoller[c].AddSpeed();
            m_szRoller[c].FallDown();
        }
        while (m_iRollerMinIndex < m_iRollerMaxIndex && m_szRoller[m_iRollerMinIndex].CheckFallDownStop())
        {
            m_iRollerMinIndex++;
        }
        if (m_iRollerMaxIndex < COLS && m_szRoller[m_iRollerMaxIndex - 1].CheckAllowNext())
        {
            m_szRoller[m_iRollerMaxIndex++].FallDownStart();
        }
        if (m_iRollerMaxIndex == COLS && m_iRollerMinIndex == COLS)
        {
            End(ALL_FALL_DOWN_STOP);
        }
    }

    // ---- fill-in ----

    public void FillDownStart()
    {
        Begin(Slot_Active_CascadeMotion.FillDown);
        m_szRoller[0].FillDownStart();
    }

    private void FillDownStep()
    {
        for (int c = m_iRollerMinIndex; c < m_iRollerMaxIndex; c++)
        {
            m_szRoller[c].AddSpeed();
            m_szRoller[c].FillDown();
        }
        while (m_iRollerMinIndex < m_iRollerMaxIndex && m_szRoller[m_iRollerMinIndex].CheckFillDownStop())
        {
            m_iRollerMinIndex++;
        }
        if (m_iRollerMaxIndex < COLS && m_szRoller[m_iRollerMaxIndex - 1].CheckAllowNext())
        {
            m_szRoller[m_iRollerMaxIndex++].FillDownStart();
            OnFillColumnStarted(m_iRollerMaxIndex);
        }
        if (m_iRollerMaxIndex == COLS && m_iRollerMinIndex == COLS)
        {
            End(S_GameDefine.ALLROLLSTOP);
        }
    }

    /// <summary>A further column began to fill in its turn; <paramref name="iStarted"/> columns have started (2 to 6).</summary>
    protected virtual void OnFillColumnStarted(int iStarted)
    {
    }

    // ---- fill-offset ----

    public int FindNextFillOffsetRollerIndex(int iStartFindIndex)
    {
        for (int c = iStartFindIndex; c < COLS; c++)
        {
            if (CheckTheColIsFillOffset(c))
            {
                return c;
            }
        }
        return COLS;
    }

    public bool CheckTheColIsFillOffset(int iColIndex) => m_szRoller[iColIndex].CheckTheColIsFillOffset();

    /// <summary>
    /// Refills the gaps of the last round. With no column to refill (the round's winning cells were all scatters)
    /// nothing moves, and the grid reports at once that all rolls stopped: the round flow waits for that message.
    /// </summary>
    public void FillOffsetStart()
    {
        OnFillOffsetAsked();
        int c = FindNextFillOffsetRollerIndex(0);
        m_iRollerMinIndex = c;
        if (c == COLS)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null);
            return;
        }
        m_bRoll = true;
        ResetSelfFrame();
        m_listFillOffsetRoller.Clear();
        m_iRollerMaxIndex = c + 1;
        m_eMotion = Slot_Active_CascadeMotion.FillOffset;
        m_listFillOffsetRoller.Add(c);
        m_szRoller[c].FillOffsetStart();
    }

    /// <summary>A refill was asked for, before the columns are looked at.</summary>
    protected virtual void OnFillOffsetAsked()
    {
    }

    private void FillOffsetStep()
    {
        foreach (int c in m_listFillOffsetRoller)
        {
            m_szRoller[c].AddSpeed();
            m_szRoller[c].FillOffset();
        }
        m_listFillOffsetRoller.RemoveAll(c => m_szRoller[c].CheckFillOffsetStop());
        if (m_iRollerMaxIndex < COLS && m_szRoller[m_iRollerMinIndex].CheckAllowNext())
        {
            int c = FindNextFillOffsetRollerIndex(m_iRollerMaxIndex);
            if (c < COLS)
            {
                m_iRollerMinIndex = c;
                m_szRoller[c].FillOffsetStart();
                m_listFillOffsetRoller.Add(c);
                m_iRollerMaxIndex = c + 1;
            }
            else
            {
                m_iRollerMaxIndex = COLS;
            }
        }
        if (m_iRollerMaxIndex == COLS && m_listFillOffsetRoller.Count == 0)
        {
            End(S_GameDefine.ALLROLLSTOP);
        }
    }

    /// <summary>The player's stop: columns not yet started start at once, silently; nothing already moving speeds up.</summary>
    public void SetHandStop()
    {
        if (!m_bRoll || (m_eMotion != Slot_Active_CascadeMotion.FallDown && m_eMotion != Slot_Active_CascadeMotion.FillDown))
        {
            return;
        }
        for (int c = m_iRollerMaxIndex; c < COLS; c++)
        {
            if (m_eMotion == Slot_Active_CascadeMotion.FallDown)
            {
                m_szRoller[c].FallDownStart();
            }
            else
            {
                m_szRoller[c].FillDownStart();
            }
        }
        m_iRollerMaxIndex = COLS;
    }

    // ---- game-type boards ----

    /// <summary>
    /// The free games' scenery as a view of the panel's template ("Template/Node/..."), given the template the panel
    /// was made from; null when the panel has none or it is not under the panel.
    /// </summary>
    public string FreeGameView(string strTemplate)
    {
        if (!m_objFreeGameTypeUI || string.IsNullOrEmpty(strTemplate))
        {
            return null;
        }
        var path = new List<string>();
        for (Transform t = m_objFreeGameTypeUI.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, Transform))
            {
                path.Reverse();
                return strTemplate + "/" + string.Join("/", path);
            }
            path.Add(t.GameObject.Name);
        }
        return null;
    }

    public void ChangeToMainGameBg()
    {
        Slot_Active_GlobalParams.SetActive(m_objMainGameTypeUI, true);
        Slot_Active_GlobalParams.SetActive(m_objFreeGameTypeUI, false);
    }

    public void ChangeToFreeGameBg()
    {
        Slot_Active_GlobalParams.SetActive(m_objMainGameTypeUI, false);
        Slot_Active_GlobalParams.SetActive(m_objFreeGameTypeUI, true);
    }
}
