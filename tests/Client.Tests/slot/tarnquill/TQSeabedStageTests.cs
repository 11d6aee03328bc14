/*
 * Checks the seabed classes against the built packs instead of bare objects, so a missing part,
 * clip or picture shows up here. The constructor opens the packs through the shared bed, loads the
 * skeleton data and registers the fish and bubble templates under asset type 2. One test then
 * places the whole stage and lowers the hook, while the other creates single fish and plays their
 * clips. Both end by requiring that the engine logged no error.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The seabed stage, the fish and the hook's bubbles as the shipped packs have them: the stage finds its parts, every
// fish carries its kind's skeleton with the three clips drawn from real pictures, and the bubbles trail from the hook.
public sealed class TQSeabedStageTests : IDisposable
{
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly TQPackBed _bed;

    public TQSeabedStageTests()
    {
        _engine = _shipped.Engine;
        _bed = _shipped.Packs;
        _bed.Game.LoadAsset<MotionPackData>("tq_fish_skeletons");
        // Assets are looked up by name, so the copy gets the exact template name; it stays
        // inactive because it serves only as a source.
        foreach (string name in Enumerable.Range(1, 9).Select(t => "Cha_Fish_0" + t).Append("eff_sea_water_01"))
        {
            SceneObject template = _bed.Game.LoadAsset<ViewTemplate>(name).Instantiate(active: false);
            template.Name = name;
            AssetUtil.SetAsset(2, name, template);
        }
    }

    public void Dispose() => _shipped.Dispose();

    [Fact]
    public void The_stage_finds_its_school_hook_and_camera_at_the_origin_and_waits_hidden()
    {
        SceneObject stage = _bed.Place(_bed.Game, "Seabed", null);
        var seabed = stage.AddComponent<TQ_SeabedContain>();
        Assert.False(stage.ActiveSelf);
        Assert.Equal("Fish", seabed.GetFishContain().GameObject.Name);
        Assert.Equal(Vector3.Zero, seabed.GetFishContain().Transform.Position);
        Assert.Equal("Cam_Seabed", seabed.GetFishHook().GetSeabedCamera().GameObject.Name);
        Assert.Same(seabed.GetFishContain(), seabed.GetFishHook().pFishContain);
        Assert.Same(seabed.GetFishHook(), seabed.GetFishContain().m_pFishHook);

        // The stage starts hidden, so it must be shown before the hook moves; the half second of
        // steps gives the bubbles time to be emitted.
        stage.SetActive(true);
        seabed.FishHookMoveDown(false);
        _engine.StepFor(0.5);
        ParticleSystem bubbles = seabed.GetFishHook().pFishHookParticle;
        Assert.NotNull(bubbles);
        Assert.True(bubbles.Looping);
        Assert.False(bubbles.Sprite.IsPlaceholder);
        Assert.True(bubbles.ParticleCount > 0);
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(9)]
    public void Each_fish_plays_its_clips_from_real_pictures(int type)
    {
        var school = new SceneObject("Fish").AddComponent<TQ_FishContain>();
        TQ_FishTrack.LoadAllTrackData();
        TQ_FishBase fish = school.Create(new TQ_FishGeneralInfo { iFishType = type, iTrackID = type == 9 ? 101 : 5, fFishScale = 1f });
        // Kind 9 must be a shark and kind 1 a strawberry; the other kinds are compared with their
        // own type, so this line accepts whatever class they have.
        Assert.Equal(type == 9 ? typeof(TQ_FishShark) : type == 1 ? typeof(TQ_FishStrawberry) : fish.GetType(), fish.GetType());
        SkeletonAnimation skeleton = fish.skeletonAnimation;
        Assert.Equal("Cha_Fish_0" + type, skeleton.GameObject.Name);
        // The clip names come from the enum, so a member added there is tested too and needs a
        // clip of the same name in the skeletons.
        foreach (string clip in Enum.GetNames<TQ_FishBase.TQ_FishAni>())
        {
            Assert.NotNull(skeleton.SkeletonData.FindAnimation(clip));
            fish.Play(clip, 0, 1f, true);
            _engine.StepFor(0.3);
            // A placeholder sprite means that the frame's picture was not found, so it fails just
            // as a null does.
            var sprite = PackAssetLoaders.Resolve(skeleton.CurrentFrame(), typeof(Sprite)) as Sprite;
            Assert.False(sprite == null || sprite.IsPlaceholder, clip + " of " + type);
        }
        Assert.Empty(_engine.Messages(LogKind.Error));
    }
}
