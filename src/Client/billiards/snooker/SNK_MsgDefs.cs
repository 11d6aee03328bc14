using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.billiards.snooker;

// The snooker records. Field order is the wire layout: do not reorder. Seats are the server's (0 and 1); ball ids 0
// the cue ball, 1-10 the reds, 11-16 yellow, green, brown, blue, pink, black. A relayed record carries the sender's
// seat. Records laid out as eight-ball's are the billiards games' shared ones under snooker's names.

/// <summary>Frame start, server to client (48 bytes).</summary>
public class SNK_GameStartServerDef
{
    public const int RACK_PLACES = 16;

    public MsgHeadDef msgHeadInfo;

    /// <summary>The ball id at each of the 16 object-ball places of the rack: the ten reds' triangle, then the colours' spots.</summary>
    [MyAttribute(RACK_PLACES)]
    public sbyte[] cBallIndex;

    /// <summary>Each seat's highest-break record.</summary>
    [MyAttribute(2)]
    public sbyte[] cPlayerHighestScore;
    [MyAttribute(2)]
    public sbyte[] cBuffAlign;

    /// <summary>Balance of seat 0 and seat 1 at the start.</summary>
    [MyAttribute(2)]
    public long[] liPlayerMoney;

    public SNK_GameStartServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBallIndex = new sbyte[RACK_PLACES];
        cPlayerHighestScore = new sbyte[2];
        cBuffAlign = new sbyte[2];
        liPlayerMoney = new long[2];
    }
}

/// <summary>Start of a turn, server to client (24 bytes).</summary>
public class SNK_HitServerDef
{
    /// <summary>The cue ball stays where it lies.</summary>
    public const sbyte WHITE_BALL_NORMAL = 0;

    /// <summary>The break: the cue ball in hand in the D.</summary>
    public const sbyte WHITE_BALL_BREAK = 1;

    /// <summary>After a foul that potted the cue ball: back in the D, in hand.</summary>
    public const sbyte WHITE_BALL_IN_D = 2;

    /// <summary>In hand anywhere on the table.</summary>
    public const sbyte WHITE_BALL_IN_HAND = 3;

    /// <summary>A drawn frame: the cue ball in hand in the D and the black spotted again.</summary>
    public const sbyte WHITE_BALL_BLACK_RESPOT = 4;

    /// <summary><see cref="cHitState"/> after the opponent's foul.</summary>
    public const sbyte HIT_STATE_AFTER_FOUL = 1;

    public MsgHeadDef msgHeadInfo;

    /// <summary>Seat of the player who shoots now.</summary>
    public sbyte cTableNumExtra;

    /// <summary>1: the last shot was the opponent's foul.</summary>
    public sbyte cHitState;

    /// <summary>Where the cue ball is for the new turn (the values above; 5 and up also the D).</summary>
    public sbyte cWhiteBallState;

    /// <summary>Turns in a row of this shooter; above 1 the turn texts change.</summary>
    public sbyte cComboNum;

    /// <summary>0 a red is on, 1 any colour, 2 to 7 the colour of id index + 9.</summary>
    public sbyte cPlayerNextBallIndex;
    public sbyte cIfAfterAgainLogin;

    /// <summary>Balls potted in the shooter's current visit.</summary>
    public sbyte cBallPotComboCount;
    public sbyte cLastShootBreakInfo;

    /// <summary>Seconds to show on the turn clock when above 0.</summary>
    public sbyte cShowSendTime;

    /// <summary>1 when the shooter may concede.</summary>
    public sbyte cCanSurrend;
    [MyAttribute(2)]
    public sbyte[] cBuffAlign;

    public SNK_HitServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[2];
    }

    /// <summary>Whether the shooter has the cue ball in hand in this state (read unsigned: 128 and up are normal turns).</summary>
    public static bool IsBallInHand(int iWhiteBallState) => iWhiteBallState is >= WHITE_BALL_BREAK and <= sbyte.MaxValue;

    /// <summary>Whether a ball in hand in this state may only go in the D (every in-hand state but 3).</summary>
    public static bool IsInHandInD(int iWhiteBallState) => IsBallInHand(iWhiteBallState) && iWhiteBallState != WHITE_BALL_IN_HAND;
}

/// <summary>Live cue direction (24 bytes).</summary>
public class SNK_MoveStickInfoDef : BLD_MoveStickInfoDef
{
}

/// <summary>The cue ball placed from the hand (28 bytes).</summary>
public class SNK_MoveWhiteBallInfoDef : BLD_MoveWhiteBallInfoDef
{
}

/// <summary>The shot as the shooter released the cue (36 bytes).</summary>
public class SNK_HitReqDef : BLD_HitReqDef
{
}

/// <summary>
/// The first of the shot result's three pieces (32 bytes); 17 final poses (204 bytes) and the gzip-compressed
/// keyframe block follow it.
/// </summary>
public class SNK_HitResultInfoDef : BLD_HitResultInfoDef
{
    public const int BALL_NUM = 17;

    /// <summary>Header and final poses: the block starts here.</summary>
    public const int POSES_END = HEAD_LEN + BALL_NUM * BLD_ObjectInfo.BYTES;
}

/// <summary>Three quantised values (6 bytes).</summary>
public class SNK_V3 : BLD_V3
{
}

/// <summary>A ball's pose (12 bytes): position in position steps, Euler angles in angle steps.</summary>
public class SNK_ObjectInfo : BLD_ObjectInfo
{
}

/// <summary>The head of one ball in a keyframe block (8 bytes).</summary>
public class SNK_HRI_OneBallInfoDef : BLD_HRI_OneBallInfoDef
{
}

/// <summary>The record form of one keyframe (16 bytes); the message itself packs keyframes tighter.</summary>
public class SNK_HRI_InfoDetailDef : BLD_HRI_InfoDetailDef
{
}

/// <summary>A turn clock ran out on the sender (16 bytes).</summary>
public class SNK_HitTimeOutDef : BLD_HitTimeDef
{
}

/// <summary>The sender started a turn (16 bytes); the layout of the time-out.</summary>
public class SNK_HitTimeBeginDef : BLD_HitTimeDef
{
}

/// <summary>A player's frame score changed, server to client (20 bytes).</summary>
public class SNK_ScoreInfoDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>The seat whose score changed.</summary>
    public sbyte cTableNumExtra;

    /// <summary>That seat's frame score.</summary>
    public sbyte cPlayerScore;

    /// <summary>Points of the current visit so far; 1 or more shows as a score.</summary>
    public sbyte iTurnScore;
    [MyAttribute(3)]
    public sbyte[] cBuffAlign;

    public SNK_ScoreInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[3];
    }
}

/// <summary>A player concedes the frame (16 bytes).</summary>
public class SNK_PlayerSurrenderDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>The conceding player's seat.</summary>
    public sbyte cTableNumExtra;
    [MyAttribute(3)]
    public sbyte[] cBuffAlign;

    public SNK_PlayerSurrenderDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[3];
    }
}

/// <summary>The server's word on a concession (16 bytes); the layout of the request, read by no client.</summary>
public class SNK_PlayerSurrenderServerDef : SNK_PlayerSurrenderDef
{
}

/// <summary>End of a frame, server to client (88 bytes); <see cref="SNK_GameResultExTipDef"/> follows when <see cref="cIfHaveTips"/> is 1.</summary>
public class SNK_GameResultServerDef
{
    public const sbyte LEAVE_STAY = BLD_GameResult.LEAVE_STAY;
    public const sbyte LEAVE_CHANGE_TABLE = BLD_GameResult.LEAVE_CHANGE_TABLE;
    public const sbyte LEAVE_NO_MONEY = BLD_GameResult.LEAVE_NO_MONEY;
    public const sbyte LEAVE_TOO_MUCH_MONEY = BLD_GameResult.LEAVE_TOO_MUCH_MONEY;

    /// <summary>The frame was played out (or left).</summary>
    public const sbyte LOSS_NONE = 0;

    /// <summary>The loser fouled with only the black left.</summary>
    public const sbyte LOSS_FOUL_ON_BLACK = 1;

    /// <summary>The loser conceded.</summary>
    public const sbyte LOSS_SURRENDER = 3;

    /// <summary>The loser ran out of time-outs.</summary>
    public const sbyte LOSS_TIME_OUT = 4;

    public MsgHeadDef msgHeadInfo;

    /// <summary>What "continue" does: 0 stay, 1 change table, 2 too little money, 3 too much, else leave the game.</summary>
    public sbyte cIfLeaveTable;

    /// <summary>Each seat's longest run of pots.</summary>
    [MyAttribute(2)]
    public sbyte[] cMaxBallPotComboNum;

    /// <summary>Winner's seat; negative for none.</summary>
    public sbyte cWinPos;

    /// <summary>Each seat's final frame score.</summary>
    [MyAttribute(2)]
    public int[] iGameScore;

    /// <summary>Each seat's highest break of the frame.</summary>
    [MyAttribute(2)]
    public int[] cHighestComboScore;
    [MyAttribute(2)]
    public long[] liShowMoneyResult;
    [MyAttribute(2)]
    public long[] liMoneyResult;
    [MyAttribute(2)]
    public long[] liNewMoney;
    public sbyte cEndWithFoul;
    public sbyte cLossType;
    public sbyte cIfHaveTips;
    public sbyte cBuffAlign;

    public SNK_GameResultServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cMaxBallPotComboNum = new sbyte[2];
        iGameScore = new int[2];
        cHighestComboScore = new int[2];
        liShowMoneyResult = new long[2];
        liMoneyResult = new long[2];
        liNewMoney = new long[2];
    }
}

/// <summary>The tips behind a frame result (256 bytes, no header).</summary>
public class SNK_GameResultExTipDef : BLD_GameResultExTipDef
{
}

/// <summary>A colour put down by hand with the testers' colour tool (32 bytes).</summary>
public class SNK_MoveColorBallInfoDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;

    /// <summary>2: put down, the only state sent and acted on.</summary>
    public sbyte cMoveState;
    [MyAttribute(2)]
    public sbyte[] cBuffAlign;

    /// <summary>The placing control's time value; not read by receivers.</summary>
    public float fExTime;
    public int iBallID;

    /// <summary>World x and z of the ball's physics body.</summary>
    [MyAttribute(2)]
    public float[] f2ColorBallPos;

    public SNK_MoveColorBallInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[2];
        f2ColorBallPos = new float[2];
    }
}

/// <summary>Every ball's pose in id order, from its last keyframe to send (216 bytes); no flow sends it.</summary>
public class SNK_SyncAllBallsPosition
{
    public MsgHeadDef msgHeadInfo;
    [MyAttribute(SNK_HitResultInfoDef.BALL_NUM)]
    public SNK_ObjectInfo[] allBallInfo;

    public SNK_SyncAllBallsPosition()
    {
        msgHeadInfo = new MsgHeadDef();
        allBallInfo = Enumerable.Range(0, SNK_HitResultInfoDef.BALL_NUM).Select(_ => new SNK_ObjectInfo()).ToArray();
    }
}

/// <summary>The snooker part of a reconnect (64 bytes, no header); 17 <see cref="SNK_ObjectInfo"/> follow once a shot was played.</summary>
public class SNK_GameAgainLoginExtraDef
{
    public const int COLOR_NUM = 6;

    public sbyte cNowShootPlayer;
    public sbyte cPlayerState;

    /// <summary>Each seat's frame score.</summary>
    [MyAttribute(2)]
    public sbyte[] cPlayerScore;

    /// <summary>The rack order, used while no shot was played.</summary>
    [MyAttribute(SNK_GameStartServerDef.RACK_PLACES)]
    public sbyte[] cBallIndex;

    /// <summary>1: the cue ball is in hand at <see cref="f2WhiteBallPos"/>.</summary>
    public sbyte cIfWhiteBallFreeMove;
    public sbyte cIfFristRealShoot;

    /// <summary>Each seat's highest-break record.</summary>
    [MyAttribute(2)]
    public sbyte[] cPlayerHighestScore;
    [MyAttribute(2)]
    public sbyte[] cBufferAlign;

    /// <summary>Yellow to black: 1 = the colour lies in a pocket and goes back on its spot.</summary>
    [MyAttribute(COLOR_NUM)]
    public sbyte[] cColorBallResetState;
    [MyAttribute(2)]
    public float[] f2WhiteBallPos;

    /// <summary>Shots played in the frame; above 0 the poses follow.</summary>
    public int iTotalShootCount;
    [MyAttribute(2)]
    public float[] f2StickDir;
    [MyAttribute(2)]
    public float[] f2BallSideInfo;
    public float fPowerPercent;

    public SNK_GameAgainLoginExtraDef()
    {
        cPlayerScore = new sbyte[2];
        cBallIndex = new sbyte[SNK_GameStartServerDef.RACK_PLACES];
        cPlayerHighestScore = new sbyte[2];
        cBufferAlign = new sbyte[2];
        cColorBallResetState = new sbyte[COLOR_NUM];
        f2WhiteBallPos = new float[2];
        f2StickDir = new float[2];
        f2BallSideInfo = new float[2];
    }

    /// <summary>
    /// A reconnect message read with one running offset: the table game's part, this record, and the 17 poses of
    /// balls 0 to 16 when a shot was played (else none). False for a message too short for what it announces.
    /// </summary>
    public static bool TryRead(byte[] pMsg, int iLen, out GameAgainLoginResDef head, out SNK_GameAgainLoginExtraDef extra, out SNK_ObjectInfo[] poses) =>
        BLD_AgainLogin.TryRead(pMsg, iLen, SNK_HitResultInfoDef.BALL_NUM, e => e.iTotalShootCount, out head, out extra, out poses);
}
