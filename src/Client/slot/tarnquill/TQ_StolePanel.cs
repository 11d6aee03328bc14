/*
 * Plays the steal raid's screen from the victim's card to the cat's departure. ShowUI fills the
 * card, SetStolePosition resets and places the dig sites through TQ_RaidView, and
 * SetStoleCatPosition tells them where loot flies. A click on a site sends out its index; the dig
 * itself begins when StoleTarget is called with the outcome, and the site's coroutine then reveals
 * the loot and reports back by message. StoleResult shows the totals and starts the timer for the
 * leave message. Sites must be placed before the first dig, because placing them clears the dig
 * number that marks a site as dug.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The steal raid's view over the victim's island: the victim's card, a shovel icon per dig left, four dig sites
/// placed over the island's dig points, and the result card beside the thief cat at the end.
/// </summary>
public class TQ_StolePanel : BasePanel
{
    public Image[] imageShovel;
    public TQ_StolePlayer stolePlayer;
    public TQ_StoleTarget[] stoleTarget;
    public TQ_StoleResult stoleResult;

    /// <summary>
    /// Read anew at each use, so StoleResult sees the steal totals as they stand when it is called.
    /// </summary>
    private static TQ_PlayerNode Me => TQ_SceneData.Player;

    public override void Awake() => stoleResult?.GameObject.SetActive(false);

    public override void Start() => ShowUI(false, 0, null);

    /// <summary>
    /// Showing needs a TQ_PlayerNode in objEx, and any other type fails the cast; hiding does not
    /// look at it, so Start can pass null. The dig sites are not reset here: SetStolePosition does
    /// that.
    /// </summary>
    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (value)
        {
            var me = (TQ_PlayerNode)objEx;
            if (stolePlayer != null)
            {
                stolePlayer.SetUserIcon(me.iFriendUserID, me.szFriendImgUrl, me.iFriendShowID);
                stolePlayer.SetNickName(me.szFriendNickName);
                stolePlayer.SetMoneyAndHammer(me.iFriendBonusGrandValue, me.iFriendHammer);
                stolePlayer.GameObject.SetActive(true);
            }
            stoleResult?.GameObject.SetActive(false);
            foreach (Image shovel in imageShovel ?? Array.Empty<Image>())
            {
                shovel?.GameObject.SetActive(true);
            }
        }
        base.ShowUI(value, depth, objEx);
    }

    public TQ_StolePlayer GetStolePlayer() => stolePlayer;

    /// <summary>The four sites over the island's dig points; a point that does not map onto the panel leaves its site as it was.</summary>
    public void SetStolePosition(Vector3[] points)
    {
        // The array index becomes the site's iTarget, which a click sends out and StoleTarget
        // takes back, so points and sites must keep the same order. SetTarget runs for mapped
        // points alone, so a skipped site keeps its old dig state as well as its place.
        TQ_RaidView.Place(Transform, stoleTarget, points, (site, i) => site.SetTarget(i));
    }

    /// <summary>The result card beside the cat, and every site told where the loot flies.</summary>
    public void SetStoleCatPosition(Vector3 world)
    {
        // Without a mapped point the card stays put and the sites keep their former flight target.
        if (!TQ_RaidView.ToPanel(Transform, world, out Vector2 p))
        {
            return;
        }
        if (stoleResult != null)
        {
            stoleResult.Transform.LocalPosition = new Vector3(p.X - 100f, p.Y, 0f);
        }
        foreach (TQ_StoleTarget site in stoleTarget ?? Array.Empty<TQ_StoleTarget>())
        {
            site?.SetStoleCatPosition(new Vector3(p.X, p.Y, 0f));
        }
    }

    /// <summary>Site <paramref name="iTarget"/> digs as dig number <paramref name="iStealNum"/>; after the last shovel the other sites close.</summary>
    public void StoleTarget(int iTarget, int iStealNum, int iStealHammer, long iStealMoney)
    {
        // An index outside the array digs nothing, yet the shovel icons below still follow
        // iStealNum.
        if (stoleTarget != null && iTarget >= 0 && iTarget < stoleTarget.Length)
        {
            stoleTarget[iTarget]?.StoleTarget(iStealNum, iStealHammer, iStealMoney);
        }
        int icons = imageShovel?.Length ?? 0;
        for (int j = 0; j < icons; j++)
        {
            // Icons go out from the end of the array: with three icons, dig 1 leaves 0 and 1 lit,
            // dig 2 leaves 0, and dig 3 leaves none.
            imageShovel[j]?.GameObject.SetActive(j < icons - iStealNum);
        }
        if (iStealNum == icons)
        {
            foreach (TQ_StoleTarget site in stoleTarget ?? Array.Empty<TQ_StoleTarget>())
            {
                // The sites already dug are in this loop too, but SetTargetActive passes over
                // those with a dig number. That is why the dig above comes first: the last site
                // has its number by now and its dig plays on.
                site?.SetTargetActive(false);
            }
        }
    }

    /// <summary>
    /// The amounts come from the player node, not from adding up the sites, so the node must hold
    /// the raid's totals before this call.
    /// </summary>
    public void StoleResult()
    {
        TQ_PlayerNode me = Me;
        if (stoleResult != null)
        {
            stoleResult.SetMoneyAndHammer(me.iStealMoney, me.iStealHammer);
            stoleResult.SetStoleLeave(TQ_StoleResult.LEAVE_AFTER);
            stoleResult.GameObject.SetActive(true);
        }
        else
        {
            // without the card the raid still leaves
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLELEAVE, null);
        }
        // The next ShowUI(true) brings the victim's card back.
        stolePlayer?.GameObject.SetActive(false);
        SoundFactory.GetInstance().PlayEffectSound("ui_end");
    }
}

/// <summary>One dig site: a marker and button until dug, then the shovel, and coins, hammers or nothing.</summary>
public class TQ_StoleTarget : Component
{
    public const float LABEL_WIDTH = 160f;
    public const float DIG_TIME = 0.35f;
    /// <summary>
    /// The waits add up on the third dig: 0.35 s to the loot, 1 s to the laugh and 1.4 s more make
    /// 2.75 s from the dig's start to STOLEPERFECT.
    /// </summary>
    public const float REVEAL_TIME = 1f;
    public const float PERFECT_WAIT = 1.4f;

    public Button btnStole;
    public Text textStoleNum;
    public Animator eff_shovel;
    public Animator img_target;
    public SceneObject tips_empty;
    public SceneObject tips_stole_num;
    public Image icon;
    public int iTarget = -1;
    /// <summary>
    /// 0 means not dug yet; above 0 it is the number of the dig that opened this site, and
    /// SetTargetActive then leaves the site alone.
    /// </summary>
    public int iStealNum;
    public int iStealHammer;
    public long iStealMoney;
    /// <summary>
    /// Held in the same space as the site's LocalPosition, since FlyTarget subtracts one from the
    /// other.
    /// </summary>
    public Vector3 vecStoleCatPos;

    /// <summary>
    /// Handle of the running dig, null when there is none; SetTarget and StoleTarget use it to stop
    /// a dig before they change the site.
    /// </summary>
    private Routine m_dig;

    /// <summary>
    /// References that are already set are kept, and the rest are looked up by child name. The icon
    /// is searched for below tips_stole_num, so that lookup has to come first.
    /// </summary>
    public override void Awake()
    {
        eff_shovel ??= Transform.Find("eff_shovel")?.GameObject.GetComponent<Animator>();
        img_target ??= Transform.Find("img_target")?.GameObject.GetComponent<Animator>();
        tips_empty ??= Transform.Find("tips_empty")?.GameObject;
        tips_stole_num ??= Transform.Find("tips_stole_num")?.GameObject;
        icon ??= tips_stole_num?.Transform.Find("BG/icon")?.GameObject.GetComponent<Image>();
        tips_empty?.SetActive(false);
        tips_stole_num?.SetActive(false);
        icon?.GameObject.SetActive(false);
        btnStole?.OnClick.AddListener(OnClickStole);
    }

    /// <summary>
    /// Makes the site fresh for a raid. A dig still running is stopped first, or it would go on to
    /// reveal and report with the values cleared below.
    /// </summary>
    public void SetTarget(int index)
    {
        if (m_dig != null)
        {
            StopCoroutine(m_dig);
            m_dig = null;
        }
        iStealHammer = 0;
        iStealMoney = 0;
        iStealNum = 0;
        iTarget = index;
        eff_shovel?.GameObject.SetActive(false);
        img_target?.GameObject.SetActive(false);
        btnStole?.GameObject.SetActive(true);
        tips_empty?.SetActive(false);
        tips_stole_num?.SetActive(false);
        CancelInvoke(nameof(ShowMarker));
        // The markers pop up in turn: sites 0 to 3 at 1.0, 1.2, 1.4 and 1.6 seconds. The button is
        // active from the start, so a site can be picked before its marker shows.
        Invoke(nameof(ShowMarker), ShowMarker, 1f + 0.2f * index);
    }

    private void ShowMarker()
    {
        if (img_target == null)
        {
            return;
        }
        img_target.GameObject.SetActive(true);
        img_target.Play("eff_btn_scale_open", 0, 0f);
    }

    public void SetTargetActive(bool value)
    {
        if (iStealNum > 0)
        {
            return;
        }
        if (!value)
        {
            // A marker still waiting for its turn would otherwise appear on a closed site.
            CancelInvoke(nameof(ShowMarker));
        }
        img_target?.GameObject.SetActive(value);
        btnStole?.GameObject.SetActive(value);
    }

    public void SetStoleCatPosition(Vector3 pos) => vecStoleCatPos = pos;

    /// <summary>
    /// The outcome is stored before the coroutine starts because Dig reads it from the fields. The
    /// marker's timer is cancelled since the site may be dug before the marker was due, and it
    /// would then pop up over the loot.
    /// </summary>
    public void StoleTarget(int num, int hammer, long money)
    {
        iStealNum = num;
        iStealHammer = hammer;
        iStealMoney = money;
        CancelInvoke(nameof(ShowMarker));
        if (m_dig != null)
        {
            StopCoroutine(m_dig);
        }
        m_dig = StartCoroutine(Dig());
    }

    /// <summary>
    /// Closes the marker, waits for the shovel, shows the loot and reports it, then waits again for
    /// the laugh and, on dig 3, for the perfect message. Stopping it midway drops whatever messages
    /// were still to come.
    /// </summary>
    private IEnumerator Dig()
    {
        if (eff_shovel != null)
        {
            eff_shovel.GameObject.SetActive(true);
            eff_shovel.Play("eff_shovel_02", 0, 0f);
        }
        img_target?.Play("eff_btn_scale_close", 0, 0f);
        btnStole?.GameObject.SetActive(false);
        yield return new WaitForSeconds(DIG_TIME);

        img_target?.GameObject.SetActive(false);
        SoundFactory sound = SoundFactory.GetInstance();
        bool found = iStealMoney > 0 || iStealHammer > 0;
        // Coins win over hammers: a dig with both shows and flies the coins alone. The empty sign
        // needs both amounts below 1.
        if (iStealMoney > 0)
        {
            PlayEffectGold("eff_stole_ccoin");
            ShowLoot("+" + Tools.GetMonyString(iStealMoney, 1, false), false);
            sound.PlayEffectSound("steal_coin");
        }
        else if (iStealHammer < 1)
        {
            tips_empty?.SetActive(true);
            tips_stole_num?.SetActive(false);
            sound.PlayEffectSound("steal_empty");
        }
        else
        {
            PlayEffectGold("eff_stole_chammer");
            ShowLoot("+" + iStealHammer.ToString(CultureInfo.InvariantCulture), true);
            sound.PlayEffectSound("steal_hammer");
        }
        // The message carries a bool, true when coins or hammers were found, and goes out as the
        // loot appears, not when it reaches the cat.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLECOLLECT, found);
        yield return new WaitForSeconds(REVEAL_TIME);

        if (found)
        {
            sound.PlayEffectSound("steal_cat_laugh");
        }
        if (iStealNum == 3)
        {
            yield return new WaitForSeconds(PERFECT_WAIT);
            // Cleared before the message, so a receiver that resets the site in answer finds no
            // dig to stop.
            m_dig = null;
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLEPERFECT, null);
        }
        m_dig = null;
    }

    private void ShowLoot(string text, bool hammer)
    {
        tips_stole_num?.SetActive(true);
        icon?.GameObject.SetActive(hammer);
        if (textStoleNum == null)
        {
            return;
        }
        textStoleNum.Value = text;
        float width = textStoleNum.PreferredWidth;
        // A long label is shrunk to fit: a width of 200 gives a scale of 160 / 200 = 0.8, while
        // 120 stays at 1.
        textStoleNum.Transform.LocalScale = new Vector3(width > LABEL_WIDTH ? LABEL_WIDTH / width : 1f);
        textStoleNum.Transform.LocalPosition = Vector3.Zero;
        if (hammer && icon != null)
        {
            // Icon and text are centred as a pair with a gap of 10. For a text 40 wide and an icon
            // 30 wide, the icon sits at -25 (from -40 to -10) and the text at 20 (from 0 to 40).
            icon.Transform.LocalPosition = new Vector3(-0.5f * width - 5f, 2f, 0f);
            textStoleNum.Transform.LocalPosition = new Vector3(0.5f * icon.PreferredWidth * icon.Transform.LocalScale.X + 5f, 0f, 0f);
        }
    }

    /// <summary>The loot's flight from the site to the cat; the pooled effect goes back when it has arrived.</summary>
    public void PlayEffectGold(string name)
    {
        // With no effect from the pool the flight is skipped, and the dig still shows its loot and
        // reports.
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameScene.ASSET_TYPE, name, true);
        if (obj == null)
        {
            return;
        }
        obj.Name = name;
        obj.SetActive(true);
        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        // A pooled effect may carry the component from an earlier flight, so it is looked for
        // before one is added. The callback is set anew each time, as it holds the name and object
        // to give back.
        TQ_StoleFlyGold fly = obj.GetComponent<TQ_StoleFlyGold>() ?? obj.AddComponent<TQ_StoleFlyGold>();
        fly.SetCallBack(() => GameObjectPoolContain.GetInstance().ReturnGameObject(name, obj, true));
        fly.Play(FlyTarget(vecStoleCatPos, Transform.LocalPosition, Screen.Width, Screen.Height));
    }

    /// <summary>Where the loot flies, in the site's space: to the cat's paws, lifted on screens taller than 16:9.</summary>
    public static Vector3 FlyTarget(Vector3 cat, Vector3 site, int width, int height)
    {
        // r is the screen height when the width is scaled to 720, in whole numbers. 1080 x 1920
        // gives 1280 and a y offset of -8; 1080 x 2340 gives 1560, so y is -8 - 140 = -148. A
        // width of 0 counts as 1280, which avoids dividing by zero.
        int r = width > 0 ? height * 720 / width : 1280;
        return cat - site + new Vector3(140f, -8f - (r - 1280) / 2, 0f);
    }

    /// <summary>
    /// Asks for a dig without starting one: the button stays until StoleTarget runs Dig, which
    /// hides it.
    /// </summary>
    public void OnClickStole()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLETARGET, iTarget);
    }
}

/// <summary>The victim's card: picture, name and what there is to steal.</summary>
public class TQ_StolePlayer : Component
{
    public const float NAME_WIDTH = 100f;
    public const int ICON_SIZE = 95;

    public UIUserIcon userIcon;
    public Image imageGold;
    public Image imageHammer;
    public Text textNickName;
    public Text textMoney;
    public Text textHammer;

    public void SetUserIcon(int iUserID, string strImgUrl, int iShowID) =>
        userIcon?.SetUserIcon(iUserID, strImgUrl, iShowID, new Vector2(ICON_SIZE, ICON_SIZE));

    public void SetNickName(string name)
    {
        name ??= "";
        TextUtil.CutStrWidth(textNickName, ref name, NAME_WIDTH);
    }

    /// <summary>
    /// Amounts of zero or less hide their row. The texts are written before Pair is called, because
    /// Pair measures their preferred width.
    /// </summary>
    public void SetMoneyAndHammer(long iMoney, int iHammer)
    {
        bool coins = iMoney > 0;
        bool hammers = iHammer >= 1;
        TQ_StoleResult.ShowRow(imageGold, textMoney, coins);
        TQ_StoleResult.ShowRow(imageHammer, textHammer, hammers);
        if (coins)
        {
            textMoney.Value = Tools.GetMonyString(iMoney, 1, false);
        }
        if (hammers)
        {
            textHammer.Value = "x" + iHammer.ToString(CultureInfo.InvariantCulture);
        }
        if (coins && hammers)
        {
            Pair(imageGold, textMoney, 22f);
            Pair(imageHammer, textHammer, -26f);
        }
        else if (coins)
        {
            Pair(imageGold, textMoney, -4f);
        }
        else if (hammers)
        {
            Pair(imageHammer, textHammer, -4f);
        }
    }

    /// <summary>
    /// Centres icon and text around x = 100 with a gap of 20. A text 60 wide and an icon 40 wide
    /// put the icon at 60 (from 40 to 80) and the text at 130 (from 100 to 160).
    /// </summary>
    private static void Pair(Image image, Text text, float y)
    {
        image.Transform.LocalPosition = new Vector3(100f - 0.5f * text.PreferredWidth - 10f, y, 0f);
        text.Transform.LocalPosition = new Vector3(100f + 0.5f * image.PreferredWidth * image.Transform.LocalScale.X + 10f, y, 0f);
    }
}

/// <summary>The raid's result: the coins and hammers taken; two seconds later the cat leaves.</summary>
public class TQ_StoleResult : Component
{
    public const float LEAVE_AFTER = 2f;

    public Image imageGold;
    public Image imageHammer;
    public Text textMoney;
    public Text textHammer;

    public void SetMoneyAndHammer(long iMoney, int iHammer)
    {
        bool coins = iMoney > 0;
        bool hammers = iHammer >= 1;
        ShowRow(imageGold, textMoney, coins);
        ShowRow(imageHammer, textHammer, hammers);
        // With both kinds the hammer count is written without the "x" it gets when alone. The
        // offsets inside a row use the new text widths, so the values are set first; then the two
        // rows are moved to 26 above and below the middle.
        if (coins && hammers)
        {
            textMoney.Value = Tools.GetMonyString(iMoney, 1, false);
            textHammer.Value = iHammer.ToString(CultureInfo.InvariantCulture);
            imageGold.Transform.LocalPosition = new Vector3(-0.5f * textMoney.PreferredWidth - 20f, 0f, 0f);
            textMoney.Transform.LocalPosition = new Vector3(0.5f * imageGold.PreferredWidth * imageGold.Transform.LocalScale.X, 0f, 0f);
            imageHammer.Transform.LocalPosition = new Vector3(-0.5f * textHammer.PreferredWidth - 15f, 0f, 0f);
            textHammer.Transform.LocalPosition = new Vector3(0.5f * imageHammer.PreferredWidth * imageHammer.Transform.LocalScale.X - 5f, 0f, 0f);
            Row(imageGold).LocalPosition = new Vector3(0f, 26f, 0f);
            Row(imageHammer).LocalPosition = new Vector3(0f, -26f, 0f);
        }
        else if (coins)
        {
            textMoney.Value = Tools.GetMonyString(iMoney, 1, false);
            Single(imageGold, textMoney);
        }
        else if (hammers)
        {
            textHammer.Value = "x" + iHammer.ToString(CultureInfo.InvariantCulture);
            Single(imageHammer, textHammer);
        }
    }

    /// <summary>
    /// The row is the image's parent, so moving it keeps the icon's offset within it; gold and
    /// hammers need separate parents to lie apart. An image without a parent is moved itself.
    /// </summary>
    private static Transform Row(Image image) => image.Transform.Parent ?? image.Transform;

    private static void Single(Image image, Text text)
    {
        image.Transform.LocalPosition = new Vector3(-0.5f * text.PreferredWidth - 15f, 0f, 0f);
        text.Transform.LocalPosition = new Vector3(0.5f * image.PreferredWidth * image.Transform.LocalScale.X - 5f, 0f, 0f);
        // An earlier result with both kinds may have left this row at 26 or -26.
        Row(image).LocalPosition = Vector3.Zero;
    }

    /// <summary>An icon and its text are shown or hidden together.</summary>
    internal static void ShowRow(Image image, Text text, bool show)
    {
        image?.GameObject.SetActive(show);
        text?.GameObject.SetActive(show);
    }

    /// <summary>
    /// A second call replaces the waiting timer, so the leave message goes out once, counted from
    /// the latest call.
    /// </summary>
    public void SetStoleLeave(float delay)
    {
        CancelInvoke(nameof(StoleLeave));
        Invoke(nameof(StoleLeave), StoleLeave, delay);
    }

    public void StoleLeave()
    {
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLELEAVE, null);
        GameObject.SetActive(false);
    }
}

/// <summary>The coins or hammers of a dig: they gather for half a second, then fly one after another to the cat.</summary>
public class TQ_StoleFlyGold : KXAnimator
{
    public const float GATHER_TIME = 0.5f;

    public List<SceneObject> objCoins = new();
    public Vector3 target;
    public Action callBack;

    public override void Awake()
    {
        RegisterAnimator();
        // A coin is the parent of an image, hidden ones included, and is listed once even if it
        // holds several images. The list's order decides the order of arrival in DelayMove.
        foreach (Image image in GetComponentsInChildren<Image>(true))
        {
            SceneObject coin = image.Transform.Parent?.GameObject;
            if (coin != null && !objCoins.Contains(coin))
            {
                objCoins.Add(coin);
            }
        }
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play(Vector3 to)
    {
        target = to;
        if (animator != null)
        {
            // DelayMove switched the animator off on the last flight, so a reused effect needs it
            // on again for the gathering clip.
            animator.Enabled = true;
        }
        Play("eff_stole_collectcoin", 0, 0f);
        CancelInvoke(nameof(DelayMove));
        Invoke(nameof(DelayMove), DelayMove, GATHER_TIME);
    }

    public void DelayMove()
    {
        if (animator != null)
        {
            // A running animator could write over the positions that the tweens set.
            animator.Enabled = false;
        }
        if (objCoins.Count == 0)
        {
            // Nothing will fly, so the callback is run here; otherwise the effect would not go
            // back to the pool.
            OnMoveComplete(GameObject);
            return;
        }
        for (int i = 0; i < objCoins.Count; i++)
        {
            SceneObject coin = objCoins[i];
            coin.Transform.TweenKill();
            // The coins set off together and differ in flight time: coin 0 takes 0.2 s, coin 5
            // takes 0.3 s. The last one is therefore the slowest, and its arrival alone can stand
            // for the whole flight and run the callback once.
            var move = coin.Transform.TweenLocalMove(target, 0.2f + 0.02f * i).SetEase(Ease.Linear);
            if (i == objCoins.Count - 1)
            {
                move.OnComplete(() => OnMoveComplete(coin));
            }
        }
    }

    public void OnMoveComplete(SceneObject coin) => callBack?.Invoke();
}

/// <summary>Where a raid's widgets go: a world point of the island, seen by the build camera, in a panel's parent space.</summary>
public static class TQ_RaidView
{
    /// <summary>Widget i over point i (set up first); a point that does not map onto the panel leaves its widget as it was.</summary>
    public static void Place<T>(Transform panel, T[] widgets, Vector3[] points, Action<T, int> setUp) where T : Component
    {
        // The shorter array sets the count, and a missing one counts as empty.
        for (int i = 0; i < (widgets?.Length ?? 0) && i < (points?.Length ?? 0); i++)
        {
            if (widgets[i] != null && ToPanel(panel, points[i], out Vector2 local))
            {
                setUp(widgets[i], i);
                widgets[i].Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
            }
        }
    }

    /// <summary>
    /// Goes from the world to screen pixels through the build camera, then from pixels into the
    /// rectangle of the panel's parent, so the result is relative to that parent and not to the
    /// panel. It is false without a build camera or a RectTransform parent, or when the last step
    /// fails; use local only when it is true.
    /// </summary>
    public static bool ToPanel(Transform panel, Vector3 world, out Vector2 local)
    {
        local = Vector2.Zero;
        TQ_GameController controller = TQ_GameController.GetInstance();
        Camera build = controller.GetBuildCamera();
        if (build == null || panel?.Parent is not RectTransform parent)
        {
            return false;
        }
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(build, world);
        // an overlay canvas lies on the screen itself: no camera looks at it
        Canvas canvas = parent.GameObject.GetComponentInParent<Canvas>();
        Camera ui = canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : controller.GetUICamera();
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, ui, out local);
    }
}
