using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The coin shop: the player's coins and one row per product of the shop's main list (not the first, and not those
/// without a charge id or above this build's version), two columns 320 apart, rows 380 apart. The rows are made at
/// the first showing; the coins are refreshed at every one.
/// </summary>
public class TQ_ShopPanel : TQ_DialogPanel
{
    public Text textMoney;
    public TQ_Product pProduct;
    public List<TQ_Product> lisProduct = new();

    public TQ_PlayerNode myPlay => TQ_SceneData.Player;

    public override void Awake()
    {
        RegisterButtonClick();
        pProduct?.GameObject.SetActive(false);
    }

    public override void Start() => ShowUI(false, 0, null);

    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (value)
        {
            SetMoney(myPlay?.iMoney ?? 0);
            if (lisProduct.Count == 0)
            {
                BuildProducts();
            }
        }
        base.ShowUI(value, depth, objEx);
    }

    public void SetMoney(long iMoney)
    {
        if (textMoney != null)
        {
            textMoney.Value = Tools.GetMonyString(iMoney, 1, false);
        }
    }

    /// <summary>Where the row of list index <paramref name="i"/> stands: odd indexes on the right, even on the left.</summary>
    public static Vector3 RowPosition(int i) => new(i % 2 == 1 ? 160f : -160f, 300f - 380f * (i / 2), 0f);

    private void BuildProducts()
    {
        if (pProduct == null)
        {
            return;
        }
        List<ProductInfo> products = ShopProfiles.GetChargeInfo(0);
        int version = GDUtil.globalParams?.iVersion ?? 0;
        for (int i = 1; i < products.Count; i++)
        {
            ProductInfo product = products[i];
            if (string.IsNullOrEmpty(product.szChargeID) || product.iShowMinVersion > version)
            {
                continue;
            }
            SceneObject obj = SceneObject.Instantiate(pProduct.GameObject);
            obj.SetActive(true);
            obj.Transform.SetParent(pProduct.Transform.Parent, false);
            obj.Transform.LocalPosition = RowPosition(i);
            obj.Transform.LocalScale = Vector3.One;
            TQ_Product row = obj.GetComponent<TQ_Product>();
            row.SetProductInfo(product);
            lisProduct.Add(row);
        }
    }

}

/// <summary>One product of the shop: its coins in short units, its price and a pile of coins that grows with the id.</summary>
public class TQ_Product : Component
{
    public const string GOLD_SPRITE = "vemrix_shop_gold";
    public static readonly Vector3 MoneyPosition = new(0f, -42f, 0f);

    public Text textGetMoney;
    public Text textGetMoneyEx;
    public Text textPrice;
    public Image imageGold;
    public Button btnBuy;
    public ProductInfo productInfo;

    public override void Awake() => btnBuy?.OnClick.AddListener(OnClickBuy);

    /// <summary>The coin picture of a product id: ids below 1 take the first, above 6 the sixth.</summary>
    public static string GoldSprite(int iID) => GOLD_SPRITE + Math.Clamp(iID, 1, 6).ToString(CultureInfo.InvariantCulture);

    public void SetProductInfo(ProductInfo product)
    {
        productInfo = product;
        if (textGetMoney != null)
        {
            long.TryParse(product.szGetMoney, NumberStyles.Integer, CultureInfo.InvariantCulture, out long coins);
            textGetMoney.Value = Tools.GetMonyString(coins, 0, false);
            textGetMoney.Transform.LocalPosition = MoneyPosition;
        }
        textGetMoneyEx?.GameObject.SetActive(false);
        if (textPrice != null)
        {
            textPrice.Value = product.szShowPrice ?? "";
        }
        if (imageGold != null)
        {
            imageGold.Sprite = UISpriteAtlas.GetSprite(GoldSprite(product.iID));
            imageGold.SetNativeSize();
        }
    }

    public void OnClickBuy()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, productInfo, GDUtil.globalParams?.m_strHttpKey ?? "");
    }
}
