using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.vorkan;
using Norva.Engine;

namespace Norva.Desktop;

/// <summary>The conditions an input script waits for (<see cref="InputScript.Conditions"/>), read off the running client.</summary>
public static partial class ScriptConditions
{
    public static bool Holds(string name) => name switch
    {
        "lobby" => LobbyUp() || SampleLobbyUp(),
        "table" => Loop()?.Scenes.ActiveScene?.Name is EB_GameScene.SCENE_NAME or SNK_GameScene.SCENE_NAME,
        "guide" => EB_GuideLayer.IsShowingGuide(),
        "turn" => OwnTurn(),
        "result" => ResultUp(),
        "choice" => ChoiceUp(),
        "respot" => Respotted(),
        "foul" => FoulTipUp(),
        "login" => SampleLoginUp(),
        "rooms" => SampleRoomsUp(),
        "game" => SampleGameUp(),
        "box" => !NoBox(),
        _ => TarnquillHolds(name),
    };

    private static bool LobbyUp() =>
        Loop()?.Scenes.ActiveScene?.Name == BLD_GameScene.SCENE_NAME && BLD_LogicMediator.s_bldLogicInstance?.m_lobbyMainUI != null
        && BLD_PlayerNode.IsHaveGameInfo && GlobeData.GetInstance().m_vcRoomTypeInfo.Count > 0;

    private static EngineLoop Loop() => EngineLoop.Current;

    private static bool InScene(GameDefine.GameScene scene) => Loop()?.Scenes.ActiveScene?.Name == scene.ToString();

    // no message box in the way
    private static bool NoBox() => SceneObject.FindObjectOfType<MsgBoxPanel>() is not { } box || !box.IsVisible();

    private static bool Shown(Component c) => c != null && EngineObject.IsAlive(c) && c.GameObject.ActiveInHierarchy;

    // the login screen once its chain has reached the player's choice
    private static bool SampleLoginUp() => InScene(GameDefine.GameScene.SampleLogin) && Shown(LoginLogicMediator.GetInstance().loginPanel)
        && !LoginLogicMediator.GetInstance().m_bFirstLogin && NoBox();

    // the template lobby with the player's line filled in, and no room list over it
    private static bool SampleLobbyUp()
    {
        LobbyLogicMediator m = LobbyLogicMediator.GetInstance();
        return InScene(GameDefine.GameScene.SampleLobby) && Shown(m.lobbyPanel) && !string.IsNullOrEmpty(m.lobbyPanel.textNickName?.Value)
            && !Shown(m.roomPanel) && NoBox();
    }

    private static bool SampleRoomsUp() =>
        InScene(GameDefine.GameScene.SampleLobby) && Shown(LobbyLogicMediator.GetInstance().roomPanel) && LobbyLogicMediator.GetInstance().roomPanel.lisUIRoomInfo.Count > 0;

    // the portrait game once the screen has turned and the server is shown
    private static bool SampleGameUp()
    {
        GamePanel panel = GameLogicMediator.GetInstance().gamePanel;
        return InScene(GameDefine.GameScene.SampleGame) && Shown(panel) && !string.IsNullOrEmpty(panel.textGame?.Value)
            && Norva.Client.assets.PlatformAPI.GetScreenOrientation() == 1 && NoBox();
    }

    // the player's own open turn with the shot controls up, at the table on screen
    private static bool OwnTurn()
    {
        BLD_MatchMediator m = BLD_MatchMediator.Active;
        SceneObject controls = m?.m_gameMainUI switch
        {
            EB_GameMainUI ui => ui.m_goShootControll,
            SNK_GameMainUI ui => ui.m_goShootControll,
            _ => null,
        };
        return m != null && GDUtil.TableItem<BLD_TableItem>() is { } table && table.IsSelfNowShootPlayer() && m.m_eTurnPhase == BLD_MatchMediator.TurnPhase.AIMING
            && controls != null && controls.ActiveInHierarchy;
    }

    // a colour back on its spot since the last shot began; the frame's result too, so that a wait for one ends with the frame
    private static bool Respotted() => SNK_LogicMediator.gameLogicMediator?.m_lstLastRespotted.Count > 0 || ResultUp();

    // the snooker tip line telling of a foul (the turn after it, or the cue ball in hand); the frame's result too
    private static bool FoulTipUp()
    {
        if (ResultUp())
        {
            return true;
        }
        if (SNK_LogicMediator.gameLogicMediator?.m_gameAniLayer is not BLD_GameAniLayer ani || ani.m_aniTip is not { IsShowTip: true } tip || tip.m_textAniWeakTip == null)
        {
            return false;
        }
        string shown = tip.m_textAniWeakTip.Value;
        return new[] { SNK_LogicMediator.TEXT_AFTER_FOUL, SNK_LogicMediator.TEXT_IN_HAND_D, SNK_LogicMediator.TEXT_OTHER_IN_HAND_D }
            .Any(line => AG_GameText.GetText(line) is { Length: > 0 } text && shown == text);
    }

    // a billiards frame's result with its buttons, or a slot's free-game result once its button takes touches
    private static bool ResultUp() =>
        (SceneObject.FindObjectOfType<BLD_GameResultLayer>() is { } panel && panel.IsShow() && panel.m_goBtnLayer != null && panel.m_goBtnLayer.ActiveInHierarchy)
        || (SceneObject.FindObjectOfType<Vorkan_Eff_YouWin>() is { } youWin && youWin.GameObject.ActiveInHierarchy && youWin.m_imgBtn is { RaycastTarget: true })
        || (SceneObject.FindObjectOfType<FZ_Eff_YouWin>() is { } summary && summary.GameObject.ActiveInHierarchy && summary.m_imgBtn is { RaycastTarget: true })
        || (SceneObject.FindObjectOfType<OQ_YouWin>() is { } board && board.m_atorYouWin != null && board.m_atorYouWin.GameObject.ActiveInHierarchy && board.CanClose());

    // Orchalune's free-game choice with its four buttons up
    private static bool ChoiceUp() => SceneObject.FindObjectOfType<OQ_GetFree>() is { } choice && choice.m_objSelectBtnPar != null
        && choice.m_objSelectBtnPar.ActiveInHierarchy && NoBox();
}
