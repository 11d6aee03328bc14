/*
 * Drives the billiards message box through the CMsgBox facade and reads back which parts of its
 * panel are active, what its texts say and which actions ran. The constructor loads the packs,
 * places the panel switched off, adds the component and hands it to the shared facade, so a test
 * can begin with Show. The confirm and cancel helpers append to one list, which shows both which
 * action ran and how often. Tests step the engine by chosen amounts of time to look at count-downs
 * and animations just before and just after they are due.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// The billiards message box on the pack's own panel, installed as a billiards scene does and shown through the facade.
public sealed class BLD_MsgBoxTests : IDisposable
{
    private readonly UiBed _ui = new();
    private readonly BLD_MsgBox _box;
    private readonly List<string> _calls = new();

    public BLD_MsgBoxTests()
    {
        BilliardsPackBed.LoadAll(_ui.Engine);
        BilliardsPackBed.UiRoot();
        SceneObject panel = BilliardsPackBed.Place(2, "8ball_MsgBox", "100");
        panel.Name = "MsgBoxPanel";
        // Switched off before the component goes on, so a visible box in a test is the result of
        // Show.
        panel.SetActive(false);
        _box = panel.AddComponent<BLD_MsgBox>();
        // The facade is shared, so each test's constructor puts its own box into it.
        CMsgBox.ShareMsgBox().ImpMsgBox(_box);
        // Registered under the name ButtonSoundPlaying compares with, so a click has a clip to
        // play.
        SoundFixtures.RegisterClip(SoundFactory.GetInstance().assetType, BLD_SoundManage.SOUND_BUTTON, 0.5f);
    }

    public void Dispose() => _ui.Dispose();

    private static CMsgBox Facade => CMsgBox.ShareMsgBox();

    private void Confirm() => _calls.Add("confirm");

    private void Cancel() => _calls.Add("cancel");

    /// <summary>
    /// Skips empty slots, and a source without a clip has no name to match, so only a playing
    /// button clip counts.
    /// </summary>
    private static bool ButtonSoundPlaying() =>
        SoundFactory.GetInstance().effectSoundAudioSource.Any(s => s != null && s.IsPlaying && s.Clip?.Name == BLD_SoundManage.SOUND_BUTTON);

    /// <summary>
    /// Puts the whole state into one string, so a theory row can give a layout at a glance. On
    /// reads an object's own flag, not its parents', so the button values are still printed while
    /// the message panel is off.
    /// </summary>
    private string Layout()
    {
        static string On(SceneObject o) => o.ActiveSelf ? "1" : "0";
        Vector3 confirm = _box.m_btnConfirm.Transform.LocalPosition;
        return $"shown={On(_box.GameObject)} msg={On(_box.m_goMsgPannel)} tips={On(_box.m_goTipPannel)} " +
               $"confirm=@{confirm.X} cancel={On(_box.m_btnCancel.GameObject)} close={On(_box.m_btnClose.GameObject)}";
    }

    /// <summary>
    /// The confirm button sits at -140 when a dialog has cancel beside it and at 0 when it has not.
    /// Asking for a close button turns a question from confirm and cancel into confirm and close.
    /// Both tip rows end with the same button state, one without and one with the close button
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK, false, "shown=1 msg=1 tips=0 confirm=@-140 cancel=1 close=0")]
    [InlineData(MsgBoxType.MESSAGE_ASK, true, "shown=1 msg=1 tips=0 confirm=@0 cancel=0 close=1")]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, false, "shown=1 msg=1 tips=0 confirm=@-140 cancel=1 close=0")]
    // a warning never shows close or cancel, even when a close button is asked for
    [InlineData(MsgBoxType.MESSAGE_WORNING, true, "shown=1 msg=1 tips=0 confirm=@0 cancel=0 close=0")]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, false, "shown=1 msg=1 tips=0 confirm=@0 cancel=0 close=0")]
    [InlineData(MsgBoxType.MESSAGE_TIP, false, "shown=1 msg=0 tips=1 confirm=@-140 cancel=1 close=1")]
    [InlineData(MsgBoxType.MESSAGE_TIP_ANI, true, "shown=1 msg=0 tips=1 confirm=@-140 cancel=1 close=1")]
    public void Each_type_shows_the_dialog_or_the_tip_line_with_its_buttons(MsgBoxType type, bool closeBtn, string layout)
    {
        Facade.Show("hi", type, Confirm, Cancel, closeBtn, 10);

        Assert.True(_box.IsVisible());
        Assert.Equal(layout, Layout());
        // Relies on the order of the enum: the tip types come at or after MESSAGE_TIP. The trim
        // removes the dots an animated tip adds to its text.
        Assert.Equal("hi", type >= MsgBoxType.MESSAGE_TIP ? _box.m_textTips.Value.TrimEnd('.') : _box.m_textMsgBox.Value);

        Facade.CloseDialog();
        Assert.False(_box.IsVisible());
        Assert.False(_box.GameObject.ActiveSelf);
        // Twelve seconds outlast the ten given to Show, so a count-down still alive after
        // CloseDialog would have added "confirm" to the list.
        _ui.Engine.StepFor(12);
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(MsgBoxType.MESSAGE_WORNING)]
    [InlineData(MsgBoxType.MESSAGE_TIP)]
    public void The_line_break_marker_becomes_a_line_feed(MsgBoxType type)
    {
        Facade.Show("Not enough coins!@Open the shop?", type);

        Text shown = type == MsgBoxType.MESSAGE_TIP ? _box.m_textTips : _box.m_textMsgBox;
        Assert.Equal("Not enough coins\nOpen the shop?", shown.Value);
        Assert.Equal("Not enough coins\nOpen the shop?", _box.m_strMsg);
    }

    [Fact]
    public void A_tip_timer_counts_down_in_brackets_and_confirms_itself_at_the_end_without_the_button_sound()
    {
        Facade.Show("Checking the payment", MsgBoxType.MESSAGE_TIP_TIMER, Confirm, Cancel, false, 90);
        Assert.Equal("Checking the payment(90)", _box.m_textTips.Value);

        // The steps add up to 1.02, 89.92 and 90.02 seconds: just past the first tick, just before
        // the end and just after it.
        _ui.Engine.StepFor(1.02);
        Assert.Equal("Checking the payment(89)", _box.m_textTips.Value);
        _ui.Engine.StepFor(88.9);
        Assert.Equal("Checking the payment(1)", _box.m_textTips.Value);
        Assert.Empty(_calls);

        _ui.Engine.StepFor(0.1);
        Assert.Equal(new[] { "confirm" }, _calls);
        Assert.False(_box.IsVisible());
        Assert.True(_box.m_bIsTimeOutAutoClick);
        Assert.False(ButtonSoundPlaying());
        // More time after the end must not confirm a second time.
        _ui.Engine.StepFor(5);
        Assert.Single(_calls);
    }

    [Fact]
    public void An_animated_tip_cycles_its_dots_every_second_until_it_is_replaced()
    {
        // the base's count-down of 10 starts the cycle at two dots
        Facade.Show("Connecting", MsgBoxType.MESSAGE_TIP_ANI, Confirm, Cancel);
        var seen = new List<string> { _box.m_textTips.Value };
        for (int i = 0; i < 5; i++)
        {
            _ui.Engine.StepFor(1);
            seen.Add(_box.m_textTips.Value);
        }
        // The dots run through a cycle of four, here two, three, none, one, and then start over.
        Assert.Equal(new[] { "Connecting..", "Connecting...", "Connecting", "Connecting.", "Connecting..", "Connecting..." }, seen);

        // Far beyond the count-down of 10, yet the tip stays and neither action runs.
        _ui.Engine.StepFor(60);
        Assert.True(_box.IsVisible());
        Assert.Empty(_calls);

        // a new box replaces it with a fresh count-down of its own
        Facade.Show("Wait", MsgBoxType.MESSAGE_TIP_TIMER, Confirm, null, false, 0);
        // Zero seconds were asked for, and the count-down starts at 10 instead.
        Assert.Equal("Wait(10)", _box.m_textTips.Value);
        _ui.Engine.StepFor(10.05);
        Assert.Equal(new[] { "confirm" }, _calls);
    }

    /// <summary>
    /// Zero seconds again means ten, so the rows look at 2.9 and 3.1 seconds, and at 9.9 and 10.1.
    /// Unlike a tip timer, the dialog shows its text without a counter.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxType.MESSAGE_ASK_TIMER, 3)]
    [InlineData(MsgBoxType.MESSAGE_WORING_TIMER, 0)]
    public void A_timed_dialog_confirms_itself_when_its_seconds_run_out(MsgBoxType type, int seconds)
    {
        Facade.Show("Leave the table?", type, Confirm, Cancel, false, seconds);
        int wait = seconds < 1 ? 10 : seconds;
        Assert.Equal("Leave the table?", _box.m_textMsgBox.Value);

        _ui.Engine.StepFor(wait - 0.1);
        Assert.Empty(_calls);
        _ui.Engine.StepFor(0.2);
        Assert.Equal(new[] { "confirm" }, _calls);
        Assert.False(ButtonSoundPlaying());
    }

    [Fact]
    public void The_dialog_pops_in_from_a_smaller_scale()
    {
        Facade.Show("hi", MsgBoxType.MESSAGE_WORNING);
        Transform body = _box.m_goMsgPannelInfoRoot.Transform;
        Assert.Equal(0.7f, body.LocalScale.X, 3);

        _ui.Engine.StepFor(0.15);
        Assert.True(body.LocalScale.X > 1.05f, "overshoots: " + body.LocalScale.X);
        _ui.Engine.StepFor(0.3);
        // Compared without a tolerance, so the animation has to end on exactly one, not merely
        // near it.
        Assert.Equal(Vector3.One, body.LocalScale);
    }

    [Fact]
    public void The_close_button_of_a_question_runs_the_cancel_action_with_the_button_sound()
    {
        Facade.Show("Leave the lobby?", MsgBoxType.MESSAGE_ASK, Confirm, Cancel, true);
        // Lets the pop-in finish, so the button is at its final scale when its position is turned
        // into a pixel to click.
        _ui.Engine.StepFor(0.5);

        // the close button's centre: the dialog is centred on the 1280 x 720 canvas
        Vector3 close = _box.m_btnClose.Transform.LocalPosition;
        _ui.Click(_ui.Pixel(new Vector2(close.X, close.Y)));

        Assert.Equal(new[] { "cancel" }, _calls);
        Assert.False(_box.IsVisible());
        Assert.True(ButtonSoundPlaying());
    }

    /// <summary>
    /// An action may open another box, so the old one has to be hidden by then. The flag starts as
    /// true, which makes the test fail too if the action is never run.
    /// </summary>
    [Theory]
    [InlineData("confirm")]
    [InlineData("cancel")]
    public void The_buttons_hide_the_box_before_their_action_runs(string which)
    {
        bool shownDuringAction = true;
        Facade.Show("Buy?", MsgBoxType.MESSAGE_ASK, () => shownDuringAction = _box.IsVisible(), () => shownDuringAction = _box.IsVisible());

        (which == "confirm" ? _box.m_btnConfirm : _box.m_btnCancel).OnClick.Invoke();

        Assert.False(shownDuringAction);
        Assert.True(ButtonSoundPlaying());
    }

    [Fact]
    public void Every_new_dialog_starts_from_the_layouts_own_button_words()
    {
        Facade.Show("Leave the lobby?", MsgBoxType.MESSAGE_ASK, Confirm, Cancel);
        Assert.Equal("8ball_word_ok", _box.m_strDefaultConfirmWordImgName);
        // Changes the confirm word only; the cancel and close images are checked below to be the
        // layout's own.
        Facade.SetMsgBoxBtnName("8ball_btn_yellow_out", "", "");

        Assert.Equal("8ball_btn_yellow_out", _box.m_imgConfirmWord.Sprite.Name);
        // the word keeps its own size on the button
        Assert.Equal(new Vector2(100, 44), _box.m_imgConfirmWord.RectTransform.SizeDelta);
        Assert.Equal("8ball_word_cancel", _box.m_imgCancelWord.Sprite.Name);
        Assert.Equal("8ball_btn_close", _box.m_imgClose.Sprite.Name);

        Facade.Show("Buy coins?", MsgBoxType.MESSAGE_ASK, Confirm, Cancel);
        Assert.Equal("8ball_word_ok", _box.m_imgConfirmWord.Sprite.Name);
        // The size goes back together with the image, from 100 to 80 wide, so nothing of the
        // earlier dialog's word remains.
        Assert.Equal(new Vector2(80, 44), _box.m_imgConfirmWord.RectTransform.SizeDelta);
    }
}
