/*
 * Opens the in-game shop from the slot pack and checks its two tabs, its cards, where a buy click
 * goes and who receives the host's messages meanwhile. Products come from static lists in
 * ShopProfiles, so a test fills them before ShowUI, which makes or reuses the cards. A buy click
 * ends in an inside message, on the HTTP key for the purchase logic or on the default key for the
 * channel chooser. ShowUI also makes the shop the host's receiver, and closing gives that role
 * back only if the shop still has it.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The in-game shop made from the slot base pack: lists, cards, buying and the host's messages while it is open.</summary>
public sealed class SlotShopPanelTests : IDisposable
{
    private readonly SlotShopBed _bed = new();

    public SlotShopPanelTests()
    {
        // The lists are static, so new ones are set for each test; products from an earlier test
        // would otherwise appear in the shop.
        ShopProfiles.m_vcChargeInfo = new List<ProductInfo>();
        ShopProfiles.m_vcGemChargeInfo = new List<ProductInfo>();
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The defaults pass the shop's filter: a minimum version of 0 shuts out no client. The price
    /// text is made from the id, so id 1 shows "Rp 1".
    /// </summary>
    internal static ProductInfo Product(string charge, int id = 1, int type = 0, int minVersion = 0, string money = "1000") =>
        new() { szChargeID = charge, iID = id, iType = type, iShowMinVersion = minVersion, szGetMoney = money, szShowPrice = "Rp " + id };

    /// <summary>
    /// Hidden first, because the bed hands out a shown copy and the tests read from ActiveSelf
    /// whether ShowUI opened it.
    /// </summary>
    private Slot_Base_ShopPanel Shop()
    {
        var shop = _bed.Panel<Slot_Base_ShopPanel>("Slot_Base_ShopPanel");
        shop.GameObject.SetActive(false);
        return shop;
    }

    // the card template of a shop
    private Slot_Base_ShopProduct Card() => Shop().m_objProductPre.GetComponent<Slot_Base_ShopProduct>();

    /// <summary>
    /// Skips hidden cards, which stay in m_listProduct for reuse and may still hold an older
    /// product.
    /// </summary>
    private static List<string> Listed(Slot_Base_ShopPanel shop) =>
        shop.m_listProduct.Where(c => c.GameObject.ActiveSelf).Select(c => c.productInfo.szChargeID).ToList();

    [Fact]
    public void Products_without_a_charge_id_or_for_a_newer_client_are_left_out_and_the_rest_packed()
    {
        // The client's version is 101, so a minimum of 102 is left out while exactly 101 is shown.
        GDUtil.globalParams.iVersion = 101;
        ShopProfiles.m_vcChargeInfo.AddRange(new[]
        {
            Product("gold1"), Product(""), Product("gold3", minVersion: 102), Product("gold4", minVersion: 101), Product("gold5"),
        });
        Slot_Base_ShopPanel shop = Shop();

        shop.ShowUI();

        Assert.True(shop.GameObject.ActiveSelf);
        Assert.Equal(0, shop.m_iShopType);
        Assert.Equal(new[] { "gold1", "gold4", "gold5" }, Listed(shop));
        // Three cards and not five: products left out get no hidden card and leave no gap.
        Assert.Equal(3, shop.m_listProduct.Count);
        Assert.All(shop.m_listProduct, c => Assert.Same(shop.m_objProductPre.Transform.Parent, c.Transform.Parent));
        Assert.False(shop.m_objProductPre.ActiveSelf);
    }

    [Fact]
    public void A_tab_of_three_reuses_the_first_three_of_eight_cards_and_hides_the_rest()
    {
        ShopProfiles.m_vcChargeInfo.AddRange(Enumerable.Range(1, 8).Select(i => Product("gold" + i, i)));
        ShopProfiles.m_vcGemChargeInfo.AddRange(Enumerable.Range(1, 3).Select(i => Product("gem" + i, i, type: 1)));
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();
        // A copy, since the shop may change its own list when the tab is switched; comparing the
        // two later shows that no card was replaced or added.
        List<Slot_Base_ShopProduct> cards = shop.m_listProduct.ToList();

        shop.m_btnTabDiam.OnClick.Invoke();

        Assert.Equal(1, shop.m_iShopType);
        Assert.Equal(cards, shop.m_listProduct);
        Assert.Equal(new[] { "gem1", "gem2", "gem3" }, Listed(shop));
        Assert.Equal(cards.Take(3), shop.m_listProduct.Where(c => c.GameObject.ActiveSelf));
        // The chosen tab shows its picture in place of its button, the other tab the reverse, so
        // the open tab cannot be clicked again.
        Assert.Equal((false, true, true, false),
            (shop.m_btnTabDiam.GameObject.ActiveSelf, shop.m_imgTabDiam.GameObject.ActiveSelf, shop.m_btnTabCoin.GameObject.ActiveSelf, shop.m_imgTabCoin.GameObject.ActiveSelf));

        shop.m_btnTabCoin.OnClick.Invoke();
        Assert.Equal(8, Listed(shop).Count);
        Assert.Equal(cards, shop.m_listProduct);
    }

    /// <summary>
    /// Ids below 1 take picture 1 and ids above 6 take picture 6, so 0 and -2 give 1 and 9 gives 6.
    /// Type 0 uses the jb pictures, type 1 the zs ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "RW_shop_jb1")]
    [InlineData(3, 0, "RW_shop_jb3")]
    [InlineData(9, 0, "RW_shop_jb6")]
    [InlineData(-2, 1, "RW_shop_zs1")]
    [InlineData(9, 1, "RW_shop_zs6")]
    public void The_picture_number_is_clamped_to_one_to_six(int id, int type, string picture)
    {
        Slot_Base_ShopProduct card = Card();
        card.SetProductInfo(Product("p", id, type));
        // Two missing sprites would pass the check below as the same, so null is ruled out first.
        Assert.NotNull(card.m_imgGold.Sprite);
        Assert.Same(Slot_Base_ShopSprites.Get(picture), card.m_imgGold.Sprite);
    }

    [Fact]
    public void The_hosts_own_picture_comes_before_the_packs_stand_in_of_the_same_name()
    {
        string file = _bed.Cache + "RW_shop_jb3.png";
        File.WriteAllBytes(file, ImageEncoder.EncodePng(new ImageData(10, 6, new byte[10 * 6 * 4])));
        // The sprite is registered under the file name without its extension, which is the name
        // the card asks for with id 3.
        Norva.Client.uikit.UISpriteFrame.AddSpriteWithFile(file);
        Slot_Base_ShopProduct card = Card();

        card.SetProductInfo(Product("p", 3));
        Assert.Same(Norva.Client.uikit.UISpriteFrame.GetSprite("RW_shop_jb3"), card.m_imgGold.Sprite);
        Assert.Equal(new Vector2(10, 6), card.m_imgGold.RectTransform.SizeDelta);

        // The same card goes back to the pack's picture for an id the host has none for, and its
        // size must return from 10 by 6 to 88 by 88.
        card.SetProductInfo(Product("p", 4));
        Assert.Same(Slot_Base_ShopSprites.Get("RW_shop_jb4"), card.m_imgGold.Sprite);
        Assert.Equal(new Vector2(88, 88), card.m_imgGold.RectTransform.SizeDelta);
    }

    /// <summary>
    /// Groups are counted from the right: 12345 splits into 12 and 345. 123 gets no comma in front,
    /// and an empty amount stays empty.
    /// </summary>
    [Theory]
    [InlineData("123", "123")]
    [InlineData("1234", "1,234")]
    [InlineData("12345", "12,345")]
    [InlineData("1234567", "1,234,567")]
    [InlineData("", "")]
    public void The_amount_gets_a_comma_before_every_third_digit_from_the_right(string money, string shown)
    {
        Slot_Base_ShopProduct card = Card();
        card.SetProductInfo(Product("p", money: money));
        Assert.Equal(shown, card.m_textGetMoney.Value);
        Assert.Equal("Rp 1", card.m_textPrice.Value);
    }

    [Theory]
    [InlineData(1280, 720, 5, -323f, 4f)]
    [InlineData(1280, 720, 6, -323f, 6f)]
    [InlineData(1280, 720, 2, -323f, 0f)]
    [InlineData(720, 1280, 5, 11f, 7f)]
    public void A_coin_picture_is_placed_on_landscape_cards_only(int w, int h, int id, float x, float y)
    {
        Screen.SetResolution(w, h);
        Slot_Base_ShopProduct card = Card();
        // A position that no landscape row expects, so the portrait row, which ends at the same 11
        // and 7, proves that the card left the picture alone.
        card.m_imgGold.Transform.LocalPosition = new Vector3(11f, 7f, 0f);

        card.SetProductInfo(Product("p", id));

        Assert.Equal(new Vector3(x, y, 0f), card.m_imgGold.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, SlotShopBed.HttpKey, GameDefine.BUY_PRODUCT)]
    [InlineData(0, "", S_GameDefine.SHOWSHOPCHANNELPANEL)]
    public void Buying_goes_to_the_purchase_logic_or_first_to_the_channel_chooser(int showStoreBilling, string key, string msg)
    {
        AgentProfiles.GetAgentInfo().m_iIfShowGooglePay = showStoreBilling;
        ShopProfiles.m_vcChargeInfo.Add(Product("gold1"));
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();
        _bed.Engine.Step();

        shop.m_listProduct[0].m_btnBuy.OnClick.Invoke();

        InsideMsgRecorder to = key == SlotShopBed.HttpKey ? _bed.Http : _bed.Default;
        // The message must carry the listed product object itself, not an equal copy.
        Assert.Same(ShopProfiles.m_vcChargeInfo[0], Assert.Single(SlotShopBed.Sent(to, msg)));
        Assert.Empty((key == SlotShopBed.HttpKey ? _bed.Default : _bed.Http).Received);
    }

    [Fact]
    public void With_an_external_channel_the_shop_does_not_open_and_the_host_keeps_its_receiver()
    {
        // An external channel is set, so ShowUI stops before opening and before it registers
        // itself with the host.
        AgentProfiles.GetAgentInfo().m_iThirdVacID = 12;
        Slot_Base_ShopPanel shop = Shop();

        shop.ShowUI();

        Assert.False(shop.GameObject.ActiveSelf);
        Assert.Empty(_bed.Host.CallsTo(FakeHost.CallbackMethod));
    }

    [Fact]
    public void The_open_shop_receives_the_hosts_messages_and_gives_them_back_on_close()
    {
        PlatformAPI.SetCallBack("AppDelegate", "CallBackNorvaMessage");
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();
        Assert.Equal((shop.GameObject.Name, "CallBackNorvaMessage"), PlatformAPI.GetCallBack());
        // A second ShowUI on the open shop registers again, as the four calls below show, but must
        // not take the shop itself for the earlier receiver; closing would then give the messages
        // back to the shop and not to AppDelegate.
        shop.ShowUI();

        shop.m_btnBack.OnClick.Invoke();

        Assert.False(shop.GameObject.ActiveSelf);
        Assert.Equal(("AppDelegate", "CallBackNorvaMessage"), PlatformAPI.GetCallBack());
        Assert.Equal(new[] { "AppDelegate", shop.GameObject.Name, shop.GameObject.Name, "AppDelegate" },
            _bed.Host.CallsTo(FakeHost.CallbackMethod).Select(c => c.Arg(0)));
    }

    [Fact]
    public void A_purchase_listener_that_took_the_hosts_messages_keeps_them_when_the_shop_closes()
    {
        PlatformAPI.SetCallBack("AppDelegate", "CallBackNorvaMessage");
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();
        // Another receiver takes over while the shop is open. Closing must see that the shop is no
        // longer the current one and leave it in place.
        PlatformAPI.SetCallBack("InAppPurchases", "CallBackNorvaMessage");

        shop.m_btnBack.OnClick.Invoke();

        Assert.Equal(("InAppPurchases", "CallBackNorvaMessage"), PlatformAPI.GetCallBack());
    }

    /// <summary>
    /// The third field decides: codapayComplete gives 1, codapayClose gives 0, and other text, an
    /// empty field or no field at all gives -1.
    /// </summary>
    [Theory]
    [InlineData("webparam|0|codapayComplete", 1)]
    [InlineData("webparam|0|codapayClose", 0)]
    [InlineData("webparam|0|card=4111111111111111", -1)]
    [InlineData("webparam|0|", -1)]
    [InlineData("webparam", -1)]
    public void A_web_payment_page_that_closes_comes_back_as_buyCloseWebView(string message, int result)
    {
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();

        // The message goes to the receiver registered at that moment, so the shop must have been
        // opened first.
        Assert.True(_bed.Host.SendToCallback(message));
        _bed.Engine.Step();

        Assert.Equal(new object[] { result }, SlotShopBed.Sent(_bed.Http, GameDefine.BUY_CLOSE_WEBVIEW));
        // the host's payloads never reach the log
        Assert.True(_bed.Engine.Logged("CallBackNorvaEvent res:webparam"));
        Assert.DoesNotContain(_bed.Engine.Logs, l => l.Message.Contains("codapay", StringComparison.Ordinal) || l.Message.Contains("4111", StringComparison.Ordinal));
    }

    /// <summary>
    /// An orientation message with 1 leaves automatic rotation on, but without landscape left. The
    /// other two kinds send nothing to the purchase logic and do not switch to portrait.
    /// </summary>
    [Theory]
    [InlineData("orientation|0|1", 1)]
    [InlineData("purchase|0|ABCD", 0)]
    [InlineData("onPause|0|", 0)]
    public void Other_host_messages_turn_the_screen_or_are_ignored(string message, int portrait)
    {
        Slot_Base_ShopPanel shop = Shop();
        shop.ShowUI();

        shop.CallBackNorvaMessage(message);

        Assert.Empty(_bed.Http.Received);
        Assert.Equal(portrait == 1 ? ScreenOrientation.AutoRotation : Screen.Orientation, Screen.Orientation);
        Assert.Equal(portrait == 1, Screen.AutorotateToPortrait && !Screen.AutorotateToLandscapeLeft);
    }
}
