namespace Norva.Client.framework;

/// <summary>
/// Text keys of the framework's message boxes: a member's name is its key in the base text table, and every call
/// site passes its English text as the default.
/// </summary>
public enum Tips
{
    loading = 0,
    networkException = 1,
    roomFull = 2,
    loginInOtherDevice = 3,
    connectFail = 4,
    gameIsClosed = 5,
    roomIsFull = 6,
    maintenance = 7,
    roomNotOpen = 8,
    accountInOtherGames = 9,
    networkUnstable = 10,
    disconnect = 11,
    lackOfGold = 12,
    tooMuchMoney = 13,
    getOrder = 14,
    failToGetOrder = 15,
    getChargeResult = 16,
    getChargeResultTimeOut = 17,
    askIfPayOK = 18,
    lackOfGoldRecharge = 19,
    higherGold = 20,
    payFail = 21,
    paySuccess = 22,
    lackOfGoldGet = 23,
    backTip = 24,
    logout = 25,
    logoutPlayGame = 26,
    reduceQuality = 27,
    lackOfGoldLobby = 28,
    shopTitle = 29,
    loadingTips = 30,
}
