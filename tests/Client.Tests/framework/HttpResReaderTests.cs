/*
 * Checks how HttpResReader turns reply bytes into records: a four-byte result code, then on
 * success a fixed record and the texts or entries its counts announce. Replies are built with
 * PlatformApiServer or by hand and passed straight to a reader along with a length; no request is
 * sent. Result 0 comes with filled records and no error. Any other result comes with a
 * CommonError, and BAD_REPLY marks bytes that cannot hold what they claim.
 */
using System.Buffers.Binary;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

public sealed class HttpResReaderTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Writes the low byte first whatever the machine's own order, so 7 becomes 07 00 00 00, a
    /// reply that is nothing but a result code.
    /// </summary>
    private static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// Announced lengths and the real tail are separate arguments, so a reply can claim more than
    /// it carries: Version(6, 90, "Update") promises 96 bytes of text and holds 6.
    /// </summary>
    private static byte[] Version(int msgLen, int urlLen, string tail)
    {
        var head = new CheckVersionResDef { szNowVersionNum = "1.30", iUpdateLev = 2, iUpdateMsgLen = msgLen, iUpdateUrlLen = urlLen };
        return PlatformApiServer.Ok(head).Concat(Encoding.UTF8.GetBytes(tail)).ToArray();
    }

    [Fact]
    public void Version_check_texts_follow_only_when_both_lengths_are_above_zero()
    {
        // The two texts lie back to back without a separator; only the lengths 6 and 9 tell the
        // reader where "Update" ends and the URL begins.
        byte[] both = Version(6, 9, "Update" + "http://u/");
        Assert.Equal(0, HttpResReader.ReadCheckVersion(both, both.Length, out CheckVersionResDef head, out string msg, out string url, out CommonError _));
        Assert.Equal(("1.30", 2, "Update", "http://u/"), (head.szNowVersionNum, head.iUpdateLev, msg, url));

        // The six message bytes are present, yet a URL length of 0 makes the reader skip both
        // texts and return them empty, still as a success.
        byte[] noUrl = Version(6, 0, "Update");
        Assert.Equal(0, HttpResReader.ReadCheckVersion(noUrl, noUrl.Length, out _, out msg, out url, out _));
        Assert.Equal(("", ""), (msg, url));

        byte[] cut = Version(6, 90, "Update");
        Assert.Equal(HttpResReader.BAD_REPLY, HttpResReader.ReadCheckVersion(cut, cut.Length, out head, out _, out _, out CommonError error));
        // The fixed record itself was complete, but a failure hands out no partial result.
        Assert.Null(head);
        Assert.Equal(BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT, error.szEorrContent);
    }

    [Fact]
    public void A_refused_request_gives_the_server_code_and_text()
    {
        // The server's own code is returned unchanged and its text goes into the error, while the
        // record stays null.
        byte[] reply = PlatformApiServer.Error(7, "Account locked");
        Assert.Equal(7, HttpResReader.Read(reply, reply.Length, out GuestLoginResDef res, out CommonError error));
        Assert.Null(res);
        Assert.Equal("Account locked", error.szEorrContent);

        // a refusal without its text keeps its code
        Assert.Equal(7, HttpResReader.Read(Int(7), 4, out res, out error));
        Assert.Equal(BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT, error.szEorrContent);
    }

    /// <summary>
    /// The rows are a negative type count, a negative server count, one type more than is present,
    /// a count large enough to overflow a 32-bit size calculation, and correct counts whose last
    /// record lacks one byte.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -3, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(int.MaxValue, 1, 0)]
    [InlineData(2, 3, 1)]
    public void Room_list_with_counts_its_bytes_cannot_hold_is_a_bad_reply(int roomTypes, int servers, int cutBytes)
    {
        // Two type records are written whatever roomTypes claims, so a claim of 3 is one too many,
        // while 2 types and 3 servers match until cutBytes removes a byte.
        var records = new List<object> { new RoomInfoRes { iRoomTypeNum = roomTypes, iServerNum = servers } };
        records.AddRange(Enumerable.Range(0, 2).Select(_ => new HttpRoomTypeInfo()));
        // Enumerable.Range throws on a negative count, so the -3 row writes no server records and
        // only the head carries the bad number.
        records.AddRange(Enumerable.Range(0, Math.Max(0, servers)).Select(_ => new HttpServerInfo()));
        byte[] reply = PlatformApiServer.Ok(records.ToArray());

        // Only the length is shortened; the array still holds the missing byte. The reader
        // therefore has to go by the length it is given, not by the size of the array.
        int result = HttpResReader.ReadRoomInfo(reply, reply.Length - cutBytes, out RoomInfoRes head, out HttpRoomTypeInfo[] types, out HttpServerInfo[] list, out CommonError error);

        Assert.Equal(HttpResReader.BAD_REPLY, result);
        Assert.Equal((null, null, null), (head, types, list));
        Assert.Equal(BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT, error.szEorrContent);
    }

    [Fact]
    public void Counted_replies_read_their_entries_and_refuse_a_count_beyond_their_bytes()
    {
        byte[] proxies = PlatformApiServer.Ok(new GetProxyInfoResDef { iSize = 2 }, new HttpProxyInfoDef { iProxyIP = 0x0100007F, iProxyPort = 80 }, new HttpProxyInfoDef { iProxyPort = 81 });
        Assert.Equal(0, HttpResReader.ReadProxyInfo(proxies, proxies.Length, out GetProxyInfoResDef head, out HttpProxyInfoDef[] list, out _));
        Assert.Equal((2, 80, 81), (head.iSize, list[0].iProxyPort, list[1].iProxyPort));

        // A count of zero is a valid reply and gives an empty array, not null.
        byte[] online = PlatformApiServer.Ok(new GetRoomOnLineNumResDef { iSize = 0 });
        Assert.Equal(0, HttpResReader.ReadRoomOnlineNum(online, online.Length, out _, out RoomOnLineNumDef[] none, out _));
        Assert.Empty(none);

        // The head announces two entries and one follows, so the head and the entry that was there
        // are both withheld.
        byte[] games = PlatformApiServer.Ok(new GetOneUserGameInfoResDef { iUserID = 5, iSize = 2 }, new OneUserGameInfoDef { szMaxWinMoney = "99" });
        Assert.Equal(HttpResReader.BAD_REPLY, HttpResReader.ReadOneUserGameInfo(games, games.Length, out GetOneUserGameInfoResDef g, out OneUserGameInfoDef[] entries, out _));
        Assert.Equal((null, null), (g, entries));
    }

    [Fact]
    public void Random_and_truncated_bytes_never_throw()
    {
        // The fixed seed repeats the same byte blocks on each run, so a failing round can be
        // reproduced.
        var rnd = new Random(13);
        byte[] full = PlatformApiServer.Ok(new RoomInfoRes { iRoomTypeNum = 1, iServerNum = 1 }, new HttpRoomTypeInfo(), new HttpServerInfo());
        for (int i = 0; i < 400; i++)
        {
            // While i is below the length of a valid room reply, round i takes its first i bytes,
            // starting with none at all. Later rounds take random blocks of 0 to 2999 bytes.
            byte[] bytes = i < full.Length ? full.AsSpan(0, i).ToArray() : new byte[rnd.Next(0, 3000)];
            if (i >= full.Length)
            {
                rnd.NextBytes(bytes);
                // a success head makes the readers go on into the records
                if (i % 2 == 0 && bytes.Length >= 4)
                {
                    bytes[0] = bytes[1] = bytes[2] = bytes[3] = 0;
                }
            }
            int len = bytes.Length;
            // The same bytes go through four readers that expect different records, so most of the
            // input does not fit the layout it is read as.
            int[] results =
            {
                HttpResReader.ReadRoomInfo(bytes, len, out _, out _, out _, out CommonError e1),
                HttpResReader.ReadCheckVersion(bytes, len, out _, out _, out _, out CommonError e2),
                HttpResReader.ReadProxyInfo(bytes, len, out _, out _, out CommonError e3),
                HttpResReader.Read(bytes, len, out UserLoginResDef _, out CommonError e4),
            };
            CommonError[] errors = { e1, e2, e3, e4 };
            for (int k = 0; k < results.Length; k++)
            {
                // The rule callers rely on: an error object is present exactly when the result is
                // not 0.
                Assert.Equal(results[k] != 0, errors[k] != null);
            }
        }
        // A null buffer of length 0 is reported as a bad reply and does not throw.
        Assert.Equal(HttpResReader.BAD_REPLY, HttpResReader.Read(null, 0, out GetReliefRes _, out _));
    }

    [Fact]
    public void User_login_reply_starts_with_empty_texts_but_the_experience()
    {
        var res = new UserLoginResDef();
        // On a fresh record szNowExp is null while the other two texts are empty, so code that
        // reads it before a reply has arrived must expect null.
        Assert.Equal(("", "", null), (res.szNickName, res.szAdvertisementVideoInfo, res.szNowExp));
        byte[] reply = PlatformApiServer.Ok(new UserLoginResDef { szNickName = "Ann", szMoney = "1200", iRegTime = 9 });
        Assert.Equal(0, HttpResReader.Read(reply, reply.Length, out res, out _));
        Assert.Equal(("Ann", "1200", 9), (res.szNickName, res.szMoney, res.iRegTime));
    }
}
