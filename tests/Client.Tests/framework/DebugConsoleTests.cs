/*
 * Exercises the debug console, which listens to the process-wide log, sorts messages into one list
 * per kind, writes them to a log file and draws a panel with buttons. The constructor starts a
 * headless engine and selects a test-agent profile; each test then adds a console, logs through
 * Log or clicks through fake input, and reads the lists, the file or the recorded draw calls. The
 * log file path is static, so consoles created one after another share a file. The last tests
 * cover the masking of sensitive values.
 */
using System.Numerics;
using System.Text;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly HeadlessGraphics _graphics = new(1280, 720);
    private readonly HeadlessInput _input = new();
    private readonly StepEngine _engine;

    public DebugConsoleTests()
    {
        _engine = StepEngine.Create(_graphics, _input);
        UISystem.Install(_engine.Loop);
        // Selects the section that makes AgentProfiles.IsTest() true, which AddForTestProfile
        // asserts before it adds a console.
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = test\n"));
    }

    private readonly List<DebugConsole> _consoles = new();

    public void Dispose()
    {
        // consoles of this test's loop must not stay subscribed to the process-wide log
        foreach (DebugConsole c in _consoles.Where(c => !c.IsDestroyed))
        {
            // Destroyed at once, because a deferred Destroy would need another step and the engine
            // is disposed right after this loop. Consoles a test has already destroyed are
            // skipped.
            EngineObject.DestroyImmediate(c.GameObject);
        }
        _engine.Dispose();
        _base.Dispose();
    }

    // what the host shell does for a test-agent profile
    private DebugConsole AddForTestProfile(bool onScreen = true)
    {
        Assert.True(AgentProfiles.IsTest());
        var console = new SceneObject("AppDelegate").AddComponent<DebugConsole>();
        console.IsShowOnScreen = onScreen;
        _consoles.Add(console);
        return console;
    }

    /// <summary>
    /// The share mode must allow writing, because the console still has the file open for writing;
    /// a narrower mode can make the open fail.
    /// </summary>
    private static string LogFileText()
    {
        // the writer shares the file for reading
        using var s = new FileStream(DebugConsole.m_strLogFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// The tap is only queued as input; the step that follows lets the console handle it.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.Tap(new Vector2(x, y));
        _engine.Step();
    }

    [Fact]
    public void Messages_go_to_the_file_and_to_the_list_of_their_kind()
    {
        DebugConsole console = AddForTestProfile();

        Log.Info("info one");
        Log.Warning("warn one");
        Log.Error("error one");
        Log.Exception(new InvalidOperationException("bad one"));

        string path = DebugConsole.m_strLogFilePath;
        Assert.StartsWith(Path.Combine(AppPaths.TemporaryCachePath, "log_debug", "log_"), path);
        Assert.Matches(@"log_\d{4}_\d\d_\d\d_\d\d_\d\d_\d\d\.txt$", path);
        Assert.StartsWith("open log file : " + path, console.log);
        Assert.Contains("info one\n\n\n", console.log);
        // Compared whole: a warning has no stack text, so only line breaks follow the message.
        // Errors and exceptions may carry more text after it, so those are checked at their start
        // and end.
        Assert.Equal("warn one\n\n\n", console.log_warning);
        Assert.StartsWith("error one\n", console.log_error);
        Assert.EndsWith("\n\n", console.log_error);
        Assert.StartsWith("InvalidOperationException: bad one\n", console.log_exception);
        // With its own message taken out, no "one" may remain, which shows that the other three
        // messages did not leak into this list.
        Assert.DoesNotContain("one", console.log_exception.Replace("bad one", ""));

        string file = LogFileText();
        Assert.Matches(@"--- type : Log --- time : [^\n]+:\d{1,3} ---\ninfo one\n\n\n", file);
        Assert.Contains("--- type : Warning --- time : ", file);
        Assert.Contains("--- type : Error --- time : ", file);
        Assert.Contains("--- type : Exception --- time : ", file);
        // the line announcing the file is logged before the file is open
        Assert.DoesNotContain("open log file", file);
    }

    [Fact]
    public void A_console_enabled_again_or_a_later_one_appends_to_the_same_file()
    {
        DebugConsole first = AddForTestProfile();
        Log.Info("before");
        string path = DebugConsole.m_strLogFilePath;
        // Disabling also clears IsShowOnScreen and stops the collecting, so "while off" must be
        // missing from the file later.
        first.Enabled = false;
        Assert.False(first.IsShowOnScreen);
        Log.Info("while off");
        first.Enabled = true;
        Log.Info("after");
        EngineObject.DestroyImmediate(first.GameObject);

        DebugConsole second = AddForTestProfile(onScreen: false);
        Log.Info("second console");

        // The second console takes over the static path instead of choosing a new name, and the
        // earlier text is still there, so the file was appended to and not overwritten.
        Assert.Equal(path, DebugConsole.m_strLogFilePath);
        string file = LogFileText();
        Assert.Contains("before", file);
        Assert.Contains("after", file);
        Assert.Contains("second console", file);
        Assert.DoesNotContain("while off", file);
        Assert.Contains("second console", second.log);
    }

    [Fact]
    public void Without_file_writing_the_lists_still_collect()
    {
        DebugConsole console = AddForTestProfile();
        // The file is already open at this point, so it exists and can be read below; only later
        // messages are kept out of it.
        console.IsWriteToFile = false;
        Log.Warning("list only");
        Assert.Contains("list only", console.log_warning);
        Assert.DoesNotContain("list only", LogFileText());
    }

    [Fact]
    public void Hidden_console_draws_nothing_but_collects()
    {
        DebugConsole console = AddForTestProfile(onScreen: false);
        _engine.Step();
        Log.Error("still kept");
        Assert.DoesNotContain(_graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect);
        Assert.Contains("still kept", console.log_error);
    }

    [Fact]
    public void Panel_opens_switches_lists_clears_one_and_closes()
    {
        DebugConsole console = AddForTestProfile();
        _engine.Step();
        // The button sits in the bottom right corner of the 1280x720 screen: 1280 - 100 = 1180 and
        // 720 - 50 = 670. Its centre, (1230, 695), is where the test clicks.
        Assert.Contains(_graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect && c.Rect == new RectF(1180, 670, 100, 50));

        Click(1230, 695); // "Open Log"
        Assert.True(console.open);
        _engine.Step();
        // The right-hand column, y 270 to 570, selects the list; the bottom row, x 580 to 1030,
        // clears one; the last rectangle opens and closes the panel.
        var buttons = new[] { new RectF(1180, 270, 100, 50), new RectF(1180, 370, 100, 50), new RectF(1180, 470, 100, 50), new RectF(1180, 570, 100, 50), new RectF(580, 670, 100, 50), new RectF(730, 670, 100, 50), new RectF(880, 670, 100, 50), new RectF(1030, 670, 100, 50), new RectF(1180, 670, 100, 50) };
        foreach (RectF b in buttons)
        {
            Assert.Contains(_graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect && c.Rect == b);
        }

        Log.Error("an error");
        Log.Warning("a warning");
        Click(1230, 395); // "Error"
        Assert.Equal(LogKind.Error, console.type);
        Click(1230, 595); // "Warning"
        Assert.Equal(LogKind.Warning, console.type);

        // The warning list is on show now, so this proves that the button clears its own list and
        // not the one being displayed.
        Click(780, 695); // "Clear Error"
        Assert.Equal("", console.log_error);
        Assert.Contains("a warning", console.log_warning);
        Assert.NotEqual("", console.log);

        Click(1230, 695); // "Close Log"
        Assert.False(console.open);
    }

    [Fact]
    public void Long_list_scrolls_in_the_text_view()
    {
        DebugConsole console = AddForTestProfile();
        console.open = true;
        for (int i = 0; i < 200; i++)
        {
            Log.Info("line " + i);
        }
        // The open panel is drawn once before the wheel moves, so there is a text view under the
        // pointer to receive the scroll.
        _engine.Step();
        _input.MovePointer(new Vector2(300, 300));
        _input.ScrollWheel(-3);
        _engine.Step();
        Assert.True(console.scrollViewVec.Y > 0);
    }

    /// <summary>
    /// Each row holds a label, a message and the part that must vanish. The first message has no
    /// key in front of the value, so it can be recognised only by comparing with the stored login
    /// token; the others are recognisable by the field or message around them.
    /// </summary>
    public static TheoryData<string, string, string> SecretCases => new()
    {
        { "login record token", "auth with TOKEN-1234567890 done", "TOKEN-1234567890" },
        { "signed body", "HttpDispatcher url=http://h/api?v=0A1B2C3D4E&t=9", "0A1B2C3D4E" },
        { "signed body, second", "http://h/api?a=1&v=FFEE01QZ", "FFEE01QZ" },
        { "start message", "CallBackNorvaEvent res:cmdline|0|00112233445566778899", "00112233445566778899" },
        { "purchase message", "CallBackNorvaEvent res:purchase|0|7B226F72646572", "7B226F72646572" },
        { "purchase json", "{\"orderId\":\"o1\",\"originalJson\":\"{\\\"p\\\":1}\",\"signature\":\"SIGxyz\"}", "SIGxyz" },
        { "receipt check", "GET http://h/infull?orderNo=o1&purchaseData=7B22&dataSignature=SIG5349QZ", "SIG5349QZ" },
        { "field dump", "szUserToken               = tokQZabcdef12", "tokQZabcdef12" },
    };

    [Theory]
    [MemberData(nameof(SecretCases))]
    public void Secrets_are_masked_in_the_file_and_the_lists(string name, string message, string secret)
    {
        // Must be set before logging, since the first case depends on the token being known when
        // the message arrives.
        GlobeData.GetInstance().GetNorvaUserLoginData().szUserToken = "TOKEN-1234567890";
        DebugConsole console = AddForTestProfile();

        Log.Info(message);

        Assert.DoesNotContain(secret, LogFileText());
        Assert.DoesNotContain(secret, console.log);
        Assert.Contains(DebugConsole.MASK, console.log);
        // The name only labels the case in the test output; this assert keeps the parameter in
        // use.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void Ordinary_texts_are_left_alone()
    {
        // Near misses for the masking: "value=" and "vip=" start like the "v=" parameter but must
        // stay readable, and an order number alone is not masked either.
        const string text = "HttpDispatcher strUrl=http://h/api,m_bUseDPlus=False value=3 vip=2";
        Assert.Equal(text, DebugConsole.Redact(text));
        Assert.Equal("orderNo=o1", DebugConsole.Redact("orderNo=o1"));
    }
}
