/*
 * Checks when the loading panel sends ENTERROOM and how the setting panel's music slider drives
 * the background music. The entrance tests either register a small animator controller with clips
 * of known length or load the real loading bundle, then call PlayLoadingTranslation and count
 * steps until the recorder holds the message. The expected time is the first clip plus the second
 * less half a second. The slider test sets volume and playback first, moves the slider once and
 * reads both back.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.Tests.slot.vorkan;

// Vorkan's loading entrance into the room, and the music slider of its setting panel.
public sealed class VorkanLoadingSettingTests : IDisposable
{
    private const string Controller = "test_loading";

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly SoundSettings _sound = new();
    private readonly InsideMsgRecorder _inside = new("loading");

    public VorkanLoadingSettingTests()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _sound.Dispose();
    }

    private int EnterRoomCount => _inside.Received.Count(r => r.Msg == S_GameDefine.ENTERROOM);

    // an idle state the screen rests in, then the first clip passing on to the second at its end
    private static void RegisterController(float first, float second)
    {
        // State and clip names come from the enum members, so a renamed member is followed here
        // without an edit.
        string one = nameof(Vorkan_AnimState.vorkan_anim_loading_translation1);
        string two = nameof(Vorkan_AnimState.vorkan_anim_loading_translation2);
        MotionData.RegisterClip("idle", new AnimationClipData { Name = "idle", Length = 1f, WrapMode = WrapMode.Loop });
        MotionData.RegisterClip(one, new AnimationClipData { Name = one, Length = first });
        MotionData.RegisterClip(two, new AnimationClipData { Name = two, Length = second });
        // Idle is the default state and has no transition out, so neither clip runs until the
        // panel plays the first.
        var layer = new AnimatorLayerData { Name = "Base", DefaultState = "idle" };
        layer.States.Add(new AnimatorStateData { Name = "idle" });
        layer.States.Add(new AnimatorStateData { Name = one });
        layer.States.Add(new AnimatorStateData { Name = two });
        // An exit time of 1 is the whole of the first clip, so lengths of 1 s and 3 s end 4 s
        // after the start.
        layer.Transitions.Add(new AnimatorTransitionData { From = one, To = two, HasExitTime = true, ExitTime = 1f });
        MotionData.RegisterController(Controller, new AnimatorControllerData { Name = Controller, Layers = { layer } });
    }

    // the animator on the panel's own object, set before the panel's creation step as a template sets it
    private Vorkan_LoadingPanel LoadingPanel()
    {
        SceneObject obj = _engine.NewObject("Vorkan_LoadingPanel");
        // Components added to an inactive object are not woken yet; SetActive(true) below does
        // that once m_animLoading is set.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = MotionData.GetController(Controller);
        var panel = obj.AddComponent<Vorkan_LoadingPanel>();
        panel.m_animLoading = animator;
        obj.SetActive(true);
        return panel;
    }

    // seconds of game time until the room is entered
    private double TimeToEnterRoom()
    {
        // Counting from the present number lets the method wait for a new message even if one was
        // received before.
        int before = EnterRoomCount;
        double t = 0;
        // The 20 s cap ends the wait when no message comes, and the returned time then fails the
        // caller's range check.
        while (EnterRoomCount == before && t < 20)
        {
            _engine.Step();
            t += StepEngine.Frame;
        }
        return t;
    }

    [Fact]
    public void The_room_is_entered_half_a_second_before_the_second_clip_ends_and_only_then()
    {
        RegisterController(1f, 3f);
        Vorkan_LoadingPanel panel = LoadingPanel();
        // Five seconds is longer than both clips together, so an entrance that started by itself
        // would show up here.
        _engine.StepFor(5);
        Assert.Equal(0, EnterRoomCount);

        panel.PlayLoadingTranslation();

        // 1 s + 3 s - 0.5 s = 3.5 s, with one frame allowed before and two after for the stepping.
        Assert.InRange(TimeToEnterRoom(), 3.5 - StepEngine.Frame, 3.5 + 2 * StepEngine.Frame);
        // Three more seconds run well past the end of the second clip, where a repeated message
        // would raise the count to 2.
        _engine.StepFor(3);
        Assert.Equal(1, EnterRoomCount);
        Assert.Same(panel, Slot_Base_LoadingPanel.GetInstance());
    }

    [Fact]
    public void A_panel_made_again_on_the_shared_clips_enters_the_room_once()
    {
        RegisterController(1f, 3f);
        // The first panel is created and destroyed without playing. The registered clips outlive
        // it, so anything its setup left on them could make the second panel enter twice.
        EngineObject.Destroy(LoadingPanel().GameObject);
        _engine.Step();

        LoadingPanel().PlayLoadingTranslation();
        // Six seconds cover the entrance at 3.5 s and the clip's end at 4 s.
        _engine.StepFor(6);

        Assert.Equal(1, EnterRoomCount);
    }

    [Fact]
    public void The_pack_template_rests_until_the_base_info_then_enters_the_room_after_its_two_clips()
    {
        string output = Directory.CreateTempSubdirectory("vorkanpack").FullName;
        try
        {
            // the loading bundle alone: its pictures do not matter here
            string folder = Path.Combine(ContentCheck.RepositoryContent, "Packs", "vorkan", "vorkan_base");
            var source = new BundleSource("vorkan_base")
                .Add("Vorkan_LoadingPanel", AssetKind.ViewTemplate, File.ReadAllBytes(Path.Combine(folder, "Vorkan_LoadingPanel.view.json")))
                .Add("vorkan_anim_loading", AssetKind.AnimationClip, File.ReadAllBytes(Path.Combine(folder, "vorkan_anim_loading.anim.json")));
            PackBuildResult built = PackBuilder.Build(new List<BundleSource> { source }, new PackBuildOptions { OutputFolder = output });
            // The loaders are installed before the bundle is opened, as LoadAsset below has to
            // turn its entries into a template and clips.
            PackAssetLoaders.Install();
            AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("vorkan_base").FilePath);
            var panel = bundle.LoadAsset<ViewTemplate>("Vorkan_LoadingPanel").Instantiate(null, active: true).GetComponent<Vorkan_LoadingPanel>();
            Assert.Same(panel.GameObject, panel.m_animLoading.GameObject);
            // A placeholder controller would have no real clips to time, and the resting check
            // below would then prove nothing.
            Assert.False(panel.m_animLoading.RuntimeAnimatorController.IsPlaceholder);
            // Four seconds exceed the 3.5 s that both clips last together.
            _engine.StepFor(4);
            Assert.Equal(0, EnterRoomCount);

            panel.PlayLoadingTranslation();

            // 1.5 s of the first clip, then the second's 2 s less half a second
            Assert.InRange(TimeToEnterRoom(), 3 - StepEngine.Frame, 3 + 2 * StepEngine.Frame);
            bundle.Unload(true);
        }
        finally
        {
            // This also covers a failed assertion that skipped the Unload above, so bundles are
            // released before their folder is deleted.
            AssetBundle.UnloadAllAssetBundles(false);
            Directory.Delete(output, true);
        }
    }

    [Fact]
    public void Without_a_second_clip_the_room_is_entered_on_the_next_frame()
    {
        var panel = _engine.NewComponent<Vorkan_LoadingPanel>("loading");

        panel.PlayLoadingTranslation();
        // The message must not be sent inside the call; it has to wait for the engine to step.
        Assert.Equal(0, EnterRoomCount);
        _engine.StepFrames(2);

        Assert.Equal(1, EnterRoomCount);
    }

    /// <summary>
    /// Only a rise from 0 starts the music: 0.3 to 0.6 leaves a silent game silent and a playing
    /// one playing. Moving to 0 stops it, and 0 to 0 starts nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, false, true)]
    [InlineData(0.3f, 0.6f, false, false)]
    [InlineData(0.3f, 0.6f, true, true)]
    [InlineData(0.6f, 0f, true, false)]
    [InlineData(0f, 0f, false, false)]
    public void The_music_slider_starts_the_main_music_from_silence_and_stops_it_at_0(float from, float to, bool playing, bool playsAfter)
    {
        string bgm = nameof(Vorkan_SoundClip.vorkan_main_bgm);
        var controller = _engine.NewObject("controller").AddComponent<AudioController>();
        // The item carries the enum member's name in the BGM category, so the music can be found
        // by that name. It loops, so the 3 s clip does not run out by itself.
        controller.AddItem(SoundFactory_AudioToolkit.BGM, new AudioItem(bgm, AudioClip.FromBytes(bgm, SoundFixtures.Wav(3f))) { Loop = true });
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.InitVolume();
        // The starting volume is set after InitVolume, so the initial value cannot replace it.
        sound.SetBackGroundMusicVolume(from);
        if (playing)
        {
            sound.PlayBackGroundMusic(bgm);
        }
        var panel = _engine.NewComponent<Vorkan_SettingPanel>("setting");

        panel.ChangeBgmVolume(to);
        // One step lets a start or stop take effect before playback is read.
        _engine.Step();

        Assert.Equal(to, sound.GetBackGroundMusicVolume());
        Assert.Equal(playsAfter, AudioController.IsPlaying(bgm));
    }
}
