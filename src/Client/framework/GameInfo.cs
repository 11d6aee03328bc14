namespace Norva.Client.framework;

/// <summary>One game of a lobby's game list.</summary>
public class GameInfo
{
    /// <summary>0 ends the list.</summary>
    public int iGameID;
    public int iOpenState = 1;

    /// <summary>Message shown instead of entering.</summary>
    public string cShowMsg = "";
    public int iLvLimit;
    public int iOrderNum;
    public string szLuaGameDir = "";
    public string szLuaGameMain = "";
    public string szLuaGameSize = "";
}
