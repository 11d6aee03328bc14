using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>Holds a reel-slot game's running scene for its command, which has no reference to it.</summary>
public abstract class Slot_Active_GameController<TScene> where TScene : Slot_Base_GameScene
{
    /// <summary>The scene that set itself up last; it stays after that scene ended.</summary>
    public TScene gameScene;

    public void RegisterGameScene(TScene scene) => gameScene = scene;

    /// <summary>Opens the scene's second connection; with no scene set there is nothing to open.</summary>
    public void InitAllMsgForwardCenter()
    {
        if (gameScene == null)
        {
            Log.Warning(GetType().Name + " has no scene to open the second connection of");
            return;
        }
        gameScene.InitAllMsgForwardCenter();
    }
}
