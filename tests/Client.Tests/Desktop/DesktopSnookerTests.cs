using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's offline snooker run: from the billiards lobby's snooker button and a room into the snooker scene,
/// where the frame against the snooker peer's own player runs on with the scene's stand-in views: the peer's
/// player's shots are replayed and the person's clock runs out into time-outs.
/// </summary>
public sealed class DesktopSnookerTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly FakeClock _clock = new();

    public void Dispose() => _base.Dispose();

    // the desktop on game 37, offline, at the table peer's seed 1, stepped by hand
    private DesktopApp StartSnooker(StringWriter output)
    {
        DesktopApp app = DesktopApp.Create(new DesktopOptions { Headless = true, Game = "37", Clock = _clock, TableSeed = 1, Profile = new FreePortProfile(_base).Path }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        AppBackCocosManager.ReleaseSound = null;
        return app;
    }

    [Fact]
    public void Game_37_enters_the_snooker_table_from_the_lobby_and_the_frame_runs_on()
    {
        var output = new StringWriter();
        using DesktopApp app = StartSnooker(output);
        var d = new DesktopDriver(app, _clock);
        EnterSnookerTable(app, d, output);
        SNK_LogicMediator m = SNK_LogicMediator.gameLogicMediator;
        Assert.IsType<SNK_PhysicsTable>(m.m_physics);
        Assert.IsType<SNK_GameMainUI>(m.m_gameMainUI);
        Assert.IsType<SNK_GameResultManage>(m.m_gameResultManage);
        Assert.IsType<SNK_ChatAniLayer>(m.m_chatAniLayer);
#if NORVA_TEST_TOOLS
        // a test build lays the testers' ball panels over the table; the ball-move panel stays for a test agent only
        Transform panels = SceneObject.Find(BLD_MatchScene.UI_ROOT)?.Transform.Find(SceneCanvas.UI_CANVAS + "/" + SNK_GameScene.TEST_PANELS_LAYER + "/" + Norva.Client.devscenes.DevScenes.SNOOKER_BALL_PANELS);
        Assert.NotNull(panels);
        var reset = panels.GameObject.GetComponentInChildren<Norva.Client.devscenes.TestColorBallReset>(true);
        Assert.NotNull(reset);
        // the shipped panel binds its own buttons
        Assert.NotNull(reset.m_btnColorLayer);
        Assert.All(reset.m_btnColorBalls, Assert.NotNull);
        Assert.True(d.StepUntil(() => (panels.GameObject.GetComponentInChildren<Norva.Client.devscenes.TestChangeColorBallPosition>(true) != null) == AgentProfiles.IsTest(), 5),
            "the ball-move panel does not follow the agent profile");
        // they lie over the table but under the match intro and the result panels, which they must not cover
        static int DrawOrder(Transform t)
        {
            for (; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Norva.Engine.UI.Canvas>() is { } canvas)
                {
                    return canvas.SortingOrder;
                }
            }
            return int.MinValue;
        }
        Assert.True(DrawOrder(panels) < DrawOrder(((Component)m.m_matchLayer).Transform), "the testers' panels are drawn over the match intro");
        Assert.True(DrawOrder(panels) < DrawOrder(((Component)m.m_gameResultManage).Transform), "the testers' panels are drawn over the result");
        Assert.True(DrawOrder(panels) > DrawOrder(((Component)m.m_gameMainUI).Transform), "the testers' panels are drawn under the HUD");
#endif
        // the frame starts, and turns follow one another: a replayed shot of the peer's player or a time-out of the person
        Assert.True(d.StepUntil(() => SNK_TableItem.Instance is { m_iNowShootPlayer: >= 0 }, 30), "the frame did not start\n" + output);
        int first = SNK_TableItem.Instance.m_iNowShootPlayer;
        int turns = 0;
        bool FrameGoesOn()
        {
            turns = Math.Max(turns, Turns(app));
            return turns >= 3 || SNK_TableItem.Instance?.m_msgResult_orgMsg != null;
        }
        Assert.True(d.StepUntil(FrameGoesOn, 120), "the frame does not go on: " + turns + " turns\n" + output);
        Assert.Equal(BLD_MatchMediator.QuitType.QT_NONE, m.MustQuitType);
        Assert.InRange(first, 0, 1);
    }

    [Fact]
    public void The_top_view_shows_every_pocket_below_the_players_bars_and_the_table_warns_of_no_asset_it_builds_itself()
    {
        var output = new StringWriter();
        var warnings = new List<string>();
        void Keep(string message, string stack, LogKind kind)
        {
            if (kind >= LogKind.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        }
        using DesktopApp app = StartSnooker(output);
        var d = new DesktopDriver(app, _clock);
        Log.MessageReceived += Keep;
        try
        {
            EnterSnookerTable(app, d, output);
            d.Frames(10);
        }
        finally
        {
            Log.MessageReceived -= Keep;
        }
        lock (warnings)
        {
            // nor warns of the ball template and the top-view cue that the client builds itself when no pack brings them
            Assert.DoesNotContain(warnings, w => w.Contains("strKey= not exists", StringComparison.Ordinal)
                || w.Contains("strKey=Pre_PhyBall ", StringComparison.Ordinal) || w.Contains("strKey=Spr_Stick ", StringComparison.Ordinal));
        }

        // the shipped HUD's band at the top of the screen, and the scene's top camera over the table as built
        var hud = (Component)SNK_LogicMediator.gameLogicMediator.m_gameMainUI;
        float bandBottom = TransformUtil.getChildTrans(hud, "TopBand").GameObject.GetComponent<RectTransform>().GetWorldCorners().Min(c => c.Y);
        Assert.InRange(bandBottom, Screen.Height * 0.7f, Screen.Height - 1f);
        Camera3D top = SNK_GameScene.Instance.GetComponent<SNK_CameraController>().GetCurrentCamera();
        int seen = 0;
        foreach (var (x, z, corner, _, _) in Norva.Client.billiards.physics.snooker.PhysicsManager.SnookerPockets)
        {
            float r = corner ? 0.08f : 0.075f;
            foreach (var p in new[] { new Vector3(x - r, 0f, z + r), new Vector3(x + r, 0f, z - r) })
            {
                Vector3 s = top.WorldToScreenPoint(p, Screen.Width, Screen.Height);
                Assert.True(s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= bandBottom, "pocket " + x + "," + z + " reaches " + s + ", past the screen or under the bars (" + bandBottom + ")");
                seen++;
            }
        }
        Assert.Equal(12, seen);
    }

    [Fact]
    public void Back_in_the_lobby_after_a_table_the_loading_layer_is_kept_and_a_table_can_be_entered_again()
    {
        var output = new StringWriter();
        using DesktopApp app = StartSnooker(output);
        var d = new DesktopDriver(app, _clock);
        EnterSnookerTable(app, d, output);
        Assert.True(d.StepUntil(() => SNK_TableItem.Instance is { m_iNowShootPlayer: >= 0 }, 30), "the frame did not start\n" + output);

        // the way the result panel's back button and the menu's leave take
        SNK_GameScene.BackToLobby();
        Assert.True(d.StepUntil(() => app.Loop.Scenes.ActiveScene?.Name == BLD_GameScene.SCENE_NAME && DesktopLobbyTests.RoomsListed(), 60), "not back in the lobby\n" + output);
        Assert.True(AssetUtil.HasAsset(BLD_LoadingLayer.TIPS_ASSET_GROUP, BLD_LoadingLayer.TEMPLATE_NAME), "the kept loading layer went with the table");
        Assert.True(EngineObject.IsAlive(BLD_LoadingLayer.Instance), "the lobby shows no loading layer");

        // a room's button leads to the table again
        EnterSnookerTable(app, d, output);
    }

    /// <summary>From the billiards lobby's snooker button and a room to the snooker table with its physics.</summary>
    internal static void EnterSnookerTable(DesktopApp app, DesktopDriver d, StringWriter output)
    {
        // a player who has played eight-ball before: the lobby lets him choose snooker
        Prefs.SetInt(string.Format(CultureInfo.InvariantCulture, BLD_LobbyLayer.KEY_8BALL_FIRST_LOADED, 10001), 1);
        Assert.True(d.StepUntil(DesktopLobbyTests.RoomsListed), output.ToString());
        BLD_PlayerNode.GetGameInfo(BLD_PlayerNode.GAME_ID_8BALL).iAllGameNum = 2;
        BLD_LobbyLayer lobby = BLD_LogicMediator.GetInstance().m_lobbyMainUI;
        Assert.True(d.StepUntil(() => !TransformUtil.getChildObj(lobby, "BtnDisTouch").ActiveInHierarchy, 10), "the lobby stays blocked");
        d.Tap(TransformUtil.getChildTrans(lobby, "Games/btn_snooker"));
        BLD_RoomListLayer list = BLD_LogicMediator.GetInstance().m_roomListLayer;
        Assert.True(d.StepUntil(() => list.GameObject.ActiveInHierarchy && list.m_roomItems.Any(r => r?.m_roomInfo != null), 10), "no snooker room list");
        Assert.True(d.StepUntil(() => !list.m_goDisTouchLayer.ActiveInHierarchy, 10), "the room list stays blocked");
        BLD_RoomItem room = list.m_roomItems.First(r => r?.m_roomInfo != null && BLD_RoomListLayer.Fits(r.m_roomInfo, GDUtil.myPlay.iMoney));
        d.Tap(TransformUtil.getChildTrans(room, "btn_room"));

        Assert.True(d.StepUntil(() => app.Loop.Scenes.ActiveScene?.Name == SNK_GameScene.SCENE_NAME && SNK_LogicMediator.gameLogicMediator?.m_physics != null),
            "no snooker table\n" + output);
    }

    // the shots and time-outs at the snooker peer's table
    private static int Turns(DesktopApp app)
    {
        var peer = app.Offline.Snooker;
        return peer.Locked(() => peer.Rooms.OfType<Norva.Peers.table.SnookerRoom>().Sum(r => r.ShotCount + r.TimeOuts(0) + r.TimeOuts(1)));
    }
}
