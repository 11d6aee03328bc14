/*
 * Builds the lobby's row of coin cards and carries a purchase from a tapped card to the lobby
 * command. OnCreate fills the row once through BuildRow, and the card count it leaves in
 * m_iShowProductCount later decides whether Show opens the panel or a message box. A tapped card
 * calls CallBack_Buy, which hands the product and this layer to the channel chooser.
 * CallBack_BuyWithVacType then sends the order with the chosen channel. SetChargeChannelGO has to
 * supply the chooser before a tap can have any effect.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's coin shop: a row of product cards built once from the shop profile's main list (its entry 0 is never
/// sold here). A card asks the channel chooser how to pay; the chosen product and channel go to the lobby's purchase
/// command as "buyProduct".
/// </summary>
public class BLD_ShopLayer : BLD_PanelBase
{
    public const string CONTENT_PATH = "MainRootNode/Scroll_View_Gold/Viewport/Content";
    public const string COIN_IMAGE_FORMAT = "RW_lb_zsshop_icon_jb{0}";
    public const int MAX_COIN_IMAGE = 4;
    public const float CARD_STEP = 220f;
    public const float ROW_MARGIN = 20f;
    public const int CARDS_WITHOUT_SCROLL = 4;
    public const string NO_PRODUCT = "Error";
    public const string LACK_OF_GOLD_LOBBY_DEFAULT = "Please topup at the lobby!";
    public const string WORD_RECHARGE = "8ball_btn_yellow_recharge";

    public SceneObject m_goMinRootNode;
    public BLD_ShopChannelLayer m_chargeChannelLayer;
    public RectTransform m_rcTfScrollViewContent;
    /// <summary>
    /// Cards actually filled, not products listed; BuildRow also uses it as the zero-based slot of
    /// the next card.
    /// </summary>
    public int m_iShowProductCount;

    protected override void OnCreate()
    {
        m_goMinRootNode = TransformUtil.getChildObj(this, "MainRootNode");
        BLD_LobbyViews.Bind(this, "MainRootNode/btn_close", OnClick_Close);
        m_rcTfScrollViewContent = TransformUtil.getChildTrans(this, CONTENT_PATH) as RectTransform;
        BuildRow(ShopProfiles.GetChargeInfo(0));
        GameObject.SetActive(false);
    }

    private void BuildRow(List<ProductInfo> products)
    {
        m_iShowProductCount = 0;
        // InitInfo renames the card it fills, so this lookup finds the template only until the
        // first product is shown.
        Transform first = m_rcTfScrollViewContent?.Find("product_item");
        if (products.Count < 2 || first == null)
        {
            return;
        }
        BLD_ShopProduct card = first.GameObject.GetComponent<BLD_ShopProduct>() ?? first.GameObject.AddComponent<BLD_ShopProduct>();
        // Taken once, because card moves on to the newest copy while every offset is measured from
        // the first slot.
        Vector3 origin = first.LocalPosition;
        int iVersion = GDUtil.globalParams?.iVersion ?? 0;
        for (int i = 1; i < products.Count; i++)
        {
            ProductInfo product = products[i];
            // InitInfo ignores the result of TryGetCoins, so a product with unreadable coins has
            // to be dropped here. Without global parameters the version counts as 0, which hides
            // products that need a higher one.
            if (string.IsNullOrEmpty(product.szChargeID) || product.iShowMinVersion > iVersion || !BLD_ShopProduct.TryGetCoins(product, out _))
            {
                continue;
            }
            string coinImage = "";
            // The first product shown fills the scene's own card and keeps its picture; later ones
            // get a copy of the card before.
            if (m_iShowProductCount > 0)
            {
                SceneObject copy = Instantiate(card.GameObject, card.Transform.Parent);
                copy.Transform.LocalPosition = origin + new Vector3(m_iShowProductCount * CARD_STEP, 0, 0);
                card = copy.GetComponent<BLD_ShopProduct>() ?? copy.AddComponent<BLD_ShopProduct>();
                // The picture follows the list index, not the slot: if entry 2 is skipped, entry 3
                // takes the second slot with picture 3. From entry 4 on the picture stays at 4.
                coinImage = string.Format(CultureInfo.InvariantCulture, COIN_IMAGE_FORMAT, Math.Min(i, MAX_COIN_IMAGE));
            }
            m_iShowProductCount++;
            card.InitInfo(product, coinImage, this);
        }
        ScrollRect scroll = TransformUtil.getComponent<ScrollRect>(this, "MainRootNode/Scroll_View_Gold");
        if (scroll != null)
        {
            scroll.Horizontal = m_iShowProductCount > CARDS_WITHOUT_SCROLL;
        }
        // Never narrower than the laid-out content; five cards need at least 20 + 5 × 220 = 1120.
        float width = MathF.Max(m_rcTfScrollViewContent.Size.X, ROW_MARGIN + CARD_STEP * m_iShowProductCount);
        m_rcTfScrollViewContent.SetSizeWithCurrentAnchors(0, width);
    }

    public void SetChargeChannelGO(SceneObject goChargeChannel)
    {
        if (goChargeChannel != null)
        {
            m_chargeChannelLayer = goChargeChannel.GetComponent<BLD_ShopChannelLayer>() ?? goChargeChannel.AddComponent<BLD_ShopChannelLayer>();
        }
    }

    public void Show()
    {
        // Must come before the checks below: OnCreate sets the card count and leaves the panel
        // inactive.
        Create();
        if (GameObject.ActiveSelf)
        {
            return;
        }
        if (AgentProfiles.GetThirdVacType() != 0)
        {
            // this distribution pays in the host app only
            CMsgBox box = CMsgBox.ShareMsgBox();
            box.Show(GlobeText.GetBaseText(nameof(Tips.lackOfGoldLobby), LACK_OF_GOLD_LOBBY_DEFAULT), MsgBoxType.MESSAGE_ASK, OnClick_BackDarodiLobby, null);
            box.SetMsgBoxBtnName(WORD_RECHARGE, "", "");
            return;
        }
        if (m_iShowProductCount == 0)
        {
            CMsgBox.ShareMsgBox().Show(NO_PRODUCT, MsgBoxType.MESSAGE_WORNING, Hide);
            return;
        }
        if (m_rcTfScrollViewContent != null)
        {
            Vector3 at = m_rcTfScrollViewContent.LocalPosition;
            // Puts the row back to its start, since the content keeps the position it was last
            // scrolled to.
            m_rcTfScrollViewContent.LocalPosition = new Vector3(0, at.Y, at.Z);
        }
        GameObject.SetActive(true);
    }

    public void OnClick_Close()
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }

    public void OnClick_BackDarodiLobby() => BLD_LogicMediator.GetInstance().QuitGameWithNoMoney();

    public void CallBack_Buy(ProductInfo productInfo)
    {
        if (productInfo != null && m_chargeChannelLayer != null)
        {
            m_chargeChannelLayer.Show(productInfo, this);
        }
    }

    public void CallBack_BuyWithVacType(ProductInfo productInfo, int iVacType)
    {
        if (productInfo == null)
        {
            return;
        }
        var order = new ComVacInfo { iVacType = iVacType, szCostKey = productInfo.szChargeID };
        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, order, GDUtil.globalParams?.m_strHttpKey ?? "");
    }
}
