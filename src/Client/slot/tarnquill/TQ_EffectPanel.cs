/*
 * Runs the effect layer from request to closing message. ShowUI sorts the payload by its form and
 * hands it to one Play method, which takes a pooled object, hooks up its end and starts it. Most
 * effects return their own object when they finish. Four are remembered in public fields, because
 * another call has to close them: the boom cut and the clouds wait for their Complete methods, the
 * jackpot and fishing effects for their Remove methods. Callbacks are set before an effect is
 * started, and this order must be kept so that its end is not missed.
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
/// Tarnquill's full-screen effect layer. Every transition and reward plays through <see cref="ShowUI"/>: the payload
/// names the kind (alone, or at the head of a list with its arguments); the effect is a pooled object of the asset of
/// the same name, driven by its widget or by one-shot timers on itself, and its ends become the inside messages that
/// move the game on. An effect whose asset the packs lack ends at once through its end path, so no flow waits on it.
/// </summary>
public class TQ_EffectPanel : BasePanel
{
    /// <summary>
    /// Payloads carry the enum value itself; a plain int is not recognised by ShowUI.
    /// </summary>
    public enum EFFECT
    {
        EFFBIGWIN = 0,
        EFFBOOMCUT = 1,
        EFFCLOUNDLOADING = 2,
        EFFCOIN0 = 3,
        EFFCROWN = 4,
        EFFFASH = 5,
        EFFFISHVALUE = 6,
        EFFHOMECUT = 7,
        EFFISLANDFINISHED = 8,
        EFFJPCOMING = 9,
        EFFFISHING = 10,
        EFFTHREELINEFISHING = 11,
        EFFTHREELINEHAMMER = 12,
        EFFTHREELINESHARK = 13,
        EFFTHREELINESTAR = 14,
        EFFUPGRADEREWARD = 15,
        EFFWATERLOADING = 16,
    }

    /// <summary>Where the fishing win and the counter lines fly, before the top bar's offset.</summary>
    public static readonly Vector3 FashTarget = new(-166f, 597f, 0f);
    public static readonly Vector3 FishingTarget = new(-200f, -200f, 0f);
    public static readonly Vector3 CounterTarget = new(96f, 585f, 0f);
    public static readonly Vector3 JackPotTarget = new(-9f, 360f, 0f);
    /// <summary>
    /// Largest distance left or right of the centre at which a fish value may appear.
    /// </summary>
    public const float FISH_VALUE_LIMIT = 200f;

    /// <summary>
    /// Kinds sent alone, without arguments. Together with ListKinds this table covers the whole
    /// enum, and a kind sent in the other form is ignored: a bare EFFFASH does nothing. A new kind
    /// needs an entry in one table and a case in the matching switch.
    /// </summary>
    private static readonly EFFECT[] SingleKinds =
    {
        EFFECT.EFFBIGWIN, EFFECT.EFFCROWN, EFFECT.EFFJPCOMING, EFFECT.EFFFISHING, EFFECT.EFFISLANDFINISHED,
        EFFECT.EFFTHREELINEFISHING, EFFECT.EFFTHREELINESHARK, EFFECT.EFFWATERLOADING,
    };

    /// <summary>
    /// Kinds sent at the head of a list, with their arguments from index 1 on.
    /// </summary>
    private static readonly EFFECT[] ListKinds =
    {
        EFFECT.EFFFASH, EFFECT.EFFHOMECUT, EFFECT.EFFUPGRADEREWARD, EFFECT.EFFTHREELINEHAMMER, EFFECT.EFFTHREELINESTAR,
        EFFECT.EFFCLOUNDLOADING, EFFECT.EFFFISHVALUE, EFFECT.EFFBOOMCUT, EFFECT.EFFCOIN0,
    };

    /// <summary>
    /// Set while a boom cut is on screen and cleared at its end; null makes the later complete and
    /// remove calls do nothing.
    /// </summary>
    public TQ_BoomCut pBoomCut;
    public TQ_JPComing pJPComing;
    public TQ_Fishing pFishing;
    public TQ_CloundLoading pCloundLoading;

    private static void Send(string msg, object content) => InsideMsgUtil.SendInsideMsg(msg, content);

    private static SoundFactory Sound => SoundFactory.GetInstance();

    public override void Start() => ShowUI(false, 0, null);

    public override void ShowUI(bool value, int depth, object objEx)
    {
        // Showing with a null payload only switches the layer on. Hiding only switches it off:
        // held fields and pooled objects are left to the effects' own end methods.
        GameObject.SetActive(value);
        if (!value || objEx == null)
        {
            return;
        }
        if (objEx is EFFECT single)
        {
            if (SingleKinds.Contains(single))
            {
                PlaySingle(single);
            }
            return;
        }
        // A payload that is neither an EFFECT nor a list throws here, whereas an empty list or an
        // unsuitable first element is ignored below.
        var list = (IList)objEx;
        if (list.Count < 1 || list[0] is not EFFECT kind || !ListKinds.Contains(kind))
        {
            return;
        }
        PlayList(kind, list);
    }

    private void PlaySingle(EFFECT kind)
    {
        switch (kind)
        {
            case EFFECT.EFFBIGWIN: PlayEffectBigWin("eff_big_win"); break;
            case EFFECT.EFFCROWN: PlayEffectCrown("eff_crown"); break;
            case EFFECT.EFFJPCOMING: PlayEffectJPComing("eff_jp_coming"); break;
            case EFFECT.EFFFISHING: PlayEffectFishing("eff_sea_fishing_icon"); break;
            case EFFECT.EFFISLANDFINISHED: PlayEffectIslandFinished("eff_island_finished"); break;
            case EFFECT.EFFTHREELINEFISHING: PlayEffectThreeLineFishing("eff_threeline_fishing"); break;
            case EFFECT.EFFTHREELINESHARK: PlayEffectThreeLineShark("eff_threeline_shark"); break;
            case EFFECT.EFFWATERLOADING: PlayEffectWaterLoading("eff_water_loading"); break;
        }
    }

    // the arguments are checked before anything shows: a wrong or missing one fails as a cast does
    private void PlayList(EFFECT kind, IList list)
    {
        switch (kind)
        {
            case EFFECT.EFFFASH: PlayEffectFash("eff_fash", (Vector3)Arg(list, 1)); break;
            case EFFECT.EFFHOMECUT: PlayEffectHomeCut("eff_home_cut", (int)Arg(list, 1)); break;
            // Unboxing needs the exact type: an award sent as 500L works, while 500, a boxed int,
            // throws InvalidCastException.
            case EFFECT.EFFUPGRADEREWARD: PlayEffectUpgradeReward("eff_upgrade_reward", (long)Arg(list, 1)); break;
            case EFFECT.EFFTHREELINEHAMMER: PlayEffectThreeLineHammer("eff_threeline_hammer", (Vector3)Arg(list, 1)); break;
            case EFFECT.EFFTHREELINESTAR: PlayEffectThreeLineStar("eff_threeline_star", (Vector3)Arg(list, 1)); break;
            case EFFECT.EFFCLOUNDLOADING: PlayEffectCloundLoading("eff_clound_loading", (int)Arg(list, 1)); break;
            case EFFECT.EFFFISHVALUE:
                // The type is read in its own step so that both arguments are checked before the
                // effect starts.
                int type = (int)Arg(list, 1);
                PlayEffectFishValue("eff_fish_value", type, (Vector3)Arg(list, 2));
                break;
            // The only list kind whose argument may be missing; null is then passed on as the
            // target.
            case EFFECT.EFFBOOMCUT: PlayEffectBoomCut("eff_boom_cut", list.Count > 1 ? list[1] : null); break;
            case EFFECT.EFFCOIN0:
                int grade = (int)Arg(list, 1);
                // The grade is part of the asset name: grade 3 plays "eff_coin_03".
                PlayEffectCoin("eff_coin_0" + grade.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Turns a missing or null argument into InvalidCastException, the same error a wrong type
    /// gives; unboxing null directly would throw NullReferenceException instead.
    /// </summary>
    private static object Arg(IList list, int i) =>
        i < list.Count && list[i] != null ? list[i] : throw new InvalidCastException("TQ_EffectPanel: argument " + i + " missing");

    // ---- the common start and end ------------------------------------------------------------------------------

    /// <summary>The effect object from the pool, under the panel at its origin; null (logged) when the packs lack the asset.</summary>
    public SceneObject TakeEffect(string asset)
    {
        SceneObject obj = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameScene.ASSET_TYPE, asset, true);
        if (obj == null)
        {
            Log.Error("TQ_EffectPanel: no effect " + asset);
            return null;
        }
        // ReturnEffect uses this name as the pool key, so it must not be changed while the effect
        // is out.
        obj.Name = asset;
        obj.SetActive(true);
        obj.Transform.SetParent(Transform, false);
        // A pooled object may still stand where its last use put it, as fish values do, so its
        // placement is reset each time it is taken.
        Place(obj, Vector3.Zero);
        return obj;
    }

    private static void Place(SceneObject obj, Vector3 local)
    {
        obj.Transform.LocalPosition = local;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Back to the pool list of its own name, hidden.</summary>
    public static void ReturnEffect(SceneObject obj)
    {
        // Null is accepted, because the ends of effects whose asset is missing pass null through
        // the same methods.
        if (obj)
        {
            GameObjectPoolContain.GetInstance().ReturnGameObject(obj.Name, obj, true);
        }
    }

    /// <summary>A one-shot timer on the effect object, in place of any pending one there.</summary>
    public static void SetTimer(SceneObject obj, float time, Action call)
    {
        DelayFunc timer = obj.GetComponent<DelayFunc>();
        // A timer about to be destroyed cannot carry a new call, so a fresh one is added. This
        // matters where a timer's callback starts the next timer on the same object, as the coin
        // and home cut effects do.
        if (timer == null || timer.IsDestroyPending)
        {
            timer = obj.AddComponent<DelayFunc>();
        }
        timer.SetCallBack(call, time);
    }

    /// <summary>
    /// A pooled object keeps the widget of an earlier use, so callers must set its callback again
    /// before each start.
    /// </summary>
    private static T Widget<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    // ---- the kinds ---------------------------------------------------------------------------------------------

    public void PlayEffectBigWin(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            // Shares its end with the fishing win: with null, FISHINGRESULT and FISHINGCOMPLETE go
            // out one right after the other.
            RemoveEffectFash(null);
            return;
        }
        TQ_BigWin widget = Widget<TQ_BigWin>(obj);
        widget.SetCallBack(() => RemoveEffectFash(obj));
        widget.Play();
    }

    public void PlayEffectBoomCut(string asset, object target)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            // Cleared before the messages, so a handler that calls PlayEffectBoomCutComplete finds
            // nothing held and the completion is not sent twice.
            pBoomCut = null;
            Send(TQ_GameDefine.ATTACKCUTSCREAN, target);
            Send(TQ_GameDefine.ATTACKCUTSCREANCOMPLETE, null);
            return;
        }
        TQ_BoomCut widget = Widget<TQ_BoomCut>(obj);
        pBoomCut = widget;
        // Holds the cut-screen open after its first callback, until PlayEffectBoomCutComplete
        // lifts the wait.
        widget.SetWait(true);
        widget.SetCallBack(() => EventEffectBoomCut(target));
        widget.Play();
    }

    public void EventEffectBoomCut(object target) => Send(TQ_GameDefine.ATTACKCUTSCREAN, target);

    /// <summary>The attack view is ready: the held cut-screen finishes its loop, closes and reports its end.</summary>
    public void PlayEffectBoomCutComplete()
    {
        if (pBoomCut == null)
        {
            return;
        }
        TQ_BoomCut widget = pBoomCut;
        // The callback is swapped before the wait is lifted; otherwise the end would send
        // ATTACKCUTSCREAN a second time instead of closing.
        widget.SetCallBack(() => RemoveEffectBoomCut(widget.GameObject));
        widget.SetWait(false);
    }

    public void RemoveEffectBoomCut(SceneObject obj)
    {
        // Once the field is cleared, a repeated end neither sends the completion again nor returns
        // the object twice.
        if (pBoomCut == null)
        {
            return;
        }
        Send(TQ_GameDefine.ATTACKCUTSCREANCOMPLETE, null);
        ReturnEffect(obj);
        pBoomCut = null;
    }

    public void PlayEffectCloundLoading(string asset, int iEvent)
    {
        Sound.PlayEffectSound("steal_cloud_open");
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            pCloundLoading = null;
            Send(TQ_GameDefine.CLOUNDLOADINGEVENT, iEvent);
            // Event 4 is the held form and has no completion in the normal run either, so none is
            // sent here.
            if (iEvent != 4)
            {
                Send(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, iEvent);
            }
            return;
        }
        TQ_CloundLoading widget = Widget<TQ_CloundLoading>(obj);
        pCloundLoading = widget;
        // Event 4 plays only the first half and stays until PlayEffectCloundLoadingComplete plays
        // the second. Other events run through in one clip and close themselves.
        if (iEvent == 4)
        {
            widget.SetCallBack(() => EventEffectCloundLoading(iEvent));
            widget.Play("eff_clound_loadingA", true);
            return;
        }
        widget.SetCallBack(() =>
        {
            EventEffectCloundLoading(iEvent);
            // The object is returned and the completion sent 1.4 seconds after the event, so
            // receivers get CLOUNDLOADINGEVENT first and CLOUNDLOADINGCOMPLETE once the clouds are
            // done.
            SetTimer(obj, 1.4f, () => RemoveEffectCloundLoading(obj, iEvent));
            Sound.DelayPlayEffectSound("steal_cloud_close", 0.587f);
        }, 0.816f);
        widget.Play("eff_clound_loading", false);
    }

    public void EventEffectCloundLoading(int iEvent) => Send(TQ_GameDefine.CLOUNDLOADINGEVENT, iEvent);

    /// <summary>The steal raid's target is known: the held clouds open and go back to the pool, with no completion.</summary>
    public void PlayEffectCloundLoadingComplete()
    {
        if (pCloundLoading == null)
        {
            return;
        }
        TQ_CloundLoading widget = pCloundLoading;
        SceneObject obj = widget.GameObject;
        // Uses the overload without an event number, the one that sends no message.
        widget.SetCallBack(() => RemoveEffectCloundLoading(obj));
        widget.Play("eff_clound_loadingB", true);
        Sound.PlayEffectSound("steal_cloud_close");
    }

    public void RemoveEffectCloundLoading(SceneObject obj, int iEvent)
    {
        Send(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, iEvent);
        RemoveEffectCloundLoading(obj);
    }

    public void RemoveEffectCloundLoading(SceneObject obj)
    {
        // The field is cleared only if it still points at this object; a newer cloud effect may
        // have taken it over and must stay held.
        if (pCloundLoading != null && pCloundLoading.GameObject == obj)
        {
            pCloundLoading = null;
        }
        ReturnEffect(obj);
    }

    public void PlayEffectCoin(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            Send(S_GameDefine.CHECKNEXTDOTHING, null);
            return;
        }
        // The game moves on after one second while the coins play for one more, so the object goes
        // back to the pool after two.
        SetTimer(obj, 1f, () =>
        {
            Send(S_GameDefine.CHECKNEXTDOTHING, null);
            SetTimer(obj, 1f, () => ReturnEffect(obj));
        });
    }

    public void PlayEffectCrown(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            Send(TQ_GameDefine.STOLERESULT, null);
            return;
        }
        SetTimer(obj, 2.833f, () =>
        {
            ReturnEffect(obj);
            Send(TQ_GameDefine.STOLERESULT, null);
        });
    }

    public void PlayEffectFash(string asset, Vector3 offset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            RemoveEffectFash(null);
            return;
        }
        TQ_FishingWin widget = Widget<TQ_FishingWin>(obj);
        widget.SetCallBack(() => RemoveEffectFash(obj));
        // The offset shifts the fixed goal: (0, -40, 0) makes the win fly to (-166, 557, 0).
        widget.Play(FashTarget + offset);
    }

    /// <summary>The end of both fishing wins: the result now, the fishing over a second later.</summary>
    public void RemoveEffectFash(SceneObject obj)
    {
        Send(TQ_GameDefine.FISHINGRESULT, null);
        // Without an effect object there is nothing to carry the one-second timer, so the fishing
        // is over at once.
        if (obj == null)
        {
            Send(TQ_GameDefine.FISHINGCOMPLETE, null);
            return;
        }
        ReturnEffect(obj);
        SetTimer(obj, 1f, () => Send(TQ_GameDefine.FISHINGCOMPLETE, null));
    }

    public void PlayEffectFishValue(string asset, int iFishType, Vector3 worldPos)
    {
        TQ_GameController controller = TQ_GameController.GetInstance();
        Camera seabed = controller.GetSeabedCamera();
        // Failing here, or at the conversion below, shows nothing and sends nothing; unlike most
        // kinds, this one has no message at its end.
        if (seabed == null || Transform.Parent is not RectTransform parent)
        {
            return;
        }
        // The fish is seen by the seabed camera and the effect by the UI camera, so the point goes
        // from world to screen with the first and from screen to the parent's rectangle with the
        // second.
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(seabed, worldPos);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, controller.GetUICamera(), out Vector2 local))
        {
            return;
        }
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            return;
        }
        // X is kept within the limit so the number stays near the middle: 350 becomes 200 and -260
        // becomes -200. Y is left as it is.
        Place(obj, new Vector3(Math.Clamp(local.X, -FISH_VALUE_LIMIT, FISH_VALUE_LIMIT), local.Y, 0f));
        TQ_FishValue widget = Widget<TQ_FishValue>(obj);
        widget.SetCallBack(() => ReturnEffect(obj));
        widget.Play(iFishType);
    }

    public void PlayEffectHomeCut(string asset, int iSwitch)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            // Both steps still run in their normal order, only without the two seconds between
            // them.
            EventEffectHomeCut(iSwitch);
            RemoveEffectHomeCut(null, iSwitch);
            return;
        }
        // The switch happens one second in, halfway through the effect, and the completion follows
        // a second later.
        SetTimer(obj, 1f, () =>
        {
            EventEffectHomeCut(iSwitch);
            SetTimer(obj, 1f, () => RemoveEffectHomeCut(obj, iSwitch));
        });
    }

    public void EventEffectHomeCut(int iSwitch) => Send(TQ_GameDefine.HOMECUTEVENT, iSwitch);

    public void RemoveEffectHomeCut(SceneObject obj, int iSwitch)
    {
        Send(TQ_GameDefine.HOMECUTCOMPLETE, iSwitch);
        ReturnEffect(obj);
        // Only these switches also let the game take its next waiting step; a switch of 2, for
        // instance, sends HOMECUTCOMPLETE alone.
        if (iSwitch is 1 or 3 or 4)
        {
            Send(S_GameDefine.CHECKNEXTDOTHING, null);
        }
    }

    public void PlayEffectIslandFinished(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            // The finished island leads on to the clouds with event 2, with or without the effect.
            Send(TQ_GameDefine.CLOUNDLOADING, 2);
            return;
        }
        SetTimer(obj, 2.933f, () =>
        {
            ReturnEffect(obj);
            Send(TQ_GameDefine.CLOUNDLOADING, 2);
        });
    }

    public void PlayEffectJPComing(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            pJPComing = null;
            EventEffectJPComing();
            return;
        }
        TQ_JPComing widget = Widget<TQ_JPComing>(obj);
        pJPComing = widget;
        // The callback only reports TAKINGBACK; the object stays on screen until
        // RemoveEffectJPComing is called.
        widget.SetCallBack(EventEffectJPComing);
        widget.Play();
    }

    public void EventEffectJPComing() => Send(TQ_GameDefine.TAKINGBACK, null);

    public void RemoveEffectJPComing()
    {
        if (pJPComing != null)
        {
            ReturnEffect(pJPComing.GameObject);
            pJPComing = null;
        }
    }

    public void PlayEffectFishing(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            // Nothing is sent with or without the asset, and a null field makes
            // RemoveEffectFishing do nothing.
            pFishing = null;
            return;
        }
        // Scales the screen height to a width of 720 and moves the effect down by half of what
        // exceeds 1280. A 720x1280 screen gives -480; 1080x2400 scales to 1600, giving -160 - 480
        // = -640. The Max avoids dividing by a zero width.
        float y = (Screen.Height * 720f / Math.Max(1, Screen.Width) - 1280f) * -0.5f - 480f;
        Place(obj, new Vector3(0f, y, 0f));
        pFishing = Widget<TQ_Fishing>(obj);
    }

    public void RemoveEffectFishing()
    {
        if (pFishing != null)
        {
            ReturnEffect(pFishing.GameObject);
            pFishing = null;
        }
    }

    public void PlayEffectThreeLineFishing(string asset) =>
        PlayThreeLine<TQ_ThreeLineFishing>(asset, FishingTarget, () => Send(TQ_GameDefine.FISHINGCASTING, null));

    public void PlayEffectThreeLineHammer(string asset, Vector3 offset) =>
        PlayThreeLine<TQ_ThreeLineHammer>(asset, CounterTarget + offset, CheckNext, TQ_GameDefine.UPDATEHAMMER);

    public void PlayEffectThreeLineShark(string asset) =>
        PlayThreeLine<TQ_ThreeLineShark>(asset, JackPotTarget, CheckNext, TQ_GameDefine.UPDATEJACKPOT);

    public void PlayEffectThreeLineStar(string asset, Vector3 offset) =>
        PlayThreeLine<TQ_ThreeLineStar>(asset, CounterTarget + offset, CheckNext, TQ_GameDefine.UPDATESTAR);

    private static void CheckNext() => Send(S_GameDefine.CHECKNEXTDOTHING, null);

    /// <summary>
    /// Shared run of the four line effects. The update message is sent here only when the asset is
    /// missing, before the end call, so the counter is refreshed before the game moves on; the
    /// normal path calls just the end.
    /// </summary>
    private void PlayThreeLine<T>(string asset, Vector3 target, Action end, string update = null) where T : TQ_ThreeLine, new()
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            if (update != null)
            {
                Send(update, null);
            }
            end();
            return;
        }
        T widget = Widget<T>(obj);
        widget.SetCallBack(() =>
        {
            // The object is back in the pool before the end call, so an effect started by that
            // call can already reuse it.
            ReturnEffect(obj);
            end();
        });
        widget.Move(target);
    }

    public void PlayEffectUpgradeReward(string asset, long iAward)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            Send(TQ_GameDefine.FORGINGISLANDCHECK, null);
            return;
        }
        TQ_UpgradeWin widget = Widget<TQ_UpgradeWin>(obj);
        widget.SetCallBack(() =>
        {
            ReturnEffect(obj);
            Send(TQ_GameDefine.FORGINGISLANDCHECK, null);
        });
        widget.Play(iAward);
    }

    public void PlayEffectWaterLoading(string asset)
    {
        SceneObject obj = TakeEffect(asset);
        if (obj == null)
        {
            Send(TQ_GameDefine.FISHHOOKMOVEDOWN, null);
            return;
        }
        // The hook starts down after one second, while the water is still playing; the object is
        // returned a second after that.
        SetTimer(obj, 1f, () =>
        {
            Send(TQ_GameDefine.FISHHOOKMOVEDOWN, null);
            SetTimer(obj, 1f, () => ReturnEffect(obj));
        });
    }
}
