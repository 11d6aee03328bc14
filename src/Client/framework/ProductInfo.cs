namespace Norva.Client.framework;

/// <summary>One shop product, read from one numbered section of a shop conf.</summary>
public class ProductInfo
{
    /// <summary>The section number.</summary>
    public int iID;

    /// <summary>Product id in the store and the order services; empty ends a list.</summary>
    public string szChargeID = "";
    public string szPrice = "";
    public string szShowPrice = "";

    /// <summary>Coins bought, decimal digits.</summary>
    public string szGetMoney = "";
    public string szGetMoneyEx = "";
    public string szGetMoneyExEWallet = "";
    public List<int> vcSMSCZID = new List<int>();
    public List<int> vcOtherCZID = new List<int>();
    public List<int> vcEWalletCZID = new List<int>();
    public string szTeShuLIBaoImgName = "";
    public int iGetActiCoin;
    public int iShowMsg;

    /// <summary>1 for gem products, 0 for the others.</summary>
    public int iType;
    public char szAdvertPrice;
    public string szAddVIPExp = "";

    /// <summary>Lowest app version number (version times 100) that may offer the product.</summary>
    public int iShowMinVersion;
}
