/*
 * Lets the inherited Roll move the columns each frame, while the methods here start the scenery's
 * animations and sounds. InitPanel readies the note list and clears the multiplier before it
 * builds the columns. The free-game total is shared state: SetFreeTotalMultiple adds to it,
 * ResetFreeTotalMultiple clears it, and the multiplier animations choose their tier from it. Enum
 * member names double as animator state names, so renaming one changes which state is requested.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan grid on the falling-symbol grid's motion, with the game-type boards, the shakes, the quality levels,
/// the eagle and the free series' total multiplier.
/// </summary>
public class Vorkan_MainPanel : Slot_Active_CascadeMainPanel<Vorkan_Roller, Vorkan_Icon>
{
    public Vorkan_WinNoteNode m_winNoteNode;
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

    /// <summary>
    /// The cast goes by number, so Vorkan_RollState must keep the values that m_eMotion uses.
    /// </summary>
    public Vorkan_RollState m_eRollState => (Vorkan_RollState)m_eMotion;

    public void InitPanel()
    {
        m_winNoteNode?.Init();
        ResetFreeTotalMultiple();
        InitColumns();
    }

    public override void Update() => Roll();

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

    /// <summary>
    /// Both animators are asked for the same state name, so the free one needs a
    /// vorkan_anim_main_shake state too. The columns follow the shake only if ChangeShock has put
    /// their root under that animator. Without a player node the type is -1, which selects none.
    /// </summary>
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
                // An unknown level leaves before either animator is touched, so the previous
                // quality stays.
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

    /// <summary>
    /// Unlike the reactions, the entrance does not wait for idle: it stops the current animation
    /// first. PlayEagle then refuses reactions until idle is back.
    /// </summary>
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
        // True tells the caller that a reaction was started, so the scare sounds stay silent when
        // the eagle was busy or missing.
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
        // The tier follows the number of digits: 9 sets Tri_To001, 10 sets Tri_To002 and 100 sets
        // Tri_To003. Keep the limits equal to those in CheckPlayAnimFreeTotalMultiple, or the two
        // would choose different tiers for one total.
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

    /// <summary>
    /// Adds to the total instead of replacing it: 4 and then 8 show 12x. Values below 1 change
    /// neither the number nor the text.
    /// </summary>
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

    /// <summary>
    /// SetFreeTotalMultiple only adds, so a new series counts from zero only after this call.
    /// </summary>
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
