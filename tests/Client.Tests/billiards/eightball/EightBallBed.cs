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

    /// <summary>A made-up shot result of the eight-ball table (see <see cref="CraftedShots.Shot"/>).</summary>
    public static byte[] Shot(uint potted, uint cushions, Func<int, bool> offTable) => CraftedShots.Shot(EB_HitResultInfoDef.BALL_NUM, potted, cushions, offTable);

    public static uint Bits(params int[] ids) => CraftedShots.Bits(ids);

    public static void BotSendsShot(TableBot bot, int seat, int first, byte[] shot) => CraftedShots.BotSends(bot, seat, first, shot);

    /// <summary>A bot seated and ready at the peer.</summary>
    public static TableBot SeatedBot(TableTestClient c, int userID)
    {
        TableBot bot = c.Bot(userID);
        bot.Sit();
        bot.Ready();
        return bot;
    }
}
