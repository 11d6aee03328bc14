using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball message numbers (0xA010 up). 0xA018 to 0xA01F carry nothing.</summary>
public static class EB_FactoryMessage
{
    /// <summary>Server to both clients: the rack and the balances.</summary>
    public const int EB_GAME_START_SERVER_MSG = BLD_FactoryMessage.GAME_START_SERVER_MSG;

    /// <summary>Server to both clients: the start of a turn.</summary>
    public const int EB_HIT_SERVER_MSG = BLD_FactoryMessage.HIT_SERVER_MSG;

    /// <summary>Shooter to server, relayed: the live cue direction.</summary>
    public const int EB_MOVE_STICK_INFO_MSG = BLD_FactoryMessage.MOVE_STICK_INFO_MSG;

    /// <summary>Shooter to server, relayed: the cue ball put down from the hand.</summary>
    public const int EB_MOVE_WHITE_BALL_INFO_MSG = BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG;

    /// <summary>Shooter to server, relayed: the shot as the cue was released.</summary>
    public const int EB_HIT_REQ_MSG = BLD_FactoryMessage.HIT_REQ_MSG;

    /// <summary>Shooter to server, relayed: header, final poses and the compressed keyframes of the shot.</summary>
    public const int EB_HIT_RESULT_INFO_MSG = BLD_FactoryMessage.HIT_RESULT_INFO_MSG;

    /// <summary>Each client to server when its turn timer runs out.</summary>
    public const int EB_HIT_TIME_OUT_MSG = BLD_FactoryMessage.HIT_TIME_OUT_MSG;

    /// <summary>Each client to server when it starts a turn.</summary>
    public const int EB_HIT_TIME_BEGIN_MSG = 0xA017;

    /// <summary>Server to both clients: the end of the game, with an optional tip record behind it.</summary>
    public const int EB_GAME_RESULT_SERVER_MSG = BLD_FactoryMessage.GAME_RESULT_SERVER_MSG;
}
