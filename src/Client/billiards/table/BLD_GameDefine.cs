namespace Norva.Client.billiards.table;

/// <summary>Inside messages both billiards games' commands answer.</summary>
public static class BLD_GameDefine
{
    /// <summary>"Continue" on the result panel: the table leaves the finished game.</summary>
    public const string GAME_RESULT_ONCLICK_CONTINUE = "game_result_onClick_continue";

    /// <summary>The mediator closes the game's connections.</summary>
    public const string CLOSE_CONNECT = "close_connect";

    /// <summary>The mediator reconnects the game's closed connections.</summary>
    public const string TRY_CONNECT = "try_connect";

    /// <summary>The relief answer's bytes, for the mediator.</summary>
    public const string HANDLE_GET_RELIEF = "handle_get_relief";
}
