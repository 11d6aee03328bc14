namespace Norva.Client.slot.active;

/// <summary>The timed event's socket message numbers (0xEF00 to 0xEF05), on each reel-slot game's own socket.</summary>
public static class Slot_Active_GameMsg
{
    /// <summary>Server to client: <see cref="SlotActGameCoinNoticeDef"/>.</summary>
    public const int SLOT_ACT_GAME_COIN_NOTICE = 0xEF00;

    /// <summary>Server to client: <see cref="ActMsgHeadDef"/>, then <see cref="ActBaseInfoNoticeDef"/>.</summary>
    public const int SLOT_ACT_BASE_INFO_NOTICE = 0xEF01;

    /// <summary>Client to server: <see cref="SlotActUserEnterReqDef"/>.</summary>
    public const int SLOT_ACT_USER_ENTER_REQ = 0xEF02;

    /// <summary>Server to client: <see cref="WaBaoActGameEnterNoticeDef"/>, then its <see cref="IthdBullDataNotice"/> entries.</summary>
    public const int WABAO_ACT_GAME_ENTER_NOTICE = 0xEF03;

    /// <summary>Client to server: <see cref="WaBaoActGameStartReqDef"/>.</summary>
    public const int WABAO_ACT_GAME_START_REQ = 0xEF04;

    /// <summary>Server to client: <see cref="WaBaoActGameStartNoticeDef"/>.</summary>
    public const int WABAO_ACT_GAME_START_NOTICE = 0xEF05;
}

/// <summary>Request numbers of the event's own HTTP connection; a set apart from the platform API's.</summary>
public static class Slot_Active_HttpMsg
{
    /// <summary>The ranking of one stage.</summary>
    public const int HANDLE_GET_SLOT_ACT_RANK = 1;

    /// <summary>The winners broadcast.</summary>
    public const int HANDLE_GET_SLOT_ACT_BULL = 2;
}
