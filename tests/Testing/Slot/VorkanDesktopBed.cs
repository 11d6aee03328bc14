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
public sealed class VorkanDesktopBed : CascadeDesktopBed<VorkanSeat, VorkanRound>
{
    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="SlotDesktopBed.PlayScript"/>).</param>
    public VorkanDesktopBed(int seed, IGraphics graphics = null, InputScript input = null)
        : base(seed, graphics, null, input)
    {
    }

    public VorkanPeer Peer => (VorkanPeer)App.Offline.Slot;

    protected override CascadeSlotPeer<VorkanSeat, VorkanRound> CascadePeer => Peer;

    protected override Slot_Base_BottomPanel SpinBar => Bottom;

    public static Vorkan_GameLogicMediator Mediator => Vorkan_GameLogicMediator.GetInstance();

    public static Vorkan_GameScene Scene => Vorkan_GameController.GetInstance().gameScene;

    public static Vorkan_PlayerNode Player => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Slot_Base_BottomPanel Bottom => Mediator.m_bottomPanel as Slot_Base_BottomPanel;

    protected override bool GameUp() => Mediator.m_mainPanel != null && Mediator.m_mainPanel.GameObject.ActiveInHierarchy
        && Bottom != null && Bottom.GameObject.ActiveInHierarchy && Player?.m_szResult != null;
}
