/*
 * Plays the end of a match by storing a result record and calling Show on the result manager. An
 * ending by foul first shows a banner for two seconds and then the panel; without a banner text
 * the panel comes at once. From the panel's showing run further waits: the settle wait before
 * buttons and level-up, the badge delays, and the thirty seconds after which the player leaves
 * without a tap. The tests add up engine steps from Show, so a changed wait shifts the sums that
 * follow it. Messages sent inside the match are counted to prove that something happened once or
 * not at all.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The end of a match from the pack's result layout: the foul banner and its texts, emblems, sounds and badges by
// winner, the settle wait before the buttons and the level-up, held notices, and the single way out.
public sealed class EB_GameResultTests : IDisposable
{
    private readonly PopupBed _bed = new();
    private readonly EB_GameResultManage _m;

    public EB_GameResultTests()
    {
        // the table's banner layout: the text banner's bar with its text
        var tips = new SceneObject(EB_GameResultManage.TIPS_ASSET, ui: true);
        var weak = new SceneObject("Tip_Weak", ui: true);
        weak.Transform.SetParent(tips.Transform, false);
        var bar = new SceneObject("BG", ui: true);
        bar.Transform.SetParent(weak.Transform, false);
        new SceneObject("Text", ui: true).AddComponent<Text>().Transform.SetParent(bar.Transform, false);
        // The template itself is kept inactive, so it is not taken for a banner on screen.
        tips.SetActive(false);
        AssetUtil.SetAsset(EB_GameScene.ASSET_TYPE, EB_GameResultManage.TIPS_ASSET, tips);
        // Comes after the banner layout is registered, so the manager can find it.
        _m = _bed.PlaceResults();
    }

    public void Dispose() => _bed.Dispose();

    private static int Me => MatchBed.MySeat;

    private static int Other => MatchBed.OtherSeat;

    /// <summary>
    /// The manager holds the panel under a wider type; the tests need the concrete one to reach its
    /// fields.
    /// </summary>
    private EB_GameResult Panel => (EB_GameResult)_m.m_gameResultLayer;

    /// <summary>
    /// Makes a server result, by default without foul or loss type. Combos are given by server
    /// seat, and seats left out keep the array's initial value.
    /// </summary>
    private static EB_GameResultServerDef Result(int winPos, int foul = 0, int loss = 0, params int[] combos)
    {
        var res = new EB_GameResultServerDef { cWinPos = (sbyte)winPos, cEndWithFoul = (sbyte)foul, cLossType = (sbyte)loss };
        for (int i = 0; i < combos.Length; i++)
        {
            res.cMaxBallPotComboNum[i] = (sbyte)combos[i];
        }
        return res;
    }

    /// <summary>
    /// Counts a message in the bed's record, so a test can tell "once" from "twice" and "never".
    /// </summary>
    private int Sent(string msg) => _bed.Inside.Count(m => m == msg);

    [Fact]
    public void Without_a_winner_there_is_no_emblem_sound_or_badge_and_the_buttons_come_after_one_and_a_half_seconds()
    {
        // a foul ending still has its banner, but nobody is named the loser
        PopupBed.StoreResult(Result(-1, foul: 1, loss: 4));
        _m.Show();
        Assert.Equal("line 26", _m.m_gameEndAniTip.m_textAniWeakTip.Value);
        // The banner ends at 2 s, so the panel has been up for about 0.05 s when the checks below
        // run.
        _bed.Engine.StepFor(2.05, 0.05f);

        Assert.True(Panel.IsShow());
        // The message goes out with the panel, and only once although Show had already put up the
        // banner.
        Assert.Equal(1, Sent(EB_LogicMediator.MSG_GAME_RESULT_REAL_SHOW));
        Assert.All(new[] { Panel.m_goWin, Panel.m_goLose, Panel.m_goSelfCoin, Panel.m_goOtherCoin }, o => Assert.False(o.ActiveSelf));
        Assert.Empty(PopupBed.Playing());
        Assert.False(Panel.m_selfPlayerInfo.m_lossTip.GameObject.ActiveSelf);
        Assert.False(Panel.m_otherPlayerInfo.m_lossTip.GameObject.ActiveSelf);
        Assert.False(Panel.m_selfPlayerInfo.m_tsAniWin.ActiveSelf || Panel.m_otherPlayerInfo.m_tsAniWin.ActiveSelf);

        // Counted from the panel's showing, this is about 1.4 s and the next step about 1.55 s, on
        // either side of the 1.5 s wait.
        _bed.Engine.StepFor(1.35, 0.05f);
        Assert.False(Panel.m_goBtnLayer.ActiveSelf);
        _bed.Engine.StepFor(0.15, 0.05f);
        Assert.True(Panel.m_goBtnLayer.ActiveSelf);
    }

    [Theory]
    // who won, the banner text, the card with the loss badge
    [InlineData(true, "line 25")]
    [InlineData(false, "line 26")]
    public void A_time_out_ending_shows_its_banner_for_two_seconds_and_the_losers_reason_opens_by_itself(bool bSelfWin, string banner)
    {
        PopupBed.StoreResult(Result(bSelfWin ? Me : Other, foul: 1, loss: 4));
        _m.Show();

        Assert.True(_m.m_gameEndAniTip.IsShowTip);
        Assert.Equal(banner, _m.m_gameEndAniTip.m_textAniWeakTip.Value);
        Assert.False(Panel.IsShow());
        // 1.95 s keeps the banner, 2.05 s has swapped it for the panel; the two must not be seen
        // together.
        _bed.Engine.StepFor(1.95, 0.05f);
        Assert.False(Panel.IsShow());
        _bed.Engine.StepFor(0.1, 0.05f);
        Assert.True(Panel.IsShow());
        Assert.False(_m.m_gameEndAniTip.IsShowTip);

        Assert.Equal(bSelfWin, Panel.m_goWin.ActiveSelf);
        Assert.Equal(!bSelfWin, Panel.m_goLose.ActiveSelf);
        // The whole list is compared, so a second sound playing beside the right one fails as
        // well.
        Assert.Equal(new[] { bSelfWin ? EB_GameResult.SOUND_WIN : EB_GameResult.SOUND_LOSS }, PopupBed.Playing());
        BLD_Result_PlayerInfo winner = bSelfWin ? Panel.m_selfPlayerInfo : Panel.m_otherPlayerInfo;
        BLD_Result_PlayerInfo loser = bSelfWin ? Panel.m_otherPlayerInfo : Panel.m_selfPlayerInfo;
        Assert.True(winner.m_tsAniWin.ActiveSelf && winner.m_tsAniRing.ActiveSelf);
        Assert.False(loser.m_tsAniWin.ActiveSelf);
        Assert.False(winner.m_lossTip.GameObject.ActiveSelf);
        BLD_GameResult_PlayerLossTip tip = loser.m_lossTip;
        Assert.True(tip.GameObject.ActiveSelf);
        // The icons are indexed from the loss type less one: type 4 lights the entry at index 3.
        Assert.Equal(new[] { false, false, false, true }, tip.m_goLossTypes.Select(o => o.ActiveSelf));
        Assert.Equal("line 29", tip.m_textTip.Value);
        // The bubble is fitted to its text, with 50 units added to the text's width.
        Assert.Equal(tip.m_textTip.PreferredWidth + 50f, tip.m_imgTextBg.RectTransform.SizeDelta.X, 3);

        // timers start on the frame after they are armed
        _bed.Engine.StepFor(4.85, 0.05f);
        Assert.False(tip.m_imgTextBg.GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.3, 0.05f);
        Assert.True(tip.m_imgTextBg.GameObject.ActiveSelf);
        // The bubble opened about 5 s after the panel; at 7.75 s it must still be open and at 8.15
        // s closed, so it stays for about 3 s.
        _bed.Engine.StepFor(2.6, 0.05f);
        Assert.True(tip.m_imgTextBg.GameObject.ActiveSelf);
        // Back at full scale, so the opening movement has ended by now.
        Assert.Equal(1f, tip.m_imgTextBg.Transform.LocalScale.X, 3);
        _bed.Engine.StepFor(0.4, 0.05f);
        Assert.False(tip.m_imgTextBg.GameObject.ActiveSelf);
    }

    [Theory]
    // whose reason: a short one stays on one line, a long one wraps; either way the bubble opens away from the
    // emblem above the cards, stays on the screen and holds its text
    [InlineData(true, "Too slow")]
    [InlineData(false, "Too slow")]
    [InlineData(true, "Potted the 8 before the group was cleared, and the cue ball followed it in")]
    [InlineData(false, "Potted the 8 before the group was cleared, and the cue ball followed it in")]
    public void The_losers_reason_opens_beside_its_badge_clear_of_the_emblem(bool bSelfLoses, string reason)
    {
        // "NULL" leaves the banner to the game's own text, and the reason under test goes into the
        // panel's tip.
        PopupBed.StoreResult(Result(bSelfLoses ? Other : Me, foul: 1, loss: 2), new EB_GameResultExTipDef { szTipBeforGameResult = "NULL", szTipOnGameResult = reason });
        _m.Show();
        // Adds up the banner, the wait before the reason opens, and half a second for the opening
        // movement; measured sooner, the bubble could still be growing.
        _bed.Engine.StepFor(2.05 + 5.2 + 0.5, 0.05f);

        BLD_Result_PlayerInfo loser = bSelfLoses ? Panel.m_selfPlayerInfo : Panel.m_otherPlayerInfo;
        BLD_Result_PlayerInfo winner = bSelfLoses ? Panel.m_otherPlayerInfo : Panel.m_selfPlayerInfo;
        BLD_GameResult_PlayerLossTip tip = loser.m_lossTip;
        Assert.True(tip.m_imgTextBg.GameObject.ActiveInHierarchy);
        RectF2 bubble = UIRects.World(tip.m_imgTextBg.RectTransform);
        RectF2 emblem = UIRects.World(Panel.m_goLose.GetComponent<RectTransform>());
        // Both emblems take the same place, so testing the bubble against one of them covers the
        // winning and the losing case.
        Assert.Equal(emblem, UIRects.World(Panel.m_goWin.GetComponent<RectTransform>()));
        Assert.False(UIRects.Overlap(bubble, emblem), "the reason covers the emblem");
        Assert.False(UIRects.Overlap(bubble, UIRects.World(winner.RectTransform)), "the reason covers the winner's card");
        // the layouts are made for a 1280 x 720 screen round the canvas's centre
        Vector2 centre = UIRects.World(Panel.GameObject, "root").Center;
        // The rectangle is built from its corner: the centre less half of 1280 and half of 720.
        Assert.True(UIRects.Inside(bubble, new RectF2(centre.X - 640, centre.Y - 360, 1280, 720)), "the reason runs off the screen");
        Assert.True(UIRects.Inside(UIRects.World(tip.m_textTip.RectTransform), bubble));
        // Half a unit is allowed for rounding in the text measurement.
        Assert.True(tip.m_textTip.PreferredHeight <= tip.m_textTip.RectTransform.Rect.Height + 0.5f, "the text is taller than its bubble");
        float line = tip.m_textTip.PreferredWidth;
        // The preferred width is that of the text on one line. A short reason gives that width
        // plus the padding; a long one is cut to the maximum width, wraps, and gives the maximum
        // plus the padding.
        Assert.Equal(Math.Min(line, BLD_GameResult_PlayerLossTip.TIP_MAX_TEXT_WIDTH) + BLD_GameResult_PlayerLossTip.TIP_PAD_WIDTH, bubble.Width, 3);
    }

    [Theory]
    // loss type, the tip record's texts ("NULL" and empty stand for none), the banner (null: none), the loser's reason
    [InlineData(2, "NULL", "", "line 28", "line 30")]
    [InlineData(0, "NULL", "NULL", null, "")]
    [InlineData(4, "", "Too slow twice", "line 26", "Too slow twice")]
    [InlineData(2, "The 8 went in!@too soon", "NULL", "The 8 went in\ntoo soon", "line 30")]
    public void The_servers_own_tips_come_before_the_game_texts(int loss, string before, string on, string banner, string reason)
    {
        PopupBed.StoreResult(Result(Other, foul: 1, loss: loss), new EB_GameResultExTipDef { szTipBeforGameResult = before, szTipOnGameResult = on });
        _m.Show();

        // No banner text means nothing to wait for, so the panel is already up right after Show.
        // That is the case of loss type 0 with "NULL" in both texts, even though the record says
        // foul.
        Assert.Equal(banner == null, Panel.IsShow());
        if (banner != null)
        {
            Assert.Equal(banner, _m.m_gameEndAniTip.m_textAniWeakTip.Value);
            _bed.Engine.StepFor(2.05, 0.05f);
        }
        BLD_GameResult_PlayerLossTip tip = Panel.m_selfPlayerInfo.m_lossTip;
        Assert.Equal(reason, tip.m_textTip.Value);
        // The flag follows the text: an empty reason has nothing to open.
        Assert.Equal(reason.Length > 0, tip.m_bHaveFullTip);
        // loss type 0 has no icon and no badge
        Assert.Equal(loss > 0, tip.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(0, false)]
    public void A_level_up_during_the_banner_is_held_and_animates_only_after_the_settle_wait(int award, bool animates)
    {
        PopupBed.StoreResult(Result(Me, foul: 1, loss: 2));
        _m.Show();
        // Arrives while the banner is up; the manager keeps the message instead of animating it
        // behind the result.
        _m.ShowLevelUp(new PlayerUpdateLvdDef { iAwardMoney = award });
        Assert.NotNull(_m.m_levelUpMsg);

        // About 2.95 s after the panel came up: it has taken the held message over, which empties
        // the field, but the 3 s settle wait is not yet over.
        _bed.Engine.StepFor(2.05 + 2.9, 0.05f);
        Assert.True(Panel.IsShow());
        Assert.Null(_m.m_levelUpMsg);
        Assert.Equal(0, Sent(EB_LogicMediator.MSG_SHOW_LEVEL_UP_ANI));
        _bed.Engine.StepFor(0.15, 0.05f);

        var sent = _bed.InsideWith.Where(r => r.Msg == EB_LogicMediator.MSG_SHOW_LEVEL_UP_ANI).Select(r => r.Content).ToArray();
        // The content is a boxed long and is compared by type as well as value, hence the cast. An
        // award of 0 sends nothing at all.
        Assert.Equal(animates ? new object[] { (long)award } : Array.Empty<object>(), sent);
        // one arriving after the panel settled animates at once
        _m.ShowLevelUp(new PlayerUpdateLvdDef { iAwardMoney = 70 });
        Assert.Equal(70L, _bed.InsideWith.Last().Content);
    }

    [Fact]
    public void Only_the_first_leave_is_sent_and_change_table_after_it_does_nothing()
    {
        PopupBed.StoreResult(Result(Me));
        _m.Show();
        // This result has no foul, so the panel is up at once and 3.1 s is enough to pass the
        // settle wait and bring the buttons.
        _bed.Engine.StepFor(3.1, 0.05f);
        Button back = TransformUtil.getComponent<Button>(Panel, "root/Btn_back");
        Button change = TransformUtil.getComponent<Button>(Panel, "root/Btn_Layer/change");

        back.OnClick.Invoke();
        back.OnClick.Invoke();
        change.OnClick.Invoke();
        // Goes past the thirty seconds as well, so the timed leave must not add a second quit to
        // the tapped one.
        _bed.Engine.StepFor(31, 0.5f);

        Assert.Equal(1, Sent(EB_LogicMediator.MSG_ONCLICK_QUIT));
        Assert.Equal(0, Sent(EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE));
        Assert.True(Panel.IsShow(), "leaving does not hide the panel");
    }

    [Fact]
    public void Change_table_hides_the_panel_and_asks_to_continue_elsewhere()
    {
        PopupBed.StoreResult(Result(Other));
        _m.Show();
        _bed.Engine.StepFor(3.1, 0.05f);
        TransformUtil.getComponent<Button>(Panel, "root/Btn_Layer/change").OnClick.Invoke();

        Assert.False(Panel.IsShow());
        // The content tells the receiver that the player wants another table and not the same one
        // again.
        Assert.Equal((EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, (object)EB_GameResult.CONTINUE_CHANGE_TABLE), _bed.InsideWith.Last());
        // Changing tables must also stop the timed leave; otherwise a quit would follow the player
        // about 30 s later.
        _bed.Engine.StepFor(31, 0.5f);
        Assert.Equal(0, Sent(EB_LogicMediator.MSG_ONCLICK_QUIT));
    }

    [Fact]
    public void Doing_nothing_for_thirty_seconds_leaves_once()
    {
        PopupBed.StoreResult(Result(Me));
        _m.Show();
        // the timers count in quanta of a ten-thousandth of a second, a little off over 30 s
        _bed.Engine.StepFor(29.5, 0.1f);
        Assert.Equal(0, Sent(EB_LogicMediator.MSG_ONCLICK_QUIT));
        // 30.5 s in all: the timed leave has run, and the 60 s after it show that it does not
        // repeat.
        _bed.Engine.StepFor(1, 0.1f);
        Assert.Equal(1, Sent(EB_LogicMediator.MSG_ONCLICK_QUIT));
        _bed.Engine.StepFor(60, 0.5f);
        Assert.Equal(1, Sent(EB_LogicMediator.MSG_ONCLICK_QUIT));
    }

    [Fact]
    public void The_opponents_readiness_before_the_panel_shows_its_marker_when_it_shows_and_the_own_seat_never_does()
    {
        PopupBed.StoreResult(Result(Me, foul: 1, loss: 2));
        _m.Show();
        // Both come in while the banner is up, before there is a panel to mark, so the manager
        // stores them by user until it shows.
        _m.SetPlayerRegame(0, MatchBed.OtherID);
        _m.SetPlayerRegame(1, MatchBed.MyID);
        _bed.Engine.StepFor(2.05, 0.05f);

        Assert.True(Panel.m_otherPlayerInfo.m_goRegame.ActiveSelf);
        Assert.False(Panel.m_selfPlayerInfo.m_goRegame.ActiveSelf);
        // The stored entries are used up when the panel shows, so they cannot reach a later
        // result.
        Assert.Empty(_m.m_dicUserRegameInfo);
        // The same again with the panel open, which takes the direct way and must leave the own
        // card unmarked too.
        _m.SetPlayerRegame(1, MatchBed.MyID);
        Assert.False(Panel.m_selfPlayerInfo.m_goRegame.ActiveSelf);

        // the next result forgets it
        _m.Hide(false);
        // Comes between the two results and carries an id one above the opponent's; neither this
        // nor the marker from the first result may be seen on the new panel.
        _m.SetPlayerRegame(0, MatchBed.OtherID + 1);
        _m.Show();
        _bed.Engine.StepFor(2.05, 0.05f);
        Assert.False(Panel.m_otherPlayerInfo.m_goRegame.ActiveSelf);
    }

    [Fact]
    public void The_money_figure_is_the_larger_of_the_two()
    {
        // The winner gets 1200 and the other seat -500, so taking the larger figure shows 1200.
        EB_GameResultServerDef res = Result(Me);
        res.liShowMoneyResult[Me] = 1200;
        res.liShowMoneyResult[Other] = -500;
        PopupBed.StoreResult(res);
        _m.Show();
        Assert.Equal(CommonMethod.MoneyString(1200, 1, false), Panel.m_textResultMoney.Value);
        // The line above formats both sides with MoneyString; this one looks at the digits, so a
        // formatter that returns nothing useful fails.
        Assert.Contains("200", Panel.m_textResultMoney.Value);
    }

    [Theory]
    // combo, badge background (null: no badge), clean table
    [InlineData(1, null, false)]
    [InlineData(2, "8ball_combo_bg1", false)]
    [InlineData(4, "8ball_combo_bg1", false)]
    [InlineData(5, "8ball_combo_bg2", false)]
    [InlineData(7, "8ball_combo_bg2", false)]
    [InlineData(8, null, true)]
    [InlineData(9, null, false)]
    public void The_longest_combo_shows_its_badge_a_second_later(int combo, string bg, bool clean)
    {
        var combos = new int[2];
        // The own seat alone gets a combo; the opponent's stays 0, which the last check of the
        // test relies on.
        combos[Me] = combo;
        PopupBed.StoreResult(Result(Me, 0, 0, combos));
        _m.Show();
        BLD_Result_PlayerInfo card = Panel.m_selfPlayerInfo;
        // Without a foul the panel is up at once, so the second before the badge runs from Show:
        // nothing at 0.95 s, the badge at 1.05 s.
        _bed.Engine.StepFor(0.95, 0.05f);
        Assert.False(card.m_goComboAni.ActiveSelf || card.m_goCleanTableAni.ActiveSelf);
        _bed.Engine.StepFor(0.1, 0.05f);

        // 2 to 4 and 5 to 7 take one background each, 8 counts as a cleared table and shows that
        // effect instead, and 1 and 9 show neither.
        Assert.Equal(bg != null, card.m_goComboAni.ActiveSelf);
        Assert.Equal(clean, card.m_goCleanTableAni.ActiveSelf);
        if (bg != null)
        {
            Assert.Equal(bg, card.m_goComboAni.GetComponent<Image>().Sprite.Name);
            Assert.Equal("8ball_combo_num" + combo, card.m_imgComboNum.Sprite.Name);
        }
        Assert.False(Panel.m_otherPlayerInfo.m_goComboAni.ActiveSelf);
    }

    [Fact]
    public void The_mediator_shows_the_result_of_the_server_and_its_real_show_releases_the_table()
    {
        EB_GameResultServerDef res = Result(Other);
        res.liShowMoneyResult[Other] = 1000;
        // The record goes in as a server message, so nothing here calls Show; the mediator has to
        // store the result and open the manager itself.
        _bed.Match.Server(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, res);

        Assert.True(_m.IsShowing);
        Assert.True(Panel.IsShow());
        Assert.True(Panel.m_goLose.ActiveSelf);
        // The own seat's figure was left at its initial 0, so the opponent's 1000 is the larger
        // and is shown although the own player lost.
        Assert.Equal(CommonMethod.MoneyString(1000, 1, false), Panel.m_textResultMoney.Value);
        _m.Hide(false);
        // Hiding must clear the manager's state and the panel together, and the check fails if
        // either is still on.
        Assert.False(_m.IsShowing || Panel.IsShow());
    }
}
