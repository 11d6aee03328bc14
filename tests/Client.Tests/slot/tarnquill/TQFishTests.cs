/*
 * Runs fish, the jackpot shark and the school container against the hook of one TQSeabedBed.
 * Single-fish tests create a fish in a lane, set it hunting and hold the hook still, so that
 * distance and need alone decide whether it sets off. A catch lowers the kind's need and raises
 * its caught count on the hook, and those two books drive most of the checks. School tests fill
 * the player's fish group, call CreateFishGroup and read the queue of planned fish; the next
 * engine step turns that queue into live fish.
 */
using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using static Norva.Client.slot.tarnquill.TQ_FishBase;
using static Norva.Client.slot.tarnquill.TQ_FishHook;

namespace Norva.Client.Tests.slot.tarnquill;

// The fish and the jackpot shark against a real hook, and the school the container builds from the fish group:
// who sets off for the hook and when, what a catch reports, the shark's struggle and escape or rise, and the school's
// lanes, needs, run-away and clearing.
public sealed class TQFishTests : IDisposable
{
    private readonly TQSeabedBed _bed = new();
    private readonly TQ_FishHook _hook;
    private readonly TQ_FishContain _school;

    public TQFishTests()
    {
        _hook = _bed.Hook;
        _school = _bed.School;
    }

    public void Dispose() => _bed.Dispose();

    private TQ_FishBase Fish(int type, int lane)
    {
        TQ_FishBase fish = _school.Create(new TQ_FishGeneralInfo { iFishType = type, iTrackID = lane, fFishScale = 1f });
        // A fish does not look for the hook until it is set hunting, so helper-made fish are ready
        // to bite from the first step.
        fish.SetFishStatus(TQ_FishStatus.FISH_PREY_STATUS);
        return fish;
    }

    // the hook held still where the test puts it
    private void HookAt(float y)
    {
        // The hook does not move by itself in this status, so the position set next holds through
        // the steps that follow.
        _hook.SetFishHookStatus(TQ_FishHookStatus.NORMAL_STATUS);
        _hook.Transform.Position = new Vector3(0f, y, 0f);
    }

    [Fact]
    public void A_fish_swims_its_lane_end_to_end_facing_its_way()
    {
        TQ_FishBase fish = _school.Create(new TQ_FishGeneralInfo { iFishType = 2, iTrackID = 2, fFishScale = 0.9f });
        Assert.Equal(-6.79f, fish.Transform.Position.Y, 4);
        // lane 2 runs left to right: mirrored to face +x
        Assert.Equal(-0.9f, fish.Transform.LocalScale.X, 4);
        Assert.Equal(2, fish.GetSortingOrder());
        float x = fish.Transform.Position.X;
        // At 0.5 units a second this is the time to reach x = 3, plus half a second to turn and
        // start back. From x = -3 it would be 6 / 0.5 + 0.5 = 12.5 s.
        _bed.Engine.StepFor((3f - x) / 0.5f + 0.5f);
        // The positive scale shows that the fish has been mirrored for the way back.
        Assert.Equal(0.9f, fish.Transform.LocalScale.X, 4);
        Assert.True(fish.Transform.Position.X < 3f);
        Assert.Equal(-6.79f, fish.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_kind_the_hook_does_not_need_never_leaves_its_lane()
    {
        _hook.SetNeedFish(5, 1);
        TQ_FishBase fish = Fish(3, 30);
        float lane = fish.Transform.Position.Y;
        // The hook starts 5 units under the lane and rises past it, so the fish stays put although
        // the hook comes close. The need is for kind 5, the fish is of kind 3.
        HookAt(lane - 5f);
        _hook.fMoveSpeed = 10f;
        _hook.SetAlreadyFish(1, 1);
        _hook.SetFishHookStatus(TQ_FishHookStatus.OUT_WATER_STATUS);
        _bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE);
        Assert.Equal(lane, fish.Transform.Position.Y, 4);
        Assert.Equal(TQ_FishStatus.FISH_PREY_STATUS, fish.GetFishStatus());
    }

    [Fact]
    public void The_first_needed_fish_sets_off_from_afar_and_later_ones_only_from_close_by()
    {
        _hook.SetNeedFish(4, 3);
        TQ_FishBase far = Fish(4, 40);
        HookAt(-5f);
        _bed.Engine.Step();
        // With nothing on the hook yet, distance does not matter: the fish leaves its lane within
        // a single step.
        Assert.Equal(TQ_FishStatus.FISH_HOOK_STATUS, far.GetFishStatus());
        _bed.Engine.StepFor(0.3);
        Assert.Equal(TQ_FishStatus.FISH_STRUGGLE_STATUS, far.GetFishStatus());
        Assert.Equal(new Vector3(0f, -5f, 0f), far.Transform.Position);
        // The catch moves one fish between the books: the need falls from 3 to 2 and the caught
        // count rises to 1.
        Assert.Equal((2, 1), (_hook.dicNeedFish[4], _hook.dicAlreadyFish[4]));

        // Two more are still needed, but with a catch on the hook this fish is too far off and
        // keeps to its lane.
        TQ_FishBase second = Fish(4, 20);
        TQ_FishBase near = Fish(4, 1);
        // The swimming tween would drag the fish back to its lane, so it is stopped before the
        // position is set. From (1, -6.1) to the hook at (0, -5) is about 1.5 units.
        near.Transform.TweenKill();
        near.Transform.Position = new Vector3(1f, -6.1f, 0f);
        _bed.Engine.StepFor(0.3);
        Assert.Equal(TQ_FishStatus.FISH_PREY_STATUS, second.GetFishStatus());
        Assert.Equal(TQ_FishStatus.FISH_STRUGGLE_STATUS, near.GetFishStatus());
        // Kind 4 gives 400, and this is the second of its kind on the hook.
        Assert.Equal(402, near.GetSortingOrder());
    }

    [Fact]
    public void Two_of_a_kind_setting_off_together_both_hang_on_and_take_the_need_below_zero()
    {
        _hook.SetNeedFish(6, 1);
        _hook.SetNeedFish(2, 1);
        TQ_FishBase a = Fish(6, 30);
        TQ_FishBase b = Fish(6, 31);
        HookAt(-10f);
        _bed.Engine.StepFor(0.3);
        Assert.Equal((TQ_FishStatus.FISH_STRUGGLE_STATUS, TQ_FishStatus.FISH_STRUGGLE_STATUS), (a.GetFishStatus(), b.GetFishStatus()));
        // The need drops when a fish arrives, not when it sets off. Both left while it still stood
        // at 1, so it goes 1, 0, -1.
        Assert.Equal(-1, _hook.dicNeedFish[6]);
        // the fish of kind 2 is still owed
        Assert.Equal(1, _hook.GetLeftFish());
    }

    [Theory]
    [InlineData(-30f, true)]
    [InlineData(-15f, false)]
    public void A_catch_reports_its_value_only_below_minus_twenty(float hookY, bool reported)
    {
        _hook.SetNeedFish(7, 1);
        TQ_FishBase fish = Fish(7, 60);
        HookAt(hookY);
        _bed.Engine.StepFor(0.3);
        // The fish is caught in both rows; the depth decides only whether the bite is reported.
        Assert.Equal(TQ_FishStatus.FISH_STRUGGLE_STATUS, fish.GetFishStatus());
        var bites = _bed.Heard.Received.Where(r => r.Msg == TQ_GameDefine.FISHBITECOMPLETE).Select(r => (object[])r.Content).ToList();
        Assert.Equal(reported ? 1 : 0, bites.Count);
        if (reported)
        {
            // The report carries the kind first and then the place of the bite, which is the
            // hook's position.
            Assert.Equal(7, bites[0][0]);
            Assert.Equal(new Vector3(0f, hookY, 0f), (Vector3)bites[0][1]);
        }
    }

    [Fact]
    public void A_caught_fish_turns_within_its_band_in_half_a_second_and_wriggles_fast()
    {
        var angles = new List<float>();
        // The angle differs from catch to catch, so a dozen catches are checked instead of one.
        for (int i = 0; i < 12; i++)
        {
            // Emptying the caught book makes each fish the first again, so it sets off from its
            // distant lane.
            _hook.dicAlreadyFish.Clear();
            _hook.SetNeedFish(1, 1);
            TQ_FishBase fish = Fish(1, 10 + i);
            HookAt(-5f);
            // 0.2 s for the way to the hook, 0.5 s for the turn and 0.1 s to spare.
            _bed.Engine.StepFor(0.2 + 0.5 + 0.1);
            float z = MathUtil.ToEuler(fish.Transform.LocalRotation).Z;
            // Angles may come back as 0 to 360, so those above 180 are moved to the negative side:
            // 285 becomes -75.
            angles.Add(z > 180f ? z - 360f : z);
            Assert.Equal(5f, fish.spineAnimationState.TimeScale);
            fish.OnFishOutBoard();
        }
        // Less the half degree of slack, the bands are 60 to 89 on one side and -90 to -61 on the
        // other.
        Assert.All(angles, a => Assert.True(a is >= 59.5f and <= 89.5f or >= -90.5f and <= -60.5f, "angle " + a));
    }

    // the shark on its lane below a hook on its way up from the seabed, as after the jackpot warning
    private TQ_FishShark Shark(long value)
    {
        // The hook is put straight at the seabed bottom of -76, and the shark's lane lies 10 units
        // under it.
        _hook.SetFishHookMoveSeabed(true);
        _hook.Transform.Position = new Vector3(0f, -76f, 0f);
        _school.JackpotComing(value);
        // JackpotComing only queues the shark; this step creates it, and before that the lookup
        // below would find nothing.
        _bed.Engine.Step();
        var shark = (TQ_FishShark)_school.m_lisFishs.Single(f => f.iFishType == 9);
        Assert.Equal(new Vector3(0f, -86f, 0f), shark.Transform.Position);
        _school.FishPrey();
        _hook.SetFishHookStatus(TQ_FishHookStatus.OUT_WATER_STATUS);
        return shark;
    }

    [Fact]
    public void A_shark_not_won_struggles_tears_the_hook_down_and_stays_behind()
    {
        // A value of 0 stands for a jackpot that was not won.
        TQ_FishShark shark = Shark(0);
        int toBite = _bed.FramesUntil(TQ_GameDefine.SHARKSTRUGGLE);
        Assert.InRange(toBite / 60.0, 2.45, 2.6);
        Assert.Equal(TQ_FishHookStatus.SHARK_STRUGGLE_STATUS, _hook.pFishHookStatus);
        Assert.Equal(1, TQSeabedBed.Playing("shark_swim"));

        int struggle = _bed.FramesUntil(TQ_GameDefine.SHARKSTRUGGLECOMPLETE);
        Assert.InRange(struggle / 60.0, 5.95, 6.05);
        Assert.Equal(0, TQSeabedBed.Playing("shark_swim"));
        Assert.Equal(TQ_FishHookStatus.SHARK_RUN_AWAY_STATUS, _hook.pFishHookStatus);
        float y0 = _hook.Transform.Position.Y;

        _bed.Engine.StepFor(0.2);
        // After the struggle the hook jerks up 6 units in 0.2 s and is then pulled down 20 in 0.5
        // s, though not below -91. From -73 it goes to -67 and then -87; from -78 it would stop at
        // -91 instead of -92.
        Assert.Equal(y0 + 6f, _hook.Transform.Position.Y, 1);
        _bed.Engine.StepFor(0.5);
        Assert.Equal(MathF.Max(-91f, y0 + 6f - 20f), _hook.Transform.Position.Y, 1);
        _bed.Engine.StepFor(0.12);
        Assert.Equal(TQ_FishHookStatus.OUT_WATER_STATUS, _hook.pFishHookStatus);
        Assert.Equal(TQ_FishStatus.FISH_RUN_AWAY_STATUS, shark.GetFishStatus());
        // The shark has to let go of the hook, or it would be carried up with it; its depth is
        // compared again after the rise.
        Assert.Null(shark.pFishHook);
        float deep = shark.Transform.Position.Y;

        Assert.True(_bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE) > 0);
        Assert.Equal(deep, shark.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_shark_won_rides_up_on_the_hook_and_the_struggle_still_ends_after_six_seconds()
    {
        TQ_FishShark shark = Shark(250_000);
        // A won jackpot enters the shark, kind 9, as a needed fish, which is what makes it stay on
        // the hook.
        Assert.True(_hook.CheckNeedFish(9));
        _bed.FramesUntil(TQ_GameDefine.SHARKSTRUGGLE);
        int struggle = _bed.FramesUntil(TQ_GameDefine.SHARKSTRUGGLECOMPLETE);
        // The struggle lasts as long as for a shark not won; the outcome shows only in the status
        // that follows.
        Assert.InRange(struggle / 60.0, 5.95, 6.05);
        Assert.Equal(TQ_FishHookStatus.SHARK_OUT_WATER_STATUS, _hook.pFishHookStatus);

        Assert.True(_bed.FramesUntil(TQ_GameDefine.TAKINGBACKCOMPLETE) > 0);
        Assert.Equal(_hook.Transform.Position, shark.Transform.Position);
        Assert.True(shark.Transform.Position.Y > -4.6f);
        Assert.Equal(TQ_FishStatus.FISH_STRUGGLE_STATUS, shark.GetFishStatus());
    }

    // ---- the school ----------------------------------------------------------------------------------------------

    private List<TQ_FishGeneralInfo> Queued() => _school.m_queFishGenerals.ToList();

    [Fact]
    public void An_empty_group_gives_eighty_decor_fish_and_no_needs()
    {
        // Zeros in the group award nothing, so the whole school is decor and the hook is owed no
        // fish.
        TQSeabedBed.Me.iFishGroup = new int[20];
        _school.CreateFishGroup();
        // The queue is copied before the step, because that step empties it into live fish.
        List<TQ_FishGeneralInfo> school = Queued();

        Assert.Equal(80, school.Count);
        Assert.Equal(Enumerable.Range(1, 80), school.Select(r => r.iTrackID));
        Assert.Empty(_hook.dicNeedFish);
        // five of each kind at least, the rest mostly small ones
        for (int t = 1; t <= 8; t++)
        {
            Assert.True(school.Count(r => r.iFishType == t) >= 5, "kind " + t);
        }
        // Five each of kinds 1 to 3 make 15 for certain, and the 40 fish beyond the guaranteed
        // ones can raise that to 55. The lower limit of 45 asks for at least 30 small ones among
        // them.
        Assert.InRange(school.Count(r => r.iFishType <= 3), 45, 55);
        // The queue must already be in ascending layer order, since sorting it may change nothing.
        Assert.Equal(school.Select(r => r.iOrderLayer).Order(), school.Select(r => r.iOrderLayer));
        Assert.Equal(0.8f, school.First(r => r.iFishType == 1).fFishScale);
        Assert.Equal(10_000, school.First(r => r.iFishType == 8).iFishValue);

        _bed.Engine.Step();
        Assert.Equal(80, _school.m_lisFishs.Count);
        Assert.Empty(_school.m_queFishGenerals);
    }

    [Fact]
    public void Twenty_awarded_fish_lie_among_the_eighty_and_are_needed()
    {
        int[] group = { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 8, 7, 6, 5 };
        TQSeabedBed.Me.iFishGroup = group;
        _school.CreateFishGroup();
        // Awarded fish take the place of decor fish, so the total stays at 80 and does not grow to
        // 100.
        Assert.Equal(80, Queued().Count);
        Assert.All(Queued(), r => Assert.InRange(r.iTrackID, 1, 80));
        foreach (IGrouping<int, int> kind in group.GroupBy(t => t))
        {
            Assert.Equal(kind.Count(), _hook.dicNeedFish[kind.Key]);
        }
        // The needs are two each of kinds 1 to 4 and three each of 5 to 8, so 8 + 12 = 20.
        Assert.Equal(20, _hook.GetLeftFish());
    }

    [Fact]
    public void The_jackpot_not_won_sends_the_deep_lanes_away_and_keeps_the_awarded_fish_catchable()
    {
        TQSeabedBed.Me.iFishGroup = new[] { 8, 8, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        TQSeabedBed.Me.iObtainBonusType = 4;
        _school.CreateFishGroup();
        List<TQ_FishGeneralInfo> school = Queued();
        // Bonus type 4 adds 20 big fish behind the usual 80; the zeros in the group are passed
        // over.
        Assert.Equal(100, school.Count);
        Assert.All(school.Skip(80), r => Assert.InRange(r.iFishType, 6, 8));
        _bed.Engine.Step();

        _school.JackpotComing(0);
        // Comparing two truths checks both directions: fish in lanes above 80 leave, and those in
        // lanes 1 to 80 stay.
        Assert.All(_school.m_lisFishs, f => Assert.Equal(f.GetTrackID() > 80, f.GetFishStatus() == TQ_FishStatus.FISH_OUT_BOARD_STATUS));
        Assert.False(_hook.CheckNeedFish(9));
        // The awarded fish must remain needed, because without a won jackpot they are what the
        // hook brings up.
        Assert.True(_hook.CheckNeedFish(8));
        _bed.Engine.Step();
        // Fish sent away are still in the list at this point, so the shark in lane 101 is number
        // 101.
        Assert.Equal(101, _school.m_lisFishs.Count);
        Assert.Equal(101, _school.m_lisFishs[^1].GetTrackID());
    }

    [Fact]
    public void The_jackpot_won_sends_every_fish_away_and_the_hook_waits_for_the_shark()
    {
        TQSeabedBed.Me.iFishGroup = new int[20];
        TQSeabedBed.Me.iObtainBonusType = 4;
        _school.CreateFishGroup();
        _bed.Engine.Step();
        _school.JackpotComing(3_000_000);
        Assert.All(_school.m_lisFishs, f => Assert.Equal(TQ_FishStatus.FISH_OUT_BOARD_STATUS, f.GetFishStatus()));
        // With a won jackpot the shark is the only kind in the book, so the hook waits for nothing
        // else.
        Assert.Equal(new[] { 9 }, _hook.dicNeedFish.Keys);
        _bed.Engine.Step();
        Assert.Equal(3_000_000, _school.m_lisFishs[^1].iFishValue);
    }

    [Fact]
    public void Clearing_puts_every_fish_back_in_the_pool_and_a_new_school_reuses_them()
    {
        TQSeabedBed.Me.iFishGroup = new int[20];
        _school.CreateFishGroup();
        _bed.Engine.Step();
        // The scene objects are noted before clearing, because the school's list is empty
        // afterwards and reuse is judged by object.
        List<SceneObject> first = _school.m_lisFishs.Select(f => f.GameObject).ToList();
        _school.RemoveAllFish();
        Assert.Empty(_school.m_lisFishs);
        Assert.All(first, o => Assert.False(o.ActiveSelf));

        _school.CreateFishGroup();
        _bed.Engine.Step();
        Assert.Equal(80, _school.m_lisFishs.Count);
        // the kinds of the decor fish vary from school to school; the rest come from the pool
        Assert.True(_school.m_lisFishs.Count(f => first.Contains(f.GameObject)) >= 70);
    }
}
