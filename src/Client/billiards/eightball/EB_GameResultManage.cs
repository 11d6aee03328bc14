using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The end of a match: a two-second banner when it ended on a foul, then the result panel. A level-up or an
/// opponent's readiness that arrives before the panel shows is held and handed over when it does.
/// </summary>
public class EB_GameResultManage : BLD_PartBase, IBLD_GameResultManage
{
    public enum LossType
    {
        LT_NONE = 0,
        LT_8_FOUL = 2,
        LT_TIME_OUT = 4,
    }

    public const string TIPS_ASSET = "8ball_Tips";
    public const string RESULT_ASSET = "8ball_Gameresult_Layer";
    public const string END_TIP_NAME = "end_type";
    public const float END_TIP_SECONDS = 2f;
    public const int TIMER_SHOW_RESULT = 1;

    // game text lines of the end banner and of the loss explanation
    public const int TEXT_TIME_OUT_WIN = 25;
    public const int TEXT_TIME_OUT_LOSE = 26;
    public const int TEXT_8_FOUL_WIN = 27;
    public const int TEXT_8_FOUL_LOSE = 28;
    public const int TEXT_TIME_OUT_TIP = 29;
    public const int TEXT_8_FOUL_TIP = 30;

    public EB_GameResult m_gameResultLayer;
    public EB_AniGameTip m_gameEndAniTip;
    public PlayerUpdateLvdDef m_levelUpMsg;
    public Dictionary<int, int> m_dicUserRegameInfo = new();

    protected override void OnCreate()
    {
        // the result layer's corner buttons keep to the screen's corners
        if (RectTransform is { } own)
        {
            own.AnchorMin = Vector2.Zero;
            own.AnchorMax = Vector2.One;
            own.SizeDelta = Vector2.Zero;
        }
        var blocker = new SceneObject("dis_touch_layer", ui: true);
        blocker.Transform.SetParent(Transform, false);
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var rect = (RectTransform)blocker.Transform;
        rect.SizeDelta = new Vector2(1600f, 1600f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalPosition = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        if (AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, TIPS_ASSET) is SceneObject tips)
        {
            SceneObject tip = EngineObject.Instantiate(tips, Transform);
            tip.Name = "GameResult_EndTip";
            tip.Transform.LocalPosition += new Vector3(0f, 110f, 0f);
            m_gameEndAniTip = tip.GetComponent<EB_AniGameTip>() ?? tip.AddComponent<EB_AniGameTip>();
        }
        if (AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, RESULT_ASSET) is SceneObject layer)
        {
            layer.Name = "GameResult_Layer";
            layer.Transform.SetParent(Transform, false);
            m_gameResultLayer = layer.GetComponent<EB_GameResult>() ?? layer.AddComponent<EB_GameResult>();
            m_gameResultLayer.Create();
        }
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        Hide(false);
    }

    private static EB_TableItem Table => EB_TableItem.Instance;

    public bool IsShowing => IsShow();

    public bool IsShow() => IsCreated && GameObject.ActiveSelf;

    public void Show()
    {
        Create();
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        CommonExtensions.KillAllTimer(GameObject);
        EB_ResultRecord result = EB_ResultRecord.Read(Table);
        string text = result == null ? "" : EndTipText(result.Result, result.Tip, result.IsSelfWin);
        if (text.Length == 0)
        {
            ShowGameResult();
            return;
        }
        m_gameEndAniTip?.ShowAniTip(text, END_TIP_SECONDS, END_TIP_NAME, true);
        CommonExtensions.SetTimer(GameObject, TIMER_SHOW_RESULT, END_TIP_SECONDS, 1);
    }

    /// <summary>The banner before the panel: only on a foul ending; the server's own text first, else by loss type and who won.</summary>
    public static string EndTipText(EB_GameResultServerDef res, EB_GameResultExTipDef tip, bool bSelfWin)
    {
        if (res.cEndWithFoul != 1)
        {
            return "";
        }
        if (EB_ResultRecord.HasText(tip?.szTipBeforGameResult))
        {
            return tip.szTipBeforGameResult;
        }
        return res.cLossType switch
        {
            (sbyte)LossType.LT_TIME_OUT => AG_GameText.GetText(bSelfWin ? TEXT_TIME_OUT_WIN : TEXT_TIME_OUT_LOSE),
            (sbyte)LossType.LT_8_FOUL => AG_GameText.GetText(bSelfWin ? TEXT_8_FOUL_WIN : TEXT_8_FOUL_LOSE),
            _ => "",
        };
    }

    public void Hide(bool bSelfOnly)
    {
        Create();
        GameObject.SetActive(false);
        m_levelUpMsg = null;
        m_dicUserRegameInfo.Clear();
        if (!bSelfOnly)
        {
            m_gameEndAniTip?.Hide();
            m_gameResultLayer?.Hide();
        }
    }

    public void ShowGameResult()
    {
        Create();
        if (m_gameResultLayer == null || m_gameResultLayer.IsShow())
        {
            return;
        }
        m_gameResultLayer.Show();
        if (m_levelUpMsg != null)
        {
            m_gameResultLayer.ShowLevelUp(m_levelUpMsg);
            m_levelUpMsg = null;
        }
        foreach (KeyValuePair<int, int> entry in m_dicUserRegameInfo)
        {
            m_gameResultLayer.SetPlayerRegame(entry.Key, entry.Value);
        }
        m_dicUserRegameInfo.Clear();
        InsideMsgUtil.SendInsideMsg(EB_LogicMediator.MSG_GAME_RESULT_REAL_SHOW, null);
    }

    public void ShowLevelUp(PlayerUpdateLvdDef pMsg)
    {
        if (m_gameResultLayer != null && m_gameResultLayer.IsShow())
        {
            m_gameResultLayer.ShowLevelUp(pMsg);
        }
        else
        {
            m_levelUpMsg = pMsg;
        }
    }

    public void SetPlayerRegame(int iLocalTablePos, int iUserID)
    {
        if (m_gameResultLayer != null && m_gameResultLayer.IsShow())
        {
            m_gameResultLayer.SetPlayerRegame(iLocalTablePos, iUserID);
        }
        else
        {
            m_dicUserRegameInfo[iLocalTablePos] = iUserID;
        }
    }

    public void CallBack_OnTimer(int iTimerID, int iLeftLoopCount)
    {
        if (iTimerID == TIMER_SHOW_RESULT)
        {
            ShowGameResult();
        }
    }
}

/// <summary>The stored result message of the table as read for the panels: the record, its tips, and who won.</summary>
public sealed class EB_ResultRecord
{
    public EB_GameResultServerDef Result { get; private init; }

    /// <summary>The tips behind the record, or null.</summary>
    public EB_GameResultExTipDef Tip { get; private init; }

    public int MyServerTablePos { get; private init; }

    /// <summary>The record names a winner and it is the own seat.</summary>
    public bool IsSelfWin => Result.cWinPos >= 0 && Result.cWinPos == MyServerTablePos;

    public bool IsOtherWin => Result.cWinPos >= 0 && !IsSelfWin;

    /// <summary>The table's stored result, or null when there is none or it is too short; a tip record cut short counts as none.</summary>
    public static EB_ResultRecord Read(EB_TableItem table)
    {
        byte[] msg = table?.m_msgResult_orgMsg;
        int offset = 0;
        if (!RecordReader.TryRead(msg, msg?.Length ?? 0, ref offset, out EB_GameResultServerDef res))
        {
            return null;
        }
        EB_GameResultExTipDef tip = null;
        if (res.cIfHaveTips == 1 && !RecordReader.TryRead(msg, msg.Length, ref offset, out tip))
        {
            tip = null;
        }
        return new EB_ResultRecord { Result = res, Tip = tip, MyServerTablePos = table.iMyServerTablePos };
    }

    /// <summary>A server text that says something: neither empty nor the literal "NULL".</summary>
    public static bool HasText(string strText) => !string.IsNullOrEmpty(strText) && strText != EB_GameResultExTipDef.NO_TIP;
}
