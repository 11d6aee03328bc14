using System.Buffers.Binary;
using Norva.Client.billiards.eightball;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.uikit;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball client (its node, table, parameters, command and sender) against an eight-ball peer on a real
/// socket, and shot results as a shooter's physics would lay them out.
/// </summary>
public static class EightBallBed
{
    public static TableTestClient Client(int seed = 1) => new(
        clock => new EightBallPeer(clock, seed: seed),
        new[] { typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams) },
        o => o.AddComponent<EB_LogicCommand>(),
        EB_SendMsg.GetInstance);

    public static EB_TableItem Table => EB_TableItem.Instance;

    /// <summary>
    /// A shot result with the physics' part filled: the potted and cushion bits, a final pose per ball (below the
    /// cloth when <paramref name="offTable"/> says so, else on it) and a gzip block of 16 heads without keyframes.
    /// The shooter's header bytes are left to the sender.
    /// </summary>
    public static byte[] Shot(uint potted, uint cushions, Func<int, bool> offTable)
    {
        var block = new byte[16 * 8];
        for (int id = 0; id < 16; id++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(id * 8), id);
        }
        byte[] gz = CommonMethod.CompressBytes(block);
        var msg = new byte[EB_HitResultInfoDef.POSES_END + gz.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(16), potted);
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(20), cushions);
        for (int id = 0; id < 16; id++)
        {
            short y = offTable(id) ? EB_ObjectInfo.IN_POCKET_Y : (short)560;
            BinaryPrimitives.WriteInt16LittleEndian(msg.AsSpan(EB_HitResultInfoDef.HEAD_LEN + 12 * id + 2), y);
        }
        gz.CopyTo(msg, EB_HitResultInfoDef.POSES_END);
        return msg;
    }

    public static uint Bits(params int[] ids) => ids.Aggregate(0u, (b, id) => b | (1u << id));

    /// <summary>A whole message of a bot's shot result: header stamped, seat and version filled as a client's sender does.</summary>
    public static void BotSendsShot(TableBot bot, int seat, int first, byte[] shot)
    {
        EB_SendMsg.FillHitResultHead(shot, seat, first, 0, 0);
        new LogicDataPack().Pack(shot, EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        bot.SendRaw(new DataPackDefault().Pack(shot, false));
    }

    /// <summary>A bot seated and ready at the peer.</summary>
    public static TableBot SeatedBot(TableTestClient c, int userID)
    {
        TableBot bot = c.Bot(userID);
        bot.Sit();
        bot.Ready();
        return bot;
    }
}
