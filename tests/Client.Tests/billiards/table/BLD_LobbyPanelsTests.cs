/*
 * Checks the lobby's small panels one at a time, each placed from its template on a panel bed
 * without the mediator. Most tests prepare static state first, such as texts, player data or
 * stored preferences, then show the panel and read its controls after stepping the engine. The
 * settings tests also compare the preferences file before and after, because what matters there is
 * when a value reaches the disk. Text, player, sound and preference state is static, so a test
 * sets the values it relies on before it shows the panel.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.table;

// The lobby's texts, tip bubble, player info, award popup and settings on the lobby pack's own templates.
public sealed class BLD_LobbyPanelsTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, as xUnit builds a new instance of the class for each one,
    /// and disposed after it.
    /// </summary>
    private readonly LobbyPanelBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // ---- texts ----

    [Fact]
    public void Line_n_of_the_text_asset_is_text_n_and_entry_0_its_name()
    {
        AssetUtil.SetAsset(2, "bld_lobby_text_1", new TextAsset("bld_lobby_text_1", Encoding.UTF8.GetBytes("A\r\nB")));
        BLD_LobbyText.ReadText(true);

        // The asset is split at the line feed alone, so the carriage return stays at the end of
        // text 1. An index past the last line, like 3, or a negative one gives an empty string and
        // no exception.
        Assert.Equal(new[] { "bld_lobby_text_1", "A\r", "B", "", "" }, new[] { 0, 1, 2, 3, -1 }.Select(BLD_LobbyText.GetText));

        // read once: a changed asset is seen only by a forced read
        AssetUtil.SetAsset(2, "bld_lobby_text_1", new TextAsset("bld_lobby_text_1", Encoding.UTF8.GetBytes("C")));
        BLD_LobbyText.ReadText(false);
        Assert.Equal("A\r", BLD_LobbyText.GetText(1));
        BLD_LobbyText.ReadText(true);
        Assert.Equal("C", BLD_LobbyText.GetText(1));
    }

    [Fact]
    public void A_missing_text_asset_gives_empty_texts_and_is_not_looked_for_again()
    {
        // The read flag is set even though nothing was found, so the unforced read below does not
        // search again and the texts stay empty.
        BLD_LobbyText.ReadText("no_such_text_{0}", true);
        Assert.Equal("", BLD_LobbyText.GetText(0));
        Assert.True(BLD_LobbyText.g_bIsAlreadReadText);
        BLD_LobbyText.ReadText(false);
        Assert.Equal("", BLD_LobbyText.GetText(2));
    }

    // ---- tip bubble ----

    [Fact]
    public void The_tip_fits_its_text_at_least_245_by_52_and_the_same_text_keeps_its_size_and_restarts_its_time()
    {
        var tip = BilliardsPackBed.Place(2, "bld_lobby_tip", "0").AddComponent<BLD_LobbyTip>();
        Assert.False(tip.GameObject.ActiveSelf);

        tip.ShowTip("Hi", 1f);
        // The height is the text's preferred height plus 30 but at least 52, and the width is at
        // least 245; a two-letter text falls under the width limit.
        Assert.Equal(new System.Numerics.Vector2(245, MathF.Max(52, tip.m_textTip.PreferredHeight + 30)), tip.m_imgBG.RectTransform.SizeDelta);
        // A small font brings the text height plus 30 under 52, so the minimum height applies. The
        // text changes to Ok as well, because the same text would keep its old size.
        tip.m_textTip.FontSize = 10;
        tip.ShowTip("Ok", 1f);
        Assert.Equal(new System.Numerics.Vector2(245, 52), tip.m_imgBG.RectTransform.SizeDelta);

        string longText = "Nine-ball opens soon, keep playing eight-ball until then";
        tip.ShowTip(longText, 1f);
        var size = tip.m_imgBG.RectTransform.SizeDelta;
        Assert.True(size.X > 245, "width " + size.X);
        // A size the tip would not compute for this text. If the second showing measured again, it
        // would overwrite this value and the check below would fail.
        tip.m_imgBG.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 70);

        _bed.Engine.StepFor(0.8);
        tip.ShowTip(longText, 1f);
        Assert.Equal(new System.Numerics.Vector2(300, 70), tip.m_imgBG.RectTransform.SizeDelta);
        // Now 1.6 seconds after the first showing but 0.8 after the second, so the tip is visible
        // only if its one-second time was restarted. The next 0.3 seconds bring it to 1.1 and hide
        // it.
        _bed.Engine.StepFor(0.8);
        Assert.True(tip.GameObject.ActiveSelf, "the second showing restarts the time");
        _bed.Engine.StepFor(0.3);
        Assert.False(tip.GameObject.ActiveSelf);

        tip.ShowTip(longText, 0f);
        _bed.Engine.StepFor(5);
        Assert.True(tip.GameObject.ActiveSelf, "no time: shown until hidden");
    }

    // ---- player info ----

    [Theory]
    [InlineData(7, 9, 77)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(9, 9, 100)]
    [InlineData(1, 3, 33)]
    public void The_win_rate_is_the_whole_percent_rounded_down(int wins, int games, int rate)
    {
        // Seven wins in nine games are 77.7 percent and give 77. With no games the rate is 0
        // whatever the wins, which avoids a division by zero.
        Assert.Equal(rate, BLD_LobbyPlayerInfo.WinRate(wins, games));
    }

    [Fact]
    public void The_player_info_sums_both_games_and_writes_labels_and_values_in_their_colours()
    {
        BLD_LobbyText.ReadText(true);
        BLD_PlayerNode.IsHaveGameInfo = true;
        // Game ids 33 and 37 are added together: 5 + 4 = 9 games and 4 + 3 = 7 wins, hence the 9
        // and the 77% expected below.
        BLD_PlayerNode.AddGameInfo(new OneUserGameInfoDef { iGameID = 33, iAllGameNum = 5, iWinNum = 4, szMaxWinMoney = "0" });
        BLD_PlayerNode.AddGameInfo(new OneUserGameInfoDef { iGameID = 37, iAllGameNum = 4, iWinNum = 3, szMaxWinMoney = "0" });
        GDUtil.myPlay.iSexType = 1;
        var info = _bed.Place<BLD_LobbyPlayerInfo>("bld_lobby_player_info");
        Assert.False(info.GameObject.ActiveSelf);
        // Changed after the panel was placed, so the expected 2,000 shows that the balance is read
        // in Show and not at creation.
        GDUtil.myPlay.iMoney = 2000;

        info.Show();

        Assert.Equal("<color=#426DABFF>" + BLD_LobbyText.GetText(2) + "</color><color=#B86291FF>9</color>", info.m_textAllGameNum.Value);
        Assert.Equal("<color=#426DABFF>" + BLD_LobbyText.GetText(3) + "</color><color=#B86291FF>77%</color>", info.m_textWinRate.Value);
        Assert.Equal("2,000", info.m_textMoney.Value);
        Assert.Equal("ID : 7", TextAt(info, "text_id"));
        var sex = info.Transform.Find(BLD_LobbyPlayerInfo.NODE + "img_sex").GameObject.GetComponent<Norva.Engine.UI.Image>();
        Assert.Equal(BLD_LobbyPlayerInfo.SPRITE_GIRL, sex.Sprite.Name);
        // The name alone would not tell whether the picture is real, so the placeholder flag is
        // checked as well.
        Assert.False(sex.Sprite.IsPlaceholder);
        Assert.NotNull(info.Transform.Find(BLD_LobbyPlayerInfo.HEAD_NODE).GameObject.GetComponent<HeadIcon>());

        info.Transform.Find("BtnFullScreenClose").GameObject.GetComponent<Norva.Engine.UI.Button>().OnClick.Invoke();
        Assert.False(info.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_statistics_the_player_info_shows_0_games_and_0_percent()
    {
        var info = _bed.Place<BLD_LobbyPlayerInfo>("bld_lobby_player_info");
        info.Show();
        // Only the end of the string is compared, so the test does not depend on which label text
        // is loaded.
        Assert.EndsWith("<color=#B86291FF>0</color>", info.m_textAllGameNum.Value);
        Assert.EndsWith("<color=#B86291FF>0%</color>", info.m_textWinRate.Value);
    }

    /// <summary>
    /// Paths are relative to NODE, the panel's content node, so callers pass just the child's name.
    /// </summary>
    private static string TextAt(BLD_LobbyPlayerInfo info, string child) =>
        info.Transform.Find(BLD_LobbyPlayerInfo.NODE + child).GameObject.GetComponent<Norva.Engine.UI.Text>().Value;

    // ---- award popup ----

    [Theory]
    [InlineData(BLD_AniGetAward.AwardType.LEVEL_UP, BLD_AniGetAward.TITLE_LEVEL_UP)]
    [InlineData(BLD_AniGetAward.AwardType.GET_RELIEF, BLD_AniGetAward.TITLE_RELIEF)]
    [InlineData(BLD_AniGetAward.AwardType.DEFAULT, null)]
    public void The_award_popup_shows_the_title_of_its_kind_and_the_amount_and_closes_after_3_seconds(BLD_AniGetAward.AwardType type, string title)
    {
        var award = BilliardsPackBed.Place(2, "bld_prfb_reward", "0").AddComponent<BLD_AniGetAward>();
        Assert.False(award.GameObject.ActiveSelf);
        int calls = 0;

        award.ShowAni(type, 25000, () => calls++);
        _bed.Engine.Step();
        Assert.Null(award.Transform.Find("reward_btn"));

        Assert.Equal("25K", award.m_textMoney.Value);
        // A null title in the test data stands for a kind without a title; its background must
        // then be hidden, and no title sprite is compared.
        Assert.Equal(title != null, award.m_imgTitleBg.GameObject.ActiveSelf);
        if (title != null)
        {
            Assert.Equal(title, award.m_imgTitleWord.Sprite.Name);
        }
        // The popup is open for a little over 2.9 seconds here and about 3.1 after the next step,
        // which places the close and the single callback around the three-second mark.
        _bed.Engine.StepFor(2.9);
        Assert.Equal(0, calls);
        _bed.Engine.StepFor(0.2);
        Assert.False(award.GameObject.ActiveSelf);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_award_restarts_the_popup_and_drops_the_first_callback()
    {
        var award = BilliardsPackBed.Place(2, "bld_prfb_reward", "0").AddComponent<BLD_AniGetAward>();
        var calls = new List<string>();
        award.ShowAni(BLD_AniGetAward.AwardType.GET_RELIEF, 100, () => calls.Add("first"));
        _bed.Engine.StepFor(2);
        award.ShowAni(BLD_AniGetAward.AwardType.LEVEL_UP, 200, () => calls.Add("second"));
        // Four seconds after the first award, past its own end, but only two after the second. An
        // empty list therefore shows that the first timer and callback were dropped; the remaining
        // 1.1 seconds complete the second.
        _bed.Engine.StepFor(2);
        Assert.Empty(calls);
        Assert.True(award.GameObject.ActiveSelf);
        _bed.Engine.StepFor(1.1);
        Assert.Equal(new[] { "second" }, calls);
    }

    // ---- settings ----

    private BLD_SetLayer Settings() => _bed.Place<BLD_SetLayer>("8ball_set_Layer");

    /// <summary>
    /// A preferences file that does not exist yet reads as empty text, so before and after can be
    /// compared on a fresh install too.
    /// </summary>
    private static string StoredFile => File.Exists(AppPaths.PreferencesFile) ? File.ReadAllText(AppPaths.PreferencesFile) : "";

    [Fact]
    public void Showing_the_settings_sets_the_controls_but_changes_no_setting()
    {
        BLD_SoundManage.SetMusicOn(false, false);
        BLD_SoundManage.SetSoundOn(true, false);
        BLD_SoundManage.SetShakeOn(false, false);
        Prefs.SetFloat(BLD_SetLayer.SAVE_KEY_SENSITIVITAS, 1.7f);
        Prefs.Save();
        // Taken after Save, so the values prepared above are already on disk and a later
        // difference can only come from showing the panel.
        string before = StoredFile;
        BLD_SetLayer set = Settings();

        set.Show();
        // Longer than the half-second delay of the slider's flush, so a write triggered by filling
        // the controls would have happened by now.
        _bed.Engine.StepFor(1);

        Assert.Equal((false, true, false), (set.m_togMusic.IsOn, set.m_togSound.IsOn, set.m_togShake.IsOn));
        Assert.Equal(1.7f, set.m_SensitivitasSlider.Value, 3);
        Assert.False(set.m_bSensitivitasDirty);
        Assert.Equal(before, StoredFile);
        // The default of -1 tells a stored 0 apart from a key that is missing.
        Assert.Equal(0, Prefs.GetInt(BLD_SoundManage.SAVE_KEY_MUSIC, -1));
        Assert.False(BLD_SoundManage.m_bIsShakeOn);
    }

    [Fact]
    public void A_fresh_install_shows_sensitivity_1_and_the_toggles_store_their_switch_at_once()
    {
        BLD_SetLayer set = Settings();
        set.Show();
        Assert.Equal(1f, set.m_SensitivitasSlider.Value);

        // Inverts whatever the switch shows, so the test does not depend on its starting state. No
        // step follows before the file is read: the toggle has to write at once.
        set.m_togShake.IsOn = !set.m_togShake.IsOn;
        Assert.Equal(set.m_togShake.IsOn, BLD_SoundManage.m_bIsShakeOn);
        Assert.Contains(BLD_SoundManage.SAVE_KEY_SHAKE, StoredFile);
        set.m_togMusic.IsOn = false;
        Assert.False(SoundFactory.GetInstance().backGroundMusicOnOff);
    }

    [Fact]
    public void Many_slider_drags_flush_once_within_half_a_second()
    {
        BLD_SetLayer set = Settings();
        set.Show();
        string before = StoredFile;
        foreach (float v in new[] { 0.6f, 0.9f, 1.3f, 1.8f })
        {
            set.m_SensitivitasSlider.Value = v;
            _bed.Engine.StepFor(0.05);
        }
        // Four drags take 0.2 seconds, and until the flush the new value is only marked dirty, not
        // written.
        Assert.Equal(before, StoredFile);
        Assert.True(set.m_bSensitivitasDirty);

        // 0.55 seconds after the first drag but only 0.4 after the last one, so a half-second wait
        // must not start over with each drag.
        _bed.Engine.StepFor(0.35);
        Assert.False(set.m_bSensitivitasDirty);
        string flushed = StoredFile;
        Assert.Contains("1.8", flushed);
        DateTime written = File.GetLastWriteTimeUtc(AppPaths.PreferencesFile);
        // An unchanged write time after another 1.5 seconds shows that a clean slider causes no
        // further writes.
        _bed.Engine.StepFor(1.5);
        Assert.Equal(written, File.GetLastWriteTimeUtc(AppPaths.PreferencesFile));
    }

    [Fact]
    public void Closing_right_after_a_slider_change_stores_the_value()
    {
        BLD_SetLayer set = Settings();
        set.Show();
        set.m_SensitivitasSlider.Value = 0.75f;
        // The close button is invoked without a step after the change, so the value must be stored
        // by the closing itself and not by the delayed flush.
        set.Transform.Find("content_node/btn_close").GameObject.GetComponent<Norva.Engine.UI.Button>().OnClick.Invoke();

        Assert.False(set.GameObject.ActiveSelf);
        Assert.Contains("0.75", StoredFile);
    }

    /// <summary>
    /// Clamping happens on reading: a stored 0.2 is returned as 0.5 and a stored 3 as 2. With
    /// nothing stored, the neutral 1 is returned.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(3f, 2f)]
    public void Readers_of_the_sensitivity_keep_it_within_half_and_double(float? stored, float read)
    {
        if (stored is float v)
        {
            Prefs.SetFloat(BLD_SetLayer.SAVE_KEY_SENSITIVITAS, v);
        }
        Assert.Equal(read, BLD_SetLayer.GetSensitivitas());
    }

    [Fact]
    public void A_click_on_a_switch_turns_it_and_a_drag_on_the_slider_sets_the_sensitivity()
    {
        BLD_SetLayer set = Settings();
        set.Show();
        // One frame runs before the first click, so the panel is laid out when the pointer
        // position is tested against it.
        _bed.Ui.Step();
        // the music switch sits right of its label, 110 above the centre
        _bed.Ui.Click(_bed.Ui.Pixel(new System.Numerics.Vector2(150, 110)));
        Assert.False(set.m_togMusic.IsOn);
        Assert.False(SoundFactory.GetInstance().backGroundMusicOnOff);

        // the slider's right end is the highest sensitivity
        _bed.Ui.Click(_bed.Ui.Pixel(new System.Numerics.Vector2(148, -170)));
        // Compared to one decimal only, as a click near the slider's end need not land exactly on
        // the maximum.
        Assert.Equal(2f, set.m_SensitivitasSlider.Value, 1);
        Assert.True(set.m_bSensitivitasDirty);
    }
}
