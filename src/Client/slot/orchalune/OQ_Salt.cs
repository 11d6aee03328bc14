using Norva.Client.common;
using System.Numerics;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The salt bag: water blisters cover its wilds; while the bag stays every spin lifts them one row (the top row's
/// leave the board) with a water flow over each reel that holds one, and its last spin lets the water go.
/// </summary>
public class OQ_Salt : OQ_BagItem
{
    public const float REEL_SPACE = 144f;
    public const float FLOW_X = -296f;
    public const float FLOW_Y = 195f;
    public const float GLIDE_TIME = 1f;
    public const float NUDGE_TIME = 1.2f;
    public const float WATER_QUIT_TIME = 1f;

    /// <summary>Where pooled layout pieces are taken before they are placed.</summary>
    public static readonly Vector3 TAKE_POS = new(0f, 0f, 100f);

    public Animator m_atorYan;
    public SceneObject m_objFlow;
    public Animator m_atorBlister;

    /// <summary>The blister on each cell's wild, or none.</summary>
    public Animator[] m_szBlister = new Animator[OQ_PlayerNode.GRID_NUM];

    /// <summary>Where each cell's wild glides to at the next reel-0 stop.</summary>
    public Vector3[] m_szMoveTo = new Vector3[OQ_PlayerNode.GRID_NUM];

    public void ShowSaltSilk(int iState) => ShowSilk(m_atorYan, iState, (int)IconId.Salt);

    /// <summary>Unopened: it opens and is thrown; opened and staying: new blisters; opened on its last spin: the water leaves.</summary>
    public void PlaySalt()
    {
        if (!Opened)
        {
            ShowSaltSilk(BAG_OPEN);
            PlayChara(CharacterAnimState.oq_anim_throw);
            return;
        }
        if (Me.m_bSilkNeedStay)
        {
            PlaySaltBlister();
            return;
        }
        CheckPlayWaterQuit();
    }

    /// <summary>A blister on each salt wild without one (one water sound for the call), then the lines.</summary>
    public void PlaySaltBlister()
    {
        OQ_PlayerNode me = Me;
        bool sounded = false;
        ForShownRows(cell =>
        {
            if (me.m_szPosItems[cell] <= 0 || m_szBlister[cell] != null)
            {
                return;
            }
            CreateSaltBlister(cell);
            if (!sounded)
            {
                sounded = true;
                Sound.PlayEffectSound(nameof(SoundClip.oq_wild_water));
            }
        });
        m_effectPanel?.CheckLine();
    }

    /// <summary>A blister on the cell's wild effect, travelling with it; none while blisters are off or without a wild.</summary>
    public void CreateSaltBlister(int iIndex)
    {
        OQ_EffectPanel panel = m_effectPanel;
        SkeletonGraphic wild = panel?.m_szSpineSymbol[iIndex];
        if (panel == null || !panel.m_bShowBlister || wild == null || m_atorBlister == null)
        {
            return;
        }
        Animator blister = panel.CreateEffect(m_atorBlister, Vector3.Zero);
        blister.Transform.SetParent(wild.Transform, false);
        blister.Transform.LocalPosition = Vector3.Zero;
        blister.Transform.LocalScale = Vector3.One;
        m_szBlister[iIndex] = blister;
    }

    /// <summary>At a new spin, a salt wild of row 1 leaves with its blister; one of rows 2 and 3 moves a cell up, to glide there later.</summary>
    public void ScrollSaltWild(int iIndex)
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        SkeletonGraphic wild = panel.m_szSpineSymbol[iIndex];
        Animator blister = m_szBlister[iIndex];
        if (iIndex % OQ_Roller.ROW_NUM == FIRST_ROW)
        {
            if (wild != null)
            {
                wild.ClearState();
                wild.Skeleton?.SetToSetupPose();
                wild.GameObject.SetActive(false);
            }
            blister?.GameObject.SetActive(false);
        }
        else if (iIndex > 0)
        {
            panel.m_szSpineSymbol[iIndex - 1] = wild;
            m_szBlister[iIndex - 1] = blister;
            m_szMoveTo[iIndex - 1] = CellPos(iIndex - 1);
        }
        panel.m_szSpineSymbol[iIndex] = null;
        m_szBlister[iIndex] = null;
    }

    /// <summary>Reel 0 stopped with the salt open: a flow over each reel holding a blister (while flows show), then the glide.</summary>
    public void PlaySaltFlow()
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (panel != null && panel.m_bShowFlow && m_objFlow != null)
        {
            bool sounded = false;
            for (int reel = 0; reel <= OQ_TableItem.ms_iMaxColOrder; reel++)
            {
                if (!ReelHasBlister(reel))
                {
                    continue;
                }
                Transform flow = panel.CreateEffect(m_objFlow.Transform, TAKE_POS);
                Anchor(flow, reel * REEL_SPACE + FLOW_X, FLOW_Y);
                if (!sounded)
                {
                    sounded = true;
                    Sound.PlayEffectSound(nameof(SoundClip.oq_wild_water_strip));
                }
            }
        }
        PlayBlisterMove();
    }

    private bool ReelHasBlister(int reel)
    {
        for (int row = FIRST_ROW; row < OQ_Roller.ROW_NUM; row++)
        {
            if (m_szBlister[reel * OQ_Roller.ROW_NUM + row] != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every blistered wild nudges and glides to its new cell in 1 s, ease-out cubic, the blister with it.</summary>
    public void PlayBlisterMove()
    {
        OQ_EffectPanel panel = m_effectPanel;
        ForShownRows(cell =>
        {
            SkeletonGraphic wild = panel?.m_szSpineSymbol[cell];
            if (m_szBlister[cell] == null || wild == null)
            {
                return;
            }
            wild.AnimationState?.SetAnimation(0, "nudge", false);
            wild.AnimationState?.AddAnimation(0, "idle", true, NUDGE_TIME);
            wild.Transform.TweenKill();
            wild.Transform.TweenMove(m_szMoveTo[cell], GLIDE_TIME).SetEase(Ease.OutCubic);
        });
    }

    /// <summary>In the main game or on the last free game the water leaves: the character cuts it, the blisters quit, and the closing follows.</summary>
    public void CheckPlayWaterQuit()
    {
        OQ_PlayerNode me = Me;
        if (me.iGameType != 0 && !(me.iGameType == 1 && me.iFreeTimes < 1))
        {
            return;
        }
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayCutWaterQuit, OQ_GameDefine.PlayCutWaterQuit);
        foreach (Animator blister in m_szBlister)
        {
            PlayFromStart(blister, FuseAnimState.oq_anim_wildwater_quit);
        }
        m_effectPanel?.SetNextDo(PlaySaltEnd, WATER_QUIT_TIME);
    }

    public void PlaySaltEnd()
    {
        PlayChara(CharacterAnimState.oq_anim_seawater_3);
        for (int cell = 0; cell < m_szBlister.Length; cell++)
        {
            m_szBlister[cell]?.GameObject.SetActive(false);
            m_szBlister[cell] = null;
        }
    }

    /// <summary>A pending salt at entry: its item cells show resting wilds under blisters again.</summary>
    public void ReductSaltWild()
    {
        OQ_PlayerNode me = Me;
        if (m_effectPanel == null)
        {
            return;
        }
        ForShownRows(cell =>
        {
            if (me.m_szPosItems[cell] <= 0)
            {
                return;
            }
            m_effectPanel.CreateSymbol(cell, (int)IconId.Wild);
            m_effectPanel.PlaySymbol(cell, "idle", true);
            CreateSaltBlister(cell);
        });
    }
}
