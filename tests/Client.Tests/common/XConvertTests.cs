/*
 * Pins the XConvert codec byte for byte: record layout, text handling, offsets, defaults for
 * missing parts, and what happens with unsupported fields or bad arguments. Expected images are
 * hex strings, compared with what ToByte returns, and reading goes through ToObject. Writing and
 * reading fail differently: writing logs an error and returns the bytes made so far, while reading
 * throws XConvertException. Tests that know the record type only at run time call the generic
 * methods by reflection through Decode and GetObjectSize. The layout test switches the static
 * XConvert.UseCompiled and must set it back to true.
 */
using System.Reflection;
using Norva.Client.common;
using Norva.Testing;
using Norva.Engine;

namespace Norva.Client.Tests.common;

public class XConvertTests
{
    /// <summary>
    /// Hex for n zero bytes, hence two digits for each.
    /// </summary>
    private static string Zeros(int n) => new('0', n * 2);

    /// <summary>Record images pinned byte for byte: offsets, padding, endianness and alignment in one place.</summary>
    public static TheoryData<string, object, string, int> Layouts => new()
    {
        // int, text of 5, long, byte: offsets 0, 4, 16, 24 and 32 bytes
        { "worked", new WorkedRec { a = 1, s = "abc", b = 2, c = 3 },
            "01000000" + "6162630000" + Zeros(7) + "0200000000000000" + "03" + Zeros(7), 8 },
        { "12-byte header", new HeadRec { cVersion = 3, cMsgFromType = -1, cFlag = 2, cFlag2 = -2, iMsgType = 0xA010, iSocketIndex = -3, iUserID = 0x01020304 },
            "03FF02FE" + "10A0" + "FDFF" + "04030201", 4 },
        { "byte between ints costs 4", new ByteBetweenInts { a = 1, b = 2, c = 3 }, "01000000" + "02000000" + "03000000", 4 },
        { "two bytes in a row cost 2", new TwoBytesInARow { a = 1, b = 2, c = 3, d = 4 }, "01000000" + "0203" + "0000" + "04000000", 4 },
        { "long then int pads to 16", new LongThenInt { a = 1, b = 2 }, "0100000000000000" + "02000000" + Zeros(4), 8 },
        { "long array after int starts at 8", new IntThenLongArray { a = 1, b = new long[] { 1, 2, 3, 4 } },
            "01000000" + Zeros(4) + "0100000000000000" + "0200000000000000" + "0300000000000000" + "0400000000000000", 8 },
        { "short array aligned to 2", new ShortArrayRec { a = 1, b = new short[] { -1, 2, 3 } }, "01" + "00" + "FFFF" + "0200" + "0300", 2 },
        { "floats", new FloatRec { a = 1, f = 1f, g = new[] { -2f, 0.5f } }, "01000000" + "0000803F" + "000000C0" + "0000003F", 4 },
        { "nested record aligned to its own alignment", new NestedRec { a = 1, n = new Inner4 { x = 2, y = 3 }, b = 4 },
            "01000000" + "0200" + "0000" + "03000000" + "04000000", 4 },
        { "nested record with long", new NestedLongRec { x = 1, i = new Inner16 { a = 2, b = 3 }, y = 4 },
            "01" + Zeros(7) + "0200000000000000" + "03" + Zeros(7) + "04" + Zeros(7), 8 },
        { "array of records", new RecordArrayRec { a = 1, items = new[] { new Inner4 { x = 1, y = 2 }, new Inner4 { x = 3, y = 4 } }, z = 5 },
            "01000000" + "0100" + "0000" + "02000000" + "0300" + "0000" + "04000000" + "05000000", 4 },
        { "text only", new TextOnlyRec { s = "ab" }, "616200", 1 },
        { "unsigned kinds", new UnsignedRec { u = uint.MaxValue, ul = ulong.MaxValue, us = ushort.MaxValue, ua = new[] { 1u, 0x80000000u }, sb = new sbyte[] { -1, 1 } },
            "FFFFFFFF" + Zeros(4) + "FFFFFFFFFFFFFFFF" + "FFFF" + "0000" + "01000000" + "00000080" + "FF01" + "0000", 8 },
        { "packing 1", new Packed1Rec { a = 1, b = 2 }, "01" + "02000000", 4 },
        { "packing 2", new Packed2Rec { a = 1, b = 2 }, "01" + "00" + "0200000000000000", 8 },
    };

    /// <summary>
    /// Each row is encoded, measured, decoded and encoded again. Alignment is checked apart from
    /// the image because the two can disagree: the record with packing 1 is 5 bytes long but
    /// reports alignment 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Record_images_have_the_declared_layout(string name, object record, string hex, int align)
    {
        // the compiled coder and the field-by-field one must agree on every layout
        foreach (bool compiled in new[] { true, false })
        {
            XConvert.UseCompiled = compiled;
            try
            {
                byte[] image = XConvert.ToByte(record);
                // Uses Assert.True with a message so that a failure shows the row name and the
                // whole image.
                Assert.True(hex == Convert.ToHexString(image), name + ": " + Convert.ToHexString(image));
                Assert.Equal(image.Length, GetObjectSize(record.GetType()));
                Assert.Equal(align, XConvert.GetAlignSize(record.GetType()));

                object back = Decode(record.GetType(), image);
                // Comparing a second encoding works for any record type without naming its fields,
                // and shows that reading lost nothing the image holds.
                Assert.Equal(hex, Convert.ToHexString(XConvert.ToByte(back)));
            }
            finally
            {
                // The switch is static, so leaving it false would carry over into later tests.
                XConvert.UseCompiled = true;
            }
        }
    }

    /// <summary>
    /// Checks the order directly and then through the image: zeta at 0, alpha at 2 after one
    /// padding byte, mid at 4, aaa at 8, zz at 9 and 10, then five padding bytes so that b starts
    /// at 16.
    /// </summary>
    [Fact]
    public void Field_order_is_declaration_order_base_first()
    {
        string[] names = RecordPlan.OrderedFields(typeof(OrderDerived)).Select(f => f.Name).ToArray();
        Assert.Equal(new[] { "zeta", "alpha", "mid", "aaa", "zz", "b" }, names);

        var r = new OrderDerived { zeta = 1, alpha = 2, mid = 3, aaa = 4, zz = "x", b = 5 };
        Assert.Equal("01" + "00" + "0200" + "03000000" + "04" + "7800" + Zeros(5) + "0500000000000000",
            Convert.ToHexString(XConvert.ToByte(r)));
    }

    [Fact]
    public void Readonly_fields_are_written_and_read()
    {
        Assert.Equal("05000000" + "0700" + "0000", Convert.ToHexString(XConvert.ToByte(new ReadonlyRec { b = 7 })));
        // Six bytes are enough, as the last two of the eight are padding. The value -1 replaces
        // the 5 set by the initializer, so reading writes to the readonly field after
        // construction.
        ReadonlyRec r = XConvert.ToObject<ReadonlyRec>(Convert.FromHexString("FFFFFFFF" + "0800"));
        Assert.Equal((-1, (short)8), (r.a, r.b));
    }

    /// <summary>
    /// With no fields to write the result is null, not an array of length zero, so callers must
    /// expect null. Reading still constructs an object from zero bytes.
    /// </summary>
    [Fact]
    public void Empty_record_gives_no_array()
    {
        Assert.Null(XConvert.ToByte(new EmptyRec()));
        Assert.Equal(0, XConvert.GetObjectSize<EmptyRec>());
        Assert.NotNull(XConvert.ToObject<EmptyRec>(Array.Empty<byte>()));
    }

    /// <summary>
    /// The field length counts UTF-8 bytes, not characters, so a cut can split a character. The
    /// bytes left over then decode to one U+FFFD: F0 9F 98, three of the four bytes of the emoji,
    /// gives a single replacement character.
    /// </summary>
    public static TheoryData<int, string, string, string> Texts => new()
    {
        // field length, text, image, text read back
        { 5, "hello", "68656C6C6F", "hello" },          // exactly N bytes: no terminating zero
        { 5, "abcdefgh", "6162636465", "abcde" },       // N + 3 bytes cut at N
        { 5, "abcdé", "61626364C3", "abcd\uFFFD" },     // cut inside a two-byte character
        { 5, "ab😀", "6162F09F98", "ab\uFFFD" },        // cut inside a four-byte character
        { 6, "ab😀", "6162F09F9880", "ab😀" },
        { 5, "é", "C3A9000000", "é" },
        { 5, "", "0000000000", "init" },                // empty text keeps the constructed value
        { 5, null, "0000000000", "init" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_are_utf8_cut_at_the_field_length(int n, string text, string hex, string read)
    {
        // The length is fixed by the attribute on the field, so each length needs its own record
        // type; a row with n other than 5 uses Text6Rec.
        object record = n == 5 ? new TextRec { s = text } : new Text6Rec { s = text };
        byte[] image = XConvert.ToByte(record);
        Assert.Equal(hex, Convert.ToHexString(image));
        string back = n == 5 ? XConvert.ToObject<TextRec>(image).s : XConvert.ToObject<Text6Rec>(image).s;
        Assert.Equal(read, back);
    }

    public class Text6Rec
    {
        [MyAttribute(6)]
        public string s = "init";
    }

    /// <summary>
    /// In the last row the text ends at the final zero, leaving 41 FF 42 C3: FF is never valid in
    /// UTF-8, and C3 lacks its second byte, so each becomes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("0041424344", "init")]   // first byte zero: constructed value stays
    [InlineData("4100424344", "A")]      // bytes after the first zero are ignored
    [InlineData("41FF42C300", "A\uFFFDB\uFFFD")] // invalid sequences become replacement characters
    public void Text_fields_read_up_to_the_first_zero(string hex, string expected)
    {
        Assert.Equal(expected, XConvert.ToObject<TextRec>(Convert.FromHexString(hex)).s);
    }

    /// <summary>
    /// Alignment counts from the start of the record, not of the buffer. The first record starts at
    /// 3, so its long is read at 3 + 16 = 19. Each read moves the offset by the full 32 bytes,
    /// trailing padding included, which puts the next record at 35.
    /// </summary>
    [Fact]
    public void Consecutive_records_read_at_an_unaligned_offset()
    {
        byte[] one = XConvert.ToByte(new WorkedRec { a = 1, s = "one", b = 10, c = 100 });
        byte[] two = XConvert.ToByte(new WorkedRec { a = 2, s = "two", b = 20, c = 200 });
        byte[] buffer = new byte[] { 9, 9, 9 }.Concat(one).Concat(two).ToArray();

        int offset = 3;
        WorkedRec r1 = XConvert.ToObject<WorkedRec>(buffer, ref offset);
        Assert.Equal(35, offset);
        WorkedRec r2 = XConvert.ToObject<WorkedRec>(buffer, ref offset);
        Assert.Equal(67, offset);
        Assert.Equal((1, "one", 10L, (byte)100), (r1.a, r1.s, r1.b, r1.c));
        Assert.Equal((2, "two", 20L, (byte)200), (r2.a, r2.s, r2.b, r2.c));
    }

    [Fact]
    public void Trailing_padding_need_not_be_present()
    {
        byte[] twelve = Convert.FromHexString("0807060504030201" + "2A000000");
        int offset = 0;
        LongThenInt r = XConvert.ToObject<LongThenInt>(twelve, ref offset);
        // The offset moves by the full record size, so it ends at 16, beyond the 12 bytes that
        // exist. Callers cannot assume that it stays within the buffer.
        Assert.Equal(16, offset);
        Assert.Equal(0x0102030405060708L, r.a);
        Assert.Equal(42, r.b);

        // With 11 bytes the int at 8 to 11 lacks its last byte, so real data is missing and not
        // just padding.
        var ex = Assert.Throws<XConvertException>(() => XConvert.ToObject<LongThenInt>(twelve.AsSpan(0, 11).ToArray()));
        Assert.Contains("LongThenInt", ex.Message);
    }

    [Fact]
    public void Missing_parts_are_written_as_constructed_and_created_on_reading()
    {
        var empty = new NullablesRec();
        byte[] image = XConvert.ToByte(empty);
        // inner written as a new record (v = 7), nums as zeros, both list elements new records, text zeros
        Assert.Equal("07000000" + Zeros(8) + "07000000" + "07000000" + Zeros(3) + "00", Convert.ToHexString(image));
        Assert.Null(empty.inner);

        // The 24 bytes are inner (4), nums (8), list (8), s (3) and one byte of padding.
        NullablesRec back = XConvert.ToObject<NullablesRec>(Convert.FromHexString("01000000" + "02000000" + "03000000" + "04000000" + "05000000" + "414200" + "00"));
        Assert.Equal(1, back.inner.v);
        Assert.Equal(new[] { 2, 3 }, back.nums);
        Assert.Equal(new[] { 4, 5 }, back.list.Select(x => x.v));
        Assert.Equal("AB", back.s);
    }

    [Fact]
    public void Reading_fills_arrays_and_records_the_constructor_made()
    {
        var template = new BigRec();
        // Sets the last elements of both arrays, so a read that stops early is noticed.
        template.iCards[19] = 77;
        template.items[9].szName = "last";
        byte[] image = XConvert.ToByte(template);

        int offset = 0;
        int alignment = 1;
        var target = new BigRec();
        int[] ownCards = target.iCards;
        XConvert.ToObject(typeof(BigRec), target, image, 0, ref offset, ref alignment);
        // Reading must fill the array the constructor made rather than replace it, so a reference
        // taken earlier sees the new values.
        Assert.Same(ownCards, target.iCards);
        Assert.Equal(77, target.iCards[19]);
        Assert.Equal("last", target.items[9].szName);
        Assert.Equal(XConvert.GetObjectSize<BigRec>(), offset);
        // The alignment is passed in as 1 and comes back as the largest one met, here that of a
        // long.
        Assert.Equal(8, alignment);
    }

    /// <summary>
    /// The leading byte puts the record at stream position 1. Padding must still count from the
    /// start of the record: x at 0, the inner record at 8, y at 24, 32 bytes in all. Size reports
    /// the record alone, while the stream holds 33 bytes.
    /// </summary>
    [Fact]
    public void Recursive_stream_form_appends_and_reports_alignments()
    {
        using var ms = new MemoryStream();
        ms.WriteByte(0xEE);
        int alignment = 1;
        int align = 1;
        int size = XConvert.ToByte(typeof(NestedLongRec), new NestedLongRec { x = 1, i = new Inner16 { a = 2 }, y = 3 }, ms, ref alignment, ref align);
        Assert.Equal(32, size);
        Assert.Equal(33, ms.Length);
        Assert.Equal((8, 8), (alignment, align));
    }

    [Fact]
    public void Round_trip_of_a_large_record_keeps_every_field()
    {
        var r = new BigRec
        {
            iUserID = -5,
            llMoney = long.MinValue,
            iLevel = short.MaxValue,
            cSex = 1,
            szNickName = "Pemain Satu",
            szHeadUrl = "http://example.invalid/head/1.png",
            fExp = 12.5f,
            iTail = 65535,
            szTag = "tag",
        };
        r.msgHeadInfo.iMsgType = 0xA010;
        r.iCards[3] = 9;
        r.llWins[9] = long.MaxValue;
        r.cFlags[15] = 0x80;
        r.items[4].iId = 44;
        r.items[4].llValue = -44;
        r.items[4].szName = "item four";
        r.items[4].iCount = -1;

        byte[] image = XConvert.ToByte(r);
        Assert.Equal(784, image.Length);
        BigRec back = XConvert.ToObject<BigRec>(image);
        // Covers the fields that the comparison below does not name.
        Assert.Equal(image, XConvert.ToByte(back));
        Assert.Equal((0xA010, long.MinValue, "Pemain Satu", 12.5f, "item four", (short)-1),
            (back.msgHeadInfo.iMsgType, back.llMoney, back.szNickName, back.fExp, back.items[4].szName, back.items[4].iCount));
    }

    // ---- failures ----

    public static TheoryData<object, string, string> BadRecords => new()
    {
        // record, logged / thrown message, image written before the failing field
        { new BoolRec { a = 1, b = true, c = 2 }, "BoolRec::b not support typeof Boolean", "01000000" },
        { new DoubleRec { a = 1, d = 2 }, "DoubleRec::d not support typeof Double", "0100" },
        { new EnumRec(), "EnumRec::k not support typeof SomeKind", null },
        { new NoMarkTextRec { a = 1, s = "x" }, "NoMarkTextRec::s GetCustomAttributes Error !", "01000000" },
        { new NoMarkArrayRec(), "NoMarkArrayRec::arr GetCustomAttributes Error !", null },
        { new InterfaceRec { a = 3 }, "not support typeof InterfaceRec", "03000000" },
        { new BoolArrayRec { a = 4 }, "BoolArrayRec::flags not support typeof Boolean[]", "04000000" },
        { new NodeRec { v = 5 }, "NodeRec::next not support typeof NodeRec", "05000000" },
    };

    /// <summary>
    /// Writing keeps the fields before the refused one and adds no padding for it: DoubleRec gives
    /// just the two bytes of its short. If the refused field comes first there is nothing to
    /// return, so the image is null. Reading throws with the same text that writing logs, so a
    /// changed message affects both.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Unsupported_fields_cut_writing_with_a_log_and_fail_reading(object record, string message, string written)
    {
        using var log = new LogCapture();
        byte[] image = XConvert.ToByte(record);
        Assert.Equal(written, image == null ? null : Convert.ToHexString(image));
        Assert.Contains((message, LogKind.Error), log.Entries);

        // The 64 bytes are more than these records need, so the error comes from the field and not
        // from a short buffer.
        var ex = Assert.Throws<XConvertException>(() => Decode(record.GetType(), new byte[64]));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Array_of_the_wrong_length_cuts_writing_and_fails_reading()
    {
        using var log = new LogCapture();
        byte[] image = XConvert.ToByte(new ArrayLenRec { a = 1, c = 2 });
        Assert.Equal("01000000", Convert.ToHexString(image));
        Assert.Contains("ArrayLenRec::arr not match array length !", log.Messages);

        // A record with four elements would take 4 + 16 + 4 = 24 bytes, so the buffer is long
        // enough and the length of the constructed array is what fails.
        var ex = Assert.Throws<XConvertException>(() => XConvert.ToObject<ArrayLenRec>(new byte[24]));
        Assert.Equal("ArrayLenRec::arr not match array length !", ex.Message);
    }

    /// <summary>
    /// The inner record stops after x, so y is lost, but the outer one goes on and writes after
    /// directly at 4. The image has 8 bytes where a full one has 20, so only the log tells that
    /// something is missing.
    /// </summary>
    [Fact]
    public void A_cut_nested_record_lets_the_enclosing_record_go_on()
    {
        using var log = new LogCapture();
        var r = new CutOuter { after = 9 };
        r.i.x = 1;
        r.i.arr = new int[1];
        r.i.y = 2;
        Assert.Equal("01000000" + "09000000", Convert.ToHexString(XConvert.ToByte(r)));
        Assert.Contains("CutInner::arr not match array length !", log.Messages);
    }

    /// <summary>
    /// Not even the valid first element is written; the image ends after a. This differs from an
    /// array that is null as a whole, which is written with newly constructed elements.
    /// </summary>
    [Fact]
    public void A_missing_element_of_a_record_array_cuts_the_record_and_fails_reading()
    {
        using var log = new LogCapture();
        var r = new RecordArrayHolder { a = 1, z = 2 };
        r.items[1] = null;
        Assert.Equal("01000000", Convert.ToHexString(XConvert.ToByte(r)));
        Assert.Contains(log.Messages, m => m.StartsWith("RecordArrayHolder::items", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a null buffer, a negative offset, an interface that cannot be constructed, and a
    /// target object that is not of the type passed with it. In each case callers need to catch
    /// only XConvertException.
    /// </summary>
    [Fact]
    public void Decoding_bad_arguments_fails_with_the_codec_error()
    {
        Assert.Throws<XConvertException>(() => XConvert.ToObject<WorkedRec>(null));
        int negative = -1;
        Assert.Throws<XConvertException>(() => XConvert.ToObject<WorkedRec>(new byte[64], ref negative));
        Assert.Throws<XConvertException>(() => XConvert.ToObject<ISomething>(new byte[4]));
        int offset = 0;
        int alignment = 1;
        Assert.Throws<XConvertException>(() => XConvert.ToObject(typeof(WorkedRec), new HeadRec(), new byte[64], 0, ref offset, ref alignment));
    }

    [Fact]
    public void Encoding_null_gives_no_array()
    {
        using var log = new LogCapture();
        Assert.Null(XConvert.ToByte(null));
    }

    /// <summary>
    /// Picks the generic ToObject with one parameter from among its overloads. Single throws if a
    /// second public one with that shape appears, so adding such an overload breaks these tests.
    /// </summary>
    internal static object Decode(Type t, byte[] buffer)
    {
        MethodInfo m = typeof(XConvert).GetMethods()
            .Single(x => x.Name == nameof(XConvert.ToObject) && x.IsGenericMethod && x.GetParameters().Length == 1)
            .MakeGenericMethod(t);
        try
        {
            return m.Invoke(null, new object[] { buffer });
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps whatever the codec throws; handing on the inner exception lets
            // Assert.Throws see the XConvertException itself.
            throw ex.InnerException;
        }
    }

    /// <summary>
    /// Looks the method up by name alone, which works only while XConvert has a single public
    /// GetObjectSize.
    /// </summary>
    internal static int GetObjectSize(Type t) =>
        (int)typeof(XConvert).GetMethod(nameof(XConvert.GetObjectSize)).MakeGenericMethod(t).Invoke(null, null);
}
