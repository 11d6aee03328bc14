namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball message numbers (0xA010 up). 0xA018 to 0xA01F carry nothing.</summary>
public static class EB_FactoryMessage
{
    /// <summary>Server to both clients: the rack and the balances.</summary>
    public const int EB_GAME_START_SERVER_MSG = 0xA010;

    /// <summary>Server to both clients: the start of a turn.</summary>
    public const int EB_HIT_SERVER_MSG = 0xA011;

    /// <summary>Shooter to server, relayed: the live cue direction.</summary>
    public const int EB_MOVE_STICK_INFO_MSG = 0xA012;

    /// <summary>Shooter to server, relayed: the cue ball put down from the hand.</summary>
    public const int EB_MOVE_WHITE_BALL_INFO_MSG = 0xA013;

    /// <summary>Shooter to server, relayed: the shot as the cue was released.</summary>
    public const int EB_HIT_REQ_MSG = 0xA014;

    /// <summary>Shooter to server, relayed: header, final poses and the compressed keyframes of the shot.</summary>
    public const int EB_HIT_RESULT_INFO_MSG = 0xA015;

    /// <summary>Each client to server when its turn timer runs out.</summary>
    public const int EB_HIT_TIME_OUT_MSG = 0xA016;

    /// <summary>Each client to server when it starts a turn.</summary>
    public const int EB_HIT_TIME_BEGIN_MSG = 0xA017;

    /// <summary>Server to both clients: the end of the game, with an optional tip record behind it.</summary>
    public const int EB_GAME_RESULT_SERVER_MSG = 0xA020;
}
