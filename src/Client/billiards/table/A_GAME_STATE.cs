namespace Norva.Client.billiards.table;

/// <summary>The table states, the values of the table item's <c>GameState</c>.</summary>
public static class A_GAME_STATE
{
    public const int A_GAME_NO = 0;

    /// <summary>Standing: not seated at the table.</summary>
    public const int A_GAME_GETUP = 1;
    public const int A_GAME_WATCH = 2;

    /// <summary>Set by the game when its start or reconnect message arrives.</summary>
    public const int A_GAME_START = 3;

    /// <summary>Set by the game when its result arrives.</summary>
    public const int A_ONE_GAME_END = 4;
}
