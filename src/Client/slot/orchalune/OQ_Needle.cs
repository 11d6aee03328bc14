using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The needle bag: from the topmost wild of each reel a bamboo column grows over the reel and turns its item cells
/// wild. Without free games left the character's closing animation moves the settlement on.
/// </summary>
public class OQ_Needle : OQ_BagItem
{
    public const float REEL_SPACE = 144f;
    public const float REEL_X = -288f;
    public const float EXPAND_Y = -50f;
    public const float COLUMN_Y = 465f;
    public const float EXPAND_TO_COLUMN = 0.02f;
    public const float COLUMN_TO_WILD = 0.4f;
    public const float PAY_TIME = 2f;

    public Animator m_atorZhen;

    /// <summary>The growing effects by the row the column grows from (rows 1, 2, 3).</summary>
    public SceneObject[] m_objWildExpand = new SceneObject[3];
    public Animator m_atorWildCol;

    /// <summary>The columns shown, body then top of each.</summary>
    public List<SkeletonGraphic> m_listWildCol = new();

    public void ShowNeedleSilk(int iState) => ShowSilk(m_atorZhen, iState, (int)IconId.Needle);

    /// <summary>Unopened: it opens and is thrown; opened: the columns grow at once (after the last free game's closing bamboo).</summary>
    public void PlayNeedle()
    {
        if (!Opened)
        {
            ShowNeedleSilk(BAG_OPEN);
            PlayChara(CharacterAnimState.oq_anim_throw);
            return;
        }
        if (Me.iGameType == 1 && Me.iFreeTimes == 0)
        {
            PlayChara(CharacterAnimState.oq_anim_bamboo_3);
        }
        PlayWildExpand();
    }

    /// <summary>The row (1 to 3) of the reel's topmost wild, or -1.</summary>
    public static int TopWildRow(int reel)
    {
        for (int row = FIRST_ROW; row < OQ_Roller.ROW_NUM; row++)
        {
            if (Me.m_szResult[reel * OQ_Roller.ROW_NUM + row] == (int)IconId.Wild)
            {
                return row;
            }
        }
        return -1;
    }

    /// <summary>A growing effect over each reel with a wild, by the row it grows from; without a wild the lines follow (free games left) or the character does.</summary>
    public void PlayWildExpand()
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (!Me.m_bHaveWild)
        {
            if (FreeGamesLeft)
            {
                panel?.CheckLine();
            }
            return;
        }
        Sound.PlayEffectSound(nameof(SoundClip.oq_wild_bamboo));
        for (int reel = 0; reel <= OQ_TableItem.ms_iMaxColOrder; reel++)
        {
            int row = TopWildRow(reel);
            SceneObject template = row > 0 && row - 1 < m_objWildExpand.Length ? m_objWildExpand[row - 1] : null;
            if (template == null || panel == null)
            {
                continue;
            }
            Anchor(panel.CreateEffect(template.Transform, OQ_Salt.TAKE_POS), reel * REEL_SPACE + REEL_X, EXPAND_Y);
        }
        panel?.SetNextDo(PlayWildCol, EXPAND_TO_COLUMN);
    }

    /// <summary>A column over each reel with a wild, restarted; its body and top rest looped.</summary>
    public void PlayWildCol()
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        for (int reel = 0; reel <= OQ_TableItem.ms_iMaxColOrder; reel++)
        {
            int row = TopWildRow(reel);
            if (row < 0)
            {
                continue;
            }
            Animator wildAtor = panel.m_szSpineSymbol[reel * OQ_Roller.ROW_NUM + row]?.GetComponent<Animator>();
            if (wildAtor != null)
            {
                wildAtor.Enabled = true;
            }
            if (m_atorWildCol == null)
            {
                continue;
            }
            Animator column = panel.CreateEffect(m_atorWildCol, OQ_Salt.TAKE_POS);
            Anchor(column, reel * REEL_SPACE + REEL_X, COLUMN_Y);
            column.Enabled = false;
            column.Enabled = true;
            SkeletonGraphic[] parts = column.GetComponentsInChildren<SkeletonGraphic>(true);
            if (parts.Length < 2)
            {
                continue;
            }
            Rest(parts[0], "idle");
            Rest(parts[1], "idle_top");
            m_listWildCol.Add(parts[0]);
            m_listWildCol.Add(parts[1]);
        }
        panel.SetNextDo(PlayWildColEnd, COLUMN_TO_WILD);
    }

    private static void Rest(SkeletonGraphic part, string anim)
    {
        part.Skeleton?.SetToSetupPose();
        part.AnimationState?.SetAnimation(0, anim, true);
    }

    /// <summary>The columns' cells turn wild under them: the wild they grew from gives way, the others' views show the wild.</summary>
    public void PlayWildColEnd()
    {
        OQ_PlayerNode me = Me;
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        ForShownRows(cell =>
        {
            if (me.m_szPosItems[cell] != 1)
            {
                return;
            }
            if (me.m_szResult[cell] == (int)IconId.Wild)
            {
                SkeletonGraphic wild = panel.m_szSpineSymbol[cell];
                if (wild != null)
                {
                    wild.GameObject.SetActive(false);
                    if (wild.GetComponent<Animator>() is { } ator)
                    {
                        ator.Enabled = false;
                    }
                    Color c = wild.Color;
                    wild.Color = new Color(c.R, c.G, c.B, 1f);
                }
                panel.m_szSpineSymbol[cell] = null;
                return;
            }
            OQ_Icon view = CellView(cell);
            if (view != null)
            {
                view.GameObject.SetActive(false);
                view.SetIcon((int)IconId.Wild);
            }
            panel.HideCellEffect(cell);
        });
        if (FreeGamesLeft)
        {
            panel.CheckLine();
        }
    }

    /// <summary>The columns play their win, then rest again.</summary>
    public void PlayNeedleWildPay()
    {
        for (int i = 0; i < m_listWildCol.Count; i++)
        {
            SkeletonAnimationState state = m_listWildCol[i]?.AnimationState;
            bool body = i % 2 == 0;
            state?.SetAnimation(0, body ? "pay" : "pay_top", false);
            state?.AddAnimation(0, body ? "idle" : "idle_top", true, PAY_TIME);
        }
    }

    public void ClearNeedleWild()
    {
        m_listWildCol.Clear();
        if (m_atorWildCol != null && m_effectPanel?.GetList(m_atorWildCol.GameObject) is List<Animator> columns)
        {
            foreach (Animator column in columns)
            {
                column.GameObject.SetActive(false);
            }
        }
    }
}
