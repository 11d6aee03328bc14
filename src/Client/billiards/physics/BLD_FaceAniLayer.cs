/*
 * Throws a picture prop from one player to another and plays its effect on arrival. The layer
 * clones the prop template under itself, adds an EB_FaceAni and passes it the prop id and both
 * positions. SetAniInfo dresses the icon and the skeleton, then DoMoveAni starts the flight and
 * leaves its length in m_fMoveTime. The coroutine AniEnd waits that long, swaps the icon for the
 * skeleton animation and finally destroys the object. DoMoveAni must therefore run before AniEnd
 * is started, and a new prop needs a row in Faces.
 */
using System.Collections;
using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>The container of the thrown props: one copy of the prop template per throw, each flying on its own.</summary>
public class BLD_FaceAniLayer : Component, IBLD_FaceAniLayer
{
    public const string TEMPLATE = "a_game_ani_face";
    public const string NAME_FORMAT = "ani_face_{0}";

    /// <summary>
    /// Read at the moment of a throw, so a later change does not reach props already flying.
    /// </summary>
    public int BaseOrder { get; set; }

    /// <summary>The thrown prop, or null when the packs have no prop template.</summary>
    public EB_FaceAni ShowFaceAni(int iFaceID, Vector3 posBegin, Vector3 posEnd)
    {
        // The type test covers both a missing asset and one that is not a SceneObject.
        if (AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, TEMPLATE) is not SceneObject template)
        {
            return null;
        }
        SceneObject o = SceneObject.Instantiate(template, Transform);
        o.Name = string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, iFaceID);
        o.SetActive(true);
        CommonMethod.AjustOrder(o, BaseOrder);
        EB_FaceAni ani = o.AddComponent<EB_FaceAni>();
        // For an id without a row in Faces this call destroys the copy, yet the component is still
        // returned; a non-null result does not prove that a prop is flying.
        ani.SetAniInfo(iFaceID, posBegin, posEnd);
        return ani;
    }

    public void ClearAllAni()
    {
        // The children are copied to an array first, so destroying one cannot disturb the loop.
        // Children without an EB_FaceAni are left alone.
        foreach (Transform child in Transform.Children.ToArray())
        {
            if (child.GameObject.GetComponent<EB_FaceAni>() != null)
            {
                EngineObject.Destroy(child.GameObject);
            }
        }
    }

    void IBLD_FaceAniLayer.ShowFace(int iFaceType, Vector3 posFrom, Vector3 posTo) => ShowFaceAni(iFaceType, posFrom, posTo);

    void IBLD_FaceAniLayer.ClearAll() => ClearAllAni();
}

/// <summary>
/// One thrown prop: its icon flies from the thrower's head to the target's, then turns into a short animation with a
/// sound over the target, and the prop is gone.
/// </summary>
public class EB_FaceAni : Component
{
    public const string VIP_SKELETON = "eff_spine_vipst_hdtb_SkeletonData";
    public const string ICON = "8ball_grxx_dj_icon_{0}";
    public const string ICON_VIP = "8ball_grxx_dj_icon_vip{0}";

    /// <summary>
    /// A prop's arrival animation, sound and flight: the icon grows to 1.5 times, then flies while it turns a full
    /// turn, tilts or shrinks back as given; a plain flight is a move alone.
    /// </summary>
    public sealed record FaceInfo(string Ani, string Sound, bool SoundOnArrival, float Grow, float Fly, float Shrink = 0f, bool Turn = false, bool Tilt = false, bool Plain = false);

    /// <summary>
    /// Ids 0 to 5 and 10 to 15 exist; 6 to 9 have no row and are refused by SetAniInfo. Id 0, for
    /// example, grows for 0.2 s and flies for 0.7 s, turning all the way and shrinking during the
    /// first 0.6 s of the flight, so it arrives after 0.9 s.
    /// </summary>
    public static readonly FrozenDictionary<int, FaceInfo> Faces = new Dictionary<int, FaceInfo>
    {
        [0] = new("1_rtx", "sound_ani_slipper", false, 0.2f, 0.7f, 0.6f, Turn: true),
        [1] = new("2_gb", "sound_ani_beer", false, 0.1f, 0.5f, 0.5f),
        [2] = new("3_rll", "sound_ani_durian", true, 0.1f, 0.6f, 0.6f, Turn: true),
        [3] = new("5_rjd", "sound_ani_egg", false, 0.1f, 0.6f, 0.6f, Turn: true),
        [4] = new("7_KISS", "sound_ani_kiss", false, 0.05f, 0.5f),
        [5] = new("6_sq2", "sound_ani_money", true, 0f, 0.4f, Plain: true),
        [10] = new("1_sz", "sound_ani_brush", true, 0.05f, 0.5f, Tilt: true),
        [11] = new("2_gp", "sound_ani_beer", false, 0.05f, 0.5f),
        [12] = new("3_zd", "sound_ani_bomb", false, 0.05f, 0.6f, 0.6f, Turn: true),
        [13] = new("5_st", "sound_ani_labber", true, 0.05f, 0.5f),
        [14] = new("6_ax", "sound_ani_love", false, 0f, 0.4f, Plain: true),
        [15] = new("4_zj", "sound_ani_gold", true, 0.1f, 0.6f),
    }.ToFrozenDictionary();

    public const float TILT_DEGREES = 70f;
    public const float TILT_SECONDS = 0.5f;

    /// <summary>
    /// Seconds until arrival, written by DoMoveAni and read by AniEnd.
    /// </summary>
    public float m_fMoveTime;
    public Image m_imgIcon;
    public int m_iFaceID = -1;
    public SkeletonAnimation m_spineAni;
    /// <summary>
    /// Set by PlaySound; AniEnd checks it so that a sound played at departure is not repeated on
    /// arrival.
    /// </summary>
    public bool m_bHavePlayedSound;

    /// <summary>
    /// The empty string for an unknown id is what SetAniInfo tests to reject it.
    /// </summary>
    public static string GetAniName(int iFaceID) => Faces.TryGetValue(iFaceID, out FaceInfo f) ? f.Ani : "";

    public static string GetSoundName(int iFaceID) => Faces.TryGetValue(iFaceID, out FaceInfo f) ? f.Sound : "";

    private static bool IsVip(int iFaceID) => iFaceID >= 10 && iFaceID <= 15;

    public void SetAniInfo(int iFaceID, Vector3 posBegin, Vector3 posEnd)
    {
        m_imgIcon = TransformUtil.getComponent<Image>(this, "ImgIcon");
        m_spineAni = TransformUtil.getComponent<SkeletonAnimation>(this, "AniSpine");
        string strAni = GetAniName(iFaceID);
        if (m_spineAni != null)
        {
            // The skeleton stays hidden during the flight; AniEnd shows it.
            m_spineAni.GameObject.SetActive(false);
            m_spineAni.StartingAnimation = strAni;
        }
        // Leaving here, before the coroutine starts, also guarantees that the later lookup in
        // Faces finds a row.
        if (strAni.Length == 0)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        // Must be set before PlaySound and AniEnd, which look up the sound and the animation by
        // this field.
        m_iFaceID = iFaceID;
        if (IsVip(iFaceID) && m_spineAni != null)
        {
            // The second set of props lives in another skeleton, so the component is rebuilt after
            // its data name changes.
            m_spineAni.SkeletonDataName = VIP_SKELETON;
            m_spineAni.Initialize(true);
        }
        GameObject.SetActive(true);
        if (iFaceID <= 5)
        {
            // Icon names count from 1: id 0 takes icon 1 and id 5 takes icon 6.
            CommonMethod.ChangeSpriteFromAssets(m_imgIcon, string.Format(CultureInfo.InvariantCulture, ICON, iFaceID + 1), true, false);
            if (iFaceID == 0)
            {
                // the slipper is drawn heading right: thrown to the left, it and its splash turn round
                bool bRight = posEnd.X > posBegin.X;
                SetScale(m_imgIcon, bRight ? 1f : -1f);
                // The splash gets the opposite sign to the icon: thrown right, the icon has 1 and
                // the skeleton -1.
                SetScale(m_spineAni, bRight ? -1f : 1f);
            }
        }
        else
        {
            // Ids 10 to 15 map to icons 1 to 6.
            CommonMethod.ChangeSpriteFromAssets(m_imgIcon, string.Format(CultureInfo.InvariantCulture, ICON_VIP, iFaceID - 9), true, false);
        }
        if (!Faces[iFaceID].SoundOnArrival)
        {
            PlaySound();
        }
        // The start position is set before the flight is built, because the tilt compares the
        // target with the current position.
        Transform.Position = posBegin;
        DoMoveAni(iFaceID, posEnd);
        StartCoroutine(AniEnd());
    }

    private static void SetScale(Component c, float x)
    {
        if (c == null)
        {
            return;
        }
        c.Transform.LocalScale = new Vector3(x, 1f, 1f);
        if (c is SkeletonAnimation ani && ani.Skeleton != null)
        {
            // the drawing takes its facing from the skeleton, not from the object's scale
            ani.Skeleton.ScaleX = x;
        }
    }

    private void PlaySound()
    {
        m_bHavePlayedSound = true;
        BLD_SoundManage.PlayEffectSound(GetSoundName(m_iFaceID), false, 1f);
    }

    /// <summary>Builds the flight; its length is <see cref="m_fMoveTime"/>.</summary>
    public void DoMoveAni(int iFaceID, Vector3 posEnd)
    {
        if (!Faces.TryGetValue(iFaceID, out FaceInfo f))
        {
            return;
        }
        if (f.Plain || m_imgIcon == null)
        {
            Transform.TweenMove(posEnd, f.Fly).SetEase(Ease.Linear);
            m_fMoveTime = f.Fly;
            return;
        }
        Transform icon = m_imgIcon.Transform;
        // Taken after SetAniInfo may have mirrored the icon, so the mirror survives: a slipper at
        // X -1 grows to -1.5 and shrinks back to -1.
        Vector3 scale = icon.LocalScale;
        Sequence seq = Tweens.Sequence();
        seq.Append(icon.TweenScale(scale * 1.5f, f.Grow));
        seq.Append(Transform.TweenMove(posEnd, f.Fly).SetEase(Ease.Linear));
        if (f.Turn)
        {
            // The rotation mode lets 360 degrees count as a whole turn, though it ends at the same
            // angle as it began.
            seq.Join(icon.TweenLocalRotate(new Vector3(0f, 0f, 360f), f.Fly, RotateMode.FastBeyond360).SetEase(Ease.Linear));
        }
        else if (f.Tilt)
        {
            // The icon leans the way it flies: -70 degrees to the right, 70 to the left or
            // straight up.
            float fAngle = posEnd.X > Transform.Position.X ? -TILT_DEGREES : TILT_DEGREES;
            seq.Join(icon.TweenLocalRotate(new Vector3(0f, 0f, fAngle), TILT_SECONDS));
        }
        // With Shrink at 0 the icon keeps its 1.5 size until it arrives.
        if (f.Shrink > 0f)
        {
            seq.Join(icon.TweenScale(scale, f.Shrink));
        }
        // Growth and flight add up, while joined tweens overlap the flight: id 10 gives 0.05 + 0.5
        // = 0.55 s.
        m_fMoveTime = seq.Duration();
    }

    public IEnumerator AniEnd()
    {
        yield return new WaitForSeconds(m_fMoveTime);
        if (!m_bHavePlayedSound)
        {
            PlaySound();
        }
        m_imgIcon?.GameObject.SetActive(false);
        float fLength = 0f;
        if (m_spineAni != null)
        {
            m_spineAni.GameObject.SetActive(true);
            string strAni = GetAniName(m_iFaceID);
            m_spineAni.AnimationState.SetAnimation(0, strAni, false);
            // A missing skeleton or animation gives a length of 0, so the prop still gets
            // destroyed instead of staying on the table.
            fLength = m_spineAni.SkeletonData?.FindAnimation(strAni)?.Duration ?? 0f;
        }
        yield return new WaitForSeconds(fLength);
        EngineObject.Destroy(GameObject);
    }
}
