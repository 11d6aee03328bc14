#if NORVA_TEST_TOOLS
using System.Numerics;
using System.Text;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.common;
using Norva.Client.devscenes;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.devscenes;

/// <summary>The snooker table's test panels: picking balls for a move by hand, putting colours back, tuning the drag, logging a position.</summary>
public sealed class SnookerTestPanelTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly Snooker _pm;
    private readonly List<(string msg, object arg)> _heard = new();

    public SnookerTestPanelTests()
    {
        _pm = EightBallTable.Build<Snooker>();
        _pm.OneGameRestart(null);
        GDUtil.init(typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Listener(_heard));
    }

    public void Dispose() => _e.Dispose();

    private sealed class Listener(List<(string, object)> heard) : IHandleMsgDispatcher
    {
        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content) => heard.Add((sMsg, content));

        public string GetKey() => "devscenes";
    }

    private static void UseSection(string section) =>
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = " + section + "\n"));

    private static Button NewButton(string name) => new SceneObject(name, ui: true).AddComponent<Button>();

    private (TestChangeColorBallPosition panel, SceneObject layer) MovePanel()
    {
        var root = new SceneObject("TestChangeColorBallPosition", ui: true);
        var layer = new SceneObject("ColorLayer", ui: true);
        layer.Transform.SetParent(root.Transform, false);
        layer.SetActive(false);
        var panel = root.AddComponent<TestChangeColorBallPosition>();
        panel.m_btnColorLayer = NewButton("btnColorLayer");
        panel.m_goColorLayer = layer;
        for (int i = 0; i < panel.m_btnColorBalls.Length; i++)
        {
            panel.m_btnColorBalls[i] = NewButton("btnBall" + i);
        }
        panel.m_btnResetWhiteBall = NewButton("btnWhite");
        _e.Step();
        return (panel, layer);
    }

    [Theory]
    [InlineData("release")]
    [InlineData("")]
    public void A_non_test_agent_never_sees_the_ball_move_panel(string section)
    {
        UseSection(section);
        var (panel, _) = MovePanel();
        _e.Step();
        Assert.False(EngineObject.IsAlive(panel.GameObject));
        Assert.Equal(0, SnookerTestMove.iTestMoveBallID);
    }

    [Fact]
    public void A_colour_button_picks_its_colour_sends_its_ball_and_closes_the_panel()
    {
        UseSection("test");
        var (panel, layer) = MovePanel();
        Assert.True(EngineObject.IsAlive(panel.GameObject));
        panel.m_btnColorLayer.OnClick.Invoke();
        Assert.True(layer.ActiveSelf);

        panel.m_btnColorBalls[3].OnClick.Invoke();

        Assert.Equal(14, SnookerTestMove.iTestMoveBallID);
        var (msg, arg) = Assert.Single(_heard, h => h.msg == SnookerTestMove.MSG_TEST_MOVE_COLOR_BALL);
        Assert.Same(_pm.GetBallByID(14).GameObject, arg);
        Assert.False(layer.ActiveSelf);
    }

    [Fact]
    public void The_reds_button_leaves_the_highest_red_on_the_table_picked_and_picks_nothing_without_one()
    {
        UseSection("test");
        var (panel, _) = MovePanel();
        var table = SNK_TableItem.Instance;
        foreach (int red in Enumerable.Range(1, 10).Except(new[] { 3, 7 }))
        {
            Assert.True(table.SetBallIntoPocket(red));
        }

        panel.m_btnColorBalls[6].OnClick.Invoke();
        Assert.Equal(7, SnookerTestMove.iTestMoveBallID);
        Assert.Equal(new object[] { _pm.GetBallByID(3).GameObject, _pm.GetBallByID(7).GameObject }, _heard.Select(h => h.arg));

        SnookerTestMove.iTestMoveBallID = 12;
        _heard.Clear();
        table.SetBallIntoPocket(3);
        table.SetBallIntoPocket(7);
        panel.m_btnColorBalls[6].OnClick.Invoke();
        Assert.Equal(12, SnookerTestMove.iTestMoveBallID);
        Assert.Empty(_heard);
    }

    [Fact]
    public void The_cue_ball_button_frees_the_ball_in_hand_and_picks_the_cue_ball()
    {
        UseSection("test");
        var (panel, _) = MovePanel();
        SnookerTestMove.iTestMoveBallID = 15;
        Assert.True(SNK_TableItem.Instance.m_bInHandOrFreedom);

        panel.m_btnResetWhiteBall.OnClick.Invoke();

        Assert.False(SNK_TableItem.Instance.m_bInHandOrFreedom);
        Assert.Equal(0, SnookerTestMove.iTestMoveBallID);
        Assert.Same(_pm.GetBallByID(0).GameObject, Assert.Single(_heard).arg);
    }

    [Fact]
    public void A_controller_bound_to_the_pick_takes_it_over()
    {
        int controllers = 0;
        SnookerTestMove.Bind(() => controllers, v => controllers = v);
        SnookerTestMove.iTestMoveBallID = 9;
        Assert.Equal((9, 9), (controllers, SnookerTestMove.Read()));
        SnookerTestMove.Clear();
        Assert.Equal(0, controllers);
    }

    private sealed class MoveLayer : ISNK_BallMoveTouchLayer
    {
        public readonly List<SceneObject> Targets = new();

        public void SetTargetWhiteBall(bool bTarget)
        {
        }

        public void CheckPosWhenTimeOut()
        {
        }

        public void SetTargetBall(SceneObject ball) => Targets.Add(ball);
    }

    [Fact]
    public void The_snooker_controller_takes_the_panels_pick_and_makes_the_picked_ball_the_move_layers_target()
    {
        UseSection("test");
        SNK_LogicMediator mediator = SNK_LogicMediator.GetInstance();
        var layer = new MoveLayer();
        mediator.m_ballMoveTouchLayer = layer;
        var (panel, _) = MovePanel();

        panel.m_btnColorBalls[5].OnClick.Invoke();
        mediator.HandleInsideMsg(_heard.Single().msg, _heard.Single().arg);

        Assert.Equal(16, SNK_LogicMediator.iTestMoveBallID);
        Assert.Same(_pm.GetBallByID(16).GameObject, Assert.Single(layer.Targets));
        // the controller's frame start clears the pick the panels read
        mediator.CallBack_GameStart();
        Assert.Equal(0, SnookerTestMove.iTestMoveBallID);

        // without a controller the pick is held by the panels' side again
        SNK_LogicMediator.DestoryInstance();
        SnookerTestMove.iTestMoveBallID = 13;
        Assert.Equal((0, 13), (SNK_LogicMediator.iTestMoveBallID, SnookerTestMove.Read()));
    }

    private TestColorBallReset ResetPanel()
    {
        var panel = new SceneObject("TestColorBallReset", ui: true).AddComponent<TestColorBallReset>();
        panel.m_goColorLayer = new SceneObject("ColorLayer", ui: true);
        panel.m_btnColorLayer = NewButton("btnColorLayer");
        for (int i = 0; i < 6; i++)
        {
            panel.m_btnColorBalls[i] = NewButton("btnReset" + i);
        }
        _e.Step();
        return panel;
    }

    private Vector3 Flat(int id) => _pm.GetBallByID(id).Body.Position with { Y = 0f };

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected with { Y = 0f }, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Yellow_with_its_spot_covered_goes_to_the_free_green_spot()
    {
        var panel = ResetPanel();
        Vector3 yellow = Snooker.ColorSpots[11];
        EightBallTable.Layout(_pm, (0, yellow.X, yellow.Z), (11, 1.0f, 0.4f));

        panel.m_btnColorBalls[0].OnClick.Invoke();

        Near(Snooker.ColorSpots[12], Flat(11));
    }

    [Fact]
    public void Pink_with_pink_and_black_covered_goes_to_the_first_free_point_of_the_centre_line_toward_the_baulk_end()
    {
        var panel = ResetPanel();
        Vector3 pink = Snooker.ColorSpots[15];
        Vector3 black = Snooker.ColorSpots[16];
        EightBallTable.Layout(_pm, (1, pink.X, pink.Z), (2, black.X, black.Z), (15, -1.5f, 0.5f));
        panel.m_goColorLayer.SetActive(true);

        panel.OnClick_ResetColorBall(15);

        // the first point from the pink spot toward the baulk end clear of the red on the spot
        float clearance = 2f * _pm.m_fBallTargetRadius;
        Vector3 at = Flat(15);
        Assert.Equal(Snooker.CENTER_LINE_Z, at.Z, 4);
        Assert.InRange(pink.X - at.X, clearance, clearance + Snooker.RESPOT_STEP_X + 1e-4f);
        Assert.True(panel.m_goColorLayer.ActiveSelf);
    }

    private TestPhysicsMenchanics Tuner()
    {
        var tuner = new SceneObject("TestPhysicsMenchanics", ui: true).AddComponent<TestPhysicsMenchanics>();
        tuner.m_btnSwitch = NewButton("btnSwitch");
        tuner.m_goSlider = new SceneObject("Sliders", ui: true);
        Slider NewSlider(string name)
        {
            var s = new SceneObject(name, ui: true).AddComponent<Slider>();
            s.MinValue = 0f;
            s.MaxValue = 10f;
            s.SetValueWithoutNotify(5f);
            return s;
        }
        tuner.m_sldBallDrag = NewSlider("sldDrag");
        tuner.m_sldBallAngularDrag = NewSlider("sldAngularDrag");
        tuner.m_sldBallStopVelocity = NewSlider("sldStop");
        tuner.m_txtBallDrag = new SceneObject("txtDrag", ui: true).AddComponent<Text>();
        tuner.m_txtBallAngularDrag = new SceneObject("txtAngularDrag", ui: true).AddComponent<Text>();
        tuner.m_txtBallStopVelocity = new SceneObject("txtStop", ui: true).AddComponent<Text>();
        _e.Step();
        return tuner;
    }

    [Fact]
    public void Opening_the_friction_tuner_shows_the_simulations_values_not_the_sliders_layout_defaults()
    {
        _pm.SetBallDrag(0.35f);
        _pm.SetBallAngularDrag(0.6f);
        _pm.SetBallStopVelocity(0.02f);
        var tuner = Tuner();
        Assert.False(tuner.m_goSlider.ActiveSelf);

        tuner.m_btnSwitch.OnClick.Invoke();

        Assert.True(tuner.m_goSlider.ActiveSelf);
        Assert.Equal(("阻力：0.35", "角阻力：0.6", "停止速度：0.02"), (tuner.m_txtBallDrag.Value, tuner.m_txtBallAngularDrag.Value, tuner.m_txtBallStopVelocity.Value));
        Assert.Equal((0.35f, 0.6f, 0.02f), (tuner.m_sldBallDrag.Value, tuner.m_sldBallAngularDrag.Value, tuner.m_sldBallStopVelocity.Value));
        Assert.Equal((0.35f, 0.6f, 0.02f), (_pm.m_fBallDrag, _pm.m_fBallAngularDrag, _pm.m_fBallStopVelocity));

        tuner.m_btnSwitch.OnClick.Invoke();
        Assert.False(tuner.m_goSlider.ActiveSelf);
    }

    [Fact]
    public void A_slider_writes_its_value_into_the_simulation_at_once_and_rewrites_its_label()
    {
        var tuner = Tuner();
        tuner.m_btnSwitch.OnClick.Invoke();

        tuner.m_sldBallDrag.Value = 1.5f;
        tuner.m_sldBallAngularDrag.Value = 2.25f;
        tuner.m_sldBallStopVelocity.Value = 0.5f;

        Assert.Equal((1.5f, 2.25f, 0.5f), (_pm.m_fBallDrag, _pm.m_fBallAngularDrag, _pm.m_fBallStopVelocity));
        Assert.Equal(("阻力：1.5", "角阻力：2.25", "停止速度：0.5"), (tuner.m_txtBallDrag.Value, tuner.m_txtBallAngularDrag.Value, tuner.m_txtBallStopVelocity.Value));
    }

    [Fact]
    public void The_position_log_writes_the_objects_name_and_world_position_once_at_error_level()
    {
        var go = new SceneObject("Ball_3");
        go.Transform.Position = new Vector3(1.5f, -0.25f, 3f);
        go.AddComponent<TestBallPosition>();
        _e.StepFrames(3);
        Assert.Single(_e.Messages(LogKind.Error), m => m == "Ball_3: 1.5, -0.25, 3");
    }
}
#endif
