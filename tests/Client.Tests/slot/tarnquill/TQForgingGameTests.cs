/*
 * Checks the building view, whose five buttons stand over the forging points of the island model
 * and send messages that the bed records. OpenIsland sets up the map, levels, states and hammers;
 * the tests then click buttons or call the effect methods, step the engine, and read the messages
 * through Count and Contents. A forge runs in two parts: SetEffectForging starts the construction
 * and its two timed messages, and SetForgingInfo, called once the first has come and the player's
 * data is updated, starts the star. The view and the stage share the bed's player data, so levels
 * must be written before the view is refreshed.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.tarnquill;

// The building view over the shipped island: the buttons' modes, costs and colours, the first click that only
// reveals the costs, the star effect and the construction timeline on the stepped clock, explosions and smoke.
public sealed class TQForgingGameTests : IDisposable
{
    private readonly TQIslandBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private TQ_Forging Button(int i) => _bed.View.forging[i];

    private Vector3[] Points => _bed.Stage.GetForgingBuild().GetForgingPosition();

    /// <summary>
    /// The expected costs come from the profile of island 1, so a test that uses them must open
    /// that island.
    /// </summary>
    private static TQ_BuildInfo Build(int i) => TQ_MapProfiles.GetMapInfo(1).pBuildInfo[i];

    [Theory]
    [InlineData(1000, true)]
    [InlineData(10, false)]
    public void A_broken_building_shows_its_struck_forge_cost_and_its_repair_cost_coloured_by_the_hammers(int hammers, bool affordable)
    {
        _bed.OpenIsland(1, new[] { 3, 0, 0, 0, 0 }, new[] { 1, 0, 0, 0, 0 }, hammers);
        TQ_Forging b = Button(0);

        // A broken building takes both costs at its own level: level 3 reads index 2. An intact
        // one reads the next level, so level 2 reads index 2 as well.
        Assert.Equal((Build(0).iForgingUseHammer[2], Build(0).iFixUseHammer[2], affordable), (b.iForgingHammer, b.iFixHammer, b.bInteractable));
        Assert.Equal(b.iForgingHammer.ToString(), b.textForgingHammer.Value);
        Assert.Equal(TQ_Forging.StruckColor, b.textForgingHammer.Color);
        Assert.Equal(affordable ? TQ_Forging.EnabledColor : TQ_Forging.DisabledColor, b.textRepairHammer.Color);
        // While the building is broken both forge buttons are hidden, and the hammers only choose
        // between the normal and the grey repair button.
        Assert.Equal((false, false, affordable, !affordable), (b.btnForging.GameObject.ActiveSelf, b.btnForgingGray.GameObject.ActiveSelf,
            b.btnRepair.GameObject.ActiveSelf, b.btnRepairGray.GameObject.ActiveSelf));
        Assert.True(b.imageForgingLine.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, true, false, false }, b.imageStars.Select(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_building_at_the_top_level_is_hidden_and_never_enabled_and_the_others_cost_their_next_level()
    {
        _bed.OpenIsland(1, new[] { 5, 0, 2, 0, 0 }, new[] { 2, 0, 0, 0, 0 });
        TQ_Forging top = Button(0);
        Assert.False(top.GameObject.ActiveSelf);
        // Level 5 has no next level, so the cost stays at the last index, 4. It is filled in
        // although the button is hidden.
        Assert.Equal((Build(0).iForgingUseHammer[4], false), (top.iForgingHammer, top.bInteractable));
        // ActiveSelf is the image's own flag and can be true under a hidden button.
        Assert.True(top.imageForgingComplete.GameObject.ActiveSelf);
        Assert.Equal((Build(2).iForgingUseHammer[2], true, true), (Button(2).iForgingHammer, Button(2).bInteractable, Button(2).GameObject.ActiveSelf));
        Assert.Equal(TQ_Forging.EnabledColor, Button(2).textForgingHammer.Color);
    }

    [Fact]
    public void An_island_without_profile_hides_every_button()
    {
        _bed.OpenIsland(11, new int[5], new int[5]);
        Assert.All(_bed.View.forging, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_buttons_stand_over_the_forging_points_seen_through_the_build_camera()
    {
        _bed.OpenIsland(1, new int[5], new int[5]);
        Camera camera = TQ_GameController.GetInstance().GetBuildCamera();
        for (int i = 0; i < 5; i++)
        {
            Vector3 world = Button(i).Transform.Position;
            Vector3 a = camera.WorldToScreenPoint(world, Screen.Width, Screen.Height);
            Vector3 b = camera.WorldToScreenPoint(Points[i], Screen.Width, Screen.Height);
            // Button and point may lie at different depths, so both are projected through the same
            // camera and compared by X and Y only, to within one pixel.
            Assert.True(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) < 1f, "button " + i + " is off its point");
        }
    }

    [Fact]
    public void After_a_full_refresh_the_first_click_only_reveals_the_costs_and_the_next_sends()
    {
        _bed.OpenIsland(1, new[] { 1, 0, 0, 0, 0 }, new[] { 0, 1, 0, 0, 0 });
        Assert.False(Button(0).textForgingHammer.Transform.Parent.GameObject.ActiveSelf);

        // The reveal works for the whole view: a click on one button shows the costs on all five
        // and sends nothing.
        Button(2).OnClickForging();
        Assert.Equal(0, _bed.Count(TQ_GameDefine.FORGING));
        Assert.All(_bed.View.forging, b => Assert.True(b.textForgingHammer.Transform.Parent.GameObject.ActiveSelf));

        Button(0).OnClickForging();
        // The content is the building counted from 1, its present level and the cost of the next
        // one, here index 1 for level 1.
        Assert.Equal(new[] { 1, 1, Build(0).iForgingUseHammer[1] }, (int[])_bed.Contents(TQ_GameDefine.FORGING).Single());
    }

    [Fact]
    public void One_forge_runs_its_effects_messages_and_star_on_time()
    {
        _bed.OpenIsland(1, new[] { 4, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetForgingInfo(true);
        TQ_ForgingGame view = _bed.View;
        TQ_Forging b = Button(0);

        view.SetEffectForging(0, 0);
        Assert.NotNull(view.objEffectForging[0]);
        Assert.NotNull(view.objEffectForgingLevelUp[0]);
        // The first message is due at 2 s; the asserts stand at 1.98 s and 2.02 s, about one frame
        // to either side.
        _bed.Engine.StepFor(1.98);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.FORGINGREPAIRFINISH));
        _bed.Engine.StepFor(0.04);
        Assert.Equal(new[] { 0, 0 }, (int[])_bed.Contents(TQ_GameDefine.FORGINGREPAIRFINISH).Single());

        // the mediator's answer: the building now stands at level 5 and its button's star flies
        TQIslandBed.Me.iMapBuild[0] = 5;
        TQIslandBed.Me.iMapBuildStatus[0] = 2;
        // The star's clock starts here, about 2.02 s into the forge, so star times and
        // construction times run side by side from now on.
        view.SetForgingInfo(Points, 0, 0);
        Assert.True(b.IsStarPlaying);
        // Level 5 lights the fifth star, at index 4. It stays disabled while the flying effect
        // stands in for it.
        Image star = b.imageStars[4];
        Assert.False(star.Enabled);
        SceneObject effect = b.objEffectStar;
        Assert.Equal(new Vector3(0f, 190f, 0f), effect.Transform.LocalPosition);
        // hiding all buttons leaves the one whose star flies
        view.SetForgingActive(false);
        Assert.True(b.GameObject.ActiveSelf);

        // the star moves 0.983 s after its start; the construction completes at 3 s; the star shows again at 1.284 s
        _bed.Engine.StepFor(0.93);
        Assert.Equal(new Vector3(0f, 190f, 0f), effect.Transform.LocalPosition);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.FORGINGREPAIRCOMPLETE));
        _bed.Engine.StepFor(0.11);
        Assert.NotEqual(new Vector3(0f, 190f, 0f), effect.Transform.LocalPosition);
        Assert.Equal(new[] { 0, 0 }, (int[])_bed.Contents(TQ_GameDefine.FORGINGREPAIRCOMPLETE).Single());
        Assert.Null(view.objEffectForging[0]);
        _bed.Engine.StepFor(0.22);
        Assert.False(star.Enabled);
        _bed.Engine.StepFor(0.05);
        Assert.True(star.Enabled);
        // The effect ends its flight exactly on the star that has just been enabled, so the change
        // from one to the other shows no jump.
        Assert.Equal(star.Transform.LocalPosition, effect.Transform.LocalPosition);

        // about 3.48 s into the forge the star leaves, and at the top level the award is asked for
        _bed.Engine.StepFor(0.13);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.FORGINGCOMPLETEAWARD));
        _bed.Engine.StepFor(0.07);
        Assert.Equal(new object[] { 1 }, _bed.Contents(TQ_GameDefine.FORGINGCOMPLETEAWARD));
        Assert.False(b.IsStarPlaying);
        Assert.Null(b.objEffectStar);
        _bed.Engine.StepFor(0.6);
        Assert.Null(view.objEffectForgingLevelUp[0]);
    }

    [Fact]
    public void A_second_forge_result_within_two_seconds_starts_no_second_pair_of_messages()
    {
        _bed.OpenIsland(1, new[] { 1, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetEffectForging(0, 0);
        _bed.Engine.StepFor(1.0);
        _bed.View.SetEffectForging(0, 0);
        // The clock ends at 4.5 s. A pair started by the second call would be due at 3 s and 4 s,
        // so it would be counted here.
        _bed.Engine.StepFor(3.5);
        Assert.Equal((1, 1), (_bed.Count(TQ_GameDefine.FORGINGREPAIRFINISH), _bed.Count(TQ_GameDefine.FORGINGREPAIRCOMPLETE)));
    }

    [Fact]
    public void A_forge_click_during_the_star_does_nothing_and_a_repair_click_is_not_blocked()
    {
        _bed.OpenIsland(1, new[] { 1, 2, 0, 0, 0 }, new[] { 0, 1, 0, 0, 0 });
        // Takes the place of the first, revealing click. Without it the forge click below would
        // send nothing for that reason and would not prove that the star blocks it.
        _bed.View.SetForgingInfo(true);
        Button(0).SetEffectStar(1);
        Button(0).OnClickForging();
        Assert.Equal(0, _bed.Count(TQ_GameDefine.FORGING));

        Button(1).SetEffectStar(2);
        Button(1).OnClickRepair();
        Assert.Equal(new[] { 2, 2, Build(1).iFixUseHammer[1] }, (int[])_bed.Contents(TQ_GameDefine.REPAIR).Single());
    }

    [Fact]
    public void A_second_explosion_restarts_its_two_seconds_and_one_attack_result_follows()
    {
        _bed.OpenIsland(1, new[] { 3, 3, 0, 0, 0 }, new int[5]);
        _bed.View.SetEffectBoom(1, 2);
        Assert.Equal(1, _bed.View.objEffectBoom[1].GetComponent<SortingGroup>().SortingOrder);
        // Smoke sorts one below its location, whose order is 2 * a - 8: here -7 under -6.
        Assert.Equal(2 * 1 - 9, _bed.View.objEffectSmoke[1].GetComponent<SortingGroup>().SortingOrder);
        _bed.Engine.StepFor(1.5);
        _bed.View.SetEffectBoom(1, 0);
        Assert.Null(_bed.View.objEffectSmoke[1]);
        // 3.4 s after the first explosion its own end at 2 s has passed without a message, because
        // the second one at 1.5 s moved the end to 3.5 s.
        _bed.Engine.StepFor(1.9);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.ATTACKRESULT));
        _bed.Engine.StepFor(0.2);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.ATTACKRESULT));
        _bed.Engine.StepFor(3);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.ATTACKRESULT));
    }

    [Fact]
    public void Smoke_rises_on_every_broken_building_in_its_order()
    {
        // An odd state alone is not enough: location 2 has state 1 but level 0, so there is
        // nothing to smoke. The others with odd states sit at indexes 0, 3 and 4, which gives the
        // orders -9, -3 and -1.
        _bed.OpenIsland(1, new[] { 2, 0, 3, 4, 5 }, new[] { 1, 1, 0, 1, 3 });
        Assert.Equal(new[] { true, false, false, true, true }, _bed.View.objEffectSmoke.Select(s => s != null));
        Assert.Equal(new[] { -9, -3, -1 }, _bed.View.objEffectSmoke.Where(s => s != null).Select(s => s.GetComponent<SortingGroup>().SortingOrder));
    }

    [Fact]
    public void Without_the_construction_effect_its_timed_messages_still_go_out()
    {
        // The asset is taken away before the island opens, so the effect cannot be made. The
        // messages must hang on the clock and not on the effect object, or the forge would never
        // finish.
        AssetUtil.SetAsset(2, TQ_ForgingGame.EFF_FORGING, null);
        _bed.OpenIsland(1, new[] { 1, 0, 0, 0, 0 }, new int[5]);
        _bed.View.SetEffectForging(1, 0);
        _bed.Engine.StepFor(3.1);
        Assert.Equal((1, 1), (_bed.Count(TQ_GameDefine.FORGINGREPAIRFINISH), _bed.Count(TQ_GameDefine.FORGINGREPAIRCOMPLETE)));
        // The two arguments of SetEffectForging come back in the same order as the content of the
        // message.
        Assert.Equal(new[] { 1, 0 }, (int[])_bed.Contents(TQ_GameDefine.FORGINGREPAIRCOMPLETE).Single());
    }
}
