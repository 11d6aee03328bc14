/*
 * Turns the product a player wants to buy into a charge request. ShowUI stores the product, tries
 * the distribution's own channel, then store billing, and then counts the channels that can be
 * listed; with two or more it opens the panel and SetChannel fills the three groups. A channel
 * button calls back into DoCharge, which sends the request using the product ShowUI stored, so
 * ShowUI has to come before any click. InitPanel wires the back button and picks the pictures for
 * the screen's orientation.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.slotbase.Slot_Base_ShopSprites;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Asks how to pay for a shop product when the distribution offers no store billing: the product's channels with a
/// picture, in the SMS, e-wallet and other groups. One usable channel buys at once, without asking.
/// </summary>
public class Slot_Base_ShopChannelPanel : Component
{
    /// <summary>Ids from this one up are channels the panel can list (1 is store billing).</summary>
    public const int FIRST_LISTED_VAC_TYPE = 2;

    public const string SCROLL_VIEW = "Scroll View";
    public const string CONTENT = "Viewport/Content";

    public SceneObject m_objSMSChannelItem;
    public SceneObject m_objEWalletChannelItem;
    public SceneObject m_objLainnyaChannelItem;
    /// <summary>
    /// Template that SetChannel copies when a group has fewer buttons than channels; InitPanel
    /// hides it, so just the copies show.
    /// </summary>
    public SceneObject m_objChannelItem;
    public Button m_btnBack;
    /// <summary>
    /// Set at the start of ShowUI and read by DoCharge for the charge id, whichever button or
    /// shortcut leads there.
    /// </summary>
    public ProductInfo m_productInfo;

    public Image m_imgBg;
    public Image m_imgTitle;
    public Image m_imgTitleBg;
    public Image m_imgTitleLine;
    public Image m_imgTitleLine_2;
    public Image m_imgSMS;
    public Image m_imgEWallet;
    public Image m_imgLainnya;
    public Image m_imgDi_SMS;
    public Image m_imgDi_EWallet;
    public Image m_imgDi_Lainnya;
    public Image m_imgFree;
    public Image m_imgFree_2;
    public Image m_imgFree_3;
    public Image m_imgBg_V;
    public Image m_imgSMS_V;
    public Image m_imgEWallet_V;
    public Image m_imgLainnya_V;

    public S_PlayerNode m_playerNode => S_SceneData.Player;

    public virtual void InitPanel()
    {
        m_objChannelItem?.SetActive(false);
        m_btnBack?.OnClick.AddListener(ClickBack);
        if (IsLandscape)
        {
            HorizontalShop();
        }
        else
        {
            VerticalShop();
        }
    }

    /// <summary>
    /// May charge without the panel ever showing. The order decides: a non-zero own channel wins
    /// over store billing, and store billing wins over the product's channel lists.
    /// </summary>
    public virtual void ShowUI(ProductInfo productInfo)
    {
        m_productInfo = productInfo;
        int iThird = AgentProfiles.GetThirdVacType();
        if (iThird != 0)
        {
            DoCharge(iThird);
            return;
        }
        if (AgentProfiles.GetIfShowGooglePay() >= 1)
        {
            DoCharge(InAppPurchasesLogic.VAC_TYPE_STORE);
            return;
        }
        if (productInfo == null || productInfo.vcSMSCZID.Count + productInfo.vcEWalletCZID.Count + productInfo.vcOtherCZID.Count == 0)
        {
            return;
        }
        // iLast matters when the count ends at 1. With SMS ids 1 and 5 and e-wallet id 7, id 1 is
        // below the listed range; if 5 and 7 have pictures the count is 2 and the panel opens, if
        // 7 alone has one it is charged at once.
        int iCount = 0;
        int iLast = 0;
        foreach (int id in productInfo.vcSMSCZID.Concat(productInfo.vcEWalletCZID).Concat(productInfo.vcOtherCZID))
        {
            if (IsListed(id))
            {
                iCount++;
                iLast = id;
            }
        }
        if (iCount == 0)
        {
            return;
        }
        if (iCount == 1)
        {
            DoCharge(iLast);
            return;
        }
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        SetChannel(productInfo.vcSMSCZID, m_objSMSChannelItem, m_imgFree);
        SetChannel(productInfo.vcEWalletCZID, m_objEWalletChannelItem, m_imgFree_2);
        SetChannel(productInfo.vcOtherCZID, m_objLainnyaChannelItem, m_imgFree_3);
    }

    /// <summary>One group's buttons, reusing those made before; a group with none hides its list.</summary>
    public virtual void SetChannel(List<int> vcAllChannel, SceneObject go, Image imgFree)
    {
        Transform scroll = go?.Transform.Find(SCROLL_VIEW);
        Transform content = scroll?.Find(CONTENT);
        if (content == null)
        {
            return;
        }
        // An earlier product without channels in this group may have hidden the list, so it is
        // shown again before filling.
        scroll.GameObject.SetActive(true);
        // Taken before the loop, because new copies also become children of content. With 3
        // buttons made and 2 channels listed, the first two are reused and the third is hidden;
        // with 2 made and 3 listed, one copy is added and nothing is hidden.
        var made = new List<Transform>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            made.Add(content.GetChild(i));
        }
        int k = 0;
        foreach (int id in vcAllChannel ?? new List<int>())
        {
            if (!IsListed(id))
            {
                continue;
            }
            SceneObject button = k < made.Count ? made[k].GameObject : Instantiate(m_objChannelItem, content);
            Slot_Base_ShopChannelItem item = button.GetComponent<Slot_Base_ShopChannelItem>() ?? button.AddComponent<Slot_Base_ShopChannelItem>();
            // A reused button may have been switched off by the loop below in an earlier call.
            button.SetActive(true);
            item.SetInfo(id, this);
            k++;
        }
        for (int i = k; i < made.Count; i++)
        {
            made[i].GameObject.SetActive(false);
        }
        if (k == 0)
        {
            scroll.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Reached from ShowUI's shortcuts and from a channel button. Hides the panel, then sends
    /// BUY_PRODUCT with a ComVacInfo; Slot_Base_ShopProduct sends the same message with a
    /// ProductInfo, so a receiver has to accept both payloads.
    /// </summary>
    public virtual void DoCharge(int iVacType)
    {
        PlayClick();
        GameObject.SetActive(false);
        var vac = new ComVacInfo { iVacType = iVacType, szCostKey = m_productInfo?.szChargeID };
        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, vac, Slot_Base_ShopPanel.HttpKey);
    }

    public virtual void ClickBack()
    {
        PlayClick();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Set skips an image that is null. The word pictures do not follow the group order: word2
    /// belongs to the other group and word3 to the e-wallets.
    /// </summary>
    public virtual void HorizontalShop()
    {
        Set("RW_shop_cz_bg", m_imgBg, false);
        Set("RW_shop_cz_title", m_imgTitle, true);
        Set("RW_set_title_di", m_imgTitleBg, true);
        Set("RW_shop_cz_title_line", m_imgTitleLine, true);
        Set("RW_shop_cz_title_line", m_imgTitleLine_2, true);
        Set("RW_lb_close", Slot_Base_ShopPanel.ButtonImage(m_btnBack), true);
        Set("RW_shop_cz_word1", m_imgSMS, true);
        Set("RW_shop_cz_word2", m_imgLainnya, true);
        Set("RW_shop_cz_word3", m_imgEWallet, true);
        // This call passes the borders for the picture; the two after it name no borders and rely
        // on those, so it stays first.
        SetByBorder("RW_shop_cz_info_bg", m_imgDi_SMS, new Vector4(20, 50, 20, 50));
        SetByBorder("RW_shop_cz_info_bg", m_imgDi_EWallet);
        SetByBorder("RW_shop_cz_info_bg", m_imgDi_Lainnya);
        Set("RW_shop_cz_jiaobiao", m_imgFree, true);
        Set("RW_shop_cz_jiaobiao", m_imgFree_2, true);
        Set("RW_shop_cz_jiaobiao", m_imgFree_3, true);
    }

    public virtual void VerticalShop()
    {
        Set("slot_base_shop_channel_bg", m_imgBg_V, false);
        Set("RW_ty_tips_btn_close", Slot_Base_ShopPanel.ButtonImage(m_btnBack), true);
        Set("RW_shop_cz_word1", m_imgSMS_V, true);
        Set("RW_shop_cz_word2", m_imgLainnya_V, true);
        Set("RW_shop_cz_word3", m_imgEWallet_V, true);
    }

    /// <summary>
    /// The range test comes first, so lower ids never reach the picture lookup. ShowUI counts and
    /// SetChannel fills with this same test, which keeps the count and the buttons in step.
    /// </summary>
    private static bool IsListed(int id) => id >= FIRST_LISTED_VAC_TYPE && Slot_Base_ShopChannelItem.IsHaveChannelImg(id);
}
