namespace Norva.Client.assets;

/// <summary>The kinds of message box (the names are the system's own, misspellings included).</summary>
public enum MsgBoxType
{
    /// <summary>Question with confirm and cancel (or close).</summary>
    MESSAGE_ASK = 0,

    /// <summary>Question that confirms itself when the count-down ends.</summary>
    MESSAGE_ASK_TIMER = 1,

    /// <summary>Warning with a confirm button only.</summary>
    MESSAGE_WORNING = 2,

    /// <summary>Warning that confirms itself when the count-down ends.</summary>
    MESSAGE_WORING_TIMER = 3,

    /// <summary>Tip without buttons.</summary>
    MESSAGE_TIP = 4,

    /// <summary>Tip that shows the remaining seconds and cancels itself at the end.</summary>
    MESSAGE_TIP_TIMER = 5,

    /// <summary>Tip with animated dots, until it is closed.</summary>
    MESSAGE_TIP_ANI = 6,
}
