/*
 * Exercises the loading overlay through Show, Hide and SetProcess, and once by writing its stored
 * progress directly. The constructor loads the packs and makes the UI root for each test case, and
 * AddLayer then places a new overlay on them. The tests compare the stored progress with the text
 * and bar on screen, because the two can differ.
 */
using Norva.Client.billiards.eightball;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The eight-ball loading overlay on the pack's layout: a progress that never goes back, the percentage and the tip.
public sealed class EB_LoadingLayerTests : IDisposable
{
    private readonly UiBed _ui = new();

    public EB_LoadingLayerTests()
    {
        BilliardsPackBed.LoadAll(_ui.Engine);
        BilliardsPackBed.UiRoot();
    }

    public void Dispose() => _ui.Dispose();

    private static EB_LoadingLayer AddLayer(bool firstTime)
    {
        var layer = BilliardsPackBed.Place(99, "8ball_loading_Layer", "90").AddComponent<EB_LoadingLayer>();
        // Set before the tests call Show, so the flag is already in place when the tip and the
        // percentage format are chosen.
        layer.IsFirstTime = firstTime;
        return layer;
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.456 gives 45%, where rounding would give 46%. A
    /// progress of 1.7 is capped at 100% and a full bar, though the field keeps 1.7.
    /// </summary>
    [Theory]
    [InlineData(0.456f, false, "45%", 0.456f)]
    [InlineData(0.456f, true, "45.6%", 0.456f)]
    [InlineData(1.7f, false, "100%", 1f)]
    [InlineData(1.7f, true, "100.0%", 1f)]
    public void The_progress_shows_as_a_whole_percentage_or_with_one_decimal_on_a_first_load(float progress, bool firstTime, string text, float fill)
    {
        EB_LoadingLayer layer = AddLayer(firstTime);
        layer.Show();

        layer.SetProcess(progress);

        Assert.Equal(text, layer.m_textProcessPercent.Value);
        Assert.Equal(fill, layer.m_imgProcess.FillAmount, 4);
        // stored as given
        Assert.Equal(progress, layer.m_fProcessLoadRes);
        Assert.Equal(firstTime, layer.m_tsTextFirstTimeTip.GameObject.ActiveSelf);
        Assert.Same(layer, EB_LoadingLayer.Instance);
    }

    [Fact]
    public void A_lower_progress_is_refused_and_logged_also_by_a_second_show()
    {
        EB_LoadingLayer layer = AddLayer(false);
        layer.Show();
        layer.SetProcess(0.5f);

        layer.SetProcess(0.3f);

        Assert.Equal(0.5f, layer.m_fProcessLoadRes);
        Assert.Equal("50%", layer.m_textProcessPercent.Value);
        Assert.True(_ui.Engine.Logged("loading process err 0.5 > 0.3"));

        // The earlier message begins with the same text as the one expected below, "0.5 > 0", so
        // it is cleared to keep it from being taken for the new one.
        _ui.Engine.ClearLogs();
        layer.Hide();
        // Show itself submits a progress of 0, which is refused because 0.5 is already stored; the
        // overlay still becomes active.
        layer.Show();
        Assert.True(layer.GameObject.ActiveSelf);
        Assert.Equal(0.5f, layer.m_fProcessLoadRes);
        Assert.True(_ui.Engine.Logged("loading process err 0.5 > 0"));
    }

    [Fact]
    public void A_progress_stored_while_hidden_shows_once_the_overlay_is_active_and_the_overlay_is_forgotten_when_destroyed()
    {
        EB_LoadingLayer layer = AddLayer(false);
        layer.Show();
        layer.Hide();
        // Writing the field bypasses SetProcess, so the text stays at the 0% left by Show while
        // the overlay is hidden. The first step after activation brings it to 75%.
        layer.m_fProcessLoadRes = 0.75f;
        _ui.Step();
        Assert.Equal("0%", layer.m_textProcessPercent.Value);

        layer.GameObject.SetActive(true);
        _ui.Step();
        Assert.Equal("75%", layer.m_textProcessPercent.Value);

        SceneObject.Destroy(layer.GameObject);
        _ui.Step();
        Assert.Null(EB_LoadingLayer.Instance);
    }
}
