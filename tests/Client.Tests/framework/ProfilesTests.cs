/*
 * Tests how the agent and server profiles are read from conf text, and how the app's version
 * number and frame settings are applied. Both profiles are static and depend on each other in one
 * direction: the agent profile names the section, and the server profile takes its addresses from
 * that section when it is parsed, so the agent is read first. Text comes either straight through
 * ParseConfFile or from files that a test writes into the temporary streaming, resource or cache
 * folder. Failed reads are checked through the engine's log.
 */
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class ProfilesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new(ownResources: true, ownStreamingAssets: true);
    private readonly string _cache;

    public ProfilesTests()
    {
        // Ends with a slash because file names are simply appended to it, both in Cache and in the
        // expected log line.
        _cache = _folder.Root + "/cache/";
        Directory.CreateDirectory(_cache);
        Tools.SetCacheResPath(_cache);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Writes a built-in conf; a file of the same name written by Cache competes with it.
    /// </summary>
    private void Streaming(string name, string text) => File.WriteAllText(Path.Combine(_folder.StreamingAssetsPath, name), text);

    private void Cache(string name, string text) => File.WriteAllText(_cache + name, text);

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The two sections hold different keys on purpose: http_url is only in release and
    /// comm_err_log_url only in test, so a value taken from the wrong section shows. The dns pair
    /// has a section of its own.
    /// </summary>
    private const string ServerConf =
        "[release]\nresource_url = http://rel.example/res/\nhttp_url = http://rel.example/api\n" +
        "[test]\nresource_url = http://test.example/res/\ncomm_err_log_url = http://test.example/err\n" +
        "[bak_dns_info]\ndns_main_interface = api.example\ndns_main_interface_bak = 10.1.2.3\n";

    [Fact]
    public void Agent_keys_take_their_defaults_when_missing_or_not_numbers()
    {
        // The id is not a number and the other keys are absent, so both ways to a default are
        // covered: the id falls to 0, the game to 999 and the section to release.
        AgentProfiles.ParseConfFile(B("[agent_info]\nagent_id = abc\n"));
        AgentInfo a = AgentProfiles.GetAgentInfo();
        Assert.Equal((999, "release", 0, 0, "", 0, 1, 0),
            (a.m_iGameID, a.m_strUseSection, a.m_iAgentID, a.m_iThirdLoginType, a.m_strThirdLoginName, a.m_iThirdVacID, a.m_iIfShowGooglePay, a.m_iApkType));
        Assert.False(AgentProfiles.IsTest());

        // The leading byte order mark must not hide the first header, or every key below it would
        // be lost.
        AgentProfiles.ParseConfFile(B("\uFEFF[agent_info]\nuse_section = test\nagent_id = 10000\nif_show_gp_vac = 0\nthird_vac_id = 7\n"));
        Assert.True(AgentProfiles.IsTest());
        // Parsing refills the same object, so code that kept a reference sees the new values.
        Assert.Same(a, AgentProfiles.GetAgentInfo());
        Assert.Equal((10000, 0, 7, 999), (AgentProfiles.GetAgentID(), AgentProfiles.GetIfShowGooglePay(), AgentProfiles.GetThirdVacType(), AgentProfiles.GetLobbyGameID()));

        // a newer parse resets what the file no longer says
        AgentProfiles.ParseConfFile(B("[agent_info]\n"));
        Assert.Equal((0, "release"), (AgentProfiles.GetAgentID(), AgentProfiles.GetUseSection()));
    }

    /// <summary>
    /// The match is on case and on the whole word, while the section name itself is kept as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("Test")]
    [InlineData("TEST")]
    [InlineData("tests")]
    [InlineData("release")]
    public void Only_the_exact_word_test_marks_a_test_build(string section)
    {
        AgentProfiles.ParseConfFile(B("[agent_info]\nuse_section = " + section + "\n"));
        Assert.Equal(section, AgentProfiles.GetUseSection());
        Assert.False(AgentProfiles.IsTest());
    }

    [Fact]
    public void Server_profile_reads_the_agents_section()
    {
        AgentProfiles.ParseConfFile(B("[agent_info]\nuse_section = test\n"));
        ServerProfiles.ParseConfFile(B(ServerConf));
        Assert.Equal("http://test.example/res/", ServerProfiles.GetResourceURL());
        Assert.Equal("http://test.example/err", ServerProfiles.GetCommErrLogURL());
        // The test section has no http_url, and the one in release is not borrowed.
        Assert.Equal("", ServerProfiles.GetHttpURL());
        // The main host name is the key and its backup address the value.
        Assert.Equal(new Dictionary<string, string> { ["api.example"] = "10.1.2.3" }, ServerProfiles.GetDNSInfo());
    }

    [Fact]
    public void Without_the_section_every_address_is_empty_but_the_dns_pair_is_read()
    {
        AgentProfiles.ParseConfFile(B("[agent_info]\nuse_section = staging\n"));
        ServerProfiles.ParseConfFile(B(ServerConf));
        // The named section does not exist, so the addresses stay empty and do not fall back to
        // release.
        Assert.All(new[]
        {
            ServerProfiles.GetResourceURL(), ServerProfiles.GetResourceURL2(), ServerProfiles.GetResourceURL3(), ServerProfiles.GetHttpURL(),
            ServerProfiles.GetHttpURLBak(), ServerProfiles.GetHttpVacURL(), ServerProfiles.GetInfullNoticeURL(), ServerProfiles.GetAwardLogURL(),
            ServerProfiles.GetSpreaderUserURL(), ServerProfiles.GetCHErrLogURL(), ServerProfiles.GetHaoPingURL(), ServerProfiles.GetSAGameMainURL(),
            ServerProfiles.GetSAGameLogURL(), ServerProfiles.GetCommErrLogURL(),
        }, url => Assert.Equal("", url));
        Assert.NotNull(ServerProfiles.GetDNSInfo());

        // an unread agent profile names no section, not the keys above the first header
        AgentProfiles.Reset();
        // The key above the first header is bait: a lookup with an empty section name could pick
        // it up.
        ServerProfiles.ParseConfFile(B("resource_url = http://top/\n" + ServerConf));
        Assert.Equal("", ServerProfiles.GetResourceURL());
    }

    [Fact]
    public void Dns_info_needs_both_texts()
    {
        // Expects that no dns pair has been read yet, so a pair left by another test would break
        // this line.
        Assert.Null(ServerProfiles.GetDNSInfo());
        ServerProfiles.ParseConfFile(B("[bak_dns_info]\ndns_main_interface = api.example\n"));
        Assert.Null(ServerProfiles.GetDNSInfo());
    }

    [Fact]
    public void Profiles_load_from_the_built_in_folder_and_the_cache_copy_wins_whole()
    {
        Streaming("agent.txt", "[agent_info]\nagent_id = 10000\n");
        Streaming("norva_server.conf", "[release]\nresource_url = http://builtin/res/\nhttp_url = http://builtin/api\n");
        // An empty root and a null root both mean the built-in folder.
        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig(null);
        Assert.Equal(10000, AgentProfiles.GetAgentID());
        Assert.Equal(("http://builtin/res/", "http://builtin/api"), (ServerProfiles.GetResourceURL(), ServerProfiles.GetHttpURL()));
        Assert.False(_engine.Logged("cache folder"));

        Cache("norva_server.conf", "[release]\nresource_url = http://cached/res/\n");
        Cache("agent.txt", "[agent_info]\nagent_id = 5\n"); // the agent profile never reads a cache copy
        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");
        Assert.Equal(10000, AgentProfiles.GetAgentID());
        // The cached file has no http_url, and the built-in value does not fill the gap: the two
        // files are not merged.
        Assert.Equal(("http://cached/res/", ""), (ServerProfiles.GetResourceURL(), ServerProfiles.GetHttpURL()));
        Assert.True(_engine.Logged("conf norva_server.conf from the cache folder replaces the built-in one: " + _cache + "norva_server.conf", LogKind.Info));
    }

    /// <summary>
    /// Four reads fail, two from a folder that does not exist and two from a Resources folder
    /// without these confs. Each logs an error with its path, and the values parsed before stay in
    /// force.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_logged_and_changes_nothing()
    {
        AgentProfiles.ParseConfFile(B("[agent_info]\nagent_id = 12\nuse_section = test\n"));
        ServerProfiles.ParseConfFile(B(ServerConf));
        string root = Path.Combine(_folder.Root, "nowhere");

        AgentProfiles.LoadAssetConfig(root);
        ServerProfiles.LoadAssetConfig(root);
        AgentProfiles.LoadResourceConfig();
        ServerProfiles.LoadResourceConfig();

        Assert.Equal(12, AgentProfiles.GetAgentID());
        Assert.Equal("http://test.example/res/", ServerProfiles.GetResourceURL());
        Assert.True(_engine.Logged("read " + Path.Combine(root, "agent.txt") + " error", LogKind.Error));
        Assert.True(_engine.Logged("read " + Path.Combine(root, "norva_server.conf") + " error", LogKind.Error));
        Assert.True(_engine.Logged("read Configs/agent error", LogKind.Error));
        Assert.True(_engine.Logged("read Configs/server error", LogKind.Error));
    }

    [Fact]
    public void Built_in_resources_and_hex_wrapped_files_are_read()
    {
        // The loaders ask for Configs/agent and Configs/server without an extension, so .txt and
        // .conf are both found.
        _folder.Write("Resources/Configs/agent.txt", "[agent_info]\nuse_section = test\n");
        _folder.Write("Resources/Configs/server.conf", "[test]\nhttp_url = http://res/api\n");
        AgentProfiles.LoadResourceConfig();
        ServerProfiles.LoadResourceConfig();
        Assert.Equal("http://res/api", ServerProfiles.GetHttpURL());

        // The prefix marks the rest of the file as hex digits, which are decoded before parsing.
        // The agent's section is still test from the load above.
        Streaming("norva_server.conf", "HEXMODE|" + HexUtil.ConvertStringToHex("[test]\nhttp_url = http://hex/api\n"));
        ServerProfiles.LoadAssetConfig("");
        Assert.Equal("http://hex/api", ServerProfiles.GetHttpURL());
    }

    [Fact]
    public void Shipped_confs_give_a_release_build_with_usable_addresses()
    {
        // The temporary folder must go first, or its empty Resources would be used. Dispose runs
        // on it again after the test, so it has to accept a second call.
        _folder.Dispose();
        AppPaths.Reset(); // the resources beside the binaries
        AgentProfiles.LoadResourceConfig();
        ServerProfiles.LoadResourceConfig();
        Assert.Equal(("release", 0, 999, 1), (AgentProfiles.GetUseSection(), AgentProfiles.GetAgentID(), AgentProfiles.GetLobbyGameID(), AgentProfiles.GetIfShowGooglePay()));
        Assert.True(ServerProfiles.GetResourceURL().Length >= 11);
        Assert.NotEqual("", ServerProfiles.GetHttpURL());
        Assert.Null(ServerProfiles.GetDNSInfo());
    }

    /// <summary>
    /// The text is read as a decimal and multiplied by 100: 2.5 gives 250. With two dots it is no
    /// number and gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.01", 101)]
    [InlineData("2.5", 250)]
    [InlineData("1.2.3", 0)]
    public void App_version_number_is_taken_once(string text, int number)
    {
        AppInfo.VersionText = text;
        Assert.Equal(number, AppInfo.GetAppVersion_Int());
        // The first result is kept, even a 0, so a later change of the text has no effect. The
        // test needs a start at which no number has been taken yet.
        AppInfo.VersionText = "9.99";
        Assert.Equal(number, AppInfo.GetAppVersion_Int());
    }

    [Fact]
    public void Design_settings_ask_for_60_frames_without_vertical_sync()
    {
        // Both settings start at other values, so the checks below cannot pass by chance.
        _engine.Loop.TargetFrameRate = 30;
        QualitySettings.VSyncCount = 1;
        int changes = 0;
        QualitySettings.Changed += () => changes++;

        AppInfo.SetDesignInfo();

        Assert.Equal(60, _engine.Loop.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        // Setting the value is not enough: the Changed event has to fire for listeners to learn of
        // it.
        Assert.True(changes > 0, "the renderer was not told");
    }
}
