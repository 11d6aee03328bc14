/*
 * Shows what caught fish are worth, first one by one as they bite and then as the total that
 * closes a trip. TQ_FishWorth prices a fish and fills the labels for both single-fish views.
 * TQ_FishingWin.Play sends the fish flying and schedules DelayPlay, which starts the Count
 * routine; Count adds up the values, pops up a TQ_FishMoney for each fish and sends the total to
 * its target, where OnMoveComplete calls back the owner. Flying fish and pop-ups come from a pool,
 * so each use must set them up afresh and hook their end events only once.
 */
using System.Collections;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>What one fish is worth at the player's bet: the fish table's gold value times the bet multiple.</summary>
public static class TQ_FishWorth
{
    /// <summary>In 64 bits: a large bet times a big fish does not fit in 32.</summary>
    public static long Of(int iFishType, long lBetMultiple) => (long)TQ_FishProfiles.GetFishGoldValue(iFishType) * lBetMultiple;

    /// <summary>
    /// Without a player the multiple is 0, so every fish is worth 0 and nothing fails.
    /// </summary>
    public static long BetMultiple => TQ_SceneData.Player?.GetBetMultiple() ?? 0;

    /// <summary>Both labels get "+" and the value; the plain one shows for the small kinds, the gold one for kind 8, none for the shark.</summary>
    public static void Show(Text num, Text numGold, int iFishType, long value)
    {
        string text = "+" + CommonMethod.MoneyString(value, 1, false);
        if (num != null)
        {
            num.Value = text;
            // Kind 7 shows the plain label and kind 8 the gold one; from 9 on, both are hidden
            // although their text is set.
            num.GameObject.SetActive(iFishType < 8);
        }
        if (numGold != null)
        {
            numGold.Value = text;
            numGold.GameObject.SetActive(iFishType == 8);
        }
    }

    /// <summary>
    /// Gives null when the path does not exist, which the callers check before use.
    /// </summary>
    public static Text Label(Transform t, string path) => t.Find(path)?.GameObject.GetComponent<Text>();
}

/// <summary>The value of a fish that has just bitten, where it bit, for half a second.</summary>
public class TQ_FishValue : Component
{
    public const float SHOW_TIME = 0.5f;

    public Text num;
    public Text num_gold;
    public Action callBack;

    public override void Awake()
    {
        // Looks the label up only if none has been assigned yet.
        num ??= TQ_FishWorth.Label(Transform, "num");
        num_gold ??= TQ_FishWorth.Label(Transform, "num_gold");
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play(int iFishType)
    {
        TQ_FishWorth.Show(num, num_gold, iFishType, TQ_FishWorth.Of(iFishType, TQ_FishWorth.BetMultiple));
        // A view played again before its time is up drops the old timer and gets the full
        // SHOW_TIME.
        CancelInvoke(nameof(Stop));
        Invoke(nameof(Stop), Stop, SHOW_TIME);
    }

    /// <summary>
    /// The view does not hide or return itself; that is left to the callback.
    /// </summary>
    public void Stop() => callBack?.Invoke();
}

/// <summary>One caught fish with its value, rising from the fishing win's list.</summary>
public class TQ_FishMoney : Component
{
    public Image fish;
    public Text num;
    public Text num_gold;
    public TweenPosition tweenPosition;
    public Action callBack;
    /// <summary>
    /// Stays set while the object goes through the pool, so the end handler is added once and a
    /// reused pop-up does not call back twice.
    /// </summary>
    private bool m_bHooked;

    public override void Awake()
    {
        fish ??= Transform.Find("fish")?.GameObject.GetComponent<Image>();
        num ??= TQ_FishWorth.Label(Transform, "num");
        num_gold ??= TQ_FishWorth.Label(Transform, "num_gold");
        tweenPosition ??= GetComponent<TweenPosition>();
        if (fish != null)
        {
            fish.Transform.LocalScale = new Vector3(0.8f);
        }
    }

    /// <summary>
    /// Must be set before SetFishInfo, which can finish at once. The field is read when the rise
    /// ends, so the latest callback is the one called.
    /// </summary>
    public void SetCallBack(Action back) => callBack = back;

    public void SetFishInfo(int iFishType)
    {
        if (fish != null)
        {
            fish.Sprite = UISpriteAtlas.GetSprite(TQ_FishingWin.FishSprite(iFishType));
            // Comes after the sprite is set, since the size is taken from the new picture.
            fish.SetNativeSize();
        }
        TQ_FishWorth.Show(num, num_gold, iFishType, TQ_FishWorth.Of(iFishType, TQ_FishWorth.BetMultiple));
        if (tweenPosition == null)
        {
            // without its rise it is done at once
            TweenPositionFinal(null);
            return;
        }
        if (!m_bHooked)
        {
            m_bHooked = true;
            TweenPosition tween = tweenPosition;
            tween.Finished += () => TweenPositionFinal(tween);
        }
        // A reused tween still stands at its end, so it is rewound before it is switched on.
        tweenPosition.ResetToBeginning();
        tweenPosition.Enabled = true;
    }

    public void TweenPositionFinal(TweenPosition tweener) => callBack?.Invoke();
}

/// <summary>
/// The end of a fishing trip without the jackpot: the caught fish fly across the screen in a shuffled order, their
/// values pop up one after another in the order of the catch while the total counts up, and the total flies to the
/// counter in the top bar.
/// </summary>
public class TQ_FishingWin : KXAnimation
{
    /// <summary>
    /// Counted from Play, this gives the flying fish a head start before the total appears.
    /// </summary>
    public const float DELAY_PLAY = 1.2f;
    /// <summary>
    /// The gap follows each fish, the last one too: five fish take 0.5 seconds, and then HOLD
    /// begins.
    /// </summary>
    public const float POP_GAP = 0.1f;
    public const float HOLD = 0.9f;
    public const float FLIGHT_DELAY = 0.167f;
    public const float FLIGHT_TIME = 0.633f;

    public Text textTotalWin;
    public SceneObject objFish;
    public SceneObject objFishMoney;
    public long iTotalWin;
    public Action callBack;
    /// <summary>
    /// A local position, in the space of the number's parent, because the flight runs with
    /// "islocal" true.
    /// </summary>
    public Vector3 target = Vector3.Zero;

    /// <summary>
    /// The running count, or null once it has gone on to the flight; DelayPlay uses it to stop an
    /// earlier count.
    /// </summary>
    private Routine m_routine;
    /// <summary>
    /// Tweens that already have the end handler. The pool can hand the same object out again, and a
    /// second handler would return it twice.
    /// </summary>
    private readonly HashSet<TweenPosition> m_hooked = new();

    /// <summary>The fish's shuffle and spins; a seeded one in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_FishingWin()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    /// <summary>A fish kind's picture: "cha_fish_0" and the kind's digits.</summary>
    public static string FishSprite(int iFishType) => "cha_fish_0" + iFishType;

    /// <summary>Where the i-th of n flying fish crosses: evenly spread, at most 200 apart, centred.</summary>
    public static float FlightX(int i, int n)
    {
        // Three fish give 720 / 4 = 180, so they cross at -180, 0 and 180. Two would give 240,
        // which is capped at 200, so they cross at -100 and 100.
        float s = MathF.Min(200f, 720f / (n + 1));
        return -s * 0.5f * (n - 1) + s * i;
    }

    /// <summary>
    /// Searched for anew on each access, and null when the node is missing.
    /// </summary>
    private SceneObject NumScale => Transform.Find("root/num_scale")?.GameObject;

    public override void Awake()
    {
        RegisterAnimation();
        textTotalWin ??= TQ_FishWorth.Label(Transform, "root/num_scale/Text");
        objFish ??= Transform.Find("root/effect/eff_fish/fish")?.GameObject;
        objFishMoney ??= Transform.Find("root/fish_money")?.GameObject;
        // The total waits for DelayPlay. The fish and the pop-up are templates that stay hidden;
        // Take activates the objects made from them.
        textTotalWin?.GameObject.SetActive(false);
        objFish?.SetActive(false);
        objFishMoney?.SetActive(false);
    }

    /// <summary>The number's clip player, not the object's own; it plays only when told.</summary>
    public override void RegisterAnimation()
    {
        mAnimation = NumScale?.GetComponent<Animation>();
        if (mAnimation == null)
        {
            return;
        }
        mAnimation.PlayAutomatically = false;
        // Emptied first, so registering again does not list the clips twice.
        mAnimationClip.Clear();
        foreach (var state in mAnimation.States)
        {
            mAnimationClip.Add(state.Clip);
        }
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play(Vector3 vecTarget)
    {
        iTotalWin = 0;
        target = vecTarget;
        if (textTotalWin != null)
        {
            textTotalWin.Value = "0";
            textTotalWin.GameObject.SetActive(false);
        }
        if (NumScale is SceneObject number)
        {
            // A flight still running from an earlier win would drag the number away again after it
            // has been put back.
            TweenTable.Stop(number);
            number.Transform.LocalPosition = Vector3.Zero;
            number.Transform.LocalScale = Vector3.One;
        }
        int[] group = TQ_SceneData.Player?.iFishGroup ?? Array.Empty<int>();
        // ToList makes a new list, so the shuffle leaves iFishGroup in the order of the catch,
        // which Count relies on. Entries of 0 or less are empty places and are dropped.
        List<int> fish = ListUtil.RandomSort(group.Where(t => t > 0).ToList(), ms_random);
        for (int i = 0; i < fish.Count; i++)
        {
            Fly(fish[i], FlightX(i, fish.Count));
        }
        CancelInvoke(nameof(DelayPlay));
        Invoke(nameof(DelayPlay), DelayPlay, DELAY_PLAY);
    }

    /// <summary>
    /// Fetches an object from the pool and undoes what its last use left behind. Gives null when
    /// there is no template or the pool has nothing to give, and the callers then skip the visual.
    /// </summary>
    private SceneObject Take(string key, SceneObject template)
    {
        if (template == null)
        {
            return null;
        }
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(key, template, true);
        if (obj == null)
        {
            return null;
        }
        // The name doubles as the pool key: the end handlers return the object under obj.Name, so
        // it must equal the key it was taken with.
        obj.Name = key;
        obj.Transform.SetParent(template.Transform.Parent, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        obj.SetActive(true);
        return obj;
    }

    private void Fly(int type, float x)
    {
        SceneObject obj = Take("fish", objFish);
        if (obj == null)
        {
            return;
        }
        if (obj.GetComponent<Image>() is Image image)
        {
            image.Sprite = UISpriteAtlas.GetSprite(FishSprite(type));
            image.SetNativeSize();
        }
        TweenPosition move = obj.GetComponent<TweenPosition>() ?? obj.AddComponent<TweenPosition>();
        // Only the height changes, from -728 up to 540; x stays at the fish's own column.
        move.From = new Vector3(x, -728f, 0f);
        move.To = new Vector3(x, 540f, 0f);
        if (m_hooked.Add(move))
        {
            move.Finished += () => TweenPositionFinal(move);
        }
        // Told apart by component order: the first grows the fish from 1 to 2, the second shrinks
        // it from 2 to nothing.
        TweenScale[] scales = obj.GetComponents<TweenScale>();
        if (scales.Length > 0)
        {
            scales[0].From = Vector3.One;
            scales[0].To = new Vector3(2f);
        }
        if (scales.Length > 1)
        {
            scales[1].From = new Vector3(2f);
            scales[1].To = Vector3.Zero;
        }
        TweenRotation spin = obj.GetComponent<TweenRotation>();
        if (spin != null)
        {
            // Starts at a random angle and turns by 1080 degrees, three full turns.
            int r = ms_random.Next(0, 1080);
            spin.From = new Vector3(0f, 0f, r);
            spin.To = new Vector3(0f, 0f, r + 1080);
        }
        // Done last, once all ends are set, so that the fish's tweens start together from the new
        // values.
        foreach (TweenComponent tween in obj.GetComponents<TweenComponent>())
        {
            tween.ResetToBeginning();
            tween.Enabled = true;
        }
    }

    /// <summary>A flying fish at the top: back to the pool under its name.</summary>
    public void TweenPositionFinal(TweenPosition tweener)
    {
        if (tweener?.GameObject is SceneObject obj)
        {
            GameObjectPoolContain.GetInstance().ReturnGameObject(obj.Name, obj, true);
        }
    }

    public void DelayPlay()
    {
        textTotalWin?.GameObject.SetActive(true);
        // Two counts at once would both add to iTotalWin, so the older one is stopped.
        if (m_routine != null)
        {
            StopCoroutine(m_routine);
        }
        m_routine = StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        SoundFactory sound = SoundFactory.GetInstance();
        // Loops through the whole count, until the stop after the last fish.
        sound.PlayEffectSound("fish_coin", true);
        // Read once before the waits, so the total uses one multiple even if the bet changes
        // during the count.
        long multiple = TQ_FishWorth.BetMultiple;
        foreach (int type in TQ_SceneData.Player?.iFishGroup ?? Array.Empty<int>())
        {
            if (type <= 0)
            {
                continue;
            }
            if (Take("fish_money", objFishMoney) is SceneObject pop)
            {
                TQ_FishMoney money = pop.GetComponent<TQ_FishMoney>() ?? pop.AddComponent<TQ_FishMoney>();
                // Set before SetFishInfo, which calls back at once if the pop-up has no rise. The
                // callback holds this very pop-up, so each one returns itself.
                money.SetCallBack(() => RemoveFishMoney(pop));
                money.SetFishInfo(type);
            }
            // Outside the pop-up check, so the total is right even when no pop-up could be made.
            iTotalWin += TQ_FishWorth.Of(type, multiple);
            if (textTotalWin != null)
            {
                textTotalWin.Value = "+" + CommonMethod.MoneyString(iTotalWin, 1, false);
            }
            yield return new WaitForSeconds(POP_GAP);
        }
        sound.StopEffectSound("fish_coin");
        yield return new WaitForSeconds(HOLD);
        m_routine = null;
        if (mAnimation != null)
        {
            mAnimation.Play();
        }
        SceneObject number = NumScale;
        if (number == null)
        {
            // With no number to fly, the callback still comes after the same 0.8 seconds, so the
            // owner is not left waiting.
            Invoke(nameof(OnMoveComplete), () => OnMoveComplete(GameObject), FLIGHT_DELAY + FLIGHT_TIME);
            yield break;
        }
        TweenTable.Stop(number);
        // The tween finds its end method by name on this object, so OnMoveComplete has to keep its
        // single object parameter.
        TweenTable.MoveTo(number, TweenTable.Hash(
            "position", target, "islocal", true, "delay", FLIGHT_DELAY, "time", FLIGHT_TIME, "easetype", Ease.InCubic,
            "oncomplete", nameof(OnMoveComplete), "oncompletetarget", GameObject, "oncompleteparams", GameObject));
    }

    public void RemoveFishMoney(object obj)
    {
        if (obj is SceneObject go)
        {
            GameObjectPoolContain.GetInstance().ReturnGameObject(go.Name, go, true);
        }
    }

    /// <summary>
    /// Reached from the end of the flight or from the timer that replaces it; the argument is not
    /// used.
    /// </summary>
    public void OnMoveComplete(object obj) => callBack?.Invoke();
}
