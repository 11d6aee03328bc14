/*
 * Puts a button over each building of the player's island and runs the timed effects around it.
 * TQ_ForgingGame reads levels, status and hammers from the player node, works out the mode and
 * cost of each button, and holds one effect slot of each kind per building. TQ_Forging draws one
 * button and turns its clicks into inside messages. A refresh that raises a button's level starts
 * its star effect, and below the top level the button's callback runs when that effect ends.
 * SetBuildPosition has to run before effects are taken, because an effect gets its position only
 * at that moment.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The island-building view over the 3D island: five building buttons placed over the model's points through the
/// build camera, and the construction, level-up, explosion and smoke effects of each building. It decides nothing:
/// clicks and effect timers become inside messages, and the mediator makes every call into it.
/// </summary>
public class TQ_ForgingGame : Component
{
    /// <summary>
    /// Awake applies this scale to the whole view and ToLocal divides by it, so a canvas offset of
    /// 1.7 becomes 100 units in here.
    /// </summary>
    public const float VIEW_SCALE = 0.017f;
    /// <summary>
    /// Seconds. The completion timer starts only when the finish timer ends, so construction lasts
    /// 2 + 1 = 3 s, the same as the level-up effect started with it.
    /// </summary>
    public const float FORGING_FINISH = 2f;
    public const float FORGING_COMPLETE = 1f;
    public const float LEVELUP_TIME = 3f;
    public const float BOOM_TIME = 2f;

    public const string EFF_FORGING = "eff_build";
    public const string EFF_LEVELUP = "eff_build_levelup";
    public const string EFF_BOOM = "eff_attack_boom";
    public const string EFF_SMOKE = "eff_attack_smoke_01";

    private const int N = TQ_MapProfiles.MAP_BUILD_NUM;

    public TQ_Forging[] forging = new TQ_Forging[N];
    public SceneObject[] objEffectForging = new SceneObject[N];
    public SceneObject[] objEffectForgingLevelUp = new SceneObject[N];
    public SceneObject[] objEffectBoom = new SceneObject[N];
    public SceneObject[] objEffectSmoke = new SceneObject[N];
    /// <summary>
    /// Effect anchors in this view's space, indexed from 0. An entry stays at zero until
    /// SetBuildPosition maps its point, and keeps its last value when a later mapping fails.
    /// </summary>
    public Vector3[] vecBuildPos = new Vector3[N];

    /// <summary>
    /// Stand in for the player's arrays when the island has no profile, so they need one entry per
    /// building. Status 2 is even, which the island model draws as unbroken.
    /// </summary>
    private static readonly int[] FullLevels = { 5, 5, 5, 5, 5 };
    private static readonly int[] FullStatus = { 2, 2, 2, 2, 2 };

    private static TQ_PlayerNode Me => TQ_SceneData.Player;

    public override void Awake()
    {
        for (int i = 0; i < N; i++)
        {
            if (Button(i) is TQ_Forging button)
            {
                // Ids count from 1 while the arrays here count from 0: the button in slot 0
                // reports itself as building 1.
                button.SetBuildID(i + 1);
                button.SetForgingInfo(false);
            }
        }
        // ToLocal reads the scale at the time of the call, so points mapped before this line would
        // end up bunched near the view's origin once it is applied.
        Transform.LocalScale = new Vector3(VIEW_SCALE);
    }

    /// <summary>
    /// Gives null for an empty slot or an index out of range, so callers skip a missing button
    /// instead of checking the array themselves.
    /// </summary>
    private TQ_Forging Button(int i) => forging != null && i >= 0 && i < forging.Length ? forging[i] : null;

    /// <summary>
    /// The level test comes first because an unbuilt location has nothing to repair, whatever its
    /// status says. It also makes level - 1 a valid index wherever this returns true.
    /// </summary>
    private static bool Broken(int level, int status) => level > 0 && (status & TQ_PlayerNode.BUILD_STATUS_BROKEN) != 0;

    /// <summary>The island shown: the own one, or the tenth fully built when the island has no profile.</summary>
    private static (TQ_MapInfo map, int[] levels, int[] status) Island()
    {
        // The island stage makes the same substitution for its 3D model, so the two have to change
        // together or the buttons would describe another island than the one on show.
        TQ_PlayerNode me = Me;
        if (TQ_MapProfiles.GetMapInfo(me.iMapID) is TQ_MapInfo map)
        {
            return (map, me.iMapBuild, me.iMapBuildStatus);
        }
        return (TQ_MapProfiles.GetMapInfo(TQ_MapProfiles.MAX_MAP_NUM), FullLevels, FullStatus);
    }

    /// <summary>
    /// A missing table or entry counts as cost 0, so an island with incomplete data still fills its
    /// buttons.
    /// </summary>
    private static int Cost(int[] costs, int i) => costs != null && i >= 0 && i < costs.Length ? costs[i] : 0;

    /// <summary>
    /// The five buttons from the player's island: repair mode for a broken building, forge mode otherwise. Index -1
    /// hides the costs until a first click reveals them; 0 to 4 refreshes only that button's visibility (a forge then
    /// refreshes all five when its star effect ends); any other index refreshes all five.
    /// </summary>
    public void SetForgingInfo(Vector3[] points, int iType, int iIndex)
    {
        (TQ_MapInfo map, int[] levels, int[] status) = Island();
        int hammers = Me.iHammer;
        for (int i = 0; i < N; i++)
        {
            if (Button(i) is not TQ_Forging button)
            {
                continue;
            }
            int level = levels[i];
            TQ_BuildInfo build = map?.pBuildInfo[i];
            if (Broken(level, status[i]))
            {
                // Both costs belong to the level the building already has: broken at level 3, it
                // reads entry 2 of each table. Only the repair cost decides whether the button is
                // enabled.
                int f = Cost(build?.iForgingUseHammer, level - 1);
                int r = Cost(build?.iFixUseHammer, level - 1);
                button.SetFixInfo(level, f, r, hammers >= r);
            }
            else
            {
                // Entry number level holds the cost of the next level: at level 2 it is entry 2,
                // the price of level 3. At level 5 the index is held at 4 to stay inside the
                // table, and the level test disables the button.
                int c = Cost(build?.iForgingUseHammer, Math.Min(level, TQ_MapProfiles.BUILD_FORGING_NUM - 1));
                button.SetForgingInfo(level, c, hammers >= c && level < TQ_MapProfiles.BUILD_FORGING_NUM);
            }
            // The first click on any button runs this callback, which shows all costs and clears
            // all callbacks. The second click then finds none and sends the forge or repair
            // message.
            if (iIndex == -1)
            {
                button.SetForgingInfo(false);
                button.SetClickCallBack(() => SetForgingInfo(true));
            }
        }
        if (iIndex >= 0 && iIndex < N)
        {
            // The other buttons keep their visibility for now. The one just forged may already be
            // playing its star effect, started by the SetForgingInfo call in the loop above, and
            // then it refuses to be hidden.
            RefreshActive(iIndex, levels, status);
            if (iType == 0)
            {
                // Set after the loop because the star effect, once started, picks up whatever
                // callback the button holds when it ends, about 1.5 s later. The lambda keeps the
                // two arrays read by this call.
                Button(iIndex)?.SetClickCallBack(() => RefreshActive(levels, status));
            }
        }
        else
        {
            RefreshActive(levels, status);
        }
        SetForgingPosition(points);
        // Runs on each refresh, so smoke appears on buildings that are broken and goes from those
        // that are repaired. New smoke uses the anchors in vecBuildPos, not the points passed
        // here.
        SetEffectSmoke(levels, status);
    }

    private void RefreshActive(int[] levels, int[] status)
    {
        for (int i = 0; i < N; i++)
        {
            RefreshActive(i, levels, status);
        }
    }

    /// <summary>
    /// A button is of use while there is a level left to forge or damage to repair. At level 5 it
    /// is hidden when intact and shown when broken.
    /// </summary>
    private void RefreshActive(int i, int[] levels, int[] status) =>
        Button(i)?.SetForgingActive(levels[i] < TQ_MapProfiles.BUILD_FORGING_NUM || Broken(levels[i], status[i]));

    /// <summary>Every cost group on or off; every button's click callback cleared.</summary>
    public void SetForgingInfo(bool bActive)
    {
        for (int i = 0; i < N; i++)
        {
            if (Button(i) is TQ_Forging button)
            {
                // This only toggles the cost group; the mode, level and colours set earlier stay
                // as they are underneath.
                button.SetForgingInfo(bActive);
                button.SetClickCallBack(null);
            }
        }
    }

    /// <summary>A world point through the build camera into this view's space; false when it cannot be mapped.</summary>
    public bool ToLocal(Vector3 world, out Vector3 local)
    {
        // Callers must not use this zero when the result is false; both position setters skip the
        // point and keep the old value.
        local = Vector3.Zero;
        TQ_GameController controller = TQ_GameController.GetInstance();
        Camera camera = controller.GetBuildCamera();
        if (camera == null || controller.GetWorldSpaceCanvas()?.RectTransform is not RectTransform rect)
        {
            return false;
        }
        // The point goes from world to screen and from screen to the canvas rectangle, both
        // through the build camera. The result is relative to the canvas, so it fits children of
        // this view only while the view sits unrotated at the canvas origin.
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(camera, world);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, camera, out Vector2 p))
        {
            return false;
        }
        Vector3 scale = Transform.LocalScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            return false;
        }
        // Dividing undoes the view's own scale, which is applied again when a child is drawn; the
        // zero test above guards this division. Depth is dropped, so widgets lie flat in the view.
        local = new Vector3(p.X / scale.X, p.Y / scale.Y, 0f);
        return true;
    }

    public void SetForgingPosition(Vector3[] points)
    {
        for (int i = 0; i < N && points != null && i < points.Length; i++)
        {
            if (Button(i) is TQ_Forging button && ToLocal(points[i], out Vector3 local))
            {
                button.Transform.LocalPosition = local;
            }
        }
    }

    public void SetBuildPosition(Vector3[] points)
    {
        for (int i = 0; i < N && points != null && i < points.Length; i++)
        {
            if (ToLocal(points[i], out Vector3 local))
            {
                // Only the stored anchor changes. Effects already on show stay where they were
                // placed.
                vecBuildPos[i] = local;
            }
        }
    }

    // ---- effects -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The effect at the building's anchor. When the packs lack it, a bare object of its name stands in, so the
    /// timed messages hanging on it still go out and one building still holds one effect of the kind.
    /// </summary>
    private SceneObject TakeEffect(string asset, int index)
    {
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, asset, true);
        if (obj == null)
        {
            Log.Error("TQ_ForgingGame: no effect " + asset + ", its timers run bare");
            obj = new SceneObject(asset, ui: true);
        }
        // Position, rotation and scale are all set again because a pooled object may come back as
        // its last user left it. Callers that need another scale or sorting order set it after
        // this call.
        obj.Name = asset;
        obj.SetActive(true);
        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalPosition = vecBuildPos[index];
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    private static void Order(SceneObject obj, int order)
    {
        if (obj.GetComponent<SortingGroup>() is SortingGroup group)
        {
            group.SortingOrder = order;
        }
    }

    private static bool In(int index) => index >= 0 && index < N;

    public void SetEffectSmoke(int[] levels, int[] status)
    {
        for (int i = 0; i < N; i++)
        {
            if (Broken(levels[i], status[i]))
            {
                SetEffectSmoke(i);
            }
            else
            {
                RemoveEffectSmoke(i);
            }
        }
    }

    public void SetEffectSmoke(int index)
    {
        // An occupied slot is left alone, so repeated refreshes neither stack smoke on a building
        // nor restart it.
        if (!In(index) || objEffectSmoke[index] != null)
        {
            return;
        }
        SceneObject obj = TakeEffect(EFF_SMOKE, index);
        // Gives -9, -7, -5, -3 and -1. The island models stand at 2 * index - 8, so smoke comes
        // one below its own building and one above the building before it.
        Order(obj, 2 * index - 9);
        objEffectSmoke[index] = obj;
    }

    public void RemoveEffectSmoke(int index)
    {
        if (!In(index) || objEffectSmoke[index] == null)
        {
            return;
        }
        TQ_EffectPanel.ReturnEffect(objEffectSmoke[index]);
        objEffectSmoke[index] = null;
    }

    /// <summary>The construction effect of a forge (0) or repair (1): the finish at 2 s, the completion 1 s later.</summary>
    public void SetEffectForging(int iType, int index)
    {
        if (!In(index))
        {
            return;
        }
        // While construction runs here, a second call adds no effect and no messages, and the
        // first call's iType stays in force.
        if (objEffectForging[index] == null)
        {
            SceneObject obj = TakeEffect(EFF_FORGING, index);
            objEffectForging[index] = obj;
            // The timers hang on the effect object and drive the flow: the first sends the finish
            // message, the second ends in RemoveEffectForging, which sends the completion. Both
            // messages carry the index counted from 0, unlike the click messages with their ids
            // from 1.
            TQ_EffectPanel.SetTimer(obj, FORGING_FINISH, () =>
            {
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGINGREPAIRFINISH, new[] { iType, index });
                TQ_EffectPanel.SetTimer(obj, FORGING_COMPLETE, () => RemoveEffectForging(iType, index));
            });
        }
        SetEffectForgingLevelUp(index);
    }

    public void RemoveEffectForging(int iType, int index)
    {
        if (!In(index))
        {
            return;
        }
        SceneObject obj = objEffectForging[index];
        // The slot is emptied before the message goes out, so a handler that starts the next
        // construction on this building finds it free.
        objEffectForging[index] = null;
        TQ_EffectPanel.ReturnEffect(obj);
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGINGREPAIRCOMPLETE, new[] { iType, index });
    }

    public void SetEffectForgingLevelUp(int index)
    {
        if (!In(index) || objEffectForgingLevelUp[index] != null)
        {
            return;
        }
        SceneObject obj = TakeEffect(EFF_LEVELUP, index);
        TQ_PlayerNode me = Me;
        // Replaces the scale of one set by TakeEffect. It depends on the island, the building and
        // the level the player node holds at this moment, so update the node first if the new
        // level should count.
        obj.Transform.LocalScale = new Vector3(TQ_MapProfiles.GetEffectLevelUpScale(me.iMapID, index, me.iMapBuild[index]));
        objEffectForgingLevelUp[index] = obj;
        TQ_EffectPanel.SetTimer(obj, LEVELUP_TIME, () => RemoveEffectForgingLevelUp(index));
    }

    public void RemoveEffectForgingLevelUp(int index)
    {
        if (!In(index) || objEffectForgingLevelUp[index] == null)
        {
            return;
        }
        TQ_EffectPanel.ReturnEffect(objEffectForgingLevelUp[index]);
        objEffectForgingLevelUp[index] = null;
    }

    /// <summary>An explosion on a building; its smoke follows the level left; "tqAttackResult" 2 s after the last one.</summary>
    public void SetEffectBoom(int index, int iLevel)
    {
        if (!In(index))
        {
            return;
        }
        // A building hit again while its explosion is showing reuses the same object.
        if (objEffectBoom[index] == null)
        {
            SceneObject created = TakeEffect(EFF_BOOM, index);
            // Orders 0 to 4 put explosions above all smoke, whose highest order is -1.
            Order(created, index);
            objEffectBoom[index] = created;
        }
        // With no level left there is nothing to smoke. Any other level counts as damaged here,
        // without a look at the status.
        if (iLevel < 1)
        {
            RemoveEffectSmoke(index);
        }
        else
        {
            SetEffectSmoke(index);
        }
        TQ_EffectPanel.SetTimer(objEffectBoom[index], BOOM_TIME, () => RemoveEffectBoom(index));
    }

    public void RemoveEffectBoom(int index)
    {
        if (In(index) && objEffectBoom[index] != null)
        {
            TQ_EffectPanel.ReturnEffect(objEffectBoom[index]);
            objEffectBoom[index] = null;
        }
        // Outside the test on purpose of flow: the message goes out for an empty slot or a bad
        // index too, so each call sends exactly one.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKRESULT, null);
    }

    // ---- buttons -------------------------------------------------------------------------------------------------

    public void SetForgingActive(bool bActive)
    {
        for (int i = 0; i < N; i++)
        {
            Button(i)?.SetForgingActive(bActive);
        }
    }

    public void SetForgingActive(int index, bool bActive) => Button(index)?.SetForgingActive(bActive);

    /// <summary>
    /// The tutorial's second step, when the first forge of the game is due: building 1 at level 4, nothing else built
    /// or broken on island 1, and the hammers for its top level.
    /// </summary>
    public void SetForgingGuide(Vector3[] points)
    {
        TQ_PlayerNode me = Me;
        // The levels must match entry by entry and every status must be 0. If any condition fails
        // the method returns without a message, so the caller gets no sign that the guide did not
        // start.
        if (me.iGuideStep != 1 || me.iMapID != 1 || !me.iMapBuild.SequenceEqual(new[] { 4, 0, 0, 0, 0 })
            || me.iMapBuildStatus.Any(s => s != 0) || TQ_MapProfiles.GetMapInfo(1) is not TQ_MapInfo map
            || Button(0) is not TQ_Forging first || points == null || points.Length < 1)
        {
            return;
        }
        // Entry 4 is the cost of level 5, the step up from level 4.
        int cost = map.pBuildInfo[0].iForgingUseHammer[4];
        if (me.iHammer < cost)
        {
            return;
        }
        // Showing the cost and clearing the callback skips the usual reveal click, so the first
        // click on this button sends the forge message at once.
        first.SetForgingInfo(true);
        first.SetClickCallBack(null);
        // The last three values follow the layout of the forge message: building id, current
        // level, cost. The point is passed on as it came, not mapped into this view.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.GUIDEFORGING, new object[] { 2, first.btnForging, points[0], 1, 4, cost });
    }
}

/// <summary>
/// One building's button: forge mode (the next level's cost) or repair mode (the repair cost, the forge cost struck
/// through), its level as stars, and the star effect that flies into the new star after a level is forged.
/// </summary>
public class TQ_Forging : Component
{
    public const string EFF_STAR = "eff_upgrade_repair_start";
    /// <summary>
    /// Seconds. The star waits 0.983, flies 0.317 and so arrives at 1.3; the real star image
    /// appears at 1.284, just before that. The effect leaves 0.184 after arrival, at about 1.48.
    /// </summary>
    public const float STAR_MOVE_AT = 0.983f;
    public const float STAR_MOVE_TIME = 0.317f;
    public const float STAR_SHOWN_AT = 1.284f;
    public const float STAR_LEAVE_AFTER = 0.184f;

    public static readonly Color EnabledColor = Rgb(111, 198, 21);
    public static readonly Color DisabledColor = Rgb(228, 150, 88);
    public static readonly Color StruckColor = Rgb(201, 131, 101);

    public Button btnForging;
    public Button btnForgingGray;
    public Button btnRepair;
    public Button btnRepairGray;
    public Text textForgingHammer;
    public Text textRepairHammer;
    public Image imageForgingLine;
    public Image imageForgingComplete;
    public Image imageForgingCompleteBag;
    public Image[] imageStars = new Image[TQ_MapProfiles.BUILD_FORGING_NUM];
    public SceneObject objEffectStar;
    public int iBuildID = -1;
    /// <summary>
    /// The level last shown, not the next one. -1 means nothing has been shown yet, which keeps the
    /// first fill from playing a star.
    /// </summary>
    public int iForgingIndex = -1;
    public int iForgingHammer = -1;
    public int iFixHammer = -1;
    /// <summary>
    /// Whether the button may be used according to the last refresh. It stays true while the star
    /// effect greys the button, and that is how the end of the effect knows to restore it.
    /// </summary>
    public bool bInteractable;
    /// <summary>
    /// Serves two uses: a click runs it in place of sending a message, and the end of the star
    /// effect runs it once and drops it.
    /// </summary>
    public Action callBack;

    // the star effect runs on this button's timers, so it plays its part even when its picture is missing
    private bool m_bStarPlaying;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static SoundFactory Sound => SoundFactory.GetInstance();

    public override void Awake()
    {
        foreach (Text text in new[] { textForgingHammer, textRepairHammer })
        {
            if (text != null)
            {
                text.Value = "0";
                text.Color = Color.White;
            }
        }
        Place(textForgingHammer, new Vector3(32f, 18f, 0f));
        Place(textRepairHammer, new Vector3(32f, 30f, 0f));
        textRepairHammer?.GameObject.SetActive(false);
        imageForgingLine?.GameObject.SetActive(false);
        imageForgingComplete?.GameObject.SetActive(false);
        imageForgingCompleteBag?.GameObject.SetActive(true);
        foreach (Image star in imageStars ?? Array.Empty<Image>())
        {
            star?.GameObject.SetActive(false);
        }
        // The grey buttons share the handlers of the enabled ones, so a click without enough
        // hammers still sends its message and the receiver has to judge the cost.
        btnForging?.OnClick.AddListener(OnClickForging);
        btnForgingGray?.OnClick.AddListener(OnClickForging);
        btnRepair?.OnClick.AddListener(OnClickRepair);
        btnRepairGray?.OnClick.AddListener(OnClickRepair);
    }

    private static void Place(Component c, Vector3 local)
    {
        if (c != null)
        {
            c.Transform.LocalPosition = local;
        }
    }

    /// <summary>
    /// Tolerates a missing widget, so a button lacking some of its parts still works with the rest.
    /// </summary>
    private static void Show(Component c, bool show) => c?.GameObject.SetActive(show);

    public bool IsStarPlaying => m_bStarPlaying;

    public void SetBuildID(int id) => iBuildID = id;

    public void SetClickCallBack(Action action) => callBack = action;

    /// <summary>Forge mode at a level with the next level's cost; a higher level than shown starts the star effect.</summary>
    public void SetForgingInfo(int iForgingIndex, int iForgingHammer, bool bInteractable)
    {
        Show(btnForging, bInteractable);
        Show(btnForgingGray, !bInteractable);
        Show(btnRepair, false);
        Show(btnRepairGray, false);
        // Has to compare before the field is overwritten below. From 2 to 3 plays a star; from -1
        // to 3, from 3 to 3 or from 5 to 4 does not. Repair mode stores the level too, so a repair
        // at the same level stays quiet.
        if (this.iForgingIndex != -1 && iForgingIndex > this.iForgingIndex)
        {
            if (bInteractable)
            {
                // greyed until the star has arrived
                Show(btnForging, false);
                Show(btnForgingGray, true);
            }
            SetEffectStar(iForgingIndex);
        }
        this.iForgingIndex = iForgingIndex;
        this.iForgingHammer = iForgingHammer;
        this.bInteractable = bInteractable;
        // Position and size are set again on each call because repair mode moves this text to y 6
        // and shrinks it to 24.
        Cost(textForgingHammer, iForgingHammer, bInteractable ? EnabledColor : DisabledColor, new Vector3(30f, 18f, 0f), 28);
        Show(textRepairHammer, false);
        Show(imageForgingLine, false);
        ShowLevel(iForgingIndex);
        if (m_bStarPlaying && StarImage(iForgingIndex - 1) is Image star)
        {
            // the star being forged shows only when the effect reaches it
            star.Enabled = false;
            star.GameObject.SetActive(true);
            // A refresh during the effect drops the pending reveal and starts the wait of 1.284 s
            // again, so only one reveal is left waiting.
            CancelInvoke(nameof(ShowStar));
            Invoke(nameof(ShowStar), () => ShowStar(star), STAR_SHOWN_AT);
        }
    }

    private static void ShowStar(Image star) => star.Enabled = true;

    private Image StarImage(int k) => imageStars != null && k >= 0 && k < imageStars.Length ? imageStars[k] : null;

    /// <summary>Repair mode: the repair cost, and the forge cost of the level struck through above it.</summary>
    public void SetFixInfo(int iForgingIndex, int iForgingHammer, int iFixHammer, bool bInteractable)
    {
        Show(btnForging, false);
        Show(btnForgingGray, false);
        Show(btnRepair, bInteractable);
        Show(btnRepairGray, !bInteractable);
        this.iForgingIndex = iForgingIndex;
        this.iForgingHammer = iForgingHammer;
        this.iFixHammer = iFixHammer;
        this.bInteractable = bInteractable;
        Cost(textForgingHammer, iForgingHammer, StruckColor, new Vector3(30f, 6f, 0f), 24);
        Cost(textRepairHammer, iFixHammer, bInteractable ? EnabledColor : DisabledColor, new Vector3(30f, 24f, 0f), 0);
        Show(textRepairHammer, true);
        if (imageForgingLine != null)
        {
            imageForgingLine.GameObject.SetActive(true);
            // Measured after Cost has set the number and the font size, as both change the width.
            // A text 40 wide gets a line of 50 by 3.
            float width = textForgingHammer != null ? textForgingHammer.PreferredWidth : 0f;
            imageForgingLine.RectTransform.SizeDelta = new Vector2(width + 10f, 3f);
        }
        ShowLevel(iForgingIndex);
    }

    private static void Cost(Text text, int cost, Color color, Vector3 local, int fontSize)
    {
        if (text == null)
        {
            return;
        }
        text.Value = cost.ToString(CultureInfo.InvariantCulture);
        text.Color = color;
        text.Transform.LocalPosition = local;
        // Size 0 means keep the size the text already has, as the repair cost does.
        if (fontSize > 0)
        {
            text.FontSize = fontSize;
        }
    }

    private void ShowLevel(int level)
    {
        Show(imageForgingComplete, level >= TQ_MapProfiles.BUILD_FORGING_NUM);
        Show(imageForgingCompleteBag, level < TQ_MapProfiles.BUILD_FORGING_NUM);
        // Level 3 lights stars 0 to 2, and level 0 lights none.
        for (int k = 0; imageStars != null && k < imageStars.Length; k++)
        {
            Show(imageStars[k], k < level);
        }
    }

    /// <summary>Shown or hidden; a button whose star effect plays stays shown.</summary>
    public void SetForgingActive(bool bActive)
    {
        // Hiding the button now would cut the effect short. The request is dropped, not
        // remembered, so visibility has to be refreshed after the star ends.
        if (!bActive && m_bStarPlaying)
        {
            return;
        }
        GameObject.SetActive(bActive);
    }

    /// <summary>The cost group (both cost texts and the strike line) on or off.</summary>
    public void SetForgingInfo(bool bActive) => textForgingHammer?.Transform.Parent?.GameObject.SetActive(bActive);

    /// <summary>The star flies from above the button into the new level's star; one at a time.</summary>
    public void SetEffectStar(int iForgingIndex)
    {
        if (m_bStarPlaying)
        {
            return;
        }
        // Set before the picture is fetched, because SetForgingInfo reads it straight after this
        // call and the timers below run with or without a picture.
        m_bStarPlaying = true;
        Image target = StarImage(iForgingIndex - 1);
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, EFF_STAR, true);
        if (obj != null && target != null)
        {
            obj.Name = EFF_STAR;
            obj.SetActive(true);
            // Sharing the target star's parent puts both in one local space, so the star's
            // LocalPosition can serve as the end of the flight.
            obj.Transform.SetParent(target.Transform.Parent ?? Transform, false);
            obj.Transform.LocalPosition = new Vector3(0f, 190f, 0f);
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
            objEffectStar = obj;
        }
        else if (obj != null)
        {
            // Without a star image there is nowhere to fly, so the object goes straight back to
            // the pool and the effect runs on timers alone.
            GameObjectPoolContain.GetInstance().ReturnGameObject(EFF_STAR, obj, true);
        }
        Sound.PlayEffectSound("build_star_1");
        Vector3 to = target != null ? target.Transform.LocalPosition : Vector3.Zero;
        Invoke(nameof(SetEffectStar) + "Move", () =>
        {
            SceneObject effect = objEffectStar;
            if (effect == null)
            {
                // Takes as long as the flight would, so the second sound, the callback and the
                // award message keep their timing without a picture.
                Invoke(nameof(OnMoveEffectStarComplete), () => OnMoveEffectStarComplete(null), STAR_MOVE_TIME);
                return;
            }
            TweenTable.Stop(effect);
            TweenTable.MoveTo(effect, TweenTable.Hash("position", to, "islocal", true, "time", STAR_MOVE_TIME, "easetype", "linear",
                "oncomplete", (Action)(() => OnMoveEffectStarComplete(effect))));
        }, STAR_MOVE_AT);
    }

    /// <summary>The star has arrived; the effect leaves a moment later and the button is free again.</summary>
    public void OnMoveEffectStarComplete(SceneObject effect)
    {
        Sound.PlayEffectSound("build_star_2");
        Invoke(nameof(OnMoveEffectStarComplete) + "End", () =>
        {
            if (effect != null)
            {
                GameObjectPoolContain.GetInstance().ReturnGameObject(EFF_STAR, effect, true);
            }
            objEffectStar = null;
            // Cleared before the callback runs, because that callback may refresh visibility and
            // SetForgingActive refuses to hide a button while the flag is set.
            m_bStarPlaying = false;
            if (iForgingIndex < TQ_MapProfiles.BUILD_FORGING_NUM)
            {
                if (bInteractable)
                {
                    Show(btnForging, true);
                    Show(btnForgingGray, false);
                }
                callBack?.Invoke();
            }
            else
            {
                // At the top level the award message replaces the callback, which is dropped below
                // without being run.
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGINGCOMPLETEAWARD, iBuildID);
            }
            // Cleared last, so the next click sends a message again. A callback set on this button
            // during the steps above is lost as well.
            callBack = null;
        }, STAR_LEAVE_AFTER);
    }

    public void OnClickForging()
    {
        Sound.PlayEffectSound("ui_button_click");
        // Checked before the callback, so a click during the effect cannot use up the action meant
        // for its end.
        if (m_bStarPlaying)
        {
            return;
        }
        if (callBack != null)
        {
            callBack();
            return;
        }
        // Sends the current level with the price of the next: building 1 at level 2 sends 1, 2 and
        // the cost of level 3.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGING, new[] { iBuildID, iForgingIndex, iForgingHammer });
    }

    public void OnClickRepair()
    {
        Sound.PlayEffectSound("ui_button_click");
        // As with forging, a waiting callback takes the click, so the first one may only reveal
        // the costs.
        if (callBack != null)
        {
            callBack();
            return;
        }
        // The third value is the repair cost, which SetFixInfo stores; the forge cost shown struck
        // through is not sent.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.REPAIR, new[] { iBuildID, iForgingIndex, iFixHammer });
    }
}
