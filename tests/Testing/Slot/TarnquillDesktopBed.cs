using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Peers.slot;

namespace Norva.Testing;

/// <summary>The desktop entering Tarnquill (game 76) offline against its peer, the packs served from the shipped content.</summary>
public sealed class TarnquillDesktopBed : SlotDesktopBed
{
    public const string GAME = "76";

    /// <param name="window">The window of <paramref name="graphics"/>, which the game turns to portrait.</param>
    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="SlotDesktopBed.PlayScript"/>).</param>
    public TarnquillDesktopBed(IGraphics graphics = null, IWindow window = null, Norva.Desktop.InputScript input = null)
        : base(0, graphics, GAME, input, window)
    {
    }

    public TarnquillPeer Peer => (TarnquillPeer)App.Offline.Slot;

    public static TQ_GameLogicMediator Mediator => TQ_GameLogicMediator.GetInstance();

    public static TQ_PlayerNode Player => GDUtil.MyPlay<TQ_PlayerNode>();

    public static TQ_SlotGame SlotGame => Mediator?.gamePanel?.GetSlotGame();

    public int Me => Player?.iUserID ?? 0;

    /// <summary>The slot screen is up: the base info is shown, the stages stand (the mediator is asked only then) and the loading panel is gone.</summary>
    protected override bool GameUp() => TQ_GameController.GetInstance().GetSlotCamera() != null && SlotGame != null && SlotGame.GameObject.ActiveInHierarchy
        && Mediator.gameContain?.GetSlotContain() != null && TQ_LoadingPanel.GetInstance()?.GameObject.ActiveInHierarchy != true;

    /// <summary>The game-state records the platform API got, in order.</summary>
    public int[] Behaviors() => Peer.Locked(() => Peer.BehaviorRecords.Select(r => r.iState).ToArray());

    /// <summary>The peer sends the base information again, as after a reconnection.</summary>
    public void SendBaseInfo() => Peer.Locked(() =>
        Peer.Player(Me).Send(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG, Peer.Rules.BaseInfo(Peer.Seat(Me))));
}
