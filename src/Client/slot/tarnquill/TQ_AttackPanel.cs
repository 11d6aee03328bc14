/*
 * Shows the attack raid from the choice of a building to the result. ShowUI fills the card and
 * markers from the player record it is given, and SetAttackPosition then puts the markers in place
 * and numbers them. A marker's click only sends ATTACKTARGET. AttackTarget must be called
 * separately to fire the cannon, and its flight ends by sending ATTACKBOOM. AttackResult reads the
 * award from the active scene's player, so that record must be filled before the call. The OK
 * button then sends ATTACKCOMPLETE.
 */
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
/// The attack raid's view over the target's island: the target's card (with revenge and friend to change it), a
/// marker over each standing building, the cannon, the bomb's flight and the result. It decides nothing: the bomb's
/// landing and the player's OK go out as inside messages.
/// </summary>
public class TQ_AttackPanel : BasePanel
{
    /// <summary>
    /// Height above the cannon's own Y at which the bomb starts, so moving the cannon moves the
    /// start with it.
    /// </summary>
    public const float BOMB_RISE = 348f;
    public const float BOMB_TOP = 900f;
    public const float BOMB_X = -5f;
    public const float BOMB_SCALE = 0.4f;
    public const float BOMB_END_SCALE = 0.2f;
    public const float RISE_TIME = 0.2f;
    /// <summary>
    /// Equals RISE_TIME + HANG_TIME + DROP_TIME (0.2 + 0.5 + 0.2 = 0.9), so shrinking and spinning
    /// end just as the bomb lands. Change these four together.
    /// </summary>
    public const float SPIN_TIME = 0.9f;
    public const float HANG_TIME = 0.5f;
    public const float DROP_TIME = 0.2f;

    public Image imageBomb;
    public SkeletonGraphic skeletonGraphic;
    public TQ_AttackPlayer attackPlayer;
    public TQ_AttackTarget[] attackTarget;
    public TQ_AttackResult attackResult;
    /// <summary>The line asking for a pick; it goes once the cannon fires.</summary>
    public Text textHint;

    /// <summary>
    /// Not readonly, because the registered reset callback assigns Random.Shared to it again.
    /// </summary>
    internal static Random ms_random = Random.Shared;

    static TQ_AttackPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    public override void Awake() => attackResult?.GameObject.SetActive(false);

    /// <summary>
    /// Hiding returns before the payload is cast, so null is fine here.
    /// </summary>
    public override void Start() => ShowUI(false, 0, null);

    public override void OnDisable()
    {
        if (skeletonGraphic != null && skeletonGraphic.IsValid)
        {
            SkeletonTracks.Stop(skeletonGraphic);
        }
    }

    public override void ShowUI(bool value, int depth, object objEx)
    {
        base.ShowUI(value, depth, objEx);
        if (!value)
        {
            return;
        }
        // Showing needs a TQ_PlayerNode as payload; an object of another type throws here.
        var me = (TQ_PlayerNode)objEx;
        if (attackPlayer != null)
        {
            attackPlayer.SetUserIcon(me.iFriendUserID, me.szFriendImgUrl, me.iFriendShowID);
            attackPlayer.SetNickName(me.szFriendNickName);
            attackPlayer.SetMoney(me.iFriendMoney);
        }
        for (int i = 0; i < (attackTarget?.Length ?? 0); i++)
        {
            // Only buildings of level 1 or more get a marker, and the rest are hidden at once,
            // without the fade. Levels 3,0,1,0,2 show markers 0, 2 and 4. A marker beyond the end
            // of the level list is hidden too.
            attackTarget[i]?.SetAttackTarget(i < me.iFriendMapBuild.Length && me.iFriendMapBuild[i] > 0, false);
        }
        // Undoes what an earlier AttackTarget call left behind, as the same panel object serves
        // one raid after another.
        imageBomb?.GameObject.SetActive(false);
        textHint?.GameObject.SetActive(true);
        if (skeletonGraphic != null && skeletonGraphic.AnimationState is SkeletonAnimationState state)
        {
            TrackEntry drop = state.SetAnimation(0, "ani_luoxia", false);
            SkeletonGraphic cannon = skeletonGraphic;
            // The landing clip plays once, so its completion has to start the looping idle clip.
            drop.Complete += _ => cannon.AnimationState.SetAnimation(0, "ani_idle", true);
        }
        attackResult?.GameObject.SetActive(false);
        SoundFactory.GetInstance().PlayEffectSound("attack_pre");
    }

    /// <summary>Marker i over building i; a point that does not map onto the panel leaves that marker as it was.</summary>
    public void SetAttackPosition(Vector3[] points)
    {
        // The callback gives marker i its index, which its click sends later; until then the
        // marker would send -1.
        TQ_RaidView.Place(Transform, attackTarget, points, (marker, i) => marker.SetTarget(i));
    }

    /// <summary>The markers fade, the cannon fires, and the bomb rises off the top, hangs, and drops onto the marker.</summary>
    public void AttackTarget(int iTarget)
    {
        foreach (TQ_AttackTarget each in attackTarget ?? Array.Empty<TQ_AttackTarget>())
        {
            // This also turns off the markers' buttons, so no second building can be picked while
            // the bomb is in flight.
            each?.SetAttackTarget(false, true);
        }
        textHint?.GameObject.SetActive(false);
        skeletonGraphic?.AnimationState?.SetAnimation(0, "ani_fashe", false);
        // With no bomb image or no marker at this index there is nothing to animate, so ATTACKBOOM
        // goes out at once and the raid moves on. With five markers, an iTarget of 5 or -1 takes
        // this path.
        if (imageBomb == null || attackTarget == null || iTarget < 0 || iTarget >= attackTarget.Length || attackTarget[iTarget] == null)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKBOOM, iTarget);
            return;
        }
        Transform bomb = imageBomb.Transform;
        // A local position, used below as the bomb's local goal: bomb and markers must share the
        // same parent space or the bomb lands beside the building.
        Vector3 marker = attackTarget[iTarget].Transform.LocalPosition;
        float cannonY = skeletonGraphic != null ? skeletonGraphic.Transform.LocalPosition.Y : 0f;
        imageBomb.GameObject.SetActive(true);
        bomb.LocalPosition = new Vector3(BOMB_X, cannonY + BOMB_RISE, 0f);
        bomb.LocalScale = new Vector3(BOMB_SCALE);
        bomb.LocalRotation = Quaternion.Identity;
        // Stops tweens left from an earlier flight, which would pull against the new ones. It has
        // to come before the new tweens are made, or it would stop those as well.
        bomb.TweenKill();
        SoundFactory.GetInstance().PlayEffectSound("attack_shoot");
        bomb.TweenScale(BOMB_END_SCALE, SPIN_TIME).SetEase(Ease.Linear);
        // Next leaves out its upper bound, so the spin is 360 to 719 degrees; FastBeyond360 keeps
        // the full turn instead of taking the shortest way round.
        float spin = ms_random.Next(360, 720);
        bomb.TweenLocalRotate(new Vector3(0f, 0f, spin), SPIN_TIME, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // The sideways move is done during the rise, so the bomb hangs right above the marker and
        // drops straight down. The drop is created only when the rise completes, and its delay is
        // the hang.
        bomb.TweenLocalMove(new Vector3(marker.X, BOMB_TOP, 0f), RISE_TIME).SetEase(Ease.Linear).OnComplete(() =>
            bomb.TweenLocalMove(marker, DROP_TIME).SetDelay(HANG_TIME).SetEase(Ease.Linear).OnComplete(() =>
            {
                imageBomb.GameObject.SetActive(false);
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKBOOM, iTarget);
            }));
    }

    public void AttackResult()
    {
        // Taken from the active scene's registry, not from the payload ShowUI received; it is null
        // when that scene's record is not a Tarnquill one.
        TQ_PlayerNode me = TQ_SceneData.Player;
        if (attackResult != null)
        {
            attackResult.SetContent(me.szFriendNickName, me.iAttackAwardMoney);
            attackResult.GameObject.SetActive(true);
        }
        else
        {
            // without the result view the raid still ends
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKCOMPLETE, null);
        }
        SoundFactory.GetInstance().PlayEffectSound("ui_end");
    }

    public TQ_AttackPlayer GetAttackPlayer() => attackPlayer;
}

/// <summary>The attack target's card: picture, name, coins, and the buttons to take revenge or attack a friend instead.</summary>
public class TQ_AttackPlayer : Component
{
    public const float NAME_WIDTH = 100f;
    public const int ICON_SIZE = 95;

    public UIUserIcon userIcon;
    public Text textNickName;
    public Text textMoney;
    public Button btnRevenge;
    public Button btnFriend;

    // the buttons answer from the card's first showing on, not only from its first frame
    public override void Awake()
    {
        btnRevenge?.OnClick.AddListener(() => Choose(TQ_GameDefine.ATTACKREVENGE, TQ_TargetPanel.TARGET.REVENGE));
        btnFriend?.OnClick.AddListener(() => Choose(TQ_GameDefine.ATTACKFRIEND, TQ_TargetPanel.TARGET.FRIEND));
    }

    private static void Choose(string msg, TQ_TargetPanel.TARGET kind)
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_open");
        InsideMsgUtil.SendInsideMsg(msg, kind);
    }

    public void SetUserIcon(int iUserID, string strImgUrl, int iShowID) =>
        userIcon?.SetUserIcon(iUserID, strImgUrl, iShowID, new Vector2(ICON_SIZE, ICON_SIZE));

    public void SetNickName(string name)
    {
        // CutStrWidth takes the name by reference, so null is turned into an empty string first.
        name ??= "";
        TextUtil.CutStrWidth(textNickName, ref name, NAME_WIDTH);
    }

    public void SetMoney(long iMoney)
    {
        if (textMoney != null)
        {
            textMoney.Value = Tools.GetMonyString(iMoney, 1, false);
        }
    }

    public void SetActive(bool value) => GameObject.SetActive(value);
}

/// <summary>A marker over one building: it pops in when the building can be hit and fades out when the cannon fires.</summary>
public class TQ_AttackTarget : KXAnimator
{
    public Button btnAttack;
    /// <summary>
    /// Index of the building this marker stands for; -1 until SetTarget is called.
    /// </summary>
    public int iTarget = -1;

    public override void Awake()
    {
        RegisterAnimator();
        AnimationClip end = animationClip?.FirstOrDefault(c => c != null && c.Name == "eff_attack_end");
        if (end != null)
        {
            // Asks for AnimationEvent to be called at the clip's full length, which is what hides
            // the marker after its fade.
            RegisterAnimationEvent("eff_attack_end", nameof(AnimationEvent), end.Length, "eff_attack_end");
        }
        btnAttack ??= GetComponent<Button>();
        btnAttack?.OnClick.AddListener(OnClickAttack);
    }

    /// <summary>
    /// With value true the marker pops in. With value false, hideAni chooses between fading out and
    /// vanishing at once.
    /// </summary>
    public void SetAttackTarget(bool value, bool hideAni)
    {
        if (btnAttack != null)
        {
            btnAttack.Interactable = value;
        }
        if (value)
        {
            // The object is switched on before Play, since an animator on an inactive object does
            // not run.
            GameObject.SetActive(true);
            Play("eff_attack_start", 0, 0f);
            return;
        }
        // Without the end clip no end event was registered and a fade would leave the marker
        // standing, so that case falls through to hiding directly.
        bool fades = animationClip?.Any(c => c != null && c.Name == "eff_attack_end") == true;
        if (hideAni && GameObject.ActiveSelf && fades)
        {
            Play("eff_attack_end", 0, 0f);
            return;
        }
        if (!hideAni || GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    public void SetTarget(int index) => iTarget = index;

    public override void AnimationEvent(string parameter)
    {
        if (parameter == "eff_attack_end")
        {
            GameObject.SetActive(false);
        }
    }

    public void OnClickAttack() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKTARGET, iTarget);
}

/// <summary>The attack's result: whose island was hit and the coins it paid; OK goes home.</summary>
public class TQ_AttackResult : Component
{
    public const float NAME_WIDTH = 240f;

    public Text textContent;
    public Button btnOK;

    public override void Awake() => btnOK?.OnClick.AddListener(OnClickOK);

    public void SetContent(string nickName, long iMoney)
    {
        // The name goes into a rich text line, so it is escaped first; tags typed into a nickname
        // would otherwise be read as markup.
        string name = SlotRichText.Escape(nickName ?? "");
        // Cut to width here for use in the sentence below; the label gets its final text only
        // after that.
        TextUtil.CutStrWidth(textContent, ref name, NAME_WIDTH);
        if (textContent != null)
        {
            string format = GlobeText.GetGameText("attackResult", "You attacked <color=#F556EF>{0}</color> village\nand won <color=#FFFF00>{1}</color>");
            // A translated text must keep {0} for the name and {1} for the coins.
            textContent.Value = string.Format(CultureInfo.InvariantCulture, format, name, Tools.GetMonyString(iMoney, 1, false));
        }
    }

    public void OnClickOK()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKCOMPLETE, null);
        GameObject.SetActive(false);
    }
}
