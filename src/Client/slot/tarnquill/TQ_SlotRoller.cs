/*
 * Moves one reel through a small state machine, ROLLING, STOPPING, OUTBOUND, REBOUND, STOPPED and
 * back to NORMAL, one transition at a time in UpdateRoller. StartRoll sets the speed and the
 * countdown, but the countdown only runs once SetResult has stored the symbols, so a reel keeps
 * rolling while it waits. Update turns frame time into a number of equal steps, and each step
 * first moves the icons together and then lets Wrap recycle those that left at the bottom. Speeds
 * are negative because the reel moves down, which makes the faster speed the smaller number.
 * Messages go out at the rebound and, from the third reel only, at the stop.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>One symbol image of a reel: "Prop_" + id sharp, "Prop_xy_" + id blurred by motion, at its sprite's size.</summary>
public class TQ_SlotIcon : Component
{
    public Image imageIcon;

    /// <summary>
    /// A missing sprite is logged and the old picture stays, so the cell does not go blank.
    /// </summary>
    public void SetIcon(int itemId, bool HD)
    {
        if (imageIcon == null)
        {
            return;
        }
        string name = (HD ? "Prop_" : "Prop_xy_") + itemId;
        Sprite sprite = UISpriteAtlas.GetSprite(name);
        if (sprite == null)
        {
            Log.Warning("TQ_SlotIcon no sprite " + name);
            return;
        }
        imageIcon.Sprite = sprite;
        imageIcon.SetNativeSize();
    }
}

/// <summary>
/// One reel of the Tarnquill machine: five icons 150 apart that scroll down in fixed 1/60 s steps, wrap from the
/// bottom to the top, take the server's three symbols once their countdown after the result ran out, overshoot,
/// bounce back and settle with the result at 150, 0 and -150. It decides nothing: the symbols are the server's.
/// </summary>
public class TQ_SlotRoller : Component
{
    public const float ICON_SPACE = 150f;
    private const float WRAP_BELOW = -300f;
    private const float BOTTOM_ROW = -150f;

    /// <summary>
    /// Start and StartRoll take entry 0 as the lowest icon and entry 4 as the highest, so the icons
    /// have to be placed in that order.
    /// </summary>
    public TQ_SlotIcon[] m_pSlotIcon = new TQ_SlotIcon[5];
    public TQ_SlotIcon m_pSlotTopIcon;
    public TQ_SlotIcon m_pSlotBottomIcon;
    /// <summary>
    /// The icon that received the first result symbol, the one for the bottom row. Its height alone
    /// decides when the reel has overshot and when it is back in place.
    /// </summary>
    public TQ_SlotIcon m_pSlotResultIcon;
    public bool m_bUpdate;
    public int m_iPrevCount = 1;
    public const float m_fPrevDeltaTime = 1f / 60f;
    public double m_fNowUpdateTotalMilliseconds;
    public double m_fLastUpdateTotalMilliseconds;
    /// <summary>
    /// Time by which frames ran longer than one step, saved up in seconds until it is worth a whole
    /// step.
    /// </summary>
    public double m_fRollDropFrameTime;
    public int m_iIndex;
    public int[] m_iResult = new int[3];
    public int m_iResultIndex;
    public int m_iRollBaseTime = 48;
    public int m_iRollStopInterval = 20;
    /// <summary>
    /// Counted in update steps, not seconds: 60 steps are about one second.
    /// </summary>
    public int m_iRollLeftTime;
    public float m_fMoveSpeed = -30f;
    public float m_fMinMoveSpeed = -2f;
    public float m_fMaxMoveSpeed = -40f;
    public float m_fOutBound = -37.5f;
    public float m_fNormalReBoundSpeed = 12f;
    public float m_fSpeReBoundSpeed = 6f;
    public float m_fSpeRollRetard = 0.7f;
    public bool m_bIfRetard;
    public bool m_bIfSetRollResult;
    public int[] m_iNormalItems = { 2, 3, 4, 5, 6, 7, 9 };
    public int[] m_iCompleteItems = { 2, 3, 4, 5, 6, 7, 8 };
    public S_RollerState m_pRollerState = S_RollerState.NORMAL;

    /// <summary>The symbols drawn while rolling; a seeded source in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_SlotRoller()
    {
        // Puts the shared source back on a client reset, so a seeded one does not outlive it.
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    /// <summary>
    /// Read when StartRoll computes the countdown, so a change during a roll takes effect at the
    /// next one.
    /// </summary>
    public int rollBaseTime { get => m_iRollBaseTime; set => m_iRollBaseTime = value; }

    public int rollStopInterval { get => m_iRollStopInterval; set => m_iRollStopInterval = value; }

    public float maxMoveSpeed { get => m_fMaxMoveSpeed; set => m_fMaxMoveSpeed = value; }

    public float outBound { get => m_fOutBound; set => m_fOutBound = value; }

    public float normalReBoundSpeed { get => m_fNormalReBoundSpeed; set => m_fNormalReBoundSpeed = value; }

    public float speReBoundSpeed { get => m_fSpeReBoundSpeed; set => m_fSpeReBoundSpeed = value; }

    public float speRollRetard { get => m_fSpeRollRetard; set => m_fSpeRollRetard = value; }

    public override void Start()
    {
        m_pSlotTopIcon ??= m_pSlotIcon[4];
        m_pSlotBottomIcon ??= m_pSlotIcon[0];
    }

    public void InitRoller()
    {
        foreach (TQ_SlotIcon icon in m_pSlotIcon)
        {
            icon?.SetIcon(GetItemRandId(), true);
        }
    }

    public void SetIndex(int iIndex)
    {
        m_iIndex = iIndex;
        m_iResultIndex = 0;
        m_bIfSetRollResult = false;
    }

    public void StartRoll()
    {
        m_pSlotTopIcon ??= m_pSlotIcon[4];
        m_pSlotBottomIcon ??= m_pSlotIcon[0];
        m_pRollerState = S_RollerState.ROLLING;
        // Each reel runs one interval longer than the reel before it: with the default values 48,
        // 68 and 88 steps, so they stop from left to right by column number.
        m_iRollLeftTime = m_iRollBaseTime + m_iIndex * m_iRollStopInterval;
        m_fRollDropFrameTime = 0;
        m_fLastUpdateTotalMilliseconds = (Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        m_bIfRetard = false;
        m_bUpdate = true;
        // Resets the speed that a slowed stop may have left behind.
        m_fMoveSpeed = m_fMaxMoveSpeed;
    }

    /// <summary>This reel's three cells of the 9-cell grid, bottom row first; the countdown starts.</summary>
    public void SetResult(int[] iResult)
    {
        for (int k = 0; k < 3; k++)
        {
            // The grid is stored column by column from top to bottom and is read backwards here:
            // reel 1 takes cells 5, 4 and 3. The bottom symbol comes first because the first icon
            // to wrap ends up lowest.
            m_iResult[k] = iResult[m_iIndex * 3 + 2 - k];
        }
        m_bIfSetRollResult = true;
    }

    /// <summary>
    /// Puts a reel that may already be stopping back to rolling, and sets the result index to 0 so
    /// that all three symbols are placed again. m_bUpdate is not touched, so a reel already at rest
    /// does not start.
    /// </summary>
    public void AddRollTime(int iTime, bool bIfRetard)
    {
        m_pRollerState = S_RollerState.ROLLING;
        m_iResultIndex = 0;
        m_bIfRetard = bIfRetard;
        m_iRollLeftTime += iTime;
    }

    /// <summary>
    /// Skips the rest of the countdown. The symbols come from m_iResult as it stands, so SetResult
    /// has to come first.
    /// </summary>
    public void StopRoll(bool bFast) => m_pRollerState = S_RollerState.STOPPING;

    /// <summary>The reel comes to rest at once on the symbols it shows, each on its row, and tells nobody.</summary>
    public void Settle()
    {
        m_bUpdate = false;
        m_bIfSetRollResult = false;
        m_iResultIndex = 0;
        m_pRollerState = S_RollerState.NORMAL;
        if (m_pSlotBottomIcon == null)
        {
            return;
        }
        float y = m_pSlotBottomIcon.Transform.LocalPosition.Y;
        // Finds how far the lowest icon is from the nearest row, and the reel moves by at most 75.
        // At -170 the offset is -20 and everything moves up 20; at -250 it is 50 and everything
        // moves down 50 to -300.
        float off = y - MathF.Round((y - BOTTOM_ROW) / ICON_SPACE) * ICON_SPACE - BOTTOM_ROW;
        Move(-off);
    }

    /// <summary>
    /// Without a player the map id counts as 1, which selects the normal list. The two lists differ
    /// only in their last entry.
    /// </summary>
    private int[] Strip => (TQ_SceneData.Player?.iMapID ?? 1) < 11 ? m_iNormalItems : m_iCompleteItems;

    public int GetItemRandId()
    {
        int[] strip = Strip;
        return strip[ms_random.Next(strip.Length)];
    }

    /// <summary>
    /// Runs one step per frame plus the steps owed for long frames. A frame of 0.055 s is about
    /// 0.038 s over, which gives two extra steps and keeps about 0.005 s for later. A frame shorter
    /// than a step still runs one.
    /// </summary>
    public override void Update()
    {
        if (!m_bUpdate)
        {
            return;
        }
        m_iPrevCount = 1;
        double d = Time.DeltaTime - m_fPrevDeltaTime;
        if (d > 0)
        {
            m_fRollDropFrameTime += d;
        }
        if (m_fRollDropFrameTime >= m_fPrevDeltaTime)
        {
            int a = (int)(m_fRollDropFrameTime / m_fPrevDeltaTime);
            m_iPrevCount += a;
            m_fRollDropFrameTime -= a * (double)m_fPrevDeltaTime;
        }
        // m_bUpdate is checked again before each step, because a step may bring the reel to rest
        // while others are still owed.
        for (int i = 0; i < m_iPrevCount && m_bUpdate; i++)
        {
            UpdateRoller();
        }
    }

    private void Move(float dy)
    {
        foreach (TQ_SlotIcon icon in m_pSlotIcon)
        {
            icon.Transform.LocalPosition += new Vector3(0f, dy, 0f);
        }
    }

    // an icon below the window goes on top of the highest one with a new symbol
    private bool Wrap(TQ_SlotIcon icon, int itemId, bool HD)
    {
        if (icon.Transform.LocalPosition.Y >= WRAP_BELOW)
        {
            return false;
        }
        // The new place is measured from the highest icon and not from a fixed height, so the
        // spacing of 150 holds however far the step went past the edge. It relies on the icons
        // having been moved together beforehand.
        icon.Transform.LocalPosition = m_pSlotTopIcon.Transform.LocalPosition + new Vector3(0f, ICON_SPACE, 0f);
        icon.SetIcon(itemId, HD);
        m_pSlotTopIcon = icon;
        int at = Array.IndexOf(m_pSlotIcon, icon);
        // The next array entry is taken as the new lowest icon, going from 4 back to 0.
        m_pSlotBottomIcon = m_pSlotIcon[(at + 1) % m_pSlotIcon.Length];
        return true;
    }

    public void UpdateRoller()
    {
        switch (m_pRollerState)
        {
            case S_RollerState.ROLLING:
                // Slows a retarded reel only in the last interval of its countdown. From -40 in
                // steps of 0.7 the speed passes the limit of -2 after 55 steps at -1.5, and
                // STOPPING carries on with whatever is left.
                if (m_bIfRetard && m_fMoveSpeed < m_fMinMoveSpeed && m_iRollLeftTime <= m_iRollStopInterval)
                {
                    m_fMoveSpeed += m_fSpeRollRetard;
                }
                Move(m_fMoveSpeed);
                foreach (TQ_SlotIcon icon in m_pSlotIcon)
                {
                    // In the last interval new icons are drawn sharp, so the blur has begun to
                    // clear before the result arrives.
                    Wrap(icon, GetItemRandId(), m_iRollLeftTime <= m_iRollStopInterval);
                }
                if (m_bIfSetRollResult)
                {
                    m_iRollLeftTime--;
                    if (m_iRollLeftTime <= 0)
                    {
                        m_pRollerState = S_RollerState.STOPPING;
                    }
                }
                break;
            case S_RollerState.STOPPING:
                if (m_bIfRetard && m_fMoveSpeed < m_fMinMoveSpeed)
                {
                    m_fMoveSpeed += m_fSpeRollRetard;
                }
                Move(m_fMoveSpeed);
                foreach (TQ_SlotIcon icon in m_pSlotIcon)
                {
                    // The state is checked for each icon: once the third symbol is placed the
                    // state changes within this loop, and a further icon that wrapped would take
                    // the first symbol again.
                    if (m_pRollerState != S_RollerState.STOPPING || !Wrap(icon, m_iResult[m_iResultIndex], true))
                    {
                        continue;
                    }
                    if (m_iResultIndex == 0)
                    {
                        m_pSlotResultIcon = icon;
                    }
                    m_iResultIndex++;
                    if (m_iResultIndex > 2)
                    {
                        m_pRollerState = S_RollerState.OUTBOUND;
                        m_iResultIndex = 0;
                    }
                }
                break;
            case S_RollerState.OUTBOUND:
                Move(m_fMoveSpeed);
                foreach (TQ_SlotIcon icon in m_pSlotIcon)
                {
                    // With the default values the turning point is -187.5, which is 37.5 below the
                    // bottom row. The state changes in the same step, so the message is sent once
                    // per stop.
                    if (icon == m_pSlotResultIcon && icon.Transform.LocalPosition.Y < m_fOutBound + BOTTOM_ROW)
                    {
                        m_pRollerState = S_RollerState.REBOUND;
                        InsideMsgUtil.SendInsideMsg(S_GameDefine.ROLLREBOUND, m_iIndex);
                    }
                }
                break;
            case S_RollerState.REBOUND:
                // A reel still at full speed bounces back by 12 a step, a slowed one by 6.
                float bounce = m_fMoveSpeed <= m_fMaxMoveSpeed ? m_fNormalReBoundSpeed : m_fSpeReBoundSpeed;
                float y = m_pSlotResultIcon.Transform.LocalPosition.Y;
                if (y + bounce >= BOTTOM_ROW)
                {
                    // Shortens the last step so that the icon lands exactly on its row: from -152
                    // a bounce of 12 would pass -150, so 2 is used. The other two result icons
                    // then stand at 0 and 150.
                    bounce = BOTTOM_ROW - y;
                    m_pRollerState = S_RollerState.STOPPED;
                }
                Move(bounce);
                break;
            case S_RollerState.STOPPED:
                m_iResultIndex = 0;
                m_pRollerState = S_RollerState.NORMAL;
                // Cleared so that the next roll waits for its own result and does not count down
                // on this one.
                m_bIfSetRollResult = false;
                m_bUpdate = false;
                // The third reel reports for the whole machine, since StartRoll gives it the
                // longest countdown.
                if (m_iIndex == 2)
                {
                    InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null);
                }
                break;
        }
    }
}
