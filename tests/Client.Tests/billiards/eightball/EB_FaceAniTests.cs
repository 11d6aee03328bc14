/*
 * Throws props between two fixed points and moves the bed's engine forward by hand, so that the
 * checks fall just before and just after a moment that matters. ShowFaceAni either puts a prop
 * under the Faces object or makes nothing, and Flying finds the props still there. The last test
 * goes in through the mediator's network message instead, which covers the seat and result checks
 * in front of a throw. xUnit builds a new instance, and so a new bed, for each test case and
 * disposes it afterwards.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.eightball;

// Thrown props from the pack's prop template: the flight's length, the sound at the throw or on arrival, the
// arrival animation and the end of the prop; ids without a prop, the slipper's facing, and the mediator's checks.
public sealed class EB_FaceAniTests : IDisposable
{
    /// <summary>
    /// Both points have the same height, so a throw's direction is just the sign of the X
    /// difference.
    /// </summary>
    private static readonly Vector3 Left = new(200f, 620f, 0f);
    private static readonly Vector3 Right = new(1080f, 620f, 0f);

    private readonly SocialBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private EB_FaceAni[] Flying() => _bed.Faces.GetComponentsInChildren<EB_FaceAni>(true);

    [Theory]
    // prop, flight seconds, sound at the throw
    [InlineData(0, 0.9f, true)]
    [InlineData(1, 0.6f, true)]
    [InlineData(2, 0.7f, false)]
    [InlineData(3, 0.7f, true)]
    [InlineData(4, 0.55f, true)]
    [InlineData(5, 0.4f, false)]
    [InlineData(10, 0.55f, false)]
    [InlineData(12, 0.65f, true)]
    [InlineData(14, 0.4f, true)]
    [InlineData(15, 0.7f, false)]
    public void A_prop_flies_to_the_target_then_plays_its_arrival_and_is_gone(int iFaceID, float fFlight, bool bSoundAtThrow)
    {
        string sound = EB_FaceAni.GetSoundName(iFaceID);
        EB_FaceAni prop = _bed.Faces.ShowFaceAni(iFaceID, Left, Right);
        Assert.Equal("ani_face_" + iFaceID, prop.GameObject.Name);
        Assert.Equal(fFlight, prop.m_fMoveTime, 3);
        Assert.Equal(bSoundAtThrow, SocialBed.Playing(sound));
        Assert.Equal(Left, prop.Transform.Position);
        // The two icon series count from different bases: id 2 takes 8ball_grxx_dj_icon_3, id 12
        // takes 8ball_grxx_dj_icon_vip3.
        Assert.Equal(iFaceID <= 5 ? "8ball_grxx_dj_icon_" + (iFaceID + 1) : "8ball_grxx_dj_icon_vip" + (iFaceID - 9), prop.m_imgIcon.Sprite.Name);

        // Stops 0.05 s short of the landing, and the next step ends 0.05 s after it; for id 0 that
        // is 0.85 s and 0.95 s.
        _bed.Engine.StepFor(fFlight - 0.05);
        Assert.True(prop.m_imgIcon.GameObject.ActiveSelf);
        Assert.False(prop.m_spineAni.GameObject.ActiveSelf);
        Assert.Equal(bSoundAtThrow, SocialBed.Playing(sound));

        _bed.Engine.StepFor(0.1);
        Assert.Equal(Right, prop.Transform.Position);
        Assert.False(prop.m_imgIcon.GameObject.ActiveSelf);
        Assert.True(prop.m_spineAni.GameObject.ActiveSelf);
        Assert.Equal(EB_FaceAni.GetAniName(iFaceID), prop.m_spineAni.AnimationName);
        Assert.Equal(iFaceID >= 10 ? EB_FaceAni.VIP_SKELETON : "a_game_ani_face_SkeletonData", prop.m_spineAni.SkeletonDataName);
        // By now both kinds must be heard: a late sound has just started and an early one is still
        // running.
        Assert.True(SocialBed.Playing(sound));

        // The length is read from the skeleton data, so a retimed animation needs no new number
        // here; the half-second floor keeps an empty one from passing.
        float fArrival = prop.m_spineAni.SkeletonData.FindAnimation(EB_FaceAni.GetAniName(iFaceID)).Duration;
        Assert.True(fArrival > 0.5f, "the pack's arrival animation has a length");
        _bed.Engine.StepFor(fArrival + 0.05);
        Assert.Empty(Flying());
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(-1)]
    public void An_id_without_a_prop_shows_nothing_and_plays_no_sound(int iFaceID)
    {
        _bed.Faces.ShowFaceAni(iFaceID, Left, Right);
        _bed.Engine.Step();
        Assert.Empty(Flying());
        // Catches an object left under the layer without an EB_FaceAni on it, which Flying would
        // miss.
        Assert.Empty(_bed.Faces.Transform.Children);
        Assert.DoesNotContain(EB_FaceAni.Faces.Values, f => SocialBed.Playing(f.Sound));
    }

    [Theory]
    [InlineData(true, 1f, -1f)]
    [InlineData(false, -1f, 1f)]
    public void The_slipper_and_its_splash_face_the_way_it_is_thrown(bool bToTheRight, float fIcon, float fSplash)
    {
        // Swapping the two ends reverses the throw; icon and splash are mirrored against each
        // other, so their X scales have opposite signs.
        EB_FaceAni prop = bToTheRight ? _bed.Faces.ShowFaceAni(0, Left, Right) : _bed.Faces.ShowFaceAni(0, Right, Left);
        Assert.Equal(new Vector3(fIcon, 1f, 1f), prop.m_imgIcon.Transform.LocalScale);
        Assert.Equal(new Vector3(fSplash, 1f, 1f), prop.m_spineAni.Transform.LocalScale);
        Assert.Equal(fSplash, prop.m_spineAni.Skeleton.ScaleX);
        // the icon grows to one and a half times and shrinks back on the way
        _bed.Engine.StepFor(0.2);
        Assert.Equal(1.5f * fIcon, prop.m_imgIcon.Transform.LocalScale.X, 2);
        // This makes 0.8 s in all, still inside the 0.9 s flight of id 0, so the icon is measured
        // before the landing hides it.
        _bed.Engine.StepFor(0.6);
        Assert.Equal(fIcon, prop.m_imgIcon.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Several_props_fly_at_once_and_the_clear_down_removes_them()
    {
        _bed.Faces.ShowFaceAni(1, Left, Right);
        _bed.Faces.ShowFaceAni(12, Right, Left);
        // 0.3 s is shorter than both flights (0.6 s and 0.65 s), so neither prop may have landed.
        _bed.Engine.StepFor(0.3);
        Assert.Equal(2, Flying().Length);
        // the copies sit above the layer's own order
        Assert.All(Flying(), f => Assert.True(f.m_spineAni.SortingOrder >= 20, "order " + f.m_spineAni.SortingOrder));
        _bed.Mediator.ClearAll(false);
        _bed.Engine.Step();
        Assert.Empty(Flying());
    }

    [Fact]
    public void A_face_record_flies_from_the_throwers_head_to_the_targets_and_a_bad_one_shows_nothing()
    {
        _bed.Mediator.m_gameMainUI = new FixedHeads(Left, Right);
        void Face(int cRes, int from, int to, int id)
        {
            // The record goes in as bytes, so the mediator's decoding is tested along with its
            // checks.
            byte[] msg = XConvert.ToByte(new FaceChatMsgDef { cRes = (sbyte)cRes, cSendPos = (sbyte)from, cAceptPos = (sbyte)to, cType = (sbyte)id });
            _bed.Mediator.HandleNetMsg(AG_FactoryMessage.GAME_FACE_CHAT_MSG, msg, msg.Length, SocialBed.MainKey);
        }
        // from the opponent (server seat 0, on the right) at the own player (server seat 1, on the left)
        Face(0, 0, 1, 4);
        EB_FaceAni prop = Assert.Single(Flying());
        Assert.Equal(Right, prop.Transform.Position);
        _bed.Engine.StepFor(0.6);
        Assert.Equal(Left, prop.Transform.Position);
        // Lets the arrival play out, so that a prop found at the end can come only from the three
        // records below.
        _bed.Engine.StepFor(2);

        // Refused in turn: a non-zero result code, a thrower who is his own target, and a target
        // seat beyond the two players.
        Face(1, 0, 1, 4);
        Face(0, 1, 1, 4);
        Face(0, 0, 3, 4);
        _bed.Engine.Step();
        Assert.Empty(Flying());
    }
}
