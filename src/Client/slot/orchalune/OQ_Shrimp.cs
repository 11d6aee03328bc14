using Norva.Client.common;
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The shrimp bag: fire trails fall onto the item's cells, a blast raises a wild on each, and cells of item 2 or 3
/// get a x2 or x3 mark. Without free games left the character's closing animation moves the settlement on.
/// </summary>
public class OQ_Shrimp : OQ_BagItem
{
    /// <summary>How high above its cell a fire trail starts, and how long it falls.</summary>
    public const float TRAIL_HEIGHT = 100f;
    public const float TRAIL_TIME = 0.8f;
    public const float BLAST_TO_WILD = 0.2f;
    public const float WILD_TO_MARK = 0.6f;
    public const float MARK_TO_END = 1f;

    /// <summary>The falling wild's own animation before it rests.</summary>
    public const float WILD_FALL_TIME = 1f;

    public Animator m_atorShrimp;
    public SceneObject m_objTrialFire;
    public SceneObject m_objWildAppearFire;
    public Animator m_atorWildRate2;
    public Animator m_atorWildRate3;

    public void ShowShrimpSilk(int iState) => ShowSilk(m_atorShrimp, iState, (int)IconId.Shrimp);

    /// <summary>An unopened bag opens and is thrown; an opened one rains at once (after the last free game's closing burn).</summary>
    public void PlayShrimp()
    {
        if (!Opened)
        {
            ShowShrimpSilk(BAG_OPEN);
            PlayChara(CharacterAnimState.oq_anim_throw);
            return;
        }
        if (LastFreeGame)
        {
            PlayChara(CharacterAnimState.oq_anim_burn_3);
        }
        PlayShrimpMeteor();
    }

    /// <summary>With a wild on the board the trails fall onto every item cell; without one the lines follow (free games left) or the character does.</summary>
    public void PlayShrimpMeteor()
    {
        OQ_PlayerNode me = Me;
        if (!me.m_bHaveWild)
        {
            if (FreeGamesLeft)
            {
                m_effectPanel?.CheckSilkEnd();
            }
            return;
        }
        Sound.PlayEffectSound(nameof(SoundClip.oq_wild_magma));
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (me.m_szPosItems[cell] == 0 || m_objTrialFire == null || m_effectPanel == null)
            {
                continue;
            }
            Vector3 to = CellPos(cell);
            Transform trail = m_effectPanel.CreateEffect(m_objTrialFire.Transform, to + new Vector3(0f, TRAIL_HEIGHT, 0f));
            trail.TweenKill();
            trail.TweenMove(to, TRAIL_TIME).SetEase(Ease.Linear);
        }
        m_effectPanel?.SetNextDo(PlayShrimpBlast, TRAIL_TIME);
    }

    public void PlayShrimpBlast()
    {
        OQ_PlayerNode me = Me;
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (me.m_szPosItems[cell] != 0 && m_objWildAppearFire != null)
            {
                m_effectPanel.CreateEffect(m_objWildAppearFire.Transform, CellPos(cell));
            }
        }
        m_effectPanel?.SetNextDo(CreateShrimpWild, BLAST_TO_WILD);
    }

    /// <summary>A falling wild on every item cell, over whatever effect stood there.</summary>
    public void CreateShrimpWild()
    {
        OQ_PlayerNode me = Me;
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (me.m_szPosItems[cell] == 0)
            {
                continue;
            }
            panel.m_szSpineSymbol[cell]?.GameObject.SetActive(false);
            panel.CreateSymbol(cell, (int)IconId.Wild);
            panel.PlaySymbol(cell, "xiajiang", false, "idle", WILD_FALL_TIME);
        }
        panel.SetLineSymbolOrder();
        panel.SetNextDo(CreateShrimpRate, WILD_TO_MARK);
    }

    /// <summary>The x2 and x3 marks; with free games left the lines follow, 1 s after a mark or at once without one.</summary>
    public void CreateShrimpRate()
    {
        OQ_PlayerNode me = Me;
        bool placed = false;
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            Animator mark = me.m_szPosItems[cell] switch
            {
                2 => m_atorWildRate2,
                3 => m_atorWildRate3,
                _ => null,
            };
            if (mark != null && m_effectPanel != null)
            {
                m_effectPanel.CreateEffect(mark, CellPos(cell));
                placed = true;
            }
        }
        if (me.iFreeTimes < 1 || m_effectPanel == null)
        {
            return;
        }
        if (placed)
        {
            m_effectPanel.SetNextDo(m_effectPanel.CheckSilkEnd, MARK_TO_END);
        }
        else
        {
            m_effectPanel.CheckSilkEnd();
        }
    }

    /// <summary>The marks on the board play their win.</summary>
    public void PlayShrimpWildRate()
    {
        foreach (Animator mark in Marks())
        {
            if (mark.GameObject.ActiveSelf)
            {
                PlayFromStart(mark, FuseAnimState.oq_anim_wildnumpay);
            }
        }
    }

    public void ClearShrimpRate()
    {
        foreach (Animator mark in Marks())
        {
            mark.GameObject.SetActive(false);
        }
    }

    private IEnumerable<Animator> Marks()
    {
        foreach (Animator template in new[] { m_atorWildRate2, m_atorWildRate3 })
        {
            if (template != null && m_effectPanel?.GetList(template.GameObject) is List<Animator> list)
            {
                foreach (Animator mark in list)
                {
                    yield return mark;
                }
            }
        }
    }
}
