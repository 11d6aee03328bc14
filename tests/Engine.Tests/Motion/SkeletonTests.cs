/*
 * Drives skeleton animation on a stepped clock and checks the order and time of its track events,
 * its queue rules and what it draws. Make registers data under a fixed name, builds a component
 * and hooks its track events into a log, which Of then filters by animation. Drawing tests swap in
 * a recorder that turns graphics calls into strings. Timing checks mostly step 0.05 s at a time
 * and allow 0.051 s, one frame plus a margin for rounding.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Engine.Tests.Motion;

/// <summary>Records what a render pass draws.</summary>
public sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Cleared in BeginFrame, so after several steps it holds the latest frame's calls and not the
    /// whole run.
    /// </summary>
    public readonly List<string> Calls = new();

    public ImageData ReadFrame() => null;

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex2D> vertices) => Calls.Add("triangles");

    public void SetScissor(RectF? rect)
    {
    }

    private sealed class Tex : ITextureHandle
    {
        public int Width => 64;
        public int Height => 64;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// One shared handle serves all CreateTexture calls. Its Dispose does nothing, so a caller that
    /// disposes it does not spoil it for the next.
    /// </summary>
    public static readonly ITextureHandle Texture = new Tex();

    public bool IsHeadless => true;
    public int Width => 1280;
    public int Height => 720;

    public void BeginFrame(Color clear) => Calls.Clear();

    public void EndFrame()
    {
    }

    public void FillRect(RectF rect, Color color) => Calls.Add($"fill {rect.X:0},{rect.Y:0},{rect.Width:0},{rect.Height:0}");

    public void DrawRectLines(RectF rect, float thickness, Color color) => Calls.Add("lines");

    public void DrawText(string text, float x, float y, float size, Color color) => Calls.Add("text " + text);

    /// <summary>
    /// Each character counts as half the font size wide: "abcd" at size 10 measures 20 by 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2f, size);

    public ITextureHandle CreateTexture(ImageData image) => Texture;

    /// <summary>
    /// Source x and width come first, then the target rectangle, rounded to whole numbers. A
    /// negative source width marks a mirrored picture.
    /// </summary>
    public void DrawTexture(ITextureHandle texture, RectF source, RectF dest, Color tint) => Calls.Add($"texture {source.X:0},{source.Width:0} -> {dest.X:0},{dest.Y:0},{dest.Width:0},{dest.Height:0}");

    public bool SaveFrame(string path) => false;
}

public sealed class SkeletonTests : MotionTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the log starts empty.
    /// </summary>
    private readonly List<(string what, string anim, double at)> _log = new();

    /// <summary>
    /// Handlers are attached before any animation is set, because Start can be raised inside
    /// SetAnimation, before a frame runs. Called without arguments it registers a skeleton with
    /// skins but no animations.
    /// </summary>
    private SkeletonAnimation Make(params SkeletonAnimationData[] animations)
    {
        MotionData.RegisterSkeleton("fish", new SkeletonData { Name = "fish", Skins = { "default", "spin", "stop" }, Animations = animations.ToList() });
        var sk = E.NewObject("fish").AddComponent<SkeletonAnimation>();
        sk.SkeletonDataName = "fish";
        var st = sk.AnimationState;
        st.Start += e => _log.Add(("start", e.AnimationName, Now));
        st.Interrupt += e => _log.Add(("interrupt", e.AnimationName, Now));
        st.End += e => _log.Add(("end", e.AnimationName, Now));
        st.Complete += e => _log.Add(("complete", e.AnimationName, Now));
        st.Event += (e, ev) => _log.Add(("event:" + ev.Name, e.AnimationName, Now));
        return sk;
    }

    /// <summary>
    /// Leaves Frames unset, so these animations have timing and events but no picture to draw.
    /// </summary>
    private static SkeletonAnimationData Anim(string name, float duration, params (string name, float time)[] events) => new()
    {
        Name = name,
        Duration = duration,
        Events = events.Select(e => new SkeletonEventData { Name = e.name, Time = e.time }).ToList(),
    };

    /// <summary>
    /// With what left null it returns the animation's whole history in order. The query is deferred
    /// and reads the log when it is enumerated.
    /// </summary>
    private IEnumerable<(string what, double at)> Of(string anim, string what = null) => _log.Where(l => l.anim == anim && (what == null || l.what == what)).Select(l => (l.what, l.at));

    [Fact]
    public void Events_and_completion_come_from_the_data_once_each_and_the_entry_holds_its_last_frame()
    {
        var sk = Make(Anim("animation", 1f, ("weiyi", 0.4f)));
        sk.AnimationState.SetAnimation(0, "animation", false);
        E.StepFor(2, 0.05f);

        // The list has no "end": a finished entry that does not loop stays current on its track,
        // which the checks on GetCurrent and PoseTime confirm a second after completion.
        Assert.Equal(new[] { "start", "event:weiyi", "complete" }, Of("animation").Select(l => l.what));
        Assert.Equal(0.4, Of("animation", "event:weiyi").Single().at, 0.051);
        Assert.Equal(1.0, Of("animation", "complete").Single().at, 0.051);
        Assert.Equal("animation", sk.AnimationState.GetCurrent(0).AnimationName);
        Assert.Equal(1f, sk.Skeleton.PoseTime);
    }

    [Fact]
    public void Looping_entries_complete_and_fire_their_events_every_loop()
    {
        var sk = Make(Anim("idle", 0.5f, ("blink", 0f), ("tail", 0.25f)));
        sk.AnimationState.SetAnimation(0, "idle", true);
        E.StepFor(1.3, 0.05f);
        // The event at time 0 is delivered by the first update, when the clock already reads 0.05.
        // Later loops deliver it in the frame that wraps, together with the completion.
        Assert.Equal(new[] { 0.05, 0.5, 1.0 }, Of("idle", "event:blink").Select(l => Math.Round(l.at, 2)));
        // Tail falls at 0.25, 0.75 and 1.25 s, all within the 1.3 s run.
        Assert.Equal(3, Of("idle", "event:tail").Count());
        Assert.Equal(new[] { 0.5, 1.0 }, Of("idle", "complete").Select(l => Math.Round(l.at, 2)));
    }

    [Theory]
    // previous: duration, looping; queue delay; when the queued entry starts; completes of the previous before that
    [InlineData(0.8f, false, 0f, 0.8, 1)]   // 0: when the previous one ends
    [InlineData(0.5f, true, 0f, 0.5, 1)]    // 0 behind a loop: at the end of its current loop
    [InlineData(1.5f, true, 4f, 4.0, 2)]    // above 0: from the start of the previous entry, loops or not
    [InlineData(2f, false, 1.2f, 1.2, 0)]   // above 0 and shorter than the previous: cuts it short
    [InlineData(0.8f, false, -0.3f, 0.5, 0)] // below 0: that much before the previous one ends
    public void A_queued_animation_starts_where_its_delay_says(float prevDuration, bool prevLoop, float delay, double startsAt, int prevCompletes)
    {
        // The second animation lasts 10 s, longer than the 6 s run, so it stays current and cannot
        // disturb the log of the first.
        var sk = Make(Anim("first", prevDuration), Anim("second", 10f));
        sk.AnimationState.SetAnimation(0, "first", prevLoop);
        sk.AnimationState.AddAnimation(0, "second", true, delay);
        E.StepFor(6, 0.05f);

        // within the frame that reaches the start time
        Assert.Equal(startsAt, Of("second", "start").Single().at, 0.051);
        // Completes are left out of the order check because their number depends on the case. A
        // 1.5 s loop cut at 4 s has completed at 1.5 and 3.0, while 0.8 s with a delay of -0.3 is
        // cut at 0.5 before completing.
        Assert.Equal(new[] { "start", "interrupt", "end" }, Of("first").Where(l => l.what != "complete").Select(l => l.what));
        // Compared without tolerance: the old entry ends in the same frame in which the new one
        // starts.
        Assert.Equal(Of("second", "start").Single().at, Of("first", "end").Single().at);
        Assert.Equal(prevCompletes, Of("first", "complete").Count());
    }

    [Fact]
    public void A_third_queued_animation_counts_its_delay_from_the_start_of_the_second()
    {
        var sk = Make(Anim("nudge", 1f), Anim("idle", 0.4f), Anim("pay", 1f));
        var st = sk.AnimationState;
        st.SetAnimation(0, "nudge", false);
        st.AddAnimation(0, "idle", true, 0f);
        st.AddAnimation(0, "pay", false, 0.5f);
        E.StepFor(3, 0.05f);
        // Nudge ends at 1.0 and idle starts there. Pay follows 0.5 s after idle's start, at 1.5,
        // which leaves room for one 0.4 s loop at 1.4 and none at 1.8.
        Assert.Equal(1.0, Of("idle", "start").Single().at, 0.051);
        Assert.Equal(1.5, Of("pay", "start").Single().at, 0.051);
        Assert.Equal(1.4, Of("idle", "complete").Single().at, 0.051);
    }

    [Fact]
    public void An_animation_the_skeleton_lacks_plays_for_the_default_length()
    {
        MotionData.DefaultLength = 0.5f;
        // The skeleton has no animations, yet SetAnimation still returns a usable entry that takes
        // its length from DefaultLength.
        var sk = Make();
        var entry = sk.AnimationState.SetAnimation(0, "eff_loop", false);
        int completes = 0;
        entry.Complete += _ => completes++;
        // Stops at 0.45 s, short of the 0.5 s length. The next run reaches 0.65 s, enough for one
        // completion and no repeat.
        E.StepFor(0.45, 0.05f);
        Assert.Equal(0, completes);
        E.StepFor(0.2, 0.05f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Set_replaces_the_track_and_drops_the_queue_clear_ends_and_setup_pose_resets()
    {
        var sk = Make(Anim("a", 1f), Anim("b", 1f), Anim("c", 1f));
        var st = sk.AnimationState;
        st.SetAnimation(0, "a", true);
        st.AddAnimation(0, "b", false, 0f);
        E.StepFor(0.5, 0.05f);
        st.SetAnimation(0, "c", false);
        E.StepFor(2, 0.05f);
        // The two seconds after the replacement would have given b time to start if it were still
        // queued. The loop a was cut at 0.5 of 1 s, so it has no "complete".
        Assert.Empty(Of("b"));
        Assert.Equal(new[] { "start", "interrupt", "end" }, Of("a").Select(l => l.what));

        // Clearing ends c, which had finished and was holding its last frame. The skeleton keeps
        // that pose until SetToSetupPose is called.
        st.ClearTracks();
        Assert.Null(st.GetCurrent(0));
        Assert.Equal("end", Of("c").Last().what);
        Assert.False(sk.Skeleton.IsSetupPose);
        sk.Skeleton.SetToSetupPose();
        Assert.True(sk.Skeleton.IsSetupPose);
    }

    [Fact]
    public void The_first_entry_of_an_empty_track_waits_its_delay_and_time_scales_multiply()
    {
        var sk = Make(Anim("cx", 1f));
        sk.AnimationState.AddAnimation(0, "cx", false, 0.5f);
        // The expected 0.5 s needs both factors and a scaled delay: (0.5 + 1) / 3. With the 2
        // alone it would be 0.75 s, with the 1.5 alone 1 s, both outside the tolerance.
        sk.AnimationState.TimeScale = 2f;
        sk.TimeScale = 1.5f;
        E.StepFor(1, 0.05f);
        // 3x time: the delay is over after 1/6 s of frames, the animation after another 1/3 s
        Assert.Equal(0.5, Of("cx", "complete").Single().at, 0.051);
    }

    [Fact]
    public void Skins_by_name_and_unknown_skins_are_taken_with_a_warning()
    {
        var sk = Make();
        sk.Skeleton.SetSkin("stop");
        Assert.Equal("stop", sk.Skeleton.SkinName);
        // This skin is not in the registered list. The name is still taken over, and the warning
        // is the sign that it is unknown.
        sk.Skeleton.SetSkin("gold");
        Assert.Equal("gold", sk.Skeleton.SkinName);
        Assert.True(E.Logged("skin gold", LogKind.Warning));
    }

    [Fact]
    public void Draws_the_frame_picture_and_nothing_without_frames_or_with_a_frame_no_pack_holds()
    {
        var g = new RecordingGraphics();
        E.Loop.Graphics = g;
        var sk = Make(Anim("idle", 1f), new SkeletonAnimationData { Name = "swim", Duration = 1f, FrameRate = 2f, Frames = { "fish_0", "fish_1" } });
        sk.Transform.Position = new Vector3(100, 50, 0);
        sk.AnimationState.SetAnimation(0, "idle", true);
        E.Step();
        // Idle has a duration but no frame names, so the frame makes no graphics call at all.
        Assert.Empty(g.Calls);

        var sheet = Sprite.Create(new Texture2D(32, 32), new RectF2(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        // Resolves frame names to sprites. Null for fish_0 stands for a picture that cannot be
        // found.
        sk.FrameSprites = name => name == "fish_1" ? sheet : null;
        sk.Skeleton.ScaleX = -1f;
        sk.AnimationState.SetAnimation(0, "swim", true);
        // At 2 frames a second fish_0 shows until 0.5 s and fish_1 until 1 s, so 0.6 s lands on
        // fish_1.
        E.StepFor(0.6);
        // mirrored: the sprite's own rectangle read backwards (a negative width at its place)
        Assert.Contains(g.Calls, c => c == "texture 0,-32 -> 690,260,100,100");

        // the frame without a sprite: nothing drawn, one warning however often it shows
        sk.AnimationState.SetAnimation(0, "swim", true);
        // Setting the animation again restarts it at time 0, so 0.2 s shows fish_0. The further
        // 1.2 s wraps at 1 s and shows fish_0 once more, still with a single warning.
        E.StepFor(0.2, 0.05f);
        Assert.Empty(g.Calls);
        E.StepFor(1.2, 0.05f);
        Assert.Single(E.Messages(LogKind.Warning), m => m.Contains("frame fish_0", StringComparison.Ordinal));
    }

    [Fact]
    public void Skeleton_data_no_pack_holds_draws_nothing_and_warns_once_per_name()
    {
        var g = new RecordingGraphics();
        E.Loop.Graphics = g;
        // The repeated name belongs to two separate components, so the warning has to be
        // remembered per data name and not per component.
        foreach (string name in new[] { "gone_fx", "gone_fx", "other_fx" })
        {
            var sk = E.NewObject(name).AddComponent<SkeletonAnimation>();
            sk.SkeletonDataName = name;
            sk.AnimationState.SetAnimation(0, "bigwin", true);
        }
        E.StepFor(0.5);
        Assert.Empty(g.Calls);
        Assert.Equal(new[] { "skeleton data gone_fx is in no open pack; it draws nothing", "skeleton data other_fx is in no open pack; it draws nothing" },
            E.Messages(LogKind.Warning).Where(m => m.StartsWith("skeleton data", StringComparison.Ordinal)));
    }

    [Fact]
    public void Setting_the_animation_name_plays_it_on_track_zero()
    {
        var sk = Make(Anim("x1", 1f), Anim("x2", 1f));
        // Set before the name, because assigning the name starts the entry at once and the entry
        // takes its Loop flag then.
        sk.AnimationLoop = true;
        sk.AnimationName = "x1";
        // Assigning the name that is already playing does not restart it, so the log keeps one
        // start. No frame is stepped in this test, so the setter itself does the work.
        sk.AnimationName = "x1";
        Assert.Single(Of("x1", "start"));
        Assert.True(sk.AnimationState.GetCurrent(0).Loop);
        // A null name empties track zero.
        sk.AnimationName = null;
        Assert.Null(sk.AnimationState.GetCurrent(0));
    }
}
