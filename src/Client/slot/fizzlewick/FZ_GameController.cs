using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>Holds the running Fizzlewick scene for the command, which has no reference to it.</summary>
public class FZ_GameController
{
    private static FZ_GameController gameController;

    /// <summary>The scene that set itself up last; it stays after that scene ended.</summary>
    public FZ_GameScene gameScene;

    static FZ_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static FZ_GameController GetInstance() => gameController ??= new FZ_GameController();

    public void RegisterGameScene(FZ_GameScene scene) => gameScene = scene;

    /// <summary>Opens the scene's second connection; with no scene set there is nothing to open.</summary>
    public void InitAllMsgForwardCenter()
    {
        if (gameScene == null)
        {
            Log.Warning("FZ_GameController has no scene to open the second connection of");
            return;
        }
        gameScene.InitAllMsgForwardCenter();
    }
}
