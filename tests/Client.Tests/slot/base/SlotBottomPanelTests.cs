/*
 * Drives the bottom bar and its auto-spin menu as a player would, by calling their pointer
 * handlers and button events, and checks what they show and which messages they send. SlotBarsBed
 * supplies the panel, the stepped engine, the record of sent messages and the record of message
 * boxes. Delays and animations run only as far as a test steps the engine, so the waits are chosen
 * just before and just after each limit. Player state is set through the shared Me object, often
 * after the panel has been created, and the panel reads it at the next action.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The bottom bar and its auto-spin menu, from the shipped layout, on the stepped engine.</summary>
public sealed class SlotBottomPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, theory rows
    /// included, starts with its own bed and disposes it.
    /// </summary>
    private readonly SlotBarsBed _bars = new();

    public void Dispose() => _bars.Dispose();

    private static S_PlayerNode Me => SlotBarsBed.Me;

    /// <summary>
    /// A short press: no engine time passes between down and up, so the long press that opens the
    /// menu cannot trigger.
    /// </summary>
    private static void Release(Slot_Base_BottomPanel bottom)
    {
        bottom.PointDownSpin(null);
        bottom.PointUpSpin(null);
    }

    [Fact]
    public void A_release_within_the_cool_down_does_nothing_and_one_after_it_spins_again()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        Release(bottom);
        // The second release comes 0.8 seconds after the spin and is ignored, yet the word is
        // white again. The third comes at 1.1 seconds and spins, though only 0.3 after the ignored
        // one, so an ignored release does not restart the cool-down.
        _bars.Engine.StepFor(0.8);
        Release(bottom);
        Assert.Single(_bars.Sent("spin"));
        Assert.Equal(Color.White, bottom.m_imgSpinWord.Color);

        _bars.Engine.StepFor(0.3);
        Release(bottom);
        Assert.Equal(new[] { "spin 1", "spin 1" }, _bars.Sent("spin"));
    }

    [Fact]
    public void A_long_press_at_speed_two_opens_the_menu_after_a_game_second_and_its_release_spins_nothing()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        Time.TimeScale = 2f;
        bottom.PointDownSpin(null);
        Assert.Equal(Color.FromBytes(200, 200, 200, 255), bottom.m_imgSpinWord.Color);
        // game time runs twice as fast: 0.45 real seconds are 0.9 game seconds
        _bars.Engine.StepFor(0.45);
        Assert.False(bottom.m_objAutoSpinMenu.ActiveSelf);
        // Brings the total to 0.52 real seconds, 1.04 game seconds, just past the limit of one.
        _bars.Engine.StepFor(0.07);
        Assert.True(bottom.m_objAutoSpinMenu.ActiveSelf);

        bottom.PointUpSpin(null);
        Assert.Empty(_bars.Sent("spin"));
    }

    /// <summary>
    /// The rows sit on both sides of the limits. 9.5 is below level 10 and is refused although the
    /// coins would do; 499 is one short of the bet of 500, and exactly 500 is enough. With the hall
    /// charge flag set, the text changes and the box offers no way to the shop.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 10_000, 0, "Reach level 10 to spin", false)]
    [InlineData(20f, 499, 0, "Not enough coins", true)]
    [InlineData(20f, 499, 1, "Buy coins in the app", false)]
    [InlineData(20f, 500, 0, null, false)]
    public void The_level_limit_and_the_balance_are_checked_before_a_spin(float exp, long money, int hallCharge, string box, bool toShop)
    {
        Slot_Base_CocosProfiles.GetInstance().GetSubGameData(SlotEffectBed.GameId).m_iSpinLvLimit = 10;
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge = hallCharge;
        (Me.fNowExp, Me.iMoney) = (exp, money);
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        Release(bottom);

        // A null box text marks the row in which the spin must go through.
        if (box == null)
        {
            Assert.Equal(new[] { "spin 1" }, _bars.Sent("spin"));
            Assert.Empty(_bars.Bed.Box.Shown);
            return;
        }
        Assert.Empty(_bars.Sent("spin"));
        var shown = Assert.Single(_bars.Bed.Box.Shown);
        Assert.Equal((box, MsgBoxType.MESSAGE_WORNING, toShop), (shown.Text, shown.Type, shown.Confirm != null));
        // Only the box that leads to the shop has a confirm action; for the others nothing is
        // invoked and no shop message may appear.
        shown.Confirm?.Invoke();
        Assert.Equal(toShop ? 1 : 0, _bars.Sent("showShopPanel").Count());
    }

    /// <summary>
    /// In state 1 a free game wins over the auto count. Without one the count chooses: above zero
    /// the numbered stop, 0 the plain stop, -1 and -2 their own buttons, and -3 nothing. State 0
    /// shows the grey image and state 2 clears the place.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5, "BtnStop")]
    [InlineData(1, 0, 5, "BtnStopAuto")]
    [InlineData(1, 0, 0, "BtnStop")]
    [InlineData(1, 0, -1, "BtnStopUnless")]
    [InlineData(1, 0, -2, "BtnStopBonus")]
    [InlineData(1, 0, -3, null)]
    [InlineData(0, 0, 5, "ImgStopGray")]
    [InlineData(2, 0, 5, null)]
    public void The_stop_state_shows_one_element_in_the_spin_button_place(int state, int free, int auto, string shown)
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        (Me.iFreeTimes, Me.iAutoSpinTimes) = (free, auto);
        // Showing state 1 first puts an element up in the rows for states 0 and 2, so these also
        // prove that the earlier element is taken down.
        bottom.ShowStopBtn(1);
        bottom.ShowStopBtn(state);

        SceneObject area = bottom.m_btnSpin.Transform.Parent.GameObject;
        string[] places = { "BtnSpin", "BtnStop", "BtnStopAuto", "BtnStopUnless", "BtnStopBonus", "ImgStopGray" };
        // Collects every active element of the place, so a second one left visible fails the test
        // as surely as a missing one.
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, places.Where(p => area.Transform.Find(p).GameObject.ActiveSelf));
        Assert.Equal(shown, bottom.m_objNowShow?.Name);
        if (shown == "BtnStopAuto")
        {
            Assert.True(bottom.m_textAutoSpinNum.GameObject.ActiveSelf);
            Assert.Equal("5", bottom.m_textAutoSpinNum.Value);
        }
    }

    [Fact]
    public void Tips_six_and_seven_alternate_every_four_seconds_and_a_win_hides_them()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        var seen = new List<string>();
        seen.Add(bottom.m_textTips.Value);
        // The samples fall at 0, 3.9, 4.1, 7.9, 8.1, 11.9 and 12.1 seconds, on either side of each
        // change at 4, 8 and 12.
        for (int i = 0; i < 3; i++)
        {
            // each tip stays four seconds from the moment it showed
            _bars.Engine.StepFor(i == 0 ? 3.9 : 3.8);
            seen.Add(bottom.m_textTips.Value);
            _bars.Engine.StepFor(0.2);
            seen.Add(bottom.m_textTips.Value);
        }
        Assert.Equal(new[] { "Tip six", "Tip six", "Tip seven", "Tip seven", "Tip six", "Tip six", "Tip seven" }, seen);

        // Another tip interrupts the rotation, which goes back to tip six after the same four
        // seconds.
        bottom.ShowTips(2);
        _bars.Engine.StepFor(4.05);
        Assert.Equal("Tip six", bottom.m_textTips.Value);
        bottom.ShowGold(5);
        Assert.False(bottom.m_textTips.GameObject.ActiveSelf);
        Assert.True(bottom.m_textWinNum.GameObject.ActiveSelf && bottom.m_imgWinWord.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_count_up_reads_half_at_half_time_ends_exactly_and_then_plays_its_effects()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        bottom.ShowGold(0);
        // A count-up of zero must leave nothing to add, or the roll and its effects would start
        // without a win.
        bottom.SetGoldRollAdd(0, 1f);
        bottom.SetGoldRollTo(0, 1f);
        Assert.Equal(0, bottom.m_lWinNumNeedAdd);

        bottom.SetGoldRollAdd(1000, 1f);
        _bars.Engine.StepFor(0.5);
        Assert.Equal("500", bottom.m_textWinNum.Value);
        Assert.False(bottom.m_effDeFen.GameObject.ActiveSelf);
        // 1.02 seconds in all, just past the end of the roll: the number must be exactly the
        // target, and the effect that was still hidden at half time is now on.
        _bars.Engine.StepFor(0.52);
        Assert.Equal("1,000", bottom.m_textWinNum.Value);
        Assert.True(bottom.m_effDeFen.GameObject.ActiveSelf);
        _bars.Engine.StepFor(0.05);
        // The number is enlarged shortly after the roll ends and must be back at scale one half a
        // second later.
        Assert.True(bottom.m_textWinNum.Transform.LocalScale.X > 1f);
        _bars.Engine.StepFor(0.5);
        Assert.Equal(Vector3.One, bottom.m_textWinNum.Transform.LocalScale);
        _bars.Bed.NoErrors();
    }

    [Fact]
    public void Bets_stops_and_gray_states_send_and_show_what_the_mediators_expect()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        Assert.Equal("500", bottom.m_textBetNum.Value);
        Assert.False(bottom.m_imgGreenPoint.GameObject.ActiveSelf);
        bottom.m_btnReduce.OnClick.Invoke();
        bottom.m_btnAdd.OnClick.Invoke();
        bottom.m_btnMax.OnClick.Invoke();
        Assert.Equal(new[] { "changeBet -1", "changeBet 1", "changeBet 0" }, _bars.Sent("changeBet"));

        // Changing the index alone shows nothing; RefreshBetNum makes the panel compare it with
        // the highest one.
        Me.iBetIndex = Me.iMaxBetIndex;
        bottom.RefreshBetNum();
        Assert.True(bottom.m_imgGreenPoint.GameObject.ActiveSelf && bottom.m_effMaxBet.GameObject.ActiveSelf);

        bottom.ShowGray();
        Assert.False(bottom.m_btnReduce.GameObject.ActiveSelf || bottom.m_btnSpin.GameObject.ActiveSelf || bottom.m_btnRule.GameObject.ActiveSelf);
        Assert.True(bottom.m_imgReduceGray.GameObject.ActiveSelf && bottom.m_imgRuleGray.GameObject.ActiveSelf);
        // The click is sent straight to the button's event. Outside the Running status it must
        // send nothing, and the same click sends one message once the status is set.
        bottom.m_btnStop.OnClick.Invoke();
        Assert.Empty(_bars.Sent("stopSpin"));
        Me.pGameStatus = S_GameStatus.Running;
        bottom.m_btnStop.OnClick.Invoke();
        Assert.Single(_bars.Sent("stopSpin"));

        (Me.iFreeTimes, Me.iFreeTotalRound) = (3, 10);
        // The free-game counter reads "3/10" from the two values and hides the green point even
        // though the bet is still the highest.
        bottom.ShowFreeTimes(true);
        Assert.Equal("3/10", bottom.m_textFreeTimes.Value);
        Assert.False(bottom.m_imgGreenPoint.GameObject.ActiveSelf || bottom.m_btnMax.GameObject.ActiveSelf);
        // Has to undo both ShowGray and the free-game counter.
        bottom.AllColor();
        Assert.True(bottom.m_btnSpin.GameObject.ActiveSelf && bottom.m_btnReduce.GameObject.ActiveSelf && !bottom.m_imgFreeNumBg.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Activates the menu directly, without the long press, so the menu's own tests do not depend
    /// on the spin button's timing.
    /// </summary>
    private Slot_Base_AutoSpinMenu OpenMenu(Slot_Base_BottomPanel bottom)
    {
        bottom.m_objAutoSpinMenu.SetActive(true);
        return bottom.m_objAutoSpinMenu.GetComponent<Slot_Base_AutoSpinMenu>();
    }

    /// <summary>
    /// A negative entry gives event data with no pressed object, which stands for a press that hits
    /// none of the entries.
    /// </summary>
    private static PointerEventData On(Slot_Base_AutoSpinMenu menu, int entry) =>
        new(EventSystem.Current) { PointerPress = entry < 0 ? null : menu.m_btnTriggers[entry].GameObject };

    /// <summary>
    /// The first two entries send the negative counts -2 and -1, the next three send the number
    /// they show, and a press beside the entries still closes the menu and sends 0.
    /// </summary>
    [Theory]
    [InlineData(0, "spin -2")]
    [InlineData(1, "spin -1")]
    [InlineData(2, "spin 100")]
    [InlineData(3, "spin 50")]
    [InlineData(4, "spin 10")]
    [InlineData(-1, "spin 0")]
    public void Each_entry_closes_the_menu_and_sends_its_count(int entry, string sent)
    {
        Slot_Base_AutoSpinMenu menu = OpenMenu(_bars.Bottom());
        Assert.Equal(new[] { "100", "50", "10" }, menu.m_btnTriggers.Skip(2).Select(t => t.GetComponentInChildren<Text>().Value));

        menu.PointDown(On(menu, entry));
        Assert.True(menu.m_objPress.ActiveSelf);
        menu.PointClick(On(menu, entry));

        Assert.False(menu.GameObject.ActiveSelf);
        Assert.False(menu.m_objPress.ActiveSelf);
        Assert.Equal(new[] { sent }, _bars.Sent("spin"));
    }

    [Fact]
    public void The_menu_checks_the_stored_total_bet_and_closes_before_the_box()
    {
        Slot_Base_AutoSpinMenu menu = OpenMenu(_bars.Bottom());
        // Only the stored total is raised, to one coin above the balance; the refusal therefore
        // shows that the menu compares this field.
        Me.m_lTotalBet = Me.iMoney + 1;
        menu.PointClick(On(menu, 1));

        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Empty(_bars.Sent("spin"));
        Assert.Equal("Not enough coins", Assert.Single(_bars.Bed.Box.Shown).Text);
    }

    [Fact]
    public void The_release_that_opened_the_menu_leaves_it_open_and_the_next_closes_it_shortly_after()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        var input = _bars.Bed.Input;
        // The held state of the input is set as well as calling the panel's handlers, because the
        // menu follows the input itself: the second press below reaches it through the input
        // alone.
        input.SetHeld(true);
        bottom.PointDownSpin(null);
        _bars.Engine.StepFor(0.6);
        Assert.True(bottom.m_objAutoSpinMenu.ActiveSelf);
        input.SetHeld(false);
        bottom.PointUpSpin(null);
        // A whole second is far longer than the closing delay, so the first release is shown to be
        // ignored and not merely late.
        _bars.Engine.StepFor(1);
        Assert.True(bottom.m_objAutoSpinMenu.ActiveSelf);

        input.SetHeld(true);
        _bars.Engine.Step();
        input.SetHeld(false);
        _bars.Engine.Step();
        Assert.True(bottom.m_objAutoSpinMenu.ActiveSelf);
        // The second release closes the menu only after a short delay: it is still open one step
        // after the release and closed 0.11 seconds later, with its release count back at 0 for
        // the next opening.
        _bars.Engine.StepFor(0.11);
        Assert.False(bottom.m_objAutoSpinMenu.ActiveSelf);
        Assert.Empty(_bars.Sent("spin"));
        Assert.Equal(0, bottom.m_objAutoSpinMenu.GetComponent<Slot_Base_AutoSpinMenu>().m_iUpCount);
    }
}
