/*
 * Follows a start profile from JSON text to what the client receives. StartProfile.Parse or Load
 * reads the text, ToRecord lays the values out in a fixed-size record, CmdlineMessage writes that
 * record as hex, and WriteServerConf puts the resource addresses in a conf file that
 * ServerProfiles reads back. Bad input must end in StartProfileException with the offending key in
 * its message. xUnit builds a new instance of the class for each test case, so the engine and the
 * temporary base folder are made before a case and disposed after it.
 */
using System.Buffers.Binary;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Desktop;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

public sealed class StartProfileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the base folder is
    /// made.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _base = new();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    private static StartProfile Default() => StartProfile.Load(StartProfile.DefaultPath);

    [Fact]
    public void Default_profile_names_game_80_and_loopback_addresses()
    {
        StartProfile p = Default();
        Assert.Equal(80, p.Game);
        Assert.Equal("127.0.0.1", p.ServerIp);
        Assert.Equal("127.0.0.1", p.ServerIp2);
        Assert.Equal(("0.0.0.0", 0), (p.ProxyIp, p.ProxyPort));
        Assert.All(p.ResourceUrls, u => Assert.StartsWith("http://127.0.0.1:", u));
        Assert.False(string.IsNullOrEmpty(p.Token));
    }

    [Fact]
    public void Record_carries_every_profile_value_at_its_offset()
    {
        // The input ends with a comma after gotoHallCharge, so this parse also needs trailing
        // commas to be accepted. The values mostly differ from their neighbours, so that two
        // swapped fields show up below.
        StartProfile p = StartProfile.Parse("""
            {
              "game": 80, "language": 2, "country": 62, "resVersion": 121,
              "player": { "id": 7, "showId": 8, "nickname": "Ana", "token": "tok", "sex": 1, "vip": 3, "exp": 1.5,
                          "headUrl": "http://h/a.png", "balance": 5000000000, "secondBalance": 9, "gems": 44,
                          "totalRecharged": 10, "activityCoins": 11, "reliefShown": 12, "reliefsLeft": 2,
                          "vipThresholds": [100, 200] },
              "server": { "ip": "10.1.2.3", "port": 9000, "ip2": "192.168.0.9", "port2": 9001 },
              "proxy": { "ip": "127.0.0.1", "port": 3128 },
              "block": { "enter": true, "centerServerId": 5, "serverId": 6 },
              "roomMoney": { "min": "100", "max": "999" },
              "hostFolders": { "resources": "/r/res", "writable": "/r/cache/" },
              "speedUpFlag": 1, "slotSkinId": 2, "gotoHallCharge": 3,
            }
            """);
        // All offsets below count from the start of this array, so inserting, resizing or moving a
        // field in the record shifts every later check.
        byte[] b = XConvert.ToByte(p.ToRecord());

        Assert.Equal(776, b.Length);
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        long I64(int at) => BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at));
        // Decodes a fixed-width text field and drops the zero bytes at its end. Non-zero bytes
        // left behind a shorter text would stay in the result and fail the comparison.
        string Text(int at, int len) => Encoding.UTF8.GetString(b, at, len).TrimEnd('\0');
        // The record's order is not the JSON's order: vip sits at 68 before showId at 72, and sex
        // comes after the 256 bytes of headUrl, at 80 + 256 = 336.
        Assert.Equal((7, "Ana", "tok", 3, 8), (I32(0), Text(4, 32), Text(36, 32), I32(68), I32(72)));
        Assert.Equal(1.5f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(76)));
        Assert.Equal(("http://h/a.png", 1), (Text(80, 256), I32(336)));
        // 5000000000 does not fit in 32 bits, so this fails if the balance is ever narrowed to an
        // int. The int at 336 ends at 340, but the longs start at 344, a multiple of 8; the four
        // bytes between belong to no checked value.
        Assert.Equal((5000000000L, 9L, 44, 10, 11), (I64(344), I64(352), I32(360), I32(364), I32(368)));
        Assert.Equal((80, 2, 62, 121, 12, 2), (I32(372), I32(376), I32(380), I32(384), I32(388), I32(392)));
        // The profile gives two of the four thresholds, and the remaining slots must read as zero.
        Assert.Equal((100L, 200L, 0L, 0L), (I64(400), I64(408), I64(416), I64(424)));
        // The enter flag is read as a single byte at 432, while the next int starts at 436.
        Assert.Equal((1, 5, 6), (b[432], I32(436), I32(440)));
        // addresses read in dotted order in the record's bytes
        Assert.Equal(new byte[] { 10, 1, 2, 3 }, b[444..448]);
        // Ports are ordinary little-endian ints, unlike the addresses around them, whose bytes are
        // compared one by one.
        Assert.Equal(9000, I32(448));
        Assert.Equal(new byte[] { 192, 168, 0, 9 }, b[452..456]);
        Assert.Equal(9001, I32(456));
        Assert.Equal(new byte[] { 127, 0, 0, 1 }, b[460..464]);
        Assert.Equal(3128, I32(464));
        Assert.Equal(("100", "999"), (Text(468, 20), Text(488, 20)));
        // "/r/res" gains a closing slash on its way into the record, while "/r/cache/" already has
        // one and must not get a second.
        Assert.Equal(("/r/res/", "/r/cache/"), (Text(508, 128), Text(636, 128)));
        // The last int starts at 772 and ends at 776, the length checked at the top.
        Assert.Equal((1, 2, 3), (I32(764), I32(768), I32(772)));
    }

    [Fact]
    public void Empty_host_folders_become_folders_under_the_base_folder()
    {
        // An empty object is a valid profile. Its game is 0, since the 80 seen in other tests
        // comes from the default profile file and not from Parse.
        NorvaUserLoginDataDef r = StartProfile.Parse("{}").ToRecord();
        // Backslashes are replaced because the record holds forward slashes even where
        // Path.Combine gives the other kind.
        Assert.Equal(Path.Combine(_base.Root, "HostRes").Replace('\\', '/') + "/", r.szCocosSDCardPath);
        Assert.Equal(Path.Combine(_base.Root, "HostCache").Replace('\\', '/') + "/", r.szCocosWritablePath);
        Assert.Equal(0, r.iGameID);
    }

    /// <summary>
    /// Each row pairs a bad profile with the part of the message that names the key. 3000000000 is
    /// refused because it is above the int maximum of 2147483647. The nickname has 33 one-byte
    /// characters for a 32-byte field; the token has fewer characters, but each é takes two bytes
    /// in UTF-8, so the limit is on bytes. A lone surrogate has no UTF-8 form. A line break in a
    /// resource address would start a new line in the conf file that is written from it.
    /// </summary>
    [Theory]
    [InlineData("{ \"game\": ", "not valid JSON")]
    [InlineData("[1]", "top level: expected an object")]
    [InlineData("{ \"gmae\": 75 }", "gmae: unknown key")]
    [InlineData("{ \"player\": { \"balanse\": 1 } }", "player.balanse: unknown key")]
    [InlineData("{ \"game\": 75, \"game\": 76 }", "game: given twice")]
    [InlineData("{ \"game\": \"75\" }", "game: expected a whole number")]
    [InlineData("{ \"game\": 3000000000 }", "game: expected a whole number")]
    [InlineData("{ \"game\": 7.5 }", "game: expected a whole number")]
    [InlineData("{ \"player\": { \"nickname\": \"123456789012345678901234567890123\" } }", "player.nickname: longer than the record's 32 bytes")]
    [InlineData("{ \"player\": { \"token\": \"ééééééééééééééééé\" } }", "player.token: longer than the record's 32 bytes")]
    [InlineData("{ \"player\": { \"vipThresholds\": [1, 2, 3, 4, 5] } }", "player.vipThresholds: expected a list of at most 4")]
    [InlineData("{ \"player\": { \"vipThresholds\": [1, \"x\"] } }", "player.vipThresholds[1]: expected a whole number")]
    [InlineData("{ \"server\": { \"ip\": \"1.2.3\" } }", "server.ip: expected an IPv4 address")]
    [InlineData("{ \"server\": { \"ip\": \"::1\" } }", "server.ip: expected an IPv4 address")]
    [InlineData("{ \"proxy\": { \"port\": 70000 } }", "proxy.port: expected a port")]
    [InlineData("{ \"block\": { \"enter\": 1 } }", "block.enter: expected true or false")]
    [InlineData("{ \"resourceUrls\": [\"ftp://h/\"] }", "resourceUrls[0]: expected an http or https address")]
    [InlineData("{ \"resourceUrls\": [\"http://h/\\nhttp_url = http://evil/\"] }", "resourceUrls[0]: expected an http or https address")]
    [InlineData("{ \"resourceUrls\": [\"http://a/\", \"http://b/\", \"http://c/\", \"http://d/\"] }", "resourceUrls: expected a list of at most 3")]
    [InlineData("{ \"player\": { \"nickname\": \"A\\ud800\" } }", "player.nickname: the text holds half a surrogate pair")]
    [InlineData("{ \"player\": { \"token\": \"\\udfff\" } }", "player.token: the text holds half a surrogate pair")]
    [InlineData("{ \"player\": { \"headUrl\": \"http://h/\\udc00.png\" } }", "player.headUrl: the text holds half a surrogate pair")]
    [InlineData("{ \"roomMoney\": { \"min\": \"\\ud83d\" } }", "roomMoney.min: the text holds half a surrogate pair")]
    [InlineData("{ \"hostFolders\": { \"writable\": \"/tmp/\\ud800/\" } }", "hostFolders.writable: the text holds half a surrogate pair")]
    [InlineData("{ \"resourceUrls\": [\"http://h/\\ud800\"] }", "resourceUrls[0]: the text holds half a surrogate pair")]
    [InlineData("{ \"server\": { \"ip\": \"\\ud800\" } }", "server.ip: the text holds half a surrogate pair")]
    [InlineData("{ \"player\": { \"\\ud800\": 1 } }", "player: a key holds half a surrogate pair")]
    public void Bad_profiles_are_refused_naming_the_key(string json, string message)
    {
        // The second argument is the name that Parse puts in front of its messages, so a user can
        // tell which file is wrong.
        var ex = Assert.Throws<StartProfileException>(() => StartProfile.Parse(json, "my.json"));
        Assert.StartsWith("my.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Missing_file_and_overlong_folder_are_refused()
    {
        string missing = Path.Combine(_base.Root, "none.json");
        Assert.Contains(missing, Assert.Throws<StartProfileException>(() => StartProfile.Load(missing)).Message);
        // The name alone is 128 bytes long, the full width of the record's field. Parse stands
        // outside Assert.Throws and must accept it; the refusal comes from ToRecord.
        var p = StartProfile.Parse("{ \"hostFolders\": { \"writable\": \"" + new string('a', 128) + "\" } }");
        // the trailing "/" the client needs would not fit any more
        Assert.Contains("hostFolders.writable", Assert.Throws<StartProfileException>(() => p.ToRecord()).Message);
    }

    [Theory]
    [InlineData("89", 89)]
    [InlineData(null, 80)]
    public void Game_option_replaces_the_profile_game(string option, int game)
    {
        StartProfile p = Default();
        // A null option means none was given and leaves the profile's 80 in place; "89" replaces
        // it.
        p.OverrideGame(option);
        Assert.Equal(game, p.Game);
        Assert.Throws<StartProfileException>(() => p.OverrideGame("seventy"));
    }

    [Fact]
    public void Cmdline_message_carries_the_record_as_upper_case_hex()
    {
        NorvaUserLoginDataDef record = Default().ToRecord();
        string message = StartProfile.CmdlineMessage(record);

        // The bar can serve as separator because hex digits never contain it.
        string[] parts = message.Split('|');
        Assert.Equal(new[] { "cmdline", "0" }, parts[..2]);
        // Two hex digits for each of the record's 776 bytes make 1552.
        Assert.Equal(1552, parts[2].Length);
        Assert.Matches("^[0-9A-F]+$", parts[2]);
        var back = XConvert.ToObject<NorvaUserLoginDataDef>(HexUtil.HexString2Bytes(parts[2]));
        Assert.Equal((80, record.szUserToken, record.iServerIP), (back.iGameID, back.szUserToken, back.iServerIP));
        Assert.Equal(0x0100007F, back.iServerIP);
    }

    [Fact]
    public void Resource_addresses_reach_the_server_profile_through_the_host_conf()
    {
        StartProfile p = StartProfile.Parse("{ \"resourceUrls\": [\"http://127.0.0.1:9999/res/\", \"http://127.0.0.1:9998/\"] }");
        string path = p.WriteServerConf();

        Assert.Equal(Path.Combine(p.ResolvedWritableFolder(), StartProfile.ServerConfFileName), path);
        string text = File.ReadAllText(path);
        // The line must appear twice, once for each of the two sections tried below. Whole lines
        // are compared after splitting at \n, so a \r at the line end would fail here.
        Assert.Equal(2, text.Split('\n').Count(l => l == "resource_url = http://127.0.0.1:9999/res/"));
        // Two addresses are given, and resource_url_bak_2 then repeats the first one.
        Assert.Equal(2, text.Split('\n').Count(l => l == "resource_url_bak_2 = http://127.0.0.1:9999/res/"));
        foreach (string section in new[] { "release", "test" })
        {
            // The section is chosen before the server conf is parsed, so that each pass reads the
            // addresses through a different section of the same file.
            AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = " + section + "\n"));
            ServerProfiles.ParseConfFile(File.ReadAllBytes(path));
            Assert.Equal("http://127.0.0.1:9999/res/", ServerProfiles.GetResourceURL());
            Assert.Equal("http://127.0.0.1:9998/", ServerProfiles.GetResourceURL2());
            Assert.Equal("http://127.0.0.1:8801/api", ServerProfiles.GetHttpURL());
        }

        // With no resource addresses there is no conf to write, and the null path tells the caller
        // so.
        Assert.Null(StartProfile.Parse("{ \"resourceUrls\": [] }").WriteServerConf());
    }

    [Fact]
    public void Host_folders_that_cannot_be_made_are_a_bad_profile_naming_the_key()
    {
        // A regular file stands where a parent folder would have to be, so creating "res" below it
        // must fail.
        string file = _base.Write("a-file", "x");
        string underFile = JsonText(file + "/res");
        var p = StartProfile.Parse("{ \"hostFolders\": { \"resources\": " + underFile + " } }");
        // Errors found after parsing start with the key itself, without the profile's name in
        // front.
        Assert.StartsWith("hostFolders.resources: the folder " + file + "/res/ cannot be created", Assert.Throws<StartProfileException>(p.CreateHostFolders).Message);

        // /proc is a file system of the Linux kernel in which no folder can be made, whatever the
        // user's rights.
        p = StartProfile.Parse("{ \"hostFolders\": { \"writable\": \"/proc/norva-cannot-be-here\" } }");
        Assert.StartsWith("hostFolders.writable: ", Assert.Throws<StartProfileException>(p.CreateHostFolders).Message);

        // a folder that exists but takes no file: the server conf cannot be written
        p = StartProfile.Parse("{ \"resourceUrls\": [\"http://127.0.0.1:9/\"], \"hostFolders\": { \"writable\": \"/proc/\" } }");
        Assert.StartsWith("hostFolders.writable: the server conf", Assert.Throws<StartProfileException>(() => p.WriteServerConf()).Message);
    }

    /// <summary>
    /// Quotes and escapes a path for use inside JSON text; a backslash pasted in raw would be read
    /// as the start of an escape.
    /// </summary>
    private static string JsonText(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    [Fact]
    public void Damaged_profiles_are_read_or_refused_with_the_profile_error_only()
    {
        string valid = File.ReadAllText(StartProfile.DefaultPath);
        // Pieces that strain the parser: half a surrogate pair, unbalanced brackets and quotes,
        // numbers out of range, a repeated key and comment openers.
        string[] tokens = { "\\ud800", "\\u0000", "\"", ",", "{", "}", "[", "]", "1e999", "-0", "3000000000", "null", "true", "\"x\": 1", "//", "/*" };
        int read = 0;
        foreach (string text in Mutations.OfText(47, 3000, new[] { valid, "{ \"player\": { \"nickname\": \"Ana\" }, \"hostFolders\": { \"resources\": \"/r\" } }" }, tokens))
        {
            // A damaged text may still be a good profile, so both outcomes pass. A failed
            // assertion inside the try is not a StartProfileException; it lands in the general
            // catch, which reports it together with the text that caused it.
            try
            {
                StartProfile p = StartProfile.Parse(text, "damaged.json");
                Assert.StartsWith("cmdline|0|", StartProfile.CmdlineMessage(p.ToRecord()));
                read++;
            }
            catch (StartProfileException ex)
            {
                // Parse errors carry the name given to Parse. ToRecord can still refuse a folder
                // afterwards, and that message starts with the hostFolders key instead.
                Assert.StartsWith(ex.Message.StartsWith("hostFolders.", StringComparison.Ordinal) ? "hostFolders." : "damaged.json: ", ex.Message);
            }
            catch (Exception ex)
            {
                Assert.Fail("escaped as " + ex.GetType().Name + " for " + text + ": " + ex);
            }
        }
        // At least one text must be read and at least one refused; otherwise the loop would have
        // exercised just one of the two paths.
        Assert.InRange(read, 1, 2999);
    }
}
