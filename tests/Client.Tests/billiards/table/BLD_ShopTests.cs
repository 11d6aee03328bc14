/*
 * Tests the billiards shop from product list to order: which products become cards, when the shop
 * refuses to open, and which payment channel an order carries. A test may set the agent profile
 * with Agent, then builds the panels with Shop, which fills the product list before it places the
 * layer, and goes on to Show and to clicks on cards or channel buttons. Results are read from the
 * placed objects, from the message box through BoxText, and from _orders, the list OrderCatcher
 * fills when a purchase message arrives. Profiles, global parameters and the message box are
 * shared static state, so the constructor and Shop set them anew.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.Tests.billiards.table;

// The lobby shop and its channel chooser on the lobby pack's templates, the order caught on the lobby's inside-message key.
public sealed class BLD_ShopTests : IDisposable
{
    /// <summary>
    /// Has to stay equal to the text OrderCatcher.GetKey returns, because the catcher is there to
    /// hear what the shop sends on this key.
    /// </summary>
    private const string HttpKey = "bld-http";

    /// <summary>
    /// xUnit makes a new instance for each test and runs field initialisers before the constructor
    /// body, so the bed stands before the parameters are set and _orders starts empty.
    /// </summary>
    private readonly LobbyPanelBed _bed = new();
    private readonly List<ComVacInfo> _orders = new();
    /// <summary>
    /// Null until Shop has run, so BoxText may be read only after it.
    /// </summary>
    private BLD_MsgBox _box;

    public BLD_ShopTests()
    {
        GDUtil.globalParams.m_strHttpKey = HttpKey;
        // The version that iShowMinVersion is held against: a product asking for 121 is hidden,
        // one with the default 0 passes.
        GDUtil.globalParams.iVersion = 120;
        // The catcher is given the same list object, so whatever it adds shows up in _orders at
        // once.
        InsideMsgUtil.RegisterHandleMsgDispatcher(new OrderCatcher(_orders));
        Agent(showStoreBilling: 1, thirdVac: 0);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Feeds a small text through the real profile parser and so replaces the constructor's
    /// settings; tests that need other values call it before Shop.
    /// </summary>
    private static void Agent(int showStoreBilling, int thirdVac) =>
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nif_show_gp_vac = " + showStoreBilling + "\nthird_vac_id = " + thirdVac + "\n"));

    /// <summary>
    /// Product(3) gives key "coin_3", price "$3" and "3000" coins. The ?? operator replaces null
    /// alone, so an empty key or coin text passed by a test stays empty and reaches the shop as bad
    /// data.
    /// </summary>
    private static ProductInfo Product(int id, string key = null, string coins = null, int minVersion = 0, string extra = "") => new()
    {
        iID = id,
        szChargeID = key ?? "coin_" + id,
        szShowPrice = "$" + id,
        szGetMoney = coins ?? (id * 1000).ToString(CultureInfo.InvariantCulture),
        szGetMoneyEx = extra,
        iShowMinVersion = minVersion,
    };

    private BLD_ShopLayer Shop(params ProductInfo[] products)
    {
        ShopProfiles.m_vcChargeInfo = products.ToList();
        SceneObject box = BilliardsPackBed.Place(2, "8ball_MsgBox", "100");
        // Switched off before the component is added, so the dialog starts hidden and BoxText
        // stays "" until something is shown.
        box.SetActive(false);
        _box = box.AddComponent<BLD_MsgBox>();
        CMsgBox.ShareMsgBox().ImpMsgBox(_box);
        BLD_ShopLayer shop = _bed.Place<BLD_ShopLayer>("bld_prfb_shop");
        shop.SetChargeChannelGO(BilliardsPackBed.Place(2, "bld_prfb_shop_cz", "0"));
        // Hidden again so that Show in a test is a true opening. The cards already exist at this
        // point: several tests read them without calling Show.
        shop.Hide();
        return shop;
    }

    /// <summary>
    /// A hidden box reads as "", so text left over from an earlier message can't pass for a visible
    /// one.
    /// </summary>
    private string BoxText => _box.IsVisible() ? _box.m_textMsgBox.Value : "";

    /// <summary>
    /// Sorted by x because the tests speak of cards from left to right, which the order of the
    /// children need not follow; inactive cards are included, as the layer may still be hidden.
    /// </summary>
    private static List<BLD_ShopProduct> Cards(BLD_ShopLayer shop) =>
        shop.m_rcTfScrollViewContent.GetComponentsInChildren<BLD_ShopProduct>(true).OrderBy(c => c.Transform.LocalPosition.X).ToList();

    // ---- the product row ----

    [Fact]
    public void A_list_of_one_entry_shows_no_card_and_every_opening_warns_Error()
    {
        // Entry 0 gets no card, so a list holding nothing else leaves the count at 0 and Show
        // brings up the message box in place of the layer.
        BLD_ShopLayer shop = Shop(Product(0));

        shop.Show();

        Assert.Equal(0, shop.m_iShowProductCount);
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.Equal("Error", BoxText);
    }

    [Fact]
    public void Entry_0_and_products_skipped_by_version_key_or_coin_text_leave_no_gap()
    {
        // Of these nine, 1, 6 and 8 survive. 2 has an empty key, 3 needs version 121 while 120
        // runs, "12x" and the extra "5e3" are not plain whole numbers, and 7 overflows a 64-bit
        // number when its extra 1 is added to the largest value.
        BLD_ShopLayer shop = Shop(Product(0), Product(1), Product(2, key: ""), Product(3, minVersion: 121), Product(4, coins: "12x"),
            Product(5, extra: "5e3"), Product(6, extra: "500"), Product(7, coins: "9223372036854775807", extra: "1"), Product(8));

        List<BLD_ShopProduct> cards = Cards(shop);
        Assert.Equal(new[] { "product_item_$1", "product_item_$6", "product_item_$8" }, cards.Select(c => c.GameObject.Name));
        float x0 = cards[0].Transform.LocalPosition.X;
        // Skipped entries use up no place: cards stand 220 apart by their count on screen, not by
        // their index in the list.
        Assert.Equal(new[] { x0, x0 + 220, x0 + 440 }, cards.Select(c => c.Transform.LocalPosition.X));
        // Price coins and extra coins are added before formatting: 6000 + 500 = 6500, shown as
        // 6.5K.
        Assert.Equal("6.5K", cards[1].m_textMoney.Value);
        Assert.Equal("$6", cards[1].m_textPrice.Value);
        Assert.Equal(3, shop.m_iShowProductCount);
        Assert.Contains(_bed.Engine.Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("coin_4", StringComparison.Ordinal));
    }

    [Fact]
    public void Six_cards_show_the_template_coin_then_pictures_2_3_4_4_4_and_scroll()
    {
        // Read from the registered template, since the first card keeps that picture instead of
        // being given one by number.
        string template = ((SceneObject)AssetUtil.GetAsset(2, "bld_prfb_shop")).Transform.Find(BLD_ShopLayer.CONTENT_PATH + "/product_item/ImgCoin").GameObject.GetComponent<Image>().Sprite.Name;
        BLD_ShopLayer shop = Shop(Enumerable.Range(0, 7).Select(i => Product(i)).ToArray());

        Assert.Equal(new[] { template, "RW_lb_zsshop_icon_jb2", "RW_lb_zsshop_icon_jb3", "RW_lb_zsshop_icon_jb4", "RW_lb_zsshop_icon_jb4", "RW_lb_zsshop_icon_jb4" },
            Cards(shop).Select(c => c.m_imgGoldIcon.Sprite.Name));
        Assert.All(Cards(shop), c => Assert.False(c.m_imgGoldIcon.Sprite.IsPlaceholder));
        // Content width is a margin of 20 plus 220 a card, here 20 + 1320 = 1340.
        Assert.Equal(20 + 220 * 6, shop.m_rcTfScrollViewContent.Size.X);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Only_more_than_four_cards_scroll(int cards, bool scrolls)
    {
        // One product more than the wanted cards, because entry 0 takes none.
        BLD_ShopLayer shop = Shop(Enumerable.Range(0, cards + 1).Select(i => Product(i)).ToArray());
        Assert.Equal(scrolls, shop.Transform.Find("MainRootNode/Scroll_View_Gold").GameObject.GetComponent<ScrollRect>().Horizontal);
    }

    [Fact]
    public void An_external_payment_profile_never_opens_the_shop_and_asks_to_top_up_in_the_host()
    {
        // Store billing stays on here, which shows that a third-party channel id outweighs it.
        Agent(showStoreBilling: 1, thirdVac: 9);
        BLD_ShopLayer shop = Shop(Product(0), Product(1));

        shop.Show();

        Assert.False(shop.GameObject.ActiveSelf);
        Assert.Equal(BLD_ShopLayer.LACK_OF_GOLD_LOBBY_DEFAULT, BoxText);
        Assert.True(_box.m_btnCancel.GameObject.ActiveSelf);
    }

    // ---- paying ----

    [Fact]
    public void With_store_billing_a_card_orders_on_channel_1_without_the_chooser()
    {
        BLD_ShopLayer shop = Shop(Product(0), Product(1), Product(2));
        shop.Show();
        Assert.True(shop.GameObject.ActiveSelf);

        // Index 1 is the second card, product 2, as entry 0 has no card.
        Cards(shop)[1].GetComponent<Button>().OnClick.Invoke();

        ComVacInfo order = Assert.Single(_orders);
        Assert.Equal((1, "coin_2"), (order.iVacType, order.szCostKey));
        Assert.False(shop.m_chargeChannelLayer.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_chooser_lists_usable_channels_by_group_never_channel_1_and_four_buttons_scroll_in_334()
    {
        Agent(showStoreBilling: 0, thirdVac: 0);
        ProductInfo product = Product(1);
        // Channel 1 is dropped, leaving four SMS buttons; 99 is unknown, leaving one wallet
        // button. The third group has no ids and is switched off.
        product.vcSMSCZID = new List<int> { 1, 2, 3, 4, 5 };
        product.vcEWalletCZID = new List<int> { 6, 99 };
        BLD_ShopLayer shop = Shop(Product(0), product);
        shop.Show();

        Cards(shop)[0].OnClick_Buy();

        BLD_ShopChannelLayer chooser = shop.m_chargeChannelLayer;
        Assert.True(chooser.GameObject.ActiveSelf);
        Assert.Equal(new[] { "ChannelItem_2", "ChannelItem_3", "ChannelItem_4", "ChannelItem_5" }, Buttons(chooser, "E-SMS"));
        Assert.Equal(new[] { "ChannelItem_6" }, Buttons(chooser, "E-Wallet"));
        Assert.False(Group(chooser, "E-Lainnya").GameObject.ActiveSelf);
        Assert.True(Group(chooser, "E-SMS").GetComponent<ScrollRect>().Vertical);
        Assert.False(Group(chooser, "E-Wallet").GetComponent<ScrollRect>().Vertical);
        // One button keeps the height of 300; the fourth starts a lower row, 240 below the first,
        // and the content grows to 334, which is what turns scrolling on.
        Assert.Equal(334, Content(chooser, "E-SMS").Size.Y);
        Assert.Equal(300, Content(chooser, "E-Wallet").Size.Y);
        BLD_ShopChannelItem first = Item(chooser, "E-SMS", 0), fourth = Item(chooser, "E-SMS", 3);
        Assert.Equal(first.Transform.LocalPosition.Y - 240, fourth.Transform.LocalPosition.Y);
        // channel 2 shows picture 1: the sprite "RW_shop_cz_btn_01"
        Assert.Equal("RW_shop_cz_btn_01", first.m_imgIcon.Sprite.Name);
        Assert.Equal(Color.White, first.m_imgIcon.Color);

        fourth.GetComponent<Button>().OnClick.Invoke();
        // Assert.Single runs first, so the index into _orders is reached only when exactly one
        // order exists.
        Assert.Equal((5, "coin_1"), (Assert.Single(_orders).iVacType, _orders[0].szCostKey));
        Assert.False(chooser.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_usable_channel_pays_at_once_and_none_shows_nothing()
    {
        Agent(showStoreBilling: 0, thirdVac: 0);
        ProductInfo one = Product(1), none = Product(2);
        // Unusable ids are filtered before the choice is made: 1 and 77 fall away and 7 is left
        // alone, so no chooser is needed. The other product keeps nothing and must neither order
        // nor open the chooser.
        one.vcOtherCZID = new List<int> { 1, 77, 7 };
        none.vcSMSCZID = new List<int> { 1, 77 };
        BLD_ShopLayer shop = Shop(Product(0), one, none);
        shop.Show();

        // Goes first, while _orders is still empty, so that the order of the second call can't
        // hide a wrong one from this call.
        shop.CallBack_Buy(none);
        Assert.Empty(_orders);
        Assert.False(shop.m_chargeChannelLayer.GameObject.ActiveSelf);
        shop.CallBack_Buy(one);
        Assert.Equal(7, Assert.Single(_orders).iVacType);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(8, 7)]
    [InlineData(1, 8)]
    [InlineData(10, 10)]
    public void Channel_ids_map_to_their_picture_numbers(int id, int picture)
    {
        Assert.Equal(picture, BLD_ShopChannelItem.PictureNumber(id));
        // The file name takes the bare number and the sprite name at least two digits: channel 2
        // gives "RW_shop_cz_btn_1.png" but "RW_shop_cz_btn_01".
        Assert.EndsWith("RW_shop_cz_btn_" + picture + ".png", BLD_ShopChannelItem.LocalFilePath(id));
        Assert.Equal("RW_shop_cz_btn_" + picture.ToString("D2", CultureInfo.InvariantCulture), BLD_ShopChannelItem.SpriteName(id));
    }

    // ---- channel pictures of the cache folder ----

    public static TheoryData<string, bool> Pictures => new()
    {
        { "good", true },
        { "large", false },
        { "text", false },
        { "wide", false },
        { "truncated", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_cache_picture_is_decoded_only_when_small_a_png_and_of_sane_size_and_a_bad_one_leaves_the_button_usable(string kind, bool shown)
    {
        Agent(showStoreBilling: 0, thirdVac: 0);
        // Each bad kind breaks a single rule. "large" is a valid picture with padding that pushes
        // it over the byte limit, "wide" is one pixel over the side limit, and "truncated" stops
        // at 30 bytes, inside the 33 bytes of PNG signature and header chunk, so the size is
        // readable but no pixels follow.
        byte[] bytes = kind switch
        {
            "good" => AvatarBed.Png(40, 20, Color.White),
            "large" => AvatarBed.Png(40, 20, Color.White).Concat(new byte[CachedPicture.MAX_PICTURE_BYTES]).ToArray(),
            "text" => Encoding.UTF8.GetBytes("<html>not a picture</html>"),
            "wide" => AvatarBed.Png(CachedPicture.MAX_PICTURE_SIDE + 1, 1, Color.White),
            _ => AvatarBed.Png(40, 20, Color.White).Take(30).ToArray(),
        };
        // channel 10 has no sprite: only the file can give it a picture
        File.WriteAllBytes(BLD_ShopChannelItem.LocalFilePath(10), bytes);
        ProductInfo product = Product(1);
        // The second channel is needed: with 10 alone the shop would pay at once and no button
        // would exist to look at.
        product.vcSMSCZID = new List<int> { 10, 2 };
        BLD_ShopLayer shop = Shop(Product(0), product);
        shop.Show();

        shop.CallBack_Buy(product);

        BLD_ShopChannelItem item = Item(shop.m_chargeChannelLayer, "E-SMS", 0);
        Assert.Equal("ChannelItem_10", item.GameObject.Name);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(shown, item.m_imgIcon.Sprite != null);
        // Without a sprite the image is made fully transparent, as it would otherwise draw as a
        // plain coloured box.
        Assert.Equal(shown ? Color.White : new Color(0, 0, 0, 0), item.m_imgIcon.Color);
        if (shown)
        {
            // The width of 40 is that of the PNG written above, which proves the picture came from
            // the file.
            Assert.Equal(40, item.m_imgIcon.Sprite.Texture.Width);
        }
        item.OnClick_Charge();
        Assert.Equal(10, Assert.Single(_orders).iVacType);
    }

    private static Transform Group(BLD_ShopChannelLayer chooser, string group) => chooser.Transform.Find("MainRootNode/" + group + "/Scroll View");

    private static RectTransform Content(BLD_ShopChannelLayer chooser, string group) => (RectTransform)Group(chooser, group).Find("Viewport/Content");

    /// <summary>
    /// The index counts inactive children too, unlike Buttons, which lists the active ones in child
    /// order.
    /// </summary>
    private static BLD_ShopChannelItem Item(BLD_ShopChannelLayer chooser, string group, int i) => Content(chooser, group).GetChild(i).GameObject.GetComponent<BLD_ShopChannelItem>();

    private static string[] Buttons(BLD_ShopChannelLayer chooser, string group)
    {
        Transform content = Content(chooser, group);
        return Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name).ToArray();
    }
}

/// <summary>The lobby's inside-message key as the purchase command hears it: the orders it is handed.</summary>
internal sealed class OrderCatcher : IHandleMsgDispatcher
{
    private readonly List<ComVacInfo> _orders;

    public OrderCatcher(List<ComVacInfo> orders) => _orders = orders;

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content)
    {
        // Other messages, and a purchase message whose content is not a ComVacInfo, are ignored,
        // so a test sees orders and nothing else.
        if (sMsg == GameDefine.BUY_PRODUCT && content is ComVacInfo order)
        {
            _orders.Add(order);
        }
    }

    public string GetKey() => "bld-http";
}
