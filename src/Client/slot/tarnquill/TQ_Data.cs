using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.tarnquill;

/// <summary>The Tarnquill player: the last spin, the jackpot pool, the island, the raid under way and the tutorial step.</summary>
public class TQ_PlayerNode : S_PlayerNode
{
    public int[] iResult = new int[TQ_FactoryMessage.RESULT_NUM];
    public int[] iPosFlags = new int[TQ_FactoryMessage.RESULT_NUM];

    /// <summary>Coins of the last spin, or the award of the last forging result.</summary>
    public long lAllWin = 0;
    public int iObtainBonusType = 0;
    public long iObtainBonusValue = 0;
    public int iBonusAccumNum = 0;
    public long iBonusGrandValue = 0;

    /// <summary>The raid target; 0 when no raid is under way.</summary>
    public int iFriendUserID = 0;
    public string szFriendNickName = "";
    public int iFriendShowID = 0;
    public int iFriendSexType = 0;
    public string szFriendImgUrl = "";
    public long iFriendMoney = 0;
    public int iFriendHammer = 0;
    public long iFriendBonusGrandValue = 0;
    public int iFriendMapID = 1;
    public int[] iFriendMapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];
    public int[] iFriendMapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];

    public int iMapID = 1;

    /// <summary>Levels 0 to 5 of the five buildings.</summary>
    public int[] iMapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];

    /// <summary>Status bits of the five buildings: 1 broken, 2 completed.</summary>
    public int[] iMapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];
    public int[] iFishGroup = new int[TQ_FactoryMessage.FISH_GROUP_NUM];
    public int[] iStealResult = new int[TQ_FactoryMessage.STEAL_DIG_NUM];
    public int iStealHammer = 0;
    public long iStealMoney = 0;
    public int iCurStealNum = 0;
    public long iAttackAwardMoney = 0;
    public int iHammer = 0;
    public int iStar = 0;

    /// <summary>Step of the first-forging tutorial: 0 none, then 1 and 2.</summary>
    public int iGuideStep = 0;

    /// <summary>What the last news batch took.</summary>
    public int iLossHammer = 0;
    public long iLossMoney = 0;

    /// <summary>Status bit of a broken building.</summary>
    public const int BUILD_STATUS_BROKEN = 1;

    /// <summary>Status bit of a completed building (level 5, award paid).</summary>
    public const int BUILD_STATUS_COMPLETED = 2;

    public TQ_TableItem tableItem => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as TQ_TableItem;

    /// <summary>From the host's start record, not from the scene before.</summary>
    public override void SyncData(string strSceneName) => CopyStartRecord();

    /// <summary>The jackpot shown: the player's pool plus the base of the current bet gear.</summary>
    public long GetBonusGrandValue()
    {
        long[] bases = tableItem?.iBonusGrandInitValue;
        long gearBase = bases != null && iBetIndex >= 0 && iBetIndex < bases.Length ? bases[iBetIndex] : 0;
        return iBonusGrandValue + gearBase;
    }

    public void UnPackGameInfo(string szGameInfo) => UnPackGameInfo(szGameInfo, ref iMapID, ref iMapBuild, ref iMapBuildStatus);

    public void UnPackFriendGameInfo(string szGameInfo) =>
        UnPackGameInfo(szGameInfo, ref iFriendMapID, ref iFriendMapBuild, ref iFriendMapBuildStatus);

    /// <summary>
    /// An island text "id|l1,..,l5|s1,..,s5" into its parts. The lists always come out as five entries (missing ones 0,
    /// extra ones dropped), since every reader indexes the five buildings; a text that is not three parts, or whose
    /// island id is not a number, is island 1 with nothing built.
    /// </summary>
    public void UnPackGameInfo(string szGameInfo, ref int iMapID, ref int[] iMapBuild, ref int[] iMapBuildStatus)
    {
        string[] parts = szGameInfo?.Split('|');
        if (parts is { Length: 3 } && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            iMapID = id;
            iMapBuild = Tools.splitStrToIntArr(parts[1], TQ_MapProfiles.MAP_BUILD_NUM);
            iMapBuildStatus = Tools.splitStrToIntArr(parts[2], TQ_MapProfiles.MAP_BUILD_NUM);
            return;
        }
        if (parts is { Length: 3 })
        {
            Norva.Engine.Log.Warning("TQ_PlayerNode UnPackGameInfo island id is not a number: " + szGameInfo);
        }
        iMapID = 1;
        iMapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];
        iMapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];
    }

    /// <summary>The island text of an island: exactly five levels and five statuses.</summary>
    public void PackGameInfo(ref string szGameInfo, int iMapID, int[] iMapBuild, int[] iMapBuildStatus)
    {
        szGameInfo = iMapID.ToString(CultureInfo.InvariantCulture) + "|" + Five(iMapBuild) + "|" + Five(iMapBuildStatus);
    }

    private static string Five(int[] values) =>
        string.Join(",", Enumerable.Range(0, TQ_MapProfiles.MAP_BUILD_NUM)
            .Select(i => (values != null && i < values.Length ? values[i] : 0).ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The server's jackpot and news-poll settings, replaced by every base-information message.</summary>
public class TQ_TableItem : S_TableItem
{
    /// <summary>Jackpot accumulation grades; element 2 fills the jackpot bar.</summary>
    public int[] iBonusStatusGrade = new int[3];

    /// <summary>Seconds between two news polls.</summary>
    public int iGetStealAttackGapTime = 0;

    /// <summary>Jackpot base per bet gear.</summary>
    public long[] iBonusGrandInitValue = new long[TQ_FactoryMessage.BET_NUM];
}

/// <summary>The active scene's registry records as the Tarnquill classes; none when another game's are registered.</summary>
internal static class TQ_SceneData
{
    public static TQ_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as TQ_PlayerNode;

    public static TQ_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as TQ_TableItem;

    public static TQ_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as TQ_GlobalParams;
}
