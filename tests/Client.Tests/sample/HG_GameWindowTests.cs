/*
 * Runs the template game with real graphics, saves a screenshot of the loading panel and one of
 * the game panel, and then taps the exit button. The whole run happens inside the fixture's Run
 * callback, which hands back the last frame and the host call for checking afterwards. Input is
 * simulated, so the tap has to be given in screen coordinates worked out from the button's canvas
 * position.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using Xunit;

namespace Norva.Client.Tests.sample;

/// <summary>The template game in a real window: screenshots of the loading and game panels, and a click on exit.</summary>
[Collection(DrawingCollection.Name)]
public sealed class HG_GameWindowTests
{
    private readonly DrawingFixture _fixture;

    public HG_GameWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void Loading_then_game_panel_are_drawn_and_a_click_on_exit_returns_to_the_host()
    {
        string loadingShot = _fixture.ScreenshotPath("hg-game-loading.png");
        string gameShot = _fixture.ScreenshotPath("hg-game-panel.png");
        // Shots left by an earlier run are deleted, so the later File.Exists checks prove that
        // this run wrote them.
        File.Delete(loadingShot);
        File.Delete(gameShot);
        var (frame, back) = _fixture.Run(g =>
        {
            var input = new HeadlessInput();
            using var folder = new TempBaseFolder();
            using StepEngine engine = StepEngine.Create(g, input);
            using var host = new FakeHost();
            UISystem.Install(engine.Loop);
            // Sets only the fields this run needs directly in GlobeData, without building a start
            // record.
            GlobeData.GetInstance().m_pNorvaUserLoginData.iUserID = 10001;
            GlobeData.GetInstance().GetEnterServerInfo().iServerIP = 0x0100007F;
            GlobeData.GetInstance().GetEnterServerInfo().iServerPort = 8802;
            new SceneObject("HG_Scene").AddComponent<HG_GameScene>();
            Assert.True(engine.StepUntilReal(() => EngineObject.IsAlive(HG_LoadingPanel.GetInstance())));
            // A request is carried out by the next frame, so each one is followed by a Step.
            engine.Loop.RequestScreenshot(loadingShot);
            engine.Step();
            HG_GameLogicMediator mediator = HG_GameLogicMediator.GetInstance();
            Assert.True(engine.StepUntilReal(() => mediator.gamePanel?.textGame.Value == HG_GameLogicMediator.GAME_TEXT, TimeSpan.FromSeconds(30)));
            engine.Step();
            engine.Loop.RequestScreenshot(gameShot);
            engine.Step();
            // Read before the tap, while the game panel is still on screen.
            ImageData shown = g.ReadFrame();
            // the exit button's centre on screen (canvas 1280 x 720 at scale 1, y up from the centre)
            Vector3 at = mediator.gamePanel.btnExit.Transform.LocalPosition;
            // The canvas centre is (640, 360) and screen y runs downwards, so y is subtracted: a
            // button at (0, -100) would be tapped at (640, 460).
            input.Tap(new Vector2(640 + at.X, 360 - at.Y));
            // The tap reaches the button only when a frame processes the input.
            engine.Step();
            return (shown, host.LastCall("OpenActivity"));
        });

        Assert.True(File.Exists(loadingShot));
        Assert.True(File.Exists(gameShot));
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        // the panel's background, not the clear colour
        Assert.NotEqual(Color.Black, frame.GetPixel(40, 40));
        Assert.NotNull(back);
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(back.Arg(1).Substring(0, 400)));
        Assert.Equal((0, 0), (record.iBackScene, record.iBackEventType));
    }
}
