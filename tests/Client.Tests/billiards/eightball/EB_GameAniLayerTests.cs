/*
 * Drives the banner layer through its Show calls and steps the bed's engine to just before and
 * just after the moment a banner should go. Combo and clean table are two copies of one banner
 * type, and so are the start banner and the text tip, which lets the copies show side by side with
 * their own state. The text tip also carries a name that IsShowingAni asks for, so later callers
 * can tell which tip is up. Sounds are read from the banner's audio source, except the start
 * banner's, which are caught in a list.
 */
using Norva.Client.billiards.physics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.Tests.billiards.eightball;

// The banner layer from the table pack's banner templates and the common award popup.
public sealed class EB_GameAniLayerTests : IDisposable
{
    private readonly HudBed _bed = new();
    private readonly EB_GameAniLayer _layer;
    private readonly List<string> _sounds = new();

    public EB_GameAniLayerTests()
    {
        // The combo tests read the clip's name from the audio source, so clips must be registered
        // under these names; 441 samples at 44100 Hz make each one 0.01 s of silence.
        foreach (string name in new[] { EB_AniComboAndCleanTable.SOUND_COMBO_2, EB_AniComboAndCleanTable.SOUND_COMBO_5, EB_AniComboAndCleanTable.SOUND_CLEAN_TABLE })
        {
            AssetUtil.SetAsset(EB_GameScene.ASSET_TYPE, name, AudioClip.FromSamples(name, new float[441], 1, 44100));
        }
        _layer = _bed.PlaceAniLayer();
        // Replaces the start banner's player with a recorder that notes name and volume, giving
        // entries such as "sound_8ball_prompt 1".
        _layer.m_aniGameStart.PlayEffectSound = (s, v) => _sounds.Add(s + " " + v);
    }

    public void Dispose() => _bed.Dispose();

    private void Step(double seconds) => _bed.Engine.StepFor(seconds);

    [Fact]
    public void It_takes_two_of_each_banner_and_the_award_popup_as_its_children_all_hidden()
    {
        Assert.Equal(new[] { "AniCombo", "AniCleanTable", "AniGameStart", "AniTip", "AniGetAward" }, _layer.Transform.Children.Select(c => c.GameObject.Name));
        // Separate objects matter here: with a shared one, showing the second banner would
        // overwrite the first.
        Assert.NotSame(_layer.m_aniCombo, _layer.m_aniCleanTable);
        Assert.NotSame(_layer.m_aniGameStart, _layer.m_aniTip);
        Assert.All(_layer.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(2, "eff_combo_2_4", EB_AniComboAndCleanTable.SOUND_COMBO_2)]
    [InlineData(4, "eff_combo_2_4", EB_AniComboAndCleanTable.SOUND_COMBO_2)]
    [InlineData(5, "eff_combo_5_7", EB_AniComboAndCleanTable.SOUND_COMBO_5)]
    [InlineData(7, "eff_combo_5_7", EB_AniComboAndCleanTable.SOUND_COMBO_5)]
    public void A_combo_of_2_to_4_and_of_5_to_7_each_have_their_effect_number_and_sound_for_1_5_seconds(int iCombo, string effect, string sound)
    {
        EB_AniComboAndCleanTable combo = _layer.m_aniCombo;
        _layer.ShowAniCombo(iCombo);
        Transform banner = combo.Transform;
        Assert.True(banner.GameObject.ActiveSelf);
        // Filters the three effect nodes down to the active ones, so the check fails both when the
        // right one is hidden and when another is left on.
        Assert.Equal(new[] { effect }, new[] { "CleanTable", "eff_combo_2_4", "eff_combo_5_7" }.Where(n => banner.Find(n).GameObject.ActiveSelf));
        Sprite num = UISpriteAtlas.GetSprite("8ball_combo_num" + iCombo);
        // Without this check a missing sprite would pass below, since null is the same as null.
        Assert.NotNull(num);
        Assert.Same(num, banner.Find(effect + "/Num").GameObject.GetComponent<Image>().Sprite);
        Assert.Same(num, banner.Find(effect + "/Num/eff_num").GameObject.GetComponent<Image>().Sprite);
        Assert.Equal(sound, combo.m_soundAni.Clip.Name);
        Assert.True(combo.m_soundAni.Enabled);

        // The banner must still stand at 1.45 s and be gone at 1.55 s, which brackets the 1.5 s
        // from both sides.
        Step(1.45);
        Assert.True(banner.GameObject.ActiveSelf);
        Step(0.1);
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.False(combo.m_soundAni.Enabled);
    }

    [Fact]
    public void With_effect_sounds_off_a_combo_shows_without_sound_and_a_count_out_of_range_shows_no_effect()
    {
        // False is the argument that silences effects here, and true lets them play.
        SoundFactory.GetInstance().SetEffectSoundOff(false);
        _layer.ShowAniCombo(3);
        Assert.True(_layer.m_aniCombo.GameObject.ActiveSelf);
        Assert.False(_layer.m_aniCombo.m_soundAni.Enabled);

        // Sounds are on again, so the source that stays disabled below is due to the count of 9
        // and not to the switch.
        SoundFactory.GetInstance().SetEffectSoundOff(true);
        _layer.ShowAniCombo(9);
        Transform banner = _layer.m_aniCombo.Transform;
        // The banner object itself still turns on for a count of 9; just its effects stay hidden.
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.All(banner.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.False(_layer.m_aniCombo.m_soundAni.Enabled);
    }

    [Fact]
    public void The_clean_table_banner_shows_beside_a_combo_with_its_own_sound()
    {
        _layer.ShowAniCombo(6);
        _layer.ShowAniCleanTable();
        Assert.True(_layer.m_aniCombo.GameObject.ActiveSelf);
        EB_AniComboAndCleanTable clean = _layer.m_aniCleanTable;
        Assert.True(clean.m_goAniCleanTable.ActiveSelf);
        Assert.False(clean.m_goAniCombo2To4.ActiveSelf);
        Assert.Equal(EB_AniComboAndCleanTable.SOUND_CLEAN_TABLE, clean.m_soundAni.Clip.Name);
        Assert.True(clean.m_soundAni.Enabled);
    }

    [Theory]
    [InlineData(true, "Tip_Strong/ImgSelfTip")]
    [InlineData(false, "Tip_Strong/ImgOtherTip")]
    public void The_game_start_banner_says_who_breaks_with_the_prompt_sound(bool bSelfFirst, string shown)
    {
        _layer.ShowAniGameStart(bSelfFirst);
        Transform banner = _layer.m_aniGameStart.Transform;
        Assert.Equal(new[] { "Tip_Strong", shown }, new[] { "Tip_Strong", "Tip_Strong/ImgSelfTip", "Tip_Strong/ImgOtherTip", "Tip_Weak" }.Where(p => banner.Find(p).GameObject.ActiveSelf));
        Assert.Equal(new[] { "sound_8ball_prompt 1" }, _sounds);
        // The empty name stands for an unnamed text tip, so a start banner on screen must not
        // answer to it.
        Assert.False(_layer.IsShowingAni(""));
        Step(1.55);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 1.5)]
    [InlineData(-1f, 1.5)]
    [InlineData(2f, 2.0)]
    public void A_text_tip_stays_its_time_or_1_5_seconds_and_is_named_while_it_shows(float fTime, double seconds)
    {
        // The text's "!@" becomes a line break, and a time of 0 or below falls back to 1.5 s,
        // while 2 s is kept as given.
        _layer.ShowAniTip("Foul!@Ball in hand", fTime, EB_LogicMediator.ANI_TIME_OUT);
        BLD_AniGameTip tip = _layer.m_aniTip;
        Assert.Equal("Foul\nBall in hand", tip.m_textAniWeakTip.Value);
        Assert.True(tip.m_goAniWeakTip.ActiveSelf);
        Assert.True(_layer.IsShowingAni("timeOut"));
        Assert.False(_layer.IsShowingAni(""));
        // For a time of 2 the checks fall at 1.95 s and 2.05 s, for 0 and -1 at 1.45 s and 1.55 s.
        Step(seconds - 0.05);
        Assert.True(_layer.IsShowingAni("timeOut"));
        Step(0.1);
        Assert.False(_layer.IsShowingAni("timeOut"));
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void Another_tip_replaces_the_named_one_and_the_servers_NULL_shows_no_banner()
    {
        _layer.ShowAniTip("time-out 1 of 3", 2f, "timeOut");
        _layer.ShowAniTip("Wrong ball first", 2f, "");
        // The layer has one text tip, so the new one takes over its name too, although the first
        // had time left.
        Assert.False(_layer.IsShowingAni("timeOut"));
        Assert.True(_layer.IsShowingAni(""));

        // No time has passed since the last tip, so it is the text "NULL" that takes the banner
        // down, not its timer.
        _layer.ShowAniTip("NULL", 2f, "");
        Assert.False(_layer.m_aniTip.GameObject.ActiveSelf);
        Assert.False(_layer.IsShowingAni(""));
    }

    [Fact]
    public void A_pop_in_tip_grows_from_0_7_past_full_size_and_settles_at_1()
    {
        BLD_AniGameTip tip = _layer.m_aniTip;
        // Called on the tip itself, with the last argument switching the pop-in on.
        tip.ShowAniTip("You win", 3f, "", true);
        Transform weak = tip.m_goAniWeakTip.Transform;
        // The scale is 0.7 at once, before a frame has run; it peaks at 1.1 after 0.15 s and rests
        // at 1 by 0.45 s.
        Assert.Equal(0.7f, weak.LocalScale.X, 3);
        Step(0.15);
        Assert.Equal(1.1f, weak.LocalScale.X, 2);
        Step(0.3);
        Assert.Equal(1f, weak.LocalScale.X, 3);
    }

    [Fact]
    public void Clearing_the_banners_leaves_an_award_popup_that_shows()
    {
        // The award goes up first, so the clear-down below meets it together with three open
        // banners.
        _layer.ShowLevelUpAni(250_000);
        _layer.ShowAniCombo(3);
        _layer.ShowAniGameStart(true);
        _layer.ShowAniTip("Foul", 2f, "");
        ((IEB_GameAniLayer)_layer).ClearAll();
        Assert.True(_layer.m_aniGetAward.GameObject.ActiveSelf);
        Assert.Equal("250K", _layer.m_aniGetAward.m_textMoney.Value);
        // The clean table banner was not shown in this test; it is listed to see that clearing
        // leaves it hidden.
        Assert.All(new Component[] { _layer.m_aniCombo, _layer.m_aniCleanTable, _layer.m_aniGameStart, _layer.m_aniTip }, b => Assert.False(b.GameObject.ActiveSelf));
    }
}
