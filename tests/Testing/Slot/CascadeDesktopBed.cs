using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.slot;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// The desktop running a falling-symbol slot game offline, with the peer's spins and the start requests it met
/// watched after every frame, and a player who taps SPIN once the last spin's effects are over.
/// </summary>
public abstract class CascadeDesktopBed<TSeat, TRound> : SlotDesktopBed
    where TSeat : CascadeSeat<TRound>, new()
    where TRound : CascadeRound, new()
{
    // each request as the peer met it: its game type and whether it asked for the next round of a cascade
    private readonly List<(int Type, bool NextRound)> _requests = new();
    private TRound _lastFirst;

    /// <summary>Every spin as the peer decided it: rounds, spin win and spin multiplier.</summary>
    public readonly List<(int Rounds, long Win, int Multiple)> Spins = new();

    protected CascadeDesktopBed(int seed, IGraphics graphics, string game, InputScript input)
        : base(seed, graphics, game, input)
    {
        CascadePeer.MessageReceived += (_, _, type, msg) =>
        {
            if (type != Slot_Active_CascadeMessage.GAME_START_REQ_MSG)
            {
                return;
            }
            int offset = 0;
            RecordReader.TryRead(msg, msg.Length, ref offset, out GameStartReq req);
            lock (_requests)
            {
                _requests.Add((req.iGameType, CascadePeer.Seat(Me).Unfinished));
            }
        };
    }

    /// <summary>The game's peer.</summary>
    protected abstract CascadeSlotPeer<TSeat, TRound> CascadePeer { get; }

    /// <summary>The game's bottom bar (null before the scene built it).</summary>
    protected abstract Slot_Base_BottomPanel SpinBar { get; }

    private static S_PlayerNode Node => GDUtil.MyPlay<S_PlayerNode>();

    public int Me => Node?.iUserID ?? 0;

    /// <summary>Spins started at the peer of that game type (0 paid, 1 free), next-round requests not counted.</summary>
    public int Started(int type)
    {
        lock (_requests)
        {
            return _requests.Count(r => r.Type == type && !r.NextRound);
        }
    }

    public bool AnyNextRound()
    {
        lock (_requests)
        {
            return _requests.Any(r => r.NextRound);
        }
    }

    /// <summary>The peer decides each spin whole when it starts: a new first round is a new spin.</summary>
    protected override void Watch()
    {
        if (Node == null)
        {
            return;
        }
        CascadePeer.Locked(() =>
        {
            TSeat seat = CascadePeer.Seat(Me);
            TRound first = seat.Rounds.FirstOrDefault();
            if (first != null && !ReferenceEquals(first, _lastFirst))
            {
                _lastFirst = first;
                Spins.Add((seat.Rounds.Count, seat.Rounds[^1].SpinWin, seat.Rounds[^1].SpinMultiple));
                OnSpinDecided(seat);
            }
            return true;
        });
    }

    /// <summary>A new spin was decided at the peer (under its lock).</summary>
    protected virtual void OnSpinDecided(TSeat seat)
    {
    }

    /// <summary>Rounds of the current spin the peer has sent.</summary>
    public int RoundsSent() => CascadePeer.Locked(() => CascadePeer.Seat(Me).Sent);

    public bool PeerIdle() => CascadePeer.Locked(() => !CascadePeer.Seat(Me).Unfinished && CascadePeer.Seat(Me).FreeTimes == 0);

    public static bool ClientIdle() => Node.pGameStatus == S_GameStatus.Idle && Node.iFreeTimes == 0;

    /// <summary>The balance the peer has booked for the player.</summary>
    public long Booked() => CascadePeer.Locked(() => CascadePeer.Player(Me).Account.Money);

    /// <summary>Waits until the last spin's effects are over and taps SPIN until the peer starts a paid spin.</summary>
    public void Spin()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        int paid = Started(0);
        while (Started(0) == paid)
        {
            Assert.True(DateTime.UtcNow < deadline, "no spin after " + Spins.Count + ": " + string.Join(" ", Spins) + " client " + Node.pGameStatus
                + " free " + Node.iFreeTimes + " peer idle " + PeerIdle() + "\n" + Logs());
            StepUntil(() => PeerIdle() && ClientIdle(), 60);
            // the end of a spin's effects: nothing new for a while
            Frames(30);
            if (!PeerIdle() || !ClientIdle())
            {
                continue;
            }
            Tap(SpinBar.m_btnSpin.RectTransform);
            StepUntil(() => Started(0) > paid, 10);
        }
    }
}
