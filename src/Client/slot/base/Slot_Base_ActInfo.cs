namespace Norva.Client.slot.slotbase;

/// <summary>An activity's base data; the text buffers have the sizes of the activity task record's text fields.</summary>
public class Slot_Base_ActInfo
{
    public bool bActOpen;
    public int iType;
    public int iActivityNum;
    public int iState;
    public int iShowType;
    public byte[] szClientIcoName = new byte[64];
    public byte[] szGameClientShowUrl = new byte[128];
    public byte[] szGameClientTips = new byte[128];
    public byte[] szGameClientTile = new byte[64];
}
