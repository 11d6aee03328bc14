using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.slot;

/// <summary>
/// Tarnquill's game server on loopback: after a login the bet table, jackpot, island, hammers and stars (40976); it
/// answers spins (40977), forging (40979) and news polls (40985) and takes the bombed building of an attack (40983,
/// no answer). The rules are the client's own server rules, priced by the shipped island and fish texts and drawn
/// from a seeded source; each account keeps its island, hammers, stars and jackpot, and its balance is the peer's
/// account, never the client's word. The platform API answers the friend list (126) and the ranking (128) from the
/// house players.
/// </summary>
public class TarnquillPeer : SlotPeer
{
    private readonly Dictionary<int, TQ_ServerSeat> _seats = new();

    /// <param name="textFolder">The folder of the island and fish texts; null reads the ones shipped beside the binaries.</param>
    /// <param name="seed">The rules' seed: the same seed plays the same rounds in the same order.</param>
    public TarnquillPeer(string textFolder = null, int seed = 1, IClock clock = null, int port = 0)
        : base(clock, port)
    {
        ServerName = "tarnquill peer";
        GameID = (int)GameDefine.GAMEID.TARNQUILL;
        Rules = TQ_ServerRules.FromFolder(textFolder ?? DefaultTextFolder, seed);
    }

    /// <summary>
    /// The boards the desktop's peer draws from: every line, the fishing turn and both raids with the plain lines,
    /// coin wins and the shark, hammer and star lines.
    /// </summary>
    public static readonly int[] DesktopBoards = { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>Where the client's Tarnquill texts ship.</summary>
    public static string DefaultTextFolder => Path.Combine(AppContext.BaseDirectory, "Packs", "tarnquill", "tq_config");

    /// <summary>A Tarnquill peer on a free pair of neighbouring ports.</summary>
    public static TarnquillPeer Start(string textFolder = null, int seed = 1, IClock clock = null) => Start(() => new TarnquillPeer(textFolder, seed, clock));

    public override void QueueBoards(IEnumerable<int> boards) => Locked(() =>
    {
        foreach (int board in boards)
        {
            Rules.NextBoards.Enqueue(board);
        }
        return Rules.NextBoards.Count;
    });

    /// <summary>The rules; force boards through them (under the gate).</summary>
    public TQ_ServerRules Rules { get; }

    /// <summary>The account's game state (made on first use); read it under the gate.</summary>
    public TQ_ServerSeat Seat(int userID)
    {
        if (!_seats.TryGetValue(userID, out TQ_ServerSeat seat))
        {
            seat = new TQ_ServerSeat();
            _seats[userID] = seat;
        }
        return seat;
    }

    protected override void OnLoggedIn(SlotPlayer player)
    {
        base.OnLoggedIn(player);
        player.Send(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG, Rules.BaseInfo(Seat(player.UserID)));
    }

    protected override void OnGameMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        TQ_ServerSeat seat = Seat(player.UserID);
        PeerAccount account = player.Account;
        switch (msgType)
        {
            case TQ_FactoryMessage.GAME_START_REQ_MSG:
                if (TryRead(msg, out GameStartReqDef start))
                {
                    seat.Money = account.Money;
                    List<(int MsgType, object[] Records)> messages = Rules.Spin(seat, start);
                    account.Money = seat.Money;
                    foreach ((int type, object[] records) in messages ?? new())
                    {
                        player.Send(type, records);
                    }
                }
                break;
            case TQ_FactoryMessage.GAME_FORGING_REQ_MSG:
                if (TryRead(msg, out GameForgingReqDef forge))
                {
                    seat.Money = account.Money;
                    GameForgingResDef res = Rules.Forge(seat, forge);
                    account.Money = seat.Money;
                    if (res != null)
                    {
                        player.Send(TQ_FactoryMessage.GAME_FORGING_RES_MSG, res);
                    }
                }
                break;
            case TQ_FactoryMessage.GAME_ATTACK_REQ_MSG:
                if (TryRead(msg, out GameAttackReqDef attack))
                {
                    Rules.AttackBuilding(seat, attack);
                }
                break;
            case TQ_FactoryMessage.GAME_GET_STEAL_ATTACK_REQ_MSG:
                // stamped in the clock the login answer gave, which the client counts the time ago from
                (GameStealAttackNoticeDef head, GameStealAttackDataDef[] news) = Rules.News(seat, ServerTime());
                player.Send(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, news.Prepend<object>(head).ToArray());
                break;
            default:
                base.OnGameMessage(player, msgType, msg);
                break;
        }
    }

    protected override void OnHttpStarted(PlatformApiPeer http)
    {
        http.Handle(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND, call =>
        {
            TarnquillFriendDef[] friends = Rules.Friends();
            return PlatformApi.Ok(friends.Prepend<object>(new GetTarnquillFriendResDef { iSize = friends.Length }).ToArray());
        });
        http.Handle(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK, call =>
        {
            PeerAccount me = call.Account;
            TarnquillRankDef[] rank = Rules.Rank(me.UserID, me.NickName, Seat(me.UserID));
            var head = new GetTarnquillRankResDef { iSize = rank.Length };
            TarnquillRankDef mine = Array.Find(rank, r => r.iUserID == me.UserID);
            head.iMyRankNum = mine?.iRankNum ?? 0;
            head.iMyStar = mine?.iStar ?? 0;
            return PlatformApi.Ok(rank.Prepend<object>(head).ToArray());
        });
    }
}
