using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>Holds the running Orchalune scene for the command, which has no reference to it.</summary>
public class OQ_GameController : Slot_Active_GameController<OQ_GameScene>
{
    private static OQ_GameController gameController;

    static OQ_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static OQ_GameController GetInstance() => gameController ??= new OQ_GameController();
}
