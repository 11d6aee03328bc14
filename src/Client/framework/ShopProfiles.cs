using System.Globalization;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Holds the shop lists of the coin shop conf ("game_shop_" + language + ".conf") and the gem shop conf
/// ("game_gem_shop_" + language + ".conf"). A list is read from numbered sections upward until the first without a
/// charge id.
/// </summary>
public static class ShopProfiles
{
    private const int MaxProducts = 100;

    public static List<ProductInfo> m_vcChargeInfo = new List<ProductInfo>();
    public static ProductInfo m_TXSCChargeInfo = new ProductInfo();
    public static ProductInfo m_VipChargeInfo = new ProductInfo();
    public static List<ProductInfo> m_vcActiChargeInfo = new List<ProductInfo>();
    public static List<ProductInfo> m_vcRecallChargeInfo = new List<ProductInfo>();
    public static List<ProductInfo> m_vcGemChargeInfo = new List<ProductInfo>();
    public static List<ProductInfo> m_vcThreeChoiceInfo = new List<ProductInfo>();

    /// <summary>
    /// Reads the coin shop conf (the cache folder's copy when there is one, else the one under the root; no root: the
    /// built-in streaming-asset folder), then the gem shop conf the same way. A language below 0 is the active scene's.
    /// An unreadable coin shop conf leaves every list as it was, the gem list included.
    /// </summary>
    public static void LoadAssetConfig(string strAssetRootPath, int iLanguageType)
    {
        int language = LanguageOrScenes(iLanguageType);
        byte[] bytes = ReadPreferringCache(strAssetRootPath, "game_shop_" + Num(language) + ".conf");
        if (bytes == null)
        {
            return;
        }
        ParseConfFile(bytes);
        LoadAssetConfigGem(strAssetRootPath, language);
    }

    public static void LoadAssetConfigGem(string strAssetRootPath, int iLanguageType)
    {
        int language = LanguageOrScenes(iLanguageType);
        byte[] bytes = ReadPreferringCache(strAssetRootPath, "game_gem_shop_" + Num(language) + ".conf");
        if (bytes != null)
        {
            ParseConfFileGem(bytes);
        }
    }

    /// <summary>Reads the built-in resource "Configs/Common/game_shop_" + the active scene's language; the gem list is not touched.</summary>
    public static void LoadResourceConfig() =>
        ProfileFiles.ParseResource("Configs/Common/game_shop_" + Num(GDUtil.globalParams.m_iLanguageType), ParseConfFile);

    public static void ParseConfFile(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);
        m_vcChargeInfo.Clear();
        m_vcActiChargeInfo.Clear();
        m_vcRecallChargeInfo.Clear();
        m_vcThreeChoiceInfo.Clear();

        ReadList(conf, 0, m_vcChargeInfo, 0);
        m_TXSCChargeInfo = ReadProduct(conf, 999);
        m_VipChargeInfo = ReadProduct(conf, 998);
        ReadList(conf, 1001, m_vcActiChargeInfo, 0);
        ReadList(conf, 901, m_vcRecallChargeInfo, 0);
        ReadList(conf, 911, m_vcThreeChoiceInfo, 0);
    }

    public static void ParseConfFileGem(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);
        m_vcGemChargeInfo.Clear();
        ReadList(conf, 0, m_vcGemChargeInfo, 1);
    }

    /// <summary>The gem list for 1, the main list for any other type (the held lists themselves).</summary>
    public static List<ProductInfo> GetChargeInfo(int iChargeType) => iChargeType == 1 ? m_vcGemChargeInfo : m_vcChargeInfo;

    /// <summary>The distinct charge ids of the main list that the active scene's app version may offer, in list order.</summary>
    public static List<string> GetAllProductID()
    {
        int version = GDUtil.globalParams.iVersion;
        var ids = new List<string>();
        foreach (ProductInfo product in m_vcChargeInfo)
        {
            if (!string.IsNullOrEmpty(product.szChargeID) && product.iShowMinVersion <= version && !ids.Contains(product.szChargeID))
            {
                ids.Add(product.szChargeID);
            }
        }
        return ids;
    }

    private static void ReadList(ConfFileReader conf, int firstSection, List<ProductInfo> list, int iType)
    {
        for (int n = firstSection; n < firstSection + MaxProducts; n++)
        {
            if (string.IsNullOrEmpty(conf.GetString(Num(n), "charge_id", "")))
            {
                return;
            }
            ProductInfo product = ReadProduct(conf, n);
            product.iType = iType;
            list.Add(product);
        }
    }

    private static ProductInfo ReadProduct(ConfFileReader conf, int n)
    {
        string section = Num(n);
        var product = new ProductInfo
        {
            iID = n,
            szChargeID = conf.GetString(section, "charge_id", ""),
            szPrice = conf.GetString(section, "price", ""),
            szShowPrice = conf.GetString(section, "show_price", ""),
            szGetMoney = conf.GetString(section, "get_money", ""),
            szGetMoneyEx = conf.GetString(section, "get_money_ex_1", ""),
            szGetMoneyExEWallet = conf.GetString(section, "get_money_ex_e", ""),
            iGetActiCoin = conf.GetInt(section, "add_acti_coin", 0),
            iShowMsg = conf.GetInt(section, "show_msg", 0),
            iShowMinVersion = conf.GetInt(section, "show_min_version", 0),
        };
        AddChannels(product.vcSMSCZID, conf.GetString(section, "sms_cz_id", ""));
        AddChannels(product.vcOtherCZID, conf.GetString(section, "new_other_cz_id", ""));
        AddChannels(product.vcEWalletCZID, conf.GetString(section, "e_wallet_cz_id", ""));
        return product;
    }

    private static void AddChannels(List<int> channels, string text)
    {
        int[] numbers = Tools.splitStrToIntArr(text, ",", false);
        if (numbers != null)
        {
            channels.AddRange(numbers);
        }
    }

    private static byte[] ReadPreferringCache(string strAssetRootPath, string fileName)
    {
        string builtIn = ProfileFiles.Join(ProfileFiles.RootOrStreaming(strAssetRootPath), fileName);
        return ProfileFiles.Read(ProfileFiles.PreferCacheCopy(fileName, builtIn));
    }

    private static int LanguageOrScenes(int iLanguageType) => iLanguageType < 0 ? GDUtil.globalParams.m_iLanguageType : iLanguageType;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static ShopProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Empties every list, as a new process would (a new loop does this).</summary>
    internal static void Reset()
    {
        m_vcChargeInfo = new List<ProductInfo>();
        m_TXSCChargeInfo = new ProductInfo();
        m_VipChargeInfo = new ProductInfo();
        m_vcActiChargeInfo = new List<ProductInfo>();
        m_vcRecallChargeInfo = new List<ProductInfo>();
        m_vcGemChargeInfo = new List<ProductInfo>();
        m_vcThreeChoiceInfo = new List<ProductInfo>();
    }
}
