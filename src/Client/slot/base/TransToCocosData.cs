namespace Norva.Client.slot.slotbase;

/// <summary>A prop id and count that the quit path hands back to the host.</summary>
public class TransToCocosData
{
    public int m_iPropId = 0;
    public int m_iPropNum = 0;
}
