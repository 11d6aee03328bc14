/*
 * Drives the message box through its shared facade on a stepped engine clock and checks what a
 * player would see: layout, countdown text, button handlers and sorting. The constructor creates a
 * scene and steps until start-up is finished, and only then takes the box that the tests read.
 * Tests call Show on the facade, advance time or invoke a button's OnClick, then compare the box's
 * state with the handler names collected in _calls. xUnit builds a new instance for each case, so
 * the engine, the box and _calls start fresh.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.framework;

/// <summary>The framework's message box from its built-in layout, installed by the test scene and shown through the facade.</summary>
public sealed class MsgBoxPanelTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly MsgBoxPanel _box;
    private readonly List<string> _calls = new();

    public MsgBoxPanelTests()
    {
        TestScene scene = TestScene.Create();
        // The box is read from the scene only after this log entry appears; taking it before the
        // scene has finished initialising could yield null or a box that is not set up.
        Assert.True(_engine.StepUntil(() => scene.Log.IndexOf("scene.InitFinal") >= 0));
        _box = scene.MsgBox;
        Assert.NotNull(_box);
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    private static CMsgBox Facade => CMsgBox.ShareMsgBox();

    private void Confirm() => _calls.Add("confirm");

    private void Cancel() => _calls.Add("cancel");

    /// <summary>
    /// Flattens the box into one string so that a theory row can state the whole expected layout.
    /// ActiveSelf is an object's own flag, not its parent's, which is why a hidden box can still
    /// report confirm=1 next to shown=0.
    /// </summary>
    private string Layout()
    {
        static string On(SceneObject o) => o.ActiveSelf ? "1" : "0";
        var confirm = _box.confirmBtn.Transform.LocalPosition;
        return $"shown={On(_box.GameObject)} msg={On(_box.objMsg)} tips={On(_box.objTips)} " +
               $"confirm={On(_box.confirmBtn.GameObject)}@{confirm.X},{confirm.Y} cancel={On(_box.cancelBtn.GameObject)} close={On(_box.closeBtn.GameObject)} " +
               $"msgText={_box.msgLabel.Value} tipText={_box.tipsLabel.Value}";
    }

    /// <summary>
    /// Each row gives the type, the close-button flag and the resulting layout. Plain ASK without a
    /// close button puts confirm at x=-120 beside cancel; with one, cancel goes and confirm moves
    /// to x=0. The flag does not decide alone: the tip rows pass false and still show the close
    /// button, while the WORING_TIMER row passes true and shows none.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK, false, "shown=1 msg=1 tips=0 confirm=1@-120,-100 cancel=1 close=0 msgText=hi tipText=")]
    [InlineData(MsgBoxType.MESSAGE_ASK, true, "shown=1 msg=1 tips=0 confirm=1@0,-100 cancel=0 close=1 msgText=hi tipText=")]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, false, "shown=1 msg=1 tips=0 confirm=1@-120,-100 cancel=1 close=0 msgText=hi tipText=")]
    [InlineData(MsgBoxType.MESSAGE_WORNING, false, "shown=1 msg=1 tips=0 confirm=1@0,-100 cancel=0 close=0 msgText=hi tipText=")]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, true, "shown=1 msg=1 tips=0 confirm=1@0,-100 cancel=0 close=0 msgText=hi tipText=")]
    [InlineData(MsgBoxType.MESSAGE_TIP, false, "shown=1 msg=0 tips=1 confirm=1@-120,-100 cancel=1 close=1 msgText= tipText=hi")]
    [InlineData(MsgBoxType.MESSAGE_TIP_TIMER, false, "shown=1 msg=0 tips=1 confirm=1@-120,-100 cancel=1 close=1 msgText= tipText=hi(10)")]
    [InlineData(MsgBoxType.MESSAGE_TIP_ANI, false, "shown=1 msg=0 tips=1 confirm=1@-120,-100 cancel=1 close=1 msgText= tipText=hi..")]
    public void Each_type_lays_the_box_out_as_it_needs_and_a_hide_puts_everything_back(MsgBoxType type, bool closeBtn, string layout)
    {
        Facade.Show("hi", type, Confirm, Cancel, closeBtn, 10);
        Assert.True(_box.IsVisible());
        Assert.Equal(layout, Layout());

        // Hiding must restore the default layout and empty both texts, otherwise the next Show
        // would inherit moved or hidden buttons. It must also stop the repeating UpdateTimer call
        // and run neither handler.
        Facade.CloseDialog();
        Assert.False(_box.IsVisible());
        Assert.Equal("shown=0 msg=0 tips=0 confirm=1@-120,-100 cancel=1 close=1 msgText= tipText=", Layout());
        Assert.False(_box.IsInvoking(nameof(MsgBoxPanel.UpdateTimer)));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// A countdown of n seconds ends after n-1, so 10 closes at 9 and 3 closes at 2. A count of 0
    /// is treated as 10 and also closes at 9. When time runs out, the ask and warning timers take
    /// the confirm side and the tip timer takes the cancel side.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, 10, "confirm", 9)]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, 3, "confirm", 2)]
    [InlineData(MsgBoxType.MESSAGE_TIP_TIMER, 10, "cancel", 9)]
    [InlineData(MsgBoxType.MESSAGE_TIP_TIMER, 0, "cancel", 9)]
    public void A_timer_box_left_alone_acts_when_its_count_down_ends(MsgBoxType type, int seconds, string side, int closesAfter)
    {
        Facade.Show("wait", type, Confirm, Cancel, false, seconds);
        // The two steps bracket the deadline: for closesAfter 9 the box is still up at 8.9 seconds
        // and gone at 9.1.
        _engine.StepFor(closesAfter - 0.1);
        Assert.True(_box.IsVisible());
        Assert.Empty(_calls);

        _engine.StepFor(0.2);
        Assert.False(_box.IsVisible());
        Assert.Equal(new[] { side }, _calls);
        // Running on for three more seconds shows that the timer stopped with the box and does not
        // call the handler again.
        _engine.StepFor(3);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_tip_timer_counts_its_seconds_in_the_text()
    {
        Facade.Show("Reconnecting", MsgBoxType.MESSAGE_TIP_TIMER, null, Cancel, false, 10);
        Assert.Equal("Reconnecting(10)", _box.tipsLabel.Value);
        // The extra 0.05 seconds puts each check just past a tick, not on its edge. The text then
        // reads 9 at 1.05 seconds and 2 at 8.05, and the box is closed at 9.05.
        _engine.StepFor(1.05);
        Assert.Equal("Reconnecting(9)", _box.tipsLabel.Value);
        _engine.StepFor(7);
        Assert.Equal("Reconnecting(2)", _box.tipsLabel.Value);
        // the step that shows "(1)" is the one that closes the box
        _engine.StepFor(1);
        Assert.False(_box.IsVisible());
        Assert.Equal(new[] { "cancel" }, _calls);
    }

    [Fact]
    public void An_animated_tip_cycles_its_dots_until_it_is_closed()
    {
        Facade.Show("Loading", MsgBoxType.MESSAGE_TIP_ANI, Confirm, Cancel, false, 0);
        var seen = new List<string> { _box.tipsLabel.Value };
        // Thirty seconds is well past the ten-second count, so the box still being visible
        // afterwards shows that this type never closes by running out.
        for (int i = 0; i < 30; i++)
        {
            _engine.StepFor(1);
            seen.Add(_box.tipsLabel.Value);
        }
        // a count-down of 0 becomes 10, and 10 modulo 3 shows two dots first
        Assert.Equal(new[] { "Loading..", "Loading...", "Loading.", "Loading.." }, seen.Take(4));
        Assert.True(_box.IsVisible());
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData("confirm", MsgBoxType.MESSAGE_ASK, false)]
    [InlineData("cancel", MsgBoxType.MESSAGE_ASK, false)]
    [InlineData("close", MsgBoxType.MESSAGE_ASK, true)]
    public void The_buttons_hide_the_box_and_then_call_their_handler(string button, MsgBoxType type, bool closeBtn)
    {
        // Starts as true so that the later Assert.False can pass only if a handler ran and found
        // the box already hidden.
        bool shownInHandler = true;
        void Record(string what)
        {
            shownInHandler = _box.IsVisible();
            _calls.Add(what);
        }
        Facade.Show("sure?", type, () => Record("confirm"), () => Record("cancel"), closeBtn, 10);
        Button b = button switch { "confirm" => _box.confirmBtn, "cancel" => _box.cancelBtn, _ => _box.closeBtn };

        b.OnClick.Invoke();

        // The close button has no handler of its own and reports through the cancel handler.
        Assert.Equal(new[] { button == "confirm" ? "confirm" : "cancel" }, _calls);
        Assert.False(shownInHandler);
        Assert.False(_box.IsVisible());
    }

    [Fact]
    public void A_box_that_a_handler_shows_stays_on_screen()
    {
        // The confirm handler opens a second box. This works only because the box hides before it
        // calls the handler; hiding afterwards would take the new box down as well.
        Facade.Show("Leave?", MsgBoxType.MESSAGE_ASK, () => Facade.Show("Bye", MsgBoxType.MESSAGE_WORNING), null, false, 10);

        _box.confirmBtn.OnClick.Invoke();

        Assert.True(_box.IsVisible());
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, _box.m_iMsgBoxType);
        Assert.Equal("Bye", _box.msgLabel.Value);
    }

    [Fact]
    public void A_new_box_replaces_a_shown_one_and_its_count_down()
    {
        // Left alone, this two-second box would confirm after one second, so the five-second step
        // below would expose a timer that survived the second Show.
        Facade.Show("first", MsgBoxType.MESSAGE_ASK_TIMER, Confirm, Cancel, true, 2);
        Facade.Show("second", MsgBoxType.MESSAGE_ASK, null, null, false, 10);

        // the first box's close-button layout is gone, and so are its handlers and timer
        Assert.Equal("shown=1 msg=1 tips=0 confirm=1@-120,-100 cancel=1 close=0 msgText=second tipText=", Layout());
        _engine.StepFor(5);
        Assert.True(_box.IsVisible());
        Assert.Empty(_calls);
        // The second box has null handlers, so a click only hides it; a Cancel left over from the
        // first box would show up in _calls.
        _box.cancelBtn.OnClick.Invoke();
        Assert.Empty(_calls);
        Assert.False(_box.IsVisible());
    }

    [Fact]
    public void The_panel_draws_its_message_above_the_scene()
    {
        Canvas canvas = _box.GetComponent<Canvas>();
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1000, canvas.SortingOrder);
        Assert.Equal(new Vector2(640, 360), _box.objMsg.RectTransform.SizeDelta);
    }
}
