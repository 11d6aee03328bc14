namespace Norva.Client.assets;

/// <summary>What a message box can be asked to do; the facade and every message-box panel speak it.</summary>
public interface IMsgBox
{
    void Show(string msg, MsgBoxType iMsgBoxType);

    void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel);

    void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel);

    void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn);

    /// <summary>Shows a box; <paramref name="iCDTime"/> is the count-down in seconds of the timer types.</summary>
    void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime);

    void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName);

    void CloseDialog();
}
