/*
 * Checks that layout is redone when something it depends on changes, within the same frame, and
 * not otherwise. The theory builds a nested Fixture, lets Changer apply one named change during
 * Update, and compares a snapshot of that frame with one taken after a forced full layout. The
 * other test counts layout runs with CountingGroup. Both move the pointer while stepping, because
 * pointer input makes the event system place the graphics before Update, so a later change has to
 * undo work already done in that frame.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.UI;

/// <summary>Layout runs only for what changed, and a change made during a frame is laid out before that frame is drawn.</summary>
public sealed class LayoutDirtyTests
{
    // a holder with a column stretched across it: a fitted vertical group of images, a text and a nested row
    private sealed class Fixture
    {
        public Fixture(UiBed bed)
        {
            Holder = bed.Add<Image>("holder", Vector2.Zero, new Vector2(300, 600));
            Holder.Color = new Color(0.05f, 0.05f, 0.05f);
            Image column = bed.Add<Image>("column", Vector2.Zero, Vector2.Zero, Holder.Transform);
            column.Color = new Color(0.1f, 0.1f, 0.1f);
            RectTransform crt = column.RectTransform;
            // Anchored along the parent's top edge over its full width, with the pivot at the top.
            // The column follows the holder's width, which "parent size" relies on, and grows
            // downwards when the fitter changes its height.
            crt.AnchorMin = new Vector2(0, 1);
            crt.AnchorMax = new Vector2(1, 1);
            crt.Pivot = new Vector2(0.5f, 1);
            Column = column;
            Group = column.AddComponent<VerticalLayoutGroup>();
            Group.ChildControlWidth = true;
            Group.ChildControlHeight = true;
            // Without forced expansion each child gets just its preferred height, so the column's
            // height is the sum of these plus the gaps: 30 + text + 20 + 16 + 3 * 4.
            Group.ChildForceExpandHeight = false;
            Group.Spacing = 4;
            column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            A = Block(bed, "a", 30, 0.2f, column.Transform);
            Text = bed.Add<Text>("text", Vector2.Zero, new Vector2(10, 10), column.Transform);
            Text.Value = "one line";
            Text.FontSize = 20;
            B = Block(bed, "b", 20, 0.3f, column.Transform);
            Image row = bed.Add<Image>("row", Vector2.Zero, Vector2.Zero, column.Transform);
            row.Color = new Color(0.4f, 0, 0);
            // A second group inside the first: a new height of "inner" has to pass through the row
            // to reach the column, which is what "nested element" checks.
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildControlWidth = true;
            h.ChildControlHeight = true;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
            Inner = Block(bed, "inner", 16, 0.5f, row.Transform);
            Inner.GetComponent<LayoutElement>().PreferredWidth = 50;
        }

        public Image Holder { get; }
        public Image Column { get; }
        public VerticalLayoutGroup Group { get; }
        public Image A { get; }
        public Text Text { get; }
        public Image B { get; }
        public Image Inner { get; }

        /// <summary>
        /// The 10x10 size is only a start, since the group above controls its children's sizes and
        /// uses the preferred height. Each block gets its own red value, so its fill can be told
        /// apart in a snapshot.
        /// </summary>
        public static Image Block(UiBed bed, string name, float height, float red, Transform parent)
        {
            Image img = bed.Add<Image>(name, Vector2.Zero, new Vector2(10, 10), parent);
            img.Color = new Color(red, 0.6f, 0.2f);
            img.AddComponent<LayoutElement>().PreferredHeight = height;
            return img;
        }

        /// <summary>Every rectangle under the holder and where each image was drawn in the last frame.</summary>
        public List<string> Snapshot(UiBed bed)
        {
            var list = new List<string>();
            foreach (RectTransform rt in Holder.GetComponentsInChildren<RectTransform>())
            {
                list.Add($"{rt.GameObject.Name} {rt.AnchoredPosition} {rt.Size}");
            }
            foreach (DrawCall c in bed.Graphics.LastFrameCalls)
            {
                if (c.Kind == DrawKind.FillRect)
                {
                    list.Add($"drawn {c.Color} {c.Rect}");
                }
            }
            return list;
        }
    }

    /// <summary>Runs an action once, from its Update, after the event system has placed the graphics for this frame.</summary>
    private sealed class Changer : Component
    {
        /// <summary>
        /// Null means there is nothing to do; the test sets it just before the frame that is to
        /// contain the change.
        /// </summary>
        public Action Change;

        public override void Update()
        {
            Action a = Change;
            // Cleared before the call, so the action cannot run a second time in a later frame,
            // even if it throws.
            Change = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// Every name needs a case in Apply, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "inactive", "active again", "added", "sibling order", "element size", "element disabled",
        "spacing", "padding", "parent size", "nested element", "reparented",
    };

    private static void Apply(string change, Fixture f, UiBed bed)
    {
        switch (change)
        {
            case "text": f.Text.Value = "three\nlines\nnow"; break;
            case "font size": f.Text.FontSize = 34; break;
            case "inactive": f.A.GameObject.SetActive(false); break;
            // Depends on the test having switched B off before the first snapshot; otherwise
            // nothing would change.
            case "active again": f.B.GameObject.SetActive(true); break;
            case "added": Fixture.Block(bed, "new", 25, 0.7f, f.Column.Transform); break;
            case "sibling order": f.B.Transform.SetAsFirstSibling(); break;
            case "element size": f.A.GetComponent<LayoutElement>().PreferredHeight = 70; break;
            case "element disabled": f.A.GetComponent<LayoutElement>().Enabled = false; break;
            case "spacing": f.Group.Spacing = 15; break;
            case "padding": f.Group.Padding = new RectOffset(8, 8, 12, 0); break;
            case "parent size": f.Holder.RectTransform.SizeDelta = new Vector2(420, 600); break;
            case "nested element": f.Inner.GetComponent<LayoutElement>().PreferredHeight = 44; break;
            // Takes B out of the column altogether, so the column must close the gap and B must be
            // drawn by its own rectangle under the holder.
            case "reparented": f.B.Transform.SetParent(f.Holder.Transform, false); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeDuringAFrame_IsLaidOutAndDrawnInThatFrame_AsAFullLayoutWouldPlaceIt(string change)
    {
        using var bed = new UiBed();
        var f = new Fixture(bed);
        // Done before the first frames, so the snapshot "before" already shows the column without
        // B.
        if (change == "active again")
        {
            f.B.GameObject.SetActive(false);
        }
        Changer changer = new SceneObject("changer").AddComponent<Changer>();
        // the pointer moves every frame, so the event system places the graphics before the change each time
        bed.Move(new Vector2(5, 5));
        bed.Move(new Vector2(6, 5));
        List<string> before = f.Snapshot(bed);

        // Only stored here; it runs from Update within the next Move, after graphics were placed
        // for that frame.
        changer.Change = () => Apply(change, f, bed);
        bed.Move(new Vector2(7, 5));
        List<string> changed = f.Snapshot(bed);

        // Sets up the reference: a complete layout of the whole tree, run twice, then drawn in one
        // more frame. It must come after the "changed" snapshot, or it would hide a part that the
        // frame itself had missed.
        LayoutRebuilder.ForceRebuildLayoutImmediate(f.Holder.RectTransform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(f.Holder.RectTransform);
        bed.Move(new Vector2(8, 5));
        List<string> full = f.Snapshot(bed);

        // Guards the comparison below, which would also pass if the change had had no effect at
        // all.
        Assert.NotEqual(before, changed);
        Assert.Equal(full, changed);
    }

    [Fact]
    public void AStillFrame_LaysOutNothing_AndAChange_LaysOutOnceInAFrameWithPointerInput()
    {
        using var bed = new UiBed();
        Image panel = bed.Add<Image>("panel", Vector2.Zero, new Vector2(200, 200));
        var counter = panel.AddComponent<CountingGroup>();
        Text label = bed.Add<Text>("label", Vector2.Zero, new Vector2(100, 20), panel.Transform);
        Image elsewhere = bed.Add<Image>("elsewhere", new Vector2(400, 0), new Vector2(50, 50));
        bed.Move(new Vector2(5, 5));
        // Lets the layout runs caused by building the objects finish before the counter is reset.
        bed.Step(2);

        counter.Runs = 0;
        bed.Move(new Vector2(6, 5));
        bed.Move(new Vector2(7, 5));
        bed.Step(3);
        Assert.Equal(0, counter.Runs);

        // a graphic outside the group moving does not lay the group out
        elsewhere.RectTransform.AnchoredPosition = new Vector2(380, 10);
        bed.Move(new Vector2(8, 5));
        Assert.Equal(0, counter.Runs);

        // The label is a child of the group, so a new text can change the size it asks for.
        // Exactly one run is expected although the pointer moves in the same frame, and none in
        // the frame after.
        label.Value = "changed";
        bed.Move(new Vector2(9, 5));
        Assert.Equal(1, counter.Runs);
        bed.Move(new Vector2(10, 5));
        Assert.Equal(1, counter.Runs);

        // The group's own rectangle changes, with no child touched, and that adds one more run to
        // the total.
        panel.RectTransform.SizeDelta = new Vector2(260, 200);
        bed.Step();
        Assert.Equal(2, counter.Runs);
    }

    private sealed class CountingGroup : LayoutGroup
    {
        public int Runs;

        /// <summary>
        /// Counts and places nothing, so the children keep their rectangles and a run cannot itself
        /// cause another change.
        /// </summary>
        public override void SetLayout() => Runs++;

        public override float PreferredWidth => 0;

        public override float PreferredHeight => 0;
    }
}
