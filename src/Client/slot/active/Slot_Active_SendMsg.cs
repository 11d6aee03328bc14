using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

namespace Norva.Client.slot.active;

/// <summary>The event's socket requests, on the game connection.</summary>
public static class Slot_Active_GameSendMsg
{
    /// <summary>Opens the event board (61186).</summary>
    public static void SendEnterIthdReq()
    {
        IthdTableData table = Slot_Active_SceneData.Table?.m_ithdData;
        if (table == null)
        {
            Log.Error("SendEnterIthdReq before the event's base info");
            return;
        }
        var req = new SlotActUserEnterReqDef { msgActHeadInfo = Head(table) };
        DispatcherUtil.SendMsg(Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ, req, GDUtil.globalParams.m_strMainKey);
    }

    /// <summary>
    /// Opens shells (61188): a shell index pays a one-key round and opens it, 0 opens all of a one-key round, -1
    /// ends a one-key round or plays a dearer gear (and the stored open state goes back to twelve zeros). From here
    /// until the round's reset the gear stays.
    /// </summary>
    public static void SendOpenBkReq(int iOpenType)
    {
        IthdTableData table = Slot_Active_SceneData.Table?.m_ithdData;
        IthdPlayerData me = Slot_Active_SceneData.Player?.m_ithdData;
        if (table == null || me == null)
        {
            Log.Error("SendOpenBkReq before the event's base info");
            return;
        }
        var req = new WaBaoActGameStartReqDef { msgActHeadInfo = Head(table), iPos = iOpenType, iBetIndex = me.m_iBetIndex };
        DispatcherUtil.SendMsg(Slot_Active_GameMsg.WABAO_ACT_GAME_START_REQ, req, GDUtil.globalParams.m_strMainKey);
        me.m_iOpenReqEd = 1;
        me.m_iAllowChangeBet = 0;
        if (iOpenType == -1)
        {
            me.WriteIthdBkOpenState(table.m_iId, new int[IthdPlayerData.SHELL_COUNT]);
        }
    }

    internal static ActMsgHeadDef Head(IthdTableData table) => new()
    {
        iActivityID = table.m_iId,
        iActivityType = table.m_iTypeId,
        iActivityNumber = table.m_iStageId,
    };
}

/// <summary>The event's HTTP requests, signed like the platform API's, on the connection "Slot_Active".</summary>
public static class Slot_Active_HttpSendMsg
{
    public const int MAX_RANK_NUM = 1000;
    public const string RANK_IDS = "1-100,200,500,1000";

    /// <summary>The ranking of a stage 1 to 3 (HTTP 1); stamps the stage's request time.</summary>
    public static void SendRankDataReq(int iStage)
    {
        IthdTableData table = Slot_Active_SceneData.Table?.m_ithdData;
        IthdPlayerData me = Slot_Active_SceneData.Player?.m_ithdData;
        if (table == null || me == null)
        {
            Log.Error("SendRankDataReq before the event's base info");
            return;
        }
        if (iStage < 1 || iStage > 3)
        {
            Log.Error("SendRankDataReq stage " + iStage.ToString(CultureInfo.InvariantCulture) + " outside 1 to 3, dropped");
            return;
        }
        IthdPlayerStageData stage = me.Stage(iStage);
        Send(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK, new GetSlotActRankReqDef
        {
            iMaxRankNum = MAX_RANK_NUM,
            iPeriod = table.m_iStageId * 10 + iStage,
            iSerial = stage.m_iMyNo == 0 ? 1 : stage.m_iMyNo,
            iActivityId = table.m_iId,
            strRankIds = RANK_IDS,
        });
        stage.m_fReqRankTime = Time.RealtimeSinceStartup;
        stage.m_iRankNoticeEd = 0;
    }

    /// <summary>The winners of the current period (HTTP 2); the stage is not sent.</summary>
    public static void SendBullDataReq(int iStage)
    {
        IthdTableData table = Slot_Active_SceneData.Table?.m_ithdData;
        if (table == null)
        {
            Log.Error("SendBullDataReq before the event's base info");
            return;
        }
        Send(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, new IthdBullDataReqDef { iActivityId = table.m_iId, iPeriod = table.m_iStageId });
    }

    // the framework's key and network checks, with the event connection's key for this one request
    private static void Send(int iMsgType, object req)
    {
        BaseHttpSendMsg.UseDispatcherKey(Slot_Active_GlobalParams.ms_strHttpKey);
        if (BaseHttpSendMsg.GetUseDispatcherKey(out string key, iMsgType) && BaseHttpSendMsg.CheckNetStatusOK(iMsgType))
        {
            DispatcherUtil.SendMsg(iMsgType, req, key);
        }
    }
}
