/*
 * Drives the slot bars as a player would: each test takes a panel from a fresh SlotBarsBed, sets
 * the player's data through Me, invokes button clicks or panel calls, and steps the engine's clock
 * to see timed effects. Results are read from the panels' own fields and from the messages the bed
 * collects. Skin data and win-line data pass through shared static objects, so a test loads a skin
 * or calculates a line before it asks a panel to show it. Values that a panel picks up in
 * InitPanel, such as the balance, are set before the panel is made.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>Spin-button skins, the win-info line, the top bar and the broadcast banner, from the shipped layouts.</summary>
public sealed class SlotBarsTests : IDisposable
{
    /// <summary>
    /// The screen size decides where the banner rests: the slide test below expects (610, 230), the
    /// end point of the old banner at 2400 x 1080.
    /// </summary>
    private readonly SlotBarsBed _bars = new(2400, 1080);

    public void Dispose() => _bars.Dispose();

    private static S_PlayerNode Me => SlotBarsBed.Me;

    // ---- skins ----

    private static Slot_Base_SkinBtnSpinInfo Read(string table, int skinId)
    {
        // LoadSkin leaves its result in a static field, and a skin id it cannot find leaves the
        // previous result there. Read therefore returns the object of the last skin that was
        // found.
        var conf = new ConfFileReader();
        conf.LoadStr(table);
        Slot_Base_SkinBtnSpinProfiles.LoadSkin(conf, skinId);
        return Slot_Base_SkinBtnSpinProfiles.m_skinBtnSpinInfo;
    }

    [Fact]
    public void A_skin_is_found_in_sections_below_twenty_the_lower_duplicate_first_and_others_keep_the_last()
    {
        // Sections 3 and 5 both claim skin 7, and section 3 must win. Section 20 lies outside the
        // searched range, so skin 9 counts as missing. Skin 8 has three numbers where a position
        // takes two. No section sets a scale for the stop word, which then falls back to 1.
        const string table = "[Info]\nSpin=slot_spin_\n[3]\nSkinId=7\nSpinWordPos=12,-4\nSpinWordScale=0.8\n"
            + "[5]\nSkinId=7\nSpinWordPos=1,1\n[19]\nSkinId=8\nSpinWordPos=1,2,3\n[20]\nSkinId=9\nSpinWordPos=5,5\n";
        Slot_Base_SkinBtnSpinInfo seven = Read(table, 7);
        Assert.Equal((7, "slot_spin_", new Vector2(12, -4), 0.8f, 1f), (seven.m_iSkinId, seven.m_strSpin, seven.m_vSpinWordPos, seven.m_fSpinWordScale, seven.m_fStopWordScale));

        // Skin 9 is not found, so the very object of skin 7 is still in place.
        Assert.Same(seven, Read(table, 9));
        Slot_Base_SkinBtnSpinInfo eight = Read(table, 8);
        // The malformed position "1,2,3" becomes zero and is logged as an error; the skin itself
        // still loads.
        Assert.Equal(Vector2.Zero, eight.m_vSpinWordPos);
        Assert.True(_bars.Engine.Logged("Slot_Base_SkinProfiles GetPosByString Error:1,2,3", LogKind.Error));
    }

    [Fact]
    public void The_shipped_skin_places_the_spin_word_and_the_layer_state_follows_the_button()
    {
        // Making the panel also loads the shipped skin, whose id is 0, so the word's position and
        // scale below come from the shipped table.
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        Assert.Equal(0, Slot_Base_SkinBtnSpinProfiles.m_skinBtnSpinInfo.m_iSkinId);
        Image word = bottom.m_btnStopAuto.Transform.GetChild(0).GameObject.GetComponent<Image>();
        Assert.Equal((new Vector3(0, 18, 0), new Vector3(0.8f)), (word.Transform.LocalPosition, word.Transform.LocalScale));
        _bars.Bed.NoErrors();

        var conf = new ConfFileReader();
        // Replaces the shipped skin with one that has SgChangeColor=2, the setting under which
        // this test expects the layer's skeleton skin to follow the button.
        conf.LoadStr("[0]\nSkinId=0\nSgChangeColor=2\n");
        Slot_Base_SkinBtnSpinProfiles.LoadSkin(conf, 0);
        bottom.m_spiSkinSg.GameObject.SetActive(true);
        Me.iAutoSpinTimes = 0;
        var skins = new List<string>();
        // With no automatic spins left, state 1 gives "stop" and state 0 gives "spin";
        // ShowSpinBtn(true) then gives "idle".
        foreach (int state in new[] { 1, 0 })
        {
            bottom.ShowStopBtn(state);
            skins.Add(bottom.m_spiSkinSg.Skeleton.SkinName);
        }
        bottom.ShowSpinBtn(true);
        skins.Add(bottom.m_spiSkinSg.Skeleton.SkinName);
        Assert.Equal(new[] { "stop", "spin", "idle" }, skins);
    }

    /// <summary>
    /// Registers a bare skeleton object under the name the panel looks up. It is registered
    /// inactive, so the later ActiveSelf check proves that loading the layer switches it on.
    /// </summary>
    private static void Layer(string name)
    {
        var obj = new SceneObject(name, ui: true);
        obj.AddComponent<SkeletonGraphic>();
        obj.SetActive(false);
        AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, name, obj);
    }

    [Fact]
    public void Skin_125_draws_its_middle_layer_with_the_back_object_and_a_missing_layer_fails()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        // Only the back object is registered. The middle layer of skin 125 has to reuse it, and
        // the Sg layer, which the table below asks for with SkinSg=1, finds no object and returns
        // false.
        Layer("Slot_Base_Skin_BtnSpin_Back_125");
        var conf = new ConfFileReader();
        conf.LoadStr("[Info]\nSpin=slot_spin_\n[0]\nSkinId=125\nSkinMid=1\nSkinMidScale=0.5\nSkinMidPos=1,2,3\nSkinSg=1\nSpinWordPos=9,9\n");
        Slot_Base_SkinBtnSpinProfiles.LoadSkin(conf, 125);
        Assert.True(bottom.LoadSkinBack(125) && bottom.LoadSkinMid(125));
        Assert.False(bottom.LoadSkinSg(125));
        Assert.Equal("Slot_Base_Skin_BtnSpin_Back_125", bottom.m_spiSkinMid.GameObject.Name);
        Assert.Same(bottom.m_objSkinMidPar.Transform, bottom.m_spiSkinMid.Transform.Parent);
        Assert.Equal((new Vector3(0.5f), new Vector3(1, 2, 3)), (bottom.m_spiSkinMid.Transform.LocalScale, bottom.m_spiSkinMid.Transform.LocalPosition));
        Assert.True(bottom.m_spiSkinMid.GameObject.ActiveSelf);
    }

    // ---- win info ----

    [Theory]
    [InlineData(1, 100, 100, 1, 0, "Wins {p}")]
    [InlineData(3, 50, 300, 10, 0, "Wins {b} (x3) = {p} x 2")]
    [InlineData(2, 50, 100, 1, 0, "Wins {b} (x2) = {p}")]
    [InlineData(0, 50, 100, 1, 2, "Wins {p} x 2")]
    [InlineData(3, 50, 300, 99, 0, "Wins {b} (x3) = {p} x 2")]
    public void A_winning_line_reads_in_one_of_the_three_forms(int count, int basePrize, long prize, int unitBetIndexOrUnit, int extra, string expected)
    {
        // unit 10 at gear 0; an index outside the gears leaves prizes unscaled
        SlotEffectBed.Table.iBetScopes[0] = 10;
        SlotEffectBed.Table.iBetScopes[1] = 1;
        // Turns the row's unit into a bet gear: 10 is gear 0, 1 is gear 1, and 99 stands for an
        // index with no gear, where the unit counts as 1.
        int index = unitBetIndexOrUnit switch { 10 => 0, 1 => 1, _ => 99 };
        long unit = index == 99 ? 1 : unitBetIndexOrUnit;
        Slot_Base_PlayWinInfo info = Slot_Base_PlayWinInfo.GetInstance();
        // The gear has to be set before the line is calculated, since its unit scales the prizes:
        // base 50 and prize 300 at unit 10 read as 500 and 3000.
        info.SetBetIndex(index);
        var line = new Slot_Base_PrizeLine { iItemId = 4, iLineType = 7, iCount = count, iBasePrize = basePrize, lPrize = prize };
        PlayWinInfo d = info.CalWayGameWinData(line, extra, "oq_icon_{0}");

        S_GlobalParams g = SlotEffectBed.Global;
        string text = count == 0
            ? string.Format("Wins {0} (x{1}) = {2} x {3}", g.GetNumUnit(basePrize * unit), 0, g.GetNumUnit(prize * unit), 2)
            : expected.Replace("{p}", g.GetNumUnit(prize * unit)).Replace("{b}", g.GetNumUnit(basePrize * unit));
        Assert.Equal(text, info.GetWayGameStrRight());
        Assert.Equal("7", info.GetWayGameStrLeft());
        // The multiplier is what remains of the prize after count and base prize: 300 / 3 / 50 =
        // 2, and 100 / 2 / 50 = 1, which the text leaves out. A count of 0 cannot be divided by
        // and gives 0.
        Assert.Equal(count == 0 ? 0 : (int)(prize / count / basePrize), d.m_iMul);
    }

    [Fact]
    public void The_bar_shows_the_line_with_one_icon_per_symbol_between_its_texts()
    {
        Slot_Base_BottomPanel bottom = _bars.Bottom();
        // The file name becomes the sprite name: "oq_icon_{0}" with item id 4 asks for oq_icon_4.
        // The pixels are blank because only the size matters here.
        string file = _bars.Bed.Folder.Write("pics/oq_icon_4.png", ImageEncoder.EncodePng(new ImageData(30, 20, new byte[30 * 20 * 4])));
        UISpriteFrame.AddSpriteWithFile(file);
        Slot_Base_PlayWinInfo.GetInstance().CalWayGameWinData(new Slot_Base_PrizeLine { iItemId = 4, iLineType = 3, iCount = 1, iBasePrize = 5, lPrize = 5 }, 0, "oq_icon_{0}");
        bottom.PlayWinInfo();
        // The second call must replace the first line's parts and not add to them. With a count of
        // 1 that leaves three visible children: the left text, one icon and the right text.
        bottom.PlayWinInfo();

        Assert.True(bottom.m_objWinInfo.ActiveSelf);
        Assert.False(bottom.m_imgWinWord.GameObject.ActiveSelf);
        Transform line = bottom.m_objWinInfo.Transform;
        // Inactive children are left out, as the line may keep hidden ones beside those in use.
        var shown = Enumerable.Range(0, line.ChildCount).Select(line.GetChild).Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Same(bottom.m_textImgRight.Transform, shown[^1]);
        Assert.Equal(new Vector2(30, 20), shown[1].GameObject.GetComponent<Image>().RectTransform.SizeDelta);
        bottom.ShowTips(0);
        Assert.False(bottom.m_objWinInfo.ActiveSelf);
    }

    // ---- top bar ----

    private Slot_Base_TopPanel Top()
    {
        var top = _bars.Panel<Slot_Base_TopPanel>("Slot_Base_TopPanel");
        top.InitPanel();
        return top;
    }

    [Fact]
    public void A_second_tip_mask_within_the_second_does_not_extend_it_and_clicks_wait_while_a_spin_runs()
    {
        // The mask appears at 0 s and is asked for again at 0.6 s. At 1.05 s it must be gone; had
        // the second call restarted the second, it would last until 1.6 s.
        Slot_Base_TopPanel top = Top();
        Me.pGameStatus = S_GameStatus.Running;
        top.m_btnMenu.OnClick.Invoke();
        Assert.True(top.m_objTipMask.ActiveSelf);
        Assert.Equal("Please wait", top.m_textTipMaskCont.Value);
        Assert.False(top.m_objMenu.ActiveSelf);
        _bars.Engine.StepFor(0.6);
        top.ShowTipMask();
        _bars.Engine.StepFor(0.45);
        Assert.False(top.m_objTipMask.ActiveSelf);

        // This click comes while the spin still runs and must send nothing, so showShopPanel
        // appears once in the list below, from the click after the status turns idle.
        top.m_btnAddGold.OnClick.Invoke();
        Me.pGameStatus = S_GameStatus.Idle;
        top.m_btnAddGold.OnClick.Invoke();
        top.m_btnMenu.OnClick.Invoke();
        top.m_btnRule.OnClick.Invoke();
        top.m_btnSetting.OnClick.Invoke();
        top.m_btnExitRoom.OnClick.Invoke();
        Assert.Equal(new[] { "showShopPanel", "showRulePanel", "showSettingPanel", "exit" },
            _bars.Bed.Messages.Where(m => m is "showShopPanel" or "showRulePanel" or "showSettingPanel" or "exit"));
        Assert.False(top.m_objMenu.ActiveSelf);
    }

    [Theory]
    // the menu's items: each that opens a panel closes the menu, which would show again once the panel closes
    [InlineData("rule", "showRulePanel")]
    [InlineData("setting", "showSettingPanel")]
    public void Picking_a_panel_from_the_menu_closes_the_menu(string item, string msg)
    {
        Slot_Base_TopPanel top = Top();
        top.m_btnMenu.OnClick.Invoke();
        Assert.True(top.m_objMenu.ActiveSelf);

        (item == "rule" ? top.m_btnRule : top.m_btnSetting).OnClick.Invoke();

        Assert.False(top.m_objMenu.ActiveSelf);
        Assert.Equal(msg, _bars.Bed.Messages.Last());
    }

    [Fact]
    public void Two_roll_adds_finish_the_first_at_once_and_roll_on_with_the_second()
    {
        // The panel takes its starting balance when it is made, so the money is set first.
        Me.iMoney = 1000;
        Slot_Base_TopPanel top = Top();
        top.SetGoldRollAdd(0, 1f);
        Assert.Equal(0, top.m_lGoldNeedAdd);
        top.SetGoldRollAdd(100, 1f);
        _bars.Engine.StepFor(0.5);
        // Half of the first 100 has rolled in by now. The new call books the rest at once, so the
        // balance stands at 1100 with 200 to go: 1200 after half a second and 1300 after the full
        // one.
        top.SetGoldRollAdd(200, 1f);
        Assert.Equal((1100L, 200L), (top.m_lGoldNum, top.m_lGoldNeedAdd));
        _bars.Engine.StepFor(0.5);
        Assert.Equal("1,200", top.m_textGoldNum.Value);
        _bars.Engine.StepFor(0.52);
        Assert.Equal("1,300", top.m_textGoldNum.Value);

        // A target below the shown balance does not roll it back: 1200 is less than 1300, so the
        // text stays.
        top.SetGoldRollTo(1200, 1f);
        _bars.Engine.StepFor(1);
        Assert.Equal("1,300", top.m_textGoldNum.Value);
    }

    /// <summary>
    /// The scale depends on the text's length and on the scale already set. Fifteen digits shrink a
    /// full-size text to 0.42 and move it, yet leave one at 0.77 alone. Fourteen digits leave a
    /// full-size text alone, but bring one at 0.42 up to 0.53. The position (-1, 10.5) is the one
    /// set before the refresh.
    /// </summary>
    [Theory]
    [InlineData(123_456_789_012_345L, 1f, 0.42f, -1.3f, 9f)]
    [InlineData(12_345_678_901_234L, 1f, 1f, -1f, 10.5f)]
    [InlineData(12_345_678_901_234L, 0.42f, 0.53f, -1f, 10.5f)]
    [InlineData(123_456_789_012_345L, 0.77f, 0.77f, -1f, 10.5f)]
    public void The_balance_is_scaled_by_the_length_of_its_final_text(long money, float before, float scale, float x, float y)
    {
        Slot_Base_TopPanel top = Top();
        Transform t = top.m_textGoldNum.Transform;
        (t.LocalScale, t.LocalPosition) = (new Vector3(before), new Vector3(-1f, 10.5f, 0f));
        Me.iMoney = money;
        top.RefreshGold();
        Assert.Equal((new Vector3(scale), new Vector3(x, y, 0)), (t.LocalScale, t.LocalPosition));
    }

    [Fact]
    public void An_outside_payment_channel_hides_the_shop_button()
    {
        // The channel settings are parsed before the panel is made, since the button's visibility
        // is settled during InitPanel.
        AgentProfiles.ParseConfFile(System.Text.Encoding.UTF8.GetBytes("[agent_info]\nthird_vac_id=3\n"));
        Slot_Base_TopPanel top = Top();
        Assert.False(top.m_btnAddGold.GameObject.ActiveSelf);
    }

    // ---- banner ----

    [Theory]
    [InlineData("A!@B^&* 1,000 ^&*C", "<color=#F0DF82>A</color>", "<color=#F0DF82>B</color><color=#3FFF04> 1,000 </color><color=#F0DF82>C</color>", " 1,000 ")]
    [InlineData("A!@B!@C", "", "", "")]
    [InlineData("A^&*B!@C", "", "<color=#F0DF82>C</color>", "")]
    [InlineData("no parts", "", "", "")]
    public void The_content_is_two_parts_of_one_or_three_tokens(string content, string line1, string line2, string amount)
    {
        // "!@" separates the two parts and "^&*" the tokens inside a part. Three parts or none
        // separated give two empty lines. A part with two tokens, as in "A^&*B", empties only its
        // own line, while the other part still shows.
        Assert.Equal(new[] { line1, line2 }, Slot_Base_BullPanel.GetContentLines(content));
        // The amount is the middle token of a three-token part, with its spaces kept.
        Assert.Equal(amount, Slot_Base_BullPanel.GetAmount(content));
    }

    /// <summary>
    /// Begin and end differ only in x: the old banner slides 340 units, as from 950 to 610, and the
    /// new one 290, as from 925 to 635. The last row is a portrait screen, where the banner sits
    /// higher.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true, 950, 230, 610)]
    [InlineData(2400, 1080, false, 925, 165, 635)]
    [InlineData(1280, 720, true, 810, 230, 470)]
    [InlineData(1080, 2400, false, 505, 510, 215)]
    public void The_banner_starts_outside_the_right_edge_and_slides_in(int w, int h, bool old, float x, float y, float endX)
    {
        var (begin, end) = Slot_Base_BullPanel.GetAnchoredPos(w, h, old);
        Assert.Equal((new Vector2(x, y), new Vector2(endX, y)), (begin, end));
    }

    /// <summary>
    /// The hours work out as 5 + 8 = 13 for period 1, 13 + 8 = 21 for period 2, and 0 + 8 = 8 for
    /// period 0. In the last row a server offset of 5 moves 8 to 13, which is period 1 again.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1, 30000, 59999)]
    [InlineData(13, 0, 2, 5000, 19999)]
    [InlineData(0, 0, 0, 10000, 29999)]
    [InlineData(0, 5, 1, 30000, 59999)]
    public void The_thumbs_up_count_ends_in_the_range_of_the_hour(int utcHour, int serverHours, int period, int min, int max)
    {
        // the banner's clock is eight hours ahead of UTC, moved by the server's offset
        _bars.Engine.Clock.SetUtc(new DateTime(2026, 7, 1, utcHour, 30, 0, DateTimeKind.Utc));
        GlobeData.GetInstance().m_pServerConfig.iServerTimeEquation = serverHours;
        var bull = _bars.Panel<Slot_Base_BullPanel>("Slot_Base_BullPanel");
        Assert.Equal(period, bull.GetBullNowTime());
        // Repeated because a single number inside the range would say little about the range's
        // limits.
        for (int i = 0; i < 20; i++)
        {
            bull.SetPraiseNum();
            Assert.InRange(bull.m_dicRollStep[5], min, max);
            // Step 3 is half the final count with the fraction cut off: 30001 gives 15000.
            Assert.Equal((int)(bull.m_dicRollStep[5] * 0.5f), bull.m_dicRollStep[3]);
        }
    }

    private static CommBullMsgDef Broadcast(string name, int gameId = SlotEffectBed.GameId) => new()
    {
        // no user id: the avatar stays the fallback, with no address lookup
        cOtherType = 3, iUserID = 0, iGameID = gameId, szNickName = name, szBullContent = "hit!@x^&* 5,000 ^&*coins",
    };

    private Slot_Base_BullPanel Bull()
    {
        var bull = _bars.Panel<Slot_Base_BullPanel>("Slot_Base_BullPanel");
        // Panel hands the object over active; it is switched off so that InitPanel runs on a
        // hidden banner, and ShowUI starts the display.
        bull.GameObject.SetActive(false);
        bull.InitPanel();
        return bull;
    }

    [Fact]
    public void A_name_with_markup_shows_as_text_and_the_banner_shows_seven_seconds()
    {
        Slot_Base_BullPanel bull = Bull();
        Me.m_listCommBullMsg.Add(Broadcast("<color=#FF0000>Eve</color>"));
        Me.m_listCommBullMsg.Add(Broadcast("Bob"));
        bull.ShowUI();

        // Only the opening bracket of the name's tag is altered, so "color=#FF0000>Eve" remains
        // readable as text while no tag is left to colour it.
        string text = bull.m_textBullContent.Value;
        Assert.StartsWith("<color=#F0DF82>Big win!</color> <color=#FEC61A>", text);
        Assert.DoesNotContain("<color=#FF0000>", text);
        Assert.Contains("color=#FF0000>Eve", text);
        Assert.EndsWith("\n<color=#F0DF82>hit</color>\n<color=#F0DF82>x</color><color=#3FFF04> 5,000 </color><color=#F0DF82>coins</color>", text);
        Assert.True(bull.m_bOldBull && bull.m_rectTranOldBullNode.GameObject.ActiveSelf && !bull.m_rectTranNewBullNode.GameObject.ActiveSelf);

        // The slide is over after 0.55 s. At 6.95 s Eve is still shown, and at 7.05 s Bob has
        // taken over, which puts the change at seven seconds.
        _bars.Engine.StepFor(0.55);
        Assert.Equal(new Vector2(610, 230), bull.m_rectTranBullNode.AnchoredPosition);
        _bars.Engine.StepFor(6.4);
        Assert.Contains("Eve", bull.m_textBullContent.Value);
        _bars.Engine.StepFor(0.1);
        Assert.Contains("Bob", bull.m_textBullContent.Value);
        Assert.Empty(Me.m_listCommBullMsg);
    }

    [Fact]
    public void The_own_win_goes_to_the_head_of_the_queue_without_dropping_a_received_one()
    {
        Slot_Base_BullPanel bull = Bull();
        Me.m_listCommBullMsg.Add(Broadcast("Ann"));
        // ShowUI takes Ann off the queue and starts her banner. The second call moves the inserted
        // win ahead of Bob but does not interrupt Ann.
        bull.ShowUI();
        Me.m_listCommBullMsg.Add(Broadcast("Bob"));
        Me.m_listInsertBullMsg.Add(Broadcast("Me"));
        bull.ShowUI();

        Assert.Equal(new[] { "Me", "Bob" }, Me.m_listCommBullMsg.Select(m => m.szNickName));
        Assert.Empty(Me.m_listInsertBullMsg);
        Assert.Contains("Ann", bull.m_textBullContent.Value);
    }

    [Fact]
    public void A_game_with_a_theme_picture_gets_the_new_banner_whose_count_rolls_and_praise_greys_out()
    {
        string file = _bars.Bed.Folder.Write("pics/Slot_grand_80.png", ImageEncoder.EncodePng(new ImageData(120, 60, new byte[120 * 60 * 4])));
        // The theme picture is found by the game's id in its sprite name, so it must be registered
        // before ShowUI chooses between the old and the new banner.
        UISpriteFrame.AddSpriteWithFile(file);
        Slot_Base_BullPanel bull = Bull();
        // Remembered before ShowUI, which places the theme 19 units below this point.
        Vector2 themeAt = bull.m_vAnchorPosition;
        Me.m_listCommBullMsg.Add(Broadcast("Ann"));
        // Game 77 has no theme picture, so the banner after Ann's falls back to the old form.
        Me.m_listCommBullMsg.Add(Broadcast("Old", gameId: 77));
        bull.ShowUI();

        Assert.False(bull.m_bOldBull);
        Assert.Equal(" 5,000 ", bull.m_textNewBullNum.Value);
        Assert.Equal(new Vector2(themeAt.X, themeAt.Y - 19f), bull.m_imgTheme.RectTransform.AnchoredPosition);
        _bars.Engine.StepFor(0.55);
        Assert.True(bull.m_bRoll);
        bull.ClickPraise();
        _bars.Engine.StepFor(2);
        // Once praised, the picture no longer takes clicks, so a second praise cannot reach it.
        Assert.False(bull.m_imgPraiseDi.RaycastTarget);
        Assert.True(bull.m_imgBubbleDi.GameObject.ActiveSelf);
        // 5.5 s into the roll: past 75 % of the count, in the last, longer step
        _bars.Engine.StepFor(3.5);
        int count = int.Parse(bull.m_textThunmb.Value.Replace(",", ""));
        Assert.InRange(count, bull.m_dicRollStep[4], bull.m_dicRollStep[5]);
        Assert.Equal(5, bull.m_iStepFlag);

        // In total 7.15 s have passed, so the next message is up and the new banner's parts, the
        // bubble included, must be hidden.
        _bars.Engine.StepFor(1.1);
        Assert.True(bull.m_bOldBull);
        Assert.False(bull.m_imgBubbleDi.GameObject.ActiveSelf);
        Assert.False(bull.m_rectTranNewBullNode.GameObject.ActiveSelf);
        _bars.Bed.NoErrors();
    }
}
