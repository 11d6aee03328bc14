using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker message numbers (0xA010 to 0xA024). They follow eight-ball's up to 0xA016; from 0xA017 on they are
/// snooker's own (0xA017 is the score here, eight-ball's turn-clock start there).
/// </summary>
public static class SNK_FactoryMessage
{
    /// <summary>Server to both clients: the rack, the best-break records and the balances.</summary>
    public const int SNK_GAME_START_SERVER_MSG = BLD_FactoryMessage.GAME_START_SERVER_MSG;

    /// <summary>Server to both clients: the start of a turn.</summary>
    public const int SNK_HIT_SERVER_MSG = BLD_FactoryMessage.HIT_SERVER_MSG;

    /// <summary>Shooter to server, relayed: the live cue direction.</summary>
    public const int SNK_MOVE_STICK_INFO_MSG = BLD_FactoryMessage.MOVE_STICK_INFO_MSG;

    /// <summary>Shooter to server, relayed: the cue ball put down from the hand.</summary>
    public const int SNK_MOVE_WHITE_BALL_INFO_MSG = BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG;

    /// <summary>Shooter to server, relayed: the shot as the cue was released.</summary>
    public const int SNK_HIT_REQ_MSG = BLD_FactoryMessage.HIT_REQ_MSG;

    /// <summary>Shooter to server, relayed: header, final poses and the compressed keyframes of the shot.</summary>
    public const int SNK_HIT_RESULT_INFO_MSG = BLD_FactoryMessage.HIT_RESULT_INFO_MSG;

    /// <summary>Each client to server when its turn clock runs out.</summary>
    public const int SNK_HIT_TIME_OUT_MSG = BLD_FactoryMessage.HIT_TIME_OUT_MSG;

    /// <summary>Server to both clients: a player's frame score changed.</summary>
    public const int SNK_GAME_SCORE_INFO_MSG = 0xA017;

    /// <summary>A player to server: he concedes the frame.</summary>
    public const int SNK_PLAYER_SURRENDER_MSG = 0xA018;

    /// <summary>Defined for the server's side; no client reads it.</summary>
    public const int SNK_PLAYER_SURRENDER_SERVER = 0xA019;

    /// <summary>Server to both clients: the end of the frame, with an optional tip record behind it.</summary>
    public const int SNK_GAME_RESULT_SERVER_MSG = BLD_FactoryMessage.GAME_RESULT_SERVER_MSG;

    /// <summary>Server to both clients: the scores are level after the black, which is spotted again for one more shot. No body is read.</summary>
    public const int SNK_GAME_DRAW_SERVER_MSG = 0xA021;

    /// <summary>Shooter to server, relayed: a colour put down by hand with the testers' colour tool.</summary>
    public const int SNK_MOVE_COLOR_BALL_INFO_MSG = 0xA022;

    /// <summary>Client to server: every ball's pose; no flow sends it.</summary>
    public const int SNK_SYNC_ALL_BALLS_POSITION = 0xA023;

    /// <summary>Each client to server when it has started a turn.</summary>
    public const int EB_HIT_TIME_BEGIN_MSG = 0xA024;
}
