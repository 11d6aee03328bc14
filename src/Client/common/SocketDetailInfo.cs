namespace Norva.Client.common;

/// <summary>The detail of a failure event: a readable text, the failed request's type and its HTTP status.</summary>
public class SocketDetailInfo
{
    public string errorContent = "";
    public int reqType;
    public string reqHttpStatus = "";

    public SocketDetailInfo(string content, int reqType, string reqHttpStatus)
    {
        errorContent = content ?? "";
        this.reqType = reqType;
        this.reqHttpStatus = reqHttpStatus ?? "";
    }

    public override string ToString() => errorContent;
}
