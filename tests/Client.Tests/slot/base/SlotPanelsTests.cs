/*
 * Checks the slot loading panel and message box as they come out of a real pack, built into a
 * temporary folder and opened as an asset bundle for each test. Panel makes a view from the
 * bundle, and Box also puts it behind the shared CMsgBox, so boxes are shown through CMsgBox and
 * judged on the panel. Handlers write into _calls, which keeps their order and number. Count-downs
 * are moved on by stepping the engine.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The slot loading panel and message box, made from the slot base pack built from the shipped content.</summary>
public sealed class SlotPanelsTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly AssetBundle _bundle;
    private readonly List<string> _calls = new();

    public SlotPanelsTests()
    {
        PackBuildResult built = PackBuilder.Build(Path.Combine(AppContext.BaseDirectory, "Packs", "slot_base"),
            new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack") });
        _bundle = AssetBundle.Open(built.Get("slot_base").FilePath);
    }

    public void Dispose()
    {
        // The bundles are unloaded before the temporary folder goes, because the opened pack file
        // lies inside it.
        AssetBundle.UnloadAllAssetBundles(false);
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>A copy of a panel of the pack; pictures the pack does not bring yet are labelled stand-ins.</summary>
    private T Panel<T>(string name) where T : Component
    {
        // The resolver steps in for sprites missing from the bundle and returns null for anything
        // else, so other missing assets are not covered up.
        SceneObject view = _bundle.LoadAsset<ViewTemplate>(name).Instantiate(null, active: true,
            resolver: (asset, type) => type == typeof(Sprite) && !_bundle.Contains(asset) ? Sprite.CreatePlaceholder(asset, 8, 8) : null);
        return view.GetComponent<T>();
    }

    private Slot_Base_MsgBoxPanel Box()
    {
        var box = Panel<Slot_Base_MsgBoxPanel>("Slot_Base_MsgBoxPanel");
        // Starts hidden, so that a visible box in a test is the work of Show.
        box.GameObject.SetActive(false);
        CMsgBox.ShareMsgBox().ImpMsgBox(box);
        return box;
    }

    private SEL_MenuHandler Record(string name) => () => _calls.Add(name);

    private static bool Shown(Component c) => c.GameObject.ActiveSelf;

    [Theory]
    [InlineData(0.456f, "45%")]
    [InlineData(0f, "0%")]
    [InlineData(1.25f, "125%")]
    public void The_loading_bar_shows_the_percentage_fill_and_handle_of_its_progress(float progress, string text)
    {
        var loading = Panel<Slot_Base_LoadingPanel>("Slot_Base_LoadingPanel");
        Assert.Same(loading, Slot_Base_LoadingPanel.GetInstance());
        Assert.Equal(640f, loading.m_fHandleMoveLength);

        // The handle travels 640 units from x = -320: progress 0.456 puts it at -28.16, and 1.25
        // puts it at 480, past the bar's right end at 320.
        loading.SetProcess(progress);

        // The percentage is cut off, not rounded, so 0.456 reads 45%. It is not capped either,
        // unlike the fill on the next line.
        Assert.Equal(text, loading.m_textProcess.Value);
        Assert.Equal(Math.Clamp(progress, 0f, 1f), loading.m_imgFill.FillAmount, 4);
        // the handle is not held at the bar's ends
        Assert.Equal(new Vector2(-320f + 640f * progress, -250f), loading.m_imgHandle.RectTransform.AnchoredPosition);
        loading.ShowUI(false);
        Assert.False(loading.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The columns after the type are the close option asked for, then the expected confirm, cancel
    /// and close buttons. In an ask box the close button takes the place of cancel; a warning keeps
    /// confirm alone even when close is asked for.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK, false, true, true, false)]
    [InlineData(MsgBoxType.MESSAGE_ASK, true, true, false, true)]
    [InlineData(MsgBoxType.MESSAGE_WORNING, true, true, false, false)]
    [InlineData(MsgBoxType.MESSAGE_TIP, false, false, false, false)]
    public void Each_kind_of_box_shows_its_group_and_buttons(MsgBoxType type, bool withClose, bool confirm, bool cancel, bool close)
    {
        Slot_Base_MsgBoxPanel box = Box();
        CMsgBox.ShareMsgBox().Show("Leave the game?", type, null, null, withClose);

        Assert.True(box.IsVisible() && Shown(box));
        bool tip = type == MsgBoxType.MESSAGE_TIP;
        Assert.Equal((!tip, tip), (box.m_objMsg.ActiveSelf, box.m_objTips.ActiveSelf));
        Assert.Equal("Leave the game?", (tip ? box.m_textTips : box.m_textMsg).Value);
        // A tip shows another group, so the button columns of its row are not read.
        if (!tip)
        {
            Assert.Equal((confirm, cancel, close), (Shown(box.m_btnConfirm), Shown(box.m_btnCancel), Shown(box.m_btnClose)));
        }

        CMsgBox.ShareMsgBox().CloseDialog();
        Assert.False(box.IsVisible() || Shown(box) || box.m_objMsg.ActiveSelf || box.m_objTips.ActiveSelf);
        Assert.Equal(("", ""), (box.m_textMsg.Value, box.m_textTips.Value));
        // Closing turns both optional buttons on again, so what one box hid does not carry over to
        // the next.
        Assert.True(Shown(box.m_btnCancel) && Shown(box.m_btnClose));
    }

    [Fact]
    public void The_buttons_hide_the_box_before_their_handler_and_close_counts_as_cancel()
    {
        Slot_Base_MsgBoxPanel box = Box();
        // Records visibility at the moment the handler runs. Hiding first matters to a handler
        // that opens another box, which a later hide would take away.
        SEL_MenuHandler confirm = () => _calls.Add("confirm shown=" + box.IsVisible());
        CMsgBox.ShareMsgBox().Show("Buy?", MsgBoxType.MESSAGE_ASK, confirm, Record("cancel"), true);
        box.m_btnClose.OnClick.Invoke();
        CMsgBox.ShareMsgBox().Show("Buy?", MsgBoxType.MESSAGE_ASK, confirm, Record("cancel"));
        box.m_btnCancel.OnClick.Invoke();
        CMsgBox.ShareMsgBox().Show("Buy?", MsgBoxType.MESSAGE_ASK, confirm, Record("cancel"));
        box.m_btnConfirm.OnClick.Invoke();
        CMsgBox.ShareMsgBox().Show("Gone?", MsgBoxType.MESSAGE_WORNING);
        box.m_btnConfirm.OnClick.Invoke();

        // Four clicks give three calls: close runs the cancel handler, and the warning was shown
        // without a handler, so its confirm just hides the box.
        Assert.Equal(new[] { "cancel", "cancel", "confirm shown=False" }, _calls);
        Assert.False(box.IsVisible());
    }

    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER)]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER)]
    public void A_count_down_of_three_confirms_three_seconds_after_the_box_showed(MsgBoxType type)
    {
        Slot_Base_MsgBoxPanel box = Box();
        CMsgBox.ShareMsgBox().Show("Reconnecting", type, Record("confirm"), Record("cancel"), false, 3);

        // Stops just short of the three seconds, at 2.9, and then passes them at 3.1, which pins
        // the moment of the confirm from both sides.
        _engine.StepFor(2.9);
        Assert.Empty(_calls);
        Assert.True(box.IsVisible());
        _engine.StepFor(0.2);
        Assert.Equal(new[] { "confirm" }, _calls);
        Assert.False(box.IsVisible());
        // Another full count-down's time must bring no second confirm.
        _engine.StepFor(3);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_timed_tip_counts_down_from_ten_to_one_then_hides_and_confirms()
    {
        Slot_Base_MsgBoxPanel box = Box();
        var seen = new List<string>();
        // No seconds are given, so the count starts from the default of ten.
        CMsgBox.ShareMsgBox().Show("Getting the result", MsgBoxType.MESSAGE_TIP_TIMER, () => _calls.Add("confirm shown=" + box.IsVisible()));
        for (int i = 0; i < 10; i++)
        {
            // The text is read before each step: the first pass sees 10, the last sees 1, and the
            // tenth second then ends the box.
            seen.Add(box.m_textTips.Value);
            _engine.StepFor(1);
        }

        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => "Getting the result(" + n + ")"), seen);
        Assert.Equal(new[] { "confirm shown=False" }, _calls);
        Assert.False(box.IsVisible());
    }

    [Fact]
    public void A_waiting_tip_moves_its_dots_every_second_until_something_closes_it()
    {
        Slot_Base_MsgBoxPanel box = Box();
        CMsgBox.ShareMsgBox().Show("Loading", MsgBoxType.MESSAGE_TIP_ANI, Record("confirm"), null, false, 0);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(box.m_textTips.Value);
            _engine.StepFor(1);
        }
        // This makes 34 seconds in all, well past the ten of a timed tip, and the waiting tip must
        // neither hide nor confirm.
        _engine.StepFor(30);

        Assert.Equal(new[] { "Loading..", "Loading...", "Loading.", "Loading.." }, seen);
        Assert.True(box.IsVisible());
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_new_box_stops_the_count_down_of_the_one_it_replaces()
    {
        Slot_Base_MsgBoxPanel box = Box();
        CMsgBox.ShareMsgBox().Show("First", MsgBoxType.MESSAGE_ASK_TIMER, Record("first"), null, false, 3);
        _engine.StepFor(1);
        CMsgBox.ShareMsgBox().Show("Second", MsgBoxType.MESSAGE_TIP_TIMER, Record("second"), null, false, 5);
        Assert.Equal("Second(5)", box.m_textTips.Value);

        // The first box would have confirmed two seconds into this wait. Silence up to 4.9 seconds
        // shows that its count-down ended with it, and the second box confirms by 5.1.
        _engine.StepFor(4.9);
        Assert.Empty(_calls);
        _engine.StepFor(0.2);
        Assert.Equal(new[] { "second" }, _calls);
    }

    [Fact]
    public void The_tip_background_takes_the_host_sheet_picture_at_its_size()
    {
        string file = _base.Write("pics/" + Slot_Base_MsgBoxPanel.TIP_BG_SPRITE + ".png", ImageEncoder.EncodePng(new ImageData(30, 12, new byte[30 * 12 * 4])));
        // The picture is registered under its file name before the panel is made and activated, so
        // the panel can find it when it starts.
        UISpriteFrame.AddSpriteWithFile(file);
        Slot_Base_MsgBoxPanel box = Box();
        box.GameObject.SetActive(true);
        _engine.Step();

        Assert.Same(UISpriteFrame.GetSprite(Slot_Base_MsgBoxPanel.TIP_BG_SPRITE), box.m_imgTipBg.Sprite);
        // The background takes on the picture's 30 by 12, whatever size the pack gave it.
        Assert.Equal(new Vector2(30, 12), box.m_imgTipBg.RectTransform.SizeDelta);
    }
}
