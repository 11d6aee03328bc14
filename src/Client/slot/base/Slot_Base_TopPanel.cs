/*
 * Keeps the balance text in step with the player's record and turns button clicks into inside
 * messages. SetSound has to come before InitPanel, which reads its flag while it wires the
 * buttons, shows the balance and adds the speed-up button. From then on Update drives the
 * count-up: SetGoldRollAdd or SetGoldRollTo sets an amount and a duration, and PlayGoldRoll moves
 * the text until the amount is folded into the settled balance. The menu, sound and shop clicks
 * consult CheckShowTop, which holds them back while a spin runs.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The bar above the reels of every slot game: the balance with its count-up, the shop button, the drop-down menu
/// (settings or sound, rules, exit), the wait tip shown while the reels turn, the activity coins and the holder of
/// the speed-up button. Its buttons only send inside messages; the game's mediator acts on them.
/// </summary>
public class Slot_Base_TopPanel : BasePanel, ISlotTopPanel
{
    public const string SPEED_UP_ASSET = "Slot_Base_Eff_SpeedUp";
    public const string ACT_COIN_SPRITE = "slot_hdb_coin";
    private const float TIP_MASK_TIME = 1f;

    /// <summary>Balance texts longer than this are drawn smaller.</summary>
    private const int LONG_GOLD_TEXT = 18;

    public Text m_textGoldNum;
    public Button m_btnAddGold;
    public Button m_btnMenu;
    public SceneObject m_objMenu;
    public Button m_btnExitRoom;
    public Button m_btnSetting;
    public Button m_btnRule;
    public Button m_btnSound;
    public Image m_imaSoundOn;
    public Image m_imaSoundOff;
    public SceneObject m_objTipMask;
    public Text m_textTipMaskCont;
    public SceneObject m_objSpeedUpNode;
    public SceneObject m_objActCoin;
    public Image m_imageActCoinIcon;
    public Text m_textActCoinNum;

    public bool m_bSound;
    /// <summary>
    /// The settled balance. During a count-up it stays at the starting amount; the final amount is
    /// this plus m_lGoldNeedAdd.
    /// </summary>
    public long m_lGoldNum;
    public long m_lGoldNeedAdd;
    public float m_fGoldAllTime;
    public float m_fGoldUseTime;

    public virtual S_PlayerNode m_playerNode => S_SceneData.Player;

    public virtual S_GlobalParams m_globalParams => S_SceneData.Global;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>
    /// The count-up advances only from here, so an override that leaves out the base call stops the
    /// balance from rolling.
    /// </summary>
    public override void Update() => PlayGoldRoll();

    /// <summary>
    /// Each call adds the listeners again, so a second call on the same panel would make one click
    /// act twice.
    /// </summary>
    public virtual void InitPanel()
    {
        // Any value but 0 hides the shop button and leaves it without a listener.
        if (AgentProfiles.GetThirdVacType() != 0)
        {
            m_btnAddGold?.GameObject.SetActive(false);
        }
        else
        {
            m_btnAddGold?.OnClick.AddListener(() => ClickAddGold());
        }
        m_btnMenu?.OnClick.AddListener(() => ClickMenu());
        // Sound takes the place of settings only when the flag is set and the layout has a sound
        // button; otherwise both keep the visibility the layout gave them.
        if (m_btnSound != null && m_bSound)
        {
            m_btnSetting?.GameObject.SetActive(false);
            m_btnSound.GameObject.SetActive(true);
            m_btnSound.OnClick.AddListener(() => ClickSound());
        }
        m_btnSetting?.OnClick.AddListener(() => ClickSetting());
        m_btnRule?.OnClick.AddListener(() => ClickRule());
        m_btnExitRoom?.OnClick.AddListener(() => ClickExitRoom());
        RefreshGold();
        Slot_Base_SpeedUp.GetInstance().CreateSpeedUp(m_objSpeedUpNode, SPEED_UP_ASSET);
    }

    public virtual void SetSound(bool bSound) => m_bSound = bSound;

    /// <summary>While a spin runs, shows the wait tip and answers true.</summary>
    public virtual bool CheckShowTop()
    {
        // Without a player record the comparison is false, so clicks go through.
        if (m_playerNode?.pGameStatus == S_GameStatus.Running)
        {
            ShowTipMask();
            return true;
        }
        return false;
    }

    private static void ClickSoundEffect() => Sound.PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());

    public virtual void ClickMenu()
    {
        ClickSoundEffect();
        if (CheckShowTop() || m_objMenu == null)
        {
            return;
        }
        m_objMenu.SetActive(!m_objMenu.ActiveSelf);
    }

    public virtual void ClickSound()
    {
        ClickSoundEffect();
        if (CheckShowTop())
        {
            return;
        }
        m_objMenu?.SetActive(false);
        // The on icon's visibility serves as the sound state. Without that icon the sound counts
        // as off, and a click sets the volume to 1.
        bool on = m_imaSoundOn != null && m_imaSoundOn.GameObject.ActiveSelf;
        Sound.SetGlobalSoundVolume(on ? 0f : 1f);
        Sound.SaveVolume();
        m_imaSoundOn?.GameObject.SetActive(!on);
        m_imaSoundOff?.GameObject.SetActive(on);
    }

    /// <summary>
    /// Does not consult CheckShowTop, so settings can be asked for during a spin; the same holds
    /// for rules and exit.
    /// </summary>
    public virtual void ClickSetting()
    {
        ClickSoundEffect();
        m_objMenu?.SetActive(false);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSETTINGPANEL, null);
    }

    public virtual void ClickAddGold()
    {
        ClickSoundEffect();
        // This case comes before the spin check: the player gets the message box even while the
        // reels turn, and no shop message is sent.
        if (GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge == 1)
        {
            CMsgBox.ShareMsgBox().Show(Slot_Base_BottomPanel.BaseText(S_GameText.Line27), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        if (!CheckShowTop())
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);
        }
    }

    public virtual void ClickRule()
    {
        ClickSoundEffect();
        // as settings does: the rules sit above the bars, and a menu left open shows again when they close
        m_objMenu?.SetActive(false);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWRULEPANEL, null);
    }

    public virtual void ClickExitRoom()
    {
        ClickSoundEffect();
        InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
    }

    /// <summary>Shows the wait tip for a second; a call while it shows does not lengthen it.</summary>
    public virtual void ShowTipMask()
    {
        if (m_objTipMask == null || m_objTipMask.ActiveSelf)
        {
            return;
        }
        m_objTipMask.SetActive(true);
        Slot_Base_BottomPanel.SetText(m_textTipMaskCont, Slot_Base_BottomPanel.BaseText(S_GameText.Line5));
        // The call is made by method name, so nameof keeps it valid when CloseTipMask is renamed.
        Invoke(nameof(CloseTipMask), TIP_MASK_TIME);
    }

    public virtual void CloseTipMask() => m_objTipMask?.SetActive(false);

    /// <summary>
    /// InitPanel does not call this; the coin display stays as the layout has it until a caller
    /// does.
    /// </summary>
    public void InitActCoin()
    {
        m_objActCoin?.SetActive(true);
        UISpriteFrame.SetSprite(ACT_COIN_SPRITE, m_imageActCoinIcon, true);
        RefrashActCoin();
    }

    public void RefrashActCoin() => Slot_Base_BottomPanel.SetText(m_textActCoinNum, Tools.GetMonyString(m_playerNode?.iActiCoin ?? 0, 1, false));

    // ---- balance ----

    public virtual void RefreshGold()
    {
        if (m_lGoldNeedAdd > 0)
        {
            m_lGoldNeedAdd = 0;
        }
        // The record replaces the local sum, which ends a running count-up at once; without a
        // record the balance shows as 0.
        m_lGoldNum = m_playerNode?.iMoney ?? 0;
        Slot_Base_BottomPanel.SetText(m_textGoldNum, Tools.GetMonyString(m_lGoldNum, 1, false));
        SetFontScale();
    }

    public virtual void SetGoldRollAdd(long lAddNum, float fRollTime)
    {
        // Zero or a negative amount returns before anything is reset, so a roll already running
        // goes on undisturbed.
        if (lAddNum < 1)
        {
            return;
        }
        m_fGoldUseTime = 0f;
        m_fGoldAllTime = fRollTime;
        // An unfinished roll is settled first, so no win is lost: at 1000 with 500 still rolling,
        // adding 200 gives a base of 1500 and 200 to roll, ending at 1700.
        m_lGoldNum += m_lGoldNeedAdd;
        m_lGoldNeedAdd = lAddNum;
        SetFontScale();
    }

    /// <summary>Rolls towards a target; a target not above the balance shown leaves nothing to roll.</summary>
    public virtual void SetGoldRollTo(long lToNum, float fRollTime)
    {
        m_fGoldUseTime = 0f;
        m_fGoldAllTime = fRollTime;
        m_lGoldNum += m_lGoldNeedAdd;
        // Measured from the settled base: at 1000 with 500 rolling, a target of 1800 leaves 300 to
        // roll from 1500.
        m_lGoldNeedAdd = lToNum - m_lGoldNum;
        SetFontScale();
    }

    public virtual void PlayGoldRoll()
    {
        if (m_lGoldNeedAdd < 1)
        {
            return;
        }
        m_fGoldUseTime += Time.DeltaTime;
        // With a roll time of 0 this is false on the first frame, so the final amount shows at
        // once.
        if (m_fGoldAllTime > m_fGoldUseTime)
        {
            Slot_Base_BottomPanel.SetText(m_textGoldNum, Tools.GetMonyString(m_lGoldNum + Slot_Base_BottomPanel.RollPart(m_fGoldUseTime, m_lGoldNeedAdd, m_fGoldAllTime), 1, false));
            return;
        }
        // The exact amount is added at the end, so rounding in the partial steps cannot leave the
        // balance off.
        m_lGoldNum += m_lGoldNeedAdd;
        m_lGoldNeedAdd = 0;
        Slot_Base_BottomPanel.SetText(m_textGoldNum, Tools.GetMonyString(m_lGoldNum, 1, false));
    }

    /// <summary>Sizes the balance for the final amount: long amounts small, others at the layout's usual size.</summary>
    public virtual void SetFontScale()
    {
        if (m_textGoldNum == null)
        {
            return;
        }
        Transform t = m_textGoldNum.Transform;
        // Measured on the final amount, so the text does not change size in the middle of a roll.
        int length = Tools.GetMonyString(m_lGoldNum + m_lGoldNeedAdd, 1, false).Length;
        if (length > LONG_GOLD_TEXT)
        {
            if (t.LocalScale.X != 0.77f)
            {
                t.LocalScale = new Vector3(0.42f);
                t.LocalPosition = new Vector3(-1.3f, 9f, 0f);
            }
        }
        else if (t.LocalScale.X != 1f)
        {
            t.LocalScale = new Vector3(0.53f);
            t.LocalPosition = new Vector3(-1f, 10.5f, 0f);
        }
    }
}
