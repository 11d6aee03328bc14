/*
 * Pins the byte layout of the socket records, the message numbers, the header stamping and the
 * bounds checks on counted lists. The layout tests reach types and fields by reflection, so one
 * body serves all rows: Resolve finds a field, Marker supplies a value for it and MarkerBytes the
 * bytes that value must leave in the image. Those two have to be changed together. The header
 * tests run LogicDataPack over images made by XConvert, and the reader tests feed RecordReader
 * with messages built by ServerList, whose claimed count may differ from the entries it holds.
 */
using System.Reflection;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

// Layouts of the framework's socket records, the header layer and the checked reader of counted entries.
public sealed class SocketRecordsTests : IDisposable
{
    /// <summary>
    /// Gathers the log, in which the tests look for encoding errors and for the reader's warnings.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The sizes include alignment padding. CommonMsgDef is the 12-byte header plus a 4-byte
    /// result, 16 in all. In AuthenReqDef the last field ends at byte 70 and two bytes of padding
    /// bring the record to 72. ClientServerInfoDef has no header, because it is an entry that
    /// follows a CenterServerResDef: four fields of 4 bytes make 16.
    /// </summary>
    [Theory]
    [InlineData(typeof(MsgHeadDef), 12)]
    [InlineData(typeof(CommonKeepAliveMsgDef), 12)]
    [InlineData(typeof(CommonMsgDef), 16)]
    [InlineData(typeof(CommonClientResDef), 528)]
    [InlineData(typeof(NetWorkTestDef), 20)]
    [InlineData(typeof(AuthenReqDef), 72)]
    [InlineData(typeof(AuthenResDef), 68)]
    [InlineData(typeof(ActivityInfoToClientMsgDef), 20)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), 404)]
    [InlineData(typeof(ActGameBaseTaskTipsMsgDef), 144)]
    [InlineData(typeof(ActGameGetLiBaoMsgDef), 24)]
    [InlineData(typeof(YBInfoToClientMsgDef), 20)]
    [InlineData(typeof(ChangeServerMsgDef), 32)]
    [InlineData(typeof(CenterServerResDef), 16)]
    [InlineData(typeof(ClientServerInfoDef), 16)]
    [InlineData(typeof(CommBullMsgDef), 524)]
    public void A_new_record_encodes_at_its_size_with_a_zero_header_and_empty_texts(Type type, int size)
    {
        object record = Activator.CreateInstance(type);

        byte[] image = XConvert.ToByte(record);

        Assert.Equal(size, image.Length);
        // This covers the padding as well as the fields, so no stray bytes go out in the gaps.
        Assert.All(image, b => Assert.Equal(0, b));
        // GetObjectSize takes the record as a type argument, which is known here only at run time,
        // so the generic method is closed by reflection. It is static and has no parameters, hence
        // the two nulls.
        Assert.Equal(size, (int)typeof(XConvert).GetMethod(nameof(XConvert.GetObjectSize)).MakeGenericMethod(type).Invoke(null, null));
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(string))
            {
                // A new record must hold an empty text and not null, so callers can read a text
                // field they have not set.
                Assert.Equal("", f.GetValue(record));
            }
            else if (f.FieldType == typeof(MsgHeadDef))
            {
                // The header must exist from construction on, since callers write
                // msgHeadInfo.cVersion and the like without creating it first.
                Assert.NotNull(f.GetValue(record));
            }
        }
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    // Each field set alone must show up at its offset with its exact size, and nowhere else; read back, it is the value.
    [Theory]
    [InlineData(typeof(MsgHeadDef), "cVersion", 0, 1)]
    [InlineData(typeof(MsgHeadDef), "cMsgFromType", 1, 1)]
    [InlineData(typeof(MsgHeadDef), "cFlag", 2, 1)]
    [InlineData(typeof(MsgHeadDef), "cFlag2", 3, 1)]
    [InlineData(typeof(MsgHeadDef), "iMsgType", 4, 2)]
    [InlineData(typeof(MsgHeadDef), "iSocketIndex", 6, 2)]
    [InlineData(typeof(MsgHeadDef), "iUserID", 8, 4)]
    [InlineData(typeof(CommonKeepAliveMsgDef), "msgHeadInfo.iUserID", 8, 4)]
    [InlineData(typeof(CommonMsgDef), "msgHeadInfo.iUserID", 8, 4)]
    [InlineData(typeof(CommonMsgDef), "iResult", 12, 4)]
    [InlineData(typeof(CommonClientResDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(CommonClientResDef), "iResult", 12, 2)]
    [InlineData(typeof(CommonClientResDef), "iFlag", 14, 2)]
    [InlineData(typeof(CommonClientResDef), "strErrorMsg", 16, 512)]
    [InlineData(typeof(NetWorkTestDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(NetWorkTestDef), "cType", 12, 1)]
    [InlineData(typeof(NetWorkTestDef), "cTableNumExtra", 13, 1)]
    [InlineData(typeof(NetWorkTestDef), "cFlag0", 14, 1)]
    [InlineData(typeof(NetWorkTestDef), "cFlag1", 15, 1)]
    [InlineData(typeof(NetWorkTestDef), "iDelayTime", 16, 4)]
    [InlineData(typeof(AuthenReqDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(AuthenReqDef), "iUserID", 12, 4)]
    [InlineData(typeof(AuthenReqDef), "iServerID", 16, 4)]
    [InlineData(typeof(AuthenReqDef), "szUserToken", 20, 32)]
    [InlineData(typeof(AuthenReqDef), "szVersionNum", 52, 12)]
    [InlineData(typeof(AuthenReqDef), "cNewGameVer", 64, 1)]
    [InlineData(typeof(AuthenReqDef), "cVipType", 65, 1)]
    [InlineData(typeof(AuthenReqDef), "cLoginType", 66, 1)]
    [InlineData(typeof(AuthenReqDef), "cNowVerType", 67, 1)]
    [InlineData(typeof(AuthenReqDef), "cLanguageType", 68, 1)]
    [InlineData(typeof(AuthenReqDef), "cBuff", 69, 1)]
    [InlineData(typeof(AuthenResDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(AuthenResDef), "cError", 12, 1)]
    [InlineData(typeof(AuthenResDef), "iUserID", 16, 4)]
    [InlineData(typeof(AuthenResDef), "iGameID", 20, 4)]
    [InlineData(typeof(AuthenResDef), "iPlayServerID", 24, 4)]
    [InlineData(typeof(AuthenResDef), "iCenterServerID", 28, 4)]
    [InlineData(typeof(AuthenResDef), "szPlayServerName", 32, 32)]
    [InlineData(typeof(AuthenResDef), "iServerTime", 64, 4)]
    [InlineData(typeof(ActivityInfoToClientMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(ActivityInfoToClientMsgDef), "iType", 12, 4)]
    [InlineData(typeof(ActivityInfoToClientMsgDef), "iActivityNum", 16, 4)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "iState", 12, 4)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "iShowType", 16, 4)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "szClientIcoName", 20, 64)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "szGameClientShowUrl", 84, 128)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "szGameClientTips", 212, 128)]
    [InlineData(typeof(ActGameBaseTaskInfoMsgDef), "szGameClientTile", 340, 64)]
    [InlineData(typeof(ActGameBaseTaskTipsMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(ActGameBaseTaskTipsMsgDef), "iState", 12, 4)]
    [InlineData(typeof(ActGameBaseTaskTipsMsgDef), "szGameClientTips", 16, 128)]
    [InlineData(typeof(ActGameGetLiBaoMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(ActGameGetLiBaoMsgDef), "iID", 12, 4)]
    [InlineData(typeof(ActGameGetLiBaoMsgDef), "iPropID", 16, 4)]
    [InlineData(typeof(ActGameGetLiBaoMsgDef), "iPropNum", 20, 4)]
    [InlineData(typeof(YBInfoToClientMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(YBInfoToClientMsgDef), "iType", 12, 4)]
    [InlineData(typeof(YBInfoToClientMsgDef), "iYBNum", 16, 4)]
    [InlineData(typeof(ChangeServerMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(ChangeServerMsgDef), "cServerType", 12, 1)]
    [InlineData(typeof(ChangeServerMsgDef), "cBuff", 13, 1)]
    [InlineData(typeof(ChangeServerMsgDef), "iBuff", 14, 2)]
    [InlineData(typeof(ChangeServerMsgDef), "iIP1", 16, 4)]
    [InlineData(typeof(ChangeServerMsgDef), "iPort1", 20, 4)]
    [InlineData(typeof(ChangeServerMsgDef), "iIP2", 24, 4)]
    [InlineData(typeof(ChangeServerMsgDef), "iPort2", 28, 4)]
    [InlineData(typeof(CenterServerResDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(CenterServerResDef), "iNum", 12, 4)]
    [InlineData(typeof(ClientServerInfoDef), "iIP", 0, 4)]
    [InlineData(typeof(ClientServerInfoDef), "iPort", 4, 4)]
    [InlineData(typeof(ClientServerInfoDef), "iIP2", 8, 4)]
    [InlineData(typeof(ClientServerInfoDef), "iPort2", 12, 4)]
    [InlineData(typeof(CommBullMsgDef), "msgHeadInfo.iMsgType", 4, 2)]
    [InlineData(typeof(CommBullMsgDef), "iGameID", 12, 4)]
    [InlineData(typeof(CommBullMsgDef), "iCommPriority", 16, 4)]
    [InlineData(typeof(CommBullMsgDef), "cCommType", 20, 1)]
    [InlineData(typeof(CommBullMsgDef), "cSubType", 21, 1)]
    [InlineData(typeof(CommBullMsgDef), "cOtherType", 22, 1)]
    [InlineData(typeof(CommBullMsgDef), "cBullID", 23, 1)]
    [InlineData(typeof(CommBullMsgDef), "cVip", 24, 1)]
    [InlineData(typeof(CommBullMsgDef), "cLanguageType", 25, 1)]
    [InlineData(typeof(CommBullMsgDef), "cBuff", 26, 2)]
    [InlineData(typeof(CommBullMsgDef), "szNickName", 28, 32)]
    [InlineData(typeof(CommBullMsgDef), "szBullContent", 60, 256)]
    [InlineData(typeof(CommBullMsgDef), "szImgUrl", 316, 200)]
    [InlineData(typeof(CommBullMsgDef), "iUserID", 516, 4)]
    [InlineData(typeof(CommBullMsgDef), "iShowID", 520, 4)]
    public void A_field_lies_at_its_offset_with_its_size(Type type, string path, int offset, int size)
    {
        // The record starts out all zero when encoded, as the size test shows, so any non-zero
        // byte in the image comes from the one field set below.
        object record = Activator.CreateInstance(type);
        (object owner, FieldInfo field) = Resolve(record, path);
        object marker = Marker(field.FieldType, size);
        field.SetValue(owner, marker);

        byte[] image = XConvert.ToByte(record);

        // Zero everywhere except at the field's place. For AuthenResDef.cError the image must hold
        // A1 at 12 and zeros at 13 to 15, the padding before iUserID at 16. A wrong offset, width
        // or byte order makes the arrays differ.
        byte[] expected = new byte[image.Length];
        MarkerBytes(field.FieldType, size).CopyTo(expected, offset);
        Assert.Equal(expected, image);

        // ToObject is looked up by its parameter type to pick the byte[] overload, and is then
        // closed over the record type of the row.
        object back = typeof(XConvert).GetMethod(nameof(XConvert.ToObject), new[] { typeof(byte[]) }).MakeGenericMethod(type).Invoke(null, new object[] { image });
        (object backOwner, _) = Resolve(back, path);
        // Text comes back cut to the field's size. For szVersionNum the marker has 15 characters
        // and 12 return, so a full field keeps no byte back for a terminator. Other values must
        // return unchanged.
        Assert.Equal(marker is string text ? text[..size] : marker, field.GetValue(backOwner));
    }

    /// <summary>
    /// Walks the dotted path up to the last name and returns the object that holds the field,
    /// together with the field. "msgHeadInfo.iUserID" gives the header object and its iUserID; a
    /// path without a dot gives the record itself.
    /// </summary>
    private static (object owner, FieldInfo field) Resolve(object record, string path)
    {
        string[] names = path.Split('.');
        object owner = record;
        for (int i = 0; i < names.Length - 1; i++)
        {
            // Setting a nested field works because the header is a reference type. With a struct,
            // GetValue would return a boxed copy and the marker would not reach the record.
            owner = owner.GetType().GetField(names[i]).GetValue(owner);
        }
        FieldInfo field = owner.GetType().GetField(names[^1]);
        // GetField returns null for a name that is not a public field, so a mistyped last name in
        // a row stops here with a plain failure.
        Assert.NotNull(field);
        return (owner, field);
    }

    // Every byte of a marker is non-zero and differs from its neighbours, so a shifted or shortened field shows.
    private static readonly byte[] Pattern = { 0xA1, 0xB2, 0xC3, 0xD4 };

    /// <summary>
    /// Builds the value for one field. Texts and sbyte arrays follow the size given in the row,
    /// while numbers follow the width of the field's type. Pattern has four bytes, which sets the
    /// widest number this can fill.
    /// </summary>
    private static object Marker(Type t, int size)
    {
        if (t == typeof(string))
        {
            // Three characters too many, so the encoder has to cut the text and an overrun into
            // the next field would show.
            return new string('Z', size + 3);
        }
        if (t == typeof(sbyte[]))
        {
            // The values count up from 0xA1, so size 2 gives the bytes A1 A2. As sbyte they are
            // negative, -95 and -94, and unchecked keeps the bits.
            return Enumerable.Range(0, size).Select(i => unchecked((sbyte)(0xA1 + i))).ToArray();
        }
        // as wide as the field's own type, so a field wider than its place spills over and shows
        ulong v = 0;
        // Runs from the highest byte down, so Pattern[0] ends as the lowest byte of the number and
        // comes first in little-endian order. An int becomes 0xD4C3B2A1 and is stored as A1 B2 C3
        // D4; a ushort becomes 0xB2A1.
        for (int i = System.Runtime.InteropServices.Marshal.SizeOf(t) - 1; i >= 0; i--)
        {
            v = (v << 8) | Pattern[i];
        }
        // The top bit is set at each width, so signed types get a negative value, and a lost sign
        // would show on reading back. A type without an arm, such as float, ends in the exception
        // and needs an arm before it can appear in a row.
        return t switch
        {
            _ when t == typeof(byte) => (byte)v,
            _ when t == typeof(sbyte) => unchecked((sbyte)v),
            _ when t == typeof(ushort) => (ushort)v,
            _ when t == typeof(short) => unchecked((short)v),
            _ when t == typeof(uint) => (uint)v,
            _ when t == typeof(int) => unchecked((int)v),
            _ => throw new ArgumentException("no marker for " + t.Name),
        };
    }

    /// <summary>
    /// Gives the bytes that Marker's value must leave in the image. The length comes from the row
    /// and not from the field's type, so a row whose size does not fit the field fails. Size 2 for
    /// a number gives A1 B2.
    /// </summary>
    private static byte[] MarkerBytes(Type t, int size)
    {
        if (t == typeof(string))
        {
            return Enumerable.Repeat((byte)'Z', size).ToArray();
        }
        if (t == typeof(sbyte[]))
        {
            return Enumerable.Range(0, size).Select(i => (byte)(0xA1 + i)).ToArray();
        }
        return Pattern[..size];
    }

    /// <summary>
    /// The numbers must fit the header's 2-byte iMsgType: 65281 is 0xFF01, and the largest here,
    /// 65448, is 0xFFA8.
    /// </summary>
    [Theory]
    [InlineData("KEEP_ALIVE_MSG", 65281)]
    [InlineData("DISCONNECT_MSG", 65282)]
    [InlineData("SERVER_RECONNECT_MSG", 65283)]
    [InlineData("COMMON_KICKOUT_MSG", 65284)]
    [InlineData("NETWORK_TEST_MSG", 65285)]
    [InlineData("CENTER_SERVER_INFO_NOTICE_MSG", 65296)]
    [InlineData("CENTER_SERVER_UPDATE_NOTICE_MSG", 65297)]
    [InlineData("CENTER_CLIENT_GET_CSERVER_LIST_MSG", 65298)]
    [InlineData("CENTER_SERVER_COMPETE_START_NOTICE", 65299)]
    [InlineData("CENTER_CLIENT_COMPETE_WAIR_START", 65300)]
    [InlineData("COMM_BULL_MSG", 65328)]
    [InlineData("AUTHEN_REQ_MSG", 65440)]
    [InlineData("AUTHEN_RES_MSG", 65441)]
    [InlineData("AGAIN_LOGIN_RES_MSG", 65442)]
    [InlineData("ACTIVITY_INFO_CLINENT_MSG", 65443)]
    [InlineData("ACT_GAME_BASE_TASK_MSG", 65444)]
    [InlineData("ACT_GAME_BASE_TIPS_MSG", 65445)]
    [InlineData("ACT_GAME_GET_LIBAO_MSG", 65446)]
    [InlineData("YB_GAME_CLIENT_MSG", 65447)]
    [InlineData("CHANGE_SERVER_MSG", 65448)]
    public void Message_numbers_are_the_servers(string name, int number)
    {
        // GetRawConstantValue works on const fields and throws for a static readonly one, so the
        // test also holds the numbers to being constants, as their use in attributes requires.
        Assert.Equal(number, typeof(FactoryMessage).GetField(name).GetRawConstantValue());
    }

    /// <summary>
    /// The 20 fields match the 20 rows above. A new number needs a row there and a higher count
    /// here.
    /// </summary>
    [Fact]
    public void The_table_of_numbers_has_no_other_members()
    {
        Assert.Equal(20, typeof(FactoryMessage).GetFields().Length);
        Assert.Empty(typeof(FactoryMessage).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly));
    }

    // ---- header layer ----

    [Fact]
    public void Pack_stamps_version_3_and_the_number_over_a_zero_header_and_nothing_else()
    {
        var req = new AuthenReqDef { iUserID = 0x01020304, szUserToken = "token", szVersionNum = "V1.01", cBuff = 9 };
        byte[] image = XConvert.ToByte(req);
        // The range copies the bytes, so the comparison below sees the body as it was before Pack
        // wrote into the same array.
        byte[] body = image[12..];

        new LogicDataPack().Pack(image, FactoryMessage.AUTHEN_REQ_MSG);

        // The version goes to byte 0 and the number to bytes 4 and 5, low byte first: 65440 is
        // 0xFFA0, hence A0 FF.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0xA0, 0xFF, 0, 0, 0, 0, 0, 0 }, image[..12]);
        Assert.Equal(body, image[12..]);
        Assert.Equal(FactoryMessage.AUTHEN_REQ_MSG, new LogicDataPack().UnPack(image));
    }

    /// <summary>
    /// The number comes back unsigned, so -1 is read as 65535.
    /// </summary>
    [Theory]
    [InlineData(FactoryMessage.KEEP_ALIVE_MSG, 0xFF01)]
    [InlineData(0xA010, 0xA010)]
    [InlineData(0, 0)]
    [InlineData(0x1FFA1, 0xFFA1)] // only the low 16 bits travel
    [InlineData(-1, 0xFFFF)]
    public void Pack_keeps_the_other_header_fields_and_UnPack_reads_the_low_16_bits(int given, int travels)
    {
        // Each header field gets a non-zero value, so one that Pack wiped would be noticed. Two of
        // them must change: cVersion from 7 to 3 and iMsgType from 0x1234 to the given number. The
        // result behind the header guards against writing too far.
        var msg = new CommonMsgDef { iResult = -5 };
        msg.msgHeadInfo.cVersion = 7;
        msg.msgHeadInfo.cMsgFromType = -2;
        msg.msgHeadInfo.cFlag = 0x81;
        msg.msgHeadInfo.cFlag2 = 4;
        msg.msgHeadInfo.iMsgType = 0x1234;
        msg.msgHeadInfo.iSocketIndex = -3;
        msg.msgHeadInfo.iUserID = 99;
        byte[] image = XConvert.ToByte(msg);

        new LogicDataPack().Pack(image, given);

        CommonMsgDef back = XConvert.ToObject<CommonMsgDef>(image);
        MsgHeadDef h = back.msgHeadInfo;
        // The casts to int give fields of different widths one type, so that a single tuple can
        // compare them.
        Assert.Equal((3, -2, 0x81, 4, travels, -3, 99, -5), ((int)h.cVersion, (int)h.cMsgFromType, (int)h.cFlag, (int)h.cFlag2, (int)h.iMsgType, (int)h.iSocketIndex, h.iUserID, back.iResult));
        Assert.Equal(travels, new LogicDataPack().UnPack(image));
    }

    /// <summary>
    /// The header takes 12 bytes, so 11 is the longest buffer that must fail. Null fails with the
    /// same exception type, so a caller can handle both in one place.
    /// </summary>
    [Fact]
    public void A_buffer_shorter_than_the_header_fails_with_the_codec_error()
    {
        var pack = new LogicDataPack();
        Assert.Throws<XConvertException>(() => pack.UnPack(new byte[11]));
        Assert.Throws<XConvertException>(() => pack.UnPack(null));
        Assert.Throws<XConvertException>(() => pack.Pack(new byte[11], 1));
        // Exactly 12 bytes are enough, no body is needed; 05 FF reads as 0xFF05.
        Assert.Equal(0xFF05, pack.UnPack(new byte[] { 3, 0, 0, 0, 5, 0xFF, 0, 0, 0, 0, 0, 0 }));
    }

    // ---- counted entries ----

    private static byte[] ServerList(int iNum, int entries, int extra = 0)
    {
        // The claimed count and the entries written are separate parameters, so a message can
        // promise more or fewer entries than it holds. The extra bytes are zeros at the end.
        var parts = new List<byte[]> { XConvert.ToByte(new CenterServerResDef { iNum = iNum }) };
        for (int i = 0; i < entries; i++)
        {
            parts.Add(XConvert.ToByte(new ClientServerInfoDef { iIP = 0x0100007Fu + (uint)(i << 24), iPort = 9000 + i, iIP2 = 0x0101A8C0, iPort2 = 7000 + i }));
        }
        parts.Add(new byte[extra]);
        byte[] msg = parts.SelectMany(p => p).ToArray();
        // Pack writes into the header at the start of the joined message, which belongs to the
        // head record; the entries have no header of their own.
        new LogicDataPack().Pack(msg, FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG);
        return msg;
    }

    /// <summary>
    /// Each entry takes 16 bytes. The row with 15 extra leaves 31 bytes behind the head where two
    /// entries need 32. With int.MaxValue, count times 16 wraps to -16 in 32-bit arithmetic, so a
    /// plain size comparison would let it through.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, true)]
    [InlineData(1, 3, 0, true)]   // fewer asked for than sent: the rest is not read
    [InlineData(2, 2, 5, true)]   // bytes after the entries are left alone
    [InlineData(0, 0, 0, true)]
    [InlineData(3, 1, 0, false)]  // the count claims more than came
    [InlineData(2, 1, 15, false)] // one byte short of the second entry
    [InlineData(-1, 0, 0, false)]
    [InlineData(-3, 2, 0, false)]
    [InlineData(int.MaxValue, 1, 0, false)]
    public void Counted_entries_are_read_only_when_the_received_bytes_hold_them(int count, int entries, int extra, bool ok)
    {
        byte[] msg = ServerList(count, entries, extra);
        int offset = 0;
        // Reading the head moves the offset past it, from 0 to 16, which is where the entries
        // begin.
        Assert.True(RecordReader.TryRead(msg, msg.Length, ref offset, out CenterServerResDef head));
        Assert.Equal((16, count), (offset, head.iNum));

        bool read = RecordReader.TryReadCounted(msg, msg.Length, ref offset, head.iNum, out ClientServerInfoDef[] list);

        Assert.Equal(ok, read);
        if (ok)
        {
            Assert.Equal(count, list.Length);
            // The offset stops behind the last entry read. For count 2 with 5 extra bytes it is
            // 48, and those 5 stay unread. A count of 0 succeeds with an empty array and leaves it
            // at 16.
            Assert.Equal(16 + 16 * count, offset);
            if (count > 0)
            {
                Assert.Equal(("127.0.0.1", 9000, "192.168.1.1", 7000), (Tools.GetStrIP((int)list[0].iIP), list[0].iPort, Tools.GetStrIP((int)list[0].iIP2), list[0].iPort2));
            }
        }
        else
        {
            Assert.Null(list);
            // A refused read leaves the offset where it was, so no part of the list counts as
            // consumed. The warning names the entry type and the claimed count.
            Assert.Equal(16, offset);
            Assert.True(_engine.Logged("RecordReader ClientServerInfoDef count " + count, LogKind.Warning));
        }
    }

    [Fact]
    public void The_readers_go_by_the_received_length_and_refuse_bad_offsets_without_throwing()
    {
        byte[] msg = ServerList(2, 2);

        // only the first 40 of 48 bytes were received
        int offset = 16;
        // From 16 to 40 there are 24 bytes, enough for one entry but not for two. The refusal
        // leaves the offset at 16, so the next call can read that one entry from the same place.
        Assert.False(RecordReader.TryReadCounted(msg, 40, ref offset, 2, out ClientServerInfoDef[] _));
        Assert.True(RecordReader.TryReadCounted(msg, 40, ref offset, 1, out ClientServerInfoDef[] one));
        Assert.Single(one);

        offset = 0;
        // The head needs 16 bytes, so 15 is one too few.
        Assert.False(RecordReader.TryRead(msg, 15, ref offset, out CenterServerResDef _));
        Assert.Equal(0, offset);
        offset = -1;
        Assert.False(RecordReader.TryRead(msg, msg.Length, ref offset, out CenterServerResDef _));
        // 49 lies one past the end of the 48-byte message. It is refused even for a count of 0,
        // which would need no bytes.
        offset = 49;
        Assert.False(RecordReader.TryReadCounted(msg, msg.Length, ref offset, 0, out ClientServerInfoDef[] _));
        // The remaining calls start at 0. The last one asks for four entries, 64 bytes, and must
        // fail by the 48 bytes present although it claims a length of 1000.
        offset = 0;
        Assert.False(RecordReader.TryRead(null, 0, ref offset, out CenterServerResDef _));
        Assert.False(RecordReader.TryReadCounted(null, 0, ref offset, 1, out ClientServerInfoDef[] _));
        // a length beyond the buffer counts only what is there
        Assert.False(RecordReader.TryReadCounted(msg, 1000, ref offset, 4, out ClientServerInfoDef[] _));
    }
}
