/*
 * Plays a shell of the board from its appearance until its symbol has flown off, and moves a
 * floating decoration that is independent of it. A click marks the shell in the player's event
 * data and starts one shake. When that shake ends, the shell opens if the open notice is in;
 * otherwise it shakes on and its index waits in m_listOpen for a later PlayBkHuangEnd. The symbol
 * image is driven by separate calls, and the ends of its rise and flight are reported as inside
 * messages carrying the shell index.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// One shell of the event board: appears, shakes when clicked, shakes on until the open result is in, and opens.
/// The board routes the clicks; the end of a paid shell's shake goes back to it as an inside message.
/// </summary>
public class Ithd_Bk : Component
{
    public const string ANIM_APPEAR = "cx";
    public const string ANIM_IDLE = "idle";
    public const string ANIM_SHAKE = "huang";
    public const string ANIM_SHAKE_LOOP = "huang_loop";
    public const string ANIM_OPEN = "open";
    public const string ANIM_OPEN_PEARL = "open_zhenzhu";

    /// <summary>The symbol that opens with the pearl animation.</summary>
    public const int PEARL_SYMBOL = 5;

    public SkeletonGraphic m_spiBk;
    public Ithd_BkImg m_bkImg;

    /// <summary>Told with the shell's index when its first shake has ended and was handled.</summary>
    public Action<int> m_onShakeEnd;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    public void PlayBkAppear()
    {
        if (m_spiBk == null)
        {
            return;
        }
        m_spiBk.GameObject.SetActive(true);
        // PlayBkOpen leaves the skeleton in its opened pose, so the tracks and the pose are reset
        // before the shell is shown again; otherwise bones that the appear animation doesn't key
        // would keep the old pose.
        m_spiBk.AnimationState.ClearTracks();
        m_spiBk.Skeleton.SetToSetupPose();
        m_spiBk.AnimationState.SetAnimation(0, ANIM_APPEAR, false);
        m_spiBk.AnimationState.AddAnimation(0, ANIM_IDLE, true, 0f);
    }

    public void ClickBk(int iBkIndex)
    {
        IthdPlayerData me = Me;
        if (me == null || iBkIndex < 0 || iBkIndex >= IthdPlayerData.SHELL_COUNT)
        {
            return;
        }
        me.m_szClicked[iBkIndex] = 1;
        // m_iOpendNum is not raised here, so it holds the shells counted before this click. Once
        // SHELL_COUNT - 1 are counted, the click on the last shell still shakes it but is neither
        // marked in m_szOpendPos nor written to the stored state.
        if (me.m_iOpendNum + 1 <= IthdPlayerData.SHELL_COUNT - 1)
        {
            me.m_szOpendPos[iBkIndex] = 1;
            me.WriteIthdBkOpenState(m_table?.m_ithdData?.m_iId ?? 0, me.m_szOpendPos);
        }
        PlayBkHuang(iBkIndex);
    }

    public void PlayBkHuang(int iBkIndex)
    {
        if (m_spiBk == null)
        {
            return;
        }
        TrackEntry entry = m_spiBk.AnimationState.SetAnimation(0, ANIM_SHAKE, false);
        // Decided when the shake ends, not at the click, so a notice that arrives during the shake
        // opens the shell without a loop. m_onShakeEnd runs last in both cases, when the index is
        // already in m_listOpen or the opening has begun.
        entry.Complete += _ =>
        {
            IthdPlayerData me = Me;
            if (me != null && me.m_iOpenNoticeEd != 0)
            {
                PlayBkHuangEnd(iBkIndex);
            }
            else
            {
                PlayBkHuangLoop();
                me?.m_listOpen.Add(iBkIndex);
            }
            m_onShakeEnd?.Invoke(iBkIndex);
        };
    }

    public void PlayBkHuangLoop() => m_spiBk?.AnimationState.SetAnimation(0, ANIM_SHAKE_LOOP, true);

    /// <summary>
    /// Entered straight from the shake or later for a shell that is looping; SetAnimation on track
    /// 0 replaces the endless loop. The message goes out as the opening starts, not when it is
    /// over, and only in game state 1.
    /// </summary>
    public void PlayBkHuangEnd(int iBkIndex)
    {
        PlayBkOpen(iBkIndex);
        if (Me?.m_iGameState == 1)
        {
            InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayBkHuangEnd, iBkIndex);
        }
    }

    public void PlayBkOpen(int iBkIndex)
    {
        if (m_spiBk == null)
        {
            return;
        }
        int[] result = Me?.m_szGameResult;
        // Without a result, or with an index outside it, the symbol counts as 0 and the plain
        // opening is played.
        int symbol = result != null && iBkIndex >= 0 && iBkIndex < result.Length ? result[iBkIndex] : 0;
        TrackEntry entry = m_spiBk.AnimationState.SetAnimation(0, symbol == PEARL_SYMBOL ? ANIM_OPEN_PEARL : ANIM_OPEN, false);
        entry.Complete += _ => m_spiBk.GameObject.SetActive(false);
    }

    public void NoteBkImg(Ithd_BkImg bkImg) => m_bkImg = bkImg;

    public Ithd_BkImg GetBkImg() => m_bkImg;

    public void SetSpiAllowClick(bool bState)
    {
        if (m_spiBk != null)
        {
            m_spiBk.RaycastTarget = bState;
        }
    }
}

/// <summary>The symbol that rises out of an opened shell; a letter then flies to its place in its jackpot word.</summary>
public class Ithd_BkImg : Component
{
    public const string ICON_SPRITE = "lthd_Icon_{0}";

    /// <summary>How far a letter rises before it flies, in world units.</summary>
    public const float FLY_RISE = 3f;

    public Image m_img;

    /// <summary>
    /// The scale goes from 0.3 to 0.7 at 0.1 s, 0.9 at 0.167 s and back to 0.7 at 0.3 s, when the
    /// message is sent. A missing sprite is only logged: the steps and the message still follow, so
    /// a board waiting for them is not held up.
    /// </summary>
    public void PlayBkImgAppear(int iBkIndex, int iImgId)
    {
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, ICON_SPRITE, iImgId);
        Sprite sprite = Norva.Client.uikit.UISpriteAtlas.GetSprite(name);
        if (sprite == null)
        {
            Log.Error("空图片:" + name);
        }
        Transform t = Transform;
        t.TweenKill();
        if (m_img != null)
        {
            m_img.Sprite = sprite;
            m_img.TweenKill();
            m_img.Color = m_img.Color.WithAlpha(0f);
        }
        t.SetAsFirstSibling();
        t.LocalScale = new Vector3(0.3f);
        Sequence seq = Tweens.Sequence().SetId(this);
        seq.Insert(0f, t.TweenScale(0.7f, 0.1f).SetEase(Ease.Linear));
        if (m_img != null)
        {
            seq.Insert(0f, m_img.TweenFade(1f, 0.1f).SetEase(Ease.Linear));
        }
        seq.Insert(0.1f, t.TweenScale(0.9f, 0.067f).SetEase(Ease.Linear));
        seq.Insert(0.167f, t.TweenScale(0.7f, 0.133f).SetEase(Ease.Linear));
        seq.InsertCallback(0.3f, () => InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayBkImgAppearEnd, iBkIndex));
    }

    /// <summary>
    /// Rests 0.5 s, rises until 0.667 s, hangs until 0.767 s and reaches vFlyEndPos, a world
    /// position, at 1.097 s. The rise is measured from where the image stands at the call, so it
    /// must be in place by then.
    /// </summary>
    public void PlayImgFly(int iBkIndex, Vector3 vFlyEndPos)
    {
        Transform t = Transform;
        Vector3 p = t.Position;
        Sequence seq = Tweens.Sequence().SetId(this);
        seq.Insert(0.5f, t.TweenMove(new Vector3(p.X, p.Y + FLY_RISE, p.Z), 0.167f).SetEase(Ease.Linear));
        seq.Insert(0.5f, t.TweenScale(1.1f, 0.167f).SetEase(Ease.Linear));
        seq.Insert(0.767f, t.TweenScale(0.4f, 0.33f).SetEase(Ease.Linear));
        seq.Insert(0.767f, t.TweenMove(vFlyEndPos, 0.33f).SetEase(Ease.Linear));
        seq.InsertCallback(1.097f, () =>
        {
            GameObject.SetActive(false);
            InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayBkImgFlyEnd, iBkIndex);
        });
    }

    public void PlayImgFlyEnd()
    {
    }
}

/// <summary>A decoration that floats back and forth by its offset, every half second, without end.</summary>
public class Ithd_BubbleAnim : Component
{
    public const float MOVE_TIME = 0.5f;

    /// <summary>
    /// An offset until Start, which turns it into the absolute far end of the movement; an offset
    /// set after that would be taken as a position.
    /// </summary>
    public Vector3 m_v3PingPong;

    public override void Start()
    {
        if (!GameObject.ActiveInHierarchy || m_v3PingPong == Vector3.Zero)
        {
            return;
        }
        m_v3PingPong = Transform.Position + m_v3PingPong;
        BubblePingPong();
    }

    public void BubblePingPong() => PingPong(GameObject, Transform.Position, m_v3PingPong);

    /// <summary>
    /// Each finished leg starts the next with the ends swapped, so a full swing takes 1 s. The
    /// check at the top ends the chain once the object is destroyed.
    /// </summary>
    public void PingPong(SceneObject obj, Vector3 from, Vector3 to)
    {
        if (obj == null || !EngineObject.IsAlive(obj))
        {
            return;
        }
        obj.Transform.TweenMove(to, MOVE_TIME).SetId(this).OnComplete(() => PingPong(obj, to, from));
    }
}
