using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball scene entered for real from the lobby, against an eight-ball peer with a second player (a bot) at
/// the table, with the pointer scripted through the engine's input. Two panels of other groups are stood in for:
/// the match panel (whose start animation ends in the mediator's game start) and the HUD's showing of the shot
/// controls on the player's own turn.
/// </summary>
internal sealed class EB_ShootBed : IDisposable
{
    public const int BotID = 8;

    public readonly LobbyBed Lobby;
    public readonly EightBallPeer Peer;
    public readonly HeadlessInput Input;
    public TableBot Bot;
    private readonly MatchPanel _match = new();

    /// <param name="graphics">A window's graphics (run on its thread), or headless graphics.</param>
    public EB_ShootBed(IGraphics graphics, int seed)
    {
        Lobby = new LobbyBed(graphics: graphics, games: false);
        Input = (HeadlessInput)Lobby.Engine.Loop.Input;
        Peer = new EightBallPeer(Lobby.Engine.Clock, seed: seed);
        Peer.AddAccount(new PeerAccount { UserID = LobbyBed.UserID, Token = LobbyBed.Token, NickName = "Lobby Player", Money = 50000 });
        Peer.AddAccount(new PeerAccount { UserID = BotID, Token = "tok-" + BotID, NickName = "Bot Player", Money = 70000 });
        GlobeData.GetInstance().SetEnterServerInfo(new HttpServerInfo { iGameID = 33, iServerID = 1, iServerIP = 0x0100007F, iServerPort = Peer.Port, iServerIP2 = 0x0100007F, iServerPort2 = Peer.Port });
        EB_GameScene.RegisterScene(Lobby.Engine.Loop);
    }

    public StepEngine Engine => Lobby.Engine;

    public static EB_LogicMediator Mediator => EB_LogicMediator.GetInstance();

    public static EB_TableItem Table => EB_TableItem.Instance;

    public static Transform UiLayer(string layer) => SceneObject.Find(EB_GameScene.UI_ROOT).Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    public static SceneObject ShootControl => UiLayer("0").Find(EB_GameScene.SHOOT_CONTROL).GameObject;

    public static EB_3D_Stick Stick => EB_3D_Scene.Instance.GetStick();

    /// <summary>Loads the scene from the lobby and waits for its panels.</summary>
    public void EnterScene()
    {
        // a player who has been through the tutorial
        Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
        Lobby.Enter();
        Assert.True(Engine.StepUntilReal(() => Lobby.Behaviour(AppBehaviorDefine.T_COMMON).Count >= 2, TimeSpan.FromSeconds(20)), "the lobby's behaviour points missing");
        Engine.Loop.Scenes.LoadSceneNow(EB_GameScene.SCENE_NAME);
        Assert.True(Engine.StepUntilReal(() => EB_GameScene.Instance is { m_bLoadingOk: true }, TimeSpan.FromSeconds(60)),
            "the scene did not load: " + string.Join("\n", Engine.Logs.Where(l => l.Kind != LogKind.Info).Select(l => l.Message).TakeLast(20)));
    }

    /// <summary>
    /// Both players at the table; the game starts and the first turn is the client's (the seed makes it the breaker);
    /// then the cue and the cameras are given <paramref name="settleSeconds"/> to settle into the aiming pose. With
    /// <paramref name="bSceneHud"/> the scene's own HUD plays its part instead of the stand-in.
    /// </summary>
    public void StartOwnBreak(double settleSeconds = 1.0, bool bSceneHud = false)
    {
        EB_LogicMediator mediator = Mediator;
        mediator.m_matchLayer = _match;
        if (!bSceneHud)
        {
            mediator.m_gameMainUI = new ShootControlsShown();
        }
        Assert.True(Engine.StepUntilReal(() => Peer.Locked(() => Peer.Player(LobbyBed.UserID) != null) && Table != null && Table.iMyServerTablePos >= 0, TimeSpan.FromSeconds(20)), "the client did not sit");
        Bot = new TableBot(Peer.Port, BotID, "tok-" + BotID);
        Assert.True(Bot.Login().cError <= 0);
        Bot.Sit();
        Bot.Ready();
        Assert.True(Engine.StepUntilReal(() => _match.Started, TimeSpan.FromSeconds(20)), "no game start");
        // the loading layer and the match panel close as the match panel would close them
        mediator.m_scene.CloseLobbyLoadingLayer();
        Engine.Step();
        mediator.CallBack_GameStart();
        Assert.True(Engine.StepUntilReal(() => mediator.m_eTurnPhase == EB_LogicMediator.TurnPhase.AIMING, TimeSpan.FromSeconds(20)), "no turn began");
        Assert.True(Table.IsSelfNowShootPlayer(), "the bot breaks with this seed");
        Engine.StepFor(settleSeconds);
    }

    // ---- the pointer, in window pixels (y down) ----

    public Vector2 Pixel(Vector2 screenUp) => new(screenUp.X, Screen.Height - screenUp.Y);

    /// <summary>Where a world point is on the window through the camera in use.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        Vector3 s = EB_GameScene.Instance.GetComponent<EB_CameraController>().GetCurrentCamera().WorldToScreenPoint(world, Screen.Width, Screen.Height);
        return Pixel(new Vector2(s.X, s.Y));
    }

    /// <summary>Where a UI object's pivot is on the window.</summary>
    public Vector2 PixelOf(Transform ui) => Pixel(new Vector2(ui.Position.X, ui.Position.Y));

    public void Click(Vector2 pixel)
    {
        Input.SetPointer(pixel, true);
        Engine.Step();
        Input.SetPointer(pixel, false);
        Engine.Step();
    }

    /// <summary>Press, move in steps to the end, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Hold(from, to, steps);
        Input.SetPointer(to, false);
        Engine.Step();
    }

    /// <summary>Press and move in steps to the end, still held.</summary>
    public void Hold(Vector2 from, Vector2 to, int steps = 8)
    {
        Input.SetPointer(from, true);
        Engine.Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Engine.Step();
        }
    }

    public void Wheel(Vector2 pixel, float notches)
    {
        Input.MovePointer(pixel);
        Input.ScrollWheel(notches);
        Engine.Step();
    }

    public void Dispose()
    {
        Bot?.Dispose();
        Peer.Dispose();
        Lobby.Dispose();
    }

    // the match panel stand-in: its start animation is the test's call of CallBack_GameStart
    private sealed class MatchPanel : IBLD_MatchLayer
    {
        public bool Started;

        public bool IsShowing { get; private set; }

        public void Show() => IsShowing = true;

        public void Hide() => IsShowing = false;

        public void AddPlayer(AG_PlayerNode pNode)
        {
        }

        public void RemovePlayer(int iLocalTablePos)
        {
        }

        public void SetReady(int iLocalTablePos)
        {
        }

        public void GameStart() => Started = true;
    }

    // the HUD stand-in: it only shows and hides the shot-control group, as the HUD does
    private sealed class ShootControlsShown : IEB_GameMainUI
    {
        public int TimerLeftSeconds => 30;

        public void ShowShootControls(bool bShow) => ShootControl.SetActive(bShow);

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void RefreshBallRows()
        {
        }

        public void ShowNetDelay(int iDelayMs)
        {
        }

        public void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero)
        {
        }

        public void StopTimer()
        {
        }

        public void SetNeedAutoSendTimeOut(bool bNeed)
        {
        }

        public void MarkBallPotted(int iBallID)
        {
        }

        public void HideMenu()
        {
        }

        public Vector3 GetPlayerHeadPos(int iLocalTablePos) => Vector3.Zero;

        public void ShowGuideStep(int iStep)
        {
        }
    }
}
