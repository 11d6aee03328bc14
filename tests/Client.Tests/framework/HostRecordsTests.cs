/*
 * Pins the binary layout of the records exchanged with the host and the server, plus a few agent
 * tags, game IDs and message names. The start record is checked both ways: HostStartImage builds
 * 776 bytes by hand, XConvert reads them into fields, and writing the record back must give the
 * same bytes with zeroed padding. The back record is checked field by field, by setting one value
 * and finding it at its stated offset. Numbers are little-endian and strings sit in fixed-width
 * fields, so a moved or resized field shows up as a wrong offset or size.
 */
using System.Buffers.Binary;
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class HostRecordsTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// A size that changes here shifts every field after the changed one for the other side, even
    /// if this side still reads its own output.
    /// </summary>
    [Fact]
    public void Record_sizes_match_the_host_and_server_layouts()
    {
        Assert.Equal(776, XConvert.GetObjectSize<NorvaUserLoginDataDef>());
        Assert.Equal(200, XConvert.GetObjectSize<NorvaBackCocosDataDef>());
        Assert.Equal(44, XConvert.GetObjectSize<HttpServerInfo>());
        Assert.Equal(76, XConvert.GetObjectSize<HttpRoomTypeInfo>());
        Assert.Equal(8, XConvert.GetObjectSize<HttpProxyInfoDef>());
    }

    // The host's image of the start record, written byte by byte at the offsets it uses.
    private static byte[] HostStartImage()
    {
        byte[] b = new byte[776];
        // padding the host may leave dirty: must be ignored on reading
        b.AsSpan(340, 4).Fill(0xEE);
        // The three gaps come from alignment: 340 to 343 precedes the 8-byte value at 344, 396 to
        // 399 the one at 400, and 433 to 435 follows the single byte at 432 so that the next
        // integer starts at 436.
        b.AsSpan(396, 4).Fill(0xEE);
        b.AsSpan(433, 3).Fill(0xEE);
        I32(b, 0, 123456);
        Text(b, 4, "Nick");
        Text(b, 36, new string('t', 32)); // a full field has no terminating zero
        I32(b, 68, 3);
        I32(b, 72, 654321);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(76), 12.5f);
        Text(b, 80, "http://img/a.png");
        I32(b, 336, 1);
        // Nine billion does not fit in 32 bits, and the next value is negative, so a truncated or
        // unsigned read of either is caught.
        I64(b, 344, 9_000_000_000L);
        I64(b, 352, -5);
        I32(b, 360, 17);
        I32(b, 364, 1800);
        I32(b, 368, 44);
        I32(b, 372, 80);
        I32(b, 376, 2);
        I32(b, 380, 62);
        I32(b, 384, 7);
        I32(b, 388, 500);
        I32(b, 392, 3);
        // Four consecutive 8-byte values form the inline array llVipInfullNum, which ends at 432.
        I64(b, 400, 100);
        I64(b, 408, 200);
        I64(b, 416, 300);
        I64(b, 424, 400);
        b[432] = 1;
        I32(b, 436, 21);
        I32(b, 440, 22);
        b[444] = 10; b[445] = 0; b[446] = 0; b[447] = 7; // 10.0.0.7 in dotted order
        I32(b, 448, 9000);
        b[452] = 192; b[453] = 168; b[454] = 1; b[455] = 2;
        I32(b, 456, 9100);
        b[460] = 127; b[461] = 0; b[462] = 0; b[463] = 1;
        I32(b, 464, 3128);
        Text(b, 468, "1000");
        // Fifteen digits in the field from 488 to 507; the field before it starts at 468, so each
        // has 20 bytes.
        Text(b, 488, "999999999999999");
        Text(b, 508, "/sdcard/res/");
        Text(b, 636, "/data/cache/");
        I32(b, 764, 1);
        I32(b, 768, 5);
        I32(b, 772, 1);
        return b;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_record_of_1552_hex_digits_reads_every_field_at_its_offset(bool lowerCase)
    {
        // Two hex digits per byte: 776 bytes give 1552 digits. The lower-case run shows that the
        // decoder accepts either case.
        string hex = HexUtil.Bytes2HexString(HostStartImage());
        Assert.Equal(1552, hex.Length);
        if (lowerCase)
        {
            hex = hex.ToLowerInvariant();
        }

        var r = XConvert.ToObject<NorvaUserLoginDataDef>(HexUtil.HexString2Bytes(hex));

        Assert.Equal(123456, r.iUserID);
        Assert.Equal("Nick", r.szNickName);
        // The token fills bytes 36 to 67 without a zero, so the reader must stop at the field's
        // width and not run on into iVipType at 68.
        Assert.Equal(new string('t', 32), r.szUserToken);
        Assert.Equal(3, r.iVipType);
        Assert.Equal(654321, r.iShowID);
        Assert.Equal(12.5f, r.fNowExp);
        Assert.Equal("http://img/a.png", r.szHeadUrl);
        Assert.Equal(1, r.iSexType);
        Assert.Equal(9_000_000_000L, r.liMoney);
        Assert.Equal(-5, r.liYBNum);
        Assert.Equal(17, r.iGemValue);
        Assert.Equal(1800, r.iTotalInfullNum);
        Assert.Equal(44, r.iActiCoin);
        Assert.Equal(80, r.iGameID);
        Assert.Equal(2, r.iLaguageType);
        Assert.Equal(62, r.iCountryID);
        Assert.Equal(7, r.iClientResVersion);
        Assert.Equal(500, r.iShowAlmsMoney);
        Assert.Equal(3, r.iRemainReliefTimes);
        Assert.Equal(new long[] { 100, 200, 300, 400 }, r.llVipInfullNum);
        Assert.Equal(1, r.bIsEnterBlock);
        Assert.Equal(21, r.iEnterBolckCenterServerID);
        Assert.Equal(22, r.iEnterBolckServerID);
        // The address bytes lie in dotted order in memory, so GetStrIP has to print the lowest
        // byte of the integer first: 10, 0, 0, 7.
        Assert.Equal("10.0.0.7", Tools.GetStrIP(r.iServerIP));
        Assert.Equal(9000, r.iServerPort);
        Assert.Equal("192.168.1.2", Tools.GetStrIP(r.iServerIP2));
        Assert.Equal(9100, r.iServerPort2);
        Assert.Equal("127.0.0.1", Tools.GetStrIP(r.iProxyServerIP));
        Assert.Equal(3128, r.iProxyServerPort);
        Assert.Equal("1000", r.szRoomMinLimitedMoney);
        Assert.Equal("999999999999999", r.szRoomMaxLimitedMoney);
        Assert.Equal("/sdcard/res/", r.szCocosSDCardPath);
        Assert.Equal("/data/cache/", r.szCocosWritablePath);
        Assert.Equal(1, r.iSpeedUpFlag);
        Assert.Equal(5, r.iSlotSkinId);
        Assert.Equal(1, r.iGotoHallCharge);

        // written back, the image is the host's with the padding zeroed
        byte[] expected = HostStartImage();
        // Reading drops the 0xEE filler and writing emits zeros, so the three gaps are the sole
        // difference from the host's image.
        expected.AsSpan(340, 4).Clear();
        expected.AsSpan(396, 4).Clear();
        expected.AsSpan(433, 3).Clear();
        Assert.Equal(expected, XConvert.ToByte(r));
    }

    /// <summary>
    /// The array must be allocated by the constructor with its full length, so that a new record
    /// can be filled by index straight away.
    /// </summary>
    [Fact]
    public void New_start_record_has_four_thresholds()
    {
        Assert.Equal(4, new NorvaUserLoginDataDef().llVipInfullNum.Length);
    }

    /// <summary>
    /// Every row puts 0x41, the letter A, in one field. As the lowest byte of a little-endian
    /// number or the first character of a string, it lands exactly at the field's offset.
    /// </summary>
    [Theory]
    [InlineData("iUserID", 0)]
    [InlineData("fNowExp", 4)]
    [InlineData("liMoney", 8)]
    [InlineData("liYBNum", 16)]
    [InlineData("iGemValue", 24)]
    [InlineData("iTotalInfullNum", 28)]
    [InlineData("iActiCoin", 32)]
    [InlineData("iRemainReliefTimes", 36)]
    [InlineData("iBackScene", 40)]
    [InlineData("iBackEventType", 44)]
    [InlineData("szBackEventValue", 48)]
    [InlineData("iBlockGameID", 176)]
    [InlineData("iBlockCenterServerID", 180)]
    [InlineData("iBlockServerID", 184)]
    [InlineData("iGetPropID", 188)]
    [InlineData("iGetPropNum", 192)]
    [InlineData("iExInfoLen", 196)]
    public void Back_record_field_sits_at_its_offset(string field, int offset)
    {
        var rec = new NorvaBackCocosDataDef();
        // SetValue changes rec itself because the record is a reference type; with a struct it
        // would change a boxed copy.
        var fi = typeof(NorvaBackCocosDataDef).GetField(field);
        if (fi.FieldType == typeof(string))
        {
            fi.SetValue(rec, "A");
        }
        else if (fi.FieldType == typeof(float))
        {
            // The float is built from the bit pattern 0x41. The number 65f would be stored as
            // 0x42820000 and leave no 0x41 at the offset.
            fi.SetValue(rec, BitConverter.Int32BitsToSingle(0x41));
        }
        else
        {
            // Converts the int to the field's own numeric type, so that the 8-byte fields are
            // covered by the same rows.
            fi.SetValue(rec, Convert.ChangeType(0x41, fi.FieldType));
        }

        byte[] image = XConvert.ToByte(rec);

        Assert.Equal(200, image.Length);
        Assert.Equal(0x41, image[offset]);
        // Together with the check above, this proves that the value touched one byte and nothing
        // spilled into a neighbour.
        Assert.Equal(199, image.Count(x => x == 0));
    }

    /// <summary>
    /// Unset strings and numbers must both encode as zeros, so no default value reaches the host by
    /// accident.
    /// </summary>
    [Fact]
    public void New_back_record_is_200_zero_bytes()
    {
        Assert.Equal(new byte[200], XConvert.ToByte(new NorvaBackCocosDataDef()));
    }

    /// <summary>
    /// Tags are matched on the whole ID: 10000102 gives go, but 10000103 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(10000102, "go")]
    [InlineData(10010101, "gl")]
    [InlineData(10030102, "gw")]
    [InlineData(10150102, "ap")]
    [InlineData(10000, "tt")]
    [InlineData(0, "")]
    [InlineData(10000103, "")]
    public void Agent_short_tag_and_extra_text(int agentId, string tag)
    {
        using var host = new FakeHost();
        host.Answer(PlatformAPI_Android.g_strPackageName, "GetOsVersion", "11");
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nagent_id = " + agentId + "\n"));

        Assert.Equal(tag, AppBehaviorDefine.GetAgentShortTag());
        // The extra text is the OS version, then a semicolon and the tag, as in 11;go. Without a
        // tag the semicolon is dropped as well.
        Assert.Equal(tag.Length == 0 ? "11" : "11;" + tag, AppBehaviorDefine.GetTmpD());
    }

    /// <summary>
    /// The expected values are literals, so renumbering an enum member or changing a message text
    /// fails here.
    /// </summary>
    [Fact]
    public void Game_ids_and_message_names()
    {
        Assert.Equal(76, (int)GameDefine.GAMEID.TARNQUILL);
        Assert.Equal(89, (int)GameDefine.GAMEID.FIZZLEWICK);
        Assert.Equal(2, (int)GameDefine.GameScene.SampleGame);
        Assert.Equal("httpNoDispatcher", GameDefine.HTTP_NO_DISPATCHER);
        Assert.Equal("buyCloseWebView", GameDefine.BUY_CLOSE_WEBVIEW);
    }

    private static void I32(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);

    private static void I64(byte[] b, int at, long v) => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), v);

    /// <summary>
    /// Writes neither a terminator nor a length check: the buffer's zeros end a short text, and a
    /// text longer than its field would run into the next one.
    /// </summary>
    private static void Text(byte[] b, int at, string s) => Encoding.UTF8.GetBytes(s).CopyTo(b, at);
}
