/*
 * Drives Tarnquill's dialogs through TQRaidBed, which supplies the mediator, the engine and the
 * message traffic. A test usually fills the lists in Global or the fields of Me, opens a panel
 * with the OPEN_PANEL message, steps the engine so that rows can appear, and then reads the
 * panel's controls through the mediator. Server notices are fed in with the bed's Net call, and
 * clicks by invoking the button events. The game must be idle for a dialog to open, so the
 * constructor sets that status. The quality level and the product list are static, so Dispose puts
 * the one back and empties the other.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using static Norva.Client.Tests.slot.tarnquill.TQRaidBed;

namespace Norva.Client.Tests.slot.tarnquill;

// The dialogs on the shipped packs, opened as the game opens them: the news list and its banner, the ranking, the
// rules, the settings and the shop.
public sealed class TQDialogTests : IDisposable
{
    private readonly TQRaidBed _bed = new();
    /// <summary>
    /// Read when the instance is created, before a test can change the level, so Dispose can
    /// restore it for the tests that follow.
    /// </summary>
    private readonly QualityLevel _quality = QualityFactory.eQualityLevel;

    /// <summary>
    /// The field initialisers have already built the bed at this point, so Me is there to be
    /// changed. Without the idle status the panels would stay closed and the busy tip would show.
    /// </summary>
    public TQDialogTests() => Me.pGameStatus = S_GameStatus.Idle;

    public void Dispose()
    {
        QualityFactory.eQualityLevel = _quality;
        ShopProfiles.m_vcChargeInfo.Clear();
        _bed.Dispose();
    }

    private TQ_GameLogicMediator Mediator => _bed.Mediator;

    /// <summary>
    /// Takes the same message route as the game, so the busy check and the side effects of opening
    /// a panel are part of the test.
    /// </summary>
    private void Open(string panel) => _bed.Send(TQ_GameDefine.OPEN_PANEL, panel);

    /// <summary>
    /// The time is set back from the current server time by the given number of seconds, so the age
    /// of a record does not depend on when the test runs. Type 2 reads as a theft and type 3 as an
    /// attack in the texts checked below.
    /// </summary>
    private static GameStealAttackDataDef News(int user, string name, int type, int ago) =>
        new() { iUserID = user, szNickName = name, iShowID = 1, iType = type, iTime = Me.GetServerTime() - ago, szGameInfo = "1|1,1,1,1,1|0,0,0,0,0" };

    // ---- news ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(59, 0, 59)]
    [InlineData(60, 1, 1)]
    [InlineData(3599, 1, 59)]
    [InlineData(3600, 2, 1)]
    [InlineData(86399, 2, 23)]
    [InlineData(86400, 3, 1)]
    [InlineData(2591999, 3, 29)]
    [InlineData(2592000, 4, 1)]
    [InlineData(31103999, 4, 11)]
    [InlineData(-30, 0, 0)]
    public void The_time_ago_takes_the_largest_unit_that_fits(long d, int unit, long count)
    {
        // Units 0 to 4 are seconds, minutes, hours, days and months of 30 days, with the count
        // rounded down. For example, 3599 seconds is 59 minutes and 31103999 is 11 months, one
        // second short of the twelfth. A negative age, from a record dated ahead of the server,
        // counts as 0 seconds.
        Assert.True(TQ_NewsInfo.TimeAgo(d, out int u, out long c));
        Assert.Equal((unit, count), (u, c));
    }

    /// <summary>
    /// 360 days are 31104000 seconds, or twelve months of 30 days. This is the first value refused,
    /// next to the last accepted one in the cases above.
    /// </summary>
    [Fact]
    public void News_of_360_days_or_more_gets_no_text() => Assert.False(TQ_NewsInfo.TimeAgo(31104000, out _, out _));

    [Fact]
    public void The_news_list_lays_its_rows_out_a_row_a_frame_and_hides_the_unread_flag()
    {
        Global.lisGameStealAttackData.AddRange(new[] { News(1, "Ana", 2, 30), News(2, "Budi", 3, 120), News(3, "Citra", 3, 7200) });
        // The flag is switched on beforehand, so finding it off shows that opening the list
        // cleared it.
        Mediator.topPanel.SetNewsFlagActive(true);
        Open("NewsPanel");
        TQ_NewsPanel panel = Mediator.newsPanel;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(Mediator.topPanel.imageNewsFlag.GameObject.ActiveSelf);
        Assert.False(panel.imageNoNews.GameObject.ActiveSelf);
        // The rows come one per frame, so the count is read after enough frames for all three.
        _bed.Engine.StepFor(0.2);
        Assert.Equal(3, panel.lisNewsInfo.Count);
        for (int i = 0; i < 3; i++)
        {
            // Rows are 180 apart going down, so y is 415, 235 and 55.
            Assert.Equal(new Vector3(58f, 415f - 180f * i, 0f), panel.lisNewsInfo[i].Transform.LocalPosition);
        }
        // The ages 30 and 120 come out as 30 seconds and 2 mins, the largest unit that fits in
        // each case.
        Assert.Equal("Ana stealed your pool 30 seconds ago.", panel.lisNewsInfo[0].textContent.Value);
        Assert.Equal("Budi attacked your pool 2 mins ago.", panel.lisNewsInfo[1].textContent.Value);
        Assert.True(panel.lisNewsInfo[0].imageThief.GameObject.ActiveSelf);
        Assert.False(panel.lisNewsInfo[0].imageBomb.GameObject.ActiveSelf);
        Assert.True(panel.lisNewsInfo[2].imageBombBG.GameObject.ActiveSelf);

        // Closing also clears the rows, so the next opening builds them anew from the news list.
        panel.btnClose.OnClick.Invoke();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Empty(panel.lisNewsInfo);
    }

    [Fact]
    public void An_empty_news_list_shows_the_no_news_picture_and_no_banner()
    {
        Open("NewsPanel");
        _bed.Engine.StepFor(0.1);
        Assert.True(Mediator.newsPanel.imageNoNews.GameObject.ActiveSelf);
        Assert.Empty(Mediator.newsPanel.lisNewsInfo);
        // The banner takes its text from the news list, so with no record there it stays hidden
        // even when told to show.
        Mediator.bullPanel.ShowUI(true, 0, null);
        Assert.False(Mediator.bullPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_busy_game_shows_the_busy_tip_instead_of_a_dialog()
    {
        // Overrides the idle status from the constructor, and the open request then ends in the
        // tip on the top panel.
        Me.pGameStatus = S_GameStatus.Running;
        Open("RankPanel");
        Assert.False(Mediator.rankPanel.GameObject.ActiveSelf);
        Assert.True(Mediator.topPanel.imageTips.GameObject.ActiveSelf);
    }

    [Fact]
    public void Names_too_wide_end_in_dots_at_the_widths_of_their_labels()
    {
        // Long enough to be cut in each label, and free of spaces, which the banner check below
        // relies on.
        const string name = "Bartholomew_the_Magnificent";
        Global.lisGameStealAttackData.Add(News(1, name, 3, 30));
        Open("NewsPanel");
        _bed.Engine.StepFor(0.1);
        TQ_NewsInfo row = Mediator.newsPanel.lisNewsInfo[0];
        Assert.EndsWith("...", row.textNickName.Value);
        Assert.True(row.textNickName.PreferredWidth <= 100f);
        // The name is the part of the sentence before " attacked", so the dots are checked on the
        // name and not on the end of the whole text.
        string shown = row.textContent.Value[..row.textContent.Value.IndexOf(" attacked", StringComparison.Ordinal)];
        Assert.EndsWith("...", shown);
        Assert.True(shown.Length < name.Length);

        Mediator.bullPanel.ShowUI(true, 0, null);
        string banner = Mediator.bullPanel.textContent.Value;
        // The first space ends the name in the banner, because the name itself has none.
        Assert.EndsWith("...", banner[..banner.IndexOf(' ')]);
        Assert.Contains("just attacked your base !", banner);
    }

    [Fact]
    public void A_nickname_with_tags_shows_as_typed()
    {
        // The name holds a closing and an opening tag, which would change the colour and size of
        // the banner if they took effect.
        const string name = "</color><size=90>x";
        Global.lisGameStealAttackData.Add(News(1, name, 2, 30));
        Mediator.bullPanel.ShowUI(true, 0, null);
        Text text = Mediator.bullPanel.textContent;
        // what shows is the name as typed (cut to its width), then the coloured words; no tag of the name takes effect
        string shown = RichTextShown.Of(text.Value).Replace("\r", "");
        Assert.StartsWith("</color>", shown);
        Assert.EndsWith(" just stealed your money !", shown);
        // The raw value must hold the escaped form. The check on the shown text covers what the
        // player reads, this one how it is stored in the label.
        Assert.Contains(SlotRichText.Escape("</color>"), text.Value);
    }

    [Fact]
    public void The_banner_shows_the_newest_news_for_three_seconds_and_a_second_notice_restarts_it()
    {
        // The count in the notice matches the number of records sent after it. Of the two, the
        // banner takes the second, which is also the more recent by its time.
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, new GameStealAttackNoticeDef { iNum = 2 }, News(1, "Old", 3, 5), News(2, "New", 2, 1));
        TQ_BullPanel bull = Mediator.bullPanel;
        Assert.True(bull.GameObject.ActiveSelf);
        Assert.StartsWith("New ", bull.textContent.Value);
        Assert.True(Mediator.topPanel.imageNewsFlag.GameObject.ActiveSelf);
        // Two seconds in, the first banner has one second left when the second notice arrives.
        _bed.Engine.StepFor(2);
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, new GameStealAttackNoticeDef { iNum = 1 }, News(3, "Last", 3, 1));
        Assert.StartsWith("Last ", bull.textContent.Value);
        // This is 4.9 seconds after the first notice but 2.9 after the second, so a banner still
        // on screen proves that the three seconds began again. The next 0.2 seconds pass the limit
        // at 3.1.
        _bed.Engine.StepFor(2.9);
        Assert.True(bull.GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.2);
        Assert.False(bull.GameObject.ActiveSelf);

        // in the building view (no spin button on screen) the flag shows but no banner
        Mediator.gamePanel.ShowForging();
        // The banner had already closed by itself, so it would have to be opened by this notice to
        // fail the check.
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, new GameStealAttackNoticeDef { iNum = 1 }, News(4, "Away", 3, 1));
        Assert.False(bull.GameObject.ActiveSelf);
    }

    // ---- ranking ---------------------------------------------------------------------------------------------

    private static TarnquillRankDef Rank(int place, int user, int stars = 10) => new() { iRankNum = place, iUserID = user, iStar = stars, szNickName = "p" + user, iShowID = 1 };

    [Fact]
    public void The_ranking_is_sorted_by_place_with_medals_for_the_first_three()
    {
        // Added out of order on purpose, so the order of the rows must come from sorting by place.
        Global.lisTarnquillRank.AddRange(new[] { Rank(3, 30), Rank(1, 10, 1_500_000), Rank(2, 20) });
        Me.iStar = 7;
        Open("RankPanel");
        TQ_RankPanel panel = Mediator.rankPanel;
        _bed.Engine.StepFor(0.2);
        Assert.Equal(new[] { 1, 2, 3 }, panel.lisRankInfo.Select(r => r.tarnQuillRank.iRankNum));
        // Rows are 152 apart going down from -71.
        Assert.Equal(new[] { -71f, -223f, -375f }, panel.lisRankInfo.Select(r => r.Transform.LocalPosition.Y));
        for (int k = 0; k < 3; k++)
        {
            // Row k shows medal k and hides the other two, and its number label is hidden because
            // the medal takes its place.
            Assert.Equal(new[] { k == 0, k == 1, k == 2 }, panel.lisRankInfo[k].imageRankNum.Select(m => m.GameObject.ActiveSelf));
            Assert.False(panel.lisRankInfo[k].textRankNum.GameObject.ActiveSelf);
        }
        // Large star counts are shortened: 1,500,000 reads 1.5M, while the 7 of the player's own
        // row is written in full.
        Assert.Equal("1.5M", panel.lisRankInfo[0].textRankValue.Value);
        // not ranked: "--" with the player's own stars
        Assert.Equal("--", panel.pMyRankInfo.textRankNum.Value);
        Assert.Equal("7", panel.pMyRankInfo.textRankValue.Value);
        Assert.False(panel.objNoRanking.ActiveSelf);
    }

    /// <summary>
    /// A place above 100 reads 100+, while 100 itself is still written out. Places with a medal
    /// give null, so there is no text to show, and -1 stands for not ranked.
    /// </summary>
    [Theory]
    [InlineData(150, "100+")]
    [InlineData(100, "100")]
    [InlineData(4, "4")]
    [InlineData(-1, "--")]
    [InlineData(3, null)]
    public void A_place_beside_the_medals_reads(int place, string text) => Assert.Equal(text, TQ_RankInfo.PlaceText(place));

    [Fact]
    public void The_player_at_place_150_sees_100_plus_and_an_empty_ranking_the_no_ranking_object()
    {
        // The record carries the player's own user id, which is how the panel finds the place for
        // the row at the bottom.
        Global.lisTarnquillRank.Add(Rank(150, Me.iUserID));
        Mediator.rankPanel.ShowUI(true, 20, null);
        Assert.Equal("100+", Mediator.rankPanel.pMyRankInfo.textRankNum.Value);
        // The panel is hidden before the list is emptied, so the second showing starts from a
        // fresh opening.
        Mediator.rankPanel.ShowUI(false, 0, null);
        Global.lisTarnquillRank.Clear();
        Mediator.rankPanel.ShowUI(true, 20, null);
        _bed.Engine.StepFor(0.1);
        Assert.True(Mediator.rankPanel.objNoRanking.ActiveSelf);
        Assert.Empty(Mediator.rankPanel.lisRankInfo);
    }

    // ---- rules, settings, shop -------------------------------------------------------------------------------

    private static PointerEventData At(float x) => new(null) { Position = new Vector2(x, 300f) };

    [Fact]
    public void A_left_swipe_on_the_last_rule_page_shows_the_first_and_a_right_swipe_on_the_first_the_last()
    {
        Open("RulePanel");
        TQ_RulePanel rules = Mediator.rulePanel;
        // Taken from the panel's pages, so the wrap-around checks hold for whatever number of
        // pages is shipped.
        int last = rules.objRules.Length - 1;
        // The direction comes from comparing the x of the press with that of the release, so the
        // two calls must come in this order.
        void Swipe(float from, float to)
        {
            rules.OnPointerDown(rules.GameObject, At(from));
            rules.OnPointerUp(rules.GameObject, At(to));
        }
        // Moving left goes forward, from page 0 to page 1.
        Swipe(300f, 100f);
        Assert.Equal(1, rules.iRuleIndex);
        // Press and release at the same x is no swipe, and the page stays.
        Swipe(300f, 300f);
        Assert.Equal(1, rules.iRuleIndex);
        rules.iRuleIndex = last;
        // Ten units to the left are enough to turn the page, here from the last one round to 0.
        Swipe(300f, 290f);
        Assert.Equal(0, rules.iRuleIndex);
        // Moving right goes back, and from page 0 that wraps to the last page.
        Swipe(100f, 400f);
        Assert.Equal(last, rules.iRuleIndex);
        // Apart from the index, the pages themselves must agree with it: the last one is active
        // and the others are hidden.
        Assert.Equal(Enumerable.Range(0, last + 1).Select(i => i == last), rules.objRules.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Both_sliders_at_0_on_close_store_the_host_sound_switch_off_and_the_toggles_colour_their_labels()
    {
        Open("SettingPanel");
        TQ_SettingPanel setting = Mediator.settingPanel;
        // Setting a slider's value is enough to switch its on and off pictures, before the panel
        // is closed.
        setting.sliderSound.Value = 0f;
        setting.sliderMusic.Value = 0f;
        Assert.True(setting.imageSoundOff.GameObject.ActiveSelf);
        Assert.False(setting.imageMusicOn.GameObject.ActiveSelf);
        // The host switch is read after the close, because that is when the panel stores it.
        setting.btnClose.OnClick.Invoke();
        Assert.False(setting.GameObject.ActiveSelf);
        Assert.False(SoundFactory.GetInstance().GetCocosSwitch());

        // Turning a toggle on sets the level and the skin weights, four bones for high and one for
        // low. It also colours the labels: 102, 163, 109 marks the chosen one and 180, 81, 74 the
        // others.
        setting.toggleHigh.IsOn = true;
        Assert.Equal(QualityLevel.High, QualityFactory.GetQualityLevel());
        Assert.Equal(SkinWeights.FourBones, QualitySettings.SkinWeights);
        Assert.Equal(Rgb(102, 163, 109), Rgb(setting.textHigh.Color));
        Assert.Equal(Rgb(180, 81, 74), Rgb(setting.textLow.Color));
        setting.toggleLow.IsOn = true;
        Assert.Equal(QualityLevel.Low, QualityFactory.GetQualityLevel());
        Assert.Equal(SkinWeights.OneBone, QualitySettings.SkinWeights);
        Assert.Equal(Rgb(180, 81, 74), Rgb(setting.textHigh.Color));
        Assert.Equal(Rgb(102, 163, 109), Rgb(setting.textLow.Color));
    }

    [Theory]
    [InlineData(QualityLevel.Low)]
    [InlineData(QualityLevel.High)]
    [InlineData(QualityLevel.Low, QualityLevel.Medium)]
    public void A_click_on_another_quality_toggle_switches_the_level_and_one_on_the_chosen_keeps_it(params QualityLevel[] clicks)
    {
        // The cases are written for a start at medium. With another starting level the first click
        // could land on the toggle that is already chosen.
        Assert.Equal(QualityLevel.Medium, QualityFactory.GetQualityLevel());
        Open("SettingPanel");
        _bed.Engine.Step();
        TQ_SettingPanel setting = Mediator.settingPanel;
        QualityLevel[] levels = { QualityLevel.High, QualityLevel.Medium, QualityLevel.Low };
        (Toggle toggle, Text label) Of(QualityLevel level) => level switch
        {
            QualityLevel.High => (setting.toggleHigh, setting.textHigh),
            QualityLevel.Medium => (setting.toggleMiddle, setting.textMiddle),
            _ => (setting.toggleLow, setting.textLow),
        };
        // the shipped panel's toggles share a group that keeps one on: a click turns the chosen one off first
        Assert.NotNull(setting.toggleLow.Group);
        var click = new PointerEventData(null) { Button = InputButton.Left };
        // The last click is repeated to cover a click on the chosen toggle. The case Low, Medium
        // therefore clicks Low, Medium, Medium, and the third must change nothing.
        foreach (QualityLevel to in clicks.Append(clicks[^1]))
        {
            Of(to).toggle.OnPointerClick(click);
            Assert.Equal(to, QualityFactory.GetQualityLevel());
            // Comparing the whole list of toggles that are on catches both two at once and none at
            // all.
            Assert.Equal(new[] { to }, levels.Where(l => Of(l).toggle.IsOn));
            Assert.Equal(levels.Select(l => l == to ? Rgb(102, 163, 109) : Rgb(180, 81, 74)), levels.Select(l => Rgb(Of(l).label.Color)));
        }
    }

    private static (int, int, int) Rgb(int r, int g, int b) => (r, g, b);

    /// <summary>
    /// Colour channels are floats from 0 to 1, so they are scaled to 255 and rounded before
    /// comparing. That avoids failures from small float differences.
    /// </summary>
    private static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    [Fact]
    public void The_shop_builds_its_rows_once_refreshes_the_coins_and_buys_on_the_http_key()
    {
        // The list is static and shared, so it is emptied before the products of this test go in.
        ShopProfiles.m_vcChargeInfo.Clear();
        ShopProfiles.m_vcChargeInfo.AddRange(new[]
        {
            new ProductInfo { iID = 1, szChargeID = "first", szGetMoney = "1" },
            new ProductInfo { iID = 9, szChargeID = "p9", szGetMoney = "1500000", szShowPrice = "Rp 15.000" },
            new ProductInfo { iID = 2, szChargeID = "", szGetMoney = "2" },
        });
        // The recorder listens under the same key that is then set as the HTTP key, so a purchase
        // sent on that key ends up in it.
        var http = new InsideMsgRecorder("http-key");
        InsideMsgUtil.RegisterHandleMsgDispatcher(http);
        GDUtil.globalParams.m_strHttpKey = "http-key";
        Open("ShopPanel");
        TQ_ShopPanel shop = Mediator.shopPanel;
        Assert.Equal("2,000,000", shop.textMoney.Value);
        // Of the three products only the one with id 9 gets a row. The one with id 1 and the one
        // with an empty charge id are left out.
        TQ_Product row = Assert.Single(shop.lisProduct);
        Assert.Equal(new Vector3(160f, 300f, 0f), row.Transform.LocalPosition);
        Assert.Equal("1.5M", row.textGetMoney.Value);
        Assert.Equal("Rp 15.000", row.textPrice.Value);
        Assert.Equal("vemrix_shop_gold6", row.imageGold.Sprite.Name);

        shop.btnClose.OnClick.Invoke();
        // The money is changed while the shop is closed. The second opening must show the new
        // amount and still have one row, so the rows are not built twice.
        Me.iMoney = 5;
        Open("ShopPanel");
        Assert.Single(shop.lisProduct);
        Assert.Equal("5", shop.textMoney.Value);

        _bed.Engine.Step();
        row.btnBuy.OnClick.Invoke();
        Assert.Equal(GameDefine.BUY_PRODUCT, http.Received.Single().Msg);
        // The message carries the very object from the product list, at index 1, and not a copy.
        Assert.Same(ShopProfiles.m_vcChargeInfo[1], http.Received.Single().Content);
        // The bed's own count stays at 0, so the purchase went out on the HTTP key alone and not
        // on the game's channel as well.
        Assert.Equal(0, _bed.Count(GameDefine.BUY_PRODUCT));
    }
}
