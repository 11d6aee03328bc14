using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball sender in the table games' shared slot: the billiards requests with eight-ball's turn-clock
/// number; its shot results tell nothing of the shooter's device.
/// </summary>
public class EB_SendMsg : BLD_SendMsg
{
    /// <summary>The slot's sender, created when the slot is empty; null while another game's sender holds it.</summary>
    public static new EB_SendMsg GetInstance() => GetOrCreate<EB_SendMsg>();

    protected override int HitTimeBeginMsgType => EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG;

#if NORVA_TEST_SENDS
    /// <summary>Test builds only: leaving the table without being seated again (state 0).</summary>
    public void TestSendLeave() => SendLeaveTableReq(PlayerLeaveTableReqDef.LEAVE_TABLE);
#endif
}
