using System.Buffers.Binary;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;

namespace Norva.Testing;

/// <summary>Shot results as a shooter's physics lays them out, made up for a table of either game, and sent by a bot.</summary>
public static class CraftedShots
{
    /// <summary>The height of a ball resting on the cloth, in position steps of either table.</summary>
    public const short ON_CLOTH_Y = 560;

    /// <summary>
    /// A shot result with the physics' part filled: the potted and cushion bits, a final pose per ball (below the
    /// cloth when <paramref name="offTable"/> says so, else on it) and a gzip block of heads without keyframes.
    /// The shooter's header bytes are left to the sender.
    /// </summary>
    public static byte[] Shot(int ballCount, uint potted, uint cushions, Func<int, bool> offTable)
    {
        var block = new byte[ballCount * 8];
        for (int id = 0; id < ballCount; id++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(id * 8), id);
        }
        byte[] gz = CommonMethod.CompressBytes(block);
        int posesEnd = BLD_HitResultInfoDef.PosesEnd(ballCount);
        var msg = new byte[posesEnd + gz.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(16), potted);
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(20), cushions);
        for (int id = 0; id < ballCount; id++)
        {
            short y = offTable(id) ? BLD_ObjectInfo.IN_POCKET_Y : ON_CLOTH_Y;
            BinaryPrimitives.WriteInt16LittleEndian(msg.AsSpan(BLD_HitResultInfoDef.HEAD_LEN + 12 * id + 2), y);
        }
        gz.CopyTo(msg, posesEnd);
        return msg;
    }

    public static uint Bits(params int[] ids) => ids.Aggregate(0u, (b, id) => b | (1u << id));

    /// <summary>A whole message of a bot's shot result: header stamped, seat and version filled as a client's sender does.</summary>
    public static void BotSends(TableBot bot, int seat, int first, byte[] shot)
    {
        BLD_SendMsg.FillHitResultHead(shot, seat, first, 0, 0);
        new LogicDataPack().Pack(shot, BLD_FactoryMessage.HIT_RESULT_INFO_MSG);
        bot.SendRaw(new DataPackDefault().Pack(shot, false));
    }
}
