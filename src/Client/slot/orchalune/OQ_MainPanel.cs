using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The reel machine: five reels stepped in fixed motion steps of 1/60 s from the frame time (a long frame catches up
/// with extra steps, carrying the rest), and the automatic stop that starts the reels stopping one after another,
/// drawn out after a second scatter on reels 0 to 2 while a third can still come.
/// </summary>
public class OQ_MainPanel : BasePanel
{
    /// <summary>The free games' tint of the reel disk, (253, 208, 134) of 255.</summary>
    public static readonly Color FREE_DISK_COLOR = new(0.99215686f, 0.8156863f, 0.5254902f, 1f);

    public const float STOP_GAP = 0.3f;
    public const float DELAY_STOP_GAP = 2f;

    /// <summary>The last reel that an anticipation gap can follow: the reel count less 2.</summary>
    public const int LAST_DELAY_REEL = 3;

    public Image m_imgDiskBg;
    public Image m_imgDiskBg2;
    public OQ_Roller[] m_szRoller = Array.Empty<OQ_Roller>();
    public float m_fCheckStopCd;
    public bool m_bCheckStop;
    public bool m_bCheckRoll;
    public float m_fUnitTime = 1f / 60f;
    public float m_fFrameMoreTime;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    /// <summary>The reels among the panel's children, each set up from the board.</summary>
    public void InitPanel()
    {
        m_szRoller = GetComponentsInChildren<OQ_Roller>(true);
        for (int i = 0; i < m_szRoller.Length; i++)
        {
            m_szRoller[i].InitRoller(i);
        }
        m_fUnitTime = 1f / 60f;
    }

    public void StartRoll()
    {
        m_bCheckRoll = true;
        m_fFrameMoreTime = 0f;
        foreach (OQ_Roller roller in m_szRoller)
        {
            roller.StartRoll();
        }
    }

    /// <summary>The player's stop: every reel still spinning starts to stop now.</summary>
    public void SetHandStop()
    {
        foreach (OQ_Roller roller in m_szRoller)
        {
            roller.StopRoll();
        }
        m_bCheckStop = false;
    }

    public void SetAutoStop(float fSeconds)
    {
        m_bCheckStop = true;
        m_fCheckStopCd = fSeconds;
    }

    public void SetCheckRollState(bool bRoll) => m_bCheckRoll = bRoll;

    /// <summary>White in the main game, the free games' tint otherwise.</summary>
    public void ChangeDiskBgColor(int iGameType)
    {
        Color color = iGameType == 0 ? Color.White : FREE_DISK_COLOR;
        if (m_imgDiskBg != null)
        {
            m_imgDiskBg.Color = color;
        }
        if (m_imgDiskBg2 != null)
        {
            m_imgDiskBg2.Color = color;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        CheckStop(dt);
        CheckRoll(dt);
    }

    /// <summary>The countdown runs out: the first reel still spinning starts to stop, and the next gap begins.</summary>
    public void CheckStop(float dt)
    {
        if (!m_bCheckStop)
        {
            return;
        }
        if (m_fCheckStopCd > 0f)
        {
            m_fCheckStopCd -= dt;
            if (m_fCheckStopCd > 0f)
            {
                return;
            }
        }
        for (int i = 0; i < m_szRoller.Length; i++)
        {
            if (!m_szRoller[i].GetStateIsRolling())
            {
                continue;
            }
            m_szRoller[i].StopRoll();
            if (i == m_szRoller.Length - 1)
            {
                m_bCheckStop = false;
                return;
            }
            int delayCol = Me?.m_iDelayCol ?? -1;
            m_fCheckStopCd = delayCol != -1 && i >= delayCol && i < LAST_DELAY_REEL ? DELAY_STOP_GAP : STOP_GAP;
            return;
        }
        m_bCheckStop = false;
    }

    /// <summary>The frame's motion steps: one, or one more than the whole steps in the carried time.</summary>
    public void CheckRoll(float dt)
    {
        if (!m_bCheckRoll)
        {
            return;
        }
        int steps = Steps(dt);
        for (int s = 0; s < steps && m_bCheckRoll; s++)
        {
            foreach (OQ_Roller roller in m_szRoller)
            {
                roller.Roll();
            }
        }
    }

    /// <summary>How many motion steps a frame of <paramref name="dt"/> seconds runs, carrying the remainder (in float32 as the reels count).</summary>
    public int Steps(float dt)
    {
        if (dt > m_fUnitTime)
        {
            m_fFrameMoreTime += dt - m_fUnitTime;
        }
        int n = (int)(m_fFrameMoreTime / m_fUnitTime);
        if (n >= 1)
        {
            m_fFrameMoreTime -= n * m_fUnitTime;
            return n + 1;
        }
        return 1;
    }
}
