/*
 * Tests the AudioController through its static calls, which act on the one live controller. Most
 * tests first call Controller, which builds a template and activates a copy of it, then play items
 * by name and step the engine by Dt to let time pass. Sounds are checked at several levels: the
 * name lookup, the returned audio object, its AudioSource and the number of engine voices. The
 * clips are silent, since only state, timing and volume matter.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Audio;

/// <summary>The sound toolkit as a game drives it: a controller copied from a template, items played by name in "BGM" and "SFX".</summary>
public sealed class AudioControllerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without rounding error: 4 steps
    /// are exactly 0.5 s.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private static AudioClip Clip(float seconds, string name) => AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>A template as a pack holds it, copied under a holder object as the game does.</summary>
    private AudioController Controller() => Controller(out _);

    /// <summary>
    /// Builds two categories with two items each; "coin" has no clip on purpose. The template is
    /// made inactive before it is copied and only the copy is activated, so the copy is the
    /// controller that answers the static calls. The template is handed out so that a test can
    /// check that changes to the copy don't reach it.
    /// </summary>
    private AudioController Controller(out AudioController templateController)
    {
        var template = new SceneObject("AudioController");
        var c = template.AddComponent<AudioController>();
        c.AddCategory("BGM", 0.8f);
        c.AddCategory("SFX");
        c.AddItem("BGM", new AudioItem("bgm_main", Clip(2f, "bgm_main")) { Loop = true });
        c.AddItem("BGM", new AudioItem("bgm_free", Clip(2f, "bgm_free")) { Loop = true });
        c.AddItem("SFX", new AudioItem("click", Clip(0.5f, "click")));
        c.AddItem("SFX", new AudioItem("coin", (AudioClip)null));
        template.SetActive(false);
        templateController = c;
        var holder = new SceneObject("SoundFactory_AudioToolkit");
        holder.AddComponent<AudioListener>();
        var copy = EngineObject.Instantiate(template, holder.Transform);
        copy.SetActive(true);
        return copy.GetComponent<AudioController>();
    }

    /// <summary>
    /// No controller is created here. The calls must stay silent too, unlike an unknown item name
    /// on a live controller, which logs a warning.
    /// </summary>
    [Fact]
    public void Without_a_controller_every_call_does_nothing_and_getters_give_0()
    {
        Assert.False(AudioController.DoesInstanceExist());
        Assert.Null(AudioController.Play("click"));
        Assert.Null(AudioController.PlayMusic("bgm_main", 1f, 0f, 0f));
        AudioController.Stop("click");
        AudioController.StopCategory("SFX", 0f);
        AudioController.SetCategoryVolume("SFX", 0.5f);
        AudioController.SetGlobalVolume(0.5f);

        Assert.Equal((0f, 0f), (AudioController.GetCategoryVolume("SFX"), AudioController.GetGlobalVolume()));
        Assert.Null(AudioController.GetAudioItem("click"));
        Assert.False(AudioController.IsPlaying("click"));
        Assert.Empty(_engine.Messages(LogKind.Warning));
    }

    [Fact]
    public void An_item_plays_by_name_on_a_child_object_that_goes_away_when_the_sound_ends()
    {
        var c = Controller();
        Assert.True(AudioController.DoesInstanceExist());
        Assert.Same(c, AudioController.Instance);

        var o = AudioController.Play("click");

        Assert.NotNull(o);
        Assert.Same(c.Transform, o.Transform.Parent);
        Assert.Equal("click", o.Source.Clip.Name);
        Assert.True(AudioController.IsPlaying("click"));
        // The clip lasts 0.5 s: after 3 steps (0.375 s) it still plays, after 5 (0.625 s) it has
        // ended, and its object and voice must be gone.
        _engine.StepFrames(3, Dt);
        Assert.True(o.IsPlaying);
        _engine.StepFrames(2, Dt);
        Assert.False(AudioController.IsPlaying("click"));
        Assert.True(o.GameObject.IsDestroyed);
        Assert.Equal(0, _engine.Loop.Audio.VoiceCount);
    }

    [Fact]
    public void Music_replaces_music_and_stopping_a_category_leaves_the_other_playing()
    {
        Controller();
        var first = AudioController.PlayMusic("bgm_main", 1f, 0f, 0f);
        var click = AudioController.Play("click");

        var second = AudioController.PlayMusic("bgm_free", 1f, 0f, 0f);
        _engine.Step(Dt);

        Assert.False(first.IsPlaying);
        Assert.True(second.IsMusic && second.IsPlaying);
        AudioController.StopCategory("SFX", 0f);
        Assert.False(click.IsPlaying);
        Assert.True(AudioController.IsPlaying("bgm_free"));
        // 40 steps are 5 s, longer than the 2 s clip, so the music is still playing only because
        // its item loops.
        _engine.StepFrames(40, Dt);
        Assert.True(AudioController.IsPlaying("bgm_free"));
        AudioController.StopCategory("BGM", 0f);
        Assert.False(AudioController.IsPlaying("bgm_free"));
    }

    [Fact]
    public void Category_global_and_play_volumes_multiply_into_what_is_heard()
    {
        var c = Controller(out var template);
        var item = AudioController.GetAudioItem("click");
        item.Volume = 0.5f;
        item.Loop = true;
        AudioListener.Volume = 0.5f;

        // The five halves are the item, listener, play, category and global volumes, and their
        // product is 0.03125. The last two are set after Play, so they must reach a sound that is
        // already running. BGM keeps its 0.8.
        var o = AudioController.Play("click", 0.5f, 0f, 0f);
        AudioController.SetCategoryVolume("SFX", 0.5f);
        AudioController.SetGlobalVolume(0.5f);
        _engine.Step(Dt);

        Assert.Equal(0.5f * 0.5f * 0.5f * 0.5f * 0.5f, o.Source.Voice.Volume, 5);
        Assert.Equal((0.5f, 0.8f, 0.5f), (AudioController.GetCategoryVolume("SFX"), AudioController.GetCategoryVolume("BGM"), AudioController.GetGlobalVolume()));
        // the template the controller was copied from keeps its own volumes
        Assert.NotSame(c, template);
        Assert.Equal((1f, 1f), (template.Volume, template.FindCategory("SFX").Volume));
        Assert.Equal(1f, template.FindItem("click").Volume);
    }

    [Fact]
    public void A_delayed_item_starts_after_its_delay_and_a_fade_out_lowers_it_to_silence_then_stops_it()
    {
        Controller();
        // Looping is set before Play so that the 0.5 s clip can't run out by itself during the
        // fade; only the fade can end it.
        AudioController.GetAudioItem("click").Loop = true;

        var o = AudioController.Play("click", 1f, 0.5f, 0f);
        // A sound waiting out its delay already counts as playing by name, though its source is
        // still idle. The delay of 0.5 s is 4 steps, so the source starts on the fourth and not on
        // the third.
        Assert.True(AudioController.IsPlaying("click"));
        _engine.StepFrames(3, Dt);
        Assert.False(o.Source.IsPlaying);
        _engine.Step(Dt);
        Assert.True(o.Source.IsPlaying);

        AudioController.Stop("click", 0.5f);
        _engine.StepFrames(2, Dt);
        Assert.True(o.IsPlaying);
        // Two of the four fade steps have passed, so the volume is near half; the range leaves
        // room for where in a frame the fade is applied.
        Assert.InRange(o.Source.Volume, 0.4f, 0.6f);
        _engine.StepFrames(2, Dt);
        Assert.False(o.IsPlaying);
        Assert.False(AudioController.IsPlaying("click"));
    }

    [Fact]
    public void Clips_put_into_an_items_sub_item_play_from_then_on()
    {
        Controller();
        var coin = AudioController.GetAudioItem("coin");
        Assert.Null(AudioController.Play("coin"));
        Assert.True(_engine.Logged("audio item coin has no clip", LogKind.Warning));

        // GetAudioItem returns the live item, so a clip put into its slot is used by the next Play
        // without registering anything.
        coin.SubItems[0].Clip = Clip(1f, "coin_drop");
        var o = AudioController.Play("coin");

        Assert.Equal("coin_drop", o.Source.Clip.Name);
        Assert.Null(AudioController.Play("missing"));
        Assert.True(_engine.Logged("audio item not found: missing", LogKind.Warning));
    }

    [Fact]
    public void A_destroyed_controller_ends_its_sounds_and_no_longer_answers()
    {
        var c = Controller();
        var o = AudioController.PlayMusic("bgm_main", 1f, 0f, 0f);

        // The holder is destroyed, and the controller below it goes with it. The step lets the
        // destruction and the release of the voice take effect. The music loops, so it wouldn't
        // have ended by itself.
        EngineObject.Destroy(c.Transform.Parent.GameObject);
        _engine.Step(Dt);

        Assert.False(AudioController.DoesInstanceExist());
        Assert.False(o.Source.IsPlaying);
        Assert.Equal(0, _engine.Loop.Audio.VoiceCount);
    }
    [Fact]
    public void A_controller_template_lists_its_items_as_data_with_empty_clip_slots_that_a_copy_keeps()
    {
        // "theme" gives no clip count and gets one empty slot, "stop" asks for three, and "orphan"
        // lacks a category and is skipped with a warning.
        const string Json = """
            { "name": "Sounds", "active": false, "components": [ { "type": "AudioController", "fields": { "itemList": [
              { "category": "BGM", "name": "theme", "loop": true, "volume": 0.5 },
              { "category": "SFX", "name": "stop", "clips": 3 },
              { "name": "orphan" }
            ] } } ] }
            """;
        var made = ViewTemplate.Parse(Json, "Sounds").Instantiate(active: false);
        var copy = EngineObject.Instantiate(made);
        copy.SetActive(true);

        // Items are read from the activated copy, not from the parsed object, so this also shows
        // that categories, settings and empty slots survive Instantiate.
        var items = AudioController.Instance.Items.ToDictionary(i => i.Name);
        Assert.Equal(new[] { "stop", "theme" }, items.Keys.Order());
        Assert.Equal(("BGM", true, 0.5f, 1), (items["theme"].Category.Name, items["theme"].Loop, items["theme"].Volume, items["theme"].SubItems.Count));
        Assert.Equal(("SFX", false, 3), (items["stop"].Category.Name, items["stop"].Loop, items["stop"].SubItems.Count));
        Assert.All(items.Values.SelectMany(i => i.SubItems), s => Assert.Null(s.Clip));
        Assert.True(_engine.Logged("audio controller: an item without a name or category is skipped", LogKind.Warning));
        // nothing to play until the game fills a slot
        Assert.Null(AudioController.Play("stop"));
        // Only the middle of three slots is filled, so Play must find a clip even though the first
        // slot is empty.
        AudioController.GetAudioItem("stop").SubItems[1].Clip = Clip(0.5f, "stop_2");
        Assert.NotNull(AudioController.Play("stop"));
    }
}
