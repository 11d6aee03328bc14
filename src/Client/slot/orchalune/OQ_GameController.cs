using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>Holds the running Orchalune scene for the command, which has no reference to it.</summary>
public class OQ_GameController
{
    private static OQ_GameController gameController;

    /// <summary>The scene that set itself up last; it stays after that scene ended.</summary>
    public OQ_GameScene gameScene;

    static OQ_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static OQ_GameController GetInstance() => gameController ??= new OQ_GameController();

    public void RegisterGameScene(OQ_GameScene scene) => gameScene = scene;

    /// <summary>Opens the scene's second connection; with no scene set there is nothing to open.</summary>
    public void InitAllMsgForwardCenter()
    {
        if (gameScene == null)
        {
            Log.Warning("OQ_GameController has no scene to open the second connection of");
            return;
        }
        gameScene.InitAllMsgForwardCenter();
    }
}
