using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// One activity coin: a still picture while it rests on a symbol, a skeletal animation while it flies along a curve
/// to the top bar's coin icon, where it bursts and reports its arrival.
/// </summary>
public class Slot_Base_Eff_ActCoin : Component
{
    public const string COIN_SPRITE = "slot_hdb_coin2";

    /// <summary>Points of the flight path: the curve at 0, 0.1, ..., 0.8, then the end itself.</summary>
    public const int PATH_POINTS = 10;

    public Image m_imgActCoinPre;
    public SkeletonGraphic m_spiActCoin;

    /// <summary>The resting scale; the flight grows the coin to 1.1 times it.</summary>
    public float m_fScale;

    private static readonly Vector3 Lift = new(0, 4, 0);

    private static SpineTool Spine => SpineTool.GetInstance();

    public void Init()
    {
        UISpriteFrame.SetSprite(COIN_SPRITE, m_imgActCoinPre, true);
        m_imgActCoinPre.GameObject.SetActive(true);
        m_spiActCoin.GameObject.SetActive(false);
    }

    public void ResetState(float fScale)
    {
        m_imgActCoinPre.GameObject.SetActive(true);
        m_imgActCoinPre.Transform.LocalScale = new Vector3(fScale);
        m_spiActCoin.GameObject.SetActive(false);
        m_spiActCoin.Transform.LocalScale = Vector3.One;
        m_spiActCoin.Transform.LocalPosition = Vector3.Zero;
        m_fScale = fScale;
    }

    /// <summary>One timeline of 1.15 s: the still coin shrinks, the animation lifts and grows, flies the curve, then bursts.</summary>
    public void Fly(Vector3 vPathEnd)
    {
        Vector3 start = m_spiActCoin.Transform.Position + Lift;
        Vector3[] path = GetFlyPath(start, vPathEnd);
        Transform fly = m_spiActCoin.Transform;
        Tweens.Sequence()
            .Insert(0f, m_imgActCoinPre.Transform.TweenScale(0.5f, 0.16f).SetEase(Ease.Linear))
            .InsertCallback(0.16f, FlyCallBack1)
            .Insert(0.66f, fly.TweenPath(path, 0.49f, PathType.Linear).SetEase(Ease.InSine))
            .Insert(0.66f, fly.TweenScale(0.9f, 0.49f).SetEase(Ease.InSine))
            .InsertCallback(1.15f, FlyCallBack2)
            .SetTarget(this);
    }

    public void FlyCallBack1()
    {
        m_spiActCoin.GameObject.SetActive(true);
        m_imgActCoinPre.GameObject.SetActive(false);
        Spine.StopPlaySpine(m_spiActCoin);
        Spine.PlaySpine(m_spiActCoin, "eff_loop", true);
        Transform fly = m_spiActCoin.Transform;
        fly.LocalScale = m_imgActCoinPre.Transform.LocalScale;
        fly.TweenScale(m_fScale * 1.1f, 0.17f).SetEase(Ease.InCubic);
        fly.TweenMove(fly.Position + Lift, 0.17f).SetEase(Ease.InCubic);
    }

    public void FlyCallBack2()
    {
        InsideMsgUtil.SendInsideMsg(S_GameDefine.ACTCOINFLYEND, null);
        Spine.StopPlaySpine(m_spiActCoin);
        m_spiActCoin.Transform.LocalScale = Vector3.One;
        TrackEntry burst = Spine.PlaySpine(m_spiActCoin, "eff", false);
        burst.Complete += FlyCallBack3;
    }

    public void FlyCallBack3(TrackEntry entry)
    {
        entry.Complete -= FlyCallBack3;
        GameObject.SetActive(false);
    }

    /// <summary>The quadratic curve from the start through the control point to the end at 0 to 0.8, then the end.</summary>
    public static Vector3[] GetFlyPath(Vector3 vPathStart, Vector3 vPathEnd)
    {
        Vector3 control = GetBsrPoint(vPathStart, vPathEnd);
        var path = new Vector3[PATH_POINTS];
        for (int i = 0; i < PATH_POINTS - 1; i++)
        {
            path[i] = GetBezierPos(vPathStart, control, vPathEnd, i / 10f);
        }
        path[PATH_POINTS - 1] = vPathEnd;
        return path;
    }

    /// <summary>
    /// Half way along the straight line, pushed aside by a quarter of its length: to the right of the direction of
    /// flight in the screen plane while the start lies in front of depth 10.
    /// </summary>
    public static Vector3 GetBsrPoint(Vector3 vPathStart, Vector3 vPathEnd)
    {
        Vector3 d = vPathEnd - vPathStart;
        Vector3 side = Vector3.Cross(d, new Vector3(0, 0, 10 - vPathStart.Z));
        // a flight of no length, or a start at depth 10, has no side to bend to
        float length = side.Length();
        Vector3 n = length > 1e-6f ? side / length : Vector3.Zero;
        return vPathStart + d * 0.5f + n * (d.Length() * 0.25f);
    }

    public static Vector3 GetBezierPos(Vector3 vStartPos, Vector3 vBsrPos, Vector3 vEndPos, float f)
    {
        return (1 - f) * ((1 - f) * vStartPos + f * vBsrPos) + f * ((1 - f) * vBsrPos + f * vEndPos);
    }

    public TrackEntry PlaySpine(SkeletonAnimation spine, string strAnim, bool bLoop) => Spine.PlaySpine(spine, strAnim, bLoop);

    public void StopPlaySpine(SkeletonAnimation spine) => Spine.StopPlaySpine(spine);
}
