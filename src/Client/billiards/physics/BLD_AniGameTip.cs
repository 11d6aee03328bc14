/*
 * Shows one of two banners on a shared root: a game-start picture or a line of text. Both show
 * methods first call Hide to clear the previous banner, then switch on the root and their own
 * parts, and set m_fAniTime last. The inherited Update counts that time down and calls the Hide
 * override, which switches the parts off again.
 */
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>The game-start banner that says who breaks, and the text banner for rule and time-out messages.</summary>
public class BLD_AniGameTip : BLD_AniBanner
{
    public const string SOUND_PROMPT = "sound_8ball_prompt";
    public const string LINE_BREAK = "!@";

    /// <summary>What the server writes for a tip it has none of.</summary>
    public const string NO_TIP = "NULL";

    public SceneObject m_goAniStrongTip;
    public SceneObject m_goSelfTip;
    public SceneObject m_goOtherTip;
    public SceneObject m_goAniWeakTip;
    public Text m_textAniWeakTip;

    /// <summary>
    /// True only while a text tip is up; the game-start banner leaves it false.
    /// </summary>
    public bool IsShowTip { get; private set; }

    /// <summary>
    /// Set by ShowAniTip once the text is accepted; Hide does not clear it, so the last name
    /// outlives its banner.
    /// </summary>
    public string AniName { get; private set; } = "";

    public Action<string, float> PlayEffectSound { get; set; } = (s, v) => BLD_SoundManage.PlayEffectSound(s, false, v);

    protected override void OnCreate()
    {
        m_goAniStrongTip = TransformUtil.getChildObj(this, "Tip_Strong");
        m_goSelfTip = TransformUtil.getChildObj(this, "Tip_Strong/ImgSelfTip");
        m_goOtherTip = TransformUtil.getChildObj(this, "Tip_Strong/ImgOtherTip");
        m_goAniWeakTip = TransformUtil.getChildObj(this, "Tip_Weak");
        m_textAniWeakTip = TransformUtil.getComponent<Text>(this, "Tip_Weak/BG/Text");
    }

    public override void Hide()
    {
        base.Hide();
        IsShowTip = false;
        foreach (SceneObject part in new[] { m_goAniStrongTip, m_goSelfTip, m_goOtherTip, m_goAniWeakTip })
        {
            part?.SetActive(false);
        }
    }

    public void ShowAniGameStart(bool bSelfFirst)
    {
        // Must come before the time is set, since Hide zeroes m_fAniTime.
        Hide();
        Show();
        m_goAniStrongTip?.SetActive(true);
        (bSelfFirst ? m_goSelfTip : m_goOtherTip)?.SetActive(true);
        PlayEffectSound(SOUND_PROMPT, 1f);
        m_fAniTime = SHOW_SECONDS;
    }

    /// <summary>
    /// A text banner for <paramref name="fTime"/> seconds (1.5 when none); "!@" in the text breaks the line. An empty
    /// text, or the server's "NULL", shows nothing.
    /// </summary>
    public void ShowAniTip(string strTip, float fTime, string strName, bool bDoPopAni)
    {
        // Runs before the text check, so an empty or "NULL" tip still takes down a banner already
        // on screen.
        Hide();
        if (string.IsNullOrEmpty(strTip) || strTip == NO_TIP)
        {
            return;
        }
        Show();
        AniName = strName ?? "";
        IsShowTip = true;
        m_goAniWeakTip?.SetActive(true);
        if (bDoPopAni && m_goAniWeakTip != null)
        {
            Transform t = m_goAniWeakTip.Transform;
            // Stops an earlier pop before the scale restarts at 0.7; the new one ends at 1 after
            // 0.15 + 0.12 + 0.1 = 0.37 seconds.
            t.TweenKill();
            t.LocalScale = new Vector3(0.7f);
            Tweens.Sequence()
                .Append(t.TweenScale(1.1f, 0.15f))
                .Append(t.TweenScale(0.95f, 0.12f))
                .Append(t.TweenScale(1f, 0.1f))
                .SetTarget(t);
        }
        BLD_LobbyViews.SetText(m_textAniWeakTip, strTip.Replace(LINE_BREAK, "\n", StringComparison.Ordinal));
        // Zero or less would leave the banner up, because Update returns early without a positive
        // time.
        m_fAniTime = fTime > 0f ? fTime : SHOW_SECONDS;
    }
}
