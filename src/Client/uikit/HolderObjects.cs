using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Checks for the holder objects of the toolkit's singletons.</summary>
internal static class HolderObjects
{
    /// <summary>
    /// Whether the object lives in the running loop's scenes; a singleton left over from an earlier loop (one per
    /// test) must be made anew, not reused.
    /// </summary>
    internal static bool LoopIsCurrent(this SceneObject o)
    {
        SceneManager scenes = EngineLoop.Current?.Scenes;
        if (scenes == null || o == null)
        {
            return false;
        }
        Scene scene = o.Transform.Root.GameObject.Scene;
        return scene == scenes.ActiveScene || scene == scenes.KeptScene;
    }
}
