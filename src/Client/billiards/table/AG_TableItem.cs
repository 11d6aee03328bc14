using Norva.Client.framework;

namespace Norva.Client.billiards.table;

/// <summary>
/// The table of a two-player table game: its parameters from the table information, its state, and the players
/// by server seat and by local seat (the player himself at local seat 1, the opponent at 0).
/// </summary>
public abstract class AG_TableItem : FactoryTableItem
{
    public const int TABLE_SIZE = 2;

    public int m_iGameInfoType;
    public int m_iGameType;

    /// <summary>Seats that must be taken before the client declares itself ready.</summary>
    public int m_iMinStartNum;
    public int m_iGameBanker;
    public int m_iBaseScore;
    public int m_iTableMoney;
    public int m_iAutoStarTime;
    public int m_iSendCardTime;
    public float m_fTuoGuanAutoTime;

    /// <summary>The game's own parameters.</summary>
    public int[] m_iGameInfo = new int[16];
    public long m_liKickMoney;
    public long m_liBackUpIntoMoney;

    /// <summary>A value of <see cref="A_GAME_STATE"/>.</summary>
    public int GameState;

    /// <summary>The scene's table item; null when the scene registered another kind.</summary>
    public static AG_TableItem Instance => GDUtil.TableItem<AG_TableItem>();

    public override int GetMaxPlayerNum() => TABLE_SIZE;

    /// <summary>A new node of the game's player class.</summary>
    public abstract AG_PlayerNode CreatePlayerNode();

    /// <summary>
    /// A fresh node at the server seat and the local seat derived from it, replacing whatever sat there; null for an
    /// illegal seat or while the player's own seat is not known.
    /// </summary>
    public virtual AG_PlayerNode AddPlayerNode(int iServerTablePos)
    {
        if (!IsPosLegal(iServerTablePos))
        {
            return null;
        }
        int local = GetClientPosFormMyServerPos(iServerTablePos);
        if (!IsPosLegal(local))
        {
            return null;
        }
        AG_PlayerNode node = CreatePlayerNode();
        node.ResetNode();
        node.m_iLocalTablePos = local;
        node.m_iServerTablePos = iServerTablePos;
        m_PlayerNode[iServerTablePos] = node;
        m_pTablePlayer[local] = node;
        return node;
    }

    /// <summary>Takes the node at the server seat off the table; too few players outside a running game lose their ready marks.</summary>
    public virtual AG_PlayerNode SubPlayerNode(int iServerTablePos)
    {
        if (ServerPlayer(iServerTablePos) is not AG_PlayerNode node)
        {
            return null;
        }
        if (IsPosLegal(node.m_iServerTablePos))
        {
            m_PlayerNode[node.m_iServerTablePos] = null;
        }
        if (IsPosLegal(node.m_iLocalTablePos))
        {
            m_pTablePlayer[node.m_iLocalTablePos] = null;
        }
        if (GetTablePlayerNum() < m_iMinStartNum && GameState != A_GAME_STATE.A_GAME_START)
        {
            ClearReadyState();
        }
        return node;
    }

    public virtual void ClearReadyState()
    {
        foreach (FactoryPlayerNode p in m_PlayerNode)
        {
            if (p is AG_PlayerNode node)
            {
                node.m_iIfReady = 0;
            }
        }
    }

    public virtual void LeaveTable()
    {
        iTableID = 0;
        iMyServerTablePos = -1;
        Array.Clear(m_PlayerNode);
        Array.Clear(m_pTablePlayer);
    }

    /// <summary>
    /// The first ready player after the given server seat, going round the table; the seat itself comes last, so a
    /// lone ready player is his own successor. -1 for a seat outside the table or when nobody is ready.
    /// </summary>
    public virtual int GetNextPlayerServerPos(int iBasePlayerSeverPos)
    {
        int n = GetMaxPlayerNum();
        if (iBasePlayerSeverPos < 0 || iBasePlayerSeverPos >= n)
        {
            return -1;
        }
        for (int i = 1; i <= n; i++)
        {
            int seat = (iBasePlayerSeverPos + i) % n;
            if (m_PlayerNode[seat] is AG_PlayerNode node && node.m_iIfReady == 1)
            {
                return seat;
            }
        }
        return -1;
    }

    /// <summary>Called after each table information with its bytes; the game reads its own parameters here.</summary>
    public virtual void GetGameInfoOK(byte[] pMsg)
    {
    }
}
