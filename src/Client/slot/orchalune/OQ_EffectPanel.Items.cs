using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

// The panel's components: the four bag items, the free-game choice, the win displays and the still symbols, and
// how the panel hands over to them.
public partial class OQ_EffectPanel
{
    public OQ_Shrimp m_shrimp;
    public OQ_Needle m_needle;
    public OQ_Salt m_salt;
    public OQ_Seed m_seed;
    public OQ_GetFree m_getFree;
    public OQ_YouWin m_youWin;
    public OQ_Kind m_kind;
    public OQ_DelayLight m_delayLight;

    /// <summary>Rows 1 to 3 of every reel and the bag cell.</summary>
    public static bool IsShownCell(int iCell) => iCell % OQ_Roller.ROW_NUM != 0 || iCell == OQ_PlayerNode.SILK_CELL;

    public void ShowMask(bool bShow) => m_objMask?.SetActive(bShow);

    public void TestShowFlow() => m_bShowFlow = !m_bShowFlow;

    public void TestShowBlister() => m_bShowBlister = !m_bShowBlister;

    /// <summary>The cell's animated effect, or else its still one, is hidden and its entry cleared.</summary>
    public void HideCellEffect(int iCell)
    {
        if (m_szSpineSymbol[iCell] != null)
        {
            m_szSpineSymbol[iCell].GameObject.SetActive(false);
            m_szSpineSymbol[iCell] = null;
        }
        else if (m_szNormalSymbol[iCell] != null)
        {
            m_szNormalSymbol[iCell].GameObject.SetActive(false);
            m_szNormalSymbol[iCell] = null;
        }
    }

    /// <summary>The bag state of an item (2 shrimp, 3 salt, 4 needle, 5 seed); false when the item has no component here.</summary>
    public bool ShowItemSilk(int iItem, int iState)
    {
        switch (iItem)
        {
            case (int)IconId.Shrimp when m_shrimp != null:
                m_shrimp.ShowShrimpSilk(iState);
                return true;
            case (int)IconId.Salt when m_salt != null:
                m_salt.ShowSaltSilk(iState);
                return true;
            case (int)IconId.Needle when m_needle != null:
                m_needle.ShowNeedleSilk(iState);
                return true;
            case (int)IconId.Seed when m_seed != null:
                m_seed.ShowSeedSilk(iState);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reel 2 shows the bag of a result with none opened; reel 0 lets the salt's water flow while it is open.</summary>
    public void CheckOpenedSilk(int iColOrder)
    {
        OQ_PlayerNode me = Me;
        if (iColOrder == 2 && me.m_iOpendSilkdId == -1)
        {
            ShowItemSilk(me.m_iGetSilkId, OQ_BagItem.BAG_ARRIVE);
        }
        else if (iColOrder == 0 && me.m_iOpendSilkdId == (int)IconId.Salt)
        {
            m_salt?.PlaySaltFlow();
        }
    }

    /// <summary>The spin's bag plays; a bag without its component here opens in its cell, then the lines.</summary>
    private bool PlayItem(int iItem)
    {
        switch (iItem)
        {
            case (int)IconId.Shrimp when m_shrimp != null:
                m_shrimp.PlayShrimp();
                return true;
            case (int)IconId.Salt when m_salt != null:
                m_salt.PlaySalt();
                return true;
            case (int)IconId.Needle when m_needle != null:
                m_needle.PlayNeedle();
                return true;
            case (int)IconId.Seed when m_seed != null:
                m_seed.PlaySeed();
                return true;
            default:
                return false;
        }
    }

    /// <summary>A pending bag at entry: restored open, the salt's and the seed's wilds with it.</summary>
    private bool RestoreItem(int iItem)
    {
        if (!ShowItemSilk(iItem, OQ_BagItem.BAG_RESTORE))
        {
            return false;
        }
        if (iItem == (int)IconId.Salt)
        {
            m_salt.ReductSaltWild();
        }
        else if (iItem == (int)IconId.Seed)
        {
            m_seed.ReductSeedWild();
        }
        return true;
    }

    /// <summary>How long the character's closing takes when it cannot be played.</summary>
    public const float CHARA_STAND_IN_TIME = 2f;

    /// <summary>
    /// The character cannot play its animations (no model or no controller): its clip events are stood in for, so a
    /// bag's play never waits on it. The throw gives the bag's own event and, where the character would close the
    /// play (a main-game shrimp or needle), "PlaySilkEnd" after the item's effects; the closing animations give
    /// "PlaySilkEnd" after the same time.
    /// </summary>
    public void CharacterStandIn(string strState)
    {
        OQ_PlayerNode me = Me;
        bool closes = false;
        if (strState == nameof(CharacterAnimState.oq_anim_throw))
        {
            string disk = me.m_iGetSilkId switch
            {
                (int)IconId.Shrimp => OQ_GameDefine.PlayDiskShrimp,
                (int)IconId.Salt => OQ_GameDefine.PlayDiskSalt,
                (int)IconId.Needle => OQ_GameDefine.PlayDiskBamboo,
                (int)IconId.Seed => OQ_GameDefine.PlayDiskSeed,
                _ => null,
            };
            if (disk != null)
            {
                InsideMsgUtil.SendInsideMsg(disk, null);
            }
            closes = me.iGameType == 0 && me.m_iGetSilkId is (int)IconId.Shrimp or (int)IconId.Needle;
        }
        else if (strState is nameof(CharacterAnimState.oq_anim_burn_3) or nameof(CharacterAnimState.oq_anim_bamboo_3)
            or nameof(CharacterAnimState.oq_anim_vine_3) or nameof(CharacterAnimState.oq_anim_seawater_3))
        {
            closes = true;
        }
        if (closes)
        {
            Invoke(nameof(CharacterStandIn), () => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlaySilkEnd, null), CHARA_STAND_IN_TIME);
        }
    }

    /// <summary>The chosen free games were granted (40980).</summary>
    public void FreeGamesGranted()
    {
        if (m_getFree != null)
        {
            m_getFree.FreeGamesGranted();
        }
    }

    /// <summary>Entering with a choice pending: the board opens at once.</summary>
    public void ContinueSelectFreeGame() => m_getFree?.PlayGetFree();
}
