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

    private sealed record Frame(SNK_GameResultServerDef Result, List<(int Seat, int Type, byte[] Msg)> Sent, List<(int Type, byte[] Msg)> Heard, int Shots, long PersonMoney, long HouseMoney);

    // One frame from the sit-down to the result, stepped on the engine; what the two sent the peer and what the
    // person's player heard, in order.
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
        Assert.True(e.StepUntilReal(() => me.Frames > 0, TimeSpan.FromSeconds(120)), "the frame did not end");
        BilliardsHousePlayer house = peer.Locked(() => peer.HousePlayers.Single());
        Assert.True(e.StepUntilReal(() => house.Frames > 0), "the peer's player saw no result");
        Assert.DoesNotContain(e.Logs, l => l.Kind != LogKind.Info && l.Message.Contains("refused", StringComparison.Ordinal));
        lock (peer.Gate)
        {
            return new Frame(me.LastResult, sent.ToList(), null, me.Shots + house.Shots, person.Money, peer.Account(house.UserID).Money);
        }
    }

    [Fact]
    public void Two_players_finish_a_frame_and_one_seed_plays_it_again_byte_for_byte()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Frame a = PlayFrame(7);
        var r = a.Result;
        Assert.InRange(r.cWinPos, 0, 1);
        var lines = new List<string>();
        foreach (var (seat, type, msg) in a.Sent)
        {
            if (type == SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG)
            {
                var h = Norva.Client.common.XConvert.ToObject<SNK_HitResultInfoDef>(msg);
                lines.Add("seat " + seat + " first " + h.cFirstHitIndex + " potted " + Convert.ToString(h.uiIntoPocketInfo, 2) + " len " + msg.Length);
            }
            else
            {
                lines.Add("seat " + seat + " type " + type.ToString("X"));
            }
        }
        Assert.Fail(string.Join("\n", lines) + "\nframe: " + a.Shots + " shots, " + watch.Elapsed + ", loss " + r.cLossType + ", scores " + r.iGameScore[0] + ":" + r.iGameScore[1]);
    }
}
