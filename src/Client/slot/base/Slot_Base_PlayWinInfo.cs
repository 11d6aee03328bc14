/*
 * Scales a prize line by the current bet, keeps the result in one reused record and serves it as
 * texts and icons. SetBetIndex has to run before CalWayGameWinData, which fills the record;
 * GetWayGameStrLeft, GetWayGameStrRight and CreateImg only read it. Called before the first
 * calculation, these three log an error and return null or do nothing.
 */
using System.Globalization;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>Turns one winning line into the bottom bar's one-line description: type number, symbol icons and a "Wins ..." text.</summary>
public class Slot_Base_PlayWinInfo
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static Slot_Base_PlayWinInfo s_instance;

    static Slot_Base_PlayWinInfo()
    {
        // Dropping the instance also drops its bet index and last record; the next GetInstance
        // starts with index 0 and no record.
        ProcessState.Register(ResetOrder.Client, () => s_instance = null);
    }

    /// <summary>The bet index of the result being shown; the game's command sets it after each result.</summary>
    public int m_iBetIndex;
    public PlayWinInfo m_wayGameData;

    public static Slot_Base_PlayWinInfo GetInstance() => s_instance ??= new Slot_Base_PlayWinInfo();

    public void SetBetIndex(int iBetIndex) => m_iBetIndex = iBetIndex;

    /// <summary>
    /// Returns the shared record itself, so the next call overwrites what an earlier caller still
    /// holds. A null line leaves the previous record in place, and the readers go on showing it.
    /// </summary>
    public PlayWinInfo CalWayGameWinData(Slot_Base_PrizeLine prizeLine, int iExtraMul, string strSprName)
    {
        if (prizeLine == null)
        {
            Log.Error("CalWayGameWinData prizeLine = null");
            return null;
        }
        if (m_wayGameData == null)
        {
            m_wayGameData = new PlayWinInfo();
        }
        else
        {
            m_wayGameData.ResetData();
        }
        PlayWinInfo d = m_wayGameData;
        d.m_iCount = prizeLine.iCount;
        d.m_lPrize = prizeLine.lPrize;
        d.m_iLineType = prizeLine.iLineType;
        d.m_iBasePrize = prizeLine.iBasePrize;
        d.m_iExtraMul = iExtraMul;
        // With no table or a zero unit the amounts stay unscaled.
        long unit = S_SceneData.Table?.GetBetScopes(m_iBetIndex) ?? 0;
        if (unit != 0)
        {
            d.m_iBasePrize *= unit;
            d.m_lPrize *= unit;
        }
        if (d.m_iCount != 0 && d.m_iBasePrize != 0)
        {
            // The unit cancels out here. A prize of 30 from 2 ways at base 5 gives 30 / 2 / 5 = 3;
            // the division truncates.
            d.m_iMul = (int)(d.m_lPrize / d.m_iCount / d.m_iBasePrize);
        }
        // The caller's name is a format string whose {0} takes the symbol id. If neither lookup
        // finds the picture, no icon is added and the texts still work.
        string name = string.Format(Inv, strSprName ?? "", prizeLine.iItemId);
        Sprite sprite = UISpriteFrame.GetSprite(name) ?? UISpriteAtlas.GetSprite(name);
        if (sprite != null)
        {
            d.m_listSprite.Add(sprite);
        }
        return d;
    }

    public string GetWayGameStrLeft()
    {
        if (m_wayGameData == null)
        {
            Log.Error("GetWayGameStr data = null");
            return null;
        }
        return m_wayGameData.m_iLineType.ToString(Inv);
    }

    public string GetWayGameStrRight()
    {
        PlayWinInfo d = m_wayGameData;
        if (d == null)
        {
            Log.Error("GetWayGameStr data = null");
            return null;
        }
        S_GlobalParams global = S_SceneData.Global ?? new S_GlobalParams();
        string prize = global.GetNumUnit(d.m_lPrize);
        string basePrize = global.GetNumUnit(d.m_iBasePrize);
        // The extra multiplier is added, not multiplied: 3 and 2 give 5.
        int mul = d.m_iMul + d.m_iExtraMul;
        if (mul >= 2)
        {
            return string.Format(Inv, "Wins {0} (x{1}) = {2} x {3}", basePrize, d.m_iCount, prize, mul);
        }
        return d.m_iCount < 2 ? string.Format(Inv, "Wins {0}", prize) : string.Format(Inv, "Wins {0} (x{1}) = {2}", basePrize, d.m_iCount, prize);
    }

    /// <summary>One pooled copy of the template per symbol, at the template's place, under its parent.</summary>
    public void CreateImg(Image imgPre)
    {
        if (m_wayGameData == null)
        {
            Log.Error("CreateImg m_wayGameWinData = null");
            return;
        }
        if (imgPre == null)
        {
            Log.Error("CreateImg imgPre = null");
            return;
        }
        if (m_wayGameData.m_listSprite == null)
        {
            Log.Error("CreateImg m_listSprite = null");
            return;
        }
        foreach (Sprite sprite in m_wayGameData.m_listSprite)
        {
            Image img = GameObjectPoolContain.GetInstance().CreatePoolObject<Image>(imgPre.GameObject, imgPre.Transform.Position, null, false);
            img.Sprite = sprite;
            // The native size depends on the picture, so the sprite is assigned first.
            img.SetNativeSize();
            img.Transform.SetParent(imgPre.Transform.Parent, true);
        }
    }
}
