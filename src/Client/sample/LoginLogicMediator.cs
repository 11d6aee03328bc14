using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The login chain's mediator: the boxes of the chain, the account form, the update offer and the automatic login
/// with the last way used (once a process, after the first version check that asks for no update), and the switch
/// to the lobby once the rooms are in.
/// </summary>
public class LoginLogicMediator : IGameLogicMediator
{
    private static LoginLogicMediator s_instance;

    public LoginPanel loginPanel;
    public AccountPanel accountPanel;

    /// <summary>True until the first version check that asks for no update: until then the login is automatic.</summary>
    public bool m_bFirstLogin = true;

    // the no-store notice is said once a process
    private bool m_bToldNoStore;

    public static LoginLogicMediator GetInstance() => s_instance ??= new LoginLogicMediator();

    static LoginLogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => s_instance = null);
    }

    private static CMsgBox Box => CMsgBox.ShareMsgBox();

    /// <summary>The scene's panels; the login screen tells once a process that no password will be remembered.</summary>
    public void SetPanels(LoginPanel login, AccountPanel account)
    {
        loginPanel = login;
        accountPanel = account;
        if (!Credentials.Current.IsAvailable && !m_bToldNoStore && login != null)
        {
            m_bToldNoStore = true;
            login.ShowNotice(SampleText.Get(SampleText.KEY_NO_CREDENTIAL_STORE, SampleText.NO_CREDENTIAL_STORE));
        }
    }

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (SampleText.ShowConnectionTrouble(strMsgType, msgContent))
        {
            return;
        }
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
            case GameDefine.GUEST_LOGIN:
                ShowLoading();
                break;
            case GameDefine.ACCOUNT_LOGIN:
                if (msgContent is not string[] account)
                {
                    ShowAccountPanel();
                }
                else if (account.Length < 2 || !LoginLogicCommand.TryAccountID(account[0], out _))
                {
                    Box.Show(SampleText.Get(SampleText.KEY_ACCOUNT_ID_NOT_NUMBER, SampleText.ACCOUNT_ID_NOT_NUMBER), MsgBoxType.MESSAGE_WORNING);
                }
                else
                {
                    ShowLoading();
                }
                break;
            default:
                Log.Info("LoginLogicMediator HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case HttpMsgType.HANDLE_GAME_CONFIG:
                if (Failed(iMsgType, pMsg, iLen, out string text))
                {
                    Box.Show(text, MsgBoxType.MESSAGE_WORNING, BaseHttpSendMsg.SendGetGameConfReq);
                }
                break;
            case HttpMsgType.HANDLE_APP_ACTIVATE:
                // under review no version check follows: the player chooses at once
                if (GlobeData.GetInstance().GetServerConfig().iIfIOSReview == 1)
                {
                    Box.CloseDialog();
                }
                break;
            case HttpMsgType.HANDLE_VERSION_CHECK:
                OnVersionCheck(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_GUEST_LOGIN:
            case HttpMsgType.HANDLE_USERID_PWD_LOGIN:
            case HttpMsgType.HANDLE_FB_THIRD_LOGIN:
            case HttpMsgType.HANDLE_USER_LOGIN:
                if (Failed(iMsgType, pMsg, iLen, out text))
                {
                    Box.Show(text, MsgBoxType.MESSAGE_WORNING);
                }
                break;
            case HttpMsgType.HANDLE_ALL_SERVER:
                if (Failed(iMsgType, pMsg, iLen, out text))
                {
                    Box.Show(text, MsgBoxType.MESSAGE_WORNING);
                }
                else
                {
                    EngineLoop.Current?.Scenes.LoadScene(nameof(GameDefine.GameScene.SampleLobby));
                }
                break;
        }
    }

    public void UpdateFiftyMs()
    {
    }

    private static bool Failed(int iMsgType, byte[] pMsg, int iLen, out string text)
    {
        int result = LoginLogicCommand.ReadResult(iMsgType, pMsg, iLen, out CommonError error);
        text = error?.szEorrContent ?? "";
        return result != 0;
    }

    private static void ShowLoading() => Box.Show(SampleText.Tip(Tips.loading, SampleText.LOADING), MsgBoxType.MESSAGE_TIP);

    private void OnVersionCheck(byte[] pMsg, int iLen)
    {
        if (Failed(HttpMsgType.HANDLE_VERSION_CHECK, pMsg, iLen, out string text))
        {
            Box.Show(text, MsgBoxType.MESSAGE_WORNING);
            return;
        }
        if (!m_bFirstLogin)
        {
            Box.CloseDialog();
        }
        CheckVersionUpdate update = GlobeData.GetInstance().GetCheckVersionUpdate();
        if (update.iUpdateLev == 0 && m_bFirstLogin)
        {
            m_bFirstLogin = false;
            CallBackUpdateOK();
        }
        else if (update.iUpdateLev == 1 && m_bFirstLogin)
        {
            if (IsWebAddress(update.strUpdateUrl))
            {
                Box.Show(update.strUpdateMsg, MsgBoxType.MESSAGE_ASK, CallBackUpdateEvent, CallBackUpdateOK);
            }
            else
            {
                // nothing to open: the offer is only told, and the login goes on
                Box.Show(update.strUpdateMsg, MsgBoxType.MESSAGE_WORNING, CallBackUpdateOK);
            }
        }
        else if (update.iUpdateLev == 2)
        {
            ShowForcedUpdate(update);
        }
    }

    // the player cannot go on: the box stays, with the browser button when there is an address to open
    private void ShowForcedUpdate(CheckVersionUpdate update)
    {
        if (IsWebAddress(update.strUpdateUrl))
        {
            Box.Show(update.strUpdateMsg, MsgBoxType.MESSAGE_WORNING, CallBackUpdateEvent);
        }
        else
        {
            Box.Show(update.strUpdateMsg, MsgBoxType.MESSAGE_TIP);
        }
    }

    /// <summary>An absolute http or https address: the only kind the update button hands to the browser.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The automatic login with the last way used; none leaves the login screen to the player.</summary>
    public void CallBackUpdateOK()
    {
        LocalUserLoginInfo info = GDUtil.GlobalParams<LG_GlobalParams>()?.GetLocalUserLoginInfo() ?? new LocalUserLoginInfo();
        switch (info.iLastLoginType)
        {
            case LocalUserLoginInfo.LOGIN_GUEST:
                InsideMsgUtil.SendInsideMsg(GameDefine.GUEST_LOGIN, null);
                break;
            case LocalUserLoginInfo.LOGIN_ACCOUNT:
                if (string.IsNullOrEmpty(info.szAccountPassword))
                {
                    // no password was kept (or can be): the form, with the id filled in
                    Box.CloseDialog();
                    ShowAccountPanel();
                    break;
                }
                InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, new[] { info.iAccountUserID.ToString(CultureInfo.InvariantCulture), info.szAccountPassword });
                break;
            case LocalUserLoginInfo.LOGIN_FACEBOOK:
                break;
            default:
                Box.CloseDialog();
                break;
        }
    }

    /// <summary>Asks the host to open the update address in the browser; a forced update keeps its box.</summary>
    public void CallBackUpdateEvent()
    {
        CheckVersionUpdate update = GlobeData.GetInstance().GetCheckVersionUpdate();
        if (IsWebAddress(update.strUpdateUrl))
        {
            PlatformAPI.OpenBrowser(update.strUpdateUrl);
        }
        if (update.iUpdateLev == 2)
        {
            ShowForcedUpdate(update);
        }
    }

    /// <summary>Leaves the application (nothing in the template calls it).</summary>
    public void QuitApplication() => EngineLoop.Current?.Quit();

    private void ShowAccountPanel()
    {
        if (accountPanel != null && EngineObject.IsAlive(accountPanel))
        {
            accountPanel.ShowUI(true, 0, null);
        }
    }
}
