/*
 * Drives the TQ_Fishing reel from the shipped template with pointer events and engine frames. A
 * tap raises fRotateSpeed at once, while turning and slowing happen only when a frame is stepped,
 * so the tests choose exactly how much decay they see. Sounds are checked through the shared
 * SoundFactory's audio sources, which is why the clips are put in place before the reel.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The reel the player taps while the shark struggles, made from the shipped template: taps spin it, it slows by
// itself frame by frame, its sound loops while it turns, and back in the pool it is still and silent.
public sealed class TQReelTapTests : IDisposable
{
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly TQ_Fishing _reel;

    public TQReelTapTests()
    {
        _engine = _shipped.Engine;
        TQPackBed bed = _shipped.Packs;
        foreach (string clip in new[] { "shark_reel", "fish_bite", "ui_button_click" })
        {
            // The samples are all zero, since the tests ask which clip plays and not how it
            // sounds. The 2 must match the asset type set on the factory below.
            AssetUtil.SetAsset(2, clip, AudioClip.FromSamples(clip, new float[22050], 1, 22050));
        }
        SoundFactory.GetInstance().SetAssetType(2);
        _reel = bed.Place(bed.Game, "eff_sea_fishing_icon", _shipped.Canvas()).GetComponent<TQ_Fishing>();
        _engine.Step();
    }

    public void Dispose() => _shipped.Dispose();

    /// <summary>
    /// Sources may be null or hold no clip, and both count as not playing.
    /// </summary>
    private static bool Playing(string clip) => SoundFactory.GetInstance().effectSoundAudioSource.Any(s => s != null && s.IsPlaying && s.Clip?.Name == clip);

    /// <summary>
    /// The Z angle of the turning part; one frame at speed 10 reads as 10.
    /// </summary>
    private float Turn => MathUtil.ToEuler(_reel.bottom.Transform.LocalRotation).Z;

    /// <summary>
    /// No frame passes between press and release, so a tap adds speed without decay.
    /// </summary>
    private void Tap()
    {
        _reel.OnPointerDown(_reel.btn.GameObject, null);
        _reel.OnPointerUp(_reel.btn.GameObject, null);
    }

    [Fact]
    public void The_template_finds_its_reel_and_tap_area()
    {
        Assert.Equal(("bottom", "btn"), (_reel.bottom.GameObject.Name, _reel.btn.GameObject.Name));
        Assert.False(_reel.bottom.Sprite.IsPlaceholder);
        Assert.Equal(0f, _reel.fRotateSpeed);
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void Five_taps_reach_the_ceiling_and_more_hold_it_there()
    {
        float[] after = new float[7];
        for (int i = 0; i < after.Length; i++)
        {
            Tap();
            after[i] = _reel.fRotateSpeed;
        }
        // Each tap adds 2 and the fifth reaches the limit of 10.
        Assert.Equal(new[] { 2f, 4f, 6f, 8f, 10f, 10f, 10f }, after);
        Assert.True(Playing("fish_bite"));

        // one frame turns it by the speed and takes a tenth off
        _engine.Step();
        // The turn uses the speed from before the decay, so it reads 10 and not 9.9.
        Assert.Equal(10f, Turn, 2);
        Assert.Equal(9.9f, _reel.fRotateSpeed, 4);
        Assert.True(Playing("shark_reel"));
    }

    [Fact]
    public void Untouched_at_the_ceiling_it_stops_after_a_hundred_frames_and_falls_silent()
    {
        for (int i = 0; i < 5; i++)
        {
            Tap();
        }
        // the decay counts frames, whatever their length
        _engine.StepFrames(99, 1f / 20);
        // 10 / 0.1 is 100 frames, so after 99 about 0.1 is left.
        Assert.True(_reel.fRotateSpeed > 0f);
        Assert.True(Playing("shark_reel"));
        _engine.StepFrames(1, 1f / 20);
        // Compared with a tolerance because a hundred float subtractions need not land exactly on
        // zero.
        Assert.Equal(0f, _reel.fRotateSpeed, 4);
        _engine.StepFrames(2);
        Assert.False(_reel.bPlaySharkReel);
        Assert.False(Playing("shark_reel"));
    }

    [Fact]
    public void A_tap_shrinks_the_reel_and_the_release_brings_it_back()
    {
        _reel.OnPointerDown(_reel.btn.GameObject, null);
        _engine.StepFor(0.2);
        Assert.Equal(0.8f, _reel.bottom.Transform.LocalScale.X, 3);
        _reel.OnPointerUp(_reel.btn.GameObject, null);
        _engine.StepFor(0.2);
        Assert.Equal(1f, _reel.bottom.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Put_away_mid_spin_it_is_silent_at_once_and_comes_back_still()
    {
        for (int i = 0; i < 3; i++)
        {
            Tap();
        }
        // Three taps give 6 and ten frames take off 1, so the reel is still turning.
        _engine.StepFrames(10);
        Assert.True(Playing("shark_reel"));
        // Left unreleased, so the reel is put away with its shrink under way as well as its spin.
        _reel.OnPointerDown(_reel.btn.GameObject, null);

        _reel.GameObject.SetActive(false);
        // No frame is stepped first, so the reset has to happen inside SetActive itself.
        Assert.False(Playing("shark_reel"));
        Assert.Equal((0f, false), (_reel.fRotateSpeed, _reel.bPlaySharkReel));
        Assert.Equal(Quaternion.Identity, _reel.bottom.Transform.LocalRotation);
        Assert.Equal(Vector3.One, _reel.bottom.Transform.LocalScale);

        _reel.GameObject.SetActive(true);
        // Longer than the 0.2 seconds a shrink is given above, so an animation that survived would
        // show in the scale.
        _engine.StepFor(0.3);
        Assert.Equal(Vector3.One, _reel.bottom.Transform.LocalScale);
        Assert.Equal(0f, _reel.fRotateSpeed);
    }
}
