using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>Holds the running Fizzlewick scene for the command, which has no reference to it.</summary>
public class FZ_GameController : Slot_Active_GameController<FZ_GameScene>
{
    private static FZ_GameController gameController;

    static FZ_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static FZ_GameController GetInstance() => gameController ??= new FZ_GameController();
}
