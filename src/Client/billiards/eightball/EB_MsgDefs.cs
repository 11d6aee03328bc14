using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.billiards.eightball;

// The eight-ball records. Field order is the wire layout: do not reorder. Seats are the server's (0 and 1); ball
// ids 0 cue ball, 1-7 small numbers, 8, 9-15 big numbers. A relayed record carries the sender's seat.

/// <summary>Game start, server to client (48 bytes).</summary>
public class EB_GameStartServerDef
{
    public MsgHeadDef msgHeadInfo;

    public const int RACK_PLACES = 15;

    /// <summary>The ball id at each of the 15 rack places.</summary>
    [MyAttribute(RACK_PLACES)]
    public sbyte[] cBallIndex;
    [MyAttribute(5)]
    public sbyte[] cBuffAlign;

    /// <summary>Balance of seat 0 and seat 1 at the start.</summary>
    [MyAttribute(2)]
    public long[] liPlayerMoney;

    public EB_GameStartServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBallIndex = new sbyte[RACK_PLACES];
        cBuffAlign = new sbyte[5];
        liPlayerMoney = new long[2];
    }
}

/// <summary>Start of a turn, server to client (24 bytes).</summary>
public class EB_HitServerDef
{
    public const sbyte WHITE_BALL_BREAK = 1;
    public const sbyte WHITE_BALL_IN_HAND_BREAK_AREA = 2;
    public const sbyte WHITE_BALL_IN_HAND = 3;

    /// <summary>Any value but 1 to 3: a normal turn.</summary>
    public const sbyte WHITE_BALL_NORMAL = 0;

    /// <summary>Bit of <see cref="cLastShootBreakInfo"/>: the previous shot was the break.</summary>
    public const int LAST_SHOOT_BREAK_BIT = 0x40;

    public MsgHeadDef msgHeadInfo;

    /// <summary>Seat of the player who shoots now.</summary>
    public sbyte cTableNumExtra;

    /// <summary>1 selects the alternative turn-start tips.</summary>
    public sbyte cHitState;

    /// <summary>1 break, 2 in hand in the break area, 3 in hand anywhere, else a normal turn.</summary>
    public sbyte cWhiteBallState;
    public sbyte cComboNum;

    /// <summary>Seat owning balls 1-7; negative while the table is open.</summary>
    public sbyte cPlayerOfSmallNumBall;
    public sbyte cIfAfterAgainLogin;
    public sbyte cBallPotComboCount;

    /// <summary>Bit 6: previous shot was the break; bits 0-2 small and 3-5 big balls potted on it.</summary>
    public sbyte cLastShootBreakInfo;

    /// <summary>Seconds to show on the turn timer when above 0.</summary>
    public sbyte cShowSendTime;
    [MyAttribute(3)]
    public sbyte[] cBuffAlign;

    public EB_HitServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[3];
    }
}

/// <summary>Live cue direction (24 bytes).</summary>
public class EB_MoveStickInfoDef : BLD_MoveStickInfoDef
{
}

/// <summary>The cue ball placed from the hand (28 bytes).</summary>
public class EB_MoveWhiteBallInfoDef : BLD_MoveWhiteBallInfoDef
{
}

/// <summary>The shot as the shooter released the cue (36 bytes).</summary>
public class EB_HitReqDef : BLD_HitReqDef
{
}

/// <summary>A turn timer ran out on the sender (16 bytes).</summary>
public class EB_HitTimeOutDef : BLD_HitTimeDef
{
}

/// <summary>The sender started a turn (16 bytes); the layout of the time-out.</summary>
public class EB_HitTimeBeginDef : BLD_HitTimeDef
{
}

/// <summary>End of a game, server to client (72 bytes); <see cref="EB_GameResultExTipDef"/> follows when <see cref="cIfHaveTips"/> is 1.</summary>
public class EB_GameResultServerDef
{
    public const sbyte LEAVE_STAY = BLD_GameResult.LEAVE_STAY;
    public const sbyte LEAVE_CHANGE_TABLE = BLD_GameResult.LEAVE_CHANGE_TABLE;
    public const sbyte LEAVE_NO_MONEY = BLD_GameResult.LEAVE_NO_MONEY;
    public const sbyte LEAVE_TOO_MUCH_MONEY = BLD_GameResult.LEAVE_TOO_MUCH_MONEY;

    public const sbyte LOSS_NONE = 0;

    /// <summary>The 8 potted when it was not allowed, or with a foul.</summary>
    public const sbyte LOSS_8_FOUL = 2;
    public const sbyte LOSS_TIME_OUT = 4;

    public MsgHeadDef msgHeadInfo;

    /// <summary>What "continue" does: 0 stay, 1 change table, 2 too little money, 3 too much, else leave the game.</summary>
    public sbyte cIfLeaveTable;

    [MyAttribute(2)]
    public sbyte[] cMaxBallPotComboNum;

    /// <summary>Winner's seat; negative for none.</summary>
    public sbyte cWinPos;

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

    public EB_GameResultServerDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cMaxBallPotComboNum = new sbyte[2];
        liShowMoneyResult = new long[2];
        liMoneyResult = new long[2];
        liNewMoney = new long[2];
    }
}

/// <summary>The tips behind a game result (256 bytes, no header).</summary>
public class EB_GameResultExTipDef : BLD_GameResultExTipDef
{
}

/// <summary>The eight-ball part of a reconnect (52 bytes, no header); 16 <see cref="EB_ObjectInfo"/> follow once a shot was played.</summary>
public class EB_GameAgainLoginExtraDef
{
    public sbyte cNowShootPlayer;
    public sbyte cPlayerState;
    public sbyte cPlayerOfSmallNumBall;
    [MyAttribute(15)]
    public sbyte[] cBallIndex;
    public sbyte cIfWhiteBallFreeMove;
    public sbyte cIfFristRealShoot;
    [MyAttribute(2)]
    public float[] f2WhiteBallPos;
    public int iTotalShootCount;
    [MyAttribute(2)]
    public float[] f2StickDir;
    [MyAttribute(2)]
    public float[] f2BallSideInfo;
    public float fPowerPercent;

    public EB_GameAgainLoginExtraDef()
    {
        cBallIndex = new sbyte[15];
        f2WhiteBallPos = new float[2];
        f2StickDir = new float[2];
        f2BallSideInfo = new float[2];
    }

    /// <summary>
    /// A reconnect message read with one running offset: the table game's part, this record, and the 16 poses of
    /// balls 0 to 15 when a shot was played (else none). False for a message too short for what it announces.
    /// </summary>
    public static bool TryRead(byte[] pMsg, int iLen, out GameAgainLoginResDef head, out EB_GameAgainLoginExtraDef extra, out EB_ObjectInfo[] poses) =>
        BLD_AgainLogin.TryRead(pMsg, iLen, EB_HitResultInfoDef.BALL_NUM, e => e.iTotalShootCount, out head, out extra, out poses);
}

/// <summary>Three quantised values (6 bytes).</summary>
public class EB_V3 : BLD_V3
{
}

/// <summary>A ball's pose (12 bytes): position in position steps, Euler angles in angle steps.</summary>
public class EB_ObjectInfo : BLD_ObjectInfo
{
}

/// <summary>The head of one ball in a keyframe block (8 bytes).</summary>
public class EB_HRI_OneBallInfoDef : BLD_HRI_OneBallInfoDef
{
}

/// <summary>The record form of one keyframe (16 bytes); the message itself packs keyframes tighter.</summary>
public class EB_HRI_InfoDetailDef : BLD_HRI_InfoDetailDef
{
}

/// <summary>
/// The first of the shot result's three pieces (32 bytes); 16 final poses (192 bytes) and the gzip-compressed
/// keyframe block follow it.
/// </summary>
public class EB_HitResultInfoDef : BLD_HitResultInfoDef
{
    public const int BALL_NUM = 16;

    /// <summary>Header and final poses: the block starts here.</summary>
    public const int POSES_END = HEAD_LEN + BALL_NUM * BLD_ObjectInfo.BYTES;
}
