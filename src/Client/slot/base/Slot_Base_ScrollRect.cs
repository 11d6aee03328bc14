using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>A scroll view that keeps a reference to itself and a reference height for the code that reads its content.</summary>
public class Slot_Base_ScrollRect : ScrollRect
{
    public ScrollRect m_scrollRect;

    /// <summary>The content position the event ranking compares with while the player drags.</summary>
    public float m_fPosY;

    public override void Start()
    {
        base.Start();
        m_scrollRect = this;
    }
}
