using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// A fish of the seabed on its swim lane: it swims from end to end until the hook rises past it; when the hook still
/// needs its kind it darts to the hook, hangs on and wriggles up with it. Whether its kind is needed is the server's
/// award, kept in the hook's book.
/// </summary>
public class TQ_FishBase : KXSkeletonAnimation
{
    public enum TQ_FishStatus
    {
        FISH_NORMAL_STATUS = 0,
        FISH_PREY_STATUS = 1,
        FISH_HOOK_STATUS = 2,
        FISH_RUN_AWAY_STATUS = 3,
        FISH_STRUGGLE_STATUS = 4,
        FISH_OUT_WATER_STATUS = 5,
        FISH_OUT_BOARD_STATUS = 6,
    }

    public enum TQ_FishAni
    {
        idle = 0,
        bite = 1,
        struggle = 2,
    }

    /// <summary>Swimming speed along the lane, units a second.</summary>
    public const float SWIM_SPEED = 0.5f;

    /// <summary>Once a fish hangs on the hook, the others set off only from this close.</summary>
    public const float PREY_DISTANCE = 3f;

    /// <summary>Catches above this depth are too close to the surface for their value to pop up.</summary>
    public const float BITE_REPORT_DEPTH = -20f;

    public int iTrackID = -1;
    public int iFishType = -1;
    public long iFishValue = -1;
    public float fFishScale = 1f;
    public bool m_bUpdate;
    public Vector3 vecPreyBefor;
    public TQ_TrackDef pTrack;
    public TQ_FishHook pFishHook;
    public TQ_FishStatus pFishStatus = TQ_FishStatus.FISH_NORMAL_STATUS;

    private bool m_bRegistered;

    /// <summary>The swim's and the catch's draws; a seeded one in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_FishBase()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    protected static SoundFactory Sound => SoundFactory.GetInstance();

    /// <summary>The child that carries this kind's skeleton; none: the fish's own object.</summary>
    protected virtual string SkeletonChild => null;

    public override void Awake() => Register();

    private void Register()
    {
        if (m_bRegistered)
        {
            return;
        }
        m_bRegistered = true;
        RegisterSkeletonAnimation();
        RegisterSkeletonAnimationEvent();
    }

    public override void RegisterSkeletonAnimation()
    {
        if (SkeletonChild == null)
        {
            base.RegisterSkeletonAnimation();
            return;
        }
        skeletonAnimation = Transform.Find(SkeletonChild)?.GameObject.GetComponent<SkeletonAnimation>();
        spineAnimationState = skeletonAnimation?.AnimationState;
        skeleton = skeletonAnimation?.Skeleton;
        if (skeletonAnimation != null)
        {
            skeletonAnimation.FrameSprites ??= FrameSprite;
        }
    }

    // A school of a hundred changes frames many times a frame: the fish sheet the scene registers answers by name at
    // once, where a search of the open packs would cost a frame's time. Without the sheet, the last frame found is kept.
    private string m_sFrame;
    private Sprite m_pFrame;

    private Sprite FrameSprite(string name)
    {
        if (UISpriteAtlas.GetSprite(name) is Sprite registered)
        {
            return registered;
        }
        if (name != m_sFrame)
        {
            m_sFrame = name;
            m_pFrame = PackAssetLoaders.Resolve(name, typeof(Sprite)) as Sprite;
        }
        return m_pFrame;
    }

    /// <summary>Faces the fish: -1 mirrors it so that it looks towards +x; its size comes along.</summary>
    public override void ScaleX(float scaleX) => Transform.LocalScale = new Vector3(scaleX, 1f, 1f) * fFishScale;

    /// <summary>The skeleton's drawing order, by which fish cover each other.</summary>
    public void SetSortingOrder(int order)
    {
        if (skeletonAnimation != null)
        {
            skeletonAnimation.SortingOrder = order;
        }
    }

    public int GetSortingOrder() => skeletonAnimation?.SortingOrder ?? 0;

    protected void PlayAni(TQ_FishAni ani, float timeScale, bool loop) => Play(ani.ToString(), 0, timeScale, loop);

    public virtual void SetFishInfo(TQ_FishGeneralInfo info)
    {
        Register();
        iTrackID = info.iTrackID;
        iFishType = info.iFishType;
        iFishValue = info.iFishValue;
        fFishScale = info.fFishScale;
        OnFishNormal();
    }

    public void SetFishHook(TQ_FishHook hook) => pFishHook = hook;

    public void SetFishStatus(TQ_FishStatus status)
    {
        pFishStatus = status;
        m_bUpdate = status is TQ_FishStatus.FISH_PREY_STATUS or TQ_FishStatus.FISH_STRUGGLE_STATUS;
    }

    public int GetTrackID() => iTrackID;

    public TQ_FishStatus GetFishStatus() => pFishStatus;

    public override void Update()
    {
        if (!m_bUpdate)
        {
            return;
        }
        if (pFishStatus == TQ_FishStatus.FISH_PREY_STATUS)
        {
            OnFishPrey();
        }
        else if (pFishStatus == TQ_FishStatus.FISH_STRUGGLE_STATUS)
        {
            OnFishStruggle();
        }
    }

    // every move stops the fish's running tweens first
    protected ValueTweener<Vector3> MoveTo(Vector3 to, float time)
    {
        Transform.TweenKill();
        return Transform.TweenLocalMove(to, time).SetEase(Ease.Linear);
    }

    private void Face() => ScaleX(pTrack.vecCreate.X < pTrack.vecTarget.X ? -1f : 1f);

    public virtual void OnFishNormal()
    {
        pTrack = TQ_FishTrack.GetTrack(iTrackID);
        float x = pTrack.vecCreate.X + (pTrack.vecTarget.X - pTrack.vecCreate.X) * ms_random.NextSingle();
        Transform.TweenKill();
        Transform.LocalPosition = new Vector3(x, pTrack.vecCreate.Y, pTrack.vecCreate.Z);
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalScale = Vector3.One * fFishScale;
        Swim();
        SetFishStatus(TQ_FishStatus.FISH_NORMAL_STATUS);
        PlayAni(TQ_FishAni.idle, 1f, true);
        Face();
        SetSortingOrder(iFishType);
    }

    private void Swim()
    {
        float time = Vector3.Distance(Transform.LocalPosition, pTrack.vecTarget) / SWIM_SPEED;
        MoveTo(pTrack.vecTarget, time).OnComplete(OnFishNormalComplete);
    }

    public virtual void OnFishNormalComplete()
    {
        pTrack = new TQ_TrackDef { vecCreate = pTrack.vecTarget, vecTarget = pTrack.vecCreate };
        Swim();
        Face();
    }

    public virtual void OnFishPrey()
    {
        TQ_FishHook hook = pFishHook;
        if (hook == null)
        {
            return;
        }
        Vector3 h = hook.Transform.Position;
        Vector3 me = Transform.Position;
        if (h.Y <= me.Y || !hook.CheckNeedFish(iFishType))
        {
            return;
        }
        vecPreyBefor = me;
        if (hook.CheckAlreadyFish() && Vector3.Distance(me, h) >= PREY_DISTANCE)
        {
            return;
        }
        MoveTo(h, 0.2f).OnComplete(OnFishPreyComplete);
        SetFishStatus(TQ_FishStatus.FISH_HOOK_STATUS);
        ScaleX(me.X < h.X ? -1f : 1f);
        Sound.PlayEffectSound("fish_bite");
    }

    public virtual void OnFishPreyComplete()
    {
        TQ_FishHook hook = pFishHook;
        if (hook == null)
        {
            return;
        }
        hook.SetNeedFish(iFishType, -1);
        hook.SetAlreadyFish(iFishType, 1);
        Vector3 me = Transform.Position;
        int r = ms_random.Next(0, 30) + (vecPreyBefor.X < me.X ? 60 : -90);
        Transform.TweenLocalRotate(new Vector3(0f, 0f, r), 0.5f).SetEase(Ease.Linear);
        SetFishStatus(TQ_FishStatus.FISH_STRUGGLE_STATUS);
        PlayAni(TQ_FishAni.idle, 5f, true);
        SetSortingOrder(hook.GetSortingOrder(iFishType));
        if (me.Y < BITE_REPORT_DEPTH)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FISHBITECOMPLETE, new object[] { iFishType, me });
        }
    }

    /// <summary>Hanging on: wherever the hook goes.</summary>
    public virtual void OnFishStruggle()
    {
        if (pFishHook != null)
        {
            Transform.Position = pFishHook.Transform.Position;
        }
    }

    /// <summary>Off the screen in the direction it swims, for good.</summary>
    public virtual void OnFishRunAway()
    {
        Vector3 off = pTrack.vecTarget + new Vector3(pTrack.vecCreate.X > 0f ? -30f : 30f, 0f, 0f);
        MoveTo(off, 2f);
        OnFishOutBoard();
        PlayAni(TQ_FishAni.idle, 1f, true);
    }

    public virtual void OnFishOutBoard()
    {
        m_bUpdate = false;
        pFishHook = null;
        pFishStatus = TQ_FishStatus.FISH_OUT_BOARD_STATUS;
    }
}

public class TQ_FishStrawberry : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_01";
}

public class TQ_FishRainbow : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_02";
}

public class TQ_FishSpotted : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_03";
}

public class TQ_FishPuffer : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_04";
}

public class TQ_FishScar : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_05";
}

public class TQ_FishOctopus : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_06";
}

public class TQ_FishSword : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_07";
}

public class TQ_FishMonk : TQ_FishBase
{
    protected override string SkeletonChild => "Cha_Fish_08";
}

/// <summary>
/// The jackpot shark: it waits in the deep, rises to the hook, bites and struggles for five seconds; then it is pulled
/// up with the hook when the jackpot was won, or tears the hook down and stays behind.
/// </summary>
public class TQ_FishShark : TQ_FishBase
{
    public const float STRUGGLE_TIME = 5f;
    public const float RUN_AWAY_WAIT = 1f;

    /// <summary>How deep the escaping shark may drag the hook.</summary>
    public const float DEEPEST = -91f;

    protected override string SkeletonChild => "Cha_Fish_09";

    public override void OnFishNormal()
    {
        pTrack = TQ_FishTrack.GetTrack(iTrackID);
        Transform.TweenKill();
        Transform.LocalPosition = pTrack.vecTarget;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Transform.LocalScale = Vector3.One * fFishScale;
        SetFishStatus(TQ_FishStatus.FISH_NORMAL_STATUS);
        PlayAni(TQ_FishAni.idle, 1f, true);
        ScaleX(-1f);
        SetSortingOrder(9);
    }

    public override void OnFishPrey()
    {
        TQ_FishHook hook = pFishHook;
        if (hook == null)
        {
            return;
        }
        Transform.TweenKill();
        Transform.TweenLocalMove(hook.Transform.Position + new Vector3(0f, -1.5f, 0f), 2f).SetEase(Ease.OutBack).OnComplete(OnFishHookComplete);
        SetFishStatus(TQ_FishStatus.FISH_HOOK_STATUS);
        Sound.PlayEffectSound("shark_arise");
    }

    public void OnFishHookComplete()
    {
        if (pFishHook == null)
        {
            return;
        }
        MoveTo(pFishHook.Transform.Position, 0.5f).OnComplete(OnFishPreyComplete);
        PlayAni(TQ_FishAni.bite, 1f, false);
        Sound.PlayEffectSound("shark_bite");
    }

    public override void OnFishPreyComplete()
    {
        if (pFishHook == null)
        {
            return;
        }
        pFishHook.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.SHARK_STRUGGLE_STATUS);
        SetFishStatus(TQ_FishStatus.FISH_STRUGGLE_STATUS);
        PlayAni(TQ_FishAni.struggle, 1f, true);
        SetSortingOrder(pFishHook.GetSortingOrder(9));
        Sound.PlayEffectSound("shark_swim", true);
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.SHARKSTRUGGLE, null);
        CancelInvoke(nameof(OnFishStruggleComplete));
        Invoke(nameof(OnFishStruggleComplete), OnFishStruggleComplete, STRUGGLE_TIME);
    }

    public void OnFishStruggleComplete()
    {
        if (pFishHook == null)
        {
            return;
        }
        pFishHook.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.SHARK_OUT_WATER_STATUS);
        Sound.StopEffectSound("shark_swim");
        CancelInvoke(nameof(OnFishRunAwayReady));
        Invoke(nameof(OnFishRunAwayReady), OnFishRunAwayReady, RUN_AWAY_WAIT);
    }

    public void OnFishRunAwayReady()
    {
        if (pFishHook == null)
        {
            return;
        }
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.SHARKSTRUGGLECOMPLETE, null);
        if (pFishHook != null && !pFishHook.CheckNeedFish(9))
        {
            OnFishRunAway();
        }
    }

    /// <summary>Not won: the hook jerks up, the shark turns head down and drags it deep, and lets go.</summary>
    public override void OnFishRunAway()
    {
        TQ_FishHook hook = pFishHook;
        if (hook == null)
        {
            return;
        }
        hook.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.SHARK_RUN_AWAY_STATUS);
        Transform h = hook.Transform;
        h.TweenKill();
        h.TweenLocalMove(new Vector3(0f, h.Position.Y + 6f, 0f), 0.2f).SetEase(Ease.Linear).OnComplete(OnFishReadyRunAwayComplete);
        h.TweenLocalRotate(Vector3.Zero, 0.1f).SetEase(Ease.Linear);
        Transform.TweenKill();
        Transform.TweenLocalRotate(new Vector3(0f, 0f, -90f), 0.3f).SetEase(Ease.Linear);
        Sound.PlayEffectSound("shark_escape");
    }

    public void OnFishReadyRunAwayComplete()
    {
        if (pFishHook == null)
        {
            return;
        }
        Transform h = pFishHook.Transform;
        h.TweenLocalMove(new Vector3(0f, MathF.Max(DEEPEST, h.Position.Y - 20f), 0f), 0.5f).SetEase(Ease.Linear).OnComplete(OnFishRunAwayComplete);
    }

    public void OnFishRunAwayComplete()
    {
        if (pFishHook == null)
        {
            return;
        }
        m_bUpdate = false;
        pFishStatus = TQ_FishStatus.FISH_RUN_AWAY_STATUS;
        PlayAni(TQ_FishAni.idle, 1f, true);
        float camera = pFishHook.GetSeabedCamera()?.Transform.Position.Y ?? pFishHook.Transform.Position.Y;
        pFishHook.Transform.TweenLocalMove(new Vector3(0f, camera, 0f), 0.1f).SetEase(Ease.Linear).OnComplete(OnFishOutBoardComplete);
    }

    public void OnFishOutBoardComplete()
    {
        pFishHook?.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.OUT_WATER_STATUS);
        pFishHook = null;
    }
}
