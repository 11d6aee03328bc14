/*
 * Tests the entry widget through its public fields: a test sets slot or event data, calls
 * InitPanel, then invokes the button or a refresh method and reads texts, fill amounts and active
 * flags. DigBoardBed supplies the engine, the event's stages and the recorded game connection,
 * while Build makes the widget's objects by hand. Animated results are checked after stepping the
 * engine, so the waits depend on the widget's own durations.
 */
using System.Numerics;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.active;

// The event's entry widget on the slot screen: counts, fill, odds, the entry button and the flying keys.
public sealed class DigEnterPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the orientation test replaces the bed with one of another screen size;
    /// Dispose then releases the replacement.
    /// </summary>
    private DigBoardBed _bed = new();
    private Ithd_EnterPanel _panel;

    public DigEnterPanelTests() => _panel = Build();

    public void Dispose() => _bed.Dispose();

    private static T Ui<T>(SceneObject parent, string name) where T : Component, new()
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    private static Ithd_EnterPanel Build()
    {
        var root = new SceneObject("Ithd_EnterPanel", true);
        Ithd_EnterPanel p = root.AddComponent<Ithd_EnterPanel>();
        p.m_objRoot = Ui<Image>(root, "Root").RectTransform;
        SceneObject r = p.m_objRoot.GameObject;
        p.m_btnIthd = Ui<Button>(r, "Btn");
        p.m_imgFill = Ui<Image>(r, "FillBar");
        // The text gets a parent of its own, as the key count does below, so an area can be hidden
        // together with its text; tests read the parent's active flag.
        p.m_textFill = Ui<Text>(Ui<Image>(r, "FillArea").GameObject, "FillText");
        p.m_textKeyNum = Ui<Text>(Ui<Image>(r, "KeyArea").GameObject, "KeyNum");
        p.m_imgKey = Ui<Image>(r, "Key");
        p.m_spiKey = Ui<SkeletonGraphic>(r, "SpiKey");
        p.m_imgOddsFill = Ui<Image>(Ui<Image>(r, "Odds").GameObject, "OddsFill");
        p.m_spiOddsFill = Ui<SkeletonGraphic>(r, "SpiOdds");
        p.m_textInletTip = Ui<Text>(Ui<Image>(r, "InletTip").GameObject, "Text");
        p.m_objInletTip = p.m_textInletTip.Transform.Parent.GameObject;
        p.m_rTranTip = Ui<Image>(r, "GetKeyTip").RectTransform;
        p.m_textSlip = Ui<Text>(p.m_rTranTip.GameObject, "Slip");
        p.m_textSlip.RectTransform.SizeDelta = new Vector2(120, 30);
        p.m_objFlyTo = Ui<Image>(r, "FlyTo").GameObject;
        p.m_objFlyKeyPre = Ui<Image>(r, "FlyKey").GameObject;
        // Comes last because the button must exist. InitPanel is left to the tests, which set
        // their data before it.
        p.RegisterButtonClick();
        return p;
    }

    /// <summary>
    /// The bed registers an active-slot player node, seen here as its base type for the plain slot
    /// fields. It is fetched on every use, so it follows a replaced bed.
    /// </summary>
    private S_PlayerNode Slot => Norva.Client.framework.GDUtil.MyPlay<Slot_Active_PlayerNode>();

    /// <summary>
    /// The limit lies between 99, still shown as a number, and 100, shown as "99+"; a negative
    /// count is written as it is.
    /// </summary>
    [Theory]
    [InlineData(99L, "99")]
    [InlineData(100L, "99+")]
    [InlineData(-3L, "-3")]
    public void The_key_count_shows_99_plus_from_100(long keys, string shown)
    {
        _panel.RefreshKeyNum(keys);
        Assert.Equal(shown, _panel.m_textKeyNum.Value);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.999 gives 99%, so 100% appears only for a full bar.
    /// The bar itself keeps 0.999, and 1.2 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%", 0.999f)]
    [InlineData(1.2f, "100%", 1f)]
    [InlineData(0f, "0%", 0f)]
    public void The_fill_is_capped_at_a_full_bar(float fill, string text, float bar)
    {
        _panel.SetKeyFill(fill);
        Assert.Equal(text, _panel.m_textFill.Value);
        Assert.Equal(bar, _panel.m_imgFill.FillAmount, 4);
    }

    /// <summary>
    /// Every row makes the slot busy in one way and leaves the other two idle, so each condition is
    /// proved to block by itself. The -1 shows that a negative number of auto spins counts as
    /// spinning too.
    /// </summary>
    [Theory]
    [InlineData(2, 0, S_GameStatus.Idle)]
    [InlineData(0, -1, S_GameStatus.Idle)]
    [InlineData(0, 0, S_GameStatus.Starting)]
    public void The_busy_slot_sends_ShowTipMask_instead_of_entering(int freeTimes, int autoSpins, S_GameStatus status)
    {
        Slot.iFreeTimes = freeTimes;
        Slot.iAutoSpinTimes = autoSpins;
        Slot.pGameStatus = status;
        _panel.InitPanel();

        _panel.m_btnIthd.OnClick.Invoke();

        Assert.Equal(1, _bed.Count(S_GameDefine.ShowTipMask));
        Assert.DoesNotContain(_bed.Game.Sent, s => s.Type == Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ);
    }

    [Fact]
    public void An_idle_slot_enters_a_running_event_and_before_the_start_shows_the_start_time()
    {
        _panel.InitPanel();
        _panel.m_btnIthd.OnClick.Invoke();
        Assert.Single(_bed.Game.Sent, s => s.Type == Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ);

        // Moves the start 600 s ahead, so the same button must now show a tip instead of entering.
        _bed.SetStages(600, 3600);
        _panel.InitPanel();
        Assert.False(_panel.m_textKeyNum.Transform.Parent.GameObject.ActiveSelf);
        _panel.m_btnIthd.OnClick.Invoke();
        // Still the one request from the first click, as the list of sent messages is never
        // cleared.
        Assert.Single(_bed.Game.Sent, s => s.Type == Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ);
        Assert.True(_panel.m_objInletTip.ActiveSelf);
        Assert.Contains("IthdStartTime", _panel.m_textInletTip.Value, StringComparison.Ordinal);

        // the poll sees the start and shows the counts
        _bed.Engine.Clock.Advance(601);
        _bed.Engine.StepFor(5.1);
        Assert.True(_panel.m_textKeyNum.Transform.Parent.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720, -582, 252)]
    [InlineData(720, 1280, -300, 450)]
    public void The_widget_sits_where_the_orientation_wants_it(int width, int height, float x, float y)
    {
        // The screen size is fixed when the engine is created, so the bed is built anew. The panel
        // belongs to the old engine and has to be rebuilt with it.
        _bed.Dispose();
        _bed = new DigBoardBed(width, height);
        _panel = Build();
        _panel.InitPanel();
        Assert.Equal(new Vector2(x, y), _panel.m_objRoot.AnchoredPosition);
    }

    [Fact]
    public void Two_spins_with_keys_each_tip_and_roll_their_own_gain()
    {
        // The starting count must be known to the panel before the first gain: the spins then
        // bring 13 - 10 = 3 and 15 - 13 = 2 keys.
        _bed.Me.m_lKeyNum = 10;
        _panel.InitPanel();
        foreach (long keys in new[] { 13L, 15L })
        {
            _bed.Me.m_lKeyNum = keys;
            _bed.Me.m_fKeyFill = 0.4f;
            // Marks a gain to be played and is set again for every spin, before CheckPlayFlyKey
            // looks at it.
            _bed.Me.m_iKeyFly = 1;
            _panel.CheckPlayFlyKey();
            Assert.Equal(6, _panel.m_listFlyKey.Count(k => k.ActiveSelf));
            _bed.Engine.StepFor(0.9);
            Assert.True(_panel.m_rTranTip.GameObject.ActiveSelf);
            _bed.Engine.StepFor(3);
            Assert.Equal(keys.ToString(System.Globalization.CultureInfo.InvariantCulture), _panel.m_textKeyNum.Value);
            Assert.Equal("40%", _panel.m_textFill.Value);
            Assert.False(_panel.m_rTranTip.GameObject.ActiveSelf);
        }
        // Six after two flights, not twelve: the second flight reuses the key objects of the
        // first.
        Assert.Equal(6, _panel.m_listFlyKey.Count);
    }

    [Fact]
    public void Leaving_the_board_during_a_key_roll_ends_it_at_the_current_count()
    {
        _panel.InitPanel();
        _panel.KeyNumRollTo(90);
        // Stops part of the way through the roll to 90, so the refresh below meets a running
        // animation.
        _bed.Engine.StepFor(0.2);
        _panel.RefreshKeyNum(50);
        _panel.RefreshFlyKeyNum(50);
        // Gives an unstopped roll time to finish, in which case it would overwrite the 50 with 90.
        _bed.Engine.StepFor(2);
        Assert.Equal("50", _panel.m_textKeyNum.Value);
    }

    [Fact]
    public void Raising_the_bet_plays_the_key_and_odds_effects_and_lowering_only_moves_the_bar()
    {
        // The bar shows (bet index + 1) / (highest index + 1): index 0 of 4 gives 1 / 5 = 0.2, and
        // index 2 gives 3 / 5 = 0.6. The highest index must be set before InitPanel, which draws
        // the first value.
        Slot.iMaxBetIndex = 4;
        _panel.InitPanel();
        Assert.Equal(0.2f, _panel.m_imgOddsFill.FillAmount, 4);
        Slot.iBetIndex = 2;
        _panel.PlayOddsChange();
        Assert.True(_panel.m_spiKey.GameObject.ActiveSelf);
        Assert.Equal("ys", _panel.m_spiKey.AnimationName);
        Assert.Equal("qj", _panel.m_spiOddsFill.AnimationName);
        _bed.Engine.StepFor(1);
        Assert.Equal(0.6f, _panel.m_imgOddsFill.FillAmount, 3);
        // 2.1 s after the change the odds bar is hidden again through its parent, so the display
        // is temporary.
        _bed.Engine.StepFor(1.1);
        Assert.False(_panel.m_imgOddsFill.Transform.Parent.GameObject.ActiveSelf);
    }
}
