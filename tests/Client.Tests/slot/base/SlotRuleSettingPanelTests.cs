/*
 * Drives the two panels through their buttons and sliders and checks the page or tick shown, the
 * quality messages sent, and what lands in Prefs. SlotShopBed makes the panels and records the
 * messages; Rules and Settings also run InitPanel, so a test receives a panel that has already
 * started. Changes in the setting panel take effect at once but are stored only when it closes, so
 * the tests look at Prefs on both sides of the close click.
 */
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The rule pages and the setting panel, made from the slot base pack.</summary>
public sealed class SlotRuleSettingPanelTests : IDisposable
{
    /// <summary>
    /// The Prefs entry for the quality level; the panel must arrive at the same text in
    /// m_strQualityKey.
    /// </summary>
    private const string QualityKey = "Quality_77";

    private readonly SlotShopBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private Slot_Base_RulePanel Rules()
    {
        var panel = _bed.Panel<Slot_Base_RulePanel>("Slot_Base_RulePanel");
        panel.InitPanel();
        return panel;
    }

    /// <summary>
    /// InitPanel reads the stored level and the current volumes and sends the level, so a test must
    /// set those before it calls this.
    /// </summary>
    private Slot_Base_SettingPanel Settings()
    {
        var panel = _bed.Panel<Slot_Base_SettingPanel>("Slot_Base_SettingPanel");
        panel.InitPanel();
        return panel;
    }

    /// <summary>
    /// Evaluated anew at each use, and holds the levels sent so far in order, so the list grows
    /// within a test.
    /// </summary>
    private List<object> QualitySent => SlotShopBed.Sent(_bed.Default, S_GameDefine.CHANGEQUALITY);

    /// <summary>
    /// Returns the index of the one active page, and fails when no page or more than one is active.
    /// </summary>
    private static int Shown(Slot_Base_RulePanel panel) => Assert.Single(Enumerable.Range(0, panel.m_objRules.Length), i => panel.m_objRules[i].ActiveSelf);

    /// <summary>
    /// With three pages, L goes from 0 to 2, and RRR goes 1, 2 and back to 0.
    /// </summary>
    [Theory]
    [InlineData("L", 2)]
    [InlineData("R", 1)]
    [InlineData("RR", 2)]
    [InlineData("RRR", 0)]
    [InlineData("LL", 1)]
    [InlineData("LR", 0)]
    public void Paging_wraps_at_both_ends_and_shows_one_page(string clicks, int page)
    {
        Slot_Base_RulePanel panel = Rules();
        Assert.Equal(3, panel.m_objRules.Length);
        Assert.Equal(0, Shown(panel));

        foreach (char c in clicks)
        {
            (c == 'L' ? panel.m_btnLeft : panel.m_btnRight).OnClick.Invoke();
        }

        Assert.Equal(page, panel.iCurShowIndex);
        // The index and the visible page are separate state, so both are checked.
        Assert.Equal(page, Shown(panel));
    }

    [Fact]
    public void Closing_and_reopening_the_rules_shows_the_page_last_seen()
    {
        Slot_Base_RulePanel panel = Rules();
        // Leaves page 0, so that a reset to the first page on reopening would be noticed.
        panel.m_btnLeft.OnClick.Invoke();
        panel.m_btnClose.OnClick.Invoke();
        Assert.False(panel.GameObject.ActiveSelf);

        panel.ShowUI(true);

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(2, Shown(panel));
    }

    /// <summary>
    /// Levels are 0 for low, 1 for middle and 2 for high. With nothing stored, the panel takes 1.
    /// </summary>
    [Fact]
    public void A_first_start_ticks_middle_and_applies_it_and_a_level_is_stored_only_on_close()
    {
        Slot_Base_SettingPanel panel = Settings();

        Assert.Equal(new object[] { 1 }, QualitySent);
        // The tick is one image that moves by changing its parent, so its parent tells which level
        // is selected.
        Assert.Same(panel.m_btnMiddle.Transform, panel.m_imgSelect.Transform.Parent);
        Assert.Equal(Slot_Base_SettingPanel.TickOffset, panel.m_imgSelect.Transform.LocalPosition);
        Assert.Equal(QualityKey, panel.m_strQualityKey);

        panel.m_btnHigh.OnClick.Invoke();
        panel.m_btnLow.OnClick.Invoke();
        panel.m_btnHigh.OnClick.Invoke();
        // Each click sends its level at once, including a return to one chosen before.
        Assert.Equal(new object[] { 1, 2, 0, 2 }, QualitySent);
        Assert.Same(panel.m_btnHigh.Transform, panel.m_imgSelect.Transform.Parent);
        Assert.False(Prefs.HasKey(QualityKey));

        panel.m_btnClose.OnClick.Invoke();

        Assert.False(panel.GameObject.ActiveSelf);
        _bed.Sound.Restart();
        // The default of -1 tells a missing entry apart from a stored level.
        Assert.Equal(2, Prefs.GetInt(QualityKey, -1));
    }

    /// <summary>
    /// An unknown level such as 7 is kept and sent unchanged; only the tick ignores it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "BtnLow")]
    [InlineData(1, 1, "BtnMiddle")]
    [InlineData(2, 2, "BtnHigh")]
    [InlineData(7, 7, "BtnMiddle")]
    public void A_stored_level_is_ticked_and_sent_at_start(int stored, int sent, string ticked)
    {
        Prefs.SetInt(QualityKey, stored);

        Slot_Base_SettingPanel panel = Settings();

        Assert.Equal(new object[] { sent }, QualitySent);
        Assert.Equal(sent, panel.m_iQualityLevel);
        // a level the panel does not know moves no tick: it stays where the layout put it
        Assert.Equal(ticked, panel.m_imgSelect.Transform.Parent.GameObject.Name);
    }

    [Fact]
    public void The_sliders_start_at_the_players_volumes_change_them_at_once_and_store_them_on_close()
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.SetBackGroundMusicVolume(0.8f);
        sound.SetEffectSoundVolume(0.6f);
        Slot_Base_SettingPanel panel = Settings();
        Assert.Equal((0.8f, 0.6f), (panel.m_sliVolumeBgm.Value, panel.m_sliVolumeEff.Value));

        // Assigning Value is enough to run the panel's change handler.
        panel.m_sliVolumeBgm.Value = 0.25f;
        panel.m_sliVolumeEff.Value = 0.5f;

        Assert.Equal((0.25f, 0.5f), (sound.GetBackGroundMusicVolume(), sound.GetEffectSoundVolume()));
        Assert.False(Prefs.HasKey("backGroundVolume") || Prefs.HasKey("effectSoundVolume"));
        panel.m_btnClose.OnClick.Invoke();
        _bed.Sound.Restart();
        Assert.Equal((0.25f, 0.5f), (Prefs.GetFloat("backGroundVolume"), Prefs.GetFloat("effectSoundVolume")));
    }

    [Fact]
    public void Every_level_gets_the_same_engine_settings()
    {
        // These three start at values other than the expected ones, so the check below proves that
        // the panel changed them.
        QualitySettings.PixelLightCount = 4;
        QualitySettings.Shadows = ShadowQuality.All;
        QualitySettings.SkinWeights = SkinWeights.FourBones;

        Settings();

        Assert.Equal((0, 0, false, ShadowQuality.Disable, SkinWeights.OneBone, true),
            (QualitySettings.PixelLightCount, QualitySettings.AntiAliasing, QualitySettings.SoftParticles, QualitySettings.Shadows,
                QualitySettings.SkinWeights, QualitySettings.StreamingMipmapsActive));
    }
}
