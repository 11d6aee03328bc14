/*
 * Checks the message box in two layers. MsgBoxLogic holds the text, type and handlers and reacts
 * to clicks; RecordingBox derives from it and notes what it asks of its view. CMsgBox is the
 * shared facade that hands calls to whichever IMsgBox was installed last, and RecordingPanel notes
 * what arrives there. The last test joins the layers by installing a RecordingBox as the facade's
 * panel.
 */
using System.Reflection;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class MsgBoxTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>A skin that records what the logic asks of its view.</summary>
    private sealed class RecordingBox : MsgBoxLogic
    {
        public readonly List<string> Calls = new();

        public override void CallVisible(bool bVisible)
        {
            // The text is noted at the moment of the call, so "hide first" also proves that the
            // old box is hidden before the new message is stored.
            Calls.Add((bVisible ? "show " : "hide ") + m_strMsg);
            // The base call stays in, so the tests can read IsVisible beside the recorded calls.
            base.CallVisible(bVisible);
        }

        public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) =>
            Calls.Add("names " + confirmName + "," + cancelName + "," + closeName);

        public override void UpdateTimer() => Calls.Add("timer");
    }

    private RecordingBox NewBox() => _engine.NewComponent<RecordingBox>("msgbox");

    private static void Ok()
    {
    }

    /// <summary>
    /// Yes and No wrap different methods and so compare as unequal; a box that swapped confirm and
    /// cancel would fail the tests.
    /// </summary>
    private static readonly SEL_MenuHandler Yes = Ok;
    private static readonly SEL_MenuHandler No = () => { };

    /// <summary>
    /// One row for each Show form, from shortest to longest. Arguments a form leaves out must be
    /// stored as MESSAGE_ASK, null handlers, no close button and a count of 10. The last row passes
    /// 3, which shows that 10 is a default and not a fixed value.
    /// </summary>
    public static TheoryData<string, Action<MsgBoxLogic>, MsgBoxType, SEL_MenuHandler, SEL_MenuHandler, bool, int> ShowForms => new()
    {
        { "text only", b => b.Show("m"), MsgBoxType.MESSAGE_ASK, null, null, false, 10 },
        { "type", b => b.Show("m", MsgBoxType.MESSAGE_TIP), MsgBoxType.MESSAGE_TIP, null, null, false, 10 },
        { "confirm", b => b.Show("m", MsgBoxType.MESSAGE_WORNING, Yes), MsgBoxType.MESSAGE_WORNING, Yes, null, false, 10 },
        { "both", b => b.Show("m", MsgBoxType.MESSAGE_ASK, Yes, No), MsgBoxType.MESSAGE_ASK, Yes, No, false, 10 },
        { "close", b => b.Show("m", MsgBoxType.MESSAGE_ASK_TIMER, Yes, No, true), MsgBoxType.MESSAGE_ASK_TIMER, Yes, No, true, 10 },
        { "full", b => b.Show("m", MsgBoxType.MESSAGE_TIP_TIMER, null, No, false, 3), MsgBoxType.MESSAGE_TIP_TIMER, null, No, false, 3 },
    };

    [Theory]
    [MemberData(nameof(ShowForms))]
    public void Every_show_form_stores_the_box_with_its_defaults_and_shows_it(
        string form, Action<MsgBoxLogic> show, MsgBoxType type, SEL_MenuHandler confirm, SEL_MenuHandler cancel, bool close, int cd)
    {
        RecordingBox box = NewBox();
        show(box);

        Assert.True(box.IsVisible(), form);
        Assert.Equal(("m", type, confirm, cancel, close, cd),
            (box.m_strMsg, box.m_iMsgBoxType, box.m_confirmHandler, box.m_cancelHandler, box.m_bWithCloseBtn, box.m_iCDTime));
        // A box that was not showing gets a single show, with no hide before it.
        Assert.Equal(new[] { "show m" }, box.Calls);
        Assert.True(_engine.Logged("Show: m", LogKind.Info));
    }

    [Fact]
    public void A_second_show_hides_the_first_box_and_drops_its_handlers()
    {
        RecordingBox box = NewBox();
        var called = new List<string>();
        box.Show("first", MsgBoxType.MESSAGE_ASK, () => called.Add("first"), () => called.Add("first cancel"));

        // This form has no cancel handler, so the first box's handler must be cleared and not left
        // behind.
        box.Show("second", MsgBoxType.MESSAGE_WORNING, () => called.Add("second"));
        Assert.Equal(new[] { "show first", "hide first", "show second" }, box.Calls);

        box.CallClickConfirm();
        // The cancel click would add "first cancel" if the old handler were still held.
        box.CallClickCancel();
        Assert.Equal(new[] { "second" }, called);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_hides_the_box_before_its_handler_so_a_box_the_handler_shows_stays(bool confirm)
    {
        RecordingBox box = NewBox();
        // Starts as true so that the test also fails when the handler never runs.
        bool visibleInHandler = true;
        SEL_MenuHandler handler = () =>
        {
            visibleInHandler = box.IsVisible();
            box.Show("next", MsgBoxType.MESSAGE_TIP);
        };
        // The handler sits on the side under test and the other side is null, so a click that took
        // the wrong handler would show no second box.
        box.Show("ask", MsgBoxType.MESSAGE_ASK, confirm ? handler : null, confirm ? null : handler);

        if (confirm)
        {
            box.CallClickConfirm();
        }
        else
        {
            box.CallClickCancel();
        }

        Assert.False(visibleInHandler);
        Assert.True(box.IsVisible());
        Assert.Equal("next", box.m_strMsg);
        // If the box were hidden after the handler, a "hide next" would follow here and the new
        // box would vanish at once.
        Assert.Equal(new[] { "show ask", "hide ask", "show next" }, box.Calls);
        string prefix = confirm ? "MsgBox.CallClickConfirm clicked. " : "MsgBox.CallClickCancel clicked. ";
        Assert.True(_engine.Logged(prefix, LogKind.Info));
    }

    [Fact]
    public void A_click_without_a_handler_only_hides_and_logs_nothing()
    {
        RecordingBox box = NewBox();
        // A confirm handler is set but no cancel handler, so clicking cancel must not fall back to
        // the other one.
        box.Show("tip", MsgBoxType.MESSAGE_TIP_TIMER, Yes, null);
        // Show writes a log line itself, so the log is emptied before the click is judged.
        _engine.ClearLogs();

        box.CallClickCancel();

        Assert.False(box.IsVisible());
        Assert.Empty(_engine.Logs);
        box.Show("again", MsgBoxType.MESSAGE_ASK);
        // Closing needs no click and no handler, and hides through the same view call.
        box.CloseDialog();
        Assert.False(box.IsVisible());
        Assert.Equal("hide again", box.Calls[^1]);
    }

    /// <summary>A panel that records the calls the facade passes on.</summary>
    private sealed class RecordingPanel : IMsgBox
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Arguments are joined into one line so that a whole call compares as a single string;
        /// null is written out because joining would turn it into an empty field.
        /// </summary>
        private void Add(params object[] args) => Calls.Add(string.Join("|", args.Select(a => a?.ToString() ?? "null")));

        /// <summary>
        /// The digit is the number of parameters of the form called, which catches a facade that
        /// forwards to another overload. Handlers are recorded as the result of a comparison,
        /// because a delegate's text would not tell Yes from No.
        /// </summary>
        public void Show(string msg, MsgBoxType t) => Add("show2", msg, t);
        public void Show(string msg, MsgBoxType t, SEL_MenuHandler c) => Add("show3", msg, t, c == Yes);
        public void Show(string msg, MsgBoxType t, SEL_MenuHandler c, SEL_MenuHandler x) => Add("show4", msg, t, c == Yes, x == No);
        public void Show(string msg, MsgBoxType t, SEL_MenuHandler c, SEL_MenuHandler x, bool close) => Add("show5", msg, t, c == Yes, x == No, close);
        public void Show(string msg, MsgBoxType t, SEL_MenuHandler c, SEL_MenuHandler x, bool close, int cd) => Add("show6", msg, t, c == Yes, x == No, close, cd);
        public void SetMsgBoxBtnName(string a, string b, string c) => Add("names", a, b, c);
        public void CloseDialog() => Add("close");
    }

    /// <summary>
    /// A True in the expected text means that the right handler arrived in the right place. The
    /// close flag and the count differ between the rows for five and six parameters, so fixed
    /// values would be noticed.
    /// </summary>
    public static TheoryData<Action<CMsgBox>, string> FacadeCalls => new()
    {
        { f => f.Show("a", MsgBoxType.MESSAGE_TIP), "show2|a|MESSAGE_TIP" },
        { f => f.Show("a", MsgBoxType.MESSAGE_ASK, Yes), "show3|a|MESSAGE_ASK|True" },
        { f => f.Show("a", MsgBoxType.MESSAGE_ASK, Yes, No), "show4|a|MESSAGE_ASK|True|True" },
        { f => f.Show("a", MsgBoxType.MESSAGE_ASK_TIMER, Yes, No, true), "show5|a|MESSAGE_ASK_TIMER|True|True|True" },
        { f => f.Show("a", MsgBoxType.MESSAGE_TIP_ANI, Yes, No, false, 7), "show6|a|MESSAGE_TIP_ANI|True|True|False|7" },
        { f => f.SetMsgBoxBtnName("ok", "no", "x"), "names|ok|no|x" },
        { f => f.CloseDialog(), "close" },
    };

    [Theory]
    [MemberData(nameof(FacadeCalls))]
    public void The_facade_passes_every_call_on_to_the_installed_panel_only(Action<CMsgBox> call, string expected)
    {
        var old = new RecordingPanel();
        var panel = new RecordingPanel();
        CMsgBox.ShareMsgBox().ImpMsgBox(old);
        // The second install replaces the first, so the old panel must stay silent.
        CMsgBox.ShareMsgBox().ImpMsgBox(panel);

        call(CMsgBox.ShareMsgBox());

        Assert.Equal(new[] { expected }, panel.Calls);
        Assert.Empty(old.Calls);
    }

    [Fact]
    public void The_facade_is_one_object_and_a_second_construction_fails()
    {
        CMsgBox box = CMsgBox.ShareMsgBox();
        Assert.Same(box, CMsgBox.ShareMsgBox());
        Assert.Same(box, CMsgBox.g_sMsgBox);

        // The constructor is not public, so it is called by reflection. Reflection wraps what the
        // constructor throws, which is why the message is read from the inner exception.
        var ex = Assert.Throws<TargetInvocationException>(() => Activator.CreateInstance(typeof(CMsgBox), nonPublic: true));
        Assert.Equal("CMsgBox is singleton", ex.InnerException.Message);
        // The failed construction must not have replaced the shared object.
        Assert.Same(box, CMsgBox.g_sMsgBox);
    }

    [Fact]
    public void A_call_before_a_panel_is_installed_is_an_error_and_a_skin_installs_as_the_panel()
    {
        Assert.Throws<InvalidOperationException>(() => CMsgBox.ShareMsgBox().Show("x", MsgBoxType.MESSAGE_TIP));

        RecordingBox box = NewBox();
        // No adapter is needed, since a box derived from MsgBoxLogic is itself accepted as a
        // panel.
        CMsgBox.ShareMsgBox().ImpMsgBox(box);
        CMsgBox.ShareMsgBox().Show("lost connection", MsgBoxType.MESSAGE_WORNING, Yes);
        Assert.True(box.IsVisible());
        // The facade hands over the caller's own handler, not a wrapper around it.
        Assert.Equal(Yes, box.m_confirmHandler);
    }
}
