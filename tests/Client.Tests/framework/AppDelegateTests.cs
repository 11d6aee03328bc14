/*
 * Tests how the start scene's AppDelegate turns host messages into a running game or a return to
 * the host. The constructor writes a game table and a server profile into a temporary folder,
 * Entry builds the start scene, and Send delivers a message the way the host does. From there the
 * entry either adds a scene component or reports back through an OpenActivity call, which FakeHost
 * records and Back decodes. The profile files have to be in place before login data is handed
 * over, because the resource address comes from them.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>A game scene component the test game table names.</summary>
public sealed class EntryTestScene : Component
{
    /// <summary>
    /// Static, because AppDelegate creates the component itself and the tests hold no instance
    /// beforehand. The test constructor sets it back to 0, so counts do not carry over.
    /// </summary>
    public static int Created;

    public override void Awake() => Created++;
}

public sealed class AppDelegateTests : IDisposable
{
    /// <summary>
    /// The rows are chosen for their edge cases. 901 appears twice with opposite alone_scene
    /// values, and the tests expect the first row to win. 902 spells TRUE in capitals to show that
    /// case does not matter. 903 names a class that does not exist, and 904 is left out on purpose
    /// for the missing id test.
    /// </summary>
    private const string Table = """
        <configs>
          <game id="901" alone_scene="False"><bs_SceneClassName value="EntryTestScene"/></game>
          <game id="902" alone_scene="TRUE">
            <as_screen_dir value="1"/>
            <as_SceneName value="Dst"/>
            <as_xml_res_files value="a;b"/>
            <as_xml_res_sections value="s1;s2"/>
            <as_zip_file value="game/x.zip"/>
            <as_is_hold value="false"/>
          </game>
          <game id="903" alone_scene="false"><bs_SceneClassName value="NoSuchSceneClass"/></game>
          <game id="901" alone_scene="true"/>
        </configs>
        """;

    /// <summary>
    /// Field initializers run in this order and before the constructor body, so the temporary
    /// folder exists before the engine and the fake host are created.
    /// </summary>
    private readonly TempBaseFolder _base = new(ownResources: true, ownStreamingAssets: true);
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    public AppDelegateTests()
    {
        // This hook is static and would otherwise keep whatever an earlier test left in it.
        AppBackCocosManager.ReleaseSound = null;
        EntryTestScene.Created = 0;
        _base.Write("Resources/GameConfig.xml", Table);
        Profiles("release", "http://127.0.0.1:1/res/");
    }

    /// <summary>
    /// Releases in the reverse order of creation, so the folder is removed only after the engine
    /// and the host are gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Writes the two files that together select a profile: agent.txt names the section, and the
    /// conf file holds the resource address under that same name. Calling it again overwrites both,
    /// which lets a test switch profile halfway.
    /// </summary>
    private void Profiles(string useSection, string resourceUrl)
    {
        File.WriteAllText(Path.Combine(_base.StreamingAssetsPath, "agent.txt"), "[agent_info]\nuse_section = " + useSection + "\n");
        File.WriteAllText(Path.Combine(_base.StreamingAssetsPath, "norva_server.conf"), "[" + useSection + "]\nresource_url = " + resourceUrl + "\n");
    }

    /// <summary>
    /// The token is a recognisable text, so tests can search the log for it both as plain text and
    /// as hex.
    /// </summary>
    private NorvaUserLoginDataDef Record(int game) => new()
    {
        iGameID = game,
        iUserID = 42,
        szUserToken = "SECRET-TOKEN",
        szCocosSDCardPath = Path.Combine(_base.Root, "sd") + "/",
        szCocosWritablePath = Path.Combine(_base.Root, "cache") + "/",
    };

    /// <summary>
    /// Builds a start message the way the host sends it: the record's raw bytes as hex in the third
    /// field. The lower option shows that decoding accepts hex digits in either case.
    /// </summary>
    private static string Cmdline(NorvaUserLoginDataDef record, bool lower = false)
    {
        string hex = HexUtil.Bytes2HexString(XConvert.ToByte(record));
        return "cmdline|0|" + (lower ? hex.ToLowerInvariant() : hex);
    }

    /// <summary>
    /// The step runs one frame, so the entry is set up before a test acts on it.
    /// </summary>
    private AppDelegate Entry()
    {
        AppDelegate entry = AppDelegate.BuildStartScene();
        _engine.Step();
        return entry;
    }

    /// <summary>
    /// Addresses the entry by object and method name, as the host does, instead of calling it
    /// directly. The step then lets the message take effect before the test looks.
    /// </summary>
    private void Send(string message)
    {
        HostBridge.SendMessage(AppDelegate.ENTRY_OBJECT, AppDelegate.CALLBACK_METHOD, message);
        _engine.Step();
    }

    /// <summary>
    /// Looks at the recorded host calls, so it stays true after a return until ClearCalls empties
    /// the record.
    /// </summary>
    private bool Returned => _host.CallsTo("OpenActivity").Any();

    private (NorvaBackCocosDataDef Record, string Exception) Back()
    {
        // The first 400 hex characters are the 200 bytes of the record, and whatever follows is
        // the exception text, also in hex. A payload of exactly 400 characters therefore means no
        // exception. Assert.Single also fails the test if the entry returned more than once.
        string payload = Assert.Single(_host.CallsTo("OpenActivity")).Arg(1);
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload.Substring(0, 400)));
        return (record, payload.Length > 400 ? HexUtil.ConvertHexToString(payload.Substring(400)) : "");
    }

    [Fact]
    public void Registers_for_host_messages_by_its_object_name()
    {
        Entry();
        HostCall call = Assert.Single(_host.CallsTo("SetCallBack"));
        Assert.Equal(new[] { AppDelegate.ENTRY_OBJECT, AppDelegate.CALLBACK_METHOD }, call.Args);
    }

    /// <summary>
    /// The first number is added to the start time. With -1000 the entry seems to have started 1000
    /// seconds ago, past the 900 second limit, so the same wait ends in scene 1 without an error
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, -1, AppDelegate.ERR_A1)]
    [InlineData(-1000f, 1, 0, "")] // the wait ends more than 900 s after start: back to the login
    public void Other_host_messages_leave_the_wait_running_until_it_returns(float startedAt, int scene, int eventType, string text)
    {
        AppDelegate entry = Entry();
        entry.m_fStartedTime += startedAt;
        Send("orientation|0|1");

        // 4.9 and then 0.2 seconds bracket the five second wait: nothing at 4.9, a return by 5.1.
        _engine.StepFor(4.9);
        Assert.False(Returned);
        _engine.StepFor(0.2);

        var (record, _) = Back();
        Assert.Equal(scene, record.iBackScene);
        Assert.Equal(eventType, record.iBackEventType);
        Assert.Equal(text, record.szBackEventValue ?? "");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_message_stores_the_record_and_adds_the_games_scene_component_once(bool lowerCase)
    {
        AppDelegate entry = Entry();
        NorvaUserLoginDataDef record = Record(901);
        Send(Cmdline(record, lowerCase));
        // a repeated start changes nothing
        Send(Cmdline(record));
        // Six seconds is longer than the five second wait, so the missing return shows that the
        // start message ended it.
        _engine.StepFor(6);

        Assert.False(Returned);
        Assert.Equal(1, EntryTestScene.Created);
        Assert.NotNull(entry.GetComponent<EntryTestScene>());
        Assert.Equal(901, entry.m_iEnterGameID);
        Assert.Equal("Norva_Res/Version_121", VOV_AssetLoadXmlMode.StrDownloadDirectory);
        Assert.Equal(42, GlobeData.GetInstance().GetNorvaUserLoginData().iUserID);
        Assert.Equal(901, GlobeData.GetInstance().GetEnterServerInfo().iGameID);
        Assert.Equal(record.szCocosWritablePath, Tools.m_strCacheResPath);
        Assert.Equal("http://127.0.0.1:1/res/", ServerProfiles.GetResourceURL());
        // the session token never reaches the log
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("SECRET-TOKEN") || l.Message.Contains(HexUtil.Bytes2HexString(Encoding.UTF8.GetBytes("SECRET-TOKEN"))));
        Assert.True(_engine.Logged("CallBackNorvaEvent res:cmdline|0|"));
    }

    /// <summary>
    /// The address is packed with its first part in the lowest byte: 0x0100007F gives 7F, 00, 00,
    /// 01, which reads 127.0.0.1. A zero in either the address or the port means no proxy.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0x0100007F, 0, 0)]
    [InlineData(0, 8080, 0)]
    [InlineData(0x0100007F, 8080, 1)]
    public void Only_a_proxy_with_an_address_and_a_port_is_added(int ip, int port, int count)
    {
        AppDelegate entry = Entry();
        NorvaUserLoginDataDef record = Record(901);
        record.iProxyServerIP = ip;
        record.iProxyServerPort = port;
        entry.SetNorvaUserLoginData(record);

        Assert.Equal(count, GlobeData.GetInstance().m_vcProxyInfo.Count);
        if (count == 1)
        {
            Assert.Equal("127.0.0.1", GlobeData.GetInstance().m_vcProxyInfo[0].szProxyIp);
        }
    }

    [Theory]
    [InlineData("http://a/b", true)]
    [InlineData("http://a/bc", false)]
    [InlineData("", true)]
    public void A_resource_address_shorter_than_11_characters_returns_with_A5(string url, bool a5)
    {
        Profiles("release", url);
        AppDelegate entry = Entry();
        entry.SetNorvaUserLoginData(Record(901));

        Assert.Equal(a5, Returned);
        // The address is checked before the game scene is entered, so a refused one leaves no
        // component behind.
        Assert.Equal(a5 ? 0 : 1, EntryTestScene.Created);
        if (a5)
        {
            Assert.Equal(AppDelegate.ERR_A5, Back().Record.szBackEventValue);
        }
    }

    [Fact]
    public void A_game_id_missing_from_the_table_is_logged_and_returns_with_A3()
    {
        AppDelegate entry = Entry();
        entry.SetEnterGameScene(904);

        Assert.True(_engine.Logged("nothing to do when enter game of 904", LogKind.Error));
        var (record, exception) = Back();
        Assert.Equal(-1, record.iBackEventType);
        Assert.Equal(AppDelegate.ERR_A3, record.szBackEventValue);
        Assert.Equal("", exception);
    }

    [Fact]
    public void A_scene_class_this_build_lacks_adds_nothing_and_returns_with_A3()
    {
        AppDelegate entry = Entry();
        // Counting components before and after catches anything added on the way to the failure,
        // not just the missing class.
        int before = entry.GameObject.GetComponents<Component>().Length;
        entry.SetEnterGameScene(903);

        Assert.Equal(before, entry.GameObject.GetComponents<Component>().Length);
        Assert.True(_engine.Logged("nothing to do when enter game of 903: no scene component", LogKind.Error));
        var (record, exception) = Back();
        Assert.Equal((-1, AppDelegate.ERR_A3), (record.iBackEventType, record.szBackEventValue));
        Assert.Equal("", exception);
    }

    /// <summary>
    /// Only the value 1 blanks the zip path. An absent key, shown as null, and the values 0 and 2
    /// keep the path from the table.
    /// </summary>
    [Theory]
    [InlineData(null, "game/x.zip")]
    [InlineData(0, "game/x.zip")]
    [InlineData(1, "")]
    [InlineData(2, "game/x.zip")]
    public void A_separate_scene_goes_through_the_pre_loading_scene_with_the_tables_settings(int? downZipException, string zip)
    {
        if (downZipException != null)
        {
            Prefs.SetInt(AppDelegate.DOWN_ZIP_EXCEPTION_KEY, downZipException.Value);
        }
        AppDelegate entry = Entry();
        entry.SetEnterGameScene(902);

        // The settings come from row 902: direction 1 becomes PORTRAIT, the lists are split at
        // semicolons, and the skip tag, which the row does not have, ends up as an empty text.
        PreLoadingScene pre = entry.GetComponent<PreLoadingScene>();
        Assert.NotNull(pre);
        Assert.Equal(PreLoadingScene.ScreenDir.PORTRAIT, pre.m_ScreenOrientation);
        Assert.Equal("Dst", pre.m_strGameSceneName);
        Assert.Equal(new[] { "a", "b" }, pre.m_strXMLFileNames);
        Assert.Equal(new[] { "s1", "s2" }, pre.m_strSectionNames);
        Assert.Equal(zip, pre.m_strZipFilePath);
        Assert.Equal("", pre.m_strSkipZipTag);
        Assert.False(pre.IsHoldLoadedRes);
    }

    /// <summary>
    /// The first message has no third field at all. The second decodes to two bytes, far too few
    /// for a login record.
    /// </summary>
    [Theory]
    [InlineData("cmdline|0")]
    [InlineData("cmdline|0|0011")]
    public void A_malformed_start_ends_in_A4_with_the_game_id_and_the_exception(string message)
    {
        Entry();
        Send(message);

        var (record, exception) = Back();
        Assert.Equal(AppDelegate.ERR_A4, record.szBackEventValue);
        // No game was entered yet, so the id in the brackets is still 0.
        Assert.StartsWith("[0]", exception);
        Assert.Contains("\n", exception);
    }

    [Fact]
    public void An_unhandled_exception_returns_with_A4_until_a_game_scene_takes_the_log_over()
    {
        AppDelegate entry = Entry();
        entry.m_iEnterGameID = 77;
        // Only entries of the exception kind send the player back; a plain error is logged and the
        // entry carries on.
        Log.Error("an error is no exception");
        Assert.False(Returned);

        Log.Exception(new InvalidOperationException("boom"));
        var (record, exception) = Back();
        Assert.Equal(AppDelegate.ERR_A4, record.szBackEventValue);
        Assert.StartsWith("[77]", exception);
        Assert.Contains("boom", exception);

        // Without clearing, Returned would still see the first return and the last check could not
        // pass.
        _host.ClearCalls();
        entry.RemoveLogMsgCallBack();
        Log.Exception(new InvalidOperationException("again"));
        Assert.False(Returned);
    }

    [Fact]
    public void An_exception_logged_on_an_io_thread_returns_to_the_host_from_the_main_thread_in_the_next_frame()
    {
        AppDelegate entry = Entry();
        entry.m_iEnterGameID = 77;
        var io = new Thread(() => Log.Exception(new IOException("socket broke")));
        io.Start();
        // Joining makes sure the exception is logged before the checks, while no frame has run
        // since. Returning to the host is main thread work, so it has to wait for the next step.
        io.Join();
        // the recorders have the entry at once; the return waits for the main thread
        Assert.True(_engine.Logged("socket broke", LogKind.Exception));
        Assert.False(Returned);

        _engine.Step();
        var (record, exception) = Back();
        Assert.Equal(AppDelegate.ERR_A4, record.szBackEventValue);
        Assert.StartsWith("[77]IOException: socket broke", exception);
    }

    [Fact]
    public void A_test_profile_gets_the_log_console_and_the_record_dump_without_the_token()
    {
        Profiles("test", "http://127.0.0.1:1/res/");
        AppDelegate entry = Entry();
        entry.SetNorvaUserLoginData(Record(901));

        DebugConsole console = entry.GetComponent<DebugConsole>();
        Assert.NotNull(console);
        Assert.True(console.IsShowOnScreen);
        Assert.True(_engine.Logged("App Version = "));
        string dump = Assert.Single(_engine.Messages(LogKind.Info), m => m.StartsWith("data info : \n", StringComparison.Ordinal));
        // Names in the dump are padded to a common column, so the run of spaces is part of the
        // expected text.
        Assert.Contains("iUserID                   = 42\n", dump);
        Assert.Contains("iGameID                   = 901\n", dump);
        Assert.Equal(2, _engine.Messages(LogKind.Info).Count(m => m.StartsWith("data info 4: \n", StringComparison.Ordinal)));
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("SECRET-TOKEN"));

        // a release profile removes it again
        Profiles("release", "http://127.0.0.1:1/res/");
        entry.SetNorvaUserLoginData(Record(901));
        // The frame lets the removal take effect before the component is looked up again.
        _engine.Step();
        Assert.Null(entry.GetComponent<DebugConsole>());
    }

    /// <summary>
    /// Lists the ids from the enum itself, so a newly added game is tested without touching this
    /// class.
    /// </summary>
    public static TheoryData<int> GameIds()
    {
        var data = new TheoryData<int>();
        foreach (int id in Enum.GetValues<GameDefine.GAMEID>())
        {
            data.Add(id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameIds))]
    public void The_built_in_game_table_holds_every_game_id(int id)
    {
        // Reads the table shipped next to the test binaries, not the small one written by the
        // constructor.
        string xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "GameConfig.xml"));
        GameConfigEntry entry = GameConfigEntry.Find(xml, id);
        Assert.NotNull(entry);
        // A game with its own scene needs a scene name and xml files, while the others need the
        // class of the component to add.
        Assert.True(entry.bAloneScene ? entry.strSceneName.Length > 0 && entry.strXmlResFiles.Length > 0 : entry.strSceneClassName.Length > 0);
    }
}
