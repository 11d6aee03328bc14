/*
 * Works with two lists: m_listNote pools the row objects made so far, and m_listWinNote holds
 * those on display, oldest first and lowest. PlayWinNote adds rows above the display, SetRollData
 * gives them targets and StartRelease starts the motion. Update then releases rows one by one and
 * moves them through Move until all are done, when RollDown runs the stored end action that trims
 * or empties the display list.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The scrolling list of the current spin's symbol wins beside the grid: new rows fall in from above one after
/// another and bounce into place, at most five stay on display and older ones drop out at the bottom, and at a new
/// spin all rows leave. Five finished bounces in a paid main-game spin give the scenery its cue, once.
/// </summary>
public class Vorkan_WinNoteNode : Component
{
    /// <summary>
    /// The phases of one row's movement. A bouncing row passes through DownToY, DownUp and
    /// DownUpDown, a row that only shifts stops after DownToY, and a leaving row uses DownToMin.
    /// </summary>
    public enum EDownType
    {
        DownToMin = 0,
        DownToY = 1,
        DownUp = 2,
        DownUpDown = 3,
    }

    private const int SHOWN = 5;
    private const float RELEASE_TIME = 0.04f;

    public Vorkan_LineWinNote m_preNote;
    public List<Vorkan_LineWinNote> m_listNote = new List<Vorkan_LineWinNote>();
    public float m_fMinY = -96f;
    public float m_fSpace = 32f;
    public float m_fSpeed = 600f;
    /// <summary>
    /// Rows on display before the latest round; SetRollData places the new rows above that many.
    /// </summary>
    public int m_iLastNoteNum;
    public int m_iAddNoteNum;
    public List<Vorkan_LineWinNote> m_listWinNote = new List<Vorkan_LineWinNote>();
    public bool m_bRoll;
    public bool m_bTimer;
    public float m_fTimer;
    public float m_iDownBeginIndex;
    /// <summary>
    /// Exclusive end of the released positions: rows from this index on wait at their starting
    /// height.
    /// </summary>
    public float m_iDownEndIndex;
    public Action m_downEndDo;
    public Vector3 m_vTempPos;
    public int m_iNoteNum;
    public bool m_bNoteNum;
    public int m_iNoteNumCall = 5;

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    public void Init()
    {
        if (m_preNote == null)
        {
            return;
        }
        // 96 is row 6, the first place above the five shown: -96 + 32 × 6.
        m_preNote.Transform.LocalPosition = new Vector3(-1f, 96f, 0f);
        Vorkan_GlobalParams.SetActive(m_preNote.GameObject, false);
    }

    /// <summary>
    /// Row 0 is the exit at -96; rows 1 to 5 are the resting places, from -64 up to 64.
    /// </summary>
    public float RowY(int iRow) => m_fMinY + m_fSpace * iRow;

    /// <summary>The rows of a winning round: one per symbol the rule engine found paying, priced from its table.</summary>
    public void PlayWinNote()
    {
        Slot_Base_GameRule rule = Slot_Base_GameRule.GetInstance();
        Slot_Base_PrizeResult result = rule.GetSlotPrizeResult();
        int n = result.iItemPrizeCount;
        if (n < 1)
        {
            return;
        }
        m_iLastNoteNum = m_listWinNote.Count;
        // Without a table the unit bet is 0, so the rows are still shown but with a win of 0.
        long unitBet = m_tableItem?.GetBetScopes(m_playerNode.iBetIndex) ?? 0;
        for (int j = 0; j < n; j++)
        {
            Slot_Base_PrizeItem item = result.szItems[j];
            int count = item.iLineType;
            Vorkan_LineWinNote note = GetNote();
            // 64-bit, so a high bet on a high prize never wraps
            note.SetInfo(item.iItemId, rule.GetItemPrize(item.iItemId, count) * unitBet, count);
            // The new rows of one round are stacked from row 6 upwards, at 96, 128, 160 and so on,
            // so they start apart.
            SetRowY(note, RowY(j + 6));
            m_listWinNote.Add(note);
        }
        m_iAddNoteNum = m_listWinNote.Count - m_iLastNoteNum;
        SetRollData();
    }

    private Vorkan_LineWinNote GetNote()
    {
        foreach (Vorkan_LineWinNote note in m_listNote)
        {
            // Being inactive is not enough for reuse: a row that has left stays in m_listWinNote
            // until the end action runs, and taking it earlier would list one object twice.
            if (!note.GameObject.ActiveSelf && !m_listWinNote.Contains(note))
            {
                Vorkan_GlobalParams.SetActive(note.GameObject, true);
                return note;
            }
        }
        SceneObject copy = EngineObject.Instantiate(m_preNote.GameObject, m_preNote.Transform.Parent);
        Vorkan_LineWinNote made = copy.GetComponent<Vorkan_LineWinNote>();
        m_listNote.Add(made);
        Vorkan_GlobalParams.SetActive(copy, true);
        return made;
    }

    private void Assign(Vorkan_LineWinNote note, EDownType type, bool bDoDownUp, int iRow)
    {
        note.m_eDownType = type;
        note.m_bDoDownUp = bDoDownUp;
        note.m_bDownDone = false;
        note.m_fDownPosY = RowY(iRow);
    }

    /// <summary>
    /// Targets for the rows on display. Up to five the new rows fall in below the old; beyond that the newest five end
    /// in rows 1 to 5 (those from position 5 on bouncing) and every older row leaves at the bottom, however many
    /// rows one round added.
    /// </summary>
    public void SetRollData()
    {
        int total = m_listWinNote.Count;
        if (total <= SHOWN)
        {
            // With 2 rows resting and 2 added, first is 2 and the new ones go to rows 3 and 4.
            // Release starts at first because the old rows keep their places.
            int first = total - m_iAddNoteNum;
            for (int j = 0; j < m_iAddNoteNum; j++)
            {
                Assign(m_listWinNote[first + j], EDownType.DownToY, true, m_iLastNoteNum + 1 + j);
            }
            StartRelease(first);
        }
        else
        {
            // With 4 old and 3 new rows, total is 7 and over is 2: positions 0 and 1 leave, 2 to 6
            // end in rows 1 to 5, and only 5 and 6 bounce.
            int over = total - SHOWN;
            for (int i = 0; i < total; i++)
            {
                if (i < over)
                {
                    Assign(m_listWinNote[i], EDownType.DownToMin, false, 0);
                }
                else
                {
                    Assign(m_listWinNote[i], EDownType.DownToY, i >= SHOWN, i - over + 1);
                }
            }
            StartRelease(0);
        }
        m_downEndDo = PlayLineWinEnd;
    }

    private void StartRelease(int iBegin)
    {
        m_fTimer = 0f;
        m_iDownBeginIndex = iBegin;
        m_iDownEndIndex = iBegin + 1;
        m_bRoll = true;
        m_bTimer = true;
    }

    public override void Update()
    {
        // Release comes before movement, so a row let go in this frame also moves in it.
        TimerToDown();
        RollDown();
    }

    public void TimerToDown()
    {
        if (!m_bTimer)
        {
            return;
        }
        if (m_iDownEndIndex >= m_listWinNote.Count)
        {
            m_bTimer = false;
            return;
        }
        m_fTimer += Time.DeltaTime;
        if (m_fTimer > RELEASE_TIME)
        {
            // The timer restarts from 0 and drops any excess, so a slow frame releases one row at
            // most.
            m_fTimer = 0f;
            m_iDownEndIndex += 1;
        }
    }

    public void RollDown()
    {
        if (!m_bRoll)
        {
            return;
        }
        float step = m_fSpeed * Time.DeltaTime;
        int released = (int)Math.Min(m_iDownEndIndex, m_listWinNote.Count);
        // Counting from 0 is harmless to resting rows, since m_bDownDone makes the loop skip them.
        for (int i = 0; i < released; i++)
        {
            Vorkan_LineWinNote note = m_listWinNote[i];
            if (!note.m_bDownDone)
            {
                Move(note, step);
            }
        }
        if (m_bTimer || m_listWinNote.Any(n => !n.m_bDownDone))
        {
            return;
        }
        m_bRoll = false;
        Action done = m_downEndDo;
        // Cleared before the call, so an end action that sets a new one does not have it wiped
        // afterwards.
        m_downEndDo = null;
        done?.Invoke();
    }

    private void Move(Vorkan_LineWinNote note, float step)
    {
        float y = note.Transform.LocalPosition.Y;
        switch (note.m_eDownType)
        {
            case EDownType.DownToMin:
                y -= step;
                if (y <= note.m_fDownPosY)
                {
                    y = note.m_fDownPosY;
                    Vorkan_GlobalParams.SetActive(note.GameObject, false);
                    note.m_bDownDone = true;
                }
                break;
            case EDownType.DownToY:
                y -= step;
                if (y <= note.m_fDownPosY)
                {
                    y = note.m_fDownPosY;
                    if (note.m_bDoDownUp)
                    {
                        note.m_eDownType = EDownType.DownUp;
                        // The bounce is half a row space up and the same down: a row landing at
                        // -64 rises to -48 and returns to -64. Each phase clamps to its target, so
                        // a large step cannot shift the final place.
                        note.m_fDownPosY += m_fSpace * 0.5f;
                    }
                    else
                    {
                        note.m_bDownDone = true;
                    }
                }
                break;
            case EDownType.DownUp:
                y += step;
                if (y >= note.m_fDownPosY)
                {
                    y = note.m_fDownPosY;
                    note.m_eDownType = EDownType.DownUpDown;
                    note.m_fDownPosY -= m_fSpace * 0.5f;
                }
                break;
            case EDownType.DownUpDown:
                y -= step;
                if (y <= note.m_fDownPosY)
                {
                    y = note.m_fDownPosY;
                    note.m_bDownDone = true;
                    if (m_bNoteNum)
                    {
                        m_iNoteNum++;
                        CheckNoteNum();
                    }
                }
                break;
        }
        SetRowY(note, y);
    }

    private void SetRowY(Vorkan_LineWinNote note, float y)
    {
        m_vTempPos = note.Transform.LocalPosition;
        m_vTempPos.Y = y;
        note.Transform.LocalPosition = m_vTempPos;
    }

    /// <summary>
    /// Turning m_bNoteNum off keeps the cue single. To arm it again, reset the count with
    /// SetNoteNum too, or the next finished bounce sends it at once.
    /// </summary>
    public void CheckNoteNum()
    {
        if (m_iNoteNum >= m_iNoteNumCall)
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayEagleLookDown, null);
            m_bNoteNum = false;
        }
    }

    /// <summary>The rows that left at the bottom are dropped from the display; their containers are reused.</summary>
    public void PlayLineWinEnd()
    {
        int total = m_listWinNote.Count;
        if (total > SHOWN)
        {
            // Of 7 rows the 2 oldest go, so position i again lies in row i + 1, as the next
            // round's placement expects. Move has already hidden them, so GetNote can reuse them.
            m_listWinNote.RemoveRange(0, total - SHOWN);
        }
    }

    /// <summary>
    /// Rows leave one after another and the list empties only after the last. The new end action
    /// replaces one still pending.
    /// </summary>
    public void ClearWinNote()
    {
        if (m_listWinNote.Count == 0)
        {
            return;
        }
        foreach (Vorkan_LineWinNote note in m_listWinNote)
        {
            Assign(note, EDownType.DownToMin, false, 0);
        }
        StartRelease(0);
        m_downEndDo = StopLineWinEnd;
    }

    public void StopLineWinEnd()
    {
        foreach (Vorkan_LineWinNote note in m_listWinNote)
        {
            Vorkan_GlobalParams.SetActive(note.GameObject, false);
        }
        m_listWinNote.Clear();
    }

    /// <summary>The notes of a resumed spin, at rest in their rows at once.</summary>
    public void ReconnetWinNote()
    {
        List<PrizeNote> notes = m_playerNode.m_listPrizeNote;
        m_iLastNoteNum = notes.Count;
        for (int j = 0; j < notes.Count; j++)
        {
            Vorkan_LineWinNote note = GetNote();
            note.SetInfo(notes[j].iItemId, notes[j].lPrizeNum, notes[j].iCount);
            SetRowY(note, RowY(j + 1));
            // Marks the row as resting; otherwise the next roll would move it by whatever phase
            // and target it still holds.
            note.m_bDownDone = true;
            m_listWinNote.Add(note);
        }
    }

    /// <summary>
    /// Goes through the whole pool, so hidden rows change their background as well.
    /// </summary>
    public void ChangeNoteDi(int iGameType)
    {
        foreach (Vorkan_LineWinNote note in m_listNote)
        {
            note.SetDi(iGameType);
        }
    }

    public void SetNoteNumState(bool bState) => m_bNoteNum = bState;

    public void SetNoteNum(int iNoteNum) => m_iNoteNum = iNoteNum;
}
