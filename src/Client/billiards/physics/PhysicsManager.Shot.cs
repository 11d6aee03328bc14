using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// The shot driver: steps the world far ahead of the screen, forces the predicted first contact, stops the shot
// and shows the recorded motion on the rendered balls with the impact sounds.
public partial class PhysicsManager
{
    /// <summary>Coarse step, before the approach to the predicted contact and after the first contact.</summary>
    public const float COARSE_STEP_TIME = 0.005f;

    /// <summary>The very first step of a shot and the settling step at its stop.</summary>
    public const float TINY_STEP_TIME = 1e-6f;

    /// <summary>Real time a frame may spend stepping once the simulation is ahead of the screen.</summary>
    public const double FRAME_STEP_ALLOWANCE = 0.018;

    /// <summary>Smallest speed the object ball keeps after the forced first contact.</summary>
    public const float MIN_FIRST_HIT_SPEED = 0.02f;

    /// <summary>Lowest stop threshold, of the speed and of the rim speed.</summary>
    public const float MIN_STOP_VELOCITY = 1e-4f;

    /// <summary>How long the screen keeps showing a locally simulated shot after it ended.</summary>
    public const float SHOW_AFTER_STOP_TIME = 0.5f;

    /// <summary>
    /// Longest simulated shot. A shot still moving then is stopped where it is: keyframe times must stay inside
    /// their 16-bit range (32.7675 s), and no real shot lasts half as long.
    /// </summary>
    public const float MAX_SHOT_TIME = 30f;

    /// <summary>Farthest a keyframe coordinate packs (16 bits of position quanta).</summary>
    public static readonly float MAX_PACKED_POSITION = 32767f * MIN_STEP_POS;

    private const string MSG_ALL_BALLS_STOP = "all_balls_stop";

    private BallListener WhiteBall => m_allBallsListener[0];

    // the engine's real clock in 100 ns ticks; a fake clock in tests
    private static long NowTicks() => (long)(Time.RealtimeSinceStartupDouble * TimeSpan.TicksPerSecond);

    private float DistanceToAimHitCenter() => Vector3.Distance(WhiteBall.Body.Position, m_aimHitInfo.ptAimHitCenter);

    /// <summary>Begins simulating a shot struck on the cue ball with <see cref="m_impulse"/>.</summary>
    public void StartShot(BallListener ball)
    {
        m_bSimulateToSlow = false;
        m_bMovingByNetMsg = false;
        m_fMoveTime = 0f;
        InMove = true;
        m_iFirstHitIndexOfOneShoot = 0;
        if (m_aimHitInfo.iAimHitType < 1)
        {
            m_fLenToAimHitCenter = 0f;
            m_stateOfOneShoot = StateOfOneShootSimulate.OSS_AFTER_FIRST_HIT;
        }
        else
        {
            m_stateOfOneShoot = StateOfOneShootSimulate.OSS_BEFOR_FIRST_HIT;
            m_fLenToAimHitCenter = Vector3.Distance(ball.Body.Position, m_aimHitInfo.ptAimHitCenter);
        }
        m_iTestSimulateState = 0;
        m_drawLineTest.Clear();
        m_lBeginOneSimulateTick = NowTicks();
        m_lOneSimulateRealUseTick = 0;
        m_lOneSimulateSendMsgLength = 0;
        foreach (var pocket in m_pocketListeners)
        {
            pocket.SetIsTrigger(true);
        }
        Physics.Simulate(MIN_STEP_TIME);
        // Until the forced first contact only the cue ball and the predicted ball collide, so the cue ball's way to
        // the predicted contact is the aim line's. Without a usable prediction there is no forced contact: every
        // ball collides from the start.
        bool all = m_stateOfOneShoot == StateOfOneShootSimulate.OSS_AFTER_FIRST_HIT;
        foreach (var b in m_allBallsListener)
        {
            b.SimulateOnBegin();
            b.SetCanCollided(all || b.ID == 0 || (m_aimHitInfo.iAimHitType == 1 && b.ID == m_aimHitInfo.iBallID));
        }
        ball.Body.AddForceAtPosition(m_impulse.impulse, m_impulse.point, ForceMode.Impulse);
    }

    /// <summary>The animated cue touched the ball on screen: the showing starts from render time 0.</summary>
    public void ShootOnWhiteBall(float fPowerPercent)
    {
        m_fSyncTime = 0f;
        m_bIsSyncToRender = true;
        m_sound?.PlaySegmentationSound(billiards.table.BLD_SoundManage.KEY_STICK_HIT_BALL, fPowerPercent);
    }

    public override void Update()
    {
        if (InMove)
        {
            SimulateFrame();
        }
        if (m_bIsSyncToRender)
        {
            ShowFrame();
        }
    }

    private void SimulateFrame()
    {
        float renderTarget = m_bIsSyncToRender ? m_fSyncTime + Time.DeltaTime : 0f;
        long frameTick = NowTicks();
        double frameReal = Time.RealtimeSinceStartupDouble;
        int stepCount = 0;
        bool stepped = false;
        while (InMove)
        {
            switch (m_stateOfOneShoot)
            {
                case StateOfOneShootSimulate.OSS_BEFOR_FIRST_HIT:
                {
                    float step;
                    if (m_fMoveTime <= 1e-7f)
                    {
                        step = TINY_STEP_TIME;
                    }
                    else if (DistanceToAimHitCenter() <= COARSE_STEP_TIME * WhiteBall.Body.Velocity.Length())
                    {
                        // the contact is less than one coarse step away: fine steps from the next frame on
                        Log.Info("try ajust test  set to OSS_FIRST_HITING");
                        m_iTestSimulateState = 1;
                        m_stateOfOneShoot = StateOfOneShootSimulate.OSS_FIRST_HITING;
                        goto frameDone;
                    }
                    else
                    {
                        step = COARSE_STEP_TIME;
                    }
                    Physics.Simulate(step);
                    m_fLenToAimHitCenter = DistanceToAimHitCenter();
                    m_fMoveTime += step;
                    FixedUpdateAll();
                    stepped = true;
                    break;
                }
                case StateOfOneShootSimulate.OSS_FIRST_HITING:
                    if (!m_bTestMode || m_iTestSimulateState == 2)
                    {
                        m_iTestSimulateState = 1;
                        float reach = TimeToAimHitCenter();
                        if (reach > MIN_STEP_TIME)
                        {
                            Physics.Simulate(MIN_STEP_TIME);
                            m_fMoveTime += MIN_STEP_TIME;
                            float d = DistanceToAimHitCenter();
                            if (d < m_fLenToAimHitCenter)
                            {
                                m_fLenToAimHitCenter = d;
                                FixedUpdateAll();
                            }
                            else
                            {
                                ForceFirstHit(d);
                            }
                        }
                        else
                        {
                            LandOnAimHit(reach);
                        }
                        stepped = true;
                    }
                    break;
                default:
                    if (!m_bTestMode || m_iTestSimulateState == 2)
                    {
                        m_iTestSimulateState = 1;
                        Physics.Simulate(COARSE_STEP_TIME);
                        m_fMoveTime += COARSE_STEP_TIME;
                        FixedUpdateAll();
                        stepped = true;
                    }
                    break;
            }
            stepCount++;
            if (m_fMoveTime >= MAX_SHOT_TIME)
            {
                HaltAtTimeCap();
            }
            if (m_fMoveTime > 0f && CheckIsSleeping(false))
            {
                foreach (var b in m_allBallsListener)
                {
                    b.SimulateOnEnd(m_fMoveTime);
                }
                Physics.Simulate(TINY_STEP_TIME);
                StopMove();
                break;
            }
            if ((m_bTestMode && m_iTestSimulateState == 1)
                || !stepped
                || (stepCount % 10 == 0 && m_fMoveTime >= renderTarget && Time.RealtimeSinceStartupDouble - frameReal >= FRAME_STEP_ALLOWANCE))
            {
                break;
            }
        }
    frameDone:
        m_lOneSimulateRealUseTick += NowTicks() - frameTick;
        if (!InMove)
        {
            foreach (var b in m_allBallsListener)
            {
                b.DrawTraceLine();
            }
        }
    }

    private void FixedUpdateAll()
    {
        foreach (var b in m_allBallsListener)
        {
            b.SimulateFixedUpdate(m_fMoveTime);
        }
    }

    // The cue ball reached or passed the predicted contact: the contact comes out as the aim line showed it,
    // whether or not the engine made it in this fine step.
    private void ForceFirstHit(float d)
    {
        Log.Info("try ajust test  set to OSS_AFTER_FIRST_HIT " + d + " " + m_fLenToAimHitCenter);
        m_iTestSimulateState = 1;
        m_stateOfOneShoot = StateOfOneShootSimulate.OSS_AFTER_FIRST_HIT;
        var cue = WhiteBall;
        var hit = m_aimHitInfo.iAimHitType == 1 ? GetBallByID(m_aimHitInfo.iBallID) : null;
        if (hit != null)
        {
            int b = hit.ID;
            m_iFirstHitIndexOfOneShoot = b;
            m_game?.CallBack_PhysicOneShootFirstHit(b);
            cue.IsWhiteBallHitOther = true;
            var vc = cue.Body.Velocity;
            var vb = hit.Body.Velocity;
            cue.OnHitBall(hit, (vc + vb).Length(), vb.Length() + 0.2f * vc.Length());
            hit.OnHitBall(cue, 0f, 0f);
            var dir = SafeNormalize(m_aimHitInfo.v3HitBallDir);
            if (vb.LengthSquared() > 0f)
            {
                hit.Body.Velocity = dir * MathF.Max(MIN_FIRST_HIT_SPEED, vb.Length());
            }
            else
            {
                var p = Vector3.Dot(vc, dir) * dir;
                hit.Body.Velocity = p;
                cue.Body.Velocity = vc - p;
                float speed = p.Length();
                if (speed <= 1e-6f)
                {
                    hit.Body.Velocity = dir * MIN_FIRST_HIT_SPEED;
                }
                else if (speed < MIN_FIRST_HIT_SPEED)
                {
                    hit.Body.Velocity = p * (MIN_FIRST_HIT_SPEED / speed);
                }
            }
            hit.Body.AngularVelocity = Vector3.Zero;
            hit.FirstHitBallFirstHit = true;
            Log.Info("ajust test : ball " + cue.ID + " volecity = " + cue.Body.Velocity.Length());
            Log.Info("ajust test : ball " + b + " volecity = " + hit.Body.Velocity.Length() + " " + hit.Body.Drag);
            Log.Info("ajust test : ball " + cue.ID + " ajust when hit ball " + b);
        }
        else if (m_aimHitInfo.iAimHitType == 2)
        {
            float vc = cue.Body.Velocity.Length();
            cue.OnHitBoard(vc, vc);
            Log.Info("try ajust test hit board");
        }
        FixedUpdateAll();
        foreach (var ball in m_allBallsListener)
        {
            ball.SetCanCollided(true);
        }
    }

    // The cue ball's centre reaches the predicted contact within this fine step. The step ends a hair short of it,
    // where nothing but the cue ball has moved yet, so every ball can turn solid without overlapping another; a
    // step over twice the hair then lets the engine make the contact with the rest of the rack in place, and the
    // forced contact only turns the object ball onto the predicted line. Before, the object ball could move a fine
    // step through balls that were not solid yet (3 to 4 mm into the rack on a break).
    private void LandOnAimHit(float reach)
    {
        if (reach > 0f)
        {
            Physics.Simulate(reach);
            m_fMoveTime += reach;
        }
        foreach (var ball in m_allBallsListener)
        {
            ball.SetCanCollided(true);
        }
        float speed = WhiteBall.Body.Velocity.Length();
        float touch = speed > 1e-6f ? MathF.Min(MIN_STEP_TIME, 2f * AIM_HIT_LANDING_GAP / speed) : MIN_STEP_TIME;
        Physics.Simulate(touch);
        m_fMoveTime += touch;
        ForceFirstHit(DistanceToAimHitCenter());
    }

    /// <summary>How short of the predicted contact the cue ball's centre stops for it: well inside a position quantum.</summary>
    public const float AIM_HIT_LANDING_GAP = 1e-5f;

    // Seconds until the cue ball's centre, going straight on, is AIM_HIT_LANDING_GAP short of the predicted
    // contact; 0 or less when it is there or moves away.
    private float TimeToAimHitCenter()
    {
        var v = WhiteBall.Body.Velocity;
        float speed = v.Length();
        if (speed <= 1e-6f)
        {
            return 0f;
        }
        float along = Vector3.Dot(m_aimHitInfo.ptAimHitCenter - WhiteBall.Body.Position, v / speed);
        return (along - AIM_HIT_LANDING_GAP) / speed;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    // Every ball still moving is stopped where it is, inside the range a keyframe position packs into; the shot
    // then ends as any other.
    private void HaltAtTimeCap()
    {
        Log.Warning("shot still moving after " + MAX_SHOT_TIME + " s: every ball stopped where it is");
        float max = MAX_PACKED_POSITION;
        foreach (var b in m_allBallsListener)
        {
            if (b.Body.IsKinematic)
            {
                continue;
            }
            b.Body.Velocity = Vector3.Zero;
            b.Body.AngularVelocity = Vector3.Zero;
            var pos = b.Body.Position;
            var clamped = Vector3.Clamp(pos, new Vector3(-max), new Vector3(max));
            if (clamped != pos)
            {
                b.Body.Position = clamped;
            }
        }
    }

    /// <summary>A contact of two balls after the first-contact phase; the first one of the cue ball is the shot's first hit.</summary>
    public void CallBack_HitBall(BallListener ballSmallNum, BallListener ballBigNum)
    {
        if (m_iFirstHitIndexOfOneShoot == 0 && IsAfterFirstHit() && ballSmallNum.ID == 0 && ballBigNum.ID > ballSmallNum.ID)
        {
            m_iFirstHitIndexOfOneShoot = ballBigNum.ID;
            m_game?.CallBack_PhysicOneShootFirstHit(ballBigNum.ID);
        }
    }

    public void CallBack_HitBoard(BallListener ball)
    {
    }

    /// <summary>
    /// The stop rule: no ball inside the permitted space and not frozen moves, or rolls at the threshold or faster.
    /// Spin about the vertical alone does not count: it moves no centre, and a cue ball spinning in place after a
    /// side-spin shot would hold the shot open for half a minute while every ball looks still.
    /// </summary>
    public bool CheckIsSleeping(bool forceSleep)
    {
        float t = MathF.Max(m_fBallStopVelocity, MIN_STOP_VELOCITY);
        foreach (var b in m_allBallsListener)
        {
            var body = b.Body;
            if (body.IsKinematic || !Geometry.SphereInCube(body.Position, b.Radius, m_tfmPermittedSpace))
            {
                continue;
            }
            var w = body.AngularVelocity;
            if (body.Velocity.Length() >= t || b.Radius * MathF.Sqrt(w.X * w.X + w.Z * w.Z) >= t)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every ball has stopped: the game is told, and the shot's timing goes into the statistics.</summary>
    public void StopMove()
    {
        InMove = false;
        foreach (var b in m_allBallsListener)
        {
            if (!b.Body.IsKinematic)
            {
                b.Body.Velocity = Vector3.Zero;
                b.Body.AngularVelocity = Vector3.Zero;
                b.Body.Sleep();
            }
        }
        long e = NowTicks() - m_lBeginOneSimulateTick;
        m_game?.CallBack_PhysicAllBallStop(m_iFirstHitIndexOfOneShoot, e, m_lOneSimulateRealUseTick);
        m_lTotalDataByte += m_lOneSimulateSendMsgLength;
        if (e > m_lMaxTimeOneSimulate)
        {
            m_lMaxTimeOneSimulate = e;
        }
        if (m_lMinTimeOneSimulate == 0 || e < m_lMinTimeOneSimulate)
        {
            m_lMinTimeOneSimulate = e;
        }
        m_lTotleSimulateTime += e;
        m_iSimulateCount += 1;
        const long ticksPerMs = 10000;
        double totalKb = m_lTotalDataByte / 1024.0;
        m_strTestTextTop = string.Format(CultureInfo.InvariantCulture, "totle:{0:0.00}kb mintime:{1}ms maxtime{2}ms avgtime{3}ms",
            totalKb, m_lMinTimeOneSimulate / ticksPerMs, m_lMaxTimeOneSimulate / ticksPerMs, m_lTotleSimulateTime / m_iSimulateCount / ticksPerMs);
        m_strTestText += string.Format(CultureInfo.InvariantCulture, "time:{0}ms byte:{1:0.00}kb  real:{2}ms\n",
            e / ticksPerMs, m_lOneSimulateSendMsgLength / 1024.0, m_lOneSimulateRealUseTick / ticksPerMs);
        if (m_testOverlay != null)
        {
            m_testOverlay.ShootInfoText = m_strTestTextTop + "\n" + m_strTestText;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "shot info -> time : {0} s    caluTime : {1} ms   totleByte : {2} kb", m_fMoveTime, e / ticksPerMs, totalKb));
    }

    private void ShowFrame()
    {
        float old = m_fSyncTime;
        m_fSyncTime = old + Time.DeltaTime;
        if (InMove)
        {
            bool wasSlow = m_bSimulateToSlow;
            m_bSimulateToSlow = m_fSyncTime > m_fMoveTime;
            if (m_bSimulateToSlow)
            {
                // the screen caught up with the simulation: it waits, never showing motion not simulated yet
                string line = "PhysicsManager::update simulate too slow " + m_fSyncTime + " > " + m_fMoveTime;
                if (wasSlow)
                {
                    Log.Info(line);
                }
                else
                {
                    Log.Error(line);
                }
                m_fSyncTime = m_fMoveTime;
            }
        }
        if (m_fSyncTime != old)
        {
            m_dicSoundInfo.Clear();
            foreach (var b in m_allBallsListener)
            {
                b.SyncToTargetByTime(m_fSyncTime);
            }
            CheckAndPlaySound(SoundType.BALL_HIT_BALL);
            CheckAndPlaySound(SoundType.BALL_HIT_BOARD);
            CheckAndPlaySound(SoundType.BALL_HIT_POCKET);
            CheckAndPlaySound(SoundType.BALL_HIT_POCKET_BOTTOM);
        }
        if (!InMove && m_fSyncTime >= m_fMoveTime + (m_bMovingByNetMsg ? 0f : SHOW_AFTER_STOP_TIME))
        {
            m_bIsSyncToRender = false;
            if (m_game != null && m_game.IsShowingGuide())
            {
                m_game.HandleInsideMsg(MSG_ALL_BALLS_STOP, null);
            }
            else
            {
                InsideMsgUtil.SendInsideMsg(MSG_ALL_BALLS_STOP, null);
            }
        }
    }

    /// <summary>A ball passed a sounding keyframe in this frame: the volumes of one kind add up, to at most 1.</summary>
    public void AddPlaySound(SoundType soundType, float fVolume)
    {
        m_dicSoundInfo.TryGetValue(soundType, out float v);
        m_dicSoundInfo[soundType] = Math.Clamp(v + fVolume, 0f, 1f);
    }

    /// <summary>One sound per kind and frame, with the merged volume.</summary>
    public void CheckAndPlaySound(SoundType soundType)
    {
        if (!m_dicSoundInfo.TryGetValue(soundType, out float volume) || !(volume > 0f))
        {
            return;
        }
        string name = soundType switch
        {
            SoundType.BALL_HIT_BALL => billiards.table.BLD_SoundManage.KEY_BALL_HIT_BALL,
            SoundType.BALL_HIT_BOARD => billiards.table.BLD_SoundManage.KEY_BALL_HIT_BOARD,
            SoundType.BALL_HIT_POCKET => billiards.table.BLD_SoundManage.KEY_BALL_HIT_POCKET,
            SoundType.BALL_HIT_POCKET_BOTTOM => billiards.table.BLD_SoundManage.KEY_BALL_HIT_POCKET_BOTTOM,
            _ => "",
        };
        if (name.Length == 0)
        {
            return;
        }
        if (soundType == SoundType.BALL_HIT_POCKET_BOTTOM)
        {
            Log.Info("pocket bottom sound volume : " + volume);
        }
        m_sound?.PlaySegmentationSound(name, volume);
    }
}
