using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The requests both billiards games send alike, in the table games' shared slot: the aim, the cue ball put down,
/// the shot request, the turn clock and the shot the physics table simulated, each carrying the player's own seat,
/// on the scene's main key. A game's sender says its turn-clock number and what it tells of the shooter's device.
/// </summary>
public abstract class BLD_SendMsg : AG_SendMsg
{
    /// <summary>The game's number of the turn-clock start.</summary>
    protected abstract int HitTimeBeginMsgType { get; }

    /// <summary>The device bytes of a shot result (memory, render quality); 0 where the game does not tell.</summary>
    protected virtual (byte ucMemSize, byte ucQualityLevel) DeviceBytes() => (0, 0);

    private static BLD_TableItem Table => GDUtil.TableItem<BLD_TableItem>();

    public void SendMoveStickInfo(Vector3 v3Dir) => Send(BLD_FactoryMessage.MOVE_STICK_INFO_MSG, MoveStickInfo(MySeat(), v3Dir));

    /// <summary>The aim's direction on the table (x, z) from the seat.</summary>
    public static BLD_MoveStickInfoDef MoveStickInfo(int iSeat, Vector3 v3Dir)
    {
        var msg = new BLD_MoveStickInfoDef { cTableNumExtra = (sbyte)iSeat };
        msg.f2StickDir[0] = v3Dir.X;
        msg.f2StickDir[1] = v3Dir.Z;
        return msg;
    }

    /// <summary>Where the seat moves or puts the cue ball in hand (x, z).</summary>
    public static BLD_MoveWhiteBallInfoDef MoveWhiteBallInfo(int iSeat, Vector3 posWhiteBall, float fDeltaTime, int iMoveState)
    {
        var msg = new BLD_MoveWhiteBallInfoDef { cTableNumExtra = (sbyte)iSeat, cMoveState = (sbyte)iMoveState, fExTime = fDeltaTime };
        msg.f2WhiteBallPos[0] = posWhiteBall.X;
        msg.f2WhiteBallPos[1] = posWhiteBall.Z;
        return msg;
    }

    public void SendMoveWhiteBallInfo(Vector3 posWhiteBall, float fDeltaTime, int iMoveState)
    {
        Send(BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG, MoveWhiteBallInfo(MySeat(), posWhiteBall, fDeltaTime, iMoveState));
        LogPlacement("SendMoveWhiteBallInfo", iMoveState, posWhiteBall);
    }

    /// <summary>The log line of a ball put down by hand: the state, then x and z to seven decimals.</summary>
    protected static void LogPlacement(string strWhat, int iMoveState, Vector3 pos)
    {
        Log.Info(strWhat + " [" + iMoveState + "] " + pos.X.ToString("F7", CultureInfo.InvariantCulture) + " " + pos.Z.ToString("F7", CultureInfo.InvariantCulture));
    }

    public void SendPlayerTimeBegin() => Send(HitTimeBeginMsgType, HitTime());

    public void SendPlayerTimeOut() => Send(BLD_FactoryMessage.HIT_TIME_OUT_MSG, HitTime());

    // the sender's view of the turn: its seat, the shooter and the shot count
    private static BLD_HitTimeDef HitTime()
    {
        BLD_TableItem table = Table;
        return new BLD_HitTimeDef
        {
            cTableNumExtra = MySeat(),
            cNowPlayerTableNumExtra = (sbyte)(table?.m_iNowShootPlayer ?? -1),
            ucNowTotalShootCount = unchecked((byte)(table?.m_iTotalShootCount ?? 0)),
        };
    }

    public void SendHitReq(Vector2 v2Dir, Vector2 v2BallSideInfo, float fPowerPercent, int iLeftTime) =>
        Send(BLD_FactoryMessage.HIT_REQ_MSG, HitReq(MySeat(), v2Dir, v2BallSideInfo, fPowerPercent, iLeftTime));

    /// <summary>The seat's shot: direction (x, z), the tip's offset and angle, the power and the seconds left.</summary>
    public static BLD_HitReqDef HitReq(int iSeat, Vector2 v2Dir, Vector2 v2BallSideInfo, float fPowerPercent, int iLeftTime)
    {
        var msg = new BLD_HitReqDef
        {
            cTableNumExtra = (sbyte)iSeat,
            ucLeftSendTime = (byte)Math.Clamp(iLeftTime, 0, 255),
            fPowerPercent = fPowerPercent,
        };
        msg.f2StickDir[0] = v2Dir.X;
        msg.f2StickDir[1] = v2Dir.Y;
        msg.f2BallSideInfo[0] = v2BallSideInfo.X;
        msg.f2BallSideInfo[1] = v2BallSideInfo.Y;
        return msg;
    }

    public void SendHitResult(int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks) =>
        SendHitResult_ByByte(cFirstHitIndex, liCalculateTicks, liPureCalculateTicks);

    /// <summary>
    /// The shot the physics table just simulated, for the opponent's replay: header, final poses and the packed,
    /// compressed keyframes; the sent length goes to the table's statistics.
    /// </summary>
    public void SendHitResult_ByByte(int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks)
    {
        PhysicsManager pm = PhysicsManager.Instance;
        if (pm == null)
        {
            Log.Error("SendHitResult without a physics table");
            return;
        }
        byte[] msg = ShotResultCodec.Build(pm, cFirstHitIndex, out int iBlockLength);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SendHitResult byteBallInfos len[{0}] iOffset[{1}]", iBlockLength, iBlockLength));
        pm.m_lOneSimulateSendMsgLength = SendHitResultMsg(msg, cFirstHitIndex, liCalculateTicks, liPureCalculateTicks,
            BLD_HitResultInfoDef.PosesEnd(pm.m_allBallsListener.Length) + iBlockLength);
    }

    /// <summary>
    /// Fills the shooter's part of a shot result whose poses, bits and block the physics wrote (the seat, the
    /// version, the header length, the device and the time bytes) and returns its header.
    /// </summary>
    public static BLD_HitResultInfoDef FillHitResultHead(byte[] msg, int iSeat, int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks,
        byte ucMemSize = 0, byte ucQualityLevel = 0)
    {
        BLD_HitResultInfoDef head = XConvert.ToObject<BLD_HitResultInfoDef>(msg);
        head.cTableNumExtra = (sbyte)iSeat;
        head.ucInfoVersion = BLD_HitResultInfoDef.INFO_VERSION;
        head.ucInfoHeadLen = BLD_HitResultInfoDef.HEAD_LEN;
        head.cFirstHitIndex = (sbyte)cFirstHitIndex;
        head.uiTotalMsgLen = (uint)msg.Length;
        head.ucMemSize = ucMemSize;
        head.ucQualityLevel = ucQualityLevel;
        head.ucCalculateTime = BLD_HitResultInfoDef.CalculateTime(liCalculateTicks);
        head.ucPureCalculateTime = BLD_HitResultInfoDef.CalculateTime(liPureCalculateTicks);
        XConvert.ToByte(head).AsSpan(0, BLD_HitResultInfoDef.HEAD_LEN).CopyTo(msg);
        return head;
    }

    /// <summary>
    /// Sends a shot result: its header filled for this player, its potted balls marked in the table record before it
    /// leaves and the header kept there. <paramref name="iUncompressedLen"/> is the message's length before the block
    /// was packed, for the log. The sent length.
    /// </summary>
    public int SendHitResultMsg(byte[] msg, int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks, int iUncompressedLen)
    {
        var (mem, quality) = DeviceBytes();
        BLD_HitResultInfoDef head = FillHitResultHead(msg, MySeat(), cFirstHitIndex, liCalculateTicks, liPureCalculateTicks, mem, quality);
        BLD_TableItem table = Table;
        for (int id = 0; id < BLD_TableItem.BALL_SLOTS; id++)
        {
            if (head.IsPotted(id))
            {
                table?.SetBallIntoPocket(id);
            }
        }
        DispatcherUtil.SendMsg(BLD_FactoryMessage.HIT_RESULT_INFO_MSG, msg, m_strDefaultSendMsgKey);
        if (table != null)
        {
            table.m_msgHitResultInfoBase = head;
        }
        int sent = msg.Length;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SendHitResult [{0}:{1:0.00}kb] [{2}:{3:0.00}kb] [{4}:{5:0.00}kb] firstHitBall[{6}]",
            iUncompressedLen, iUncompressedLen / 1024f, sent, sent / 1024f, iUncompressedLen - sent, (iUncompressedLen - sent) / 1024f, cFirstHitIndex));
        return sent;
    }

#if NORVA_TEST_SENDS
    /// <summary>Test builds only: a shot request with every field at its default.</summary>
    public void TestSendHitBall() => Send(BLD_FactoryMessage.HIT_REQ_MSG, new BLD_HitReqDef());

    /// <summary>Test builds only: a shot result of nothing but a header with no first contact.</summary>
    public void TestSendGameEnd() => Send(BLD_FactoryMessage.HIT_RESULT_INFO_MSG, new BLD_HitResultInfoDef { cFirstHitIndex = -1 });
#endif

    /// <summary>The player's own server seat; -1 when he is not seated.</summary>
    protected static sbyte MySeat() => (sbyte)((Table?.MyPlayer() as AG_PlayerNode)?.m_iServerTablePos ?? -1);
}
