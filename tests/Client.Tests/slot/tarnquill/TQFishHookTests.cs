/*
 * Steps a TQ_FishHook from a TQSeabedBed one frame at a time and checks its height, speed, sway
 * and messages in each status. Tests start either with Cast, which goes through the real descent,
 * or with RiseFrom, which puts the hook at a chosen height and speed and so skips it. The hook's
 * two books, fish needed and fish already caught, decide how it rises, so tests fill them before
 * the rise starts. Reaching the top sends TAKINGBACKCOMPLETE, returns the hook to its normal
 * status and empties both books.
 */
using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using static Norva.Client.slot.tarnquill.TQ_FishHook;

namespace Norva.Client.Tests.slot.tarnquill;

// The hook stepped frame by frame at 60 frames a second: the descent and its report, the rise's speed rules with and
// without fish, the sway, the one withdraw sound, the shark's struggle, the frozen status and the book of fish.
public sealed class TQFishHookTests : IDisposable
{
    private readonly TQSeabedBed _bed = new();
    private readonly TQ_FishHook _hook;

    public TQFishHookTests() => _hook = _bed.Hook;

    public void Dispose() => _bed.Dispose();

    private float Y => _hook.Transform.Position.Y;

    private void Cast(bool seabed)
    {
        // The depth is chosen before the status starts the descent, so the sinking hook already
        // knows which bottom to stop at.
        _hook.SetFishHookMoveSeabed(seabed);
        _hook.SetFishHookStatus(TQ_FishHookStatus.IN_WATER_STATUS);
    }

    // the hook placed and set rising, as the shark or a test leaves it
    private void RiseFrom(float y, float speed, TQ_FishHookStatus status = TQ_FishHookStatus.OUT_WATER_STATUS)
    {
        // Position and speed go in before the status, so the first frame of the new status already
        // works from them.
        _hook.Transform.Position = new Vector3(0f, y, 0f);
        _hook.fMoveSpeed = speed;
        _hook.SetFishHookStatus(status);
    }

    /// <summary>
    /// Bottom and distance put the start at -5.6 in both rows. The normal cast takes 56.4 / 30 +
    /// 0.5 = 2.38 s, the seabed one about 2.85 s.
    /// </summary>
    [Theory]
    [InlineData(false, -62f, 56.4f)]
    [InlineData(true, -76f, 70.4f)]
    public void A_cast_sinks_at_thirty_units_a_second_and_reports_half_a_second_after_the_bottom(bool seabed, float bottom, float distance)
    {
        Cast(seabed);
        int frames = _bed.FramesUntil(TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE);

        Assert.Equal(bottom, Y, 3);
        // The 0.04 s of slack is a little over two frames at 60 a second.
        Assert.InRange(frames / 60.0, distance / 30.0 + 0.5 - 0.04, distance / 30.0 + 0.5 + 0.04);
        Assert.Equal(1, _bed.Count(TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE));
        // the camera has followed it down
        Assert.True(_bed.Camera.Transform.Position.Y < -40f);
        Assert.False(_hook.pFishHookParticle.Looping);
    }

    [Fact]
    public void An_empty_cast_climbs_to_just_above_ten_and_rises_straight_to_its_end()
    {
        Cast(false);
        _bed.FramesUntil(TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE);
        _hook.SetFishHookStatus(TQ_FishHookStatus.OUT_WATER_STATUS);

        int frames = _bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE);
        Assert.True(frames > 0);
        float top = _hook.fMoveSpeed;

        // The speed grows until it has passed 10 and then stays, so it overshoots by less than one
        // frame's gain, which is at most 0.1.
        Assert.InRange(top, 10f, 10.1f);
        Assert.True(Y > -4.6f);
        Assert.Equal(0f, _hook.Transform.Position.X, 4);
        // Sway and tilt need fish on the hook, so an empty one must end with no rotation at all,
        // and without the withdraw sound.
        Assert.Equal(Quaternion.Identity, _hook.Transform.Rotation);
        Assert.Equal(TQ_FishHookStatus.NORMAL_STATUS, _hook.pFishHookStatus);
        Assert.False(_hook.m_bUpdate);
        Assert.Equal(0, TQSeabedBed.Playing("fishing_withdraw"));
    }

    [Theory]
    // below the normal depth: slow below 2, slower above; above it: a tenth below -60, a fiftieth higher up
    [InlineData(-70f, 1f, 1.04f)]
    [InlineData(-70f, 5f, 5.01f)]
    [InlineData(-61f, 5f, 5.1f)]
    [InlineData(-40f, 5f, 5.02f)]
    [InlineData(-40f, 10.05f, 10.05f)]
    public void Without_fish_the_speed_follows_the_depth(float y, float speed, float after)
    {
        RiseFrom(y, speed);
        // A single frame shows a single gain: 0.04, 0.01, 0.1 and 0.02 in the first four rows. The
        // last row is already past 10 and gains nothing.
        _bed.Engine.Step();
        Assert.Equal(after, _hook.fMoveSpeed, 4);
        Assert.Equal(0f, _hook.Transform.Position.X, 4);
    }

    [Fact]
    public void With_fish_on_it_the_hook_waits_for_the_missing_ones_then_hurries_to_thirty()
    {
        // One fish hangs on and one of another kind is still owed, which is the state in which the
        // hook waits.
        _hook.SetAlreadyFish(2, 1);
        _hook.SetNeedFish(5, 1);
        RiseFrom(-40f, 10f);

        // deep and a fish still to come: it holds at ten
        while (Y < -30f)
        {
            _bed.Engine.Step();
            Assert.Equal(10f, _hook.fMoveSpeed, 4);
        }
        // The amount is added to the book, so -1 brings the need of 1 down to zero and the next
        // frame speeds up again.
        _hook.SetNeedFish(5, -1);
        _bed.Engine.Step();
        Assert.Equal(10.02f, _hook.fMoveSpeed, 4);

        float last = _hook.fMoveSpeed;
        while (_bed.Count(TQ_GameDefine.TAKINGBACKCOMPLETE) == 0)
        {
            float y = Y;
            _bed.Engine.Step();
            float step = _hook.fMoveSpeed - last;
            last = _hook.fMoveSpeed;
            // last already holds the new speed, so last - step is the speed before this frame.
            // Frames that began at 30 or more, and the one that ended the rise, follow other rules
            // and are skipped.
            if (_bed.Count(TQ_GameDefine.TAKINGBACKCOMPLETE) > 0 || last - step >= 30f)
            {
                continue;
            }
            // the jump follows where the hook stood after its move in that frame
            float moved = _hook.Transform.Position.Y;
            float expected = moved > -20f ? 2f : moved > -25f ? 1f : 0.02f;
            Assert.Equal(expected, step, 3);
        }
        // The largest gain is 2 and is given only below 30, so the speed cannot end above 32.
        Assert.InRange(_hook.fMoveSpeed, 30f, 32f);
        Assert.Equal(1, TQSeabedBed.Playing("fishing_withdraw"));
        Assert.Empty(_hook.dicNeedFish);
        Assert.Empty(_hook.dicAlreadyFish);
    }

    [Fact]
    public void The_withdraw_sound_plays_once_a_cast_and_again_in_the_next()
    {
        _hook.SetAlreadyFish(1, 1);
        RiseFrom(-24f, 10f);
        _bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE);
        Assert.Equal(1, TQSeabedBed.Playing("fishing_withdraw"));

        // Starting a new cast clears bWithdraw, which is what lets the sound play again.
        _hook.SetFishHookMoveSeabed(false);
        Assert.False(_hook.bWithdraw);
        // The end of the first rise emptied the books, and without a fish the hook would come up
        // silently.
        _hook.SetAlreadyFish(1, 1);
        RiseFrom(-24f, 10f);
        _bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE);
        Assert.Equal(2, TQSeabedBed.Playing("fishing_withdraw"));
    }

    [Fact]
    public void With_fish_the_rise_sways_and_tilts_within_the_lanes()
    {
        _hook.SetAlreadyFish(1, 1);
        // The open need keeps the hook from hurrying while it is deep, which leaves it time to
        // sway during the four seconds stepped here.
        _hook.SetNeedFish(3, 1);
        RiseFrom(-60f, 10f);
        float minX = 0f, maxX = 0f;
        bool tilted = false;
        for (int f = 0; f < 240; f++)
        {
            _bed.Engine.Step();
            minX = MathF.Min(minX, _hook.Transform.Position.X);
            maxX = MathF.Max(maxX, _hook.Transform.Position.X);
            tilted |= _hook.Transform.Rotation != Quaternion.Identity;
        }
        Assert.True(tilted);
        Assert.True(maxX - minX > 1f);
        // Both extremes start from the centre at 0, so just the outer limits of 2.6 can fail here;
        // the spread is proved by the line before.
        Assert.InRange(minX, -2.6f, 0f);
        Assert.InRange(maxX, 0f, 2.6f);
    }

    [Fact]
    public void In_the_struggle_the_speed_is_drawn_at_each_turn_and_is_minus_one_and_a_half_above_minus_seventy()
    {
        // The starting speed of 4 must be replaced, not adjusted: above -70 the hook is sent down
        // at 1.5.
        RiseFrom(-68f, 4f, TQ_FishHookStatus.SHARK_STRUGGLE_STATUS);
        _bed.Engine.Step();
        Assert.Equal(-1.5f, _hook.fMoveSpeed);

        // Below the band the hook is sent up at 2 instead, and these two rules together keep it
        // hovering in the loop that follows.
        RiseFrom(-78f, 0f, TQ_FishHookStatus.SHARK_STRUGGLE_STATUS);
        _bed.Engine.Step();
        Assert.Equal(2f, _hook.fMoveSpeed);

        // five seconds of struggle: it hovers about the deep band and jerks by half a unit at most
        RiseFrom(-73f, 0f, TQ_FishHookStatus.SHARK_STRUGGLE_STATUS);
        for (int f = 0; f < 300; f++)
        {
            _bed.Engine.Step();
            Assert.InRange(Y, -77.5f, -69f);
            Assert.InRange(_hook.Transform.Position.X, -3f, 3f);
            Assert.InRange(_hook.fMoveSpeed, -1.5f, 2f);
        }
    }

    /// <summary>
    /// C# lets an enum hold a number it does not define, so the second row checks that an unlisted
    /// status stops the hook too.
    /// </summary>
    [Theory]
    [InlineData(TQ_FishHookStatus.NORMAL_STATUS)]
    [InlineData((TQ_FishHookStatus)9)]
    public void Status_zero_or_one_outside_the_list_freezes_the_hook(TQ_FishHookStatus status)
    {
        _hook.SetAlreadyFish(1, 1);
        RiseFrom(-40f, 20f);
        // A few moving frames first, so that the freeze is tested on a hook in full rise. The
        // speed is kept as it was, not set to zero.
        _bed.Engine.StepFrames(5);
        _hook.SetFishHookStatus(status);
        Vector3 at = _hook.Transform.Position;
        float speed = _hook.fMoveSpeed;
        _bed.Engine.StepFrames(60);
        Assert.Equal(at, _hook.Transform.Position);
        Assert.Equal(speed, _hook.fMoveSpeed);
        Assert.Equal(0, _bed.Count(TQ_GameDefine.TAKINGBACKCOMPLETE));
    }

    [Fact]
    public void The_book_counts_needs_and_catches_and_only_open_needs_are_left()
    {
        _hook.SetNeedFish(3, -1);
        _hook.SetNeedFish(5, 1);
        // Needs below zero are left out: kind 3 at -1 and kind 5 at 1 give 1, where a plain sum
        // would give 0.
        Assert.Equal(1, _hook.GetLeftFish());
        Assert.False(_hook.CheckNeedFish(3));
        Assert.True(_hook.CheckNeedFish(5));
        Assert.False(_hook.CheckAlreadyFish());
        Assert.Equal(400, _hook.GetSortingOrder(4));
        _hook.SetAlreadyFish(4, 1);
        _hook.SetAlreadyFish(4, 1);
        Assert.True(_hook.CheckAlreadyFish());
        // The order is the kind times 100 plus the number already caught of it: 400 with none, 402
        // after two.
        Assert.Equal(402, _hook.GetSortingOrder(4));
    }
}
