/*
 * Checks the receiving side of a shot. SimulatedBreak plays a break on one table and builds its
 * message; Watcher sets up a second table in the same starting position, and TryApply loads the
 * message there for the replay. Damaged and Rebuild spoil a good message in many ways to show that
 * a refusal leaves the watching table as it was. ShownBall and Frame skip the message and drive
 * one ball's keyframes by hand, for tests of sound, position and hiding. In each test the engine
 * is created before the table.
 */
using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>A received shot: the whole-message checks, the replay on the watching table, its sounds and the pocket bottom.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Removed from both tables before the break, so the shot has to leave it out and the replay
    /// has to keep it hidden.
    /// </summary>
    private const int PottedBefore = 5;

    /// <summary>A break on a fresh table with ball 5 already in a pocket, to the stop; its shot result.</summary>
    private static byte[] SimulatedBreak(out (Vector3 pos, bool potted)[] finals)
    {
        // Disposed when the method returns, before the caller creates the engine of the watching
        // table.
        using var e = StepEngine.Create();
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        EightBallTable.Remove(bed.Pm, PottedBefore);
        // a break that pots balls 1 and 11
        bed.Shoot(new Vector3(1f, 0f, 0.01f), PoolTableValues.BallMaxVelocity);
        bed.RunToStop(e);
        var q = bed.Pm.Quanta;
        // The watcher receives only packed positions, so the expected ones are packed and unpacked
        // too. The raw ones could be off by up to 0.05 mm an axis, far more than the 1e-6 allowed
        // later. A ball counts as potted when it has a pocket now and had none before the shot.
        finals = bed.Pm.m_allBallsListener
            .Select(b => (b.m_arrMoveInfos_send.Count > 0 ? KeyframeBlock.UnpackPosition(KeyframeBlock.PackPosition(b.m_arrMoveInfos_send[^1].ptPos, q), q) : Vector3.Zero,
                b.LastHitPocketId == -1 && b.HitPocketId != -1))
            .ToArray();
        return ShotResultCodec.Build(bed.Pm, bed.Pm.m_iFirstHitIndexOfOneShoot);
    }

    /// <summary>The watching table: racked like the shooter's before the shot, with a rendered ball for every ball.</summary>
    private static ShotBed Watcher()
    {
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        EightBallTable.Remove(bed.Pm, PottedBefore);
        foreach (var b in bed.Pm.m_allBallsListener)
        {
            // The shown ball is a separate object that follows the physics ball; the replay tests
            // look at this one.
            b.SetTargetBall(new SceneObject("shown_" + b.ID));
            b.SyncToTargetImmediately();
        }
        return bed;
    }

    [Fact]
    public void A_simulated_break_replays_on_a_second_table_to_every_balls_final_pose()
    {
        var msg = SimulatedBreak(out var finals);
        // Without a potted ball the later checks on hiding and on pocket messages would prove
        // nothing.
        Assert.Contains(finals, f => f.potted);

        using var e = StepEngine.Create();
        var bed = Watcher();
        // Registered before the replay starts, or the messages of the potted balls would be
        // missed.
        var messages = new BallMessages();
        Assert.True(ShotResultCodec.TryApply(bed.Pm, msg, msg.Length, out var result));
        Assert.Equal(1, result.iFirstHitIndex);
        Assert.True(bed.Pm.m_bMovingByNetMsg);
        float length = bed.Pm.m_fMoveTime;
        // The replay lasts as long as the latest last keyframe among the balls; a ball without
        // keyframes counts as 0.
        Assert.Equal(bed.Pm.m_allBallsListener.Max(b => b.m_arrMoveInfos.Count > 0 ? b.m_arrMoveInfos[^1].fTime : 0f), length);

        // Applying the message only loads the keyframes; this call sets the replay going.
        bed.Pm.ShootOnWhiteBall(1f);
        Assert.True(e.StepUntil(() => !bed.Pm.m_bIsSyncToRender, length + 5));

        foreach (var b in bed.Pm.m_allBallsListener)
        {
            var shown = b.m_goTargetBall;
            // The ball that was already down has no keyframes and never starts to follow time, so
            // it is checked apart from the others.
            if (b.ID == PottedBefore)
            {
                Assert.Empty(b.m_arrMoveInfos);
                Assert.False(b.m_bSyncTargetByTime);
                Assert.True(b.Body.IsKinematic);
                Assert.False(shown.ActiveSelf);
                continue;
            }
            Assert.True(Vector3.Distance(finals[b.ID].pos, shown.Transform.Position) < 1e-6f, "ball " + b.ID);
            Assert.Equal(!finals[b.ID].potted, shown.ActiveSelf);
            Assert.False(b.m_bSyncTargetByTime);
        }
        // Both sides are sorted because balls may reach the pocket bottom in an order other than
        // that of their ids. Each potted ball has to report exactly once.
        Assert.Equal(finals.Select((f, id) => (f, id)).Where(x => x.f.potted).Select(x => x.id).OrderBy(i => i), messages.PocketBottoms.OrderBy(i => i));
        Assert.Contains(bed.Sounds, s => s.name == "ball_hit_ball");
    }

    /// <summary>
    /// Tables create their balls in differing orders, so equal bytes show that neither the
    /// simulation nor the packing depends on that order.
    /// </summary>
    [Fact]
    public void The_same_break_gives_the_same_bytes_whatever_order_the_balls_were_created_in()
    {
        var first = SimulatedBreak(out _);
        for (int run = 0; run < 3; run++)
        {
            Assert.Equal(first, SimulatedBreak(out _));
        }
    }

    /// <summary>
    /// Puts a changed block behind the unchanged head and poses of a good message.
    /// </summary>
    private static byte[] Rebuild(byte[] msg, byte[] block, int posesLen)
    {
        var gz = KeyframeBlock.Compress(block);
        int head = ShotResultCodec.HEAD_LEN + posesLen;
        var m = new byte[head + gz.Length];
        msg.AsSpan(0, head).CopyTo(m);
        gz.CopyTo(m, head);
        // The total length is stored at byte 24. It is rewritten to match, so the message passes
        // the length check and is refused for what its block holds.
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(24), (uint)m.Length);
        return m;
    }

    // every way a received result can be wrong: cut short, too long, its lengths or version wrong, its compressed
    // bytes damaged, or a well-packed block whose heads, counts, states, times or positions do not hold
    private static (byte[] msg, int len) Damaged(Random rng, byte[] msg, byte[] block, int posesLen)
    {
        var m = (byte[])msg.Clone();
        // Values 0 to 4 spoil the message around the block and return here; 5 to 8 match no case
        // and fall through to the damage inside the block.
        switch (rng.Next(9))
        {
            case 0:
                // The array stays whole and only the stated length is short, from 0 to one less
                // than the full length.
                return (m, rng.Next(0, m.Length));
            case 1:
                var big = new byte[ShotResultCodec.MAX_MESSAGE_LEN + 1 + rng.Next(100)];
                m.CopyTo(big, 0);
                return (big, big.Length);
            case 2:
                uint total;
                // Drawn again until it differs from the true length, as an equal value would leave
                // the message undamaged.
                do
                {
                    total = (uint)rng.Next(0, 40000);
                }
                while (total == m.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(24), total);
                return (m, m.Length);
            case 3:
                m[13 + rng.Next(2)] ^= (byte)(1 << rng.Next(8));
                return (m, m.Length);
            case 4:
                // past the gzip header's time and system bytes, which say nothing about the data
                int gz = ShotResultCodec.HEAD_LEN + posesLen + 10;
                // The flipped bit falls in the compressed data or in the checksum and size that
                // end a gzip stream.
                int at = gz + rng.Next(m.Length - gz);
                m[at] ^= (byte)(1 << rng.Next(8));
                return (m, m.Length);
        }
        var b = (byte[])block.Clone();
        var places = KeyframePlaces(block);
        var (head, frame) = (places.heads[rng.Next(places.heads.Count)], places.frames[rng.Next(places.frames.Count)]);
        switch (rng.Next(5))
        {
            case 0:
                // One bit of the eight head bytes, so either the ball id or the keyframe count is
                // wrong.
                b[head + rng.Next(8)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1:
                // These values lie next to the states in use, such as 17 after 16 and 29 and 31
                // around 30. Packing a keyframe takes 17 and 31 without complaint, so the refusal
                // has to come from the check of the received shot.
                b[frame + 2] = (byte)new[] { 17, 18, 29, 31, 49, 56, 69, 72, 255 }[rng.Next(9)];
                break;
            case 2:
                int prev = places.frames.IndexOf(frame) - 1;
                // The first keyframe of the block has no predecessor; the 0 set here makes the
                // next condition stop before it indexes with -1.
                int prevTime = prev < 0 ? 0 : BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(places.frames[prev]));
                if (prevTime == 0 || places.ballOf[prev] != places.ballOf[prev + 1])
                {
                    // No earlier time can be made when the previous one is 0, and a new ball's
                    // times start afresh. One byte is cut off instead, so that the case is still
                    // damaged.
                    b = b[..^1];
                    break;
                }
                // Next excludes its bound, so the new time is at least one quantum before the
                // previous keyframe's: after 200 it is 199 at most.
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(frame), (ushort)rng.Next(prevTime));
                break;
            case 3:
                // 1.6 m along the table or across it, or 1.5 m above it
                int axis = rng.Next(3);
                // The position follows the two time bytes and the state byte, and also the volume
                // byte when the state sounds. Each axis takes two bytes.
                int pos = frame + (BallMoveInfo.IsSoundState(b[frame + 2]) ? 4 : 3) + 2 * axis;
                short v = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos));
                // The sign of the old coordinate is kept, so the ball is pushed outward on the
                // side where it already lay: 32000 steps of 0.05 mm make 1.6 m.
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(pos), axis == 1 ? (short)30000 : (short)(v >= 0 ? 32000 : -32000));
                break;
            default:
                // Cuts off 1 to 15 bytes, or adds 1 to 20 zero bytes that belong to no ball.
                b = rng.Next(2) == 0 ? b[..^(1 + rng.Next(15))] : b.Concat(new byte[1 + rng.Next(20)]).ToArray();
                break;
        }
        // A length of -1 tells the caller to pass the full length of the rebuilt array.
        return (Rebuild(msg, b, posesLen), -1);
    }

    // where each ball's head and each keyframe begins in a block
    private static (List<int> heads, List<int> frames, List<int> ballOf) KeyframePlaces(byte[] block)
    {
        // The lists frames and ballOf run in parallel: ballOf[i] is the ball that owns the
        // keyframe at frames[i]. The walk needs an intact block, since it relies on the counts it
        // reads.
        var heads = new List<int>();
        var frames = new List<int>();
        var ballOf = new List<int>();
        int offset = 0;
        for (int id = 0; id < 16; id++)
        {
            heads.Add(offset);
            int n = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset + 4));
            offset += 8;
            for (int i = 0; i < n; i++)
            {
                frames.Add(offset);
                ballOf.Add(id);
                KeyframeBlock.ReadKeyframe(block, ref offset);
            }
        }
        return (heads, frames, ballOf);
    }

    /// <summary>
    /// The state a refused message must not touch, as text, so that one comparison covers the
    /// sixteen balls and the manager's replay fields.
    /// </summary>
    private static string Snapshot(PhysicsManager pm) => string.Join(";", pm.m_allBallsListener.Select(b =>
        $"{b.Body.Position} {b.Body.Rotation} {b.Body.IsKinematic} {b.GameObject.ActiveSelf} {b.HitPocketId} {b.m_arrMoveInfos.Count} {b.m_bSyncTargetByTime}"))
        + $" {pm.m_fMoveTime} {pm.m_bMovingByNetMsg}";

    [Fact]
    public void Damaged_shot_results_are_dropped_whole_with_no_ball_moved_and_no_exception()
    {
        var msg = SimulatedBreak(out _);
        using var e = StepEngine.Create();
        var bed = Watcher();
        // Twelve bytes of pose for each of the sixteen balls, between the head and the compressed
        // block.
        int posesLen = 12 * 16;
        // Decoding yields the unpacked block without applying it, so the table is still untouched
        // when the snapshot is taken.
        Assert.True(ShotResultCodec.TryDecode(bed.Pm, msg, msg.Length, out var good));
        // the table as the watcher left it, moved once so that a partly applied result would show
        var before = Snapshot(bed.Pm);
        var rng = new Random(40);
        for (int i = 0; i < 3000; i++)
        {
            var (bad, len) = Damaged(rng, msg, good.block, posesLen);
            Assert.False(ShotResultCodec.TryApply(bed.Pm, bad, len < 0 ? bad.Length : len, out var r), "case " + i);
            Assert.Null(r);
        }
        // Compared once after the 3000 refusals, so a small change left by one of them would still
        // show here.
        Assert.Equal(before, Snapshot(bed.Pm));
        Assert.False(ShotResultCodec.TryApply(bed.Pm, null, 0, out _));
        // The intact message is still accepted, which shows that the damage caused the refusals
        // and that the table can still take a shot.
        Assert.True(ShotResultCodec.TryApply(bed.Pm, msg, msg.Length, out _));
    }

    /// <summary>
    /// One ball with the given keyframes already loaded, as if a message had been applied. The sync
    /// flag and a last time of 0 put it at the start of its replay.
    /// </summary>
    private static (ShotBed bed, BallListener ball) ShownBall(params (float t, int state, byte volume, float x)[] frames)
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        var ball = bed.Ball(1);
        ball.SetTargetBall(new SceneObject("shown"));
        ball.m_arrMoveInfos.Clear();
        ball.m_arrMoveInfos.AddRange(frames.Select(f => new BallMoveInfo { fTime = f.t, iState = f.state, ucSoundVolume = f.volume, ptPos = new Vector3(f.x, 0.05f, 0f) }));
        ball.m_bSyncTargetByTime = true;
        ball.m_fLastSyncTime = 0f;
        return (bed, ball);
    }

    private static Dictionary<PhysicsManager.SoundType, float> Frame(ShotBed bed, BallListener ball, float t)
    {
        // Emptied first, so the result holds only the sounds that this one call adds.
        bed.Pm.m_dicSoundInfo.Clear();
        ball.SyncToTargetByTime(t);
        // Returned as a copy because the next call clears the manager's dictionary.
        return new Dictionary<PhysicsManager.SoundType, float>(bed.Pm.m_dicSoundInfo);
    }

    /// <summary>
    /// Volume is a byte scaled to 0 to 1, so 51 gives 51 / 255 = 0.2. The pocket bottom is three
    /// times as loud: 50 gives 150 / 255.
    /// </summary>
    [Theory]
    [InlineData(30, 128, PhysicsManager.SoundType.BALL_HIT_BOARD, 128f / 255f)]
    [InlineData(4, 200, PhysicsManager.SoundType.BALL_HIT_BALL, 200f / 255f)]
    [InlineData(70, 51, PhysicsManager.SoundType.BALL_HIT_POCKET, 0.2f)]
    [InlineData(71, 50, PhysicsManager.SoundType.BALL_HIT_POCKET_BOTTOM, 150f / 255f)]
    // three times 100 / 255, clamped
    [InlineData(71, 100, PhysicsManager.SoundType.BALL_HIT_POCKET_BOTTOM, 1f)]
    // the larger-id ball of a contact, a pocket entry, the snooker contact with the black: silent
    [InlineData(4, 0, null, 0f)]
    [InlineData(52, 200, null, 0f)]
    [InlineData(17, 200, null, 0f)]
    public void A_sounding_keyframe_is_passed_once_by_the_frame_that_reaches_it(int state, int volume, PhysicsManager.SoundType? kind, float expected)
    {
        using var e = StepEngine.Create();
        // The keyframe under test is the middle one, at 0.3 s. The one at 0.5 s keeps the replay
        // from ending during the calls below.
        var (bed, ball) = ShownBall((0f, 30, 255, 0f), (0.3f, state, (byte)volume, 0.1f), (0.5f, 0, 0, 0.2f));
        // the first keyframe never sounds
        Assert.Empty(Frame(bed, ball, 0.29f));
        // The step from 0.29 to 0.31 crosses the keyframe at 0.3. What counts is the span since
        // the last call, so a sound is heard even when no frame falls exactly on its time.
        var passed = Frame(bed, ball, 0.31f);
        if (kind is { } k)
        {
            Assert.Equal(expected, Assert.Single(passed, p => p.Key == k).Value, 5);
            Assert.Single(passed);
        }
        else
        {
            Assert.Empty(passed);
        }
        Assert.Empty(Frame(bed, ball, 0.33f));
        // back, then forward over it again: passed again
        Assert.Empty(Frame(bed, ball, 0.2f));
        // After the jump back to 0.2 the span to 0.4 covers the keyframe again, so it sounds a
        // second time, unless its state is silent.
        Assert.Equal(kind is null ? 0 : 1, Frame(bed, ball, 0.4f).Count);
    }

    [Fact]
    public void The_shown_ball_lies_between_its_keyframes_and_ends_hidden_in_its_pocket()
    {
        using var e = StepEngine.Create();
        var messages = new BallMessages();
        var (bed, ball) = ShownBall((0.1f, 0, 0, 0.1f), (0.2f, 0, 0, 0.3f), (0.3f, 71, 10, 0.5f));
        var shown = ball.m_goTargetBall;
        ball.SyncToTargetByTime(0.05f);
        // Before the first keyframe, at 0.1 s, the ball is held at that keyframe's position.
        Assert.Equal(0.1f, shown.Transform.Position.X, 5);
        ball.SyncToTargetByTime(0.15f);
        // Halfway in time between x = 0.1 and x = 0.3, so linear interpolation gives 0.2.
        Assert.Equal(0.2f, shown.Transform.Position.X, 5);
        Assert.True(shown.ActiveSelf);

        // on the shooter's phone the simulation may still run: the last pose, showing goes on
        ball.HitPocketId = 3;
        bed.Pm.InMove = true;
        ball.SyncToTargetByTime(0.4f);
        Assert.Equal(0.5f, shown.Transform.Position.X, 5);
        Assert.True(ball.m_bSyncTargetByTime);
        Assert.True(shown.ActiveSelf);
        bed.Pm.InMove = false;
        // With the simulation over, the next call past the last keyframe ends the replay, hides
        // the ball and sends its pocket message.
        ball.SyncToTargetByTime(0.45f);
        Assert.False(ball.m_bSyncTargetByTime);
        Assert.False(shown.ActiveSelf);
        Assert.Equal(new[] { 1 }, messages.PocketBottoms);
        // The replay has ended, so a further call must not send the message again.
        ball.SyncToTargetByTime(0.5f);
        Assert.Equal(new[] { 1 }, messages.PocketBottoms);
    }

    [Fact]
    public void A_ball_lying_in_a_pocket_at_the_end_is_replayed_only_when_it_fell_in_during_the_shot()
    {
        using var e = StepEngine.Create();
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        var ball = bed.Ball(3);
        var q = bed.Pm.Quanta;
        // 0.50025 s is 1000.5 time quanta and packs to 1000, which is why the time read back below
        // is exactly 0.5.
        var k = new BallMoveInfo { fTime = 0.50025f, iState = 71, ucSoundVolume = 9, ptPos = new Vector3(1.04f, -0.1f, 0.52f) };
        // An 8-byte head and two keyframes of 16 bytes, since state 71 carries a volume.
        var block = new byte[8 + 16 * 2];
        BinaryPrimitives.WriteInt32LittleEndian(block, 3);
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(4), 2);
        int w = 8;
        KeyframeBlock.WriteKeyframe(block, ref w, k, q);
        KeyframeBlock.WriteKeyframe(block, ref w, k, q);
        var pose = new BallObjectInfo { postion = new BallV3(0, BallObjectInfo.IN_POCKET_Y, 0) };

        int offset = 0;
        // With false the ball is put away at once and 0 is returned, so it adds nothing to the
        // length of the replay.
        Assert.Equal(0f, ball.SetMovingInfoByNetMsg(false, pose, block, ref offset));
        // The skipped keyframes still have to be read past, or the next ball's head would be
        // looked for in the wrong place.
        Assert.Equal(block.Length, offset);
        // The pocket id given is 7, outside the table's own ids of 0 to 5. It marks the ball as
        // down without naming a real pocket.
        Assert.Equal((true, 7, false, false), (ball.Body.IsKinematic, ball.HitPocketId, ball.GameObject.ActiveSelf, ball.m_bSyncTargetByTime));
        Assert.Empty(ball.m_arrMoveInfos);

        offset = 0;
        // The same bytes with true are loaded for replay, and the result is the time of the last
        // keyframe.
        Assert.Equal(0.5f, ball.SetMovingInfoByNetMsg(true, pose, block, ref offset));
        Assert.True(ball.m_bSyncTargetByTime);
        Assert.Equal(2, ball.m_arrMoveInfos.Count);
        Assert.Equal((71, 9), (ball.m_arrMoveInfos[1].iState, (int)ball.m_arrMoveInfos[1].ucSoundVolume));
    }
}

/// <summary>The "ball_to_pocket_bottom" messages of the default inside-message fan-out, with their ball ids.</summary>
internal sealed class BallMessages : IHandleMsgDispatcher
{
    public readonly List<int> PocketBottoms = new();

    /// <summary>
    /// Registers itself on construction, so it collects from the moment it is created.
    /// </summary>
    public BallMessages() => InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(this);

    /// <summary>
    /// Empty because the tests here look only at inside messages.
    /// </summary>
    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content)
    {
        if (sMsg == BallListener.MSG_BALL_TO_POCKET_BOTTOM)
        {
            // The content is a boxed int; another type would throw here and fail the test.
            PocketBottoms.Add((int)content);
        }
    }

    public string GetKey() => "ball messages";
}
