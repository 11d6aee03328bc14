/*
 * Moves the hook and the seabed camera through one cast, as a state machine run from Update.
 * SetFishHookMoveSeabed must come first, since it resets positions and speed and picks the depth;
 * SetFishHookStatus then enters a state. The descent is a tween that reports its end by message,
 * while the rise and the struggle are moved frame by frame. In those states Update moves the hook,
 * then the camera, and last applies the state's rule, so a new fMoveSpeed, direction or
 * targetPoint takes effect on the next frame. Both rises finish in RiseEnded, which empties the
 * two fish books.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The hook of the seabed: it sinks to the normal depth or to the seabed with the camera following, then rises with a
/// sideways sway, faster or slower by fixed per-frame rules while the fish the server awarded reach it, and it struggles
/// while the jackpot shark pulls. It keeps the book of the fish still needed and already on it; it decides no catch.
/// </summary>
public class TQ_FishHook : Component
{
    /// <summary>
    /// The numeric order matters: SetFishHookStatus tests ranges of these values, so a state
    /// inserted in between falls under the same rules as its neighbours.
    /// </summary>
    public enum TQ_FishHookStatus
    {
        NORMAL_STATUS = 0,
        IN_WATER_STATUS = 1,
        OUT_WATER_STATUS = 2,
        SHARK_STRUGGLE_STATUS = 3,
        SHARK_RUN_AWAY_STATUS = 4,
        SHARK_OUT_WATER_STATUS = 5,
    }

    /// <summary>
    /// Tested before a step is added, so it can be overshot: 29 plus a step of 2 gives 31, and then
    /// the speed stays there.
    /// </summary>
    public const float fMaxMoveSpeed = 30f;
    /// <summary>
    /// Not a floor: a cast starts at speed 0, and Rise uses this as the mark up to which the hook
    /// keeps gaining speed.
    /// </summary>
    public const float fMinMoveSpeed = 10f;

    /// <summary>How fast the hook sinks, units a second.</summary>
    public const float DESCENT_SPEED = 30f;

    /// <summary>After the descent tween, the wait before the depth is reported.</summary>
    public const float DESCENT_REPORT = 0.5f;

    public bool m_bUpdate;
    /// <summary>
    /// Its height is also the ceiling where RiseFollow stops the camera.
    /// </summary>
    public Vector3 vecCameraBeginPoint = new(0f, -11f, -15f);
    public Vector3 vecFishHookBeginPoint = new(0f, -5.6f, 0f);
    public Vector3 vecFishHookEndPoint = new(0f, -4.6f, 0f);
    /// <summary>
    /// Besides being a descent target, its height is where Rise changes its rule for a hook without
    /// fish.
    /// </summary>
    public Vector3 vecFishHookNormalPoint = new(0f, -62f, 0f);
    public Vector3 vecFishHookSeabedPoint = new(0f, -76f, 0f);
    public Vector3 vecFishHookTargetPoint = new(0f, -76f, 0f);
    public Camera pSeabedCamera;
    public TQ_FishContain pFishContain;
    public bool bMoveSeabed;
    public bool bWithdraw;
    public float fMoveSpeed = 30f;
    public float smoothTime = 0.01f;
    /// <summary>
    /// State that SmoothDamp carries from one frame to the next, for the descent and the rise
    /// alike; a new cast zeroes it so no old motion leaks in.
    /// </summary>
    public Vector3 cameraVelocity;
    /// <summary>
    /// Only the sign of X is read. Zero means no side has been chosen yet, and the next Sway or
    /// Struggle draws one.
    /// </summary>
    public Vector3 direction;
    /// <summary>
    /// The x position the hook must pass before it turns back.
    /// </summary>
    public float targetPoint;
    /// <summary>
    /// Sideways speed is this times amplitude, 2 units a second; the tilt is spinSpeed times
    /// amplitude, 8 degrees a second.
    /// </summary>
    public float panSpeed = 1f;
    public float spinSpeed = 4f;
    public float amplitude = 2f;
    public ParticleSystem pFishHookParticle;
    public ParticleSystem pFishHookMainModule;
    public TQ_FishHookStatus pFishHookStatus = TQ_FishHookStatus.NORMAL_STATUS;
    /// <summary>
    /// Fish type to open count. A count may fall below zero, so readers test for more than 0.
    /// </summary>
    public Dictionary<int, int> dicNeedFish = new();
    /// <summary>
    /// Fish type to count on the hook. Rise and CheckAlreadyFish look at whether there are entries,
    /// not at their counts.
    /// </summary>
    public Dictionary<int, int> dicAlreadyFish = new();

    /// <summary>The sway's draws; a seeded one in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_FishHook()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    private static SoundFactory Sound => SoundFactory.GetInstance();

    /// <summary>A uniform float between the two bounds, in whichever order they come.</summary>
    internal static float Range(float a, float b) => a + (b - a) * ms_random.NextSingle();

    public void SetSeabedCamera(Camera camera) => pSeabedCamera = camera;

    public Camera GetSeabedCamera() => pSeabedCamera;

    public void SetFishContain(TQ_FishContain contain) => pFishContain = contain;

    /// <summary>A cast made ready: camera and hook at their starting points, still, aimed at the normal or seabed depth.</summary>
    public void SetFishHookMoveSeabed(bool bSeabed)
    {
        if (pSeabedCamera != null)
        {
            pSeabedCamera.Transform.Position = vecCameraBeginPoint;
        }
        Transform.Position = vecFishHookBeginPoint;
        Transform.EulerAngles = Vector3.Zero;
        // MoveDown and DescentFollow both read this target, so it has to be set before the status
        // becomes IN_WATER_STATUS.
        vecFishHookTargetPoint = bSeabed ? vecFishHookSeabedPoint : vecFishHookNormalPoint;
        fMoveSpeed = 0f;
        bWithdraw = false;
        cameraVelocity = Vector3.Zero;
        bMoveSeabed = bSeabed;
    }

    /// <summary>
    /// Entering IN_WATER_STATUS starts the descent again even if it is already the current state.
    /// NORMAL_STATUS just stops the per-frame work and leaves a running tween alone.
    /// </summary>
    public void SetFishHookStatus(TQ_FishHookStatus status)
    {
        pFishHookStatus = status;
        if (status == TQ_FishHookStatus.IN_WATER_STATUS)
        {
            MoveDown();
        }
        if (status is >= TQ_FishHookStatus.OUT_WATER_STATUS and <= TQ_FishHookStatus.SHARK_OUT_WATER_STATUS)
        {
            // Forgets the old side, so the new state draws a fresh direction and a mark that fits
            // its own sway.
            direction = Vector3.Zero;
        }
        m_bUpdate = status is >= TQ_FishHookStatus.IN_WATER_STATUS and <= TQ_FishHookStatus.SHARK_OUT_WATER_STATUS;
    }

    public TQ_FishHookStatus GetFishHookStatus() => pFishHookStatus;

    /// <summary>
    /// Adds to the count, with a missing type starting at 0; a negative delta books an arrival.
    /// </summary>
    public void SetNeedFish(int type, int delta) => dicNeedFish[type] = dicNeedFish.GetValueOrDefault(type) + delta;

    public void SetAlreadyFish(int type, int delta) => dicAlreadyFish[type] = dicAlreadyFish.GetValueOrDefault(type) + delta;

    public bool CheckNeedFish(int type) => dicNeedFish.TryGetValue(type, out int n) && n > 0;

    /// <summary>
    /// True once a type has been entered, whatever its count.
    /// </summary>
    public bool CheckAlreadyFish() => dicAlreadyFish.Count > 0;

    /// <summary>Drawing order of a fish hanging on the hook: later catches of a type over earlier ones.</summary>
    public int GetSortingOrder(int type) => type * 100 + dicAlreadyFish.GetValueOrDefault(type);

    /// <summary>
    /// The fish still to come. Only open needs count: two fish of a type that arrive within one approach take that
    /// type's need below zero, which must not hide a need of another type.
    /// </summary>
    public int GetLeftFish() => dicNeedFish.Values.Where(n => n > 0).Sum();

    /// <summary>
    /// Adds to the speed and does not replace it; no limit is applied here.
    /// </summary>
    public void SetMoveSpeed(float delta) => fMoveSpeed += delta;

    // ---- the descent -------------------------------------------------------------------------------------------

    private void MoveDown()
    {
        BubbleLoop(true);
        // Ends an earlier tween first, so two moves do not pull on the same transform.
        Transform.TweenKill();
        // DESCENT_SPEED is an average, because OutQuad starts fast and ends slow. From y -5.6 to
        // -76 is 70.4 units, about 2.35 seconds; to -62 it is 1.88 seconds.
        float time = Vector3.Distance(Transform.LocalPosition, vecFishHookTargetPoint) / DESCENT_SPEED;
        Transform.TweenLocalMove(vecFishHookTargetPoint, time).SetEase(Ease.OutQuad).OnComplete(OnMoveDownComplete);
    }

    private void OnMoveDownComplete()
    {
        BubbleLoop(false);
        // Drops a report still waiting from an earlier descent, so one descent gives one message.
        CancelInvoke(nameof(MoveDownReport));
        Invoke(nameof(MoveDownReport), MoveDownReport, DESCENT_REPORT);
    }

    private void MoveDownReport() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE, null);

    // the trail of bubbles behind the hook, made on first use from the pool
    private void BubbleLoop(bool loop)
    {
        if (pFishHookParticle == null)
        {
            SceneObject bubbles = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, "eff_sea_water_01", true);
            if (bubbles != null)
            {
                bubbles.Name = "eff_sea_water_01";
                bubbles.SetActive(true);
                bubbles.Transform.SetParent(Transform, false);
                bubbles.Transform.LocalPosition = Vector3.Zero;
                bubbles.Transform.LocalEulerAngles = Vector3.Zero;
                bubbles.Transform.LocalScale = Vector3.One;
                pFishHookParticle = bubbles.Transform.Find("paopao")?.GameObject.GetComponent<ParticleSystem>();
                pFishHookMainModule = pFishHookParticle;
            }
        }
        if (pFishHookMainModule != null)
        {
            // Switching the loop off does not stop the system outright, and Play is called only
            // when it is not already running.
            pFishHookMainModule.Looping = loop;
            if (loop && !pFishHookMainModule.IsPlaying)
            {
                pFishHookMainModule.Play();
            }
        }
        // Outside the null check, so the splash sound ends even when the bubbles could not be
        // made.
        if (!loop)
        {
            Sound.StopEffectSound("water_in");
        }
    }

    // ---- every frame -------------------------------------------------------------------------------------------

    public override void Update()
    {
        if (!m_bUpdate)
        {
            return;
        }
        float dt = Loop.DeltaTime;
        switch (pFishHookStatus)
        {
            case TQ_FishHookStatus.IN_WATER_STATUS:
                DescentFollow(dt);
                break;
            case TQ_FishHookStatus.OUT_WATER_STATUS:
                Translate(dt);
                RiseFollow(dt);
                Rise();
                break;
            case TQ_FishHookStatus.SHARK_STRUGGLE_STATUS:
                Translate(dt);
                RiseFollow(dt);
                Struggle();
                break;
            // Here the hook stays where it is and the camera alone moves, at the speed left in
            // fMoveSpeed.
            case TQ_FishHookStatus.SHARK_RUN_AWAY_STATUS:
                if (pSeabedCamera != null)
                {
                    pSeabedCamera.Transform.Position += Vector3.UnitY * fMoveSpeed * dt;
                }
                break;
            case TQ_FishHookStatus.SHARK_OUT_WATER_STATUS:
                Translate(dt);
                RiseFollow(dt);
                RiseWithShark();
                break;
        }
    }

    private void DescentFollow(float dt)
    {
        if (pSeabedCamera == null)
        {
            return;
        }
        Transform cam = pSeabedCamera.Transform;
        Vector3 c = cam.Position;
        Vector3 h = Transform.Position;
        // The camera stops following once it is at the target depth.
        if (c.Y <= vecFishHookTargetPoint.Y)
        {
            return;
        }
        // The camera starts at y -11, below the hook at -5.6. Until the hook has passed it, it
        // drifts down at 5 units a second; after that it is damped towards the hook's height.
        if (h.Y < c.Y)
        {
            cam.Position = MathUtil.SmoothDamp(c, new Vector3(c.X, h.Y, c.Z), ref cameraVelocity, smoothTime, dt);
        }
        else
        {
            cam.Position = c - Vector3.UnitY * 5f * dt;
        }
    }

    private void Translate(float dt)
    {
        // A negative fMoveSpeed, as the struggle sets, moves the hook down.
        Vector3 move = Vector3.UnitY * fMoveSpeed;
        float tilt = 0f;
        if (direction.X < 0f)
        {
            move += -Vector3.UnitX * panSpeed * amplitude;
            tilt = -spinSpeed * amplitude * dt;
        }
        else if (direction.X > 0f)
        {
            move += Vector3.UnitX * panSpeed * amplitude;
            tilt = spinSpeed * amplitude * dt;
        }
        Transform.Position += move * dt;
        if (tilt != 0f)
        {
            // The small turn is added to the rotation so far, so the tilt builds up while the hook
            // heads one way and unwinds on the way back.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f) * Transform.Rotation;
        }
    }

    private void RiseFollow(float dt)
    {
        if (pSeabedCamera == null)
        {
            return;
        }
        Transform cam = pSeabedCamera.Transform;
        Vector3 c = cam.Position;
        if (c.Y >= vecCameraBeginPoint.Y)
        {
            return;
        }
        float h = Transform.Position.Y;
        // The hook ends at -4.6, above the camera's ceiling of -11, so the followed height is
        // capped there.
        float y = h < vecCameraBeginPoint.Y ? h : vecCameraBeginPoint.Y;
        cam.Position = MathUtil.SmoothDamp(c, new Vector3(c.X, y, c.Z), ref cameraVelocity, smoothTime, dt);
    }

    // above the end point the rise is over: the book closed and the mediator told
    private bool RiseEnded()
    {
        if (Transform.Position.Y <= vecFishHookEndPoint.Y)
        {
            return false;
        }
        // State and books are closed before the message goes out, so a receiver that starts a new
        // cast at once does not have it wiped afterwards.
        m_bUpdate = false;
        pFishHookStatus = TQ_FishHookStatus.NORMAL_STATUS;
        dicNeedFish.Clear();
        dicAlreadyFish.Clear();
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.TAKINGBACKCOMPLETE, null);
        return true;
    }

    private void Rise()
    {
        if (RiseEnded())
        {
            return;
        }
        float y = Transform.Position.Y;
        // Without a catch the hook rises straight, as this branch returns before Sway. The steps
        // are per frame: below -62 it gains 0.04 until the speed passes 2, then 0.01; higher up it
        // gains 0.1 below -60 and 0.02 above, up to fMinMoveSpeed.
        if (dicAlreadyFish.Count == 0)
        {
            if (y < vecFishHookNormalPoint.Y)
            {
                fMoveSpeed += fMoveSpeed > 2f ? 0.01f : 0.04f;
            }
            else if (fMoveSpeed < fMinMoveSpeed)
            {
                fMoveSpeed += y < -60f ? 0.1f : 0.02f;
            }
            return;
        }
        // The order of the tests sets the bands. At speed 12, y -24 fails the -20 test and gains 1
        // with the withdraw sound, while y -19 gains 2. A hook slower than 10 gets 0.02 at any
        // depth.
        if (fMoveSpeed < fMinMoveSpeed)
        {
            fMoveSpeed += 0.02f;
        }
        else if (y > -20f && fMoveSpeed < fMaxMoveSpeed)
        {
            fMoveSpeed += 2f;
        }
        else if (y > -25f && fMoveSpeed < fMaxMoveSpeed)
        {
            fMoveSpeed += 1f;
            Withdraw();
        }
        else if (GetLeftFish() == 0 && fMoveSpeed < fMaxMoveSpeed)
        {
            // Deeper down the speed creeps up only when no need is open; otherwise it holds steady
            // for the fish still coming.
            fMoveSpeed += 0.02f;
        }
        Sway(0.5f, 2.5f, 1.5f);
    }

    private void Withdraw()
    {
        // Called on each frame in the band, so the flag keeps the sound to one play per cast;
        // SetFishHookMoveSeabed clears it.
        if (!bWithdraw)
        {
            bWithdraw = true;
            Sound.PlayEffectSound("fishing_withdraw");
        }
    }

    // The rise's sway: it turns back once past its mark, towards a new mark on the other side. The struggle passes its
    // own narrow marks and redraws its speed at each turn.
    private bool Sway(float gap, float far, float near)
    {
        float x = Transform.Position.X;
        if (direction.X < 0f && x < targetPoint)
        {
            direction = Vector3.UnitX;
            // The new mark lies at least gap away from the turn. Turning at x -2.1 with a gap of
            // 0.5 and far of 2.5 gives a mark between -1.6 and 2.5.
            targetPoint = Range(x + gap, far);
            return true;
        }
        if (direction.X > 0f && x > targetPoint)
        {
            direction = -Vector3.UnitX;
            targetPoint = Range(-far, x - gap);
            return true;
        }
        if (direction.X == 0f)
        {
            // Draws 0 to 9999, so each side has an even chance. The first mark lies between near
            // and far on that side.
            if (ms_random.Next(0, 10000) > 4999)
            {
                direction = Vector3.UnitX;
                targetPoint = Range(near, far);
            }
            else
            {
                direction = -Vector3.UnitX;
                targetPoint = Range(-far, -near);
            }
            return true;
        }
        return false;
    }

    private void Struggle()
    {
        float x = Transform.Position.X;
        bool turned = false;
        if (direction.X < 0f && x < targetPoint)
        {
            direction = Vector3.UnitX;
            // Marks lie within 0.5 of the turning point, which makes the turns quick and the
            // motion a shake.
            targetPoint = Range(x, x + 0.5f);
            turned = true;
        }
        else if (direction.X > 0f && x > targetPoint)
        {
            direction = -Vector3.UnitX;
            targetPoint = Range(x - 0.5f, x);
            turned = true;
        }
        else if (direction.X == 0f)
        {
            if (ms_random.Next(0, 10000) > 4999)
            {
                direction = Vector3.UnitX;
                targetPoint = Range(0f, 0.5f);
            }
            else
            {
                direction = -Vector3.UnitX;
                targetPoint = Range(-0.5f, 0f);
            }
            turned = true;
        }
        // The vertical speed changes only at a turn and holds in between, so the hook can drift a
        // little outside its depth band first.
        if (!turned)
        {
            return;
        }
        float y = Transform.Position.Y;
        // Keeps the hook roughly between -70 and -76: above it sinks at 1.5, below it rises at 2,
        // and inside it draws a speed from -1 up to 2.
        if (y > -70f)
        {
            fMoveSpeed = -1.5f;
        }
        else if (y < vecFishHookSeabedPoint.Y)
        {
            fMoveSpeed = 2f;
        }
        else
        {
            fMoveSpeed = Range(0f, 3f) - 1f;
        }
    }

    private void RiseWithShark()
    {
        if (RiseEnded())
        {
            return;
        }
        Sway(0.5f, 2.5f, 1.5f);
        float y = Transform.Position.Y;
        if (y > -50f && fMoveSpeed < fMaxMoveSpeed)
        {
            fMoveSpeed += 2f;
        }
        else if (y > -55f && fMoveSpeed < fMaxMoveSpeed)
        {
            fMoveSpeed += 1f;
            Withdraw();
        }
        else if (fMoveSpeed < fMaxMoveSpeed)
        {
            // This also works off a downward speed left by the struggle: from -1.5 it takes 38
            // frames to climb above zero.
            fMoveSpeed += 0.04f;
        }
    }
}
