using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball sender in the table games' shared slot: every eight-ball request, each carrying the player's
/// own seat, on the scene's main key.
/// </summary>
public class EB_SendMsg : AG_SendMsg
{
    /// <summary>The slot's sender, created when the slot is empty; null while another game's sender holds it.</summary>
    public static new EB_SendMsg GetInstance() => GetOrCreate<EB_SendMsg>();

    public void SendMoveStickInfo(Vector3 v3Dir) => Send(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, MoveStickInfo(MySeat(), v3Dir));

    /// <summary>The aim's direction on the table (x, z) from the seat.</summary>
    public static EB_MoveStickInfoDef MoveStickInfo(int iSeat, Vector3 v3Dir)
    {
        var msg = new EB_MoveStickInfoDef { cTableNumExtra = (sbyte)iSeat };
        msg.f2StickDir[0] = v3Dir.X;
        msg.f2StickDir[1] = v3Dir.Z;
        return msg;
    }

    /// <summary>Where the seat moves or puts the cue ball in hand (x, z).</summary>
    public static EB_MoveWhiteBallInfoDef MoveWhiteBallInfo(int iSeat, Vector3 posWhiteBall, float fDeltaTime, int iMoveState)
    {
        var msg = new EB_MoveWhiteBallInfoDef { cTableNumExtra = (sbyte)iSeat, cMoveState = (sbyte)iMoveState, fExTime = fDeltaTime };
        msg.f2WhiteBallPos[0] = posWhiteBall.X;
        msg.f2WhiteBallPos[1] = posWhiteBall.Z;
        return msg;
    }

    public void SendMoveWhiteBallInfo(Vector3 posWhiteBall, float fDeltaTime, int iMoveState)
    {
        Send(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, MoveWhiteBallInfo(MySeat(), posWhiteBall, fDeltaTime, iMoveState));
        Log.Info("SendMoveWhiteBallInfo [" + iMoveState + "] " + posWhiteBall.X.ToString("F7", CultureInfo.InvariantCulture)
            + " " + posWhiteBall.Z.ToString("F7", CultureInfo.InvariantCulture));
    }

    public void SendPlayerTimeBegin()
    {
        EB_TableItem table = EB_TableItem.Instance;
        Send(EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG, new EB_HitTimeBeginDef
        {
            cTableNumExtra = MySeat(),
            cNowPlayerTableNumExtra = (sbyte)(table?.m_iNowShootPlayer ?? -1),
            ucNowTotalShootCount = unchecked((byte)(table?.m_iTotalShootCount ?? 0)),
        });
    }

    public void SendPlayerTimeOut()
    {
        EB_TableItem table = EB_TableItem.Instance;
        Send(EB_FactoryMessage.EB_HIT_TIME_OUT_MSG, new EB_HitTimeOutDef
        {
            cTableNumExtra = MySeat(),
            cNowPlayerTableNumExtra = (sbyte)(table?.m_iNowShootPlayer ?? -1),
            ucNowTotalShootCount = unchecked((byte)(table?.m_iTotalShootCount ?? 0)),
        });
    }

    public void SendHitReq(Vector2 v2Dir, Vector2 v2BallSideInfo, float fPowerPercent, int iLeftTime) =>
        Send(EB_FactoryMessage.EB_HIT_REQ_MSG, HitReq(MySeat(), v2Dir, v2BallSideInfo, fPowerPercent, iLeftTime));

    /// <summary>The seat's shot: direction (x, z), the tip's offset and angle, the power and the seconds left.</summary>
    public static EB_HitReqDef HitReq(int iSeat, Vector2 v2Dir, Vector2 v2BallSideInfo, float fPowerPercent, int iLeftTime)
    {
        var msg = new EB_HitReqDef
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
        pm.m_lOneSimulateSendMsgLength = SendHitResultMsg(msg, cFirstHitIndex, liCalculateTicks, liPureCalculateTicks, EB_HitResultInfoDef.POSES_END + iBlockLength);
    }

    /// <summary>
    /// Fills the shooter's part of a shot result whose poses, bits and block the physics wrote (the seat, the
    /// version, the header length and the time bytes; the device bytes stay 0) and returns its header.
    /// </summary>
    public static EB_HitResultInfoDef FillHitResultHead(byte[] msg, int iSeat, int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks)
    {
        EB_HitResultInfoDef head = XConvert.ToObject<EB_HitResultInfoDef>(msg);
        head.cTableNumExtra = (sbyte)iSeat;
        head.ucInfoVersion = EB_HitResultInfoDef.INFO_VERSION;
        head.ucInfoHeadLen = EB_HitResultInfoDef.HEAD_LEN;
        head.cFirstHitIndex = (sbyte)cFirstHitIndex;
        head.uiTotalMsgLen = (uint)msg.Length;
        head.ucMemSize = 0;
        head.ucQualityLevel = 0;
        head.ucCalculateTime = EB_HitResultInfoDef.CalculateTime(liCalculateTicks);
        head.ucPureCalculateTime = EB_HitResultInfoDef.CalculateTime(liPureCalculateTicks);
        XConvert.ToByte(head).AsSpan(0, EB_HitResultInfoDef.HEAD_LEN).CopyTo(msg);
        return head;
    }

    /// <summary>
    /// Sends a shot result: its header filled for this player, its potted balls marked in the table record and the
    /// header kept there. <paramref name="iUncompressedLen"/> is the message's length before the block was packed,
    /// for the log. The sent length.
    /// </summary>
    public int SendHitResultMsg(byte[] msg, int cFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks, int iUncompressedLen)
    {
        EB_HitResultInfoDef head = FillHitResultHead(msg, MySeat(), cFirstHitIndex, liCalculateTicks, liPureCalculateTicks);
        EB_TableItem table = EB_TableItem.Instance;
        for (int id = 0; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            if (head.IsPotted(id))
            {
                table?.SetBallIntoPocket(id);
            }
        }
        DispatcherUtil.SendMsg(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, msg, m_strDefaultSendMsgKey);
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
    public void TestSendHitBall() => Send(EB_FactoryMessage.EB_HIT_REQ_MSG, new EB_HitReqDef());

    /// <summary>Test builds only: a shot result of nothing but a header with no first contact.</summary>
    public void TestSendGameEnd() => Send(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG, new EB_HitResultInfoDef { cFirstHitIndex = -1 });

    /// <summary>Test builds only: leaving the table without being seated again (state 0).</summary>
    public void TestSendLeave() => SendLeaveTableReq(PlayerLeaveTableReqDef.LEAVE_TABLE);
#endif

    private static sbyte MySeat() => (sbyte)((EB_TableItem.Instance?.MyPlayer() as AG_PlayerNode)?.m_iServerTablePos ?? -1);

    private void Send(int iMsgType, object record) => DispatcherUtil.SendMsg(iMsgType, record, m_strDefaultSendMsgKey);
}
