using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.slot;

namespace Norva.Testing;

/// <summary>The desktop entering Fizzlewick (game 89) offline, its peer on a seed, the peer's spins watched after every frame.</summary>
public sealed class FizzlewickDesktopBed : CascadeDesktopBed<FizzlewickSeat, CascadeRound>
{
    public const string GAME = "89";

    /// <summary>Every spin's rounds as the peer decided them, with the game type it was played in.</summary>
    public readonly List<(int GameType, CascadeRound[] Rounds)> Decided = new();

    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="SlotDesktopBed.PlayScript"/>).</param>
    public FizzlewickDesktopBed(int seed, IGraphics graphics = null, InputScript input = null)
        : base(seed, graphics, GAME, input)
    {
    }

    public FizzlewickPeer Peer => (FizzlewickPeer)App.Offline.Slot;

    protected override CascadeSlotPeer<FizzlewickSeat, CascadeRound> CascadePeer => Peer;

    protected override Slot_Base_BottomPanel SpinBar => Bottom;

    public static FZ_GameLogicMediator Mediator => FZ_GameLogicMediator.GetInstance();

    public static FZ_PlayerNode Player => GDUtil.MyPlay<FZ_PlayerNode>();

    public static Slot_Base_BottomPanel Bottom => Mediator.m_bottomPanel as Slot_Base_BottomPanel;

    public static FZ_MainPanel Grid => Mediator.m_mainPanel;

    public static FZ_EffectPanel Effects => Mediator.m_effectPanel;

    protected override bool GameUp() => Grid != null && Grid.GameObject.ActiveInHierarchy && Bottom != null && Bottom.GameObject.ActiveInHierarchy
        && Slot_Base_LoadingPanel.GetInstance()?.GameObject.ActiveInHierarchy != true;

    protected override void OnSpinDecided(FizzlewickSeat seat)
    {
        lock (Decided)
        {
            Decided.Add((seat.SpinGameType, seat.Rounds.ToArray()));
        }
    }

    /// <summary>The first round of the spin the peer decided last (null before the first).</summary>
    public CascadeRound FirstRound() => Peer.Locked(() => Peer.Seat(Me).Rounds.FirstOrDefault());

    /// <summary>
    /// Taps SPIN until the peer has dealt a spin (a tap within the button's cool-down is not taken), then steps until
    /// the grid has filled with its first round.
    /// </summary>
    public void SpinAndFill()
    {
        CascadeRound before = FirstRound();
        bool dealt() => Peer.Locked(() => Peer.Seat(Me).Sent > 0) && !ReferenceEquals(FirstRound(), before);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!dealt())
        {
            if (DateTime.UtcNow >= deadline)
            {
                throw new TimeoutException("no spin was dealt\n" + Output + Logs());
            }
            Frames(10);
            Tap(Bottom.m_btnSpin.RectTransform);
            StepUntil(dealt, 10, dt: 1f / 30);
        }
        if (!StepUntil(() => Grid.m_eRollState == FZ_GameDefine.FZ_RollState.FILLDOWN && !Grid.m_bRoll, 30, dt: 1f / 30))
        {
            throw new TimeoutException("the spin did not fall and fill\n" + Output + Logs());
        }
    }
}
