/*
 * Exercises Vorkan_Icon first through its static tier and sprite-name rules, then on a single cell
 * built by Cell(). SetInfo gives the cell its symbol and multiplier, and the overlay calls build
 * on that, so it comes first. No Vorkan sprites are registered here, which lets the missing-sprite
 * log be checked as well.
 */
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_Icon;

namespace Norva.Client.Tests.slot.vorkan;

// A grid cell: orb tiers, sprite names, the multiplier text and the overlays.
public sealed class VorkanCellTests : IDisposable
{
    private readonly VorkanBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The cases sit on the tier edges: green up to 8, blue 9 to 25, purple 26 to 75, red from 76.
    /// The suffix falls from _3 for green to _1 for purple, and red has none, so its name equals
    /// that of a symbol without a multiplier.
    /// </summary>
    [Theory]
    [InlineData(0, EBonusType.None, "vorkan_icon_2")]
    [InlineData(8, EBonusType.Green, "vorkan_icon_2_3")]
    [InlineData(9, EBonusType.Blue, "vorkan_icon_2_2")]
    [InlineData(25, EBonusType.Blue, "vorkan_icon_2_2")]
    [InlineData(26, EBonusType.Purple, "vorkan_icon_2_1")]
    [InlineData(75, EBonusType.Purple, "vorkan_icon_2_1")]
    [InlineData(76, EBonusType.Red, "vorkan_icon_2")]
    public void A_multiplier_picks_its_tier_and_sprite(int multiple, EBonusType tier, string sprite)
    {
        Assert.Equal(tier, GetBonusType(multiple));
        Assert.Equal(sprite, GetSpriteName(2, tier));
    }

    private Vorkan_Icon Cell()
    {
        SceneObject go = _bed.Engine.NewObject("cell", ui: true);
        go.AddComponent<Image>();
        var text = new SceneObject("num", true);
        text.Transform.SetParent(go.Transform, false);
        text.AddComponent<Text>();
        // Image and child text are in place before Init is called; the tests reach that text as
        // m_textImgText.
        Vorkan_Icon cell = go.AddComponent<Vorkan_Icon>();
        cell.Init();
        return cell;
    }

    [Fact]
    public void An_orb_shows_its_number_a_plain_symbol_a_hidden_text_and_a_missing_sprite_is_logged()
    {
        Vorkan_Icon cell = Cell();
        cell.SetInfo(2, 100);
        Assert.Equal(("100x", true, 100), (cell.m_textImgText.Value, cell.m_textImgText.GameObject.ActiveSelf, cell.GetImgTextNum()));
        Assert.True(_bed.Engine.Logged("Error:IconId-2", LogKind.Error));
        Assert.Equal(0.9f, cell.m_textImgText.Transform.LocalScale.X);

        // With multiplier 0 the text is hidden and GetImgTextNum gives 1, a factor that leaves a
        // win unchanged.
        cell.SetInfo(5, 0);
        Assert.Equal((false, 1, EBonusType.None), (cell.m_textImgText.GameObject.ActiveSelf, cell.GetImgTextNum(), cell.m_eBonusType));
        Assert.True(cell.GetSetInfoState());
        cell.SetPlayedThunder(true);
        cell.ClearInfo();
        Assert.Equal((false, false), (cell.GetSetInfoState(), cell.GetPlayedThunder()));
    }

    [Fact]
    public void An_overlay_hides_the_cell_until_cleared_and_clearing_without_one_changes_nothing()
    {
        Vorkan_Icon cell = Cell();
        cell.SetInfo(2, 5);
        // With no overlay added, the cell must stay active.
        cell.ClearImgBonus();
        Assert.True(cell.GameObject.ActiveSelf);

        SceneObject overlay = _bed.Engine.NewObject("orb");
        var widget = new SceneObject("widget", true).AddComponent<Text>();
        widget.GameObject.SetActive(false);
        cell.AddImgBonus(overlay);
        // The widget takes its "5x" from the number SetInfo stored, and the cell's own text is
        // switched off so that the number is not shown twice.
        cell.AddImgBonusText(widget);
        Assert.Equal((false, "5x", false), (cell.GameObject.ActiveSelf, widget.Value, cell.m_textImgText.GameObject.ActiveSelf));

        cell.ClearImgBonus();
        // The cell comes back and the overlay is hidden, but the cell's own text stays off.
        Assert.Equal((true, false, false), (cell.GameObject.ActiveSelf, overlay.ActiveSelf, cell.m_textImgText.GameObject.ActiveSelf));
    }
}
