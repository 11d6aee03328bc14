using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.slot.vorkan;
using Norva.Engine;

namespace Norva.Desktop;

/// <summary>The conditions an input script waits for (<see cref="InputScript.Conditions"/>), read off the running client.</summary>
public static class ScriptConditions
{
    public static bool Holds(string name) => name switch
    {
        "lobby" => LobbyUp(),
        "table" => Loop()?.Scenes.ActiveScene?.Name == EB_GameScene.SCENE_NAME,
        "guide" => EB_GuideLayer.IsShowingGuide(),
        "turn" => OwnTurn(),
        "result" => ResultUp(),
        _ => false,
    };

    private static bool LobbyUp() =>
        Loop()?.Scenes.ActiveScene?.Name == BLD_GameScene.SCENE_NAME && BLD_LogicMediator.s_bldLogicInstance?.m_lobbyMainUI != null
        && BLD_PlayerNode.IsHaveGameInfo && GlobeData.GetInstance().m_vcRoomTypeInfo.Count > 0;

    private static EngineLoop Loop() => EngineLoop.Current;

    // the player's own open turn with the shot controls up
    private static bool OwnTurn()
    {
        EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
        return m != null && EB_TableItem.Instance is { } table && table.IsSelfNowShootPlayer() && m.m_eTurnPhase == EB_LogicMediator.TurnPhase.AIMING
            && m.m_gameMainUI is EB_GameMainUI ui && ui.m_goShootControll != null && ui.m_goShootControll.ActiveInHierarchy;
    }

    // eight-ball's frame result with its buttons, or Vorkan's free-game result once its button takes touches
    private static bool ResultUp() =>
        (SceneObject.FindObjectOfType<EB_GameResult>() is { } panel && panel.IsShow() && panel.m_goBtnLayer != null && panel.m_goBtnLayer.ActiveInHierarchy)
        || (SceneObject.FindObjectOfType<Vorkan_Eff_YouWin>() is { } youWin && youWin.GameObject.ActiveInHierarchy && youWin.m_imgBtn is { RaycastTarget: true });
}
