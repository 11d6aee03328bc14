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
public class SNK_GameMainUI : BLD_GameMainUI, ISNK_GameMainUI
{
    public const string TEMPLATE = "snooker_GameMain_UI";

    public SNK_MainUI_RecordTip[] m_playerRecordTip = new SNK_MainUI_RecordTip[2];
    public Button m_btnSurrender;
    public SNK_PlayerScore m_playerScore;

    private static SNK_TableItem Table => SNK_TableItem.Instance;

    protected override BLD_PlayerInfo SeatPanel(string path) => BLD_PanelParts.Child<SNK_PlayerInfo>(this, path);

    protected override (BLD_Timer Timer, BLD_MainUI_SysTime Clock, BLD_NetState Net) Indicators() =>
        (BLD_PanelParts.Child<SNK_Timer>(this, "Timer"), BLD_PanelParts.Child<SNK_MainUI_SysTime>(this, "SystemTime"), BLD_PanelParts.Child<SNK_ManiUI_NetState>(this, "Btn_NetTip"));

    /// <summary>The concede button, the best-break bubbles and badges, the frame score and the shot-control group.</summary>
    protected override void OnCreateGame()
    {
        if (m_sysTime != null)
        {
            m_sysTime.m_bBestFit = true;
        }
        m_btnSurrender = Bind("Btn_Surrender", OnClick_Surrender, false);
        FindShootControls();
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
        m_playerScore = BLD_PanelParts.Child<SNK_PlayerScore>(this, "skor");
        m_playerScore?.ResetScore();
    }

    // the group is a panel the scene places beside the HUD (or one under it): taken when first needed
    private void FindShootControls()
    {
        if (m_goShootControll == null && (Transform.Find(SHOOT_CONTROL) ?? Transform.Parent?.Find(SHOOT_CONTROL)) is { } group)
        {
            m_goShootControll = group.GameObject;
        }
    }

    protected override void OnShowGame()
    {
        m_btnSurrender?.GameObject.SetActive(false);
        m_playerScore?.ResetScore();
    }

    public override void ShowShootControll(bool bShow)
    {
        Create();
        FindShootControls();
        m_goShootControll?.SetActive(bShow);
        m_goShootControll?.GetComponentInChildren<BLD_StickSmallController>(true)?.Set3DStick(SNK_3D_Scene.Instance?.GetStick());
    }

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
        foreach (BLD_PlayerInfo info in m_playerInfo)
        {
            info?.RefreshBallInfo();
        }
    }

    /// <summary>Every icon hidden, then the ball on of the seat to shoot.</summary>
    public void RefreshPlayerBallInfo(int iPlayerIndex)
    {
        Create();
        foreach (BLD_PlayerInfo info in m_playerInfo)
        {
            info?.ClearAllBallInfo();
        }
        if (iPlayerIndex is SEAT_OTHER or SEAT_SELF)
        {
            m_playerInfo[iPlayerIndex]?.RefreshBallInfo();
        }
    }

    public void RefreshPlayerScore()
    {
        Create();
        m_playerScore?.SetScore();
    }

    public void ShowPlayerHighestScore()
    {
        Create();
        (m_playerInfo[SEAT_SELF] as SNK_PlayerInfo)?.ShowPlayerHighestScore(SEAT_SELF);
        (m_playerInfo[SEAT_OTHER] as SNK_PlayerInfo)?.ShowPlayerHighestScore(SEAT_OTHER);
    }

    // the stake is not shown at a snooker table
    public void RefreshBasePoint()
    {
    }

    // ---- buttons ----

    public override void OnClick_MainMenu()
    {
        if (SNK_GuideLayer.IsShowingGuide())
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        ShowMainMenu(!IsMainMenuShow());
    }

    public override void OnClick_BallSide()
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

    void ISNK_GameMainUI.RefreshScores() => RefreshPlayerScore();
}

/// <summary>A snooker guide would set this while it runs; the game has none, so no guide is ever showing.</summary>
public class SNK_GuideLayer : Component
{
    public static SNK_GuideLayer Instance { get; set; }

    static SNK_GuideLayer()
    {
        ProcessState.Register(ResetOrder.Client, () => Instance = null);
    }

    public static bool IsShowingGuide() => Instance != null;

    public bool CallBack_Event(string strTarget, string strEvent, float fValue) => false;
}
