/*
 * Covers how a quality level is restored, saved, applied to the engine and passed on to listeners,
 * and how frame-rate samples become a stored verdict. The constructor swaps the prefs store and
 * the message sender of the static QualityFactory, so messages and listener calls land in one list
 * and their order can be compared. Component tests fill the fields after AddComponent and then
 * step the engine, because the components register and apply their level only when they start.
 */
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>A renderer with three material slots, as a mesh renderer would be.</summary>
public sealed class FakeRenderer : Component, IMaterialRenderer
{
    public object[] Slots = { "m0", "m1", "m2" };

    public object Material
    {
        get => Slots[0];
        set => Slots[0] = value;
    }

    public object[] Materials
    {
        // Hands out a copy, so changing an element of the result does nothing until the array is
        // assigned back. Code that replaces some materials has to read, edit and then set.
        get => (object[])Slots.Clone();
        // Takes the array as it is, without a copy; a later write to Material changes slot 0 of
        // that same array.
        set => Slots = value;
    }

    public object Shader { get; set; } = "standard";
}

/// <summary>Records each call of the four listener kinds into one shared list.</summary>
public sealed class Listener : IQualitySettingInterface, IQualityMaterialInterface, IQualityShaderInterface, IQualityActiveInterface
{
    private readonly List<string> _log;
    private readonly string _name;

    public Listener(List<string> log, string name = "")
    {
        _log = log;
        _name = name;
    }

    /// <summary>
    /// An entry is the name prefix, the listener kind and the enum name, for example "late active
    /// Ultra".
    /// </summary>
    public void SetQualitySetting(QualityLevel l) => _log.Add(_name + "setting " + l);
    public void SetQualityMaterial(QualityLevel l) => _log.Add(_name + "material " + l);
    public void SetQualityShader(QualityLevel l) => _log.Add(_name + "shader " + l);
    public void SetQualityActive(QualityLevel l) => _log.Add(_name + "active " + l);
}

public sealed class QualityTests : IDisposable
{
    private readonly StepEngine _e;
    private readonly MemoryPrefsStore _prefs = new();
    private readonly List<string> _log = new();

    public QualityTests()
    {
        _e = StepEngine.Create();
        QualityFactory.Prefs = _prefs;
        // Logs the message name into the list the listeners also write to, which is what lets a
        // test see that the message comes before the notifications.
        QualityFactory.InsideMsgSender = (name, arg) => _log.Add("msg " + name);
    }

    public void Dispose()
    {
        _e.Dispose();
    }

    /// <summary>
    /// Puts one listener into all four lists. Registering can notify the listener at once with the
    /// current level, so the log is cleared afterwards and holds just what the test itself
    /// triggers.
    /// </summary>
    private void RegisterAll()
    {
        var l = new Listener(_log);
        QualityFactory.RegisterQualitySetting(l);
        QualityFactory.RegisterQualityMaterial(l);
        QualityFactory.RegisterQualityShader(l);
        QualityFactory.RegisterQualityActive(l);
        _log.Clear();
    }

    /// <summary>
    /// With Low = 1 and High = 3 as bounds, a saved 5 comes down to 3 and a saved 0 goes up to 1.
    /// Without a saved value the level is Medium.
    /// </summary>
    [Theory]
    [InlineData(null, QualityLevel.Medium)]
    [InlineData(5, QualityLevel.High)]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(3, QualityLevel.High)]
    public void The_restored_level_is_clamped_to_the_range_and_applied(int? saved, QualityLevel applied)
    {
        if (saved.HasValue)
        {
            _prefs.SetInt("tqQualityLevel", saved.Value);
        }
        // Starts the engine below the allowed range, so that each expected level is a change and
        // has to be applied and saved.
        QualitySettings.SetQualityLevel(0);
        QualityFactory.SetDefaultQualityLevel(QualityLevel.Low, QualityLevel.High, "tqQualityLevel");
        Assert.Equal(applied, QualityFactory.GetQualityLevel());
        Assert.Equal((int)applied, QualitySettings.GetQualityLevel());
        // The clamped value is written back under the same key: a saved 5 reads 3 afterwards, and
        // a missing key now exists.
        Assert.Equal((int)applied, _prefs.GetInt("tqQualityLevel", -1));
    }

    [Fact]
    public void Setting_the_current_level_saves_and_switches_nothing_but_still_announces_and_notifies_in_order()
    {
        RegisterAll();
        // Moves the engine away from Medium behind the factory's back. SetQualityLevel compares
        // with the level the factory holds, which has to be Medium here, so the engine stays at 4
        // and nothing is saved.
        QualitySettings.SetQualityLevel(4);
        QualityFactory.SetQualityLevel(QualityLevel.Medium);
        Assert.Equal(0, _prefs.SaveCount);
        Assert.False(_prefs.HasKey("QualityLevel"));
        Assert.Equal(4, QualitySettings.GetQualityLevel());
        // The message goes out first, then setting, material, shader and active listeners, in that
        // order.
        Assert.Equal(new[] { "msg qualityAnalyze", "setting Medium", "material Medium", "shader Medium", "active Medium" }, _log);
    }

    [Fact]
    public void Restoring_the_level_the_engine_already_runs_at_saves_nothing_and_still_notifies()
    {
        RegisterAll();
        // Restoring compares with the engine's level, unlike the plain setter: the engine runs at
        // 3 and 3 is saved, so no write is needed although the factory did not hold High before.
        QualitySettings.SetQualityLevel(3);
        _prefs.SetInt("tqQualityLevel", 3);
        QualityFactory.SetDefaultQualityLevel(QualityLevel.Low, QualityLevel.High, "tqQualityLevel");
        Assert.Equal(0, _prefs.SaveCount);
        Assert.Equal(QualityLevel.High, QualityFactory.GetQualityLevel());
        // One message plus one call for each of the four listener kinds.
        Assert.Equal(5, _log.Count);
    }

    [Fact]
    public void A_change_is_saved_switches_the_renderer_and_a_late_listener_gets_the_new_level_at_once()
    {
        int changed = 0;
        // Changed is a static event, so the handler is removed in the finally block; otherwise a
        // failed assertion would leave it attached for later tests.
        QualitySettings.Changed += OnChanged;
        try
        {
            QualityFactory.SetQualityLevel(QualityLevel.Low);
            Assert.Equal(1, _prefs.SaveCount);
            // No key was given through SetDefaultQualityLevel, so the level is stored under
            // "QualityLevel", as the number 1 for Low.
            Assert.Equal(1, _prefs.GetInt("QualityLevel", -1));
            Assert.Equal((0, ShadowQuality.Disable, 30), (QualitySettings.AntiAliasing, QualitySettings.Shadows, QualitySettings.FrameRateCap));
            QualityFactory.SetQualityLevel(QualityLevel.Ultra);
            Assert.Equal((8, ShadowQuality.All, 0), (QualitySettings.AntiAliasing, QualitySettings.Shadows, QualitySettings.FrameRateCap));
            // Two level switches raise two events, although each switch alters anti-aliasing,
            // shadows and the frame cap together.
            Assert.Equal(2, changed);

            var late = new Listener(_log, "late ");
            QualityFactory.RegisterQualityActive(late);
            Assert.Equal("late active Ultra", _log[^1]);
        }
        finally
        {
            QualitySettings.Changed -= OnChanged;
        }

        void OnChanged() => changed++;
    }

    [Fact]
    public void Pass_through_setters_reach_the_engine_settings()
    {
        QualityFactory.SetAntiAliasing(2);
        QualityFactory.SetShadowQuality(ShadowQuality.HardOnly);
        QualityFactory.SetLODBias(2);
        // One call sets both the default and the current pipeline, as the last two assertions
        // show.
        QualityFactory.SetRenderPipelineAsset("urp_high");
        Assert.Equal(2, QualitySettings.AntiAliasing);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
        Assert.Equal(2f, QualitySettings.LodBias);
        Assert.Equal("urp_high", QualitySettings.DefaultRenderPipeline);
        Assert.Equal("urp_high", QualitySettings.RenderPipeline);
    }

    [Fact]
    public void Listener_components_apply_their_level_when_they_start_and_keep_what_a_level_does_not_set()
    {
        // Set before the components exist, so they can learn of Low only by registering when they
        // start.
        QualityFactory.SetQualityLevel(QualityLevel.Low);
        var go = _e.NewObject("scenery");
        var renderer = go.AddComponent<FakeRenderer>();
        var water = _e.NewObject("water");
        var active = go.AddComponent<QualityActive>();
        active.mGameObject = water;
        active.lowActive = false;
        var material = go.AddComponent<QualityMaterial>();
        material.mRenderer = renderer;
        material.highMaterial = "hq";
        var materials = go.AddComponent<QualityMaterials>();
        materials.mRenderer = renderer;
        materials.lowMaterials = new object[] { "l0", "l1" };
        var shader = go.AddComponent<QualityShader>();
        shader.meshRenderer = renderer;
        shader.lowShader = "mobile";
        // The components start in this step, after their fields are filled. Stepping earlier would
        // have them apply Low with empty fields.
        _e.Step();

        Assert.False(water.ActiveSelf);
        // lowMaterials has two entries for three slots, so the third keeps "m2". QualityMaterial
        // has no material for Low and leaves slot 0 to the list.
        Assert.Equal(new object[] { "l0", "l1", "m2" }, renderer.Slots);
        Assert.Equal("mobile", renderer.Shader);

        // 9 is not a defined level, so the object keeps the state it had, here inactive.
        active.SetQualityActive((QualityLevel)9);
        Assert.False(water.ActiveSelf);
        QualityFactory.SetQualityLevel(QualityLevel.High);
        // highActive was not set above, so the object comes back because that field defaults to
        // true.
        Assert.True(water.ActiveSelf);
        // High has a single material but no list and no shader: slot 0 becomes "hq", while "l1",
        // "m2" and the "mobile" shader remain from Low.
        Assert.Equal(new object[] { "hq", "l1", "m2" }, renderer.Slots);
        Assert.Equal("mobile", renderer.Shader);
    }

    [Fact]
    public void Listeners_whose_objects_are_gone_stay_registered_and_do_nothing()
    {
        var go = _e.NewObject("o");
        var renderer = go.AddComponent<FakeRenderer>();
        var material = go.AddComponent<QualityMaterial>();
        material.mRenderer = renderer;
        material.veryLowMaterial = "x";
        var active = go.AddComponent<QualityActive>();
        active.mGameObject = _e.NewObject("target");
        _e.Step();
        // Removes what the listeners point at but not the listeners themselves, so the next level
        // change still calls them and they must notice the missing target.
        EngineObject.Destroy(renderer);
        EngineObject.Destroy(active.mGameObject);
        _e.Step();
        QualityFactory.SetQualityLevel(QualityLevel.VeryLow);
        // A destroyed component is still an ordinary C# object, so its slots can be read to show
        // that "x" was not written.
        Assert.Equal("m0", renderer.Slots[0]);
        Assert.Single(QualityFactory.lisQualityMaterialInterface);
        Assert.DoesNotContain(_e.Logs, l => l.Kind >= LogKind.Error);
    }

    /// <summary>
    /// At 30 frames a second Medium and High fall short and store the level name followed by "Low",
    /// while VeryHigh stores nothing even at that rate. At 60 frames a second Medium meets the
    /// quota.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, QualityLevel.Medium, "MediumLow")]
    [InlineData(1f / 30f, QualityLevel.High, "HighLow")]
    [InlineData(1f / 30f, QualityLevel.VeryHigh, null)]
    [InlineData(1f / 60f, QualityLevel.Medium, null)]
    public void Sixty_one_second_samples_below_the_quota_store_the_level_verdict(float frame, QualityLevel level, string verdict)
    {
        QualityFactory.SetQualityLevel(level);
        var qa = _e.NewObject("map").AddComponent<QualityAnalyze>();
        qa.CollectBefore("tqQualityAnalyzeLevel");
        // Runs a little longer than the minute of samples, so collecting ends by itself without a
        // call to CollectComplete.
        _e.StepFor(62, frame);

        Assert.Equal(verdict, _prefs.GetString("tqQualityAnalyzeLevel", null));
        // The variable is never reassigned; the engine's == operator reports a destroyed component
        // as null.
        Assert.True(qa == null);
        // The summary of highest, lowest and average rate is logged in each case, with or without
        // a verdict.
        Assert.Contains(_e.Logs, l => l.Kind == LogKind.Info && l.Message.StartsWith("iMaxFPS:") && l.Message.Contains(",iMinFPS:") && l.Message.Contains(",iAvgFPS:"));
    }

    [Fact]
    public void Completing_before_the_first_full_second_stores_nothing_and_removes_the_component()
    {
        var qa = _e.NewObject("map").AddComponent<QualityAnalyze>();
        qa.CollectBefore("k");
        // Half a second at ten frames a second is five frames, too short for a one-second sample,
        // so there is no average to judge or log.
        _e.StepFor(0.5, 1f / 10f);
        qa.CollectComplete();
        _e.Step();
        Assert.True(qa == null);
        Assert.False(_prefs.HasKey("k"));
        Assert.DoesNotContain(_e.Logs, l => l.Message.StartsWith("iMaxFPS:"));
    }

    [Fact]
    public void A_target_frame_rate_of_zero_never_gives_a_verdict()
    {
        // Without a target there is no quota to fall below, so even the two frames a second
        // produced here bring no verdict.
        _e.Loop.TargetFrameRate = 0;
        var qa = _e.NewObject("map").AddComponent<QualityAnalyze>();
        qa.CollectBefore("k");
        // Cuts the collection to two samples, so three seconds of stepping are enough to finish
        // it.
        qa.SetCollectNum(2);
        _e.StepFor(3, 0.5f);
        Assert.True(qa == null);
        Assert.False(_prefs.HasKey("k"));
    }
}
