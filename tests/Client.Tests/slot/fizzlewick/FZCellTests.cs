/*
 * Checks a single grid cell without a grid around it. Cell builds the object with its image and
 * number text and runs Init; the tests then set an icon with a multiplier, lay bomb and scatter
 * overlays over it and clear them, checking each time which object is visible.
 */
using Norva.Client.slot.fizzlewick;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.fizzlewick.FZ_Icon;

namespace Norva.Client.Tests.slot.fizzlewick;

// A grid cell: bomb tiers, sprite names, the multiplier text and the overlays.
public sealed class FZCellTests : IDisposable
{
    private readonly FZBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The rows sit on the tier borders: 0 and below is NONE, 1 to 8 SMALL, 9 to 20 MEDIUM, and 21
    /// upwards LARGE with no upper end. NONE and SMALL share the plain sprite name; the higher
    /// tiers add _1 and _2.
    /// </summary>
    [Theory]
    [InlineData(-3, EBonusType.NONE, "fz_icon_2")]
    [InlineData(0, EBonusType.NONE, "fz_icon_2")]
    [InlineData(1, EBonusType.SMALL, "fz_icon_2")]
    [InlineData(8, EBonusType.SMALL, "fz_icon_2")]
    [InlineData(9, EBonusType.MEDIUM, "fz_icon_2_1")]
    [InlineData(20, EBonusType.MEDIUM, "fz_icon_2_1")]
    [InlineData(21, EBonusType.LARGE, "fz_icon_2_2")]
    [InlineData(100, EBonusType.LARGE, "fz_icon_2_2")]
    [InlineData(101, EBonusType.LARGE, "fz_icon_2_2")]
    public void A_multiplier_picks_its_tier_and_sprite(int multiple, EBonusType tier, string sprite)
    {
        Assert.Equal(tier, GetBonusType(multiple));
        Assert.Equal(sprite, GetSpriteName(2, tier));
    }

    private FZ_Icon Cell()
    {
        SceneObject go = _bed.Engine.NewObject("cell", ui: true);
        go.AddComponent<Image>();
        var text = new SceneObject("num", true);
        text.Transform.SetParent(go.Transform, false);
        text.AddComponent<Text>();
        text.SetActive(false);
        // The image and the text child are in place before the component and its Init, because the
        // cell finds its number text itself; nothing here assigns m_textImgText.
        FZ_Icon cell = go.AddComponent<FZ_Icon>();
        cell.Init();
        return cell;
    }

    [Fact]
    public void A_bomb_shows_its_number_a_bomb_without_one_a_hidden_text_and_a_missing_sprite_is_logged()
    {
        FZ_Icon cell = Cell();
        cell.SetInfo(2, 9);
        Assert.Equal(("9*", true, 9, EBonusType.MEDIUM), (cell.m_textImgText.Value, cell.m_textImgText.GameObject.ActiveSelf, cell.GetImgTextNum(), cell.m_eBnousType));
        // No sprite is loaded in this bed, so the lookup fails and is logged, yet number and tier
        // are set all the same.
        Assert.True(_bed.Engine.Logged("ErrorIconId----------2", LogKind.Error));

        cell.SetInfo(2, 0);
        // Without a multiplier the cell reports 1, which leaves a product unchanged, and not 0.
        Assert.Equal((false, 1, EBonusType.NONE), (cell.m_textImgText.GameObject.ActiveSelf, cell.GetImgTextNum(), cell.m_eBnousType));
        Assert.True(cell.GetSetInfoState());
        cell.ClearInfo();
        Assert.False(cell.GetSetInfoState());
    }

    [Fact]
    public void A_bomb_overlay_and_its_number_hide_the_cell_until_cleared_and_clearing_without_them_changes_nothing()
    {
        FZ_Icon cell = Cell();
        cell.SetInfo(2, 5);
        // Clearing with no overlay present must not touch the cell's visibility.
        cell.ClearImgBonus();
        cell.ClearImgScatter();
        Assert.True(cell.GameObject.ActiveSelf);

        SceneObject overlay = _bed.Engine.NewObject("bomb");
        var number = new SceneObject("number", true).AddComponent<FZ_Eff_MultipleNum>();
        number.m_textMultipleNum = number.GameObject.AddComponent<Text>();
        number.m_aniMultipleNum = number.GameObject.AddComponent<Animation>();
        number.m_aniMultipleNum.AddClip(new AnimationClip(nameof(FZ_GameDefine.FZ_AnimState.fz_anim_multiplenum), 1f));
        // A scale other than 1 is needed to see that the overlay number takes over the scale of
        // the cell's text.
        cell.m_textImgText.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
        cell.AddImgBonus(overlay);
        cell.AddImgBonusText(number);
        Assert.Equal((false, "5*", false), (cell.GameObject.ActiveSelf, number.m_textMultipleNum.Value, cell.m_textImgText.GameObject.ActiveSelf));
        Assert.Equal(cell.m_textImgText.Transform.LocalScale, number.Transform.LocalScale);

        number.PlayMultipleNumFly();
        // The number is switched off in mid-flight, so clearing has to stop its animation even on
        // an inactive object.
        number.GameObject.SetActive(false);
        cell.ClearImgBonus();
        Assert.Equal((true, false, false, false), (cell.GameObject.ActiveSelf, overlay.ActiveSelf, cell.m_textImgText.GameObject.ActiveSelf, cell.GetImgBonusEd()));
        Assert.Null(cell.GetImgBonusText());
        // the number rests on its first frame for the next bomb
        Assert.False(number.m_aniMultipleNum.IsAnyPlaying);

        SceneObject scatter = _bed.Engine.NewObject("scatter");
        cell.AddImgScatter(scatter);
        Assert.Equal((false, true), (cell.GameObject.ActiveSelf, cell.GetImgScatterEd()));
        cell.ClearImgScatter();
        Assert.Equal((true, false), (cell.GameObject.ActiveSelf, scatter.ActiveSelf));
    }
}
