using System.Collections.Frozen;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The sound and music sliders (each at 0 turns its sound off) and the three quality levels. A level is set at once;
/// it picks the render pipeline of its level from the packs and the skin weights that go with it. The host's sound
/// switch is stored from the sliders when the panel closes.
/// </summary>
public class TQ_SettingPanel : TQ_DialogPanel, IQualitySettingInterface
{
    /// <summary>The render pipelines of the three levels in asset group 2, by level (1 low, 2 medium, 3 high).</summary>
    public static readonly IReadOnlyDictionary<QualityLevel, string> QualityAssets = new Dictionary<QualityLevel, string>
    {
        [QualityLevel.Low] = "tq_quality_low",
        [QualityLevel.Medium] = "tq_quality_medium",
        [QualityLevel.High] = "tq_quality_high",
    }.ToFrozenDictionary();

    public static readonly Color LabelOn = new(0.4f, 0.6392157f, 0.42745098f, 1f);
    public static readonly Color LabelOff = new(0.7058824f, 0.31764707f, 0.2901961f, 1f);

    public Image imageSoundOff;
    public Image imageSoundOn;
    public Image imageMusicOff;
    public Image imageMusicOn;
    public Slider sliderSound;
    public Slider sliderMusic;
    public Text textHigh;
    public Text textMiddle;
    public Text textLow;
    public Toggle toggleHigh;
    public Toggle toggleMiddle;
    public Toggle toggleLow;

    private bool m_bStarted;

    public override void Awake()
    {
        RegisterButtonClick();
        toggleHigh?.OnValueChanged.AddListener(OnToggleHighChanged);
        toggleMiddle?.OnValueChanged.AddListener(OnToggleMiddleChanged);
        toggleLow?.OnValueChanged.AddListener(OnToggleLowChanged);
    }

    public override void Start()
    {
        SoundFactory sound = SoundFactory.GetInstance();
        if (sound.GetCocosSwitch())
        {
            AttachSliders();
            sliderSound?.SetValueWithoutNotify(sound.GetEffectSoundVolume());
            sliderMusic?.SetValueWithoutNotify(sound.GetBackGroundMusicVolume());
        }
        else
        {
            sliderSound?.SetValueWithoutNotify(0f);
            sliderMusic?.SetValueWithoutNotify(0f);
            imageSoundOff?.GameObject.SetActive(true);
            imageMusicOff?.GameObject.SetActive(true);
            imageSoundOn?.GameObject.SetActive(false);
            imageMusicOn?.GameObject.SetActive(false);
            AttachSliders();
        }
        ShowImages(imageSoundOff, imageSoundOn, sliderSound?.Value ?? 0f);
        ShowImages(imageMusicOff, imageMusicOn, sliderMusic?.Value ?? 0f);
        switch (QualityFactory.GetQualityLevel())
        {
            case QualityLevel.High:
                OnToggleHighChanged(true);
                OnToggleMiddleChanged(false);
                OnToggleLowChanged(false);
                break;
            case QualityLevel.Medium:
                OnToggleHighChanged(false);
                OnToggleMiddleChanged(true);
                OnToggleLowChanged(false);
                break;
            case QualityLevel.Low:
                OnToggleHighChanged(false);
                OnToggleMiddleChanged(false);
                OnToggleLowChanged(true);
                break;
        }
        QualityFactory.RegisterQualitySetting(this);
        m_bStarted = true;
        ShowUI(false, 0, null);
    }

    public override void OnDestroy() => QualityFactory.lisQualitySettingInterface.Remove(this);

    private void AttachSliders()
    {
        sliderSound?.OnValueChanged.AddListener(OnSliderSoundChanged);
        sliderMusic?.OnValueChanged.AddListener(OnSliderMusicChanged);
    }

    public void OnToggleHighChanged(bool value) => Toggled(toggleHigh, textHigh, value, QualityLevel.High);

    public void OnToggleMiddleChanged(bool value) => Toggled(toggleMiddle, textMiddle, value, QualityLevel.Medium);

    public void OnToggleLowChanged(bool value) => Toggled(toggleLow, textLow, value, QualityLevel.Low);

    // one level is always chosen: a tap on the chosen one keeps it, a new one turns the others off. The panel's
    // toggle group turns the chosen one off before the new one's own change arrives: that is no tap on the chosen one
    // (another is on by then), and keeping it would turn the new one off again, so no level could be chosen
    private void Toggled(Toggle toggle, Text label, bool value, QualityLevel level)
    {
        if (!value && toggle != null && !toggle.IsOn && QualityFactory.GetQualityLevel() == level && m_bStarted
            && !Levels().Any(l => l.Item1 != toggle && l.Item1 != null && l.Item1.IsOn))
        {
            toggle.SetIsOnWithoutNotify(true);
            return;
        }
        toggle?.SetIsOnWithoutNotify(value);
        if (label != null)
        {
            label.Color = value ? LabelOn : LabelOff;
        }
        if (!value)
        {
            return;
        }
        if (m_bStarted)
        {
            foreach ((Toggle other, Text otherLabel, QualityLevel otherLevel) in Levels())
            {
                if (other != toggle && other != null && other.IsOn)
                {
                    Toggled(other, otherLabel, false, otherLevel);
                }
            }
        }
        QualityFactory.SetQualityLevel(level);
    }

    private IEnumerable<(Toggle, Text, QualityLevel)> Levels() => new[]
    {
        (toggleHigh, textHigh, QualityLevel.High), (toggleMiddle, textMiddle, QualityLevel.Medium), (toggleLow, textLow, QualityLevel.Low),
    };

    public void OnSliderSoundChanged(float value)
    {
        SoundFactory sound = SoundFactory.GetInstance();
        sound.SetEffectSoundOff(value > 0f);
        sound.SetEffectSoundVolume(value);
        ShowImages(imageSoundOff, imageSoundOn, value);
    }

    public void OnSliderMusicChanged(float value)
    {
        SoundFactory sound = SoundFactory.GetInstance();
        sound.SetBackGroundMusicOff(value > 0f);
        sound.SetBackGroundMusicVolume(value);
        ShowImages(imageMusicOff, imageMusicOn, value);
    }

    private static void ShowImages(Image off, Image on, float value)
    {
        off?.GameObject.SetActive(value <= 0f);
        on?.GameObject.SetActive(value > 0f);
    }

    /// <summary>Each level change: High and Medium draw with four skin bones, Low with one.</summary>
    public void SetQualitySetting(QualityLevel eQualityLevel)
    {
        if (!QualityAssets.TryGetValue(eQualityLevel, out string asset))
        {
            return;
        }
        QualityFactory.SetRenderPipelineAsset(AssetUtil.GetAsset(TQ_GameScene.ASSET_TYPE, asset));
        QualityFactory.SetSkinWeights(eQualityLevel == QualityLevel.Low ? SkinWeights.OneBone : SkinWeights.FourBones);
    }

    protected override void OnClosed() => SoundFactory.GetInstance().SaveCocosSwitch(sliderMusic?.Value ?? 0f, sliderSound?.Value ?? 0f);
}
