using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker peer's own player over real loopback: a second player of the same kind sits down for the person, the
// peer seats its own beside him, and the two play a whole frame on the snooker physics.
public sealed class SnookerHousePlayerTests
{
    private const int PersonID = 5001;

    private sealed record Frame(SNK_GameResultServerDef Result, List<(int Seat, int Type, byte[] Msg)> Sent, int Shots, long PersonMoney, long HouseMoney);

    // One frame from the sit-down to the result, stepped on the engine; what the two sent the peer, in order.
    private static Frame PlayFrame(int seed)
    {
        using var e = StepEngine.Create();
        using var peer = new SnookerPeer(e.Clock, seed: seed) { HouseOpponent = true, HouseThinkSeconds = 0f };
        var person = new PeerAccount { UserID = PersonID, Token = "tok-5001", NickName = "me", Money = 50_000 };
        peer.AddAccount(person);
        var sent = new List<(int Seat, int Type, byte[] Msg)>();
        peer.MessageReceived += (p, type, msg) =>
        {
            if (p?.Room != null && type >= TablePeer.FIRST_GAME_MSG)
            {
                sent.Add((p.Seat, type, msg));
            }
        };
        using var me = new SnookerHousePlayer(person, 0, seed + 1000, e.Loop) { PlayAgain = false };
        me.Start(peer.Host, peer.Port);
        Assert.True(e.StepUntilReal(() => me.Frames > 0, TimeSpan.FromSeconds(60)), "the frame did not end");
        BilliardsHousePlayer house = peer.Locked(() => peer.HousePlayers.Single());
        Assert.True(e.StepUntilReal(() => house.Frames > 0), "the peer's player saw no result");
        // the peer refused no shot: both players' tables re-spotted as the peer judged
        Assert.DoesNotContain(e.Logs, l => l.Kind != LogKind.Info && l.Message.Contains("refused", StringComparison.Ordinal));
        lock (peer.Gate)
        {
            return new Frame(me.LastResult, sent.ToList(), me.Shots + house.Shots, person.Money, peer.Account(house.UserID).Money);
        }
    }

    // each shot result without its two timing bytes, which are the wall clock's
    private static IEnumerable<byte[]> Results(Frame f) => f.Sent.Where(s => s.Type == SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG).Select(s =>
    {
        byte[] m = s.Msg.ToArray();
        m[30] = 0;
        m[31] = 0;
        return m;
    });

    private static IEnumerable<int> GameTypes(Frame f, int seat) => f.Sent.Where(s => s.Seat == seat && s.Type < AG_FactoryMessage.GAME_GAMEINFO_RES_MSG).Select(s => s.Type);

    [Fact]
    public void Two_players_finish_a_frame_with_shots_that_check_and_one_seed_plays_it_again_byte_for_byte()
    {
        Frame a = PlayFrame(7);
        SNK_GameResultServerDef r = a.Result;
        Assert.InRange(r.cWinPos, 0, 1);
        Assert.Equal(1000, r.liShowMoneyResult[r.cWinPos]);
        Assert.Equal(50_000 + 10_000_000, a.PersonMoney + a.HouseMoney);
        if (r.cLossType is not (SNK_GameResultServerDef.LOSS_SURRENDER or SNK_GameResultServerDef.LOSS_TIME_OUT))
        {
            Assert.True(r.iGameScore[r.cWinPos] > r.iGameScore[1 - r.cWinPos], "the winner has the lower score");
        }

        // each turn: the cue ball put down when in hand, the aim, the request and the result, or a concession;
        // every result checks whole on a watching snooker table and tells the device's memory
        List<byte[]> results = Results(a).ToList();
        Assert.Equal(a.Shots, results.Count);
        Assert.Equal(results.Count, a.Sent.Count(s => s.Type == SNK_FactoryMessage.SNK_HIT_REQ_MSG));
        Assert.Contains(a.Sent, s => s.Type == SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG);
        using (var e = StepEngine.Create())
        using (var watcher = new SNK_OffScreenTable(e.Loop))
        {
            foreach (byte[] msg in results)
            {
                Assert.True(ShotResultCodec.TryDecode(watcher.Pm, msg, msg.Length, out _));
                Assert.Equal(BLD_HitResultInfoDef.MemSize(Device.SystemMemorySize), msg[28]);
            }
        }

        Frame b = PlayFrame(7);
        // each player's own records of the frame come in the same order; the table game's sit-down and ready are the sockets' timing
        foreach (int seat in new[] { 0, 1 })
        {
            Assert.Equal(GameTypes(a, seat), GameTypes(b, seat));
        }
        Assert.Equal(results, Results(b));
        Assert.Equal((r.cWinPos, r.iGameScore[0], r.iGameScore[1]), (b.Result.cWinPos, b.Result.iGameScore[0], b.Result.iGameScore[1]));

        // another seed racks and plays otherwise
        Assert.NotEqual(results, Results(PlayFrame(8)));
    }
}
