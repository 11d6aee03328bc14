using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Vorkan from the desktop's default profile: the client's entry starts the game's scene, which loads its six packs
/// from the desktop's own resource peer and plays against the offline Vorkan peer over TCP.
/// </summary>
public sealed class DesktopVorkanTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly FakeClock _clock = new();
    private readonly List<string> _log = new();

    public void Dispose() => _base.Dispose();

    private DesktopApp Create(StringWriter output, int seed = OfflinePeers.VORKAN_SEED)
    {
        var app = DesktopApp.Create(new DesktopOptions { Headless = true, Clock = _clock, VorkanSeed = seed }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        return app;
    }

    /// <summary>Frames on the fake clock until the condition holds or the client returned (a real-time bound for the sockets).</summary>
    private bool StepUntil(DesktopApp app, Func<bool> condition, double realSeconds = 30, float dt = 1f / 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realSeconds);
        while (!condition())
        {
            if (app.Loop.QuitRequested || DateTime.UtcNow >= deadline)
            {
                return false;
            }
            _clock.Advance(dt);
            app.Loop.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    private static Vorkan_GameScene Scene => Vorkan_GameController.GetInstance().gameScene;

    private string Logs()
    {
        lock (_log)
        {
            return string.Join("\n", _log.TakeLast(40));
        }
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Info)
        {
            return;
        }
        lock (_log)
        {
            _log.Add(kind + ": " + message);
        }
    }

    /// <summary>A component of game code whose update fails once it is told to.</summary>
    private sealed class Thrower : Component
    {
        public bool Armed;

        public override void Update()
        {
            if (Armed)
            {
                Armed = false;
                CheckAttachActCoin();
            }
        }

        private static void CheckAttachActCoin() => throw new InvalidOperationException("coin step failed");
    }

    [Fact]
    public void An_exception_in_game_code_returns_with_A4_and_the_games_report_while_warnings_and_errors_do_not()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output);
        Assert.True(StepUntil(app, () => Scene != null && Scene.m_sceneInitInfo != null), output.ToString());
        Thrower thrower = Scene.GameObject.AddComponent<Thrower>();

        Log.Warning("a warning");
        Log.Error("an error");
        Assert.False(StepUntil(app, () => false, realSeconds: 1));
        Assert.False(app.Loop.QuitRequested);

        Vorkan_GlobalParams.ms_iExceptionTag_ActCoin = 3;
        thrower.Armed = true;
        Assert.False(StepUntil(app, () => false, realSeconds: 5));

        Assert.True(app.Loop.QuitRequested);
        Assert.Equal(BackRecordReport.ExitErrorReturn, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\nharap coba ulang beberapa saat lagi.\\n[Err A4]", text);
        Assert.True(text.Contains("characters): [80][3]InvalidOperationException: coin step failed", StringComparison.Ordinal), text);
    }
}
