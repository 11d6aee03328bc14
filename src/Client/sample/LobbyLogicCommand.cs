/*
 * Keeps the lobby's shared connection data in GlobeData up to date: it asks for proxies once the
 * link is up, stores the server a room or quick play will enter, and replaces the held proxies
 * when a list arrives. The game id of the last chosen room goes through the preferences, so quick
 * play looks for that game again.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>The lobby's command: the proxy list when no usable proxy is held, and the server a room or quick play enters.</summary>
public class LobbyLogicCommand : Component, IGameLogicCommand
{
    public const string LAST_GAME_PLAYED = "LastGamePlayed";

    /// <summary>The game quick play looks for before any room was entered.</summary>
    public const int DEFAULT_GAME = 10;

    /// <summary>A proxy list longer than this is refused.</summary>
    public const int MAX_PROXIES = 100;

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        GlobeData g = GlobeData.GetInstance();
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                if (g.IfGetProxyInfo())
                {
                    BaseHttpSendMsg.SendGetProxyInfoReq(g.GetNotConnectProxyIP());
                }
                break;
            case GameDefine.PLAY_GAME:
                if (msgContent is RoomItemInfo room)
                {
                    g.SetEnterServerInfo(room.pHttpServerInfo);
                    Prefs.SetInt(LAST_GAME_PLAYED, room.iGameID);
                    Prefs.Save();
                }
                break;
            case GameDefine.PLAY_NOW:
                int game = Prefs.GetInt(LAST_GAME_PLAYED, DEFAULT_GAME);
                // LobbyLogicMediator reads this choice for the same message: an iGameID of 0 shows
                // the lack-of-gold text, another value loads the game scene. The command therefore
                // has to run before the mediator.
                g.SetEnterServerInfo(g.FindCanPlayServerInfo(game, GDUtil.myPlay.iMoney));
                break;
            default:
                Log.Info("LobbyLogicCommand HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (iMsgType != HttpMsgType.HANDLE_GET_NEW_PROXY_INFO)
        {
            Log.Info("LobbyLogicCommand HandleNetMsg,msgType=" + iMsgType);
            return;
        }
        int result = HttpResReader.ReadProxyInfo(pMsg, iLen, out GetProxyInfoResDef res, out HttpProxyInfoDef[] proxies, out CommonError error);
        if (result != 0)
        {
            Log.Warning("LobbyLogicCommand proxy list refused: " + error?.szEorrContent);
            return;
        }
        // Tested before ClearProxyInfo, so a refused list leaves the held proxies in place. Sizes
        // 0 to 100 pass, while -1 and 101 are refused.
        if (res.iSize < 0 || res.iSize > MAX_PROXIES)
        {
            Log.Warning("LobbyLogicCommand proxy list of " + res.iSize + " kept out");
            return;
        }
        GlobeData g = GlobeData.GetInstance();
        g.ClearProxyInfo();
        foreach (HttpProxyInfoDef proxy in proxies)
        {
            g.AddProxyInfo(proxy);
        }
    }

    public void UpdateFiftyMs()
    {
    }
}
