/*
 * Plays the settlement panel against short skeleton clips of known length, so each stage can be
 * checked by stepping the engine clock. The constructor registers the clips, wires the panel and
 * gives the player 1,000 coins. A test then sets the winnings on the bed's player and calls
 * ShowUI. From there the win entries run by themselves, the reward card waits for its close
 * button, and a gold prize goes on to the coin flight and the balance roll. Progress is read from
 * the messages the bed has heard.
 */
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.active;

// The round's settlement: entries one by one, the reward card, the coin flight and balance roll, and its end.
public sealed class DigSettlementPanelTests : IDisposable
{
    private readonly DigBoardBed _bed = new();
    private readonly Ithd_SettlementPanel _panel;

    public DigSettlementPanelTests()
    {
        // The clip lengths are the basis of the waits in the tests: 0.5 s for a symbol, 1 s for a
        // coin.
        MotionData.RegisterSkeleton("dig_symbol", new SkeletonData { Name = "dig_symbol", Animations = { new SkeletonAnimationData { Name = "symbol_cx1", Duration = 0.5f } } });
        MotionData.RegisterSkeleton("dig_coin", new SkeletonData
        {
            Name = "dig_coin",
            Animations = { new SkeletonAnimationData { Name = "animation", Duration = 1f, Events = { new SkeletonEventData { Name = Ithd_SettlementPanel.COIN_EVENT, Time = 0.3f } } } },
        });
        // The same clip without the move event, for the case where the panel has to choose the
        // start of the move itself.
        MotionData.RegisterSkeleton("dig_coin_plain", new SkeletonData { Name = "dig_coin_plain", Animations = { new SkeletonAnimationData { Name = "animation", Duration = 1f } } });
        var root = new SceneObject("Ithd_SettlementPanel", true);
        _panel = root.AddComponent<Ithd_SettlementPanel>();
        // Without a parent the object goes under the panel root. The win and reward parts pass
        // their own container, so switching that off hides them together.
        T Ui<T>(string name, SceneObject parent = null) where T : Component, new()
        {
            var go = new SceneObject(name, true);
            go.Transform.SetParent((parent ?? root).Transform, false);
            return go.AddComponent<T>();
        }
        _panel.m_imgMask = Ui<Image>("Mask");
        _panel.m_objWin = Ui<Image>("Win").GameObject;
        // The panel brings its slot arrays with it, so they are filled by index here and not
        // replaced.
        for (int i = 0; i < Ithd_SettlementPanel.SLOTS; i++)
        {
            _panel.m_szWinIcon[i] = Ui<Image>("Icon" + i, _panel.m_objWin);
            _panel.m_szWinSpi[i] = Ui<SkeletonGraphic>("Spi" + i, _panel.m_objWin);
            _panel.m_szWinSpi[i].SkeletonDataName = "dig_symbol";
            _panel.m_szWinText[i] = Ui<Text>("Text" + i, _panel.m_objWin);
            _panel.m_szWinImg[i] = Ui<Image>("Item" + i, _panel.m_objWin);
        }
        _panel.m_objReward = Ui<Image>("Reward").GameObject;
        _panel.m_spiRewardBk = Ui<SkeletonGraphic>("Bk", _panel.m_objReward);
        _panel.m_spiReward = Ui<SkeletonGraphic>("Prize", _panel.m_objReward);
        _panel.m_spiRewardGuangXiao = Ui<SkeletonGraphic>("Light", _panel.m_objReward);
        _panel.m_textRewardGoldNum = Ui<Text>("Gold", _panel.m_objReward);
        _panel.m_textRewardSkinDays = Ui<Text>("Item", _panel.m_objReward);
        _panel.m_btnRewardClose = Ui<Button>("Close", _panel.m_objReward);
        _panel.m_textGoldNum = Ui<Text>("Balance");
        _panel.m_ObjCoinReference = Ui<Image>("CoinAnchor").GameObject;
        _panel.m_spiCollectCoin = Ui<SkeletonGraphic>("Coin", _panel.m_ObjCoinReference);
        _panel.m_spiCollectCoin.SkeletonDataName = "dig_coin";
        _panel.RegisterButtonClick();
        _panel.InitPanel();
        // Switched off after the set-up, so that ShowUI is what opens the panel.
        root.SetActive(false);
        // The starting balance behind the totals below: 1,000 + 5,000 = 6,000 and 1,000 + 300 =
        // 1,300.
        GDUtil.MyPlay<Slot_Active_PlayerNode>().iMoney = 1_000;
    }

    public void Dispose() => _bed.Dispose();

    private IthdPlayerData Me => _bed.Me;

    private static IthdRewardData Single(long win, params int[] ids) => new() { m_listlId = ids.ToList(), m_lRewardWin = win, m_bIsSingleRound = true };

    [Fact]
    public void An_item_only_card_has_no_coin_flight_and_closing_it_ends_the_settlement()
    {
        // Only an item is won, seven of it, and no gold, so closing the card has nothing to fly.
        Me.m_iWinSkinId = 3;
        Me.m_iWinSkinNum = 7;
        _panel.ShowUI();

        Assert.True(_panel.m_objReward.ActiveSelf);
        Assert.Equal("spin_cx", _panel.m_spiReward.AnimationName);
        Assert.Equal("7", _panel.m_textRewardSkinDays.Value);
        // Five seconds pass without an end message: the card does not close by itself.
        _bed.Engine.StepFor(5);
        Assert.Equal(0, _bed.Count(Slot_Active_GameDefine.IthdPlaySettlementEnd));

        _panel.m_btnRewardClose.OnClick.Invoke();
        _bed.Engine.StepFor(0.3);
        Assert.Equal(0, _bed.Count(Slot_Active_GameDefine.IthdCollectCoin));
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlaySettlementEnd));
        Assert.False(_panel.GameObject.ActiveSelf);
        // The mask has its 0.95 alpha again once the panel is hidden, so the closing fade leaves
        // nothing behind for the next showing.
        Assert.Equal(0.95f, _panel.m_imgMask.Color.A, 3);
    }

    [Fact]
    public void Entries_play_one_by_one_an_empty_one_does_not_stall_and_the_end_is_sent_once()
    {
        // The middle entry has no symbols and therefore no clip whose end could move the sequence
        // on; the panel has to pass over it.
        Me.m_listRewardData.AddRange(new[] { Single(500, 1, 2), new IthdRewardData(), Single(200, 3) });
        _panel.ShowUI();
        Assert.True(_panel.m_objWin.ActiveSelf);
        Assert.True(_panel.m_szWinIcon[1].GameObject.ActiveSelf);

        // 0.6 s covers the first 0.5 s clip. The entry now on show has a single symbol, so the
        // second icon of the first entry must be off.
        _bed.Engine.StepFor(0.6);
        Assert.False(_panel.m_szWinIcon[1].GameObject.ActiveSelf);
        // After 1.2 s both clips are over and the win part is hidden. The further second gives a
        // repeated end message time to show up in the count.
        _bed.Engine.StepFor(0.6);
        Assert.False(_panel.m_objWin.ActiveSelf);
        _bed.Engine.StepFor(1);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlaySettlementEnd));
    }

    /// <summary>
    /// The slot is the symbol count halved and rounded down: 1 / 2 = 0, 2 / 2 = 1, 5 / 2 = 2. The
    /// loop also checks that the other slots show no text.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    public void A_single_round_entry_shows_its_amount_in_the_middle_slot(int symbols, int slot)
    {
        _panel.SetWinTextPos(Single(1500, Enumerable.Range(1, symbols).ToArray()));

        for (int i = 0; i < Ithd_SettlementPanel.SLOTS; i++)
        {
            Assert.Equal(i == slot, _panel.m_szWinText[i].GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// In these cases only the item text moves the gold: two more item characters shift it by 35,
    /// from -101 to -136, while one or five gold characters give the same place.
    /// </summary>
    [Theory]
    [InlineData(5, 1, -101f)]
    [InlineData(5, 3, -136f)]
    [InlineData(1, 1, -101f)]
    public void Item_and_gold_texts_sit_side_by_side(int goldChars, int itemChars, float goldX)
    {
        Assert.Equal(goldX, Ithd_SettlementPanel.FixedTextX(goldChars, itemChars).Gold);
    }

    // the move event at 0.3 s, or for art without it half way through the 1 s clip; the move takes 0.4 s
    [Theory]
    [InlineData("dig_coin", 0.7)]
    [InlineData("dig_coin_plain", 0.9)]
    public void A_gold_prize_flies_rolls_the_balance_and_fades_out_a_second_after_the_flight(string coin, double arrives)
    {
        _panel.m_spiCollectCoin.SkeletonDataName = coin;
        Me.m_lWinGoldNum = 5000;
        _panel.ShowUI();
        _panel.m_btnRewardClose.OnClick.Invoke();
        Assert.True(_panel.m_spiCollectCoin.GameObject.ActiveSelf);

        // The arrival is bracketed: no message 0.05 s before the expected time, exactly one 0.05 s
        // after it.
        _bed.Engine.StepFor(arrives - 0.05);
        Assert.Equal(0, _bed.Count(Slot_Active_GameDefine.IthdCollectCoin));
        _bed.Engine.StepFor(0.1);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdCollectCoin));
        Assert.Equal(5000L, _bed.Heard.Single(h => h.Msg == Slot_Active_GameDefine.IthdCollectCoin).Content);
        // Now 0.9 s after the arrival: the balance has finished rolling to 6,000, but the second
        // before the fade is not over, so no end is sent yet. The next half second passes it.
        _bed.Engine.StepFor(0.85);
        Assert.Equal(Norva.Client.common.Tools.GetMonyString(6000, 1, false), _panel.m_textGoldNum.Value);
        Assert.Equal(0, _bed.Count(Slot_Active_GameDefine.IthdPlaySettlementEnd));
        _bed.Engine.StepFor(0.5);
        Assert.Equal(1, _bed.Count(Slot_Active_GameDefine.IthdPlaySettlementEnd));
    }

    [Fact]
    public void A_new_roll_first_completes_the_running_one()
    {
        _panel.ShowUI();
        // No time passes between the two calls, so the first roll cannot have run. Its 300 must be
        // booked at once, giving 1,300, and only the second 200 is left to add.
        _panel.SetGoldRollAdd(300, 0.8f);
        _panel.SetGoldRollAdd(200, 0.8f);
        Assert.Equal(1300, _panel.m_lGoldNum);
        Assert.Equal(200, _panel.m_lGoldNeedAdd);
    }
}
