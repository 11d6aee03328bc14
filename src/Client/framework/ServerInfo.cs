namespace Norva.Client.framework;

/// <summary>The server profile's addresses, read from the server conf's section named by the agent profile.</summary>
public class ServerInfo
{
    public string m_strResourceURL = "";
    public string m_strResourceURL2 = "";
    public string m_strResourceURL3 = "";
    public string m_strHttpURL = "";
    public string m_strHttpURLBak = "";
    public string m_strHttpVacURL = "";
    public string m_strInfullNoticeURL = "";
    public string m_strAwardLogURL = "";
    public string m_strSpreaderUserURL = "";
    public string m_strCHErrLogURL = "";
    public string m_strHaoPingURL = "";
    public string m_strSAGameMainURL = "";
    public string m_strSAGameLogURL = "";
    public string m_strCommErrLogURL = "";
}
