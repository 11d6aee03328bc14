using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The shipped Orchalune character in the desktop's game: its controller's states and clips against the events the
/// character registers, the throw's hand-over to a bag's clips by the triggers, the effects that close themselves,
/// and the camera's picture in the model panel.
/// </summary>
public sealed class OrchaluneCharacterTests
{
    private const float DT = 1f / 60;

    [Fact]
    public void The_shipped_character_plays_its_clips_events_and_hand_overs_closes_its_effects_and_films_into_the_panel()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OQ_GameLogicMediator mediator = OrchaluneDesktopBed.Mediator;
        OQ_ModelContain chara = mediator.m_modelContain;
        Animator animator = chara.animator;
        Assert.NotNull(animator);
        Assert.False(animator.RuntimeAnimatorController.IsPlaceholder);

        // every state with a clip of its own that outlasts the last event the character put on it
        AnimatorLayer layer = animator.RuntimeAnimatorController.Layers[0];
        foreach (CharacterAnimState s in Enum.GetValues<CharacterAnimState>())
        {
            AnimatorState state = layer.Find(s.ToString());
            Assert.True(state != null, s + " is not a state of the controller");
            Assert.False(state.Clip.IsPlaceholder, s + " plays a stand-in clip");
            float last = state.Clip.Events.Select(e => e.Time).DefaultIfEmpty(0f).Max();
            Assert.True(state.Clip.Length > last, s + " ends at " + state.Clip.Length + " s, before its event at " + last + " s");
        }
        AnimationClip howl = layer.Find(nameof(CharacterAnimState.oq_anim_howl)).Clip;
        Assert.Contains(howl.Events, e => Math.Abs(e.Time - 3.3f) < 1e-4f);
        Assert.True(howl.Length >= 3.3f);

        // the camera draws into the panel's picture: the layout's width, the image's height, a 32-bit depth
        OQ_ModelPanel panel = mediator.m_modelPanel;
        Assert.Same(panel.m_texCam, chara.m_camModel.TargetTexture);
        Assert.Same(panel.m_texCam, panel.m_imgCamCloth.Texture);
        Assert.Equal((720, (int)MathF.Round(panel.m_imgCamCloth.RectTransform.Rect.Height), 32), (panel.m_texCam.Width, panel.m_texCam.Height, panel.m_texCam.Depth));

        // the throw, hit and cut effects close themselves
        SceneObject[] closing =
        {
            chara.m_objThrowFire, chara.m_objHitFire, chara.m_objCutFire, chara.m_objThrowWater, chara.m_objHitWater,
            chara.m_objThrowBamboo, chara.m_objHitBamboo, chara.m_objCutBamboo1, chara.m_objCutBamboo2, chara.m_objCutBamboo3,
            chara.m_objCutBamboo4, chara.m_objCutBambooQuit, chara.m_objThrowVine, chara.m_objHitVine, chara.m_objCutVine, chara.m_objCutVineQuit,
        };
        Assert.All(closing, o => Assert.True(o.GetComponent<Slot_Base_AutoCloseEffect>()?.m_fCloseByTime > 0f, o.Name + " does not close itself"));
        chara.m_objThrowFire.SetActive(true);
        bed.Frames(90, DT);
        Assert.False(chara.m_objThrowFire.ActiveSelf);

        // a main-game shrimp bag: the throw hands over at its 1.3 s event, the fire's jump waits for its clip's end
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        me.iGameType = 0;
        (float handOver, float jump) Throw(int bag, CharacterAnimState first, CharacterAnimState end)
        {
            me.m_iGetSilkId = bag;
            chara.PlayAnim(nameof(CharacterAnimState.oq_anim_throw));
            float t = Until(first);
            float u = Until(end);
            return (t, u);
        }
        float Until(CharacterAnimState s)
        {
            float t = 0f;
            while (!animator.GetCurrentAnimatorStateInfo(0).IsName(s.ToString()))
            {
                bed.Frames(1, DT);
                t += DT;
                Assert.True(t < 10f, s + " did not come");
            }
            return t;
        }
        (float toBurn, float toBurnEnd) = Throw((int)IconId.Shrimp, CharacterAnimState.oq_anim_burn_1, CharacterAnimState.oq_anim_burn_3);
        Assert.InRange(toBurn, 1.3f - DT, 1.3f + 3 * DT);
        Assert.InRange(toBurnEnd, layer.Find(nameof(CharacterAnimState.oq_anim_burn_1)).Clip.Length - DT, 10f);
        (float toBamboo, float toBambooEnd) = Throw((int)IconId.Needle, CharacterAnimState.oq_anim_bamboo_1, CharacterAnimState.oq_anim_bamboo_3);
        Assert.InRange(toBamboo, 1.3f - DT, 1.3f + 3 * DT);
        Assert.InRange(toBambooEnd, layer.Find(nameof(CharacterAnimState.oq_anim_bamboo_1)).Clip.Length - DT, 10f);
        // every clip that plays once leads back to the idle
        Until(CharacterAnimState.oq_anim_idle);
    }
}
