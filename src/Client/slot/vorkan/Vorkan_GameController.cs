using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>Holds the running Vorkan scene for the command, which has no reference to it.</summary>
public class Vorkan_GameController
{
    private static Vorkan_GameController gameController;

    /// <summary>The scene that set itself up last; it stays after that scene ended.</summary>
    public Vorkan_GameScene gameScene;

    static Vorkan_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    public static Vorkan_GameController GetInstance() => gameController ??= new Vorkan_GameController();

    public void RegisterGameScene(Vorkan_GameScene scene) => gameScene = scene;

    /// <summary>Opens the scene's second connection; with no scene set there is nothing to open.</summary>
    public void InitAllMsgForwardCenter()
    {
        if (gameScene == null)
        {
            Log.Warning("Vorkan_GameController has no scene to open the second connection of");
            return;
        }
        gameScene.InitAllMsgForwardCenter();
    }
}
