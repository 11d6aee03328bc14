/*
 * Checks the island stage, which takes a map number with five levels and five states and shows a
 * pooled model with one building per location. SetForgingBuild sets the picture at once, while
 * SetBuildInfo starts the timed change after a forge or repair, so those tests step the engine
 * between asserts. The shown models are read through the active flags of the level and broken
 * arrays, and the animation through the scale of the location's Point_1. Array indexes start at 0,
 * but location names, levels and the building number given to SetBuildInfo start at 1.
 */
using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.Tests.slot.tarnquill;

// The island stage and its models from the shipped packs: which level or broken model each location shows, the
// pooled model per island, the grow and shrink of a forge or repair result on the stepped clock, the sorting orders
// and the thief cat's place.
public sealed class TQForgingBuildTests : IDisposable
{
    private readonly TQIslandBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Asked from the stage at each use, because a change of island swaps the model and a kept
    /// reference would then point at the pooled one.
    /// </summary>
    private TQ_ForgingBuild Model => _bed.Stage.GetForgingBuild();

    // per location: the shown level model (1..5, 0 none), the shown broken model, the decoration
    private (int level, int broken, bool effect)[] Shown()
    {
        TQ_ForgingBuild m = Model;
        // Single throws when two level models, or two broken ones, are active at one location, so
        // the helper also proves that there is at most one of each. An active index 2 is reported
        // as level 3.
        return Enumerable.Range(0, 5).Select(a => (
            Enumerable.Range(0, 5).Where(k => m.pBuilds[a, k].GameObject.ActiveSelf).Select(k => k + 1).DefaultIfEmpty(0).Single(),
            Enumerable.Range(0, 5).Where(k => m.pBuildBreaks[a, k].GameObject.ActiveSelf).Select(k => k + 1).DefaultIfEmpty(0).Single(),
            m.goBuildEffect[a].ActiveSelf)).ToArray();
    }

    /// <summary>
    /// The columns are the map asked for, the levels, the states, the map expected to show and the
    /// expected result per location. In the second row location 3 has level 5 and the odd state 3,
    /// so it gives (0, 5, true).
    /// </summary>
    public static TheoryData<int, int[], int[], int, (int, int, bool)[]> Islands => new()
    {
        // an even status shows the level model, an odd one the broken model; level 0 shows none and no decoration
        { 1, new[] { 1, 2, 3, 4, 5 }, new[] { 0, 2, 0, 0, 2 }, 1, new[] { (1, 0, true), (2, 0, true), (3, 0, true), (4, 0, true), (5, 0, true) } },
        { 3, new[] { 0, 2, 5, 4, 1 }, new[] { 0, 1, 3, 0, 1 }, 3, new[] { (0, 0, false), (0, 2, true), (0, 5, true), (4, 0, true), (0, 1, true) } },
        // an island without profile is the tenth, fully built
        { 11, new[] { 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 }, 10, new[] { (5, 0, true), (5, 0, true), (5, 0, true), (5, 0, true), (5, 0, true) } },
    };

    [Theory]
    [MemberData(nameof(Islands))]
    public void Each_location_shows_the_model_of_its_level_and_state(int map, int[] levels, int[] status, int shownMap, (int, int, bool)[] expected)
    {
        _bed.Stage.SetForgingBuild(map, levels, status);

        Assert.Equal("Build_" + shownMap, Model.GameObject.Name);
        Assert.Equal(shownMap, Model.GetMapID());
        Assert.Equal(expected, Shown());
    }

    [Fact]
    public void The_same_island_keeps_its_model_and_another_returns_it_to_the_pool()
    {
        _bed.Stage.SetForgingBuild(1, new[] { 1, 0, 0, 0, 0 }, new int[5]);
        TQ_ForgingBuild first = Model;
        // The same map number updates the model in place: location 1 goes from level 1 to 2
        // without a trip through the pool.
        _bed.Stage.SetForgingBuild(1, new[] { 2, 1, 0, 0, 0 }, new int[5]);
        Assert.Same(first, Model);
        Assert.Equal((2, 0, true), Shown()[0]);

        _bed.Stage.SetForgingBuild(2, new int[5], new int[5]);
        Assert.NotSame(first, Model);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Contains(first.GameObject, GameObjectPoolContain.GetInstance().m_dicGOPool["Build_1"]);
        // back on the first island, the pooled model serves again
        _bed.Stage.SetForgingBuild(1, new int[5], new int[5]);
        Assert.Same(first, Model);
    }

    [Fact]
    public void The_points_come_from_the_model_and_the_locations_sort_back_to_front()
    {
        _bed.Stage.SetForgingBuild(1, new int[5], new int[5]);
        TQ_ForgingBuild m = Model;
        for (int a = 0; a < 5; a++)
        {
            Transform loc = m.Transform.Find("Location_" + (a + 1));
            Assert.Equal(loc.Find("Point_2").Position, m.GetForgingPosition()[a]);
            Assert.Equal(loc.Find("Point_1/Break_Level_5").Position, m.GetBuildPosition()[a]);
            // The orders run -8, -6, -4, -2, 0, so a later location draws over an earlier one. The
            // background at -12 and the plane at -10 lie below them all.
            Assert.Equal(2 * a - 8, m.pBuilds[a, 0].GameObject.GetComponent<SortingGroup>().SortingOrder);
        }
        Assert.Equal(Enumerable.Range(1, 4).Select(j => m.Transform.Find("Dig_Site/Site_" + j).Position), m.GetStolePosition());
        Assert.Equal((-12, -10), (m.Transform.Find("Bulid_Background").GameObject.GetComponent<SortingGroup>().SortingOrder,
            m.Transform.Find("Building_Plane").GameObject.GetComponent<SortingGroup>().SortingOrder));
    }

    [Fact]
    public void A_model_sorts_its_children_one_below_the_other_and_makes_its_groups_once()
    {
        SceneObject model = _bed.Engine.NewObject("Level_1");
        _bed.Engine.NewObject("a").Transform.SetParent(model.Transform, false);
        _bed.Engine.NewObject("b").Transform.SetParent(model.Transform, false);
        TQ_Build build = model.AddComponent<TQ_Build>();
        build.SetSortingLayer(-4);
        // The second call must replace the orders of the first and not add groups. The root takes
        // the given -2 and the children follow with -3 and -4; leftovers of the first call would
        // show as -4, -5 and -6.
        build.SetSortingLayer(-2);
        Assert.Equal(new[] { -2, -3, -4 }, build.sortingGroups.Select(g => g.SortingOrder));
        Assert.Single(model.GetComponents<SortingGroup>());
    }

    /// <summary>
    /// The grow and shrink work on Point_1 of the location, not on the single model, so one value
    /// serves the old and the new model alike.
    /// </summary>
    private float Scale(int a) => Model.Transform.Find("Location_" + (a + 1) + "/Point_1").LocalScale.X;

    [Fact]
    public void A_forge_to_level_one_grows_its_model_after_one_and_a_half_seconds_in_half_a_second()
    {
        _bed.Stage.SetForgingBuild(1, new int[5], new int[5]);
        // Mode 0 is a forge, followed by building 1 and its new level 1. The model is active at
        // once but has scale 0, so it stays unseen until the growth starts.
        Model.SetBuildInfo(0, 1, 1, 0);
        Assert.True(Model.pBuilds[0, 0].GameObject.ActiveSelf);
        Assert.Equal(0f, Scale(0));
        _bed.Engine.StepFor(1.45);
        Assert.Equal(0f, Scale(0));
        _bed.Engine.StepFor(0.25);
        // 1.7 s after the call the growth is under way. The upper bound above 1 leaves room for an
        // overshoot before the scale settles.
        Assert.InRange(Scale(0), 0.05f, 1.2f);
        _bed.Engine.StepFor(0.4);
        Assert.Equal(1f, Scale(0), 3);
    }

    [Fact]
    public void A_forge_to_a_higher_level_shrinks_the_old_model_from_one_second_and_grows_the_new_one_from_one_and_a_half()
    {
        _bed.Stage.SetForgingBuild(1, new[] { 0, 2, 0, 0, 0 }, new int[5]);
        Model.SetBuildInfo(0, 2, 3, 0);
        _bed.Engine.StepFor(0.95);
        Assert.Equal(1f, Scale(1));
        _bed.Engine.StepFor(0.3);
        // At 1.25 s the old level 2 model is half way through its shrinking and still active.
        Assert.InRange(Scale(1), 0.1f, 0.9f);
        Assert.True(Model.pBuilds[1, 1].GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.3);
        // at 1.5 s the old model goes and the new one starts from nothing
        Assert.False(Model.pBuilds[1, 1].GameObject.ActiveSelf);
        Assert.True(Model.pBuilds[1, 2].GameObject.ActiveSelf);
        Assert.InRange(Scale(1), 0f, 0.5f);
        _bed.Engine.StepFor(0.6);
        Assert.Equal(1f, Scale(1), 3);
    }

    [Fact]
    public void A_repair_hides_the_broken_model_and_grows_the_level_model_and_without_one_animates_nothing()
    {
        // Level 3 with the odd state 1 puts the broken model at index 2 of location 1, which the
        // repair replaces; location 2 is intact at level 2.
        _bed.Stage.SetForgingBuild(1, new[] { 3, 2, 0, 0, 0 }, new[] { 1, 0, 0, 0, 0 });
        // Mode 1 is a repair. The swap happens by 1.6 s and full size is reached by 2.1 s, the
        // same pace as a forge.
        Model.SetBuildInfo(1, 1, 3, 0);
        _bed.Engine.StepFor(1.6);
        Assert.False(Model.pBuildBreaks[0, 2].GameObject.ActiveSelf);
        Assert.True(Model.pBuilds[0, 2].GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.5);
        Assert.Equal(1f, Scale(0), 3);

        // building 2 shows no broken model: nothing moves
        Model.SetBuildInfo(1, 2, 2, 0);
        // 2.1 s is past the end of a full animation, so a swap started by mistake would have
        // happened by now.
        _bed.Engine.StepFor(2.1);
        Assert.Equal((2, 0, true), Shown()[1]);
        Assert.Equal(1f, Scale(1));
    }

    /// <summary>
    /// The height follows from the screen size alone: the taller shape, 2400 to 1080, puts the cat
    /// 0.64 lower than 1280 to 720.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, -8.7f)]
    [InlineData(1080, 2400, -9.34f)]
    public void The_cat_stands_lower_on_taller_screens(int width, int height, float y) =>
        Assert.Equal(y, TQ_ForgingContain.StoleCatY(width, height), 3);

    [Fact]
    public void The_cat_falls_onto_the_stage_once_and_idles_without_leaf_and_mask()
    {
        _bed.Stage.StoleCatFall();
        TQ_StoleCat cat = _bed.Stage.GetStoleCat();
        Assert.NotNull(cat);
        Assert.Same(_bed.Stage.Transform, cat.Transform.Parent);
        // The place is right straight after the call, with no step of the clock. It is local to
        // the stage, while GetStoleCatPosition below gives the world position.
        Assert.Equal(new Vector3(0f, TQ_ForgingContain.StoleCatY(Screen.Width, Screen.Height), 0f), cat.Transform.LocalPosition);
        Assert.False(cat.Transform.Find("cat/body/neck/head/mask").GameObject.ActiveSelf);
        Assert.False(cat.Transform.Find("cat/body/neck/head/shuye_char").GameObject.ActiveSelf);
        // A second fall keeps the cat that is already there and makes no new one.
        _bed.Stage.StoleCatFall();
        Assert.Same(cat, _bed.Stage.GetStoleCat());
        Assert.Equal(cat.Transform.Position, _bed.Stage.GetStoleCatPosition());
    }
}
