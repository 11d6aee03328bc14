using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The eight-ball peer's own player over real loopback: a second player of the same kind sits down for the person,
// the peer seats its own beside him, and the two play whole frames on the physics.
public sealed class EightBallHousePlayerTests
{
    private const int PersonID = 5001;

    private sealed record Frame(EB_GameResultServerDef Result, List<(int Seat, int Type, byte[] Msg)> Sent, int Shots, long PersonMoney, long HouseMoney, List<double> SentAt, int HouseSeat);

    // One frame from the sit-down to the result, stepped on the engine; what the two sent the peer, in order.
    private static Frame PlayFrame(int seed, Action<StepEngine, EightBallPeer, EightBallHousePlayer> after = null, float think = 0f)
    {
        using var e = StepEngine.Create();
        using var peer = new EightBallPeer(e.Clock, seed: seed) { HouseOpponent = true, HouseThinkSeconds = think };
        var person = new PeerAccount { UserID = PersonID, Token = "tok-5001", NickName = "me", Money = 50_000 };
        peer.AddAccount(person);
        var sent = new List<(int Seat, int Type, byte[] Msg)>();
        var sentAt = new List<double>();
        peer.MessageReceived += (p, type, msg) =>
        {
            if (p?.Room != null && type >= TablePeer.FIRST_GAME_MSG)
            {
                sent.Add((p.Seat, type, msg));
                sentAt.Add(e.Clock.RealSeconds);
            }
        };
        // the person's side: a player of the same kind, seeded apart
        using var me = new EightBallHousePlayer(person, 0, seed + 1000, e.Loop) { PlayAgain = false };
        me.Start(peer.Host, peer.Port);
        Assert.True(e.StepUntilReal(() => me.Frames > 0, TimeSpan.FromSeconds(60)), "the frame did not end");
        BilliardsHousePlayer house = peer.Locked(() => peer.HousePlayers.Single());
        Assert.True(e.StepUntilReal(() => house.Frames > 0), "the peer's player saw no result");
        Assert.DoesNotContain(e.Logs, l => l.Kind != LogKind.Info && l.Message.Contains("refused", StringComparison.Ordinal));
        after?.Invoke(e, peer, me);
        lock (peer.Gate)
        {
            return new Frame(me.LastResult, sent.ToList(), me.Shots + house.Shots, person.Money, peer.Account(house.UserID).Money, sentAt.ToList(), house.Seat);
        }
    }

    private static IEnumerable<int> FrameTypes(Frame f, int seat) =>
        f.Sent.Where(s => s.Seat == seat && s.Type != Norva.Client.billiards.table.AG_FactoryMessage.GAME_READY_REQ_MSG).Select(s => s.Type);

    [Fact]
    public void Two_players_finish_a_frame_with_legal_shots_and_one_seed_plays_it_again()
    {
        Frame a = PlayFrame(7);
        var r = a.Result;
        Assert.InRange(r.cWinPos, 0, 1);
        Assert.Equal(1000, r.liShowMoneyResult[r.cWinPos]);
        Assert.Equal(50_000 + 10_000_000, a.PersonMoney + a.HouseMoney);
        Assert.Contains(a.PersonMoney, new[] { 49_000L, 51_000L });

        // each shooter's turn: the aim, the request, the result, with the cue ball put down first when in hand;
        // every result checks whole on a watching table
        var results = a.Sent.Where(s => s.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG).ToList();
        Assert.Equal(a.Shots, results.Count);
        Assert.Equal(results.Count, a.Sent.Count(s => s.Type == EB_FactoryMessage.EB_HIT_REQ_MSG));
        Assert.Equal(results.Count, a.Sent.Count(s => s.Type == EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG));
        foreach (int seat in new[] { 0, 1 })
        {
            var own = a.Sent.Where(s => s.Seat == seat).ToList();
            for (int i = 0; i + 1 < own.Count; i++)
            {
                if (own[i].Type == EB_FactoryMessage.EB_HIT_REQ_MSG)
                {
                    Assert.Equal(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, own[i + 1].Type);
                }
            }
        }
        Assert.True(a.Sent.Select(s => s.Seat).Distinct().Count() == 2 || r.cWinPos == a.Sent[0].Seat, "one player ran the table from the break");
        using (var e = StepEngine.Create())
        using (var watcher = new EB_OffScreenTable(e.Loop))
        {
            foreach (var (_, _, msg) in results)
            {
                Assert.True(ShotResultCodec.TryDecode(watcher.Pm, msg, msg.Length, out _));
            }
        }

        Frame b = PlayFrame(7);
        // each player's own records of the frame come in the same order; how the two streams interleave at the peer is
        // the sockets', and whether a player's ready for the next frame came before the snapshot is its timing
        foreach (int seat in new[] { 0, 1 })
        {
            Assert.Equal(FrameTypes(a, seat), FrameTypes(b, seat));
        }
        Assert.Equal(results.Select(s => s.Msg[EB_HitResultInfoDef.HEAD_LEN..]), b.Sent.Where(s => s.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG).Select(s => s.Msg[EB_HitResultInfoDef.HEAD_LEN..]));
        Assert.Equal(r.cWinPos, b.Result.cWinPos);

        // another seed racks and plays otherwise
        Frame c = PlayFrame(8);
        Assert.NotEqual(results.Select(s => s.Msg[EB_HitResultInfoDef.HEAD_LEN..]), c.Sent.Where(s => s.Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG).Select(s => s.Msg[EB_HitResultInfoDef.HEAD_LEN..]));
    }

    [Fact]
    public void The_peers_player_stays_ready_after_the_frame_and_leaves_with_the_other_player()
    {
        PlayFrame(3, (e, peer, me) =>
        {
            BilliardsHousePlayer house = peer.Locked(() => peer.HousePlayers.Single());
            TableRoom room = peer.Locked(() => peer.Rooms.Single());
            Assert.True(e.StepUntilReal(() => peer.Locked(() => peer.Player(house.UserID).Ready)), "the peer's player did not get ready again");
            Assert.False(peer.Locked(() => room.Playing));

            me.LeaveTable();
            Assert.True(e.StepUntilReal(() => house.Gone && peer.Locked(() => peer.Rooms.Count == 0 && peer.Player(house.UserID) == null)), "the peer's player stayed");
        });
    }

    [Fact]
    public void The_peers_player_watches_the_other_shot_to_its_end_and_looks_at_the_table_before_striking()
    {
        Frame a = PlayFrame(7, think: 1.5f);
        int house = a.HouseSeat;
        var strikes = Enumerable.Range(0, a.Sent.Count).Where(i => a.Sent[i].Seat == house && a.Sent[i].Type == EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG).ToList();
        Assert.NotEmpty(strikes);
        foreach (int i in strikes)
        {
            // the turn came after the other player's shot, or at the start of the frame
            int before = Enumerable.Range(0, i).LastOrDefault(j => a.Sent[j].Seat != house && a.Sent[j].Type == EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, -1);
            if (before >= 0)
            {
                // it watched the other's shot to its end on the screen, then looked at the table
                float shown;
                using (var e = StepEngine.Create())
                using (var watcher = new EB_OffScreenTable(e.Loop))
                {
                    shown = watcher.ShowLength(a.Sent[before].Msg);
                }
                Assert.True(shown > 0.5f, "a shot shown for " + shown + " s");
                double gap = a.SentAt[i] - a.SentAt[before];
                Assert.True(gap >= shown + 1.5 - 1e-3, "the peer's player struck " + gap + " s after the other's shot, which shows for " + shown + " s");
            }
        }
    }
}
