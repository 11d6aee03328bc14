using Norva.Client.assets;
using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>
/// Base of every game's socket mediator: turns lost links, refused logins, kick-outs and centre-server refusals
/// into message boxes whose buttons call the game's quit hooks.
/// </summary>
public class BaseGameLogicMediator : IGameLogicMediator
{
    public const string EXIT_MSG = "exit";
    public const string NET_STATUS_ERROR_MSG = "netStatusError";

    public virtual void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_NOT_LINK:
                ShowWarning(BaseText(Tips.disconnect, "Disconnect from the server,exiting the room."), QuitGame);
                break;
            case NET_STATUS_ERROR_MSG:
                ShowWarning(msgContent?.ToString() ?? "", null);
                break;
            case EXIT_MSG:
                CMsgBox.ShareMsgBox().Show(BaseText(Tips.logout, "Hi, my dear friend! Really don't want to play another game?"), MsgBoxType.MESSAGE_ASK, QuitGame);
                break;
        }
    }

    public virtual void UpdateFiftyMs()
    {
    }

    /// <summary>Leaves the game for the host app.</summary>
    public virtual void QuitGame()
    {
    }

    /// <summary>Returns to the host's login.</summary>
    public virtual void QuitGameToLogin()
    {
    }

    /// <summary>Leaves the game.</summary>
    public virtual void ExitGame()
    {
    }

    public virtual void CallBackAuthenResOK()
    {
    }

    public virtual void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
    }

    public virtual void CallBackHandleActGameBaseTaskInfo(byte[] pMsg)
    {
    }

    public virtual void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips)
    {
    }

    public virtual void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case FactoryMessage.COMMON_KICKOUT_MSG:
                HandleKickOutServer(pMsg);
                break;
            case FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG:
                HandleGetCServerListMsg(pMsg);
                break;
            case FactoryMessage.AUTHEN_RES_MSG:
                HandleAuthenRes(pMsg);
                break;
            case FactoryMessage.ACTIVITY_INFO_CLINENT_MSG:
                if (BaseGameLogicCommand.Read(pMsg, out ActivityInfoToClientMsgDef money))
                {
                    CallBackHandleActiveMoney(money.iType, money.iActivityNum);
                }
                break;
            case FactoryMessage.ACT_GAME_BASE_TASK_MSG:
                if (BaseGameLogicCommand.Read(pMsg, out ActGameBaseTaskInfoMsgDef task) && task.iState != 0)
                {
                    CallBackHandleActGameBaseTaskInfo(pMsg);
                }
                break;
            case FactoryMessage.ACT_GAME_BASE_TIPS_MSG:
                if (BaseGameLogicCommand.Read(pMsg, out ActGameBaseTaskTipsMsgDef tips))
                {
                    CallBackHandleActGameBaseTaskTips(tips.iState, tips.szGameClientTips);
                }
                break;
            case FactoryMessage.ACT_GAME_GET_LIBAO_MSG:
                BaseGameLogicCommand.Read(pMsg, out ActGameGetLiBaoMsgDef _);
                break;
        }
    }

    /// <summary>Shows the server's text; OK returns to the login for result 1, leaves the game for 2, quits otherwise.</summary>
    public virtual void HandleKickOutServer(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out CommonClientResDef res))
        {
            return;
        }
        SEL_MenuHandler confirm = res.iResult switch
        {
            1 => QuitGameToLogin,
            2 => ExitGame,
            _ => QuitGame,
        };
        ShowWarning(res.strErrorMsg, confirm);
    }

    public void HandleAuthenRes(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out AuthenResDef res))
        {
            return;
        }
        if (res.cError <= 0)
        {
            CallBackAuthenResOK();
            return;
        }
        switch (res.cError)
        {
            case AuthenResDef.ERROR_IN_OTHER_GAME:
                ShowWarning(BaseText(Tips.accountInOtherGames, "Your account is in other games."), QuitGame);
                break;
            case AuthenResDef.ERROR_OTHER_DEVICE:
                ShowWarning(BaseText(Tips.loginInOtherDevice, "Your account is logged in elsewhere！Please log in again."), QuitGameToLogin);
                break;
            default:
                ShowWarning("Error code:[" + res.cError + "]", QuitGame);
                break;
        }
    }

    /// <summary>
    /// A refusal (full, closed, maintenance) shows its reason; a count below -2 or a list that cannot be read shows
    /// the general network error, so the player is never left without a way out. A readable list shows nothing:
    /// the command is moving the socket.
    /// </summary>
    public void HandleGetCServerListMsg(byte[] pMsg)
    {
        int status = CServerList.Read(pMsg, out CenterServerResDef res, out ClientServerInfoDef _);
        if (status == CServerList.SERVER)
        {
            return;
        }
        string text = status == CServerList.UNREADABLE ? null : res.iNum switch
        {
            CenterServerResDef.MAINTENANCE => BaseText(Tips.maintenance, "Game maintenance, please try again later"),
            CenterServerResDef.GAME_CLOSED => BaseText(Tips.gameIsClosed, "The game is closed,waiting"),
            CenterServerResDef.ROOM_FULL => BaseText(Tips.roomIsFull, "This room is full, please choose another room"),
            _ => null,
        };
        ShowWarning(text ?? BaseText(Tips.networkException, "Network anomaly,please try again later!"), QuitGame);
    }

    private static string BaseText(Tips key, string szDefault) => GlobeText.GetBaseText(key.ToString(), szDefault);

    // the handler is bound to this object, so the game's override of the hook runs
    private static void ShowWarning(string text, SEL_MenuHandler confirm) => CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_WORNING, confirm);
}
