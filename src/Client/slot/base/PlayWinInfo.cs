using Norva.Engine.Graphics;

namespace Norva.Client.slot.slotbase;

/// <summary>One winning line as the bottom bar describes it: type, count, prizes at the bet, multiplier and symbol icons.</summary>
public class PlayWinInfo
{
    public int m_iLineType;
    public int m_iCount;
    public long m_iBasePrize;
    public long m_lPrize;
    public int m_iMul;
    public int m_iExtraMul;
    public List<Sprite> m_listSprite = new List<Sprite>();

    public void ResetData()
    {
        m_iLineType = 0;
        m_iCount = 0;
        m_iBasePrize = 0;
        m_lPrize = 0;
        m_iMul = 0;
        m_iExtraMul = 0;
        m_listSprite.Clear();
    }
}
