using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The portrait game's mediator: shows the server once the main socket links, tells of a lost link without leaving,
/// and asks before it returns to the lobby.
/// </summary>
public class GameLogicMediator : BaseGameLogicMediator
{
    public const string SERVER_TEXT = "SERVER_ID:";

    private static GameLogicMediator s_instance;

    public GamePanel gamePanel;

    public static GameLogicMediator GetInstance() => s_instance ??= new GameLogicMediator();

    static GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => s_instance = null);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        // a lost link is told, and the player stays: he leaves by the exit button
        if (SampleText.ShowConnectionTrouble(strMsgType, msgContent))
        {
            return;
        }
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                FillGamePanel();
                break;
            case GameDefine.EXIT:
                CMsgBox.ShareMsgBox().Show(SampleText.Tip(Tips.logout, SampleText.LOGOUT), MsgBoxType.MESSAGE_ASK, QuitGame, null);
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    private void FillGamePanel()
    {
        if (gamePanel != null && EngineObject.IsAlive(gamePanel))
        {
            gamePanel.ShowText(SERVER_TEXT + GlobeData.GetInstance().GetEnterServerInfo().iServerID.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Back to the lobby, the music stopped.</summary>
    public override void QuitGame()
    {
        SoundFactory.GetInstance().StopBackGroundMusic();
        EngineLoop.Current?.Scenes.LoadScene(nameof(GameDefine.GameScene.SampleLobby));
    }
}
