/*
 * Shows a banner for a run of potted balls or for a cleared table, switching on one effect object
 * and playing one clip with it. OnCreate finds the nodes by path and prepares the audio source, so
 * it has to run before the other methods. ShowAniCombo and ShowAniCleanTable both start with Hide,
 * which clears the previous effect and disables the source, then choose the effect and clip and
 * set m_fAniTime to SHOW_SECONDS. Both start the sound through PlaySound, which only enables the
 * source. EB_GameAniLayer holds two instances, one for each kind of banner.
 */
using Norva.Client.billiards.physics;
using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>The banner after consecutive pots (2 to 4 and 5 to 7 look and sound different) and the clean-table banner.</summary>
public class EB_AniComboAndCleanTable : BLD_AniBanner
{
    public const string SOUND_COMBO_2 = "sound_8ball_2combo";
    public const string SOUND_COMBO_5 = "sound_8ball_5combo";
    public const string SOUND_CLEAN_TABLE = "sound_8ball_cleantable";
    /// <summary>
    /// The combo number fills the placeholder, so a combo of 3 asks for the sprite
    /// "8ball_combo_num3".
    /// </summary>
    public const string NUM_SPRITE = "8ball_combo_num{0}";

    public SceneObject m_goAniCleanTable;
    public SceneObject m_goAniCombo2To4;
    public Image m_imgCombo2To4_1;
    public Image m_imgCombo2To4_2;
    public SceneObject m_goAniCombo5To7;
    public Image m_imgCombo5To7_1;
    public Image m_imgCombo5To7_2;
    public AudioSource m_soundAni;

    protected override void OnCreate()
    {
        m_goAniCleanTable = TransformUtil.getChildObj(this, "CleanTable");
        m_goAniCombo2To4 = TransformUtil.getChildObj(this, "eff_combo_2_4");
        m_imgCombo2To4_1 = TransformUtil.getComponent<Image>(this, "eff_combo_2_4/Num");
        m_imgCombo2To4_2 = TransformUtil.getComponent<Image>(this, "eff_combo_2_4/Num/eff_num");
        m_goAniCombo5To7 = TransformUtil.getChildObj(this, "eff_combo_5_7");
        m_imgCombo5To7_1 = TransformUtil.getComponent<Image>(this, "eff_combo_5_7/Num");
        m_imgCombo5To7_2 = TransformUtil.getComponent<Image>(this, "eff_combo_5_7/Num/eff_num");
        // the banner's own player: off until a banner with sound turns it on, which plays the clip once
        m_soundAni = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        m_soundAni.PlayOnAwake = true;
        m_soundAni.Loop = false;
        m_soundAni.Volume = 1f;
        m_soundAni.Enabled = false;
    }

    public override void Hide()
    {
        base.Hide();
        m_goAniCleanTable?.SetActive(false);
        m_goAniCombo2To4?.SetActive(false);
        m_goAniCombo5To7?.SetActive(false);
        // Turning the source off here lets the next PlaySound start a clip again, because playback
        // begins on the change from disabled to enabled.
        m_soundAni.Enabled = false;
    }

    public void ShowAniCombo(int iComboNum)
    {
        // Clears the other range's effect first; without it, a combo of 5 straight after one of 4
        // would show both effects together.
        Hide();
        Show();
        (string sound, SceneObject effect, Image num1, Image num2) = iComboNum switch
        {
            >= 2 and <= 4 => (SOUND_COMBO_2, m_goAniCombo2To4, m_imgCombo2To4_1, m_imgCombo2To4_2),
            >= 5 and <= 7 => (SOUND_COMBO_5, m_goAniCombo5To7, m_imgCombo5To7_1, m_imgCombo5To7_2),
            _ => (null, null, null, null),
        };
        // Only 2 to 7 select a set: 4 takes the first, 5 the second. With 1 or 8 the sound is
        // null, so neither effect nor clip starts, though the banner is still shown and timed.
        if (sound != null)
        {
            // The clip has to be in place before PlaySound, since enabling the source is what
            // plays it.
            m_soundAni.Clip = AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, sound) as AudioClip;
            effect?.SetActive(true);
            string name = string.Format(CultureInfo.InvariantCulture, NUM_SPRITE, iComboNum);
            CommonMethod.ChangeSpriteFromAssets(num1, name, true, false);
            CommonMethod.ChangeSpriteFromAssets(num2, name, true, false);
            PlaySound();
        }
        m_fAniTime = SHOW_SECONDS;
    }

    public void ShowAniCleanTable()
    {
        Hide();
        Show();
        m_soundAni.Clip = AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, SOUND_CLEAN_TABLE) as AudioClip;
        m_goAniCleanTable?.SetActive(true);
        m_fAniTime = SHOW_SECONDS;
        PlaySound();
    }

    // the effect switch reads "off" but is true when effects are on
    private void PlaySound() => m_soundAni.Enabled = SoundFactory.GetInstance().GetEffectSoundOff();
}
