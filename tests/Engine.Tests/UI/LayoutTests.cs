/*
 * Checks how layout groups, the content size fitter and layout elements place and size their
 * children, comparing results with numbers worked out by hand. A test builds a small tree in a
 * UiBed, configures the group and runs a frame with Step before it reads anything, because the
 * layout has to run first; the last test forces the rebuild directly instead. Children gives the
 * images distinct colours, and Drawn uses such a colour to find an image's rectangle among the
 * last frame's draw calls.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The colour is the search key, so exactly one filled rectangle may have it: Single throws on
    /// none as well as on two.
    /// </summary>
    private static RectF Drawn(UiBed bed, Image img) => bed.Graphics.LastFrameCalls.Single(c => c.Kind == DrawKind.FillRect && c.Color == img.Color).Rect;

    private static List<Image> Children(UiBed bed, Transform parent, params Vector2[] sizes)
    {
        var list = new List<Image>();
        for (int i = 0; i < sizes.Length; i++)
        {
            Image img = bed.Add<Image>("c" + i, Vector2.Zero, sizes[i], parent);
            // Red rises by 0.1 per child (0.1, 0.2, 0.3), which gives Drawn a different key for
            // each.
            img.Color = new Color(0.1f * (i + 1), 0, 0);
            list.Add(img);
        }
        return list;
    }

    [Fact]
    public void Horizontal_PlacesChildrenLeftToRight_WithPaddingSpacingAndAlignment()
    {
        using var bed = new UiBed();
        Image row = bed.Add<Image>("row", Vector2.Zero, new Vector2(400, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 20;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        List<Image> c = Children(bed, row.Transform, new Vector2(50, 40), new Vector2(60, 20));
        bed.Step();
        // the row spans 440..840 by 310..410
        Assert.Equal(new RectF(450, 340, 50, 40), Drawn(bed, c[0]));
        // 450 + 50 + a spacing of 20 = 520, and a height of 20 centred on y 360 starts at 350.
        Assert.Equal(new RectF(520, 350, 60, 20), Drawn(bed, c[1]));

        group.ChildForceExpandWidth = true;
        bed.Step();
        // the 250 units left over inside the padding widen both slots by 125
        Assert.Equal(450, Drawn(bed, c[0]).X);
        // 450 + (50 + 125) + 20 = 645. The first child stays put because its slot widens to the
        // right.
        Assert.Equal(645, Drawn(bed, c[1]).X);
    }

    [Fact]
    public void Vertical_WithControlledSizes_AndASizeFitter_GrowsWithItsTexts()
    {
        using var bed = new UiBed();
        Image column = bed.Add<Image>("column", Vector2.Zero, new Vector2(300, 10));
        // With the pivot on the top edge, the column keeps its top and grows downwards.
        column.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        group.Spacing = 4;
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var texts = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            Text t = bed.Add<Text>("t" + i, Vector2.Zero, new Vector2(10, 10), column.Transform);
            t.Value = "line " + i;
            t.FontSize = 20;
            texts.Add(t);
        }
        bed.Step();
        float line = texts[0].PreferredHeight;
        // Three lines and the two gaps of 4 between them.
        Assert.Equal(3 * line + 8, column.RectTransform.Size.Y, 2);
        Assert.Equal(300, texts[2].RectTransform.Size.X, 2);
        RectTransform third = texts[2].RectTransform;
        // The anchored position is that of the pivot, so the share of the height above the pivot
        // is added to reach the top edge.
        float topBelowColumnTop = third.AnchoredPosition.Y + third.Size.Y * (1f - third.Pivot.Y);
        Assert.Equal(-(2 * line + 8), topBelowColumnTop, 2);

        texts[1].GameObject.SetActive(false);
        bed.Step();
        // An inactive child gives up its line and one gap as well.
        Assert.Equal(2 * line + 4, column.RectTransform.Size.Y, 2);
    }

    /// <summary>
    /// The fourth image shows the fill order. Flexible: it opens the second row, at 210 + 110 =
    /// 320. One fixed column: it is the fourth row, at 210 + 3 * 110 = 540, past the grid's bottom
    /// edge. Lower right: the two rows form a block 210 high at the top of the grid, filled from
    /// its lower row upwards and from the right, so the fourth cell lands at 740, 210.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, 440, 320)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, 440, 540)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.LowerRight, 740, 210)]
    public void Grid_FillsRowsOfCells(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner, float lastX, float lastY)
    {
        using var bed = new UiBed();
        Image grid = bed.Add<Image>("grid", Vector2.Zero, new Vector2(400, 300));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(50, 10);
        g.ConstraintMode = constraint;
        g.ConstraintCount = 1;
        g.StartCorner = corner;
        List<Image> c = Children(bed, grid.Transform, Enumerable.Repeat(new Vector2(1, 1), 4).ToArray());
        bed.Step();
        // the grid spans 440..840 by 210..510; three cells of 100 with 50 between fill a row of 400
        RectF last = Drawn(bed, c[3]);
        Assert.Equal((lastX, lastY), (last.X, last.Y));
        Assert.Equal((100f, 100f), (last.Width, last.Height));
    }

    [Fact]
    public void LayoutElement_OverridesPreferredSizes_AndCanLeaveAChildOut()
    {
        using var bed = new UiBed();
        Image row = bed.Add<Image>("row", Vector2.Zero, new Vector2(10, 50));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        row.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        List<Image> c = Children(bed, row.Transform, new Vector2(10, 10), new Vector2(10, 10), new Vector2(10, 10));
        c[0].AddComponent<LayoutElement>().PreferredWidth = 70;
        c[1].AddComponent<LayoutElement>().IgnoreLayout = true;
        c[2].Sprite = Norva.Engine.Graphics.Sprite.CreatePlaceholder("icon", 30, 30);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);
        // 70 from the element plus 30 from the sprite's width; the ignored child adds nothing.
        Assert.Equal(100, row.RectTransform.Size.X, 2);
    }
}
