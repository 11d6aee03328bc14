using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.assets;

/// <summary>
/// The state and behaviour every message-box skin shares: the text, type, handlers and count-down of the box shown,
/// showing (a new box replaces a shown one) and the clicks. Skins supply the view (<see cref="CallVisible"/>), the
/// button captions and the count-down step.
/// </summary>
public abstract class MsgBoxLogic : Component, IMsgBox
{
    /// <summary>The count-down when a caller gives none.</summary>
    public const int DefaultCDTime = 10;

    public bool m_bShow;
    public string m_strMsg;
    public MsgBoxType m_iMsgBoxType;
    public SEL_MenuHandler m_confirmHandler;
    public SEL_MenuHandler m_cancelHandler;

    /// <summary>Count-down seconds; the dot counter of <see cref="MsgBoxType.MESSAGE_TIP_ANI"/>.</summary>
    public int m_iCDTime;

    /// <summary>A close button instead of the cancel button.</summary>
    public bool m_bWithCloseBtn;

    public virtual void Show(string msg, MsgBoxType iMsgBoxType) => Show(msg, iMsgBoxType, null, null, false, DefaultCDTime);

    public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) =>
        Show(msg, iMsgBoxType, confirm_Sel, null, false, DefaultCDTime);

    public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) =>
        Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, false, DefaultCDTime);

    public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
        Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, DefaultCDTime);

    /// <summary>Shows the box, hiding a shown one first; the earlier box's handlers are replaced.</summary>
    public virtual void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime)
    {
        Log.Info("Show: " + msg);
        if (m_bShow)
        {
            CallVisible(false);
        }
        m_strMsg = msg;
        m_iMsgBoxType = iMsgBoxType;
        m_confirmHandler = confirm_Sel;
        m_cancelHandler = cancel_Sel;
        m_iCDTime = iCDTime;
        m_bWithCloseBtn = bWithCloseBtn;
        CallVisible(true);
    }

    public abstract void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName);

    public virtual void CloseDialog() => CallVisible(false);

    /// <summary>A question box with no handlers and the default count-down.</summary>
    public virtual void Show(string msg) => Show(msg, MsgBoxType.MESSAGE_ASK, null, null, false, DefaultCDTime);

    public virtual bool IsVisible() => m_bShow;

    /// <summary>One step of the count-down, every second while a timer type is shown.</summary>
    public abstract void UpdateTimer();

    /// <summary>Shows or hides the box; skins show their view here and set the flag themselves.</summary>
    public virtual void CallVisible(bool bVisible) => m_bShow = bVisible;

    /// <summary>
    /// The confirm side: the box hides first, then the confirm handler (when there is one) runs, so a box that the
    /// handler shows stays on screen.
    /// </summary>
    public virtual void CallClickConfirm() => Click(m_confirmHandler, "MsgBox.CallClickConfirm clicked. ");

    /// <summary>The cancel side, in the same order as <see cref="CallClickConfirm"/>.</summary>
    public virtual void CallClickCancel() => Click(m_cancelHandler, "MsgBox.CallClickCancel clicked. ");

    /// <summary>The types with a one-second tick: the count-downs and the waiting dots.</summary>
    public static bool IsTimerType(MsgBoxType type) =>
        type is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER or MsgBoxType.MESSAGE_TIP_TIMER or MsgBoxType.MESSAGE_TIP_ANI;

    /// <summary>Starts the tick of a shown box: a count below 1 becomes the default, the first tick runs at once, then one a second.</summary>
    protected void StartTimer()
    {
        if (m_iCDTime < 1)
        {
            m_iCDTime = DefaultCDTime;
        }
        CancelInvoke(nameof(UpdateTimer));
        InvokeRepeating(nameof(UpdateTimer), UpdateTimer, 1f, 1f);
        UpdateTimer();
    }

    protected static void SetActive(SceneObject go, bool value) => go?.SetActive(value);

    protected static void SetActive(Component c, bool value) => c?.GameObject.SetActive(value);

    protected static void SetText(Text label, string value)
    {
        if (label != null)
        {
            label.Value = value ?? "";
        }
    }

    private void Click(SEL_MenuHandler handler, string logText)
    {
        CallVisible(false);
        if (handler != null)
        {
            Log.Info(logText + handler);
            handler();
        }
    }
}
