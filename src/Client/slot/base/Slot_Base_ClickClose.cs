using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>A pop-up that closes itself shortly after the player lifts a finger anywhere.</summary>
public class Slot_Base_ClickClose : Component
{
    private const float CLOSE_DELAY = 0.2f;

    public override void Update()
    {
        if (Input.GetMouseButtonUp(0))
        {
            Invoke(nameof(CloseThis), CLOSE_DELAY);
        }
    }

    public void CloseThis() => GameObject.SetActive(false);
}
