using Norva.Client.assets;
using Norva.Client.framework;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Base of the mediator of every slot game: holds the shared slot panels, shows what the slot messages mean on
/// them, reports a kick-out for playing against the rules and builds the back record when the game returns to the
/// host.
/// </summary>
public class S_GameLogicMediator : BaseGameLogicMediator
{
    /// <summary>The server's text when it sends a player out for playing against the rules.</summary>
    public const string RULE_VIOLATION_TEXT = "Operasi tidak sesuai dengan aturan permainan, silakan login ulang!";

    public ISlotTopPanel m_topPanel;
    public BasePanel m_bullPanel;
    public Slot_Base_RulePanel m_rulePanel;
    public Slot_Base_ShopPanel m_shopPanel;
    public ISlotBottomPanel m_bottomPanel;
    public Slot_Base_ShopChannelPanel m_shopChannelPanel;

    /// <summary>The speed-up that reports rule-violation kick-outs; none means the game speed-up keeper.</summary>
    public ISlotSpeedUp m_speedUp;

    /// <summary>The server refused the login; only then does the back record name a game the player is held in.</summary>
    public bool m_bAuthenRefused;

    protected static S_PlayerNode m_playerNode => S_SceneData.Player;

    protected static S_TableItem m_table => S_SceneData.Table;

    protected static S_GlobalParams m_global => S_SceneData.Global;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case S_GameDefine.CHANGEBET:
                ChangeBet();
                break;
            case S_GameDefine.ALLROLLSTOP:
                AllRollStop();
                break;
            case S_GameDefine.ShowTipMask:
                ShowTopTip();
                break;
            case S_GameDefine.ENTERROOM:
                EnterRoom();
                break;
            case S_GameDefine.PLAYWININFO:
                PlayWinInfo();
                break;
            case GameDefine.NET_STATUS_ERROR:
                ShowNetError(msgContent?.ToString() ?? "");
                break;
            case S_GameDefine.SPINREQFAIL:
                SpinReqFail();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (IsAuthenRefusal(iMsgType, pMsg))
        {
            m_bAuthenRefused = true;
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    /// <summary>The framework's box first; a rule-violation text, matched exactly, is also reported to the speed-up.</summary>
    public override void HandleKickOutServer(byte[] pMsg)
    {
        base.HandleKickOutServer(pMsg);
        if (BaseGameLogicCommand.Read(pMsg, out CommonClientResDef res) && res.strErrorMsg == RULE_VIOLATION_TEXT)
        {
            (m_speedUp ?? Slot_Base_SpeedUp.GetInstance()).BuryPointKickOut();
        }
    }

    /// <summary>The command has moved the gear already; the bottom bar shows it.</summary>
    public virtual void ChangeBet()
    {
        m_bottomPanel?.RefreshBetNum();
    }

    /// <summary>After a stop by hand the game has set the buttons itself.</summary>
    public virtual void AllRollStop()
    {
        S_PlayerNode me = m_playerNode;
        if (me != null && !me.m_bHandStop)
        {
            m_bottomPanel?.ShowStopBtn(0);
        }
    }

    public virtual void ShowTopTip()
    {
        m_topPanel?.ShowTipMask();
    }

    public virtual void EnterRoom()
    {
    }

    /// <summary>
    /// Back to the host: sound and timed sounds stop, the screen turns to landscape, and the back record carries the
    /// asked scene and event, the blocked game after a refused login, the event's prop and the player's values.
    /// </summary>
    public virtual void QuitGameWithBackScene(int iBackScene, int iBackEventType) =>
        QuitWithBackScene(m_playerNode, m_bAuthenRefused, iBackScene, iBackEventType);

    /// <summary>
    /// The way back to the host of every slot game, for the games whose mediator has another base too: sound stops,
    /// the screen turns to landscape, and the back record carries the scene and event, the blocked game after a
    /// refused login (<paramref name="bAuthenRefused"/>), the event's prop and the player's values.
    /// </summary>
    public static void QuitWithBackScene(S_PlayerNode me, bool bAuthenRefused, int iBackScene, int iBackEventType)
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.StopBackGroundMusic();
        sound.StopAllEffectSound();
        sound.CancelInvoke();
        sound.StopAllCoroutines();
        PlatformAPI.SetScreenOrientation("0");

        NorvaBackCocosDataDef data = AppBackCocosManager.CreateCommData();
        data.iBackScene = iBackScene;
        data.iBackEventType = iBackEventType;
        if (me != null)
        {
            // the start record names these ids too; they mean a blocked game only once the server refused the login
            if (bAuthenRefused && me.iGameID > 0 && me.iServerID > 0 && me.iCenterServerID > 0)
            {
                data.iBackEventType = 2;
                data.iBlockGameID = me.iGameID;
                data.iBlockCenterServerID = me.iCenterServerID;
                data.iBlockServerID = me.iServerID;
            }
            data.iGetPropID = me.m_transToCocosData.m_iPropId;
            data.iGetPropNum = me.m_transToCocosData.m_iPropNum;
        }
        AppBackCocosManager.SyncBaseUserBackData(data, me);
        AppBackCocosManager.QuitGameWithData(data, null);
    }

    /// <summary>Whether a login answer says the server refused the login.</summary>
    public static bool IsAuthenRefusal(int iMsgType, byte[] pMsg) =>
        iMsgType == FactoryMessage.AUTHEN_RES_MSG && BaseGameLogicCommand.Read(pMsg, out AuthenResDef res) && res.cError >= 1;

    public virtual void PlayWinInfo()
    {
        m_bottomPanel?.PlayWinInfo();
    }

    /// <summary>A network error ends in leaving the game once the player confirms.</summary>
    public virtual void ShowNetError(string strText)
    {
        CMsgBox.ShareMsgBox().Show(strText, MsgBoxType.MESSAGE_WORNING, QuitGame);
    }

    /// <summary>A spin whose request could not go out: the command gave the booking back; the player learns why and leaves.</summary>
    public virtual void SpinReqFail()
    {
        ShowNetError(GlobeText.GetBaseText(Tips.networkException.ToString(), "Network anomaly,please try again later!"));
    }
}
