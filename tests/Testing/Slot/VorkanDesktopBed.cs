using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.slot;
using Xunit;

namespace Norva.Testing;

/// <summary>The desktop running the default profile's Vorkan game, with the peer's spins watched after every frame.</summary>
public sealed class VorkanDesktopBed : SlotDesktopBed
{
    // each request as the peer met it: its game type and whether it asked for the next round of a cascade
    private readonly List<(int Type, bool NextRound)> _requests = new();
    private VorkanRound _lastFirst;

    /// <summary>Every spin as the peer decided it: rounds, spin win and spin multiplier.</summary>
    public readonly List<(int Rounds, long Win, int Multiple)> Spins = new();

    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="SlotDesktopBed.PlayScript"/>).</param>
    public VorkanDesktopBed(int seed, IGraphics graphics = null, InputScript input = null)
        : base(seed, graphics, input: input)
    {
        Peer.MessageReceived += (_, _, type, msg) =>
        {
            if (type != Vorkan_FactoryMessage.GAME_START_REQ_MSG)
            {
                return;
            }
            int offset = 0;
            RecordReader.TryRead(msg, msg.Length, ref offset, out GameStartReq req);
            lock (_requests)
            {
                _requests.Add((req.iGameType, Peer.Seat(Me).Unfinished));
            }
        };
    }

    public VorkanPeer Peer => (VorkanPeer)App.Offline.Slot;

    public static Vorkan_GameLogicMediator Mediator => Vorkan_GameLogicMediator.GetInstance();

    public static Vorkan_GameScene Scene => Vorkan_GameController.GetInstance().gameScene;

    public static Vorkan_PlayerNode Player => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Slot_Base_BottomPanel Bottom => Mediator.m_bottomPanel as Slot_Base_BottomPanel;

    public int Me => Player?.iUserID ?? 0;

    protected override bool GameUp() => Mediator.m_mainPanel != null && Mediator.m_mainPanel.GameObject.ActiveInHierarchy
        && Bottom != null && Bottom.GameObject.ActiveInHierarchy && Player?.m_szResult != null;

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
        if (Player == null)
        {
            return;
        }
        // one delegate for every frame: the benches count what a frame allocates
        _watchSeat ??= WatchSeat;
        Peer.Locked(_watchSeat);
    }

    private Func<bool> _watchSeat;

    private bool WatchSeat()
    {
        VorkanSeat seat = Peer.Seat(Me);
        VorkanRound first = seat.Rounds.Count > 0 ? seat.Rounds[0] : null;
        if (first != null && !ReferenceEquals(first, _lastFirst))
        {
            _lastFirst = first;
            Spins.Add((seat.Rounds.Count, seat.Rounds[^1].SpinWin, seat.Rounds[^1].SpinMultiple));
        }
        return true;
    }

    /// <summary>Rounds of the current spin the peer has sent.</summary>
    public int RoundsSent() => Peer.Locked(() => Peer.Seat(Me).Sent);

    public bool PeerIdle() => Peer.Locked(() => !Peer.Seat(Me).Unfinished && Peer.Seat(Me).FreeTimes == 0);

    public static bool ClientIdle() => Player.pGameStatus == S_GameStatus.Idle && Player.iFreeTimes == 0;

    /// <summary>Waits until the last spin's effects are over and taps SPIN until the peer starts a paid spin.</summary>
    public void Spin()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        int paid = Started(0);
        while (Started(0) == paid)
        {
            Assert.True(DateTime.UtcNow < deadline, "no spin after " + Spins.Count + ": " + string.Join(" ", Spins) + " client " + Player.pGameStatus
                + " free " + Player.iFreeTimes + " peer idle " + PeerIdle() + "\n" + Logs());
            StepUntil(() => PeerIdle() && ClientIdle(), 60);
            // the end of a spin's effects: nothing new for a while
            Frames(30);
            if (!PeerIdle() || !ClientIdle())
            {
                continue;
            }
            Tap(Bottom.m_btnSpin.RectTransform);
            StepUntil(() => Started(0) > paid, 10);
        }
    }
}
