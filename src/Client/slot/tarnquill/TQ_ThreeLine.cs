using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// A three-line win: its clip plays, the won icon flies to where the prize lands and a light marks the spot, the game
/// hears once that the counter may be updated (when the icon lands, or at the clip's end if that comes first), and the
/// panel hears the end. The four kinds differ in the light, the flight's timing and the message.
/// </summary>
public abstract class TQ_ThreeLine : KXAnimator
{
    public SceneObject icon1;
    public Action callBack;
    public Vector3 target = Vector3.Zero;
    public bool bSendUpdate;

    /// <summary>The name of the landing light's child.</summary>
    protected virtual string LightName => "eff_slots_win_dj3";

    protected virtual float FlightDelay => 1.2f;

    protected virtual float FlightTime => 0.42f;

    /// <summary>What the game hears when the icon lands; null: nothing.</summary>
    protected abstract string UpdateMessage { get; }

    /// <summary>The landing light.</summary>
    protected abstract SceneObject Light { get; set; }

    public override void Awake()
    {
        RegisterAnimator();
        if (animationClip is { Length: > 0 } && animationClip[0] != null)
        {
            RegisterAnimationEvent(0, nameof(AnimationEvent), animationClip[0].Length, animationClip[0].Name);
        }
        icon1 ??= Transform.Find("icon1")?.GameObject;
        Light ??= Transform.Find(LightName)?.GameObject;
    }

    public void SetCallBack(Action back) => callBack = back;

    /// <summary>One play towards the target (in the parent's coordinates): the icon starts above the middle, the flight follows after its delay.</summary>
    public void Move(Vector3 target)
    {
        bSendUpdate = false;
        this.target = target;
        if (icon1 != null)
        {
            icon1.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        }
        if (Light != null)
        {
            Light.Transform.LocalPosition = target;
        }
        CancelInvoke(nameof(DelayMove));
        Invoke(nameof(DelayMove), DelayMove, FlightDelay);
        // a pooled effect shown again starts its clip afresh, as on its first show
        Play(0, 0, 0f);
    }

    public void DelayMove()
    {
        if (icon1 == null)
        {
            return;
        }
        TweenTable.Stop(icon1);
        var args = TweenTable.Hash("position", target, "islocal", true, "time", FlightTime, "easetype", "linear");
        if (UpdateMessage != null)
        {
            args["oncomplete"] = nameof(OnMoveComplete);
            args["oncompletetarget"] = GameObject;
            args["oncompleteparams"] = GameObject;
        }
        TweenTable.MoveTo(icon1, args);
    }

    public void OnMoveComplete(object go) => SendUpdate();

    /// <summary>Once a play.</summary>
    public void SendUpdate()
    {
        if (bSendUpdate || UpdateMessage == null)
        {
            return;
        }
        bSendUpdate = true;
        InsideMsgUtil.SendInsideMsg(UpdateMessage, null);
    }

    /// <summary>The clip's end: the flight stops where it is, the game hears the update if it has not, and the panel the end.</summary>
    public override void AnimationEvent(string parameter)
    {
        if (icon1 != null)
        {
            TweenTable.Stop(icon1);
        }
        SendUpdate();
        icon1?.SetActive(true);
        Light?.SetActive(false);
        callBack?.Invoke();
    }
}

/// <summary>Three fish: the icon flies to the fishing spot; the game is told nothing until the panel's end.</summary>
public class TQ_ThreeLineFishing : TQ_ThreeLine
{
    public SceneObject eff_slots_win_dj3;

    protected override string UpdateMessage => null;

    protected override SceneObject Light { get => eff_slots_win_dj3; set => eff_slots_win_dj3 = value; }
}

/// <summary>Three hammers: the icon flies to the top bar's hammer counter.</summary>
public class TQ_ThreeLineHammer : TQ_ThreeLine
{
    public SceneObject eff_slots_win_dj3;

    protected override string UpdateMessage => TQ_GameDefine.UPDATEHAMMER;

    protected override SceneObject Light { get => eff_slots_win_dj3; set => eff_slots_win_dj3 = value; }
}

/// <summary>Three stars: the icon flies to the top bar's star counter.</summary>
public class TQ_ThreeLineStar : TQ_ThreeLine
{
    public SceneObject eff_slots_win_dj3;

    protected override string UpdateMessage => TQ_GameDefine.UPDATESTAR;

    protected override SceneObject Light { get => eff_slots_win_dj3; set => eff_slots_win_dj3 = value; }
}

/// <summary>Three sharks: a quicker flight to the jackpot counter, lit by the jackpot's own light.</summary>
public class TQ_ThreeLineShark : TQ_ThreeLine
{
    public SceneObject eff_slot_win_jplight;

    protected override string LightName => "eff_slot_win_jplight";

    protected override float FlightDelay => 1.13f;

    protected override float FlightTime => 0.17f;

    protected override string UpdateMessage => TQ_GameDefine.UPDATEJACKPOT;

    protected override SceneObject Light { get => eff_slot_win_jplight; set => eff_slot_win_jplight = value; }
}
