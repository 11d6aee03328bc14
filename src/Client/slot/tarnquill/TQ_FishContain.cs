using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>One fish to be made: its lane, kind, value, size and depth band.</summary>
public class TQ_FishGeneralInfo
{
    public int iTrackID;
    public int iFishType;
    public long iFishValue;
    public float fFishScale = 1f;
    public int iOrderLayer;

    public void Rest()
    {
        iTrackID = 0;
        iFishType = 0;
        iFishValue = 0;
        fFishScale = 1f;
        iOrderLayer = 0;
    }
}

/// <summary>
/// The school of the fishing turn: the awarded fish among decor fish, 80 in all (100 when the jackpot shark is due),
/// sorted by kind into depth bands, one per lane; made a few frames after they are queued, set preying when the hook
/// is taken back, partly or wholly sent away for the shark, and cleared after the result.
/// </summary>
public class TQ_FishContain : Component
{
    public const int SCHOOL = 80;
    public const int SCHOOL_JACKPOT = 100;
    public const int SHARK_TYPE = 9;

    public TQ_FishHook m_pFishHook;
    public List<TQ_FishBase> m_lisFishs = new();
    public Queue<TQ_FishGeneralInfo> m_queFishGenerals = new();

    /// <summary>The decor fish's kinds; a seeded one in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_FishContain()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    public void SetFishHook(TQ_FishHook hook) => m_pFishHook = hook;

    private static TQ_FishGeneralInfo Record(int lane, int type) => new()
    {
        iTrackID = lane,
        iFishType = type,
        iFishValue = TQ_FishProfiles.GetFishGoldValue(type),
        fFishScale = TQ_FishProfiles.GetFishScale(type),
        iOrderLayer = TQ_FishProfiles.GetOrderLayer(type),
    };

    /// <summary>The school of the player's fish group, queued, with the hook told what it needs.</summary>
    public void CreateFishGroup()
    {
        TQ_PlayerNode me = TQ_SceneData.Player;
        var records = new List<TQ_FishGeneralInfo>();
        int[] group = me?.iFishGroup ?? Array.Empty<int>();
        for (int i = 0; i < group.Length; i++)
        {
            int t = group[i];
            if (t > 0)
            {
                m_pFishHook?.SetNeedFish(t, 1);
                records.Add(Record(i + 1, t));
            }
        }
        for (int k = 0; k < 40; k++)
        {
            records.Add(Record(records.Count + 1, k / 5 + 1));
        }
        while (records.Count < 70)
        {
            records.Add(Record(records.Count + 1, ms_random.Next(1, 4)));
        }
        while (records.Count < SCHOOL)
        {
            records.Add(Record(records.Count + 1, ms_random.Next(1, 9)));
        }
        records = records.OrderBy(r => r.iOrderLayer).ToList();
        if (me != null && me.iObtainBonusType > 0)
        {
            while (records.Count < SCHOOL_JACKPOT)
            {
                records.Add(Record(records.Count + 1, ms_random.Next(6, 9)));
            }
        }
        for (int n = 0; n < records.Count; n++)
        {
            records[n].iTrackID = n + 1;
            AddFishGeneral(records[n]);
        }
    }

    public void AddFishGeneral(TQ_FishGeneralInfo info) => m_queFishGenerals.Enqueue(info);

    public TQ_FishGeneralInfo GetFishGeneral() => m_queFishGenerals.TryDequeue(out TQ_FishGeneralInfo info) ? info : null;

    public override void Update()
    {
        while (GetFishGeneral() is TQ_FishGeneralInfo info)
        {
            Create(info);
        }
    }

    /// <summary>One fish made at once from its record, given the hook and added to the school.</summary>
    public TQ_FishBase Create(TQ_FishGeneralInfo info)
    {
        string name = "Cha_Fish_0" + info.iFishType;
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, name, true);
        if (obj == null)
        {
            // a fish the packs lack still swims, unseen, so the turn it belongs to plays out
            Log.Error("TQ_FishContain: no fish " + name);
            obj = new SceneObject(name);
        }
        obj.Name = name;
        obj.SetActive(true);
        obj.Transform.SetParent(Transform, true);
        TQ_FishBase fish = obj.GetComponent<TQ_FishBase>() ?? AddSpecies(obj, info.iFishType);
        fish.SetFishInfo(info);
        fish.SetFishHook(m_pFishHook);
        m_lisFishs.Add(fish);
        return fish;
    }

    private static TQ_FishBase AddSpecies(SceneObject obj, int type) => type switch
    {
        1 => obj.AddComponent<TQ_FishStrawberry>(),
        2 => obj.AddComponent<TQ_FishRainbow>(),
        3 => obj.AddComponent<TQ_FishSpotted>(),
        4 => obj.AddComponent<TQ_FishPuffer>(),
        5 => obj.AddComponent<TQ_FishScar>(),
        6 => obj.AddComponent<TQ_FishOctopus>(),
        7 => obj.AddComponent<TQ_FishSword>(),
        8 => obj.AddComponent<TQ_FishMonk>(),
        9 => obj.AddComponent<TQ_FishShark>(),
        _ => obj.AddComponent<TQ_FishBase>(),
    };

    /// <summary>The hook is being taken back: every fish of the school watches it.</summary>
    public void FishPrey()
    {
        foreach (TQ_FishBase fish in m_lisFishs)
        {
            fish.SetFishStatus(TQ_FishBase.TQ_FishStatus.FISH_PREY_STATUS);
        }
    }

    /// <summary>
    /// The shark is coming: won, the whole school leaves and the hook waits for the shark alone; not won, only the deep
    /// lanes the jackpot added leave. The shark is queued either way.
    /// </summary>
    public void JackpotComing(long value)
    {
        foreach (TQ_FishBase fish in m_lisFishs)
        {
            if (value > 0 || fish.GetTrackID() > SCHOOL)
            {
                fish.OnFishRunAway();
            }
        }
        if (value > 0)
        {
            m_pFishHook?.SetNeedFish(SHARK_TYPE, 1);
        }
        AddFishGeneral(new TQ_FishGeneralInfo
        {
            iFishType = SHARK_TYPE,
            iFishValue = value,
            iTrackID = TQ_FishTrack.SHARK_TRACK,
            fFishScale = TQ_FishProfiles.GetFishScale(SHARK_TYPE),
            iOrderLayer = TQ_FishProfiles.GetOrderLayer(SHARK_TYPE),
        });
    }

    /// <summary>Every fish back to the pool, hidden; the queue is left as it is.</summary>
    public void RemoveAllFish()
    {
        foreach (TQ_FishBase fish in m_lisFishs)
        {
            fish.OnFishOutBoard();
            fish.Transform.TweenKill();
            GameObjectPoolContain.GetInstance().ReturnGameObject(fish.GameObject.Name, fish.GameObject, true);
        }
        m_lisFishs.Clear();
    }
}

/// <summary>The seabed stage: the school, the hook and the camera that follows it, hidden until a cast.</summary>
public class TQ_SeabedContain : Component
{
    public TQ_FishContain m_pFishContain;
    public TQ_FishHook m_pFishHook;
    public Camera m_pSeabedCamera;

    public override void Awake()
    {
        SceneObject fish = Transform.Find("Seabed_Scene/Fish")?.GameObject;
        SceneObject hook = Transform.Find("Seabed_Scene/Fishhook")?.GameObject;
        if (fish == null || hook == null)
        {
            Log.Error("TQ_SeabedContain: the seabed stage has no Seabed_Scene/Fish or Seabed_Scene/Fishhook");
        }
        m_pFishContain = fish == null ? null : fish.GetComponent<TQ_FishContain>() ?? fish.AddComponent<TQ_FishContain>();
        m_pFishHook = hook == null ? null : hook.GetComponent<TQ_FishHook>() ?? hook.AddComponent<TQ_FishHook>();
        m_pSeabedCamera = Transform.Find("Cam_Seabed")?.GameObject.GetComponent<Camera>();
        m_pFishContain?.SetFishHook(m_pFishHook);
        m_pFishHook?.SetSeabedCamera(m_pSeabedCamera);
        m_pFishHook?.SetFishContain(m_pFishContain);
        GameObject.SetActive(false);
    }

    public TQ_FishContain GetFishContain() => m_pFishContain;

    public TQ_FishHook GetFishHook() => m_pFishHook;

    /// <summary>The cast: to the seabed when the shark comes, else to the normal depth.</summary>
    public void FishHookMoveDown(bool bMoveSeabed)
    {
        m_pFishHook?.SetFishHookMoveSeabed(bMoveSeabed);
        m_pFishHook?.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.IN_WATER_STATUS);
    }

    /// <summary>The school goes for the hook and the hook starts up.</summary>
    public void TakingBack(bool bJackpot)
    {
        m_pFishContain?.FishPrey();
        m_pFishHook?.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.OUT_WATER_STATUS);
    }
}
