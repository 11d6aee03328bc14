/*
 * Fills the static state that the seabed classes read and builds a small stage from plain scene
 * objects, so a test can drive the hook and the school without opening packs. The constructor does
 * the whole setup in order: scene and game data, random sources, fish table and tracks, pooled
 * assets, and the stage last. Tests then step the engine, often through FramesUntil, and read the
 * outcome from the message recorder and the sound sources. Dispose has to follow, because the
 * assets sit in a static store that outlives the bed.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// A stepped engine with a bare seabed stage at the origin (camera, school, hook), the shipped fish table, the lanes,
/// seeded draws, bare fish in the pool and long sound clips, so that what plays can be counted.
/// </summary>
internal sealed class TQSeabedBed : IDisposable
{
    public readonly StepEngine Engine = StepEngine.Create();
    public readonly InsideMsgRecorder Heard = new("main");
    public readonly TQ_SeabedContain Seabed;

    public static readonly string[] Sounds =
    {
        "water_in", "fishing_withdraw", "fish_bite", "shark_arise", "shark_bite", "shark_swim", "shark_escape",
    };

    public TQSeabedBed(int seed = 7)
    {
        Engine.Loop.Scenes.Register("Tarnquill", _ => { });
        Engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Heard);
        // The four classes draw from separate static generators, seeded with 7 to 10 by default,
        // so a run repeats and an extra draw in one class does not shift the others.
        TQ_FishHook.ms_random = new Random(seed);
        TQ_FishBase.ms_random = new Random(seed + 1);
        TQ_FishContain.ms_random = new Random(seed + 2);
        TQ_FishProfiles.ms_random = new Random(seed + 3);
        var conf = new ConfFileReader();
        conf.LoadStr(File.ReadAllText(Path.Combine(TQPackBed.ShippedPacks, "tarnquill", "tq_config", "tq_free_game_1.txt")));
        TQ_FishProfiles.m_vcFishInfo = TQ_FishProfiles.ReadTable(conf);
        TQ_FishTrack.LoadAllTrackData();
        // Kinds 1 to 9 become Cha_Fish_01 to Cha_Fish_09; the skeleton sits on a child that bears
        // its parent's name, not on the root.
        for (int t = 1; t <= 9; t++)
        {
            var fish = new SceneObject("Cha_Fish_0" + t);
            var body = new SceneObject("Cha_Fish_0" + t);
            body.Transform.SetParent(fish.Transform, false);
            body.AddComponent<SkeletonAnimation>();
            fish.SetActive(false);
            AssetUtil.SetAsset(2, fish.Name, fish);
        }
        var bubbles = new SceneObject("eff_sea_water_01");
        new SceneObject("paopao").Transform.SetParent(bubbles.Transform, false);
        bubbles.Transform.Find("paopao").GameObject.AddComponent<ParticleSystem>();
        bubbles.SetActive(false);
        AssetUtil.SetAsset(2, bubbles.Name, bubbles);
        foreach (string clip in Sounds)
        {
            // 22050 * 30 = 661,500 mono samples are thirty seconds of silence, so a clip is still
            // playing when Playing counts its sources.
            AssetUtil.SetAsset(2, clip, AudioClip.FromSamples(clip, new float[22050 * 30], 1, 22050));
        }
        SoundFactory.GetInstance().SetAssetType(2);

        var root = new SceneObject("Seabed");
        new SceneObject("Cam_Seabed").Transform.SetParent(root.Transform, false);
        root.Transform.Find("Cam_Seabed").GameObject.AddComponent<Camera3D>();
        var scene = new SceneObject("Seabed_Scene");
        scene.Transform.SetParent(root.Transform, false);
        new SceneObject("Fish").Transform.SetParent(scene.Transform, false);
        new SceneObject("Fishhook").Transform.SetParent(scene.Transform, false);
        Seabed = root.AddComponent<TQ_SeabedContain>();
        // Adding the component leaves the stage hidden, so it has to be switched on afterwards.
        root.SetActive(true);
    }

    public TQ_FishHook Hook => Seabed.GetFishHook();

    public TQ_FishContain School => Seabed.GetFishContain();

    public Camera Camera => Hook.GetSeabedCamera();

    public static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    public int Count(string msg) => Heard.Received.Count(r => r.Msg == msg);

    /// <summary>How many sound sources play the clip now.</summary>
    public static int Playing(string clip) => SoundFactory.GetInstance().effectSoundAudioSource.Count(s => s != null && s.IsPlaying && s.Clip?.Name == clip);

    /// <summary>Frames until the message is heard (or the limit), one 60th of a second each; the frames it took.</summary>
    public int FramesUntil(string msg, int limit = 60 * 60)
    {
        // Messages heard earlier are discounted: with 2 heard before, the third ends the wait. The
        // default limit is 3600 frames, one minute of engine time, and -1 means it ran out.
        int before = Count(msg);
        for (int f = 1; f <= limit; f++)
        {
            Engine.Step();
            if (Count(msg) > before)
            {
                return f;
            }
        }
        return -1;
    }

    public void Dispose()
    {
        // Assets are released while the engine that ran them still exists.
        AssetUtil.DestoryAsset();
        Engine.Dispose();
    }
}
