using Norva.Client.framework;

namespace Norva.Client.billiards.table;

/// <summary>What a billiards game leaves in its player node for the lobby: a back record and an error breadcrumb, each acted on once.</summary>
public class BLD_BackLobbyData
{
    /// <summary>The back record the game would have given the host; null when there is nothing to do.</summary>
    public NorvaBackCocosDataDef data;

    /// <summary>"[", the game id, "]" and the exception text; empty when there is nothing to report.</summary>
    public string strExceptionMsg = "";

    public string strExInfo = "";

    /// <summary>Takes the back record out, so that it is acted on once; null when there is none.</summary>
    public NorvaBackCocosDataDef TakeData()
    {
        NorvaBackCocosDataDef taken = data;
        data = null;
        return taken;
    }

    /// <summary>Sends a pending breadcrumb to the platform's error log and empties it.</summary>
    public void ReportException()
    {
        if (string.IsNullOrEmpty(strExceptionMsg))
        {
            return;
        }
        string msg = strExceptionMsg;
        strExceptionMsg = "";
        BaseHttpSendMsg.SendExceptionData(1, msg, strExInfo);
    }
}
