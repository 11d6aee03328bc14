using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.slotbase.Slot_Base_ShopSprites;

namespace Norva.Client.slot.slotbase;

/// <summary>One product card of the shop: amount, price, picture and buy button.</summary>
public class Slot_Base_ShopProduct : Component
{
    /// <summary>The card's picture numbers run from 1 to 6.</summary>
    public const int MIN_PICTURE = 1;
    public const int MAX_PICTURE = 6;

    /// <summary>Where a coin picture sits on a landscape card.</summary>
    public const float GOLD_X = -323f;

    public Image m_imgGold;
    public Button m_btnBuy;
    public Text m_textPrice;
    public Text m_textGetMoney;
    public ProductInfo productInfo;
    public Image m_imgDi;
    public Image m_imgBuyDi;

    public S_PlayerNode m_playerNode => S_SceneData.Player;

    public override void Start()
    {
        if (IsLandscape)
        {
            HorizontalShop();
        }
        else
        {
            VerticalShop();
        }
        m_btnBuy?.OnClick.AddListener(OnClickBuy);
    }

    public virtual void SetProductInfo(ProductInfo info)
    {
        productInfo = info;
        if (m_textGetMoney != null)
        {
            m_textGetMoney.Value = GroupDigits(info.szGetMoney);
        }
        if (m_textPrice != null)
        {
            m_textPrice.Value = info.szShowPrice ?? "";
        }
        int number = Math.Clamp(info.iID, MIN_PICTURE, MAX_PICTURE);
        if (info.iType != 0)
        {
            Set("RW_shop_zs" + number, m_imgGold, true);
        }
        else
        {
            Set("RW_shop_jb" + number, m_imgGold, true);
            SetGoldPos(number);
        }
    }

    /// <summary>Coin pictures 5 and 6 are taller and sit a little higher on a landscape card.</summary>
    public virtual void SetGoldPos(int iID)
    {
        if (Screen.Width < Screen.Height || iID < MIN_PICTURE || iID > MAX_PICTURE || m_imgGold == null)
        {
            return;
        }
        float y = iID switch
        {
            5 => 4f,
            6 => 6f,
            _ => 0f,
        };
        m_imgGold.Transform.LocalPosition = new Vector3(GOLD_X, y, 0f);
    }

    /// <summary>Without store billing the player first picks a payment channel.</summary>
    public virtual void OnClickBuy()
    {
        PlayClick();
        if (AgentProfiles.GetIfShowGooglePay() < 1)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPCHANNELPANEL, productInfo);
        }
        else
        {
            InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, productInfo, Slot_Base_ShopPanel.HttpKey);
        }
    }

    public virtual void HorizontalShop()
    {
        SetByBorder("RW_lb_shop_db1", m_imgDi, new Vector4(11, 12, 11, 12));
        Set("RW_lb_btn_lv_big", m_imgBuyDi, true);
    }

    public virtual void VerticalShop()
    {
        if (Set("slot_base_shop_bg_product", m_imgDi, false))
        {
            m_imgDi.SetNativeSize();
        }
        Set("RW_lb_btn_lv", m_imgBuyDi, false);
    }

    /// <summary>"," before every third character from the right: 1234 reads 1,234.</summary>
    public static string GroupDigits(string szMoney)
    {
        string s = szMoney ?? "";
        for (int i = s.Length - 3; i > 0; i -= 3)
        {
            s = s.Insert(i, ",");
        }
        return s;
    }
}
