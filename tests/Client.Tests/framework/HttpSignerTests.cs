/*
 * Pins the byte layout and signature of outgoing requests. A record is encoded, HttpLogicDataPack
 * writes type and user into its 148-byte header, and HttpAesDec.Encrypt then fills in the device
 * and player fields and puts a hex MD5 into the first 32 bytes. All of this happens in one array,
 * which stays readable afterwards. Signing has to come last, because the digest covers every byte
 * behind the signature field, followed by a salt. PlatformApiRequest reads the fields back, and
 * CheckSignature plays the receiving side, returning null when it accepts.
 */
using System.Security.Cryptography;
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

public sealed class HttpSignerTests : IDisposable
{
    private readonly HttpApiFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A request as the dispatcher builds it: encoded, then the header layer's type and user.
    private static byte[] Packed(object record, int type, int user = 5, string token = "pack")
    {
        byte[] data = XConvert.ToByte(record);
        // Pack writes into data itself, so the array returned below already carries the type and
        // the user.
        new HttpLogicDataPack(user, token).Pack(data, type);
        return data;
    }

    /// <summary>
    /// Encrypt changes the array it is given and returns that same one. A test that needs the
    /// earlier bytes has to clone them first.
    /// </summary>
    private static byte[] Sign(byte[] data) => new HttpAesDec().Encrypt(data);

    [Fact]
    public void Header_only_request_is_filled_and_signed_over_its_last_116_bytes_and_the_salt()
    {
        byte[] data = Packed(new LBMsgHeadDef(), HttpMsgType.HANDLE_GAME_CONFIG);
        Assert.Same(data, Sign(data));

        var req = new PlatformApiRequest(data);
        Assert.Equal(148, data.Length);
        Assert.Equal((148, 3, Tools.GetTimeStamp(), "AA:BB:CC", 1, 12), (req.HeadLen, req.MsgType, req.Timestamp, req.Mac, req.Platform, req.AgentID));
        // the player node's user and token replace the header layer's
        Assert.Equal(("1.23", 1210, 3, HttpApiFixture.UserID, HttpApiFixture.Token, 2), (req.VersionNum, req.OsVersion, req.CountryID, req.UserID, req.UserToken, req.LanguageType));

        // Rebuilds the hash input independently of the signer: 148 - 32 = 116 request bytes plus
        // the 18 of the salt make 134.
        byte[] signed = data.AsSpan(32).ToArray().Concat(Encoding.ASCII.GetBytes(HttpAesDec.KEY)).ToArray();
        Assert.Equal(134, signed.Length);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(signed)), Encoding.ASCII.GetString(data, 0, 32));
        Assert.Matches("^[0-9a-f]{32}$", req.Signature);
    }

    [Fact]
    public void Signature_covers_everything_behind_the_signature_field()
    {
        var record = new GameMobOrPCUserGameStateDef { iState = 260, cBuffD = "x" };
        byte[] first = Sign(Packed(record, 18));
        byte[] again = Sign(Packed(record, 18));
        // The digest covers every field signing fills in, the timestamp included, so equal bytes
        // mean that all of them were equal in both runs.
        Assert.Equal(first, again);

        byte[] front = (byte[])first.Clone();
        // Changes the first and last byte of the signature field. Signing again gives the same
        // digest, so the field's old content is not part of the hash.
        front[0] ^= 0x55;
        front[31] ^= 0x55;
        Assert.Equal(first.AsSpan(0, 32).ToArray(), Sign(front).AsSpan(0, 32).ToArray());

        byte[] body = (byte[])first.Clone();
        // Offset 160 lies behind the 148-byte header. Signing refills header fields and could undo
        // a change there, but it leaves the body as it is, so the digest has to differ.
        body[160] ^= 1;
        Assert.NotEqual(first.AsSpan(0, 32).ToArray(), Sign(body).AsSpan(0, 32).ToArray());
    }

    /// <summary>
    /// The offsets cover the edges: 32 is the first signed byte, 147 the last of the header, 148
    /// the first of the body; the others lie in between or further into the body.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(36)]
    [InlineData(108)]
    [InlineData(147)]
    [InlineData(148)]
    [InlineData(191)]
    public void Server_refuses_a_changed_byte_from_offset_32(int offset)
    {
        byte[] data = Sign(Packed(new GameMobOrPCUserGameStateDef(), 18));
        byte[] salt = Encoding.ASCII.GetBytes(HttpAesDec.KEY);
        // The untouched request must pass first, so that the refusal below can only come from the
        // flipped bit.
        Assert.Null(PlatformApiServer.CheckSignature(data, salt));
        data[offset] ^= 0x20;
        Assert.NotNull(PlatformApiServer.CheckSignature(data, salt));
    }

    [Fact]
    public void Longest_signable_request_is_2062_bytes()
    {
        // 2062 - 32 + 18 = 2048 bytes go into the hash, and one byte more is refused. At the other
        // end, 147 bytes are too few for the 148-byte header. The two cases throw different
        // exception types.
        byte[] longest = new byte[2062];
        Sign(longest);
        Assert.Null(PlatformApiServer.CheckSignature(longest, Encoding.ASCII.GetBytes(HttpAesDec.KEY)));
        Assert.Throws<InvalidOperationException>(() => Sign(new byte[2063]));
        Assert.Throws<ArgumentException>(() => Sign(new byte[147]));
    }

    [Fact]
    public void Replies_pass_unchanged_and_carry_no_header()
    {
        var signer = new HttpAesDec();
        byte[] reply = { 1, 2, 3 };
        Assert.Same(reply, signer.Decrypt(reply));
        Assert.Equal(new byte[] { 1, 2, 3 }, reply);
        // The two flags match the behaviour: requests are processed on the way out, replies are
        // handed back as the same array.
        Assert.True(signer.IsEnc());
        Assert.False(signer.IsDec());
        // Three bytes are far fewer than a request header, and UnPack still accepts them with 0.
        Assert.Equal(0, new HttpLogicDataPack(1, "t").UnPack(reply));
    }

    [Fact]
    public void Header_layer_writes_type_and_user_in_place_and_nothing_else()
    {
        // Four different byte values, so a wrong offset or byte order in the field behind the
        // header would show.
        byte[] data = XConvert.ToByte(new GetUserURLReqDef { iSearchUserID = 0x01020304 });
        // Marks the signature field to prove that Pack leaves it alone. HeadLen is still 0 below
        // for the same reason: that field is filled when signing.
        data[0] = (byte)'s';
        new HttpLogicDataPack(9, "abc").Pack(data, 25);
        var req = new PlatformApiRequest(data);
        Assert.Equal((25, 9, "abc", 0, 0x01020304), (req.MsgType, req.UserID, req.UserToken, req.HeadLen, req.Int(148)));
        Assert.Equal((byte)'s', data[0]);
    }

    [Fact]
    public void A_host_without_answers_gives_the_fallback_values_and_signing_goes_on()
    {
        string pkg = PlatformAPI_Android.g_strPackageName;
        _f.Host.Fail(pkg, "GetMacAddress").Fail(pkg, "GetSelfAppVersion").Fail(pkg, "GetOsVersion");
        byte[] data = Sign(Packed(new LBMsgHeadDef(), 2));
        var req = new PlatformApiRequest(data);
        // Each failed host call has its own fallback: the text "null" for the MAC, an empty
        // version and 0 for the system version. The signature is then made over these values and
        // still checks out.
        Assert.Equal(("null", "", 0), (req.Mac, req.VersionNum, req.OsVersion));
        Assert.Null(PlatformApiServer.CheckSignature(data, Encoding.ASCII.GetBytes(HttpAesDec.KEY)));
    }

    [Fact]
    public void A_long_version_text_is_cut_to_its_field()
    {
        // Of these 11 characters the field keeps the first 8, which gives 10.20.30.
        _f.Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "10.20.30.40");
        Assert.Equal("10.20.30", new PlatformApiRequest(Sign(Packed(new LBMsgHeadDef(), 2))).VersionNum);
    }

    [Fact]
    public void Salt_comes_from_the_setting_with_the_built_in_default()
    {
        // The totals 134 and 2062 used in other tests depend on this length.
        Assert.Equal(18, HttpAesDec.KEY.Length);
        // The environment belongs to the whole process, so the old value is kept and put back in
        // the finally block even when an assert fails.
        string before = Environment.GetEnvironmentVariable(HttpAesDec.KEY_SETTING);
        try
        {
            Environment.SetEnvironmentVariable(HttpAesDec.KEY_SETTING, null);
            Assert.Equal(HttpAesDec.KEY, HttpAesDec.ReadKeySetting());
            // Holds a character outside ASCII and is passed over for the default, just as an unset
            // variable is.
            Environment.SetEnvironmentVariable(HttpAesDec.KEY_SETTING, "käse");
            Assert.Equal(HttpAesDec.KEY, HttpAesDec.ReadKeySetting());

            // This text has 19 characters, so a setting need not be as long as the default.
            Environment.SetEnvironmentVariable(HttpAesDec.KEY_SETTING, "OtherSaltOfEighteen");
            // ReadKeySetting above reads the variable directly; the signer needs this Reset to
            // pick up the new salt.
            HttpAesDec.Reset();
            byte[] data = Sign(Packed(new LBMsgHeadDef(), 2));
            Assert.Null(PlatformApiServer.CheckSignature(data, Encoding.ASCII.GetBytes("OtherSaltOfEighteen")));
            Assert.Equal("bad signature", PlatformApiServer.CheckSignature(data, Encoding.ASCII.GetBytes(HttpAesDec.KEY)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(HttpAesDec.KEY_SETTING, before);
        }
    }

    [Fact]
    public void Without_a_player_of_the_scene_the_request_is_refused()
    {
        // Removes the player that supplies user and token. Signing must then throw and not send
        // the header layer's values, and the token text must stay out of the log.
        GDUtil.Reset();
        Assert.Throws<InvalidOperationException>(() => Sign(Packed(new LBMsgHeadDef(), 2)));
        Assert.False(_f.Engine.Logged("tok-secret"));
    }
}
