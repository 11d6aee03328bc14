using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Music and effect volumes and one of three picture-quality levels. A level is applied by the game at once
/// ("ChangeQuality"), but stored with the volumes only when the panel is closed with its close button.
/// </summary>
public class Slot_Base_SettingPanel : Component
{
    public const string QUALITY_KEY_PREFIX = "Quality_";

    /// <summary>Where the tick sits on its level button.</summary>
    public static readonly Vector3 TickOffset = new(5f, 0f, 0f);

    public Slider m_sliVolumeBgm;
    public Slider m_sliVolumeEff;
    public Button m_btnLow;
    public Button m_btnMiddle;
    public Button m_btnHigh;
    public Button m_btnClose;
    public Image m_imgSelect;
    public string m_strQualityKey;
    public int m_iQualityLevel;

    public virtual void InitPanel()
    {
        SetBaseQuaAttr();
        InitSound();
        InitQuality();
        Register();
    }

    public virtual void InitSound()
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        m_sliVolumeEff?.SetValueWithoutNotify(sound.GetEffectSoundVolume());
        m_sliVolumeBgm?.SetValueWithoutNotify(sound.GetBackGroundMusicVolume());
    }

    /// <summary>The stored level, or middle on a first start; the game gets it at once either way.</summary>
    public virtual void InitQuality()
    {
        m_strQualityKey = QUALITY_KEY_PREFIX + GlobeData.GetInstance().GetEnterServerInfo().iGameID.ToString(CultureInfo.InvariantCulture);
        int stored = Prefs.GetInt(m_strQualityKey, -1);
        switch (stored)
        {
            case 0:
                m_iQualityLevel = 0;
                SetTickPos(m_btnLow?.Transform);
                break;
            case 2:
                m_iQualityLevel = 2;
                SetTickPos(m_btnHigh?.Transform);
                break;
            case 1:
            case -1:
                m_iQualityLevel = 1;
                SetTickPos(m_btnMiddle?.Transform);
                break;
            default:
                // a level this panel does not know goes to the game as stored
                m_iQualityLevel = stored;
                break;
        }
        InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEQUALITY, m_iQualityLevel);
    }

    public virtual void Register()
    {
        m_btnClose?.OnClick.AddListener(ClickClose);
        m_btnLow?.OnClick.AddListener(ClickLowQuality);
        m_btnHigh?.OnClick.AddListener(ClickHighQuality);
        m_btnMiddle?.OnClick.AddListener(ClickMiddleQuality);
        m_sliVolumeBgm?.OnValueChanged.AddListener(ChangeBgmVolume);
        m_sliVolumeEff?.OnValueChanged.AddListener(ChangeEffVolume);
    }

    public virtual void ShowUI()
    {
        GameObject.SetActive(true);
    }

    public virtual void ClickClose()
    {
        SaveQualityLevel();
        GameObject.SetActive(false);
        SoundFactory_AudioToolkit.GetInstance().SaveVolume();
        Slot_Base_RulePanel.PlayClick();
    }

    public virtual void ClickHighQuality() => ChooseLevel(2, m_btnHigh);

    public virtual void ClickMiddleQuality() => ChooseLevel(1, m_btnMiddle);

    public virtual void ClickLowQuality() => ChooseLevel(0, m_btnLow);

    public virtual void SaveQualityLevel()
    {
        Prefs.SetInt(m_strQualityKey, m_iQualityLevel);
        Prefs.Save();
    }

    public virtual void ChangeBgmVolume(float fVolume) => SoundFactory_AudioToolkit.GetInstance().SetBackGroundMusicVolume(fVolume);

    public virtual void ChangeEffVolume(float fVolume) => SoundFactory_AudioToolkit.GetInstance().SetEffectSoundVolume(fVolume);

    /// <summary>The same engine settings for every level; what a level changes is the game's business.</summary>
    public virtual void SetBaseQuaAttr()
    {
        QualityFactory.SetPixelLightCount(0);
        QualityFactory.SetAntiAliasing(0);
        QualityFactory.SetSoftParticles(false);
        QualityFactory.SetRealtimeReflectionProbes(false);
        QualityFactory.SetBillboardsFaceCameraPosition(false);
        QualityFactory.SetResolutionScalingFixedDPIFactor(1.0f);
        QualityFactory.SetStreamingMipmapsActive(true);
        QualityFactory.SetShadowQuality(ShadowQuality.Disable);
        QualityFactory.SetSkinWeights(SkinWeights.OneBone);
    }

    public virtual void SetTickPos(Transform button)
    {
        if (button == null || m_imgSelect == null)
        {
            return;
        }
        m_imgSelect.Transform.SetParent(button, false);
        m_imgSelect.Transform.LocalPosition = TickOffset;
    }

    // the level is applied now and stored only on close
    private void ChooseLevel(int iLevel, Button button)
    {
        m_iQualityLevel = iLevel;
        SetTickPos(button?.Transform);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEQUALITY, m_iQualityLevel);
        Slot_Base_RulePanel.PlayClick();
    }
}
