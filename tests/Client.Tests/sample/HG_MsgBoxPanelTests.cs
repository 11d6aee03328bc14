/*
 * Loads the message box from its layout text and drives it through Show, its buttons and the
 * engine clock. The constructor leaves the box hidden, Show lays out the parts for a box type, and
 * CloseDialog must put everything back for the next Show. Two counters record the confirm and
 * cancel callbacks, so each test can tell how a box ended. The timed types are checked by stepping
 * the engine a known number of seconds.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.sample;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using Xunit;

namespace Norva.Client.Tests.sample;

/// <summary>The template game's message box from its shipped layout, for each of the seven box types.</summary>
public sealed class HG_MsgBoxPanelTests : IDisposable
{
    /// <summary>
    /// Where the confirm button stands: left of the centre when it shares the row with cancel, or
    /// centred and 6 units higher when it is alone.
    /// </summary>
    private static readonly Vector3 Paired = new(-120, -100, 0);
    private static readonly Vector3 Alone = new(0, -94, 0);

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly HG_MsgBoxPanel _box;
    /// <summary>
    /// Raised by the callbacks that Show passes in. They start at 0 for every case, since xUnit
    /// creates a new instance each time.
    /// </summary>
    private int _confirms;
    private int _cancels;

    public HG_MsgBoxPanelTests()
    {
        ViewTemplate t = ViewTemplate.Parse(Resources.LoadText(HG_GameScene.MSGBOX_PANEL).Text);
        SceneObject o = t.Instantiate(null, active: true);
        // Switched off after it is instantiated, so every test starts from a hidden box and Show
        // has to activate it itself.
        o.SetActive(false);
        _box = o.GetComponent<HG_MsgBoxPanel>();
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Callers that leave out cd get a count of 10; the untimed types take the same argument.
    /// </summary>
    private void Show(MsgBoxType type, bool withClose = false, int cd = 10)
    {
        _box.Show("hello", type, () => _confirms++, () => _cancels++, withClose, cd);
    }

    private static bool On(Component c) => c.GameObject.ActiveSelf;

    /// <summary>
    /// For the two ask types the close button replaces cancel, which leaves confirm alone. The
    /// MESSAGE_WORNING row passes true and still expects neither close nor cancel, while the tip
    /// types show both although the flag is false.
    /// </summary>
    [Theory]
    // type, with close button: message panel, tips panel, close, cancel, confirm position
    [InlineData(MsgBoxType.MESSAGE_ASK, false, true, false, false, true, false)]
    [InlineData(MsgBoxType.MESSAGE_ASK, true, true, false, true, false, true)]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, false, true, false, false, true, false)]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, true, true, false, true, false, true)]
    [InlineData(MsgBoxType.MESSAGE_WORNING, true, true, false, false, false, true)]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, false, true, false, false, false, true)]
    [InlineData(MsgBoxType.MESSAGE_TIP, false, false, true, true, true, false)]
    [InlineData(MsgBoxType.MESSAGE_TIP_TIMER, false, false, true, true, true, false)]
    [InlineData(MsgBoxType.MESSAGE_TIP_ANI, false, false, true, true, true, false)]
    public void Each_type_shows_its_parts(MsgBoxType type, bool withClose, bool msg, bool tips, bool close, bool cancel, bool confirmAlone)
    {
        Show(type, withClose);
        Assert.True(_box.IsVisible());
        Assert.True(_box.GameObject.ActiveSelf);
        Assert.Equal((msg, tips), (_box.objMsg.ActiveSelf, _box.objTips.ActiveSelf));
        Assert.Equal((close, cancel), (On(_box.closeBtn), On(_box.cancelBtn)));
        Assert.Equal(confirmAlone ? Alone : Paired, _box.confirmBtn.Transform.LocalPosition);
        Assert.Equal(msg ? "hello" : "", _box.msgLabel.Value);
        // Only the start is compared, because the timed tip adds its count and the animated tip
        // its dots: "hello(10)" or "hello..".
        Assert.StartsWith(tips ? "hello" : "", _box.tipsLabel.Value);

        // Closing restores the resting layout: both panels off, texts empty, both buttons on and
        // confirm in its paired place. It runs neither callback, so closing from code is not an
        // answer.
        _box.CloseDialog();
        Assert.False(_box.IsVisible());
        Assert.False(_box.GameObject.ActiveSelf);
        Assert.Equal((false, false), (_box.objMsg.ActiveSelf, _box.objTips.ActiveSelf));
        Assert.Equal(("", ""), (_box.msgLabel.Value, _box.tipsLabel.Value));
        Assert.Equal((true, true), (On(_box.closeBtn), On(_box.cancelBtn)));
        Assert.Equal(Paired, _box.confirmBtn.Transform.LocalPosition);
        Assert.Equal((0, 0), (_confirms, _cancels));
    }

    /// <summary>
    /// With a count of 3 the box is still open after 1.5 seconds and gone by 2.5. The ask and
    /// warning timers end as a confirm, the tip timer as a cancel.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, 1, 0)]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, 1, 0)]
    [InlineData(MsgBoxType.MESSAGE_TIP_TIMER, 0, 1)]
    public void A_count_down_left_alone_confirms_or_cancels_at_its_end(MsgBoxType type, int confirms, int cancels)
    {
        Show(type, cd: 3);
        _engine.StepFor(1.5, 0.1f);
        Assert.True(_box.IsVisible());
        _engine.StepFor(1.0, 0.1f);
        Assert.False(_box.IsVisible());
        Assert.Equal((confirms, cancels), (_confirms, _cancels));
        // Three more seconds must add nothing, so the end of the count runs its callback once.
        _engine.StepFor(3, 0.1f);
        Assert.Equal((confirms, cancels), (_confirms, _cancels));
    }

    /// <summary>
    /// A count of 0 is replaced by 10 and does not end the box at once. The 1.05 seconds pass one
    /// tick but not a second, so 10 becomes 9.
    /// </summary>
    [Fact]
    public void A_timed_tip_without_a_count_down_counts_from_ten()
    {
        Show(MsgBoxType.MESSAGE_TIP_TIMER, cd: 0);
        Assert.Equal("hello(10)", _box.tipsLabel.Value);
        _engine.StepFor(1.05, 0.05f);
        Assert.Equal("hello(9)", _box.tipsLabel.Value);
    }

    /// <summary>
    /// The text starts with two dots and goes to three, one and two again, a cycle of three
    /// seconds. This type has no end of its own: after 14 seconds it is still open and no callback
    /// has run.
    /// </summary>
    [Fact]
    public void Tip_dots_cycle_every_second_until_closed()
    {
        Show(MsgBoxType.MESSAGE_TIP_ANI, cd: 0);
        var seen = new List<string> { _box.tipsLabel.Value };
        for (int i = 0; i < 14; i++)
        {
            _engine.StepFor(1.0, 0.05f);
            seen.Add(_box.tipsLabel.Value);
        }
        Assert.Equal("hello..", seen[0]);
        Assert.Equal(new[] { "hello...", "hello.", "hello.." }, seen.Skip(1).Take(3));
        Assert.Equal(seen.Take(3), seen.Skip(3).Take(3));
        Assert.True(_box.IsVisible());
        Assert.Equal((0, 0), (_confirms, _cancels));
        _box.CloseDialog();
        // The ticking must stop with the box, or a later tick would write dots into the emptied
        // label.
        _engine.StepFor(2, 0.1f);
        Assert.Equal("", _box.tipsLabel.Value);
    }

    [Fact]
    public void Buttons_hide_the_box_before_their_handler_runs()
    {
        // Starts as true so that the test also fails if the handler does not run at all.
        bool visibleInHandler = true;
        _box.Show("q", MsgBoxType.MESSAGE_ASK, () => visibleInHandler = _box.IsVisible(), null);
        _box.confirmBtn.OnClick.Invoke();
        Assert.False(visibleInHandler);
        Show(MsgBoxType.MESSAGE_ASK, withClose: true);
        _box.closeBtn.OnClick.Invoke();
        Show(MsgBoxType.MESSAGE_ASK);
        _box.cancelBtn.OnClick.Invoke();
        // The close button counts as a cancel, so close and cancel give 2. The confirm above ran
        // its own handler, which leaves that counter at 0.
        Assert.Equal((0, 2), (_confirms, _cancels));
        Assert.False(_box.IsVisible());
    }
}
