using Norva.Client.common;
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// Three scatters or more. In the main game the scatters light up, a light point flies from each along a gentle S
/// below the reels, and a board offers the four bags for the free games; the choice is sent and the game turns to
/// its free look, handing back to the panel once the server granted the games. In a free game a board shows the
/// games added and a light flies from it to the free-game counter.
/// </summary>
public class OQ_GetFree : Component
{
    public const int TRIGGER_SCATTERS = 3;
    public const float LIGHT_AFTER = 2f;
    public const float AGAIN_AFTER = 4f;
    public const float FLY_AFTER = 1.4f;
    public const float BOARD_AFTER = 0.8f;
    public const float SCATTER_PAY_TIME = 4f;
    public const float TREE_COMING_TIME = 1.36f;
    public const float SELECT_TO_EXIT = 2f;
    public const float EXIT_TO_SWITCH = 0.9f;
    public const float SWITCH_TO_END = 0.9f;
    public const float AGAIN_LIGHT_AFTER = 1.3f;
    public const float AGAIN_LIGHT_FLY = 0.5f;
    public const float HALO_AFTER = 0.6f;
    public const float HALO_TIME = 0.4f;
    public const float SPEED_LOW = 90f;
    public const float SPEED_HIGH = 120f;

    /// <summary>
    /// Layout pixels in a unit of the lights' speeds. Counted in pixels, 90 and 120 a second would carry a light along
    /// its 600 to 900 pixels from a scatter for 5 to 10 s, over the board that opens 0.8 s after they set off; at 12
    /// pixels a unit every light lands within 0.7 s, before the board.
    /// </summary>
    public const float FLY_UNIT = 12f;
    public const float BEND = 8f;
    public const int PATH_POINTS = 21;
    public const string SPIN_NUM_PREFIX = "oq_spin_num_";

    /// <summary>Real seconds the hand-back waits for the grant before the choice is offered again.</summary>
    public const float GRANT_BOUND = 10f;
    public const string LIGHT_SUFFIX = "_light";

    /// <summary>Where a light point starts from its scatter's view.</summary>
    public static readonly Vector3 LIGHT_OFFSET = new(-4f, 10.1f, 0f);

    /// <summary>By button: the bag type sent and the board's state.</summary>
    public static readonly (int Bag, FuseAnimState Board)[] CHOICES =
    {
        ((int)IconId.Shrimp, FuseAnimState.oq_anim_getfree_6),
        ((int)IconId.Seed, FuseAnimState.oq_anim_getfree_8),
        ((int)IconId.Needle, FuseAnimState.oq_anim_getfree_10),
        ((int)IconId.Salt, FuseAnimState.oq_anim_getfree_12),
    };

    public int m_iSelectSlikType;
    public OQ_EffectPanel m_effectPanel;
    public Animator m_atorGetFree;
    public SkeletonGraphic m_leaf;
    public SkeletonGraphic m_getFreeEnd;
    public SceneObject m_objSelectBtnPar;
    public Button[] m_szSelectBtn = Array.Empty<Button>();
    public SceneObject m_objSilkLight;
    public Vector3 m_vTarPos;
    public float m_fSpeedY;
    public int m_iFlyComNum;
    public SceneObject m_objAgainGet;
    public Image m_imgTimes1;
    public Image m_imgTimes2;
    public SceneObject m_objAgainLight;
    public SceneObject m_objHalo;

    /// <summary>A choice was sent and its grant (40980) has not come yet.</summary>
    public bool m_bWaitGrant;

    /// <summary>The board has gone and the hand-back waits for the grant.</summary>
    public bool m_bEndWaitGrant;

    private float m_fGrantWait;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>The buttons' handlers; the flight's target three view spacings below the middle reel, and the height that splits the speeds.</summary>
    public void InitGetFree()
    {
        for (int i = 0; i < m_szSelectBtn.Length; i++)
        {
            int index = i;
            m_szSelectBtn[i]?.OnClick.AddListener(() => SelectSilk(index));
        }
        OQ_Icon[] all = Me.m_szAllIcon;
        if (all.Length > 14 && all[14] != null && all[13] != null)
        {
            Vector3 bottom = all[14].Transform.Position;
            float space = all[13].Transform.Position.Y - bottom.Y;
            m_vTarPos = new Vector3(bottom.X, bottom.Y - 3f * space, bottom.Z);
        }
        if (all.Length > 2 && all[2] != null)
        {
            m_fSpeedY = all[2].Transform.Position.Y;
        }
        m_bWaitGrant = false;
        m_bEndWaitGrant = false;
    }

    /// <summary>Two scatters or fewer hand back at once; three or more light the scatters and start the grant of the game type.</summary>
    public void CheckGetFree()
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        if (OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount < TRIGGER_SCATTERS)
        {
            panel.CheckGetFreeGameEnd();
            return;
        }
        Sound.PlayEffectSound(nameof(S_SoundClip.slot_base_trigger_free));
        DiskRespondGetFree();
        switch (Me.iGameType)
        {
            case 0:
                panel.SetNextDo(CreateLightPoint, LIGHT_AFTER);
                break;
            case 1:
                panel.SetNextDo(OpenAgainGet, AGAIN_AFTER);
                break;
        }
    }

    /// <summary>Under the mask the scatters play their win; item wilds step behind, every other effect gives way to its view.</summary>
    public void DiskRespondGetFree()
    {
        OQ_EffectPanel panel = m_effectPanel;
        OQ_PlayerNode me = Me;
        panel.ShowMask(true);
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (!OQ_EffectPanel.IsShownCell(cell))
            {
                continue;
            }
            OQ_NormalSymbol still = panel.m_szNormalSymbol[cell];
            if (still != null)
            {
                still.GameObject.SetActive(false);
                panel.m_szNormalSymbol[cell] = null;
                me.m_szResultIcon[cell]?.GameObject.SetActive(true);
            }
            SkeletonGraphic eff = panel.m_szSpineSymbol[cell];
            if (eff == null)
            {
                continue;
            }
            if (me.m_szPosItems[cell] != 0)
            {
                eff.Transform.SetAsFirstSibling();
            }
            else if (me.m_szResult[cell] != (int)IconId.Scatter)
            {
                eff.GameObject.SetActive(false);
                panel.m_szSpineSymbol[cell] = null;
                me.m_szResultIcon[cell]?.GameObject.SetActive(true);
            }
            else
            {
                panel.PlaySymbol(cell, "pay", true, "idle", SCATTER_PAY_TIME);
            }
        }
    }

    /// <summary>A light point over every shown scatter.</summary>
    public void CreateLightPoint()
    {
        OQ_PlayerNode me = Me;
        if (m_objSilkLight != null)
        {
            for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
            {
                if (OQ_EffectPanel.IsShownCell(cell) && me.m_szResult[cell] == (int)IconId.Scatter)
                {
                    m_effectPanel.CreateEffect(m_objSilkLight.Transform, OQ_BagItem.CellPos(cell) + LIGHT_OFFSET);
                }
            }
        }
        m_effectPanel.SetNextDo(LightPointFly, FLY_AFTER);
    }

    /// <summary>The points fly their paths at a speed (slower from below the top row); the board opens 0.8 s later whether they arrived or not.</summary>
    public void LightPointFly()
    {
        Sound.PlayEffectSound(nameof(SoundClip.oq_trigger_scatter));
        m_iFlyComNum = 0;
        foreach (Transform point in LightPoints())
        {
            if (!point.GameObject.ActiveSelf)
            {
                continue;
            }
            point.TweenKill();
            point.TweenPath(GetFlyWay(point), FlySpeed(point.Position.Y)).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0f).OnComplete(LightPointFlyEnd);
        }
        m_effectPanel.SetNextDo(PlayGetFree, BOARD_AFTER);
    }

    /// <summary>Path length a second of a light setting off at the height: slower from below reel 0's top shown row.</summary>
    public float FlySpeed(float y) => (y < m_fSpeedY ? SPEED_LOW : SPEED_HIGH) * FLY_UNIT;

    private IEnumerable<Transform> LightPoints() =>
        m_objSilkLight != null && m_effectPanel?.GetList(m_objSilkLight) is List<Transform> list ? list : Enumerable.Empty<Transform>();

    /// <summary>21 points from the light to the target: two quadratic bends leaning opposite ways, meeting half way.</summary>
    public Vector3[] GetFlyWay(Transform objFly) => GetFlyWay(objFly.Position, m_vTarPos);

    public static Vector3[] GetFlyWay(Vector3 s, Vector3 t)
    {
        Vector3 m = (s + t) * 0.5f;
        bool right = t.X > s.X;
        Vector3 c1 = (s + m) * 0.5f;
        c1.X += right ? -BEND : BEND;
        Vector3 c2 = (m + t) * 0.5f;
        c2.X += right ? BEND : -BEND;
        var way = new Vector3[PATH_POINTS];
        way[0] = s;
        for (int i = 1; i <= 9; i++)
        {
            way[i] = GetBezierPos(s, c1, m, i * 0.1f);
            way[10 + i] = GetBezierPos(m, c2, t, i * 0.1f);
        }
        way[10] = m;
        way[20] = t;
        return way;
    }

    public static Vector3 GetBezierPos(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        (1 - t) * ((1 - t) * p0 + t * p1) + t * ((1 - t) * p1 + t * p2);

    /// <summary>The third arrival hides every point; the character fears in the main game without an opened bag.</summary>
    public void LightPointFlyEnd()
    {
        m_iFlyComNum++;
        if (m_iFlyComNum != TRIGGER_SCATTERS)
        {
            return;
        }
        HideLightPoints();
        if (Me.iGameType == 0 && Me.m_iOpendSilkdId == -1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayCharaAnim, nameof(CharacterAnimState.oq_anim_fear_3));
        }
    }

    private void HideLightPoints()
    {
        foreach (Transform point in LightPoints())
        {
            point.TweenKill();
            point.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The choice board opens with its foliage; nothing waits on the panel until a button is pressed. A light still
    /// out then (a late frame, or fewer than three landings to hide them) goes as the board comes, not over it.
    /// </summary>
    public void PlayGetFree()
    {
        HideLightPoints();
        Sound.StopBackGroundMusic();
        Sound.StopEffectSound(nameof(SoundClip.oq_free_bgn_loop));
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_enter));
        m_atorGetFree?.GameObject.SetActive(true);
        m_objSelectBtnPar?.SetActive(true);
        if (m_leaf != null)
        {
            m_leaf.GameObject.SetActive(true);
            m_leaf.AnimationState?.SetAnimation(0, "Tree_Coming", false);
            m_leaf.AnimationState?.AddAnimation(0, "Tree_Cycle", true, TREE_COMING_TIME);
        }
    }

    /// <summary>A button: its bag is sent and the board shows its games; the board leaves 2 s later.</summary>
    public void SelectSilk(int iSelectType)
    {
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_times));
        m_objSelectBtnPar?.SetActive(false);
        if (iSelectType >= 0 && iSelectType < CHOICES.Length)
        {
            m_atorGetFree?.Play(CHOICES[iSelectType].Board.ToString(), 0, 0f);
            m_bWaitGrant = true;
            m_bEndWaitGrant = false;
            m_fGrantWait = 0f;
            OQ_GameSendMsg.SendFreeGameTimesReq(CHOICES[iSelectType].Bag);
        }
        m_iSelectSlikType = iSelectType;
        m_effectPanel?.SetNextDo(PlayGetFreeExit, SELECT_TO_EXIT);
    }

    public void PlayGetFreeExit()
    {
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_leaf));
        m_leaf?.AnimationState?.SetAnimation(0, "Tree_Leave", false);
        if (m_getFreeEnd != null)
        {
            m_getFreeEnd.GameObject.SetActive(true);
            m_getFreeEnd.AnimationState?.SetAnimation(0, "animation", false);
        }
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayAnimUIToFree, null);
        m_effectPanel?.SetNextDo(SwitchToFreeGame, EXIT_TO_SWITCH);
    }

    public void SwitchToFreeGame()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PauseCharaAnim, false);
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ChangeToFreeGame, null);
        m_atorGetFree?.GameObject.SetActive(false);
        m_effectPanel?.SetNextDo(PlayGetFreeEnd, SWITCH_TO_END);
    }

    /// <summary>The burst goes; the panel goes on once the free games are granted (at once when they already are).</summary>
    public void PlayGetFreeEnd()
    {
        m_getFreeEnd?.GameObject.SetActive(false);
        if (m_bWaitGrant)
        {
            m_bEndWaitGrant = true;
            return;
        }
        m_effectPanel?.CheckGetFreeGameEnd();
    }

    /// <summary>
    /// A choice the server never answers (refused, or its answer lost) would hold the game for ever: once the board
    /// has gone and no grant has come within <see cref="GRANT_BOUND"/> seconds, the main look comes back and the
    /// board asks again.
    /// </summary>
    public override void Update()
    {
        if (!m_bWaitGrant)
        {
            return;
        }
        m_fGrantWait += Time.UnscaledDeltaTime;
        if (!m_bEndWaitGrant || m_fGrantWait < GRANT_BOUND)
        {
            return;
        }
        Log.Warning(nameof(OQ_GetFree) + " no free games were granted for the choice of " + m_iSelectSlikType + "; the choice is offered again");
        m_bWaitGrant = false;
        m_bEndWaitGrant = false;
        OQ_GameLogicMediator.GetInstance().ChangeGameType(0);
        PlayGetFree();
    }

    /// <summary>The server granted the chosen free games (40980): a hand-back that waited for them goes on, with the counter shown again.</summary>
    public void FreeGamesGranted()
    {
        m_bWaitGrant = false;
        if (!m_bEndWaitGrant)
        {
            return;
        }
        m_bEndWaitGrant = false;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.RefreshFreeTimes, null);
        m_effectPanel?.CheckGetFreeGameEnd();
    }

    // ---- games added in a free game ----

    public void OpenAgainGet()
    {
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_add_fly));
        m_objAgainGet?.SetActive(true);
        string num = SPIN_NUM_PREFIX + Me.m_iFreeGameNum;
        SetNumber(m_imgTimes1, num);
        SetNumber(m_imgTimes2, num + LIGHT_SUFFIX);
        if (m_objAgainLight != null && m_objAgainGet != null)
        {
            m_objAgainLight.Transform.Position = m_objAgainGet.Transform.Position;
        }
        m_effectPanel?.SetNextDo(AgainLightFly, AGAIN_LIGHT_AFTER);
    }

    private static void SetNumber(Image img, string sprite)
    {
        if (img == null)
        {
            return;
        }
        Sprite s = UISpriteAtlas.GetSprite(sprite);
        if (s == null)
        {
            Log.Error("OQ_GetFree has no sprite " + sprite);
            return;
        }
        img.Sprite = s;
        img.SetNativeSize();
    }

    public void AgainLightFly()
    {
        if (m_objAgainLight != null)
        {
            m_objAgainLight.SetActive(true);
            m_objAgainLight.Transform.TweenKill();
            if (m_objHalo != null)
            {
                m_objAgainLight.Transform.TweenMove(m_objHalo.Transform.Position, AGAIN_LIGHT_FLY).SetEase(Ease.InQuad);
            }
        }
        m_effectPanel?.SetNextDo(PlayHalo, HALO_AFTER);
    }

    public void PlayHalo()
    {
        m_objAgainLight?.SetActive(false);
        m_objHalo?.SetActive(true);
        m_effectPanel?.SetNextDo(PlayAgainGetEnd, HALO_TIME);
    }

    public void PlayAgainGetEnd()
    {
        m_objHalo?.SetActive(false);
        m_objAgainGet?.SetActive(false);
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.RefreshFreeTimes, null);
        m_effectPanel?.CheckGetFreeGameEnd();
    }
}
