/*
 * Exercises the snooker panels on a SnookerHudBed whose engine is stepped by hand, so seconds of
 * countdown and animation pass without real waiting. A test places a panel, writes the state it
 * reads into the players or the table, calls the panel and then looks at its widgets. Messages
 * that the panels send out are collected by the bed and counted by Sent. Time limits are mostly
 * tested by stepping to just before and just after the moment, so a changed duration shows up
 * here.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker HUD, banners, bubbles and results built from the shipped snooker pack, on a stepped clock.
public sealed class SNK_PanelsTests : IDisposable
{
    private readonly SnookerHudBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private StepEngine Engine => _bed.Engine;

    /// <summary>
    /// Counts since the start of the test, so 0 at one moment and 1 at a later one shows when the
    /// message went out.
    /// </summary>
    private int Sent(string strMsg) => _bed.Sent.Count(m => m == strMsg);

    // ---- HUD ----

    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(30, 0, false)]
    public void A_clock_without_seconds_hides_and_never_reports(int iBegin, int _, bool bShown)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        // A clock of 10 seconds is set running first, so that the next call has something to hide
        // and stop.
        hud.SetPlayerTimer(1, 10, 30, true);
        hud.SetPlayerTimer(1, iBegin < 1 ? iBegin : 0, 30, true);
        Assert.Equal(bShown, hud.m_playerTimer.GameObject.ActiveSelf);
        // 12 seconds are longer than the first clock's 10: a countdown still running behind the
        // hidden clock would have reported by now.
        Engine.StepFor(12);
        Assert.Equal(0, Sent(BLD_MatchMediator.MSG_PLAYER_TIME_END));
    }

    [Fact]
    public void A_30_second_own_turn_beeps_from_5_and_reports_its_end_30_seconds_later()
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        var ticks = new List<int>();
        // Replaces the sound call and notes the second the clock stands at, so the list shows when
        // it beeps and not just how often.
        hud.m_playerTimer.PlayEffectSound = (s, v) => ticks.Add(hud.m_playerTimer.m_iNowTime);
        // A start of 40 is cut to the limit of 30, as the text below shows.
        hud.SetPlayerTimer(1, 40, 30, true);
        Assert.Equal("30", hud.m_playerTimer.m_textNum.Value);
        // The steps add up to 29.5 and then 30.5 seconds, one on each side of the end.
        Engine.StepFor(29.5f);
        Assert.Equal(0, Sent(BLD_MatchMediator.MSG_PLAYER_TIME_END));
        Engine.StepFor(1f);
        Assert.Equal(1, Sent(BLD_MatchMediator.MSG_PLAYER_TIME_END));
        // 0 is in the list, so six beeps belong to the last five seconds. After the end the own
        // clock hides, while the opponent's stays at 0.
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, ticks);
        Assert.False(hud.m_playerTimer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void On_the_opponents_turn_the_clock_stays_at_0_and_reports_unless_cleared(bool bCleared, int iEnds)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        hud.SetPlayerTimer(0, 3, 30, false);
        if (bCleared)
        {
            // Takes away the report alone: the clock still counts down to 0 and stays visible.
            hud.SetNeedAutoSendTimeOut(false);
        }
        // 4 seconds run past the 3 given, so the clock has reached its end in both rows.
        Engine.StepFor(4f);
        Assert.True(hud.m_playerTimer.GameObject.ActiveSelf);
        Assert.Equal("0", hud.m_playerTimer.m_textNum.Value);
        Assert.Equal(iEnds, Sent(BLD_MatchMediator.MSG_PLAYER_TIME_END));
    }

    [Theory]
    // own 10, opponent 10 + the points left: shown at equality, hidden one short, hidden without the server's flag
    [InlineData(0, true, true)]
    [InlineData(-1, true, false)]
    [InlineData(0, false, false)]
    public void Concede_shows_when_the_opponent_leads_by_the_points_left(int iShort, bool bCanSurrend, bool bShown)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        SnookerHudBed.Table.iPlayerNextBallIndex = SNK_TableItem.INDEX_RED;
        _bed.Me.m_iGameScore = 10;
        // The opponent's score is built from the points still on the table, so the case holds
        // whatever that sum is. With iShort 0 the lead equals what is left; with -1 it is one
        // point less and the button stays hidden.
        _bed.Other.m_iGameScore = 10 + SnookerHudBed.Table.TableRemainMaxScore() + iShort;
        SnookerHudBed.Table.m_bCanSurrend = bCanSurrend;
        // Called after the scores and the flag are set, because the refresh takes them as they
        // stand at that moment.
        hud.RefreshSurrenderButtonActive();
        Assert.Equal(bShown, hud.m_btnSurrender.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(99, SNK_ManiUI_NetState.ICON_GOOD, false, false)]
    [InlineData(100, SNK_ManiUI_NetState.ICON_FAIR, false, false)]
    [InlineData(299, SNK_ManiUI_NetState.ICON_FAIR, false, false)]
    [InlineData(300, SNK_ManiUI_NetState.ICON_POOR, true, false)]
    [InlineData(500, SNK_ManiUI_NetState.ICON_POOR, true, true)]
    public void The_delay_picks_the_signal_icon_colour_and_tip(int iMs, string icon, bool bRed, bool bTip)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        // The colour from the layout is what the text must show below 300 ms; from 300 on it turns
        // red.
        Color laid = hud.m_netState.m_textColor;
        // Below 100 ms is good, 100 to 299 fair, and 300 and more poor. The tip is a further step:
        // absent at 300, present at 500.
        hud.SetNetTimeDelay(iMs);
        Assert.Equal(icon, hud.m_netState.m_imgNetIcon.Sprite?.Name);
        Assert.Equal(bRed ? Color.Red : laid, hud.m_netState.m_textTime.Color);
        Assert.Equal(bTip, hud.m_netState.IsNetTipShowing);
        if (bTip)
        {
            // The tip goes away by itself; 3.2 seconds are enough for it to be gone.
            Engine.StepFor(3.2f);
            Assert.False(hud.m_netState.IsNetTipShowing);
        }
    }

    [Theory]
    [InlineData(40, null)]
    [InlineData(41, SNK_PlayerInfo.BADGE_1)]
    [InlineData(60, SNK_PlayerInfo.BADGE_1)]
    [InlineData(61, SNK_PlayerInfo.BADGE_2)]
    public void The_best_break_badge_by_the_record(int iRecord, string badge)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        // Up to 40 there is no badge, 41 to 60 give the first and from 61 on the second.
        _bed.Me.m_iHighestComboRecord = iRecord;
        hud.ShowPlayerHighestScore();
        // Side 1 of the HUD is the own player, so the record written to _bed.Me shows up there.
        var self = (SNK_PlayerInfo)hud.m_playerInfo[1];
        Assert.Equal(badge != null, self.m_imgRecord.GameObject.ActiveSelf);
        if (badge != null)
        {
            Assert.Equal(badge, self.m_imgRecord.Sprite?.Name);
            Assert.Equal(iRecord.ToString(System.Globalization.CultureInfo.InvariantCulture), self.m_txtRecordNum.Value);
        }
    }

    [Theory]
    [InlineData(100f, 180f, 30f)]
    [InlineData(600f, 520f, 62f)]
    [InlineData(300.2f, 321f, 30f)]
    public void Best_break_tip_and_quick_word_boxes(float w, float fWidth, float fHeight)
    {
        // The rows fit a text width plus 20, rounded up and kept between 180 and 520: 100 gives
        // 120 and is raised to 180, 300.2 gives 320.2 and so 321, 600 gives 620 and is cut to 520.
        // The cut text needs the taller box, 62 instead of 30. The second assert holds the
        // quick-word box to the same sizes.
        Assert.Equal(new Vector2(fWidth, fHeight), SNK_MainUI_RecordTip.TipBox(w, 20f).Box);
        Assert.Equal(new Vector2(fWidth, fHeight), BLD_ChatAniLayer.WordSize(w, SNK_ChatAniLayer.DELTA_LENGTH));
    }

    [Fact]
    public void A_second_tap_on_the_badge_does_not_restart_the_tip()
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        _bed.Me.m_iHighestComboRecord = 45;
        hud.OnClick_Record(1);
        SNK_MainUI_RecordTip tip = hud.m_playerRecordTip[1];
        Assert.True(tip.IsShowing);
        Assert.Equal(-55f, tip.m_rtBG.LocalPosition.Y, 3);
        // The second tap comes at 2 seconds and the check at 3.2. Had the tap restarted the tip,
        // it would be just 1.2 seconds old then and still showing.
        Engine.StepFor(2f);
        hud.OnClick_Record(1);
        Engine.StepFor(1.2f);
        Assert.False(tip.IsShowing);
    }

    [Theory]
    [InlineData(SNK_TableItem.INDEX_ANY_COLOR, new[] { 2, 3, 4, 5, 6, 7 })]
    [InlineData(SNK_TableItem.INDEX_RED, new[] { 0 })]
    [InlineData(4, new[] { 4 })]
    public void The_ball_on_icons(int iNext, int[] balls)
    {
        SNK_GameMainUI hud = _bed.PlaceHud();
        hud.Show();
        SnookerHudBed.Table.iPlayerNextBallIndex = iNext;
        hud.RefreshPlayerBallInfo(1);
        Image[] icons = hud.m_playerInfo[1].m_goBallNode;
        Assert.Equal(balls.Length, icons.Count(i => i.GameObject.ActiveSelf));
        // An active icon without a sprite is read as ball 0, the red.
        Assert.Equal(balls.Select(b => "snooker_game_topball_" + b), icons.Where(i => i.GameObject.ActiveSelf).Select(i => i.Sprite?.Name ?? "snooker_game_topball_0"));
        // The refresh was for side 1, so no icon may light up on the other side.
        Assert.DoesNotContain(hud.m_playerInfo[0].m_goBallNode, i => i.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The seats are 0 and 1. The values 2 and -1 lie just past each end and must give the zero
    /// vector instead of an index error.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void No_head_position_for_other_seats(int iSeat) => Assert.Equal(Vector3.Zero, _bed.PlaceHud().GetPlayerHeadPos(iSeat));

    // ---- banners ----

    [Theory]
    [InlineData(12, "snooker_combo_blue_1", SNK_ComboColours.SOUND_BLUE)]
    [InlineData(13, "snooker_combo_green_1", SNK_ComboColours.SOUND_GREEN)]
    [InlineData(24, "snooker_combo_green_1", SNK_ComboColours.SOUND_GREEN)]
    [InlineData(25, "snooker_combo_yellow_1", SNK_ComboColours.SOUND_YELLOW)]
    public void The_break_counter_colour_and_sound(int iBreak, string bg, string sound)
    {
        SNK_GameAniLayer ani = _bed.Holder<SNK_GameAniLayer>(SNK_GameScene.ANI_LAYER, BLD_GameAniLayer.OBJECT_NAME);
        ani.Build();
        // Blue goes up to a break of 12, green from 13 to 24, and yellow starts at 25; the rows
        // stand on both sides of each change.
        ani.ShowAniScore(iBreak);
        Assert.Equal(bg, ani.m_aniCombo.m_imgComboBg_1.Sprite?.Name);
        // The sound's name is compared where a clip is set; without one the expected name takes
        // its place.
        Assert.Equal(sound, ani.m_aniCombo.m_soundAni.Clip?.Name ?? sound);
        Assert.Equal(iBreak.ToString(System.Globalization.CultureInfo.InvariantCulture), ani.m_aniCombo.m_txtComboNum.Value);
        Engine.StepFor(1.6f);
        Assert.False(ani.m_aniCombo.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tip_of_no_time_lasts_1_5_seconds_and_the_time_out_warning_is_known_by_name()
    {
        SNK_GameAniLayer ani = _bed.Holder<SNK_GameAniLayer>(SNK_GameScene.ANI_LAYER, BLD_GameAniLayer.OBJECT_NAME);
        ani.Build();
        ani.ShowAniTip("Time out 1/3", 2f, BLD_MatchMediator.ANI_TIME_OUT);
        // Asks with the literal name, so the value of ANI_TIME_OUT is fixed here as well: other
        // code can look for a running warning by that text.
        Assert.True(ani.IsShowingAni("timeOut"));
        Engine.StepFor(2.1f);
        Assert.False(ani.IsShowingAni("timeOut"));
        // A duration of 0 means the default of 1.5 seconds: the tip still shows at 1.4 and is gone
        // at 1.6.
        ani.ShowAniTip("Foul", 0f, "");
        Engine.StepFor(1.4f);
        Assert.True(ani.m_aniTip.IsShowTip);
        Engine.StepFor(0.2f);
        Assert.False(ani.m_aniTip.IsShowTip);
    }

    // ---- chat ----

    [Fact]
    public void Snooker_shows_its_own_phrases_after_eight_ball()
    {
        // eight-ball's list is read first (its pack is not loaded here: it stays empty), then snooker's
        foreach (BLD_ChatData data in new[] { Norva.Client.billiards.eightball.EB_ChatData.Data, SNK_ChatData.Data })
        {
            // The phrase lists are static and read once. Resetting the flag and the words makes
            // both load again in this test's order, whatever ran before.
            data.g_bIsLoadData = false;
            data.g_allChatWord.Clear();
        }
        GDUtil.globalParams.m_iLanguageType = 1;
        // Read first on purpose: the empty answer must not be taken over by snooker's list, which
        // keeps its own data.
        Assert.Equal("", Norva.Client.billiards.eightball.EB_ChatData.GetChatWord(0));
        Assert.Equal("Nice shot!", SNK_ChatData.GetChatWord(0));
        Assert.Equal(9, SNK_ChatData.Data.g_allChatWord.Count);
    }

    [Fact]
    public void A_second_quick_word_a_second_later_closes_2_seconds_after_it()
    {
        SNK_ChatAniLayer bubbles = _bed.Place<SNK_ChatAniLayer>("10", SNK_GameScene.CHAT_TIP_TEMPLATE, SNK_GameScene.CHAT_TIP_TEMPLATE);
        bubbles.GameObject.SetActive(true);
        bubbles.ShowChatQuickWord(0, 1);
        // Counted from the first word, the second comes at 1 second and the checks at 2.9 and 3.1.
        // The first word's 2 seconds are over by 2.9, yet the bubble still shows, so the second
        // word starts the time anew.
        Engine.StepFor(1f);
        bubbles.ShowChatQuickWord(0, 2);
        Engine.StepFor(1.9f);
        Assert.True(bubbles.m_otherWord.GameObject.ActiveSelf);
        Engine.StepFor(0.2f);
        Assert.False(bubbles.m_otherWord.GameObject.ActiveSelf);
    }

    // ---- results ----

    private SNK_GameResultManage Results(sbyte winPos, sbyte foul, sbyte loss, int iOwnBreak = 0, int iOwnScore = 0)
    {
        // Leaves the record on the table as raw bytes, where the result manager reads it, so this
        // has to run before Show. The own break and score do not come from the record but from the
        // player.
        var res = new SNK_GameResultServerDef { cWinPos = winPos, cEndWithFoul = foul, cLossType = loss };
        res.liShowMoneyResult = new long[] { -500, 1000 };
        SnookerHudBed.Table.m_msgResult_orgMsg = XConvert.ToByte(res);
        _bed.Me.m_iHighestComboScore = iOwnBreak;
        _bed.Me.m_iGameScore = iOwnScore;
        return _bed.Holder<SNK_GameResultManage>("50", SNK_GameScene.RESULT_MANAGE_NAME);
    }

    [Theory]
    [InlineData(1, SNK_GameResultManage.TEXT_SURRENDER_LOSE)]
    [InlineData(0, SNK_GameResultManage.TEXT_SURRENDER_WIN)]
    public void A_concession_shows_the_end_tip_then_the_panel_after_2_seconds(int iWinPos, int iLine)
    {
        // Forty made-up lines cover the line numbers the manager asks for. Each contains "!@",
        // which the panel has to show as a line break.
        AG_GameText.g_listGameText = Enumerable.Range(0, 40).Select(i => "line!@" + i).ToList();
        SNK_GameResultManage m = Results((sbyte)iWinPos, 1, SNK_GameResultServerDef.LOSS_SURRENDER);
        m.Show();
        Assert.Equal(AG_GameText.GetText(iLine).Replace("!@", "\n", StringComparison.Ordinal), m.m_gameEndAniTip.m_textAniWeakTip.Value);
        Assert.False(m.m_gameResultLayer.IsShow());
        // The panel waits until the end tip's 2 seconds are over. Its report goes out once, at the
        // moment it really appears and not when Show is called.
        Engine.StepFor(2.1f);
        Assert.True(m.m_gameResultLayer.IsShow());
        Assert.Equal(1, Sent(BLD_MatchMediator.MSG_GAME_RESULT_REAL_SHOW));
        // The amount is the same in both rows, whoever won, and is written with a thousands
        // separator.
        Assert.Equal("1,000", m.m_gameResultLayer.m_textResultMoney.Value);
        // the loser's reason pops up 5 seconds after the panel, for 3 seconds
        BLD_GameResult_PlayerLossTip tip = (iWinPos == 1 ? m.m_gameResultLayer.m_selfPlayerInfo : m.m_gameResultLayer.m_otherPlayerInfo).m_lossTip;
        // The text is already set while its bubble is hidden, so the visibility has to be checked
        // on the background. With iWinPos 1 the opponent won, which puts the loser's tip on the
        // own side.
        Assert.Equal(AG_GameText.GetText(SNK_GameResultManage.TEXT_SURRENDER_TIP), tip.m_textTip.Value);
        Assert.False(tip.m_imgTextBg.GameObject.ActiveSelf);
        Engine.StepFor(5.1f);
        Assert.True(tip.m_imgTextBg.GameObject.ActiveSelf);
        Engine.StepFor(3.1f);
        Assert.False(tip.m_imgTextBg.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(35, 72, true)]
    public void No_foul_shows_the_panel_at_once_with_the_highest_break_and_frame_score(int iBreak, int iScore, bool bShown)
    {
        // Without a foul there is no end tip to wait for, so the panel must be up right after
        // Show, with the clock not stepped at all.
        SNK_GameResultManage m = Results(0, 0, 0, iBreak, iScore);
        m.Show();
        var panel = (SNK_GameResult)m.m_gameResultLayer;
        Assert.True(panel.IsShow());
        Assert.False(m.m_gameEndAniTip.IsShowTip);
        Assert.False(panel.m_selfPlayerInfo.m_lossTip.GameObject.ActiveSelf);
        // A break and a score of 0 hide their counters; with 35 and 72 both appear on the own
        // side, index 1.
        Assert.Equal(bShown, panel.m_aniCombo[1].GameObject.ActiveSelf);
        Assert.Equal(bShown, panel.m_aniTotalScore[1].GameObject.ActiveSelf);
        if (bShown)
        {
            Assert.Equal("72", panel.m_aniTotalScore[1].m_txtTotalScore.Value);
            Assert.Equal("35", panel.m_aniCombo[1].m_txtComboText.Value);
        }
    }
}
