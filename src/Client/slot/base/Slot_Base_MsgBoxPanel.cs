using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The message box of the slot scenes, installed behind <see cref="CMsgBox"/>: boxes with buttons, tips without,
/// count-downs that act by themselves and a waiting tip with moving dots. The button pictures are fixed.
/// </summary>
public class Slot_Base_MsgBoxPanel : MsgBoxLogic
{
    /// <summary>The tip background of the host's message-box sheet.</summary>
    public const string TIP_BG_SPRITE = "comm_msg_bk_0";

    public SceneObject m_objMsg;
    public Text m_textMsg;
    public SceneObject m_objTips;
    public Text m_textTips;
    public Image m_imgTipBg;
    public Button m_btnConfirm;
    public Button m_btnCancel;
    public Button m_btnClose;

    // the first tick of a count-down shows the count; each later one counts a second down
    private bool m_bFirstTick;

    public override void Awake()
    {
        m_btnConfirm?.OnClick.AddListener(ClickDetermineHandler);
        m_btnCancel?.OnClick.AddListener(ClickCancelHandler);
        m_btnClose?.OnClick.AddListener(ClickCancelHandler);
    }

    public override void Start()
    {
        if (m_imgTipBg != null)
        {
            UISpriteFrame.SetSprite(TIP_BG_SPRITE, m_imgTipBg, true);
        }
    }

    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
    }

    public void ClickDetermineHandler()
    {
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
        CallClickConfirm();
    }

    /// <summary>Cancel and close alike.</summary>
    public void ClickCancelHandler()
    {
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
        CallClickCancel();
    }

    public override void CallVisible(bool bVisible)
    {
        m_bShow = bVisible;
        GameObject.SetActive(bVisible);
        if (!bVisible)
        {
            SetActive(m_objMsg, false);
            SetActive(m_objTips, false);
            SetText(m_textMsg, "");
            SetText(m_textTips, "");
            SetActive(m_btnClose, true);
            SetActive(m_btnCancel, true);
            CancelInvoke(nameof(UpdateTimer));
            return;
        }
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_ASK:
            case MsgBoxType.MESSAGE_ASK_TIMER:
                ShowMessage();
                SetActive(m_btnClose, m_bWithCloseBtn);
                SetActive(m_btnCancel, !m_bWithCloseBtn);
                break;
            case MsgBoxType.MESSAGE_WORNING:
            case MsgBoxType.MESSAGE_WORING_TIMER:
                ShowMessage();
                SetActive(m_btnClose, false);
                SetActive(m_btnCancel, false);
                break;
            case MsgBoxType.MESSAGE_TIP:
            case MsgBoxType.MESSAGE_TIP_TIMER:
            case MsgBoxType.MESSAGE_TIP_ANI:
                SetActive(m_objTips, true);
                SetActive(m_objMsg, false);
                SetText(m_textTips, m_strMsg);
                break;
            default:
                return;
        }
        if (IsTimerType(m_iMsgBoxType))
        {
            m_bFirstTick = true;
            StartTimer();
        }
    }

    /// <summary>
    /// One second of the box: the dots move on, or the count goes down. A count-down of N acts N seconds after the
    /// box was shown, a tip showing the count from N down to 1.
    /// </summary>
    public override void UpdateTimer()
    {
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_ANI)
        {
            string dots = (m_iCDTime % 3) switch { 0 => ".", 1 => "..", _ => "..." };
            SetText(m_textTips, m_strMsg + dots);
            m_iCDTime++;
            return;
        }
        if (m_bFirstTick)
        {
            m_bFirstTick = false;
        }
        else if (--m_iCDTime <= 0)
        {
            CancelInvoke(nameof(UpdateTimer));
            Act();
            return;
        }
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_TIMER)
        {
            SetText(m_textTips, m_strMsg + "(" + m_iCDTime + ")");
        }
    }

    // the end of a count-down: the question and the warning confirm themselves, the tip goes and then confirms
    private void Act()
    {
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_TIMER)
        {
            SEL_MenuHandler confirm = m_confirmHandler;
            CallVisible(false);
            confirm?.Invoke();
            return;
        }
        CallClickConfirm();
    }

    private void ShowMessage()
    {
        SetActive(m_objMsg, true);
        SetActive(m_objTips, false);
        SetText(m_textMsg, m_strMsg);
    }
}
