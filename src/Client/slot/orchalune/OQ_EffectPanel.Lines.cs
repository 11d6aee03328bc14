using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>The winning cells' symbol effects during the line display, and the drawing order of the effects.</summary>
public partial class OQ_EffectPanel
{
    /// <summary>The sound of a win through an item's wild.</summary>
    public const string WILD_ROAR = "oq_wild_roar";

    /// <summary>How long an item wild's win plays before it rests again.</summary>
    public const float ITEM_WILD_PAY_TIME = 2f;

    /// <summary>Template of the still effect of the plain symbols.</summary>
    public OQ_NormalSymbol m_symbolNormal;

    /// <summary>The still symbol effect over each cell, or none.</summary>
    public OQ_NormalSymbol[] m_szNormalSymbol = new OQ_NormalSymbol[OQ_PlayerNode.GRID_NUM];

    /// <summary>A still effect of a plain symbol over the cell, from the pool, showing the icon.</summary>
    private void CreateNormalSymbol(int iIndex, int iIconId, OQ_Icon view)
    {
        if (m_symbolNormal == null)
        {
            return;
        }
        OQ_NormalSymbol eff = CreateEffect(m_symbolNormal, view.Transform.Position);
        m_szNormalSymbol[iIndex] = eff;
        eff.SetSymbolImg(iIconId);
        view.GameObject.SetActive(false);
    }


    /// <summary>The summary's winning cells get their effects; scatters and item wilds keep theirs. A win through an item's wild roars once.</summary>
    public void CreateLineSymbol()
    {
        List<int[]> lines = Rule.GetPrizeLines();
        if (lines.Count == 0)
        {
            return;
        }
        OQ_PlayerNode me = Me;
        int[] summary = lines[^1];
        bool roar = false;
        for (int cell = 0; cell < summary.Length && cell < me.m_szResult.Length; cell++)
        {
            if (summary[cell] <= 0)
            {
                continue;
            }
            int item = me.m_szPosItems[cell];
            if (item == 0 && me.m_szResult[cell] != (int)IconId.Scatter)
            {
                CreateSymbol(cell, me.m_szResult[cell]);
            }
            roar |= item == 1;
        }
        if (roar)
        {
            Sound?.PlayEffectSound(WILD_ROAR);
        }
    }

    /// <summary>One entry of the display: its cells play their win, the other cells show their views again (scatters keep their effects).</summary>
    public void PlayLineSymbol(int[] szLine)
    {
        if (szLine == null)
        {
            Log.Error("PlayLineSymbol listLine = null");
            return;
        }
        OQ_PlayerNode me = Me;
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (!IsShownCell(cell))
            {
                continue;
            }
            SkeletonGraphic anim = m_szSpineSymbol[cell];
            OQ_NormalSymbol still = m_szNormalSymbol[cell];
            OQ_Icon view = me.m_szResultIcon[cell];
            int flag = cell < szLine.Length ? szLine[cell] : 0;
            if (flag == 1)
            {
                if (anim != null)
                {
                    anim.GameObject.SetActive(true);
                    if (me.m_szPosItems[cell] < 1)
                    {
                        PlaySymbol(cell, "pay", false);
                    }
                    else if (me.m_iGetSilkId == (int)IconId.Seed && me.m_bSilkNeedStay)
                    {
                        PlaySymbol(cell, "chanrao_pay", false, "chanrao_idle", ITEM_WILD_PAY_TIME);
                    }
                    else
                    {
                        PlaySymbol(cell, "pay", false, "idle", ITEM_WILD_PAY_TIME);
                    }
                }
                else if (still != null)
                {
                    // shown again, its pulse starts over
                    still.GameObject.SetActive(false);
                    still.GameObject.SetActive(true);
                }
                view?.GameObject.SetActive(false);
            }
            else if (me.m_szResult[cell] != (int)IconId.Scatter)
            {
                if (anim != null)
                {
                    anim.GameObject.SetActive(false);
                }
                else
                {
                    still?.GameObject.SetActive(false);
                }
                view?.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>Later cells' effects draw over earlier ones.</summary>
    public void SetLineSymbolOrder()
    {
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (!IsShownCell(cell))
            {
                continue;
            }
            Transform t = m_szSpineSymbol[cell]?.Transform ?? m_szNormalSymbol[cell]?.Transform;
            t?.SetAsLastSibling();
        }
    }

    /// <summary>With one or two scatters (no free games) the plain scatters draw behind the other effects.</summary>
    public void SetScatterOrder()
    {
        int scatters = Rule.GetSlotPrizeResult().iScatterCount;
        if (scatters is not (1 or 2))
        {
            return;
        }
        OQ_PlayerNode me = Me;
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            if (IsShownCell(cell) && me.m_szResult[cell] == (int)IconId.Scatter && me.m_szPosItems[cell] == 0)
            {
                m_szSpineSymbol[cell]?.Transform.SetAsFirstSibling();
            }
        }
    }
}
