/*
 * Feeds the XConvert codec random, shifted and truncated bytes and requires either a good record
 * or an XConvertException, then checks that random valid records survive encoding and decoding.
 * The random generators have fixed seeds, so a failure repeats with the same input. Two of the
 * tests run once per coder through the static switch XConvert.UseCompiled, and a Restore object
 * sets it back to true even when an assertion fails. RandomBig and RandomText supply records whose
 * texts fit their fields, which the comparisons of images and values depend on.
 */
using Norva.Client.common;
using Norva.Testing;

namespace Norva.Client.Tests.common;

/// <summary>Robustness: random and truncated input never escapes as anything but the codec's own error.</summary>
[Collection(nameof(XConvertPropertyTests))]
public class XConvertPropertyTests
{
    /// <summary>
    /// The Func types cannot carry a ref parameter, so a delegate of its own lets the reader hand
    /// the advanced offset back to the caller.
    /// </summary>
    private delegate object Reader(byte[] buffer, ref int offset);

    /// <summary>
    /// One reader per record shape, since the record type is a compile-time type argument and
    /// cannot be looped over. BoolRec, NodeRec and ArrayLenRec are shapes the codec refuses, so
    /// they exercise the error path whatever the bytes are.
    /// </summary>
    private static readonly (string Name, Reader Read)[] Readers =
    {
        (nameof(WorkedRec), (byte[] b, ref int o) => XConvert.ToObject<WorkedRec>(b, ref o)),
        (nameof(HeadRec), (byte[] b, ref int o) => XConvert.ToObject<HeadRec>(b, ref o)),
        (nameof(BigRec), (byte[] b, ref int o) => XConvert.ToObject<BigRec>(b, ref o)),
        (nameof(UnsignedRec), (byte[] b, ref int o) => XConvert.ToObject<UnsignedRec>(b, ref o)),
        (nameof(NullablesRec), (byte[] b, ref int o) => XConvert.ToObject<NullablesRec>(b, ref o)),
        (nameof(RecordArrayRec), (byte[] b, ref int o) => XConvert.ToObject<RecordArrayRec>(b, ref o)),
        (nameof(Packed2Rec), (byte[] b, ref int o) => XConvert.ToObject<Packed2Rec>(b, ref o)),
        (nameof(ArrayLenRec), (byte[] b, ref int o) => XConvert.ToObject<ArrayLenRec>(b, ref o)),
        (nameof(BoolRec), (byte[] b, ref int o) => XConvert.ToObject<BoolRec>(b, ref o)),
        (nameof(CutOuter), (byte[] b, ref int o) => XConvert.ToObject<CutOuter>(b, ref o)),
        (nameof(NodeRec), (byte[] b, ref int o) => XConvert.ToObject<NodeRec>(b, ref o)),
        (nameof(EmptyRec), (byte[] b, ref int o) => XConvert.ToObject<EmptyRec>(b, ref o)),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Random_bytes_at_random_offsets_fail_only_with_the_codec_error(bool compiled)
    {
        XConvert.UseCompiled = compiled;
        using var restore = new Restore(() => XConvert.UseCompiled = true);
        var rng = new Random(4711);
        foreach ((string name, Reader read) in Readers)
        {
            for (int i = 0; i < 3000; i++)
            {
                byte[] buffer = new byte[rng.Next(0, 900)];
                rng.NextBytes(buffer);
                // Runs from -2 to Length + 2, so starts just before the buffer and just past its
                // end are tried as well.
                int offset = rng.Next(-2, buffer.Length + 3);
                int before = offset;
                try
                {
                    object r = read(buffer, ref offset);
                    Assert.NotNull(r);
                    // A successful read must move the offset forward; only EmptyRec, which takes
                    // no bytes, may leave it where it was.
                    Assert.True(offset > before || offset == before && r is EmptyRec, name);
                }
                catch (XConvertException)
                {
                }
                catch (Exception ex)
                {
                    // Failed assertions from the try block land here too, and so are reported with
                    // the record name, offset and buffer length.
                    Assert.Fail(name + " at " + before + " of " + buffer.Length + ": " + ex);
                }
            }
        }
    }

    // start and running offset are summed by the codec: no pair of them may wrap round to a start inside the buffer
    private static readonly int[] Offsets = { int.MinValue, int.MinValue + 1, -(1 << 30), -64, -1, 0, 1, 3, 64, 1 << 30, int.MaxValue - 1, int.MaxValue };

    [Fact]
    public void Start_and_running_offset_never_wrap_into_the_buffer()
    {
        byte[] image = XConvert.ToByte(new WorkedRec { a = 7, s = "abc", b = -2, c = 9 });
        byte[] buffer = new byte[image.Length + 8];
        // The image starts at 3, so the values can be recognised only when start and running
        // offset add up to 3, as in 3 + 0 or 0 + 3.
        image.CopyTo(buffer, 3);
        foreach (int start in Offsets)
        {
            foreach (int running in Offsets)
            {
                // Summed as long to get the true position. In 32 bits int.MinValue + int.MinValue
                // wraps to 0, which would look like a valid start, while the true sum is far below
                // zero and must be refused.
                long at = (long)start + running;
                var target = new WorkedRec();
                int offset = running;
                int alignment = 1;
                // Sums that land in range are fine even when one part is negative: start 64 with
                // running -64 reads at 0 and leaves the offset at -32. Start int.MinValue + 1 with
                // running int.MaxValue also sums to 0, but must fail because the running offset
                // has no room for 32 more.
                Exception ex = Record.Exception(() => XConvert.ToObject(typeof(WorkedRec), target, buffer, start, ref offset, ref alignment));
                // the last field ends 25 bytes into the record, and the running offset must still fit after it
                if (at >= 0 && at <= buffer.Length - 25 && (long)running + image.Length <= int.MaxValue)
                {
                    Assert.Null(ex);
                    Assert.Equal(running + image.Length, offset);
                    // At other valid positions the fields hold shifted bytes, so there only the
                    // success and the new offset are checked.
                    Assert.True(at != 3 || (target.a, target.s, target.b, target.c) == (7, "abc", -2L, (byte)9));
                }
                else
                {
                    Assert.IsType<XConvertException>(ex);
                    // A refused read leaves the caller's offset as it was and has not filled the
                    // first field.
                    Assert.Equal((running, 0), (offset, target.a));
                }
            }
            // The overload with a single offset gets the same check. With 40 bytes of buffer,
            // starts 0 to 15 succeed, and the others in the list fail.
            int single = start;
            Exception one = Record.Exception(() => XConvert.ToObject<WorkedRec>(buffer, ref single));
            Assert.True(start >= 0 && start <= buffer.Length - 25 ? one == null : one is XConvertException, start + ": " + one);
        }
    }

    [Fact]
    public void Every_truncation_of_a_valid_image_reads_or_fails_with_the_codec_error()
    {
        var rng = new Random(99);
        byte[] image = XConvert.ToByte(RandomBig(rng));
        // the last field ends at 777; the 7 bytes after it are trailing padding
        for (int len = 0; len <= image.Length; len++)
        {
            byte[] cut = image.AsSpan(0, len).ToArray();
            if (len >= 777)
            {
                // Encoding the record again must give the full image, so the missing padding bytes
                // come back as zeros.
                Assert.Equal(image, XConvert.ToByte(XConvert.ToObject<BigRec>(cut)));
            }
            else
            {
                Assert.Throws<XConvertException>(() => XConvert.ToObject<BigRec>(cut));
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Random_records_survive_a_round_trip(bool compiled)
    {
        XConvert.UseCompiled = compiled;
        using var restore = new Restore(() => XConvert.UseCompiled = true);
        var rng = new Random(20240601);
        for (int i = 0; i < 500; i++)
        {
            BigRec r = RandomBig(rng);
            byte[] image = XConvert.ToByte(r);
            Assert.Equal(XConvert.GetObjectSize<BigRec>(), image.Length);
            BigRec back = XConvert.ToObject<BigRec>(image);
            Assert.Equal(image, XConvert.ToByte(back));
            Assert.Equal(r.llMoney, back.llMoney);
            Assert.Equal(r.iCards, back.iCards);
            // Compared as bits because the random value may be a NaN, and different NaNs count as
            // equal when compared as floats.
            Assert.Equal(BitConverter.SingleToInt32Bits(r.fExp), BitConverter.SingleToInt32Bits(back.fExp));
            // An empty text is written as zeros, and reading zeros keeps the constructed value,
            // which is null here; so empty and null both come back as null.
            Assert.Equal(string.IsNullOrEmpty(r.szNickName) ? null : r.szNickName, back.szNickName);
        }
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Relies on the BigRec constructor having made the header, the arrays and the items, since
    /// they are filled in place. The byte limits given to RandomText must not exceed the field
    /// lengths, or texts would be cut and the round trip would fail. The narrowing casts keep the
    /// low bits, so negative shorts and sbytes occur as well.
    /// </summary>
    private static BigRec RandomBig(Random rng)
    {
        var r = new BigRec
        {
            iUserID = rng.Next(int.MinValue, int.MaxValue),
            llMoney = rng.NextInt64(long.MinValue, long.MaxValue),
            iLevel = (short)rng.Next(),
            cSex = (byte)rng.Next(),
            szNickName = RandomText(rng, 32),
            szHeadUrl = RandomText(rng, 128),
            fExp = BitConverter.Int32BitsToSingle(rng.Next()),
            iTail = (ushort)rng.Next(),
            szTag = RandomText(rng, 7),
        };
        r.msgHeadInfo.iMsgType = (ushort)rng.Next();
        r.msgHeadInfo.cMsgFromType = (sbyte)rng.Next();
        for (int i = 0; i < r.iCards.Length; i++)
        {
            r.iCards[i] = rng.Next(int.MinValue, int.MaxValue);
        }
        for (int i = 0; i < r.llWins.Length; i++)
        {
            r.llWins[i] = rng.NextInt64(long.MinValue, long.MaxValue);
        }
        rng.NextBytes(r.cFlags);
        foreach (BigItem item in r.items)
        {
            item.iId = rng.Next();
            item.llValue = rng.NextInt64(long.MinValue, long.MaxValue);
            item.szName = RandomText(rng, 20);
            item.iCount = (short)rng.Next();
        }
        return r;
    }

    /// <summary>A random text whose UTF-8 form fits the field (cut texts do not round-trip, by design).</summary>
    private static string RandomText(Random rng, int maxBytes)
    {
        if (rng.Next(8) == 0)
        {
            return null;
        }
        // no zero character either: bytes after one are dropped on reading
        string[] pieces = { "a", "b", "X", "9", " ", "_", "é", "ß", "中", "文", "😀" };
        var sb = new System.Text.StringBuilder();
        // The upper bound is included, so a text may fill the field completely and leave no room
        // for a terminating zero.
        int target = rng.Next(0, maxBytes + 1);
        while (true)
        {
            string p = pieces[rng.Next(pieces.Length)];
            // Stops at the first piece that does not fit: with target 3, "a" followed by "中" would
            // take 4 bytes, so "a" is returned. Target 0 gives an empty text at once. Each piece
            // has at least one byte, so the loop ends.
            if (System.Text.Encoding.UTF8.GetByteCount(sb + p) > target)
            {
                return sb.ToString();
            }
            sb.Append(p);
        }
    }
}
