/*
 * Decides in Show whether a purchase can go ahead directly or the player has to choose a channel.
 * The direct routes call DoCharge at once; otherwise SetChannel fills the three groups with
 * buttons, and a click on a BLD_ShopChannelItem comes back to DoCharge. DoCharge hides the panel
 * and passes the remembered product and the channel to the shop layer. Show must therefore store
 * both the product and the shop layer before any route is taken.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// How to pay for a lobby shop product: store billing at once where the host offers it, the only usable channel at
/// once, or a choice among the product's channels grouped into SMS, e-wallet and other payments.
/// </summary>
public class BLD_ShopChannelLayer : BLD_PanelBase
{
    /// <summary>The host's store billing; never listed among the channels.</summary>
    public const int VAC_TYPE_STORE = 1;

    public const string SCROLL_VIEW = "Scroll View";
    public const string CONTENT = "Viewport/Content";
    /// <summary>
    /// Vertical distance between buttons, used both to place copies and to work out the content's
    /// height.
    /// </summary>
    public const float BUTTON_STEP = 80f;
    public const float MIN_CONTENT_HEIGHT = 300f;
    public const float CONTENT_MARGIN = 14f;
    public const int BUTTONS_WITHOUT_SCROLL = 3;

    public BLD_ShopLayer m_shopLayer;
    /// <summary>
    /// The product of the latest Show, handed to the shop layer by DoCharge.
    /// </summary>
    public ProductInfo m_productInfo;

    protected override void OnCreate()
    {
        BLD_LobbyViews.Bind(this, "MainRootNode/btn_close", OnClick_Close);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Leaves out the store channel, 0 and negative ids, and channels without a picture, whose
    /// button would show nothing. Id 5, for example, uses picture number 4 and is usable if the
    /// cache folder has RW_shop_cz_btn_4.png or the sheet has RW_shop_cz_btn_04.
    /// </summary>
    public static bool IsUsable(int iVacType) => iVacType > VAC_TYPE_STORE && BLD_ShopChannelItem.IsHaveChannelImg(iVacType);

    public void Show(ProductInfo productInfo, BLD_ShopLayer shopLayer)
    {
        Create();
        m_productInfo = productInfo;
        m_shopLayer = shopLayer;
        // Any value but 0 here ends the request with the panel hidden and no charge made; it is
        // tested before store billing and so takes priority over it.
        if (AgentProfiles.GetThirdVacType() != 0)
        {
            Hide();
            return;
        }
        if (AgentProfiles.GetIfShowGooglePay() > 0)
        {
            DoCharge(VAC_TYPE_STORE);
            return;
        }
        if (productInfo.vcSMSCZID.Count + productInfo.vcEWalletCZID.Count + productInfo.vcOtherCZID.Count == 0)
        {
            Hide();
            return;
        }
        // Ids are not merged across the groups: a channel listed under both SMS and e-wallet
        // counts twice, so the chooser opens with a button in each.
        List<int> usable = productInfo.vcSMSCZID.Concat(productInfo.vcEWalletCZID).Concat(productInfo.vcOtherCZID).Where(IsUsable).ToList();
        if (usable.Count == 0)
        {
            Hide();
            return;
        }
        if (usable.Count == 1)
        {
            DoCharge(usable[0]);
            return;
        }
        // The chooser is already open, so its buttons are left as they are.
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        SetChannel(ref productInfo.vcSMSCZID, "MainRootNode/E-SMS");
        SetChannel(ref productInfo.vcEWalletCZID, "MainRootNode/E-Wallet");
        SetChannel(ref productInfo.vcOtherCZID, "MainRootNode/E-Lainnya");
    }

    /// <summary>
    /// One group's buttons for its usable channels: the group's own buttons first, then copies of its first one 80
    /// lower each; the rest hidden. More than three scroll.
    /// </summary>
    public void SetChannel(ref List<int> vcAllChannel, string strGOName)
    {
        Transform scroll = TransformUtil.getChildTrans(this, strGOName + "/" + SCROLL_VIEW);
        RectTransform content = scroll?.Find(CONTENT) as RectTransform;
        if (content == null || content.ChildCount == 0)
        {
            return;
        }
        // An earlier product may have hidden this group for having no usable channel, so it is
        // switched on again before filling.
        scroll.GameObject.SetActive(true);
        // The children are listed before any copy is made, so this call's copies do not count as
        // existing. On a later call they do, and are reused at the positions they already have.
        var existing = new List<Transform>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            existing.Add(content.GetChild(i));
        }
        Vector3 origin = existing[0].LocalPosition;
        int placed = 0;
        foreach (int id in vcAllChannel ?? new List<int>())
        {
            if (!IsUsable(id))
            {
                continue;
            }
            SceneObject button;
            if (placed < existing.Count)
            {
                button = existing[placed].GameObject;
            }
            else
            {
                // Copies are placed from the first button's position: with two existing buttons
                // and four usable channels, the copies sit 160 and 240 below it.
                button = Instantiate(existing[0].GameObject, content);
                button.Transform.LocalPosition = origin + new Vector3(0, -BUTTON_STEP * placed, 0);
            }
            BLD_ShopChannelItem item = button.GetComponent<BLD_ShopChannelItem>() ?? button.AddComponent<BLD_ShopChannelItem>();
            button.SetActive(true);
            // Needed for copies as well as reused buttons: it gives the button its own channel,
            // and for a copy it also binds the click afresh.
            item.SetInfo(id, this);
            placed++;
        }
        // Buttons left over from a product with more channels are hidden rather than destroyed,
        // ready for reuse.
        for (int i = placed; i < existing.Count; i++)
        {
            existing[i].GameObject.SetActive(false);
        }
        if (placed == 0)
        {
            scroll.GameObject.SetActive(false);
        }
        ScrollRect view = scroll.GameObject.GetComponent<ScrollRect>();
        if (view != null)
        {
            view.Vertical = placed > BUTTONS_WITHOUT_SCROLL;
        }
        // Three buttons need 14 + 240 = 254 and get the minimum of 300; four need 14 + 320 = 334
        // and get that.
        content.SetSizeWithCurrentAnchors(1, MathF.Max(MIN_CONTENT_HEIGHT, CONTENT_MARGIN + BUTTON_STEP * placed));
        Vector3 at = content.LocalPosition;
        // Returns the list to its top, in case it was left scrolled for an earlier product.
        content.LocalPosition = new Vector3(at.X, 0, at.Z);
    }

    /// <summary>
    /// Reached from a button's click and also from Show, where the panel may not be open. Without a
    /// shop layer it hides the panel and buys nothing.
    /// </summary>
    public void DoCharge(int iVacType)
    {
        Hide();
        m_shopLayer?.CallBack_BuyWithVacType(m_productInfo, iVacType);
    }

    /// <summary>
    /// Leaves the chooser without calling the shop layer, so no purchase is started.
    /// </summary>
    public void OnClick_Close()
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }
}
