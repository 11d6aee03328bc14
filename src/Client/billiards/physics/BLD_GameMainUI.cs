using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// A billiards table's heads-up display: both players' panels, the turn clock over the shooter, the wall clock, the
/// network indicator, the chat button, the drop-down game menu and the shot-control group; each game adds its own.
/// The match flow drives it; the buttons report back as inside messages.
/// </summary>
public abstract class BLD_GameMainUI : BLD_PanelBase, IBLD_GameMainUI
{
    public const string PANEL_NAME = "MainUI";
    public const string SHOOT_CONTROL = "ShootControl";
    public const float EDGE_SHARE = 0.33f;
    public const int SEAT_OTHER = 0;
    public const int SEAT_SELF = 1;

    public SceneObject m_goShootControll;

    /// <summary>By local seat: 0 the opponent, 1 the local player.</summary>
    public BLD_PlayerInfo[] m_playerInfo = new BLD_PlayerInfo[2];
    public BLD_Timer m_playerTimer;
    public BLD_MainUI_SysTime m_sysTime;
    public Image m_imgBtnMenuBg;
    public Button m_btnMenu;
    public SceneObject m_goMenuLayer;
    public BLD_NetState m_netState;
    public Button m_btnChat;
    public bool m_bShowByGuide;

    /// <summary>Builds the HUD now, while its object may still be inactive.</summary>
    public void Build() => Create();

    /// <summary>The game's seat panel on a node.</summary>
    protected abstract BLD_PlayerInfo SeatPanel(string path);

    /// <summary>The game's clock, clock of the wall and network indicator on their nodes.</summary>
    protected abstract (BLD_Timer Timer, BLD_MainUI_SysTime Clock, BLD_NetState Net) Indicators();

    /// <summary>The game's own parts, found after the shared ones.</summary>
    protected abstract void OnCreateGame();

    /// <summary>Finds and wires the parts once; the HUD then stays hidden until the match shows it.</summary>
    protected override void OnCreate()
    {
        m_imgBtnMenuBg = TransformUtil.getComponent<Image>(this, "GameSet_BG");
        NodeScreenAdapter.SetAdapterInfo(m_imgBtnMenuBg?.GameObject, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        m_btnMenu = Bind("Btn_GameSet", OnClick_MainMenu, true);
        m_btnChat = Bind("Btn_Chat", OnClick_Chat, true);
        m_playerInfo[SEAT_SELF] = SeatPanel("Self_Info");
        m_playerInfo[SEAT_OTHER] = SeatPanel("Other_Info");
        (m_playerTimer, m_sysTime, m_netState) = Indicators();
        m_playerTimer?.StopTimer();
        m_netState?.ShowNetTip(false);
        m_goMenuLayer = TransformUtil.getChildObj(this, "GameSet_Layer");
        NodeScreenAdapter.SetAdapterInfo(m_goMenuLayer, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Back", OnClick_Quit);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Rule", OnClick_Rule);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Set", OnClick_Set);
        OnCreateGame();
        if (!m_bShowByGuide)
        {
            GameObject.SetActive(false);
            m_goShootControll?.SetActive(false);
        }
    }

    /// <summary>A button of the HUD with its tap, kept to the right edge of a wide screen when asked.</summary>
    protected Button Bind(string path, Action action, bool bRightEdge)
    {
        Button button = TransformUtil.getComponent<Button>(this, path);
        button?.OnClick.AddListener(() => action());
        if (bRightEdge)
        {
            NodeScreenAdapter.SetAdapterInfo(button?.GameObject, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        }
        return button;
    }

    // ---- what the match flow calls ----

    public void Show()
    {
        Create();
        GameObject.SetActive(true);
        m_imgBtnMenuBg?.GameObject.SetActive(true);
        m_btnMenu?.GameObject.SetActive(true);
        ShowShootControll(false);
        ShowMainMenu(false);
        OnShowGame();
        m_playerInfo[SEAT_SELF]?.SetPlayerInfo(SEAT_SELF);
        m_playerInfo[SEAT_OTHER]?.SetPlayerInfo(SEAT_OTHER);
        m_sysTime?.ShowTime();
        m_btnChat?.GameObject.SetActive(true);
        m_netState?.GameObject.SetActive(true);
    }

    /// <summary>What the game's own parts do when the HUD shows for a frame.</summary>
    protected abstract void OnShowGame();

    public override void Hide()
    {
        Create();
        GameObject.SetActive(false);
        // the group is a panel beside the HUD: it goes with it
        m_goShootControll?.SetActive(false);
        m_bShowByGuide = false;
    }

    /// <summary>A guide's reduced layout: the shot controls and the clock only.</summary>
    public virtual void ShowByGuideStep(int iStep)
    {
        Create();
        m_bShowByGuide = true;
        GameObject.SetActive(true);
        m_imgBtnMenuBg?.GameObject.SetActive(false);
        m_btnMenu?.GameObject.SetActive(false);
        ShowMainMenu(false);
        ShowShootControll(true);
        foreach (BLD_PlayerInfo info in m_playerInfo)
        {
            info?.GameObject.SetActive(false);
        }
        m_sysTime?.ShowTime();
        m_btnChat?.GameObject.SetActive(false);
        m_netState?.GameObject.SetActive(false);
    }

    public abstract void ShowShootControll(bool bShow);

    public void ShowMainMenu(bool bShow) => m_goMenuLayer?.SetActive(bShow);

    public bool IsMainMenuShow() => m_goMenuLayer != null && m_goMenuLayer.ActiveSelf;

    /// <summary>Moves the clock over the avatar of the seat's panel and starts it.</summary>
    public void SetPlayerTimer(int iLocalTablePos, int iTimeBegin, int iTimeTotal, bool bAutoSend)
    {
        Create();
        if (m_playerTimer == null)
        {
            return;
        }
        m_playerTimer.StopTimer();
        BLD_PlayerInfo info = iLocalTablePos is SEAT_OTHER or SEAT_SELF ? m_playerInfo[iLocalTablePos] : null;
        if (info != null)
        {
            m_playerTimer.Transform.Position = info.GetHeadPos();
        }
        m_playerTimer.PlayTimer(iTimeBegin, iTimeTotal, bAutoSend);
    }

    public void StopPlayerTimer()
    {
        Create();
        m_playerTimer?.StopTimer();
    }

    public void SetNeedAutoSendTimeOut(bool bNeed)
    {
        Create();
        if (m_playerTimer != null)
        {
            m_playerTimer.m_bSendTimeOut = bNeed;
        }
    }

    public int GetLeftSendTime() => m_playerTimer?.GetLeftTime() ?? 0;

    /// <summary>The avatar's world position of seat 0 or 1; zero for any other seat.</summary>
    public Vector3 GetPlayerHeadPos(int iLocalTablePos)
    {
        Create();
        return iLocalTablePos is SEAT_OTHER or SEAT_SELF && m_playerInfo[iLocalTablePos] != null ? m_playerInfo[iLocalTablePos].GetHeadPos() : Vector3.Zero;
    }

    public void SetNetTimeDelay(int iMilliSecond)
    {
        Create();
        m_netState?.SetNetDelayTime(iMilliSecond);
    }

    // ---- buttons ----

    public virtual void OnClick_MainMenu()
    {
        BLD_SoundManage.PlayBtnSound();
        if (!m_bShowByGuide)
        {
            ShowMainMenu(!IsMainMenuShow());
        }
    }

    public void OnClick_Set() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_SET, null);

    public void OnClick_Rule() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_RULE, null);

    public void OnClick_Quit() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_QUIT, BLD_MatchMediator.QUIT_FROM_MAIN_UI);

    public void OnClick_Chat() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_CHAT, null);

    public virtual void OnClick_BallSide()
    {
        if (m_bShowByGuide)
        {
            BLD_SoundManage.PlayBtnSound();
            return;
        }
        CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_BALL_SIDE, null);
    }

    protected void CloseMenuAndSend(string strMsg, object content)
    {
        BLD_SoundManage.PlayBtnSound();
        ShowMainMenu(false);
        InsideMsgUtil.SendInsideMsg(strMsg, content);
    }

    // ---- the match flow's names for the same ----

    void IBLD_GameMainUI.ShowShootControls(bool bShow) => ShowShootControll(bShow);

    void IBLD_GameMainUI.ShowNetDelay(int iDelayMs) => SetNetTimeDelay(iDelayMs);

    void IBLD_GameMainUI.RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero) =>
        SetPlayerTimer(iLocalTablePos, iStartSeconds, iFullSeconds, bHideAtZero);

    void IBLD_GameMainUI.StopTimer() => StopPlayerTimer();

    int IBLD_GameMainUI.TimerLeftSeconds => GetLeftSendTime();

    void IBLD_GameMainUI.HideMenu() => ShowMainMenu(false);
}
