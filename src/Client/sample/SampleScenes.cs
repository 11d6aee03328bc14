using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>The template application's engine scenes: "SampleLogin", "SampleLobby" and "SampleGame", each its scene object.</summary>
public static class SampleScenes
{
    public static void Register(EngineLoop loop)
    {
        loop.Scenes.Register(nameof(GameDefine.GameScene.SampleLogin), _ => new SceneObject(nameof(LoginScene)).AddComponent<LoginScene>());
        loop.Scenes.Register(nameof(GameDefine.GameScene.SampleLobby), _ => new SceneObject(nameof(LobbyScene)).AddComponent<LobbyScene>());
        loop.Scenes.Register(nameof(GameDefine.GameScene.SampleGame), _ => new SceneObject(nameof(GameScene)).AddComponent<GameScene>());
    }

    /// <summary>Registers the scenes and starts the application at its login.</summary>
    public static void Start(EngineLoop loop)
    {
        Register(loop);
        loop.Scenes.LoadSceneNow(nameof(GameDefine.GameScene.SampleLogin));
    }
}
