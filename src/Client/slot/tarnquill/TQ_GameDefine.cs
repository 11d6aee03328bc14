/*
 * Gives the Tarnquill scene its shared vocabulary: the strings that name its inside messages, the
 * kinds of a timed-out request and the table of panel depths. The beach stage does not call the
 * next step of a round directly; its animation events and a delay timer pass one of these names,
 * with null or a small number, to InsideMsgUtil.SendInsideMsg. The string value is what identifies
 * a message, so each one must stay distinct. The depth table is read-only, matches panel names by
 * exact case and keeps the order in which its entries are written, which matters among panels of
 * equal depth.
 */
namespace Norva.Client.slot.tarnquill;

/// <summary>
/// Tarnquill's inside-message names (each heard first by the command, then by the mediator) and the canvas depth of
/// every panel.
/// </summary>
public class TQ_GameDefine
{
    /// <summary>Panel asset to depth ("UI Canvas/" + depth); panels of one depth stack in this order, later on top.</summary>
    public static readonly IReadOnlyDictionary<string, int> g_dicGamePanels = new System.Collections.ObjectModel.ReadOnlyDictionary<string, int>(
        new OrderedDictionary<string, int>(StringComparer.Ordinal)
        {
            ["TQ_GamePanel"] = 0,
            ["TQ_TopPanel"] = 10,
            ["TQ_AttackPanel"] = 20,
            ["TQ_StolePanel"] = 20,
            ["TQ_TargetPanel"] = 20,
            ["TQ_NewsPanel"] = 20,
            ["TQ_RankPanel"] = 20,
            ["TQ_RulePanel"] = 20,
            ["TQ_ShopPanel"] = 20,
            ["TQ_MapPanel"] = 20,
            ["TQ_SettingPanel"] = 20,
            ["TQ_EffectPanel"] = 30,
            ["TQ_BullPanel"] = 40,
            ["TQ_GuidePanel"] = 50,
        });

    /// <summary>
    /// Sent with null by the slot camera's Start, just after it asks for the entry flight and even
    /// when that clip is missing, so it comes before the completion message below.
    /// </summary>
    public const string PLAYENTEREFFECT = "tqPlayEnterEffect";
    /// <summary>
    /// Sent when "Cam_Animation1" reaches its end, or straight from Start when the camera has no
    /// such clip, because the game waits for this message.
    /// </summary>
    public const string ENTEREFFECTCOMPLETE = "tqEnterEffectComplete";
    public const string CLICKWASHGOLD = "tqClickWashGold";
    public const string CLOSE_MENU = "tqCloseMenu";
    public const string OPEN_PANEL = "tqOpenPanel";
    public const string OPEN_HOME = "tqOpenHome";
    public const string OPEN_FORGING = "tqOpenForging";
    public const string OPEN_MAP = "tqOpenMap";
    public const string CLOSE_MAP = "tqCloseMap";
    public const string GUIDEFORGING = "tqGuideForging";
    public const string UPDATEJACKPOT = "tqUpdateJackPot";
    public const string UPDATEHAMMER = "tqUpdateHammer";
    public const string UPDATESTAR = "tqUpdateStar";
    public const string HOMECUTEVENT = "tqHomeCutEvent";
    public const string HOMECUTCOMPLETE = "tqHomeCutComplete";
    /// <summary>
    /// The thief cat's appearance sends this with the argument 4, after 3.483 s when the cat is
    /// shown and at once when it can't be, so the raid goes on either way.
    /// </summary>
    public const string CLOUNDLOADING = "tqCloundLoading";
    public const string CLOUNDLOADINGEVENT = "tqCloundLoadingEvent";
    public const string CLOUNDLOADINGCOMPLETE = "tqCloundLoadingComplete";
    public const string FISHINGCASTING = "tqFishingCasting";
    /// <summary>
    /// Sent 2.3 s into the fisher's "Fishing" clip rather than at its end, so moving CAST_TIME
    /// moves the start of the descent too.
    /// </summary>
    public const string CAMERAMOVEDOWN = "tqCameraMoveDown";
    public const string FISHHOOKMOVEDOWN = "tqFishHookMoveDown";
    public const string FISHHOOKMOVEDOWNCOMPLETE = "tqFishHookMoveDownComplete";
    public const string TAKINGBACK = "tqTakingBack";
    public const string FISHBITECOMPLETE = "tqFishBiteComplete";
    public const string SHARKSTRUGGLE = "tqSharkStruggle";
    public const string SHARKSTRUGGLECOMPLETE = "tqSharkStruggleComplete";
    public const string TAKINGBACKCOMPLETE = "tqTakingBackComplete";
    /// <summary>
    /// Sent when "Cam_Animation3", the flight begun by OutWater, ends; the downward flight
    /// "Cam_Animation2" only switches its animation off and sends nothing.
    /// </summary>
    public const string CAMERAMOVEUPCOMPLETE = "tqCameraMoveUpComplete";
    public const string FISHINGRESULT = "tqFishingResult";
    public const string FISHINGCOMPLETE = "tqFishingComplete";
    public const string FORGING = "tqForging";
    public const string REPAIR = "tqRepair";
    public const string FORGINGREPAIRFINISH = "tqForgingRepairFinish";
    public const string FORGINGREPAIRCOMPLETE = "tqForgingRepairComplete";
    public const string FORGINGCOMPLETEAWARD = "tqForgingCompleteAward";
    public const string FORGINGISLANDCHECK = "tqForgingIslandCheck";
    public const string FORGINGISLANDFINISHED = "tqForgingIslandFinished";
    public const string ATTACKCUTSCREAN = "tqAttackCutScrean";
    public const string ATTACKCUTSCREANCOMPLETE = "tqAttackCutScreanComplete";
    public const string ATTACKREVENGE = "tqAttackRevenge";
    public const string ATTACKFRIEND = "tqAttackFriend";
    public const string REVENGESELECT = "tqRevengeSelect";
    public const string FRIENDSELECT = "tqFriendSelect";
    public const string ATTACKTARGET = "tqAttackTarget";
    public const string ATTACKBOOM = "tqAttackBoom";
    public const string ATTACKRESULT = "tqAttackResult";
    public const string ATTACKCOMPLETE = "tqAttackComplete";
    public const string STOLECUTSCREAN = "tqStoleCutScrean";
    public const string STOLETARGET = "tqStoleTarget";
    public const string STOLECOLLECT = "tqStoleCollect";
    public const string STOLEPERFECT = "tqStolePerfect";
    public const string STOLERESULT = "tqStoleResult";
    public const string STOLELEAVE = "tqStoleLeave";
    public const string STOLECOMPLETE = "tqStoleComplete";

    /// <summary>A spin or forge request got no answer in time; the argument is its kind below. The game is idle again.</summary>
    public const string REQUESTTIMEOUT = "tqRequestTimeOut";

    /// <summary>Kinds of a request that timed out.</summary>
    public const int REQUEST_SPIN = 1;
    /// <summary>
    /// Travels as the argument of REQUESTTIMEOUT, so it must differ from REQUEST_SPIN for a
    /// listener to tell which request went unanswered.
    /// </summary>
    public const int REQUEST_FORGING = 2;
}
