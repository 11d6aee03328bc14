// The overlay exists only in test builds.
#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The testers' overlay as the eight-ball scene places it from its pack: gone for any profile but the test one, and
// for the test profile its switches, labels, the cameras' post-processing, the frame-rate windows and its sends.
public sealed class TestScriptTests : IDisposable
{
    private readonly MatchBed _bed = new();
    private readonly TempBaseFolder _base = new();
    private readonly FakeHost _host = new();
    private PhysicsManager _pm;
    private EB_CameraController _cameras;

    public void Dispose()
    {
        _host.Dispose();
        _base.Dispose();
        _bed.Dispose();
    }

    /// <summary>The scene's panels placed from the eight-ball pack, with no tutorial, and one frame run.</summary>
    private TestScript Build(string useSection, bool withCameras = true)
    {
        AgentProfiles.GetAgentInfo().m_strUseSection = useSection;
        Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
        var ui = new SceneObject(EB_GameScene.UI_ROOT, ui: true);
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", "60", "70", "90", "100");
        BilliardsPackBed.LoadInto(_bed.Engine, BilliardsPackBed.GAME_COMM_BUNDLE, EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(_bed.Engine, "billiards/billiards_game_8ball", EB_GameScene.ASSET_TYPE);
        var o = new SceneObject(EB_GameScene.OBJECT_NAME);
        var holder = new SceneObject(EB_GameScene.PHYSICS_NAME);
        holder.Transform.SetParent(o.Transform, false);
        foreach (string name in new[] { "BallsListener", "Boards", "Pockets" })
        {
            new SceneObject(name).Transform.SetParent(holder.Transform, false);
        }
        _pm = holder.AddComponent<PhysicsManager>();
        if (withCameras)
        {
            _cameras = o.AddComponent<EB_CameraController>();
        }
        EB_GameScene scene = o.AddComponent<EB_GameScene>();
        // the scene's own start (packs, connections) is not what these tests look at
        scene.Enabled = false;
        scene.InitMediator();
        _bed.Engine.Step();
        return TestScript.Instance;
    }

    private static string Label(TestScript t, string path) => t.Transform.Find(path).GameObject.GetComponent<Text>().Value;

    private PostAntiAliasing CameraPost => _cameras.m_goCamera3D.GetComponent<Camera3D>().PostAntiAliasing;

    [Theory]
    [InlineData("release")]
    [InlineData("")]
    public void Any_profile_but_the_test_one_removes_the_overlay_and_the_physics_sees_none(string useSection)
    {
        Build(useSection);

        Assert.False(TestScript.IsHaveInstance());
        Assert.Null(TestScript.Instance);
        Assert.Null(_pm.m_testOverlay);
        Assert.False(TestScript.IsLongAimLine());
        Assert.Null(SceneObject.Find("TestScript"));
    }

    [Fact]
    public void The_test_profile_gets_the_overlay_with_its_layout_values_and_the_physics_writes_into_it()
    {
        TestScript t = Build("test");

        Assert.NotNull(t);
        Assert.Same(t, _pm.m_testOverlay);
        Assert.Equal("测试信息\n显示", Label(t, "Btn_ShowTestInfo/Text"));
        Assert.False(t.m_goTestInfoRoot.ActiveSelf);
        Assert.Equal("球滚动轨迹\n默认", Label(t, "TestInfo/Btn_TestType/Text"));
        Assert.Equal("瞄准线\n短", Label(t, "TestInfo/Btn_AimLen/Text"));
        Assert.Equal("画质等级\n" + BLD_QualityManage.Instance.CurQualityLevel, Label(t, "TestInfo/Btn_Quality/Text"));
        Assert.Equal("后处理\n无", Label(t, "TestInfo/Btn_Post/Text"));
        Assert.False(t.m_goBtnBackGround.ActiveSelf);
        Assert.False(t.m_goBtnForceGround.ActiveSelf);

        t.OnClick_ChangeShowTestInfo();
        Assert.True(t.m_goTestInfoRoot.ActiveSelf);
        Assert.Equal("测试信息\n隐藏", Label(t, "Btn_ShowTestInfo/Text"));

        var traces = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            t.OnClick_ChangeTestType();
            traces.Add(t.TestType + " " + Label(t, "TestInfo/Btn_TestType/Text"));
        }
        Assert.Equal(new[] { "1 球滚动轨迹\n简化", "2 球滚动轨迹\n详细", "0 球滚动轨迹\n默认" }, traces);

        t.OnClick_ChangeAimLine();
        Assert.True(TestScript.IsLongAimLine());
        Assert.Equal("瞄准线\n长", Label(t, "TestInfo/Btn_AimLen/Text"));

        _pm.m_testOverlay.ShootInfoText = "totle:0.00kb";
        Assert.Equal("totle:0.00kb", Label(t, "TestInfo/ShootInfo"));
    }

    [Fact]
    public void Post_processing_steps_through_the_four_modes_to_none_on_the_cameras_and_the_label()
    {
        TestScript t = Build("test");
        var seen = new List<(PostAntiAliasing, string)>();
        for (int i = 0; i < 5; i++)
        {
            t.OnClick_PostProcessing();
            seen.Add((CameraPost, Label(t, "TestInfo/Btn_Post/Text")));
        }

        Assert.Equal(new[]
        {
            (PostAntiAliasing.Fxaa, "后处理\nFXAA"), (PostAntiAliasing.SmaaLow, "后处理\nSMAA-LOW"), (PostAntiAliasing.SmaaMedium, "后处理\nSMAA-MID"),
            (PostAntiAliasing.SmaaHigh, "后处理\nSMAA-HIGH"), (PostAntiAliasing.None, "后处理\n无"),
        }, seen);
        Assert.Equal(0, t.m_iPostProcessingType);
    }

    [Fact]
    public void Without_a_camera_controller_the_post_processing_button_keeps_its_mode_but_changes_no_label()
    {
        TestScript t = Build("test", withCameras: false);
        string before = Label(t, "TestInfo/Btn_Post/Text");

        t.OnClick_PostProcessing();

        Assert.Equal(1, t.m_iPostProcessingType);
        Assert.Equal(before, Label(t, "TestInfo/Btn_Post/Text"));
    }

    [Theory]
    // frames in the window, ticks it lasted, the window, the figure
    [InlineData(61, 10_166_000L, TestScript.WINDOW_TICKS, 60f)]
    [InlineData(1, 2_500_000L, TestScript.WINDOW_TICKS_1_10, 4f)]
    [InlineData(60, 10_000_000L, TestScript.WINDOW_TICKS, 60f)]
    [InlineData(7, 1_000_000L, TestScript.WINDOW_TICKS_1_10, 70f)]
    public void A_frame_rate_window_closes_once_it_lasted_its_length_and_divides_in_whole_numbers(int frames, long elapsed, long window, float fps)
    {
        int count = 0;
        long start = 0;
        float figure = -1f;
        for (int i = 1; i < frames; i++)
        {
            Assert.False(TestScript.CountFrame(ref count, ref start, ref figure, window - 1, window));
        }

        Assert.True(TestScript.CountFrame(ref count, ref start, ref figure, elapsed, window));

        Assert.Equal(fps, figure);
        Assert.Equal(0, count);
        Assert.Equal(elapsed, start);
    }

    [Fact]
    public void The_mode_preference_is_kept_modulo_2_and_flipped_by_its_button()
    {
        Prefs.SetInt(TestScript.KEY_MODE, 3);
        TestScript t = Build("test");
        Assert.Equal(1, Prefs.GetInt(TestScript.KEY_MODE, -1));

        t.OnClick_ChangeZVKMode();
        Assert.Equal(0, Prefs.GetInt(TestScript.KEY_MODE, -1));
    }

    [Fact]
    public void The_test_sends_go_out_on_the_eight_ball_connection()
    {
        TestScript t = Build("test");

        t.OnClick_HIT();
        t.OnClick_GameEnd();
        t.OnClick_Leave();

        Assert.Single(_bed.Net.SentOf<EB_HitReqDef>(EB_FactoryMessage.EB_HIT_REQ_MSG));
        Assert.Equal(-1, Assert.Single(_bed.Net.SentOf<EB_HitResultInfoDef>(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG)).cFirstHitIndex);
        Assert.Equal(PlayerLeaveTableReqDef.LEAVE_TABLE, Assert.Single(_bed.Net.SentOf<PlayerLeaveTableReqDef>()).iLeaveState);
    }

    [Fact]
    public void A_second_overlay_removes_itself_and_the_first_stays()
    {
        TestScript t = Build("test");

        var second = new SceneObject("TestScript2", ui: true);
        second.AddComponent<TestScript>();
        _bed.Engine.Step();

        Assert.Same(t, TestScript.Instance);
        Assert.Null(SceneObject.Find("TestScript2"));
    }
}
#endif
