/*
 * Turns the game scene's inside messages into screen actions through one shared instance.
 * HG_GameScene adds that instance to its mediators and later, in InitMediator, hands it the panel
 * that FillGamePanel writes to. The exit button's message ends in QuitGame here, while
 * HG_GameLogicCommand closes the connections on the same message. Messages without a case of their
 * own go to the base.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>The template game's mediator: fills the game panel once linked and leaves for the host on exit, without asking.</summary>
public class HG_GameLogicMediator : BaseGameLogicMediator
{
    public const string GAME_TEXT = "这是个横版游戏";

    private static HG_GameLogicMediator s_instance;

    public HG_GamePanel gamePanel;

    public static HG_GameLogicMediator GetInstance() => s_instance ??= new HG_GameLogicMediator();

    static HG_GameLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the singleton, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => s_instance = null;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                FillGamePanel();
                break;
            case GameDefine.EXIT:
                QuitGame();
                break;
            case GameDefine.NET_STATUS_ERROR:
                // A null content gives an empty text. The warning type leaves only the confirm
                // button in HG_MsgBoxPanel.
                CMsgBox.ShareMsgBox().Show(msgContent?.ToString() ?? "", MsgBoxType.MESSAGE_WORNING);
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    private void FillGamePanel()
    {
        // The static instance can outlive the scene's panel, so a null or destroyed one is
        // skipped.
        if (gamePanel != null && !gamePanel.IsDestroyed)
        {
            gamePanel.ShowText(GAME_TEXT);
        }
    }

    public override void QuitGame()
    {
        AppBackCocosManager.QuitGameWithData(AppBackCocosManager.CreateCommData(), null);
    }
}
