using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The speed-up button of the top bar: shows the current level's label, steps to the next level on a click, and asks
/// a blocked player whether to open the configured page. A first-use guide points at it for a while.
/// </summary>
public class Slot_Base_Eff_SpeedUp : Component
{
    /// <summary>The frame sprite of the guide's background, from the host's shared frame sheet.</summary>
    public const string GUIDE_FRAME = "kwvo_tips_2";

    /// <summary>The Tarnquill game, which plays its own button sound.</summary>
    private const int TARNQUILL_GAME_ID = 76;

    private const float GUIDE_SHOW_SECONDS = 9.12f;

    public Button m_btnSpeedUp;
    public Text m_textSpeedUp;
    public SkeletonGraphic m_spiSpeedUp;
    public Animator m_aniSpeedUp;
    public SkeletonGraphic m_spiGuide;
    public Image m_imgGuideDi;

    private static Slot_Base_SpeedUp Keeper => Slot_Base_SpeedUp.GetInstance();

    public virtual void InitAddSpeed()
    {
        Slot_Base_SpeedUp keeper = Keeper;
        bool offered = keeper.GetSpeedUpFlag() == 1;
        m_btnSpeedUp.GameObject.SetActive(offered);
        if (!offered)
        {
            return;
        }
        // set up again on every scene start: one listener, not one per start
        m_btnSpeedUp.OnClick.RemoveListener(ClickAddSpeed);
        m_btnSpeedUp.OnClick.AddListener(ClickAddSpeed);
        if (keeper.GetAllowState() == 1)
        {
            ChangeTextAddSpeed();
            ChangeSpiAddSpeed();
        }
        else
        {
            m_textSpeedUp.Value = "*1";
            SpineTool.GetInstance().PlaySpine(m_spiSpeedUp, "x1", true);
            SetAnimatorSpeed(0f);
        }
        if (keeper.GetGuideState() == 1)
        {
            UISpriteFrame.SetSpriteByBorder(GUIDE_FRAME, m_imgGuideDi, new Vector4(10, 15, 25, 40));
            m_spiGuide.GameObject.SetActive(true);
            Invoke(nameof(CloseGuide), GUIDE_SHOW_SECONDS);
            keeper.WriteGuideTimes();
        }
    }

    public void ClickAddSpeed()
    {
        if (GlobeData.GetInstance().GetEnterServerInfo()?.iGameID == TARNQUILL_GAME_ID)
        {
            SoundFactory.GetInstance().PlayEffectSound("ui_button_open");
        }
        else
        {
            SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
        }
        Slot_Base_SpeedUp keeper = Keeper;
        if (keeper.GetGuideState() == 1)
        {
            CloseGuide();
            CancelInvoke(nameof(CloseGuide));
            keeper.WriteGuideTimesByHand();
        }
        if (keeper.GetAllowState() == 1)
        {
            keeper.ChangeToNextLevel();
            ChangeTextAddSpeed();
            ChangeSpiAddSpeed();
        }
        else if (keeper.CheckUrl())
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(S_GameText.Line23.ToString(), ""), MsgBoxType.MESSAGE_ASK, GoDownLoad);
        }
    }

    public void ChangeTextAddSpeed()
    {
        m_textSpeedUp.Value = "*" + Keeper.GetSpeedUI().ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeSpiAddSpeed()
    {
        bool normal = Keeper.GetSpeedUI() == 1;
        SpineTool.GetInstance().PlaySpine(m_spiSpeedUp, normal ? "x1" : "x2", true);
        SetAnimatorSpeed(normal ? 0f : 1f);
    }

    private void SetAnimatorSpeed(float fSpeed)
    {
        if (m_aniSpeedUp)
        {
            m_aniSpeedUp.Speed = fSpeed;
        }
    }

    public void CloseGuide() => m_spiGuide.GameObject.SetActive(false);

    public void GoDownLoad() => Keeper.OpenUrl();

    public void PlaySpine(SkeletonAnimation skeleton, string strAnim1, bool bLoop1, string strAnim2, bool bLoop2, float fDelay2, string strAnim3, bool bLoop3, float fDelay3)
    {
        SpineTool.GetInstance().PlaySpine(skeleton, strAnim1, bLoop1, strAnim2, bLoop2, fDelay2, strAnim3, bLoop3, fDelay3);
    }
}
