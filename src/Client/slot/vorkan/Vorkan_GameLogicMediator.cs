using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan scene's only mediator: runs a round from the spin request through fall-out, result, fill-in,
/// settlement and cascades to the next spin, continues an unfinished spin or free series after a reconnect, opens
/// the slot panels and hides the grid while the treasure-dig event is open. The command has stored every notice
/// before this sees it.
/// </summary>
public class Vorkan_GameLogicMediator : Slot_Active_LogicMediator
{
    private static Vorkan_GameLogicMediator ms_instance;

    public Vorkan_MainPanel m_mainPanel;
    public Vorkan_SettingPanel m_settingPanel;

    static Vorkan_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static Vorkan_GameLogicMediator GetInstance() => ms_instance ??= new Vorkan_GameLogicMediator();

    protected static new Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public override void QuitGame() => QuitGameWithBackScene(0, 0);

    public override void QuitGameToLogin() => QuitGameWithBackScene(1, 0);

    /// <summary>Back to the host's lobby for lack of money.</summary>
    public void OnLobbyRecharge() => QuitGameWithBackScene(0, 1);

    public override void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
    }

    public override void EnterRoom()
    {
        base.EnterRoom();
    }

    public override void AllRollStop()
    {
        base.AllRollStop();
    }

    public override void HandleIthdEnter()
    {
        base.HandleIthdEnter();
    }

    public override void ExitWaBao()
    {
        base.ExitWaBao();
    }

    public void RespondSpin()
    {
    }

    public void RoundWin()
    {
    }

    public void InitGame()
    {
    }

    public void CheckContinuGame()
    {
    }

    public void ClickContinueReconnect()
    {
    }

    public void ClickContinueFreeGame()
    {
    }
}
