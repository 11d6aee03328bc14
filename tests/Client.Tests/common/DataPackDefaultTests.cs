/*
 * Checks how DataPackDefault turns payloads into frames and cuts an incoming byte stream back into
 * payloads. A frame is a marker byte 3, a flag byte, a big-endian 16-bit total that counts the
 * four head bytes too, and the payload. PushData takes a chunk and its used length, keeps an
 * unfinished frame for the next call, and returns the number of payloads waiting, or -1 for a bad
 * head. GetData hands the payloads out in arrival order and gives null when none is left. Frames
 * with content come from FramePeer.BuildFrame, so the reading tests do not rely on Pack.
 */
using Norva.Client.common;
using Norva.Testing.Net;

namespace Norva.Client.Tests.common;

public class DataPackDefaultTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so the bytes count up from seed * 31 and wrap after 255:
    /// seed 7 starts at 217 and reaches 0 at index 39. Neighbouring seeds start 31 apart, so
    /// swapped payloads show up.
    /// </summary>
    private static byte[] Payload(int size, int seed)
    {
        var p = new byte[size];
        for (int i = 0; i < size; i++)
        {
            p[i] = (byte)(seed * 31 + i);
        }
        return p;
    }

    /// <summary>
    /// A null ends the loop, while an empty payload is a real result and is collected like the
    /// others.
    /// </summary>
    private static List<byte[]> Drain(DataPackDefault pack)
    {
        var got = new List<byte[]>();
        for (byte[] p = pack.GetData(); p != null; p = pack.GetData())
        {
            got.Add(p);
        }
        return got;
    }

    /// <summary>
    /// The flag is 1 for plain and 0 for encrypted. Pack just records the choice: the payload bytes
    /// come out unchanged in both cases. The total is 10 + 4 = 14, written 0x00 0x0E.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Pack_writes_marker_plain_flag_and_big_endian_total(bool encrypt, byte flag)
    {
        byte[] payload = Payload(10, 1);
        byte[] frame = new DataPackDefault().Pack(payload, encrypt);
        Assert.Equal(new byte[] { 3, flag, 0x00, 0x0E }, frame[..4]);
        Assert.Equal(payload, frame[4..]);
    }

    /// <summary>
    /// The total must fit a signed 16-bit number: 32763 + 4 = 32767 is 0x7FFF, and one more byte
    /// would give 32768, which the reading side takes as negative.
    /// </summary>
    [Fact]
    public void Pack_limits_the_payload_to_what_a_frame_can_carry()
    {
        var pack = new DataPackDefault();
        byte[] largest = pack.Pack(new byte[32763], false);
        Assert.Equal(32767, largest.Length);
        Assert.Equal(new byte[] { 0x7F, 0xFF }, largest[2..4]);
        Assert.ThrowsAny<ArgumentException>(() => pack.Pack(new byte[32764], false));
    }

    [Fact]
    public void Frames_are_cut_the_same_however_the_stream_is_split()
    {
        // A fixed seed repeats the same sizes and splits on each run, so a failing round can be
        // replayed.
        var rnd = new Random(20260105);
        for (int round = 0; round < 300; round++)
        {
            // mixed sizes: empty, tiny, typical records, the largest frame
            int count = rnd.Next(1, 12);
            var sent = new List<byte[]>();
            var stream = new MemoryStream();
            for (int i = 0; i < count; i++)
            {
                int size = rnd.Next(6) switch
                {
                    0 => 0,
                    1 => rnd.Next(1, 4),
                    2 => 32763,
                    _ => rnd.Next(4, 3000),
                };
                byte[] p = Payload(size, round * 100 + i);
                sent.Add(p);
                stream.Write(FramePeer.BuildFrame(p));
            }
            byte[] bytes = stream.ToArray();

            var pack = new DataPackDefault();
            var got = new List<byte[]>();
            int pos = 0;
            bool oneByOne = round % 10 == 0;
            while (pos < bytes.Length)
            {
                int n = oneByOne ? 1 : Math.Min(bytes.Length - pos, rnd.Next(3) == 0 ? rnd.Next(1, 8) : rnd.Next(1, 9000));
                byte[] chunk = new byte[n + rnd.Next(3)]; // reads hand over a buffer bigger than what arrived
                Array.Copy(bytes, pos, chunk, 0, n);
                // The spare zero bytes past n would break the framing if PushData went by the
                // array's length instead of the count.
                int r = pack.PushData(chunk, n);
                Assert.True(r >= 0, $"round {round}: PushData returned {r} at {pos}");
                got.AddRange(Drain(pack));
                pos += n;
            }
            Assert.Equal(0, pack.PendingLength);
            Assert.Equal(sent.Count, got.Count);
            for (int i = 0; i < sent.Count; i++)
            {
                Assert.Equal(sent[i], got[i]);
            }
        }
    }

    [Fact]
    public void A_frame_arriving_one_byte_at_a_time_completes_only_on_its_last_byte()
    {
        byte[] frame = FramePeer.BuildFrame(Payload(20, 7));
        var pack = new DataPackDefault();
        for (int i = 0; i < frame.Length - 1; i++)
        {
            Assert.Equal(0, pack.PushData(new[] { frame[i] }, 1));
        }
        Assert.Equal(1, pack.PushData(new[] { frame[^1] }, 1));
        Assert.Equal(Payload(20, 7), pack.GetData());
        Assert.Null(pack.GetData());
    }

    [Fact]
    public void Two_frames_and_the_start_of_a_third_in_one_chunk()
    {
        byte[] third = FramePeer.BuildFrame(Payload(9, 3));
        // The two bytes of the third frame end inside its head, before the length. The later push
        // returns 1, not 3, because the first two payloads have been taken by then.
        byte[] chunk = [.. FramePeer.BuildFrame(Payload(5, 1)), .. FramePeer.BuildFrame(Payload(6, 2)), .. third[..2]];
        var pack = new DataPackDefault();
        Assert.Equal(2, pack.PushData(chunk, chunk.Length));
        Assert.Equal(2, Drain(pack).Count);
        Assert.Equal(1, pack.PushData(third[2..], third.Length - 2));
        Assert.Equal(Payload(9, 3), pack.GetData());
    }

    [Fact]
    public void A_head_cut_after_three_bytes_is_completed_from_the_next_chunk()
    {
        byte[] frame = FramePeer.BuildFrame(Payload(300, 4));
        var pack = new DataPackDefault();
        // The total is 304, or 0x0130, and the cut falls between its two bytes, so the length
        // cannot be known until the next chunk.
        Assert.Equal(0, pack.PushData(frame[..3], 3));
        Assert.Equal(3, pack.PendingLength);
        Assert.Equal(1, pack.PushData(frame[3..], frame.Length - 3));
        Assert.Equal(Payload(300, 4), pack.GetData());
    }

    [Fact]
    public void A_total_length_of_four_gives_one_empty_payload()
    {
        var pack = new DataPackDefault();
        Assert.Equal(1, pack.PushData(new byte[] { 3, 1, 0, 4 }, 4));
        Assert.Empty(pack.GetData());
    }

    [Fact]
    public void The_largest_frame_fills_the_waiting_buffer_to_its_limit_and_completes()
    {
        byte[] frame = FramePeer.BuildFrame(Payload(32763, 5));
        var pack = new DataPackDefault();
        // The full 32767-byte array is passed with a count of 32766, so the last byte is present
        // but must not be used yet.
        Assert.Equal(0, pack.PushData(frame, 32766));
        Assert.Equal(32766, pack.PendingLength);
        Assert.Equal(1, pack.PushData(frame[32766..], 1));
        Assert.Equal(Payload(32763, 5), pack.GetData());
        Assert.Equal(0, pack.PendingLength);
    }

    [Theory]
    [InlineData(new byte[] { 3, 1, 0x80, 0x00 }, "length -32768")]   // 32768 reads as negative
    [InlineData(new byte[] { 3, 1, 0xFF, 0xFF }, "length -1")]
    [InlineData(new byte[] { 3, 1, 0x00, 0x03 }, "length 3")]        // shorter than its own head
    [InlineData(new byte[] { 3, 1, 0x00, 0x00 }, "length 0")]
    [InlineData(new byte[] { 4, 1, 0x00, 0x08 }, "marker 4")]
    public void A_malformed_head_is_refused_and_logged(byte[] head, string detail)
    {
        using var log = new LogCapture();
        byte[] good = FramePeer.BuildFrame(Payload(8, 1));
        // The four zero bytes put data behind the head, so the refusal comes from the head itself
        // and not from a lack of bytes.
        byte[] chunk = [.. good, .. head, 0, 0, 0, 0];
        var pack = new DataPackDefault();
        Assert.Equal(-1, pack.PushData(chunk, chunk.Length));
        // what came before the bad frame is kept
        Assert.Equal(Payload(8, 1), pack.GetData());
        string line = Assert.Single(log.Messages, m => m.StartsWith("NetConnection.OnRead, exp: ", StringComparison.Ordinal));
        Assert.Contains(detail, line);
    }

    [Fact]
    public void A_malformed_head_completed_from_waiting_bytes_is_refused()
    {
        var pack = new DataPackDefault();
        Assert.Equal(0, pack.PushData(new byte[] { 3, 1 }, 2));
        Assert.Equal(-1, pack.PushData(new byte[] { 0x80, 0x00, 1, 2 }, 4));
        // the stream stays refused: nothing after a bad head can be trusted
        Assert.Equal(-1, pack.PushData(new byte[] { 3, 1, 0, 4 }, 4));
    }

    /// <summary>
    /// The first frame has 304 bytes. Splits 1 to 3 cut its head, 4 leaves the head without
    /// payload, 5 adds one payload byte, and 303 holds back the last byte. The second push must
    /// finish that frame and go on to the two behind it, one of them empty.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(303)] // the first frame's last byte comes with the next frames
    public void A_frame_split_anywhere_completes_and_the_frames_behind_it_in_the_same_chunk_follow(int split)
    {
        byte[] first = FramePeer.BuildFrame(Payload(300, 1));
        byte[] stream = [.. first, .. FramePeer.BuildFrame(Payload(0, 2)), .. FramePeer.BuildFrame(Payload(7, 3))];
        var pack = new DataPackDefault();
        Assert.Equal(0, pack.PushData(stream[..split], split));
        Assert.Equal(split, pack.PendingLength);
        Assert.Equal(3, pack.PushData(stream[split..], stream.Length - split));
        Assert.Equal([Payload(300, 1), Payload(0, 2), Payload(7, 3)], Drain(pack));
        Assert.Equal(0, pack.PendingLength);
    }

    /// <summary>
    /// Even a wrong marker returns 0 while the head is incomplete: with split 1 the byte 4 waits,
    /// and the push that brings the other three head bytes is refused.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 4, 1, 0x00, 0x08 }, "marker 4")]
    [InlineData(2, new byte[] { 3, 1, 0x00, 0x03 }, "length 3")]
    [InlineData(3, new byte[] { 3, 1, 0xFF, 0xFF }, "length -1")]
    public void A_malformed_head_split_over_two_chunks_is_refused_and_logged(int split, byte[] head, string detail)
    {
        using var log = new LogCapture();
        var pack = new DataPackDefault();
        Assert.Equal(0, pack.PushData(head[..split], split));
        Assert.Equal(-1, pack.PushData([.. head[split..], 0, 0, 0, 0], 4 - split + 4));
        string line = Assert.Single(log.Messages, m => m.StartsWith("NetConnection.OnRead, exp: ", StringComparison.Ordinal));
        Assert.Contains(detail, line);
    }

    [Fact]
    public void Payloads_not_taken_yet_pile_up_in_order()
    {
        var pack = new DataPackDefault();
        var sent = new List<byte[]>();
        var got = new List<byte[]>();
        int next = 0;
        // a taker that takes a few between reads of many frames: the waiting ones wrap round and grow their store
        for (int round = 0; round < 6; round++)
        {
            var chunk = new MemoryStream();
            for (int i = 0; i < 7 + round * 9; i++)
            {
                byte[] p = Payload(next % 50, next);
                next++;
                sent.Add(p);
                chunk.Write(FramePeer.BuildFrame(p));
            }
            byte[] bytes = chunk.ToArray();
            // The return value counts what waits, not what this push completed: after five of the
            // first seven payloads are taken, the next 16 frames make it 18.
            Assert.Equal(sent.Count - got.Count, pack.PushData(bytes, bytes.Length));
            for (int i = 0; i < 5; i++)
            {
                got.Add(pack.GetData());
            }
        }
        got.AddRange(Drain(pack));
        Assert.Equal(sent, got);
        Assert.Null(pack.GetData());
    }

    [Fact]
    public void A_payload_handed_out_keeps_its_bytes_while_the_read_buffer_is_reused()
    {
        var pack = new DataPackDefault();
        byte[] read = new byte[64];
        byte[] whole = FramePeer.BuildFrame(Payload(20, 1));
        byte[] split = FramePeer.BuildFrame(Payload(50, 2));
        whole.CopyTo(read, 0);
        // The 64-byte buffer gets a whole 24-byte frame and the first 30 bytes of a 54-byte one.
        // The missing 24 bytes come later in the same array, so a payload that shared the array's
        // memory would be overwritten.
        split.AsSpan(0, 30).CopyTo(read.AsSpan(whole.Length));
        Assert.Equal(1, pack.PushData(read, whole.Length + 30));
        byte[] taken = pack.GetData();

        // the socket reads the next bytes into the same buffer
        Array.Fill(read, (byte)0xEE);
        split.AsSpan(30).CopyTo(read);
        Assert.Equal(1, pack.PushData(read, split.Length - 30));
        byte[] second = pack.GetData();
        Array.Fill(read, (byte)0xDD);
        // A third frame pushed after the second payload was taken checks that the store used to
        // join the split frame is not shared with what was handed out.
        Assert.Equal(1, pack.PushData(FramePeer.BuildFrame(Payload(10, 3)), 14));

        Assert.Equal(Payload(20, 1), taken);
        Assert.Equal(Payload(50, 2), second);
        Assert.Equal(Payload(10, 3), pack.GetData());
    }
}
