namespace Norva.Client.framework;

/// <summary>The platform's answer to the version check; the framework only holds it.</summary>
public class CheckVersionUpdate
{
    public string szNowVersionNum = "";
    public string szNowVersionNumLast = "";

    /// <summary>0 no update, 1 update offered, 2 update required.</summary>
    public int iUpdateLev;
    public string strUpdateMsg = "";
    public string strUpdateUrl = "";
}
