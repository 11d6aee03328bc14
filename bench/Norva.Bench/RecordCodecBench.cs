/*
 * Measures encoding and decoding of one filled record, XConvert against fixed offsets written out
 * by hand. Setup builds the record and its 784-byte image once, and the benchmarks then only read
 * those two. Before any timing, Setup makes the two coders prove they agree on that record, since
 * a ratio between coders that produce different bytes would mean nothing. A change to the record's
 * layout therefore has to be carried into the offsets of both HandCoder methods, or Setup throws.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Norva.Client.common;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>The codec beside a hand-written BinaryPrimitives coder of the same layout.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RecordCodecBench
{
    private BigRec _record;
    private byte[] _image;

    [GlobalSetup]
    public void Setup()
    {
        var r = new BigRec
        {
            iUserID = 123456,
            llMoney = 987654321012,
            iLevel = 42,
            cSex = 1,
            szNickName = "Pemain Nomor Satu",
            szHeadUrl = "http://img.example.invalid/head/123456/avatar_large.png",
            fExp = 1234.5f,
            iTail = 7,
            szTag = "VIP",
        };
        r.msgHeadInfo.cVersion = 3;
        r.msgHeadInfo.iMsgType = 0xA010;
        for (int i = 0; i < 20; i++)
        {
            r.iCards[i] = i * 7;
        }
        for (int i = 0; i < 10; i++)
        {
            // The long factor keeps the product in 64 bits: from i = 5 on (5000000035) the value
            // no longer fits 32 bits, so the upper half of the field is exercised too.
            r.llWins[i] = i * 1000000007L;
            r.items[i].iId = i;
            r.items[i].llValue = -i * 99L;
            r.items[i].szName = "item " + i;
            r.items[i].iCount = (short)i;
        }
        _record = r;
        _image = XConvert.ToByte(r);
        // Compares every byte, padding included, so the gaps that HandCoder leaves at zero must be
        // zero in the codec's output as well.
        if (_image.Length != 784 || !_image.AsSpan().SequenceEqual(HandCoder.Encode(r)))
        {
            throw new InvalidOperationException("hand coder and codec disagree");
        }
        // Decoding by hand and encoding again with the codec must give back the same image; a
        // non-zero field that Decode skipped or read from a wrong offset would show up here as
        // differing bytes.
        if (!XConvert.ToByte(HandCoder.Decode(_image)).AsSpan().SequenceEqual(_image))
        {
            throw new InvalidOperationException("hand decoder is wrong");
        }
    }

    /// <summary>
    /// Each category has its own baseline, so encoding is rated against hand encoding and decoding
    /// against hand decoding; this relies on the grouping by category set on the class.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeHand() => HandCoder.Encode(_record);

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeXConvert() => XConvert.ToByte(_record);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public BigRec DecodeHand() => HandCoder.Decode(_image);

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public BigRec DecodeXConvert() => XConvert.ToObject<BigRec>(_image);

    private static class HandCoder
    {
        public static byte[] Encode(BigRec r)
        {
            // A new array starts zeroed, which supplies the padding and the unused tail of each
            // text field without writing them.
            var b = new byte[784];
            Span<byte> s = b;
            HeadRec h = r.msgHeadInfo;
            s[0] = h.cVersion;
            s[1] = (byte)h.cMsgFromType;
            s[2] = h.cFlag;
            s[3] = (byte)h.cFlag2;
            BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(4), h.iMsgType);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(6), h.iSocketIndex);
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(8), h.iUserID);
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(12), r.iUserID);
            BinaryPrimitives.WriteInt64LittleEndian(s.Slice(16), r.llMoney);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(24), r.iLevel);
            s[26] = r.cSex;
            Text(r.szNickName, s.Slice(27, 32));
            Text(r.szHeadUrl, s.Slice(59, 128));
            // The link text ends at 59 + 128 = 187, so one padding byte precedes the float to put
            // it on a multiple of 4.
            BinaryPrimitives.WriteSingleLittleEndian(s.Slice(188), r.fExp);
            for (int i = 0; i < 20; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(s.Slice(192 + 4 * i), r.iCards[i]);
            }
            for (int i = 0; i < 10; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(s.Slice(272 + 8 * i), r.llWins[i]);
            }
            r.cFlags.CopyTo(s.Slice(352));
            for (int i = 0; i < 10; i++)
            {
                BigItem it = r.items[i];
                // Items are 40 bytes apart: item 3 starts at 368 + 120 = 488. Within an item,
                // bytes 4 to 7 pad the id so that the 64-bit value sits at 8, and bytes 38 and 39
                // fill up the end.
                Span<byte> e = s.Slice(368 + 40 * i, 40);
                BinaryPrimitives.WriteInt32LittleEndian(e, it.iId);
                BinaryPrimitives.WriteInt64LittleEndian(e.Slice(8), it.llValue);
                Text(it.szName, e.Slice(16, 20));
                BinaryPrimitives.WriteInt16LittleEndian(e.Slice(36), it.iCount);
            }
            BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(768), r.iTail);
            // The tag ends at 777; the remaining 7 bytes round the record up to 784, a multiple of
            // 8.
            Text(r.szTag, s.Slice(770, 7));
            return b;
        }

        public static BigRec Decode(byte[] b)
        {
            ReadOnlySpan<byte> s = b;
            var r = new BigRec();
            // Filling h fills r only because both refer to one header object. The header, the
            // arrays and the items must already exist after the BigRec constructor, as nothing
            // here creates them.
            HeadRec h = r.msgHeadInfo;
            h.cVersion = s[0];
            h.cMsgFromType = (sbyte)s[1];
            h.cFlag = s[2];
            h.cFlag2 = (sbyte)s[3];
            h.iMsgType = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(4));
            h.iSocketIndex = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(6));
            h.iUserID = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(8));
            r.iUserID = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(12));
            r.llMoney = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(16));
            r.iLevel = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(24));
            r.cSex = s[26];
            // An empty field comes back from Text as null, and the value the constructor gave the
            // member is then kept.
            r.szNickName = Text(s.Slice(27, 32)) ?? r.szNickName;
            r.szHeadUrl = Text(s.Slice(59, 128)) ?? r.szHeadUrl;
            r.fExp = BinaryPrimitives.ReadSingleLittleEndian(s.Slice(188));
            for (int i = 0; i < 20; i++)
            {
                r.iCards[i] = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(192 + 4 * i));
            }
            for (int i = 0; i < 10; i++)
            {
                r.llWins[i] = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(272 + 8 * i));
            }
            s.Slice(352, 16).CopyTo(r.cFlags);
            for (int i = 0; i < 10; i++)
            {
                BigItem it = r.items[i];
                ReadOnlySpan<byte> e = s.Slice(368 + 40 * i, 40);
                it.iId = BinaryPrimitives.ReadInt32LittleEndian(e);
                it.llValue = BinaryPrimitives.ReadInt64LittleEndian(e.Slice(8));
                it.szName = Text(e.Slice(16, 20)) ?? it.szName;
                it.iCount = BinaryPrimitives.ReadInt16LittleEndian(e.Slice(36));
            }
            r.iTail = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(768));
            r.szTag = Text(s.Slice(770, 7)) ?? r.szTag;
            return r;
        }

        private static void Text(string t, Span<byte> dest)
        {
            if (t != null)
            {
                // Text too long for the field is cut at the last whole character that fits,
                // without an exception, because the returned status is ignored. No terminator is
                // written: a text that fills the field exactly has none.
                Utf8.FromUtf16(t, dest, out _, out _);
            }
        }

        private static string Text(ReadOnlySpan<byte> src)
        {
            // The text ends at the first zero byte, or at the field's end if there is none: "VIP"
            // in the 7-byte tag field gives z = 3.
            int z = src.IndexOf((byte)0);
            if (z >= 0)
            {
                src = src.Slice(0, z);
            }
            return src.Length == 0 ? null : Encoding.UTF8.GetString(src);
        }
    }
}
