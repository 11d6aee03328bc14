namespace Norva.Client.framework;

/// <summary>A scene's table: its id, the own server seat and the players by server seat and by client seat.</summary>
public class FactoryTableItem
{
    public int iTableID = 0;

    /// <summary>The own player's server seat; -1 while unknown.</summary>
    public int iMyServerTablePos = -1;

    /// <summary>Players by the server's seat number.</summary>
    public FactoryPlayerNode[] m_PlayerNode;

    /// <summary>Players by the client's seat number.</summary>
    public FactoryPlayerNode[] m_pTablePlayer;

    public FactoryTableItem()
    {
        // sized by the most-derived class's seat count
        int n = GetMaxPlayerNum();
        m_PlayerNode = new FactoryPlayerNode[n];
        m_pTablePlayer = new FactoryPlayerNode[n];
    }

    public virtual int GetMaxPlayerNum() => 4;

    public virtual bool IsPosLegal(int iPosIndex) => iPosIndex >= 0 && iPosIndex < GetMaxPlayerNum();

    /// <summary>The client seat of a server seat: the own seat is client seat 1, the others follow in server order.</summary>
    public virtual int GetClientPosFormMyServerPos(int iServerTablePos)
    {
        int n = GetMaxPlayerNum();
        int m = iMyServerTablePos;
        if (m == -1 || iServerTablePos < 0 || n == 0)
        {
            return -1;
        }
        return (iServerTablePos + n - m + 1) % n;
    }

    public FactoryPlayerNode MyPlayer() => LocalPlayer(1);

    public FactoryPlayerNode LocalPlayer(int iLocalTabelPos) => IsPosLegal(iLocalTabelPos) ? m_pTablePlayer[iLocalTabelPos] : null;

    public FactoryPlayerNode ServerPlayer(int iServerTabelPos) => IsPosLegal(iServerTabelPos) ? m_PlayerNode[iServerTabelPos] : null;

    public int GetTablePlayerNum() => m_PlayerNode.Count(p => p != null);

    public FactoryPlayerNode FindPlayerByUserID(int iUserID) => m_PlayerNode.FirstOrDefault(p => p != null && p.iUserID == iUserID);

    public T MyPlayer<T>() where T : FactoryPlayerNode => MyPlayer() as T;

    public T LocalPlayer<T>(int iLocalTabelPos) where T : FactoryPlayerNode => LocalPlayer(iLocalTabelPos) as T;

    public T ServerPlayer<T>(int iServerTabelPos) where T : FactoryPlayerNode => ServerPlayer(iServerTabelPos) as T;

    /// <summary>The first node with that user id as T; null when that node is not a T.</summary>
    public T FindPlayerByUserID<T>(int iUserID) where T : FactoryPlayerNode => FindPlayerByUserID(iUserID) as T;
}
