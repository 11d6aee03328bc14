/*
 * Drives reels and a spin button built by hand from scene objects, without packs or a server. Reel
 * tests start a reel, hand it a nine-symbol result and advance it, either through the engine or by
 * calling UpdateRoller directly when single steps matter. They then read icon heights and sprite
 * names. Button tests call the pointer handlers, let engine time pass and compare the order of the
 * recorded messages. Both kinds rely on the static player data, atlas and random source that the
 * constructor sets first.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The three reels in fixed 1/60 s steps and the spin button's tap, long press and stop.
public sealed class TQSlotMachineTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly InsideMsgRecorder _heard = new("main");

    public TQSlotMachineTests()
    {
        _engine.Loop.Scenes.Register("Tarnquill", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_heard);
        var tex = new Texture2D(16, 16);
        // Symbols 2 to 9 get a sharp sprite (Prop_2) and a blurred one (Prop_xy_2), 16 in all.
        // Tests tell symbols apart by these names alone.
        var names = Enumerable.Range(2, 8).SelectMany(i => new[] { "Prop_" + i, "Prop_xy_" + i });
        UISpriteAtlas.AddSpriteAtlas(new SpriteAtlas("tq_test_props", names.Select(n => Sprite.Create(tex, new RectF2(0, 0, 8, 8), Vector2.Zero).Copy(n))));
        TQ_SlotRoller.ms_random = new Random(11);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds five icons 150 apart, from -300 for icon 0 up to 300 for icon 4. The icons and the
    /// index must be set before InitRoller runs.
    /// </summary>
    private TQ_SlotRoller Reel(int index)
    {
        SceneObject root = _engine.NewObject("reel" + index, ui: true);
        TQ_SlotRoller reel = root.AddComponent<TQ_SlotRoller>();
        for (int i = 0; i < 5; i++)
        {
            var cell = new SceneObject("icon" + i, true);
            cell.Transform.SetParent(root.Transform, false);
            cell.Transform.LocalPosition = new Vector3(0, -300 + 150 * i, 0);
            TQ_SlotIcon icon = cell.AddComponent<TQ_SlotIcon>();
            icon.imageIcon = cell.AddComponent<Image>();
            reel.m_pSlotIcon[i] = icon;
        }
        reel.SetIndex(index);
        reel.InitRoller();
        return reel;
    }

    private static float[] Ys(TQ_SlotRoller reel) => reel.m_pSlotIcon.Select(i => i.Transform.LocalPosition.Y).ToArray();

    /// <summary>
    /// Single makes this fail unless exactly one icon stands at the height, so a gap or an overlap
    /// in the reel is caught as well.
    /// </summary>
    private static string Shown(TQ_SlotRoller reel, float y) =>
        reel.m_pSlotIcon.Single(i => Math.Abs(i.Transform.LocalPosition.Y - y) < 0.01f).imageIcon.Sprite.Name;

    /// <summary>
    /// A step moves the icons down by 40. A frame of 1/30 s holds two steps and moves them 80,
    /// while one of 1/120 s still takes a full step of 40.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 2)]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 120f, 1)]
    public void A_frame_runs_the_steps_of_its_length_and_at_least_one(float frame, int steps)
    {
        TQ_SlotRoller reel = Reel(0);
        _engine.Step();
        reel.StartRoll();
        float before = reel.m_pSlotIcon[4].Transform.LocalPosition.Y;
        _engine.Step(frame);
        Assert.Equal(before - 40f * steps, reel.m_pSlotIcon[4].Transform.LocalPosition.Y, 0.01f);
    }

    // steps until the reel leaves ROLLING after its result arrived, and the sprites wrapped in before that
    private static (int Steps, List<string> Wrapped) RunToStop(TQ_SlotRoller reel, int limit = 400)
    {
        var wrapped = new List<string>();
        for (int step = 1; step <= limit; step++)
        {
            // A wrap is noticed by a changed sprite on the top icon, so the same sprite twice in a
            // row adds only one entry.
            Sprite top = reel.m_pSlotTopIcon.imageIcon.Sprite;
            reel.UpdateRoller();
            if (reel.m_pSlotTopIcon.imageIcon.Sprite != top)
            {
                wrapped.Add(reel.m_pSlotTopIcon.imageIcon.Sprite.Name);
            }
            if (reel.m_pRollerState != S_RollerState.ROLLING)
            {
                return (step, wrapped);
            }
        }
        return (-1, wrapped);
    }

    /// <summary>
    /// The countdown grows by 20 steps per reel: 48, 68 and 88, or 0.8, about 1.13 and about 1.47
    /// seconds at 60 steps a second.
    /// </summary>
    [Theory]
    [InlineData(0, 48)]
    [InlineData(1, 68)]
    [InlineData(2, 88)]
    public void A_reel_stops_its_countdown_after_the_result_with_sharp_symbols_at_the_end(int index, int steps)
    {
        TQ_SlotRoller reel = Reel(index);
        _engine.Step();
        reel.StartRoll();
        // Without a result the reel must still roll after 300 steps, far more than the longest
        // countdown, so only the result can start it.
        Assert.Equal(-1, RunToStop(reel, 300).Steps);

        reel.SetResult(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 2 });
        (int took, List<string> wrapped) = RunToStop(reel);
        Assert.Equal(steps, took);
        // at -40 a step one icon wraps every 3.75 steps: the last 20 steps bring sharp ones, the earlier blurred ones
        Assert.All(wrapped.TakeLast(4), n => Assert.DoesNotContain("xy", n));
        // 20 / 3.75 is about 5.3 wraps, so the last four are surely sharp and those before the
        // last six surely blurred. The two in between fall near the change and are not checked.
        Assert.All(wrapped.Take(wrapped.Count - 6), n => Assert.Contains("xy", n));
    }

    [Fact]
    public void The_grid_lands_column_by_column_and_only_reel_two_ends_the_spin()
    {
        TQ_SlotRoller[] reels = { Reel(0), Reel(1), Reel(2) };
        _engine.Step();
        // Each reel takes three numbers from the grid, top to bottom: reel 0 gets 2, 3, 4 and
        // shows them at 150, 0 and -150, and reel 2 gets 8, 9, 2.
        int[] grid = { 2, 3, 4, 5, 6, 7, 8, 9, 2 };
        foreach (TQ_SlotRoller reel in reels)
        {
            reel.StartRoll();
            reel.SetResult(grid);
        }
        Assert.True(_engine.StepUntil(() => reels.All(r => !r.m_bUpdate), 10));
        Assert.Equal(new[] { "Prop_2", "Prop_5", "Prop_8" }, reels.Select(r => Shown(r, 150)));
        Assert.Equal(new[] { "Prop_3", "Prop_6", "Prop_9" }, reels.Select(r => Shown(r, 0)));
        Assert.Equal(new[] { "Prop_4", "Prop_7", "Prop_2" }, reels.Select(r => Shown(r, -150)));
        // At rest the fifth icon waits below the rows at -450. Wrapping changes which icon is
        // where, so the heights are sorted before comparing.
        Assert.All(reels, r => Assert.Equal(new[] { -450f, -300f, -150f, 0f, 150f }, Ys(r).Order().Select(y => MathF.Round(y, 2))));

        // The rebound messages carry the reel index, so their order proves that the reels land
        // from left to right.
        Assert.Equal(new object[] { 0, 1, 2 }, _heard.Received.Where(m => m.Msg == S_GameDefine.ROLLREBOUND).Select(m => m.Content));
        Assert.Single(_heard.Received, m => m.Msg == S_GameDefine.ALLROLLSTOP);
    }

    [Theory]
    [InlineData(true, 6f)]
    [InlineData(false, 12f)]
    public void A_slowed_reel_bounces_at_six_and_a_full_speed_one_at_twelve(bool slowed, float bounce)
    {
        TQ_SlotRoller reel = Reel(2);
        _engine.Step();
        reel.StartRoll();
        reel.SetResult(new[] { 3, 3, 3, 4, 4, 4, 5, 5, 5 });
        reel.AddRollTime(48, slowed);
        // Stepping by hand stops exactly at the first rebound state, before any bounce has been
        // applied.
        while (reel.m_pRollerState != S_RollerState.REBOUND)
        {
            reel.UpdateRoller();
        }
        float before = reel.m_pSlotResultIcon.Transform.LocalPosition.Y;
        reel.UpdateRoller();
        // The icon rises by the bounce but not past its resting height of -150: from -160, a
        // bounce of 12 ends at -150 and one of 6 at -154.
        Assert.Equal(Math.Min(before + bounce, -150f), reel.m_pSlotResultIcon.Transform.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// Each of these islands leaves one symbol out, so seven of the eight turn up. With 2000 draws,
    /// missing a possible symbol by chance is practically ruled out.
    /// </summary>
    [Theory]
    [InlineData(10, 8)]
    [InlineData(11, 9)]
    public void The_island_chooses_the_strip_the_rolling_symbols_come_from(int island, int never)
    {
        GDUtil.MyPlay<TQ_PlayerNode>().iMapID = island;
        TQ_SlotRoller reel = Reel(0);
        var seen = Enumerable.Range(0, 2000).Select(_ => reel.GetItemRandId()).ToHashSet();
        Assert.DoesNotContain(never, seen);
        Assert.Equal(7, seen.Count);
    }

    /// <summary>
    /// The control sits two levels below its root because it positions its grandparent, which the
    /// first button test checks. The step comes after the fields are filled, so the component
    /// starts with its buttons and effects in place.
    /// </summary>
    private TQ_SlotSpin SpinControl()
    {
        SceneObject root = _engine.NewObject("spin_root", ui: true);
        var mid = new SceneObject("mid", true);
        mid.Transform.SetParent(root.Transform, false);
        var control = new SceneObject("spin", true);
        control.Transform.SetParent(mid.Transform, false);
        TQ_SlotSpin spin = control.AddComponent<TQ_SlotSpin>();
        SceneObject Child(string name)
        {
            var go = new SceneObject(name, true);
            go.Transform.SetParent(control.Transform, false);
            return go;
        }
        spin.btnSpin = Child("btnSpin").AddComponent<Button>();
        spin.btnStop = Child("btnStop").AddComponent<Button>();
        spin.objEffectSpins = new[] { Child("press") };
        spin.objEffectAutoSpin = Child("auto");
        _engine.Step();
        return spin;
    }

    /// <summary>
    /// Other messages are filtered out, so the counts and indexes in the tests refer to spin
    /// requests only.
    /// </summary>
    private List<(string, object)> Sends() => _heard.Received.Where(m => m.Msg is S_GameDefine.AUTOSPIN or S_GameDefine.SPIN).ToList();

    private static readonly PointerEventData Pointer = new(null);

    [Fact]
    public void A_release_during_the_press_spins_at_once_and_raises_the_button_afterwards()
    {
        TQ_SlotSpin spin = SpinControl();
        Assert.Equal(new Vector3(0, -332, -976), spin.Transform.Parent.Parent.LocalPosition);
        Assert.False(spin.btnStop.GameObject.ActiveSelf);

        spin.OnPointerDownSpin(spin.btnSpin.GameObject, Pointer);
        Assert.True(spin.objEffectSpins[0].ActiveSelf);
        _engine.StepFor(0.05);
        spin.OnPointerUpSpin(spin.btnSpin.GameObject, Pointer);
        // The automatic count goes out before the spin itself; 0 stands for a single spin and -1,
        // in the next test, for automatic ones.
        Assert.Equal(new (string, object)[] { (S_GameDefine.AUTOSPIN, 0), (S_GameDefine.SPIN, null) }, Sends());

        _engine.StepFor(0.3);
        Assert.Equal(0f, spin.btnSpin.Transform.LocalPosition.Y, 0.01f);
        _engine.StepFor(1);
        Assert.False(spin.objEffectSpins[0].ActiveSelf);
    }

    [Fact]
    public void Holding_past_the_next_second_turns_to_automatic_spins_and_the_stop_button_ends_them()
    {
        TQ_SlotSpin spin = SpinControl();
        spin.OnPointerDownSpin(spin.btnSpin.GameObject, Pointer);
        _engine.StepFor(1.2);
        _engine.StepUntil(() => !spin.btnSpin.GameObject.ActiveSelf, 2);
        Assert.True(spin.btnStop.GameObject.ActiveSelf);
        Assert.Equal(new (string, object)[] { (S_GameDefine.AUTOSPIN, -1), (S_GameDefine.SPIN, null) }, Sends());

        // Letting go after the switch sends the same pair again, still with -1, so the release
        // does not end the automatic spins.
        spin.OnPointerUpSpin(spin.btnSpin.GameObject, Pointer);
        Assert.Equal(4, Sends().Count);
        Assert.Equal((S_GameDefine.AUTOSPIN, (object)-1), Sends()[2]);

        spin.OnPointerUpStop(spin.btnStop.GameObject, Pointer);
        // Stopping takes effect with a delay: nothing is sent at the release, and the 0 follows
        // within the next 0.2 seconds.
        Assert.Equal(4, Sends().Count);
        _engine.StepFor(0.2);
        Assert.Equal((S_GameDefine.AUTOSPIN, (object)0), Sends()[4]);
        Assert.True(spin.btnSpin.GameObject.ActiveSelf);
        Assert.False(spin.objEffectAutoSpin.ActiveSelf);

        // Cancelling once automatic spins are already off must send nothing more, so the count
        // stays at five.
        spin.SetCancleAutoSpin();
        _engine.StepFor(0.2);
        Assert.Equal(5, Sends().Count);
    }
}
