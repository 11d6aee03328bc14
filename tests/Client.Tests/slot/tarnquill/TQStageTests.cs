/*
 * Drives the stage root, its cameras and the beach stage through a stepped engine clock and checks
 * what they show and report. Root() lays out what the stage root looks for, then a test calls
 * InitGameInfo and steps the engine before it reads any state. Timed behaviour is pinned from both
 * sides: a step to just before the moment finds no message in the recorder, and a short further
 * step finds one. The bed created for each test owns the engine and the recorder, and disposing it
 * ends both.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The stage root and the beach stage built from the shipped packs: camera fit, the stages built once, the slot
// camera's flights, the fisher's turn and the thief cat's appearance with the cloud that follows it.
public sealed class TQStageTests : IDisposable
{
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly InsideMsgRecorder _heard;

    /// <summary>
    /// Engine and recorder are only borrowed from the bed, so Dispose releases the bed and nothing
    /// else.
    /// </summary>
    public TQStageTests()
    {
        _engine = _shipped.Engine;
        _heard = _shipped.Heard;
    }

    public void Dispose() => _shipped.Dispose();

    /// <summary>
    /// The rows follow from the 720 x 1280 design, whose ratio is 0.5625. 1080 / 2400 is 0.45,
    /// narrower, so the view widens by 0.5625 / 0.45 = 1.25. 1200 / 1920 is 0.625, wider, so the
    /// column takes 0.5625 / 0.625 = 0.9 of the width and starts at (1 - 0.9) / 2 = 0.05.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // width, height -> field of view factor, viewport x and width
        { 1080, 2400, 1.25f, 0f, 1f },
        { 720, 1280, 1f, 0f, 1f },
        { 1200, 1920, 1f, 0.05f, 0.9f },
        { 1080, 1620, 1f, 0.078125f, 0.84375f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_tall_screen_widens_the_view_and_a_wide_one_shows_a_centred_column_of_the_design(int width, int height, float factor, float x, float w)
    {
        var camera = _engine.NewObject("Cam").AddComponent<Camera3D>();
        camera.FieldOfView = 40f;

        TQ_GameContain.Fit(camera, width, height);

        // Fit scales the angle the camera already has, so 40 becomes 50 on the 1080 x 2400 screen
        // and stays 40 on the others.
        Assert.Equal(40f * factor, camera.FieldOfView, 3);
        RectF v = camera.Viewport;
        Assert.Equal(new[] { x, 0f, w, 1f }, new[] { v.X, v.Y, v.Width, v.Height }, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    // the stage root on the scene's 3D root, with the stages and the cat in the pool's asset group, as the packs have them
    private TQ_GameContain Root()
    {
        // The order matters: the stage assets, the UI camera and the registered canvas have to be
        // in place before the root component is added and initialised.
        TQPackBed bed = _shipped.Packs;
        foreach (string stage in TQ_GameScene.Stages.Append("Cha_Cat"))
        {
            // Instantiated inactive, then named after the stage, because the tests look the stages
            // up below the root by that same name.
            SceneObject template = bed.Game.LoadAsset<ViewTemplate>(stage).Instantiate(active: false);
            template.Name = stage;
            Norva.Client.assets.AssetUtil.SetAsset(TQ_GameContain.ASSET_TYPE, stage, template);
        }
        // Every stage camera is later expected to carry the UI camera in its stack, and only an
        // overlay camera can be stacked on a base camera.
        var ui = new SceneObject("UI_Root", ui: true);
        var uiCamera = new SceneObject("UI Camera");
        uiCamera.Transform.SetParent(ui.Transform, false);
        uiCamera.AddComponent<Camera3D>().RenderType = CameraRenderType.Overlay;
        // The canvas starts without a camera; initialising the root must hand it the slot camera.
        var canvas = new SceneObject("0", ui: true).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        TQ_GameController.GetInstance().RegisterWorldSpaceCanvas(canvas);
        return new SceneObject(Slot_Base_GameScene.ROOT_3D).AddComponent<TQ_GameContain>();
    }

    /// <summary>
    /// The enabled check comes first, so an animator that was switched off does not count as
    /// playing; only layer 0 is looked at.
    /// </summary>
    private static bool Playing(Animator animator, string state) => animator.Enabled && animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    private int Heard(string msg) => _shipped.Count(msg);

    [Fact]
    public void The_stages_are_built_once_with_the_slot_camera_over_the_machine_and_the_entry_flight_reported()
    {
        TQ_GameContain root = Root();
        root.InitGameInfo();
        _engine.Step();

        TQ_GameController controller = TQ_GameController.GetInstance();
        // The controller gives its cameras out under a wider type, so the type is asserted before
        // camera settings are read.
        var slotCamera = Assert.IsType<Camera3D>(controller.GetSlotCamera());
        Assert.Equal(("Cam_Slot", 1, CameraRenderType.Base, CameraClearFlags.SolidColor), (slotCamera.GameObject.Name, slotCamera.CullingMask, slotCamera.RenderType, slotCamera.ClearFlags));
        Assert.Same(slotCamera, controller.GetWorldSpaceCanvas().WorldCamera);
        Assert.Equal(new[] { "Cam_Seabed", "Cam_Build" }, new[] { controller.GetSeabedCamera(), controller.GetBuildCamera() }.Select(c => c.GameObject.Name));
        Assert.All(new[] { controller.GetSlotCamera(), controller.GetSeabedCamera(), controller.GetBuildCamera() },
            c => Assert.Equal(new[] { controller.GetUICamera() }, ((Camera3D)c).CameraStack));
        Assert.Equal(CameraRenderType.Overlay, ((Camera3D)controller.GetUICamera()).RenderType);
        Assert.Equal((AmbientMode.Trilight, new Color(1f, 251 / 255f, 237 / 255f, 1f)), (RenderSettings.AmbientMode, RenderSettings.AmbientSkyColor));
        // Only the first stage is active at the start, and the other two wait inactive.
        Assert.Equal(new[] { true, false, false }, TQ_GameScene.Stages.Select(s => root.Transform.Find(s).GameObject.ActiveSelf));
        Assert.NotNull(root.GetSlotContain().GetWashGold());

        // the flight is announced as it starts and reported as its clip ends
        Assert.Equal(1, Heard(TQ_GameDefine.PLAYENTEREFFECT));
        // With the step above, the report has to fall between about 1.9 and 2.1 seconds after the
        // start.
        _engine.StepFor(1.9);
        Assert.Equal(0, Heard(TQ_GameDefine.ENTEREFFECTCOMPLETE));
        _engine.StepFor(0.2);
        Assert.Equal(1, Heard(TQ_GameDefine.ENTEREFFECTCOMPLETE));

        // a later base information finds them built
        TQ_SlotContain contain = root.GetSlotContain();
        // Kept from before the second InitGameInfo, so a view fitted twice would show as a changed
        // angle.
        float fov = slotCamera.FieldOfView;
        root.InitGameInfo();
        _engine.Step();
        // Three children is one for each stage; a second build would leave duplicates with the
        // same names.
        Assert.Equal(3, root.Transform.Children.Count(c => TQ_GameScene.Stages.Contains(c.GameObject.Name)));
        Assert.Same(contain, root.GetSlotContain());
        Assert.Equal(fov, slotCamera.FieldOfView);
        Assert.Equal(1, Heard(TQ_GameDefine.PLAYENTEREFFECT));
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void A_cast_sends_the_camera_down_at_its_moment_and_coming_up_the_fisher_cheers_and_sits_back()
    {
        TQ_GameContain root = Root();
        root.InitGameInfo();
        // The entry flight is over within 2.1 seconds, so the cast begins from a camera at rest.
        _engine.StepFor(2.2);
        TQ_SlotContain stage = root.GetSlotContain();
        TQ_WashGold fisher = stage.GetWashGold();
        Assert.False(fisher.goFishingRod.ActiveSelf);

        stage.Casting();
        Assert.True(fisher.goFishingRod.ActiveSelf);
        // The dive is announced between 2.2 and 2.35 seconds after the cast; the two steps stand
        // on either side of it.
        _engine.StepFor(2.2);
        Assert.Equal(0, Heard(TQ_GameDefine.CAMERAMOVEDOWN));
        _engine.StepFor(0.15);
        Assert.Equal(1, Heard(TQ_GameDefine.CAMERAMOVEDOWN));
        // The test answers the message by starting the dive itself, then takes the position 1.5
        // seconds later as the low point to compare with.
        stage.CameraMoveDown();
        _engine.StepFor(1.5);
        Vector3 down = stage.m_pSlotCamera.Transform.LocalPosition;

        root.OutWater();
        Assert.False(fisher.goFishingRod.ActiveSelf);
        Assert.True(Playing(fisher.animator, "happy"));
        // the flight up is played from 0.2 s of its 1.4
        _engine.StepFor(1.1);
        // 1.4 - 0.2 leaves 1.2 seconds of flight, so 1.1 is just short of the end and the 1.3
        // reached next is past it.
        Assert.Equal(0, Heard(TQ_GameDefine.CAMERAMOVEUPCOMPLETE));
        _engine.StepFor(0.2);
        Assert.Equal(1, Heard(TQ_GameDefine.CAMERAMOVEUPCOMPLETE));
        Assert.True(stage.m_pSlotCamera.Transform.LocalPosition.Y > down.Y + 1f);
        _engine.StepFor(0.4);
        // 1.7 seconds after leaving the water the cheer has given way to the return, and at 2.8
        // seconds the fisher idles again.
        Assert.True(Playing(fisher.animator, "Return"));
        _engine.StepFor(1.1);
        Assert.True(Playing(fisher.animator, "Idle"));
        // Still the one message from the cast: neither the flight up nor the return to idle
        // announces another dive.
        Assert.Equal(1, Heard(TQ_GameDefine.CAMERAMOVEDOWN));
    }

    [Fact]
    public void The_cat_pops_up_beside_the_fisher_and_the_cloud_into_the_raid_follows_3_483_seconds_later()
    {
        TQ_GameContain root = Root();
        root.InitGameInfo();
        _engine.Step();
        TQ_SlotContain stage = root.GetSlotContain();

        stage.StoleCatShowUp();
        TQ_StoleCat cat = stage.m_pStoleCat;
        // The cat shares the fisher's parent, so its local offset of -0.1 is measured from the
        // same place as the fisher's.
        Assert.Same(stage.GetWashGold().Transform.Parent, cat.Transform.Parent);
        Assert.Equal(new Vector3(0f, -0.1f, 0f), cat.Transform.LocalPosition);
        Assert.True(cat.GameObject.ActiveSelf);
        Assert.True(Playing(cat.animator, "Showup"));
        Assert.False(cat.Transform.Find("cat/body/neck/head/shuye_char").GameObject.ActiveSelf);
        Assert.True(cat.Transform.Find("cat/body/neck/head/mask").GameObject.ActiveSelf);

        // 3.45 and then 3.5 seconds enclose the expected 3.483.
        _engine.StepFor(3.45);
        Assert.Equal(0, Heard(TQ_GameDefine.CLOUNDLOADING));
        Assert.True(cat.GameObject.ActiveSelf);
        _engine.StepFor(0.05);
        (string _, object arg) = Assert.Single(_heard.Received, r => r.Msg == TQ_GameDefine.CLOUNDLOADING);
        // Assert.Single has proved there is one message and handed it over, so its content can be
        // checked here.
        Assert.Equal(4, arg);
        // half a second after its clip the cat is gone; the next raid brings the same cat back
        _engine.StepFor(0.1);
        Assert.False(cat.GameObject.ActiveSelf);
        stage.StoleCatShowUp();
        Assert.Same(cat, stage.m_pStoleCat);
        Assert.True(cat.GameObject.ActiveSelf);
        Assert.Single(cat.Transform.Parent.Children, c => c.GameObject.Name == "Cha_Cat");
        // Counted from the second appearance, 3.6 seconds is past 3.483, so the reused cat must
        // have sent its message again.
        _engine.StepFor(3.6);
        Assert.Equal(2, Heard(TQ_GameDefine.CLOUNDLOADING));
        Assert.Empty(_engine.Messages(LogKind.Error));
    }
}
