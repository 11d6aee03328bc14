using System.Collections;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The socket command of a billiards game (both number their frame start and result alike, and open the result
/// with <c>cIfLeaveTable</c>): keeps the table's game state in step with the match messages, runs the link test
/// while linked, and closes or reopens the connections when the mediator asks. The rest is the table game's.
/// </summary>
public class BLD_GameLogicCommand : AG_LogicCommand
{
    /// <summary>Seconds between link tests, and the unanswered tests after which the table game reports it.</summary>
    public const float NET_TEST_SECONDS = 5f;
    public const int NET_TEST_MAX_MISSED = 3;

    private Routine m_routineTryConnect;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case BLD_FactoryMessage.GAME_START_SERVER_MSG:
                HandleGameStart(pMsg);
                return;
            case AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG:
                HandleAgainLogin(pMsg);
                return;
            case BLD_FactoryMessage.GAME_RESULT_SERVER_MSG:
                HandleGameResult(pMsg);
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    public void HandleGameStart(byte[] pMsg) => SetGameState(A_GAME_STATE.A_GAME_START);

    public void HandleAgainLogin(byte[] pMsg) => SetGameState(A_GAME_STATE.A_GAME_START);

    /// <summary>The game ended; on a table change the mediator sends the sit request, so the table game must not.</summary>
    public void HandleGameResult(byte[] pMsg)
    {
        SetGameState(A_GAME_STATE.A_ONE_GAME_END);
        if (pMsg != null && pMsg.Length > BLD_GameResult.LEAVE_TABLE_OFFSET && (sbyte)pMsg[BLD_GameResult.LEAVE_TABLE_OFFSET] == BLD_GameResult.LEAVE_CHANGE_TABLE)
        {
            m_bSitWhenChangeTable = false;
        }
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                StartNetTest(NET_TEST_SECONDS, NET_TEST_MAX_MISSED);
                break;
            case SocketStatusInfo.SOCKET_CLOSE:
            case SocketStatusInfo.SOCKET_ERROR:
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case SocketStatusInfo.SOCKET_PROXY_NOT_LINK:
                StopNetTest();
                break;
            case BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE:
                CallBack_GameContinue(strMsgType);
                return;
            case BLD_GameDefine.CLOSE_CONNECT:
                CloseConnect();
                return;
            case BLD_GameDefine.TRY_CONNECT:
                TryConnet();
                return;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public void CallBack_GameContinue(string strType) => SetGameState(A_GAME_STATE.A_GAME_NO);

    /// <summary>Closes what is connected and cancels a reconnect that waits for its frame.</summary>
    public override void CloseConnect()
    {
        SetGameState(A_GAME_STATE.A_GAME_NO);
        base.CloseConnect();
        if (m_routineTryConnect != null)
        {
            StopCoroutine(m_routineTryConnect);
            m_routineTryConnect = null;
        }
    }

    /// <summary>Reopens, one frame later, each connection that is not connected; an open one is left alone.</summary>
    public void TryConnet()
    {
        SetGameState(A_GAME_STATE.A_GAME_NO);
        if (m_routineTryConnect != null)
        {
            StopCoroutine(m_routineTryConnect);
        }
        m_routineTryConnect = StartCoroutine(NextTryConnet());
    }

    private IEnumerator NextTryConnet()
    {
        yield return null;
        m_routineTryConnect = null;
        ChangeConnect();
    }

    private static void SetGameState(int iState)
    {
        AG_TableItem table = AG_TableItem.Instance;
        if (table != null)
        {
            table.GameState = iState;
        }
    }
}
