using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>One coin product of the lobby shop: coins, price and coin picture; the card itself is its buy button.</summary>
public class BLD_ShopProduct : BLD_PanelBase
{
    public ProductInfo m_productInfo;
    public Text m_textMoney;
    public Text m_textPrice;
    public Image m_imgGoldIcon;
    public BLD_ShopLayer m_shopLayer;

    // a copy of a card binds its own button: the original's listener would buy the original's product
    public override void OnCloned(Component original) => ForgetCreated();

    protected override void OnCreate()
    {
        Button button = GetComponent<Button>();
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnClick_Buy);
        m_textMoney = TransformUtil.getComponent<Text>(this, "TextGetMoney");
        m_textPrice = TransformUtil.getComponent<Text>(this, "TextPrice");
        m_imgGoldIcon = TransformUtil.getComponent<Image>(this, "ImgCoin");
        BLD_LobbyViews.SetText(m_textMoney, "");
        BLD_LobbyViews.SetText(m_textPrice, "");
    }

    /// <summary>
    /// The coins of a product, its extra coins added when there are any. False, with a warning, for a text that is no
    /// 64-bit amount or a sum beyond one: such a product is not offered.
    /// </summary>
    public static bool TryGetCoins(ProductInfo productInfo, out long liCoins)
    {
        liCoins = 0;
        if (!TryParse(productInfo.szGetMoney, out long coins))
        {
            Log.Warning("BLD_ShopProduct: product " + productInfo.szChargeID + " has the coins \"" + productInfo.szGetMoney + "\"; not offered");
            return false;
        }
        long extra = 0;
        if (!string.IsNullOrEmpty(productInfo.szGetMoneyEx) && !TryParse(productInfo.szGetMoneyEx, out extra))
        {
            Log.Warning("BLD_ShopProduct: product " + productInfo.szChargeID + " has the extra coins \"" + productInfo.szGetMoneyEx + "\"; not offered");
            return false;
        }
        try
        {
            liCoins = checked(coins + extra);
            return true;
        }
        catch (OverflowException)
        {
            Log.Warning("BLD_ShopProduct: product " + productInfo.szChargeID + " has more coins than an amount holds; not offered");
            return false;
        }
    }

    private static bool TryParse(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public void InitInfo(ProductInfo productInfo, string strCoinImageName, BLD_ShopLayer shopLayer)
    {
        Create();
        m_productInfo = productInfo;
        m_shopLayer = shopLayer;
        GameObject.Name = "product_item_" + productInfo.szShowPrice;
        TryGetCoins(productInfo, out long coins);
        BLD_LobbyViews.SetText(m_textMoney, CommonMethod.MoneyString(coins, 0, false));
        BLD_LobbyViews.SetText(m_textPrice, productInfo.szShowPrice ?? "");
        if (!string.IsNullOrEmpty(strCoinImageName))
        {
            BLD_LobbyViews.SetSprite(m_imgGoldIcon, strCoinImageName, true);
        }
    }

    public void OnClick_Buy()
    {
        BLD_SoundManage.PlayBtnSound();
        m_shopLayer?.CallBack_Buy(m_productInfo);
    }
}
