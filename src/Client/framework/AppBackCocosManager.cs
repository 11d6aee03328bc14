using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Every way back to the host: builds the back record, hands its hex (and any exception text) to the host's lobby
/// activity and quits the client.
/// </summary>
public static class AppBackCocosManager
{
    public const string LOBBY_ACTIVITY = "com.marvolen.lobby.lobby";

    public static NorvaBackCocosDataDef CreateQuitToLoginData() => new NorvaBackCocosDataDef { iBackScene = 1 };

    public static NorvaBackCocosDataDef CreateCommData() => new NorvaBackCocosDataDef { iBackScene = 0, iBackEventType = 0 };

    public static NorvaBackCocosDataDef CreateNoMoneyData() => WithEvent(1);

    public static NorvaBackCocosDataDef CreateBlockGameData() => WithEvent(2);

    public static NorvaBackCocosDataDef CreateNoGemData() => WithEvent(3);

    public static NorvaBackCocosDataDef CreateWarningMsgData() => WithEvent(98);

    public static NorvaBackCocosDataDef CreateLobbyEventData() => WithEvent(99);

    public static NorvaBackCocosDataDef CreateErrorMsgOnlyData(string strErrMsg)
    {
        NorvaBackCocosDataDef data = WithEvent(-1);
        if (strErrMsg != null)
        {
            data.szBackEventValue = strErrMsg;
        }
        return data;
    }

    /// <summary>Copies the player's values from the node into the record; nothing when either is missing.</summary>
    public static void SyncBaseUserBackData(NorvaBackCocosDataDef pData, FactoryPlayerNode myPlay)
    {
        if (pData == null || myPlay == null)
        {
            return;
        }
        pData.iUserID = myPlay.iUserID;
        pData.fNowExp = myPlay.fNowExp;
        pData.liMoney = myPlay.iMoney;
        pData.liYBNum = myPlay.iYBNum;
        pData.iGemValue = myPlay.iGemValue;
        pData.iTotalInfullNum = myPlay.iTotalInfullNum;
        pData.iActiCoin = myPlay.iActiCoin;
        pData.iRemainReliefTimes = myPlay.iRemainReliefTimes;
    }

    public static void QuitGame_ErrMsgOnly(string strErrMsg, string strExceptionMsg)
    {
        QuitGameWithData(CreateErrorMsgOnlyData(strErrMsg), strExceptionMsg);
    }

    public static void QuitGame_ToLogin() => QuitGameWithData(CreateQuitToLoginData(), null);

    /// <summary>The return to the host; the client quits afterwards, whatever the host's call did.</summary>
    public static void QuitGameWithData(NorvaBackCocosDataDef pData, string strExceptionMsg)
    {
        pData ??= CreateQuitToLoginData();
        Log.Info("Quit scene:" + pData.iBackScene + " eventType:" + pData.iBackEventType);
        if (pData.iBackEventType == -1)
        {
            Log.Info("Quit Error Msg : " + pData.szBackEventValue);
        }
        string exceptionPart = "";
        if (!string.IsNullOrEmpty(strExceptionMsg))
        {
            pData.iExInfoLen = strExceptionMsg.Length;
            exceptionPart = HexUtil.Bytes2HexString(Encoding.UTF8.GetBytes(strExceptionMsg));
        }
        else
        {
            pData.iExInfoLen = 0;
        }
        string payload = HexUtil.Bytes2HexString(XConvert.ToByte(pData)) + exceptionPart;

        ReleaseSoundPlayer();
        try
        {
            PlatformAPI.OpenActivity(LOBBY_ACTIVITY, payload);
        }
        catch (Exception ex)
        {
            // the client leaves all the same; the host restarts its lobby on its own
            Log.Warning("OpenActivity failed: " + ex.Message);
        }
        Quit();
    }

    /// <summary>Runs just before the host is called: the plain sound player goes with every sound it plays.</summary>
    internal static Action ReleaseSound = SoundFactory.DestoryInstance;

    static AppBackCocosManager()
    {
        ProcessState.Register(ResetOrder.Client, () => ReleaseSound = SoundFactory.DestoryInstance);
    }

    private static void ReleaseSoundPlayer()
    {
        try
        {
            ReleaseSound?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void Quit()
    {
        EngineLoop loop = EngineLoop.Current;
        if (loop == null)
        {
            Log.Warning("no engine loop to quit");
            return;
        }
        loop.Quit();
    }

    private static NorvaBackCocosDataDef WithEvent(int iEventType)
    {
        NorvaBackCocosDataDef data = CreateCommData();
        data.iBackEventType = iEventType;
        return data;
    }
}
