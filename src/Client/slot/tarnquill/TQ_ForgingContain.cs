using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The island stage: one island model at a time from the pool (the own island while building, a target's during a
/// raid), the stage light and the thief cat of the steal raid.
/// </summary>
public class TQ_ForgingContain : Component
{
    public const string CAT = "Cha_Cat";
    public const string LIGHT = "Directional Light_slot (1)";

    public TQ_StoleCat m_pStoleCat;
    public TQ_ForgingBuild m_pForgingBuild;
    public DirectionalLight n_pLight;

    private static readonly int[] FullLevels = { 5, 5, 5, 5, 5 };
    private static readonly int[] FullStatus = { 2, 2, 2, 2, 2 };

    // the stage root hides the stage itself until the island is asked for; the light is on during a steal raid only
    public override void Awake()
    {
        n_pLight = Transform.Find(LIGHT)?.GameObject.GetComponent<DirectionalLight>();
        SetForgingLight(false);
    }

    /// <summary>The island in the given state; an island without a profile shows as the tenth, fully built.</summary>
    public void SetForgingBuild(int iMapID, int[] iMapBuild, int[] iMapBuildStatus)
    {
        if (TQ_MapProfiles.GetMapInfo(iMapID) == null)
        {
            iMapID = TQ_MapProfiles.MAX_MAP_NUM;
            iMapBuild = FullLevels;
            iMapBuildStatus = FullStatus;
        }
        if (m_pForgingBuild != null && m_pForgingBuild.GetMapID() != iMapID)
        {
            SceneObject old = m_pForgingBuild.GameObject;
            GameObjectPoolContain.GetInstance().ReturnGameObject(old.Name, old, true);
            m_pForgingBuild = null;
        }
        if (m_pForgingBuild == null)
        {
            string key = "Build_" + iMapID;
            SceneObject model = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, key, true);
            if (model == null)
            {
                Log.Error("TQ_ForgingContain: the packs have no island " + key);
                return;
            }
            model.Name = key;
            model.SetActive(true);
            model.Transform.SetParent(Transform, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            model.Transform.LocalScale = Vector3.One;
            m_pForgingBuild = model.GetComponent<TQ_ForgingBuild>() ?? model.AddComponent<TQ_ForgingBuild>();
        }
        m_pForgingBuild.SetBuildInfo(iMapID, iMapBuild, iMapBuildStatus);
    }

    public TQ_ForgingBuild GetForgingBuild() => m_pForgingBuild;

    public void SetForgingLight(bool bActive) => n_pLight?.GameObject.SetActive(bActive);

    public TQ_StoleCat GetStoleCat() => m_pStoleCat;

    public Vector3 GetStoleCatPosition() => m_pStoleCat != null ? m_pStoleCat.Transform.Position : Vector3.Zero;

    /// <summary>The cat's height on the stage: lower on screens taller than the design, by their extra height.</summary>
    public static float StoleCatY(int width, int height) => width <= 0 ? -8.7f : -(8.7f + (height * 720 / width - 1280) * 0.002f);

    /// <summary>The cat lands on the target's island (made on first use), idling, without its leaf and mask.</summary>
    public void StoleCatFall()
    {
        if (m_pStoleCat == null)
        {
            SceneObject cat = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, CAT, true);
            if (cat == null)
            {
                Log.Error("TQ_ForgingContain: no thief cat to show");
                return;
            }
            cat.Name = CAT;
            cat.SetActive(true);
            cat.Transform.SetParent(Transform, false);
            cat.Transform.LocalPosition = new Vector3(0f, StoleCatY(Screen.Width, Screen.Height), 0f);
            cat.Transform.LocalRotation = Quaternion.Identity;
            cat.Transform.LocalScale = Vector3.One;
            m_pStoleCat = cat.AddComponent<TQ_StoleCat>();
        }
        m_pStoleCat.GameObject.SetActive(true);
        // the leaf and the mask hang on the cat's head, some joints down
        m_pStoleCat.SetTreeLeafEnabled(false);
        m_pStoleCat.SetMaskEnabled(false);
        m_pStoleCat.Play(nameof(TQ_StoleCat.StoleCatAni.Idle), 0, 0f);
    }

    public void StoleCatCollect() => m_pStoleCat?.Play(nameof(TQ_StoleCat.StoleCatAni.Collect), 0, 0f);

    public void StoleCatSad() => m_pStoleCat?.Play(nameof(TQ_StoleCat.StoleCatAni.sad), 0, 0f);

    public void StoleCatLeave() => m_pStoleCat?.Play(nameof(TQ_StoleCat.StoleCatAni.Leave), 0, 0f);
}

/// <summary>
/// One island model: five building locations, each with five level models and five broken ones under one parent
/// whose scale grows and shrinks them, a decoration per location, and the world points the views place their widgets on.
/// </summary>
public class TQ_ForgingBuild : Component
{
    public int iMapID = -1;
    public SceneObject[] goBuildEffect = new SceneObject[TQ_MapProfiles.MAP_BUILD_NUM];
    public Vector3[] vecForgingPoint = new Vector3[TQ_MapProfiles.MAP_BUILD_NUM];
    public Vector3[] vecBuildPoint = new Vector3[TQ_MapProfiles.MAP_BUILD_NUM];
    public Vector3[] vecStolePoint = new Vector3[TQ_MapProfiles.MAP_STEAL_NUM];
    public TQ_Build[,] pBuilds = new TQ_Build[TQ_MapProfiles.MAP_BUILD_NUM, TQ_MapProfiles.BUILD_FORGING_NUM];
    public TQ_Build[,] pBuildBreaks = new TQ_Build[TQ_MapProfiles.MAP_BUILD_NUM, TQ_MapProfiles.BUILD_FORGING_NUM];

    public const float APPEAR_TIME = 0.5f;
    public const float FIRST_APPEAR_DELAY = 1.5f;
    public const float DISAPPEAR_DELAY = 1f;
    public const float SWAP_AFTER = 1.5f;

    private bool m_bRead;

    public override void Awake() => Read();

    // read once, when the model wakes or is first asked (a model placed under a hidden stage has not woken yet)
    private void Read()
    {
        if (m_bRead)
        {
            return;
        }
        m_bRead = true;
        for (int a = 0; a < TQ_MapProfiles.MAP_BUILD_NUM; a++)
        {
            string n = (a + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            GroupOrder("Bulid_Background", -12);
            GroupOrder("Building_Plane", -10);
            vecForgingPoint[a] = Point("Location_" + n + "/Point_2");
            goBuildEffect[a] = TransformUtil.getChildObj(this, "Location_" + n + "/Effect");
            for (int k = 0; k < TQ_MapProfiles.BUILD_FORGING_NUM; k++)
            {
                string level = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                pBuilds[a, k] = Model("Location_" + n + "/Point_1/Level_" + level, 2 * a - 8);
                pBuildBreaks[a, k] = Model("Location_" + n + "/Point_1/Break_Level_" + level, 2 * a - 8);
            }
            vecBuildPoint[a] = pBuildBreaks[a, TQ_MapProfiles.BUILD_FORGING_NUM - 1] is TQ_Build last ? last.Transform.Position : Vector3.Zero;
        }
        for (int j = 0; j < TQ_MapProfiles.MAP_STEAL_NUM; j++)
        {
            vecStolePoint[j] = Point("Dig_Site/Site_" + (j + 1));
        }
    }

    private void GroupOrder(string path, int order)
    {
        SceneObject go = TransformUtil.getChildObj(this, path);
        if (go == null)
        {
            return;
        }
        SortingGroup group = go.GetComponent<SortingGroup>() ?? go.AddComponent<SortingGroup>();
        group.SortingOrder = order;
    }

    private Vector3 Point(string path) => TransformUtil.getChildObj(this, path) is SceneObject go ? go.Transform.Position : Vector3.Zero;

    private TQ_Build Model(string path, int order)
    {
        SceneObject go = TransformUtil.getChildObj(this, path);
        if (go == null)
        {
            Log.Error("TQ_ForgingBuild " + GameObject.Name + " has no " + path);
            return null;
        }
        TQ_Build build = go.GetComponent<TQ_Build>() ?? go.AddComponent<TQ_Build>();
        build.SetSortingLayer(order);
        return build;
    }

    /// <summary>Every location at once: the level model of its level, or the broken one when it is broken.</summary>
    public void SetBuildInfo(int iMapID, int[] iMapBuild, int[] iMapBuildStatus)
    {
        Read();
        this.iMapID = iMapID;
        for (int i = 0; i < TQ_MapProfiles.MAP_BUILD_NUM; i++)
        {
            int level = iMapBuild != null && i < iMapBuild.Length ? iMapBuild[i] : 0;
            int status = iMapBuildStatus != null && i < iMapBuildStatus.Length ? iMapBuildStatus[i] : 0;
            bool broken = status % 2 == 1;
            for (int k = 0; k < TQ_MapProfiles.BUILD_FORGING_NUM; k++)
            {
                pBuilds[i, k]?.GameObject.SetActive(level == k + 1 && !broken);
                pBuildBreaks[i, k]?.GameObject.SetActive(level == k + 1 && broken);
            }
            goBuildEffect[i]?.SetActive(level > 0);
        }
    }

    /// <summary>One location after a forge (0) or repair (1) result: the new model grows in 1.5 s to 2 s after it.</summary>
    public void SetBuildInfo(int iType, int iBuildID, int iMapBuild, int iMapBuildStatus)
    {
        Read();
        int a = iBuildID - 1;
        if (a < 0 || a >= TQ_MapProfiles.MAP_BUILD_NUM)
        {
            return;
        }
        TQ_Build next = iMapBuild >= 1 && iMapBuild <= TQ_MapProfiles.BUILD_FORGING_NUM ? pBuilds[a, iMapBuild - 1] : null;
        if (iType == 0)
        {
            if (iMapBuild == 1)
            {
                next?.Appear(APPEAR_TIME, FIRST_APPEAR_DELAY);
            }
            else if (iMapBuild >= 2 && iMapBuild <= TQ_MapProfiles.BUILD_FORGING_NUM && pBuilds[a, iMapBuild - 2] is TQ_Build old)
            {
                old.Disappear(APPEAR_TIME, DISAPPEAR_DELAY);
                old.SetCallBack(() => next?.Appear(APPEAR_TIME, 0f), SWAP_AFTER);
            }
        }
        else if (iType == 1)
        {
            for (int k = 0; k < TQ_MapProfiles.BUILD_FORGING_NUM; k++)
            {
                TQ_Build broken = pBuildBreaks[a, k];
                if (broken == null || !broken.GameObject.ActiveSelf)
                {
                    continue;
                }
                broken.Disappear(APPEAR_TIME, DISAPPEAR_DELAY);
                if (iMapBuild >= 1)
                {
                    broken.SetCallBack(() => next?.Appear(APPEAR_TIME, 0f), SWAP_AFTER);
                }
                break;
            }
        }
    }

    public void SetBuildEffectActive(int iBuildID, bool bActive)
    {
        if (iBuildID >= 1 && iBuildID <= TQ_MapProfiles.MAP_BUILD_NUM)
        {
            goBuildEffect[iBuildID - 1]?.SetActive(bActive);
        }
    }

    public int GetMapID() => iMapID;

    public Vector3[] GetForgingPosition()
    {
        Read();
        return vecForgingPoint;
    }

    public Vector3[] GetBuildPosition()
    {
        Read();
        return vecBuildPoint;
    }

    public Vector3[] GetStolePosition()
    {
        Read();
        return vecStolePoint;
    }
}

/// <summary>One level or broken model of a location; it grows in and shrinks away through its parent's scale.</summary>
public class TQ_Build : Component
{
    public Vector3 localScale;
    public SortingGroup[] sortingGroups;
    public Action callBack;

    private Transform Holder => Transform.Parent ?? Transform;

    /// <summary>The model at the order, its direct children one below the other beneath it.</summary>
    public void SetSortingLayer(int sortingOrder)
    {
        SetSortingGroup();
        for (int i = 0; i < sortingGroups.Length; i++)
        {
            sortingGroups[i].SortingOrder = sortingOrder - i;
        }
    }

    /// <summary>A sorting group on the model and one on each direct child, made once.</summary>
    public void SetSortingGroup()
    {
        if (sortingGroups != null)
        {
            return;
        }
        var groups = new List<SortingGroup> { Group(GameObject) };
        foreach (Transform child in Transform.Children)
        {
            groups.Add(Group(child.GameObject));
        }
        sortingGroups = groups.ToArray();
    }

    private static SortingGroup Group(SceneObject go) => go.GetComponent<SortingGroup>() ?? go.AddComponent<SortingGroup>();

    public void Appear(float time, float delay)
    {
        Transform holder = Holder;
        localScale = holder.LocalScale;
        holder.LocalScale = Vector3.Zero;
        GameObject.SetActive(true);
        TweenTable.Stop(holder.GameObject);
        TweenTable.ScaleTo(holder.GameObject, TweenTable.Hash("scale", localScale, "time", time, "delay", delay, "easetype", "easeOutBack"));
    }

    public void Disappear(float time, float delay)
    {
        Transform holder = Holder;
        localScale = holder.LocalScale;
        TweenTable.Stop(holder.GameObject);
        TweenTable.ScaleTo(holder.GameObject, TweenTable.Hash("scale", Vector3.Zero, "time", time, "delay", delay, "easetype", "linear"));
    }

    public void SetCallBack(Action action, float time)
    {
        callBack = action;
        CancelInvoke(nameof(DelayDisappear));
        Invoke(nameof(DelayDisappear), DelayDisappear, time);
    }

    public void DelayDisappear()
    {
        Holder.LocalScale = localScale;
        GameObject.SetActive(false);
        callBack?.Invoke();
    }
}
