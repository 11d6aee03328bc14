using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The seed bag: vines wrap the board's wilds, which stay wrapped in place while the bag stays and unwrap when it
/// goes on its last spin.
/// </summary>
public class OQ_Seed : OQ_BagItem
{
    public const float WRAP_TIME = 1.7f;
    public const float UNWRAP_DELAY = 0.65f;
    public const float UNWRAP_TIME = 1.8f;

    /// <summary>A restored wrap starts its rest after this long.</summary>
    public const float RESTORE_WRAP_TIME = 1.8f;

    public Animator m_atorSeed;

    /// <summary>The vine-wrapped wild of each cell, or none.</summary>
    public SkeletonGraphic[] m_szSeedWild = new SkeletonGraphic[OQ_PlayerNode.GRID_NUM];

    public void ShowSeedSilk(int iState) => ShowSilk(m_atorSeed, iState, (int)IconId.Seed);

    /// <summary>Unopened: it opens and is thrown; opened and staying: the wilds are wrapped; opened on its last spin: they unwrap.</summary>
    public void PlaySeed()
    {
        if (!Opened)
        {
            ShowSeedSilk(BAG_OPEN);
            PlayChara(CharacterAnimState.oq_anim_throw);
            return;
        }
        if (Me.m_bSilkNeedStay)
        {
            CreateSeedWild();
            return;
        }
        PlayChara(CharacterAnimState.oq_anim_vine_3);
        m_effectPanel?.SetNextDo(PlaySeedWildEnd, UNWRAP_DELAY);
    }

    /// <summary>Every wild of rows 1 to 3 is wrapped (one already shown keeps its effect), then the lines after the wrap.</summary>
    public void CreateSeedWild()
    {
        OQ_PlayerNode me = Me;
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        if (!me.m_bHaveWild)
        {
            panel.CheckSilkEnd();
            return;
        }
        Sound.PlayEffectSound(nameof(SoundClip.oq_wild_vine));
        ForShownRows(cell =>
        {
            if (me.m_szResult[cell] != (int)IconId.Wild)
            {
                return;
            }
            if (panel.m_szSpineSymbol[cell] == null)
            {
                panel.CreateSymbol(cell, (int)IconId.Wild);
            }
            Wrap(cell, WRAP_TIME);
        });
        panel.SetNextDo(panel.CheckSilkEnd, WRAP_TIME);
    }

    /// <summary>The wrapped wilds unwrap and rest.</summary>
    public void PlaySeedWildEnd()
    {
        for (int cell = 0; cell < m_szSeedWild.Length; cell++)
        {
            SkeletonGraphic wild = m_szSeedWild[cell];
            if (wild == null)
            {
                continue;
            }
            wild.AnimationState?.SetAnimation(0, "chanrao_end", false);
            wild.AnimationState?.AddAnimation(0, "idle", true, UNWRAP_TIME);
            m_szSeedWild[cell] = null;
        }
    }

    /// <summary>A pending seed at entry: its item cells show wrapped wilds again.</summary>
    public void ReductSeedWild()
    {
        OQ_PlayerNode me = Me;
        if (m_effectPanel == null)
        {
            return;
        }
        ForShownRows(cell =>
        {
            if (me.m_szPosItems[cell] > 0)
            {
                m_effectPanel.CreateSymbol(cell, (int)IconId.Wild);
                Wrap(cell, RESTORE_WRAP_TIME);
            }
        });
    }

    private void Wrap(int cell, float fRestAfter)
    {
        m_effectPanel.PlaySymbol(cell, "chanrao_start", false, "chanrao_idle", fRestAfter);
        m_szSeedWild[cell] = m_effectPanel.m_szSpineSymbol[cell];
    }
}
