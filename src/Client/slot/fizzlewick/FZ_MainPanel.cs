using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick grid on the falling-symbol grid's motion: each column that starts to fill in its turn sounds its
/// reel stop, a refill sounds the drop; beside it the main-game logo and info board swap every 10 s, and in the free
/// game the round-win box takes their place while a round wins.
/// </summary>
public class FZ_MainPanel : Slot_Active_CascadeMainPanel<FZ_Roller, FZ_Icon>
{
    /// <summary>Seconds each of the logo and the info stays before they swap.</summary>
    public const float TIPS_STAY_TIME = 10f;
    public const float FADE_TIME = 0.3f;

    public float m_fTipsStayTime;
    public bool m_bRoundWin;
    public CanvasGroup m_cgMainGameLogo;
    public CanvasGroup m_cgMainGameInfo;
    public CanvasGroup m_cgFreeGameLogo;
    public CanvasGroup m_cgFreeGameInfo;
    public CanvasGroup m_cgRoundWin;

    /// <summary>The amount in the round-win box; the mediator writes it.</summary>
    public Text m_textRoundWinNum;

    // the alpha the round-win box fades to, so that a frame asks for a fade only when the aim changes
    private float m_fRoundWinAlphaTo = -1f;

    public FZ_RollState m_eRollState => (FZ_RollState)m_eMotion;

    public void InitPanel() => InitColumns();

    public override void Update()
    {
        Roll();
        ShowMainGameTips();
        ShowFreeGameTips();
    }

    protected override void OnFillColumnStarted(int iStarted) => Sound.PlayEffectSound("fz_reel_stop_" + iStarted);

    protected override void OnFillOffsetAsked() => Sound.PlayEffectSound(nameof(FZ_SoundClip.fz_symbol_drop_1));

    public void SetRoundWin(bool bRoundWin) => m_bRoundWin = bRoundWin;

    public void ShowMainGameTips()
    {
        if (m_objMainGameTypeUI == null || !m_objMainGameTypeUI.ActiveInHierarchy)
        {
            return;
        }
        SwapTips(m_cgMainGameLogo, m_cgMainGameInfo);
    }

    public void ShowFreeGameTips()
    {
        if (m_objFreeGameTypeUI == null || !m_objFreeGameTypeUI.ActiveInHierarchy)
        {
            return;
        }
        if (m_bRoundWin)
        {
            FZ_GlobalParams.SetActive(m_cgFreeGameInfo?.GameObject, false);
            FZ_GlobalParams.SetActive(m_cgFreeGameLogo?.GameObject, false);
            FadeRoundWin(1f);
            return;
        }
        FadeRoundWin(0f);
        FZ_GlobalParams.SetActive(m_cgFreeGameInfo?.GameObject, true);
        FZ_GlobalParams.SetActive(m_cgFreeGameLogo?.GameObject, true);
        SwapTips(m_cgFreeGameLogo, m_cgFreeGameInfo);
    }

    /// <summary>After 10 s on show the logo gives way to the info or the info to the logo, in 0.3 s fades.</summary>
    private void SwapTips(CanvasGroup logo, CanvasGroup info)
    {
        if (m_fTipsStayTime < TIPS_STAY_TIME)
        {
            m_fTipsStayTime += Time.DeltaTime;
        }
        if (m_fTipsStayTime < TIPS_STAY_TIME)
        {
            return;
        }
        bool logoShown = logo != null && MathF.Abs(logo.Alpha - 1f) <= 0.01f;
        Fade(logo, logoShown ? 0f : 1f);
        Fade(info, logoShown ? 1f : 0f);
        m_fTipsStayTime = 0f;
    }

    private void FadeRoundWin(float fAlpha)
    {
        if (m_cgRoundWin == null || m_fRoundWinAlphaTo == fAlpha)
        {
            return;
        }
        m_fRoundWinAlphaTo = fAlpha;
        Fade(m_cgRoundWin, fAlpha);
    }

    private static void Fade(CanvasGroup group, float fAlpha)
    {
        if (group == null)
        {
            return;
        }
        Tweens.Kill(group);
        group.TweenFade(fAlpha, FADE_TIME);
    }

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();
}
