using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The six-by-five grid and its motion: the old symbols fall out at a spin's start, the result drops in from above,
/// and after each winning round replacements drop into the gaps. Columns start one after another from the left; the
/// panel steps at 60 a second with the panel stepping's carried remainder, so a slow frame catches up.
/// </summary>
public class Vorkan_MainPanel : BasePanel
{
    private const int COLS = 6;

    public SceneObject m_objRoller;
    public Vorkan_WinNoteNode m_winNoteNode;
    public Vorkan_Roller[] m_szRoller = new Vorkan_Roller[COLS];
    public bool m_bRoll;
    public int m_iRollerMinIndex;
    public int m_iRollerMaxIndex;
    public Vorkan_RollState m_eRollState = Vorkan_RollState.Idle;
    public List<int> m_listFillOffsetRoller = new List<int>();
    public SceneObject m_objMainGameTypeUI;
    public SceneObject m_objFreeGameTypeUI;
    public Text m_textFreeGameMultiple;
    public SceneObject m_objTotalMultipleFlyEff;
    public int m_iFreeTotalMultiple;
    public SkeletonAnimation m_spiEagle;
    public Animator m_aniFreeTotalMultiple;
    public Animator m_aniFreeGameBg;
    public Animator m_aniMainShock;
    public Animator m_aniFreeShock;
    public Animator m_aniQuality;

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    public static Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    public void InitPanel()
    {
        InitSelfFrame();
        m_winNoteNode?.Init();
        ResetFreeTotalMultiple();
        int c = 0;
        foreach (Transform child in m_objRoller.Transform.Children)
        {
            Vorkan_Roller roller = child.GetComponent<Vorkan_Roller>();
            if (roller == null || c >= COLS)
            {
                continue;
            }
            m_szRoller[c] = roller;
            roller.InitRoller(c++);
        }
    }

    public override void Update()
    {
        if (!m_bRoll)
        {
            return;
        }
        int steps = GetSelfFrameCount();
        for (int i = 0; i < steps && m_bRoll; i++)
        {
            switch (m_eRollState)
            {
                case Vorkan_RollState.FallDown:
                    FallDownStep();
                    break;
                case Vorkan_RollState.FillDown:
                    FillDownStep();
                    break;
                case Vorkan_RollState.FillOffset:
                    FillOffsetStep();
                    break;
            }
        }
    }

    // ---- fall-out ----

    public void FallDownStart()
    {
        m_bRoll = true;
        ResetSelfFrame();
        m_iRollerMinIndex = 0;
        m_iRollerMaxIndex = 1;
        m_szRoller[0].FallDownStart();
        m_eRollState = Vorkan_RollState.FallDown;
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
            m_bRoll = false;
            InsideMsgUtil.SendInsideMsg(AllFallDownStop, null);
        }
    }

    // ---- fill-in ----

    public void FillDownStart()
    {
        m_bRoll = true;
        ResetSelfFrame();
        m_iRollerMinIndex = 0;
        m_szRoller[0].FillDownStart();
        m_iRollerMaxIndex = 1;
        m_eRollState = Vorkan_RollState.FillDown;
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
        }
        if (m_iRollerMaxIndex == COLS && m_iRollerMinIndex == COLS)
        {
            m_bRoll = false;
            InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null);
        }
    }

    // ---- fill-offset ----

    public int FindNextFillOffsetRollerIndex(int iStart)
    {
        for (int c = iStart; c < COLS; c++)
        {
            if (m_szRoller[c].CheckTheColIsFillOffset())
            {
                return c;
            }
        }
        return COLS;
    }

    /// <summary>
    /// Refills the gaps of the last round. With no column to refill nothing moves, and the grid reports that all
    /// rolls stopped at once: the round flow waits for that message.
    /// </summary>
    public void FillOffsetStart()
    {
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
        m_eRollState = Vorkan_RollState.FillOffset;
        m_listFillOffsetRoller.Add(c);
        m_szRoller[c].FillOffsetStart();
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
            m_iRollerMinIndex = c;
            if (c < COLS)
            {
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
            m_bRoll = false;
            InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null);
        }
    }

    /// <summary>The player's stop: columns not yet started start at once; nothing already moving speeds up.</summary>
    public void SetHandStop()
    {
        if (!m_bRoll || (m_eRollState != Vorkan_RollState.FallDown && m_eRollState != Vorkan_RollState.FillDown))
        {
            return;
        }
        for (int c = m_iRollerMaxIndex; c < COLS; c++)
        {
            if (m_eRollState == Vorkan_RollState.FallDown)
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

    // ---- display ----

    public void ChangeToMainGameBg()
    {
        Vorkan_GlobalParams.SetActive(m_objMainGameTypeUI, true);
        Vorkan_GlobalParams.SetActive(m_objFreeGameTypeUI, false);
    }

    public void ChangeToFreeGameBg()
    {
        Vorkan_GlobalParams.SetActive(m_objMainGameTypeUI, false);
        Vorkan_GlobalParams.SetActive(m_objFreeGameTypeUI, true);
    }

    /// <summary>The column root goes under the shake animator of the game type (0 main, 1 free).</summary>
    public void ChangeShock(int iGameType)
    {
        Animator shock = Shock(iGameType);
        if (shock != null && m_objRoller != null)
        {
            m_objRoller.Transform.SetParent(shock.Transform, false);
        }
    }

    private Animator Shock(int iGameType) => iGameType switch
    {
        0 => m_aniMainShock,
        1 => m_aniFreeShock,
        _ => null,
    };

    public void PlayShock() => Shock(m_playerNode?.iGameType ?? -1)?.Play(nameof(Vorkan_AnimState.vorkan_anim_main_shake), 0, 0f);

    public void ChangeQuality(int iLevel)
    {
        Vorkan_AnimState state;
        switch (iLevel)
        {
            case 2:
                state = Vorkan_AnimState.vorkan_anim_quality_high;
                break;
            case 1:
                state = Vorkan_AnimState.vorkan_anim_quality_middle;
                break;
            case 0:
                state = Vorkan_AnimState.vorkan_anim_quality_low;
                break;
            default:
                return;
        }
        if (m_aniFreeGameBg != null)
        {
            m_aniFreeGameBg.Enabled = iLevel > 0;
        }
        m_aniQuality?.Play(state.ToString(), 0, 0f);
    }

    public void PlayAnimFreeGameBgLighting() => m_aniFreeGameBg?.Play(nameof(Vorkan_AnimState.vorkan_anim_freebg_002));

    public void PlayEagleIdle()
    {
        if (m_spiEagle != null)
        {
            PlaySpine(m_spiEagle, "idle", true);
        }
    }

    public void PlayEagleEnter()
    {
        if (m_spiEagle == null)
        {
            return;
        }
        StopPlaySpine(m_spiEagle);
        PlaySpine(m_spiEagle, "ruchang", false, "idle", true, 3.3f, "", false, 0f);
    }

    // the eagle reacts only while it idles
    private bool PlayEagle(string strAnim, float fIdleDelay)
    {
        if (m_spiEagle == null || m_spiEagle.AnimationName != "idle")
        {
            return false;
        }
        PlaySpine(m_spiEagle, strAnim, false, "idle", true, fIdleDelay, "", false, 0f);
        return true;
    }

    public void PlayEagleSmallShock()
    {
        if (PlayEagle("jingxia_small", 2.1f))
        {
            SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(Vorkan_SoundClip.vorkan_eagle_scare_2));
        }
    }

    public void PlayEagleBigShock()
    {
        if (PlayEagle("jingxia_big", 2.1f))
        {
            SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(Vorkan_SoundClip.vorkan_eagle_scare_1));
        }
    }

    public void PlayEagleLookDown() => PlayEagle("lookdown", 2.5f);

    public void PlayAnimTotalMultiple(Vorkan_AnimState eState) => m_aniFreeTotalMultiple?.Play(eState.ToString());

    public void PlayAnimTotalMultipleBurst()
    {
        PlayAnimTotalMultiple(Vorkan_AnimState.vorkan_anim_totalrate_change);
        if (m_iFreeTotalMultiple < 1 || m_aniFreeTotalMultiple == null)
        {
            return;
        }
        Vorkan_AnimParam trigger = m_iFreeTotalMultiple < 10 ? Vorkan_AnimParam.Tri_To001 : m_iFreeTotalMultiple < 100 ? Vorkan_AnimParam.Tri_To002 : Vorkan_AnimParam.Tri_To003;
        m_aniFreeTotalMultiple.SetTrigger(trigger.ToString());
    }

    public void CheckPlayAnimFreeTotalMultiple()
    {
        if (m_iFreeTotalMultiple <= 0)
        {
            return;
        }
        PlayAnimTotalMultiple(m_iFreeTotalMultiple < 10 ? Vorkan_AnimState.vorkan_anim_totalrate_001
            : m_iFreeTotalMultiple < 100 ? Vorkan_AnimState.vorkan_anim_totalrate_002 : Vorkan_AnimState.vorkan_anim_totalrate_003);
    }

    public void SetFreeTotalMultiple(int iMultiple)
    {
        if (iMultiple < 1)
        {
            return;
        }
        m_iFreeTotalMultiple += iMultiple;
        if (m_textFreeGameMultiple != null)
        {
            m_textFreeGameMultiple.Value = m_iFreeTotalMultiple + "x";
        }
    }

    public void ResetFreeTotalMultiple()
    {
        m_iFreeTotalMultiple = 0;
        if (m_textFreeGameMultiple != null)
        {
            m_textFreeGameMultiple.Value = "";
        }
        PlayAnimTotalMultiple(Vorkan_AnimState.vorkan_anim_totalrate_none);
    }

    public void PlayEffTotalMultipleFly() => Vorkan_GlobalParams.SetActive(m_objTotalMultipleFlyEff, true);

    public void CloseEffTotalMultipleFly() => Vorkan_GlobalParams.SetActive(m_objTotalMultipleFlyEff, false);
}
