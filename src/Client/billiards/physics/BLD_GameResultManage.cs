using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The end of a match: a two-second banner when it ended on a foul, then the result panel. A level-up or an
/// opponent's readiness that arrives before the panel shows is held and handed over when it does.
/// </summary>
public abstract class BLD_GameResultManage : BLD_PartBase, IBLD_GameResultManage
{

    public const string TIPS_ASSET = "8ball_Tips";
    public const string RESULT_ASSET = "8ball_Gameresult_Layer";
    public const string END_TIP_NAME = "end_type";
    public const float END_TIP_SECONDS = 2f;
    public const int TIMER_SHOW_RESULT = 1;


    public BLD_GameResultLayer m_gameResultLayer;
    public BLD_AniGameTip m_gameEndAniTip;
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
        if (AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, TIPS_ASSET) is SceneObject tips)
        {
            SceneObject tip = EngineObject.Instantiate(tips, Transform);
            tip.Name = "GameResult_EndTip";
            tip.Transform.LocalPosition += new Vector3(0f, 110f, 0f);
            m_gameEndAniTip = tip.GetComponent<BLD_AniGameTip>() ?? tip.AddComponent<BLD_AniGameTip>();
        }
        if (AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, RESULT_ASSET) is SceneObject layer)
        {
            layer.Name = "GameResult_Layer";
            layer.Transform.SetParent(Transform, false);
            m_gameResultLayer = layer.GetComponent<BLD_GameResultLayer>() ?? AddResultPanel(layer);
            m_gameResultLayer.m_manage = this;
            m_gameResultLayer.Create();
        }
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        Hide(false);
    }

    /// <summary>The table's stored result as the panels read it, or null when there is none.</summary>
    public abstract BLD_ResultView ReadResult();

    /// <summary>The banner before the panel for a foul ending whose server text is empty, by the loss type and who won.</summary>
    protected abstract string EndTipTextByLossType(int iLossType, bool bSelfWin);

    /// <summary>The panel of this game's results, added to the loaded layout.</summary>
    protected abstract BLD_GameResultLayer AddResultPanel(SceneObject layer);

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
        BLD_ResultView result = ReadResult();
        string text = result == null ? "" : EndTipText(result);
        if (text.Length == 0)
        {
            ShowGameResult();
            return;
        }
        m_gameEndAniTip?.ShowAniTip(text, END_TIP_SECONDS, END_TIP_NAME, true);
        CommonExtensions.SetTimer(GameObject, TIMER_SHOW_RESULT, END_TIP_SECONDS, 1);
    }

    /// <summary>The banner before the panel: only on a foul ending; the server's own text first, else by loss type and who won.</summary>
    public string EndTipText(BLD_ResultView result)
    {
        if (result.cEndWithFoul != 1)
        {
            return "";
        }
        if (BLD_ResultView.HasText(result.szTipBeforGameResult))
        {
            return result.szTipBeforGameResult;
        }
        return EndTipTextByLossType(result.cLossType, result.IsSelfWin) ?? "";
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
        InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_GAME_RESULT_REAL_SHOW, null);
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

/// <summary>
/// A stored result message as the result panels read it, whatever the game's record: the winner, the longest runs, how
/// the match ended, the amounts and the server's tips.
/// </summary>
public sealed class BLD_ResultView
{
    /// <summary>What the server writes for a tip it has none of.</summary>
    public const string NO_TIP = BLD_GameResultExTipDef.NO_TIP;

    public sbyte cWinPos { get; init; }

    /// <summary>The longest run of pots, by server seat.</summary>
    public sbyte[] cMaxBallPotComboNum { get; init; } = Array.Empty<sbyte>();

    public sbyte cEndWithFoul { get; init; }

    public sbyte cLossType { get; init; }

    /// <summary>The amounts to show, by server seat.</summary>
    public long[] liShowMoneyResult { get; init; } = new long[2];

    /// <summary>The server's banner text, null when its tip record is missing.</summary>
    public string szTipBeforGameResult { get; init; }

    /// <summary>The server's loss reason, null when its tip record is missing.</summary>
    public string szTipOnGameResult { get; init; }

    public int MyServerTablePos { get; init; }

    /// <summary>The record names a winner and it is the own seat.</summary>
    public bool IsSelfWin => cWinPos >= 0 && cWinPos == MyServerTablePos;

    public bool IsOtherWin => cWinPos >= 0 && !IsSelfWin;

    /// <summary>The longest run of the player at a server seat; -1 outside the record.</summary>
    public int ComboAt(int iServerTablePos) => iServerTablePos >= 0 && iServerTablePos < cMaxBallPotComboNum.Length ? cMaxBallPotComboNum[iServerTablePos] : -1;

    /// <summary>A server text that says something: neither empty nor the literal "NULL".</summary>
    public static bool HasText(string strText) => !string.IsNullOrEmpty(strText) && strText != NO_TIP;

    /// <summary>
    /// The stored result of a table in the game's record, followed by its tip record when the result says one
    /// follows (one cut short counts as none), as the panels read it; null when there is none or it is too short.
    /// </summary>
    public static BLD_ResultView Read<TRes, TTip>(BLD_TableItem table, Func<TRes, (sbyte cWinPos, sbyte[] cMaxBallPotComboNum, sbyte cEndWithFoul, sbyte cLossType, sbyte cIfHaveTips, long[] liShowMoneyResult)> fields)
        where TRes : class, new() where TTip : BLD_GameResultExTipDef, new()
    {
        byte[] msg = table?.m_msgResult_orgMsg;
        int offset = 0;
        if (!RecordReader.TryRead(msg, msg?.Length ?? 0, ref offset, out TRes res))
        {
            return null;
        }
        var f = fields(res);
        TTip tip = null;
        if (f.cIfHaveTips == 1 && !RecordReader.TryRead(msg, msg.Length, ref offset, out tip))
        {
            tip = null;
        }
        return new BLD_ResultView
        {
            cWinPos = f.cWinPos,
            cMaxBallPotComboNum = f.cMaxBallPotComboNum,
            cEndWithFoul = f.cEndWithFoul,
            cLossType = f.cLossType,
            liShowMoneyResult = f.liShowMoneyResult,
            szTipBeforGameResult = tip?.szTipBeforGameResult,
            szTipOnGameResult = tip?.szTipOnGameResult,
            MyServerTablePos = table.iMyServerTablePos,
        };
    }
}
