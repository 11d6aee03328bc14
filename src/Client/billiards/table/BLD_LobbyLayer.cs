/*
 * Runs the billiards lobby's first screen as a small state machine around its opening cut. Show
 * picks a wait state, sends a request when room or game data is missing, and starts a one-shot
 * timer as long as the cut. The timer unlocks the screen and then enters the blocked game, puts up
 * the loading box or checks what a game brought back; CallBack_GetRoomInfo moves on the states
 * that wait for an answer. Automatic entries and button clicks both end in BLD_LogicMediator or
 * BLD_RoomListLayer, which do the actual switching.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's first screen: avatar, nickname, balance, the three game buttons, shop and menu. Each showing also
/// decides what the lobby does by itself: wait for the room data, enter the game the host named, act on what a game
/// brought back, or start a new player's first eight-ball game.
/// </summary>
public class BLD_LobbyLayer : BLD_PartBase
{
    /// <summary>
    /// Show sets the state anew each time. WES_BLOCK_GAME lasts until the cut's timer, which turns
    /// it into WES_END once entry has begun; WES_GET_ROOM_INFO lasts until an answer turns it back
    /// to WES_NONE, where the timer may go straight to the back-from-game check.
    /// </summary>
    public enum WaitEvent_OnShowing
    {
        WES_NONE = 0,
        WES_BLOCK_GAME = 1,
        WES_GET_ROOM_INFO = 2,
        WES_END = 99,
    }

    public const string CLIP_SHOW = "8ball_anim_eff_cut_003";
    public const string CLIP_HIDE = "8ball_anim_eff_cut_001";
    public const string SOUND_TO_LOBBY = "sound_8ball_tolobby";
    public const string SOUND_TO_ROOM = "sound_8ball_toroom";
    public const string TIP_TEMPLATE = "bld_lobby_tip";
    public const string WORD_EXIT = "8ball_btn_yellow_out";

    /// <summary>"{0}_8ball_first_loaded" with the user id: the eight-ball scene finished loading for that player.</summary>
    public const string KEY_8BALL_FIRST_LOADED = "{0}_8ball_first_loaded";

    /// <summary>How long the panel's cut takes when it has no clip of its own.</summary>
    public const float CLIP_TIME = 0.3f;

    private const int TIMER_SHOW = 1;

    public SceneObject m_goMenuLayer;
    public Text m_textMoney;
    public Text m_textNickName;
    /// <summary>
    /// Active from the start of Show until the show timer fires, and again from HideToShowRoom on;
    /// in this class the timer is the one place that switches it off.
    /// </summary>
    public SceneObject m_goDisTouchLayer;
    /// <summary>
    /// Stays null when the nine-ball button or the tip template is missing, hence the null checks
    /// where it is used.
    /// </summary>
    public BLD_LobbyTip m_tipWait9Ball;
    /// <summary>
    /// Armed by each Show and used up by the first CheckEventBackFromGame, so that repeated answers
    /// in WES_END cannot trigger a second automatic action.
    /// </summary>
    public bool m_bWaitCheckEventBackFormGame;
    public WaitEvent_OnShowing m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_NONE;
    public Animation m_animation;
    public string m_strClickGameRecord = "";

    protected override void OnCreate()
    {
        m_goMenuLayer = TransformUtil.getChildObj(this, "Menu_Layer");
        m_textMoney = TransformUtil.getComponent<Text>(this, "Player_Info/MoneyInfo/num_jb");
        m_textNickName = TransformUtil.getComponent<Text>(this, "Player_Info/nick_name");
        m_goDisTouchLayer = TransformUtil.getChildObj(this, "BtnDisTouch");
        m_animation = GetComponent<Animation>();
        Bind("Player_Info/BtnHeadIcon", OnClick_PlayerInfo);
        Bind("Player_Info/MoneyInfo/btn_shop", OnClick_Shop);
        Bind("BtnMenu", OnClick_Menu);
        Bind("Menu_Layer/btn_set", OnClick_MenuSet);
        Bind("Menu_Layer/btn_rule", OnClick_MenuRule);
        Bind("Menu_Layer/btn_exit", OnClick_MenuExit);
        Bind("Games/btn_8ball", OnClick_8Ball);
        Bind("Games/btn_snooker", OnClick_Snooker);
        Bind("Games/btn_9ball", OnClick_9Ball);
        Animation menuAnimation = m_goMenuLayer?.GetComponent<Animation>();
        if (menuAnimation != null)
        {
            foreach (AnimationState state in menuAnimation.States)
            {
                // At this speed a menu clip of 0.5 seconds plays in 0.2.
                state.Speed = 2.5f;
            }
        }
        Transform nineBall = TransformUtil.getChildTrans(this, "Games/btn_9ball");
        if (nineBall != null && AssetUtil.GetAsset(2, TIP_TEMPLATE) is SceneObject tipTemplate)
        {
            SceneObject tip = SceneObject.Instantiate(tipTemplate);
            tip.Name = "Tip";
            tip.Transform.SetParent(nineBall, false);
            tip.Transform.SetAsLastSibling();
            m_tipWait9Ball = tip.AddComponent<BLD_LobbyTip>();
        }
        // The player node has to be set before the layer is created: nickname and head icon are
        // filled from it here once, while the balance is read again on each Show.
        FactoryPlayerNode me = GDUtil.myPlay;
        if (m_textNickName != null)
        {
            m_textNickName.Value = CommonMethod.GetHideNickName(me.szNickName);
        }
        SceneObject head = TransformUtil.getChildObj(this, "Player_Info/HeadIcon_Mask");
        if (head != null)
        {
            (head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>()).SetHeadIconInfo(me.iUserID, me.iShowID, me.szShowUrl);
        }
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
    }

    private void Bind(string path, Action action) => BLD_LobbyViews.Bind(this, path, action);

    private static BLD_PlayerNode LobbyPlayer => GDUtil.MyPlay<BLD_PlayerNode>();

    private static NorvaUserLoginDataDef Login => GlobeData.GetInstance().GetNorvaUserLoginData();

    /// <summary>
    /// Gives the show timer a usable duration even without an Animation, without the clip or with a
    /// clip of length 0: it falls back to 0.3 seconds, so the screen is still unlocked.
    /// </summary>
    private float ClipLength(string clip)
    {
        AnimationState state = m_animation?[clip];
        return state != null && state.Length > 0 ? state.Length : CLIP_TIME;
    }

    private void PlayClip(string clip)
    {
        if (m_animation?[clip] != null)
        {
            m_animation.Play(clip);
        }
    }

    // ---- showing ----

    public void Show()
    {
        Create();
        BLD_SoundManage.PlayEffectSound(SOUND_TO_LOBBY, false, 1f);
        GameObject.SetActive(true);
        Transform.LocalPosition = Vector3.Zero;
        RefreshMoney();
        PlayClip(CLIP_SHOW);
        // A Show during a running cut drops the old timer, so that the check runs once, after the
        // new cut.
        CommonExtensions.KillAllTimer(GameObject);
        CommonExtensions.SetTimer(GameObject, TIMER_SHOW, ClipLength(CLIP_SHOW), 1);
        m_goDisTouchLayer?.SetActive(true);
        BLD_BackLobbyData back = LobbyPlayer?.m_dataBackFromGame;
        back?.ReportException();
        m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_NONE;
        m_bWaitCheckEventBackFormGame = true;
        if (Login.iServerIP != 0)
        {
            // The blocked game comes before missing data: no request goes out on this branch, and
            // the entry itself waits for the timer.
            m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_BLOCK_GAME;
        }
        else if (GlobeData.GetInstance().FindAllRoomInfo(BLD_PlayerNode.GAME_ID_8BALL, 1).Count == 0)
        {
            // Set before the request is sent, because CallBack_GetRoomInfo ignores an answer that
            // finds the state at WES_NONE.
            m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_GET_ROOM_INFO;
            BaseHttpSendMsg.SendHttpRoomInfoReq();
        }
        else if (!BLD_PlayerNode.IsHaveGameInfo)
        {
            m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_GET_ROOM_INFO;
            BaseHttpSendMsg.SendGetOneUserGameInfoReq();
        }
    }

    public void ShowFromRoom() => Show();

    /// <summary>
    /// Killing the timers matters when the player leaves during the opening cut: otherwise the
    /// pending show timer would unlock the screen and might start an automatic game behind the room
    /// list.
    /// </summary>
    public void HideToShowRoom()
    {
        BLD_SoundManage.PlayEffectSound(SOUND_TO_ROOM, false, 1f);
        CommonExtensions.KillAllTimer(GameObject);
        m_goDisTouchLayer?.SetActive(true);
        PlayClip(CLIP_HIDE);
    }

    public void RefreshMoney()
    {
        Create();
        if (m_textMoney != null && GDUtil.myPlay != null)
        {
            m_textMoney.Value = CommonMethod.MoneyString(GDUtil.myPlay.iMoney, 0, false);
        }
    }

    /// <summary>
    /// Runs when the opening cut is over. The state tells whether an answer is still outstanding:
    /// one that came during the cut has already set WES_NONE, so the default branch runs and no
    /// loading box appears.
    /// </summary>
    public void CallBack_OnTimer(int iTimerID, int iLeftCount)
    {
        if (iTimerID != TIMER_SHOW)
        {
            return;
        }
        m_goDisTouchLayer?.SetActive(false);
        switch (m_waitEvent_OnShowing)
        {
            case WaitEvent_OnShowing.WES_GET_ROOM_INFO:
                ShowLoadingTip();
                break;
            case WaitEvent_OnShowing.WES_BLOCK_GAME:
                if (Login.iServerIP != 0)
                {
                    m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_END;
                    ShowLoadingTip();
                    // Cleared before entering, so that the next Show does not take the blocked
                    // branch again for the same login record; the game id is left in place because
                    // the coroutine still reads it.
                    Login.iServerIP = 0;
                    StartCoroutine(NextDoEnterBlockServer());
                }
                break;
            default:
                CheckEventBackFromGame();
                break;
        }
    }

    private static void ShowLoadingTip() => CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseText(nameof(Tips.loading), ""), MsgBoxType.MESSAGE_TIP);

    /// <summary>
    /// Lets two frames pass after the loading box is put up before the mediator is asked to enter
    /// the game.
    /// </summary>
    public IEnumerator NextDoEnterBlockServer()
    {
        yield return null;
        yield return null;
        BLD_LogicMediator.GetInstance().EnterGame(Login.iGameID);
    }

    /// <summary>
    /// Handles an answer according to the wait state. In WES_END it closes the loading box and
    /// makes the check the timer skipped; in WES_GET_ROOM_INFO the value 1 alone leads on to a
    /// possible first game. In the other states the answer is ignored.
    /// </summary>
    public void CallBack_GetRoomInfo(int iValue)
    {
        switch (m_waitEvent_OnShowing)
        {
            case WaitEvent_OnShowing.WES_END:
                CMsgBox.ShareMsgBox().CloseDialog();
                CheckEventBackFromGame();
                break;
            case WaitEvent_OnShowing.WES_GET_ROOM_INFO:
                m_waitEvent_OnShowing = WaitEvent_OnShowing.WES_NONE;
                if (iValue == 1)
                {
                    CMsgBox.ShareMsgBox().CloseDialog();
                    if (WillFirstAutoGame())
                    {
                        DoEvent_FirstAutoGame();
                    }
                }
                break;
        }
    }

    // ---- what the lobby does by itself ----

    public void CheckEventBackFromGame()
    {
        if (!m_bWaitCheckEventBackFormGame)
        {
            return;
        }
        m_bWaitCheckEventBackFormGame = false;
        BLD_BackLobbyData back = LobbyPlayer?.m_dataBackFromGame;
        // What a game brought back takes precedence; the first automatic game is considered only
        // when there is no such data.
        if (back?.data != null)
        {
            DoEvent_BackFromGame(back);
        }
        else if (WillFirstAutoGame())
        {
            DoEvent_FirstAutoGame();
        }
    }

    /// <summary>
    /// Whether the lobby may go on into a game by itself as soon as it shows: the blocked game the start record names,
    /// or the new player's first eight-ball game (whose statistics are not known yet while the lobby loads).
    /// </summary>
    public static bool MayEnterGameAtOnce() =>
        Login.iServerIP != 0 || Prefs.GetInt(string.Format(CultureInfo.InvariantCulture, KEY_8BALL_FIRST_LOADED, Login.iUserID), 0) == 0;

    /// <summary>
    /// Needs both signs of a new player: no finished eight-ball load stored under this user id, and
    /// known statistics with 0 games. With statistics still unknown the answer is false, so
    /// MayEnterGameAtOnce can be true where this is not.
    /// </summary>
    public bool WillFirstAutoGame()
    {
        string key = string.Format(CultureInfo.InvariantCulture, KEY_8BALL_FIRST_LOADED, GDUtil.myPlay.iUserID);
        OneUserGameInfoDef info = BLD_PlayerNode.GetGameInfo(BLD_PlayerNode.GAME_ID_8BALL);
        return Prefs.GetInt(key, 0) == 0 && info != null && info.iAllGameNum == 0;
    }

    public void DoEvent_FirstAutoGame()
    {
        var roomTypes = new List<HttpRoomTypeInfo>();
        var servers = new List<HttpServerInfo>();
        GlobeData data = GlobeData.GetInstance();
        data.GetOneGameRoomInfo(BLD_PlayerNode.GAME_ID_8BALL, ref roomTypes, ref servers);
        long money = GDUtil.myPlay.iMoney;
        // Rooms with the lower flag come first, and equal ones keep their list order because
        // OrderBy is stable: flags 1, 0, 0 are tried as second, third, first.
        foreach (HttpRoomTypeInfo room in roomTypes.OrderBy(r => r.iIfFreeRoom))
        {
            if (!BLD_RoomListLayer.Fits(room, money))
            {
                continue;
            }
            HttpServerInfo server = BLD_RoomListLayer.PickOpenServer(servers, room.iRoomID);
            if (server == null)
            {
                // A fitting room without an open server is passed over for the next one; when no
                // room is left the player simply stays in the lobby.
                continue;
            }
            BLD_RoomListLayer.EnterRoom(room, server);
            return;
        }
    }

    /// <summary>
    /// Acts on the event type of the record: 1 opens the shop, 2 goes back into the blocked game,
    /// 98 and -1 show the text the record carries. Other types, and a missing record, do nothing.
    /// </summary>
    public void DoEvent_BackFromGame(BLD_BackLobbyData backData)
    {
        NorvaBackCocosDataDef record = backData?.TakeData();
        if (record == null)
        {
            return;
        }
        switch (record.iBackEventType)
        {
            case 1:
                OnClick_Shop();
                break;
            case 2:
                EnterBlockedGame(record);
                break;
            case 98:
            case -1:
                CMsgBox.ShareMsgBox().Show(record.szBackEventValue, MsgBoxType.MESSAGE_WORNING);
                break;
        }
    }

    /// <summary>
    /// Re-enters the game named by the record. The room list must already hold its server: a game
    /// that is not billiards or a server that is not found ends the attempt before any shared login
    /// data is changed.
    /// </summary>
    private static void EnterBlockedGame(NorvaBackCocosDataDef record)
    {
        if (!BLD_LogicMediator.IsBilliardsGame(record.iBlockGameID))
        {
            return;
        }
        var roomTypes = new List<HttpRoomTypeInfo>();
        var servers = new List<HttpServerInfo>();
        GlobeData data = GlobeData.GetInstance();
        data.GetOneGameRoomInfo(record.iBlockGameID, ref roomTypes, ref servers);
        // Two server ids are in play: the center server id finds the list entry, while
        // iBlockServerID is only handed on through GlobeData.
        HttpServerInfo server = servers.FirstOrDefault(s => s.iServerID == record.iBlockCenterServerID);
        if (server == null)
        {
            return;
        }
        data.SetEnterServerInfo(server);
        data.m_bBlockServerID = record.iBlockServerID;
        NorvaUserLoginDataDef login = data.GetNorvaUserLoginData();
        HttpRoomTypeInfo room = roomTypes.FirstOrDefault(r => r.iRoomID == server.iRoomID);
        // The limits are overwritten even when the room is unknown, then with empty text, so that
        // those of a room entered earlier do not linger.
        login.szRoomMaxLimitedMoney = room?.szMaxMoneyLimit ?? "";
        login.szRoomMinLimitedMoney = room?.szMinMoneyLimit ?? "";
        BLD_LogicMediator.GetInstance().EnterGame(record.iBlockGameID);
    }

    // ---- buttons ----

    public void SetMenu(bool bShow) => m_goMenuLayer?.SetActive(bShow);

    public void OnClick_Menu()
    {
        BLD_SoundManage.PlayBtnSound();
        if (m_goMenuLayer != null)
        {
            SetMenu(!m_goMenuLayer.ActiveSelf);
        }
    }

    public void OnClick_PlayerInfo()
    {
        SetMenu(false);
        BLD_LogicMediator.GetInstance().ShowPlayerInfo();
    }

    public void OnClick_Shop()
    {
        SetMenu(false);
        BLD_SoundManage.PlayBtnSound();
        BLD_LogicMediator.GetInstance().ShowShop();
    }

    public void OnClick_MenuSet()
    {
        SetMenu(false);
        BLD_LogicMediator.GetInstance().ShowSet();
    }

    public void OnClick_MenuRule()
    {
        SetMenu(false);
        BLD_LogicMediator.GetInstance().ShowRule(0);
    }

    public void OnClick_MenuExit()
    {
        SetMenu(false);
        BLD_SoundManage.PlayBtnSound();
        CMsgBox box = CMsgBox.ShareMsgBox();
        // Quitting hangs on the confirm callback; the other answer has no callback.
        box.Show(GlobeText.GetBaseText(nameof(Tips.backTip), ""), MsgBoxType.MESSAGE_ASK, OnAsk_QuitGame, null);
        box.SetMsgBoxBtnName(WORD_EXIT, "", "");
    }

    public void OnAsk_QuitGame() => BLD_LogicMediator.GetInstance().QuitGame();

    public void OnClick_8Ball()
    {
        SetMenu(false);
        m_tipWait9Ball?.Hide();
        BLD_LogicMediator.GetInstance().ShowRoomList(BLD_PlayerNode.GAME_ID_8BALL);
        RecordClick(BLD_Define.B_CLICK_GAME.CLICK_8BALL);
    }

    public void OnClick_Snooker()
    {
        SetMenu(false);
        m_tipWait9Ball?.Hide();
        OneUserGameInfoDef info = BLD_PlayerNode.GetGameInfo(BLD_PlayerNode.GAME_ID_8BALL);
        // Snooker opens from the second eight-ball game on: 1 game, or statistics not yet known,
        // gives the message instead. The click is recorded either way.
        if (info != null && info.iAllGameNum >= 2)
        {
            BLD_LogicMediator.GetInstance().ShowRoomList(BLD_PlayerNode.GAME_ID_SNOOKER);
        }
        else
        {
            BLD_SoundManage.PlayBtnSound();
            CMsgBox.ShareMsgBox().Show(BLD_LobbyText.GetText(5), MsgBoxType.MESSAGE_WORNING);
        }
        RecordClick(BLD_Define.B_CLICK_GAME.CLICK_SNOOKER);
    }

    public void OnClick_9Ball()
    {
        SetMenu(false);
        BLD_SoundManage.PlayBtnSound();
        m_tipWait9Ball?.ShowTip(BLD_LobbyText.GetText(4), 2f);
        RecordClick(BLD_Define.B_CLICK_GAME.CLICK_9BALL);
    }

    /// <summary>
    /// The record grows with each click for as long as this component lives, and the whole of it is
    /// sent each time: digits 1, 3 and 1 would go out as "1", "13" and "131".
    /// </summary>
    private void RecordClick(int iDigit)
    {
        m_strClickGameRecord += iDigit.ToString(CultureInfo.InvariantCulture);
        BaseHttpSendMsg.SendRecordGameState(BLD_Define.BLD_BEHAVIOR_TYPE, BLD_Define.BHV.CLICK_GAME, 0, AppInfo.GetAppVersion_Int(), iDigit,
            m_strClickGameRecord, AppBehaviorDefine.GetAgentShortTag());
    }
}
