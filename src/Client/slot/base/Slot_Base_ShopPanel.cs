using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.slotbase.Slot_Base_ShopSprites;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The coin shop over a slot table: a coin and a diamond tab, each a list of product cards from the shop profiles.
/// While it is open it receives the host's messages, so that a web-view payment that ends comes back as
/// "buyCloseWebView"; closing it gives the host's messages back to the receiver it took them from.
/// </summary>
public class Slot_Base_ShopPanel : Component
{
    public const string CALLBACK_METHOD = "CallBackNorvaMessage";
    public const string WEB_PAY_COMPLETE = "codapayComplete";
    public const string WEB_PAY_CLOSE = "codapayClose";

    public Button m_btnBack;
    public Button m_btnTabCoin;
    public Button m_btnTabDiam;
    public Image m_imgTabCoin;
    public Image m_imgTabDiam;
    public SceneObject m_objProductPre;
    public int m_iShopType;
    public List<Slot_Base_ShopProduct> m_listProduct = new();

    public Image m_imgBg;
    public Image m_imgBg_2;
    public Image m_imgBg_3;
    public Image m_imgDi;
    public Image m_imgLight_1;
    public Image m_imgLight_2;
    public Image m_imgBgV;
    public Image m_imgCoin;
    public Image m_imgLine;
    public Image m_imgArrow;
    public Image m_imgArrow2;

    // who received the host's messages before the shop took them; null while the shop does not hold them
    private (string ObjectName, string MethodName)? m_prevCallBack;

    public override void Awake()
    {
        m_objProductPre?.SetActive(false);
        m_btnBack?.OnClick.AddListener(ClickBack);
        m_btnTabCoin?.OnClick.AddListener(ClickTabCoin);
        m_btnTabDiam?.OnClick.AddListener(ClickTabDiam);
    }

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
    }

    public override void OnDestroy() => GiveBackCallBack();

    /// <summary>Opens on the coin tab; a distribution that pays through its own channel has no shop here.</summary>
    public virtual void ShowUI()
    {
        if (AgentProfiles.GetThirdVacType() != 0)
        {
            return;
        }
        ClickTabCoin();
        GameObject.SetActive(true);
        var current = PlatformAPI.GetCallBack();
        if (current != (GameObject.Name, CALLBACK_METHOD))
        {
            m_prevCallBack = current;
        }
        PlatformAPI.SetCallBack(GameObject.Name, CALLBACK_METHOD);
    }

    public virtual void ClickTabCoin() => SelectTab(0);

    public virtual void ClickTabDiam() => SelectTab(1);

    public virtual void ClickBack()
    {
        PlayClick();
        GameObject.SetActive(false);
        GiveBackCallBack();
    }

    /// <summary>The listed products of the tab on the cards made so far, new cards only when those run out.</summary>
    public virtual void ShowShopInfo()
    {
        Transform container = m_objProductPre?.Transform.Parent;
        if (container is RectTransform rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
        foreach (Slot_Base_ShopProduct card in m_listProduct)
        {
            card.GameObject.SetActive(false);
        }
        if (m_objProductPre == null)
        {
            return;
        }
        int iVersion = GDUtil.globalParams?.iVersion ?? 0;
        int k = 0;
        foreach (ProductInfo product in ShopProfiles.GetChargeInfo(m_iShopType))
        {
            if (string.IsNullOrEmpty(product.szChargeID) || iVersion < product.iShowMinVersion)
            {
                continue;
            }
            Slot_Base_ShopProduct card;
            if (k < m_listProduct.Count)
            {
                card = m_listProduct[k];
            }
            else
            {
                SceneObject copy = Instantiate(m_objProductPre, container);
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalScale = Vector3.One;
                card = copy.GetComponent<Slot_Base_ShopProduct>() ?? copy.AddComponent<Slot_Base_ShopProduct>();
                m_listProduct.Add(card);
            }
            k++;
            card.SetProductInfo(product);
            card.GameObject.SetActive(true);
        }
    }

    /// <summary>In portrait an arrow marks the tab on show.</summary>
    public virtual void OpenTabArrow()
    {
        if (Screen.Width >= Screen.Height)
        {
            return;
        }
        SetActive(m_imgArrow, m_iShopType == 0);
        SetActive(m_imgArrow2, m_iShopType != 0);
    }

    /// <summary>
    /// A host message "kind|result|payload". Only the kind is logged: payloads of the host can carry the session or a
    /// payment's details.
    /// </summary>
    public virtual void CallBackNorvaMessage(string strResult)
    {
        string[] parts = (strResult ?? "").Split('|');
        Log.Info("CallBackNorvaEvent res:" + parts[0]);
        string payload = parts.Length > 2 ? parts[2] : "";
        switch (parts[0])
        {
            case PlatformAPI.NorvaMessageType_orientation:
                PlatformAPI.SetScreenOrientation(payload);
                break;
            case PlatformAPI.NorvaMessageType_webparam:
                int iResult = payload switch
                {
                    WEB_PAY_COMPLETE => 1,
                    WEB_PAY_CLOSE => 0,
                    _ => -1,
                };
                InsideMsgUtil.SendInsideMsg(GameDefine.BUY_CLOSE_WEBVIEW, iResult, HttpKey);
                break;
        }
    }

    public virtual void HorizontalShop()
    {
        Set("RW_lb_close", ButtonImage(m_btnBack), true);
        Set("RW_shop_title_jb1", ButtonImage(m_btnTabCoin), true);
        Set("RW_shop_title_zs1", ButtonImage(m_btnTabDiam), true);
        Set("RW_shop_title_jb2", m_imgTabCoin, true);
        Set("RW_shop_title_zs2", m_imgTabDiam, true);
        Set("RW_shop_bg", m_imgBg, false);
        Set("RW_lb_shop_dona_1", m_imgBg_2, false);
        Set("RW_lb_shop_bg_3", m_imgBg_3, false);
        SetByBorder("RW_ty_tips_bg_01", m_imgDi, new Vector4(10, 10, 10, 10));
        Set("RW_rank_title_light", m_imgLight_1, true);
        Set("RW_rank_title_light", m_imgLight_2, true);
    }

    public virtual void VerticalShop()
    {
        Set("RW_shop_fh", ButtonImage(m_btnBack), true);
        Set("RW_shop_sb_title_jb1", ButtonImage(m_btnTabCoin), true);
        Set("RW_shop_sb_title_zs1", ButtonImage(m_btnTabDiam), true);
        Set("RW_shop_sb_title_jb2", m_imgTabCoin, true);
        Set("RW_shop_sb_title_zs2", m_imgTabDiam, true);
        Set("RW_shop_sb_bg", m_imgBgV, false);
        SetActive(m_imgCoin, false);
        Set("RW_shop_fgx", m_imgLine, true);
        Set("RW_shop_xz", m_imgArrow, true);
        Set("RW_shop_xz", m_imgArrow2, true);
        FitToScreen();
    }

    // room kept between the frame and the screen's edges
    private const float FIT_MARGIN = 8f;

    /// <summary>
    /// The panel's frame is drawn for a landscape screen; on a screen too narrow (or too low) for it, its parts are
    /// scaled down together about the screen's centre until all of them, the back button among them, lie on it.
    /// </summary>
    public void FitToScreen()
    {
        if (Transform is not RectTransform root)
        {
            return;
        }
        var parts = root.Children.OfType<RectTransform>().ToList();
        float extentX = 0, extentY = 0;
        foreach (RectTransform part in parts)
        {
            RectF2 r = part.Rect;
            Vector2 at = part.AnchoredPosition;
            extentX = MathF.Max(extentX, MathF.Max(MathF.Abs(at.X + r.X), MathF.Abs(at.X + r.XMax)));
            extentY = MathF.Max(extentY, MathF.Max(MathF.Abs(at.Y + r.Y), MathF.Abs(at.Y + r.YMax)));
        }
        Vector2 room = root.Size / 2 - new Vector2(FIT_MARGIN, FIT_MARGIN);
        float scale = 1f;
        if (extentX > room.X && room.X > 0)
        {
            scale = room.X / extentX;
        }
        if (extentY * scale > room.Y && room.Y > 0)
        {
            scale = room.Y / extentY;
        }
        if (scale >= 1f)
        {
            return;
        }
        foreach (RectTransform part in parts)
        {
            part.LocalScale *= scale;
            part.AnchoredPosition *= scale;
        }
    }

    internal static string HttpKey => GDUtil.globalParams?.m_strHttpKey ?? "";

    internal static Image ButtonImage(Button button) => button?.GetComponent<Image>();

    private void SelectTab(int iShopType)
    {
        PlayClick();
        bool coin = iShopType == 0;
        SetActive(m_btnTabCoin, !coin);
        SetActive(m_imgTabCoin, coin);
        SetActive(m_btnTabDiam, coin);
        SetActive(m_imgTabDiam, !coin);
        m_iShopType = iShopType;
        ShowShopInfo();
        OpenTabArrow();
    }

    // the host's messages go back only while the shop still holds them; a purchase listener that took them keeps them
    private void GiveBackCallBack()
    {
        if (m_prevCallBack is not { } prev)
        {
            return;
        }
        m_prevCallBack = null;
        if (PlatformAPI.GetCallBack() == (GameObject.Name, CALLBACK_METHOD) && prev.ObjectName != null)
        {
            PlatformAPI.SetCallBack(prev.ObjectName, prev.MethodName);
        }
    }
}
