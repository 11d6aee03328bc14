using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball table's heads-up display: the shared billiards HUD with eight-ball's seats (the rows of their
/// groups' balls), the stake, and the shot-control group the scene places beside it.
/// </summary>
public class EB_GameMainUI : BLD_GameMainUI, IEB_GameMainUI
{
    public const string TEMPLATE = "8ball_GameMain_UI";

    public EB_PowerController m_powerController;
    public EB_StickSmallController m_stickSmallController;
    public SceneObject m_goBasePoint;
    public Text m_textBasePoint;

    private static EB_LogicMediator Mediator => EB_LogicMediator.GetInstance();

    protected override BLD_PlayerInfo SeatPanel(string path) => BLD_PanelParts.Child<EB_PlayerInfo>(this, path);

    protected override (BLD_Timer Timer, BLD_MainUI_SysTime Clock, BLD_NetState Net) Indicators() =>
        (BLD_PanelParts.Child<BLD_Timer>(this, "Timer"), BLD_PanelParts.Child<BLD_MainUI_SysTime>(this, "SystemTime"), BLD_PanelParts.Child<EB_ManiUI_NetState>(this, "Btn_NetTip"));

    /// <summary>
    /// The stake, and the shot-control group: a panel of its own that the scene places beside the HUD before it;
    /// when it is there the HUD adopts it.
    /// </summary>
    protected override void OnCreateGame()
    {
        AdoptShootControls();
        m_goBasePoint = TransformUtil.getChildObj(this, "BasePoint");
        m_textBasePoint = TransformUtil.getComponent<Text>(this, "BasePoint/TextMoney");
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

    protected override void OnShowGame() => RefreshBasePoint();

    /// <summary>The tutorial's reduced layout: the shot controls and the clock only.</summary>
    public override void ShowByGuideStep(int iStep)
    {
        base.ShowByGuideStep(iStep);
        m_goBasePoint?.SetActive(false);
    }

    public override void ShowShootControll(bool bShow)
    {
        Create();
        m_goShootControll?.SetActive(bShow);
        m_stickSmallController?.Set3DStick(Mediator.m_3DScene?.Stick as IBLD_StickTouchTarget);
    }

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
        foreach (BLD_PlayerInfo info in m_playerInfo)
        {
            (info as EB_PlayerInfo)?.SetBallIntoPocket(iBallID);
        }
    }

    public void RefreshPlayerBallInfo()
    {
        Create();
        foreach (BLD_PlayerInfo info in m_playerInfo)
        {
            info?.RefreshBallInfo();
        }
    }

    public float GetPowerPercent() => m_powerController?.PowerPercent ?? 0f;

    // ---- the match flow's names for the same ----

    void IEB_GameMainUI.RefreshBallRows() => RefreshPlayerBallInfo();

    void IEB_GameMainUI.MarkBallPotted(int iBallID) => SetBallIntoPocket(iBallID);

    void IEB_GameMainUI.ShowGuideStep(int iStep) => ShowByGuideStep(iStep);
}
