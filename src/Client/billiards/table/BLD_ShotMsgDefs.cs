using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.billiards.table;

// The records both billiards games lay out alike: the shooter's aim, cue ball in hand, shot request, turn clock, the
// shot result's header and poses, and the tips behind a game result. Field order is the wire layout: do not reorder.
// Each game names them after itself (EB_..., SNK_...) by a subclass that adds nothing, and sends what the builders of
// the billiards sender make.

/// <summary>The numbers both billiards games give the same message (0xA010 up).</summary>
public static class BLD_FactoryMessage
{
    public const int GAME_START_SERVER_MSG = 0xA010;
    public const int HIT_SERVER_MSG = 0xA011;
    public const int MOVE_STICK_INFO_MSG = 0xA012;
    public const int MOVE_WHITE_BALL_INFO_MSG = 0xA013;
    public const int HIT_REQ_MSG = 0xA014;
    public const int HIT_RESULT_INFO_MSG = 0xA015;
    public const int HIT_TIME_OUT_MSG = 0xA016;
    public const int GAME_RESULT_SERVER_MSG = 0xA020;
}

/// <summary>What "continue" does after either game's result, and where its result record says so.</summary>
public static class BLD_GameResult
{
    /// <summary>Offset of <c>cIfLeaveTable</c>, the first field of either game's result record.</summary>
    public const int LEAVE_TABLE_OFFSET = 12;

    public const sbyte LEAVE_STAY = 0;
    public const sbyte LEAVE_CHANGE_TABLE = 1;
    public const sbyte LEAVE_NO_MONEY = 2;
    public const sbyte LEAVE_TOO_MUCH_MONEY = 3;
}

/// <summary>Live cue direction (24 bytes).</summary>
public class BLD_MoveStickInfoDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;
    [MyAttribute(3)]
    public sbyte[] cBuffAlign;

    /// <summary>x and z from the cue stick to the cue-ball centre, not normalised.</summary>
    [MyAttribute(2)]
    public float[] f2StickDir;

    public BLD_MoveStickInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[3];
        f2StickDir = new float[2];
    }
}

/// <summary>The cue ball placed from the hand (28 bytes).</summary>
public class BLD_MoveWhiteBallInfoDef
{
    /// <summary>The only state sent and acted on: the ball was put down.</summary>
    public const sbyte MOVE_STATE_PUT = 2;

    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;
    public sbyte cMoveState;
    [MyAttribute(2)]
    public sbyte[] cBuffAlign;

    /// <summary>Seconds the placing drag took; not used by receivers.</summary>
    public float fExTime;

    [MyAttribute(2)]
    public float[] f2WhiteBallPos;

    public BLD_MoveWhiteBallInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuffAlign = new sbyte[2];
        f2WhiteBallPos = new float[2];
    }
}

/// <summary>The shot as the shooter released the cue (36 bytes).</summary>
public class BLD_HitReqDef
{
    public const float MIN_POWER = 0.03f;

    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;
    public sbyte cIfAfterAgainLogin;

    /// <summary>Whole seconds left on the shooter's timer.</summary>
    public byte ucLeftSendTime;
    public sbyte cBuffAlign;

    /// <summary>x and z of the unit shot direction.</summary>
    [MyAttribute(2)]
    public float[] f2StickDir;

    /// <summary>Cue-tip offset: radius fraction, angle in degrees.</summary>
    [MyAttribute(2)]
    public float[] f2BallSideInfo;

    /// <summary>0.03 to 1.</summary>
    public float fPowerPercent;

    public BLD_HitReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
        f2StickDir = new float[2];
        f2BallSideInfo = new float[2];
    }
}

/// <summary>A turn's clock on the sender, run out or started (16 bytes).</summary>
public class BLD_HitTimeDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;

    /// <summary>The shooter as the sender knows him.</summary>
    public sbyte cNowPlayerTableNumExtra;

    /// <summary>The sender's shot count of this game, low 8 bits.</summary>
    public byte ucNowTotalShootCount;
    public byte cBuffAlign;

    public BLD_HitTimeDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Three quantised values (6 bytes).</summary>
public class BLD_V3
{
    public short x;
    public short y;
    public short z;
}

/// <summary>A ball's pose (12 bytes): position in position steps, Euler angles in angle steps.</summary>
public class BLD_ObjectInfo
{
    public const int BYTES = 12;

    /// <summary>What the shooter writes for a ball frozen in a pocket; any y below 0 means off the table.</summary>
    public const short IN_POCKET_Y = -30000;

    public BLD_V3 postion;
    public BLD_V3 rotation;

    public BLD_ObjectInfo()
    {
        postion = new BLD_V3();
        rotation = new BLD_V3();
    }

    public bool IsOffTable() => postion.y < 0;
}

/// <summary>The head of one ball in a keyframe block (8 bytes).</summary>
public class BLD_HRI_OneBallInfoDef
{
    public int iBallID;

    /// <summary>Keyframes that follow.</summary>
    public int iInfoNum;
}

/// <summary>The record form of one keyframe (16 bytes); the message itself packs keyframes tighter.</summary>
public class BLD_HRI_InfoDetailDef
{
    public ushort ui16Time;
    public byte ucState;
    public byte cBuffAlign;
    public BLD_ObjectInfo ballInfo;

    public BLD_HRI_InfoDetailDef()
    {
        ballInfo = new BLD_ObjectInfo();
    }
}

/// <summary>
/// The first of the shot result's three pieces (32 bytes); a final pose per ball of the table (12 bytes each) and
/// the gzip-compressed keyframe block follow it.
/// </summary>
public class BLD_HitResultInfoDef
{
    public const byte INFO_VERSION = 1;
    public const int HEAD_LEN = 32;

    /// <summary>Ticks of 100 ns in one unit of the time bytes (30 ms).</summary>
    public const long CALCULATE_TIME_UNIT = 300000;

    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;
    public byte ucInfoVersion;

    /// <summary>Receivers read the poses from here.</summary>
    public byte ucInfoHeadLen;

    /// <summary>First ball the cue ball touched; 0 none.</summary>
    public sbyte cFirstHitIndex;

    /// <summary>Bit n: ball n was potted in this shot.</summary>
    public uint uiIntoPocketInfo;

    /// <summary>Bit n: ball n touched a cushion after the cue ball's first contact.</summary>
    public uint uiHitBoardState;

    /// <summary>The header, the poses and the compressed block.</summary>
    public uint uiTotalMsgLen;

    /// <summary>The shooter's device memory in tenths of a gigabyte, at most 255; 0 where the game does not tell.</summary>
    public byte ucMemSize;

    /// <summary>The shooter's render quality level; 0 where the game does not tell.</summary>
    public byte ucQualityLevel;
    public byte ucCalculateTime;
    public byte ucPureCalculateTime;

    public BLD_HitResultInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }

    /// <summary>Where the keyframe block starts behind the header and the poses of so many balls.</summary>
    public static int PosesEnd(int iBallCount) => HEAD_LEN + iBallCount * BLD_ObjectInfo.BYTES;

    /// <summary>A duration in ticks as a time byte: whole 30 ms units, at most 255.</summary>
    public static byte CalculateTime(long liTicks) => (byte)Math.Clamp(liTicks / CALCULATE_TIME_UNIT, 0, 255);

    /// <summary>Device memory in megabytes as the memory byte: megabytes × 10 / 1024, at most 255.</summary>
    public static byte MemSize(long liMegabytes) => (byte)Math.Clamp(liMegabytes * 10 / 1024, 0, 255);

    public bool IsPotted(int iBallID) => iBallID >= 0 && iBallID < 32 && ((uiIntoPocketInfo >> iBallID) & 1u) != 0;
}

/// <summary>The tips behind a game result (256 bytes, no header).</summary>
public class BLD_GameResultExTipDef
{
    /// <summary>The text that stands for no tip.</summary>
    public const string NO_TIP = "NULL";

    [MyAttribute(128)]
    public string szTipBeforGameResult;
    [MyAttribute(128)]
    public string szTipOnGameResult;

    public BLD_GameResultExTipDef()
    {
        szTipBeforGameResult = "";
        szTipOnGameResult = "";
    }
}

/// <summary>A reconnect message as both games lay it out: the table game's part, the game's record, and the poses of every ball once a shot was played.</summary>
public static class BLD_AgainLogin
{
    /// <summary>
    /// Reads the three with one running offset; false, with nothing usable, for a message too short for what it
    /// announces (a cut record, fewer poses than balls) or one whose record does not decode.
    /// </summary>
    public static bool TryRead<TExtra, TPose>(byte[] pMsg, int iLen, int iBallCount, Func<TExtra, int> shotCount,
        out GameAgainLoginResDef head, out TExtra extra, out TPose[] poses)
        where TExtra : class
    {
        int offset = 0;
        extra = null;
        poses = Array.Empty<TPose>();
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out head) || !RecordReader.TryRead(pMsg, iLen, ref offset, out extra))
        {
            return false;
        }
        return shotCount(extra) < 1 || RecordReader.TryReadCounted(pMsg, iLen, ref offset, iBallCount, out poses);
    }
}
