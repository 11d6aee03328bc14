using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball table's heads-up display: both players' panels, the turn timer, the stake, the clock, the network
/// indicator, the chat button, the drop-down game menu and the shot-control group. The match flow drives it; the
/// buttons report back as inside messages.
/// </summary>
public class EB_GameMainUI : BLD_PanelBase, IEB_GameMainUI
{
    public const string TEMPLATE = "8ball_GameMain_UI";
    public const string PANEL_NAME = "MainUI";
    public const string SHOOT_CONTROL = "ShootControl";
    public const float EDGE_SHARE = 0.33f;

    public SceneObject m_goShootControll;
    public EB_PowerController m_powerController;
    public EB_StickSmallController m_stickSmallController;

    /// <summary>By local seat: 0 the opponent, 1 the local player.</summary>
    public EB_PlayerInfo[] m_playerInfo = new EB_PlayerInfo[2];
    public BLD_Timer m_playerTimer;
    public SceneObject m_goBasePoint;
    public Text m_textBasePoint;
    public BLD_MainUI_SysTime m_sysTime;
    public Image m_imgBtnMenuBg;
    public Button m_btnMenu;
    public SceneObject m_goMenuLayer;
    public EB_ManiUI_NetState m_netState;
    public Button m_btnChat;
    public bool m_bShowByGuide;

    private static EB_LogicMediator Mediator => EB_LogicMediator.GetInstance();

    /// <summary>Builds the HUD now, while its object may still be inactive.</summary>
    public void Build() => Create();

    /// <summary>
    /// Finds and wires the parts once. The shot-control group is a panel of its own that the scene places beside
    /// the HUD before it; when it is there the HUD adopts it. The HUD then stays hidden until the match shows it.
    /// </summary>
    protected override void OnCreate()
    {
        m_imgBtnMenuBg = TransformUtil.getComponent<Image>(this, "GameSet_BG");
        NodeScreenAdapter.SetAdapterInfo(m_imgBtnMenuBg?.GameObject, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        m_btnMenu = Bind("Btn_GameSet", OnClick_MainMenu, NodeScreenAdapter.DIR.RIGHT);
        m_btnChat = Bind("Btn_Chat", OnClick_Chat, NodeScreenAdapter.DIR.RIGHT);
        AdoptShootControls();
        m_playerInfo[1] = BLD_PanelParts.Child<EB_PlayerInfo>(this, "Self_Info");
        m_playerInfo[0] = BLD_PanelParts.Child<EB_PlayerInfo>(this, "Other_Info");
        m_playerTimer = BLD_PanelParts.Child<BLD_Timer>(this, "Timer");
        m_playerTimer?.StopTimer();
        m_goBasePoint = TransformUtil.getChildObj(this, "BasePoint");
        m_textBasePoint = TransformUtil.getComponent<Text>(this, "BasePoint/TextMoney");
        m_sysTime = BLD_PanelParts.Child<BLD_MainUI_SysTime>(this, "SystemTime");
        m_netState = BLD_PanelParts.Child<EB_ManiUI_NetState>(this, "Btn_NetTip");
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

    private Button Bind(string path, Action action, NodeScreenAdapter.DIR dir)
    {
        Button button = TransformUtil.getComponent<Button>(this, path);
        button?.OnClick.AddListener(() => action());
        NodeScreenAdapter.SetAdapterInfo(button?.GameObject, dir, EDGE_SHARE);
        return button;
    }

    // the group's panel sits beside the HUD under the same layer; one under the HUD itself is taken as well
    private void AdoptShootControls()
    {
        Transform group = Transform.Find(SHOOT_CONTROL) ?? Transform.Parent?.Find(SHOOT_CONTROL);
        m_goShootControll = group?.GameObject;
        if (group == null)
        {
            return;
        }
        Transform spin = group.Find("Btn_SetBallSide");
        spin?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClick_BallSide);
        NodeScreenAdapter.SetAdapterInfo(spin, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        Transform power = group.Find("Power");
        NodeScreenAdapter.SetAdapterInfo(power, NodeScreenAdapter.DIR.LEFT, EDGE_SHARE);
        m_powerController = power?.GameObject.GetComponent<EB_PowerController>();
        Transform wheel = group.Find("MiaoZhunQi_mask");
        NodeScreenAdapter.SetAdapterInfo(wheel, NodeScreenAdapter.DIR.RIGHT, EDGE_SHARE);
        m_stickSmallController = wheel?.GameObject.GetComponent<EB_StickSmallController>();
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
        RefreshBasePoint();
        m_playerInfo[1]?.SetPlayerInfo(1);
        m_playerInfo[0]?.SetPlayerInfo(0);
        m_sysTime?.ShowTime();
        m_btnChat?.GameObject.SetActive(true);
        m_netState?.GameObject.SetActive(true);
    }

    public override void Hide()
    {
        Create();
        GameObject.SetActive(false);
        // the group is a panel beside the HUD: it goes with it
        m_goShootControll?.SetActive(false);
        m_bShowByGuide = false;
    }

    /// <summary>The tutorial's reduced layout: the shot controls and the clock only.</summary>
    public void ShowByGuideStep(int iStep)
    {
        Create();
        m_bShowByGuide = true;
        GameObject.SetActive(true);
        m_imgBtnMenuBg?.GameObject.SetActive(false);
        m_btnMenu?.GameObject.SetActive(false);
        ShowMainMenu(false);
        ShowShootControll(true);
        m_goBasePoint?.SetActive(false);
        foreach (EB_PlayerInfo info in m_playerInfo)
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
        m_stickSmallController?.Set3DStick(Mediator.m_3DScene?.Stick as IEB_StickTouchTarget);
    }

    public void ShowMainMenu(bool bShow) => m_goMenuLayer?.SetActive(bShow);

    public bool IsMainMenuShow() => m_goMenuLayer != null && m_goMenuLayer.ActiveSelf;

    /// <summary>The stake: twice the table's base score.</summary>
    public void RefreshBasePoint()
    {
        m_goBasePoint?.SetActive(true);
        long stake = 2L * (EB_TableItem.Instance?.m_iBaseScore ?? 0);
        BLD_LobbyViews.SetText(m_textBasePoint, CommonMethod.MoneyString(stake, 2, false));
    }

    public void SetBallIntoPocket(int iBallID)
    {
        Create();
        foreach (EB_PlayerInfo info in m_playerInfo)
        {
            info?.SetBallIntoPocket(iBallID);
        }
    }

    public void RefreshPlayerBallInfo()
    {
        Create();
        foreach (EB_PlayerInfo info in m_playerInfo)
        {
            info?.RefreshBallInfo();
        }
    }

    public float GetPowerPercent() => m_powerController?.PowerPercent ?? 0f;

    /// <summary>Moves the timer over the avatar of the seat's panel and starts it.</summary>
    public void SetPlayerTimer(int iLocalTablePos, int iTimeBegin, int iTimeTotal, bool bAutoSend)
    {
        Create();
        if (m_playerTimer == null)
        {
            return;
        }
        m_playerTimer.StopTimer();
        EB_PlayerInfo info = iLocalTablePos is 0 or 1 ? m_playerInfo[iLocalTablePos] : null;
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
        return iLocalTablePos is 0 or 1 && m_playerInfo[iLocalTablePos] != null ? m_playerInfo[iLocalTablePos].GetHeadPos() : Vector3.Zero;
    }

    public void SetNetTimeDelay(int iMilliSecond)
    {
        Create();
        m_netState?.SetNetDelayTime(iMilliSecond);
    }

    // ---- buttons ----

    public void OnClick_MainMenu()
    {
        BLD_SoundManage.PlayBtnSound();
        if (!m_bShowByGuide)
        {
            ShowMainMenu(!IsMainMenuShow());
        }
    }

    public void OnClick_Set() => CloseMenuAndSend(EB_LogicMediator.MSG_ONCLICK_SET, null);

    public void OnClick_Rule() => CloseMenuAndSend(EB_LogicMediator.MSG_ONCLICK_RULE, null);

    public void OnClick_Quit() => CloseMenuAndSend(EB_LogicMediator.MSG_ONCLICK_QUIT, EB_LogicMediator.QUIT_FROM_MAIN_UI);

    public void OnClick_Chat() => CloseMenuAndSend(EB_LogicMediator.MSG_ONCLICK_CHAT, null);

    public void OnClick_BallSide()
    {
        if (m_bShowByGuide)
        {
            BLD_SoundManage.PlayBtnSound();
            return;
        }
        CloseMenuAndSend(EB_LogicMediator.MSG_ONCLICK_BALL_SIDE, null);
    }

    private void CloseMenuAndSend(string strMsg, object content)
    {
        BLD_SoundManage.PlayBtnSound();
        ShowMainMenu(false);
        InsideMsgUtil.SendInsideMsg(strMsg, content);
    }

    // ---- the match flow's names for the same ----

    void IEB_GameMainUI.RefreshBallRows() => RefreshPlayerBallInfo();

    void IBLD_GameMainUI.ShowShootControls(bool bShow) => ShowShootControll(bShow);

    void IBLD_GameMainUI.ShowNetDelay(int iDelayMs) => SetNetTimeDelay(iDelayMs);

    void IBLD_GameMainUI.RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero) =>
        SetPlayerTimer(iLocalTablePos, iStartSeconds, iFullSeconds, bHideAtZero);

    void IBLD_GameMainUI.StopTimer() => StopPlayerTimer();

    int IBLD_GameMainUI.TimerLeftSeconds => GetLeftSendTime();

    void IEB_GameMainUI.MarkBallPotted(int iBallID) => SetBallIntoPocket(iBallID);

    void IBLD_GameMainUI.HideMenu() => ShowMainMenu(false);

    void IEB_GameMainUI.ShowGuideStep(int iStep) => ShowByGuideStep(iStep);
}
