using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The command of Tarnquill's second socket, which the scene does not open: it logs in there and keeps the link
/// alive; the socket carries no message the game handles, so every one is only logged.
/// </summary>
public class TQ_GameOtherLogicCommand : Slot_Base_GameOtherLogicCommand
{
    protected override string LogName => "GameOtherLogicCommand";

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) =>
        Log.Error(LogName + " HandleNetMsg,msgType=" + iMsgType);
}
