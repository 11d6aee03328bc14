using System.Globalization;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker sender in the table games' shared slot: the billiards requests with snooker's turn-clock number and
/// the device's memory and quality in its shot results, and snooker's own: a colour put down by the testers' tool,
/// the concession, and two forms no flow uses (every ball's pose, the shot result as a list of records).
/// </summary>
public class SNK_SendMsg : BLD_SendMsg
{
    /// <summary>Keyframes of each ball the list form of a shot result carries at most (the last ones).</summary>
    public const int STRUCT_KEYFRAMES = 2;

    /// <summary>The slot's sender, created when the slot is empty; null while another game's sender holds it.</summary>
    public static new SNK_SendMsg GetInstance() => GetOrCreate<SNK_SendMsg>();

    /// <summary>The render quality level (1 to 4) of the scene's quality component while it has one; none reports 0.</summary>
    public Func<int> QualityLevelSource { get; set; }

    protected override int HitTimeBeginMsgType => SNK_FactoryMessage.EB_HIT_TIME_BEGIN_MSG;

    protected override (byte ucMemSize, byte ucQualityLevel) DeviceBytes() =>
        (BLD_HitResultInfoDef.MemSize(Device.SystemMemorySize), (byte)Math.Clamp(QualityLevelSource?.Invoke() ?? 0, 0, 255));

    /// <summary>Colour <paramref name="iBallID"/> put down by hand where its physics body lies now (x, z).</summary>
    public void SendMoveColorBallInfo(int iBallID, float fDeltaTime, int iMoveState)
    {
        System.Numerics.Vector3 pos = PhysicsManager.Instance?.GetBallByID(iBallID)?.Body.Position ?? default;
        var msg = new SNK_MoveColorBallInfoDef { cTableNumExtra = MySeat(), cMoveState = (sbyte)iMoveState, fExTime = fDeltaTime, iBallID = iBallID };
        msg.f2ColorBallPos[0] = pos.X;
        msg.f2ColorBallPos[1] = pos.Z;
        Send(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, msg);
        LogPlacement("SendMoveWhiteBallInfo", iMoveState, pos);
    }

    public void SendSurrendMsg() => Send(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG, new SNK_PlayerSurrenderDef { cTableNumExtra = MySeat() });

    /// <summary>Every ball's pose from its last keyframe to send, in id order; a ball without one keeps a zero pose.</summary>
    public void SendSyncAllBallsPosition()
    {
        var msg = new SNK_SyncAllBallsPosition();
        if (PhysicsManager.Instance is { } pm)
        {
            for (int id = 0; id < msg.allBallInfo.Length && id < pm.m_allBallsListener.Length; id++)
            {
                var send = pm.m_allBallsListener[id].m_arrMoveInfos_send;
                if (send.Count > 0)
                {
                    msg.allBallInfo[id] = Pose(send[^1], pm.Quanta);
                }
            }
        }
        Send(SNK_FactoryMessage.SNK_SYNC_ALL_BALLS_POSITION, msg);
    }

    /// <summary>
    /// The shot result as records back to back: the header with this shot's pots, then per ball its head and its
    /// last keyframes (none for a ball potted before the shot) in the 16-byte record form. The table record is not
    /// marked. No flow sends it.
    /// </summary>
    public void SendHitResult_ByStruct(int cFirstHitIndex)
    {
        if (Snooker.Instance is not { } pm)
        {
            Log.Error("SendHitResult without a snooker table");
            return;
        }
        var head = new SNK_HitResultInfoDef
        {
            cTableNumExtra = MySeat(),
            ucInfoVersion = BLD_HitResultInfoDef.INFO_VERSION,
            ucInfoHeadLen = BLD_HitResultInfoDef.HEAD_LEN,
            cFirstHitIndex = (sbyte)cFirstHitIndex,
        };
        var records = new List<object> { head };
        foreach (BallListener ball in pm.m_allBallsListener)
        {
            bool before = ball.LastHitPocketId != -1;
            if (!before && ball.HitPocketId != -1)
            {
                head.uiIntoPocketInfo |= 1u << ball.ID;
            }
            var send = ball.m_arrMoveInfos_send;
            int n = before ? 0 : Math.Min(STRUCT_KEYFRAMES, send.Count);
            records.Add(new SNK_HRI_OneBallInfoDef { iBallID = ball.ID, iInfoNum = n });
            if (!before)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "SendHitResult ball[{0} move info num[{1}] ", ball.ID, n));
            }
            foreach (BallListener.BallMoveInfo k in send.Skip(send.Count - n))
            {
                records.Add(new SNK_HRI_InfoDetailDef
                {
                    ui16Time = KeyframeBlock.PackTime(k.fTime, pm.Quanta),
                    ucState = unchecked((byte)k.iState),
                    ballInfo = Pose(k, pm.Quanta),
                });
            }
        }
        DispatcherUtil.SendMsg(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG, records, m_strDefaultSendMsgKey);
    }

    private static SNK_ObjectInfo Pose(BallListener.BallMoveInfo k, KeyframeQuanta q)
    {
        BallV3 p = KeyframeBlock.PackPosition(k.ptPos, q);
        BallV3 r = KeyframeBlock.PackRotation(k.rotation, q);
        return new SNK_ObjectInfo
        {
            postion = new SNK_V3 { x = p.x, y = p.y, z = p.z },
            rotation = new SNK_V3 { x = r.x, y = r.y, z = r.z },
        };
    }
}
