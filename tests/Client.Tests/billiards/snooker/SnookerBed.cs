using Norva.Client.billiards.snooker;
using Norva.Client.Tests.billiards.table;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>The snooker client (its node, table, parameters, command and sender) against a snooker peer on a real socket.</summary>
public static class SnookerBed
{
    public static TableTestClient Client(int seed = 1, Action<SnookerPeer> setUp = null) => new(
        clock =>
        {
            var peer = new SnookerPeer(clock, seed: seed);
            setUp?.Invoke(peer);
            return peer;
        },
        new[] { typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams) },
        o => o.AddComponent<SNK_LogicCommand>(),
        SNK_SendMsg.GetInstance);

    public static SNK_TableItem Table => SNK_TableItem.Instance;

    /// <summary>A made-up shot result of the snooker table (see <see cref="CraftedShots.Shot"/>), no cushion touched.</summary>
    public static byte[] Shot(uint potted, Func<int, bool> offTable) => CraftedShots.Shot(SNK_HitResultInfoDef.BALL_NUM, potted, 0, offTable);
}
