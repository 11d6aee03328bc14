/*
 * Checks how a ball's recorded motion becomes the bytes that are sent. CheckSaveMoveInfo records
 * keyframes and merges resting runs, SimulateOnEnd or ThinMoveInfos picks those to send, and
 * KeyframeBlock packs them into one block for the sixteen balls and compresses it. The early tests
 * drive the recording and thinning, the middle ones pin the rounding of a single number or
 * rotation, and the last ones the byte layout. Expected sizes and packed values are written out by
 * hand, so a change to the format shows up here first.
 */
using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Keyframes of a shot: the collapse of resting runs, the thinning into the send list, the packed form and the block.</summary>
public sealed class KeyframeTests : IDisposable
{
    /// <summary>
    /// The time, position and angle steps of the packed form: 0.5 ms, 0.05 mm and 0.012 degree,
    /// which makes 30000 angle steps to a turn.
    /// </summary>
    private static readonly KeyframeQuanta EightBall = new(5e-4f, 5e-5f, 0.012f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees scene objects left
    /// by another.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Keyframes 5 ms and 1 cm apart, one for each state given. The differing times let a thinned
    /// keyframe be traced back to its index.
    /// </summary>
    private static List<BallMoveInfo> Frames(params int[] states) =>
        states.Select((s, i) => new BallMoveInfo { fTime = 0.005f * i, iState = s, ptPos = new Vector3(0.01f * i, 0f, 0f) }).ToList();

    /// <summary>
    /// Each row holds the recorded states and the indexes expected in the send list. In the fourth
    /// row the change at 3 sends 2 and 3, but the return to state 0 at 4 does not send 4.
    /// </summary>
    public static TheoryData<int[], int[]> ThinningCases() => new()
    {
        { new[] { 0 }, new[] { 0 } },
        { new[] { 0, 30 }, new[] { 0, 1 } },
        { new[] { 0, 0, 0 }, new[] { 0, 2 } },
        { new[] { 0, 0, 0, 30, 0, 0, 0 }, new[] { 0, 2, 3, 6 } },
        // a roll without contacts keeps one keyframe in seven (0.035 s), and the last
        { Enumerable.Repeat(0, 20).ToArray(), new[] { 0, 7, 14, 19 } },
        // a contact in the last step: the one before it and it
        { new[] { 0, 0, 0, 0, 5 }, new[] { 0, 3, 4 } },
        { new[] { 0, 52, 0, 70, 0, 71 }, new[] { 0, 1, 2, 3, 4, 5 } },
    };

    [Theory]
    [MemberData(nameof(ThinningCases))]
    public void Thinning_sends_the_ends_the_keyframes_around_a_state_change_and_one_per_66_time_quanta(int[] states, int[] sent)
    {
        var recorded = Frames(states);
        var send = new List<BallMoveInfo>();
        // The limit of 66 time quanta is 0.033 s. Six steps of 5 ms make 0.030 s and fall short,
        // seven make 0.035 s, hence the gaps of seven in the long roll.
        ThinMoveInfos(recorded, send);
        Assert.Equal(sent, send.Select(k => recorded.IndexOf(k)).ToArray());
    }

    [Fact]
    public void A_resting_ball_keeps_one_keyframe_with_the_latest_time_until_it_is_hit()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        var ball = bed.Ball(1);
        ball.SimulateOnBegin();
        for (int i = 1; i <= 5; i++)
        {
            ball.CheckSaveMoveInfo(0.005f * i);
        }
        // Written as a product because the comparison is exact, and the recorded time is the same
        // float product; a decimal literal could round differently.
        Assert.Equal(0.005f * 5, Assert.Single(ball.m_arrMoveInfos).fTime);

        // A hit state set by hand stands for a contact, so the ball gets a new keyframe although
        // it has not moved.
        ball.m_oneSimulate_HitInfo.iHitState = 1;
        ball.CheckSaveMoveInfo(0.03f);
        ball.m_oneSimulate_HitInfo.Reset();
        ball.Body.Position += new Vector3(0.01f, 0f, 0f);
        ball.CheckSaveMoveInfo(0.035f);
        // This keyframe is the second at the new place, and the next call replaces it, which is
        // why 0.04 is missing from the list below.
        ball.CheckSaveMoveInfo(0.04f);
        ball.CheckSaveMoveInfo(0.045f);
        // the run at the new place keeps its first and its latest member
        Assert.Equal(new[] { 0.005f * 5, 0.03f, 0.035f, 0.045f }, ball.m_arrMoveInfos.Select(k => k.fTime));

        // the contact and the one before it go; the one after it does not
        ball.SimulateOnEnd(0.045f);
        Assert.Equal(new[] { 0.005f * 5, 0.03f, 0.045f }, ball.m_arrMoveInfos_send.Select(k => k.fTime));
    }

    /// <summary>
    /// Flooring would turn -1.2 steps into -2; truncation gives -1. The larger inputs lie half a
    /// step past a whole one, so float error cannot tip them over: 1.000025 m is 20000.5 steps. The
    /// last row comes close to the end of the 16-bit range.
    /// </summary>
    [Theory]
    [InlineData(-0.00004f, 0)]
    [InlineData(-0.00006f, -1)]
    [InlineData(0.00006f, 1)]
    [InlineData(1.000025f, 20000)]
    [InlineData(-1.638325f, -32766)]
    public void Positions_pack_truncated_toward_zero(float metres, int packed) =>
        Assert.Equal(packed, KeyframeBlock.PackPosition(metres, EightBall));

    [Theory]
    [InlineData(0.00074f, 1)]
    [InlineData(0.0005f, 1)]
    [InlineData(0.00049f, 0)]
    [InlineData(30.00025f, 60000)]
    // a clock past the 16-bit range keeps its low 16 bits
    [InlineData(32.76825f, 0)]
    public void Times_pack_truncated_to_the_time_quantum(float seconds, int packed) =>
        Assert.Equal(packed, KeyframeBlock.PackTime(seconds, EightBall));

    /// <summary>
    /// The values sit on both sides of zero and of a full turn. 359.99999f is stored as 360f, which
    /// has to wrap to step 0, since 30000 is outside the range.
    /// </summary>
    [Theory]
    [InlineData(-0.0057f)]
    [InlineData(-0.02f)]
    [InlineData(359.9943f)]
    [InlineData(359.99999f)]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(719.5f)]
    public void Every_angle_packs_into_one_turn_of_angle_steps(float deg)
    {
        short a = KeyframeBlock.PackAngle(deg, EightBall);
        Assert.InRange(a, (short)0, (short)29999);
        float back = a * 0.012f;
        // The remainder keeps the sign of its left operand in C#, so a negative angle needs the
        // added turn and the second remainder.
        float wrapped = ((deg % 360f) + 360f) % 360f;
        float diff = MathF.Abs(back - wrapped);
        // The difference is taken round the circle, so 359.99 and 0 count as close. The limit is
        // one angle step plus a little float error.
        Assert.True(MathF.Min(diff, 360f - diff) < 0.0121f, deg + " -> " + back);
    }

    [Fact]
    public void A_rotation_round_trips_through_its_packed_euler_angles()
    {
        var r = MathUtil.FromEuler(new Vector3(33.3f, -71.2f, 359.999f));
        var back = KeyframeBlock.UnpackRotation(KeyframeBlock.PackRotation(r, EightBall), EightBall);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(r, back)) > 0.99999f);
        // z, then x, then y, about fixed axes
        var v = new Vector3(0.3f, 0.5f, 0.7f);
        var turned = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Turn(Vector3.UnitZ, 359.999f)), Turn(Vector3.UnitX, 33.3f)), Turn(Vector3.UnitY, -71.2f));
        Assert.True(Vector3.Distance(turned, Vector3.Transform(v, back)) < 1e-3f);
    }


    [Fact]
    public void Rotations_near_the_pole_lose_no_more_than_the_three_truncated_angles()
    {
        // three angles truncated to 0.012 degree each turn the rotation by 0.036 degree at most, pole or not
        var rng = new Random(57);
        double worst = 0d;
        for (int i = 0; i < 4000; i++)
        {
            // Pitch within 0.3 degree of straight up or down, where yaw and roll turn about nearly
            // the same axis and the split into Euler angles is least stable. The seed is fixed, so
            // a failure repeats.
            float x = (i % 2 == 0 ? 90f : -90f) + (float)(rng.NextDouble() * 0.6 - 0.3);
            if (i % 50 == 0)
            {
                x = i % 100 == 0 ? 90f : 270f;
            }
            var r = MathUtil.FromEuler(new Vector3(x, (float)(rng.NextDouble() * 360), (float)(rng.NextDouble() * 360)));
            var back = KeyframeBlock.UnpackRotation(KeyframeBlock.PackRotation(r, EightBall), EightBall);
            worst = Math.Max(worst, Rotations.AngleBetween(r, back));
        }
        Assert.True(worst <= 0.036, "a rotation near the pole came back " + worst + " degrees off");
    }

    private static Quaternion Turn(Vector3 axis, float deg) => Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);

    /// <summary>
    /// The rows test both sides of the sound states' edges: 1 and 16 carry a volume byte while 0
    /// and 17 do not, and 30 does while 31 does not.
    /// </summary>
    [Theory]
    [InlineData(30, 16)]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(70, 16)]
    [InlineData(71, 16)]
    [InlineData(0, 15)]
    [InlineData(31, 15)]
    [InlineData(50, 15)]
    [InlineData(55, 15)]
    // the snooker table's contact with the black
    [InlineData(17, 15)]
    public void A_keyframe_packs_to_15_bytes_16_with_the_volume_of_a_sound_state(int state, int bytes)
    {
        // The coordinates are half a step past 2000, 1140 and -4000 steps, so truncation gives the
        // same result whatever the last float digit.
        var k = new BallMoveInfo { fTime = 0.1f, iState = state, ucSoundVolume = 200, ptPos = new Vector3(0.100025f, 0.057025f, -0.200025f) };
        var buffer = new byte[32];
        int offset = 0;
        KeyframeBlock.WriteKeyframe(buffer, ref offset, k, EightBall);
        Assert.Equal(bytes, offset);
        Assert.Equal(bytes, KeyframeBlock.PackedSize(k));
        int read = 0;
        var s = KeyframeBlock.ReadKeyframe(buffer, ref read);
        Assert.Equal(bytes, read);
        Assert.Equal((200, state), (s.ui16Time, (int)s.ucState));
        // The volume is set to 200 in each case; for a state without sound it is not written and
        // reads back as 0.
        Assert.Equal(bytes == 16 ? 200 : 0, s.ucSoundVolume);
        Assert.Equal(new short[] { 2000, 1140, -4000 }, s.i16_3_position);
        // little-endian: time 200 = 0xC8 0x00
        Assert.Equal(new byte[] { 0xC8, 0x00 }, buffer[..2]);
    }

    [Fact]
    public void The_block_holds_8_bytes_a_ball_15_a_keyframe_and_1_a_sound_keyframe_and_a_potted_ball_only_its_head()
    {
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        var balls = bed.Pm.m_allBallsListener;
        foreach (var b in balls)
        {
            // The lists are filled by hand below, so thinning plays no part in the expected
            // counts.
            b.LastHitPocketId = -1;
            b.m_arrMoveInfos_send.Clear();
        }
        balls[0].m_arrMoveInfos_send.AddRange(Frames(0, 2, 0, 30));
        balls[1].m_arrMoveInfos_send.AddRange(Frames(0, 1, 0));
        balls[2].m_arrMoveInfos_send.AddRange(Frames(0, 52, 70, 71));
        // potted in an earlier shot: whatever its list holds, only the head goes
        balls[3].LastHitPocketId = 2;
        balls[3].m_arrMoveInfos_send.AddRange(Frames(0, 30));

        var block = KeyframeBlock.Pack(balls, EightBall);

        // Eleven keyframes come from balls 0, 1 and 2, and five of them sound: 2 and 30, 1, then
        // 70 and 71. That is 128 + 165 + 5 = 298 bytes.
        Assert.Equal(8 * 16 + 15 * 11 + 5, block.Length);
        int offset = 0;
        for (int id = 0; id < 16; id++)
        {
            Assert.Equal(id, BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset)));
            int n = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset + 4));
            Assert.Equal(id switch { 0 => 4, 1 => 3, 2 => 4, _ => 0 }, n);
            offset += 8;
            for (int i = 0; i < n; i++)
            {
                // The read moves the offset by 15 or 16 bytes depending on the state, so a wrong
                // size would break the id check of the next ball.
                KeyframeBlock.ReadKeyframe(block, ref offset);
            }
        }
        Assert.Equal(block.Length, offset);
        var gz = KeyframeBlock.Compress(block);
        Assert.True(KeyframeBlock.TryDecompress(gz, KeyframeBlock.MAX_BLOCK_BYTES, out var back));
        Assert.Equal(block, back);
        Assert.Equal(gz, KeyframeBlock.Compress(block));
        // A limit one byte below the unpacked size must refuse the data.
        Assert.False(KeyframeBlock.TryDecompress(gz, block.Length - 1, out _));
    }
}
