/*
 * Drives the first-play tutorial through its static entry points, with the match flow's views,
 * message box and network replaced by recorders. LoadScene builds the canvas, packs, physics and
 * scene in the order needed and ends the load, which shows the tutorial. A test then usually jumps
 * to a step, sends gestures through the gate the controls use, and reads the verdict, the page,
 * the stored progress and the telemetry. The current step and the layer are static and preferences
 * outlast a layer, so each test starts from what its constructor and beds set up.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The first-play tutorial: where it resumes, the scene's placing of its layout from the eight-ball pack and the
// connection it holds back, each step's verdicts on the controls' gestures, the shots of steps 3 and 5 through the
// match flow, its telemetry, the stored progress and the skip.
public sealed class EB_GuideLayerTests : IDisposable
{
    /// <summary>
    /// Ties the two ends of the telemetry together: the global parameters name this key and the
    /// recorder is registered under it, so records sent over HTTP end up in _http.
    /// </summary>
    private const string HttpKey = "eb_http";

    private readonly MatchBed _bed = new();
    private readonly TempBaseFolder _base = new();
    private readonly FakeHost _host = new();
    private readonly RecordingDispatcher _http = new();
    /// <summary>
    /// Both fields stay null until LoadScene runs; the tests of the stored progress work without a
    /// scene.
    /// </summary>
    private PhysicsManager _pm;
    private EB_GameScene _scene;

    public EB_GuideLayerTests()
    {
        GDUtil.globalParams.m_strHttpKey = HttpKey;
        DispatcherUtil.RegisterDispatcher(HttpKey, _http);
    }

    /// <summary>
    /// Releases in reverse order of creation, with the match bed and its engine last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _base.Dispose();
        _bed.Dispose();
    }

    private static EB_GuideLayer Guide => EB_GuideLayer.Instance;

    // the tutorial's records: step, code and details
    private List<(int Step, int Code, string Details)> Records => _http.Sent.Select(s => s.Record).OfType<GameMobOrPCUserGameStateDef>()
        .Where(r => r.iType == EB_GuideLayer.BEHAVIOR_TYPE && r.iState == EB_GuideLayer.BEHAVIOR_VALUE && r.iGameID == EB_GuideLayer.BEHAVIOR_GAME_ID)
        .Select(r => (r.iBuffA, r.iBuffB, r.cBuffC)).ToList();

    /// <summary>
    /// The default of -9 marks a key that was never written, which a stored 0 could not show.
    /// </summary>
    private static (int Ok, int Step) Stored() => (Prefs.GetInt(EB_GuideLayer.KEY_GUIDE_OK, -9), Prefs.GetInt(EB_GuideLayer.KEY_GUIDE_STEP, -9));

    /// <summary>The scene after its packs: the eight-ball bundle in group 2, the physics table, and the load's end.</summary>
    private void LoadScene()
    {
        // the entered server is eight-ball's and the texts English: the scene reads the pack's game_text_33_1
        GlobeData.GetInstance().m_pEnterServerInfo.iGameID = EB_LogicMediator.GAME_ID;
        GDUtil.globalParams.m_iLanguageType = 1;
        var ui = new SceneObject(EB_GameScene.UI_ROOT, ui: true);
        // The named children are the canvas layers into which the scene puts its panels; the
        // tutorial is expected in "70".
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", "60", "70", "90", "100");
        BilliardsPackBed.LoadInto(_bed.Engine, BilliardsPackBed.GAME_COMM_BUNDLE, EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(_bed.Engine, "billiards/billiards_game_8ball", EB_GameScene.ASSET_TYPE);
        // The physics manager is created before the load's end, and its prediction and radius are
        // used by the tests later.
        _pm = new SceneObject("PhysicsManager").AddComponent<PhysicsManager>();
        _scene = new SceneObject(EB_GameScene.OBJECT_NAME).AddComponent<EB_GameScene>();
        // the pack's panels and the scene's table take the recording views' places; these watch again from here on
        var views = typeof(EB_LogicMediator).GetFields()
            .Where(f => f.FieldType.IsInterface && f.FieldType != typeof(IEB_GuideLayer) && f.GetValue(_bed.Mediator) != null)
            .Select(f => (Field: f, View: f.GetValue(_bed.Mediator)))
            .ToList();
        // Ending the load overwrites the mediator's view fields. The recorders saved just above
        // are therefore put back two lines down, except for the tutorial layer, which has to stay
        // the real one.
        _scene.CallBack_ShowLoadOK();
        // Must be read between those two steps, because afterwards the field holds the recording
        // view again.
        _hud = _bed.Mediator.m_gameMainUI as EB_GameMainUI;
        views.ForEach(v => v.Field.SetValue(_bed.Mediator, v.View));
    }

    private EB_GameMainUI _hud;

    private static string T(int iLine) => AG_GameText.GetText(iLine);

    /// <summary>
    /// Steps count from 1 and the page list from 0. IsType demands the exact class, so a page of
    /// the wrong kind fails here.
    /// </summary>
    private T Page<T>(int iStep) where T : EB_GuideLayer.EB_Guide_SubStep => Assert.IsType<T>(Guide.m_guideStepLayer[iStep - 1]);

    /// <summary>
    /// Raises the button's click event directly, without a pointer or a hit test.
    /// </summary>
    private static void Click(EB_GuideLayer.EB_Guide_SubStep page, string button) => page.Transform.Find(button).GameObject.GetComponent<Button>().OnClick.Invoke();

    private static string Tip(EB_GuideLayer.EB_Guide_SubStep page, string path = "bg/Text") => page.Transform.Find(path).GameObject.GetComponent<Text>().Value;

    private static bool Shown(EB_GuideLayer.EB_Guide_SubStep page, string path) => page.Transform.Find(path).GameObject.ActiveSelf;

    /// <summary>
    /// Shows a step out of turn and then empties both recorders, so the records a test sees start
    /// after the page's own "shown" entry. Progress written to the preferences by ShowStep remains.
    /// </summary>
    private void Jump(int iStep)
    {
        EB_GuideLayer.m_iNowStep = iStep;
        Guide.ShowStep(iStep);
        _bed.Views.Calls.Clear();
        _http.Sent.Clear();
    }

    /// <summary>
    /// Replaces the physics prediction that steps 4 and 5 judge by. They accept only type 1, and
    /// step 5 also looks at the direction.
    /// </summary>
    private void Aim(int iType, float x, float z) => _pm.m_aimHitInfo = new PhysicsManager.AimHitInfo { iAimHitType = iType, v3HitBallDir = new Vector3(x, 0f, z) };

    /// <summary>
    /// Asks the gate as the controls would. The result tells whether the control may act on the
    /// event, and the value carries the power when the power bar is let go.
    /// </summary>
    private bool Gesture(string target, string ev, float value = 0f) => EB_GuideLayer.Gate.CallBack_Event(target, ev, value);

    // ---- where it resumes ----

    [Theory]
    // stored "guide_ok" and "guide_step" (-1: absent), whether it shows, the step it starts at
    [InlineData(-1, -1, true, 1)]
    [InlineData(0, 2, true, 1)]
    [InlineData(0, 3, true, 1)]
    [InlineData(0, 4, true, 4)]
    [InlineData(0, 5, true, 4)]
    [InlineData(0, 6, false, 6)]
    [InlineData(0, 0, true, 1)]
    [InlineData(0, 9, false, 6)]
    [InlineData(2, 5, true, 4)]
    [InlineData(1, 2, false, 2)]
    [InlineData(1, 7, false, 7)]
    public void The_stored_progress_resumes_at_its_checkpoint_and_a_finished_or_end_page_tutorial_never_shows(int ok, int step, bool shows, int at)
    {
        // A negative value leaves both keys absent, as on a new device. Otherwise steps 1 to 3 go
        // back to 1, and 4 and 5 to 4, while 6 and above become 6 and do not show. Only a stored
        // "ok" of 1 counts as finished, which is why 2 with step 5 still resumes at 4.
        if (ok >= 0)
        {
            Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, ok);
            Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_STEP, step);
        }

        // The call also sets the current step from the preferences, so the step can be checked
        // only after it.
        Assert.Equal(shows, EB_GuideLayer.IsNeedShowGuide());
        Assert.Equal(at, EB_GuideLayer.m_iNowStep);
    }

    [Fact]
    public void The_preferences_are_read_once_so_a_second_entry_in_the_process_resumes_from_memory()
    {
        // The first call loads the preferences. The 1 stored afterwards would hide the tutorial if
        // they were read again, and step 5 would fall back to 4.
        Assert.True(EB_GuideLayer.IsNeedShowGuide());
        EB_GuideLayer.m_iNowStep = 5;
        Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);

        Assert.True(EB_GuideLayer.IsNeedShowGuide());
        Assert.Equal(5, EB_GuideLayer.m_iNowStep);
    }

    // ---- the scene ----

    [Fact]
    public void A_scene_that_needs_the_tutorial_holds_its_connection_and_shows_step_1_over_everything()
    {
        LoadScene();

        // Checks the real wording first, so the next comparison cannot pass merely because both
        // sides lack the text.
        Assert.StartsWith("Welcome to eight-ball!", T(EB_GuideLayer.TEXT_INTRODUCE));
        Assert.Equal(T(EB_GuideLayer.TEXT_INTRODUCE), Tip(Page<EB_Guide_Begin>(1), "BG/Text"));
        Assert.True(EB_GuideLayer.IsShowingGuide());
        Assert.Same(Guide, _bed.Mediator.m_guideLayer);
        Assert.Equal("UI Canvas/70", Guide.Transform.Parent.Parent.Name + "/" + Guide.Transform.Parent.Name);
        // Neither the dispatcher nor the connection flag is set yet; both follow when the tutorial
        // ends or is skipped.
        Assert.Null(_scene.m_defaultMsgDispatch);
        Assert.False(_scene.m_bBeginConnectNet);
        Assert.True(_bed.Box.Closed > 0);
        Assert.True(Guide.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false, false, false, false }, Guide.m_guideStepLayer.Select(p => p.GameObject.ActiveSelf));
        // the end page is a copy of the first
        Assert.Equal("6_end", Page<EB_Guide_Begin>(6).Name);
        Assert.Equal(new[] { (1, EB_GuideLayer.CODE_SHOW, "") }, Records);
        // the practice table of step 1, with neither cue nor aim line under the welcome page; both come with step 2
        Assert.True(_hud.m_bShowByGuide);
        Assert.Contains("Phys.GuideStep(1)", _bed.Views.Calls);
        // Clears the recorder and shows step 1 again, so the list holds just the calls for this
        // page, in order.
        _bed.Views.Calls.Clear();
        Guide.ShowStep(1);
        Assert.Equal(new[] { "Aim.Line(False)", "Stick.Show(False)" }, _bed.Views.Calls.Where(c => c.StartsWith("Aim.Line", StringComparison.Ordinal) || c.StartsWith("Stick.", StringComparison.Ordinal)));
        _bed.Views.Calls.Clear();
        Guide.ShowNextStep();
        Assert.Equal(new[] { "Aim.Line(True)", "Stick.Wait", "Stick.Aim(1,1,False,False)" }, _bed.Views.Calls.Where(c => c.StartsWith("Aim.Line", StringComparison.Ordinal) || c.StartsWith("Stick.", StringComparison.Ordinal)));
        Assert.Contains("Cam.PreShow", _bed.Views.Calls);
    }

    [Fact]
    public void Pages_1_2_and_6_refuse_every_gesture_and_move_on_by_their_buttons_with_the_seconds_shown()
    {
        LoadScene();
        // Even full power, sent as the value 1, is refused on these pages; only their buttons lead
        // on.
        foreach (int step in new[] { 1, 2, 6 })
        {
            Jump(step);
            foreach ((string target, string ev) in new[] { ("power", "pointer_down"), ("power", "pointer_up"), ("wheel", "pointer_down"), ("stick", "pointer_down") })
            {
                Assert.False(Gesture(target, ev, 1f), step + " " + target + " " + ev);
            }
        }

        Jump(1);
        Assert.Equal(T(14), Tip(Page<EB_Guide_Begin>(1), "BG/Text"));
        // The time on a page is reported with one decimal, so 2.54 seconds become "2.5". The
        // second page is clicked without any advance and reports "0.0".
        _bed.Engine.Clock.Advance(2.54);
        Click(Page<EB_Guide_Begin>(1), "Btn_ClickNext");
        Assert.Equal(2, EB_GuideLayer.m_iNowStep);
        Assert.True(Page<EB_Guide_ClickBallAim>(2).GameObject.ActiveSelf);
        Assert.Equal(T(15), Tip(Page<EB_Guide_ClickBallAim>(2)));

        Click(Page<EB_Guide_ClickBallAim>(2), "Btn_ClickBall");
        Assert.Equal(3, EB_GuideLayer.m_iNowStep);
        // A shown page sends code 1 and a finished one code 10. The first entry for step 1 is
        // missing because Jump emptied the recorder.
        Assert.Equal(new[] { (1, 10, "2.5"), (2, 1, ""), (2, 10, "0.0"), (3, 1, "") }, Records);

        // Showing the end page already stores step 6, with "ok" still 0. Its button then writes 1
        // and the end step, which is what stops the tutorial for good.
        Jump(6);
        Assert.Equal((0, 6), Stored());
        Assert.Equal(T(18), Tip(Page<EB_Guide_Begin>(6), "BG/Text"));
        Click(Page<EB_Guide_Begin>(6), "Btn_ClickNext");

        Assert.Equal((1, EB_GuideLayer.GUIDE_END_STEP), Stored());
        Assert.False(EB_GuideLayer.IsShowingGuide());
        Assert.Null(_bed.Mediator.m_guideLayer);
        Assert.Contains("3D.Model(False)", _bed.Views.Calls);
        Assert.Contains("Phys.End", _bed.Views.Calls);
        // only now the scene connects
        Assert.True(_scene.m_bBeginConnectNet);
        Assert.NotNull(_scene.m_defaultMsgDispatch);
        Assert.Equal(MsgBoxType.MESSAGE_TIP_ANI, _bed.Box.Boxes[^1].Type);
    }

    // ---- step 3 ----

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.21f, true)]
    public void Step_3_shoots_only_above_a_fifth_of_the_power(float power, bool shoots)
    {
        LoadScene();
        Jump(3);
        EB_Guide_Power page = Page<EB_Guide_Power>(3);
        // Touching the power bar clears the mask, the tip and the hand out of the way, while the
        // wheel and the stick remain refused on this page.
        Assert.True(Gesture("power", "pointer_down"));
        Assert.False(Shown(page, "mask") || Shown(page, "bg") || Shown(page, "finger"));
        Assert.False(Gesture("wheel", "pointer_down"));
        Assert.False(Gesture("stick", "pointer_down"));

        // The limit is strict: 0.2 is refused and 0.21 shoots. A refusal adds one mistake and
        // brings the tip back with another text, and no record is sent until the step succeeds.
        Assert.Equal(shoots, Gesture("power", "pointer_up", power));

        Assert.Equal(shoots ? 0 : 1, page.m_iMistakeCount);
        Assert.Equal(!shoots, Shown(page, "bg"));
        Assert.Equal(shoots ? T(16) : T(19), Tip(page));
        // The details hold the seconds on the page and then the mistakes, here "0.0,0".
        Assert.Equal(shoots ? new[] { (3, 10, "0.0,0") } : Array.Empty<(int, int, string)>(), Records);
    }

    [Fact]
    public void The_tutorials_shot_is_played_on_the_device_alone_and_its_balls_stopping_opens_step_4()
    {
        LoadScene();
        Jump(3);

        // Goes through the match flow's own message, yet nothing is sent and the network is not
        // locked, since there is no opponent or server in the tutorial.
        _bed.Msg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.5f);
        Assert.Contains("Phys.StartShot", _bed.Views.Calls);
        Assert.Empty(_bed.Net.Sent);
        Assert.False(_bed.Net.Locked);

        // The step moves on when the balls have stopped, not when the shot starts. Step 4 is
        // stored at once and is also a point the tutorial resumes from.
        _bed.Msg(EB_LogicMediator.MSG_ALL_BALLS_STOP);
        Assert.Equal(4, EB_GuideLayer.m_iNowStep);
        Assert.Equal((0, 4), Stored());
        Assert.Contains("Phys.GuideStep(4)", _bed.Views.Calls);
        Assert.Contains("Touch.Attach(True)", _bed.Views.Calls);
    }

    // ---- step 4 ----

    [Fact]
    public void Step_4_keeps_its_page_while_the_stick_misses_and_moves_on_when_it_is_let_go_on_a_ball()
    {
        LoadScene();
        Jump(4);
        EB_Guide_StickMove page = Page<EB_Guide_StickMove>(4);
        Assert.True(Gesture("stick", "pointer_down"));
        Assert.False(Shown(page, "bg") || Shown(page, "finger"));
        Assert.False(Gesture("stick", "pointer_click"));
        Assert.False(Gesture("power", "pointer_down"));

        // Type 2 is not a hit on a ball. The release is still allowed, so the stick stays where it
        // was let go, but the page counts a mistake and shows its other text.
        Aim(2, 1f, 0f);
        Assert.True(Gesture("stick", "pointer_up"));
        Assert.Equal(4, EB_GuideLayer.m_iNowStep);
        Assert.Equal(T(21), Tip(page));
        Assert.True(Shown(page, "bg"));

        // With type 1 the same release finishes the step. The direction plays no part here, and
        // the record's "0.0,1" carries the one earlier miss.
        Aim(1, 1f, 0.2f);
        Assert.True(Gesture("stick", "pointer_up"));
        Assert.Equal(5, EB_GuideLayer.m_iNowStep);
        Assert.Equal(new[] { (4, 10, "0.0,1"), (5, 1, "") }, Records);
    }

    // ---- step 5 ----

    [Theory]
    // prediction type, the object ball's direction x and z, accepted
    [InlineData(1, 1f, 0.3259f, true)]
    [InlineData(1, 1f, 0.4373f, true)]
    [InlineData(1, 2f, 0.75f, true)]
    [InlineData(1, 1f, 0.3258f, false)]
    [InlineData(1, 1f, 0.4374f, false)]
    [InlineData(1, 0f, 0.35f, false)]
    [InlineData(1, -1f, -0.35f, false)]
    [InlineData(1, 1f, 0f, false)]
    [InlineData(2, 1f, 0.35f, false)]
    [InlineData(0, 1f, 0.35f, false)]
    public void Step_5_accepts_the_wheels_angle_only_within_the_band_and_then_locks_the_wheel(int type, float x, float z, bool accepted)
    {
        LoadScene();
        Jump(5);
        EB_Guide_Wheel page = Page<EB_Guide_Wheel>(5);
        // Taken before any gesture, because accepting the angle moves the tip to the mirrored
        // side.
        float tipX = page.Transform.Find("bg").LocalPosition.X;
        Assert.False(Gesture("power", "pointer_down"));
        Assert.True(Gesture("wheel", "pointer_down"));
        Assert.False(Gesture("wheel", "pointer_drag"));
        // The angle is judged by the ratio z / x, which must lie from 0.3259 to 0.4373, so (2,
        // 0.75) passes with 0.375. x must also be positive: (-1, -0.35) has a ratio of 0.35,
        // inside the band, but points the other way and is refused.
        Aim(type, x, z);

        // Letting the wheel go returns false in both cases, so the verdict has to be read from the
        // page. Power is refused before acceptance and allowed after it.
        Assert.False(Gesture("wheel", "pointer_up"));

        Assert.Equal(accepted, page.m_bWheelOK);
        Assert.True(Shown(page, "bg"));
        Assert.Equal(accepted ? T(23) : T(22), Tip(page));
        Assert.Equal(accepted ? -tipX : tipX, page.Transform.Find("bg").LocalPosition.X);
        Assert.Equal(accepted ? 0 : 1, page.m_iMistakeCount);
        Assert.Equal(accepted, Gesture("power", "pointer_down"));
        // once accepted the wheel takes nothing more
        Assert.Equal(!accepted, Gesture("wheel", "pointer_down"));
    }

    [Fact]
    public void Step_5_refuses_three_tenths_of_the_power_and_reports_the_angle_then_the_shot_with_the_count_reset_at_the_angle()
    {
        LoadScene();
        Jump(5);
        // A ratio of 0.2 lies below the band and costs one mistake; 0.38 is then accepted.
        Aim(1, 1f, 0.2f);
        Gesture("wheel", "pointer_up");
        Aim(1, 1f, 0.38f);
        // 1.26 seconds are reported as "1.3".
        _bed.Engine.Clock.Advance(1.26);
        Gesture("wheel", "pointer_up");

        Assert.False(Gesture("power", "pointer_up", 0.3f));
        Assert.Equal(T(19), Tip(Page<EB_Guide_Wheel>(5)));
        Assert.True(Gesture("power", "pointer_up", 0.31f));

        // The angle sends code 2 and the shot code 10. The refused power of 0.3 is the only
        // mistake after the reset, so the second count is 1; without the reset it would be 2. The
        // seconds run on from the page's start and are not reset.
        Assert.Equal(new[] { (5, 2, "1.3,1"), (5, 10, "1.3,1") }, Records);
        _bed.Msg(EB_LogicMediator.MSG_DRAG_TO_SHOOT, 0.31f);
        _bed.Msg(EB_LogicMediator.MSG_ALL_BALLS_STOP);
        Assert.Equal(6, EB_GuideLayer.m_iNowStep);
    }

    [Fact]
    public void Step_5s_guide_line_hangs_below_the_cue_ball_along_the_wanted_path_grows_and_goes_with_the_tutorial()
    {
        LoadScene();
        // The table, the placed ball and the line's template all have to exist before the jump,
        // because showing the page is what makes the line.
        EB_3D_Scene view = new SceneObject(EB_3D_Scene.ROOT_NAME).AddComponent<EB_3D_Scene>();
        view.InitMediator();
        view.GetTable().ShowGaming3DModel();
        view.GetTable().GetBall(1).Transform.Position = new Vector3(0.6f, 0.8f, 0.3257f);
        var template = new SceneObject(EB_Guide_Wheel.ASSET_GUIDE_LINE);
        new SceneObject("white_ball_reflect_line").Transform.SetParent(template.Transform, false);
        new SceneObject("hit_ball_dir_line").Transform.SetParent(template.Transform, false);
        AssetUtil.SetAsset(EB_GameScene.ASSET_TYPE, EB_Guide_Wheel.ASSET_GUIDE_LINE, template);

        Jump(5);

        SceneObject line = Page<EB_Guide_Wheel>(5).m_goAimLine;
        Assert.Equal(EB_Guide_Wheel.GUIDE_LINE_NAME, line.Name);
        Assert.Same(view.GetTable().GetBall(0).Transform, line.Transform.Parent);
        Assert.False(line.Transform.Find("hit_ball_dir_line").GameObject.ActiveSelf);
        Transform reflect = line.Transform.Find("white_ball_reflect_line");
        float r = _pm.BallRadius;
        // The line starts one step of the ball radius away from ball 1, along (1, 0.3816), and
        // lies 0.0005 above the table. 0.3816 is the middle of the accepted band: (0.3259 +
        // 0.4373) / 2.
        Assert.Equal(new Vector3(0.6f + r, _pm.TableHorizontalPosY + 0.0005f, 0.3257f + 0.3816f * r), reflect.Position, new Vector3Comparer(1e-4f));
        // its back end points along the wanted path
        Assert.Equal(Vector3.Normalize(EB_Guide_Wheel.GUIDE_DIR), Vector3.Transform(-Vector3.UnitZ, reflect.Rotation), new Vector3Comparer(1e-4f));
        // The length is the z scale. It begins at zero and has reached 0.395 after 2.5 seconds.
        Assert.Equal(0f, reflect.LocalScale.Z);

        _bed.Engine.StepFor(2.5);
        Assert.Equal(0.395f, reflect.LocalScale.Z, 3);

        Guide.OnClick_Skip();
        // One engine step lets the removal take effect before the cue ball's children are looked
        // at.
        _bed.Engine.Step();
        Assert.DoesNotContain(view.GetTable().GetBall(0).Transform.Children, c => c.GameObject.Name == EB_Guide_Wheel.GUIDE_LINE_NAME);
    }

    // ---- the pointing hand ----

    [Theory]
    // step, seconds after the page shows, the hand's offset from its start (steps 3 and 5: height; 4: turn in degrees)
    // and the ring's scale: pressed at 0.3 s, the gesture from 0.8 s, lifted after it, and (3 and 4) again from 2.9 s
    [InlineData(3, 0.2, 0f, 1f)]
    [InlineData(3, 0.7, 0f, 1.25f)]
    [InlineData(3, 2.6, -250f, 0.8f)]
    [InlineData(3, 3.0, 0f, 0.8f)]
    [InlineData(3, 3.5, 0f, 1.25f)]
    [InlineData(4, 0.2, 15f, 1f)]
    [InlineData(4, 2.6, -10f, 0.8f)]
    [InlineData(4, 3.0, 15f, 0.8f)]
    [InlineData(5, 0.7, 0f, 1.25f)]
    [InlineData(5, 1.58, -130f, 1.25f)]
    public void The_hand_presses_makes_the_pages_gesture_and_starts_again(int step, double seconds, float offset, float ring)
    {
        LoadScene();
        Jump(step);
        var page = Guide.m_guideStepLayer[step - 1];
        Transform hand = page.Transform.Find("finger");
        // Read after the page is shown and before time passes, so the movement is measured from
        // the hand's resting place.
        float y0 = hand.LocalPosition.Y;

        _bed.Engine.StepFor(seconds);

        float z = hand.LocalEulerAngles.Z;
        // Euler angles may come back as 0 to 360, so a turn of -10 degrees can read as 350 and is
        // brought back by subtracting 360. Step 4 compares the turn itself, which starts at 15;
        // the other steps compare the change in height.
        float moved = step == 4 ? (z > 180f ? z - 360f : z) : hand.LocalPosition.Y - y0;
        Assert.Equal(offset, moved, 0.5f);
        Assert.Equal(ring, hand.Find("ring_01").LocalScale.X, 0.01f);
    }

    /// <summary>
    /// Compares by distance, so rounding in the rotation and the position does not fail a test.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;

        public Vector3Comparer(float tolerance) => _tolerance = tolerance;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- skip and teardown ----

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Skip_reports_the_current_step_stores_the_end_and_connects_at_once(int step)
    {
        LoadScene();
        Jump(step);

        // Uses the button in the layout and not the method, so the wiring of the button is tested
        // too.
        Guide.Transform.Find(EB_GuideLayer.BTN_SKIP).GameObject.GetComponent<Button>().OnClick.Invoke();

        // Skipping sends one record with the step the player was on and no time or mistakes.
        Assert.Equal(new[] { (step, EB_GuideLayer.CODE_SKIP, "") }, Records);
        Assert.Equal((1, 7), Stored());
        Assert.False(EB_GuideLayer.IsShowingGuide());
        Assert.Null(_bed.Mediator.m_guideLayer);
        // Checked without an engine step in between: the connection begins within the click.
        Assert.True(_scene.m_bBeginConnectNet);
        // the controls act normally again
        Assert.False(EB_GuideLayer.Gate.IsShowingGuide());
        Assert.False(EB_GuideLayer.IsNeedShowGuide());
    }

    [Fact]
    public void A_layer_destroyed_with_its_scene_counts_as_gone_for_the_controls_and_the_match_flow()
    {
        LoadScene();
        EngineObject.Destroy(Guide.GameObject);
        // Destruction is completed by the step, after which the static accessors must treat the
        // layer as absent.
        _bed.Engine.Step();

        Assert.False(EB_GuideLayer.IsShowingGuide());
        // With no layer the gate refuses the event instead of failing on the destroyed object, and
        // the mediator's reference reads as null, so the match flow takes its normal path.
        Assert.False(EB_GuideLayer.Gate.CallBack_Event("power", "pointer_down", 0f));
        Assert.Null(_bed.Mediator.m_guideLayer);
        Assert.False(_bed.Mediator.IsShowingGuide());
    }
}
