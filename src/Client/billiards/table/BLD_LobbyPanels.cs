/*
 * Drives two simple lobby panels: one shows the player's nickname, id and balance, the other
 * switches music and sound. Each finds its widgets and wires its buttons by path in Create, which
 * Awake, Show and Hide all call, so whichever runs first does the setup. Show then fills the texts
 * from shared state, GDUtil.myPlay or SoundFactory, and activates the object, while the close
 * button leads to Hide. Beyond the widgets and the created flag the panels hold no state, so each
 * Show displays the current values.
 */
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
        // A second pass would add the close listener again and hide a panel that is already open,
        // because setup ends by deactivating the object.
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
        // Setup has to come before the activation below: it ends with SetActive(false), so running
        // it later would hide the panel just shown.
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

    private static void SetText(Text text, string value) => BLD_LobbyViews.SetText(text, value);
}

/// <summary>The lobby's settings panel, for now the plain form: music and sound switches and a close button.</summary>
public class BLD_SetLayer : Component
{
    public const string TEXT_ON = "ON";
    public const string TEXT_OFF = "OFF";

    public Text m_textMusic;
    public Text m_textSound;

    private bool m_bCreated;

    public override void Awake() => Create();

    private void Create()
    {
        if (m_bCreated)
        {
            return;
        }
        m_bCreated = true;
        m_textMusic = TransformUtil.getComponent<Text>(this, "Root/btn_music/state");
        m_textSound = TransformUtil.getComponent<Text>(this, "Root/btn_sound/state");
        TransformUtil.getComponent<Button>(this, "Root/btn_music")?.OnClick.AddListener(OnClick_Music);
        TransformUtil.getComponent<Button>(this, "Root/btn_sound")?.OnClick.AddListener(OnClick_Sound);
        TransformUtil.getComponent<Button>(this, "Root/btn_close")?.OnClick.AddListener(Hide);
        GameObject.SetActive(false);
    }

    public void Show()
    {
        Create();
        Refresh();
        GameObject.SetActive(true);
    }

    public void OnClick_Music()
    {
        // Negates the flag SoundFactory holds now, so true asks for false; Refresh comes last
        // because it reads that flag back for the label.
        BLD_SoundManage.SetMusicOn(!SoundFactory.GetInstance().backGroundMusicOnOff, true);
        BLD_SoundManage.PlayBtnSound();
        Refresh();
    }

    public void OnClick_Sound()
    {
        BLD_SoundManage.SetSoundOn(!SoundFactory.GetInstance().effectSoundOnOff, true);
        // The click is requested after the switch, so it is played under the new setting.
        BLD_SoundManage.PlayBtnSound();
        Refresh();
    }

    private void Refresh()
    {
        SoundFactory sound = SoundFactory.GetInstance();
        BLD_LobbyViews.SetText(m_textMusic, sound.backGroundMusicOnOff ? TEXT_ON : TEXT_OFF);
        BLD_LobbyViews.SetText(m_textSound, sound.effectSoundOnOff ? TEXT_ON : TEXT_OFF);
    }

    public void Hide()
    {
        Create();
        BLD_SoundManage.PlayBtnSound();
        GameObject.SetActive(false);
    }
}
