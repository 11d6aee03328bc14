using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>Holds the running Vorkan scene for the command, which has no reference to it.</summary>
public class Vorkan_GameController : Slot_Active_GameController<Vorkan_GameScene>
{
    private static Vorkan_GameController gameController;

    static Vorkan_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static Vorkan_GameController GetInstance() => gameController ??= new Vorkan_GameController();
}
