using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.slot;

namespace Norva.Testing;

/// <summary>The desktop entering Orchalune (game 77) offline, its peer on a seed.</summary>
public sealed class OrchaluneDesktopBed : SlotDesktopBed
{
    public const string GAME = "77";

    /// <param name="input">An input script the desktop replays in place of a player (see <see cref="SlotDesktopBed.PlayScript"/>).</param>
    public OrchaluneDesktopBed(int seed, IGraphics graphics = null, RaylibWindow window = null, InputScript input = null)
        : base(seed, graphics, GAME, input, window)
    {
    }

    public OrchalunePeer Peer => (OrchalunePeer)App.Offline.Slot;

    public static OQ_GameLogicMediator Mediator => OQ_GameLogicMediator.GetInstance();

    public static OQ_PlayerNode Player => GDUtil.MyPlay<OQ_PlayerNode>();

    public static Slot_Base_BottomPanel Bottom => Mediator.m_bottomPanel as Slot_Base_BottomPanel;

    public static OQ_MainPanel Reels => Mediator.m_mainPanel;

    public int Me => Player?.iUserID ?? 0;

    // the start-up splash stays over the screen, taking its taps, for its shortest showing even once the packs are in
    protected override bool GameUp() => Reels != null && Reels.GameObject.ActiveInHierarchy && Bottom != null && Bottom.GameObject.ActiveInHierarchy
        && Slot_Base_LoadingPanel.GetInstance()?.GameObject.ActiveInHierarchy != true
        && SplashGone();

    /// <summary>The board the peer dealt last (null before the first spin).</summary>
    public int[] LastBoard() => Peer.Locked(() => Peer.Seat(Me).LastBoard);

    /// <summary>Every reel rests: the last one has said "RollStop".</summary>
    public static bool ReelsRest() => Reels.m_szRoller.All(r => r.m_rollerState == S_RollerState.NORMAL) && !Reels.m_bCheckRoll;

    /// <summary>Every reel rests and the game is idle again.</summary>
    public static bool AtRest() => ReelsRest() && Player.pGameStatus == S_GameStatus.Idle;

    /// <summary>Taps SPIN until the peer has dealt a spin, then steps until the reels rest and the game is idle.</summary>
    public void SpinAndRest()
    {
        SpinUntilReelsRest();
        if (!StepUntil(AtRest, 60, dt: 1f / 30))
        {
            throw new TimeoutException("the game did not settle the spin\n" + Output + Logs());
        }
    }

    /// <summary>Taps SPIN until the peer has dealt a spin, then steps until the last reel rests (the settlement not begun).</summary>
    public void SpinUntilReelsRest()
    {
        int[] before = LastBoard();
        bool dealt() => !ReferenceEquals(LastBoard(), before);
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
        if (!StepUntil(ReelsRest, 60, dt: 1f / 60))
        {
            throw new TimeoutException("the reels did not come to rest\n" + Output + Logs());
        }
    }
}
