using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.slot.active;

/// <summary>
/// The records of the event's HTTP service. Requests open with the signed platform header, which the connection
/// fills; replies open with <see cref="CommonRes"/>, and only a result of 0 carries a record. Field order is the
/// wire layout: do not reorder.
/// </summary>
public class Slot_Active_HttpMsgStruct
{
    /// <summary>Request 1, the ranking of one stage (292 bytes).</summary>
    public class GetSlotActRankReqDef
    {
        public LBMsgHeadDef msgHead;
        public int iMaxRankNum;

        /// <summary>The event period number times 10 plus the stage (1 to 3).</summary>
        public int iPeriod;

        /// <summary>The player's serial number in that stage.</summary>
        public int iSerial;
        public int iActivityId;

        /// <summary>The ranks wanted, as "1-100,200,500,1000".</summary>
        [MyAttribute(128)]
        public string strRankIds;

        public GetSlotActRankReqDef()
        {
            msgHead = new LBMsgHeadDef();
            strRankIds = "";
        }
    }

    /// <summary>Reply 1 (308 bytes), followed by <see cref="iRankSize"/> rows of 60 bytes.</summary>
    public class GetSlotActRankResDef
    {
        public int iMyRank;

        /// <summary>The stage's jackpot pool, decimal digits.</summary>
        [MyAttribute(20)]
        public string strJPScore;

        /// <summary>Rank bands: pairs "a,b" separated by "|"; a band ends at the larger number of its pair.</summary>
        [MyAttribute(128)]
        public string strRankNum;

        /// <summary>Each band's reward, "fixed,share" pairs separated by "|", the share of the pool in ten-thousandths.</summary>
        [MyAttribute(128)]
        public string strRankAward;

        /// <summary>The pool level the first-ranked player's extra win needs, decimal digits.</summary>
        [MyAttribute(20)]
        public string rankPoolLimit;
        public int iPeriod;
        public int iRankSize;

        public GetSlotActRankResDef()
        {
            strJPScore = "";
            strRankNum = "";
            strRankAward = "";
            rankPoolLimit = "";
        }
    }

    /// <summary>One ranking row (60 bytes).</summary>
    public class SlotActRankOneInfoDef
    {
        public int iUserID;
        public int iRankNum;
        public int iRankPoint;

        /// <summary>Avatar id and nickname, separated by "|".</summary>
        [MyAttribute(48)]
        public string strBuff1;

        public SlotActRankOneInfoDef()
        {
            strBuff1 = "";
        }
    }

    /// <summary>Request 2, the winners broadcast (156 bytes).</summary>
    public class IthdBullDataReqDef
    {
        public LBMsgHeadDef msgHead;
        public int iActivityId;
        public int iPeriod;

        public IthdBullDataReqDef()
        {
            msgHead = new LBMsgHeadDef();
        }
    }

    /// <summary>Reply 2 (4 bytes), followed by <see cref="iBullSize"/> entries of 64 bytes.</summary>
    public class IthdBullDataNoticeDef
    {
        public int iBullSize;
    }

    /// <summary>One winner of reply 2 (64 bytes).</summary>
    public class IthdBullDataDef
    {
        public int iUserId;

        /// <summary>As <see cref="IthdBullDataNotice.iType"/>.</summary>
        public int iType;
        public long lWinMoney;

        /// <summary>Avatar id and nickname, separated by "|".</summary>
        [MyAttribute(48)]
        public string strBuff;

        public IthdBullDataDef()
        {
            strBuff = "";
        }
    }
}
