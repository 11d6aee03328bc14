namespace Norva.Client.framework;

/// <summary>The agent profile: distribution channel, build kind, payment switches and package type.</summary>
public class AgentInfo
{
    /// <summary>Lobby game id of the package.</summary>
    public int m_iGameID;

    /// <summary>"release" or "test"; also the section of the server conf to read.</summary>
    public string m_strUseSection = "";

    /// <summary>The agent (distribution channel) number.</summary>
    public int m_iAgentID;
    public int m_iThirdLoginType;
    public string m_strThirdLoginName = "";

    /// <summary>External payment channel; when not 0 the shops buy through it at once.</summary>
    public int m_iThirdVacID;

    /// <summary>1 or more: purchases go to the app store's own billing; below 1: the product's own channels.</summary>
    public int m_iIfShowGooglePay;

    /// <summary>1 selects the host's avatar fallback folder "apk_res1", any other value "apk_res0".</summary>
    public int m_iApkType;
}
