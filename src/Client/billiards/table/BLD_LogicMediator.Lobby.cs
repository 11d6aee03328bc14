/*
 * Connects the lobby's panels with the platform: panels call it to open one another, enter a game
 * or quit, and replies and inside messages reach it through HandleNetMsg and HandleInsideMsg.
 * Loading runs in two steps: the room reply fills GlobeData, then the player's statistics are
 * requested unless BLD_PlayerNode already has them, and only after that is the lobby told through
 * CallBack_GetRoomInfo. A failure of either step shows a warning box whose callback quits to the
 * host. The single instance is shared statically, and both handlers do nothing once it has been
 * dropped.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's one mediator on its platform connection and the hub its panels call: rooms, online numbers and
/// statistics from the platform API become data and panel updates; it switches to a game and returns to the host.
/// </summary>
public partial class BLD_LogicMediator : IGameLogicMediator
{
    /// <summary>What an empty room limit is stored as: no limit.</summary>
    public const string NO_LIMIT = "999999999999999";

    public const string PAY_SUCCESS_DEFAULT = "Successful top-up";

    public const string COMING_SOON = "Coming soon!";

    /// <summary>
    /// Null before the first GetInstance and after DestoryInstance. The message handlers test this
    /// field directly, because GetInstance would create a new mediator instead of reporting that
    /// there is none.
    /// </summary>
    public static BLD_LogicMediator s_bldLogicInstance;

    /// <summary>
    /// Any of these panels may be null, so each use below tests for it; a missing one is skipped or
    /// answered with a message box.
    /// </summary>
    public BLD_LobbyLayer m_lobbyMainUI;
    public BLD_RoomListLayer m_roomListLayer;
    public BLD_LobbyPlayerInfo m_playerInfoLayer;
    public BLD_SetLayer m_setLayer;
    public BLD_RuleLayer m_ruleLayer;
    public BLD_ShopLayer m_shopLayer;

    static BLD_LogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, DestoryInstance);
    }

    public static BLD_LogicMediator GetInstance() => s_bldLogicInstance ??= new BLD_LogicMediator();

    public static void DestoryInstance() => s_bldLogicInstance = null;

    private static void Warn(string text) => CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_WORNING);

    /// <summary>
    /// The callback looks the instance up when it runs, not when the box opens, so it also works if
    /// the mediator was dropped in between.
    /// </summary>
    private static void WarnThenQuit(string text) => CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_WORNING, () => GetInstance().QuitGame());

    // ---- panels ----

    public void ShowLobby() => m_lobbyMainUI?.Show();

    public void ShowRoomList(int iGameID)
    {
        // The list is tried first and the lobby hides only on success; with no list layer, or a
        // false result for this game, the lobby stays and the player gets the maintenance text.
        if (m_roomListLayer != null && m_roomListLayer.ShowGameRoomList(iGameID))
        {
            m_lobbyMainUI?.HideToShowRoom();
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        Warn(GlobeText.GetBaseText(nameof(Tips.maintenance), ""));
    }

    public void QuitRoomList()
    {
        m_lobbyMainUI?.Show();
        m_roomListLayer?.Hide();
    }

    public void ShowSet() => m_setLayer?.Show();

    public void ShowPlayerInfo() => m_playerInfoLayer?.Show();

    /// <summary>The rules panel on the game's tab (0: the tab shown last), when the lobby has one.</summary>
    public void ShowRule(int iGameID) => m_ruleLayer?.Show(iGameID);

    /// <summary>Top-ups in the host when it says so; else the shop, when the lobby has one.</summary>
    public void ShowShop()
    {
        // The host's setting is tested before the shop, so a value of 1 keeps the shop closed even
        // when the lobby has one.
        if (GlobeData.GetInstance().GetNorvaUserLoginData().iGotoHallCharge == 1)
        {
            Warn(GlobeText.GetBaseGameText(nameof(Tips.lackOfGoldLobby), ""));
            return;
        }
        if (m_shopLayer != null)
        {
            m_shopLayer.Show();
            return;
        }
        Warn(COMING_SOON);
    }

    /// <summary>Switches to the game's scene through the loading layer; other ids are not open.</summary>
    public void EnterGame(int iGameID)
    {
        BLD_LoadingLayer.ShowType type = iGameID switch
        {
            BLD_PlayerNode.GAME_ID_SNOOKER => BLD_LoadingLayer.ShowType.ST_SNOOKER,
            BLD_PlayerNode.GAME_ID_8BALL => BLD_LoadingLayer.ShowType.ST_8BALL,
            _ => BLD_LoadingLayer.ShowType.ST_NO_TYPE,
        };
        // Ids other than snooker and 8-ball end here, before the loading layer is touched.
        if (type == BLD_LoadingLayer.ShowType.ST_NO_TYPE)
        {
            Warn(GlobeText.GetBaseText(nameof(Tips.maintenance), ""));
            return;
        }
        BLD_LoadingLayer layer = BLD_LoadingLayer.Instance;
        // Asks the engine whether the layer still lives, as a static reference can outlast the
        // object it points to; without a live layer no switch is started.
        if (EngineObject.IsAlive(layer))
        {
            layer.ShowWhenChangeScene(type);
        }
    }

    public void QuitGame() => Quit(AppBackCocosManager.CreateCommData());

    public void QuitGameWithNoMoney() => Quit(AppBackCocosManager.CreateNoMoneyData());

    /// <summary>
    /// Both ways out share this path and differ only in the data they create. The data must be
    /// synced with the player before the quit call, which takes it along.
    /// </summary>
    private static void Quit(NorvaBackCocosDataDef data)
    {
        AppBackCocosManager.SyncBaseUserBackData(data, GDUtil.myPlay);
        AppBackCocosManager.QuitGameWithData(data, null);
    }

    // ---- platform replies ----

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (s_bldLogicInstance == null)
        {
            return;
        }
        // Message types without a case are ignored.
        switch (iMsgType)
        {
            case HttpMsgType.HANDLE_ALL_SERVER:
                OnRoomInfo(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_USER_GAME_INFO:
                OnGameInfo(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_GET_ROOM_ONLINE_NUM:
                OnOnlineNum(pMsg, iLen);
                break;
        }
    }

    private void OnRoomInfo(byte[] pMsg, int iLen)
    {
        int result = HttpResReader.ReadRoomInfo(pMsg, iLen, out _, out HttpRoomTypeInfo[] roomTypes, out HttpServerInfo[] servers, out CommonError error);
        // Failure is handled before anything is cleared, so the rooms stored earlier stay in
        // GlobeData.
        if (result != 0)
        {
            m_lobbyMainUI?.CallBack_GetRoomInfo(0);
            WarnThenQuit(error?.szEorrContent ?? "");
            return;
        }
        GlobeData data = GlobeData.GetInstance();
        // The reply replaces the stored lists; without clearing, a second reply would be added on
        // top of the first.
        data.ClearServerInfo();
        data.ClearRoomTypeInfo();
        foreach (HttpRoomTypeInfo roomType in roomTypes)
        {
            // an empty minimum admits everyone; stored as no limit it would shut the room
            if (string.IsNullOrEmpty(roomType.szMinMoneyLimit))
            {
                roomType.szMinMoneyLimit = "0";
            }
            if (string.IsNullOrEmpty(roomType.szMaxMoneyLimit))
            {
                // NO_LIMIT is larger than an int can hold, so code that parses this maximum needs
                // a wider type.
                roomType.szMaxMoneyLimit = NO_LIMIT;
            }
            data.AddRoomTypeInfo(roomType);
        }
        foreach (HttpServerInfo server in servers)
        {
            data.AddServerInfo(server);
        }
        // The first room reply stops here without telling the lobby or closing the dialog;
        // OnGameInfo does both when the statistics arrive. Later room replies skip the request and
        // finish below.
        if (!BLD_PlayerNode.IsHaveGameInfo)
        {
            BaseHttpSendMsg.SendGetOneUserGameInfoReq();
            return;
        }
        m_lobbyMainUI?.CallBack_GetRoomInfo(0);
        CMsgBox.ShareMsgBox().CloseDialog();
    }

    private void OnGameInfo(byte[] pMsg, int iLen)
    {
        int result = HttpResReader.ReadOneUserGameInfo(pMsg, iLen, out _, out OneUserGameInfoDef[] entries, out CommonError error);
        // IsHaveGameInfo stays false on failure, so the next room reply asks for the statistics
        // again.
        if (result != 0)
        {
            WarnThenQuit(error?.szEorrContent ?? "");
            m_lobbyMainUI?.CallBack_GetRoomInfo(-1);
            return;
        }
        // Set even when the reply holds no entries, so a player without games is not asked about
        // again.
        BLD_PlayerNode.IsHaveGameInfo = true;
        foreach (OneUserGameInfoDef info in entries)
        {
            BLD_PlayerNode.AddGameInfo(info);
        }
        CMsgBox.ShareMsgBox().CloseDialog();
        BaseHttpSendMsg.SendRecordGameState(BLD_Define.BLD_BEHAVIOR_TYPE, BLD_Define.BHV.HTTP_OK, 0, AppInfo.GetAppVersion_Int(), 0, "",
            AppBehaviorDefine.GetAgentShortTag());
        // Comes after the entries are stored, so the lobby can read them in this call; 1 marks
        // fresh statistics, against -1 for a failed reply.
        m_lobbyMainUI?.CallBack_GetRoomInfo(1);
    }

    private void OnOnlineNum(byte[] pMsg, int iLen)
    {
        // A failed reply is dropped without a message: online numbers are not needed to play, and
        // the previous ones stay.
        if (HttpResReader.ReadRoomOnlineNum(pMsg, iLen, out _, out RoomOnLineNumDef[] entries, out _) != 0)
        {
            return;
        }
        foreach (RoomOnLineNumDef entry in entries)
        {
            // The numbers are stored statically, so they are kept even while no room list exists;
            // the list is then refreshed once for the whole reply, not per entry.
            BLD_RoomListLayer.SetOnlineNum(entry);
        }
        m_roomListLayer?.RefreshOnlineNum();
    }

    // ---- inside messages ----

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (s_bldLogicInstance == null)
        {
            return;
        }
        Log.Info("BLD_LogicMediator.HandleInsideMsg " + strMsgType + " " + msgContent);
        switch (strMsgType)
        {
            case "socketNotLink":
            case "socketError":
            case "httpNetStatusError":
            case "httpNoDispatcher":
                // Only a failure of the two loading requests ends the visit. A failed
                // online-number request, or content that is not a SocketDetailInfo (null
                // included), passes without a box.
                if (msgContent is SocketDetailInfo detail
                    && (detail.reqType == HttpMsgType.HANDLE_USER_GAME_INFO || detail.reqType == HttpMsgType.HANDLE_ALL_SERVER))
                {
                    m_lobbyMainUI?.CallBack_GetRoomInfo(0);
                    WarnThenQuit(GlobeText.GetBaseText(nameof(Tips.networkException), ""));
                }
                break;
            case "buySucc":
                // Both layers are told to refresh their balance before the box appears, whichever
                // of them is on screen.
                m_lobbyMainUI?.RefreshMoney();
                m_roomListLayer?.RefreshMoney();
                Warn(GlobeText.GetBaseText(nameof(Tips.paySuccess), PAY_SUCCESS_DEFAULT));
                break;
        }
    }

    public void UpdateFiftyMs()
    {
    }
}
