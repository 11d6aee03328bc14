using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The framework's message-box skin: a message layout with confirm, cancel and close buttons, a tip layout, and the
/// count-downs of the timer types.
/// </summary>
public class MsgBoxPanel : MsgBoxLogic
{
    /// <summary>Where the confirm button stands beside the cancel button, and alone in the middle; a game's skin moves them.</summary>
    protected virtual Vector3 ConfirmLeft => new(-120f, -100f, 0f);

    protected virtual Vector3 ConfirmCentre => new(0f, -100f, 0f);

    public SceneObject objMsg;
    public Text msgLabel;
    public Button confirmBtn;
    public Button cancelBtn;
    public Button closeBtn;
    public SceneObject objTips;
    public Text tipsLabel;

    public override void Awake()
    {
        confirmBtn?.OnClick.AddListener(() => ClickDetermineHandler(confirmBtn));
        cancelBtn?.OnClick.AddListener(() => ClickCancelHandler(cancelBtn));
        closeBtn?.OnClick.AddListener(() => ClickCancelHandler(closeBtn));
    }

    /// <summary>The confirm button: the box hides, then the confirm handler runs.</summary>
    public void ClickDetermineHandler(Button button)
    {
        PlayClick();
        CallClickConfirm();
    }

    /// <summary>The cancel and close buttons: the box hides, then the cancel handler runs.</summary>
    public void ClickCancelHandler(Button button)
    {
        PlayClick();
        CallClickCancel();
    }

    /// <summary>The sound of a button of the box; the framework's box has none.</summary>
    protected virtual void PlayClick()
    {
    }

    // the captions are part of the layout
    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
    }

    public override void CallVisible(bool bVisible)
    {
        m_bShow = bVisible;
        GameObject.SetActive(bVisible);
        if (!bVisible)
        {
            SetActive(objMsg, false);
            SetActive(objTips, false);
            SetText(msgLabel, "");
            SetText(tipsLabel, "");
            SetActive(closeBtn, true);
            SetActive(cancelBtn, true);
            SetConfirmAt(ConfirmLeft);
            CancelInvoke(nameof(UpdateTimer));
            return;
        }
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_ASK:
            case MsgBoxType.MESSAGE_ASK_TIMER:
                SetActive(objMsg, true);
                SetActive(objTips, false);
                SetText(msgLabel, m_strMsg);
                if (m_bWithCloseBtn)
                {
                    SetActive(closeBtn, true);
                    SetActive(cancelBtn, false);
                    SetConfirmAt(ConfirmCentre);
                }
                else
                {
                    SetActive(closeBtn, false);
                    SetActive(cancelBtn, true);
                }
                break;
            case MsgBoxType.MESSAGE_WORNING:
            case MsgBoxType.MESSAGE_WORING_TIMER:
                SetActive(objMsg, true);
                SetActive(objTips, false);
                SetText(msgLabel, m_strMsg);
                SetActive(closeBtn, false);
                SetActive(cancelBtn, false);
                SetConfirmAt(ConfirmCentre);
                break;
            case MsgBoxType.MESSAGE_TIP:
            case MsgBoxType.MESSAGE_TIP_TIMER:
            case MsgBoxType.MESSAGE_TIP_ANI:
                SetActive(objTips, true);
                SetActive(objMsg, false);
                SetText(tipsLabel, m_strMsg);
                break;
            default:
                return;
        }
        if (IsTimerType(m_iMsgBoxType))
        {
            StartTimer();
        }
    }

    /// <summary>One second of the count-down; the timer types act as clicked when it runs out, the dots never do.</summary>
    public override void UpdateTimer()
    {
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_TIMER)
        {
            SetText(tipsLabel, m_strMsg + "(" + m_iCDTime + ")");
        }
        else if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_ANI)
        {
            string dots = (m_iCDTime % 3) switch { 0 => ".", 1 => "..", _ => "..." };
            SetText(tipsLabel, m_strMsg + dots);
            m_iCDTime++;
            return;
        }
        if (m_iCDTime >= 1)
        {
            m_iCDTime--;
        }
        if (m_iCDTime > 0)
        {
            return;
        }
        CancelInvoke(nameof(UpdateTimer));
        if (m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER)
        {
            CallClickConfirm();
        }
        else
        {
            CallClickCancel();
        }
    }

    private void SetConfirmAt(Vector3 position)
    {
        if (confirmBtn != null)
        {
            confirmBtn.Transform.LocalPosition = position;
        }
    }
}
