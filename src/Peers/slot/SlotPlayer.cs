using Norva.Peers.net;

namespace Norva.Peers.slot;

/// <summary>One logged-in player of a <see cref="SlotPeer"/>: his game connection and his broadcast connection.</summary>
public sealed class SlotPlayer
{
    private readonly List<DateTime> _keepAlives = new();
    private readonly List<DateTime> _secondKeepAlives = new();

    internal SlotPlayer(PeerAccount account)
    {
        Account = account;
    }

    public PeerAccount Account { get; }

    public int UserID => Account.UserID;

    /// <summary>The game connection; null before the game login and after it closed.</summary>
    public PeerConnection Connection { get; internal set; }

    /// <summary>The broadcast connection (the second port); null before its login and after it closed.</summary>
    public PeerConnection SecondConnection { get; internal set; }

    /// <summary>The peer's clock at each keep-alive of the game connection; read under the peer's gate.</summary>
    public IReadOnlyList<DateTime> KeepAlives => _keepAlives;

    /// <summary>The same for the broadcast connection.</summary>
    public IReadOnlyList<DateTime> SecondKeepAlives => _secondKeepAlives;

    internal void KeepAlive(bool second, DateTime at) => (second ? _secondKeepAlives : _keepAlives).Add(at);

    /// <summary>Sends to the game connection; false while there is none.</summary>
    public bool Send(int msgType, params object[] records) => Connection?.Send(msgType, records) ?? false;
}
