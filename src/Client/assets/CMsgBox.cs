using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The one message-box facade. It has no view: each scene installs its message-box panel at set-up and every call is
/// passed on to that panel.
/// </summary>
public class CMsgBox : IMsgBox
{
    public static CMsgBox g_sMsgBox;

    private IMsgBox m_sMsgBoxImp;

    private CMsgBox()
    {
        if (g_sMsgBox != null)
        {
            throw new InvalidOperationException("CMsgBox is singleton");
        }
        g_sMsgBox = this;
    }

    /// <summary>The facade, made on first use.</summary>
    public static CMsgBox ShareMsgBox() => g_sMsgBox ?? new CMsgBox();

    /// <summary>Installs the panel that shows the boxes, replacing any earlier one.</summary>
    public void ImpMsgBox(IMsgBox msgBox) => m_sMsgBoxImp = msgBox;

    public void Show(string msg, MsgBoxType iMsgBoxType) => Panel.Show(msg, iMsgBoxType);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) => Panel.Show(msg, iMsgBoxType, confirm_Sel);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) =>
        Panel.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
        Panel.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime) =>
        Panel.Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, iCDTime);

    public void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) =>
        Panel.SetMsgBoxBtnName(confirmName, cancelName, closeName);

    public void CloseDialog() => Panel.CloseDialog();

    // every scene installs its panel before it shows a box; a call before that is a fault of the scene
    private IMsgBox Panel => m_sMsgBoxImp ?? throw new InvalidOperationException("CMsgBox has no message box installed");

    static CMsgBox()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the facade, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => g_sMsgBox = null;
}
