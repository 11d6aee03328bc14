namespace Norva.Peers;

/// <summary>
/// A player the peer knows: what it checks a login against and what it tells the table about him. The peer's
/// values are the truth; a client's claims about them are never taken.
/// </summary>
public sealed class PeerAccount
{
    public int UserID { get; init; }

    /// <summary>The session token a login must present.</summary>
    public string Token { get; init; } = "";

    public string NickName { get; set; } = "";

    public string ShowUrl { get; set; } = "";

    public long Money { get; set; }

    public long YBNum { get; set; }

    public float Exp { get; set; }

    public int ShowID { get; set; }

    /// <summary>1 female.</summary>
    public int Sex { get; set; }

    public int Vip { get; set; }

    public int WinNum { get; set; }

    public int AllNum { get; set; }
}
