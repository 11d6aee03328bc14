using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The lobby's mediator: fills the player's line and the game list once linked, opens a game's room list, checks a
/// chosen room's opening hours and money limits before the game scene, and asks before the exit to the login.
/// </summary>
public class LobbyLogicMediator : IGameLogicMediator
{
    /// <summary>Entries a room list shows at least (the last repeated).</summary>
    public const int ROOM_LIST_SIZE = 4;

    /// <summary>Seconds the closed-room tip stays.</summary>
    public const int ROOM_NOT_OPEN_SECONDS = 2;

    private static LobbyLogicMediator s_instance;

    public LobbyPanel lobbyPanel;
    public RoomPanel roomPanel;

    public static LobbyLogicMediator GetInstance() => s_instance ??= new LobbyLogicMediator();

    static LobbyLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => s_instance = null);
    }

    private static CMsgBox Box => CMsgBox.ShareMsgBox();

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (SampleText.ShowConnectionTrouble(strMsgType, msgContent))
        {
            return;
        }
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                if (Alive(lobbyPanel))
                {
                    lobbyPanel.InitUserInfo();
                    lobbyPanel.InitGameInfo();
                }
                break;
            case GameDefine.SHOW_ROOM_LIST:
                if (msgContent is int game && Alive(roomPanel))
                {
                    roomPanel.InitRoomInfo(game);
                }
                break;
            case GameDefine.PLAY_GAME:
                if (msgContent is RoomItemInfo room)
                {
                    EnterRoom(room);
                }
                break;
            case GameDefine.PLAY_NOW:
                if (GlobeData.GetInstance().GetEnterServerInfo().iGameID == 0)
                {
                    Box.Show(SampleText.Tip(Tips.lackOfGoldGet, SampleText.LACK_OF_GOLD_GET), MsgBoxType.MESSAGE_WORNING);
                }
                else
                {
                    LoadScene(GameDefine.GameScene.SampleGame);
                }
                break;
            case GameDefine.EXIT:
                Box.Show(SampleText.Tip(Tips.logout, SampleText.LOGOUT), MsgBoxType.MESSAGE_ASK, QuitLobby, null);
                break;
            default:
                Log.Info("LobbyLogicMediator HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        Log.Info("LobbyLogicMediator HandleNetMsg,msgType=" + iMsgType);
    }

    public void UpdateFiftyMs()
    {
    }

    /// <summary>The game scene when the room is open now and the player's money lies within its limits; else why not.</summary>
    private static void EnterRoom(RoomItemInfo room)
    {
        FactoryPlayerNode player = GDUtil.myPlay;
        if (!GlobeData.GetInstance().IsRoomTimeAvailable(room, player.GetServerTime()))
        {
            Box.Show(SampleText.Tip(Tips.roomNotOpen, SampleText.ROOM_NOT_OPEN), MsgBoxType.MESSAGE_TIP_TIMER, null, null, false, ROOM_NOT_OPEN_SECONDS);
            return;
        }
        HttpRoomTypeInfo type = room.pHttpRoomTypeInfo;
        if (!TryMoneyLimit(type?.szMaxMoneyLimit, long.MaxValue, out long max) || !TryMoneyLimit(type?.szMinMoneyLimit, long.MinValue, out long min))
        {
            Log.Warning("LobbyLogicMediator room " + type?.iRoomID + " has a money limit that is not a number");
            Box.Show(SampleText.Get(SampleText.KEY_MONEY_LIMIT_UNREADABLE, SampleText.MONEY_LIMIT_UNREADABLE), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        if (player.iMoney >= max)
        {
            string text = SampleText.Tip(Tips.tooMuchMoney, SampleText.TOO_MUCH_MONEY);
            Box.Show(text.Replace("{0}", player.iMoney.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), MsgBoxType.MESSAGE_WORNING);
        }
        else if (player.iMoney < min)
        {
            Box.Show(SampleText.Tip(Tips.lackOfGoldRecharge, SampleText.LACK_OF_GOLD_RECHARGE), MsgBoxType.MESSAGE_WORNING);
        }
        else
        {
            LoadScene(GameDefine.GameScene.SampleGame);
        }
    }

    /// <summary>A room's money limit: its decimal text, or <paramref name="none"/> for an empty text (no limit on that side).</summary>
    public static bool TryMoneyLimit(string text, long none, out long value)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            value = none;
            return true;
        }
        return long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The exit's confirmation: back to the login.</summary>
    public void QuitLobby() => LoadScene(GameDefine.GameScene.SampleLogin);

    private static void LoadScene(GameDefine.GameScene scene) => EngineLoop.Current?.Scenes.LoadScene(scene.ToString());

    private static bool Alive(Component c) => c != null && EngineObject.IsAlive(c);
}
