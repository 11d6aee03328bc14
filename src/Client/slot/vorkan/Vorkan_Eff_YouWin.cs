using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The free-game result: the spins played between two word images, the amount counted up, the ribbon and the
/// button that collects it. The amount text shrinks as the amount grows so that it stays inside its plate.
/// </summary>
public class Vorkan_Eff_YouWin : Slot_Active_EffNotice
{
    public Text m_textFreeTimes;
    public Text m_textYouWinNum;
    public Image m_imgWordIn;
    public Image m_imgWordFreeSpins;
    public Animator m_aniYouWin;
    public SkeletonGraphic m_spiChouDuan;

    private const float RIBBON_LOOP_AFTER = 3.83f;

    public void SetFreeTimes(int iFreeTimes) => CommonExtensions.SetTextValue(m_textFreeTimes, iFreeTimes.ToString(CultureInfo.InvariantCulture));

    public void SetWinNumTextScaleAndPos(long lYouWinNum)
    {
        if (m_textYouWinNum == null || WinNumPlacement(Tools.GetMonyString(lYouWinNum, 1, false).Length) is not var (scale, position))
        {
            return;
        }
        m_textYouWinNum.Transform.LocalScale = new Vector3(scale, scale, scale);
        m_textYouWinNum.Transform.LocalPosition = position;
    }

    /// <summary>Scale and place of the amount text for a money text of the given length; none from 19 characters on.</summary>
    public static (float Scale, Vector3 Position)? WinNumPlacement(int iLength) => iLength switch
    {
        <= 13 => (0.63f, new Vector3(-16.5f, 22f, 0f)),
        14 => (0.6f, new Vector3(-16f, 20f, 0f)),
        15 => (0.55f, new Vector3(-14f, 18f, 0f)),
        16 or 17 => (0.51f, new Vector3(-15f, 18f, 0f)),
        18 => (0.48f, new Vector3(-16f, 16f, 0f)),
        _ => null,
    };

    /// <summary>Up to nine spins the words sit at fixed local places; wider counts push them apart by anchored place.</summary>
    public void SetWordImgSpace(int iFreeTimes)
    {
        if (iFreeTimes <= 9)
        {
            SetLocal(m_imgWordIn, new Vector3(-130f, 1.5f, 0f));
            SetLocal(m_imgWordFreeSpins, new Vector3(-1f, 1.5f, 0f));
            return;
        }
        (float left, float right) = iFreeTimes switch
        {
            <= 99 => (-145f, 13f),
            <= 999 => (-155f, 25f),
            _ => (float.NaN, float.NaN),
        };
        if (float.IsNaN(left))
        {
            return;
        }
        SetAnchored(m_imgWordIn, new Vector2(left, 1.5f));
        SetAnchored(m_imgWordFreeSpins, new Vector2(right, 1.5f));
    }

    private static void SetLocal(Component c, Vector3 position)
    {
        if (c != null)
        {
            c.Transform.LocalPosition = position;
        }
    }

    private static void SetAnchored(Component c, Vector2 position)
    {
        if (c?.RectTransform != null)
        {
            c.RectTransform.AnchoredPosition = position;
        }
    }

    public void PlayAnimYouWinExit() => PlayState(m_aniYouWin, Vorkan_GameDefine.Vorkan_AnimState.vorkan_anim_youwin_disappear);

    public void PlayAnimYouWinNumLoopEnd()
    {
        PlayState(m_aniYouWin, Vorkan_GameDefine.Vorkan_AnimState.vorkan_anim_youwin_numburst);
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_rewards_stop.ToString());
    }

    public void PlaySpiChousDuan()
    {
        if (m_spiChouDuan != null)
        {
            SpineTool.GetInstance().PlaySpine(m_spiChouDuan, "cx", false, "loop", true, RIBBON_LOOP_AFTER, null, false, 0f);
        }
    }

    /// <summary>Plays an animator state by its name; a widget without its animator just skips the motion.</summary>
    internal static void PlayState(Animator animator, Vorkan_GameDefine.Vorkan_AnimState state) => PlayState(animator, state.ToString());
}
