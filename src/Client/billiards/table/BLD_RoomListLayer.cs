using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The rooms of one billiards game as four cards with their money window, base stake and players online; entering
/// checks the balance against the room's window and picks an open server of the room.
/// </summary>
public class BLD_RoomListLayer : BLD_PartBase
{
    public const string TITLE_8BALL = "bld_room_title_8ball";
    public const string TITLE_SNOOKER = "bld_room_title_snooker";
    public const string WORD_RECHARGE = "8ball_btn_yellow_recharge";

    /// <summary>A maximum from here on means the room has no upper limit.</summary>
    public const long NO_LIMIT = 999999999999999L;

    public const int CARD_COUNT = 4;

    /// <summary>How long the cards take to come in when the panel has no clip of its own.</summary>
    public const float SHOW_TIME = 0.3f;

    private const int TIMER_SHOW = 1;

    public static Dictionary<int, RoomOnLineNumDef> m_sMapOnlineInfo = new();

    public List<HttpServerInfo> m_vcServerInfo = new();
    public List<HttpRoomTypeInfo> m_vcRoomTypeInfo = new();
    public List<HttpRoomTypeInfo> m_vcNowShowRoomTypeInfo = new();
    public BLD_RoomItem[] m_roomItems = new BLD_RoomItem[CARD_COUNT];
    public SceneObject m_goDisTouchLayer;
    public Image m_imgTitle;
    public Image m_imgTitleGlow;
    public Text m_textMoney;
    public Animation m_animation;

    static BLD_RoomListLayer()
    {
        ProcessState.Register(ResetOrder.Client, () => m_sMapOnlineInfo = new Dictionary<int, RoomOnLineNumDef>());
    }

    protected override void OnCreate()
    {
        m_goDisTouchLayer = TransformUtil.getChildObj(this, "BtnDisTouch");
        m_imgTitle = TransformUtil.getComponent<Image>(this, "RoomsNode/ImgTitle");
        m_imgTitleGlow = TransformUtil.getComponent<Image>(this, "RoomsNode/ImgTitle/glow");
        m_textMoney = TransformUtil.getComponent<Text>(this, "MoneyInfo/num_jb");
        m_animation = GetComponent<Animation>();
        for (int i = 0; i < CARD_COUNT; i++)
        {
            SceneObject card = TransformUtil.getChildObj(this, "RoomsNode/BgNode/room_" + (i + 1));
            if (card != null)
            {
                m_roomItems[i] = card.GetComponent<BLD_RoomItem>() ?? card.AddComponent<BLD_RoomItem>();
            }
        }
        Bind("btn_back", OnClick_Quit);
        Bind("btn_rule", OnClick_Rule);
        Bind("MoneyInfo/btn_shop", OnClick_Shop);
        TransformUtil.getChildObj(this, "BgNode/bg_mohu")?.SetActive(false);
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        Hide();
    }

    private void Bind(string path, Action action) => BLD_LobbyViews.Bind(this, path, action);

    // ---- showing ----

    public bool ShowGameRoomList(int iGameID)
    {
        Create();
        if (GameObject.ActiveSelf)
        {
            return false;
        }
        m_vcServerInfo.Clear();
        m_vcRoomTypeInfo.Clear();
        m_vcNowShowRoomTypeInfo.Clear();
        GlobeData.GetInstance().GetOneGameRoomInfo(iGameID, ref m_vcRoomTypeInfo, ref m_vcServerInfo);
        if (m_vcRoomTypeInfo.Count == 0)
        {
            return false;
        }
        RefreshMoney();
        string title = iGameID switch
        {
            BLD_PlayerNode.GAME_ID_SNOOKER => TITLE_SNOOKER,
            BLD_PlayerNode.GAME_ID_8BALL => TITLE_8BALL,
            _ => null,
        };
        if (title != null)
        {
            CommonMethod.ChangeSpriteFromAssets(m_imgTitle, title, true, false);
            CommonMethod.ChangeSpriteFromAssets(m_imgTitleGlow, title, true, false);
        }
        m_vcRoomTypeInfo = m_vcRoomTypeInfo.OrderBy(r => r.iIfFreeRoom).ToList();
        m_vcNowShowRoomTypeInfo.AddRange(ChooseShownRooms(m_vcRoomTypeInfo, GDUtil.myPlay.iMoney));
        for (int i = 0; i < CARD_COUNT; i++)
        {
            m_roomItems[i]?.SetRoomInfo(this, m_vcNowShowRoomTypeInfo[i]);
        }
        CommonExtensions.KillAllTimer(GameObject);
        GameObject.SetActive(true);
        CommonExtensions.SetTimer(GameObject, TIMER_SHOW, ClipLength(), 1);
        m_goDisTouchLayer?.SetActive(true);
        BaseHttpSendMsg.SendGetRoomOnlineNum(iGameID);
        return true;
    }

    private float ClipLength() => m_animation?.Clip != null && m_animation.Clip.Length > 0 ? m_animation.Clip.Length : SHOW_TIME;

    /// <summary>
    /// The four room types on the cards, from room types sorted by the free flag: one fills all four, two are shown
    /// A A B B, three A B C C, four in order. Of more, the window of four ends at the highest room whose window holds
    /// the balance (the first four when that is one of them), else at the last.
    /// </summary>
    public static List<HttpRoomTypeInfo> ChooseShownRooms(IReadOnlyList<HttpRoomTypeInfo> rooms, long liMoney)
    {
        int n = rooms.Count;
        switch (n)
        {
            case 0:
                return new List<HttpRoomTypeInfo>();
            case 1:
                return new List<HttpRoomTypeInfo> { rooms[0], rooms[0], rooms[0], rooms[0] };
            case 2:
                return new List<HttpRoomTypeInfo> { rooms[0], rooms[0], rooms[1], rooms[1] };
            case 3:
                return new List<HttpRoomTypeInfo> { rooms[0], rooms[1], rooms[2], rooms[2] };
        }
        int last = n - 1;
        for (int i = n - 1; i >= 0; i--)
        {
            if (Fits(rooms[i], liMoney))
            {
                last = Math.Max(i, CARD_COUNT - 1);
                break;
            }
        }
        return rooms.Skip(last - (CARD_COUNT - 1)).Take(CARD_COUNT).ToList();
    }

    /// <summary>The balance lies in the room's window, both bounds included.</summary>
    public static bool Fits(HttpRoomTypeInfo room, long liMoney) =>
        liMoney >= BLD_MoneyText.ReadMinLimit(room.szMinMoneyLimit) && liMoney <= BLD_MoneyText.ReadMaxLimit(room.szMaxMoneyLimit);

    /// <summary>The money window of a card: the minimum and " +" for a room without upper limit, else minimum " ~ " maximum.</summary>
    public static string LimitText(HttpRoomTypeInfo room)
    {
        string min = CommonMethod.MoneyString(BLD_MoneyText.ReadMinLimit(room.szMinMoneyLimit), 0, false);
        long max = BLD_MoneyText.ReadMaxLimit(room.szMaxMoneyLimit);
        return max >= NO_LIMIT ? min + " +" : min + " ~ " + CommonMethod.MoneyString(max, 0, false);
    }

    public void Hide()
    {
        Create();
        GameObject.SetActive(false);
        CommonExtensions.KillAllTimer(GameObject);
        m_goDisTouchLayer?.SetActive(true);
    }

    public void BackToLobby() => Hide();

    public void RefreshMoney()
    {
        Create();
        if (m_textMoney != null && GDUtil.myPlay != null)
        {
            m_textMoney.Value = CommonMethod.MoneyString(GDUtil.myPlay.iMoney, 0, false);
        }
    }

    private void CallBack_OnTimer(int iTimerID, int iLeftCount)
    {
        if (iTimerID == TIMER_SHOW)
        {
            m_goDisTouchLayer?.SetActive(false);
        }
    }

    // ---- online counts ----

    public static void SetOnlineNum(RoomOnLineNumDef onlineInfo)
    {
        if (onlineInfo != null)
        {
            m_sMapOnlineInfo[onlineInfo.iServerID] = onlineInfo;
        }
    }

    public static int GetOnlineNum(int iServerID) => m_sMapOnlineInfo.TryGetValue(iServerID, out RoomOnLineNumDef info) ? info.iRoomOnLineNum : 0;

    /// <summary>The players online on the room's servers of the game shown, open or not: the real sum.</summary>
    public int GetRoomOnlineNum(int iRoomID) => m_vcServerInfo.Where(s => s.iRoomID == iRoomID).Sum(s => GetOnlineNum(s.iServerID));

    public void RefreshOnlineNum()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }
        foreach (BLD_RoomItem item in m_roomItems)
        {
            item?.RefreshOnlineNum();
        }
    }

    // ---- entering ----

    public void CallBack_ClickRoom(HttpRoomTypeInfo roomInfo)
    {
        BLD_SoundManage.PlayBtnSound();
        long money = GDUtil.myPlay.iMoney;
        CMsgBox box = CMsgBox.ShareMsgBox();
        if (money < BLD_MoneyText.ReadMinLimit(roomInfo.szMinMoneyLimit))
        {
            if (m_vcNowShowRoomTypeInfo.Any(r => BLD_MoneyText.ReadMinLimit(r.szMinMoneyLimit) <= money))
            {
                box.Show(GlobeText.GetBaseText(nameof(Tips.lackOfGold), ""), MsgBoxType.MESSAGE_WORNING);
            }
            else if (GlobeData.GetInstance().GetNorvaUserLoginData().iGotoHallCharge == 1)
            {
                box.Show(GlobeText.GetBaseGameText(nameof(Tips.lackOfGoldLobby), ""), MsgBoxType.MESSAGE_WORNING);
            }
            else
            {
                box.Show(GlobeText.GetBaseText(nameof(Tips.lackOfGoldRecharge), ""), MsgBoxType.MESSAGE_ASK, OnClick_Shop, null);
                box.SetMsgBoxBtnName(WORD_RECHARGE, "", "");
            }
            return;
        }
        long max = BLD_MoneyText.ReadMaxLimit(roomInfo.szMaxMoneyLimit);
        if (money > max)
        {
            string text = GlobeText.GetBaseText(nameof(Tips.tooMuchMoney), "");
            box.Show(text.Replace("{0}", CommonMethod.MoneyString(max, 0, false), StringComparison.Ordinal), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        HttpServerInfo server = PickOpenServer(m_vcServerInfo, roomInfo.iRoomID);
        if (server == null)
        {
            box.Show(GlobeText.GetBaseText(nameof(Tips.roomFull), ""), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        EnterRoom(roomInfo, server);
    }

    /// <summary>One of the room's servers open now, the only one or a random one of several; null when none is open.</summary>
    public static HttpServerInfo PickOpenServer(IEnumerable<HttpServerInfo> servers, int iRoomID)
    {
        GlobeData data = GlobeData.GetInstance();
        List<HttpServerInfo> open = servers.Where(s => s.iRoomID == iRoomID && data.CheckRoomTime(s)).ToList();
        return open.Count switch
        {
            0 => null,
            1 => open[0],
            _ => open[Random.Shared.Next(open.Count)],
        };
    }

    /// <summary>The server to enter and the room's limits for the game scene, then the switch to the game.</summary>
    public static void EnterRoom(HttpRoomTypeInfo roomInfo, HttpServerInfo server)
    {
        GlobeData data = GlobeData.GetInstance();
        data.SetEnterServerInfo(server);
        NorvaUserLoginDataDef login = data.GetNorvaUserLoginData();
        login.szRoomMaxLimitedMoney = roomInfo.szMaxMoneyLimit;
        login.szRoomMinLimitedMoney = roomInfo.szMinMoneyLimit;
        BLD_LogicMediator.GetInstance().EnterGame(roomInfo.iGameID);
    }

    // ---- buttons ----

    public void OnClick_Quit() => BLD_LogicMediator.GetInstance().QuitRoomList();

    public void OnClick_Rule()
    {
        if (m_vcRoomTypeInfo.Count > 0)
        {
            BLD_LogicMediator.GetInstance().ShowRule(m_vcRoomTypeInfo[0].iGameID);
        }
    }

    public void OnClick_Shop()
    {
        if (GlobeData.GetInstance().GetNorvaUserLoginData().iGotoHallCharge == 1)
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseGameText(nameof(Tips.lackOfGoldLobby), ""), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        BLD_LogicMediator.GetInstance().ShowShop();
    }
}

/// <summary>One room card: money window, base stake, players online and its button.</summary>
public class BLD_RoomItem : BLD_PartBase
{
    public Text m_textLimitMoney;
    public Text m_textOnlineNum;
    public Text m_textBasePoint;
    public HttpRoomTypeInfo m_roomInfo;
    public BLD_RoomListLayer m_roomList;

    protected override void OnCreate()
    {
        m_textLimitMoney = TransformUtil.getComponent<Text>(this, "num_limit_moeny");
        m_textOnlineNum = TransformUtil.getComponent<Text>(this, "num_online");
        m_textBasePoint = TransformUtil.getComponent<Text>(this, "num_base_point");
        // long money windows shrink to their boxes (the range comes with the card's layout)
        foreach (Text text in new[] { m_textLimitMoney, m_textOnlineNum, m_textBasePoint })
        {
            if (text != null)
            {
                text.ResizeTextForBestFit = true;
            }
        }
        TransformUtil.getComponent<Button>(this, "btn_room")?.OnClick.AddListener(Onclick_Room);
    }

    public void SetRoomInfo(BLD_RoomListLayer roomList, HttpRoomTypeInfo roomInfo)
    {
        Create();
        m_roomList = roomList;
        m_roomInfo = roomInfo;
        RefreshOnlineNum();
        SetText(m_textBasePoint, CommonMethod.MoneyString(roomInfo.iBasePoint, 0, false));
        SetText(m_textLimitMoney, BLD_RoomListLayer.LimitText(roomInfo));
    }

    public void RefreshOnlineNum()
    {
        if (m_roomList != null && m_roomInfo != null)
        {
            SetText(m_textOnlineNum, m_roomList.GetRoomOnlineNum(m_roomInfo.iRoomID).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void Onclick_Room()
    {
        if (m_roomList != null && m_roomInfo != null)
        {
            m_roomList.CallBack_ClickRoom(m_roomInfo);
        }
    }

    private static void SetText(Text text, string value) => BLD_LobbyViews.SetText(text, value);
}
