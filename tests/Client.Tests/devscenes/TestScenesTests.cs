#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Client.devscenes;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.devscenes;

/// <summary>The small test scenes: the swinging hook, the fall-speed tuner, the zip files, the world-to-UI labels, the fish and the frame time.</summary>
public sealed class TestScenesTests
{
    private static float TurnDegrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_hook_swings_left_first_turns_back_at_minus_2_5_and_moves_20_units_and_turns_80_degrees_a_second()
    {
        using var e = StepEngine.Create();
        var hook = new SceneObject("Hook").AddComponent<TestFishHook>();
        e.Step(0f);
        Assert.Equal(TestFishHook.LeftTarget, hook.target);

        e.Step(0.05f);
        Assert.Equal(-1f, hook.Transform.Position.X, 4);
        Assert.Equal(4f, TurnDegrees(hook.Transform.Rotation), 2);
        Quaternion leftTurn = hook.Transform.Rotation;

        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            e.Step(0.05f);
            xs.Add(hook.Transform.Position.X);
        }
        // -2 still short of the target, then -3 past it: the target turns round
        Assert.Equal(new[] { -2f, -3f, -2f, -1f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.Equal(TestFishHook.RightTarget, hook.target);
        // going right turns the other way: after two steps back the turn is one step less than after three left
        Assert.Equal(4f, TurnDegrees(hook.Transform.Rotation), 2);
        Assert.True(Quaternion.Dot(leftTurn, hook.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_tuner_confirmed_without_edits_writes_back_48_8_and_2_4_and_closes()
    {
        using var bed = new UiBed();
        var tuner = new SceneObject("TestOnGUI").AddComponent<TestOnGUI>();
        bed.Step();
        Assert.Equal(("48", "8", "2.4"), (tuner.m_strA, tuner.m_strB, tuner.m_strC));
        Assert.False(tuner.m_bOpenSetting);
        Assert.Equal((20, TextAnchor.MiddleCenter, Color.Yellow, new Color(0f, 0f, 0f, 0.45f)),
            (tuner.guiStyle.FontSize, tuner.guiStyle.Alignment, tuner.guiStyle.TextColor, tuner.guiStyle.Background));

        // the open button, then the confirm button
        bed.Click(new Vector2(80, 30));
        Assert.True(tuner.m_bOpenSetting);
        Vorkan_Roller.m_strA = 1f;
        bed.Click(new Vector2(35, 450));

        Assert.False(tuner.m_bOpenSetting);
        Assert.Equal((48f, 8f, 2.4f), (Vorkan_Roller.m_strA, Vorkan_Roller.m_strB, Vorkan_Roller.m_strC));
    }

    [Fact]
    public void A_B_that_is_no_number_applies_A_stops_at_B_keeps_C_stays_open_and_logs()
    {
        using var e = StepEngine.Create();
        var tuner = new SceneObject("TestOnGUI").AddComponent<TestOnGUI>();
        e.Step();
        tuner.m_bOpenSetting = true;
        (tuner.m_strA, tuner.m_strB, tuner.m_strC) = ("50.5", "4x", "3");

        tuner.Confirm();

        Assert.Equal((50.5f, 8f, 2.4f), (Vorkan_Roller.m_strA, Vorkan_Roller.m_strB, Vorkan_Roller.m_strC));
        Assert.True(tuner.m_bOpenSetting);
        Assert.Contains(e.Logs, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void Compression_then_Extract_gives_back_the_three_folders_and_the_two_root_files()
    {
        using var folder = new TempBaseFolder(ownStreamingAssets: true);
        using var e = StepEngine.Create();
        string data = AppPaths.PersistentDataPath;
        var expected = new Dictionary<string, string>
        {
            ["common/a.txt"] = "common a",
            ["common/deep/b.txt"] = "common b",
            ["game/g.bin"] = "game",
            ["lobby/l.txt"] = "lobby",
            ["StreamingAssets"] = "bundle list",
            ["StreamingAssets.manifest"] = "manifest",
        };
        foreach (var (path, text) in expected)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, path))!);
            File.WriteAllText(Path.Combine(data, path), text);
        }
        var zip = new SceneObject("TestZipFile").AddComponent<TestZipFile>();

        zip.Compression();
        string archive = Path.Combine(data, "StreamingAssets.zip");
        Assert.True(File.Exists(archive));
        Assert.Throws<InvalidDataException>(() =>
        {
            using var wrong = ProtectedZip.Open(archive, "not-the-password");
            using Stream s = wrong.Open(0 + wrong.Entries.ToList().FindIndex(x => !x.IsFolder));
            s.CopyTo(Stream.Null);
        });

        // the archive goes where Extract reads it, and the folder it came from is emptied
        File.Move(archive, Path.Combine(AppPaths.StreamingAssetsPath, "StreamingAssets.zip"));
        foreach (string f in new[] { "common", "game", "lobby" })
        {
            Directory.Delete(Path.Combine(data, f), true);
        }
        File.Delete(Path.Combine(data, "StreamingAssets"));
        File.Delete(Path.Combine(data, "StreamingAssets.manifest"));

        zip.Extract();
        // the worker's pace is the machine's: a generous wait
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !e.Messages(LogKind.Info).Contains("2") && !e.Messages(LogKind.Info).Contains("3"))
        {
            e.Step();
            Thread.Sleep(5);
        }

        Assert.Contains("2", e.Messages(LogKind.Info));
        Assert.All(expected, kv => Assert.Equal(kv.Value, File.ReadAllText(Path.Combine(data, kv.Key))));
    }

    [Theory]
    [InlineData(2L, 3L, 2, new[] { "2" })]
    [InlineData(2L, 3L, 3, new[] { "3" })]
    [InlineData(1L, 3L, 1, new[] { "33", "extra res progress:1 3 1" })]
    [InlineData(7L, 7L, 0, new[] { "100", "extra res progress:7 7 0" })]
    // 64-bit arithmetic: no overflow on counts past what 32 bits hold
    [InlineData(3_000_000_000L, 4_000_000_000L, 1, new[] { "75", "extra res progress:3000000000 4000000000 1" })]
    public void Progress_reports_log_done_failed_or_the_percentage_and_the_counts(long transferd, long total, int status, string[] logged)
    {
        using var e = StepEngine.Create();
        var zip = new SceneObject("TestZipFile").AddComponent<TestZipFile>();
        zip.onExtractProgress(transferd, total, status);
        Assert.Equal(logged, e.Messages(LogKind.Info));
    }

    [Fact]
    public void Each_label_shows_its_number_and_vector_and_an_object_that_cannot_be_mapped_leaves_no_gap()
    {
        using var e = StepEngine.Create();
        var build = new SceneObject("BuildCamera").AddComponent<Camera3D>();
        build.Transform.Position = new Vector3(0f, 0f, -10f);
        var ui = new SceneObject("UICamera").AddComponent<Camera3D>();
        ui.Transform.Position = new Vector3(0f, 0f, -10f);
        // a plane tilted almost along the view: rays through the upper part of the screen meet it behind the camera
        var rectGo = new SceneObject("Rect", ui: true);
        var rect = (RectTransform)rectGo.Transform;
        rect.Position = Vector3.Zero;
        rect.LocalEulerAngles = new Vector3(80f, 0f, 0f);
        var objs = new[] { new SceneObject("a"), new SceneObject("above"), new SceneObject("b") };
        objs[0].Transform.Position = new Vector3(1f, -1f, 0f);
        objs[1].Transform.Position = new Vector3(0f, 4f, 0f);
        objs[2].Transform.Position = new Vector3(-1f, -2f, 0f);
        var texs = Enumerable.Range(0, 3).Select(i => new SceneObject("label" + i, ui: true).AddComponent<Text>()).ToArray();
        foreach (Text t in texs)
        {
            t.Transform.SetParent(rect, false);
            t.Value = "";
        }
        var tb = new SceneObject("TestBuild").AddComponent<TestBuild>();
        (tb.cameraBuild, tb.cameraUI, tb.rect, tb.objs, tb.texs) = (build, ui, rect, objs, texs);

        tb.GeneralPos();
        e.Step();

        Assert.Equal(2, tb.lis.Count);
        Assert.All(tb.lis, p => Assert.Equal(0f, p.Z));
        Assert.Equal("1," + tb.lis[0], texs[0].Value);
        Assert.Equal("2," + tb.lis[1], texs[1].Value);
        Assert.Equal(tb.lis[1], texs[1].Transform.LocalPosition);
        Assert.Equal("", texs[2].Value);
        // a is right of the middle, b left of it
        Assert.True(tb.lis[1].X < 0f && tb.lis[0].X > 0f);
    }

    [Fact]
    public void Fish_play_the_named_animation_looped_from_their_set_up_pose_and_the_seabeds_fish_go_up_a_layer_and_a_queue()
    {
        using var e = StepEngine.Create();
        MotionData.RegisterSkeleton("fish", new SkeletonData
        {
            Name = "fish",
            Animations = new[] { ("idle", 1f), ("bite", 0.5f), ("struggle", 2f) }.Select(a => new SkeletonAnimationData { Name = a.Item1, Duration = a.Item2 }).ToList(),
        });
        var root = new SceneObject("TestFish");
        var seabed = new SceneObject("Seabed_Scene");
        seabed.Transform.SetParent(root.Transform, false);
        var fish = new SceneObject("Fish");
        fish.Transform.SetParent(seabed.Transform, false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(fish.Transform, false);
        var skeleton = body.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataName = "fish";
        var shared = new Material("fish") { RenderQueue = 2000 };
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = shared;
        var other = new SceneObject("Rock").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        var test = root.AddComponent<TestFish>();
        e.Step();
        skeleton.AnimationState.SetAnimation(1, "idle", false);
        skeleton.AnimationState.TimeScale = 3f;

        test.PlayAllFish("bite");

        Assert.Contains("bite", e.Messages(LogKind.Error));
        TrackEntry track = skeleton.AnimationState.GetCurrent(0);
        Assert.Equal(("bite", true), (track.AnimationName, track.Loop));
        Assert.Null(skeleton.AnimationState.GetCurrent(1));
        Assert.Equal(1f, skeleton.AnimationState.TimeScale);

        test.SetPriority();
        Assert.Equal((0, 0, 8, 8), (root.Layer, seabed.Layer, fish.Layer, body.Layer));
        Assert.Equal(2001, mesh.SharedMaterial.RenderQueue);
        Assert.Equal(2000, other.SharedMaterial.RenderQueue);
    }

    [Fact]
    public void The_frame_time_label_shows_the_last_frames_duration()
    {
        using var e = StepEngine.Create();
        var text = new SceneObject("Text", ui: true).AddComponent<Text>();
        var gc = new SceneObject("TestGCAlloc").AddComponent<TestGCAlloc>();
        gc.text = text;
        e.Step(0.025f);
        e.Step(0.025f);
        Assert.Equal("0.025", text.Value);
    }
}
#endif
