/*
 * Builds the match HUD on a test bed and checks what its panels show after the calls and taps a
 * match makes. The static Table holds the match data: a test changes it first, then Show or a
 * refresh copies it into the widgets. Local position 1 is the own player and 0 the opponent, while
 * the server seats run the other way here, with the own player in seat 0. Button taps end up in
 * the bed's lists, Inside.Received or Sent, where the tests read them. Clock, tip and timer move
 * only as the tests step the engine.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.billiards.eightball;

// The HUD from its template in the table pack, driven as the match flow drives it.
public sealed class EB_GameMainUITests : IDisposable
{
    private readonly HudBed _bed = new();
    /// <summary>
    /// Stays null until Hud is first read; a test that needs a shot-control panel has to build it
    /// before that.
    /// </summary>
    private EB_GameMainUI _placed;

    // placed on first use, so that a test can first put a shot-control panel beside it
    private EB_GameMainUI Hud => _placed ??= _bed.PlaceHud();

    public void Dispose() => _bed.Dispose();

    private static EB_TableItem Table => HudBed.Table;

    /// <summary>
    /// Takes the local position, not the server seat: Row(1) is the own player's row, Row(0) the
    /// opponent's.
    /// </summary>
    private Image[] Row(int iLocalTablePos) => Hud.m_playerInfo[iLocalTablePos].m_goBallNode;

    // what a row shows: the ball of each shown image by its sprite, with its shade ("3:0.4"), or "-" when hidden
    private static string Shown(Image[] row) => string.Join(" ", row.Select(i =>
    {
        if (!i.GameObject.ActiveSelf)
        {
            return "-";
        }
        // The sprite is matched by reference against the fifteen ball sprites; Single throws when
        // none or more than one fits, so a wrong image fails the test instead of being printed.
        int id = Enumerable.Range(1, 15).Single(b => ReferenceEquals(i.Sprite, UISpriteAtlas.GetSprite("8ball_game_top_ball" + b)));
        // A full alpha prints just the number, another one is added after a colon; the invariant
        // culture keeps the decimal point the same on every machine.
        return i.Color.A == 1f ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : id + ":" + i.Color.A.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }));

    [Fact]
    public void It_is_built_from_its_template_hidden_until_shown_and_show_fills_both_panels()
    {
        // Reading Hud here is what places it, so this sees the state straight after building.
        Assert.False(Hud.GameObject.ActiveSelf);
        Assert.All(new object[] { Hud.m_playerInfo[0], Hud.m_playerInfo[1], Hud.m_playerTimer, Hud.m_textBasePoint, Hud.m_sysTime, Hud.m_netState, Hud.m_btnChat, Hud.m_btnMenu, Hud.m_goMenuLayer, Hud.m_imgBtnMenuBg },
            Assert.NotNull);
        // no shot-control panel beside it: the HUD does without
        Assert.Null(Hud.m_goShootControll);

        Hud.Show();
        _bed.Engine.Step();
        Assert.True(Hud.GameObject.ActiveInHierarchy);
        // The names also pin the sides: the own player's panel is position 1, the opponent's
        // position 0.
        Assert.Equal("Ada", Hud.m_playerInfo[1].m_textUserName.Value);
        Assert.Equal("Grace", Hud.m_playerInfo[0].m_textUserName.Value);
        Assert.False(Hud.IsMainMenuShow());
        Assert.False(Hud.m_playerTimer.GameObject.ActiveSelf);
        Assert.Matches(@"^\d\d:\d\d$", Hud.m_sysTime.m_textTime.Value);
        // Seven dashes for each row: no groups are assigned yet, so no ball may show.
        Assert.All(new[] { Row(0), Row(1) }, r => Assert.Equal("- - - - - - -", Shown(r)));
    }

    [Fact]
    public void The_clock_shows_hours_and_minutes_and_one_refresh_runs_however_often_it_is_shown()
    {
        // Two seconds before the minute changes, so the 2.5 s step further down has to carry the
        // text from 09:05 to 09:06.
        _bed.Engine.Clock.SetLocal(new DateTime(2026, 3, 1, 9, 5, 58));
        Hud.Show();
        BLD_MainUI_SysTime clock = Hud.m_sysTime;
        Assert.Equal("09:05", clock.m_textTime.Value);
        _bed.Engine.Step();
        // Counted after a frame with the clock already running; showing it twice more must leave
        // the number of routines as it is.
        int routines = _bed.Engine.Loop.Routines.Count;
        clock.ShowTime();
        clock.ShowTime();
        _bed.Engine.Step();
        Assert.Equal(routines, _bed.Engine.Loop.Routines.Count);
        _bed.Engine.StepFor(2.5);
        Assert.Equal("09:06", clock.m_textTime.Value);
        _bed.Engine.Clock.SetLocal(new DateTime(2026, 3, 1, 23, 59, 59));
        // The clock itself is now just past midnight, but the text changes only at a refresh and
        // still holds the minute read at the last one.
        _bed.Engine.StepFor(1.1);
        Assert.Equal("23:59", clock.m_textTime.Value);
    }

    [Fact]
    public void Tapping_an_avatar_closes_the_menu_for_the_players_detail()
    {
        // The mediator singleton gets this HUD before the avatar is tapped, as it would have it in
        // a match.
        EB_LogicMediator.GetInstance().m_gameMainUI = Hud;
        Hud.Show();
        Hud.ShowMainMenu(true);
        Hud.m_playerInfo[0].m_headIcon.GameObject.GetComponent<Button>().OnClick.Invoke();
        Assert.False(Hud.IsMainMenuShow());
    }

    [Theory]
    [InlineData(600, "1K")]
    [InlineData(499, "998")]
    [InlineData(1_500_000, "3M")]
    public void The_stake_is_twice_the_base_score_as_short_money(int iBaseScore, string shown)
    {
        // Set before Show, which fills in the stake: 600 gives 1200, shown as 1K without decimals;
        // 499 gives 998, which stays in full below a thousand; 1,500,000 gives 3M.
        Table.m_iBaseScore = iBaseScore;
        Hud.Show();
        Assert.Equal(shown, Hud.m_textBasePoint.Value);
        Assert.True(Hud.m_goBasePoint.ActiveSelf);
    }

    [Fact]
    public void Ball_rows_stay_empty_until_the_groups_are_assigned_then_show_each_group_with_potted_balls_dimmed()
    {
        Hud.Show();
        // Ball 3 goes down while the groups are still open: the rows stay empty, but the table
        // remembers it and it comes up dimmed once the groups are known.
        Table.SetBallIntoPocket(3);
        Hud.RefreshPlayerBallInfo();
        Assert.Equal("- - - - - - -", Shown(Row(1)));
        Assert.Equal("- - - - - - -", Shown(Row(0)));

        // the local player (server seat 0) has the small balls
        Table.m_iPlayerIndexOfSmallNumBalls = 0;
        // The table alone is changed here, so the rows follow only with the refresh on the next
        // line.
        Table.SetBallIntoPocket(12);
        Hud.RefreshPlayerBallInfo();
        Assert.Equal("1 2 3:0.4 4 5 6 7", Shown(Row(1)));
        Assert.Equal("9 10 11 12:0.4 13 14 15", Shown(Row(0)));
        // Index 2 is ball 3; the colour channels are dimmed along with the alpha, which the row's
        // text does not show.
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.4f), Row(1)[2].Color);
        // an image takes its ball's own size
        Assert.Equal(new Vector2(28, 28), Row(1)[0].RectTransform.SizeDelta);

        // a ball going down dims at once in its owner's row; the 8 changes nothing
        Hud.SetBallIntoPocket(6);
        Hud.SetBallIntoPocket(8);
        Assert.Equal("1 2 3:0.4 4 5 6:0.4 7", Shown(Row(1)));
        Assert.Equal("9 10 11 12:0.4 13 14 15", Shown(Row(0)));

        // the groups swap owners when the opponent has the small ones
        Table.m_iPlayerIndexOfSmallNumBalls = 1;
        Hud.RefreshPlayerBallInfo();
        Assert.Equal("9 10 11 12:0.4 13 14 15", Shown(Row(1)));
    }

    [Theory]
    [InlineData(99, "8ball_game_icon_wifi1", false, false)]
    [InlineData(100, "8ball_game_icon_wifi2", false, false)]
    [InlineData(300, "8ball_game_icon_wifi3", true, false)]
    [InlineData(500, "8ball_game_icon_wifi3", true, true)]
    public void The_network_icon_follows_the_delay_and_a_slow_one_opens_the_tip_for_3_seconds(int iDelay, string icon, bool bRed, bool bTip)
    {
        // The cases set the steps: the icon changes between 99 and 100 ms, at 300 ms the third
        // icon and the red text are on but the tip is not, and at 500 ms the tip opens as well.
        Hud.Show();
        _bed.Engine.Step();
        BLD_NetState net = Hud.m_netState;
        // The normal colour is taken before the delay is set, as the unchanged cases are compared
        // with it.
        Color normal = net.m_textColor;
        Hud.SetNetTimeDelay(iDelay);
        Assert.Same(UISpriteAtlas.GetSprite(icon), net.m_imgNetIcon.Sprite);
        Assert.Equal(iDelay + " ms", net.m_textTime.Value);
        Assert.Equal(bRed ? Color.Red : normal, net.m_textTime.Color);
        Assert.Equal(bTip, net.IsNetTipShowing);
        Assert.True(_bed.Engine.Logged("SetNetDelayTime " + iDelay));

        // An open tip must last 2.9 s and be closed at 3.1 s; in the other cases the same checks
        // show that none opens late.
        _bed.Engine.StepFor(2.9);
        Assert.Equal(bTip, net.IsNetTipShowing);
        _bed.Engine.StepFor(0.2);
        Assert.False(net.IsNetTipShowing);
    }

    [Fact]
    public void Tapping_the_indicator_toggles_the_tip_and_an_open_one_closes_by_itself()
    {
        Hud.Show();
        _bed.Engine.Step();
        BLD_NetState net = Hud.m_netState;
        net.m_btnNet.OnClick.Invoke();
        Assert.True(net.IsNetTipShowing);
        net.m_btnNet.OnClick.Invoke();
        Assert.False(net.IsNetTipShowing);
        // Opened a third time and left alone, so this closing comes from the timer and not from a
        // tap.
        net.m_btnNet.OnClick.Invoke();
        _bed.Engine.StepFor(3.1);
        Assert.False(net.IsNetTipShowing);
    }

    [Fact]
    public void An_empty_seat_hides_its_panel_and_only_seats_0_and_1_have_a_head_position()
    {
        // Takes server seat 1, the opponent, off the table before Show; his panel is the one at
        // local position 0.
        Table.SubPlayerNode(1);
        Hud.Show();
        Assert.False(Hud.m_playerInfo[0].GameObject.ActiveSelf);
        Assert.True(Hud.m_playerInfo[1].GameObject.ActiveSelf);
        // A position outside 0 and 1 gives the zero vector instead of an exception.
        Assert.Equal(Vector3.Zero, Hud.GetPlayerHeadPos(2));
        Assert.Equal(Vector3.Zero, Hud.GetPlayerHeadPos(-1));
        Assert.Equal(Hud.m_playerInfo[1].m_headIcon.Transform.Position, Hud.GetPlayerHeadPos(1));
        // Guards the check above: two heads at the same point would mean the positions were not
        // laid out.
        Assert.NotEqual(Hud.GetPlayerHeadPos(0), Hud.GetPlayerHeadPos(1));
    }

    [Fact]
    public void The_timer_runs_over_the_avatar_of_the_seat_whose_turn_it_is()
    {
        Hud.Show();
        IEB_GameMainUI view = Hud;
        // The second argument is the number of seconds left, read back through TimerLeftSeconds.
        view.RunTimer(0, 20, 30, false);
        Assert.Equal(Hud.GetPlayerHeadPos(0), Hud.m_playerTimer.Transform.Position);
        Assert.Equal(20, view.TimerLeftSeconds);
        // Started again without a stop in between: the one timer moves to the other avatar and
        // takes the new time.
        view.RunTimer(1, 30, 30, true);
        Assert.Equal(Hud.GetPlayerHeadPos(1), Hud.m_playerTimer.Transform.Position);
        _bed.Engine.StepFor(1.01);
        Assert.Equal(29, view.TimerLeftSeconds);
        view.StopTimer();
        Assert.False(Hud.m_playerTimer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Btn_Chat", "onClick_chat", null)]
    [InlineData("GameSet_Layer/Bg/Btn_Back", "onClick_quit", "main_ui")]
    [InlineData("GameSet_Layer/Bg/Btn_Rule", "onClick_rule", null)]
    [InlineData("GameSet_Layer/Bg/Btn_Set", "onClick_set", null)]
    public void The_buttons_close_the_menu_and_report_to_the_match(string path, string msg, string content)
    {
        Hud.Show();
        // The menu is opened first, since otherwise its being closed after the tap would prove
        // nothing; that holds for the chat button too, which lies outside the menu.
        Hud.m_btnMenu.OnClick.Invoke();
        Assert.True(Hud.IsMainMenuShow());
        Button button = Hud.Transform.Find(path).GameObject.GetComponent<Button>();
        button.OnClick.Invoke();
        Assert.False(Hud.IsMainMenuShow());
        // Exactly one message may arrive, and just the quit button sends a content with it; the
        // cast gives the tuple the type of the recorded one.
        Assert.Equal((msg, (object)content), Assert.Single(_bed.Inside.Received));
    }

    [Fact]
    public void The_tutorial_layout_shows_the_shot_controls_and_clock_only_and_ignores_menu_and_spin_until_hidden()
    {
        // The control group has to stand in layer "0" before Hud is first read, because the HUD
        // picks it up when it is placed.
        var group = new SceneObject(EB_GameMainUI.SHOOT_CONTROL, ui: true);
        group.Transform.SetParent(HudBed.Layer("0"), false);
        var spin = new SceneObject("Btn_SetBallSide", ui: true);
        spin.Transform.SetParent(group.Transform, false);
        spin.AddComponent<Image>();
        Button spinButton = spin.AddComponent<Button>();
        EB_GameMainUI hud = Hud;

        hud.ShowByGuideStep(3);
        Assert.True(hud.GameObject.ActiveSelf);
        Assert.True(group.ActiveSelf);
        Assert.False(hud.m_btnMenu.GameObject.ActiveSelf);
        Assert.False(hud.m_goBasePoint.ActiveSelf);
        Assert.False(hud.m_btnChat.GameObject.ActiveSelf);
        Assert.False(hud.m_netState.GameObject.ActiveSelf);
        Assert.All(hud.m_playerInfo, p => Assert.False(p.GameObject.ActiveSelf));
        // Called directly, past the hidden button, so that the HUD's own tutorial check is what
        // ignores it.
        hud.OnClick_MainMenu();
        spinButton.OnClick.Invoke();
        Assert.False(hud.IsMainMenuShow());
        Assert.Empty(_bed.Sent);

        // Hiding ends the tutorial state; without that, the normal Show below would still swallow
        // the spin button.
        hud.Hide();
        Assert.False(hud.m_bShowByGuide);
        Assert.False(group.ActiveSelf);
        hud.Show();
        // A normal Show leaves the shot controls hidden; they are turned on by a call of their
        // own.
        Assert.False(group.ActiveSelf);
        // Invoke works on the button although its group is hidden, so this tests the handler and
        // not the visibility.
        spinButton.OnClick.Invoke();
        Assert.Equal(new[] { "onClick_ballSide" }, _bed.Sent);
    }

    [Fact]
    public void The_shot_control_panel_beside_the_hud_is_shown_with_the_shot_controls_and_lends_its_power()
    {
        var group = new SceneObject(EB_GameMainUI.SHOOT_CONTROL, ui: true);
        group.Transform.SetParent(HudBed.Layer("0"), false);
        var power = new SceneObject("Power", ui: true);
        power.Transform.SetParent(group.Transform, false);
        var slider = power.AddComponent<EB_PowerController>();
        // A power other than 0 or 1 shows that GetPowerPercent reads this slider and does not
        // return a fixed end value.
        slider.m_fPowerPercent = 0.6f;
        EB_GameMainUI hud = Hud;

        Assert.Same(group, hud.m_goShootControll);
        Assert.Same(slider, hud.m_powerController);
        Assert.Equal(0.6f, hud.GetPowerPercent());
        hud.Show();
        Assert.False(group.ActiveSelf);
        ((IEB_GameMainUI)hud).ShowShootControls(true);
        Assert.True(group.ActiveSelf);
        ((IEB_GameMainUI)hud).ShowShootControls(false);
        Assert.False(group.ActiveSelf);
    }
}
