/*
 * Runs the map panel and the tutorial panel in the full island scene, where clips, scrolling and
 * projection through the build camera take place as the engine is stepped. Map tests call ShowUI
 * with a pair of islands, the current one and the one to show, and check positions, clip states
 * and messages. Guide tests first open an island, because the forging buttons and points come from
 * it, then either let the view decide whether the step starts or hand the step to the guide panel
 * themselves.
 */
using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.tarnquill;

// The island map and the forging tutorial from the shipped packs: browsing and unlocking, the scroll and the clip
// that continues the flow once; the tutorial's conditions, its working copy of the button and the hand beside it.
public sealed class TQMapGuideTests : IDisposable
{
    private readonly TQIslandBed _bed = new();

    public TQMapGuideTests() => _bed.Engine.Step();

    public void Dispose() => _bed.Dispose();

    private TQ_MapPanel Map => _bed.MapPanel;

    private static bool Playing(TQ_MapBuild entry, string state) =>
        entry.animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    private float ContentY => Map.goContent.Transform.LocalPosition.Y;

    [Fact]
    public void Browsing_on_island_one_marks_it_reached_and_the_others_ahead_with_the_close_button()
    {
        // Equal numbers mean browsing: nothing is unlocked, so scrolling and closing stay allowed.
        // A pair such as 1, 2 means island 2 is about to be unlocked.
        Map.ShowUI(true, 20, new[] { 1, 1 });
        _bed.Engine.Step();

        Assert.True(Map.GameObject.ActiveSelf);
        Assert.Equal(11, Map.mapBuild.Length);
        Assert.True(Playing(Map.mapBuild[0], TQ_MapBuild.REACHED));
        Assert.All(Map.mapBuild.Skip(1), e => Assert.True(Playing(e, TQ_MapBuild.AHEAD)));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 10)), Map.mapBuild.Select(e => e.imageMe.GameObject.ActiveSelf));
        Assert.Equal(3480f, ContentY);
        Assert.True(Map.pScrollRect.Vertical);
        Assert.True(Map.btnClose.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_island_shows_at_its_content_position()
    {
        // Indexed by island id minus one, from 3480 for island 1 down to 0 for island 11. No step
        // is run between call and check, so browsing must place the content at once.
        float[] y = { 3480, 3350, 2990, 2570, 2190, 1720, 1350, 880, 410, 90, 0 };
        for (int id = 1; id <= 11; id++)
        {
            Map.ShowUI(true, 20, new[] { id, id });
            Assert.Equal(y[id - 1], ContentY);
        }
    }

    [Fact]
    public void Unlocking_scrolls_to_the_next_island_and_its_clip_continues_the_flow_once()
    {
        Map.ShowUI(true, 20, new[] { 1, 2 });
        // During an unlock the player can neither scroll nor close, as the panel moves by itself
        // and then continues the flow.
        Assert.False(Map.pScrollRect.Vertical);
        Assert.False(Map.btnClose.GameObject.ActiveSelf);
        // Island 1 is not the one being unlocked and 12 lies beyond the eleven entries; both calls
        // must leave the content where it is.
        Map.NextMap(1);
        Map.NextMap(12);
        _bed.Engine.StepFor(1);
        Assert.Equal(3480f, ContentY);

        Map.NextMap(2);
        // After 0.4 s the scroll is strictly between 3480 and 3350; after 0.85 s in all it has
        // arrived, the unlock clip plays and the player's marker has moved to island 2.
        _bed.Engine.StepFor(0.4);
        Assert.InRange(ContentY, 3351f, 3479f);
        _bed.Engine.StepFor(0.45);
        Assert.Equal(3350f, ContentY);
        Assert.True(Playing(Map.mapBuild[1], TQ_MapBuild.UNLOCK));
        Assert.Equal((false, true), (Map.mapBuild[0].imageMe.GameObject.ActiveSelf, Map.mapBuild[1].imageMe.GameObject.ActiveSelf));
        // The message must wait for the clip's end, so none is there yet; it comes once during the
        // next 1.7 s.
        Assert.Equal(0, _bed.Count(TQ_GameDefine.CLOUNDLOADING));
        _bed.Engine.StepFor(1.7);
        Assert.Equal(new object[] { 3 }, _bed.Contents(TQ_GameDefine.CLOUNDLOADING));
        Assert.True(Playing(Map.mapBuild[1], TQ_MapBuild.REACHED));
        // Raises the clip's event again by hand; the count must stay at one, or the flow would
        // continue twice.
        Map.mapBuild[1].AnimationEvent(TQ_MapBuild.UNLOCK);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.CLOUNDLOADING));
    }

    [Fact]
    public void A_current_island_past_the_one_to_show_leaves_the_panel_shown_and_unset()
    {
        // The first call sets a known state. In the second the current island 3 is past island 2,
        // so the panel stays open but keeps the earlier position and marker.
        Map.ShowUI(true, 20, new[] { 2, 2 });
        Map.ShowUI(true, 20, new[] { 3, 2 });
        Assert.True(Map.GameObject.ActiveSelf);
        Assert.Equal(3350f, ContentY);
        Assert.True(Map.mapBuild[1].imageMe.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_asks_to_close_the_map()
    {
        // The handler is called directly with the button's object, and needs no ShowUI before it.
        Map.OnClick(Map.btnClose.GameObject);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.CLOSE_MAP));
    }

    /// <summary>
    /// The first row meets every condition and each later one breaks a single condition: 74 hammers
    /// instead of 75, guide step 0, island 2, a second building already at level 1, or a nonzero
    /// status. The last three have 500 hammers, so a lack of them cannot be the cause.
    /// </summary>
    public static TheoryData<int, int, int[], int[], int, bool> Guides => new()
    {
        { 1, 1, new[] { 4, 0, 0, 0, 0 }, new int[5], 75, true },
        { 1, 1, new[] { 4, 0, 0, 0, 0 }, new int[5], 74, false },
        { 0, 1, new[] { 4, 0, 0, 0, 0 }, new int[5], 75, false },
        { 1, 2, new[] { 4, 0, 0, 0, 0 }, new int[5], 500, false },
        { 1, 1, new[] { 4, 1, 0, 0, 0 }, new int[5], 500, false },
        { 1, 1, new[] { 4, 0, 0, 0, 0 }, new[] { 0, 0, 1, 0, 0 }, 500, false },
    };

    [Theory]
    [MemberData(nameof(Guides))]
    public void The_second_step_starts_only_at_the_first_forge_of_island_one(int step, int map, int[] levels, int[] status, int hammers, bool starts)
    {
        _bed.OpenIsland(map, levels, status, hammers);
        TQIslandBed.Me.iGuideStep = step;
        Vector3[] points = _bed.Stage.GetForgingBuild().GetForgingPosition();
        _bed.View.SetForgingGuide(points);

        // SingleOrDefault also guards against repetition: no message gives null, and a second one
        // would throw.
        object[] sent = _bed.Contents(TQ_GameDefine.GUIDEFORGING).Cast<object[]>().SingleOrDefault();
        Assert.Equal(starts, sent != null);
        if (starts)
        {
            // The step's number, the button and its point come first; the last three values are
            // what the guided click later sends on.
            Assert.Equal(new object[] { 2, _bed.View.forging[0].btnForging, points[0], 1, 4, 75 }, sent);
            Assert.True(_bed.View.forging[0].textForgingHammer.Transform.Parent.GameObject.ActiveSelf);
            // While the guide holds this button, its own callback is taken away.
            Assert.Null(_bed.View.forging[0].callBack);
        }
    }

    /// <summary>
    /// Laid out like the message the view sends, so the panel can be tested without it.
    /// </summary>
    private object[] ForgeStep(Vector3 point) =>
        new object[] { TQ_GuidePanel.GUIDE.FORGING, _bed.View.forging[0].btnForging, point, 1, 4, 75 };

    [Fact]
    public void The_forge_step_shows_a_working_copy_with_the_hand_beside_it_once()
    {
        _bed.OpenIsland(1, new[] { 4, 0, 0, 0, 0 }, new int[5], 100);
        TQ_GuidePanel guide = _bed.GuidePanel;
        Vector3 point = _bed.Stage.GetForgingBuild().GetForgingPosition()[0];
        guide.ShowUI(true, 50, ForgeStep(point));

        Button copy = guide.btnForging;
        Assert.NotNull(copy);
        Assert.Same(guide.Transform, copy.Transform.Parent);
        Assert.Equal("BtnForging", copy.GameObject.Name);
        Assert.Equal(5, copy.GameObject.Layer);
        // The hand stands at a fixed offset of (70, -20) from the copy and is the panel's last
        // child, after the copy in sibling order.
        Assert.Equal(copy.Transform.LocalPosition + new Vector3(70f, -20f, 0f), guide.eff_spine_vemrixs_hand.Transform.LocalPosition);
        Assert.True(guide.eff_spine_vemrixs_hand.ActiveSelf);
        Assert.Same(guide.eff_spine_vemrixs_hand.Transform, guide.Transform.Children.Last());

        // A second call while the copy exists must keep it, even with another point, and not add a
        // second button.
        guide.ShowUI(true, 50, ForgeStep(point + Vector3.UnitX));
        Assert.Same(copy, guide.btnForging);

        copy.OnClick.Invoke();
        Assert.Equal(new[] { 1, 4, 75 }, (int[])_bed.Contents(TQ_GameDefine.FORGING).Single());
        // the real button is left as it was
        Assert.Equal(0, _bed.Count(TQ_GameDefine.REPAIR));

        guide.ShowUI(false, 50, null);
        _bed.Engine.Step();
        Assert.Null(guide.btnForging);
        Assert.False(guide.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_point_that_cannot_be_projected_shows_no_copy_but_keeps_the_panel()
    {
        _bed.OpenIsland(1, new[] { 4, 0, 0, 0, 0 }, new int[5], 100);
        TQ_GuidePanel guide = _bed.GuidePanel;
        // The open step needs no projection, so it puts the hand at a known place. The copy is
        // then removed, so any copy found later could only come from the forge step.
        guide.ShowUI(true, 50, new object[] { TQ_GuidePanel.GUIDE.OPENFORGING, _bed.View.forging[1].btnForging });
        Vector3 hand = guide.eff_spine_vemrixs_hand.Transform.LocalPosition;
        guide.RemoveGuideForging();

        // With this point there is no screen position: no copy is made and the hand stays where
        // the open step left it, but the panel remains active.
        guide.ShowUI(true, 50, ForgeStep(new Vector3(0f, 0f, -100f)));
        Assert.Null(guide.btnForging);
        Assert.True(guide.GameObject.ActiveSelf);
        Assert.Equal(hand, guide.eff_spine_vemrixs_hand.Transform.LocalPosition);
    }

    [Fact]
    public void The_open_step_copies_the_button_where_it_stands_and_its_click_opens_the_island()
    {
        TQ_GuidePanel guide = _bed.GuidePanel;
        var bar = new SceneObject("Bar", ui: true);
        bar.Transform.SetParent(guide.Transform.Parent, false);
        // The button lies inside a bar next to the panel, so its position has to be carried across
        // parents: -200 + 20 = -180 and 500 - 30 = 470. The hand's offset then gives -110 and 450.
        bar.Transform.LocalPosition = new Vector3(-200f, 500f, 0f);
        var source = new SceneObject("BtnForging", ui: true);
        source.Transform.SetParent(bar.Transform, false);
        source.Transform.LocalPosition = new Vector3(20f, -30f, 0f);
        Button button = source.AddComponent<Button>();
        guide.ShowUI(true, 50, new object[] { TQ_GuidePanel.GUIDE.OPENFORGING, button });

        Assert.Equal(new Vector3(-180f, 470f, 0f), guide.btnForging.Transform.LocalPosition);
        Assert.Equal(new Vector3(-110f, 450f, 0f), guide.eff_spine_vemrixs_hand.Transform.LocalPosition);
        guide.btnForging.OnClick.Invoke();
        Assert.Equal(1, _bed.Count(TQ_GameDefine.OPEN_FORGING));
    }
}
