/*
 * Links the reels' result to a 3D character whose animation clips pace the settlement. InitContain
 * comes first: it sets up the animator, ties callbacks to clip times and starts the idle
 * countdown. After that, callers play a state or set a trigger, and the clip's timed events call
 * the Anim...Call methods, which switch effects and sounds and send messages. Two fields carry a
 * caller's wish to a later event: m_iAfterStopRunDo for the end of a run, m_iWaitAnimDoneDo for a
 * settlement on hold. Once the reels stop, AllStopCheckWaitAnim sends CheckSilk at once or leaves
 * it to such an event.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The character under the 3D root: its idle cycle, its reactions after a run, its fear while scatters come, the bag
/// throw and the bags' own clips. It decides when the settlement may go on ("CheckSilk"). Without an animator (no
/// model loaded) it lets the settlement go on at once, after the throw's time when a bag came unopened.
/// </summary>
public class OQ_ModelContain : KXAnimator
{
    /// <summary>
    /// Seconds from the start of the stop clip to the next run, so the stop clip's own length
    /// counts in them.
    /// </summary>
    public const float IDLE_CD = 35f;
    /// <summary>
    /// Seconds from the start of the run's first clip to its stop, the start clip included.
    /// </summary>
    public const float RUN_CD = 18f;

    /// <summary>Seconds of the throw that opens a bag, before the bag's play.</summary>
    public const float THROW_TIME = 1.3f;

    /// <summary>The camera that films the character (and the 3D stage) into the model panel's picture.</summary>
    public Camera3D m_camModel;

    // effects the character's clips show; each may be missing
    public SceneObject m_objShowUp;

    /// <summary>The bag the character clutches in fear.</summary>
    public Animator m_atorFearBag;

    // shrimp (fire): throw, hit and the main game's cut; the fire animator holds the free game's loop and exit
    public SceneObject m_objThrowFire;
    public SceneObject m_objHitFire;
    public SceneObject m_objCutFire;
    /// <summary>
    /// Used in the free game and when a pending bag is restored; the main game shows m_objCutFire
    /// instead.
    /// </summary>
    public Animator m_atorCutFire;

    // needle (bamboo)
    public SceneObject m_objThrowBamboo;
    public SceneObject m_objHitBamboo;
    public SceneObject m_objCutBamboo1;
    public SceneObject m_objCutBamboo2;
    public SceneObject m_objCutBamboo3;
    public SceneObject m_objCutBamboo4;
    public SceneObject m_objCutBambooQuit;
    /// <summary>
    /// Stays visible from the first bamboo clip, or from ContinueSilk, until 0.5 s into
    /// oq_anim_bamboo_3 hides it.
    /// </summary>
    public SceneObject m_objBamboo;

    // seed (vine): the effects, the vines on the character and their rim lights
    public SceneObject m_objThrowVine;
    public SceneObject m_objHitVine;
    public SceneObject m_objCutVine;
    public SceneObject m_objCutVineLoop;
    public SceneObject m_objCutVineQuit;
    public SceneObject m_objVine1;
    public SceneObject m_objVine2;
    public Animator m_atorFresnel1;
    public Animator m_atorFresnel2;

    // salt (water)
    public SceneObject m_objThrowWater;
    public SceneObject m_objHitWater;
    /// <summary>
    /// No event of the salt clips ends this effect; PlayCutWaterQuit does, together with the
    /// water's loop sound.
    /// </summary>
    public Animator m_atorCutWater;

    public float m_fIdleCd = IDLE_CD;
    public float m_fRunCd = RUN_CD;
    /// <summary>
    /// Seconds left in the idle cycle; it counts down only while m_bSwitch is set, and may stay
    /// below zero while another clip plays.
    /// </summary>
    public float m_fSwitchCd;

    /// <summary>Not used by the character's code.</summary>
    public bool m_bRuning;

    /// <summary>The idle cycle's countdown runs.</summary>
    public bool m_bSwitch;

    /// <summary>What follows the run's stop: 1 the settlement goes on, 2 howl, 3 anger, 4 fear.</summary>
    public int m_iAfterStopRunDo;

    /// <summary>1 while the settlement waits for one of the character's events.</summary>
    public int m_iWaitAnimDoneDo;

    /// <summary>
    /// Guards against a second registration: with doubled events each clip would send its messages
    /// and start its sounds twice. It stays false while there is no animator, so a later
    /// InitContain can still register.
    /// </summary>
    private bool m_bEventsRegistered;

    /// <summary>
    /// Looked up at each use and called with "?.", so without a sound factory the clips run
    /// silently while their effects and messages go on.
    /// </summary>
    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>
    /// May be null; each reader picks its own fallback, such as -1 for "no bag" or 0 for "nothing
    /// pending".
    /// </summary>
    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    /// <summary>
    /// The enum members' names are the state names themselves, so renaming a member breaks the
    /// match with the animator.
    /// </summary>
    private static string State(CharacterAnimState s) => s.ToString();

    /// <summary>
    /// May be called again: the events are added once, while the idle countdown starts afresh on
    /// each call unless InitSwitchIdle declines.
    /// </summary>
    public virtual void InitContain()
    {
        RegisterAnimator();
        if (!m_bEventsRegistered && animator != null)
        {
            m_bEventsRegistered = true;
            RegistAnimCall();
        }
        InitSwitchIdle();
    }

    // the clips' events, added once for the scene's life
    private void RegistAnimCall()
    {
        // The last argument is the key that the callback's switch compares letter by letter, so it
        // must change together with its case label; a key without a case does nothing. The float
        // sets the moment, and the number inside the key is only text. For example, 0.43 s into
        // oq_anim_run_start AnimRunCall gets "Idle3_1_0.43f" and starts the looping run sound. One
        // moment may carry two callbacks, as 2.2 s of oq_anim_burn_3 does.
        Reg(CharacterAnimState.oq_anim_showup, 0.1f, nameof(AnimShowUpCall), nameof(CharacterAnimState.oq_anim_showup));
        Reg(CharacterAnimState.oq_anim_throw, 1.0f, nameof(PlayTreeIn), "false");
        Reg(CharacterAnimState.oq_anim_burn_3, 2.2f, nameof(PlayTreeIn), "true");
        Reg(CharacterAnimState.oq_anim_vine_3, 0.53f, nameof(PlayTreeIn), "true");
        Reg(CharacterAnimState.oq_anim_bamboo_3, 0.1f, nameof(PlayTreeIn), "true");
        Reg(CharacterAnimState.oq_anim_seawater_3, 0.05f, nameof(PlayTreeIn), "true");
        Reg(CharacterAnimState.oq_anim_howl, 0.1f, nameof(AnimHowlCall), "Idle2_0.1f");
        Reg(CharacterAnimState.oq_anim_howl, 3.3f, nameof(AnimHowlCall), "Idle2_3.3f");
        Reg(CharacterAnimState.oq_anim_run_start, 0.1f, nameof(AnimRunCall), "Idle3_1_0.1f");
        Reg(CharacterAnimState.oq_anim_run_start, 0.43f, nameof(AnimRunCall), "Idle3_1_0.43f");
        Reg(CharacterAnimState.oq_anim_run_stop, 0.1f, nameof(AnimRunCall), "Idle3_3_0.1f");
        Reg(CharacterAnimState.oq_anim_run_stop, 0.5f, nameof(AnimRunCall), "Idle3_3_0.5f");
        Reg(CharacterAnimState.oq_anim_throw, 0.1f, nameof(AnimThrowCall), "Throw_0.1f");
        Reg(CharacterAnimState.oq_anim_throw, 0.82f, nameof(AnimThrowCall), "Throw_0.82f");
        Reg(CharacterAnimState.oq_anim_throw, 1.3f, nameof(AnimThrowCall), "Throw_1.3f");
        Reg(CharacterAnimState.oq_anim_burn_1, 0.1f, nameof(AnimBurnCall), "Burn1_0.1f");
        Reg(CharacterAnimState.oq_anim_burn_1, 1.1f, nameof(AnimBurnCall), "Burn1_1.1f");
        Reg(CharacterAnimState.oq_anim_burn_3, 0.1f, nameof(AnimBurnCall), "Burn3_0.1f");
        Reg(CharacterAnimState.oq_anim_burn_3, 0.15f, nameof(AnimBurnCall), "Burn3_0.15f");
        Reg(CharacterAnimState.oq_anim_burn_3, 2.2f, nameof(AnimBurnCall), "Burn3_2.2f");
        Reg(CharacterAnimState.oq_anim_bamboo_1, 0.1f, nameof(AnimBambooCall), "Bamboo1_0.1f");
        Reg(CharacterAnimState.oq_anim_bamboo_1, 0.2f, nameof(AnimBambooCall), "Bamboo1_0.2f");
        Reg(CharacterAnimState.oq_anim_bamboo_1, 0.6f, nameof(AnimBambooCall), "Bamboo1_0.6f");
        Reg(CharacterAnimState.oq_anim_bamboo_1, 0.63f, nameof(AnimBambooCall), "Bamboo1_0.63f");
        Reg(CharacterAnimState.oq_anim_bamboo_1, 1.9f, nameof(AnimBambooCall), "Bamboo1_1.9f");
        Reg(CharacterAnimState.oq_anim_bamboo_3, 0.1f, nameof(AnimBambooCall), "Bamboo3_0.1f");
        Reg(CharacterAnimState.oq_anim_bamboo_3, 0.5f, nameof(AnimBambooCall), "Bamboo3_0.5f");
        Reg(CharacterAnimState.oq_anim_bamboo_3, 0.83f, nameof(AnimBambooCall), "Bamboo3_0.83f");
        Reg(CharacterAnimState.oq_anim_vine_1, 0.1f, nameof(AnimVineCall), "Vine1_0.1f");
        Reg(CharacterAnimState.oq_anim_vine_1, 0.94f, nameof(AnimVineCall), "Vine1_0.94f");
        Reg(CharacterAnimState.oq_anim_vine_1, 1.2f, nameof(AnimVineCall), "Vine1_1.2f");
        Reg(CharacterAnimState.oq_anim_vine_1, 1.4f, nameof(AnimVineCall), "Vine1_1.4f");
        Reg(CharacterAnimState.oq_anim_vine_3, 0.1f, nameof(AnimVineCall), "Vine3_0.1f");
        Reg(CharacterAnimState.oq_anim_vine_3, 0.8f, nameof(AnimVineCall), "Vine3_0.8f");
        Reg(CharacterAnimState.oq_anim_vine_3, 1.9f, nameof(AnimVineCall), "Vine3_1.9f");
        Reg(CharacterAnimState.oq_anim_seawater_1, 0.1f, nameof(AnimSaltCall), "SeaWater1_0.1f");
        Reg(CharacterAnimState.oq_anim_seawater_1, 0.9f, nameof(AnimSaltCall), "SeaWater1_0.9f");
        Reg(CharacterAnimState.oq_anim_seawater_3, 0.6f, nameof(AnimSaltCall), "SeaWater3_0.6f");
        Reg(CharacterAnimState.oq_anim_fear_1, 0.1f, nameof(AnimFearCall), "Idle4_1_0.1f");
        Reg(CharacterAnimState.oq_anim_fear_1, 0.4f, nameof(AnimFearCall), "Idle4_1_0.4f");
        Reg(CharacterAnimState.oq_anim_fear_2, 0.29f, nameof(AnimFearCall), "Idle4_Loop2_0.29f");
        Reg(CharacterAnimState.oq_anim_fear_3, 0.1f, nameof(AnimFearCall), "Idle4_3_0.1f");
        Reg(CharacterAnimState.oq_anim_fear_3, 0.3f, nameof(AnimFearCall), "Idle4_3_0.3f");
        Reg(CharacterAnimState.oq_anim_fear_3, 1.39f, nameof(AnimFearCall), "Idle4_3_1.39f");
    }

    private void Reg(CharacterAnimState clip, float time, string function, string parameter) =>
        RegisterAnimationEvent(clip.ToString(), function, time, parameter);

    public Camera3D GetModelCamera() => m_camModel;

    /// <summary>Plays a state of the character's state machine by name.</summary>
    public void PlayAnim(string strState) => animator?.Play(strState, 0, 0f);

    /// <summary>
    /// Looks only at the current state of layer 0, and is false for each state when there is no
    /// animator.
    /// </summary>
    private bool IsState(CharacterAnimState s) => animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(State(s));

    private void Play(CharacterAnimState s) => PlayAnim(State(s));

    // ---- idle cycle

    public void InitSwitchIdle()
    {
        // With a bag pending or m_iFreeGameNum at 999 the countdown is not started, so the idle
        // cycle can't play a run over the bag's looping clip that ContinueSilk restores. Without a
        // player node the cycle starts.
        OQ_PlayerNode me = Me;
        if (me != null && (me.m_iSpecialBagType != 0 || me.m_iFreeGameNum == 999))
        {
            return;
        }
        StartSwitch(m_fIdleCd);
    }

    private void StartSwitch(float cd)
    {
        m_bSwitch = true;
        m_fSwitchCd = cd;
    }

    /// <summary>
    /// Alternates between standing and running: with the default times, 35 s after the cycle starts
    /// the run begins, 18 s later it stops, and the next 35 s count from that stop.
    /// </summary>
    public override void Update()
    {
        if (!m_bSwitch || animator == null)
        {
            return;
        }
        m_fSwitchCd -= Time.DeltaTime;
        if (m_fSwitchCd > 0f)
        {
            return;
        }
        // If the time is up during another clip, neither branch fits and the countdown stays at or
        // below zero. The test then repeats each frame, so the switch happens on the first frame
        // that finds the character idle or in the run loop.
        if (IsState(CharacterAnimState.oq_anim_idle))
        {
            Play(CharacterAnimState.oq_anim_run_start);
            m_fSwitchCd = m_fRunCd;
        }
        else if (IsState(CharacterAnimState.oq_anim_run_ing))
        {
            Play(CharacterAnimState.oq_anim_run_stop);
            m_fSwitchCd = m_fIdleCd;
        }
    }

    /// <summary>A paid spin: the cycle stops and the character runs while the reels spin.</summary>
    public virtual void PlayRunAndStopSwitch()
    {
        // Stopping the countdown keeps the cycle from ending the run in the middle of a spin. A
        // character already running just runs on, and one in another clip is not interrupted.
        m_bSwitch = false;
        if (IsState(CharacterAnimState.oq_anim_idle))
        {
            Play(CharacterAnimState.oq_anim_run_start);
        }
    }

    /// <summary>A refused spin: the idle cycle goes on, unless a bag stays on the board.</summary>
    public virtual void PlaySwitch()
    {
        if (Me?.m_bSilkNeedStay == true)
        {
            return;
        }
        // The countdown restarts in full for what the character is doing now: 18 s if it runs, so
        // that the cycle stops it later, otherwise 35 s.
        bool running = IsState(CharacterAnimState.oq_anim_run_start) || IsState(CharacterAnimState.oq_anim_run_ing);
        StartSwitch(running ? m_fRunCd : m_fIdleCd);
    }

    // ---- reactions and the settlement's wait

    /// <summary>A reaction: 1 go on, 2 howl, 3 anger, 4 fear; a running character stops first.</summary>
    public virtual void CheckBreakRun(int iDo)
    {
        // Stored before the state is checked, because PlayAfterStopRun reads it on both paths:
        // right here, or from the event 0.5 s into the stop clip if the character was running. A
        // second call before that event replaces the first reaction.
        m_iAfterStopRunDo = iDo;
        if (IsState(CharacterAnimState.oq_anim_run_start) || IsState(CharacterAnimState.oq_anim_run_ing))
        {
            Play(CharacterAnimState.oq_anim_run_stop);
            return;
        }
        PlayAfterStopRun();
    }

    /// <summary>
    /// Runs the stored follow-up once. It is also called at the end of a run that the idle cycle
    /// stopped; the field is then 0, no case matches and the state machine goes on by itself.
    /// </summary>
    private void PlayAfterStopRun()
    {
        switch (m_iAfterStopRunDo)
        {
            case 1:
                AllStopCheckWaitAnimEnd();
                break;
            case 2:
                Play(CharacterAnimState.oq_anim_howl);
                break;
            case 3:
                Play(CharacterAnimState.oq_anim_angry);
                break;
            case 4:
                Play(CharacterAnimState.oq_anim_fear_1);
                break;
        }
        m_iAfterStopRunDo = 0;
    }

    /// <summary>The reels stopped: the settlement goes on when the character's state allows it.</summary>
    public virtual void AllStopCheckWaitAnim()
    {
        // Every path must lead to one CheckSilk, or the settlement hangs. Some send it here; the
        // others leave a mark, either m_iWaitAnimDoneDo for EndWait or m_iAfterStopRunDo for the
        // end of the run, and a clip event sends it later.
        OQ_PlayerNode me = Me;
        if (animator == null || animator.RuntimeAnimatorController == null)
        {
            // With no clip to wait for, a bag that came but is not yet opened gets the throw's 1.3
            // s, so the timing resembles that of the animated throw. In all other cases, and when
            // the object is inactive, the settlement goes on at once.
            if (me != null && me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1 && GameObject.ActiveInHierarchy)
            {
                Invoke(nameof(AllStopCheckWaitAnimEnd), AllStopCheckWaitAnimEnd, THROW_TIME);
                return;
            }
            AllStopCheckWaitAnimEnd();
            return;
        }
        if (IsState(CharacterAnimState.oq_anim_howl))
        {
            // The event 3.3 s into the howl releases the settlement through EndWait.
            m_iWaitAnimDoneDo = 1;
        }
        else if (IsState(CharacterAnimState.oq_anim_run_start) || IsState(CharacterAnimState.oq_anim_run_ing))
        {
            // A new bag needs the character to stand still first, so the stop clip plays and its
            // event at 0.5 s sends CheckSilk. Without a bag nothing has to wait, and the run
            // simply continues during the settlement.
            if (me != null && me.m_iGetSilkId != -1)
            {
                m_iAfterStopRunDo = 1;
                Play(CharacterAnimState.oq_anim_run_stop);
            }
            else
            {
                AllStopCheckWaitAnimEnd();
            }
        }
        else if (IsState(CharacterAnimState.oq_anim_run_stop))
        {
            // The character is already stopping. With three or more scatters the reaction stored
            // for after the stop is kept, and its howl or fear clip ends the wait. With fewer,
            // that reaction is dropped: the fear triggers are cleared, so none is left to fire
            // later, and the follow-up becomes 1.
            if (OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount > 2)
            {
                m_iWaitAnimDoneDo = 1;
            }
            else
            {
                animator.ResetTrigger(nameof(CharacterAnimParam.Tri_Fear1Loop));
                animator.ResetTrigger(nameof(CharacterAnimParam.Tri_Fear2Loop));
                animator.ResetTrigger(nameof(CharacterAnimParam.Tri_ExitFear));
                m_iAfterStopRunDo = 1;
            }
        }
        else if (IsState(CharacterAnimState.oq_anim_fear_1) || IsState(CharacterAnimState.oq_anim_fear_2) || IsState(CharacterAnimState.oq_anim_fear_3))
        {
            // Released by EndWait 0.29 s into oq_anim_fear_2 or 1.39 s into oq_anim_fear_3,
            // whichever comes first.
            m_iWaitAnimDoneDo = 1;
        }
        else
        {
            AllStopCheckWaitAnimEnd();
        }
    }

    /// <summary>
    /// Clears the wait before sending, so a clip event that comes afterwards finds 0 and does not
    /// send CheckSilk a second time.
    /// </summary>
    public void AllStopCheckWaitAnimEnd()
    {
        m_iWaitAnimDoneDo = 0;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.CheckSilk, null);
    }

    /// <summary>
    /// The howl and fear clips also play when no settlement is waiting, so their events must pass
    /// through this check rather than send directly.
    /// </summary>
    private void EndWait()
    {
        if (m_iWaitAnimDoneDo == 1)
        {
            AllStopCheckWaitAnimEnd();
        }
    }

    // ---- fear (from the anticipation light)

    public virtual void PlayFear(int iType)
    {
        if (animator == null)
        {
            return;
        }
        // 0 begins the fear, 1 raises it to the second stage and 2 ends it; other values do
        // nothing.
        switch (iType)
        {
            case 0:
                // Set before the reaction starts, so the trigger is already there when
                // oq_anim_fear_1 plays. That may be later, since CheckBreakRun lets a running
                // character stop first.
                animator.SetTrigger(nameof(CharacterAnimParam.Tri_Fear1Loop));
                CheckBreakRun(4);
                break;
            case 1:
                if (IsState(CharacterAnimState.oq_anim_fear_1_loop))
                {
                    Play(CharacterAnimState.oq_anim_fear_2);
                }
                else
                {
                    // The character has not reached the first fear loop, so the next stage can't
                    // be played directly. The trigger for that loop is taken back and the one for
                    // the second stage set, which leaves the change to the state machine.
                    animator.ResetTrigger(nameof(CharacterAnimParam.Tri_Fear1Loop));
                    animator.SetTrigger(nameof(CharacterAnimParam.Tri_Fear2Loop));
                }
                break;
            case 2:
                if (IsState(CharacterAnimState.oq_anim_fear_1_loop))
                {
                    Play(CharacterAnimState.oq_anim_fear_3);
                }
                else
                {
                    animator.ResetTrigger(nameof(CharacterAnimParam.Tri_Fear1Loop));
                    animator.SetTrigger(nameof(CharacterAnimParam.Tri_ExitFear));
                }
                break;
        }
    }

    // ---- the clips' events

    public void AnimShowUpCall(string parameter)
    {
        Sound?.PlayEffectSound(nameof(SoundClip.oq_role_enter));
        Show(m_objShowUp);
    }

    /// <summary>
    /// The throw clip sends false and the closing clips of the four bags send true; any text other
    /// than "true" counts as false.
    /// </summary>
    public void PlayTreeIn(string parameter) => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayTreeIn, parameter == "true");

    public void AnimHowlCall(string parameter)
    {
        switch (parameter)
        {
            case "Idle2_0.1f":
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_howl));
                break;
            case "Idle2_3.3f":
                EndWait();
                break;
        }
    }

    public void AnimRunCall(string parameter)
    {
        switch (parameter)
        {
            case "Idle3_1_0.1f":
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayIslandRun, true);
                break;
            case "Idle3_1_0.43f":
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_run_loop), true);
                break;
            case "Idle3_3_0.1f":
                // Ends the loop begun 0.43 s into the start clip; without this the run sound would
                // go on over the next clip.
                Sound?.StopEffectSound(nameof(SoundClip.oq_role_run_loop));
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_run_end));
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayIslandRun, false);
                break;
            case "Idle3_3_0.5f":
                // This event carries out what CheckBreakRun or AllStopCheckWaitAnim stored while
                // the character was running or stopping.
                PlayAfterStopRun();
                break;
        }
    }

    // the noted bag's index among the four (2 fire, 3 water, 4 bamboo, 5 vine), or -1
    private static int BagIndex(int bag) => bag is >= 2 and <= 5 ? bag - 2 : -1;

    /// <summary>
    /// The three tables and the effect switches share the order of BagIndex: fire, water, bamboo,
    /// vine. Bag 4 gives index 2 and so the bamboo entry in each; a new bag needs its place in all
    /// of them.
    /// </summary>
    private static readonly SoundClip[] s_bagStart = { SoundClip.oq_role_magma_start, SoundClip.oq_role_water_start, SoundClip.oq_role_bamboo_start, SoundClip.oq_role_vine_start };
    private static readonly SoundClip[] s_bagLoop = { SoundClip.oq_role_magma_loop, SoundClip.oq_role_water_loop, SoundClip.oq_role_bamboo_loop, SoundClip.oq_role_vine_loop };
    private static readonly CharacterAnimParam[] s_bagTrigger = { CharacterAnimParam.Tri_ThrowToBurn, CharacterAnimParam.Tri_ThrowToWater, CharacterAnimParam.Tri_ThrowToBamboo, CharacterAnimParam.Tri_ThrowToVine };

    public void AnimThrowCall(string parameter)
    {
        // Reads the bag that came with the spin. Without one between 2 and 5 the throw clip shows
        // no effect and sets no trigger, and the early return also keeps -1 from indexing the
        // tables.
        int i = BagIndex(Me?.m_iGetSilkId ?? -1);
        if (i < 0)
        {
            return;
        }
        switch (parameter)
        {
            case "Throw_0.1f":
                Sound?.PlayEffectSound(s_bagStart[i].ToString());
                break;
            case "Throw_0.82f":
                Show(ThrowEffect(i));
                break;
            case "Throw_1.3f":
                Show(HitEffect(i));
                // Chooses the bag's own clip as the throw lands, at the same 1.3 s that THROW_TIME
                // stands for when there is no animator.
                animator?.SetTrigger(s_bagTrigger[i].ToString());
                break;
        }
    }

    /// <summary>
    /// False as well when there is no player node, so the clips then take the main game's branch.
    /// </summary>
    private static bool InFreeGame => Me?.iGameType == 1;

    public void AnimBurnCall(string parameter)
    {
        switch (parameter)
        {
            case "Burn1_0.1f":
                // The two games set different triggers and show different fire effects: the free
                // game uses the fire animator, which can hold a loop until oq_anim_burn_3 plays
                // its exit, and the main game a separate object.
                if (InFreeGame)
                {
                    animator?.SetTrigger(nameof(CharacterAnimParam.Tri_StartBurnLoop));
                    Show(m_atorCutFire?.GameObject);
                    m_atorCutFire?.SetTrigger(nameof(FuseAnimParam.Tri_StartBurnLoop));
                }
                else
                {
                    animator?.SetTrigger(nameof(CharacterAnimParam.Tri_JumpBurnLoop));
                    Show(m_objCutFire);
                }
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_magma_loop), true);
                break;
            case "Burn1_1.1f":
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayDiskShrimp, null);
                break;
            case "Burn3_0.1f":
                Sound?.StopEffectSound(nameof(SoundClip.oq_role_magma_loop));
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_magma_end));
                break;
            case "Burn3_0.15f":
                if (InFreeGame)
                {
                    m_atorCutFire?.Play(nameof(FuseAnimState.oq_anim_cutfire_freequit), 0, 0f);
                }
                break;
            case "Burn3_2.2f":
                // Each bag's closing clip reports its end with this message, at a time that suits
                // its length: 2.2 s for fire, 0.83 s for bamboo, 1.9 s for the vine and 0.6 s for
                // water.
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlaySilkEnd, null);
                break;
        }
    }

    public void AnimBambooCall(string parameter)
    {
        switch (parameter)
        {
            case "Bamboo1_0.1f":
                if (InFreeGame)
                {
                    animator?.SetBool(nameof(CharacterAnimParam.B_StartBambooLoop), true);
                }
                else
                {
                    // A bool keeps its value, unlike a trigger, so the main game writes false to
                    // undo the true that an earlier free game or ContinueSilk may have left.
                    animator?.SetBool(nameof(CharacterAnimParam.B_StartBambooLoop), false);
                    animator?.SetTrigger(nameof(CharacterAnimParam.Tri_JumpBambooLoop));
                }
                Show(m_objBamboo);
                Show(m_objCutBamboo1);
                break;
            case "Bamboo1_0.2f":
                Show(m_objCutBamboo2);
                break;
            case "Bamboo1_0.6f":
                Show(m_objCutBamboo3);
                break;
            case "Bamboo1_0.63f":
                Show(m_objCutBamboo4);
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayDiskBamboo, null);
                break;
            case "Bamboo1_1.9f":
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_bamboo_loop), true);
                break;
            case "Bamboo3_0.1f":
                Sound?.StopEffectSound(nameof(SoundClip.oq_role_bamboo_loop));
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_bamboo_end));
                Show(m_objCutBambooQuit);
                break;
            case "Bamboo3_0.5f":
                m_objBamboo?.SetActive(false);
                break;
            case "Bamboo3_0.83f":
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlaySilkEnd, null);
                break;
        }
    }

    public void AnimVineCall(string parameter)
    {
        switch (parameter)
        {
            case "Vine1_0.1f":
                Show(m_objVine1);
                Show(m_objVine2);
                Show(m_objCutVine);
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayDiskSeed, null);
                break;
            case "Vine1_0.94f":
                PlayRimLights(FuseAnimState.oq_anim_fresnel_1);
                break;
            case "Vine1_1.2f":
                Show(m_objCutVineLoop);
                break;
            case "Vine1_1.4f":
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_vine_loop), true);
                break;
            case "Vine3_0.1f":
                Sound?.StopEffectSound(nameof(SoundClip.oq_role_vine_loop));
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_vine_end));
                break;
            case "Vine3_0.8f":
                m_objCutVineLoop?.SetActive(false);
                Show(m_objCutVineQuit);
                PlayRimLights(FuseAnimState.oq_anim_fresnel_2);
                break;
            case "Vine3_1.9f":
                // The vines are hidden only now, 1.1 s after the loop effect, so they remain
                // visible while the rim lights play their second clip.
                m_objVine1?.SetActive(false);
                m_objVine2?.SetActive(false);
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlaySilkEnd, null);
                break;
        }
    }

    public void AnimSaltCall(string parameter)
    {
        switch (parameter)
        {
            case "SeaWater1_0.1f":
                RestartSeaWater();
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayDiskSalt, null);
                break;
            case "SeaWater1_0.9f":
                Sound?.PlayEffectSound(nameof(SoundClip.oq_role_water_loop), true);
                break;
            case "SeaWater3_0.6f":
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlaySilkEnd, null);
                break;
        }
    }

    public void AnimFearCall(string parameter)
    {
        switch (parameter)
        {
            case "Idle4_1_0.1f":
                Show(m_atorFearBag?.GameObject);
                break;
            case "Idle4_Loop2_0.29f":
                m_atorFearBag?.Play(nameof(FuseAnimState.oq_anim_bagloop), 0, 0f);
                EndWait();
                break;
            case "Idle4_3_0.1f":
                m_atorFearBag?.Play(nameof(FuseAnimState.oq_anim_bagquit), 0, 0f);
                break;
            case "Idle4_3_0.3f":
                m_atorFearBag?.GameObject.SetActive(false);
                break;
            case "Idle4_3_1.39f":
                EndWait();
                break;
        }
    }

    // ---- other operations

    public virtual void PlayVineLight(int iState) => PlayRimLights(iState != 0 ? FuseAnimState.oq_anim_fresnel_2 : FuseAnimState.oq_anim_fresnel_1);

    /// <summary>
    /// Has to be called from outside when the water bag ends, since oq_anim_seawater_3 only reports
    /// its end and would leave the loop sound playing.
    /// </summary>
    public virtual void PlayCutWaterQuit()
    {
        m_atorCutWater?.Play(nameof(FuseAnimState.oq_anim_cutwaterquit), 0, 0f);
        Sound?.StopEffectSound(nameof(SoundClip.oq_role_water_loop));
        Sound?.PlayEffectSound(nameof(SoundClip.oq_role_water_end));
    }

    public virtual void PauseAnim(bool bStop)
    {
        if (animator != null)
        {
            animator.Speed = bStop ? 0f : 1f;
        }
        // Resuming only restores the animator's speed; the music and loops stopped below are not
        // started again here.
        if (!bStop)
        {
            return;
        }
        Sound?.StopBackGroundMusic();
        Sound?.StopEffectSound(nameof(SoundClip.oq_free_bgn_loop));
        // The loop to silence belongs to the opened bag, m_iOpendSilkdId, and not to m_iGetSilkId,
        // which the throw reads.
        int i = BagIndex(Me?.m_iOpendSilkdId ?? -1);
        if (i >= 0)
        {
            Sound?.StopEffectSound(s_bagLoop[i].ToString());
        }
    }

    /// <summary>A pending bag's effect is restored at entry.</summary>
    public virtual void ContinueSilk()
    {
        // Goes straight to the bag's looping state, so the throw and opening clips don't play and
        // their events don't come. The method therefore does their lasting work itself: effects,
        // loop sound and PlayTreeIn with false. With no bag from 2 to 5 it changes nothing.
        int bag = Me?.m_iSpecialBagType ?? 0;
        switch (bag)
        {
            case 2:
                Play(CharacterAnimState.oq_anim_burn_2);
                Show(m_atorCutFire?.GameObject);
                m_atorCutFire?.Play(nameof(FuseAnimState.oq_anim_cutfire_freeloop), 0, 0f);
                break;
            case 3:
                Play(CharacterAnimState.oq_anim_seawater_2);
                RestartSeaWater();
                break;
            case 4:
                Show(m_objBamboo);
                Play(CharacterAnimState.oq_anim_bamboo_loop_1);
                animator?.SetBool(nameof(CharacterAnimParam.B_StartBambooLoop), true);
                break;
            case 5:
                Show(m_objVine1);
                Show(m_objVine2);
                Play(CharacterAnimState.oq_anim_vine_2);
                Show(m_objCutVineLoop);
                break;
            default:
                return;
        }
        // The default case has returned, so bag is 2 to 5 here and the index runs from 0 to 3.
        Sound?.PlayEffectSound(s_bagLoop[bag - 2].ToString(), true);
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayTreeIn, false);
    }

    private void PlayRimLights(FuseAnimState state)
    {
        foreach (Animator a in new[] { m_atorFresnel1, m_atorFresnel2 })
        {
            a?.Play(state.ToString(), 0, 0f);
        }
    }

    private void RestartSeaWater()
    {
        if (m_atorCutWater?.GameObject is { } obj)
        {
            // Switched off and on again so the effect starts from its beginning even if it is
            // still active from an earlier bag.
            obj.SetActive(false);
            obj.SetActive(true);
        }
    }

    // the bag's effects by its index: 0 fire, 1 water, 2 bamboo, 3 vine
    private SceneObject ThrowEffect(int i) => i switch { 0 => m_objThrowFire, 1 => m_objThrowWater, 2 => m_objThrowBamboo, 3 => m_objThrowVine, _ => null };

    private SceneObject HitEffect(int i) => i switch { 0 => m_objHitFire, 1 => m_objHitWater, 2 => m_objHitBamboo, 3 => m_objHitVine, _ => null };

    /// <summary>
    /// Restarts an effect rather than merely showing it: activating an object that is already
    /// active would change nothing. A missing effect is skipped, which is why callers may pass
    /// null.
    /// </summary>
    private static void Show(SceneObject obj)
    {
        if (obj != null)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }
    }
}
