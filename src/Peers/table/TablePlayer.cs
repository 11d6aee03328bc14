using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>One logged-in player of a <see cref="TablePeer"/>: his connection (none while dropped), table, seat and flags.</summary>
public sealed class TablePlayer
{
    internal TablePlayer(PeerAccount account, PeerConnection connection)
    {
        Account = account;
        Connection = connection;
    }

    public PeerAccount Account { get; }

    public int UserID => Account.UserID;

    /// <summary>Null while the player's connection is lost and his seat kept.</summary>
    public PeerConnection Connection { get; internal set; }

    public TableRoom Room { get; internal set; }

    /// <summary>The server seat; -1 when not seated.</summary>
    public int Seat { get; internal set; } = -1;

    public bool Ready { get; internal set; }

    public bool Disconnected => Connection == null;

    /// <summary>Auto-play, as the player last asked.</summary>
    public bool TuoGuan { get; internal set; }

    /// <summary>The round trip the client last reported from a link test, in milliseconds; -1 before the first.</summary>
    public int ReportedDelay { get; internal set; } = -1;

    /// <summary>The table he left to be seated at another, which his next automatic seat avoids.</summary>
    internal TableRoom LeftRoom { get; set; }

    /// <summary>Sends to the player's connection; false while he has none.</summary>
    public bool Send(int msgType, params object[] records) => Connection?.Send(msgType, records) ?? false;

    /// <summary>Sends a whole message whose header already carries its number; false while he has no connection.</summary>
    public bool SendMessage(byte[] msg) => Connection?.SendMessage(msg) ?? false;
}
