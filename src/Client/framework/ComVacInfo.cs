namespace Norva.Client.framework;

/// <summary>The parameters of one purchase order, sent as the query of the order request.</summary>
public class ComVacInfo
{
    public int iUserID;
    public int iGameID;
    public int iAgentID;

    /// <summary>The product id of the shop entry.</summary>
    public string szCostKey;

    /// <summary>Payment channel: 1 the store's billing through the host; others a payment page.</summary>
    public int iVacType;
    public int iPlatform;
    public string szVersion;
    public string szMac;
    public string szExtendParam;
    public int iLanguageType;
    public int iCountryID;
}
