/*
 * Checks how the payment-channel chooser turns a product's three channel lists into nothing, an
 * immediate purchase or a panel of buttons. A test gets a hidden, initialised panel from Chooser,
 * calls ShowUI with a product and reads the outcome from the BUY_PRODUCT messages on the HTTP key
 * and from the buttons under the groups. Ids 0 and 1 and ids without a picture do not count as
 * usable. The agent settings are static and must be set before ShowUI, which acts on them ahead of
 * the lists.
 */
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The payment-channel chooser made from the slot base pack. The pack stands in for the host's pictures of channels
/// 2 to 6; other ids have a picture only when the cache folder holds one.
/// </summary>
public sealed class SlotShopChannelPanelTests : IDisposable
{
    private readonly SlotShopBed _bed = new();

    public SlotShopChannelPanelTests()
    {
        // With store billing left on in the static settings, ShowUI would buy at once and the
        // chooser would not appear.
        AgentProfiles.GetAgentInfo().m_iIfShowGooglePay = 0;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The bed hands out a shown copy. It is hidden first, so that ActiveSelf afterwards tells
    /// whether ShowUI opened it.
    /// </summary>
    private Slot_Base_ShopChannelPanel Chooser()
    {
        var panel = _bed.Panel<Slot_Base_ShopChannelPanel>("Slot_Base_ShopChannelPanel");
        panel.GameObject.SetActive(false);
        panel.InitPanel();
        return panel;
    }

    /// <summary>
    /// Lists that are not given become empty ones, so the panel does not meet null here.
    /// </summary>
    private static ProductInfo Product(string charge, int[] sms = null, int[] wallet = null, int[] other = null) => new()
    {
        szChargeID = charge,
        vcSMSCZID = (sms ?? Array.Empty<int>()).ToList(),
        vcEWalletCZID = (wallet ?? Array.Empty<int>()).ToList(),
        vcOtherCZID = (other ?? Array.Empty<int>()).ToList(),
    };

    /// <summary>
    /// Worked out anew at each read, so it covers the purchases up to that moment. A message whose
    /// content is not a ComVacInfo fails the test.
    /// </summary>
    private List<(int VacType, string Key)> Bought => SlotShopBed.Sent(_bed.Http, GameDefine.BUY_PRODUCT)
        .Select(o => Assert.IsType<ComVacInfo>(o)).Select(v => (v.iVacType, v.szCostKey)).ToList();

    private static Transform Content(SceneObject group) => group.Transform.Find("Scroll View/Viewport/Content");

    /// <summary>
    /// A group without channels hides its scroll view, not itself, so this is the object to look
    /// at.
    /// </summary>
    private static bool ListShown(SceneObject group) => group.Transform.Find("Scroll View").GameObject.ActiveSelf;

    /// <summary>
    /// Hidden children are left out because the panel keeps spare buttons for later use; the names
    /// come in child order.
    /// </summary>
    private static List<string> Buttons(SceneObject group) => Enumerable.Range(0, Content(group).ChildCount)
        .Select(i => Content(group).GetChild(i).GameObject).Where(o => o.ActiveSelf).Select(o => o.Name).ToList();

    private string CachePicture(int id, byte[] bytes) => Write(Slot_Base_ShopChannelItem.SPRITE_PREFIX + id + ".png", bytes);

    private string Write(string name, byte[] bytes)
    {
        // Cache and name are joined without a separator. The item builds the very same string,
        // which the cached-picture test compares with m_strLocalFilePath.
        string path = _bed.Cache + name;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Png(int w, int h) => ImageEncoder.EncodePng(new ImageData(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()));

    /// <summary>
    /// The external channel wins over store billing: 9 with billing on buys with 9. Without one,
    /// both 1 and 3 count as billing on and buy with channel 1. The product has two usable
    /// channels, so without these settings the chooser would open instead.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 9)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 3, 1)]
    public void An_external_channel_or_store_billing_buys_at_once_whatever_the_lists_hold(int third, int showStore, int vacType)
    {
        AgentProfiles.GetAgentInfo().m_iThirdVacID = third;
        AgentProfiles.GetAgentInfo().m_iIfShowGooglePay = showStore;
        Slot_Base_ShopChannelPanel panel = Chooser();

        panel.ShowUI(Product("gold1", sms: new[] { 2, 3 }));

        Assert.Equal(new[] { (vacType, "gold1") }, Bought);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows are: no channels, only the ids 0 and 1, and ids that have no picture mixed with 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], new int[0])]
    [InlineData(new[] { 0, 1 }, new[] { 1 }, new[] { 0 })]
    [InlineData(new[] { 40 }, new[] { 41, 1 }, new[] { 42 })]
    public void A_product_without_usable_channels_does_nothing(int[] sms, int[] wallet, int[] other)
    {
        Slot_Base_ShopChannelPanel panel = Chooser();

        panel.ShowUI(Product("gold1", sms, wallet, other));

        Assert.Empty(_bed.Http.Received);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_usable_channel_buys_with_it_directly()
    {
        Slot_Base_ShopChannelPanel panel = Chooser();

        // Of 0, 1, 40, 3 and 1 only 3 is left, as 40 has no picture. It sits in the second list,
        // which shows that usable channels are counted over the three lists together.
        panel.ShowUI(Product("gold1", new[] { 0, 1, 40 }, new[] { 3 }, new[] { 1 }));

        Assert.Equal(new[] { (3, "gold1") }, Bought);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Several_channels_show_the_chooser_in_groups_and_a_group_without_hides_its_list()
    {
        Slot_Base_ShopChannelPanel panel = Chooser();

        // The first list loses 1 and 40 and keeps 2 and 5, the second is left empty, the third
        // keeps 6. Three usable channels in total open the panel.
        panel.ShowUI(Product("gold1", new[] { 2, 1, 40, 5 }, new[] { 0 }, new[] { 6 }));

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Empty(_bed.Http.Received);
        Assert.Equal(new[] { "ChannelItem_2", "ChannelItem_5" }, Buttons(panel.m_objSMSChannelItem));
        Assert.False(ListShown(panel.m_objEWalletChannelItem));
        Assert.Equal(new[] { "ChannelItem_6" }, Buttons(panel.m_objLainnyaChannelItem));
        Assert.False(panel.m_objChannelItem.ActiveSelf);

        Content(panel.m_objSMSChannelItem).GetChild(1).GetComponent<Slot_Base_ShopChannelItem>().m_btnBuy.OnClick.Invoke();

        Assert.Equal(new[] { (5, "gold1") }, Bought);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_show_while_open_replaces_the_product_but_not_the_buttons()
    {
        Slot_Base_ShopChannelPanel panel = Chooser();
        panel.ShowUI(Product("gold1", new[] { 2, 3 }));

        // The panel is still open, so the buttons of the first product stay. A click on the first
        // then buys gold2 with channel 2.
        panel.ShowUI(Product("gold2", new[] { 4, 5, 6 }));

        Assert.Equal(new[] { "ChannelItem_2", "ChannelItem_3" }, Buttons(panel.m_objSMSChannelItem));
        Content(panel.m_objSMSChannelItem).GetChild(0).GetComponent<Slot_Base_ShopChannelItem>().OnClick_Charge();
        Assert.Equal(new[] { (2, "gold2") }, Bought);
    }

    [Fact]
    public void A_group_of_five_buttons_that_needs_two_shows_the_first_two_and_hides_three()
    {
        Slot_Base_ShopChannelPanel panel = Chooser();
        panel.ShowUI(Product("gold1", new[] { 2, 3, 4, 5, 6 }));
        // The transforms are noted before closing, to prove later that the same objects are used
        // again and not just objects of the same name.
        List<Transform> made = Enumerable.Range(0, 5).Select(i => Content(panel.m_objSMSChannelItem).GetChild(i)).ToList();
        panel.ClickBack();

        // The buttons follow the order of the list and are not sorted by id: the object that stood
        // for channel 2 now stands for 6, the next one for 4.
        panel.ShowUI(Product("gold2", new[] { 6, 4 }));

        Assert.Equal(5, Content(panel.m_objSMSChannelItem).ChildCount);
        Assert.Equal(new[] { "ChannelItem_6", "ChannelItem_4" }, Buttons(panel.m_objSMSChannelItem));
        Assert.Equal(made.Take(2), Enumerable.Range(0, 5).Select(i => Content(panel.m_objSMSChannelItem).GetChild(i)).Where(t => t.GameObject.ActiveSelf));
    }

    [Fact]
    public void Whether_a_channel_has_a_picture_is_asked_once_in_the_process()
    {
        // This first question fixes the answer for 40, so the picture written afterwards changes
        // nothing. For 41 the file exists before the first question, and deleting it later does
        // not change that answer either.
        Assert.False(Slot_Base_ShopChannelItem.IsHaveChannelImg(40));
        CachePicture(40, Png(8, 4));
        CachePicture(41, Png(8, 4));

        Assert.False(Slot_Base_ShopChannelItem.IsHaveChannelImg(40));
        Assert.True(Slot_Base_ShopChannelItem.IsHaveChannelImg(41));
        Assert.True(Slot_Base_ShopChannelItem.IsHaveChannelImg(2));
        File.Delete(_bed.Cache + Slot_Base_ShopChannelItem.SPRITE_PREFIX + "41.png");
        Assert.True(Slot_Base_ShopChannelItem.IsHaveChannelImg(41));
    }

    [Fact]
    public void A_cached_picture_is_shown_at_its_size_and_loaded_once()
    {
        string path = CachePicture(41, Png(30, 12));
        Slot_Base_ShopChannelPanel panel = Chooser();

        panel.ShowUI(Product("gold1", new[] { 41, 2 }));
        var item = Content(panel.m_objSMSChannelItem).GetChild(0).GetComponent<Slot_Base_ShopChannelItem>();

        Assert.Equal(path, item.m_strLocalFilePath);
        Assert.Equal(Color.White, item.m_imgIcon.Color);
        Assert.Equal((30, 12), (item.m_imgIcon.Sprite.Texture.Width, item.m_imgIcon.Sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(30, 12), item.m_imgIcon.RectTransform.SizeDelta);
        // Finding the same texture object in the cache under the file's path shows that the item
        // uses the cached copy and did not decode one of its own.
        Assert.Same(item.m_imgIcon.Sprite.Texture, CacheManageTexture(path));
    }

    private static Texture2D CacheManageTexture(string path) => Norva.Client.uikit.CacheManage.GetInstance().GetCache<Texture2D>(path);

    [Theory]
    [InlineData("text")]
    [InlineData("large")]
    [InlineData("jpeg-named-png")]
    public void A_bad_cached_picture_is_not_decoded_and_the_button_still_buys(string kind)
    {
        // One case for each reason to refuse: no picture signature, a good signature on a file
        // over the size cap, and JPEG content under a .png name, where the content decides and not
        // the name.
        byte[] bytes = kind switch
        {
            "text" => "not a picture"u8.ToArray(),
            // a PNG signature in front of more than the cap
            "large" => Png(2, 2).Concat(new byte[Slot_Base_ShopChannelItem.MAX_PICTURE_BYTES]).ToArray(),
            _ => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46 },
        };
        string path = CachePicture(42, bytes);
        Slot_Base_ShopChannelPanel panel = Chooser();

        panel.ShowUI(Product("gold1", new[] { 42, 2 }));
        var item = Content(panel.m_objSMSChannelItem).GetChild(0).GetComponent<Slot_Base_ShopChannelItem>();

        // The button is made because the file exists, which is what counts as having a picture.
        // Its icon stays without a sprite and fully transparent, and the click still works.
        Assert.Null(item.m_imgIcon.Sprite);
        Assert.Equal(0f, item.m_imgIcon.Color.A);
        Assert.Null(CacheManageTexture(path));
        Assert.True(_bed.Engine.Logged("Slot_Base_ShopChannelItem picture", LogKind.Warning));
        item.m_btnBuy.OnClick.Invoke();
        Assert.Equal(new[] { (42, "gold1") }, Bought);
    }

    [Fact]
    public void The_buttons_take_their_background_and_the_panel_its_landscape_skin()
    {
        Slot_Base_ShopChannelPanel panel = Chooser();
        panel.ShowUI(Product("gold1", new[] { 2, 3 }));
        _bed.Engine.Step();

        var item = Content(panel.m_objSMSChannelItem).GetChild(0).GetComponent<Slot_Base_ShopChannelItem>();
        Assert.Same(Slot_Base_ShopSprites.Get(Slot_Base_ShopChannelItem.BG_SPRITE), item.m_imgDi.Sprite);
        // No file for channel 2 is in the cache folder, so the icon takes the pack's own picture.
        Assert.Same(Slot_Base_ShopSprites.Get("RW_shop_cz_btn_2"), item.m_imgIcon.Sprite);
        Assert.Equal(Norva.Engine.UI.ImageType.Sliced, panel.m_imgDi_EWallet.Type);
    }
}
