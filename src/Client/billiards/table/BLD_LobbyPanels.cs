using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's player information panel, for now the plain form: nickname, id and balance, and a close button.
/// </summary>
public class BLD_LobbyPlayerInfo : Component
{
    public Text m_textNickName;
    public Text m_textID;
    public Text m_textMoney;

    private bool m_bCreated;

    public override void Awake() => Create();

    private void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        m_textNickName = TransformUtil.getComponent<Text>(this, "Root/nick_name");
        m_textID = TransformUtil.getComponent<Text>(this, "Root/user_id");
        m_textMoney = TransformUtil.getComponent<Text>(this, "Root/num_jb");
        TransformUtil.getComponent<Button>(this, "Root/btn_close")?.OnClick.AddListener(Hide);
        GameObject.SetActive(false);
    }

    public void Show()
    {
        Create();
        FactoryPlayerNode me = GDUtil.myPlay;
        SetText(m_textNickName, CommonMethod.GetHideNickName(me.szNickName));
        SetText(m_textID, "ID: " + me.iShowID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(m_textMoney, CommonMethod.MoneyString(me.iMoney, 0, false));
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        Create();
        BLD_SoundManage.PlayBtnSound();
        GameObject.SetActive(false);
    }

    internal static void SetText(Text text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}

/// <summary>The lobby's settings panel, for now the plain form: music and sound switches and a close button.</summary>
public class BLD_SetLayer : Component
{
    public Toggle m_toggleMusic;
    public Toggle m_toggleSound;

    private bool m_bCreated;

    public override void Awake() => Create();

    private void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        m_toggleMusic = TransformUtil.getComponent<Toggle>(this, "Root/toggle_music");
        m_toggleSound = TransformUtil.getComponent<Toggle>(this, "Root/toggle_sound");
        m_toggleMusic?.OnValueChanged.AddListener(on => BLD_SoundManage.SetMusicOn(on, true));
        m_toggleSound?.OnValueChanged.AddListener(on => BLD_SoundManage.SetSoundOn(on, true));
        TransformUtil.getComponent<Button>(this, "Root/btn_close")?.OnClick.AddListener(Hide);
        GameObject.SetActive(false);
    }

    public void Show()
    {
        Create();
        SoundFactory sound = SoundFactory.GetInstance();
        if (m_toggleMusic != null)
        {
            m_toggleMusic.SetIsOnWithoutNotify(sound.backGroundMusicOnOff);
        }
        if (m_toggleSound != null)
        {
            m_toggleSound.SetIsOnWithoutNotify(sound.effectSoundOnOff);
        }
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        Create();
        BLD_SoundManage.PlayBtnSound();
        GameObject.SetActive(false);
    }
}
