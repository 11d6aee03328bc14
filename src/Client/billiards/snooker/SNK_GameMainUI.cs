using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker table's heads-up display: both seats with the ball on and the best-break badge, the frame score, the
/// shot clock over the shooter, the wall clock, the network indicator, the menu, chat and concede buttons, and the
/// shot-control group beside it. The match drives it; the buttons report back as inside messages.
/// </summary>
public class SNK_GameMainUI : BLD_PanelBase, ISNK_GameMainUI
{
    public const string TEMPLATE = "snooker_GameMain_UI";
    public const string PANEL_NAME = "MainUI";
    public const string SHOOT_CONTROL = "ShootControl";
    public const float EDGE_SHARE = 0.33f;
    public const int SEAT_OTHER = 0;
    public const int SEAT_SELF = 1;

    public SceneObject m_goShootControll;

    /// <summary>By local seat: 0 the opponent, 1 the own player.</summary>
    public SNK_PlayerInfo[] m_playerInfo = new SNK_PlayerInfo[2];
    public SNK_MainUI_RecordTip[] m_playerRecordTip = new SNK_MainUI_RecordTip[2];
    public SNK_Timer m_playerTimer;
    public SNK_MainUI_SysTime m_sysTime;
    public Image m_imgBtnSetBg;
    public Button m_btnSet;
    public SceneObject m_goMenuLayer;
    public SNK_ManiUI_NetState m_netState;
    public Button m_btnChat;
    public Button m_btnSurrender;
    public bool m_bShowByGuide;
    public SNK_PlayerScore m_playerScore;

    private static SNK_TableItem Table => SNK_TableItem.Instance;

    /// <summary>Builds the HUD now, while its object may still be inactive.</summary>
    public void Build() => Create();

    protected override void OnCreate()
    {
        m_imgBtnSetBg = TransformUtil.getComponent<Image>(this, "GameSet_BG");
        NodeScreenAdapter.SetAdapterInfo(m_imgBtnSetBg?.GameObject, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        m_btnSet = Bind("Btn_GameSet", OnClick_MainMenu, true);
        m_btnChat = Bind("Btn_Chat", OnClick_Chat, true);
        m_btnSurrender = Bind("Btn_Surrender", OnClick_Surrender, false);
        Transform group = Transform.Find(SHOOT_CONTROL) ?? Transform.Parent?.Find(SHOOT_CONTROL);
        m_goShootControll = group?.GameObject;
        m_playerInfo[SEAT_SELF] = BLD_PanelParts.Child<SNK_PlayerInfo>(this, "Self_Info");
        m_playerInfo[SEAT_OTHER] = BLD_PanelParts.Child<SNK_PlayerInfo>(this, "Other_Info");
        m_playerRecordTip[SEAT_SELF] = BLD_PanelParts.Child<SNK_MainUI_RecordTip>(this, "Self_RecordTip");
        m_playerRecordTip[SEAT_OTHER] = BLD_PanelParts.Child<SNK_MainUI_RecordTip>(this, "Other_RecordTip");
        if (TransformUtil.getComponent<Button>(this, "Self_Info/Record") is { } selfRecord)
        {
            selfRecord.OnClick.AddListener(() => OnClick_Record(SEAT_SELF));
        }
        if (TransformUtil.getComponent<Button>(this, "Other_Info/Record") is { } otherRecord)
        {
            otherRecord.OnClick.AddListener(() => OnClick_Record(SEAT_OTHER));
        }
        m_playerTimer = BLD_PanelParts.Child<SNK_Timer>(this, "Timer");
        m_playerTimer?.StopTimer();
        m_playerScore = BLD_PanelParts.Child<SNK_PlayerScore>(this, "skor");
        m_playerScore?.ResetScore();
        m_sysTime = BLD_PanelParts.Child<SNK_MainUI_SysTime>(this, "SystemTime");
        if (m_sysTime != null)
        {
            m_sysTime.m_bBestFit = true;
        }
        m_netState = BLD_PanelParts.Child<SNK_ManiUI_NetState>(this, "Btn_NetTip");
        m_netState?.ShowNetTip(false);
        m_goMenuLayer = TransformUtil.getChildObj(this, "GameSet_Layer");
        NodeScreenAdapter.SetAdapterInfo(m_goMenuLayer, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Back", OnClick_Quit);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Rule", OnClick_Rule);
        BLD_LobbyViews.Bind(this, "GameSet_Layer/Bg/Btn_Set", OnClick_Set);
        if (!m_bShowByGuide)
        {
            GameObject.SetActive(false);
            m_goShootControll?.SetActive(false);
        }
    }

    private Button Bind(string path, Action action, bool bRightEdge)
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
        m_btnSurrender?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        m_btnSet?.GameObject.SetActive(true);
        m_imgBtnSetBg?.GameObject.SetActive(true);
        ShowShootControll(false);
        ShowMainMenu(false);
        m_playerInfo[SEAT_SELF]?.SetPlayerInfo(SEAT_SELF);
        m_playerInfo[SEAT_OTHER]?.SetPlayerInfo(SEAT_OTHER);
        m_sysTime?.ShowTime();
        m_btnChat?.GameObject.SetActive(true);
        m_netState?.GameObject.SetActive(true);
        m_playerScore?.ResetScore();
    }

    public override void Hide()
    {
        Create();
        GameObject.SetActive(false);
        m_goShootControll?.SetActive(false);
        m_bShowByGuide = false;
    }

    /// <summary>The reduced layout of a guide: the shot controls and the clock only.</summary>
    public void ShowByGuideStep(int iStep)
    {
        Create();
        m_bShowByGuide = true;
        GameObject.SetActive(true);
        m_btnSet?.GameObject.SetActive(false);
        m_imgBtnSetBg?.GameObject.SetActive(false);
        ShowMainMenu(false);
        ShowShootControll(true);
        foreach (SNK_PlayerInfo info in m_playerInfo)
        {
            info?.GameObject.SetActive(false);
        }
        m_sysTime?.ShowTime();
        m_btnChat?.GameObject.SetActive(false);
        m_netState?.GameObject.SetActive(false);
    }

    public void ShowShootControll(bool bShow)
    {
        Create();
        m_goShootControll?.SetActive(bShow);
    }

    public void ShowMainMenu(bool bShow) => m_goMenuLayer?.SetActive(bShow);

    public bool IsMainMenuShow() => m_goMenuLayer != null && m_goMenuLayer.ActiveSelf;

    /// <summary>
    /// The concede button shows exactly when the opponent leads by at least the points still on the table and the
    /// server allows conceding.
    /// </summary>
    public void RefreshSurrenderButtonActive()
    {
        Create();
        SNK_TableItem table = Table;
        int iOwn = table?.MyPlayer<SNK_PlayerNode>()?.m_iGameScore ?? 0;
        int iOther = table?.LocalPlayer<SNK_PlayerNode>(SEAT_OTHER)?.m_iGameScore ?? 0;
        bool bShow = table != null && table.m_bCanSurrend && table.IsTrailingBeyondTable(iOwn, iOther);
        m_btnSurrender?.GameObject.SetActive(bShow);
    }

    public void SurrenderCounter()
    {
        if (Table is { } table)
        {
            table.m_bCanSurrend = true;
        }
        RefreshSurrenderButtonActive();
    }

    /// <summary>Both seats' ball on, without hiding first (after a reconnect).</summary>
    public void RefreshPlayerBallInfo()
    {
        Create();
        foreach (SNK_PlayerInfo info in m_playerInfo)
        {
            info?.RefreshBallInfo();
        }
    }

    /// <summary>Every icon hidden, then the ball on of the seat to shoot.</summary>
    public void RefreshPlayerBallInfo(int iPlayerIndex)
    {
        Create();
        foreach (SNK_PlayerInfo info in m_playerInfo)
        {
            info?.ResetBallInfo();
        }
        if (iPlayerIndex is SEAT_OTHER or SEAT_SELF)
        {
            m_playerInfo[iPlayerIndex]?.RefreshBallInfo();
        }
    }

    /// <summary>Moves the clock over the avatar of the seat's panel and starts it.</summary>
    public void SetPlayerTimer(int iLocalTablePos, int iTimeBegin, int iTimeTotal, bool bAutoSend)
    {
        Create();
        if (m_playerTimer == null)
        {
            return;
        }
        m_playerTimer.StopTimer();
        SNK_PlayerInfo info = iLocalTablePos is SEAT_OTHER or SEAT_SELF ? m_playerInfo[iLocalTablePos] : null;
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

    public void RefreshPlayerScore()
    {
        Create();
        m_playerScore?.SetScore();
    }

    public void ShowPlayerHighestScore()
    {
        Create();
        m_playerInfo[SEAT_SELF]?.ShowPlayerHighestScore(SEAT_SELF);
        m_playerInfo[SEAT_OTHER]?.ShowPlayerHighestScore(SEAT_OTHER);
    }

    // the stake is not shown at a snooker table
    public void RefreshBasePoint()
    {
    }

    // ---- buttons ----

    public void OnClick_MainMenu()
    {
        if (SNK_GuideLayer.IsShowingGuide())
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        ShowMainMenu(!IsMainMenuShow());
    }

    public void OnClick_Set() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_SET, null);

    public void OnClick_Rule() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_RULE, null);

    public void OnClick_Chat() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_CHAT, null);

    public void OnClick_Quit() => CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_QUIT, BLD_MatchMediator.QUIT_FROM_MAIN_UI);

    public void OnClick_BallSide()
    {
        if (SNK_GuideLayer.IsShowingGuide())
        {
            return;
        }
        CloseMenuAndSend(BLD_MatchMediator.MSG_ONCLICK_BALL_SIDE, null);
    }

    public void OnClick_Surrender()
    {
        BLD_SoundManage.PlayBtnSound();
        ShowMainMenu(false);
        m_btnSurrender?.GameObject.SetActive(false);
        InsideMsgUtil.SendInsideMsg(SNK_GameDefine.CLICK_SURRENDER, "");
    }

    /// <summary>The best-break bubble of a seat, with that seat's record.</summary>
    public void OnClick_Record(int iPlayerIndex)
    {
        if (iPlayerIndex is not (SEAT_OTHER or SEAT_SELF) || m_playerRecordTip[iPlayerIndex] == null)
        {
            return;
        }
        int iRecord = (m_playerInfo[iPlayerIndex]?.m_playerNode as SNK_PlayerNode)?.m_iHighestComboRecord
            ?? Table?.LocalPlayer<SNK_PlayerNode>(iPlayerIndex)?.m_iHighestComboRecord ?? 0;
        m_playerRecordTip[iPlayerIndex].ShowRecordTip(iRecord);
    }

    private void CloseMenuAndSend(string strMsg, object content)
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

    void ISNK_GameMainUI.RefreshScores() => RefreshPlayerScore();
}

/// <summary>A snooker guide would set this while it runs; the game has none, so no guide is ever showing.</summary>
public class SNK_GuideLayer : Component
{
    public static SNK_GuideLayer Instance { get; set; }

    public static bool IsShowingGuide() => Instance != null;

    public bool CallBack_Event(string strTarget, string strEvent, float fValue) => false;
}
