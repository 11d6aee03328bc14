/*
 * Checks the loading bar's text, fill and marker, and the message box's layouts and timers, on
 * panels whose fields are wired by hand. Each test builds its panel, calls SetProcess or Show, and
 * for timed boxes steps the engine through the seconds. Outcomes are read from labels, from button
 * positions and visibility, and from counters raised in the confirm and cancel callbacks.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The loading bar and the message box's layouts and count-downs.
public sealed class TQLoadingMsgBoxTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The marker follows 720 * process - 364: 0.5 gives -4, and 0, raised to 0.01, gives -356.8.
    /// At 1 the formula would give 356, so the expected 350 is the end stop.
    /// </summary>
    [Theory]
    [InlineData(0f, "1%", 0.01f, -356.8f)]
    [InlineData(0.5f, "50%", 0.5f, -4f)]
    [InlineData(1f, "100%", 1f, 350f)]
    public void The_bar_shows_at_least_one_percent_and_its_marker_stops_at_the_end(float process, string text, float fill, float x)
    {
        SceneObject root = _engine.NewObject("TQ_LoadingPanel", ui: true);
        var panel = root.AddComponent<TQ_LoadingPanel>();
        panel.textProcess = Child<Text>(root, "num");
        panel.imageProcess = Child<Image>(root, "bar");
        panel.objEffect = Child<Image>(root, "marker").GameObject;
        // The marker starts with a height of its own, because SetProcess may move only x and must
        // leave y at -20.
        panel.objEffect.Transform.LocalPosition = new Vector3(0, -20, 0);

        TQ_LoadingPanel.GetInstance().SetProcess(process);
        Assert.Equal((text, fill), (panel.textProcess.Value, panel.imageProcess.FillAmount));
        Assert.Equal(new Vector3(x, -20, 0), panel.objEffect.Transform.LocalPosition, new Vector3Comparer(0.001f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could agree with Equals
        /// for all pairs; a constant keeps the contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Wires every field the box uses and ends by hiding it, so each test sees visibility come from
    /// Show alone. The message part holds msgLabel and the tips part tipsLabel, and a box type
    /// shows one or the other.
    /// </summary>
    private TQ_MsgBoxPanel Box()
    {
        SceneObject root = _engine.NewObject("TQ_MsgBoxPanel", ui: true);
        var box = root.AddComponent<TQ_MsgBoxPanel>();
        var msg = new SceneObject("msg", true);
        msg.Transform.SetParent(root.Transform, false);
        box.objMsg = msg;
        box.msgLabel = Child<Text>(msg, "label");
        box.confirmBtn = Child<Button>(root, "confirm");
        box.cancelBtn = Child<Button>(root, "cancel");
        box.closeBtn = Child<Button>(root, "close");
        var tips = new SceneObject("tips", true);
        tips.Transform.SetParent(root.Transform, false);
        box.objTips = tips;
        box.tipsLabel = Child<Text>(tips, "label");
        box.CallVisible(false);
        return box;
    }

    [Fact]
    public void A_count_down_tip_counts_from_ten_and_closes_as_a_cancel_after_one()
    {
        TQ_MsgBoxPanel box = Box();
        int cancelled = 0;
        // The confirm callback fails the test if it is ever called, so the count-down can only end
        // as a cancel.
        box.Show("Wait", MsgBoxType.MESSAGE_TIP_TIMER, () => Assert.Fail("confirmed"), () => cancelled++);
        Assert.Equal("Wait(10)", box.tipsLabel.Value);
        // The extra 0.01 s puts each reading just past a tick: 9 after 1.01 s, 2 after 8.01 s, and
        // the answer at 9.01 s, without waiting for a tenth second.
        _engine.StepFor(1.01);
        Assert.Equal("Wait(9)", box.tipsLabel.Value);
        _engine.StepFor(7);
        Assert.Equal("Wait(2)", box.tipsLabel.Value);
        Assert.Equal(0, cancelled);
        // the tick that shows "(1)" answers at once
        _engine.StepFor(1);
        Assert.Equal(1, cancelled);
        Assert.False(box.IsVisible());
    }

    [Fact]
    public void A_timed_warning_confirms_itself()
    {
        TQ_MsgBoxPanel box = Box();
        int confirmed = 0;
        box.Show("Lost", MsgBoxType.MESSAGE_WORING_TIMER, () => confirmed++);
        Assert.False(box.cancelBtn.GameObject.ActiveSelf);
        // With cancel hidden, confirm sits in the middle at x = 0.
        Assert.Equal(new Vector3(0, -94, 0), box.confirmBtn.Transform.LocalPosition);
        _engine.StepFor(10.1);
        Assert.Equal(1, confirmed);
        Assert.False(box.IsVisible());
    }

    /// <summary>
    /// The close button replaces cancel: exactly one of the two is shown, and confirm moves from
    /// -147 beside cancel to 0 when it stands alone.
    /// </summary>
    [Theory]
    [InlineData(false, -147f)]
    [InlineData(true, 0f)]
    public void A_question_puts_confirm_beside_cancel_or_centred_under_the_close_button(bool withClose, float x)
    {
        TQ_MsgBoxPanel box = Box();
        box.Show("Sure?", MsgBoxType.MESSAGE_ASK, null, null, withClose);
        Assert.Equal((withClose, !withClose), (box.closeBtn.GameObject.ActiveSelf, box.cancelBtn.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(x, -94, 0), box.confirmBtn.Transform.LocalPosition);
        Assert.Equal("Sure?", box.msgLabel.Value);
        Assert.False(box.objTips.ActiveSelf);
    }

    [Fact]
    public void A_new_box_hides_the_old_one_and_stops_its_timer()
    {
        TQ_MsgBoxPanel box = Box();
        int confirmed = 0;
        box.Show("First", MsgBoxType.MESSAGE_ASK_TIMER, () => confirmed++);
        _engine.StepFor(3);
        box.Show("Second", MsgBoxType.MESSAGE_TIP);
        // 3 s and 12 s together run well past the ten-second count of the first box, so a timer
        // left running would have confirmed by now. The second box has no count-down and must
        // still be open, with its text in the tips part.
        _engine.StepFor(12);
        Assert.Equal(0, confirmed);
        Assert.True(box.IsVisible());
        Assert.Equal(("Second", false), (box.tipsLabel.Value, box.objMsg.ActiveSelf));
    }
}
