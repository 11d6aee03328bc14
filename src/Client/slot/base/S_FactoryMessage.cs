namespace Norva.Client.slot.slotbase;

/// <summary>
/// The slot common socket message numbers, shared by every slot game and Tarnquill. The table games reuse numbers
/// of this range with other meanings on their own servers; a slot scene only interprets these.
/// </summary>
public static class S_FactoryMessage
{
    /// <summary>Server to client: <see cref="ClientPlayerInfoDef"/>.</summary>
    public const int GAME_PLAYER_INFO_MSG = 0xE001;

    /// <summary>Server to client: <see cref="JPInfoNoticeDef"/>.</summary>
    public const int GAME_JP_INFO_MSG = 0xE002;

    /// <summary>Server to client: <see cref="GameExtraInfoDef"/>.</summary>
    public const int GAME_EXTRAINFO_MSG = 0xE010;

    /// <summary>Client to server: <see cref="ClientPlayerChargeReqDef"/>.</summary>
    public const int GAME_PLAYER_CHARGE_MSG = 0xE017;

    /// <summary>Both ways: <see cref="RefreshUserInfoReqDef"/> out, <see cref="RefreshUserInfoResDef"/> back.</summary>
    public const int GAME_REFRESH_USERINFO = 0xE018;

    /// <summary>The number of bet gears of a slot table.</summary>
    public const int BET_SCOPES_COUNT = 30;
}
