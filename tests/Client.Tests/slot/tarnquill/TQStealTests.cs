/*
 * Plays steal raids on a prepared bed, from the server's notice to the return home, and checks the
 * panel, the messages, their times and the player's balance. Raid() brings a test to the point
 * where the sites can be dug, Dig() presses a site's button, and the bed's engine is stepped until
 * the expected message arrives. The notice fixes both the three dig codes and the loot credited at
 * the end. Two tests break this path, one by sending no notice and one by a request timeout in the
 * middle of the raid.
 */
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.Tests.slot.tarnquill.TQRaidBed;

namespace Norva.Client.Tests.slot.tarnquill;

// The steal raid on the shipped packs: the digs and what they show, their timing, the shovels, the result card, the
// cat's leave, and a raid whose notice never comes.
public sealed class TQStealTests : IDisposable
{
    private readonly TQRaidBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Read from the mediator at each use instead of being kept, so the bed decides which panel is
    /// current.
    /// </summary>
    private TQ_StolePanel Panel => _bed.Mediator.stolePanel;

    /// <summary>
    /// Valid from 0 to 3: a raid shows four sites, of which three can be dug.
    /// </summary>
    private TQ_StoleTarget Site(int i) => Panel.stoleTarget[i];

    /// <summary>
    /// The codes in digs decide what each dig shows, while the hammers and money below are the
    /// totals credited at the end. The two are independent here: whatever codes a test passes, the
    /// raid pays 3 hammers and 500,000 coins.
    /// </summary>
    private void Notice(params int[] digs) =>
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG, new GameStealInfoNoticeDef
        {
            msgUserGameInfo = User(20000, "Steal", "3|1,2,3,0,5|0,0,0,0,0"),
            iStealResult = digs,
            iStealHammer = 3,
            iStealMoney = 500_000,
        });

    // the thief line's roll stop is where a raid begins: the cat, then the cloud into the island
    private void Raid(params int[] digs)
    {
        // The status and the notice are set before the cloud message, so the raid already has its
        // result when the cloud closes.
        Me.pGameStatus = Norva.Client.slot.slotbase.S_GameStatus.Stopping;
        Notice(digs);
        _bed.Send(TQ_GameDefine.CLOUNDLOADING, TQ_GameLogicMediator.CLOUD_STEAL);
        // The two seconds after the cut cover the markers, the last of which appears at 1.6
        // seconds, so the sites are ready to dig on return.
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.STOLECUTSCREAN) == 1, 5));
        _bed.Engine.StepFor(2);
    }

    /// <summary>
    /// Calls the click handlers directly, so no pointer position or hit test is involved.
    /// </summary>
    private void Dig(int site) => Site(site).btnStole.OnClick.Invoke();

    /// <summary>
    /// Above 2000 the excess is hammers, so 2003 gives 3. From 1001 to the hammer range the excess
    /// is multiplied by the bet of 1,000, so 1003 gives 3,000 coins. 1000 and 0 give nothing, and
    /// 3999 gives 1999 hammers with no upper limit in sight.
    /// </summary>
    [Theory]
    [InlineData(2500, 500, 0L)]
    [InlineData(2003, 3, 0L)]
    [InlineData(1003, 0, 3_000L)]
    [InlineData(1500, 0, 500_000L)]
    [InlineData(1000, 0, 0L)]
    [InlineData(0, 0, 0L)]
    [InlineData(3999, 1999, 0L)]
    public void A_dig_code_gives_hammers_above_2000_and_total_bets_from_1001(int code, int hammers, long money) =>
        Assert.Equal((hammers, money), TQ_GameLogicMediator.DigLoot(code, 1_000));

    [Fact]
    public void Three_digs_show_coins_hammers_and_nothing_and_only_the_third_asks_for_the_perfect_steal()
    {
        // One code of each kind: 1500 is 500 bets, 2003 is 3 hammers and 0 is an empty site.
        Raid(1500, 2003, 0);
        Assert.True(Panel.GameObject.ActiveSelf);
        Assert.All(Panel.imageShovel, s => Assert.True(s.GameObject.ActiveSelf));

        Dig(0);
        _bed.Engine.StepFor(0.4);
        Assert.True(Site(0).tips_stole_num.ActiveSelf);
        Assert.Equal("+500,000", Site(0).textStoleNum.Value);
        Assert.False(Site(0).icon.GameObject.ActiveSelf);
        Assert.NotNull(Site(0).Transform.Find("eff_stole_ccoin"));
        // Shovels go from the end of the array, one for each dig, whichever site was chosen.
        Assert.Equal(new[] { true, true, false }, Panel.imageShovel.Select(s => s.GameObject.ActiveSelf));

        Dig(1);
        _bed.Engine.StepFor(0.4);
        Assert.Equal("+3", Site(1).textStoleNum.Value);
        // The icon marks a hammer find; for the coins at the first site it stayed hidden.
        Assert.True(Site(1).icon.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, Panel.imageShovel.Select(s => s.GameObject.ActiveSelf));

        // Taken before the third click, because the wait for the perfect steal is measured from
        // it.
        double click = Now;
        Dig(2);
        Assert.Equal(new[] { false, false, false }, Panel.imageShovel.Select(s => s.GameObject.ActiveSelf));
        // the fourth site closes without a dig
        Assert.False(Site(3).btnStole.GameObject.ActiveSelf);
        Assert.False(Site(3).img_target.GameObject.ActiveSelf);
        Assert.Equal(0, Site(3).iStealNum);
        _bed.Engine.StepFor(0.4);
        Assert.True(Site(2).tips_empty.ActiveSelf);
        Assert.False(Site(2).tips_stole_num.ActiveSelf);

        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.STOLEPERFECT) > 0, 5));
        Assert.InRange(_bed.Times(TQ_GameDefine.STOLEPERFECT).Single() - click, 2.75 - 0.025, 2.75 + 0.025);
        // One message for each dig, in order, whose content tells whether the dig found anything:
        // the code 0 gives the final false.
        Assert.Equal(new object[] { true, true, false }, _bed.Heard.Received.Where(r => r.Msg == TQ_GameDefine.STOLECOLLECT).Select(r => r.Content));
        // one code below 1: no crown, the result at once
        Assert.True(Panel.stoleResult.GameObject.ActiveSelf);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.STOLERESULT));
    }

    [Fact]
    public void The_markers_pop_in_a_fifth_of_a_second_apart_from_one_second()
    {
        // No cloud is played here: the notice and the cut message are sent directly, so start is
        // the very moment the markers count from.
        Notice(1001, 1001, 1001);
        _bed.Send(TQ_GameDefine.STOLECUTSCREAN);
        double start = Now;
        // Zero means not seen yet; a marker that never appears keeps it and fails the range check
        // below, which is why the result of StepUntil is not asserted.
        var shown = new double[4];
        _bed.Engine.StepUntil(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                if (shown[i] == 0 && Site(i).img_target.GameObject.ActiveSelf)
                {
                    shown[i] = Now - start;
                }
            }
            return shown.All(t => t > 0);
        }, 3);
        for (int i = 0; i < 4; i++)
        {
            // The marker at index 3, for example, is due at 1.0 + 0.2 x 3 = 1.6 seconds, give or
            // take 0.02.
            Assert.InRange(shown[i], 1.0 + 0.2 * i - 0.02, 1.0 + 0.2 * i + 0.02);
        }
    }

    [Fact]
    public void A_loot_label_wider_than_160_is_scaled_to_160()
    {
        Raid(1999, 1001, 1001);
        // With this bet the code 1999 is worth 999 x 1,000,000 = 999,000,000 coins, enough digits
        // to pass the width limit.
        Me.iUnitBet = 1_000_000;
        Dig(0);
        _bed.Engine.StepFor(0.4);
        Text label = Site(0).textStoleNum;
        // Guards the next check, which says nothing about shrinking unless the unscaled text is
        // wider than 160.
        Assert.True(label.PreferredWidth > 160f);
        Assert.Equal(160f, label.PreferredWidth * label.Transform.LocalScale.X, 0.01f);
    }

    /// <summary>
    /// A null text means that the label must be hidden. The same 45 hammers read 45 beside coins
    /// and x45 alone.
    /// </summary>
    [Theory]
    [InlineData(300_000L, 45, "300,000", "45")]
    [InlineData(0L, 45, null, "x45")]
    [InlineData(300_000L, 0, "300,000", null)]
    public void The_result_card_shows_hammers_without_x_beside_coins_and_with_x_alone(long money, int hammers, string coinsText, string hammerText)
    {
        TQ_StoleResult card = Panel.stoleResult;
        card.SetMoneyAndHammer(money, hammers);
        Assert.Equal(coinsText != null, card.textMoney.GameObject.ActiveSelf);
        Assert.Equal(hammerText != null, card.textHammer.GameObject.ActiveSelf);
        if (coinsText != null)
        {
            Assert.Equal(coinsText, card.textMoney.Value);
        }
        if (hammerText != null)
        {
            Assert.Equal(hammerText, card.textHammer.Value);
        }
    }

    [Fact]
    public void A_second_leave_request_postpones_the_leave()
    {
        TQ_StoleResult card = Panel.stoleResult;
        card.GameObject.SetActive(true);
        double start = Now;
        // The first request would leave at 2 seconds; the second, made at 1 second, moves that to
        // 1 + 2 = 3 and must not add a second leave.
        card.SetStoleLeave(2f);
        _bed.Engine.StepFor(1);
        card.SetStoleLeave(2f);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.STOLELEAVE) > 0, 5));
        Assert.InRange(_bed.Times(TQ_GameDefine.STOLELEAVE).Single() - start, 3 - 0.03, 3 + 0.03);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.STOLELEAVE));
        Assert.False(card.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_finds_play_the_crown_before_the_result_and_the_raid_goes_home_with_its_loot()
    {
        long money = Me.iMoney;
        int hammers = Me.iHammer;
        // All three codes are finds, which brings the crown. Their own sum is not what is
        // credited: the balance grows by the totals of the notice.
        Raid(1001, 2015, 1002);
        for (int i = 0; i < 3; i++)
        {
            Dig(i);
            _bed.Engine.StepFor(0.5);
        }
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.STOLERESULT) > 0, 8));
        // The result message waits for the crown, more than 2.8 seconds after the perfect steal.
        Assert.True(_bed.Times(TQ_GameDefine.STOLERESULT)[0] - _bed.Times(TQ_GameDefine.STOLEPERFECT)[0] > 2.8);
        Assert.True(Panel.stoleResult.GameObject.ActiveSelf);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.HOMECUTCOMPLETE) > 0, 10));
        // Filtered to the four messages of the way home, so the comparison checks their order and
        // that none is repeated.
        var order = _bed.Heard.Received.Select(r => r.Msg).Where(m => m is TQ_GameDefine.STOLELEAVE or TQ_GameDefine.STOLECOMPLETE or TQ_GameDefine.HOMECUTEVENT or TQ_GameDefine.HOMECUTCOMPLETE).ToList();
        Assert.Equal(new[] { TQ_GameDefine.STOLELEAVE, TQ_GameDefine.STOLECOMPLETE, TQ_GameDefine.HOMECUTEVENT, TQ_GameDefine.HOMECUTCOMPLETE }, order);
        Assert.Equal((money + 500_000, hammers + 3), (Me.iMoney, Me.iHammer));
        // the counters jump to the new values
        Assert.Equal(Me.iMoney, _bed.Mediator.topPanel.textMoney.GetNum());
        Assert.Equal(Norva.Client.slot.slotbase.S_GameStatus.Idle, Me.pGameStatus);
        Assert.False(Panel.GameObject.ActiveSelf);
        Assert.True(_bed.Mediator.gamePanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_raid_whose_notice_never_comes_goes_home_empty_after_ten_seconds_with_a_warning()
    {
        // Notice is never called in this test, so the cloud closes with no result to show.
        long money = Me.iMoney;
        Me.pGameStatus = Norva.Client.slot.slotbase.S_GameStatus.Stopping;
        double start = Now;
        _bed.Send(TQ_GameDefine.CLOUNDLOADING, TQ_GameLogicMediator.CLOUD_STEAL);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.HOMECUTEVENT) > 0, 15));
        // Ten seconds of waiting and about one more until the way home starts, which allows from
        // 10.8 to 12 seconds.
        Assert.InRange(_bed.Times(TQ_GameDefine.HOMECUTEVENT)[0] - start, 10 + 1 - 0.2, 10 + 1 + 1);
        Assert.Equal(3, (int)_bed.Heard.Received.First(r => r.Msg == TQ_GameDefine.HOMECUTEVENT).Content);
        // The state below is read after this message, since the raid is still being wound up when
        // the home cut starts.
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(Norva.Client.slot.slotbase.S_GameDefine.CHECKNEXTDOTHING) > 0, 5));
        Assert.Equal(0, _bed.Count(TQ_GameDefine.STOLECUTSCREAN));
        Assert.Equal(money, Me.iMoney);
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, _bed.Box.Last.Type);
        Assert.Equal(Norva.Client.slot.slotbase.S_GameStatus.Idle, Me.pGameStatus);
        Assert.False(_bed.Mediator.InRaid);
        // the cloud is let go: nothing of the raid is left on the effect layer
        Assert.DoesNotContain(_bed.Mediator.effectPanel.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_request_that_times_out_mid_raid_ends_the_raid_the_same_way()
    {
        long money = Me.iMoney;
        Raid(1001, 1001, 1001);
        Dig(0);
        _bed.Send(TQ_GameDefine.REQUESTTIMEOUT, TQ_GameDefine.REQUEST_SPIN);
        // No engine step lies between the timeout and this check, so the panel has to close within
        // the message itself.
        Assert.False(Panel.GameObject.ActiveSelf);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(Norva.Client.slot.slotbase.S_GameDefine.CHECKNEXTDOTHING) > 0, 5));
        // Exactly one home cut, with the same content as in a raid whose notice never came.
        Assert.Equal(new object[] { 3 }, _bed.Heard.Received.Where(r => r.Msg == TQ_GameDefine.HOMECUTEVENT).Select(r => r.Content));
        Assert.Equal(0, _bed.Count(TQ_GameDefine.STOLECOMPLETE));
        // One site was already dug and the notice carried 500,000 coins, yet a broken raid credits
        // no money.
        Assert.Equal(money, Me.iMoney);
        // Searches all the boxes, so another box shown around the timeout does not disturb the
        // check.
        Assert.Contains(_bed.Box.Boxes, b => b.Type == MsgBoxType.MESSAGE_WORNING && b.Text.StartsWith("The raid could not be played", StringComparison.Ordinal));
        Assert.False(_bed.Mediator.InRaid);
    }
}
