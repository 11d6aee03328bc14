using Norva.Client.billiards.table;

namespace Norva.Peers.table;

/// <summary>
/// One table of a <see cref="TablePeer"/>: its seats and whether a game runs. A game peer derives its own room
/// with the game's state and its messages; the hooks are called under the peer's gate. Seats change only through
/// the peer.
/// </summary>
public class TableRoom
{
    private readonly TablePlayer[] _seats;

    public TableRoom(TablePeer peer, int tableID, int seatCount)
    {
        Peer = peer;
        TableID = tableID;
        _seats = new TablePlayer[seatCount];
    }

    public TablePeer Peer { get; }

    public int TableID { get; }

    public int SeatCount => _seats.Length;

    /// <summary>A game runs: seats of dropped players are kept, and nobody gets ready or leaves unless the game lets him.</summary>
    public bool Playing { get; protected set; }

    /// <summary>Seated players needed before a game can start.</summary>
    public virtual int MinStartNum => SeatCount;

    public TablePlayer this[int seat] => seat >= 0 && seat < _seats.Length ? _seats[seat] : null;

    /// <summary>The seated players in seat order.</summary>
    public IEnumerable<TablePlayer> Players => _seats.Where(p => p != null);

    public int PlayerCount => _seats.Count(p => p != null);

    public bool IsEmpty => PlayerCount == 0;

    public int FreeSeat() => Array.IndexOf(_seats, null);

    /// <summary>Sends to every seated player who has a connection.</summary>
    public void Broadcast(int msgType, params object[] records)
    {
        foreach (TablePlayer p in Players)
        {
            p.Send(msgType, records);
        }
    }

    public void BroadcastExcept(TablePlayer except, int msgType, params object[] records)
    {
        foreach (TablePlayer p in Players)
        {
            if (p != except)
            {
                p.Send(msgType, records);
            }
        }
    }

    /// <summary>The table's record of a player as the peer knows him; a game adds its own fields.</summary>
    public virtual ClientPlayerInfoDef PlayerInfo(TablePlayer player)
    {
        PeerAccount a = player.Account;
        return new ClientPlayerInfoDef
        {
            iUserID = a.UserID,
            szUserName = a.NickName ?? "",
            szNickName = a.NickName ?? "",
            szShowUrl = a.ShowUrl ?? "",
            szIP = player.Connection?.RemoteAddress ?? "",
            liMoney = a.Money,
            liYBNum = a.YBNum,
            fExpTime = a.Exp,
            iShowID = a.ShowID,
            iWinNum = a.WinNum,
            iAllNum = a.AllNum,
            cServerTablePos = (sbyte)player.Seat,
            cSexType = (sbyte)a.Sex,
            cIfReady = player.Ready ? (sbyte)1 : (sbyte)0,
            cIfDis = player.Disconnected ? (sbyte)1 : (sbyte)0,
            cIfTuoGuan = player.TuoGuan ? (sbyte)1 : (sbyte)0,
            cVip = (sbyte)a.Vip,
        };
    }

    /// <summary>The game is over: players whose connection was lost while it ran give up their seats, and the table hears 0 for each.</summary>
    protected void EndGame()
    {
        Playing = false;
        foreach (TablePlayer p in Players.Where(p => p.Disconnected).ToArray())
        {
            Peer.DropOut(p);
        }
    }

    /// <summary>Every seated player is ready and enough are seated: the base starts nothing; a game starts here.</summary>
    protected internal virtual void OnAllReady()
    {
    }

    /// <summary>The player took a seat here; everyone at the table has heard of him.</summary>
    protected internal virtual void OnSeated(TablePlayer player)
    {
    }

    /// <summary>Whether the player may leave now (the base: not while a game runs).</summary>
    protected internal virtual bool CanLeave(TablePlayer player) => !Playing;

    /// <summary>The player left his seat (already empty); the others were told.</summary>
    protected internal virtual void OnLeft(TablePlayer player, int seat)
    {
    }

    /// <summary>The player's connection dropped while a game runs; his seat is kept and the others were told.</summary>
    protected internal virtual void OnDisconnected(TablePlayer player)
    {
    }

    /// <summary>The player logged in again into his kept seat; the others were told. A game sends its reconnect record here.</summary>
    protected internal virtual void OnReconnected(TablePlayer player)
    {
    }

    /// <summary>A message of the game's own numbers from a seated player.</summary>
    protected internal virtual void HandleGameMessage(TablePlayer player, int msgType, byte[] msg)
    {
    }

    internal void Place(TablePlayer player, int seat)
    {
        _seats[seat] = player;
        player.Room = this;
        player.Seat = seat;
        player.Ready = false;
    }

    internal void Remove(TablePlayer player)
    {
        if (player.Seat >= 0 && player.Seat < _seats.Length && _seats[player.Seat] == player)
        {
            _seats[player.Seat] = null;
        }
        player.Room = null;
        player.Seat = -1;
        player.Ready = false;
        // too few left for a game: the ready marks of the rest no longer count
        if (!Playing && PlayerCount < MinStartNum)
        {
            foreach (TablePlayer p in Players)
            {
                p.Ready = false;
            }
        }
    }
}
