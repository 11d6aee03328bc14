using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.snooker;

/// <summary>The snooker announcements: the shared banners, and the break counter after a scoring shot.</summary>
public class SNK_GameAniLayer : BLD_GameAniLayer, ISNK_GameAniLayer
{
    public const string COMBO_TEMPLATE = "snooker_Combo";

    public SNK_AniCombo m_aniCombo;

    protected override void CreateGameBanners() => m_aniCombo = Banner<SNK_AniCombo>(Take(COMBO_TEMPLATE, false, "AniCombo"));

    protected override void ClearGameBanners() => m_aniCombo?.Hide();

    /// <summary>The turn's running break.</summary>
    public void ShowAniScore(int iScore)
    {
        Create();
        m_aniCombo?.ShowAniScore(iScore);
    }

    // snooker has no clean-table banner
    public void ShowAniCleanTable()
    {
    }
}

/// <summary>The snooker tip line and start banner: the shared ones.</summary>
public class SNK_AniGameTip : BLD_AniGameTip
{
}

/// <summary>The colours of a break: blue below 13, green to 24, yellow from 25; each with its sound.</summary>
public static class SNK_ComboColours
{
    public const string SOUND_BLUE = "sound_8ball_2combo";
    public const string SOUND_GREEN = "sound_8ball_5combo";
    public const string SOUND_YELLOW = "sound_8ball_cleantable";

    public static (string Bg1, string Bg2, string Sound) For(int n) => n switch
    {
        < 13 => ("snooker_combo_blue_1", "snooker_combo_blue_2", SOUND_BLUE),
        <= 24 => ("snooker_combo_green_1", "snooker_combo_green_2", SOUND_GREEN),
        _ => ("snooker_combo_yellow_1", "snooker_combo_yellow_2", SOUND_YELLOW),
    };
}

/// <summary>The break counter: the number on a background of the break's colour, with its sound, for 1.5 seconds.</summary>
public class SNK_AniCombo : BLD_AniBanner
{
    public Transform m_tfComboText;
    public Image m_imgComboBg_1;
    public Image m_imgComboBg_2;
    public Text m_txtComboNum;
    public SceneObject m_effGlow_blue;
    public SceneObject m_effGlow_green;
    public SceneObject m_effGlow_yellow;
    public AudioSource m_soundAni;

    /// <summary>The path of the number under the counter.</summary>
    protected virtual string NumberPath => "combo_num/combo_num_text";

    protected override void OnCreate()
    {
        m_tfComboText = Transform.Find("combo_text");
        m_imgComboBg_1 = TransformUtil.getComponent<Image>(this, "combo_bg_1");
        m_imgComboBg_2 = TransformUtil.getComponent<Image>(this, "combo_bg_2");
        m_txtComboNum = TransformUtil.getComponent<Text>(this, NumberPath);
        m_effGlow_blue = Transform.Find("eff_glow_01/eff_glow_blue")?.GameObject;
        m_effGlow_green = Transform.Find("eff_glow_01/eff_glow_green")?.GameObject;
        m_effGlow_yellow = Transform.Find("eff_glow_01/eff_glow_yellow")?.GameObject;
        // off until a break with sound turns it on, which plays the clip once
        m_soundAni = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        m_soundAni.PlayOnAwake = true;
        m_soundAni.Loop = false;
        m_soundAni.Volume = 1f;
        m_soundAni.Enabled = false;
    }

    public override void Hide()
    {
        base.Hide();
        if (m_soundAni != null)
        {
            m_soundAni.Enabled = false;
        }
        m_effGlow_blue?.SetActive(false);
        m_effGlow_green?.SetActive(false);
        m_effGlow_yellow?.SetActive(false);
    }

    /// <summary>The counter shows a break; below 0 it stays hidden.</summary>
    public void ShowAniScore(int iScore)
    {
        Hide();
        if (iScore < 0)
        {
            return;
        }
        Show();
        m_soundAni.Enabled = false;
        CommonExtensions.SetTextValue(m_txtComboNum, iScore.ToString(CultureInfo.InvariantCulture));
        (string bg1, string bg2, string sound) = SNK_ComboColours.For(iScore);
        CommonMethod.ChangeSpriteFromAssets(m_imgComboBg_1, bg1, true, false);
        CommonMethod.ChangeSpriteFromAssets(m_imgComboBg_2, bg2, true, false);
        m_soundAni.Clip = AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, sound) as AudioClip;
        m_soundAni.Enabled = SoundFactory.GetInstance().effectSoundOnOff;
        m_fAniTime = SHOW_SECONDS;
    }

    public void ShowAniCleanTable()
    {
        Hide();
        Show();
        m_soundAni.Clip = AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, SNK_ComboColours.SOUND_YELLOW) as AudioClip;
        m_soundAni.Enabled = SoundFactory.GetInstance().effectSoundOnOff;
        m_fAniTime = SHOW_SECONDS;
    }
}

/// <summary>The highest-break badge of one side of the result panel: the break's colours, no sound, no countdown.</summary>
public class SNK_AniCombo_Result : BLD_PanelBase
{
    public Image m_imgComboBg_1;
    public Image m_imgComboBg_2;
    public Text m_txtComboText;

    protected override void OnCreate()
    {
        m_imgComboBg_1 = TransformUtil.getComponent<Image>(this, "combo_bg_1");
        m_imgComboBg_2 = TransformUtil.getComponent<Image>(this, "combo_bg_2");
        m_txtComboText = TransformUtil.getComponent<Text>(this, "combo_num_text");
    }

    public void Show()
    {
        Create();
        GameObject.SetActive(true);
    }

    public void ShowAniScore(int iScore)
    {
        if (iScore < 1)
        {
            Hide();
            return;
        }
        Show();
        CommonExtensions.SetTextValue(m_txtComboText, iScore.ToString(CultureInfo.InvariantCulture));
        (string bg1, string bg2, _) = SNK_ComboColours.For(iScore);
        CommonMethod.ChangeSpriteFromAssets(m_imgComboBg_1, bg1, true, false);
        CommonMethod.ChangeSpriteFromAssets(m_imgComboBg_2, bg2, true, false);
    }
}

/// <summary>The frame score of one side of the result panel; hidden for none.</summary>
public class SNK_AniTotalScore : BLD_PanelBase
{
    public Text m_txtTotalScore;

    protected override void OnCreate() => m_txtTotalScore = TransformUtil.getComponent<Text>(this, "Text");

    public void Show()
    {
        Create();
        GameObject.SetActive(true);
    }

    public void ShowTotalScore(int iScore)
    {
        Hide();
        if (iScore >= 1)
        {
            Show();
            CommonExtensions.SetTextValue(m_txtTotalScore, iScore.ToString(CultureInfo.InvariantCulture));
        }
    }
}
