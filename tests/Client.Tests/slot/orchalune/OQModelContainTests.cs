/*
 * Runs the real character component on a stepped engine and checks when its timers and clip events
 * act. The constructor registers one state per CharacterAnimState value, puts the animator and the
 * component on one object, resets the shared player fields and calls InitContain. Tests then force
 * a state, ask the component something, and step to just before and just after an event while
 * counting messages. CheckSilk matters most, as it lets the settlement go on. Player node, rule
 * result and MotionData are static, so values left by one test would reach the next.
 */
using Norva.Client.common;
using Norva.Client.Tests.framework;
using Norva.Client.slot.orchalune;
using Norva.Engine;

namespace Norva.Client.Tests.slot.orchalune;

// The character on fake clips of its 26 states (each longer than its last event), its events registered by the
// component itself, and the inside messages it sends heard.
public sealed class OQModelContainTests : IDisposable
{
    private const string Controller = "oq_test_character";

    private readonly OQBed _bed = new();
    private readonly InsideMsgRecorder _inside = new("character");
    private readonly OQ_ModelContain _model;
    private readonly Animator _animator;

    public OQModelContainTests()
    {
        // Registered before InitContain, so nothing the component sends from its start onwards is
        // missed.
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
        var layer = new AnimatorLayerData { Name = "Base", DefaultState = nameof(CharacterAnimState.oq_anim_idle) };
        foreach (CharacterAnimState s in Enum.GetValues<CharacterAnimState>())
        {
            string name = s.ToString();
            // Looping is decided by the name's ending: oq_anim_run_ing repeats, oq_anim_fear_2
            // plays once. Idle has neither ending and is added by hand.
            bool loop = name.EndsWith("_loop") || name.EndsWith("_ing") || s == CharacterAnimState.oq_anim_idle;
            // A clip must outlast its last event or the event never fires. The howl's comes at 3.3
            // seconds, hence 3.6; 2.5 covers the others, the latest tested being about 2.2 in
            // oq_anim_burn_3.
            MotionData.RegisterClip(name, new AnimationClipData { Name = name, Length = s == CharacterAnimState.oq_anim_howl ? 3.6f : 2.5f, WrapMode = loop ? WrapMode.Loop : WrapMode.Once });
            // States get a name and no transitions, so a clip's end leads nowhere by itself. Tests
            // force the next state or check that a trigger was set.
            layer.States.Add(new AnimatorStateData { Name = name });
        }
        MotionData.RegisterController(Controller, new AnimatorControllerData { Name = Controller, Layers = { layer } });
        SceneObject obj = _bed.Engine.NewObject("OQ_ModelContain");
        // The animator has its controller before InitContain runs, so the component can find the
        // clips it hangs its events on.
        _animator = obj.AddComponent<Animator>();
        _animator.RuntimeAnimatorController = MotionData.GetController(Controller);
        _model = obj.AddComponent<OQ_ModelContain>();
        // -1 means no bag in the two id fields, 0 in the type field. A leftover id of 3, for
        // example, would make a running character stop before the settlement goes on.
        Me.m_iGetSilkId = -1;
        Me.m_iOpendSilkdId = -1;
        Me.m_iSpecialBagType = 0;
        Me.m_iFreeGameNum = 0;
        Me.m_bSilkNeedStay = false;
        Me.iGameType = 0;
        OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount = 0;
        _model.InitContain();
        _bed.Engine.Step();
    }

    public void Dispose()
    {
        _bed.Dispose();
        // The clip and controller registry is static and outlives the engine, so it is emptied
        // separately.
        MotionData.Reset();
    }

    private static OQ_PlayerNode Me => OQBed.Me;

    private string StateName => _animator.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// The step lets the engine enter the state before the test goes on. Tests that need the answer
    /// within the same call use PlayAnim directly.
    /// </summary>
    private void Play(CharacterAnimState s)
    {
        _model.PlayAnim(s.ToString());
        _bed.Engine.Step();
    }

    /// <summary>
    /// Counts from the start of the test, as the recorder is never cleared here.
    /// </summary>
    private int Count(string msg) => _inside.Received.Count(r => r.Msg == msg);

    private int CheckSilks => Count(OQ_GameDefine.CheckSilk);

    [Fact]
    public void The_idle_cycle_runs_after_35_seconds_and_stops_its_run_after_18()
    {
        // 34 seconds stay under the idle limit of 35, and 1.5 more pass it by about half a second.
        _bed.Engine.StepFor(34);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_idle), StateName);
        _bed.Engine.StepFor(1.5);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_start), StateName);
        // The run's countdown has already used that half second: 16 more make about 16.5, under
        // 18, and a further 2.5 make about 19. The idle countdown has then lost about 1 second,
        // inside the 2 allowed below.
        Play(CharacterAnimState.oq_anim_run_ing);
        _bed.Engine.StepFor(16);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_ing), StateName);
        _bed.Engine.StepFor(2.5);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_stop), StateName);
        Assert.InRange(_model.m_fSwitchCd, OQ_ModelContain.IDLE_CD - 2f, OQ_ModelContain.IDLE_CD);
    }

    [Theory]
    [InlineData(nameof(CharacterAnimState.oq_anim_idle), false, OQ_ModelContain.IDLE_CD)]
    [InlineData(nameof(CharacterAnimState.oq_anim_run_ing), false, OQ_ModelContain.RUN_CD)]
    [InlineData(nameof(CharacterAnimState.oq_anim_run_start), false, OQ_ModelContain.RUN_CD)]
    [InlineData(nameof(CharacterAnimState.oq_anim_idle), true, -1f)]
    public void A_refused_spin_restarts_the_cycle_unless_a_bag_stays(string state, bool bagStays, float countdown)
    {
        // Switches the cycle off first, so finding it on later is due to PlaySwitch. The countdown
        // then depends on the state: a run start or run gets RUN_CD, idle gets IDLE_CD. In the row
        // with a staying bag the -1 is never compared.
        _model.PlayRunAndStopSwitch();
        Assert.False(_model.m_bSwitch);
        _model.PlayAnim(state);
        Me.m_bSilkNeedStay = bagStays;
        _model.PlaySwitch();
        Assert.Equal(!bagStays, _model.m_bSwitch);
        if (!bagStays)
        {
            Assert.Equal(countdown, _model.m_fSwitchCd);
        }
    }

    [Fact]
    public void A_paid_spin_starts_the_run_and_the_islands()
    {
        _model.PlayRunAndStopSwitch();
        _bed.Engine.StepFor(0.2);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_start), StateName);
        Assert.Contains((OQ_GameDefine.PlayIslandRun, (object)true), _inside.Received);
    }

    [Fact]
    public void The_howl_holds_the_settlement_until_its_event_at_3_3_seconds()
    {
        Play(CharacterAnimState.oq_anim_howl);
        // The call itself sends nothing during a howl; the clip's event does. The count is still 0
        // after 3.1 seconds and 1 after 3.4.
        _model.AllStopCheckWaitAnim();
        _bed.Engine.StepFor(3.1);
        Assert.Equal(0, CheckSilks);
        _bed.Engine.StepFor(0.3);
        Assert.Equal(1, CheckSilks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_stops_first_when_a_bag_came(bool bag)
    {
        Play(CharacterAnimState.oq_anim_run_ing);
        // With a bag the run has to end first: CheckSilk comes from the stop clip, between about
        // 0.4 and 0.6 seconds in. Without one it is sent inside the call, while the character is
        // still running.
        Me.m_iGetSilkId = bag ? 3 : -1;
        _model.AllStopCheckWaitAnim();
        Assert.Equal(bag ? 0 : 1, CheckSilks);
        if (!bag)
        {
            return;
        }
        _bed.Engine.Step();
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_stop), StateName);
        _bed.Engine.StepFor(0.4);
        Assert.Equal(0, CheckSilks);
        _bed.Engine.StepFor(0.2);
        Assert.Equal(1, CheckSilks);
        Assert.Contains((OQ_GameDefine.PlayIslandRun, (object)false), _inside.Received);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    public void A_stopping_run_waits_with_three_scatters(int scatters, int checks)
    {
        Play(CharacterAnimState.oq_anim_run_stop);
        _bed.Engine.StepFor(0.2);
        // Set when the stop is already under way. The 0.5 seconds below carry the clip to about
        // 0.7, past its event, so with two scatters the message has been sent and with three it is
        // still held back.
        OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount = scatters;
        _model.AllStopCheckWaitAnim();
        _bed.Engine.StepFor(0.5);
        Assert.Equal(checks, CheckSilks);
    }

    [Theory]
    [InlineData(nameof(CharacterAnimState.oq_anim_fear_2_loop))]
    [InlineData(nameof(CharacterAnimState.oq_anim_idle))]
    [InlineData(nameof(CharacterAnimState.oq_anim_angry))]
    [InlineData(nameof(CharacterAnimState.oq_anim_vine_2))]
    public void Other_states_let_the_settlement_go_on_at_once(string state)
    {
        // No step follows, so the message has to be sent within the call itself.
        _model.PlayAnim(state);
        _model.AllStopCheckWaitAnim();
        Assert.Equal(1, CheckSilks);
    }

    [Theory]
    [InlineData(nameof(CharacterAnimState.oq_anim_fear_2), 0.35)]
    [InlineData(nameof(CharacterAnimState.oq_anim_fear_3), 1.45)]
    public void The_fear_clips_end_the_wait_at_their_events(string state, double at)
    {
        _model.PlayAnim(state);
        _bed.Engine.Step();
        _model.AllStopCheckWaitAnim();
        Assert.Equal(0, CheckSilks);
        // Each time lies just past the clip's event, so the row gives an upper limit, not the
        // exact moment.
        _bed.Engine.StepFor(at);
        Assert.Equal(1, CheckSilks);
    }

    [Theory]
    [InlineData(1, nameof(CharacterAnimState.oq_anim_fear_2), null)]
    [InlineData(2, nameof(CharacterAnimState.oq_anim_fear_3), null)]
    [InlineData(1, null, nameof(CharacterAnimParam.Tri_Fear2Loop))]
    [InlineData(2, null, nameof(CharacterAnimParam.Tri_ExitFear))]
    public void Fear_goes_on_from_its_loop_or_leaves_a_trigger(int type, string played, string trigger)
    {
        // Each row fills either played or trigger. From the first fear loop the next clip starts
        // at once; from any other state, here idle, only a trigger is left for later.
        _model.PlayAnim(played != null ? nameof(CharacterAnimState.oq_anim_fear_1_loop) : nameof(CharacterAnimState.oq_anim_idle));
        // Set beforehand to show that PlayFear takes back the older request, which would otherwise
        // compete with the new trigger.
        _animator.SetTrigger(nameof(CharacterAnimParam.Tri_Fear1Loop));
        _model.PlayFear(type);
        if (played != null)
        {
            Assert.Equal(played, StateName);
            return;
        }
        Assert.False(_animator.IsTriggerSet(nameof(CharacterAnimParam.Tri_Fear1Loop)));
        Assert.True(_animator.IsTriggerSet(trigger));
    }

    [Fact]
    public void Fear_0_sets_its_loop_trigger_and_a_running_character_stops_before_it()
    {
        Play(CharacterAnimState.oq_anim_run_ing);
        // The trigger is set at once, but the clip waits for the run to end: oq_anim_run_stop
        // after one step, oq_anim_fear_1 half a second later.
        _model.PlayFear(0);
        Assert.True(_animator.IsTriggerSet(nameof(CharacterAnimParam.Tri_Fear1Loop)));
        _bed.Engine.Step();
        Assert.Equal(nameof(CharacterAnimState.oq_anim_run_stop), StateName);
        _bed.Engine.StepFor(0.5);
        Assert.Equal(nameof(CharacterAnimState.oq_anim_fear_1), StateName);
    }

    [Theory]
    [InlineData(2, nameof(CharacterAnimParam.Tri_ThrowToBurn))]
    [InlineData(3, nameof(CharacterAnimParam.Tri_ThrowToWater))]
    [InlineData(4, nameof(CharacterAnimParam.Tri_ThrowToBamboo))]
    [InlineData(5, nameof(CharacterAnimParam.Tri_ThrowToVine))]
    public void The_throw_hides_the_tree_at_1_second_and_sets_the_bags_trigger_at_1_3(int bag, string trigger)
    {
        Me.m_iGetSilkId = bag;
        var hit = new SceneObject("hit");
        hit.SetActive(false);
        // Only the field belonging to this bag gets the object, so its appearing proves that the
        // bag's own effect was chosen.
        switch (bag)
        {
            case 2:
                _model.m_objHitFire = hit;
                break;
            case 3:
                _model.m_objHitWater = hit;
                break;
            case 4:
                _model.m_objHitBamboo = hit;
                break;
            default:
                _model.m_objHitVine = hit;
                break;
        }
        Play(CharacterAnimState.oq_anim_throw);
        // Steps to about 0.9, 1.1 and 1.35 seconds, so each check falls on a known side of the
        // events at 1 and 1.3. The middle one shows that the tree leaves before trigger and hit
        // effect come.
        _bed.Engine.StepFor(0.9);
        Assert.Equal(0, Count(OQ_GameDefine.PlayTreeIn));
        _bed.Engine.StepFor(0.2);
        Assert.Contains((OQ_GameDefine.PlayTreeIn, (object)false), _inside.Received);
        Assert.False(_animator.IsTriggerSet(trigger));
        Assert.False(hit.ActiveSelf);
        _bed.Engine.StepFor(0.25);
        Assert.True(_animator.IsTriggerSet(trigger));
        Assert.True(hit.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(CharacterAnimState.oq_anim_burn_1), 1.1, OQ_GameDefine.PlayDiskShrimp)]
    [InlineData(nameof(CharacterAnimState.oq_anim_bamboo_1), 0.63, OQ_GameDefine.PlayDiskBamboo)]
    [InlineData(nameof(CharacterAnimState.oq_anim_burn_3), 2.2, OQ_GameDefine.PlaySilkEnd)]
    [InlineData(nameof(CharacterAnimState.oq_anim_seawater_3), 0.6, OQ_GameDefine.PlaySilkEnd)]
    [InlineData(nameof(CharacterAnimState.oq_anim_vine_3), 1.9, OQ_GameDefine.PlaySilkEnd)]
    [InlineData(nameof(CharacterAnimState.oq_anim_bamboo_3), 0.83, OQ_GameDefine.PlaySilkEnd)]
    public void The_bags_clips_send_their_board_messages_at_their_events(string state, double at, string msg)
    {
        _model.PlayAnim(state);
        // Brackets the event from 0.08 before to 0.07 after: for 1.1 seconds, nothing at 1.02 and
        // one message at 1.17. PlayAnim is used without the extra step, which would shift this
        // narrow window.
        _bed.Engine.StepFor(at - 0.08);
        Assert.Equal(0, Count(msg));
        _bed.Engine.StepFor(0.15);
        Assert.Equal(1, Count(msg));
    }

    [Fact]
    public void Pausing_with_no_bag_opened_stops_the_motion_and_going_on_restores_it()
    {
        // Relies on the constructor's -1 in m_iOpendSilkdId for the case of no bag opened.
        _model.PauseAnim(true);
        Assert.Equal(0f, _animator.Speed);
        _model.PauseAnim(false);
        Assert.Equal(1f, _animator.Speed);
    }

    [Theory]
    [InlineData(2, nameof(CharacterAnimState.oq_anim_burn_2))]
    [InlineData(3, nameof(CharacterAnimState.oq_anim_seawater_2))]
    [InlineData(4, nameof(CharacterAnimState.oq_anim_bamboo_loop_1))]
    [InlineData(5, nameof(CharacterAnimState.oq_anim_vine_2))]
    public void A_pending_bag_is_restored_at_entry_with_the_tree_away(int bag, string state)
    {
        // Only the type field is set and m_iGetSilkId stays -1, so the restore has to choose its
        // clip by type. It skips the throw and enters the clip within the call, as no step
        // follows.
        Me.m_iSpecialBagType = bag;
        _model.ContinueSilk();
        Assert.Equal(state, StateName);
        Assert.Contains((OQ_GameDefine.PlayTreeIn, (object)false), _inside.Received);
    }

    [Fact]
    public void Without_a_model_the_settlement_goes_on_at_once_or_after_the_throw()
    {
        // This object has no animator, so no clip event can end the wait. With no bag the message
        // is immediate; with bag 4 it comes between 1.2 and 1.4 seconds, around the moment at
        // which the throw clip would have set its trigger. The count runs on from the first call,
        // hence 1 and then 2.
        var bare = _bed.Engine.NewObject("bare").AddComponent<OQ_ModelContain>();
        bare.InitContain();
        bare.AllStopCheckWaitAnim();
        Assert.Equal(1, CheckSilks);
        Me.m_iGetSilkId = 4;
        bare.AllStopCheckWaitAnim();
        _bed.Engine.StepFor(1.2);
        Assert.Equal(1, CheckSilks);
        _bed.Engine.StepFor(0.2);
        Assert.Equal(2, CheckSilks);
    }
}
